using System.Numerics;
using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// An RGBA picture in floats that <see cref="Painter"/>s draw on, turned into a texture once finished.
/// A sheet of pictures is one canvas with a painter per cell.
/// </summary>
public sealed class PixelCanvas
{
    private readonly Vector4[] pixels;

    public PixelCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        pixels = new Vector4[width * height];
    }

    public int width { get; }
    public int height { get; }

    public Color this[int x, int y]
    {
        get
        {
            var v = pixels[y * width + x];
            return new Color(v.X, v.Y, v.Z, v.W);
        }
    }

    /// <summary>Lays <paramref name="c"/> with the given coverage over what is there (straight alpha).</summary>
    internal void Blend(int x, int y, Color c, float coverage)
    {
        float a = c.a * coverage;
        if (a <= 0f) return;
        ref var d = ref pixels[y * width + x];
        float outA = a + d.W * (1f - a);
        if (outA <= 0f) return;
        var src = new Vector3(c.r, c.g, c.b);
        var dst = new Vector3(d.X, d.Y, d.Z);
        var rgb = (src * a + dst * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Takes away alpha: what lies under the shape becomes transparent in proportion to its coverage.</summary>
    internal void Erase(int x, int y, float coverage)
    {
        ref var d = ref pixels[y * width + x];
        d.W *= 1f - coverage;
    }

    public Painter Cell(RectInt rect) => new(this, rect);

    public Painter Whole() => new(this, new RectInt(0, 0, width, height));

    /// <summary>
    /// The finished texture. Transparent pixels take the colour of their visible neighbours, so filtering
    /// never draws a dark fringe around a picture.
    /// </summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(width, height, name);
        var rgb = new Vector3[pixels.Length];
        var known = new bool[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgb[i] = new Vector3(pixels[i].X, pixels[i].Y, pixels[i].Z);
            known[i] = pixels[i].W > 0.002f;
        }
        // A few rounds of spreading colour outwards cover every pixel the filter can reach.
        for (int round = 0; round < 3; round++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = y * width + x;
                    if (known[i]) continue;
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                            int j = ny * width + nx;
                            if (!known[j]) continue;
                            sum += rgb[j];
                            n++;
                        }
                    if (n == 0) continue;
                    rgb[i] = sum / n;
                    next[i] = true;
                }
            known = next;
        }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                t.SetPixel(x, y, new Color(rgb[i].X, rgb[i].Y, rgb[i].Z, pixels[i].W));
            }
        t.Apply();
        return t;
    }
}

/// <summary>
/// Draws shapes into one cell of a canvas. Shapes are in the cell's picture units (the cell is 1 × 1, y down);
/// edges are smoothed over one pixel. An optional clip shape limits everything drawn.
/// </summary>
public sealed class Painter
{
    private readonly PixelCanvas canvas;
    private readonly RectInt cell;

    internal Painter(PixelCanvas canvas, RectInt cell)
    {
        this.canvas = canvas;
        this.cell = cell;
    }

    /// <summary>Nothing is drawn outside this shape while it is set.</summary>
    public Shape? clip;

    private float scale => cell.width;

    public void Fill(Shape s, Color c) => Paint(s, _ => c);

    /// <summary>Fills the shape with a colour that depends on the place (gradients, patterns).</summary>
    public void Paint(Shape s, Func<Vector2, Color> colorAt)
    {
        if (s.IsEmpty) return;
        ForEachPixel(s, (x, y, p, coverage) => canvas.Blend(x, y, colorAt(p), coverage));
    }

    /// <summary>The shape in <paramref name="fill"/> with a line of <paramref name="width"/> round its outside.</summary>
    public void Outlined(Shape s, Color fill, Color line, float width)
    {
        Fill(s.Grow(width), line);
        Fill(s, fill);
    }

    /// <summary>Fills with a vertical blend from <paramref name="top"/> at the shape's top to <paramref name="bottom"/> at its bottom.</summary>
    public void Gradient(Shape s, Color top, Color bottom)
    {
        float y0 = s.min.Y, y1 = s.max.Y;
        Paint(s, p => Color.Lerp(top, bottom, (p.Y - y0) / MathF.Max(1e-4f, y1 - y0)));
    }

    /// <summary>Makes the shape's area transparent again (holes through everything drawn so far).</summary>
    public void Erase(Shape s) => ForEachPixel(s, (x, y, _, coverage) => canvas.Erase(x, y, coverage));

    private void ForEachPixel(Shape s, Action<int, int, Vector2, float> act)
    {
        var area = clip is { } c ? s.Intersect(c) : s;
        int x0 = Math.Max(cell.x, (int)MathF.Floor(cell.x + area.min.X * scale) - 1);
        int y0 = Math.Max(cell.y, (int)MathF.Floor(cell.y + area.min.Y * scale) - 1);
        int x1 = Math.Min(cell.x + cell.width - 1, (int)MathF.Ceiling(cell.x + area.max.X * scale) + 1);
        int y1 = Math.Min(cell.y + cell.height - 1, (int)MathF.Ceiling(cell.y + area.max.Y * scale) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2((x - cell.x + 0.5f) / scale, (y - cell.y + 0.5f) / scale);
                float coverage = Math.Clamp(0.5f - area.Distance(p) * scale, 0f, 1f);
                if (coverage > 0f) act(x, y, p, coverage);
            }
    }
}
