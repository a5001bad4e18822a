/*
 * Drives the desktop Bluetooth and Wi-Fi Direct libraries against one another inside one process
 * and checks the callbacks they raise. Bluetooth and Wifi build a library, attach it to an
 * activity and give it a CallbackLog, which turns callbacks into text lines. A test then calls the
 * library and waits in Expect for a line by its prefix, which also synchronizes the test with the
 * thread that raised the callback. Libraries that have to meet share a discovery port number, and
 * each test has a number of its own.
 */
using System.Collections.Concurrent;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>Keeps every callback of a desktop library as a line.</summary>
internal sealed class CallbackLog : IBluetoothCallback, IWifiP2pCallback
{
    /// <summary>
    /// Lines that Expect has not taken yet; the collection hands them over from whichever thread
    /// the library calls back on.
    /// </summary>
    private readonly BlockingCollection<string> lines = new();
    /// <summary>
    /// Lines taken from the queue while another prefix was wanted, oldest first. They stay here for
    /// a later Expect.
    /// </summary>
    private readonly List<string> kept = new();
    private void Add(string s) => lines.Add(s);

    /// <summary>
    /// Returns the oldest line with the prefix and consumes it, so two equal events need two calls.
    /// With "discovery started" and "found X" waiting, Expect("found") keeps the first and returns
    /// the second; a later Expect("discovery started") is then served from the kept lines. Calls
    /// therefore do not prove the order in which different events arrived.
    /// </summary>
    public string Expect(string prefix, int timeoutMs = 5000)
    {
        lock (kept)
        {
            var i = kept.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (i >= 0) { var hit = kept[i]; kept.RemoveAt(i); return hit; }
        }
        // One deadline covers the whole search, so a stream of unrelated lines cannot prolong the
        // wait.
        var deadline = Environment.TickCount64 + timeoutMs;
        // The clamp matters because TryTake reads -1 as an endless wait and rejects lower values.
        // Zero still takes a line that is already queued.
        while (lines.TryTake(out var line, (int)Math.Max(0, deadline - Environment.TickCount64)))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            lock (kept) kept.Add(line);
        }
        throw new TimeoutException($"no '{prefix}'; seen: {string.Join(" | ", kept)}");
    }

    /// <summary>
    /// Both numbers are logged in order, so a chain of changes such as "12 13" and then "13 10" can
    /// be checked link by link.
    /// </summary>
    public void onStateChanged(int p, int n) => Add($"state {p} {n}");
    public void onScanModeChanged(int p, int n) => Add($"scan {p} {n}");
    public void onConnectionStateChanged(int p, int n) => Add($"connection {p} {n}");
    public void onDiscoveryStarted() => Add("discovery started");
    public void onDiscoveryFinished() => Add("discovery finished");
    public void onDeviceFound(string a, string n) => Add($"found {a} {n}");
    public void onQueryPairedDevice(string a, string n) => Add($"paired {a} {n}");
    public void onDeviceConnecting(string a, string n) => Add($"device connecting {a}");
    public void onDeviceConnected(string a, string n) => Add($"device connected {a}");
    public void onDeviceDisconnected(string a) => Add($"device disconnected {a}");
    public void onConnectingToHost(string a, string n) => Add($"connecting to host {a}");
    public void onConnectedToHost(string a, string n) => Add($"connected to host {a}");
    public void onHostDisconnected(string a) => Add($"host disconnected {a}");
    public void onConnectToHostFailed(string a) => Add($"connect failed {a}");
    public void onMessageReceived(string a, string m) => Add($"message {a} {m}");
    public void onMessageConfirmationReceived(int id, string a) => Add($"confirmed {id} {a}");
    public void onAddressUpdated(string a) => Add($"address {a}");
    public void onServerCancelled() => Add("server cancelled");
    public void onClientCancelled() => Add("client cancelled");
    /// <summary>
    /// Dropped on purpose from the log, so informational text cannot match a prefix or fill the
    /// timeout message.
    /// </summary>
    public void onInfo(string m) { }
    public void onError(string s, string m, string msg) => Add($"error {m} {msg}");
    public void onWifiStateChanged(int p, int n) => Add($"wifi {p} {n}");
    public void onWifiP2pStateChanged(int s) => Add($"p2p {s}");
    public void onConnectionChanged(bool a, bool c) => Add($"connection {a} {c}");
    public void onPeersChanged() => Add("peers changed");
    public void onThisDeviceChanged(int s, string n, string m, bool o) => Add($"this device {n} {o}");
    public void onDiscoveryChanged(int s) => Add($"discovery {s}");
    public void onGroupFormed(bool o, string h) => Add($"group {o} {h}");
    /// <summary>
    /// The peer callbacks give the same wording as the Bluetooth device callbacks, so both kinds of
    /// link are awaited with the same prefixes.
    /// </summary>
    public void onPeerConnecting(string a, string n) => Add($"device connecting {a}");
    public void onPeerConnected(string a, string n) => Add($"device connected {a}");
    public void onPeerDisconnected(string a) => Add($"device disconnected {a}");
    public void onFailure(string a, int r) => Add($"failure {a} {r}");
}

