/*
 * Plays matches through `GameController.Submit` and checks both halves of the game after every
 * command: the scene's players and dice, and the rules model behind `c.match`. Each test gets a
 * started match from `MatchFixture` or `MatchSimulation`, so the first seat is already waiting to
 * throw. Refusals are judged by their reason and by comparing `Snapshot` text taken before and
 * after. Accepted commands are judged by their effect, often with `Difference()` being null as the
 * sign that model and scene agree. The later tests replay a whole match with refused commands
 * mixed in, and break a position by hand to see play stop until it is mended.
 */
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Match;

/// <summary>
/// Every throw, move, pass and departure goes through <see cref="GameController.Submit"/>: the model decides
/// first, a refused command leaves the scene and the model as they were, an accepted one is carried out.
/// </summary>
public class CommandSeamTests
{
    /// <summary>Everything a refused command could disturb: the model, the scene's pieces and turn, the dice and the marks.</summary>
    private static string Snapshot(MatchFixture f)
    {
        // Reads the dice of the seat on turn, so two snapshots compare like with like only while
        // the turn stays put. It needs a current player with dice and a live rules model.
        var c = f.controller;
        var dice = c.currentPlayer!.diceController!;
        var used = Enumerable.Range(0, dice.numberOfDices).Select(dice.IsDiceUsed);
        var marks = c.players.SelectMany(p => p.pieces).Select(p => p.highlighted);
        return $"{c.rulesModel!.Describe()}\n{c.rulesModel.DescribeScene()}\nthrows {c.throwsCount} dice {string.Join("+", dice.dicePoints)} "
            + $"used {string.Join(",", used)} flags {c.throwEnabled}{c.moveEnabled}{c.aiThrowEnabled}{c.aiMoveEnabled} marks {string.Join("", marks.Select(m => m ? 1 : 0))}";
    }

    [Fact]
    public void A_refused_command_changes_neither_the_scene_nor_the_model()
    {
        var f = MatchFixture.TwoPeople(s => s.numberOfDices = 2);
        var c = f.controller;
        // The two seats have ids 0 and 1, so `1 - first` names the other one whichever begins.
        int first = c.currentPlayer!.id, other = 1 - first;
        Assert.NotNull(c.match);
        Assert.Equal(first, c.match!.current);
        // A piece put on the board by hand goes into the model at once.
        f.Place(first, 0, 20);
        Assert.Equal(20, c.match.seats[first].pieces[0].moved);

        // Taken after the hand placement, so the piece on step 20 belongs to the baseline.
        var beforeThrow = Snapshot(f);
        (MatchCommand command, MoveRefusal reason)[] refusedBeforeThrow =
        [
            (new ThrowCommand(other, [3, 4]), MoveRefusal.NotYourTurn),
            (new MoveCommand(first, 0, false, 1), MoveRefusal.NotNow),
            (new ThrowCommand(first, [3]), MoveRefusal.BadThrow),
            (new ThrowCommand(first, [7, 1]), MoveRefusal.BadThrow),
            (new PassCommand(first, clockExpired: false), MoveRefusal.PassingNotAllowed),
            (new LeaveCommand(9), MoveRefusal.NotYourTurn),
        ];
        // One baseline serves the whole list, because each refusal must leave the match fit for
        // the next case. Two kinds of bad throw are covered: one value where two dice are in play,
        // and a 7 among the values. Seat 9 does not exist here and is answered like a seat out of
        // turn.
        foreach (var (command, reason) in refusedBeforeThrow)
        {
            Assert.Equal(reason, c.Submit(command).refusal);
            Assert.Equal(beforeThrow, Snapshot(f));
        }

        // Three and four: the piece on the board may go, none may leave the start house.
        f.Throw(3, 4);
        Assert.Equal(MatchPhase.Move, c.match.phase);
        // The accepted throw changed the dice, the count and the flags, so the refusals that
        // follow need a new baseline.
        var beforeMove = Snapshot(f);
        (MatchCommand command, MoveRefusal reason)[] refusedMoves =
        [
            (new MoveCommand(first, 1, false, 2), MoveRefusal.NeedsGraceToEnter),
            (new MoveCommand(first, 0, false, 9), MoveRefusal.NotOffered),
            (new MoveCommand(first, 0, true, 1), MoveRefusal.NotOffered),
            (new MoveCommand(first, 0, false, -1), MoveRefusal.NotOffered),
            (new MoveCommand(other, 0, false, 1), MoveRefusal.NotYourTurn),
            (new MoveCommand(first, 7, false, 1), MoveRefusal.NotYourTurn),
            (new ThrowCommand(first, [6, 6]), MoveRefusal.NotNow),
        ];
        // With two dice, choices 1, 2 and 3 stand for the 3, the 4 and their sum, so 9 matches
        // nothing. Choice -1 is the entry or home step, which a piece on step 20 cannot take, and
        // the group flag fails for a piece standing alone. Piece number 7 gets the same answer as
        // a wrong seat.
        foreach (var (command, reason) in refusedMoves)
        {
            Assert.Equal(reason, c.Submit(command).refusal);
            Assert.Equal(beforeMove, Snapshot(f));
        }
        // The local click path asks the same model: a throw while a move is awaited rolls nothing.
        c.ThrowDice();
        Assert.Equal(beforeMove, Snapshot(f));

        // Choice 1 spends the first die: 20 + 3 = 23.
        Assert.True(c.Submit(new MoveCommand(first, 0, false, 1)).accepted);
        Assert.Equal(23, f.Seat(first).pieces[0].moved);
        Assert.Null(c.rulesModel!.Difference());
    }

