/*
 * Tests which moves a seat allows, and what carrying one out does to pieces, groups and the match.
 * Scenario turns a name into a prepared board, a piece, an optional group and a distance, and the
 * main theory asks CanMovePieceOrGroup for the verdict. The later tests call MovePieceIfPossible
 * and MoveGroupIfPossible and look at step counts, groups, reported faults and the moves the match
 * was told of. A piece's place is given as steps from its own seat's start, so MovedOnSameField
 * converts a step of one seat into the step at which another seat stands on the same field.
 */
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

/// <summary>Each case sets up a real board, changes one rule where it matters, and asks whether one move is allowed.</summary>
public class LegalityTests
{
    /// <summary>
    /// These have to be constants because InlineData arguments must be known at compile time.
    /// </summary>
    private const int LUDO = LudoScene.TYPE, DBA = DontBeAnnoyedScene.TYPE, CHAUPAR = ChauparScene.TYPE;

    [Theory]
    // Entering: only with a grace, and then as one step whatever the points.
    [InlineData("enter_with_six", true)]
    [InlineData("enter_without_grace", false)]
    [InlineData("enter_any_roll_when_all_home", true)]
    [InlineData("enter_any_roll_once_one_is_out", false)]
    // Own fields: refused without grouping on the track and in the lane, allowed onto the finish.
    [InlineData("own_field_track_grouping_off", false)]
    [InlineData("own_field_track_grouping_on", true)]
    [InlineData("own_field_lane_grouping_off", false)]
    [InlineData("own_field_common_finish_grouping_off", true)]
    // A finished piece stays; lanes may need a capture first.
    [InlineData("finished_piece_moves_again", false)]
    [InlineData("lane_needs_capture", false)]
    [InlineData("lane_after_capture", true)]
    // Finish rows: exact, and no two pieces on one finish field, though passing is fine.
    [InlineData("finish_row_exact", true)]
    [InlineData("finish_row_overshoot", false)]
    [InlineData("common_finish_overshoot", false)]
    [InlineData("finish_row_occupied", false)]
    [InlineData("finish_row_pass_occupied", true)]
    // Castles holding an opponent: refused when the rule says so, except for a piece coming out of its start house.
    [InlineData("castle_occupied_allowed", true)]
    [InlineData("castle_occupied_refused", false)]
    [InlineData("castle_occupied_entering", true)]
    // Blocks: a single piece may not pass or reach two opponents; a pair may pass two but not three.
    [InlineData("block_reach", false)]
    [InlineData("block_pass", false)]
    [InlineData("block_rule_off", true)]
    [InlineData("block_pair_passes_two", true)]
    [InlineData("block_pair_stopped_by_three", false)]
    [InlineData("block_ignores_lane", true)]
    // Capturing a block: a single piece may not land on two opponents, except on a castle or when allowed.
    [InlineData("capture_block_refused", false)]
    [InlineData("capture_block_allowed_by_rule", true)]
    [InlineData("capture_block_on_castle", true)]
    [InlineData("capture_single", true)]
    [InlineData("group_captures_pair", true)]
    [InlineData("group_cannot_capture_three", false)]
    // The lane walked both ways: no joining an own piece going the other way, in the lane or on the first field.
    [InlineData("opposite_way_in_lane", false)]
    [InlineData("opposite_way_on_first_field", false)]
    [InlineData("same_way_in_lane", true)]
    public void Moves_are_judged_by_the_rules_in_order(string scenario, bool allowed)
    {
        var (f, piece, group, distance) = Scenario(scenario);
        Assert.Equal(allowed, f.seat(piece.playerId).CanMovePieceOrGroup(piece, group, distance));
        // A refused query is a normal answer, not a fault. This also catches a case that was set
        // up wrongly and got its verdict from an error path.
        Assert.Empty(f.faults.Faults);
    }

