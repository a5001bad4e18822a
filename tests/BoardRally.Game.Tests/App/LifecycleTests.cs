/*
 * Runs the application without a window and checks what GameManager does on rotation, pause,
 * quitting, scene changes and the end of a multiplayer match. Tests build their own AppWorld, put
 * the manager into the wanted state, trigger one event and step the host so that a requested scene
 * load takes place. Results are read from the manager, the active scene and dialogs, or from the
 * profile file through a second store. Scene 0 is the menu and board b is scene b + 1.
 */
using BoardRally.Game.Multiplayer;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.App;

public class LifecycleTests
{
    [Fact]
    public void A_rotation_is_reported_within_half_a_second_and_once()
    {
        using var app = new AppWorld();
        var seen = new List<ScreenUtil.Orientation>();
        GameManager.OnScreenOrientationChanged += seen.Add;

        app.World.Screen.Resize(720, 1280);
        app.Host.StepSeconds(0.5f);
        Assert.Equal([ScreenUtil.Orientation.Portrait], seen);

        // Two more seconds without a resize must add nothing, which shows that the change is
        // reported and not the current orientation at each check.
        app.Host.StepSeconds(2f);
        Assert.Single(seen);

        app.World.Screen.Resize(1280, 720);
        app.Host.StepSeconds(0.5f);
        Assert.Equal([ScreenUtil.Orientation.Portrait, ScreenUtil.Orientation.Landscape], seen);
    }

    /// <summary>
    /// Only a running match costs the bonus; quitting from the menu or after the end of a match
    /// keeps it.
    /// </summary>
    [Theory]
    [InlineData(GameManager.GameState.Running, true)]
    [InlineData(GameManager.GameState.Menu, false)]
    [InlineData(GameManager.GameState.Ended, false)]
    public void Quitting_the_application_during_a_match_loses_the_days_bonus(GameManager.GameState state, bool lost)
    {
        using var app = new AppWorld();
        app.Manager.gameState = state;
        Assert.True(app.Manager.dailyBonusAvailable);

        app.World.Application.ReportQuitting();

        Assert.Equal(lost ? 1 : 0, app.Manager.dailyBonusLostCount);
        Assert.Equal(!lost, app.Manager.dailyBonusAvailable);
        // Quitting stores the profile in any case.
        var stored = new FileKeyValueStore(app.Profile.PrefsPath);
        // The default of -1 tells a key that was never written from a stored 0, so the cases that
        // keep the bonus also prove that the profile was saved.
        Assert.Equal(lost ? 1 : 0, stored.GetInt("dblc", -1));
    }

    /// <summary>
    /// The game counts as paused while the application is paused or has lost focus, so both must be
    /// back before it resumes. The second round adds just one app_open event, although focus and
    /// pause end separately.
    /// </summary>
    [Fact]
    public void Pause_and_resume_follow_the_platform()
    {
        using var app = new AppWorld();
        app.World.Application.SetPaused(true);
        Assert.True(app.Manager.isPause);
        app.World.Application.SetPaused(false);
        Assert.False(app.Manager.isPause);
        Assert.Single(app.Profile.Analytics.Events, e => e.name == "app_open");

        app.World.Application.SetFocused(false);
        Assert.True(app.Manager.isPause);
        app.World.Application.SetPaused(true);
        app.World.Application.SetFocused(true);
        Assert.True(app.Manager.isPause); // still minimised
        app.World.Application.SetPaused(false);
        Assert.False(app.Manager.isPause);
        Assert.Equal(2, app.Profile.Analytics.Events.Count(e => e.name == "app_open"));
    }

    [Fact]
    public void Loading_a_scene_stores_the_profile_first()
    {
        using var app = new AppWorld();
        app.Manager.playerXp = 123;
        GameManager.gameSettings!.boardType = 3;

        app.Manager.LoadGameScene();
        app.Host.Step();

        // The menu was registered first as scene 0, so board type 3 is scene 4.
        Assert.Equal(4, app.World.Scenes.ActiveSceneIndex);
        // Reading through a new store shows that the value reached the file and not only the
        // memory of the running game.
        Assert.Equal(123, new FileKeyValueStore(app.Profile.PrefsPath).GetInt("player_xp", -1));
    }

    [Fact]
    public void Quit_to_main_menu_spends_an_unused_daily_bonus_unless_a_multiplayer_match_ended_early()
    {
        using var app = new AppWorld();
        app.Manager.LoadGameScene();
        app.Host.Step();
        app.Manager.gameState = GameManager.GameState.Running;
        // The flag protects the bonus for one quit only: the first call clears it and keeps the
        // bonus, and the second, without it, spends the bonus and counts it as lost.
        app.Manager.multiplayerEarlyGameEnd = true;

        app.Manager.QuitToMainMenu();
        app.Host.Step();

        Assert.Equal(0, app.World.Scenes.ActiveSceneIndex);
        Assert.Equal(GameManager.GameState.Quiting, app.Manager.gameState);
        Assert.False(app.Manager.multiplayerEarlyGameEnd);
        Assert.True(app.Manager.dailyBonusAvailable);

        app.Manager.QuitToMainMenu();
        Assert.False(app.Manager.dailyBonusAvailable);
        Assert.Equal(1, app.Manager.dailyBonusLostCount);
    }

