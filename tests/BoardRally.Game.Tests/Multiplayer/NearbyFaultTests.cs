/*
 * Runs a host and two clients as separate processes and drives them by text commands, waiting for
 * the lines they print. Each test gets its three peers from Lobby, already in a started match, and
 * then has Ring pass numbered messages between them. One test lets the ring finish over faulty
 * links, while the other two kill a peer in mid-ring and check what the survivors report. Each
 * test uses a port slot of its own.
 */
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// The acknowledged messaging between separate game processes when frames are dropped, delayed, duplicated
/// or reordered, and when a client or the host dies: it recovers or reports, and never delivers twice.
/// </summary>
public class NearbyFaultTests
{
    private const string LINK = "bluetooth";

    /// <summary>
    /// Clients join one after the other, so Ann gets seat 1 and Bob seat 2, as the table check
    /// below expects. The caller owns the returned processes and must dispose them.
    /// </summary>
    private static (PeerProcess host, PeerProcess ann, PeerProcess bob) Lobby(int portSlot, string? hostFaults = null, string? annFaults = null, string? bobFaults = null)
    {
        var host = new PeerProcess("host", LINK, portSlot, color: 3, faults: hostFaults);
        var ann = new PeerProcess("ann", LINK, portSlot, color: 15, faults: annFaults);
        var bob = new PeerProcess("bob", LINK, portSlot, color: 57, faults: bobFaults);
        foreach (var p in new[] { host, ann, bob }) p.Expect("ready");
        host.Send("host");
        var h = DeviceAddress.FromDeviceId(host.id, LINK);
        foreach (var c in new[] { ann, bob })
        {
            c.Send("discover");
            c.Expect("found " + h);
            c.Send("join " + h);
            c.Expect("joined " + h);
        }
        var full = host.TableWhen(t => t.Contains("|ann|15|1") && t.Contains("|bob|57|2"), 20_000);
        // The match starts only once both clients hold exactly the host's table.
        foreach (var c in new[] { ann, bob }) c.TableWhen(t => t == full, 20_000);
        host.Send("start");
        foreach (var c in new[] { ann, bob }) c.Expect("match-started", 20_000);
        return (host, ann, bob);
    }

    /// <summary>
    /// Every peer must confirm its ring before any is told to go, so no message can reach a peer
    /// that is still setting up.
    /// </summary>
    private static void Ring(int count, params PeerProcess[] peers)
    {
        foreach (var p in peers) p.Send("ring " + count);
        foreach (var p in peers) p.Expect("ring-ready");
        foreach (var p in peers) p.Send("ring-go");
    }

    /// <summary>
    /// On a timeout, gathers state and transcript from all peers, since the cause may lie in
    /// another process than the waiting one.
    /// </summary>
    private static string Done(PeerProcess p, PeerProcess[] all, int timeoutMs)
    {
        try { return p.Expect("ring-done", timeoutMs); }
        catch (TimeoutException)
        {
            foreach (var q in all) q.Send("state");
            throw new TimeoutException(string.Join("\n", all.Select(q => q.id + ": " + q.Expect("state") + "\n" + q.Transcript())));
        }
    }

    [Fact]
    public void Dropped_delayed_duplicated_and_reordered_frames_are_recovered_without_double_delivery()
    {
        // The host duplicates every 5th text it writes and loses two acknowledgements; Ann loses two of her
        // texts and reorders others with what follows them; Bob holds one acknowledgement past the timeout.
        var (host, ann, bob) = Lobby(6,
            hostFaults: "data.dup=5,ack.drop=37",
            annFaults: "data.drop=17,data.reorder=3",
            bobFaults: "ack.delay=41:3500,ack.dup=4");
        using var _h = host; using var _a = ann; using var _b = bob;
        var all = new[] { host, ann, bob };
        Ring(90, all);
        // Three peers share 90 messages, 30 each, so each receives the other two's 60.
        foreach (var p in all) Assert.Equal("ring-done received 60 wrong 0", Done(p, all, 40_000));
        // At least one peer must have noticed trouble, which shows that the faults took effect.
        Assert.True(ann.Saw("connection-problem") || host.Saw("connection-problem") || bob.Saw("connection-problem"));
    }

    [Fact]
    public void A_client_killed_mid_message_leaves_and_the_others_carry_on()
    {
        var (host, ann, bob) = Lobby(7);
        using var _h = host; using var _a = ann; using var _b = bob;
        // Far more messages than 300 ms can carry, so the kill lands while the ring is running.
        Ring(100_000, host, ann, bob);
        Thread.Sleep(300);
        bob.Kill();
        var b = DeviceAddress.FromDeviceId(bob.id, LINK);
        host.Expect("left " + b, 10_000);
        ann.Expect("left " + b, 10_000);
        foreach (var p in new[] { host, ann }) p.TableWhen(t => !t.Contains(b));
        // Nothing waits for Bob any more: a fresh round between the two who remain goes through.
        Ring(60, host, ann);
        // With two peers left, each sends 30 of the 60 and receives 30.
        foreach (var p in new[] { host, ann }) Assert.Equal("ring-done received 30 wrong 0", Done(p, [host, ann], 15_000));
    }

    [Fact]
    public void A_host_killed_mid_match_ends_it_for_every_client()
    {
        var (host, ann, bob) = Lobby(8);
        using var _h = host; using var _a = ann; using var _b = bob;
        Ring(100_000, host, ann, bob);
        Thread.Sleep(300);
        host.Kill();
        var h = DeviceAddress.FromDeviceId(host.id, LINK);
        foreach (var c in new[] { ann, bob })
        {
            c.Expect("host-gone " + h, 10_000);
            c.Expect("game-ended");
            c.Expect("toast Host host disconnected");
            c.Send("state");
            // The counts depend on when the kill struck, so only wrong 0 is fixed.
            Assert.Matches("state ring next [0-9]+ received [0-9]+ wrong 0 InMatch", c.Expect("state"));
        }
    }
}
