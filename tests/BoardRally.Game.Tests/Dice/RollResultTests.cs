/*
 * Pins down what a controller of cubical dice derives from a roll: the list of combinations, those
 * still open once dice are spent, the dice a move type uses up, and the extra turn and grace
 * verdicts. The tests impose a roll with SetPoints, mark dice through SetUsedDice or
 * SetUsedDiceOfMovePossibility, and read the answers back. The order of the combinations ties
 * these parts together, because a move type is an index into that list plus one.
 */
using BoardRally.Game.Dice;

namespace BoardRally.Game.Tests.Dice;

public class RollResultTests
{
    /// <summary>
    /// Single dice come first, then the pairs 0+1, 0+2 and 1+2, then all three: 2, 5, 2 gives 2, 5,
    /// 2, 7, 4, 7, 9. Equal amounts are not merged. A combination stays open only while none of its
    /// dice is spent, so spending die 0 leaves 5, 2 and the pair 7.
    /// </summary>
    public static TheoryData<int[], int[], int[], int[]> CombinationCases => new()
    {
        // dice, used dice, combinations, remaining combinations
        { [4], [], [4], [4] },
        { [4], [0], [4], [] },
        { [6, 1], [], [6, 1, 7], [6, 1, 7] },
        { [6, 1], [0], [6, 1, 7], [1] },
        { [6, 1], [1], [6, 1, 7], [6] },
        { [6, 1], [0, 1], [6, 1, 7], [] },
        { [3, 3], [], [3, 3, 6], [3, 3, 6] },
        { [2, 5, 2], [], [2, 5, 2, 7, 4, 7, 9], [2, 5, 2, 7, 4, 7, 9] },
        { [2, 5, 2], [0], [2, 5, 2, 7, 4, 7, 9], [5, 2, 7] },
        { [2, 5, 2], [1], [2, 5, 2, 7, 4, 7, 9], [2, 2, 4] },
        { [2, 5, 2], [2], [2, 5, 2, 7, 4, 7, 9], [2, 5, 7] },
        { [2, 5, 2], [0, 2], [2, 5, 2, 7, 4, 7, 9], [5] },
        { [1, 3, 6], [1, 2], [1, 3, 6, 4, 7, 9, 10], [1] },
        { [1, 3, 6], [0, 1, 2], [1, 3, 6, 4, 7, 9, 10], [] },
    };

    [Theory, MemberData(nameof(CombinationCases))]
    public void Combinations_follow_the_fixed_order_and_drop_spent_dice(int[] dice, int[] used, int[] combinations, int[] remaining)
    {
        var f = new DiceFixture(dice.Length);
        f.Controller.SetPoints(dice);
        foreach (var die in used) f.Controller.SetUsedDice(die);

        Assert.Equal(dice, f.Controller.dicePoints);
        Assert.Equal(dice.Sum(), f.Controller.points);
        Assert.Equal(combinations, f.Controller.combinations);
        Assert.Equal(remaining, f.Controller.remainingCombinations);
    }

    [Theory]
    [InlineData(new[] { 4 }, new int[0], new[] { 6 })]
    [InlineData(new[] { 6, 1 }, new[] { 1 }, new[] { 6, 1 })]
    [InlineData(new[] { 2, 5, 2 }, new[] { 5, 2, 7 }, new[] { 2, 5, 3 })]
    public void Answers_follow_the_roll_and_the_spent_dice_whatever_a_caller_did_with_earlier_ones(int[] first, int[] firstDieSpent, int[] second)
    {
        var f = new DiceFixture(first.Length);
        f.Controller.SetPoints(first);
        // Holds the very list the controller handed out, while expected is a copy. Comparing them
        // at the end shows whether a later roll wrote into the old list.
        var before = f.Controller.combinations;
        var expected = before.ToList();
        // A caller scribbling on what it was given must not change the next answers.
        f.Controller.dicePoints[0] = 99;
        f.Controller.remainingCombinations.Clear();
        Assert.Equal(first, f.Controller.dicePoints);
        Assert.Equal(expected, f.Controller.combinations);
        Assert.Equal(expected, f.Controller.remainingCombinations);

        f.Controller.SetUsedDice(0);
        Assert.Equal(firstDieSpent, f.Controller.remainingCombinations);

        f.Controller.SetPoints(second);
        // A fixture that never saw the first roll gives the reference, so a stale combination or
        // spent flag in the reused controller would show as a difference.
        var fresh = new DiceFixture(second.Length);
        fresh.Controller.SetPoints(second);
        Assert.Equal(second, f.Controller.dicePoints);
        Assert.Equal(fresh.Controller.combinations, f.Controller.combinations);
        Assert.Equal(fresh.Controller.remainingCombinations, f.Controller.remainingCombinations);
        // An answer already handed out keeps the values it had.
        Assert.Equal(expected, before);
    }

