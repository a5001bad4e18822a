using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Scenes;

/// <summary>
/// "Don't be annoyed": the 11×11 cross of 40 round fields, four waiting spots in each corner and four finish
/// fields per seat along its arm's middle line. Pieces run clockwise; seat 0 (red) waits bottom left, then green,
/// yellow and blue clockwise. Entry fields are 10 apart. No safe lanes, no castles.
/// </summary>
/// <remarks>
/// Coordinates are in field steps from the board centre, +x right and +y up. Seat 0's data is written out;
/// every other seat is the same turned a quarter clockwise per seat.
/// Journey of a piece: step 1 is its entry field at the foot of the bottom arm, steps 1..40 the whole track
/// (ending on the bottom arm's end field), 41..44 its finish fields, outermost first.
/// </remarks>
public static class DontBeAnnoyedScene
{
    public const string NAME = "DontBeAnnoyed";
    public const int TYPE = 1;
    public const int SEATS = 4;
    public const float CELL = 6.8f;
    public const int FIELDS_PER_SEAT = 10;

    /// <summary>Seat 0's ten track fields: up the bottom arm's left line to the corner, out along the left arm's lower line, its end field.</summary>
    public static readonly Vector2[] TRACK_QUARTER =
    [
        new(-1, -5), new(-1, -4), new(-1, -3), new(-1, -2), new(-1, -1),
        new(-2, -1), new(-3, -1), new(-4, -1), new(-5, -1),
        new(-5, 0),
    ];

    /// <summary>Seat 0's finish fields, outermost first; entered from the bottom arm's end field (0, −5).</summary>
    public static readonly Vector2[] FINISH = [new(0, -4), new(0, -3), new(0, -2), new(0, -1)];

    public static readonly Vector2[] WAITING_SPOTS = [new(-5, -4), new(-4, -4), new(-5, -5), new(-4, -5)];
    public static readonly Vector2 WAITING_CENTRE = new(-4.5f, -4.5f);

    public static readonly int[] DEFAULT_COLOR_IDS = LudoScene.DEFAULT_COLOR_IDS;

    public static readonly Color BACKGROUND = new(0.19f, 0.16f, 0.13f);
    public static readonly Color BACKGROUND_PLANE = new(0.24f, 0.2f, 0.16f);
    public static readonly Color WOOD_EDGE = new(0.55f, 0.36f, 0.18f);
    public static readonly Color WOOD = new(0.96f, 0.86f, 0.62f);
    public static readonly Color FIELD = new(0.99f, 0.98f, 0.95f);
    public static readonly Color FIELD_EDGE = new(0.2f, 0.17f, 0.14f);
    public const float FIELD_DIAMETER = 5.2f;
    public const float FIELD_RIM = 0.55f;

    public static BoardScene Build(World world)
    {
        var b = new BoardSceneBuilder(world, NAME, TYPE);
        var board = b.board;
        board.isCommonFinish = false;
        board.containsStartFields = true;
        board.containsSafeFields = false;
        board.movesToSafeField = 0;
        board.movesToFinishField = 41;
        board.maxMoves = 44;
        board.movementDirection = Board.MovementDirection.Clockwise;
        board.cameraOrtoLandscapeSize = 40f;
        board.cameraOrtoPortraitDiv = 27.7f;
        SetRules(board);
        board.pieceDefaultSize = new Vector3(4.2f, 4.2f, 4.2f);
        board.pieceFinishSize = board.pieceDefaultSize;
        board.pieceHighlightStartPositionSize = new Vector3(1.4f, 1.4f, 1f);
        board.pieceHighlightSize = new Vector3(1.4f, 1.4f, 1f);
        board.diceShownSize = new Vector3(5f, 5f, 5f);
        board.diceHiddenSize = new Vector3(0.01f, 0.01f, 0.01f);

        var track = new List<Vector2>();
        for (int s = 0; s < SEATS; s++) track.AddRange(Turn(TRACK_QUARTER, s));
        b.SetTrack(BoardSceneBuilder.Scaled(track, CELL));
        board.castleFields = [];

        for (int s = 0; s < SEATS; s++)
        {
            var corner = new Vector3(Turn([WAITING_CENTRE], s).First() * CELL, -1f);
            var seat = b.AddSeat(new SeatData(
                firstFieldNumber: s * FIELDS_PER_SEAT,
                defaultColorId: DEFAULT_COLOR_IDS[s],
                defaultColor: ColorPicker.GetColor(DEFAULT_COLOR_IDS[s]),
                startSpots: BoardSceneBuilder.Scaled(Turn(WAITING_SPOTS, s), CELL),
                safeLane: [],
                finish: BoardSceneBuilder.Scaled(Turn(FINISH, s), CELL),
                diceHiddenPosition: corner,
                diceShownPosition: corner,
                fireworkPosition: corner));
            seat.fieldMaterial.unlit = true;
        }
        if (b.drawn) DrawBoard(b, track);
        return b.Finish(BACKGROUND, BACKGROUND_PLANE, 11 * CELL + 2f);
    }

