/*
 * Plays the quick match from the main screen's button to the results, on a headless host where
 * time passes only as the tests step frames, counted here at 60 to the second. QuickMatchWorld
 * builds the app, answers the first start and gives short ways to the live screens and managers. A
 * test usually calls Enter, shortens the search through waitingTime, steps until a screen or scene
 * appears, and then checks the menu, the match state and the coins. The layout tests walk through
 * the same world at several window sizes and gather what the layout check reports.
 */
using BoardRally.Engine.Storage;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Screens;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>The real menu and match scenes on a headless host: the quick match from the main screen's entry on.</summary>
internal sealed class QuickMatchWorld : IDisposable
{
    public readonly AppWorld app;

    /// <summary>
    /// The multiplayer statics are reset before the app is built, because the manager is reached
    /// through a static instance and a previous test's state would otherwise carry over into this
    /// world.
    /// </summary>
    public QuickMatchWorld()
    {
        MultiplayerManager.ResetStatics();
        app = new AppWorld(realMenu: true, realMatches: true);
        app.AnswerFirstStart();
    }

    /// <summary>
    /// These are looked up again on each read, not stored, so they follow whatever the app
    /// currently holds. The null-forgiving marks mean that reading one before its screen exists
    /// fails the test.
    /// </summary>
    public GameManager gm => app.Manager;
    public Menu menu => app.Menu;
    public MainScreen main => menu.mainScreen!;
    public GPGMultiplayerScreen screen => main.gpgMultiplayerScreen!;
    public GPGInfoDialog search => screen.infoDialog!;
    public MultiplayerGameSetupScreen setup => (MultiplayerGameSetupScreen)menu.multiplayerGameSetupScreen!;
    public MultiplayerManager mm => MultiplayerManager.instance!;
    /// <summary>
    /// Null until the invented participant has joined, which is how the tests tell that a search
    /// has or has not found anybody.
    /// </summary>
    public MultiplayerParticipant? opponent => mm.GetParticipant(InventedOpponent.PARTICIPANT_ID);

    /// <summary>
    /// Hidden buttons are skipped, so a name shared by several screens resolves to one that is
    /// showing. With no active match First throws, and the test stops at the lookup.
    /// </summary>
    public Button Button(string name) => app.World.FindComponents<Button>().First(b => b.gameObject.Name == name && b.gameObject.ActiveInHierarchy);

    public void Step(int frames = 1) => app.Host.Step(frames);

    /// <summary>The main screen's entry: the quick-match screen opens and the search starts.</summary>
    public void Enter()
    {
        app.Click(Button("QuickMatchButton"));
        Assert.Same(screen, menu.currentScreen);
    }

    public void Dispose() => app.Dispose();
}

public class QuickMatchTests
{
    [Fact]
    public void The_entry_searches_and_an_opponent_of_six_seconds_comes_after_five_then_the_set_up_screen()
    {
        using var w = new QuickMatchWorld();
        w.Enter();
        Assert.True(w.search.isShown);
        Assert.Equal(GPGInfoDialog.SEARCHING, w.search.title!.text);
        Assert.Equal(MultiplayerManager.Technology.GooglePlayGames, w.mm.technology);
        Assert.Equal(MultiplayerManager.Role.None, w.mm.role);
        Assert.Equal(GameManager.GameType.Multiplayer, w.gm.gameType);
        // The first second is counted at once; the clicks took two frames.
        w.search.waitingTime = 6;
        // Each stays at -1 until its event is first seen and is then left alone, so the values are
        // the first frames of arrival, confirmation and the screen change.
        int arrived = -1, confirmed = -1, setUp = -1;
        // Counting starts at 2 for the frames the clicks used. The limit of 600 frames ends a
        // search that never finishes, and the -1 left behind then fails the range checks.
        for (int frame = 2; frame < 60 * 10 && setUp < 0; frame++)
        {
            w.Step();
            if (arrived < 0 && w.opponent != null) arrived = frame;
            if (confirmed < 0 && w.search.entries.Count == 1 && w.search.entries[0].row.Find(NearbyKit.ROW_SUCCESS)!.ActiveSelf) confirmed = frame;
            if (setUp < 0 && w.menu.currentScreen == w.setup) setUp = frame;
        }
        // With a waiting time of 6 and the first second already counted, 5 seconds remain: 300
        // frames, accepted from 299 to 302.
        Assert.InRange(arrived, 5 * 60 - 1, 5 * 60 + 2);
        // The success mark follows the arrival by 0.3 to 0.5 seconds, which is 18 to 30 frames, or
        // 17 to 32 with the tolerance.
        Assert.InRange(confirmed - arrived, (int)(0.3f * 60) - 1, (int)(0.5f * 60) + 2);
        // The confirmed opponent stays listed for a second and a half, 90 frames, before the
        // set-up screen replaces the dialog.
        Assert.InRange(setUp - confirmed, 90 - 1, 90 + 2);
        Assert.False(w.search.isShown);

        // Both participants of the simulated match, the opponent marked as the computer on its card.
        Assert.True(w.gm.simulation);
        Assert.Equal(MultiplayerManager.State.InMatch, w.mm.state);
        Assert.Equal(InventedOpponent.LOCAL_PARTICIPANT_ID, w.mm.myParticipant!.id);
        var opponent = w.opponent!;
        Assert.Equal(0, w.mm.myParticipant.playerId);
        // The local player holds seat 0, so the opponent may get any of the other three, and its
        // colour must be the default one of the seat it got.
        Assert.InRange(opponent.playerId, 1, 3);
        Assert.Equal(Game.Profile.GameSettings.GetPlayerDefaultColorId(opponent.playerId), opponent.colorId);
        Assert.Equal(0, opponent.coins); // a free game
        // The index here is a position among the screen's cards and not a seat: card 0 shows the
        // opponent, although playerId 0 is the local player.
        Assert.True(w.setup.players[0].computerMark!.ActiveSelf);
        Assert.Contains(opponent.nickname, w.setup.players[0].nickname.text);
    }

