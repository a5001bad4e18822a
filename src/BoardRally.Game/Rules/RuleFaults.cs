using BoardRally.Engine.Scenes;

namespace BoardRally.Game.Rules;

/// <summary>Internal consistency faults of the rules: reported, then survived with a neutral result.</summary>
internal static class RuleFaults
{
    public const string BOARD = "board";
    public const string PIECE = "piece";
    public const string PLAYER = "player";

    public static void Report(World world, string category, string code) => world.Log.Error(category + "_" + code);
}
