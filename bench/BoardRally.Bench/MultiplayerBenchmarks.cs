/*
 * Measures the desktop multiplayer link over loopback, and the cost of writing messages as JSON
 * and reading them back. The link fixture starts one host and joins its clients one by one in its
 * constructor. Its event sink acknowledges each text it receives and turns each confirmation into
 * a semaphore release, which the benchmark thread waits on. Sends and waits must balance, since a
 * leftover confirmation would let a later invocation finish early. The fixture lives from global
 * setup to cleanup, so joining is not timed.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Bench;

/// <summary>A link host with clients on 127.0.0.1 whose events release waiting benchmark code.</summary>
internal sealed class LoopbackLink : IDisposable
{
    public sealed class Events : ILinkEvents
    {
        /// <summary>
        /// Counts up from zero, so a confirmation that arrives before the benchmark waits for it is
        /// kept, not lost.
        /// </summary>
        public readonly SemaphoreSlim acks = new(0);
        public readonly SemaphoreSlim joined = new(0);
        public long delivered;
        public void PeerConnecting(string address, string name) { }
        public void PeerConnected(string address, string name) { }
        public void PeerDisconnected(string address) { }
        public void ConnectingToHost(string address, string name) { }
        public void ConnectedToHost(string address, string name) => joined.Release();
        public void ConnectToHostFailed(string address, string reason) => throw new InvalidOperationException("join failed: " + reason);
        public void HostDisconnected(string address) { }
        public void MessageReceived(string from, string text, Action acknowledge)
        {
            // Counted before the acknowledgement goes out, so a sender holding all its
            // confirmations finds these deliveries already in the total.
            Interlocked.Increment(ref delivered);
            acknowledge();
        }
        public void MessageConfirmed(int messageId, string by) => acks.Release();
        public void ServerCancelled() { }
        public void ClientCancelled() { }
        public void Info(string message) { }
    }

    public readonly LinkHost host;
    public readonly Events hostEvents = new();
    public readonly List<(LinkClient client, Events events)> clients = new();

    public LoopbackLink(int clientCount)
    {
        var activity = new LinkActivity("bench-host", "bench") { bluetoothPort = 0 };
        host = new LinkHost(activity, "bluetooth", DeviceAddress.FromDeviceId("bench-host", "bluetooth"), "host", hostEvents);
        if (!host.Start(0)) throw new InvalidOperationException("no port");
        for (int i = 0; i < clientCount; i++)
        {
            var id = "bench-client-" + i;
            var events = new Events();
            var client = new LinkClient(new LinkActivity(id, id), "bluetooth", DeviceAddress.FromDeviceId(id, "bluetooth"), id, events);
            // The host must have started by now, as the address and port to dial are read from it.
            client.Start(host.address, "host", new IPEndPoint(IPAddress.Loopback, host.port));
            // Each client has joined before the next one starts, so all are connected when the
            // constructor returns.
            if (!events.joined.Wait(5000)) throw new TimeoutException("client did not join");
            clients.Add((client, events));
        }
    }

    public void Dispose()
    {
        foreach (var (c, _) in clients) c.Stop(quietly: true);
        host.Stop(quietly: true);
    }
}

/// <summary>
/// The desktop link on loopback: one acknowledged text from a client to the host and back, and a client's
/// broadcast through the host to two other clients until each of them has it.
/// </summary>
public class MultiplayerTransportBenchmarks
{
    private LoopbackLink link = null!;
    private readonly string text = new MultiplayerMessage.DiceMessage(6) { id = 7, fromParticipantId = "00:11:22:33:44:55" }.ToJson();

    [GlobalSetup]
    public void Setup() => link = new LoopbackLink(3);

    [GlobalCleanup]
    public void Cleanup() => link.Dispose();

    [Benchmark(Description = "round trip: text to the host, acknowledgement back")]
    public void RoundTrip()
    {
        var (client, events) = link.clients[0];
        client.Send(link.host.address, text);
        // One text to one address gives one confirmation, which leaves the semaphore at zero for
        // the next invocation.
        events.acks.Wait();
    }

    [Benchmark(OperationsPerInvoke = 100, Description = "broadcast through the host, acknowledged by all three others")]
    public void BroadcastsThroughTheHost()
    {
        var (client, events) = link.clients[0];
        for (int i = 0; i < 100; i++) client.Send("", text);
        // Each broadcast is confirmed by three peers, the host and the other two clients, so 100
        // texts need 300 waits.
        for (int i = 0; i < 300; i++) events.acks.Wait();
    }
}

/// <summary>Writing and reading the wire text of the messages sent most in a match.</summary>
[MemoryDiagnoser]
public class MultiplayerMessageBenchmarks
{
    private readonly MultiplayerMessage.PieceMessage piece = new(1, 2, 3) { id = 42, fromParticipantId = "00:11:22:33:44:55" };
    private string pieceText = "";

    /// <summary>
    /// Written once here, so the reading benchmark times parsing alone.
    /// </summary>
    [GlobalSetup]
    public void Setup() => pieceText = piece.ToJson();

    [Benchmark] public string WritePieceMessage() => piece.ToJson();
    [Benchmark] public MultiplayerMessage.PieceMessage? ReadPieceMessage() => MultiplayerMessage.PieceMessage.CreateFromJson(pieceText);
}