    [Fact]
    public void A_throw_from_elsewhere_shows_its_values_on_the_dice_and_every_accepted_command_is_watched()
    {
        var f = MatchFixture.TwoPeople(s => s.numberOfDices = 2);
        var c = f.controller;
        var seen = new List<(MatchCommand, CommandResult)>();
        // Subscribed before the first command, so the list holds the complete sequence the
        // watchers were told of.
        c.commandWatch += (command, result) => seen.Add((command, result));
        int seat = c.currentPlayer!.id;

        // Six and one lets a piece leave the start house.
        var result = c.SubmitThrow(seat, 6, 1);
        Assert.True(result.accepted);
        Assert.Equal([6, 1], f.Seat(seat).diceController!.dicePoints);
        Assert.Equal(1, c.throwsCount);
        Assert.Contains(result.events, e => e is Thrown { points: 7, grace: true });
        Assert.True(c.moveEnabled);

        // This refusal sits between two accepted commands on purpose: the list checked below must
        // hold just the throw and the move, in that order.
        Assert.False(c.Submit(new MoveCommand(seat, 1, false, 9)).accepted);
        Assert.True(c.Submit(new MoveCommand(seat, 1, false, 1)).accepted);
        Assert.True(f.Seat(seat).pieces[1].moved > 0);
        Assert.Equal(c.match!.seats[seat].pieces[1].moved, f.Seat(seat).pieces[1].moved);
        Assert.Equal([typeof(ThrowCommand), typeof(MoveCommand)], seen.Select(s => s.Item1.GetType()));
        Assert.All(seen, s => Assert.True(s.Item2.accepted));
    }

    [Fact]
    public void A_seat_that_leaves_hands_the_turn_on_and_the_last_one_left_wins()
    {
        // Three seats are needed: the first departure leaves two and play goes on, the second
        // leaves one and ends the match.
        var f = MatchFixture.Create(0, [false, false, false]);
        var c = f.controller;
        int seat = c.currentPlayer!.id;
        Assert.True(c.Submit(new LeaveCommand(seat)).accepted);
        Assert.False(f.Seat(seat).isPlaying);
        Assert.NotEqual(seat, c.currentPlayer!.id);
        Assert.Equal(c.match!.current, c.currentPlayer.id);
        Assert.True(c.throwEnabled);
        Assert.Null(c.rulesModel!.Difference());

        var next = c.currentPlayer.id;
        Assert.True(c.Submit(new LeaveCommand(next)).accepted);
        Assert.True(f.Ended);
        Assert.Equal(MatchPhase.Ended, c.match.phase);
        // `Single` also proves that exactly one seat is still marked as playing once the match has
        // ended.
        var winner = c.players.Single(p => p.isPlaying);
        Assert.Equal(1, winner.finishedAs);
        Assert.Equal(1, c.match.seats[winner.id].finishedAs);
    }

