/*
 * Carries a player's game counters as a snapshot that can be written to JSON and read back; match
 * undo also keeps one per command to restore the counters. ToJson and Parse share one set of
 * serializer options, so both directions follow the same rules. The lists stay plain text inside
 * the object: Join makes that text from an array, and Slots with Number turns it back. Damage is
 * handled at two levels: bad JSON rejects the whole record, while a bad number inside a list text
 * only becomes 0.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BoardRally.Game.Profile;

/// <summary>
/// The statistics as they travel to and from the web service: one JSON object, members in this order, the six
/// lists as texts of comma-joined numbers ("0,0,0,0,0,0"). The manager fills one from its counters and takes
/// one back (<c>GameManager.ToStats</c>, <c>GameManager.TakeStats</c>).
/// </summary>
public sealed class StatsData
{
    /// <summary>
    /// The short names are the wire format. A property can be renamed freely, but with a changed
    /// short name the old member is ignored on reading and the counter silently stays 0.
    /// </summary>
    [JsonPropertyName("gsc")] public int gameStartedCount { get; set; }
    [JsonPropertyName("dccc")] public int dailyCoinsCollectedCount { get; set; }
    [JsonPropertyName("raccc")] public int rewardAdCoinsCollectedCount { get; set; }
    [JsonPropertyName("dbuc")] public int dailyBonusUsedCount { get; set; }
    [JsonPropertyName("dblc")] public int dailyBonusLostCount { get; set; }
    [JsonPropertyName("bcc")] public int bannerClickCount { get; set; }
    [JsonPropertyName("rbcc")] public int rectangleBannerClickCount { get; set; }
    [JsonPropertyName("icc")] public int interstitialClickCount { get; set; }
    [JsonPropertyName("sgp")] public int singleplayerGamesPlayed { get; set; }
    [JsonPropertyName("sgf")] public int singleplayerGamesFinished { get; set; }
    [JsonPropertyName("sgw")] public int singleplayerGamesWin { get; set; }
    [JsonPropertyName("spc")] public int singleplayerPiecesCaptured { get; set; }
    [JsonPropertyName("spr")] public int singleplayerPiecesReturned { get; set; }
    [JsonPropertyName("ssm")] public int singleplayerSquaresMoved { get; set; }
    [JsonPropertyName("sdt")] public int singleplayerDiceThrown { get; set; }
    /// <summary>
    /// Must arrive as a JSON string; an array here fails the whole parse. When the member is
    /// missing it stays empty, which Slots reads as all zeros.
    /// </summary>
    [JsonPropertyName("snt")] public string singleplayerNumberThrown { get; set; } = "";
    [JsonPropertyName("mgp")] public int multiplayerGamesPlayed { get; set; }
    [JsonPropertyName("mgf")] public int multiplayerGamesFinished { get; set; }
    [JsonPropertyName("mgef")] public int multiplayerGamesEarlyFinished { get; set; }
    [JsonPropertyName("mgw")] public int multiplayerGamesWin { get; set; }
    [JsonPropertyName("mpc")] public int multiplayerPiecesCaptured { get; set; }
    [JsonPropertyName("mpr")] public int multiplayerPiecesReturned { get; set; }
    [JsonPropertyName("msm")] public int multiplayerSquaresMoved { get; set; }
    [JsonPropertyName("mdt")] public int multiplayerDiceThrown { get; set; }
    [JsonPropertyName("mnt")] public string multiplayerNumberThrown { get; set; } = "";
    [JsonPropertyName("sgpct")] public string singleplayerGamesPlayedCounts { get; set; } = "";
    [JsonPropertyName("sgfct")] public string singleplayerGamesFinishedCounts { get; set; } = "";
    [JsonPropertyName("mgpct")] public string multiplayerGamesPlayedCounts { get; set; } = "";
    [JsonPropertyName("mgfct")] public string multiplayerGamesFinishedCounts { get; set; } = "";

    /// <summary>
    /// Strict means a number in quotes, such as "5", is an error and not converted.
    /// </summary>
    private static readonly JsonSerializerOptions JSON = new() { NumberHandling = JsonNumberHandling.Strict };

    public string ToJson() => JsonSerializer.Serialize(this, JSON);

    /// <summary>The record in a service answer; null when the text is not one.</summary>
    public static StatsData? Parse(string json)
    {
        // The JSON text "null" gives null without an exception; missing members keep their
        // defaults.
        try { return JsonSerializer.Deserialize<StatsData>(json, JSON); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Writes exactly the asked number of slots: a short or null array is padded with 0, a longer
    /// one is cut. [4,1] with 3 slots gives "4,1,0".
    /// </summary>
    internal static string Join(int[]? values, int slots) =>
        string.Join(",", Enumerable.Range(0, slots).Select(i => (values != null && i < values.Length ? values[i] : 0).ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Position decides the slot, so a bad part keeps its place: "4,x,2" with 4 slots gives
    /// 4,0,2,0. Extra parts are dropped.
    /// </summary>
    internal static int[] Slots(string? text, int slots)
    {
        var result = new int[slots];
        if (string.IsNullOrEmpty(text)) return result;
        var parts = text.Split(',');
        for (int i = 0; i < slots && i < parts.Length; i++) result[i] = Number(parts[i]);
        return result;
    }

    /// <summary>
    /// Spaces, separators and values beyond 32 bits also give 0; a leading minus is accepted.
    /// </summary>
    internal static int Number(string part) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
