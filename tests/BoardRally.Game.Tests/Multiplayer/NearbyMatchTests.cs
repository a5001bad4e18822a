using System.Globalization;
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// Whole nearby matches between copies of the game in separate processes on 127.0.0.1: every seat is played
/// through its own device's match controller (automatic throw and move), and after every throw, move and
/// pass each device writes a fingerprint of the position. The fingerprints agree move for move, and every
/// device pays the same places. Game time runs faster than real time; the links keep real time.
/// </summary>
public class NearbyMatchTests
{
    /// <summary>Game time per second of real time in these matches.</summary>
    public const int SPEED = 30;

    /// <summary>More seeds per case with BOARDRALLY_MATCH_SEEDS=N (default: one).</summary>
    private static int SeedCount => int.TryParse(Environment.GetEnvironmentVariable("BOARDRALLY_MATCH_SEEDS"), out var n) && n > 0 ? n : 1;

    private static readonly int[] COLOURS = [3, 15, 57, 33];
    private static readonly string[] NAMES = ["host", "ann", "bob", "cy"];

    internal sealed class Table : IDisposable
    {
        public readonly List<PeerProcess> peers = new();
        public PeerProcess host => peers[0];

        public Table(string link, int portSlot, int players, int seed, Func<int, string?>? faults = null, int speed = SPEED)
        {
            for (int i = 0; i < players; i++)
                peers.Add(new PeerProcess(NAMES[i], link, portSlot, color: COLOURS[i], faults: faults?.Invoke(i),
                    extra: ["--speed", speed.ToString(CultureInfo.InvariantCulture), "--seed", (seed * 10 + i + (link == "bluetooth" ? 0 : 5)).ToString(CultureInfo.InvariantCulture)]));
            foreach (var p in peers) p.Expect("ready");
            host.Send("host");
            var h = DeviceAddress.FromDeviceId(host.id, link);
            foreach (var c in peers.Skip(1))
            {
                c.Send("discover");
                c.Expect("found " + h);
                c.Send("join " + h);
                c.Expect("joined " + h);
            }
            var full = host.TableWhen(t => Enumerable.Range(1, players - 1).All(i => t.Contains($"|{NAMES[i]}|{COLOURS[i]}|")), 20_000);
            foreach (var c in peers.Skip(1)) c.TableWhen(t => t == full, 20_000);
            host.Send("start");
            foreach (var c in peers.Skip(1)) c.Expect("match-started", 20_000);
        }

        public void Play(int stake)
        {
            foreach (var p in peers) p.Send("ready " + stake);
            foreach (var p in peers) p.Expect("game-started", 20_000);
        }

        /// <summary>The results line of a device once its match has ended.</summary>
        public string Results(PeerProcess p, int timeoutMs = 60_000)
        {
            try { return p.Expect("results ", timeoutMs); }
            catch (TimeoutException)
            {
                throw new TimeoutException(string.Join("\n\n", peers.Select(q => q.id + ":\n" + q.Transcript())));
            }
        }

        /// <summary>The fingerprints a device wrote, in order.</summary>
        public static List<string> Steps(PeerProcess p) => p.Lines("step ");

        public void Dispose()
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    public static TheoryData<string, int, int, int> Matches()
    {
        var data = new TheoryData<string, int, int, int>();
        for (int s = 1; s <= SeedCount; s++)
        {
            data.Add("bluetooth", 2, s, 0);
            data.Add("wifi_p2p", 2, s, 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_match_is_played_to_the_end_alike_on_every_device(string link, int players, int seed, int portSlot)
    {
        using var table = new Table(link, portSlot, players, seed);
        table.Play(stake: 1);
        var results = table.peers.Select(p => table.Results(p)).ToList();
        Assert.All(results, r => Assert.Equal(results[0], r));
        // The profile comes after every line of the match (the last move's fingerprint follows the results).
        foreach (var p in table.peers) p.Send("profile");
        var profiles = table.peers.Select(p => p.Expect("profile")).ToList();
        var steps = table.peers.Select(Table.Steps).ToList();
        Assert.True(steps[0].Count > 20, $"only {steps[0].Count} steps");
        foreach (var s in steps.Skip(1)) Assert.Equal(steps[0], s);
        // One winner; everybody paid the stake of 500 from the new player's 1000, and only the winner was paid.
        Assert.Single(profiles, p => p.Contains(" won 1 "));
        Assert.All(profiles.Where(p => p.Contains(" won 0 ")), p => Assert.StartsWith("profile coins 500 ", p));
        Assert.All(profiles, p => Assert.Contains(" finished 1 ", p));
        Console.WriteLine($"{link} {players} seed {seed}: {steps[0].Count} steps; {results[0]}; {string.Join(" | ", profiles)}");
    }

    /// <summary>What each cheat of the hostile device looks like to an honest one: the error it reports.</summary>
    public static readonly (string cheat, string error)[] CHEATS =
    [
        ("throw0", "multiplayer_received_message_type_31_bad_points"),
        ("throw7", "multiplayer_received_message_type_31_bad_points"),
        ("early-move", "multiplayer_refused_move_from_seat_1"),
        ("bad-move", "multiplayer_refused_move_from_seat_1"),
        ("foreign-throw", "multiplayer_refused_throw_from_seat_1"),
        ("foreign-pass", "multiplayer_refused_pass_from_seat_1"),
    ];

    [Fact]
    public void A_hostile_participant_cheats_in_every_way_and_the_match_goes_on_alike()
    {
        // Ann (seat 1) sends each cheat once when the match gives it its chance and otherwise plays fairly.
        using var table = new Table("bluetooth", 2, players: 3, seed: 7);
        var (host, ann, bob) = (table.peers[0], table.peers[1], table.peers[2]);
        ann.Send("cheats " + string.Join(",", CHEATS.Select(c => c.cheat)));
        table.Play(stake: 0);
        var results = table.peers.Select(p => table.Results(p, 90_000)).ToList();
        Assert.All(results, r => Assert.Equal(results[0], r));
        foreach (var p in table.peers) p.Send("profile");
        foreach (var p in table.peers) p.Expect("profile");
        foreach (var (cheat, _) in CHEATS) Assert.Single(ann.Lines("cheat " + cheat));
        var steps = table.peers.Select(Table.Steps).ToList();
        foreach (var s in steps.Skip(1)) Assert.Equal(steps[0], s);
        // Every cheat is dropped and reported by both honest devices, and nothing else is refused.
        var expected = CHEATS.Select(c => c.error).Order().ToList();
        foreach (var honest in new[] { host, bob })
        {
            var reported = honest.Lines("error multiplayer_re").Select(l => l["error ".Length..]).Order().ToList();
            Assert.Equal(expected, reported);
        }
    }
}
