/*
 * Carries the game's calls to the Wi-Fi Direct library and turns the library's callbacks into
 * state fields, static events and calls on MultiplayerManager. The constructor creates the library
 * and registers the nested Callback, which queues its work for the main loop and, with one
 * exception for Wi-Fi going off during a match, runs it only while this bridge is still mInstance
 * and a manager exists. A formed group leads to HandleGroupFormed, which opens the host or the
 * client socket depending on who owns the group. Clear gives up the library reference; after that
 * plain operations do nothing and a send quits to the main menu.
 */
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Multiplayer.Links;

/// <summary>
/// The bridge to the Wi-Fi Direct library: Wi-Fi and peer-to-peer states, peer discovery, the group that is
/// formed before the game's sockets open, failures and the Wi-Fi restart. Callbacks reach the main loop as
/// with <see cref="Bluetooth"/>.
/// </summary>
public sealed class WifiP2p
{
    public const int WIFI_STATE_DISABLING = 0;
    public const int WIFI_STATE_DISABLED = 1;
    public const int WIFI_STATE_ENABLING = 2;
    public const int WIFI_STATE_ENABLED = 3;
    public const int WIFI_STATE_UNKNOWN = 4;
    /// <summary>
    /// These values overlap with the Wi-Fi states above but differ in meaning: 2 is enabled here
    /// and enabling there, so a state must be compared only with constants of its own group.
    /// </summary>
    public const int WIFI_P2P_STATE_DISABLED = 1;
    public const int WIFI_P2P_STATE_ENABLED = 2;
    public const int WIFI_P2P_DISCOVERY_STOPPED = 1;
    public const int WIFI_P2P_DISCOVERY_STARTED = 2;
    public const int FAILURE_REASON_ERROR = 0;
    public const int FAILURE_REASON_P2P_UNSUPPORTED = 1;
    public const int FAILURE_REASON_BUSY = 2;

    /// <summary>
    /// StartHost listens on this port and StartClient dials it, so all devices in a match must
    /// agree on the number.
    /// </summary>
    public const int PORT = 28462;
    private const string CATEGORY = "wifi_p2p";

    /// <summary>Socket errors that are part of connections ending normally.</summary>
    private static readonly string[] IgnoredErrors =
    [
        "closed", "ECONNREFUSED", "ETIMEDOUT", "Broken pipe", "timed out", "failed to connect",
        "recvfrom failed: ETIMEDOUT", "Software caused connection abort",
    ];

    /// <summary>
    /// The address identifies a device; onDeviceFound uses it to drop repeated reports, whatever
    /// name they carry.
    /// </summary>
    public sealed class Device(string address, string name)
    {
        public string address = address;
        public string name = name;
    }

    /// <summary>
    /// The bridge whose callbacks count. Queued work compares itself with this field, so replacing
    /// or clearing it silences an older bridge.
    /// </summary>
    public static WifiP2p? mInstance;

    /// <summary>
    /// Volatile because Clear can null it on a library thread while the main loop reads it; code
    /// that tests it and then uses it takes a local copy first.
    /// </summary>
    private volatile IWifiP2pLibrary? mWifiObject;
    private readonly object clearGate = new();
    /// <summary>
    /// Positions in this list are the indices given out by OnDeviceFound, so entries are only
    /// appended until the next DiscoverDevices empties it.
    /// </summary>
    public List<Device>? mFoundDevices;
    /// <summary>
    /// Set when the game asks for Wi-Fi, so that Wi-Fi switched on by other means raises neither
    /// OnWifiEnabling nor OnWifiOn.
    /// </summary>
    public bool mWaitingForEnable;
    public bool mWaitingForDiscovery;
    /// <summary>
    /// True from RestartWifi until Wi-Fi reports enabled; meanwhile HandleFailure ignores failures,
    /// and a disabled report switches Wi-Fi on again.
    /// </summary>
    public bool mRestarting;
    public int mWifiState = WIFI_STATE_DISABLED;
    public int mDiscoveryState = WIFI_P2P_DISCOVERY_STOPPED;
    /// <summary>
    /// Keeps a repeated group report from starting a second host or client; Disconnect,
    /// RestartWifi, Clear and a failed createGroup reset it.
    /// </summary>
    public bool mGroupFormed;
    public int mWifiProblemsCount;
    public bool isInitialized;
    public bool p2pSupported;
    public string myAddress = "";
    public string myName = "";

