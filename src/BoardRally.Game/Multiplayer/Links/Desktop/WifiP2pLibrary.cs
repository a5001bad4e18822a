/*
 * Offers the desktop's TCP links and UDP discovery to the game as a Wi-Fi Direct library. A group
 * is only bookkeeping here, held in groupOwner and joinedGroup; the sockets open later, in
 * startHost and startClient. After initialize, the owner calls createGroup and then startHost,
 * while a member calls discoverPeers, connect and then startClient. Transport reports are turned
 * into game callbacks through Post, and work that may wait goes through Later. Turning the radio
 * off drops connections and group alike.
 */
using System.Net;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>
/// The desktop Wi-Fi Direct library: the simulated Wi-Fi of the activity, groups formed by announcement,
/// the game's sockets on TCP, and texts delivered and acknowledged as by the Bluetooth library.
/// </summary>
internal sealed class WifiP2pLibrary : DesktopLinkLibrary, IWifiP2pLibrary
{
    public const string LINK_KIND = "wifi_p2p";
    private const int DEVICE_STATUS_CONNECTED = 0;
    private const int DEVICE_STATUS_AVAILABLE = 3;

    private IWifiP2pCallback callback = null!;
    private WifiRadio radio = null!;
    /// <summary>
    /// Guarded by gate and exclusive with joinedGroup: createGroup refuses a device that has joined
    /// a group, and connect refuses an owner.
    /// </summary>
    private bool groupOwner;
    private string? joinedGroup;

    protected override string linkKind => LINK_KIND;
    protected override PeerBook peers => activity.wifiPeers;
    /// <summary>
    /// Only a group owner announces itself as visible, so each change of groupOwner is followed by
    /// UpdateAnnouncement.
    /// </summary>
    protected override bool visible { get { lock (gate) return groupOwner; } }

    public void initialize(object activityObject, IWifiP2pCallback callbackObject)
    {
        Initialize(activityObject);
        callback = callbackObject;
        radio = activity.wifiRadio;
        radio.StateChanged += OnRadioState;
        Post(() => callback.onThisDeviceChanged(DEVICE_STATUS_AVAILABLE, name, address, false));
        Post(() => callback.onWifiP2pStateChanged(radio.IsOn ? WifiP2p.WIFI_P2P_STATE_ENABLED : WifiP2p.WIFI_P2P_STATE_DISABLED));
    }

    private void OnRadioState(int previous, int next)
    {
        Post(() => callback.onWifiStateChanged(previous, next));
        // Acts on the start of the shutdown, not its end. The group is forgotten, so when the
        // radio comes back it has to be formed or joined again.
        if (next == WifiP2p.WIFI_STATE_DISABLING)
        {
            LoseConnections();
            lock (gate) { groupOwner = false; joinedGroup = null; }
            UpdateAnnouncement();
            Post(() => callback.onWifiP2pStateChanged(WifiP2p.WIFI_P2P_STATE_DISABLED));
        }
        else if (next == WifiP2p.WIFI_STATE_ENABLED)
        {
            Post(() => callback.onWifiP2pStateChanged(WifiP2p.WIFI_P2P_STATE_ENABLED));
        }
    }

    public int getWifiState() => radio.State;
    public bool isP2pSupported() => radio.p2pSupported;
    public string getAddress() => address;
    public void enableWifi() => Later(radio.RequestEnable);
    public void restartWifi() => Later(radio.SwitchOff);

    private bool CanUseP2p(string action)
    {
        if (radio.IsOn && radio.p2pSupported) return true;
        // Missing support outranks a radio that is off: with both, the game is told
        // P2P_UNSUPPORTED, and ERROR only when switching the radio on could help.
        int reason = radio.p2pSupported ? WifiP2p.FAILURE_REASON_ERROR : WifiP2p.FAILURE_REASON_P2P_UNSUPPORTED;
        Post(() => callback.onFailure(action, reason));
        return false;
    }

    public void discoverPeers()
    {
        if (!CanUseP2p("discoverPeers")) return;
        if (!StartScanning())
        {
            Post(() => callback.onFailure("discoverPeers", WifiP2p.FAILURE_REASON_BUSY));
            return;
        }
        Post(() => callback.onDiscoveryChanged(WifiP2p.WIFI_P2P_DISCOVERY_STARTED));
    }

    public void stopDiscovery() => StopScanning(true);

    protected override void OnFound(string deviceAddress, string deviceName)
    {
        callback.onPeersChanged();
        callback.onDeviceFound(deviceAddress, deviceName);
    }

    protected override void OnScanFinished(bool cancelled)
    {
        base.OnScanFinished(cancelled);
        callback.onDiscoveryChanged(WifiP2p.WIFI_P2P_DISCOVERY_STOPPED);
    }

    public void createGroup()
    {
        if (!CanUseP2p("createGroup")) return;
        lock (gate)
        {
            // Test and set share one lock, so of two simultaneous calls one forms the group and
            // the other gets BUSY.
            if (groupOwner || joinedGroup is not null)
            {
                Post(() => callback.onFailure("createGroup", WifiP2p.FAILURE_REASON_BUSY));
                return;
            }
            groupOwner = true;
        }
        // Must come after groupOwner is set, because visible reads it.
        UpdateAnnouncement();
        Post(() =>
        {
            callback.onConnectionChanged(true, true);
            callback.onThisDeviceChanged(DEVICE_STATUS_CONNECTED, name, address, true);
            callback.onGroupFormed(true, address);
        });
    }

