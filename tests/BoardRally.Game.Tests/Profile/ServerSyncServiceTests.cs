/*
 * Runs the game without a window against a real web service on loopback and compares what each
 * side ends up holding. Started brings a new game past its first questions; a test then stops the
 * service, cuts its answers or restarts the game, and reads the local queue through ServerSync and
 * Prefs and the stored rows through LocalService.Query. Coin actions wait in a queue until the
 * service confirms them, while the profile is sent whole and only after a recovery attempt. The
 * network answers in real time, so a test steps frames with Until or Settle before it asserts
 * anything that depends on an answer.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Profile;

/// <summary>The game against the real web service on 127.0.0.1: the queue, lost answers, recovery and consent.</summary>
public sealed class ServerSyncServiceTests
{
    /// <summary>
    /// The service's balance is 1000 plus the sum of the stored actions: with actions of 1000 and
    /// 750 it is 2750. That base is the first 1000 in the sums expected below.
    /// </summary>
    private static long ServiceCoins(LocalService s, string device) => s.Query(d => d.CoinBalanceAsync(device));

    /// <summary>
    /// Counts stored rows, so an action applied twice shows up here directly.
    /// </summary>
    private static int ServiceActions(LocalService s, string device) => s.Query(d => d.CoinActionsAsync(device)).Count;

    /// <summary>
    /// A started game past the first-start questions, its requests answered. A new profile collects its first
    /// free coins at once: that is a coin action (1000, action 1) of every start here.
    /// </summary>
    private static SyncGame Started(Uri? service, string machineId = SyncGame.MACHINE_ID, bool realMatches = false)
    {
        var game = new SyncGame(service, machineId, realMatches);
        game.App.AnswerFirstStart();
        // Settle returns after a run of calm frames or when its time is up, without failing. A
        // test that needs a particular result waits for it with Until, which does fail on timeout.
        game.Settle();
        return game;
    }

    /// <summary>
    /// Takes two actions through a start with the service down, one with it up and one with nothing
    /// left to send. Both the sum and the row count are checked, so a lost action and a doubled one
    /// each fail.
    /// </summary>
    [Fact]
    public void Offline_coin_actions_wait_across_restarts_and_reach_the_service_exactly_once()
    {
        // The constructor starts the service briefly to get a port and then stops it, so Address
        // is usable although nothing listens there.
        using var service = new LocalService(start: false);
        using var game = Started(service.Address);
        game.Manager.CollectRewardAdCoins();
        game.Settle();
        // The queue keeps the order of the actions: the free coins of the start, then the reward
        // for the ad.
        Assert.Equal([(1000L, 1), (750L, 2)], ServerSync.QueuedActions());

        // Still down at the next start: the probe fails and the queue stays.
        game.Restart();
        game.Settle();
        Assert.False(game.Manager.isInternetConnection);
        Assert.Equal(2, ServerSync.QueuedActions().Count);

        // The service comes back on the same port and database, so the address the game was given
        // still holds.
        service.Start();
        game.Restart();
        game.Until(() => ServerSync.QueuedActions().Count == 0, "the queue sent");
        game.Settle();
        Assert.True(game.Manager.isInternetConnection);
        Assert.Equal(1000 + 1000 + 750, ServiceCoins(service, game.DeviceId));

        // Nothing is left to send at later starts.
        game.Restart();
        game.Settle();
        Assert.Equal(2, ServiceActions(service, game.DeviceId));
        // Once the queue is empty its key is removed, not left behind with an empty text.
        Assert.False(Prefs.HasKey(GameManager.WAITING_ACTIONS_TO_SAVE_KEY));
    }

    /// <summary>
    /// Two kinds of data miss the service here and come back by different ways: the coin action
    /// from the queue, the level with the next upload of the whole profile.
    /// </summary>
    [Fact]
    public void The_service_going_down_mid_match_loses_nothing_once_it_is_back()
    {
        using var service = new LocalService();
        using var game = Started(service.Address, realMatches: true);
        // A first recovery attempt with nothing stored: from now on the profile is mirrored.
        game.Manager.TryDataRecovery();
        // Without this flag the profile upload checked after the match starts would not happen.
        game.Until(() => game.Manager.wasRecoveryAttempted, "the recovery answer");

        game.App.Click(game.MainScreen.gameObject.FindDeep("PlayButton")!.GetComponent<Button>()!);
        game.App.Click(game.App.Menu.gameSetupScreen!.startButton!);
        game.Until(() => game.Manager.gameState == GameManager.GameState.Running, "the match running");
        game.Settle();
        // The match start sent the profile.
        Assert.NotNull(service.Query(d => d.LoadProfileAsync(game.DeviceId)));

        service.Stop();
        // AddCoins changes the local balance only; SaveAction is what queues the amount for the
        // service. The single queue entry asserted below shows it, and leaving out either call
        // would make the two balances differ.
        game.Manager.AddCoins(1200);
        ServerSync.SaveAction(1200, GameManager.COIN_ACTION_GAME_WON);
        game.Manager.playerLevel = 3;
        game.Manager.QuitToMainMenu();
        game.Settle();
        Assert.Equal([(1200L, GameManager.COIN_ACTION_GAME_WON)], ServerSync.QueuedActions());

        service.Start();
        // Restart reports quitting first, which stores the profile, so level 3 outlives the
        // restart and can be uploaded later.
        game.Restart();
        game.Until(() => ServerSync.QueuedActions().Count == 0, "the queue sent");
        Assert.Equal(1000 + 1000 + 1200, ServiceCoins(service, game.DeviceId));
        // The next way back to the menu mirrors the profile the service missed.
        game.Manager.QuitToMainMenu();
        game.Settle();
        Assert.Equal(3, service.Query(d => d.LoadProfileAsync(game.DeviceId))!.l);
    }

    /// <summary>
    /// Covers the case where the game can't know whether its request worked. It has to send again,
    /// and the service has to recognise the action by its key.
    /// </summary>
    [Fact]
    public void An_action_whose_answer_was_lost_is_sent_again_and_counted_once()
    {
        using var service = new LocalService();
        // Only the game goes through the proxy; Query reads the database directly and sees what
        // was applied despite the lost answers.
        using var proxy = new DroppingProxy(service.Port) { DropAnswers = true };
        // The first free coins at start are the action whose answer gets lost.
        using var game = Started(proxy.Address);
        // The service applied it, but the game never heard so: it stays queued.
        Assert.Equal(1, ServiceActions(service, game.DeviceId));
        // A lower bound, since each cut connection counts and not just the one that carried the
        // coin action.
        Assert.True(proxy.DroppedAnswers >= 1);
        Assert.Equal([(1000L, 1)], ServerSync.QueuedActions());

        // The proxy reads the flag once per connection, so the requests after the restart get
        // their answers.
        proxy.DropAnswers = false;
        game.Restart();
        game.Until(() => ServerSync.QueuedActions().Count == 0, "the resend confirmed");
        // Still one row after the second sending, and the balance is 1000 + 1000, not 3000.
        Assert.Equal(1, ServiceActions(service, game.DeviceId));
        Assert.Equal(1000 + 1000, ServiceCoins(service, game.DeviceId));
    }

    [Fact]
    public void Entries_queued_before_keys_existed_are_sent_once_and_damaged_ones_are_dropped()
    {
        using var service = new LocalService();
        using var game = Started(service.Address);
        // The start's own action must have left the queue first, because the save below overwrites
        // the whole queue text.
        game.Settle();
        // An old queue: two keyless entries, a five-field one, an empty one and one with a bad amount.
        Prefs.Save(GameManager.WAITING_ACTIONS_TO_SAVE_KEY, "1000,1,,,,;-500,4,,,,;750,2,,,;;x,2,,,,");
        // Of the five entries two survive: 1000 with action 1 and -500 with action 4, both six
        // fields with an empty key. "750,2,,," has five fields, the next is empty, and "x" is no
        // amount.
        game.Manager.CheckForUnsavedActions();
        game.Manager.CheckForUnsavedActions(); // twice, as a second probe could: the keys keep it at once each
        // Waits for the key itself to go, which also proves that the damaged entries were removed
        // and not just skipped when reading.
        game.Until(() => !Prefs.HasKey(GameManager.WAITING_ACTIONS_TO_SAVE_KEY), "the queue sent");
        game.Settle();
        // With the start's own free coins; requests in flight together arrive in any order.
        Assert.Equal([(1L, 1000L), (1L, 1000L), (4L, -500L)], service.Query(d => d.CoinActionsAsync(game.DeviceId)).Select(a => (a.action, a.amount)).Order());
    }

    /// <summary>
    /// The first game fills a profile and uploads it; the second has an empty data directory but
    /// the same machine id, hence the same device id, and gets everything back through the dialog.
    /// </summary>
    [Fact]
    public void Recovery_on_the_same_computer_brings_back_coins_level_unlocks_and_statistics()
    {
        using var service = new LocalService();
        string device;
        using (var first = Started(service.Address))
        {
            device = first.DeviceId;
            var m = first.Manager;
            // This attempt finds nothing, but it is what allows the upload at QuitToMainMenu
            // below.
            m.TryDataRecovery();
            first.Until(() => m.wasRecoveryAttempted, "nothing to recover yet");
            m.AddCoins(25000);
            ServerSync.SaveAction(25000, GameManager.COIN_ACTION_GAME_WON);
            m.playerLevel = 7;
            m.playerXp = 120;
            m.playerMedalCount = 2;
            // Unlocking records its own coin action: the service's balance below is lower by the
            // price although the test saves no action for it.
            m.UnlockColors();
            // The unlock lists are saved in their joined form. After recovery they are read back
            // as one key per item: "2_5" as (2, 5) and a bare "0" as (0, 0).
            Prefs.Save(Avatars.UNLOCKED_AVATARS_KEY, "2_5,0");
            Prefs.Save(Pieces.UNLOCKED_PIECES_KEY, "3");
            Prefs.Save(PlayerCrests.UNLOCKED_PLAYER_CRESTS_KEY, "1,4");
            m.singleplayerGamesPlayed = 9;
            m.singleplayerGamesWin = 4;
            m.singleplayerNumberThrown = [1, 2, 3, 4, 5, 6];
            m.singleplayerGamesPlayedCounts = [5, 2, 1, 1];
            m.QuitToMainMenu();
            first.Settle();
        }
        Assert.Equal(1000 + 1000 + 25000 - GameManager.COLORS_UNLOCK_PRICE, ServiceCoins(service, device));

        // The data directory is gone; the computer is the same.
        using var game = Started(service.Address);
        Assert.Equal(device, game.DeviceId);
        var gm = game.Manager;
        // A new profile's 1000 plus the free 1000, so the recovered figures further down can't be
        // mistaken for local ones.
        Assert.Equal(2000, gm.coins);
        // This start's free coins count on the service too.
        long expectedCoins = ServiceCoins(service, device);
        Assert.Equal(1000 + 1000 + 25000 - GameManager.COLORS_UNLOCK_PRICE + 1000, expectedCoins);
        var command = game.MainScreen.recoveryButton!;
        Assert.True(command.gameObject.ActiveSelf);
        game.App.Click(command);
        Assert.Contains(GameManager.ATTEMPTING_RECOVERY_TEXT, game.Toasts);
        var dialog = WaitForOffer(game);

        game.App.Click(dialog.gameObject.FindDeep("Recover")!.GetComponent<Button>()!);
        Assert.Contains(GameManager.RECOVERED_TEXT, game.Toasts);
        // Statistics have their own request, so they can arrive after the dialog's data. Waiting
        // for a known counter keeps the asserts from running too early.
        game.Until(() => gm.singleplayerGamesPlayed == 9, "the statistics back");
        game.Settle();
        // The coins are the service's balance, which replaces the local 2000. It is 1000 more than
        // the first game held at its upload, as this start's free coins are in it.
        Assert.Equal((expectedCoins, 7, 120, 2, true), (gm.coins, gm.playerLevel, gm.playerXp, gm.playerMedalCount, gm.colorsUnlocked));
        Assert.True(Prefs.Load(Avatars.UnlockedKey(2, 5), false));
        Assert.True(Prefs.Load(Avatars.UnlockedKey(0, 0), false));
        Assert.True(Prefs.Load(Pieces.UnlockedKey(3), false));
        Assert.True(Prefs.Load(PlayerCrests.UnlockedKey(4), false));
        Assert.Equal([1, 2, 3, 4, 5, 6], gm.singleplayerNumberThrown);
        Assert.Equal([5, 2, 1, 1], gm.singleplayerGamesPlayedCounts);
        Assert.Equal(4, gm.singleplayerGamesWin);
        Assert.Equal(["data_recovered"], service.Query(d => d.DataActionsAsync(device)));
        Assert.False(command.gameObject.ActiveSelf);

        // All of it is on disk: a restart reads the same profile, colours and free-coins time included.
        long freeCoinsTime = gm.lastFreeCoinsTime;
        game.Restart();
        game.Settle();
        Assert.Equal((expectedCoins, 7, true, freeCoinsTime), (game.Manager.coins, game.Manager.playerLevel, game.Manager.colorsUnlocked, game.Manager.lastFreeCoinsTime));
        Assert.False(game.MainScreen.recoveryButton!.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Steps frames until the offer is the active dialog, or fails on timeout. The cast holds
    /// because no frame runs between the condition and the return.
    /// </summary>
    private static DataRecoveryDialog WaitForOffer(SyncGame game)
    {
        game.Until(() => game.App.ActiveDialog is DataRecoveryDialog, "the recovery dialog");
        return (DataRecoveryDialog)game.App.ActiveDialog!;
    }

    [Fact]
    public void Declining_the_offer_changes_nothing_and_tells_the_service()
    {
        using var service = new LocalService();
        using var game = Started(service.Address);
        // Level 12 differs from the new profile's level 1, so taking over any of it by mistake
        // would show.
        SaveRemoteProfile(service, game.DeviceId, level: 12);
        game.App.Click(game.MainScreen.recoveryButton!);
        var dialog = WaitForOffer(game);
        game.App.Click(dialog.gameObject.FindDeep("Cancel")!.GetComponent<Button>()!);
        game.Settle();
        Assert.Equal((2000L, 1), (game.Manager.coins, game.Manager.playerLevel));
        // Declining counts as an attempt, which is why the recovery button disappears as it does
        // after accepting.
        Assert.True(game.Manager.wasRecoveryAttempted);
        Assert.Equal(["recovery_canceled"], service.Query(d => d.DataActionsAsync(game.DeviceId)));
        Assert.False(game.MainScreen.recoveryButton!.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Only the unknown device counts as attempted, since the service gave a clear answer that it
    /// has nothing. A refused level 0 record and a failed request leave the flag false and the
    /// button visible, so the player can try again.
    /// </summary>
    [Theory]
    [InlineData("unknown device", GameManager.NO_DATA_TEXT, true)]
    [InlineData("level 0", GameManager.RECOVERY_FAILED_TEXT, false)]
    [InlineData("service down", GameManager.RECOVERY_ERROR_TEXT, false)]
    public void A_recovery_with_nothing_to_offer_says_so_and_leaves_the_profile(string what, string toast, bool attempted)
    {
        using var service = new LocalService();
        using var game = Started(service.Address);
        if (what == "level 0") SaveRemoteProfile(service, game.DeviceId, level: 0);
        // Stopped only after the start has settled, so the failure hits the recovery request and
        // not the first start.
        if (what == "service down") service.Stop();
        game.Manager.TryDataRecovery();
        // The running flag falls in all three cases, which makes it the one condition that fits
        // them all.
        game.Until(() => !game.Manager.attemptingRecovery, what);
        Assert.Contains(toast, game.Toasts);
        Assert.IsNotType<DataRecoveryDialog>(game.App.ActiveDialog);
        Assert.Equal((2000L, 1, attempted), (game.Manager.coins, game.Manager.playerLevel, game.Manager.wasRecoveryAttempted));
        Assert.Equal(!attempted, game.MainScreen.recoveryButton!.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_recovery_command_while_the_first_runs_does_nothing()
    {
        using var service = new LocalService();
        using var game = Started(service.Address);
        SaveRemoteProfile(service, game.DeviceId, level: 5);
        var command = game.MainScreen.recoveryButton!;
        game.App.Click(command);
        game.App.Click(command); // during the toast
        // Steps past the toast, so the calls below meet the attempt in its next stage.
        game.App.Host.StepSeconds(ToastManager.DURATION_SHORT);
        game.Manager.StartDataRecovery(); // while the request is out, or the offer is open
        game.Manager.TryDataRecovery();
        WaitForOffer(game);
        // Gives a wrongly started second request time to go out before the count.
        game.Settle();
        // The question mark keeps longer paths that begin the same way, such as the one for
        // statistics, out of the count.
        Assert.Equal(1, game.Web.Count(GameManager.LOAD_PATH + "?"));
        Assert.Single(GameManager.dialogManager!.openDialogs.OfType<DataRecoveryDialog>());
    }

    [Fact]
    public void A_consent_upload_that_fails_at_the_first_start_is_sent_at_the_next()
    {
        using var service = new LocalService(start: false);
        using var game = Started(service.Address);
        Assert.False(Prefs.Load(GameManager.CONSENT_SAVED_KEY, false));

        service.Start();
        game.Restart();
        // The flag is set on success only, so waiting for it means the service has answered.
        game.Until(() => Prefs.Load(GameManager.CONSENT_SAVED_KEY, false), "the consent retried");
        var consent = Assert.Single(service.Query(d => d.ConsentsAsync(game.DeviceId)));
        Assert.Equal((0L, 0L), (consent.eu, consent.c));
        // Once the service has it, it is not sent again.
        game.Restart();
        game.Settle();
        Assert.Single(service.Query(d => d.ConsentsAsync(game.DeviceId)));
    }

    [Fact]
    public void Without_a_service_address_nothing_is_sent_and_nothing_pretends_to_be()
    {
        using var game = Started(null);
        game.Manager.TryDataRecovery();
        game.Manager.StartDataRecovery();
        game.Manager.QuitToMainMenu();
        game.Restart();
        game.Settle();
        // Requests are recorded before they are sent, so even a failed try would appear here. The
        // probe is left out too.
        Assert.Empty(game.Web.Requests);
        // The coin action is still queued locally, although there is nowhere to send it.
        Assert.Equal([(1000L, 1)], ServerSync.QueuedActions());
        Assert.False(game.MainScreen.recoveryButton!.gameObject.ActiveSelf);
        Assert.False(Prefs.Load(GameManager.CONSENT_SAVED_KEY, false));
        Assert.False(game.Manager.wasRecoveryAttempted);
        Assert.False(game.Manager.isInternetConnection);
    }

    /// <summary>
    /// The counterpart of the tests that attempt a recovery first: until then a new local profile
    /// must not replace one the service may still hold for this computer.
    /// </summary>
    [Fact]
    public void Before_any_recovery_attempt_no_profile_or_statistics_are_sent()
    {
        using var service = new LocalService();
        using var game = Started(service.Address);
        game.Manager.QuitToMainMenu();
        game.Manager.SaveData();
        game.Settle();
        Assert.Equal(0, game.Web.Count(GameManager.SAVE_PATH));
        Assert.Null(service.Query(d => d.LoadProfileAsync(game.DeviceId)));
    }

    /// <summary>
    /// Stores a profile as another run of the game would have, with the level as the one varying
    /// field. It uses its own client, so the request is missing from game.Web and doesn't disturb
    /// the counts there.
    /// </summary>
    private static void SaveRemoteProfile(LocalService service, string device, int level)
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        var form = new Dictionary<string, string>
        {
            ["d"] = device, ["apv"] = "1.13.0", ["cu"] = "0", ["co"] = "9000", ["ua"] = "", ["up"] = "", ["upc"] = "",
            ["l"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture), ["xp"] = "0", ["mc"] = "0", ["lfct"] = "0",
        };
        Assert.True(http.PostAsync("apps/boardrally/save", new FormUrlEncodedContent(form)).Result.IsSuccessStatusCode);
    }
}
