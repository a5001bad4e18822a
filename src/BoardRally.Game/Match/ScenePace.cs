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
/// <see cref="BoardRally.Engine.Timing.GameTime"/>; the waits wake as the scene's timed steps do: in the order
/// they were started, a wait started in a frame counting from the next one. Game time and real time are one
/// here, as in a match nobody pauses.
/// </remarks>
internal sealed class ScenePace(RandomSource random)
{
    /// <summary>What a wait leads to once it is over.</summary>
    public enum Kind
    {
        /// <summary>The computer has thought: it throws or moves, whichever the match waits for.</summary>
        Act,
        /// <summary>The pause after a throw that handed the turn on: the next seat starts thinking.</summary>
        TurnPause,
        /// <summary>The move has been shown: the seat on turn starts thinking.</summary>
        MoveDone,
        /// <summary>A seat finished: its fireworks start (no game consequence).</summary>
        Celebrate,
        /// <summary>The next burst of fireworks (no game consequence).</summary>
        Firework,
        /// <summary>A seat's dice leave the board (no game consequence; it only makes a frame).</summary>
        DiceLeave,
        /// <summary>The application's look at the screen's orientation, every half second of real time (it only makes frames).</summary>
        ScreenCheck,
    }

    private struct Step
    {
        public Kind kind;
        public double until;
        public bool realTime;
        public int owner;
        public bool stopped;
    }

    private const float FRAME_TIME = 1f / 60f;
    private const float MAX_FRAME_TIME = 1f;
    private const float FIREWORKS_INTERVAL = FireworkSpawner.DEFAULT_SPEED;

    // The waiting steps in the order they were started; those started in the current frame wait apart until the
    // next one. A match has a handful at a time.
    private Step[] mSteps = new Step[8];
    private int mCount;
    private Step[] mAdded = new Step[8];
    private int mAddedCount;
    private bool mAnyStopped;
    private int mNext;
    private double mTime;
    private double mFireworksEnd;

    /// <summary>Starts a wait of game time in the current frame.</summary>
    public void Wait(Kind kind, float seconds, int owner = -1) => Add(new Step { kind = kind, until = mTime + seconds, owner = owner });

    private void Add(Step step)
    {
        if (mAddedCount == mAdded.Length) Array.Resize(ref mAdded, 2 * mAdded.Length);
        mAdded[mAddedCount++] = step;
    }

    /// <summary>
    /// The scene's first frame: nothing waits yet, so it lasts the longest frame. In it the application starts
    /// its screen watcher, before the match starts.
    /// </summary>
    public void FirstFrame()
    {
        mTime += MAX_FRAME_TIME;
        Add(new Step { kind = Kind.ScreenCheck, until = mTime + App.GameManager.SCREEN_CHECK_INTERVAL, realTime = true });
    }

    /// <summary>The seat's dice leave after a delay; a movement still waiting is replaced, as the dice replace it.</summary>
    public void DiceLeave(int seat, float delay)
    {
        Stop(Kind.DiceLeave, seat);
        Wait(Kind.DiceLeave, delay, seat);
    }

    /// <summary>The fireworks of a finish start, replacing any still running: a burst at once, then one every 0.2 s for 3 s.</summary>
    public void StartFireworks()
    {
        Stop(Kind.Firework, -1);
        mFireworksEnd = mTime + GameController.FINISH_FIREWORK_SECONDS;
        if (mTime < mFireworksEnd - 1e-9)
        {
            Burst();
            Add(new Step { kind = Kind.Firework, until = mTime + FIREWORKS_INTERVAL, realTime = true, owner = -1 });
        }
    }

    /// <summary>
    /// Runs frames until a wait with a game consequence is over and returns it (fireworks, the dice's movements
    /// and the screen watcher are taken care of on the way, in their turn); null when nothing waits any more.
    /// </summary>
    public Kind? Next()
    {
        while (true)
        {
            // The rest of the frame: the steps after the one that woke last.
            for (; mNext < mCount; mNext++)
            {
                ref var s = ref mSteps[mNext];
                if (s.stopped || mTime < s.until - 1e-9) continue;
                switch (s.kind)
                {
                    case Kind.Firework when mTime < mFireworksEnd - 1e-9:
                        // A step that waits again keeps its place.
                        Burst();
                        s.until = mTime + FIREWORKS_INTERVAL;
                        continue;
                    case Kind.ScreenCheck:
                        s.until = mTime + App.GameManager.SCREEN_CHECK_INTERVAL;
                        continue;
                    case Kind.Firework:
                    case Kind.DiceLeave:
                        s.stopped = mAnyStopped = true;
                        continue;
                    default:
                        var kind = s.kind;
                        s.stopped = mAnyStopped = true;
                        mNext++;
                        return kind;
                }
            }
            if (!Frame()) return null;
        }
    }

    /// <summary>One frame of the fast-forwarding host; false when nothing waits.</summary>
    private bool Frame()
    {
        if (mAnyStopped)
        {
            int kept = 0;
            for (int i = 0; i < mCount; i++)
                if (!mSteps[i].stopped) mSteps[kept++] = mSteps[i];
            mCount = kept;
            mAnyStopped = false;
        }
        for (int i = 0; i < mAddedCount; i++)
        {
            if (mAdded[i].stopped) continue;
            if (mCount == mSteps.Length) Array.Resize(ref mSteps, 2 * mSteps.Length);
            mSteps[mCount++] = mAdded[i];
        }
        mAddedCount = 0;
        if (mCount == 0) return false;
        double wake = double.PositiveInfinity;
        for (int i = 0; i < mCount; i++)
        {
            ref var s = ref mSteps[i];
            // A real-time wait tells its end in game time; here the two clocks are one.
            double w = s.realTime ? mTime + (s.until - mTime) : s.until;
            if (w < wake) wake = w;
        }
        float dt = (float)Math.Clamp(wake - mTime + 1e-5, FRAME_TIME, MAX_FRAME_TIME);
        mTime += Math.Clamp(dt, 0f, MAX_FRAME_TIME);
        mNext = 0;
        return true;
    }

    private void Stop(Kind kind, int owner)
    {
        for (int i = 0; i < mCount; i++)
            if (mSteps[i].kind == kind && mSteps[i].owner == owner) mSteps[i].stopped = mAnyStopped = true;
        for (int i = 0; i < mAddedCount; i++)
            if (mAdded[i].kind == kind && mAdded[i].owner == owner) mAdded[i].stopped = true;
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
