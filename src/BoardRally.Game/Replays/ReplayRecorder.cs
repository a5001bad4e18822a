using BoardRally.Game.Match;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>Collects a match's accepted commands beside its set-up and makes the record at its end.</summary>
public sealed class ReplayRecorder(string kind, string game, DateTime playedAtUtc, int board, HouseRules rules, int diceKind, int dice,
    long? seed, IReadOnlyList<SeatRecord> seats)
{
    private readonly List<MatchCommand> commands = new();

    public int count => commands.Count;

    public void Add(MatchCommand command) => commands.Add(command);

    /// <summary>Keeps the first <paramref name="count"/> commands (the rest were taken back).</summary>
    public void Truncate(int count) => commands.RemoveRange(count, commands.Count - count);

    /// <summary>The record of the match as it stands now (its places so far).</summary>
    public MatchRecord Build(BoardRally.Rules.Match match)
    {
        return new MatchRecord(MatchRecord.FORMAT, game, MatchRecord.Encode(playedAtUtc), kind, board,
            HouseRuleTable.Rows.Where(r => rules[r.rule]).Select(r => r.switchName).ToArray(),
            diceKind, dice, seed, seats.OrderBy(s => s.Seat).ToArray(), Replay.PlacesOf(match), CommandText.Join(commands), "").Sealed();
    }

    /// <summary>The recorder of one simulated computer match (seats named and coloured as the simulation seats them).</summary>
    public static ReplayRecorder ForSimulation(string game, DateTime playedAtUtc, int boardType, int players, long seed, ModelSimulation.Setup setup)
    {
        var names = new Profile.GameSettings().aiNicknames;
        var seats = MatchSimulation.SeatsFor(boardType, players).Select((s, i) =>
            new SeatRecord(s, names[i % names.Length], Profile.GameSettings.GetPlayerDefaultColorId(s), SeatRecord.COMPUTER, 0, 0, "0_0")).ToList();
        return new ReplayRecorder(MatchRecord.KIND_SIMULATED, game, playedAtUtc, boardType, setup.rules, setup.diceKind, setup.numberOfDice, seed, seats);
    }

    /// <summary>Plays one simulated match and records it; the finished match and its record.</summary>
    public static (BoardRally.Rules.Match match, MatchRecord record) Simulate(string game, DateTime playedAtUtc, int boardType, int players, int seed,
        ModelSimulation.Setup setup, Action<MatchCommand, BoardRally.Rules.Match>? afterStep = null)
    {
        var recorder = ForSimulation(game, playedAtUtc, boardType, players, seed, setup);
        var match = ModelSimulation.PlayOne(boardType, players, seed, setup, stepWatch: (step, m) =>
        {
            recorder.Add(step);
            afterStep?.Invoke(step, m);
        });
        return (match, recorder.Build(match));
    }
}
