/*
 * Checks a single six-sided die in a headless world, from its resting angles and the mapping of
 * sides to points up to full throws. Each test that needs a die builds its own DiceFixture,
 * changes the die, and steps frames where movement matters. The result is then read through
 * DiceFixture.VisibleFace, which looks only at the die's rotation. Comparing that with die.points
 * catches a die whose stored value and drawn face disagree.
 */
using BoardRally.Engine;
using BoardRally.Game.Dice;

namespace BoardRally.Game.Tests.Dice;

public class CubicalDiceTests
{
    /// <summary>
    /// Six sides, four quarter turns and two coin values give 48 cases. Sides count from 0, so side
    /// 5 is the six.
    /// </summary>
    public static TheoryData<int, int, int> AllRestingAttitudes()
    {
        var data = new TheoryData<int, int, int>();
        for (int side = 0; side < 6; side++)
            for (int quarter = 0; quarter < 4; quarter++)
                for (int coin = 0; coin < 2; coin++)
                    data.Add(side, quarter, coin);
        return data;
    }

    [Theory, MemberData(nameof(AllRestingAttitudes))]
    public void Every_resting_attitude_of_a_side_turns_the_drawn_face_of_its_points_to_the_camera(int side, int quarterTurns, int coin)
    {
        var f = new DiceFixture();
        var die = f.Die(0);

        // The rotation is set directly and no frame is stepped, so the angles are tested apart
        // from the tumble.
        die.transform.Rotation = Euler.ToQuaternion(CubicalDice.GetRestingAngles(side, quarterTurns, coin));

        Assert.Equal(side + 1, DiceFixture.VisibleFace(die));
    }

    /// <summary>
    /// Values outside 1 to 6 are stored unchanged but drawn as a six: after SetPoints(-3), points
    /// is -3 while the visible face is 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(0, 6)]
    [InlineData(7, 6)]
    [InlineData(-3, 6)]
    public void An_imposed_value_is_kept_as_given_and_shows_its_face_or_the_six(int value, int face)
    {
        var f = new DiceFixture();

        f.Die(0).SetPoints(value);
        Assert.NotEqual(-1, f.FramesUntil(() => f.Die(0).isReady));

        Assert.Equal(value, f.Die(0).points);
        Assert.Equal(face, DiceFixture.VisibleFace(f.Die(0)));
    }

    [Theory]
    [InlineData(-1, 6)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    public void Sides_and_points(int side, int points)
    {
        Assert.Equal(points, CubicalDice.GetPointsBySide(side));
        // The way back is checked only for sides 0 to 5. Sides -1 and 6 also give six points,
        // which lead back to side 5, so they have no inverse.
        if (side is >= 0 and <= 5) Assert.Equal(side, CubicalDice.GetSideByPoints(points));
    }

    [Fact]
    public void A_new_die_is_ready_and_shows_a_face_but_has_no_points()
    {
        var f = new DiceFixture();

        Assert.True(f.Die(0).isReady);
        Assert.Equal(0, f.Die(0).points);
        Assert.InRange(DiceFixture.VisibleFace(f.Die(0)), 1, 6);
    }

    [Theory]
    [InlineData(false, 18)] // 0.2 s tumble + 0.1 s settle at 60 frames per second
    [InlineData(true, 12)]  // 0.1 s tumble + 0.1 s settle
    public void A_throw_tumbles_then_settles_on_the_thrown_face(bool fast, int frames)
    {
        var f = new DiceFixture(fast: fast);
        var die = f.Die(0);
        var before = die.transform.Rotation;

        die.Throw();
        Assert.False(die.isReady);
        f.Step(frames / 2);
        Assert.False(die.isReady);
        Assert.NotEqual(before, die.transform.Rotation);

        // FramesUntil counts from the halfway point, so the 9 (or 6) frames already stepped are
        // added back before comparing with the expected total.
        int taken = frames / 2 + f.FramesUntil(() => die.isReady);
        Assert.InRange(taken, frames - 1, frames + 1);
        Assert.Equal(die.points, DiceFixture.VisibleFace(die));
    }

    [Theory]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(false, 0.3f)]
    public void A_die_nobody_draws_is_ready_on_the_same_frame_and_rests_the_same_way(bool fast, float frameTime)
    {
        var shown = new DiceFixture(fast: fast, seed: 5);
        // Both worlds share a seed, so equal points on the later throws also require that drawing
        // or not drawing the die uses up the same random numbers.
        var unseen = new DiceFixture(fast: fast, seed: 5);
        unseen.World.Rendered = false;
        shown.Frames.FrameTime = unseen.Frames.FrameTime = frameTime;
        for (int throwNo = 0; throwNo < 3; throwNo++)
        {
            shown.Die(0).Throw();
            unseen.Die(0).Throw();
            int frames = shown.FramesUntil(() => shown.Die(0).isReady);
            // Rules out -1 as well as 0; otherwise two dice that both never became ready would
            // count as equal.
            Assert.True(frames > 0);
            Assert.Equal(frames, unseen.FramesUntil(() => unseen.Die(0).isReady));
            Assert.Equal(shown.Die(0).points, unseen.Die(0).points);
            Assert.Equal(shown.Die(0).transform.Rotation, unseen.Die(0).transform.Rotation);
        }
    }

    [Fact]
    public void Many_throws_give_every_value_and_each_comes_to_rest_face_up()
    {
        var f = new DiceFixture(seed: 11);
        var die = f.Die(0);
        // Indexed directly by points, so slot 0 stays unused.
        var seen = new int[7];
        for (int i = 0; i < 300; i++)
        {
            die.Throw();
            Assert.NotEqual(-1, f.FramesUntil(() => die.isReady));
            Assert.InRange(die.points, 1, 6);
            Assert.Equal(die.points, DiceFixture.VisibleFace(die));
            seen[die.points]++;
        }
        // Uniform draws: each value far from absent (expected 50 of 300).
        for (int v = 1; v <= 6; v++) Assert.InRange(seen[v], 25, 80);
    }

    [Fact]
    public void A_throw_during_a_roll_replaces_it()
    {
        var f = new DiceFixture(seed: 3);
        var die = f.Die(0);
        die.SetPoints(2);
        f.Step(5);

        die.SetPoints(5);
        Assert.NotEqual(-1, f.FramesUntil(() => die.isReady));
        // Thirty more frames outlast a whole 18-frame roll, so a leftover of the first one would
        // have time to turn the die back to 2.
        f.Step(30);

        Assert.Equal(5, DiceFixture.VisibleFace(die));
    }

    [Fact]
    public void The_tumble_blends_angle_triples_along_the_arc()
    {
        var a = new System.Numerics.Vector3(10, 200, 30);
        var b = a + new System.Numerics.Vector3(360, 360, 360);

        Assert.True(System.Numerics.Vector3.Distance(a, CubicalDice.SlerpAngles(a, b, 0f)) < 1e-3f);
        var end = CubicalDice.SlerpAngles(a, b, 1f);
        Assert.True(System.Numerics.Vector3.Distance(b, end) < 1e-3f);
        var mid = CubicalDice.SlerpAngles(a, b, 0.5f);
        // The length tells an arc from a straight blend: a is about 202.5 long and b about 776.3,
        // so the arc's midpoint measures about 489.4, while the plain average of the two vectors
        // would measure only about 473.9.
        Assert.Equal((a.Length() + b.Length()) / 2f, mid.Length(), 2);
    }
}
