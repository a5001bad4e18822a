using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;

namespace BoardRally.Game.App;

/// <summary>
/// The application-wide manager: one per process, it survives every scene change, owns the profile and
/// publishes the shared services as static references. Split by concern over several files.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>
{
    public enum GameState { Menu = 0, GameSetup = 1, Running = 2, Paused = 3, Ended = 4, Quiting = 5 }

    public enum GameType { Singleplayer = 0, Multiplayer = 1 }

    /// <summary>The run's settings object (<see cref="GameSettings.current"/>).</summary>
    public static GameSettings? gameSettings { get => GameSettings.current; set => GameSettings.current = value; }

    /// <summary>After every change of the coin balance, with the signed amount of the change.</summary>
    public static event Action<long>? OnCoinsChanged;

    /// <summary>After a collection of free coins.</summary>
    public static event Action? OnFreeCoinsChanged;

    public GameState gameState = GameState.Menu;
    public GameType gameType = GameType.Singleplayer;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicate) return;
        InitApplicationServices();

        Prefs.Use(World.Store, World.Clock, World.Log);
        Analytics.UseLog(World.Log);

        gameSettings = GetComponent<GameSettings>() ?? gameObject.AddComponent<GameSettings>();
        gameSettings.LoadOptionsPrefs();
        gameSettings.LoadBoardOptions(Prefs.LoadInRange(GameSettings.OPTIONS_BOARD_TYPE_KEY, GameSettings.BOARD_TYPE_LUDO,
            GameSettings.BOARD_TYPE_LUDO, GameSettings.BOARD_TYPE_COUNT - 1));

        LoadPrefs();
        gameStartedCount++;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        base.OnDestroy();
        gameSettings = null;
    }

    internal static void RaiseCoinsChanged(long changedAmount) => OnCoinsChanged?.Invoke(changedAmount);

    internal static void RaiseFreeCoinsChanged() => OnFreeCoinsChanged?.Invoke();

    /// <summary>Forgets the manager, the service references and every listener (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        gameSettings = null;
        OnCoinsChanged = null;
        OnFreeCoinsChanged = null;
        ResetApplicationStatics();
    }
}
