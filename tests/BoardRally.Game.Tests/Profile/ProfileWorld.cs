using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

// The game's services are static by design; tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace BoardRally.Game.Tests.Profile;

/// <summary>Puts every static service of the game back to its state at process start.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.ResetStatics();
        Prefs.Reset();
        Analytics.Reset();
        NotificationsManager.ResetStatics();
        Game.Cosmetics.SeatSymbols.ResetStatics();
        Game.Cosmetics.NotEnoughCoinsDialog.ResetStatics();
        Game.Multiplayer.GooglePlayGamesManager.ResetStatics();
        // A match of an earlier test's world must not pass for the next test's match.
        Game.Match.GameController.instance = null;
    }
}

/// <summary>An analytics service that keeps what it is told, ready at once unless told otherwise.</summary>
public sealed class RecordingAnalytics(Task<bool>? readiness = null) : IAnalyticsService
{
    public List<(string name, Dictionary<string, object> parameters)> Events { get; } = new();
    public List<(string name, string cls)> Screens { get; } = new();

    public Task<bool> CheckAndFixDependenciesAsync() => readiness ?? Task.FromResult(true);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add((name, parameters.ToDictionary(p => p.name, p => p.isNumber ? (object)p.number : p.text!)));

    public void SetCurrentScreen(string screenName, string screenClass) => Screens.Add((screenName, screenClass));

    public IEnumerable<string> Errors => Events.Where(e => e.name == Analytics.EVENT_ERROR).Select(e => (string)e.parameters[Analytics.PARAM_MESSAGE]);
}

/// <summary>
/// A headless world on a real profile file in a temporary directory, with a hand-set clock and a
/// recording analytics service.
/// </summary>
public sealed class ProfileWorld : IDisposable
{
    public static readonly DateTime START = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public ProfileWorld(string? existingDir = null)
    {
        GameStatics.Reset();
        Dir = existingDir ?? Directory.CreateTempSubdirectory("br-profile-").FullName;
        ownsDir = existingDir is null;
        Log = new MemoryLog();
        Clock = new ManualClock(START, TimeSpan.FromHours(1));
        Analytics = new RecordingAnalytics();
        Open();
    }

    private readonly bool ownsDir;
    public string Dir { get; }
    public string PrefsPath => Path.Combine(Dir, "prefs.json");
    public MemoryLog Log { get; }
    public ManualClock Clock { get; }
    public RecordingAnalytics Analytics { get; }
    public FileKeyValueStore Store { get; private set; } = null!;
    public World World { get; private set; } = null!;

    /// <summary>Reads the profile file afresh, as a new run of the game would.</summary>
    public void Open()
    {
        GameManager.ResetStatics();
        Store = new FileKeyValueStore(PrefsPath, Log);
        World = new World(new WorldServices { Store = Store, Clock = Clock, Log = Log });
        World.SetService<IAnalyticsService>(Analytics);
        Prefs.Use(Store, Clock, Log);
        Game.Profile.Analytics.UseLog(Log);
        Game.Profile.Analytics.Init(Analytics);
    }

    /// <summary>Creates the application-wide object the way start-up does: settings, then the manager.</summary>
    public GameManager CreateManager()
    {
        var o = World.CreateObject("GameManager");
        o.AddComponent<GameSettings>();
        o.AddComponent<Game.Profile.Analytics>();
        return o.AddComponent<GameManager>();
    }

    public void Dispose()
    {
        GameStatics.Reset();
        if (ownsDir) Directory.Delete(Dir, recursive: true);
    }
}
