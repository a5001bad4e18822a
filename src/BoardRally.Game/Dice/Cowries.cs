using System.Numerics;
using BoardRally.Engine;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Dice;

/// <summary>
/// Five, six or seven cowrie shells cast together; the number landing mouth up decides the score. Throws
/// that would earn another turn are drawn twice, which makes them rarer than the others.
/// </summary>
public class Cowries : Component, IDice
{
    /// <summary>The shells are the set's children named this followed by 1 to 7.</summary>
    public const string SHELL_NAME = "Cowrie";
    public const int MAX_COWRIES = DiceKinds.MAX_COWRIES;
    /// <summary>Local scale of a shell within the set.</summary>
    public const float SHELL_SCALE = 14f;

    public static readonly Vector3[] COWRIE_POSITION =
    [
        new(-20.6f, 17.4f, 0f), new(-0.6f, 21.8f, 0f), new(19.3f, 14.4f, 0f), new(-27.6f, -12.8f, 0f),
        new(-5.3f, -6.4f, 0f), new(11.16f, -19.7f, 0f), new(29.6f, -11.2f, 0f),
    ];

    /// <summary>Pattern k has its first k entries true: k shells mouth up.</summary>
    public static readonly bool[][] COMBINATIONS = BuildCombinations();

    /// <summary>Counts of mouth-up shells that give another turn, for 5, 6 and 7 shells.</summary>
    public static readonly int[][] ANOTHER_TURN_COMBINATIONS = [[0, 1, 5], [0, 1, 6], [0, 1, 5, 6, 7]];

    // Grace counts, for 5, 6 and 7 shells.
    private static readonly int[][] GRACE_COMBINATIONS = [[0, 1], [0, 1], [0, 1, 5, 6]];

    // Score by count of mouth-up shells, for 5, 6 and 7 shells.
    private static readonly int[][] SCORES =
    [
        [25, 10, 2, 3, 4, 5],
        [25, 10, 2, 3, 4, 5, 6],
        [7, 10, 2, 3, 4, 25, 35, 14],
    ];

    private static Cowries? sInstance;

    public string mModel = CowriesModel.TEMPLATE_PATH;
    public int mNumberOfCowries;
    public Vector3 mMiddlePosition;
    public Vector3 mNormalSize;
    public Vector3 mSmallSize;
    public bool[] cowrieFacingUp = new bool[MAX_COWRIES];
    /// <summary>Score of the shells as they lie; kept equal to <see cref="GetPoints"/>.</summary>
    public int points;

    /// <summary>The shells' material (the seat's) and that of their mouths.</summary>
    public Material bodyMaterial = new(Color.white, "cowrie");
    public Material mouthMaterial = new(CubicalDiceModel.PIPS_COLOR, "mouth");
    /// <summary>The pale belly and teeth around the mouth; the body's when not set.</summary>
    public Material? bellyMaterial;

    private readonly TumbleAnimation mThrow = new();

    /// <summary>The most recently created set.</summary>
    public static Cowries? Instance => sInstance;

    public int diceType => GameSettings.DICE_TYPE_COWRIES;
    public bool isReady => mThrow.isReady;
    public Vector3 middlePosition => mMiddlePosition;
    public int numberOfCowries => mNumberOfCowries;

    protected override bool WantsUpdate => false;

    private static bool[][] BuildCombinations()
    {
        var patterns = new bool[MAX_COWRIES + 1][];
        for (int k = 0; k <= MAX_COWRIES; k++)
        {
            patterns[k] = new bool[MAX_COWRIES];
            for (int i = 0; i < k; i++) patterns[k][i] = true;
        }
        return patterns;
    }

    protected override void Awake()
    {
        sInstance = this;
        mMiddlePosition = new Vector3(0f, 0f, -10f);
        mNormalSize = Vector3.One;
        mSmallSize = new Vector3(0.3f, 0.3f, 0.3f);
        mNumberOfCowries = 0;
        cowrieFacingUp = new bool[MAX_COWRIES];
        // An unused set stays out of sight until it is set up.
        gameObject.SetActive(false);
    }

    protected override void OnDisable() => mThrow.Finish();

    protected override void OnDestroy()
    {
        if (sInstance == this) sInstance = null;
    }

    public int numberOfCowriesFacingUp
    {
        get
        {
            int c = 0;
            for (int i = 0; i < mNumberOfCowries && i < cowrieFacingUp.Length; i++)
                if (cowrieFacingUp[i]) c++;
            return c;
        }
    }

    /// <summary>The score of the shells as they lie; 0 for a set of any other size than 5-7.</summary>
    public int GetPoints() => GetPoints(mNumberOfCowries, numberOfCowriesFacingUp);

    public static int GetPoints(int numberOfCowries, int facingUp)
    {
        if (numberOfCowries < 5 || numberOfCowries > MAX_COWRIES) return 0;
        var scores = SCORES[numberOfCowries - 5];
        return facingUp >= 0 && facingUp < scores.Length ? scores[facingUp] : 0;
    }

    public bool anotherTurn => IsAnotherTurn(mNumberOfCowries, numberOfCowriesFacingUp);
    public bool grace => IsGrace(mNumberOfCowries, numberOfCowriesFacingUp);

    public static bool IsAnotherTurn(int numberOfCowries, int facingUp) =>
        numberOfCowries is >= 5 and <= MAX_COWRIES && ANOTHER_TURN_COMBINATIONS[numberOfCowries - 5].Contains(facingUp);

