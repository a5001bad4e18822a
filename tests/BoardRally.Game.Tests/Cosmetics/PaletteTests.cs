/*
 * Checks the rules of the colour palette: which seat a colour stands for, which rows a held colour
 * blocks, and whether the colours themselves are readable, ordered and far enough apart. An id is
 * row * 6 + shade, with shade 0 the lightest, and several tests build ids that way. Seats and
 * blocked rows depend on the board type; here type 2 has six seats and the others four. The colour
 * tests measure through Contrast, Lab, ChromaHue, HueDistance and Distance at the end of the
 * class. Only the test without a board type changes shared state, the static
 * GameManager.gameSettings, and it puts the old value back.
 */
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.App;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

public class PaletteTests
{
    // Default colour of each seat: four seats, then the two extra seats of the six-seat board.
    private static readonly int[] DEFAULT_COLORS = [3, 15, 57, 33, 46, 28];

    /// <summary>
    /// Id 28 lies in row 4 (28 / 6): that row belongs to seat 1 on a four-seat board but to seat 5
    /// on the six-seat one. Ids outside the palette, 60 and −1, fall to seat 0.
    /// </summary>
    [Theory]
    [InlineData(57, 0, 2)]
    [InlineData(57, 2, 2)]
    [InlineData(28, 0, 1)]
    [InlineData(28, 2, 5)]
    [InlineData(28, 1, 1)]
    [InlineData(28, 3, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(3, 2, 0)]
    [InlineData(46, 0, 2)]
    [InlineData(46, 2, 4)]
    [InlineData(33, 2, 3)]
    [InlineData(60, 0, 0)]
    [InlineData(-1, 2, 0)]
    public void A_colour_stands_for_a_seat(int colorId, int boardType, int seat)
    {
        Assert.Equal(seat, ColorPicker.GetPlayerId(colorId, boardType));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Every_seat_default_colour_leads_back_to_its_seat_and_every_seat_has_colours(int boardType)
    {
        int seats = boardType == 2 ? 6 : 4;
        for (int seat = 0; seat < seats; seat++)
            Assert.Equal(seat, ColorPicker.GetPlayerId(DEFAULT_COLORS[seat], boardType));
        // The distinct seats over the whole palette must be exactly 0 to seats − 1, which catches
        // a seat without colours as well as a seat number the board does not have.
        var used = Enumerable.Range(0, ColorPicker.COLORS_COUNT).Select(id => ColorPicker.GetPlayerId(id, boardType)).Distinct().Order();
        Assert.Equal(Enumerable.Range(0, seats), used);
    }

    /// <summary>
    /// Id 15 is in row 2. With four seats its family is rows 2 to 4; with six, row 4 goes to
    /// another seat and only 2 and 3 remain. An id outside the palette blocks no rows, although
    /// GetPlayerId still gives it seat 0.
    /// </summary>
    [Theory]
    [InlineData(15, 0, new[] { 2, 3, 4 })]
    [InlineData(15, 2, new[] { 2, 3 })]
    [InlineData(28, 2, new[] { 4 })]
    [InlineData(40, 2, new[] { 6, 7 })]
    [InlineData(40, 0, new[] { 5, 6 })]
    [InlineData(0, 0, new[] { 0, 1 })]
    // Row 9 belongs to the same seat as rows 7 and 8, so it excludes them too.
    [InlineData(57, 0, new[] { 7, 8, 9 })]
    [InlineData(45, 0, new[] { 7, 8, 9 })]
    [InlineData(57, 2, new[] { 8, 9 })]
    [InlineData(60, 0, new int[0])]
    [InlineData(-6, 2, new int[0])]
    public void A_held_colour_makes_its_family_of_rows_unavailable(int colorId, int boardType, int[] rows)
    {
        Assert.Equal(rows, ColorPicker.GetColorRows(colorId, boardType));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Two_players_can_hold_colours_together_exactly_when_they_sit_on_different_seats(int boardType)
    {
        // Tries all pairs, a colour with itself included, so GetColorRows and GetPlayerId cannot
        // drift apart: a row missing from a family would let two players share a seat, a row too
        // many would block a free colour.
        for (int a = 0; a < ColorPicker.COLORS_COUNT; a++)
        {
            var blocked = ColorPicker.GetColorRows(a, boardType);
            for (int b = 0; b < ColorPicker.COLORS_COUNT; b++)
            {
                bool sameSeat = ColorPicker.GetPlayerId(a, boardType) == ColorPicker.GetPlayerId(b, boardType);
                Assert.Equal(sameSeat, blocked.Contains(ColorPicker.GetRow(b)));
            }
        }
    }

    [Fact]
    public void White_text_and_pips_are_readable_on_the_dark_colours_and_the_dark_pips_on_all_others()
    {
        for (int id = 0; id < ColorPicker.COLORS_COUNT; id++)
        {
            var c = ColorPicker.GetColor(id);
            // 4.5 and 3.0 are the WCAG contrast ratios for normal text and for graphics. A colour
            // has to pass only the test for the side IsDarkColor puts it on, so moving that border
            // can break either one.
            if (ColorPicker.IsDarkColor(id))
                Assert.True(Contrast(Color.white, c) >= 4.5, $"white on {id} {c.ToHex()}: {Contrast(Color.white, c):F2}");
            else
                Assert.True(Contrast(CubicalDiceModel.PIPS_COLOR, c) >= 3.0, $"pips on {id} {c.ToHex()}: {Contrast(CubicalDiceModel.PIPS_COLOR, c):F2}");
        }
    }

    [Fact]
    public void Each_row_runs_from_light_to_dark_through_distinct_shades()
    {
        // As many different colours as ids means that no two ids share a colour.
        Assert.Equal(ColorPicker.COLORS_COUNT, Enumerable.Range(0, 60).Select(id => ColorPicker.GetColor(id)).Distinct().Count());
        for (int row = 0; row < ColorPicker.ROWS_COUNT; row++)
            for (int shade = 1; shade < ColorPicker.SHADES_PER_ROW; shade++)
            {
                var lighter = Lab(ColorPicker.GetColor(row * 6 + shade - 1));
                var darker = Lab(ColorPicker.GetColor(row * 6 + shade));
                Assert.True(lighter.L > darker.L + 2, $"row {row} shade {shade}");
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_rows_of_a_family_share_their_hue(int boardType)
    {
        // A nearly grey row carries no hue of its own and goes with any family.
        for (int a = 0; a < ColorPicker.ROWS_COUNT; a++)
            foreach (var b in ColorPicker.GetColorRows(a * 6, boardType))
            {
                // The fourth shade stands for its row. A family contains the row itself, which
                // passes with a distance of 0.
                var (ca, ha) = ChromaHue(ColorPicker.GetColor(a * 6 + 3));
                var (cb, hb) = ChromaHue(ColorPicker.GetColor(b * 6 + 3));
                if (ca < 20 || cb < 20) continue;
                Assert.True(HueDistance(ha, hb) <= 60, $"rows {a} and {b}: hues {ha:F0} and {hb:F0}");
            }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_seat_default_colours_are_far_apart(int boardType)
    {
        int seats = boardType == 2 ? 6 : 4;
        for (int a = 0; a < seats; a++)
            for (int b = a + 1; b < seats; b++)
            {
                // Plain straight-line distance in Lab, hence a bound on another scale than a
                // CIEDE2000 one.
                var d = Distance(Lab(ColorPicker.GetColor(DEFAULT_COLORS[a])), Lab(ColorPicker.GetColor(DEFAULT_COLORS[b])));
                Assert.True(d >= 50, $"seats {a} and {b}: {d:F0}");
            }
    }

    [Theory]
    [InlineData(null, 28, 1)]
    [InlineData(GameSettings.BOARD_TYPE_LUDO, 28, 1)]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, 28, 5)]
    [InlineData(GameSettings.BOARD_TYPE_CHAUPAR, 46, 2)]
    [InlineData(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, 46, 4)]
    public void Without_a_board_type_the_current_settings_decide(int? boardType, int colorId, int seat)
    {
        // gameSettings is static and outlives the test, so the finally block restores it even when
        // an assertion throws. With null settings the answers must be those for Ludo.
        var previous = GameManager.gameSettings;
        GameManager.gameSettings = boardType is int type ? new GameSettings { boardType = type } : null;
        try
        {
            Assert.Equal(seat, ColorPicker.GetPlayerId(colorId));
            Assert.Equal(ColorPicker.GetColorRows(colorId, boardType ?? GameSettings.BOARD_TYPE_LUDO), ColorPicker.GetColorRows(colorId));
        }
        finally { GameManager.gameSettings = previous; }
    }

    [Fact]
    public void An_id_outside_the_palette_gives_white()
    {
        Assert.Equal(Color.white, ColorPicker.GetColor(60));
        Assert.Equal(Color.white, ColorPicker.GetColor(-1));
        Assert.Equal(-1, ColorPicker.GetRow(60));
    }

    /// <summary>
    /// The lighter colour goes on top whatever the order of the arguments, so the ratio is at least
    /// 1; luminances 1 and 0 give 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = a.Luminance, lb = b.Luminance;
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Takes the gamma-encoded colour as it is and makes it linear itself, so callers must not do
    /// so first.
    /// </summary>
    private static (double L, double a, double b) Lab(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Lin(c.r), g = Lin(c.g), bl = Lin(c.b);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * bl;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Chroma is the distance from the grey axis. Atan2 gives −180° to 180°, which is moved to 0°
    /// to 360°: −90 becomes 270.
    /// </summary>
    private static (double chroma, double hue) ChromaHue(Color c)
    {
        var (_, a, b) = Lab(c);
        return (Math.Sqrt(a * a + b * b), (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360);
    }

    /// <summary>
    /// Goes the short way round: 350° and 10° differ by 340, which gives 20. The result lies
    /// between 0 and 180.
    /// </summary>
    private static double HueDistance(double h1, double h2)
    {
        double d = Math.Abs(h1 - h2) % 360;
        return d > 180 ? 360 - d : d;
    }

    private static double Distance((double L, double a, double b) p, (double L, double a, double b) q)
        => Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));
}
