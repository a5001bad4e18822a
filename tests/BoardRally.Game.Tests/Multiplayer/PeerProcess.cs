using System.Collections.Concurrent;
using System.Diagnostics;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>A copy of the game in a process of its own (the peer harness), driven line by line.</summary>
internal sealed class PeerProcess : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> kept = new();
    private readonly List<string> all = new();
    public readonly string id;

    private static string PeerDll()
    {
        var dir = AppContext.BaseDirectory.Replace("BoardRally.Game.Tests", "BoardRally.Peer");
        return Path.Combine(dir, "BoardRally.Peer.dll");
    }

    /// <param name="name">Nickname of the copy; its device id adds this test run's tag.</param>
    /// <param name="discoveryPort">The test's slot of announcement ports (see <see cref="TestRun"/>).</param>
    public PeerProcess(string name, string link, int discoveryPort, string? version = null, int? color = null, string? faults = null,
        IEnumerable<string>? extra = null)
    {
        id = TestRun.Id(name);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", PeerDll(), "--id", id, "--link", link, "--discovery-port", TestRun.DiscoveryPort(discoveryPort).ToString(), "--nickname", name })
            start.ArgumentList.Add(a);
        if (version is not null) { start.ArgumentList.Add("--version"); start.ArgumentList.Add(version); }
        if (color is not null) { start.ArgumentList.Add("--color"); start.ArgumentList.Add(color.Value.ToString()); }
        if (faults is not null) { start.ArgumentList.Add("--faults"); start.ArgumentList.Add(faults); }
        foreach (var a in extra ?? []) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (all) all.Add("stderr: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>Waits for the next line starting with <paramref name="prefix"/>; lines passed over are kept for later calls.</summary>
    /// <summary>
    /// Waits are upper bounds (a passing test returns as soon as the line comes), so they are generous: a
    /// loaded machine starting several game processes at once must not fail a sound run.
    /// </summary>
    public const int SLACK = 3;

    public string Expect(string prefix, int timeoutMs = 10_000)
    {
        timeoutMs *= SLACK;
        lock (kept)
        {
            var i = kept.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (i >= 0) { var hit = kept[i]; kept.RemoveAt(i); return hit; }
        }
        var deadline = Environment.TickCount64 + timeoutMs;
        while (lines.TryTake(out var line, (int)Math.Max(0, deadline - Environment.TickCount64)))
        {
            lock (all) all.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            lock (kept) kept.Add(line);
        }
        throw new TimeoutException($"{id}: no '{prefix}' within {timeoutMs} ms. Output:\n{Transcript()}");
    }

    /// <summary>Asks for the participant table until <paramref name="accept"/> likes it.</summary>
    public string TableWhen(Func<string, bool> accept, int timeoutMs = 10_000)
    {
        timeoutMs *= SLACK;
        var deadline = Environment.TickCount64 + timeoutMs;
        string table = "";
        while (Environment.TickCount64 < deadline)
        {
            Send("table");
            table = Expect("table ")["table ".Length..];
            if (accept(table)) return table;
            Thread.Sleep(30);
        }
        throw new TimeoutException($"{id}: table never right, last {table}. Output:\n{Transcript()}");
    }

    public bool Saw(string prefix)
    {
        Collect();
        lock (kept) return kept.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Sets aside every line that arrived so far, so that <see cref="Saw"/> looks only at what comes next.</summary>
    public void Forget()
    {
        Collect();
        lock (kept) kept.Clear();
    }

    /// <summary>How many lines so far start with <paramref name="prefix"/>.</summary>
    public int Count(string prefix)
    {
        Collect();
        lock (all) return all.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Every line so far that starts with <paramref name="prefix"/>, in order.</summary>
    public List<string> Lines(string prefix)
    {
        Collect();
        lock (all) return all.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Takes in the lines that arrived without anyone waiting for them.</summary>
    private void Collect()
    {
        while (lines.TryTake(out var l))
        {
            lock (all) all.Add(l);
            lock (kept) kept.Add(l);
        }
    }

    public string Transcript()
    {
        Collect();
        lock (all) return string.Join("\n", all.TakeLast(80));
    }

    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                Send("exit");
                if (!process.WaitForExit(2000)) Kill();
            }
        }
        catch (IOException) { Kill(); }
        process.Dispose();
    }
}
