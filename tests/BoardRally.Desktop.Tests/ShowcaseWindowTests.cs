namespace BoardRally.Desktop.Tests;

/// <summary>The showcase scene in a real window: what a player sees at start.</summary>
public class ShowcaseWindowTests(Screenshots shots) : IClassFixture<Screenshots>
{
    private static readonly string[] Landscape = [];
    private static readonly string[] Portrait = ["--size", "720x1280"];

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

    public static TheoryData<string, string, int, int> Elements => new()
    {
        // Landscape: the stage fills the right half, centred at (960, 360), 72 pixels per unit.
        { "landscape", "pawn body", 1097, 395 },
        { "landscape", "pawn head", 1097, 322 },
        { "landscape", "die", 790, 385 },
        { "landscape", "coin", 960, 480 },
        { "landscape", "light cell", 744, 216 },
        { "landscape", "dark cell", 816, 216 },
        // Portrait: the stage sits in the top half, centred at (360, 320), shrunk to fit the width.
        { "portrait", "pawn body", 536, 370 },
        { "portrait", "die", 190, 320 },
        { "portrait", "coin", 360, 480 },
        { "portrait", "light cell", 80, 130 },
    };

    [WindowTheory]
    [MemberData(nameof(Elements))]
    public void Showcase_elements_are_drawn_where_they_are_laid_out(string window, string element, int x, int y)
    {
        var p = shots.Take(Args(window));
        Func<Rgb, bool> looks = element switch
        {
            "pawn body" or "pawn head" => Hue.Red,
            "die" => c => c.R > 150 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 30,
            "coin" => Hue.Gold,
            "light cell" => c => Hue.Near(c, new Rgb(203, 191, 155), 40),
            "dark cell" => c => Hue.Near(c, new Rgb(80, 122, 93), 40),
            _ => throw new ArgumentException(element),
        };
        double share = p.Share(x, y, 4, looks);
        Assert.True(share > 0.8, $"{window} {element}: {p.Describe(x, y)}, {share:P0} of the patch matches");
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
    public void Clicking_the_pawn_repaints_it()
    {
        var before = shots.Take(Landscape);
        var after = shots.Take("--click", "1097,395@10");
        Assert.True(before.Share(1097, 395, 4, Hue.Red) > 0.8, before.Describe(1097, 395));
        Assert.True(after.Share(1097, 395, 4, Hue.Blue) > 0.8, after.Describe(1097, 395));
        // The click hit the pawn only: the die beside it is untouched.
        Assert.Equal(before[790, 385], after[790, 385]);
    }

    [WindowFact]
    public void A_click_beside_the_pawn_leaves_it_alone()
    {
        var p = shots.Take("--click", "1180,250@10");
        Assert.True(p.Share(1097, 395, 4, Hue.Red) > 0.8, p.Describe(1097, 395));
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