    /// <summary>Scene values of the rule fields: the board's defaults of the house rules.</summary>
    internal static void SetRules(Board board)
    {
        board.startDiceRollBonus = true;
        board.graceLimit = true;
        board.castleFieldsEnabled = false;
        board.canMoveOnOccupiedCastleField = false;
        board.pieceEnterOnlyWithGrace = true;
        board.diceThrowBonusTurn = true;
        board.pieceCaptureBonusTurn = false;
        board.pieceNeedsCaptureToGoHome = false;
        board.pieceCanGoMultipleTimes = false;
        board.allPiecesNeedsToBeOutOfHome = false;
        board.piecesStartsOutsideHome = false;
        board.firstPieceEnterWithAnyThrow = false;
        board.canGroupPieces = false;
        board.canMoveWithGroup = false;
        board.groupBlocksWay = false;
        board.groupMoveOnlyWithDoublet = false;
        board.canCaptureGroupWithOnePiece = false;
        board.canPassTurn = false;
    }

    private static IEnumerable<Vector2> Turn(IEnumerable<Vector2> cells, int seat) =>
        cells.Select(c => BoardSceneBuilder.TurnClockwise(c, 90f * seat));

    private static void DrawBoard(BoardSceneBuilder b, List<Vector2> track)
    {
        var wood = BoardSceneBuilder.Flat(WOOD);
        var woodEdge = BoardSceneBuilder.Flat(WOOD_EDGE);
        var field = BoardSceneBuilder.Flat(FIELD);
        var rim = BoardSceneBuilder.Flat(FIELD_EDGE);
        b.Quad(null, "Edge", Vector2.Zero, new Vector2(11 * CELL + 2f, 11 * CELL + 2f), woodEdge, BoardSceneBuilder.DEPTH_BASE);
        b.Quad(null, "Surface", Vector2.Zero, new Vector2(11 * CELL, 11 * CELL), wood, BoardSceneBuilder.DEPTH_SURFACE);

        void Field(Vector2 cell, Material fill)
        {
            b.Disc(null, "Rim", cell * CELL, FIELD_DIAMETER + FIELD_RIM, rim, BoardSceneBuilder.DEPTH_FIELD_EDGE);
            b.Disc(null, "Field", cell * CELL, FIELD_DIAMETER, fill, BoardSceneBuilder.DEPTH_FIELD);
        }

        // The lines joining the track, drawn under the fields.
        for (int i = 0; i < track.Count; i++)
            b.Line(null, track[i] * CELL, track[(i + 1) % track.Count] * CELL, 0.7f, rim, BoardSceneBuilder.DEPTH_FIELD_EDGE + 0.1f);

        for (int i = 0; i < track.Count; i++)
            Field(track[i], i % FIELDS_PER_SEAT == 0 ? b.seats[i / FIELDS_PER_SEAT].fieldMaterial : field);

        for (int s = 0; s < SEATS; s++)
        {
            var colour = b.seats[s].fieldMaterial;
            var finish = Turn(FINISH, s).ToArray();
            var entry = track[(s * FIELDS_PER_SEAT + track.Count - 1) % track.Count];
            b.Line(null, entry * CELL, finish[^1] * CELL, 0.7f, rim, BoardSceneBuilder.DEPTH_FIELD_EDGE + 0.1f);
            foreach (var cell in finish) Field(cell, colour);
            foreach (var cell in Turn(WAITING_SPOTS, s)) Field(cell, colour);
        }
        b.Disc(null, "Centre", Vector2.Zero, FIELD_DIAMETER * 0.7f, rim, BoardSceneBuilder.DEPTH_FIELD);
    }
}
