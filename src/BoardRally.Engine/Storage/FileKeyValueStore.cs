using System.Text.Json;
using BoardRally.Engine.Platform;

namespace BoardRally.Engine.Storage;

/// <summary>
/// A key-value store kept in one JSON file. Saving writes a temporary file (named with the process id),
/// flushes it to the disk and renames it over the main file, after keeping the previous main file as a
/// backup; a crash at any point leaves a readable main file. A main file that cannot be read is moved
/// aside (never deleted) and the backup is loaded; only when both are damaged does the store start empty.
/// A main file that is a symbolic link is written through to the file it points to. A file written by a
/// newer format is read but never overwritten (<see cref="IsReadOnly"/>).
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    public const int FORMAT_VERSION = 1;
    /// <summary>
    /// The longest value the store keeps (in characters). The game's own values are far shorter; a larger
    /// one is dropped at load (a copy of the file is kept aside), so it cannot slow every save down.
    /// </summary>
    public const int MAX_VALUE_CHARS = 1 << 20;
    private readonly ILog log;
    private readonly List<string> problems = new();

    public FileKeyValueStore(string path, ILog? log = null)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log ?? new ConsoleLog();
        RemoveStaleTempFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// The file was written by a newer version of the game: it is read, but saving leaves it alone so the
    /// newer version finds it as it was. Changes of this run stay in memory.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Test hook: runs after the new file is on disk and before it replaces the old one.</summary>
    internal Action? BeforeRename { get; set; }
    public string BackupPath => FilePath + ".bak";

    /// <summary>What went wrong while loading (empty when the file was sound or absent). The game tells the player.</summary>
    public IReadOnlyList<string> LoadProblems => problems;

    /// <summary>Where the damaged files were moved, if any.</summary>
    public List<string> QuarantinedFiles { get; } = new();

    /// <summary>
    /// Writes every value to the disk. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the file cannot be written (the values stay in memory and no temporary file is left behind).
    /// </summary>
    public override void Save()
    {
        lock (gate)
        {
            if (IsReadOnly)
            {
                base.Save();
                return;
            }
            // A link is followed, so the file it points to gets the new values and the link stays a link.
            var target = WriteTarget();
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var bytes = Serialize(values);
            var temp = TempPath(target);
            var backupTemp = TempPath(BackupPath);
            try
            {
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                if (File.Exists(target) && IsReadable(target))
                {
                    // Keep the last good file; the copy goes through its own temporary file so the
                    // backup is never half written either.
                    File.Copy(target, backupTemp, overwrite: true);
                    File.Move(backupTemp, BackupPath, overwrite: true);
                }
                BeforeRename?.Invoke();
                File.Move(temp, target, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                TryDelete(backupTemp);
                throw;
            }
            base.Save();
        }
    }

    private static string TempPath(string path) => $"{path}.{Environment.ProcessId}.tmp";

    private string WriteTarget()
    {
        try
        {
            return new FileInfo(FilePath).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? FilePath;
        }
        catch (IOException)
        {
            return FilePath; // a loop of links: writing to the path itself fails with its own message
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A process killed while saving leaves its temporary file behind. At start-up, those of processes that
    /// no longer run are removed; another running copy of the game keeps its own.
    /// </summary>
    private void RemoveStaleTempFiles()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var prefix = Path.GetFileName(FilePath) + ".";
        string[] candidates;
        try { candidates = Directory.GetFiles(dir, prefix + "*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in candidates)
        {
            var middle = Path.GetFileName(file)[prefix.Length..^".tmp".Length];
            if (middle.StartsWith("bak.", StringComparison.Ordinal)) middle = middle["bak.".Length..];
            if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            TryDelete(file);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private void Load()
    {
        lock (gate)
        {
            values.Clear();
            if (!File.Exists(FilePath))
            {
                if (File.Exists(BackupPath) && TryRead(BackupPath, out var fromBackup, out _))
                {
                    Report($"Profile file '{FilePath}' was missing; its backup was loaded.");
                    Fill(fromBackup);
                }
                return;
            }
            if (TryRead(FilePath, out var main, out var why, problems, out int version))
            {
                foreach (var p in problems) log.Warn(p);
                if (version > FORMAT_VERSION)
                {
                    IsReadOnly = true;
                    Report($"Profile file '{FilePath}' was written by a newer version of BoardRally (format {version}, this version knows {FORMAT_VERSION}). " +
                        "It is read but left unchanged, so coins and progress of this run are not kept.");
                }
                // The next save drops the unreadable entries for good, so keep the file as it was.
                if (problems.Count > 0) Report($"A copy of the profile file as it was is kept as '{Quarantine(FilePath, keepOriginal: true)}'.");
                Fill(main);
                return;
            }
            Report($"Profile file '{FilePath}' could not be read ({why}); it was kept as '{Quarantine(FilePath)}'.");
            string whyBackup = "";
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var backup, out whyBackup))
            {
                Report("The backup of the profile was loaded instead.");
                Fill(backup);
                return;
            }
            if (File.Exists(BackupPath))
                Report($"Its backup could not be read either ({whyBackup}); it was kept as '{Quarantine(BackupPath)}'. Starting with defaults.");
            else
                Report("There is no backup; starting with defaults.");
        }
    }

    private void Fill(Dictionary<string, StoredValue> loaded)
    {
        foreach (var (k, v) in loaded) values[k] = v;
    }

    private void Report(string message)
    {
        problems.Add(message);
        log.Warn(message);
    }

    private string Quarantine(string path, bool keepOriginal = false)
    {
#pragma warning disable RS0030 // only names the file kept aside
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            if (keepOriginal) File.Copy(path, target); else File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Loading must go on; the damaged file stays where it is until the next save replaces it.
            return $"{path} (it could not be moved aside: {e.Message})";
        }
        QuarantinedFiles.Add(target);
        return target;
    }

    private static bool IsReadable(string path) => TryRead(path, out _, out _);

    private static bool TryRead(string path, out Dictionary<string, StoredValue> result, out string why)
        => TryRead(path, out result, out why, null, out _);

    /// <summary>
    /// Reads a store file. Entries of an unknown form or over <see cref="MAX_VALUE_CHARS"/> are dropped (and
    /// reported); the rest is kept. <paramref name="version"/> is the file's format (1 when it names none).
    /// </summary>
    private static bool TryRead(string path, out Dictionary<string, StoredValue> result, out string why, List<string>? entryProblems, out int version)
    {
        result = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        why = "";
        version = FORMAT_VERSION;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                why = "not a profile file";
                return false;
            }
            if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int stated)) version = stated;
            foreach (var entry in entries.EnumerateObject())
            {
                if (!TryReadEntry(entry.Value, out var value))
                    entryProblems?.Add($"Stored value '{entry.Name}' has an unknown form and was dropped.");
                else if (value.Text is { Length: > MAX_VALUE_CHARS } text)
                    entryProblems?.Add($"Stored value '{entry.Name}' is far too large ({text.Length} characters) and was dropped.");
                else result[entry.Name] = value;
            }
            return true;
        }
        catch (JsonException e) { why = "not valid JSON: " + e.Message; }
        catch (IOException e) { why = e.Message; }
        catch (UnauthorizedAccessException e) { why = e.Message; }
        catch (InvalidOperationException e) { why = e.Message; }
        return false;
    }

    private static bool TryReadEntry(JsonElement e, out StoredValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (e.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) { value = StoredValue.Of(s.GetString()!); return true; }
        if (e.TryGetProperty("i", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv)) { value = StoredValue.Of(iv); return true; }
        if (e.TryGetProperty("f", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv) && float.IsFinite(fv)) { value = StoredValue.Of(fv); return true; }
        return false;
    }

    private static byte[] Serialize(Dictionary<string, StoredValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FORMAT_VERSION);
            w.WriteStartObject("entries");
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case StoredKind.String: w.WriteString("s", v.Text); break;
                    case StoredKind.Int: w.WriteNumber("i", v.Int); break;
                    default: w.WriteNumber("f", v.Float); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
