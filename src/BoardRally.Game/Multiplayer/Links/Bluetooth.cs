/*
 * Turns game requests into calls on an IBluetoothLibrary, and the library's reports into static
 * events, device lists and calls on MultiplayerManager. A request such as RequestEnable or
 * DiscoverDevices raises a waiting flag and calls the library; the answer comes later through the
 * nested Callback, whose OnMain queues a handler that reads the flag to choose what to raise. The
 * constructor publishes the bridge in mInstance before the library starts, and OnMain drops work
 * queued for a bridge that is no longer that instance. Clear detaches the library for good, so
 * using the link again takes a new Bluetooth object.
 */
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Multiplayer.Links;

/// <summary>
/// The bridge to the Bluetooth library: calls its operations, and hands its callbacks (which arrive on the
/// library's threads) to the main loop, where they update the multiplayer state and the device lists.
/// </summary>
public sealed class Bluetooth
{
    /// <summary>
    /// These numbers are compared directly with what the library returns from getState and
    /// getScanMode and passes to its callbacks, so both sides must keep them equal. A result of -1
    /// lies outside both sets and means there is no adapter.
    /// </summary>
    public const int STATE_OFF = 10;
    public const int STATE_TURNING_ON = 11;
    public const int STATE_ON = 12;
    public const int STATE_TURNING_OFF = 13;
    public const int SCAN_MODE_NONE = 20;
    public const int SCAN_MODE_CONNECTABLE = 21;
    public const int SCAN_MODE_CONNECTABLE_DISCOVERABLE = 23;

    public const string SERVICE_NAME = "Ludo";
    public const string SERVICE_UUID = "42ce7d77-82be-440c-9f5c-8c1e8edfb05b";
    /// <summary>
    /// In seconds, handed to requestDiscoverable.
    /// </summary>
    public const int DISCOVERABLE_DURATION = 120;
    private const string CATEGORY = "bluetooth";

    /// <summary>
    /// The address is the identity: AddDevice refuses a second entry with the same one, while names
    /// may repeat.
    /// </summary>
    public sealed class Device(string address, string name)
    {
        public string address = address;
        public string name = name;
    }

    /// <summary>
    /// Replaced by the next constructor and emptied by ResetStatics; Clear leaves it in place.
    /// </summary>
    public static Bluetooth? mInstance;

    /// <summary>
    /// Volatile because Clear can empty it on the library's thread while the main loop is using the
    /// bridge. Code that needs it twice copies it to a local first.
    /// </summary>
    private volatile IBluetoothLibrary? mBluetoothObject;
    private readonly object clearGate = new();
    /// <summary>
    /// Entries are appended or the whole list is emptied, so an index passed to an event stays good
    /// until the next query or discovery begins.
    /// </summary>
    public List<Device>? mPairedDevices;
    public List<Device>? mFoundDevices;
    public bool mWaitingForBTEnable;
    public bool mWaitingForBTDiscoverable;
    public bool mWaitingForDiscovery;
    /// <summary>
    /// Last state seen: written by the state callback and refreshed on reads of isEnabled while the
    /// library is attached.
    /// </summary>
    public int mState;
    public int mScanMode;
    public bool isInitialized;
    public bool isAvailable;
    public bool isDiscovering;
    public string myAddress = "";
    public string myName = "";

    /// <summary>
    /// Static, so subscribers carry over from one bridge to the next until ResetStatics drops them.
    /// Handlers run on the main loop.
    /// </summary>
    public static event Action? OnBluetoothEnabling;
    public static event Action? OnBluetoothOn;
    public static event Action? OnBluetoothDisabling;
    public static event Action? OnBluetoothOff;
    public static event Action? OnScanStart;
    public static event Action? OnScanEnd;
    public static event Action? OnDeviceIsDiscoverable;
    public static event Action? OnDeviceNotDiscoverable;
    /// <summary>
    /// Carries the name and then the list index, which is what GetPairedDeviceAddress takes.
    /// </summary>
    public static event Action<string, int>? OnPairedDeviceQueried;
    public static event Action<string, int>? OnDeviceFound;

    /// <summary>The library object; nothing after <see cref="Clear"/>.</summary>
    public IBluetoothLibrary? mBluetooth => mBluetoothObject;

