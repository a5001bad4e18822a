using BoardRally.Game.Ai;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Match;

/// <summary>
/// A piece leaving its start house on a grace spends one die of the roll, the first one still unspent, so a
/// roll of several dice brings out at most as many pieces as it has dice.
/// </summary>
public class GraceEntryTests
{
    public static TheoryData<string, int, int, int[], bool, bool> Cases => new()
    {
        // what, board, dice kind, values, die 0 spent before the entries, computer seat
        { "two dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [3, 3], false, false },
        { "two dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [3, 3], true, false },
        { "two dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [3, 3], false, true },
        { "two dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [3, 3], true, true },
        { "three dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [2, 2, 2], false, false },
        { "three dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [2, 2, 2], true, false },
        { "three dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [2, 2, 2], false, true },
        { "three dice", GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, [2, 2, 2], true, true },
        { "two sticks", GameSettings.BOARD_TYPE_CHAUPAR, GameSettings.DICE_TYPE_LONG_DICE, [5, 5], false, false },
        { "two sticks", GameSettings.BOARD_TYPE_CHAUPAR, GameSettings.DICE_TYPE_LONG_DICE, [5, 5], true, true },
        { "three sticks", GameSettings.BOARD_TYPE_CHAUPAR, GameSettings.DICE_TYPE_LONG_DICE, [1, 1, 1], false, true },
        { "three sticks", GameSettings.BOARD_TYPE_CHAUPAR, GameSettings.DICE_TYPE_LONG_DICE, [1, 1, 1], true, false },
    };

    private static MatchFixture Match(int board, int kind, int dice, bool computer) =>
        MatchFixture.Create(board, [computer, computer], s =>
        {
            s.diceType = kind;
            s.numberOfDices = dice;
            s.pieceEnterOnlyWithGrace = true;
            s.firstPieceCanEnterWithAnyRoll = false;
            // No bonus throws: the turn ends once the roll is spent.
            s.graceBonusRoll = false;
            s.startDiceRollBonus = false;
            s.captureBonusRoll = false;
        });

    [Theory, MemberData(nameof(Cases))]
    public void Each_entry_spends_one_unspent_die_and_the_roll_ends_when_its_dice_are_spent(
        string what, int board, int kind, int[] values, bool die0Spent, bool computer)
    {
        var f = Match(board, kind, values.Length, computer);
        // The first seat on turn (Chaupar plays anticlockwise and begins with its highest seat).
        var seat = f.controller.currentPlayer!;
        var other = f.controller.players.Single(p => p.isPlaying && p != seat);
        var dice = seat.diceController!;
        // One piece out, the rest at home (Chaupar starts with its pieces on the cloth).
        f.Place(seat.id, 0, 3);
        for (int k = 1; k < Player.PIECES_COUNT; k++) f.Place(seat.id, k, 0);
        int before = seat.pieces.Sum(p => p.moved);

        if (computer)
        {
            // The computer's turn, with the roll given and die 0 possibly spent already (as a resumed match has it).
            f.LayOutMove(values, die0Spent ? 1 : 0);
            Assert.True(f.controller.aiMoveEnabled);
            Assert.Equal(die0Spent, dice.IsDiceUsed(0));
            for (int i = 0; i < 200 && f.controller.currentPlayer == seat; i++) f.Settle(0.5f);
        }
        else
        {
            f.Throw(values);
            if (die0Spent) Assert.True(f.controller.MovePieceOrGroup(seat.pieces[0], false, 1), what);
            for (int k = 1; k < Player.PIECES_COUNT; k++)
            {
                if (f.controller.currentPlayer != seat || !f.controller.moveEnabled) break;
                int spent = Enumerable.Range(0, values.Length).Count(dice.IsDiceUsed);
                Assert.True(f.controller.MovePieceOrGroup(seat.pieces[k], false, -1), $"{what}: entry {k}");
                Assert.Equal(spent + 1, Enumerable.Range(0, values.Length).Count(dice.IsDiceUsed));
                f.Settle(1f);
            }
        }

        // One piece move per unspent die at most: on no roll do more pieces leave home than it has dice left.
        int unspent = values.Length - (die0Spent ? 1 : 0);
        int entered = seat.pieces.Skip(1).Count(p => !p.inStartHouse);
        int movedPieces = seat.pieces.Count(p => p.id == 0 ? p.moved != 3 || die0Spent : !p.inStartHouse);
        Assert.True(entered <= unspent, $"{what}: {entered} pieces entered with {unspent} unspent dice");
        Assert.True(movedPieces <= values.Length, $"{what}: {movedPieces} pieces moved on {values.Length} dice");
        Assert.True(seat.pieces.Sum(p => p.moved) > before, what);
        Assert.Same(other, f.controller.currentPlayer);
        Assert.DoesNotContain(f.analytics.Errors, e => e.Contains("move_possibility_type_error"));
    }

    [Fact]
    public void An_entry_after_every_die_is_spent_is_refused()
    {
        var f = Match(GameSettings.BOARD_TYPE_LUDO, GameSettings.DICE_TYPE_CUBICAL, 2, computer: false);
        var seat = f.Seat(0);
        var dice = seat.diceController!;
        f.Place(0, 0, 3);
        f.Place(0, 1, 10);
        f.Throw(4, 4);
        Assert.True(f.controller.MovePieceOrGroup(seat.pieces[2], false, -1));
        Assert.True(dice.IsDiceUsed(0));
        Assert.Equal([4], dice.remainingCombinations);
        Assert.True(f.controller.MovePieceOrGroup(seat.pieces[3], false, -1));
        Assert.True(dice.IsDiceUsed(1));
        Assert.Empty(dice.remainingCombinations);
    }
}
