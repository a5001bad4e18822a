using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.App;
using BoardRally.Game.Presentation;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Scenes;

/// <summary>The places of one seat, in the order the rules count them, and where its dice and fireworks go.</summary>
public sealed record SeatData(
    int firstFieldNumber,
    int defaultColorId,
    Color defaultColor,
    Vector3[] startSpots,
    Vector3[] safeLane,
    Vector3[] finish,
    Vector3 diceHiddenPosition,
    Vector3 diceShownPosition,
    Vector3 fireworkPosition);

/// <summary>What a built board scene holds, for the match (or a preview) to play on.</summary>
public sealed record BoardScene(SceneObject root, Board board, Player[] players, Camera camera, SceneObject background, SceneObject rings);

/// <summary>
/// Builds a board scene from a board's data: the containers the rules count on, the seats, the camera, and
/// the flat pieces of the board's look. Depths: background farthest, board surface, fields, then pieces at 0.
/// </summary>
public sealed class BoardSceneBuilder
{
    public const float DEPTH_BACKGROUND = 6f;
    public const float DEPTH_BASE = 3f;
    public const float DEPTH_SURFACE = 2f;
    public const float DEPTH_FIELD_EDGE = 1.2f;
    public const float DEPTH_FIELD = 1f;
    public const float DEPTH_MARK = 0.8f;

    public static readonly Color HIGHLIGHT_COLOR = new(0.157f, 0.157f, 0.157f);

    private readonly World world;
    private readonly List<Player> players = new();
    private readonly List<SceneObject?> starts = new(), lanes = new(), finishes = new();

    public BoardSceneBuilder(World world, string name, int type)
    {
        this.world = world;
        RegisterTemplates(world);
        root = world.CreateObject(name);
        board = world.CreateObject("Board", root).AddComponent<Board>();
        board.type = type;
        board.fields = world.CreateObject("Fields", board.gameObject);
        decor = world.CreateObject("Decor", root);
        castleStars = world.CreateObject("CastleFieldsStars", root);
        board.castleFieldsStars = castleStars;
        board.pieceHighlightSprite = BoardArt.RingSprite;
    }

    public SceneObject root { get; }
    public Board board { get; }
    public SceneObject decor { get; }
    public SceneObject castleStars { get; }

    public IReadOnlyList<Player> seats => players;

    /// <summary>Whether the board's look is worth building: a world nobody draws gets only what the rules count on.</summary>
    public bool drawn => world.Rendered;

    /// <summary>The track: field i of the list is track index i.</summary>
    public void SetTrack(IReadOnlyList<Vector3> positions) => Places(board.fields!, "Field", positions);

    public Player AddSeat(SeatData data)
    {
        int id = players.Count;
        var seatObject = world.CreateObject("Player" + id, root);
        var player = new Player
        {
            id = id,
            firstFieldNumber = data.firstFieldNumber,
            defaultColorId = data.defaultColorId,
            defaultColor = data.defaultColor,
            diceHiddenPosition = data.diceHiddenPosition,
            diceShownPosition = data.diceShownPosition,
            fireworkPosition = data.fireworkPosition,
            board = board,
        };
        seatObject.AddComponent(player);
        players.Add(player);
        starts.Add(Places(world.CreateObject("StartFields" + id, board.gameObject), "Start", data.startSpots));
        lanes.Add(data.safeLane.Length > 0 ? Places(world.CreateObject("SafeFields" + id, board.gameObject), "Safe", data.safeLane) : null);
        finishes.Add(Places(world.CreateObject("FinishFields" + id, board.gameObject), "Finish", data.finish));
        board.startFields = starts.ToArray();
        board.safeFields = lanes.ToArray();
        board.finishFields = finishes.ToArray();
        return player;
    }

    /// <summary>Camera, background and the ring pool; the board's rule fields must be set by now.</summary>
    public BoardScene Finish(Color background, Color backgroundPlane, float backgroundSize)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -50f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = board.cameraOrtoLandscapeSize;
        camera.backgroundColor = background;

