/*
 * Runs the cubical dice showcase without a display, once per random seed, until it has settled,
 * and compares the points each controller holds with the face each die shows. The imposed row must
 * also read 1 to 6, whatever the seed, and appear so in the log.
 */
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Dice;
using BoardRally.Samples;

namespace BoardRally.Game.Tests.Dice;

public class DiceShowcaseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(42)]
    public void Every_die_of_the_showcase_shows_the_value_its_controller_reports(int seed)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices { Random = new RandomSource(seed), Log = log });
        DiceShowcase.Register(world);
        world.Scenes.LoadSceneImmediately(0);
        var host = new HeadlessHost(world);
        var showcase = world.FindComponent<DiceShowcase>()!;

        Assert.True(host.StepUntil(() => showcase.settled, 120));

        Assert.Equal([1, 2, 3, 4, 5, 6], showcase.imposed.Select(c => c.points));
        // A controller may hold several dice, so value i is matched with die i.
        foreach (var c in showcase.imposed.Concat(showcase.thrown))
            for (int i = 0; i < c.dices.Count; i++)
                Assert.Equal(c.dicePoints[i], DiceFixture.VisibleFace((CubicalDice)c.dices[i]));
        Assert.Contains(log.Lines, l => l.Contains("dice-test: top row reports 1 2 3 4 5 6"));
    }
}
