/*
 * Drives a MultiplayerManager through the lobby inside an MpWorld, which plays one device, either
 * host or client. A test picks the role with Host or Join, feeds in connection callbacks and
 * messages, and then checks participant records, sent messages and shell calls. Messages can queue
 * behind an unacknowledged one, so tests call AcknowledgeEverything to let them out, and
 * StepSeconds to let delayed reactions happen. Colours decide seats: 3 and 5 belong to seat 0, 15
 * to 17 to seat 1, 56 and 57 to seat 2, and 33 to seat 3.
 */
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Profile;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;
using static BoardRally.Game.Tests.Multiplayer.MpWorld;

namespace BoardRally.Game.Tests.Multiplayer;

public class LobbyHandshakeTests
{
    [Fact]
    public void The_host_greets_a_newcomer_with_initial_data_then_its_own_data()
    {
        using var w = new MpWorld();
        w.Host();
        Assert.Equal(MultiplayerManager.State.MatchSetup, w.mm.state);
        Assert.Equal(MultiplayerManager.Role.Server, w.mm.role);
        Assert.Equal((HOST, 0, 3), (w.mm.myParticipant!.id, w.mm.myParticipant.playerId, w.mm.myParticipant.colorId));

        w.Callback(cb => cb.onDeviceConnected(A, "pc-0A"));
        var init = InitMessage.CreateFromJson(w.link.sent[^1].text)!;
        Assert.Equal((A, 1, A), (w.link.sent[^1].to, init.id, init.toParticipantId));
        // The lists name neither the host nor the newcomer, so they are empty here, although the
        // host's seat 0 does count as used.
        Assert.Empty(init.participantIds);
        Assert.Empty(init.participantNicknames);
        Assert.Equal([0], init.usedPlayerIds);
        Assert.Equal(1, init.defaultPlayerId);
        // The init message has gone out, but the host's own data is still queued behind it,
        // waiting for A's acknowledgement.
        Assert.Single(w.comm.sendQueue);
        Assert.Equal(MESSAGE_TYPE_PARTICIPANT_DATA, w.comm.sendQueue[0].type);
    }

