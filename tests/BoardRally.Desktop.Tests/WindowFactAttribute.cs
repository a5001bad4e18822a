namespace BoardRally.Desktop.Tests;

/// <summary>
/// Whether a display for real windows is here. Without one the window tests skip on a developer's
/// machine (with a one-line reason) but fail under CI=true, where a skipped window test would hide a
/// broken set-up.
/// </summary>
public static class Display
{
    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
    public const string SKIP_REASON = "No DISPLAY: window tests skipped (./test.sh runs them under Xvfb).";

    public static void Require() =>
        Assert.True(Present, "CI=true but DISPLAY is not set: the window tests must run under a display (start Xvfb, see ./test.sh).");
}

public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Present && !Display.InCi) Skip = Display.SKIP_REASON;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Present && !Display.InCi) Skip = Display.SKIP_REASON;
    }
}