    public Bluetooth(LinkActivity activity)
    {
        // Set before the library is initialized, because a report can arrive at once and OnMain
        // would drop it if this were not yet the current bridge.
        mInstance = this;
        mWaitingForBTEnable = mWaitingForBTDiscoverable = mWaitingForDiscovery = false;
        isDiscovering = false;
        isInitialized = true;
        mPairedDevices = new List<Device>();
        mFoundDevices = new List<Device>();

        // The activity may supply its own library; a missing factory, or one that returns null,
        // leads to the desktop library.
        var library = activity.createBluetoothLibrary?.Invoke() ?? new BluetoothLibrary();
        mBluetoothObject = library;
        // Has to come before the queries below: the desktop library gets its radio, address and
        // name here.
        library.initialize(activity, new Callback(this), SERVICE_NAME, SERVICE_UUID);

        isAvailable = library.isAvailable();
        if (!isAvailable) return;
        mState = library.getState();
        // The adapter can still be missing after isAvailable said yes, so -1 withdraws
        // availability. The early returns leave isInitialized true, which lets OnApplicationQuit
        // release the library all the same.
        if (mState == -1)
        {
            Analytics.LogError(CATEGORY, "initialize_state_adapter_is_null");
            isAvailable = false;
            return;
        }
        mScanMode = library.getScanMode();
        if (mScanMode == -1)
        {
            Analytics.LogError(CATEGORY, "initialize_scan_mode_adapter_is_null");
            isAvailable = false;
            return;
        }
        isDiscovering = library.isDiscovering();
        myAddress = library.getAddress();
        myName = library.getName();
    }

    /// <summary>
    /// Asks the library afresh and stores the answer in mState, so reading it has a side effect. A
    /// radio still turning on (11) counts as not enabled, and a cleared bridge gives false.
    /// </summary>
    public bool isEnabled
    {
        get
        {
            var b = mBluetoothObject;
            if (b is null) return false;
            mState = b.getState();
            return mState == STATE_ON;
        }
    }

    /// <summary>
    /// Mode 21 is connectable but not discoverable, 23 is both, and 20 is neither.
    /// </summary>
    public bool isConnectable => mBluetoothObject is not null && (mScanMode == SCAN_MODE_CONNECTABLE || mScanMode == SCAN_MODE_CONNECTABLE_DISCOVERABLE);
    public bool isDiscoverable => mBluetoothObject is not null && mScanMode == SCAN_MODE_CONNECTABLE_DISCOVERABLE;
    public int pairedDevicesCount => mPairedDevices?.Count ?? 0;
    public int foundDevicesCount => mFoundDevices?.Count ?? 0;

    /// <summary>
    /// Returns before the radio is on. The result comes as a state change, and the flag set here is
    /// what lets HandleStateChanged raise OnBluetoothOn.
    /// </summary>
    public void RequestEnable()
    {
        mWaitingForBTEnable = true;
        mBluetoothObject?.requestEnable();
    }

    public void RequestDiscoverable()
    {
        mWaitingForBTDiscoverable = true;
        mBluetoothObject?.requestDiscoverable(DISCOVERABLE_DURATION);
    }

    /// <summary>
    /// Emptied first so that the reports, which arrive one by one later, fill the list again from
    /// index 0.
    /// </summary>
    public void QueryPairedDevices()
    {
        mPairedDevices?.Clear();
        mBluetoothObject?.queryPairedDevices();
    }

    public void DiscoverDevices()
    {
        mWaitingForDiscovery = true;
        mFoundDevices?.Clear();
        mBluetoothObject?.discoverDevices();
    }

    public void CancelDiscovery()
    {
        // Lowered before the library is called, so the finish report caused by the cancel updates
        // isDiscovering without raising OnScanEnd.
        mWaitingForDiscovery = false;
        if (isDiscovering) mBluetoothObject?.cancelDiscovery();
    }

    public string? GetPairedDeviceAddress(int index) => AddressOf(mPairedDevices, index, "paired");
    public string? GetFoundDeviceAddress(int index) => AddressOf(mFoundDevices, index, "found");

