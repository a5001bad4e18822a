using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Tests;

/// <summary>A headless world with a memory log, stepped at 60 frames per second.</summary>
public sealed class TestWorld
{
    public TestWorld(int seed = 1)
    {
        Log = new MemoryLog();
        World = new World(new WorldServices { Random = new RandomSource(seed), Log = Log });
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }

    public void Step(int frames = 1) => Host.Step(frames);
}
