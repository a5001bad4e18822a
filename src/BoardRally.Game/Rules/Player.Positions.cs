using System.Numerics;
using BoardRally.Rules;

namespace BoardRally.Game.Rules;

/// <summary>
/// Where a seat's step counts are on the screen: which section of the journey a step count is in and its track
/// index (the rules model's), its safe-lane index, its world position, and the queries over the seat's own pieces.
/// </summary>
public sealed partial class Player
{
    private static readonly Board NoBoard = new();

    private Board rules => board ?? NoBoard;

    public bool IsStartField(int moved) => moved == 0;

    // The sections of the journey and its track fields are the rules model's (its seat's journey).

    /// <summary>On the track.</summary>
    public bool IsStandardField(int moved) => ModelSeat()?.IsStandardField(moved) ?? false;

    public bool IsBeforeStandardFields(int moved) => ModelSeat()?.IsBeforeStandardFields(moved) ?? false;

    public bool IsPassedStandardFields(int moved) => ModelSeat()?.IsPassedStandardFields(moved) ?? false;

    public bool IsSafeField(int moved) => ModelSeat()?.IsSafeField(moved) ?? false;

    public bool IsFinishField(int moved) => ModelSeat()?.IsFinishField(moved) ?? false;

    /// <summary>Track index of a step count, or −1 off the track.</summary>
    public int GetPieceNewPosition(int moved) => ModelSeat()?.GetPieceNewPosition(moved) ?? -1;

    public int GetPieceNewPosition(Piece piece, int distance) => GetPieceNewPosition(GetPieceNewMoved(piece, distance));

    public int GetPieceNewMoved(Piece piece, int distance) => piece.moved + distance;

    /// <summary>Index into the seat's lane container, or −1.</summary>
    public int GetSafeFieldIndex(int moved)
    {
        if (!rules.containsSafeFields)
        {
            RuleFaults.Report(World, RuleFaults.PLAYER, "get_safe_field_index_no_safe_fields");
            return -1;
        }
        if (IsBeforeStandardFields(moved) || IsPassedStandardFields(moved)) return ModelSeat()!.GetSafeFieldIndex(moved);
        RuleFaults.Report(World, RuleFaults.PLAYER, "get_safe_field_index_unknown_position");
        return -1;
    }

    /// <summary>Where a piece of this seat stands at a step count; the zero vector (and a report) when nowhere.</summary>
    public Vector3 CalculatePiecePosition(Piece piece, int moved) => CalculatePiecePosition(ModelSeat(), piece, moved);

    /// <param name="seat">This seat in <see cref="PositionModel"/>, looked up once by a caller that asks for many fields.</param>
    private Vector3 CalculatePiecePosition(BoardRally.Rules.SeatState? seat, Piece piece, int moved)
    {
        // Which field the step count stands on is the rules' (the seat's journey); where that field is drawn, the board's.
        var (kind, index) = seat?.FieldAt(moved) ?? (moved == 0 ? (FieldKind.Home, 0) : (FieldKind.None, -1));
        switch (kind)
        {
            case FieldKind.Home: return piece.startWorldPosition;
            case FieldKind.Track: return rules.GetFieldPosition(index);
            case FieldKind.Lane: return rules.GetSafeFieldPosition(id, index);
            case FieldKind.Finish: return rules.isCommonFinish ? piece.finishWorldPosition : rules.GetFinishFieldPosition(id, index);
        }
        RuleFaults.Report(World, RuleFaults.PLAYER, "unknown_piece_position_to_calculate");
        return Vector3.Zero;
    }

    /// <summary>Puts a piece at a step count at once, as the start of a match or a restored game does.</summary>
    public void PlaceWithoutAnimation(Piece piece, int moved) => piece.InitPosition(moved, CalculatePiecePosition(piece, moved));

    public Vector3 GetFinishFieldPosition(Piece piece, int moved) =>
        rules.isCommonFinish ? piece.finishWorldPosition : rules.GetFinishFieldPosition(id, moved - rules.movesToFinishField);

    /// <summary>The world position of every field stepped on when the piece moves <paramref name="distance"/> from where it stands on the screen.</summary>
    public List<Vector3> GetMovePositions(Piece piece, int distance) => GetMovePositions(piece, distance, new List<Vector3>(Math.Max(0, distance)));

    /// <summary>The same, into <paramref name="path"/> (cleared first).</summary>
    public List<Vector3> GetMovePositions(Piece piece, int distance, List<Vector3> path)
    {
        path.Clear();
        var seat = ModelSeat();
        int from = piece.shownMoved;
        for (int i = 1; i <= distance; i++) path.Add(CalculatePiecePosition(seat, piece, from + i));
        return path;
    }

    public int GetPieceRemainingDistance(Piece piece) => GetPieceRemainingDistance(piece.moved);

    /// <summary>Steps left to the finish; without safe lanes, to the first finish field no piece of the seat holds.</summary>
    public int GetPieceRemainingDistance(int moved) => ModelSeat()?.GetPieceRemainingDistance(moved) ?? rules.movesToFinishField - moved;

    /// <summary>The seat's pieces on a track index (−1 counts every piece off the track).</summary>
    public int PiecesCountOnPosition(int position)
    {
        int n = 0;
        foreach (var p in pieces) if (p.position == position) n++;
        return n;
    }

    public int PiecesCountByMoved(int moved)
    {
        int n = 0;
        foreach (var p in pieces) if (p.moved == moved) n++;
        return n;
    }

    public List<Piece> GetPiecesByMoved(int moved)
    {
        var result = new List<Piece>(PIECES_COUNT);
        foreach (var p in pieces) if (p.moved == moved) result.Add(p);
        return result;
    }

    public bool IsFieldOccupied(int moved) => PiecesCountByMoved(moved) > 0;

    public PiecesGroup? GetPiecesGroupByMoved(int moved)
    {
        foreach (var g in piecesGroups) if (g.moved == moved) return g;
        return null;
    }

    public PiecesGroup? freePiecesGroup
    {
        get
        {
            foreach (var g in piecesGroups) if (g.piecesCount == 0) return g;
            return null;
        }
    }

    public bool AnyPieceInStartHouse()
    {
        foreach (var p in pieces) if (p.inStartHouse) return true;
        return false;
    }

    public bool AllPiecesInStartHouse()
    {
        foreach (var p in pieces) if (!p.inStartHouse) return false;
        return true;
    }

    public bool AllPiecesInFinishHouse()
    {
        foreach (var p in pieces) if (!p.inFinishHouse) return false;
        return true;
    }

    /// <summary>Every piece stands finished on the screen.</summary>
    public bool AllPiecesShownFinished()
    {
        foreach (var p in pieces) if (!p.shownFinished) return false;
        return true;
    }

    /// <summary>After a single piece was put on a field by hand: it joins the group there, or forms one with the pieces there.</summary>
    public void CheckPiecesGroup(Piece piece)
    {
        if (PositionModel()?.GroupOnField(id, piece.id) == false)
            RuleFaults.Report(World, RuleFaults.PLAYER, "check_pieces_group_is_null");
    }

    /// <summary>After a group was put on a field by hand: the seat's pieces already there join it.</summary>
    public void CheckGroupJoin(PiecesGroup group) => PositionModel()?.JoinOnField(id, group.id);
}
