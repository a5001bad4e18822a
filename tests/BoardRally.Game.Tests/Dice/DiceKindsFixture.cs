using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Dice;

namespace BoardRally.Game.Tests.Dice;

/// <summary>A headless world at 60 frames per second with one seat's stick dice or cowries.</summary>
internal sealed class DiceKindsFixture<T> where T : DiceController, new()
{
    public DiceKindsFixture(int count, int colorId = 3, int seed = 7, bool fast = false, IRandom? random = null)
    {
        Log = new MemoryLog();
        World = new World(new WorldServices { Random = random ?? new RandomSource(seed), Log = Log });
        Frames = new HeadlessHost(World);
        Holder = World.CreateObject("Dice");
        Holder.Transform.Position = DiceFixture.SHOWN;
        Holder.Transform.LocalScale = DiceFixture.SHOWN_SIZE;
        Controller = Holder.AddComponent<T>();
        Host = new RecordingDiceHost { fastAnimations = fast };
        Controller.host = Host;
        if (Controller is CowriesController cowries) cowries.numberOfCowries = count;
        else Controller.numberOfDices = count;
        BodyMaterial = new Material(new Color(0.9f, 0.2f, 0.2f), "seat");
        Controller.CreateDices(DiceFixture.HIDDEN, DiceFixture.SHOWN, DiceFixture.HIDDEN_SIZE, DiceFixture.SHOWN_SIZE, BodyMaterial, colorId);
    }

    public World World { get; }
    public HeadlessHost Frames { get; }
    public RecordingDiceHost Host { get; }
    public MemoryLog Log { get; }
    public SceneObject Holder { get; }
    public T Controller { get; }
    public Material BodyMaterial { get; }

    public void Step(int frames = 1) => Frames.Step(frames);

    /// <summary>Steps until the condition holds; returns the frames it took, or −1.</summary>
    public int FramesUntil(Func<bool> condition, int max = 600)
    {
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Frames.Step();
        }
        return -1;
    }
}

/// <summary>What the camera (at z = −50, looking along +z) sees of sticks and shells, read from the drawn parts.</summary>
internal static class DrawnDice
{
    /// <summary>
    /// The number of pips on the side of a stick turned towards the camera: the pips of one side share a
    /// name, and the side whose pips lie nearest the camera, clearly in front of the stick's axis, is the one
    /// seen. 0 when no side faces the camera.
    /// </summary>
    public static int VisibleStickFace(SceneObject stick)
    {
        var centre = stick.Transform.Position;
        float scale = stick.Transform.LossyScale.X;
        var sides = stick.Children.Where(c => c.Name.StartsWith("Pip", StringComparison.Ordinal)).GroupBy(c => c.Name).ToList();
        var front = sides.MinBy(g => g.Average(p => p.Transform.Position.Z))!;
        float depth = (front.Average(p => p.Transform.Position.Z) - centre.Z) / scale;
        return depth < -0.35f * LongDiceModel.STICK_WIDTH ? front.Count() : 0;
    }

    /// <summary>The drawn values of a set's sticks, in order.</summary>
    public static int[] VisibleSticks(LongDice set) =>
        Enumerable.Range(1, set.numberOfDice).Select(i => VisibleStickFace(set.gameObject.Find(LongDice.STICK_NAME + i)!)).ToArray();

    /// <summary>Whether a shell shows its mouth to the camera: +1 mouth up, −1 mouth down, 0 lying on edge.</summary>
    public static int ShellFacing(SceneObject shell)
    {
        var mouth = shell.Find(CowriesModel.MOUTH)!;
        float depth = (mouth.Transform.Position.Z - shell.Transform.Position.Z) / shell.Transform.LossyScale.Z;
        return depth < -0.08f ? 1 : depth > 0.08f ? -1 : 0;
    }

    public static int[] VisibleShells(Cowries set) =>
        Enumerable.Range(1, set.numberOfCowries).Select(i => ShellFacing(set.gameObject.Find(Cowries.SHELL_NAME + i)!)).ToArray();
}

/// <summary>Seeded random numbers whose first integer draws are given.</summary>
internal sealed class ScriptedRandom(int seed, params int[] firstInts) : IRandom
{
    private readonly RandomSource rest = new(seed);
    private readonly Queue<int> scripted = new(firstInts);
    public readonly List<(int min, int max)> intDraws = new();

    public void Script(params int[] values)
    {
        foreach (var v in values) scripted.Enqueue(v);
        intDraws.Clear();
    }

    public int Range(int min, int max)
    {
        intDraws.Add((min, max));
        return scripted.Count > 0 ? scripted.Dequeue() : rest.Range(min, max);
    }

    public float Range(float min, float max) => rest.Range(min, max);
    public float Value => rest.Value;
}
