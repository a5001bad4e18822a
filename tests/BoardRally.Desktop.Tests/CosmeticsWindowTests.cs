/*
 * Runs the showcase and match scenes in a real window, has each run save a screenshot, and judges
 * the colours at places computed from the scenes' own layout constants. The world-to-pixel
 * conversions here therefore have to agree with the cameras of those scenes. Tests call
 * Display.Require before starting the game, and a run must exit with 0 before its picture is
 * loaded.
 */
using BoardRally.Game.Cosmetics;
using BoardRally.Samples;

namespace BoardRally.Desktop.Tests;

/// <summary>The cosmetics showcase in a real window: every skin shows its seat's colour at the size a board draws it.</summary>
public class CosmeticsWindowTests
{
    [WindowFact]
    public void Every_skin_at_board_size_shows_its_seat_colour()
    {
        Display.Require();
        using var dir = new TempDir();
        var file = dir.File("cosmetics.png");
        var r = GameProcess.Run("--data-dir", dir.File("data"), "--scene", CosmeticsShowcase.SCENE_NAME, "--screenshot", file, "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Describe());
        var p = Picture.Load(file);
        // Pixels per world unit: the picture's height spans twice the view's half height.
        float ppu = p.Height / (2f * CosmeticsShowcase.VIEW_HALF_HEIGHT);
        // The array index is the seat number, which is what lets Nearest's result be compared with
        // the row.
        var seats = CosmeticsShowcase.SEAT_COLORS.Select(id => ColorPicker.GetColor(id)).Select(c => new Rgb((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255))).ToArray();
        foreach (var id in Pieces.pieces.Keys)
            for (int row = 0; row < 4; row++)
            {
                var spot = CosmeticsShowcase.GameSizeSpot(id, row);
                // World coordinates start at the picture's centre with Y upwards, while pixel rows
                // count downwards, hence the minus.
                int x = (int)(p.Width / 2f + spot.X * ppu), y = (int)(p.Height / 2f - spot.Y * ppu);
                // Pixels whose nearest default seat colour is this row's (lighting and antialiasing allowed for).
                double share = p.Share(x, y, (int)(CosmeticsShowcase.GAME_SIZE * ppu * 0.4f), c => Nearest(c, seats) == row);
                Assert.True(share > 0.3, $"skin {id} in seat colour {row}: only {share:P0} of its middle shows the colour ({p.Describe(x, y)})");
            }
    }

    /// <summary>
    /// Index of the seat colour closest to c by squared RGB distance, or -1 when none is nearer
    /// than 110. A colour off by 60 in each channel scores 10800, under the limit of 12100, and
    /// matches; off by 70 it scores 14700 and does not. On a tie the lower index stays.
    /// </summary>
    private static int Nearest(Rgb c, Rgb[] seats)
    {
        int best = -1, bestD = 110 * 110;
        for (int i = 0; i < seats.Length; i++)
        {
            int dr = c.R - seats[i].R, dg = c.G - seats[i].G, db = c.B - seats[i].B;
            int d = dr * dr + dg * dg + db * db;
            if (d < bestD) (best, bestD) = (i, d);
        }
        return best;
    }

    [WindowFact]
    public void The_avatar_scene_shows_every_picture()
    {
        Display.Require();
        using var dir = new TempDir();
        var file = dir.File("avatars.png");
        // The size is fixed because the cell positions below are plain pixel numbers, not scaled
        // to the picture.
        var r = GameProcess.Run("--data-dir", dir.File("data"), "--scene", CosmeticsShowcase.AVATARS_SCENE_NAME, "--size", "1920x1080", "--screenshot", file, "--frames", "5");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Contains("avatars-test: 145 avatars", r.Output + r.Errors);
        var p = Picture.Load(file);
        // The reference background is read near the bottom right corner, so that corner has to
        // stay free of avatars.
        var background = p[p.Width - 5, p.Height - 5];
        for (int n = 0; n < 145; n++)
        {
            // Middle of the avatar's cell: the remainder gives the column and the quotient the
            // row, filled left to right.
            int x = (int)(48 + CosmeticsShowcase.AVATAR_CELL * (n % CosmeticsShowcase.AVATAR_COLUMNS) + CosmeticsShowcase.AVATAR_CELL / 2 - 3);
            int y = (int)(44 + CosmeticsShowcase.AVATAR_CELL * (n / CosmeticsShowcase.AVATAR_COLUMNS) + CosmeticsShowcase.AVATAR_CELL / 2 - 3);
            Assert.True(p.Share(x, y, 20, c => !Hue.Near(c, background, 4)) > 0.95, $"avatar {n}: {p.Describe(x, y)}");
        }
    }
}

/// <summary>A match of a dressed-up player: the chosen skin on the board, and the seat symbols on the lanes with the option on.</summary>
public class CosmeticsMatchWindowTests
{
    /// <summary>
    /// Runs of one test share the "data" folder, but the picture is named after the scene, so a
    /// second shot does not overwrite the first.
    /// </summary>
    private static Picture Shot(string scene, TempDir dir)
    {
        var file = dir.File(scene + ".png");
        var r = GameProcess.Run("--data-dir", dir.File("data"), "--scene", scene, "--screenshot", file, "--frames", "120");
        Assert.True(r.ExitCode == 0, r.Describe());
        return Picture.Load(file);
    }

    /// <summary>
    /// Turns a board position in cells into a pixel, taking 40 world units as half the picture's
    /// height: at 720 pixels high, one unit is 9 pixels.
    /// </summary>
    private static (int x, int y) Pixel(Picture p, System.Numerics.Vector2 cells)
    {
        float ppu = p.Height / (2f * 40f);
        return ((int)(p.Width / 2f + cells.X * Game.Scenes.LudoScene.CELL * ppu), (int)(p.Height / 2f - cells.Y * Game.Scenes.LudoScene.CELL * ppu));
    }

    [WindowFact]
    public void The_seat_shows_its_skin_in_its_colour_and_its_lane_carries_its_symbol_only_with_the_option()
    {
        Display.Require();
        using var dir = new TempDir();
        var plain = Shot(CosmeticsShowcase.MATCH_SCENE_NAME, dir);
        var marked = Shot(CosmeticsShowcase.SYMBOLS_MATCH_SCENE_NAME, dir);
        foreach (var spot in Game.Scenes.LudoScene.YARD_SPOTS)
        {
            var (x, y) = Pixel(plain, spot);
            Assert.True(plain.Share(x, y, 9, Hue.Red) > 0.3, $"seat 0's piece at {spot}: {plain.Describe(x, y)}");
        }
        foreach (var field in Game.Scenes.LudoScene.HOME_COLUMN)
        {
            // The same pixel is read in both pictures, which works because both runs use the same
            // window size. The plain lane is red there; with the option on, the light symbol
            // covers that spot.
            var (x, y) = Pixel(plain, field);
            Assert.True(Hue.Red(plain[x, y]), $"plain lane at {field}: {plain.Describe(x, y)}");
            Assert.True(Hue.Light(marked[x, y]), $"marked lane at {field}: {marked.Describe(x, y)}");
        }
    }
}
