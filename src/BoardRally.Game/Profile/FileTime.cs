using System.Globalization;

namespace BoardRally.Game.Profile;

/// <summary>
/// File times: 100-nanosecond intervals since 1601-01-01 00:00 UTC, stored as their decimal text.
/// "Now" is read from <see cref="Prefs.clock"/>, never from the system directly.
/// </summary>
public static class FileTime
{
    /// <summary>The file time of the last moment a <see cref="DateTime"/> can hold.</summary>
    /// <summary>Ticks of 1601-01-01 00:00, where file times start.</summary>
    private const long EPOCH_TICKS = 504_911_232_000_000_000;

    public const long MAX = 3_155_378_975_999_999_999 - EPOCH_TICKS;

    public static long Now => FromUtc(Prefs.clock.UtcNow);

    /// <summary>The local clock's offset from UTC, as the clock reports it now.</summary>
    public static TimeSpan LocalOffset
    {
        get
        {
            var c = Prefs.clock;
            // Two separate readings of a running clock differ by a few ticks; offsets are whole minutes.
            return TimeSpan.FromMinutes(Math.Round((c.Now - c.UtcNow).TotalMinutes));
        }
    }

    public static long FromUtc(DateTime utc) => FromTicks(utc.Ticks);

    /// <summary>UTC time of a file time; values no date can have are clamped to the nearest one.</summary>
    public static DateTime ToUtc(long fileTime) => new(ToTicks(fileTime), DateTimeKind.Utc);

    public static DateTime ToLocal(long fileTime) => new(Math.Clamp(ToTicks(fileTime) + LocalOffset.Ticks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Local);

    public static long FromLocal(DateTime local) => FromTicks(local.Ticks - LocalOffset.Ticks);

    private static long FromTicks(long utcTicks) => Math.Clamp(utcTicks, EPOCH_TICKS, DateTime.MaxValue.Ticks) - EPOCH_TICKS;

    private static long ToTicks(long fileTime) => Math.Clamp(fileTime, 0, MAX) + EPOCH_TICKS;

    public static string ToText(long fileTime) => fileTime.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses stored text: a signed decimal that names a real moment (0 = never up to <see cref="MAX"/>).
    /// A negative or larger number is as damaged as letters would be: no date has it.
    /// </summary>
    public static bool TryParse(string? text, out long fileTime)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out fileTime)
            && fileTime >= 0 && fileTime <= MAX)
            return true;
        fileTime = 0;
        return false;
    }
}
