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

    /// <summary>The board's rules were changed by hand after the start: the match starts again on them, its first seat to throw.</summary>
    public void RestartModel()
    {
        var model = controller.NewModel()!;
        model.Start();
        Assert.Equal(controller.currentPlayer!.id, model.current);
        controller.TakeModel(model);
    }

    /// <summary>
    /// Lays the turn out in the model as a resumed or undone match has it: the seat on turn is to move with these
    /// values, the <paramref name="spentDice"/> spent already, the pieces where they stand; the scene then waits for that move.
    /// </summary>
    public void LayOutMove(int[] values, int spentDice)
    {
        var model = controller.match!;
        var seat = controller.currentPlayer!.id;
        Assert.True(model.Restore(seat, BoardRally.Rules.MatchPhase.Move, values, spentDice,
            model.seats.Select(s => (s.isPlaying, s.finished, s.finishedAs)).ToList(),
            (s, k) => model.seats[s].pieces[k] is var p ? new BoardRally.Rules.Match.PiecePosition(p.moved, p.capturedOpponentPiece, p.group?.id ?? 0) : default,
            model.diceAnotherTurn, model.diceAnotherTurnInRow, model.diceThrowAttempt, model.pieceCaptureAnotherTurn));
        controller.RestorePosition(model, values);
    }
}
