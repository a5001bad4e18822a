/*
 * Builds a set of character portraits as painter callbacks, one per array entry, each drawing a
 * whole picture when it is handed a Painter. Positions are fractions of the picture, with x = 0.5
 * as the middle and y growing downward. Paint lands in call order, so each callback works from
 * back to front: backdrop, then body or head, then face and props. Human characters start from
 * DrawPerson and add headgear and details on top, while the others paint Backdrop first and
 * compose their own shapes. Shapes that must follow an outline are clipped with Intersect before
 * painting.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    /// <summary>
    /// Sits on baseY and rises from it; every measure scales from half, the half width, so one
    /// number resizes the whole crown. King passes half 0.15 at baseY 0.32, giving h = 0.135, side
    /// points at y 0.185 and a middle point near 0.165.
    /// </summary>
    private static void Crown(Painter p, float cx, float baseY, float half, Color gold, uint jewel)
    {
        float h = half * 0.9f;
        // Traced from the bottom left corner over three points and back down: the valleys reach
        // only 0.45 of h, and the middle point stands 1.15 of h high, above its neighbours.
        var crown = Shape.Polygon(cx - half, baseY, cx - half, baseY - h, cx - half * 0.5f, baseY - h * 0.45f, cx, baseY - h * 1.15f,
            cx + half * 0.5f, baseY - h * 0.45f, cx + half, baseY - h, cx + half, baseY);
        p.Part(crown, gold);
        // Box takes a centre and half sizes, so centring the band 0.12 of h above baseY with that
        // same half height rests its lower edge exactly on baseY.
        p.Fill(Shape.Box(cx, baseY - h * 0.12f, half, h * 0.12f), Darker(gold, 0.12f));
        p.Fill(Shape.Circle(cx, baseY - h * 0.35f, half * 0.14f), Hex(jewel));
        // The beads must use the same heights as the polygon's points, 1.15 for the middle and 1
        // for the sides. Comparing x with 0 is exact because the values are literals.
        foreach (var x in new[] { -1f, 0f, 1f }) p.Fill(Shape.Circle(cx + x * half, baseY - h * (x == 0 ? 1.15f : 1f), half * 0.1f), White);
    }

    /// <summary>
    /// Entries carry no name, so position alone tells them apart, and inserting or reordering
    /// shifts the ones after. Each read of this property builds a new array.
    /// </summary>
    private static Action<Painter>[] Legends =>
    [
        // King
        p =>
        {
            DrawPerson(p, new Person(0x7B2CBF, 0xF2C9A0, 0xE9ECEF, Hair.Bald, 0xD00000, EyeStyle.Happy, MouthStyle.Smile, Extra.Beard));
            p.Fill(Shape.Ellipse(0.5f, 0.92f, 0.28f, 0.06f), White);
            // Seven spots from x 0.29 to 0.71, which stays inside the white trim's span of 0.22 to
            // 0.78.
            for (int k = -3; k <= 3; k++) p.Fill(Shape.Circle(0.5f + k * 0.07f, 0.92f, 0.01f), Ink);
            Crown(p, 0.5f, 0.32f, 0.15f, Gold, 0xE63946);
        },
        // Queen
        p =>
        {
            DrawPerson(p, new Person(0xF72585, 0xFFDFC4, 0x6F1D1B, Hair.Long, 0x7209B7, EyeStyle.Dot, MouthStyle.Smile, Extra.Earrings, 0xFFD60A));
            Crown(p, 0.5f, 0.3f, 0.11f, Gold, 0x4CC9F0);
            p.Fill(Shape.Arc(new(0.5f, 0.7f), 0.09f, 30f, 150f, 0.008f), Gold);
        },
        // Knight
        p =>
        {
            Backdrop(p, Hex(0x1D3557));
            p.Part(Shape.Ellipse(0.5f, 0.95f, 0.32f, 0.22f), Hex(0xADB5BD));
            // The plume reaches down to y 0.28 and the helmet starts at 0.24, so painting it first
            // tucks its root behind the metal.
            p.Fill(Shape.Ellipse(0.5f, 0.16f, 0.05f, 0.12f, 10f), Hex(0xE63946));
            var helmet = Shape.Box(0.5f, 0.5f, 0.2f, 0.26f, 0.18f);
            p.Part(helmet, Hex(0xCED4DA));
            p.Shine(helmet, new(0.42f, 0.36f), new(0.06f, 0.08f), 0.4f);
            p.Fill(Shape.Box(0.5f, 0.5f, 0.16f, 0.03f, 0.02f), Ink);
            p.Fill(Shape.Box(0.5f, 0.62f, 0.012f, 0.08f, 0.01f), Hex(0x6C757D));
            // Skipping k = 0 leaves the centre to the vertical bar at x 0.5; the holes land at
            // 0.40, 0.45, 0.55 and 0.60.
            for (int k = -2; k <= 2; k++) if (k != 0) p.Fill(Shape.Circle(0.5f + k * 0.05f, 0.62f, 0.008f), Ink);
            p.Fill(Shape.Circle(0.44f, 0.5f, 0.01f).Union(Shape.Circle(0.56f, 0.5f, 0.01f)), Hex(0x4CC9F0));
            p.Part(Shape.Box(0.5f, 0.3f, 0.02f, 0.06f, 0.01f), Hex(0xE9C46A), 0.008f);
        },
        // Wizard
        p =>
        {
            DrawPerson(p, new Person(0x3A0CA3, 0xF2C9A0, 0xF8F9FA, Hair.Bald, 0x4361EE, EyeStyle.Dot, MouthStyle.Smile, Extra.Beard));
            var hat = Shape.Polygon(0.26f, 0.36f, 0.74f, 0.36f, 0.6f, 0.06f, 0.46f, 0.1f);
            p.Part(hat, Hex(0x4361EE));
            // Painted after the cone so the brim covers its straight lower edge at y 0.36.
            p.Part(Shape.Ellipse(0.5f, 0.36f, 0.28f, 0.045f), Hex(0x3A0CA3));
            p.Part(Shape.Star(new(0.52f, 0.24f), 5, 0.05f, 0.022f), Hex(0xFFD60A), 0.008f);
            p.Sparkle(new(0.38f, 0.3f), 0.025f, Hex(0xFFF3B0));
        },
        // Dragon
        p =>
        {
            Backdrop(p, Hex(0xFFBA08));
            var scale = Hex(0x2A9D8F);
            p.Part(Shape.Polygon(0.34f, 0.34f, 0.24f, 0.14f, 0.44f, 0.28f), Hex(0xE9C46A));
            p.Part(Shape.Polygon(0.66f, 0.34f, 0.76f, 0.14f, 0.56f, 0.28f), Hex(0xE9C46A));
            // The snout is joined to the skull as one shape, which also serves as the clip for the
            // muzzle patch below.
            var head = Shape.Ellipse(0.5f, 0.46f, 0.22f, 0.18f).Union(Shape.Box(0.5f, 0.62f, 0.17f, 0.1f, 0.09f));
            p.Part(head, scale);
            // Neighbouring spikes share a base corner: the bases run 0.44 to 0.50, 0.50 to 0.56
            // and 0.56 to 0.62.
            for (int k = 0; k < 3; k++) p.Part(Shape.Polygon(0.44f + k * 0.06f, 0.3f, 0.47f + k * 0.06f, 0.22f, 0.5f + k * 0.06f, 0.3f), Hex(0xE76F51), 0.008f);
            // The patch extends to y 0.73 but the head ends at 0.72, so without the clip it would
            // spill below the chin.
            p.Fill(Shape.Ellipse(0.5f, 0.67f, 0.14f, 0.06f).Intersect(head), Hex(0x8AC9BD));
            p.Fill(Shape.Ellipse(0.45f, 0.64f, 0.012f, 0.008f).Union(Shape.Ellipse(0.55f, 0.64f, 0.012f, 0.008f)), Darker(scale, 0.5f));
            p.Eyes(new(0.41f, 0.47f), new(0.59f, 0.47f), 0.032f, EyeStyle.Oval, Hex(0xE63946));
            p.Fill(Shape.Arc(new(0.5f, 0.66f), 0.07f, 30f, 150f, 0.007f), Ink);
            p.Fill(Shape.Ellipse(0.74f, 0.7f, 0.06f, 0.03f, -20f), Hex(0xFF9F1C, 0.9f));
            p.Fill(Shape.Ellipse(0.8f, 0.66f, 0.04f, 0.02f, -20f), Hex(0xFFD60A, 0.9f));
        },
        // Unicorn
        p =>
        {
            Backdrop(p, Hex(0xFFC8DD));
            var coat = Hex(0xFFFFFF);
            // The u suffix makes c a uint, the type Hex is given elsewhere; a plain literal would
            // make it an int variable, which does not convert implicitly.
            foreach (var (x, y, c) in new[] { (0.33f, 0.36f, 0xFF70A6u), (0.3f, 0.47f, 0x70D6FFu), (0.32f, 0.58f, 0xFFD670u), (0.36f, 0.68f, 0xE9FF70u) })
                p.Part(Shape.Circle(x, y, 0.07f), Hex(c));
            p.Part(Shape.Polygon(0.56f, 0.34f, 0.62f, 0.1f, 0.68f, 0.34f), Hex(0xFFD60A));
            p.Fill(Shape.Segment(0.58f, 0.28f, 0.66f, 0.25f, 0.005f).Union(Shape.Segment(0.6f, 0.2f, 0.64f, 0.18f, 0.005f)), Hex(0xE09F3E));
            p.Part(Shape.Polygon(0.42f, 0.36f, 0.44f, 0.2f, 0.52f, 0.33f), coat);
            var head = Shape.Ellipse(0.56f, 0.48f, 0.17f, 0.17f).Union(Shape.Ellipse(0.62f, 0.64f, 0.14f, 0.11f, -20f));
            p.Part(head, coat);
            p.Fill(Shape.Ellipse(0.64f, 0.68f, 0.1f, 0.07f, -20f), Hex(0xFFE5EC));
            p.Fill(Shape.Circle(0.62f, 0.68f, 0.01f).Union(Shape.Circle(0.68f, 0.66f, 0.01f)), Hex(0xC9184A));
            // The eyes are placed one by one, at different heights and centred on x 0.58, to
            // follow a head that is turned to the right.
            p.Eye(new(0.52f, 0.5f), 0.03f, EyeStyle.Happy);
            p.Eye(new(0.64f, 0.48f), 0.03f, EyeStyle.Happy);
            p.Cheeks(new(0.47f, 0.57f), new(0.72f, 0.55f), 0.03f);
        },
        // Ghost
        p =>
        {
            Backdrop(p, Hex(0x5A189A));
            var body = Shape.Circle(0.5f, 0.44f, 0.22f).Union(Shape.Box(0.5f, 0.6f, 0.22f, 0.16f));
            // Three lobes span x 0.28 to 0.72, the same width as the body, and their tops at y
            // 0.72 overlap its lower edge at 0.76, so the union has no gap.
            var hem = Shape.Circle(0.34f, 0.78f, 0.06f).Union(Shape.Circle(0.5f, 0.78f, 0.06f)).Union(Shape.Circle(0.66f, 0.78f, 0.06f));
            var ghost = body.Subtract(Shape.Box(0.5f, 0.84f, 0.3f, 0.08f)).Union(hem.Intersect(Shape.Box(0.5f, 0.78f, 0.3f, 0.06f).Union(hem)));
            p.Part(ghost.Subtract(Shape.Circle(0.42f, 0.86f, 0.05f)).Subtract(Shape.Circle(0.58f, 0.86f, 0.05f)), Hex(0xF8F9FA));
            p.Part(Shape.Ellipse(0.23f, 0.58f, 0.06f, 0.03f, -30f), Hex(0xF8F9FA));
            p.Part(Shape.Ellipse(0.77f, 0.58f, 0.06f, 0.03f, 30f), Hex(0xF8F9FA));
            p.Fill(Shape.Ellipse(0.42f, 0.46f, 0.035f, 0.05f).Union(Shape.Ellipse(0.58f, 0.46f, 0.035f, 0.05f)), Ink);
            p.Fill(Shape.Circle(0.41f, 0.44f, 0.012f).Union(Shape.Circle(0.57f, 0.44f, 0.012f)), White);
            p.Fill(Shape.Ellipse(0.5f, 0.58f, 0.03f, 0.04f), Hex(0x7A2230));
            p.Cheeks(new(0.36f, 0.54f), new(0.64f, 0.54f), 0.03f);
        },
        // Pirate
        p =>
        {
            DrawPerson(p, new Person(0x48CAE4, 0xE0AC69, 0x2B1B12, Hair.Short, 0xF1FAEE, EyeStyle.Dot, MouthStyle.Grin, Extra.Moustache));
            p.Fill(Shape.Box(0.5f, 0.86f, 0.3f, 0.02f), Hex(0xE63946));
            p.Fill(Shape.Box(0.5f, 0.92f, 0.3f, 0.02f), Hex(0xE63946));
            p.Fill(Shape.Segment(0.32f, 0.4f, 0.68f, 0.5f, 0.007f), Ink);
            // The patch is centred on the strap: at x 0.57 the line from (0.32, 0.4) to (0.68,
            // 0.5) has reached y of about 0.47. Move one and the other must follow.
            p.Fill(Shape.Ellipse(0.57f, 0.47f, 0.04f, 0.035f), Ink);
            var hat = Shape.Ellipse(0.5f, 0.3f, 0.3f, 0.1f).Union(Shape.Ellipse(0.5f, 0.24f, 0.16f, 0.1f));
            p.Part(hat, Hex(0x212529));
            p.Fill(Shape.Ellipse(0.5f, 0.35f, 0.26f, 0.02f), Gold);
            p.Fill(Shape.Circle(0.5f, 0.25f, 0.035f), White);
            p.Fill(Shape.Circle(0.49f, 0.247f, 0.008f).Union(Shape.Circle(0.51f, 0.247f, 0.008f)), Ink);
        },
        // Ninja
        p =>
        {
            Backdrop(p, Hex(0xE63946));
            p.Part(Shape.Ellipse(0.5f, 0.95f, 0.3f, 0.22f), Hex(0x212529));
            var head = Shape.Circle(0.5f, 0.5f, 0.23f);
            p.Part(head, Hex(0x343A40));
            p.Fill(Shape.Ellipse(0.74f, 0.42f, 0.09f, 0.025f, 25f).Union(Shape.Ellipse(0.78f, 0.5f, 0.09f, 0.022f, 45f)), Hex(0xE9C46A));
            // At y 0.41 the head is only about 0.21 wide on each side, less than the band's 0.23,
            // so the clip trims the ends to the curve.
            p.Fill(Shape.Box(0.5f, 0.41f, 0.23f, 0.025f).Intersect(head), Hex(0xE9C46A));
            var slot = Shape.Box(0.5f, 0.49f, 0.17f, 0.045f, 0.04f);
            p.Fill(slot, Hex(0xF2C9A0));
            p.Fill(Shape.Ellipse(0.43f, 0.495f, 0.022f, 0.02f).Union(Shape.Ellipse(0.57f, 0.495f, 0.022f, 0.02f)), Ink);
            p.Fill(Shape.Polygon(0.38f, 0.465f, 0.47f, 0.48f, 0.38f, 0.475f).Union(Shape.Polygon(0.62f, 0.465f, 0.53f, 0.48f, 0.62f, 0.475f)), Ink);
            p.Fill(Shape.Circle(0.425f, 0.49f, 0.006f).Union(Shape.Circle(0.565f, 0.49f, 0.006f)), White);
        },
        // Viking
        p =>
        {
            DrawPerson(p, new Person(0x90E0EF, 0xFFDFC4, 0xE85D04, Hair.Bald, 0x6C584C, EyeStyle.Dot, MouthStyle.Grin, Extra.Beard));
            p.Part(Shape.Curve(new(0.3f, 0.34f), new(0.18f, 0.3f), new(0.2f, 0.14f), 0.03f), Hex(0xFFF3E0));
            p.Part(Shape.Curve(new(0.7f, 0.34f), new(0.82f, 0.3f), new(0.8f, 0.14f), 0.03f), Hex(0xFFF3E0));
            // Keeps the part of the circle between y 0.2 and 0.4, leaving a dome with a flat
            // bottom. The rim painted next spans 0.355 to 0.405 and hides that cut.
            var helmet = Shape.Circle(0.5f, 0.4f, 0.21f).Intersect(Shape.Box(0.5f, 0.3f, 0.3f, 0.1f));
            p.Part(helmet, Hex(0xADB5BD));
            p.Fill(Shape.Box(0.5f, 0.38f, 0.21f, 0.025f), Hex(0x868E96));
            p.Fill(Shape.Box(0.5f, 0.28f, 0.015f, 0.08f), Hex(0x868E96));
            p.Shine(helmet, new(0.42f, 0.27f), new(0.05f, 0.03f), 0.45f);
        },
        // Fairy
        p =>
        {
            Backdrop(p, Hex(0xB8F2E6));
            // The sign s mirrors both the offset and the tilt, so the left upper wing sits at x
            // 0.22 turned 30 degrees and the right one at 0.78 turned -30.
            foreach (var s in new[] { -1f, 1f })
            {
                p.Fill(Shape.Ellipse(0.5f + s * 0.28f, 0.42f, 0.15f, 0.09f, s * -30f), Hex(0xA2D2FF, 0.85f));
                p.Fill(Shape.Ellipse(0.5f + s * 0.26f, 0.64f, 0.11f, 0.06f, s * 25f), Hex(0xFFC8DD, 0.85f));
            }
            // The wings have to be down before the figure, so that the body overlaps them.
            DrawFairy(p);
        },
        // Jester
        p =>
        {
            DrawPerson(p, new Person(0xFFD166, 0xF5C6A0, 0x5A3825, Hair.Short, 0x7209B7, EyeStyle.Wink, MouthStyle.Grin));
            // The two halves mirror each other about x 0.5 and meet there. Their outer tips,
            // (0.14, 0.22) and (0.86, 0.22), are repeated as the centres of the gold bells.
            var left = Shape.Polygon(0.5f, 0.36f, 0.26f, 0.36f, 0.14f, 0.22f, 0.3f, 0.18f);
            var right = Shape.Polygon(0.5f, 0.36f, 0.74f, 0.36f, 0.86f, 0.22f, 0.7f, 0.18f);
            p.Part(left, Hex(0xE63946));
            p.Part(right, Hex(0x3A86FF));
            p.Part(Shape.Circle(0.14f, 0.22f, 0.04f), Gold);
            p.Part(Shape.Circle(0.86f, 0.22f, 0.04f), Gold);
            p.Part(Shape.Ellipse(0.5f, 0.36f, 0.22f, 0.04f), Hex(0xFFD60A));
            p.Fill(Shape.Polygon(0.36f, 0.8f, 0.5f, 0.9f, 0.64f, 0.8f, 0.5f, 0.76f), Hex(0xFFD60A));
        },
    ];

    private static void DrawFairy(Painter p)
    {
        // Extra.None is written out because the accent colour after it is passed by position.
        var person = new Person(0xB8F2E6, 0xFAD4B4, 0xFFD166, Hair.Bob, 0x80ED99, EyeStyle.Big, MouthStyle.Smile, Extra.None, 0xFF70A6);
        // The caller has already painted the backdrop and wings; letting DrawPerson paint its own
        // backdrop would cover them.
        DrawPerson(p, person, backdrop: false);
        p.Part(Shape.Star(new(0.5f, 0.27f), 5, 0.04f, 0.018f), Hex(0xFFF3B0), 0.008f);
        p.Sparkle(new(0.3f, 0.25f), 0.03f, White);
        p.Sparkle(new(0.72f, 0.78f), 0.025f, White);
    }
}
