/*
 * Tests the game's side of the links: the bridges that turn library callbacks into events, calls
 * and match state, the executor that moves work into the frame loop, and the scope of the network
 * addresses. Each test builds an MpWorld, whose link plays the Bluetooth library, while
 * ScriptedWifi plays the Wi-Fi one. Callbacks are raised by hand, and what the bridge does shows
 * in the recorded calls, toasts and errors. Where a test raises a callback directly,
 * w.frames.Step() runs the queued work; assertions placed before that step check what must happen
 * at once.
 */
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Tests.Multiplayer.MpWorld;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>A Wi-Fi Direct library a test drives by hand.</summary>
public sealed class ScriptedWifi : IWifiP2pLibrary
{
    /// <summary>
    /// Null until the bridge calls initialize; afterwards tests raise Wi-Fi events through it.
    /// </summary>
    public IWifiP2pCallback callback = null!;
    /// <summary>
    /// Commands in the order received, with their arguments in the text, so a test can check both
    /// and count repeats.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Starts as enabled, so the bridge meets a working adapter unless a test changes this
    /// beforehand.
    /// </summary>
    public int wifiState = WifiP2p.WIFI_STATE_ENABLED;

    public void initialize(object activity, IWifiP2pCallback callback) => this.callback = callback;
    public int getWifiState() => wifiState;
    public bool isP2pSupported() => true;
    public string getAddress() => "02:00:00:00:00:01";
    public void enableWifi() => calls.Add("enableWifi");
    public void discoverPeers() => calls.Add("discoverPeers");
    public void stopDiscovery() => calls.Add("stopDiscovery");
    public void connect(string address) => calls.Add("connect " + address);
    public void cancelConnect() => calls.Add("cancelConnect");
    public void createGroup() => calls.Add("createGroup");
    public void startHost(int port) => calls.Add("startHost " + port);
    public void stopAcceptingNewConnectionsOnHost() => calls.Add("stopAccepting");
    public void hostCloseConnection(string address) => calls.Add("hostCloseConnection " + address);
    public void startClient(string address, int port) => calls.Add($"startClient {address} {port}");
    public void disconnect() => calls.Add("disconnect");
    /// <summary>
    /// Sending reports success without an entry in calls.
    /// </summary>
    public bool sendMessageToAll(string message) => true;
    public bool sendMessage(string address, string message) => true;
    public void restartWifi() => calls.Add("restartWifi");
    public void clear() => calls.Add("clear");
}

public class LinkBridgeTests
{
    /// <summary>
    /// The scan mode is set before InitBluetooth because the bridge takes its picture of the
    /// adapter while initializing.
    /// </summary>
    [Fact]
    public void The_bridge_initializes_the_library_with_the_service_and_reads_the_adapter()
    {
        using var w = new MpWorld();
        w.link.scanMode = Bluetooth.SCAN_MODE_CONNECTABLE_DISCOVERABLE;
        w.mm.InitBluetooth();
        var bt = MultiplayerManager.bluetooth!;
        // Index 0 requires initialize to come before any other library call. The name and the UUID
        // identify the service, so both ends of a link have to agree on them.
        Assert.Equal("initialize Ludo 42ce7d77-82be-440c-9f5c-8c1e8edfb05b", w.link.calls[0]);
        Assert.Same(bt, Bluetooth.mInstance);
        Assert.Equal((true, true, true, true, HOST, "host-pc"), (bt.isAvailable, bt.isEnabled, bt.isConnectable, bt.isDiscoverable, bt.myAddress, bt.myName));
        bt.RequestDiscoverable();
        Assert.Contains("requestDiscoverable 120", w.link.calls);
    }

    /// <summary>
    /// An adapter can be missing in three ways. When the library reports itself available but its
    /// state or scan mode is -1, that contradiction is logged as an error; a library that reports
    /// itself unavailable is an ordinary case and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 21, "bluetooth_initialize_state_adapter_is_null")]
    [InlineData(true, 12, -1, "bluetooth_initialize_scan_mode_adapter_is_null")]
    [InlineData(false, 12, 21, null)]
    public void A_machine_without_an_adapter_leaves_the_bridge_unavailable(bool available, int state, int scanMode, string? error)
    {
        using var w = new MpWorld();
        (w.link.available, w.link.state, w.link.scanMode) = (available, state, scanMode);
        w.mm.InitBluetooth();
        Assert.False(MultiplayerManager.bluetooth!.isAvailable);
        Assert.Equal("", MultiplayerManager.bluetooth.myAddress);
        if (error is null) Assert.Empty(w.errors); else Assert.Contains(error, w.errors);
    }