    public static event Action? OnWifiOn;
    public static event Action? OnWifiEnabling;
    public static event Action? OnWifiDisabling;
    public static event Action? OnWifiOff;
    public static event Action? OnHostStarted;
    public static event Action? OnClientStarted;
    public static event Action? OnScanStart;
    public static event Action? OnScanEnd;
    public static event Action? OnWifiProblem;
    public static event Action? OnCreateGroupFailed;
    public static event Action? OnDiscoveryFailed;
    /// <summary>
    /// Carries the device's name and its index in mFoundDevices, the one GetFoundDeviceAddress
    /// takes.
    /// </summary>
    public static event Action<string, int>? OnDeviceFound;

    public IWifiP2pLibrary? mWifi => mWifiObject;

    public WifiP2p(LinkActivity activity)
    {
        mInstance = this;
        mWaitingForEnable = mWaitingForDiscovery = false;
        mGroupFormed = false;
        isInitialized = true;
        mFoundDevices = new List<Device>();

        // The activity's factory may supply another library; without a factory, or when it returns
        // null, the desktop one is used.
        var library = activity.createWifiP2pLibrary?.Invoke() ?? new WifiP2pLibrary();
        mWifiObject = library;
        // Comes before the three reads below, which ask the initialized library for its starting
        // values; later changes arrive through the callback.
        library.initialize(activity, new Callback(this));
        mWifiState = library.getWifiState();
        p2pSupported = library.isP2pSupported();
        myAddress = library.getAddress();
    }

    /// <summary>
    /// Asks the library each time and refreshes mWifiState on the way, so the answer doesn't wait
    /// for a queued state callback. After Clear it is false and leaves mWifiState as it was.
    /// </summary>
    public bool isEnabled
    {
        get
        {
            var w = mWifiObject;
            if (w is null) return false;
            mWifiState = w.getWifiState();
            return mWifiState == WIFI_STATE_ENABLED;
        }
    }

    public bool isDiscovering => mDiscoveryState == WIFI_P2P_DISCOVERY_STARTED;
    public bool isRestarting => mRestarting;
    public int foundDevicesCount => mFoundDevices?.Count ?? 0;

    public void EnableWifi()
    {
        mWaitingForEnable = true;
        mWifiObject?.enableWifi();
    }

    /// <summary>
    /// Emptying the list makes indices from an earlier scan invalid, so the caller has to drop them
    /// as well.
    /// </summary>
    public void DiscoverDevices()
    {
        mWaitingForDiscovery = true;
        mFoundDevices?.Clear();
        mWifiObject?.discoverPeers();
    }

    public void CancelDiscovery()
    {
        // With the flag down, the library's later report of the stop still updates mDiscoveryState
        // but raises no OnScanEnd.
        mWaitingForDiscovery = false;
        if (isDiscovering) mWifiObject?.stopDiscovery();
    }

    /// <summary>
    /// Returns null and logs an error when the list, the index or the stored address is unusable.
    /// With two devices found, 0 and 1 are valid and 2 is logged as out of bounds.
    /// </summary>
    public string? GetFoundDeviceAddress(int index)
    {
        if (mFoundDevices is null)
        {
            Analytics.LogError(CATEGORY, "found_devices_null");
            return null;
        }
        if (index < 0 || index >= mFoundDevices.Count)
        {
            Analytics.LogError(CATEGORY, "found_devices_index_out_of_bound");
            return null;
        }
        var address = mFoundDevices[index].address;
        if (string.IsNullOrEmpty(address))
        {
            Analytics.LogError(CATEGORY, "found_device_address_is_null");
            return null;
        }
        return address;
    }

    public void Connect(string address) => mWifiObject?.connect(address);
    public void CancelConnect() => mWifiObject?.cancelConnect();
    public void CreateGroup() => mWifiObject?.createGroup();

    public void StartHost()
    {
        var mm = MultiplayerManager.instance;
        if (GameManager.instance is not null) GameManager.instance.gameType = GameManager.GameType.Multiplayer;
        if (mm is not null)
        {
            // Technology and role are set before the socket opens, so that callbacks of joining
            // devices find a manager that already acts as server.
            mm.technology = MultiplayerManager.Technology.WifiP2p;
            mm.role = MultiplayerManager.Role.Server;
        }
        mWifiObject?.startHost(PORT);
        mm?.StartMatchSetup();
    }

