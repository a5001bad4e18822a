/*
 * A state machine that Update advances by one step a frame. StartAnimation resets the counters,
 * shows the start value and enables the component; the wait states lead into STATE_ANIMATING,
 * where Animate blends and applies the value, and at the end of a leg NextLeg picks what follows:
 * the reverse leg, an inside repetition, a whole repetition, the final delay or the end. The
 * settings are read live, while state, time, reversing and the two counters carry the progress
 * from frame to frame. Reaching the end disables the component.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>
/// Tweens one property of its object: a start delay, forward legs, optional reverse legs, repetitions
/// inside one run and whole repetitions, then an optional delay before it finishes.
/// </summary>
public sealed class TransformAnimation : Component
{
    public enum Type { Position = 0, Rotation = 1, Scale = 2 }

    public const int STATE_START_DELAY = 0;
    public const int STATE_ANIMATING = 1;
    public const int STATE_DELAY_BEFORE_REVERSE = 2;
    public const int STATE_INSIDE_DELAY = 3;
    public const int STATE_DELAY_BEFORE_REPEAT = 4;
    public const int STATE_DELAY_BEFORE_DISABLE = 5;

    public Type type = Type.Scale;
    public Vector3 startValue;
    public Vector3 endValue = Vector3.One;
    public float duration = 1f;
    public float animationStartDelay;
    public bool reverse;
    public float reverseDuration = 1f;
    public float delayBeforeReverse;
    public bool insideAnimation;
    public int insideAnimationRepeatCount;
    public float insideAnimationRepeatDelay;
    public bool repeat;
    public bool repeatIndefinitely;
    /// <summary>
    /// Extra runs, not the total: with insideAnimationRepeatCount 1 and repeatCount 2 the legs play
    /// (1 + 1) × (2 + 1) = 6 times.
    /// </summary>
    public int repeatCount;
    public float delayBeforeRepeat;
    public bool disableObjectAfterwards;
    public float delayBeforeDisable;
    public int state;
    /// <summary>
    /// Seconds waited in a delay state, but the fraction of the leg done while animating; it goes
    /// back to 0 at each change between them.
    /// </summary>
    public float time;
    public bool reversing;
    public int insideAnimationRepeatedCount;
    public int repeatedCount;
    public Action? endAction;

    public void Reset()
    {
        state = STATE_START_DELAY;
        time = 0f;
        reversing = false;
        insideAnimationRepeatedCount = 0;
        repeatedCount = 0;
    }

    public void SetEndAction(Action? action) => endAction = action;

    public void StartAnimation()
    {
        Reset();
        // The start value goes to the animated property, so a delayed start shows it from the first frame.
        Apply(startValue);
        Enabled = true;
        if (!gameObject.ActiveSelf) gameObject.SetActive(true);
    }

    public void StartAnimation(Vector3 startValue, Vector3 endValue, float duration, float startDelay, bool disableObjectAfterwards)
    {
        SetLeg(startValue, endValue, duration, startDelay, disableObjectAfterwards);
        reverse = false;
        insideAnimation = false;
        repeat = false;
        StartAnimation();
    }

    public void StartAnimation(Vector3 startValue, Vector3 endValue, float duration, float startDelay, bool disableObjectAfterwards,
        bool reverse, float reverseDuration, float delayBeforeReverse)
    {
        SetLeg(startValue, endValue, duration, startDelay, disableObjectAfterwards);
        SetReverse(reverse, reverseDuration, delayBeforeReverse);
        insideAnimation = false;
        repeat = false;
        StartAnimation();
    }

    /// <summary>
    /// Here repeat means without end, so repeatCount is ignored and StopAnimation is what ends the
    /// run.
    /// </summary>
    public void StartAnimation(Vector3 startValue, Vector3 endValue, float duration, float startDelay, bool disableObjectAfterwards,
        bool reverse, float reverseDuration, float delayBeforeReverse, bool repeat, float delayBeforeRepeat)
    {
        SetLeg(startValue, endValue, duration, startDelay, disableObjectAfterwards);
        SetReverse(reverse, reverseDuration, delayBeforeReverse);
        insideAnimation = false;
        this.repeat = repeat;
        repeatIndefinitely = repeat;
        this.delayBeforeRepeat = delayBeforeRepeat;
        StartAnimation();
    }

    /// <summary>
    /// Leaves the value where it is and the end action uncalled.
    /// </summary>
    public void StopAnimation()
    {
        Enabled = false;
        if (disableObjectAfterwards) gameObject.SetActive(false);
    }

    private void SetLeg(Vector3 start, Vector3 end, float duration, float startDelay, bool disableAfterwards)
    {
        startValue = start;
        endValue = end;
        this.duration = duration;
        animationStartDelay = startDelay;
        disableObjectAfterwards = disableAfterwards;
    }

    private void SetReverse(bool reverse, float reverseDuration, float delayBeforeReverse)
    {
        this.reverse = reverse;
        this.reverseDuration = reverseDuration;
        this.delayBeforeReverse = delayBeforeReverse;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        switch (state)
        {
            case STATE_START_DELAY:
                WaitThenAnimate(dt, animationStartDelay);
                break;
            case STATE_ANIMATING:
                Animate(dt);
                break;
            case STATE_DELAY_BEFORE_REVERSE:
                WaitThenAnimate(dt, delayBeforeReverse);
                break;
            case STATE_INSIDE_DELAY:
                WaitThenAnimate(dt, insideAnimationRepeatDelay);
                break;
            case STATE_DELAY_BEFORE_REPEAT:
                WaitThenAnimate(dt, delayBeforeRepeat);
                break;
            case STATE_DELAY_BEFORE_DISABLE:
                time += dt;
                if (time >= delayBeforeDisable)
                {
                    time = 0f;
                    state = STATE_START_DELAY;
                    InvokeEndAction();
                    Enabled = false;
                    if (disableObjectAfterwards) gameObject.SetActive(false);
                }
                break;
        }
    }

    private void WaitThenAnimate(float dt, float delay)
    {
        // Time beyond the delay is not carried into the leg. Even a delay of 0 takes one Update,
        // which is why NextLeg skips the wait state for delays that are not positive.
        time += dt;
        if (time < delay) return;
        state = STATE_ANIMATING;
        time = 0f;
    }

    private void Animate(float dt)
    {
        float legDuration = reversing ? reverseDuration : duration;
        // With duration 0.5 and dt 0.1 each frame adds 0.2. A duration of 0 or less jumps to the
        // end in this frame instead of dividing by it.
        time = legDuration > 0f ? time + dt / legDuration : 1f;
        float t = Math.Clamp(time, 0f, 1f);
        Apply(reversing ? Blend(endValue, startValue, t) : Blend(startValue, endValue, t));
        if (time < 1f) return;
        time = 0f;
        NextLeg();
    }

    private void NextLeg()
    {
        if (reverse && !reversing)
        {
            reversing = true;
            state = delayBeforeReverse > 0f ? STATE_DELAY_BEFORE_REVERSE : STATE_ANIMATING;
            return;
        }
        if (reverse) reversing = false;

        if (insideAnimation && insideAnimationRepeatedCount < insideAnimationRepeatCount)
        {
            insideAnimationRepeatedCount++;
            state = insideAnimationRepeatDelay > 0f ? STATE_INSIDE_DELAY : STATE_ANIMATING;
        }
        else if (repeat && (repeatIndefinitely || repeatedCount < repeatCount))
        {
            if (!repeatIndefinitely) repeatedCount++;
            // Each whole repetition gets its full set of inside repetitions again.
            insideAnimationRepeatedCount = 0;
            state = delayBeforeRepeat > 0f ? STATE_DELAY_BEFORE_REPEAT : STATE_ANIMATING;
        }
        else if (delayBeforeDisable > 0f)
        {
            state = STATE_DELAY_BEFORE_DISABLE;
        }
        else
        {
            state = STATE_START_DELAY;
            Enabled = false;
            // Without a final delay the end action is called only for an object that is to be
            // deactivated; after STATE_DELAY_BEFORE_DISABLE it is called either way.
            if (disableObjectAfterwards)
            {
                InvokeEndAction();
                gameObject.SetActive(false);
            }
        }
    }

    private void InvokeEndAction()
    {
        var action = endAction;
        // Cleared before the call, so it runs once and a new end action set from inside the call
        // is kept.
        endAction = null;
        action?.Invoke();
    }

    /// <summary>
    /// Rotation blends the Euler angles as plain vectors: from (0, 0, 0) to (0, 0, 90) Slerp falls
    /// back to Lerp, giving 45 at half way.
    /// </summary>
    private Vector3 Blend(Vector3 from, Vector3 to, float t) =>
        type == Type.Rotation ? Slerp(from, to, t) : Vector3.Lerp(from, to, t);

    private void Apply(Vector3 value)
    {
        switch (type)
        {
            case Type.Position: transform.Position = value; break;
            case Type.Rotation: transform.EulerAngles = value; break;
            default: transform.LocalScale = value; break;
        }
    }

    /// <summary>Spherical blend of two vectors: direction along the great circle, length linearly.</summary>
    internal static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var ua = a / la;
        var ub = b / lb;
        // Rounding can push the product just past 1, and Acos would then return NaN.
        float dot = Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        // Nearly parallel directions leave almost nothing to build a perpendicular from, so they
        // are blended straight.
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(ua, ub, t));
        else
        {
            // Opposite vectors have no single great circle; any perpendicular will do.
            var axisRef = MathF.Abs(MathF.PI - angle) < 1e-4f ? Perpendicular(ua) : ub;
            // The part of axisRef at right angles to ua, which spans the turning plane with it.
            // From (2, 0, 0) to (0, 4, 0) at t = 0.5 the direction turns 45° and the length is 3,
            // giving about (2.12, 2.12, 0).
            var ortho = Vector3.Normalize(axisRef - ua * Vector3.Dot(ua, axisRef));
            dir = ua * MathF.Cos(angle * t) + ortho * MathF.Sin(angle * t);
        }
        return dir * (la + (lb - la) * t);
    }

    /// <summary>
    /// Crosses with an axis v does not nearly follow: for v = (1, 0, 0) UnitX would give zero,
    /// while UnitY gives (0, 0, 1).
    /// </summary>
    private static Vector3 Perpendicular(Vector3 v) =>
        MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY);
}
