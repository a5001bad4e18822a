/*
 * Supplies the palette and the reusable face parts with which the cosmetic pictures are painted.
 * The drawing methods extend Painter and only add paint, so the order of calls decides what covers
 * what. Sizes and positions are in picture units with y growing downwards, and angles are in
 * degrees, so an arc from 30 to 150 sags like a smile and one from 200 to 340 arches like a brow.
 * Parts that could spill over are intersected with the shape they belong to before they are
 * filled.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;

namespace BoardRally.Game.Cosmetics;

/// <summary>Colours and small drawing pieces shared by the cosmetic pictures (faces, eyes, mouths, outlines).</summary>
public static class ArtKit
{
    public static readonly Color Ink = Hex(0x2B2530);
    public static readonly Color White = Hex(0xFFFFFF);
    public static readonly Color Blush = Hex(0xFF7C8E, 0.45f);
    public static readonly Color Gold = Hex(0xF2C230);
    public static readonly Color GoldDark = Hex(0xB8860B);
    public static readonly Color Silver = Hex(0xD5DCE3);
    public static readonly Color Lips = Hex(0x8A2F3A);
    public static readonly Color Tongue = Hex(0xF0798A);

    /// <summary>Width of the dark outline round the parts of a picture, in picture units.</summary>
    public const float LINE = 0.016f;

    /// <summary>
    /// Each channel is one byte of the number divided by 255: 0x2B2530 gives 43, 37 and 48, or
    /// about 0.17, 0.15 and 0.19. Bits above the lowest 24 are masked off, so opacity comes only
    /// from the alpha argument.
    /// </summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// Alpha is put back after the blend, so a translucent colour stays as translucent as it was.
    /// Amount 0 returns the colour unchanged and 1 gives black.
    /// </summary>
    public static Color Darker(Color c, float amount = 0.35f) => Color.Lerp(c, Color.black, amount) with { a = c.a };

    public static Color Lighter(Color c, float amount = 0.35f) => Color.Lerp(c, Color.white, amount) with { a = c.a };

    /// <summary>The line colour for a part of colour <paramref name="c"/>: a deep shade of it, never pure black.</summary>
    public static Color LineFor(Color c) => Color.Lerp(Darker(c, 0.62f), Ink, 0.4f) with { a = 1f };

    /// <summary>A part with its own outline in a deep shade of its colour.</summary>
    public static void Part(this Painter p, Shape s, Color c, float line = LINE) => p.Outlined(s, c, LineFor(c), line);

    /// <summary>A soft light patch on the upper left of a round part, kept inside it.</summary>
    public static void Shine(this Painter p, Shape part, Vector2 at, Vector2 radii, float alpha = 0.35f)
    {
        // The patch is tilted by 30 degrees and cut to the part, so it may be placed close to the
        // rim without spilling over.
        p.Fill(Shape.Ellipse(at, radii, -30f).Intersect(part), White.WithAlpha(alpha));
    }

    /// <summary>A shadow on the lower part of a round part, kept inside it.</summary>
    public static void Shade(this Painter p, Shape part, Vector2 centre, float radius, float alpha = 0.16f)
    {
        // Darkens what is left of the part outside the circle. The circle has to sit above the
        // part's middle for the remaining crescent to fall at the bottom; a circle that covers the
        // whole part leaves no shadow.
        p.Fill(part.Subtract(Shape.Circle(centre, radius)), Color.black.WithAlpha(alpha));
    }

    /// <summary>
    /// Wink only shows as a wink in a pair: Eyes gives the two sides different styles, while a
    /// single Eye draws it as a Dot.
    /// </summary>
    public enum EyeStyle { Dot, Oval, Happy, Sleepy, Big, Wink }

    /// <summary>A pair of eyes (the right eye mirrors the left about the centre between them).</summary>
    public static void Eyes(this Painter p, Vector2 left, Vector2 right, float size, EyeStyle style = EyeStyle.Dot, Color? iris = null)
    {
        Eye(p, left, size, style, iris, false);
        // For a wink the second eye becomes the closed Happy arc, while the first keeps Wink and
        // ends up as an open Dot.
        Eye(p, right, size, style == EyeStyle.Wink ? EyeStyle.Happy : style, iris, true);
    }

    public static void Eye(this Painter p, Vector2 c, float size, EyeStyle style = EyeStyle.Dot, Color? iris = null, bool right = false)
    {
        switch (style)
        {
            case EyeStyle.Dot:
                p.Fill(Shape.Ellipse(c, new Vector2(size * 0.8f, size)), Ink);
                // The highlight lies up and to the left of the centre in both eyes of a pair, so
                // the light seems to come from one side.
                p.Fill(Shape.Circle(c + new Vector2(-size * 0.3f, -size * 0.38f), size * 0.34f), White);
                break;
            case EyeStyle.Oval:
            case EyeStyle.Big:
                // Big is the Oval eye scaled by 1.35 about its centre; only the outline width
                // stays tied to the unscaled size.
                float k = style == EyeStyle.Big ? 1.35f : 1f;
                var white = Shape.Ellipse(c, new Vector2(size * 0.95f * k, size * 1.15f * k));
                p.Outlined(white, White, Ink, size * 0.18f);
                var irisAt = c + new Vector2(0f, size * 0.15f * k);
                // The iris colour matters only to the Oval and Big styles; null falls back to this
                // brown.
                p.Fill(Shape.Circle(irisAt, size * 0.68f * k), iris ?? Hex(0x5B3A1E));
                p.Fill(Shape.Circle(irisAt, size * 0.38f * k), Ink);
                p.Fill(Shape.Circle(irisAt + new Vector2(-size * 0.25f, -size * 0.3f) * k, size * 0.22f * k), White);
                break;
            case EyeStyle.Happy:
                // The arc's centre is lowered by half the size so that the arch sits around the
                // eye position: its top is 0.35 sizes above it.
                p.Fill(Shape.Arc(c + new Vector2(0f, size * 0.5f), size * 0.85f, 200f, 340f, size * 0.24f), Ink);
                break;
            case EyeStyle.Sleepy:
                // The opposite of Happy: the centre is raised and the lower part of the circle is
                // drawn, like a lowered lid.
                p.Fill(Shape.Arc(c - new Vector2(0f, size * 0.4f), size * 0.85f, 20f, 160f, size * 0.24f), Ink);
                break;
            case EyeStyle.Wink:
                Eye(p, c, size, EyeStyle.Dot, iris, right);
                break;
        }
    }

    public enum MouthStyle { Smile, Open, Grin, Small, Tongue, Fangs }

    /// <summary>A mouth centred under <paramref name="c"/>, <paramref name="width"/> across.</summary>
    public static void Mouth(this Painter p, Vector2 c, float width, MouthStyle style = MouthStyle.Smile)
    {
        float w = width / 2f;
        switch (style)
        {
            case MouthStyle.Smile:
                // Raising the centre by 0.55 w puts the lowest point of the smile 0.45 w below c.
                // The stroke never gets thinner than 0.008: a width of 0.07 would give 0.0049, so
                // the minimum applies.
                p.Fill(Shape.Arc(c - new Vector2(0f, w * 0.55f), w, 30f, 150f, MathF.Max(0.008f, width * 0.07f)), Ink);
                break;
            case MouthStyle.Small:
                p.Fill(Shape.Arc(c - new Vector2(0f, w * 0.5f), w, 40f, 140f, MathF.Max(0.007f, width * 0.09f)), Ink);
                break;
            case MouthStyle.Open:
            case MouthStyle.Tongue:
            case MouthStyle.Fangs:
            {
                // The box begins at the height of c and reaches down past the circle, so the
                // intersection is a half disc with its flat edge on top.
                var mouth = Shape.Circle(c, w).Intersect(Shape.Box(c + new Vector2(0f, w), new Vector2(w, w)));
                p.Outlined(mouth, MouthColor, Ink, width * 0.06f);
                // The tongue reaches 1.15 w below c but the mouth only 1 w, hence the cut to the
                // mouth's shape.
                if (style == MouthStyle.Tongue || style == MouthStyle.Open)
                    p.Fill(Shape.Ellipse(c + new Vector2(0f, w * 0.8f), new Vector2(w * 0.55f, w * 0.35f)).Intersect(mouth), Tongue);
                if (style == MouthStyle.Fangs)
                {
                    // The fangs hang from the flat upper edge, and their tips, 0.45 w down, are
                    // still inside the half disc, so they need no clipping.
                    p.Fill(Shape.Polygon(c + new Vector2(-w * 0.7f, 0f), c + new Vector2(-w * 0.4f, 0f), c + new Vector2(-w * 0.55f, w * 0.45f)), White);
                    p.Fill(Shape.Polygon(c + new Vector2(w * 0.7f, 0f), c + new Vector2(w * 0.4f, 0f), c + new Vector2(w * 0.55f, w * 0.45f)), White);
                }
                break;
            }
            case MouthStyle.Grin:
            {
                var mouth = Shape.Circle(c, w).Intersect(Shape.Box(c + new Vector2(0f, w), new Vector2(w, w)));
                p.Outlined(mouth, White, Ink, width * 0.06f);
                // A grey line across the white half disc separates the upper and lower teeth.
                p.Fill(Shape.Segment(c + new Vector2(-w * 0.9f, w * 0.32f), c + new Vector2(w * 0.9f, w * 0.32f), width * 0.025f).Intersect(mouth), Hex(0xC9C9C9));
                break;
            }
        }
    }

    private static readonly Color MouthColor = Hex(0x7A2230);

    /// <summary>Two pink cheeks.</summary>
    public static void Cheeks(this Painter p, Vector2 left, Vector2 right, float size)
    {
        // Blush is translucent, so cheeks have to be painted after the face, whose colour shows
        // through.
        p.Fill(Shape.Ellipse(left, new Vector2(size, size * 0.65f)), Blush);
        p.Fill(Shape.Ellipse(right, new Vector2(size, size * 0.65f)), Blush);
    }

    /// <summary>A four-pointed sparkle.</summary>
    public static void Sparkle(this Painter p, Vector2 c, float size, Color color)
    {
        // The inner radius is only 0.28 of the outer one, which makes the four points long and
        // thin.
        p.Fill(Shape.Star(c, 4, size, size * 0.28f), color);
    }

    /// <summary>Glasses: two round frames and a bridge.</summary>
    public static void Glasses(this Painter p, Vector2 left, Vector2 right, float radius, Color frame)
    {
        // The lenses come before the rings so that the frames cover their edges. They are
        // translucent, so eyes painted earlier stay visible.
        p.Fill(Shape.Circle(left, radius), White.WithAlpha(0.35f));
        p.Fill(Shape.Circle(right, radius), White.WithAlpha(0.35f));
        p.Fill(Shape.Ring(left, radius, radius * 0.16f), frame);
        p.Fill(Shape.Ring(right, radius, radius * 0.16f), frame);
        // The bridge's radius is half the gap between the frames: centres 0.17 apart with radius
        // 0.06 give 0.085 - 0.06 = 0.025. It needs left to be the smaller x and the centres more
        // than two radii apart. Only x enters the distance, so the lenses should be level.
        p.Fill(Shape.Arc((left + right) / 2f + new Vector2(0f, radius * 0.2f), (right.X - left.X) / 2f - radius, 200f, 340f, radius * 0.14f), frame);
    }
}
