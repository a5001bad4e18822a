/*
 * Compares what the dice scene prints with what it draws. A run with a given seed reports the face
 * values on standard error and saves a screenshot; the test parses the values, then counts the
 * pips at each die's computed centre and expects the same numbers. CountPips relies on the
 * showcase's layout constants for the pixel positions and on Average to even out single pixels.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using BoardRally.Game.Dice;
using BoardRally.Samples;

namespace BoardRally.Desktop.Tests;

/// <summary>The dice showcase in a real window: each die's face toward the camera is the value the game reports.</summary>
public class DiceWindowTests
{
    [WindowTheory]
    [InlineData(5)]
    [InlineData(31)]
    public void Every_die_shows_the_value_its_controller_reports(int seed)
    {
        Display.Require();
        using var dir = new TempDir();
        var file = dir.File("dice.png");
        var r = GameProcess.Run("--data-dir", dir.File("data"), "--scene", DiceShowcase.SCENE_NAME, "--seed", seed.ToString(),
            "--screenshot", file, "--frames", "60");
        Assert.True(r.ExitCode == 0, r.Describe());
        var picture = Picture.Load(file);

        var top = Regex.Match(r.Errors, @"dice-test: top row reports ([\d ]+)");
        // Groups are divided by bars, one each for one, two and three dice: "3 | 2 5 | 6 1 4"
        // becomes [3], [2, 5] and [6, 1, 4].
        var bottom = Regex.Match(r.Errors, @"dice-test: bottom row reports ([\d |]+)");
        Assert.True(top.Success && bottom.Success, r.Describe());
        var imposed = top.Groups[1].Value.Trim().Split(' ').Select(int.Parse).ToArray();
        Assert.Equal([1, 2, 3, 4, 5, 6], imposed);

        for (int i = 0; i < imposed.Length; i++)
            Assert.Equal(imposed[i], CountPips(picture, DiceShowcase.DieCentre(DiceShowcase.TopRowSpot(i), 0, 1)));
        var thrown = bottom.Groups[1].Value.Split('|').Select(g => g.Trim().Split(' ').Select(int.Parse).ToArray()).ToArray();
        Assert.Equal(3, thrown.Length);
        for (int n = 1; n <= 3; n++)
        {
            Assert.Equal(n, thrown[n - 1].Length);
            for (int d = 0; d < n; d++)
                Assert.Equal(thrown[n - 1][d], CountPips(picture, DiceShowcase.DieCentre(DiceShowcase.BottomRowSpot(n), d, n)));
        }
    }

    /// <summary>
    /// Pips of the face seen at a die's centre: the points of the face's 3×3 pip grid whose colour stands out
    /// from the body's (sampled between grid points).
    /// </summary>
    private static int CountPips(Picture p, Vector3 centre)
    {
        float pixelsPerUnit = p.Height / (2f * DiceShowcase.VIEW_HALF_HEIGHT);
        float cx = p.Width / 2f + centre.X * pixelsPerUnit;
        float cy = p.Height / 2f - centre.Y * pixelsPerUnit;
        float step = CubicalDiceModel.PIP_SPACING * DiceShowcase.DIE_SIZE * pixelsPerUnit;
        // Half a step right and down from the centre lies between four grid points, so no pip
        // covers it and the body's own colour is read.
        var body = Average(p, (int)(cx + step / 2), (int)(cy + step / 2));
        int pips = 0;
        for (int u = -1; u <= 1; u++)
            for (int v = -1; v <= 1; v++)
            {
                var c = Average(p, (int)MathF.Round(cx + u * step), (int)MathF.Round(cy + v * step));
                // The channel differences are summed, so 40 in each channel (120) counts as a pip,
                // while 20 in each (60) passes as shading of the body.
                if (Math.Abs(c.R - body.R) + Math.Abs(c.G - body.G) + Math.Abs(c.B - body.B) > 90) pips++;
            }
        return pips;
    }

    /// <summary>
    /// Mean colour of the 5×5 pixels around a point, 25 in all, rounded down; the point must lie at
    /// least 2 pixels inside the picture.
    /// </summary>
    private static Rgb Average(Picture p, int x, int y)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int py = y - 2; py <= y + 2; py++)
            for (int px = x - 2; px <= x + 2; px++)
            {
                var c = p[px, py];
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Rgb(r / n, g / n, b / n);
    }
}
