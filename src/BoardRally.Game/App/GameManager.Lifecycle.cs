using System.Collections;
using BoardRally.Engine.Timing;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>Start-up, scene switching, the orientation watcher, pause and quit, the way back to the menu.</summary>
public sealed partial class GameManager
{
    public const int TARGET_FRAME_RATE = 60;
    public const float SCREEN_CHECK_INTERVAL = 0.5f;
    public const int MENU_SCENE_INDEX = 0;

    public static DialogManager? dialogManager;
    public static ToastManager? toast;
    public static MultiplayerManager? multiplayer;
    public static MainThreadExecutor? mainThreadExecutor;
    public static Ads.AdsManager? ads;

    /// <summary>Raised by the screen watcher with the new orientation, once per change.</summary>
    public static event Action<ScreenUtil.Orientation>? OnScreenOrientationChanged;

    // Read by the nearby links' threads.
    public volatile bool isPause;
    public bool isInternetConnection;
    public bool multiplayerEarlyGameEnd;
    public bool simulation;

    private ScreenUtil.Orientation mPrevScreenOrientation;
    private bool mCheckScreenOrientationChange;

    public ScreenUtil.Orientation screenOrientation => mPrevScreenOrientation;

    /// <summary>Creation steps 2 and 3: frame rate, then the services on this object.</summary>
    private void InitApplicationServices()
    {
        World.Time.targetFrameRate = TARGET_FRAME_RATE;
        ScreenUtil.Use(World.Screen);
        dialogManager = GetComponent<DialogManager>() ?? gameObject.AddComponent<DialogManager>();
        toast = GetComponent<ToastManager>() ?? gameObject.AddComponent<ToastManager>();
        multiplayer = GetComponent<MultiplayerManager>();
        mainThreadExecutor = GetComponent<MainThreadExecutor>();
        ads = GetComponent<Ads.AdsManager>();
        if (multiplayer != null) MultiplayerManager.shell = new AppMultiplayerShell();
    }

    protected override void OnEnable()
    {
        if (isDuplicate) return;
        World.Application.PauseChanged += OnApplicationPause;
        World.Application.FocusChanged += OnApplicationFocus;
        World.Application.Quitting += OnApplicationQuit;
        Bluetooth.OnBluetoothDisabling += HandleConnectionTurnedOff;
        Bluetooth.OnBluetoothOff += HandleConnectionTurnedOff;
        WifiP2p.OnWifiDisabling += HandleConnectionTurnedOff;
        WifiP2p.OnWifiOff += HandleConnectionTurnedOff;
        Match.GameController.OnGameStarted += SaveData;
    }

    protected override void OnDisable()
    {
        World.Application.PauseChanged -= OnApplicationPause;
        World.Application.FocusChanged -= OnApplicationFocus;
        World.Application.Quitting -= OnApplicationQuit;
        Bluetooth.OnBluetoothDisabling -= HandleConnectionTurnedOff;
        Bluetooth.OnBluetoothOff -= HandleConnectionTurnedOff;
        WifiP2p.OnWifiDisabling -= HandleConnectionTurnedOff;
        WifiP2p.OnWifiOff -= HandleConnectionTurnedOff;
        Match.GameController.OnGameStarted -= SaveData;
    }

    protected override void Start()
    {
        World.Application.keepScreenOn = true;
        mPrevScreenOrientation = ScreenUtil.screenOrientation;
        mCheckScreenOrientationChange = true;
        StartStep(CheckForScreenChange());

        if (isFirstGameStart) dialogManager?.CreateAndShowDialog(DialogManager.EU_USER_DIALOG);
        else if (isEuUser && !isPrivacyConsentGiven) dialogManager?.CreateAndShowDialog(DialogManager.PRIVACY_POLICY_DIALOG);

        // The internet probe and the two version checks; none of them is waited for.
        StartServerSync();
        if (isFirstGameStart) Prefs.Save(COINS_KEY, ToBase64(coins));
        RetryConsentUpload();
    }

