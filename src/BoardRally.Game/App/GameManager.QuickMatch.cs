using BoardRally.Game.Multiplayer;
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
}
