using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Rules;
using BoardRally.Game.Scenes;

namespace BoardRally.Game.Tests.Rules;

/// <summary>One of the real board scenes with every seat playing and a recording match around it.</summary>
internal sealed class SceneFixture
{
    public readonly World world;
    public readonly FaultRecord faults = new();
    public readonly HeadlessHost host;
    public readonly BoardScene scene;
    public readonly RecordingHost match;

    public SceneFixture(int boardType, Action<Board>? rules = null)
    {
        // Settings left behind by another test would change the board's rules and the seats' dice.
        Profile.GameStatics.Reset();
        world = new World(new WorldServices { Log = new MemoryLog(), Random = new RandomSource(11) });
        world.SetService(faults);
        host = new HeadlessHost(world);
        scene = BoardScenes.Build(world, boardType)!;
        rules?.Invoke(scene.board);
        match = new RecordingHost(scene.board, scene.players);
        foreach (var seat in scene.players)
        {
            seat.pieceHost = match;
            seat.match = match;
            seat.isPlaying = true;
            seat.Init();
        }
    }

    public Board board => scene.board;
    public Player seat(int id) => scene.players[id];
    public Piece piece(int seat, int id) => scene.players[seat].pieces[id];

    /// <summary>Puts a piece at a step count at once (0 sends it home).</summary>
    public Piece Place(int seatId, int pieceId, int moved)
    {
        var p = piece(seatId, pieceId);
        if (!p.inStartHouse) match.PieceMovedFromPosition(p);
        p.SetToStartHouse();
        if (moved > 0) seat(seatId).PlaceWithoutAnimation(p, moved);
        return p;
    }

    /// <summary>Every piece of every seat home (the Chaupar opening puts them on the board).</summary>
    public SceneFixture AllHome()
    {
        foreach (var s in scene.players)
            for (int k = 0; k < s.pieces.Length; k++) Place(s.id, k, 0);
        return this;
    }

    public void Roll(int seatId, params int[] values)
    {
        var s = seat(seatId);
        var dice = s.diceController!;
        if (dice.numberOfDices != values.Length || dice.dicePoints.Length != values.Length)
        {
            dice.numberOfDices = values.Length;
            dice.CreateDices(s.diceHiddenPosition, s.diceShownPosition, board.diceHiddenSize, board.diceShownSize, s.pieceMaterial, s.colorId);
        }
        dice.SetPoints(values);
    }

    /// <summary>The step count of a seat that lands on the track index another seat reaches at <paramref name="moved"/>.</summary>
    public int MovedOnSameField(int seatId, int otherSeat, int otherMoved)
    {
        int target = seat(otherSeat).GetPieceNewPosition(otherMoved);
        for (int m = 1; m <= board.maxMoves; m++)
            if (seat(seatId).GetPieceNewPosition(m) == target) return m;
        throw new InvalidOperationException("No such field.");
    }
}
