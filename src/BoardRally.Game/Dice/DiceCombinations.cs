namespace BoardRally.Game.Dice;

/// <summary>
/// Which dice each entry of a roll's combinations adds up, as bit masks (bit i = die i). The order is part
/// of the multiplayer piece message (the move possibility type is the entry's index + 1), so it never changes:
/// two dice d1, d2, d1+d2; three dice d1, d2, d3, d1+d2, d1+d3, d2+d3, d1+d2+d3.
/// </summary>
public static class DiceCombinations
{
    /// <summary>The dice masks of the combinations of a roll of 1, 2 or 3 dice; none for any other number.</summary>
    public static ReadOnlySpan<int> GetDiceMasks(int numberOfDice) => BoardRally.Rules.Combinations.GetDiceMasks(numberOfDice);

    /// <summary>
    /// The move amounts of a roll in the fixed order; with <paramref name="isUsed"/> only those none of whose
    /// dice has been spent. Equal amounts stay separate entries (3 and 3 give 3, 3, 6).
    /// </summary>
    public static List<int> Build(IReadOnlyList<int> dicePoints, Func<int, bool>? isUsed = null)
    {
        int spentDice = 0;
        if (isUsed != null)
            for (int die = 0; die < dicePoints.Count && die < 31; die++)
                if (isUsed(die)) spentDice |= 1 << die;
        return Build(dicePoints, spentDice);
    }

    /// <summary>As <see cref="Build(IReadOnlyList{int}, Func{int, bool})"/>, with the spent dice as a bit mask.</summary>
    public static List<int> Build(IReadOnlyList<int> dicePoints, int spentDice)
    {
        var masks = GetDiceMasks(dicePoints.Count);
        var result = new List<int>(masks.Length);
        foreach (var mask in masks)
            if ((mask & spentDice) == 0) result.Add(Sum(dicePoints, mask));
        return result;
    }

    /// <summary>Whether <paramref name="amounts"/> is what <see cref="Build(IReadOnlyList{int}, int)"/> would give.</summary>
    public static bool Holds(List<int> amounts, IReadOnlyList<int> dicePoints, int spentDice)
    {
        int k = 0;
        foreach (var mask in GetDiceMasks(dicePoints.Count))
        {
            if ((mask & spentDice) != 0) continue;
            if (k >= amounts.Count || amounts[k] != Sum(dicePoints, mask)) return false;
            k++;
        }
        return k == amounts.Count;
    }

    private static int Sum(IReadOnlyList<int> dicePoints, int mask) => BoardRally.Rules.Combinations.Sum(dicePoints, mask);

    /// <inheritdoc cref="BoardRally.Rules.Combinations.GetMoveDiceMask"/>
    public static int GetMoveDiceMask(int movePossibilityType, int numberOfDice, int spentDice = 0) =>
        BoardRally.Rules.Combinations.GetMoveDiceMask(movePossibilityType, numberOfDice, spentDice);

    public static bool UsesDie(int mask, int die) => die >= 0 && die < 31 && (mask & (1 << die)) != 0;
}
