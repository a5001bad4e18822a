/*
 * Tests that the house-rule table, the multiplayer options message and the loading of stored rules
 * agree with one another. The cases come from HouseRuleTable.Rows, so a new row is tested without
 * editing this code. Load is given a reader function, which lets a test see the keys it asks for.
 */
using BoardRally.Game.Multiplayer;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Rules;

/// <summary>The house-rule table is where every place that names the rules gets them from.</summary>
public class HouseRuleTableTests
{
    public static TheoryData<HouseRule> EveryRule()
    {
        var data = new TheoryData<HouseRule>();
        foreach (var row in HouseRuleTable.Rows) data.Add(row.rule);
        return data;
    }

    [Theory, MemberData(nameof(EveryRule))]
    public void Each_rule_travels_alone_in_the_board_options_message_under_its_name(HouseRule rule)
    {
        // One rule on among none, then one off among all: together they catch a rule that is
        // dropped, stuck, or written to another rule's slot.
        var rules = HouseRules.None.With(rule, true);
        var message = BoardOptionsRules.Create(3, rules);
        Assert.Equal(rules, message.ToHouseRules());
        var allButOne = HouseRules.All.With(rule, false);
        Assert.Equal(allButOne, BoardOptionsRules.Create(3, allButOne).ToHouseRules());
        Assert.Contains($"\"{HouseRuleTable.Row(rule).name}\":true", message.ToJson());
    }

    [Fact]
    public void The_rows_follow_the_rule_order_and_every_parent_comes_first()
    {
        for (int i = 0; i < HouseRuleTable.Rows.Count; i++)
        {
            var row = HouseRuleTable.Rows[i];
            // The index must equal the enum value, so that a rule's number finds its row.
            Assert.Equal(i, (int)row.rule);
            // Parents come strictly earlier, so a single pass over the rows has settled a parent
            // before it reaches its children.
            if (row.parent is { } parent) Assert.True((int)parent < i, row.name);
        }
        Assert.Equal(HouseRuleTable.Rows.Count, HouseRuleTable.Rows.Select(r => r.switchName).Distinct().Count());
    }

    [Fact]
    public void A_rule_under_a_parent_that_is_off_is_not_read_and_takes_its_fixed_value()
    {
        var asked = new List<string>();
        var stored = new Dictionary<string, bool>
        {
            [HouseRuleTable.BoardOptionKey(0, HouseRuleTable.PIECE_ENTER_ONLY_WITH_GRACE_SUFFIX)] = false,
            [HouseRuleTable.BoardOptionKey(0, HouseRuleTable.GROUP_PIECES_SUFFIX)] = false,
        };
        // The reader notes each key and falls back to the default it is handed. GroupMove goes in
        // as on, so finding it off afterwards proves that the missing parent cleared it.
        var rules = HouseRuleTable.Load(0, (key, d) => { asked.Add(key); return stored.GetValueOrDefault(key, d); },
            HouseRules.None.With(HouseRule.GroupMove, true));

        Assert.True(rules[HouseRule.FirstPieceCanEnterWithAnyRoll]);
        Assert.False(rules[HouseRule.GroupMove]);
        Assert.False(rules[HouseRule.GroupBlocksWay]);
        // Castles were not switched off, so this child is read as usual and keeps its default of
        // true.
        Assert.True(rules[HouseRule.MoveOnOccupiedCastleFields]);
        // The result alone could not show that a key was read and then ignored; the list of asked
        // keys can.
        Assert.DoesNotContain(asked, k => k.EndsWith(HouseRuleTable.FIRST_PIECE_CAN_ENTER_WITH_ANY_ROLL_SUFFIX, StringComparison.Ordinal)
            || k.EndsWith(HouseRuleTable.GROUP_BLOCKS_WAY_SUFFIX, StringComparison.Ordinal) || k.EndsWith(HouseRuleTable.GROUP_MOVE_SUFFIX, StringComparison.Ordinal));
    }
}
