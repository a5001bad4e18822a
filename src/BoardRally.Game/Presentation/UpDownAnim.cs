using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>Moves its object back and forth between two local positions; the first leg runs from up to down.</summary>
public sealed class UpDownAnim : Component
{
    public float speed = 2.5f;
    public Vector3 up;
    public Vector3 down;
    public bool mGoingUp;
    public double mAnimationStartTime;

    protected override void Awake() => mAnimationStartTime = Time.time;

    protected override void Update()
    {
        var origin = mGoingUp ? down : up;
        var target = mGoingUp ? up : down;
        float t = (float)((Time.time - mAnimationStartTime) * speed);
        transform.LocalPosition = Vector3.Lerp(origin, target, Math.Clamp(t, 0f, 1f));
        if (t < 1f) return;
        mGoingUp = !mGoingUp;
        mAnimationStartTime = Time.time;
    }
}
