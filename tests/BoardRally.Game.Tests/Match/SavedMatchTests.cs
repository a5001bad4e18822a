using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Match;

public class SavedMatchTests
{
    /// <summary>The game started again on the same store: a new manager, and a match scene started the way the controller starts one.</summary>
    private sealed class Session
    {
        public readonly World world;
        public readonly HeadlessHost host;
        public readonly GameManager manager;
        public readonly GameSettings settings;
        public readonly RecordingAnalytics analytics = new();
        public GameController? controller;

        public Session(IKeyValueStore store, int seed = 3)
        {
            GameStatics.Reset();
            world = new World(new WorldServices
            {
                Random = new RandomSource(seed),
                Store = store,
                Log = new MemoryLog(),
                Clock = new ManualClock(new DateTime(2026, 3, 11, 12, 0, 0)),
            });
            Analytics.Init(analytics);
            var managerObject = world.CreateObject("GameManager");
            settings = managerObject.AddComponent<GameSettings>();
            manager = managerObject.AddComponent<GameManager>();
            host = new HeadlessHost(world);
        }

        /// <summary>Builds the board of the settings and runs its first frame, which starts (or resumes) the match.</summary>
        public bool StartMatch()
        {
            controller = MatchScene.Build(world, settings.boardType)!;
            host.Step();
            return controller.GetComponent<SavedMatchResume>()!.resumed;
        }

        public Player Seat(int id) => controller!.players[id];
    }

    private static object[] Snapshot(GameController c) =>
    [
        c.currentPlayer!.id, SavedMatch.IsMovePhase(c),
        c.diceAnotherTurn, c.diceAnotherTurnInRow, c.diceThrowAttempt, c.finishedPlayersCount,
        string.Join(";", c.players.Select(p => $"{p.id}:{p.isPlaying}:{p.isAI}:{p.nickname}:{p.colorId}:{p.finished}:{p.finishedAs}:" +
            string.Join(",", p.pieces.Select(pc => $"{pc.moved}/{pc.position}/{GroupOnBoard(pc)}/{pc.capturedOpponentPiece}")))),
    ];

    // The seat record keeps groups only for pieces on the way; home and finished pieces need none.
    private static int GroupOnBoard(Piece p) => p.inStartHouse || p.inFinishHouse ? 0 : p.group?.id ?? 0;

    [Fact]
    public void A_match_left_mid_move_comes_back_with_its_board_seats_turn_and_dice_and_plays_on()
    {
        var f = MatchFixture.Create(0, [false, true, true, true], s => s.numberOfDices = 2);
        f.Place(0, 0, 5);
        f.Place(0, 1, 5);
        f.Seat(0).CheckPiecesGroup(f.Seat(0).pieces[1]);
        f.Place(0, 2, 20);
        f.Place(1, 0, 12);
        f.Place(2, 3, 30);
        f.Seat(0).pieces[2].capturedOpponentPiece = true;
        f.Throw(3, 4);
        var chooser = MoveChooser.For(f.controller);
        chooser.Click(f.Seat(0).pieces[2]);
        Assert.True(chooser.Choose(0));
        Assert.True(f.controller.moveEnabled);
        var before = Snapshot(f.controller);

        Assert.True(SavedMatch.Save(f.controller));

        var s = new Session(f.world.Store);
        Assert.True(SavedMatch.Exists);
        Assert.True(SavedMatch.PrepareResume(s.settings, s.manager, out var message), message);
        int played = s.manager.singleplayerGamesPlayed;
        Assert.True(s.StartMatch());
        Assert.Equal(played, s.manager.singleplayerGamesPlayed);
        var gc = s.controller!;
        Assert.Equal(before, Snapshot(gc));
        var dice = gc.currentPlayer!.diceController!;
        Assert.Equal([3, 4], dice.dicePoints);
        Assert.True(dice.IsDiceUsed(0));
        Assert.Equal([4], dice.remainingCombinations);
        Assert.True(s.Seat(0).pieces[0].highlighted);

        // The person spends the other die; the computers then play on without a fault.
        Assert.True(MoveChooser.For(gc).Click(s.Seat(0).pieces[0]));
        Assert.Equal(9, s.Seat(0).pieces[0].moved);
        Assert.Same(s.Seat(1), gc.currentPlayer);
        s.host.StepSeconds(20f);
        Assert.Empty(s.analytics.Errors);
    }

