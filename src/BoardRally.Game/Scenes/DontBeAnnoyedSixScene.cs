using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Scenes;

/// <summary>
/// "Don't be annoyed" for six seats: a six-armed star of 72 round fields, 12 per seat, four waiting spots in the
/// wedge beside each seat's entry field and four finish fields along each arm's middle line. Pieces run clockwise;
/// seat 0 (red) has the lower-left arm, then green, yellow, blue, brown and teal clockwise. No safe lanes, no castles.
/// </summary>
/// <remarks>
/// An arm is described by its direction and two numbers: t, the distance from the centre along the arm, and
/// v, the offset across it (positive on the clockwise side), both in field steps. Each arm has two side lines
/// one step from its middle line; neighbouring arms' side lines meet in a corner field √3 steps along the arms.
/// A seat's twelve track fields: five down its own arm's clockwise side towards the centre, the corner, five out
/// along the next arm's near side, and that arm's end field. Step 1 is the entry field at the outer end of the
/// seat's own arm; steps 1..72 the whole track, ending on the seat's own arm's end field; 73..76 its finish fields.
/// </remarks>
public static class DontBeAnnoyedSixScene
{
    public const string NAME = "DontBeAnnoyedSix";
    public const int TYPE = 2;
    public const int SEATS = 6;
    public const float STEP = 4.9f;
    public const int FIELDS_PER_SEAT = 12;
    public const float SEAT_0_ARM_DEGREES = 240f;
    public const float ARM_SPACING_DEGREES = 60f;
    public const int SIDE_FIELDS = 5;
    public const float WAITING_DISTANCE = 6.0f;
    public const float WAITING_SPREAD = 0.5f;
    public const float BOARD_RADIUS = 8.4f;

    /// <summary>Distance of the corner fields along the arms.</summary>
    public static readonly float CORNER = MathF.Sqrt(3f);
    public static readonly float ARM_END = CORNER + SIDE_FIELDS;

    public static readonly int[] DEFAULT_COLOR_IDS = [3, 15, 57, 33, 46, 28];

    public const float FIELD_DIAMETER = 3.9f;
    public const float FIELD_RIM = 0.45f;

    /// <summary>Direction of seat k's arm, in degrees anticlockwise from +x.</summary>
    public static float ArmDegrees(int seat) => SEAT_0_ARM_DEGREES - ARM_SPACING_DEGREES * seat;

    /// <summary>A point of an arm: <paramref name="t"/> along it, <paramref name="v"/> across it towards the clockwise side.</summary>
    public static Vector2 ArmPoint(int seat, float t, float v)
    {
        float a = ArmDegrees(seat) * Engine.Euler.Deg2Rad;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var across = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        return along * t + across * v;
    }

    /// <summary>Seat k's twelve track fields, in field steps.</summary>
    public static IEnumerable<Vector2> TrackSection(int seat)
    {
        int next = (seat + 1) % SEATS;
        for (int j = 0; j < SIDE_FIELDS; j++) yield return ArmPoint(seat, ARM_END - j, 1f);
        yield return ArmPoint(seat, CORNER, 1f);
        for (int j = 1; j <= SIDE_FIELDS; j++) yield return ArmPoint(next, CORNER + j, -1f);
        yield return ArmPoint(next, ARM_END, 0f);
    }

    /// <summary>Seat k's finish fields along its arm's middle line, outermost first.</summary>
    public static IEnumerable<Vector2> Finish(int seat)
    {
        for (int j = 1; j <= 4; j++) yield return ArmPoint(seat, ARM_END - j, 0f);
    }

    /// <summary>Seat k's waiting spots: a square of four in the wedge between its arm and the next, beside its entry field.</summary>
    public static IEnumerable<Vector2> WaitingSpots(int seat)
    {
        float a = (ArmDegrees(seat) - ARM_SPACING_DEGREES / 2f) * Engine.Euler.Deg2Rad;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var across = new Vector2(-along.Y, along.X);
        var centre = along * WAITING_DISTANCE;
        yield return centre + (along + across) * WAITING_SPREAD;
        yield return centre + (along - across) * WAITING_SPREAD;
        yield return centre + (-along + across) * WAITING_SPREAD;
        yield return centre + (-along - across) * WAITING_SPREAD;
    }

