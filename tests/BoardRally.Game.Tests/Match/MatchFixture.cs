using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Match;

/// <summary>
/// A match built headlessly: a board, its seats (people or computers), seeded random numbers and, where the
/// test says so, the values of each throw.
/// </summary>
public sealed class MatchFixture
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly GameManager manager;
    public readonly GameSettings settings;
    public readonly GameController controller;
    public readonly RecordingAnalytics analytics = new();
    public readonly Queue<int[]> throws = new();

    private MatchFixture(int boardType, bool[] computers, Action<GameSettings>? configure, Action<GameManager>? profile, int seed, DateTime? now)
    {
        GameStatics.Reset();
        var store = new MemoryKeyValueStore();
        store.SetInt("first_game_start", 0);
        world = new World(new WorldServices
        {
            Random = new RandomSource(seed),
            Store = store,
            Log = new MemoryLog(),
            Clock = new ManualClock(now ?? new DateTime(2026, 3, 10, 12, 0, 0)),
        });
        Analytics.Init(analytics);
        var managerObject = world.CreateObject("GameManager");
        settings = managerObject.AddComponent<GameSettings>();
        manager = managerObject.AddComponent<GameManager>();
        settings.LoadBoardOptions(boardType);
        settings.boardType = boardType;
        settings.sound = false;
        configure?.Invoke(settings);
        settings.numberOfPlayers = computers.Length;
        for (int i = 0; i < computers.Length; i++)
        {
            settings.playersData[i].isAI = computers[i];
            settings.playersData[i].colorId = GameSettings.GetPlayerDefaultColorId(i);
            settings.playersData[i].nickname = computers[i] ? "Bot" + i : "Player" + i;
        }
        profile?.Invoke(manager);
        controller = MatchScene.Build(world, boardType)!;
        controller.diceScript = _ => throws.Count > 0 ? throws.Dequeue() : null;
        host = new HeadlessHost(world);
        host.Step(); // the first frame starts the match
    }

    public static MatchFixture Create(int boardType, bool[] computers, Action<GameSettings>? configure = null,
        Action<GameManager>? profile = null, int seed = 1, DateTime? now = null)
        => new(boardType, computers, configure, profile, seed, now);

    /// <summary>Ludo with people on seats 0 and 1 and, unless told otherwise, nothing else.</summary>
    public static MatchFixture TwoPeople(Action<GameSettings>? configure = null) => Create(0, [false, false], configure);

    public Player Seat(int id) => controller.players[id];

    /// <summary>The current (human) seat throws these values.</summary>
    public void Throw(params int[] points)
    {
        Assert.True(controller.throwEnabled, "the local player may not throw now");
        throws.Enqueue(points);
        controller.ThrowDice();
    }

    /// <summary>Puts a piece at a step count without animation.</summary>
    public void Place(int seat, int piece, int moved)
    {
        var p = Seat(seat);
        var pc = p.pieces[piece];
        pc.Init();
        if (moved > 0) pc.InitPosition(moved, p.CalculatePiecePosition(pc, moved));
    }

    /// <summary>Lets timed pauses and animations run out.</summary>
    public void Settle(float seconds = 3f) => host.StepSeconds(seconds);

    public bool Ended => manager.gameState == GameManager.GameState.Ended;
}