    // A departure heard outside the seat's turn goes into the model at once: the turn passes the seat by.
    [Fact]
    public void A_seat_taken_off_outside_its_turn_is_passed_by()
    {
        var f = MatchFixture.Create(0, [false, false, false]);
        var c = f.controller;
        int first = c.currentPlayer!.id;
        // Asked before the disconnection, while the answer is still the seat that would normally
        // follow.
        int next = c.match!.GetNextPlayerId();
        Assert.NotEqual(first, next);
        // Goes through the scene's player rather than `Submit`. No frame is stepped before the
        // model is checked, so the news has to arrive within this call.
        f.Seat(next).SetDisconnected();
        Assert.False(c.match.seats[next].isPlaying);
        Assert.True(c.match.seats[next].isDisconnected);

        // A pass on an expired clock is accepted, whereas the same pass with `clockExpired: false`
        // is refused in the first test. Being neither `next` nor `first`, the new seat on turn
        // must be the third.
        Assert.True(c.Submit(new PassCommand(first, clockExpired: true)).accepted);
        Assert.NotEqual(next, c.match.current);
        Assert.NotEqual(first, c.match.current);
        Assert.Equal(c.match.current, c.currentPlayer!.id);
        Assert.Null(c.rulesModel!.Difference());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Refused_commands_between_every_accepted_one_leave_a_match_playing_as_it_did(int board)
    {
        // Plays one match to its end and returns a hash of its throws and final result. Both runs
        // are prepared with the same arguments, so the hashes match only if the refused commands
        // left the course of play alone.
        string Play(bool disturb)
        {
            var m = MatchSimulation.Prepare(board, 4, 11);
            var hash = new BehaviourHash();
            m.controller.throwWatch += hash.AddThrow;
            int refused = 0;
            if (disturb)
                m.controller.commandWatch += (command, _) =>
                {
                    // Runs inside the notification of an accepted command and submits from there.
                    // Refused commands do not raise `commandWatch`, which is what keeps this from
                    // calling itself again.
                    var c = m.controller;
                    if (c.match!.phase == MatchPhase.Ended) return;
                    int current = c.match.current, other = (current + 1) % c.players.Length;
                    foreach (var wrong in new MatchCommand[]
                             {
                                 new ThrowCommand(other, [1]), new MoveCommand(other, 0, false, 1), new MoveCommand(current, 0, false, 12),
                                 new PassCommand(other, clockExpired: false),
                             })
                        if (!c.Submit(wrong).accepted) refused++;
                };
            // The frame limit stops a match that never finishes, and the hash records whether the
            // end was reached.
            for (int i = 0; i < MatchSimulation.DEFAULT_FRAME_LIMIT && m.manager.gameState != GameManager.GameState.Ended; i++) m.host.StepFastForward();
            hash.AddEnd(m.manager.gameState == GameManager.GameState.Ended, m.controller.players.Select(p => p.finishedAs).ToArray(),
                m.controller.throwsCount, m.controller.capturesCount, m.controller.players);
            MatchSimulation.Leave(m.world);
            // Guards against an empty comparison. Each notification tries four commands, so more
            // than 100 refusals take at least 26 accepted commands.
            if (disturb) Assert.True(refused > 100);
            return hash.ToString();
        }
        Assert.Equal(Play(false), Play(true));
    }

    [Theory]
    [InlineData("past its last step")]
    [InlineData("a group of one")]
    public void A_position_set_up_by_hand_that_the_rules_cannot_hold_refuses_every_command_until_mended(string fault)
    {
        var f = MatchFixture.TwoPeople();
        var c = f.controller;
        int seat = c.currentPlayer!.id;
        // One step beyond the board's last is enough for the first fault. The second keeps the
        // piece on an ordinary step, 20, so that the group with a single member is the only thing
        // wrong.
        if (fault == "past its last step") f.Place(seat, 0, c.board.maxMoves + 1);
        else
        {
            f.Place(seat, 0, 20);
            f.Seat(seat).piecesGroups[0].Add(f.Seat(seat).pieces[0]);
        }
        Assert.Equal(MoveRefusal.NotNow, c.SubmitThrow(seat, 6).refusal);
        Assert.Contains(f.analytics.Errors, e => e.Contains("model_cannot_hold_position"));
        Assert.Equal(0, c.throwsCount);

        // Put right, the match takes the throw.
        f.Place(seat, 0, 20);
        // `Place` initialises the piece again before setting it down, and that one call mends
        // either fault. A count of 1 afterwards shows that the refused throw was not counted.
        Assert.True(c.SubmitThrow(seat, 6).accepted);
        Assert.Equal(1, c.throwsCount);
    }
}
