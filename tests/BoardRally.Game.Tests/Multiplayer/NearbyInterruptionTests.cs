using static BoardRally.Game.Tests.Multiplayer.NearbyMatchTests;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// Nearby matches between separate processes that are interrupted and go on: a participant whose window is
/// minimised (the others wait behind the pause dialog, it comes back with fewer pauses left, a fourth pause
/// leaves the match, one that stays away past the minute is let go), and a transport that loses, doubles,
/// delays and reorders frames.
/// </summary>
public class NearbyInterruptionTests
{
    [Fact]
    public void Three_pauses_come_back_and_a_fourth_leaves_the_match()
    {
        using var table = new Table("bluetooth", 9, players: 2, seed: 8);
        var (host, ann) = (table.peers[0], table.peers[1]);
        table.Play(stake: 0);
        string[] toasts = ["2 pauses remaining", "1 pause remaining", "0 pauses remaining"];
        int step = 10;
        foreach (var toast in toasts)
        {
            ann.Expect($"step {step} ", 60_000);
            ann.Send("minimise");
            host.Expect("pause-dialog", 30_000);
            ann.Send("restore");
            ann.Expect("toast " + toast, 30_000);
            step += 20;
        }
        // The match went on after each pause, the same on both.
        host.Expect($"step {step} ", 60_000);
        ann.Send("minimise");
        ann.Expect("toast You left the game", 30_000);
        ann.Expect("menu", 30_000);
        Assert.StartsWith("results 0:1:", table.Results(host, 30_000));
        host.Send("profile");
        host.Expect("profile");
        var hostSteps = Table.Steps(host);
        var annSteps = Table.Steps(ann);
        Assert.Equal(annSteps.Take(hostSteps.Count).ToList(), hostSteps.Take(annSteps.Count).ToList());
    }

    [Fact]
    public void A_participant_away_past_the_minute_is_let_go()
    {
        // Everything, the wall clock and the links included, runs ten times faster: the minute takes six seconds.
        using var table = new Table("wifi_p2p", 10, players: 2, seed: 9, speed: 3, lapse: 10);
        var (host, ann) = (table.peers[0], table.peers[1]);
        table.Play(stake: 0);
        ann.Expect("step 6 ", 60_000);
        ann.Send("minimise");
        host.Expect("pause-dialog", 30_000);
        // The host lets Ann go after the minute: the match is over for both. The paused minute does not count as
        // time played, so it ended within its first minute: an early end.
        Assert.Equal("results 0:0:0:0 1:0:0:0:gone", table.Results(host, 60_000));
        ann.Expect("host-gone", 30_000);
        host.Send("profile");
        Assert.Contains(" early 1 ", host.Expect("profile"));
    }

    [Fact]
    public void Lost_doubled_delayed_and_reordered_frames_leave_the_match_the_same_on_both_devices()
    {
        // Every few frames either side writes is lost, doubled, held back or swapped with the next; a lost one
        // is sent again after the acknowledgement's timeout.
        using var table = new Table("bluetooth", 9, players: 2, seed: 10, faults: i => i == 0
            ? "data.drop=61,data.dup=7,data.delay=13:150,ack.drop=71,ack.dup=9"
            : "data.drop=67,data.reorder=11,data.dup=5,ack.delay=17:400");
        table.Play(stake: 0);
        var results = table.peers.Select(p => table.Results(p, 120_000)).ToList();
        Assert.Equal(results[0], results[1]);
        foreach (var p in table.peers) p.Send("profile");
        foreach (var p in table.peers) p.Expect("profile");
        Assert.Equal(Table.Steps(table.peers[0]), Table.Steps(table.peers[1]));
        // Nothing was refused: a doubled or late frame is never taken as a second move.
        Assert.All(table.peers, p => Assert.Empty(p.Lines("refused ")));
    }
}
