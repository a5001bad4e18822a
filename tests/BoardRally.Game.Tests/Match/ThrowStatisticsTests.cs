/*
 * A fixture match is set up for one dice kind, values are thrown in it, and the profile totals on
 * its manager are read back. Two totals are told apart: singleplayerDiceThrown goes up by one for
 * a whole throw, while singleplayerNumberThrown goes up once for each die. Both must stay at zero
 * when the thrower is a computer seat.
 */
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Match;

/// <summary>The profile's numbers thrown count the faces the dice show, one per die or stick.</summary>
public class ThrowStatisticsTests
{
    /// <summary>
    /// The count of face n stands at index n − 1, so a throw of 3 and 5 raises indexes 2 and 4.
    /// </summary>
    public static TheoryData<int, int, int[], int[]> Cases => new()
    {
        // board, dice kind, values thrown, counts 1..6 afterwards
        { GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [4], [0, 0, 0, 1, 0, 0] },
        { GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [3, 5], [0, 0, 1, 0, 1, 0] },
        { GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [6, 6], [0, 0, 0, 0, 0, 2] },
        { GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [1, 2, 6], [1, 1, 0, 0, 0, 1] },
        { GameSettings.BOARD_TYPE_CHAUPAR, GameSettings.DICE_TYPE_LONG_DICE, [5, 5], [0, 0, 0, 0, 2, 0] },
        { GameSettings.BOARD_TYPE_CHAUPAR, GameSettings.DICE_TYPE_LONG_DICE, [1, 2, 6], [1, 1, 0, 0, 0, 1] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Each_die_of_a_persons_throw_counts_its_face(int board, int kind, int[] values, int[] counts)
    {
        var f = MatchFixture.Create(board, [false, false], s =>
        {
            s.diceType = kind;
            // The match must expect as many dice as the case throws.
            s.numberOfDices = values.Length;
        });

        f.Throw(values);

        Assert.Equal(1, f.manager.singleplayerDiceThrown);
        Assert.Equal(counts, f.manager.singleplayerNumberThrown);
    }

    [Fact]
    public void A_computers_throw_counts_nothing()
    {
        // True marks a computer seat, so seat 0 throws by itself and takes the queued 2 and 3.
        var f = MatchFixture.Create(GameSettings.BOARD_TYPE_LUDO, [true, false], s => s.numberOfDices = 2);
        f.throws.Enqueue([2, 3]);
        // Runs until the turn leaves seat 0, with at most 100 rounds so that a stuck turn cannot
        // hang the test.
        for (int i = 0; i < 100 && f.controller.currentPlayer == f.Seat(0); i++) f.Settle(0.5f);

        Assert.Equal(0, f.manager.singleplayerDiceThrown);
        Assert.Equal(new int[6], f.manager.singleplayerNumberThrown);
    }
}