    /// <summary>
    /// Devices are recognized by address, not by name: the third report has a new name but A's
    /// address, so it raises no event. Bob keeps index 1, which matters because
    /// GetFoundDeviceAddress looks devices up by that index.
    /// </summary>
    [Fact]
    public void A_device_found_twice_is_listed_once_at_its_first_index()
    {
        using var w = new MpWorld();
        w.mm.InitBluetooth();
        var found = new List<(string, int)>();
        Bluetooth.OnDeviceFound += (n, i) => found.Add((n, i));
        MultiplayerManager.bluetooth!.DiscoverDevices();
        w.Callback(cb =>
        {
            cb.onDeviceFound(A, "Ann");
            cb.onDeviceFound(B, "Bob");
            cb.onDeviceFound(A, "Ann again");
        });
        Assert.Equal([("Ann", 0), ("Bob", 1)], found);
        Assert.Equal(B, MultiplayerManager.bluetooth.GetFoundDeviceAddress(1));
        // One past the end gives null and an error entry, not an exception.
        Assert.Null(MultiplayerManager.bluetooth.GetFoundDeviceAddress(2));
        Assert.Contains("bluetooth_found_devices_index_out_of_bound", w.errors);
    }

    /// <summary>
    /// Reports that Bluetooth is on or the device discoverable count only as answers to a request
    /// by the game. Losing discoverability is reported without one.
    /// </summary>
    [Fact]
    public void Adapter_and_scan_mode_reports_raise_only_what_was_asked_for()
    {
        using var w = new MpWorld();
        w.mm.InitBluetooth();
        var raised = new List<string>();
        Bluetooth.OnBluetoothOn += () => raised.Add("on");
        Bluetooth.OnBluetoothEnabling += () => raised.Add("enabling");
        Bluetooth.OnDeviceIsDiscoverable += () => raised.Add("discoverable");
        Bluetooth.OnDeviceNotDiscoverable += () => raised.Add("not discoverable");
        var bt = MultiplayerManager.bluetooth!;

        // No request is pending, so neither this nor the next report may raise an event.
        w.Callback(cb => cb.onStateChanged(11, 12));
        w.Callback(cb => cb.onScanModeChanged(21, 23));
        Assert.Empty(raised);
        w.Callback(cb => cb.onScanModeChanged(23, 21));
        Assert.Equal(["not discoverable"], raised);

        raised.Clear();
        bt.RequestEnable();
        // The same change from 11 to 12 as above now raises an event, because RequestEnable came
        // first.
        w.Callback(cb => { cb.onStateChanged(10, 11); cb.onStateChanged(11, 12); });
        bt.RequestDiscoverable();
        w.Callback(cb => cb.onScanModeChanged(21, 23));
        Assert.Equal(["enabling", "on", "discoverable"], raised);
        // Both waiting marks must be cleared by the answers, or later unrequested reports would
        // pass for answers too.
        Assert.False(bt.mWaitingForBTEnable);
        Assert.False(bt.mWaitingForBTDiscoverable);
    }

    /// <summary>
    /// Compare with the background test below: with the game in front, the loss ends the match;
    /// while paused, it is only noted.
    /// </summary>
    [Fact]
    public void Switching_bluetooth_off_during_setup_closes_the_match_without_a_goodbye()
    {
        using var w = new MpWorld();
        w.Host(A);
        // Drops what the setup sent, so the empty list at the end proves that no farewell went out
        // over the dead link.
        w.link.sent.Clear();
        // Raised directly on the callback object, so the assertions before the step see what
        // happened without a frame.
        w.link.callback.onStateChanged(12, 13);
        // Handled on the library's thread at once: the bridge is already released.
        Assert.True(w.mm.connectionTurnedOff);
        Assert.Contains("clear", w.link.calls);
        w.frames.Step();
        Assert.Equal(["toast Connection was closed", "quit"], w.shell.calls.Where(c => c is "quit" || c.StartsWith("toast")));
        Assert.Empty(w.link.sent);
        // Back in StandBy, the manager holds no half-finished setup.
        Assert.Equal(MultiplayerManager.State.StandBy, w.mm.state);
    }

