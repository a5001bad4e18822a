using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Presentation;

/// <summary>Deactivates its object <see cref="time"/> seconds after it became active.</summary>
public sealed class TimedDeactivation : Component
{
    public float time = 1f;
    public float elapsedTime;

    protected override void Update()
    {
        elapsedTime += Time.deltaTime;
        if (elapsedTime < time) return;
        elapsedTime = 0f;
        gameObject.SetActive(false);
    }
}
