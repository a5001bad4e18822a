using BoardRally.Rules;
using RulesMatch = BoardRally.Rules.Match;

namespace BoardRally.Game.Tests.Model;

/// <summary>
/// The quick match's invented opponent (simulation mode of the computer player) on Ludo with its default rules:
/// seat 0 is on turn, its step m stands on track field m − 1, and the coins it flips come from a queue.
/// </summary>
public sealed class SimulatedOpponentTests
{
    private readonly BoardDefinition board = BoardDefinition.Ludo();
    private readonly int[,] moved = new int[4, 4];
    private readonly int[,] group = new int[4, 4];
    private readonly Queue<int> draws = new();
    private readonly List<(int, int)> ranges = new();

    private void Place(int seat, int piece, int steps) => moved[seat, piece] = steps;

    /// <summary>Puts a piece of another seat on the track field seat 0 reaches at a step count.</summary>
    private void PlaceOpponentAt(int seat, int piece, int seatZeroSteps)
    {
        var probe = Position([1]);
        int field = probe.seats[0].GetPieceNewPosition(seatZeroSteps);
        for (int m = 1; m < board.maxMoves; m++)
            if (probe.seats[seat].GetPieceNewPosition(m) == field)
            {
                moved[seat, piece] = m;
                return;
            }
        throw new InvalidOperationException($"seat {seat} never reaches field {field}");
    }

    private RulesMatch Position(int[] roll, HouseRules? rules = null)
    {
        var match = new RulesMatch(board, rules ?? HouseRuleTable.Load(0, static (_, d) => d), DiceKind.CUBICAL, roll.Length, [0, 1, 2, 3]);
        Assert.True(match.Restore(0, MatchPhase.Move, roll, 0, Enumerable.Repeat((true, false, 0), 4).ToList(),
            (s, k) => new RulesMatch.PiecePosition(moved[s, k], false, group[s, k]), false, 0, 0, false));
        return match;
    }

    private int Draw(int min, int max)
    {
        ranges.Add((min, max));
        return draws.Dequeue();
    }

    private ComputerPlayer.Choice? Decide(RulesMatch match, int variant, params int[] coins)
    {
        foreach (int c in coins) draws.Enqueue(c);
        var choice = ComputerPlayer.ChooseSimulated(match, variant, Draw);
        Assert.Empty(draws);
        return choice;
    }

    private static ComputerPlayer.Choice Move(int piece, int type = 0, bool group = false) => new(piece, group, type);

    // Piece 1 can capture on field 9 from an ordinary field; piece 2 can move freely; a five is no grace.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void A_capture_from_an_ordinary_field_is_made_on_heads_and_passed_up_on_tails(int coin, int piece)
    {
        Place(0, 1, 5);
        Place(0, 2, 20);
        PlaceOpponentAt(1, 0, 10);

        Assert.Equal(Move(piece), Decide(Position([5]), 2, coin));
        Assert.Equal([(0, 2)], ranges);
    }

    // With a six the pieces at home may enter too: heads captures, tails then tails enters, tails then heads moves on.
    [Theory]
    [InlineData(new[] { 0 }, 1, 0)]
    [InlineData(new[] { 1, 1 }, 0, -1)]
    [InlineData(new[] { 1, 0 }, 2, 0)]
    public void With_an_entry_possible_too_a_second_coin_chooses_between_the_alternatives(int[] coins, int piece, int type)
    {
        Place(0, 1, 4);
        Place(0, 2, 20);
        PlaceOpponentAt(1, 0, 10);

        Assert.Equal(Move(piece, type), Decide(Position([6]), 2, coins));
    }