    /// <summary>
    /// Gives null instead of throwing and logs an event named after the list: index 3 in a found
    /// list of three logs "found_devices_index_out_of_bound". The category lets a caller log under
    /// its own heading.
    /// </summary>
    internal static string? AddressOf(List<Device>? list, int index, string which, string category = CATEGORY)
    {
        if (list is null)
        {
            Analytics.LogError(category, which + "_devices_null");
            return null;
        }
        if (index < 0 || index >= list.Count)
        {
            Analytics.LogError(category, which + "_devices_index_out_of_bound");
            return null;
        }
        var address = list[index].address;
        if (string.IsNullOrEmpty(address))
        {
            Analytics.LogError(category, which + "_device_address_is_null");
            return null;
        }
        return address;
    }

    public void StartHost()
    {
        var mm = MultiplayerManager.instance;
        // The role is set before the library starts, because disconnect handling and LeaveMatch
        // choose the host's path by it.
        if (mm is not null) mm.role = MultiplayerManager.Role.Server;
        mBluetoothObject?.startHost();
        mm?.StartMatchSetup();
    }

    public void StopAcceptingNewConnetionsOnHost() => mBluetoothObject?.stopAcceptingNewConnectionsOnHost();
    public void HostCloseConnection(string address) => mBluetoothObject?.hostCloseConnection(address);
    public void CancelHost() => mBluetoothObject?.cancelHost();

    public void StartClient(string address)
    {
        var mm = MultiplayerManager.instance;
        if (mm is not null) mm.role = MultiplayerManager.Role.Client;
        mBluetoothObject?.startClient(address);
    }

    public void CancelClient() => mBluetoothObject?.cancelClient();

    /// <summary>
    /// False means the message was not taken. On a cleared bridge that also ends the session
    /// through QuitToMainMenu. Confirmation of delivery comes separately, through
    /// onMessageConfirmationReceived.
    /// </summary>
    public bool SendMessageToAll(string message)
    {
        var b = mBluetoothObject;
        if (b is null)
        {
            Analytics.LogError(CATEGORY, "send_message_to_all_bluetooth_is_null");
            MultiplayerManager.QuitToMainMenu();
            return false;
        }
        return b.sendMessageToAll(message);
    }

    public bool SendMessage(string address, string message)
    {
        // One copy serves both the null test and the call, so a Clear on another thread between
        // them cannot cause a null reference.
        var b = mBluetoothObject;
        if (b is null)
        {
            Analytics.LogError(CATEGORY, "send_message_bluetooth_is_null");
            MultiplayerManager.QuitToMainMenu();
            return false;
        }
        return b.sendMessage(address, message);
    }

    public bool DoNeedLocationPermission() => mBluetoothObject?.doNeedLocationPermission() ?? false;
    public void RequestLocationPermission() => mBluetoothObject?.requestLocationPermission();

    /// <summary>Releases the library. Safe from any thread and more than once.</summary>
    public void Clear()
    {
        IBluetoothLibrary? b;
        lock (clearGate)
        {
            // Reading and emptying the field under one lock gives the object to a single caller; a
            // second Clear gets null and releases nothing.
            b = mBluetoothObject;
            mBluetoothObject = null;
            isInitialized = false;
            mWaitingForBTEnable = mWaitingForBTDiscoverable = mWaitingForDiscovery = false;
            isDiscovering = false;
        }
        // Called outside the lock, so clearGate is not held while connections shut down.
        b?.clear();
    }

    public void LeaveMatch()
    {
        // Cancelling must precede Clear, after which no library is left to cancel on. A missing
        // manager, or a role other than Server, takes the client path.
        if (MultiplayerManager.instance?.role == MultiplayerManager.Role.Server) CancelHost();
        else CancelClient();
        Clear();
    }

    public void OnApplicationQuit()
    {
        if (isInitialized) Clear();
    }

    // --- callbacks, on the main loop ---

    private void HandleStateChanged(int newState)
    {
        mState = newState;
        switch (newState)
        {
            case STATE_OFF:
                OnBluetoothOff?.Invoke();
                break;
            case STATE_TURNING_ON:
                OnBluetoothEnabling?.Invoke();
                break;
            case STATE_ON:
                // A switch-on that nobody requested updates mState but raises no event.
                if (mWaitingForBTEnable)
                {
                    OnBluetoothOn?.Invoke();
                    mWaitingForBTEnable = false;
                }
                break;
            case STATE_TURNING_OFF:
                // Abandons a pending enable request, so a later switch-on is not taken for its
                // answer.
                mWaitingForBTEnable = false;
                OnBluetoothDisabling?.Invoke();
                break;
        }
    }

