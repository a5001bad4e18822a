namespace BoardRally.Desktop.Tests;

/// <summary>
/// The match's picture: smooth edges, and the kept still part of the board and the window repainted only where
/// something changed, drawn as afresh (to the rounding of a colour level).
/// </summary>
public class SmoothEdgesWindowTests
{
    private static Picture Shot(TempDir dir, string name, params string[] extra) => Shot(dir, name, "ComputerMatch0", 150, extra);

    private static Picture Shot(TempDir dir, string name, string scene, int frames, params string[] extra)
    {
        var file = dir.File(name + ".png");
        var r = GameProcess.Run(["--data-dir", dir.File("data"), "--scene", scene, "--seed", "3", "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra]);
        Assert.True(r.ExitCode == 0, r.Describe());
        return Picture.Load(file);
    }

    private static int Differing(Picture a, Picture b)
    {
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (Math.Max(Math.Abs(a[x, y].R - b[x, y].R), Math.Max(Math.Abs(a[x, y].G - b[x, y].G), Math.Abs(a[x, y].B - b[x, y].B))) > 2) differing++;
        return differing;
    }

    /// <summary>
    /// Of the places where the colour jumps across three pixels in a row, the share whose middle pixel lies between
    /// its neighbours: edges drawn with multisampling blend there, jagged ones jump straight from one to the other.
    /// </summary>
    private static double BlendedEdges(Picture p)
    {
        int edges = 0, blended = 0;
        // The board only: the seat list on the left is text and pictures, smooth either way.
        for (int y = 0; y < p.Height; y += 2)
            for (int x = p.Width / 4; x + 2 < p.Width; x++)
            {
                Rgb a = p[x, y], b = p[x + 1, y], c = p[x + 2, y];
                if (Distance(a, c) <= 150) continue;
                edges++;
                if (Between(a.R, b.R, c.R) && Between(a.G, b.G, c.G) && Between(a.B, b.B, c.B) && Distance(a, b) > 30 && Distance(b, c) > 30) blended++;
            }
        return blended / (double)Math.Max(1, edges);

        static int Distance(Rgb u, Rgb v) => Math.Abs(u.R - v.R) + Math.Abs(u.G - v.G) + Math.Abs(u.B - v.B);
        static bool Between(int lo, int mid, int hi) => mid >= Math.Min(lo, hi) - 8 && mid <= Math.Max(lo, hi) + 8;
    }

    [WindowFact]
    public void Edges_are_smoothed_and_the_kept_board_matches_one_drawn_anew()
    {
        Display.Require();
        using var dir = new TempDir();
        var smooth = Shot(dir, "smooth");
        var jagged = Shot(dir, "jagged", "--msaa", "0");
        var afresh = Shot(dir, "afresh", "--draw-all");

        double withSamples = BlendedEdges(smooth), without = BlendedEdges(jagged);
        Assert.True(withSamples > 0.1 && without < 0.03, $"blended edges: {withSamples:P1} with multisampling, {without:P1} without");

        Assert.Equal(0, Differing(smooth, afresh));
    }

    /// <summary>
    /// Other boards at other moments (pieces on the move, shadows and glows kept or not): the same picture either
    /// way; also with one sample, where the window is shown the kept picture and the patches straight from the
    /// buffers they are drawn in.
    /// </summary>
    [WindowTheory]
    [InlineData("ComputerMatch2", 240, "4")]
    [InlineData("ComputerMatch1", 400, "4")]
    // Ludo as the turn passes: one seat's glow goes (the board under it put back from a copy), the next one's
    // comes up over the spots of its yard; and two turns on, with pieces out on the track.
    [InlineData("ComputerMatch0", 182, "4")]
    [InlineData("ComputerMatch0", 400, "4")]
    [InlineData("ComputerMatch2", 240, "0")]
    [InlineData("ComputerMatch0", 182, "0")]
    public void A_window_repainted_in_patches_matches_one_drawn_whole(string scene, int frames, string samples)
    {
        Display.Require();
        using var dir = new TempDir();
        var patched = Shot(dir, "patched", scene, frames, "--msaa", samples);
        var whole = Shot(dir, "whole", scene, frames, "--msaa", samples, "--draw-all");
        Assert.Equal(0, Differing(patched, whole));
    }
}
