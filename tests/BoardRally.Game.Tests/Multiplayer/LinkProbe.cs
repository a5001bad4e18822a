using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
        wifiPort = 0,
        discoveryFirstPort = discoveryPort == 0 ? TestRun.DiscoveryPort(9) : discoveryPort,
        discoveryPortCount = 4,
        announceInterval = TimeSpan.FromMilliseconds(50),
        discoveryDuration = TimeSpan.FromSeconds(3),
        connectTimeout = TimeSpan.FromSeconds(3),
    };
}

/// <summary>
/// Keeps concurrent test runs on one machine apart. Their device identities differ, services listen on ports
/// the system hands out, and each run claims a range of announcement ports of its own (a lock file held for
/// the life of the test process), in which each test listens on a small slot of its own.
/// </summary>
internal static class TestRun
{
    private const int FIRST_PORT = 20000;
    private const int RANGE = 128;
    private const int RANGES = 96;
    public const int SLOT_PORTS = 8;

    private static readonly int pid = Environment.ProcessId;
    private static readonly Lazy<int> firstPort = new(ClaimRange);
    // Held open until the process ends: the claim on the range.
    private static FileStream? claim;

    public static string Id(string name) => name + "-" + pid;

    public static int DiscoveryPort(int slot)
    {
        if (slot < 0 || slot >= RANGE / SLOT_PORTS) throw new ArgumentOutOfRangeException(nameof(slot));
        return firstPort.Value + slot * SLOT_PORTS;
    }

    private static int ClaimRange()
    {
        var dir = Path.Combine(Path.GetTempPath(), "boardrally-test-ports");
        Directory.CreateDirectory(dir);
        for (int i = 0; i < RANGES; i++)
        {
            int k = (pid + i) % RANGES;
            FileStream lockFile;
            try { lockFile = new FileStream(Path.Combine(dir, k + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { continue; }
            int first = FIRST_PORT + k * RANGE;
            if (AllFree(first))
            {
                claim = lockFile;
                return first;
            }
            lockFile.Dispose();
        }
        throw new InvalidOperationException("No free range of announcement ports for this test run");
    }

    /// <summary>Whether no other program (a game playing on its default ports, say) listens in the range.</summary>
    private static bool AllFree(int first)
    {
        for (int port = first; port < first + RANGE; port++)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try { s.Bind(new IPEndPoint(IPAddress.Loopback, port)); }
            catch (SocketException) { return false; }
        }
        return true;
    }
}
