using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The avatar picture sheets, drawn in code the first time a collection is needed: round portraits on a
/// coloured disc, one sheet (one texture) per collection with a grid of cells.
/// </summary>
public static partial class AvatarArt
{
    /// <summary>Pixels per picture; a cell is square.</summary>
    public const int CELL = 160;
    public const int COLUMNS = 6;

    public static readonly Vector2 CENTRE = new(0.5f, 0.5f);
    public const float RADIUS = 0.47f;

    private static readonly Dictionary<string, IReadOnlyList<Sprite>> sheets = new(StringComparer.Ordinal);
    // Pictures drawn on their own before their sheet was needed (the menu shows one avatar, not a collection).
    private static readonly Dictionary<(string, int), Sprite> portraits = new();

    // The drawing of every picture of each sheet, by the sheet's resource path.
    private static Action<Painter>[]? Drawings(string path) => path switch
    {
        "Avatars/avatars_1" => People,
        "Avatars/avatars_2" => Animals,
        "Avatars/avatars_3" => Monsters,
        "Avatars/avatars_4" => Treats,
        "Avatars/avatars_5" => Robots,
        "Avatars/avatars_6" => Space,
        "Avatars/avatars_7" => Sea,
        "Avatars/avatars_8" => Legends,
        _ => null,
    };

    // Rim of the disc by sheet: the dearer the collection, the finer the frame.
    private static readonly Dictionary<string, int> TIER = new(StringComparer.Ordinal)
    {
        ["Avatars/avatars_1"] = 0, ["Avatars/avatars_2"] = 0, ["Avatars/avatars_3"] = 0,
        ["Avatars/avatars_4"] = 1, ["Avatars/avatars_5"] = 1,
        ["Avatars/avatars_6"] = 2, ["Avatars/avatars_7"] = 2, ["Avatars/avatars_8"] = 2,
    };

    /// <summary>Number of pictures the sheet at <paramref name="path"/> holds; 0 for an unknown path.</summary>
    public static int Count(string path) => Drawings(path)?.Length ?? 0;

    /// <summary>The pictures of a sheet in order; empty for an unknown path.</summary>
    public static IReadOnlyList<Sprite> LoadSheet(string path)
    {
        lock (sheets)
        {
            if (sheets.TryGetValue(path, out var cached)) return cached;
            if (Drawings(path) is not { } drawings) return [];
            var sprites = DrawSheet(path, drawings, TIER[path]);
            sheets[path] = sprites;
            // From now on the sheet serves every picture of it; a lone copy is not kept beside it.
            foreach (var key in portraits.Keys.Where(k => k.Item1 == path).ToList()) portraits.Remove(key);
            return sprites;
        }
    }

    /// <summary>
    /// One picture of a sheet: taken from the sheet once that is drawn, else drawn alone; null outside the sheet.
    /// Drawing a whole sheet to show one avatar would cost the first screen most of its start-up.
    /// </summary>
    public static Sprite? LoadPortrait(string path, int index)
    {
        lock (sheets)
        {
            if (sheets.TryGetValue(path, out var sheet)) return index >= 0 && index < sheet.Count ? sheet[index] : null;
            // Asked for every frame by the seat list: a picture drawn already is found before anything is made.
            if (portraits.TryGetValue((path, index), out var drawn)) return drawn;
            if (Drawings(path) is not { } drawings || index < 0 || index >= drawings.Length) return null;
            var canvas = new PixelCanvas(CELL, CELL);
            var rect = new RectInt(0, 0, CELL, CELL);
            DrawPortrait(canvas.Cell(rect), drawings[index], TIER[path]);
            var name = path[(path.LastIndexOf('/') + 1)..] + "_" + index;
            var sprite = new Sprite(canvas.ToTexture(name), rect, new Vector2(0.5f, 0.5f), CELL, name);
            portraits[(path, index)] = sprite;
            return sprite;
        }
    }

    private static IReadOnlyList<Sprite> DrawSheet(string path, Action<Painter>[] drawings, int tier)
    {
        int rows = (drawings.Length + COLUMNS - 1) / COLUMNS;
        var canvas = new PixelCanvas(COLUMNS * CELL, rows * CELL);
        var rects = new RectInt[drawings.Length];
        for (int i = 0; i < drawings.Length; i++)
        {
            rects[i] = new RectInt(i % COLUMNS * CELL, i / COLUMNS * CELL, CELL, CELL);
            var p = canvas.Cell(rects[i]);
            DrawPortrait(p, drawings[i], tier);
        }
        var texture = canvas.ToTexture(path);
        var name = path[(path.LastIndexOf('/') + 1)..];
        return rects.Select((r, i) => new Sprite(texture, r, new Vector2(0.5f, 0.5f), CELL, name + "_" + i)).ToArray();
    }

    private static void DrawPortrait(Painter p, Action<Painter> draw, int tier)
    {
        var disc = Shape.Circle(CENTRE, RADIUS);
        p.clip = disc;
        draw(p);
        p.clip = null;
        var (rim, rimLine) = tier switch
        {
            2 => (Gold, GoldDark),
            1 => (Silver, Hex(0x8D99A6)),
            _ => (White, Hex(0xB9B4C4)),
        };
        float width = tier == 0 ? 0.022f : 0.03f;
        p.Fill(Shape.Ring(CENTRE, RADIUS - width / 2f, width / 2f + 0.006f), rimLine);
        p.Fill(Shape.Ring(CENTRE, RADIUS - width / 2f, width / 2f - 0.002f), rim);
        if (tier == 2)
            foreach (var deg in new[] { -135f, -45f, 45f, 135f })
            {
                float a = deg * MathF.PI / 180f;
                p.Sparkle(CENTRE + (RADIUS - width / 2f) * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0.03f, White);
            }
    }

    /// <summary>The disc behind a portrait: a soft top-to-bottom blend of one colour with faint rings.</summary>
    internal static void Backdrop(Painter p, Color colour)
    {
        var disc = Shape.Circle(CENTRE, RADIUS + 0.01f);
        p.Gradient(disc, Lighter(colour, 0.25f), Darker(colour, 0.12f));
        p.Fill(Shape.Ring(CENTRE, 0.3f, 0.05f), White.WithAlpha(0.08f));
    }

    /// <summary>Shoulders in a shirt colour at the bottom of a portrait.</summary>
    internal static void Shoulders(Painter p, Color shirt, float top = 0.8f, float halfWidth = 0.3f)
    {
        var body = Shape.Ellipse(new Vector2(0.5f, top + 0.24f), new Vector2(halfWidth, 0.26f));
        p.Part(body, shirt);
    }
}
