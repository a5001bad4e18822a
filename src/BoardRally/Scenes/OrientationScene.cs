using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using static BoardRally.Scenes.SceneKit;

namespace BoardRally.Scenes;

/// <summary>
/// A check of a host's axes through a perspective camera at z = −10 looking along +z:
/// red box at +x (must be on the right), green at +y (at the top), grey at the origin.
/// </summary>
public static class OrientationScene
{
    public const string NAME = "Orientation";

    public static int Register(World world) => world.Scenes.Register(NAME, Build);

    private static void Build(World world)
    {
        var cam = Camera(world, orthographic: false, new Vector3(0, 0, -10), new Color(0.08f, 0.08f, 0.1f));
        cam.fieldOfView = 60f;
        Shape(world, "PlusX", null, ShapeKind.Box, new Material(Color.red), new Vector3(3, 0, 0), Vector3.One * 1.5f);
        Shape(world, "PlusY", null, ShapeKind.Box, new Material(Color.green), new Vector3(0, 2.5f, 0), Vector3.One * 1.5f);
        Shape(world, "Origin", null, ShapeKind.Box, new Material(Color.gray), Vector3.Zero, Vector3.One);
    }
}