    public void connect(string ownerAddress)
    {
        if (!CanUseP2p("connect")) return;
        bool ok;
        lock (gate)
        {
            // The owner must already be in the peer book, which discovery fills, so connecting to
            // an unknown address fails. Success only records the group; no socket is opened here.
            ok = !groupOwner && joinedGroup is null && peers.Knows(ownerAddress);
            if (ok) joinedGroup = ownerAddress;
        }
        if (!ok)
        {
            Post(() => callback.onFailure("connect", WifiP2p.FAILURE_REASON_ERROR));
            return;
        }
        Post(() =>
        {
            callback.onConnectionChanged(true, true);
            callback.onThisDeviceChanged(DEVICE_STATUS_CONNECTED, name, address, false);
            callback.onGroupFormed(false, ownerAddress);
        });
    }

    public void cancelConnect()
    {
        // Forgets the group only while no client exists; once joining has begun, disconnect is the
        // way out.
        lock (gate) { if (client is null) joinedGroup = null; }
    }

    /// <summary>Hosts on the activity's <see cref="LinkActivity.wifiPort"/>; the port number the bridge passes is not used on the desktop.</summary>
    public void startHost(int port)
    {
        // A group has to be formed first; a joined member fails here as well, since groupOwner is
        // false for it.
        bool owner;
        lock (gate) owner = groupOwner;
        if (!owner)
        {
            Post(() => callback.onError("WifiP2p", "startHost", "No group formed"));
            return;
        }
        if (!StartHosting(activity.wifiPort))
        {
            Post(() => callback.onError("WifiP2p", "startHost", "Unable to listen on port " + activity.wifiPort));
            Post(callback.onServerCancelled);
        }
    }

    public void stopAcceptingNewConnectionsOnHost() => StopAccepting();
    public void hostCloseConnection(string peerAddress) => CloseClient(peerAddress);

    public void startClient(string ownerAddress, int port)
    {
        // The owner's socket may open a moment after the group formed: wait for its announcement.
        Later(() =>
        {
            // Uses the tick count, which does not jump when the system clock is changed.
            long deadline = Environment.TickCount64 + (long)activity.connectTimeout.TotalMilliseconds;
            IPEndPoint? service;
            bool listening = false;
            // Checks about every 20 ms until the owner's service is known, the connect timeout has
            // passed or the library is cleared.
            while ((service = peers.ServiceOf(ownerAddress)) is null && Environment.TickCount64 < deadline && !cleared)
            {
                // Without a running scan no announcement would be heard, so one is started. A
                // failed start is tried again on the next pass; after one success no further scan
                // is started.
                if (!listening && !isScanning) listening = StartScanning();
                Thread.Sleep(20);
            }
            // On loopback the owner is on this machine, so the configured port is tried even
            // without an announcement. Port 0 is excluded, as it names no port to connect to.
            if (service is null && activity.scope == NetworkScope.Loopback && activity.wifiPort != 0)
                service = new IPEndPoint(IPAddress.Loopback, activity.wifiPort);
            if (service is null)
            {
                // Reports connecting before the failure, the same sequence LinkClient gives when
                // its own attempt fails.
                Post(() =>
                {
                    callback.onConnectingToHost(ownerAddress, peers.NameOf(ownerAddress));
                    callback.onConnectToHostFailed(ownerAddress);
                });
                return;
            }
            StartJoining(ownerAddress, service);
        });
    }

    public void disconnect()
    {
        // Both ends stop quietly, so the game hears of one connection change instead of cancelled
        // callbacks as well.
        StopHosting(quietly: true);
        StopJoining(quietly: true);
        lock (gate) { groupOwner = false; joinedGroup = null; }
        UpdateAnnouncement();
        Post(() => callback.onConnectionChanged(true, false));
    }

    public bool sendMessageToAll(string message) => SendToAll(message);
    public bool sendMessage(string peerAddress, string message) => Send(peerAddress, message);

    public void clear()
    {
        // The radio is null when initialize never ran, so clear can be called without it.
        if (radio is not null) radio.StateChanged -= OnRadioState;
        ClearAll();
    }

    // --- transport reports ---

    public override void PeerConnecting(string a, string n) => Post(() =>
    {
        // The owner hears of the group again as each member joins it.
        callback.onGroupFormed(true, address);
        callback.onPeerConnecting(a, n);
    });

    public override void PeerConnected(string a, string n)
    {
        // Recorded before the callback is posted, so the peer book is up to date when the game
        // reacts. A joining client has no service of its own, hence the null.
        peers.Seen(a, n, null);
        Post(() => callback.onPeerConnected(a, n));
    }

    public override void PeerDisconnected(string a) => Post(() => callback.onPeerDisconnected(a));
    public override void ConnectingToHost(string a, string n) => Post(() => callback.onConnectingToHost(a, n));
    public override void ConnectedToHost(string a, string n) => Post(() => callback.onConnectedToHost(a, n));

    public override void ConnectToHostFailed(string a, string reason) => Post(() =>
    {
        callback.onInfo("connection to " + a + " failed: " + reason);
        callback.onConnectToHostFailed(a);
    });

    public override void HostDisconnected(string a) => Post(() => callback.onHostDisconnected(a));

    /// <summary>
    /// The acknowledgement follows the callback, so a confirmation tells the sender that the game
    /// has handled the text; if the callback throws, none is sent.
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
