/*
 * Runs LinkHost and LinkClient against each other over loopback TCP and checks what their probes
 * report; one test exercises the fault plan alone. A test calls Host before Join, because a client
 * needs the address and port of a started host. Both helpers add a stop action to the shared
 * cleanup list, which Dispose runs when the test ends. Reports can come later than the call that
 * causes them, so tests wait for a line with Expect and use Drain to show that a line did not
 * come.
 */
using System.Net;
using System.Net.Sockets;
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

public class LinkTransportTests : IDisposable
{
    private const string KIND = "bluetooth";
    /// <summary>
    /// Run in the order things were started, so a test's host stops before the clients that Join
    /// added. xUnit builds a new instance for each test, so nothing carries over.
    /// </summary>
    private readonly List<Action> cleanup = new();

    public void Dispose()
    {
        foreach (var c in cleanup) c();
    }

    private (LinkHost host, LinkProbe probe, string address) Host(string id = "host", LinkActivity? activity = null)
    {
        var probe = new LinkProbe();
        var address = DeviceAddress.FromDeviceId(id, KIND);
        var host = new LinkHost(activity ?? Links.Activity(id), KIND, address, "H", probe);
        Assert.True(host.Start(0));
        cleanup.Add(() => host.Stop(quietly: true));
        return (host, probe, address);
    }

    /// <summary>
    /// Returns only after the client has reported the join, so the caller can send at once. The
    /// host reports the connection separately on its own probe; a test that depends on that side
    /// must wait for "connected" there.
    /// </summary>
    private (LinkClient client, LinkProbe probe, string address) Join(LinkHost host, string id)
    {
        var probe = new LinkProbe();
        var address = DeviceAddress.FromDeviceId(id, KIND);
        var client = new LinkClient(Links.Activity(id), KIND, address, id, probe);
        client.Start(host.address, "H", new IPEndPoint(IPAddress.Loopback, host.port));
        // Registered before the wait below, so a client that fails to join is still stopped.
        cleanup.Add(() => client.Stop(quietly: true));
        probe.Expect("joined " + host.address);
        return (client, probe, address);
    }

    [Fact]
    public void Broadcasts_reach_everyone_through_the_host_and_each_addressee_acknowledges_with_its_own_address()
    {
        var (host, hostProbe, h) = Host();
        var (a, aProbe, aAddr) = Join(host, "a");
        var (_, bProbe, bAddr) = Join(host, "b");
        hostProbe.Expect("connected " + aAddr);
        hostProbe.Expect("connected " + bAddr);

        Assert.True(a.Send("", "{\"id\":5,\"type\":36}"));
        Assert.Equal($"message {aAddr} {{\"id\":5,\"type\":36}}", hostProbe.Expect("message"));
        Assert.Equal($"message {aAddr} {{\"id\":5,\"type\":36}}", bProbe.Expect("message"));
        // The host and b each acknowledge, and either may come first, so both sides are sorted
        // before they are compared.
        var acks = new[] { aProbe.Expect("ack"), aProbe.Expect("ack") }.Order().ToArray();
        Assert.Equal(new[] { $"ack 5 {bAddr}", $"ack 5 {h}" }.Order(), acks);

        // Addressed client to client: only the addressee hears it, and only it acknowledges.
        Assert.True(a.Send(bAddr, "{\"id\":6,\"type\":12}"));
        Assert.Equal($"message {aAddr} {{\"id\":6,\"type\":12}}", bProbe.Expect("message"));
        Assert.Equal($"ack 6 {bAddr}", aProbe.Expect("ack"));
        // Drain returns after 150 ms without a new line and includes lines Expect set aside, so a
        // message that reached the host earlier would show here.
        Assert.DoesNotContain(hostProbe.Drain(), l => l.StartsWith("message"));

        // The host's own broadcast; a text without an id is acknowledged with -1.
        Assert.True(host.Send("", "{\"type\":2}"));
        aProbe.Expect("message " + h);
        bProbe.Expect("message " + h);
        var hostAcks = new[] { hostProbe.Expect("ack"), hostProbe.Expect("ack") }.Order();
        Assert.Equal(new[] { $"ack -1 {aAddr}", $"ack -1 {bAddr}" }.Order(), hostAcks);
    }

