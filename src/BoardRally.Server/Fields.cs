using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace BoardRally.Server;

/// <summary>
/// What every field of every request must look like. Anything else is refused before the database is touched.
/// </summary>
public static partial class Fields
{
    public const int MAX_LIST_LENGTH = 4096;
    public const long MAX_COIN_ACTION_AMOUNT = 10_000_000;
    public const long MAX_COINS = 1_000_000_000_000;
    public const int MAX_LEVEL = 99;
    public const int MAX_STATS_LENGTH = 4096;

    [GeneratedRegex("^[A-Za-z0-9._:-]{1,128}$")] private static partial Regex DeviceIdPattern();
    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")] private static partial Regex KeyPattern();
    [GeneratedRegex("^[0-9A-Za-z.+-]{1,32}$")] private static partial Regex VersionPattern();
    [GeneratedRegex("^([0-9]{1,4}(_[0-9]{1,4})?(,[0-9]{1,4}(_[0-9]{1,4})?)*)?$")] private static partial Regex AvatarListPattern();
    [GeneratedRegex("^([0-9]{1,4}(,[0-9]{1,4})*)?$")] private static partial Regex NumberListPattern();
    [GeneratedRegex("^[0-9]{1,10}(,[0-9]{1,10})*$")] private static partial Regex CountListPattern();

    public static bool IsDeviceId(string? s) => s != null && DeviceIdPattern().IsMatch(s);
    public static bool IsKey(string? s) => s != null && KeyPattern().IsMatch(s);
    public static bool IsVersion(string? s) => s != null && VersionPattern().IsMatch(s);
    public static bool IsAvatarList(string? s) => s != null && s.Length <= MAX_LIST_LENGTH && AvatarListPattern().IsMatch(s);
    public static bool IsNumberList(string? s) => s != null && s.Length <= MAX_LIST_LENGTH && NumberListPattern().IsMatch(s);

    /// <summary>A decimal integer within the range: digits with an optional leading minus, nothing else.</summary>
    public static bool TryLong(string? s, long min, long max, out long value)
    {
        value = 0;
        return s is { Length: > 0 and <= 20 }
            && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max;
    }

    public static bool TryFlag(string? s, out bool value)
    {
        value = s == "1";
        return s is "0" or "1";
    }

    /// <summary>A local time as the game writes it: "yyyy-MM-dd HH:mm:ss".</summary>
    public static bool IsLocalTime(string? s) =>
        s is { Length: 19 } && DateTime.TryParseExact(s, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>The statistics record's members, in their order; true for the lists (and how many values they hold).</summary>
    private static readonly (string name, int list)[] STATS =
    [
        ("gsc", 0), ("dccc", 0), ("raccc", 0), ("dbuc", 0), ("dblc", 0), ("bcc", 0), ("rbcc", 0), ("icc", 0),
        ("sgp", 0), ("sgf", 0), ("sgw", 0), ("spc", 0), ("spr", 0), ("ssm", 0), ("sdt", 0), ("snt", 6),
        ("mgp", 0), ("mgf", 0), ("mgef", 0), ("mgw", 0), ("mpc", 0), ("mpr", 0), ("msm", 0), ("mdt", 0), ("mnt", 6),
        ("sgpct", 4), ("sgfct", 4), ("mgpct", 4), ("mgfct", 4),
    ];

    /// <summary>
    /// The statistics record checked and written again in its fixed member order: a JSON object of exactly the
    /// known members, counters as whole numbers from 0 to 2^31-1, lists as comma-joined counts of their length.
    /// Null when the text is anything else.
    /// </summary>
    public static string? NormalizeStats(string? json)
    {
        if (json is null || json.Length > MAX_STATS_LENGTH) return null;
        JsonObject? obj;
        try { obj = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 2 }) as JsonObject; }
        catch (JsonException) { return null; }
        if (obj is null || obj.Count != STATS.Length) return null;
        var result = new JsonObject();
        foreach (var (name, list) in STATS)
        {
            if (!obj.TryGetPropertyValue(name, out var node) || node is not JsonValue value) return null;
            if (list == 0)
            {
                if (value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue<int>(out var n) || n < 0) return null;
                result[name] = n;
            }
            else
            {
                if (value.GetValueKind() != JsonValueKind.String || !value.TryGetValue<string>(out var text)) return null;
                if (!CountListPattern().IsMatch(text)) return null;
                var parts = text.Split(',');
                if (parts.Length != list || parts.Any(p => !int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _))) return null;
                result[name] = text;
            }
        }
        return result.ToJsonString();
    }
}
