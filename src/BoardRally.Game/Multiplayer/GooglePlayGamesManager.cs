using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// The front of an online-games account. There is none on this computer: nothing signs in, nothing reports
/// achievements or scores, and the quick match uses its fixed local id. Signing out only forgets the automatic
/// sign-in and tells the listeners.
/// </summary>
public sealed class GooglePlayGamesManager : Component
{
    public const string AUTO_SIGN_IN_KEY = "google_plus_auto_sign_in";

    public static GooglePlayGamesManager? instance;
    public static Achievements? achievements;
    public static Leaderboard? leaderboard;

    /// <summary>The account's connection changed (connected or not).</summary>
    public static event Action<bool>? OnPlayServicesConnectionChanged;

    private bool mAuthenticating;

    public bool authenticating
    {
        get => mAuthenticating;
        set => mAuthenticating = value;
    }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        instance = this;
        achievements = new Achievements();
        leaderboard = new Leaderboard();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SignOut()
    {
        Prefs.Save(AUTO_SIGN_IN_KEY, 0);
        OnPlayServicesConnectionChanged?.Invoke(false);
    }

    public void ShowAchievements() { }

    public void ShowLeaderboard() { }

    /// <summary>Forgets the instance and the listeners (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        achievements = null;
        leaderboard = null;
        OnPlayServicesConnectionChanged = null;
    }
}

/// <summary>The account's achievement ids; configuration of an online-games service that this computer has not got.</summary>
public sealed class Achievements
{
    public const string ACHIEVEMENT_1 = "";
    public const string ACHIEVEMENT_2 = "";
    public const string ACHIEVEMENT_3 = "";
    public const string ACHIEVEMENT_4 = "";
    public const string ACHIEVEMENT_5 = "";
    public const string ACHIEVEMENT_6 = "";
    public const string ACHIEVEMENT_7 = "";
    public const string ACHIEVEMENT_8 = "";
    public const string ACHIEVEMENT_9 = "";
    public const string ACHIEVEMENT_10 = "";
    public const string ACHIEVEMENT_11 = "";
}

/// <summary>The account's leaderboard id (configuration, as the achievements).</summary>
public sealed class Leaderboard
{
    public const string LEADERBOARD_ID = "";
}

/// <summary>Messages between online players; the quick match has none.</summary>
public sealed class Chat { }
