/*
 * Picks and makes a move straight from the scene's pieces and dice, for when ModelDecision gives
 * no answer. RegularDecision asks its strategies in turn and stops at the first that moves a
 * piece. Nearly all of them read the seat with TryRead and give Scan a piece filter and, where the
 * landing matters, a test of the distance. Scan goes through the legal entries and moves through
 * TryMove, which restores the dice marks after a refusal, so a later strategy still judges the
 * same roll.
 */
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Ai;

// Regular mode: a fixed order of strategies over each piece's legal entries.
public sealed partial class AIController
{
    /// <summary>The furthest another own piece may be ahead of the landing field for a move to close up on it.</summary>
    public const int JOIN_DISTANCE = 9;

    /// <summary>
    /// The seat is passed in, so the static lambdas below need capture nothing.
    /// </summary>
    private delegate bool Candidate(in Seat s, Piece piece, bool group);
    /// <summary>
    /// The amount is the distance in steps that Distance gives for the entry's move type, not the
    /// entry's index.
    /// </summary>
    private delegate bool Criterion(in Seat s, Piece piece, int amount);

    /// <summary>
    /// Where groups can move, a strategy's group form comes before its single form. False sends
    /// Decide on to AnyLegalMove.
    /// </summary>
    private bool RegularDecision()
    {
        if (!TryRead(out var s)) return false;
        bool g = s.board.canMoveWithGroup;
        // Under this board rule entering outranks even a capture. If no entry succeeds, the normal
        // order follows.
        if (s.board.allPiecesNeedsToBeOutOfHome && s.player.AnyPieceInStartHouse() && AIPutNewPiece()) return true;
        if (g && AICaptureOpponentPiece(true)) return true;
        if (AICaptureOpponentPiece(false)) return true;
        if (g && AIMoveToSafe(true)) return true;
        if (AIMoveToSafe(false)) return true;
        if (AIPutNewPiece()) return true;
        if (g && AIJoinPieces(true)) return true;
        if (AIJoinPieces(false)) return true;
        if (g && AIMoveGroupCloseToJoinPiece()) return true;
        if (g && AIMoveMostAheadGroup()) return true;
        if (AIMoveClosePieceToJoin()) return true;
        if (AIMoveMostAheadPiece()) return true;
        if (s.dice.diceType == GameSettings.DICE_TYPE_COWRIES && AICowrieMoveToFinish()) return true;
        Report("no_possibility_to_move_piece");
        return false;
    }

    /// <summary>
    /// Without a criterion, the first legal entry of a piece in the start house will do.
    /// </summary>
    public bool AIPutNewPiece() =>
        TryRead(out var s)
        && Scan(s, static (in Seat _, Piece p, bool _) => !p.inFinishHouse && p.inStartHouse, false, false, null,
            "put_new_piece_move_result_false");

    public bool AICaptureOpponentPiece(bool group) =>
        TryRead(out var s)
        && Scan(s, NotFinishedCandidate, group, false, static (in Seat s, Piece p, int a) =>
            {
                // A negative position is no field to capture on. The size of the opponent's stack
                // is not judged here.
                int d = s.player.GetPieceNewPosition(p, a);
                return d >= 0 && s.match.OpponentPiecesOnPosition(s.player.id, d) >= 1;
            },
            "capture_opponent_piece_move_result_false");

    public bool AIMoveToSafe(bool group) =>
        TryRead(out var s)
        && Scan(s, static (in Seat _, Piece p, bool group) =>
                !p.inFinishHouse && !p.inStartHouse && !p.onSafeField && (!group || InGroup(p)),
            group, false, static (in Seat s, Piece p, int a) =>
            {
                // A result of -1 counts as safe by itself; a castle field counts only while the
                // board has them enabled.
                int d = s.player.GetPieceNewPosition(p, a);
                return d == -1 || (s.board.castleFieldsEnabled && s.board.IsCastleField(d));
            },
            "move_to_safe_result_false");

    public bool AIJoinPieces(bool group) =>
        TryRead(out var s)
        && Scan(s, NotFinishedCandidate, group, false, static (in Seat s, Piece p, int a) =>
            {
                // Pieces meet when their progress is equal: at moved 12, an entry of 5 joins a
                // piece at moved 17. Members of the same group are no target.
                foreach (var other in s.player.pieces)
                    if (other.id != p.id && !SameGroup(p, other) && other.moved == p.moved + a) return true;
                return false;
            },
            "join_pieces_move_result_false");