public class DesktopLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so this holds just the libraries of the running test.
    /// </summary>
    private readonly List<Action> cleanup = new();
    public void Dispose() { foreach (var c in cleanup) c(); }

    /// <summary>
    /// The id passes through TestRun.Id, so a test that expects a device name must build it with
    /// the same call.
    /// </summary>
    private (BluetoothLibrary lib, CallbackLog log, LinkActivity activity) Bluetooth(string id, int discoveryPort)
    {
        var activity = Links.Activity(TestRun.Id(id), TestRun.DiscoveryPort(discoveryPort));
        var lib = new BluetoothLibrary();
        var log = new CallbackLog();
        lib.initialize(activity, log, Game.Multiplayer.Links.Bluetooth.SERVICE_NAME, Game.Multiplayer.Links.Bluetooth.SERVICE_UUID);
        // Registered here rather than at the end of a test, so the library is also cleared when an
        // assertion fails midway.
        cleanup.Add(lib.clear);
        return (lib, log, activity);
    }

    private (WifiP2pLibrary lib, CallbackLog log) Wifi(string id, int discoveryPort)
    {
        var lib = new WifiP2pLibrary();
        var log = new CallbackLog();
        lib.initialize(Links.Activity(TestRun.Id(id), TestRun.DiscoveryPort(discoveryPort)), log);
        cleanup.Add(lib.clear);
        return (lib, log);
    }

    /// <summary>
    /// Walks one connection from discovery to loss. Each step waits for its callback before the
    /// next begins, because the libraries answer asynchronously.
    /// </summary>
    [Fact]
    public void A_discoverable_host_is_found_joined_and_messaged_and_a_radio_switched_off_drops_its_clients()
    {
        var (host, hostLog, hostActivity) = Bluetooth("h", 0);
        var (client, clientLog, _) = Bluetooth("c", 0);
        host.startHost();
        host.requestDiscoverable(120);
        // The client starts searching only once the host has reported its change from 21 to 23,
        // that is, to discoverable.
        hostLog.Expect("scan 21 23");
        client.discoverDevices();
        clientLog.Expect("discovery started");
        // Waiting for the bare "found" and then comparing the whole line makes a wrong name fail
        // at once with both texts, not by timeout.
        Assert.Equal($"found {host.getAddress()} dev-{TestRun.Id("h")}", clientLog.Expect("found"));
        client.cancelDiscovery();
        clientLog.Expect("discovery finished");

        client.startClient(host.getAddress());
        clientLog.Expect("connecting to host " + host.getAddress());
        clientLog.Expect("connected to host " + host.getAddress());
        hostLog.Expect("device connected " + client.getAddress());

        Assert.True(client.sendMessageToAll("{\"id\":1,\"type\":36}"));
        hostLog.Expect($"message {client.getAddress()} {{\"id\":1,\"type\":36}}");
        // The 1 is the id inside the message text; the host's library confirms it without any call
        // from the test.
        clientLog.Expect($"confirmed 1 {host.getAddress()}");

        client.queryPairedDevices();
        Assert.Equal($"paired {host.getAddress()} dev-{TestRun.Id("h")}", clientLog.Expect("paired"));

        // The radio belongs to the activity, so this acts from outside the library, as a user
        // switching Bluetooth off would. The state goes from 12 through 13 to 10.
        hostActivity.bluetoothRadio.SwitchOff();
        hostLog.Expect("state 12 13");
        hostLog.Expect("device disconnected " + client.getAddress());
        hostLog.Expect("state 13 10");
        clientLog.Expect("host disconnected " + host.getAddress());
        Assert.Equal(Game.Multiplayer.Links.Bluetooth.STATE_OFF, host.getState());
    }

    /// <summary>
    /// Separates two failures: an address nobody answers for gives only the failed connection,
    /// while a reachable device that hosts nothing also gives a service discovery error.
    /// </summary>
    [Fact]
    public void Joining_an_unknown_device_or_one_without_a_service_fails()
    {
        var (shy, _, _) = Bluetooth("s", 1);
        var (client, log, _) = Bluetooth("c", 1);
        client.startClient("02:00:00:00:00:99");
        log.Expect("connect failed 02:00:00:00:00:99");

        // Discoverable but without startHost, so the device can be found and still offers no
        // service to join.
        shy.requestDiscoverable(120);
        client.discoverDevices();
        log.Expect("found " + shy.getAddress());
        client.startClient(shy.getAddress());
        log.Expect("error startClient Service discovery failed");
        log.Expect("connect failed " + shy.getAddress());
    }

    /// <summary>
    /// Joining takes two stages: connect forms the group, then startClient opens the socket to the
    /// port given to startHost.
    /// </summary>
    [Fact]
    public void A_wifi_group_owner_is_found_and_joined_on_its_socket()
    {
        var (owner, ownerLog) = Wifi("o", 2);
        var (peer, peerLog) = Wifi("p", 2);
        ownerLog.Expect($"this device dev-{TestRun.Id("o")} False");
        owner.createGroup();
        // True marks this side as the owner; the peer later gets False with the same owner
        // address.
        Assert.Equal($"group True {owner.getAddress()}", ownerLog.Expect("group"));
        owner.startHost(28462);
        peer.discoverPeers();
        peerLog.Expect("discovery 2");
        peerLog.Expect("found " + owner.getAddress());
        peer.connect(owner.getAddress());
        Assert.Equal($"group False {owner.getAddress()}", peerLog.Expect("group"));
        peer.startClient(owner.getAddress(), 28462);
        peerLog.Expect("connected to host " + owner.getAddress());
        ownerLog.Expect("device connected " + peer.getAddress());
        owner.sendMessage(peer.getAddress(), "{\"id\":3}");
        peerLog.Expect($"message {owner.getAddress()} {{\"id\":3}}");
        ownerLog.Expect($"confirmed 3 {peer.getAddress()}");
    }

    /// <summary>
    /// Runs through the refusals on a single library: an unknown address gives reason 0, and a
    /// second group while one exists gives reason 2.
    /// </summary>
    [Fact]
    public void Wifi_operations_fail_with_their_reasons()
    {
        var (lib, log) = Wifi("x", 3);
        lib.connect("02:00:00:00:00:77");
        Assert.Equal("failure connect 0", log.Expect("failure"));
        lib.createGroup();
        log.Expect("group True");
        lib.createGroup();
        Assert.Equal("failure createGroup 2", log.Expect("failure"));
        lib.restartWifi();
        log.Expect("wifi 3 0");
        log.Expect("wifi 0 1");
        // restartWifi has only gone as far as state 1 here, so discovery fails until enableWifi
        // brings the state back to 3.
        lib.discoverPeers();
        Assert.Equal("failure discoverPeers 0", log.Expect("failure"));
        lib.enableWifi();
        log.Expect("wifi 1 2");
        log.Expect("wifi 2 3");
    }
}