    public static BoardScene Build(World world)
    {
        var b = new BoardSceneBuilder(world, NAME, TYPE);
        var board = b.board;
        board.isCommonFinish = false;
        board.containsStartFields = true;
        board.containsSafeFields = false;
        board.movesToSafeField = 0;
        board.movesToFinishField = 73;
        board.maxMoves = 76;
        board.movementDirection = Board.MovementDirection.Clockwise;
        board.cameraOrtoLandscapeSize = 40f;
        board.cameraOrtoPortraitDiv = 25f;
        DontBeAnnoyedScene.SetRules(board);
        board.pieceDefaultSize = new Vector3(3.3f, 3.3f, 3.3f);
        board.pieceFinishSize = board.pieceDefaultSize;
        board.pieceHighlightStartPositionSize = new Vector3(1.4f, 1.4f, 1f);
        board.pieceHighlightSize = new Vector3(1.4f, 1.4f, 1f);
        board.diceShownSize = new Vector3(4f, 4f, 4f);
        board.diceHiddenSize = new Vector3(0.01f, 0.01f, 0.01f);

        var track = new List<Vector2>();
        for (int s = 0; s < SEATS; s++) track.AddRange(TrackSection(s));
        b.SetTrack(BoardSceneBuilder.Scaled(track, STEP));
        board.castleFields = [];

        for (int s = 0; s < SEATS; s++)
        {
            var spots = WaitingSpots(s).ToArray();
            var wedge = new Vector3((spots[0] + spots[3]) / 2f * STEP, -1f);
            var seat = b.AddSeat(new SeatData(
                firstFieldNumber: s * FIELDS_PER_SEAT,
                defaultColorId: DEFAULT_COLOR_IDS[s],
                defaultColor: ColorPicker.GetColor(DEFAULT_COLOR_IDS[s]),
                startSpots: BoardSceneBuilder.Scaled(spots, STEP),
                safeLane: [],
                finish: BoardSceneBuilder.Scaled(Finish(s), STEP),
                diceHiddenPosition: wedge,
                diceShownPosition: wedge,
                fireworkPosition: wedge));
            seat.fieldMaterial.unlit = true;
        }
        if (b.drawn) DrawBoard(b, track);
        return b.Finish(DontBeAnnoyedScene.BACKGROUND, DontBeAnnoyedScene.BACKGROUND_PLANE, 2f * BOARD_RADIUS * STEP);
    }

    private static void DrawBoard(BoardSceneBuilder b, List<Vector2> track)
    {
        var wood = BoardSceneBuilder.Flat(DontBeAnnoyedScene.WOOD);
        var woodEdge = BoardSceneBuilder.Flat(DontBeAnnoyedScene.WOOD_EDGE);
        var field = BoardSceneBuilder.Flat(DontBeAnnoyedScene.FIELD);
        var rim = BoardSceneBuilder.Flat(DontBeAnnoyedScene.FIELD_EDGE);

        // A hexagonal board with its corners at the arms' ends.
        Vector2[] Hexagon(float r) => Enumerable.Range(0, SEATS).Select(k => ArmPoint(k, r, 0f) * STEP).ToArray();
        b.Shape(null, "Edge", BoardArt.Polygon(Hexagon(BOARD_RADIUS + 0.25f)), Vector2.Zero, 1f, woodEdge, BoardSceneBuilder.DEPTH_BASE);
        b.Shape(null, "Surface", BoardArt.Polygon(Hexagon(BOARD_RADIUS)), Vector2.Zero, 1f, wood, BoardSceneBuilder.DEPTH_SURFACE);

        void Field(Vector2 at, Material fill)
        {
            b.Disc(null, "Rim", at * STEP, FIELD_DIAMETER + FIELD_RIM, rim, BoardSceneBuilder.DEPTH_FIELD_EDGE);
            b.Disc(null, "Field", at * STEP, FIELD_DIAMETER, fill, BoardSceneBuilder.DEPTH_FIELD);
        }

        for (int i = 0; i < track.Count; i++)
            b.Line(null, track[i] * STEP, track[(i + 1) % track.Count] * STEP, 0.55f, rim, BoardSceneBuilder.DEPTH_FIELD_EDGE + 0.1f);
        for (int i = 0; i < track.Count; i++)
            Field(track[i], i % FIELDS_PER_SEAT == 0 ? b.seats[i / FIELDS_PER_SEAT].fieldMaterial : field);

        for (int s = 0; s < SEATS; s++)
        {
            var colour = b.seats[s].fieldMaterial;
            var finish = Finish(s).ToArray();
            b.Line(null, ArmPoint(s, ARM_END, 0f) * STEP, finish[^1] * STEP, 0.55f, rim, BoardSceneBuilder.DEPTH_FIELD_EDGE + 0.1f);
            foreach (var at in finish) Field(at, colour);
            foreach (var at in WaitingSpots(s)) Field(at, colour);
        }
        b.Disc(null, "Centre", Vector2.Zero, FIELD_DIAMETER * 0.8f, rim, BoardSceneBuilder.DEPTH_FIELD);
    }
}
