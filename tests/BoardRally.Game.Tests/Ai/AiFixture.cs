using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Ai;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Ai;

/// <summary>
/// Random numbers a test dictates: integer and real draws come from queues (a real draw with an empty queue
/// gives its lower bound, an integer draw falls back to a seeded source); every draw is recorded.
/// </summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly RandomSource fallback = new(11);
    public readonly Queue<int> ints = new();
    public readonly Queue<float> floats = new();
    public readonly List<(int min, int max)> intDraws = new();
    public readonly List<(float min, float max)> floatDraws = new();

    public int Range(int min, int max)
    {
        intDraws.Add((min, max));
        return ints.Count > 0 ? ints.Dequeue() : fallback.Range(min, max);
    }

    public float Range(float min, float max)
    {
        floatDraws.Add((min, max));
        return floats.Count > 0 ? floats.Dequeue() : min;
    }

    public float Value => Range(0f, 1f);

    /// <summary>Forgets the draws made so far (building the scene and turning dice draw too).</summary>
    public void Forget()
    {
        intDraws.Clear();
        floatDraws.Clear();
    }
}

/// <summary>A move the computer asked the match to make.</summary>
internal readonly record struct MoveCall(int piece, bool group, int type);

/// <summary>
/// A match on a real board with real seats, pieces and dice, seen through the computer's window on it.
/// Which moves are legal is stated by each test (<see cref="Legal"/>, per piece, group flag and amount);
/// the match records what the computer asks for instead of playing it.
/// </summary>
internal sealed class AiFixture : IAiMatch, IDisposable
{
    public AiFixture(Func<World, BoardScene>? build = null, int seats = 4, int numberOfDices = 1)
    {
        GameStatics.Reset();
        Analytics.Init(Recorder);
        World = new World(new WorldServices { Random = Random, Log = Log });
        Host = new HeadlessHost(World);
        Scene = (build ?? LudoScene.Build)(World);
        Players = Scene.players;
        Dice = new CubicalDiceController[Players.Length];
        for (int i = 0; i < seats; i++)
        {
            var p = Players[i];
            p.isPlaying = true;
            p.Init();
            var holder = World.CreateObject("Dice" + i, p.gameObject);
            var dice = holder.AddComponent<CubicalDiceController>();
            dice.numberOfDices = numberOfDices;
            dice.CreateDices(Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.One, new Material(Color.white), p.colorId);
            Dice[i] = dice;
        }
        Ai = World.CreateObject("AIController").AddComponent<AIController>();
        Ai.match = this;
        currentPlayer = Players[0];
        Random.Forget();
    }

    public ScriptedRandom Random { get; } = new();
    public MemoryLog Log { get; } = new();
    public RecordingAnalytics Recorder { get; } = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public BoardScene Scene { get; }
    public Player[] Players { get; }
    public CubicalDiceController[] Dice { get; }
    public AIController Ai { get; }

    /// <summary>Which single or group moves the position allows, by the amount of a combination.</summary>
    public Func<Piece, bool, int, bool> Legal { get; set; } = (_, _, _) => false;

    /// <summary>Moves the match refuses although they were offered (a rule the offer did not see).</summary>
    public Func<MoveCall, bool> Refuse { get; set; } = _ => false;

    public List<MoveCall> Moves { get; } = new();
    public List<MoveCall> Refused { get; } = new();
    public int Throws { get; private set; }
    public int Passes { get; private set; }

    public IEnumerable<string> Errors => Recorder.Errors;

    // ---- IAiMatch ----

    public Player? currentPlayer { get; set; }
    public Board? board => Scene.board;
    public IDiceController? currentDice => currentPlayer is null ? null : Dice[currentPlayer.id];
    public bool aiThrowEnabled { get; set; }
    public bool aiMoveEnabled { get; set; }
    public bool isRunning { get; set; } = true;
    public bool fastAnimations { get; set; }

    public void ThrowDice()
    {
        aiThrowEnabled = false;
        Throws++;
    }

