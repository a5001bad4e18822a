/*
 * Creates scene objects with a transform, a shape or a camera in one call, and computes the
 * rotation between two directions. Shape and Camera both go through Node, which writes only the
 * rotation and scale it was given, so an omitted one keeps what CreateObject left. Nothing is kept
 * between calls.
 */
using System.Numerics;
using BoardRally.Engine;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Scenes;

/// <summary>Small builders for scenes made in code.</summary>
internal static class SceneKit
{
    public static SceneObject Node(World world, string name, SceneObject? parent, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    public static ShapeRenderer Shape(World world, string name, SceneObject? parent, ShapeKind kind, Material material,
        Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var o = Node(world, name, parent, position, euler, scale);
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = kind;
        r.material = material;
        return r;
    }

    public static Camera Camera(World world, bool orthographic, Vector3 position, Color background, float size = 5f)
    {
        var o = Node(world, "Main Camera", null, position);
        var c = o.AddComponent<Camera>();
        c.orthographic = orthographic;
        c.orthographicSize = size;
        c.backgroundColor = background;
        return c;
    }

    /// <summary>Rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        // Unit lengths make the dot product the cosine of the angle, which Acos relies on below;
        // neither vector may be zero, as it has no direction.
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            // Opposite directions have no usable cross product, so a half turn is made about a
            // perpendicular of from. UnitX supplies it unless from lies close to that axis: (1, 0,
            // 0) is crossed with UnitY instead.
            var axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d));
    }
}