    // Piece 1 stands on the castle at step 9 and can capture on the field the roll reaches.
    [Theory]
    [InlineData(false, new[] { 0 }, 2, 0)]
    [InlineData(false, new[] { 1 }, 2, 0)]
    [InlineData(false, new[] { 2 }, 1, 0)]
    [InlineData(true, new[] { 0 }, 2, 0)]
    [InlineData(true, new[] { 2, 2 }, 0, -1)]
    [InlineData(true, new[] { 2, 1 }, 1, 0)]
    public void A_capture_from_a_castle_field_is_passed_up_more_often(bool entryPossible, int[] draws, int piece, int type)
    {
        Place(0, 1, 9);
        Place(0, 2, 20);
        int roll = entryPossible ? 6 : 4;
        PlaceOpponentAt(2, 0, 9 + roll);

        Assert.Equal(Move(piece, type), Decide(Position([roll]), 2, draws));
        Assert.All(ranges, d => Assert.Equal((0, 3), d));
    }

    [Fact]
    public void With_only_an_entry_as_alternative_a_capture_from_a_castle_field_is_kept_unless_the_second_draw_says_two()
    {
        Place(0, 1, 9);
        PlaceOpponentAt(1, 0, 15);
        // Nothing moves without capturing: the one piece on the board is the capturing one.
        Assert.Equal(Move(1), Decide(Position([6]), 2, 0, 1));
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
        Place(0, 1, 5);
        Place(0, 2, 20);

        Assert.Equal(Move(piece), Decide(Position([5]), variant, Enumerable.Repeat(0, coins).ToArray()));
        Assert.Equal(coins, ranges.Count);
    }

    // Pieces 1 and 2 stand together; piece 3 is ahead. Tails skip safety, joining and castles.
    [Fact]
    public void The_rearmost_piece_is_the_first_of_equals_among_the_possible_pieces()
    {
        Place(0, 1, 20);
        Place(0, 2, 20);
        Place(0, 3, 25);
        Assert.Equal(Move(1), Decide(Position([4]), 0, 1, 1, 1));
    }

    [Theory]
    [InlineData(0, new[] { 0 }, 1)]
    [InlineData(2, new int[0], 1)]
    public void Safety_comes_first_in_the_list(int variant, int[] coins, int piece)
    {
        Place(0, 1, 5);
        Place(0, 2, 20);
        // Step 9 is a castle.
        Assert.Equal(Move(piece), Decide(Position([4]), variant, coins));
    }

    [Fact]
    public void The_most_ahead_piece_skips_one_resting_on_a_castle_until_no_other_can_move()
    {
        Place(0, 1, 5);
        Place(0, 2, 22);
        // Piece 2 rests on the castle at 22; piece 1 lands on 7, nothing special.
        Assert.Equal(Move(1), Decide(Position([2]), 2));
    }

    [Fact]
    public void A_seat_whose_only_moves_are_entries_without_a_grace_enters_with_the_whole_throw()
    {
        // Every piece at home, and the first may enter on any throw: no strategy of the list looks at home.
        var rules = HouseRuleTable.Load(0, static (_, d) => d).With(HouseRule.PieceEnterOnlyWithGrace, true).With(HouseRule.FirstPieceCanEnterWithAnyRoll, true);
        Assert.Equal(Move(0), Decide(Position([3], rules), 2));
    }

    [Fact]
    public void A_capture_chosen_for_a_group_the_piece_is_not_in_is_made_alone()
    {
        board.canMoveWithGroup = true;
        Place(0, 1, 5);
        Place(0, 2, 20);
        PlaceOpponentAt(1, 0, 10);
        Assert.Equal(Move(1), Decide(Position([5]), 2, 0)); // heads: capture
    }

    [Fact]
    public void A_group_standing_together_moves_as_one_where_groups_move_together()
    {
        board.canMoveWithGroup = true;
        var rules = HouseRuleTable.Load(0, static (_, d) => d).With(HouseRule.GroupPieces, true);
        Place(0, 1, 20);
        Place(0, 2, 20);
        group[0, 1] = group[0, 2] = 1;
        Assert.Equal(Move(1, group: true), Decide(Position([4], rules), 2));
    }
}
