/*
 * Plays one toast as a coroutine. ToastManager creates it from a template, sets its duration and
 * text, and waits on Play when its turn comes. Play ends with the toast transparent but still
 * active, and the manager then destroys it.
 */
using System.Collections;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Ui;

/// <summary>One toast: fades in over 20 frames, stays for its duration, fades out over 20 frames.</summary>
public sealed class ToastMessage : Component
{
    public const int FADE_FRAMES = 20;
    /// <summary>
    /// Tied to FADE_FRAMES: 20 × 0.05 = 1 covers the full alpha range, so change both together.
    /// </summary>
    public const float FADE_STEP = 0.05f;
    public static readonly Vector2 POSITION = new(0, 200);

    public string message = "";
    public CanvasGroup? canvasGroup;
    public RectTransform? panel;
    public Text? label;
    public float duration = ToastManager.DURATION_SHORT;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0;
    }

    public void SetText(string text)
    {
        // Kept apart from the label because ToastManager compares it to skip a repeat of the last
        // queued text.
        message = text;
        if (label != null) label.text = text;
    }

    /// <summary>The whole run of the toast; the manager waits for it.</summary>
    public IEnumerator Play()
    {
        if (panel != null) panel.anchoredPosition = POSITION;
        // The template builds the toast inactive, so it stays hidden while queued.
        gameObject.SetActive(true);
        for (int i = 0; i < FADE_FRAMES; i++)
        {
            SetAlpha(Alpha + FADE_STEP);
            yield return null;
        }
        // Real time, so a changed game time scale does not alter the stay.
        yield return new WaitForSecondsRealtime(duration);
        for (int i = 0; i < FADE_FRAMES; i++)
        {
            SetAlpha(Alpha - FADE_STEP);
            yield return null;
        }
    }

    private float Alpha => canvasGroup?.alpha ?? 0;

    private void SetAlpha(float a)
    {
        // The clamp absorbs rounding left by the repeated steps.
        if (canvasGroup != null) canvasGroup.alpha = Math.Clamp(a, 0f, 1f);
    }
}