    /// <summary>
    /// Each case builds its own fixture, so nothing carries over. The group is null when a single
    /// piece moves, and the last value is the distance asked for. On the Ludo board steps 1 to 51
    /// are track, 52 to 56 the lane and 57 the common finish.
    /// </summary>
    private static (SceneFixture, Piece, PiecesGroup?, int) Scenario(string name)
    {
        switch (name)
        {
            case "enter_with_six":
            {
                var f = new SceneFixture(LUDO);
                f.Roll(0, 6);
                return (f, f.piece(0, 0), null, 6);
            }
            case "enter_without_grace":
            {
                var f = new SceneFixture(LUDO);
                f.Roll(0, 5);
                return (f, f.piece(0, 0), null, 5);
            }
            case "enter_any_roll_when_all_home":
            {
                // All pieces are at home, so this rule lets a 3 bring one out; without it the roll
                // would be refused like the 5 above.
                var f = new SceneFixture(LUDO, b => b.firstPieceEnterWithAnyThrow = true);
                f.Roll(0, 3);
                return (f, f.piece(0, 0), null, 3);
            }
            case "enter_any_roll_once_one_is_out":
            {
                var f = new SceneFixture(LUDO, b => b.firstPieceEnterWithAnyThrow = true);
                // One piece stands on step 4, so the moving piece is no longer the first and the 3
                // does not let it in.
                f.Place(0, 1, 4);
                f.Roll(0, 3);
                return (f, f.piece(0, 0), null, 3);
            }
            case "own_field_track_grouping_off":
            case "own_field_track_grouping_on":
            {
                // The name's ending sets the rule. The piece on 7 moves 3 and meets its own piece
                // on 10.
                var f = new SceneFixture(LUDO, b => b.canGroupPieces = name.EndsWith("on", StringComparison.Ordinal));
                f.Place(0, 0, 10);
                return (f, f.Place(0, 1, 7), null, 3);
            }
            case "own_field_lane_grouping_off":
            {
                var f = new SceneFixture(LUDO, b => b.canGroupPieces = false);
                // 50 + 4 is 54, a lane field held by an own piece.
                f.Place(0, 0, 54);
                return (f, f.Place(0, 1, 50), null, 4);
            }
            case "own_field_common_finish_grouping_off":
            {
                var f = new SceneFixture(LUDO, b => b.canGroupPieces = false);
                // 55 + 2 is 57, the common finish, where own pieces may gather even with grouping
                // off.
                f.Place(0, 0, 57);
                return (f, f.Place(0, 1, 55), null, 2);
            }
            case "finished_piece_moves_again":
            {
                // The limit is raised to 60 so that step 58 is not refused as an overshoot; the
                // refusal must then come from the piece having finished.
                var f = new SceneFixture(LUDO, b => b.maxMoves = 60);
                return (f, f.Place(0, 0, 57), null, 1);
            }
            case "lane_needs_capture":
            case "lane_after_capture":
            {
                var f = new SceneFixture(LUDO, b => b.pieceNeedsCaptureToGoHome = true);
                // 49 + 4 is 53, inside the lane, so the move depends on whether this very piece
                // has captured.
                var p = f.Place(0, 0, 49);
                p.capturedOpponentPiece = name == "lane_after_capture";
                return (f, p, null, 4);
            }
            case "finish_row_exact":
            case "finish_row_overshoot":
            {
                var f = new SceneFixture(DBA);
                // Step 44 is the last finish field on this board: 40 + 4 reaches it, and 40 + 5
                // goes past it.
                return (f, f.Place(0, 0, 40), null, name == "finish_row_exact" ? 4 : 5);
            }
            case "common_finish_overshoot":
            {
                var f = new SceneFixture(LUDO);
                // 55 + 3 is 58, one past the finish at 57.
                return (f, f.Place(0, 0, 55), null, 3);
            }
            case "finish_row_occupied":
            case "finish_row_pass_occupied":
            {
                var f = new SceneFixture(DBA);
                // The own piece on 42 is hit by a move of 2 from 40, while a move of 3 passes over
                // it to 43.
                f.Place(0, 1, 42);
                return (f, f.Place(0, 0, 40), null, name == "finish_row_occupied" ? 2 : 3);
            }
            case "castle_occupied_allowed":
            case "castle_occupied_refused":
            {
                var f = new SceneFixture(LUDO, b => b.canMoveOnOccupiedCastleField = name.EndsWith("allowed", StringComparison.Ordinal));
                // Seat 0's star square (index 8) holds a piece of seat 1.
                f.Place(1, 0, f.MovedOnSameField(1, 0, 9));
                // 5 + 4 is step 9, which is track index 8 because step 1 stands on the seat's
                // first field.
                return (f, f.Place(0, 0, 5), null, 4);
            }
            case "castle_occupied_entering":
            {
                var f = new SceneFixture(LUDO, b => b.canMoveOnOccupiedCastleField = false);
                // The opponent stands on seat 0's step 1, the very field the entering piece comes
                // out on.
                f.Place(1, 0, f.MovedOnSameField(1, 0, 1));
                f.Roll(0, 6);
                return (f, f.piece(0, 0), null, 6);
            }
            case "block_reach":
            case "block_pass":
            case "block_rule_off":
            {
                var f = new SceneFixture(LUDO, b => b.groupBlocksWay = name != "block_rule_off");
                Pair(f, 1, f.MovedOnSameField(1, 0, 11));
                // The pair stands on seat 0's step 11. From 5, a move of 6 lands on it and a move
                // of 7 passes it. The rule-off case uses 7, so it is about passing and not about
                // capturing.
                return (f, f.Place(0, 0, 5), null, name == "block_reach" ? 6 : 7);
            }
            case "block_pair_passes_two":
            case "block_pair_stopped_by_three":
            {
                var f = new SceneFixture(LUDO, b => b.groupBlocksWay = true);
                int at = f.MovedOnSameField(1, 0, 11);
                Pair(f, 1, at);
                // Pair uses pieces 0 and 1 of the seat, so the third opponent has to be piece 2.
                if (name.EndsWith("three", StringComparison.Ordinal)) f.Place(1, 2, at);
                var group = Pair(f, 0, 5);
                // From 5 to 12 the pair crosses step 11: two opponents do not outnumber it, three
                // do.
                return (f, group.pieces[0], group, 7);
            }
            case "block_ignores_lane":
            {
                // Moving from the last track square into the lane passes no track field.
                var f = new SceneFixture(LUDO, b => b.groupBlocksWay = true);
                // The opponents share the square the piece is leaving, and that square is not part
                // of its way to step 54.
                Pair(f, 1, f.MovedOnSameField(1, 0, 51));
                return (f, f.Place(0, 0, 51), null, 3);
            }
            case "capture_block_refused":
            case "capture_block_allowed_by_rule":
            {
                var f = new SceneFixture(LUDO, b => b.canCaptureGroupWithOnePiece = name.EndsWith("rule", StringComparison.Ordinal));
                Pair(f, 1, f.MovedOnSameField(1, 0, 11));
                // 5 + 6 lands exactly on the pair. Ludo leaves groupBlocksWay off by default, so
                // the capture rule alone decides.
                return (f, f.Place(0, 0, 5), null, 6);
            }
            case "capture_block_on_castle":
            {
                var f = new SceneFixture(LUDO);
                Pair(f, 1, f.MovedOnSameField(1, 0, 9));
                // Step 9 is the star square, where pieces stand together without a capture, so the
                // pair is no obstacle even though single-piece capture of a group is off.
                return (f, f.Place(0, 0, 5), null, 4);
            }
            case "capture_single":
            {
                var f = new SceneFixture(LUDO);
                f.Place(1, 0, f.MovedOnSameField(1, 0, 11));
                return (f, f.Place(0, 0, 5), null, 6);
            }
            case "group_captures_pair":
            case "group_cannot_capture_three":
            {
                var f = new SceneFixture(CHAUPAR).AllHome();
                int at = f.MovedOnSameField(1, 0, 20);
                Pair(f, 1, at);
                if (name.EndsWith("three", StringComparison.Ordinal)) f.Place(1, 2, at);
                var group = Pair(f, 0, 15);
                // 15 + 5 is 20, the opponents' field. Two pieces may take two, but not three.
                return (f, group.pieces[0], group, 5);
            }
            case "opposite_way_in_lane":
            {
                // Lane index 5 outward is step 6; inward it is step 2S + N + 1 − 5 = 78.
                var f = new SceneFixture(CHAUPAR).AllHome();
                f.Place(0, 0, 6);
                // 76 + 2 is 78, the inward step on the lane field that the other piece holds on
                // its way out.
                return (f, f.Place(0, 1, 76), null, 2);
            }
            case "opposite_way_on_first_field":
            {
                var f = new SceneFixture(CHAUPAR).AllHome();
                f.Place(0, 0, 76);
                // 6 + 2 is step 8, the first track field on the way out. Step 76 is that same
                // field, reached again after the round, so the two pieces are heading opposite
                // ways.
                return (f, f.Place(0, 1, 6), null, 2);
            }
            case "same_way_in_lane":
            {
                var f = new SceneFixture(CHAUPAR).AllHome();
                f.Place(0, 0, 6);
                // 3 + 3 is 6: the same field and the same step count, so both pieces travel the
                // same way and may join.
                return (f, f.Place(0, 1, 3), null, 3);
            }
        }
        // Stops a misspelt name in the data from being judged on some other case's board.
        throw new ArgumentException(name);
    }

