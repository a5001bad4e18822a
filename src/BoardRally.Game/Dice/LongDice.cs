using System.Numerics;
using BoardRally.Engine;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Dice;

/// <summary>
/// A set of two or three four-sided stick dice, shown side by side and thrown together. Each stick lands on
/// one of its four long sides; the side facing the camera gives its value. The set's verdicts are
/// <see cref="anotherTurn"/> (a throw of doubles or triples of the end values) and <see cref="grace"/>.
/// </summary>
public class LongDice : Component, IDice
{
    /// <summary>The sticks are the set's children named this followed by 1, 2, 3.</summary>
    public const string STICK_NAME = "Dice";

    // Value of sides 0-3 by face labelling.
    private static readonly int[][] SIDE_POINTS = [[1, 2, 5, 6], [1, 3, 4, 6]];

    private static LongDice? sInstance;

    /// <summary>The stick templates of face labelling 0 and 1.</summary>
    public string mModel = LongDiceModel.TEMPLATE_PATH;
    public string mModel2 = LongDiceModel.TEMPLATE_PATH_2;
    public int mNumberOfDice;
    public int mModelType;
    public Vector3 mMiddlePosition;
    public Vector3 mNormalSize;
    public Vector3 mSmallSize;
    public int[] mDicePoints = new int[3];
    /// <summary>Total of the set; always the sum of the sticks' values.</summary>
    public int points;

    /// <summary>The sticks' body material (the seat's) and their pips' material.</summary>
    public Material bodyMaterial = new(Color.white, "stick");
    public Material pipsMaterial = new(CubicalDiceModel.PIPS_COLOR, "pips");

    private readonly TumbleAnimation mThrow = new();

    /// <summary>The most recently created set.</summary>
    public static LongDice? Instance => sInstance;

