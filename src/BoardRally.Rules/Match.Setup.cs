namespace BoardRally.Rules;

/// <summary>
/// Setting a position up by hand, outside the commands: a board shown on its own, a position put together for a
/// picture or a test, a saved or undone position laid out again. A match in play changes only through its
/// commands; these change the pieces as they are told, judging nothing (the legal moves are worked out again).
/// </summary>
public sealed partial class Match
{
    /// <summary>The position was changed by hand since it was last found sound.</summary>
    private bool mSetUp;

    /// <summary>
    /// Whether the position is one the rules can hold: every piece between home and its last step, every group
    /// of two or more pieces on one step count. Only a position changed by hand can be otherwise, and only then
    /// is it looked at again.
    /// </summary>
    public bool HoldsPosition()
    {
        if (!mSetUp) return true;
        foreach (var s in seats)
        {
            foreach (var p in s.pieces)
                if (p.moved < 0 || p.moved > board.maxMoves) return false;
            foreach (var g in s.groups)
            {
                if (g.piecesCount == 1) return false;
                foreach (var p in g.pieces)
                    if (p.moved != g.moved || p.group != g) return false;
            }
        }
        mSetUp = false;
        return true;
    }

    private PieceState? PieceAt(int seat, int piece) =>
        (uint)seat < (uint)seats.Length && (uint)piece < SeatState.PIECES_COUNT ? seats[seat].pieces[piece] : null;

    /// <summary>Puts a piece at a step count (0: back home, its capture and group gone).</summary>
    public void PlacePiece(int seat, int piece, int moved)
    {
        if (PieceAt(seat, piece) is not { } p) return;
        mEntriesKnown = false;
        mSetUp = true;
        p.SetToStartHouse();
        if (moved > 0) p.UpdatePosition(board, rules, moved, seats[seat].GetPieceNewPosition(moved));
    }

    /// <summary>Moves a piece on by a distance without judging it; it stays in its group.</summary>
    public void AdvancePiece(int seat, int piece, int distance)
    {
        if (PieceAt(seat, piece) is not { } p) return;
        mEntriesKnown = false;
        mSetUp = true;
        p.UpdatePosition(board, rules, distance, seats[seat].GetPieceNewPosition(p.moved + distance));
    }

    public void SetCaptured(int seat, int piece, bool captured)
    {
        if (PieceAt(seat, piece) is not { } p) return;
        mEntriesKnown = false;
        mSetUp = true;
        p.capturedOpponentPiece = captured;
    }

    /// <summary>Puts a piece into the seat's group (1 or 2), out of the other one.</summary>
    public void AddToGroup(int seat, int group, int piece)
    {
        if (PieceAt(seat, piece) is not { } p || group < 1 || group > seats[seat].groups.Length) return;
        mEntriesKnown = false;
        mSetUp = true;
        var g = seats[seat].groups[group - 1];
        if (p.group != null && p.group != g) p.group.Remove(p);
        g.Add(p);
    }

    /// <summary>Takes a piece out of its group; a lone piece left behind goes too.</summary>
    public void RemoveFromGroup(int seat, int piece)
    {
        if (PieceAt(seat, piece) is not { group: { } g } p) return;
        mEntriesKnown = false;
        mSetUp = true;
        g.Remove(p);
    }

    /// <summary>Empties one of the seat's groups.</summary>
    public void ClearGroup(int seat, int group)
    {
        if ((uint)seat >= (uint)seats.Length || group < 1 || group > seats[seat].groups.Length) return;
        mEntriesKnown = false;
        mSetUp = true;
        var g = seats[seat].groups[group - 1];
        foreach (var p in g.pieces) p.group = null;
        g.pieces.Clear();
    }

    /// <summary>
    /// After a single piece was put on a field: it joins the group there, or forms one with the seat's pieces
    /// there. False when a group was needed and none was free.
    /// </summary>
    public bool GroupOnField(int seat, int piece)
    {
        if (PieceAt(seat, piece) is not { } p) return true;
        mEntriesKnown = false;
        mSetUp = true;
        return seats[seat].CheckPiecesGroup(p);
    }

    /// <summary>After a group was put on a field: the seat's pieces already there join it.</summary>
    public void JoinOnField(int seat, int group)
    {
        if ((uint)seat >= (uint)seats.Length || group < 1 || group > seats[seat].groups.Length) return;
        mEntriesKnown = false;
        mSetUp = true;
        seats[seat].CheckGroupJoin(seats[seat].groups[group - 1]);
    }

    /// <summary>Marks a seat finished in a place (1 first), or playing on (a place given by hand, a departure's end).</summary>
    public void SetFinish(int seat, bool finished, int finishedAs)
    {
        if ((uint)seat >= (uint)seats.Length) return;
        mEntriesKnown = false;
        mSetUp = true;
        seats[seat].finished = finished;
        seats[seat].finishedAs = finishedAs;
        finishedPlayersCount = 0;
        foreach (var s in seats)
            if (s.finished) finishedPlayersCount++;
    }

    /// <summary>Whether a seat plays and whether it has left (seats laid out by hand, a departure heard outside the turn).</summary>
    public void SetSeat(int seat, bool playing, bool left)
    {
        if ((uint)seat >= (uint)seats.Length) return;
        mEntriesKnown = false;
        mSetUp = true;
        seats[seat].isPlaying = playing;
        seats[seat].isDisconnected = left;
    }

    /// <summary>Takes every piece's step count, capture and group from another match of the same seats.</summary>
    public void CopyPositionFrom(Match other)
    {
        mEntriesKnown = false;
        mSetUp = true;
        int n = Math.Min(seats.Length, other.seats.Length);
        for (int s = 0; s < n; s++)
        {
            for (int g = 1; g <= seats[s].groups.Length; g++) ClearGroup(s, g);
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
            {
                var from = other.seats[s].pieces[k];
                PlacePiece(s, k, from.moved);
                seats[s].pieces[k].capturedOpponentPiece = from.capturedOpponentPiece;
            }
            for (int k = 0; k < SeatState.PIECES_COUNT; k++)
                if (other.seats[s].pieces[k].group is { } g) AddToGroup(s, g.id, k);
        }
    }
}
