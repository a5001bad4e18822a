using System.Globalization;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>Asked before coins are spent on an avatar or a piece skin: "Unlock this avatar for 500 coins?"</summary>
public sealed class UnlockDialog : DialogWindow
{
    public const string TEMPLATE = "Dialogs/UnlockDialog";

    public Text? question;
    private Action? confirmed;

    public static string Question(string what, long price) =>
        $"Unlock {what} for <sprite=0>{price.ToString("N0", CultureInfo.CurrentCulture)} coins?";

    /// <summary>
    /// Buys through <paramref name="buy"/> once the player agrees; without the coins the not-enough-coins dialog
    /// opens at once instead (nothing to agree to).
    /// </summary>
    public static void Ask(string what, long price, Action buy)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (gm.coins < price)
        {
            buy(); // says the coins are not enough
            return;
        }
        var dialog = GameManager.dialogManager?.CreateAndShowDialog<UnlockDialog>(TEMPLATE);
        if (dialog is null) return;
        dialog.confirmed = buy;
        if (dialog.question != null) dialog.question.text = Question(what, price);
    }

    public void Confirm()
    {
        var buy = confirmed;
        confirmed = null;
        Hide();
        buy?.Invoke();
    }

    public override void Hide()
    {
        confirmed = null;
        base.Hide();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "UnlockDialog", "", 130, 900);
        var d = f.root.AddComponent<UnlockDialog>();
        d.question = DialogKit.BodyText(f, "");
        d.question.alignment = TextAnchor.MiddleCenter;
        d.question.bestFit = true;
        d.question.minFontSize = Theme.SMALL;
        DialogKit.AddButton(f, "Cancel", "Cancel", Theme.ButtonStyle.Neutral, d.Hide);
        DialogKit.AddButton(f, "Unlock", "Unlock", Theme.ButtonStyle.Primary, d.Confirm);
        return f.root;
    }
}