    [Fact]
    public void Switching_bluetooth_off_in_the_background_only_marks_it()
    {
        using var w = new MpWorld();
        w.Host(A);
        // Paused is the only condition that differs in kind from the test above; here the state
        // also drops straight from 12 to 10.
        w.shell.paused = true;
        w.link.callback.onStateChanged(12, 10);
        w.frames.Step();
        Assert.True(w.mm.connectionTurnedOffInBackground);
        Assert.DoesNotContain("quit", w.shell.calls);
    }

    /// <summary>
    /// The library's text decides the reaction. Only the lost socket thread quits the match; the
    /// third row shows that a known phrase is found inside a longer message and shown without the
    /// rest; unknown text shows no toast.
    /// </summary>
    [Theory]
    [InlineData("socket thread is null", true, "toast Connection was closed")]
    [InlineData("Unable to start Service Discovery", false, "toast Unable to start Service Discovery")]
    [InlineData("read failed: Service discovery failed", false, "toast Service discovery failed")]
    [InlineData("anything else", false, null)]
    public void Library_errors_show_their_toasts(string message, bool quits, string? toast)
    {
        using var w = new MpWorld();
        w.Host(A);
        w.Callback(cb => cb.onError("Bluetooth", "run", message));
        Assert.Equal(quits, w.shell.calls.Contains("quit"));
        if (toast is null) Assert.DoesNotContain(w.shell.calls, c => c.StartsWith("toast"));
        else Assert.Contains(toast, w.shell.calls);
    }

    /// <summary>
    /// A library may still call back into a bridge that has been replaced, and such late reports
    /// must not reach the new one's listeners.
    /// </summary>
    [Fact]
    public void Callbacks_of_a_replaced_bridge_are_ignored()
    {
        using var w = new MpWorld();
        w.mm.InitBluetooth();
        // Must be fetched before the second InitBluetooth, which puts the new bridge's callback
        // into w.link.
        var oldCallback = w.link.callback;
        w.mm.InitBluetooth();
        int found = 0;
        Bluetooth.OnDeviceFound += (_, _) => found++;
        // Discovery is running and a listener is attached, so the count of 0 comes from the stale
        // callback and not from an idle bridge.
        MultiplayerManager.bluetooth!.DiscoverDevices();
        oldCallback.onDeviceFound(A, "Ann");
        w.frames.Step();
        Assert.Equal(0, found);
    }

    /// <summary>
    /// After Clear the bridge has no library: both ways of sending return false, log an error of
    /// their own and lead to quitting.
    /// </summary>
    [Fact]
    public void Sending_without_a_library_reports_and_leaves()
    {
        using var w = new MpWorld();
        w.Host(A);
        var bt = MultiplayerManager.bluetooth!;
        bt.Clear();
        Assert.False(bt.SendMessageToAll("{}"));
        Assert.False(bt.SendMessage(A, "{}"));
        Assert.Contains("bluetooth_send_message_to_all_bluetooth_is_null", w.errors);
        Assert.Contains("bluetooth_send_message_bluetooth_is_null", w.errors);
        Assert.Contains("quit", w.shell.calls);
    }

    /// <summary>
    /// Returns a world whose Wi-Fi bridge runs on a ScriptedWifi. The caller owns the world and
    /// must dispose it, which the tests do with "using var _ = w".
    /// </summary>
    private static (MpWorld w, ScriptedWifi wifi) WifiWorld()
    {
        var w = new MpWorld();
        var wifi = new ScriptedWifi();
        // The factory has to be replaced before InitWifiP2p, since that is when the bridge obtains
        // its library.
        w.world.GetService<LinkActivity>()!.createWifiP2pLibrary = () => wifi;
        w.mm.technology = MultiplayerManager.Technology.WifiP2p;
        w.mm.InitWifiP2p();
        return (w, wifi);
    }

