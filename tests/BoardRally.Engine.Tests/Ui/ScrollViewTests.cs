/*
 * Drives a ScrollView through simulated wheel and pointer input and checks where its content ends
 * up on screen. Make builds the view in a UiFixture, with inertia off so that positions follow
 * input exactly, and runs a frame before reading the viewport rectangle. Screen y grows upwards,
 * so content at its start has its top on the viewport's top, and scrolling on raises it until the
 * two bottoms meet.
 */
using System.Numerics;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class ScrollViewTests
{
    // A 300x300 view (viewport 288 high from y 216 to 504) over content of the given height.
    private static (UiFixture ui, ScrollView scroll, Rect viewport) Make(float contentHeight, bool vertical = true)
    {
        var ui = new UiFixture();
        var scroll = UiFactory.CreateScrollView(ui.Root, "list", new Vector2(300, 300), vertical: vertical);
        scroll.inertia = false;
        // The zero on the other axis leaves the content as wide, or for a sideways list as high,
        // as the viewport.
        if (vertical) scroll.content!.sizeDelta = new Vector2(0, contentHeight);
        else scroll.content!.sizeDelta = new Vector2(contentHeight, 0);
        ui.Step();
        return (ui, scroll, scroll.viewport!.ScreenRect);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_both_ends()
    {
        var (ui, scroll, vp) = Make(1000);
        ui.Wheel(640, 360, 1);   // already at the top
        Assert.Equal(vp.yMax, scroll.content!.ScreenRect.yMax, 2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // A negative amount scrolls towards the end, which moves the content up by
        // scrollSensitivity for each unit.
        ui.Wheel(640, 360, -2);
        Assert.Equal(vp.yMax + 2 * scroll.scrollSensitivity, scroll.content.ScreenRect.yMax, 2);

        // The scrollable distance is 1000 - 288 = 712. With the two units above, 32 units must
        // cover it, so this holds only while scrollSensitivity is at least 22.25.
        for (int i = 0; i < 30; i++) ui.Wheel(640, 360, -1);
        Assert.Equal(vp.yMin, scroll.content.ScreenRect.yMin, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_outside_the_view_does_nothing()
    {
        var (ui, scroll, vp) = Make(1000);
        ui.Wheel(50, 50, -3);
        Assert.Equal(vp.yMax, scroll.content!.ScreenRect.yMax, 2);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        var (ui, scroll, vp) = Make(100);
        ui.Wheel(640, 360, -3);
        // The content covers y 404 to 504, so this press lands on the empty part of the viewport
        // below it.
        ui.Press(640, 300);
        ui.MoveTo(640, 400);
        ui.Release();
        Assert.Equal(vp.yMax, scroll.content!.ScreenRect.yMax, 2);
    }

    [Fact]
    public void Dragging_past_the_end_is_held_at_the_end()
    {
        var (ui, scroll, vp) = Make(600);
        ui.Press(640, 250);
        ui.MoveTo(640, 300);
        ui.MoveTo(640, 700);   // 450 up: more than the 312 there is to show
        ui.Release();
        Assert.Equal(vp.yMin, scroll.content!.ScreenRect.yMin, 2);
    }

    [Fact]
    public void Normalized_position_moves_the_content()
    {
        var (_, scroll, vp) = Make(1000);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(vp.yMin, scroll.content!.ScreenRect.yMin, 2);
        scroll.verticalNormalizedPosition = 0.5f;
        // Halfway through the 712 of travel the top stands 356 above the viewport's top, at 860.
        Assert.Equal(vp.yMax + (1000 - 288) / 2f, scroll.content.ScreenRect.yMax, 2);
        // One event for each assignment; the listener was added after Make, so setup is not
        // counted.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_sideways_list_scrolls_with_the_wheel()
    {
        var (ui, scroll, vp) = Make(1000, vertical: false);
        ui.Wheel(640, 360, -1);
        Assert.Equal(vp.xMin - scroll.scrollSensitivity, scroll.content!.ScreenRect.xMin, 2);
        Assert.Equal(vp.height, scroll.content.ScreenRect.height, 2);
    }

    [Fact]
    public void A_flick_coasts_then_comes_to_rest_inside_the_bounds()
    {
        var (ui, scroll, vp) = Make(3000);
        scroll.inertia = true;
        ui.Press(640, 250);
        // Seven moves raise the pointer to 450, 200 above the press. The content can travel 3000 -
        // 288 = 2712, which leaves room to coast after the release.
        for (int y = 270; y <= 450; y += 30) ui.MoveTo(640, y);
        ui.Release();
        float released = scroll.content!.ScreenRect.yMax;
        ui.Step(10);
        Assert.True(scroll.content.ScreenRect.yMax > released);
        ui.Step(600);
        // The velocity must reach exactly zero, not just become small.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.True(scroll.content.ScreenRect.yMin <= vp.yMin + 0.01f);
    }
}
