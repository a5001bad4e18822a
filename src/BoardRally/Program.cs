using System.Reflection;
using BoardRally.Desktop;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.Platform;
using BoardRally.Game.Profile;
using BoardRally.Scenes;

namespace BoardRally;

public static class Program
{
    /// <summary>
    /// Commands that run instead of the window, by their first argument ("BoardRally simulate ...").
    /// Each takes the remaining arguments and returns the exit code.
    /// </summary>
    public static readonly Dictionary<string, Func<string[], int>> Subcommands = new(StringComparer.Ordinal);

    public static int Main(string[] args)
    {
        Simulate.Register();
        if (args.Length > 0 && Subcommands.TryGetValue(args[0], out var subcommand)) return subcommand(args[1..]);

        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"BoardRally: {error}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.USAGE);
            return 0;
        }
        return RunWindow(options);
    }

    public static string Version
    {
        get
        {
            var v = typeof(Program).Assembly.GetName().Version ?? new Version(0, 0, 0);
            return $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    /// <summary>The scenes in the order they are registered; the first one starts unless --scene names another.</summary>
    private static readonly (string Name, Func<World, int> Register)[] Scenes =
    [
        // Scene 0 is the menu, scene b + 1 the match on board type b.
        (Game.Scenes.MenuScene.NAME, Game.Scenes.MenuScene.Register),
        (Game.Scenes.BoardScenes.GetName(0), Game.Match.MatchScene.Register),
        (ShowcaseScene.NAME, ShowcaseScene.Register),
        (OrientationScene.NAME, OrientationScene.Register),
        (ComputerMatchScene.Name(0), ComputerMatchScene.Register),
        (BoardRally.Samples.DiceShowcase.SCENE_NAME, BoardRally.Samples.DiceShowcase.Register),
        (BoardRally.Samples.DiceKindsShowcase.SCENE_NAME, BoardRally.Samples.DiceKindsShowcase.Register),
        .. BoardRally.Samples.DiceKindsMatchDemo.SceneEntries(),
        (Game.Scenes.BoardScenes.PreviewName(0), Game.Scenes.BoardScenes.RegisterPreviews),
        (BoardRally.Samples.MatchEndPreview.SCENE_NAME, BoardRally.Samples.MatchEndPreview.Register),
        (Game.Cosmetics.CosmeticsShowcase.SCENE_NAME, Game.Cosmetics.CosmeticsShowcase.Register),
        (Game.Cosmetics.CosmeticsShowcase.AVATARS_SCENE_NAME, Game.Cosmetics.CosmeticsShowcase.RegisterAvatars),
        (Game.Cosmetics.CosmeticsShowcase.MATCH_SCENE_NAME, Game.Cosmetics.CosmeticsShowcase.RegisterMatch),
        (Game.Cosmetics.CosmeticsShowcase.SYMBOLS_MATCH_SCENE_NAME, Game.Cosmetics.CosmeticsShowcase.RegisterSymbolsMatch),
        (Game.Cosmetics.CosmeticsShowcase.PICKERS_SCENE_NAME, Game.Cosmetics.CosmeticsShowcase.RegisterPickers),
        (Game.Multiplayer.Screens.NearbyShowcase.SCENE_NAME, Game.Multiplayer.Screens.NearbyShowcase.Register),
    ];

    private static int RunWindow(CommandLine options)
    {
        var log = new ConsoleLog();
        var dataDir = CommandLine.ResolveDataDir(options.DataDir, Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BoardRally: cannot use the data directory '{dataDir}': {e.Message}");
            return 1;
        }

        // The store's own log stays quiet: everything it finds while loading is in LoadProblems, said once here.
        var store = new FileKeyValueStore(Path.Combine(dataDir, "prefs.json"), new MemoryLog());
        foreach (var problem in store.LoadProblems) log.Warn(problem);

        bool scripted = options.ScreenshotPath != null || options.ControlPath != null;
        // A scripted run has no sound: leave the audio device alone.
        using var audio = new SynthAudio(log, enabled: !scripted);
        var world = new World(new WorldServices
        {
            Store = store,
            Random = new RandomSource(options.Seed ?? Environment.TickCount),
            Clock = new SystemClock(),
            Audio = audio,
            Device = new DesktopDeviceInfo(dataDir, Version, log),
            Log = log,
        });
        // Analytics stay on this machine (JSON lines in the data directory); notifications go to notify-send.
        using var analytics = new JsonLinesAnalytics(dataDir, world.Clock, log);
        world.SetService<IAnalyticsService>(analytics);
        world.SetService<INotificationService>(new DesktopNotifications(log));
        world.SetService<Game.App.IUrlOpener>(new Game.App.DesktopUrlOpener());
        // Rewarded videos are the game's own clip on the desktop (no ad network).
        var ads = options.AdsSettings();
        world.SetService(ads);
        world.SetService<Game.Ads.IAdsService>(new Game.Ads.Desktop.DesktopAdsService(world, ads));
        // The web service: its address, and the id this computer has there (made from the machine id, or the
        // installation's own id on a system without one).
        using var web = new HttpWebRequests();
        world.SetService<IWebRequests>(web);
        var serverId = ServerSettings.DeviceIdFor(ServerSettings.ReadMachineId() ?? world.Device.deviceUniqueIdentifier);
        world.SetService(ServerSettings.Resolve(options.Server, store, serverId, log));
        // Pointer routing to widgets; the host replaces its text measurer with the real font's.
        BoardRally.Engine.Ui.UiSystem.Install(world);
        foreach (var (_, register) in Scenes) register(world);
        int first = options.Scene is null ? 0 : world.Scenes.IndexOf(options.Scene);
        if (first < 0)
        {
            Console.Error.WriteLine($"BoardRally: no scene named '{options.Scene}' (there are: {string.Join(", ", world.Scenes.Names)}).");
            return 2;
        }
        if (options.Board is int board) first = world.Scenes.IndexOf(Game.Scenes.BoardScenes.PreviewName(board));

        var host = new RaylibHost(world, new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames,
            Clicks = options.Clicks,
            Perf = options.Perf,
            Samples = options.Samples,
            DrawAll = options.DrawAll,
            PerfFrames = options.PerfFrames,
            ControlPath = options.ControlPath,
        }, w => w.Scenes.LoadSceneImmediately(first));
        host.Run();
        // The game stored the profile as it ended and said in the window if that failed; this last write
        // only catches what came after, and a failure here must not turn a finished run into a crash.
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BoardRally: {Prefs.DescribeSaveFailure(store, e)}");
        }
        return host.Succeeded ? 0 : 1;
    }
}
