using System.Numerics;
using BoardRally.Engine.Picking;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using static BoardRally.Scenes.SceneKit;

namespace BoardRally.Scenes;

/// <summary>
/// The first scene until the menus exist: a bit of everything the engine draws. A board made as a
/// mesh with vertex colours, a die with pips, a pawn, a coin sprite and a looping particle burst.
/// In a landscape window the stage takes the right half and the widgets the left; in a portrait one the
/// stage takes the top half. Clicking the pawn (or its toggles) switches its colour.
/// </summary>
public static class ShowcaseScene
{
    public const string NAME = "Showcase";
    public const float CAMERA_SIZE = 5f;
    public static readonly Color PAWN_RED = new(0.86f, 0.16f, 0.14f);
    public static readonly Color PAWN_BLUE = new(0.16f, 0.38f, 0.92f);

    public static int Register(World world) => world.Scenes.Register(NAME, Build);

    private static void Build(World world)
    {
        Camera(world, orthographic: true, new Vector3(0, 0, -50), new Color(0.11f, 0.13f, 0.17f), CAMERA_SIZE);
        var stage = Node(world, "Stage", null, Vector3.Zero);
        stage.AddComponent<StageLayout>();

        var showcase = stage.AddComponent<Showcase>();

        var boardObject = stage.World.CreateObject("Board", stage);
        boardObject.Transform.LocalPosition = new Vector3(0, 0, 2.5f);
        var board = boardObject.AddComponent<ShapeRenderer>();
        board.shape = ShapeKind.Mesh;
        board.mesh = showcase.Board = Checkerboard(7, 5, 1f, BOARD_LIGHT, ShowcasePanel.Boards[0].Dark);

        showcase.Die = BuildDie(world, stage, new Vector3(-1.8f, 0.3f, 0));
        showcase.Pawn = BuildPawn(world, stage, new Vector3(1.9f, -0.2f, 0));

        var coinSprite = Sprite.Whole(CoinTexture(64), 80f, "coin");
        var coin = Node(world, "Coin", stage, new Vector3(0, -1.9f, -1.5f));
        coin.AddComponent<SpriteRenderer>().sprite = coinSprite;

        var burst = Node(world, "Burst", stage, new Vector3(0, 1.6f, -2f));
        var fx = burst.AddComponent<ParticleEffect>();
        fx.Seed(11);
        fx.loop = true;
        fx.loopInterval = 0.6f;
        fx.burstCount = 24;
        fx.startSpeedMin = 1.0f;
        fx.startSpeedMax = 2.0f;
        fx.gravity = new Vector3(0, -3f, 0);
        fx.sizeMin = 0.1f;
        fx.sizeMax = 0.2f;
        fx.palette = [new Color(1f, 0.84f, 0.2f), new Color(1f, 0.55f, 0.1f), Color.white];
        showcase.Burst = fx;

        ShowcasePanel.Build(world, showcase, coinSprite);
    }

    public static readonly Color BOARD_LIGHT = new(0.93f, 0.86f, 0.7f);
    /// <summary>How the die leans so that three faces show.</summary>
    public static readonly Quaternion DIE_TILT = BoardRally.Engine.Euler.ToQuaternion(-22f, 36f, 0f);

    /// <summary>Outward normal of each face by its points: opposite faces add up to seven.</summary>
    public static Vector3 FaceNormal(int points) => points switch
    {
        1 => -Vector3.UnitZ, 6 => Vector3.UnitZ,
        2 => Vector3.UnitY, 5 => -Vector3.UnitY,
        3 => -Vector3.UnitX, _ => Vector3.UnitX,
    };

    private static SceneObject BuildDie(World world, SceneObject stage, Vector3 at)
    {
        const float size = 1.6f;
        var die = Node(world, "Die", stage, at);
        die.Transform.LocalRotation = DIE_TILT;
        Shape(world, "Body", die, ShapeKind.Box, new Material(new Color(0.97f, 0.96f, 0.92f)), Vector3.Zero, Vector3.One * size);
        var pip = new Material(new Color(0.12f, 0.12f, 0.14f));
        for (int points = 1; points <= 6; points++)
        {
            var n = FaceNormal(points);
            // Two directions across the face for laying out its pips.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            foreach (var (a, b) in Pips(points))
            {
                var p = Node(world, "Pip", die, n * (size / 2 + 0.004f) + (u * a + v * b) * (size * 0.27f), scale: Vector3.One * size * 0.19f);
                p.Transform.LocalRotation = FromTo(-Vector3.UnitZ, n);
                var r = p.AddComponent<ShapeRenderer>();
                r.shape = ShapeKind.Disc;
                r.material = pip;
            }
        }
        return die;
    }

