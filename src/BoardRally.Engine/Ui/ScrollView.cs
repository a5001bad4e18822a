using BoardRally.Engine.Scenes;
using System.Numerics;

namespace BoardRally.Engine.Ui;

/// <summary>
/// Shows a part of a larger <see cref="content"/> (a child of <see cref="viewport"/>, which should carry a
/// <see cref="RectMask2D"/>), moved by dragging and by the wheel and kept inside its bounds: content taller than
/// the viewport never leaves a gap at either end; shorter content sits at the top (at the left sideways).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; this element's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Units moved per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Coasting speed in units per second.</summary>
    public Vector2 velocity;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    private bool dragging;

    protected override void Awake() => UiUtil.EnsureRectTransform(gameObject);

    public RectTransform rectTransform => UiUtil.EnsureRectTransform(gameObject);
    private RectTransform View => viewport ?? rectTransform;

    public bool isDragging => dragging;

    /// <summary>0 is the left end, 1 the right end; 1 when there is nothing to scroll.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 is the top, 0 the bottom; 1 when there is nothing to scroll.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content is null) return;
        var delta = e.delta / ParentScale();
        var moved = MoveBy(Mask(delta));
        float dt = World.Time.unscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, moved / dt, Math.Clamp(dt * 10f, 0f, 1f));
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        var wheel = e.scrollDelta;
        // A sideways list scrolls with the ordinary wheel too.
        var step = vertical ? new Vector2(-wheel.X, -wheel.Y) : new Vector2(wheel.Y - wheel.X, 0f);
        velocity = Vector2.Zero;
        MoveBy(Mask(step * scrollSensitivity));
    }

    protected internal override void Update()
    {
        if (dragging || !inertia || velocity == Vector2.Zero || content is null) return;
        float dt = World.Time.unscaledDeltaTime;
        var wanted = velocity * dt;
        var moved = MoveBy(wanted);
        // Stop coasting on an axis that ran into an end.
        if (MathF.Abs(moved.X - wanted.X) > 1e-3f) velocity.X = 0;
        if (MathF.Abs(moved.Y - wanted.Y) > 1e-3f) velocity.Y = 0;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
    }

    /// <summary>Moves the content (units of its parent), then keeps it in bounds; returns the movement kept.</summary>
    public Vector2 MoveBy(Vector2 delta)
    {
        if (content is null) return Vector2.Zero;
        var before = content.anchoredPosition;
        var normalizedBefore = normalizedPosition;
        content.anchoredPosition = before + delta;
        ClampContent();
        var moved = content.anchoredPosition - before;
        if (normalizedPosition != normalizedBefore) onValueChanged.Invoke(normalizedPosition);
        return moved;
    }

    /// <summary>Pulls the content back inside the viewport on the scrolling axes.</summary>
    public void ClampContent()
    {
        if (content is null) return;
        var vp = View.ScreenRect;
        var c = content.ScreenRect;
        var fix = Vector2.Zero;
        if (vertical)
        {
            if (c.height <= vp.height || c.yMax < vp.yMax) fix.Y = vp.yMax - c.yMax;
            else if (c.yMin > vp.yMin) fix.Y = vp.yMin - c.yMin;
        }
        if (horizontal)
        {
            if (c.width <= vp.width || c.xMin > vp.xMin) fix.X = vp.xMin - c.xMin;
            else if (c.xMax < vp.xMax) fix.X = vp.xMax - c.xMax;
        }
        if (MathF.Abs(fix.X) > 1e-4f || MathF.Abs(fix.Y) > 1e-4f)
            content.anchoredPosition += fix / ParentScale();
    }

    private Vector2 Mask(Vector2 d) => new(horizontal ? d.X : 0f, vertical ? d.Y : 0f);

    // Screen pixels per unit of the content's parent, where anchoredPosition lives.
    private Vector2 ParentScale()
    {
        var s = content!.ScreenScale;
        var own = content.localScale;
        var p = new Vector2(own.X == 0 ? s.X : s.X / own.X, own.Y == 0 ? s.Y : s.Y / own.Y);
        return new Vector2(p.X == 0 ? 1 : MathF.Abs(p.X), p.Y == 0 ? 1 : MathF.Abs(p.Y));
    }

    private float Normalized(int axis)
    {
        if (content is null) return 1f;
        var vp = View.ScreenRect;
        var c = content.ScreenRect;
        if (axis == 1)
        {
            float range = c.height - vp.height;
            return range <= 0.5f ? 1f : Math.Clamp((vp.yMin - c.yMin) / range, 0f, 1f);
        }
        float rangeX = c.width - vp.width;
        return rangeX <= 0.5f ? 1f : Math.Clamp((vp.xMin - c.xMin) / rangeX, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null) return;
        var vp = View.ScreenRect;
        var c = content.ScreenRect;
        value = Math.Clamp(value, 0f, 1f);
        var px = axis == 1
            ? new Vector2(0, vp.yMin - value * (c.height - vp.height) - c.yMin)
            : new Vector2(vp.xMin - value * (c.width - vp.width) - c.xMin, 0);
        MoveBy(px / ParentScale());
    }
}
