/*
 * Checks the board scenes by comparing their geometry with the seats' step arithmetic. A step
 * count of 0 is the start house and 1 the first step out; GetPieceNewPosition turns a count into a
 * track index, or -1 off the track, and CalculatePiecePosition turns it into a place. Tests get
 * their scene from Build, which records faults and log lines, so a test can also assert that
 * nothing was reported. The walk and the predicate test run for each seat from
 * EverySeatOfEveryBoard, the others once per listed board.
 */
using System.Numerics;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Scenes;

public class BoardSceneTests
{
    public static TheoryData<int, int> EverySeatOfEveryBoard()
    {
        var data = new TheoryData<int, int>();
        // Board type 2 seats six and the others four, matching the counts asserted in
        // Each_board_has_its_traditional_counts; a board with another number of seats needs a
        // change here too.
        for (int type = 0; type < BoardScenes.BOARD_TYPES; type++)
            for (int seat = 0; seat < (type == 2 ? 6 : 4); seat++) data.Add(type, seat);
        return data;
    }

    /// <summary>
    /// Walks one piece from its start to its finish, one step at a time, and checks what a player would see:
    /// each step goes to a neighbouring field in the board's direction, no track field comes twice in a lap,
    /// the piece leaves the track from its own last track field, and every step has a place on the board.
    /// </summary>
    [Theory]
    [MemberData(nameof(EverySeatOfEveryBoard))]
    public void A_piece_walks_from_start_to_finish_on_neighbouring_fields(int boardType, int seatId)
    {
        var (world, log, scene) = Build(boardType);
        var board = scene.board;
        var seat = scene.players[seatId];
        var piece = seat.pieces[0];
        int n = board.fieldsCount;
        // A common finish is a single step, while a finish row takes one step per field: four
        // fields beginning at step 41 end at 41 + 4 - 1 = 44.
        int last = board.isCommonFinish ? board.movesToFinishField : board.movesToFinishField + board.finishFieldsCount - 1;
        // Distances are judged by the board's own spacing. The range of 0.9 to 1.5 steps admits a
        // diagonal corner step of about 1.41 and rejects a straight jump over a field, which would
        // be 2.
        float step = StepLength(board);
        int direction = board.movementDirection == Board.MovementDirection.Clockwise ? 1 : -1;

        var trackSteps = new List<(int moved, int index)>();
        // Only a starting value: the distance check begins at the second step.
        var previous = seat.CalculatePiecePosition(piece, 1);
        for (int moved = 1; moved <= last; moved++)
        {
            var at = seat.CalculatePiecePosition(piece, moved);
            // The zero vector counts as having no place.
            Assert.NotEqual(Vector3.Zero, at);
            // A common finish is a resting spot in the centre, not a neighbouring field.
            if (moved > 1 && !(board.isCommonFinish && seat.IsFinishField(moved)))
                Assert.InRange(Vector3.Distance(previous, at), step * 0.9f, step * 1.5f);
            previous = at;
            int index = seat.GetPieceNewPosition(moved);
            // Lane and finish steps give -1 and are left out. On a lane-first board the list
            // therefore begins later than step 1, which is why the step count is kept beside the
            // index.
            if (index >= 0) trackSteps.Add((moved, index));
        }

        Assert.Equal(seat.firstFieldNumber, trackSteps[0].index);
        for (int i = 1; i < trackSteps.Count; i++)
        {
            // Consecutive counts show that the piece does not leave the track and come back to it.
            Assert.Equal(trackSteps[i - 1].moved + 1, trackSteps[i].moved);
            // The remainder keeps its sign in C#, so n is added before taking it again: from index
            // 0 going down on 68 fields, -1 + 68 gives 67.
            Assert.Equal(((trackSteps[i - 1].index + direction) % n + n) % n, trackSteps[i].index);
        }
        // Slides a window of n track steps along the walk and expects n different fields in each.
        // A walk with fewer than n track steps has no full window; there the one-by-one check
        // above already rules out a repeat.
        for (int i = 0; i + n < trackSteps.Count + 1; i++)
            Assert.Equal(Math.Min(n, trackSteps.Count - i), trackSteps.Skip(i).Take(n).Select(t => t.index).Distinct().Count());

        // Off the track from its own last track field: the first place after it is one of the seat's own.
        int leave = trackSteps[^1].moved + 1;
        var next = seat.CalculatePiecePosition(piece, leave);
        // With lanes, the piece must turn into its own lane; without them, straight into its own
        // finish row.
        var own = board.containsSafeFields
            ? Enumerable.Range(0, board.safeFieldsCount).Select(k => board.GetSafeFieldPosition(seatId, k))
            : Enumerable.Range(0, board.finishFieldsCount).Select(k => board.GetFinishFieldPosition(seatId, k));
        Assert.Contains(next, own);
        Assert.Empty(world.GetService<FaultRecord>()!.Faults);
    }

