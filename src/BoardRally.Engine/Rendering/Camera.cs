using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Rendering;

/// <summary>
/// A camera looking along its object's +z, with +y up and +x to the right of the picture
/// (left-handed, as in the game's scene data). Screen points are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.1f, 0.12f, 0.16f);
    public int depth;

    protected override bool WantsUpdate => false;

    public static Camera? main(World world)
    {
        Camera? best = null;
        foreach (var c in world.FindComponents<Camera>())
            if (c.IsActiveAndEnabled && (best is null || c.depth < best.depth)) best = c;
        return best;
    }

    public float aspect => World.Screen.width / (float)World.Screen.height;

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = World.Screen;
        float nx = screen.X / s.width * 2f - 1f;
        float ny = screen.Y / s.height * 2f - 1f;
        var pos = transform.Position;
        var rot = transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        if (orthographic)
        {
            var origin = pos + right * (nx * orthographicSize * aspect) + up * (ny * orthographicSize) + forward * nearClipPlane;
            return new Ray(origin, forward);
        }
        float t = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var dir = Vector3.Normalize(forward + right * (nx * t * aspect) + up * (ny * t));
        return new Ray(pos + dir * nearClipPlane, dir);
    }

    /// <summary>World point to screen pixels (z = distance along the view direction).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = World.Screen;
        var rot = transform.Rotation;
        var local = Vector3.Transform(world - transform.Position, Quaternion.Inverse(rot));
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
            float z = MathF.Max(local.Z, 1e-5f);
            nx = local.X / (z * t * aspect);
            ny = local.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * s.width, (ny + 1f) * 0.5f * s.height, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        return ray.origin + ray.direction * (screen.Z - nearClipPlane);
    }
}