    [Fact]
    public void Cancelling_the_search_goes_back_to_the_stake_with_no_opponent()
    {
        using var w = new QuickMatchWorld();
        w.Enter();
        w.Step(120);
        w.app.Click(w.Button("Cancel"));
        Assert.Same(w.screen, w.menu.currentScreen);
        Assert.False(w.search.isShown);
        Assert.False(w.gm.simulation);
        Assert.Equal(MultiplayerManager.State.StandBy, w.mm.state);
        // Eighty seconds of frames would expose a search timer that went on running after the
        // cancel and still brought in an opponent.
        w.Step(80 * 60);
        Assert.Null(w.opponent);
        Assert.Null(w.mm.myParticipant);
        Assert.Same(w.screen, w.menu.currentScreen);

        // The back key cancels a search as well; once more, it leaves the screen.
        w.app.Click(w.Button("QuickGameButton"));
        Assert.True(w.search.isShown);
        w.Step(60);
        w.app.PressBack();
        Assert.False(w.search.isShown);
        Assert.Same(w.screen, w.menu.currentScreen);
        Assert.False(w.gm.simulation);
        w.app.PressBack();
        Assert.Same(w.main, w.menu.currentScreen);
    }

    [Fact]
    public void Leaving_from_the_loading_dialog_goes_to_the_menu_and_pays_no_stake()
    {
        using var w = new QuickMatchWorld();
        w.Enter();
        w.app.Click(w.Button("Cancel"));
        w.screen.coinsDropdown!.value = 1; // give 500
        // Read after choosing the stake and before the search, so the comparison at the end covers
        // the search, the set-up and the departure.
        long before = w.gm.coins;
        w.app.Click(w.Button("QuickGameButton"));
        w.search.waitingTime = 2;
        // StepUntil reports whether the condition came true within the given frames, so a search
        // that hangs fails here after ten seconds of frames.
        Assert.True(w.app.Host.StepUntil(() => w.menu.currentScreen == w.setup, 10 * 60));
        w.app.Click(w.Button("ReadyButton"));
        Assert.True(w.app.Host.StepUntil(() => w.app.World.Scenes.ActiveSceneName == "Ludo", 10 * 60));
        w.Step();
        Assert.IsType<MultiplayerGameLoadingDialog>(GameManager.dialogManager!.activeDialog);

        w.app.Click(w.Button("LeaveMatch"));
        // Long past the match's own start time: it never starts behind the player's back.
        w.Step(3 * 60);
        Assert.Equal("Menu", w.app.World.Scenes.ActiveSceneName);
        Assert.Equal(before, w.gm.coins);
        // A match left while loading must not be counted as played, just as it must not cost the
        // stake.
        Assert.Equal(0, w.gm.multiplayerGamesPlayed);
        Assert.False(w.gm.simulation);
    }

