/*
 * Drives the coin counter through a headless host and checks the free coins, the count-up of the
 * number and the pop-up. A test makes a CosmeticsWorld with a balance, builds the counter in it,
 * steps the host and reads balance and labels. Two times are in play: w.Clock decides when free
 * coins are due, while host steps run the counter's polling and animation. FreeCoinsJustCollected
 * has to come before the first step, or that step adds 1,000 coins to the balance.
 */
using System.Globalization;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Cosmetics;

public sealed class CoinsInfoTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body, so it holds the
    /// culture from before the switch to en-US.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public CoinsInfoTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    private static (CoinsInfo counter, HeadlessHost host) Counter(CosmeticsWorld w)
    {
        var canvas = w.World.CreateObject("Canvas");
        UiKit.AddScreenCanvas(canvas, Theme.SORT_MENU);
        return (CoinsInfo.Build(canvas), new HeadlessHost(w.World));
    }

    private static string Shown(CoinsInfo c) => c.numberAnimation!.coinsText!.text;

    /// <summary>
    /// Sets the manager's field and the stored time alike, so the twenty-hour wait starts now
    /// whichever of the two is read.
    /// </summary>
    private static void FreeCoinsJustCollected(CosmeticsWorld w)
    {
        w.Manager.lastFreeCoinsTime = FileTime.Now;
        GameManager.StoreTime(GameManager.LAST_FREE_COINS_TIME_KEY, w.Manager.lastFreeCoinsTime);
    }

    [Fact]
    public void A_new_player_gets_the_free_coins_as_soon_as_the_counter_shows()
    {
        using var w = new CosmeticsWorld(coins: 1000);
        var (counter, host) = Counter(w);
        host.Step();
        Assert.Equal(2000, w.Manager.coins);
        Assert.Equal("+1,000", counter.popupAnimationText!.text);
        Assert.True(counter.popupAnimation!.ActiveSelf);
        Assert.Equal([(1000L, GameManager.COIN_ACTION_FREE_COINS)], ServerSync.QueuedActions());
        // It counts from the old balance to the new one.
        host.Step(3);
        Assert.NotEqual("2,000", Shown(counter));
        host.StepSeconds(1f);
        Assert.Equal("2,000", Shown(counter));
        Assert.False(counter.freeCoinsNotification!.ActiveSelf);
    }

    [Fact]
    public void The_poll_collects_the_next_free_coins_twenty_hours_later_once()
    {
        using var w = new CosmeticsWorld(coins: 1000);
        var (_, host) = Counter(w);
        host.Step();
        Assert.Equal(2000, w.Manager.coins);

        // At 19 h 59 min after the first collection nothing may come; the minute added below makes
        // it 20 h, which already counts as due.
        w.Clock.Advance(TimeSpan.FromHours(20) - TimeSpan.FromMinutes(1));
        host.StepSeconds(3f);
        Assert.Equal(2000, w.Manager.coins);

        w.Clock.Advance(TimeSpan.FromMinutes(1));
        host.StepSeconds(1.2f);
        Assert.Equal(3000, w.Manager.coins);
        host.StepSeconds(5f);
        Assert.Equal(3000, w.Manager.coins);
        Assert.Equal(2, w.Manager.dailyCoinsCollectedCount);
    }

    [Fact]
    public void A_hidden_counter_stops_looking_and_looks_again_when_shown()
    {
        using var w = new CosmeticsWorld(coins: 5000);
        FreeCoinsJustCollected(w);
        var (counter, host) = Counter(w);
        host.Step();
        counter.gameObject.SetActive(false);
        // 21 hours is past the 20-hour wait, so coins are due here and only the hidden counter
        // holds them back.
        w.Clock.Advance(TimeSpan.FromHours(21));
        host.StepSeconds(3f);
        Assert.Equal(5000, w.Manager.coins);
        Assert.False(counter.run);

        counter.gameObject.SetActive(true);
        host.StepSeconds(1.2f);
        Assert.Equal(6000, w.Manager.coins);
    }

    [Fact]
    public void Back_from_a_staked_match_the_counter_counts_from_the_balance_after_the_stake()
    {
        using var w = new CosmeticsWorld(coins: 4600);
        FreeCoinsJustCollected(w);
        // The counter starts from this balance: 4,600 − 3,000 gives +1,600. It is back at 0 after
        // use, which keeps the second counter below from repeating the pop-up.
        w.Manager.coinsAtGameStart = 3000;
        var (counter, host) = Counter(w);
        host.Step();
        Assert.Equal("+1,600", counter.popupAnimationText!.text);
        Assert.Equal(0, w.Manager.coinsAtGameStart);
        host.StepSeconds(1f);
        Assert.Equal("4,600", Shown(counter));

        // The next visit of the menu shows the balance as it is, without a pop-up.
        var (again, host2) = Counter(w);
        host2.Step();
        Assert.Equal("4,600", Shown(again));
        Assert.False(again.popupAnimation!.ActiveSelf);
    }

    [Fact]
    public void Every_change_of_the_balance_pops_up_signed_and_an_unchanged_balance_does_nothing()
    {
        using var w = new CosmeticsWorld(coins: 30_000);
        FreeCoinsJustCollected(w);
        var (counter, host) = Counter(w);
        host.Step();
        Assert.False(counter.popupAnimation!.ActiveSelf);

        w.Manager.TakeCoins(25_000);
        // No host step lies between TakeCoins and this check, so the pop-up text must be set
        // within the call.
        Assert.Equal("-25,000", counter.popupAnimationText!.text);
        host.StepSeconds(CoinsInfo.POPUP_DURATION + 0.5f);
        Assert.False(counter.popupAnimation.ActiveSelf);
        Assert.Equal("5,000", Shown(counter));

        counter.UpdateCoins(5000, 0);
        Assert.False(counter.popupAnimation.ActiveSelf);
    }
}
