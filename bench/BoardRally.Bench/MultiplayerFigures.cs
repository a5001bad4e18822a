/*
 * Prints three figures of the desktop link, one after another, each on a link of its own. The
 * first two use the loopback fixture and wait on its confirmation semaphore, timing single texts
 * and then three clients broadcasting at once. The third builds a game world as host, steps it on
 * the calling thread at about 60 frames a second, and counts frames until a broadcast is marked
 * confirmed. There a component's update sends the message, so sending falls inside a frame.
 */
using System.Diagnostics;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Bench;

/// <summary>
/// Figures that need the spread of single events, run by hand (dotnet run -c Release -- multiplayer-figures):
/// the loopback round trip's percentiles, frames from sending a numbered message to processing its last
/// acknowledgement at 60 frames per second, and messages per second through a host with three clients.
/// </summary>
public static class MultiplayerFigures
{
    public static void Run()
    {
        RoundTrip();
        Throughput();
        FramesToAcknowledgement();
    }

    /// <summary>
    /// Nearest rank on a non-empty list sorted ascending, for p above 0. With 20,000 times, p50
    /// gives rank 10,000, which is index 9,999.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];

    private static void RoundTrip()
    {
        using var link = new LoopbackLink(1);
        var (client, events) = link.clients[0];
        var text = new MultiplayerMessage.DiceMessage(6) { id = 7, fromParticipantId = client.address }.ToJson();
        var times = new List<double>();
        var watch = new Stopwatch();
        for (int i = 0; i < 22_000; i++)
        {
            watch.Restart();
            client.Send(link.host.address, text);
            events.acks.Wait();
            // The first 2,000 round trips are warm-up and are dropped, which leaves 20,000 times.
            if (i >= 2_000) times.Add(watch.Elapsed.TotalMicroseconds);
        }
        times.Sort();
        Console.WriteLine($"loopback round trip over {times.Count} texts: p50 {Percentile(times, 50):F0} µs, p99 {Percentile(times, 99):F0} µs, p99.9 {Percentile(times, 99.9):F0} µs, max {times[^1]:F0} µs");
    }

    private static void Throughput()
    {
        using var link = new LoopbackLink(3);
        var text = new MultiplayerMessage.DiceMessage(6) { id = 7 }.ToJson();
        const int perClient = 20_000;
        var watch = Stopwatch.StartNew();
        // Each client keeps at most a window of broadcasts unacknowledged, as a sender must that waits for its peers.
        const int window = 64;
        var senders = link.clients.Select(c => new Thread(() =>
        {
            int acked = 0;
            for (int i = 0; i < perClient; i++)
            {
                // Three confirmations make one finished broadcast, counted by total and not by
                // message. At i = 64 with none confirmed the thread waits; the third confirmation
                // makes it 64 - 1 = 63 and the send goes ahead.
                while (i - acked / 3 >= window) { c.events.acks.Wait(); acked++; }
                c.client.Send("", text);
            }
            // Drains the rest of the 60,000 confirmations before the thread ends, so the measured
            // time covers delivery and not just sending.
            while (acked < perClient * 3) { c.events.acks.Wait(); acked++; }
        })).ToList();
        foreach (var t in senders) t.Start();
        foreach (var t in senders) t.Join();
        var seconds = watch.Elapsed.TotalSeconds;
        long delivered = link.hostEvents.delivered + link.clients.Sum(c => c.events.delivered);
        Console.WriteLine($"through the host, three clients broadcasting at once: {3 * perClient / seconds:F0} messages/s "
            + $"({delivered / seconds:F0} deliveries/s, every one acknowledged to its sender)");
    }

    private static void FramesToAcknowledgement()
    {
        // One game instance hosts over the desktop Bluetooth link; three bare link clients acknowledge what they receive.
        var world = new World(new WorldServices { Store = new MemoryKeyValueStore(), Device = new FixedDeviceInfo("figures-host", "1.13.0"), Log = new MemoryLog() });
        world.SetService(new LinkActivity("figures-host", "host") { bluetoothPort = 0, discoveryFirstPort = 29990, discoveryPortCount = 2 });
        var app = world.CreateObject("App");
        app.AddComponent<GameSettings>();
        app.AddComponent<Analytics>();
        app.AddComponent<GameManager>();
        app.AddComponent<MainThreadExecutor>();
        var mm = app.AddComponent<MultiplayerManager>();
        mm.technology = MultiplayerManager.Technology.Bluetooth;
        mm.InitBluetooth();
        var bt = MultiplayerManager.bluetooth!;
        bt.StartHost();
        var library = (BluetoothLibrary)bt.mBluetooth!;
        // The activity was given port 0, so the port the clients dial is read from the library
        // once the host has started.
        int port = library.hostPort;

        const float dt = 1f / 60;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        void Frame()
        {
            world.Frame(dt);
            frame++;
            // Due times count from the start of the clock, so sleep errors don't add up: frame 120
            // is due at about 2 s however late frame 119 was. After a late frame the sleep is
            // shortened or skipped until the loop catches up.
            var due = TimeSpan.FromSeconds(frame * (double)dt);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }

        var clients = new List<LinkClient>();
        for (int i = 0; i < 3; i++)
        {
            var id = "figures-client-" + i;
            var events = new LoopbackLink.Events();
            var c = new LinkClient(new LinkActivity(id, id), "bluetooth", DeviceAddress.FromDeviceId(id, "bluetooth"), id, events);
            c.Start(bt.myAddress, "host", new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            events.joined.Wait(5000);
            clients.Add(c);
        }
        while (mm.connectedParticipants.Count < 3 || mm.lastSendMessage is { confirmed: false } || mm.communication.sendQueue.Count > 0) Frame();

        // The message goes out during a frame's update, as the match sends its moves.
        var sender = app.AddComponent<Sender>();
        var histogram = new SortedDictionary<long, int>();
        for (int i = 0; i < 300; i++)
        {
            // A new message each round, as the confirmed flag belongs to the message. The dice
            // value runs from 1 to 6 and starts again, so i = 6 gives 1.
            var dice = new MultiplayerMessage.DiceMessage(1 + i % 6);
            sender.next = dice;
            Frame();
            // The sending frame is already counted here, so it is left out of the result: sent in
            // frame 500 and confirmed after frame 502 makes 2, and confirmed within its own frame
            // makes 0.
            long sentIn = frame;
            while (!dice.confirmed) Frame();
            long frames = frame - sentIn;
            histogram[frames] = histogram.GetValueOrDefault(frames) + 1;
        }
        Console.WriteLine("frames at 60 fps after the one that sent a numbered broadcast until the last of three acknowledgements is processed: "
            + string.Join(", ", histogram.Select(kv => $"{kv.Key} frame{(kv.Key == 1 ? "" : "s")} × {kv.Value}")));
        foreach (var c in clients) c.Stop(quietly: true);
        mm.LeaveMatch();
    }

    private sealed class Sender : Component
    {
        public MultiplayerMessage? next;

        protected internal override void Update()
        {
            if (next is null) return;
            MultiplayerManager.instance!.SendMessageToAll(next);
            // Cleared so the message goes out once, and later frames send nothing until the loop
            // sets another.
            next = null;
        }
    }
}
