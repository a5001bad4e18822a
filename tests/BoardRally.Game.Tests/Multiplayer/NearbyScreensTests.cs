/*
 * Drives the real menu on a headless host and checks what the nearby-play screens show, store and
 * send. NearbyMenuWorld puts scripted libraries under both links, so a test plays the remote side:
 * it reports an event through a callback, a frame runs, and the test then looks at screens, toasts
 * and recorded calls. Outgoing messages wait for confirmation, so a test must often call
 * Acknowledge before it can expect the next one. MultiplayerManager keeps static state, which is
 * reset around each world. NearbyLayoutTests works apart from this, measuring showcase pages with
 * a real font at several screen sizes.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Multiplayer.Screens;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;
using BoardRally.Samples;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>The real menu on a headless host, with both links' libraries scripted by the test.</summary>
internal sealed class NearbyMenuWorld : IDisposable
{
    public const string PEER = "02:00:00:00:00:0A";
    public const string PEER2 = "02:00:00:00:00:0B";
    public readonly AppWorld app;
    public readonly ScriptedBluetooth bt = new();
    public readonly ScriptedWifi wifi = new();

    public NearbyMenuWorld()
    {
        // The manager's links and instance are static and outlive a world, so leftovers of an
        // earlier test must go before the app is built.
        MultiplayerManager.ResetStatics();
        app = new AppWorld(realMenu: true);
        // Must be set before a click creates a link. Both factories return the same scripted
        // object each time, so calls made through a later, fresh link land in the same lists.
        app.World.SetService(new LinkActivity("dev", "pc") { createBluetoothLibrary = () => bt, createWifiP2pLibrary = () => wifi });
        app.AnswerFirstStart();
    }

    public Menu menu => app.Menu;
    public MainScreen main => menu.mainScreen!;
    public MultiplayerManager mm => MultiplayerManager.instance!;
    public BluetoothMultiplayerScreen direct => (BluetoothMultiplayerScreen)main.bluetoothMultiplayerScreen!;
    public WifiP2pMultiplayerScreen group => (WifiP2pMultiplayerScreen)main.wifiP2pMultiplayerScreen!;
    public MultiplayerGameSetupScreen setup => (MultiplayerGameSetupScreen)menu.multiplayerGameSetupScreen!;
    public List<string> toasts => GameManager.toast!.messages.Select(m => m.message).ToList();

    /// <summary>
    /// Only a button visible now counts, because the direct-link and group-link screens both have a
    /// "HostButton". With no visible match, First throws and the test fails there.
    /// </summary>
    public Button Button(string name) => app.World.FindComponents<Button>().First(b => b.gameObject.Name == name && b.gameObject.ActiveInHierarchy);

    public void Step(int frames = 1) => app.Host.Step(frames);

    /// <summary>
    /// The callback is read at the moment of the report, so it is the one set by the latest link.
    /// One frame runs before returning, so callers can assert straight away.
    /// </summary>
    public void Bluetooth(Action<IBluetoothCallback> report)
    {
        report(bt.callback);
        Step();
    }

    public void Wifi(Action<IWifiP2pCallback> report)
    {
        report(wifi.callback);
        Step();
    }

    /// <summary>Acknowledges every message in flight, as the peers would.</summary>
    public void Acknowledge()
    {
        // Confirming one message can let the next go out, so the last one is looked up again in
        // each round. The bound of 50 ends the loop if messages keep coming, or if a message to
        // all has nobody connected to confirm it.
        for (int guard = 0; guard < 50; guard++)
        {
            var m = mm.communication.lastSendMessage;
            if (m is null || m.confirmed) return;
            // An empty recipient means the message went to all: with two peers connected it needs
            // two confirmations, while a named recipient gives one. The ids are copied first,
            // since each report runs a frame that may change the participants.
            var to = m.toParticipantId.Length > 0 ? [m.toParticipantId] : mm.connectedParticipants.Select(p => p.id).ToArray();
            foreach (var p in to) Bluetooth(cb => cb.onMessageConfirmationReceived(m.id, p));
        }
    }

    public void Receive(string from, MultiplayerMessage m, int id)
    {
        // Changes the caller's message in place, then passes it on as JSON, so that the game's own
        // parsing is tested too. Give one sender rising ids; different senders may use the same
        // id.
        m.id = id;
        m.fromParticipantId = from;
        var text = m.ToJson();
        Bluetooth(cb => cb.onMessageReceived(from, text));
    }

    public static ParticipantMessage Data(string nickname, int colorId, long coins = 100_000, string version = "", bool ready = false)
    {
        var m = new ParticipantMessage(MESSAGE_TYPE_PARTICIPANT_DATA, nickname, colorId, "0_1", 1, 0, coins, 3, 0, true, ready);
        // An empty version stands for the running one, so a peer counts as up to date unless the
        // test names another version.
        m.appVersion = version.Length > 0 ? version : ParticipantMessage.runningAppVersion;
        m.platform = ParticipantMessage.runningPlatform;
        return m;
    }

    /// <summary>Opens the direct-link screen and hosts; the given devices connect and send their data.</summary>
    public BluetoothHostDialog Host(params (string id, string name, int color)[] peers)
    {
        // Needs the main screen to be showing. This click makes the link, and only the next one
        // starts hosting.
        app.Click(main.gameObject.FindDeep("DirectLinkButton")!.GetComponent<Button>()!);
        app.Click(Button("HostButton"));
        var host = direct.hostDialog!;
        // Gives message ids 101, 102 and so on, in the order of the peers. Each peer is confirmed
        // twice: once for what its connecting made the host send, and once for what its data
        // caused.
        int n = 0;
        foreach (var (id, name, color) in peers)
        {
            Bluetooth(cb => cb.onDeviceConnected(id, "pc-" + name));
            Acknowledge();
            Receive(id, Data(name, color), ++n + 100);
            Acknowledge();
        }
        return host;
    }

    /// <summary>
    /// Parsed as the plain base message, which is enough to check the type. Use SentOf to read the
    /// fields of a particular kind.
    /// </summary>
    public List<MultiplayerMessage> Sent => bt.sent.Select(s => (MultiplayerMessage)Message.CreateFromJson(s.text)!).ToList();

    /// <summary>
    /// Reads the type with the base parser first, so that the given reader sees only texts of its
    /// own kind. Sending order is kept, so Last() is the newest.
    /// </summary>
    public List<T> SentOf<T>(int type, Func<string, T?> read) where T : MultiplayerMessage =>
        bt.sent.Where(s => Message.CreateFromJson(s.text)!.type == type).Select(s => read(s.text)!).ToList();

    public void Dispose()
    {
        // The app closes while the manager's statics are still in place; they are cleared
        // afterwards for the next test.
        app.Dispose();
        MultiplayerManager.ResetStatics();
    }
}

public class NearbyScreensTests
{
    [Fact]
    public void The_stake_list_holds_the_prices_up_to_the_smallest_balance_with_the_prize_of_all_players()
    {
        // The prize is four fifths of all stakes together: 2 players × 500 = 1000, which gives
        // 800. The next stake is above the balance of 1000, so the list ends here.
        Assert.Equal(["<sprite=0>Free game", "Give <sprite=1>500<br>Play for <sprite=2>800"], MultiplayerGameSetupScreen.StakeEntries(1000, 2));
        var all = MultiplayerGameSetupScreen.StakeEntries(1_000_000, 4);
        Assert.Equal(5, all.Count);
        // The same stake with four players: 4 × 500 = 2000, of which 1600 is paid out.
        Assert.Equal("Give <sprite=1>500<br>Play for <sprite=2>1600", all[1]);
        Assert.Equal("Give <sprite=3>25000<br>Play for <sprite=3>80000 +<sprite=4>", all[4]);
        // One coin short of the lowest stake of 500 leaves only the free game.
        Assert.Equal(["<sprite=0>Free game"], MultiplayerGameSetupScreen.StakeEntries(499, 6));
    }

    [Fact]
    public void The_direct_link_entry_waits_for_an_update_says_when_there_is_no_link_and_asks_to_switch_it_on()
    {
        using var w = new NearbyMenuWorld();
        var entry = w.main.gameObject.FindDeep("DirectLinkButton")!.GetComponent<Button>()!;

        // The update check comes before the link is touched, so the dialog opens and the menu
        // stays where it is. The version is cleared again below, or the later clicks would stop
        // here too.
        w.app.Manager.gameUpdateNecessaryVersion = "99.0";
        w.app.Click(entry);
        Assert.IsType<GameUpdateDialog>(w.app.ActiveDialog);
        Assert.Same(w.main, w.menu.currentScreen);
        w.app.ActiveDialog!.Hide();
        w.app.Manager.gameUpdateNecessaryVersion = "";

        w.bt.available = false;
        w.app.Click(entry);
        Assert.Contains(NearbyKit.DIRECT_LINK + " not available", w.toasts);
        Assert.Same(w.main, w.menu.currentScreen);

        // The link made by the previous click is static. Dropping it lets the next click build one
        // from the library's changed answers.
        MultiplayerManager.bluetooth = null;
        (w.bt.available, w.bt.state) = (true, Bluetooth.STATE_OFF);
        w.app.Click(entry);
        Assert.Contains("requestEnable", w.bt.calls);
        Assert.Same(w.main, w.menu.currentScreen);
        w.bt.state = Bluetooth.STATE_ON;
        // The arguments are the old state, then the new one. The entry click is remembered while
        // the link is switched on, so this report alone opens the screen without a second click.
        w.Bluetooth(cb => cb.onStateChanged(Bluetooth.STATE_TURNING_ON, Bluetooth.STATE_ON));
        Assert.Same(w.direct, w.menu.currentScreen);
        Assert.Equal(MultiplayerManager.Technology.Bluetooth, w.mm.technology);
    }

    [Fact]
    public void A_host_sees_each_device_with_its_version_mark_and_starts_everyone_on_the_set_up_screen()
    {
        using var w = new NearbyMenuWorld();
        var host = w.Host(("02:00:00:00:00:0A", "Bob", 15));
        Assert.Equal(MultiplayerManager.Role.Server, w.mm.role);
        Assert.Contains("startHost", w.bt.calls);
        // The host's own row counts as well: row 0 is the host and row 1 is Bob.
        Assert.Equal(2, host.rowCount);
        var row = host.connectedDevices!.gameObject.GetChild(1);
        Assert.True(row.Find(NearbyKit.ROW_SUCCESS)!.ActiveSelf);
        Assert.False(row.Find(NearbyKit.ROW_SPINNER)!.ActiveSelf);
        Assert.Contains("Bob", row.Find(NearbyKit.ROW_NAME)!.GetComponent<Text>()!.text);

        // One that leaves takes its row with it; with nobody left the game cannot start.
        w.Bluetooth(cb => cb.onDeviceConnected(NearbyMenuWorld.PEER2, "pc-Cy"));
        w.Acknowledge();
        Assert.Equal(3, host.rowCount);
        w.Bluetooth(cb => cb.onDeviceDisconnected(NearbyMenuWorld.PEER2));
        // The row need not go at once, so 70 frames pass before the rows are counted again.
        w.Step(70);
        w.Acknowledge();
        Assert.Equal(2, host.rowCount);
        // Bob is still connected, so one device leaving does not block the start.
        Assert.True(host.startButton!.interactable);

        w.app.Click(host.startButton);
        Assert.Contains("stopAccepting", w.bt.calls);
        Assert.Contains(w.Sent, m => m.type == MESSAGE_TYPE_HOST_STARTS_MATCH);
        Assert.Equal(MultiplayerManager.State.InMatch, w.mm.state);
        Assert.Same(w.setup, w.menu.currentScreen);
        Assert.Equal(GameManager.GameState.GameSetup, w.app.Manager.gameState);
        // The mapping holds the other participants only, here Bob, and not the host itself.
        Assert.Single(w.setup.participantMapping);
        // The board options wait behind the start message and appear among the sent ones once that
        // is confirmed.
        w.Acknowledge();
        Assert.Contains(w.Sent, m => m.type == MESSAGE_TYPE_BOARD_OPTIONS);
    }

    [Fact]
    public void An_older_device_gets_the_warning_and_an_outdated_host_marks_its_own_row()
    {
        using var w = new NearbyMenuWorld();
        var host = w.Host();
        w.Bluetooth(cb => cb.onDeviceConnected(NearbyMenuWorld.PEER, "pc-Old"));
        w.Acknowledge();
        w.Receive(NearbyMenuWorld.PEER, NearbyMenuWorld.Data("Old", 15, version: "0.1"), 101);
        // Version 0.1 is older than the running one, so the mark and the version text go on the
        // peer's row and the host's own row stays unmarked.
        var row = host.connectedDevices!.gameObject.GetChild(1);
        Assert.True(row.Find(NearbyKit.ROW_WARNING)!.ActiveSelf);
        Assert.True(row.Find(NearbyKit.ROW_APP_VERSION)!.ActiveSelf);
        Assert.False(host.youRow!.Find(NearbyKit.ROW_WARNING)!.ActiveSelf);

        // Now the host is the outdated one: 99.1 is known as a newer version and the next peer has
        // it. The warning moves to the host's own row, and the newer peer gets the success mark.
        w.app.Manager.gameUpdateNewerVersion = "99.1";
        w.Bluetooth(cb => cb.onDeviceConnected(NearbyMenuWorld.PEER2, "pc-New"));
        w.Acknowledge();
        w.Receive(NearbyMenuWorld.PEER2, NearbyMenuWorld.Data("New", 57, version: "99.1"), 101);
        Assert.True(host.youRow!.Find(NearbyKit.ROW_WARNING)!.ActiveSelf);
        Assert.True(host.connectedDevices!.gameObject.GetChild(2).Find(NearbyKit.ROW_SUCCESS)!.ActiveSelf);
    }

    [Fact]
    public void Cancelling_the_host_says_goodbye_leaves_the_match_and_makes_a_fresh_link()
    {
        using var w = new NearbyMenuWorld();
        var host = w.Host(("02:00:00:00:00:0A", "Bob", 15));
        // Kept to prove below that cancelling replaces the link object and does not merely leave
        // the match.
        var before = MultiplayerManager.bluetooth;
        w.app.Click(host.gameObject.FindDeep("Cancel")!.GetComponent<Button>()!);
        Assert.Contains(w.Sent, m => m.type == MESSAGE_TYPE_BYE);
        Assert.Equal(MultiplayerManager.State.StandBy, w.mm.state);
        Assert.NotNull(MultiplayerManager.bluetooth);
        Assert.NotSame(before, MultiplayerManager.bluetooth);
        Assert.False(host.isShown);
    }

    [Fact]
    public void The_back_key_in_the_host_dialog_leaves_the_match_and_stays_on_the_link_screen()
    {
        using var w = new NearbyMenuWorld();
        var host = w.Host(("02:00:00:00:00:0A", "Bob", 15));
        // Back works in two steps: the first press closes the dialog and leaves the match, the
        // second leaves the link screen.
        w.app.PressBack();
        Assert.False(host.isShown);
        Assert.Equal(MultiplayerManager.State.StandBy, w.mm.state);
        Assert.Contains(w.Sent, m => m.type == MESSAGE_TYPE_BYE);
        Assert.Same(w.direct, w.menu.currentScreen);
        w.app.PressBack();
        Assert.Same(w.main, w.menu.currentScreen);
    }

    [Fact]
    public void A_listed_device_without_an_address_is_not_available_and_goes_from_the_list()
    {
        using var w = new NearbyMenuWorld();
        w.app.Click(w.main.gameObject.FindDeep("DirectLinkButton")!.GetComponent<Button>()!);
        w.app.Click(w.Button("JoinButton"));
        var scan = w.direct.scanDialog!;
        w.Bluetooth(cb => cb.onDiscoveryStarted());
        Assert.Equal("Searching...", scan.title!.text);
        w.Bluetooth(cb => cb.onDeviceFound(NearbyMenuWorld.PEER, "pc-Bob"));
        // A device without an address is still listed. Only choosing it brings the toast and takes
        // its row away.
        w.Bluetooth(cb => cb.onDeviceFound("", "pc-Ghost"));
        Assert.Equal(2, scan.foundDevices!.gameObject.ChildCount);

        w.app.Click(scan.foundDevices.gameObject.GetChild(1).GetComponent<Button>()!);
        Assert.Contains("Device not available", w.toasts);
        Assert.Equal(1, scan.foundDevices.gameObject.ChildCount);

        // Rows stand in the order they were found, so Bob keeps index 0 after the other row has
        // gone.
        w.app.Click(scan.foundDevices.gameObject.GetChild(0).GetComponent<Button>()!);
        Assert.Contains("startClient " + NearbyMenuWorld.PEER, w.bt.calls);
        Assert.Equal(MultiplayerManager.Role.Client, w.mm.role);
        // The role is Client from the moment of choosing, but the scan dialog gives way to the
        // client dialog only when the connection is reported. Its two rows are the player and the
        // host.
        w.Bluetooth(cb => cb.onConnectedToHost(NearbyMenuWorld.PEER, "pc-Bob"));
        Assert.False(scan.isShown);
        Assert.True(w.direct.clientDialog!.isShown);
        Assert.Equal(2, w.direct.clientDialog.rowCount);
    }

    [Fact]
    public void A_client_follows_the_hosts_stake_and_board_and_is_ready_when_it_says_so()
    {
        using var w = new NearbyMenuWorld();
        w.app.Click(w.main.gameObject.FindDeep("DirectLinkButton")!.GetComponent<Button>()!);
        // Joins without the scan dialog. The click before it is still needed, because it creates
        // the static link used here.
        MultiplayerManager.bluetooth!.StartClient(NearbyMenuWorld.PEER);
        w.Bluetooth(cb => cb.onConnectedToHost(NearbyMenuWorld.PEER, "pc-Host"));
        w.Receive(NearbyMenuWorld.PEER, NearbyMenuWorld.Data("Host", 3), 1);
        w.Acknowledge();
        w.Receive(NearbyMenuWorld.PEER, new Message(MESSAGE_TYPE_HOST_STARTS_MATCH), 2);
        Assert.Same(w.setup, w.menu.currentScreen);
        // Only the host chooses stake and board, so both controls are locked on a client.
        Assert.False(w.setup.coinsDropdown!.interactable);
        Assert.False(w.setup.boardButton!.interactable);

        // The number is an index into the stake list: entry 1 with two players is give 500, play
        // for 800.
        w.Receive(NearbyMenuWorld.PEER, new CoinsMessage(1), 3);
        Assert.Equal(1, w.setup.coinsDropdown.value);
        Assert.Equal((500L, 800L), (w.app.Manager.coinsToGive, w.app.Manager.coinsToWin));
        var s = GameManager.gameSettings!;
        // The message is built while Chaupar is loaded, then the settings go back to Ludo. Without
        // that switch the checks below would pass even if the message were ignored.
        s.LoadBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        var board = MultiplayerManager.CreateBoardOptionsMessage(s);
        s.LoadBoardOptions(GameSettings.BOARD_TYPE_LUDO);
        w.Receive(NearbyMenuWorld.PEER, board, 4);
        Assert.Equal(GameSettings.BOARD_TYPE_CHAUPAR, s.boardType);
        Assert.Equal("Chaupar", w.setup.boardName!.text);

        w.Acknowledge();
        // Spaces around the name are trimmed, both in the field and in the data sent to the host.
        w.setup.myPlayerNickname!.onEndEdit.Invoke("  Robin ");
        w.Acknowledge();
        Assert.Equal("Robin", w.SentOf(MESSAGE_TYPE_PARTICIPANT_DATA, ParticipantMessage.CreateFromJson).Last().nickname);
        Assert.Equal("Robin", w.setup.myPlayerNickname.text);

        // Being ready is final here: the button and the nickname field lock, and the host learns
        // of it through a new participant data message.
        w.app.Click(w.setup.readyButton!);
        Assert.True(w.setup.myCard!.readyMark.ActiveSelf);
        Assert.False(w.setup.readyButton!.interactable);
        Assert.False(w.setup.myPlayerNickname!.interactable);
        w.Acknowledge();
        var data = w.SentOf(MESSAGE_TYPE_PARTICIPANT_DATA, ParticipantMessage.CreateFromJson).Last();
        Assert.True(data.isReady);
    }

    [Fact]
    public void With_four_others_the_hosts_screen_goes_to_the_six_seat_board_and_offers_no_four_seat_board()
    {
        using var w = new NearbyMenuWorld();
        // Four peers and the host make five players, one more than a four-seat board holds, so the
        // screen must change the board by itself and tell the peers.
        var host = w.Host(("02:00:00:00:00:0A", "A", 15), ("02:00:00:00:00:0B", "B", 57), ("02:00:00:00:00:0C", "C", 33), ("02:00:00:00:00:0D", "D", 46));
        w.app.Click(host.startButton!);
        Assert.Equal(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, GameManager.gameSettings!.boardType);
        w.Acknowledge();
        var board = w.SentOf(MESSAGE_TYPE_BOARD_OPTIONS, BoardOptionsMessage.CreateFromJson).Last();
        Assert.Equal(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, board.boardId);
        Assert.Equal(4, w.setup.participantMapping.Count);

        w.Acknowledge();
        w.app.Click(w.setup.boardButton!);
        var dialog = Assert.IsType<BoardSelectionDialog>(w.app.ActiveDialog);
        Assert.False(dialog.boardButton[GameSettings.BOARD_TYPE_LUDO]!.interactable);
        Assert.False(dialog.boardButton[GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED]!.interactable);
        Assert.True(dialog.boardButton[GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS]!.interactable);
    }

    /// <summary>
    /// The rows fit this rule: strike both given seats from 0 to 3, then take what is left at index
    /// pick, counting upwards. For (1, 2, 1) seats 0 and 3 remain and index 1 is 3; for (3, 3, 1)
    /// seats 0, 1 and 2 remain and index 1 is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(0, 0, 1, 2)]
    [InlineData(1, 2, 1, 3)]
    [InlineData(2, 1, 0, 0)]
    [InlineData(3, 3, 1, 1)]
    public void The_simulated_opponent_moves_to_one_of_its_two_seats(int local, int opponent, int pick, int seat) =>
        Assert.Equal(seat, MultiplayerGameSetupScreen.OpponentSeat(local, opponent, pick));

    [Fact]
    public void A_simulated_opponent_gets_ready_by_itself_and_the_game_starts_once_the_player_is_ready()
    {
        using var w = new NearbyMenuWorld();
        // No link is used: technology and participants are set by hand, and this must happen
        // before the set-up screen opens and reads them.
        w.mm.technology = MultiplayerManager.Technology.GooglePlayGames;
        w.mm.CreateMyParticipant("me", "Alice");
        w.mm.HandleParticipantConnected("bot", "Quinn");
        w.app.Manager.simulation = true;
        w.menu.ChangeScreen(w.setup);
        w.Step();
        Assert.False(w.setup.boardCard!.gameObject.ActiveSelf); // no board to choose in a quick match
        // 600 frames leave the opponent time to become ready by itself. The player is not ready
        // yet, so the game must not start.
        w.Step(60 * 10);
        Assert.True(w.mm.GetParticipant("bot")!.readyToStartGame);
        Assert.True(w.setup.players[0].readyMark.ActiveSelf);
        Assert.Empty(w.bt.sent);

        w.app.Click(w.setup.readyButton!);
        w.Step(3);
        Assert.Equal("Board0", w.app.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_group_link_host_forms_the_group_first_and_two_failures_bring_the_problem_dialog()
    {
        using var w = new NearbyMenuWorld();
        w.app.Click(w.main.gameObject.FindDeep("GroupLinkButton")!.GetComponent<Button>()!);
        Assert.Same(w.group, w.menu.currentScreen);
        w.app.Click(w.Button("HostButton"));
        var host = w.group.hostDialog!;
        Assert.Equal("Creating the group...", host.title!.text);
        Assert.Contains("createGroup", w.wifi.calls);
        // The first failure only closes the dialog and shows a toast, so hosting can be tried
        // again. The second, below, opens the problem dialog.
        w.Wifi(cb => cb.onFailure("createGroup", WifiP2p.FAILURE_REASON_BUSY));
        Assert.False(host.isShown);
        Assert.Contains("Group link is busy", w.toasts);

        w.app.Click(w.Button("HostButton"));
        w.Wifi(cb => cb.onFailure("createGroup", WifiP2p.FAILURE_REASON_ERROR));
        Assert.IsType<WifiP2pProblemDialog>(w.app.ActiveDialog);
        w.app.Click(w.Button("Restart"));
        Assert.Same(w.main, w.menu.currentScreen);
        Assert.Contains("restartWifi", w.wifi.calls);

        // The restart shows both halves on the main screen, then the group-link screen opens again.
        w.Wifi(cb => cb.onWifiStateChanged(WifiP2p.WIFI_STATE_ENABLED, WifiP2p.WIFI_STATE_DISABLING));
        Assert.Equal("Stopping the group link...", w.main.infoDialog!.title!.text);
        // Each report names the old state, then the new one, so every step starts from the state
        // the last one ended in.
        w.Wifi(cb => cb.onWifiStateChanged(WifiP2p.WIFI_STATE_DISABLING, WifiP2p.WIFI_STATE_DISABLED));
        w.Wifi(cb => cb.onWifiStateChanged(WifiP2p.WIFI_STATE_DISABLED, WifiP2p.WIFI_STATE_ENABLING));
        Assert.Equal("Starting the group link...", w.main.infoDialog.title!.text);
        w.Wifi(cb => cb.onWifiStateChanged(WifiP2p.WIFI_STATE_ENABLING, WifiP2p.WIFI_STATE_ENABLED));
        // Only the enabled state ends the restart: the info dialog closes and the group-link
        // screen opens without a click.
        Assert.False(w.main.infoDialog.isShown);
        Assert.Same(w.group, w.menu.currentScreen);
    }

    [Fact]
    public void The_local_network_switch_is_off_at_first_and_explains_itself_once()
    {
        using var w = new NearbyMenuWorld();
        w.menu.ChangeScreen(w.menu.optionsScreen);
        w.Step();
        var sw = w.menu.optionsScreen!.localNetworkBtn!;
        Assert.False(UiKit.IsSwitchOn(sw));
        // The last row of the list: scrolled into view first.
        w.menu.optionsScreen.GetComponentInChildren<ScrollView>()!.verticalNormalizedPosition = 0;
        w.Step();

        w.app.Click(sw);
        Assert.True(Game.Profile.Prefs.Load(MultiplayerManager.LOCAL_NETWORK_KEY, false));
        Assert.IsType<LocalNetworkDialog>(w.app.ActiveDialog);
        // The dialog has to go before the switch can be clicked again.
        w.app.ActiveDialog!.Hide();
        w.Step();
        w.app.Click(sw);
        Assert.False(Game.Profile.Prefs.Load(MultiplayerManager.LOCAL_NETWORK_KEY, false));
        // Off and on again: the setting is stored as before, but the explanation does not come a
        // second time.
        w.app.Click(sw);
        Assert.Null(w.app.ActiveDialog);
        Assert.True(UiKit.IsSwitchOn(sw));
    }
}

public class NearbyLayoutTests
{
    /// <summary>
    /// Loaded once and shared by the size cases. Layout depends on real text widths, so a scripted
    /// measurer would not show text that fails to fit.
    /// </summary>
    private static readonly BoardRally.Engine.Ui.ITextMeasurer RealFont = BoardRally.Desktop.Fonts.Load(new BoardRally.Engine.Platform.MemoryLog());

    [Theory, MemberData(nameof(Ui.LayoutTests.Sizes), MemberType = typeof(Ui.LayoutTests))]
    public void Every_nearby_screen_and_dialog_is_clean(int w, int h)
    {
        MultiplayerManager.ResetStatics();
        using var app = new AppWorld(realMenu: true, menuScene: world => world.CreateObject("NearbyShowcase").AddComponent<NearbyShowcase>());
        app.World.SetService(RealFont);
        app.World.Screen.Resize(w, h);
        // The font and the screen size are set after the app is built, so 40 frames let the layout
        // settle on them.
        app.Host.Step(40);
        var showcase = app.World.FindComponent<NearbyShowcase>()!;
        // Problems are gathered over all pages before the assert, so one run names each page that
        // has a fault.
        var problems = new List<string>();
        for (int page = 0; page < NearbyShowcase.PAGES.Length; page++)
        {
            showcase.ShowPage(page);
            app.Host.Step(30);
            foreach (var p in Ui.LayoutCheck.Problems(app.World)) problems.Add($"{NearbyShowcase.PAGES[page]}: {p}");
        }
        // Done before the assert, because a failing assert throws and would leave the statics set
        // for later tests.
        MultiplayerManager.ResetStatics();
        Assert.True(problems.Count == 0, $"{w}×{h}:\n" + string.Join("\n", problems));
    }
}
