using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Dice;

/// <summary>
/// A seat's dice when the match plays with cowries: one set of five to seven shells under the holder. The
/// whole cast is one score, spent at once, so for the roll the set is a single die.
/// </summary>
public class CowriesController : DiceController
{
    /// <summary>
    /// The set is laid out in its own large units; this brings it to about the width of three dice in the
    /// holder (a shell is then 0.9 holder units long).
    /// </summary>
    public const float FIT_SCALE = 0.3f;

    /// <summary>
    /// Shells keep their natural colours whatever the seat's: the belly and teeth ivory, the back a warm brown
    /// (so a shell on its back reads dark, one mouth up pale), the mouth near black.
    /// </summary>
    public static readonly Color SHELL_COLOR = new(0.97f, 0.94f, 0.86f);
    public static readonly Color BACK_COLOR = new(0.56f, 0.38f, 0.22f);
    public static readonly Color MOUTH_COLOR = new(0.16f, 0.08f, 0.03f);

    public Cowries? set;

    private int mNumberOfCowries = 6;

    public override int diceType => GameSettings.DICE_TYPE_COWRIES;

    /// <summary>5, 6 or 7 shells; any other number gives six. Set before <see cref="CreateDices"/>.</summary>
    public int numberOfCowries
    {
        get => mNumberOfCowries;
        set => mNumberOfCowries = value is >= 5 and <= Cowries.MAX_COWRIES ? value : 6;
    }

    public override int points => set?.points ?? 0;

    public override int[] dicePoints => [points];

    public override bool isExtraTurn => set?.anotherTurn ?? false;

    public override bool isGrace => set?.grace ?? false;

    public override float restingHalfHeight
    {
        get
        {
            if (set is null) return 0.5f;
            float half = 0f;
            foreach (var shell in set.gameObject.Children)
                half = MathF.Max(half, MathF.Abs(shell.Transform.LocalPosition.Y + set.transform.LocalPosition.Y / set.transform.LocalScale.Y));
            return (half + 0.5f * Cowries.SHELL_SCALE * CowriesModel.LENGTH) * set.transform.LocalScale.Y;
        }
    }

    /// <summary>Which shells lie mouth up (1) or down (0), in order: what it takes to show this cast again.</summary>
    public int[] facingUp
    {
        get
        {
            if (set is null) return [];
            var flags = new int[set.numberOfCowries];
            for (int i = 0; i < flags.Length; i++) flags[i] = set.cowrieFacingUp[i] ? 1 : 0;
            return flags;
        }
    }

    /// <summary>
    /// Creates the set of <see cref="numberOfCowries"/> shells, centred on the holder. The seat's material and
    /// colour are not used: shells are ivory with dark mouths, readable on every board.
    /// </summary>
    public override void CreateDices(Vector3 hiddenPosition, Vector3 shownPosition, Vector3 hiddenSize, Vector3 shownSize, Material material, int colorId)
    {
        if (set?.Owner != null) set.gameObject.Destroy();
        dices.Clear();
        numberOfDices = 1;
        base.CreateDices(hiddenPosition, shownPosition, hiddenSize, shownSize, material, colorId);

        var setObject = World.CreateObject("Cowries", gameObject);
        set = setObject.AddComponent<Cowries>();
        set.bodyMaterial = new Material(BACK_COLOR, "cowrie");
        set.bellyMaterial = new Material(SHELL_COLOR, "cowrie-belly");
        set.mouthMaterial = new Material(MOUTH_COLOR, "mouth");
        set.SetNumberOfCowries(numberOfCowries);
        FitIntoHolder(set);
        dices.Add(set);
    }

    /// <summary>Scales the set down and centres its shells on the holder, in the holder's plane.</summary>
    private static void FitIntoHolder(Cowries cowries)
    {
        var scale = cowries.transform.LocalScale * FIT_SCALE;
        cowries.transform.LocalScale = scale;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shell in cowries.gameObject.Children)
        {
            min = Vector3.Min(min, shell.Transform.LocalPosition);
            max = Vector3.Max(max, shell.Transform.LocalPosition);
        }
        var centre = (min + max) * 0.5f;
        cowries.transform.LocalPosition = new Vector3(-centre.X * scale.X, -centre.Y * scale.Y, 0f);
    }

    /// <summary>A single total means nothing to a set of shells: reported, and the roll stays as it was.</summary>
    public override void SetPoints(int points) => Analytics.LogError("dice", "cowries_single_value_not_supported");

    /// <summary>Imposes a cast: one flag per shell in order, non-zero for mouth up.</summary>
    public override void SetPoints(int[] points)
    {
        base.SetPoints(points);
        if (set is null)
        {
            Analytics.LogError("dice", "set_points_without_dice");
            return;
        }
        set.SetPoints(points.Select(p => p != 0).ToArray());
        PlayThrowSound();
    }
}
