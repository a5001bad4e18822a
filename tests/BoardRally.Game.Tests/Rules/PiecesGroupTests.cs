/*
 * Checks how pieces of one seat that stand on the same step count are bound into a group. Groups
 * are taken from the seat's own list, where an empty one is free for reuse, and each piece holds a
 * reference back to its group. Both sides must therefore change together when pieces join or
 * leave. Some tests fill a group directly, others go through the seat's checks, which expect the
 * pieces to be placed first.
 */
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Rules;

public class PiecesGroupTests
{
    [Fact]
    public void Removing_one_of_two_dissolves_the_group()
    {
        var f = RulesFixture.StartAndLane();
        var (a, b) = (f.piece(0, 0), f.piece(0, 1));
        var group = f.seat0.piecesGroups[0];
        group.Add(a);
        group.Add(b);
        group.Remove(a, true);
        Assert.Null(a.group);
        Assert.Null(b.group);
        Assert.Equal(0, group.piecesCount);
        // An empty group goes back to a step count of -1, so a lookup by step count cannot match
        // it on its old field.
        Assert.Equal(-1, group.moved);
    }

    [Fact]
    public void Removing_one_of_three_leaves_a_pair()
    {
        var f = RulesFixture.StartAndLane();
        var group = f.seat0.piecesGroups[0];
        for (int i = 0; i < 3; i++) group.Add(f.piece(0, i));
        group.Remove(f.piece(0, 1), false);
        // Two pieces are still enough for a group, so it survives, and the remaining pieces keep
        // the order in which they joined.
        Assert.Equal([f.piece(0, 0), f.piece(0, 2)], group.pieces);
        Assert.Same(group, f.piece(0, 2).group);
        Assert.Null(f.piece(0, 1).group);
    }

    [Fact]
    public void A_piece_landing_on_its_own_forms_a_group_then_others_join_it()
    {
        var f = RulesFixture.StartAndLane();
        var seat = f.seat0;
        f.Place(f.piece(0, 0), 5);
        seat.CheckPiecesGroup(f.piece(0, 0));
        // A lone piece gets no group; the check needs a second piece on the same step count.
        Assert.Null(f.piece(0, 0).group);

        f.Place(f.piece(0, 1), 5);
        seat.CheckPiecesGroup(f.piece(0, 1));
        var group = seat.GetPiecesGroupByMoved(5);
        Assert.Same(seat.piecesGroups[0], group);
        Assert.Equal([f.piece(0, 0), f.piece(0, 1)], group!.pieces);

        f.Place(f.piece(0, 2), 5);
        seat.CheckPiecesGroup(f.piece(0, 2));
        Assert.Equal(3, group.piecesCount);
        // The third piece joined the existing group instead of opening another, so the second
        // group in the list is still the free one.
        Assert.Same(seat.piecesGroups[1], seat.freePiecesGroup);
    }

    [Fact]
    public void A_group_that_moves_takes_in_pieces_on_its_new_field_from_the_other_group()
    {
        var f = RulesFixture.StartAndLane();
        var seat = f.seat0;
        var moving = seat.piecesGroups[0];
        var standing = seat.piecesGroups[1];
        // Filling both groups by hand puts two groups on step 8 at once, the state that the join
        // has to resolve.
        f.Place(f.piece(0, 0), 8); f.Place(f.piece(0, 1), 8); moving.Add(f.piece(0, 0)); moving.Add(f.piece(0, 1));
        f.Place(f.piece(0, 2), 8); f.Place(f.piece(0, 3), 8); standing.Add(f.piece(0, 2)); standing.Add(f.piece(0, 3));
        seat.CheckGroupJoin(moving);
        Assert.Equal(4, moving.piecesCount);
        Assert.Equal(0, standing.piecesCount);
        Assert.All(seat.pieces, p => Assert.Same(moving, p.group));
    }
}
