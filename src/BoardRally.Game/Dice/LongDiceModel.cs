using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Dice;

/// <summary>
/// A stick die made in code: a long square bar along y with a row of round pips on each of its four long
/// sides, laid out to match the resting orientations of <see cref="LongDice.GetRestingAngles"/>.
/// </summary>
public static class LongDiceModel
{
    /// <summary>Sticks labelled 1, 2, 5, 6 and sticks labelled 1, 3, 4, 6.</summary>
    public const string TEMPLATE_PATH = "Dices/LongDice";
    public const string TEMPLATE_PATH_2 = "Dices/LongDice2";
    public const string BODY = "Body";

    public const float STICK_WIDTH = 1.3f;
    public const float STICK_LENGTH = 4.6f;
    /// <summary>Distance between the centres of neighbouring sticks of a set.</summary>
    public const float STICK_SPACING = 2.1f;

    public const float PIP_DIAMETER = 0.6f; // as wide as the spacing allows, to be counted at a glance
    public const float PIP_THICKNESS = 0.06f;
    /// <summary>Distance of a pip's centre from the stick's axis: on the side, so the whole dot shows.</summary>
    public const float PIP_DEPTH = 0.5f * STICK_WIDTH;
    /// <summary>Distance between neighbouring pips along the stick.</summary>
    public const float PIP_SPACING = 0.68f;

    /// <summary>Outward normal of each side (0-3) in the stick's own space.</summary>
    public static readonly Vector3[] SIDE_NORMALS = [-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ];

    public static void EnsureTemplate(World world)
    {
        if (!world.Templates.Has(TEMPLATE_PATH)) world.Templates.Register(TEMPLATE_PATH, (w, p) => Create(w, p, 0));
        if (!world.Templates.Has(TEMPLATE_PATH_2)) world.Templates.Register(TEMPLATE_PATH_2, (w, p) => Create(w, p, 1));
    }

    /// <summary>One stick: collider tagged for picking, body, and per side as many pips as the side is worth.</summary>
    public static SceneObject Create(World world, SceneObject? parent, int modelType)
    {
        var stick = world.CreateObject("Stick", parent);
        stick.Tag = CubicalDiceModel.TAG;
        var size = new Vector3(STICK_WIDTH, STICK_LENGTH, STICK_WIDTH);
        stick.AddComponent<BoxCollider>().size = size;

        var body = world.CreateObject(BODY, stick);
        body.Transform.LocalScale = size;
        body.AddComponent<ShapeRenderer>().shape = ShapeKind.Box;

        for (int side = 0; side < SIDE_NORMALS.Length; side++)
        {
            var normal = SIDE_NORMALS[side];
            int value = LongDice.GetPoints(side, modelType);
            for (int k = 0; k < value; k++)
            {
                var pip = world.CreateObject("Pip" + value, stick);
                pip.Transform.LocalPosition = normal * PIP_DEPTH + Vector3.UnitY * ((k - (value - 1) * 0.5f) * PIP_SPACING);
                // A sphere flattened along the side's normal reads as a painted dot.
                pip.Transform.LocalScale = Vector3.One * PIP_DIAMETER - Vector3.Abs(normal) * (PIP_DIAMETER - PIP_THICKNESS);
                pip.AddComponent<ShapeRenderer>().shape = ShapeKind.Sphere;
            }
        }
        return stick;
    }

    /// <summary>Gives a stick its body and pip materials.</summary>
    public static void Paint(SceneObject stick, Material body, Material pips)
    {
        foreach (var child in stick.Children)
            if (child.GetComponent<ShapeRenderer>() is { } r) r.material = child.Name == BODY ? body : pips;
    }
}
