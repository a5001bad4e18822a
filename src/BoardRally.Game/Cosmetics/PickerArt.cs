using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

/// <summary>The pickers' small pictures: the palette swatch, its selection mark, the lock and the "taken" cross.</summary>
public static class PickerArt
{
    private const int SIZE = 96;
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    private static Sprite Cached(string name, Action<Painter> draw)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var canvas = new PixelCanvas(SIZE, SIZE);
            draw(canvas.Whole());
            s = Sprite.Whole(canvas.ToTexture(name), SIZE, name);
            cache[name] = s;
            return s;
        }
    }

    /// <summary>A rounded white square with a soft shine and a thin dark edge, tinted by the image's colour.</summary>
    public static Sprite Swatch => Cached("swatch", p =>
    {
        var square = Shape.Box(0.5f, 0.5f, 0.42f, 0.42f, 0.14f);
        p.Fill(square.Grow(0.03f), new Color(0.55f, 0.55f, 0.55f));
        p.Fill(square, White);
        p.Fill(Shape.Ellipse(0.38f, 0.3f, 0.2f, 0.08f, -20f).Intersect(square), new Color(1f, 1f, 1f, 0.35f));
    });

    /// <summary>The mark of the chosen swatch: a white ring with a tick, readable on every colour.</summary>
    public static Sprite Selected => Cached("swatch-selected", p =>
    {
        var ring = Shape.Box(0.5f, 0.5f, 0.46f, 0.46f, 0.17f).Outline(0.035f);
        p.Fill(ring.Grow(0.02f), Ink);
        p.Fill(ring, White);
        var tick = Shape.Polyline(0.06f, new Vector2(0.3f, 0.5f), new Vector2(0.44f, 0.64f), new Vector2(0.7f, 0.36f));
        p.Fill(tick.Grow(0.03f), Ink);
        p.Fill(tick, White);
    });

    /// <summary>A padlock.</summary>
    public static Sprite Lock => Cached("lock", p =>
    {
        var shackle = Shape.Arc(new Vector2(0.5f, 0.42f), 0.17f, 180f, 360f, 0.055f).Union(Shape.Segment(0.33f, 0.42f, 0.33f, 0.5f, 0.055f)).Union(Shape.Segment(0.67f, 0.42f, 0.67f, 0.5f, 0.055f));
        p.Fill(shackle.Grow(0.025f), Ink);
        p.Fill(shackle, Silver);
        var body = Shape.Box(0.5f, 0.66f, 0.27f, 0.2f, 0.06f);
        p.Outlined(body, Gold, Ink, 0.03f);
        p.Fill(Shape.Circle(0.5f, 0.63f, 0.05f).Union(Shape.Box(0.5f, 0.7f, 0.02f, 0.06f)), Darker(GoldDark, 0.3f));
    });
}
