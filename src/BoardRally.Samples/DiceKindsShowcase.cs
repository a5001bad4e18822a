/*
 * Builds a still scene of stick dice and cowries, sets them going and logs the result once they
 * rest. Build places the camera, creates one controller per holder and collects them in the
 * component's two lists. Start then walks those lists by index, giving the leading entries fixed
 * values and throwing the rest, so list order decides which is which. A step started there waits
 * until every controller is ready, then sets the flag and writes the log.
 */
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
/// A scene that shows stick dice and cowries for checking them by eye. Top row: sticks with imposed values
/// (1 2, 5 6, 1 2 5, 6 5 2), then two and three sticks thrown. Bottom row: six shells with an imposed cast
/// (mouth up, up, down, down, up, down), then five, six and seven shells thrown. When all have landed it logs
/// what each controller reports, so a screenshot can be compared with it.
/// </summary>
public sealed class DiceKindsShowcase : Component
{
    public const string SCENE_NAME = "DiceKindsTest";

    public const float VIEW_HALF_HEIGHT = 6f;
    public const float STICKS_SIZE = 1.6f;
    public const float COWRIES_SIZE = 1.05f;

    /// <summary>
    /// Entry i goes to sticks[i], so its length has to agree with the stick count Build gives that
    /// holder: 2, 2, 3, 3 for these four.
    /// </summary>
    public static readonly int[][] IMPOSED_STICKS = [[1, 2], [5, 6], [1, 2, 5], [6, 5, 2]];
    /// <summary>
    /// One entry per shell of the first cowries holder, which Build creates with six; 1 is mouth
    /// up, so this cast has three up.
    /// </summary>
    public static readonly int[] IMPOSED_COWRIES = [1, 1, 0, 0, 1, 0];

    /// <summary>
    /// Indexed in step with stickCounts in Build, so a further holder needs a further colour here.
    /// The ids also end up in the holder names, which stay distinct only while no id repeats within
    /// a row.
    /// </summary>
    private static readonly int[] STICK_COLORS = [3, 15, 57, 33, 52, 46];
    private static readonly int[] COWRIE_COLORS = [9, 28, 45, 39];

    public readonly List<LongDiceController> sticks = new();
    public readonly List<CowriesController> cowries = new();
    public bool settled;

    /// <summary>
    /// There is no per-frame work here; the waiting is done by the step started in Start.
    /// </summary>
    protected override bool WantsUpdate => false;

    public static int Register(World world) => world.Scenes.Register(SCENE_NAME, Build);

    public static void Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -50f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = VIEW_HALF_HEIGHT;
        camera.backgroundColor = new Color(0.16f, 0.2f, 0.26f);

        var showcase = world.CreateObject("DiceKindsShowcase").AddComponent<DiceKindsShowcase>();
        int[] stickCounts = [2, 2, 3, 3, 2, 3];
        // Holders stand 3.6 apart from x = -9 to -9 + 3.6 * 5 = 9, which centres the row on the
        // camera. At y = 2.8 it lies inside the visible range of -6 to 6.
        for (int i = 0; i < stickCounts.Length; i++)
            showcase.sticks.Add(CreateSticks(world, stickCounts[i], STICK_COLORS[i], new Vector3(-9f + 3.6f * i, 2.8f, 0f)));
        int[] shellCounts = [6, 5, 6, 7];
        // Four holders 5.3 apart, from x = -7.95 to 7.95, again centred.
        for (int i = 0; i < shellCounts.Length; i++)
            showcase.cowries.Add(CreateCowries(world, shellCounts[i], COWRIE_COLORS[i], new Vector3(-7.95f + 5.3f * i, -3f, 0f)));
    }

    private static LongDiceController CreateSticks(World world, int count, int colorId, Vector3 spot)
    {
        var holder = CreateHolder(world, "Sticks" + colorId, spot, STICKS_SIZE);
        var controller = holder.AddComponent<LongDiceController>();
        controller.numberOfDices = count;
        controller.CreateDices(spot, spot, holder.Transform.LocalScale, holder.Transform.LocalScale, SeatMaterial(colorId), colorId);
        return controller;
    }

    private static CowriesController CreateCowries(World world, int count, int colorId, Vector3 spot)
    {
        var holder = CreateHolder(world, "Cowries" + colorId, spot, COWRIES_SIZE);
        var controller = holder.AddComponent<CowriesController>();
        controller.numberOfCowries = count;
        controller.CreateDices(spot, spot, holder.Transform.LocalScale, holder.Transform.LocalScale, SeatMaterial(colorId), colorId);
        return controller;
    }

    private static SceneObject CreateHolder(World world, string name, Vector3 spot, float size)
    {
        var holder = world.CreateObject(name);
        holder.Transform.Position = spot;
        holder.Transform.LocalScale = Vector3.One * size;
        return holder;
    }

    private static Material SeatMaterial(int colorId) => new(ColorPicker.GetColor(colorId), "seat" + colorId);

    protected override void Start()
    {
        for (int i = 0; i < sticks.Count; i++)
        {
            // The first four holders get fixed values; indexes 4 and 5 are past the end of the
            // table and are thrown.
            if (i < IMPOSED_STICKS.Length) sticks[i].SetPoints(IMPOSED_STICKS[i]);
            else sticks[i].Throw();
        }
        cowries[0].SetPoints(IMPOSED_COWRIES);
        for (int i = 1; i < cowries.Count; i++) cowries[i].Throw();
        StartStep(ReportWhenSettled());
    }

    private IEnumerator ReportWhenSettled()
    {
        // Thrown and imposed controllers are both waited for, so no value is logged before the
        // last one is ready.
        yield return new WaitUntil(() => sticks.All(c => c.isReady) && cowries.All(c => c.isReady));
        settled = true;
        World.Log.Info("dice-kinds-test: sticks report " + string.Join(" | ", sticks.Select(c => string.Join(" ", c.dicePoints))));
        World.Log.Info("dice-kinds-test: cowries report " + string.Join(" | ",
            cowries.Select(c => $"{c.set!.numberOfCowriesFacingUp} of {c.numberOfCowries} up = {c.points}")));
    }
}
