namespace BoardRally.Desktop.Tests;

/// <summary>The showcase scene in a real window: what a player sees at start.</summary>
public class ShowcaseWindowTests(Screenshots shots) : IClassFixture<Screenshots>
{
    // The game opens on its menu; these runs ask for the showcase by name.
    private static readonly string[] Landscape = ["--scene", "Showcase"];
    private static readonly string[] Portrait = ["--scene", "Showcase", "--size", "720x1280"];

    private static string[] Args(string window) => window == "portrait" ? Portrait : Landscape;

    [WindowTheory]
    [InlineData("landscape", 1280, 720)]
    [InlineData("portrait", 720, 1280)]
    public void The_screenshot_is_the_window_and_holds_a_picture(string window, int width, int height)
    {
        var p = shots.Take(Args(window));
        Assert.Equal((width, height), (p.Width, p.Height));
        // Lit shapes, a gradient-free background and antialiased edges give hundreds of colours; a blank
        // or single-colour window gives one or two.
        Assert.True(p.DistinctColours() > 200, $"only {p.DistinctColours()} colours");
    }

    // Colours as the window shows them (panel, widget fills and the lit board).
    private static readonly Rgb Panel = new(38, 43, 56);
    private static readonly Rgb ButtonBlue = new(69, 140, 230);
    private static readonly Rgb CheckGreen = new(51, 178, 89);
    private static readonly Rgb Field = new(250, 250, 250);
    private static readonly Rgb ListBackground = new(32, 37, 48);
    private static readonly Rgb LightCell = new(203, 188, 153);
    private static readonly Rgb DarkCell = new(81, 121, 94);

    public static TheoryData<string, string, int, int> Elements => new()
    {
        // Landscape: widgets in the left half; the stage fills the right half, centred at (960, 360).
        { "landscape", "title", 150, 80 },
        { "landscape", "button", 130, 200 },
        { "landscape", "checked toggle", 58, 286 },
        { "landscape", "unchecked toggle", 298, 286 },
        { "landscape", "drop-down", 450, 340 },
        { "landscape", "text field", 300, 430 },
        { "landscape", "scroll view", 580, 500 },
        { "landscape", "panel", 620, 680 },
        { "landscape", "pawn body", 1097, 395 },
        { "landscape", "pawn head", 1097, 322 },
        { "landscape", "die", 790, 385 },
        { "landscape", "coin", 960, 480 },
        { "landscape", "light cell", 744, 216 },
        { "landscape", "dark cell", 816, 216 },
        // Portrait: the stage in the top half, centred at (360, 320) and shrunk to fit; widgets below.
        { "portrait", "pawn body", 536, 370 },
        { "portrait", "die", 190, 320 },
        { "portrait", "coin", 360, 480 },
        { "portrait", "light cell", 80, 130 },
        { "portrait", "title", 190, 680 },
        { "portrait", "button", 170, 800 },
        { "portrait", "checked toggle", 98, 886 },
        { "portrait", "drop-down", 490, 940 },
        { "portrait", "text field", 340, 1030 },
    };

    [WindowTheory]
    [MemberData(nameof(Elements))]
    public void Showcase_elements_are_drawn_where_they_are_laid_out(string window, string element, int x, int y)
    {
        var p = shots.Take(Args(window));
        // Text is thin: a patch over a word is partly ink. Everything else fills its patch.
        (Func<Rgb, bool> looks, double share) = element switch
        {
            "title" => ((Func<Rgb, bool>)Hue.Gold, 0.15),
            "button" => (c => Hue.Near(c, ButtonBlue), 0.9),
            "checked toggle" => (c => Hue.Near(c, CheckGreen), 0.9),
            "unchecked toggle" or "drop-down" or "text field" => (c => Hue.Near(c, Field), 0.9),
            "scroll view" => (c => Hue.Near(c, ListBackground, 4), 0.9),
            "panel" => (c => Hue.Near(c, Panel, 4), 0.9),
            "pawn body" or "pawn head" => (Hue.Red, 0.8),
            "die" => (c => c.R > 150 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 30, 0.8),
            "coin" => (Hue.Gold, 0.8),
            "light cell" => (c => Hue.Near(c, LightCell, 20), 0.8),
            "dark cell" => (c => Hue.Near(c, DarkCell, 20), 0.8),
            _ => throw new ArgumentException(element),
        };
        double found = p.Share(x, y, 4, looks);
        Assert.True(found >= share, $"{window} {element}: {p.Describe(x, y)}, {found:P0} of the patch matches");
    }

    [WindowFact]
    public void Lit_shapes_are_shaded_not_flat()
    {
        var p = shots.Take(Landscape);
        // The die's faces turn different ways to the light, so they differ in brightness.
        static int Brightness(Rgb c) => c.R + c.G + c.B;
        int top = Brightness(p[820, 285]), front = Brightness(p[790, 385]), side = Brightness(p[890, 345]);
        Assert.True(top > front && front > side, $"top {p[820, 285]}, front {p[790, 385]}, side {p[890, 345]}");
    }

