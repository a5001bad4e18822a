namespace BoardRally.Engine.Platform;

/// <summary>The one source of random numbers of a game. Tests seed it.</summary>
public interface IRandom
{
    /// <summary>Uniform integer in [min, max): the upper bound is excluded (min when max &lt;= min).</summary>
    int Range(int min, int max);

    /// <summary>Uniform real number in [min, max]: both ends included.</summary>
    float Range(float min, float max);

    /// <summary>Uniform real number in [0, 1].</summary>
    float Value { get; }
}

/// <summary>
/// xoshiro256** seeded through SplitMix64: the same sequence for a seed on every machine and runtime, and
/// neighbouring seeds (a simulation's seed + k) give unrelated sequences, which System.Random's seeding does not.
/// </summary>
public sealed class RandomSource : IRandom
{
    private ulong s0, s1, s2, s3;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong x = unchecked((ulong)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private ulong NextUInt64()
    {
        ulong result = ulong.RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = ulong.RotateLeft(s3, 45);
        return result;
    }

    /// <summary>Uniform in [0, n) without modulo bias (Lemire's method).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private ulong Below(ulong n)
    {
        // The high half of the 128-bit product x · n, and its low half to reject the few biased draws.
        ulong high = Math.BigMul(NextUInt64(), n, out ulong low);
        if (low < n)
        {
            ulong threshold = unchecked(0 - n) % n;
            while (low < threshold) high = Math.BigMul(NextUInt64(), n, out low);
        }
        return high;
    }

    public int Range(int min, int max) => max <= min ? min : (int)(min + (long)Below((ulong)((long)max - min)));

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw over 2^24 + 1 equally likely points so both ends can come up.
        const ulong steps = 1UL << 24;
        float v = min + (max - min) * (Below(steps + 1) / (float)steps);
        return Math.Clamp(v, min, max);
    }

    public float Value => Range(0f, 1f);
}

/// <summary>The wall clock, read only through here so tests can move time.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one place that reads the real clock
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock a test sets and moves by hand.</summary>
public sealed class ManualClock(DateTime utcNow, TimeSpan? utcOffset = null) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeSpan UtcOffset { get; set; } = utcOffset ?? TimeSpan.Zero;
    public DateTime Now => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>Size of the window (or the headless virtual screen) in pixels.</summary>
public sealed class ScreenInfo
{
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public float dpi { get; set; } = 96f;
    public ScreenOrientation orientation => height > width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

public interface IDeviceInfo
{
    string deviceUniqueIdentifier { get; }
    string appVersion { get; }
    string productName { get; }
    string platformName { get; }
    string deviceModel { get; }
}

public sealed class FixedDeviceInfo(string id = "test-device", string version = "1.13.0") : IDeviceInfo
{
    public string deviceUniqueIdentifier { get; } = id;
    public string appVersion { get; } = version;
    public string productName => "BoardRally";
    public string platformName => "Desktop";
    public string deviceModel => "Headless";
}

/// <summary>
/// Device information of a desktop machine: the id is made once and kept in the data directory.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string DEVICE_ID_FILE = "device_id";

    public DesktopDeviceInfo(string dataDirectory, string version, ILog? log = null)
    {
        appVersion = version;
        deviceUniqueIdentifier = LoadOrCreateId(dataDirectory, log);
        deviceModel = $"{Environment.OSVersion.Platform} {Environment.MachineName}".Trim();
    }

    public string deviceUniqueIdentifier { get; }
    public string appVersion { get; }
    public string productName => "BoardRally";
    public string platformName => "Desktop";
    public string deviceModel { get; }

    private static string LoadOrCreateId(string dir, ILog? log)
    {
        var path = Path.Combine(dir, DEVICE_ID_FILE);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
                log?.Warn($"Device id file '{path}' is damaged; a new id is made.");
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, id);
            return id;
        }
        catch (IOException e)
        {
            log?.Warn($"Device id could not be kept in '{path}': {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException e)
        {
            log?.Warn($"Device id could not be kept in '{path}': {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}

public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}

/// <summary>Log lines on stderr; the informational ones only when asked for (<paramref name="info"/>).</summary>
public sealed class ConsoleLog(bool info = true) : ILog
{
    public void Info(string message)
    {
        if (info) Console.Error.WriteLine($"[info] {message}");
    }

    public void Warn(string message) => Console.Error.WriteLine($"[warn] {message}");
    public void Error(string message) => Console.Error.WriteLine($"[error] {message}");
}

/// <summary>Keeps log lines in memory; tests read them.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> lines = new();
    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }
    public void Info(string message) { lock (lines) lines.Add("info: " + message); }
    public void Warn(string message) { lock (lines) lines.Add("warn: " + message); }
    public void Error(string message) { lock (lines) lines.Add("error: " + message); }
}
