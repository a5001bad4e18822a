using System.Globalization;

namespace BoardRally.Game.Presentation;

/// <summary>A countdown its owner drives with <see cref="Update"/>; it stops itself at zero.</summary>
public sealed class CountdownTimer(bool active, float time)
{
    public bool active { get; private set; } = active;
    public float initTime { get; private set; } = time;
    public float timeLeft { get; private set; } = time;
    public bool finished { get; private set; }
    public float elapsedTime => initTime - timeLeft;

    public void Start() => Start(initTime);

    /// <summary>Runs from <paramref name="time"/>; <see cref="initTime"/> stays as it was.</summary>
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
