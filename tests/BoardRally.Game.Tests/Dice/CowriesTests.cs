/*
 * Tests the cowrie-shell dice: scoring rules, layout of a set, random throws, imposed casts, and
 * the shells' look and clickable area. Most tests make a fixture holding a CowriesController,
 * throw or impose a cast, and compare what the controller reports with the shells as drawn. A
 * throw first picks how many shells land mouth up and then deals that count onto individual
 * shells. Tests about the draws use a scripted random source; those about distribution use a fixed
 * seed, so their results repeat.
 */
using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using Fixture = BoardRally.Game.Tests.Dice.DiceKindsFixture<BoardRally.Game.Dice.CowriesController>;

namespace BoardRally.Game.Tests.Dice;

public class CowriesTests
{
    /// <summary>
    /// The same count scores differently by set size: 5 mouth up gives 5 with five or six shells
    /// but 25 with seven. A full set mouth up earns another turn without grace. The last two rows
    /// use sizes outside 5 to 7, which score 0 and earn nothing.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> ScoreCases => new()
    {
        // shells, mouth up, score, another turn, grace
        { 5, 0, 25, true, true },
        { 5, 1, 10, true, true },
        { 5, 2, 2, false, false },
        { 5, 3, 3, false, false },
        { 5, 4, 4, false, false },
        { 5, 5, 5, true, false },
        { 6, 0, 25, true, true },
        { 6, 1, 10, true, true },
        { 6, 2, 2, false, false },
        { 6, 4, 4, false, false },
        { 6, 5, 5, false, false },
        { 6, 6, 6, true, false },
        { 7, 0, 7, true, true },
        { 7, 1, 10, true, true },
        { 7, 3, 3, false, false },
        { 7, 4, 4, false, false },
        { 7, 5, 25, true, true },
        { 7, 6, 35, true, true },
        { 7, 7, 14, true, false },
        { 4, 0, 0, false, false },
        { 8, 1, 0, false, false },
    };

    [Theory, MemberData(nameof(ScoreCases))]
    public void Score_another_turn_and_grace_by_shells_mouth_up(int shells, int up, int score, bool anotherTurn, bool grace)
    {
        Assert.Equal(score, Cowries.GetPoints(shells, up));
        Assert.Equal(anotherTurn, Cowries.IsAnotherTurn(shells, up));
        Assert.Equal(grace, Cowries.IsGrace(shells, up));
        // Sizes 4 and 8 stop here because a controller never holds such a set: it would build six
        // shells instead, and the expected score of 0 would not apply.
        if (shells is < 5 or > 7) return;

        // The same through a seat's controller with that many shells mouth up.
        var f = new Fixture(shells);
        // Turns the first shells mouth up and leaves the rest down; 7 shells with 5 up become
        // 1,1,1,1,1,0,0.
        f.Controller.SetPoints(Enumerable.Range(0, shells).Select(i => i < up ? 1 : 0).ToArray());
        Assert.Equal(up, f.Controller.set!.numberOfCowriesFacingUp);
        Assert.Equal(score, f.Controller.points);
        // The whole cast counts as one die value, so 5 of 7 mouth up is reported as the single
        // value 25 and not as seven separate ones.
        Assert.Equal([score], f.Controller.dicePoints);
        Assert.Equal([score], f.Controller.combinations);
        Assert.Equal(anotherTurn, f.Controller.isExtraTurn);
        Assert.Equal(grace, f.Controller.isGrace);
    }

