namespace BoardRally.Game.Tests.Ai;

/// <summary>The simulated online opponent's choices on the Ludo board (seat 0's step m stands on field m − 1).</summary>
public sealed class SimulationDecisionTests : IDisposable
{
    private readonly AiFixture f = new();

    public SimulationDecisionTests()
    {
        f.Ai.SetVariant(true, 2);
        f.Legal = AiFixture.Anything;
    }

    public void Dispose() => f.Dispose();

    private MoveCall Decide(params int[] draws)
    {
        foreach (int d in draws) f.Random.ints.Enqueue(d);
        f.aiMoveEnabled = true;
        f.Ai.AutoMove();
        Assert.Empty(f.Random.ints);
        return Assert.Single(f.Moves);
    }

    // Piece 1 can capture on field 9 from an ordinary field; piece 2 can move freely; a five is no grace.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void A_capture_from_an_ordinary_field_is_made_on_heads_and_passed_up_on_tails(int coin, int piece)
    {
        f.Place(0, 1, 5);
        f.Place(0, 2, 20);
        f.PlaceOpponentAt(1, 0, 10);
        f.Roll(5);

        Assert.Equal(new MoveCall(piece, false, 0), Decide(coin));
        Assert.Single(f.Random.intDraws);
    }

    // With a six the pieces at home may enter too: heads captures, tails then tails enters, tails then heads moves on.
    [Theory]
    [InlineData(new[] { 0 }, 1, 0)]
    [InlineData(new[] { 1, 1 }, 0, -1)]
    [InlineData(new[] { 1, 0 }, 2, 0)]
    public void With_an_entry_possible_too_a_second_coin_chooses_between_the_alternatives(int[] coins, int piece, int type)
    {
        f.Place(0, 1, 4);
        f.Place(0, 2, 20);
        f.PlaceOpponentAt(1, 0, 10);
        f.Roll(6);

        Assert.Equal(new MoveCall(piece, false, type), Decide(coins));
    }

    // Piece 1 stands on the castle at step 9 and can capture on step 13.
    [Theory]
    [InlineData(false, new[] { 0 }, 2, 0)]
    [InlineData(false, new[] { 1 }, 2, 0)]
    [InlineData(false, new[] { 2 }, 1, 0)]
    [InlineData(true, new[] { 0 }, 2, 0)]
    [InlineData(true, new[] { 2, 2 }, 0, -1)]
    [InlineData(true, new[] { 2, 1 }, 1, 0)]
    public void A_capture_from_a_castle_field_is_passed_up_more_often(bool entryPossible, int[] draws, int piece, int type)
    {
        f.Place(0, 1, 9);
        f.Place(0, 2, 20);
        int roll = entryPossible ? 6 : 4;
        f.PlaceOpponentAt(2, 0, 9 + roll);
        f.Roll(roll);

        Assert.Equal(new MoveCall(piece, false, type), Decide(draws));
        Assert.All(f.Random.intDraws, d => Assert.Equal((0, 3), d));
    }

    [Fact]
    public void With_only_an_entry_as_alternative_a_capture_from_a_castle_field_is_kept_unless_the_second_draw_says_two()
    {
        f.Place(0, 1, 9);
        f.PlaceOpponentAt(1, 0, 15);
        f.Roll(6);
        // Nothing moves without capturing: the one piece on the board is the capturing one.
        Assert.Equal(new MoveCall(1, false, 0), Decide(0, 1));
    }

    // No capture: the variant's list decides at once. Variants 0 and 1 flip a coin before each of safety, joining
    // and castles (heads here, with none of them possible) and then move the rearmost piece; 2 to 4 the foremost.
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 0, 2)]
    [InlineData(4, 0, 2)]
    public void Without_a_capture_the_variant_list_decides_with_no_coin_for_the_capture_choice(int variant, int coins, int piece)
    {
        f.Ai.SetVariant(true, variant);
        f.Place(0, 1, 5);
        f.Place(0, 2, 20);
        f.Roll(5);

        Assert.Equal(new MoveCall(piece, false, 0), Decide(Enumerable.Repeat(0, coins).ToArray()));
        Assert.Equal(coins, f.Random.intDraws.Count);
    }

    // Pieces 1 and 2 are level; piece 3 is ahead. Tails skip safety, joining and castles.
    [Fact]
    public void The_rearmost_piece_is_the_first_of_equals_among_the_possible_pieces()
    {
        f.Ai.SetVariant(true, 0);
        f.Place(0, 1, 20);
        f.Place(0, 2, 20);
        f.Place(0, 3, 25);
        f.Roll(4);
        Assert.Equal(new MoveCall(1, false, 0), Decide(1, 1, 1));
    }

    [Theory]
    [InlineData(0, new[] { 0 }, 1)]
    [InlineData(2, new int[0], 1)]
    public void Safety_comes_first_in_the_list(int variant, int[] coins, int piece)
    {
        f.Ai.SetVariant(true, variant);
        f.Place(0, 1, 5);
        f.Place(0, 2, 20);
        f.Roll(4);
        // Step 9 is a castle.
        Assert.Equal(new MoveCall(piece, false, 0), Decide(coins));
    }

    [Fact]
    public void The_most_ahead_piece_skips_one_resting_on_a_castle_until_no_other_can_move()
    {
        f.Place(0, 1, 5);
        f.Place(0, 2, 22);
        f.Roll(2);
        // Piece 2 rests on the castle at 22; piece 1 lands on 7, nothing special.
        Assert.Equal(new MoveCall(1, false, 0), Decide());
    }
}
