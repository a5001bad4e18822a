namespace BoardRally.Engine.Timing;

/// <summary>Frame clock. Game time stops while paused (or scaled to 0); real time never does.</summary>
public sealed class GameTime
{
    /// <summary>Longest frame the game logic sees, so a stall does not teleport pieces.</summary>
    public const float MAX_DELTA = 1f / 3f;

    /// <summary>Clamp of one frame's time; a headless simulation raises it to fast-forward through waits.</summary>
    public float maximumDeltaTime = MAX_DELTA;

    public float timeScale = 1f;

    public bool Paused { get; set; }
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double realtimeSinceStartup { get; private set; }
    public int frameCount { get; private set; }
    public int targetFrameRate { get; set; } = 60;

    internal void Advance(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, maximumDeltaTime);
        unscaledDeltaTime = realDelta;
        realtimeSinceStartup += realDelta;
        deltaTime = Paused ? 0f : realDelta * Math.Max(0f, timeScale);
        time += deltaTime;
        frameCount++;
    }
}
