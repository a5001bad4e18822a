using System.Numerics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class FieldOccupancyTests
{
    [Fact]
    public void Three_on_a_field_stand_in_a_triangle_inside_its_cell_and_spread_out_again_as_they_leave()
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
        float cell = Vector3.Distance(f.board.GetFieldPosition(0), f.board.GetFieldPosition(1));
        var (slots, width) = FieldOccupancy.Cluster(3, cell);
        float scale = Math.Min(3f, width);
        Assert.All(pieces, p => Assert.Equal(scale, p.transform.LocalScale.X, 3));
        for (int i = 0; i < 3; i++)
        {
            var at = pieces[i].transform.Position;
            Assert.Equal(centre.X + slots[i].X, at.X, 3);
            Assert.Equal(centre.Y + slots[i].Y, at.Y, 3);
            // Inside the cell, so it reads as standing on this field.
            Assert.True(MathF.Abs(at.X - centre.X) + scale / 2 <= cell / 2 + 1e-3f && MathF.Abs(at.Y - centre.Y) + scale / 2 <= cell / 2 + 1e-3f);
        }

        f.pieceHost.PieceMovedFromPosition(pieces[0]);
        pieces[0].SetToStartHouse();
        var two = FieldOccupancy.Cluster(2, cell).offsets;
        Assert.Equal(centre.X + two[0].X, pieces[1].transform.Position.X, 3);
        Assert.Equal(centre.X + two[1].X, pieces[2].transform.Position.X, 3);

        f.pieceHost.PieceMovedFromPosition(pieces[1]);
        pieces[1].SetToStartHouse();
        Assert.Equal(centre, pieces[2].transform.Position);
        Assert.Equal(new Vector3(3, 3, 3), pieces[2].transform.LocalScale);
        Assert.Equal(1, f.pieceHost.occupancy.occupiedPositions[26]);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(12, 9)]
    public void Every_place_of_a_shared_field_keeps_its_piece_inside_the_cell_and_apart(int count, int places)
    {
        const float CELL = 5f;
        var (offsets, width) = FieldOccupancy.Cluster(count, CELL);
        Assert.Equal(places, offsets.Length);
        Assert.Equal(offsets.Length, offsets.Distinct().Count());
        foreach (var o in offsets)
            Assert.True(MathF.Abs(o.X) + width / 2 <= CELL / 2 + 1e-4f && MathF.Abs(o.Y) + width / 2 <= CELL / 2 + 1e-4f, $"{o} spills out of the cell");
        foreach (var a in offsets)
            foreach (var b in offsets)
                if (a != b) Assert.True(Vector2.Distance(a, b) >= width, "two pieces overlap");
    }
}
