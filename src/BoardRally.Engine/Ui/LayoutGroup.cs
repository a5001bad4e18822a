using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

public readonly record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>Overrides how a layout group sizes this element, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: not set.</summary>
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public bool ignoreLayout;
    protected override bool WantsUpdate => false;
}

/// <summary>
/// Arranges the active children of its element (rows, columns or a grid) from the top-left, and with
/// <see cref="fitContent"/> grows or shrinks its own rectangle to hold them, so a scroll view's content
/// can be filled with items in code. Groups are applied deepest first before the UI is routed or drawn.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Resizes this rectangle along the flow (height for columns and grids, width for rows).</summary>
    public bool fitContent;

    protected override bool WantsUpdate => false;
    protected override void Awake() => UiUtil.EnsureRectTransform(gameObject);

    public RectTransform rectTransform => UiUtil.EnsureRectTransform(gameObject);

    /// <summary>Width and height the children need, padding included.</summary>
    public Vector2 ContentSize() => ContentSize(rectTransform.rect, LayoutChildren());

    protected abstract Vector2 ContentSize(Rect own, List<RectTransform> kids);

    internal abstract void Apply();

    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in gameObject.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            if (child.GetComponent<RectTransform>() is { } rt) list.Add(rt);
        }
        return list;
    }

    protected void Fit(int axis, float needed) => rectTransform.SetSizeWithCurrentAnchors(axis, needed);

    /// <summary>Puts a child at (left, top) from this rectangle's top-left corner, with the given size.</summary>
    protected static void Place(RectTransform child, float left, float top, float w, float h)
    {
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(left + w * child.pivot.X, -(top + h * (1f - child.pivot.Y)));
    }

    protected static float PreferredSize(RectTransform rt, int axis, Rect parent)
    {
        var le = rt.GetComponent<LayoutElement>();
        float set = le is null ? -1f : axis == 0 ? le.preferredWidth : le.preferredHeight;
        if (set >= 0) return set;
        if (rt.GetComponent<LayoutGroup>() is { fitContent: true } g) return axis == 0 ? g.ContentSize().X : g.ContentSize().Y;
        if (rt.GetComponent<Text>() is { } t) return axis == 0 ? t.preferredWidth : t.preferredHeight;
        var size = rt.SizeWithin(parent);
        return axis == 0 ? size.X : size.Y;
    }
}

/// <summary>Children one under the other.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Children take the inner width.</summary>
    public bool childControlWidth = true;
    /// <summary>Children take their preferred height (a layout element, a fitting group or a text's height).</summary>
    public bool childControlHeight;

    protected override Vector2 ContentSize(Rect own, List<RectTransform> kids)
    {
        float h = padding.top + padding.bottom + spacing * Math.Max(0, kids.Count - 1);
        float w = 0;
        foreach (var k in kids) { h += Height(k, own); w = MathF.Max(w, PreferredSize(k, 0, own)); }
        return new Vector2(w + padding.left + padding.right, h);
    }

    private float Height(RectTransform k, Rect own) => childControlHeight ? PreferredSize(k, 1, own) : k.SizeWithin(own).Y;

    internal override void Apply()
    {
        var kids = LayoutChildren();
        var r = rectTransform.rect;
        float needed = ContentSize(r, kids).Y;
        if (fitContent) { Fit(1, needed); r = rectTransform.rect; }
        float innerW = r.width - padding.left - padding.right;
        float total = needed - padding.top - padding.bottom;
        float top = padding.top + MathF.Max(0, r.height - padding.top - padding.bottom - total) * childAlignment.VerticalFromTop();
        foreach (var k in kids)
        {
            float h = Height(k, r);
            float w = childControlWidth ? innerW : k.SizeWithin(r).X;
            Place(k, padding.left + (innerW - w) * childAlignment.Horizontal(), top, w, h);
            top += h + spacing;
        }
    }
}

/// <summary>Children side by side.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    /// <summary>Children take the inner height.</summary>
    public bool childControlHeight = true;

    protected override Vector2 ContentSize(Rect own, List<RectTransform> kids)
    {
        float w = padding.left + padding.right + spacing * Math.Max(0, kids.Count - 1);
        float h = 0;
        foreach (var k in kids) { w += Width(k, own); h = MathF.Max(h, PreferredSize(k, 1, own)); }
        return new Vector2(w, h + padding.top + padding.bottom);
    }

    private float Width(RectTransform k, Rect own) => childControlWidth ? PreferredSize(k, 0, own) : k.SizeWithin(own).X;

    internal override void Apply()
    {
        var kids = LayoutChildren();
        var r = rectTransform.rect;
        float needed = ContentSize(r, kids).X;
        if (fitContent) { Fit(0, needed); r = rectTransform.rect; }
        float innerH = r.height - padding.top - padding.bottom;
        float total = needed - padding.left - padding.right;
        float left = padding.left + MathF.Max(0, r.width - padding.left - padding.right - total) * childAlignment.Horizontal();
        foreach (var k in kids)
        {
            float w = Width(k, r);
            float h = childControlHeight ? innerH : k.SizeWithin(r).Y;
            Place(k, left, padding.top + (innerH - h) * childAlignment.VerticalFromTop(), w, h);
            left += w + spacing;
        }
    }
}

/// <summary>Cells of one size, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int constraintCount;

    public int Columns => ColumnsIn(rectTransform.rect);

    private int ColumnsIn(Rect own)
    {
        if (constraintCount > 0) return constraintCount;
        float inner = own.width - padding.left - padding.right;
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / Math.Max(1f, cellSize.X + spacing.X) + 0.001f));
    }

    protected override Vector2 ContentSize(Rect own, List<RectTransform> kids)
    {
        int n = kids.Count, all = ColumnsIn(own), cols = Math.Min(all, Math.Max(1, n));
        int rows = (n + all - 1) / all;
        return new Vector2(
            padding.left + padding.right + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    internal override void Apply()
    {
        var kids = LayoutChildren();
        var r = rectTransform.rect;
        float needed = ContentSize(r, kids).Y;
        if (fitContent) { Fit(1, needed); r = rectTransform.rect; }
        int cols = ColumnsIn(r);
        int usedCols = Math.Min(cols, Math.Max(1, kids.Count));
        float blockW = usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float blockH = needed - padding.top - padding.bottom;
        float left = padding.left + MathF.Max(0, r.width - padding.left - padding.right - blockW) * childAlignment.Horizontal();
        float top = padding.top + MathF.Max(0, r.height - padding.top - padding.bottom - blockH) * childAlignment.VerticalFromTop();
        for (int i = 0; i < kids.Count; i++)
            Place(kids[i], left + i % cols * (cellSize.X + spacing.X), top + i / cols * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
    }
}

/// <summary>The layout pass run before routing and drawing.</summary>
public static class UiLayout
{
    public static void Rebuild(World world)
    {
        var groups = world.FindComponents<LayoutGroup>();
        if (groups.Count > 1) groups.Sort((a, b) => Depth(b.gameObject).CompareTo(Depth(a.gameObject)));
        foreach (var g in groups)
            if (g.IsActiveAndEnabled) g.Apply();
        foreach (var s in world.FindComponents<ScrollView>())
            if (s.IsActiveAndEnabled) s.ClampContent();
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
