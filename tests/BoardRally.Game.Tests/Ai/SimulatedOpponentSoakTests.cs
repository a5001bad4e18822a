/*
 * Plays whole matches through the headless frame loop with computers on all seats and checks how
 * they finish. BoardsAndRules pairs each board with a flag for the rule set of AllRulesOn, and the
 * test runs each pair with five variants and two seeds. MatchFixture creates the match first, then
 * SetVariant picks the variant on the AIController instance, and only then are frames stepped.
 * Dispose resets the game's static state after each case.
 */
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.Match;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Ai;

/// <summary>Whole computer-only matches with every seat played by a simulated-opponent variant.</summary>
public sealed class SimulatedOpponentSoakTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    private static void AllRulesOn(GameSettings s)
    {
        s.graceBonusRoll = s.captureBonusRoll = s.startDiceRollBonus = s.graceLimit = true;
        s.pieceEnterOnlyWithGrace = s.firstPieceCanEnterWithAnyRoll = true;
        s.castleFields = s.moveOnOccupiedCastleFields = s.groupPieces = s.groupMove = true;
        s.groupBlocksWay = s.captureGroupWithSinglePiece = s.passTurn = true;
    }

    public static TheoryData<int, bool> BoardsAndRules()
    {
        var data = new TheoryData<int, bool>();
        for (int board = 0; board < 4; board++)
        {
            data.Add(board, false);
            data.Add(board, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BoardsAndRules))]
    public void Every_variant_plays_matches_to_the_end(int board, bool allRules)
    {
        for (int variant = 0; variant < 5; variant++)
        {
            for (int seed = 1; seed <= 2; seed++)
            {
                int seats = GameSettings.GetMaxPlayersNumber(board);
                var f = MatchFixture.Create(board, Enumerable.Repeat(true, seats).ToArray(),
                    s => { s.fastAnimations = true; if (allRules) AllRulesOn(s); }, seed: seed * 101 + variant);
                AIController.Instance!.SetVariant(true, variant);

                // The frame limit turns a match that never finishes into a failed assertion naming
                // its board, variant and seed, instead of a run that hangs.
                for (int frame = 0; frame < 200_000 && !f.Ended; frame++) f.host.StepFastForward();

                string where = $"board {board}, variant {variant}, seed {seed}";
                Assert.True(f.Ended, where + ": not over");
                // Sorted places must be exactly 1 up to the number of seats: with four seats 1, 2,
                // 3, 4, so a place that is shared, skipped or never given fails.
                var places = f.controller.players.Where(p => p.isPlaying).Select(p => p.finishedAs).Order();
                Assert.Equal(Enumerable.Range(1, seats), places);
                // The simulated opponent may report strategies that found nothing; nothing else may go wrong.
                Assert.All(f.analytics.Errors, e => Assert.StartsWith("ai_", e));
                Assert.Equal(GameManager.GameState.Ended, f.manager.gameState);
            }
        }
    }
}
