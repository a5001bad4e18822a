using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;

namespace BoardRally.Bench;

/// <summary>One frame of a busy scene: 1,000 objects each with an updating component, 200 pending timed steps.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;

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

    [Benchmark]
    public void Frame() => world.Frame(1f / 60f);
}
