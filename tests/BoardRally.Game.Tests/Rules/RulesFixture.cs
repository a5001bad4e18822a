using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

/// <summary>
/// A headless world with a small board whose places are numbered so a test can tell them apart:
/// track field i at (i+1, 100), lane field k of seat s at (k+1, 200+s), finish field k at (k+1, 300+s),
/// start spot k at (k+1, 400+s).
/// </summary>
internal sealed class RulesFixture
{
    public readonly MemoryLog log = new();
    public readonly FaultRecord faults = new();
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly Board board;
    public readonly List<Player> seats = new();
    public readonly RecordingHost pieceHost;

    public RulesFixture(int fields, int safe, int finish, bool startFields, bool safeFields, bool commonFinish,
        int movesToSafeField, int movesToFinishField, Board.MovementDirection direction = Board.MovementDirection.Clockwise, int seatCount = 2)
    {
        // Settings left behind by another test would change the board's rules and the seats' dice.
        Profile.GameStatics.Reset();
        world = new World(new WorldServices { Log = log, Random = new RandomSource(7) });
        world.SetService(faults);
        host = new HeadlessHost(world);
        BoardSceneBuilder.RegisterTemplates(world);
        board = world.CreateObject("Board").AddComponent<Board>();
        board.containsStartFields = startFields;
        board.containsSafeFields = safeFields;
        board.isCommonFinish = commonFinish;
        board.movesToSafeField = movesToSafeField;
        board.movesToFinishField = movesToFinishField;
        board.maxMoves = commonFinish ? movesToFinishField : movesToFinishField + finish - 1;
        board.movementDirection = direction;
        board.pieceDefaultSize = Vector3.One;
        board.pieceFinishSize = new Vector3(0.5f, 0.5f, 0.5f);
        board.fields = Container("Fields", fields, i => new Vector3(i + 1, 100, 0));
        board.startFields = Enumerable.Range(0, seatCount).Select(s => (SceneObject?)Container("Start" + s, 4, k => new Vector3(k + 1, 400 + s, 0))).ToArray();
        board.safeFields = Enumerable.Range(0, seatCount).Select(s => safe > 0 ? Container("Safe" + s, safe, k => new Vector3(k + 1, 200 + s, 0)) : null).ToArray();
        board.finishFields = Enumerable.Range(0, seatCount).Select(s => (SceneObject?)Container("Finish" + s, Math.Max(finish, 4), k => new Vector3(k + 1, 300 + s, 0))).ToArray();
        pieceHost = new RecordingHost(board, seats);
        for (int s = 0; s < seatCount; s++)
        {
            var seat = new Player { id = s, firstFieldNumber = s * fields / seatCount, board = board, isPlaying = true, pieceHost = pieceHost, match = pieceHost };
            world.CreateObject("Player" + s).AddComponent(seat);
            seat.Init();
            seats.Add(seat);
        }
    }

    /// <summary>Ludo-like: 52 fields, 5-field lanes, a common finish at 57.</summary>
    public static RulesFixture StartAndLane(Board.MovementDirection direction = Board.MovementDirection.Clockwise) =>
        new(52, 5, 1, true, true, true, 52, 57, direction, 4);

    /// <summary>"Don't be annoyed"-like: 40 fields, four finish fields from 41.</summary>
    public static RulesFixture FinishRow(Board.MovementDirection direction = Board.MovementDirection.Clockwise) =>
        new(40, 0, 4, true, false, false, 0, 41, direction, 4);

    /// <summary>Lane first: 8-field lanes walked out and back, a common finish at N + 2S + 2.</summary>
    public static RulesFixture LaneFirst(int fields = 64, Board.MovementDirection direction = Board.MovementDirection.Anticlockwise) =>
        new(fields, 8, 1, false, true, true, fields + 10, fields + 18, direction, 4);

    public Player seat0 => seats[0];
    public Piece piece(int seat, int id) => seats[seat].pieces[id];

    public IReadOnlyList<string> errors => faults.Faults;

    /// <summary>Puts a piece at a step count without animation, as a restored seat would.</summary>
    public void Place(Piece p, int moved)
    {
        var seat = seats[p.playerId];
        p.SetToStartHouse();
        p.InitPosition(moved, seat.CalculatePiecePosition(p, moved));
    }

    private SceneObject Container(string name, int count, Func<int, Vector3> at)
    {
        var c = world.CreateObject(name);
        for (int i = 0; i < count; i++) world.CreateObject(name + i, c).Transform.LocalPosition = at(i);
        return c;
    }
}

/// <summary>A match stand-in that lays out shared fields and remembers what the pieces and seats asked for.</summary>
internal sealed class RecordingHost(Board board, IReadOnlyList<Player> seats) : IPieceHost, IMatchRules
{
    public readonly List<(Piece piece, float delay)> captureChecks = new();
    public readonly List<(Piece piece, float delay)> movesDone = new();

    public int OpponentPiecesOnPosition(int movingPlayerId, int position)
    {
        foreach (var seat in seats)
        {
            if (seat.id == movingPlayerId || !seat.isPlaying || seat.isDisconnected || seat.finished) continue;
            int count = seat.PiecesCountOnPosition(position);
            if (count > 0) return count;
        }
        return 0;
    }

    public void ReturnOpponentPieceIfValid(Piece currentPiece, float delay) => captureChecks.Add((currentPiece, delay));
    public void HandlePieceMoveDone(Piece piece, float delay) => movesDone.Add((piece, delay));

    public readonly FieldOccupancy occupancy = new(board, () => seats, _ => true);
    public readonly List<int> sounds = new();
    public readonly List<SceneObject> rings = new();
    public bool fast { get; set; }

    public bool fastAnimations => fast;
    public void PieceLandedOnPosition(Piece piece) => occupancy.PieceLandedOnPosition(piece);
    public void PieceMovedFromPosition(Piece piece) => occupancy.PieceMovedFromPosition(piece);
    public void CheckForMorePiecesOnField(Piece piece) => occupancy.CheckForMorePiecesOnField(piece);
    public void PlaySound(int audioType) => sounds.Add(audioType);

    public SceneObject? GetPossibleMoveAnimationObject()
    {
        var ring = board.World.Templates.Create(Game.Presentation.RingPool.DEFAULT_TEMPLATE);
        rings.Add(ring);
        return ring;
    }
}
