namespace BoardRally.Engine.Timing;

/// <summary>Something a timed step can yield to wait on.</summary>
public abstract class Wait
{
    /// <summary>Called once when the step yields this wait.</summary>
    internal virtual void Begin(GameTime time) { }

    /// <summary>True while the step must stay suspended.</summary>
    internal abstract bool KeepWaiting(GameTime time);

    /// <summary>Game time at which the wait ends, when it is a timed one (else infinity); a fast-forwarding host jumps there.</summary>
    internal virtual double WakeTime(GameTime time) => double.PositiveInfinity;

    public static readonly Wait NextFrame = new WaitNextFrame();
}

internal sealed class WaitNextFrame : Wait
{
    internal override bool KeepWaiting(GameTime time) => false;
}

/// <summary>Waits the given seconds of game time (stands still while the game is paused).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    private double until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => until = time.time + Seconds;
    internal override bool KeepWaiting(GameTime time) => time.time < until - 1e-9;
    internal override double WakeTime(GameTime time) => until;
}

/// <summary>Waits the given seconds of real time, paused or not.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    private double until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => until = time.realtimeSinceStartup + Seconds;
    internal override bool KeepWaiting(GameTime time) => time.realtimeSinceStartup < until - 1e-9;
    internal override double WakeTime(GameTime time) => time.time + (until - time.realtimeSinceStartup);
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time) => condition();
}
