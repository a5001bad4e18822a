using BoardRally.Engine.Scenes;

namespace BoardRally.Game.App;

/// <summary>
/// A component of which one instance may exist. A second one destroys its whole object at once;
/// the instance survives scene changes.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static T? instance;

    /// <summary>True on a second instance, which is already on its way out.</summary>
    protected bool isDuplicate { get; private set; }

    /// <summary>Overrides call the base first and stop when <see cref="isDuplicate"/> is set.</summary>
    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            isDuplicate = true;
            // Inactive at once, so none of its components run before the end-of-frame destruction.
            gameObject.SetActive(false);
            gameObject.Destroy();
            return;
        }
        instance = (T)this;
        // Only root objects survive a scene change.
        if (gameObject.Parent != null) gameObject.SetParent(null, keepWorldPosition: true);
        gameObject.SurvivesSceneChange = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
