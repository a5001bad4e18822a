/*
 * Plays through the dialogs of a running match: the question before leaving, its warning about
 * stake and bonus, and the results. StartMatch reaches the match through the real menu by clicking
 * Play and then Start, and returns the world with its controller. The tests then press back or
 * click buttons found by name, and look at the active dialog, the match's input lock and the scene
 * reached. The caller of StartMatch disposes the world.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Presentation;
using BoardRally.Game.Tests.App;

namespace BoardRally.Game.Tests.Ui;

public class MatchDialogTests
{
    /// <summary>
    /// The first-start question must be answered before the clicks, because it lies over the main
    /// screen. No settings are changed here, so the match runs with the defaults, which the tests
    /// below rely on for four seats and no stake.
    /// </summary>
    private static (AppWorld app, GameController match) StartMatch()
    {
        var app = new AppWorld(realMenu: true, realMatches: true);
        app.AnswerFirstStart();
        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("PlayButton")!.GetComponent<Button>()!);
        app.Click(app.Menu.gameSetupScreen!.startButton!);
        var match = app.World.FindComponent<GameController>()!;
        Assert.NotNull(match);
        app.Host.StepUntil(() => app.Manager.gameState == GameManager.GameState.Running, 600);
        return (app, match);
    }

    [Fact]
    public void The_match_camera_can_be_zoomed()
    {
        var (app, match) = StartMatch();
        using var _ = app;
        Assert.NotNull(match.mainCamera!.GetComponent<CameraController>());
    }

    [Fact]
    public void Back_in_a_match_asks_before_leaving_and_holds_the_match_meanwhile()
    {
        var (app, match) = StartMatch();
        using var _ = app;
        // Waits until the match itself accepts input; otherwise the lock checked after the back
        // press could be left over from the start of the match.
        app.Host.StepUntil(() => !match.ignoreInput, 600);

        app.PressBack();
        var quit = Assert.IsType<QuitToMainMenuDialog>(app.ActiveDialog);
        Assert.True(match.ignoreInput);
        Assert.True(quit.warning!.gameObject.ActiveSelf);

        app.PressBack();
        Assert.Null(app.ActiveDialog);
        Assert.False(match.ignoreInput);
        Assert.Equal(GameManager.GameState.Running, app.Manager.gameState);
    }

    /// <summary>
    /// The four cases cover each pairing of stake and bonus. The second assertion also guards the
    /// text before the checked ending: the word "stake" may occur only when there is one.
    /// </summary>
    [Theory]
    [InlineData(true, true, "your stake is lost and today's bonus is spent.")]
    [InlineData(true, false, "your stake is lost.")]
    [InlineData(false, true, "if you leave now, today's bonus is spent.")]
    [InlineData(false, false, "The match is not over.")]
    public void Leaving_warns_of_a_stake_only_when_there_is_one(bool staked, bool bonus, string said)
    {
        Assert.EndsWith(said, QuitToMainMenuDialog.WarningText(staked, bonus));
        Assert.Equal(staked, QuitToMainMenuDialog.WarningText(staked, bonus).Contains("stake"));
    }

    [Fact]
    public void A_free_match_does_not_speak_of_a_stake_when_leaving()
    {
        var (app, match) = StartMatch();
        using var _ = app;
        // Pins the precondition: with a stake above zero the dialog would rightly mention it, and
        // the last assertion would fail for the wrong reason.
        Assert.Equal(0, app.Manager.coinsToGive);
        app.PressBack();
        var quit = Assert.IsType<QuitToMainMenuDialog>(app.ActiveDialog);
        Assert.DoesNotContain("stake", quit.warning!.text);
    }

    [Fact]
    public void Leaving_through_the_dialog_returns_to_the_menu_and_counts_the_match()
    {
        var (app, _) = StartMatch();
        using var __ = app;
        app.Click(app.World.Find("MatchMenu")!.FindDeep("LeaveButton")!.GetComponent<Button>()!);
        var quit = Assert.IsType<QuitToMainMenuDialog>(app.ActiveDialog);

        app.Click(quit.gameObject.FindDeep("Leave")!.GetComponent<Button>()!);
        // The scene change takes effect while the host steps, not inside the click, so the menu
        // can be checked only after this.
        app.Host.Step(2);

        Assert.Equal(0, app.World.Scenes.ActiveSceneIndex);
        Assert.Same(app.Menu.mainScreen, app.Menu.currentScreen);
        Assert.Equal(1, app.Manager.singleplayerGamesPlayed);
        Assert.Contains(app.Profile.Analytics.Events, e => e.name == "select_content" && (string)e.parameters["item_id"] == "early_quit_to_main_menu");
    }

    [Fact]
    public void The_results_list_every_seat_and_closing_them_returns_to_the_menu()
    {
        var (app, match) = StartMatch();
        using var _ = app;
        app.PressBack(); // a quit dialog that is open gives way to the results

        match.ShowGameResultsDialog();
        var results = Assert.IsType<GameResultsDialog>(app.ActiveDialog);
        // Counts only active rows, so spare rows that are switched off do not matter.
        Assert.Equal(4, results.rows.Count(r => r.ActiveSelf));
        Assert.DoesNotContain(GameManager.dialogManager!.openDialogs, d => d is QuitToMainMenuDialog);

        app.Click(results.gameObject.FindDeep("Continue")!.GetComponent<Button>()!);
        app.Host.Step(2);
        Assert.Equal(0, app.World.Scenes.ActiveSceneIndex);
    }
}
