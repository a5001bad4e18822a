/*
 * Holds nine space avatars as delegates in the Space array, each with fixed coordinates. Eight
 * begin with Sky, which paints a dark disc and its stars; the sun calls Backdrop itself for a
 * plain daytime disc. Later paint covers earlier paint, so flames, tails and antennae come first
 * and faces or highlights last. Rounded shapes with a straight edge, such as the saucer's dome and
 * the rocket's hull, are made by intersecting a circle or ellipse with a box.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    /// <summary>Night sky: a deep blue disc with small stars.</summary>
    private static void Sky(Painter p, uint colour = 0x1B1F4B)
    {
        Backdrop(p, Hex(colour));
        // The third value is a base size that is multiplied by 2.2, so 0.016 becomes a sparkle of
        // about 0.035. The stars stay near the rim and leave the middle to the subject.
        foreach (var (x, y, r) in new[] { (0.2f, 0.3f, 0.012f), (0.78f, 0.26f, 0.016f), (0.3f, 0.78f, 0.01f), (0.82f, 0.7f, 0.012f), (0.5f, 0.14f, 0.01f), (0.14f, 0.55f, 0.008f) })
            p.Sparkle(new Vector2(x, y), r * 2.2f, Hex(0xFFF3B0));
    }

    private static Action<Painter>[] Space =>
    [
        // Ringed planet
        p =>
        {
            Sky(p, 0x3C096C);
            var planet = Shape.Circle(0.5f, 0.5f, 0.2f);
            // Two ellipses share a centre and a -15 degree tilt. What lies between them is the
            // band, wider at the ends (0.36 - 0.27 = 0.09) than across the middle (0.035).
            var ring = Shape.Ellipse(0.5f, 0.52f, 0.36f, 0.09f, -15f).Subtract(Shape.Ellipse(0.5f, 0.52f, 0.27f, 0.055f, -15f));
            p.Fill(ring.Subtract(Shape.Box(0.5f, 0.35f, 0.5f, 0.17f, 0f, -15f)), Hex(0xFFD6A5));
            p.Part(planet, Hex(0xF4A261));
            p.Fill(Shape.Ellipse(0.5f, 0.44f, 0.25f, 0.03f, -15f).Union(Shape.Ellipse(0.5f, 0.58f, 0.25f, 0.025f, -15f)).Intersect(planet), Hex(0xE76F51));
            p.Shine(planet, new(0.43f, 0.41f), new(0.06f, 0.04f), 0.35f);
            // The tilted box starts at about the ring's centre line (0.62 - 0.1 = 0.52), so the
            // near half passes in front of the planet. The face follows and stays on top.
            p.Fill(ring.Intersect(Shape.Box(0.5f, 0.62f, 0.5f, 0.1f, 0f, -15f)), Hex(0xFFD6A5));
            CuteFace(p, new(0.5f, 0.5f), 0.12f, 0.02f);
        },
        // Rocket
        p =>
        {
            Sky(p);
            p.Fill(Shape.Ellipse(0.5f, 0.83f, 0.06f, 0.12f), Hex(0xFFBA08));
            p.Fill(Shape.Ellipse(0.5f, 0.8f, 0.03f, 0.07f), Hex(0xFFF3B0));
            p.Part(Shape.Polygon(0.38f, 0.58f, 0.28f, 0.74f, 0.4f, 0.72f), Hex(0xD00000));
            p.Part(Shape.Polygon(0.62f, 0.58f, 0.72f, 0.74f, 0.6f, 0.72f), Hex(0xD00000));
            // The box stops at y = 0.73, which cuts the ellipse to a flat base. The outer flame
            // starts at 0.71, so its upper end is hidden behind the hull.
            var body = Shape.Ellipse(0.5f, 0.5f, 0.12f, 0.28f).Intersect(Shape.Box(0.5f, 0.45f, 0.2f, 0.28f));
            p.Part(body, Hex(0xF1FAEE));
            p.Fill(Shape.Ellipse(0.5f, 0.3f, 0.12f, 0.1f).Intersect(body).Subtract(Shape.Box(0.5f, 0.42f, 0.2f, 0.1f)), Hex(0xD00000));
            p.Outlined(Shape.Circle(0.5f, 0.46f, 0.055f), Hex(0x4CC9F0), Hex(0x6C757D), 0.014f);
            p.Fill(Shape.Circle(0.485f, 0.445f, 0.015f), White.WithAlpha(0.7f));
            p.Part(Shape.Box(0.5f, 0.71f, 0.025f, 0.05f, 0.01f), Hex(0xD00000));
        },
        // Astronaut
        p =>
        {
            Sky(p, 0x0B132B);
            p.Part(Shape.Ellipse(0.5f, 0.9f, 0.3f, 0.2f), Hex(0xE9ECEF));
            p.Part(Shape.Box(0.5f, 0.78f, 0.07f, 0.04f, 0.01f), Hex(0xE63946));
            var helmet = Shape.Circle(0.5f, 0.48f, 0.24f);
            p.Part(helmet, Hex(0xF8F9FA));
            var glass = Shape.Box(0.5f, 0.49f, 0.17f, 0.13f, 0.11f);
            p.Outlined(glass, Hex(0x274C77), Hex(0xADB5BD), 0.015f);
            p.Fill(Shape.Ellipse(0.42f, 0.43f, 0.05f, 0.025f, -20f).Intersect(glass), White.WithAlpha(0.5f));
            // Smaller than the glass (0.12 by 0.08 against 0.17 by 0.13), so a blue border stays
            // round the face.
            p.Fill(Shape.Box(0.5f, 0.5f, 0.12f, 0.08f, 0.07f), Hex(0xF2C9A0));
            CuteFace(p, new(0.5f, 0.5f), 0.1f, 0.016f);
            p.Fill(Shape.Box(0.29f, 0.48f, 0.03f, 0.05f, 0.01f).Union(Shape.Box(0.71f, 0.48f, 0.03f, 0.05f, 0.01f)), Hex(0xADB5BD));
        },
        // Alien
        p =>
        {
            Sky(p, 0x240046);
            var skin = Hex(0x70E000);
            foreach (var s in new[] { -1f, 1f })
            {
                p.Fill(Shape.Segment(0.5f + s * 0.08f, 0.3f, 0.5f + s * 0.16f, 0.16f, 0.01f), Darker(skin, 0.3f));
                p.Part(Shape.Circle(0.5f + s * 0.16f, 0.16f, 0.03f), Hex(0xFF70A6));
            }
            var head = Shape.Ellipse(0.5f, 0.5f, 0.24f, 0.22f).Union(Shape.Polygon(0.28f, 0.55f, 0.72f, 0.55f, 0.5f, 0.8f));
            p.Part(head, skin);
            p.Fill(Shape.Ellipse(0.41f, 0.52f, 0.075f, 0.045f, 30f), Ink);
            p.Fill(Shape.Ellipse(0.59f, 0.52f, 0.075f, 0.045f, -30f), Ink);
            // Both glints are shifted the same way, 0.02 left and 0.015 up, as from one light,
            // rather than mirrored.
            p.Fill(Shape.Circle(0.39f, 0.505f, 0.014f).Union(Shape.Circle(0.57f, 0.505f, 0.014f)), White);
            p.Mouth(new(0.5f, 0.65f), 0.07f, MouthStyle.Small);
        },
        // Flying saucer
        p =>
        {
            Sky(p, 0x10002B);
            // A see-through beam (alpha 0.35). Its top at 0.6 is covered by the saucer, whose
            // lower edge is at 0.62.
            p.Fill(Shape.Polygon(0.38f, 0.6f, 0.62f, 0.6f, 0.76f, 0.9f, 0.24f, 0.9f), Hex(0xFFF3B0, 0.35f));
            var dome = Shape.Circle(0.5f, 0.46f, 0.13f).Intersect(Shape.Box(0.5f, 0.4f, 0.2f, 0.1f));
            p.Outlined(dome, Hex(0xA2D2FF, 0.95f), Hex(0x577590), 0.012f);
            p.Fill(Shape.Circle(0.5f, 0.44f, 0.06f), Hex(0x80ED99));
            p.Eyes(new(0.48f, 0.43f), new(0.52f, 0.43f), 0.008f);
            var saucer = Shape.Ellipse(0.5f, 0.54f, 0.3f, 0.08f);
            p.Part(saucer, Hex(0xADB5BD));
            p.Shine(saucer, new(0.4f, 0.5f), new(0.12f, 0.02f), 0.4f);
            // In C# -1 % 2 is -1, so testing for 0 works on both sides of the middle: yellow at
            // -2, 0 and 2, red between. The u suffix keeps the conditional a uint, since a
            // non-constant int would not convert implicitly.
            for (int k = -2; k <= 2; k++) p.Fill(Shape.Circle(0.5f + k * 0.11f, 0.56f, 0.017f), Hex(k % 2 == 0 ? 0xFFD60Au : 0xFF595Eu));
        },
        // Moon
        p =>
        {
            Sky(p, 0x14213D);
            // The second circle bites off the upper right and leaves a crescent; eye, mouth and
            // cheek must stay on its thick left side.
            var moon = Shape.Circle(0.47f, 0.5f, 0.26f).Subtract(Shape.Circle(0.62f, 0.4f, 0.22f));
            p.Part(moon, Hex(0xFFE66D));
            p.Fill(Shape.Circle(0.32f, 0.62f, 0.03f).Union(Shape.Circle(0.42f, 0.7f, 0.02f)).Intersect(moon), Hex(0xF4C542));
            p.Eye(new(0.33f, 0.5f), 0.02f, EyeStyle.Sleepy);
            p.Fill(Shape.Arc(new(0.36f, 0.56f), 0.04f, 20f, 120f, 0.006f), Ink);
            p.Fill(Shape.Ellipse(0.28f, 0.58f, 0.025f, 0.016f), Blush);
            p.Part(Shape.Star(new(0.7f, 0.64f), 5, 0.07f, 0.03f), Hex(0xFFF3B0), 0.01f);
        },
        // Sun
        p =>
        {
            Backdrop(p, Hex(0x48CAE4));
            // The star's radii of 0.34 and 0.24 both exceed the disc's 0.22, so an orange rim
            // shows between the rays too.
            p.Part(Shape.Star(new(0.5f, 0.5f), 12, 0.34f, 0.24f), Hex(0xFF9F1C));
            var sun = Shape.Circle(0.5f, 0.5f, 0.22f);
            p.Part(sun, Hex(0xFFD60A));
            p.Shine(sun, new(0.42f, 0.4f), new(0.07f, 0.05f), 0.35f);
            // Two lenses and a bridge in Ink form sunglasses, which is why no eyes are painted.
            p.Fill(Shape.Box(0.42f, 0.47f, 0.06f, 0.03f, 0.02f).Union(Shape.Box(0.58f, 0.47f, 0.06f, 0.03f, 0.02f)).Union(Shape.Box(0.5f, 0.46f, 0.03f, 0.008f)), Ink);
            p.Mouth(new(0.5f, 0.57f), 0.1f, MouthStyle.Grin);
        },
        // Comet
        p =>
        {
            Sky(p, 0x03045E);
            var tail = Shape.Polygon(0.58f, 0.32f, 0.86f, 0.12f, 0.9f, 0.2f, 0.7f, 0.48f);
            // The colour depends on each point's x: the blend is 0 at 0.55 and 1 at 0.9, where
            // alpha reaches 0, so x = 0.725 is half faded. The head, painted next, covers the
            // tail's root.
            p.Paint(tail.Union(Shape.Polygon(0.56f, 0.36f, 0.8f, 0.3f, 0.7f, 0.46f)), q => Color.Lerp(Hex(0xFFB703), Hex(0xFFB703, 0f), (q.X - 0.55f) / 0.35f));
            var head = Shape.Circle(0.48f, 0.54f, 0.17f);
            p.Part(head, Hex(0x8ECAE6));
            p.Fill(Shape.Circle(0.42f, 0.6f, 0.03f).Union(Shape.Circle(0.56f, 0.45f, 0.025f)).Intersect(head), Hex(0x6BA8C8));
            p.Shine(head, new(0.42f, 0.47f), new(0.05f, 0.03f), 0.35f);
            CuteFace(p, new(0.48f, 0.55f), 0.1f, 0.018f);
        },
        // Earth
        p =>
        {
            Sky(p, 0x001D3D);
            var earth = Shape.Circle(0.5f, 0.5f, 0.26f);
            p.Part(earth, Hex(0x4895EF));
            var land = Shape.Ellipse(0.38f, 0.4f, 0.1f, 0.07f, 20f).Union(Shape.Ellipse(0.44f, 0.53f, 0.05f, 0.1f, -10f))
                .Union(Shape.Ellipse(0.66f, 0.58f, 0.09f, 0.12f, 25f)).Union(Shape.Ellipse(0.62f, 0.33f, 0.06f, 0.03f));
            p.Fill(land.Intersect(earth), Hex(0x52B788));
            p.Fill(Shape.Ellipse(0.5f, 0.26f, 0.12f, 0.03f).Intersect(earth), White.WithAlpha(0.9f));
            p.Shine(earth, new(0.4f, 0.38f), new(0.08f, 0.05f), 0.3f);
            CuteFace(p, new(0.5f, 0.52f), 0.13f, 0.022f);
        },
    ];
}
