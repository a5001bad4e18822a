using System.Globalization;

namespace BoardRally.Game.Replays;

/// <summary>
/// The folder of match records ("replays" in the data directory): each record is written through a temporary
/// file that is flushed to the disk and then renamed, so a crash never leaves half a record, and only the
/// newest <see cref="KEEP"/> are kept. The game finds it as a world service; without one nothing is recorded.
/// </summary>
public sealed class ReplayStore(string directory)
{
    public const int KEEP = 50;
    public const string FOLDER = "replays";
    public const string EXTENSION = ".json";

    public readonly string directory = directory;

    /// <summary>The store in the data directory's replays folder.</summary>
    public static ReplayStore InDataDirectory(string dataDirectory) => new(Path.Combine(dataDirectory, FOLDER));

    /// <summary>
    /// Writes the record under a name that sorts by the time it was played, then removes the oldest beyond
    /// <paramref name="keep"/> (none with 0). The path written. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be written (no temporary file is left behind).
    /// </summary>
    public string Write(MatchRecord record, string? name = null, int keep = KEEP)
    {
        Directory.CreateDirectory(directory);
        name ??= FileNameFor(record);
        var path = Path.Combine(directory, name);
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(MatchRecord.Utf8(record.ToJson()));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (keep > 0) Prune(keep);
        return path;
    }

    /// <summary>"20261225-074012-b0-3f2a.json": the time, the board and a few digits of the check (two matches in one second stay apart).</summary>
    public static string FileNameFor(MatchRecord record)
    {
        var stamp = new string(record.PlayedAt.Where(char.IsAsciiDigit).Take(14).ToArray());
        if (stamp.Length == 14) stamp = stamp[..8] + "-" + stamp[8..];
        return string.Create(CultureInfo.InvariantCulture, $"{stamp}-b{record.Board}-{MatchRecord.CheckOf(record)[..6]}{EXTENSION}");
    }

    /// <summary>The record files, newest first.</summary>
    public IReadOnlyList<string> Files()
    {
        try
        {
            if (!Directory.Exists(directory)) return [];
            return Directory.GetFiles(directory, "*" + EXTENSION).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private void Prune(int keep)
    {
        foreach (var old in Files().Skip(keep))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>One entry of the list: the file and its checked replay, or why it does not load.</summary>
    public sealed record Entry(string path, Replay? replay, string? problem);

    /// <summary>Every record, each read and checked, newest played first (those that do not load last).</summary>
    public IReadOnlyList<Entry> List() => Files().Select(f =>
    {
        var replay = Replay.ReadFile(f, out var problem);
        return new Entry(f, replay, problem);
    }).OrderByDescending(e => e.replay?.record.PlayedAtUtc ?? DateTime.MinValue).ToList();
}
