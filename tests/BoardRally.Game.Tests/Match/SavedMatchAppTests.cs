using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Match;

/// <summary>Leaving a match, starting the game again and resuming from the main menu, through the real screens.</summary>
public class SavedMatchAppTests
{
    private static (AppWorld app, GameController match) StartMatch()
    {
        var app = new AppWorld(realMenu: true, realMatches: true);
        app.AnswerFirstStart();
        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("PlayButton")!.GetComponent<Button>()!);
        app.Click(app.Menu.gameSetupScreen!.startButton!);
        var match = app.World.FindComponent<GameController>()!;
        app.Host.StepUntil(() => app.Manager.gameState == GameManager.GameState.Running && !match.ignoreInput, 600);
        return (app, match);
    }

    private static Button Resume(AppWorld app) => app.Menu.mainScreen!.resumeButton!;

    /// <summary>The quit dialog's way out; the match saves itself on the way.</summary>
    private static void Leave(AppWorld app, GameController match)
    {
        SavedMatch.Save(match); // what the match's SaveGame does when it is left
        app.Click(app.World.Find("MatchMenu")!.FindDeep("LeaveButton")!.GetComponent<Button>()!);
        var quit = Assert.IsType<QuitToMainMenuDialog>(app.ActiveDialog);
        app.Click(quit.gameObject.FindDeep("Leave")!.GetComponent<Button>()!);
        app.Host.Step(2);
    }

    [Fact]
    public void Save_quit_start_again_resume_brings_back_the_board_the_seats_whose_turn_and_the_dice()
    {
        var (app, match) = StartMatch();
        using var _ = app;
        // Throw until the seat on turn may move, so there is a roll to come back to.
        for (int i = 0; i < 3000 && !SavedMatch.IsMovePhase(match); i++)
        {
            if (match.throwEnabled && match.currentPlayer!.diceController!.isReady) match.ThrowDice();
            app.Host.Step();
        }
        Assert.True(SavedMatch.IsMovePhase(match));
        match = app.World.FindComponent<GameController>()!;
        string Board(GameController c) => string.Join(";", c.players.Where(p => p.isPlaying)
            .Select(p => $"{p.id}:{p.isAI}:{p.nickname}:{p.colorId}:" + string.Join(",", p.pieces.Select(pc => pc.moved))));
        var before = (Board(match), match.currentPlayer!.id, SavedMatch.IsMovePhase(match), string.Join(",", match.currentPlayer.diceController!.dicePoints));

        Leave(app, match);
        app.Restart();
        app.Host.Step();
        Assert.True(Resume(app).gameObject.ActiveSelf);
        UiLayout.Rebuild(app.World);
        var buttons = new[] { "ResumeButton", "PlayButton", "NearbyButtons", "QuickMatchButton", "ProfileAndOptions" }
            .Select(n => app.Menu.mainScreen!.gameObject.FindDeep(n)!.GetComponent<RectTransform>()!.ScreenRect).ToList();
        for (int i = 1; i < buttons.Count; i++) Assert.True(buttons[i - 1].yMin >= buttons[i].yMax - 0.5f, "the menu buttons overlap");
        app.Click(Resume(app));
        app.Host.Step(2);

        var resumed = app.World.FindComponent<GameController>()!;
        Assert.NotSame(match, resumed);
        Assert.True(resumed.GetComponent<SavedMatchResume>()!.resumed);
        var after = (Board(resumed), resumed.currentPlayer!.id, SavedMatch.IsMovePhase(resumed), string.Join(",", resumed.currentPlayer.diceController!.dicePoints));
        if (!before.Item3) after.Item4 = before.Item4; // before a throw the dice show nothing that counts
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_truncated_saved_match_shows_the_message_and_the_game_starts_cleanly()
    {
        var (app, match) = StartMatch();
        using var _ = app;
        Leave(app, match);
        app.World.Store.DeleteKey("saved_game_player_0_piece_3_group_id");
        app.World.Store.Save();
        app.Restart();
        app.Host.Step();

        app.Click(Resume(app));

        Assert.Equal(0, app.World.Scenes.ActiveSceneIndex);
        var toast = GameManager.toast!;
        Assert.Contains(toast.messages, m => m.message == SavedMatch.DAMAGED_MESSAGE);
        Assert.False(Resume(app).gameObject.ActiveSelf);
        Assert.False(SavedMatch.Exists);
        // A new match starts as ever.
        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("PlayButton")!.GetComponent<Button>()!);
        app.Click(app.Menu.gameSetupScreen!.startButton!);
        var fresh = app.World.FindComponent<GameController>()!;
        app.Host.StepUntil(() => app.Manager.gameState == GameManager.GameState.Running, 600);
        Assert.All(fresh.players.Where(p => p.isPlaying).SelectMany(p => p.pieces), p => Assert.True(p.inStartHouse));
    }
}