    public bool MovePieceOrGroup(Piece piece, bool group, int movePossibilityType)
    {
        var dice = Dice[currentPlayer!.id];
        dice.SetUsedDiceOfMovePossibility(movePossibilityType);
        var call = new MoveCall(piece.id, group, movePossibilityType);
        if (Refuse(call))
        {
            Refused.Add(call);
            return false;
        }
        Moves.Add(call);
        aiMoveEnabled = false;
        return true;
    }

    public bool[] GetDicePointsMovePossibilities(Piece piece, bool group)
    {
        var dice = Dice[currentPlayer!.id];
        var combinations = dice.combinations;
        var masks = DiceCombinations.GetDiceMasks(dice.numberOfDices);
        var result = new bool[combinations.Count];
        for (int j = 0; j < result.Length; j++)
        {
            bool spent = false;
            for (int d = 0; d < dice.numberOfDices && dice.numberOfDices > 1; d++)
                spent |= DiceCombinations.UsesDie(masks[j], d) && dice.IsDiceUsed(d);
            result[j] = !spent && Legal(piece, group, combinations[j]);
        }
        return result;
    }

    public int GetPointsBasedOnDicePointsMovePossibility(int movePossibilityType)
    {
        var combinations = Dice[currentPlayer!.id].combinations;
        return movePossibilityType >= 1 && movePossibilityType <= combinations.Count ? combinations[movePossibilityType - 1] : 0;
    }

    public bool IsGraceEntry(Piece piece) =>
        piece.inStartHouse
        && board!.pieceEnterOnlyWithGrace
        && !(board.firstPieceEnterWithAnyThrow && currentPlayer!.AllPiecesInStartHouse())
        && currentDice!.isGrace;

    public List<Piece> GetPossiblePieces() =>
        currentPlayer!.pieces.Where(p => GetDicePointsMovePossibilities(p, false).Any(x => x)).ToList();

    public bool IsOnlyOnePossibleMove(List<int> diceCombinations) =>
        currentPlayer!.pieces.Sum(p => diceCombinations.Count(c => Legal(p, false, c))) == 1;

    public int OpponentPiecesOnPosition(int movingPlayer, int position)
    {
        foreach (var p in Players)
        {
            if (!p.isPlaying || p.id == movingPlayer) continue;
            int n = p.PiecesCountOnPosition(position);
            if (n > 0) return n;
        }
        return 0;
    }

    public void PassTurn()
    {
        aiMoveEnabled = false;
        Passes++;
    }

    // ---- Setting up positions ----

    public Player Seat(int id) => Players[id];

    /// <summary>Puts a piece at a step count without animation.</summary>
    public Piece Place(int seat, int piece, int moved)
    {
        var player = Players[seat];
        var p = player.pieces[piece];
        p.SetToStartHouse();
        if (moved > 0) p.InitPosition(moved, player.CalculatePiecePosition(p, moved));
        return p;
    }

    /// <summary>Puts a piece of another seat on the track field that the current seat reaches at a step count.</summary>
    public Piece PlaceOpponentAt(int seat, int piece, int currentSeatMoved)
    {
        int field = currentPlayer!.GetPieceNewPosition(currentSeatMoved);
        var player = Players[seat];
        for (int moved = 1; moved < 200; moved++)
            if (player.GetPieceNewPosition(moved) == field) return Place(seat, piece, moved);
        throw new InvalidOperationException($"seat {seat} never reaches field {field}");
    }

    public void Group(int seat, params int[] pieces)
    {
        var group = Players[seat].freePiecesGroup!;
        foreach (int i in pieces) group.Add(Players[seat].pieces[i]);
    }

    /// <summary>Imposes the current seat's throw; the dice's own draws for their looks are forgotten.</summary>
    public void Roll(params int[] values)
    {
        if (Random.ints.Count > 0) throw new InvalidOperationException("queue draws after the roll: turning dice draws too");
        Dice[currentPlayer!.id].SetPoints(values);
        Random.Forget();
    }

    /// <summary>Any piece outside its start house moves by any amount; a piece at home needs a six.</summary>
    public static bool Anything(Piece p, bool group, int amount) => !group && (!p.inStartHouse || amount == 6);

    public void Dispose() => GameStatics.Reset();
}
