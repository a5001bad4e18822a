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
            Console.WriteLine(Usage);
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

    /// <summary>
    /// The scenes in the order they are registered, each with the names it registers and what it shows (for
    /// --help); the first one starts unless --scene names another.
    /// </summary>
    public static readonly SceneEntry[] Scenes =
    [
        // Scene 0 is the menu, scene b + 1 the match on board type b.
        new([Game.Scenes.MenuScene.NAME], "the game itself, from the main menu", Game.Scenes.MenuScene.Register),
        new(Enumerable.Range(0, Game.Scenes.BoardScenes.BOARD_TYPES).Select(Game.Scenes.BoardScenes.GetName).ToArray(),
            "a free match on that board, you against computers, on a profile of its own", Game.Match.MatchScene.Register),
        new([ShowcaseScene.NAME], "a bit of everything the engine draws", ShowcaseScene.Register),
        new([OrientationScene.NAME], "a red box at +x and a green one at +y, to check the axes", OrientationScene.Register),
        new(Enumerable.Range(0, Game.Scenes.BoardScenes.BOARD_TYPES).SelectMany(b => new[] { ComputerMatchScene.Name(b), ComputerMatchScene.PERSON_NAME + b }).ToArray(),
            "a match of computers only on board N (PersonMatchN: you and computers), sound off, to watch and measure", ComputerMatchScene.Register),
        new([BoardRally.Samples.DiceShowcase.SCENE_NAME], "dice 1 to 6, then random throws of one to three dice", BoardRally.Samples.DiceShowcase.Register),
        new([BoardRally.Samples.DiceKindsShowcase.SCENE_NAME], "stick dice and cowries", BoardRally.Samples.DiceKindsShowcase.Register),
        new(BoardRally.Samples.DiceKindsMatchDemo.SCENES, "Chaupar with cowries or sticks, Ludo with two dice, Chaupar with a group: your first throw is made for you (and with ...Choice the choice of moves opens)",
            w => BoardRally.Samples.DiceKindsMatchDemo.SCENES.Select(name => BoardRally.Samples.DiceKindsMatchDemo.Register(w, name)).ToList()[0]),
        new(Enumerable.Range(0, Game.Scenes.BoardScenes.BOARD_TYPES).Select(Game.Scenes.BoardScenes.PreviewName).ToArray(),
            "a board with sample pieces and no match (as --board)", Game.Scenes.BoardScenes.RegisterPreviews),
        new([BoardRally.Samples.MatchEndPreview.SCENE_NAME], "a Ludo match that ends by itself, to look at the results", BoardRally.Samples.MatchEndPreview.Register),
        new([Samples.CosmeticsShowcase.SCENE_NAME], "every piece skin, crest and seat symbol", Samples.CosmeticsShowcase.Register),
        new([Samples.CosmeticsShowcase.AVATARS_SCENE_NAME], "every avatar of every collection", Samples.CosmeticsShowcase.RegisterAvatars),
        new([Samples.CosmeticsShowcase.MATCH_SCENE_NAME], "a match in the cosmetics", Samples.CosmeticsShowcase.RegisterMatch),
        new([Samples.CosmeticsShowcase.SYMBOLS_MATCH_SCENE_NAME], "a match with the seat symbols on", Samples.CosmeticsShowcase.RegisterSymbolsMatch),
        new([Samples.CosmeticsShowcase.PICKERS_SCENE_NAME], "the avatar, piece and crest pickers", Samples.CosmeticsShowcase.RegisterPickers),
        new([Samples.NearbyShowcase.SCENE_NAME], "every nearby screen and dialog with made-up devices and players; a click shows the next", Samples.NearbyShowcase.Register),
    ];

    /// <summary>Every scene name --scene takes.</summary>
    public static IEnumerable<string> SceneNames => Scenes.SelectMany(s => s.Names);

    /// <summary>The --help text: the options, the scenes and the keys.</summary>
    public static string Usage => CommandLine.Usage(Scenes.Select(s => (string.Join(", ", s.Names), s.About)));

    private static int RunWindow(CommandLine options)
    {
        if (options.Scene != null && !SceneNames.Contains(options.Scene))
        {
            Console.Error.WriteLine($"BoardRally: no scene named '{options.Scene}' (there are: {string.Join(", ", SceneNames)}).");
            return 2;
        }
        // Warnings and errors always; what happens in play (each throw, the showcase reports) with --verbose.
        var log = new ConsoleLog(info: options.Verbose);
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

        // Nothing of the world needs the window, and opening one takes the driver a while: the world is made on
        // the thread pool meanwhile (see RaylibHost, which builds the first scene on it too).
        FileKeyValueStore? store = null;
        var owned = new List<IDisposable>();
        World MakeWorld()
        {
            // The store's own log stays quiet: everything it finds while loading is in LoadProblems, said once here.
            store = new FileKeyValueStore(Path.Combine(dataDir, "prefs.json"), new MemoryLog());
            foreach (var problem in store.LoadProblems) log.Warn(problem);

            bool scripted = options.ScreenshotPath != null || options.ControlPath != null;
            // A scripted run has no sound: leave the audio device alone.
            var audio = new SynthAudio(log, enabled: !scripted);
            owned.Add(audio);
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
            var analytics = new JsonLinesAnalytics(dataDir, world.Clock, log);
            owned.Add(analytics);
            world.SetService<IAnalyticsService>(analytics);
            world.SetService<INotificationService>(new DesktopNotifications(log));
            world.SetService<Game.App.IUrlOpener>(new Game.App.DesktopUrlOpener());
            // Every match leaves its record in the data directory's replays folder.
            world.SetService(Game.Replays.ReplayStore.InDataDirectory(dataDir));
            if (options.ReplayPath is { } replayPath)
            {
                // Checked here too, so a record that does not load is said on the terminal as well as in the window.
                if (Game.Replays.Replay.ReadFile(replayPath, out var problem) is null) Console.Error.WriteLine($"BoardRally: {replayPath}: {problem}");
                world.SetService(new Game.Replays.ReplayAtStart(replayPath));
            }
            // Rewarded videos are the game's own clip on the desktop (no ad network).
            var ads = options.AdsSettings();
            world.SetService(ads);
            world.SetService<Game.Ads.IAdsService>(new Game.Ads.Desktop.DesktopAdsService(world, ads));
            // The web service: its address, and the id this computer has there (made from the machine id, or the
            // installation's own id on a system without one). Both the id and the HTTP client are made when sync
            // first needs them, so a game without a service loads no cryptography or HTTP code (not even the
            // HTTP library: some 1 MB).
            var web = new WebRequestsOnFirstUse(() => new HttpWebRequests());
            owned.Add(web);
            // A screenshot run counts frames, not seconds: it waits for each answer so its pictures are the same on a busy machine.
            world.SetService<IWebRequests>(options.ScreenshotPath is null ? web : new AnsweredAtOnceWebRequests(web));
            world.SetService(ServerSettings.Resolve(options.Server, store,
                () => ServerSettings.DeviceIdFor(ServerSettings.ReadMachineId() ?? world.Device.deviceUniqueIdentifier), log));
            // Pointer routing to widgets; the host replaces its text measurer with the real font's.
            BoardRally.Engine.Ui.UiSystem.Install(world);
            foreach (var scene in Scenes) scene.Register(world);
            return world;
        }

        // The name was checked against the same list above.
        static int FirstScene(World world, CommandLine options) => options.Board is int board
            ? world.Scenes.IndexOf(Game.Scenes.BoardScenes.PreviewName(board))
            : options.Scene is null ? 0 : world.Scenes.IndexOf(options.Scene);

        var host = new RaylibHost(Task.Run(MakeWorld), new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames,
            Clicks = options.Clicks,
            Keys = options.Keys,
            Perf = options.Perf,
            Samples = options.Samples,
            DrawAll = options.DrawAll,
            PerfFrames = options.PerfFrames,
            ControlPath = options.ControlPath,
        }, w => w.Scenes.LoadSceneImmediately(FirstScene(w, options)));
        try
        {
            host.Run();
            // The game stored the profile as it ended and said in the window if that failed; this last write
            // only catches what came after, and a failure here must not turn a finished run into a crash.
            try
            {
                store!.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"BoardRally: {Prefs.DescribeSaveFailure(store!, e)}");
            }
        }
        finally
        {
            for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        }
        return host.Succeeded ? 0 : 1;
    }
}

/// <summary>A scene registration: the names it registers, what it shows, and the registering call.</summary>
public sealed record SceneEntry(string[] Names, string About, Func<World, int> Register);
