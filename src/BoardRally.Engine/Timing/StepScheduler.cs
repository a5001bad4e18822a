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
        double best = Earliest(added, time, Earliest(steps, time, double.PositiveInfinity));
        return best < double.PositiveInfinity ? best : null;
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
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var s = span[i];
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
            if (write != i) span[write] = s;
            write++;
        }
        if (write < span.Length) steps.RemoveRange(write, span.Length - write);
    }
}
