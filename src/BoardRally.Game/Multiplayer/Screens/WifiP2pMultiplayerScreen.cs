/*
 * Lets a player host or join a match over the group link, from choosing a side to waiting for the
 * start. The screen opens the host or the scan dialog if the player has coins to play, and a
 * chosen group leads from the scan dialog through the screen to the client dialog. All of them
 * work on the one link in MultiplayerManager.wifiP2p and hear back through static events of
 * WifiP2p, which they attach in OnEnable and detach in OnDisable. Build must run first, since it
 * makes the dialogs and sets the references between them.
 */
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

// The group-link family: the host first forms a group, the others join the group, and the game's connection
// follows. On the desktop it runs over this computer's network (the Wi-Fi Direct link's library); the player
// knows it as the "group link".

/// <summary>Host or join over the group link.</summary>
public sealed class WifiP2pMultiplayerScreen : NearbyMultiplayerScreen
{
    public WifiP2pHostDialog? hostDialog;
    public WifiP2pScanDialog? scanDialog;
    public WifiP2pClientDialog? clientDialog;
    public WifiP2pProblemDialog? problemDialog;

    protected override MultiplayerManager.Technology technology => MultiplayerManager.Technology.WifiP2p;
    public override NearbyClientDialog? client => clientDialog;

    protected override void OnEnable()
    {
        base.OnEnable();
        // These events are static and outlive the screen, so each handler added here needs its
        // removal in OnDisable; otherwise a disabled screen would go on reacting, and enabling it
        // again would run the handler twice.
        WifiP2p.OnWifiOff += HandleLinkOff;
        WifiP2p.OnWifiProblem += ShowProblemDialog;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        WifiP2p.OnWifiOff -= HandleLinkOff;
        WifiP2p.OnWifiProblem -= ShowProblemDialog;
    }

    private void HandleLinkOff()
    {
        // The pattern also matches when there is no link at all, so the toast is left out only
        // during a restart. The return to the main screen happens in both cases.
        if (MultiplayerManager.wifiP2p is not { isRestarting: true })
            GameManager.toast?.Show(NearbyKit.GROUP_LINK + " switched off", ToastManager.DURATION_LONG);
        mainMenu?.ShowMainScreen();
    }

    public void ShowProblemDialog() => GameManager.dialogManager?.ShowDialog(problemDialog);

    protected override void OnHostClicked() => ShowHostDialog();
    protected override void OnJoinClicked() => ShowScanDialog();

    public void ShowHostDialog()
    {
        // The coin check sits here and not in the click handler, so a direct call to this public
        // method passes through it too.
        if (HasCoinsToPlay()) GameManager.dialogManager?.ShowDialog(hostDialog);
    }

    public void ShowScanDialog()
    {
        if (HasCoinsToPlay()) GameManager.dialogManager?.ShowDialog(scanDialog);
    }

    public static WifiP2pMultiplayerScreen Build(SceneObject parent, Menu menu)
    {
        var s = BuildScreen<WifiP2pMultiplayerScreen>(parent, menu, "WifiP2pMultiplayerScreen", NearbyKit.GROUP_LINK,
            "Form a group for the others", "Join a group that waits");
        var w = parent.World;
        s.hostDialog = WifiP2pHostDialog.Build(w);
        s.scanDialog = WifiP2pScanDialog.Build(w);
        // The scan dialog reaches the client dialog only through this reference; while it is null,
        // OpenClientDialog does nothing.
        s.scanDialog.wifiScreen = s;
        s.clientDialog = WifiP2pClientDialog.Build(w);
        s.problemDialog = WifiP2pProblemDialog.Build(w);
        s.problemDialog.mainMenu = menu;
        s.problemDialog.wifiScreen = s;
        return s;
    }
}

/// <summary>Forms the group, then waits for players and starts the match.</summary>
public sealed class WifiP2pHostDialog : NearbyHostDialog
{
    /// <summary>
    /// Shown while the group is being formed; it and connectedDevices take turns, one visible at a
    /// time.
    /// </summary>
    public Text? spinnerImage;

    protected override string errorCategory => "wifi_p2p_host_dialog";

    protected override void OnEnable()
    {
        base.OnEnable();
        WifiP2p.OnHostStarted += OnHostStarted;
        // A failed group closes the dialog, as there is nothing to wait for.
        WifiP2p.OnCreateGroupFailed += Hide;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        WifiP2p.OnHostStarted -= OnHostStarted;
        WifiP2p.OnCreateGroupFailed -= Hide;
    }

    /// <summary>
    /// Puts the dialog back to its forming state first, because an earlier showing may have ended
    /// with the player list visible. The role is set before the group is asked for, and the answer
    /// comes later through OnHostStarted or OnCreateGroupFailed.
    /// </summary>
    public override void Show()
    {
        if (title != null) title.text = "Creating the group...";
        if (hint != null) hint.text = "";
        spinnerImage?.gameObject.SetActive(true);
        connectedDevices?.gameObject.SetActive(false);
        base.Show();
        var mm = Mm;
        if (mm != null) mm.role = MultiplayerManager.Role.Server;
        MultiplayerManager.wifiP2p?.CreateGroup();
        ReportScreen();
    }

