/*
 * Draws each level crest the first time it is asked for and keeps the finished sprites for later
 * requests. Get checks the id, sets up one canvas for the frame and, above crest 0, a second for
 * the tinted part, then hands both to Draw, which picks the shapes by id. The two pictures share
 * the same size and coordinates, so whatever Draw places on one lines up with the other.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The level crests, drawn in code: a frame picture in its own colours and, for crests above 0, an inner
/// grey-scale picture that the seat's colour tints. The level number sits on the inner picture.
/// </summary>
public static class CrestArt
{
    public const int SIZE = 128;
    /// <summary>
    /// Ids run from 0 to COUNT - 1. Raising this without adding a case to Draw gives the new id the
    /// winged badge, because that is the default branch.
    /// </summary>
    public const int COUNT = 5;

    /// <summary>The frame and (for crests above 0) the tinted inner picture of a crest.</summary>
    public sealed record Pictures(Sprite frame, Sprite? inner);

    private static readonly Dictionary<int, Pictures> cache = new();

    /// <summary>
    /// Null for an id outside 0 to 4; otherwise the same Pictures instance on each call. Drawing
    /// happens inside the lock, so a second thread asking for the same crest waits and then finds
    /// it cached.
    /// </summary>
    public static Pictures? Get(int crestId)
    {
        if (crestId < 0 || crestId >= COUNT) return null;
        lock (cache)
        {
            if (cache.TryGetValue(crestId, out var cached)) return cached;
            var frame = new PixelCanvas(SIZE, SIZE);
            // Draw dereferences the inner painter for every id but 0, so this condition and its
            // cases must change together.
            PixelCanvas? inner = crestId == 0 ? null : new PixelCanvas(SIZE, SIZE);
            Draw(crestId, frame.Whole(), inner?.Whole());
            var pictures = new Pictures(
                Sprite.Whole(frame.ToTexture("crest" + crestId), SIZE, "crest" + crestId),
                inner is null ? null : Sprite.Whole(inner.ToTexture("crest" + crestId + "-inner"), SIZE, "crest" + crestId + "-inner"));
            // Stored only once both sprites exist; if drawing throws, nothing is cached and the
            // next call tries again.
            cache[crestId] = pictures;
            return pictures;
        }
    }

    /// <summary>
    /// Positions are fractions of the picture, with y growing downwards: the crown's tip is at y =
    /// 0.04.
    /// </summary>
    private static readonly Vector2 MID = new(0.5f, 0.5f);

    /// <summary>The tinted disc the number sits on: the seat's colour with a darker rim and a soft shine.</summary>
    private static void InnerDisc(Painter p, float radius, Vector2? centre = null)
    {
        var c = centre ?? MID;
        var disc = Shape.Circle(c, radius);
        p.Fill(disc.Grow(0.02f), PieceArt.EDGE);
        p.Fill(disc, PieceArt.SHADE);
        p.Fill(Shape.Circle(c, radius - 0.04f), PieceArt.TONE);
    }

    private static void Draw(int id, Painter frame, Painter? inner)
    {
        switch (id)
        {
            case 0:
            {
                // A plain round badge; on the six-seat board its own picture takes the seat's colour.
                var disc = Shape.Circle(MID, 0.4f);
                frame.Fill(disc.Grow(0.035f), Hex(0x5B6270));
                frame.Fill(disc, Hex(0xE9ECEF));
                frame.Fill(Shape.Circle(MID, 0.34f), White);
                break;
            }
            case 1:
            {
                // Silver shield.
                var shield = Shape.Polygon(0.12f, 0.1f, 0.88f, 0.1f, 0.88f, 0.5f, 0.5f, 0.94f, 0.12f, 0.5f).Intersect(Shape.Circle(0.5f, 0.32f, 0.66f));
                frame.Fill(shield.Grow(0.03f), Hex(0x5B6270));
                frame.Gradient(shield, Hex(0xF1F3F5), Hex(0xADB5BD));
                // The strip straddles the shield's top edge at y = 0.1; the intersection cuts off
                // what would spill above it.
                frame.Fill(Shape.Box(0.5f, 0.1f, 0.38f, 0.03f).Intersect(shield), White.WithAlpha(0.6f));
                var inside = Shape.Polygon(0.22f, 0.2f, 0.78f, 0.2f, 0.78f, 0.5f, 0.5f, 0.82f, 0.22f, 0.5f).Intersect(Shape.Circle(0.5f, 0.36f, 0.55f));
                inner!.Fill(inside.Grow(0.02f), PieceArt.EDGE);
                inner.Fill(inside, PieceArt.SHADE);
                inner.Fill(inside.Grow(-0.04f), PieceArt.TONE);
                break;
            }
            case 2:
            {
                // Golden star.
                var star = Shape.Star(new Vector2(0.5f, 0.53f), 5, 0.5f, 0.3f);
                frame.Fill(star.Grow(0.025f), GoldDark);
                frame.Gradient(star, Hex(0xFFE066), Hex(0xE0A800));
                InnerDisc(inner!, 0.27f, new Vector2(0.5f, 0.53f));
                break;
            }
            case 3:
            {
                // Laurel wreath.
                var leaf = Hex(0x52B788);
                for (int side = -1; side <= 1; side += 2)
                    for (int k = 0; k < 6; k++)
                    {
                        // 90 degrees points down, so the leaves climb both sides from 35 to 155
                        // degrees away from the bottom, leaving the top open.
                        float a = (90f + side * (35f + k * 24f)) * MathF.PI / 180f;
                        var at = MID + 0.38f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                        frame.Part(Shape.Ellipse(at, new Vector2(0.085f, 0.04f), a * 180f / MathF.PI + side * 60f), k % 2 == 0 ? leaf : Darker(leaf, 0.15f), 0.012f);
                    }
                frame.Fill(Shape.Ellipse(0.5f, 0.9f, 0.08f, 0.035f), Hex(0xE63946));
                InnerDisc(inner!, 0.3f);
                break;
            }
            default:
            {
                // Winged badge under a crown.
                for (int side = -1; side <= 1; side += 2)
                    for (int k = 0; k < 4; k++)
                    {
                        // Each feather sits further out and lower than the last and is shorter,
                        // its tilt going from -25 to 29 degrees; side mirrors both offset and
                        // tilt.
                        var feather = Shape.Ellipse(new Vector2(0.5f + side * (0.28f + k * 0.045f), 0.42f + k * 0.07f), new Vector2(0.16f - k * 0.025f, 0.045f), side * (-25f + k * 18f));
                        frame.Part(feather, k % 2 == 0 ? Gold : Hex(0xFFE066), 0.012f);
                    }
                var crown = Shape.Polygon(0.34f, 0.24f, 0.34f, 0.08f, 0.42f, 0.16f, 0.5f, 0.04f, 0.58f, 0.16f, 0.66f, 0.08f, 0.66f, 0.24f);
                frame.Part(crown, Gold, 0.015f);
                frame.Fill(Shape.Circle(0.5f, 0.17f, 0.025f), Hex(0xE63946));
                InnerDisc(inner!, 0.28f, new Vector2(0.5f, 0.54f));
                // The disc's edge ends at 0.28 + 0.02 = 0.3, so this ring follows its rim; keep
                // centre and radius in step.
                frame.Fill(Shape.Ring(new Vector2(0.5f, 0.54f), 0.305f, 0.02f), Gold);
                break;
            }
        }
    }
}
