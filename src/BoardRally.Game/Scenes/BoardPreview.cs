using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Presentation;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Scenes;

/// <summary>
/// Shows a board with every seat's pieces and no match: most wait at home, a few stand on the track, two share
/// a field and one is stepping along its path. It stands in for the match around the pieces.
/// </summary>
public sealed class BoardPreview : Component, IPieceHost, IMatchRules
{
    public static readonly Vector3 LANDSCAPE_BACKGROUND = new(2.1f, 1.1f, 1f);
    public static readonly Vector3 PORTRAIT_BACKGROUND = new(1.1f, 2.1f, 1f);

    public BoardScene? scene;
    public FieldOccupancy? occupancy;
    public RingPool? rings;
    private int mScreenWidth, mScreenHeight;

    public bool fastAnimations => false;

    public static BoardPreview Attach(BoardScene scene)
    {
        var preview = new BoardPreview { scene = scene };
        scene.root.AddComponent(preview);
        return preview;
    }

    protected override void Awake()
    {
        if (scene is null) return;
        occupancy = new FieldOccupancy(scene.board, () => scene.players, p => p.isPlaying);
        rings = new RingPool(scene.rings, RingPool.DEFAULT_TEMPLATE, scene.board.pieceDefaultSize.X * 1.45f);
    }

    protected override void Start()
    {
        if (scene is null) return;
        foreach (var seat in scene.players)
        {
            seat.pieceHost = this;
            seat.match = this;
            seat.isPlaying = true;
            seat.Init();
        }
        PlaceSamples(scene.players);
        // Seat 0's dice are out, showing a six.
        scene.players[0].diceController?.SetPoints(6);
        scene.players[0].diceController?.Show();
        FitCamera();
    }

    protected override void Update()
    {
        if (World.Screen.width != mScreenWidth || World.Screen.height != mScreenHeight) FitCamera();
    }

    private void PlaceSamples(Player[] seats)
    {
        if (seats[0].board!.piecesStartsOutsideHome)
        {
            // Pieces begin on the board: keep the opening, send one piece home and step another.
            seats[1].pieces[0].ReturnToStartHouse(0f, false);
            var stepper = seats[0].pieces[3];
            stepper.Move(seats[0].GetMovePositions(stepper, 3), 3, false);
            return;
        }
        // Seat 0: one piece just out on its first field, another stepping five fields on, the rest marked.
        Place(seats[0], 0, FirstTrackStep(seats[0]));
        var walker = seats[0].pieces[1];
        Place(seats[0], 1, FirstTrackStep(seats[0]));
        walker.Move(seats[0].GetMovePositions(walker, 5), 5, false);
        seats[0].pieces[2].highlighted = true;
        seats[0].pieces[3].highlighted = true;
        // Seat 1: two pieces sharing a field, as a group.
        int shared = FirstTrackStep(seats[1]) + 6;
        Place(seats[1], 0, shared);
        Place(seats[1], 1, shared);
        seats[1].CheckPiecesGroup(seats[1].pieces[1]);
        // Seat 2: a piece halfway round; the last seat: one close to its finish.
        Place(seats[2], 0, FirstTrackStep(seats[2]) + seats[2].board!.fieldsCount / 2);
        var last = seats[^1];
        Place(last, 0, Math.Max(1, last.board!.movesToFinishField - 2));
    }

    private static int FirstTrackStep(Player seat) => seat.board!.containsStartFields ? 1 : seat.board.safeFieldsCount + 1;

    private void Place(Player seat, int pieceId, int moved)
    {
        var piece = seat.pieces[pieceId];
        if (piece.moved == moved) return;
        if (!piece.shownAtHome) PieceMovedFromPosition(piece);
        piece.SetToStartHouse();
        piece.InitPosition(moved, seat.CalculatePiecePosition(piece, moved));
        CheckForMorePiecesOnField(piece);
    }

    private void FitCamera()
    {
        if (scene is null) return;
        mScreenWidth = World.Screen.width;
        mScreenHeight = World.Screen.height;
        scene.camera.orthographicSize = scene.board.GetCameraSize(mScreenWidth, mScreenHeight);
        scene.background.Transform.LocalScale = mScreenHeight > mScreenWidth ? PORTRAIT_BACKGROUND : LANDSCAPE_BACKGROUND;
    }

    public void PieceLandedOnPosition(Piece piece) => occupancy?.PieceLandedOnPosition(piece);
    public void PieceMovedFromPosition(Piece piece) => occupancy?.PieceMovedFromPosition(piece);
    public void CheckForMorePiecesOnField(Piece piece) => occupancy?.CheckForMorePiecesOnField(piece);
    public SceneObject? GetPossibleMoveAnimationObject() => rings?.Get();

    public int OpponentPiecesOnPosition(int movingPlayerId, int position) =>
        scene?.players.Where(p => p.id != movingPlayerId && p.isPlaying).Select(p => p.PiecesCountOnPosition(position)).FirstOrDefault(c => c > 0) ?? 0;

    // A preview has no turns and captures nothing.
    public void ReturnOpponentPieceIfValid(Piece currentPiece, float delay) { }
    public void HandlePieceMoveDone(Piece piece, float delay) { }

    public void PlaySound(int audioType)
    {
        string? clip = audioType switch
        {
            IPieceHost.AUDIO_PIECE_MOVE => "piece_move",
            IPieceHost.AUDIO_PIECE_RETURN => "piece_return",
            IPieceHost.AUDIO_PIECE_FINISH => "piece_finish",
            _ => null,
        };
        if (clip != null) World.Audio.PlayOneShot(clip);
    }
}
