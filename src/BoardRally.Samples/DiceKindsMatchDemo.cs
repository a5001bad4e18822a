using System.Collections;
using System.Globalization;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Dice;

namespace BoardRally.Samples;

/// <summary>
/// Matches for checking the dice kinds and a person's choices by eye: Chaupar with cowries or stick dice, Ludo
/// with two dice, and Chaupar with a group. The person's seat is the first on turn; it throws by itself once,
/// and the scene logs what was thrown and, on the person's later moves, where the pieces went. The person's
/// clicks go to the move chooser through the match itself; the "…Choice" scenes open the first piece's
/// choice by themselves.
/// </summary>
public sealed class DiceKindsMatchDemo : Component
{
    public const string COWRIES_SCENE = "MatchCowries";
    public const string STICKS_SCENE = "MatchSticks";
    public const string TWO_DICE_SCENE = "MatchTwoDice";
    public const string GROUP_SCENE = "MatchGroup";

    /// <summary>When the person throws: late enough for the shown dice to have arrived.</summary>
    public const float THROW_AT = 0.5f;

    /// <summary>Two-dice scene: the throw and where the person's first two pieces start.</summary>
    public static readonly int[] TWO_DICE_THROW = [3, 4];
    public static readonly int[] TWO_DICE_PIECES = [5, 18];
    /// <summary>Group scene: the throw.</summary>
    public const int GROUP_THROW = 3;

    public GameController? match;
    public string scene = "";
    /// <summary>Open the choice for the first piece by itself (for a picture of the choice).</summary>
    public bool openChoice;
    public bool thrown;

    public const string CHOICE_SUFFIX = "Choice";

    /// <summary>The scenes, each registered under its own name; "…Choice" opens the first piece's choice by itself.</summary>
    public static readonly string[] SCENES =
        [COWRIES_SCENE, STICKS_SCENE, TWO_DICE_SCENE, TWO_DICE_SCENE + CHOICE_SUFFIX, GROUP_SCENE, GROUP_SCENE + CHOICE_SUFFIX];

    public static int Register(World world, string name)
    {
        bool choice = name.EndsWith(CHOICE_SUFFIX, StringComparison.Ordinal);
        string scene = choice ? name[..^CHOICE_SUFFIX.Length] : name;
        return world.Scenes.Register(name, w => Build(w, scene, choice));
    }

    /// <summary>The board of a scene and, for the person, the seat that plays first there.</summary>
    public static (int board, int personSeat) Layout(string scene) =>
        scene == TWO_DICE_SCENE ? (GameSettings.BOARD_TYPE_LUDO, 0) : (GameSettings.BOARD_TYPE_CHAUPAR, 3);

    public static void Build(World world, string scene, bool openChoice = false)
    {
        var (board, person) = Layout(scene);
        var manager = GameManager.instance;
        if (manager is null)
        {
            var o = world.CreateObject("GameManager");
            o.AddComponent<GameSettings>();
            manager = o.AddComponent<GameManager>();
        }
        var settings = GameManager.gameSettings ?? manager.gameObject.AddComponent<GameSettings>();
        settings.LoadBoardOptions(board);
        settings.sound = false;
        settings.autoDiceThrow = settings.autoPieceMove = false;
        switch (scene)
        {
            case COWRIES_SCENE: settings.diceType = GameSettings.DICE_TYPE_COWRIES; settings.numberOfDices = 6; break;
            case STICKS_SCENE: settings.diceType = GameSettings.DICE_TYPE_LONG_DICE; settings.numberOfDices = 3; break;
            case TWO_DICE_SCENE: settings.diceType = GameSettings.DICE_TYPE_CUBICAL; settings.numberOfDices = 2; break;
            default: settings.diceType = GameSettings.DICE_TYPE_CUBICAL; settings.numberOfDices = 1; break;
        }
        settings.numberOfPlayers = 4;
        for (int seat = 0; seat < 4; seat++)
        {
            var data = settings.playersData[seat];
            data.isAI = seat != person;
            data.colorId = GameSettings.GetPlayerDefaultColorId(seat);
            data.nickname = seat == person ? "You" : settings.aiNicknames[seat];
        }
        manager.gameType = GameManager.GameType.Singleplayer;
        var controller = MatchScene.Build(world, board)!;
        var demo = controller.gameObject.AddComponent<DiceKindsMatchDemo>();
        demo.match = controller;
        demo.scene = scene;
        demo.openChoice = openChoice;
        if (scene == TWO_DICE_SCENE) controller.diceScript = p => p.isAI ? null : TWO_DICE_THROW;
        if (scene == GROUP_SCENE) controller.diceScript = p => p.isAI ? null : [GROUP_THROW];
    }

