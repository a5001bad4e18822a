namespace BoardRally.Engine.Storage;

/// <summary>
/// The persistent key-value store: string, 32-bit integer and float values under string keys.
/// A key holds one value of one kind; reading it as another kind gives the default.
/// Changes become durable at <see cref="Save"/>.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    /// <summary>The kind of the value stored under the key; null when absent (or when the store cannot tell).</summary>
    StoredKind? KindOf(string key) => null;
    void DeleteKey(string key);
    void DeleteAll();
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void Save();
}

/// <summary>One stored value and its kind.</summary>
public readonly record struct StoredValue(StoredKind Kind, string? Text, int Int, float Float)
{
    public static StoredValue Of(string s) => new(StoredKind.String, s, 0, 0f);
    public static StoredValue Of(int i) => new(StoredKind.Int, null, i, 0f);
    public static StoredValue Of(float f) => new(StoredKind.Float, null, 0, f);
}

public enum StoredKind { String, Int, Float }

/// <summary>A store that lives in memory only; for tests and as a fallback.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    protected readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);
    protected readonly object gate = new();

    public int SaveCount { get; private set; }

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }
    public StoredKind? KindOf(string key) { lock (gate) return values.TryGetValue(key, out var v) ? v.Kind : null; }
    public void DeleteKey(string key) { lock (gate) values.Remove(key); }
    public void DeleteAll() { lock (gate) values.Clear(); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;
    }

    public void SetString(string key, string value) { lock (gate) values[key] = StoredValue.Of(value ?? ""); }
    public void SetInt(string key, int value) { lock (gate) values[key] = StoredValue.Of(value); }
    public void SetFloat(string key, float value) { lock (gate) values[key] = StoredValue.Of(value); }

    public IReadOnlyDictionary<string, StoredValue> Snapshot()
    {
        lock (gate) return new Dictionary<string, StoredValue>(values, StringComparer.Ordinal);
    }

    public virtual void Save() { lock (gate) SaveCount++; }
}
