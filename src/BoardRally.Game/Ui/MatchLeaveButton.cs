using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;

namespace BoardRally.Game.Ui;

/// <summary>A button in the match's corner that does what the back key does, for players with a mouse.</summary>
public static class MatchLeaveButton
{
    public static Button Add(World world, GameController controller)
    {
        var layer = world.CreateObject("MatchMenu");
        UiKit.AddScreenCanvas(layer, Theme.SORT_MATCH_UI);
        // While a piece can be chosen, Tab, the arrows and Enter belong to the pieces; Escape still leaves.
        // In a replay Space and the arrow keys play and step it; Escape still leaves.
        layer.GetComponent<ScreenScaledCanvas>()!.keyboardWhen = () => !ChoosingPiece(controller) && !controller.IsReplay;
        var b = UiKit.Button(layer, "LeaveButton", "‹  Leave", new Vector2(230, 90), Theme.ButtonStyle.Ghost, Theme.BODY);
        b.rectTransform.Place(Vector2.Zero, new Vector2(230, 90), new Vector2(24, 24), Vector2.Zero);
        if (b.GetComponent<Image>() is { } img) img.color = Theme.Hex(0x0E1E38, 0.78f);
        b.onClick.AddListener(() =>
        {
            if (GameManager.instance is { } gm && (gm.gameState == GameManager.GameState.Ended || controller.IsReplay)) gm.QuitToMainMenu();
            else if (GameManager.dialogManager is { isActiveDialog: true }) return;
            else if (GameController.QuitDialogPresenter is { } present) present(controller);
            else controller.ConfirmQuitToMainMenu();
        });
        return b;
    }

    /// <summary>Whether the person is choosing among ringed pieces now.</summary>
    public static bool ChoosingPiece(GameController c) =>
        c.moveEnabled && c.isMyPlayerTurn && c.currentPlayer?.pieces.Any(p => p.highlighted) == true;
}
