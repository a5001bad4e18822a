namespace BoardRally.Game.Ads;

/// <summary>
/// What the game needs of an ads service: start it, and reach the one rewarded-video object it offers.
/// The desktop build has its own (<see cref="Desktop.DesktopAdsService"/>); an ad network's would sit behind
/// the same two interfaces.
/// </summary>
public interface IAdsService
{
    /// <summary>Starts the service; the game neither waits for nor looks at its completion.</summary>
    void Initialize(Action? onInitialized = null);

    /// <summary>The service's rewarded-video object: always the same one.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}

/// <summary>
/// A rewarded video: loaded with a request, shown once, paying only through <see cref="OnAdRewarded"/>.
/// The events may be raised on any thread.
/// </summary>
public interface IRewardedVideoAd
{
    /// <summary>A video finished loading. A service may hand over no data, or its failed-to-load data, for a failure.</summary>
    event Action<AdEventArgs?>? OnAdLoaded;
    event Action<AdFailure>? OnAdFailedToLoad;
    /// <summary>The player watched the video to its end.</summary>
    event Action<AdReward>? OnAdRewarded;

    /// <summary>The text form of this service's failed-to-load data.</summary>
    string FailedToLoadEventName { get; }

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>Event data of a service; its text form names the kind of event.</summary>
public sealed record AdEventArgs(string name)
{
    public override string ToString() => name;
}

public sealed record AdFailure(string message);

public sealed record AdReward(string type, double amount);

/// <summary>A load request: a plain one, or one with extra parameters for the network.</summary>
public sealed class AdRequest
{
    /// <summary>The extra parameter that asks for ads not chosen by the player's interests, with its value.</summary>
    public const string NON_PERSONALIZED_KEY = "npa";
    public const string NON_PERSONALIZED_VALUE = "1";

    public IReadOnlyDictionary<string, string> extras { get; }

    private AdRequest(IReadOnlyDictionary<string, string> extras) => this.extras = extras;

    public static AdRequest Plain() => new(new Dictionary<string, string>());

    public static AdRequest NonPersonalized() =>
        new(new Dictionary<string, string> { [NON_PERSONALIZED_KEY] = NON_PERSONALIZED_VALUE });

    public bool isNonPersonalized => extras.TryGetValue(NON_PERSONALIZED_KEY, out var v) && v == NON_PERSONALIZED_VALUE;
}
