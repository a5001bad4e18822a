using System.Globalization;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// Shown instead of taking coins the player does not have. Closing it tells the caller false; its second
/// action tells the caller true and opens the ways to get more coins. Either way it raises <see cref="OnCanceled"/>.
/// </summary>
public sealed class NotEnoughCoinsDialog : DialogWindow
{
    /// <summary>Whenever the dialog closes, by either path.</summary>
    public static event Action? OnCanceled;

    private Action<bool>? callback;

    public void SetCallback(Action<bool>? action) => callback = action;

    /// <summary>Makes the dialog from its template and shows it; the caller hears how it was closed.</summary>
    public static NotEnoughCoinsDialog? Open(Action<bool>? callback = null)
    {
        var dialogs = GameManager.dialogManager;
        if (dialogs is null) return null;
        // One is enough: asking again while it is on top changes only whom it answers.
        if (dialogs.activeDialog is NotEnoughCoinsDialog open)
        {
            open.callback = callback;
            return open;
        }
        var d = dialogs.CreateAndShowDialog<NotEnoughCoinsDialog>(DialogManager.NOT_ENOUGH_COINS_DIALOG);
        d?.SetCallback(callback);
        return d;
    }

    /// <summary>The second action: the caller hears true, and the ways to get coins open.</summary>
    public void GetCoins()
    {
        var action = callback;
        callback = null;
        action?.Invoke(true);
        Hide();
        GameManager.dialogManager?.CreateAndShowDialog(GetCoinsDialog.TEMPLATE);
    }

    public override void Hide()
    {
        if (!isShown) return;
        var action = callback;
        callback = null;
        action?.Invoke(false);
        OnCanceled?.Invoke();
        base.Hide();
    }

    internal static void ResetStatics() => OnCanceled = null;

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "NotEnoughCoinsDialog", "Not enough coins", 170, 1000);
        DialogKit.BodyText(f, "You need more <sprite=0> coins for this. Free coins come every 20 hours, and staked wins pay well.");
        var d = f.root.AddComponent<NotEnoughCoinsDialog>();
        DialogKit.AddButton(f, "Close", "Close", Theme.ButtonStyle.Neutral, d.Hide);
        DialogKit.AddButton(f, "GetCoins", "Get coins", Theme.ButtonStyle.Primary, d.GetCoins);
        return f.root;
    }
}

/// <summary>Where the coins come from: the free coins (and when the next arrive), the rewarded video and staked matches.</summary>
public sealed class GetCoinsDialog : DialogWindow
{
    public const string TEMPLATE = "Dialogs/GetCoinsDialog";

    public Engine.Ui.Text? freeCoinsText;

    public override void Show()
    {
        base.Show();
        if (freeCoinsText != null) freeCoinsText.text = FreeCoinsLine(GameManager.instance);
    }

    /// <summary>The free-coins line: when the next free coins arrive (they are collected by themselves).</summary>
    public static string FreeCoinsLine(GameManager? gm)
    {
        var head = "<b>Free coins</b>: " + GameManager.FREE_COINS_AMOUNT.ToString("N0", CultureInfo.CurrentCulture) + " every 20 hours, collected for you";
        if (gm is null || gm.freeCoinsAvailable) return head + ".";
        var wait = gm.freeCoinsAvailableAt - Profile.FileTime.ToLocal(Profile.FileTime.Now);
        int hours = Math.Max(0, (int)wait.TotalHours), minutes = Math.Max(0, wait.Minutes);
        return head + " (next in " + hours.ToString(CultureInfo.InvariantCulture) + " h " + minutes.ToString("00", CultureInfo.InvariantCulture) + " min).";
    }

    /// <summary>The rewarded video: what it pays and how often, beside the command that starts it.</summary>
    private static void AddVideoRow(SceneObject body)
    {
        var row = UiKit.Rect(body, "Video");
        row.Stretch(0, 150, 0, 150);
        var text = UiKit.Label(row.gameObject, "Text",
            "<b>Watch a video</b>: " + GameManager.REWARD_AD_COINS_AMOUNT.ToString("N0", CultureInfo.CurrentCulture) + " coins, once every 10 minutes.",
            Theme.SMALL + 4, Theme.TextOnCard, Engine.Ui.TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(0, 0, 380, 0);
        var command = Ads.RewardVideoCommand.Build(row.gameObject, new System.Numerics.Vector2(350, 120));
        command.button!.rectTransform.Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(350, 120),
            System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1, 0.5f));
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "GetCoinsDialog", "Get more coins", 450, 1200);
        var d = f.root.AddComponent<GetCoinsDialog>();
        var free = DialogKit.BodyText(f, "", Theme.SMALL + 4);
        free.rectTransform.Stretch(0, 300, 0, 0);
        free.alignment = Engine.Ui.TextAnchor.MiddleLeft;
        d.freeCoinsText = free;
        AddVideoRow(f.body.gameObject);
        var stakes = UiKit.Label(f.body.gameObject, "Stakes",
            "<b>Win with a stake</b>: against the computer the winner takes 80% of the pot, and the day's first staked win pays half as much again.",
            Theme.SMALL + 4, Theme.TextOnCard, Engine.Ui.TextAnchor.MiddleLeft);
        stakes.rectTransform.Stretch(0, 0, 0, 300);
        DialogKit.AddButton(f, "Close", "OK", Theme.ButtonStyle.Primary, d.Hide);
        return f.root;
    }
}
