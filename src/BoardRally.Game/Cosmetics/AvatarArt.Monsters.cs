/*
 * Draws thirty monster avatars, each worked out from its index alone. DrawMonster splits the index
 * into a palette column and one of three body shapes, then mixes the two again to choose eyes,
 * top, mouth, spots and colours, so the same index gives the same picture. Painting runs from back
 * to front: backdrop, horns and arms, body, belly and spots, face. Positions are centred on 0.5,
 * with y growing downwards.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using static BoardRally.Game.Cosmetics.ArtKit;

namespace BoardRally.Game.Cosmetics;

public static partial class AvatarArt
{
    // Ten body colours, each drawn in three body shapes: thirty different friendly monsters.
    private static readonly uint[] MONSTER_BODY = [0x7BD389, 0x9B5DE5, 0xF15BB5, 0x00BBF9, 0xFEE440, 0xFF924C, 0x2EC4B6, 0xE63946, 0x8D99AE, 0xA7C957];
    /// <summary>
    /// Has to keep ten entries, like MONSTER_BODY, because both are indexed with a literal 10; the
    /// iris list may grow, as its own Length is used.
    /// </summary>
    private static readonly uint[] MONSTER_BACK = [0xFFF1B5, 0xC1F7DC, 0xB8C0FF, 0xFFD6A5, 0xA0E7E5, 0xFFC8DD, 0xE4C1F9, 0xCAFFBF, 0xBDE0FE, 0xEDEDE9];
    private static readonly uint[] MONSTER_IRIS = [0x3A86FF, 0x2D6A4F, 0x9D0208, 0x6A4C93, 0xFB8500];

    /// <summary>
    /// Each read builds a new array. The lambda captures its own i, since Select passes a fresh
    /// parameter per element.
    /// </summary>
    private static Action<Painter>[] Monsters =>
        Enumerable.Range(0, 30).Select(i => (Action<Painter>)(p => DrawMonster(p, i))).ToArray();

    /// <summary>
    /// Expects i from 0 to 29. For example 17 gives body colour 7, form 1, one eye, horns ((8 + 1)
    /// % 4 = 1), a tongue (35 % 3 = 2) and no spots (18 % 4 = 2).
    /// </summary>
    internal static void DrawMonster(Painter p, int i)
    {
        var body = Hex(MONSTER_BODY[i % 10]);
        int form = i / 10;
        int eyes = 1 + (i + form) % 3;
        // 0 has no case in the switch below and leaves the head bare.
        int top = (i / 2 + form) % 4;
        int mouth = (i * 2 + form) % 3;
        bool spots = (i + form) % 4 == 1;
        var iris = Hex(MONSTER_IRIS[(i + 2 * form) % MONSTER_IRIS.Length]);
        Backdrop(p, Hex(MONSTER_BACK[(i * 3 + form * 4) % 10]));

        Shape shape = form switch
        {
            0 => Shape.Circle(0.5f, 0.6f, 0.26f),
            1 => Shape.Box(0.5f, 0.64f, 0.19f, 0.32f, 0.17f),
            _ => Shape.Ellipse(0.5f, 0.66f, 0.32f, 0.22f).Union(Shape.Circle(0.36f, 0.47f, 0.09f)).Union(Shape.Circle(0.5f, 0.44f, 0.1f)).Union(Shape.Circle(0.64f, 0.47f, 0.09f)),
        };
        // The highest point of each shape, such as 0.64 - 0.32 = 0.32 for the box. Horns,
        // antennae, tuft and shine are placed from it, so it must change with the shape.
        float topY = form switch { 0 => 0.34f, 1 => 0.32f, _ => 0.34f };

        // On top: horns, antennae or a tuft.
        switch (top)
        {
            case 1:
                p.Part(Shape.Polygon(0.36f, topY + 0.06f, 0.3f, topY - 0.1f, 0.44f, topY + 0.02f), Hex(0xFFF3E0));
                p.Part(Shape.Polygon(0.64f, topY + 0.06f, 0.7f, topY - 0.1f, 0.56f, topY + 0.02f), Hex(0xFFF3E0));
                break;
            case 2:
                foreach (var s in new[] { -1f, 1f })
                {
                    var b = new Vector2(0.5f + s * 0.08f, topY + 0.04f);
                    var t = new Vector2(0.5f + s * 0.15f, topY - 0.12f);
                    p.Fill(Shape.Curve(b, new Vector2(0.5f + s * 0.06f, topY - 0.08f), t, 0.01f), LineFor(body));
                    // Four places on in a palette of ten, so the tip never has the body's own
                    // colour.
                    p.Part(Shape.Circle(t, 0.03f), Hex(MONSTER_BODY[(i + 4) % 10]));
                }
                break;
            case 3:
                p.Part(Shape.Polygon(0.42f, topY + 0.05f, 0.44f, topY - 0.07f, 0.49f, topY - 0.01f, 0.52f, topY - 0.1f, 0.55f, topY - 0.01f, 0.6f, topY - 0.06f, 0.59f, topY + 0.05f), Darker(body, 0.2f));
                break;
        }

        // Little arms waving on each side.
        p.Part(Shape.Ellipse(0.23f, 0.7f, 0.05f, 0.1f, -30f), body);
        p.Part(Shape.Ellipse(0.77f, 0.7f, 0.05f, 0.1f, 30f), body);
        p.Part(shape, body);
        p.Shine(shape, new Vector2(0.4f, topY + 0.08f), new Vector2(0.09f, 0.05f), 0.3f);
        p.Fill(Shape.Ellipse(0.5f, 0.8f, 0.16f, 0.1f).Intersect(shape), Lighter(body, 0.3f));
        if (spots)
            foreach (var (x, y, r) in new[] { (0.33f, 0.6f, 0.03f), (0.68f, 0.56f, 0.04f), (0.62f, 0.74f, 0.025f), (0.38f, 0.75f, 0.02f) })
                p.Fill(Shape.Circle(x, y, r).Intersect(shape), Darker(body, 0.18f));

        float eyeY = form == 1 ? 0.5f : 0.53f;
        switch (eyes)
        {
            case 1:
                p.Eye(new Vector2(0.5f, eyeY), 0.058f, EyeStyle.Oval, iris);
                break;
            case 2:
                p.Eyes(new Vector2(0.42f, eyeY), new Vector2(0.58f, eyeY), 0.036f, EyeStyle.Oval, iris);
                break;
            default:
                p.Eye(new Vector2(0.41f, eyeY + 0.02f), 0.03f, EyeStyle.Oval, iris);
                p.Eye(new Vector2(0.59f, eyeY + 0.02f), 0.03f, EyeStyle.Oval, iris);
                p.Eye(new Vector2(0.5f, eyeY - 0.06f), 0.03f, EyeStyle.Oval, iris);
                break;
        }
        var mouthAt = new Vector2(0.5f, eyeY + 0.12f);
        p.Mouth(mouthAt, 0.13f, mouth switch { 0 => MouthStyle.Fangs, 1 => MouthStyle.Grin, _ => MouthStyle.Tongue });
    }
}
