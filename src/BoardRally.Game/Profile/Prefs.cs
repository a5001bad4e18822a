using BoardRally.Engine.Platform;
using BoardRally.Engine.Storage;

namespace BoardRally.Game.Profile;

/// <summary>
/// Typed access to the persistent key-value store. Booleans are kept as the integer 1 or 0 and read
/// true only for exactly 1. Start-up hands it the world's store and clock with <see cref="Use"/>;
/// until then it works on a store in memory, so code that runs earlier never touches a real file.
/// </summary>
public static class Prefs
{
    private static IKeyValueStore current = new MemoryKeyValueStore();
    private static IClock currentClock = new SystemClock();
    private static ILog? currentLog;
    private static readonly HashSet<string> reportedWrongKinds = new(StringComparer.Ordinal);

    /// <summary>The store every read and write goes to.</summary>
    public static IKeyValueStore store => current;

    /// <summary>The wall clock behind file times (the world's clock once the game has started).</summary>
    public static IClock clock => currentClock;

    /// <summary>The game's log, for what goes wrong with stored values.</summary>
    public static ILog? log => currentLog;

    public static void Use(IKeyValueStore store, IClock clock, ILog? log = null)
    {
        current = store;
        currentClock = clock;
        currentLog = log;
        reportedWrongKinds.Clear();
        reportedProblems.Clear();
        saveFailureReported = false;
    }

    /// <summary>Where the copy of a value that could not be used is kept: the key with this ending.</summary>
    public const string DAMAGED_SUFFIX = "_damaged";

    private static readonly List<string> reportedProblems = new();
    private static bool saveFailureReported;

    /// <summary>What was found wrong with stored values since start-up, in plain words for the player.</summary>
    public static IReadOnlyList<string> problems => reportedProblems;

    /// <summary>Raised with each new entry of <see cref="problems"/>.</summary>
    public static event Action<string>? ProblemReported;

    /// <summary>Raised once per run, the first time the profile cannot be written, with the reason in plain words.</summary>
    public static event Action<string>? SaveFailed;

    /// <summary>Records something the player should hear about their profile (logged too).</summary>
    public static void ReportProblem(string message)
    {
        reportedProblems.Add(message);
        currentLog?.Warn(message);
        ProblemReported?.Invoke(message);
    }

    /// <summary>Back to an empty store in memory and the system clock (tests).</summary>
    internal static void Reset()
    {
        Use(new MemoryKeyValueStore(), new SystemClock());
        batchDepth = 0;
        batchFlushWanted = false;
        ProblemReported = null;
        SaveFailed = null;
    }

    private static int batchDepth;
    private static bool batchFlushWanted;

    /// <summary>
    /// Holds back every flush until the returned scope ends, then flushes once if one was asked for, so
    /// changes that belong together (coins taken and the item bought) reach the disk together.
    /// </summary>
    public static FlushBatch Batch()
    {
        batchDepth++;
        return new FlushBatch();
    }

    public readonly struct FlushBatch : IDisposable
    {
        public void Dispose()
        {
            if (batchDepth == 0 || --batchDepth > 0 || !batchFlushWanted) return;
            batchFlushWanted = false;
            SaveToDisk();
        }
    }

    public static void Save(string key, string value) => current.SetString(key, value);
    public static void Save(string key, int value) => current.SetInt(key, value);
    public static void Save(string key, bool value) => current.SetInt(key, value ? 1 : 0);
    public static void Save(string key, float value) => current.SetFloat(key, value);

    /// <summary>Would silently pick the float overload and lose digits; 64-bit values are stored as text.</summary>
    [Obsolete("Store 64-bit values as decimal text.", error: true)]
    public static void Save(string key, long value) => current.SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string Load(string key, string defaultValue)
    {
        CheckKind(key, StoredKind.String);
        return current.GetString(key, defaultValue);
    }

    public static int Load(string key, int defaultValue)
    {
        CheckKind(key, StoredKind.Int);
        return current.GetInt(key, defaultValue);
    }

    public static bool Load(string key, bool defaultValue)
    {
        CheckKind(key, StoredKind.Int);
        return current.GetInt(key, defaultValue ? 1 : 0) == 1;
    }

