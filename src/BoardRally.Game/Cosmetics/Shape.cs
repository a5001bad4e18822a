using System.Numerics;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// A flat shape for drawing pictures in code: a signed distance (negative inside) and a bounding box, in
/// picture units where the picture is 1 × 1, x runs right and y runs down from the top-left corner.
/// Angles are in degrees, clockwise on the picture.
/// </summary>
public readonly struct Shape
{
    private readonly Func<Vector2, float>? distance;

    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max)
    {
        this.distance = distance;
        this.min = min;
        this.max = max;
    }

    public Vector2 min { get; }
    public Vector2 max { get; }

    /// <summary>Distance from the outline at <paramref name="p"/>: negative inside, positive outside.</summary>
    public float Distance(Vector2 p) => distance?.Invoke(p) ?? float.MaxValue;

    public bool IsEmpty => distance is null;

    public static Shape Circle(Vector2 centre, float radius) =>
        new(p => Vector2.Distance(p, centre) - radius, centre - new Vector2(radius), centre + new Vector2(radius));

    public static Shape Circle(float x, float y, float radius) => Circle(new Vector2(x, y), radius);

    /// <summary>An ellipse of half-axes <paramref name="radii"/>, turned by <paramref name="degrees"/>.</summary>
    public static Shape Ellipse(Vector2 centre, Vector2 radii, float degrees = 0f)
    {
        var (c, s) = CosSin(degrees);
        float small = MathF.Min(radii.X, radii.Y);
        float reach = MathF.Max(radii.X, radii.Y);
        return new Shape(p =>
        {
            var d = p - centre;
            var q = new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c) / radii;
            // Scaled distance: exact on the outline, close enough off it for smooth edges.
            return (q.Length() - 1f) * small;
        }, centre - new Vector2(reach), centre + new Vector2(reach));
    }

    public static Shape Ellipse(float x, float y, float rx, float ry, float degrees = 0f) => Ellipse(new Vector2(x, y), new Vector2(rx, ry), degrees);

    /// <summary>A rectangle of half-size <paramref name="half"/> with rounded corners, turned by <paramref name="degrees"/>.</summary>
    public static Shape Box(Vector2 centre, Vector2 half, float radius = 0f, float degrees = 0f)
    {
        var (c, s) = CosSin(degrees);
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        float reach = half.Length();
        return new Shape(p =>
        {
            var d = p - centre;
            var q = new Vector2(MathF.Abs(d.X * c + d.Y * s), MathF.Abs(-d.X * s + d.Y * c)) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, centre - new Vector2(reach), centre + new Vector2(reach));
    }

    public static Shape Box(float x, float y, float halfWidth, float halfHeight, float radius = 0f, float degrees = 0f) =>
        Box(new Vector2(x, y), new Vector2(halfWidth, halfHeight), radius, degrees);

    /// <summary>A simple polygon (corners in order, either way round).</summary>
    public static Shape Polygon(params Vector2[] corners)
    {
        var pts = corners.ToArray();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in pts)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return new Shape(p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }, min, max);
    }

    public static Shape Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return Polygon(pts);
    }

    /// <summary>A stroke of half-width <paramref name="halfWidth"/> from a to b with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float halfWidth) =>
        new(p => SegmentDistance(p, a, b) - halfWidth, Vector2.Min(a, b) - new Vector2(halfWidth), Vector2.Max(a, b) + new Vector2(halfWidth));

    public static Shape Segment(float ax, float ay, float bx, float by, float halfWidth) => Segment(new(ax, ay), new(bx, by), halfWidth);

    /// <summary>A stroke through the points with round joins and ends.</summary>
    public static Shape Polyline(float halfWidth, params Vector2[] points)
    {
        var s = Segment(points[0], points[Math.Min(1, points.Length - 1)], halfWidth);
        for (int i = 2; i < points.Length; i++) s = s.Union(Segment(points[i - 1], points[i], halfWidth));
        return s;
    }

    /// <summary>A quadratic curve from a to b bent towards <paramref name="control"/>, as a stroke.</summary>
    public static Shape Curve(Vector2 a, Vector2 control, Vector2 b, float halfWidth, int pieces = 10)
    {
        var pts = new Vector2[pieces + 1];
        for (int i = 0; i <= pieces; i++)
        {
            float t = i / (float)pieces;
            pts[i] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
        }
        return Polyline(halfWidth, pts);
    }

    /// <summary>A circular stroke from one angle to the other (clockwise, 0 = right), with round ends.</summary>
    public static Shape Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, float halfWidth)
    {
        float a0 = fromDegrees * MathF.PI / 180f;
        float a1 = toDegrees * MathF.PI / 180f;
        if (a1 < a0) (a0, a1) = (a1, a0);
        var e0 = centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = centre + radius * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        float reach = radius + halfWidth;
        return new Shape(p =>
        {
            var d = p - centre;
            float a = MathF.Atan2(d.Y, d.X);
            // Bring the angle into the arc's turn before comparing.
            while (a < a0) a += MathF.Tau;
            while (a > a0 + MathF.Tau) a -= MathF.Tau;
            if (a <= a1) return MathF.Abs(d.Length() - radius) - halfWidth;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
        }, centre - new Vector2(reach), centre + new Vector2(reach));
    }

    public static Shape Ring(Vector2 centre, float radius, float halfWidth) => Circle(centre, radius).Outline(halfWidth);

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up, turned by <paramref name="degrees"/>.</summary>
    public static Shape Star(Vector2 centre, int points, float outer, float inner, float degrees = 0f)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (-90f + degrees + 180f * i / points) * MathF.PI / 180f;
            corners[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Polygon(corners);
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, the first straight up, turned by <paramref name="degrees"/>.</summary>
    public static Shape Regular(Vector2 centre, int sides, float radius, float degrees = 0f)
    {
        var corners = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (-90f + degrees + 360f * i / sides) * MathF.PI / 180f;
            corners[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Polygon(corners);
    }

    /// <summary>A heart of about <paramref name="size"/> across, centred on <paramref name="centre"/>, tip down.</summary>
    public static Shape Heart(Vector2 centre, float size)
    {
        float r = size * 0.27f;
        var left = centre + new Vector2(-size * 0.22f, -size * 0.16f);
        var right = centre + new Vector2(size * 0.22f, -size * 0.16f);
        var tip = centre + new Vector2(0f, size * 0.5f);
        var lobes = Circle(left, r).Union(Circle(right, r));
        // The sides run from the lobes' outer edges, tangent-ish, down to the tip.
        var body = Polygon(left + new Vector2(-r * 0.93f, r * 0.36f), centre + new Vector2(0f, -size * 0.1f),
            right + new Vector2(r * 0.93f, r * 0.36f), tip);
        return lobes.Union(body);
    }

    public Shape Union(Shape other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        var a = this;
        return new Shape(p => MathF.Min(a.Distance(p), other.Distance(p)), Vector2.Min(min, other.min), Vector2.Max(max, other.max));
    }

    public Shape Intersect(Shape other)
    {
        var a = this;
        return new Shape(p => MathF.Max(a.Distance(p), other.Distance(p)), Vector2.Max(min, other.min), Vector2.Min(max, other.max));
    }

    public Shape Subtract(Shape other)
    {
        var a = this;
        return new Shape(p => MathF.Max(a.Distance(p), -other.Distance(p)), min, max);
    }

    /// <summary>The shape grown (or, negative, shrunk) by <paramref name="amount"/> all round.</summary>
    public Shape Grow(float amount)
    {
        var a = this;
        return new Shape(p => a.Distance(p) - amount, min - new Vector2(amount), max + new Vector2(amount));
    }

    /// <summary>A band of half-width <paramref name="halfWidth"/> along the outline.</summary>
    public Shape Outline(float halfWidth)
    {
        var a = this;
        return new Shape(p => MathF.Abs(a.Distance(p)) - halfWidth, min - new Vector2(halfWidth), max + new Vector2(halfWidth));
    }

    public Shape Moved(Vector2 offset)
    {
        var a = this;
        return new Shape(p => a.Distance(p - offset), min + offset, max + offset);
    }

    /// <summary>The mirror image across the vertical line x = <paramref name="axis"/>.</summary>
    public Shape MirroredX(float axis = 0.5f)
    {
        var a = this;
        var lo = new Vector2(2 * axis - max.X, min.Y);
        var hi = new Vector2(2 * axis - min.X, max.Y);
        return new Shape(p => a.Distance(new Vector2(2 * axis - p.X, p.Y)), lo, hi);
    }

    /// <summary>The shape and its mirror image across x = <paramref name="axis"/>.</summary>
    public Shape Symmetric(float axis = 0.5f) => Union(MirroredX(axis));

    /// <summary>The shape turned about <paramref name="pivot"/>.</summary>
    public Shape Rotated(Vector2 pivot, float degrees)
    {
        var a = this;
        var (c, s) = CosSin(degrees);
        float reach = MathF.Max(Vector2.Distance(pivot, min), Vector2.Distance(pivot, max));
        reach = MathF.Max(reach, MathF.Max(Vector2.Distance(pivot, new Vector2(min.X, max.Y)), Vector2.Distance(pivot, new Vector2(max.X, min.Y))));
        return new Shape(p =>
        {
            var d = p - pivot;
            return a.Distance(pivot + new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c));
        }, pivot - new Vector2(reach), pivot + new Vector2(reach));
    }

    private static (float cos, float sin) CosSin(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return (MathF.Cos(r), MathF.Sin(r));
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
