/*
 * Checks the controller that owns one seat's dice: creating them under the holder, passing on
 * values and throws, and moving the holder between its hidden and shown spots. Readiness ties
 * these together, as the tests expect isReady only when the holder has arrived at the shown spot,
 * no hide is pending and no die is rolling. Movement is driven by stepping the fixture's frames,
 * so positions and readiness are compared at chosen frame counts. Tests of hiding start from
 * ShownFixture, which has already finished its show movement.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Dice;

public class DiceControllerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Creating_the_dice_makes_separate_dice_in_the_seat_material_under_the_holder(int n)
    {
        var f = new DiceFixture(n);

        Assert.Equal(n, f.Controller.dices.Count);
        Assert.Equal(n, f.Controller.diceUsed.Length);
        Assert.Equal(n, f.Controller.dicePoints.Length);
        var positions = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            var die = f.Die(i);
            Assert.Same(f.Holder, die.gameObject.Parent);
            // The bodies must hold the very material instance passed in, not an equal copy.
            Assert.Same(f.BodyMaterial, die.body!.material);
            Assert.Equal("Dice", die.gameObject.Tag);
            positions.Add(die.transform.LocalPosition);
        }
        // Neighbouring dice never overlap (unit cubes).
        for (int i = 1; i < n; i++) Assert.True(positions[i].X - positions[i - 1].X > 1f);
        // The row is centred on the holder, so a single die sits exactly at X = 0.
        Assert.Equal(0f, positions.Average(p => p.X), 4);
    }

    [Fact]
    public void Creating_the_dice_again_replaces_the_old_ones()
    {
        var f = new DiceFixture(2);
        f.Controller.numberOfDices = 3;
        // The number of dice comes from numberOfDices set just before; the last argument, 3, is
        // the colour id.
        f.Controller.CreateDices(DiceFixture.HIDDEN, DiceFixture.SHOWN, DiceFixture.HIDDEN_SIZE, DiceFixture.SHOWN_SIZE, f.BodyMaterial, 3);
        f.Step();

        Assert.Equal(3, f.Controller.dices.Count);
        // Counted after one frame, by which time the two old dice must have left the holder; five
        // children would mean they had stayed.
        Assert.Equal(3, f.Holder.Children.Count);
    }

    [Fact]
    public void Only_the_dark_seat_colours_get_white_pips()
    {
        for (int colorId = 0; colorId < ColorPicker.COLORS_COUNT; colorId++)
        {
            var f = new DiceFixture(2, colorId);
            var expected = ColorPicker.DARK_COLOR_IDS.Contains(colorId) ? Color.white : CubicalDiceModel.PIPS_COLOR;
            for (int i = 0; i < 2; i++)
            {
                // All 21 pips are one picture on the faces, in the pips' material.
                var pips = f.Die(i).gameObject.Children.Select(c => c.GetComponent<ShapeRenderer>()!).Single();
                Assert.Equal(expected, pips.material.color);
            }
        }
        // The loop above takes its expectation from this same list and would accept any content,
        // so the ids are pinned here, order included.
        Assert.Equal(new[] { 29, 45, 46, 47, 51, 52, 53, 59 }, ColorPicker.DARK_COLOR_IDS);
    }

    [Fact]
    public void The_number_of_dice_stays_between_one_and_three()
    {
        var f = new DiceFixture();
        f.Controller.numberOfDices = 0;
        Assert.Equal(1, f.Controller.numberOfDices);
        f.Controller.numberOfDices = 4;
        Assert.Equal(3, f.Controller.numberOfDices);
    }

    [Fact]
    public void A_single_imposed_value_changes_only_the_first_die()
    {
        var f = new DiceFixture(2);
        f.Controller.SetPoints([3, 4]);

        // The single-value overload leaves the second die at 4, so the total becomes 6 + 4 = 10.
        f.Controller.SetPoints(6);

        Assert.Equal([6, 4], f.Controller.dicePoints);
        Assert.Equal(10, f.Controller.points);
    }

    [Fact]
    public void An_imposed_value_without_dice_is_reported_and_ignored()
    {
        var f = new DiceFixture();
        // CreateDices is not called for this controller, so it has no dice to set or throw.
        var bare = f.World.CreateObject("Bare").AddComponent<CubicalDiceController>();
        Analytics.Reset();
        // Analytics is static: it is cleared before use and again in the finally block, so this
        // test's log does not stay attached for later tests.
        Analytics.UseLog(f.Log);
        try
        {
            bare.SetPoints(4);
            bare.Throw();
        }
        finally { Analytics.Reset(); }

        Assert.Contains(f.Log.Lines, l => l.Contains("dice_set_points_without_dice"));
        Assert.Equal(0, bare.points);
    }

    [Fact]
    public void Throws_and_imposed_values_ask_the_match_for_the_dice_sound()
    {
        var f = new DiceFixture(2);

        f.Controller.Throw();
        f.Controller.SetPoints(2);
        f.Controller.SetPoints([1, 1]);

        // One sound per call rather than per die: three calls on two dice give three entries, not
        // six.
        Assert.Equal([IDiceHost.AUDIO_DICE_THROW, IDiceHost.AUDIO_DICE_THROW, IDiceHost.AUDIO_DICE_THROW], f.Host.sounds);
    }

    [Fact]
    public void The_controller_is_not_ready_while_a_die_rolls()
    {
        var f = new DiceFixture(3);
        // The dice must be shown first, because a hidden holder keeps the controller from being
        // ready and would mask the effect of the roll.
        f.Controller.Show();
        Assert.NotEqual(-1, f.FramesUntil(() => f.Controller.isReady));

        f.Controller.Throw();
        Assert.False(f.Controller.isReady);
        Assert.NotEqual(-1, f.FramesUntil(() => f.Controller.isReady));
        for (int i = 0; i < 3; i++) Assert.Equal(f.Controller.dicePoints[i], DiceFixture.VisibleFace(f.Die(i)));
    }

    [Theory]
    [InlineData(false, 15)] // 0.25 s
    [InlineData(true, 6)]   // 0.1 s
    public void Show_moves_the_holder_to_the_shown_spot_and_becomes_ready_on_arrival(bool fast, int frames)
    {
        var f = new DiceFixture(fast: fast);
        f.Controller.Hide();
        f.Step(30);
        Assert.False(f.Controller.isReady);

        f.Controller.Show();
        Assert.True(f.Controller.isShown);
        f.Step(frames / 2);
        var halfway = f.Holder.Transform.Position;
        Assert.False(f.Controller.isReady);
        // The two spots lie about 22.4 units apart, so being more than 1 away from both proves the
        // holder glides instead of jumping.
        Assert.True(Vector3.Distance(halfway, DiceFixture.HIDDEN) > 1f && Vector3.Distance(halfway, DiceFixture.SHOWN) > 1f);

        int taken = frames / 2 + f.FramesUntil(() => f.Controller.isReady);
        Assert.InRange(taken, frames - 1, frames + 1);
        // Exact equality: the holder must end on the target itself, not merely close to it.
        Assert.Equal(DiceFixture.SHOWN, f.Holder.Transform.Position);
        Assert.Equal(DiceFixture.SHOWN_SIZE, f.Holder.Transform.LocalScale);
    }

    [Fact]
    public void Hide_stops_being_ready_at_once_and_parks_the_holder()
    {
        var f = ShownFixture();

        f.Controller.Hide();
        // Checked before any frame is stepped, so readiness has to drop inside the Hide call
        // itself.
        Assert.False(f.Controller.isReady);
        Assert.False(f.Controller.isShown);
        f.Step(20);

        Assert.Equal(DiceFixture.HIDDEN, f.Holder.Transform.Position);
        Assert.Equal(DiceFixture.HIDDEN_SIZE, f.Holder.Transform.LocalScale);
        Assert.False(f.Controller.isReady);
    }

    [Fact]
    public void A_delayed_hide_is_not_ready_at_once_but_waits_before_it_moves()
    {
        var f = ShownFixture();

        f.Controller.HideWithDelay(DiceController.HIDE_ANIMATION_DELAY);
        Assert.False(f.Controller.isReady);
        // Unlike Hide, the delayed form keeps isShown true while it waits; only isReady drops at
        // once.
        Assert.True(f.Controller.isShown);
        f.Step(40); // 0.67 s
        Assert.Equal(DiceFixture.SHOWN, f.Holder.Transform.Position);

        // Together with the 40 frames above this makes one second, within which both the delay and
        // the movement must be over.
        f.Step(20);
        Assert.Equal(DiceFixture.HIDDEN, f.Holder.Transform.Position);
        Assert.False(f.Controller.isReady);
    }

    [Fact]
    public void Show_cancels_a_delayed_hide_that_is_still_waiting()
    {
        var f = ShownFixture();
        f.Controller.HideWithDelay(DiceController.HIDE_ANIMATION_DELAY);
        f.Step(10);

        f.Controller.Show();
        // Ninety frames are well past the 60 in which a delayed hide is finished, so one that was
        // not cancelled would have moved the holder by now.
        f.Step(90);

        Assert.Equal(DiceFixture.SHOWN, f.Holder.Transform.Position);
        Assert.True(f.Controller.isReady);
    }

    [Fact]
    public void A_delayed_hide_during_the_show_movement_never_lets_the_leaving_dice_be_clicked()
    {
        var f = new DiceFixture();
        f.Controller.Hide();
        f.Step(20);
        f.Controller.Show();
        // Only 3 of the show movement's 15 frames have passed, so the holder is still travelling
        // when the hide is requested.
        f.Step(3);

        f.Controller.HideWithDelay(DiceController.HIDE_ANIMATION_DELAY);
        // Readiness is checked on each frame because the risk is a short gap: the show movement
        // arriving during the delay could make the dice ready for a moment.
        for (int i = 0; i < 90; i++)
        {
            Assert.False(f.Controller.isReady);
            f.Step();
        }
        Assert.Equal(DiceFixture.HIDDEN, f.Holder.Transform.Position);
    }

    private static DiceFixture ShownFixture()
    {
        var f = new DiceFixture();
        f.Controller.Show();
        // Waits for the movement to end, not for isReady, so that readiness after arrival is a
        // separate check.
        Assert.NotEqual(-1, f.FramesUntil(() => !f.Controller.animating));
        Assert.True(f.Controller.isReady);
        Assert.Equal(DiceFixture.SHOWN, f.Holder.Transform.Position);
        return f;
    }
}
