/*
 * Drives the dice dropdown of the board selection dialog as a player would and reads the outcome
 * from GameManager.gameSettings. Open starts the app and shows the dialog; ShowBoardOptions then
 * switches the board whose choices are listed. LoadBoardOptions puts a board in use, and only from
 * then on do its choices show in diceType and numberOfDices.
 */
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class BoardDiceOptionTests
{
    /// <summary>
    /// The caller owns the returned app and must dispose of it.
    /// </summary>
    private static (AppWorld app, BoardSelectionDialog dialog) Open()
    {
        var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        var dialog = GameManager.dialogManager!.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG)!;
        app.Host.Step();
        return (app, dialog);
    }

    /// <summary>
    /// Read afresh on each call, because the entries change with the board shown.
    /// </summary>
    private static string[] Listed(BoardSelectionDialog d) => d.diceOption!.dropdown!.options.Select(o => o.text).ToArray();

    [Fact]
    public void Every_board_offers_one_to_three_dice_and_Chaupar_also_sticks_and_cowries()
    {
        var (app, d) = Open();
        using var _ = app;
        for (int board = 0; board < 3; board++)
        {
            d.ShowBoardOptions(board);
            Assert.Equal(["One die", "Two dice", "Three dice"], Listed(d));
            // Index 0 is one die, the choice of a board nobody has changed.
            Assert.Equal(0, d.diceOption!.dropdown!.value);
        }
        d.ShowBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        Assert.Equal(["One die", "Two dice", "Three dice", "Two stick dice", "Three stick dice", "Five cowries", "Six cowries", "Seven cowries"], Listed(d));
    }

    [Fact]
    public void A_choice_is_kept_per_board_shown_again_and_used_by_the_next_match_on_that_board()
    {
        var (app, d) = Open();
        using var _ = app;
        var settings = GameManager.gameSettings!;
        d.ShowBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        // Looked up by its text, so the test does not depend on the order of entries.
        d.diceOption!.dropdown!.value = Array.IndexOf(Listed(d), "Six cowries");
        d.ShowBoardOptions(GameSettings.BOARD_TYPE_LUDO);
        d.diceOption.dropdown.value = Array.IndexOf(Listed(d), "Two dice");

        d.ShowBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        Assert.Equal("Six cowries", Listed(d)[d.diceOption.dropdown.value]);
        // Never changed here, so it shows that the choices made for the other two boards did not
        // spill over.
        d.ShowBoardOptions(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED);
        Assert.Equal("One die", Listed(d)[d.diceOption.dropdown.value]);

        // Chaupar becomes the board in use, which the immediate change further down relies on.
        settings.LoadBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        Assert.Equal((GameSettings.DICE_TYPE_COWRIES, 6), (settings.diceType, settings.numberOfDices));
        // On the board in use the settings change at once.
        d.ShowBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        d.diceOption.dropdown.value = Array.IndexOf(Listed(d), "Two stick dice");
        Assert.Equal((GameSettings.DICE_TYPE_LONG_DICE, 2), (settings.diceType, settings.numberOfDices));
        // Ludo's two dice must have outlived the later change on Chaupar.
        settings.LoadBoardOptions(GameSettings.BOARD_TYPE_LUDO);
        Assert.Equal((GameSettings.DICE_TYPE_CUBICAL, 2), (settings.diceType, settings.numberOfDices));
    }
}