    public static bool IsGrace(int numberOfCowries, int facingUp) =>
        numberOfCowries is >= 5 and <= MAX_COWRIES && GRACE_COMBINATIONS[numberOfCowries - 5].Contains(facingUp);

    /// <summary>
    /// Sets up five, six or seven shells (any other number gives six) in their layout, in the small size,
    /// and throws them where they lie.
    /// </summary>
    public void SetNumberOfCowries(int number)
    {
        number = number is >= 5 and <= MAX_COWRIES ? number : 6;
        gameObject.SetActive(true);
        foreach (var child in gameObject.Children.ToArray())
        {
            if (!child.Name.StartsWith(SHELL_NAME, StringComparison.Ordinal)) continue;
            // Out of the way at once: the new shells take the same names before the old ones are gone.
            child.SetParent(null);
            child.SetActive(false);
            child.Destroy();
        }
        transform.LocalScale = mSmallSize;
        transform.LocalPosition = Vector3.Zero;

        CowriesModel.EnsureTemplate(World);
        for (int i = 0; i < number; i++)
        {
            var shell = World.Templates.Create(mModel, gameObject);
            shell.Name = SHELL_NAME + (i + 1);
            shell.Transform.LocalPosition = COWRIE_POSITION[i];
            shell.Transform.LocalScale = Vector3.One * SHELL_SCALE;
            shell.Transform.LocalRotation = Quaternion.Identity;
            CowriesModel.Paint(shell, bodyMaterial, mouthMaterial, bellyMaterial);
        }
        mNumberOfCowries = number;
        Array.Clear(cowrieFacingUp);

        switch (number)
        {
            case 5:
                mMiddlePosition = new Vector3(0f, 0f, -10f);
                gameObject.Find(SHELL_NAME + 4)!.Transform.LocalPosition = new Vector3(-12.7f, -12.8f, 0f);
                gameObject.Find(SHELL_NAME + 5)!.Transform.LocalPosition = new Vector3(9.6f, -6.4f, 0f);
                break;
            case 6:
                mMiddlePosition = new Vector3(4.5f, 0f, -10f);
                break;
            default:
                mMiddlePosition = new Vector3(0f, 0f, -10f);
                break;
        }
        transform.LocalPosition = mMiddlePosition;
        Throw(animation: false);
    }

    public void Throw() => Throw(animation: true);

    private void Throw(bool animation)
    {
        int n = mNumberOfCowries;
        int c = World.Random.Range(0, n + 1);
        // A throw that would earn another turn must come up twice in a row.
        if (n is >= 5 and <= MAX_COWRIES && ANOTHER_TURN_COMBINATIONS[n - 5].Contains(c))
            c = World.Random.Range(0, n + 1);

        // Deal the pattern onto the shells in random order.
        var pattern = COMBINATIONS[Math.Clamp(c, 0, MAX_COWRIES)];
        var shells = Enumerable.Range(0, n).ToList();
        var facingUp = new bool[n];
        var turns = new List<(int shell, Quaternion rotation)>(n);
        for (int j = 0; j < n; j++)
        {
            int k = World.Random.Range(0, shells.Count);
            int shell = shells[k];
            shells.RemoveAt(k);
            facingUp[shell] = pattern[j];
            turns.Add((shell, RestingRotation(pattern[j])));
        }
        for (int i = 0; i < n; i++) cowrieFacingUp[i] = facingUp[i];
        points = GetPoints();
        Turn(turns, animation);
    }

    /// <summary>A single total cannot be shown on a set of shells.</summary>
    public void SetPoints(int points) => Analytics.LogError("dice", "cowries_single_value_not_supported");

    /// <summary>Shows a throw made elsewhere: the first flags say which shells lie mouth up.</summary>
    public void SetPoints(bool[] facingUp)
    {
        int n = Math.Min(facingUp.Length, mNumberOfCowries);
        var turns = new List<(int shell, Quaternion rotation)>(n);
        for (int i = 0; i < n; i++)
        {
            cowrieFacingUp[i] = facingUp[i];
            turns.Add((i, RestingRotation(facingUp[i])));
        }
        points = GetPoints();
        Turn(turns, animation: true);
    }

    /// <summary>Mouth up: turned a little about x and y. Mouth down: upside down. Any spin about the view axis.</summary>
    private Quaternion RestingRotation(bool mouthUp)
    {
        var random = World.Random;
        Vector3 angles = mouthUp
            ? new Vector3(random.Range(-20, 20), random.Range(-15, 15), 0f)
            : new Vector3(180 + random.Range(-10, 10), 0f, 0f);
        angles.Z = random.Range(0f, 360f);
        return Euler.ToQuaternion(angles);
    }

    private void Turn(List<(int shell, Quaternion rotation)> turns, bool animation)
    {
        var pieces = new List<Transform>();
        var targets = new List<Quaternion>();
        foreach (var (shell, rotation) in turns)
        {
            var o = gameObject.Find(SHELL_NAME + (shell + 1));
            if (o is null)
            {
                Analytics.LogError("dice", "cowries_shell_missing");
                continue;
            }
            pieces.Add(o.Transform);
            targets.Add(rotation);
        }

        mThrow.Land(this, pieces, targets, animation);
    }
}