    private IEnumerator CheckForScreenChange()
    {
        // One wait, yielded again each time: the watcher runs for the whole life of the game.
        var interval = new WaitForSecondsRealtime(SCREEN_CHECK_INTERVAL);
        while (true)
        {
            yield return interval;
            CheckScreenOrientation();
        }
    }

    /// <summary>One look of the screen watcher: raises the event when the orientation changed since the last one.</summary>
    internal void CheckScreenOrientation()
    {
        if (!mCheckScreenOrientationChange) return;
        var now = ScreenUtil.screenOrientation;
        if (now == mPrevScreenOrientation) return;
        mPrevScreenOrientation = now;
        OnScreenOrientationChanged?.Invoke(now);
    }

    public void LoadScene(int index)
    {
        SavePrefs();
        World.Scenes.LoadScene(index);
    }

    public void LoadGameScene() => LoadScene((gameSettings?.boardType ?? 0) + 1);

    /// <summary>Leaves the match (and any multiplayer connection) for the main menu.</summary>
    public void QuitToMainMenu()
    {
        // Leaving a replay loses nothing and saves nothing: it was not the player's match.
        bool replay = Replays.ReplayLauncher.IsWatching;
        if (dailyBonusAvailable && !multiplayerEarlyGameEnd && !replay) HandleDailyBonusLost();
        multiplayerEarlyGameEnd = false;

        // The multiplayer manager says goodbye to the peers when it may, then leaves the match.
        if (gameType == GameType.Multiplayer) multiplayer?.QuitMatch();
        else if (gameState != GameState.Ended && !replay)
        {
            World.FindComponent<Match.GameController>()?.SaveGame();
        }

        gameState = GameState.Quiting;
        if (simulation) RestoreBoardAfterQuickMatch();
        simulation = false;
        dialogManager?.HideAllDialogs();
        LoadScene(MENU_SCENE_INDEX);

        // A rating needs somewhere to give it.
        if (wonGame && !wonBecauseParticipantDisconnected && canShowFeedbackDialog && AppSettings.StorePageUrl.Length > 0)
            dialogManager?.CreateAndShowDialog(DialogManager.FEEDBACK_DIALOG, permanent: true);
        if (wasRecoveryAttempted)
        {
            SaveData();
            SaveStats();
        }
    }

    /// <summary>A nearby link was switched off: a multiplayer match in progress cannot go on.</summary>
    public void HandleConnectionTurnedOff()
    {
        if (gameType == GameType.Multiplayer && multiplayer is { state: MultiplayerManager.State.InMatch }) QuitToMainMenu();
    }

    /// <summary>The back key inside a match: true when it went to an open dialog.</summary>
    public bool HandleBackInDialogs()
    {
        if (dialogManager is not { isActiveDialog: true } dm) return false;
        dm.Back();
        return true;
    }

    // On a desktop the game is in the background when its window is minimised or has lost the focus.
    private void OnApplicationPause(bool paused)
    {
        if (paused) LeaveQuickMatchInBackground();
        SetInBackground(paused || !World.Application.isFocused);
    }

    private void OnApplicationFocus(bool focused) => SetInBackground(!focused || World.Application.isPaused);

    private void SetInBackground(bool background)
    {
        if (isPause == background) return;
        isPause = background;
        if (background) return;
        Analytics.LogAppOpen();
        ads?.HandleReturnToForeground();
    }

    private void OnApplicationQuit()
    {
        if (gameState == GameState.Running && dailyBonusAvailable) HandleDailyBonusLost();
        // A nearby match hears the goodbye, and the links let go of their sockets.
        multiplayer?.OnApplicationQuit();
        SavePrefs();
    }

    /// <summary>Forgets the services, the listeners and the manager (tests).</summary>
    internal static void ResetApplicationStatics()
    {
        dialogManager = null;
        toast = null;
        multiplayer = null;
        mainThreadExecutor = null;
        ads = null;
        Ads.AdsManager.ResetStatics();
        if (MultiplayerManager.shell is AppMultiplayerShell) MultiplayerManager.shell = new MultiplayerShell();
        OnScreenOrientationChanged = null;
        ResetServerSyncStatics();
    }
}