    public void StopAcceptingNewConnetionsOnHost() => mWifiObject?.stopAcceptingNewConnectionsOnHost();
    public void HostCloseConnection(string address) => mWifiObject?.hostCloseConnection(address);

    public void StartClient(string address)
    {
        var mm = MultiplayerManager.instance;
        if (mm is not null) mm.role = MultiplayerManager.Role.Client;
        mWifiObject?.startClient(address, PORT);
    }

    /// <summary>
    /// Ends the connection but keeps the library, so another group can form later; Clear is the
    /// final step.
    /// </summary>
    public void Disconnect()
    {
        mGroupFormed = false;
        mWifiObject?.disconnect();
    }

    public bool SendMessageToAll(string message)
    {
        // A null library means Clear has run, and a match can't go on without its link, hence the
        // quit. The local copy stays usable even if Clear runs between the test and the send.
        var w = mWifiObject;
        if (w is null)
        {
            Analytics.LogError(CATEGORY, "send_message_to_all_wifi_is_null");
            MultiplayerManager.QuitToMainMenu();
            return false;
        }
        return w.sendMessageToAll(message);
    }

    public bool SendMessage(string address, string message)
    {
        var w = mWifiObject;
        if (w is null)
        {
            Analytics.LogError(CATEGORY, "send_message_wifi_is_null");
            MultiplayerManager.QuitToMainMenu();
            return false;
        }
        return w.sendMessage(address, message);
    }

    /// <summary>
    /// Only starts the restart. HandleWifiStateChanged finishes it as the states come in, and the
    /// problem count begins again from zero.
    /// </summary>
    public void RestartWifi()
    {
        mRestarting = true;
        mWifiProblemsCount = 0;
        mGroupFormed = false;
        mWifiObject?.restartWifi();
    }

    /// <summary>Releases the library. Safe from any thread and more than once.</summary>
    public void Clear()
    {
        IWifiP2pLibrary? w;
        // The lock covers the swap alone, so of two simultaneous callers just one gets the
        // reference and clears the library, and no library code runs while the lock is held.
        lock (clearGate)
        {
            w = mWifiObject;
            mWifiObject = null;
            isInitialized = false;
            mWaitingForEnable = mWaitingForDiscovery = false;
            mGroupFormed = false;
        }
        w?.clear();
    }

    public void LeaveMatch()
    {
        // Must come before Clear, which drops the reference that Disconnect needs.
        Disconnect();
        Clear();
    }

    public void OnApplicationQuit()
    {
        if (!isInitialized) return;
        Disconnect();
        Clear();
    }

    // --- callbacks, on the main loop ---

    private void HandleWifiStateChanged(int newState)
    {
        mWifiState = newState;
        // A restart passes through all four cases: 0 raises OnWifiDisabling, 1 raises OnWifiOff
        // and calls EnableWifi, 2 raises OnWifiEnabling, and 3 lowers both flags and raises
        // OnWifiOn.
        switch (newState)
        {
            case WIFI_STATE_DISABLING:
                OnWifiDisabling?.Invoke();
                mWaitingForEnable = false;
                break;
            case WIFI_STATE_DISABLED:
                OnWifiOff?.Invoke();
                if (mRestarting) EnableWifi();
                break;
            case WIFI_STATE_ENABLING:
                if (mWaitingForEnable || mRestarting) OnWifiEnabling?.Invoke();
                break;
            case WIFI_STATE_ENABLED:
                if (mWaitingForEnable || mRestarting)
                {
                    mWaitingForEnable = false;
                    mRestarting = false;
                    OnWifiOn?.Invoke();
                }
                break;
        }
    }

    private void HandleGroupFormed(MultiplayerManager mm, bool isGroupOwner, string hostAddress)
    {
        // A group counts only if a role was chosen beforehand. Ownership then settles the final
        // role, since StartHost sets Server and StartClient sets Client.
        if (mm.role == MultiplayerManager.Role.None || mGroupFormed) return;
        mGroupFormed = true;
        if (isGroupOwner)
        {
            myAddress = hostAddress;
            StartHost();
            OnHostStarted?.Invoke();
        }
        else
        {
            StartClient(hostAddress);
            OnClientStarted?.Invoke();
        }
    }

