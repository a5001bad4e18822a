using BoardRally.Engine.Scenes;
using BoardRally.Game.App;

namespace BoardRally.Game.Ui;

/// <summary>A dialog over the screens or the match; dialogs stack on each other.</summary>
public class DialogWindow : Component, IDialogWindow
{
    /// <summary>Keeps the back key from closing the dialog.</summary>
    public bool ignoreBackPressed;

    /// <summary>The template this dialog was made from, when the dialog manager created it for one use.</summary>
    public string? templatePath { get; internal set; }

    public virtual void Show() => gameObject.SetActive(true);

    /// <summary>Leaves the dialog stack and goes away; a dialog made for one use is destroyed.</summary>
    public virtual void Hide()
    {
        GameManager.dialogManager?.RemoveDialog(this);
        gameObject.SetActive(false);
        if (templatePath != null) gameObject.Destroy();
    }

    public bool isShown => Owner is { ActiveInHierarchy: true, IsDestroyed: false };

    protected override void OnEnable() => GameManager.OnScreenOrientationChanged += HandleOrientationChanged;

    protected override void OnDisable() => GameManager.OnScreenOrientationChanged -= HandleOrientationChanged;

    // A dialog whose scene goes away while it is open must not stay current.
    protected override void OnDestroy() => GameManager.dialogManager?.RemoveDialog(this);

    private void HandleOrientationChanged(ScreenUtil.Orientation orientation) => Layout();

    /// <summary>Arranges the dialog for the current orientation; called on show and on every rotation.</summary>
    public virtual void Layout() { }

    protected override bool WantsUpdate => false;
}
