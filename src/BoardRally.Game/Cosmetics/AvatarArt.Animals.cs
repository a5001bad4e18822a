/*
 * Paints the animal avatars, one delegate per animal, from the shapes and face parts of ArtKit and
 * a few helpers for ears, noses, whiskers and mouths. Coordinates are fractions of the picture
 * with y growing downwards, and most parts are mirrored about x = 0.5, so a left part at x has its
 * partner at 1 - x. A delegate calls Backdrop first and then paints from back to front; later
 * paint hides earlier paint, including outlines, and many pictures depend on that. No state is
 * kept between pictures.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    /// <summary>
    /// The usual eye positions, mirrored about the middle (0.415 + 0.585 = 1). Pictures with a
    /// narrower head or a large snout pass their own pair instead.
    /// </summary>
    private static readonly Vector2 EYE_L = new(0.415f, 0.5f);
    private static readonly Vector2 EYE_R = new(0.585f, 0.5f);
    /// <summary>
    /// Usual eye size. Some pictures multiply it, as the koala does with 0.9 and the seal with 1.2.
    /// </summary>
    private const float EYE = 0.027f;

    private static Shape V(float x, float y, float r) => Shape.Circle(x, y, r);

    /// <summary>
    /// Corners a and b form the base of the ear. Callers paint the ear before the head, so that the
    /// head covers the base and its outline. Without an inner colour the ear is plain.
    /// </summary>
    private static void PointyEar(Painter p, Vector2 a, Vector2 tip, Vector2 b, Color fur, Color? inner = null)
    {
        var ear = Shape.Polygon(a, tip, b);
        p.Part(ear, fur);
        if (inner is { } i)
        {
            var mid = (a + b) / 2f;
            // The inner triangle is the ear pulled towards the middle of its base, the corners by
            // 35% and the tip by 25%. For the cat's left ear the middle is (0.365, 0.385), so the
            // tip moves from (0.3, 0.2) to about (0.316, 0.246), and a rim of fur remains.
            p.Fill(Shape.Polygon(Vector2.Lerp(a, mid, 0.35f), Vector2.Lerp(tip, mid, 0.25f), Vector2.Lerp(b, mid, 0.35f)), i);
        }
    }

    private static void RoundEar(Painter p, Vector2 c, float r, Color fur, Color? inner = null)
    {
        p.Part(Shape.Circle(c, r), fur);
        // The inner disc is lowered by 0.1 r and has radius 0.58 r, so it reaches at most 0.68 r
        // from the centre and stays inside the ear.
        if (inner is { } i) p.Fill(Shape.Circle(c + new Vector2(0f, r * 0.1f), r * 0.58f), i);
    }

    private static void Nose(Painter p, Vector2 c, float size, Color colour)
    {
        // The large circle, centred above the nose, shaves the ellipse's lower edge: at the middle
        // the nose ends 0.85 sizes below c instead of 0.9. The shape tapers slightly towards the
        // bottom.
        var nose = Shape.Ellipse(c, new Vector2(size * 1.3f, size * 0.9f)).Intersect(Shape.Circle(c + new Vector2(0f, -size * 0.9f), size * 1.75f));
        p.Fill(nose, colour);
        p.Fill(Shape.Ellipse(c + new Vector2(-size * 0.4f, -size * 0.35f), new Vector2(size * 0.35f, size * 0.2f)), White.WithAlpha(0.6f));
    }

    private static void Whiskers(Painter p, Vector2 c, float spread, Color colour)
    {
        // Three whiskers on each side, the sign of side mirroring them. They fan out because their
        // starts are 0.018 apart and their ends 0.035. With the cat's spread of 0.22 they run from
        // 0.077 to 0.22 away from the middle, which leaves the muzzle free.
        foreach (var side in new[] { -1f, 1f })
            for (int k = -1; k <= 1; k++)
            {
                var from = c + new Vector2(side * spread * 0.35f, k * 0.018f);
                var to = c + new Vector2(side * spread, k * 0.035f - 0.005f);
                p.Fill(Shape.Segment(from, to, 0.0045f), colour);
            }
    }

    /// <summary>The little "w" of an animal's mouth under the nose.</summary>
    private static void CatMouth(Painter p, Vector2 c, float w)
    {
        // Two sagging arcs of radius w / 2 lie side by side and nearly meet under c, and the short
        // line joins them to the nose. The caller has to place c just below the nose: for the cat
        // the line starts at 0.625 - 0.027 = 0.598, still within the nose that ends at about
        // 0.602.
        p.Fill(Shape.Arc(c + new Vector2(-w / 2f, -w * 0.1f), w / 2f, 20f, 160f, 0.006f), Ink);
        p.Fill(Shape.Arc(c + new Vector2(w / 2f, -w * 0.1f), w / 2f, 20f, 160f, 0.006f), Ink);
        p.Fill(Shape.Segment(c + new Vector2(0f, -w * 0.6f), c + new Vector2(0f, -w * 0.05f), 0.006f), Ink);
    }

    /// <summary>
    /// The arguments are half-widths and half-heights, so the default head spans x from 0.24 to
    /// 0.76 and y from 0.30 to 0.78.
    /// </summary>
    private static Shape Face(float rx = 0.26f, float ry = 0.24f, float cy = 0.54f) => Shape.Ellipse(0.5f, cy, rx, ry);

    /// <summary>
    /// Each read of this property builds a new array, and nothing is painted until a delegate is
    /// called with a Painter. The entries carry no name at run time, only their position, so
    /// inserting or moving one changes the index of those after it.
    /// </summary>
    private static Action<Painter>[] Animals =>
    [
        // Cat
        p =>
        {
            var fur = Hex(0xF4A259);
            Backdrop(p, Hex(0xA8DADC));
            PointyEar(p, new(0.27f, 0.44f), new(0.3f, 0.2f), new(0.46f, 0.33f), fur, Hex(0xFFB4C2));
            PointyEar(p, new(0.73f, 0.44f), new(0.7f, 0.2f), new(0.54f, 0.33f), fur, Hex(0xFFB4C2));
            var head = Face();
            // The head goes on after the ears to hide their lower corners, and before the markings
            // and features that lie on it.
            p.Part(head, fur);
            p.Fill(Shape.Polygon(0.47f, 0.31f, 0.5f, 0.4f, 0.53f, 0.31f).Intersect(head), Darker(fur, 0.2f));
            p.Fill(Shape.Ellipse(0.5f, 0.63f, 0.1f, 0.07f), Hex(0xFFF3E0));
            p.Eyes(EYE_L, EYE_R, EYE);
            Nose(p, new(0.5f, 0.585f), 0.02f, Hex(0xFF7B9C));
            CatMouth(p, new(0.5f, 0.625f), 0.045f);
            Whiskers(p, new(0.5f, 0.61f), 0.22f, Darker(fur, 0.55f));
        },
        // Dog
        p =>
        {
            var fur = Hex(0xC68B59);
            Backdrop(p, Hex(0xFFE066));
            var head = Face(0.24f, 0.25f);
            p.Part(head, fur);
            // The dog's ears hang over the sides of the head, so unlike the cat's they are painted
            // after it.
            p.Part(Shape.Ellipse(0.27f, 0.5f, 0.07f, 0.15f, 15f), Darker(fur, 0.35f));
            p.Part(Shape.Ellipse(0.73f, 0.5f, 0.07f, 0.15f, -15f), Darker(fur, 0.35f));
            // The pale patch is centred near the right eye only, and has to come before the eyes
            // to lie under that eye.
            p.Fill(Shape.Ellipse(0.595f, 0.49f, 0.065f, 0.06f, -20f).Intersect(head), Hex(0xF3E1C7));
            p.Part(Shape.Ellipse(0.5f, 0.63f, 0.12f, 0.09f), Hex(0xF3E1C7));
            p.Eyes(EYE_L, EYE_R, EYE);
            p.Mouth(new(0.5f, 0.66f), 0.07f, MouthStyle.Tongue);
            Nose(p, new(0.5f, 0.6f), 0.028f, Ink);
        },
        // Bear
        p =>
        {
            var fur = Hex(0x8D5A3B);
            Backdrop(p, Hex(0xB5E48C));
            RoundEar(p, new(0.3f, 0.31f), 0.075f, fur, Hex(0xD9A679));
            RoundEar(p, new(0.7f, 0.31f), 0.075f, fur, Hex(0xD9A679));
            p.Part(Face(0.26f, 0.25f), fur);
            p.Part(Shape.Ellipse(0.5f, 0.62f, 0.11f, 0.085f), Hex(0xE8C39E));
            p.Eyes(EYE_L, EYE_R, EYE);
            // The nose overlaps the upper part of the muzzle, which starts at 0.62 - 0.085 =
            // 0.535, so the muzzle must already be there.
            Nose(p, new(0.5f, 0.585f), 0.03f, Ink);
            p.Mouth(new(0.5f, 0.64f), 0.06f, MouthStyle.Small);
        },
        // Fox
        p =>
        {
            var fur = Hex(0xF3722C);
            Backdrop(p, Hex(0xCAF0F8));
            PointyEar(p, new(0.26f, 0.45f), new(0.25f, 0.16f), new(0.45f, 0.32f), fur, Hex(0x3D2B1F));
            PointyEar(p, new(0.74f, 0.45f), new(0.75f, 0.16f), new(0.55f, 0.32f), fur, Hex(0x3D2B1F));
            // The polygon gives the broad cheeks and the pointed chin at y = 0.76; the ellipse
            // rounds the brow, reaching 0.29 where the polygon stops flat at 0.33. Joining them
            // before painting gives one outline without inner seams.
            var head = Shape.Polygon(0.22f, 0.44f, 0.36f, 0.33f, 0.64f, 0.33f, 0.78f, 0.44f, 0.62f, 0.7f, 0.5f, 0.76f, 0.38f, 0.7f).Union(Face(0.25f, 0.18f, 0.47f));
            p.Part(head, fur);
            // The white halves share the edge at x = 0.5. They reach down to 0.77, just past the
            // chin at 0.76, so they are cut to the head.
            p.Fill(Shape.Polygon(0.22f, 0.46f, 0.5f, 0.56f, 0.5f, 0.77f, 0.38f, 0.7f).Union(Shape.Polygon(0.78f, 0.46f, 0.5f, 0.56f, 0.5f, 0.77f, 0.62f, 0.7f)).Intersect(head), Hex(0xFFF8F0));
            p.Eyes(EYE_L, EYE_R, EYE, EyeStyle.Happy);
            Nose(p, new(0.5f, 0.7f), 0.025f, Ink);
        },
        // Rabbit
        p =>
        {
            var fur = Hex(0xF1F1F1);
            Backdrop(p, Hex(0xFFAFCC));
            p.Part(Shape.Ellipse(0.41f, 0.22f, 0.055f, 0.17f, -8f), fur);
            p.Part(Shape.Ellipse(0.59f, 0.22f, 0.055f, 0.17f, 8f), fur);
            // The pink inner ears also come before the face, which then hides the lower ends of
            // both layers.
            p.Fill(Shape.Ellipse(0.41f, 0.23f, 0.028f, 0.12f, -8f), Hex(0xFFB4C2));
            p.Fill(Shape.Ellipse(0.59f, 0.23f, 0.028f, 0.12f, 8f), Hex(0xFFB4C2));
            p.Part(Face(0.23f, 0.22f, 0.57f), fur);
            p.Eyes(new(0.42f, 0.53f), new(0.58f, 0.53f), EYE);
            p.Cheeks(new(0.36f, 0.61f), new(0.64f, 0.61f), 0.035f);
            Nose(p, new(0.5f, 0.6f), 0.018f, Hex(0xFF7B9C));
            p.Outlined(Shape.Box(0.5f, 0.675f, 0.028f, 0.022f, 0.006f), White, Ink, 0.006f);
            // Splits the single white box into two front teeth. The box spans y from 0.653 to
            // 0.697, and the line stays just inside it.
            p.Fill(Shape.Segment(0.5f, 0.655f, 0.5f, 0.695f, 0.004f), Ink);
        },
        // Panda
        p =>
        {
            Backdrop(p, Hex(0x95D5B2));
            RoundEar(p, new(0.3f, 0.32f), 0.075f, Ink);
            RoundEar(p, new(0.7f, 0.32f), 0.075f, Ink);
            p.Part(Face(0.26f, 0.24f), White);
            // The patches tilt by equal and opposite angles, so they slope outwards on both sides.
            p.Fill(Shape.Ellipse(0.41f, 0.51f, 0.055f, 0.07f, 35f), Ink);
            p.Fill(Shape.Ellipse(0.59f, 0.51f, 0.055f, 0.07f, -35f), Ink);
            // The eyes are built by hand here: the Dot eye is mostly Ink and would vanish on these
            // Ink patches. The pupils at 0.424 and 0.576 sit slightly towards the nose from the
            // white discs.
            p.Fill(Shape.Circle(0.42f, 0.5f, 0.017f), White);
            p.Fill(Shape.Circle(0.58f, 0.5f, 0.017f), White);
            p.Fill(Shape.Circle(0.424f, 0.503f, 0.009f), Ink);
            p.Fill(Shape.Circle(0.576f, 0.503f, 0.009f), Ink);
            Nose(p, new(0.5f, 0.6f), 0.026f, Ink);
            p.Mouth(new(0.5f, 0.65f), 0.06f, MouthStyle.Small);
            p.Cheeks(new(0.36f, 0.62f), new(0.64f, 0.62f), 0.03f);
        },
        // Pig
        p =>
        {
            var skin = Hex(0xFFB5C5);
            Backdrop(p, Hex(0xB9FBC0));
            PointyEar(p, new(0.27f, 0.4f), new(0.26f, 0.25f), new(0.4f, 0.33f), Darker(skin, 0.08f));
            PointyEar(p, new(0.73f, 0.4f), new(0.74f, 0.25f), new(0.6f, 0.33f), Darker(skin, 0.08f));
            p.Part(Face(0.26f, 0.23f), skin);
            // The eyes are set higher than usual, at 0.48, to clear the snout, whose upper edge is
            // at 0.6 - 0.065 = 0.535.
            p.Eyes(new(0.41f, 0.48f), new(0.59f, 0.48f), EYE);
            p.Part(Shape.Ellipse(0.5f, 0.6f, 0.09f, 0.065f), Hex(0xFF8FAB));
            p.Fill(Shape.Ellipse(0.47f, 0.6f, 0.014f, 0.024f), Hex(0xC9184A));
            p.Fill(Shape.Ellipse(0.53f, 0.6f, 0.014f, 0.024f), Hex(0xC9184A));
            p.Mouth(new(0.5f, 0.7f), 0.06f, MouthStyle.Small);
            p.Cheeks(new(0.34f, 0.6f), new(0.66f, 0.6f), 0.035f);
        },
        // Frog
        p =>
        {
            var skin = Hex(0x70C14A);
            Backdrop(p, Hex(0xA9DEF9));
            // The eye bumps are painted with outlines before the head, so the head covers their
            // lower parts.
            p.Part(V(0.37f, 0.36f, 0.085f), skin);
            p.Part(V(0.63f, 0.36f, 0.085f), skin);
            var head = Shape.Ellipse(0.5f, 0.56f, 0.3f, 0.2f);
            p.Part(head, skin);
            // Fills the bumps again without an outline. This wipes out the piece of the head's
            // outline that crosses them, so bumps and head look like one body; the eyeballs must
            // come after it.
            p.Fill(V(0.37f, 0.36f, 0.085f).Union(V(0.63f, 0.36f, 0.085f)), skin);
            p.Fill(V(0.37f, 0.36f, 0.055f), White);
            p.Fill(V(0.63f, 0.36f, 0.055f), White);
            p.Fill(V(0.38f, 0.37f, 0.03f), Ink);
            p.Fill(V(0.62f, 0.37f, 0.03f), Ink);
            // Each highlight is 0.01 to the left of its pupil (0.38 to 0.37, 0.62 to 0.61), so the
            // pair is shifted and not mirrored, unlike the pupils.
            p.Fill(V(0.37f, 0.355f, 0.01f), White);
            p.Fill(V(0.61f, 0.355f, 0.01f), White);
            p.Fill(Shape.Ellipse(0.5f, 0.66f, 0.22f, 0.08f).Intersect(head), Hex(0xC7EFA0));
            p.Fill(Shape.Arc(new(0.5f, 0.5f), 0.17f, 25f, 155f, 0.008f), Ink);
            p.Cheeks(new(0.3f, 0.58f), new(0.7f, 0.58f), 0.04f);
        },
        // Owl
        p =>
        {
            var feathers = Hex(0x9C6644);
            Backdrop(p, Hex(0x3D5A80));
            p.Part(Shape.Polygon(0.27f, 0.42f, 0.27f, 0.2f, 0.42f, 0.33f), feathers);
            p.Part(Shape.Polygon(0.73f, 0.42f, 0.73f, 0.2f, 0.58f, 0.33f), feathers);
            var body = Shape.Ellipse(0.5f, 0.6f, 0.27f, 0.3f);
            p.Part(body, feathers);
            // The belly would end at 0.76 + 0.15 = 0.91, just below the body's end at 0.9, hence
            // the intersection.
            p.Fill(Shape.Ellipse(0.5f, 0.76f, 0.16f, 0.15f).Intersect(body), Hex(0xE6CCB2));
            for (int i = 0; i < 3; i++)
                p.Fill(Shape.Arc(new(0.44f + i * 0.06f, 0.74f), 0.025f, 20f, 160f, 0.005f), Darker(feathers, 0.1f));
            // The rings, whites and pupils are symmetric, while the highlight is moved left in
            // both eyes.
            foreach (var x in new[] { 0.4f, 0.6f })
            {
                p.Part(V(x, 0.5f, 0.09f), Hex(0xFFD166));
                p.Fill(V(x, 0.5f, 0.062f), White);
                p.Fill(V(x, 0.505f, 0.038f), Ink);
                p.Fill(V(x - 0.012f, 0.49f, 0.012f), White);
            }
            // The beak comes after the eyes because its top at 0.57 overlaps the yellow rings,
            // which reach down to 0.59. The outline is half the usual width, which suits so small
            // a shape.
            p.Part(Shape.Polygon(0.47f, 0.57f, 0.53f, 0.57f, 0.5f, 0.65f), Hex(0xF4A261), 0.008f);
        },
        // Penguin
        p =>
        {
            Backdrop(p, Hex(0x90E0EF));
            var head = Face(0.26f, 0.26f, 0.55f);
            p.Part(head, Hex(0x22223B));
            var face = Shape.Circle(0.42f, 0.53f, 0.11f).Union(Shape.Circle(0.58f, 0.53f, 0.11f)).Union(Shape.Ellipse(0.5f, 0.65f, 0.16f, 0.12f));
            // Shrinking the head by 0.015 before the cut leaves a dark rim wherever the white face
            // comes near the edge, and keeps the white off the outline.
            p.Fill(face.Intersect(head.Grow(-0.015f)), White);
            p.Eyes(new(0.43f, 0.52f), new(0.57f, 0.52f), EYE);
            p.Part(Shape.Ellipse(0.5f, 0.6f, 0.045f, 0.028f), Hex(0xFB8500), 0.008f);
            p.Cheeks(new(0.36f, 0.6f), new(0.64f, 0.6f), 0.03f);
        },
        // Mouse
        p =>
        {
            var fur = Hex(0xADB5BD);
            Backdrop(p, Hex(0xFFD6A5));
            // The mouse's ears have radius 0.11, against 0.075 for the bear, and the head painted
            // later covers their inner lower parts.
            RoundEar(p, new(0.29f, 0.33f), 0.11f, fur, Hex(0xFFB4C2));
            RoundEar(p, new(0.71f, 0.33f), 0.11f, fur, Hex(0xFFB4C2));
            p.Part(Shape.Ellipse(0.5f, 0.56f, 0.2f, 0.21f).Union(Shape.Ellipse(0.5f, 0.66f, 0.1f, 0.1f)), fur);
            p.Eyes(new(0.43f, 0.52f), new(0.57f, 0.52f), EYE);
            Nose(p, new(0.5f, 0.65f), 0.02f, Hex(0xFF7B9C));
            // With a spread of 0.2 the whiskers end at x = 0.3 and 0.7, as far out as the head is
            // at its widest.
            Whiskers(p, new(0.5f, 0.66f), 0.2f, Darker(fur, 0.5f));
            p.Mouth(new(0.5f, 0.69f), 0.04f, MouthStyle.Small);
        },
        // Lion
        p =>
        {
            Backdrop(p, Hex(0xFFC6FF));
            var mane = Hex(0xB5651D);
            // Twelve tufts stand 30 degrees apart on a circle of radius 0.26. Neighbouring centres
            // are about 0.135 apart and each tuft is 0.18 across, so they overlap and the mane has
            // no gaps.
            for (int i = 0; i < 12; i++)
            {
                float a = i * 30f * MathF.PI / 180f;
                p.Part(V(0.5f + 0.26f * MathF.Cos(a), 0.53f + 0.26f * MathF.Sin(a), 0.09f), mane);
            }
            // The plain disc of radius 0.28 covers the outlines where tufts overlap near the
            // centre. The tufts reach 0.35, so their outer bumps stay visible.
            p.Fill(V(0.5f, 0.53f, 0.28f), mane);
            var fur = Hex(0xF6BD60);
            RoundEar(p, new(0.33f, 0.35f), 0.05f, fur, Hex(0xE09F3E));
            RoundEar(p, new(0.67f, 0.35f), 0.05f, fur, Hex(0xE09F3E));
            p.Part(Face(0.2f, 0.2f, 0.54f), fur);
            p.Part(Shape.Ellipse(0.5f, 0.62f, 0.09f, 0.07f), Hex(0xFFF1D0));
            p.Eyes(new(0.43f, 0.5f), new(0.57f, 0.5f), EYE);
            Nose(p, new(0.5f, 0.585f), 0.024f, Hex(0x6F4518));
            CatMouth(p, new(0.5f, 0.625f), 0.04f);
        },
        // Koala
        p =>
        {
            var fur = Hex(0x9AA5B1);
            Backdrop(p, Hex(0xD8F3DC));
            RoundEar(p, new(0.26f, 0.38f), 0.11f, fur, White);
            RoundEar(p, new(0.74f, 0.38f), 0.11f, fur, White);
            p.Part(Face(0.23f, 0.23f, 0.55f), fur);
            p.Eyes(new(0.41f, 0.5f), new(0.59f, 0.5f), EYE * 0.9f);
            // Painted directly because Nose gives a shape wider than it is tall, and this one is
            // 0.05 by 0.075, taller than wide. The next ellipse replaces the highlight Nose would
            // have added.
            p.Fill(Shape.Ellipse(0.5f, 0.59f, 0.05f, 0.075f), Hex(0x343A40));
            p.Fill(Shape.Ellipse(0.485f, 0.56f, 0.015f, 0.025f), White.WithAlpha(0.4f));
            p.Mouth(new(0.5f, 0.69f), 0.05f, MouthStyle.Small);
        },
        // Monkey
        p =>
        {
            var fur = Hex(0x7F5539);
            Backdrop(p, Hex(0xFDE4CF));
            RoundEar(p, new(0.26f, 0.52f), 0.075f, fur, Hex(0xE6B89C));
            RoundEar(p, new(0.74f, 0.52f), 0.075f, fur, Hex(0xE6B89C));
            p.Part(Face(0.23f, 0.24f), fur);
            // Two discs round the eyes joined to a wide muzzle form the bare face. The union lies
            // within the head, so it is filled without clipping.
            var face = Shape.Circle(0.43f, 0.5f, 0.085f).Union(Shape.Circle(0.57f, 0.5f, 0.085f)).Union(Shape.Ellipse(0.5f, 0.63f, 0.15f, 0.1f));
            p.Fill(face, Hex(0xE6B89C));
            p.Eyes(new(0.43f, 0.5f), new(0.57f, 0.5f), EYE);
            p.Fill(V(0.48f, 0.59f, 0.008f), Darker(fur));
            p.Fill(V(0.52f, 0.59f, 0.008f), Darker(fur));
            p.Mouth(new(0.5f, 0.64f), 0.09f, MouthStyle.Smile);
        },
        // Tiger
        p =>
        {
            var fur = Hex(0xF8961E);
            Backdrop(p, Hex(0x80ED99));
            RoundEar(p, new(0.31f, 0.33f), 0.065f, fur, White);
            RoundEar(p, new(0.69f, 0.33f), 0.065f, fur, White);
            var head = Face(0.27f, 0.24f);
            p.Part(head, fur);
            // Three wedges on the forehead and two on each cheek, joined so that one fill paints
            // them. The cheek stripes start at x = 0.22 and 0.78, outside the head's edges at 0.23
            // and 0.77, and the cut below makes them run out exactly at the rim.
            var stripes = Shape.Polygon(0.47f, 0.3f, 0.5f, 0.4f, 0.53f, 0.3f)
                .Union(Shape.Polygon(0.4f, 0.31f, 0.44f, 0.37f, 0.43f, 0.3f)).Union(Shape.Polygon(0.6f, 0.31f, 0.56f, 0.37f, 0.57f, 0.3f))
                .Union(Shape.Polygon(0.22f, 0.5f, 0.32f, 0.52f, 0.22f, 0.55f)).Union(Shape.Polygon(0.78f, 0.5f, 0.68f, 0.52f, 0.78f, 0.55f))
                .Union(Shape.Polygon(0.24f, 0.6f, 0.33f, 0.6f, 0.26f, 0.64f)).Union(Shape.Polygon(0.76f, 0.6f, 0.67f, 0.6f, 0.74f, 0.64f));
            p.Fill(stripes.Intersect(head), Ink);
            p.Fill(Shape.Circle(0.45f, 0.63f, 0.06f).Union(Shape.Circle(0.55f, 0.63f, 0.06f)), White);
            p.Eyes(EYE_L, EYE_R, EYE);
            Nose(p, new(0.5f, 0.59f), 0.026f, Hex(0xE5383B));
            CatMouth(p, new(0.5f, 0.635f), 0.045f);
        },
        // Cow
        p =>
        {
            Backdrop(p, Hex(0xCDEAC0));
            p.Part(Shape.Ellipse(0.34f, 0.27f, 0.025f, 0.06f, -30f), Hex(0xE9EDC9));
            p.Part(Shape.Ellipse(0.66f, 0.27f, 0.025f, 0.06f, 30f), Hex(0xE9EDC9));
            p.Part(Shape.Ellipse(0.24f, 0.42f, 0.08f, 0.04f, 20f), White);
            p.Part(Shape.Ellipse(0.76f, 0.42f, 0.08f, 0.04f, -20f), White);
            var head = Shape.Ellipse(0.5f, 0.48f, 0.22f, 0.2f);
            p.Part(head, White);
            // The two patches are deliberately unlike in place and size, and the right one reaches
            // the head's edge, so both are cut to the head.
            p.Fill(Shape.Ellipse(0.38f, 0.4f, 0.08f, 0.06f, 20f).Union(Shape.Ellipse(0.66f, 0.52f, 0.06f, 0.05f)).Intersect(head), Ink);
            p.Eyes(new(0.42f, 0.47f), new(0.58f, 0.47f), EYE);
            // The muzzle reaches 0.74 while the head ends at 0.68, so it is a part of its own with
            // its own outline, laid over the head.
            p.Part(Shape.Ellipse(0.5f, 0.64f, 0.16f, 0.1f), Hex(0xFFADC6));
            p.Fill(Shape.Ellipse(0.45f, 0.63f, 0.018f, 0.026f), Hex(0xC9184A));
            p.Fill(Shape.Ellipse(0.55f, 0.63f, 0.018f, 0.026f), Hex(0xC9184A));
            p.Fill(Shape.Arc(new(0.5f, 0.64f), 0.05f, 40f, 140f, 0.006f), Ink);
        },
        // Sheep
        p =>
        {
            Backdrop(p, Hex(0x8ECAE6));
            // Ten tufts 36 degrees apart make the woolly edge, out to 0.29 from the centre. The
            // disc after the loop hides their outlines up to 0.22.
            for (int i = 0; i < 10; i++)
            {
                float a = i * 36f * MathF.PI / 180f;
                p.Part(V(0.5f + 0.2f * MathF.Cos(a), 0.52f + 0.2f * MathF.Sin(a), 0.09f), Hex(0xF8F9FA));
            }
            p.Fill(V(0.5f, 0.52f, 0.22f), Hex(0xF8F9FA));
            p.Part(Shape.Ellipse(0.3f, 0.48f, 0.07f, 0.035f, 25f), Hex(0x6C584C));
            p.Part(Shape.Ellipse(0.7f, 0.48f, 0.07f, 0.035f, -25f), Hex(0x6C584C));
            p.Part(Shape.Ellipse(0.5f, 0.56f, 0.13f, 0.15f), Hex(0x6C584C));
            // The curls, at x = 0.43, 0.5 and 0.57, come after the dark face so that the wool
            // falls over the forehead.
            for (int i = 0; i < 3; i++) p.Part(V(0.43f + i * 0.07f, 0.41f, 0.045f), Hex(0xF8F9FA), 0.01f);
            // Oval eyes bring their own whites, which stand out on the dark face. With Ink as the
            // iris colour, iris and pupil merge into one dark disc.
            p.Eyes(new(0.45f, 0.53f), new(0.55f, 0.53f), EYE * 0.75f, EyeStyle.Oval, Ink);
            p.Fill(Shape.Ellipse(0.5f, 0.62f, 0.025f, 0.015f), Hex(0x3A2E27));
        },
        // Chick
        p =>
        {
            var feathers = Hex(0xFFD60A);
            Backdrop(p, Hex(0xFFADAD));
            // The two tuft feathers lean at different angles, and the body painted next covers
            // their lower ends.
            p.Part(Shape.Ellipse(0.5f, 0.26f, 0.03f, 0.07f, 20f), feathers);
            p.Part(Shape.Ellipse(0.54f, 0.27f, 0.025f, 0.06f, 45f), feathers);
            var body = Shape.Ellipse(0.5f, 0.57f, 0.26f, 0.27f);
            p.Part(body, feathers);
            // The wings come after the body and straddle its edge, and a slightly darker yellow
            // sets them apart from it.
            p.Part(Shape.Ellipse(0.26f, 0.64f, 0.05f, 0.1f, 25f), Darker(feathers, 0.08f));
            p.Part(Shape.Ellipse(0.74f, 0.64f, 0.05f, 0.1f, -25f), Darker(feathers, 0.08f));
            p.Eyes(new(0.42f, 0.5f), new(0.58f, 0.5f), EYE);
            p.Part(Shape.Polygon(0.46f, 0.56f, 0.54f, 0.56f, 0.5f, 0.62f), Hex(0xFB8500), 0.008f);
            p.Cheeks(new(0.36f, 0.58f), new(0.64f, 0.58f), 0.035f);
        },
        // Raccoon
        p =>
        {
            var fur = Hex(0x8D99AE);
            Backdrop(p, Hex(0xFFE8A3));
            PointyEar(p, new(0.27f, 0.42f), new(0.29f, 0.23f), new(0.43f, 0.34f), fur, Hex(0x4A4E69));
            PointyEar(p, new(0.73f, 0.42f), new(0.71f, 0.23f), new(0.57f, 0.34f), fur, Hex(0x4A4E69));
            var head = Shape.Ellipse(0.5f, 0.54f, 0.27f, 0.22f).Union(Shape.Polygon(0.23f, 0.55f, 0.5f, 0.76f, 0.77f, 0.55f));
            p.Part(head, fur);
            // The white muzzle and forehead go under the dark mask, so the mask must come second
            // where they meet.
            p.Fill(Shape.Ellipse(0.5f, 0.64f, 0.13f, 0.11f).Union(Shape.Ellipse(0.5f, 0.41f, 0.06f, 0.05f)).Intersect(head), White);
            p.Fill(Shape.Ellipse(0.39f, 0.52f, 0.1f, 0.05f, 15f).Union(Shape.Ellipse(0.61f, 0.52f, 0.1f, 0.05f, -15f)), Hex(0x2B2D42));
            // White discs with small pupils replace the usual Ink eyes, which would hardly show on
            // the dark mask. The pupils sit 0.003 towards the nose.
            p.Fill(V(0.41f, 0.515f, 0.02f), White);
            p.Fill(V(0.59f, 0.515f, 0.02f), White);
            p.Fill(V(0.413f, 0.52f, 0.011f), Ink);
            p.Fill(V(0.587f, 0.52f, 0.011f), Ink);
            Nose(p, new(0.5f, 0.64f), 0.024f, Ink);
            p.Mouth(new(0.5f, 0.69f), 0.05f, MouthStyle.Small);
        },
        // Deer
        p =>
        {
            var fur = Hex(0xC38E5A);
            Backdrop(p, Hex(0xD0F4DE));
            var antler = Hex(0x8B5E34);
            // The factor s mirrors the antler: for s = 1 the beam runs from (0.6, 0.33) over
            // (0.68, 0.19) to (0.66, 0.13), and for s = -1 the x offsets change sign. The two
            // segments are side branches that start on or close to the beam.
            foreach (var s in new[] { -1f, 1f })
            {
                var b = new Vector2(0.5f + s * 0.1f, 0.33f);
                p.Fill(Shape.Polyline(0.014f, b, b + new Vector2(s * 0.08f, -0.14f), b + new Vector2(s * 0.06f, -0.2f)), antler);
                p.Fill(Shape.Segment(b + new Vector2(s * 0.05f, -0.09f), b + new Vector2(s * 0.14f, -0.12f), 0.013f), antler);
                p.Fill(Shape.Segment(b + new Vector2(s * 0.075f, -0.14f), b + new Vector2(s * 0.01f, -0.2f), 0.012f), antler);
            }
            p.Part(Shape.Ellipse(0.26f, 0.44f, 0.08f, 0.04f, 25f), fur);
            p.Part(Shape.Ellipse(0.74f, 0.44f, 0.08f, 0.04f, -25f), fur);
            // Skull and muzzle are joined before painting, so no outline runs across the face
            // between them.
            var head = Shape.Ellipse(0.5f, 0.5f, 0.19f, 0.18f).Union(Shape.Ellipse(0.5f, 0.64f, 0.12f, 0.1f));
            p.Part(head, fur);
            p.Fill(Shape.Ellipse(0.5f, 0.67f, 0.09f, 0.07f), Hex(0xF5E6CC));
            p.Eyes(new(0.43f, 0.5f), new(0.57f, 0.5f), EYE * 1.05f);
            Nose(p, new(0.5f, 0.65f), 0.025f, Ink);
            foreach (var (x, y) in new[] { (0.42f, 0.39f), (0.5f, 0.36f), (0.58f, 0.39f) }) p.Fill(V(x, y, 0.012f), Hex(0xFFF3E0));
        },
        // Elephant
        p =>
        {
            var skin = Hex(0x9DB4C0);
            Backdrop(p, Hex(0xFFC8DD));
            p.Part(Shape.Ellipse(0.25f, 0.5f, 0.13f, 0.17f, -10f), skin);
            p.Part(Shape.Ellipse(0.75f, 0.5f, 0.13f, 0.17f, 10f), skin);
            p.Fill(Shape.Ellipse(0.26f, 0.5f, 0.08f, 0.12f, -10f), Hex(0xF4ACB7));
            p.Fill(Shape.Ellipse(0.74f, 0.5f, 0.08f, 0.12f, 10f), Hex(0xF4ACB7));
            p.Part(Shape.Ellipse(0.5f, 0.48f, 0.19f, 0.2f), skin);
            // The trunk starts inside the face at y = 0.56, runs downwards and bends to the right,
            // ending at (0.62, 0.8).
            p.Part(Shape.Curve(new(0.5f, 0.56f), new(0.5f, 0.8f), new(0.62f, 0.8f), 0.038f), skin);
            // Covers the outline at the upper end of the trunk so that it grows out of the face.
            // The ellipse also covers the place of the eyes, so they have to be painted after it.
            p.Fill(Shape.Ellipse(0.5f, 0.52f, 0.11f, 0.1f), skin);
            // The three wrinkles follow the straight upper stretch of the trunk, in steps of 0.055
            // downwards.
            for (int i = 0; i < 3; i++) p.Fill(Shape.Arc(new(0.5f, 0.6f + i * 0.055f), 0.03f, 20f, 160f, 0.004f), Darker(skin, 0.3f));
            p.Eyes(new(0.42f, 0.46f), new(0.58f, 0.46f), EYE);
            p.Cheeks(new(0.37f, 0.54f), new(0.63f, 0.54f), 0.03f);
        },
        // Hamster
        p =>
        {
            var fur = Hex(0xF6BD60);
            Backdrop(p, Hex(0xBDB2FF));
            RoundEar(p, new(0.34f, 0.34f), 0.05f, fur, Hex(0xF5CAC3));
            RoundEar(p, new(0.66f, 0.34f), 0.05f, fur, Hex(0xF5CAC3));
            var head = Shape.Ellipse(0.5f, 0.56f, 0.28f, 0.24f);
            p.Part(head, fur);
            // Two pouches and the chin in one pale shape. The pouches reach x = 0.22 and 0.78, as
            // far as the head at its widest, and the cut keeps them from showing outside where the
            // head is narrower.
            p.Fill(Shape.Ellipse(0.33f, 0.64f, 0.11f, 0.09f).Union(Shape.Ellipse(0.67f, 0.64f, 0.11f, 0.09f)).Union(Shape.Ellipse(0.5f, 0.68f, 0.12f, 0.1f)).Intersect(head), Hex(0xFFF8EC));
            p.Eyes(new(0.42f, 0.51f), new(0.58f, 0.51f), EYE);
            Nose(p, new(0.5f, 0.59f), 0.015f, Hex(0xFF7B9C));
            CatMouth(p, new(0.5f, 0.625f), 0.035f);
            p.Cheeks(new(0.34f, 0.6f), new(0.66f, 0.6f), 0.035f);
        },
        // Wolf
        p =>
        {
            var fur = Hex(0x6C757D);
            Backdrop(p, Hex(0x1D3557));
            // The moon comes before the ears, since the right ear overlaps it and has to be in
            // front.
            p.Fill(V(0.76f, 0.24f, 0.07f), Hex(0xFFF3B0));
            PointyEar(p, new(0.27f, 0.42f), new(0.28f, 0.17f), new(0.44f, 0.33f), fur, Hex(0x343A40));
            PointyEar(p, new(0.73f, 0.42f), new(0.72f, 0.17f), new(0.56f, 0.33f), fur, Hex(0x343A40));
            // The triangle lengthens the round head into a muzzle: the ellipse ends at 0.7 and the
            // chin at 0.8.
            var head = Shape.Ellipse(0.5f, 0.5f, 0.25f, 0.2f).Union(Shape.Polygon(0.29f, 0.58f, 0.5f, 0.8f, 0.71f, 0.58f));
            p.Part(head, fur);
            p.Fill(Shape.Polygon(0.5f, 0.5f, 0.62f, 0.6f, 0.5f, 0.8f, 0.38f, 0.6f).Intersect(head), Hex(0xDEE2E6));
            // The amber iris needs the Oval style, because a Dot eye ignores the iris colour.
            p.Eyes(new(0.41f, 0.49f), new(0.59f, 0.49f), EYE, EyeStyle.Oval, Hex(0xFFB703));
            Nose(p, new(0.5f, 0.7f), 0.026f, Ink);
        },
        // Zebra
        p =>
        {
            Backdrop(p, Hex(0xFFB703));
            p.Part(Shape.Ellipse(0.34f, 0.3f, 0.04f, 0.09f, -20f), White);
            p.Part(Shape.Ellipse(0.66f, 0.3f, 0.04f, 0.09f, 20f), White);
            p.Part(Shape.Ellipse(0.5f, 0.29f, 0.06f, 0.08f), Ink);
            var head = Shape.Ellipse(0.5f, 0.48f, 0.17f, 0.18f).Union(Shape.Ellipse(0.5f, 0.64f, 0.13f, 0.12f));
            p.Part(head, White);
            // The union is built up from the default Shape, so this code relies on that value
            // adding no area of its own.
            Shape stripes = default;
            foreach (var y in new[] { 0.36f, 0.44f, 0.52f })
                stripes = stripes.Union(Shape.Ellipse(0.3f, y, 0.12f, 0.018f, 15f)).Union(Shape.Ellipse(0.7f, y, 0.12f, 0.018f, -15f));
            // The forehead stripe joins the three pairs of side stripes. Those begin outside the
            // head, at about x = 0.18 against the head's edge at 0.33, and one cut trims them all.
            stripes = stripes.Union(Shape.Ellipse(0.5f, 0.34f, 0.025f, 0.05f));
            p.Fill(stripes.Intersect(head), Ink);
            // Painted after the stripes, so the grey muzzle covers whatever lies beneath it; the
            // nostrils follow on top.
            p.Fill(Shape.Ellipse(0.5f, 0.67f, 0.12f, 0.09f), Hex(0x495057));
            p.Fill(Shape.Ellipse(0.46f, 0.66f, 0.014f, 0.022f), Ink);
            p.Fill(Shape.Ellipse(0.54f, 0.66f, 0.014f, 0.022f), Ink);
            p.Eyes(new(0.43f, 0.49f), new(0.57f, 0.49f), EYE);
        },
        // Duck
        p =>
        {
            Backdrop(p, Hex(0xCAF0F8));
            p.Part(Shape.Ellipse(0.5f, 0.9f, 0.3f, 0.2f), Hex(0x9C6644));
            // The white collar spans y from 0.69 to 0.77 and the head ends at 0.74, so the head
            // painted next leaves only a crescent of it visible.
            p.Fill(Shape.Ellipse(0.5f, 0.73f, 0.17f, 0.04f), White);
            var head = Shape.Ellipse(0.5f, 0.5f, 0.23f, 0.24f);
            p.Part(head, Hex(0x2D6A4F));
            // The sheen goes on before the eyes, so it lightens only the feathers.
            p.Shine(head, new(0.42f, 0.38f), new(0.1f, 0.06f), 0.25f);
            p.Eyes(new(0.41f, 0.47f), new(0.59f, 0.47f), EYE);
            var bill = Shape.Ellipse(0.5f, 0.6f, 0.13f, 0.055f);
            p.Part(bill, Hex(0xFFC300));
            p.Fill(Shape.Segment(0.4f, 0.605f, 0.6f, 0.605f, 0.004f), Darker(Hex(0xFFC300), 0.4f));
        },
        // Seal
        p =>
        {
            var skin = Hex(0xB8C0FF);
            Backdrop(p, Hex(0x48CAE4));
            var head = Shape.Ellipse(0.5f, 0.53f, 0.26f, 0.24f);
            p.Part(head, Hex(0xA5ADC6));
            p.Fill(Shape.Ellipse(0.5f, 0.64f, 0.13f, 0.08f), Hex(0xE2E6F0));
            p.Eyes(new(0.41f, 0.49f), new(0.59f, 0.49f), EYE * 1.2f);
            Nose(p, new(0.5f, 0.6f), 0.022f, Ink);
            // The dots mark the roots of the whiskers, which start at about x = 0.423 and 0.577.
            foreach (var (x, y) in new[] { (0.44f, 0.64f), (0.42f, 0.67f), (0.56f, 0.64f), (0.58f, 0.67f) }) p.Fill(V(x, y, 0.006f), Darker(skin, 0.6f));
            Whiskers(p, new(0.5f, 0.65f), 0.22f, Darker(skin, 0.6f));
        },
        // Hedgehog
        p =>
        {
            Backdrop(p, Hex(0xE9FF70));
            var spikes = Hex(0x7F5539);
            var corners = new List<Vector2>();
            // The corners alternate between radius 0.34 and 0.25, so 26 corners give 13 spikes.
            // The count has to stay even: with an odd one the last and first corners would both be
            // outer ones and the pattern would break at the seam. The factor 0.9 flattens the
            // outline vertically.
            for (int i = 0; i < 26; i++)
            {
                float a = (i / 26f) * MathF.Tau;
                float r = i % 2 == 0 ? 0.34f : 0.25f;
                corners.Add(new Vector2(0.5f + r * MathF.Cos(a), 0.55f + r * 0.9f * MathF.Sin(a)));
            }
            p.Part(Shape.Polygon(corners.ToArray()), spikes);
            var face = Shape.Ellipse(0.5f, 0.6f, 0.19f, 0.17f);
            p.Part(face, Hex(0xEDC9A0));
            p.Eyes(new(0.43f, 0.57f), new(0.57f, 0.57f), EYE);
            Nose(p, new(0.5f, 0.66f), 0.024f, Ink);
            p.Cheeks(new(0.38f, 0.65f), new(0.62f, 0.65f), 0.028f);
        },
        // Giraffe
        p =>
        {
            var skin = Hex(0xF9C74F);
            Backdrop(p, Hex(0x90BE6D));
            p.Fill(Shape.Segment(0.42f, 0.34f, 0.4f, 0.2f, 0.015f), Hex(0x9C6644));
            p.Fill(Shape.Segment(0.58f, 0.34f, 0.6f, 0.2f, 0.015f), Hex(0x9C6644));
            // The knobs cover the upper ends of the horns, while the head, painted later, covers
            // their lower ends.
            p.Fill(V(0.4f, 0.2f, 0.028f), Hex(0x7F5539));
            p.Fill(V(0.6f, 0.2f, 0.028f), Hex(0x7F5539));
            p.Part(Shape.Ellipse(0.28f, 0.42f, 0.08f, 0.035f, 20f), skin);
            p.Part(Shape.Ellipse(0.72f, 0.42f, 0.08f, 0.035f, -20f), skin);
            var head = Shape.Ellipse(0.5f, 0.45f, 0.17f, 0.16f).Union(Shape.Ellipse(0.5f, 0.62f, 0.14f, 0.13f));
            p.Part(head, skin);
            // Polygons with five or six sides, differing in size and turn, give irregular spots.
            // They are cut to the head because the outer ones lie close to its edge.
            p.Fill(Shape.Regular(new(0.38f, 0.4f), 5, 0.04f, 10f).Union(Shape.Regular(new(0.63f, 0.38f), 5, 0.035f, 30f)).Union(Shape.Regular(new(0.6f, 0.55f), 6, 0.03f)).Intersect(head), Hex(0xC77D3A));
            p.Fill(Shape.Ellipse(0.5f, 0.67f, 0.11f, 0.08f), Hex(0xFFE8B0));
            p.Fill(V(0.46f, 0.65f, 0.01f), Hex(0x7F5539));
            p.Fill(V(0.54f, 0.65f, 0.01f), Hex(0x7F5539));
            p.Eyes(new(0.43f, 0.48f), new(0.57f, 0.48f), EYE);
            p.Fill(Shape.Arc(new(0.5f, 0.68f), 0.04f, 40f, 140f, 0.005f), Ink);
        },
        // Bat
        p =>
        {
            var fur = Hex(0x6D597A);
            Backdrop(p, Hex(0x22223B));
            p.Fill(V(0.3f, 0.3f, 0.015f), Hex(0xFFF3B0));
            p.Fill(V(0.72f, 0.22f, 0.01f), Hex(0xFFF3B0));
            PointyEar(p, new(0.27f, 0.48f), new(0.2f, 0.2f), new(0.45f, 0.35f), fur, Hex(0xE5989B));
            PointyEar(p, new(0.73f, 0.48f), new(0.8f, 0.2f), new(0.55f, 0.35f), fur, Hex(0xE5989B));
            p.Part(Face(0.24f, 0.22f, 0.55f), fur);
            // The eyes are slightly larger than usual and use the Oval style for the sake of the
            // red iris.
            p.Eyes(new(0.42f, 0.52f), new(0.58f, 0.52f), EYE * 1.1f, EyeStyle.Oval, Hex(0xE63946));
            Nose(p, new(0.5f, 0.6f), 0.018f, Hex(0x3C2A4D));
            p.Fill(Shape.Arc(new(0.5f, 0.61f), 0.05f, 30f, 150f, 0.006f), Ink);
            // The mouth is a closed line here, so the fangs are added by hand. At x = 0.47 the arc
            // is at y = 0.65, and the teeth start just below it and point down to 0.68.
            p.Fill(Shape.Polygon(0.46f, 0.655f, 0.48f, 0.655f, 0.47f, 0.68f), White);
            p.Fill(Shape.Polygon(0.52f, 0.655f, 0.54f, 0.655f, 0.53f, 0.68f), White);
        },
        // Sloth
        p =>
        {
            var fur = Hex(0xA68A64);
            Backdrop(p, Hex(0xB7E4C7));
            var head = Shape.Ellipse(0.5f, 0.53f, 0.26f, 0.25f);
            p.Part(head, fur);
            p.Fill(Shape.Ellipse(0.5f, 0.57f, 0.21f, 0.15f), Hex(0xEDE0D4));
            // The dark eye patches lie on the pale face and slope down towards the outside...
            // their equal and opposite tilts keep them mirrored.
            p.Fill(Shape.Ellipse(0.4f, 0.55f, 0.07f, 0.04f, 20f), Hex(0x582F0E));
            p.Fill(Shape.Ellipse(0.6f, 0.55f, 0.07f, 0.04f, -20f), Hex(0x582F0E));
            // Sleepy draws only a sagging line for each eye, so the patches beneath stay visible
            // around it.
            p.Eyes(new(0.41f, 0.545f), new(0.59f, 0.545f), EYE * 0.8f, EyeStyle.Sleepy);
            Nose(p, new(0.5f, 0.6f), 0.026f, Hex(0x3A2618));
            p.Mouth(new(0.5f, 0.65f), 0.07f, MouthStyle.Smile);
        },
    ];
}
