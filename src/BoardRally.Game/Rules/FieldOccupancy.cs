using System.Numerics;
using BoardRally.Engine.Picking;

namespace BoardRally.Game.Rules;

/// <summary>
/// Counts the pieces landed on each track index and lays out the pieces sharing a field as a stack inside its
/// cell, so the stack reads as one, each piece stays visible and none seems to stand on a neighbouring field.
/// </summary>
/// <param name="seats">The match's seats; <paramref name="inPlay"/> says which of them still have pieces on the board.</param>
public sealed class FieldOccupancy(Board board, Func<IReadOnlyList<Player>> seats, Func<Player, bool> inPlay)
{
    public const float TAP_AREA = 1.55f;

    /// <summary>Pieces per track index; pieces off the track are counted under −1.</summary>
    public readonly Dictionary<int, int> occupiedPositions = new();

    public void PieceLandedOnPosition(Piece piece) =>
        occupiedPositions[piece.shownPosition] = occupiedPositions.GetValueOrDefault(piece.shownPosition) + 1;

    /// <summary>Called before the piece leaves the field it stands on on the screen.</summary>
    public void PieceMovedFromPosition(Piece piece)
    {
        if (!occupiedPositions.TryGetValue(piece.shownPosition, out int count)) return;
        if (count <= 1)
        {
            occupiedPositions.Remove(piece.shownPosition);
            return;
        }
        occupiedPositions[piece.shownPosition] = count - 1;
        SetTapArea(piece, 1f);
        RepositionPiecesOnField(piece, true);
    }

    public void CheckForMorePiecesOnField(Piece currentPiece)
    {
        if (currentPiece.shownAtHome) return;
        if (currentPiece.shownFinished && !board.isCommonFinish) return;
        if (!occupiedPositions.TryGetValue(currentPiece.shownPosition, out int count) || count == 1) return;
        RepositionPiecesOnField(currentPiece, false);
    }

    // Scratch list of the pieces on the field; the layout calls nothing that could come back here.
    private readonly List<Piece> mFound = new();

    public void RepositionPiecesOnField(Piece currentPiece, bool ignoreCurrentPiece)
    {
        var found = mFound;
        found.Clear();
        int count;
        if (currentPiece.shownPosition != -1)
        {
            int at = currentPiece.shownPosition;
            var all = seats();
            for (int i = 0; i < all.Count; i++)
            {
                var seat = all[i];
                if (!inPlay(seat)) continue;
                foreach (var p in seat.pieces)
                    if (p.shownPosition == at && !(ignoreCurrentPiece && p == currentPiece)) found.Add(p);
            }
            count = occupiedPositions.GetValueOrDefault(at);
        }
        else
        {
            var seat = currentPiece.player;
            if (seat is null) return;
            foreach (var p in seat.pieces)
                if (p.shownMoved == currentPiece.shownMoved && !(ignoreCurrentPiece && p == currentPiece)) found.Add(p);
            count = found.Count;
        }
        if (count <= 0 || found.Count == 0) return;

        if (count == 1)
        {
            var lone = found[0];
            lone.transform.LocalScale = board.pieceDefaultSize;
            SetTapArea(lone, 1f);
            if (lone.player != null) lone.transform.Position = lone.player.CalculatePiecePosition(lone, lone.shownMoved);
            return;
        }

        // The piece that came last stands on top; the others keep the order of their seats.
        if (!ignoreCurrentPiece && found.Remove(currentPiece)) found.Add(currentPiece);
        var (slots, width) = StackOf(count);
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
            // Each piece lies on the one before it, nearer the camera, so the stack reads as one.
            p.transform.Position = new Vector3(centre.X + at.X, centre.Y + at.Y, STACK_LIFT * size.X * Math.Min(k, slots.Length - 1));
        }
    }

    private float cellSize;

    // The stacks of this board's cells by the number of pieces on the field, each worked out once.
    private readonly List<(Vector2[] offsets, float pieceWidth)?> mStacks = new();

    private (Vector2[] offsets, float pieceWidth) StackOf(int count)
    {
        while (mStacks.Count <= count) mStacks.Add(null);
        return mStacks[count] ??= Stack(count, CellSize());
    }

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

    /// <summary>The width of a stacked piece against the cell's side: big enough to read, with room to fan out.</summary>
    public const float STACK_FILL = 0.68f;
    /// <summary>The largest step between neighbouring pieces of a stack, against the cell's side.</summary>
    public const float STACK_STEP = 0.18f;
    /// <summary>How far each piece of a stack lies nearer the camera than the one under it, against its width.</summary>
    public const float STACK_LIFT = -0.6f;

    /// <summary>
    /// The places of <paramref name="count"/> pieces sharing a field of side <paramref name="cell"/>: a stack
    /// fanned out towards the upper right, each piece showing the edge of the one under it, all inside the cell
    /// (the more pieces, the smaller the steps), and the width a piece takes there.
    /// </summary>
    public static (Vector2[] offsets, float pieceWidth) Stack(int count, float cell)
    {
        if (count <= 1) return ([Vector2.Zero], float.MaxValue);
        float width = cell * STACK_FILL;
        float step = MathF.Min(cell * STACK_STEP, (cell - width) / (count - 1));
        var offsets = new Vector2[count];
        for (int k = 0; k < count; k++)
        {
            float at = (k - (count - 1) * 0.5f) * step;
            offsets[k] = new Vector2(at, at);
        }
        return (offsets, width);
    }

    /// <summary>
    /// The fields that pieces at rest share (pieces moving, in a house or finished are left out), each with its
    /// middle and how many stand there: where the stacks are, for their count badges.
    /// </summary>
    public void SharedFields(List<(Vector3 centre, int count)> into)
    {
        into.Clear();
        var all = seats();
        for (int i = 0; i < all.Count; i++)
        {
            if (!inPlay(all[i])) continue;
            foreach (var p in all[i].pieces)
            {
                if (p.shownAtHome || p.shownFinished || p.isMoving || p.isReturning) continue;
                var at = p.worldPosition;
                int k = into.Count - 1;
                while (k >= 0 && (MathF.Abs(into[k].centre.X - at.X) > 1e-2f || MathF.Abs(into[k].centre.Y - at.Y) > 1e-2f)) k--;
                if (k < 0) into.Add((at, 1));
                else into[k] = (into[k].centre, into[k].count + 1);
            }
        }
        for (int k = into.Count - 1; k >= 0; k--)
            if (into[k].count < 2) into.RemoveAt(k);
    }

    /// <summary>The side of a field's cell.</summary>
    public float cell => CellSize();

    /// <summary>The pick box grows as the piece shrinks, so its tap area in the world stays a lone piece's.</summary>
    private static void SetTapArea(Piece piece, float divisor)
    {
        if (piece.tapArea is { } collider) collider.size = Vector3.One * (TAP_AREA * divisor);
    }
}
