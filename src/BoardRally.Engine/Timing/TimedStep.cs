using System.Collections;
using System.Runtime.CompilerServices;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Timing;

/// <summary>
/// A resumable step owned by a component. It may yield null (next frame), a <see cref="Wait"/>,
/// another <see cref="TimedStep"/> (wait for it to end) or a nested enumerator (run it inline).
/// </summary>
public sealed class TimedStep
{
    // The running routine; routines it yielded to inline wait beneath it (rare, so the stack comes on demand).
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    // What the step waits on; null resumes it at the next frame.
    private Wait? wait;
    private TimedStep? awaited;

    internal TimedStep(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    internal int LastAdvancedFrame = -1;

    /// <summary>The timed wait the running step waits on; null when it waits on no time.</summary>
    internal Wait? TimedWait => wait is { Clock: not WaitClock.None } ? wait : null;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        top = null;
        outer?.Clear();
        wait = null;
        awaited = null;
        Owner.ForgetStep(this);
    }

    /// <summary>Resumes if the awaited condition is met. Returns false once the step has ended.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Tick(GameTime time)
    {
        if (!IsRunning) return false;
        if (awaited != null)
        {
            if (awaited.IsRunning) return true;
            awaited = null;
        }
        else if (wait != null)
        {
            if (wait.Holds(time)) return true;
            wait = null;
        }
        Advance(time);
        return IsRunning;
    }

    internal void Advance(GameTime time)
    {
        LastAdvancedFrame = time.frameCount;
        while (IsRunning && top != null)
        {
            var routine = top;
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved)
            {
                top = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            switch (routine.Current)
            {
                case null:
                    return;
                case Wait w:
                    w.Begin(time);
                    wait = w;
                    return;
                case TimedStep other:
                    if (other.IsRunning) { awaited = other; return; }
                    continue;
                case IEnumerator nested:
                    (outer ??= new Stack<IEnumerator>()).Push(routine);
                    top = nested;
                    continue;
                default:
                    return;
            }
        }
        if (top is null) Stop();
    }
}
