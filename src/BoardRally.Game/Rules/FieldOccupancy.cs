using System.Numerics;
using BoardRally.Engine.Picking;

namespace BoardRally.Game.Rules;

/// <summary>
/// Counts the pieces landed on each track index and lays out the pieces sharing a field as a tight cluster inside
/// its cell, so each stays visible and can be tapped and none seems to stand on a neighbouring field.
/// </summary>
/// <param name="seats">The match's seats; <paramref name="inPlay"/> says which of them still have pieces on the board.</param>
public sealed class FieldOccupancy(Board board, Func<IReadOnlyList<Player>> seats, Func<Player, bool> inPlay)
{
    public const float TAP_AREA = 1.55f;
    public const float STACK_DEPTH = -0.01f;

    /// <summary>Pieces per track index; pieces off the track are counted under −1.</summary>
    public readonly Dictionary<int, int> occupiedPositions = new();

    public void PieceLandedOnPosition(Piece piece) =>
        occupiedPositions[piece.position] = occupiedPositions.GetValueOrDefault(piece.position) + 1;

    /// <summary>Called before the piece's step count changes.</summary>
    public void PieceMovedFromPosition(Piece piece)
    {
        if (!occupiedPositions.TryGetValue(piece.position, out int count)) return;
        if (count <= 1)
        {
            occupiedPositions.Remove(piece.position);
            return;
        }
        occupiedPositions[piece.position] = count - 1;
        SetTapArea(piece, 1f);
        RepositionPiecesOnField(piece, true);
    }

    public void CheckForMorePiecesOnField(Piece currentPiece)
    {
        if (currentPiece.inStartHouse) return;
        if (currentPiece.inFinishHouse && !board.isCommonFinish) return;
        if (!occupiedPositions.TryGetValue(currentPiece.position, out int count) || count == 1) return;
        RepositionPiecesOnField(currentPiece, false);
    }

    // Scratch list of the pieces on the field; the layout calls nothing that could come back here.
    private readonly List<Piece> mFound = new();

    public void RepositionPiecesOnField(Piece currentPiece, bool ignoreCurrentPiece)
    {
        var found = mFound;
        found.Clear();
        int count;
        if (currentPiece.position != -1)
        {
            var all = seats();
            for (int i = 0; i < all.Count; i++)
            {
                if (!inPlay(all[i])) continue;
                foreach (var p in all[i].pieces)
                    if (p.position == currentPiece.position && !(ignoreCurrentPiece && p == currentPiece)) found.Add(p);
            }
            count = occupiedPositions.GetValueOrDefault(currentPiece.position);
        }
        else
        {
            var seat = currentPiece.player;
            if (seat is null) return;
            foreach (var p in seat.pieces)
                if (p.moved == currentPiece.moved && !(ignoreCurrentPiece && p == currentPiece)) found.Add(p);
            count = seat.PiecesCountByMoved(currentPiece.moved) - (ignoreCurrentPiece ? 1 : 0);
        }
        if (count <= 0 || found.Count == 0) return;

        if (count == 1)
        {
            var lone = found[0];
            lone.transform.LocalScale = board.pieceDefaultSize;
            SetTapArea(lone, 1f);
            if (lone.player != null) lone.transform.Position = lone.player.CalculatePiecePosition(lone, lone.moved);
            return;
        }

        var (slots, width) = Cluster(count, CellSize());
        float f = Math.Min(1f, width / Math.Max(1e-3f, board.pieceDefaultSize.X));
        var size = board.pieceDefaultSize * f;
        float d = 1f / f;
        var centre = currentPiece.worldPosition;
        for (int k = 0; k < found.Count; k++)
        {
            var p = found[k];
            p.transform.LocalScale = size;
            SetTapArea(p, d);
            var at = slots[Math.Min(k, slots.Length - 1)];
            p.transform.Position = new Vector3(centre.X + at.X, centre.Y + at.Y, STACK_DEPTH * k);
        }
    }

    private float cellSize;

    /// <summary>The side of a field's cell: the distance between neighbouring fields of the track.</summary>
    private float CellSize()
    {
        if (cellSize > 0) return cellSize;
        float step = float.MaxValue;
        if (board.fields is { } fields)
            for (int i = 1; i < fields.ChildCount; i++)
                step = MathF.Min(step, Vector3.Distance(fields.GetChild(i - 1).Transform.Position, fields.GetChild(i).Transform.Position));
        cellSize = step is > 0 and < float.MaxValue ? step : board.pieceDefaultSize.X * 1.5f;
        return cellSize;
    }

    /// <summary>Of the room a shared field gives each piece, the part a piece takes: a little air between them.</summary>
    public const float FILL = 0.9f;

    /// <summary>
    /// The places of <paramref name="count"/> pieces sharing a field of side <paramref name="cell"/>, all inside the
    /// cell (two or three in a 2 × 2 grid, up to nine in a 3 × 3 one; more share the last place), and the
    /// largest piece width that keeps them apart there.
    /// </summary>
    public static (Vector2[] offsets, float pieceWidth) Cluster(int count, float cell)
    {
        if (count <= 1) return ([Vector2.Zero], float.MaxValue);
        int k = count <= 4 ? 2 : 3;
        float pitch = cell / k;
        float q = pitch / 2; // 2 × 2: the places sit a quarter of the cell from its middle
        Vector2[] offsets = count switch
        {
            2 => [new(-q, 0), new(q, 0)],
            3 => [new(-q, q), new(q, q), new(0, -q)],
            4 => [new(-q, q), new(q, q), new(-q, -q), new(q, -q)],
            5 => [new(-pitch, pitch), new(pitch, pitch), Vector2.Zero, new(-pitch, -pitch), new(pitch, -pitch)],
            6 => [new(-pitch, q), new(0, q), new(pitch, q), new(-pitch, -q), new(0, -q), new(pitch, -q)],
            _ => [new(-pitch, pitch), new(0, pitch), new(pitch, pitch), new(-pitch, 0), Vector2.Zero, new(pitch, 0),
                  new(-pitch, -pitch), new(0, -pitch), new(pitch, -pitch)],
        };
        return (offsets, pitch * FILL);
    }

    /// <summary>The pick box grows as the piece shrinks, so its tap area in the world stays a lone piece's.</summary>
    private static void SetTapArea(Piece piece, float divisor)
    {
        var collider = piece.GetComponent<BoxCollider>();
        if (collider != null) collider.size = Vector3.One * (TAP_AREA * divisor);
    }
}
