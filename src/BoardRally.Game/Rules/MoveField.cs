/*
 * Hide only records the current scale and starts the clock; Update then shrinks the marker frame
 * by frame and deactivates its object.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Rules;

/// <summary>Marker of a field; <see cref="Hide"/> shrinks it away and leaves it ready to be shown again.</summary>
public sealed class MoveField : Component
{
    public const float HIDE_DURATION = 0.23f;
    public static readonly Vector3 SHOWN_SCALE = new(0.9f, 0.9f, 1f);

    private Vector3 mHideFrom;
    /// <summary>
    /// Fraction of the hide done, not seconds: 0.115 s brings it to 0.5; negative means idle.
    /// </summary>
    private float mHideTime = -1f;

    public bool isHiding => mHideTime >= 0f;

    public void Hide()
    {
        mHideFrom = transform.LocalScale;
        mHideTime = 0f;
    }

    protected override void Update()
    {
        if (mHideTime < 0f) return;
        mHideTime += Time.deltaTime / HIDE_DURATION;
        transform.LocalScale = Vector3.Lerp(mHideFrom, Vector3.Zero, Math.Clamp(mHideTime, 0f, 1f));
        if (mHideTime < 1f) return;
        mHideTime = -1f;
        gameObject.SetActive(false);
        // Restored after deactivation, so the full-size marker is not shown again.
        transform.LocalScale = SHOWN_SCALE;
    }
}