    public int diceType => GameSettings.DICE_TYPE_LONG_DICE;
    public bool isReady => mThrow.isReady;
    public Vector3 middlePosition => mMiddlePosition;
    public int numberOfDice => mNumberOfDice;
    public int dice1Points => mDicePoints[0];
    public int dice2Points => mDicePoints[1];
    public int dice3Points => mDicePoints[2];

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        sInstance = this;
        mMiddlePosition = new Vector3(0f, 0f, -10f);
        mNormalSize = Vector3.One;
        // Large enough for a stick's pips to be counted at a glance in a seat's house.
        mSmallSize = new Vector3(0.55f, 0.55f, 0.55f);
        mNumberOfDice = 0;
        mModelType = 0;
        mDicePoints = new int[3];
        // An unused set stays out of sight until it is set up.
        gameObject.SetActive(false);
    }

    protected override void OnDisable() => mThrow.Finish();

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
    }

    /// <summary>Another turn for doubles of one or six with two sticks; triples of one, five or six with three.</summary>
    public bool anotherTurn => mNumberOfDice switch
    {
        2 => points is 2 or 12,
        3 => points is 3 or 15 or 18,
        _ => false,
    };

    /// <summary>A grace throw when every stick shows the same value.</summary>
    public bool grace => mNumberOfDice switch
    {
        2 => mDicePoints[0] == mDicePoints[1],
        3 => mDicePoints[0] == mDicePoints[1] && mDicePoints[1] == mDicePoints[2],
        _ => false,
    };

    /// <summary>The value of a side (0-3) under this set's face labelling.</summary>
    public int GetPoints(int side) => GetPoints(side, mModelType);

    public static int GetPoints(int side, int modelType)
    {
        var table = SIDE_POINTS[modelType == 1 ? 1 : 0];
        return side >= 0 && side < table.Length ? table[side] : 0;
    }

    /// <summary>The side showing a value under the default labelling; values it lacks show the six.</summary>
    public static int GetSide(int points) => points switch
    {
        1 => 0,
        2 => 1,
        5 => 2,
        _ => 3,
    };

    /// <summary>
    /// Euler angles (x, y, z; applied z, x, y) that turn a side to the camera. <paramref name="coin"/> (0-1)
    /// turns the stick end over end; the tilt is added on top.
    /// </summary>
    public static Vector3 GetRestingAngles(int side, int coin, Vector3 tilt)
    {
        float c = coin == 0 ? 0f : 180f;
        var angles = side switch
        {
            0 => new Vector3(0f, 0f, c),
            1 => new Vector3(c, 270f, 0f),
            2 => new Vector3(c, 90f, 0f),
            _ => new Vector3(0f, 180f, c),
        };
        return angles + tilt;
    }

    /// <summary>
    /// Sets up two or three sticks (any other number gives three), at the parent's origin in the small
    /// size, and throws them where they lie.
    /// </summary>
    public void SetNumberOfDice(int number)
    {
        number = number is 2 or 3 ? number : 3;
        gameObject.SetActive(true);
        transform.LocalScale = mSmallSize;
        transform.LocalPosition = Vector3.Zero;
        if (number != mNumberOfDice || CountSticks() != number) BuildSticks(number);
        mNumberOfDice = number;
        Throw(animation: false);
    }

    public void Throw() => Throw(animation: true);

    private void Throw(bool animation)
    {
        var sides = new int[mNumberOfDice];
        for (int i = 0; i < mNumberOfDice; i++)
        {
            sides[i] = World.Random.Range(0, 4);
            mDicePoints[i] = GetPoints(sides[i]);
        }
        UpdatePoints();
        Turn(sides, animation);
    }

    /// <summary>A single total cannot be shown on a set of sticks.</summary>
    public void SetPoints(int points) => Analytics.LogError("dice", "long_dice_single_value_not_supported");

    /// <summary>Shows one value per stick, in order, each kept as given; a value no side carries shows the six.</summary>
    public void SetPoints(int[] sidesPoints)
    {
        int n = Math.Min(sidesPoints.Length, mNumberOfDice);
        var sides = new int[n];
        for (int i = 0; i < n; i++)
        {
            mDicePoints[i] = sidesPoints[i];
            sides[i] = GetSide(sidesPoints[i]);
        }
        UpdatePoints();
        Turn(sides, animation: true);
    }

    /// <summary>The values of the set's sticks, in order.</summary>
    public int[] GetDicePoints() => mDicePoints[..Math.Clamp(mNumberOfDice, 0, mDicePoints.Length)];

    private void UpdatePoints()
    {
        int sum = 0;
        for (int i = 0; i < mNumberOfDice && i < mDicePoints.Length; i++) sum += mDicePoints[i];
        points = sum;
    }

    /// <summary>Turns sticks 1..n to their sides, each resting with a small random tilt.</summary>
    private void Turn(int[] sides, bool animation)
    {
        var sticks = new List<Transform>();
        var targets = new List<Quaternion>();
        for (int i = 0; i < sides.Length; i++)
        {
            var stick = gameObject.Find(STICK_NAME + (i + 1));
            int coin = World.Random.Range(0, 2);
            var tilt = new Vector3(World.Random.Range(-15, 15), World.Random.Range(-20, 20), World.Random.Range(-8, 8));
            if (stick is null)
            {
                Analytics.LogError("dice", "long_dice_stick_missing");
                continue;
            }
            sticks.Add(stick.Transform);
            targets.Add(Euler.ToQuaternion(GetRestingAngles(sides[i], coin, tilt)));
        }

        mThrow.Land(this, sticks, targets, animation);
    }

    private int CountSticks()
    {
        int n = 0;
        foreach (var child in gameObject.Children)
            if (child.Name.StartsWith(STICK_NAME, StringComparison.Ordinal)) n++;
        return n;
    }

    private void BuildSticks(int number)
    {
        foreach (var child in gameObject.Children.ToArray())
        {
            if (!child.Name.StartsWith(STICK_NAME, StringComparison.Ordinal)) continue;
            // Out of the way at once: the new sticks take the same names before the old ones are gone.
            child.SetParent(null);
            child.SetActive(false);
            child.Destroy();
        }
        LongDiceModel.EnsureTemplate(World);
        for (int i = 0; i < number; i++)
        {
            var stick = World.Templates.Create(mModelType == 1 ? mModel2 : mModel, gameObject);
            stick.Name = STICK_NAME + (i + 1);
            stick.Transform.LocalPosition = new Vector3((i - (number - 1) * 0.5f) * LongDiceModel.STICK_SPACING, 0f, 0f);
            LongDiceModel.Paint(stick, bodyMaterial, pipsMaterial);
        }
    }
}
