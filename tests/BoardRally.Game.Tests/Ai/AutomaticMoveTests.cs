using BoardRally.Game.Ai;
using BoardRally.Game.Tests.Match;
using BoardRally.Game.Tests.Profile;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Ai;

/// <summary>
/// A person's automatic move (the option, or a device playing itself in a nearby match) acts only while the
/// match waits for that person's move.
/// </summary>
public sealed class AutomaticMoveTests : IDisposable
{
    public void Dispose() => GameStatics.Reset();

    [Fact]
    public void After_a_move_that_earns_another_throw_nothing_is_offered_to_move_until_the_throw()
    {
        var f = MatchFixture.TwoPeople(s => s.autoPieceMove = true);
        // Every piece at home and a six: entering any of them is the one move, made automatically.
        f.Throw(6);
        bool movedWhileOffered = false;
        f.controller.commandWatch += (command, _) =>
        {
            if (command is MoveCommand) movedWhileOffered = f.controller.moveEnabled;
        };
        f.Settle();

        Assert.Equal(1, f.Seat(0).pieces[0].moved);
        Assert.False(movedWhileOffered, "the moving piece was still offered while it moved");
        Assert.Equal(MatchPhase.Throw, f.controller.match!.phase);
        Assert.True(f.controller.throwEnabled);
        Assert.False(f.controller.moveEnabled);

        // Asked to move now anyway, the automatic move does nothing and has nothing to report.
        AIController.Instance!.AutoMove();
        f.Settle(0.5f);
        Assert.Equal(1, f.Seat(0).pieces[0].moved);
        Assert.DoesNotContain(f.analytics.Errors, e => e.StartsWith("ai_", StringComparison.Ordinal));
    }
}
