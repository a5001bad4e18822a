/*
 * Chooses a simulated opponent's move from the pieces PossiblePieces yields. SimulationDecision
 * first probes for a capture and its alternatives: with test set, the finder methods return a
 * piece without moving it. If there is a real choice, random draws settle it and the chosen finder
 * runs again with test off to make the move. Otherwise the variant's order of strategies decides,
 * each moving through TryMove. Draws come from World.Random, so the order of the tests also fixes
 * the order in which random numbers are used up.
 */
using BoardRally.Game.Rules;

namespace BoardRally.Game.Ai;

// Simulation mode: the invented online opponent. It sometimes passes up a capture, and coin flips reorder
// its strategies, which look at the seat's possible pieces and the roll's total.
public sealed partial class AIController
{
    private enum Choice { Capture, WithoutCapture, PutOnBoard }

    /// <summary>
    /// Returns true only when a move was made; the probes leave the position and the dice
    /// untouched.
    /// </summary>
    private bool SimulationDecision()
    {
        if (!TryRead(out var s)) return false;
        bool g = s.board.canMoveWithGroup;

        var capture = AIPieceToCaptureOpponentPiece(true, g);
        // The form that found the piece is kept, so the real call below searches by the same rule
        // as the probe.
        bool captureGroup = g && capture is not null;
        if (capture is null && g) capture = AIPieceToCaptureOpponentPiece(true, false);

        Piece? withoutCapture = null;
        bool withoutCaptureGroup = false;
        // The alternative matters only against a capture, so it is not looked for otherwise.
        if (capture is not null)
        {
            withoutCapture = AIPieceToMoveWithoutCaptureOpponentPiece(true, g);
            withoutCaptureGroup = g && withoutCapture is not null;
            if (withoutCapture is null && g) withoutCapture = AIPieceToMoveWithoutCaptureOpponentPiece(true, false);
        }

        var entry = AIPieceToPutOnBoard(true);

        // A capture with no alternative draws nothing here and goes on to the variant's
        // strategies.
        if (capture is not null && (withoutCapture is not null || entry is not null))
        {
            // The chosen finder searches again and moves. If the match refuses, the result is
            // false and no other strategy here is tried.
            return ChooseAgainstCapture(capture, withoutCapture is not null, entry is not null) switch
            {
                Choice.Capture => AIPieceToCaptureOpponentPiece(false, captureGroup) is not null,
                Choice.WithoutCapture => AIPieceToMoveWithoutCaptureOpponentPiece(false, withoutCaptureGroup) is not null,
                _ => AIPieceToPutOnBoard(false) is not null,
            };
        }

        return variant is 0 or 1 ? HesitantVariant(entry is not null) : SteadyVariant(entry is not null);
    }

    /// <summary>Whether to pass up a possible capture; a capture from a castle field is given up more often.</summary>
    private Choice ChooseAgainstCapture(Piece capturing, bool hasWithoutCapture, bool hasEntry)
    {
        if (capturing.onCastleField)
        {
            // Taking the upper bound as excluded, as Coin does, and with both alternatives open: 2
            // in 3 move without capturing, 1 in 9 enter a piece and 2 in 9 capture. The first
            // number is drawn even when there is no move without capture.
            int draw = World.Random.Range(0, 3);
            if (draw <= 1 && hasWithoutCapture) return Choice.WithoutCapture;
            if (hasEntry && World.Random.Range(0, 3) == 2) return Choice.PutOnBoard;
            return Choice.Capture;
        }
        // With both alternatives open, the capture is made half the time and each alternative gets
        // a quarter.
        if (hasWithoutCapture && hasEntry)
        {
            if (Coin() == COIN_HEADS) return Choice.Capture;
            return Coin() == COIN_TAILS ? Choice.PutOnBoard : Choice.WithoutCapture;
        }
        // One alternative is left, since the caller asks only when at least one exists; tails
        // takes it.
        if (Coin() == COIN_TAILS) return hasEntry ? Choice.PutOnBoard : Choice.WithoutCapture;
        return Choice.Capture;
    }

