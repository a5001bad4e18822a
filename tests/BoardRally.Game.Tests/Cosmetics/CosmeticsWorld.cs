using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>Thrown by <see cref="CrashStore"/> where the test wants the game to stop dead.</summary>
public sealed class SimulatedCrash() : Exception("simulated crash");

/// <summary>
/// A store that keeps apart what is in memory and what a flush last put on disk, and that can fail at a
/// chosen write or flush, the way a crash or a full disk would.
/// </summary>
public sealed class CrashStore(IReadOnlyDictionary<string, StoredValue>? disk = null) : IKeyValueStore
{
    private readonly MemoryKeyValueStore memory = Load(disk);

    /// <summary>What a new run of the game would read.</summary>
    public IReadOnlyDictionary<string, StoredValue> Disk { get; private set; } = disk ?? new Dictionary<string, StoredValue>();

    public int Writes { get; private set; }
    public int Flushes { get; private set; }

    /// <summary>The write (counted from 1) that throws instead of happening; 0 for none.</summary>
    public int FailAtWrite { get; set; }

    /// <summary>Makes the next flush throw an I/O error, as a full disk does.</summary>
    public bool FailNextFlush { get; set; }

    /// <summary>Runs before every write, with the key (to crash "between steps").</summary>
    public Action<string>? BeforeWrite { get; set; }

    private static MemoryKeyValueStore Load(IReadOnlyDictionary<string, StoredValue>? disk)
    {
        var m = new MemoryKeyValueStore();
        foreach (var (k, v) in disk ?? new Dictionary<string, StoredValue>())
            switch (v.Kind)
            {
                case StoredKind.String: m.SetString(k, v.Text!); break;
                case StoredKind.Int: m.SetInt(k, v.Int); break;
                default: m.SetFloat(k, v.Float); break;
            }
        return m;
    }

    private void Write(string key)
    {
        BeforeWrite?.Invoke(key);
        Writes++;
        if (FailAtWrite == Writes) throw new SimulatedCrash();
    }

    public bool HasKey(string key) => memory.HasKey(key);
    public StoredKind? KindOf(string key) => memory.KindOf(key);
    public void DeleteKey(string key) { Write(key); memory.DeleteKey(key); }
    public void DeleteAll() => memory.DeleteAll();
    public string GetString(string key, string defaultValue = "") => memory.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => memory.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => memory.GetFloat(key, defaultValue);
    public void SetString(string key, string value) { Write(key); memory.SetString(key, value); }
    public void SetInt(string key, int value) { Write(key); memory.SetInt(key, value); }
    public void SetFloat(string key, float value) { Write(key); memory.SetFloat(key, value); }

    public void Save()
    {
        if (FailNextFlush)
        {
            FailNextFlush = false;
            throw new IOException("disk full (simulated)");
        }
        Flushes++;
        Disk = memory.Snapshot();
    }
}

/// <summary>
/// A headless world with the application-wide manager on a <see cref="CrashStore"/>, a hand-set clock and a
/// recording analytics service.
/// </summary>
public sealed class CosmeticsWorld : IDisposable
{
    public static readonly DateTime START = new(2024, 5, 6, 9, 0, 0, DateTimeKind.Utc);

    public CosmeticsWorld(long coins = 100_000, CrashStore? store = null)
    {
        GameStatics.Reset();
        SeatSymbols.ResetStatics();
        Store = store ?? new CrashStore();
        Clock = new ManualClock(START, TimeSpan.FromSeconds(1));
        World = new World(new WorldServices { Store = Store, Clock = Clock, Log = Log });
        World.SetService<IAnalyticsService>(Analytics);
        Game.Profile.Analytics.UseLog(Log);
        Game.Profile.Analytics.Init(Analytics);
        var o = World.CreateObject("GameManager");
        o.AddComponent<GameSettings>();
        Manager = o.AddComponent<GameManager>();
        if (store is null)
        {
            Manager.coins = coins;
            Manager.StoreCoins();
            Prefs.SaveToDisk();
        }
    }

    public MemoryLog Log { get; } = new();
    public ManualClock Clock { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public CrashStore Store { get; }
    public World World { get; }
    public GameManager Manager { get; }

    /// <summary>A new run of the game on what this one last flushed.</summary>
    public CosmeticsWorld Restart() => new(store: new CrashStore(Store.Disk));

    public IEnumerable<(string item, long value)> Spending =>
        Analytics.Events.Where(e => e.name == Game.Profile.Analytics.EVENT_SPEND_VIRTUAL_CURRENCY)
            .Select(e => ((string)e.parameters[Game.Profile.Analytics.PARAM_ITEM_NAME], (long)e.parameters[Game.Profile.Analytics.PARAM_VALUE]));

    public void Dispose()
    {
        GameStatics.Reset();
        SeatSymbols.ResetStatics();
    }
}
