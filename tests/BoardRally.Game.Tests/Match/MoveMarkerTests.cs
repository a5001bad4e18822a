using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Match;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Tests.Match;

/// <summary>The rings that mark where a person's pieces can go, and the opponents' pieces a move would capture.</summary>
public class MoveMarkerTests
{
    /// <summary>Where the marker rings shown now stand.</summary>
    private static List<Vector3> RingsShown(MatchFixture f) =>
        f.controller.ringPool!.holder.Children.Where(r => r.ActiveSelf).Select(r => r.Transform.Position).ToList();

    // People on every seat, playing the first move the match offers until it ends: the markers of every roll
    // are worked out, and none of them reaches past the end of a piece's journey.
    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    public void Markers_of_a_roll_of_several_dice_stay_on_the_journey(int board, int dice)
    {
        var f = MatchFixture.Create(board, [false, false, false, false], s =>
        {
            s.numberOfDices = dice;
            s.fastAnimations = true;
        });
        var c = f.controller;
        int moves = 0;
        for (int frame = 0; frame < 200_000 && !f.Ended; frame++)
        {
            if (c.throwEnabled) c.ThrowDice();
            else if (c.moveEnabled && c.match!.LegalMoves() is [var first, ..])
            {
                Assert.True(c.Submit(new MoveCommand(c.currentPlayer!.id, first.piece, first.group, first.type)).accepted);
                moves++;
            }
            f.host.StepSeconds(0.05f);
        }
        Assert.True(f.Ended);
        Assert.True(moves > 50);
        Assert.Equal(0, f.analytics.Errors.Count(e => e == "player_unknown_piece_position_to_calculate"));
    }

    // Two dice of 2 and 5 on Ludo: the piece at step 10 may go 2, 5 or 7; the rings cover the longest way, and an
    // opponent standing where the piece lands with 5 is marked for capture though the whole roll goes further.
    [Fact]
    public void A_roll_of_two_dice_marks_each_landing_the_dice_offer()
    {
        var f = MatchFixture.TwoPeople(s => s.numberOfDices = 2);
        var c = f.controller;
        var seat = c.currentPlayer!;
        var other = c.players.Single(p => p.isPlaying && p != seat);
        for (int k = 0; k < Player.PIECES_COUNT; k++) f.Place(seat.id, k, 0);
        f.Place(seat.id, 0, 10);
        int field = seat.GetPieceNewPosition(15);
        f.Place(other.id, 0, Enumerable.Range(1, 51).First(m => other.GetPieceNewPosition(m) == field));
        Assert.False(other.pieces[0].onSafeField);

        f.Throw(2, 5);

        Assert.True(c.moveEnabled);
        var rings = RingsShown(f);
        Assert.Equal(7, rings.Count);
        Assert.Contains(rings, r => Vector3.Distance(r, seat.CalculatePiecePosition(seat.pieces[0], 17) + new Vector3(0, 0, -0.05f)) < 1e-3f);
        Assert.True(other.pieces[0].highlighted);
        Assert.Equal(GameController.MARKED_FOR_CAPTURE, other.pieces[0].highlight!.GetComponent<SpriteRenderer>()!.color);
    }
}
