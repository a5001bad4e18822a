using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Presentation;
using BoardRally.Game.Rules;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Match;

/// <summary>
/// A seat's own marks on the board, over its start house: the turn highlight (a glow that fades in), the
/// finishing medal, and in multiplayer the turn clock of the seat on turn. The match overlay beside the board
/// shows the same seat's name, avatar, medal badge and crest.
/// </summary>
public sealed class SeatDisplay : Component
{
    public const float MEDAL_DEPTH = -8f;
    public const float CLOCK_DEPTH = -0.3f;

    public Player? seat;
    public GameController? controller;
    public SpriteRenderer? clock;

    /// <summary>Gives the match its medal and clock pictures and every seat its marks.</summary>
    public static void Build(GameController controller)
    {
        controller.playersMedal = SeatArt.Medals;
        controller.roundTimerSprites = SeatArt.ClockStages;
        foreach (var seat in controller.players) Add(seat, controller);
    }

    private static void Add(Player seat, GameController controller)
    {
        var world = seat.World;
        var starts = seat.board?.startFields is { } fields && seat.id < fields.Length ? fields[seat.id] : null;
        if (starts is null || starts.Children.Count == 0) return;
        var spots = starts.Children.Select(c => c.Transform.Position).ToArray();
        var centre = spots.Aggregate(Vector3.Zero, (a, b) => a + b) / spots.Length;
        float piece = seat.board!.pieceDefaultSize.X;
        // Wide enough that the glow's bright band lies on the coloured frame round the house.
        float span = spots.Max(p => Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(centre.X, centre.Y))) * 3.1f + piece * 1.6f;

        var root = world.CreateObject("SeatDisplay", seat.gameObject);
        root.Transform.Position = new Vector3(centre.X, centre.Y, 0f);
        var display = root.AddComponent<SeatDisplay>();
        display.seat = seat;
        display.controller = controller;

        var glow = world.CreateObject("Highlight", root);
        glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.4f); // under the pieces, over the fields
        glow.Transform.LocalScale = new Vector3(span, span, 1f);
        var glowRenderer = glow.AddComponent(new SpriteRenderer { sprite = SeatArt.Glow, color = Color.white });
        var fade = glow.AddComponent<SpriteFadeAnimation>();
        fade.spriteRenderer = glowRenderer;
        glow.SetActive(false);
        seat.highlight = fade;

        var medal = world.CreateObject("Medal", root);
        medal.Transform.LocalPosition = new Vector3(0f, 0f, MEDAL_DEPTH);
        medal.Transform.LocalScale = new Vector3(piece * 3.6f, piece * 3.6f, 1f);
        seat.medal = medal.AddComponent(new SpriteRenderer { visible = false, sortingOrder = 20 });

        var clockObject = world.CreateObject("RoundTimer", root);
        clockObject.Transform.LocalPosition = new Vector3(0f, 0f, CLOCK_DEPTH);
        clockObject.Transform.LocalScale = new Vector3(piece * 2.6f, piece * 2.6f, 1f);
        display.clock = clockObject.AddComponent(new SpriteRenderer { sortingOrder = 21 });
        clockObject.SetActive(false);
        seat.roundTimer = clockObject;
    }

    /// <summary>The clock shows on the seat whose turn it is while the multiplayer turn clock runs.</summary>
    protected override void Update()
    {
        if (seat?.roundTimer is not { } clockObject || controller is null || clock is null) return;
        var sprites = controller.roundTimerSprites;
        bool show = controller.roundTimer.active && controller.currentPlayer == seat && seat.isPlaying && sprites.Length > 0;
        if (clockObject.ActiveSelf != show) clockObject.SetActive(show);
        if (show) clock.sprite = sprites[Math.Clamp(controller.roundTimerStep, 0, sprites.Length - 1)];
    }
}

/// <summary>The pictures of the seat marks, drawn once in code.</summary>
public static class SeatArt
{
    public const int SIZE = 128;
    public const int CLOCK_STAGES = 8;

    private static Sprite[]? medals;
    private static Sprite[]? clockStages;
    private static Sprite? glow;

    /// <summary>Medals for places 1, 2 and 3: gold, silver, bronze, with the place on a ribbon-topped disc.</summary>
    public static Sprite[] Medals => medals ??= [Medal(1, Hex(0xFFD84A), GoldDark), Medal(2, Hex(0xE8EDF2), Hex(0x7D8894)), Medal(3, Hex(0xE39A5C), Hex(0x8A5328))];

    /// <summary>The turn clock in <see cref="CLOCK_STAGES"/> stages: a disc whose remaining wedge shrinks.</summary>
    public static Sprite[] ClockStages => clockStages ??= Enumerable.Range(0, CLOCK_STAGES).Select(Clock).ToArray();