    /// <summary>
    /// Requests for 4, 8 or 0 shells fall back to six; they are not clamped to the nearest allowed
    /// size, which would give 5, 7 and 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 7)]
    [InlineData(4, 6)]
    [InlineData(8, 6)]
    [InlineData(0, 6)]
    public void A_set_has_five_six_or_seven_shells_that_never_overlap_centred_on_the_holder(int asked, int shells)
    {
        var f = new Fixture(asked);
        var set = f.Controller.set!;

        Assert.Equal(shells, set.numberOfCowries);
        Assert.Equal(shells, f.Controller.numberOfCowries);
        Assert.Equal(1, f.Controller.numberOfDices);
        Assert.Equal(Enumerable.Range(1, shells).Select(i => "Cowrie" + i), set.gameObject.Children.Select(c => c.Name));
        var centres = set.gameObject.Children.Select(c => c.Transform.Position).ToList();
        // Uses the scaled length, since the positions compared with it are world positions; the
        // model's bare LENGTH would be in a different unit.
        float length = set.gameObject.Children[0].Transform.LossyScale.Y * CowriesModel.LENGTH;
        // A shell turned any way about the view axis stays within its length of its centre.
        for (int i = 0; i < centres.Count; i++)
            for (int j = i + 1; j < centres.Count; j++)
                Assert.True(Vector3.Distance(centres[i], centres[j]) > length, $"shells {i + 1} and {j + 1} overlap");
        var min = centres.Aggregate(Vector3.Min);
        var max = centres.Aggregate(Vector3.Max);
        // This is the middle of the box around the centres, not their average, so an uneven layout
        // such as five shells still counts as centred. Only X and Y are checked.
        var middle = (min + max) / 2f;
        Assert.Equal(f.Holder.Transform.Position.X, middle.X, 3);
        Assert.Equal(f.Holder.Transform.Position.Y, middle.Y, 3);
    }

    [Fact]
    public void Setting_up_again_removes_the_earlier_shells_and_throws_where_they_lie()
    {
        var f = new Fixture(7);
        var set = f.Controller.set!;

        // Called on the set directly, going from 7 shells to 5. Were the earlier ones kept, the
        // child count would be 12. No frames run before isReady is checked, so this throw must
        // settle at once, without tumbling.
        set.SetNumberOfCowries(5);

        Assert.True(set.isReady);
        Assert.Equal(5, set.gameObject.ChildCount);
        Assert.Equal(new Vector3(-12.7f, -12.8f, 0f), set.gameObject.Find("Cowrie4")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(9.6f, -6.4f, 0f), set.gameObject.Find("Cowrie5")!.Transform.LocalPosition);
        Assert.Equal(set.numberOfCowriesFacingUp, DrawnDice.VisibleShells(set).Count(s => s == 1));
        Assert.Equal(Cowries.GetPoints(5, set.numberOfCowriesFacingUp), set.points);
    }

    /// <summary>
    /// The first draw in each row is a count that earns another turn. The row 6, 6, 6 shows that
    /// the second draw stands even when it would earn one again, so there is never a third; in 7,
    /// 5, 0 the redraw turns a 25 into a 7.
    /// </summary>
    [Theory]
    // shells, first draw, second draw if any, mouth up in the end
    [InlineData(6, 6, 6, 6)]
    [InlineData(6, 6, 2, 2)]
    [InlineData(6, 0, 1, 1)]
    [InlineData(5, 5, 3, 3)]
    [InlineData(7, 7, 5, 5)]
    [InlineData(7, 5, 0, 0)]
    public void A_throw_that_would_earn_another_turn_is_drawn_once_more_and_the_second_draw_stands(int shells, int first, int second, int up)
    {
        var random = new ScriptedRandom(3);
        var f = new Fixture(shells, random: random);
        // Scripted only after the fixture is built, so setting up the set cannot use up the
        // planned values.
        random.Script(first, second);

        f.Controller.Throw();

        // The upper bound is exclusive: with six shells, (0, 7) gives the counts 0 to 6 an equal
        // chance. The redraw uses the same range.
        Assert.Equal((0, shells + 1), random.intDraws[0]);
        Assert.Equal((0, shells + 1), random.intDraws[1]);
        Assert.Equal(up, f.Controller.set!.numberOfCowriesFacingUp);
    }

    /// <summary>
    /// These counts earn no other turn, for example 4 of 7, so the second recorded draw must
    /// already belong to the dealing, with range (0, shells) instead of (0, shells + 1).
    /// </summary>
    [Theory]
    [InlineData(6, 3)]
    [InlineData(6, 2)]
    [InlineData(7, 4)]
    public void Any_other_count_is_drawn_once(int shells, int first)
    {
        var random = new ScriptedRandom(3);
        var f = new Fixture(shells, random: random);
        random.Script(first);

        f.Controller.Throw();

        Assert.Equal(first, f.Controller.set!.numberOfCowriesFacingUp);
        // Then the dealing: a pick among all shells first.
        Assert.Equal((0, shells), random.intDraws[1]);
    }

