using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

// The window benchmarks: the game's frame time, draw calls, vertices and peak memory in computer-only matches,
// and its start-up to the first menu frame, each next to an empty Raylib window measured in the same run.
// It measures the game as players get it, published (compiled ahead of time); run under a display (a virtual one will do):
//   dotnet publish -c Release -r linux-x64 --self-contained false src/BoardRally
//   xvfb-run -a -s "-screen 0 1920x1440x24" dotnet run -c Release --project bench/BoardRally.WindowBench -- [--frames 600] [--starts 10] [--game PATH] [--msaa N] [--only frames|startup|idle]
// --msaa N gives the game's matches that many samples per pixel (0: none; default: the game's own).
// Without a published build it takes the Release build (dotnet build -c Release src/BoardRally), compiled as it runs.
// `empty [--no-msaa] [--frames N]` is the empty window itself (the floor).

var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "empty") return EmptyWindow(args[1..]);

int frames = 600, starts = 10;
string? game = null;
string only = "";
string[] msaa = [];
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], inv); break;
        case "--starts": starts = int.Parse(args[++i], inv); break;
        case "--game": game = args[++i]; break;
        case "--only": only = args[++i]; break;
        case "--msaa": msaa = ["--msaa", args[++i]]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
game ??= FindGame();
if (game is null) { Console.Error.WriteLine("Publish the game first (dotnet publish -c Release -r linux-x64 --self-contained false src/BoardRally) or give --game PATH."); return 2; }
string self = Environment.ProcessPath!;
string data = Directory.CreateTempSubdirectory("boardrally-bench-").FullName;
Console.WriteLine($"game: {game}");
if (only == "idle") { Idle(game, data); return 0; }
if (only is not ("" or "frames" or "startup")) { Console.Error.WriteLine("--only takes frames, startup or idle"); return 2; }
if (only != "startup") {
Console.WriteLine($"{frames} frames of 1/60 s each, 1280x720, unpaced; frame ms from input to the buffer swap");
Console.WriteLine($"{"what",-34} {"p50 ms",8} {"p99 ms",8} {"draws",6} {"vertices",9} {"peak RSS",9}");
foreach (var (name, file, a) in new (string, string, string[])[]
{
    ("six-seat match (board 2)", game, ["--scene", "ComputerMatch2", "--perf", "--frames", frames.ToString(inv), "--data-dir", data, "--seed", "7", .. msaa]),
    ("four-seat Ludo (board 0)", game, ["--scene", "ComputerMatch0", "--perf", "--frames", frames.ToString(inv), "--data-dir", data, "--seed", "7", .. msaa]),
    ("empty Raylib window, MSAA 4x", self, ["empty", "--frames", frames.ToString(inv)]),
    ("empty Raylib window, no MSAA", self, ["empty", "--no-msaa", "--frames", frames.ToString(inv)]),
})
{
    var output = Run(file, a, out _);
    var m = Regex.Match(output, @"perf: .*p50 (?<p50>[\d.]+) p95 [\d.]+ p99 (?<p99>[\d.]+).*draw calls (?<d>\d+), vertices (?<v>\d+).*peak RSS (?<rss>\d+) MB");
    if (!m.Success) { Console.WriteLine($"{name,-34} failed:\n{output}"); continue; }
    Console.WriteLine($"{name,-34} {m.Groups["p50"].Value,8} {m.Groups["p99"].Value,8} {m.Groups["d"].Value,6} {m.Groups["v"].Value,9} {m.Groups["rss"].Value + " MB",9}");
}

Console.WriteLine();
}
if (only == "frames") return 0;
Console.WriteLine($"start-up: process start to the first drawn frame, {starts} starts each");
foreach (var (name, file, a) in new (string, string, string[])[]
{
    ("game, first menu frame", game, ["--perf", "--frames", "1", "--data-dir", data]),
    ("empty Raylib window, first frame", self, ["empty", "--frames", "1"]),
})
{
    var times = new List<double>();
    for (int k = 0; k < starts; k++)
    {
        Run(file, a, out double ms);
        times.Add(ms);
    }
    times.Sort();
    Console.WriteLine(string.Create(inv, $"{name,-34} median {times[times.Count / 2],6:F0} ms  (min {times[0]:F0}, max {times[^1]:F0})"));
}
if (only == "startup") return 0;
Console.WriteLine();
Idle(game, data);
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

// CPU time the window uses over 10 s while it waits: on the main menu, and in a match waiting for the person's throw.
static void Idle(string game, string data)
{
    // A profile past the first start's questions, so the screens wait for nobody but the player.
    File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"entries\":{\"first_game_start\":{\"i\":0}}}");
    Console.WriteLine("idle: CPU seconds (all threads, the renderer's included) over 10 s, after 4 s to settle");
    foreach (var (name, a) in new (string, string[])[]
    {
        ("main menu", ["--data-dir", data]),
        ("match waiting for the person's throw", ["--data-dir", data, "--scene", "PersonMatch0"]),
    })
    {
        var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var x in a) info.ArgumentList.Add(x);
        using var p = Process.Start(info)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Thread.Sleep(4000);
        double before = CpuSeconds(p.Id);
        Thread.Sleep(10000);
        double used = CpuSeconds(p.Id) - before;
        p.Kill();
        p.WaitForExit();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-40} {used,6:F2} CPU s  ({used / 10:F3} cores)"));
    }
}

// utime + stime of a process from /proc (clock ticks of 1/100 s).
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

// Runs a program to its end; `ms` is the time from starting it to its first "perf:" line (its first frame drawn).
static string Run(string file, string[] args, out double ms)
{
    var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in args) info.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(info)!;
    var err = p.StandardError.ReadToEndAsync();
    var lines = new List<string>();
    double first = double.NaN;
    for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
    {
        if (double.IsNaN(first) && line.StartsWith("perf:", StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
        lines.Add(line);
    }
    p.WaitForExit();
    ms = first;
    return string.Join('\n', lines) + "\n" + err.Result;
}

// The published build if there is one, else the Release build.
static string? FindGame()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var release = Path.Combine(dir.FullName, "src", "BoardRally", "bin", "Release", "net10.0");
        foreach (var exe in new[] { Path.Combine(release, "linux-x64", "publish", "BoardRally"), Path.Combine(release, "BoardRally") })
            if (File.Exists(exe)) return exe;
    }
    return null;
}

// The floor: a window that clears itself and nothing else, with the game's window flags.
static int EmptyWindow(string[] args)
{
    int n = 600;
    bool msaa = true;
    for (int i = 0; i < args.Length; i++)
    {
        if (args[i] == "--no-msaa") msaa = false;
        else if (args[i] == "--frames") n = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
    Raylib.InitWindow(1280, 720, "empty");
    Raylib.SetTargetFPS(0);
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    for (int f = 0; f < n; f++)
    {
        double start = clock.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 30, 60, 255));
        Raylib.EndDrawing();
        times.Add(clock.Elapsed.TotalMilliseconds - start);
    }
    double peak = 0;
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    times.Sort();
    double P(double p) => times[Math.Clamp((int)Math.Ceiling(p / 100 * times.Count) - 1, 0, times.Count - 1)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"perf: {n} frames drawn, 0 unchanged; frame ms p50 {P(50):F2} p95 {P(95):F2} p99 {P(99):F2} max {P(100):F2}; world draw calls 0, vertices 0, UI graphics 0; peak RSS {peak:F0} MB"));
    Raylib.CloseWindow();
    return 0;
}