    [Fact]
    public void A_balance_below_the_stake_stops_at_the_not_enough_coins_dialog()
    {
        using var w = new QuickMatchWorld();
        w.Enter();
        w.app.Click(w.Button("Cancel"));
        Assert.Same(w.screen, w.menu.currentScreen);
        // Spending everything above 1000 leaves exactly 1000 coins, whatever the starting balance
        // was, and so less than the 1500 chosen next.
        w.gm.SpendCoins(w.gm.coins - 1000, GameManager.COIN_ACTION_AVATAR);
        // Choosing the stake is enough to raise the dialog; no button has been pressed yet.
        w.screen.coinsDropdown!.value = 2; // 1500
        Assert.IsType<Game.Cosmetics.NotEnoughCoinsDialog>(w.app.ActiveDialog);
        w.app.PressBack();
        // Closing the dialog keeps the unaffordable stake selected, so the button below meets the
        // balance check a second time and must be stopped there too.
        Assert.Equal(1500, w.gm.coinsToGive);

        w.app.Click(w.Button("QuickGameButton"));
        Assert.IsType<Game.Cosmetics.NotEnoughCoinsDialog>(w.app.ActiveDialog);
        Assert.False(w.search.isShown);
        w.Step(40 * 60);
        Assert.Null(w.opponent);
        Assert.False(w.gm.simulation);
    }

