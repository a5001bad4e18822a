namespace BoardRally.Game.Dice;

/// <summary>
/// Which dice each entry of a roll's combinations adds up, as bit masks (bit i = die i). The order is part
/// of the multiplayer piece message (the move possibility type is the entry's index + 1), so it never changes:
/// two dice d1, d2, d1+d2; three dice d1, d2, d3, d1+d2, d1+d3, d2+d3, d1+d2+d3.
/// </summary>
public static class DiceCombinations
{
    private static readonly int[] ONE_DIE = [0b001];
    private static readonly int[] TWO_DICE = [0b01, 0b10, 0b11];
    private static readonly int[] THREE_DICE = [0b001, 0b010, 0b100, 0b011, 0b101, 0b110, 0b111];

    /// <summary>The dice masks of the combinations of a roll of 1, 2 or 3 dice; none for any other number.</summary>
    public static ReadOnlySpan<int> GetDiceMasks(int numberOfDice) => numberOfDice switch
    {
        1 => ONE_DIE,
        2 => TWO_DICE,
        3 => THREE_DICE,
        _ => ReadOnlySpan<int>.Empty,
    };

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

    private static int Sum(IReadOnlyList<int> dicePoints, int mask)
    {
        int sum = 0;
        for (int die = 0; die < dicePoints.Count; die++)
            if ((mask & (1 << die)) != 0) sum += dicePoints[die];
        return sum;
    }

    /// <summary>
    /// The dice a move of the given move possibility type spends: −1 (an entry with a grace roll, or the
    /// cowries' last step) one die, the first not yet spent, whose value the move stands for; 0 (the whole
    /// roll) every die; k ≥ 1 the dice of combination k − 1. 0 for a type the roll does not offer, and for −1
    /// when every die is spent.
    /// </summary>
    public static int GetMoveDiceMask(int movePossibilityType, int numberOfDice, int spentDice = 0)
    {
        if (numberOfDice < 1) return 0;
        if (movePossibilityType == -1)
        {
            for (int die = 0; die < numberOfDice && die < 31; die++)
                if ((spentDice & (1 << die)) == 0) return 1 << die;
            return 0;
        }
        if (movePossibilityType == 0) return (1 << numberOfDice) - 1;
        var masks = GetDiceMasks(numberOfDice);
        int index = movePossibilityType - 1;
        return index >= 0 && index < masks.Length ? masks[index] : 0;
    }

    public static bool UsesDie(int mask, int die) => die >= 0 && die < 31 && (mask & (1 << die)) != 0;
}
