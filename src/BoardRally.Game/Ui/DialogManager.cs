using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Ui;

/// <summary>
/// The stack of open dialogs. The open list is the truth about what is open; the stack may hold
/// dialogs closed meanwhile, which are skipped when the stack is unwound.
/// </summary>
public sealed class DialogManager : Component
{
    // Templates of the dialogs made on demand (paths registered in the world's templates).
    public const string COLOR_PICKER_DIALOG = "Dialogs/ColorPickerDialog";
    public const string LEVEL_UP_DIALOG = "Dialogs/PlayerLevelUpDialog";
    public const string GAME_RESULTS_DIALOG = "Dialogs/GameResultsDialog";
    public const string FEEDBACK_DIALOG = "Dialogs/FeedbackDialog";
    public const string REWARD_VIDEO_LOADING_DIALOG = "Dialogs/RewardVideoLoadingDialog";
    public const string GAME_UPDATE_DIALOG = "Dialogs/GameUpdateDialog";
    public const string EU_USER_DIALOG = "Dialogs/EuUserDialog";
    public const string PRIVACY_POLICY_DIALOG = "Dialogs/PrivacyPolicyDialog";
    public const string DATA_RECOVERY_DIALOG = "Dialogs/DataRecoveryDialog";
    public const string BOARD_SELECTION_DIALOG = "Dialogs/BoardSelectionDialog";
    public const string INFO_DIALOG = "Dialogs/InfoDialog";
    public const string MULTIPLAYER_CONNECTION_PROBLEM_DIALOG = "Dialogs/MultiplayerConnectionProblemDialog";
    public const string MULTIPLAYER_INVITATION_DIALOG = "Dialogs/MultiplayerInvitationDialog";
    public const string MULTIPLAYER_INCOMPATIBLE_VERSION_DIALOG = "Dialogs/MultiplayerIncompatibleGameVersionDialog";
    public const string MULTIPLAYER_GAME_PAUSE_DIALOG = "Dialogs/MultiplayerGamePauseDialog";
    public const string MULTIPLAYER_GAME_LOADING_DIALOG = "Dialogs/MultiplayerGameLoadingDialog";
    public const string NOT_ENOUGH_COINS_DIALOG = "Dialogs/NotEnoughCoinsDialog";

    private IDialogWindow? mCurrentDialog;
    private readonly Stack<IDialogWindow> mDialogStack = new();
    private readonly List<IDialogWindow> mDialogList = new();

    public bool isActiveDialog => mCurrentDialog != null;
    public IDialogWindow? activeDialog => mCurrentDialog;
    public IReadOnlyList<IDialogWindow> openDialogs => mDialogList;
    public bool IsOpen(IDialogWindow dialog) => mDialogList.Contains(dialog);

    protected override bool WantsUpdate => false;

    public void ShowDialog(IDialogWindow? newDialog)
    {
        if (newDialog is null || newDialog == mCurrentDialog) return;
        if (mCurrentDialog != null) mDialogStack.Push(mCurrentDialog);
        mCurrentDialog = newDialog;
        if (!mDialogList.Contains(newDialog)) mDialogList.Add(newDialog);
        newDialog.Show();
    }

    public DialogWindow? CreateAndShowDialog(string template) => CreateAndShowDialog(template, false);

    /// <summary>
    /// Makes a dialog from its template and shows it. A permanent dialog hangs under the manager's
    /// object and so survives the next scene change. Nothing happens when that kind is already on top.
    /// </summary>
    public DialogWindow? CreateAndShowDialog(string template, bool permanent)
    {
        if (mCurrentDialog is DialogWindow { templatePath: var current } && current == template) return null;
        if (!World.Templates.Has(template))
        {
            World.Log.Warn($"No dialog template '{template}'.");
            return null;
        }
        var o = World.Templates.Create(template, permanent ? gameObject : null);
        var dialog = o.GetComponentInChildren<DialogWindow>(includeInactive: true);
        if (dialog is null)
        {
            World.Log.Warn($"Template '{template}' holds no dialog.");
            o.Destroy();
            return null;
        }
        dialog.templatePath = template;
        ShowDialog(dialog);
        return dialog;
    }

    public T? CreateAndShowDialog<T>(string template, bool permanent = false) where T : DialogWindow =>
        CreateAndShowDialog(template, permanent) as T;

    public void RemoveDialog(IDialogWindow dialog)
    {
        mDialogList.Remove(dialog);
        if (dialog != mCurrentDialog) return;
        mCurrentDialog = mDialogStack.Count > 0 ? GetActiveDialog() : null;
    }

    /// <summary>The topmost dialog still open, unwinding closed entries off the stack.</summary>
    public IDialogWindow? GetActiveDialog()
    {
        var candidate = mCurrentDialog;
        while ((candidate is null || !mDialogList.Contains(candidate)) && mDialogStack.Count > 0)
            candidate = mDialogStack.Pop();
        return candidate != null && mDialogList.Contains(candidate) ? candidate : null;
    }

    public void Back()
    {
        var dialog = mCurrentDialog;
        if (dialog is null || dialog is DialogWindow { ignoreBackPressed: true }) return;
        dialog.Hide();
        if (mCurrentDialog != dialog) return; // it removed itself and the stack moved on
        if (mDialogStack.Count == 0)
        {
            mCurrentDialog = null;
            return;
        }
        var next = mDialogStack.Pop();
        mCurrentDialog = mDialogList.Contains(next) ? next : GetActiveDialogFrom(next);
    }

    private IDialogWindow? GetActiveDialogFrom(IDialogWindow candidate)
    {
        mCurrentDialog = candidate;
        return GetActiveDialog();
    }

    /// <summary>Hides every open dialog, the current one first, and empties the stack.</summary>
    public void HideAllDialogs()
    {
        // Hiding moves the current dialog on, so take the open dialogs first: every one of them is hidden.
        var open = mDialogList.ToArray();
        mCurrentDialog = null;
        mDialogStack.Clear();
        for (int i = open.Length - 1; i >= 0; i--)
            if (mDialogList.Contains(open[i])) open[i].Hide();
        mDialogList.Clear();
    }
}
