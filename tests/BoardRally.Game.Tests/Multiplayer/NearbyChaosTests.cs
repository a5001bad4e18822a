using System.Text.RegularExpressions;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links.Desktop;
using Xunit.Abstractions;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// Messaging between game processes over links that lose a fifth of their frames, double another fifth, lag
/// each by up to 200 ms and black out for five seconds, with one client that falls silent for good: everything
/// the others send arrives exactly once and in order, and the silent one is given up within a bounded time.
/// A few seeds run every time; BOARDRALLY_CHAOS_SEEDS=N runs N of them.
/// </summary>
public class NearbyChaosTests(ITestOutputHelper output)
{
    private const string LINK = "bluetooth";
    private const int MESSAGES = 30;
    /// <summary>Ten silent rounds of three seconds, the departure's second and the round that starts the check.</summary>
    private const int GIVE_UP_MS = 45_000;
    /// <summary>
    /// Longest a ring may stand still once Sid is gone. A lost frame costs a three-second round and a
    /// connection check, and the ring waits for each message in turn, so a busy machine sees stalls of tens of seconds.
    /// </summary>
    private const int STALL_MS = 90_000;

    private sealed record Figures(int seed, string[] rings, long longestStallMs, long goneAfterMs, int frames, int dropped);

    private static Figures Run(int seed, int portSlot)
    {
        using var host = new PeerProcess("host" + seed, LINK, portSlot, color: 3);
        using var ann = new PeerProcess("ann" + seed, LINK, portSlot, color: 15);
        using var bob = new PeerProcess("bob" + seed, LINK, portSlot, color: 57);
        using var sid = new PeerProcess("sid" + seed, LINK, portSlot, color: 33);
        var clients = new[] { ann, bob, sid };
        var talking = new[] { host, ann, bob };
        foreach (var p in clients.Append(host)) p.Expect("ready");
        host.Send("host");
        host.Expect("hosting");
        var h = DeviceAddress.FromDeviceId(host.id, LINK);
        foreach (var c in clients)
        {
            c.Send("discover");
            c.Expect("found " + h);
            c.Send("join " + h);
            c.Expect("joined " + h);
        }
        var table = host.TableWhen(t => t.Contains("|ann" + seed + "|15|1") && t.Contains("|bob" + seed + "|57|2") && t.Contains("|sid" + seed + "|33|3"));
        foreach (var c in clients) c.TableWhen(t => t == table);
        host.Send("start");
        foreach (var c in clients) c.Expect("match-started");

        // From here on every link is unreliable, and Sid never says a word again.
        for (int i = 0; i < talking.Length; i++) talking[i].Send($"chaos {seed * 10 + i}");
        sid.Send("silent");
        foreach (var p in talking) p.Send($"ring {MESSAGES} 0,1,2");
        foreach (var p in talking) p.Expect("ring-ready");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var p in talking) p.Send("ring-go");
        Thread.Sleep(2000);
        foreach (var p in talking) p.Send("blackout 5000");

        var s = DeviceAddress.FromDeviceId(sid.id, LINK);
        host.Expect("left " + s, GIVE_UP_MS);
        long gone = clock.ElapsedMilliseconds;
        Assert.True(gone < GIVE_UP_MS, $"Sid was given up after {gone} ms");
        var rings = new string[talking.Length];
        long stall = 0;
        for (int i = 0; i < talking.Length; i++)
        {
            var p = talking[i];
            var done = WhenDone(p, talking, seed);
            Assert.Equal($"ring-done received {MESSAGES * 2 / 3} wrong 0", done);
            rings[i] = p.Expect("ring-time");
            stall = Math.Max(stall, long.Parse(Regex.Match(rings[i], "stall ([0-9]+)").Groups[1].Value));
        }
        foreach (var c in new[] { ann, bob }) c.Expect("left " + s);
        // Nobody else was given up on the way.
        foreach (var p in talking) Assert.False(p.Saw("left ") || p.Saw("host-gone"), p.Transcript());
        int frames = 0, dropped = 0;
        foreach (var p in talking)
        {
            p.Send("stats");
            var m = Regex.Match(p.Expect("stats"), "frames ([0-9]+) dropped ([0-9]+)");
            frames += int.Parse(m.Groups[1].Value);
            dropped += int.Parse(m.Groups[2].Value);
        }
        return new Figures(seed, rings, stall, gone, frames, dropped);
    }

    /// <summary>
    /// Waits for a device's ring to end for as long as it moves on: every lost frame costs a round of the
    /// acknowledgement clock, so a loaded machine takes its time, but a ring that stands still is a fault.
    /// </summary>
    private static string WhenDone(PeerProcess p, PeerProcess[] talking, int seed)
    {
        int received = -1;
        var still = System.Diagnostics.Stopwatch.StartNew();
        while (!p.Saw("ring-done"))
        {
            p.Send("state");
            int now = int.Parse(Regex.Match(p.Expect("state"), "received ([0-9]+)").Groups[1].Value);
            if (now != received)
            {
                received = now;
                still.Restart();
            }
            else if (still.ElapsedMilliseconds > STALL_MS)
            {
                // Two looks a round apart tell a clock that stands from one that runs, and a link that writes from one that does not.
                var first = Look(talking);
                Thread.Sleep((int)(MultiplayerCommunication.MESSAGE_TIMEOUT * 1000) + 500);
                var second = Look(talking);
                throw new TimeoutException($"seed {seed}: {p.id} received nothing for {still.ElapsedMilliseconds} ms\n" + string.Join("\n",
                    talking.Select((q, j) => q.id + ":\n  " + first[j] + "\n  " + second[j] + "\n" + q.Transcript())));
            }
            Thread.Sleep(500);
        }
        return p.Expect("ring-done");
    }

    private static string[] Look(PeerProcess[] peers)
    {
        foreach (var q in peers) q.Send("state");
        foreach (var q in peers) q.Send("stats");
        return peers.Select(q => q.Expect("state") + " / " + q.Expect("stats")).ToArray();
    }

    [Fact]
    public void Lossy_doubling_lagging_links_with_a_blackout_and_a_silent_client_deliver_everything_once_in_order()
    {
        int count = int.TryParse(Environment.GetEnvironmentVariable("BOARDRALLY_CHAOS_SEEDS"), out var n) && n > 0 ? n : 2;
        // At most five runs side by side, each on a slot of announcement ports of its own.
        var figures = new List<Figures>();
        for (int first = 1; first <= count; first += 5)
        {
            var batch = Enumerable.Range(first, Math.Min(5, count - first + 1)).ToList();
            var results = new Figures[batch.Count];
            Parallel.For(0, batch.Count, new ParallelOptions { MaxDegreeOfParallelism = 5 }, i => results[i] = Run(batch[i], 11 + i));
            figures.AddRange(results);
        }
        foreach (var f in figures)
            output.WriteLine($"seed {f.seed}: Sid given up after {f.goneAfterMs} ms, longest stall {f.longestStallMs} ms, {f.frames} frames written ({f.dropped} lost); {string.Join("; ", f.rings)}");
        output.WriteLine($"{figures.Count} seeds, {figures.Count * MESSAGES} messages, longest stall {figures.Max(f => f.longestStallMs)} ms, " +
            $"Sid given up after at most {figures.Max(f => f.goneAfterMs)} ms");
    }
}
