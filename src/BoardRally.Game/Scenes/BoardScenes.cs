using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Scenes;

/// <summary>The four board scenes by board type.</summary>
public static class BoardScenes
{
    public const int BOARD_TYPES = 4;

    public static string GetName(int boardType) => boardType switch
    {
        LudoScene.TYPE => LudoScene.NAME,
        DontBeAnnoyedScene.TYPE => DontBeAnnoyedScene.NAME,
        DontBeAnnoyedSixScene.TYPE => DontBeAnnoyedSixScene.NAME,
        ChauparScene.TYPE => ChauparScene.NAME,
        _ => "",
    };

    /// <summary>Builds the scene of a board type; null for a type that has no board.</summary>
    public static BoardScene? Build(World world, int boardType) => boardType switch
    {
        LudoScene.TYPE => LudoScene.Build(world),
        DontBeAnnoyedScene.TYPE => DontBeAnnoyedScene.Build(world),
        DontBeAnnoyedSixScene.TYPE => DontBeAnnoyedSixScene.Build(world),
        ChauparScene.TYPE => ChauparScene.Build(world),
        _ => null,
    };

    /// <summary>Name of the scene that shows a board with sample pieces and no match.</summary>
    public static string PreviewName(int boardType) => "BoardPreview" + boardType;

    /// <summary>Registers the preview scenes of all boards; returns the index of the first.</summary>
    public static int RegisterPreviews(World world)
    {
        int first = -1;
        for (int type = 0; type < BOARD_TYPES; type++)
        {
            int boardType = type;
            int index = world.Scenes.Register(PreviewName(boardType), w =>
            {
                var scene = Build(w, boardType);
                if (scene != null) BoardPreview.Attach(scene);
            });
            if (first < 0) first = index;
        }
        return first;
    }
}
