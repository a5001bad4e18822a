using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

public class PossibilityTests
{
    private const int LUDO = LudoScene.TYPE;

    [Fact]
    public void Spent_dice_clear_every_combination_they_are_part_of_with_two_dice()
    {
        var f = new SceneFixture(LUDO);
        var p = f.Place(0, 0, 10);
        f.Roll(0, 3, 4);
        Assert.Equal([3, 4, 7], f.seat(0).diceController!.combinations);
        Assert.Equal([true, true, true], f.seat(0).GetDicePointsMovePossibilities(p, false));
        f.seat(0).diceController!.SetUsedDice(0);
        Assert.Equal([false, true, false], f.seat(0).GetDicePointsMovePossibilities(p, false));
    }

    [Theory]
    [InlineData(0, new[] { false, true, true, false, false, true, false })]
    [InlineData(1, new[] { true, false, true, false, true, false, false })]
    [InlineData(2, new[] { true, true, false, true, false, false, false })]
    public void Spent_dice_clear_every_combination_they_are_part_of_with_three_dice(int used, bool[] expected)
    {
        var f = new SceneFixture(LUDO);
        var p = f.Place(0, 0, 10);
        f.Roll(0, 1, 2, 3);
        f.seat(0).diceController!.SetUsedDice(used);
        Assert.Equal(expected, f.seat(0).GetDicePointsMovePossibilities(p, false));
    }

    [Theory]
    [InlineData(new[] { 4 }, 0, 0)]
    [InlineData(new[] { 4 }, -1, 0)]
    [InlineData(new[] { 4 }, 1, 4)]
    [InlineData(new[] { 2, 5 }, 1, 2)]
    [InlineData(new[] { 2, 5 }, 2, 5)]
    [InlineData(new[] { 2, 5 }, 3, 7)]
    [InlineData(new[] { 2, 5 }, 4, 0)]
    [InlineData(new[] { 1, 2, 4 }, 3, 4)]
    [InlineData(new[] { 1, 2, 4 }, 5, 5)]
    [InlineData(new[] { 1, 2, 4 }, 6, 6)]
    [InlineData(new[] { 1, 2, 4 }, 7, 7)]
    [InlineData(new[] { 1, 2, 4 }, 8, 0)]
    public void Move_possibility_types_name_single_dice_and_sums(int[] dice, int type, int distance)
    {
        var f = new SceneFixture(LUDO);
        f.Roll(0, dice);
        Assert.Equal(distance, f.seat(0).GetPointsBasedOnDicePointsMovePossibility(type));
    }

    [Fact]
    public void Bringing_out_any_of_the_pieces_at_home_with_a_grace_is_the_one_move()
    {
        var f = new SceneFixture(LUDO);
        // Two pieces home, two finished: only the entry is possible, by either piece.
        f.Place(0, 2, 57);
        f.Place(0, 3, 57);
        f.Roll(0, 6);
        var combos = f.seat(0).diceController!.combinations;
        Assert.True(f.seat(0).IsAnyMovePossible(combos));
        Assert.True(f.seat(0).IsOnlyOnePossibleMove(combos));
    }

    [Fact]
    public void One_piece_with_two_usable_combinations_is_more_than_one_move()
    {
        var f = new SceneFixture(LUDO);
        f.Place(0, 0, 10);
        f.Roll(0, 2, 3);
        var combos = f.seat(0).diceController!.combinations;
        Assert.False(f.seat(0).IsOnlyOnePossibleMove(combos));
        f.Roll(0, 4);
        Assert.True(f.seat(0).IsOnlyOnePossibleMove(f.seat(0).diceController!.combinations));
    }

    [Fact]
    public void A_grouped_piece_counts_its_own_move_and_its_group_s()
    {
        var f = new SceneFixture(LUDO);
        f.Place(0, 0, 10);
        var b = f.Place(0, 1, 10);
        f.seat(0).CheckPiecesGroup(b);
        f.Roll(0, 4);
        Assert.False(f.seat(0).IsOnlyOnePossibleMove(f.seat(0).diceController!.combinations));
        Assert.Equal([true], f.seat(0).DicePointsMovePossibilities(b, [4], true));
        Assert.Equal([false], f.seat(0).DicePointsMovePossibilities(f.piece(0, 2), [4], true));
    }

    [Fact]
    public void Marking_highlights_the_movable_pieces_only()
    {
        var f = new SceneFixture(LUDO);
        f.Place(0, 0, 10);
        f.Place(0, 1, 55);
        f.Roll(0, 4);
        var seat = f.seat(0);
        seat.MarkPossiblePieces(seat.diceController!.combinations);
        Assert.Equal([true, false, false, false], seat.pieces.Select(p => p.highlighted));
        Assert.Equal([f.piece(0, 0)], seat.GetPossiblePieces());
        seat.UnmarkPieces();
        Assert.All(seat.pieces, p => Assert.False(p.highlighted));
        f.Place(0, 0, 55);
        f.Roll(0, 5);
        Assert.False(seat.IsAnyMovePossible(seat.diceController.combinations));
        Assert.False(seat.IsOnlyOnePossibleMove(seat.diceController.combinations));
    }
}