    [Theory]
    [MemberData(nameof(EverySeatOfEveryBoard))]
    public void The_field_predicates_agree_with_each_other(int boardType, int seatId)
    {
        var (_, log, scene) = Build(boardType);
        var board = scene.board;
        var seat = scene.players[seatId];
        for (int moved = 0; moved <= board.maxMoves; moved++)
        {
            bool track = seat.IsStandardField(moved);
            Assert.Equal(track, seat.GetPieceNewPosition(moved) != -1);
            Assert.Equal(moved == 0, seat.IsStartField(moved));
            // Exactly one of the two sides must hold: a step is on the track, or it lies before or
            // after it. Step 0 is the start house and is left out.
            if (moved > 0) Assert.NotEqual(track, seat.IsBeforeStandardFields(moved) || seat.IsPassedStandardFields(moved));
            if (seat.IsSafeField(moved)) Assert.False(track);
            // Finish and lane must not overlap, even though both lie off the track.
            if (seat.IsFinishField(moved)) Assert.True(seat.IsPassedStandardFields(moved) && !seat.IsSafeField(moved));
            if (board.containsSafeFields && seat.IsSafeField(moved) && moved > 0)
                Assert.InRange(seat.GetSafeFieldIndex(moved), 0, board.safeFieldsCount - 1);
        }
        // Last also throws if no step counts as a finish, so a board without one fails here.
        Assert.Equal(board.maxMoves, Enumerable.Range(0, board.maxMoves + 1).Last(m => seat.IsFinishField(m)));
        Assert.Empty(scene.board.World.GetService<FaultRecord>()!.Faults);
    }

    [Theory]
    [InlineData(0, 4, 52, 5, 1, 8)]
    [InlineData(1, 4, 40, 0, 4, 0)]
    [InlineData(2, 6, 72, 0, 4, 0)]
    [InlineData(3, 4, 68, 7, 1, 12)]
    public void Each_board_has_its_traditional_counts(int boardType, int seats, int fields, int lane, int finish, int castles)
    {
        var (_, _, scene) = Build(boardType);
        var board = scene.board;
        Assert.Equal(seats, scene.players.Length);
        Assert.Equal(fields, board.fieldsCount);
        Assert.Equal(lane, board.safeFieldsCount);
        Assert.Equal(finish, board.finishFieldsCount);
        // Counted without repeats, so a field listed twice is one castle.
        Assert.Equal(castles, board.castleFields.Distinct().Count());
        Assert.All(board.startFields, c => Assert.Equal(4, c!.ChildCount));
        // A common finish is one field in the rules, yet it still needs a resting spot for each of
        // a seat's four pieces.
        Assert.All(board.finishFields, c => Assert.True(c!.ChildCount >= 4));
        if (board.containsSafeFields) Assert.All(board.safeFields, c => Assert.Equal(lane, c!.ChildCount));
        // Entry fields evenly spaced round the track, in seat order.
        for (int s = 0; s < seats; s++) Assert.Equal(s * fields / seats, scene.players[s].firstFieldNumber);
        // No two places of the board coincide, so every piece can be seen where the rules put it.
        var places = Enumerable.Range(0, fields).Select(board.GetFieldPosition)
            .Concat(board.startFields.Concat(board.safeFields).Concat(board.isCommonFinish ? [] : board.finishFields)
                .Where(c => c != null).SelectMany(c => c!.Children.Select(o => o.Transform.Position)))
            .ToList();
        // The spots of a common finish are not in the list, so they are not held to this.
        Assert.Equal(places.Count, places.Distinct().Count());
    }

    [Fact]
    public void Ludo_castles_are_the_entry_squares_and_the_stars_eight_further()
    {
        var (_, _, scene) = Build(LudoScene.TYPE);
        foreach (var seat in scene.players)
        {
            Assert.True(scene.board.IsCastleField(seat.firstFieldNumber));
            // Step 1 already stands on the entry square, so eight fields further is step 9.
            Assert.True(scene.board.IsCastleField(seat.GetPieceNewPosition(9)));
        }
    }

    [Fact]
    public void Chaupar_opens_with_two_pieces_on_the_middle_column_and_two_on_the_outer_column()
    {
        var (_, log, scene) = Build(ChauparScene.TYPE);
        float cell = ChauparScene.CELL;
        foreach (var seat in scene.players)
        {
            var entry = scene.board.GetFieldPosition(seat.firstFieldNumber);
            Assert.All(seat.pieces, p => Assert.False(p.inStartHouse));
            Assert.Equal(2, seat.pieces.Count(p => p.onSafeField));
            // Lane pieces have position -1, so this keeps the two on the track, in piece order.
            var outer = seat.pieces.Where(p => p.position >= 0).ToList();
            Assert.Equal(2, outer.Count);
            // Both on one column of the seat's own arm, starting at its far end beside the entry square.
            Assert.Equal(cell, Vector3.Distance(entry, outer[0].transform.Position), 3);
            // One cell from the entry to the first and one more to the second, compared to three
            // decimals because the places are computed floats.
            Assert.Equal(cell, Vector3.Distance(outer[0].transform.Position, outer[1].transform.Position), 3);
            Assert.All(outer, p => Assert.False(scene.board.IsCastleField(p.position)));
            Assert.True(scene.board.IsCastleField(seat.firstFieldNumber));
        }
        Assert.Empty(scene.board.World.GetService<FaultRecord>()!.Faults);
    }

