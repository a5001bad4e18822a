/*
 * Follows a person's move from the click on a piece to the piece landing. `MoveChooser` turns a
 * click into options, each with a label, a `movePossibilityType`, a distance and a destination. A
 * single option is played by the click itself; several wait for `Choose`, a button or a digit key.
 * The tests place pieces with `MatchFixture`, throw fixed values, click, and then read the pieces,
 * the dice left and the seat on turn. Buttons and keys need a frame to be stepped before they show
 * or act. The last tests compare the offers with the match's own legal moves and spend a second
 * die while the first move is still running.
 */
using System.Numerics;
using BoardRally.Engine.Ui;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Match;

public class MoveChooserTests
{
    private static MatchFixture TwoDiceLudo() => MatchFixture.TwoPeople(s => s.numberOfDices = 2);

    [Fact]
    public void A_person_spends_two_dice_separately_on_two_pieces()
    {
        var f = TwoDiceLudo();
        var chooser = MoveChooser.For(f.controller);
        var (a, b) = (f.Seat(0).pieces[0], f.Seat(0).pieces[1]);
        f.Place(0, 0, 5);
        f.Place(0, 1, 20);
        f.Throw(3, 4);

        // `Click` returns false when it opens an offer and true when it has made the move. Here 3,
        // 4 and 7 are all possible, so the person has to choose.
        Assert.False(chooser.Click(a));
        Assert.Same(a, chooser.selectedPiece);
        Assert.Equal(["3", "4", "3+4"], chooser.options.Select(o => o.label));
        Assert.Equal([1, 2, 3], chooser.options.Select(o => o.movePossibilityType));
        // The argument is a position in `options`, not a `movePossibilityType`: 0 is the option
        // labelled 3, whose type is 1, and 5 + 3 = 8. The unspent 4 keeps the turn with this seat.
        Assert.True(chooser.Choose(0));
        Assert.Equal(8, a.moved);
        Assert.True(f.controller.moveEnabled);
        Assert.Equal([4], f.Seat(0).diceController!.remainingCombinations);

        // The one move left for the other piece is made at once.
        f.Settle(1f);
        // Only the 4 is left, so the click plays it: 20 + 4 = 24. That spends the roll and the
        // turn passes.
        Assert.True(chooser.Click(b));
        Assert.Equal(24, b.moved);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
    }

    [Fact]
    public void The_choice_buttons_stand_on_their_destinations_without_covering_each_other_and_a_button_makes_its_move()
    {
        var f = TwoDiceLudo();
        var chooser = MoveChooser.For(f.controller);
        var piece = f.Seat(0).pieces[0];
        f.Place(0, 0, 5);
        f.Throw(2, 5);
        chooser.Click(piece);
        // The buttons are checked after a frame, once they have been laid out for the offer.
        f.host.Step();

        Assert.Equal(3, chooser.buttons.Count);
        var camera = f.controller.mainCamera!;
        var rects = chooser.buttons.Select(b => b.rectTransform.ScreenRect).ToList();
        for (int i = 0; i < 3; i++)
        {
            var screen = camera.WorldToScreenPoint(chooser.options[i].destination);
            // On its destination, or stacked straight above it when another button stands there.
            var p = new Vector2(screen.X, screen.Y);
            // The last argument is a precision of one decimal place, not a distance in pixels.
            Assert.Equal(p.X, rects[i].center.X, 1);
            // Screen y grows upwards here. A button may cover its destination, or have its lower
            // edge above it by less than three button heights.
            Assert.True(rects[i].Contains(p) || (rects[i].yMin > p.Y && rects[i].yMin < p.Y + 3 * rects[i].height), chooser.options[i].label);
            Assert.Equal(chooser.options[i].label, chooser.buttons[i].GetComponentInChildren<Text>()!.text);
            // Each button is compared with the earlier ones, which covers every pair once. Two
            // rectangles overlap only when they cross on both axes.
            for (int k = 0; k < i; k++)
                Assert.False(rects[i].x < rects[k].xMax && rects[k].x < rects[i].xMax && rects[i].y < rects[k].yMax && rects[k].y < rects[i].yMax,
                    $"buttons {k} and {i} overlap");
        }

        // The third button is 2 + 5, so the piece goes from 5 to 12 and both dice are spent. The
        // buttons must be gone without another frame.
        chooser.buttons[2].onClick.Invoke();

        Assert.Equal(12, piece.moved);
        Assert.Same(f.Seat(1), f.controller.currentPlayer);
        Assert.Empty(chooser.buttons);
    }