    [Fact]
    public void Quit_to_main_menu_closes_every_dialog()
    {
        using var app = new AppWorld();
        var dm = GameManager.dialogManager!;
        dm.CreateAndShowDialog(DialogManager.PRIVACY_POLICY_DIALOG);
        Assert.Equal(2, dm.openDialogs.Count); // over the first-start question

        app.Manager.QuitToMainMenu();
        app.Host.Step();

        Assert.False(dm.isActiveDialog);
        Assert.Empty(dm.openDialogs);
    }

    /// <summary>
    /// The dialog needs all conditions together: three wins, a match just won, an opponent who did
    /// not leave, and a store page. Each later row breaks one of them.
    /// </summary>
    [Theory]
    [InlineData(3, true, false, true, true)]
    [InlineData(2, true, false, true, false)]
    [InlineData(3, false, false, true, false)]
    [InlineData(3, true, true, true, false)]
    // A build without a store page has nowhere to rate the game.
    [InlineData(3, true, false, false, false)]
    public void A_won_match_leads_to_the_feedback_dialog_after_enough_wins(int wins, bool won, bool opponentLeft, bool storePage, bool shown)
    {
        // The address is static and outlives the test, so it is put back even when an assertion
        // throws.
        var before = AppSettings.StorePageUrl;
        AppSettings.StorePageUrl = storePage ? "https://store.invalid/boardrally" : "";
        try { WonMatch(wins, won, opponentLeft, shown); }
        finally { AppSettings.StorePageUrl = before; }
    }

    private static void WonMatch(int wins, bool won, bool opponentLeft, bool shown)
    {
        using var app = new AppWorld();
        // The first-start question is open after booting; it is closed here so that it cannot be
        // the active dialog at the end.
        GameManager.dialogManager!.HideAllDialogs();
        app.Manager.singleplayerGamesWin = wins;
        app.Manager.wonGame = won;
        app.Manager.wonBecauseParticipantDisconnected = opponentLeft;
        // A board scene is loaded first, so that quitting really changes the scene and the dialog
        // has to survive that change.
        app.Manager.LoadGameScene();
        app.Host.Step();

        app.Manager.QuitToMainMenu();
        app.Host.Step(2);

        Assert.Equal(shown ? DialogManager.FEEDBACK_DIALOG : null, app.ActiveDialog?.templatePath);
        if (shown) Assert.True(app.ActiveDialog!.isShown); // it lived through the scene change
    }
}

public class MultiplayerLifecycleTests
{
    /// <summary>
    /// Both conditions are needed: the game type must be multiplayer and the manager must be in a
    /// match. If either fails, the board stays loaded as scene 1.
    /// </summary>
    [Theory]
    [InlineData(GameManager.GameType.Multiplayer, MultiplayerManager.State.InMatch, true)]
    [InlineData(GameManager.GameType.Multiplayer, MultiplayerManager.State.MatchSetup, false)]
    [InlineData(GameManager.GameType.Singleplayer, MultiplayerManager.State.InMatch, false)]
    public void A_switched_off_link_ends_only_a_multiplayer_match_in_progress(GameManager.GameType type, MultiplayerManager.State state, bool leaves)
    {
        using var app = new AppWorld();
        app.Manager.LoadGameScene();
        app.Host.Step();
        app.Manager.gameType = type;
        GameManager.multiplayer!.state = state;

        app.Manager.HandleConnectionTurnedOff();
        app.Host.Step();

        Assert.Equal(leaves ? 0 : 1, app.World.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Leaving_a_multiplayer_match_for_the_menu_leaves_the_nearby_match_too()
    {
        using var app = new AppWorld();
        Assert.IsType<AppMultiplayerShell>(MultiplayerManager.shell);
        app.Manager.gameType = GameManager.GameType.Multiplayer;
        GameManager.multiplayer!.state = MultiplayerManager.State.InMatch;

        // The call goes through the static shell, as multiplayer code would make it, and has to
        // reach both sides: the nearby match returns to StandBy and the game manager starts
        // quitting.
        MultiplayerManager.shell.QuitToMainMenu();

        Assert.Equal(MultiplayerManager.State.StandBy, GameManager.multiplayer.state);
        Assert.Equal(GameManager.GameState.Quiting, app.Manager.gameState);
    }
}