    /// <summary>
    /// A pending request gets one of two answers, and any scan mode change uses it up. Without a
    /// request, just the loss is announced: a change from 23 to 21 raises OnDeviceNotDiscoverable,
    /// while 21 to 23 raises nothing.
    /// </summary>
    private void HandleScanModeChanged(int newScanMode)
    {
        mScanMode = newScanMode;
        if (mWaitingForBTDiscoverable)
        {
            if (newScanMode == SCAN_MODE_CONNECTABLE_DISCOVERABLE) OnDeviceIsDiscoverable?.Invoke();
            else OnDeviceNotDiscoverable?.Invoke();
        }
        else if (newScanMode != SCAN_MODE_CONNECTABLE_DISCOVERABLE)
        {
            OnDeviceNotDiscoverable?.Invoke();
        }
        mWaitingForBTDiscoverable = false;
    }

    /// <summary>
    /// A repeated address is ignored, so the first reported name stays and no event is raised. The
    /// index is that of the new last entry: the third device is raised with 2.
    /// </summary>
    private static void AddDevice(List<Device>? list, string address, string name, Action<string, int>? raise)
    {
        if (list is null || list.Exists(d => d.address == address)) return;
        list.Add(new Device(address, name));
        raise?.Invoke(name, list.Count - 1);
    }

    /// <summary>
    /// Works from the message text. During setup or a match, an error that points to a lost link
    /// ends the session. Otherwise two known discovery failures get a toast, and other messages
    /// pass without effect.
    /// </summary>
    private void HandleError(string message)
    {
        var mm = MultiplayerManager.instance;
        if (mm is not null && mm.isInSetupOrMatch)
        {
            // isEnabled asks the radio now, so an error of any wording ends the session once the
            // radio is off or the bridge cleared.
            if (message.Contains("thread is null") || MultiplayerManager.bluetooth is null || !isEnabled)
            {
                MultiplayerManager.shell.ShowToast("Connection was closed", MultiplayerShell.DURATION_LONG);
                MultiplayerManager.QuitToMainMenu();
                return;
            }
        }
        if (message.Contains("Unable to start Service Discovery"))
            MultiplayerManager.shell.ShowToast("Unable to start Service Discovery", MultiplayerShell.DURATION_LONG);
        else if (message.Contains("Service discovery failed"))
            MultiplayerManager.shell.ShowToast("Service discovery failed", MultiplayerShell.DURATION_LONG);
    }

    /// <summary>The callback object handed to the library. Every report is queued for the main loop except a radio switching off in a match.</summary>
    private sealed class Callback(Bluetooth bridge) : IBluetoothCallback
    {
        /// <summary>Queues work that only runs while this bridge is still the current one.</summary>
        private static void OnMain(Bluetooth bridge, Action<Bluetooth, MultiplayerManager> action) =>
            MainThreadExecutor.ExecuteInUpdate(() =>
            {
                // Checked when the queued work runs, not when it is queued: the bridge may have
                // been replaced or the manager removed in between.
                var mm = MultiplayerManager.instance;
                if (mInstance == bridge && mm is not null) action(bridge, mm);
            });

        /// <summary>
        /// Losing the radio in setup or a match cannot wait for the main loop, so it is handled on
        /// the library's thread. A paused application just gets a flag; otherwise the toast and the
        /// return to the menu are queued.
        /// </summary>
        public void onStateChanged(int previousState, int newState)
        {
            var mm = MultiplayerManager.instance;
            if ((newState == STATE_TURNING_OFF || newState == STATE_OFF) && mm is not null && mm.isInSetupOrMatch && mInstance == bridge)
            {
                // On this thread, at once: the flags and the bridge's release are the only things touched here.
                if (MultiplayerManager.shell.isApplicationPaused) mm.connectionTurnedOffInBackground = true;
                else
                {
                    mm.connectionTurnedOff = true;
                    // Queued directly instead of through OnMain, so it runs even if the bridge or
                    // manager has been replaced by then.
                    MainThreadExecutor.ExecuteInUpdate(() =>
                    {
                        MultiplayerManager.shell.ShowToast("Connection was closed", MultiplayerShell.DURATION_LONG);
                        MultiplayerManager.QuitToMainMenu();
                    });
                }
                // Also stops the desktop library's callbacks, so the OFF that follows TURNING_OFF
                // does not bring a second toast.
                bridge.Clear();
                return;
            }
            OnMain(bridge, (b, _) => b.HandleStateChanged(newState));
        }

