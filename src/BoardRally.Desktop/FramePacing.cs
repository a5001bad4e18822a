namespace BoardRally.Desktop;

/// <summary>
/// When a window runs its world. While the picture changes (or did a moment ago) every frame runs, at most
/// <c>frameMs</c> apart. Once it has stood still, the world runs only when a timed wait of the game ends or,
/// for everything else that might wake it (waits on conditions, slow polls), at a slow beat; input and window
/// changes run a frame at once (the host's business).
/// </summary>
public static class FramePacing
{
    /// <summary>With nothing changing on the screen for this long, the world runs only when needed.</summary>
    public const double STILL_AFTER_MS = 500;
    /// <summary>A still window still runs the world this often.</summary>
    public const double IDLE_TICK_MS = 100;
    /// <summary>An unchanged picture is drawn again this often anyway, in case the window system lost it.</summary>
    public const double REDRAW_ANYWAY_MS = 5000;

    /// <param name="now">Milliseconds on the host's clock.</param>
    /// <param name="lastWorldFrame">When the world last ran.</param>
    /// <param name="lastChange">When the picture last changed (or input arrived).</param>
    /// <param name="nextWaitMs">Milliseconds from the last world frame until the game's next timed wait ends; null when none waits.</param>
    public static bool RunWorldNow(double frameMs, double now, double lastWorldFrame, double lastChange, double? nextWaitMs)
    {
        double since = now - lastWorldFrame;
        if (now - lastChange < STILL_AFTER_MS || since >= IDLE_TICK_MS) return since >= frameMs - 1;
        return nextWaitMs is double wait && wait <= since;
    }
}
