namespace BoardRally.Game.Replays;

/// <summary>Opens a checked replay in its board's match scene.</summary>
public static class ReplayLauncher
{
    public static void Watch(Replay replay)
    {
    }
}
