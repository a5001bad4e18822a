/*
 * Plays 150 seeded rounds per board type on one SceneFixture and uses CanMovePieceOrGroup as the
 * yardstick for the seat's other move queries. Each round draws house rules, scatters the pieces
 * of all seats, rolls for one seat, compares the answers and then tries one random move. Order
 * matters: rules come before placement, placement before grouping, and the roll before the
 * combinations are read. Board, seats and groups live on from round to round, so a round has to
 * set up again whatever it relies on.
 */
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

/// <summary>
/// Many seeded random positions under random house rules on every board: the possibility queries agree with
/// asking the legality check move by move, and a move is made exactly when the check allows it.
/// </summary>
public class RandomPositionTests
{
    public static TheoryData<int> Boards() => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Possibilities_and_moves_agree_with_the_legality_check(int boardType)
    {
        // The fixed seed repeats the same positions on each run, so a failing round can be
        // replayed; adding the board type gives each board its own sequence.
        var random = new Random(1000 + boardType);
        var f = new SceneFixture(boardType);
        var board = f.board;
        // The two counts add up to 150, so holding made between 20 and 130 holds refused to the
        // same range.
        int made = 0, refused = 0;
        for (int round = 0; round < 150; round++)
        {
            board.castleFieldsEnabled = random.Next(2) == 0;
            board.canMoveOnOccupiedCastleField = random.Next(2) == 0;
            board.canGroupPieces = random.Next(2) == 0;
            board.groupBlocksWay = random.Next(2) == 0;
            board.canCaptureGroupWithOnePiece = random.Next(2) == 0;
            board.pieceEnterOnlyWithGrace = random.Next(3) > 0;
            board.firstPieceEnterWithAnyThrow = random.Next(2) == 0;
            board.pieceNeedsCaptureToGoHome = random.Next(4) == 0;

            foreach (var s in f.scene.players)
            {
                // Groups are re-initialised before the seat's pieces are placed, because the same
                // group objects served the round before.
                foreach (var g in s.piecesGroups) g.Init();
                for (int k = 0; k < s.pieces.Length; k++)
                {
                    // About three pieces in ten stay home. The upper bound of Next is exclusive,
                    // so the + 1 lets a piece stand on maxMoves itself.
                    var p = f.Place(s.id, k, random.Next(10) < 3 ? 0 : random.Next(1, board.maxMoves + 1));
                    p.capturedOpponentPiece = random.Next(2) == 0;
                }
                // Grouping waits until the whole seat is placed, so a piece can find its partners;
                // one already taken into a group by an earlier call is skipped.
                foreach (var p in s.pieces)
                    if (!p.inStartHouse && p.group is null) s.CheckPiecesGroup(p);
            }

            var seat = f.seat(random.Next(f.scene.players.Length));
            var dice = Enumerable.Range(0, random.Next(1, 4)).Select(_ => random.Next(1, 7)).ToArray();
            f.Roll(seat.id, dice);
            var combos = seat.diceController!.combinations;

            bool any = false;
            foreach (var p in seat.pieces)
                foreach (int d in combos)
                    any |= seat.CanMovePieceOrGroup(p, null, d)
                        || (board.canMoveWithGroup && p.group is { piecesCount: > 0 } g && seat.CanMovePieceOrGroup(g.pieces[0], g, d));
            Assert.Equal(any, seat.IsAnyMovePossible(combos));
            // Checked one way only: several possible moves make the first query false while any is
            // still true.
            if (seat.IsOnlyOnePossibleMove(combos)) Assert.True(any);
            Assert.All(seat.GetPossiblePieces(), p => Assert.Contains(combos, d => seat.CanMovePieceOrGroup(p, null, d)));

            var piece = seat.pieces[random.Next(seat.pieces.Length)];
            int distance = combos[random.Next(combos.Count)];
            int before = piece.moved;
            // Asked before the move, since a successful move changes the position that the answer
            // depends on.
            bool allowed = seat.CanMovePieceOrGroup(piece, null, distance);
            Assert.Equal(allowed, seat.MovePieceIfPossible(piece, distance));
            // With 12 steps made and a distance of 5, an allowed move ends at 17 and a refused one
            // stays at 12.
            Assert.Equal(allowed ? before + distance : before, piece.moved);
            if (allowed) Assert.Equal(seat.GetPieceNewPosition(piece.moved), piece.position);
            if (allowed) made++; else refused++;
            AssertGroupsHold(seat);
        }
        // Both answers come up often enough for the agreement to mean something.
        Assert.InRange(made, 20, 130);
        Assert.DoesNotContain(f.faults.Faults, fault => fault != "player_piece_cannot_move");
    }

    /// <summary>No group keeps a single piece; its pieces share a step count and point back at it.</summary>
    private static void AssertGroupsHold(Player seat)
    {
        foreach (var g in seat.piecesGroups)
        {
            // Zero is accepted, because a seat keeps group objects that are not in use.
            Assert.NotEqual(1, g.piecesCount);
            Assert.All(g.pieces, p => Assert.Same(g, p.group));
            // An empty group has no step counts, so the default -1 gives Single its one value.
            Assert.Single(g.pieces.Select(p => p.moved).Distinct().DefaultIfEmpty(-1));
        }
        Assert.All(seat.pieces.Where(p => p.group != null), p => Assert.Contains(p, p.group!.pieces));
        Assert.All(seat.pieces.Where(p => p.inStartHouse), p => Assert.Null(p.group));
    }
}