    public bool AIMoveGroupCloseToJoinPiece() =>
        TryRead(out var s)
        && s.board.canGroupPieces
        && Scan(s, static (in Seat _, Piece p, bool _) => !p.inFinishHouse && InGroup(p), true, true,
            static (in Seat s, Piece p, int a) =>
            {
                // Any other own piece still ahead after the move is enough, at whatever distance;
                // JOIN_DISTANCE does not apply to groups.
                foreach (var other in s.player.pieces)
                    if (other.id != p.id && !SameGroup(p, other) && other.moved > p.moved + a) return true;
                return false;
            },
            "move_group_close_to_join_piece_result_false");

    /// <summary>
    /// Goes by piece order and does not compare progress; the largest entry is tried first.
    /// </summary>
    public bool AIMoveMostAheadGroup() =>
        TryRead(out var s)
        && Scan(s, static (in Seat s, Piece p, bool _) => InGroup(p) && !FinishedUnderCommonFinish(s, p), true, true, null,
            "move_most_ahead_group_result_false");

    public bool AIMoveClosePieceToJoin() =>
        TryRead(out var s)
        && s.board.canGroupPieces
        && Scan(s, static (in Seat _, Piece p, bool _) => !p.inFinishHouse && !InGroup(p), false, true,
            static (in Seat s, Piece p, int a) =>
            {
                foreach (var other in s.player.pieces)
                {
                    if (other.id == p.id) continue;
                    // From moved 10 with an entry of 4, a piece at 20 is 6 ahead and qualifies;
                    // one at 14 (0 ahead) or 24 (10 ahead) does not.
                    int ahead = other.moved - (p.moved + a);
                    if (ahead > 0 && ahead <= JOIN_DISTANCE) return true;
                }
                return false;
            },
            "move_close_piece_to_join_result_false");

    public bool AIMoveMostAheadPiece() =>
        TryRead(out var s)
        && Scan(s, static (in Seat s, Piece p, bool _) => !FinishedUnderCommonFinish(s, p), false, true, null,
            "move_most_ahead_piece_result_false");

    /// <summary>
    /// Skips the legal entries and asks for a type -1 move, a single step, so the match alone
    /// accepts or refuses it.
    /// </summary>
    public bool AICowrieMoveToFinish()
    {
        if (!TryRead(out var s)) return false;
        foreach (var piece in s.player.pieces)
            if (IsCowrieFinish(s, piece) && TryMove(s, piece, InGroup(piece), -1, "cowrie_move_to_finish_result_false"))
                return true;
        return false;
    }

    private static bool NotFinishedCandidate(in Seat s, Piece p, bool group) => !p.inFinishHouse && (!group || InGroup(p));

    /// <summary>
    /// The null test keeps two ungrouped pieces from counting as one group.
    /// </summary>
    private static bool SameGroup(Piece a, Piece b) => a.group is not null && a.group == b.group;

    /// <summary>
    /// Tries, for each candidate in piece order, its legal entries (upwards, or downwards for the largest
    /// combination first) that meet the criterion, and stops at the first move made.
    /// </summary>
    private bool Scan(in Seat s, Candidate candidate, bool group, bool downwards, Criterion? criterion, string failure)
    {
        foreach (var piece in s.player.pieces)
        {
            if (!candidate(s, piece, group)) continue;
            if (!HasEntry(s, piece, group, out var entries)) continue;
            // On a grace entry every legal entry becomes type -1, so the criterion sees a distance
            // of 1 whatever the dice show.
            bool grace = Grace(s, piece);
            for (int k = 0; k < entries.Length; k++)
            {
                // With seven entries, downwards starts at index 6, which is type 7 when several
                // ordinary dice are thrown.
                int j = downwards ? entries.Length - 1 - k : k;
                if (!entries[j]) continue;
                int type = EntryType(s, grace, j);
                if (criterion is not null && !criterion(s, piece, Distance(s, type))) continue;
                // A refusal clears the remembered answers, but this loop still holds its own
                // entries array and can go on.
                if (TryMove(s, piece, group, type, failure)) return true;
            }
        }
        return false;
    }
}
