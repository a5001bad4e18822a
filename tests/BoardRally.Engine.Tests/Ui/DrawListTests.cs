/*
 * Checks what the UI gives to be drawn: the order, clip and alpha of the draw list, and the shapes
 * of filled and aspect-keeping images. The draw list tests build a small tree in a UiFixture's
 * world and compare the names that UiDrawList.Build returns, in which later items are painted over
 * earlier ones. The image tests pass a 100 by 100 rectangle straight to the image's methods, so
 * layout does not affect the numbers.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class DrawListTests
{
    [Fact]
    public void Graphics_come_in_painters_order_with_their_clip_and_alpha()
    {
        var ui = new UiFixture();
        var top = UiFactory.CreateCanvas(ui.World, "top", sortingOrder: 3);
        top.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        UiFactory.CreateImage(top.gameObject, "toast", new Vector2(10, 10));
        var dialog = UiFactory.CreatePanel(ui.Root, "dialog");
        dialog.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var scroll = UiFactory.CreateScrollView(dialog.gameObject, "list", new Vector2(300, 300));
        var inner = UiFactory.CreateImage(scroll.content!.gameObject, "item", new Vector2(50, 50));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var off = UiFactory.CreateImage(ui.Root, "off", new Vector2(5, 5));
        off.Enabled = false;

        var items = UiDrawList.Build(ui.World);
        // "toast" was created first but comes last, because its canvas has the higher sorting
        // order; "off" is missing because its graphic is disabled.
        Assert.Equal(["dialog", "list", "item", "toast"], items.Select(i => i.graphic.gameObject.Name));
        var item = items[2];
        // Group alphas multiply down the tree: 0.5 on the dialog times 0.5 on the item itself
        // gives 0.25.
        Assert.Equal(0.25f, item.alpha, 4);
        Assert.True(item.clipped);
        RectTransformTests.AssertRect(scroll.viewport!.ScreenRect, item.clip);
        // The dialog lies outside the scroll view's viewport, so that clip must not reach it.
        Assert.False(items[0].clipped);
    }

    [Fact]
    public void A_nested_canvas_with_its_own_order_draws_apart_from_its_parent()
    {
        var ui = new UiFixture();
        var popup = UiFactory.CreateRect(ui.Root, "popup", new Vector2(100, 100));
        popup.gameObject.AddComponent<Canvas>().overrideSorting = true;
        popup.GetComponent<Canvas>()!.sortingOrder = 50;
        UiFactory.CreateImage(popup.gameObject, "popup-image", new Vector2(10, 10));
        UiFactory.CreateImage(ui.Root, "after", new Vector2(10, 10));
        var higher = UiFactory.CreateCanvas(ui.World, "higher", sortingOrder: 10);
        UiFactory.CreateImage(higher.gameObject, "higher-image", new Vector2(10, 10));

        var names = UiDrawList.Build(ui.World).Select(i => i.graphic.gameObject.Name);
        // Order 50 is weighed against the other canvases and not just within the parent, so the
        // popup's image lands after the separate canvas of order 10, and "after" is drawn before
        // both.
        Assert.Equal(["after", "higher-image", "popup-image"], names);
    }

    /// <summary>
    /// The numbers are x, y pairs for the outline without its centre, with y = 100 as the top edge.
    /// A clockwise quarter from the top starts at (50, 100), takes in the corner (100, 100) and
    /// ends at (100, 50).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2, true, new[] { 50f, 100f, 100f, 100f, 100f, 50f })]    // top, clockwise: to the right edge's middle
    [InlineData(0.25f, 2, false, new[] { 50f, 100f, 0f, 100f, 0f, 50f })]      // top, anticlockwise: to the left
    [InlineData(0.5f, 3, true, new[] { 0f, 50f, 0f, 100f, 100f, 100f, 100f, 50f })] // from the left over the top
    public void A_radial_fill_sweeps_from_its_origin(float amount, int origin, bool clockwise, float[] xy)
    {
        var ui = new UiFixture();
        var img = UiFactory.CreateImage(ui.Root, "timer", new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;

        var pts = img.FillPolygon(new Rect(0, 0, 100, 100));
        // The polygon begins at the rectangle's centre, and the sweep along the edge follows.
        Assert.Equal(new Vector2(50, 50), pts[0]);
        var rest = pts.Skip(1).ToArray();
        Assert.Equal(xy.Length / 2, rest.Length);
        for (int i = 0; i < rest.Length; i++)
        {
            Assert.Equal(xy[2 * i], rest[i].X, 3);
            Assert.Equal(xy[2 * i + 1], rest[i].Y, 3);
        }
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. At 0.3 of
    /// 100 units the part is 30 long, so from the far side it begins at 100 - 30 = 70.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, 0f, 30f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 70f, 0f, 30f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0f, 0f, 100f, 30f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0f, 70f, 100f, 30f)]
    public void A_linear_fill_keeps_a_part_of_the_rectangle(Image.FillMethod method, int origin, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var img = UiFactory.CreateImage(ui.Root, "bar", new Vector2(100, 100));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.3f;
        RectTransformTests.AssertRect(new Rect(x, y, w, h), img.FillRect(new Rect(0, 0, 100, 100)));
        img.fillAmount = 0f;
        // An amount of zero gives no points at all, not a polygon without area.
        Assert.Empty(img.FillPolygon(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void Preserve_aspect_letterboxes_the_sprite()
    {
        var ui = new UiFixture();
        var tex = new Texture2D(200, 100);
        var img = UiFactory.CreateImage(ui.Root, "avatar", new Vector2(100, 100), sprite: Sprite.Whole(tex));
        img.preserveAspect = true;
        // The 200 by 100 sprite is halved to fit the width, giving 100 by 50; the 50 units of
        // height left over are split evenly, so y starts at 25.
        RectTransformTests.AssertRect(new Rect(0, 25, 100, 50), img.DrawRect(new Rect(0, 0, 100, 100)));
    }
}
