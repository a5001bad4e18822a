/*
 * Follows a rewarded video from request to payment, using an AdsWorld whose scripted service lets
 * each test decide when a load succeeds, fails or pays. The usual path opens the coins dialog,
 * uses its video command, has the service answer, and steps the world so that deferred work runs.
 * The tests then look at the active dialog, the command's label, the service's request and show
 * counts, and the coins. Two kinds of time matter: frame time, moved by StepSeconds, drives
 * retries, while the profile clock, advanced by hand, drives the ten-minute wait and the age of a
 * loaded video.
 */
using BoardRally.Game.Ads;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Ads;

/// <summary>
/// The rewarded video from the player's side, on a scripted ads service: asking, waiting, failing, retrying,
/// refreshing and being paid.
/// </summary>
public class AdsManagerTests
{
    /// <summary>
    /// Waiting is judged by the dialog on top, so it turns false as soon as the loading dialog
    /// closes or another covers it.
    /// </summary>
    private static bool Waiting(AdsWorld w) => w.App.ActiveDialog is RewardVideoLoadingDialog;

    private static int Analytics(AdsWorld w, string eventName) => w.App.Profile.Analytics.Events.Count(e => e.name == eventName);

    [Fact]
    public void A_video_already_loaded_plays_at_once_without_the_waiting_dialog()
    {
        using var w = new AdsWorld();
        var command = w.OpenGetCoins();
        // Loading before the command is used is what makes the difference here: the video is
        // ready, so no waiting dialog is needed.
        w.AdsManager.LoadRewardVideo();
        w.Ads!.Loaded();

        w.Use(command);

        Assert.Equal(1, w.Ads.Shows);
        Assert.False(Waiting(w));
        // Using the command starts its ten-minute timer, so it is already out of use while the
        // video plays.
        Assert.Equal(RewardVideoCommand.COME_BACK_LATER_TEXT, w.Label(command));
        Assert.False(command.button!.interactable);
    }

    [Fact]
    public void A_load_that_succeeds_while_the_player_waits_shows_the_video_at_once()
    {
        using var w = new AdsWorld();
        var command = w.OpenGetCoins();
        Assert.Equal(RewardVideoCommand.WATCH_AD_TEXT, w.Label(command));

        w.Use(command);
        Assert.True(Waiting(w));
        Assert.Single(w.Ads!.Requests);
        Assert.Equal(AdsSettings.REWARD_VIDEO_AD_UNIT_ID, w.Ads.AdUnits[0]);
        // The request is out but unanswered, so nothing can be shown yet.
        Assert.Equal(0, w.Ads.Shows);

        w.Ads.Loaded();
        // The answer came on the main thread, so the video starts inside that call, before any
        // frame is stepped.
        Assert.Equal(1, w.Ads.Shows);
        w.Step();
        Assert.False(Waiting(w));
        // Closing the waiting dialog must bring back the coins dialog it was opened from.
        Assert.IsType<Game.Cosmetics.GetCoinsDialog>(w.App.ActiveDialog);
    }