    /// <summary>
    /// Texts 50, 100 and so on up to 300 carry 3000 extra characters, which mixes six large ones
    /// among the small. Expect takes the next line starting with "message", whatever its id, so the
    /// check on i proves the order. The comma keeps 1 from matching 10.
    /// </summary>
    [Fact]
    public void Many_texts_arrive_whole_and_in_order()
    {
        var (host, _, _) = Host();
        var (a, _, _) = Join(host, "a");
        var (_, bProbe, _) = Join(host, "b");
        var big = new string('x', 3000);
        for (int i = 1; i <= 300; i++) Assert.True(a.Send("", $"{{\"id\":{i},\"pad\":\"{(i % 50 == 0 ? big : "")}\"}}"));
        for (int i = 1; i <= 300; i++) Assert.StartsWith($"message {a.address} {{\"id\":{i},", bProbe.Expect("message"));
    }

    [Fact]
    public void Host_refuses_clients_when_not_accepting_and_duplicates()
    {
        var (host, _, _) = Host();
        Join(host, "a");
        var probe = new LinkProbe();
        var twin = new LinkClient(Links.Activity("a"), KIND, DeviceAddress.FromDeviceId("a", KIND), "a", probe);
        twin.Start(host.address, "H", new IPEndPoint(IPAddress.Loopback, host.port));
        Assert.Equal("join-failed " + host.address + " refused_already_connected", probe.Expect("join-failed"));

        // The port still answers after this call: the late client is told why it can't join
        // instead of merely failing to connect.
        host.StopAccepting();
        var late = new LinkProbe();
        var c = new LinkClient(Links.Activity("c"), KIND, DeviceAddress.FromDeviceId("c", KIND), "c", late);
        c.Start(host.address, "H", new IPEndPoint(IPAddress.Loopback, host.port));
        Assert.EndsWith("refused_not_accepting", late.Expect("join-failed"));
    }

