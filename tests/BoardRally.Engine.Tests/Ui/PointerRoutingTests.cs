/*
 * Pins down who receives a press: which widget wins when several overlap, and when the game board
 * behind the UI may react. The UI must decide first in a frame, because board code reads
 * PointerOverUi in its own Update. Board tests use WithBoard, where a press the UI leaves alone
 * picks the "board" object, while the others build overlapping widgets and count clicks. The
 * fixture's pointer calls use window pixels, with (640, 360) as the centre.
 */
using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class PointerRoutingTests
{
    /// <summary>Board-side input as the game writes it: a press picks a piece unless the UI took it.</summary>
    private sealed class BoardInput : Component
    {
        /// <summary>
        /// Names of the objects hit, in order of the presses, so an empty list means the UI kept
        /// every press.
        /// </summary>
        public readonly List<string> picked = new();
        protected internal override void Update()
        {
            var input = World.Input;
            // Skips frames without a new press, and presses the UI has claimed. The flag must
            // already be up to date for this frame when the component runs.
            if (!input.GetMouseButtonDown(0) || input.PointerOverUi) return;
            var cam = Camera.main(World)!;
            if (World.Physics.Raycast(cam.ScreenPointToRay(input.mousePosition), out var hit)) picked.Add(hit.gameObject.Name);
        }
    }

    /// <summary>
    /// The collider fills the camera's view, so a missing pick means the UI took the press and not
    /// that the ray missed.
    /// </summary>
    private static (UiFixture ui, BoardInput board) WithBoard()
    {
        var ui = new UiFixture();
        var cam = ui.World.CreateObject("camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -50);
        cam.AddComponent<Camera>().orthographicSize = 10f;
        var piece = ui.World.CreateObject("board");
        piece.AddComponent<BoxCollider>().size = new Vector3(100, 100, 1); // covers the whole view
        var board = ui.World.CreateObject("input").AddComponent<BoardInput>();
        return (ui, board);
    }

    [Fact]
    public void A_press_on_a_button_clicks_it_and_never_reaches_the_board()
    {
        var (ui, board) = WithBoard();
        var button = UiFactory.CreateButton(ui.Root, "Roll", "Roll", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Click reports whether the pointer counted as over the UI. The button spans x 540 to 740
        // and y 320 to 400, so this point hits it and (100, 100) does not.
        bool over = ui.Click(640, 360);
        Assert.True(over);
        Assert.Equal(1, clicks);
        Assert.Empty(board.picked);

        over = ui.Click(100, 100);
        Assert.False(over);
        Assert.Equal(1, clicks);
        Assert.Equal(["board"], board.picked);
    }

    [Fact]
    public void A_press_that_started_on_the_ui_stays_with_it_until_release()
    {
        var (ui, board) = WithBoard();
        var button = UiFactory.CreateButton(ui.Root, "b", "b", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var probe = ui.Probe();

        ui.Press(640, 360);
        ui.MoveTo(100, 100);       // dragged off the button over the board
        // Only the board lies at (100, 100), yet the flag stays true because the press began on
        // the button. Otherwise the drag could leak into the game.
        Assert.True(probe.lastOverUi);
        ui.Release();
        Assert.Equal(0, clicks);   // released elsewhere: no click
        Assert.Empty(board.picked);
    }

    public enum Bypass { None, Inactive, GraphicDisabled, NotRaycastTarget, GroupBlocksNothing, CanvasDisabled, HiddenParent }

    /// <summary>
    /// A full-window cover lies over the button on a higher canvas. With None it swallows the
    /// press, so the button counts 0; each other case takes the cover out of hit testing in a
    /// different way, and the same press reaches the button.
    /// </summary>
    [Theory]
    [InlineData(Bypass.None, false)]
    [InlineData(Bypass.Inactive, true)]
    [InlineData(Bypass.GraphicDisabled, true)]
    [InlineData(Bypass.NotRaycastTarget, true)]
    [InlineData(Bypass.GroupBlocksNothing, true)]
    [InlineData(Bypass.CanvasDisabled, true)]
    [InlineData(Bypass.HiddenParent, true)]
    public void Only_active_raycast_targets_stop_the_pointer(Bypass how, bool buttonClicks)
    {
        var ui = new UiFixture();
        var button = UiFactory.CreateButton(ui.Root, "under", "x", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var overlayCanvas = UiFactory.CreateCanvas(ui.World, "overlay", sortingOrder: 5);
        var holder = UiFactory.CreateRect(overlayCanvas.gameObject, "holder", Vector2.Zero).Stretch();
        var cover = UiFactory.CreatePanel(holder.gameObject, "cover");
        switch (how)
        {
            case Bypass.Inactive: cover.gameObject.SetActive(false); break;
            case Bypass.GraphicDisabled: cover.Enabled = false; break;
            case Bypass.NotRaycastTarget: cover.raycastTarget = false; break;
            // The group sits on the holder, not on the cover, so this also checks that the setting
            // applies to descendants.
            case Bypass.GroupBlocksNothing: holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Bypass.CanvasDisabled: overlayCanvas.Enabled = false; break;
            case Bypass.HiddenParent: holder.gameObject.SetActive(false); break;
        }

        // With the cover bypassed the button underneath takes the press, so the pointer is over
        // the UI in all cases.
        Assert.True(ui.Click(640, 360)); // either way the press is the UI's
        Assert.Equal(buttonClicks ? 1 : 0, clicks);
    }

    [Fact]
    public void The_topmost_widget_wins_by_sorting_order_then_sibling_order()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        // All buttons get the same size and the default centred position, so one click point lies
        // on the whole stack and the log shows which was on top.
        Button Make(SceneObject parent, string name)
        {
            var b = UiFactory.CreateButton(parent, name, name, new Vector2(200, 80));
            b.onClick.AddListener(() => log.Add(name));
            return b;
        }
        // The high canvas is created first: sorting order, not creation order, puts it on top.
        var high = UiFactory.CreateCanvas(ui.World, "high", sortingOrder: 10);
        high.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        // Makes the low canvas the later sibling, so sibling order alone would favour it and the
        // sorting order has to overrule that.
        ui.Root.SetAsLastSibling();
        var a = Make(ui.Root, "low-first");
        var b = Make(ui.Root, "low-second");
        var top = Make(high.gameObject, "high");

        ui.Click(640, 360);
        // With the top button gone, the two on the low canvas compete, and the later sibling
        // "low-second" wins until "low-first" is moved to the end.
        top.gameObject.SetActive(false);
        ui.Click(640, 360);
        a.gameObject.SetAsLastSibling();
        ui.Click(640, 360);
        Assert.Equal(["high", "low-second", "low-first"], log);
    }

    [Fact]
    public void A_disabled_button_still_shields_the_board()
    {
        var (ui, board) = WithBoard();
        var button = UiFactory.CreateButton(ui.Root, "b", "b", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Not interactable means no click, but the button still occupies its area: the press
        // counts as over the UI and the board must not see it.
        button.interactable = false;
        Assert.True(ui.Click(640, 360));

        var group = ui.Root.AddComponent<CanvasGroup>();
        // The button itself is switched on again, so in the second half only the group on its
        // ancestor disables it.
        button.interactable = true;
        group.interactable = false;
        Assert.True(ui.Click(640, 360));
        Assert.Equal(0, clicks);
        Assert.Empty(board.picked);
        Assert.Equal(button.colors.disabledColor, button.CurrentTint);
    }

    [Fact]
    public void Items_scrolled_out_of_the_viewport_cannot_be_hit()
    {
        var ui = new UiFixture();
        var scroll = UiFactory.CreateScrollView(ui.Root, "list", new Vector2(300, 200));
        var col = scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>();
        col.fitContent = true;
        var clicked = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // A for loop has one variable shared by all its iterations, so a listener capturing i
            // would record 10 for each item. The copy keeps the item's own index.
            int n = i;
            UiFactory.CreateButton(scroll.content.gameObject, "item" + i, "" + i, new Vector2(100, 50)).onClick.AddListener(() => clicked.Add(n));
        }
        var below = UiFactory.CreateButton(ui.Root, "below", "below", new Vector2(300, 60), new Vector2(0, -160));
        // Puts the list on top wherever both overlap, so the click can reach "below" only if the
        // clipped item is left out of hit testing.
        below.gameObject.SetAsFirstSibling(); // drawn under the list
        int belowClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        // The column must place its items before their screen rectangles are read.
        ui.Step();

        // Viewport 190 high from y 266 to 454: the fifth item (index 4) lies below its bottom edge, over "below".
        var item4 = scroll.content.gameObject.Children[4].GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(item4.yMax < 266);
        ui.Click(640, item4.center.Y);
        Assert.Empty(clicked);
        Assert.Equal(1, belowClicks);

        // This point lies in the first row, inside the viewport, which shows that visible items
        // still take clicks.
        ui.Click(640, 440);
        Assert.Equal([0], clicked);
    }

    [Fact]
    public void Dragging_over_a_list_scrolls_it_instead_of_pressing_the_item()
    {
        var ui = new UiFixture();
        var scroll = UiFactory.CreateScrollView(ui.Root, "list", new Vector2(300, 200));
        // Without inertia the content stops with the pointer, so its final position can be
        // compared exactly.
        scroll.inertia = false;
        scroll.content!.gameObject.AddComponent<VerticalLayoutGroup>().fitContent = true;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
            UiFactory.CreateButton(scroll.content.gameObject, "item" + i, "" + i, new Vector2(100, 50)).onClick.AddListener(() => clicks++);
        ui.Step();
        float before = scroll.content.ScreenRect.yMax;

        ui.Press(640, 300);
        // The drag goes up in two moves, 20 and then 80 pixels. The release ends it as a scroll,
        // so no item gets a click.
        ui.MoveTo(640, 320);
        ui.MoveTo(640, 400);
        ui.Release();

        Assert.Equal(0, clicks);
        // The content follows the full 100 pixels from the press at y 300 to y 400; nothing is
        // lost to the first small move that starts the drag.
        Assert.Equal(before + 100, scroll.content.ScreenRect.yMax, 2);
    }

    [Fact]
    public void Hover_and_press_tint_the_button()
    {
        var ui = new UiFixture();
        var button = UiFactory.CreateButton(ui.Root, "b", "b", new Vector2(200, 80));
        Assert.Equal(button.colors.normalColor, button.CurrentTint);
        ui.MoveTo(640, 360);
        Assert.Equal(button.colors.highlightedColor, button.CurrentTint);
        ui.Press(640, 360);
        // Read from the graphic itself, so this checks that the tint is actually applied to what
        // is drawn.
        Assert.Equal(button.colors.pressedColor, button.targetGraphic!.stateTint);
        ui.Release();
        // The pointer has to leave as well, since after a release over the button it would still
        // be hovered.
        ui.MoveTo(10, 10);
        Assert.Equal(button.colors.normalColor, button.CurrentTint);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_routing_goes_on()
    {
        var ui = new UiFixture();
        var button = UiFactory.CreateButton(ui.Root, "b", "b", new Vector2(200, 80));
        int after = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The exception must not escape from this call, or the test would stop here.
        ui.Click(640, 360);
        // Swaps the throwing listener for a counting one, so the second click shows that the same
        // button still works after the failure.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => after++);
        ui.Click(640, 360);
        Assert.Equal(1, after);
        Assert.Contains(ui.T.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void A_touch_is_routed_like_the_mouse()
    {
        var ui = new UiFixture();
        var button = UiFactory.CreateButton(ui.Root, "b", "b", new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Each phase is added and then processed in its own frame, so the system sees a press
        // followed by a release at the same point, which makes a click.
        ui.World.Input.AddTouch(new Input.Touch { position = new Vector2(640, 360), phase = Input.TouchPhase.Began });
        ui.Step();
        ui.World.Input.AddTouch(new Input.Touch { position = new Vector2(640, 360), phase = Input.TouchPhase.Ended });
        ui.Step();
        Assert.Equal(1, clicks);
    }
}