        // The match scales the background per orientation, so its picture is a child of the scaled object.
        var back = world.CreateObject("Background", root);
        Quad(back, "Picture", Vector2.Zero, new Vector2(backgroundSize, backgroundSize), Flat(backgroundPlane), DEPTH_BACKGROUND);
        var rings = world.CreateObject("PossibleMoveAnimationObjects", root);
        board.SetupBoard(MatchHouseRules());
        return new BoardScene(root, board, players.ToArray(), camera, back, rings);
    }

    /// <summary>
    /// Whether this device plays a multiplayer match with a role (host or client); answered by the multiplayer
    /// manager. A multiplayer match without one (the simulated online match) keeps the scene's rule values.
    /// </summary>
    public static Func<bool>? multiplayerHasRole;

    /// <summary>
    /// The house rules the match is played with: the settings' for a local match or a multiplayer match with a
    /// role (the host's rules reach every device that took part in the lobby); null keeps the scene's own.
    /// </summary>
    public static HouseRules? MatchHouseRules()
    {
        var settings = GameManager.gameSettings;
        var manager = GameManager.instance;
        bool local = manager is null || manager.gameType == GameManager.GameType.Singleplayer;
        return settings != null && (local || multiplayerHasRole?.Invoke() == true) ? settings.houseRules : null;
    }

    /// <summary>A point turned about the board centre, clockwise on screen.</summary>
    public static Vector2 TurnClockwise(Vector2 p, float degrees)
    {
        float a = -degrees * Engine.Euler.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Quarter turns come out exact, so seats built by turning share field positions bit for bit.
        static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-4f ? MathF.Round(v) : v;
        return new Vector2(Snap(p.X * c - p.Y * s), Snap(p.X * s + p.Y * c));
    }

    public static Vector3[] Scaled(IEnumerable<Vector2> cells, float size) => cells.Select(c => new Vector3(c * size, 0f)).ToArray();

    // ---- Looks ----

    public static Material Flat(Color c) => new(c) { unlit = true };

    public SceneObject Quad(SceneObject? parent, string name, Vector2 centre, Vector2 size, Material m, float depth, float degrees = 0f)
    {
        var o = world.CreateObject(name, parent ?? decor);
        o.Transform.LocalPosition = new Vector3(centre, depth);
        o.Transform.LocalScale = new Vector3(size, 0.02f);
        if (degrees != 0f) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Engine.Euler.Deg2Rad);
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Box;
        r.material = m;
        return o;
    }

    public SceneObject Disc(SceneObject? parent, string name, Vector2 centre, float diameter, Material m, float depth)
    {
        var o = world.CreateObject(name, parent ?? decor);
        o.Transform.LocalPosition = new Vector3(centre, depth);
        o.Transform.LocalScale = new Vector3(diameter, diameter, 1f);
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Disc;
        r.material = m;
        return o;
    }

    public SceneObject Shape(SceneObject? parent, string name, Mesh mesh, Vector2 centre, float scale, Material m, float depth, float degrees = 0f)
    {
        var o = world.CreateObject(name, parent ?? decor);
        o.Transform.LocalPosition = new Vector3(centre, depth);
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (degrees != 0f) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Engine.Euler.Deg2Rad);
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Mesh;
        r.mesh = mesh;
        r.material = m;
        return o;
    }

    /// <summary>A straight bar from one point to another (lines joining fields).</summary>
    public SceneObject Line(SceneObject? parent, Vector2 from, Vector2 to, float width, Material m, float depth)
    {
        var d = to - from;
        float degrees = MathF.Atan2(d.Y, d.X) * Engine.Euler.Rad2Deg;
        return Quad(parent, "Line", (from + to) / 2f, new Vector2(d.Length(), width), m, depth, degrees);
    }

    // ---- Templates ----

    /// <summary>Registers the piece skins, the move ring and the firework burst (idempotent).</summary>
    public static void RegisterTemplates(World world)
    {
        Cosmetics.Pieces.RegisterTemplates(world);
        if (!world.Templates.Has(RingPool.DEFAULT_TEMPLATE)) world.Templates.Register(RingPool.DEFAULT_TEMPLATE, CreateRing);
        if (!world.Templates.Has(FireworkSpawner.DEFAULT_EFFECT_TEMPLATE)) world.Templates.Register(FireworkSpawner.DEFAULT_EFFECT_TEMPLATE, CreateFirework);
    }

    /// <summary>The pulsing ring under a piece that marks it movable; the piece sizes it from the board.</summary>
    public static SceneObject AddPieceHighlight(World world, SceneObject piece)
    {
        var highlight = world.CreateObject("Highlight", piece);
        highlight.Transform.LocalPosition = new Vector3(0f, 0f, 0.005f);
        highlight.AddComponent(new SpriteRenderer { material = Flat(HIGHLIGHT_COLOR) });
        var pulse = highlight.AddComponent<TransformAnimation>();
        pulse.type = TransformAnimation.Type.Scale;
        pulse.duration = 0.45f;
        pulse.reverse = true;
        pulse.reverseDuration = 0.45f;
        pulse.repeat = true;
        pulse.repeatIndefinitely = true;
        highlight.SetActive(false);
        return highlight;
    }

    /// <summary>A ring lying on a field (trails and move markers); its picture is sized to the board's fields by the pool.</summary>
    private static SceneObject CreateRing(World world, SceneObject? parent)
    {
        var ring = world.CreateObject("MoveRing", parent);
        var picture = world.CreateObject(RingPool.PICTURE, ring);
        picture.AddComponent(new SpriteRenderer { sprite = BoardArt.RingSprite, material = Flat(Color.white), sortingOrder = 1 });
        ring.AddComponent<TransformAnimation>().Enabled = false;
        return ring;
    }

    private static SceneObject CreateFirework(World world, SceneObject? parent)
    {
        var o = world.CreateObject("Firework", parent);
        o.AddComponent(new ParticleEffect { burstCount = 60, startSpeedMin = 6f, startSpeedMax = 14f, sizeMin = 0.4f, sizeMax = 0.9f, gravity = new Vector3(0f, -9f, 0f), playOnAwake = false });
        o.AddComponent(new TimedDeactivation { time = 1.6f });
        return o;
    }

    private SceneObject Places(SceneObject container, string prefix, IReadOnlyList<Vector3> positions)
    {
        for (int i = 0; i < positions.Count; i++)
            world.CreateObject(prefix + i, container).Transform.LocalPosition = positions[i];
        return container;
    }
}
