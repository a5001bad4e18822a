using BoardRally.Engine.Scenes;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Rules;

/// <summary>Internal consistency faults of the rules: reported to analytics, then survived with a neutral result.</summary>
internal static class RuleFaults
{
    public const string BOARD = "board";
    public const string PIECE = "piece";
    public const string PLAYER = "player";

    public static void Report(World world, string category, string code)
    {
        Analytics.LogError(category, code);
        world.GetService<FaultRecord>()?.Add(category + "_" + code);
    }
}

/// <summary>A world service that keeps the faults reported in that world, for checking them (analytics is process-wide).</summary>
public sealed class FaultRecord
{
    private readonly List<string> faults = new();
    public IReadOnlyList<string> Faults => faults;
    public void Add(string fault) => faults.Add(fault);
}
