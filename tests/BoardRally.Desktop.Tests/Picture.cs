/*
 * Reads a screenshot back so that tests can judge it by colour. Load decodes the PNG into one
 * array of RGB triples, row by row, which the indexer, Share and DistinctColours all read. Share
 * counts the pixels around a point that pass a colour test such as those in Hue, so a few stray
 * pixels need not fail a check.
 */
using StbImageSharp;

namespace BoardRally.Desktop.Tests;

public readonly record struct Rgb(int R, int G, int B)
{
    public override string ToString() => $"({R},{G},{B})";
}

/// <summary>A PNG read back: pixels addressed as a person reads them, x right and y down from the top-left.</summary>
public sealed class Picture
{
    private readonly byte[] data;

    private Picture(int width, int height, byte[] data) => (Width, Height, this.data) = (width, height, data);

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        using var stream = File.OpenRead(path);
        // Forcing three components drops any alpha, which the stride of 3 used below depends on.
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public Rgb this[int x, int y]
    {
        get
        {
            // At width 1280, pixel (2,1) starts at (1280 + 2) * 3 = 3846. Keep x below Width: a
            // larger one lands in a later row.
            int i = (y * Width + x) * 3;
            return new Rgb(data[i], data[i + 1], data[i + 2]);
        }
    }

    /// <summary>Share of the pixels in the square around (x, y) that satisfy the test.</summary>
    public double Share(int x, int y, int radius, Func<Rgb, bool> test)
    {
        int hits = 0, all = 0;
        // Clipped to the picture: radius 4 covers 81 pixels inside, but 25 at a corner.
        for (int py = Math.Max(0, y - radius); py <= Math.Min(Height - 1, y + radius); py++)
            for (int px = Math.Max(0, x - radius); px <= Math.Min(Width - 1, x + radius); px++)
            {
                all++;
                if (test(this[px, py])) hits++;
            }
        // A square wholly outside the picture gives 0, not NaN.
        return all == 0 ? 0 : hits / (double)all;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < data.Length; i += 3) set.Add(data[i] << 16 | data[i + 1] << 8 | data[i + 2]);
        return set.Count;
    }

    public string Describe(int x, int y) => $"pixel ({x},{y}) is {this[x, y]}";
}

/// <summary>Colour families, loose enough for lighting and antialiasing.</summary>
public static class Hue
{
    public static bool Red(Rgb c) => c.R > 110 && c.R > c.G * 2 && c.R > c.B * 2;
    /// <summary>
    /// Green may come closer than red: (60,100,140) still passes.
    /// </summary>
    public static bool Blue(Rgb c) => c.B > 110 && c.B > c.R * 2 && c.B > c.G * 1.3;
    public static bool Green(Rgb c) => c.G > 110 && c.G > c.R * 2 && c.G > c.B * 2;
    public static bool Gold(Rgb c) => c.R > 180 && c.G > 120 && c.B < 110 && c.R > c.B * 2;
    public static bool Light(Rgb c) => c.R > 170 && c.G > 170 && c.B > 150;
    public static bool Dark(Rgb c) => c.R < 60 && c.G < 60 && c.B < 70;
    /// <summary>
    /// Each channel is compared alone, limit included.
    /// </summary>
    public static bool Near(Rgb c, Rgb target, int tolerance = 12) =>
        Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance;
}