    /// <summary>
    /// Type 0 spends all dice and -1 the first one. Types from 1 up follow the combination order,
    /// so with three dice type 5 is the fifth entry, dice 0 and 2. Beyond the last combination, as
    /// 4 with two dice or 8 with three, and for -2, nothing is spent.
    /// </summary>
    public static TheoryData<int, int, int[]> MoveTypeCases => new()
    {
        // number of dice, move possibility type, dice it spends
        { 1, 0, [0] },
        { 1, -1, [0] },
        { 2, -1, [0] },
        { 2, 0, [0, 1] },
        { 2, 1, [0] },
        { 2, 2, [1] },
        { 2, 3, [0, 1] },
        { 2, 4, [] },
        { 3, -1, [0] },
        { 3, 0, [0, 1, 2] },
        { 3, 1, [0] },
        { 3, 2, [1] },
        { 3, 3, [2] },
        { 3, 4, [0, 1] },
        { 3, 5, [0, 2] },
        { 3, 6, [1, 2] },
        { 3, 7, [0, 1, 2] },
        { 3, 8, [] },
        { 3, -2, [] },
    };

    [Theory, MemberData(nameof(MoveTypeCases))]
    public void A_move_possibility_type_spends_its_dice(int numberOfDice, int type, int[] spent)
    {
        var f = new DiceFixture(numberOfDice);
        f.Controller.SetPoints(Enumerable.Repeat(2, numberOfDice).ToArray());

        f.Controller.SetUsedDiceOfMovePossibility(type);

        var used = Enumerable.Range(0, numberOfDice).Where(f.Controller.IsDiceUsed).ToArray();
        Assert.Equal(spent, used);
    }

    [Fact]
    public void Each_type_moves_the_amount_of_its_combination()
    {
        // The combination at index k is spent by type k + 1: its amount is the sum of the dice that type marks.
        int[] dice = [1, 3, 6];
        var f = new DiceFixture(3);
        f.Controller.SetPoints(dice);
        var combinations = f.Controller.combinations;
        for (int k = 0; k < combinations.Count; k++)
        {
            // For k = 4 the type is 5, whose mask marks dice 0 and 2: 1 + 6 = 7, the value at
            // index 4 of 1, 3, 6, 4, 7, 9, 10.
            int mask = DiceCombinations.GetMoveDiceMask(k + 1, 3);
            int sum = Enumerable.Range(0, 3).Where(d => DiceCombinations.UsesDie(mask, d)).Sum(d => dice[d]);
            Assert.Equal(combinations[k], sum);
        }
    }

    [Fact]
    public void Used_flags_tolerate_indices_beyond_the_dice_and_a_throw_clears_them()
    {
        var f = new DiceFixture(3);
        f.Controller.SetPoints([1, 2, 3]);

        // An index outside the roll reads as already spent, and marking one is ignored without
        // touching the real flags.
        Assert.True(f.Controller.IsDiceUsed(3));
        Assert.True(f.Controller.IsDiceUsed(-1));
        f.Controller.SetUsedDice(3);
        f.Controller.SetUsedDice(-1);
        Assert.Equal([false, false, false], f.Controller.diceUsed);

        f.Controller.SetUsedDice(0);
        f.Controller.SetUsedDice(2);
        f.Controller.Throw();
        Assert.Equal([false, false, false], f.Controller.diceUsed);
        // With the flags cleared, all seven combinations of three dice are open again.
        Assert.Equal(7, f.Controller.remainingCombinations.Count);

        f.Controller.SetUsedDice(1);
        // A single imposed value is accepted by cubical dice even with three of them, and clears
        // the spent flags as a throw does.
        f.Controller.SetPoints(4);
        Assert.False(f.Controller.IsDiceUsed(1));
    }

