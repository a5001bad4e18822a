namespace BoardRally.Game.Rules;

/// <summary>
/// One of a seat's two groups as the rules model keeps it: pieces of the seat standing on the same field, which
/// may move as one unit. Never keeps a single piece. Changed by hand (a position set up), it changes the model.
/// </summary>
public sealed class PiecesGroup(Player seat, int id)
{
    public int id { get; } = id;

    private readonly List<Piece> mPieces = new(4);

    private BoardRally.Rules.GroupState? state => seat.ModelSeat() is { } s && id >= 1 && id <= s.groups.Length ? s.groups[id - 1] : null;

    /// <summary>The seat's pieces in the group, in the order they joined it.</summary>
    public List<Piece> pieces
    {
        get
        {
            // Taken again only when the model's group changed, so a loop over the list may read it again.
            var g = state;
            int n = g?.piecesCount ?? 0;
            bool same = n == mPieces.Count;
            for (int i = 0; same && i < n; i++) same = mPieces[i].id == g!.pieces[i].id;
            if (same) return mPieces;
            mPieces.Clear();
            for (int i = 0; i < n; i++)
            {
                int k = g!.pieces[i].id;
                if (k < seat.pieces.Length) mPieces.Add(seat.pieces[k]);
            }
            return mPieces;
        }
    }

    public int piecesCount => state?.piecesCount ?? 0;
    public int position => piecesCount > 0 ? pieces[0].position : -1;
    public int moved => state?.moved ?? -1;

    /// <summary>Empties the group.</summary>
    public void Init() => seat.PositionModel()?.ClearGroup(seat.id, id);

    public void Add(Piece piece) => seat.PositionModel()?.AddToGroup(seat.id, id, piece.id);

    /// <summary>Takes the piece out; a lone piece left behind goes too, so the group dissolves.</summary>
    public void Remove(Piece piece, bool joiningGroup)
    {
        if (piece.group == this) seat.PositionModel()?.RemoveFromGroup(seat.id, piece.id);
    }

    public override string ToString() => $"PiecesGroup({id}: {string.Join(", ", pieces.Select(p => p.id))})";
}
