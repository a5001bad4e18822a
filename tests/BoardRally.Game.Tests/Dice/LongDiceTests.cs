/*
 * Covers the stick dice from single stick to seat controller: the value on each side, the rotation
 * that shows it, set sizes, verdicts, imposed and random throws, and picking by ray. Most tests
 * build a fixture with a world, a holder and a controller, then call SetPoints or Throw. A throw
 * takes frames, so drawn faces are compared once isReady is true. DrawnDice reads the faces from
 * the drawn sticks, which makes it a second witness beside the values the controller reports.
 */
using System.Numerics;
using BoardRally.Engine;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using Fixture = BoardRally.Game.Tests.Dice.DiceKindsFixture<BoardRally.Game.Dice.LongDiceController>;

namespace BoardRally.Game.Tests.Dice;

public class LongDiceTests
{
    /// <summary>
    /// Gives 2 labellings × 4 sides × 2 coin values × 3 tilts = 48 cases.
    /// </summary>
    public static TheoryData<int, int, int, int> AllRestingAttitudes()
    {
        var data = new TheoryData<int, int, int, int>();
        for (int modelType = 0; modelType < 2; modelType++)
            for (int side = 0; side < 4; side++)
                for (int coin = 0; coin < 2; coin++)
                    for (int tilt = -1; tilt <= 1; tilt++)
                        data.Add(modelType, side, coin, tilt);
        return data;
    }

