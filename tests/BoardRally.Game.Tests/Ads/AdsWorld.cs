/*
 * Runs the whole game without a window for the ads tests, on either a hand-driven ads service or
 * the desktop one. An AdsWorld passes its services to the AppWorld it builds, gets past the first
 * start and steps two frames; a test then opens the coin dialog, clicks the video command and
 * steps time. With the scripted service nothing loads, fails or pays by itself: the test calls
 * Loaded, Failed or Rewarded, which raise the events synchronously on the calling thread.
 */
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Ads;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Tests.App;

namespace BoardRally.Game.Tests.Ads;

/// <summary>An ads service the test drives by hand: it records what it is asked and raises its events when told.</summary>
public sealed class ScriptedAds : IAdsService, IRewardedVideoAd
{
    public const string FAILED_EVENT = "scripted_failed_to_load";

    public List<AdRequest> Requests { get; } = new();
    public List<string> AdUnits { get; } = new();
    public int Shows { get; private set; }
    /// <summary>
    /// Null until the first Show; a test can compare it with AdsWorld.MainThreadId to see which
    /// thread showed the video.
    /// </summary>
    public int? ShowThread { get; private set; }
    public bool loaded;

    public event Action<AdEventArgs?>? OnAdLoaded;
    public event Action<AdFailure>? OnAdFailedToLoad;
    public event Action<AdReward>? OnAdRewarded;

    public void Initialize(Action? onInitialized = null) => onInitialized?.Invoke();
    public IRewardedVideoAd RewardedVideo => this;
    public string FailedToLoadEventName => FAILED_EVENT;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        Requests.Add(request);
        AdUnits.Add(adUnitId);
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        Shows++;
        ShowThread = Environment.CurrentManagedThreadId;
        // Showing uses the video up, so IsLoaded answers false until the test calls Loaded again.
        loaded = false;
    }

    public void Loaded(AdEventArgs? args = null)
    {
        // Set before the event is raised, so a handler that asks IsLoaded already gets true.
        loaded = true;
        OnAdLoaded?.Invoke(args ?? new AdEventArgs("loaded"));
    }

    /// <summary>
    /// Raises the loaded event with null arguments and leaves the flag as it was, so IsLoaded can
    /// still be false afterwards.
    /// </summary>
    public void LoadedWithoutData() => OnAdLoaded?.Invoke(null);

    public void Failed() => OnAdFailedToLoad?.Invoke(new AdFailure("scripted failure"));

    public void Rewarded() => OnAdRewarded?.Invoke(new AdReward("coins", 1));
}

/// <summary>The game without a window, menus and all, on a scripted ads service (or the desktop one).</summary>
public sealed class AdsWorld : IDisposable
{
    public AdsWorld(bool desktop = false, AdsSettings? settings = null)
    {
        // The executor is static, so actions queued by an earlier test would otherwise reach this
        // world.
        MainThreadExecutor.ClearAll();
        if (!desktop) Ads = new ScriptedAds();
        App = new AppWorld(realMenu: true, services: w =>
        {
            if (settings != null) w.SetService(settings);
            // On the desktop variant Ads stays null and no service is set here, which leaves the
            // choice to the app.
            if (Ads != null) w.SetService<IAdsService>(Ads);
        });
        App.AnswerFirstStart();
        App.Host.Step(2);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public ScriptedAds? Ads { get; }
    public AppWorld App { get; }
    public World World => App.World;
    public GameManager Manager => App.Manager;
    public AdsManager AdsManager => GameManager.ads!;
    public int MainThreadId { get; }

    public void Step(int frames = 1) => App.Host.Step(frames);
    public void StepSeconds(float seconds) => App.Host.StepSeconds(seconds);

    /// <summary>Opens the ways to get coins from the coin counter, as a player does, and gives its video command.</summary>
    public RewardVideoCommand OpenGetCoins()
    {
        var counter = World.FindComponent<Game.Ui.CoinsInfo>()!;
        App.Click(counter.GetComponent<Button>()!);
        var dialog = Assert.IsType<GetCoinsDialog>(App.ActiveDialog);
        return dialog.GetComponentInChildren<RewardVideoCommand>()!;
    }

    public void Use(RewardVideoCommand command) => App.Click(command.button!);

    public string Label(RewardVideoCommand command) => command.label!.text;

    public IEnumerable<string> ToastTexts => GameManager.toast!.messages.Select(m => m.message);

    /// <summary>
    /// Events without an error parameter are skipped; one that has it must hold a string, or the
    /// cast throws.
    /// </summary>
    public int GameErrors(string code) => App.Profile.Analytics.Events.Count(e =>
        e.name == Game.Profile.Analytics.EVENT_GAME
        && e.parameters.TryGetValue(Game.Profile.Analytics.PARAM_ERROR, out var v) && (string)v == code);

    public void Dispose()
    {
        MainThreadExecutor.ClearAll();
        App.Dispose();
    }
}
