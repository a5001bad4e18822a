using System.Collections;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;

namespace BoardRally.Game.Dice;

/// <summary>
/// The throw of a set of sticks or shells: every piece tumbles once around every axis, then settles on its
/// own resting rotation. All pieces of the set land together, so the set has one moment of readiness.
/// </summary>
internal sealed class TumbleAnimation
{
    public const float ROTATION_DURATION = 0.2f;
    public const float FAST_ROTATION_DURATION = 0.1f;
    /// <summary>The settle phase takes this long with or without fast animations.</summary>
    public const float SETTLE_DURATION = 0.1f;

    private TimedStep? roll;
    private IReadOnlyList<Transform> mPieces = [];
    private IReadOnlyList<Quaternion> mTargets = [];

    /// <summary>False from a thrown landing until every piece rests.</summary>
    public bool isReady { get; private set; } = true;

    /// <summary>
    /// Brings the pieces to their targets (local rotations; the pieces' parent does not turn), tumbling there
    /// as a step of <paramref name="owner"/> or at once. A landing under way is replaced.
    /// </summary>
    public void Land(Component owner, IReadOnlyList<Transform> pieces, IReadOnlyList<Quaternion> targets, bool animation)
    {
        roll?.Stop();
        roll = null;
        mPieces = pieces;
        mTargets = targets;
        int n = Math.Min(pieces.Count, targets.Count);
        if (animation)
        {
            isReady = false;
            bool fast = owner.gameObject.GetComponentInParent<DiceController>()?.fastAnimations ?? false;
            roll = owner.StartStep(Run(owner.Time, pieces, targets, n, fast ? FAST_ROTATION_DURATION : ROTATION_DURATION));
            // An inactive set cannot animate; it still must not stay unready for ever.
            if (roll.IsRunning) return;
            roll = null;
        }
        isReady = false;
        Finish();
    }

    /// <summary>Lands at once (the set's object went inactive mid-throw, which stops its steps).</summary>
    public void Finish()
    {
        if (isReady) return;
        roll?.Stop();
        roll = null;
        for (int i = 0; i < mPieces.Count && i < mTargets.Count; i++) mPieces[i].LocalRotation = mTargets[i];
        isReady = true;
    }

    private IEnumerator Run(GameTime time, IReadOnlyList<Transform> pieces, IReadOnlyList<Quaternion> targets, int n, float tumbleDuration)
    {
        var start = new Vector3[n];
        for (int i = 0; i < n; i++) start[i] = pieces[i].LocalEulerAngles;
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            t = MathF.Min(1f, t + time.deltaTime / tumbleDuration);
            for (int i = 0; i < n; i++)
                pieces[i].LocalEulerAngles = CubicalDice.SlerpAngles(start[i], start[i] + new Vector3(360f, 360f, 360f), t);
        }

        // Settle, starting in the frame the tumble ended.
        var from = new Quaternion[n];
        for (int i = 0; i < n; i++) from[i] = pieces[i].LocalRotation;
        t = 0f;
        while (true)
        {
            t = MathF.Min(1f, t + time.deltaTime / SETTLE_DURATION);
            for (int i = 0; i < n; i++)
                pieces[i].LocalRotation = t < 1f ? Quaternion.Lerp(from[i], targets[i], t) : targets[i];
            if (t >= 1f) break;
            yield return null;
        }
        isReady = true;
        roll = null;
    }
}
