using System.Diagnostics;
using BoardRally.Game.Match;

namespace BoardRally.Bench;

/// <summary>
/// Quick figures of whole four-seat computer Ludo matches, run by hand (dotnet run -c Release -- match-figures
/// [rounds] [model|scene]): after a warm-up that lasts until .NET has finished compiling the hot code, rounds of
/// matches on the rules model and through the scene, each the best round (least disturbed by other work on the
/// machine) in matches per second, with the memory allocated per match.
/// The benchmark of record is <see cref="MatchBenchmarks"/>.
/// </summary>
public static class MatchFigures
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        string only = args.Length > 1 ? args[1] : "";
        var ludo = ModelSimulation.SetupFor(0, null);
        int seed = 1;
        if (only != "scene") Report("on the rules model", rounds, 1000, () => ModelSimulation.PlayOne(0, 4, seed++, ludo));
        seed = 1;
        if (only != "model") Report("through the scene", rounds, 100, () => MatchSimulation.PlayOne(0, 4, seed++));
    }

    private static void Report(string what, int rounds, int matches, Action play)
    {
        // Rounds until one spends less than a twentieth of its time compiling (on one core the scene's hot code is
        // compiled in the background for a thousand matches or two).
        for (int warm = 0; warm < 50; warm++)
        {
            var compiling = System.Runtime.JitInfo.GetCompilationTime();
            var round = Stopwatch.StartNew();
            for (int i = 0; i < matches; i++) play();
            if (System.Runtime.JitInfo.GetCompilationTime() - compiling < round.Elapsed * 0.05) break;
        }
        double best = double.MaxValue;
        long bytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < matches; i++) play();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"Ludo, 4 computer seats, {what}: {matches / best:F0} matches per second, {bytes / (double)matches / 1024:F1} KB allocated per match");
    }
}