    private static (int, int)[] Pips(int points) => points switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        _ => [(-1, -1), (-1, 0), (-1, 1), (1, -1), (1, 0), (1, 1)],
    };

    private static PawnPaint BuildPawn(World world, SceneObject stage, Vector3 at)
    {
        var pawn = Node(world, "Pawn", stage, at, new Vector3(-18f, 0f, 0f));
        pawn.Tag = "Piece";
        var paint = new Material(PAWN_RED, "pawn");
        Shape(world, "Base", pawn, ShapeKind.Cylinder, paint, new Vector3(0, -1.05f, 0), new Vector3(1.35f, 0.3f, 1.35f));
        Shape(world, "Body", pawn, ShapeKind.Cone, paint, new Vector3(0, -0.2f, 0), new Vector3(1.0f, 1.7f, 1.0f));
        Shape(world, "Head", pawn, ShapeKind.Sphere, paint, new Vector3(0, 0.72f, 0), Vector3.One * 0.8f);
        var collider = pawn.AddComponent<BoxCollider>();
        collider.size = new Vector3(1.35f, 2.6f, 1.35f);
        collider.center = new Vector3(0, -0.1f, 0);
        var p = pawn.AddComponent<PawnPaint>();
        p.paint = paint;
        return p;
    }

    /// <summary>A flat board of cells in the xy plane, two colours, each cell its own four corners.</summary>
    public static Mesh Checkerboard(int columns, int rows, float cell, Color light, Color dark)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        float x0 = -columns * cell / 2, y0 = -rows * cell / 2;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int i = vertices.Count;
                float x = x0 + c * cell, y = y0 + r * cell;
                vertices.AddRange([new(x, y, 0), new(x + cell, y, 0), new(x + cell, y + cell, 0), new(x, y + cell, 0)]);
                var color = (r + c) % 2 == 0 ? light : dark;
                colors.AddRange([color, color, color, color]);
                triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        return new Mesh { vertices = vertices.ToArray(), colors = colors.ToArray(), triangles = triangles.ToArray() };
    }

    /// <summary>A gold coin with a rim, transparent around it.</summary>
    public static Texture2D CoinTexture(int size)
    {
        var t = new Texture2D(size, size, "coin");
        float c = (size - 1) / 2f, r = size / 2f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float edge = Math.Clamp(r - d + 0.5f, 0f, 1f); // soft edge, one pixel wide
                var gold = d > r * 0.78f ? new Color(0.78f, 0.55f, 0.1f) : new Color(1f, 0.8f, 0.22f);
                if (d < r * 0.42f && MathF.Abs(x - c) < r * 0.12f) gold = new Color(0.85f, 0.62f, 0.12f);
                t.SetPixel(x, y, gold.WithAlpha(edge));
            }
        t.Apply();
        return t;
    }
}

/// <summary>
/// Places the stage: the right half of a landscape window, the top half of a portrait one, shrunk when
/// its half is too small for it.
/// </summary>
public sealed class StageLayout : Component
{
    /// <summary>Size of the stage's contents in world units (the board, and the burst above it).</summary>
    public const float STAGE_WIDTH = 7.4f, STAGE_HEIGHT = 6.2f;
    private const float FILL = 0.92f;

    protected override void Start() => Place();
    protected override void Update() => Place();

    private void Place()
    {
        float aspect = World.Screen.width / (float)World.Screen.height;
        float size = ShowcaseScene.CAMERA_SIZE;
        bool landscape = World.Screen.orientation == ScreenOrientation.Landscape;
        // The stage's half of the view, in world units.
        float width = landscape ? size * aspect : 2f * size * aspect;
        float height = landscape ? 2f * size : size;
        float scale = MathF.Min(1f, FILL * MathF.Min(width / STAGE_WIDTH, height / STAGE_HEIGHT));
        transform.LocalPosition = landscape ? new Vector3(size * aspect / 2f, 0, 0) : new Vector3(0, size / 2f, 0);
        transform.LocalScale = Vector3.One * scale;
    }
}

/// <summary>What the showcase's widgets act on.</summary>
public sealed class Showcase : Component
{
    public SceneObject Die = null!;
    public PawnPaint Pawn = null!;
    public Mesh Board = null!;
    public ParticleEffect Burst = null!;

    protected override bool WantsUpdate => false;

    /// <summary>Throws the die with the game's random numbers: the thrown face turns to the camera.</summary>
    public int RollDie()
    {
        int points = World.Random.Range(1, 7);
        Die.Transform.LocalRotation = ShowcaseScene.DIE_TILT * SceneKit.FromTo(ShowcaseScene.FaceNormal(points), -Vector3.UnitZ);
        Burst.Emit(30);
        return points;
    }

    public void PaintBoard(Color dark)
    {
        var colors = Board.colors!;
        for (int i = 0; i < colors.Length; i++)
            if (colors[i] != ShowcaseScene.BOARD_LIGHT) colors[i] = dark;
        Board.MarkChanged();
    }
}

/// <summary>Switches the pawn between red and blue when it is clicked (or when told to).</summary>
public sealed class PawnPaint : Component
{
    public Material paint = new(ShowcaseScene.PAWN_RED);
    public bool IsBlue => paint.color == ShowcaseScene.PAWN_BLUE;
    public event Action<bool>? Changed;

    public void SetBlue(bool blue)
    {
        if (blue == IsBlue) return;
        paint.color = blue ? ShowcaseScene.PAWN_BLUE : ShowcaseScene.PAWN_RED;
        Changed?.Invoke(blue);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (!input.GetMouseButtonDown(0) || input.PointerOverUi) return;
        if (BoardRally.Engine.Rendering.Camera.main(World) is not { } camera) return;
        foreach (var hit in World.Physics.RaycastAll(camera.ScreenPointToRay(input.mousePosition)))
            if (hit.gameObject == gameObject)
            {
                SetBlue(!IsBlue);
                return;
            }
    }
}