    [Fact]
    public void A_digit_key_picks_an_offered_move_and_a_second_click_on_the_piece_withdraws_the_offer()
    {
        var f = TwoDiceLudo();
        var chooser = MoveChooser.For(f.controller);
        var piece = f.Seat(0).pieces[0];
        f.Place(0, 0, 5);
        f.Throw(2, 5);

        chooser.Click(piece);
        chooser.Click(piece);
        Assert.Null(chooser.selectedPiece);
        Assert.Equal(5, piece.moved);

        chooser.Click(piece);
        // Keys count offers from 1, so "2" picks the second one, the die showing 5, and 5 + 5 =
        // 10. Reading the key as a die value would give 7, and as a position from 0 would give 12.
        f.world.Input.TypeText("2");
        f.host.Step();
        Assert.Equal(10, piece.moved);
    }

    [Fact]
    public void The_offer_is_withdrawn_when_the_turn_moves_on()
    {
        var f = TwoDiceLudo();
        var chooser = MoveChooser.For(f.controller);
        f.Place(0, 0, 5);
        f.Throw(2, 5);
        chooser.Click(f.Seat(0).pieces[0]);

        // The turn ends without the chooser being told, so it has to notice by itself within the
        // two frames stepped next.
        f.controller.PassTurn();
        f.host.Step(2);

        Assert.Null(chooser.selectedPiece);
        Assert.Empty(chooser.buttons);
        // Searches the whole world as well, since an emptied `buttons` list would not reveal a
        // button still active in the scene.
        Assert.DoesNotContain(f.world.FindComponents<Button>(), b => b.gameObject.Name.StartsWith("Choice", StringComparison.Ordinal) && b.IsActiveAndEnabled);
    }

    [Fact]
    public void Equal_dice_give_one_offer_per_destination()
    {
        var f = MatchFixture.TwoPeople(s => s.numberOfDices = 3);
        var chooser = MoveChooser.For(f.controller);
        f.Place(0, 0, 5);
        f.Throw(1, 2, 3);

        chooser.Click(f.Seat(0).pieces[0]);

        // 3 comes up as the third die and as 1+2; the single die is offered.
        Assert.Equal(["1", "2", "3", "1+3", "2+3", "1+2+3"], chooser.options.Select(o => o.label));
        // With three dice the types run through the single dice (1 to 3), the pairs (4 to 6) and
        // all three (7). The missing 4 is 1+2, dropped because it reaches the same step as the
        // third die. Type 3 therefore means the third die here, but the sum when there are two
        // dice.
        Assert.Equal([1, 2, 3, 5, 6, 7], chooser.options.Select(o => o.movePossibilityType));
    }

    [Fact]
    public void With_several_dice_a_grace_brings_a_piece_out_in_one_step_and_leaves_the_other_die()
    {
        var f = TwoDiceLudo();
        var chooser = MoveChooser.For(f.controller);
        f.Throw(3, 3);

        // Entry is the one thing a piece at home can do, so a single click plays it. It lands on
        // step 1, not 3, and costs one die.
        Assert.True(chooser.Click(f.Seat(0).pieces[2]));

        Assert.Equal(1, f.Seat(0).pieces[2].moved);
        Assert.Equal([3], f.Seat(0).diceController!.remainingCombinations);
    }

    [Fact]
    public void A_person_moves_a_group_where_groups_move_together_or_one_of_its_pieces_alone()
    {
        // Each answer gets a fresh match, as the move uses up the only die.
        foreach (bool together in new[] { true, false })
        {
            var f = MatchFixture.Create(3, [false, false, false, false]);
            var seat = f.controller.currentPlayer!;
            var chooser = MoveChooser.For(f.controller);
            var (a, b) = (seat.pieces[0], seat.pieces[1]);
            int from = a.moved;
            f.Place(seat.id, 1, from);
            // Forms the group from the two pieces now sharing a step; without it there would be no
            // pair to offer.
            seat.CheckPiecesGroup(b);
            Assert.Equal(2, a.group!.piecesCount);
            f.Throw(3);

            chooser.Click(a);
            // Both options cover the same distance and are still kept apart, because they move
            // different numbers of pieces.
            Assert.Equal(["3", "3 ×2"], chooser.options.Select(o => o.label));
            Assert.True(chooser.Choose(together ? 1 : 0));

            Assert.Equal(from + 3, a.moved);
            Assert.Equal(together ? from + 3 : from, b.moved);
        }
    }

