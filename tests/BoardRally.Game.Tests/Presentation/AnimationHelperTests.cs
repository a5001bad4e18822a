/*
 * Checks the presentation helpers (transform, fade, bobbing, spinning and swinging animations,
 * timed deactivation, countdowns and fireworks) by stepping a headless world in fixed time slices.
 * A test creates an object, adds the component, advances frames and reads the resulting transform,
 * colour or enabled state. Frame counts are chosen against the step length, so that a test looks
 * just before or well after the moment of interest. The countdown needs no world and is updated by
 * hand.
 */
using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Presentation;

namespace BoardRally.Game.Tests.Presentation;

public class AnimationHelperTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets a fresh
    /// world whose random source starts from the same seed.
    /// </summary>
    private readonly World world = new(new WorldServices { Log = new MemoryLog(), Random = new RandomSource(3) });
    /// <summary>
    /// Each use builds a new host over the same world; progress lives in the world's components, so
    /// consecutive calls carry on where the last one stopped. At 0.01 s a frame, Step(100) is one
    /// second.
    /// </summary>
    private HeadlessHost host => new(world, 0.01f);

    /// <summary>Counts how often the animated scale arrives at <paramref name="value"/> (x component), frame by frame.</summary>
    private static int CountArrivals(HeadlessHost h, TransformAnimation anim, float value, int frames)
    {
        // Only the change from away to there is counted, so resting at the value for several
        // frames is one arrival. Enabled is tested before the step, which means an arrival in the
        // very frame that switches the animation off still counts.
        int arrivals = 0;
        bool there = false;
        for (int i = 0; i < frames && anim.Enabled; i++)
        {
            h.Step();
            bool now = MathF.Abs(anim.transform.LocalScale.X - value) < 1e-4f;
            if (now && !there) arrivals++;
            there = now;
        }
        return arrivals;
    }

    /// <summary>
    /// There and back take 0.1 s each, about 20 frames, far below the limit of 200; the loop
    /// therefore ends because the animation disabled itself. The return leg ends at 1, so the value
    /// 2 is reached once.
    /// </summary>
    [Fact]
    public void A_reversing_animation_plays_there_and_back_then_stops_unreversed()
    {
        var anim = world.CreateObject("a").AddComponent<TransformAnimation>();
        anim.StartAnimation(Vector3.One, new Vector3(2, 2, 2), 0.1f, 0f, false, true, 0.1f, 0f);
        int ends = CountArrivals(host, anim, 2f, 200);
        Assert.Equal(1, ends);
        Assert.False(anim.Enabled);
        Assert.False(anim.reversing);
        Assert.Equal(Vector3.One, anim.transform.LocalScale);
    }

    [Fact]
    public void Two_repeats_play_three_times()
    {
        var anim = world.CreateObject("a").AddComponent<TransformAnimation>();
        anim.repeatCount = 2;
        anim.StartAnimation(Vector3.Zero, Vector3.One, 0.1f, 0f, false, false, 0f, 0f, true, 0f);
        // Cleared after the start but before the first frame, so that the finite count governs:
        // the first play plus two repeats give three arrivals.
        anim.repeatIndefinitely = false;
        Assert.Equal(3, CountArrivals(host, anim, 1f, 500));
        Assert.False(anim.Enabled);
    }

    /// <summary>
    /// The action runs if either condition holds; only no delay together with an object that stays
    /// on leaves it uncalled. The 100 frames last 1 s, well past the longest case of 0.02 + 0.05 +
    /// 0.05 = 0.12 s. The component disables itself in all four rows, the object only when asked.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0.05f, true)]
    [InlineData(true, 0.05f, true)]
    public void The_end_action_runs_with_a_disable_delay_or_when_the_object_switches_off(bool disableObject, float delay, bool called)
    {
        var o = world.CreateObject("a");
        var anim = o.AddComponent<TransformAnimation>();
        anim.delayBeforeDisable = delay;
        int calls = 0;
        anim.StartAnimation(Vector3.Zero, Vector3.One, 0.05f, 0.02f, disableObject);
        anim.SetEndAction(() => calls++);
        host.Step(100);
        Assert.Equal(called ? 1 : 0, calls);
        Assert.Equal(!disableObject, o.ActiveSelf);
        Assert.False(anim.Enabled);
    }

    /// <summary>
    /// StartAnimation without arguments plays from the fields, so they have to be set first. Four
    /// legs of 0.1 s need about 40 of the 500 frames.
    /// </summary>
    [Fact]
    public void Inside_repetitions_come_before_whole_repeats_and_reset_each_time()
    {
        var anim = world.CreateObject("a").AddComponent<TransformAnimation>();
        anim.insideAnimation = true;
        anim.insideAnimationRepeatCount = 1;
        anim.repeat = true;
        anim.repeatCount = 1;
        anim.startValue = Vector3.Zero;
        anim.endValue = Vector3.One;
        anim.duration = 0.1f;
        anim.StartAnimation();
        // (1 + 1 inside) × (1 + 1 repeat) legs.
        Assert.Equal(4, CountArrivals(host, anim, 1f, 500));
    }

    /// <summary>
    /// After 40 frames, 0.4 s, the 0.5 s delay is still running, yet the scale is already 5 instead
    /// of a new object's 1: the start value applies at once. After 80 frames, 0.8 s, the end at 0.6
    /// s has passed.
    /// </summary>
    [Fact]
    public void A_start_delay_holds_the_start_value()
    {
        var anim = world.CreateObject("a").AddComponent<TransformAnimation>();
        anim.StartAnimation(new Vector3(5, 5, 5), Vector3.Zero, 0.1f, 0.5f, false);
        host.Step(40);
        Assert.Equal(new Vector3(5, 5, 5), anim.transform.LocalScale);
        host.Step(40);
        Assert.Equal(Vector3.Zero, anim.transform.LocalScale);
    }

    [Fact]
    public void Position_and_rotation_animations_move_their_own_property()
    {
        var o = world.CreateObject("a");
        var anim = o.AddComponent<TransformAnimation>();
        anim.type = TransformAnimation.Type.Position;
        anim.StartAnimation(Vector3.Zero, new Vector3(4, 0, 0), 0.1f, 0f, false);
        host.Step(20);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        // The same component is reused once the first move has finished, since 20 frames are twice
        // its duration. Angles are in degrees and are compared to two decimals.
        anim.type = TransformAnimation.Type.Rotation;
        anim.StartAnimation(Vector3.Zero, new Vector3(0, 0, 90), 0.1f, 0f, false);
        host.Step(20);
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 2);
    }

    /// <summary>
    /// Before Start an update changes nothing, so timeLeft stays at 3. Three updates of 1 s then
    /// bring it to exactly 0, and that third update both sets finished and clears active.
    /// </summary>
    [Fact]
    public void A_countdown_finishes_on_the_update_that_reaches_zero()
    {
        var timer = new CountdownTimer(false, 3f);
        timer.Update(1f);
        Assert.Equal(3f, timer.timeLeft);
        timer.Start();
        timer.Update(1f);
        timer.Update(1f);
        Assert.False(timer.finished);
        timer.Update(1f);
        Assert.True(timer.finished);
        Assert.False(timer.active);
        Assert.Equal(0f, timer.timeLeft);
        Assert.Equal("[Countdown: active=False, initTime=3, elapsedTime=3, timeLeft=0]", timer.ToString());

        // Starting with 10 sets the time left for this run only and keeps initTime at 3, which is
        // why Stop returns to 3 and not 10.
        timer.Start(10f);
        Assert.Equal(3f, timer.initTime);
        timer.Pause();
        timer.Update(1f);
        Assert.Equal(10f, timer.timeLeft);
        timer.Stop();
        Assert.Equal((false, false, 3f), (timer.active, timer.finished, timer.timeLeft));
    }

    /// <summary>
    /// Counts activations, not creations, so a pooled burst that is shown again counts again. The
    /// counter is static because the template makes the instances; a test has to zero it before
    /// use.
    /// </summary>
    private sealed class CountShows : Component
    {
        public static int shows;
        protected override void OnEnable() => shows++;
    }

    [Fact]
    public void A_three_second_firework_sprays_every_fifth_of_a_second_and_leaves_nothing_behind()
    {
        int bursts = 0;
        CountShows.shows = 0;
        world.Templates.Register("Test/Burst", (w, parent) =>
        {
            bursts++;
            var o = w.CreateObject("Burst", parent);
            o.AddComponent(new ParticleEffect { playOnAwake = false });
            o.AddComponent(new TimedDeactivation { time = 0.5f });
            o.AddComponent<CountShows>();
            return o;
        });
        var spawner = world.CreateObject("Fireworks").AddComponent<FireworkSpawner>();
        spawner.effectTemplate = "Test/Burst";
        spawner.StartFirework(3f);
        // 160 frames of 0.02 s are 3.2 s. A burst from about 2.8 s would still have time left of
        // its 0.5 s, so the empty world shows that the end of the firework removes bursts instead
        // of waiting for them. Inactive ones are searched too, as pooled bursts may be switched
        // off.
        new HeadlessHost(world, 0.02f).Step(160);
        Assert.False(spawner.isRunning);
        Assert.Empty(spawner.mPool);
        Assert.Empty(world.FindComponents<ParticleEffect>(includeInactive: true));
        // Fifteen sprays, made from a handful of reused bursts.
        Assert.InRange(CountShows.shows, 14, 16);
        // With 0.5 s of life and a spray every 0.2 s, about three bursts overlap, so that many
        // objects can serve all fifteen sprays.
        Assert.InRange(bursts, 2, 4);
    }

    [Fact]
    public void Fireworks_nobody_draws_make_no_bursts_but_take_the_same_random_numbers()
    {
        (int bursts, int next) Run(bool rendered)
        {
            // Each run gets its own world with the same seed, so the two generators start level
            // and differ only by what the firework draws.
            var w = new World(new WorldServices { Log = new MemoryLog(), Random = new RandomSource(3) }) { Rendered = rendered };
            int made = 0;
            w.Templates.Register("Test/Burst", (ww, parent) =>
            {
                made++;
                var o = ww.CreateObject("Burst", parent);
                o.AddComponent(new ParticleEffect { playOnAwake = false });
                o.AddComponent(new TimedDeactivation { time = 0.5f });
                return o;
            });
            var spawner = w.CreateObject("Fireworks").AddComponent<FireworkSpawner>();
            spawner.effectTemplate = "Test/Burst";
            spawner.dispersion = new Vector3(2, 3, 1);
            spawner.StartFirework(2f);
            new HeadlessHost(w, 0.05f).Step(60);
            Assert.False(spawner.isRunning);
            // The next number drawn reveals how far the generator has moved: one draw more or less
            // in either run would almost certainly give a different value.
            return (made, w.Random.Range(0, 1_000_000));
        }
        var shown = Run(true);
        var unseen = Run(false);
        Assert.True(shown.bursts > 0);
        Assert.Equal(0, unseen.bursts);
        // The match goes on with the same random numbers whether anyone watched the celebration or not.
        Assert.Equal(shown.next, unseen.next);
    }

    [Fact]
    public void Bursts_are_placed_within_the_dispersion_and_tinted_from_the_table()
    {
        world.Templates.Register("Test/Burst", (w, parent) =>
        {
            var o = w.CreateObject("Burst", parent);
            o.AddComponent(new ParticleEffect { playOnAwake = false });
            return o;
        });
        var spawner = world.CreateObject("Fireworks").AddComponent<FireworkSpawner>();
        spawner.effectTemplate = "Test/Burst";
        spawner.position = new Vector3(10, 20, 0);
        spawner.dispersion = new Vector3(2, 3, -1);
        spawner.StartFirework();
        new HeadlessHost(world, 0.05f).Step(40);
        Assert.True(spawner.isRunning);
        // Positions spread by the dispersion on both sides of the centre: 10 ± 2 in x and 20 ± 3
        // in y, while a z dispersion of -1 leaves z exactly at 0. Colours are compared as pairs,
        // so a start from one table entry with an end from another would fail.
        Assert.All(spawner.mPool, o =>
        {
            var p = o.Transform.Position;
            Assert.InRange(p.X, 8f, 12f);
            Assert.InRange(p.Y, 17f, 23f);
            Assert.Equal(0f, p.Z);
            var blend = o.GetComponent<ParticleEffect>()!.colorOverLifetime!.Value;
            Assert.Contains((blend.Start, blend.End), FireworkSpawner.COLOR_PAIRS);
        });
        spawner.StopFirework();
        // One more frame lets the removal take effect before the search.
        new HeadlessHost(world).Step();
        Assert.Empty(world.FindComponents<ParticleEffect>(includeInactive: true));
    }

    [Fact]
    public void A_sprite_fade_runs_once_per_start_and_switches_off()
    {
        var o = world.CreateObject("a");
        var sprite = o.AddComponent(new SpriteRenderer { material = new Material(new Color(1, 0, 0, 1)) });
        var fade = new SpriteFadeAnimation { startValue = 1f, endValue = 0f, duration = 0.2f };
        o.AddComponent(fade);
        Assert.Equal(1f, sprite.color.a);
        host.Step(30);
        Assert.Equal(0f, sprite.color.a);
        Assert.Equal(new Color(1, 0, 0, 0), sprite.color);
        Assert.False(fade.Enabled);
        // The restart puts the alpha back to 1 at once, without a frame in between. The earlier 30
        // frames, 0.3 s, outlast the 0.2 s fade, and red, green and blue keep their values.
        fade.StartAnimation();
        Assert.Equal(1f, sprite.color.a);
    }

    /// <summary>
    /// At speed 2 the distance of 1 takes 0.5 s. The first frame is just below the top, after 0.51
    /// s the motion has turned at the bottom, and 0.25 s later it is about halfway up again.
    /// </summary>
    [Fact]
    public void Bobbing_starts_from_up_towards_down_and_turns_at_the_ends()
    {
        var o = world.CreateObject("a");
        var bob = new UpDownAnim { up = new Vector3(0, 1, 0), down = Vector3.Zero, speed = 2f };
        o.AddComponent(bob);
        var h = host;
        h.Step();
        Assert.True(o.Transform.LocalPosition.Y < 1f && o.Transform.LocalPosition.Y > 0.9f);
        h.StepSeconds(0.5f);
        Assert.True(bob.mGoingUp);
        h.StepSeconds(0.25f);
        Assert.InRange(o.Transform.LocalPosition.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_timed_deactivation_starts_over_when_shown_again()
    {
        var o = world.CreateObject("a");
        o.AddComponent(new TimedDeactivation { time = 0.5f });
        host.StepSeconds(0.45f);
        Assert.True(o.ActiveSelf);
        host.StepSeconds(0.1f);
        Assert.False(o.ActiveSelf);
        // Had the elapsed time been kept, the object would switch off again almost immediately;
        // being still active after another 0.45 s shows that the full 0.5 s began anew.
        o.SetActive(true);
        host.StepSeconds(0.45f);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Spinning_and_swinging_turn_about_the_forward_axis()
    {
        var spin = world.CreateObject("spin");
        spin.AddComponent(new Rotate { speed = -90f });
        var swing = world.CreateObject("swing");
        swing.AddComponent(new Swinging { angleFrom = 0f, angleTo = -90f, speed = MathF.PI });
        // One second at -90° per second gives -90°, read back as 270°. The signs differ between
        // the two: the spin follows the sign of its speed, while the swing's angleTo of -90 shows
        // up as +90.
        host.Step(100);
        Assert.Equal(270f, spin.Transform.LocalEulerAngles.Z, 1);
        // Half a period (1 s at speed π) after the start the swing is at its far angle, 90° about +z.
        Assert.Equal(90f, swing.Transform.LocalEulerAngles.Z, 0);
    }
}