        public void onScanModeChanged(int previousScanMode, int newScanMode) => OnMain(bridge, (b, _) => b.HandleScanModeChanged(newScanMode));
        public void onConnectionStateChanged(int previousConnectionState, int newConnectionState) { }

        /// <summary>
        /// isDiscovering follows any scan, while the event is kept for scans requested through
        /// DiscoverDevices.
        /// </summary>
        public void onDiscoveryStarted() => OnMain(bridge, (b, _) =>
        {
            b.isDiscovering = true;
            if (b.mWaitingForDiscovery) OnScanStart?.Invoke();
        });

        public void onDiscoveryFinished() => OnMain(bridge, (b, _) =>
        {
            b.isDiscovering = false;
            if (!b.mWaitingForDiscovery) return;
            b.mWaitingForDiscovery = false;
            OnScanEnd?.Invoke();
        });

        public void onDeviceFound(string address, string name) => OnMain(bridge, (b, _) => AddDevice(b.mFoundDevices, address, name, OnDeviceFound));
        public void onQueryPairedDevice(string address, string name) => OnMain(bridge, (b, _) => AddDevice(b.mPairedDevices, address, name, OnPairedDeviceQueried));
        public void onDeviceConnecting(string address, string name) => OnMain(bridge, (_, mm) => mm.HandleParticipantConnecting(address, name));
        public void onDeviceConnected(string address, string name) => OnMain(bridge, (_, mm) => mm.HandleParticipantConnected(address, name));

        public void onDeviceDisconnected(string address) => OnMain(bridge, (b, mm) =>
        {
            var p = mm.GetParticipant(address);
            // Unknown or already disconnected participants are skipped, so a repeated report is
            // handled once.
            if (p is null || p.state == MultiplayerParticipant.State.Disconnected) return;
            if (mm.role == MultiplayerManager.Role.Server) b.HostCloseConnection(address);
            mm.HandleParticipantDisconnected(address);
        });

        public void onConnectingToHost(string address, string name) => OnMain(bridge, (b, mm) =>
        {
            // Joining ends the search. This also lowers the waiting flag, so no OnScanEnd follows.
            b.CancelDiscovery();
            mm.HandleConnectingToHost(address, name);
        });

        public void onConnectedToHost(string address, string name) => OnMain(bridge, (_, mm) => mm.HandleConnectedToHost(address, name));
        public void onHostDisconnected(string address) => OnMain(bridge, (_, mm) => mm.HandleHostDisconnected(address));
        public void onConnectToHostFailed(string address) => OnMain(bridge, (_, mm) => mm.HandleConnectToHostFailed(address, ""));
        public void onMessageReceived(string address, string message) => OnMain(bridge, (_, mm) => mm.OnMessageReceived(address, message));
        public void onMessageConfirmationReceived(int messageId, string address) => OnMain(bridge, (_, mm) => mm.OnMessageConfirmedBy(messageId, address));

        public void onAddressUpdated(string address) => OnMain(bridge, (b, mm) =>
        {
            b.myAddress = address;
            // The participant's id is an address too, so it has to change together with myAddress.
            if (mm.myParticipant is not null) mm.myParticipant.id = address;
        });

        public void onServerCancelled() => OnMain(bridge, (_, mm) => mm.HandleServerCancelled());
        public void onClientCancelled() => OnMain(bridge, (_, mm) => mm.HandleClientCancelled());
        public void onInfo(string message) { }
        public void onError(string script, string method, string message) => OnMain(bridge, (b, _) => b.HandleError(message));
    }

    /// <summary>
    /// Drops the current bridge and the event subscribers, but does not clear the library; call
    /// Clear for that.
    /// </summary>
    internal static void ResetStatics()
    {
        mInstance = null;
        OnBluetoothEnabling = OnBluetoothOn = OnBluetoothDisabling = OnBluetoothOff = null;
        OnScanStart = OnScanEnd = OnDeviceIsDiscoverable = OnDeviceNotDiscoverable = null;
        OnPairedDeviceQueried = OnDeviceFound = null;
    }
}