    [Fact]
    public void Where_groups_do_not_move_together_a_grouped_piece_still_moves_alone()
    {
        var f = MatchFixture.TwoPeople();
        var chooser = MoveChooser.For(f.controller);
        f.Place(0, 0, 6);
        f.Place(0, 1, 6);
        f.Seat(0).CheckPiecesGroup(f.Seat(0).pieces[1]);
        f.Throw(4);

        Assert.True(chooser.Click(f.Seat(0).pieces[0]));
        Assert.Equal(10, f.Seat(0).pieces[0].moved);
    }

    [Fact]
    public void The_cowries_last_step_home_is_offered_on_a_throw_that_earns_another_turn()
    {
        var f = MatchFixture.Create(3, [false, false, false, false], s =>
        {
            s.diceType = GameSettings.DICE_TYPE_COWRIES;
            s.numberOfDices = 6;
        });
        var seat = f.controller.currentPlayer!;
        var chooser = MoveChooser.For(f.controller);
        var piece = seat.pieces[0];
        // One step short of the finish field, so the 25 thrown below far exceeds the distance
        // left. The move is offered all the same, as the type -1 step.
        f.Place(seat.id, 0, f.controller.board.movesToFinishField - 1);
        Assert.Equal(1, seat.GetPieceRemainingDistance(piece));

        f.Throw(0, 0, 0, 0, 0, 0); // no shell mouth up: 25 and another turn

        Assert.True(f.controller.currentPlayer!.diceController!.isExtraTurn);
        var options = MoveChooser.GetOptions(f.controller, piece);
        var home = Assert.Single(options);
        Assert.Equal((-1, "Home"), (home.movePossibilityType, home.label));
        Assert.True(chooser.Click(piece));
        Assert.True(piece.inFinishHouse);
    }

    [Fact]
    public void The_chooser_offers_exactly_the_moves_the_computer_could_make()
    {
        // Over many throws of a three-dice match, every offered move is legal and every legal (piece, dice)
        // entry the match reports is among the offers.
        var f = MatchFixture.TwoPeople(s => s.numberOfDices = 3);
        var seat = f.Seat(0);
        f.Place(0, 0, 3);
        f.Place(0, 1, 30);
        f.Place(0, 2, 50);
        var random = new Random(5);
        for (int round = 0; round < 60; round++)
        {
            // Sets the values directly instead of throwing, and no move is made, so the pieces
            // keep their places through all 60 rounds.
            seat.diceController!.SetPoints([random.Next(1, 7), random.Next(1, 7), random.Next(1, 7)]);
            foreach (var piece in seat.pieces)
            {
                var offered = MoveChooser.GetOptions(f.controller, piece);
                var legal = f.controller.GetDicePointsMovePossibilities(piece, false);
                // A set, because several dice combinations can give one distance and the chooser
                // offers it once. An entry counts as 1 whatever the dice show. The offers are not
                // reduced in this way, so a duplicate among them fails the comparison.
                var distances = new HashSet<int>();
                for (int j = 0; j < legal.Length; j++)
                    if (legal[j]) distances.Add(f.controller.IsGraceEntry(piece) ? 1 : seat.diceController!.combinations[j]);
                Assert.Equal(distances.Order(), offered.Select(o => o.distance).Order());
                Assert.All(offered, o => Assert.True(seat.CanMovePieceOrGroup(piece, null, o.distance)));
            }
        }
    }

    [Theory]
    [InlineData(0f)]    // the first piece has not started stepping
    [InlineData(0.05f)] // the first piece still steps
    [InlineData(0.65f)] // it has landed, the match has not yet followed the move up
    public void The_next_die_can_be_spent_at_once_and_only_the_last_follow_up_acts(float after)
    {
        var f = MatchFixture.Create(0, [false, true, true, true], s => s.numberOfDices = 2);
        var chooser = MoveChooser.For(f.controller);
        f.Place(0, 0, 5);
        f.Place(0, 1, 18);
        f.Throw(3, 4);
        chooser.Click(f.Seat(0).pieces[0]);
        chooser.Choose(0);

        f.Settle(after);
        // The first piece's move may still be running or awaiting its follow-up, yet the click
        // must be accepted and spend the remaining 4.
        Assert.True(chooser.Click(f.Seat(0).pieces[1]));
        f.Settle(5f);

        // 18 + 4 = 22: the second move was made once, and the absence of errors shows the earlier
        // follow-up did not disturb it.
        Assert.Equal(22, f.Seat(0).pieces[1].moved);
        Assert.Empty(f.analytics.Errors);
    }
}
