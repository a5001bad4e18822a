using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle, in canvas units.
/// The anchors are fractions of the parent's rectangle; the pivot is the fraction of this rectangle that
/// sits at the anchor reference point plus <see cref="anchoredPosition"/>; <see cref="sizeDelta"/> is the size
/// beyond the distance between the anchors. The object's Transform supplies the scale (x, y) and stores the
/// anchored position in its local position, so position and scale animations of the transform move UI too.
/// Rectangles are computed on demand from the current screen size, so a resized window lays out at once.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    protected override bool WantsUpdate => false;

    public Vector2 anchoredPosition
    {
        get { var p = transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => transform.LocalPosition = new Vector3(value, transform.LocalPosition.Z);
    }

    public Vector2 localScale
    {
        get { var s = transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => transform.LocalScale = new Vector3(value, transform.LocalScale.Z);
    }

    /// <summary>Distance from the lower-left anchor to the lower-left corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Distance from the upper-right anchor to the upper-right corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors on the parent's corners with the given insets (units) from its edges.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (!TryResolve(gameObject, out var parentFrame, parentOnly: true)) { sizeDelta = Set(sizeDelta, axis, size); return; }
        var pr = parentFrame.localRect;
        float span = axis == 0 ? pr.width * (anchorMax.X - anchorMin.X) : pr.height * (anchorMax.Y - anchorMin.Y);
        sizeDelta = Set(sizeDelta, axis, size - span);
    }

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>This rectangle in its own units, relative to the pivot (so x, y are usually negative).</summary>
    public Rect rect => TryResolve(gameObject, out var f) ? f.localRect : new Rect(-sizeDelta.X * pivot.X, -sizeDelta.Y * pivot.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>The rectangle on screen in pixels (origin bottom-left); empty when not under a canvas.</summary>
    public Rect ScreenRect => TryResolve(gameObject, out var f) ? f.ToScreen(f.localRect) : default;

    /// <summary>Screen pixels per unit of this element (the canvas scale times the scales up the tree).</summary>
    public Vector2 ScreenScale => TryResolve(gameObject, out var f) ? f.scale : Vector2.One;

    /// <summary>The pivot's position on screen.</summary>
    public Vector2 ScreenPivot => TryResolve(gameObject, out var f) ? f.origin : Vector2.Zero;

    /// <summary>Converts a screen point to this element's units, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        if (!TryResolve(gameObject, out var f)) return screen;
        return new Vector2(
            f.scale.X == 0 ? 0 : (screen.X - f.origin.X) / f.scale.X,
            f.scale.Y == 0 ? 0 : (screen.Y - f.origin.Y) / f.scale.Y);
    }

    public Vector2 LocalToScreen(Vector2 local) => TryResolve(gameObject, out var f) ? f.origin + f.scale * local : local;

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>The outermost canvas above (or on) this element, which decides its scale and sorting.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var o = Owner; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Total rotation about z in degrees, summed up to the canvas (drawing only; hit tests ignore it).</summary>
    public float ScreenRotationDegrees
    {
        get
        {
            float r = 0;
            for (var o = Owner; o != null; o = o.Parent)
            {
                r += o.Transform.LocalEulerAngles.Z;
                if (o.GetComponent<Canvas>() is { isRootCanvas: true }) break;
            }
            return r;
        }
    }

    /// <summary>Maps an element's local units (relative to its pivot) to screen pixels.</summary>
    internal readonly record struct Frame(Vector2 origin, Vector2 scale, Rect localRect)
    {
        public Rect ToScreen(Rect r)
        {
            float x0 = origin.X + scale.X * r.xMin, x1 = origin.X + scale.X * r.xMax;
            float y0 = origin.Y + scale.Y * r.yMin, y1 = origin.Y + scale.Y * r.yMax;
            return Rect.MinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    internal static bool TryResolve(SceneObject o, out Frame frame, bool parentOnly = false)
    {
        if (parentOnly)
        {
            frame = default;
            return o.GetComponent<Canvas>() is not { isRootCanvas: true } && o.Parent != null && TryResolve(o.Parent, out frame);
        }

        var canvas = o.GetComponent<Canvas>();
        if (canvas is { isRootCanvas: true })
        {
            var screen = o.World.Screen;
            float k = canvas.scaleFactor;
            var size = new Vector2(screen.width / k, screen.height / k);
            frame = new Frame(new Vector2(screen.width * 0.5f, screen.height * 0.5f), new Vector2(k, k),
                new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y));
            return true;
        }

        frame = default;
        if (o.Parent is null || !TryResolve(o.Parent, out var pf)) return false;
        var rt = o.GetComponent<RectTransform>();
        if (rt is null) { frame = pf; return true; } // plain objects between UI elements pass their parent's rectangle on
        frame = rt.Within(pf);
        return true;
    }

    /// <summary>This element's size inside a parent rectangle of the given size (no tree walk).</summary>
    internal Vector2 SizeWithin(Rect parent) =>
        new(parent.width * (anchorMax.X - anchorMin.X) + sizeDelta.X, parent.height * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);

    internal Frame Within(Frame parent)
    {
        var pr = parent.localRect;
        float ax0 = pr.x + pr.width * anchorMin.X, ax1 = pr.x + pr.width * anchorMax.X;
        float ay0 = pr.y + pr.height * anchorMin.Y, ay1 = pr.y + pr.height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        var pos = anchoredPosition;
        var pivotInParent = new Vector2(ax0 + (ax1 - ax0) * pivot.X + pos.X, ay0 + (ay1 - ay0) * pivot.Y + pos.Y);
        return new Frame(parent.origin + parent.scale * pivotInParent, parent.scale * localScale,
            new Rect(-w * pivot.X, -h * pivot.Y, w, h));
    }
}
