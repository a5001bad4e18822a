using System.Collections;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Dice;

/// <summary>
/// Kind-neutral dice controller of a seat, a component on the seat's dice holder. It owns the dice, throws
/// them, keeps the used flags of the current roll and moves the holder between its hidden and shown spots.
/// A concrete kind fills in the roll result (<see cref="CubicalDiceController"/>).
/// </summary>
public class DiceController : Component, IDiceController
{
    public const float SHOW_HIDE_ANIMATION_DURATION = 0.25f;
    public const float FAST_SHOW_HIDE_ANIMATION_DURATION = 0.1f;
    /// <summary>How long the result stays in view after a throw before the holder hides.</summary>
    public const float HIDE_ANIMATION_DELAY = 0.7f;

    public readonly List<IDice> dices = new();
    public bool[] diceUsed = [];
    public Vector3 hiddenPosition;
    public Vector3 shownPosition;
    public Vector3 hiddenSize = Vector3.One;
    public Vector3 shownSize = Vector3.One;

    protected int mDiceType;
    private int mNumberOfDices = 1;
    protected bool mIsShown;
    public bool animating;
    protected bool mIsReady = true;
    protected int mPoints;
    protected bool mIsExtraTurn;
    protected bool mIsGrace;
    protected int[] mDicePoints = [];

    /// <summary>The match: animation speed and the throw sound. Without one, normal timings and silence.</summary>
    public IDiceHost? host;

    public bool fastAnimations => host?.fastAnimations == true;

    private TimedStep? movement;

    protected override bool WantsUpdate => false;

    public virtual int diceType => mDiceType;

    /// <summary>1, 2 or 3; set before <see cref="CreateDices"/>. Other values are kept within that range.</summary>
    public int numberOfDices
    {
        get => mNumberOfDices;
        set => mNumberOfDices = Math.Clamp(value, 1, 3);
    }

    public virtual bool isReady
    {
        get
        {
            if (!mIsReady) return false;
            foreach (var die in dices)
                if (!die.isReady) return false;
            return true;
        }
    }

    public bool isShown => mIsShown;

    /// <summary>Half the height the dice take as they rest, in the holder's units (what a label beside them clears).</summary>
    public virtual float restingHalfHeight => 0.5f;

    public virtual int points => mPoints;
    public virtual bool isExtraTurn => mIsExtraTurn;
    public virtual bool isGrace => mIsGrace;
    public virtual int[] dicePoints => mDicePoints;

    public virtual List<int> combinations => Amounts(ref mCombinations, dicePoints, 0);
    public virtual List<int> remainingCombinations
    {
        get
        {
            var values = dicePoints;
            return Amounts(ref mRemainingCombinations, values, SpentDice(values.Length));
        }
    }

    // A turn asks for the roll's amounts many times. The last list is handed out again while it still holds
    // exactly them (same roll, same spent dice, and nobody changed it); otherwise a new one is made.
    private List<int>? mCombinations, mRemainingCombinations;

    private static List<int> Amounts(ref List<int>? last, int[] values, int spentDice)
    {
        if (last != null && DiceCombinations.Holds(last, values, spentDice)) return last;
        return last = DiceCombinations.Build(values, spentDice);
    }

    private int SpentDice(int count)
    {
        int mask = 0;
        for (int die = 0; die < count && die < 31; die++)
            if (IsDiceUsed(die)) mask |= 1 << die;
        return mask;
    }

    /// <summary>Stores the holder's spots and sizes and makes one used flag per die; the kind creates the dice.</summary>
    public virtual void CreateDices(Vector3 hiddenPosition, Vector3 shownPosition, Vector3 hiddenSize, Vector3 shownSize, Material material, int colorId)
    {
        this.hiddenPosition = hiddenPosition;
        this.shownPosition = shownPosition;
        this.hiddenSize = hiddenSize;
        this.shownSize = shownSize;
        diceUsed = new bool[numberOfDices];
    }

    public virtual void Show()
    {
        mIsShown = true;
        StartMovement(shownPosition, shownSize, 0f, true);
    }

    public virtual void Hide()
    {
        mIsShown = false;
        mIsReady = false;
        StartMovement(hiddenPosition, hiddenSize, 0f, false);
    }

