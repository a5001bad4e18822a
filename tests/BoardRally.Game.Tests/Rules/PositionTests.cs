/*
 * Checks how a seat turns a step count into a track index, a lane index, a remaining distance and
 * a world position. Three board layouts are covered: start fields with lanes, a finish row, and a
 * lane walked first. A step count belongs to one section of the journey, and the section decides
 * which of the conversions is valid. The others answer with -1 or a zero vector, in some cases
 * with a reported error, so the tests concentrate on the steps at section borders.
 */
using System.Numerics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class PositionTests
{
    private const Board.MovementDirection CW = Board.MovementDirection.Clockwise;
    private const Board.MovementDirection ACW = Board.MovementDirection.Anticlockwise;

    /// <summary>
    /// On the start board clockwise, the index is (f + moved - 1) mod N: step 40 gives 13 + 39 =
    /// 52, which wraps to 0. Anticlockwise subtracts instead, so step 15 gives 13 - 14 = -1, which
    /// wraps to 51. With a lane first, the 8 lane steps come off before counting, so step 26
    /// anticlockwise gives 16 - 17 = -1, hence 63. Step 73 is back on the entry field 16, which is
    /// visited twice. Steps outside the track give -1.
    /// </summary>
    [Theory]
    // Start fields and lanes, clockwise, N = 52, f = 13.
    [InlineData("start", CW, 1, 1, 13)]
    [InlineData("start", CW, 1, 40, 0)]
    [InlineData("start", CW, 1, 51, 11)]
    [InlineData("start", CW, 1, 52, -1)]
    [InlineData("start", CW, 1, 0, -1)]
    // Same board anticlockwise: 13, 12, ... and wrapping below 0.
    [InlineData("start", ACW, 1, 1, 13)]
    [InlineData("start", ACW, 1, 14, 0)]
    [InlineData("start", ACW, 1, 15, 51)]
    [InlineData("start", ACW, 1, 57, -1)]
    // Finish row, anticlockwise, N = 40, f = 0.
    [InlineData("row", ACW, 0, 1, 0)]
    [InlineData("row", ACW, 0, 2, 39)]
    [InlineData("row", ACW, 0, 40, 1)]
    [InlineData("row", ACW, 0, 41, -1)]
    // Lane first, S = 8, N = 64, f = 16: the lane steps have no track index, step 9 is f.
    [InlineData("lane", ACW, 1, 8, -1)]
    [InlineData("lane", ACW, 1, 9, 16)]
    [InlineData("lane", ACW, 1, 10, 15)]
    [InlineData("lane", ACW, 1, 26, 63)]
    [InlineData("lane", ACW, 1, 73, 16)]
    [InlineData("lane", ACW, 1, 74, -1)]
    [InlineData("lane", CW, 1, 10, 17)]
    [InlineData("lane", CW, 1, 57, 0)]
    public void Track_index_of_a_step_count(string layout, Board.MovementDirection direction, int seat, int moved, int expected)
    {
        var f = Fixture(layout, direction);
        Assert.Equal(expected, f.seats[seat].GetPieceNewPosition(moved));
        // The two methods must agree on where the track begins and ends, so -1 appears exactly
        // where the step is not a standard field.
        Assert.Equal(expected != -1, f.seats[seat].IsStandardField(moved));
    }

    [Fact]
    public void Lane_first_steps_walk_the_lane_out_and_back()
    {
        var f = RulesFixture.LaneFirst();
        var seat = f.seat0;
        // On the way out, lane indexes rise with the steps: step 1 is index 0 and step 8 is index
        // 7.
        for (int moved = 1; moved <= 8; moved++)
        {
            Assert.True(seat.IsBeforeStandardFields(moved));
            Assert.Equal(moved - 1, seat.GetSafeFieldIndex(moved));
        }
        Assert.False(seat.IsBeforeStandardFields(9));
        // Back in: N + S + 2 = 74 is the lane's outer end (index 7), 81 its inner end.
        Assert.Equal(7, seat.GetSafeFieldIndex(74));
        // On the way back the index falls, 81 - moved, so the same eight lane fields are walked in
        // reverse before the finish at 82.
        Assert.Equal(0, seat.GetSafeFieldIndex(81));
        Assert.True(seat.IsFinishField(82));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Lane_index_after_the_track_counts_from_the_inner_end_on_a_board_with_start_fields()
    {
        var seat = RulesFixture.StartAndLane().seat0;
        // Here the index is 56 - moved, because a piece comes in from the outer end and index 0
        // lies next to the finish.
        Assert.Equal([4, 3, 2, 1, 0], Enumerable.Range(52, 5).Select(seat.GetSafeFieldIndex));
    }

    /// <summary>
    /// Step zero is the start house, yet on a lane-first board it passes the lane check. Code that
    /// asks about lanes must keep this in mind for pieces at home.
    /// </summary>
    [Theory]
    [InlineData("start", false)]
    [InlineData("row", false)]
    [InlineData("lane", true)]
    public void Step_zero_is_in_the_lane_only_on_a_lane_first_board(string layout, bool expected)
    {
        Assert.Equal(expected, Fixture(layout, CW).seat0.IsSafeField(0));
    }

    [Fact]
    public void Remaining_distance_counts_to_the_first_free_finish_field()
    {
        var f = RulesFixture.FinishRow();
        f.Place(f.piece(0, 0), 41);
        f.Place(f.piece(0, 1), 42);
        f.Place(f.piece(0, 2), 38);
        // Finish steps are 41 to 44. With 41 and 42 taken, the first free one is 43, and 43 - 38 =
        // 5.
        Assert.Equal(5, f.seat0.GetPieceRemainingDistance(f.piece(0, 2)));
        // All four finish fields taken: back to the distance to the first one.
        f.Place(f.piece(0, 2), 43);
        f.Place(f.piece(0, 3), 44);
        Assert.Equal(41 - 30, f.seat0.GetPieceRemainingDistance(30));
        // With lanes only the finish step counts.
        Assert.Equal(57 - 50, RulesFixture.StartAndLane().seat0.GetPieceRemainingDistance(50));
    }

    /// <summary>
    /// The fixture encodes the section in the coordinates: X is the index plus one, and Y is 100
    /// for the track, 200 plus the seat for lanes and 300 plus the seat for finish rows. So (14,
    /// 100) is track index 13 and (5, 201) is lane index 4 of seat 1.
    /// </summary>
    [Fact]
    public void World_positions_follow_the_sections_of_each_layout()
    {
        var start = RulesFixture.StartAndLane();
        var p = start.piece(1, 0);
        var seat = start.seats[1];
        Assert.Equal(p.startWorldPosition, seat.CalculatePiecePosition(p, 0));
        Assert.Equal(new Vector3(14, 100, 0), seat.CalculatePiecePosition(p, 1));
        // First lane field after the track is the container's last child; the last lane step its first.
        Assert.Equal(new Vector3(5, 201, 0), seat.CalculatePiecePosition(p, 52));
        Assert.Equal(new Vector3(1, 201, 0), seat.CalculatePiecePosition(p, 56));
        Assert.Equal(p.finishWorldPosition, seat.CalculatePiecePosition(p, 57));

        var row = RulesFixture.FinishRow();
        // The finish row is read in rising order, first child at step 41 and fourth at 44, unlike
        // the lane above.
        Assert.Equal(new Vector3(1, 301, 0), row.seats[1].CalculatePiecePosition(row.piece(1, 0), 41));
        Assert.Equal(new Vector3(4, 301, 0), row.seats[1].CalculatePiecePosition(row.piece(1, 0), 44));

        var lane = RulesFixture.LaneFirst();
        Assert.Equal(new Vector3(1, 201, 0), lane.seats[1].CalculatePiecePosition(lane.piece(1, 0), 1));
        Assert.Equal(new Vector3(17, 100, 0), lane.seats[1].CalculatePiecePosition(lane.piece(1, 0), 9));
        // An unknown section would add an error, so empty lists show that each step asked for was
        // recognised.
        Assert.Empty(start.errors.Concat(row.errors).Concat(lane.errors));
    }

    /// <summary>
    /// Each value is one more than the layout's last valid step: 57, 44 and 82.
    /// </summary>
    [Theory]
    [InlineData("start", 58)]
    [InlineData("row", 45)]
    [InlineData("lane", 83)]
    public void A_step_count_past_the_finish_is_reported_and_yields_zero(string layout, int moved)
    {
        var f = Fixture(layout, CW);
        Assert.Equal(Vector3.Zero, f.seat0.CalculatePiecePosition(f.piece(0, 0), moved));
        // Only the end of the message is compared, so text in front of the code does not matter.
        Assert.Contains(f.errors, e => e.EndsWith("unknown_piece_position_to_calculate", StringComparison.Ordinal));
    }

    [Fact]
    public void Safe_field_index_without_lanes_or_on_the_track_is_reported()
    {
        var row = RulesFixture.FinishRow();
        Assert.Equal(-1, row.seat0.GetSafeFieldIndex(3));
        var start = RulesFixture.StartAndLane();
        Assert.Equal(-1, start.seat0.GetSafeFieldIndex(3));
        // Both cases return -1, and only the error code tells a board without lanes from a step
        // that is not in one.
        Assert.Equal(["player_get_safe_field_index_no_safe_fields"], row.errors);
        Assert.Equal(["player_get_safe_field_index_unknown_position"], start.errors);
    }

    [Fact]
    public void Move_path_lists_one_position_per_step()
    {
        var f = RulesFixture.StartAndLane();
        var p = f.piece(0, 0);
        f.Place(p, 50);
        var path = f.seat0.GetMovePositions(p, 4);
        // The path starts with the step after the current one and leaves out the field the piece
        // stands on. From 50 it takes the last track field, then lane indexes 4, 3 and 2.
        Assert.Equal([new Vector3(51, 100, 0), new Vector3(5, 200, 0), new Vector3(4, 200, 0), new Vector3(3, 200, 0)], path);
    }

    [Fact]
    public void Seat_queries_over_its_own_pieces()
    {
        var f = RulesFixture.StartAndLane();
        var seat = f.seat0;
        Assert.True(seat.AllPiecesInStartHouse());
        // This query takes a track index, not a step count; a piece at home has index -1.
        Assert.Equal(4, seat.PiecesCountOnPosition(-1));
        f.Place(f.piece(0, 0), 5);
        f.Place(f.piece(0, 1), 5);
        Assert.True(seat.AnyPieceInStartHouse());
        Assert.False(seat.AllPiecesInStartHouse());
        // For seat 0 step 5 is track index 4, so the same two pieces are found by 4 here and by 5
        // in the queries on step counts.
        Assert.Equal(2, seat.PiecesCountOnPosition(4));
        Assert.Equal(2, seat.PiecesCountOnPosition(-1));
        Assert.Equal([f.piece(0, 0), f.piece(0, 1)], seat.GetPiecesByMoved(5));
        Assert.True(seat.IsFieldOccupied(5));
        Assert.False(seat.IsFieldOccupied(6));
        foreach (var p in seat.pieces) f.Place(p, 57);
        Assert.True(seat.AllPiecesInFinishHouse());
    }

    /// <summary>
    /// The last arm takes any other name, so a misspelt layout would silently run on the lane-first
    /// board.
    /// </summary>
    private static RulesFixture Fixture(string layout, Board.MovementDirection direction) => layout switch
    {
        "start" => RulesFixture.StartAndLane(direction),
        "row" => RulesFixture.FinishRow(direction),
        _ => RulesFixture.LaneFirst(64, direction),
    };
}
