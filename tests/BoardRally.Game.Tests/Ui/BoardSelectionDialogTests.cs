/*
 * Exercises the board selection dialog inside a running menu world, from its option switches to
 * the board number it reports when it closes. Open builds the world, answers the first-start
 * questions, shows the dialog through the dialog manager and collects whatever the dialog passes
 * to its action. The tests then click buttons or call the dialog directly, and compare the
 * switches, the stored preferences and the collected numbers. Because the manager, the settings
 * and the preferences are reached through statics, each test disposes its world when it ends.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class BoardSelectionDialogTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The reported list stays live:
    /// later closes of the dialog add to it.
    /// </summary>
    private static (AppWorld app, BoardSelectionDialog dialog, List<int> reported) Open()
    {
        var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        var dialog = GameManager.dialogManager!.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG)!;
        var reported = new List<int>();
        // Hooked up before the first step, so a report made during that frame would be recorded
        // too.
        dialog.action = reported.Add;
        app.Host.Step();
        return (app, dialog, reported);
    }

    /// <summary>
    /// Reads the switches as drawn, not the stored values. ToDictionary throws on a repeated key,
    /// so option names must be unique.
    /// </summary>
    private static Dictionary<string, bool> Shown(BoardSelectionDialog d) =>
        BoardSelectionDialog.OPTIONS.ToDictionary(o => o.name, o => UiKit.IsSwitchOn(d.Toggle(o.name)!));

    [Fact]
    public void Ludo_options_on_a_fresh_install_show_the_defaults()
    {
        var (app, d, _) = Open();
        // The underscore in the line above discards a value, while this one is a real local that
        // keeps the world alive until the test ends.
        using var _ = app;
        app.Click(d.boardOptionsButton[GameSettings.BOARD_TYPE_LUDO]!);

        Assert.Equal("Ludo - board options", d.optionsTitle!.text);
        var on = Shown(d);
        foreach (var name in new[] { "graceBonusRoll", "startDiceRollBonus", "graceLimit", "pieceEnterOnlyWithGrace", "castleFields",
                     "moveOnOccupiedCastleFields", "groupPieces", "captureBonusRoll" })
            Assert.True(on[name], name);
        foreach (var name in new[] { "firstPieceCanEnterWithAnyRoll", "groupBlocksWay", "captureGroupWithSinglePiece", "passTurn" })
            Assert.False(on[name], name);
    }

    /// <summary>
    /// Boards 1 and 2 start without castle fields and board 3 with them, so the one flag serves
    /// both the castle switch and the usability of its dependant.
    /// </summary>
    [Theory]
    [InlineData(1, "Don't be annoyed - board options", false)]
    [InlineData(2, "Don't be annoyed 6P - board options", false)]
    [InlineData(3, "Board options", true)]
    public void Each_board_has_its_title_and_defaults(int board, string title, bool castles)
    {
        var (app, d, _) = Open();
        using var _ = app;
        d.ShowBoardOptions(board);
        Assert.Equal(title, d.optionsTitle!.text);
        Assert.Equal(castles, UiKit.IsSwitchOn(d.Toggle("castleFields")!));
        Assert.False(UiKit.IsSwitchOn(d.Toggle("captureBonusRoll")!));
        // Without castles their dependant is shown off and cannot be used.
        Assert.Equal(castles, d.Toggle("moveOnOccupiedCastleFields")!.interactable);
    }

    [Fact]
    public void Turning_a_rule_off_and_on_again_brings_back_the_stored_value_of_its_dependant()
    {
        var (app, d, _) = Open();
        using var _ = app;
        d.ShowBoardOptions(0);
        app.Host.Step();
        var castles = d.Toggle("castleFields")!;
        var share = d.Toggle("moveOnOccupiedCastleFields")!;
        app.Click(share); // stored off
        string key = GameSettings.BoardOptionKey(0, GameSettings.MOVE_ON_OCCUPIED_CASTLE_FIELDS_SUFFIX);
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check.
        Assert.False(Prefs.Load(key, true));

        app.Click(castles);
        Assert.False(UiKit.IsSwitchOn(share));
        Assert.False(share.interactable);
        // Written behind the dialog's back while the dependant is shown off. If the switch comes
        // on again below, the value was read from the store and not remembered by the control.
        Prefs.Save(key, true); // what the player chose before stays what the store says
        app.Click(castles);

        Assert.True(share.interactable);
        Assert.True(UiKit.IsSwitchOn(share));
        Assert.True(Prefs.Load(key, false));
        Assert.True(Prefs.Load(GameSettings.BoardOptionKey(0, GameSettings.CASTLE_FIELDS_SUFFIX), false));
    }

    /// <summary>
    /// The flag is the state the dependant is forced to: with pieceEnterOnlyWithGrace off, entering
    /// with any roll shows on, whereas both group rules show off once groupPieces is off.
    /// </summary>
    [Theory]
    [InlineData("pieceEnterOnlyWithGrace", "firstPieceCanEnterWithAnyRoll", true)]
    [InlineData("groupPieces", "groupBlocksWay", false)]
    [InlineData("groupPieces", "captureGroupWithSinglePiece", false)]
    public void A_dependant_is_forced_while_its_rule_is_off_without_touching_its_key(string parent, string dependant, bool forced)
    {
        var (app, d, _) = Open();
        using var _ = app;
        d.ShowBoardOptions(0);
        var option = BoardSelectionDialog.OPTIONS.First(o => o.name == dependant);
        string key = GameSettings.BoardOptionKey(0, option.suffix);

        // OnToggle takes a position in OPTIONS. Both parent rules start on for board 0, so a
        // single call turns them off.
        d.OnToggle(Array.FindIndex(BoardSelectionDialog.OPTIONS, o => o.name == parent));

        Assert.Equal(forced, UiKit.IsSwitchOn(d.Toggle(dependant)!));
        Assert.False(d.Toggle(dependant)!.interactable);
        // The forced state is only displayed. Storing it would lose the player's own choice for
        // when the rule comes back.
        Assert.False(Prefs.HasKey(key));
    }

    /// <summary>
    /// Opening the options of board 2 is enough to make it the reported board, although its own
    /// button is never clicked. The first back press closes only the panel, the second the dialog.
    /// </summary>
    [Fact]
    public void Back_closes_the_options_then_the_dialog_and_reports_the_board_last_opened()
    {
        var (app, d, reported) = Open();
        using var _ = app;
        app.Click(d.boardOptionsButton[2]!);

        app.PressBack();
        Assert.False(d.isOptionsPanelOpen);
        Assert.True(d.isShown);
        app.PressBack();

        Assert.Equal([2], reported);
        Assert.True(d.gameObject.IsDestroyed);
        Assert.Null(app.ActiveDialog);
    }

    [Fact]
    public void Choosing_a_board_reports_it_once_and_closes()
    {
        var (app, d, reported) = Open();
        using var _ = app;
        app.Click(d.boardButton[3]!);
        // Comparing the whole list also proves that closing does not report a second time after
        // the click.
        Assert.Equal([3], reported);
        Assert.False(d.isShown);
    }

    [Fact]
    public void Closing_without_opening_options_reports_the_current_board()
    {
        var (app, d, reported) = Open();
        using var _ = app;
        d.Hide();
        // With no options opened, the dialog falls back to the board type held in the settings.
        Assert.Equal([GameManager.gameSettings!.boardType], reported);
    }

    [Fact]
    public void The_four_seat_boards_can_be_locked()
    {
        var (app, d, _) = Open();
        using var _ = app;
        d.Disable4PlayersBoards();
        Assert.False(d.boardButton[0]!.interactable);
        Assert.False(d.boardOptionsButton[1]!.interactable);
        Assert.True(d.boardButton[2]!.interactable);
        Assert.True(d.boardButton[3]!.interactable);
    }
}
