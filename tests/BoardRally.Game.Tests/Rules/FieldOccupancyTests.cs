/*
 * Tests how pieces sharing a track field are shrunk and fanned out within its cell, and how they
 * spread back as others leave. The first test drives the piece host the way a match does, placing
 * a piece and then calling CheckForMorePiecesOnField, and compares the result with the slots that
 * FieldOccupancy.Stack computes. The second checks the geometry of Stack alone for several counts.
 */
using System.Numerics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class FieldOccupancyTests
{
    [Fact]
    public void Three_on_a_field_stack_inside_its_cell_the_last_on_top_and_stand_alone_again_as_they_leave()
    {
        var f = RulesFixture.StartAndLane();
        f.board.pieceDefaultSize = new Vector3(3, 3, 3);
        var pieces = new[] { f.piece(0, 0), f.piece(1, 0), f.piece(2, 0) };
        // The same track index for three seats: seat 1 starts 13 ahead, seat 2 26 ahead.
        int[] moved = [27, 14, 1];
        // Pieces arrive one at a time, and the order of arrival decides the slot: the first gets
        // slot 0 and the third slot 2. With the seat offsets, 27, 14 and 1 steps all end on index
        // 26.
        for (int i = 0; i < 3; i++)
        {
            f.Place(pieces[i], moved[i]);
            f.pieceHost.CheckForMorePiecesOnField(pieces[i]);
        }
        var centre = f.board.GetFieldPosition(26);
        float cell = Vector3.Distance(f.board.GetFieldPosition(0), f.board.GetFieldPosition(1));
        var (slots, width) = FieldOccupancy.Stack(3, cell);
        // A piece is only ever shrunk to fit: if the stack width were above the default size of 3,
        // the size would stay 3.
        float scale = Math.Min(3f, width);
        Assert.All(pieces, p => Assert.Equal(scale, p.transform.LocalScale.X, 3));
        for (int i = 0; i < 3; i++)
        {
            var at = pieces[i].transform.Position;
            Assert.Equal(centre.X + slots[i].X, at.X, 3);
            Assert.Equal(centre.Y + slots[i].Y, at.Y, 3);
            // Inside the cell, so it reads as standing on this field.
            Assert.True(MathF.Abs(at.X - centre.X) + scale / 2 <= cell / 2 + 1e-3f && MathF.Abs(at.Y - centre.Y) + scale / 2 <= cell / 2 + 1e-3f);
            // The piece that came last lies on top, nearest the camera.
            if (i > 0) Assert.True(at.Z < pieces[i - 1].transform.Position.Z);
        }
        // The same list is passed three times and ends up empty, so SharedFields must clear it
        // before filling it.
        var shared = new List<(Vector3 centre, int count)>();
        f.pieceHost.occupancy.SharedFields(shared);
        Assert.Equal(3, Assert.Single(shared).count);

        // The field is told first, before SetToStartHouse takes the piece off it.
        f.pieceHost.PieceMovedFromPosition(pieces[0]);
        pieces[0].SetToStartHouse();
        var two = FieldOccupancy.Stack(2, cell).offsets;
        // The remaining pieces close ranks: piece 1 drops from slot 1 to slot 0 and piece 2 from
        // slot 2 to slot 1, now with the offsets for two.
        Assert.Equal(centre.X + two[0].X, pieces[1].transform.Position.X, 3);
        Assert.Equal(centre.X + two[1].X, pieces[2].transform.Position.X, 3);
        f.pieceHost.occupancy.SharedFields(shared);
        Assert.Equal(2, Assert.Single(shared).count);

        f.pieceHost.PieceMovedFromPosition(pieces[1]);
        pieces[1].SetToStartHouse();
        // The last piece returns to the exact centre, height included, and to its full size.
        Assert.Equal(centre, pieces[2].transform.Position);
        Assert.Equal(new Vector3(3, 3, 3), pieces[2].transform.LocalScale);
        // A lone piece still occupies the field but no longer shares it, hence the count of 1 here
        // and the empty list below.
        Assert.Equal(1, f.pieceHost.occupancy.occupiedPositions[26]);
        f.pieceHost.occupancy.SharedFields(shared);
        Assert.Empty(shared);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(12)]
    public void Every_piece_of_a_stack_lies_inside_the_cell_and_shows_beside_the_one_under_it(int count)
    {
        const float CELL = 5f;
        var (offsets, width) = FieldOccupancy.Stack(count, CELL);
        Assert.Equal(count, offsets.Length);
        // For a cell of 5 the width is at least 3.25. At that width an offset can be at most 0.875
        // on either axis if the piece is to stay inside.
        Assert.True(width >= CELL * 0.65f, "stacked pieces shrink too far to be read");
        foreach (var o in offsets)
            Assert.True(MathF.Abs(o.X) + width / 2 <= CELL / 2 + 1e-4f && MathF.Abs(o.Y) + width / 2 <= CELL / 2 + 1e-4f, $"{o} spills out of the cell");
        for (int k = 1; k < count; k++)
        {
            // Both axes must grow strictly, so each piece leaves an edge of the one below visible;
            // neighbours may be at most 1.5 apart in this cell.
            Assert.True(offsets[k].X > offsets[k - 1].X && offsets[k].Y > offsets[k - 1].Y, "the stack does not fan out");
            Assert.True(Vector2.Distance(offsets[k], offsets[k - 1]) <= CELL * 0.3f, "the stack falls apart");
        }
        // Centred on the field.
        Assert.Equal(0f, offsets.Sum(o => o.X), 3);
    }
}
