/*
 * Holds nine sea creature avatars, each a delegate in the Sea array with fixed coordinates instead
 * of values derived from an index. A delegate first calls Water, which lays down the backdrop,
 * bubbles and sand, and then paints the animal over it from back to front. Fins, tails and limbs
 * come before the body so that it hides where they join, while stripes and bellies are intersected
 * with the body to stay inside its outline. Loops with a sign or a step produce mirrored or evenly
 * spaced parts.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    /// <summary>Water: a blue disc with a few bubbles.</summary>
    private static void Water(Painter p, uint colour = 0x0096C7)
    {
        // Must run first in a scene, since the backdrop would cover anything painted earlier.
        Backdrop(p, Hex(colour));
        foreach (var (x, y, r) in new[] { (0.2f, 0.32f, 0.025f), (0.24f, 0.22f, 0.015f), (0.8f, 0.7f, 0.02f), (0.76f, 0.8f, 0.012f) })
            p.Fill(Shape.Ring(new Vector2(x, y), r, 0.004f), White.WithAlpha(0.7f));
        // A strip of sand: the ellipse is centred at 0.98 and its top reaches y = 0.84.
        p.Fill(Shape.Ellipse(0.5f, 0.98f, 0.5f, 0.14f), Hex(0xF2CC8F));
    }

    /// <summary>
    /// Each read creates the list anew. An entry is known only by its position, so inserting one
    /// shifts those after it.
    /// </summary>
    private static Action<Painter>[] Sea =>
    [
        // Fish
        p =>
        {
            Water(p);
            var fish = Hex(0xFF9F1C);
            // The tail starts at x = 0.66, inside the body's right end at 0.47 + 0.24 = 0.71, so
            // no gap shows once the body is on.
            p.Part(Shape.Polygon(0.66f, 0.5f, 0.84f, 0.34f, 0.84f, 0.66f), fish);
            p.Part(Shape.Polygon(0.42f, 0.36f, 0.52f, 0.24f, 0.58f, 0.38f), Darker(fish, 0.15f));
            var body = Shape.Ellipse(0.47f, 0.5f, 0.24f, 0.17f);
            p.Part(body, fish);
            p.Fill(Shape.Ellipse(0.5f, 0.5f, 0.03f, 0.17f).Union(Shape.Ellipse(0.6f, 0.5f, 0.025f, 0.15f)).Intersect(body), White);
            p.Eye(new(0.36f, 0.46f), 0.03f);
            p.Mouth(new(0.3f, 0.54f), 0.05f, MouthStyle.Small);
        },
        // Octopus
        p =>
        {
            Water(p, 0x48CAE4);
            var skin = Hex(0xF15BB5);
            for (int k = 0; k < 6; k++)
            {
                float x = 0.27f + k * 0.092f;
                // Neighbouring arms bend opposite ways, while the tips lean outwards from the
                // middle: k = 0 ends at x = 0.23 and k = 5 at 0.73 + 0.04 = 0.77.
                p.Part(Shape.Curve(new(x, 0.6f), new(x + (k % 2 == 0 ? -0.05f : 0.05f), 0.75f), new(x + (k < 3 ? -0.04f : 0.04f), 0.86f), 0.032f), skin);
            }
            var head = Shape.Ellipse(0.5f, 0.46f, 0.23f, 0.22f).Union(Shape.Box(0.5f, 0.62f, 0.23f, 0.05f, 0.04f));
            p.Part(head, skin);
            p.Fill(Shape.Circle(0.38f, 0.34f, 0.03f).Union(Shape.Circle(0.62f, 0.36f, 0.02f)).Union(Shape.Circle(0.53f, 0.3f, 0.015f)), Lighter(skin, 0.3f));
            CuteFace(p, new(0.5f, 0.5f), 0.14f, 0.024f);
        },
        // Whale
        p =>
        {
            Water(p, 0x90E0EF);
            var skin = Hex(0x4361EE);
            p.Fill(Shape.Segment(0.5f, 0.28f, 0.5f, 0.18f, 0.012f).Union(Shape.Segment(0.5f, 0.2f, 0.44f, 0.14f, 0.01f)).Union(Shape.Segment(0.5f, 0.2f, 0.56f, 0.14f, 0.01f)), Hex(0xCAF0F8));
            p.Part(Shape.Polygon(0.7f, 0.55f, 0.86f, 0.4f, 0.88f, 0.5f, 0.84f, 0.6f), skin);
            var body = Shape.Ellipse(0.46f, 0.52f, 0.28f, 0.2f);
            p.Part(body, skin);
            p.Fill(Shape.Ellipse(0.44f, 0.66f, 0.22f, 0.1f).Intersect(body), Hex(0xBDE0FE));
            for (int k = 0; k < 4; k++) p.Fill(Shape.Segment(0.32f + k * 0.06f, 0.6f, 0.34f + k * 0.06f, 0.7f, 0.004f).Intersect(body), Hex(0x8EAEDB));
            CuteFace(p, new(0.38f, 0.5f), 0.13f, 0.022f);
        },
        // Crab
        p =>
        {
            Water(p, 0x00B4D8);
            var shell = Hex(0xE63946);
            // The sign mirrors the offsets from x = 0.5, so the same statements paint the left
            // half and then the right.
            foreach (var s in new[] { -1f, 1f })
            {
                // Starts are 0.05 apart and ends 0.07, so the three legs fan out.
                for (int k = 0; k < 3; k++)
                    p.Part(Shape.Segment(0.5f + s * 0.2f, 0.6f + k * 0.05f, 0.5f + s * 0.34f, 0.66f + k * 0.07f, 0.016f), shell, 0.01f);
                p.Part(Shape.Segment(0.5f + s * 0.2f, 0.5f, 0.5f + s * 0.3f, 0.36f, 0.02f), shell, 0.01f);
                // The wedge cut from the circle has its point at the centre and opens up and
                // outwards, which makes the pincer.
                p.Part(Shape.Circle(0.5f + s * 0.31f, 0.3f, 0.07f).Subtract(Shape.Polygon(0.5f + s * 0.31f, 0.3f, 0.5f + s * 0.3f, 0.18f, 0.5f + s * 0.42f, 0.24f)), shell);
                p.Fill(Shape.Segment(0.5f + s * 0.07f, 0.42f, 0.5f + s * 0.09f, 0.33f, 0.008f), Darker(shell, 0.4f));
                p.Eye(new(0.5f + s * 0.09f, 0.32f), 0.024f, EyeStyle.Dot);
            }
            var body = Shape.Ellipse(0.5f, 0.57f, 0.22f, 0.15f);
            p.Part(body, shell);
            p.Shine(body, new(0.44f, 0.5f), new(0.08f, 0.03f), 0.3f);
            p.Mouth(new(0.5f, 0.6f), 0.08f, MouthStyle.Smile);
            p.Cheeks(new(0.39f, 0.59f), new(0.61f, 0.59f), 0.028f);
        },
        // Jellyfish
        p =>
        {
            Water(p, 0x023E8A);
            var bell = Hex(0xC77DFF);
            for (int k = 0; k < 5; k++)
            {
                float x = 0.34f + k * 0.08f;
                p.Fill(Shape.Curve(new(x, 0.55f), new(x + 0.05f, 0.7f), new(x - 0.01f, 0.86f), 0.012f), Hex(0xE0AAFF));
            }
            // The box ends at y = 0.4 + 0.16 = 0.56, leaving a dome with a flat lower edge; the
            // four circles then scallop it.
            var top = Shape.Circle(0.5f, 0.5f, 0.22f).Intersect(Shape.Box(0.5f, 0.4f, 0.25f, 0.16f));
            var frill = top.Union(Shape.Circle(0.33f, 0.56f, 0.05f)).Union(Shape.Circle(0.44f, 0.57f, 0.05f)).Union(Shape.Circle(0.56f, 0.57f, 0.05f)).Union(Shape.Circle(0.67f, 0.56f, 0.05f));
            p.Part(frill, bell);
            p.Shine(frill, new(0.42f, 0.38f), new(0.08f, 0.04f), 0.4f);
            CuteFace(p, new(0.5f, 0.46f), 0.13f, 0.022f);
        },
        // Turtle
        p =>
        {
            Water(p, 0x00B4D8);
            var skin = Hex(0x95D5B2);
            foreach (var (x, y, d) in new[] { (0.3f, 0.4f, -40f), (0.7f, 0.4f, 40f), (0.32f, 0.72f, 40f), (0.68f, 0.72f, -40f) })
                p.Part(Shape.Ellipse(x, y, 0.08f, 0.04f, d), skin);
            // The head's lower end at 0.37 lies under the shell, which is painted next and starts
            // at 0.34.
            p.Part(Shape.Circle(0.5f, 0.27f, 0.1f), skin);
            var shell = Shape.Ellipse(0.5f, 0.56f, 0.2f, 0.22f);
            p.Part(shell, Hex(0x2D6A4F));
            p.Fill(Shape.Regular(new(0.5f, 0.56f), 6, 0.09f, 30f), Hex(0x52B788));
            for (int k = 0; k < 6; k++)
            {
                float a = (k * 60f) * MathF.PI / 180f;
                // Six plates sit 0.15 from the shell's centre, 60 degrees apart. Clipping to the
                // shell shrunk by 0.02 leaves a dark rim around them.
                p.Fill(Shape.Regular(new Vector2(0.5f, 0.56f) + 0.15f * new Vector2(MathF.Cos(a), MathF.Sin(a)), 6, 0.05f, 30f).Intersect(shell.Grow(-0.02f)), Hex(0x52B788));
            }
            CuteFace(p, new(0.5f, 0.26f), 0.09f, 0.017f);
        },
        // Puffer fish
        p =>
        {
            Water(p, 0x0077B6);
            var skin = Hex(0xFFE066);
            // The inner radius equals the body's 0.24 and the centre is the same, so only the tips
            // show round the body.
            var spikes = Shape.Star(new(0.5f, 0.52f), 14, 0.3f, 0.24f);
            p.Part(spikes, Darker(skin, 0.1f));
            var body = Shape.Circle(0.5f, 0.52f, 0.24f);
            p.Part(body, skin);
            p.Fill(Shape.Ellipse(0.5f, 0.66f, 0.18f, 0.09f).Intersect(body), Hex(0xFFF8DC));
            p.Fill(Shape.Circle(0.38f, 0.38f, 0.02f).Union(Shape.Circle(0.6f, 0.36f, 0.025f)).Union(Shape.Circle(0.68f, 0.5f, 0.02f)), Hex(0xE09F3E));
            p.Eyes(new(0.42f, 0.5f), new(0.58f, 0.5f), 0.03f, EyeStyle.Big, Hex(0x023E8A));
            p.Fill(Shape.Ellipse(0.5f, 0.62f, 0.025f, 0.018f), Hex(0xE76F51));
        },
        // Starfish
        p =>
        {
            Water(p, 0x00B4D8);
            var star = Shape.Star(new(0.5f, 0.52f), 5, 0.33f, 0.15f);
            p.Part(star, Hex(0xFF8FAB));
            foreach (var k in Enumerable.Range(0, 5))
            {
                // Starts straight up (-90 degrees with y downwards) and steps 360 / 5 = 72. The
                // two dots lie 0.15 and 0.22 from the centre, so k = 0 and d = 2 land at (0.5,
                // 0.30).
                float a = (-90f + k * 72f) * MathF.PI / 180f;
                for (int d = 1; d <= 2; d++)
                    p.Fill(Shape.Circle(new Vector2(0.5f, 0.52f) + (0.08f + d * 0.07f) * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0.014f), Hex(0xFFC2D1));
            }
            CuteFace(p, new(0.5f, 0.53f), 0.12f, 0.022f);
        },
        // Shark
        p =>
        {
            Water(p, 0x0077B6);
            var skin = Hex(0x8D99AE);
            p.Part(Shape.Polygon(0.45f, 0.32f, 0.58f, 0.14f, 0.62f, 0.34f), skin);
            p.Part(Shape.Polygon(0.72f, 0.5f, 0.88f, 0.32f, 0.86f, 0.68f), skin);
            var body = Shape.Ellipse(0.46f, 0.5f, 0.3f, 0.18f);
            p.Part(body, skin);
            p.Fill(Shape.Ellipse(0.44f, 0.62f, 0.26f, 0.09f).Intersect(body), White);
            foreach (var x in new[] { 0.55f, 0.59f, 0.63f }) p.Fill(Shape.Segment(x, 0.44f, x - 0.01f, 0.52f, 0.004f), Darker(skin, 0.3f));
            p.Eye(new(0.32f, 0.46f), 0.026f);
            // Only the lower part of the ellipse remains, from y = 0.58; the teeth use that value
            // for their bases and hang down to 0.605.
            var mouth = Shape.Ellipse(0.32f, 0.58f, 0.09f, 0.04f).Intersect(Shape.Box(0.32f, 0.61f, 0.1f, 0.03f));
            p.Outlined(mouth, Hex(0x7A2230), Ink, 0.006f);
            for (int k = 0; k < 4; k++) p.Fill(Shape.Polygon(0.25f + k * 0.045f, 0.58f, 0.29f + k * 0.045f, 0.58f, 0.27f + k * 0.045f, 0.605f), White);
        },
    ];
}
