/*
 * Counts seconds down through Update while active, and marks itself finished on reaching zero
 * until Start or Stop clears the mark.
 */
using System.Globalization;

namespace BoardRally.Game.Presentation;

/// <summary>A plain countdown that its owner advances each frame.</summary>
public sealed class CountdownTimer
{
    public bool active { get; private set; }
    public float initTime { get; }
    public float timeLeft { get; private set; }
    public bool finished { get; private set; }
    public float elapsedTime => initTime - timeLeft;

    public CountdownTimer(bool active, float time)
    {
        this.active = active;
        initTime = time;
        timeLeft = time;
    }

    public void Start() => Start(initTime);

    /// <summary>
    /// Leaves initTime alone, so a later Stop or parameterless Start goes back to the constructor's
    /// time.
    /// </summary>
    public void Start(float time)
    {
        active = true;
        finished = false;
        timeLeft = time;
    }

    public void Update(float deltaTime)
    {
        if (!active) return;
        timeLeft -= deltaTime;
        if (timeLeft > 0f) return;
        finished = true;
        // Overshoot is dropped: with 0.1 left and a step of 0.3, timeLeft ends at 0, not -0.2. A
        // countdown started at 0 finishes on its next Update.
        timeLeft = 0f;
        active = false;
    }

    public void Pause() => active = false;
    public void Resume() => active = true;

    public void Stop()
    {
        active = false;
        finished = false;
        timeLeft = initTime;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Countdown: active={0}, initTime={1}, elapsedTime={2}, timeLeft={3}]", active, initTime, elapsedTime, timeLeft);
}