    // Variants 0 and 1: safety, joining and castle fields only on a coin's say, and the rearmost piece first.
    private bool HesitantVariant(bool hasEntry)
    {
        // The coin is tossed before the strategy looks for a move, so it uses up a random number
        // even when no piece can reach safety.
        if (Coin() == COIN_HEADS && BothGroupForms(static (c, g) => c.AIPieceMoveToSafe(g))) return true;
        if (hasEntry && AIPieceToPutOnBoard(false) is not null) return true;
        if (Coin() == COIN_HEADS && BothGroupForms(static (c, g) => c.AIPieceJoinOther(g))) return true;
        if (Coin() == COIN_HEADS && AIPieceMoveToCastleField()) return true;
        // Pieces on castle fields stay put in the first pass; the second lets them move when
        // nothing else could.
        if (BothGroupForms(static (c, g) => c.AIPieceMoveLeastAhead(g, false))) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveLeastAhead(g, true))) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveMostAhead(g, false))) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveMostAhead(g, true))) return true;
        Report("si_piece_no_possibility_to_move");
        return false;
    }

    // Variants 2, 3 and 4: always safety, entering and joining first, and the foremost piece first.
    private bool SteadyVariant(bool hasEntry)
    {
        // No coin is tossed in this order, so the same position gives the same choice.
        if (BothGroupForms(static (c, g) => c.AIPieceMoveToSafe(g))) return true;
        if (hasEntry && AIPieceToPutOnBoard(false) is not null) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceJoinOther(g))) return true;
        if (AIPieceMoveToCastleField()) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveMostAhead(g, false))) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveMostAhead(g, true))) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveLeastAhead(g, false))) return true;
        if (BothGroupForms(static (c, g) => c.AIPieceMoveLeastAhead(g, true))) return true;
        Report("si_piece_no_possibility_to_move");
        return false;
    }

    /// <summary>With groups moving together, the group form first; then the single form.</summary>
    private bool BothGroupForms(Func<AIController, bool, bool> strategy)
    {
        // Without a match or board only the single form is asked, and the strategy's own TryRead
        // then fails.
        bool g = match?.board?.canMoveWithGroup ?? false;
        return (g && strategy(this, true)) || strategy(this, false);
    }

    /// <summary>The type of a simulated move of the piece: a grace entry steps once, anything else spends the roll.</summary>
    private static int RollType(in Seat s, Piece piece) => IsGraceEntry(s, piece) ? -1 : 0;

    /// <summary>The roll amount of a possible piece: 1 for a grace entry, else the roll's total.</summary>
    private static int RollAmount(in Seat s, Piece piece) => TypeDistance(s, RollType(s, piece));

    /// <summary>
    /// Returns the first piece that can capture, or null. With test set it stops before any move;
    /// otherwise a refused move passes on to the next piece.
    /// </summary>
    public Piece? AIPieceToCaptureOpponentPiece(bool test, bool group)
    {
        if (!TryRead(out var s)) return null;
        foreach (var piece in PossiblePieces(s))
        {
            // A piece entering on a grace is judged one step ahead, the distance RollType will
            // move it.
            int d = s.player.GetPieceNewPosition(piece, RollAmount(s, piece));
            if (d < 0) continue;
            int n = s.match.OpponentPiecesOnPosition(s.player.id, d);
            if (n < 1) continue;
            // A lone opponent can be taken by any piece. Against 3 together, a group of 3 moving
            // as a group will do, but a group of 2 needs the board rule that lets one piece
            // capture a group.
            bool canTake = n == 1
                || (group && InGroup(piece) && piece.group!.piecesCount >= n)
                || s.board.canCaptureGroupWithOnePiece;
            if (!canTake) continue;
            if (test) return piece;
            if (TryMove(s, piece, group, RollType(s, piece), "ai_piece_to_capture_opponent_result_false")) return piece;
        }
        return null;
    }

    /// <summary>
    /// Here group does not filter the pieces; it only sets how the move is made, and TryMove drops
    /// it for a piece without a group.
    /// </summary>
    public Piece? AIPieceToMoveWithoutCaptureOpponentPiece(bool test, bool group)
    {
        if (!TryRead(out var s)) return null;
        foreach (var piece in PossiblePieces(s))
        {
            if (piece.inStartHouse) continue;
            // Pieces in the start house are already skipped, so the roll's full total applies.
            int d = s.player.GetPieceNewPosition(piece, s.dice.points);
            // A negative position is not taken as an alternative, nor is a field with an opponent
            // on it.
            if (d < 0 || s.match.OpponentPiecesOnPosition(s.player.id, d) != 0) continue;
            if (test) return piece;
            if (TryMove(s, piece, group, 0, "ai_piece_to_move_without_capture_result_false")) return piece;
        }
        return null;
    }

    /// <summary>
    /// Gives null at once unless the dice show a grace, and enters pieces singly.
    /// </summary>
    public Piece? AIPieceToPutOnBoard(bool test)
    {
        if (!TryRead(out var s) || !s.dice.isGrace) return null;
        foreach (var piece in PossiblePieces(s))
        {
            if (!piece.inStartHouse) continue;
            if (test) return piece;
            if (TryMove(s, piece, false, RollType(s, piece), "ai_piece_to_put_on_board_result_false")) return piece;
        }
        return null;
    }

    public bool AIPieceMoveToSafe(bool group)
    {
        if (!TryRead(out var s)) return false;
        foreach (var piece in PossiblePieces(s))
        {
            if (piece.inFinishHouse || piece.inStartHouse || piece.onSafeField || (group && !InGroup(piece))) continue;
            int d = s.player.GetPieceNewPosition(piece, s.dice.points);
            // Passes for -1, or for a castle field while those are enabled.
            if (d != -1 && !(s.board.castleFieldsEnabled && s.board.IsCastleField(d))) continue;
            if (TryMove(s, piece, group, 0, "ai_piece_move_to_safe_result_false")) return true;
        }
        return false;
    }

    public bool AIPieceMoveToCastleField()
    {
        if (!TryRead(out var s)) return false;
        foreach (var piece in PossiblePieces(s))
        {
            // A piece already on a safe or castle field is left there rather than moved from one
            // shelter to another.
            if (piece.inStartHouse || piece.inFinishHouse || piece.onSafeField || piece.onCastleField) continue;
            if (!s.board.IsCastleField(s.player.GetPieceNewPosition(piece, s.dice.points))) continue;
            if (TryMove(s, piece, false, 0, "ai_piece_move_to_castle_field_result_false")) return true;
        }
        return false;
    }

    public bool AIPieceJoinOther(bool group)
    {
        if (!TryRead(out var s)) return false;
        foreach (var piece in PossiblePieces(s))
        {
            if (piece.inFinishHouse || piece.inStartHouse || piece.onSafeField || (group && !InGroup(piece))) continue;
            // Progress decides a join: moved 12 and a roll of 5 need another own piece at moved
            // 17.
            int target = piece.moved + s.dice.points;
            bool joins = false;
            foreach (var other in s.player.pieces)
            {
                if (other.id == piece.id || other.inStartHouse || other.inFinishHouse || other.onSafeField) continue;
                // The first test matters on a roll of 0, when pieces already level with this one
                // would otherwise count as joined.
                if (other.moved != piece.moved && other.moved == target) { joins = true; break; }
            }
            if (joins && TryMove(s, piece, group, 0, "ai_piece_join_other_result_false")) return true;
        }
        return false;
    }

    public bool AIPieceMoveLeastAhead(bool group, bool canBeOnCastleField)
    {
        if (!TryRead(out var s)) return false;
        Piece? chosen = null;
        foreach (var piece in PossiblePieces(s))
        {
            if (FinishedUnderCommonFinish(s, piece) || piece.inStartHouse || (group && !InGroup(piece))) continue;
            if (!canBeOnCastleField && piece.onCastleField) continue;
            // The strict comparison keeps the earlier piece on a tie: of moved 8, 3 and 3, the
            // second is chosen.
            if (chosen is null || piece.moved < chosen.moved) chosen = piece;
        }
        // Only the chosen piece is tried; if its move is refused, the strategy fails without
        // trying the next rearmost.
        return chosen is not null && TryMove(s, chosen, group, 0, "ai_piece_move_least_ahead_result_false");
    }

    /// <summary>
    /// The first pass (canBeOnCastleField false) also holds back pieces on safe fields. A piece on
    /// a castle field at moved 1 may go, while one at moved 9 waits for the second pass.
    /// </summary>
    public bool AIPieceMoveMostAhead(bool group, bool canBeOnCastleField)
    {
        if (!TryRead(out var s)) return false;
        Piece? chosen = null;
        foreach (var piece in PossiblePieces(s))
        {
            if (FinishedUnderCommonFinish(s, piece) || piece.inStartHouse || (group && !InGroup(piece))) continue;
            // A piece just brought in may stand on a castle field; it still counts.
            if (!canBeOnCastleField && (piece.onSafeField || (piece.onCastleField && piece.moved > 1))) continue;
            if (chosen is null || piece.moved > chosen.moved) chosen = piece;
        }
        // As with the rearmost piece, a refusal ends the strategy; null means no piece qualified.
        return chosen is not null && TryMove(s, chosen, group, 0, "ai_piece_move_most_ahead_result_false");
    }
}
