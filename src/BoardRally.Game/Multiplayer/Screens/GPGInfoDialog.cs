using System.Collections;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>
/// The quick match's search: a clock counts the seconds while a computer opponent is chosen, then the opponent
/// is listed (marked as a computer), confirmed, and the set-up screen opens. Hiding the dialog stops it.
/// </summary>
public sealed class GPGInfoDialog : DialogWindow
{
    public const string PREPARING = "Preparing the quick match...";
    public const string SEARCHING = "Choosing a computer opponent...";
    public const string CONNECTING = "Seating your computer opponent...";
    /// <summary>After the name in the opponent's row: who plays that seat.</summary>
    public const string COMPUTER_MARK = " <size=28><color=#7A7268>(computer)</color></size>";

    public const float CONFIRM_MIN = 0.3f;
    public const float CONFIRM_MAX = 0.5f;
    public const float SETUP_DELAY = 1.5f;

    public Menu? mainMenu;
    public Text? title;
    public Text? elapsedTime;
    public SceneObject? spinnerImage;
    public RectTransform? connectedParticipantsText;
    public bool runElapsedTime;

    /// <summary>Seconds until the opponent is chosen (drawn when the search starts; −1 never).</summary>
    public int waitingTime = -1;

    /// <summary>Seconds the clock has counted.</summary>
    public int elapsedSeconds;

    /// <summary>The listed participants: the name each row shows, and the row.</summary>
    public readonly List<(string name, SceneObject row)> entries = new();

