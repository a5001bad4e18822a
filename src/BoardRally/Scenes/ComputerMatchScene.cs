using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Scenes;

/// <summary>
/// A match of computers only on every seat of a board, played in the window: what the frame-time
/// benchmark watches (`--scene ComputerMatch2 --perf --frames 600`). `PersonMatchN` seats a person first,
/// so the match waits for their throw (what the idle benchmark watches). Both play on a profile in memory.
/// </summary>
public static class ComputerMatchScene
{
    public const string NAME = "ComputerMatch", PERSON_NAME = "PersonMatch";

    public static string Name(int boardType) => NAME + boardType;

    public static int Register(World world)
    {
        int first = -1;
        for (int type = 0; type < Game.Scenes.BoardScenes.BOARD_TYPES; type++)
        {
            int boardType = type;
            int index = world.Scenes.Register(Name(boardType), w => Build(w, boardType, person: false));
            world.Scenes.Register(PERSON_NAME + boardType, w => Build(w, boardType, person: true));
            if (first < 0) first = index;
        }
        return first;
    }

    private static void Build(World w, int boardType, bool person)
    {
        MenuDialogTemplates.Register(w);
        w.CreateObject("Loader").AddComponent<Loader>();
        Game.Profile.Prefs.Use(new Engine.Storage.MemoryKeyValueStore(), w.Clock, w.Log);
        // Nobody is there to answer the first start's questions.
        GameManager.instance!.isFirstGameStart = false;
        var settings = GameManager.gameSettings!;
        settings.LoadBoardOptions(boardType);
        settings.boardType = boardType;
        settings.numberOfPlayers = GameSettings.GetMaxPlayersNumber(boardType);
        settings.sound = false;
        settings.autoDiceThrow = settings.autoPieceMove = false;
        for (int i = 0; i < settings.numberOfPlayers; i++)
        {
            settings.playersData[i].isAI = !person || i > 0;
            settings.playersData[i].nickname = settings.playersData[i].isAI ? settings.aiNicknames[i] : "You";
            settings.playersData[i].colorId = GameSettings.GetPlayerDefaultColorId(i);
            settings.playersData[i].avatarId = "0_" + i;
        }
        var gm = GameManager.instance!;
        gm.gameType = GameManager.GameType.Singleplayer;
        gm.selectedGamePrice = 0;
        MatchScene.Build(w, boardType);
    }
}
