/*
 * Draws the fruit and sweets of the fourth avatar sheet, one drawing function per picture, in cell
 * coordinates from 0 to 1 with y growing downwards. AvatarArt picks a function by picture index,
 * sets the round clip, runs it and then draws the rim over the result. A drawing covers the disc
 * with Backdrop, builds its outline by combining Shape values, and ends with CuteFace. Paint order
 * is the only layering: later calls cover earlier ones, so stems that should look tucked in come
 * before the fruit, and faces come last.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    /// <summary>Two eyes, cheeks and a smile around <paramref name="c"/>, <paramref name="spread"/> between the eyes.</summary>
    private static void CuteFace(Painter p, Vector2 c, float spread = 0.15f, float eye = 0.024f, MouthStyle mouth = MouthStyle.Smile)
    {
        // The point c is the middle of the eye line, not of the whole face. Offsets scale with
        // spread and eye, so a smaller face keeps its proportions: the defaults put the eyes 0.075
        // either side, the cheeks 0.12 out and about 0.058 lower, and the mouth about 0.055 lower.
        p.Eyes(c + new Vector2(-spread / 2f, 0f), c + new Vector2(spread / 2f, 0f), eye);
        p.Cheeks(c + new Vector2(-spread * 0.8f, eye * 2.4f), c + new Vector2(spread * 0.8f, eye * 2.4f), eye * 1.3f);
        p.Mouth(c + new Vector2(0f, eye * 2.3f), spread * 0.45f, mouth);
    }

    /// <summary>
    /// The length counts from the centre to the tip, so the leaf spans twice that. A negative angle
    /// lifts the right-hand end, because y grows downwards.
    /// </summary>
    private static void Leaf(Painter p, Vector2 c, float length, float degrees, Color colour)
    {
        var leaf = Shape.Ellipse(c, new Vector2(length, length * 0.42f), degrees);
        p.Part(leaf, colour);
        // MathF works in radians. The vein follows the leaf's own angle and stops at 0.8 of the
        // length each way, which keeps it short of the tips.
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * length * 0.8f;
        p.Fill(Shape.Segment(c - d, c + d, 0.004f), Darker(colour, 0.25f));
    }

    /// <summary>
    /// The position in this array is the picture index inside an avatar id, so the apple is "3_0"
    /// and the cookie "3_15". Reordering would change the picture behind ids players already own,
    /// and the length has to match the 16 that Avatars.collections gives for this sheet. The array
    /// is built anew at each access; AvatarArt caches the sprites, not this list.
    /// </summary>
    private static Action<Painter>[] Treats =>
    [
        // Apple
        p =>
        {
            Backdrop(p, Hex(0xFFF3B0));
            p.Fill(Shape.Segment(0.5f, 0.35f, 0.53f, 0.24f, 0.013f), Hex(0x6F4518));
            Leaf(p, new(0.6f, 0.27f), 0.07f, -25f, Hex(0x55A630));
            // Two overlapping circles make the dip at the top: the outline peaks at y 0.36 over
            // each centre and sinks to about 0.38 at x 0.5.
            var apple = Shape.Circle(0.41f, 0.56f, 0.2f).Union(Shape.Circle(0.59f, 0.56f, 0.2f)).Subtract(Shape.Circle(0.5f, 0.3f, 0.06f));
            p.Part(apple, Hex(0xE63946));
            p.Shine(apple, new(0.37f, 0.45f), new(0.06f, 0.09f), 0.4f);
            CuteFace(p, new(0.5f, 0.57f));
        },
        // Pear
        p =>
        {
            Backdrop(p, Hex(0xFFCAD4));
            // The stem goes down first so that the pear, whose top is at y 0.29, covers its lower
            // end at 0.3.
            p.Fill(Shape.Segment(0.5f, 0.3f, 0.48f, 0.2f, 0.012f), Hex(0x6F4518));
            Leaf(p, new(0.58f, 0.24f), 0.06f, -30f, Hex(0x2D6A4F));
            // The four-sided polygon bridges the small upper circle and the large lower one,
            // giving sloping sides instead of a pinched waist.
            var pear = Shape.Circle(0.5f, 0.66f, 0.2f).Union(Shape.Circle(0.5f, 0.4f, 0.11f)).Union(Shape.Polygon(0.39f, 0.42f, 0.61f, 0.42f, 0.69f, 0.6f, 0.31f, 0.6f));
            p.Part(pear, Hex(0xC5DE5A));
            p.Shine(pear, new(0.42f, 0.5f), new(0.04f, 0.08f), 0.4f);
            CuteFace(p, new(0.5f, 0.64f));
        },
        // Cherries
        p =>
        {
            Backdrop(p, Hex(0xD8F3DC));
            // Both stems end at (0.56, 0.2), where the leaf hides the joint. Their lower ends lie
            // inside the cherries, which are painted afterwards.
            p.Fill(Shape.Curve(new(0.37f, 0.56f), new(0.42f, 0.32f), new(0.56f, 0.2f), 0.01f), Hex(0x55A630));
            p.Fill(Shape.Curve(new(0.65f, 0.52f), new(0.62f, 0.3f), new(0.56f, 0.2f), 0.01f), Hex(0x55A630));
            Leaf(p, new(0.62f, 0.2f), 0.06f, -10f, Hex(0x55A630));
            foreach (var c in new Vector2[] { new(0.36f, 0.64f), new(0.65f, 0.6f) })
            {
                var cherry = Shape.Circle(c, 0.15f);
                p.Part(cherry, Hex(0xC1121F));
                p.Shine(cherry, c + new Vector2(-0.06f, -0.06f), new(0.03f, 0.05f), 0.5f);
                // The spread of 0.1 suits a radius of 0.15: the cheeks end about 0.10 from the
                // middle, inside the cherry.
                CuteFace(p, c + new Vector2(0f, 0.01f), 0.1f, 0.018f);
            }
        },
        // Banana
        p =>
        {
            Backdrop(p, Hex(0xA2D2FF));
            var peel = Hex(0xFFD60A);
            // Taking away the same circle moved 0.14 up leaves a crescent 0.14 thick at its
            // middle. The box trims the thin points at x 0.14 and 0.86, and the tilt comes last so
            // that the trim turns with the fruit.
            var banana = Shape.Circle(0.5f, 0.2f, 0.5f).Subtract(Shape.Circle(0.5f, 0.06f, 0.5f)).Intersect(Shape.Box(0.5f, 0.6f, 0.36f, 0.3f)).Rotated(new(0.5f, 0.5f), -12f);
            p.Part(banana, peel);
            // The highlight is a thinner crescent made the same way. Its circles need the same
            // pivot and angle as the peel, or the band would drift off the curve.
            p.Fill(banana.Intersect(Shape.Circle(0.5f, 0.2f, 0.44f).Rotated(new(0.5f, 0.5f), -12f)).Subtract(Shape.Circle(0.5f, 0.12f, 0.44f).Rotated(new(0.5f, 0.5f), -12f)), Lighter(peel, 0.35f));
            p.Fill(Shape.Circle(0.17f, 0.42f, 0.03f).Union(Shape.Circle(0.85f, 0.3f, 0.03f)).Intersect(banana.Grow(0.02f)), Hex(0x6F4518));
            CuteFace(p, new(0.5f, 0.62f), 0.14f, 0.022f);
        },
        // Strawberry
        p =>
        {
            Backdrop(p, Hex(0xE2ECE9));
            // Two circles form the shoulders and the triangle tapers down to y 0.82. The last
            // circle reaches the same depth and blunts the point.
            var berry = Shape.Circle(0.38f, 0.45f, 0.16f).Union(Shape.Circle(0.62f, 0.45f, 0.16f)).Union(Shape.Polygon(0.23f, 0.5f, 0.77f, 0.5f, 0.5f, 0.82f)).Union(Shape.Circle(0.5f, 0.68f, 0.14f));
            p.Part(berry, Hex(0xEF233C));
            // Rows hold 5, 4, 3 and 2 seeds. Each starts 0.04 further right than the one above,
            // half the 0.08 spacing, so all stay centred on x 0.5: the first runs from 0.34 to
            // 0.66, the last has 0.46 and 0.54.
            for (int r = 0; r < 4; r++)
                for (int k = 0; k < 5 - r; k++)
                    p.Fill(Shape.Ellipse(0.34f + r * 0.04f + k * 0.08f, 0.45f + r * 0.08f, 0.007f, 0.011f).Intersect(berry), Hex(0xFFE66D));
            // The box keeps only the part of the star between y 0.31 and 0.45, and the flat
            // ellipse covers the straight cut this leaves.
            var top = Shape.Star(new(0.5f, 0.33f), 6, 0.12f, 0.05f).Intersect(Shape.Box(0.5f, 0.38f, 0.2f, 0.07f)).Union(Shape.Ellipse(0.5f, 0.32f, 0.12f, 0.04f));
            p.Part(top, Hex(0x38B000));
            p.Fill(Shape.Segment(0.5f, 0.3f, 0.52f, 0.22f, 0.012f), Hex(0x38B000));
            CuteFace(p, new(0.5f, 0.56f), 0.14f, 0.02f);
        },
        // Watermelon slice
        p =>
        {
            Backdrop(p, Hex(0xFFE5EC));
            // The top of the box lies at the circle's centre, y 0.34, so the cut leaves a half
            // disc. The flesh uses the same centre with a radius 0.06 smaller, which leaves the
            // rind.
            var slice = Shape.Circle(0.5f, 0.34f, 0.38f).Intersect(Shape.Box(0.5f, 0.56f, 0.4f, 0.22f));
            p.Part(slice, Hex(0x52B788));
            var flesh = Shape.Circle(0.5f, 0.34f, 0.32f).Intersect(Shape.Box(0.5f, 0.56f, 0.4f, 0.22f));
            // The pale layer is the flesh grown by 0.012; painting the flesh over it leaves just
            // that rim visible.
            p.Fill(flesh.Grow(0.012f), Hex(0xF1FAEE));
            p.Fill(flesh, Hex(0xFF4D6D));
            foreach (var (x, y) in new[] { (0.3f, 0.42f), (0.7f, 0.42f), (0.4f, 0.6f), (0.6f, 0.6f), (0.5f, 0.45f) })
                p.Fill(Shape.Ellipse(x, y, 0.01f, 0.018f), Ink);
            CuteFace(p, new(0.5f, 0.5f), 0.16f, 0.02f);
        },
        // Orange
        p =>
        {
            Backdrop(p, Hex(0xB8F2E6));
            var orange = Shape.Circle(0.5f, 0.56f, 0.24f);
            p.Part(orange, Hex(0xFB8500));
            // The remainder picks the column and the whole-number quotient the row, giving two
            // rows of four: k = 5 lands in column 1 of row 1, at (0.45, 0.69).
            for (int k = 0; k < 8; k++)
                p.Fill(Shape.Circle(0.36f + (k % 4) * 0.09f, 0.44f + (k / 4) * 0.25f, 0.006f).Intersect(orange), Darker(Hex(0xFB8500), 0.15f));
            p.Shine(orange, new(0.4f, 0.44f), new(0.07f, 0.05f), 0.35f);
            Leaf(p, new(0.55f, 0.3f), 0.07f, -20f, Hex(0x2D6A4F));
            CuteFace(p, new(0.5f, 0.56f));
        },
        // Lemon
        p =>
        {
            Backdrop(p, Hex(0xCDB4DB));
            // The end nubs sit 0.26 across and 0.07 up or down from the centre, which is the slope
            // of the 15 degree tilt. Changing the angle means moving them too.
            var lemon = Shape.Ellipse(0.5f, 0.55f, 0.28f, 0.2f, -15f).Union(Shape.Ellipse(0.24f, 0.62f, 0.05f, 0.035f, -15f)).Union(Shape.Ellipse(0.76f, 0.48f, 0.05f, 0.035f, -15f));
            p.Part(lemon, Hex(0xFFEA00));
            p.Shine(lemon, new(0.4f, 0.46f), new(0.09f, 0.04f), 0.45f);
            Leaf(p, new(0.72f, 0.36f), 0.07f, 30f, Hex(0x55A630));
            CuteFace(p, new(0.5f, 0.55f));
        },
        // Grapes
        p =>
        {
            Backdrop(p, Hex(0xFEC89A));
            var grape = Hex(0x7B2CBF);
            int[] row = [4, 3, 2, 1];
            for (int r = 0; r < row.Length; r++)
                for (int k = 0; k < row[r]; k++)
                {
                    // Centres each row on x 0.5: four grapes run from 0.32 to 0.68, the single
                    // last one sits at 0.5. Dividing by 2f matters, since whole-number division
                    // would push the even rows sideways. The 0.12 step is less than a grape's
                    // width of 0.14, so neighbours overlap.
                    var c = new Vector2(0.5f + (k - (row[r] - 1) / 2f) * 0.12f, 0.4f + r * 0.1f);
                    var g = Shape.Circle(c, 0.07f);
                    p.Part(g, grape);
                    p.Shine(g, c + new Vector2(-0.025f, -0.025f), new(0.015f, 0.02f), 0.5f);
                }
            p.Fill(Shape.Segment(0.5f, 0.33f, 0.52f, 0.2f, 0.012f), Hex(0x6F4518));
            Leaf(p, new(0.6f, 0.26f), 0.08f, -15f, Hex(0x55A630));
            CuteFace(p, new(0.5f, 0.5f), 0.12f, 0.02f);
        },
        // Pineapple
        p =>
        {
            Backdrop(p, Hex(0xFFADAD));
            // Each leaf is an upright ellipse turned by deg and moved 0.6 of its length along its
            // own direction from (0.5, 0.32). The other 0.4 reaches back below that point, where
            // the fruit painted next hides it.
            foreach (var (deg, len) in new[] { (-35f, 0.14f), (0f, 0.16f), (35f, 0.14f) })
                p.Part(Shape.Ellipse(new Vector2(0.5f, 0.32f) + len * 0.6f * new Vector2(MathF.Sin(deg * MathF.PI / 180f), -MathF.Cos(deg * MathF.PI / 180f)), new(0.04f, len), deg), Hex(0x2D6A4F));
            var fruit = Shape.Ellipse(0.5f, 0.6f, 0.2f, 0.25f);
            p.Part(fruit, Hex(0xF9C74F));
            // Each k adds two opposite diagonals that cross at y 0.6, so the crossings lie 0.08
            // apart; k = 0 crosses at (0.5, 0.6). The outer lines overrun the fruit and are
            // clipped to it.
            for (int k = -3; k <= 3; k++)
            {
                p.Fill(Shape.Segment(0.5f + k * 0.08f - 0.2f, 0.35f, 0.5f + k * 0.08f + 0.2f, 0.85f, 0.004f).Intersect(fruit), Hex(0xC68B1D));
                p.Fill(Shape.Segment(0.5f + k * 0.08f + 0.2f, 0.35f, 0.5f + k * 0.08f - 0.2f, 0.85f, 0.004f).Intersect(fruit), Hex(0xC68B1D));
            }
            CuteFace(p, new(0.5f, 0.6f));
        },
        // Avocado
        p =>
        {
            Backdrop(p, Hex(0xFFE5B4));
            var skin = Shape.Circle(0.5f, 0.64f, 0.22f).Union(Shape.Circle(0.5f, 0.4f, 0.15f)).Union(Shape.Polygon(0.36f, 0.44f, 0.64f, 0.44f, 0.72f, 0.62f, 0.28f, 0.62f));
            p.Part(skin, Hex(0x386641));
            // Shrinking the skin's own outline leaves an even dark band 0.03 wide.
            p.Fill(skin.Grow(-0.03f), Hex(0xC9E4A4));
            var pit = Shape.Circle(0.5f, 0.67f, 0.1f);
            p.Part(pit, Hex(0x99582A));
            p.Shine(pit, new(0.47f, 0.64f), new(0.03f, 0.02f), 0.4f);
            CuteFace(p, new(0.5f, 0.46f), 0.12f, 0.02f);
        },
        // Doughnut
        p =>
        {
            Backdrop(p, Hex(0xA0C4FF));
            var ring = Shape.Circle(0.5f, 0.55f, 0.26f).Subtract(Shape.Circle(0.5f, 0.55f, 0.08f));
            p.Part(ring, Hex(0xE6B17E));
            // The icing sits 0.02 higher than the dough, so more dough shows below (0.055) than
            // above (0.015). Its hole is wider than the real one, leaving a 0.02 ring of bare
            // dough.
            var icing = Shape.Circle(0.5f, 0.53f, 0.225f).Subtract(Shape.Circle(0.5f, 0.55f, 0.1f));
            p.Fill(icing, Hex(0xFF85A1));
            uint[] sprinkles = [0xFFFFFF, 0xFFD60A, 0x4CC9F0, 0x80ED99];
            for (int k = 0; k < 12; k++)
            {
                // Sprinkles stand every 30 degrees. Tripling the angle turns each a quarter turn
                // from the last, so direction and colour both repeat every four: k = 1 points
                // straight down.
                float a = k * 30f * MathF.PI / 180f;
                var c = new Vector2(0.5f, 0.54f) + 0.165f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                p.Fill(Shape.Segment(c, c + 0.02f * new Vector2(MathF.Cos(a * 3), MathF.Sin(a * 3)), 0.006f), Hex(sprinkles[k % 4]));
            }
            CuteFace(p, new(0.5f, 0.36f), 0.12f, 0.019f);
        },
        // Cupcake
        p =>
        {
            Backdrop(p, Hex(0xCAFFBF));
            var cup = Shape.Polygon(0.3f, 0.58f, 0.7f, 0.58f, 0.63f, 0.84f, 0.37f, 0.84f);
            p.Part(cup, Hex(0x4CC9F0));
            // The pleats close in from 0.07 to 0.055 apart, following the cup as it narrows.
            for (int k = -2; k <= 2; k++) p.Fill(Shape.Segment(0.5f + k * 0.07f, 0.6f, 0.5f + k * 0.055f, 0.84f, 0.005f).Intersect(cup), Hex(0x3AA6C9));
            // The cream comes after the cup because its lowest tier reaches y 0.63 and has to hide
            // the cup's top edge at 0.58.
            var cream = Shape.Ellipse(0.5f, 0.55f, 0.23f, 0.08f).Union(Shape.Ellipse(0.5f, 0.46f, 0.18f, 0.08f)).Union(Shape.Ellipse(0.5f, 0.38f, 0.11f, 0.07f));
            p.Part(cream, Hex(0xFFF0F3));
            p.Part(Shape.Circle(0.52f, 0.28f, 0.045f), Hex(0xD00000));
            CuteFace(p, new(0.5f, 0.66f), 0.13f, 0.02f);
        },
        // Ice cream
        p =>
        {
            Backdrop(p, Hex(0xFFD6A5));
            var cone = Shape.Polygon(0.36f, 0.56f, 0.64f, 0.56f, 0.5f, 0.88f);
            p.Part(cone, Hex(0xE9C46A));
            for (int k = -2; k <= 2; k++)
            {
                p.Fill(Shape.Segment(0.5f + k * 0.07f - 0.1f, 0.56f, 0.5f + k * 0.07f + 0.1f, 0.88f, 0.004f).Intersect(cone), Hex(0xB5883E));
                p.Fill(Shape.Segment(0.5f + k * 0.07f + 0.1f, 0.56f, 0.5f + k * 0.07f - 0.1f, 0.88f, 0.004f).Intersect(cone), Hex(0xB5883E));
            }
            var scoop = Shape.Circle(0.5f, 0.44f, 0.17f).Union(Shape.Ellipse(0.5f, 0.56f, 0.19f, 0.05f));
            p.Part(scoop, Hex(0xFFAFCC));
            // The drips share the scoop's colour and start inside it, so they read as part of it
            // while running down to y 0.64 over the cone.
            p.Fill(Shape.Ellipse(0.4f, 0.59f, 0.03f, 0.05f).Union(Shape.Ellipse(0.58f, 0.6f, 0.025f, 0.04f)), Hex(0xFFAFCC));
            p.Shine(scoop, new(0.44f, 0.35f), new(0.05f, 0.03f), 0.4f);
            CuteFace(p, new(0.5f, 0.45f), 0.12f, 0.02f);
        },
        // Pizza slice
        p =>
        {
            Backdrop(p, Hex(0xBDE0FE));
            var slice = Shape.Polygon(0.22f, 0.3f, 0.78f, 0.3f, 0.5f, 0.86f);
            p.Part(slice, Hex(0xFFD166));
            p.Fill(Shape.Polygon(0.26f, 0.33f, 0.74f, 0.33f, 0.5f, 0.8f).Grow(-0.01f), Hex(0xFFB703));
            p.Part(Shape.Box(0.5f, 0.29f, 0.3f, 0.045f, 0.04f), Hex(0xD4A373));
            // The toppings stand clear of the face around (0.5, 0.5), which is painted after them.
            foreach (var (x, y) in new[] { (0.36f, 0.4f), (0.62f, 0.42f), (0.5f, 0.68f) })
                p.Part(Shape.Circle(x, y, 0.04f), Hex(0xD62828), 0.008f);
            CuteFace(p, new(0.5f, 0.5f), 0.13f, 0.02f);
        },
        // Cookie
        p =>
        {
            Backdrop(p, Hex(0xF1C0E8));
            var cookie = Shape.Circle(0.5f, 0.54f, 0.26f);
            p.Part(cookie, Hex(0xDDA15E));
            p.Fill(cookie.Grow(-0.025f), Hex(0xE9B872));
            // The turn of each chip comes from its x, so they look scattered yet draw the same
            // every time: 0.35 gives 105 and 0.64 gives 192, while the two at 0.5 share 150.
            foreach (var (x, y, r) in new[] { (0.35f, 0.42f, 0.03f), (0.64f, 0.4f, 0.025f), (0.32f, 0.64f, 0.025f), (0.68f, 0.66f, 0.03f), (0.5f, 0.76f, 0.02f), (0.5f, 0.34f, 0.02f) })
                p.Fill(Shape.Regular(new(x, y), 5, r, x * 300f), Hex(0x5E3023));
            CuteFace(p, new(0.5f, 0.54f));
        },
    ];
}
