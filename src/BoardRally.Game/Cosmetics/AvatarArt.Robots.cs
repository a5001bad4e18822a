/*
 * Draws twenty-seven robot avatars from an index alone. DrawRobot takes the paint from the
 * remainder by nine and the head shape from the quotient, then combines them for eyes, aerial,
 * light colour and backdrop. Neck, aerial and ear bolts are painted before the head, which covers
 * their inner ends; rivets, eyes and mouth go on top. One light colour is reused for lamps, eyes
 * and grille, which ties a robot's parts together.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    // Nine paint jobs, each on three head shapes, with three kinds of eyes: twenty-seven robots.
    private static readonly uint[] ROBOT_PAINT = [0xADB5BD, 0x4EA8DE, 0xF4A261, 0x90BE6D, 0xE5989B, 0xFFD166, 0x9D8DF1, 0x2EC4B6, 0xEF476F];
    /// <summary>
    /// All three lists need nine entries, because the indices are taken modulo a literal 9.
    /// </summary>
    private static readonly uint[] ROBOT_LIGHT = [0x4CC9F0, 0xFFD60A, 0x80FFDB, 0xFF595E, 0x72EFDD, 0xF72585, 0xFFBE0B, 0xB5179E, 0x8AC926];
    private static readonly uint[] ROBOT_BACK = [0x22577A, 0x3A0CA3, 0x2B2D42, 0x1B4332, 0x5A189A, 0x003049, 0x6D597A, 0x264653, 0x3D405B];

    private static Action<Painter>[] Robots =>
        Enumerable.Range(0, 27).Select(i => (Action<Painter>)(p => DrawRobot(p, i))).ToArray();

    /// <summary>
    /// Expects i from 0 to 26. For example 14 gives paint 5, form 1, a visor (15 % 3 = 0), the flat
    /// lamp ((4 + 1) % 3 = 2), light (5 + 4) % 9 = 0 and backdrop (5 + 2) % 9 = 7.
    /// </summary>
    internal static void DrawRobot(Painter p, int i)
    {
        int paint = i % 9;
        int form = i / 9;
        // Nine is a multiple of three, so without form a paint would have the same eyes on every
        // head; adding it gives each paint all three kinds.
        int eyes = (i + form) % 3;
        int aerial = (i / 3 + form) % 3;
        var metal = Hex(ROBOT_PAINT[paint]);
        var light = Hex(ROBOT_LIGHT[(paint + form * 4) % 9]);
        Backdrop(p, Hex(ROBOT_BACK[(paint + form * 2) % 9]));

        // A neck and shoulders of plates.
        p.Part(Shape.Box(0.5f, 0.9f, 0.26f, 0.14f, 0.06f), Darker(metal, 0.25f));
        p.Fill(Shape.Circle(0.42f, 0.84f, 0.02f).Union(Shape.Circle(0.58f, 0.84f, 0.02f)), light);
        p.Part(Shape.Box(0.5f, 0.75f, 0.06f, 0.05f), Darker(metal, 0.4f));

        Shape head = form switch
        {
            0 => Shape.Box(0.5f, 0.52f, 0.23f, 0.2f, 0.05f),
            1 => Shape.Circle(0.5f, 0.54f, 0.21f).Union(Shape.Box(0.5f, 0.63f, 0.21f, 0.09f, 0.04f)),
            _ => Shape.Box(0.5f, 0.53f, 0.17f, 0.24f, 0.12f),
        };
        // Top edge of the head, such as 0.52 - 0.2 = 0.32 for the first. It must follow any change
        // to the shape, since aerial and shine are placed from it.
        float top = form switch { 0 => 0.32f, 1 => 0.33f, _ => 0.29f };

        switch (aerial)
        {
            case 0:
                p.Fill(Shape.Segment(0.5f, top, 0.5f, top - 0.1f, 0.01f), Darker(metal, 0.5f));
                p.Part(Shape.Circle(0.5f, top - 0.11f, 0.035f), light);
                break;
            case 1:
                // The feet start 0.02 below the top edge because rounded heads already slope away
                // at x = 0.42 and 0.58; the head then hides them.
                p.Fill(Shape.Segment(0.42f, top + 0.02f, 0.36f, top - 0.09f, 0.008f), Darker(metal, 0.5f));
                p.Fill(Shape.Segment(0.58f, top + 0.02f, 0.64f, top - 0.09f, 0.008f), Darker(metal, 0.5f));
                p.Part(Shape.Circle(0.36f, top - 0.1f, 0.025f), light);
                p.Part(Shape.Circle(0.64f, top - 0.1f, 0.025f), light);
                break;
            default:
                p.Part(Shape.Box(0.5f, top - 0.02f, 0.07f, 0.035f, 0.03f), Darker(metal, 0.2f));
                p.Fill(Shape.Box(0.5f, top - 0.03f, 0.04f, 0.01f, 0.01f), light);
                break;
        }
        // Ear bolts.
        float earX = form == 2 ? 0.17f : 0.21f;
        p.Part(Shape.Box(0.5f - earX - 0.03f, 0.53f, 0.035f, 0.06f, 0.02f), Darker(metal, 0.2f));
        p.Part(Shape.Box(0.5f + earX + 0.03f, 0.53f, 0.035f, 0.06f, 0.02f), Darker(metal, 0.2f));

        p.Part(head, metal);
        p.Shine(head, new Vector2(0.4f, top + 0.06f), new Vector2(0.1f, 0.04f), 0.35f);
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            p.Fill(Shape.Circle(0.5f + x * (earX - 0.04f), 0.53f + y * (form == 2 ? 0.19f : 0.15f), 0.011f), Darker(metal, 0.3f));

        switch (eyes)
        {
            case 0:
            {
                var visor = Shape.Box(0.5f, 0.49f, 0.16f, 0.05f, 0.05f);
                p.Outlined(visor, Hex(0x1B263B), Darker(metal, 0.5f), 0.008f);
                p.Fill(Shape.Ellipse(0.43f, 0.49f, 0.035f, 0.025f).Union(Shape.Ellipse(0.57f, 0.49f, 0.035f, 0.025f)), light);
                break;
            }
            case 1:
                foreach (var x in new[] { 0.42f, 0.58f })
                {
                    p.Outlined(Shape.Circle(x, 0.49f, 0.055f), Hex(0xE9ECEF), Darker(metal, 0.5f), 0.01f);
                    p.Fill(Shape.Circle(x, 0.49f, 0.03f), light);
                    p.Fill(Shape.Circle(x - 0.012f, 0.478f, 0.01f), White);
                }
                break;
            default:
                foreach (var x in new[] { 0.42f, 0.58f })
                {
                    p.Outlined(Shape.Box(x, 0.49f, 0.05f, 0.04f, 0.01f), Hex(0x1B263B), Darker(metal, 0.5f), 0.008f);
                    // A grid of three by two pixels. The top row and the lower middle one are
                    // bright and the lower corners dimmed to 0.4, which makes a T.
                    for (int gx = -1; gx <= 1; gx++)
                        for (int gy = 0; gy <= 1; gy++)
                            p.Fill(Shape.Box(x + gx * 0.028f, 0.475f + gy * 0.028f, 0.01f, 0.01f, 0.003f), gy == 0 || gx == 0 ? light : light.WithAlpha(0.4f));
                }
                break;
        }
        // Mouth: a grille that smiles.
        var mouth = Shape.Box(0.5f, 0.62f, 0.1f, 0.03f, 0.025f);
        p.Outlined(mouth, Hex(0x1B263B), Darker(metal, 0.5f), 0.008f);
        for (int k = -2; k <= 2; k++) p.Fill(Shape.Box(0.5f + k * 0.035f, 0.62f, 0.008f, 0.018f, 0.004f).Intersect(mouth), light);
        p.Cheeks(new Vector2(0.35f, 0.58f), new Vector2(0.65f, 0.58f), 0.03f);
    }
}
