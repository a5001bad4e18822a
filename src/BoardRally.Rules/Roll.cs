namespace BoardRally.Rules;

/// <summary>The kinds of dice: six-sided dice, stick dice, cowrie shells.</summary>
public static class DiceKind
{
    public const int CUBICAL = 0;
    public const int LONG_DICE = 1;
    public const int COWRIES = 2;
}

/// <summary>
/// Which dice each entry of a roll's combinations adds up, as bit masks (bit i = die i), and which dice a
/// move possibility type spends. The order is part of the multiplayer piece message (the move possibility
/// type is the entry's index + 1), so it never changes: two dice d1, d2, d1+d2; three dice d1, d2, d3,
/// d1+d2, d1+d3, d2+d3, d1+d2+d3.
/// </summary>
public static class Combinations
{
    private static readonly int[] ONE_DIE = [0b001];
    private static readonly int[] TWO_DICE = [0b01, 0b10, 0b11];
    private static readonly int[] THREE_DICE = [0b001, 0b010, 0b100, 0b011, 0b101, 0b110, 0b111];

    public static ReadOnlySpan<int> GetDiceMasks(int numberOfDice) => numberOfDice switch
    {
        1 => ONE_DIE,
        2 => TWO_DICE,
        3 => THREE_DICE,
        _ => ReadOnlySpan<int>.Empty,
    };

    public static int Sum(IReadOnlyList<int> dicePoints, int mask)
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
}

/// <summary>
/// A throw as the rules read it: the value of each die (or stick; for cowries the one score of the cast),
/// its total, whether it earns another throw, whether it lets a piece leave home, and which dice are spent.
/// A roll never changes: spending dice gives the roll of the same values with those dice spent. Every throw
/// that shows the same values shares its rolls (a match makes hundreds of throws of a few dozen kinds), so
/// <see cref="dicePoints"/> and the combinations are never changed either.
/// </summary>
public sealed class Roll
{
    private readonly Face face;
    /// <summary>Bit i set: die i is spent.</summary>
    public readonly int spentDice;

    private Roll(Face face, int spentDice)
    {
        this.face = face;
        this.spentDice = spentDice;
    }

    /// <summary>The same throw with these dice spent as well.</summary>
    public Roll Spending(int dice) => face.Spent(spentDice | dice);

    /// <summary>The same throw with exactly these dice spent (dice it does not have are left out).</summary>
    public Roll WithSpent(int dice) => face.Spent(dice);

    public int kind => face.kind;
    /// <summary>Dice in the roll: 1 to 3 dice or sticks; 1 for a cast of cowries.</summary>
    public int numberOfDice => face.dicePoints.Length;
    public int[] dicePoints => face.dicePoints;
    public int points => face.points;
    public bool isExtraTurn => face.isExtraTurn;
    public bool isGrace => face.isGrace;

    public bool IsDiceUsed(int die) => die < 0 || die >= numberOfDice || (spentDice & (1 << die)) != 0;

    /// <summary>Every move amount the roll offers, in the fixed order (equal amounts stay separate entries).</summary>
    public IReadOnlyList<int> Combinations() => face.Amounts(0);

    /// <inheritdoc cref="Combinations"/>
    public ReadOnlySpan<int> CombinationSpan() => face.Amounts(0);

    /// <summary>The amounts none of whose dice is spent yet.</summary>
    public IReadOnlyList<int> RemainingCombinations() => face.Amounts(spentDice);

    /// <summary>What a throw of given values is, whenever it is thrown.</summary>
    private sealed class Face
    {
        public readonly int kind;
        public readonly int[] dicePoints;
        public readonly int points;
        public readonly bool isExtraTurn;
        public readonly bool isGrace;
        /// <summary>The amounts of the combinations none of whose dice is spent, by the spent dice.</summary>
        private readonly int[]?[] amounts;
        /// <summary>The rolls of these values, by the spent dice.</summary>
        private readonly Roll?[] rolls;

        public Face(int kind, int[] dicePoints, bool extraTurn, bool grace)
        {
            this.kind = kind;
            this.dicePoints = dicePoints;
            foreach (int v in dicePoints) points += v;
            isExtraTurn = extraTurn;
            isGrace = grace;
            amounts = new int[]?[1 << dicePoints.Length];
            rolls = new Roll?[1 << dicePoints.Length];
            thrown = rolls[0] = new Roll(this, 0);
        }

        /// <summary>The roll as thrown, nothing spent yet.</summary>
        public readonly Roll thrown;

        public Roll Spent(int spent)
        {
            spent &= rolls.Length - 1;
            return rolls[spent] ??= new Roll(this, spent);
        }

        public int[] Amounts(int spent)
        {
            spent &= amounts.Length - 1;
            return amounts[spent] ??= Work(spent);
        }

        private int[] Work(int spent)
        {
            var masks = Rules.Combinations.GetDiceMasks(dicePoints.Length);
            int n = 0;
            foreach (var mask in masks)
                if ((mask & spent) == 0) n++;
            var result = new int[n];
            int k = 0;
            foreach (var mask in masks)
                if ((mask & spent) == 0) result[k++] = Rules.Combinations.Sum(dicePoints, mask);
            return result;
        }
    }

