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

    public const float PIP_DIAMETER = 0.2f;
    public const float PIP_THICKNESS = 0.04f;
    /// <summary>Distance of a pip's centre from the die's centre: sunk a little, so pips never stick out at the edges.</summary>
    public const float PIP_DEPTH = 0.485f;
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

        var pips = new Material(PIPS_COLOR, "pips");
        // The pips are only looked at; a world nobody draws gets the bare die.
        for (int side = 0; side < (world.Rendered ? FACE_NORMALS.Length : 0); side++)
        {
            var normal = FACE_NORMALS[side];
            var (axisU, axisV) = FaceAxes(normal);
            foreach (var (u, v) in PIP_GRID[side])
            {
                var pip = world.CreateObject("Pip" + (side + 1), die);
                pip.Transform.LocalPosition = normal * PIP_DEPTH + (axisU * u + axisV * v) * PIP_SPACING;
                // A sphere flattened along the face normal reads as a painted dot from the front.
                pip.Transform.LocalScale = Vector3.One * PIP_DIAMETER - Vector3.Abs(normal) * (PIP_DIAMETER - PIP_THICKNESS);
                var r = pip.AddComponent<ShapeRenderer>();
                r.shape = ShapeKind.Sphere;
                r.material = pips;
            }
        }

        var dice = die.AddComponent<CubicalDice>();
        dice.body = body;
        dice.pipsMaterial = pips;
        return die;
    }

    /// <summary>Two axes spanning the face of a normal.</summary>
    private static (Vector3 u, Vector3 v) FaceAxes(Vector3 normal)
    {
        if (MathF.Abs(normal.X) > 0.5f) return (Vector3.UnitZ, Vector3.UnitY);
        if (MathF.Abs(normal.Y) > 0.5f) return (Vector3.UnitX, Vector3.UnitZ);
        return (Vector3.UnitX, Vector3.UnitY);
    }
}
