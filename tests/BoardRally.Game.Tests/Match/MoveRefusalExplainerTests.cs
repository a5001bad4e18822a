using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Match;

public class MoveRefusalExplainerTests
{
    /// <summary>The step count at which a seat's piece stands on a track field.</summary>
    private static int MovedAt(Player seat, int field)
    {
        for (int m = 1; m < 60; m++)
            if (seat.GetPieceNewPosition(m) == field) return m;
        throw new InvalidOperationException($"seat {seat.id} never reaches field {field}");
    }

    private static int FieldOf(MatchFixture f, int seat, int moved) => f.Seat(seat).GetPieceNewPosition(moved);

    public static TheoryData<string, string?> Cases => new()
    {
        { "home, one die", "It needs a six to leave the start house." },
        { "home, two dice", "It needs a double, or a six and a one to leave the start house." },
        { "home, three dice", "It needs three of a kind to leave the start house." },
        { "home, sticks", "It needs every stick showing the same to leave the start house." },
        { "home, six shells", "It needs a 25 or a 10 to leave the start house." },
        { "home, seven shells", "It needs a 7, 10, 25 or 35 to leave the start house." },
        { "overshoot", "The throw overshoots the finish: 2 fields to go." },
        { "own piece there", "Your own piece stands there, and two of your pieces may not share a field." },
        { "castle held", "An opponent holds the castle field it would land on." },
        { "block in the way", "A block of opponent pieces is in the way." },
        { "block on the field", "A block stands on that field: a single piece cannot capture it." },
        { "free", null },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_piece_that_cannot_move_says_why(string situation, string? expected)
    {
        var f = Build(situation, out var piece);
        var chooser = MoveChooser.For(f.controller);
        Assert.True(f.controller.moveEnabled, "another piece must be able to move");

        bool moved = chooser.Click(piece);

        Assert.Equal(expected, chooser.lastRefusal);
        Assert.Equal(expected is null, moved);
    }

    private static MatchFixture Build(string situation, out Piece piece)
    {
        MatchFixture f;
        switch (situation)
        {
            case "home, one die":
            case "home, two dice":
            case "home, three dice":
            {
                int dice = situation.EndsWith("one die", StringComparison.Ordinal) ? 1 : situation.EndsWith("two dice", StringComparison.Ordinal) ? 2 : 3;
                f = MatchFixture.TwoPeople(s => s.numberOfDices = dice);
                f.Place(0, 1, 10);
                f.Throw(new[] { 3, 4, 5 }[..dice]);
                piece = f.Seat(0).pieces[0];
                return f;
            }
            case "home, sticks":
            case "home, six shells":
            case "home, seven shells":
            {
                bool sticks = situation.EndsWith("sticks", StringComparison.Ordinal);
                int count = sticks ? 3 : situation.Contains("six", StringComparison.Ordinal) ? 6 : 7;
                f = MatchFixture.Create(3, [false, false, false, false], s =>
                {
                    s.diceType = sticks ? GameSettings.DICE_TYPE_LONG_DICE : GameSettings.DICE_TYPE_COWRIES;
                    s.numberOfDices = count;
                });
                var seat = f.controller.currentPlayer!;
                f.Place(seat.id, 0, 0);
                // Sticks 1, 2, 5; shells two mouth up (2 points): no grace either way.
                f.Throw(sticks ? [1, 2, 5] : Enumerable.Range(0, count).Select(i => i < 2 ? 1 : 0).ToArray());
                piece = seat.pieces[0];
                return f;
            }
            case "overshoot":
                f = MatchFixture.TwoPeople();
                f.Place(0, 0, f.controller.board.maxMoves - 2);
                f.Place(0, 1, 10);
                f.Throw(5);
                piece = f.Seat(0).pieces[0];
                return f;
            case "own piece there":
                f = MatchFixture.TwoPeople(s => s.groupPieces = false);
                f.Place(0, 0, 10);
                f.Place(0, 1, 13);
                f.Throw(3);
                piece = f.Seat(0).pieces[0];
                return f;
            case "castle held":
            {
                f = MatchFixture.TwoPeople(s =>
                {
                    s.castleFields = true;
                    s.moveOnOccupiedCastleFields = false;
                });
                var board = f.controller.board;
                int castle = board.castleFields.First(c => MovedAt(f.Seat(0), c) > 4);
                int at = MovedAt(f.Seat(0), castle);
                f.Place(0, 0, at - 3);
                f.Place(0, 1, 30);
                f.Place(1, 0, MovedAt(f.Seat(1), castle));
                f.Throw(3);
                piece = f.Seat(0).pieces[0];
                return f;
            }
            case "block in the way":
            case "block on the field":
            {
                bool way = situation == "block in the way";
                f = MatchFixture.TwoPeople(s =>
                {
                    s.groupBlocksWay = way;
                    s.captureGroupWithSinglePiece = false;
                });
                f.Place(0, 0, 14);
                f.Place(0, 1, 40);
                // Two opponent pieces two fields ahead (in the way of a 4) or four ahead (on the destination).
                int field = FieldOf(f, 0, way ? 16 : 18);
                int m = MovedAt(f.Seat(1), field);
                f.Place(1, 0, m);
                f.Place(1, 1, m);
                f.Seat(1).CheckPiecesGroup(f.Seat(1).pieces[1]);
                f.Throw(4);
                piece = f.Seat(0).pieces[0];
                return f;
            }
            default:
                f = MatchFixture.TwoPeople();
                f.Place(0, 0, 10);
                f.Throw(3);
                piece = f.Seat(0).pieces[0];
                return f;
        }
    }
}
