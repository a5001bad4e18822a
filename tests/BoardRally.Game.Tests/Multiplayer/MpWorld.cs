/*
 * Sets up the multiplayer side for tests without a radio or a screen. MpWorld builds the
 * application object and gives it a ScriptedBluetooth, which keeps outgoing texts, and a
 * RecordingShell, which notes what the game was asked to do. A test calls Host or Join first, then
 * plays peers through Receive, Callback and AcknowledgeEverything, which reach the manager through
 * the link's callback followed by one frame. The manager and the shell are reached through static
 * state, which is reset on creation and on Dispose, so only one world can be in use at a time.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>Keeps what the multiplayer side asked of the application.</summary>
public sealed class RecordingShell : MultiplayerShell
{
    public readonly List<string> calls = new();
    public bool paused;
    public override bool isApplicationPaused => paused;

    public override void ShowToast(string text, float duration) => calls.Add($"toast {text}");
    public override void QuitToMainMenu()
    {
        calls.Add("quit");
        // Unlike the other overrides, this one also runs the base behaviour, so quitting takes
        // effect as well as being noted.
        base.QuitToMainMenu();
    }
    public override void HideAllDialogs() => calls.Add("hide dialogs");
    public override void LoadGameScene() => calls.Add("load game");
    public override void ShowConnectionProblemDialog()
    {
        calls.Add("connection problem");
        // No dialog opens here, so the flag that says it is shown is set by hand. The manager must
        // already exist.
        MultiplayerManager.instance!.connectionProblemDialogShown = true;
    }
    public override void ShowGamePauseDialog() => calls.Add("pause dialog");
    public override void ShowGameUpdateDialog() => calls.Add("update dialog");
    public override void ShowIncompatibleGameVersionDialog() => calls.Add("incompatible dialog");
    public override void StartMatchGame() => calls.Add("start match");
    /// <summary>
    /// The player is left out of the entry: MultiplayerSetDice(2, 6) is noted as "dice 6", while a
    /// move notes all three numbers.
    /// </summary>
    public override void MultiplayerSetDice(int playerId, int points) => calls.Add($"dice {points}");
    public override void MultiplayerMovePiece(int playerId, int pieceId, int movePossibilityType) => calls.Add($"move {playerId} {pieceId} {movePossibilityType}");
    public override void MultiplayerPassTurn(int playerId) => calls.Add("pass");
}

/// <summary>A Bluetooth library a test drives by hand: it keeps what is sent, and the test plays its callbacks.</summary>
public sealed class ScriptedBluetooth : IBluetoothLibrary
{
    /// <summary>
    /// Stays null until initialize is called, so callbacks can be played only after Host or Join.
    /// </summary>
    public IBluetoothCallback callback = null!;
    /// <summary>
    /// An empty receiver means the text went to everyone; otherwise it is the address it was sent
    /// to.
    /// </summary>
    public readonly List<(string to, string text)> sent = new();
    public readonly List<string> calls = new();
    /// <summary>
    /// Equals MpWorld.HOST, so this device is the host unless Join changes it.
    /// </summary>
    public string address = "02:00:00:00:00:01";
    public int state = Bluetooth.STATE_ON;
    public int scanMode = Bluetooth.SCAN_MODE_CONNECTABLE;
    public bool available = true;

    public void initialize(object activity, IBluetoothCallback callback, string serviceName, string serviceUuid)
    {
        this.callback = callback;
        calls.Add($"initialize {serviceName} {serviceUuid}");
    }
    public bool isAvailable() => available;
    public int getState() => state;
    public int getScanMode() => scanMode;
    public bool isDiscovering() => false;
    public string getAddress() => address;
    public string getName() => "host-pc";
    public void requestEnable() => calls.Add("requestEnable");
    public void requestDiscoverable(int seconds) => calls.Add($"requestDiscoverable {seconds}");
    public void queryPairedDevices() => calls.Add("queryPairedDevices");
    public void discoverDevices() => calls.Add("discoverDevices");
    public void cancelDiscovery() => calls.Add("cancelDiscovery");
    public void startHost() => calls.Add("startHost");
    public void stopAcceptingNewConnectionsOnHost() => calls.Add("stopAccepting");
    public void hostCloseConnection(string a) => calls.Add("hostCloseConnection " + a);
    public void cancelHost() => calls.Add("cancelHost");
    public void startClient(string a) => calls.Add("startClient " + a);
    public void cancelClient() => calls.Add("cancelClient");
    /// <summary>
    /// Sending always reports success and delivers nothing. No acknowledgement follows by itself;
    /// the test has to play it.
    /// </summary>
    public bool sendMessageToAll(string message) { sent.Add(("", message)); return true; }
    public bool sendMessage(string a, string message) { sent.Add((a, message)); return true; }
    public bool doNeedLocationPermission() => false;
    public void requestLocationPermission() { }
    public void clear() => calls.Add("clear");

    /// <summary>
    /// Only the envelope is read, so id, type, sender and receiver can be checked here; for the
    /// body, read the text in sent with the reader of its own kind. Throws if nothing was sent.
    /// </summary>
    public MultiplayerMessage Last => Message.CreateFromJson(sent[^1].text)!;
    public List<MultiplayerMessage> Sent => sent.Select(s => (MultiplayerMessage)Message.CreateFromJson(s.text)!).ToList();
}

/// <summary>
/// A headless application object (game manager, settings, executor, multiplayer) on a store in memory,
/// with the Bluetooth link scripted by the test, stepped at 60 frames per second.
/// </summary>
public sealed class MpWorld : IDisposable
{
    public const string HOST = "02:00:00:00:00:01";
    /// <summary>
    /// A plays two parts: it is this device after Join, but a remote client when passed to Host.
    /// </summary>
    public const string A = "02:00:00:00:00:0A";
    public const string B = "02:00:00:00:00:0B";
    public const string C = "02:00:00:00:00:0C";

    public readonly World world;
    public readonly HeadlessHost frames;
    public readonly MultiplayerManager mm;
    public readonly RecordingShell shell = new();
    public readonly ScriptedBluetooth link = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly MemoryLog log = new();

    public MpWorld(string appVersion = "1.13.2", Action<IKeyValueStore>? prepareStore = null)
    {
        GameStatics.Reset();
        MultiplayerManager.ResetStatics();
        var store = new MemoryKeyValueStore();
        // The store is filled before the world and its components exist, so they find the prepared
        // values from the start.
        prepareStore?.Invoke(store);
        world = new World(new WorldServices { Store = store, Log = log, Device = new FixedDeviceInfo("dev", appVersion) });
        world.SetService<IAnalyticsService>(analytics);
        // The services are registered before the components are added, so the scripted link is in
        // place before anything can ask for a Bluetooth library.
        world.SetService(new LinkActivity("dev", "pc") { createBluetoothLibrary = () => link });
        var app = world.CreateObject("App");
        app.AddComponent<GameSettings>();
        app.AddComponent<Analytics>();
        app.AddComponent<GameManager>();
        app.AddComponent<MainThreadExecutor>();
        mm = app.AddComponent<MultiplayerManager>();
        MultiplayerManager.shell = shell;
        frames = new HeadlessHost(world);
        frames.Step();
    }

    public MultiplayerCommunication comm => mm.communication;
    public IEnumerable<string> errors => analytics.Errors;

    public void Dispose()
    {
        // Clears the static state again so that nothing from this world reaches the next test;
        // callers hold the world in a using declaration for this.
        MultiplayerManager.ResetStatics();
        GameStatics.Reset();
    }

    /// <summary>Plays a library callback and lets the next frame run it.</summary>
    public void Callback(Action<IBluetoothCallback> report)
    {
        report(link.callback);
        frames.Step();
    }

    /// <summary>This device hosts over Bluetooth; the given clients connect one after another and every message is acknowledged.</summary>
    public void Host(params string[] clients)
    {
        mm.technology = MultiplayerManager.Technology.Bluetooth;
        mm.InitBluetooth();
        MultiplayerManager.bluetooth!.StartHost();
        foreach (var c in clients)
        {
            Callback(cb => cb.onDeviceConnected(c, "pc-" + c[^2..]));
            // Every client is settled before the next one connects, so no message is in flight
            // when a newcomer arrives. Client 02:00:00:00:00:0A gets the name "pc-0A".
            AcknowledgeEverything();
        }
    }

    /// <summary>This device joins the host over Bluetooth.</summary>
    public void Join(string host = HOST)
    {
        // Has to come before InitBluetooth; otherwise this device would start with the address of
        // the host it is about to join.
        link.address = A;
        mm.technology = MultiplayerManager.Technology.Bluetooth;
        mm.InitBluetooth();
        MultiplayerManager.bluetooth!.StartClient(host);
        Callback(cb => cb.onConnectedToHost(host, "host-pc"));
    }

    /// <summary>Acknowledges the message in flight from everyone it was for, until nothing waits.</summary>
    public void AcknowledgeEverything()
    {
        // Each pass answers one message, and confirming it may bring the next one into flight.
        // After 50 passes the method throws, so an endless exchange fails the test instead of
        // hanging it.
        for (int guard = 0; guard < 50; guard++)
        {
            var m = comm.lastSendMessage;
            if (m is null || m.confirmed) return;
            // A message with a receiver is answered by that one only, a message to all by everyone
            // connected. The ids are copied into an array first, since a callback may change the
            // participants while the loop runs.
            var from = m.toParticipantId.Length > 0 ? [m.toParticipantId] : mm.connectedParticipants.Select(p => p.id).ToArray();
            foreach (var p in from) Callback(cb => cb.onMessageConfirmationReceived(m.id, p));
        }
        throw new InvalidOperationException("messages keep coming");
    }

    /// <summary>A message from a peer, numbered as it would number it.</summary>
    public void Receive(string from, MultiplayerMessage m, int id, string to = "")
    {
        // Overwrites id, sender and receiver in the message passed in, so values set there earlier
        // are lost. Callers count the ids of each sender themselves and pass -1 for pings and
        // connection checks.
        m.id = id;
        m.fromParticipantId = from;
        m.toParticipantId = to;
        var text = m.ToJson();
        Callback(cb => cb.onMessageReceived(from, text));
    }

    public ParticipantMessage Data(string nickname, int colorId, bool ready = false, string version = "1.13", string platform = "Desktop")
    {
        var m = new ParticipantMessage(MultiplayerCommunication.MESSAGE_TYPE_PARTICIPANT_DATA, nickname, colorId, "0_1", 1, 0, 100, 3, 0, true, ready);
        // Replaces the version and platform of the running program, so a test can play a peer with
        // a different one. The id is left for Receive to set.
        m.appVersion = version;
        m.platform = platform;
        return m;
    }
}
