using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>
/// One graphic to draw, with what its ancestors impose: the clip rectangle of masks above it,
/// the product of canvas-group alphas, and whether the pointer may hit it.
/// </summary>
public readonly record struct UiDrawItem(Graphic graphic, Rect screenRect, Rect clip, bool clipped, float alpha, bool blocksRaycasts);

/// <summary>
/// Every visible graphic of every active canvas in painter's order: canvases by sorting order (ties in
/// scene order), within a canvas depth first in sibling order. The renderer draws it first to last and the
/// pointer tests it last to first, so both agree on what is on top.
/// </summary>
public static class UiDrawList
{
    public static List<UiDrawItem> Build(World world, List<UiDrawItem>? into = null)
    {
        UiLayout.Rebuild(world);
        // It runs twice a frame (the pointer's tests and the drawing): its lists are kept between runs.
        var s = scratch ??= new Scratch();
        var layers = s.layers;
        var pending = s.pending;
        layers.Clear();
        pending.Clear();
        world.FindComponents(s.canvases);
        foreach (var c in s.canvases)
            if (c.IsActiveAndEnabled && c.isRootCanvas) pending.Add((c.gameObject, State.Root));
        s.canvases.Clear();

        for (int i = 0; i < pending.Count; i++)
        {
            var (root, state) = pending[i];
            if (s.itemLists.Count <= i) s.itemLists.Add(new List<UiDrawItem>());
            var items = s.itemLists[i];
            items.Clear();
            var canvas = root.GetComponent<Canvas>()!;
            layers.Add((canvas.sortingOrder, i, items));
            if (RectTransform.TryResolve(root, out var frame)) Visit(root, frame, state, items, pending, isLayerRoot: true);
        }
        layers.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        var result = into ?? new List<UiDrawItem>();
        result.Clear();
        foreach (var l in layers) result.AddRange(l.items);
        foreach (var l in layers) l.items.Clear();
        layers.Clear();
        pending.Clear();
        return result;
    }

    [ThreadStatic] private static Scratch? scratch;

    private sealed class Scratch
    {
        public readonly List<(int order, int seq, List<UiDrawItem> items)> layers = new();
        public readonly List<(SceneObject root, State state)> pending = new();
        public readonly List<List<UiDrawItem>> itemLists = new();
        public readonly List<Canvas> canvases = new();
    }

    private readonly record struct State(Rect clip, bool clipped, float alpha, bool blocks)
    {
        public static readonly State Root = new(Rect.Infinite, false, 1f, true);
    }

    // Frames are passed down the tree, so each element's rectangle is computed once from its parent's.
    private static void Visit(SceneObject o, RectTransform.Frame frame, State st, List<UiDrawItem> items, List<(SceneObject, State)> pending, bool isLayerRoot)
    {
        if (!o.ActiveInHierarchy) return;
        // One pass over the components: this runs for every UI object twice a frame.
        Canvas? canvas = null;
        RectMask2D? mask = null;
        bool hasGraphic = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c: canvas = c; break;
                case RectMask2D m when m.IsActiveAndEnabled: mask = m; break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    st = st with { alpha = st.alpha * Math.Clamp(g.alpha, 0f, 1f), blocks = st.blocks && g.blocksRaycasts };
                    break;
                case Graphic: hasGraphic = true; break;
            }
        }
        if (canvas != null && !canvas.Enabled) return;
        if (!isLayerRoot && canvas is { overrideSorting: true })
        {
            pending.Add((o, st));
            return;
        }
        var screen = frame.ToScreen(frame.localRect);
        if (mask != null) st = st with { clip = st.clip.Intersect(screen), clipped = true };
        if (hasGraphic)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                    items.Add(new UiDrawItem(g, screen, st.clip, st.clipped, st.alpha, st.blocks));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.GetComponent<RectTransform>();
            Visit(child, rt is null ? frame : rt.Within(frame), st, items, pending, isLayerRoot: false);
        }
    }
}
