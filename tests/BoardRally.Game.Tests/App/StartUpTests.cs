/*
 * Starts the game in a test world and checks what start-up leaves behind: one surviving manager, a
 * start count, published services and the fitting first dialog. Constructing AppWorld already
 * performs a start, as the count is 1 right after it. Each test then loads scenes, adds objects or
 * calls Restart on that world, and steps the host before looking at results that need a frame. The
 * static members of GameManager are the shared state that the checks compare with the world's own
 * manager.
 */
using BoardRally.Engine.Platform;
using BoardRally.Game.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.App;

public class StartUpTests
{
    [Fact]
    public void Returning_to_the_menu_keeps_the_one_manager_and_its_profile()
    {
        using var app = new AppWorld();
        var manager = app.Manager;
        Assert.Equal(1, manager.gameStartedCount);
        manager.playerXp = 77; // not stored: a reload would lose it

        // Leaves the menu and comes back, with a step after each request before the next one.
        // SceneLoads must then be 2, while the start count stays 1 because the same manager lives
        // through both loads.
        app.World.Scenes.LoadScene(1);
        app.Host.Step();
        app.World.Scenes.LoadScene(0);
        app.Host.Step(3);

        Assert.Equal(2, app.SceneLoads);
        Assert.Same(manager, GameManager.instance);
        Assert.Single(app.World.FindComponents<GameManager>(includeInactive: true));
        Assert.Equal(1, manager.gameStartedCount);
        Assert.Equal(77, manager.playerXp);
    }

    [Fact]
    public void The_start_count_grows_once_per_process_start()
    {
        using var app = new AppWorld();
        app.World.Scenes.LoadScene(0);
        app.Host.Step(2);
        Assert.Equal(1, app.Manager.gameStartedCount);

        // The count has to be in the stored profile before the restart, which adds one to what it
        // reads: 1 becomes 2.
        app.Manager.SavePrefs();
        app.Restart();
        Assert.Equal(2, app.Manager.gameStartedCount);
    }

    [Fact]
    public void A_second_manager_destroys_itself_at_once()
    {
        using var app = new AppWorld();
        var stray = app.World.CreateObject("Stray");
        // The stray gets a DialogManager before its GameManager, so the last two checks prove that
        // the static dialogManager does not end up on the destroyed object.
        stray.AddComponent<DialogManager>();
        var second = stray.AddComponent<GameManager>();

        Assert.False(stray.ActiveSelf);
        Assert.NotSame(second, GameManager.instance);
        // Deactivation is visible at once, but the destruction is checked only after a step.
        app.Host.Step();
        Assert.True(stray.IsDestroyed);
        Assert.NotNull(GameManager.dialogManager);
        Assert.False(GameManager.dialogManager!.gameObject.IsDestroyed);
    }

    [Fact]
    public void Start_up_sets_sixty_frames_and_publishes_the_services()
    {
        using var app = new AppWorld();
        Assert.Equal(60, app.World.Time.targetFrameRate);
        Assert.Same(app.Manager.gameObject, GameManager.dialogManager!.gameObject);
        Assert.Same(app.Manager.gameObject, GameManager.toast!.gameObject);
        Assert.Same(app.Manager.gameObject, GameManager.gameSettings!.gameObject);
        Assert.True(app.Manager.gameObject.SurvivesSceneChange);
        Assert.True(app.World.Application.keepScreenOn);
    }

    [Fact]
    public void The_first_start_asks_whether_the_player_lives_in_the_european_union()
    {
        using var app = new AppWorld();
        Assert.Equal(DialogManager.EU_USER_DIALOG, app.ActiveDialog?.templatePath);
        // The starting coins are written at once.
        Assert.True(app.Profile.Store.HasKey(GameManager.COINS_KEY));
    }

    [Theory]
    [InlineData(true, false, DialogManager.PRIVACY_POLICY_DIALOG)]
    [InlineData(true, true, null)]
    [InlineData(false, false, null)]
    public void Later_starts_ask_for_privacy_consent_only_from_european_players_without_one(bool euUser, bool consented, string? expected)
    {
        using var app = new AppWorld();
        // Turns the profile of a first start into that of a later one. Saving must come before
        // Restart, or the new run would not see these values.
        app.Manager.isFirstGameStart = false;
        app.Manager.isEuUser = euUser;
        if (consented) app.Profile.Store.SetString("privacy_consent_given_at", "133520000000000000");
        app.Manager.SavePrefs();

        app.Restart();

        Assert.Equal(expected, app.ActiveDialog?.templatePath);
    }
}
