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
    }

    /// <summary>Back to an empty store in memory and the system clock (tests).</summary>
    internal static void Reset()
    {
        Use(new MemoryKeyValueStore(), new SystemClock());
        batchDepth = 0;
        batchFlushWanted = false;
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

    /// <summary>Flushes the store to disk. A failed write is logged and the game goes on with what is in memory.</summary>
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
            return false;
        }
    }

    /// <summary>
    /// A value of another kind under a key reads as the default. Say so once per key, with the stored
    /// value, so it can be put back by hand before the next save replaces it.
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
        currentLog?.Warn($"Stored value '{key}' is of kind {kind} where {wanted} belongs; it reads as the default. It held {stored}.");
        Analytics.LogError("game_manager", "prefs_wrong_kind");
    }
}
