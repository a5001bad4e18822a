/*
 * Verifies how anchors, pivot, offsets and scale turn into screen rectangles, and how a canvas
 * gets its scale factor. Tests build a TestWorld and a canvas, place elements, and read ScreenRect
 * straight away, without running a frame, so the values have to be current on each read. Canvas
 * units times the scale factor give pixels, with y going up from the bottom-left corner.
 * AssertRect does the comparison wherever a whole rectangle is expected.
 */
using System.Numerics;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// Landscape gives 1280 / 1920 and 720 / 1080, both 2/3. The canvas is then 1920 by 1080 units,
    /// and 1080 by 1920 in portrait.
    /// </summary>
    private const float K = 2f / 3f; // 1920x1080 reference, match 0.5: the same scale in landscape and portrait

    // Expected rectangles in canvas units (x, y, width, height), y up from the bottom-left of the screen.
    public static TheoryData<string, int, int, float[]> Layouts => new()
    {
        // centred 300x100
        { "centre", 1280, 720, [960 - 150, 540 - 50, 300, 100] },
        { "centre", 720, 1280, [540 - 150, 960 - 50, 300, 100] },
        // top-right corner, 150 in from the right, 80 down
        { "top-right", 1280, 720, [1920 - 150 - 300, 1080 - 80 - 120, 300, 120] },
        { "top-right", 720, 1280, [1080 - 150 - 300, 1920 - 80 - 120, 300, 120] },
        // stretched with insets left 20, bottom 30, right 40, top 50
        { "stretch", 1280, 720, [20, 30, 1920 - 60, 1080 - 80] },
        { "stretch", 720, 1280, [20, 30, 1080 - 60, 1920 - 80] },
        // along the bottom edge, 100 narrower than the screen, 125 up
        { "bottom-band", 1280, 720, [50, 125, 1920 - 100, 200] },
        { "bottom-band", 720, 1280, [50, 125, 1080 - 100, 200] },
        // top centre, 80 down, pivot at its top
        { "top-centre", 1280, 720, [960 - 200, 1080 - 80 - 60, 400, 60] },
        { "top-centre", 720, 1280, [540 - 200, 1920 - 80 - 60, 400, 60] },
    };

    /// <summary>
    /// Each layout runs in both orientations, so an offset measured from the wrong edge or anchor
    /// shows up in at least one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_and_pivot_place_the_element_for_the_window(string layout, int w, int h, float[] units)
    {
        var t = new TestWorld();
        t.World.Screen.Resize(w, h);
        var canvas = UiFactory.CreateCanvas(t.World);
        var rt = UiFactory.CreateRect(canvas.gameObject, layout, Vector2.Zero);
        switch (layout)
        {
            case "centre": rt.sizeDelta = new Vector2(300, 100); break;
            // Place uses the one point as anchor and pivot alike: the element's own top-right
            // corner ends up 150 left of and 80 below the canvas corner.
            case "top-right": rt.Place(new Vector2(1, 1), new Vector2(300, 120), new Vector2(-150, -80)); break;
            case "stretch": rt.Stretch(20, 30, 40, 50); break;
            case "bottom-band":
                rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
                // Across stretched anchors sizeDelta is added to the anchored width, so -100 gives
                // 1920 - 100 = 1820, and the centred pivot leaves 50 at each side. The anchors
                // share one y, so 200 is the plain height.
                rt.sizeDelta = new Vector2(-100, 200); rt.anchoredPosition = new Vector2(0, 125);
                break;
            case "top-centre": rt.Place(new Vector2(0.5f, 1), new Vector2(400, 60), new Vector2(0, -80)); break;
        }

        AssertRect(new Rect(units[0] * K, units[1] * K, units[2] * K, units[3] * K), rt.ScreenRect);
    }

    [Fact]
    public void Resizing_the_window_lays_out_again_without_any_call()
    {
        var t = new TestWorld();
        var canvas = UiFactory.CreateCanvas(t.World);
        canvas.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        var rt = UiFactory.CreateRect(canvas.gameObject, "corner", new Vector2(100, 50));
        // Anchored to the bottom-right corner and 10 in from it, so the left edge is the window
        // width minus 110: 1170 at first, 610 after the resize.
        rt.Place(new Vector2(1, 0), new Vector2(100, 50), new Vector2(-10, 10));
        AssertRect(new Rect(1280 - 110, 10, 100, 50), rt.ScreenRect);

        t.World.Screen.Resize(720, 1280);
        AssertRect(new Rect(720 - 110, 10, 100, 50), rt.ScreenRect);
    }

    [Fact]
    public void Children_follow_the_parents_rectangle_and_scale()
    {
        var t = new TestWorld();
        var canvas = UiFactory.CreateCanvas(t.World);
        canvas.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        var panel = UiFactory.CreateRect(canvas.gameObject, "panel", new Vector2(400, 200), new Vector2(100, 0));
        var child = UiFactory.CreateRect(panel.gameObject, "child", Vector2.Zero).Stretch(10, 10, 10, 10);
        // Panel centre at (740, 360); the child keeps 10 units inside its edges.
        AssertRect(new Rect(550, 270, 380, 180), child.ScreenRect);

        // The pivot stays at (740, 360) while the child shrinks from 380 by 180 to 190 by 90,
        // which moves its corner to (740 - 95, 360 - 45).
        panel.localScale = new Vector2(0.5f, 0.5f); // scales about the panel's pivot, children included
        AssertRect(new Rect(645, 315, 190, 90), child.ScreenRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), child.ScreenScale);

        // A plain object in between passes the rectangle on.
        var plain = t.World.CreateObject("plain", panel.gameObject);
        // The parent here has no RectTransform of its own, so the stretch has to use the panel
        // further up.
        var deep = UiFactory.CreateRect(plain, "deep", Vector2.Zero).Stretch();
        AssertRect(panel.ScreenRect, deep.ScreenRect);
    }

    [Fact]
    public void Screen_points_convert_to_local_units_and_back()
    {
        var t = new TestWorld();
        var canvas = UiFactory.CreateCanvas(t.World); // scale 2/3 at 1280x720
        var rt = UiFactory.CreateRect(canvas.gameObject, "r", new Vector2(300, 300), new Vector2(-300, 150));
        var screen = new Vector2(100, 500);
        // Local units count from the pivot, which lies at (640 - 200, 360 + 100) = (440, 460). The
        // point is 340 pixels left and 40 up from it, so dividing by 2/3 gives (-510, 60).
        var local = rt.ScreenToLocal(screen);
        Assert.Equal(screen.X, rt.LocalToScreen(local).X, 3);
        Assert.Equal(screen.Y, rt.LocalToScreen(local).Y, 3);
        Assert.Equal(rt.ScreenPivot, rt.LocalToScreen(Vector2.Zero));
    }

    [Fact]
    public void An_element_outside_any_canvas_has_no_screen_rectangle()
    {
        var t = new TestWorld();
        // With no canvas above it the element has no scale or screen to be laid out against, so
        // reading the rectangle must give an empty one instead of failing.
        var rt = t.World.CreateObject("loose").AddComponent<RectTransform>();
        Assert.True(rt.ScreenRect.IsEmpty);
        Assert.Null(rt.rootCanvas);
    }

    /// <summary>
    /// The blend works on ratios, as a power of each: widthRatio^(1 - match) * heightRatio^match.
    /// For 720x1280 at 0.5 that is sqrt(0.375 * 1.1852) = 0.6667, where a plain average would give
    /// 0.78. At the reference size both ratios are 1, so match has no effect.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 2f / 3f)]
    [InlineData(1280, 720, 1f, 2f / 3f)]
    [InlineData(720, 1280, 0f, 0.375f)]          // matching width in portrait: 720 / 1920
    [InlineData(720, 1280, 1f, 1280f / 1080f)]   // matching height in portrait
    [InlineData(720, 1280, 0.5f, 2f / 3f)]       // geometric mean: rotation keeps the scale
    [InlineData(1920, 1080, 0.3f, 1f)]
    [InlineData(960, 640, 0.5f, 0.5443311f)]     // sqrt(0.5 * 0.5926)
    public void Canvas_scale_blends_width_and_height_matching(int w, int h, float match, float expected)
    {
        var f = Canvas.ComputeScaleFactor(Canvas.ScaleMode.ScaleWithScreenSize, w, h, new Vector2(1920, 1080), match);
        Assert.Equal(expected, f, 4);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_window()
    {
        var t = new TestWorld();
        var c = UiFactory.CreateCanvas(t.World);
        c.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        c.constantScaleFactor = 1.5f;
        // A shape far from the reference would change a scale computed from the window. Here the
        // factor stays 1.5 and only the canvas size in units changes, to 500 / 1.5 = 333.33 wide.
        t.World.Screen.Resize(500, 2000);
        Assert.Equal(1.5f, c.scaleFactor);
        Assert.Equal(500 / 1.5f, c.GetComponent<RectTransform>()!.rect.width, 3);
    }

    [Fact]
    public void A_nested_canvas_lays_out_as_an_element_with_its_roots_scale()
    {
        var t = new TestWorld();
        var root = UiFactory.CreateCanvas(t.World);
        var inner = UiFactory.CreateRect(root.gameObject, "inner", new Vector2(300, 150));
        var nested = inner.gameObject.AddComponent<Canvas>();
        // Overriding the sorting must not turn the nested canvas into a root: it keeps its
        // parent's layout and scale, so 300 by 150 units become 200 by 100 pixels around the
        // window centre.
        nested.overrideSorting = true;
        Assert.False(nested.isRootCanvas);
        Assert.Equal(root.scaleFactor, nested.scaleFactor);
        AssertRect(new Rect(640 - 100, 360 - 50, 200, 100), inner.ScreenRect);
    }

    /// <summary>
    /// Compares each component on its own, rounded to the given number of decimals, because scaling
    /// by 2/3 leaves small float errors that exact equality would reject.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, int precision = 2)
    {
        Assert.Equal(expected.x, actual.x, precision);
        Assert.Equal(expected.y, actual.y, precision);
        Assert.Equal(expected.width, actual.width, precision);
        Assert.Equal(expected.height, actual.height, precision);
    }
}
