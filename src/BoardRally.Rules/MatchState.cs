using System.Runtime.CompilerServices;

namespace BoardRally.Rules;

/// <summary>One piece: how far it has come on its seat's journey and where that puts it.</summary>
public sealed class PieceState
{
    public readonly int seat;
    public readonly int id;
    /// <summary>Steps taken from home; 0 at home.</summary>
    public int moved;
    private int mPosition = -1;
    private readonly FieldCounts counts;
    public bool inStartHouse = true;
    public bool inFinishHouse;
    public bool onSafeField;
    public bool onCastleField;
    public bool capturedOpponentPiece;
    public GroupState? group;

    internal PieceState(int seat, int id, FieldCounts counts)
    {
        this.seat = seat;
        this.id = id;
        this.counts = counts;
    }

    /// <summary>Track index, or −1 off the track (home, lane, finish).</summary>
    public int position
    {
        get => mPosition;
        private set
        {
            if (value == mPosition) return;
            counts.Move(seat, mPosition, value);
            mPosition = value;
        }
    }

    internal void SetToStartHouse()
    {
        moved = 0;
        position = -1;
        inStartHouse = true;
        inFinishHouse = false;
        onSafeField = false;
        onCastleField = false;
        capturedOpponentPiece = false;
        group?.Remove(this);
        group = null;
    }

    internal void UpdatePosition(BoardDefinition board, HouseRules rules, int distance, int newPosition)
    {
        moved += distance;
        position = newPosition;
        if (inStartHouse && moved > 0) inStartHouse = false;
        onSafeField = position == -1;
        onCastleField = rules[HouseRule.CastleFields] && board.IsCastleField(position);
        if (moved >= board.movesToFinishField)
        {
            inFinishHouse = true;
            onSafeField = false;
        }
    }

    public override string ToString() => $"piece {seat}.{id} at {moved}";
}

/// <summary>How many pieces stand on each track field, of each seat and in all; kept by the pieces as they move.</summary>
internal sealed class FieldCounts(int seats, int fields)
{
    public readonly int fields = Math.Max(0, fields);
    private readonly byte[] bySeat = new byte[seats * Math.Max(0, fields)];
    private readonly byte[] all = new byte[Math.Max(0, fields)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsField(int position) => (uint)position < (uint)fields;

    /// <summary>The seat's pieces on a track field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Of(int seat, int position) => bySeat[seat * fields + position];

    /// <summary>Every seat's pieces on a track field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int All(int position) => all[position];

    public void Move(int seat, int from, int to)
    {
        if (IsField(from))
        {
            bySeat[seat * fields + from]--;
            all[from]--;
        }
        if (IsField(to))
        {
            bySeat[seat * fields + to]++;
            all[to]++;
        }
    }
}

/// <summary>Pieces of one seat on one field that may move as one. Never keeps a single piece.</summary>
public sealed class GroupState(int id)
{
    public readonly int id = id;
    public readonly List<PieceState> pieces = new(4);

    public int piecesCount => pieces.Count;
    public int moved => pieces.Count > 0 ? pieces[0].moved : -1;

    internal void Add(PieceState piece)
    {
        if (pieces.Contains(piece)) return;
        piece.group = this;
        pieces.Add(piece);
    }

    /// <summary>Takes the piece out; a lone piece left behind goes too, so the group dissolves.</summary>
    internal void Remove(PieceState piece)
    {
        if (piece.group == this) piece.group = null;
        pieces.Remove(piece);
        if (pieces.Count != 1) return;
        pieces[0].group = null;
        pieces.Clear();
    }
}

/// <summary>The kinds of field a step count can stand on (<see cref="SeatState.FieldAt"/>).</summary>
public enum FieldKind { Home, Track, Lane, Finish, None }

/// <summary>One seat: whether it plays, its pieces and groups, its finish; and the step arithmetic of its journey.</summary>
public sealed class SeatState
{
    public const int PIECES_COUNT = 4;

    public readonly int id;
    public readonly BoardDefinition board;
    public readonly int firstFieldNumber;
    public bool isPlaying;
    public bool isDisconnected;
    public bool finished;
    /// <summary>The place the seat finished in (1 first); 0 while it plays.</summary>
    public int finishedAs;
    public readonly PieceState[] pieces = new PieceState[PIECES_COUNT];
    public readonly GroupState[] groups = [new GroupState(1), new GroupState(2)];

    private readonly FieldCounts counts;

    internal SeatState(BoardDefinition board, int id, FieldCounts counts)
    {
        this.board = board;
        this.id = id;
        this.counts = counts;
        firstFieldNumber = id < board.firstFieldNumbers.Length ? board.firstFieldNumbers[id] : 0;
        journey = board.JourneyOf(id, firstFieldNumber);
        for (int k = 0; k < PIECES_COUNT; k++) pieces[k] = new PieceState(id, k, counts);
    }

    /// <summary>Playing, connected and not finished.</summary>
    public bool isStillPlaying => isPlaying && !isDisconnected && !finished;

    // ---- Sections of the journey --------------------------------------------------------------------

    private readonly Journey journey;

