using System.Diagnostics;
using System.Globalization;

namespace BoardRally.Desktop;

/// <summary>
/// Frame-time figures of the window (`--perf`): the time each frame took from reading input to the picture
/// being handed to the display (waiting for the next frame not counted), and what the renderers drew.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> window = new();
    private readonly List<double> all = new();
    // The part of each frame before drawing: input, the world's frame, finding what changed.
    private readonly List<double> updateWindow = new(), updateAll = new();
    private int keptRedraws, keptPatches, keptRestored;
    // [0] since the last report, [1] since the start
    private readonly long[] draws = new long[2], vertices = new long[2], ui = new long[2];
    private readonly int[] drawnFrames = new int[2], idleFrames = new int[2];

    /// <summary>Frame times in milliseconds since the start.</summary>
    public IReadOnlyList<double> FrameTimes => all;

    /// <param name="keptRedraws">How often the kept still part of the board has been drawn anew whole so far.</param>
    /// <param name="keptPatches">How many patches of it have been drawn anew so far.</param>
    /// <param name="keptRestored">How many patches of it have been put back from a copy instead, as what lay over them left.</param>
    public void Add(double milliseconds, double updateMilliseconds, int draws, int vertices, int uiGraphics, int keptRedraws, int keptPatches, int keptRestored = 0)
    {
        window.Add(milliseconds);
        all.Add(milliseconds);
        updateWindow.Add(updateMilliseconds);
        updateAll.Add(updateMilliseconds);
        this.keptRedraws = keptRedraws;
        this.keptPatches = keptPatches;
        this.keptRestored = keptRestored;
        for (int k = 0; k < 2; k++)
        {
            this.draws[k] += draws;
            this.vertices[k] += vertices;
            ui[k] += uiGraphics;
            drawnFrames[k]++;
        }
    }

    /// <summary>A frame whose picture did not change, so nothing was drawn.</summary>
    public void AddUndrawn() { idleFrames[0]++; idleFrames[1]++; }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>The figures since the last report (or, with <paramref name="whole"/>, since the start), then a new period.</summary>
    public string Report(bool whole = false)
    {
        var times = whole ? all : window;
        var updates = whole ? updateAll : updateWindow;
        int k = whole ? 1 : 0;
        int n = Math.Max(1, drawnFrames[k]);
        var s = string.Create(CultureInfo.InvariantCulture,
            $"perf: {times.Count} frames drawn, {idleFrames[k]} unchanged; frame ms p50 {Percentile(times, 50):F2} p95 {Percentile(times, 95):F2} p99 {Percentile(times, 99):F2} max {Percentile(times, 100):F2} (before drawing p50 {Percentile(updates, 50):F2}); " +
            $"world draw calls {draws[k] / n}, vertices {vertices[k] / n}, UI graphics {ui[k] / n}; still board drawn anew {keptRedraws} times and {keptPatches} patches of it in all ({keptRestored} put back from a copy); peak RSS {PeakResidentMegabytes():F0} MB");
        if (whole) s += "; slowest frames " + Slowest(all, 6);
        if (!whole)
        {
            window.Clear();
            updateWindow.Clear();
            draws[0] = vertices[0] = ui[0] = 0;
            drawnFrames[0] = idleFrames[0] = 0;
        }
        return s;
    }

    /// <summary>The n slowest frames as "#frame ms", slowest first (the frame number counts drawn frames from 1).</summary>
    public static string Slowest(IReadOnlyList<double> times, int n)
    {
        var order = Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(n);
        return string.Join(", ", order.Select(i => string.Create(CultureInfo.InvariantCulture, $"#{i + 1} {times[i]:F1}")));
    }

    /// <summary>The process's peak resident memory (VmHWM), or its current working set where /proc is missing.</summary>
    public static double PeakResidentMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
