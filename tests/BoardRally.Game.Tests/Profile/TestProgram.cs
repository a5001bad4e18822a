using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

/// <summary>
/// Entry point when the test assembly is started as a program of its own, for tests that need a
/// process they can kill.
/// </summary>
public static class TestProgram
{
    public const string PROFILE_WRITER = "--profile-writer";
    public const string COIN_WRITER = "--coin-writer";

    /// <summary>The child's daily free coins are collected this long apart, counted from <see cref="ProfileWorld.START"/>.</summary>
    public static readonly TimeSpan DAILY_COINS_STEP = TimeSpan.FromHours(21);

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == PROFILE_WRITER) return WriteProfileForever(args[1]);
        if (args.Length == 2 && args[0] == COIN_WRITER) return ChangeCoinsForever(args[1]);
        Console.Error.WriteLine($"usage: {PROFILE_WRITER} DIR | {COIN_WRITER} DIR");
        return 2;
    }

    /// <summary>
    /// Plays the four coin flows that queue a coin action, over and over, on a real match of a person and a
    /// computer: reward coins, daily free coins, a match stake and a match prize. Each one prints its name
    /// once it has returned. The daily coins are collected <see cref="DAILY_COINS_STEP"/> apart, so their
    /// stored collection time tells how many collections are on disk.
    /// </summary>
    private static int ChangeCoinsForever(string dir)
    {
        var log = new MemoryLog();
        var store = new FileKeyValueStore(Path.Combine(dir, "prefs.json"), log);
        var clock = new ManualClock(ProfileWorld.START);
        var world = new World(new WorldServices { Store = store, Log = log, Clock = clock });
        store.SetInt("first_game_start", 0);
        var o = world.CreateObject("GameManager");
        var settings = o.AddComponent<GameSettings>();
        var manager = o.AddComponent<GameManager>();
        settings.LoadBoardOptions(0);
        settings.sound = false;
        settings.numberOfPlayers = 2;
        for (int i = 0; i < 2; i++)
        {
            settings.playersData[i].isAI = i == 1;
            settings.playersData[i].colorId = GameSettings.GetPlayerDefaultColorId(i);
            settings.playersData[i].nickname = "Seat" + i;
        }
        var controller = Game.Match.MatchScene.Build(world, 0)!;
        int collected = CoinQueue.Parse(store.GetString(GameManager.WAITING_ACTIONS_TO_SAVE_KEY)).Count(a => a.action == GameManager.COIN_ACTION_FREE_COINS);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            manager.CollectRewardAdCoins();
            Say("reward");
            clock.UtcNow = ProfileWorld.START + DAILY_COINS_STEP * ++collected;
            manager.CollectDailyCoins();
            Say("daily");
            manager.selectedGamePrice = 1;
            manager.coinsToGive = 500;
            controller.StartGame();
            Say("stake");
            manager.coinsToWin = 800;
            controller.ProcessMyPlayerFinished(1);
            Say("prize");
        }
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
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

/// <summary>The offline queue of coin actions as stored: entries "amount,action,,,," joined by ";".</summary>
public static class CoinQueue
{
    public static List<(long amount, int action)> Parse(string text) =>
        text.Length == 0 ? new() : text.Split(';').Select(e => e.Split(','))
            .Select(f => (long.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
}
