/*
 * Turns a number of seconds into clock text, dropping the fraction and writing digits the same way
 * in every culture.
 */
using System.Globalization;

namespace BoardRally.Game.App;

public static class TimeUtil
{
    /// <summary>Clock text of a number of seconds: 65 gives "00:01:05", or "1:05" without hours and zeros.</summary>
    public static string ToTimerText(float time, bool includeHours, bool fillZeros)
    {
        // NaN, zero and negative times count as 0, and 59.9 gives 59.
        long s = time <= 0 || float.IsNaN(time) ? 0 : (long)MathF.Floor(time);
        // Minutes are taken within the hour, so 3665 splits into 1, 1 and 5.
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        var text = "";
        // 36000 seconds are ten hours; from there on the hour has two digits without a zero.
        if (includeHours) text = (fillZeros && s < 36000 ? "0" : "") + h.ToString(CultureInfo.InvariantCulture) + ":";
        text += (fillZeros && m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture) + ":";
        text += (sec < 10 ? "0" : "") + sec.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    public static string ToTimerText(float time) => ToTimerText(time, true, true);
}
