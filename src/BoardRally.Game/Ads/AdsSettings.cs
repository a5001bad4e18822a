namespace BoardRally.Game.Ads;

/// <summary>
/// How the rewarded videos are configured. The ad unit is a setting of the build; the rest tunes the desktop
/// video, so its failure and waiting paths can be seen in the window (the command line sets them).
/// </summary>
public sealed record AdsSettings
{
    /// <summary>The build's rewarded-video ad unit; a network's build puts the identifier it was issued here.</summary>
    public const string REWARD_VIDEO_AD_UNIT_ID = "boardrally-desktop-reward-video";

    public const float DEFAULT_LOAD_DELAY = 1.5f;
    public const float DEFAULT_CLIP_LENGTH = 15f;

    public string rewardVideoAdUnitId { get; init; } = REWARD_VIDEO_AD_UNIT_ID;

    /// <summary>Share of loads of the desktop video that fail, 0 to 1.</summary>
    public float failureRate { get; init; }

    /// <summary>Seconds a load of the desktop video takes.</summary>
    public float loadDelay { get; init; } = DEFAULT_LOAD_DELAY;

    /// <summary>Seconds the desktop video lasts; it pays only when watched to the end.</summary>
    public float clipLength { get; init; } = DEFAULT_CLIP_LENGTH;

    /// <summary>The settings a world was given, or the defaults.</summary>
    public static AdsSettings Of(Engine.Scenes.World world) => world.GetService<AdsSettings>() ?? new AdsSettings();
}