    [Fact]
    public void With_six_shells_the_another_turn_counts_come_up_three_in_forty_nine_times_and_the_others_ten()
    {
        var f = new Fixture(6, seed: 23);
        var counts = new int[7];
        // A multiple of 49, so the expected counts are whole: 9800 / 49 = 200, giving 600 and
        // 2000.
        const int throws = 9800;
        for (int i = 0; i < throws; i++)
        {
            f.Controller.Throw();
            counts[f.Controller.set!.numberOfCowriesFacingUp]++;
        }
        for (int c = 0; c <= 6; c++)
        {
            // The first draw hits one of the three another-turn counts with chance 3/7 and is then
            // redrawn. Count 0 must come from the redraw: 3/7 · 1/7 = 3/49. Count 2 can also stand
            // at once: 1/7 + 3/49 = 10/49. Together 3 · 3 + 4 · 10 = 49. The 12% margin allows 528
            // to 672 and 1760 to 2240.
            double expected = (c is 0 or 1 or 6 ? 3.0 : 10.0) / 49.0 * throws;
            Assert.InRange(counts[c], expected * 0.88, expected * 1.12);
        }
    }

    [Fact]
    public void The_cast_is_dealt_onto_the_shells_in_random_order_and_each_lands_as_reported()
    {
        var f = new Fixture(7, seed: 5);
        var set = f.Controller.set!;
        var upCount = new int[7];
        for (int i = 0; i < 300; i++)
        {
            f.Controller.Throw();
            Assert.False(f.Controller.isReady);
            // FramesUntil gives -1 when the condition is not met, so this fails if the shells
            // never land. The drawn shells are read only afterwards, because they are still
            // turning before that.
            Assert.NotEqual(-1, f.FramesUntil(() => f.Controller.isReady));
            var drawn = DrawnDice.VisibleShells(set);
            for (int s = 0; s < 7; s++)
            {
                // VisibleShells reports what is drawn, 1 for mouth up and -1 for mouth down, so
                // this compares the picture with the reported cast shell by shell.
                Assert.Equal(set.cowrieFacingUp[s] ? 1 : -1, drawn[s]);
                if (set.cowrieFacingUp[s]) upCount[s]++;
            }
            Assert.Equal(drawn.Count(d => d == 1), set.numberOfCowriesFacingUp);
            Assert.Equal(Cowries.GetPoints(7, set.numberOfCowriesFacingUp), f.Controller.points);
        }
        // No shell is favoured: about 300 · 3.2 / 7 ≈ 137 each (mean count with the redraw is below 3.5).
        Assert.All(upCount, n => Assert.InRange(n, 90, 190));
    }

    [Theory]
    [InlineData(false, 18)]
    [InlineData(true, 12)]
    public void A_throw_tumbles_the_shells_and_the_set_is_ready_when_they_land(bool fast, int frames)
    {
        var f = new Fixture(6, fast: fast);
        var shell = f.Controller.set!.gameObject.Find("Cowrie2")!;
        var before = shell.Transform.Rotation;

        f.Controller.Throw();
        f.Step(frames / 2);
        // Halfway through, the shell must already have turned while the set is still busy; a throw
        // that jumped straight to its result would fail here.
        Assert.NotEqual(before, shell.Transform.Rotation);
        Assert.False(f.Controller.isReady);

        int taken = frames / 2 + f.FramesUntil(() => f.Controller.set.isReady);
        // Adds the frames already stepped to those still needed, 9 + about 9 at normal speed, and
        // allows one frame either way for rounding.
        Assert.InRange(taken, frames - 1, frames + 1);
        // One sound for the whole set, not one per shell.
        Assert.Equal([IDiceHost.AUDIO_DICE_THROW], f.Host.sounds);
    }

