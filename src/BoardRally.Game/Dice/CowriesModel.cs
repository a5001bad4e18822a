using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Dice;

/// <summary>
/// A cowrie shell made in code: an oval shell, long along y, with a high smooth back towards +z and a
/// flatter belly towards −z that carries the toothed slit of its mouth. With no rotation the mouth faces
/// the camera (which looks along +z).
/// </summary>
public static class CowriesModel
{
    public const string TEMPLATE_PATH = "Dices/Cowrie";
    public const string BODY = "Body";
    public const string MOUTH = "Mouth";
    public const string TOOTH = "Tooth";

    public const float LENGTH = 1f;
    public const float WIDTH = 0.7f;
    /// <summary>Height of the back above the shell's middle plane, and depth of the belly below it.</summary>
    public const float BACK_HEIGHT = 0.32f;
    public const float BELLY_DEPTH = 0.12f;

    public const string BELLY = "Belly";
    public const float MOUTH_LENGTH = 0.76f;
    // Wide and dark enough to tell a shell lying mouth up from one lying on its back at a glance.
    public const float MOUTH_WIDTH = 0.24f;
    public const int TEETH = 9;

    /// <summary>The shell's surface, shared by every shell.</summary>
    public static readonly Mesh SHELL_MESH = BuildShellMesh(18, 28);

    public static void EnsureTemplate(World world)
    {
        if (!world.Templates.Has(TEMPLATE_PATH)) world.Templates.Register(TEMPLATE_PATH, Create);
    }

    /// <summary>One shell: collider tagged for picking, body, mouth slit and the teeth across it.</summary>
    public static SceneObject Create(World world, SceneObject? parent)
    {
        var shell = world.CreateObject("Cowrie", parent);
        shell.Tag = CubicalDiceModel.TAG;
        var collider = shell.AddComponent<BoxCollider>();
        collider.size = new Vector3(WIDTH, LENGTH, BACK_HEIGHT + BELLY_DEPTH);
        collider.center = new Vector3(0f, 0f, (BACK_HEIGHT - BELLY_DEPTH) * 0.5f);

        var body = world.CreateObject(BODY, shell).AddComponent<ShapeRenderer>();
        body.shape = ShapeKind.Mesh;
        body.mesh = SHELL_MESH;

        float belly = -BELLY_DEPTH - 0.008f;
        // The pale belly around the mouth: a shell lying mouth up shows white and dark, one on its back the
        // warmer colour of its back.
        var plate = world.CreateObject(BELLY, shell);
        plate.Transform.LocalPosition = new Vector3(0f, 0f, belly + 0.004f);
        plate.Transform.LocalScale = new Vector3(WIDTH * 0.8f, LENGTH * 0.86f, 0.016f);
        plate.AddComponent<ShapeRenderer>().shape = ShapeKind.Sphere;
        var mouth = world.CreateObject(MOUTH, shell);
        mouth.Transform.LocalPosition = new Vector3(0f, 0f, belly);
        mouth.Transform.LocalScale = new Vector3(MOUTH_WIDTH, MOUTH_LENGTH, 0.02f);
        mouth.AddComponent<ShapeRenderer>().shape = ShapeKind.Sphere;

        for (int k = 0; k < TEETH; k++)
        {
            var tooth = world.CreateObject(TOOTH, shell);
            float y = (k - (TEETH - 1) * 0.5f) * (MOUTH_LENGTH * 0.8f / (TEETH - 1));
            tooth.Transform.LocalPosition = new Vector3(0f, y, belly - 0.006f);
            tooth.Transform.LocalScale = new Vector3(MOUTH_WIDTH * 2.2f, 0.022f, 0.012f);
            tooth.AddComponent<ShapeRenderer>().shape = ShapeKind.Box;
        }
        return shell;
    }

    /// <summary>Gives a shell its back material, its mouth material and, for the belly and the teeth, the pale one.</summary>
    public static void Paint(SceneObject shell, Material back, Material mouth, Material? belly = null)
    {
        foreach (var child in shell.Children)
            if (child.GetComponent<ShapeRenderer>() is { } r)
                r.material = child.Name == MOUTH ? mouth : child.Name == BODY ? back : belly ?? back;
    }

    /// <summary>
    /// An ellipsoid, squashed on the belly side: latitude runs from end to end along y, longitude around it.
    /// Triangles wind so that their normals point outwards.
    /// </summary>
    private static Mesh BuildShellMesh(int latitudes, int longitudes)
    {
        var vertices = new List<Vector3>();
        for (int i = 0; i <= latitudes; i++)
        {
            float theta = MathF.PI * i / latitudes;
            float ring = MathF.Sin(theta);
            float y = 0.5f * LENGTH * MathF.Cos(theta);
            for (int j = 0; j < longitudes; j++)
            {
                float phi = MathF.Tau * j / longitudes;
                float s = MathF.Sin(phi);
                float z = ring * s * (s >= 0f ? BACK_HEIGHT : BELLY_DEPTH);
                vertices.Add(new Vector3(0.5f * WIDTH * ring * MathF.Cos(phi), y, z));
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < latitudes; i++)
        {
            for (int j = 0; j < longitudes; j++)
            {
                int a = i * longitudes + j;
                int b = i * longitudes + (j + 1) % longitudes;
                int c = (i + 1) * longitudes + (j + 1) % longitudes;
                int d = (i + 1) * longitudes + j;
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }
        return new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray(), closed = true };
    }
}