    [Fact]
    public void A_whole_quick_match_for_a_stake_is_played_to_the_end_and_pays_through_the_coin_queue()
    {
        using var w = new QuickMatchWorld();
        // The player's own board is Chaupar; a quick match is played on Ludo all the same.
        Game.Profile.Prefs.Save(Game.Profile.GameSettings.OPTIONS_BOARD_TYPE_KEY, Game.Profile.GameSettings.BOARD_TYPE_CHAUPAR);
        // The board is both saved and loaded, so the stored preference and the settings in memory
        // agree before the quick match takes over.
        GameManager.gameSettings!.LoadBoardOptions(Game.Profile.GameSettings.BOARD_TYPE_CHAUPAR);
        // Kept for the last assertion, which compares the rules after the match with these.
        var chauparRules = GameManager.gameSettings.houseRules;
        // The first search is cancelled, the stake chosen and the next one started from the screen.
        w.Enter();
        w.app.Click(w.Button("Cancel"));
        w.screen.coinsDropdown!.value = 1; // give 500, play for 800
        long before = w.gm.coins;
        // The stake has to be affordable, or the search would be stopped by the coins dialog and
        // the rest would test nothing.
        Assert.True(before >= 500);
        w.app.Click(w.Button("QuickGameButton"));
        w.search.waitingTime = 2;
        Assert.True(w.app.Host.StepUntil(() => w.menu.currentScreen == w.setup, 10 * 60));
        // The opponent must own at least the stake of 500, unlike in a free game, where it shows 0
        // coins.
        Assert.InRange(w.opponent!.coins, 500, 2499);
        Assert.Equal((500L, 800L), (w.gm.coinsToGive, w.gm.coinsToWin));
        w.app.Click(w.Button("ReadyButton"));
        Assert.True(w.app.Host.StepUntil(() => w.app.World.Scenes.ActiveSceneName == "Ludo", 10 * 60), w.app.World.Scenes.ActiveSceneName);

        // The match starts 0.3 to 0.8 s after the scene behind the loading dialog, which says who it waits for
        // and goes when the match starts; the computer plays in simulation mode with one of its five variants.
        w.Step();
        var loading = Assert.IsType<MultiplayerGameLoadingDialog>(GameManager.dialogManager!.activeDialog);
        Assert.True(loading.isShown);
        Assert.Equal(MultiplayerGameLoadingDialog.SEATING_COMPUTER, loading.message!.text);
        // Starts at 1 because the step above already used one frame of the scene.
        int startFrames = 1;
        // Waits for the first current player as the sign that the match has begun. The limit of
        // 120 frames lets a match that never starts fail the range check below, which accepts 17
        // to 50 frames.
        while (GameController.instance?.currentPlayer is null && startFrames < 120)
        {
            w.Step();
            startFrames++;
        }
        Assert.InRange(startFrames, (int)(0.3f * 60) - 1, (int)(0.8f * 60) + 2);
        Assert.False(loading.isShown);
        var c = GameController.instance!;
        Assert.True(c.simulation);
        var ai = Game.Ai.AIController.Instance!;
        Assert.True(ai.isSimulation);
        Assert.InRange(ai.variant, 0, 4);
        var me = c.GetPlayer(c.MyParticipantSeat)!;
        // Single is a check in itself: it throws unless exactly one other seat is playing.
        var computer = c.players.Single(p => p.isPlaying && p != me);
        Assert.True(computer.isAI);
        Assert.False(me.isAI);
        Assert.Equal(w.opponent.nickname, computer.nickname);
        Assert.Equal(2, c.playersCount);
        Assert.Equal(1, c.aiCount);

        // The local seat is played by the computer player's choice through the person's automatic throw and move.
        Game.Profile.GameSettings settings = GameManager.gameSettings!;
        settings.autoDiceThrow = true;
        int frames = 0;
        // The limit keeps a match that never ends from hanging the run; the state check after the
        // loop then fails.
        while (w.gm.gameState != GameManager.GameState.Ended && frames++ < 300_000)
        {
            // A move is made only on the local turn, while moves are enabled and input is
            // accepted. In the other frames the match just steps on.
            if (c.isMyPlayerTurn && c.moveEnabled && !c.ignoreInput) c.StartStep(c.AutoMove());
            w.app.Host.StepFastForward();
        }
        Assert.Equal(GameManager.GameState.Ended, w.gm.gameState);
        Assert.True(me.finished && computer.finished);
        // Sorted first, because either side may win; the places only have to be 1 and 2 without a
        // tie.
        Assert.Equal([1, 2], new[] { me.finishedAs, computer.finishedAs }.Order());
        Assert.True(c.throwsCount > 30, $"{c.throwsCount} throws");

        // The stake went at the start and the pot (with the day's bonus) came back to the winner, each as a queued coin action.
        bool won = me.finishedAs == 1;
        // A win brings 800 and a bonus of 400, so the balance ends 700 above the start after the
        // stake of 500. A loss ends 500 below it.
        long prize = won ? 800 + 400 : 0;
        Assert.Equal(before - 500 + prize, w.gm.coins);
        // A new store opened on the same file proves that the queue was written to disk and is not
        // just held in memory.
        var onDisk = new FileKeyValueStore(w.app.Profile.PrefsPath);
        // Entries are separated by semicolons and their fields by commas, so "-500,4" becomes the
        // pair "-500" and "4" that is looked for below.
        var queue = onDisk.GetString(GameManager.WAITING_ACTIONS_TO_SAVE_KEY, "").Split(';').Select(e => e.Split(',')).ToList();
        Assert.Contains(queue, e => e[0] == "-500" && e[1] == "4");
        // Compared with won in both directions: the winner must have the 1200 entry and the loser
        // must not.
        Assert.Equal(won, queue.Any(e => e[0] == "1200" && e[1] == "5"));
        Assert.Equal(1, w.gm.multiplayerGamesPlayed);
        // The results show the pot to the winner and a multiplayer match's experience for a stake on both rows.
        foreach (var row in c.resultRows)
            Assert.Equal((row.place == 1 ? 800L : 0L, row.place == 1 ? 225 : 75), (row.coins, row.xp));

        // Closing the results leaves the simulated match.
        w.app.PressBack();
        w.Step(3);
        Assert.Equal("Menu", w.app.World.Scenes.ActiveSceneName);
        Assert.False(w.gm.simulation);
        Assert.Equal(MultiplayerManager.State.StandBy, MultiplayerManager.instance!.state);
        // The next local match is set up on the player's board again, with its rules.
        Assert.Equal(Game.Profile.GameSettings.BOARD_TYPE_CHAUPAR, GameManager.gameSettings!.boardType);
        Assert.Equal(chauparRules, GameManager.gameSettings.houseRules);
    }

