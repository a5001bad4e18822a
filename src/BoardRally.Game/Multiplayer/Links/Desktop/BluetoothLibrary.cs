/*
 * Plays the part of a Bluetooth adapter on the desktop by combining the activity's simulated
 * radio, its book of known peers and the inherited network transport. initialize must run first,
 * since it supplies the callback, the radio and the callback thread. Requests check the radio and
 * then start hosting, scanning or joining in the base class; results come back through the
 * overrides, which pass them to the callback on that thread. Radio changes arrive as events and
 * also drop connections or alter the announcement. clear unsubscribes from the radio and shuts the
 * transport down.
 */
using System.Net;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>
/// The desktop Bluetooth library: the simulated adapter of the activity, a service hosted on TCP and found
/// through UDP announcements, and texts delivered whole, in order and acknowledged by each addressee.
/// </summary>
internal sealed class BluetoothLibrary : DesktopLinkLibrary, IBluetoothLibrary
{
    public const string LINK_KIND = "bluetooth";
    private IBluetoothCallback callback = null!;
    private BluetoothRadio radio = null!;
    /// <summary>
    /// Guarded by gate: written on both the caller's and the callback thread.
    /// </summary>
    private bool discovering;

    protected override string linkKind => LINK_KIND;
    /// <summary>
    /// Belongs to the activity, so known and paired devices outlast this library object.
    /// </summary>
    protected override PeerBook peers => activity.bluetoothPeers;
    protected override bool visible => radio.ScanMode == Bluetooth.SCAN_MODE_CONNECTABLE_DISCOVERABLE;

    public void initialize(object activityObject, IBluetoothCallback callbackObject, string serviceName, string serviceUuid)
    {
        // Comes first because it sets activity, from which the radio is read, and creates the
        // thread that callbacks need.
        Initialize(activityObject);
        callback = callbackObject;
        radio = activity.bluetoothRadio;
        radio.StateChanged += OnRadioState;
        radio.ScanModeChanged += OnRadioScanMode;
    }

    private void OnRadioState(int previous, int next)
    {
        // Queued before the connections are dropped, so the receiver learns of the radio first. In
        // a match the bridge then clears this library, which discards the disconnect reports still
        // waiting.
        Post(() => callback.onStateChanged(previous, next));
        if (next == Bluetooth.STATE_TURNING_OFF) LoseConnections();
    }

    private void OnRadioScanMode(int previous, int next)
    {
        Post(() => callback.onScanModeChanged(previous, next));
        // visible depends on the scan mode, so the announcement has to be worked out again.
        UpdateAnnouncement();
    }

    public bool isAvailable() => radio.present;
    public int getState() => radio.present ? radio.State : -1;
    public int getScanMode() => radio.present ? radio.ScanMode : -1;
    public bool isDiscovering() { lock (gate) return discovering; }
    public string getAddress() => address;
    public string getName() => name;

    public void requestEnable() => Later(radio.RequestEnable);
    public void requestDiscoverable(int seconds) => Later(() => radio.RequestDiscoverable(seconds));

    public void queryPairedDevices()
    {
        foreach (var (a, n) in peers.Paired()) Post(() => callback.onQueryPairedDevice(a, n));
    }

    public void discoverDevices()
    {
        // An adapter that is off cannot discover: the scan reports nothing.
        if (!radio.IsOn || !StartScanning()) return;
        lock (gate) discovering = true;
        Post(callback.onDiscoveryStarted);
    }

    public void cancelDiscovery() => StopScanning(true);

    /// <summary>
    /// The base class already runs this on the callback thread, so the callback is called directly.
    /// </summary>
    protected override void OnFound(string deviceAddress, string deviceName) => callback.onDeviceFound(deviceAddress, deviceName);

    protected override void OnScanFinished(bool cancelled)
    {
        // The scanner and the flag are both reset before the callback runs, so a handler that
        // starts a new discovery from it finds the old one gone.
        base.OnScanFinished(cancelled);
        lock (gate) discovering = false;
        callback.onDiscoveryFinished();
    }

    public void startHost()
    {
        if (!radio.IsOn)
        {
            Post(() => callback.onError("Bluetooth", "startHost", "Bluetooth adapter is off"));
            return;
        }
        // Also true when a service is already hosted, so a second call reports nothing. A failed
        // listen reports the error and then the cancelled server, whereas a radio that is off
        // reports the error alone.
        if (!StartHosting(activity.bluetoothPort))
        {
            Post(() => callback.onError("Bluetooth", "startHost", "Unable to listen for connections"));
            Post(callback.onServerCancelled);
        }
    }

    public void stopAcceptingNewConnectionsOnHost() => StopAccepting();
    public void hostCloseConnection(string deviceAddress) => CloseClient(deviceAddress);
    public void cancelHost() => StopHosting(quietly: false);

