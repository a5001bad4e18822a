/*
 * Pins how the scheduler runs steps written as enumerators: when they start, what each kind of
 * wait does, what ends them, and what a frame costs in memory. Many tests use the Log enumerator,
 * which writes a line at its start and one after each wait, so the lines tell how far a step has
 * come. The world's clock moves when a test steps it, by a sixtieth of a second per plain frame,
 * so waits can be counted in frames.
 */
using System.Collections;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;

namespace BoardRally.Engine.Tests.Timing;

public class TimedStepTests
{
    /// <summary>
    /// Adds nothing to Component; it is there because a step is started on a component, which then
    /// owns it.
    /// </summary>
    private sealed class Host : Component { }

    private static (TestWorld t, Host host) Setup()
    {
        var t = new TestWorld();
        return (t, t.World.CreateObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Yields the given waits in turn, so a step with two waits writes three lines by its end; a
    /// null element waits for the next frame. A lone null must be cast or put in an array by the
    /// caller, as C# would otherwise take it for the whole waits array.
    /// </summary>
    private static IEnumerator Log(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}");
        }
    }

    [Fact]
    public void A_step_runs_at_once_up_to_its_first_wait_and_resumes_next_frame()
    {
        var (t, host) = Setup();
        var log = new List<string>();
        host.StartStep(Log(log, null, null));
        Assert.Equal(["start"], log);
        t.Step();
        Assert.Equal(["start", "after0"], log);
        t.Step();
        Assert.Equal(["start", "after0", "after1"], log);
    }

    [Fact]
    public void Game_time_waits_stand_still_while_paused_and_real_time_waits_do_not()
    {
        var (t, host) = Setup();
        var game = new List<string>();
        var real = new List<string>();
        host.StartStep(Log(game, new WaitForSeconds(0.5f)));
        host.StartStep(Log(real, new WaitForSecondsRealtime(0.5f)));
        t.World.Time.Paused = true;
        // Sixty frames make one second, twice the length of either wait, yet game time gains
        // nothing from them.
        t.Step(60);
        Assert.Equal(["start"], game);
        Assert.Equal(["start", "after0"], real);

        t.World.Time.Paused = false;
        // 29 frames come to about 0.483 s, just short of the wait. Two more reach about 0.517 s,
        // so rounding at the exact frame, the 30th, cannot upset the test.
        t.Step(29);
        Assert.Equal(["start"], game);
        t.Step(2);
        Assert.Equal(["start", "after0"], game);
    }

    [Fact]
    public void Steps_stop_when_the_owner_is_deactivated_or_destroyed_but_not_when_merely_disabled()
    {
        var (t, host) = Setup();
        var log = new List<string>();
        var step = host.StartStep(Log(log, null, null, null));
        host.Enabled = false;
        t.Step();
        Assert.True(step.IsRunning);
        Assert.Equal(2, log.Count);

        host.gameObject.SetActive(false);
        // Deactivating ends the step at once, before another frame, and activating the object
        // again does not revive it, so the log stays at two lines.
        Assert.False(step.IsRunning);
        host.gameObject.SetActive(true);
        t.Step(3);
        Assert.Equal(2, log.Count);

        var second = host.StartStep(Log(log, (object?)null));
        host.gameObject.Destroy();
        t.Step();
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void StopAllSteps_ends_only_the_steps_of_that_component()
    {
        var t = new TestWorld();
        var a = t.World.CreateObject("a").AddComponent<Host>();
        var b = t.World.CreateObject("b").AddComponent<Host>();
        var sa = a.StartStep(Log(new List<string>(), null, null));
        var sb = b.StartStep(Log(new List<string>(), null, null));
        a.StopAllSteps();
        Assert.False(sa.IsRunning);
        Assert.True(sb.IsRunning);
    }

    [Fact]
    public void WaitUntil_nested_enumerators_and_awaited_steps_resume_in_order()
    {
        var (t, host) = Setup();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            var other = host.StartStep(Log(log, null, null));
            yield return other;
            log.Add("outer-done");
        }
        host.StartStep(Outer());
        t.Step(5);
        Assert.Empty(log);
        flag = true;
        t.Step();
        // In the frame that sees the flag, the outer step goes straight on into the nested
        // enumerator, which runs to its own first wait.
        Assert.Equal(["flag", "inner"], log);
        // Four frames cover the nested wait and both waits of the other step. "outer-done" comes
        // last because yielding a running step waits until it has ended.
        t.Step(4);
        Assert.Equal(["flag", "inner", "inner-done", "start", "after0", "after1", "outer-done"], log);
    }

    [Fact]
    public void A_faulting_step_ends_alone_and_is_logged()
    {
        var (t, host) = Setup();
        // The yield before the throw makes the fault happen inside a tick, next to other steps,
        // and not inside the StartStep call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("step fault"); }
        var bad = host.StartStep(Bad());
        var good = host.StartStep(Log(new List<string>(), null, null));
        t.Step();
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Contains(t.Log.Lines, l => l.Contains("step fault"));
    }