    [Theory, MemberData(nameof(AllRestingAttitudes))]
    public void Every_resting_attitude_turns_the_side_with_the_pips_of_its_value_to_the_camera(int modelType, int side, int coin, int tilt)
    {
        var f = new Fixture(2);
        // This stick is built apart from the fixture's own set, so the test can pick its labelling
        // and turn it directly.
        var stick = LongDiceModel.Create(f.World, f.Holder, modelType);
        // The extremes of the random tilt, and none.
        var angles = tilt switch { -1 => new Vector3(-15, -20, -8), 1 => new Vector3(14, 19, 7), _ => Vector3.Zero };

        stick.Transform.LocalRotation = Euler.ToQuaternion(LongDice.GetRestingAngles(side, coin, angles));

        // The expected value needs the model type as well, since side 1 is worth 2 in labelling 0
        // but 3 in labelling 1.
        Assert.Equal(LongDice.GetPoints(side, modelType), DrawnDice.VisibleStickFace(stick));
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(0, 2, 5)]
    [InlineData(0, 3, 6)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 3)]
    [InlineData(1, 2, 4)]
    [InlineData(1, 3, 6)]
    public void Side_values_by_face_labelling(int modelType, int side, int points)
    {
        Assert.Equal(points, LongDice.GetPoints(side, modelType));
        // GetSide takes no labelling and inverts only labelling 0. For the 3 and 4 of labelling 1
        // it returns side 3, the six.
        if (modelType == 0) Assert.Equal(side, LongDice.GetSide(points));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(0)]
    [InlineData(7)]
    public void A_value_no_side_carries_shows_the_six(int points) => Assert.Equal(3, LongDice.GetSide(points));

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(1, 3)]
    [InlineData(4, 3)]
    [InlineData(0, 3)]
    public void A_set_has_two_or_three_sticks_and_each_counts_as_a_die(int asked, int sticks)
    {
        // A request for anything but 2 ends up as three sticks, including 0, 1 and 4.
        var f = new Fixture(asked);
        var set = f.Controller.set!;

        Assert.Equal(sticks, set.numberOfDice);
        Assert.Equal(sticks, f.Controller.numberOfDices);
        Assert.Equal(sticks, f.Controller.diceUsed.Length);
        Assert.Equal(sticks, f.Controller.dicePoints.Length);
        // One combination per non-empty choice of sticks: 2² - 1 = 3 for two, 2³ - 1 = 7 for
        // three.
        Assert.Equal(sticks == 2 ? 3 : 7, f.Controller.combinations.Count);
        var names = set.gameObject.Children.Select(c => c.Name).ToArray();
        Assert.Equal(Enumerable.Range(1, sticks).Select(i => "Dice" + i), names);
        Assert.All(set.gameObject.Children, s => Assert.Equal("Dice", s.Tag));
        // The whole set is a single entry in dices, while diceUsed and dicePoints have one entry
        // per stick. Code that walks dices must not take its length for the number of values.
        Assert.Same(f.Controller.set, Assert.Single(f.Controller.dices));
    }

    [Fact]
    public void Setting_up_again_replaces_the_sticks_and_throws_where_they_lie()
    {
        var f = new Fixture(3);
        var set = f.Controller.set!;

        set.SetNumberOfDice(2);

        // Readiness and drawn values must hold at once, with no frame in between; the child count
        // is read only after a step.
        Assert.True(set.isReady);
        Assert.Equal(DrawnDice.VisibleSticks(set), set.GetDicePoints());
        f.Step();
        Assert.Equal(2, set.gameObject.ChildCount);
        Assert.Equal(new Vector3(0.55f), set.transform.LocalScale);
        Assert.Equal(Vector3.Zero, set.transform.LocalPosition);
    }

    /// <summary>
    /// Grace needs all sticks equal. Another turn also depends on the value: ones and sixes earn it
    /// in pairs and triples, fives only as a triple, twos in neither.
    /// </summary>
    public static TheoryData<int[], bool, bool> VerdictCases => new()
    {
        // sticks, another turn, grace
        { [1, 1], true, true },
        { [6, 6], true, true },
        { [2, 2], false, true },
        { [5, 5], false, true },
        { [1, 2], false, false },
        { [6, 1], false, false },
        { [1, 1, 1], true, true },
        { [5, 5, 5], true, true },
        { [6, 6, 6], true, true },
        { [2, 2, 2], false, true },
        { [6, 6, 5], false, false },
        { [5, 5, 6], false, false },
        { [1, 2, 5], false, false },
    };

    [Theory, MemberData(nameof(VerdictCases))]
    public void Another_turn_and_grace_verdicts(int[] sticks, bool anotherTurn, bool grace)
    {
        var f = new Fixture(sticks.Length);
        f.Controller.SetPoints(sticks);
        var set = f.Controller.set!;

        Assert.Equal(sticks.Sum(), set.points);
        Assert.Equal(sticks.Sum(), f.Controller.points);
        Assert.Equal(sticks, f.Controller.dicePoints);
        Assert.Equal(anotherTurn, set.anotherTurn);
        Assert.Equal(grace, set.grace);
        Assert.Equal(anotherTurn, f.Controller.isExtraTurn);
        Assert.Equal(grace, f.Controller.isGrace);
    }

    [Theory]
    // sticks, throws earning another turn, grace throws, out of 4^n
    [InlineData(2, 2, 4)]
    [InlineData(3, 3, 4)]
    public void Over_every_throw_another_turn_comes_only_with_doubles_or_triples_of_one_five_or_six(int sticks, int anotherTurns, int graces)
    {
        var f = new Fixture(sticks);
        int[] faces = [1, 2, 5, 6];
        int extra = 0, grace = 0;
        // Two sticks give 16 throws, of which 1-1 and 6-6 earn a turn and four doubles give grace.
        // Three sticks give 64, with triples of 1, 5 and 6 against four triples. AllThrows yields
        // side indices, so faces turns them into values.
        foreach (var combination in AllThrows(sticks))
        {
            var values = combination.Select(s => faces[s]).ToArray();
            f.Controller.SetPoints(values);
            if (f.Controller.isExtraTurn) extra++;
            if (f.Controller.isGrace) grace++;
            // Another turn without grace must not occur; the message names the throw that broke
            // this.
            Assert.True(!f.Controller.isExtraTurn || f.Controller.isGrace, string.Join(",", values));
        }
        Assert.Equal(anotherTurns, extra);
        Assert.Equal(graces, grace);
    }

    private static IEnumerable<int[]> AllThrows(int n)
    {
        // The single empty throw is the seed of the recursion: without it the outer loop would
        // have nothing to extend and no throw would come out.
        if (n == 0) { yield return []; yield break; }
        foreach (var rest in AllThrows(n - 1))
            for (int side = 0; side < 4; side++)
                yield return [.. rest, side];
    }

    [Fact]
    public void An_imposed_value_is_kept_as_given_and_a_value_no_side_carries_shows_the_six()
    {
        var f = new Fixture(3);
        f.Controller.SetPoints([4, 2, 3]);
        Assert.NotEqual(-1, f.FramesUntil(() => f.Controller.isReady));

        // Reported and drawn values part here: 4 + 2 + 3 = 9 is kept for the score, while the
        // sticks show 6, 2, 6, as 4 and 3 have no side.
        Assert.Equal([4, 2, 3], f.Controller.dicePoints);
        Assert.Equal(9, f.Controller.points);
        Assert.Equal([6, 2, 6], DrawnDice.VisibleSticks(f.Controller.set!));
    }

    [Fact]
    public void Fewer_imposed_values_than_sticks_leave_the_others_as_they_were()
    {
        var f = new Fixture(3);
        f.Controller.SetPoints([1, 1, 1]);

        f.Controller.SetPoints([6]);

        // Only the first stick changes, and the total follows: 6 + 1 + 1 = 8.
        Assert.Equal([6, 1, 1], f.Controller.dicePoints);
        Assert.Equal(8, f.Controller.points);
    }

    [Fact]
    public void Many_throws_give_only_the_four_side_values_each_drawn_as_reported()
    {
        // The fixed seed makes the counts below repeatable, so the range check does not fail by
        // chance from run to run.
        var f = new Fixture(3, seed: 19);
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < 200; i++)
        {
            f.Controller.Throw();
            // Throw must clear isReady straight away. Otherwise the wait below would end at frame
            // zero and compare sticks that have not landed.
            Assert.False(f.Controller.isReady);
            Assert.NotEqual(-1, f.FramesUntil(() => f.Controller.isReady));
            var values = f.Controller.dicePoints;
            Assert.Equal(values, DrawnDice.VisibleSticks(f.Controller.set!));
            Assert.Equal(values.Sum(), f.Controller.points);
            foreach (var v in values) seen[v] = seen.GetValueOrDefault(v) + 1;
        }
        Assert.Equal([1, 2, 5, 6], seen.Keys.Order());
        // Uniform sides: 150 of 600 expected each.
        Assert.All(seen.Values, n => Assert.InRange(n, 110, 190));
    }

    [Theory]
    [InlineData(false, 18)] // 0.2 s tumble + 0.1 s settle
    [InlineData(true, 12)]  // 0.1 s tumble + 0.1 s settle
    public void A_throw_tumbles_the_sticks_and_the_set_is_ready_when_they_land(bool fast, int frames)
    {
        var f = new Fixture(2, fast: fast);
        var stick = f.Controller.set!.gameObject.Find("Dice1")!;
        var before = stick.Transform.Rotation;

        f.Controller.Throw();
        Assert.False(f.Controller.set.isReady);
        f.Step(frames / 2);
        Assert.NotEqual(before, stick.Transform.Rotation);
        Assert.False(f.Controller.isReady);

        // Adds the half already stepped to the frames still needed. A normal throw is 9 plus the
        // rest, and may end between 17 and 19 to allow for rounding of the frame time.
        int taken = frames / 2 + f.FramesUntil(() => f.Controller.set.isReady);
        Assert.InRange(taken, frames - 1, frames + 1);
        Assert.Equal([IDiceHost.AUDIO_DICE_THROW], f.Host.sounds);
    }

    [Fact]
    public void A_set_hidden_mid_throw_lands_at_once()
    {
        var f = new Fixture(3);
        f.Controller.Throw();
        // Four frames is less than even the fast throw's 12, so the sticks are still tumbling when
        // they are hidden.
        f.Step(4);

        f.Holder.SetActive(false);

        // No step follows the hiding, so landing must happen within SetActive itself and not wait
        // for a later frame.
        Assert.True(f.Controller.set!.isReady);
        Assert.Equal(f.Controller.dicePoints, DrawnDice.VisibleSticks(f.Controller.set));
    }

    [Fact]
    public void A_single_imposed_total_is_refused_and_the_roll_stays()
    {
        var f = new Fixture(2);
        f.Controller.SetPoints([5, 6]);
        // Marking a stick as spent shows whether a refused call clears the flags, as an accepted
        // roll would.
        f.Controller.SetUsedDice(0);
        Analytics.Reset();
        Analytics.UseLog(f.Log);
        try
        {
            f.Controller.SetPoints(6);
            f.Controller.set!.SetPoints(6);
        }
        finally { Analytics.Reset(); }

        // Two lines are expected, one from the controller's overload and one from the set's.
        Assert.Equal(2, f.Log.Lines.Count(l => l.Contains("dice_long_dice_single_value_not_supported")));
        Assert.Equal([5, 6], f.Controller.dicePoints);
        Assert.True(f.Controller.IsDiceUsed(0));
        Assert.Single(f.Host.sounds);
    }

    [Fact]
    public void Sticks_take_the_seat_material_and_white_pips_on_dark_seat_colours()
    {
        foreach (var (colorId, pips) in new[] { (3, CubicalDiceModel.PIPS_COLOR), (52, Color.white) })
        {
            var f = new Fixture(3, colorId);
            foreach (var stick in f.Controller.set!.gameObject.Children)
                foreach (var part in stick.Children)
                {
                    var r = part.GetComponent<ShapeRenderer>()!;
                    // The body must share the very material instance of the seat, hence Same; the
                    // other parts are pips and are compared by colour only.
                    if (part.Name == LongDiceModel.BODY) Assert.Same(f.BodyMaterial, r.material);
                    else Assert.Equal(pips, r.material.color);
                }
        }
    }

    [Fact]
    public void A_click_on_a_stick_finds_the_seat_dice_controller()
    {
        var f = new Fixture(3);
        var stick = f.Controller.set!.gameObject.Find("Dice3")!;
        // Starts 50 units in front of the stick on the negative z side and looks along positive z,
        // so the ray passes through the stick's position.
        var from = stick.Transform.Position - new Vector3(0f, 0f, 50f);

        var hit = f.World.Physics.RaycastAll(new Ray(from, Vector3.UnitZ)).First();

        Assert.Equal("Dice", hit.gameObject.Tag);
        // The controller is found by walking up from the hit object, so sticks must stay below it
        // in the hierarchy.
        Assert.Same(f.Controller, hit.gameObject.GetComponentInParent<IDiceController>());
    }

    [Fact]
    public void The_set_reports_its_kind_and_the_last_created_set()
    {
        var f = new Fixture(2);
        Assert.Equal(GameSettings.DICE_TYPE_LONG_DICE, f.Controller.diceType);
        Assert.Equal(GameSettings.DICE_TYPE_LONG_DICE, f.Controller.set!.diceType);
        Assert.Same(f.Controller.set, LongDice.Instance);
        Assert.Equal(new Vector3(0f, 0f, -10f), f.Controller.set.middlePosition);
    }
}
