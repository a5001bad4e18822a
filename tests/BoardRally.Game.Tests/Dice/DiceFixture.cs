using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Dice;

namespace BoardRally.Game.Tests.Dice;

/// <summary>A headless world at 60 frames per second with one seat's dice holder.</summary>
internal sealed class DiceFixture
{
    public static readonly Vector3 HIDDEN = new(-20f, -10f, 0f);
    public static readonly Vector3 SHOWN = new(0f, 0f, -2f);
    public static readonly Vector3 HIDDEN_SIZE = new(0.5f, 0.5f, 0.5f);
    public static readonly Vector3 SHOWN_SIZE = new(2f, 2f, 2f);

    public DiceFixture(int numberOfDices = 1, int colorId = 3, int seed = 7, bool fast = false)
    {
        Log = new MemoryLog();
        World = new World(new WorldServices { Random = new RandomSource(seed), Log = Log });
        Frames = new HeadlessHost(World);
        Holder = World.CreateObject("Dice");
        Holder.Transform.Position = HIDDEN;
        Holder.Transform.LocalScale = HIDDEN_SIZE;
        Controller = Holder.AddComponent<CubicalDiceController>();
        Host = new RecordingDiceHost { fastAnimations = fast };
        Controller.host = Host;
        Controller.numberOfDices = numberOfDices;
        BodyMaterial = new Material(new Color(0.9f, 0.2f, 0.2f), "seat");
        Controller.CreateDices(HIDDEN, SHOWN, HIDDEN_SIZE, SHOWN_SIZE, BodyMaterial, colorId);
    }

    public World World { get; }
    public HeadlessHost Frames { get; }
    public RecordingDiceHost Host { get; }
    public MemoryLog Log { get; }
    public SceneObject Holder { get; }
    public CubicalDiceController Controller { get; }
    public Material BodyMaterial { get; }

    public CubicalDice Die(int i) => (CubicalDice)Controller.dices[i];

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

    /// <summary>
    /// The points of the face the camera (at z = −50, looking along +z) sees square-on: the side whose face is
    /// turned straight at it (the pips' picture lies on the faces in that order, which the window test reads). 0 when no face is.
    /// </summary>
    public static int VisibleFace(CubicalDice die)
    {
        var rotation = die.transform.Rotation;
        for (int side = 0; side < CubicalDiceModel.FACE_NORMALS.Length; side++)
        {
            var normal = Vector3.Transform(CubicalDiceModel.FACE_NORMALS[side], rotation);
            if (normal.Z < -0.9999f) return side + 1;
        }
        return 0;
    }
}

/// <summary>The match as the dice see it: a speed setting and a record of the sounds asked for.</summary>
internal sealed class RecordingDiceHost : IDiceHost
{
    public bool fastAnimations { get; set; }
    public readonly List<int> sounds = new();
    public void PlaySound(int audioType) => sounds.Add(audioType);
}
