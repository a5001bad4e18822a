/*
 * Checks how a single piece keeps its logical state and its on-screen state, which change at
 * different times. Every test builds a fresh fixture with a 52-field track, lanes and a finish at
 * step 57, then changes the piece through its own methods. Step count and flags are updated within
 * the call itself, while the transform, sounds and trail rings follow only as the fixture's host
 * steps frames. Tests of movement therefore call first, check the logical result, then step time
 * and compare the transform.
 */
using System.Numerics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class PieceTests
{
    [Fact]
    public void Status_flags_follow_the_journey()
    {
        var f = RulesFixture.StartAndLane();
        f.board.castleFieldsEnabled = true;
        // Seat 0 enters the track at index 0, so making that index a castle field puts its very
        // first step on one.
        f.board.castleFields = [0];
        var p = f.piece(0, 0);

        // The argument is a number of steps added to the count, not a target field, so zero leaves
        // the piece at home.
        p.UpdatePosition(0);
        Assert.True(p.inStartHouse);

        p.UpdatePosition(1);
        Assert.False(p.inStartHouse);
        Assert.True(p.onCastleField);
        Assert.False(p.onSafeField);

        // 1 + 52 = 53, which is past the last track step (51) and so is the second of the lane
        // steps 52 to 56.
        p.UpdatePosition(52);
        Assert.Equal(53, p.moved);
        Assert.True(p.onSafeField);
        Assert.False(p.inFinishHouse);

        // 53 + 4 = 57, the finish step; the lane flag must drop as the finish flag rises.
        p.UpdatePosition(4);
        Assert.True(p.inFinishHouse);
        Assert.False(p.onSafeField);
    }

    [Fact]
    public void Back_to_the_start_house_clears_the_journey_and_leaves_the_group()
    {
        var f = RulesFixture.StartAndLane();
        var (a, b) = (f.piece(0, 0), f.piece(0, 1));
        f.Place(a, 4); f.Place(b, 4);
        // The pair is formed by the seat's own check, so the reset below has a real group to
        // leave.
        f.seat0.CheckPiecesGroup(b);
        // Both values are set away from their defaults so that the asserts can tell a reset from a
        // value that was never touched.
        a.capturedOpponentPiece = true;
        a.groupOffsetPosition = Vector3.One;
        a.SetToStartHouse();
        Assert.Equal((0, -1, true, false), (a.moved, a.position, a.inStartHouse, a.capturedOpponentPiece));
        Assert.Null(a.group);
        // With one piece gone the other would be a group of one, so it must lose its group too.
        Assert.Null(b.group);
        Assert.Equal(Vector3.Zero, a.groupOffsetPosition);
        Assert.Equal(a.startWorldPosition, a.worldPosition);
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.05f)]
    public void The_step_animation_walks_the_path_and_leaves_a_trail(bool fast, float stepTime)
    {
        var f = RulesFixture.StartAndLane();
        f.pieceHost.fast = fast;
        var p = f.piece(0, 0);
        f.Place(p, 1);
        var path = f.seat0.GetMovePositions(p, 3);
        p.Move(path, 3, true);
        // The count is already 1 + 3 = 4 and the world position is already the target before any
        // frame has run; rules can read the result without waiting for the animation.
        Assert.Equal(4, p.moved);
        Assert.Equal(path[^1], p.worldPosition);

        // Mid-way through the second step the piece is between the first and second field, lifted and enlarged.
        f.host.StepSeconds(stepTime * 1.5f);
        Assert.True(p.isMoving);
        Assert.InRange(p.transform.Position.X, path[0].X, path[1].X);

        // At the end the transform must match the path's last point exactly and the enlargement
        // must be undone, or errors would build up from move to move.
        f.host.StepUntil(() => !p.isMoving, 600);
        Assert.Equal(path[^1], p.transform.Position);
        Assert.Equal(p.initSize, p.transform.LocalScale);
        Assert.Equal(3, f.pieceHost.rings.Count);
        Assert.Equal([IPieceHost.AUDIO_PIECE_MOVE, IPieceHost.AUDIO_PIECE_MOVE, IPieceHost.AUDIO_PIECE_MOVE], f.pieceHost.sounds);
        // The trail rings shrink away and switch themselves off.
        f.host.StepSeconds(0.6f);
        Assert.All(f.pieceHost.rings, r => Assert.False(r.ActiveSelf));
    }

    [Fact]
    public void A_long_frame_walks_every_field_it_covers_in_order_and_lays_only_rings_that_outlive_it()
    {
        var f = RulesFixture.StartAndLane();
        f.pieceHost.fast = true;
        var p = f.piece(0, 0);
        f.Place(p, 1);
        var path = f.seat0.GetMovePositions(p, 3);
        p.Move(path, 3, true);

        // A third of a second covers the three fields (0.05 s each); only the last ring (0.25 s) outlives it.
        f.host.FrameTime = 1f / 3f;
        f.host.Step();
        Assert.False(p.isMoving);
        Assert.Equal(path[^1], p.transform.Position);
        Assert.Equal(p.initSize, p.transform.LocalScale);
        // Skipped time must not skip sounds: one frame still plays all three.
        Assert.Equal([IPieceHost.AUDIO_PIECE_MOVE, IPieceHost.AUDIO_PIECE_MOVE, IPieceHost.AUDIO_PIECE_MOVE], f.pieceHost.sounds);
        var ring = Assert.Single(f.pieceHost.rings);
        // A ring lies on the field its step leaves, so the third step's ring is at the second path
        // point.
        Assert.Equal(path[1].X, ring.Transform.Position.X);
    }

    [Fact]
    public void A_piece_nobody_draws_walks_the_same_way_without_trail_rings()
    {
        var f = RulesFixture.StartAndLane();
        // Turning off rendering drops only the rings; the end position, size and three step sounds
        // stay the same.
        f.world.Rendered = false;
        var p = f.piece(0, 0);
        f.Place(p, 1);
        var path = f.seat0.GetMovePositions(p, 3);
        p.Move(path, 3, true);
        f.host.StepUntil(() => !p.isMoving, 600);
        Assert.Equal(path[^1], p.transform.Position);
        Assert.Equal(p.initSize, p.transform.LocalScale);
        Assert.Equal(3, f.pieceHost.sounds.Count);
        Assert.Empty(f.pieceHost.rings);
    }

    [Fact]
    public void A_paused_game_lays_no_more_than_one_ring_per_field()
    {
        var f = RulesFixture.StartAndLane();
        var p = f.piece(0, 0);
        f.Place(p, 1);
        var path = f.seat0.GetMovePositions(p, 2);
        p.Move(path, 2, false);
        // Paused before the first frame, the move still lays its first ring, but the five frames
        // that follow must not each add another while the piece makes no progress.
        f.world.Time.Paused = true;
        f.host.Step(5);
        Assert.Single(f.pieceHost.rings);
        f.world.Time.Paused = false;
        f.host.StepUntil(() => !p.isMoving, 600);
        // After resuming, the second field adds its own ring and the first is not laid again,
        // giving two for two steps.
        Assert.Equal(2, f.pieceHost.rings.Count);
    }

    [Fact]
    public void A_move_without_positions_is_reported_twice_and_the_piece_stays_put_on_screen()
    {
        var f = RulesFixture.StartAndLane();
        var p = f.piece(0, 0);
        f.Place(p, 2);
        var before = p.transform.Position;
        // An empty path does not cancel the move: the count still goes from 2 to 5, and only the
        // transform has nowhere to go.
        p.Move([], 3, false);
        f.host.StepSeconds(0.3f);
        Assert.Equal(5, p.moved);
        Assert.Equal(before, p.transform.Position);
        Assert.False(p.isMoving);
        // The order of the two codes matters here, because the list is compared element by
        // element.
        Assert.Equal(["piece_move_no_position", "piece_move_animation_no_position"], f.errors);
    }

    [Fact]
    public void Returning_home_waits_then_glides_to_the_start_spot()
    {
        var f = RulesFixture.StartAndLane();
        var p = f.piece(0, 0);
        f.Place(p, 6);
        var field = p.transform.Position;
        // The delay holds back only the glide and its sound. The piece counts as home at once, so
        // after 0.4 s it is logically home but still drawn on its field.
        p.ReturnToStartHouse(0.5f, true);
        Assert.True(p.inStartHouse);
        f.host.StepSeconds(0.4f);
        Assert.Equal(field, p.transform.Position);
        Assert.Empty(f.pieceHost.sounds);
        // In total 0.9 s have passed, which covers the 0.5 s wait and the whole glide.
        f.host.StepSeconds(0.5f);
        Assert.Equal(p.startWorldPosition, p.transform.Position);
        Assert.Equal([IPieceHost.AUDIO_PIECE_RETURN], f.pieceHost.sounds);
    }

    [Fact]
    public void Finishing_on_a_common_finish_rests_the_piece_on_its_own_spot_with_one_finish_sound()
    {
        var f = RulesFixture.StartAndLane();
        var p = f.piece(0, 0);
        f.Place(p, 55);
        // 55 + 2 = 57, so the move takes one lane step and then the finish.
        p.Move(f.seat0.GetMovePositions(p, 2), 2, true);
        f.host.StepUntil(() => !p.isMoving, 600);
        Assert.True(p.inFinishHouse);
        Assert.Equal(p.finishWorldPosition, p.transform.Position);
        Assert.Equal(f.board.pieceFinishSize, p.transform.LocalScale);
        // This overload counts only matching entries, so other sounds may be in the list, but the
        // finish sound must occur exactly once.
        Assert.Single(f.pieceHost.sounds, IPieceHost.AUDIO_PIECE_FINISH);
        Assert.True(p.mInFinishHouseDone);
    }

    [Fact]
    public void The_highlight_ring_takes_the_board_sizes_for_home_and_board()
    {
        var f = RulesFixture.StartAndLane();
        f.board.pieceHighlightStartPositionSize = new Vector3(2, 2, 1);
        f.board.pieceHighlightSize = new Vector3(3, 3, 1);
        var p = f.piece(0, 0);
        // The sizes were changed after the fixture was built, so the piece is sent home again to
        // make the ring take up the new home size.
        p.SetToStartHouse();
        Assert.Equal(new Vector3(2, 2, 1), p.highlight!.Transform.LocalScale);
        p.UpdatePosition(1);
        Assert.Equal(new Vector3(3, 3, 1), p.highlight.Transform.LocalScale);
        Assert.False(p.highlighted);
        // Setting the flag is what switches the ring object on; resizing it above left it off.
        p.highlighted = true;
        Assert.True(p.highlight.ActiveSelf);
    }
}
