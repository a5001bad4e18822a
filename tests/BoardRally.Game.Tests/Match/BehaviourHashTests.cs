using BoardRally.Game.Match;

namespace BoardRally.Game.Tests.Match;

/// <summary>
/// Simulated matches keep playing exactly as they did: the same throws, moves, captures, places and final
/// positions on every board, with the default rules, every house rule on, two and three dice, sticks and
/// cowries. Reworking how the match is computed must leave these hashes alone; a change that is meant to
/// change play updates them (`simulate --hash-suite --matches 5` prints them) and says why.
/// </summary>
public class BehaviourHashTests
{
    private static readonly Dictionary<string, string> EXPECTED = new()
    {
        ["board 0 default"] = "9221678e50282d25",
        ["board 0 all rules"] = "2cea7603dce53f54",
        ["board 0 two dice"] = "7b62856164be2826",
        ["board 0 three dice"] = "29e3eacc7b7b7b1b",
        ["board 1 default"] = "1856bd4b735b0867",
        ["board 1 all rules"] = "17908b004739e6c3",
        ["board 1 two dice"] = "3b4141aed1f872f2",
        ["board 1 three dice"] = "fe8520c36b6ba5bd",
        ["board 2 default"] = "31748d17593406b7",
        ["board 2 all rules"] = "3a62cdc0b9d61e55",
        ["board 2 two dice"] = "515c0fb12e1363dc",
        ["board 2 three dice"] = "05a4cb238cc442ec",
        ["board 3 default"] = "09f50909f128a1f5",
        ["board 3 all rules"] = "181ab0a1517ec643",
        ["board 3 two dice"] = "d8ae0dc771bbc8ac",
        ["board 3 three dice"] = "af06a0d2d7482959",
        ["board 3 sticks"] = "496dcbf0e65dd3c5",
        ["board 3 cowries"] = "b0515c435ece50fa",
    };

    [Fact]
    public void Simulated_matches_play_as_they_did()
    {
        var actual = BehaviourHash.RunSuite(5).Where(h => h.name != "all").ToDictionary(h => h.name, h => h.hash);
        var differing = EXPECTED.Where(e => actual.GetValueOrDefault(e.Key) != e.Value).Select(e => $"{e.Key}: {actual.GetValueOrDefault(e.Key)}").ToList();
        Assert.True(differing.Count == 0, "these configurations play differently now:\n" + string.Join("\n", differing));
    }
}
