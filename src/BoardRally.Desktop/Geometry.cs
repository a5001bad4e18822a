using System.Numerics;
using BoardRally.Engine.Rendering;

namespace BoardRally.Desktop;

/// <summary>
/// A triangle list in the engine's local space, ready to upload: one entry per corner, so every triangle owns its
/// corners; the upload shares those alike (<see cref="ShareCorners"/>), so the driver shades each once.
/// </summary>
public sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();

    public int VertexCount => Positions.Count;

    /// <summary>
    /// The corners alike in every respect (place, normal, texture place, colour) shared: fills
    /// <paramref name="unique"/> with the first corner of each kind and returns, for every corner, the number of
    /// its kind; null where there are more kinds than 16-bit indices reach (Raylib's indices are 16-bit).
    /// </summary>
    public ushort[]? ShareCorners(List<int> unique)
    {
        unique.Clear();
        var kinds = new Dictionary<(Vector3, Vector3, Vector2, Color), ushort>();
        var indices = new ushort[Positions.Count];
        for (int i = 0; i < Positions.Count; i++)
        {
            var key = (Positions[i], Normals[i], Uvs[i], Colors[i]);
            if (!kinds.TryGetValue(key, out ushort kind))
            {
                if (unique.Count > ushort.MaxValue) { unique.Clear(); return null; }
                kind = (ushort)unique.Count;
                kinds[key] = kind;
                unique.Add(i);
            }
            indices[i] = kind;
        }
        return indices;
    }

    public void Add(Vector3 p, Vector3 n, Vector2 uv) => Add(p, n, uv, Color.white);

    public void Add(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors.Add(c);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        Add(a, n, Vector2.Zero);
        Add(b, n, Vector2.Zero);
        Add(c, n, Vector2.Zero);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        Triangle(a, b, c, n);
        Triangle(a, c, d, n);
    }

    /// <summary>
    /// Winds every triangle counter-clockwise about its normals (as seen from where they point), so that a
    /// closed shape's outside is its front side. Returns this geometry.
    /// </summary>
    private Geometry FacingOut()
    {
        for (int i = 0; i + 2 < Positions.Count; i += 3)
        {
            var face = Vector3.Cross(Positions[i + 1] - Positions[i], Positions[i + 2] - Positions[i]);
            if (Vector3.Dot(face, Normals[i] + Normals[i + 1] + Normals[i + 2]) >= 0f) continue;
            (Positions[i + 1], Positions[i + 2]) = (Positions[i + 2], Positions[i + 1]);
            (Normals[i + 1], Normals[i + 2]) = (Normals[i + 2], Normals[i + 1]);
            (Uvs[i + 1], Uvs[i + 2]) = (Uvs[i + 2], Uvs[i + 1]);
            (Colors[i + 1], Colors[i + 2]) = (Colors[i + 2], Colors[i + 1]);
        }
        return this;
    }

    // Unit shapes, matching ShapeRenderer's sizes: every one fits a 1×1×1 box centred on the origin. The closed
    // ones are wound facing out, so their far sides can be left undrawn.

    public static Geometry Box()
    {
        var g = new Geometry();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * h;
                g.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
            }
        return g.FacingOut();
    }

    public static Geometry Cylinder(int segments = 40)
    {
        var g = new Geometry();
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < segments; i++)
        {
            var (a, b) = (Ring(i, segments), Ring(i + 1, segments));
            g.Add(a * r + new Vector3(0, -h, 0), a, Vector2.Zero);
            g.Add(b * r + new Vector3(0, -h, 0), b, Vector2.Zero);
            g.Add(b * r + new Vector3(0, h, 0), b, Vector2.Zero);
            g.Add(a * r + new Vector3(0, -h, 0), a, Vector2.Zero);
            g.Add(b * r + new Vector3(0, h, 0), b, Vector2.Zero);
            g.Add(a * r + new Vector3(0, h, 0), a, Vector2.Zero);
            g.Triangle(new Vector3(0, h, 0), b * r + new Vector3(0, h, 0), a * r + new Vector3(0, h, 0), Vector3.UnitY);
            g.Triangle(new Vector3(0, -h, 0), a * r + new Vector3(0, -h, 0), b * r + new Vector3(0, -h, 0), -Vector3.UnitY);
        }
        return g.FacingOut();
    }

    /// <summary>Base of diameter 1 at y = −0.5, tip at y = +0.5.</summary>
    public static Geometry Cone(int segments = 40)
    {
        var g = new Geometry();
        const float r = 0.5f, h = 0.5f;
        var tip = new Vector3(0, h, 0);
        for (int i = 0; i < segments; i++)
        {
            var (a, b) = (Ring(i, segments), Ring(i + 1, segments));
            // Side normal leans up by the slope: height 1 over radius 0.5.
            Vector3 SideNormal(Vector3 d) => Vector3.Normalize(d + new Vector3(0, r, 0));
            var mid = Ring(i * 2 + 1, segments * 2);
            g.Add(a * r + new Vector3(0, -h, 0), SideNormal(a), Vector2.Zero);
            g.Add(b * r + new Vector3(0, -h, 0), SideNormal(b), Vector2.Zero);
            g.Add(tip, SideNormal(mid), Vector2.Zero);
            g.Triangle(new Vector3(0, -h, 0), a * r + new Vector3(0, -h, 0), b * r + new Vector3(0, -h, 0), -Vector3.UnitY);
        }
        return g.FacingOut();
    }

    public static Geometry Sphere(int rings = 20, int segments = 32)
    {
        var g = new Geometry();
        const float r = 0.5f;
        Vector3 Point(int ring, int seg)
        {
            float lat = MathF.PI * ring / rings - MathF.PI / 2f;
            var d = Ring(seg, segments);
            return new Vector3(d.X * MathF.Cos(lat), MathF.Sin(lat), d.Z * MathF.Cos(lat));
        }
        for (int ring = 0; ring < rings; ring++)
            for (int seg = 0; seg < segments; seg++)
            {
                var a = Point(ring, seg);
                var b = Point(ring, seg + 1);
                var c = Point(ring + 1, seg + 1);
                var d = Point(ring + 1, seg);
                g.Add(a * r, a, Vector2.Zero); g.Add(b * r, b, Vector2.Zero); g.Add(c * r, c, Vector2.Zero);
                g.Add(a * r, a, Vector2.Zero); g.Add(c * r, c, Vector2.Zero); g.Add(d * r, d, Vector2.Zero);
            }
        return g.FacingOut();
    }

    /// <summary>Diameter 1 in the xy plane, facing −z (towards a camera looking along +z).</summary>
    public static Geometry Disc(int segments = 48)
    {
        var g = new Geometry();
        const float r = 0.5f;
        var n = -Vector3.UnitZ;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0);
            var p1 = new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0);
            g.Add(Vector3.Zero, n, new Vector2(0.5f, 0.5f));
            g.Add(p0, n, new Vector2(0.5f + p0.X, 0.5f - p0.Y));
            g.Add(p1, n, new Vector2(0.5f + p1.X, 0.5f - p1.Y));
        }
        return g;
    }

    /// <summary>
    /// The picture of a sprite: a quad in the xy plane of its world size, placed by its pivot.
    /// Texture coordinates have (0,0) at the top-left of the texture, like its pixel rows.
    /// </summary>
    public static Geometry SpriteQuad(Sprite sprite, bool flipX, bool flipY)
    {
        var g = new Geometry();
        var size = sprite.WorldSize;
        float x0 = -sprite.pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -sprite.pivot.Y * size.Y, y1 = y0 + size.Y;
        float tw = sprite.texture.width, th = sprite.texture.height;
        float u0 = sprite.rect.x / tw, u1 = (sprite.rect.x + sprite.rect.width) / tw;
        float vTop = sprite.rect.y / th, vBottom = (sprite.rect.y + sprite.rect.height) / th;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (vTop, vBottom) = (vBottom, vTop);
        var n = -Vector3.UnitZ;
        g.Add(new Vector3(x0, y0, 0), n, new Vector2(u0, vBottom));
        g.Add(new Vector3(x1, y0, 0), n, new Vector2(u1, vBottom));
        g.Add(new Vector3(x1, y1, 0), n, new Vector2(u1, vTop));
        g.Add(new Vector3(x0, y0, 0), n, new Vector2(u0, vBottom));
        g.Add(new Vector3(x1, y1, 0), n, new Vector2(u1, vTop));
        g.Add(new Vector3(x0, y1, 0), n, new Vector2(u0, vTop));
        return g;
    }

    /// <summary>
    /// A game-made mesh. Normals are averaged over the triangles sharing a vertex, so shared vertices
    /// shade smoothly and duplicated ones give hard edges. Triangles naming missing vertices are left out
    /// and counted in <paramref name="skipped"/>.
    /// </summary>
    public static Geometry FromMesh(Mesh mesh, out int skipped)
    {
        skipped = 0;
        var g = new Geometry();
        var v = mesh.vertices;
        var t = mesh.triangles;
        var normals = new Vector3[v.Length];
        int whole = t.Length - t.Length % 3;
        skipped += (t.Length - whole) > 0 ? 1 : 0;
        bool Valid(int i) => (uint)t[i] < (uint)v.Length && (uint)t[i + 1] < (uint)v.Length && (uint)t[i + 2] < (uint)v.Length;
        for (int i = 0; i < whole; i += 3)
        {
            if (!Valid(i)) continue;
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            normals[t[i]] += face;
            normals[t[i + 1]] += face;
            normals[t[i + 2]] += face;
        }
        for (int i = 0; i < whole; i += 3)
        {
            if (!Valid(i)) { skipped++; continue; }
            for (int k = 0; k < 3; k++)
            {
                int idx = t[i + k];
                var n = normals[idx].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[idx]) : -Vector3.UnitZ;
                var uv = mesh.uv is { } uvs && idx < uvs.Length ? uvs[idx] : Vector2.Zero;
                var c = mesh.colors is { } cs && idx < cs.Length ? cs[idx] : Color.white;
                g.Add(v[idx], n, uv, c);
            }
        }
        return g;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static Vector3 Ring(int i, int segments)
    {
        float a = MathF.Tau * i / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }
}