    [Fact]
    public void A_client_expecting_another_host_address_gives_up()
    {
        var (host, _, _) = Host();
        var probe = new LinkProbe();
        var c = new LinkClient(Links.Activity("c"), KIND, DeviceAddress.FromDeviceId("c", KIND), "c", probe);
        // The port is right but the expected address is not this host's, so the connection is made
        // and the client gives up on the welcome it gets.
        c.Start("02:00:00:00:00:01", "H", new IPEndPoint(IPAddress.Loopback, host.port));
        Assert.EndsWith("bad_welcome", probe.Expect("join-failed"));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x7f, 0, 0, 0, 1 })]
    [InlineData(new byte[] { 0, 0, 0, 2, 9, 9 })]
    [InlineData(new byte[] { 0, 0, 0, 5, 4, 0, 0, 0, 9 })]
    public void Garbage_on_a_connection_closes_only_that_connection(byte[] garbage)
    {
        var (host, hostProbe, _) = Host();
        var (a, aProbe, _) = Join(host, "a");
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            raw.Connect(IPAddress.Loopback, host.port);
            raw.Send(garbage);
            var buffer = new byte[16];
            raw.ReceiveTimeout = 3000;
            // Zero bytes means the host closed the connection. Had it stayed open, the 3 second
            // limit would make Receive throw and fail the test.
            Assert.Equal(0, raw.Receive(buffer));
        }
        Assert.True(a.Send("", "{\"id\":1}"));
        hostProbe.Expect("message " + a.address);
        aProbe.Expect("ack 1");
    }

    [Fact]
    public void Losing_a_client_or_the_host_is_reported_on_the_other_side()
    {
        var (host, hostProbe, h) = Host();
        var (a, _, aAddr) = Join(host, "a");
        var (_, bProbe, _) = Join(host, "b");
        hostProbe.Expect("connected " + aAddr);
        a.Stop(quietly: true);
        Assert.Equal("disconnected " + aAddr, hostProbe.Expect("disconnected"));
        host.Stop();
        Assert.Equal("host-gone " + h, bProbe.Expect("host-gone"));
        hostProbe.Expect("server-cancelled");
    }

    [Fact]
    public void A_closing_connection_still_writes_what_was_queued()
    {
        var (host, hostProbe, _) = Host();
        var (a, _, _) = Join(host, "a");
        a.Send("", "{\"id\":9,\"type\":1}");
        // The text may still be queued at this point, so the stop must let it go out. The two
        // checks below need both reports but not their order, since Expect sets other lines aside.
        a.Stop(quietly: true);
        hostProbe.Expect("message " + a.address + " {\"id\":9,\"type\":1}");
        hostProbe.Expect("disconnected " + a.address);
    }

    public static TheoryData<string, FrameFate, int> Plans() => new()
    {
        { "data.drop=3", FrameFate.Drop, 3 },
        { "data.dup=2", FrameFate.Duplicate, 2 },
        { "data.reorder=4", FrameFate.Reorder, 4 },
        { "data.delay=5:100", FrameFate.Delay, 5 },
    };

    [Theory, MemberData(nameof(Plans))]
    public void Fault_plans_hit_every_nth_frame_of_their_kind(string text, FrameFate fate, int every)
    {
        var plan = FaultPlan.Parse(text);
        var data = new OutgoingFrame("a", "b", false, 1, "");
        var ack = data with { isAck = true };
        // Acknowledgements are asked about in between to show that they pass and don't advance the
        // data count. With data.drop=3 there are nine rounds, and the data frames at i = 3, 6 and
        // 9 are dropped.
        for (int i = 1; i <= every * 3; i++)
        {
            Assert.Equal(FrameFate.Pass, plan.Decide(ack).fate);
            Assert.Equal(i % every == 0 ? fate : FrameFate.Pass, plan.Decide(data).fate);
        }
    }

    [Fact]
    public void Reordered_and_duplicated_frames_arrive_as_the_plan_says()
    {
        var activity = Links.Activity("host");
        // The plan sits on the host's activity, so it acts on what the host sends. With a period
        // of 1 the first data frame is held back and comes out behind the second.
        activity.faults = FaultPlan.Parse("data.reorder=1");
        var (host, _, _) = Host("host", activity);
        var (_, aProbe, _) = Join(host, "a");
        host.Send("", "{\"id\":1}");
        host.Send("", "{\"id\":2}");
        Assert.EndsWith("{\"id\":2}", aProbe.Expect("message"));
        Assert.EndsWith("{\"id\":1}", aProbe.Expect("message"));
    }

    private static Socket Raw(LinkHost host)
    {
        var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(IPAddress.Loopback, host.port);
        return raw;
    }

    [Fact]
    public async Task A_greeted_client_dribbling_a_frame_is_cut_off_at_the_frame_time_limit()
    {
        var (host, hostProbe, _) = Host();
        var address = DeviceAddress.FromDeviceId("slow", KIND);
        using var raw = Raw(host);
        raw.Send(FrameCodec.Encode(new Frame(FrameKind.Hello, address, KIND, -1, "slow")));
        hostProbe.Expect("connected " + address);
        var frame = FrameCodec.Encode(new Frame(FrameKind.Data, "", "{\"id\":1,\"type\":36}"));
        // Waits on another thread so the loop below can keep sending. Bytes arrive steadily, so
        // the host must limit the time for the whole frame, not just the pause between bytes. If
        // no disconnect comes within 15 seconds, the await rethrows the timeout.
        var cut = Task.Run(() => hostProbe.Expect("disconnected " + address, 15_000));
        // One byte every half second: the whole frame would take far longer than the limit.
        for (int i = 0; i < frame.Length && !cut.IsCompleted; i++)
        {
            try { raw.Send(frame, i, 1, SocketFlags.None); }
            catch (SocketException) { break; }
            Thread.Sleep(500);
        }
        await cut;
        Assert.DoesNotContain(hostProbe.Drain(), l => l.StartsWith("message"));
    }

    /// <summary>
    /// Host and flood share one process, so its thread count shows whether connections cost a
    /// thread each. The margin of 100 leaves room for threads that Parallel.For brings in.
    /// </summary>
    [Fact]
    public void A_flood_of_connections_is_refused_at_once_beyond_the_slots_without_a_thread_for_each()
    {
        var (host, _, _) = Host();
        int threadsBefore = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
        const int FLOOD = 1000;
        var sockets = new Socket[FLOOD];
        try
        {
            Parallel.For(0, FLOOD, i =>
            {
                sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets[i].Connect(IPAddress.Loopback, host.port);
            });
            int threadsDuring = System.Diagnostics.Process.GetCurrentProcess().Threads.Count;
            // Nobody says hello: the ones that fit wait for it, every other one reads a refusal straight away.
            int refused = 0;
            Parallel.For(0, FLOOD, i =>
            {
                var s = sockets[i];
                s.ReceiveTimeout = 2000;
                var buffer = new byte[64];
                int n;
                // A socket that holds a slot hears nothing for 2 seconds, so Receive throws and it
                // isn't counted as refused.
                try { n = s.Receive(buffer); }
                catch (SocketException) { return; }
                // The frame body starts after four bytes, so a decodable reply has at least five.
                if (n >= 5 && FrameCodec.TryDecode(buffer.AsSpan(4, n - 4), out var f) && f is { kind: FrameKind.Refuse, text: "full" })
                    Interlocked.Increment(ref refused);
            });
            Assert.Equal(FLOOD - LinkHost.MAX_CLIENTS, refused);
            Assert.True(threadsDuring - threadsBefore < 100, $"{threadsDuring - threadsBefore} threads more for {FLOOD} connections");
        }
        finally
        {
            foreach (var s in sockets) s?.Close();
        }
        // The slots free again once the silent ones are dropped, and a real client gets in.
        Join(host, "late");
    }
}
