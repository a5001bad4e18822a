using System.Numerics;
using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Scenes;

/// <summary>Flat meshes and pictures the boards are drawn with, made once in code.</summary>
public static class BoardArt
{
    private static Sprite? ringSprite;
    private static Mesh? star;

    /// <summary>A white ring one world unit across at scale 1, tinted by its renderer (highlights, trails, move markers).</summary>
    public static Sprite RingSprite => ringSprite ??= MakeRingSprite(128, 0.34f, 0.5f);

    /// <summary>A five-pointed star one unit across, pointing up.</summary>
    public static Mesh Star => star ??= StarMesh(5, 0.5f, 0.21f);

    public static Mesh StarMesh(int points, float outer, float inner)
    {
        var verts = new List<Vector3> { Vector3.Zero };
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2f + MathF.PI * i / points;
            verts.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f));
        }
        var tris = new List<int>();
        for (int i = 0; i < points * 2; i++) tris.AddRange([0, 1 + i, 1 + (i + 1) % (points * 2)]);
        return new Mesh { vertices = verts.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A convex polygon in the xy plane (corners in order), as a triangle fan.</summary>
    public static Mesh Polygon(params Vector2[] corners)
    {
        var tris = new List<int>();
        for (int i = 1; i + 1 < corners.Length; i++) tris.AddRange([0, i, i + 1]);
        return new Mesh { vertices = corners.Select(c => new Vector3(c, 0f)).ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A flat ring between two radii.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 48)
    {
        var verts = new Vector3[segments * 2];
        var tris = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            verts[i * 2] = d * inner;
            verts[i * 2 + 1] = d * outer;
            int j = (i + 1) % segments;
            tris.AddRange([i * 2, i * 2 + 1, j * 2 + 1, i * 2, j * 2 + 1, j * 2]);
        }
        return new Mesh { vertices = verts, triangles = tris.ToArray() };
    }

    private static Sprite MakeRingSprite(int size, float inner, float outer)
    {
        var t = new Texture2D(size, size, "ring");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / size;
                // One pixel of soft edge on either side keeps the ring smooth at any scale.
                float edge = 1f / size;
                float a = Math.Clamp((outer - r) / edge, 0f, 1f) * Math.Clamp((r - inner) / edge, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return Sprite.Whole(t, size, "ring");
    }
}
