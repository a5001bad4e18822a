namespace BoardRally.Engine.Platform;

/// <summary>
/// The application's life as the platform sees it: in the background or not, focused or not, ending.
/// The host reports changes; the game asks through here to end or to keep the screen awake.
/// </summary>
public sealed class ApplicationState
{
    private bool quittingReported;

    public bool isPaused { get; private set; }
    public bool isFocused { get; private set; } = true;

    /// <summary>Set by the game (the quit command); the host ends the run after the frame.</summary>
    public bool quitRequested { get; private set; }

    /// <summary>The game wants the screen never to dim or sleep while it runs.</summary>
    public bool keepScreenOn { get; set; }

    /// <summary>Raised with true when the application goes to the background, false when it returns.</summary>
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;

    /// <summary>Raised once, when the application is about to end.</summary>
    public event Action? Quitting;

    public void Quit() => quitRequested = true;

    // Host side -----------------------------------------------------------

    public void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void SetFocused(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    public void ReportQuitting()
    {
        if (quittingReported) return;
        quittingReported = true;
        Quitting?.Invoke();
    }
}
