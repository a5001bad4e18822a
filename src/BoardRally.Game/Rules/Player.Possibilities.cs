using BoardRally.Game.Profile;

namespace BoardRally.Game.Rules;

/// <summary>Which moves a roll offers the seat.</summary>
public sealed partial class Player
{
    /// <summary>
    /// The piece's group counts as a way to move only where groups move together; elsewhere a grouped piece
    /// moves alone, and a move only its group could make would be offered but never playable.
    /// </summary>
    private bool HasGroup(Piece piece) => rules.canMoveWithGroup && piece.group != null && piece.group.piecesCount > 0;

    /// <summary>The cowries' last step home: a piece one field from its finish with a roll that earns another throw.</summary>
    private bool IsCowrieFinish(Piece piece) =>
        (TurnRoll() is { } r ? r.kind == BoardRally.Rules.DiceKind.COWRIES && r.isExtraTurn
            : diceController is { diceType: GameSettings.DICE_TYPE_COWRIES, isExtraTurn: true })
        && GetPieceRemainingDistance(piece) == 1;

    public bool[] DicePointsMovePossibilities(Piece piece, IReadOnlyList<int> diceCombinations, bool group)
    {
        var result = new bool[diceCombinations.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (group)
                result[i] = HasGroup(piece) && CanMovePieceOrGroup(piece.group!.pieces[0], piece.group, diceCombinations[i]);
            else
                result[i] = CanMovePieceOrGroup(piece, null, diceCombinations[i]);
        }
        return result;
    }

    // The loops over the amounts go by index: a foreach over the interface would allocate on every call.
    public bool IsAnyMovePossible(IReadOnlyList<int> diceCombinations)
    {
        foreach (var piece in pieces)
        {
            for (int i = 0; i < diceCombinations.Count; i++)
            {
                int d = diceCombinations[i];
                if (CanMovePieceOrGroup(piece, null, d)) return true;
                if (HasGroup(piece) && CanMovePieceOrGroup(piece.group!.pieces[0], piece.group, d)) return true;
                if (IsCowrieFinish(piece)) return true;
            }
        }
        return false;
    }

    public bool IsOnlyOnePossibleMove(IReadOnlyList<int> diceCombinations)
    {
        int single = 0;
        bool allSingleAtHome = true;
        foreach (var piece in pieces)
        {
            int options = 0;
            for (int i = 0; i < diceCombinations.Count; i++)
            {
                int d = diceCombinations[i];
                if (CanMovePieceOrGroup(piece, null, d)) options++;
                if (HasGroup(piece) && CanMovePieceOrGroup(piece.group!.pieces[0], piece.group, d)) options++;
                if (IsCowrieFinish(piece)) options++;
                if (options >= 2) return false;
            }
            if (options != 1) continue;
            single++;
            allSingleAtHome &= piece.inStartHouse;
        }
        if (single == 1) return true;
        // Entering any of the pieces at home is the same move.
        return single > 1 && isGraceRoll && allSingleAtHome;
    }

    public List<Piece> GetPossiblePieces()
    {
        var dice = diceController;
        var result = new List<Piece>();
        if (dice is null) return result;
        var amounts = dice.combinations;
        foreach (var piece in pieces)
            for (int i = 0; i < amounts.Count; i++)
                if (CanMovePieceOrGroup(piece, null, amounts[i]))
                {
                    result.Add(piece);
                    break;
                }
        foreach (var piece in pieces)
            if (!piece.highlighted && IsCowrieFinish(piece)) result.Add(piece);
        return result;
    }

    public void MarkPossiblePieces(IReadOnlyList<int> diceCombinations)
    {
        foreach (var piece in pieces)
        {
            if (piece.highlighted) continue;
            bool marked = false;
            for (int i = 0; i < diceCombinations.Count; i++)
            {
                if (CanMovePieceOrGroup(piece, null, diceCombinations[i]))
                {
                    piece.highlighted = true;
                    marked = true;
                    break;
                }
            }
            if (!marked && HasGroup(piece))
            {
                for (int i = 0; i < diceCombinations.Count; i++)
                {
                    if (!CanMovePieceOrGroup(piece.group!.pieces[0], piece.group, diceCombinations[i])) continue;
                    foreach (var member in piece.group.pieces) member.highlighted = true;
                    marked = true;
                    break;
                }
            }
            if (!marked && IsCowrieFinish(piece)) piece.highlighted = true;
        }
    }

    public void UnmarkPieces()
    {
        foreach (var piece in pieces) piece.highlighted = false;
    }
}
