using System.Collections;
using BoardRally.Engine.Timing;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Ads;

/// <summary>
/// The game's front to the ads service (on the application-wide object, <see cref="GameManager.ads"/>), for its one kind of ad: the rewarded video the player asks for. It
/// loads videos (not chosen by interests for an EU player who said no), shows a waiting dialog while the
/// player waits for one, retries failed loads, refreshes a video that has waited too long and pays the reward.
/// The service may call the handlers on its own thread: whatever they do beyond a flag runs on the main loop.
/// </summary>
public sealed class AdsManager : Engine.Scenes.Component
{
    /// <summary>Seconds between a failed load and the next attempt.</summary>
    public const float AD_LOAD_TRY_DELAY = 30f;

    /// <summary>A video loaded this long ago is replaced when the game comes back to the foreground.</summary>
    public static readonly TimeSpan REWARD_VIDEO_MAX_AGE = TimeSpan.FromMinutes(30);

    public const string REWARD_VIDEO_FAILED_TO_LOAD_TEXT = "Reward video failed to load";
    public const string REWARD_VIDEO_FAILED_TO_LOAD_ERROR = "reward_video_failed_to_load";

    /// <summary>A video the player waited for is about to cover the screen.</summary>
    public static event Action? OnStartingRewardVideo;

    /// <summary>A load failed (raised on the main loop).</summary>
    public static event Action? OnRewardVideoFailedToLoad;

    private IAdsService? service;
    private IRewardedVideoAd? mRewardVideoAd;
    private bool rewardVideoEventHandlerSet;
    private volatile bool mIsRewardVideoLoading;
    private bool showRewardVideoWhenReady;
    private long rewardVideoLoadedTime;
    // A shown video pays at most once, so a service that reports a reward twice cannot pay twice.
    private bool rewardOwed;
    private int mainThreadId;