    private static MultiplayerManager? Mm => MultiplayerManager.instance;

    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnParticipantConnected += HandleParticipantConnected;
        MultiplayerManager.OnParticipantDisconnected += HandleParticipantDisconnected;
        MultiplayerManager.OnParticipantAppVersionReceived += HandleParticipantAppVersionReceived;
        MultiplayerManager.OnMatchStarted += Hide;
        MultiplayerManager.OnGameEnded += Hide;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnParticipantConnected -= HandleParticipantConnected;
        MultiplayerManager.OnParticipantDisconnected -= HandleParticipantDisconnected;
        MultiplayerManager.OnParticipantAppVersionReceived -= HandleParticipantAppVersionReceived;
        MultiplayerManager.OnMatchStarted -= Hide;
        MultiplayerManager.OnGameEnded -= Hide;
    }

    public override void Show()
    {
        if (title != null) title.text = PREPARING;
        elapsedTime?.gameObject.SetActive(false);
        spinnerImage?.SetActive(true);
        ClearEntries();
        connectedParticipantsText?.gameObject.SetActive(false);
        base.Show();
        Analytics.SetCurrentScreen(gameObject.Name, GetType().Name);
    }

    public override void Hide()
    {
        runElapsedTime = false;
        base.Hide();
    }

    /// <summary>
    /// Stops the search and leaves the match being formed. The player is back on the quick-match screen the
    /// search ran over, where the stake can be chosen before the next search (Back leads on to the main screen).
    /// </summary>
    public void Cancel()
    {
        Hide();
        Mm?.LeaveMatch();
        if (GameManager.instance is { simulation: true } gm)
        {
            GameManager.RestoreBoardAfterQuickMatch();
            gm.simulation = false;
        }
    }

    protected override bool WantsUpdate => true;

    // The back key cancels the search (the menu leaves dialogs that ignore it alone).
    protected override void Update()
    {
        if (!World.Input.backKeyDown || GameManager.dialogManager?.activeDialog != this) return;
        World.Input.ConsumeBackKey();
        Cancel();
    }

    /// <summary>Starts the search: the clock runs until the waiting time drawn now has passed.</summary>
    public void HandleRoomStarted()
    {
        if (title != null) title.text = SEARCHING;
        elapsedTime?.gameObject.SetActive(true);
        runElapsedTime = true;
        elapsedSeconds = 0;
        // A device that hosts has no opponent to wait for.
        waitingTime = Mm?.role == MultiplayerManager.Role.Server ? -1 : InventedOpponent.WaitingTime(World.Random);
        World.Log.Info("quick match: the opponent comes after " + waitingTime + " s");
        StopAllSteps();
        StartStep(Search());
    }

    // The first tick comes at once, so the opponent arrives waitingTime − 1 seconds after the start.
    private IEnumerator Search()
    {
        while (true)
        {
            if (!runElapsedTime) yield break;
            elapsedSeconds++;
            if (elapsedTime != null) elapsedTime.text = TimeUtil.ToTimerText(elapsedSeconds, false, false);
            if (waitingTime > 0 && elapsedSeconds >= waitingTime) break;
            yield return new WaitForSeconds(1f);
        }
        var opponent = CreateOpponent();
        if (opponent is null) yield break;
        yield return new WaitForSeconds(World.Random.Range(CONFIRM_MIN, CONFIRM_MAX));
        MarkConfirmed(opponent.nickname);
        yield return new WaitForSeconds(SETUP_DELAY);
        mainMenu?.ShowMultiplayerGameSetupScreen();
        Hide();
    }

    /// <summary>
    /// The quick match begins: this computer's participant and the computer opponent, seated on the Ludo board,
    /// with coins for the stake chosen. The manager is told it is a simulated match, so nothing is ever sent.
    /// </summary>
    private MultiplayerParticipant? CreateOpponent()
    {
        var mm = Mm;
        var gm = GameManager.instance;
        if (mm is null || gm is null) return null;
        gm.simulation = true;
        // The quick match is played on the Ludo board; seats and colours are read for it.
        if (GameManager.gameSettings is { } settings) settings.boardType = GameSettings.BOARD_TYPE_LUDO;
        mm.state = MultiplayerManager.State.InMatch;
        mm.CreateMyParticipant(InventedOpponent.LOCAL_PARTICIPANT_ID, InventedOpponent.LOCAL_NICKNAME);
        var me = mm.myParticipant;
        if (me is null) return null;
        var nickname = InventedOpponent.Nickname(World.Random);
        mm.HandleParticipantConnected(InventedOpponent.PARTICIPANT_ID, nickname);
        var opponent = mm.GetParticipant(InventedOpponent.PARTICIPANT_ID);
        if (opponent is null) return null;
        int stakeIndex = Math.Clamp(gm.selectedGamePrice, 0, GameManager.gamePrices.Length - 1);
        InventedOpponent.Fill(opponent, World.Random, me.defaultPlayerId, GameManager.gamePrices[stakeIndex]);
        return opponent;
    }

    // --- the participants' rows ---

    /// <summary>A participant joined: the list shows it, and the title says it is being seated.</summary>
    public void HandleParticipantConnected(string participantId, string participantName)
    {
        if (title != null) title.text = CONNECTING;
        spinnerImage?.SetActive(false);
        connectedParticipantsText?.gameObject.SetActive(true);
        if (connectedParticipantsText is null) return;
        var row = NearbyKit.DeviceRow(connectedParticipantsText.gameObject, participantName);
        // Every participant of a quick match is the computer.
        if (row.Find(NearbyKit.ROW_NAME)?.GetComponent<Text>() is { } name) name.text = RichText.Escape(participantName) + COMPUTER_MARK;
        entries.Add((participantName, row));
    }

    public void HandleParticipantDisconnected(string participantId, string participantName)
    {
        int i = entries.FindIndex(e => e.name == participantName);
        if (i < 0) return;
        NearbyKit.Remove(entries[i].row);
        entries.RemoveAt(i);
    }

    /// <summary>A participant's version: confirmed when it is this one's; once every version is known the match starts.</summary>
    public void HandleParticipantAppVersionReceived(string participantId)
    {
        var mm = Mm;
        var p = mm?.GetParticipant(participantId);
        if (mm is null || p is null) return;
        if (p.appVersion == MultiplayerMessage.ParticipantMessage.runningAppVersion) MarkConfirmed(p.nickname);
        else if (string.IsNullOrEmpty(GameManager.instance?.gameUpdateNewerVersion)) MarkDifferent(p.nickname);
        else
        {
            MarkDifferent(NearbyKit.YOU);
            MarkConfirmed(p.nickname);
        }
        if (mm.allParticipantsHaveAppVersionFilled) StartStep(StartMatchAfter(SETUP_DELAY));
    }

    private static IEnumerator StartMatchAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Mm?.StartMatch();
    }

    public void MarkConfirmed(string name)
    {
        foreach (var (n, row) in entries)
            if (n == name)
            {
                NearbyKit.Mark(row, warning: false);
                return;
            }
    }

    private void MarkDifferent(string name)
    {
        foreach (var (n, row) in entries)
            if (n == name)
            {
                NearbyKit.Mark(row, warning: true);
                return;
            }
    }

    private void ClearEntries()
    {
        foreach (var (_, row) in entries) NearbyKit.Remove(row);
        entries.Clear();
    }

    public static GPGInfoDialog Build(World w, Menu? menu)
    {
        var f = DialogKit.Frame(w, null, "GPGInfoDialog", "Quick match against a computer", 320, 1000);
        var d = f.root.AddComponent<GPGInfoDialog>();
        d.mainMenu = menu;
        d.ignoreBackPressed = true;
        var title = UiKit.Label(f.body.gameObject, "Status", PREPARING, Theme.BODY, Theme.TextOnCard, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 70), Vector2.Zero, new Vector2(0.5f, 1));
        title.rectTransform.anchorMin = new Vector2(0, 1);
        title.rectTransform.anchorMax = new Vector2(1, 1);
        title.rectTransform.sizeDelta = new Vector2(0, 70);
        title.bestFit = true;
        title.minFontSize = Theme.CAPTION;
        title.wordWrap = false;
        d.title = title;
        var elapsed = UiKit.Label(f.body.gameObject, "ElapsedTime", "0:01", Theme.HEADING, Theme.Secondary, bold: true);
        elapsed.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 70), new Vector2(0, -135), new Vector2(0.5f, 1));
        d.elapsedTime = elapsed;
        var spinner = UiKit.Label(f.body.gameObject, "SpinnerImage", "", Theme.HEADING, Theme.Secondary, bold: true);
        spinner.gameObject.AddComponent<Spinner>();
        spinner.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 90), new Vector2(0, 5), new Vector2(0.5f, 0));
        d.spinnerImage = spinner.gameObject;
        var list = UiKit.Rect(f.body.gameObject, "ConnectedParticipants");
        list.Place(new Vector2(0.5f, 0), new Vector2(NearbyKit.LIST_WIDTH, NearbyKit.ROW_HEIGHT), new Vector2(0, 0), new Vector2(0.5f, 0));
        var column = UiKit.Column(list, Theme.GAP_S, controlWidth: false);
        column.fitContent = true;
        d.connectedParticipantsText = list;
        var note = UiKit.Label(f.body.gameObject, "Note", "The computer plays your opponent's seat. Nothing goes over the internet.",
            Theme.CAPTION, Theme.MutedOnCard);
        note.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 50), new Vector2(0, -75), new Vector2(0.5f, 1));
        note.rectTransform.anchorMin = new Vector2(0, 1);
        note.rectTransform.anchorMax = new Vector2(1, 1);
        note.rectTransform.sizeDelta = new Vector2(0, 50);
        note.bestFit = true;
        note.minFontSize = 18;
        DialogKit.AddButton(f, "Cancel", "Cancel", Theme.ButtonStyle.Neutral, d.Cancel);
        return d;
    }
}

/// <summary>An invitation to an online match. Nothing on this computer receives invitations, so nothing opens it.</summary>
public sealed class GPGInvitationDialog : DialogWindow
{
    public Text? message;

    public void SetName(string name)
    {
        if (message != null) message.text = "Invitation received from <b>" + RichText.Escape(name) + "</b>";
    }

    public void Accept() => Hide();

    public void Decline() => Hide();

    public static GPGInvitationDialog Build(World w)
    {
        var f = DialogKit.Frame(w, null, "GPGInvitationDialog", "Invitation", 120, 900);
        var d = f.root.AddComponent<GPGInvitationDialog>();
        d.message = DialogKit.BodyText(f, "");
        DialogKit.AddButton(f, "Decline", "Decline", Theme.ButtonStyle.Neutral, d.Decline);
        DialogKit.AddButton(f, "Accept", "Accept", Theme.ButtonStyle.Primary, d.Accept);
        return d;
    }
}
