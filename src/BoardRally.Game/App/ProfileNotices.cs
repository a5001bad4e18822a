using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>
/// Says in the window what happened to the profile, each thing once: what loading found (a file restored
/// from its backup, values set aside, a newer file left alone), stored values found unusable later, and the
/// first time the profile cannot be written. Notices that come while the dialog is open join its text.
/// </summary>
public sealed class ProfileNotices : Component
{
    public const string DIALOG = "Dialogs/ProfileNoticeDialog";

    private readonly List<string> pending = new();
    private readonly List<string> shown = new();
    private int problemsSeen;
    private bool loadProblemsSeen;
    private ProfileNoticeDialog? dialog;

    /// <summary>Every notice given so far, in order (tests and the log read them).</summary>
    public IReadOnlyList<string> notices => shown;

    protected override void Awake() => Prefs.SaveFailed += OnSaveFailed;

    protected override void OnDestroy() => Prefs.SaveFailed -= OnSaveFailed;

    private void OnSaveFailed(string message) => pending.Add(message);

    protected override void Update()
    {
        if (!loadProblemsSeen)
        {
            loadProblemsSeen = true;
            if (World.Store is FileKeyValueStore file) pending.InsertRange(0, file.LoadProblems);
        }
        var problems = Prefs.problems;
        // Prefs forgets its list when it is handed another store; start counting afresh then.
        if (problemsSeen > problems.Count) problemsSeen = 0;
        for (; problemsSeen < problems.Count; problemsSeen++) pending.Add(problems[problemsSeen]);
        if (pending.Count == 0) return;

        var manager = GameManager.dialogManager;
        if (manager is null) return;
        if (dialog is not { isShown: true })
        {
            if (!World.Templates.Has(DIALOG)) World.Templates.Register(DIALOG, ProfileNoticeDialog.Build);
            // Kept under the application object, so a scene change does not take it away unread.
            dialog = manager.CreateAndShowDialog<ProfileNoticeDialog>(DIALOG, permanent: true);
            if (dialog is null) return;
            dialog.SetText("");
        }
        shown.AddRange(pending);
        var text = string.Join("\n\n", pending);
        dialog.SetText(dialog.text.Length == 0 ? text : dialog.text + "\n\n" + text);
        pending.Clear();
    }
}
