using System.Collections;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;

namespace BoardRally.Game.Ads.Desktop;

/// <summary>
/// The desktop's ads service. There is no ad network behind it: its rewarded video is a clip the game draws
/// itself from its own pictures (<see cref="DesktopAdClip"/>), so it works offline. A load takes the configured
/// delay and fails at the configured rate, so waiting and failing can be seen in the window as well.
/// </summary>
public sealed class DesktopAdsService(World world, AdsSettings? settings = null) : IAdsService
{
    private DesktopRewardedVideo? video;

    public void Initialize(Action? onInitialized = null) => onInitialized?.Invoke();

    public IRewardedVideoAd RewardedVideo => video ??= new DesktopRewardedVideo(world, settings ?? AdsSettings.Of(world));
}

/// <summary>The desktop's rewarded video: one loaded clip at a time, shown once, paying when watched to the end.</summary>
public sealed class DesktopRewardedVideo : IRewardedVideoAd
{
    public const string LOADED_EVENT_NAME = "loaded";
    public const string FAILED_TO_LOAD_EVENT_NAME = "failed_to_load";

    private readonly World world;
    private readonly AdsSettings settings;
    // Its own numbers, so loading a video never moves the game's random sequence.
    private readonly RandomSource random;
    private DesktopAdsRunner? runner;
    private TimedStep? loading;
    private bool loaded;

    public DesktopRewardedVideo(World world, AdsSettings settings)
    {
        this.world = world;
        this.settings = settings;
        random = new RandomSource(unchecked((int)world.Clock.UtcNow.Ticks));
    }

    public event Action<AdEventArgs?>? OnAdLoaded;
    public event Action<AdFailure>? OnAdFailedToLoad;
    public event Action<AdReward>? OnAdRewarded;

    public string FailedToLoadEventName => FAILED_TO_LOAD_EVENT_NAME;

    /// <summary>The request of the last load (the desktop clip is the same either way: it knows nothing of the player).</summary>
    public AdRequest? lastRequest { get; private set; }

    /// <summary>The clip on screen, while one plays.</summary>
    public DesktopAdClip? playing { get; private set; }

    public bool IsLoaded() => loaded;

    /// <summary>Starts a load; one started while another runs replaces it, and a loaded clip waits for the new one.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        lastRequest = request;
        loaded = false;
        var r = Runner();
        loading?.Stop();
        loading = r.StartStep(Load(adUnitId));
    }

    private IEnumerator Load(string adUnitId)
    {
        if (settings.loadDelay > 0) yield return new WaitForSecondsRealtime(settings.loadDelay);
        loading = null;
        string? problem = string.IsNullOrWhiteSpace(adUnitId) ? "no ad unit configured"
            : settings.failureRate >= 1f || random.Range(0f, 1f) < settings.failureRate ? "no video available (simulated failure)"
            : null;
        if (problem != null)
        {
            OnAdFailedToLoad?.Invoke(new AdFailure(problem));
            yield break;
        }
        DesktopAdClip.PrepareContent();
        loaded = true;
        OnAdLoaded?.Invoke(new AdEventArgs(LOADED_EVENT_NAME));
    }

    /// <summary>Plays the loaded clip over everything; a clip plays once.</summary>
    public void Show()
    {
        if (!loaded || playing != null) return;
        loaded = false;
        playing = DesktopAdClip.Play(world, Runner().gameObject, settings.clipLength, watched =>
        {
            playing = null;
            if (watched) OnAdRewarded?.Invoke(new AdReward("coins", 1));
        });
    }

    private DesktopAdsRunner Runner()
    {
        if (runner is { IsDestroyed: false }) return runner;
        var o = world.CreateObject("DesktopAds");
        o.SurvivesSceneChange = true;
        return runner = o.AddComponent<DesktopAdsRunner>();
    }
}

/// <summary>Carries the loads' timed steps and the clip across scene changes.</summary>
public sealed class DesktopAdsRunner : Component
{
    protected override bool WantsUpdate => false;
}