    [Fact]
    public void An_imposed_cast_shows_exactly_those_shells_mouth_up_and_can_be_read_back()
    {
        var f = new Fixture(6);
        // Entries follow the shell order, so Cowrie2, Cowrie3 and Cowrie6 land mouth up: three of
        // six, which scores 3.
        int[] cast = [0, 1, 1, 0, 0, 1];

        f.Controller.SetPoints(cast);
        Assert.NotEqual(-1, f.FramesUntil(() => f.Controller.isReady));

        Assert.Equal(cast.Select(c => c == 1 ? 1 : -1), DrawnDice.VisibleShells(f.Controller.set!));
        Assert.Equal(cast, f.Controller.facingUp);
        Assert.Equal(3, f.Controller.points);
    }

    [Fact]
    public void A_single_imposed_total_is_refused_and_the_cast_stays()
    {
        var f = new Fixture(5);
        f.Controller.SetPoints([1, 0, 0, 0, 0]);
        Analytics.Reset();
        Analytics.UseLog(f.Log);
        try
        {
            // Tries the refusal through the controller and on the set itself; each must log its
            // own message, hence the count of 2 below. Analytics is static, so it is reset in the
            // finally block to keep this log from receiving messages of later tests.
            f.Controller.SetPoints(25);
            f.Controller.set!.SetPoints(25);
        }
        finally { Analytics.Reset(); }

        Assert.Equal(2, f.Log.Lines.Count(l => l.Contains("dice_cowries_single_value_not_supported")));
        // 10 is the score of the first cast, 1 of 5 mouth up; the one recorded sound is from that
        // cast too, so a refused total neither changes nor replays anything.
        Assert.Equal(10, f.Controller.points);
        Assert.Single(f.Host.sounds);
    }

    [Fact]
    public void Shells_have_tan_backs_ivory_bellies_and_dark_mouths_on_every_seat_colour()
    {
        // Two different seat colours, so a part that wrongly took the seat's colour would miss its
        // fixed colour on at least one of them.
        foreach (int colorId in new[] { 3, 45 })
        {
            var f = new Fixture(6, colorId);
            foreach (var shell in f.Controller.set!.gameObject.Children)
                foreach (var part in shell.Children)
                {
                    var color = part.GetComponent<ShapeRenderer>()!.material.color;
                    Assert.Equal(part.Name == CowriesModel.MOUTH ? CowriesController.MOUTH_COLOR
                        : part.Name == CowriesModel.BODY ? CowriesController.BACK_COLOR : CowriesController.SHELL_COLOR, color);
                }
        }
    }

    [Fact]
    public void A_click_on_a_shell_finds_the_seat_dice_controller()
    {
        var f = new Fixture(7);
        var shell = f.Controller.set!.gameObject.Find("Cowrie6")!;

        // The ray starts 50 units in front of the shell and runs along +Z through its centre. The
        // nearest hit must carry the Dice tag and lie below the controller, because the click
        // looks for the controller among the parents.
        var hit = f.World.Physics.RaycastAll(new Ray(shell.Transform.Position - new Vector3(0f, 0f, 50f), Vector3.UnitZ)).First();

        Assert.Equal("Dice", hit.gameObject.Tag);
        Assert.Same(f.Controller, hit.gameObject.GetComponentInParent<IDiceController>());
        Assert.Equal(GameSettings.DICE_TYPE_COWRIES, f.Controller.diceType);
    }

    [Fact]
    public void The_shell_surface_faces_outwards()
    {
        // Lighting needs outward normals: every triangle's normal points away from the shell's middle.
        var mesh = CowriesModel.SHELL_MESH;
        var v = mesh.vertices;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = v[mesh.triangles[i]];
            var b = v[mesh.triangles[i + 1]];
            var c = v[mesh.triangles[i + 2]];
            // The order of the three indices decides the sign: swapping two of them flips the
            // normal and the dot product turns negative. The corners' average serves as the
            // outward direction, which relies on the mesh being centred on its origin.
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-10f) continue; // the degenerate triangles at the two ends
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3f) > 0f, $"triangle {i / 3} faces inwards");
        }
    }
}
