/*
 * Keeps a running match waiting behind a dialog while other participants are away, do not answer
 * or are still loading. MatchWaitDialog holds the game on Show, runs the subclass's Countdown once
 * a second and releases the game on Hide. The pause and connection dialogs create their rows
 * before calling the base Show; their event handlers then only update rows and clear the shared
 * run flag, and the next pass of Countdown does the closing. The loading dialog has no countdown
 * and closes when the game starts. InMatchDialogs registers the Build methods under the names the
 * dialog manager uses.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>
/// What the waiting dialogs of a match share: the game stands still while they are open (and goes on as it was
/// when the last closes, unless it ended), one row per participant with its name, the seconds left, a spinner while
/// it is awaited and a tick once it is back, and a countdown in real time (the game's time stands still).
/// </summary>
public abstract class MatchWaitDialog : DialogWindow
{
    /// <summary>
    /// The name the label gets in AddRow and is looked up by afterwards, so both must use this
    /// constant.
    /// </summary>
    public const string ROW_COUNTDOWN = "CountdownText";

    public RectTransform? participantsText;
    public RectTransform? card;
    public RectTransform? body;
    /// <summary>
    /// Cleared when nobody is awaited any more. Countdown sees it on its next pass, up to a second
    /// later, so the last row's new mark stays visible for a moment.
    /// </summary>
    public bool run = true;

    protected static MultiplayerManager? Mm => MultiplayerManager.instance;

    /// <summary>
    /// Called with true from Show and false from Hide; each subclass sets its own flag on the
    /// manager.
    /// </summary>
    protected abstract void SetShownFlag(bool shown);

    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnGameEnded += Hide;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnGameEnded -= Hide;
    }

    public override void Show()
    {
        // The dialog passes itself as the holder, and Hide passes the same object to release it,
        // so every hold needs its matching Hide.
        Mm?.HoldGame(this);
        SetShownFlag(true);
        base.Show();
        StartStep(Countdown());
        // The in-match quit dialog would be answered for a game that is not going on.
        foreach (var quit in GameManager.dialogManager?.openDialogs.OfType<QuitToMainMenuDialog>().ToArray() ?? []) quit.Hide();
    }

    /// <summary>
    /// Hide can be reached from the countdown, the leave button and the end of the game, but the
    /// hold must be released once. Nothing resets this flag, so one instance serves a single
    /// showing.
    /// </summary>
    private bool hidden;

    public override void Hide()
    {
        if (hidden) return;
        // Set before the release, so that a Hide arriving while the game is being released returns
        // at once.
        hidden = true;
        Mm?.ReleaseGame(this);
        SetShownFlag(false);
        base.Hide();
    }

    /// <summary>
    /// Runs until run is false and must then call Hide itself, because clearing the flag does not
    /// close anything.
    /// </summary>
    protected abstract IEnumerator Countdown();

    protected static WaitForSecondsRealtime Second() => new(1f);

    /// <summary>A row for a participant: the escaped name (with a second line of its own tags), countdown, spinner and tick.</summary>
    protected SceneObject? AddRow(string nickname, string? smallLine = null)
    {
        // There is no list until AddList has run. Callers store the null, and the row helpers
        // below accept it.
        if (participantsText is null) return null;
        var row = NearbyKit.DeviceRow(participantsText.gameObject, nickname);
        if (smallLine != null) SetName(row, nickname, smallLine);
        var countdown = UiKit.Label(row, ROW_COUNTDOWN, "", Theme.BODY, Theme.Secondary, TextAnchor.MiddleRight, bold: true);
        countdown.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(140, 80), new Vector2(-130, 0), new Vector2(1, 0.5f));
        participantsText.gameObject.SetActive(true);
        rowCount++;
        // The body grows with the rows: two rows ask for twice ROW_HEIGHT plus GAP_S, with the
        // hint's height handed over separately.
        if (card != null && body != null) NearbyKit.SizeBody(card, body, rowCount * (NearbyKit.ROW_HEIGHT + Theme.GAP_S), HINT_HEIGHT);
        return row;
    }

    private int rowCount;
    /// <summary>
    /// Matches the 120 by which AddList moves the list down and the 120 in Frame's first height;
    /// the three have to change together.
    /// </summary>
    private const float HINT_HEIGHT = 120;

    protected static void SetName(SceneObject? row, string nickname, string smallLine)
    {
        if (row?.Find(NearbyKit.ROW_NAME)?.GetComponent<Text>() is { } name)
        {
            // Only the nickname is escaped. The small line goes in as markup, so it must be built
            // from the dialog's own text and not from anything a player typed.
            name.text = RichText.Escape(nickname) + smallLine;
            name.wordWrap = true;
        }
    }

    protected static void SetCountdown(SceneObject? row, string text)
    {
        if (row?.Find(ROW_COUNTDOWN)?.GetComponent<Text>() is { } t) t.text = text;
    }

    /// <summary>The participant is back: the tick instead of countdown and spinner.</summary>
    protected static void MarkBack(SceneObject? row)
    {
        row?.Find(ROW_COUNTDOWN)?.SetActive(false);
        row?.Find(NearbyKit.ROW_SPINNER)?.SetActive(false);
        row?.Find(NearbyKit.ROW_SUCCESS)?.SetActive(true);
    }

    protected static void StopWaiting(SceneObject? row)
    {
        // Shows neither spinner nor tick but leaves the countdown label visible, so that a caller
        // can put a last word there, such as "Left".
        row?.Find(NearbyKit.ROW_SPINNER)?.SetActive(false);
        row?.Find(NearbyKit.ROW_SUCCESS)?.SetActive(false);
    }

    protected static DialogFrame Frame(World w, SceneObject? parent, string name, string title, string hint)
    {
        // Starts with room for three rows; AddRow sets the real height as soon as a row is added.
        var f = DialogKit.Frame(w, parent, name, title, 120 + 3 * (NearbyKit.ROW_HEIGHT + Theme.GAP_S), 1000);
        var text = UiKit.Label(f.body.gameObject, "Hint", hint, Theme.SMALL, Theme.MutedOnCard);
        text.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 100), Vector2.Zero, new Vector2(0.5f, 1));
        text.rectTransform.anchorMin = new Vector2(0, 1);
        text.rectTransform.anchorMax = new Vector2(1, 1);
        text.rectTransform.sizeDelta = new Vector2(0, 100);
        return f;
    }

    protected void AddList(DialogFrame f)
    {
        // AddRow needs these to resize the card, so Build calls this before the dialog can be
        // shown.
        card = f.card;
        body = f.body;
        var list = UiKit.Rect(f.body.gameObject, "Participants");
        list.Place(new Vector2(0.5f, 1), new Vector2(NearbyKit.LIST_WIDTH, NearbyKit.ROW_HEIGHT), new Vector2(0, -120), new Vector2(0.5f, 1));
        var column = UiKit.Column(list, Theme.GAP_S, controlWidth: false);
        column.fitContent = true;
        participantsText = list;
    }
}

/// <summary>
/// Another participant has left the game for a while (its window went to the background): the game waits up
/// to 60 seconds for each one away, and lets go of those who stay away longer.
/// </summary>
public sealed class MultiplayerGamePauseDialog : MatchWaitDialog
{
    /// <summary>
    /// In seconds. The hint in Build speaks of a minute, so the text has to follow a change here.
    /// </summary>
    public const int PAUSE_LIMIT = 60;

    /// <summary>
    /// A key means the participant has a row already; the row itself may be null.
    /// </summary>
    public readonly Dictionary<string, SceneObject?> participants = new();
    /// <summary>
    /// Seconds left for each participant. A negative value means it is no longer counted, and the
    /// entry stays.
    /// </summary>
    public readonly Dictionary<string, int> timers = new();

    protected override void SetShownFlag(bool shown)
    {
        if (Mm is { } mm) mm.gamePauseDialogShown = shown;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnGamePauseRequested += HandlePauseRequested;
        MultiplayerManager.OnGameUnpauseRequested += HandleBack;
        MultiplayerManager.OnParticipantDisconnected += HandleLeft;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnGamePauseRequested -= HandlePauseRequested;
        MultiplayerManager.OnGameUnpauseRequested -= HandleBack;
        MultiplayerManager.OnParticipantDisconnected -= HandleLeft;
    }

    public override void Show()
    {
        // The rows and timers must exist before the base method starts the countdown.
        AddRows();
        base.Show();
    }

    /// <summary>"(2 pauses remaining)", "(1 pause remaining)", "(0 pause remaining)".</summary>
    public static string RemainingLine(int remaining) => "<br><size=30>(" + remaining.ToString(CultureInfo.InvariantCulture) + " pause"
        + (remaining >= 2 ? "s" : "") + " remaining</size>)";

    private void AddRows()
    {
        if (Mm is not { } mm) return;
        foreach (var p in mm.connectedParticipants)
        {
            // Skipping those already listed lets this run again for each new request without
            // doubling a row or restarting somebody else's minute.
            if (!p.requestedGamePause || participants.ContainsKey(p.id)) continue;
            participants[p.id] = AddRow(p.nickname, RemainingLine(p.gamePauseRemaining));
            timers[p.id] = PAUSE_LIMIT;
        }
    }

    private void HandlePauseRequested(string participantId)
    {
        // Asked again after coming back within this dialog: a fresh minute.
        if (participants.TryGetValue(participantId, out var old))
        {
            if (old != null) NearbyKit.Remove(old);
            // Without removing the key AddRows would skip this participant, and its timer would
            // not go back to 60.
            participants.Remove(participantId);
        }
        // The last return may have cleared the flag while the closing pass is still to come;
        // setting it again keeps the dialog open for the new request.
        run = true;
        AddRows();
    }

    private void HandleBack(string participantId)
    {
        if (participants.TryGetValue(participantId, out var row)) MarkBack(row);
        // Takes the participant out of the count, as Countdown passes over negative values.
        timers[participantId] = -1;
        // With two participants away, the return of one leaves the request standing and the dialog
        // open.
        if (Mm is { isGamePauseRequested: false }) run = false;
    }

    /// <summary>
    /// Someone who has left is not awaited either, so the same steps end its timer and let the
    /// dialog close if nobody else is away.
    /// </summary>
    private void HandleLeft(string participantId, string name) => HandleBack(participantId);

    protected override IEnumerator Countdown()
    {
        while (true)
        {
            if (!run)
            {
                Hide();
                yield break;
            }
            // Works on a copy of the keys, because the loop writes to the timers and a
            // disconnection can come back through HandleLeft, which writes to them too.
            foreach (var id in timers.Keys.ToList())
            {
                int left = timers[id];
                if (left < 0) continue;
                participants.TryGetValue(id, out var row);
                // The number is shown before it is lowered: the first pass shows 60s, the next
                // 59s, and 0s comes a minute after the start.
                SetCountdown(row, left.ToString(CultureInfo.InvariantCulture) + "s");
                if (left == 0)
                {
                    StopWaiting(row);
                    row?.Find(ROW_COUNTDOWN)?.SetActive(false);
                    // The nickname is asked for before the disconnection below, while the
                    // participant can still be looked up; if it is not found the name stays blank.
                    SetName(row, Mm?.GetParticipant(id)?.nickname ?? "", "<br><size=30>(Disconnected)</size>");
                    Mm?.DisconnectParticipant(id);
                    // Unlike the test in HandleBack, this one also holds when there is no manager,
                    // so the dialog closes on the next pass.
                    if (Mm is not { isGamePauseRequested: true }) run = false;
                }
                // At 0 this stores -1, which keeps the disconnection from being repeated on later
                // passes.
                timers[id] = left - 1;
            }
            yield return Second();
        }
    }

    public void LeaveGame()
    {
        Analytics.LogSelectContent("button", "game_pause_leave_game");
        // Closing first releases the hold on the game before the way back to the main menu begins.
        Hide();
        GameManager.instance?.QuitToMainMenu();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = Frame(w, parent, "MultiplayerGamePauseDialog", "Waiting for players",
            "A player has left the game for a moment. It goes on when they are back, or after a minute without them.");
        var d = f.root.AddComponent<MultiplayerGamePauseDialog>();
        d.ignoreBackPressed = true;
        d.AddList(f);
        DialogKit.AddButton(f, "LeaveGame", "Leave the game", Theme.ButtonStyle.Danger, d.LeaveGame, 400);
        return f.root;
    }
}

/// <summary>
/// Nothing came from another device for a while: the game waits up to 30 seconds for everyone to answer the
/// connection check, and then gives up on those who did not.
/// </summary>
public sealed class MultiplayerConnectionProblemDialog : MatchWaitDialog
{
    /// <summary>
    /// In seconds. The hint in Build names the same 30, so both have to change together.
    /// </summary>
    public const int WAIT_LIMIT = 30;

    /// <summary>
    /// The position of each participant's row in rows.
    /// </summary>
    public readonly Dictionary<string, int> participantMapping = new();
    /// <summary>
    /// The participants still awaited. An answer or a departure removes the entry, and an empty
    /// dictionary ends the wait.
    /// </summary>
    public readonly Dictionary<string, SceneObject?> countdowns = new();
    private readonly List<SceneObject?> rows = new();

    protected override void SetShownFlag(bool shown)
    {
        if (Mm is { } mm) mm.connectionProblemDialogShown = shown;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnParticipantConnectionConfirmed += HandleConfirmed;
        MultiplayerManager.OnParticipantDisconnected += HandleLeft;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnParticipantConnectionConfirmed -= HandleConfirmed;
        MultiplayerManager.OnParticipantDisconnected -= HandleLeft;
    }

    public override void Show()
    {
        if (Mm is { } mm)
            foreach (var p in mm.connectedParticipants)
            {
                // Read before the row is added, so the count is the index the row is about to get.
                participantMapping[p.id] = rows.Count;
                var row = AddRow(p.nickname);
                rows.Add(row);
                if (p.notResponding) countdowns[p.id] = row;
                else MarkBack(row);
            }
        // Covers both a missing manager and everyone having answered already: the first pass of
        // Countdown then closes the dialog. It must come before the base Show, which starts that
        // countdown.
        if (countdowns.Count == 0) run = false;
        base.Show();
    }

    private void HandleConfirmed(string participantId)
    {
        // A second answer, or one from somebody not awaited, finds no entry and changes nothing.
        if (!countdowns.Remove(participantId, out var row)) return;
        MarkBack(row);
        if (countdowns.Count == 0) run = false;
    }

    private void HandleLeft(string participantId, string name)
    {
        if (!countdowns.Remove(participantId, out var row)) return;
        StopWaiting(row);
        // The entry is already out of countdowns, so the next pass does not write a number over
        // this word.
        SetCountdown(row, "Left");
        if (countdowns.Count == 0) run = false;
    }

    protected override IEnumerator Countdown()
    {
        // The loop has no condition of its own. It shows 30s at once and 0s after 30 seconds,
        // gives up there, and closes one pass later.
        for (int value = WAIT_LIMIT; ; value--)
        {
            if (!run || value < 0)
            {
                Hide();
                yield break;
            }
            foreach (var row in countdowns.Values) SetCountdown(row, value.ToString(CultureInfo.InvariantCulture) + "s");
            if (value == 0)
            {
                // Nothing in this dialog sets the flag back after this, so the next pass closes it
                // even if some entries remain.
                run = false;
                GiveUp();
            }
            yield return Second();
        }
    }

    /// <summary>The host lets go of everyone who did not answer; a client can only let go of its host.</summary>
    private void GiveUp()
    {
        if (Mm is not { } mm) return;
        // Under the GooglePlayGames technology every device acts as a host here and lets go of the
        // silent ones itself.
        bool host = mm.role == MultiplayerManager.Role.Server || mm.technology == MultiplayerManager.Technology.GooglePlayGames;
        // Copied first, because a disconnection announced during the loop reaches HandleLeft,
        // which removes entries from countdowns.
        foreach (var id in countdowns.Keys.ToList())
            if (host || mm.GetParticipant(id) is { isHost: true }) mm.DisconnectParticipant(id);
    }

    public void LeaveMatch()
    {
        Analytics.LogSelectContent("button", "connection_problem_leave_match");
        Hide();
        GameManager.instance?.QuitToMainMenu();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = Frame(w, parent, "MultiplayerConnectionProblemDialog", "Connection problem",
            "Waiting for an answer from the other players. Whoever does not answer within 30 seconds is let go.");
        var d = f.root.AddComponent<MultiplayerConnectionProblemDialog>();
        d.ignoreBackPressed = true;
        d.AddList(f);
        DialogKit.AddButton(f, "LeaveMatch", "Leave the match", Theme.ButtonStyle.Danger, d.LeaveMatch, 400);
        return f.root;
    }
}

/// <summary>The match waits for every device to have loaded it.</summary>
public sealed class MultiplayerGameLoadingDialog : DialogWindow
{
    public const string WAITING_FOR_PLAYERS = "Waiting for the other players to open the board.";
    public const string SEATING_COMPUTER = "Your computer opponent is taking its seat.";

    public Text? message;

    /// <summary>A quick match waits for nobody: say what the short wait is for.</summary>
    public void ForComputerOpponent()
    {
        // Replaces the text Build put there, so it has to be called after the dialog is made.
        if (message != null) message.text = SEATING_COMPUTER;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The start of the game is what closes this dialog; it keeps no rows, no time limit and no
        // hold on the game.
        GameController.OnGameStarted += Hide;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameController.OnGameStarted -= Hide;
    }

    /// <summary>A device that never opens the board would keep everyone here: leaving is always possible.</summary>
    public void LeaveMatch()
    {
        Hide();
        GameManager.instance?.QuitToMainMenu();
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "MultiplayerGameLoadingDialog", "Getting the board ready", 190, 900);
        var text = DialogKit.BodyText(f, WAITING_FOR_PLAYERS);
        text.rectTransform.Stretch(0, 80, 0, 0);
        var spinner = UiKit.Label(f.body.gameObject, "SpinnerImage", "", Theme.HEADING, Theme.Secondary, bold: true);
        spinner.gameObject.AddComponent<Spinner>();
        spinner.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 70), Vector2.Zero, new Vector2(0.5f, 0));
        var d = f.root.AddComponent<MultiplayerGameLoadingDialog>();
        // ForComputerOpponent changes the text through this reference and does nothing without it.
        d.message = text;
        d.ignoreBackPressed = true;
        DialogKit.AddButton(f, "LeaveMatch", "Leave the match", Theme.ButtonStyle.Neutral, d.LeaveMatch, 400);
        return f.root;
    }
}

/// <summary>The match's waiting dialogs, made when they are needed.</summary>
public static class InMatchDialogs
{
    public static void RegisterTemplates(World world)
    {
        // The Build methods themselves are registered, not finished dialogs, so each request can
        // get a new instance. The waiting dialogs need that, since one that has been hidden does
        // not release the game a second time.
        world.Templates.Register(DialogManager.MULTIPLAYER_GAME_PAUSE_DIALOG, MultiplayerGamePauseDialog.Build);
        world.Templates.Register(DialogManager.MULTIPLAYER_CONNECTION_PROBLEM_DIALOG, MultiplayerConnectionProblemDialog.Build);
        world.Templates.Register(DialogManager.MULTIPLAYER_GAME_LOADING_DIALOG, MultiplayerGameLoadingDialog.Build);
    }
}
