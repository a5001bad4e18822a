/*
 * Pairs each small dialog's handlers with a static Build that assembles its window through
 * DialogKit and binds the buttons to them. MenuDialogTemplates.Register files most of these
 * builders under template paths, from which the dialogs are created on demand; QuitGameDialog is
 * not among them and is built directly. A handler typically closes its window and passes the
 * answer to GameManager.instance or Analytics, and a missing GameManager means that the answer is
 * not stored. Where a dialog overrides Hide, a flag set by the handlers tells a real choice from a
 * plain close, so it must be set before Hide is called.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Ui;

/// <summary>First start: does the player live in the European Union? The answer decides the privacy question.</summary>
public sealed class EuUserDialog : DialogWindow
{
    public void Yes() => Answer(true);
    public void No() => Answer(false);

    private void Answer(bool euUser)
    {
        Hide();
        // With no GameManager the answer is dropped, though the window has already closed.
        GameManager.instance?.PrivacySetEuUser(euUser);
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "EuUserDialog", "Welcome to BoardRally!", 230);
        DialogKit.BodyText(f, "Before you play, one question for your privacy settings:<br><br><b>Do you live in the European Union?</b>");
        // The component has to exist before the buttons are added, because their handlers are
        // bound to this instance.
        var d = f.root.AddComponent<EuUserDialog>();
        // Neither answer is a default, so the back key must not close the question; only Yes and
        // No lead to Answer.
        d.ignoreBackPressed = true;
        DialogKit.AddButton(f, "No", "No", Theme.ButtonStyle.Neutral, d.No);
        DialogKit.AddButton(f, "Yes", "Yes", Theme.ButtonStyle.Primary, d.Yes);
        return f.root;
    }
}

/// <summary>Asks whether ads may be personalised; at the first start only a choice closes it.</summary>
public sealed class PrivacyPolicyDialog : DialogWindow
{
    public override void Show()
    {
        base.Show();
        // Worked out again at each Show, replacing the value set in Build. The back key is ignored
        // while consent is missing or there is no GameManager; once consent has been given, it can
        // close the dialog and leave the earlier choice as it was.
        ignoreBackPressed = GameManager.instance is not { isPrivacyConsentGiven: true };
    }

    public void PersonalizedAds() => Choose(true);
    public void NonPersonalizedAds() => Choose(false);

    private void Choose(bool personalized)
    {
        // The choice is handed over before the window closes, the reverse of EuUserDialog.Answer,
        // so whatever runs during Hide comes after it.
        GameManager.instance?.PrivacyConsentGiven(personalized);
        Hide();
    }

    /// <summary>
    /// Does not call Hide: reading the policy is not an answer, and the choice stays open in this
    /// dialog.
    /// </summary>
    public void ShowPrivacyPolicy()
    {
        GameManager.dialogManager?.CreateAndShowDialog(PrivacyPolicyTextDialog.TEMPLATE);
        Analytics.LogSelectContent("privacy", "read_policy");
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "PrivacyPolicyDialog", "Your privacy", 330, 1100);
        var text = DialogKit.BodyText(f,
            "BoardRally is free. The only ads are the videos you choose to watch for coins.<br><br>"
            + "May those videos be chosen for your interests? You can change this later in the options.", Theme.SMALL + 2);
        // Takes 70 units off the text's area for the 64-unit link placed along the bottom edge of
        // the same body.
        text.rectTransform.Stretch(0, 70, 0, 0);
        var d = f.root.AddComponent<PrivacyPolicyDialog>();
        d.ignoreBackPressed = true;
        var link = DialogKit.Link(f.body.gameObject, "PrivacyLink", "Read the privacy policy");
        link.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 64), Vector2.Zero, new Vector2(0.5f, 0));
        link.onClick.AddListener(d.ShowPrivacyPolicy);
        DialogKit.AddButton(f, "NonPersonalized", "General ads", Theme.ButtonStyle.Neutral, d.NonPersonalizedAds, 440);
        DialogKit.AddButton(f, "Personalized", "Personalised ads", Theme.ButtonStyle.Primary, d.PersonalizedAds, 440);
        return f.root;
    }
}

/// <summary>After a win: asks for a rating on the game's store page (only a build with one asks).</summary>
public sealed class FeedbackDialog : DialogWindow
{
    /// <summary>
    /// Set once a choice or a close has been logged, so that Hide does not log a second one.
    /// </summary>
    private bool answered;

    public void Rate()
    {
        // Answer comes first, so the choice is logged and the window closed before the store page
        // is opened.
        Answer("rate", dontAskAgain: true);
        AppSettings.OpenUrl(World, AppSettings.StorePageUrl);
    }

    public void Later() => Answer("later", dontAskAgain: false);
    public void DontShowAgain() => Answer("dont_show_again", dontAskAgain: true);

    private void Answer(string choice, bool dontAskAgain)
    {
        // Must precede the Hide call below; otherwise pressing Later would log "later" and then
        // "back_pressed" as well.
        answered = true;
        // Rate and DontShowAgain both turn the question off and save that at once. Later leaves
        // the flag alone, so the question can come back.
        if (dontAskAgain && GameManager.instance is { } gm)
        {
            gm.canShowFeedbackDialog = false;
            Prefs.SaveToDisk();
        }
        Analytics.LogSelectContent("feedback", choice);
        Hide();
    }

    public override void Hide()
    {
        // Reached with the flag unset only when the close did not come through Answer, as with the
        // back key.
        if (!answered)
        {
            answered = true;
            Analytics.LogSelectContent("feedback", "back_pressed");
        }
        base.Hide();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "FeedbackDialog", "Enjoying BoardRally?", 170, 1150);
        DialogKit.BodyText(f, "Congratulations on the win! If you like the game, a rating helps other players find it.");
        var d = f.root.AddComponent<FeedbackDialog>();
        DialogKit.AddButton(f, "DontShowAgain", "Don't ask again", Theme.ButtonStyle.Neutral, d.DontShowAgain, 330);
        DialogKit.AddButton(f, "Later", "Later", Theme.ButtonStyle.Neutral, d.Later, 260);
        DialogKit.AddButton(f, "Rate", "Rate the game", Theme.ButtonStyle.Primary, d.Rate, 360);
        return f.root;
    }
}

/// <summary>A newer version is needed to play with others; "Update", where the game has a store page, opens it and stays.</summary>
public sealed class GameUpdateDialog : DialogWindow
{
    public void UpdateGame() => AppSettings.OpenUrl(World, AppSettings.StorePageUrl);

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "GameUpdateDialog", "Update needed", 170);
        DialogKit.BodyText(f, "Other players use a newer version of BoardRally. Update the game to play with them.");
        var d = f.root.AddComponent<GameUpdateDialog>();
        DialogKit.AddButton(f, "Close", "Close", Theme.ButtonStyle.Neutral, d.Hide);
        // With an empty store address, Close is the only button and nothing in the window leads to
        // UpdateGame.
        if (AppSettings.StorePageUrl.Length > 0) DialogKit.AddButton(f, "Update", "Update", Theme.ButtonStyle.Primary, d.UpdateGame);
        return f.root;
    }
}

/// <summary>
/// The web service has a profile for this computer: take it back, or keep this one. Closing it with the back
/// key makes no choice: the offer is dropped and can be asked for again.
/// </summary>
public sealed class DataRecoveryDialog : DialogWindow
{
    /// <summary>
    /// Built empty, because the saved progress is read from GameManager.recoveryData only when the
    /// dialog is shown.
    /// </summary>
    public Text? details;
    private bool chosen;

    public override void Show()
    {
        // Filled in before base.Show, so the window opens with its text in place. The invariant
        // culture gives the same grouping on every system, 12500 as "12,500", and a count of
        // exactly 1 takes "medal". Without recovery data the text is left as it was.
        if (details != null && GameManager.instance?.recoveryData is { } data)
            details.text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Saved progress was found for this computer:<br><br><b>Level {0} · {1:N0} coins · {2:N0} {3}</b><br><br>"
                + "Recovering replaces the coins, level and unlocks of this game with it.",
                data.l, data.c, data.m, data.m == 1 ? "medal" : "medals");
        base.Show();
    }

    public void Recover()
    {
        // Set before Hide, which would otherwise clear recoveryData before RecoverData is called.
        chosen = true;
        Hide();
        GameManager.instance?.RecoverData();
    }

    public void Cancel()
    {
        // Same order as in Recover: the offer is still in place when CancelRecovery is called.
        chosen = true;
        Hide();
        GameManager.instance?.CancelRecovery();
    }

    public override void Hide()
    {
        // A close that went through neither Recover nor Cancel arrives here with chosen unset, and
        // the offer is discarded without calling either GameManager method.
        if (!chosen && GameManager.instance is { } gm) gm.recoveryData = null;
        chosen = true;
        base.Hide();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "DataRecoveryDialog", "Recover your progress?", 300, 1100);
        var d = f.root.AddComponent<DataRecoveryDialog>();
        d.details = DialogKit.BodyText(f, "", Theme.SMALL + 2);
        DialogKit.AddButton(f, "Cancel", "Keep this game", Theme.ButtonStyle.Neutral, d.Cancel, 400);
        DialogKit.AddButton(f, "Recover", "Recover", Theme.ButtonStyle.Primary, d.Recover, 400);
        return f.root;
    }
}

/// <summary>A short notice whose title the caller sets (for example while Wi-Fi restarts).</summary>
public sealed class InfoDialog : DialogWindow
{
    public Text? title;

    public void SetText(string text)
    {
        if (title != null) title.text = text;
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        // The frame's own title stays empty. The message is the bold body text in heading size,
        // and that is what the title field points to and SetText changes.
        var f = DialogKit.Frame(w, parent, "InfoDialog", "", 120, 900);
        var t = DialogKit.BodyText(f, "", Theme.HEADING);
        t.bold = true;
        var d = f.root.AddComponent<InfoDialog>();
        d.title = t;
        DialogKit.AddButton(f, "Close", "OK", Theme.ButtonStyle.Neutral, d.Hide);
        return f.root;
    }
}

/// <summary>The back key on the main screen: leave the game?</summary>
public sealed class QuitGameDialog : DialogWindow
{
    public void QuitGame()
    {
        // Logged ahead of Quit, while the application is still running.
        Analytics.LogSelectContent("button", "quit_game");
        Hide();
        World.Application.Quit();
    }

    /// <summary>
    /// Returns the component, where the other builders here return the root scene object.
    /// </summary>
    public static QuitGameDialog Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "QuitGameDialog", "Leave BoardRally?", 110, 900);
        DialogKit.BodyText(f, "Your coins and progress are saved.", Theme.BODY);
        var d = f.root.AddComponent<QuitGameDialog>();
        DialogKit.AddButton(f, "Stay", "Stay", Theme.ButtonStyle.Neutral, d.Hide);
        DialogKit.AddButton(f, "Quit", "Quit", Theme.ButtonStyle.Danger, d.QuitGame);
        return d;
    }
}

/// <summary>The dialogs the menus make on demand, by their template paths.</summary>
public static class MenuDialogTemplates
{
    /// <summary>
    /// Stores the builders without running them; a window is made only when its path is asked for.
    /// Call this before any of these dialogs is requested.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(DialogManager.EU_USER_DIALOG, EuUserDialog.Build);
        world.Templates.Register(DialogManager.PRIVACY_POLICY_DIALOG, PrivacyPolicyDialog.Build);
        // ShowPrivacyPolicy creates its window from this path, so the link in the privacy dialog
        // depends on this entry.
        world.Templates.Register(PrivacyPolicyTextDialog.TEMPLATE, PrivacyPolicyTextDialog.Build);
        world.Templates.Register(DialogManager.FEEDBACK_DIALOG, FeedbackDialog.Build);
        world.Templates.Register(DialogManager.GAME_UPDATE_DIALOG, GameUpdateDialog.Build);
        world.Templates.Register(DialogManager.INFO_DIALOG, InfoDialog.Build);
        world.Templates.Register(DialogManager.DATA_RECOVERY_DIALOG, DataRecoveryDialog.Build);
        world.Templates.Register(DialogManager.BOARD_SELECTION_DIALOG, BoardSelectionDialog.Build);
        // Without this template ToastManager.Show logs a warning and drops the message.
        UiKit.RegisterToastTemplate(world);
        Art.EnsureTextSprites(world);
    }
}