    [Theory]
    [InlineData(0, 1280, 720)]
    [InlineData(1, 720, 1280)]
    [InlineData(2, 1280, 720)]
    [InlineData(2, 720, 1280)]
    [InlineData(3, 1080, 2400)]
    public void The_camera_sees_the_whole_board(int boardType, int width, int height)
    {
        var (_, _, scene) = Build(boardType);
        var board = scene.board;
        float halfHeight = board.GetCameraSize(width, height);
        // The camera size is half the visible height, and the width follows from the screen's
        // shape: at 720 by 1280 the half width is 0.5625 of the half height.
        float halfWidth = halfHeight * width / height;
        var places = Enumerable.Range(0, board.fieldsCount).Select(board.GetFieldPosition)
            .Concat(board.startFields.SelectMany(c => c!.Children.Select(o => o.Transform.Position)));
        // Half a piece is added to each place, so that a piece at the rim is seen whole and not
        // just its centre. Taking absolute values assumes a view centred on the origin.
        float reach = board.pieceDefaultSize.X / 2f;
        Assert.All(places, p =>
        {
            Assert.InRange(MathF.Abs(p.X) + reach, 0f, halfWidth);
            Assert.InRange(MathF.Abs(p.Y) + reach, 0f, halfHeight);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_board_nobody_draws_has_every_place_and_rule_of_the_drawn_one_without_its_look(int boardType)
    {
        var (_, _, drawn) = Build(boardType);
        var (unseenWorld, log, unseen) = Build(boardType, rendered: false);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        // The Decor node itself must exist in both worlds; only its children are left out when
        // nothing is drawn.
        Assert.Equal(0, unseen.root.Find("Decor")!.ChildCount);
        Assert.True(drawn.root.Find("Decor")!.ChildCount > 0);

        var (a, b) = (drawn.board, unseen.board);
        Assert.Equal(a.castleFields, b.castleFields);
        Assert.Equal(a.fieldsCount, b.fieldsCount);
        Assert.Equal((a.safeFieldsCount, a.finishFieldsCount, a.movesToFinishField, a.maxMoves), (b.safeFieldsCount, b.finishFieldsCount, b.movesToFinishField, b.maxMoves));
        // Compared exactly, without tolerance: the undrawn board has to give the very same places,
        // not nearby ones.
        for (int i = 0; i < a.fieldsCount; i++) Assert.Equal(a.GetFieldPosition(i), b.GetFieldPosition(i));
        Assert.Equal(drawn.players.Length, unseen.players.Length);
        for (int s = 0; s < drawn.players.Length; s++)
        {
            var (p, q) = (drawn.players[s], unseen.players[s]);
            Assert.Equal((p.firstFieldNumber, p.diceHiddenPosition, p.diceShownPosition), (q.firstFieldNumber, q.diceHiddenPosition, q.diceShownPosition));
            // Starts at 0, so the start house is compared along with track, lane and finish.
            for (int moved = 0; moved <= a.maxMoves; moved++)
                Assert.Equal(p.CalculatePiecePosition(p.pieces[0], moved), q.CalculatePiecePosition(q.pieces[0], moved));
        }
        // Shows that leaving out the look really saves objects.
        Assert.True(unseenWorld.AllObjects().Count() < drawn.root.World.AllObjects().Count());
    }

    /// <summary>
    /// Builds one board with its seats playing but without a piece host or match, which is enough
    /// for asking about places and step counts; tests that move pieces use SceneFixture instead.
    /// </summary>
    internal static (World world, MemoryLog log, BoardScene scene) Build(int boardType, bool rendered = true)
    {
        // Settings left behind by another test would change the board's rules and the seats' dice.
        Tests.Profile.GameStatics.Reset();
        var log = new MemoryLog();
        // Rendered is set in the initializer, so it is in force before the scene is built.
        var world = new World(new WorldServices { Log = log }) { Rendered = rendered };
        // Registered before the build, so that faults reported while building or in Init are
        // recorded as well.
        world.SetService(new FaultRecord());
        var scene = BoardScenes.Build(world, boardType)!;
        foreach (var seat in scene.players)
        {
            // Must come before Init, which creates no pieces for a seat that is not playing.
            seat.isPlaying = true;
            seat.Init();
        }
        return (world, log, scene);
    }

    /// <summary>Distance between neighbouring track fields.</summary>
    private static float StepLength(Board board) => Vector3.Distance(board.GetFieldPosition(1), board.GetFieldPosition(2));
}
