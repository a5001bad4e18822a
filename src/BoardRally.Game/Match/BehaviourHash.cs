using System.Globalization;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// A fingerprint of how simulated matches went: every throw (seat and values), then each match's end, places,
/// throw and capture counts and every piece's final step count. Two builds that play the same matches alike
/// give the same hash; a change of rules, of the computer's choices or of the order of random draws shows.
/// </summary>
public sealed class BehaviourHash
{
    private ulong mHash = 14695981039346656037UL;

    public ulong value => mHash;

    public override string ToString() => mHash.ToString("x16", CultureInfo.InvariantCulture);

    public void Add(int v)
    {
        // FNV-1a over the four bytes.
        for (int i = 0; i < 4; i++)
        {
            mHash ^= (byte)(v >> (8 * i));
            mHash *= 1099511628211UL;
        }
    }

    public void AddThrow(Player seat, int[] values) => AddThrow(seat.id, values);

    public void AddThrow(int seat, int[] values)
    {
        Add(seat);
        Add(values.Length);
        foreach (int v in values) Add(v);
    }

    public void AddEnd(bool ended, int[] places, int throws, int captures, IReadOnlyList<Player> seats)
    {
        Add(ended ? 1 : 0);
        foreach (int p in places) Add(p);
        Add(throws);
        Add(captures);
        foreach (var seat in seats)
            foreach (var piece in seat.pieces) Add(piece.moved);
    }

    /// <summary>The end of a match played on the model, taken in as <see cref="AddEnd(bool, int[], int, int, IReadOnlyList{Player})"/> takes a scene's.</summary>
    public void AddEnd(BoardRally.Rules.Match match)
    {
        Add(match.phase == BoardRally.Rules.MatchPhase.Ended ? 1 : 0);
        foreach (var s in match.seats) Add(s.isPlaying || s.finished ? s.finishedAs : 0);
        Add(match.throwsCount);
        Add(match.capturesCount);
        foreach (var s in match.seats)
            foreach (var piece in s.pieces) Add(piece.moved);
    }

    /// <summary>The configurations of the standing behaviour check: every board with its default rules, every house rule on, two and three dice; Chaupar also with sticks and cowries.</summary>
    public static IReadOnlyList<(string name, int board, Action<GameSettings> configure)> Suite { get; } = BuildSuite();

    private static List<(string, int, Action<GameSettings>)> BuildSuite()
    {
        var list = new List<(string, int, Action<GameSettings>)>();
        for (int board = 0; board < 4; board++)
        {
            list.Add(($"board {board} default", board, _ => { }));
            list.Add(($"board {board} all rules", board, AllRulesOn));
            list.Add(($"board {board} two dice", board, s => s.numberOfDices = 2));
            list.Add(($"board {board} three dice", board, s => s.numberOfDices = 3));
        }
        list.Add(("board 3 sticks", GameSettings.BOARD_TYPE_CHAUPAR, s => { s.diceType = GameSettings.DICE_TYPE_LONG_DICE; s.numberOfDices = 3; }));
        list.Add(("board 3 cowries", GameSettings.BOARD_TYPE_CHAUPAR, s => { s.diceType = GameSettings.DICE_TYPE_COWRIES; s.numberOfDices = 6; }));
        return list;
    }

    /// <summary>Every house rule switched on.</summary>
    public static void AllRulesOn(GameSettings s) => s.houseRules = HouseRules.All;

    /// <summary>Plays <paramref name="matchesPerConfiguration"/> four- (six-) seat computer matches of every suite entry from seed 1 and hashes each entry.</summary>
    public static List<(string name, string hash)> RunSuite(int matchesPerConfiguration)
    {
        var result = new List<(string, string)>();
        var total = new BehaviourHash();
        foreach (var (name, board, configure) in Suite)
        {
            var h = new BehaviourHash();
            for (int m = 0; m < matchesPerConfiguration; m++)
                MatchSimulation.PlayOne(board, GameSettings.GetMaxPlayersNumber(board), 1 + m, configure, hash: h);
            result.Add((name, h.ToString()));
            total.Add((int)h.value);
            total.Add((int)(h.value >> 32));
        }
        result.Add(("all", total.ToString()));
        return result;
    }
}
