using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Scenes;

/// <summary>
/// Ludo: the 15×15 cross with arms of 3 columns × 6 squares, 52 track squares, a yard in each corner, a
/// five-square home column per seat and the central home. Pieces run clockwise; seat 0 (red) sits bottom left,
/// then green, yellow and blue clockwise. Entry squares are 13 apart; each entry square and the star square
/// 8 further on are castles.
/// </summary>
/// <remarks>
/// Coordinates are in squares from the board centre, +x right and +y up. Seat 0's data is written out; every
/// other seat is the same turned a quarter clockwise per seat.
/// Journey of a piece: step 1 is its entry square, steps 1..51 the track (all squares but the one behind its
/// entry), 52..56 its home column, 57 the home. The formulas count a home column from its inner end, so the
/// column is listed from the centre outward.
/// </remarks>
public static class LudoScene
{
    public const string NAME = "Ludo";
    public const int TYPE = 0;
    public const int SEATS = 4;
    public const float CELL = 5f;
    public const int FIELDS_PER_SEAT = 13;
    public const int STAR_OFFSET = 8;

    /// <summary>Seat 0's thirteen track squares: up the bottom arm's left column, out along the left arm's lower row, round its end.</summary>
    public static readonly Vector2[] TRACK_QUARTER =
    [
        new(-1, -6), new(-1, -5), new(-1, -4), new(-1, -3), new(-1, -2),
        new(-2, -1), new(-3, -1), new(-4, -1), new(-5, -1), new(-6, -1), new(-7, -1),
        new(-7, 0), new(-7, 1),
    ];

    /// <summary>Seat 0's home column, inner end first; it is entered from the bottom arm's end square (0, −7).</summary>
    public static readonly Vector2[] HOME_COLUMN = [new(0, -2), new(0, -3), new(0, -4), new(0, -5), new(0, -6)];

    public static readonly Vector2 YARD_CENTRE = new(-4.5f, -4.5f);
    public static readonly Vector2[] YARD_SPOTS = [new(-5.5f, -3.5f), new(-3.5f, -3.5f), new(-5.5f, -5.5f), new(-3.5f, -5.5f)];

    /// <summary>Resting spots in seat 0's triangle of the home.</summary>
    public static readonly Vector2[] HOME_SPOTS = [new(-0.75f, -1.12f), new(0f, -1.12f), new(0.75f, -1.12f), new(0f, -0.55f)];

    public static readonly int[] DEFAULT_COLOR_IDS = [3, 15, 57, 33];

    public static readonly Color BACKGROUND = new(0.16f, 0.2f, 0.27f);
    public static readonly Color BACKGROUND_PLANE = new(0.2f, 0.25f, 0.33f);
    public static readonly Color FRAME = new(0.11f, 0.13f, 0.17f);
    public static readonly Color SQUARE = new(0.98f, 0.98f, 0.96f);
    public static readonly Color SQUARE_EDGE = new(0.55f, 0.58f, 0.62f);
    public static readonly Color STAR = new(0.62f, 0.64f, 0.68f);

    public static BoardScene Build(World world)
    {
        var b = new BoardSceneBuilder(world, NAME, TYPE);
        var board = b.board;
        board.isCommonFinish = true;
        board.containsStartFields = true;
        board.containsSafeFields = true;
        board.movesToSafeField = 52;
        board.movesToFinishField = 57;
        board.maxMoves = 57;
        board.movementDirection = Board.MovementDirection.Clockwise;
        board.cameraOrtoLandscapeSize = 40f;
        board.cameraOrtoPortraitDiv = 27.7f;

        board.startDiceRollBonus = true;
        board.graceLimit = true;
        board.castleFieldsEnabled = true;
        board.canMoveOnOccupiedCastleField = true;
        board.pieceEnterOnlyWithGrace = true;
        board.diceThrowBonusTurn = true;
        board.pieceCaptureBonusTurn = true;
        board.pieceNeedsCaptureToGoHome = false;
        board.pieceCanGoMultipleTimes = false;
        board.allPiecesNeedsToBeOutOfHome = false;
        board.piecesStartsOutsideHome = false;
        board.firstPieceEnterWithAnyThrow = false;
        board.canGroupPieces = true;
        board.canMoveWithGroup = false;
        board.groupBlocksWay = false;
        board.groupMoveOnlyWithDoublet = false;
        board.canCaptureGroupWithOnePiece = false;
        board.canPassTurn = false;

        board.pieceDefaultSize = new Vector3(3.3f, 3.3f, 3.3f);
        board.pieceFinishSize = new Vector3(2.1f, 2.1f, 2.1f);
        board.pieceHighlightStartPositionSize = new Vector3(1.4f, 1.4f, 1f);
        board.pieceHighlightSize = new Vector3(1.45f, 1.45f, 1f);
        board.diceShownSize = new Vector3(4.5f, 4.5f, 4.5f);
        board.diceHiddenSize = new Vector3(0.01f, 0.01f, 0.01f);

        var track = new List<Vector2>();
        for (int s = 0; s < SEATS; s++) track.AddRange(Turn(TRACK_QUARTER, s));
        b.SetTrack(BoardSceneBuilder.Scaled(track, CELL));
        var castles = new List<int>();
        for (int s = 0; s < SEATS; s++) castles.AddRange([s * FIELDS_PER_SEAT, s * FIELDS_PER_SEAT + STAR_OFFSET]);
        board.castleFields = castles.ToArray();

        for (int s = 0; s < SEATS; s++)
        {
            var yard = new Vector3(Turn(YARD_CENTRE, s) * CELL, -1f);
            var seat = b.AddSeat(new SeatData(
                firstFieldNumber: s * FIELDS_PER_SEAT,
                defaultColorId: DEFAULT_COLOR_IDS[s],
                defaultColor: ColorPicker.GetColor(DEFAULT_COLOR_IDS[s]),
                startSpots: BoardSceneBuilder.Scaled(Turn(YARD_SPOTS, s), CELL),
                safeLane: BoardSceneBuilder.Scaled(Turn(HOME_COLUMN, s), CELL),
                finish: BoardSceneBuilder.Scaled(Turn(HOME_SPOTS, s), CELL),
                diceHiddenPosition: yard,
                diceShownPosition: yard,
                fireworkPosition: yard));
            seat.fieldMaterial.unlit = true;
        }
        if (b.drawn) DrawBoard(b, track);
        return b.Finish(BACKGROUND, BACKGROUND_PLANE, 15 * CELL + 2f);
    }

