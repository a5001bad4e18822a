using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Scenes;

/// <summary>
/// Chaupar: a cloth cross of four arms of 3×8 squares around the centre square (96 squares and the centre).
/// Each seat's own lane is its arm's middle column, walked outward at the start and inward at the end; the track
/// is the loop round the arms (both outer columns and the far-end square of every middle column); the centre is
/// the common finish. Pieces run anticlockwise and start on the board: two on the arm's middle column, two on its
/// outer column. Twelve castle squares: on each arm the middle square at the far end and the fourth square in from
/// the end on either side. Seat 0 (red) has the bottom arm; seat numbers go round clockwise, so the turn, like the
/// pieces, goes anticlockwise.
/// </summary>
/// <remarks>
/// Coordinates are in squares from the board centre, +x right and +y up. Seat 0's data is written out; every
/// other seat is the same turned a quarter clockwise per seat. Track indices grow clockwise, pieces walk them down.
/// The far-end middle square is a castle, so it must be a track square: the loop has 4 × 17 = 68 squares and each
/// lane the other seven squares of its column. Journey: steps 1..7 out along the lane, 8 the far-end square (the
/// seat's first track field), 8..76 once round the loop and onto that square again, 77..83 back in along the lane,
/// 84 the centre. Pieces sent home wait in the cloth's corner beside their arm and come back in at the lane's
/// inner end.
/// </remarks>
public static class ChauparScene
{
    public const string NAME = "Chaupar";
    public const int TYPE = 3;
    public const int SEATS = 4;
    public const float CELL = 4f;
    public const int FIELDS_PER_SEAT = 17;
    public const int ARM_LENGTH = 8;

    /// <summary>Seat 0's seventeen track squares, clockwise: its far-end square, up the left column, out along the left arm's lower row.</summary>
    public static readonly Vector2[] TRACK_QUARTER =
    [
        new(0, -9),
        new(-1, -9), new(-1, -8), new(-1, -7), new(-1, -6), new(-1, -5), new(-1, -4), new(-1, -3), new(-1, -2),
        new(-2, -1), new(-3, -1), new(-4, -1), new(-5, -1), new(-6, -1), new(-7, -1), new(-8, -1), new(-9, -1),
    ];

    /// <summary>Castles in each seat's quarter: its far-end square and the fourth squares in from the ends.</summary>
    public static readonly int[] CASTLES_PER_QUARTER = [0, 4, 13];

    /// <summary>Seat 0's lane, inner end first (the formulas count it from there).</summary>
    public static readonly Vector2[] LANE = [new(0, -2), new(0, -3), new(0, -4), new(0, -5), new(0, -6), new(0, -7), new(0, -8)];

    public static readonly Vector2 WAITING_CENTRE = new(-5.5f, -5.5f);
    public static readonly Vector2[] WAITING_SPOTS = [new(-6.3f, -4.7f), new(-4.7f, -4.7f), new(-6.3f, -6.3f), new(-4.7f, -6.3f)];

    /// <summary>Resting spots in seat 0's triangle of the centre.</summary>
    public static readonly Vector2[] CENTRE_SPOTS = [new(-0.7f, -1.1f), new(0f, -1.1f), new(0.7f, -1.1f), new(0f, -0.5f)];

    public static readonly int[] DEFAULT_COLOR_IDS = LudoScene.DEFAULT_COLOR_IDS;

    public static readonly Color BACKGROUND = new(0.2f, 0.06f, 0.07f);
    public static readonly Color CLOTH = new(0.55f, 0.1f, 0.12f);
    public static readonly Color CLOTH_BORDER = new(0.86f, 0.66f, 0.25f);
    public static readonly Color SQUARE = new(0.98f, 0.9f, 0.7f);
    public static readonly Color SQUARE_EDGE = new(0.23f, 0.07f, 0.06f);
    public static readonly Color CASTLE_MARK = new(0.35f, 0.1f, 0.08f);

