/*
 * Drives a fixture match one throw and one move at a time and checks after each who has the turn
 * and which action is open. Throw feeds chosen values, TryMoveByHand stands for the person's
 * choice of piece, and Place sets up positions without playing to them. The keyboard test goes
 * through the same turn with key presses, each handled by a step of the host.
 */
using BoardRally.Game.App;
using BoardRally.Game.Match;

namespace BoardRally.Game.Tests.Match;

public class TurnCycleTests
{
    [Fact]
    public void Three_sixes_in_a_row_the_first_two_move_and_throw_again_the_third_passes_the_turn()
    {
        var f = MatchFixture.TwoPeople();
        var gc = f.controller;
        Assert.Same(f.Seat(0), gc.currentPlayer);

        f.Throw(6);
        Assert.True(gc.moveEnabled);
        gc.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.Same(f.Seat(0), gc.currentPlayer);
        Assert.True(gc.throwEnabled);

        f.Throw(6);
        Assert.True(gc.moveEnabled);
        gc.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.True(gc.throwEnabled);

        f.Throw(6);
        Assert.False(gc.moveEnabled);
        Assert.Same(f.Seat(1), gc.currentPlayer);
        Assert.Equal(7, f.Seat(0).pieces[0].moved); // entered (1) and moved six; the third six is lost
    }

    [Fact]
    public void Without_the_six_bonus_sixes_never_count_in_a_row()
    {
        // With the bonus off a six is worth only its move, so the turn passes and the count of
        // sixes in a row stays at 0.
        var f = MatchFixture.TwoPeople(s => s.graceBonusRoll = false);
        var gc = f.controller;
        f.Place(0, 1, 5); // not all at home, so no start-house bonus either
        f.Throw(6);
        gc.TryMoveByHand(f.Seat(0).pieces[1]);
        Assert.Same(f.Seat(1), gc.currentPlayer);
        Assert.Equal(0, gc.diceAnotherTurnInRow);
    }

    [Fact]
    public void All_pieces_at_home_get_three_throws_to_bring_one_out()
    {
        var f = MatchFixture.TwoPeople();
        var gc = f.controller;
        // None of 2, 3 and 5 brings a piece out, so each throw leaves the seat with every piece at
        // home; only the third one uses up its tries.
        f.Throw(2);
        Assert.Same(f.Seat(0), gc.currentPlayer);
        f.Throw(3);
        Assert.Same(f.Seat(0), gc.currentPlayer);
        f.Throw(5);
        Assert.Same(f.Seat(1), gc.currentPlayer);
    }

    [Fact]
    public void A_throw_without_a_move_and_without_a_bonus_ends_the_turn()
    {
        var f = MatchFixture.TwoPeople();
        // Piece 0 stands on the board, so the three can be moved, and neither a six nor a full
        // start house keeps the turn afterwards.
        f.Place(0, 0, 10);
        f.Throw(3);
        Assert.True(f.controller.moveEnabled);
        f.controller.TryMoveByHand(f.Seat(0).pieces[0]);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
    }

    [Fact]
    public void On_an_anticlockwise_board_the_turn_goes_down_the_seat_numbers()
    {
        // Chaupar moves anticlockwise: seats 0, 1 and 3 play, so 3 starts, then 1, then 0.
        var f = MatchFixture.Create(3, [false, false, false, false], configure: null);
        f.Seat(2).isPlaying = false;
        var gc = f.controller;
        // With no current player the next id asked for is the starting seat, not the follower of
        // somebody.
        gc.currentPlayer = null;
        var order = new List<int>();
        // Four rounds for three seats, so the last one shows the order wrapping from 0 back to 3,
        // again past the empty seat 2.
        for (int i = 0; i < 4; i++)
        {
            gc.currentPlayer = gc.GetPlayer(gc.GetNextPlayerId());
            order.Add(gc.currentPlayer!.id);
        }
        Assert.Equal([3, 1, 0, 3], order);
    }

    [Fact]
    public void A_lone_unfinished_seat_keeps_the_turn()
    {
        var f = MatchFixture.TwoPeople();
        // The search for the next seat passes over finished ones and comes round to seat 0 itself.
        f.Seat(1).finished = true;
        Assert.Equal(0, f.controller.GetNextPlayerId());
    }
}

public class KeyboardPlayTests
{
    [Fact]
    public void Space_throws_Tab_focuses_a_marked_piece_and_Enter_moves_it()
    {
        var f = MatchFixture.TwoPeople();
        var gc = f.controller;
        // A six is queued because every piece is at home: it lets one enter, which gives Tab a
        // marked piece to focus.
        f.throws.Enqueue([6]);
        f.world.Input.PressKey("Space");
        f.host.Step();
        Assert.True(gc.moveEnabled);

        f.world.Input.PressKey("Tab");
        f.host.Step();
        var focused = gc.FocusedPiece;
        Assert.NotNull(focused);
        Assert.True(focused!.highlighted);

        f.world.Input.PressKey("Enter");
        f.host.Step();
        // Leaving the start house proves that Enter made the move, and the focus must go with it.
        Assert.False(focused.inStartHouse);
        Assert.Null(gc.FocusedPiece);
    }
}
