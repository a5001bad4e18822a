using BoardRally.Engine.Platform;
using BoardRally.Game.Presentation;

namespace BoardRally.Game.Match;

/// <summary>
/// The timed waits of a computer-only match scene (fast animations, nobody watching) as a headless host that
/// fast-forwards from one wait to the next lives them, without the scene: the computer's thinking times, the
/// pause after a throw that hands the turn on, the dice leaving, the piece's move, the celebration of a finish
/// and its fireworks. Only the fireworks draw random numbers, three every 0.2 s of real time for 3 s, from
/// the source the dice draw from; between which throws they draw depends on every wait and on the frames the
/// host makes of them. Keeping the same waits, frames and order of waking lets a match on the rules model
/// draw the fireworks' numbers where the scene draws them, so it follows the scene to the end.
/// </summary>
/// <remarks>
/// The frames follow <see cref="BoardRally.Engine.Hosting.HeadlessHost.StepFastForward"/> and
/// <see cref="BoardRally.Engine.Timing.GameTime"/>: each lasts until the earliest wait is over (at least a
/// sixtieth of a second, at most one), and the waits over by then wake in it, in the order they were started.
/// Game time and real time are one here, as in a match nobody pauses.
/// <para>
/// Of the waits only the game's own (the computer thinking, the turn pause, a move shown) and the fireworks'
/// bursts have consequences; the dice leaving and the application's look at the screen every half second only
/// make frames and are kept as the times they end. The game waits one at a time: the celebration of a finish
/// ends with the wait that shows the finishing move, in the same frame, and starts the fireworks, which come
/// before every game wait that follows; so in a frame where a burst and a game wait are due, the burst comes
/// first. A wait started in a frame is never due in it (every wait lasts longer than the margin a frame's end
/// is compared with).
/// </para>
/// </remarks>
internal sealed class ScenePace(RandomSource random)
{
    private const float FRAME_TIME = 1f / 60f;
    private const float MAX_FRAME_TIME = 1f;
    private const float FIREWORKS_INTERVAL = FireworkSpawner.DEFAULT_SPEED;
    /// <summary>How far before its end a wait counts as over, as the timed steps compare.</summary>
    private const double EPSILON = 1e-9;
    private const double NONE = double.PositiveInfinity;

    // When each seat's dice leave (NONE while they stay), the next look at the screen and the next burst.
    private double[] mDiceLeave = [];
    private double mScreenCheck = NONE;
    private double mFirework = NONE;
    private double mFireworksEnd;
    // The earliest of the bursts and the dice, and of those and the screen watcher.
    private double mRest = NONE;
    private double mOthers = NONE;
    private double mTime;

    /// <summary>
    /// The scene's first frame: nothing waits yet, so it lasts the longest frame. In it the application starts
    /// its screen watcher, before the match starts.
    /// </summary>
    public void FirstFrame()
    {
        mTime += MAX_FRAME_TIME;
        mScreenCheck = mTime + App.GameManager.SCREEN_CHECK_INTERVAL;
        OthersChanged();
    }

    /// <summary>The seat's dice leave after a delay; a movement still waiting is replaced, as the dice replace it.</summary>
    public void DiceLeave(int seat, float delay)
    {
        if (seat >= mDiceLeave.Length)
        {
            int n = mDiceLeave.Length;
            Array.Resize(ref mDiceLeave, Math.Max(seat + 1, 2 * n));
            Array.Fill(mDiceLeave, NONE, n, mDiceLeave.Length - n);
        }
        mDiceLeave[seat] = mTime + delay;
        OthersChanged();
    }

    /// <summary>The fireworks of a finish start, replacing any still running: a burst at once, then one every 0.2 s for 3 s.</summary>
    public void StartFireworks()
    {
        mFirework = NONE;
        mFireworksEnd = mTime + GameController.FINISH_FIREWORK_SECONDS;
        if (mTime < mFireworksEnd - EPSILON)
        {
            Burst();
            mFirework = mTime + FIREWORKS_INTERVAL;
        }
        OthersChanged();
    }