    public static TheoryData<int, int, int> Kinds => new()
    {
        // board, dice kind, count
        { 3, GameSettings.DICE_TYPE_COWRIES, 7 },
        { 3, GameSettings.DICE_TYPE_LONG_DICE, 3 },
        { 2, GameSettings.DICE_TYPE_CUBICAL, 3 },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void A_computer_match_saved_at_any_moment_resumes_with_its_dice_and_ends_with_places_one_to_n(int board, int kind, int count)
    {
        int seats = GameSettings.GetMaxPlayersNumber(board);
        for (int frames = 150; frames <= 450; frames += 150)
        {
            var f = MatchFixture.Create(board, Enumerable.Repeat(true, seats).ToArray(), s =>
            {
                s.diceType = kind;
                s.numberOfDices = count;
                s.fastAnimations = true;
            });
            for (int i = 0; i < frames && !f.Ended; i++) f.host.StepFastForward();
            if (f.Ended) continue; // a short match can be over before this save point
            var before = Snapshot(f.controller);
            var diceBefore = f.controller.currentPlayer!.diceController!.dicePoints;
            Assert.True(SavedMatch.Save(f.controller));

            var s = new Session(f.world.Store, seed: frames);
            Assert.True(SavedMatch.PrepareResume(s.settings, s.manager, out _));
            Assert.Equal((kind, count), (s.settings.diceType, s.settings.numberOfDices));
            Assert.True(s.StartMatch());
            var after = Snapshot(s.controller!);
            Assert.True(before.SequenceEqual(after), string.Join(" | ", before) + "\n" + string.Join(" | ", after));
            if (s.controller!.aiMoveEnabled) Assert.Equal(diceBefore, s.controller.currentPlayer!.diceController!.dicePoints);

            for (int i = 0; i < 100_000 && s.manager.gameState != GameManager.GameState.Ended; i++) s.host.StepFastForward();
            Assert.Equal(GameManager.GameState.Ended, s.manager.gameState);
            Assert.Equal(Enumerable.Range(1, seats), s.controller.players.Where(p => p.isPlaying).Select(p => p.finishedAs).Order());
            Assert.Empty(s.analytics.Errors);
            Assert.False(SavedMatch.Exists);
        }
    }

    [Fact]
    public void The_house_rules_and_the_stake_of_the_match_come_back_and_the_stake_is_not_paid_twice()
    {
        var f = MatchFixture.Create(0, [false, true], s =>
        {
            s.passTurn = true;
            s.castleFields = false;
            s.groupPieces = false;
        }, m =>
        {
            m.selectedGamePrice = 2;
            m.coinsToWin = 3000;
            m.isMedalToWin = true;
        });
        Assert.True(SavedMatch.Save(f.controller));

        var s = new Session(f.world.Store);
        // Options changed on the board since then do not change the saved match.
        Prefs.Save(GameSettings.BoardOptionKey(0, GameSettings.PASS_TURN_SUFFIX), false);
        long coins = s.manager.coins;
        Assert.True(SavedMatch.PrepareResume(s.settings, s.manager, out _));
        Assert.True(s.StartMatch());

        Assert.True(s.controller!.board.canPassTurn);
        Assert.False(s.controller.board.castleFieldsEnabled);
        Assert.False(s.controller.board.canGroupPieces);
        Assert.Equal((2, 3000L, true, 0L), (s.manager.selectedGamePrice, s.manager.coinsToWin, s.manager.isMedalToWin, s.manager.coinsToGive));
        Assert.Equal(coins, s.manager.coins);
    }

    [Fact]
    public void A_local_player_who_finished_before_leaving_stays_finished_and_paid_once_after_resuming()
    {
        var f = MatchFixture.Create(0, [false, true, true], profile: m =>
        {
            m.selectedGamePrice = 1;
            m.coinsToWin = 1200;
        });
        var seat = f.Seat(0);
        int last = seat.board!.maxMoves;
        for (int k = 0; k < 3; k++) f.Place(0, k, last);
        f.Place(0, 3, last - 2);
        f.Throw(2);
        Assert.True(f.controller.MovePieceOrGroup(seat.pieces[3], false, 0));
        f.Settle();
        Assert.True(seat.finished);
        Assert.True(f.controller.myPlayerFinishedProcessed);
        Assert.False(f.Ended);
        f.manager.SavePrefs();
        var paid = (f.manager.coins, f.manager.playerXp, f.manager.playerLevel, f.manager.singleplayerGamesWin);
        Assert.True(SavedMatch.Save(f.controller));

        var s = new Session(f.world.Store);
        Assert.Equal(paid, (s.manager.coins, s.manager.playerXp, s.manager.playerLevel, s.manager.singleplayerGamesWin));
        Assert.True(SavedMatch.PrepareResume(s.settings, s.manager, out var message), message);
        Assert.True(s.StartMatch());
        var gc = s.controller!;
        Assert.True(gc.myPlayerFinishedProcessed);
        Assert.Equal(1, gc.myPlayerFinishedAs);
        Assert.False(gc.quitWarningVisible, "leaving costs nothing more");

        // The computers play it out; the winner's row shows the experience earned, paid once.
        gc.EndGame();
        var row = gc.resultRows.Single(r => r.playerId == 0);
        Assert.True(row.xp > 0, "the winner's results row shows the experience earned");
        Assert.Equal(paid, (s.manager.coins, s.manager.playerXp, s.manager.playerLevel, s.manager.singleplayerGamesWin));
    }

    [Fact]
    public void A_record_naming_a_finished_local_player_who_has_not_finished_is_refused()
    {
        var f = MatchFixture.Create(0, [false, true]);
        Assert.True(SavedMatch.Save(f.controller));
        var store = f.world.Store;
        store.SetInt(SavedMatch.LOCAL_FINISHED_AS_KEY, 1);
        // Signed again, so only the content is wrong.
        var check = typeof(SavedMatch).GetMethod("Check", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        store.SetString(SavedMatch.CHECK_KEY, (string)check.Invoke(null, [store, new[] { 0, 1 }])!);

        var s = new Session(store);
        Assert.False(SavedMatch.PrepareResume(s.settings, s.manager, out var message));
        Assert.Equal(SavedMatch.DAMAGED_MESSAGE, message);
    }

    [Theory]
    [InlineData("a piece beyond the last field")]
    [InlineData("a group of one")]
    public void A_signed_record_whose_position_the_rules_cannot_hold_is_refused_and_the_new_match_goes_on(string fault)
    {
        var f = MatchFixture.Create(0, [false, true]);
        f.Place(0, 0, 12);
        Assert.True(SavedMatch.Save(f.controller));
        var store = f.world.Store;
        if (fault == "a group of one") store.SetInt("saved_game_player_0_piece_0_group_id", 1);
        else store.SetInt("saved_game_player_0_piece_0_moved", 120);
        var check = typeof(SavedMatch).GetMethod("Check", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        store.SetString(SavedMatch.CHECK_KEY, (string)check.Invoke(null, [store, new[] { 0, 1 }])!);

        var s = new Session(store);
        Assert.True(SavedMatch.PrepareResume(s.settings, s.manager, out var message), message);
        Assert.False(s.StartMatch());
        Assert.False(SavedMatch.Exists);
        Assert.Contains(s.analytics.Errors, e => e == "game_controller_saved_game_damaged");
        var gc = s.controller!;
        Assert.All(s.Seat(0).pieces, p => Assert.True(p.inStartHouse));
        Assert.Null(gc.rulesModel!.Difference());
    }

    // A record of a move whose roll leaves nothing to move (here: pieces all at home and no six, the record
    // signed again) comes back as the same seat's throw, in the model as on the screen.
    [Fact]
    public void A_saved_move_with_nothing_left_to_move_resumes_as_a_throw_of_the_same_seat()
    {
        var f = MatchFixture.Create(0, [false, true], s => s.numberOfDices = 2);
        f.Throw(6, 1);
        Assert.True(f.controller.moveEnabled);
        Assert.True(SavedMatch.Save(f.controller));
        var store = f.world.Store;
        store.SetString(SavedMatch.DICE_KEY, "3,4");
        var check = typeof(SavedMatch).GetMethod("Check", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        store.SetString(SavedMatch.CHECK_KEY, (string)check.Invoke(null, [store, new[] { 0, 1 }])!);

        var s = new Session(store);
        Assert.True(SavedMatch.PrepareResume(s.settings, s.manager, out var message), message);
        Assert.True(s.StartMatch());
        var gc = s.controller!;
        Assert.Equal(0, gc.currentPlayer!.id);
        Assert.True(gc.throwEnabled);
        Assert.False(gc.moveEnabled);
        Assert.Equal(BoardRally.Rules.MatchPhase.Throw, gc.match!.phase);
        Assert.Equal(0, gc.match.current);
        Assert.Null(gc.rulesModel!.Difference());
        Assert.True(gc.Submit(new BoardRally.Rules.ThrowCommand(0, [2, 5])).accepted);
    }

    [Fact]
    public void A_saved_match_is_written_from_the_rules_model()
    {
        var f = MatchFixture.Create(0, [false, true], s => s.numberOfDices = 2);
        f.Place(0, 0, 9);
        f.Throw(2, 5);
        var model = f.controller.match!;
        Assert.True(SavedMatch.Save(f.controller));
        var store = f.world.Store;
        Assert.Equal(model.current, store.GetInt(SavedMatch.CURRENT_PLAYER_KEY));
        Assert.Equal(SavedMatch.PHASE_MOVE, store.GetInt(SavedMatch.PHASE_KEY));
        Assert.Equal("2,5", store.GetString(SavedMatch.DICE_KEY));
        Assert.Equal(model.seats[0].pieces[0].moved, store.GetInt("saved_game_player_0_piece_0_moved"));

        // Pieces put where the rules cannot hold them are not saved at all.
        f.Place(0, 1, 300);
        Assert.False(SavedMatch.Save(f.controller));
    }

    [Fact]
    public void A_record_of_the_previous_version_is_refused_as_older()
    {
        var f = MatchFixture.Create(0, [false, true]);
        Assert.True(SavedMatch.Save(f.controller));
        f.world.Store.SetInt(SavedMatch.VERSION_KEY, 1);

        var s = new Session(f.world.Store);
        Assert.False(SavedMatch.PrepareResume(s.settings, s.manager, out var message));
        Assert.Equal(SavedMatch.OLDER_MESSAGE, message);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "a piece's step count missing", SavedMatch.DAMAGED_MESSAGE },
        { "the dice cut short", SavedMatch.DAMAGED_MESSAGE },
        { "a value changed", SavedMatch.DAMAGED_MESSAGE },
        { "no check value", SavedMatch.DAMAGED_MESSAGE },
        { "the seat list garbled", SavedMatch.DAMAGED_MESSAGE },
        { "a newer version", SavedMatch.DAMAGED_MESSAGE },
        { "an older version", SavedMatch.OLDER_MESSAGE },
        { "only the seat records", SavedMatch.OLDER_MESSAGE },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_record_that_cannot_be_resumed_is_refused_with_a_message_removed_and_a_new_match_starts_cleanly(string damage, string expected)
    {
        var f = MatchFixture.Create(0, [false, true, true, true], s => s.numberOfDices = 2);
        f.Place(0, 0, 9);
        f.Throw(2, 5);
        Assert.True(SavedMatch.Save(f.controller));
        var store = f.world.Store;
        switch (damage)
        {
            case "a piece's step count missing": store.DeleteKey("saved_game_player_0_piece_0_moved"); break;
            case "the dice cut short": store.SetString(SavedMatch.DICE_KEY, "2,"); break;
            case "a value changed": store.SetInt("saved_game_player_0_piece_0_moved", 50); break;
            case "no check value": store.DeleteKey(SavedMatch.CHECK_KEY); break;
            case "the seat list garbled": store.SetString(SavedMatch.PLAYERS_KEY, "0,x"); break;
            case "a newer version": store.SetInt(SavedMatch.VERSION_KEY, SavedMatch.VERSION + 1); break;
            case "an older version": store.SetInt(SavedMatch.VERSION_KEY, 0); break;
            case "only the seat records": store.DeleteKey(SavedMatch.VERSION_KEY); break;
        }

        var s = new Session(store);
        Assert.True(SavedMatch.Exists);
        Assert.False(SavedMatch.PrepareResume(s.settings, s.manager, out var message));

        Assert.Equal(expected, message);
        Assert.False(SavedMatch.Exists);
        Assert.False(store.HasKey("saved_game_player_0_nickname"));
        Assert.False(store.HasKey(SavedMatch.DICE_KEY));
        Assert.Contains(s.analytics.Errors, e => e.StartsWith("game_controller_saved_game_", StringComparison.Ordinal));

        // A new match on the same profile starts as any other.
        s.settings.LoadBoardOptions(0);
        s.settings.numberOfPlayers = 2;
        s.settings.playersData[0].colorId = GameSettings.GetPlayerDefaultColorId(0);
        s.settings.playersData[1].colorId = GameSettings.GetPlayerDefaultColorId(1);
        s.settings.playersData[1].isAI = true;
        Assert.False(s.StartMatch());
        Assert.Same(s.Seat(0), s.controller!.currentPlayer);
        Assert.True(s.controller.throwEnabled);
        Assert.All(s.Seat(0).pieces, p => Assert.True(p.inStartHouse));
    }

    [Fact]
    public void Starting_another_match_or_finishing_one_removes_the_saved_match()
    {
        var f = MatchFixture.Create(0, [false, true]);
        Assert.True(SavedMatch.Save(f.controller));

        var s = new Session(f.world.Store);
        s.settings.LoadBoardOptions(0);
        s.settings.numberOfPlayers = 2;
        s.settings.playersData[1].colorId = GameSettings.GetPlayerDefaultColorId(1);
        Assert.False(s.StartMatch());
        Assert.False(SavedMatch.Exists);
        Assert.False(f.world.Store.HasKey(SavedMatch.VERSION_KEY));

        Assert.True(SavedMatch.Save(s.controller!));
        s.controller!.EndGame();
        Assert.False(SavedMatch.Exists);
    }

    [Fact]
    public void Nothing_is_saved_from_a_multiplayer_match_or_one_that_has_ended()
    {
        var f = MatchFixture.Create(0, [false, true]);
        f.manager.gameType = GameManager.GameType.Multiplayer;
        Assert.False(SavedMatch.Save(f.controller));
        f.manager.gameType = GameManager.GameType.Singleplayer;
        f.controller.EndGame();
        Assert.False(SavedMatch.Save(f.controller));
        Assert.False(SavedMatch.Exists);
    }
}