    /// <summary>
    /// Not clickable from now on; the holder leaves after <paramref name="delay"/> seconds. A show movement
    /// still under way is stopped, or its arrival would make the leaving dice clickable again.
    /// </summary>
    public virtual void HideWithDelay(float delay)
    {
        mIsReady = false;
        StartMovement(hiddenPosition, hiddenSize, delay, false);
    }

    /// <summary>Imposes one value on the first die (a throw made on another device).</summary>
    public virtual void SetPoints(int points)
    {
        ResetUsedDices();
        if (dices.Count == 0)
        {
            Analytics.LogError("dice", "set_points_without_dice");
            return;
        }
        dices[0].SetPoints(points);
        PlayThrowSound();
    }

    /// <summary>Imposes one value per die; the base only starts a new roll.</summary>
    public virtual void SetPoints(int[] points) => ResetUsedDices();

    public virtual void Throw()
    {
        ResetUsedDices();
        foreach (var die in dices) die.Throw();
        PlayThrowSound();
    }

    public virtual bool IsDiceUsed(int index) => index < 0 || index >= diceUsed.Length || diceUsed[index];

    public virtual void SetUsedDice(int index)
    {
        if (index >= 0 && index < diceUsed.Length) diceUsed[index] = true;
    }

    public virtual void ResetUsedDices() => Array.Clear(diceUsed);

    /// <summary>Marks the dice a move of the given move possibility type spends.</summary>
    public void SetUsedDiceOfMovePossibility(int movePossibilityType)
    {
        int count = Math.Max(dicePoints.Length, 1);
        int mask = DiceCombinations.GetMoveDiceMask(movePossibilityType, count, SpentDice(count));
        for (int die = 0; die < diceUsed.Length; die++)
            if (DiceCombinations.UsesDie(mask, die)) SetUsedDice(die);
    }

    protected void PlayThrowSound() => host?.PlaySound(IDiceHost.AUDIO_DICE_THROW);

    /// <summary>A new movement replaces the running one (also a delayed hide still waiting).</summary>
    private void StartMovement(Vector3 toPosition, Vector3 toSize, float delay, bool setReady)
    {
        movement?.Stop();
        animating = false;
        movement = StartStep(MoveAnimation(toPosition, toSize, delay, setReady));
    }

    private IEnumerator MoveAnimation(Vector3 toPosition, Vector3 toSize, float delay, bool setReady)
    {
        animating = true;
        if (delay > 0f) yield return new WaitForSeconds(delay);

        float duration = fastAnimations ? FAST_SHOW_HIDE_ANIMATION_DURATION : SHOW_HIDE_ANIMATION_DURATION;
        var startPosition = transform.Position;
        var startSize = transform.LocalScale;
        float t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + Time.deltaTime / duration);
            transform.Position = Vector3.Lerp(startPosition, toPosition, t);
            transform.LocalScale = Vector3.Lerp(startSize, toSize, t);
            if (t < 1f) yield return null;
        }
        if (setReady) mIsReady = true;
        animating = false;
    }

    /// <summary>
    /// The seat's dice controller of a kind, on its dice holder, told how many dice, sticks or shells to make;
    /// an existing controller of that kind is reused, one of another kind replaced. An unknown kind gives
    /// six-sided dice.
    /// </summary>
    public static DiceController AddTo(SceneObject holder, int diceType, int count)
    {
        DiceController controller = diceType switch
        {
            GameSettings.DICE_TYPE_LONG_DICE => Reuse<LongDiceController>(holder),
            GameSettings.DICE_TYPE_COWRIES => Reuse<CowriesController>(holder),
            _ => Reuse<CubicalDiceController>(holder),
        };
        if (controller is CowriesController cowries) cowries.numberOfCowries = count;
        else controller.numberOfDices = count;
        return controller;
    }

    private static T Reuse<T>(SceneObject holder) where T : DiceController, new()
    {
        foreach (var other in holder.GetComponents<DiceController>().ToArray())
        {
            // A controller on its way out is disabled: it stays listed until the end of the frame.
            if (!other.Enabled) continue;
            if (other is T same && other.GetType() == typeof(T)) return same;
            other.StopAllSteps();
            other.Enabled = false;
            other.DestroySelf();
            // Its dice go with it.
            foreach (var die in other.dices)
                if (die is Component c && c.Owner != null) c.gameObject.Destroy();
            other.dices.Clear();
        }
        return holder.AddComponent<T>();
    }
}
