using System.Numerics;
using BoardRally.Engine.Picking;

namespace BoardRally.Game.Rules;

/// <summary>
/// Counts the pieces landed on each track index and lays out the pieces sharing a field, shrunk and side by side,
/// so that each stays visible and can be tapped.
/// </summary>
/// <param name="seats">The match's seats; <paramref name="inPlay"/> says which of them still have pieces on the board.</param>
public sealed class FieldOccupancy(Board board, Func<IReadOnlyList<Player>> seats, Func<Player, bool> inPlay)
{
    public const float TAP_AREA = 1.55f;
    public const float FIVE_PIECES_OFFSET = 1.45f;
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

        float d = ShrinkDivisor(count);
        var size = board.pieceDefaultSize / d;
        var slots = SlotOffsets(count, size.X, size.Y);
        var centre = currentPiece.worldPosition;
        for (int k = 0; k < found.Count; k++)
        {
            var p = found[k];
            p.transform.LocalScale = size;
            SetTapArea(p, d);
            if (k >= slots.Length) continue;
            p.transform.Position = new Vector3(centre.X + slots[k].X, centre.Y + slots[k].Y, STACK_DEPTH * k);
        }
    }

    public static float ShrinkDivisor(int count) => count <= 4 ? 1.5f : count == 5 ? 1.8f : 2.3f;

    /// <summary>Offsets of the places around a shared field, for pieces of width w and height h.</summary>
    public static Vector2[] SlotOffsets(int count, float w, float h) => count switch
    {
        <= 1 => [Vector2.Zero],
        2 => [new(-w, 0), new(w, 0)],
        3 => [new(-w, h), new(w, h), new(0, -h)],
        4 => [new(-w, h), new(w, h), new(-w, -h), new(w, -h)],
        5 => [new(-FIVE_PIECES_OFFSET, FIVE_PIECES_OFFSET), new(FIVE_PIECES_OFFSET, FIVE_PIECES_OFFSET),
              new(-FIVE_PIECES_OFFSET, -FIVE_PIECES_OFFSET), new(FIVE_PIECES_OFFSET, -FIVE_PIECES_OFFSET), Vector2.Zero],
        6 => [new(-2 * w, h), new(0, h), new(2 * w, h), new(-2 * w, -h), new(0, -h), new(2 * w, -h)],
        _ => [new(-2 * w, 2 * h), new(0, 2 * h), new(2 * w, 2 * h), new(-2 * w, 0), Vector2.Zero, new(2 * w, 0),
              new(-2 * w, -2 * h), new(0, -2 * h), new(2 * w, -2 * h)],
    };

    /// <summary>The pick box grows as the piece shrinks, so its tap area in the world stays a lone piece's.</summary>
    private static void SetTapArea(Piece piece, float divisor)
    {
        var collider = piece.GetComponent<BoxCollider>();
        if (collider != null) collider.size = Vector3.One * (TAP_AREA * divisor);
    }
}
