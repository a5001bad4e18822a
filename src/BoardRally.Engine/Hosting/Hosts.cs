using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Hosting;

/// <summary>Something that drives a world's frames: a window, or a headless loop.</summary>
public interface IGameHost
{
    World World { get; }
    /// <summary>Runs until the game asks to quit (or the host decides to stop).</summary>
    void Run();
}

/// <summary>Steps frames of a fixed frame time, with no window: tests, simulations and benchmarks.</summary>
public sealed class HeadlessHost(World world, float frameTime = 1f / 60f) : IGameHost
{
    public World World { get; } = world;
    public float FrameTime { get; set; } = frameTime;
    public bool QuitRequested { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameTime);
    }

    /// <summary>Steps until the condition holds or the frame budget is spent; returns whether it holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Frame(FrameTime);
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>
    /// One frame that jumps game time to the next timed wait (at least <see cref="FrameTime"/>, at most
    /// <paramref name="maxFrameTime"/>), so simulations do not idle through pauses and animations.
    /// </summary>
    public void StepFastForward(float maxFrameTime = 1f)
    {
        var time = World.Time;
        time.maximumDeltaTime = Math.Max(time.maximumDeltaTime, maxFrameTime);
        float dt = maxFrameTime;
        if (World.Steps.NextWakeTime(time) is double wake)
            dt = (float)Math.Clamp(wake - time.time + 1e-5, FrameTime, maxFrameTime);
        World.Frame(dt);
    }

    public void Run()
    {
        while (!QuitRequested) World.Frame(FrameTime);
    }
}
