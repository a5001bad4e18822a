using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;

namespace BoardRally.Bench;

/// <summary>
/// One frame of a busy scene: 1,000 objects each with an updating component, 200 pending timed steps; and frames as
/// a computer match makes them.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;
    private World match = null!;
    private HeadlessHost matchHost = null!;

    private sealed class Spinner : Component
    {
        protected internal override void Update() => transform.LocalPosition += new Vector3(0.001f, 0, 0);
    }

    private sealed class Waiter : Component
    {
        public IEnumerator Forever()
        {
            while (true) yield return new WaitForSeconds(1000f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var root = world.CreateObject("root");
        for (int i = 0; i < 1000; i++)
            world.CreateObject("o" + i, root).AddComponent<Spinner>();
        var waiter = world.CreateObject("waiter").AddComponent<Waiter>();
        for (int i = 0; i < 200; i++) waiter.StartStep(waiter.Forever());
        world.Frame(1f / 60f);
    }

    /// <summary>A seat on turn as the match controller plays one: it thinks, then moves a piece step by step, and waits for the move.</summary>
    private sealed class Turns : Component
    {
        protected override void Start() => StartStep(Play());

        private IEnumerator Play()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.3f);
                yield return StartStep(Move());
                yield return new WaitForSeconds(0.1f);
            }
        }

        private IEnumerator Move()
        {
            for (int i = 0; i < 4; i++) yield return null;
        }
    }

    /// <summary>The application's screen watcher: one real-time wait, yielded again and again.</summary>
    private sealed class Watcher : Component
    {
        protected override void Start() => StartStep(Watch());

        private IEnumerator Watch()
        {
            var interval = new WaitForSecondsRealtime(0.5f);
            while (true) yield return interval;
        }
    }

    [GlobalSetup(Target = nameof(MatchFrames))]
    public void SetupMatch()
    {
        match = new World { Rendered = false };
        var root = match.CreateObject("match");
        root.AddComponent<Turns>();
        root.AddComponent<Watcher>();
        for (int i = 0; i < 2; i++) match.CreateObject("piece" + i, root).AddComponent<Spinner>();
        matchHost = new HeadlessHost(match);
        matchHost.StepFastForward();
    }

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);

    /// <summary>A hundred fast-forwarded frames of a match-like world (a few updating components, steps started and ending).</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void MatchFrames()
    {
        for (int i = 0; i < 100; i++) matchHost.StepFastForward();
    }
}
