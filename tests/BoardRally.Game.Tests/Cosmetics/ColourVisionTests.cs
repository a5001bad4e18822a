/*
 * Takes the default seat colours of the four-seat and six-seat boards through Simulate, Lab and
 * Ciede2000 and asks for a least difference between any two seats. The other two tests check the
 * tools themselves: one that the simulation merges a red and a green, one that the difference
 * formula gives known results. Without them a broken helper could let the seat test pass for the
 * wrong reason. The helpers are pure functions and share only the two constant matrices.
 */
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>
/// The seats' default colours stay apart for players with the common red-green colour-vision deficiencies.
/// Each colour goes through the Machado, Oliveira and Fernandes (2009) simulation at full severity (matrices
/// applied to linear RGB) and the pairs are compared with the CIEDE2000 colour difference.
/// </summary>
public class ColourVisionTests
{
    /// <summary>
    /// Row i gives output channel i as weights of linear red, green and blue. The weights of a row
    /// add up to 1 (0.152286 + 1.052583 − 0.204868), so greys come out unchanged.
    /// </summary>
    private static readonly double[,] PROTANOPIA =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] DEUTERANOPIA =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    // Pieces are small and seen at a glance: ask for well over the difference at which two colours side by
    // side can just be told apart (about 2) and over the 10 commonly taken as "clearly different".
    private const double LEAST_DIFFERENCE = 12;

    /// <summary>
    /// The names must match the switch in Simulate: an unknown name gets no simulation there and
    /// would quietly repeat the normal case.
    /// </summary>
    public static TheoryData<string, int> Visions() => new()
    {
        { "normal", GameSettings.BOARD_TYPE_LUDO },
        { "protanopia", GameSettings.BOARD_TYPE_LUDO },
        { "deuteranopia", GameSettings.BOARD_TYPE_LUDO },
        { "normal", GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS },
        { "protanopia", GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS },
        { "deuteranopia", GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS },
    };

    [Theory]
    [MemberData(nameof(Visions))]
    public void The_default_seat_colours_stay_apart(string vision, int boardType)
    {
        int seats = GameSettings.GetMaxPlayersNumber(boardType);
        // Listed in seat order, so a failure message can name seat and colour by the same index.
        // PaletteTests.DEFAULT_COLORS holds the same ids and has to change with them.
        int[] ids = boardType == GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS ? [3, 15, 57, 33, 46, 28] : [3, 15, 57, 33];
        Assert.Equal(seats, ids.Length);
        var seen = ids.Select(id => Lab(Simulate(ColorPicker.GetColor(id), vision))).ToArray();
        for (int a = 0; a < seats; a++)
            for (int b = a + 1; b < seats; b++)
            {
                double d = Ciede2000(seen[a], seen[b]);
                Assert.True(d >= LEAST_DIFFERENCE, $"{vision}: seats {a} and {b} (colours {ids[a]}, {ids[b]}) differ by only {d:F1}");
            }
    }

    [Fact]
    public void The_check_tells_the_classic_red_and_green_apart_only_for_normal_vision()
    {
        // The simulation itself: a pure red and a pure green that everyone else tells apart merge for deuteranopes.
        var red = Color.FromBytes(0xEF, 0x39, 0x39);
        var green = Color.FromBytes(0x2E, 0xB8, 0x39);
        Assert.True(Ciede2000(Lab(Simulate(red, "normal")), Lab(Simulate(green, "normal"))) > 50);
        Assert.True(Ciede2000(Lab(Simulate(red, "deuteranopia")), Lab(Simulate(green, "deuteranopia"))) < 8);
    }

    /// <summary>
    /// Two L, a, b triples and their expected difference. The first two rows are blues with hues
    /// near 270°, where the rotation term rt matters most.
    /// </summary>
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 58, 24, 15, 19.4535)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.694, 23.0331, 14.973, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // Sharma, Wu and Dalal (2005), pairs 1, 3, 25, 29 and 34.
        Assert.Equal(expected, Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);
    }

    /// <summary>
    /// Stays in linear RGB from Linear to the result, because both the matrices and Lab work on
    /// linear values.
    /// </summary>
    private static (double r, double g, double b) Simulate(Color c, string vision)
    {
        var lin = (Linear(c.r), Linear(c.g), Linear(c.b));
        var m = vision switch { "protanopia" => PROTANOPIA, "deuteranopia" => DEUTERANOPIA, _ => null };
        if (m is null) return lin;
        // Negative weights can leave the range: full blue under protanopia gives −0.204868 for
        // red, which becomes 0.
        double Row(int i) => Math.Clamp(m[i, 0] * lin.Item1 + m[i, 1] * lin.Item2 + m[i, 2] * lin.Item3, 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>CIE L*a*b* (D65) of a linear RGB colour.</summary>
    private static (double L, double a, double b) Lab((double r, double g, double b) c)
    {
        // The divisors are the sums of the weights, so white (1, 1, 1) gives x = y = z = 1 and
        // thus L = 100, a = b = 0.
        double x = (0.4124564 * c.r + 0.3575761 * c.g + 0.1804375 * c.b) / 0.95047;
        double y = 0.2126729 * c.r + 0.7151522 * c.g + 0.0721750 * c.b;
        double z = (0.0193339 * c.r + 0.1191920 * c.g + 0.9503041 * c.b) / 1.08883;
        // Both branches give 6/29 at the threshold, so there is no jump; F(0) = 16/116 makes L of
        // black 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Ciede2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        static double Deg(double r) => r * 180 / Math.PI;
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b);
        double cm = (c1 + c2) / 2;
        // Stretches a for greyish colours: g is 0.5 at mean chroma 0, about 0.15 at 25 and near 0
        // for vivid colours.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cm, 7) / (Math.Pow(cm, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.b, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.b, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the short way round the circle: from 350° to 10° is −340, turned into +20. A grey
        // has no hue, so it adds no hue difference.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lm = (p.L + q.L) / 2, cpm = (c1p + c2p) / 2;
        // The mean has to lie on the short arc too: 350° and 10° give (360 − 360) / 2 = 0, not
        // 180. With one grey, whose hue was set to 0, the sum is the other colour's hue.
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.2 * Math.Cos(Rad(4 * hm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpm, 7) / (Math.Pow(cpm, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cpm, sh = 1 + 0.015 * cpm * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