    [Fact]
    public void Nothing_signs_in_and_inviting_only_opens_the_dialog_without_a_search()
    {
        using var w = new QuickMatchWorld();
        w.Enter();
        w.app.Click(w.Button("Cancel"));

        w.screen.InviteFriends();
        Assert.True(w.search.isShown);
        Assert.Equal(GPGInfoDialog.PREPARING, w.search.title!.text);
        // The invitation uses the same dialog as the search, so the long wait shows that no
        // opponent search runs behind it.
        w.Step(80 * 60);
        Assert.Null(w.opponent);
        w.search.Cancel();

        w.screen.ShowSignInInfoDialog();
        var signIn = w.screen.signInInfoDialog!;
        Assert.Equal("Signing in...", signIn.title!.text);
        // Set by hand so that SignOut has a pending sign-in to clear, together with the open
        // dialog.
        w.screen.signingIn = true;
        GooglePlayGamesManager.instance!.SignOut();
        Assert.False(signIn.isShown);
        Assert.False(w.screen.signingIn);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Game.Profile.Prefs.Load(GooglePlayGamesManager.AUTO_SIGN_IN_KEY, -1));
    }

    [Fact]
    public void A_necessary_update_shows_its_dialog_instead()
    {
        using var w = new QuickMatchWorld();
        w.gm.gameUpdateNecessaryVersion = "99.0";
        w.app.Click(w.Button("QuickMatchButton"));
        Assert.Same(w.main, w.menu.currentScreen);
        Assert.IsType<GameUpdateDialog>(w.app.ActiveDialog);
        Assert.False(w.search.isShown);
    }

    [Fact]
    public void Minimising_the_window_ends_a_quick_match_but_losing_the_focus_does_not()
    {
        using var w = new QuickMatchWorld();
        w.Enter();
        w.search.waitingTime = 2;
        Assert.True(w.app.Host.StepUntil(() => w.menu.currentScreen == w.setup, 10 * 60));
        w.app.World.Application.SetFocused(false);
        w.Step(2);
        Assert.Same(w.setup, w.menu.currentScreen);
        // The focus is given back before the pause, so what follows is caused by the pause alone.
        w.app.World.Application.SetFocused(true);
        w.app.World.Application.SetPaused(true);
        w.Step(3);
        Assert.False(w.gm.simulation);
        Assert.Equal(MultiplayerManager.State.StandBy, MultiplayerManager.instance!.state);
        Assert.Contains(GameManager.QUICK_MATCH_LEFT_TOAST, GameManager.toast!.messages.Select(m => m.message));
    }
}

/// <summary>The quick match's screen, its stake list, the search in each state and the set-up screen, judged by the layout check.</summary>
public class QuickMatchLayoutTests
{
    /// <summary>
    /// Loaded once and shared by the test cases for all window sizes.
    /// </summary>
    private static readonly Engine.Ui.ITextMeasurer RealFont = Desktop.Fonts.Load(new Engine.Platform.MemoryLog());

    [Theory, MemberData(nameof(Ui.LayoutTests.Sizes), MemberType = typeof(Ui.LayoutTests))]
    public void Every_step_of_a_quick_match_is_clean(int w, int h)
    {
        using var world = new QuickMatchWorld();
        var app = world.app;
        // The real font replaces the text measurer before the resize, so the 40 frames that follow
        // lay out the screens with true text widths.
        app.World.SetService(RealFont);
        app.World.Screen.Resize(w, h);
        world.Step(40);
        var problems = new List<string>();
        // Lets half a second pass before looking, which also moves the search on, and collects the
        // problems under a label so that one run reports those of every step.
        void Judge(string what)
        {
            world.Step(30);
            foreach (var p in Ui.LayoutCheck.Problems(app.World)) problems.Add($"{what}: {p}");
        }

        world.Enter();
        world.search.waitingTime = 4;
        Judge("searching");
        // With the 30 frames of the Judge before and after, the look comes about 3.5 seconds into
        // the search. An opponent with a waiting time of 4 arrives after about 3, and the dialog
        // still shows it then.
        world.Step(3 * 60 - 30);
        Judge("opponent listed");
        Assert.True(app.Host.StepUntil(() => world.menu.currentScreen == world.setup, 5 * 60));
        Judge("set-up screen");
        world.app.Click(world.Button("BackButton"));
        Judge("leave question");
        Assert.Contains("quick match", ((MultiplayerQuitMatchDialog)app.Menu.multiplayerQuitMatchDialog!).message!.text);
        world.app.Click(world.Button("Stay"));

        // Back on the quick-match screen after a cancelled search, with the stake list open.
        world.gm.QuitToMainMenu();
        // Enter needs the main screen's button, so quitting gets a few frames to take effect
        // first.
        world.Step(3);
        world.Enter();
        world.app.Click(world.Button("Cancel"));
        Judge("quick-match screen");
        world.screen.coinsDropdown!.Show();
        Judge("stake list");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
