namespace BoardRally.Desktop.Tests;

public class FramePacingTests
{
    private const double FRAME = 1000.0 / 60.0;

    [Theory]
    // changing a moment ago: every frame, no faster than the frame rate
    [InlineData(1000, 1000 - FRAME, 900, null, true)]
    [InlineData(1000, 995, 900, null, false)]
    // still: only the slow beat...
    [InlineData(10_000, 10_000 - 50, 0, null, false)]
    [InlineData(10_000, 10_000 - FramePacing.IDLE_TICK_MS, 0, null, true)]
    // ...or a timed wait of the game that has ended by now
    [InlineData(10_000, 10_000 - 40, 0, 30.0, true)]
    [InlineData(10_000, 10_000 - 20, 0, 30.0, false)]
    // a wait that ended long ago but whose frame ran already (the next one is in the future)
    [InlineData(10_000, 10_000 - 5, 0, 1000.0, false)]
    public void The_world_runs_while_it_changes_and_then_only_when_something_is_due(double now, double lastFrame, double lastChange, double? nextWait, bool runs) =>
        Assert.Equal(runs, FramePacing.RunWorldNow(FRAME, now, lastFrame, lastChange, nextWait));
}
