using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Tests.Ui;

/// <summary>
/// Judges what is on screen from the laid-out UI tree, the way a player would see it: text that does not fit
/// its box or is cut by a mask or the window edge, a control outside the window or on top of another control,
/// text under a control or a picture it does not belong to, and panels over the board's fields.
/// Only what the player can reach is judged: everything drawn after the last full-window blocker (a dialog's
/// dimmed backdrop) and, in the match, the board beneath.
/// </summary>
public static class LayoutCheck
{
    private const float SLACK = 1.5f; // pixels of rounding forgiven at every edge

    public static List<string> Problems(World world, IReadOnlyList<(string name, Vector2 screen)>? fields = null)
    {
        var problems = new List<string>();
        var items = UiDrawList.Build(world);
        var window = new Rect(0, 0, world.Screen.width, world.Screen.height);

        // Everything under the last full-window blocker is out of the player's reach.
        int live = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.blocksRaycasts && it.graphic.raycastTarget && Visible(it) && Covers(it.screenRect, window)) live = i;
        }
        // An open drop-down list takes the pointer until it closes.
        foreach (var dd in world.FindComponents<Dropdown>())
            if (dd.ListObject is { } list)
                for (int i = live; i < items.Count; i++)
                    if (IsAncestor(list, items[i].graphic.gameObject)) { live = i; break; }

        var texts = new List<(UiDrawItem item, Rect content)>();
        var pictures = new List<(UiDrawItem item, int index)>();
        var controls = new List<(Selectable control, Rect visible, Rect full)>();
        var seenControls = new HashSet<Selectable>();
        var controlIndex = new Dictionary<Selectable, int>();
        for (int i = live; i < items.Count; i++)
        {
            var it = items[i];
            if (!Visible(it)) continue;
            if (it.graphic is Text t)
            {
                if (string.IsNullOrWhiteSpace(t.text)) continue;
                var content = ContentRect(t, it.screenRect);
                if (content.IsEmpty) continue;
                if (FullyClipped(it, content)) continue; // scrolled out of view
                texts.Add((it, content));
                var layout = t.GetLayout();
                if (!layout.fits || layout.truncated)
                    problems.Add($"text '{Short(t.text)}' ({Path(t.gameObject)}) does not fit its box");
                // A list that scrolls shows only the part of its last row inside its mask.
                var seen = it.clipped && InScrollContent(t.gameObject) ? content.Intersect(it.clip) : content;
                if (!Inside(seen, window))
                    problems.Add($"text '{Short(t.text)}' ({Path(t.gameObject)}) runs off the window");
                else if (it.clipped && !Inside(content, it.clip) && !InScrollContent(t.gameObject))
                    problems.Add($"text '{Short(t.text)}' ({Path(t.gameObject)}) is cut by its frame");
            }
            else if (it.graphic is Image && it.graphic.color.a > 0.1f) pictures.Add((it, i));

            if (Owner(it.graphic.gameObject) is { } sel && it.graphic == TargetOf(sel) && seenControls.Add(sel) && sel.IsInteractable())
            {
                var visible = it.clipped ? it.screenRect.Intersect(it.clip) : it.screenRect;
                if (visible.IsEmpty) continue;
                controls.Add((sel, visible, it.screenRect));
                controlIndex[sel] = i;
                if (!Inside(visible, window))
                    problems.Add($"control {Path(sel.gameObject)} lies outside the window");
                else if (ScrollContentOf(sel.gameObject) is { } scroll && !Inside(it.screenRect, scroll.ScreenRect))
                    problems.Add($"control {Path(sel.gameObject)} cannot be scrolled into view");
            }
        }

        for (int a = 0; a < controls.Count; a++)
            for (int b = a + 1; b < controls.Count; b++)
            {
                var (ca, ra, _) = controls[a];
                var (cb, rb, _) = controls[b];
                if (Related(ca.gameObject, cb.gameObject)) continue;
                if (Area(ra.Intersect(rb)) > 4)
                    problems.Add($"controls {Path(ca.gameObject)} and {Path(cb.gameObject)} overlap");
            }

        // Nothing but its own parts may be drawn over a control.
        foreach (var (sel, visible, _) in controls)
            foreach (var (pi, index) in pictures)
                if (index > controlIndex[sel] && !Related(pi.graphic.gameObject, sel.gameObject)
                    && Area(visible.Intersect(Clipped(pi))) > 0.15f * Area(visible))
                {
                    problems.Add($"control {Path(sel.gameObject)} is covered by {Path(pi.graphic.gameObject)}");
                    break;
                }

        // A text lies on its own panel (drawn before it, an ancestor's) and no word of it may be covered by
        // anything drawn after it but its own decorations. A text on a control it does not belong to is hidden too.
        foreach (var (ti, content) in texts)
        {
            int textIndex = items.IndexOf(ti);
            var to = ti.graphic.gameObject;
            var words = WordRects((Text)ti.graphic, ti.screenRect);
            foreach (var (pi, index) in pictures)
            {
                var po = pi.graphic.gameObject;
                if (Related(po, to)) continue;
                var over = Clipped(pi);
                if (!words.Exists(w => Area(w.Intersect(over)) > 0.3f * MathF.Min(Area(w), w.height * w.height))) continue; // about a letter
                if (index > textIndex && !SameControl(po, to))
                    problems.Add($"text '{Short(((Text)ti.graphic).text)}' ({Path(to)}) is covered by {Path(po)}");
                else if (index < textIndex && Owner(po) is { } sel && TargetOf(sel) == pi.graphic && !IsAncestor(sel.gameObject, to)
                    && !OnOwnPanel(to, pictures, index, textIndex, content))
                    problems.Add($"text '{Short(((Text)ti.graphic).text)}' ({Path(to)}) lies on the control {Path(sel.gameObject)}");
            }
        }

        if (fields != null)
            foreach (var (name, p) in fields)
            {
                if (!window.Contains(p)) { problems.Add($"field {name} lies outside the window"); continue; }
                foreach (var (pi, _) in pictures)
                    if (!Covers(pi.screenRect, window) && Clipped(pi).Contains(p))
                    {
                        problems.Add($"{Path(pi.graphic.gameObject)} covers the board's field {name}");
                        break;
                    }
            }
        return problems.Distinct().ToList();
    }

    /// <summary>Whether a text sits on a picture of its own drawn after a given one (a badge over a button).</summary>
    private static bool OnOwnPanel(SceneObject text, List<(UiDrawItem item, int index)> pictures, int after, int textIndex, Rect content)
    {
        foreach (var (pi, index) in pictures)
            if (index > after && index < textIndex && IsAncestor(pi.graphic.gameObject, text) && Area(content.Intersect(Clipped(pi))) > 0.5f * Area(content))
                return true;
        return false;
    }

    private static bool Visible(UiDrawItem it) => it.alpha > 0.05f && it.graphic.color.a > 0.02f && !it.screenRect.IsEmpty;

    private static Rect Clipped(UiDrawItem it) => it.clipped ? it.screenRect.Intersect(it.clip) : it.screenRect;

    private static bool FullyClipped(UiDrawItem it, Rect content) => it.clipped && content.Intersect(it.clip).IsEmpty;

    private static bool Covers(Rect r, Rect window) => r.xMin <= window.xMin + 1 && r.yMin <= window.yMin + 1 && r.xMax >= window.xMax - 1 && r.yMax >= window.yMax - 1;

    private static bool Inside(Rect r, Rect frame) =>
        r.xMin >= frame.xMin - SLACK && r.yMin >= frame.yMin - SLACK && r.xMax <= frame.xMax + SLACK && r.yMax <= frame.yMax + SLACK;

    private static float Area(Rect r) => r.IsEmpty ? 0 : r.width * r.height;

    /// <summary>Where the laid-out lines actually are, in screen pixels (y up).</summary>
    private static Rect ContentRect(Text t, Rect box)
    {
        var layout = t.GetLayout();
        if (layout.runs.Count == 0) return default;
        var k = t.rectTransform.ScreenScale;
        float kx = MathF.Abs(k.X), ky = MathF.Abs(k.Y);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var run in layout.runs)
        {
            if (run.width <= 0 || string.IsNullOrWhiteSpace(run.text) && run.kind == TextRunKind.Text) continue;
            x0 = MathF.Min(x0, run.x);
            x1 = MathF.Max(x1, run.x + run.width);
            y0 = MathF.Min(y0, run.y);
            y1 = MathF.Max(y1, run.y + run.height);
        }
        if (x0 > x1) return default;
        // Runs are placed from the box's top-left corner, y down.
        return Rect.MinMax(box.xMin + x0 * kx, box.yMax - y1 * ky, box.xMin + x1 * kx, box.yMax - y0 * ky);
    }

    /// <summary>Every placed run (a line or a part of one in one style) of a text, in screen pixels (y up).</summary>
    private static List<Rect> WordRects(Text t, Rect box)
    {
        var k = t.rectTransform.ScreenScale;
        float kx = MathF.Abs(k.X), ky = MathF.Abs(k.Y);
        var list = new List<Rect>();
        foreach (var run in t.GetLayout().runs)
            if (run.width > 0 && !(run.kind == TextRunKind.Text && string.IsNullOrWhiteSpace(run.text)))
                list.Add(Rect.MinMax(box.xMin + run.x * kx, box.yMax - (run.y + run.height) * ky, box.xMin + (run.x + run.width) * kx, box.yMax - run.y * ky));
        return list;
    }

    private static Selectable? Owner(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Selectable>() is { } s) return s;
        return null;
    }

    private static Graphic? TargetOf(Selectable s) => s.targetGraphic ?? s.GetComponent<Graphic>();

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    private static bool Related(SceneObject a, SceneObject b) => IsAncestor(a, b) || IsAncestor(b, a);

    private static bool SameControl(SceneObject a, SceneObject b) => Owner(a) is { } s && s == Owner(b);

    /// <summary>The content of the scroll view an object sits in, if any.</summary>
    private static RectTransform? ScrollContentOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { content: { } content } && IsAncestor(content.gameObject, o)) return content;
        return null;
    }

    private static bool InScrollContent(SceneObject o) => ScrollContentOf(o) != null;

    private static string Short(string s) => s.Length <= 40 ? s.Replace("\n", " ") : s[..40].Replace("\n", " ") + "…";

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null && names.Count < 4; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
