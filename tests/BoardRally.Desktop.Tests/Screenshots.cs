using System.Collections.Concurrent;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// Screenshots of the real game, each taken once per test run and shared by the tests that look at it.
/// </summary>
public sealed class Screenshots : IDisposable
{
    private readonly TempDir dir = new();
    private readonly ConcurrentDictionary<string, Lazy<Picture>> shots = new();

    /// <summary>The picture of a run with these arguments (a fresh profile, 30 frames unless given).</summary>
    public Picture Take(params string[] args)
    {
        var key = string.Join(' ', args);
        return shots.GetOrAdd(key, _ => new Lazy<Picture>(() => Shoot(args))).Value;
    }

    private Picture Shoot(string[] args)
    {
        Display.Require();
        var name = $"shot-{shots.Count}-{Guid.NewGuid():N}";
        var file = dir.File(name + ".png");
        var all = new List<string> { "--data-dir", dir.File(name + "-data"), "--screenshot", file };
        if (!args.Contains("--frames")) all.AddRange(["--frames", "30"]);
        all.AddRange(args);
        var r = GameProcess.Run(all.ToArray());
        Assert.True(r.ExitCode == 0, $"BoardRally {string.Join(' ', all)}\n{r.Describe()}");
        return Picture.Load(file);
    }

    public void Dispose() => dir.Dispose();
}
