using System.Collections.Concurrent;
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>Records what a link host or client reports, as lines a test can wait for.</summary>
internal sealed class LinkProbe : ILinkEvents
{
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();
    public bool acknowledge = true;

    public void PeerConnecting(string address, string name) => Add($"connecting {address} {name}");
    public void PeerConnected(string address, string name) => Add($"connected {address} {name}");
    public void PeerDisconnected(string address) => Add($"disconnected {address}");
    public void ConnectingToHost(string address, string name) => Add($"joining {address}");
    public void ConnectedToHost(string address, string name) => Add($"joined {address} {name}");
    public void ConnectToHostFailed(string address, string reason) => Add($"join-failed {address} {reason}");
    public void HostDisconnected(string address) => Add($"host-gone {address}");

    public void MessageReceived(string from, string text, Action ack)
    {
        Add($"message {from} {text}");
        if (acknowledge) ack();
    }

    public void MessageConfirmed(int messageId, string by) => Add($"ack {messageId} {by}");
    public void ServerCancelled() => Add("server-cancelled");
    public void ClientCancelled() => Add("client-cancelled");
    public void Info(string message) { }

    private void Add(string line) => lines.Add(line);

    /// <summary>Waits for the next line that starts with <paramref name="prefix"/>, keeping the others for later.</summary>
    public string Expect(string prefix, int timeoutMs = 5000)
    {
        lock (seen)
        {
            var i = seen.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (i >= 0)
            {
                var hit = seen[i];
                seen.RemoveAt(i);
                return hit;
            }
        }
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var left = (int)Math.Max(0, deadline - Environment.TickCount64);
            if (!lines.TryTake(out var line, left)) throw new TimeoutException($"no '{prefix}' within {timeoutMs} ms; seen: {string.Join(" | ", seen)}");
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            lock (seen) seen.Add(line);
        }
    }

    /// <summary>Every line that arrives within a short quiet period, including those set aside.</summary>
    public List<string> Drain(int quietMs = 150)
    {
        var all = new List<string>();
        lock (seen) { all.AddRange(seen); seen.Clear(); }
        while (lines.TryTake(out var line, quietMs)) all.Add(line);
        return all;
    }
}

internal static class Links
{
    public static LinkActivity Activity(string id, int discoveryPort = 0) => new(id, "dev-" + id)
    {
        bluetoothPort = 0,
        wifiPortOverride = 0,
        discoveryFirstPort = discoveryPort == 0 ? TestRun.DiscoveryPort(9) : discoveryPort,
        discoveryPortCount = 4,
        announceInterval = TimeSpan.FromMilliseconds(50),
        discoveryDuration = TimeSpan.FromSeconds(3),
        connectTimeout = TimeSpan.FromSeconds(3),
    };
}

/// <summary>
/// Keeps concurrent test runs on one machine apart: their device identities differ, and each test listens
/// for announcements on a small port range of its own.
/// </summary>
internal static class TestRun
{
    private static readonly int pid = Environment.ProcessId;
    public static string Id(string name) => name + "-" + pid;
    public static int DiscoveryPort(int slot) => 29000 + pid % 40 * 80 + slot * 8;
}
