/*
 * Tests how a Board counts, finds and reports its fields, sizes the camera and shows castle
 * markings, and how BoardModel decides that two boards may share one rules definition. The board
 * tests take a small ready layout from RulesFixture, either a finish row or a common finish with
 * lanes, change a field or two and query the board. The definition tests walk the public fields of
 * BoardDefinition by reflection, so a newly added field is covered without editing them.
 */
using System.Numerics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class BoardTests
{
    [Fact]
    public void Counts_ignore_containers_the_layout_does_not_use()
    {
        var row = RulesFixture.FinishRow();
        // A safe-field container with one child is put on a layout that has no lanes. Counting
        // children blindly would give 1 instead of 0.
        row.board.safeFields[0] = row.world.CreateObject("StraySafe");
        row.world.CreateObject("a", row.board.safeFields[0]);
        Assert.Equal(0, row.board.safeFieldsCount);
        Assert.Equal(4, row.board.finishFieldsCount);

        var common = RulesFixture.StartAndLane();
        // The common finish container has four children but counts as one field, so the child
        // count cannot stand in for the number of finish steps.
        Assert.Equal(4, common.board.finishFields[0]!.ChildCount);
        Assert.Equal(1, common.board.finishFieldsCount);
        Assert.Equal(5, common.board.safeFieldsCount);
    }

    [Fact]
    public void Castle_lookup_is_a_plain_membership_test()
    {
        var f = RulesFixture.StartAndLane();
        // Duplicates do no harm, and -1 is not special: it is refused here only because the list
        // lacks it, and accepted below once listed.
        f.board.castleFields = [3, 3, 9];
        Assert.True(f.board.IsCastleField(3));
        Assert.False(f.board.IsCastleField(-1));
        f.board.castleFields = [-1];
        Assert.True(f.board.IsCastleField(-1));
    }

    [Theory]
    [InlineData("field", "board_get_field_position_index_out_of_range")]
    [InlineData("field_negative", "board_get_field_position_index_out_of_range")]
    [InlineData("field_object", "board_get_field_object_index_out_of_range")]
    [InlineData("safe", "board_get_safe_field_position_index_out_of_range")]
    [InlineData("safe_without_lanes", "board_get_safe_field_position_index_out_of_range")]
    [InlineData("finish_common", "board_get_finish_field_position_index_out_of_range")]
    [InlineData("finish_row", "board_get_finish_field_position_index_out_of_range")]
    public void Out_of_range_lookups_are_reported_and_neutral(string lookup, string error)
    {
        var lanes = RulesFixture.StartAndLane();
        var row = RulesFixture.FinishRow();
        // The indexes sit just past the end: the track has fields 0 to 51, a lane 0 to 4 and a
        // finish row 0 to 3. The common finish refuses even (0, 0), and a layout without lanes
        // refuses lane index 0.
        var (f, result) = lookup switch
        {
            "field" => (lanes, lanes.board.GetFieldPosition(52)),
            "field_negative" => (lanes, lanes.board.GetFieldPosition(-1)),
            "field_object" => (lanes, lanes.board.GetFieldObject(52)?.Transform.Position ?? Vector3.Zero),
            "safe" => (lanes, lanes.board.GetSafeFieldPosition(0, 5)),
            "safe_without_lanes" => (row, row.board.GetSafeFieldPosition(0, 0)),
            "finish_common" => (lanes, lanes.board.GetFinishFieldPosition(0, 0)),
            _ => (row, row.board.GetFinishFieldPosition(0, 4)),
        };
        Assert.Equal(Vector3.Zero, result);
        // Exactly one error is expected, so neither building the fixture nor a second check inside
        // the lookup may report anything.
        Assert.Equal([error], f.errors);
    }

    [Theory]
    [InlineData(1280, 720, 40f)]
    [InlineData(720, 1280, 1080f / (720f / 1280f) / 27f)]
    [InlineData(1080, 2400, 1080f / (1080f / 2400f) / 27f)]
    public void Camera_size_follows_the_orientation(int width, int height, float expected)
    {
        var board = new Board { cameraOrtoLandscapeSize = 40f, cameraOrtoPortraitDiv = 27f };
        // Landscape uses the fixed size. Portrait divides 1080 by the aspect ratio and then by
        // cameraOrtoPortraitDiv: 720 by 1280 gives 1080 / 0.5625 / 27, about 71.11, and 1080 by
        // 2400 gives about 88.89.
        Assert.Equal(expected, board.GetCameraSize(width, height), 3);
    }

    [Fact]
    public void Castle_markings_hide_when_castles_are_off()
    {
        var f = RulesFixture.StartAndLane();
        f.board.castleFieldsStars = f.world.CreateObject("Stars");
        f.board.castleFieldsEnabled = false;
        // The flag only takes effect on the markings when SetupBoard runs, so it has to be set
        // first.
        f.board.SetupBoard();
        Assert.False(f.board.castleFieldsStars.ActiveSelf);
    }
}

public class BoardDefinitionSharingTests
{
    /// <summary>
    /// Arrays are duplicated rather than shared, so Same has to compare their contents; a
    /// comparison by reference would fail on this copy.
    /// </summary>
    private static BoardRally.Rules.BoardDefinition Copy(BoardRally.Rules.BoardDefinition d)
    {
        var copy = new BoardRally.Rules.BoardDefinition();
        foreach (var f in typeof(BoardRally.Rules.BoardDefinition).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            f.SetValue(copy, f.GetValue(d) is int[] a ? a.ToArray() : f.GetValue(d));
        return copy;
    }

    [Fact]
    public void Definitions_are_shared_only_when_every_rule_value_is_the_same()
    {
        var ludo = BoardRally.Rules.BoardDefinition.Ludo();
        Assert.True(BoardModel.Same(ludo, Copy(ludo)));
        // Every value the rules read tells two definitions apart: a new one left out of the comparison would
        // let a match play on another board's journeys.
        foreach (var f in typeof(BoardRally.Rules.BoardDefinition).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            // A fresh copy on each pass keeps the difference down to the one field being tested.
            var changed = Copy(ludo);
            // Each supported type gets a change that is sure to differ. A field of another type,
            // or a null one, throws, which makes whoever adds it extend this switch.
            f.SetValue(changed, f.GetValue(ludo) switch
            {
                int i => i + 1,
                bool b => !b,
                int[] a => a.Append(99).ToArray(),
                var other => throw new InvalidOperationException($"{f.Name}: compare values of {other?.GetType()} too"),
            });
            Assert.False(BoardModel.Same(ludo, changed), f.Name);
        }
    }

    [Fact]
    public void Seats_of_two_scenes_of_one_board_get_one_definition()
    {
        var a = RulesFixture.StartAndLane();
        var b = RulesFixture.StartAndLane();
        // Two separately built boards with equal layouts and equal numbers yield the same object,
        // while 26 in place of 13 yields another one even for the same board.
        Assert.Same(BoardModel.Definition(a.board, [0, 13]), BoardModel.Definition(b.board, [0, 13]));
        Assert.NotSame(BoardModel.Definition(a.board, [0, 13]), BoardModel.Definition(a.board, [0, 26]));
    }
}
