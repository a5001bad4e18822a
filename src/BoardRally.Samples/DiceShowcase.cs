using System.Collections;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Dice;
using BoardRally.Game.Match;
using BoardRally.Game.Rules;
using BoardRally.Game.App;

namespace BoardRally.Samples;

/// <summary>
/// A scene that shows the dice for checking them by eye: the top row imposes 1 to 6 from left to right,
/// the bottom row throws one, two and three dice at random. When all have settled it logs the values
/// each controller reports, so a screenshot can be compared with them.
/// </summary>
public sealed class DiceShowcase : Component
{
    public const string SCENE_NAME = "DiceTest";

    // Light and dark seat colours, so both pip colours appear.
    private static readonly int[] TOP_ROW_COLORS = [3, 15, 57, 33, 46, 29];
    private static readonly int[] BOTTOM_ROW_COLORS = [9, 52, 39];

    /// <summary>Half the height of the camera's view, in world units.</summary>
    public const float VIEW_HALF_HEIGHT = 6f;
    /// <summary>Scale of every dice holder: each die is this many world units wide.</summary>
    public const float DIE_SIZE = 1.6f;

    public readonly List<CubicalDiceController> imposed = new();
    public readonly List<CubicalDiceController> thrown = new();
    public bool settled;

    protected override bool WantsUpdate => false;

    public static int Register(World world) => world.Scenes.Register(SCENE_NAME, Build);

    /// <summary>Builds the scene: a camera at z = −50 looking along +z, and the dice.</summary>
    public static void Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -50f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = VIEW_HALF_HEIGHT;
        camera.backgroundColor = new Color(0.16f, 0.2f, 0.26f);

        var showcase = world.CreateObject("DiceShowcase").AddComponent<DiceShowcase>();
        for (int i = 0; i < TOP_ROW_COLORS.Length; i++)
            showcase.imposed.Add(CreateSeatDice(world, 1, TOP_ROW_COLORS[i], TopRowSpot(i)));
        for (int n = 1; n <= 3; n++)
            showcase.thrown.Add(CreateSeatDice(world, n, BOTTOM_ROW_COLORS[n - 1], BottomRowSpot(n)));
    }

    /// <summary>Where the die imposing value <paramref name="index"/> + 1 stands.</summary>
    public static Vector3 TopRowSpot(int index) => new(-8.75f + 3.5f * index, 2.5f, 0f);

    /// <summary>Where the holder of <paramref name="numberOfDices"/> thrown dice stands.</summary>
    public static Vector3 BottomRowSpot(int numberOfDices) => new(-8f + 7.5f * (numberOfDices - 1), -3f, 0f);

    /// <summary>World centre of die <paramref name="index"/> of a holder at <paramref name="spot"/>.</summary>
    public static Vector3 DieCentre(Vector3 spot, int index, int numberOfDices)
        => spot + new Vector3((index - (numberOfDices - 1) * 0.5f) * CubicalDiceController.DICE_SPACING * DIE_SIZE, 0f, 0f);

    private static CubicalDiceController CreateSeatDice(World world, int numberOfDices, int colorId, Vector3 spot)
    {
        var holder = world.CreateObject("Dice" + colorId);
        holder.Transform.Position = spot;
        var size = Vector3.One * DIE_SIZE;
        holder.Transform.LocalScale = size;
        var controller = holder.AddComponent<CubicalDiceController>();
        controller.numberOfDices = numberOfDices;
        controller.CreateDices(spot, spot, size, size, new Material(ColorPicker.GetColor(colorId), "seat" + colorId), colorId);
        return controller;
    }

    protected override void Start()
    {
        for (int i = 0; i < imposed.Count; i++) imposed[i].SetPoints(i + 1);
        foreach (var c in thrown) c.Throw();
        StartStep(ReportWhenSettled());
    }

    private IEnumerator ReportWhenSettled()
    {
        yield return new WaitUntil(() => imposed.Concat(thrown).All(c => c.isReady));
        settled = true;
        World.Log.Info("dice-test: top row reports " + string.Join(" ", imposed.Select(c => c.points)));
        World.Log.Info("dice-test: bottom row reports " + string.Join(" | ", thrown.Select(c => string.Join(" ", c.dicePoints))));
    }
}
