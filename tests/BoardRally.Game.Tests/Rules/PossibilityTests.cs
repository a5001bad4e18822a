/*
 * Checks which moves a roll offers to a seat: per dice combination, per piece and for pieces that
 * move as a group. The dice controller turns the points into an ordered list of combinations, and
 * the possibility arrays use the same order, so an index means the same in both. Some tests use a
 * hand-built controller to reach spent dice, others use the scene fixture to place pieces and
 * roll. How many moves exist matters as well as whether there is one.
 */
using BoardRally.Engine.Scenes;
using BoardRally.Game.Match;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

public class PossibilityTests
{
    private const int LUDO = LudoScene.TYPE;

    /// <summary>A Ludo match controller whose current seat is seat 0, with its pieces and dice, not started.</summary>
    private static (GameController, Player) Match(params int[] dice)
    {
        // Static game state outlives a single test, so it is reset before the scene is built.
        Profile.GameStatics.Reset();
        var world = new World();
        var controller = MatchScene.Build(world, LUDO)!;
        var seat = controller.players[0];
        seat.isPlaying = true;
        seat.pieceHost = controller;
        seat.match = controller;
        // The seat gets its host and match before it is initialised, and its dice controller is
        // read only afterwards.
        seat.Init();
        var d = seat.diceController!;
        // The dice count must fit the points, one die per value, before the dice are created and
        // given their points.
        d.numberOfDices = dice.Length;
        d.CreateDices(seat.diceHiddenPosition, seat.diceShownPosition, controller.board.diceHiddenSize, controller.board.diceShownSize, seat.pieceMaterial, seat.colorId);
        d.SetPoints(dice);
        controller.currentPlayer = seat;
        return (controller, seat);
    }

    [Fact]
    public void Spent_dice_clear_every_combination_they_are_part_of_with_two_dice()
    {
        var (match, seat) = Match(3, 4);
        var p = seat.pieces[0];
        seat.PlaceWithoutAnimation(p, 10);
        Assert.Equal([3, 4, 7], seat.diceController!.combinations);
        Assert.Equal([true, true, true], match.GetDicePointsMovePossibilities(p, false));
        seat.diceController.SetUsedDice(0);
        // The first die is part of 3 and of 3 + 4 = 7, so both go and only the 4 remains.
        Assert.Equal([false, true, false], match.GetDicePointsMovePossibilities(p, false));
    }

    /// <summary>
    /// With three dice the order is first, second, third, first + second, first + third, second +
    /// third, all. Spending the first die leaves indexes 1, 2 and 5, the entries that do not
    /// contain it.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, true, true, false, false, true, false })]
    [InlineData(1, new[] { true, false, true, false, true, false, false })]
    [InlineData(2, new[] { true, true, false, true, false, false, false })]
    public void Spent_dice_clear_every_combination_they_are_part_of_with_three_dice(int used, bool[] expected)
    {
        var (match, seat) = Match(1, 2, 3);
        var p = seat.pieces[0];
        seat.PlaceWithoutAnimation(p, 10);
        seat.diceController!.SetUsedDice(used);
        Assert.Equal(expected, match.GetDicePointsMovePossibilities(p, false));
    }

    /// <summary>
    /// A type is the combination's index plus one. For dice 1, 2 and 4, type 5 is first + third, 1
    /// + 4 = 5, and type 6 is 2 + 4 = 6. Zero, negative types and types past the last combination
    /// give a distance of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, 0, 0)]
    [InlineData(new[] { 4 }, -1, 0)]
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
        var (match, _) = Match(dice);
        Assert.Equal(distance, match.GetPointsBasedOnDicePointsMovePossibility(type));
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
        // Two pieces could enter with the 6, but the choice between them makes no difference, so
        // it counts once.
        Assert.True(f.seat(0).IsOnlyOnePossibleMove(combos));
    }

    [Fact]
    public void One_piece_with_two_usable_combinations_is_more_than_one_move()
    {
        var f = new SceneFixture(LUDO);
        f.Place(0, 0, 10);
        f.Roll(0, 2, 3);
        var combos = f.seat(0).diceController!.combinations;
        // The piece on 10 can use 2, 3 or their sum 5, and each counts as a move of its own even
        // though no other piece can go.
        Assert.False(f.seat(0).IsOnlyOnePossibleMove(combos));
        f.Roll(0, 4);
        Assert.True(f.seat(0).IsOnlyOnePossibleMove(f.seat(0).diceController!.combinations));
    }

    [Fact]
    public void Where_groups_move_together_a_grouped_piece_counts_its_own_move_and_its_group_s()
    {
        var f = new SceneFixture(ChauparScene.TYPE).AllHome();
        f.Place(0, 0, 15);
        var b = f.Place(0, 1, 15);
        f.seat(0).CheckPiecesGroup(b);
        f.Roll(0, 4);
        // Both pieces on 15 can go alone or together, so a single die still leaves a choice.
        Assert.False(f.seat(0).IsOnlyOnePossibleMove(f.seat(0).diceController!.combinations));
        Assert.Equal([true], f.seat(0).DicePointsMovePossibilities(b, [4], true));
        // The last argument asks for the group's move, which a piece without a group cannot have.
        Assert.Equal([false], f.seat(0).DicePointsMovePossibilities(f.piece(0, 2), [4], true));
    }

    [Fact]
    public void Where_groups_do_not_move_together_a_group_offers_no_move_of_its_own()
    {
        var f = new SceneFixture(LUDO);
        f.Place(0, 0, 10);
        var b = f.Place(0, 1, 10);
        f.seat(0).CheckPiecesGroup(b);
        // The group does exist on this board, so the refusal below comes from the rule about
        // moving together and not from a missing group.
        Assert.NotNull(b.group);
        Assert.Equal([false], f.seat(0).DicePointsMovePossibilities(b, [4], true));
        Assert.Equal([true], f.seat(0).DicePointsMovePossibilities(b, [4], false));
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
        // The piece on 55 needs exactly 2 to reach 57; a 4 would overshoot to 59, so it stays
        // unmarked.
        Assert.Equal([true, false, false, false], seat.pieces.Select(p => p.highlighted));
        Assert.Equal([f.piece(0, 0)], seat.GetPossiblePieces());
        seat.UnmarkPieces();
        Assert.All(seat.pieces, p => Assert.False(p.highlighted));
        f.Place(0, 0, 55);
        f.Roll(0, 5);
        Assert.False(seat.IsAnyMovePossible(seat.diceController.combinations));
        // No move at all is not "only one": with 55 + 5 = 60 past the finish, both questions are
        // answered with false.
        Assert.False(seat.IsOnlyOnePossibleMove(seat.diceController.combinations));
    }
}
