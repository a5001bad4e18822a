using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Ui;

/// <summary>
/// Says that a list goes on: a small "more" tab at each edge of the view beyond which there is more content,
/// gone once that end is reached. Every list made by <see cref="UiKit.Scroll"/> has one.
/// </summary>
public sealed class ScrollCue : Component
{
    public const float HEIGHT = 44;
    public ScrollView? scroll;
    public SceneObject? before, after;

    /// <summary>Whether there is content past the start (top or left) and past the end (bottom or right).</summary>
    public (bool before, bool after) More()
    {
        if (scroll?.content is not { } content) return (false, false);
        var view = (scroll.viewport ?? scroll.rectTransform).ScreenRect;
        var c = content.ScreenRect;
        const float SLACK = 2f;
        return scroll.vertical
            ? (c.yMax > view.yMax + SLACK, c.yMin < view.yMin - SLACK)
            : (c.xMin < view.xMin - SLACK, c.xMax > view.xMax + SLACK);
    }

    protected override void Update()
    {
        var (b, a) = More();
        if (before != null && before.ActiveSelf != b) before.SetActive(b);
        if (after != null && after.ActiveSelf != a) after.SetActive(a);
    }

    public static ScrollCue Add(ScrollView scroll)
    {
        var cue = scroll.gameObject.AddComponent<ScrollCue>();
        cue.scroll = scroll;
        bool vertical = scroll.vertical;
        cue.before = Tab(scroll.gameObject, "MoreBefore", vertical ? "▲" : "◀", vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f), vertical);
        cue.after = Tab(scroll.gameObject, "MoreAfter", vertical ? "▼ more" : "more ▶", vertical ? new Vector2(0.5f, 0) : new Vector2(1, 0.5f), vertical);
        return cue;
    }

    private static SceneObject Tab(SceneObject parent, string name, string text, Vector2 edge, bool vertical)
    {
        var size = vertical ? new Vector2(180, HEIGHT) : new Vector2(150, HEIGHT);
        var back = UiKit.Box(parent, name, Theme.Hex(0x0E1E38, 0.88f), HEIGHT / 2);
        back.raycastTarget = false;
        back.rectTransform.Place(edge, size, Vector2.Zero, edge);
        var label = UiKit.Label(back.gameObject, "Text", text, Theme.CAPTION, Theme.TextOnDark, bold: true);
        label.rectTransform.Stretch(8, 0, 8, 0);
        back.gameObject.SetActive(false);
        return back.gameObject;
    }
}
