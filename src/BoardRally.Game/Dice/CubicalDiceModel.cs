using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Dice;

/// <summary>
/// The die made in code: a unit box with flat round pips, its faces laid out to match the resting
/// orientations of <see cref="CubicalDice.GetRestingAngles"/> (opposite faces add up to seven).
/// </summary>
public static class CubicalDiceModel
{
    public const string TEMPLATE_PATH = "Dices/CubicalDice";
    public const string TAG = "Dice";

    /// <summary>The template's own pip colour, used on every light body colour.</summary>
    public static readonly Color PIPS_COLOR = new(0.08f, 0.08f, 0.08f);

    /// <summary>Outward normal of the face of each side (side s shows s + 1 points), in the die's own space.</summary>
    public static readonly Vector3[] FACE_NORMALS =
    [
        Vector3.UnitX,   // 1
        Vector3.UnitY,   // 2
        -Vector3.UnitZ,  // 3
        Vector3.UnitZ,   // 4
        -Vector3.UnitY,  // 5
        -Vector3.UnitX,  // 6
    ];

    public const float PIP_DIAMETER = 0.16f;
    /// <summary>Distance of the outer pips from the face centre, along each face axis.</summary>
    public const float PIP_SPACING = 0.26f;

    // Pips of each value on a 3×3 grid of the face, in steps of PIP_SPACING.
    private static readonly (int u, int v)[][] PIP_GRID =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (-1, 1), (1, -1), (1, 1)],
        [(-1, -1), (-1, 1), (0, 0), (1, -1), (1, 1)],
        [(-1, -1), (-1, 0), (-1, 1), (1, -1), (1, 0), (1, 1)],
    ];

    /// <summary>Registers the die template unless the game already has one.</summary>
    public static void EnsureTemplate(World world)
    {
        if (!world.Templates.Has(TEMPLATE_PATH)) world.Templates.Register(TEMPLATE_PATH, Create);
    }

    /// <summary>Builds one die: body renderer, collider tagged for picking, pips, and its component.</summary>
    public static SceneObject Create(World world, SceneObject? parent)
    {
        var die = world.CreateObject("CubicalDice", parent);
        die.Tag = TAG;
        var body = die.AddComponent<ShapeRenderer>();
        body.shape = ShapeKind.Box;
        die.AddComponent<BoxCollider>();

        var pips = new Material(PIPS_COLOR, "pips") { mainTexture = PipsTexture };
        // The pips are only looked at; a world nobody draws gets the bare die.
        if (world.Rendered)
        {
            // All pips are one picture on six squares a hair above the faces: one draw, smooth round edges.
            var o = world.CreateObject(PIPS_NAME, die);
            var r = o.AddComponent<ShapeRenderer>();
            r.shape = ShapeKind.Mesh;
            r.mesh = PipsMesh;
            r.material = pips;
        }

        var dice = die.AddComponent<CubicalDice>();
        dice.body = body;
        dice.pipsMaterial = pips;
        return die;
    }

    public const string PIPS_NAME = "Pips";

    // The picture of the pips: one square cell per side in a row, white pips on clear ground (the pips'
    // material gives their colour); the edge of each pip is a one-pixel ramp, so it stays round when drawn small.
    private const int CELL = 64;
    private static readonly Lazy<Texture2D> pipsTexture = new(() =>
    {
        var t = new Texture2D(CELL * FACE_NORMALS.Length, CELL, "dice pips");
        float radius = PIP_DIAMETER / 2f * CELL;
        for (int side = 0; side < FACE_NORMALS.Length; side++)
            for (int y = 0; y < CELL; y++)
                for (int x = 0; x < CELL; x++)
                {
                    float a = (x + 0.5f) / CELL - 0.5f, b = 0.5f - (y + 0.5f) / CELL;
                    float nearest = float.MaxValue;
                    foreach (var (u, v) in PIP_GRID[side])
                        nearest = MathF.Min(nearest, MathF.Sqrt((a - u * PIP_SPACING) * (a - u * PIP_SPACING) + (b - v * PIP_SPACING) * (b - v * PIP_SPACING)) * CELL);
                    float alpha = Math.Clamp(radius - nearest + 0.5f, 0f, 1f);
                    t.SetPixel(side * CELL + x, y, new Color(1f, 1f, 1f, alpha));
                }
        t.Apply();
        return t;
    });

    private static readonly Lazy<Mesh> pipsMesh = new(() =>
    {
        // Just above the body, so the depth test never mixes the two.
        const float lift = 0.502f;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int side = 0; side < FACE_NORMALS.Length; side++)
        {
            var normal = FACE_NORMALS[side];
            var (axisU, axisV) = FaceAxes(normal);
            int first = vertices.Count;
            foreach (var (a, b) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
            {
                vertices.Add(normal * lift + axisU * a + axisV * b);
                uv.Add(new Vector2((side + a + 0.5f) / FACE_NORMALS.Length, 0.5f - b));
            }
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh { vertices = vertices.ToArray(), uv = uv.ToArray(), triangles = triangles.ToArray() };
    });

    public static Texture2D PipsTexture => pipsTexture.Value;
    private static Mesh PipsMesh => pipsMesh.Value;

    /// <summary>Two axes spanning the face of a normal.</summary>
    private static (Vector3 u, Vector3 v) FaceAxes(Vector3 normal)
    {
        if (MathF.Abs(normal.X) > 0.5f) return (Vector3.UnitZ, Vector3.UnitY);
        if (MathF.Abs(normal.Y) > 0.5f) return (Vector3.UnitX, Vector3.UnitZ);
        return (Vector3.UnitX, Vector3.UnitY);
    }
}
