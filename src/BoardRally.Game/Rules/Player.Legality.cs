using BoardRally.Rules;

namespace BoardRally.Game.Rules;

/// <summary>Whether a piece or a group may move by a distance, and the move itself.</summary>
public sealed partial class Player
{
    /// <summary>The match this seat plays in; without one, no opponent is ever in the way.</summary>
    public IMatchRules? match;

    private bool isGraceRoll => diceController?.isGrace == true;

    /// <summary>
    /// The piece leaves its start house on a grace while entering needs one: the move is one step (type −1),
    /// whatever the dice show.
    /// </summary>
    public bool IsGraceEntry(Piece piece) => match?.rulesModel is { } m
        ? m.IsGraceEntry(m.seats[id], m.seats[id].pieces[piece.id], isGraceRoll)
        : rules.pieceEnterOnlyWithGrace
        && piece.inStartHouse
        && !(rules.firstPieceEnterWithAnyThrow && AllPiecesInStartHouse())
        && isGraceRoll;

    private int OpponentsAt(int position) => match?.OpponentPiecesOnPosition(id, position) ?? 0;

    public bool CanMovePieceOrGroup(Piece piece, PiecesGroup? group, int distance) => GetMoveRefusal(piece, group, distance) == MoveRefusal.None;

    /// <summary>Why the piece (or its group) may not move by the distance; <see cref="MoveRefusal.None"/> when it may.</summary>
    public MoveRefusal GetMoveRefusal(Piece piece, PiecesGroup? group, int distance)
    {
        // In a match the rules model answers; the seat's own rules serve a board shown on its own.
        if (match?.rulesModel is { } model)
        {
            var s = model.seats[id];
            var g = group is null ? null : group.id >= 1 && group.id <= s.groups.Length ? s.groups[group.id - 1] : null;
            if (group != null && (g is null || g.piecesCount != group.piecesCount)) return MoveRefusal.Fault;
            return model.GetMoveRefusal(s, s.pieces[piece.id], g, distance, isGraceRoll);
        }
        var b = rules;
        bool firstEntersAnyway = b.firstPieceEnterWithAnyThrow && AllPiecesInStartHouse();

        if (IsGraceEntry(piece))
            distance = 1;
        if (b.pieceEnterOnlyWithGrace && piece.inStartHouse && !isGraceRoll && !firstEntersAnyway)
            return MoveRefusal.NeedsGraceToEnter;

        int m = piece.moved + distance;

        if (!b.canGroupPieces && !IsFinishField(m) && IsFieldOccupied(m))
            return MoveRefusal.OwnPieceThere;

        if (piece.inFinishHouse && b.isCommonFinish && !b.pieceCanGoMultipleTimes)
            return MoveRefusal.AlreadyFinished;

        if (IsPassedStandardFields(m))
        {
            if (IsSafeField(m))
            {
                if (b.pieceNeedsCaptureToGoHome && !piece.capturedOpponentPiece) return MoveRefusal.NeedsCaptureFirst;
            }
            else
            {
                if (m > b.maxMoves) return MoveRefusal.Overshoots;
                if (IsFinishField(m) && !b.isCommonFinish && PiecesCountByMoved(m) > 0) return MoveRefusal.FinishFieldTaken;
            }
        }
        else if (b.castleFieldsEnabled && !b.canMoveOnOccupiedCastleField && b.IsCastleField(GetPieceNewPosition(m)))
        {
            // A piece entering from its start house may join an opponent on a castle field.
            if (OpponentsAt(GetPieceNewPosition(m)) > 0 && !piece.inStartHouse) return MoveRefusal.CastleFieldHeld;
        }

        if (b.groupBlocksWay)
        {
            bool groupMove = group != null;
            if (groupMove && group!.piecesCount == 0)
            {
                Fault("piece_in_group_but_group_is_empty");
                return MoveRefusal.Fault;
            }
            var mover = groupMove ? group!.pieces[0] : piece;
            if (IsWayBlockedByOpponent(mover, distance, groupMove)) return MoveRefusal.BlockInTheWay;
        }

        if (!b.canCaptureGroupWithOnePiece && !IsSafeField(m) && !IsFinishField(m))
        {
            int destination = GetPieceNewPosition(piece, distance);
            bool castle = b.castleFieldsEnabled && b.IsCastleField(destination);
            if (!castle && destination >= 0)
            {
                int k = OpponentsAt(destination);
                if (group != null && b.canMoveWithGroup)
                {
                    if (group.piecesCount == 0)
                    {
                        Fault("piece_in_group_but_group_is_empty");
                        return MoveRefusal.Fault;
                    }
                    if (k > group.piecesCount) return MoveRefusal.BlockOnDestination;
                }
                else if (k > 1)
                {
                    return MoveRefusal.BlockOnDestination;
                }
            }
        }

        if (b.containsSafeFields && IsOnPositionPieceMovingOppositeWay(piece, distance))
            return MoveRefusal.OwnPieceInTheWay;

        return MoveRefusal.None;
    }

