using BenchmarkDotNet.Attributes;
using BoardRally.Game.Match;
using BoardRally.Game.Rules;

namespace BoardRally.Bench;

/// <summary>
/// Whole computer-only four-seat Ludo matches, on the rules model alone and through the real match scene, side
/// by side; a match scene built; and the move-possibility query.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private int seed;
    private Player seat = null!;
    private List<int> roll = null!;

    [GlobalSetup(Target = nameof(IsAnyMovePossible))]
    public void SetupSeat()
    {
        // A seat in the middle of a Ludo match: pieces out on the track, in the home column and at home.
        var match = MatchSimulation.Prepare(0, 4, 1);
        match.host.Step();
        seat = match.controller.players[0];
        int[] moved = [0, 12, 30, 53];
        for (int k = 0; k < 4; k++)
        {
            var piece = seat.pieces[k];
            piece.Init();
            if (moved[k] > 0) piece.InitPosition(moved[k], seat.CalculatePiecePosition(piece, moved[k]));
        }
        roll = [4];
    }

    private readonly ModelSimulation.Setup ludo = ModelSimulation.SetupFor(0, null);

    [Benchmark(Description = "Ludo, 4 computer seats, one whole match on the rules model")]
    public BoardRally.Rules.Match FourSeatLudoMatchOnTheModel() => ModelSimulation.PlayOne(0, 4, ++seed, ludo);

    [Benchmark(Description = "Ludo, 4 computer seats, one whole match through the scene")]
    public MatchOutcome FourSeatLudoMatch() => MatchSimulation.PlayOne(0, 4, ++seed);

    [Benchmark(Description = "Ludo match scene built, not played")]
    public MatchSimulation.Prepared BuildLudoMatch()
    {
        var match = MatchSimulation.Prepare(0, 4, ++seed);
        // Left as a played match is, or every scene built would stay alive through the events it subscribed to.
        MatchSimulation.Leave(match.world);
        return match;
    }

    [Benchmark(Description = "IsAnyMovePossible, one die")]
    public bool IsAnyMovePossible() => seat.IsAnyMovePossible(roll);
}