    /// <summary>
    /// The same callback has three outcomes: ignored while the role is None, handled once the role
    /// is Server, and ignored again as a duplicate.
    /// </summary>
    [Fact]
    public void A_group_is_handled_once_and_not_at_all_after_leaving_the_screen()
    {
        var (w, wifi) = WifiWorld();
        using var _ = w;
        int hosts = 0;
        WifiP2p.OnHostStarted += () => hosts++;
        wifi.callback.onGroupFormed(true, HOST);
        w.frames.Step();
        Assert.Equal(0, hosts);   // role None: the player already left

        w.mm.role = MultiplayerManager.Role.Server;
        // Both reports are queued before a single step, so the duplicate is caught even when the
        // two arrive within one frame.
        wifi.callback.onGroupFormed(true, HOST);
        wifi.callback.onGroupFormed(true, HOST);
        w.frames.Step();
        Assert.Equal(1, hosts);
        Assert.Single(wifi.calls, c => c == "startHost 28462");
        Assert.Equal(MultiplayerManager.State.MatchSetup, w.mm.state);
        // The owner address from the callback becomes the host's own participant id.
        Assert.Equal(HOST, w.mm.myParticipant!.id);
    }

    /// <summary>
    /// Being told False with an owner's address makes the client open the socket itself, on the
    /// same port 28462 that the host listens on.
    /// </summary>
    [Fact]
    public void A_joining_device_connects_to_the_group_owner_on_the_game_port()
    {
        var (w, wifi) = WifiWorld();
        using var _ = w;
        w.mm.role = MultiplayerManager.Role.Client;
        wifi.callback.onGroupFormed(false, B);
        w.frames.Step();
        Assert.Contains($"startClient {B} 28462", wifi.calls);
    }

    /// <summary>
    /// The count of problems runs 0, 1, 1, 2: the first failure raises only its own event and
    /// toast, the second adds a Wi-Fi problem, a broken pipe leaves the count alone, and an unknown
    /// error raises it again.
    /// </summary>
    [Fact]
    public void The_second_failure_also_reports_a_wifi_problem()
    {
        var (w, wifi) = WifiWorld();
        using var _ = w;
        int problems = 0, createFailed = 0;
        WifiP2p.OnWifiProblem += () => problems++;
        WifiP2p.OnCreateGroupFailed += () => createFailed++;
        wifi.callback.onFailure("createGroup", WifiP2p.FAILURE_REASON_BUSY);
        w.frames.Step();
        Assert.Equal((0, 1), (problems, createFailed));
        Assert.Contains("toast Group link is busy", w.shell.calls);
        wifi.callback.onFailure("discoverPeers", WifiP2p.FAILURE_REASON_P2P_UNSUPPORTED);
        w.frames.Step();
        Assert.Equal(1, problems);
        Assert.Contains("toast Group link not supported", w.shell.calls);
        wifi.callback.onError("WifiP2p", "read", "Broken pipe");
        w.frames.Step();
        Assert.Equal(1, problems);
        wifi.callback.onError("WifiP2p", "read", "mystery");
        w.frames.Step();
        Assert.Equal(2, problems);
    }

    /// <summary>
    /// A restart is a full cycle of states, 3, 0, 1, 2, 3. The bridge itself has to call enableWifi
    /// once state 1 is reached, and reports Wi-Fi as on only at the end.
    /// </summary>
    [Fact]
    public void A_restart_switches_wifi_on_again_and_ends_with_wifi_on()
    {
        var (w, wifi) = WifiWorld();
        using var _ = w;
        int on = 0;
        WifiP2p.OnWifiOn += () => on++;
        var bridge = MultiplayerManager.wifiP2p!;
        bridge.RestartWifi();
        // A failure while restarting is expected, as the adapter is going down, so it must not
        // produce a toast.
        wifi.callback.onFailure("connect", WifiP2p.FAILURE_REASON_ERROR);
        wifi.callback.onWifiStateChanged(3, 0);
        wifi.callback.onWifiStateChanged(0, 1);
        w.frames.Step();
        Assert.Contains("enableWifi", wifi.calls);
        Assert.DoesNotContain(w.shell.calls, c => c.StartsWith("toast"));
        wifi.callback.onWifiStateChanged(1, 2);
        wifi.callback.onWifiStateChanged(2, 3);
        w.frames.Step();
        Assert.Equal(1, on);
        // Left set, this mark would keep the bridge treating later switch-offs as part of a
        // restart.
        Assert.False(bridge.isRestarting);
    }

