/*
 * Holds the shared base classes for playing with nearby devices: a screen with host and join
 * buttons, the host's and the client's waiting rooms, and the dialog that searches for hosts.
 * Subclasses supply the link itself through the abstract members, while these classes keep the
 * rows, buttons and titles in step with it. A joining device goes from the scan dialog through
 * ConnectToDevice and ConnectTo to OnConnectedToHost, which hands over to the client dialog. A
 * hosting device collects rows from the participant events until StartGame or CancelHost ends the
 * wait. MultiplayerManager's static events drive most of this, so each class subscribes in
 * OnEnable and removes the same handlers in OnDisable.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>
/// The parts both families of nearby screens share; each family's classes add what its link does differently.
/// </summary>
public abstract class NearbyMultiplayerScreen : MenuScreen
{
    public Menu? mainMenu;
    public Text? scopeText;
    public RectTransform? title;
    public RectTransform? buttons;

    /// <summary>
    /// Read afresh at each use and may be null, so callers test it or use a null-conditional call.
    /// </summary>
    protected static MultiplayerManager? Mm => MultiplayerManager.instance;
    protected abstract MultiplayerManager.Technology technology { get; }
    public abstract NearbyClientDialog? client { get; }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The event is static and would keep calling this screen after it is disabled, so
        // OnDisable must remove exactly this handler.
        MultiplayerManager.OnMatchStarted += HandleMatchStarted;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnMatchStarted -= HandleMatchStarted;
    }

    private void HandleMatchStarted() => mainMenu?.ShowMultiplayerGameSetupScreen();

    public override void Show()
    {
        var mm = Mm;
        var gm = GameManager.instance;
        // This path returns before base.Show, so the call quits to the main menu and does not open
        // the screen.
        if (mm?.myParticipant != null)
        {
            // A match that was never finished: it is closed first.
            gm?.QuitToMainMenu();
            return;
        }
        if (gm != null)
        {
            gm.gameType = GameManager.GameType.Multiplayer;
            gm.gameState = GameManager.GameState.Menu;
        }
        // The manager takes the link type of the screen being shown, so it has to be set before
        // the player can press host or join.
        if (mm != null) mm.technology = technology;
        if (scopeText != null) scopeText.text = NearbyKit.ScopeLine;
        Layout();
        base.Show();
    }

    /// <summary>Hosting and joining both need the coins of the cheapest stake.</summary>
    protected static bool HasCoinsToPlay()
    {
        // A missing GameManager counts as 0 coins. Having exactly the lowest price is enough. A
        // false result has already opened the dialog that explains it, so callers only need to
        // stop.
        if ((GameManager.instance?.coins ?? 0) >= GameManager.gamePrices[0]) return true;
        NotEnoughCoinsDialog.Open();
        return false;
    }

    public void ShowClientDialog(string hostId, string hostName)
    {
        if (client is null) return;
        // The client dialog's Show empties its rows, so the host is set after the dialog is shown.
        // In the other order the reset would wipe the host's row again.
        GameManager.dialogManager?.ShowDialog(client);
        client.SetHost(hostId, hostName);
    }

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        title?.Place(new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, ScreenKit.TITLE_Y), new Vector2(0.5f, 0.5f));
        scopeText?.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(portrait ? 960 : 1300, 120), new Vector2(0, ScreenKit.TITLE_Y - 120), new Vector2(0.5f, 0.5f));
        // The area is made to fit two buttons of 560 by 170: in portrait the height is two buttons
        // plus one gap, in landscape the width is. Changing the size in BigButton means changing
        // these numbers too.
        buttons?.Place(new Vector2(0.5f, 0.5f), portrait ? new Vector2(640, 2 * 170 + Theme.GAP) : new Vector2(2 * 560 + Theme.GAP_L, 170),
            portrait ? new Vector2(0, -80) : new Vector2(0, -60));
        // Row and column groups sit on the same object, so exactly one may be enabled, or both
        // would try to place the same buttons.
        if (buttons?.GetComponent<HorizontalLayoutGroup>() is { } row) row.Enabled = !portrait;
        if (buttons?.GetComponent<VerticalLayoutGroup>() is { } column) column.Enabled = portrait;
    }

    /// <summary>The frame of both families' screens: title, the reach of the link, and the host and join buttons.</summary>
    protected static T BuildScreen<T>(SceneObject parent, Menu menu, string name, string titleText, string hostHint, string joinHint)
        where T : NearbyMultiplayerScreen, new()
    {
        var root = ScreenKit.Root(parent, name);
        var s = root.AddComponent<T>();
        s.mainMenu = menu;
        ScreenKit.BackButton(root, menu.Back);
        s.title = ScreenKit.Title(root, titleText).rectTransform;
        var scope = UiKit.Label(root, "Scope", "", Theme.SMALL, Theme.MutedOnDark);
        scope.lineSpacing = 1.1f;
        s.scopeText = scope;

        var buttons = UiKit.Rect(root, "Buttons");
        // Side by side in landscape, one under the other in portrait (Layout switches the two).
        UiKit.Row(buttons, Theme.GAP_L, controlHeight: false);
        // Starts disabled so that it does not compete with the row group before the first Layout
        // call picks one by orientation.
        UiKit.Column(buttons, Theme.GAP, controlWidth: false).Enabled = false;
        s.buttons = buttons;
        var host = BigButton(buttons.gameObject, "HostButton", "Host a game", hostHint, Theme.ButtonStyle.Primary);
        host.onClick.AddListener(s.OnHostClicked);
        host.gameObject.AddComponent<DefaultFocus>();
        var join = BigButton(buttons.gameObject, "JoinButton", "Join a game", joinHint, Theme.ButtonStyle.Secondary);
        join.onClick.AddListener(s.OnJoinClicked);
        return s;
    }

    private static Button BigButton(SceneObject parent, string name, string label, string hint, Theme.ButtonStyle style)
    {
        var b = UiKit.Button(parent, name, label, new Vector2(560, 170), style, Theme.HEADING);
        var (_, fore) = Theme.Colors(style);
        // Label and hint share one text, with the hint on a second line in a smaller size. Word
        // wrap is turned on below so that a long hint breaks inside the button.
        UiKit.SetLabel(b, label + "<br><size=28>" + hint + "</size>");
        if (b.gameObject.Find("Text")?.GetComponent<Text>() is { } t)
        {
            t.color = fore;
            t.wordWrap = true;
        }
        return b;
    }

    protected abstract void OnHostClicked();
    protected abstract void OnJoinClicked();
}

/// <summary>A dialog listing the devices of the match being formed, with the version check's marks.</summary>
public abstract class DeviceListDialog : DialogWindow
{
    public RectTransform? connectedDevices;
    public RectTransform? card;
    public RectTransform? body;
    public Text? title;
    public Text? hint;
    /// <summary>Participant id → its row.</summary>
    protected readonly Dictionary<string, SceneObject> rows = new();
    /// <summary>
    /// Keyed by the row, not by the participant id, so that a row can still be found by device name
    /// when its id is no longer known. An entry must be removed together with its row.
    /// </summary>
    private readonly Dictionary<SceneObject, string> deviceNames = new();

    protected static MultiplayerManager? Mm => MultiplayerManager.instance;
    protected abstract string errorCategory { get; }

    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnParticipantConnected += HandleParticipantConnected;
        MultiplayerManager.OnParticipantDisconnected += HandleParticipantDisconnected;
        MultiplayerManager.OnParticipantAppVersionReceived += OnParticipantAppVersionReceived;
        MultiplayerManager.OnMatchStarted += Hide;
        MultiplayerManager.OnParticipantNicknameChanged += HandleNicknameChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnParticipantNicknameChanged -= HandleNicknameChanged;
        MultiplayerManager.OnParticipantConnected -= HandleParticipantConnected;
        MultiplayerManager.OnParticipantDisconnected -= HandleParticipantDisconnected;
        MultiplayerManager.OnParticipantAppVersionReceived -= OnParticipantAppVersionReceived;
        MultiplayerManager.OnMatchStarted -= Hide;
    }

    /// <summary>The row of the local device, the list's first, which stays through every reset.</summary>
    public SceneObject? youRow => connectedDevices is { } c && c.gameObject.ChildCount > 0 ? c.gameObject.GetChild(0) : null;

    /// <summary>
    /// Counts the local device too, so 1 means that nobody else is listed, and 0 that the list has
    /// not been built.
    /// </summary>
    public int rowCount => connectedDevices?.gameObject.ChildCount ?? 0;

    protected void ResetRows()
    {
        if (connectedDevices is null) return;
        // Runs from the last child down so that a removal does not shift the rows still to be
        // visited. It stops at 1 because child 0 is the local device's row.
        for (int i = connectedDevices.gameObject.ChildCount - 1; i >= 1; i--) NearbyKit.Remove(connectedDevices.gameObject.GetChild(i));
        rows.Clear();
        deviceNames.Clear();
        // The local row survives the reset, so the marks an earlier version check left on it have
        // to be hidden by hand.
        if (youRow is { } you)
        {
            you.Find(NearbyKit.ROW_SPINNER)?.SetActive(false);
            you.Find(NearbyKit.ROW_SUCCESS)?.SetActive(false);
            you.Find(NearbyKit.ROW_WARNING)?.SetActive(false);
            you.Find(NearbyKit.ROW_APP_VERSION)?.SetActive(false);
        }
    }

    protected virtual void HandleParticipantConnected(string participantId, string deviceName) => AddRow(participantId, deviceName);

    public void AddRow(string participantId, string deviceName)
    {
        // A participant can be reported more than once, for example by SetHost and by the
        // connected event. The first call makes the row and later ones with the same id do
        // nothing.
        if (connectedDevices is null || rows.ContainsKey(participantId)) return;
        var row = NearbyKit.DeviceRow(connectedDevices.gameObject, deviceName);
        // The row is registered before the two handlers below are called, because both look it up
        // here and return without effect if it is missing.
        rows[participantId] = row;
        deviceNames[row] = deviceName;
        var p = Mm?.GetParticipant(participantId);
        // The row stays even when the manager does not know the participant. It then shows the
        // plain device name and no version mark.
        if (p is null) Analytics.LogError(errorCategory, "add_device_participant_is_null");
        else
        {
            HandleNicknameChanged(participantId, deviceName, p.nickname);
            // The version may have arrived before the row existed, and the event handler drops it
            // in that case. Running the check again here makes up for that.
            if (p.appVersion.Length > 0) OnParticipantAppVersionReceived(participantId);
        }
    }

    // Once a player's name is known, it leads the row; the device's name stays beside it.
    private void HandleNicknameChanged(string participantId, string oldNickname, string nickname)
    {
        if (!rows.TryGetValue(participantId, out var row) || row.Find(NearbyKit.ROW_NAME)?.GetComponent<Text>() is not { } text) return;
        var device = deviceNames.GetValueOrDefault(row, "");
        // With device "Tablet", the nickname "Ana" gives "Ana" followed by a smaller "Tablet". An
        // empty nickname, or one equal to "Tablet", gives the device name once and not twice.
        text.text = nickname == device || nickname.Length == 0 ? device
            : RichText.Escape(nickname) + "<size=28><color=#7A7268>   " + RichText.Escape(device) + "</color></size>";
    }

    protected virtual void HandleParticipantDisconnected(string participantId, string deviceName)
    {
        if (!rows.Remove(participantId, out var row))
        {
            // Not known by id (a row added before the id changed): the first row with that name goes.
            for (int i = 1; i < rowCount; i++)
            {
                // The null-forgiving access holds because rowCount is 0 without a list, so the
                // loop body is not reached. Starting at 1 keeps the local device's row from being
                // taken, even if the names are equal.
                var candidate = connectedDevices!.gameObject.GetChild(i);
                if (deviceNames.GetValueOrDefault(candidate) != deviceName) continue;
                row = candidate;
                // The old id has to go as well, or AddRow would later ignore a participant with
                // that id. The loop ends right after the removal, so the dictionary is not walked
                // on once it has changed.
                foreach (var (id, r) in rows)
                    if (r == candidate) { rows.Remove(id); break; }
                break;
            }
        }
        // Neither the id nor the name matched, so there is nothing to take off the list.
        if (row == null) return;
        deviceNames.Remove(row);
        NearbyKit.Remove(row);
    }

    /// <summary>
    /// The version check of one participant: the same version marks its row as fine; a different one marks the
    /// device that is behind, which is this one ("You") when a newer version is known here.
    /// </summary>
    public void OnParticipantAppVersionReceived(string participantId)
    {
        var p = Mm?.GetParticipant(participantId);
        if (p is null)
        {
            Analytics.LogError(errorCategory, "on_participant_app_version_received_participant_is_null");
            return;
        }
        if (!rows.TryGetValue(participantId, out var row)) return;
        if (p.appVersion == ParticipantMessage.runningAppVersion) NearbyKit.Mark(row, warning: false);
        else if (string.IsNullOrEmpty(GameManager.instance?.gameUpdateNewerVersion)) NearbyKit.Mark(row, warning: true);
        else
        {
            // The blame moves to this device, so the other row is marked as fine although the
            // versions differ. The local warning stays when a later participant matches, since
            // that only marks the participant's own row; ResetRows hides it.
            if (youRow is { } you) NearbyKit.Mark(you, warning: true);
            NearbyKit.Mark(row, warning: false);
        }
    }

    protected void ReportScreen() => Analytics.SetCurrentScreen(gameObject.Name, GetType().Name);

    /// <summary>What the back key does here: leaving the match being formed, not only closing the dialog.</summary>
    protected abstract void OnBack();

    protected override bool WantsUpdate => true;

    // The dialog answers the back key itself (the menu leaves dialogs that ignore it alone).
    protected override void Update()
    {
        // Only the active dialog answers, so a dialog opened on top of this one gets the key
        // first. The press is consumed before OnBack so that nothing else reacts to it after this
        // dialog has closed.
        if (!World.Input.backKeyDown || GameManager.dialogManager?.activeDialog != this) return;
        World.Input.ConsumeBackKey();
        OnBack();
    }

    /// <summary>Builds the list dialog with its "You" row.</summary>
    protected static T Build<T>(World w, string name, string titleText) where T : DeviceListDialog, new()
    {
        var (f, hint, list) = NearbyKit.ListFrame(w, null, name, titleText);
        var d = f.root.AddComponent<T>();
        d.ignoreBackPressed = true;
        d.title = f.title;
        d.hint = hint;
        d.card = f.card;
        d.body = f.body;
        d.connectedDevices = list.content;
        // Must be the first row added: youRow, ResetRows and the search by name all rely on the
        // local device being child 0. Its spinner is hidden because there is nothing to wait for
        // on this device.
        var you = NearbyKit.DeviceRow(list.content!.gameObject, NearbyKit.YOU);
        you.Find(NearbyKit.ROW_SPINNER)?.SetActive(false);
        return d;
    }

    /// <summary>
    /// Rebuilds the frame from the stored fields so that BuildHost and BuildClient can add buttons
    /// after Build has returned only the dialog. It needs a dialog made by Build, with a "Buttons"
    /// child in its card.
    /// </summary>
    internal DialogFrame FrameOf() => new()
    {
        root = gameObject, card = card!, title = title!, body = body!,
        buttons = card!.gameObject.Find("Buttons")!.GetComponent<RectTransform>()!,
    };
}

/// <summary>The host's waiting room: devices come in, the host starts or cancels.</summary>
public abstract class NearbyHostDialog : DeviceListDialog
{
    public Button? startButton;

    protected override void HandleParticipantConnected(string participantId, string deviceName)
    {
        if (startButton != null) startButton.interactable = true;
        base.HandleParticipantConnected(participantId, deviceName);
    }

    protected override void HandleParticipantDisconnected(string participantId, string deviceName)
    {
        base.HandleParticipantDisconnected(participantId, deviceName);
        // One device leaving is not enough to block the start. The button goes off only when the
        // manager is missing or no longer reports a connection, which is the same condition
        // StartGame tests.
        if (startButton != null && Mm is not { isConnected: true }) startButton.interactable = false;
    }

    public override void Show()
    {
        // Each opening begins with an empty list and Start disabled; the first participant to
        // connect enables it.
        ResetRows();
        if (startButton != null) startButton.interactable = false;
        Layout();
        base.Show();
    }

    /// <summary>
    /// Called by StartGame before the start message goes out. After it, no further device should be
    /// able to join.
    /// </summary>
    protected abstract void StopAccepting();
    /// <summary>
    /// Called at the end of a cancelled wait, after the match has been left, and also when there is
    /// no manager.
    /// </summary>
    protected abstract void RenewLink();
    protected override void OnBack() => CancelHost();

    /// <summary>No more devices come in; everybody moves on to the set-up screen.</summary>
    public void StartGame()
    {
        var mm = Mm;
        // Tested again although the button is normally disabled without a connection, as this
        // method is public and the link can change.
        if (mm is not { isConnected: true }) return;
        Hide();
        // Closing the door comes before the message, so a device cannot slip in after the message
        // was sent and miss the start. The others are told before the match starts here.
        StopAccepting();
        mm.SendMessageToAll(new Message(MESSAGE_TYPE_HOST_STARTS_MATCH));
        mm.StartMatch();
    }

    public void CancelHost()
    {
        var mm = Mm;
        if (mm != null)
        {
            // The goodbye has to be sent while the connection still exists, so it comes before
            // LeaveMatch. With nobody connected it is skipped, but the match is still left.
            if (mm.isConnected) mm.SendMessageToAll(new Message(MESSAGE_TYPE_BYE));
            mm.LeaveMatch();
        }
        RenewLink();
        Hide();
    }

    protected static T BuildHost<T>(World w, string name, string titleText) where T : NearbyHostDialog, new()
    {
        var d = Build<T>(w, name, titleText);
        var f = d.FrameOf();
        DialogKit.AddButton(f, "Cancel", "Cancel", Theme.ButtonStyle.Neutral, d.CancelHost);
        // Kept in a field because Show and the connect and disconnect handlers switch it on and
        // off.
        d.startButton = DialogKit.AddButton(f, "Start", "Start", Theme.ButtonStyle.Primary, d.StartGame);
        return d;
    }
}

/// <summary>A joined device waits here for the host to start.</summary>
public abstract class NearbyClientDialog : DeviceListDialog
{
    protected override void OnEnable()
    {
        base.OnEnable();
        // The base class already hides the dialog when the match starts. This also closes it when
        // the game ends while the player is still waiting.
        MultiplayerManager.OnGameEnded += Hide;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnGameEnded -= Hide;
    }

    public override void Show()
    {
        ResetRows();
        if (hint != null) hint.text = "The host starts the game when everybody is in.";
        Layout();
        base.Show();
        ReportScreen();
    }

    /// <summary>
    /// Call it after Show, which clears the rows. If the connected event has already added the host
    /// under the same id, no second row appears.
    /// </summary>
    public void SetHost(string hostId, string hostName) => AddRow(hostId, hostName);

    protected override void OnBack() => Cancel();

    protected abstract void RenewLink();

    public void Cancel()
    {
        var mm = Mm;
        if (mm != null)
        {
            // As on the host's side, the goodbye must go out before LeaveMatch gives up the
            // connection.
            if (mm.isConnected) mm.SendMessageToAll(new Message(MESSAGE_TYPE_BYE));
            mm.LeaveMatch();
        }
        RenewLink();
        Hide();
    }

    public override void Layout()
    {
        if (card != null && body != null) NearbyKit.SizeBody(card, body, UiKit.IsPortrait(World) ? 500 : 400);
    }

    protected static T BuildClient<T>(World w, string name) where T : NearbyClientDialog, new()
    {
        var d = Build<T>(w, name, "Waiting for the host...");
        DialogKit.AddButton(d.FrameOf(), "Cancel", "Leave", Theme.ButtonStyle.Neutral, d.Cancel);
        return d;
    }
}

/// <summary>Looks for hosts and connects to the one pressed.</summary>
public abstract class NearbyScanDialog : DialogWindow
{
    public Text? title;
    public Text? hint;
    public Button? scanButton;
    public Text? spinnerImage;
    public RectTransform? foundDevices;
    public RectTransform? card;
    public RectTransform? body;
    /// <summary>
    /// Doubles as the lock for connecting: while it is set, further presses are ignored. It is
    /// released on success, on failure and when a new search starts.
    /// </summary>
    public Button? mLastDeviceButtonClicked;

    protected static MultiplayerManager? Mm => MultiplayerManager.instance;
    protected abstract string idleTitle { get; }
    protected abstract void Discover();
    protected abstract void StopDiscovery();
    /// <summary>
    /// Null means that the device can no longer be reached, which ConnectToDevice reports with a
    /// toast.
    /// </summary>
    protected abstract string? FoundAddress(int index);
    protected abstract void ConnectTo(string address);
    /// <summary>
    /// Decides whether OnScanEnd reports an empty result. A subclass that shows devices in further
    /// lists overrides it to count those too.
    /// </summary>
    protected virtual int listedCount => foundDevices?.gameObject.ChildCount ?? 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnConnectedToHost += OnConnectedToHost;
        MultiplayerManager.OnConnectToHostFailed += OnConnectToHostFailed;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnConnectedToHost -= OnConnectedToHost;
        MultiplayerManager.OnConnectToHostFailed -= OnConnectToHostFailed;
    }

    public override void Show()
    {
        if (title != null) title.text = idleTitle;
        if (hint != null) hint.text = "Press a game to join it.";
        Clear(foundDevices);
        if (scanButton != null) scanButton.interactable = true;
        // Hidden before Layout, which reads the spinner's active state to choose the sizes.
        // Discover comes after base.Show, so the search reports to a dialog that is already open.
        spinnerImage?.gameObject.SetActive(false);
        Layout();
        base.Show();
        Discover();
        Analytics.SetCurrentScreen(gameObject.Name, GetType().Name);
    }

    protected static void Clear(RectTransform? list)
    {
        if (list is null) return;
        for (int i = list.gameObject.ChildCount - 1; i >= 0; i--) NearbyKit.Remove(list.gameObject.GetChild(i));
        // An empty list stays inactive until AddDevice switches it on again with its first entry.
        list.gameObject.SetActive(false);
    }

    protected internal void OnScanStart()
    {
        // The buttons of the last search are about to be removed, so the reference to a pressed
        // one is dropped, which also allows a new connection.
        mLastDeviceButtonClicked = null;
        spinnerImage?.gameObject.SetActive(true);
        Clear(foundDevices);
        if (title != null) title.text = "Searching...";
        // Prevents a second search from being started while this one runs; OnScanEnd enables the
        // button again.
        if (scanButton != null) scanButton.interactable = false;
        Layout();
    }

    protected internal void OnScanEnd()
    {
        if (title != null) title.text = listedCount > 0 ? idleTitle : "No device found";
        // The hint changes only when nothing was found. Otherwise the text about pressing a game
        // still applies.
        if (hint != null && listedCount == 0) hint.text = "Is the other game waiting for players? Search again when it is.";
        if (scanButton != null) scanButton.interactable = true;
        spinnerImage?.gameObject.SetActive(false);
        Layout();
    }

    /// <summary>
    /// The address is looked up when the button is pressed, not when the device is found, so the
    /// press sees whether the device is still available.
    /// </summary>
    protected internal void OnDeviceFound(string deviceName, int index) => AddDevice(foundDevices, deviceName, index, () => FoundAddress(index));

    protected void AddDevice(RectTransform? list, string deviceName, int index, Func<string?> address)
    {
        if (list is null) return;
        list.gameObject.SetActive(true);
        // Declared before the call because the press handler needs the button that the call
        // returns. The lambda captures the variable, which is filled by the time a player can
        // press.
        Button? button = null;
        button = NearbyKit.DeviceButton(list.gameObject, index.ToString(System.Globalization.CultureInfo.InvariantCulture), deviceName, () => ConnectToDevice(button!, address()));
        Layout();
    }

    internal void ConnectToDevice(Button button, string? address)
    {
        if (mLastDeviceButtonClicked != null) return; // one connection at a time
        if (address is null)
        {
            // The lock has not been taken yet at this point, so after the useless entry is removed
            // the other devices can be pressed straight away.
            GameManager.toast?.Show("Device not available", ToastManager.DURATION_SHORT);
            NearbyKit.Remove(button.gameObject);
            return;
        }
        mLastDeviceButtonClicked = button;
        NearbyKit.SetConnecting(button, true);
        var mm = Mm;
        // The role is set before ConnectTo, so it is already in place when the link reports its
        // result.
        if (mm != null) mm.role = MultiplayerManager.Role.Client;
        ConnectTo(address);
    }

    protected abstract void OpenClientDialog(string hostId, string hostName);

    private void OnConnectedToHost(string hostId, string hostName)
    {
        mLastDeviceButtonClicked = null;
        // The search dialog closes before the client dialog opens, so the two do not overlap.
        Hide();
        OpenClientDialog(hostId, hostName);
    }

    private void OnConnectToHostFailed(string hostId, string hostName)
    {
        // The button may have been removed in the meantime, for example by a new search, so its
        // look is restored only if it still exists. The lock is released either way, and the
        // player can try again.
        if (mLastDeviceButtonClicked is { IsDestroyed: false } b) NearbyKit.SetConnecting(b, false);
        mLastDeviceButtonClicked = null;
    }

    public void Scan() => Discover();

    protected override bool WantsUpdate => true;

    // The back key stops the search as Cancel does.
    protected override void Update()
    {
        if (!World.Input.backKeyDown || GameManager.dialogManager?.activeDialog != this) return;
        World.Input.ConsumeBackKey();
        Cancel();
    }

    public virtual void Cancel()
    {
        // The search is stopped before the dialog closes, so that it does not go on behind the
        // menu.
        StopDiscovery();
        Hide();
    }

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        bool spinning = spinnerImage is { gameObject.ActiveSelf: true };
        if (card == null || body == null) return;
        // The space kept above the list is 80, or 80 + 80 = 160 while the spinner shows. The inset
        // given to ListArea below must stay equal to it, or the list would run into the spinner or
        // leave a gap. Callers that show or hide the spinner have to call Layout afterwards.
        NearbyKit.SizeBody(card, body, portrait ? (spinning ? 500 : 630) : (spinning ? 250 : 380), 80 + (spinning ? 80 : 0));
        body.gameObject.Find("ListArea")?.GetComponent<RectTransform>()?.Stretch(0, 0, 0, spinning ? 160 : 80);
    }

    /// <summary>The scan dialog's frame: the hint, the spinner under it while searching, the list, and its buttons.</summary>
    protected static T BuildScan<T>(World w, string name, string titleText) where T : NearbyScanDialog, new()
    {
        var (f, hint, list) = NearbyKit.ListFrame(w, null, name, titleText);
        var d = f.root.AddComponent<T>();
        d.ignoreBackPressed = true;
        d.title = f.title;
        d.hint = hint;
        d.card = f.card;
        d.body = f.body;
        var spinner = UiKit.Label(hint.gameObject, "Spinner", "", Theme.HEADING, Theme.Secondary, bold: true);
        // Hangs below the hint: an offset of 6 and a height of 70 make 76, which fits into the
        // extra 80 that Layout reserves during a search.
        spinner.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 70), new Vector2(0, -6), new Vector2(0.5f, 1));
        spinner.gameObject.AddComponent<Spinner>();
        d.spinnerImage = spinner;
        d.foundDevices = list.content;
        DialogKit.AddButton(f, "Cancel", "Cancel", Theme.ButtonStyle.Neutral, d.Cancel);
        d.scanButton = DialogKit.AddButton(f, "Scan", "Search again", Theme.ButtonStyle.Secondary, d.Scan, 360);
        return d;
    }
}
