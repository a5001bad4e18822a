using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class PieceArt
{
    private static Mesh? pawn;
    private static Mesh? cylinder;

    /// <summary>
    /// The classic pawn, one unit across, standing towards the camera (−z): a wide foot, a waisted body, a
    /// collar and a round head. One mesh, so one renderer carries the seat's colour.
    /// </summary>
    public static Mesh PawnMesh => pawn ??= Lathe(
        (0f, 0f, 1f), (0.5f, 0f, 1f), (0.5f, 0f, 1f), (0.5f, 0.07f, 1f), (0.47f, 0.14f, 1f), (0.38f, 0.19f, 1f), (0.3f, 0.24f, 1f),
        (0.24f, 0.4f, 1f), (0.19f, 0.58f, 1f), (0.17f, 0.68f, 1f), (0.27f, 0.71f, 1f), (0.28f, 0.75f, 1f), (0.2f, 0.78f, 1f),
        (0.17f, 0.8f, 1f), (0.2f, 0.84f, 1f), (0.225f, 0.9f, 1f), (0.225f, 0.98f, 1f), (0.2f, 1.05f, 1f), (0.15f, 1.1f, 1f),
        (0.08f, 1.14f, 1f), (0f, 1.155f, 1f));

    /// <summary>
    /// A draughts piece, one unit across and a quarter high, with two grooves on its face (darker in the
    /// vertex colours, so the seat's colour shows in two shades).
    /// </summary>
    public static Mesh CylinderMesh => cylinder ??= Lathe(
        (0f, 0f, 1f), (0.5f, 0f, 1f), (0.5f, 0f, 1f), (0.5f, 0.24f, 1f), (0.5f, 0.24f, 1f), (0.47f, 0.27f, 1f), (0.42f, 0.27f, 1f),
        (0.39f, 0.25f, 0.7f), (0.36f, 0.27f, 1f), (0.3f, 0.27f, 1f), (0.27f, 0.255f, 0.72f), (0.24f, 0.27f, 1f), (0.24f, 0.27f, 1f),
        (0f, 0.27f, 1f));

    /// <summary>
    /// A surface of revolution about the height axis from a profile of (radius, height[, shade]) points, bottom
    /// to top. Repeating a point makes a sharp edge there (its normals are not shared). A profile that starts and
    /// ends on the axis makes a closed solid, wound facing out.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<(float r, float h, float shade)> profile, int segments = SEGMENTS)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (int i = 0; i < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var (r, h, shade) = profile[i];
                vertices.Add(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), -h));
                colors.Add(new Color(shade, shade, shade));
            }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            // Repeated points start a new ring of their own: no band between a point and its copy.
            if (profile[i].r == profile[i + 1].r && profile[i].h == profile[i + 1].h) continue;
            for (int s = 0; s < segments; s++)
            {
                int a = i * segments + s, b = i * segments + (s + 1) % segments;
                int c = (i + 1) * segments + s, d = (i + 1) * segments + (s + 1) % segments;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        bool closed = profile.Count > 1 && profile[0].r == 0f && profile[^1].r == 0f;
        return new Mesh { vertices = vertices.ToArray(), triangles = triangles.ToArray(), colors = colors.ToArray(), closed = closed };
    }

    private static Mesh Lathe(params (float r, float h, float shade)[] profile) => Lathe(profile, SEGMENTS);

    /// <summary>
    /// Steps around a turned piece: at the size a piece is drawn the outline of 24 steps strays from the circle by
    /// a fifth of a pixel, and every triangle less is time the software renderer does not spend.
    /// </summary>
    public const int SEGMENTS = 24;

    private static readonly Dictionary<(int, string), Sprite> previews = new();

    /// <summary>
    /// The picker's picture of a skin in the given colour: flat skins as they lie on the board, the two turned
    /// skins drawn from the side.
    /// </summary>
    public static Sprite? Preview(int skinId, Color colour)
    {
        var key = (skinId, colour.ToHex());
        lock (previews)
        {
            if (previews.TryGetValue(key, out var cached)) return cached;
            var canvas = new PixelCanvas(SIZE, SIZE);
            var p = canvas.Whole();
            if (skinId == 0) DrawPawnSide(p, colour);
            else if (skinId == 16) DrawCylinderSide(p, colour);
            else if (Get(skinId) is { } pictures) Compose(p, pictures, colour);
            else return null;
            var sprite = Sprite.Whole(canvas.ToTexture("piece-preview-" + skinId), SIZE, "piece-preview-" + skinId);
            previews[key] = sprite;
            return sprite;
        }
    }

    private static void Compose(Painter p, Pictures pictures, Color colour)
    {
        foreach (var (sprite, tint) in new[] { (pictures.shadow, Color.white), (pictures.body, colour), (pictures.detail, Color.white) })
        {
            var t = sprite.texture;
            var image = new Shape(_ => -1f, Vector2.Zero, Vector2.One);
            p.Paint(image, q =>
            {
                int x = Math.Clamp((int)(q.X * t.width), 0, t.width - 1), y = Math.Clamp((int)(q.Y * t.height), 0, t.height - 1);
                return t.GetPixel(x, y) * tint;
            });
        }
    }

    private static void DrawPawnSide(Painter p, Color colour)
    {
        var line = LineFor(colour);
        var foot = Shape.Ellipse(0.5f, 0.84f, 0.3f, 0.07f).Union(Shape.Box(0.5f, 0.79f, 0.3f, 0.05f, 0.03f));
        var body = Shape.Polygon(0.36f, 0.76f, 0.44f, 0.42f, 0.56f, 0.42f, 0.64f, 0.76f);
        var collar = Shape.Ellipse(0.5f, 0.41f, 0.13f, 0.035f);
        var head = Shape.Circle(0.5f, 0.29f, 0.12f);
        var pawnShape = foot.Union(body).Union(collar).Union(head);
        p.Fill(Shape.Ellipse(0.52f, 0.9f, 0.34f, 0.05f), Color.black.WithAlpha(0.25f));
        p.Fill(pawnShape.Grow(0.02f), line);
        // Lit from the upper left: a darker right side on every part.
        p.Paint(pawnShape, q => Color.Lerp(Lighter(colour, 0.15f), Darker(colour, 0.25f), Math.Clamp((q.X - 0.38f) / 0.3f, 0f, 1f)));
        p.Fill(collar.Outline(0.006f).Union(Shape.Ellipse(0.5f, 0.74f, 0.14f, 0.02f).Outline(0.004f)), line.WithAlpha(0.6f));
        p.Fill(Shape.Ellipse(0.45f, 0.24f, 0.035f, 0.05f, 25f), White.WithAlpha(0.6f));
        p.Fill(Shape.Ellipse(0.43f, 0.6f, 0.018f, 0.12f, 8f), White.WithAlpha(0.35f));
    }

    private static void DrawCylinderSide(Painter p, Color colour)
    {
        var line = LineFor(colour);
        var top = Shape.Ellipse(0.5f, 0.44f, 0.36f, 0.17f);
        var side = Shape.Box(0.5f, 0.54f, 0.36f, 0.1f).Union(Shape.Ellipse(0.5f, 0.64f, 0.36f, 0.17f));
        p.Fill(Shape.Ellipse(0.52f, 0.78f, 0.4f, 0.08f), Color.black.WithAlpha(0.25f));
        p.Fill(top.Union(side).Grow(0.02f), line);
        p.Paint(side, q => Color.Lerp(colour, Darker(colour, 0.35f), Math.Clamp((q.X - 0.2f) / 0.6f, 0f, 1f)));
        for (int k = 0; k < 3; k++) p.Fill(Shape.Arc(new Vector2(0.5f, 0.47f + k * 0.06f), 0.36f, 30f, 150f, 0.005f).Intersect(side), Darker(colour, 0.3f));
        p.Fill(top, Lighter(colour, 0.1f));
        p.Fill(Shape.Ellipse(0.5f, 0.44f, 0.26f, 0.12f).Outline(0.012f), Darker(colour, 0.25f));
        p.Fill(Shape.Ellipse(0.5f, 0.44f, 0.17f, 0.08f).Outline(0.01f), Darker(colour, 0.25f));
        p.Fill(Shape.Ellipse(0.36f, 0.38f, 0.08f, 0.03f, -10f), White.WithAlpha(0.45f));
    }
}
