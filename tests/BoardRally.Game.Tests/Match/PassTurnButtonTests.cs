using BoardRally.Game.Match;

namespace BoardRally.Game.Tests.Match;

/// <summary>The pass-turn button ends the local player's turn at once, before the throw or after it.</summary>
public class PassTurnButtonTests
{
    // The overlay's button calls PassTurnClicked.
    private static MatchFixture Match() => MatchFixture.TwoPeople(s => s.passTurn = true);

    [Fact]
    public void After_a_throw_that_offers_a_move_the_button_passes_the_turn_without_a_move()
    {
        var f = Match();
        var seat = f.Seat(0);
        f.Place(0, 0, 5);
        f.Throw(4);
        Assert.True(f.controller.moveEnabled);
        Assert.Contains(seat.pieces, p => p.highlighted);

        f.controller.PassTurnClicked();

        Assert.Same(f.Seat(1), f.controller.currentPlayer);
        Assert.False(f.controller.moveEnabled);
        Assert.True(f.controller.throwEnabled);
        Assert.Equal(5, seat.pieces[0].moved);
        Assert.DoesNotContain(seat.pieces, p => p.highlighted);
    }

    [Fact]
    public void Before_the_throw_the_button_passes_the_turn()
    {
        var f = Match();
        f.controller.PassTurnClicked();
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
        Assert.True(f.controller.throwEnabled);
    }

    [Fact]
    public void While_the_automatic_move_is_waiting_the_button_does_nothing()
    {
        var f = Match();
        f.settings.autoPieceMove = true;
        f.Place(0, 0, 5);
        for (int k = 1; k < 4; k++) f.Place(0, k, 0);
        f.Throw(4); // the one move there is will be made by itself

        f.controller.PassTurnClicked();

        Assert.Same(f.Seat(0), f.controller.currentPlayer);
        f.Settle();
        Assert.Equal(9, f.Seat(0).pieces[0].moved);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
    }
}
