/*
 * Pins the rotation convention and the parent-to-world arithmetic of transforms. The Euler tests
 * turn a vector and compare the results rather than angles or quaternions, since different angles,
 * or a negated quaternion, can stand for the same turn. The hierarchy tests place objects in a
 * TestWorld, then read and set world positions through one or two levels of parents.
 */
using System.Numerics;

namespace BoardRally.Engine.Tests.Scenes;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // z turn: x axis goes to y
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]   // x turn: y axis goes to z
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // y turn: z axis goes to x
    public void Single_axis_turns_move_axes_as_expected(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Euler.ToQuaternion(ex, ey, ez);
        AssertClose(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var combined = Euler.ToQuaternion(30, 40, 50);
        // The components differ in size and sign so that a wrong order of turns shows; a vector
        // along one axis could hide it.
        var v = new Vector3(0.3f, -0.7f, 0.2f);
        var stepwise = Vector3.Transform(v, Euler.ToQuaternion(0, 0, 50));
        stepwise = Vector3.Transform(stepwise, Euler.ToQuaternion(30, 0, 0));
        stepwise = Vector3.Transform(stepwise, Euler.ToQuaternion(0, 40, 0));
        AssertClose(stepwise, Vector3.Transform(v, combined));
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(90, 0, 0)]
    [InlineData(270, 90, 0)]
    public void Euler_angles_survive_a_round_trip_through_the_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // Same rotation (angles may differ by an equivalent triple at the poles).
        var v = new Vector3(0.2f, 0.5f, -0.8f);
        AssertClose(Vector3.Transform(v, q), Vector3.Transform(v, back));
    }

    [Fact]
    public void World_position_follows_parent_rotation_scale_and_can_be_set()
    {
        var w = new TestWorld().World;
        var parent = w.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0), then moved by the
        // parent to (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        // Setting undoes those steps in reverse: less the parent's position it is (0, 4, 0),
        // turned back (4, 0, 0), and halved (2, 0, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertClose(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        child.SetParent(null, keepWorldPosition: true);
        AssertClose(new Vector3(10, 4, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 7f, 3f, 0f)]
    [InlineData(5f, 0f, 1f, 12f, 3f, 0f)]
    [InlineData(0f, 90f, 1f, -3f, 7f, 0f)]
    [InlineData(0f, 0f, 2f, 14f, 6f, 0f)]
    public void A_grandchild_under_a_plain_parent_still_follows_the_grandparent(float grandX, float grandTurn, float grandScale, float x, float y, float z)
    {
        var w = new TestWorld().World;
        var grand = w.CreateObject("g");
        grand.Transform.LocalPosition = new Vector3(grandX, 0, 0);
        grand.Transform.LocalEulerAngles = new Vector3(0, 0, grandTurn);
        grand.Transform.LocalScale = Vector3.One * grandScale;
        // The middle object keeps its defaults, so the expected values come from the grandparent
        // alone: a turn of 90 takes (7, 3) to (-3, 7), and a scale of 2 gives (14, 6).
        var child = w.CreateObject("c", w.CreateObject("p", grand));
        child.Transform.LocalPosition = new Vector3(7, 3, 0);

        AssertClose(new Vector3(x, y, z), child.Transform.Position);
        child.Transform.Position = new Vector3(x, y, z) + new Vector3(1, 1, 0);
        AssertClose(new Vector3(x, y, z) + new Vector3(1, 1, 0), child.Transform.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
