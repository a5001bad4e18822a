using BoardRally.Engine.Platform;
using BoardRally.Game.Match;
using BoardRally.Game.Replays;
using BoardRally.Game.Tests.Match;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Replays;

/// <summary>
/// Undo in a local match: a person's last move goes back to the start of their last throw (captures and bonus
/// throws with it), the same throw waiting to be moved; never in a staked match or after the end.
/// </summary>
public class UndoTests
{
    private static MatchRecording Recording(MatchFixture f) => f.controller.GetComponent<MatchRecording>()!;

    /// <summary>Gives the match a command as the person would and lets its animations run out.</summary>
    private static void Give(MatchFixture f, MatchCommand command)
    {
        Assert.True(f.controller.Submit(command).accepted, $"{CommandText.Encode(command)} refused");
        f.Settle(2f);
    }

    private static int[] Moved(MatchFixture f, int seat) => f.Seat(seat).pieces.Select(p => p.moved).ToArray();

    [Fact]
    public void Three_undos_in_a_row_each_go_back_one_throw_and_offer_it_again()
    {
        var f = MatchFixture.TwoPeople();
        Give(f, new ThrowCommand(0, [6]));
        Give(f, new MoveCommand(0, 0, false, -1));
        Give(f, new ThrowCommand(0, [6]));
        Give(f, new MoveCommand(0, 0, false, 0));
        Give(f, new ThrowCommand(0, [2]));
        Give(f, new MoveCommand(0, 0, false, 0));
        Assert.Equal([9, 0, 0, 0], Moved(f, 0));
        Assert.Equal(1, f.controller.currentPlayer!.id);

        var undo = Recording(f);
        // After each undo: the piece where it stood, the same throw on the dice, the person to move again.
        foreach (var (moved, thrown) in new[] { (7, 2), (1, 6), (0, 6) })
        {
            Assert.True(undo.CanUndo);
            Assert.True(undo.Undo());
            f.Settle(1f);
            Assert.Equal(moved, f.Seat(0).pieces[0].moved);
            Assert.Equal(0, f.controller.currentPlayer!.id);
            Assert.True(f.controller.moveEnabled);
            Assert.False(f.controller.throwEnabled);
            Assert.Equal([thrown], f.Seat(0).diceController!.dicePoints);
            Assert.Equal(MatchPhase.Move, f.controller.match!.phase);
        }
        Assert.False(undo.CanUndo);
        // The throw offered again is played as any other.
        Give(f, new MoveCommand(0, 0, false, -1));
        Assert.Equal(1, f.Seat(0).pieces[0].moved);
        Assert.True(f.controller.throwEnabled);
    }

    [Fact]
    public void A_six_undone_owes_no_bonus_throw()
    {
        var f = MatchFixture.TwoPeople();
        Give(f, new ThrowCommand(0, [6]));
        Give(f, new MoveCommand(0, 0, false, -1));
        // The six earned another throw: seat 0 throws again.
        Assert.Equal(0, f.controller.currentPlayer!.id);
        Assert.True(f.controller.throwEnabled);
        Assert.True(Recording(f).Undo());
        Assert.Equal(0, f.Seat(0).pieces[0].moved);
        Assert.False(f.controller.throwEnabled);
        Assert.False(f.controller.match!.phase == MatchPhase.Throw);
        // A throw now is refused: the six is to be moved first.
        Assert.False(f.controller.Submit(new ThrowCommand(0, [3])).accepted);
    }

    /// <summary>The commands of a two-seat Ludo match on the model up to and including the first capture.</summary>
    private static List<MatchCommand> UpToFirstCapture(out int capturer, out int captured)
    {
        var setup = ModelSimulation.SetupFor(0, null);
        for (int seed = 1; ; seed++)
        {
            var m = new BoardRally.Rules.Match(BoardDefinition.For(0), setup.rules, setup.diceKind, setup.numberOfDice, [0, 1]);
            var random = new RandomSource(seed);
            var values = new int[1];
            var commands = new List<MatchCommand>();
            m.Start();
            while (m.phase != MatchPhase.Ended && commands.Count < 400)
            {
                MatchCommand c;
                if (m.phase == MatchPhase.Throw)
                {
                    ModelSimulation.Draw(random, setup.diceKind, values);
                    c = new ThrowCommand(m.current, values.ToArray());
                }
                else c = ComputerPlayer.Choose(m) is { } choice ? new MoveCommand(m.current, choice.piece, choice.group, choice.type) : new PassCommand(m.current, false);
                var result = m.Apply(c);
                commands.Add(c);
                if (result.events.OfType<Captured>().FirstOrDefault() is { } capture)
                {
                    capturer = capture.bySeat;
                    captured = capture.seat;
                    return commands;
                }
            }
        }
    }

    [Fact]
    public void A_capture_undone_gives_both_pieces_back_and_the_statistics_with_them()
    {
        var commands = UpToFirstCapture(out int capturer, out int captured);
        var f = MatchFixture.TwoPeople();
        foreach (var c in commands[..^1]) Give(f, c);
        var before = (Moved(f, capturer), Moved(f, captured));
        int squares = f.manager.singleplayerSquaresMoved, caught = f.manager.singleplayerPiecesCaptured;
        Give(f, commands[^1]);
        Assert.Equal(caught + 1, f.manager.singleplayerPiecesCaptured);
        Assert.NotEqual(before.Item2, Moved(f, captured));

        f.world.Input.PressKey(MatchRecording.UNDO_KEY);
        f.host.Step();
        f.Settle(1f);
        Assert.Equal(before.Item1, Moved(f, capturer));
        Assert.Equal(before.Item2, Moved(f, captured));
        Assert.Equal(capturer, f.controller.currentPlayer!.id);
        Assert.True(f.controller.moveEnabled);
        Assert.Equal(caught, f.manager.singleplayerPiecesCaptured);
        Assert.Equal(squares, f.manager.singleplayerSquaresMoved);
        // The capture's bonus throw is gone with it.
        Assert.False(f.controller.match!.pieceCaptureAnotherTurn);
        Assert.False(f.controller.pieceCaptureAnotherTurn);
    }

    [Fact]
    public void There_is_no_undo_in_a_staked_match()
    {
        var f = MatchFixture.Create(0, [false, true], profile: gm => gm.selectedGamePrice = 1);
        var undo = Recording(f);
        Assert.False(undo.UndoPossible);
        Give(f, new ThrowCommand(0, [6]));
        Give(f, new MoveCommand(0, 0, false, -1));
        Assert.False(undo.CanUndo);
        Assert.False(undo.Undo());
        Assert.Equal(1, f.Seat(0).pieces[0].moved);
    }

    [Fact]
    public void A_computer_move_is_never_undone_on_its_own_and_a_match_of_computers_has_no_undo()
    {
        var f = MatchFixture.Create(0, [true, true]);
        Assert.False(Recording(f).UndoPossible);
        var g = MatchFixture.Create(0, [false, true]);
        // The computer's moves come after the person's: undo takes them back with it, never alone.
        Give(g, new ThrowCommand(0, [3]));
        Assert.False(Recording(g).CanUndo);
    }
}