    /// <summary>
    /// A game wait from now: frames until it is over (fireworks, the dice's movements and the screen watcher
    /// are taken care of on the way, in their turn).
    /// </summary>
    public void Wait(float seconds)
    {
        double time = mTime, until = time + seconds, others = mOthers;
        // Most waits are over in one frame, with nothing else due before its end. That frame lasts as long as the
        // wait and the margin, rounded to a float, whenever it starts: a match's times are all whole multiples of
        // 2⁻²⁹ s (the floats it adds up are; a sixtieth of a second and more), so a time plus a wait and back is
        // the wait exactly. Worked out from the wait alone, the new time no longer waits on the old one's rounding.
        if (until < others)
        {
            double end = time + Length(seconds);
            if (end < others - EPSILON)
            {
                mTime = end;
                return;
            }
        }
        while (time < until - EPSILON)
        {
            time = Frame(time, until < others ? until : others);
            if (time < others - EPSILON) continue;
            mTime = time;
            WakeOthers();
            others = mOthers;
        }
        mTime = time;
    }

    /// <summary>
    /// The time at the end of the host's next frame, which lasts until <paramref name="wake"/> (and a little
    /// more), at least a sixtieth of a second and at most one; its length is kept as a float, as the host's is.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static double Frame(double time, double wake) => time + Length(wake - time);

    /// <summary>The length of a frame that lasts <paramref name="seconds"/> and the margin, within its bounds, as the host keeps it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Length(double seconds)
    {
        // The bounds are compared one by one rather than clamped: nearly every frame lies within them, and the
        // branches leave the chain from one frame's end to the next as short as the arithmetic.
        double length = seconds + 1e-5;
        if (length < FRAME_TIME) length = FRAME_TIME;
        else if (length > MAX_FRAME_TIME) length = MAX_FRAME_TIME;
        return (float)length;
    }

    /// <summary>
    /// What wakes in a frame before the game's waits: the next burst of fireworks, the dice leaving, the
    /// screen watcher.
    /// </summary>
    private void WakeOthers()
    {
        // The screen watcher wakes most often; the bursts and the dice only now and then.
        if (mTime >= mRest - EPSILON) WakeRest();
        if (mTime >= mScreenCheck - EPSILON) mScreenCheck = mTime + App.GameManager.SCREEN_CHECK_INTERVAL;
        mOthers = mScreenCheck < mRest ? mScreenCheck : mRest;
    }

    private void WakeRest()
    {
        if (mTime >= mFirework - EPSILON)
        {
            if (mTime < mFireworksEnd - EPSILON)
            {
                Burst();
                mFirework = mTime + FIREWORKS_INTERVAL;
            }
            else mFirework = NONE;
        }
        var leave = mDiceLeave;
        for (int i = 0; i < leave.Length; i++)
            if (mTime >= leave[i] - EPSILON) leave[i] = NONE;
        RestChanged();
    }

    /// <summary>
    /// Keeps the earliest end of the waits that only make frames (and the fireworks'). The screen watcher and
    /// the fireworks wait in real time, which tells its end in game time as the current time plus what is left;
    /// here the clocks are one, and since these waits start after the first frame (a second) and last at most
    /// half a second, that sum is exactly the end.
    /// </summary>
    private void OthersChanged()
    {
        RestChanged();
        mOthers = mScreenCheck < mRest ? mScreenCheck : mRest;
    }

    private void RestChanged()
    {
        double w = mFirework;
        foreach (double d in mDiceLeave)
            if (d < w) w = d;
        mRest = w;
    }

    /// <summary>A burst nobody sees: its colour and place are drawn as a shown one's are.</summary>
    private void Burst()
    {
        _ = random.Range(0, FireworkSpawner.COLOR_PAIRS.Length);
        var d = FireworkSpawner.DEFAULT_DISPERSION;
        if (d.X > 0f) _ = random.Range(-d.X, d.X);
        if (d.Y > 0f) _ = random.Range(-d.Y, d.Y);
        if (d.Z > 0f) _ = random.Range(-d.Z, d.Z);
    }
}
