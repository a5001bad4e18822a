/*
 * Builds and drives the screen and dialogs for hosting or joining over the direct link. Hosting
 * opens the host dialog at once when the link is connectable; otherwise the discoverability dialog
 * asks for visibility, and the link's event later opens the host dialog. Joining opens the scan
 * dialog, whose choice of a game leads through the screen to the client dialog. The parts share
 * the link held in MultiplayerManager.bluetooth and listen to its static events, which they
 * subscribe to in OnEnable and must drop in OnDisable.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

// The direct-link family: the host makes itself visible and the others connect to it directly. On the desktop it
// runs over this computer's network (the Bluetooth link's library); the player knows it as the "direct link".

/// <summary>Host or join over the direct link.</summary>
public sealed class BluetoothMultiplayerScreen : NearbyMultiplayerScreen
{
    /// <summary>
    /// The four dialogs are null until Build has created them.
    /// </summary>
    public BluetoothHostDialog? hostDialog;
    public BluetoothScanDialog? scanDialog;
    public BluetoothClientDialog? clientDialog;
    public BluetoothDiscoverabilityDialog? discoverabilityDialog;
    /// <summary>
    /// True only between the player's consent in the discoverability dialog and the link's answer.
    /// It tells that answer apart from other discoverable events, such as one requested from inside
    /// the host dialog.
    /// </summary>
    public bool mWaitingForDiscoverable;

    protected override MultiplayerManager.Technology technology => MultiplayerManager.Technology.Bluetooth;
    public override NearbyClientDialog? client => clientDialog;
    /// <summary>
    /// Looked up on each use instead of being stored, so the screen follows whichever link the
    /// manager holds at that moment; null when there is none.
    /// </summary>
    private static Bluetooth? Link => MultiplayerManager.bluetooth;

    protected override void OnEnable()
    {
        // The events are static and outlive this screen. Each subscription here needs its
        // counterpart in OnDisable, or a disabled screen would go on reacting and a second
        // enabling would run the handlers twice.
        base.OnEnable();
        Bluetooth.OnBluetoothOff += HandleLinkOff;
        Bluetooth.OnDeviceIsDiscoverable += HandleDiscoverable;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Bluetooth.OnBluetoothOff -= HandleLinkOff;
        Bluetooth.OnDeviceIsDiscoverable -= HandleDiscoverable;
    }

    private void HandleLinkOff()
    {
        GameManager.toast?.Show(NearbyKit.DIRECT_LINK + " switched off", ToastManager.DURATION_LONG);
        mainMenu?.ShowMainScreen();
    }

    private void HandleDiscoverable()
    {
        // Without this test, every discoverable event would open the host dialog, even when the
        // player had not asked to host.
        if (!mWaitingForDiscoverable) return;
        mWaitingForDiscoverable = false;
        OpenHostDialog();
    }

    public override void Show()
    {
        // Drops a request left from an earlier visit, so a late answer from the link cannot open
        // the host dialog unasked.
        mWaitingForDiscoverable = false;
        base.Show();
    }

    protected override void OnHostClicked() => ShowHostDialog();
    protected override void OnJoinClicked() => ShowScanDialog();

    public void ShowHostDialog()
    {
        if (!HasCoinsToPlay()) return;
        // The pattern also fails when there is no link at all, so a null link leads to the
        // discoverability dialog as well.
        if (Link is { isConnectable: true }) OpenHostDialog();
        else GameManager.dialogManager?.ShowDialog(discoverabilityDialog);
    }

    private void OpenHostDialog() => GameManager.dialogManager?.ShowDialog(hostDialog);

    public void ShowScanDialog()
    {
        if (!HasCoinsToPlay()) return;
        // The desktop link needs no location permission; the question stays for links that do.
        if (Link is { } b && b.DoNeedLocationPermission()) b.RequestLocationPermission();
        // Opens straight after the permission request; this method does not wait for its outcome.
        GameManager.dialogManager?.ShowDialog(scanDialog);
    }

    /// <summary>
    /// Opens nothing itself: it only arms HandleDiscoverable, which does so when the link reports
    /// success.
    /// </summary>
    public void ShowHostDialogAfterDiscoverable() => mWaitingForDiscoverable = true;

    public static BluetoothMultiplayerScreen Build(SceneObject parent, Menu menu)
    {
        var s = BuildScreen<BluetoothMultiplayerScreen>(parent, menu, "BluetoothMultiplayerScreen", NearbyKit.DIRECT_LINK,
            "Others connect to this computer", "Connect to a waiting game");
        var w = parent.World;
        s.hostDialog = BluetoothHostDialog.Build(w);
        s.scanDialog = BluetoothScanDialog.Build(w);
        // The back reference is what lets the scan dialog open the client dialog; without it,
        // joining would connect but show no waiting dialog. The discoverability dialog gets its
        // own reference below for a similar reason.
        s.scanDialog.bluetoothScreen = s;
        s.clientDialog = BluetoothClientDialog.Build(w);
        s.discoverabilityDialog = BluetoothDiscoverabilityDialog.Build(w);
        s.discoverabilityDialog.bluetoothScreen = s;
        return s;
    }
}

/// <summary>Asks to make this computer visible to the others before hosting.</summary>
public sealed class BluetoothDiscoverabilityDialog : DialogWindow
{
    public BluetoothMultiplayerScreen? bluetoothScreen;

    public void MakeDiscoverable()
    {
        // Arm the screen before asking the link. If the event were raised during the request, a
        // flag set afterwards would come too late and the host dialog would not open.
        bluetoothScreen?.ShowHostDialogAfterDiscoverable();
        MultiplayerManager.bluetooth?.RequestDiscoverable();
        Hide();
    }

    public static BluetoothDiscoverabilityDialog Build(World w)
    {
        var f = DialogKit.Frame(w, null, "BluetoothDiscoverabilityDialog", "Let the others find you", 170);
        DialogKit.BodyText(f, "To host, this computer shows its game to the others for the next two minutes.");
        // The component is created before the buttons because their handlers are methods of this
        // instance.
        var d = f.root.AddComponent<BluetoothDiscoverabilityDialog>();
        DialogKit.AddButton(f, "Cancel", "Cancel", Theme.ButtonStyle.Neutral, d.Hide);
        DialogKit.AddButton(f, "MakeVisible", "Show my game", Theme.ButtonStyle.Primary, d.MakeDiscoverable, 360);
        return d;
    }
}

/// <summary>Waits for players on the direct link and starts the match.</summary>
public sealed class BluetoothHostDialog : NearbyHostDialog
{
    /// <summary>
    /// The notice strip with its own button, created in Build. ShowDiscoverableInfo shows either
    /// this or the hint line, not both.
    /// </summary>
    public SceneObject? discoverableInfo;

    protected override string errorCategory => "bluetooth_host_dialog";

    protected override void OnEnable()
    {
        base.OnEnable();
        // Visibility can change while the dialog is open, so these events swap the notice and the
        // hint after Show has set the starting state.
        Bluetooth.OnDeviceIsDiscoverable += HideHint;
        Bluetooth.OnDeviceNotDiscoverable += ShowHint;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Bluetooth.OnDeviceIsDiscoverable -= HideHint;
        Bluetooth.OnDeviceNotDiscoverable -= ShowHint;
    }

    private void HideHint() => ShowDiscoverableInfo(false);
    private void ShowHint() => ShowDiscoverableInfo(true);

    // The notice takes the hint line's place while the others cannot see this game.
    private void ShowDiscoverableInfo(bool shown)
    {
        discoverableInfo?.SetActive(shown);
        hint?.gameObject.SetActive(!shown);
    }

    public override void Show()
    {
        // Events report only changes, so the present state is read here. A missing link counts as
        // not discoverable and shows the notice.
        ShowDiscoverableInfo(MultiplayerManager.bluetooth is not { isDiscoverable: true });
        if (hint != null) hint.text = "Players who join appear here. Start when everybody is in.";
        base.Show();
        var mm = Mm;
        // Set before StartHost, so the manager already has the server role when the link begins
        // hosting.
        if (mm != null) mm.role = MultiplayerManager.Role.Server;
        MultiplayerManager.bluetooth?.StartHost();
        ReportScreen();
    }

    /// <summary>
    /// Used by the button in the notice. The notice goes away through the discoverable event, not
    /// here, and the screen's flag is normally false by then, so no second host dialog is opened.
    /// </summary>
    public void RequestDiscoverable() => MultiplayerManager.bluetooth?.RequestDiscoverable();

    protected override void StopAccepting() => MultiplayerManager.bluetooth?.StopAcceptingNewConnetionsOnHost();

    protected override void RenewLink() => Mm?.InitBluetooth();

    public override void Layout()
    {
        // The body is taller in portrait, 500 against 400.
        if (card != null && body != null) NearbyKit.SizeBody(card, body, UiKit.IsPortrait(World) ? 500 : 400);
    }

    public static BluetoothHostDialog Build(World w)
    {
        var d = BuildHost<BluetoothHostDialog>(w, "BluetoothHostDialog", "Waiting for players...");
        // Over the hint line: shown while the others cannot see this computer.
        var info = UiKit.Box(d.body!.gameObject, "DiscoverableInfo", Theme.Hex(0xFFE7B8), Theme.RADIUS_S, blocksPointer: true);
        // Anchored across the full width of the body at its top edge, so the width in sizeDelta is
        // 0 and only the height of 70 is given; the top pivot makes the strip hang downwards.
        info.rectTransform.anchorMin = new Vector2(0, 1);
        info.rectTransform.anchorMax = new Vector2(1, 1);
        info.rectTransform.pivot = new Vector2(0.5f, 1);
        info.rectTransform.sizeDelta = new Vector2(0, 70);
        info.rectTransform.anchoredPosition = Vector2.Zero;
        var text = UiKit.Label(info.gameObject, "Text", "The others cannot see this game yet.", Theme.CAPTION + 2, Theme.TextOnCard, TextAnchor.MiddleLeft);
        // The 300 on the right keeps the text clear of the button, which is 270 wide and set in by
        // 6: 276 taken, 24 left as a gap.
        text.rectTransform.Stretch(Theme.GAP, 0, 300, 0);
        text.bestFit = true;
        text.minFontSize = 18;
        var button = UiKit.Button(info.gameObject, "MakeVisible", "Show my game", new Vector2(270, 58), Theme.ButtonStyle.Secondary, Theme.CAPTION + 2);
        button.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(270, 58), new Vector2(-6, 0), new Vector2(1, 0.5f));
        button.onClick.AddListener(d.RequestDiscoverable);
        d.discoverableInfo = info.gameObject;
        return d;
    }
}

/// <summary>Lists the direct-link games around (those played with before first) and joins one.</summary>
public sealed class BluetoothScanDialog : NearbyScanDialog
{
    public BluetoothMultiplayerScreen? bluetoothScreen;
    public RectTransform? pairedDevices;
    public Text? pairedHeader;
    public Text? foundHeader;

    protected override string idleTitle => "Direct-link games";
    private static Bluetooth? Link => MultiplayerManager.bluetooth;
    /// <summary>
    /// Adds the rows of the paired group to those the base class counts, so a list holding only
    /// known computers does not count as empty. A container not built yet adds 0.
    /// </summary>
    protected override int listedCount => (pairedDevices?.gameObject.ChildCount ?? 0) + base.listedCount;

    protected override void OnEnable()
    {
        base.OnEnable();
        Bluetooth.OnScanStart += OnScanStart;
        Bluetooth.OnScanEnd += OnScanEnd;
        Bluetooth.OnPairedDeviceQueried += OnPairedDeviceQueried;
        Bluetooth.OnDeviceFound += OnDeviceFound;
        // Handlers run in the order they were added, so ShowHeaders comes after the inherited scan
        // handlers and sees the column visibility they leave behind. Subscribing it earlier would
        // show headers for the previous state.
        Bluetooth.OnScanStart += ShowHeaders;
        Bluetooth.OnScanEnd += ShowHeaders;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Bluetooth.OnScanStart -= OnScanStart;
        Bluetooth.OnScanEnd -= OnScanEnd;
        Bluetooth.OnPairedDeviceQueried -= OnPairedDeviceQueried;
        Bluetooth.OnDeviceFound -= OnDeviceFound;
        Bluetooth.OnScanStart -= ShowHeaders;
        Bluetooth.OnScanEnd -= ShowHeaders;
    }

    public override void Show()
    {
        // Discover asks for paired devices only while this column has no rows, so clearing it
        // first makes a newly shown dialog query them again.
        Clear(pairedDevices);
        base.Show();
        ShowHeaders();
    }

    private void ShowHeaders()
    {
        // Headers follow the active flags of the columns, not their number of rows. The found
        // header needs both columns active, because it only serves to separate the two groups;
        // with the paired column hidden, neither header appears.
        pairedHeader?.gameObject.SetActive(pairedDevices is { gameObject.ActiveSelf: true });
        foundHeader?.gameObject.SetActive(pairedDevices is { gameObject.ActiveSelf: true } && foundDevices is { gameObject.ActiveSelf: true });
    }

    internal void OnPairedDeviceQueried(string deviceName, int index)
    {
        // The address is looked up when the callback runs, not when the row is added. Paired and
        // found devices are numbered separately, so index 0 here and index 0 in FoundAddress can
        // be different computers.
        AddDevice(pairedDevices, deviceName, index, () => Link?.GetPairedDeviceAddress(index));
        ShowHeaders();
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The subscription in OnEnable binds to this
    /// version, but a call through a NearbyScanDialog reference would run the base one and leave
    /// the headers as they were.
    /// </summary>
    internal new void OnDeviceFound(string deviceName, int index)
    {
        base.OnDeviceFound(deviceName, index);
        ShowHeaders();
    }

    protected override void Discover()
    {
        var b = Link;
        if (b is null) return;
        // Queried only while the group is empty, so scanning again in the same dialog does not
        // list the known computers twice. Discovery itself is started each time.
        if (pairedDevices is { gameObject.ChildCount: 0 }) b.QueryPairedDevices();
        b.DiscoverDevices();
    }

    protected override void StopDiscovery() => Link?.CancelDiscovery();
    protected override string? FoundAddress(int index) => Link?.GetFoundDeviceAddress(index);
    protected override void ConnectTo(string address) => Link?.StartClient(address);
    /// <summary>
    /// The screen owns the client dialog, so the request goes back through it; without a screen
    /// set, nothing opens.
    /// </summary>
    protected override void OpenClientDialog(string hostId, string hostName) => bluetoothScreen?.ShowClientDialog(hostId, hostName);

    public static BluetoothScanDialog Build(World w)
    {
        var d = BuildScan<BluetoothScanDialog>(w, "BluetoothScanDialog", "Direct-link games");
        // The list holds two groups: computers played with before, then the ones found now.
        var content = d.foundDevices!.gameObject;
        d.pairedHeader = Header(content, "PairedHeader", "Played with before");
        var paired = UiKit.Rect(content, "PairedDevices");
        var pairedColumn = UiKit.Column(paired, Theme.GAP_S, controlWidth: false);
        pairedColumn.fitContent = true;
        UiKit.Size(paired, NearbyKit.LIST_WIDTH);
        d.foundHeader = Header(content, "FoundHeader", "Found now");
        var found = UiKit.Rect(content, "FoundDevices");
        var foundColumn = UiKit.Column(found, Theme.GAP_S, controlWidth: false);
        foundColumn.fitContent = true;
        UiKit.Size(found, NearbyKit.LIST_WIDTH);
        d.pairedDevices = paired;
        // From here on the inherited code that works on foundDevices touches only the lower group
        // and leaves the headers and paired rows in place.
        d.foundDevices = found;
        return d;
    }

    private static Text Header(SceneObject content, string name, string text)
    {
        var t = UiKit.Label(content, name, text, Theme.CAPTION + 2, Theme.MutedOnCard, TextAnchor.LowerLeft, bold: true);
        UiKit.Size(t, NearbyKit.LIST_WIDTH, 44);
        return t;
    }
}

/// <summary>A device that joined over the direct link waits here for the host to start.</summary>
public sealed class BluetoothClientDialog : NearbyClientDialog
{
    protected override string errorCategory => "bluetooth_client_dialog";
    /// <summary>
    /// Sets the link up again through the manager, in the same way as the host dialog; does nothing
    /// when there is no manager.
    /// </summary>
    protected override void RenewLink() => Mm?.InitBluetooth();

    public static BluetoothClientDialog Build(World w) => BuildClient<BluetoothClientDialog>(w, "BluetoothClientDialog");
}