    /// <summary>
    /// A known service is joined at once. A known device without one is waited for while a scan is
    /// running, since the scan's announcements supply the endpoint. Anything else fails straight
    /// away.
    /// </summary>
    public void startClient(string hostAddress)
    {
        var service = peers.ServiceOf(hostAddress);
        if (radio.IsOn && service is not null)
        {
            StartJoining(hostAddress, service);
            return;
        }
        if (radio.IsOn && peers.Knows(hostAddress) && isScanning)
        {
            // A device may be visible a moment before its service listens: wait for an announcement naming it.
            Later(() =>
            {
                // Milliseconds on the system tick counter: a ten second timeout adds 10,000, which
                // allows at most about 500 polls of 20 ms. Clearing the library or ending the scan
                // stops the wait early.
                long deadline = Environment.TickCount64 + (long)activity.connectTimeout.TotalMilliseconds;
                IPEndPoint? found;
                while ((found = peers.ServiceOf(hostAddress)) is null && Environment.TickCount64 < deadline && !cleared && isScanning)
                    Thread.Sleep(20);
                // The radio is checked again because it may have gone off during the wait.
                if (found is not null && radio.IsOn) StartJoining(hostAddress, found);
                else FailToJoin(hostAddress);
            });
            return;
        }
        FailToJoin(hostAddress);
    }

    /// <summary>
    /// Reports connecting before failing, so the receiver sees the same sequence as in a real
    /// attempt. The discovery error is added for a known device while the radio is on; an unknown
    /// address gets the plain failure.
    /// </summary>
    private void FailToJoin(string hostAddress)
    {
        var hostName = peers.NameOf(hostAddress);
        bool known = peers.Knows(hostAddress);
        Post(() =>
        {
            callback.onConnectingToHost(hostAddress, hostName);
            if (known && radio.IsOn) callback.onError("Bluetooth", "startClient", "Service discovery failed");
            callback.onConnectToHostFailed(hostAddress);
        });
    }

    public void cancelClient() => StopJoining(quietly: false);
    public bool sendMessageToAll(string message) => SendToAll(message);
    public bool sendMessage(string deviceAddress, string message) => Send(deviceAddress, message);
    public bool doNeedLocationPermission() => false;
    public void requestLocationPermission() { }

    public void clear()
    {
        // Null when initialize has not run. Unsubscribing comes before the teardown so that radio
        // changes stop reaching this object.
        if (radio is not null)
        {
            radio.StateChanged -= OnRadioState;
            radio.ScanModeChanged -= OnRadioScanMode;
        }
        ClearAll();
    }

    // --- transport reports ---

    public override void PeerConnecting(string a, string n) => Post(() => callback.onDeviceConnecting(a, n));

    public override void PeerConnected(string a, string n)
    {
        // A joining client is recorded without a service endpoint, as it is not known to host, and
        // is then paired before its arrival is reported.
        peers.Seen(a, n, null);
        peers.Pair(a, n);
        Post(() => callback.onDeviceConnected(a, n));
    }

    public override void PeerDisconnected(string a) => Post(() => callback.onDeviceDisconnected(a));
    public override void ConnectingToHost(string a, string n) => Post(() => callback.onConnectingToHost(a, n));

    public override void ConnectedToHost(string a, string n)
    {
        peers.Pair(a, n);
        Post(() =>
        {
            callback.onConnectionStateChanged(0, 2);
            callback.onConnectedToHost(a, n);
        });
    }

    public override void ConnectToHostFailed(string a, string reason) => Post(() =>
    {
        // The failure callback has no place for the reason, so it goes out as information first.
        callback.onInfo("connection to " + a + " failed: " + reason);
        callback.onConnectToHostFailed(a);
    });

    public override void HostDisconnected(string a) => Post(() =>
    {
        callback.onConnectionStateChanged(2, 0);
        callback.onHostDisconnected(a);
    });

    /// <summary>
    /// The acknowledgement follows the handler on the callback thread. If the handler throws, or
    /// the library is cleared while this waits, none is sent. It confirms the handover to the
    /// callback, not that the main loop has processed the text.
    /// </summary>
    public override void MessageReceived(string from, string text, Action acknowledge) => Post(() =>
    {
        callback.onMessageReceived(from, text);
        acknowledge();
    });

    public override void MessageConfirmed(int messageId, string by) => Post(() => callback.onMessageConfirmationReceived(messageId, by));
    public override void ServerCancelled() => Post(callback.onServerCancelled);
    public override void ClientCancelled() => Post(callback.onClientCancelled);
    public override void Info(string message) => Post(() => callback.onInfo(message));
}