    /// <summary>A soft white ring, one unit across, for the turn highlight.</summary>
    public static Sprite Glow => glow ??= MakeGlow();

    private static readonly Vector2 MID = new(0.5f, 0.5f);

    private static Sprite Medal(int place, Color face, Color rim)
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        var p = canvas.Whole();
        // Ribbon tails behind the disc.
        p.Fill(Shape.Polygon(0.3f, 0.02f, 0.46f, 0.02f, 0.56f, 0.42f, 0.4f, 0.42f), Hex(0x2F6FD0));
        p.Fill(Shape.Polygon(0.54f, 0.02f, 0.7f, 0.02f, 0.6f, 0.42f, 0.44f, 0.42f), Hex(0xD04A4A));
        var disc = Shape.Circle(0.5f, 0.62f, 0.34f);
        p.Fill(disc.Grow(0.03f), rim);
        p.Gradient(disc, Color.Lerp(face, Color.white, 0.25f), face);
        p.Fill(Shape.Circle(0.5f, 0.62f, 0.25f).Outline(0.015f), rim.WithAlpha(0.7f));
        DrawDigit(p, place, new Vector2(0.5f, 0.62f), 0.2f, rim);
        return Sprite.Whole(canvas.ToTexture("medal" + place), SIZE, "medal" + place);
    }

    /// <summary>A bold 1, 2 or 3 in strokes, about <paramref name="height"/> tall.</summary>
    private static void DrawDigit(Painter p, int digit, Vector2 c, float height, Color ink)
    {
        float h = height / 2f, w = height * 0.32f, t = height * 0.09f;
        Shape s = digit switch
        {
            1 => Shape.Segment(c.X + w * 0.1f, c.Y - h, c.X + w * 0.1f, c.Y + h, t).Union(Shape.Segment(c.X + w * 0.1f, c.Y - h, c.X - w * 0.6f, c.Y - h * 0.55f, t)),
            2 => Shape.Curve(new Vector2(c.X - w, c.Y - h * 0.45f), new Vector2(c.X, c.Y - h * 1.5f), new Vector2(c.X + w, c.Y - h * 0.35f), t)
                .Union(Shape.Segment(c.X + w, c.Y - h * 0.35f, c.X - w, c.Y + h, t))
                .Union(Shape.Segment(c.X - w, c.Y + h, c.X + w, c.Y + h, t)),
            _ => Shape.Arc(new Vector2(c.X, c.Y - h * 0.48f), h * 0.52f, -150f, 90f, t)
                .Union(Shape.Arc(new Vector2(c.X, c.Y + h * 0.48f), h * 0.52f, -90f, 150f, t)),
        };
        p.Fill(s, ink);
    }

    private static Sprite Clock(int stage)
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        var p = canvas.Whole();
        var face = Shape.Circle(MID, 0.42f);
        p.Fill(face.Grow(0.04f), Hex(0x0E1E38, 0.85f));
        p.Fill(face, Hex(0xF8F4EA));
        // The time left: a wedge from twelve o'clock, clockwise, shrinking one stage at a time.
        float left = 1f - stage / (float)CLOCK_STAGES;
        var wedge = new List<Vector2> { MID };
        int steps = Math.Max(2, (int)(48 * left));
        for (int i = 0; i <= steps; i++)
        {
            float a = (-90f + 360f * (1f - left) + 360f * left * i / steps) * MathF.PI / 180f;
            wedge.Add(new Vector2(0.5f + MathF.Cos(a) * 0.36f, 0.5f + MathF.Sin(a) * 0.36f));
        }
        var colour = left > 0.5f ? Hex(0x3FA34D) : left > 0.25f ? Hex(0xF2A93B) : Hex(0xD9453B);
        p.Fill(Shape.Polygon(wedge.ToArray()), colour);
        p.Fill(Shape.Circle(MID, 0.05f), Hex(0x0E1E38));
        return Sprite.Whole(canvas.ToTexture("round-timer" + stage), SIZE, "round-timer" + stage);
    }

    private static Sprite MakeGlow()
    {
        var canvas = new PixelCanvas(SIZE, SIZE);
        var p = canvas.Whole();
        p.Paint(Shape.Circle(MID, 0.5f), at =>
        {
            float d = Vector2.Distance(at, MID) / 0.5f;
            // Brightest in a band near the rim, fading inwards and out.
            float a = MathF.Max(0f, 1f - MathF.Abs(d - 0.82f) / 0.18f);
            return Color.white.WithAlpha(0.85f * a * a);
        });
        return Sprite.Whole(canvas.ToTexture("seat-glow"), SIZE, "seat-glow");
    }
}