    [WindowFact]
    public void Clicking_the_pawn_repaints_it_and_the_toggles_follow()
    {
        var before = shots.Take(Landscape);
        var after = shots.Take("--scene", "Showcase", "--click", "1097,395@10");
        Assert.True(before.Share(1097, 395, 4, Hue.Red) > 0.8, before.Describe(1097, 395));
        Assert.True(after.Share(1097, 395, 4, Hue.Blue) > 0.8, after.Describe(1097, 395));
        Assert.True(after.Share(298, 286, 4, c => Hue.Near(c, CheckGreen)) > 0.9, "the blue toggle is not checked: " + after.Describe(298, 286));
        // The click hit the pawn only: the die beside it is untouched.
        Assert.Equal(before[790, 385], after[790, 385]);
    }

    [WindowFact]
    public void A_click_beside_the_pawn_leaves_it_alone()
    {
        var p = shots.Take("--scene", "Showcase", "--click", "1180,250@10");
        Assert.True(p.Share(1097, 395, 4, Hue.Red) > 0.8, p.Describe(1097, 395));
    }

    [WindowFact]
    public void Clicking_the_blue_toggle_paints_the_pawn_blue()
    {
        var p = shots.Take("--scene", "Showcase", "--click", "298,286@10");
        Assert.True(p.Share(1097, 395, 4, Hue.Blue) > 0.8, p.Describe(1097, 395));
        Assert.True(p.Share(298, 286, 4, c => Hue.Near(c, CheckGreen)) > 0.9, p.Describe(298, 286));
        Assert.True(p.Share(58, 286, 4, c => Hue.Near(c, Field)) > 0.9, "the red toggle is still checked: " + p.Describe(58, 286));
    }

    [WindowFact]
    public void The_roll_button_writes_the_throw_beside_it()
    {
        static bool Ink(Rgb c) => c.R + c.G + c.B > 400;
        var before = shots.Take(Landscape);
        var after = shots.Take("--scene", "Showcase", "--click", "228,216@10");
        Assert.Equal(0, before.Share(420, 216, 14, Ink));
        Assert.True(after.Share(420, 216, 14, Ink) > 0.05, "no text after the roll: " + after.Describe(420, 216));
    }

    [WindowFact]
    public void The_board_drop_down_opens_over_the_widgets_and_its_choice_recolours_the_board()
    {
        var open = shots.Take("--scene", "Showcase", "--click", "346,350@10");
        Assert.True(open.Share(480, 520, 4, c => Hue.Near(c, Field, 8)) > 0.9, "no open list: " + open.Describe(480, 520));

        var chosen = shots.Take("--scene", "Showcase", "--click", "346,350@5", "--click", "346,557@10");
        Assert.True(chosen.Share(480, 520, 4, c => Hue.Near(c, ListBackground, 4)) > 0.9, "the list stayed open: " + chosen.Describe(480, 520));
        // Chaupar's dark cells are amber; the light ones stay as they were.
        Assert.True(chosen.Share(816, 216, 4, c => c.R > c.G && c.G > c.B && c.R > 130) > 0.9, chosen.Describe(816, 216));
        Assert.True(chosen.Share(744, 216, 4, c => Hue.Near(c, LightCell, 20)) > 0.9, chosen.Describe(744, 216));
    }
}

/// <summary>The engine's world is left-handed: seen from z = −50 along +z, +x is on the right and +y at the top.</summary>
public class OrientationWindowTests(Screenshots shots) : IClassFixture<Screenshots>
{
    [WindowFact]
    public void Plus_x_is_on_the_right_and_plus_y_at_the_top()
    {
        var p = shots.Take("--scene", "Orientation", "--frames", "2");
        // Red box at x = +3 through a 60° perspective camera 10 units away: about 842 px across.
        Assert.True(p.Share(842, 360, 6, Hue.Red) > 0.9, p.Describe(842, 360));
        Assert.True(p.Share(1280 - 842, 360, 6, Hue.Red) == 0, "red on the left: the picture is mirrored");
        Assert.True(p.Share(640, 190, 6, Hue.Green) > 0.9, p.Describe(640, 190));
        Assert.True(p.Share(640, 720 - 190, 6, Hue.Green) == 0, "green at the bottom: the picture is upside down");
    }

    [WindowFact]
    public void Perspective_shows_the_inner_sides_of_boxes_off_centre()
    {
        var p = shots.Take("--scene", "Orientation", "--frames", "2");
        // The box right of centre shows its left side, darker than its front; the one above shows its underside.
        Assert.True(p.Share(778, 360, 2, c => Hue.Red(c) && c.R < 190) > 0.9, p.Describe(778, 360));
        Assert.True(p.Share(640, 250, 2, c => c.G is > 60 and < 170 && c.R < 30 && c.B < 30) > 0.9, p.Describe(640, 250));
    }
}