    public static float Load(string key, float defaultValue)
    {
        CheckKind(key, StoredKind.Float);
        return current.GetFloat(key, defaultValue);
    }

    public static bool HasKey(string key) => current.HasKey(key);

    public static StoredKind? KindOf(string key) => current.KindOf(key);

    public static void DeleteKey(string key) => current.DeleteKey(key);

    /// <summary>
    /// Flushes the store to disk. A failed write is logged, the first one of the run is raised as
    /// <see cref="SaveFailed"/> (the game tells the player), and the game goes on with what is in memory.
    /// </summary>
    public static bool SaveToDisk()
    {
        if (batchDepth > 0)
        {
            batchFlushWanted = true;
            return true;
        }
        try
        {
            current.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            currentLog?.Error($"The profile could not be written: {e.Message}");
            Analytics.LogError("game_manager", "save_to_disk_error");
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                SaveFailed?.Invoke(DescribeSaveFailure(current, e));
            }
            return false;
        }
    }

    /// <summary>Why the profile cannot be written, where it is, and what that means for the player.</summary>
    public static string DescribeSaveFailure(IKeyValueStore store, Exception e)
    {
        var file = store as FileKeyValueStore;
        var where = file is null ? "" : $" '{file.FilePath}'";
        var why = e switch
        {
            _ when file != null && Directory.Exists(file.FilePath) => "a folder of that name stands in its place",
            UnauthorizedAccessException => "the game is not allowed to write there",
            DirectoryNotFoundException => "its folder is missing",
            _ when e.Message.Contains("space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
            _ => e.Message.TrimEnd('.'),
        };
        return $"Your progress is not being saved. The profile file{where} cannot be written ({why}). " +
               "You can go on playing, but coins and progress from now on are lost when the game ends.";
    }

    /// <summary>
    /// An index or id stored under <paramref name="key"/> that must lie in [<paramref name="min"/>, <paramref name="max"/>].
    /// A value outside reads as <paramref name="defaultValue"/>, which is stored in its place; the old one is
    /// kept under the key with <see cref="DAMAGED_SUFFIX"/> and reported.
    /// </summary>
    public static int LoadInRange(string key, int defaultValue, int min, int max)
    {
        int value = Load(key, defaultValue);
        if (value >= min && value <= max) return value;
        KeepAside(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        current.SetInt(key, defaultValue);
        var range = max == int.MaxValue ? $"below {min}" : $"outside {min} to {max}";
        ReportProblem($"The stored setting '{key}' held {value}, which is {range}; it was set back to {defaultValue} and the old value is kept under '{key}{DAMAGED_SUFFIX}'.");
        Analytics.LogError("game_manager", "prefs_out_of_range");
        return defaultValue;
    }

    /// <summary>Keeps the text of a value the game cannot use under the key with <see cref="DAMAGED_SUFFIX"/>.</summary>
    public static void KeepAside(string key, string text) => current.SetString(key + DAMAGED_SUFFIX, text);

    /// <summary>
    /// A value of another kind under a key reads as the default. Say so once per key, with the stored
    /// value, and keep that value under the key with <see cref="DAMAGED_SUFFIX"/>, since the next save
    /// replaces it.
    /// </summary>
    private static void CheckKind(string key, StoredKind wanted)
    {
        var kind = current.KindOf(key);
        if (kind is null || kind == wanted || !reportedWrongKinds.Add(key)) return;
        var stored = kind switch
        {
            StoredKind.String => "\"" + current.GetString(key) + "\"",
            StoredKind.Int => current.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => current.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        };
        Analytics.LogError("game_manager", "prefs_wrong_kind");
        if (key.EndsWith(DAMAGED_SUFFIX, StringComparison.Ordinal))
        {
            currentLog?.Warn($"Stored value '{key}' is of kind {kind} where {wanted} belongs; it reads as the default. It held {stored}.");
            return;
        }
        KeepAside(key, stored);
        ReportProblem($"The stored value '{key}' held {stored}, which the game cannot use; it starts from its default and the old value is kept under '{key}{DAMAGED_SUFFIX}'.");
    }
}
