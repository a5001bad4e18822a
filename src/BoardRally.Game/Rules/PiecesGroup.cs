namespace BoardRally.Game.Rules;

/// <summary>Pieces of one seat standing on the same field, which may move as one unit. Never keeps a single piece.</summary>
public sealed class PiecesGroup(int id)
{
    public int id { get; } = id;
    public readonly List<Piece> pieces = new();

    public int piecesCount => pieces.Count;
    public int position => pieces.Count > 0 ? pieces[0].position : -1;
    public int moved => pieces.Count > 0 ? pieces[0].moved : -1;

    public void Init()
    {
        foreach (var p in pieces) p.group = null;
        pieces.Clear();
    }

    public void Add(Piece piece)
    {
        if (pieces.Contains(piece)) return;
        piece.group = this;
        pieces.Add(piece);
    }

    /// <summary>Takes the piece out; a lone piece left behind goes too, so the group dissolves.</summary>
    public void Remove(Piece piece, bool joiningGroup)
    {
        if (piece.group == this) piece.group = null;
        pieces.Remove(piece);
        if (pieces.Count != 1) return;
        var last = pieces[0];
        last.group = null;
        pieces.Clear();
    }

    public override string ToString() => $"PiecesGroup({id}: {string.Join(", ", pieces.Select(p => p.id))})";
}
