using static BoardRally.Game.Tests.Multiplayer.NearbyMatchTests;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// Nearby matches between separate processes that lose a device on the way: a client or the host killed
/// mid-match, a client gone within the first minute (the stake comes back), a client that lets its turn clock
/// run out five times in a row.
/// </summary>
public class NearbyDepartureTests
{
    private static void Finish(Table table, params PeerProcess[] peers)
    {
        foreach (var p in peers) p.Send("profile");
        foreach (var p in peers) p.Expect("profile");
    }

    private static void AssertPrefix(List<string> shorter, List<string> longer)
    {
        if (shorter.Count > longer.Count) (shorter, longer) = (longer, shorter);
        Assert.Equal(shorter, longer.Take(shorter.Count).ToList());
    }

    [Fact]
    public void A_client_killed_mid_match_is_skipped_and_the_others_finish_alike()
    {
        using var table = new Table("bluetooth", 2, players: 3, seed: 3);
        var (host, ann, bob) = (table.peers[0], table.peers[1], table.peers[2]);
        table.Play(stake: 0);
        host.Expect("step 40 ", 60_000);
        bob.Kill();
        var results = new[] { host, ann }.Select(p => table.Results(p, 90_000)).ToList();
        Assert.Equal(results[0], results[1]);
        // Bob's seat (2) stays in the results as gone, with no place.
        Assert.Contains(" 2:0:0:0:gone", results[0]);
        Finish(table, host, ann);
        Assert.Equal(Table.Steps(host), Table.Steps(ann));
        AssertPrefix(Table.Steps(bob), Table.Steps(host));
        Assert.True(Table.Steps(host).Count > Table.Steps(bob).Count + 10, "the match went on after bob left");
    }

    [Fact]
    public void The_host_killed_mid_match_ends_it_on_every_client()
    {
        using var table = new Table("wifi_p2p", 3, players: 3, seed: 4);
        var (host, ann, bob) = (table.peers[0], table.peers[1], table.peers[2]);
        table.Play(stake: 0);
        ann.Expect("step 30 ", 60_000);
        host.Kill();
        foreach (var c in new[] { ann, bob })
        {
            c.Expect("host-gone", 30_000);
            Assert.Contains(" 0:0:0:0:gone", table.Results(c, 30_000));
        }
        Finish(table, ann, bob);
        AssertPrefix(Table.Steps(ann), Table.Steps(bob));
    }

    [Fact]
    public void A_client_gone_in_the_first_minute_ends_the_match_early_and_the_stake_comes_back()
    {
        // Game time at twice real time: the departure is processed well within the first minute.
        using var table = new Table("bluetooth", 2, players: 2, seed: 5, speed: 2);
        var (host, ann) = (table.peers[0], table.peers[1]);
        table.Play(stake: 1);
        ann.Kill();
        // Every unfinished seat shows the returned stake, and nobody is given experience.
        Assert.Equal("results 0:0:500:0 1:0:500:0:gone", table.Results(host, 30_000));
        host.Send("profile");
        // 1000 coins less the stake of 500, given back; 15 experience points (10 × 1.5).
        Assert.StartsWith("profile coins 1000 level 1 xp 15 won 1 finished 0 early 1 ", host.Expect("profile"));
    }

    [Fact]
    public void A_client_that_passes_five_times_in_a_row_leaves_and_the_host_wins()
    {
        using var table = new Table("wifi_p2p", 3, players: 2, seed: 6);
        var (host, ann) = (table.peers[0], table.peers[1]);
        ann.Send("idle");
        table.Play(stake: 1);
        ann.Expect("menu", 60_000);
        Assert.Equal(5, Table.Steps(ann).Count(s => s.Contains(" p1:")));
        // The host is first, paid the whole prize of 800 as nobody else is left to share it.
        Assert.StartsWith("results 0:1:800:", table.Results(host, 30_000));
        host.Send("profile");
        // The winner of a match its opponents left takes the prize shared among those still there (none): 800, and half again with the daily bonus.
        Assert.StartsWith("profile coins 1700 ", host.Expect("profile"));
    }
}