    public static BoardScene Build(World world)
    {
        var b = new BoardSceneBuilder(world, NAME, TYPE);
        var board = b.board;
        board.isCommonFinish = true;
        board.containsStartFields = false;
        board.containsSafeFields = true;
        board.movesToSafeField = 77;
        board.movesToFinishField = 84;
        board.maxMoves = 84;
        board.movementDirection = Board.MovementDirection.Anticlockwise;
        board.cameraOrtoLandscapeSize = 41.5f;
        board.cameraOrtoPortraitDiv = 26.5f;

        board.startDiceRollBonus = true;
        board.graceLimit = true;
        board.castleFieldsEnabled = true;
        board.canMoveOnOccupiedCastleField = true;
        board.pieceEnterOnlyWithGrace = true;
        board.diceThrowBonusTurn = true;
        board.pieceCaptureBonusTurn = false;
        board.pieceNeedsCaptureToGoHome = false;
        board.pieceCanGoMultipleTimes = false;
        board.allPiecesNeedsToBeOutOfHome = false;
        board.piecesStartsOutsideHome = true;
        board.firstPieceEnterWithAnyThrow = false;
        board.canGroupPieces = true;
        board.canMoveWithGroup = true;
        board.groupBlocksWay = false;
        board.groupMoveOnlyWithDoublet = false;
        board.canCaptureGroupWithOnePiece = false;
        board.canPassTurn = false;

        board.pieceDefaultSize = new Vector3(2.9f, 2.9f, 2.9f);
        board.pieceFinishSize = new Vector3(2f, 2f, 2f);
        board.pieceHighlightStartPositionSize = new Vector3(1.4f, 1.4f, 1f);
        board.pieceHighlightSize = new Vector3(1.4f, 1.4f, 1f);
        board.diceShownSize = new Vector3(4f, 4f, 4f);
        board.diceHiddenSize = new Vector3(0.01f, 0.01f, 0.01f);

        var track = new List<Vector2>();
        for (int s = 0; s < SEATS; s++) track.AddRange(Turn(TRACK_QUARTER, s));
        b.SetTrack(BoardSceneBuilder.Scaled(track, CELL));
        board.castleFields = Enumerable.Range(0, SEATS).SelectMany(s => CASTLES_PER_QUARTER.Select(c => s * FIELDS_PER_SEAT + c)).ToArray();

        for (int s = 0; s < SEATS; s++)
        {
            var corner = new Vector3(Turn([WAITING_CENTRE], s).First() * CELL, -1f);
            var seat = b.AddSeat(new SeatData(
                firstFieldNumber: s * FIELDS_PER_SEAT,
                defaultColorId: DEFAULT_COLOR_IDS[s],
                defaultColor: ColorPicker.GetColor(DEFAULT_COLOR_IDS[s]),
                startSpots: BoardSceneBuilder.Scaled(Turn(WAITING_SPOTS, s), CELL),
                safeLane: BoardSceneBuilder.Scaled(Turn(LANE, s), CELL),
                finish: BoardSceneBuilder.Scaled(Turn(CENTRE_SPOTS, s), CELL),
                diceHiddenPosition: corner,
                diceShownPosition: corner,
                fireworkPosition: corner));
            seat.fieldMaterial.unlit = true;
        }
        if (b.drawn) DrawBoard(b, track);
        return b.Finish(BACKGROUND, BACKGROUND, 19 * CELL + 2f);
    }

    private static IEnumerable<Vector2> Turn(IEnumerable<Vector2> cells, int seat) =>
        cells.Select(c => BoardSceneBuilder.TurnClockwise(c, 90f * seat));

    private static void DrawBoard(BoardSceneBuilder b, List<Vector2> track)
    {
        var square = BoardSceneBuilder.Flat(SQUARE);
        var edge = BoardSceneBuilder.Flat(SQUARE_EDGE);
        var cloth = BoardSceneBuilder.Flat(CLOTH);
        var border = BoardSceneBuilder.Flat(CLOTH_BORDER);
        var mark = BoardSceneBuilder.Flat(CASTLE_MARK);
        const float gap = 0.3f;
        float span = 19 * CELL;

        b.Quad(null, "Border", Vector2.Zero, new Vector2(span + 2f, span + 2f), border, BoardSceneBuilder.DEPTH_BASE);
        b.Quad(null, "Cloth", Vector2.Zero, new Vector2(span, span), cloth, BoardSceneBuilder.DEPTH_BASE - 0.2f);
        // The cross: its dark ground shows between the squares as their edges.
        b.Quad(null, "CrossUpright", Vector2.Zero, new Vector2(3 * CELL + gap, span + gap), edge, BoardSceneBuilder.DEPTH_SURFACE);
        b.Quad(null, "CrossBar", Vector2.Zero, new Vector2(span + gap, 3 * CELL + gap), edge, BoardSceneBuilder.DEPTH_SURFACE);

        void Square(Vector2 cell, Material fill) =>
            b.Quad(null, "Square", cell * CELL, new Vector2(CELL - gap, CELL - gap), fill, BoardSceneBuilder.DEPTH_FIELD);

        foreach (var cell in track) Square(cell, square);
        foreach (int index in b.board.castleFields)
        {
            var at = track[index] * CELL;
            b.Quad(b.castleStars, "Castle", at, new Vector2(CELL * 0.95f, 0.45f), mark, BoardSceneBuilder.DEPTH_MARK, 45f);
            b.Quad(b.castleStars, "Castle", at, new Vector2(CELL * 0.95f, 0.45f), mark, BoardSceneBuilder.DEPTH_MARK, -45f);
        }

        for (int s = 0; s < SEATS; s++)
        {
            var colour = b.seats[s].fieldMaterial;
            foreach (var cell in Turn(LANE, s)) Square(cell, colour);

            // The centre: the seat's triangle of it, pointing at the middle.
            var h = 1.5f * CELL;
            var a = BoardSceneBuilder.TurnClockwise(new Vector2(-h, -h), 90f * s);
            var c = BoardSceneBuilder.TurnClockwise(new Vector2(h, -h), 90f * s);
            b.Shape(null, "Centre", BoardArt.Polygon(a, c, Vector2.Zero), Vector2.Zero, 1f, colour, BoardSceneBuilder.DEPTH_FIELD);

            // Where pieces sent home wait: a ring in the corner beside the arm.
            var corner = Turn([WAITING_CENTRE], s).First() * CELL;
            b.Shape(null, "Waiting", BoardArt.Ring(1.75f * CELL, 2f * CELL), corner, 1f, colour, BoardSceneBuilder.DEPTH_FIELD);
            foreach (var spot in Turn(WAITING_SPOTS, s))
            {
                b.Disc(null, "Spot", spot * CELL, 3.6f, colour, BoardSceneBuilder.DEPTH_FIELD);
                b.Disc(null, "SpotInner", spot * CELL, 3.0f, edge, BoardSceneBuilder.DEPTH_MARK);
            }
        }
    }
}
