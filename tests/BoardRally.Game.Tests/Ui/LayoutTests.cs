/*
 * Lays out the menu screens, the dialogs and whole matches with a real font, and fails when
 * LayoutCheck reports a problem. Start builds a world at one window size and gets past the
 * first-start question; a test then opens one view after another and passes each to Judge, which
 * lets it settle and adds what it finds to a list. The list is asserted empty only at the end, so
 * one run names each faulty view of that size. The match test also hands over screen points taken
 * from the board by Fields, so that the check knows where the board's fields lie.
 */
using System.Numerics;
using BoardRally.Desktop;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

/// <summary>
/// Every screen and dialog, and a match on every board (mid-turn and at its results), laid out with the real
/// font at the window sizes players use, judged by <see cref="LayoutCheck"/>.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Width then height: a landscape, a portrait, a small 4:3 and a large window. Boards() reads
    /// this field while the class is being initialised, and static initialisers run in textual
    /// order, so it must stay above BoardsAndSizes.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 720, 1280 }, { 800, 600 }, { 1920, 1080 } };

    /// <summary>
    /// Loaded once and shared by the worlds of this class; Start registers it as the text measurer
    /// of each one.
    /// </summary>
    private static readonly ITextMeasurer RealFont = Fonts.Load(new MemoryLog());

    /// <summary>
    /// The font and the size are set before the first-start question is answered, so what is judged
    /// later has been laid out with both. The caller owns the returned world and must dispose it.
    /// </summary>
    private static AppWorld Start(int w, int h, bool matches = false)
    {
        var app = new AppWorld(realMenu: true, realMatches: matches);
        app.World.SetService(RealFont);
        Resize(app, w, h);
        app.AnswerFirstStart();
        app.Host.Step(30);
        return app;
    }

    /// <summary>
    /// Changing the size alone is not enough: the steps must cover one look of the watcher, or the
    /// old orientation's layout would be judged.
    /// </summary>
    private static void Resize(AppWorld app, int w, int h)
    {
        app.World.Screen.Resize(w, h);
        app.Host.Step(40); // the orientation watcher looks twice a second
    }

    /// <summary>
    /// Collects instead of asserting, and puts the view's name before each problem, since the final
    /// message mixes the findings of many views.
    /// </summary>
    private static void Judge(AppWorld app, string what, List<string> into, IReadOnlyList<(string, Vector2)>? fields = null)
    {
        app.Host.Step(30); // fades and pop-ins done
        foreach (var p in LayoutCheck.Problems(app.World, fields)) into.Add($"{what}: {p}");
    }

    [Theory, MemberData(nameof(Sizes))]
    public void Every_menu_screen_and_dialog_is_clean(int w, int h)
    {
        using var app = Start(w, h);
        var problems = new List<string>();
        var menu = app.Menu;
        Judge(app, "main screen", problems);

        // The coin counter's floater for a gain and a loss.
        foreach (var change in new[] { 1000, -500 })
        {
            // A gain and a loss are both tried because the sign changes the text. The five looks
            // come 12 steps apart, at steps 12, 24, 36, 48 and 60, and use LayoutCheck directly
            // because Judge would first step 30 further and miss the rise. The 120 steps
            // afterwards keep one floater out of the next one's looks.
            app.Manager.AddCoins(change);
            for (int f = 0; f < 5; f++)
            {
                app.Host.Step(12); // along the floater's rise
                foreach (var p in LayoutCheck.Problems(app.World)) problems.Add($"coins {change}: " + p);
            }
            app.Host.Step(120);
        }

        menu.ChangeScreen(menu.gameSetupScreen);
        Judge(app, "game setup", problems);
        var stake = menu.gameSetupScreen!.coinsDropdown!;
        stake.Show();
        Judge(app, "stake list", problems);
        // The list is closed and given two steps, so that it does not lie over the dialogs judged
        // next.
        stake.Hide();
        app.Host.Step(2);

        // Each entry holds an action rather than an open dialog, so a dialog is created only when
        // its turn comes, after the one before it has been hidden.
        foreach (var (name, open) in new (string, Action)[]
        {
            ("board choice", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.BOARD_SELECTION_DIALOG)),
            ("house rules of Ludo", () => GameManager.dialogManager!.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG)!.ShowBoardOptions(0)),
            ("house rules of Chaupar", () => GameManager.dialogManager!.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG)!.ShowBoardOptions(3)),
            ("avatar picker", () => GameManager.dialogManager!.ShowDialog(menu.avatarsDialog)),
            ("piece picker", () => GameManager.dialogManager!.ShowDialog(menu.piecesDialog)),
            ("crest picker", () => GameManager.dialogManager!.ShowDialog(menu.playerCrestDialog)),
            ("colour picker", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.COLOR_PICKER_DIALOG)),
            ("not enough coins", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.NOT_ENOUGH_COINS_DIALOG)),
            ("privacy policy", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.PRIVACY_POLICY_DIALOG)),
            ("privacy policy text", () => GameManager.dialogManager!.CreateAndShowDialog(PrivacyPolicyTextDialog.TEMPLATE)),
            ("unlock question", () => Game.Cosmetics.UnlockDialog.Ask("this avatar", 500, () => { })),
            ("feedback", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.FEEDBACK_DIALOG)),
            ("game update", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.GAME_UPDATE_DIALOG)),
            ("first-start question", () => GameManager.dialogManager!.CreateAndShowDialog(DialogManager.EU_USER_DIALOG)),
            ("quit the game", () => GameManager.dialogManager!.ShowDialog(menu.quitGameDialog)),
        })
        {
            open();
            Judge(app, name, problems);
            // Without hiding and waiting here, a dialog still fading out would be judged together
            // with the next one.
            GameManager.dialogManager!.HideAllDialogs();
            app.Host.Step(20);
        }

        menu.ChangeScreen(menu.optionsScreen);
        Judge(app, "options", problems);
        menu.ChangeScreen(menu.profileScreen);
        Judge(app, "profile", problems);
        Assert.True(problems.Count == 0, $"{w}×{h}:\n" + string.Join("\n", problems));
    }

    public static readonly TheoryData<int, int, int> BoardsAndSizes = Boards();

    private static TheoryData<int, int, int> Boards()
    {
        var data = new TheoryData<int, int, int>();
        // Crosses the four sizes with boards 0 to 3, which makes 16 cases. A row of theory data
        // comes back as an object array, hence the casts to int.
        foreach (var size in Sizes)
            for (int b = 0; b < 4; b++) data.Add(b, (int)size[0], (int)size[1]);
        return data;
    }

    [Theory, MemberData(nameof(BoardsAndSizes))]
    public void A_match_is_clean_mid_turn_and_at_its_results(int board, int w, int h)
    {
        using var app = Start(w, h, matches: true);
        var problems = new List<string>();
        var settings = GameManager.gameSettings!;
        // The board's options are loaded first and the test's own choices written after them, so
        // that loading cannot overwrite the choices. Seat 0 is the human and the other seats are
        // computers.
        settings.LoadBoardOptions(board);
        settings.boardType = board;
        settings.numberOfPlayers = board == GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS ? 6 : 4;
        for (int i = 0; i < settings.numberOfPlayers; i++) settings.playersData[i].isAI = i > 0;
        app.Manager.gameType = GameManager.GameType.Singleplayer;
        app.Manager.selectedGamePrice = 1;
        (app.Manager.coinsToGive, app.Manager.coinsToWin, app.Manager.isMedalToWin) = GameManager.ComputeStake(1, settings.numberOfPlayers, 1);
        app.Manager.LoadGameScene();
        // This world's match (the static instance may still name one of an earlier world).
        GameController? match = null;
        // The lambda stores the controller it finds in match, so the later lines use the very
        // object that met the condition. It waits for the human's turn with throwing allowed and
        // input accepted; 3000 steps bound the wait, and running out fails the test.
        Assert.True(app.Host.StepUntil(() => (match = app.World.FindComponent<GameController>()) is { isMyPlayerTurn: true, throwEnabled: true, ignoreInput: false }, 3000));
        Assert.NotNull(match);

        Judge(app, "match, throw", problems, Fields(match));
        // Gives a six for each die, so that a piece can leave its house and the match stops at the
        // piece choice, the state to be judged next.
        match.diceScript = _ => Enumerable.Repeat(6, settings.numberOfDices).ToArray();
        match.ThrowDice();
        Assert.True(app.Host.StepUntil(() => match.moveEnabled, 600));
        Judge(app, "match, piece choice", problems, Fields(match));

        app.PressBack();
        Judge(app, "leave the match?", problems);
        // The second back closes the question again, so the results are judged without it.
        app.PressBack();

        match.ShowGameResultsDialog();
        // Calls the level-up presenter directly, from level 1 to 2, so that its display is judged
        // together with the results without having to earn the experience. The call is skipped
        // when no presenter is set.
        GameController.LevelUpPresenter?.Invoke(1, 2);
        Judge(app, "results", problems);
        Assert.True(problems.Count == 0, $"board {board}, {w}×{h}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Five points of every field of the board (the track, the houses and the home rows): its centre and, a third
    /// of a step away, towards each side, so a panel over a field's edge counts too.
    /// </summary>
    private static List<(string, Vector2)> Fields(GameController match)
    {
        var camera = match.mainCamera!;
        var centres = new List<(string, Vector2)>();
        // Projects each child of a holder to screen coordinates and numbers it from 0, giving
        // names such as "house 2/3". A null holder adds nothing, so a board may lack one.
        void Add(string name, Engine.Scenes.SceneObject? holder)
        {
            if (holder is null) return;
            int i = 0;
            foreach (var f in holder.Children)
            {
                var p = camera.WorldToScreenPoint(f.Transform.Position);
                centres.Add(($"{name}{i++}", new Vector2(p.X, p.Y)));
            }
        }
        Add("track ", match.board.fields);
        for (int s = 0; s < match.board.startFields.Length; s++) Add($"house {s}/", match.board.startFields[s]);
        for (int s = 0; s < match.board.finishFields.Length; s++) Add($"home row {s}/", match.board.finishFields[s]);
        // The track was added first, so the first fieldsCount entries of centres are its fields in
        // order; adding another holder before it would break this loop. The smallest gap between
        // neighbours sets the offset: with a gap of 30 pixels r is 10, which leaves 10 between the
        // facing points of the closest pair.
        int track = match.board.fieldsCount;
        float step = float.MaxValue;
        for (int i = 1; i < track; i++) step = MathF.Min(step, Vector2.Distance(centres[i].Item2, centres[i - 1].Item2));
        float r = step / 3;
        var points = new List<(string, Vector2)>();
        foreach (var (name, c) in centres)
            foreach (var d in new[] { Vector2.Zero, new(r, 0), new(-r, 0), new(0, r), new(0, -r) })
                points.Add((name, c + d));
        return points;
    }
}