    [Fact]
    public void Frame_count_and_times_advance_per_frame()
    {
        var t = new TestWorld();
        t.Step(60);
        Assert.Equal(60, t.World.Time.frameCount);
        Assert.Equal(1.0, t.World.Time.time, 3);
        // At half scale the next 60 frames add 0.5 s to game time, from 1.0 to 1.5, but a full
        // second to real time.
        t.World.Time.timeScale = 0.5f;
        t.Step(60);
        Assert.Equal(1.5, t.World.Time.time, 3);
        Assert.Equal(2.0, t.World.Time.realtimeSinceStartup, 3);
    }
    [Fact]
    public void The_next_wake_is_the_earliest_timed_wait_still_running_whoever_ended_the_others()
    {
        var (t, host) = Setup();
        var log = new List<string>();
        var soon = host.StartStep(Log(log, new WaitForSeconds(0.5f)));
        var late = host.StartStep(Log(log, new WaitForSeconds(1.2f)));
        host.StartStep(Log(log, new WaitForSecondsRealtime(1.5f)));
        // Resumed at 1 s, it ends the step waiting until 1.2 s, which that tick has already been through.
        host.StartStep(Stopper(new WaitForSeconds(1f), late));
        t.Step();
        // The waits began at time 0, not at the first frame, so wakes are due at 0.5, 1, 1.2 and
        // 1.5 s.
        Assert.Equal(0.5, t.World.Steps.NextWakeTime(t.World.Time)!.Value, 6);

        // Ended between frames: the next one waiting is the stopper.
        soon.Stop();
        Assert.Equal(1.0, t.World.Steps.NextWakeTime(t.World.Time)!.Value, 6);
        // This frame jumps to 1 s, where the stopper ends the wait for 1.2 s, so the real-time
        // wait at 1.5 s is next.
        t.Host.StepFastForward();
        Assert.Equal(1.5, t.World.Steps.NextWakeTime(t.World.Time)!.Value, 4);

        // A step started at the end of a frame waits as well.
        t.World.AtFrameEnd(() => host.StartStep(Log(log, new WaitForSeconds(0.1f))));
        // The frame reaches 1.5 s and finishes the real-time wait; the new step then starts at its
        // end, which makes its wake the current time plus 0.1.
        t.Host.StepFastForward();
        Assert.Equal(t.World.Time.time + 0.1, t.World.Steps.NextWakeTime(t.World.Time)!.Value, 4);
        t.Host.StepFastForward();
        t.Host.StepFastForward();
        // With no timed wait left the answer is null, which a caller can tell apart from a wake at
        // time zero.
        Assert.Null(t.World.Steps.NextWakeTime(t.World.Time));
    }

    [Fact]
    public void Steps_started_during_a_tick_wait_for_the_next_frame_and_none_is_lost_when_many_end_at_once()
    {
        var (t, host) = Setup();
        var log = new List<string>();
        // Some end in the first tick and some go on; the spawner then starts forty more than the scheduler had room for.
        var first = Enumerable.Range(0, 10).Select(i => host.StartStep(Log(log, i % 2 == 0 ? null : new WaitForSeconds(5f)))).ToList();
        IEnumerator Spawner()
        {
            yield return null;
            for (int i = 0; i < 40; i++) host.StartStep(Log(log, [null]));
        }
        host.StartStep(Spawner());
        // Drops the ten "start" lines written so far, so that the counts below belong to the tick
        // alone.
        log.Clear();
        t.Step();
        // The five waiting on nothing resumed and ended; the new ones ran to their first wait, no further.
        Assert.Equal(5, log.Count(l => l == "after0"));
        Assert.Equal(40, log.Count(l => l == "start"));
        // Left over are the five long waits and the forty new steps; the five short ones and the
        // spawner itself have ended.
        Assert.Equal(5 + 40, t.World.Steps.Count);
        log.Clear();
        t.Step();
        Assert.Equal(40, log.Count(l => l == "after0"));
        Assert.Equal(5, t.World.Steps.Count);
        Assert.All(first.Where((_, i) => i % 2 == 1), s => Assert.True(s.IsRunning));
    }

    /// <summary>
    /// Gives each frame some update work, so the allocation count also covers calling Update and
    /// moving a transform.
    /// </summary>
    private sealed class Spinner : Component
    {
        protected internal override void Update() => transform.LocalPosition += System.Numerics.Vector3.UnitX;
    }

    [Fact]
    public void A_frame_of_the_engine_allocates_nothing_of_its_own()
    {
        var (t, host) = Setup();
        host.gameObject.AddComponent<Spinner>();
        var game = new WaitForSeconds(0.2f);
        var real = new WaitForSecondsRealtime(0.3f);
        IEnumerator Forever(Wait w) { while (true) { yield return w; yield return null; } }
        host.StartStep(Forever(game));
        host.StartStep(Forever(real));
        // One component destroyed at the end of every frame, and work left for the frame's end.
        var doomed = Enumerable.Range(0, 60).Select(i => t.World.CreateObject("doomed" + i).AddComponent<Spinner>()).ToList();
        int next = 0;
        // One delegate is created here and reused, because making one in the loop would itself
        // allocate. The captured counter moves each call on to the next doomed component.
        Action destroyOne = () => t.World.DestroyComponent(doomed[next++]);
        // Ten uncounted frames let one-time allocations happen first. With the fifty measured
        // below they use up the sixty doomed components exactly.
        for (int i = 0; i < 10; i++)
        {
            t.World.AtFrameEnd(destroyOne);
            t.Host.StepFastForward();
        }

        // The counter is kept per thread, so work on other threads, such as tests running in
        // parallel, does not enter the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            t.World.AtFrameEnd(destroyOne);
            t.Host.StepFastForward();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, next);
    }

    /// <summary>
    /// Ends another step from within a tick, the case where the scheduler loses a pending wait
    /// while it is going through its steps.
    /// </summary>
    private static IEnumerator Stopper(Wait wait, TimedStep victim)
    {
        yield return wait;
        victim.Stop();
    }
}
