/*
 * Plays the desktop rewarded video through the real coin dialog in simulated time, with a load
 * delay of 0.5 s and a clip of 3 s. Each test steps the world past the moments that matter, then
 * checks the clip component, the open dialog and the coin balance. The last test drives a video
 * object directly to see how overlapping loads behave.
 */
using BoardRally.Game.Ads;
using BoardRally.Game.Ads.Desktop;
using BoardRally.Game.Cosmetics;

namespace BoardRally.Game.Tests.Ads;

/// <summary>The desktop's own video, headless: it loads after its delay, counts down, and pays only when watched to the end.</summary>
public class DesktopAdsTests
{
    private static readonly AdsSettings Short = new() { loadDelay = 0.5f, clipLength = 3f };

    private static DesktopAdClip? Clip(AdsWorld w) => w.World.FindComponent<DesktopAdClip>();

    [Fact]
    public void A_clip_watched_to_the_end_pays_750_and_closes()
    {
        using var w = new AdsWorld(desktop: true, settings: Short);
        long coins = w.Manager.coins;
        w.Use(w.OpenGetCoins());
        Assert.IsType<RewardVideoLoadingDialog>(w.App.ActiveDialog);
        Assert.Null(Clip(w));

        // The load ends at 0.5 s, so about 0.1 s of the clip has played; the 2.9 s left count as
        // 3.
        w.StepSeconds(0.6f);
        var clip = Clip(w);
        Assert.NotNull(clip);
        Assert.IsType<GetCoinsDialog>(w.App.ActiveDialog);
        Assert.Equal(3, clip.secondsLeft);
        // About 1.3 s played leaves 1.7 s, shown as 2, and nothing is paid yet.
        w.StepSeconds(1.2f);
        Assert.Equal(2, clip.secondsLeft);
        Assert.Equal(coins, w.Manager.coins);

        // Brings the total to 3.8 s, past the 3.5 s that the delay and clip take together.
        w.StepSeconds(2f);
        Assert.Null(Clip(w));
        Assert.Equal(coins + 750, w.Manager.coins);
        Assert.False(w.AdsManager.isRewardVideoLoaded); // a clip plays once
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("escape")]
    public void A_clip_closed_before_its_end_pays_nothing(string how)
    {
        using var w = new AdsWorld(desktop: true, settings: Short);
        long coins = w.Manager.coins;
        w.Use(w.OpenGetCoins());
        // Half a second of loading, then about one second of the clip, so it is closed well before
        // its end.
        w.StepSeconds(1.5f);
        var clip = Clip(w)!;
        Assert.True(clip.isPlaying);

        if (how == "escape") w.App.PressBack();
        else w.App.Click(clip.close);

        Assert.Null(Clip(w));
        // Longer than the rest of the clip, so a reward that still arrived after closing would
        // show in the balance.
        w.StepSeconds(5f);
        Assert.Equal(coins, w.Manager.coins);
        // Escape ended the clip only: the ways to get coins are still open beneath it.
        Assert.IsType<GetCoinsDialog>(w.App.ActiveDialog);
    }

    [Fact]
    public void A_load_that_fails_says_so_and_shows_no_clip()
    {
        using var w = new AdsWorld(desktop: true, settings: Short with { failureRate = 1f });
        w.Use(w.OpenGetCoins());
        w.StepSeconds(0.6f);
        Assert.Null(Clip(w));
        Assert.Contains(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_TEXT, w.ToastTexts);
        Assert.IsType<GetCoinsDialog>(w.App.ActiveDialog);
        Assert.Equal(1, w.GameErrors(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_ERROR));
    }

    [Fact]
    public void The_request_is_kept_and_a_new_load_replaces_the_one_under_way()
    {
        using var w = new AdsWorld(desktop: true, settings: Short);
        // A separate service on the same world, so the counter sees only the loads asked for here.
        var video = (DesktopRewardedVideo)new DesktopAdsService(w.World, Short).RewardedVideo;
        int loaded = 0;
        video.OnAdLoaded += _ => loaded++;
        video.LoadAd(AdRequest.NonPersonalized(), AdsSettings.REWARD_VIDEO_AD_UNIT_ID);
        w.StepSeconds(0.3f);
        video.LoadAd(AdRequest.Plain(), AdsSettings.REWARD_VIDEO_AD_UNIT_ID);
        // At 0.6 s the first load would have been due at 0.5 s; the second, begun at 0.3 s, is due
        // at 0.8 s. No event yet means the first was dropped, and exactly one at 0.9 s means only
        // the second finished.
        w.StepSeconds(0.3f);
        Assert.Equal(0, loaded);
        w.StepSeconds(0.3f);
        Assert.Equal(1, loaded);
        Assert.True(video.IsLoaded());
        Assert.False(video.lastRequest!.isNonPersonalized);
    }
}
