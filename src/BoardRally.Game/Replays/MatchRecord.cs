using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BoardRally.Game.Replays;

/// <summary>
/// What one played match leaves behind so it can be watched again: the set-up (board, house rules, dice,
/// seats) and every accepted command in order, with the values thrown (<see cref="CommandText"/>). One JSON document, a few KB; the
/// last member is a check value over all the others, so a record changed by hand or damaged on the disk is
/// told apart from one the game wrote.
/// </summary>
public sealed record MatchRecord(
    int Format,
    string Game,
    string PlayedAt,
    string Kind,
    int Board,
    string[] Rules,
    int DiceKind,
    int Dice,
    long? Seed,
    SeatRecord[] Seats,
    int[] Places,
    string Commands,
    string Check)
{
    /// <summary>The version of the record's layout; a record of a newer one is refused, never guessed at.</summary>
    public const int FORMAT = 1;

    public const string KIND_LOCAL = "local";
    public const string KIND_QUICK = "quick";
    public const string KIND_NEARBY = "nearby";
    public const string KIND_SIMULATED = "simulated";
    public static readonly string[] KINDS = [KIND_LOCAL, KIND_QUICK, KIND_NEARBY, KIND_SIMULATED];

    internal static readonly JsonSerializerOptions JSON = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 8,
    };

    /// <summary>The record as written: compact JSON, the check value as it stands (<see cref="Sealed"/> sets it).</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JSON);

    /// <summary>The record with the check value of its content.</summary>
    public MatchRecord Sealed() => this with { Check = CheckOf(this) };

    /// <summary>The check value: the first 128 bits of SHA-256 over the record written with an empty check.</summary>
    public static string CheckOf(MatchRecord record)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record with { Check = "" }, JSON);
        return Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));
    }

    /// <summary>When it was played, in this computer's time ("2026-12-25 08:40"); the text as recorded when it is no time.</summary>
    [JsonIgnore] public string When => PlayedAtUtc is { } t ? t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : PlayedAt;

    [JsonIgnore] public DateTime? PlayedAtUtc =>
        DateTime.TryParseExact(PlayedAt, TIME_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;

    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string Encode(DateTime utc) => utc.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);

    internal static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}

/// <summary>
/// One seat of a recorded match: its number on the board, name, colour, who played it ("person" at this
/// computer, "computer", or "remote" for a person on another device), piece skin, crest and avatar.
/// </summary>
public sealed record SeatRecord(int Seat, string Name, int Colour, string Player, int Skin, int Crest, string Avatar)
{
    public const string PERSON = "person";
    public const string COMPUTER = "computer";
    public const string REMOTE = "remote";
    public static readonly string[] PLAYERS = [PERSON, COMPUTER, REMOTE];
}