    /// <summary>
    /// Whether an opponent's block stands on one of the track fields the move passes, the destination included.
    /// A move that leaves the track is judged on the track fields it actually passes; pieces off the track
    /// never block.
    /// </summary>
    public bool IsWayBlockedByOpponent(Piece piece, int distance, bool group)
    {
        var b = rules;
        if (IsPassedStandardFields(piece.moved)) return false;
        if (IsBeforeStandardFields(piece.moved + distance)) return false;
        int lastTrackStep = b.containsSafeFields ? b.movesToSafeField : b.movesToFinishField;
        if (piece.moved + 1 == lastTrackStep) return false;

        int c = group ? Math.Max(1, piece.group?.piecesCount ?? 1) : 1;
        // Walk the steps one by one and look only at those that land on the track.
        for (int step = 1; step <= distance; step++)
        {
            int moved = piece.moved + step;
            if (!IsStandardField(moved)) continue;
            int field = GetPieceNewPosition(moved);
            if (field >= 0 && OpponentsAt(field) > c) return true;
        }
        return false;
    }

    public bool IsOnPositionPieceMovingOppositeWay(Piece movingPiece, int distance)
    {
        int m = movingPiece.moved + distance;
        int p = GetPieceNewPosition(m);
        int f = firstFieldNumber;
        if (!IsSafeField(m) && p != f) return false;
        foreach (var other in pieces)
        {
            if (other == movingPiece || other.inStartHouse || other.inFinishHouse) continue;
            if (other.moved != m && IsSafeField(other.moved) && IsSafeField(m) && GetSafeFieldIndex(other.moved) == GetSafeFieldIndex(m))
                return true;
            if (other.moved != m && p == f && other.position == f)
                return true;
        }
        return false;
    }

    public bool MovePieceIfPossible(Piece piece, int distance)
    {
        if (CanMovePieceOrGroup(piece, null, distance))
        {
            MovePiece(piece, distance);
            return true;
        }
        Fault("piece_cannot_move");
        return false;
    }

    public bool MoveGroupIfPossible(PiecesGroup? group, int distance)
    {
        if (group is null)
        {
            Fault("group_move_piece_is_not_in_group");
            return false;
        }
        if (group.piecesCount == 0)
        {
            Fault("group_move_no_pieces");
            return false;
        }
        if (CanMovePieceOrGroup(group.pieces[0], group, distance))
        {
            MoveGroup(group, distance);
            return true;
        }
        Fault("group_cannot_move");
        return false;
    }

    private float StepTime => match?.fastAnimations == true ? IPieceHost.FAST_PIECE_MOVE_DURATION : IPieceHost.PIECE_MOVE_DURATION;

    public void MovePiece(Piece piece, int distance)
    {
        var path = GetMovePositions(piece, distance);
        piece.group?.Remove(piece, false);
        piece.Move(path, distance, GetPieceNewPosition(piece, distance), true);
        CheckPiecesGroup(piece);
        float delay = StepTime * (path.Count + 1);
        match?.ReturnOpponentPieceIfValid(piece, delay);
        match?.HandlePieceMoveDone(piece, delay);
    }

    public void MoveGroup(PiecesGroup group, int distance)
    {
        var members = group.pieces.ToArray();
        int lastPath = 0;
        for (int i = 0; i < members.Length; i++)
        {
            var path = GetMovePositions(members[i], distance);
            lastPath = path.Count;
            members[i].Move(path, distance, GetPieceNewPosition(members[i], distance), i == 0);
        }
        CheckGroupJoin(group);
        float delay = StepTime * (lastPath + 1);
        if (members.Length == 0) return;
        match?.ReturnOpponentPieceIfValid(members[0], delay);
        match?.HandlePieceMoveDone(members[0], delay);
    }

    public void ReturnPiece(Piece piece, float delay, bool sound) => piece.ReturnToStartHouse(delay, sound);

    private void Fault(string code) => RuleFaults.Report(World, RuleFaults.PLAYER, code);
}
