/*
 * Each test hands a board, a number of seats and a seed to MatchSimulation and judges the outcome
 * it returns: whether the match ended, its faults, its throws and the place of each seat. House
 * rules and the number of dice are set through the callback passed to PlayOne.
 * GameController.instance still leads to the last match after PlayOne returns, which the memory
 * test uses to reach that match's world.
 */
using BoardRally.Game.Match;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Match;

/// <summary>Seeded computer-only matches on every board, with the default rules and with every house rule on.</summary>
public class SoakTests
{
    private const int THROW_BOUND = 10_000;

    private static void AllRulesOn(GameSettings s)
    {
        s.graceBonusRoll = s.captureBonusRoll = s.startDiceRollBonus = s.graceLimit = true;
        s.pieceEnterOnlyWithGrace = s.firstPieceCanEnterWithAnyRoll = true;
        s.castleFields = s.moveOnOccupiedCastleFields = s.groupPieces = s.groupMove = true;
        s.groupBlocksWay = s.captureGroupWithSinglePiece = s.passTurn = true;
    }

    [Theory]
    [InlineData(0, false, 30, 1)]
    [InlineData(0, true, 30, 1)]
    [InlineData(1, false, 30, 1)]
    [InlineData(1, true, 30, 1)]
    [InlineData(2, false, 12, 1)]
    [InlineData(2, true, 12, 1)]
    [InlineData(3, false, 30, 1)]
    [InlineData(3, true, 30, 1)]
    [InlineData(0, false, 12, 2)]
    [InlineData(0, true, 12, 3)]
    [InlineData(3, false, 12, 3)]
    public void Computer_matches_end_with_every_place_given_and_no_error_report(int board, bool allRules, int matches, int dice)
    {
        for (int seed = 1; seed <= matches; seed++)
        {
            // The board number is below 7919, so no two pairs of board and seed share a random
            // seed: board 2 with seed 1 plays on 7921.
            var outcome = MatchSimulation.PlayOne(board, GameSettings.GetMaxPlayersNumber(board), seed * 7919 + board, s =>
            {
                if (allRules) AllRulesOn(s);
                s.numberOfDices = dice;
            });
            Assert.True(outcome.ended, $"board {board} seed {seed}: not over after {outcome.frames} frames");
            Assert.Empty(outcome.faults);
            Assert.InRange(outcome.throws, 1, THROW_BOUND);
            // Sorted places must read 1, 2, 3 and so on, so a shared or skipped place fails: 1, 2,
            // 2, 4 is not 1, 2, 3, 4.
            var places = outcome.placeBySeat.Where(p => p > 0).Order().ToArray();
            Assert.Equal(Enumerable.Range(1, places.Length), places);
            Assert.Equal(GameSettings.GetMaxPlayersNumber(board), places.Length);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_played_match_keeps_nothing_of_its_world_alive_once_the_next_one_starts(int board)
    {
        // Thousands of simulated matches in one process: anything a match registered elsewhere must let go.
        var world = PlayOneAndForget(board);
        // Starting another match moves the shared references on from the old world; without this
        // call they could still hold it.
        MatchSimulation.Prepare(board, GameSettings.GetMaxPlayersNumber(board), 12);
        // One collection may not be enough, since objects with finalizers are freed only by a
        // later one; the loop stops once the world is gone.
        for (int i = 0; i < 5 && world.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(world.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test's frame holds the world
    /// while the collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlayOneAndForget(int board)
    {
        Assert.True(MatchSimulation.PlayOne(board, GameSettings.GetMaxPlayersNumber(board), 11).ended);
        return new WeakReference(GameController.instance!.World);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    public void Matches_with_fewer_seats_use_opposite_seats_and_end(int board, int players)
    {
        var outcome = MatchSimulation.PlayOne(board, players, 5);
        Assert.True(outcome.ended);
        Assert.Equal(players, outcome.placeBySeat.Count(p => p > 0));
        Assert.Empty(outcome.faults);
    }
}
