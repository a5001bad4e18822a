/*
 * Tests how GameSettings loads house rules and play options from the key-value store, and which
 * values it starts with. Each test writes raw integers to an in-memory store behind the static
 * Prefs, calls LoadBoardOptions or LoadOptionsPrefs, and reads the settings fields. Rules are kept
 * per board under keys that carry the board number, and some depend on another rule: when that one
 * is off, the dependent rule takes a fixed value instead of its stored one. Reported errors are
 * caught by a recording analytics object.
 */
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Rules;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the store, the recorded
    /// errors and the settings start fresh every time.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private readonly RecordingAnalytics analytics = new();
    private readonly GameSettings settings = new();

    public GameSettingsTests()
    {
        // The reset comes before the wiring, so that nothing it clears can undo Prefs.Use or
        // Analytics.Init.
        GameStatics.Reset();
        Prefs.Use(store, new Engine.Platform.ManualClock(ProfileWorld.START));
        Analytics.Init(analytics);
    }

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// The order has to match the expected arrays below position by position. groupMove is absent
    /// because loading does not read it from the store; it has a test of its own.
    /// </summary>
    private static bool[] Flags(GameSettings s) => new[]
    {
        s.graceBonusRoll, s.captureBonusRoll, s.startDiceRollBonus, s.graceLimit, s.pieceEnterOnlyWithGrace,
        s.firstPieceCanEnterWithAnyRoll, s.castleFields, s.moveOnOccupiedCastleFields, s.groupPieces,
        s.groupBlocksWay, s.captureGroupWithSinglePiece, s.passTurn,
    };

    // Flags in table order (groupMove aside): grace bonus, capture bonus, start bonus, grace limit,
    // enter only with grace, first piece any roll, castles, move on occupied castle, group pieces,
    // group blocks way, capture group with one piece, pass turn.
    [Theory]
    [InlineData(0, new[] { true, true, true, true, true, false, true, true, true, false, false, false })]
    [InlineData(1, new[] { true, false, true, true, true, false, false, false, false, false, false, false })]
    [InlineData(2, new[] { true, false, true, true, true, false, false, false, false, false, false, false })]
    [InlineData(3, new[] { true, false, true, true, true, false, true, true, true, false, false, false })]
    public void An_empty_store_gives_each_board_its_default_rules(int boardType, bool[] expected)
    {
        // Nothing is stored, so the values are pure defaults after the conditions were applied.
        // Boards 0 and 3 differ only in the capture bonus, and boards 1 and 2 have the same rules.
        settings.LoadBoardOptions(boardType);
        Assert.Equal(boardType, settings.boardType);
        Assert.Equal(expected, Flags(settings));
    }

    [Fact]
    public void Stored_rules_are_read_from_the_keys_of_the_chosen_board_only()
    {
        // Each stored value is the opposite of board 0's default, so a key that was not read would
        // show up as an unchanged flag.
        foreach (var suffix in new[] { "_grace_bonus_roll", "_start_dice_roll_bonus", "_grace_limit", "_pass_turn", "_group_blocks_way", "_capture_group_with_single_piece" })
            store.SetInt("options_board_0" + suffix, suffix is "_pass_turn" or "_group_blocks_way" or "_capture_group_with_single_piece" ? 1 : 0);

        settings.LoadBoardOptions(0);
        Assert.Equal(new[] { false, true, false, false, true, false, true, true, true, true, true, true }, Flags(settings));

        // Board 3 has no stored keys, so it must give its plain defaults again, with nothing left
        // over from the load of board 0.
        settings.LoadBoardOptions(3);
        Assert.Equal(new[] { true, false, true, true, true, false, true, true, true, false, false, false }, Flags(settings));
    }

    // A flag whose condition fails takes its fixed value whatever its own key holds.
    [Theory]
    [InlineData("_piece_enter_only_with_grace", "_first_piece_can_enter_with_any_roll", 0, true)]
    [InlineData("_piece_enter_only_with_grace", "_first_piece_can_enter_with_any_roll", 1, true)]
    [InlineData("_castle_fields", "_move_on_occupied_castle_fields", 1, false)]
    [InlineData("_group_pieces", "_group_blocks_way", 1, false)]
    [InlineData("_group_pieces", "_capture_group_with_single_piece", 1, false)]
    public void A_failed_condition_overrides_the_dependent_flag(string conditionSuffix, string dependentSuffix, int dependentStored, bool expected)
    {
        // The condition is switched off while the dependent key holds a value of its own. Entry
        // without a grace makes the any-roll flag true even with 0 stored; castles or groups off
        // make their dependents false even with 1 stored.
        store.SetInt("options_board_0" + conditionSuffix, 0);
        store.SetInt("options_board_0" + dependentSuffix, dependentStored);
        settings.LoadBoardOptions(0);
        // The last arm stands for the capture-group suffix, so a new suffix in the data needs its
        // own arm or it would check the wrong flag.
        var value = dependentSuffix switch
        {
            "_first_piece_can_enter_with_any_roll" => settings.firstPieceCanEnterWithAnyRoll,
            "_move_on_occupied_castle_fields" => settings.moveOnOccupiedCastleFields,
            "_group_blocks_way" => settings.groupBlocksWay,
            _ => settings.captureGroupWithSinglePiece,
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Conditions_hold_on_boards_whose_defaults_fail_them_and_are_lifted_by_stored_values()
    {
        // Board 1 has no castles or groups by default; switched on, the dependent rules read their keys.
        store.SetInt("options_board_1_castle_fields", 1);
        store.SetInt("options_board_1_group_pieces", 1);
        store.SetInt("options_board_1_group_blocks_way", 1);
        settings.LoadBoardOptions(1);
        // No key was stored for this rule, so its default on board 1 is true. The defaults table
        // shows false only because castles are off there.
        Assert.True(settings.moveOnOccupiedCastleFields);
        Assert.True(settings.groupBlocksWay);
        // Groups are on now, but this rule has no stored value and its own default is false.
        Assert.False(settings.captureGroupWithSinglePiece);
    }

    [Fact]
    public void A_stored_rule_of_two_reads_false()
    {
        // Both rules default to true on board 0, so false shows that 2 is neither taken as on nor
        // replaced by the default. Only 1 switches a rule on.
        store.SetInt("options_board_0_grace_bonus_roll", 2);
        store.SetInt("options_board_0_castle_fields", 2);
        settings.LoadBoardOptions(0);
        Assert.False(settings.graceBonusRoll);
        Assert.False(settings.castleFields);
        // The castle rule that read as false counts as off for its dependents too, although this
        // rule's own default is true.
        Assert.False(settings.moveOnOccupiedCastleFields);
    }

    [Fact]
    public void Group_move_is_never_read_and_is_cleared_only_when_groups_are_off()
    {
        store.SetInt("options_board_0_group_move", 1);
        // Board 0 has groups on by default, so the value already in memory survives the load,
        // whether true or false.
        settings.groupMove = true;
        settings.LoadBoardOptions(0);
        Assert.True(settings.groupMove);

        settings.groupMove = false;
        settings.LoadBoardOptions(0);
        Assert.False(settings.groupMove); // the stored choice is not read back

        settings.groupMove = true;
        // Board 1 has groups off by default, and that clears the flag.
        settings.LoadBoardOptions(1);
        Assert.False(settings.groupMove);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(9)]
    public void A_board_type_that_does_not_exist_falls_back_to_the_first_board_and_is_reported(int boardType)
    {
        settings.LoadBoardOptions(boardType);
        // The stored type is corrected too, so later code that reads boardType sees a valid board.
        // Valid types run from 0 to 3; the cases lie below, just past and well past that range.
        Assert.Equal(GameSettings.BOARD_TYPE_LUDO, settings.boardType);
        Assert.True(settings.castleFields);
        // One error and no more, so the fallback itself must load without reporting again.
        Assert.Equal(new[] { "game_manager_load_board_options_board_type_error" }, analytics.Errors);
    }

    [Fact]
    public void Play_options_have_their_defaults_and_camera_and_piece_type_are_fixed()
    {
        // Both fields start from a value other than the fixed one, so the load must really write
        // them.
        settings.cameraView = GameSettings.CameraView.ThreeDimensional;
        settings.pieceType = GameSettings.PieceType.Knob;
        settings.LoadOptionsPrefs();
        Assert.Equal((true, true, false, false, false), (settings.sound, settings.notifications, settings.fastAnimations, settings.autoDiceThrow, settings.autoPieceMove));
        Assert.Equal(GameSettings.CameraView.TwoDimensional, settings.cameraView);
        Assert.Equal(GameSettings.PieceType.Pawn, settings.pieceType);

        store.SetInt("options_sound", 0);
        // As with the rules, a stored 2 reads as off, even though notifications are on by default.
        store.SetInt("options_notifications", 2);
        store.SetInt("options_fast_animations", 1);
        store.SetInt("options_auto_dice_throw", 1);
        store.SetInt("options_auto_piece_move", 1);
        settings.LoadOptionsPrefs();
        Assert.Equal((false, false, true, true, true), (settings.sound, settings.notifications, settings.fastAnimations, settings.autoDiceThrow, settings.autoPieceMove));
    }

    [Fact]
    public void A_fresh_settings_object_starts_with_one_cubical_die_four_seats_and_the_nicknames()
    {
        Assert.Equal((0, GameSettings.DICE_TYPE_CUBICAL, 1, 4), (settings.boardType, settings.diceType, settings.numberOfDices, settings.numberOfPlayers));
        Assert.Equal(8, settings.playersData.Length);
        // No entry repeats, so no two seats share one data object and a change to one seat cannot
        // leak into another.
        Assert.Equal(8, settings.playersData.Distinct().Count());
        Assert.Equal(26, settings.aiNicknames.Length);
        // Indexes 0 and 25 are the two ends of the list, which pins its order as well as its
        // length.
        Assert.Equal(("Bob", "Amy"), (settings.aiNicknames[0], settings.aiNicknames[25]));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(2, 6)]
    [InlineData(3, 4)]
    public void Only_the_six_seat_board_takes_six_players(int boardType, int max)
    {
        Assert.Equal(max, GameSettings.GetMaxPlayersNumber(boardType));
    }

    [Theory]
    [InlineData(2, new[] { 3, 15, 57, 33, 46, 28, 3, 3 })]
    [InlineData(0, new[] { 3, 15, 57, 33, 3, 3, 3, 3 })]
    [InlineData(1, new[] { 3, 15, 57, 33, 3, 3, 3, 3 })]
    [InlineData(3, new[] { 3, 15, 57, 33, 3, 3, 3, 3 })]
    public void Default_colours_follow_the_current_board(int boardType, int[] seatsMinusOneToSix)
    {
        // GetPlayerDefaultColorId is given only a seat and finds the board through this static, so
        // it must point at the settings loaded below.
        GameManager.gameSettings = settings;
        settings.LoadBoardOptions(boardType);
        // Seat -1 comes last here, so the expected arrays list seats 0 to 6 first. Seats the board
        // does not have get 3, the same id as seat 0: on board 2 that is 6 and -1, on the others
        // 4, 5, 6 and -1.
        var seats = new[] { 0, 1, 2, 3, 4, 5, 6, -1 };
        Assert.Equal(seatsMinusOneToSix, seats.Select(GameSettings.GetPlayerDefaultColorId));
    }
}