    /// <summary>
    /// Any failure outside a restart shows a toast and counts as a problem, even for an action
    /// without a case here. Reason 2 shows the busy text, while 0 or an unknown number shows the
    /// internal error.
    /// </summary>
    private void HandleFailure(string action, int reason)
    {
        if (mRestarting) return;
        switch (action)
        {
            case "discoverPeers":
                OnDiscoveryFailed?.Invoke();
                break;
            case "connect":
                MultiplayerManager.instance?.HandleConnectToHostFailed(null, null);
                break;
            case "createGroup":
                mGroupFormed = false;
                OnCreateGroupFailed?.Invoke();
                break;
        }
        var text = reason switch
        {
            FAILURE_REASON_P2P_UNSUPPORTED => "Group link not supported",
            FAILURE_REASON_BUSY => "Group link is busy",
            _ => "Group link internal error",
        };
        MultiplayerManager.shell.ShowToast(text, MultiplayerShell.DURATION_SHORT);
        CountProblem();
    }

    private void CountProblem()
    {
        mWifiProblemsCount++;
        // The first problem stays silent; the second raises OnWifiProblem, and so does each later
        // one until RestartWifi resets the count.
        if (mWifiProblemsCount >= 2) OnWifiProblem?.Invoke();
    }

    private void HandleError(string message)
    {
        var mm = MultiplayerManager.instance;
        // Checked before the ignored errors, because during setup or a match a lost link must end
        // the session even when the text looks harmless. A "timed out" error with Wi-Fi still on
        // passes this test and is then ignored below.
        if (mm is not null && mm.isInSetupOrMatch
            && (message.Contains("thread is null") || MultiplayerManager.wifiP2p is null || !isEnabled))
        {
            MultiplayerManager.shell.ShowToast("Connection was closed", MultiplayerShell.DURATION_LONG);
            MultiplayerManager.QuitToMainMenu();
            return;
        }
        foreach (var ignored in IgnoredErrors)
            if (message.Contains(ignored)) return;
        CountProblem();
    }

    private sealed class Callback(WifiP2p bridge) : IWifiP2pCallback
    {
        /// <summary>
        /// The test runs when the action is executed, not when it is queued, so work left over from
        /// a replaced bridge is dropped.
        /// </summary>
        private static void OnMain(WifiP2p bridge, Action<WifiP2p, MultiplayerManager> action) =>
            MainThreadExecutor.ExecuteInUpdate(() =>
            {
                var mm = MultiplayerManager.instance;
                if (mInstance == bridge && mm is not null) action(bridge, mm);
            });

        public void onWifiStateChanged(int previousState, int newState)
        {
            var mm = MultiplayerManager.instance;
            // Handled at once on the library's thread. In the foreground a flag is set and the
            // quit is queued; in the background only a flag is set. Either way the bridge is
            // cleared and HandleWifiStateChanged never sees this state.
            if ((newState == WIFI_STATE_DISABLING || newState == WIFI_STATE_DISABLED) && mm is not null && mm.isInSetupOrMatch && mInstance == bridge)
            {
                if (MultiplayerManager.shell.isApplicationPaused) mm.connectionTurnedOffInBackground = true;
                else
                {
                    mm.connectionTurnedOff = true;
                    MainThreadExecutor.ExecuteInUpdate(() =>
                    {
                        MultiplayerManager.QuitToMainMenu();
                        MultiplayerManager.shell.ShowToast("Connection was closed", MultiplayerShell.DURATION_LONG);
                    });
                }
                bridge.Clear();
                return;
            }
            OnMain(bridge, (b, _) => b.HandleWifiStateChanged(newState));
        }

        public void onWifiP2pStateChanged(int state) => OnMain(bridge, (b, _) =>
        {
            var w = b.mWifiObject;
            if (w is null) return;
            // A disabled report alone doesn't prove missing support, so the library is asked; an
            // enabled one does prove support.
            if (state == WIFI_P2P_STATE_DISABLED) b.p2pSupported = w.isP2pSupported();
            else if (state == WIFI_P2P_STATE_ENABLED) b.p2pSupported = true;
        });

        public void onConnectionChanged(bool isAvailable, bool isConnected) { }
        public void onPeersChanged() { }
        public void onThisDeviceChanged(int status, string name, string macAddress, bool isGroupOwner) => OnMain(bridge, (b, _) => b.myName = name);

