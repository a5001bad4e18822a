/*
 * Runs the showcase of sticks and cowries without a display, once per random seed, until it has
 * settled. What the controllers report is then compared with what DrawnDice reads off the drawn
 * pieces, and the log must hold the matching summary lines.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Dice;
using BoardRally.Samples;

namespace BoardRally.Game.Tests.Dice;

public class DiceKindsShowcaseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(42)]
    public void Every_stick_and_shell_of_the_showcase_shows_what_its_controller_reports(int seed)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices { Random = new RandomSource(seed), Log = log });
        DiceKindsShowcase.Register(world);
        world.Scenes.LoadSceneImmediately(0);
        var host = new HeadlessHost(world);
        var showcase = world.FindComponent<DiceKindsShowcase>()!;

        Assert.True(host.StepUntil(() => showcase.settled, 120));

        // The imposed sets come first in the list; later ones are only compared with their
        // drawing.
        for (int i = 0; i < DiceKindsShowcase.IMPOSED_STICKS.Length; i++)
            Assert.Equal(DiceKindsShowcase.IMPOSED_STICKS[i], showcase.sticks[i].dicePoints);
        foreach (var c in showcase.sticks)
            Assert.Equal(c.dicePoints, DrawnDice.VisibleSticks(c.set!));
        Assert.Equal(DiceKindsShowcase.IMPOSED_COWRIES, showcase.cowries[0].facingUp);
        // VisibleShells gives 1 or -1 per shell, so a flag other than 1 is mapped to -1.
        foreach (var c in showcase.cowries)
            Assert.Equal(c.facingUp.Select(f => f == 1 ? 1 : -1), DrawnDice.VisibleShells(c.set!));
        Assert.Contains(log.Lines, l => l.Contains("dice-kinds-test: sticks report 1 2 | 5 6 | 1 2 5 | 6 5 2 | "));
        Assert.Contains(log.Lines, l => l.Contains("dice-kinds-test: cowries report 3 of 6 up = 3 | "));
    }
}