    private void OnHostStarted()
    {
        if (title != null) title.text = "Waiting for players...";
        if (hint != null) hint.text = "Players who join appear here. Start when everybody is in.";
        spinnerImage?.gameObject.SetActive(false);
        connectedDevices?.gameObject.SetActive(true);
    }

    protected override void StopAccepting()
    {
        var w = MultiplayerManager.wifiP2p;
        w?.CancelDiscovery();
        w?.StopAcceptingNewConnetionsOnHost();
    }

    /// <summary>
    /// The same call with which NearbyMenu.OpenGroupLink makes a missing link.
    /// </summary>
    protected override void RenewLink() => Mm?.InitWifiP2p();

    public override void Layout()
    {
        // SizeBody adds 80 units to the list height, so the body is 580 high in portrait and 480
        // otherwise, or less where the window is too small.
        if (card != null && body != null) NearbyKit.SizeBody(card, body, UiKit.IsPortrait(World) ? 500 : 400);
    }

    public static WifiP2pHostDialog Build(World w)
    {
        var d = BuildHost<WifiP2pHostDialog>(w, "WifiP2pHostDialog", "Creating the group...");
        var spinner = UiKit.Label(d.body!.gameObject, "Spinner", "", Theme.TITLE, Theme.Secondary, bold: true);
        // Keeps the top 80 units free for the hint line. The label starts empty because the
        // Spinner component writes its text.
        spinner.rectTransform.Stretch(0, 0, 0, 80);
        spinner.gameObject.AddComponent<Spinner>();
        d.spinnerImage = spinner;
        return d;
    }
}

/// <summary>Lists the groups around and joins one.</summary>
public sealed class WifiP2pScanDialog : NearbyScanDialog
{
    public WifiP2pMultiplayerScreen? wifiScreen;

    protected override string idleTitle => "Group-link games";
    /// <summary>
    /// Read anew at each use, since ForgetIdleLinks can drop the link and a later one takes its
    /// place.
    /// </summary>
    private static WifiP2p? Link => MultiplayerManager.wifiP2p;

    protected override void OnEnable()
    {
        base.OnEnable();
        WifiP2p.OnScanStart += OnScanStart;
        WifiP2p.OnScanEnd += OnScanEnd;
        WifiP2p.OnDeviceFound += OnDeviceFound;
        // Without a working link the list has no use, so a failed discovery and a link going off
        // both close the dialog.
        WifiP2p.OnDiscoveryFailed += Hide;
        WifiP2p.OnWifiDisabling += Hide;
        WifiP2p.OnWifiOff += Hide;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        WifiP2p.OnScanStart -= OnScanStart;
        WifiP2p.OnScanEnd -= OnScanEnd;
        WifiP2p.OnDeviceFound -= OnDeviceFound;
        WifiP2p.OnDiscoveryFailed -= Hide;
        WifiP2p.OnWifiDisabling -= Hide;
        WifiP2p.OnWifiOff -= Hide;
    }

    protected override void Discover() => Link?.DiscoverDevices();
    protected override void StopDiscovery() => Link?.CancelDiscovery();
    protected override string? FoundAddress(int index) => Link?.GetFoundDeviceAddress(index);
    protected override void ConnectTo(string address) => Link?.Connect(address);
    protected override void OpenClientDialog(string hostId, string hostName) => wifiScreen?.ShowClientDialog(hostId, hostName);

    public override void Cancel()
    {
        // Read before base.Cancel, so that nothing the base does to the field can hide a
        // connection attempt. Only after a click on a device is there a connection to call off.
        bool pending = mLastDeviceButtonClicked != null;
        base.Cancel();
        if (pending) Link?.CancelConnect();
    }

    public static WifiP2pScanDialog Build(World w) => BuildScan<WifiP2pScanDialog>(w, "WifiP2pScanDialog", "Group-link games");
}

/// <summary>A device in a group waits here for the host to start.</summary>
public sealed class WifiP2pClientDialog : NearbyClientDialog
{
    protected override string errorCategory => "wifi_p2p_client_dialog";
    protected override void RenewLink() => Mm?.InitWifiP2p();

    public static WifiP2pClientDialog Build(World w) => BuildClient<WifiP2pClientDialog>(w, "WifiP2pClientDialog");
}

/// <summary>The group link failed twice: restarting it usually helps.</summary>
public sealed class WifiP2pProblemDialog : DialogWindow
{
    public Menu? mainMenu;
    public WifiP2pMultiplayerScreen? wifiScreen;

    /// <summary>
    /// Leaves for the main screen before the link restarts. Should the screen still hear the link
    /// go off, HandleLinkOff stays silent as long as isRestarting is set.
    /// </summary>
    public void RestartWifi()
    {
        Hide();
        mainMenu?.ShowMainScreen();
        MultiplayerManager.wifiP2p?.RestartWifi();
    }

    public static WifiP2pProblemDialog Build(World w)
    {
        var f = DialogKit.Frame(w, null, "WifiP2pProblemDialog", "The group link is stuck", 170);
        DialogKit.BodyText(f, "Forming or finding groups failed twice. Restarting the link usually helps.");
        var d = f.root.AddComponent<WifiP2pProblemDialog>();
        DialogKit.AddButton(f, "Cancel", "Not now", Theme.ButtonStyle.Neutral, d.Hide);
        DialogKit.AddButton(f, "Restart", "Restart the link", Theme.ButtonStyle.Primary, d.RestartWifi, 400);
        return d;
    }
}
