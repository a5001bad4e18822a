using System.Diagnostics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.Ai;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Match;

/// <summary>How one computer-only match ended.</summary>
public sealed record MatchOutcome(int[] placeBySeat, int throws, int captures, int frames, bool ended, IReadOnlyList<string> faults);

/// <summary>
/// Computer-only matches played headlessly through the real match controller, fast-forwarding game time from
/// one timed wait to the next so no real or simulated time is spent idling.
/// </summary>
public static class MatchSimulation
{
    public const int DEFAULT_FRAME_LIMIT = 200_000;

    /// <summary>Seats used for a number of players: spread evenly round the board (two players sit opposite).</summary>
    public static int[] SeatsFor(int boardType, int players)
    {
        int max = GameSettings.GetMaxPlayersNumber(boardType);
        players = Math.Clamp(players, 2, max);
        return Enumerable.Range(0, players).Select(i => i * max / players).ToArray();
    }

    /// <summary>A computer-only match set up and not yet started (its first frame starts it).</summary>
    public sealed record Prepared(World world, GameManager manager, GameController controller, HeadlessHost host, MemoryLog log, IReadOnlyList<string> errors);

    /// <param name="configure">Changes the house rules and dice after the board's defaults are loaded.</param>
    /// <param name="hash">When given, takes in every throw (seat and values), then the places, captures and final positions.</param>
    /// <param name="variant">Plays every seat as the quick match's invented opponent of this variant (0 to 4) rather than the regular computer.</param>
    /// <param name="prepared">Sees the match controller once the match is built, before its first frame.</param>
    public static MatchOutcome PlayOne(int boardType, int players, int seed, Action<GameSettings>? configure = null, int frameLimit = DEFAULT_FRAME_LIMIT,
        BehaviourHash? hash = null, int? variant = null, Action<GameController>? prepared = null)
    {
        var (world, manager, controller, host, log, errors) = Prepare(boardType, players, seed, configure);
        if (variant is { } v) AIController.Instance?.SetVariant(true, v);
        prepared?.Invoke(controller);
        if (hash != null) controller.throwWatch += hash.AddThrow;
        int frames = 0;
        while (manager.gameState != GameManager.GameState.Ended && frames < frameLimit)
        {
            host.StepFastForward();
            frames++;
        }
        bool ended = manager.gameState == GameManager.GameState.Ended;
        var places = controller.players.Select(p => p.isPlaying || p.finished ? p.finishedAs : 0).ToArray();
        hash?.AddEnd(ended, places, controller.throwsCount, controller.capturesCount, controller.players);
        Leave(world);
        var faults = errors.Concat(log.Lines.Where(l => l.StartsWith("error", StringComparison.Ordinal))).ToList();
        return new MatchOutcome(places, controller.throwsCount, controller.capturesCount, frames, ended, faults);
    }

    /// <summary>
    /// Switches a simulated match off, as leaving it would: it lets go of everything it subscribed to elsewhere,
    /// so thousands of matches in one process do not pile up. Its objects stay for a look afterwards.
    /// </summary>
    public static void Leave(World world)
    {
        for (int i = 0; i < world.RootObjects.Count; i++) world.RootObjects[i].SetActive(false);
    }

    /// <param name="beforeBuild">Runs once the manager and settings exist, just before the match scene is built.</param>
    public static Prepared Prepare(int boardType, int players, int seed, Action<GameSettings>? configure = null, Action<World>? beforeBuild = null)
    {
        ResetStatics();
        GameController.logThrows = false;
        var log = new MemoryLog();
        var store = new MemoryKeyValueStore();
        store.SetInt("first_game_start", 0); // no first-start questions in a simulation
        store.SetInt(GameManager.CONSENT_SAVED_KEY, 1); // and no privacy answers to send
        var world = new World(new WorldServices { Random = new RandomSource(seed), Store = store, Log = log, Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0)) })
        {
            Rendered = false, // nobody watches: no trails, sparks or camera glides
        };
        var recorder = new FaultRecorder();
        Analytics.Init(recorder);

        var managerObject = world.CreateObject("GameManager");
        var settings = managerObject.AddComponent<GameSettings>();
        var manager = managerObject.AddComponent<GameManager>();
        settings.LoadBoardOptions(boardType);
        settings.boardType = boardType;
        settings.fastAnimations = true;
        settings.sound = false;
        settings.notifications = false;
        configure?.Invoke(settings);
        var seats = SeatsFor(boardType, players);
        settings.numberOfPlayers = seats.Length;
        for (int i = 0; i < seats.Length; i++)
        {
            var data = settings.playersData[i];
            data.isAI = true;
            data.colorId = GameSettings.GetPlayerDefaultColorId(seats[i]);
            data.nickname = settings.aiNicknames[i % settings.aiNicknames.Length];
        }
        manager.gameType = GameManager.GameType.Singleplayer;
        beforeBuild?.Invoke(world);

        var controller = MatchScene.Build(world, boardType)
            ?? throw new ArgumentOutOfRangeException(nameof(boardType), $"No board of type {boardType}.");
        return new Prepared(world, manager, controller, new HeadlessHost(world), log, recorder.errors);
    }

    private static void ResetStatics()
    {
        GameManager.ResetStatics();
        GameManager.ResetApplicationStatics();
        Prefs.Reset();
        Analytics.Reset();
        GameController.instance = null;
    }

    /// <summary>Keeps the error reports of a match.</summary>
    private sealed class FaultRecorder : IAnalyticsService
    {
        public readonly List<string> errors = new();
        public Task<bool> CheckAndFixDependenciesAsync() => Task.FromResult(true);
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
            if (name == Analytics.EVENT_ERROR) errors.Add(string.Join(",", parameters.Select(p => p.text)));
        }
        public void SetCurrentScreen(string screenName, string screenClass) { }
    }

    public sealed record Summary(int matches, int ended, double[] winsBySeat, double[] meanPlaceBySeat, double meanThrows, double meanCaptures, double matchesPerSecond, int faults, IReadOnlyDictionary<string, int> faultCounts, double meanFrames, double bytesPerMatch);

    public static Summary Run(int boardType, int players, int matches, int seed, Action<GameSettings>? configure = null, BehaviourHash? hash = null)
    {
        var seats = SeatsFor(boardType, players);
        int max = GameSettings.GetMaxPlayersNumber(boardType);
        var wins = new double[max];
        var placeSum = new double[max];
        long throws = 0, captures = 0, frames = 0;
        int ended = 0, faults = 0;
        var faultCounts = new Dictionary<string, int>();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            var outcome = PlayOne(boardType, players, seed + m, configure, hash: hash);
            throws += outcome.throws;
            frames += outcome.frames;
            captures += outcome.captures;
            faults += outcome.faults.Count;
            foreach (var fault in outcome.faults) faultCounts[fault] = faultCounts.GetValueOrDefault(fault) + 1;
            if (!outcome.ended) continue;
            ended++;
            foreach (var s in seats)
            {
                placeSum[s] += outcome.placeBySeat[s];
                if (outcome.placeBySeat[s] == 1) wins[s]++;
            }
        }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var meanPlace = placeSum.Select(p => ended == 0 ? 0 : p / ended).ToArray();
        return new Summary(matches, ended, wins, meanPlace, matches == 0 ? 0 : throws / (double)matches,
            matches == 0 ? 0 : captures / (double)matches, matches / Math.Max(1e-9, watch.Elapsed.TotalSeconds), faults, faultCounts, matches == 0 ? 0 : frames / (double)matches,
            matches == 0 ? 0 : allocated / (double)matches);
    }
}