    /// <summary>Two pieces of a seat on one step count, grouped as a move would leave them.</summary>
    private static PiecesGroup Pair(SceneFixture f, int seatId, int moved)
    {
        f.Place(seatId, 0, moved);
        var second = f.Place(seatId, 1, moved);
        // Place only puts pieces down, so the seat is asked to look for companions of the second
        // one. That sets its group, which the return value relies on.
        f.seat(seatId).CheckPiecesGroup(second);
        return second.group!;
    }

    [Fact]
    public void A_group_query_with_an_empty_group_is_refused_and_reported()
    {
        var f = new SceneFixture(LUDO, b => b.groupBlocksWay = true);
        var p = f.Place(0, 0, 5);
        // No pieces were grouped, so the seat's first group is empty. The answer is a plain false
        // plus a fault, not an exception.
        Assert.False(f.seat(0).CanMovePieceOrGroup(p, f.seat(0).piecesGroups[0], 3));
        Assert.Equal(["player_piece_in_group_but_group_is_empty"], f.faults.Faults);
    }

    [Fact]
    public void The_grace_entry_is_checked_as_one_step_but_moved_by_the_distance_given()
    {
        var f = new SceneFixture(LUDO);
        f.Roll(0, 6);
        var seat = f.seat(0);
        var p = f.piece(0, 0);
        // Five squares on, seat 1 has a pair: six steps would land on it, one step does not.
        Pair(f, 1, f.MovedOnSameField(1, 0, 6));
        // The distance of 6 is judged as a single step, so the pair on step 6 does not matter.
        Assert.True(seat.CanMovePieceOrGroup(p, null, 6));
        // The move itself applies the number it is given, so the caller has to pass 1 for an entry
        // and not the rolled 6.
        Assert.True(seat.MovePieceIfPossible(p, 1));
        Assert.Equal(1, p.moved);
        Assert.Equal(seat.firstFieldNumber, p.position);
    }

