using System.Globalization;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Profile;

/// <summary>One parameter of an analytics event: a text or a 64-bit number.</summary>
public readonly record struct AnalyticsParameter(string name, string? text, long number)
{
    public bool isNumber => text is null;
    public static AnalyticsParameter Of(string name, string text) => new(name, text ?? "", 0);
    public static AnalyticsParameter Of(string name, long number) => new(name, null, number);
}

/// <summary>The analytics service the game reports to (a platform back end).</summary>
public interface IAnalyticsService
{
    /// <summary>Checks, and where it can fixes, what the service needs; true when it can take reports.</summary>
    Task<bool> CheckAndFixDependenciesAsync();
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetCurrentScreen(string screenName, string screenClass);
}

/// <summary>
/// The game's reports: errors, coin flows, match start and end, level-ups, button presses and screens.
/// Every call is static and does nothing until the service has said it is ready; reports made before
/// are dropped, not queued. Errors are also written to the game's log, ready or not.
/// </summary>
public sealed class Analytics : Component
{
    public const string EVENT_ERROR = "error";
    public const string EVENT_GAME = "game";
    public const string EVENT_APP_OPEN = "app_open";
    public const string EVENT_EARN_VIRTUAL_CURRENCY = "earn_virtual_currency";
    public const string EVENT_SPEND_VIRTUAL_CURRENCY = "spend_virtual_currency";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_END = "level_end";
    public const string EVENT_LEVEL_UP = "level_up";
    public const string EVENT_SELECT_CONTENT = "select_content";

    public const string PARAM_MESSAGE = "message";
    public const string PARAM_ERROR = "error";
    public const string PARAM_ACTION = "action";
    public const string PARAM_VIRTUAL_CURRENCY_NAME = "virtual_currency_name";
    public const string PARAM_VALUE = "value";
    public const string PARAM_ITEM_NAME = "item_name";
    public const string PARAM_LEVEL_NAME = "level_name";
    public const string PARAM_SUCCESS = "success";
    public const string PARAM_LEVEL = "level";
    public const string PARAM_CONTENT_TYPE = "content_type";
    public const string PARAM_ITEM_ID = "item_id";

    // Written by the readiness continuation, which may run on a worker thread; the service is
    // published before the flag.
    private static volatile bool ready;
    private static volatile IAnalyticsService? app;
    private static volatile ILog? log;
    private static int generation;

    public static bool analyticsReady => ready;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        log = World.Log;
        var service = World.GetService<IAnalyticsService>();
        if (service != null) Init(service);
    }

    /// <summary>Where errors are written besides the service (set from the world when the component wakes).</summary>
    public static void UseLog(ILog? gameLog) => log = gameLog;

    /// <summary>Asks the service to get ready; reports start to flow once it answers that it is.</summary>
    public static void Init(IAnalyticsService service)
    {
        int mine = Interlocked.Increment(ref generation);
        ready = false;
        app = null;
        Task<bool> check;
        try { check = service.CheckAndFixDependenciesAsync(); }
        catch (Exception e)
        {
            log?.Warn($"Analytics stay off for this run: {e.Message}");
            return;
        }
        check.ContinueWith(t =>
        {
            // A later Init or a reset wins over an old answer.
            if (Volatile.Read(ref generation) != mine) return;
            if (t.Status == TaskStatus.RanToCompletion && t.Result)
            {
                app = service;
                ready = true;
            }
            else log?.Info("Analytics stay off for this run: the service is not available.");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Analytics off, no service, no log (tests).</summary>
    internal static void Reset()
    {
        Interlocked.Increment(ref generation);
        ready = false;
        app = null;
        log = null;
    }

    public static void LogError(string category, string message)
    {
        var text = category + "_" + message;
        log?.Warn("error reported: " + text);
        Send(EVENT_ERROR, AnalyticsParameter.Of(PARAM_MESSAGE, text));
    }

    public static void LogGameError(string message) => Send(EVENT_GAME, AnalyticsParameter.Of(PARAM_ERROR, message));

    public static void LogGameEvent(string message) => Send(EVENT_GAME, AnalyticsParameter.Of(PARAM_ACTION, message));

    public static void LogAppOpen() => Send(EVENT_APP_OPEN);

    public static void LogEarnVirtualCurrency(string currencyName, long value) =>
        Send(EVENT_EARN_VIRTUAL_CURRENCY,
            AnalyticsParameter.Of(PARAM_VIRTUAL_CURRENCY_NAME, currencyName),
            AnalyticsParameter.Of(PARAM_VALUE, value));

    public static void LogSpendVirtualCurrency(string itemName, string currencyName, long value) =>
        Send(EVENT_SPEND_VIRTUAL_CURRENCY,
            AnalyticsParameter.Of(PARAM_ITEM_NAME, itemName),
            AnalyticsParameter.Of(PARAM_VIRTUAL_CURRENCY_NAME, currencyName),
            AnalyticsParameter.Of(PARAM_VALUE, value));

    public static void LogLevelStart(string levelName) => Send(EVENT_LEVEL_START, AnalyticsParameter.Of(PARAM_LEVEL_NAME, levelName));

    public static void LogLevelEnd(string levelName, long success) =>
        Send(EVENT_LEVEL_END, AnalyticsParameter.Of(PARAM_LEVEL_NAME, levelName), AnalyticsParameter.Of(PARAM_SUCCESS, success));

    public static void LogLevelUp(int playerLevel) => Send(EVENT_LEVEL_UP, AnalyticsParameter.Of(PARAM_LEVEL, playerLevel));

    public static void LogSelectContent(string contentType, string itemId) =>
        Send(EVENT_SELECT_CONTENT, AnalyticsParameter.Of(PARAM_CONTENT_TYPE, contentType), AnalyticsParameter.Of(PARAM_ITEM_ID, itemId));

    public static void SetCurrentScreen(string screenName, string screenClass)
    {
        if (!ready) return;
        Guard(s => s.SetCurrentScreen(screenName, screenClass));
    }

    /// <summary>The level name of a match: mode, scene, stake index, seats and computer seats.</summary>
    public static string LevelName(string mode, string sceneName, int priceIndex, int seats, int computerSeats) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{mode}_{sceneName.ToLowerInvariant()}_sp_{priceIndex}_pc_{seats}_ac_{computerSeats}");

    private static void Send(string name, params AnalyticsParameter[] parameters)
    {
        if (!ready) return;
        Guard(s => s.LogEvent(name, parameters));
    }

    // A report never fails towards the caller.
    private static void Guard(Action<IAnalyticsService> call)
    {
        var service = app;
        if (service is null) return;
        try { call(service); }
        catch (Exception e) { log?.Warn($"Analytics report failed: {e.Message}"); }
    }
}