    [Fact]
    public void A_third_participant_hears_of_the_first_client_and_gets_the_lowest_free_seat()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.Receive(A, w.Data("Ann", 15), 1);
        // Empties the queue so that the init for B goes out at once and is the last text sent. A's
        // colour 15 occupies seat 1, which leaves 2 as the lowest free seat.
        w.AcknowledgeEverything();
        w.Callback(cb => cb.onDeviceConnected(B, "pc-0B"));
        var init = InitMessage.CreateFromJson(w.link.sent[^1].text)!;
        Assert.Equal([A], init.participantIds);
        Assert.Equal(["Ann"], init.participantNicknames);
        Assert.Equal([0, 1], init.usedPlayerIds);
        Assert.Equal(2, init.defaultPlayerId);
    }

    /// <summary>
    /// The stored colour 15 means seat 1, but the init lists seats 0 and 1 as used and offers 2.
    /// The client therefore moves to seat 2 with colour 57 and stores it, unlike the fallback after
    /// a conflict, which leaves the store alone.
    /// </summary>
    [Fact]
    public void A_client_whose_stored_colour_is_taken_takes_its_default_seat_before_it_first_sends()
    {
        using var w = new MpWorld(prepareStore: s => s.SetInt(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, 15));
        w.Join();
        Assert.Equal(1, w.mm.myParticipant!.playerId);
        Assert.True(w.mm.GetParticipant(HOST)!.isHost);
        w.link.sent.Clear();
        w.Receive(HOST, new InitMessage(2, [B], ["Bob"], [0, 1]), 1, A);
        Assert.Equal((2, 57, 2), (w.mm.myParticipant.playerId, w.mm.myParticipant.colorId, w.mm.myParticipant.defaultPlayerId));
        Assert.Equal(57, w.world.Store.GetInt(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, -1));
        Assert.Equal("Bob", w.mm.GetParticipant(B)!.nickname);
        // The local data goes out (queued behind the first) with the new colour only.
        w.AcknowledgeEverything();
        var data = w.link.sent.Select(s => ParticipantMessage.CreateFromJson(s.text)!).Where(m => m.type == MESSAGE_TYPE_PARTICIPANT_DATA).ToList();
        Assert.NotEmpty(data);
        Assert.All(data, d => Assert.Equal(57, d.colorId));
    }

    /// <summary>
    /// Both colours map to the host's own seat 0, so a clash is judged by seat and not by exact
    /// colour. A keeps the colour 15 and seat 1 it already had.
    /// </summary>
    [Theory]
    [InlineData(3)]   // the local colour itself
    [InlineData(5)]   // another shade of the local seat
    public void Taking_the_local_seat_is_answered_with_a_conflict_and_changes_nothing(int colorId)
    {
        using var w = new MpWorld();
        w.Host(A);
        w.Receive(A, w.Data("Ann", 15), 1);
        w.AcknowledgeEverything();
        int changes = 0;
        MultiplayerManager.OnParticipantColorChanged += (_, _, _, _) => changes++;
        w.Receive(A, w.Data("Ann", colorId), 2);
        var conflict = w.link.Last;
        Assert.Equal((MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT, A), (conflict.type, conflict.toParticipantId));
        Assert.Equal((15, 1), (w.mm.GetParticipant(A)!.colorId, w.mm.GetParticipant(A)!.playerId));
        Assert.Equal(0, changes);
        Assert.Equal(3, w.mm.myParticipant!.colorId);
    }

    /// <summary>
    /// The init lists seats 0 and 3 as used, so the stored colour 15 (seat 1) stands until the
    /// conflict arrives. The client then takes the offered seat 2, shows a toast and broadcasts
    /// colour 57, while the store keeps 15 as the preferred colour.
    /// </summary>
    [Fact]
    public void A_conflict_makes_the_local_participant_fall_back_to_its_default_colour_without_storing_it()
    {
        using var w = new MpWorld(prepareStore: s => s.SetInt(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, 15));
        w.Join();
        w.Receive(HOST, new InitMessage(2, [B], ["Bob"], [0, 3]), 1, A);
        Assert.Equal(15, w.mm.myParticipant!.colorId);
        w.AcknowledgeEverything();
        w.link.sent.Clear();
        w.Receive(HOST, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT), 2, A);
        Assert.Equal((57, 2), (w.mm.myParticipant.colorId, w.mm.myParticipant.playerId));
        Assert.Equal(15, w.world.Store.GetInt(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, -1));
        Assert.Contains("toast Color conflict", w.shell.calls);
        var data = ParticipantMessage.CreateFromJson(w.link.sent[^1].text)!;
        Assert.Equal((MESSAGE_TYPE_PARTICIPANT_DATA, "", 57), (data.type, data.toParticipantId, data.colorId));
    }

    /// <summary>
    /// The record is marked disconnected by hand, which makes the next connect build a new one. A
    /// further connect while the record is Connected counts as a repeat and leaves the same object
    /// in place.
    /// </summary>
    [Fact]
    public void A_participant_reconnecting_during_setup_replaces_its_old_record()
    {
        using var w = new MpWorld();
        w.Host(A);
        var old = w.mm.GetParticipant(A)!;
        old.state = MultiplayerParticipant.State.Disconnected;
        w.Callback(cb => cb.onDeviceConnected(A, "pc-0A"));
        Assert.NotSame(old, w.mm.GetParticipant(A));
        Assert.Equal(MultiplayerParticipant.State.Connected, w.mm.GetParticipant(A)!.state);
        var again = w.mm.GetParticipant(A);
        w.Callback(cb => cb.onDeviceConnected(A, "pc-0A"));
        Assert.Same(again, w.mm.GetParticipant(A));
    }

    /// <summary>
    /// Until data arrives the record holds the device name, colour -1 and an empty avatar, so the
    /// first events start from those values. The second message changes nothing but the ready flag,
    /// which raises the only event; its version 9.9 is ignored and the one received first is kept.
    /// </summary>
    [Fact]
    public void Participant_data_updates_the_record_and_raises_what_changed()
    {
        using var w = new MpWorld();
        w.Host(A);
        var raised = new List<string>();
        MultiplayerManager.OnParticipantNicknameChanged += (id, o, n) => raised.Add($"nick {o}>{n}");
        MultiplayerManager.OnParticipantColorChanged += (id, o, n, _) => raised.Add($"colour {o}>{n}");
        MultiplayerManager.OnParticipantAvatarChanged += (id, o, n) => raised.Add($"avatar {o}>{n}");
        MultiplayerManager.OnParticipantAppVersionReceived += id => raised.Add("version");
        MultiplayerManager.OnParticipantReadyToStartGame += id => raised.Add("ready");
        w.Receive(A, w.Data("Ann", 15), 1);
        var a = w.mm.GetParticipant(A)!;
        Assert.Equal(["nick pc-0A>Ann", "colour -1>15", "avatar >0_1", "version"], raised);
        Assert.Equal((1, 1, 100L, 3, "1.13", "Desktop"), (a.playerId, a.defaultPlayerId, a.coins, a.playerLevel, a.appVersion, a.platform));
        raised.Clear();
        w.Receive(A, w.Data("Ann", 15, ready: true, version: "9.9"), 2);
        Assert.Equal(["ready"], raised);
        Assert.Equal("1.13", a.appVersion);
    }

    /// <summary>
    /// Expected results for a local version of 1.13.4. Parts compare as numbers: 1.9 is older than
    /// 1.13 although it sorts later as text, and 0.99 is older because the major number decides
    /// first. The patch number 4 plays no part, so 1.13 counts as equal. The Android rows expect no
    /// reaction, older or newer.
    /// </summary>
    public static TheoryData<string, string, bool, string> Versions() => new()
    {
        // their version, their platform, whether they are told to update, newer version noted here
        { "1.12", "Desktop", true, "" },
        { "1.9", "Desktop", true, "" },
        { "0.99", "Desktop", true, "" },
        { "1.12", "Android", false, "" },
        { "1.13", "Desktop", false, "" },
        { "1.14", "Desktop", false, "1.14" },
        { "2.0", "Desktop", false, "2.0" },
        { "2.0", "Android", false, "" },
        { "1.2", "Desktop", true, "" },
    };

    /// <summary>
    /// The host tells an outdated client to update; a client learns of a newer version from its host. What a
    /// client claims never changes what the host keeps.
    /// </summary>
    [Theory, MemberData(nameof(Versions))]
    public void Versions_are_compared_as_major_and_minor_numbers(string version, string platform, bool toldToUpdate, string newer)
    {
        using (var w = new MpWorld("1.13.4"))
        {
            w.Host(A);
            w.link.sent.Clear();
            w.Receive(A, w.Data("Ann", 15, version: version, platform: platform), 1);
            Assert.Equal(toldToUpdate, w.link.Sent.Any(m => m.type == MESSAGE_TYPE_GAME_UPDATE_NECESSARY && m.toParticipantId == A));
            Assert.Equal("", GameManager.instance!.gameUpdateNewerVersion);
        }
        // A new world plays the client and gets the same row from its host. Only on this side may
        // a newer version be noted.
        using (var w = new MpWorld("1.13.4"))
        {
            w.Join();
            w.Receive(HOST, w.Data("Host", 3, version: version, platform: platform), 1);
            Assert.Equal(newer, GameManager.instance!.gameUpdateNewerVersion);
        }
    }

    [Fact]
    public void An_unreadable_version_is_reported_and_nothing_else_happens()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.link.sent.Clear();
        w.Receive(A, w.Data("Ann", 15, version: "one.two"), 1);
        Assert.Contains("multiplayer_participant_game_version_parse_error", w.errors);
        Assert.DoesNotContain(w.link.Sent, m => m.type == MESSAGE_TYPE_GAME_UPDATE_NECESSARY);
    }

    [Fact]
    public void Being_told_to_update_records_the_version_and_leaves_with_a_goodbye()
    {
        using var w = new MpWorld("1.12.0");
        w.Join();
        // The data carries version 1.13, newer than the local 1.12. The client only notes this and
        // sends nothing; it leaves once the host demands the update.
        w.Receive(HOST, w.Data("Host", 33), 1);
        Assert.Equal("1.13", GameManager.instance!.gameUpdateNewerVersion);
        Assert.Empty(w.link.sent);
        w.Receive(HOST, new Message(MESSAGE_TYPE_GAME_UPDATE_NECESSARY), 2, A);
        // The demand is a bare message without a version, so this value comes from the one noted
        // from the host's earlier data.
        Assert.Equal("1.13", GameManager.instance!.gameUpdateNecessaryVersion);
        Assert.Equal(["quit", "update dialog"], w.shell.calls.Where(c => c is "quit" or "update dialog"));
        Assert.Equal(MESSAGE_TYPE_BYE, w.link.Last.type);
        Assert.Contains("cancelClient", w.link.calls);
        Assert.Equal(MultiplayerManager.State.StandBy, w.mm.state);
    }

    [Fact]
    public void The_game_starts_on_each_device_once_it_and_every_connected_participant_are_ready()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.Receive(A, w.Data("Ann", 15, ready: true), 1);
        // A and the host are now ready but B is not, so nothing loads yet. The exact list at the
        // end also shows that dialogs are hidden first and the game is loaded once.
        w.mm.SetMyParticipantReadyToStartGame();
        Assert.DoesNotContain("load game", w.shell.calls);
        w.Receive(B, w.Data("Bob", 57, ready: true), 1);
        Assert.Equal(["hide dialogs", "load game"], w.shell.calls.Where(c => c is "hide dialogs" or "load game"));
    }

    [Fact]
    public void When_the_only_unready_participant_leaves_setup_the_game_starts_for_the_rest()
    {
        using var w = new MpWorld();
        GameManager.instance!.gameState = GameManager.GameState.GameSetup;
        w.Host(A, B);
        w.mm.StartMatch();
        w.Receive(A, w.Data("Ann", 15, ready: true), 1);
        w.mm.SetMyParticipantReadyToStartGame();
        // B was the last one holding up the start. Its goodbye isn't acted on at once: the
        // departure takes effect within the 1.1 seconds stepped below, and only then does the game
        // load. The toast shows the device name because B never sent a nickname.
        w.Receive(B, new Message(MESSAGE_TYPE_BYE), 1);
        Assert.DoesNotContain("load game", w.shell.calls);
        w.frames.StepSeconds(1.1f);
        Assert.Contains("load game", w.shell.calls);
        Assert.Contains("toast pc-0B disconnected", w.shell.calls);
    }

    /// <summary>
    /// The goodbye and the link's report half a second later describe the same departure. The
    /// further 1.5 seconds give a second event time to show up if the two were not merged.
    /// </summary>
    [Fact]
    public void A_goodbye_and_the_links_own_report_make_one_departure()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        int departures = 0;
        MultiplayerManager.OnParticipantDisconnected += (_, _) => departures++;
        w.Receive(A, new Message(MESSAGE_TYPE_BYE), 1);
        w.frames.StepSeconds(0.5f);
        w.Callback(cb => cb.onDeviceDisconnected(A));
        w.frames.StepSeconds(1.5f);
        Assert.Equal(1, departures);
        Assert.Null(w.mm.GetParticipant(A));   // gone from the table during setup
        Assert.Equal(new ParticipantDisconnectedMessage(A).participantId,
            ParticipantDisconnectedMessage.CreateFromJson(w.link.sent.Last(s => s.text.Contains("\"type\":11,")).text)!.participantId);
    }

    [Fact]
    public void Loading_broadcasts_and_the_match_starts_when_the_last_participant_has_loaded()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.mm.StartMatch();
        w.mm.SetMyParticipantGameLoaded();
        Assert.Equal(MESSAGE_TYPE_GAME_LOADED, w.link.Last.type);
        Assert.DoesNotContain("start match", w.shell.calls);
        w.Receive(A, new Message(MESSAGE_TYPE_GAME_LOADED), 1);
        Assert.Contains("start match", w.shell.calls);
    }

    [Fact]
    public void Board_options_and_stake_from_the_host_are_adopted_on_a_client()
    {
        using var w = new MpWorld();
        w.Join();
        w.mm.StartMatch();
        // Starts at -1 so that a missing event can be told from a real value. The board options
        // are read back from the game settings, but the stake is observed only through this event.
        int stake = -1;
        MultiplayerManager.OnCoinsDropdownValueChanged += v => stake = v;
        w.Receive(HOST, new BoardOptionsMessage(3, true, true, false, true, false, true, true, false, true, true, false, true, false), 1);
        w.Receive(HOST, new CoinsMessage(2), 2);
        var s = GameManager.gameSettings!;
        Assert.Equal((3, true, false, true, false), (s.boardType, s.graceBonusRoll, s.startDiceRollBonus, s.groupPieces, s.passTurn));
        Assert.Equal(2, stake);
    }

    private const string D = "02:00:00:00:00:0D", E = "02:00:00:00:00:0E", F = "02:00:00:00:00:0F";

    /// <summary>
    /// Other messages may follow an init, so this takes the newest text of type 9 addressed to the
    /// device. Last throws if there is none, which fails the test.
    /// </summary>
    private static InitMessage LastInitTo(MpWorld w, string to) =>
        InitMessage.CreateFromJson(w.link.sent.Last(s => s.to == to && s.text.Contains("\"type\":9,")).text)!;

    [Fact]
    public void A_fifth_device_gets_a_seat_of_the_six_seat_board_and_a_seventh_is_refused_and_changes_nothing()
    {
        using var w = new MpWorld();
        int boardChanges = 0;
        MultiplayerManager.OnBoardOptionsChanged += () => boardChanges++;
        w.Host(A, B, C);
        Assert.Equal([1, 2, 3], new[] { A, B, C }.Select(c => LastInitTo(w, c).defaultPlayerId));
        Assert.Equal(0, boardChanges);

        w.Callback(cb => cb.onDeviceConnected(D, "pc-0D"));
        w.AcknowledgeEverything();
        // Host and three clients filled seats 0 to 3, so D doesn't fit. The host switches to the
        // six-seat board, raises the change once, broadcasts the new options and offers D seat 4.
        Assert.Equal(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS, GameManager.gameSettings!.boardType);
        Assert.Equal(1, boardChanges);
        Assert.Contains(w.link.Sent, m => m is { type: MESSAGE_TYPE_BOARD_OPTIONS, toParticipantId: "" });
        Assert.Equal(4, LastInitTo(w, D).defaultPlayerId);
        w.Callback(cb => cb.onDeviceConnected(E, "pc-0E"));
        w.AcknowledgeEverything();
        Assert.Equal(5, LastInitTo(w, E).defaultPlayerId);

        // Every seat of the largest board taken: the next device hears so and is let go, nobody else hears of it.
        int connected = 0;
        MultiplayerManager.OnParticipantConnected += (_, _) => connected++;
        // Counted before F connects, so exactly one more text proves that the refusal to F is the
        // only thing sent.
        int sent = w.link.sent.Count;
        w.Callback(cb => cb.onDeviceConnected(F, "pc-0F"));
        Assert.Equal(-1, LastInitTo(w, F).defaultPlayerId);
        Assert.Equal(sent + 1, w.link.sent.Count);
        Assert.Contains($"hostCloseConnection {F}", w.link.calls);
        Assert.Null(w.mm.GetParticipant(F));
        Assert.Equal(0, connected);
        Assert.DoesNotContain(w.shell.calls, c => c.StartsWith("toast"));
        // The link reports the closed connection afterwards. F never became a participant, so this
        // must pass without a toast and leave the five clients connected.
        w.Callback(cb => cb.onDeviceDisconnected(F));
        w.frames.StepSeconds(1.5f);
        Assert.DoesNotContain(w.shell.calls, c => c.StartsWith("toast"));
        Assert.Equal(5, w.mm.connectedParticipants.Count);
    }

    /// <summary>
    /// A default seat of -1 in the init means that no seat is left. The client returns to StandBy
    /// with a toast and, unlike when it leaves for an update, sends no goodbye.
    /// </summary>
    [Fact]
    public void A_device_told_there_is_no_seat_leaves_quietly_with_a_clear_message()
    {
        using var w = new MpWorld();
        w.Join();
        w.link.sent.Clear();
        w.Receive(HOST, new InitMessage(-1, [], [], []), 1, A);
        Assert.Contains("toast " + MultiplayerManager.NO_SEAT_LEFT, w.shell.calls);
        Assert.Equal(MultiplayerManager.State.StandBy, w.mm.state);
        Assert.Empty(w.link.sent);
    }

    [Fact]
    public void Devices_joining_at_once_are_kept_different_seats_until_their_colours_arrive()
    {
        using var w = new MpWorld();
        w.Host();
        // None of the three has sent a colour yet, so the host must remember which seat it offered
        // to whom; going by colours alone, seat 1 would look free each time.
        foreach (var c in new[] { A, B, C }) w.Callback(cb => cb.onDeviceConnected(c, "pc"));
        w.AcknowledgeEverything();
        Assert.Equal([1, 2, 3], new[] { A, B, C }.Select(c => LastInitTo(w, c).defaultPlayerId));
        // All three claim the same stored colour: the first gets it, each other one a conflict.
        foreach (var c in new[] { A, B, C }) w.Receive(c, w.Data("p" + c[^1], 15), 1);
        w.AcknowledgeEverything();
        Assert.Equal(15, w.mm.GetParticipant(A)!.colorId);
        Assert.Equal([B, C], w.link.Sent.Where(m => m.type == MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT).Select(m => m.toParticipantId));
        // They fall back to the seats kept for them.
        w.Receive(B, w.Data("pB", 57), 2);
        w.Receive(C, w.Data("pC", 33), 2);
        // Colours 57 and 33 belong to seats 2 and 3, the ones offered to B and C at the start, so
        // no new clash arises.
        Assert.Equal([(15, 1), (57, 2), (33, 3)], new[] { A, B, C }.Select(c => (w.mm.GetParticipant(c)!.colorId, w.mm.GetParticipant(c)!.playerId)));
    }

    [Fact]
    public void The_host_refuses_a_claim_on_any_taken_seat_whoever_holds_it()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.Receive(A, w.Data("Ann", 15), 1);
        w.Receive(B, w.Data("Bob", 57), 1);
        w.AcknowledgeEverything();
        // 15 is A's exact colour and 17 another shade of seat 1; both are refused, and B keeps the
        // seat 2 it already holds.
        foreach (var claim in new[] { 15, 17 })
        {
            w.link.sent.Clear();
            w.Receive(B, w.Data("Bob", claim), claim);
            w.AcknowledgeEverything();
            Assert.Contains(w.link.Sent, m => m.type == MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT && m.toParticipantId == B);
            Assert.Equal((57, 2), (w.mm.GetParticipant(B)!.colorId, w.mm.GetParticipant(B)!.playerId));
            Assert.Equal((15, 1), (w.mm.GetParticipant(A)!.colorId, w.mm.GetParticipant(A)!.playerId));
        }
    }

    [Fact]
    public void A_client_waits_for_the_host_on_claims_to_its_own_seat_and_ignores_those_on_anothers()
    {
        using var w = new MpWorld(prepareStore: s => s.SetInt(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, 15));
        w.Join();
        w.Receive(HOST, new InitMessage(1, [B, C], ["Bob", "Cy"], [0]), 1, A);
        w.Receive(HOST, w.Data("Host", 3), 2);
        w.Receive(B, w.Data("Bob", 57), 1);
        // Cy claims Bob's seat (the host will have refused it) and then Ann's own.
        w.Receive(C, w.Data("Cy", 56), 1);
        // 56 is a shade of seat 2, which Bob holds, so Cy's record stays at -1, without a colour.
        Assert.Equal(-1, w.mm.GetParticipant(C)!.colorId);
        w.Receive(C, w.Data("Cy", 16), 2);
        // 16 clashes with the local seat 1. The client doesn't settle this itself: the claim is
        // left unapplied until the host has spoken.
        Assert.Equal(-1, w.mm.GetParticipant(C)!.colorId);
        // The host had Cy's claim first: it offers Ann another seat and answers her with a conflict.
        w.Receive(HOST, new InitMessage(3, [B, C], ["Bob", "Cy"], [0, 2, 1]), 3, A);
        // The init before this lists seat 1 as used and offers seat 3. Once the conflict has
        // arrived too, Cy's waiting claim to 16 is applied and the local device has moved to
        // colour 33.
        w.Receive(HOST, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT), 4, A);
        Assert.Equal((16, 1), (w.mm.GetParticipant(C)!.colorId, w.mm.GetParticipant(C)!.playerId));
        Assert.Equal((33, 3), (w.mm.myParticipant!.colorId, w.mm.myParticipant.playerId));
    }

    [Fact]
    public void A_device_that_does_not_introduce_itself_in_the_lobby_is_let_go()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        // Sending participant data is what counts as introducing oneself, so A may stay while the
        // silent B may not.
        w.Receive(A, w.Data("Ann", 15), 1);
        w.AcknowledgeEverything();
        // The extra 1.5 seconds let the departure be carried out after the limit has passed, so
        // B's record is already gone when it is checked.
        w.frames.StepSeconds(MultiplayerManager.LOBBY_HANDSHAKE_TIMEOUT + 1.5f);
        Assert.Contains($"hostCloseConnection {B}", w.link.calls);
        Assert.DoesNotContain($"hostCloseConnection {A}", w.link.calls);
        Assert.Null(w.mm.GetParticipant(B));
        Assert.NotNull(w.mm.GetParticipant(A));
    }
}