    // The faces met so far, by kind and values (see FaceIndex).
    private static readonly Face?[] CUBICAL_FACES = new Face?[6 + 36 + 216];
    private static readonly Face?[] STICK_FACES = new Face?[16 + 64];
    private static readonly Face?[] COWRIE_FACES = new Face?[3 * 8];

    private static readonly int[] STICK_INDEX = [-1, 0, 1, -1, -1, 2, 3];

    /// <summary>
    /// The roll of these dice showing these values: six-sided dice 1–6 each, sticks 1, 2, 5 or 6 each (two or
    /// three), cowries one flag per shell (five to seven; non-zero is mouth up). Null for values the dice cannot show.
    /// </summary>
    public static Roll? Of(int kind, IReadOnlyList<int> values) => values is int[] array ? Of(kind, (ReadOnlySpan<int>)array) : Of(kind, [.. values]);

    /// <inheritdoc cref="Of(int, IReadOnlyList{int})"/>
    public static Roll? Of(int kind, ReadOnlySpan<int> values)
    {
        switch (kind)
        {
            case DiceKind.CUBICAL:
            {
                int n = values.Length;
                if (n is < 1 or > 3) return null;
                int index = 0;
                for (int i = 0; i < n; i++)
                {
                    int v = values[i];
                    if (v is < 1 or > 6) return null;
                    index = index * 6 + v - 1;
                }
                index += n switch { 1 => 0, 2 => 6, _ => 42 };
                return (CUBICAL_FACES[index] ??= CubicalFace(Copy(values))).thrown;
            }
            case DiceKind.LONG_DICE:
            {
                int n = values.Length;
                if (n is < 2 or > 3) return null;
                int index = 0;
                for (int i = 0; i < n; i++)
                {
                    int v = values[i];
                    if ((uint)v >= (uint)STICK_INDEX.Length || STICK_INDEX[v] < 0) return null;
                    index = index * 4 + STICK_INDEX[v];
                }
                index += n == 2 ? 0 : 16;
                return (STICK_FACES[index] ??= StickFace(Copy(values))).thrown;
            }
            case DiceKind.COWRIES:
            {
                int n = values.Length;
                if (n is < 5 or > 7) return null;
                int up = 0;
                for (int i = 0; i < n; i++)
                    if (values[i] != 0) up++;
                return (COWRIE_FACES[(n - 5) * 8 + up] ??= new Face(kind, [CowrieScore(n, up)], CowrieExtraTurn(n, up), CowrieGrace(n, up))).thrown;
            }
            default:
                return null;
        }
    }

    private static Face CubicalFace(int[] d)
    {
        bool extra = d.Length switch
        {
            1 => d[0] == 6,
            2 => d[0] + d[1] is 12 or 2,
            _ => d[0] + d[1] + d[2] is 18 or 3 || (d[0] == 5 && d[1] == 5 && d[2] == 5),
        };
        bool grace = d.Length switch
        {
            1 => d[0] == 6,
            2 => d[0] == d[1] || (d[0] == 6 && d[1] == 1) || (d[0] == 1 && d[1] == 6),
            _ => d[0] == d[1] && d[1] == d[2],
        };
        return new Face(DiceKind.CUBICAL, d, extra, grace);
    }

    private static Face StickFace(int[] d)
    {
        int sum = 0;
        bool grace = true;
        foreach (int v in d)
        {
            sum += v;
            grace &= v == d[0];
        }
        bool extra = d.Length == 2 ? sum is 2 or 12 : sum is 3 or 15 or 18;
        return new Face(DiceKind.LONG_DICE, d, extra, grace);
    }
    private static int[] Copy(ReadOnlySpan<int> values) => values.ToArray();

    // Score, another turn and grace by count of mouth-up shells, for 5, 6 and 7 shells.
    private static readonly int[][] COWRIE_SCORES = [[25, 10, 2, 3, 4, 5], [25, 10, 2, 3, 4, 5, 6], [7, 10, 2, 3, 4, 25, 35, 14]];
    private static readonly int[][] COWRIE_ANOTHER_TURN = [[0, 1, 5], [0, 1, 6], [0, 1, 5, 6, 7]];
    private static readonly int[][] COWRIE_GRACE = [[0, 1], [0, 1], [0, 1, 5, 6]];

    public static int CowrieScore(int shells, int up) =>
        shells is >= 5 and <= 7 && up >= 0 && up < COWRIE_SCORES[shells - 5].Length ? COWRIE_SCORES[shells - 5][up] : 0;

    public static bool CowrieExtraTurn(int shells, int up) => shells is >= 5 and <= 7 && COWRIE_ANOTHER_TURN[shells - 5].Contains(up);

    public static bool CowrieGrace(int shells, int up) => shells is >= 5 and <= 7 && COWRIE_GRACE[shells - 5].Contains(up);
}
