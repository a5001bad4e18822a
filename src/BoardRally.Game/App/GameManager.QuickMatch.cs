using BoardRally.Game.Multiplayer;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>The quick match against the computer, as the application sees it.</summary>
public sealed partial class GameManager
{
    public const string QUICK_MATCH_LEFT_TOAST = "You left the quick match";

    /// <summary>
    /// A quick match ends when the window is minimised (its opponent plays on a clock nobody would be watching);
    /// losing the keyboard focus to another window does not end it.
    /// </summary>
    private void LeaveQuickMatchInBackground()
    {
        if (!simulation || multiplayer is not { state: MultiplayerManager.State.InMatch, technology: MultiplayerManager.Technology.GooglePlayGames }) return;
        multiplayer.connectionTurnedOffInBackground = true;
        QuitToMainMenu();
        toast?.Show(QUICK_MATCH_LEFT_TOAST, ToastManager.DURATION_LONG);
    }

    /// <summary>
    /// A quick match is always played on the Ludo board; afterwards the settings take the player's own board
    /// back, so the next local match is set up on the board (and with the house rules) the player chose.
    /// </summary>
    public static void RestoreBoardAfterQuickMatch()
    {
        gameSettings?.LoadBoardOptions(Prefs.LoadInRange(GameSettings.OPTIONS_BOARD_TYPE_KEY, GameSettings.BOARD_TYPE_LUDO,
            GameSettings.BOARD_TYPE_LUDO, GameSettings.BOARD_TYPE_COUNT - 1));
    }
}
