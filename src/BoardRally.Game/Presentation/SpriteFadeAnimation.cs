/*
 * OnEnable rewinds the fade, Update advances it and disables the component at the end, and
 * StartAnimation brings both the object and the component back on for another run.
 */
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>Fades a flat picture's opacity from <see cref="startValue"/> to <see cref="endValue"/>, then switches itself off.</summary>
public sealed class SpriteFadeAnimation : Component
{
    public float startValue;
    public float endValue = 1f;
    public float duration = 0.5f;
    /// <summary>
    /// Progress as a fraction of duration, not seconds: 0.1 s of a 0.5 s fade adds 0.2.
    /// </summary>
    public float time;
    public SpriteRenderer? spriteRenderer;
    public Color color = Color.white;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        // SetOpacity writes this colour back with a new alpha, so a tint given to the renderer
        // later is overwritten.
        if (spriteRenderer != null) color = spriteRenderer.color;
    }

    protected override void OnEnable()
    {
        time = 0f;
        SetOpacity(startValue);
    }

    protected override void Update()
    {
        time = duration > 0f ? time + Time.deltaTime / duration : 1f;
        SetOpacity(startValue + (endValue - startValue) * Math.Clamp(time, 0f, 1f));
        if (time >= 1f) Enabled = false;
    }

    public void StartAnimation()
    {
        gameObject.SetActive(true);
        // Already running: start over, as a fresh enable would.
        if (IsActiveAndEnabled) OnEnable();
        Enabled = true;
    }

    private void SetOpacity(float alpha)
    {
        if (spriteRenderer != null) spriteRenderer.color = color.WithAlpha(alpha);
    }
}
