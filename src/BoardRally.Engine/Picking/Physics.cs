/*
 * Answers which colliders a ray passes through by testing each one exactly, with no simulation
 * behind it. Raycast takes the first result of RaycastAll, which normalises the ray, asks the
 * world for its colliders and calls Intersect on each active one. Each shape returns a distance
 * from the ray's origin or null, and the hits are sorted by that distance.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Picking;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Normalises here so that distance is in world units even when direction is not of unit
    /// length.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + Vector3.Normalize(direction) * distance;
}

public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance)
{
    /// <summary>
    /// A default hit, as Raycast gives on a miss, has a null collider, so this throws; check the
    /// returned bool first.
    /// </summary>
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

/// <summary>A pickable volume. The object's tag ("Piece", "Dice") tells what was hit.</summary>
public abstract class Collider : Component
{
    public Vector3 center;
    protected override bool WantsUpdate => false;

    /// <summary>Distance along the (normalised) ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);
}

/// <summary>A box in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        var toWorld = transform.LocalToWorld;
        // A scale of zero on an axis leaves no inverse, so a flattened box counts as missed.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return null;
        var o = Vector3.Transform(ray.origin, toLocal);
        // Not normalised again, so one t marks the same point on the local and the world ray.
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces would divide by almost zero; it either lies
            // between them all along or misses the box.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the overlap of the three entry-exit intervals. For a unit box at the origin
            // and a ray from z = -5 along +z, z gives 4.5 to 5.5, and the hit is at 4.5.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        if (tMax < 0) return null;
        // An origin inside the box has a negative entry, so the distance becomes 0.
        float tLocal = MathF.Max(tMin, 0f);
        var worldHit = Vector3.Transform(o + d * tLocal, toWorld);
        return Vector3.Distance(ray.origin, worldHit);
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var c = transform.TransformPoint(center);
        var s = transform.LossyScale;
        // The largest axis scale counts, so the shape stays a sphere: radius 0.5 under scale (1,
        // 2, 1) gives 1.
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var dir = Vector3.Normalize(ray.direction);
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = Vector3.Dot(oc, oc) - r * r;
        // Roots of t² + 2bt + cc = 0. From 5 units away, aimed at the centre of a sphere of radius
        // 1: b = -5, cc = 24, disc = 1, so t = 4.
        float disc = b * b - cc;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // From inside, the entry lies behind the origin, so the exit distance is returned, where a
        // box gives 0.
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }
}

public sealed class Physics
{
    private readonly World world;
    internal Physics(World world) => this.world = world;

    /// <summary>Every active collider the ray passes through, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var dir = Vector3.Normalize(ray.direction);
        var normalised = new Ray(ray.origin, dir);
        var hits = new List<RaycastHit>();
        foreach (var col in world.FindComponents<Collider>())
        {
            if (!col.IsActiveAndEnabled) continue;
            var d = col.Intersect(normalised);
            if (d is float dist && dist <= maxDistance)
                hits.Add(new RaycastHit(col, normalised.GetPoint(dist), dist));
        }
        // The sort is not stable, so hits at equal distances come in no fixed order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var all = RaycastAll(ray, maxDistance);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }
}
