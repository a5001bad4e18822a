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
            int index = world.Scenes.Register(BoardScenes.GetName(boardType), w => Build(w, boardType));
            if (first < 0) first = index;
        }
        return first;
    }

    public static GameController? Build(World world, int boardType)
    {
        var scene = BoardScenes.Build(world, boardType);
        if (scene is null) return null;
        var controllerObject = world.CreateObject("GameController", scene.root);
        var ai = controllerObject.AddComponent<AIController>();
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
        ai.match = controller;
        scene.camera.gameObject.AddComponent<CameraController>();
        controllerObject.AddComponent(controller);
        controller.rulesModel = new ModelMirror(controller, compare: false);
        controllerObject.AddComponent<SavedMatchResume>().match = controller;
        // The seats' marks on the board (turn glow, finishing medal, turn clock) where somebody looks at it.
        if (world.Rendered) SeatDisplay.Build(controller);
        // A match with a screen (not a headless simulation) gets its overlay and dialogs.
        if (world.GetService<Engine.Ui.ITextMeasurer>() is not null && GameManager.dialogManager is not null)
        {
            MatchHud.Build(world, scene.root, controller);
            MatchPresentation.Register(world);
            Ui.MatchLeaveButton.Add(world, controller);
        }
        return controller;
    }
}