    private static IEnumerable<Vector2> Turn(IEnumerable<Vector2> cells, int seat) =>
        cells.Select(c => BoardSceneBuilder.TurnClockwise(c, 90f * seat));

    private static Vector2 Turn(Vector2 cell, int seat) => BoardSceneBuilder.TurnClockwise(cell, 90f * seat);

    private static void DrawBoard(BoardSceneBuilder b, List<Vector2> track)
    {
        var white = BoardSceneBuilder.Flat(SQUARE);
        var edge = BoardSceneBuilder.Flat(SQUARE_EDGE);
        var frame = BoardSceneBuilder.Flat(FRAME);
        var star = BoardSceneBuilder.Flat(STAR);
        var whiteStar = BoardSceneBuilder.Flat(Color.white);
        const float gap = 0.32f;

        b.Quad(null, "Frame", Vector2.Zero, new Vector2(15 * CELL + 1.6f, 15 * CELL + 1.6f), frame, BoardSceneBuilder.DEPTH_BASE);
        b.Quad(null, "Surface", Vector2.Zero, new Vector2(15 * CELL, 15 * CELL), edge, BoardSceneBuilder.DEPTH_SURFACE);

        void Square(Vector2 cell, Material fill)
        {
            b.Quad(null, "Square", cell * CELL, new Vector2(CELL - gap, CELL - gap), fill, BoardSceneBuilder.DEPTH_FIELD);
        }

        for (int i = 0; i < track.Count; i++)
        {
            int seat = i / FIELDS_PER_SEAT;
            bool entry = i % FIELDS_PER_SEAT == 0;
            Square(track[i], entry ? b.seats[seat].fieldMaterial : white);
        }

        for (int s = 0; s < SEATS; s++)
        {
            var colour = b.seats[s].fieldMaterial;
            foreach (var cell in Turn(HOME_COLUMN, s)) Square(cell, colour);

            // Yard: the seat's colour, a white court and four coloured rings where the pieces wait.
            var yard = Turn(YARD_CENTRE, s) * CELL;
            b.Quad(null, "Yard", yard, new Vector2(6 * CELL - gap, 6 * CELL - gap), colour, BoardSceneBuilder.DEPTH_FIELD);
            b.Quad(null, "Court", yard, new Vector2(4 * CELL, 4 * CELL), white, BoardSceneBuilder.DEPTH_MARK);
            foreach (var spot in Turn(YARD_SPOTS, s))
            {
                b.Disc(null, "Spot", spot * CELL, 4.4f, colour, BoardSceneBuilder.DEPTH_MARK - 0.05f);
                b.Disc(null, "SpotInner", spot * CELL, 3.5f, white, BoardSceneBuilder.DEPTH_MARK - 0.1f);
            }

            // Home: the seat's triangle of the centre square, pointing at the middle.
            var h = 1.5f * CELL;
            var a = BoardSceneBuilder.TurnClockwise(new Vector2(-h, -h), 90f * s);
            var c = BoardSceneBuilder.TurnClockwise(new Vector2(h, -h), 90f * s);
            b.Shape(null, "Home", BoardArt.Polygon(a, c, Vector2.Zero), Vector2.Zero, 1f, colour, BoardSceneBuilder.DEPTH_FIELD);

            // Castles: a white star on the entry square, a grey one on the star square.
            b.Shape(b.castleStars, "Star", BoardArt.Star, track[s * FIELDS_PER_SEAT] * CELL, 3.6f, whiteStar, BoardSceneBuilder.DEPTH_MARK);
            b.Shape(b.castleStars, "Star", BoardArt.Star, track[s * FIELDS_PER_SEAT + STAR_OFFSET] * CELL, 3.6f, star, BoardSceneBuilder.DEPTH_MARK);
        }
    }
}
