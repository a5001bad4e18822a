/*
 * Paints the menu pictures pixel by pixel into textures, each wrapped as a sprite and kept in one
 * static cache under a string key, so later requests get the same instance. The painters share a
 * small toolkit: Dist and RoundRect measure how far a pixel is from an edge, Cover turns that into
 * a soft coverage from 0 to 1, and Over lays a colour on what is already there, so the order of
 * the Over calls is the stacking order. Row 0 is the top of a picture. Avatars and piece previews
 * come from their own classes and bypass this cache.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Cosmetics;

namespace BoardRally.Game.Ui;

/// <summary>
/// The menus' pictures, drawn once in code: the background, avatars, the inline coin and medal icons,
/// board thumbnails, the piece preview and the level badge.
/// </summary>
public static class Art
{
    /// <summary>
    /// Positions in the sprite list that EnsureTextSprites fills: coin piles 0 to 3 come first, so
    /// the medal lands at 4. Reordering the additions there breaks these numbers.
    /// </summary>
    public const int TEXT_SPRITE_COINS_0 = 0;
    public const int TEXT_SPRITE_MEDAL = 4;

    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The key must hold every argument that changes the picture, as in "coins:2"; otherwise one
    /// variant would be returned for another.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        // Held while the picture is painted too, so two threads asking at once cannot paint it
        // twice. If painting throws, nothing is stored and the next request tries again.
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    /// <summary>Publishes the inline pictures of texts (coin piles 0 to 3, the medal 4) unless the world has some.</summary>
    public static void EnsureTextSprites(World world)
    {
        // An asset already published wins as a whole; the coins and the medal are not merged into
        // it.
        if (world.GetService<SpriteAsset>() != null) return;
        var asset = new SpriteAsset();
        for (int i = 0; i < 4; i++) asset.sprites.Add(CoinPile(i));
        asset.sprites.Add(Medal());
        world.SetService(asset);
    }

    public static Sprite Background => Cached("background", () =>
    {
        // Drawn to stand stretching: the menu shows it wider in landscape and taller in portrait.
        const int N = 256;
        var t = new Texture2D(N, N, "menu-background");
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // Sampled at the pixel's centre, so u and v stay strictly between 0 and 1.
                float u = (x + 0.5f) / N, v = (y + 0.5f) / N;
                var c = Color.Lerp(Theme.BackgroundTop, Theme.BackgroundBottom, v);
                // The glow is 1 at a point 30% down the middle and falls to 0 at a distance of
                // 0.6. Squaring it below softens the outer fade, and the tint never exceeds 55%.
                float glow = MathF.Max(0, 1 - Dist(u, v, 0.5f, 0.3f) / 0.6f);
                c = Color.Lerp(c, Theme.Hex(0x3D6BA8), glow * glow * 0.55f);
                // A faint diagonal lattice, like the fields of a board seen from far away.
                float d1 = MathF.Abs(((u + v) * 12f) % 1f - 0.5f), d2 = MathF.Abs(((u - v + 1f) * 12f) % 1f - 0.5f);
                // d1 and d2 reach 0.5 on a lattice line, so 0.5 - d is the distance to the nearest
                // line in periods. One period is 256 / 12, about 21.3 pixels, which makes 0.03 a
                // half width of about 0.64 pixels. The + 1 in d2 keeps the value positive, because
                // % keeps the sign of a negative operand.
                float line = MathF.Max(Cover((0.03f - (0.5f - d1)) * N / 12f), Cover((0.03f - (0.5f - d2)) * N / 12f));
                c = Color.Lerp(c, Color.white, line * Theme.BackgroundPattern.a);
                t.SetPixel(x, y, c with { a = 1 });
            }
        t.Apply();
        return Sprite.Whole(t, 100, "menu-background");
    });

    /// <summary>The picture of an avatar id; the default avatar for an id outside the catalogue.</summary>
    public static Sprite Avatar(string id) => Avatars.GetSprite(id) ?? Avatars.GetSprite(Avatars.DEFAULT_AVATAR_ID)!;

    /// <summary>Coin piles of growing size (0: a single coin).</summary>
    public static Sprite CoinPile(int size) => Cached("coins:" + size, () =>
    {
        const int N = 96;
        var t = new Texture2D(N, N, "coins-" + size);
        // Coin centres in painting order: later coins cover earlier ones, so the upper rows, with
        // the smaller y, come last and lie on top.
        var coins = size switch
        {
            0 => new[] { (48f, 48f) },
            1 => new[] { (38f, 56f), (58f, 42f) },
            2 => new[] { (30f, 60f), (66f, 60f), (48f, 36f) },
            _ => new[] { (26f, 64f), (70f, 64f), (48f, 64f), (36f, 40f), (60f, 40f), (48f, 20f) },
        };
        float r = size == 0 ? 34 : size == 3 ? 17 : 23;
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                var col = Color.clear;
                foreach (var (cx, cy) in coins)
                {
                    float d = Dist(x + 0.5f, y + 0.5f, cx, cy);
                    float a = Cover(r - d);
                    if (a <= 0) continue;
                    // Runs from 0 at the coin's top edge to 1 at its bottom, shading from light to
                    // dark gold.
                    var coin = Color.Lerp(Theme.Hex(0xFFE07A), Theme.Hex(0xE0A21E), Math.Clamp((y + 0.5f - cy + r) / (2 * r), 0, 1));
                    coin = Color.Lerp(coin, Theme.Hex(0xB9770E), Cover(MathF.Abs(d - r * 0.68f) < 1.4f ? 1 : 0));
                    col = Over(col, coin with { a = 1 }, a);
                    // A dark rim centred 0.8 pixels inside the edge. Multiplying by a keeps it
                    // from spilling past the coin.
                    col = Over(col, Theme.Hex(0x8A5A0A), a * Cover(1.6f - MathF.Abs(d - r + 0.8f)));
                }
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return Sprite.Whole(t, 100, "coins-" + size);
    });

    public static Sprite Medal() => Cached("medal", () =>
    {
        const int N = 96;
        var t = new Texture2D(N, N, "medal");
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var col = Color.clear;
                // Ribbon: two slanted bands above the disc.
                float band1 = Cover(7 - MathF.Abs((px - 34) - (py - 6) * 0.35f)) * Cover(44 - py);
                // Mirror of the first band about x = 48. The centre lines start at 34 and 62 and
                // lean inward 0.35 pixels per row, nearly meeting at row 44, where both are cut
                // off. The disc painted next starts at row 30 and hides those ends.
                float band2 = Cover(7 - MathF.Abs((px - 62) + (py - 6) * 0.35f)) * Cover(44 - py);
                col = Over(col, Theme.Hex(0xD94A4A), band1);
                col = Over(col, Theme.Hex(0x3C7DD9), band2);
                float d = Dist(px, py, 48, 60);
                col = Over(col, Theme.Hex(0xF2B632), Cover(30 - d));
                col = Over(col, Theme.Hex(0xFFD972), Cover(22 - d));
                col = Over(col, Theme.Hex(0xD99A1E), Cover(1.5f - MathF.Abs(d - 22)));
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return Sprite.Whole(t, 100, "medal");
    });

    /// <summary>A small top view of a board, in the seat colours of the board's defaults.</summary>
    public static Sprite BoardThumbnail(int boardType) => Cached("board:" + boardType, () =>
    {
        const int N = 192;
        var t = new Texture2D(N, N, "board-" + boardType);
        // Type 2 has six seats, all others four. Types 0 and 3 are painted as a cross, 1 and 2
        // from the dots list; any other type is left as bare wood with an outline.
        int seats = boardType == 2 ? 6 : 4;
        // The first four ids repeat LudoScene.DEFAULT_COLOR_IDS and do not follow a change made
        // there.
        int[] colorIds = seats == 6 ? [3, 15, 57, 33, 46, 28] : [3, 15, 57, 33];
        float c = N / 2f;
        var wood = Theme.Hex(0xF3E3C3);
        var line = Theme.Hex(0x8C6B3E);
        var dots = new List<(float x, float y, Color c)>();
        if (boardType == 1 || boardType == 2)
        {
            const int FIELDS = 40;
            for (int f = 0; f < FIELDS; f++)
            {
                float a = f * MathF.PI * 2 / FIELDS;
                dots.Add((c + MathF.Cos(a) * 66, c + MathF.Sin(a) * 66, Color.white));
            }
            for (int seat = 0; seat < seats; seat++)
            {
                // Seat 0 points straight down, since y grows downward, and the following seats go
                // clockwise. The lane dots sit at radii 53.5, 41, 28.5 and 16.
                float a = seat * MathF.PI * 2 / seats + MathF.PI / 2;
                var sc = ColorPicker.GetColor(colorIds[seat]);
                for (int k = 1; k <= 4; k++) dots.Add((c + MathF.Cos(a) * (66 - k * 12.5f), c + MathF.Sin(a) * (66 - k * 12.5f), sc));
                // Half a seat step further, so the home fields lie between this seat's lane and
                // the next one's.
                float h = a + MathF.PI / seats;
                for (int k = 0; k < 4; k++)
                {
                    // Integer division gives the row: k = 0 to 3 yields a 2 × 2 block with offsets
                    // of ±6.5 pixels.
                    float ox = (k % 2 - 0.5f) * 13, oy = (k / 2 - 0.5f) * 13;
                    dots.Add((c + MathF.Cos(h) * 84 + ox, c + MathF.Sin(h) * 84 + oy, sc));
                }
            }
        }
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float dx = px - c, dy = py - c;
                var col = Color.clear;
                float board = Cover(RoundRect(dx, dy, 88, 88, 16));
                col = Over(col, wood, board);
                float angle = MathF.Atan2(dy, dx);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Half a sector is added so that sector 0 is centred on the rightward axis, and a
                // full turn so that Atan2's negative angles stay positive under %. With four
                // seats, straight down is π/2, which becomes 3π/4, then 1.5, hence sector 1.
                int sector = (int)MathF.Floor(((angle + MathF.PI * 2 + MathF.PI / seats) % (MathF.PI * 2)) / (MathF.PI * 2 / seats));
                var seatColor = ColorPicker.GetColor(colorIds[Math.Clamp(sector, 0, seats - 1)]);
                if (boardType == 0 || boardType == 3)
                {
                    // Cross-shaped track with four home yards in the corners.
                    bool arm = MathF.Abs(dx) < 22 || MathF.Abs(dy) < 22;
                    // Absolute values fold the four corners into one, so a single rectangle
                    // spanning 28 to 84 from the centre draws all the yards.
                    float yard = Cover(RoundRect(MathF.Abs(dx) - 56, MathF.Abs(dy) - 56, 28, 28, 8));
                    int q = (dx < 0 ? 0 : 1) + (dy < 0 ? 0 : 2);
                    // q counts left to right, then top to bottom; the switch reorders it clockwise
                    // from the top left, so 3 (bottom right) takes the third colour.
                    var yardColor = ColorPicker.GetColor(colorIds[q switch { 0 => 0, 1 => 1, 3 => 2, _ => 3 }]);
                    if (boardType == 0) col = Over(col, yardColor, yard * board);
                    if (arm && board > 0)
                    {
                        // Position along the arm within a 14.6 pixel step; a cross line is drawn
                        // where it passes 7.3.
                        float cell = (MathF.Abs(dx) < 22 ? py : px) % 14.6f;
                        col = Over(col, line, Cover(1.2f - MathF.Abs(cell - 7.3f)) * 0.55f * board);
                        col = Over(col, line, Cover(1.4f - MathF.Abs(MathF.Min(MathF.Abs(MathF.Abs(dx) - 22), MathF.Abs(MathF.Abs(dy) - 22)))) * board);
                        if (MathF.Abs(dx) < 7 || MathF.Abs(dy) < 7)
                            col = Over(col, seatColor, 0.55f * Cover(70 - r) * Cover(r - 22) * board);
                    }
                    if (boardType == 3) col = Over(col, Theme.Hex(0xB5452F), Cover(15 - r));
                }
                else
                {
                    // A ring of round fields, a lane of the seat's colour to the middle, home fields outside.
                    foreach (var (fx, fy, fc) in dots)
                    {
                        float d = Dist(px, py, fx, fy);
                        // Cheap skip that loses nothing: the larger circle's soft edge ends at
                        // 6.7.
                        if (d > 8) continue;
                        col = Over(col, line, Cover(6.2f - d) * board);
                        col = Over(col, fc, Cover(4.8f - d) * board);
                    }
                }
                // Painted last so it stays on top; the absolute value makes the stroke straddle
                // the board's edge.
                col = Over(col, line, Cover(1.8f - MathF.Abs(RoundRect(dx, dy, 88, 88, 16))));
                t.SetPixel(x, y, col);
            }
        t.Apply();
        return Sprite.Whole(t, 100, "board-" + boardType);
    });

    /// <summary>The picker's picture of piece skin <paramref name="skinId"/> in a seat's colour.</summary>
    public static Sprite Piece(int skinId, Color color) => PieceArt.Preview(skinId, color) ?? PieceArt.Preview(0, color)!;

    public static Sprite Disc => Cached("disc", () =>
    {
        const int N = 64;
        var t = new Texture2D(N, N, "disc");
        // White throughout, with the shape only in alpha. Radius 31 lets the soft edge end half a
        // pixel before the texture's border.
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
                t.SetPixel(x, y, Color.white with { a = Cover(31 - Dist(x + 0.5f, y + 0.5f, 32, 32)) });
        t.Apply();
        return Sprite.Whole(t, 100, "disc");
    });

    public static Image Picture(SceneObject parent, string name, Sprite sprite, Vector2 size)
    {
        var img = UiKit.Box(parent, name, Color.white);
        img.sprite = sprite;
        img.preserveAspect = true;
        img.rectTransform.sizeDelta = size;
        return img;
    }

    private static float Dist(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Signed distance to a rounded rectangle of half sizes (hw, hh): negative inside.</summary>
    private static float RoundRect(float dx, float dy, float hw, float hh, float radius)
    {
        // Measured from the centre of the corner arc. The result is positive inside, as Cover
        // expects: at the centre of the 88 board with radius 16, q is -72 and the result is 88.
        float qx = MathF.Abs(dx) - hw + radius, qy = MathF.Abs(dy) - hh + radius;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return -(outside + MathF.Min(MathF.Max(qx, qy), 0) - radius);
    }

    /// <summary>Coverage of a pixel by a shape from its signed distance (positive inside), for soft edges.</summary>
    private static float Cover(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    /// <summary>
    /// Blends with straight alpha. Dividing by outA keeps a half-covered edge over clear at its
    /// full colour with alpha 0.5, rather than darkening it; over an opaque colour it is a plain
    /// mix.
    /// </summary>
    private static Color Over(Color below, Color above, float amount)
    {
        float a = Math.Clamp(amount, 0, 1) * above.a;
        if (a <= 0) return below;
        float outA = a + below.a * (1 - a);
        if (outA <= 0) return Color.clear;
        return new Color(
            (above.r * a + below.r * below.a * (1 - a)) / outA,
            (above.g * a + below.g * below.a * (1 - a)) / outA,
            (above.b * a + below.b * below.a * (1 - a)) / outA,
            outA);
    }
}
