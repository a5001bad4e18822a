/*
 * Draws the flat piece skins from geometric shapes and keeps the results for reuse. Get looks an
 * id up in a locked cache and, on a miss, hands the matching entry of FLAT_DESIGNS to Draw. Draw
 * gives the design two blank canvases, one to be tinted later and one to keep its own colours, and
 * builds the shadow from the outline the design returns. Shapes use picture fractions, with (0, 0)
 * at the upper left and y growing downwards. Within a design the order of fills matters, because
 * later ones cover earlier ones on the same canvas.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The looks of the piece skins, made in code. Flat skins are two pictures seen from above: a grey-scale
/// body that the seat's colour tints (white parts show the colour itself, grey parts its shades) and the
/// untinted details laid over it (eyes, shine, gold). The two turned skins are lit meshes.
/// </summary>
public static partial class PieceArt
{
    /// <summary>Pixels across a flat skin's picture; it is one world unit across at scale 1.</summary>
    public const int SIZE = 128;

    // Tones of the tinted body: the colour itself, its shade, and the outline.
    internal static readonly Color TONE = new(1f, 1f, 1f);
    /// <summary>
    /// Multiplied by the seat's colour when the body is tinted, so a channel of 0.5 shows as 0.4
    /// here.
    /// </summary>
    internal static readonly Color SHADE = new(0.8f, 0.8f, 0.8f);
    /// <summary>
    /// A grey rather than a fixed dark colour, so the outline becomes a deep version of the seat's
    /// colour.
    /// </summary>
    internal static readonly Color EDGE = new(0.32f, 0.32f, 0.32f);
    /// <summary>
    /// A fraction of the picture's width, like the other lengths in the designs: 0.035 of 128
    /// pixels is about 4.5 pixels.
    /// </summary>
    internal const float OUTLINE = 0.035f;

    /// <summary>The pictures of one flat skin: the tinted body, the details over it and the shadow under it.</summary>
    public sealed record Pictures(Sprite body, Sprite detail, Sprite shadow, Shape silhouette);

    /// <summary>
    /// Keyed by skin id alone, since the pictures are stored untinted and one entry serves every
    /// seat colour. Get reads and fills it under a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<int, Pictures> cache = new();

    /// <summary>The pictures of flat skin <paramref name="skinId"/>; null for a turned skin or an unknown id.</summary>
    public static Pictures? Get(int skinId)
    {
        // Held while drawing too, so two threads asking for the same new skin cannot both draw it.
        // Preview calls Get with its own lock already taken, which makes the order previews, then
        // cache; a design that called Preview from under this lock would reverse that order and
        // could deadlock.
        lock (cache)
        {
            if (cache.TryGetValue(skinId, out var cached)) return cached;
            // With fifteen designs this lets 1 to 15 through. Ids 0 and 16 give null here, and
            // Preview draws those two itself before it would ask Get. The upper bound follows the
            // array's length, so a design appended to the array is accepted at once.
            if (skinId < 1 || skinId >= FLAT_DESIGNS.Length + 1) return null;
            // Ids start at 1 and the array at 0: skin 1 is entry 0 and skin 15 is entry 14.
            // Reordering the array would therefore change what existing ids look like.
            var pictures = Draw(skinId, FLAT_DESIGNS[skinId - 1]);
            // Stored only after Draw has returned, so a design that throws leaves no entry and the
            // next call tries again.
            cache[skinId] = pictures;
            return pictures;
        }
    }

    /// <summary>A flat design: draws the body on the first painter and the details on the second, and gives its outline.</summary>
    internal delegate Shape Design(Painter body, Painter detail);

    /// <summary>
    /// Runs the design once and turns its work into three sprites of equal size, which lets them be
    /// stacked without any offset. The id is used only to name the textures and sprites.
    /// </summary>
    private static Pictures Draw(int skinId, Design design)
    {
        var bodyCanvas = new PixelCanvas(SIZE, SIZE);
        var detailCanvas = new PixelCanvas(SIZE, SIZE);
        // Has to come before the shadow, which is computed from the shape returned here. Whatever
        // a design paints but leaves out of that shape casts no shadow.
        var silhouette = design(bodyCanvas.Whole(), detailCanvas.Whole());

        var shadowCanvas = new PixelCanvas(SIZE, SIZE);
        // A soft shadow: the silhouette, fading out over a few pixels beyond its edge.
        shadowCanvas.Whole().Paint(silhouette.Grow(0.05f), p =>
        {
            // Distance is negative inside the shape and positive outside. On the edge the opacity
            // is 0.38, at 0.025 beyond it 0.19, and at 0.05 (about 6 pixels) zero; the clamp keeps
            // the inside at a flat 0.38. The divisor must equal the amount the silhouette is grown
            // by above, or the fade is cut off or never fills the painted area.
            float d = silhouette.Distance(p);
            return new Color(0f, 0f, 0f, 0.38f * Math.Clamp(1f - d / 0.05f, 0f, 1f));
        });
        string name = "piece" + skinId;
        return new Pictures(
            Sprite.Whole(bodyCanvas.ToTexture(name + "-body"), SIZE, name + "-body"),
            Sprite.Whole(detailCanvas.ToTexture(name + "-detail"), SIZE, name + "-detail"),
            Sprite.Whole(shadowCanvas.ToTexture(name + "-shadow"), SIZE, name + "-shadow"),
            silhouette);
    }

    /// <summary>The body of a flat skin: the shape with its dark outline, and a shade on its lower right.</summary>
    internal static void Body(Painter p, Shape s, float shadeOffset = 0.06f)
    {
        // Painted first and larger than the shape, so once the shape is filled only a band of
        // OUTLINE width stays visible around it.
        p.Fill(s.Grow(OUTLINE), EDGE);
        p.Fill(s, SHADE);
        // Covers the part of the shape that overlaps a copy of itself moved up and left, leaving a
        // strip of SHADE at the lower right. For a disc of radius 0.4 at the centre and an offset
        // of 0.06, the light part ends near x = 0.836 on the middle row, while the disc ends at
        // 0.9.
        p.Fill(s.Intersect(s.Moved(new Vector2(-shadeOffset, -shadeOffset))), TONE);
    }

    /// <summary>A gloss on the upper left of a body part.</summary>
    internal static void Gloss(Painter p, Shape part, Vector2 at, Vector2 radii, float degrees = -35f, float alpha = 0.5f)
    {
        // Clipped to the part shrunk by 0.02, so a highlight placed near the rim never spills onto
        // the outline.
        p.Fill(Shape.Ellipse(at, radii, degrees).Intersect(part.Grow(-0.02f)), White.WithAlpha(alpha));
    }

    private static Vector2 C(float x, float y) => new(x, y);

    // Skins 1 to 15, in catalogue order.
    private static readonly Design[] FLAT_DESIGNS =
    [
        // 1: a classic round token with a raised rim.
        (b, d) =>
        {
            var disc = Shape.Circle(0.5f, 0.5f, 0.4f);
            Body(b, disc);
            // This ring is on the body and takes the seat's colour; the thinner one after it is on
            // the details and stays white.
            b.Fill(Shape.Ring(C(0.5f, 0.5f), 0.27f, 0.035f), SHADE);
            d.Fill(Shape.Ring(C(0.5f, 0.5f), 0.3f, 0.012f), White.WithAlpha(0.6f));
            Gloss(d, disc, C(0.38f, 0.33f), C(0.12f, 0.06f));
            return disc;
        },
        // 2: heart.
        (b, d) =>
        {
            var heart = Shape.Heart(C(0.5f, 0.52f), 0.8f);
            Body(b, heart);
            Gloss(d, heart, C(0.33f, 0.33f), C(0.09f, 0.05f), -40f);
            d.Fill(Shape.Circle(0.62f, 0.3f, 0.03f), White.WithAlpha(0.6f));
            return heart;
        },
        // 3: five-pointed star with a white heart-dot.
        (b, d) =>
        {
            // Grown before it is used, so the outline, the shading and the shadow all start from
            // the same widened star.
            var star = Shape.Star(C(0.5f, 0.53f), 5, 0.46f, 0.22f).Grow(0.02f);
            Body(b, star, 0.05f);
            d.Fill(Shape.Circle(0.5f, 0.54f, 0.07f), White);
            d.Fill(Shape.Ring(C(0.5f, 0.54f), 0.07f, 0.012f), Ink.WithAlpha(0.5f));
            Gloss(d, star, C(0.4f, 0.38f), C(0.08f, 0.04f));
            return star;
        },
        // 4: shield with a white chevron.
        (b, d) =>
        {
            var shield = Shape.Polygon(0.16f, 0.14f, 0.84f, 0.14f, 0.84f, 0.48f, 0.5f, 0.9f, 0.16f, 0.48f).Intersect(Shape.Circle(0.5f, 0.3f, 0.62f));
            Body(b, shield);
            var chevron = Shape.Polyline(0.06f, C(0.26f, 0.42f), C(0.5f, 0.6f), C(0.74f, 0.42f));
            // The ink goes down first and 0.015 wider, so it remains as a border around the white
            // chevron.
            d.Fill(chevron.Grow(0.015f), Ink.WithAlpha(0.55f));
            d.Fill(chevron, White);
            Gloss(d, shield, C(0.32f, 0.24f), C(0.1f, 0.05f), -20f);
            return shield;
        },
        // 5: hexagonal gem with facets.
        (b, d) =>
        {
            var gem = Shape.Regular(C(0.5f, 0.5f), 6, 0.42f, 30f);
            // Outline and base are laid by hand instead of through Body, because the facets below
            // provide the shading.
            b.Fill(gem.Grow(OUTLINE), EDGE);
            b.Fill(gem, SHADE);
            var table = Shape.Regular(C(0.5f, 0.5f), 6, 0.22f, 30f);
            b.Fill(Shape.Polygon(0.5f, 0.5f, 0.136f, 0.29f, 0.5f, 0.08f, 0.864f, 0.29f).Intersect(gem), TONE);
            b.Fill(Shape.Polygon(0.5f, 0.5f, 0.136f, 0.29f, 0.136f, 0.71f).Intersect(gem), new Color(0.92f, 0.92f, 0.92f));
            // Painted after the facets, so it hides the point in the middle where they meet.
            b.Fill(table, TONE);
            d.Fill(Shape.Regular(C(0.5f, 0.5f), 6, 0.22f, 30f).Outline(0.008f), White.WithAlpha(0.7f));
            for (int k = 0; k < 6; k++)
            {
                // Six spokes 60 degrees apart, starting at -60. For k = 0 the line runs from about
                // (0.61, 0.31) to (0.71, 0.14), which is the upper right because y grows
                // downwards.
                float a = (k * 60f - 60f) * MathF.PI / 180f;
                var inner = C(0.5f, 0.5f) + 0.22f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                var outer = C(0.5f, 0.5f) + 0.42f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                d.Fill(Shape.Segment(inner, outer, 0.007f), White.WithAlpha(0.45f));
            }
            d.Sparkle(C(0.38f, 0.36f), 0.08f, White);
            return gem;
        },
        // 6: flower with a golden middle.
        (b, d) =>
        {
            // The loop starts from the default Shape, so it depends on Union accepting that as an
            // empty operand.
            Shape flower = default;
            for (int k = 0; k < 6; k++)
            {
                float a = k * 60f * MathF.PI / 180f;
                // Neighbouring petals have centres 0.24 apart and radii of 0.17, so they overlap.
                // They leave a hole of up to about 0.09 around the centre, which the golden middle
                // of radius 0.14 covers; a much smaller middle would let it show.
                flower = flower.Union(Shape.Circle(C(0.5f, 0.5f) + 0.24f * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0.17f));
            }
            Body(b, flower, 0.05f);
            for (int k = 0; k < 6; k++)
            {
                float a = k * 60f * MathF.PI / 180f;
                d.Fill(Shape.Circle(C(0.5f, 0.5f) + 0.27f * new Vector2(MathF.Cos(a), MathF.Sin(a)) + C(-0.04f, -0.04f), 0.035f), White.WithAlpha(0.5f));
            }
            var middle = Shape.Circle(0.5f, 0.5f, 0.14f);
            d.Outlined(middle, Gold, GoldDark, 0.02f);
            foreach (var (x, y) in new[] { (0.46f, 0.47f), (0.54f, 0.48f), (0.5f, 0.55f) }) d.Fill(Shape.Circle(x, y, 0.015f), GoldDark);
            return flower;
        },
        // 7: paw print.
        (b, d) =>
        {
            var pad = Shape.Ellipse(0.5f, 0.62f, 0.22f, 0.19f).Union(Shape.Ellipse(0.5f, 0.72f, 0.14f, 0.12f));
            var toes = Shape.Ellipse(0.22f, 0.42f, 0.09f, 0.11f, -25f).Union(Shape.Ellipse(0.39f, 0.25f, 0.09f, 0.12f, -8f))
                .Union(Shape.Ellipse(0.61f, 0.25f, 0.09f, 0.12f, 8f)).Union(Shape.Ellipse(0.78f, 0.42f, 0.09f, 0.11f, 25f));
            var paw = pad.Union(toes);
            // One call for pad and toes together lays every outline before any fill, so no toe's
            // outline can cut into the pad.
            Body(b, paw, 0.04f);
            Gloss(d, pad, C(0.42f, 0.54f), C(0.08f, 0.04f));
            // Each dot is its toe's centre moved by (-0.02, -0.04), for example (0.22, 0.42) to
            // (0.2, 0.38). Move them along with the toes.
            foreach (var (x, y) in new[] { (0.2f, 0.38f), (0.37f, 0.21f), (0.59f, 0.21f), (0.76f, 0.38f) }) d.Fill(Shape.Circle(x, y, 0.025f), White.WithAlpha(0.55f));
            return paw;
        },
        // 8: crown with jewels and a golden band.
        (b, d) =>
        {
            var crown = Shape.Polygon(0.12f, 0.78f, 0.12f, 0.26f, 0.32f, 0.5f, 0.5f, 0.16f, 0.68f, 0.5f, 0.88f, 0.26f, 0.88f, 0.78f);
            Body(b, crown, 0.05f);
            // The sizes are half extents: 0.71 ± 0.07 runs from 0.64 to 0.78, the crown's foot,
            // and 0.5 ± 0.38 spans its full width. The dark line that follows lies on the band's
            // upper edge at 0.64.
            var band = Shape.Box(0.5f, 0.71f, 0.38f, 0.07f);
            d.Fill(band.Intersect(crown), Gold);
            d.Fill(Shape.Box(0.5f, 0.64f, 0.38f, 0.008f).Intersect(crown), GoldDark);
            // Each jewel sits 0.02 above one of the crown's three points. They are not in the
            // returned shape, so they add nothing to the shadow.
            foreach (var (x, y, c) in new[] { (0.12f, 0.24f, 0xFFFFFFu), (0.5f, 0.14f, 0xFFFFFFu), (0.88f, 0.24f, 0xFFFFFFu) })
                d.Outlined(Shape.Circle(x, y, 0.06f), Hex(c), GoldDark, 0.02f);
            foreach (var x in new[] { 0.28f, 0.5f, 0.72f }) d.Outlined(Shape.Regular(C(x, 0.71f), 4, 0.045f), Hex(0xE0F7FF), GoldDark, 0.012f);
            return crown;
        },
        // 9: cat face.
        (b, d) =>
        {
            var head = Shape.Ellipse(0.5f, 0.56f, 0.38f, 0.32f)
                .Union(Shape.Polygon(0.14f, 0.5f, 0.18f, 0.1f, 0.44f, 0.3f)).Union(Shape.Polygon(0.86f, 0.5f, 0.82f, 0.1f, 0.56f, 0.3f));
            Body(b, head, 0.05f);
            d.Fill(Shape.Polygon(0.22f, 0.34f, 0.23f, 0.19f, 0.36f, 0.3f), Hex(0xFFB4C2));
            d.Fill(Shape.Polygon(0.78f, 0.34f, 0.77f, 0.19f, 0.64f, 0.3f), Hex(0xFFB4C2));
            d.Fill(Shape.Ellipse(0.5f, 0.71f, 0.16f, 0.11f), White);
            d.Eyes(C(0.36f, 0.53f), C(0.64f, 0.53f), 0.055f);
            d.Fill(Shape.Polygon(0.46f, 0.65f, 0.54f, 0.65f, 0.5f, 0.7f), Hex(0xFF6B8B));
            foreach (var s in new[] { -1f, 1f })
                for (int k = 0; k < 2; k++)
                    d.Fill(Shape.Segment(0.5f + s * 0.2f, 0.7f + k * 0.05f, 0.5f + s * 0.4f, 0.67f + k * 0.09f, 0.008f), Ink.WithAlpha(0.7f));
            return head;
        },
        // 10: rocket pointing up.
        (b, d) =>
        {
            // The ellipse would reach down to 0.9, but the box ends at 0.8 and gives the rocket a
            // flat tail.
            var body = Shape.Ellipse(0.5f, 0.48f, 0.19f, 0.42f).Intersect(Shape.Box(0.5f, 0.4f, 0.3f, 0.4f));
            var fins = Shape.Polygon(0.32f, 0.52f, 0.12f, 0.8f, 0.36f, 0.76f).Union(Shape.Polygon(0.68f, 0.52f, 0.88f, 0.8f, 0.64f, 0.76f));
            var rocket = body.Union(fins);
            Body(b, rocket, 0.04f);
            // The flame starts at 0.85, just under the tail and its outline, and is left out of
            // the returned shape, so it casts no shadow.
            d.Fill(Shape.Ellipse(0.5f, 0.92f, 0.09f, 0.07f), Hex(0xFFB703));
            d.Fill(Shape.Ellipse(0.5f, 0.9f, 0.045f, 0.04f), Hex(0xFFF3B0));
            d.Outlined(Shape.Circle(0.5f, 0.4f, 0.1f), Hex(0x8FD3FF), Hex(0xE9ECEF), 0.035f);
            d.Fill(Shape.Circle(0.47f, 0.37f, 0.03f), White.WithAlpha(0.8f));
            d.Fill(Shape.Box(0.5f, 0.17f, 0.14f, 0.015f).Intersect(body), White.WithAlpha(0.85f));
            return rocket;
        },
        // 11: ladybird.
        (b, d) =>
        {
            var shell = Shape.Ellipse(0.5f, 0.57f, 0.36f, 0.34f);
            var head = Shape.Ellipse(0.5f, 0.2f, 0.2f, 0.14f);
            // The head is on the details, so it keeps its own colours on every seat. It also
            // covers the top of the shell, even though the shell is drawn later, because the
            // details lie over the whole body picture.
            d.Fill(head.Grow(OUTLINE), Ink);
            d.Fill(head, Hex(0x2B2B2B));
            d.Fill(Shape.Circle(0.42f, 0.17f, 0.045f).Union(Shape.Circle(0.58f, 0.17f, 0.045f)), White);
            d.Fill(Shape.Circle(0.42f, 0.18f, 0.022f).Union(Shape.Circle(0.58f, 0.18f, 0.022f)), Ink);
            Body(b, shell, 0.05f);
            d.Fill(Shape.Segment(0.5f, 0.25f, 0.5f, 0.9f, 0.014f), Ink);
            foreach (var (x, y, r) in new[] { (0.33f, 0.45f, 0.06f), (0.67f, 0.45f, 0.06f), (0.3f, 0.67f, 0.055f), (0.7f, 0.67f, 0.055f), (0.43f, 0.8f, 0.04f), (0.57f, 0.8f, 0.04f) })
                d.Fill(Shape.Circle(x, y, r), Ink);
            Gloss(d, shell, C(0.34f, 0.33f), C(0.09f, 0.04f), -30f, 0.55f);
            // The body canvas holds only the shell; without the union the head would have no
            // shadow.
            return shell.Union(head);
        },
        // 12: a knight's horse head on a golden plinth.
        (b, d) =>
        {
            var horse = Shape.Polygon(0.28f, 0.78f, 0.3f, 0.5f, 0.2f, 0.44f, 0.18f, 0.36f, 0.36f, 0.2f, 0.42f, 0.08f, 0.5f, 0.16f,
                0.66f, 0.2f, 0.78f, 0.36f, 0.8f, 0.56f, 0.74f, 0.78f);
            var plinth = Shape.Box(0.5f, 0.85f, 0.34f, 0.07f, 0.03f);
            Body(b, horse, 0.05f);
            d.Outlined(plinth, Gold, GoldDark, 0.025f);
            d.Fill(Shape.Box(0.5f, 0.83f, 0.3f, 0.012f), White.WithAlpha(0.5f));
            var mane = Shape.Polyline(0.03f, C(0.52f, 0.17f), C(0.68f, 0.24f), C(0.76f, 0.4f), C(0.76f, 0.6f));
            d.Fill(mane.Grow(0.012f), GoldDark);
            d.Fill(mane, Gold);
            d.Fill(Shape.Circle(0.4f, 0.32f, 0.04f), White);
            d.Fill(Shape.Circle(0.41f, 0.33f, 0.02f), Ink);
            d.Fill(Shape.Circle(0.23f, 0.41f, 0.017f), Ink.WithAlpha(0.7f));
            return horse.Union(plinth);
        },
        // 13: brilliant-cut diamond in a golden setting.
        (b, d) =>
        {
            var setting = Shape.Regular(C(0.5f, 0.5f), 8, 0.465f, 22.5f);
            var stone = Shape.Regular(C(0.5f, 0.5f), 8, 0.4f, 22.5f);
            // The stone is cut out of the gold, since a solid setting on the details would hide
            // the tinted stone beneath it.
            d.Outlined(setting.Subtract(stone.Grow(0.01f)), Gold, GoldDark, 0.02f);
            b.Fill(stone.Grow(0.012f), EDGE);
            b.Fill(stone, SHADE);
            for (int k = 0; k < 8; k++)
            {
                // Facet k spans 45 degrees from a0 to a1. For k = 0 that is -67.5 to -22.5, giving
                // corners near (0.65, 0.13) and (0.87, 0.35) and an inner point near (0.64, 0.36).
                // The count is even, so the two tones still alternate where the last facet meets
                // the first.
                float a0 = (k * 45f - 67.5f) * MathF.PI / 180f, a1 = ((k + 1) * 45f - 67.5f) * MathF.PI / 180f;
                var p0 = C(0.5f, 0.5f) + 0.4f * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var p1 = C(0.5f, 0.5f) + 0.4f * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                var m = C(0.5f, 0.5f) + 0.2f * new Vector2(MathF.Cos((a0 + a1) / 2f), MathF.Sin((a0 + a1) / 2f));
                b.Fill(Shape.Polygon(p0, p1, m), k % 2 == 0 ? TONE : new Color(0.88f, 0.88f, 0.88f));
            }
            b.Fill(Shape.Regular(C(0.5f, 0.5f), 8, 0.2f, 22.5f), TONE);
            d.Fill(Shape.Regular(C(0.5f, 0.5f), 8, 0.2f, 22.5f).Outline(0.007f), White.WithAlpha(0.8f));
            d.Sparkle(C(0.36f, 0.34f), 0.1f, White);
            d.Sparkle(C(0.64f, 0.64f), 0.05f, White.WithAlpha(0.8f));
            // The setting is returned whole, without the hole, because it encloses the stone and
            // so gives the outer edge of the piece.
            return setting;
        },
        // 14: sun with a smiling face.
        (b, d) =>
        {
            var rays = Shape.Star(C(0.5f, 0.5f), 10, 0.48f, 0.32f);
            var face = Shape.Circle(0.5f, 0.5f, 0.3f);
            b.Fill(rays.Grow(OUTLINE), EDGE);
            b.Fill(rays, SHADE);
            b.Fill(face.Grow(0.02f), EDGE);
            b.Fill(face, TONE);
            d.Fill(Shape.Ring(C(0.5f, 0.5f), 0.31f, 0.02f), Gold);
            d.Eyes(C(0.4f, 0.46f), C(0.6f, 0.46f), 0.045f, EyeStyle.Happy);
            d.Mouth(C(0.5f, 0.56f), 0.2f, MouthStyle.Smile);
            d.Cheeks(C(0.34f, 0.58f), C(0.66f, 0.58f), 0.05f);
            Gloss(d, face, C(0.4f, 0.34f), C(0.1f, 0.05f), -30f, 0.4f);
            // The rays alone are enough: they come no closer to the centre than 0.32, and the face
            // has a radius of 0.3.
            return rays;
        },
        // 15: ghost with a golden crown.
        (b, d) =>
        {
            var top = Shape.Circle(0.5f, 0.45f, 0.33f).Union(Shape.Box(0.5f, 0.65f, 0.33f, 0.2f));
            var hem = Shape.Circle(0.28f, 0.84f, 0.11f).Union(Shape.Circle(0.5f, 0.84f, 0.11f)).Union(Shape.Circle(0.72f, 0.84f, 0.11f));
            // Cuts the straight bottom off at 0.84 and adds three circles centred on that line,
            // which touch side by side (0.28 + 0.11 = 0.5 - 0.11) and form a scalloped hem. The
            // second box trims them at 0.94.
            var ghost = top.Subtract(Shape.Box(0.5f, 0.92f, 0.4f, 0.08f)).Union(hem.Intersect(Shape.Box(0.5f, 0.84f, 0.34f, 0.1f)));
            Body(b, ghost, 0.05f);
            d.Fill(Shape.Ellipse(0.38f, 0.48f, 0.07f, 0.1f).Union(Shape.Ellipse(0.62f, 0.48f, 0.07f, 0.1f)), Ink);
            d.Fill(Shape.Circle(0.36f, 0.44f, 0.025f).Union(Shape.Circle(0.6f, 0.44f, 0.025f)), White);
            d.Fill(Shape.Ellipse(0.5f, 0.66f, 0.05f, 0.06f), Hex(0x5A1A2A));
            var crown = Shape.Polygon(0.34f, 0.2f, 0.34f, 0.06f, 0.42f, 0.13f, 0.5f, 0.03f, 0.58f, 0.13f, 0.66f, 0.06f, 0.66f, 0.2f);
            d.Outlined(crown, Gold, GoldDark, 0.02f);
            Gloss(d, ghost, C(0.32f, 0.28f), C(0.08f, 0.05f), -40f, 0.45f);
            // The crown is painted only on the details, so it has to be added here to share in the
            // shadow.
            return ghost.Union(crown);
        },
    ];
}
