using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BoardRally.Game.App;

namespace BoardRally.Game.Profile;

/// <summary>
/// The statistics as they travel to and from the web service: one JSON object, members in this order, the six
/// lists as texts of comma-joined numbers ("0,0,0,0,0,0").
/// </summary>
public sealed class StatsData
{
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

    private static readonly JsonSerializerOptions JSON = new() { NumberHandling = JsonNumberHandling.Strict };

    public static StatsData From(GameManager m) => new()
    {
        gameStartedCount = m.gameStartedCount,
        dailyCoinsCollectedCount = m.dailyCoinsCollectedCount,
        rewardAdCoinsCollectedCount = m.rewardAdCoinsCollectedCount,
        dailyBonusUsedCount = m.dailyBonusUsedCount,
        dailyBonusLostCount = m.dailyBonusLostCount,
        bannerClickCount = m.bannerClickCount,
        rectangleBannerClickCount = m.rectangleBannerClickCount,
        interstitialClickCount = m.interstitialClickCount,
        singleplayerGamesPlayed = m.singleplayerGamesPlayed,
        singleplayerGamesFinished = m.singleplayerGamesFinished,
        singleplayerGamesWin = m.singleplayerGamesWin,
        singleplayerPiecesCaptured = m.singleplayerPiecesCaptured,
        singleplayerPiecesReturned = m.singleplayerPiecesReturned,
        singleplayerSquaresMoved = m.singleplayerSquaresMoved,
        singleplayerDiceThrown = m.singleplayerDiceThrown,
        singleplayerNumberThrown = Join(m.singleplayerNumberThrown, 6),
        multiplayerGamesPlayed = m.multiplayerGamesPlayed,
        multiplayerGamesFinished = m.multiplayerGamesFinished,
        multiplayerGamesEarlyFinished = m.multiplayerGamesEarlyFinished,
        multiplayerGamesWin = m.multiplayerGamesWin,
        multiplayerPiecesCaptured = m.multiplayerPiecesCaptured,
        multiplayerPiecesReturned = m.multiplayerPiecesReturned,
        multiplayerSquaresMoved = m.multiplayerSquaresMoved,
        multiplayerDiceThrown = m.multiplayerDiceThrown,
        multiplayerNumberThrown = Join(m.multiplayerNumberThrown, 6),
        singleplayerGamesPlayedCounts = Join(m.singleplayerGamesPlayedCounts, 4),
        singleplayerGamesFinishedCounts = Join(m.singleplayerGamesFinishedCounts, 4),
        multiplayerGamesPlayedCounts = Join(m.multiplayerGamesPlayedCounts, 4),
        multiplayerGamesFinishedCounts = Join(m.multiplayerGamesFinishedCounts, 4),
    };

    public string ToJson() => JsonSerializer.Serialize(this, JSON);

    /// <summary>The record in a service answer; null when the text is not one.</summary>
    public static StatsData? Parse(string json)
    {
        try { return JsonSerializer.Deserialize<StatsData>(json, JSON); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Overwrites the counters with the record's. The number lists fill six fresh slots (a part that is not a
    /// number leaves 0, parts past the sixth are ignored). The four per-board lists are taken only when all four
    /// have the same number of parts, at least one; then each part goes into its slot (past the fourth ignored).
    /// </summary>
    public void ApplyTo(GameManager m)
    {
        m.gameStartedCount = gameStartedCount;
        m.dailyCoinsCollectedCount = dailyCoinsCollectedCount;
        m.rewardAdCoinsCollectedCount = rewardAdCoinsCollectedCount;
        m.dailyBonusUsedCount = dailyBonusUsedCount;
        m.dailyBonusLostCount = dailyBonusLostCount;
        m.bannerClickCount = bannerClickCount;
        m.rectangleBannerClickCount = rectangleBannerClickCount;
        m.interstitialClickCount = interstitialClickCount;
        m.singleplayerGamesPlayed = singleplayerGamesPlayed;
        m.singleplayerGamesFinished = singleplayerGamesFinished;
        m.singleplayerGamesWin = singleplayerGamesWin;
        m.singleplayerPiecesCaptured = singleplayerPiecesCaptured;
        m.singleplayerPiecesReturned = singleplayerPiecesReturned;
        m.singleplayerSquaresMoved = singleplayerSquaresMoved;
        m.singleplayerDiceThrown = singleplayerDiceThrown;
        m.singleplayerNumberThrown = Slots(singleplayerNumberThrown, 6);
        m.multiplayerGamesPlayed = multiplayerGamesPlayed;
        m.multiplayerGamesFinished = multiplayerGamesFinished;
        m.multiplayerGamesEarlyFinished = multiplayerGamesEarlyFinished;
        m.multiplayerGamesWin = multiplayerGamesWin;
        m.multiplayerPiecesCaptured = multiplayerPiecesCaptured;
        m.multiplayerPiecesReturned = multiplayerPiecesReturned;
        m.multiplayerSquaresMoved = multiplayerSquaresMoved;
        m.multiplayerDiceThrown = multiplayerDiceThrown;
        m.multiplayerNumberThrown = Slots(multiplayerNumberThrown, 6);

        var lists = new[] { singleplayerGamesPlayedCounts, singleplayerGamesFinishedCounts, multiplayerGamesPlayedCounts, multiplayerGamesFinishedCounts }
            .Select(t => (t ?? "").Split(',')).ToArray();
        int count = lists[0].Length;
        if (count < 1 || lists.Any(l => l.Length != count)) return;
        var arrays = new[] { m.singleplayerGamesPlayedCounts, m.singleplayerGamesFinishedCounts, m.multiplayerGamesPlayedCounts, m.multiplayerGamesFinishedCounts };
        for (int a = 0; a < arrays.Length; a++)
            for (int i = 0; i < count && i < arrays[a].Length; i++)
                arrays[a][i] = Number(lists[a][i]);
    }

    private static string Join(int[]? values, int slots) =>
        string.Join(",", Enumerable.Range(0, slots).Select(i => (values != null && i < values.Length ? values[i] : 0).ToString(CultureInfo.InvariantCulture)));

    private static int[] Slots(string? text, int slots)
    {
        var result = new int[slots];
        if (string.IsNullOrEmpty(text)) return result;
        var parts = text.Split(',');
        for (int i = 0; i < slots && i < parts.Length; i++) result[i] = Number(parts[i]);
        return result;
    }

    private static int Number(string part) =>
        int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