    public bool isRewardVideoLoaded => mRewardVideoAd != null && mRewardVideoAd.IsLoaded();
    public bool isRewardVideoLoading => mIsRewardVideoLoading;
    public bool isWaitingForRewardVideo => showRewardVideoWhenReady;
    public long rewardVideoLoadedAt => rewardVideoLoadedTime;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        if (!World.Templates.Has(DialogManager.REWARD_VIDEO_LOADING_DIALOG))
            World.Templates.Register(DialogManager.REWARD_VIDEO_LOADING_DIALOG, RewardVideoLoadingDialog.Build);
        // Without a service of its own the game plays its own video, which needs no network.
        service = World.GetService<IAdsService>() ?? new Desktop.DesktopAdsService(World);
        Initialize();
    }

    // The desktop host builds the first scene on another thread while its window opens; from the first frame
    // on, the world runs on the thread that runs the frames.
    protected override void Start() => mainThreadId = Environment.CurrentManagedThreadId;

    protected override void OnDestroy() => DetachHandlers();

    public void Initialize() => service?.Initialize();

    public void InitRewardVideo()
    {
        if (mRewardVideoAd != null)
        {
            DetachHandlers();
            mRewardVideoAd = null;
            rewardVideoEventHandlerSet = false;
        }
        mIsRewardVideoLoading = false;
        mRewardVideoAd = service?.RewardedVideo;
        if (mRewardVideoAd is null || rewardVideoEventHandlerSet) return;
        mRewardVideoAd.OnAdLoaded += HandleRewardBasedVideoLoaded;
        mRewardVideoAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        mRewardVideoAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
        rewardVideoEventHandlerSet = true;
    }

    private void DetachHandlers()
    {
        if (mRewardVideoAd is null || !rewardVideoEventHandlerSet) return;
        mRewardVideoAd.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        mRewardVideoAd.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        mRewardVideoAd.OnAdRewarded -= HandleRewardBasedVideoRewarded;
    }

    public void LoadRewardVideo()
    {
        if (mRewardVideoAd is null) InitRewardVideo();
        if (mRewardVideoAd is null) return;
        mIsRewardVideoLoading = true;
        mRewardVideoAd.LoadAd(CreateAdRequest(GameManager.instance), AdsSettings.Of(World).rewardVideoAdUnitId);
    }

    /// <summary>Not chosen by interests for a player in the EU who declined personalised ads; plain otherwise.</summary>
    public static AdRequest CreateAdRequest(GameManager? gm) =>
        gm is { isEuUser: true, isPersonalizedAds: false } ? AdRequest.NonPersonalized() : AdRequest.Plain();

    /// <summary>The player asked for a video: it plays at once when loaded, otherwise the player waits for it.</summary>
    public void ShowRewardVideoWhenReady()
    {
        if (isRewardVideoLoaded)
        {
            ShowRewardVideo();
            return;
        }
        if (mRewardVideoAd is null) InitRewardVideo();
        GameManager.dialogManager?.CreateAndShowDialog(DialogManager.REWARD_VIDEO_LOADING_DIALOG);
        showRewardVideoWhenReady = true;
        if (!mIsRewardVideoLoading) LoadRewardVideo();
    }

    public void CancelRewardVideoWhenReady() => showRewardVideoWhenReady = false;

    public bool ShowRewardVideo()
    {
        if (!isRewardVideoLoaded) return false;
        OnStartingRewardVideo?.Invoke();
        rewardOwed = true;
        mRewardVideoAd!.Show();
        return true;
    }

    /// <summary>Back in the foreground: a video that has waited half an hour or more is replaced by a fresh one.</summary>
    public void HandleReturnToForeground()
    {
        if (!isRewardVideoLoaded || mIsRewardVideoLoading) return;
        if (FileTime.Now - rewardVideoLoadedTime >= REWARD_VIDEO_MAX_AGE.Ticks) LoadRewardVideo();
    }

    private bool onMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    private void OnMainLoop(Action action)
    {
        if (onMainThread) action();
        else MainThreadExecutor.ExecuteInUpdate(action);
    }

    private void HandleRewardBasedVideoLoaded(AdEventArgs? args)
    {
        if (args is null || args.ToString() == mRewardVideoAd?.FailedToLoadEventName)
        {
            HandleRewardBasedVideoFailedToLoad(new AdFailure(args?.ToString() ?? "no data"));
            return;
        }
        mIsRewardVideoLoading = false;
        // Showing builds and hides dialogs, which only the main loop may do.
        OnMainLoop(() =>
        {
            rewardVideoLoadedTime = FileTime.Now;
            if (!showRewardVideoWhenReady) return;
            showRewardVideoWhenReady = false;
            ShowRewardVideo();
        });
    }

    private void HandleRewardBasedVideoFailedToLoad(AdFailure failure)
    {
        mIsRewardVideoLoading = false;
        MainThreadExecutor.ExecuteInUpdate(() =>
        {
            World.Log.Info($"Reward video failed to load: {failure.message}");
            OnRewardVideoFailedToLoad?.Invoke();
            Analytics.LogGameError(REWARD_VIDEO_FAILED_TO_LOAD_ERROR);
            StartStep(RetryLoad());
        });
    }

    private IEnumerator RetryLoad()
    {
        yield return new WaitForSecondsRealtime(AD_LOAD_TRY_DELAY);
        // A load the player started meanwhile, or one that succeeded, makes this attempt needless.
        if (!mIsRewardVideoLoading && !isRewardVideoLoaded) LoadRewardVideo();
    }

    private void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        if (onMainThread) StartStep(NextFrame(HandleReward));
        else MainThreadExecutor.ExecuteInUpdate(HandleReward);
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    public void HandleReward()
    {
        if (!rewardOwed)
        {
            Analytics.LogError("ads", "reward_without_video");
            return;
        }
        rewardOwed = false;
        GameManager.instance?.CollectRewardAdCoins();
    }

    /// <summary>Forgets the listeners of the static events (tests).</summary>
    internal static void ResetStatics()
    {
        OnStartingRewardVideo = null;
        OnRewardVideoFailedToLoad = null;
    }
}