        public void onDiscoveryChanged(int discoveryState) => OnMain(bridge, (b, _) =>
        {
            b.mDiscoveryState = discoveryState;
            // The state is recorded for every report, but events are raised only for a scan the
            // game asked for and hasn't cancelled.
            if (!b.mWaitingForDiscovery) return;
            if (discoveryState == WIFI_P2P_DISCOVERY_STARTED) OnScanStart?.Invoke();
            else
            {
                b.mWaitingForDiscovery = false;
                OnScanEnd?.Invoke();
            }
        });

        public void onDeviceFound(string address, string name) => OnMain(bridge, (b, _) =>
        {
            var list = b.mFoundDevices;
            if (list is null || list.Exists(d => d.address == address)) return;
            list.Add(new Device(address, name));
            // The new entry is last, so its index is Count - 1: the third device found is reported
            // with 2.
            OnDeviceFound?.Invoke(name, list.Count - 1);
        });

        public void onGroupFormed(bool isGroupOwner, string hostAddress) => OnMain(bridge, (b, mm) => b.HandleGroupFormed(mm, isGroupOwner, hostAddress));
        public void onPeerConnecting(string address, string name) => OnMain(bridge, (_, mm) => mm.HandleParticipantConnecting(address, name));
        public void onPeerConnected(string address, string name) => OnMain(bridge, (_, mm) => mm.HandleParticipantConnected(address, name));

        public void onPeerDisconnected(string address) => OnMain(bridge, (b, mm) =>
        {
            var p = mm.GetParticipant(address);
            // An unknown peer or one already marked disconnected is skipped, so a repeated report
            // isn't handled as a second departure.
            if (p is null || p.state == MultiplayerParticipant.State.Disconnected) return;
            if (mm.role == MultiplayerManager.Role.Server) b.HostCloseConnection(address);
            mm.HandleParticipantDisconnected(address);
        });

        public void onConnectingToHost(string address, string name) => OnMain(bridge, (b, mm) =>
        {
            // The search ends as soon as a connection begins, without an OnScanEnd, because
            // CancelDiscovery lowers the waiting flag.
            b.CancelDiscovery();
            mm.HandleConnectingToHost(address, name);
        });

        public void onConnectedToHost(string address, string name) => OnMain(bridge, (_, mm) => mm.HandleConnectedToHost(address, name));
        public void onHostDisconnected(string address) => OnMain(bridge, (_, mm) => mm.HandleHostDisconnected(address));
        public void onConnectToHostFailed(string address) => OnMain(bridge, (_, mm) => mm.HandleConnectToHostFailed(address, null));
        public void onMessageReceived(string address, string message) => OnMain(bridge, (_, mm) => mm.OnMessageReceived(address, message));
        public void onMessageConfirmationReceived(int messageId, string address) => OnMain(bridge, (_, mm) => mm.OnMessageConfirmedBy(messageId, address));

        public void onAddressUpdated(string address) => OnMain(bridge, (b, mm) =>
        {
            b.myAddress = address;
            // Participants are looked up by address, so this device's own id has to follow when
            // its address changes.
            if (mm.myParticipant is not null) mm.myParticipant.id = address;
        });

        public void onServerCancelled() => OnMain(bridge, (_, mm) => mm.HandleServerCancelled());
        public void onClientCancelled() => OnMain(bridge, (_, mm) => mm.HandleClientCancelled());
        public void onInfo(string message) { }
        public void onFailure(string action, int reason) => OnMain(bridge, (b, _) => b.HandleFailure(action, reason));
        public void onError(string script, string method, string message) => OnMain(bridge, (b, _) => b.HandleError(message));
    }

    /// <summary>
    /// Dropping mInstance also disarms actions that an earlier bridge still has queued through
    /// OnMain, and nulling the events releases their subscribers.
    /// </summary>
    internal static void ResetStatics()
    {
        mInstance = null;
        OnWifiOn = OnWifiEnabling = OnWifiDisabling = OnWifiOff = null;
        OnHostStarted = OnClientStarted = OnScanStart = OnScanEnd = null;
        OnWifiProblem = OnCreateGroupFailed = OnDiscoveryFailed = null;
        OnDeviceFound = null;
    }
}
