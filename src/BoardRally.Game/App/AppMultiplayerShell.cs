using BoardRally.Game.Multiplayer;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>
/// The application's side of the multiplayer shell: its pause flag, toasts, dialogs and scene changes.
/// The in-match parts (starting the match, applying the others' moves) stay with the match's own handling.
/// </summary>
public sealed class AppMultiplayerShell : MultiplayerShell
{
    private static GameManager? game => GameManager.instance;

    public override bool isApplicationPaused => game?.isPause ?? false;
    public override bool isSimulation => game?.simulation ?? false;

    public override void ShowToast(string text, float duration)
    {
        if (GameManager.toast is { } t) t.Show(text, duration);
        else base.ShowToast(text, duration);
    }

    public override void QuitToMainMenu()
    {
        if (game is { } g) g.QuitToMainMenu();
        else base.QuitToMainMenu();
    }

    public override void HideAllDialogs() => GameManager.dialogManager?.HideAllDialogs();

    public override void LoadGameScene()
    {
        if (game is { } g) g.LoadGameScene();
        else base.LoadGameScene();
    }

    public override void ShowGameUpdateDialog() =>
        GameManager.dialogManager?.CreateAndShowDialog(DialogManager.GAME_UPDATE_DIALOG, permanent: true);

    public override void ShowIncompatibleGameVersionDialog() =>
        GameManager.dialogManager?.CreateAndShowDialog(DialogManager.MULTIPLAYER_INCOMPATIBLE_VERSION_DIALOG, permanent: true);
}