    /// <summary>
    /// The library is released on the calling thread, before a frame runs; quitting and the toast
    /// wait for the step. Here the quit comes first, whereas the Bluetooth test expects the toast
    /// first.
    /// </summary>
    [Fact]
    public void Switching_wifi_off_in_a_match_quits_then_says_so()
    {
        var (w, wifi) = WifiWorld();
        using var _ = w;
        w.mm.role = MultiplayerManager.Role.Server;
        wifi.callback.onGroupFormed(true, HOST);
        w.frames.Step();
        wifi.callback.onWifiStateChanged(3, 0);
        Assert.Contains("clear", wifi.calls);
        w.frames.Step();
        Assert.Equal(["quit", "toast Connection was closed"], w.shell.calls.Where(c => c is "quit" || c.StartsWith("toast")));
    }
}

public class MainThreadExecutorTests
{
    /// <summary>
    /// Work may be queued from other threads, yet runs within Step in the order it arrived.
    /// </summary>
    [Fact]
    public void Actions_run_in_arrival_order_at_the_next_frame_and_those_queued_meanwhile_wait()
    {
        using var w = new MpWorld();
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 10).Select(i => new Thread(() => MainThreadExecutor.ExecuteInUpdate(() => ran.Add(i)))).ToList();
        // Joining each thread before starting the next fixes the arrival order as 0 to 9 while the
        // calls still come from ten different threads.
        foreach (var t in threads) { t.Start(); t.Join(); }
        // Null is accepted and must neither throw nor disturb the batch.
        MainThreadExecutor.ExecuteInUpdate(null);
        // The inner action is queued while the batch is running. It must wait for the second step,
        // otherwise an action that queues itself again could keep a frame from ending.
        MainThreadExecutor.ExecuteInUpdate(() => MainThreadExecutor.ExecuteInUpdate(() => ran.Add(99)));
        Assert.Empty(ran);
        w.frames.Step();
        Assert.Equal(Enumerable.Range(0, 10), ran);
        w.frames.Step();
        Assert.Equal(99, ran[^1]);
    }

    /// <summary>
    /// An exception stays within its own action: Step does not throw, and the action behind it
    /// still adds 1.
    /// </summary>
    [Fact]
    public void A_failing_action_does_not_lose_the_rest_of_the_batch_and_clearing_drops_what_waits()
    {
        using var w = new MpWorld();
        var ran = new List<int>();
        MainThreadExecutor.ExecuteInUpdate(() => throw new InvalidOperationException("boom"));
        MainThreadExecutor.ExecuteInUpdate(() => ran.Add(1));
        w.frames.Step();
        Assert.Equal([1], ran);
        MainThreadExecutor.ExecuteInUpdate(() => ran.Add(2));
        // Discards the action that would have added 2, so the list is unchanged after the next
        // step.
        MainThreadExecutor.ClearAll();
        w.frames.Step();
        Assert.Equal([1], ran);
    }
}

public class NetworkScopeTests
{
    /// <summary>
    /// Without the stored setting, sockets bind to loopback and announcements go there as well.
    /// With it set to 1, they bind to any interface and announce by broadcast.
    /// </summary>
    [Theory]
    [InlineData(false, "127.0.0.1", "127.0.0.1")]
    [InlineData(true, "0.0.0.0", "255.255.255.255")]
    public void The_links_stay_on_this_machine_unless_the_player_allows_the_local_network(bool allowed, string bind, string announce)
    {
        // The setting is written while the world is being prepared, so it is in place before
        // InitBluetooth.
        using var w = new MpWorld(prepareStore: s => { if (allowed) s.SetInt(MultiplayerManager.LOCAL_NETWORK_KEY, 1); });
        w.mm.InitBluetooth();
        var activity = w.world.GetService<LinkActivity>()!;
        Assert.Equal(allowed ? NetworkScope.LocalNetwork : NetworkScope.Loopback, activity.scope);
        Assert.Equal(bind, activity.bindAddress.ToString());
        Assert.Equal(announce, activity.announceAddress.ToString());
        // Loopback is in scope under both settings, so links within one machine keep working; the
        // private address below is accepted only when the local network is allowed.
        Assert.True(activity.InScope(System.Net.IPAddress.Loopback));
        Assert.Equal(allowed, activity.InScope(System.Net.IPAddress.Parse("192.168.1.20")));
    }
}