    [Fact]
    public void A_load_that_fails_while_the_player_waits_closes_the_dialog_pays_nothing_and_keeps_the_ten_minutes()
    {
        using var w = new AdsWorld();
        long coins = w.Manager.coins;
        var command = w.OpenGetCoins();
        w.Use(command);

        w.Ads!.Failed();
        w.Step();

        Assert.False(Waiting(w));
        Assert.Contains(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_TEXT, w.ToastTexts);
        Assert.Equal(1, w.GameErrors(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_ERROR));
        Assert.Equal(coins, w.Manager.coins);
        Assert.Equal(0, w.Ads.Shows);
        Assert.False(w.AdsManager.isWaitingForRewardVideo);

        // The timer runs from the request: the command comes back ten minutes later, not before.
        Assert.Equal(RewardVideoCommand.COME_BACK_LATER_TEXT, w.Label(command));
        // This stops at 9:58. The two seconds of margin are more than the 1.1 seconds stepped
        // next, so the wait cannot run out early.
        w.App.Profile.Clock.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(2));
        // The label does not change when the clock is moved; frames have to run for the command to
        // look at the time again.
        w.StepSeconds(1.1f);
        Assert.Equal(RewardVideoCommand.COME_BACK_LATER_TEXT, w.Label(command));
        w.App.Profile.Clock.Advance(TimeSpan.FromSeconds(2));
        w.StepSeconds(1.1f);
        Assert.Equal(RewardVideoCommand.WATCH_AD_TEXT, w.Label(command));
        Assert.True(command.button!.interactable);
    }

    [Fact]
    public void A_failing_service_is_tried_again_every_thirty_seconds_once_per_failure()
    {
        using var w = new AdsWorld();
        w.AdsManager.LoadRewardVideo();
        // The first request comes from LoadRewardVideo. After failure n the count is still n half
        // a second before the delay ends and n + 1 half a second after it, which pins both the
        // delay and one retry for each failure.
        for (int failure = 1; failure <= 3; failure++)
        {
            w.Ads!.Failed();
            w.StepSeconds(AdsManager.AD_LOAD_TRY_DELAY - 0.5f);
            Assert.Equal(failure, w.Ads.Requests.Count);
            w.StepSeconds(1f);
            Assert.Equal(failure + 1, w.Ads.Requests.Count);
            Assert.True(w.AdsManager.isRewardVideoLoading);
        }
        // While the last attempt is out nothing else is asked for, and a success ends the retries.
        w.StepSeconds(3 * AdsManager.AD_LOAD_TRY_DELAY);
        // One first request and three retries make four; three more delays without an answer add
        // none.
        Assert.Equal(4, w.Ads!.Requests.Count);
        w.Ads.Loaded();
        w.StepSeconds(3 * AdsManager.AD_LOAD_TRY_DELAY);
        Assert.Equal(4, w.Ads.Requests.Count);
        Assert.Equal(3, w.GameErrors(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_ERROR));
    }

    [Fact]
    public void Loaded_data_that_says_failed_to_load_or_nothing_counts_as_a_failure()
    {
        using var w = new AdsWorld();
        w.AdsManager.LoadRewardVideo();
        // The service can call its loaded handler and still mean failure, so the manager has to
        // look at the data and not only at which handler was called.
        w.Ads!.Loaded(new AdEventArgs(ScriptedAds.FAILED_EVENT));
        w.Step();
        Assert.Equal(1, w.GameErrors(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_ERROR));
        Assert.False(w.AdsManager.isRewardVideoLoading);
        // A loaded call with no data must be counted as a failure as well, not throw.
        w.Ads.LoadedWithoutData();
        w.Step();
        Assert.Equal(2, w.GameErrors(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_ERROR));
    }

    /// <summary>
    /// The limit is inclusive: at 29 minutes the video is kept, at exactly 30 it is replaced.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(31, true)]
    public void Back_in_the_foreground_a_video_half_an_hour_old_is_replaced(int minutesOld, bool reloaded)
    {
        using var w = new AdsWorld();
        w.AdsManager.LoadRewardVideo();
        w.Ads!.Loaded();
        w.World.Application.SetPaused(true);
        w.Step();
        // The clock moves while the application is paused, so the age can only be noticed on the
        // return to the foreground.
        w.App.Profile.Clock.Advance(TimeSpan.FromMinutes(minutesOld));
        w.World.Application.SetPaused(false);
        w.Step();
        // The first request is the original load; a second one means that the old video was
        // replaced.
        Assert.Equal(reloaded ? 2 : 1, w.Ads.Requests.Count);
    }

    [Fact]
    public void Cancelling_the_wait_keeps_a_later_video_from_starting()
    {
        using var w = new AdsWorld();
        var command = w.OpenGetCoins();
        w.Use(command);
        var dialog = Assert.IsType<RewardVideoLoadingDialog>(w.App.ActiveDialog);
        w.App.Click(dialog.gameObject.FindDeep("Cancel")!.GetComponent<Engine.Ui.Button>()!);
        Assert.False(Waiting(w));

        // The load was not cancelled with the dialog, so its answer still arrives. The video must
        // be kept ready for later but must not start by itself.
        w.Ads!.Loaded();
        w.Step();
        Assert.Equal(0, w.Ads.Shows);
        Assert.True(w.AdsManager.isRewardVideoLoaded);
    }

    [Fact]
    public void The_back_key_on_the_waiting_dialog_also_stops_the_wait()
    {
        using var w = new AdsWorld();
        w.Use(w.OpenGetCoins());
        // Back closes the dialog by another route than its Cancel button, and that route has to
        // end the wait too.
        w.App.PressBack();
        Assert.False(Waiting(w));
        w.Ads!.Loaded();
        w.Step();
        Assert.Equal(0, w.Ads.Shows);
    }

    [Fact]
    public void A_reward_pays_750_once_on_the_next_frame_with_its_coin_action_queued()
    {
        using var w = new AdsWorld();
        long coins = w.Manager.coins;
        int earned = Analytics(w, Game.Profile.Analytics.EVENT_EARN_VIRTUAL_CURRENCY);
        w.Use(w.OpenGetCoins());
        w.Ads!.Loaded();

        w.Ads.Rewarded();
        // The reward call only notes that payment is due; the coins are added on the next frame.
        Assert.Equal(coins, w.Manager.coins);
        w.Step();
        Assert.Equal(coins + GameManager.REWARD_AD_COINS_AMOUNT, w.Manager.coins);

        // A service that reports the same reward twice does not pay twice.
        w.Ads.Rewarded();
        w.Step(3);
        // The literal 750 pins the amount itself, which the check against the constant above would
        // not do if the constant changed.
        Assert.Equal(coins + 750, w.Manager.coins);
        Assert.Equal(1, w.Manager.rewardAdCoinsCollectedCount);
        Assert.Equal(earned + 1, Analytics(w, Game.Profile.Analytics.EVENT_EARN_VIRTUAL_CURRENCY));
        // The queue is filtered because it may hold actions of other kinds; exactly one reward
        // action must be there, carrying the full amount.
        Assert.Equal([(750L, GameManager.COIN_ACTION_REWARD_AD)],
            ServerSync.QueuedActions().Where(a => a.action == GameManager.COIN_ACTION_REWARD_AD));
        // Balance and queued action are on disk, read back as a new run would.
        var disk = new Engine.Storage.FileKeyValueStore(w.App.Profile.PrefsPath, new Engine.Platform.MemoryLog());
        Assert.Equal(coins + 750, GameManager.FromBase64(disk.GetString(GameManager.COINS_KEY)));
        Assert.Contains("750,2,", disk.GetString(GameManager.WAITING_ACTIONS_TO_SAVE_KEY));
    }

    [Fact]
    public void The_reward_reaches_the_disk_with_its_queued_action_in_one_flush()
    {
        using var w = new Cosmetics.CosmeticsWorld(coins: 1000);
        // Setup may already have flushed the store, so the count is compared with this starting
        // value.
        int flushes = w.Store.Flushes;
        w.Manager.CollectRewardAdCoins();
        // Coins and queued action must share one flush. With two, a stop between them could leave
        // the balance on disk without the action that explains it, or the reverse.
        Assert.Equal(flushes + 1, w.Store.Flushes);
        // 1000 at the start plus 750.
        Assert.Equal(1750, GameManager.FromBase64(w.Store.Disk[GameManager.COINS_KEY].Text!));
        Assert.StartsWith("750,2,", w.Store.Disk[GameManager.WAITING_ACTIONS_TO_SAVE_KEY].Text);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing()
    {
        using var w = new AdsWorld();
        long coins = w.Manager.coins;
        w.Use(w.OpenGetCoins());
        w.Ads!.Loaded();
        Assert.Equal(1, w.Ads.Shows);
        // The service reports no reward for a video closed early: nothing arrives.
        w.StepSeconds(20);
        Assert.Equal(coins, w.Manager.coins);
        Assert.Equal(0, w.Manager.rewardAdCoinsCollectedCount);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void Only_an_EU_player_without_personalised_ads_gets_the_non_personalised_request(bool euUser, bool personalized, bool npa)
    {
        using var w = new AdsWorld();
        // Both settings are put in place before the load, because the request is built from them
        // at that point.
        w.Manager.isEuUser = euUser;
        w.Manager.isPersonalizedAds = personalized;
        w.AdsManager.LoadRewardVideo();
        var request = w.Ads!.Requests.Single();
        Assert.Equal(npa, request.isNonPersonalized);
        // In the other three cases the extras must be empty, not carry the key with another value.
        Assert.Equal(npa ? new Dictionary<string, string> { ["npa"] = "1" } : new Dictionary<string, string>(), request.extras);
    }

    [Fact]
    public void Handlers_called_from_the_service_thread_do_their_work_on_the_main_loop()
    {
        using var w = new AdsWorld();
        long coins = w.Manager.coins;
        // Each entry keeps the thread that raised the event, so the end of the test can prove both
        // where and in what order the handlers ran.
        var threads = new List<(string what, int thread)>();
        AdsManager.OnStartingRewardVideo += () => threads.Add(("starting", Environment.CurrentManagedThreadId));
        AdsManager.OnRewardVideoFailedToLoad += () => threads.Add(("failed", Environment.CurrentManagedThreadId));
        var command = w.OpenGetCoins();
        w.Use(command);

        void OnServiceThread(Action a)
        {
            // A real thread is used so that the thread ids differ. Joining it means the call has
            // fully finished before the next assertion, and the time limit turns a deadlock into a
            // failure.
            var t = new Thread(() => a());
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        }

        OnServiceThread(w.Ads!.Failed);
        // The failure has been reported, but no handler may run until the main loop takes its next
        // step.
        Assert.Empty(threads);
        w.Step();
        Assert.False(Waiting(w));

        // Waits just past the retry delay so that a second load is out, ready to be answered from
        // the service thread.
        w.StepSeconds(AdsManager.AD_LOAD_TRY_DELAY + 1);
        Assert.Equal(2, w.Ads.Requests.Count);
        // Called directly because the command is still in its ten-minute wait after the first use.
        w.AdsManager.ShowRewardVideoWhenReady();
        Assert.True(Waiting(w));
        OnServiceThread(() => w.Ads.Loaded());
        // On the main thread a load shows the video at once; from another thread it has to wait
        // for the step.
        Assert.Equal(0, w.Ads.Shows);
        w.Step();
        Assert.Equal(1, w.Ads.Shows);
        Assert.False(Waiting(w));

        OnServiceThread(w.Ads.Rewarded);
        // The coins must not change on the service thread either.
        Assert.Equal(coins, w.Manager.coins);
        w.Step();
        Assert.Equal(coins + 750, w.Manager.coins);

        Assert.Equal(["failed", "starting"], threads.Select(t => t.what));
        Assert.All(threads, t => Assert.Equal(w.MainThreadId, t.thread));
        // Showing the video is a call into the service, and it too has to come from the main
        // thread.
        Assert.Equal(w.MainThreadId, w.Ads.ShowThread);
    }

    [Fact]
    public void A_player_who_has_watched_before_gets_a_video_loaded_ahead_when_the_command_is_usable()
    {
        using var w = new AdsWorld();
        w.OpenGetCoins();
        Assert.Empty(w.Ads!.Requests); // never watched: nothing is loaded ahead

        w.App.PressBack();
        // One collected reward marks the player as someone who watches videos, which is what turns
        // on loading ahead.
        w.Manager.rewardAdCoinsCollectedCount = 1;
        var command = w.OpenGetCoins();
        // Opening the dialog was enough; the command has not been used yet.
        Assert.Single(w.Ads.Requests);

        // Ten minutes after a request the command comes back, and a video is loaded ahead again.
        w.Ads.Loaded();
        // Uses up the loaded video and starts the wait again, so the next request can only come
        // from the command becoming usable.
        w.Use(command);
        w.App.Profile.Clock.Advance(TimeSpan.FromMinutes(10));
        w.StepSeconds(1.1f);
        Assert.Equal(RewardVideoCommand.WATCH_AD_TEXT, w.Label(command));
        Assert.Equal(2, w.Ads.Requests.Count);
        w.StepSeconds(5);
        // While that load is unanswered, further refreshes of the command must not ask again.
        Assert.Equal(2, w.Ads.Requests.Count);
    }
}
