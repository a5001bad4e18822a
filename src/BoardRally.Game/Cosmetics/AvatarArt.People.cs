/*
 * Paints head-and-shoulders portraits from a table of looks. PEOPLE holds the data, People wraps
 * each entry in a drawing delegate, and DrawPerson turns one Person into paint calls. Hair is
 * split into two passes: parts that hang behind are painted before the shoulders and head, the top
 * after the face, so one style may need a case in both switches. Extras are separate flags tested
 * at the layer where they belong, and glasses and headband come last to lie over the hair.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    /// <summary>
    /// Neither switch on the style has a default, so a new value without a case there is drawn with
    /// no hair and no error.
    /// </summary>
    internal enum Hair { Short, Long, Bun, Curly, Spiky, Ponytail, Bob, Bald, Pigtails, Mohawk, SidePart, Cap }

    [Flags]
    internal enum Extra { None = 0, Glasses = 1, Beard = 2, Freckles = 4, Earrings = 8, Moustache = 16, Headband = 32 }

    /// <summary>
    /// Colours are 0xRRGGBB numbers, turned into paint by Hex at drawing time. The accent tints
    /// whichever accessory the look has: hair ties, bun band, cap, earrings, glasses or headband.
    /// Without one of these it has no effect.
    /// </summary>
    internal sealed record Person(uint back, uint skin, uint hair, Hair style, uint shirt,
        EyeStyle eyes = EyeStyle.Dot, MouthStyle mouth = MouthStyle.Smile, Extra extras = Extra.None, uint accent = 0xE84A5F);

    /// <summary>
    /// Arguments are positional, so an entry that sets accent must spell out eyes, mouth and extras
    /// first, as the Pigtails one does with Extra.None. Each hair style appears once.
    /// </summary>
    private static readonly Person[] PEOPLE =
    [
        new(0xFFD166, 0xF5C6A0, 0x5A3825, Hair.Short, 0x3A86FF),
        new(0x8ECAE6, 0xE8B48A, 0x2B1B12, Hair.Long, 0xE76F51, EyeStyle.Dot, MouthStyle.Open),
        new(0xB8F2A6, 0xC68A5E, 0x1E1410, Hair.Curly, 0xFFB703, EyeStyle.Happy, MouthStyle.Grin),
        new(0xF4A6C6, 0xFFDFC4, 0xE0A030, Hair.Bun, 0x7B2CBF, EyeStyle.Dot, MouthStyle.Smile, Extra.Earrings, 0x2EC4B6),
        new(0xCDB4DB, 0x8D5B3E, 0x111111, Hair.Spiky, 0x06D6A0, EyeStyle.Wink, MouthStyle.Grin),
        new(0xFFC8A2, 0xF1C27D, 0xB5502B, Hair.Ponytail, 0x118AB2, EyeStyle.Dot, MouthStyle.Smile, Extra.Freckles),
        new(0xA0E7E5, 0xE0AC69, 0x3B2A20, Hair.Bob, 0xEF476F, EyeStyle.Dot, MouthStyle.Small, Extra.Glasses, 0x22223B),
        new(0xFFE5A8, 0xD8A47F, 0x6B4F3A, Hair.Bald, 0x2A9D8F, EyeStyle.Happy, MouthStyle.Smile, Extra.Beard),
        new(0xFFAFCC, 0xFAD4B4, 0x8B4513, Hair.Pigtails, 0xFFD60A, EyeStyle.Big, MouthStyle.Open, Extra.None, 0xFF4D6D),
        new(0xBDE0FE, 0xF3D2B3, 0x9B5DE5, Hair.Mohawk, 0x343A40, EyeStyle.Dot, MouthStyle.Tongue),
        new(0xD0F4DE, 0x7B4B2A, 0x0B0B0B, Hair.SidePart, 0xF77F00, EyeStyle.Dot, MouthStyle.Smile, Extra.Moustache),
        new(0xFFCFD2, 0xEFC3A4, 0x402218, Hair.Cap, 0x4CC9F0, EyeStyle.Dot, MouthStyle.Grin, Extra.None, 0xD62828),
    ];

    private static Action<Painter>[] People => PEOPLE.Select(look => (Action<Painter>)(p => DrawPerson(p, look))).ToArray();

    /// <summary>
    /// With backdrop false nothing is painted behind the figure, so a caller can put it over a
    /// picture of its own.
    /// </summary>
    internal static void DrawPerson(Painter p, Person look, bool backdrop = true)
    {
        var skin = Hex(look.skin);
        var hair = Hex(look.hair);
        var accent = Hex(look.accent);
        if (backdrop) Backdrop(p, Hex(look.back));

        var head = Shape.Ellipse(0.5f, 0.47f, 0.19f, 0.21f);
        // Behind the head: long hair, bob, ponytail, pigtails.
        switch (look.style)
        {
            case Hair.Long:
                p.Part(Shape.Box(0.5f, 0.56f, 0.23f, 0.26f, 0.16f), hair);
                break;
            case Hair.Bob:
                p.Part(Shape.Box(0.5f, 0.47f, 0.235f, 0.2f, 0.14f), hair);
                break;
            case Hair.Ponytail:
                p.Part(Shape.Ellipse(0.73f, 0.45f, 0.07f, 0.16f, -25f), hair);
                break;
            case Hair.Pigtails:
                p.Part(Shape.Circle(0.27f, 0.42f, 0.085f), hair);
                p.Part(Shape.Circle(0.73f, 0.42f, 0.085f), hair);
                p.Fill(Shape.Circle(0.31f, 0.38f, 0.03f), accent);
                p.Fill(Shape.Circle(0.69f, 0.38f, 0.03f), accent);
                break;
            case Hair.Curly:
                for (int i = 0; i < 9; i++)
                {
                    // Nine curls from 180 to 360 degrees. As y grows downwards, the negative sine
                    // lifts them over the head: i = 4 gives 270 degrees and the point (0.5, 0.44 -
                    // 0.21 = 0.23).
                    float a = (180f + i * 22.5f) * MathF.PI / 180f;
                    p.Part(Shape.Circle(new Vector2(0.5f, 0.44f) + 0.2f * new Vector2(MathF.Cos(a), MathF.Sin(a) * 1.05f), 0.075f), hair);
                }
                break;
        }

        Shoulders(p, Hex(look.shirt));
        p.Part(Shape.Box(0.5f, 0.68f, 0.06f, 0.06f, 0.02f), skin);
        // Ears, then the head over them.
        p.Part(Shape.Ellipse(0.31f, 0.49f, 0.035f, 0.05f), skin);
        p.Part(Shape.Ellipse(0.69f, 0.49f, 0.035f, 0.05f), skin);
        p.Part(head, skin);
        p.Shine(head, new Vector2(0.43f, 0.36f), new Vector2(0.08f, 0.05f), 0.18f);

        if (look.extras.HasFlag(Extra.Earrings))
        {
            p.Fill(Shape.Circle(0.31f, 0.56f, 0.018f), accent);
            p.Fill(Shape.Circle(0.69f, 0.56f, 0.018f), accent);
        }
        if (look.extras.HasFlag(Extra.Beard))
        {
            // The box keeps the part of the slightly enlarged head below y = 0.52 (0.68 - 0.16).
            // The ellipse adds fullness at the chin, reaching 0.72 where the head itself ends at
            // 0.68.
            var beard = head.Grow(0.012f).Intersect(Shape.Box(0.5f, 0.68f, 0.3f, 0.16f)).Union(Shape.Ellipse(0.5f, 0.65f, 0.11f, 0.07f));
            p.Part(beard, hair);
            p.Fill(Shape.Ellipse(0.465f, 0.545f, 0.045f, 0.018f, -10f), hair);
            p.Fill(Shape.Ellipse(0.535f, 0.545f, 0.045f, 0.018f, 10f), hair);
            p.Fill(Shape.Ellipse(0.5f, 0.585f, 0.035f, 0.018f), Hex(0x8A2F3A));
        }

        // The face.
        p.Eyes(new Vector2(0.43f, 0.47f), new Vector2(0.57f, 0.47f), 0.021f, look.eyes);
        // The beard has already painted its own mouth, so the cheeks and look.mouth are skipped;
        // they would otherwise land on top of the hair.
        if (!look.extras.HasFlag(Extra.Beard))
        {
            p.Cheeks(new Vector2(0.385f, 0.54f), new Vector2(0.615f, 0.54f), 0.03f);
            p.Mouth(new Vector2(0.5f, 0.565f), 0.085f, look.mouth);
        }
        p.Fill(Shape.Ellipse(0.5f, 0.515f, 0.014f, 0.01f), Darker(skin, 0.18f));
        if (look.extras.HasFlag(Extra.Freckles))
            foreach (var (x, y) in new[] { (0.39f, 0.52f), (0.41f, 0.505f), (0.37f, 0.505f), (0.61f, 0.52f), (0.59f, 0.505f), (0.63f, 0.505f) })
                p.Fill(Shape.Circle(x, y, 0.006f), Darker(skin, 0.35f));
        if (look.extras.HasFlag(Extra.Moustache))
        {
            p.Fill(Shape.Ellipse(0.465f, 0.545f, 0.04f, 0.016f, -12f), hair);
            p.Fill(Shape.Ellipse(0.535f, 0.545f, 0.04f, 0.016f, 12f), hair);
        }

        // In front of the head: the hair's top.
        var cap = Shape.Ellipse(0.5f, 0.41f, 0.205f, 0.17f).Intersect(Shape.Box(0.5f, 0.3f, 0.3f, 0.105f));
        switch (look.style)
        {
            case Hair.Short:
                p.Part(cap.Union(Shape.Ellipse(0.44f, 0.38f, 0.12f, 0.06f, 10f)), hair);
                break;
            case Hair.Long:
            case Hair.Ponytail:
            case Hair.Pigtails:
                // These three differ only in what was painted behind the head, so they share one
                // swept fringe.
                p.Part(cap.Union(Shape.Ellipse(0.42f, 0.37f, 0.13f, 0.06f, 18f)).Union(Shape.Ellipse(0.6f, 0.36f, 0.1f, 0.05f, -15f)), hair);
                break;
            case Hair.Bun:
                p.Part(Shape.Circle(0.5f, 0.22f, 0.08f), hair);
                p.Part(cap, hair);
                p.Fill(Shape.Box(0.5f, 0.29f, 0.06f, 0.012f, 0.01f), accent);
                break;
            case Hair.Curly:
                for (int i = 0; i < 5; i++)
                    p.Part(Shape.Circle(0.36f + i * 0.07f, 0.31f + (i % 2) * 0.02f, 0.055f), hair);
                break;
            case Hair.Spiky:
            {
                // Points run up the left side, over four tips (y = 0.17, 0.13, 0.14 and 0.2), down
                // the right and back along the fringe. A point added out of turn can make the
                // outline cross itself.
                var spikes = Shape.Polygon(0.3f, 0.42f, 0.3f, 0.3f, 0.34f, 0.17f, 0.41f, 0.27f, 0.47f, 0.13f, 0.53f, 0.26f, 0.6f, 0.14f,
                    0.64f, 0.27f, 0.72f, 0.2f, 0.7f, 0.34f, 0.71f, 0.42f, 0.62f, 0.35f, 0.5f, 0.37f, 0.38f, 0.35f);
                p.Part(spikes, hair);
                break;
            }
            case Hair.Bob:
                p.Part(cap.Union(Shape.Box(0.5f, 0.355f, 0.17f, 0.045f, 0.02f)), hair);
                break;
            case Hair.Bald:
                p.Shine(head, new Vector2(0.45f, 0.3f), new Vector2(0.06f, 0.03f), 0.45f);
                break;
            case Hair.Mohawk:
                p.Part(Shape.Ellipse(0.5f, 0.24f, 0.05f, 0.13f), hair);
                p.Fill(Shape.Ellipse(0.5f, 0.24f, 0.015f, 0.1f), Lighter(hair, 0.3f));
                break;
            case Hair.SidePart:
                p.Part(cap.Union(Shape.Ellipse(0.58f, 0.35f, 0.16f, 0.07f, -12f)).Subtract(Shape.Ellipse(0.36f, 0.39f, 0.06f, 0.05f)), hair);
                break;
            case Hair.Cap:
            {
                // The hat takes the accent, not the hair colour. The brim is painted first so that
                // the crown covers its upper edge.
                var crown = Shape.Ellipse(0.5f, 0.38f, 0.21f, 0.16f).Intersect(Shape.Box(0.5f, 0.28f, 0.3f, 0.11f));
                var brim = Shape.Ellipse(0.58f, 0.385f, 0.2f, 0.045f, -4f);
                p.Part(brim, Darker(accent, 0.2f));
                p.Part(crown, accent);
                p.Fill(Shape.Circle(0.5f, 0.22f, 0.018f), White);
                p.Fill(Shape.Ellipse(0.44f, 0.3f, 0.04f, 0.03f), White);
                break;
            }
        }
        if (look.extras.HasFlag(Extra.Glasses))
            p.Glasses(new Vector2(0.43f, 0.47f), new Vector2(0.57f, 0.47f), 0.048f, Hex(look.accent));
        if (look.extras.HasFlag(Extra.Headband))
            p.Fill(Shape.Arc(new Vector2(0.5f, 0.47f), 0.19f, 200f, 340f, 0.018f), accent);
    }
}