    [Fact]
    public void A_refused_move_changes_nothing_and_is_reported()
    {
        var f = new SceneFixture(LUDO);
        f.Roll(0, 3);
        Assert.False(f.seat(0).MovePieceIfPossible(f.piece(0, 0), 3));
        // A null group and an empty group are both refused with false, but under different faults.
        // The list below also fixes the order of the three reports.
        Assert.False(f.seat(0).MoveGroupIfPossible(null, 3));
        Assert.False(f.seat(0).MoveGroupIfPossible(f.seat(0).piecesGroups[0], 3));
        Assert.True(f.piece(0, 0).inStartHouse);
        Assert.Equal(["player_piece_cannot_move", "player_group_move_piece_is_not_in_group", "player_group_move_no_pieces"], f.faults.Faults);
        Assert.Empty(f.match.movesDone);
    }

    [Fact]
    public void Moving_one_piece_of_a_pair_dissolves_it_and_the_match_hears_of_the_move()
    {
        var f = new SceneFixture(LUDO);
        var group = Pair(f, 0, 5);
        // Both pieces are taken out of the group before the move, since dissolving it may change
        // the group's list.
        var (a, b) = (group.pieces[0], group.pieces[1]);
        Assert.True(f.seat(0).MovePieceIfPossible(a, 3));
        Assert.Null(a.group);
        // The piece left behind loses its group too, because one piece alone is not a group.
        Assert.Null(b.group);
        Assert.Equal(8, a.moved);
        // Three steps of 0.2 s, plus one.
        var (moved, delay) = Assert.Single(f.match.movesDone);
        Assert.Same(a, moved);
        Assert.Equal(0.8f, delay, 3);
        // The capture check must have been asked for the same piece with the same delay as the
        // finished move.
        Assert.Equal(f.match.captureChecks, f.match.movesDone);
    }

    [Fact]
    public void A_group_moves_as_one_and_takes_in_an_own_piece_where_it_lands()
    {
        var f = new SceneFixture(CHAUPAR).AllHome();
        var group = Pair(f, 0, 15);
        var waiting = f.Place(0, 2, 19);
        Assert.True(f.seat(0).MoveGroupIfPossible(group, 4));
        // The list now holds the waiting piece as well, so this checks all three on step 19: 15 +
        // 4 for the movers and 19 from the start for the other.
        Assert.All(group.pieces, p => Assert.Equal(19, p.moved));
        Assert.Equal(3, group.piecesCount);
        // The moving group is the one that survives; the waiting piece joins it rather than a new
        // group being made.
        Assert.Same(group, waiting.group);
        // Sounds are played as time passes, so the clock must run past all four steps before they
        // are counted.
        f.host.StepSeconds(2f);
        // One move sound for the whole group, one per step.
        Assert.Equal(4, f.match.sounds.Count(s => s == IPieceHost.AUDIO_PIECE_MOVE));
    }

    [Theory]
    [InlineData(LUDO, 11, 1)]
    [InlineData(LUDO, 11, 2)]
    [InlineData(DBA, 38, 2)]
    [InlineData(CHAUPAR, 40, 1)]
    public void Opponents_on_a_field_are_counted_for_the_other_seats(int boardType, int moved, int count)
    {
        var f = new SceneFixture(boardType).AllHome();
        // The step is given from seat 0's view and converted for seat 2, so that both speak of the
        // same field on boards of different lengths.
        int at = f.MovedOnSameField(2, 0, moved);
        for (int k = 0; k < count; k++) f.Place(2, k, at);
        // Seat 0's step is turned into the board index that OpponentPiecesOnPosition expects.
        int index = f.seat(0).GetPieceNewPosition(moved);
        Assert.Equal(count, f.match.OpponentPiecesOnPosition(0, index));
        // Asked for seat 2 itself, the same field holds no opponents, because a seat's own pieces
        // are not counted.
        Assert.Equal(0, f.match.OpponentPiecesOnPosition(2, index));
    }
}
