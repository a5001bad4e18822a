using System.Runtime.CompilerServices;

namespace BoardRally.Engine.Timing;

/// <summary>The clock a timed wait counts on; <see cref="None"/> for a wait on something else.</summary>
internal enum WaitClock : byte { None, Game, Real }

/// <summary>Something a timed step can yield to wait on.</summary>
public abstract class Wait
{
    private protected Wait(WaitClock clock = WaitClock.None) => Clock = clock;

    /// <summary>The clock of a timed wait, which ends at <see cref="until"/> on it; None for a wait on anything else.</summary>
    internal readonly WaitClock Clock;

    /// <summary>When a timed wait ends, on its clock: set when a step yields it.</summary>
    internal double until;

    /// <summary>Called once when the step yields this wait.</summary>
    internal virtual void Begin(GameTime time) { }

    /// <summary>
    /// True while the step must stay suspended. A timed wait is read rather than asked, as every waiting step comes
    /// by every frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Holds(GameTime time) => Clock switch
    {
        WaitClock.Game => time.time < until - 1e-9,
        WaitClock.Real => time.realtimeSinceStartup < until - 1e-9,
        _ => KeepWaiting(time),
    };

    /// <summary>For a wait on something other than time: true while the step must stay suspended.</summary>
    internal virtual bool KeepWaiting(GameTime time) => false;

    public static readonly Wait NextFrame = new WaitNextFrame();
}

internal sealed class WaitNextFrame : Wait;

/// <summary>Waits the given seconds of game time (stands still while the game is paused).</summary>
public sealed class WaitForSeconds(float seconds) : Wait(WaitClock.Game)
{
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => until = time.time + Seconds;
}

/// <summary>Waits the given seconds of real time, paused or not.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait(WaitClock.Real)
{
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => until = time.realtimeSinceStartup + Seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time) => condition();
}
