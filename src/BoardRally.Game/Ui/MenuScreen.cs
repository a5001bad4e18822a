using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Ui;

/// <summary>A full-size menu screen; one is current at a time.</summary>
public class MenuScreen : Component, IMenuScreen
{
    /// <summary>Keeps the back key from leaving the screen.</summary>
    public bool ignoreBackPressed;

    public virtual void Show()
    {
        gameObject.SetActive(true);
        Analytics.SetCurrentScreen(gameObject.Name, GetType().Name);
    }

    public virtual void Hide() => gameObject.SetActive(false);

    protected override void OnEnable() => GameManager.OnScreenOrientationChanged += HandleOrientationChanged;

    protected override void OnDisable() => GameManager.OnScreenOrientationChanged -= HandleOrientationChanged;

    private void HandleOrientationChanged(ScreenUtil.Orientation orientation) => Layout();

    /// <summary>Arranges the screen for the current orientation; called on show and on every rotation.</summary>
    public virtual void Layout() { }

    protected override bool WantsUpdate => false;
}