    protected override void Start() => StartStep(Run());

    private IEnumerator Run()
    {
        yield return null; // the match starts in its controller's first frame
        var gc = match!;
        var seat = gc.currentPlayer!;
        if (scene == TWO_DICE_SCENE)
            for (int k = 0; k < TWO_DICE_PIECES.Length; k++) Place(seat, seat.pieces[k], TWO_DICE_PIECES[k]);
        if (scene == GROUP_SCENE)
        {
            Place(seat, seat.pieces[1], seat.pieces[0].moved);
            seat.CheckPiecesGroup(seat.pieces[1]);
        }
        yield return new WaitForSeconds(THROW_AT);
        gc.ThrowDice();
        thrown = true;
        var dice = seat.diceController!;
        World.Log.Info("match-demo: " + scene + " threw " + string.Join(" ", dice is CowriesController c ? c.facingUp : dice.dicePoints)
            + " = " + dice.points.ToString(CultureInfo.InvariantCulture));
        if (openChoice) MoveChooser.For(gc).Click(seat.pieces[0]);
        yield return new WaitUntil(() => (dice as DiceController)?.dices.All(d => d.isReady) != false);
        // Where a person would click, in window pixels from the top left.
        for (int k = 0; k < seat.pieces.Length; k++)
            World.Log.Info("match-demo: piece " + k + " at " + WindowPoint(seat.pieces[k].transform.Position));
        // Report where the person's pieces stand once the person has moved.
        yield return new WaitUntil(() => gc.currentPlayer != seat);
        World.Log.Info("match-demo: " + scene + " pieces at " + string.Join(" ", seat.pieces.Select(p => p.moved.ToString(CultureInfo.InvariantCulture))));
    }

    private string WindowPoint(System.Numerics.Vector3 world)
    {
        var p = match!.mainCamera!.WorldToScreenPoint(world);
        return WindowPoint(new System.Numerics.Vector2(p.X, p.Y));
    }

    private string WindowPoint(System.Numerics.Vector2 screen) =>
        string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(screen.X)},{MathF.Round(World.Screen.height - screen.Y)}");

    private int choicesShownFor = -1;

    /// <summary>Logs the buttons of an offered choice once they are laid out (the frame after they appear).</summary>
    private void LogChoices(MoveChooser chooser)
    {
        if (chooser.buttons.Count == 0)
        {
            choicesShownFor = -1;
            return;
        }
        if (choicesShownFor < 0)
        {
            choicesShownFor = 0;
            return;
        }
        if (choicesShownFor > 0) return;
        choicesShownFor = 1;
        for (int i = 0; i < chooser.buttons.Count; i++)
            World.Log.Info("match-demo: choice " + chooser.options[i].label + " at " + WindowPoint(chooser.buttons[i].rectTransform.ScreenRect.center));
    }

    private void Place(Player seat, Piece piece, int moved)
    {
        if (!piece.inStartHouse) match!.PieceMovedFromPosition(piece);
        piece.Init();
        piece.InitPosition(moved, seat.CalculatePiecePosition(piece, moved));
        match!.CheckForMorePiecesOnField(piece);
    }

    protected override void Update()
    {
        if (match != null) LogChoices(MoveChooser.For(match));
    }
}