    /// <summary>
    /// An extra turn needs a lone six, a double of 6 or 1, or a triple of 6, 5 or 1. Grace adds the
    /// other doubles and triples, and 6 with 1 in either order, but only with two dice: 6, 1, 6
    /// gives neither.
    /// </summary>
    public static TheoryData<int[], bool, bool> VerdictCases => new()
    {
        // dice, extra turn, grace
        { [6], true, true },
        { [5], false, false },
        { [1], false, false },
        { [6, 6], true, true },
        { [1, 1], true, true },
        { [3, 3], false, true },
        { [6, 1], false, true },
        { [1, 6], false, true },
        { [6, 5], false, false },
        { [5, 1], false, false },
        { [6, 6, 6], true, true },
        { [1, 1, 1], true, true },
        { [5, 5, 5], true, true },
        { [4, 4, 4], false, true },
        { [6, 6, 5], false, false },
        { [6, 1, 6], false, false },
        { [2, 2, 1], false, false },
    };

    [Theory, MemberData(nameof(VerdictCases))]
    public void Extra_turn_and_grace_verdicts(int[] dice, bool extraTurn, bool grace)
    {
        var f = new DiceFixture(dice.Length);
        f.Controller.SetPoints(dice);

        Assert.Equal(extraTurn, f.Controller.isExtraTurn);
        Assert.Equal(grace, f.Controller.isGrace);
    }

    [Theory]
    // number of dice, throws earning an extra turn, grace throws, out of 6^n
    [InlineData(1, 1, 1)]   // the six
    [InlineData(2, 2, 8)]   // double six and double one; six doubles plus 6-1 and 1-6
    [InlineData(3, 3, 6)]   // triple six, one, five; the six triples
    public void Over_every_throw_the_verdicts_come_up_exactly_as_often_as_their_rules_allow(int numberOfDice, int extraTurns, int graces)
    {
        // One controller takes all 6, 36 or 216 throws in turn, so each verdict must come from the
        // current roll and not from the one before.
        var f = new DiceFixture(numberOfDice);
        int extra = 0, grace = 0;
        foreach (var dice in AllThrows(numberOfDice))
        {
            f.Controller.SetPoints(dice);
            if (f.Controller.isExtraTurn) extra++;
            if (f.Controller.isGrace) grace++;
            // Every extra-turn throw lets a piece enter as well.
            Assert.True(!f.Controller.isExtraTurn || f.Controller.isGrace, string.Join(",", dice));
        }
        Assert.Equal(extraTurns, extra);
        Assert.Equal(graces, grace);
    }

    private static IEnumerable<int[]> AllThrows(int n)
    {
        // Yields one empty throw as the seed; each level then extends every shorter throw by six
        // values, giving 6ⁿ in total.
        if (n == 0) { yield return []; yield break; }
        foreach (var rest in AllThrows(n - 1))
            for (int v = 1; v <= 6; v++)
                yield return [.. rest, v];
    }

    [Fact]
    public void A_controller_without_its_own_kind_reports_an_empty_roll()
    {
        var f = new DiceFixture();
        // The fixture only lends its world here. The bare base component must answer with zero,
        // false and empty collections, not null, so callers can read a roll without knowing the
        // kind.
        var plain = f.World.CreateObject("Plain").AddComponent<DiceController>();

        Assert.Equal(0, plain.points);
        Assert.False(plain.isExtraTurn);
        Assert.False(plain.isGrace);
        Assert.Empty(plain.dicePoints);
        Assert.Empty(plain.combinations);
        Assert.Empty(plain.remainingCombinations);
    }
}