    /// <summary>On the track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsStandardField(int moved) => journey.IsStandardField(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Journey.Section SectionOf(int moved) => journey.SectionOf(moved);

    /// <summary>A step count's track field and sections together (<see cref="Journey.PositionOf"/>, <see cref="Journey.SectionsOf"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int StepOf(int moved) => journey.StepOf(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsBeforeStandardFields(int moved) => journey.IsBeforeStandardFields(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsPassedStandardFields(int moved) => journey.IsPassedStandardFields(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsSafeField(int moved) => journey.IsSafeField(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsFinishField(int moved) => journey.IsFinishField(moved);

    /// <summary>Track index of a step count, or −1 off the track.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetPieceNewPosition(int moved) => journey.GetPosition(moved);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetPieceNewPosition(PieceState piece, int distance) => GetPieceNewPosition(piece.moved + distance);

    /// <summary>Index into the seat's lane, or −1 (a step count neither before nor after the track).</summary>
    public int GetSafeFieldIndex(int moved) => journey.GetSafeFieldIndex(moved);

    /// <summary>
    /// The field a step count stands on: home (0), a track field (its track index), a field of the seat's lane
    /// (its index in the lane), a finish field (its index among the seat's finish fields; 0 on a common finish), or
    /// none (past the end of the journey).
    /// </summary>
    public (FieldKind kind, int index) FieldAt(int moved)
    {
        var b = board;
        if (moved == 0) return (FieldKind.Home, 0);
        if (b.containsSafeFields && !b.containsStartFields && IsBeforeStandardFields(moved)) return (FieldKind.Lane, GetSafeFieldIndex(moved));
        if (IsStandardField(moved)) return (FieldKind.Track, GetPieceNewPosition(moved));
        if (b.containsSafeFields && IsPassedStandardFields(moved) && IsSafeField(moved)) return (FieldKind.Lane, GetSafeFieldIndex(moved));
        if (IsFinishField(moved)) return (FieldKind.Finish, b.isCommonFinish ? 0 : moved - b.movesToFinishField);
        return (FieldKind.None, -1);
    }

    /// <summary>Steps left to the finish; without safe lanes, to the first finish field no piece of the seat holds.</summary>
    public int GetPieceRemainingDistance(int moved)
    {
        var b = board;
        if (b.containsSafeFields) return b.movesToFinishField - moved;
        for (int i = 0; i < b.finishFieldsCount; i++)
            if (!IsFieldOccupied(b.movesToFinishField + i)) return b.movesToFinishField + i - moved;
        return b.movesToFinishField - moved;
    }

    // ---- The seat's own pieces ----------------------------------------------------------------------

    /// <summary>The seat's pieces on a track index (−1 counts every piece off the track).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int PiecesCountOnPosition(int position)
    {
        if (counts.IsField(position)) return counts.Of(id, position);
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

    public bool IsFieldOccupied(int moved) => PiecesCountByMoved(moved) > 0;

    public bool AllPiecesInStartHouse()
    {
        foreach (var p in pieces) if (!p.inStartHouse) return false;
        return true;
    }

    public bool AnyPieceInStartHouse()
    {
        foreach (var p in pieces) if (p.inStartHouse) return true;
        return false;
    }

    public bool AllPiecesInFinishHouse()
    {
        foreach (var p in pieces) if (!p.inFinishHouse) return false;
        return true;
    }

    /// <summary>After a single piece moved: it joins the group on its field, or forms one with the pieces there.</summary>
    internal bool CheckPiecesGroup(PieceState piece)
    {
        if (PiecesCountByMoved(piece.moved) < 2) return true;
        foreach (var g in groups)
            if (g.moved == piece.moved)
            {
                g.Add(piece);
                return true;
            }
        GroupState? free = null;
        foreach (var g in groups)
            if (g.piecesCount == 0)
            {
                free = g;
                break;
            }
        if (free is null) return false;
        foreach (var p in pieces)
        {
            if (p.moved != piece.moved) continue;
            if (p.group != null && p.group != free) p.group.Remove(p);
            free.Add(p);
        }
        return true;
    }

    /// <summary>After a group moved: the seat's pieces already on the destination join it.</summary>
    internal void CheckGroupJoin(GroupState group)
    {
        int moved = group.moved;
        foreach (var p in pieces)
        {
            if (p.moved != moved || p.group == group) continue;
            p.group?.Remove(p);
            group.Add(p);
        }
    }

    /// <summary>Puts the pieces where a match begins: at home, or on their starting steps on a board that starts outside.</summary>
    internal void PlaceAtStart(HouseRules rules)
    {
        foreach (var g in groups)
        {
            foreach (var p in g.pieces) p.group = null;
            g.pieces.Clear();
        }
        for (int k = 0; k < PIECES_COUNT; k++)
        {
            var piece = pieces[k];
            piece.SetToStartHouse();
            if (board.piecesStartOutsideHome)
            {
                int moved = BoardDefinition.PIECE_START_STEPS[k];
                piece.UpdatePosition(board, rules, moved, GetPieceNewPosition(moved));
            }
        }
    }
}
