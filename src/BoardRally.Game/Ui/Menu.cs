using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;

namespace BoardRally.Game.Ui;

/// <summary>The main menu's screen manager: one per menu scene; it also handles the back key there.</summary>
public sealed class Menu : MenuManager
{
    public MainScreen? mainScreen;
    public MenuScreen? multiplayerGameSetupScreen;
    public OptionsScreen? optionsScreen;
    public ProfileScreen? profileScreen;
    public DialogWindow? avatarsDialog;
    public DialogWindow? piecesDialog;
    public DialogWindow? playerCrestDialog;
    public DialogWindow? multiplayerQuitMatchDialog;
    public QuitGameDialog? quitGameDialog;
    public RectTransform? backgroundImage;

    private GameSetupScreen? setupScreen;
    private Func<GameSetupScreen>? buildSetupScreen;

    /// <summary>The new-game screen, built when it is first wanted (it is the menu's largest, and the first frame does not show it).</summary>
    public GameSetupScreen? gameSetupScreen => setupScreen ??= buildSetupScreen?.Invoke();

    /// <summary>How <see cref="gameSetupScreen"/> is built when it is first wanted.</summary>
    public void BuildSetupScreenWith(Func<GameSetupScreen> build) => buildSetupScreen = build;

    public static readonly Vector2 BACKGROUND_SCALE_LANDSCAPE = new(2.1f, 1.1f);
    public static readonly Vector2 BACKGROUND_SCALE_PORTRAIT = new(1.1f, 2.1f);

    protected override bool WantsUpdate => true;

    protected override void OnEnable() => GameManager.OnScreenOrientationChanged += OnOrientationChanged;

    protected override void OnDisable() => GameManager.OnScreenOrientationChanged -= OnOrientationChanged;

    protected override void Start()
    {
        LayoutBackground();
        ShowMainScreen();
    }

    protected override void Update()
    {
        if (World.Input.backKeyDown) OnBackPressed();
        FitBackground();
    }

    /// <summary>The device back key (Escape) in the menu scene.</summary>
    public void OnBackPressed()
    {
        var dialogs = GameManager.dialogManager;
        if (dialogs is { isActiveDialog: true })
        {
            dialogs.Back();
            return;
        }
        if (mCurrentScreen != null && mCurrentScreen == mainScreen)
        {
            if (quitGameDialog != null) dialogs?.ShowDialog(quitGameDialog);
            return;
        }
        if (mCurrentScreen == null || mCurrentScreen != multiplayerGameSetupScreen)
        {
            Back();
            return;
        }
        if (multiplayerQuitMatchDialog is { isShown: true }) multiplayerQuitMatchDialog.Hide();
        else if (dialogs is { isActiveDialog: false } && multiplayerQuitMatchDialog != null) dialogs.ShowDialog(multiplayerQuitMatchDialog);
    }

    public void ShowMainScreen()
    {
        if (mCurrentScreen != null) HideAllScreensExcept(mainScreen);
        ShowScreen(mainScreen);
    }

    public void ShowMultiplayerGameSetupScreen() => ChangeScreen(multiplayerGameSetupScreen);

    private void OnOrientationChanged(ScreenUtil.Orientation orientation) => LayoutBackground();

    private void LayoutBackground()
    {
        if (backgroundImage is null) return;
        backgroundImage.localScale = UiKit.IsPortrait(World) ? BACKGROUND_SCALE_PORTRAIT : BACKGROUND_SCALE_LANDSCAPE;
        FitBackground();
    }

    // The picture is sized so that, at its scale, it covers any window shape, not only the common ones.
    private void FitBackground()
    {
        if (backgroundImage is null || GetComponent<RectTransform>() is not { } canvas) return;
        var area = canvas.rect.size;
        var scale = backgroundImage.localScale;
        if (scale.X <= 0 || scale.Y <= 0) return;
        float side = MathF.Max(1000f, MathF.Max(area.X / scale.X, area.Y / scale.Y));
        backgroundImage.sizeDelta = new Vector2(side, side);
    }
}
