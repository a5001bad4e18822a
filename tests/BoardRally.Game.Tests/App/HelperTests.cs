/*
 * Checks the timer text, window orientation, reference resolution and interface scale that
 * TimeUtil and ScreenUtil calculate. The methods are called with plain values, so no world or
 * running game is set up.
 */
using BoardRally.Engine.Platform;
using BoardRally.Game.App;

namespace BoardRally.Game.Tests.App;

public class HelperTests
{
    /// <summary>
    /// 65 seconds are 1 minute and 5 seconds. Without leading zeros the part after the first colon
    /// depends on the hours: "1:05" pads the seconds, "0:1:05" leaves the minutes unpadded.
    /// Fractions are cut, not rounded (59.99 gives 00:59), and negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(65f, true, true, "00:01:05")]
    [InlineData(65f, false, false, "1:05")]
    [InlineData(65f, true, false, "0:1:05")]
    [InlineData(59.99f, false, true, "00:59")]
    [InlineData(3600f, true, true, "01:00:00")]
    [InlineData(36000f, true, true, "10:00:00")]
    [InlineData(0f, false, true, "00:00")]
    [InlineData(-4f, false, true, "00:00")]
    public void Timer_texts(float seconds, bool hours, bool zeros, string expected) =>
        Assert.Equal(expected, TimeUtil.ToTimerText(seconds, hours, zeros));

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.Landscape, ScreenUtil.Orientation.Landscape)]
    [InlineData(720, 1280, ScreenOrientation.Portrait, ScreenUtil.Orientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Landscape, ScreenUtil.Orientation.Landscape)]
    // A reported orientation that the sides contradict gives way to the sides.
    [InlineData(720, 1280, ScreenOrientation.Landscape, ScreenUtil.Orientation.Portrait)]
    [InlineData(1280, 720, ScreenOrientation.Portrait, ScreenUtil.Orientation.Landscape)]
    public void Orientation_follows_the_window(int w, int h, ScreenOrientation reported, ScreenUtil.Orientation expected) =>
        Assert.Equal(expected, ScreenUtil.OrientationOf(reported, w, h));

    /// <summary>
    /// The result is in portrait order, the smaller side first, even for a landscape window. A
    /// density of 0 gives the same result as the first row.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 96f, 1080, 1920)]
    [InlineData(1920, 1200, 96f, 1556, 2048)]
    [InlineData(600, 900, 160f, 1012, 1792)]
    [InlineData(1280, 720, 0f, 1080, 1920)]
    public void Reference_resolution_by_screen_size(int w, int h, float dpi, float rx, float ry)
    {
        var r = ScreenUtil.ReferenceResolution(w, h, dpi);
        Assert.Equal((rx, ry), (r.X, r.Y));
    }

    [Fact]
    public void The_interface_keeps_its_scale_when_the_window_turns()
    {
        // 1280×720 shows 1920×1080 units; turned, 1080×1920.
        Assert.Equal(2f / 3f, ScreenUtil.Scaler(1280, 720, 96), 4);
        Assert.Equal(2f / 3f, ScreenUtil.Scaler(720, 1280, 96), 4);
        // An unknown density of 0 must yield size 0, not the infinity a plain float division would
        // give.
        Assert.Equal(0f, ScreenUtil.DisplaySize(1280, 720, 0));
    }
}
