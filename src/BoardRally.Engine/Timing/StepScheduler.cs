namespace BoardRally.Engine.Timing;

/// <summary>All pending timed steps of a world, resumed once per frame after Update.</summary>
public sealed class StepScheduler
{
    // The steps in the order they started; those started while a tick runs join at the end and wait for the next.
    private TimedStep[] steps = new TimedStep[16];
    private int count;

    public int Count => count;

    internal void Add(TimedStep step)
    {
        if (count == steps.Length) Array.Resize(ref steps, count * 2);
        steps[count++] = step;
    }

    /// <summary>The earliest game time at which a timed wait ends; null when no step waits on time.</summary>
    /// <remarks>
    /// Worked out anew each time: in a fast-forwarded match nearly every frame ends one timed wait and begins
    /// another, so a kept answer would be out of date nearly every time it was asked.
    /// </remarks>
    public double? NextWakeTime(GameTime time)
    {
        double game = double.PositiveInfinity, real = double.PositiveInfinity;
        foreach (var step in steps.AsSpan(0, count))
        {
            if (step.TimedWait is not { } w) continue;
            if (w.Clock == WaitClock.Game) { if (w.until < game) game = w.until; }
            else if (w.until < real) real = w.until;
        }
        // The real-time wait ending first is the one ending first in game time as well.
        if (real < double.PositiveInfinity)
        {
            double r = time.time + (real - time.realtimeSinceStartup);
            if (r < game) game = r;
        }
        return game < double.PositiveInfinity ? game : null;
    }

    internal void Tick(GameTime time, Action<Exception> onFault)
    {
        int end = count;
        int frame = time.frameCount;
        int write = 0;
        for (int i = 0; i < end; i++)
        {
            // Read from the field each time: a step started meanwhile may have moved the steps to a larger array.
            var s = steps[i];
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
            if (write != i) steps[write] = s;
            write++;
        }
        if (write == end) return;
        // The steps started during the tick follow the ones still running.
        int started = count - end;
        Array.Copy(steps, end, steps, write, started);
        count = write + started;
        Array.Clear(steps, count, end - write);
    }
}
