using System.Runtime.InteropServices;

namespace BoardRally.Engine.Timing;

/// <summary>All pending timed steps of a world, resumed once per frame after Update.</summary>
public sealed class StepScheduler
{
    private readonly List<TimedStep> steps = new();
    private readonly List<TimedStep> added = new();

    public int Count => steps.Count + added.Count;

    internal void Add(TimedStep step) => added.Add(step);

    /// <summary>The earliest game time at which a timed wait ends; null when no step waits on time.</summary>
    public double? NextWakeTime(GameTime time)
    {
        // The last tick worked out its steps' earliest wake; it holds until time moves on or one of them stops.
        double best = tickedFrame == time.frameCount ? tickedWake : Earliest(steps, time, double.PositiveInfinity);
        best = Earliest(added, time, best);
        return best < double.PositiveInfinity ? best : null;
    }

    private double tickedWake;
    private int tickedFrame = -1;
    private bool stoppedWhileTicking;
    // The step being resumed: its own end leaves the other steps' earliest wake as it was.
    private TimedStep? ticking;

    /// <summary>A step ended; when it was one of those the last tick kept, their earliest wake must be worked out again.</summary>
    internal void Stopped(TimedStep step)
    {
        if (step == ticking) return;
        tickedFrame = -1;
        stoppedWhileTicking = true;
    }

    private static double Earliest(List<TimedStep> list, GameTime time, double best)
    {
        foreach (var step in CollectionsMarshal.AsSpan(list))
        {
            double w = step.WakeTime(time);
            if (w < best) best = w;
        }
        return best;
    }

    internal void Tick(GameTime time, Action<Exception> onFault)
    {
        if (added.Count > 0)
        {
            steps.AddRange(added);
            added.Clear();
        }
        // Steps started while these run join the added list, so this one keeps its length until the end.
        var span = CollectionsMarshal.AsSpan(steps);
        int frame = time.frameCount;
        stoppedWhileTicking = false;
        double wake = double.PositiveInfinity;
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var s = span[i];
            ticking = s;
            // A step started during this frame has already run to its first wait.
            bool alive;
            try
            {
                alive = s.IsRunning && (s.LastAdvancedFrame == frame || s.Tick(time));
            }
            catch (Exception e)
            {
                // One faulty step must not take the frame down with it.
                alive = false;
                onFault(e);
            }
            if (!alive) continue;
            double w = s.WakeTime(time);
            if (w < wake) wake = w;
            if (write != i) span[write] = s;
            write++;
        }
        ticking = null;
        tickedWake = wake;
        tickedFrame = stoppedWhileTicking ? -1 : frame;
        if (write < span.Length) steps.RemoveRange(write, span.Length - write);
    }
}
