using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Tests.Profile;

/// <summary>
/// Entry point when the test assembly is started as a program of its own, for tests that need a
/// process they can kill.
/// </summary>
public static class TestProgram
{
    public const string PROFILE_WRITER = "--profile-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == PROFILE_WRITER) return WriteProfileForever(args[1]);
        Console.Error.WriteLine($"usage: {PROFILE_WRITER} DIR");
        return 2;
    }

    /// <summary>
    /// Stores the profile over and over with a growing XP; after each SavePrefs has returned it prints
    /// the XP it stored, so the parent knows what must survive a kill from then on.
    /// </summary>
    private static int WriteProfileForever(string dir)
    {
        var log = new MemoryLog();
        var store = new FileKeyValueStore(Path.Combine(dir, "prefs.json"), log);
        var world = new World(new WorldServices { Store = store, Log = log, Clock = new ManualClock(ProfileWorld.START) });
        var o = world.CreateObject("GameManager");
        o.AddComponent<GameSettings>();
        var manager = o.AddComponent<GameManager>();
        for (int xp = manager.playerXp + 1; ; xp++)
        {
            manager.playerXp = xp;
            manager.singleplayerDiceThrown = xp;
            manager.multiplayerNumberThrown[5] = xp;
            manager.SavePrefs();
            Console.Out.WriteLine(xp);
            Console.Out.Flush();
        }
    }
}
