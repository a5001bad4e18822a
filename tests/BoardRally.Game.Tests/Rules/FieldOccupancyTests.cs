using System.Numerics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class FieldOccupancyTests
{
    [Fact]
    public void Three_on_a_field_stand_in_a_triangle_and_spread_out_again_as_they_leave()
    {
        var f = RulesFixture.StartAndLane();
        f.board.pieceDefaultSize = new Vector3(3, 3, 3);
        var pieces = new[] { f.piece(0, 0), f.piece(1, 0), f.piece(2, 0) };
        // The same track index for three seats: seat 1 starts 13 ahead, seat 2 26 ahead.
        int[] moved = [27, 14, 1];
        for (int i = 0; i < 3; i++)
        {
            f.Place(pieces[i], moved[i]);
            f.pieceHost.CheckForMorePiecesOnField(pieces[i]);
        }
        var centre = f.board.GetFieldPosition(26);
        Assert.All(pieces, p => Assert.Equal(new Vector3(2, 2, 2), p.transform.LocalScale));
        Assert.Equal(new Vector3(centre.X - 2, centre.Y + 2, 0), pieces[0].transform.Position);
        Assert.Equal(new Vector3(centre.X + 2, centre.Y + 2, -0.01f), pieces[1].transform.Position);
        Assert.Equal(new Vector3(centre.X, centre.Y - 2, -0.02f), pieces[2].transform.Position);

        f.pieceHost.PieceMovedFromPosition(pieces[0]);
        pieces[0].SetToStartHouse();
        Assert.Equal(new Vector3(centre.X - 2, centre.Y, 0), pieces[1].transform.Position);
        Assert.Equal(new Vector3(centre.X + 2, centre.Y, -0.01f), pieces[2].transform.Position);

        f.pieceHost.PieceMovedFromPosition(pieces[1]);
        pieces[1].SetToStartHouse();
        Assert.Equal(centre, pieces[2].transform.Position);
        Assert.Equal(new Vector3(3, 3, 3), pieces[2].transform.LocalScale);
        Assert.Equal(1, f.pieceHost.occupancy.occupiedPositions[26]);
    }

    [Theory]
    [InlineData(2, 1.5f, 2)]
    [InlineData(4, 1.5f, 4)]
    [InlineData(5, 1.8f, 5)]
    [InlineData(6, 2.3f, 6)]
    [InlineData(12, 2.3f, 9)]
    public void Crowded_fields_shrink_pieces_more_and_offer_more_places(int count, float divisor, int slots)
    {
        Assert.Equal(divisor, FieldOccupancy.ShrinkDivisor(count));
        var offsets = FieldOccupancy.SlotOffsets(count, 1, 1);
        Assert.Equal(slots, offsets.Length);
        Assert.Equal(offsets.Length, offsets.Distinct().Count());
    }
}
