using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>Something the UI renderer draws in an element's rectangle, and that the pointer can hit.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this graphic (and so stop it reaching what is under it).</summary>
    public bool raycastTarget = true;

    /// <summary>The widget whose state (pressed, highlighted, disabled) tints this graphic.</summary>
    internal Selectable? tintSource;

    protected override bool WantsUpdate => false;

    protected override void Awake() => UiUtil.EnsureRectTransform(gameObject);

    public RectTransform rectTransform => UiUtil.EnsureRectTransform(gameObject);

    /// <summary>The colour multiplier of the widget state (white when no widget drives this graphic).</summary>
    public Color stateTint => tintSource is { IsDestroyed: false } s ? s.CurrentTint : Color.white;
}

/// <summary>A picture or a plain (optionally rounded) colour, stretched, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public float fillAmount = 1f;
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (letterboxed, centred).</summary>
    public bool preserveAspect;

    /// <summary>Corner radius in units for rounded rectangles (plain colour or the sprite's outline).</summary>
    public float cornerRadius;

    /// <summary>Sliced: the unstretched borders in sprite pixels (left, bottom, right, top).</summary>
    public Vector4 border;

    public Color outlineColor = Color.clear;
    public float outlineWidth;

    /// <summary>The rectangle the picture occupies inside <paramref name="r"/> (letterboxed when preserving aspect).</summary>
    public Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite is null || sprite.rect.width <= 0 || sprite.rect.height <= 0 || r.IsEmpty) return r;
        float aspect = sprite.rect.width / (float)sprite.rect.height;
        float w = r.width, h = r.width / aspect;
        if (h > r.height) { h = r.height; w = h * aspect; }
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }

    /// <summary>
    /// The visible polygon of a filled image (points in <paramref name="r"/>'s space, counter-clockwise is not
    /// guaranteed). Horizontal and vertical fills give a rectangle; a radial fill gives a fan around the centre.
    /// An empty list means nothing is visible.
    /// </summary>
    public List<Vector2> FillPolygon(Rect r)
    {
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        var pts = new List<Vector2>();
        if (amount <= 0f || r.IsEmpty) return pts;
        if (type != Type.Filled || fillMethod != FillMethod.Radial360 || amount >= 1f)
        {
            var fr = FillRect(r);
            pts.Add(fr.min); pts.Add(new Vector2(fr.xMax, fr.yMin)); pts.Add(fr.max); pts.Add(new Vector2(fr.xMin, fr.yMax));
            return pts;
        }
        // Angles measured clockwise from "up" in screen space (y up), starting at the origin edge.
        float start = (fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = 360f * amount * (fillClockwise ? 1f : -1f);
        pts.Add(r.center);
        // Between two consecutive angles the border is one straight edge, so the start, the end and the
        // corners the sweep passes are all the points the fan needs.
        var steps = new List<float> { 0f, MathF.Abs(sweep) };
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float cornerA = MathF.Atan2(hw, hh) * 180f / MathF.PI; // clockwise from up to the upper-right corner
        foreach (var corner in new[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA })
        {
            float along = fillClockwise ? corner - start : start - corner;
            along = ((along % 360f) + 360f) % 360f;
            if (along > 0f && along < MathF.Abs(sweep)) steps.Add(along);
        }
        steps.Sort();
        foreach (var along in steps)
            pts.Add(BoxPoint(r, start + (fillClockwise ? along : -along)));
        return pts;
    }

    /// <summary>The rectangle a horizontal or vertical fill leaves visible (the whole rectangle otherwise).</summary>
    public Rect FillRect(Rect r)
    {
        if (type != Type.Filled || fillMethod == FillMethod.Radial360) return r;
        float a = Math.Clamp(fillAmount, 0f, 1f);
        return fillMethod == FillMethod.Horizontal
            ? fillOrigin == 1 ? new Rect(r.xMax - r.width * a, r.y, r.width * a, r.height) : new Rect(r.x, r.y, r.width * a, r.height)
            : fillOrigin == 1 ? new Rect(r.x, r.yMax - r.height * a, r.width, r.height * a) : new Rect(r.x, r.y, r.width, r.height * a);
    }

    // The point where a ray from the centre at the angle (clockwise from up) meets the rectangle's border.
    private static Vector2 BoxPoint(Rect r, float degreesClockwiseFromUp)
    {
        float rad = degreesClockwiseFromUp * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return r.center + d * MathF.Min(tx, ty);
    }
}

/// <summary>The inline pictures of text, addressed by <c>&lt;sprite=N&gt;</c>.</summary>
public sealed class SpriteAsset
{
    public List<Sprite> sprites { get; } = new();

    public Sprite? Get(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;

    /// <summary>Width over height of the picture; 1 for a missing one, so layout keeps a square gap.</summary>
    public float Aspect(int index)
    {
        var s = Get(index);
        return s is null || s.rect.height <= 0 ? 1f : s.rect.width / (float)s.rect.height;
    }
}
