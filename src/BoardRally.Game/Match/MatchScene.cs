using BoardRally.Engine.Scenes;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Presentation;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Match;

/// <summary>A match scene: one board with its seats, the match controller and the computer player.</summary>
public static class MatchScene
{
    /// <summary>Scene index of the match on a board type (scene 0 is the menu).</summary>
    public static int SceneIndex(int boardType) => boardType + 1;

    /// <summary>Registers the four match scenes after the menu; returns the index of the first.</summary>
    public static int Register(World world)
    {
        int first = -1;
        for (int type = 0; type < BoardScenes.BOARD_TYPES; type++)
        {
            int boardType = type;
            int index = world.Scenes.Register(BoardScenes.GetName(boardType), w =>
            {
                // Started by name, without the menu before it: a free match against computers.
                if (GameManager.instance is null) PrepareStandalone(w, boardType);
                Build(w, boardType);
            });
            if (first < 0) first = index;
        }
        return first;
    }

    /// <summary>
    /// Sets up what the menu would have for a match started directly: the application object, the dialogs and
    /// the board's seats (the first a person, the others computers), on a profile in memory, so a look at a
    /// board never pays or changes the player's own profile.
    /// </summary>
    public static readonly string[] STANDALONE_NAMES = ["You", "Sarah", "John", "Lisa", "Mia", "Omar"];

    public static void PrepareStandalone(World w, int boardType, IReadOnlyList<string>? names = null)
    {
        Ui.MenuDialogTemplates.Register(w);
        w.CreateObject("Loader").AddComponent<Loader>();
        var profile = new Engine.Storage.MemoryKeyValueStore();
        profile.SetInt("first_game_start", 0); // straight into the match: the first-start questions belong to the menu
        Profile.Prefs.Use(profile, w.Clock, w.Log);
        names ??= STANDALONE_NAMES;
        var settings = GameManager.gameSettings!;
        settings.LoadBoardOptions(boardType);
        settings.boardType = boardType;
        settings.numberOfPlayers = boardType == Profile.GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS ? 6 : 4;
        for (int i = 0; i < settings.numberOfPlayers; i++)
        {
            var seat = settings.playersData[i];
            seat.isAI = i > 0;
            if (i < names.Count) seat.nickname = names[i];
            seat.colorId = Profile.GameSettings.GetPlayerDefaultColorId(i);
            seat.avatarId = "0_" + i;
        }
        var gm = GameManager.instance!;
        gm.gameType = GameManager.GameType.Singleplayer;
        gm.selectedGamePrice = 0;
        (gm.coinsToGive, gm.coinsToWin, gm.isMedalToWin) = GameManager.ComputeStake(0, settings.numberOfPlayers, 1);
    }

    public static GameController? Build(World world, int boardType)
    {
        var scene = BoardScenes.Build(world, boardType);
        if (scene is null) return null;
        var controllerObject = world.CreateObject("GameController", scene.root);
        // A replay plays its recorded commands: no computer player decides anything.
        var replay = Replays.ReplayLauncher.Watching;
        var ai = replay is null ? controllerObject.AddComponent<AIController>() : null;
        var firework = world.CreateObject("Firework", scene.root).AddComponent<FireworkSpawner>();
        var controller = new GameController
        {
            board = scene.board,
            players = scene.players,
            mainCamera = scene.camera,
            backgroundImage = scene.background,
            possibleMoveAnimationObjects = scene.rings,
            ringPool = new RingPool(scene.rings, RingPool.DEFAULT_TEMPLATE, scene.board.pieceDefaultSize.X * 1.45f),
            mFireworkSpawner = firework,
        };
        if (ai != null) ai.match = controller;
        scene.camera.gameObject.AddComponent<CameraController>();
        controllerObject.AddComponent(controller);
        controller.rulesModel = new ModelMirror(controller, compare: false);
        if (replay != null) controllerObject.AddComponent<Replays.ReplayPlayback>().Begin(controller, replay);
        else
        {
            controllerObject.AddComponent<SavedMatchResume>().match = controller;
            controllerObject.AddComponent<Replays.MatchRecording>().match = controller;
        }
        // The seats' marks on the board (turn glow, finishing medal, turn clock) where somebody looks at it.
        if (world.Rendered) SeatDisplay.Build(controller);
        // A match with a screen (not a headless simulation) gets its overlay and dialogs.
        if (world.GetService<Engine.Ui.ITextMeasurer>() is not null && GameManager.dialogManager is not null)
        {
            BoardBadges.Build(world, scene.root, controller);
            MatchHud.Build(world, scene.root, controller);
            MatchPresentation.Register(world);
            Ui.MatchLeaveButton.Add(world, controller);
        }
        return controller;
    }
}
