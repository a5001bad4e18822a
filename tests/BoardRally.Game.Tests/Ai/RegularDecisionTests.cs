namespace BoardRally.Game.Tests.Ai;

/// <summary>
/// The regular computer's order of strategies on the Ludo board (seat 0 enters on track field 0, so its step
/// count m stands on field m − 1; castles at steps 1, 9, 14, 22, 27, 35, 40 and 48; its home column begins at 52).
/// </summary>
public sealed class RegularDecisionTests : IDisposable
{
    private readonly AiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Triples (seat, piece, step count); another seat's piece goes on the field seat 0 reaches at that count.</summary>
    private void Setup(int[] placements)
    {
        for (int i = 0; i < placements.Length; i += 3)
        {
            if (placements[i] == 0) f.Place(0, placements[i + 1], placements[i + 2]);
            else f.PlaceOpponentAt(placements[i], placements[i + 1], placements[i + 2]);
        }
    }

    private MoveCall Decide(int[] placements, params int[] roll)
    {
        Setup(placements);
        f.Roll(roll);
        f.aiMoveEnabled = true;
        f.Ai.AutoMove();
        return Assert.Single(f.Moves);
    }

    // Pieces not placed stay in the start house; with a six they may enter (type -1: one step onto the entry field).
    [Theory]
    [InlineData("capture before entering", new[] { 0, 1, 4, 1, 0, 10 }, 6, 1, 0)]
    [InlineData("capture before reaching a castle", new[] { 0, 1, 3, 0, 2, 4, 1, 0, 10 }, 6, 2, 0)]
    [InlineData("castle before entering", new[] { 0, 1, 3 }, 6, 1, 0)]
    [InlineData("home column before entering", new[] { 0, 1, 50 }, 6, 1, 0)]
    [InlineData("entering before joining", new[] { 0, 1, 4, 0, 2, 10 }, 6, 0, -1)]
    [InlineData("joining before moving on", new[] { 0, 0, 5, 0, 1, 10, 0, 2, 31 }, 5, 0, 0)]
    [InlineData("closing up before moving on", new[] { 0, 0, 2, 0, 1, 20, 0, 2, 30 }, 4, 1, 0)]
    [InlineData("otherwise the first piece that can move", new[] { 0, 1, 2, 0, 2, 20 }, 4, 1, 0)]
    public void Strategies_are_tried_in_their_order(string position, int[] placements, int roll, int piece, int type)
    {
        f.Legal = AiFixture.Anything;
        Assert.Equal(new MoveCall(piece, false, type), Decide(placements, roll));
        Assert.NotNull(position);
    }

    [Fact]
    public void With_all_pieces_needing_to_be_out_entering_comes_before_a_capture()
    {
        f.Scene.board.allPiecesNeedsToBeOutOfHome = true;
        f.Legal = AiFixture.Anything;
        Assert.Equal(new MoveCall(0, false, -1), Decide([0, 1, 4, 1, 0, 10], 6));
    }

    // A piece entering on a grace steps once, unless the first piece may enter with the whole throw.
    [Theory]
    [InlineData(false, false, -1)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, -1)]
    public void A_piece_enters_with_the_distance_the_rules_judged(bool firstPieceEntersWithAnyThrow, bool oneOut, int type)
    {
        f.Scene.board.firstPieceEnterWithAnyThrow = firstPieceEntersWithAnyThrow;
        f.Legal = AiFixture.Anything;
        Assert.Equal(new MoveCall(0, false, type), Decide(oneOut ? [0, 3, 30] : [], 6));
    }

    // Two dice 3 and 4: combinations 3, 4, 7 are types 1, 2, 3.
    [Theory]
    [InlineData("largest combination when nothing better", new[] { 0, 0, 30 }, 3)]
    [InlineData("the die that reaches a castle", new[] { 0, 0, 10 }, 2)]
    [InlineData("captures are scanned from the smallest combination", new[] { 0, 0, 10, 2, 0, 13, 3, 0, 17 }, 1)]
    public void With_two_dice_each_combination_is_its_own_move(string position, int[] placements, int type)
    {
        using var two = new AiFixture(numberOfDices: 2);
        two.Legal = AiFixture.Anything;
        for (int i = 0; i < placements.Length; i += 3)
        {
            if (placements[i] == 0) two.Place(0, placements[i + 1], placements[i + 2]);
            else two.PlaceOpponentAt(placements[i], placements[i + 1], placements[i + 2]);
        }
        two.Roll(3, 4);
        two.Ai.AutoMove();
        Assert.Equal(new MoveCall(0, false, type), Assert.Single(two.Moves));
        Assert.NotNull(position);
    }

    [Fact]
    public void A_refused_move_is_reported_and_gives_its_dice_back_to_the_next_strategy()
    {
        using var two = new AiFixture(numberOfDices: 2);
        two.Legal = AiFixture.Anything;
        two.Place(0, 1, 10);
        two.PlaceOpponentAt(1, 0, 17);
        two.Refuse = call => call.type == 3;
        two.Roll(3, 4);

        two.Ai.AutoMove();

        Assert.Equal(new[] { new MoveCall(1, false, 3) }, two.Refused);
        // Step 14 is a castle, reached with die 1 alone; the refused move had marked both dice.
        Assert.Equal(new[] { new MoveCall(1, false, 2) }, two.Moves);
        Assert.Equal(new[] { "ai_capture_opponent_piece_move_result_false" }, two.Errors);
        Assert.False(two.Dice[0].IsDiceUsed(0));
        Assert.True(two.Dice[0].IsDiceUsed(1));
    }

    // The piece at 10 lands on 14; the other own piece stands `ahead` fields beyond that.
    [Theory]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Closing_up_needs_another_own_piece_one_to_nine_fields_ahead_of_the_landing(int ahead, bool moves)
    {
        f.Legal = (p, group, _) => !group && p.id == 0;
        f.Place(0, 0, 10);
        f.Place(0, 1, 14 + ahead);
        f.Roll(4);

        Assert.Equal(moves, f.Ai.AIMoveClosePieceToJoin());
        Assert.Equal(moves ? new[] { new MoveCall(0, false, 0) } : [], f.Moves);
    }

    [Fact]
    public void Groups_move_together_first_where_the_board_lets_them()
    {
        f.Scene.board.canMoveWithGroup = true;
        f.Legal = (p, group, _) => !p.inStartHouse;
        f.Place(0, 0, 20);
        f.Place(0, 2, 30);
        f.Place(0, 3, 30);
        f.Group(0, 2, 3);
        f.Roll(4);
        f.Ai.AutoMove();
        // No capture, castle or join: the group closes up on nothing ahead, so the first group moves as one.
        Assert.Equal(new MoveCall(2, true, 0), Assert.Single(f.Moves));
    }
}
