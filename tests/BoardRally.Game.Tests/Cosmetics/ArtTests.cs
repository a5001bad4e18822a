/*
 * Checks the drawn pictures by reading their pixels, since no reference images are stored. Two
 * kinds of check are used. Sets of avatars, skins, crests and seat symbols go through
 * AssertAllDifferent, which reduces each sprite to a Fingerprint and demands a least Difference
 * for each pair. Single pictures are sampled at chosen points or counted pixel by pixel, to show
 * that they are opaque, transparent or tintable where they must be.
 */
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>The pictures drawn in code: all there, all different, and showing what they must show.</summary>
public class ArtTests
{
    /// <summary>A coarse colour fingerprint of a picture: the average colour (over a mid grey) of each cell of a grid.</summary>
    private static float[] Fingerprint(Sprite s, int grid = 12)
    {
        // Three sums per cell, for red, green and blue: the default grid of 12 gives 12 * 12 * 3 =
        // 432 values.
        var f = new float[grid * grid * 3];
        var t = s.texture;
        for (int y = 0; y < s.rect.height; y++)
            for (int x = 0; x < s.rect.width; x++)
            {
                var c = t.GetPixel(s.rect.x + x, s.rect.y + y);
                // Integer division maps a pixel to its cell. In a 96 by 96 sprite, x = 50 gives
                // column 6 and y = 10 gives row 1, so the cell is 1 * 12 + 6 = 18 and its sums
                // start at index 54.
                int cell = (y * grid / s.rect.height) * grid + x * grid / s.rect.width;
                // A fully transparent pixel adds 0.5 to each channel whatever colour it stores, so
                // hidden colours do not count but the shape of the picture does.
                f[cell * 3] += c.r * c.a + 0.5f * (1 - c.a);
                f[cell * 3 + 1] += c.g * c.a + 0.5f * (1 - c.a);
                f[cell * 3 + 2] += c.b * c.a + 0.5f * (1 - c.a);
            }
        float perCell = s.rect.width * s.rect.height / (float)(grid * grid);
        for (int i = 0; i < f.Length; i++) f[i] /= perCell;
        return f;
    }

    /// <summary>
    /// The mean absolute difference over all values: 0 for equal prints, larger the more cells and
    /// channels differ. Both prints must use the same grid, as Zip stops at the shorter one.
    /// </summary>
    private static float Difference(float[] a, float[] b) => a.Zip(b, (x, y) => MathF.Abs(x - y)).Average();

    /// <summary>
    /// Compares each pair once, so 145 pictures make 10440 comparisons. An empty list would pass,
    /// which is why callers with a catalogue check the count first.
    /// </summary>
    private static void AssertAllDifferent(IReadOnlyList<(string name, Sprite sprite)> pictures, float least)
    {
        var prints = pictures.Select(p => Fingerprint(p.sprite)).ToArray();
        for (int i = 0; i < prints.Length; i++)
            for (int j = i + 1; j < prints.Length; j++)
            {
                float d = Difference(prints[i], prints[j]);
                Assert.True(d > least, $"{pictures[i].name} and {pictures[j].name} look alike ({d:F3})");
            }
    }

    [Fact]
    public void Every_avatar_of_every_collection_is_a_picture_of_its_own()
    {
        var all = Avatars.collections.SelectMany(c => AvatarArt.LoadSheet(c.Value.path).Select((s, i) => (Avatars.Id(c.Key, i), s))).ToList();
        Assert.Equal(145, all.Count);
        AssertAllDifferent(all, 0.03f);
    }

    [Fact]
    public void Avatars_are_round_portraits_filled_to_the_rim()
    {
        foreach (var (_, collection) in Avatars.collections)
            foreach (var s in AvatarArt.LoadSheet(collection.path))
            {
                var t = s.texture;
                // GetPixel takes texture coordinates, so the sprite's own offset has to be added
                // to each point. The centre and a point an eighth of the height in from the edge
                // must be opaque, and the corner transparent.
                int cx = s.rect.x + s.rect.width / 2, cy = s.rect.y + s.rect.height / 2;
                Assert.Equal(1f, t.GetPixel(cx, cy).a, 2);
                Assert.Equal(1f, t.GetPixel(cx, s.rect.y + s.rect.height / 8).a, 2);
                Assert.Equal(0f, t.GetPixel(s.rect.x + 1, s.rect.y + 1).a, 2);
            }
    }

    [Fact]
    public void The_seventeen_piece_skins_look_different()
    {
        var red = ColorPicker.GetColor(3);
        var previews = Pieces.pieces.Keys.Select(id => (Pieces.pieces[id].name, PieceArt.Preview(id, red)!)).ToList();
        Assert.Equal(17, previews.Count);
        AssertAllDifferent(previews, 0.03f);
    }

    [Theory]
    [MemberData(nameof(FlatSkins))]
    public void A_flat_skin_shows_its_seat_colour_over_a_large_part_of_it(int id)
    {
        var pictures = PieceArt.Get(id)!;
        var body = pictures.body.texture;
        var detail = pictures.detail.texture;
        int covered = 0, pure = 0;
        for (int y = 0; y < body.height; y++)
            for (int x = 0; x < body.width; x++)
            {
                var b = body.GetPixel(x, y);
                var d = detail.GetPixel(x, y);
                // Pixels where both layers are less than half opaque lie outside the skin and do
                // not enter the share.
                if (b.a < 0.5f && d.a < 0.5f) continue;
                covered++;
                // The seat colour or its light shade in the tinted body (not the outline), nothing opaque laid over it.
                if (b.a > 0.9f && b.r > 0.78f && d.a < 0.25f) pure++;
            }
        // With 1000 covered pixels more than 400 must be pure. An empty picture fails too, as 0 is
        // not greater than 0.
        Assert.True(pure > covered * 0.4, $"skin {id}: {pure} of {covered} pixels show the seat colour");
    }

    /// <summary>
    /// Takes the cases from the catalogue, so a new flat skin is tested without a change here.
    /// Model skins are left out.
    /// </summary>
    public static TheoryData<int> FlatSkins()
    {
        var data = new TheoryData<int>();
        foreach (var (id, skin) in Pieces.pieces)
            if (skin.type != Pieces.TYPE_MODEL) data.Add(id);
        return data;
    }

    [Fact]
    public void The_five_crests_differ_and_all_but_the_plain_one_have_a_tinted_middle()
    {
        var frames = Enumerable.Range(0, CrestArt.COUNT).Select(i => ("crest" + i, CrestArt.Get(i)!.frame)).ToList();
        AssertAllDifferent(frames, 0.03f);
        Assert.Null(CrestArt.Get(0)!.inner);
        // Starts at 1 because crest 0 has no inner picture.
        for (int i = 1; i < CrestArt.COUNT; i++)
        {
            var inner = CrestArt.Get(i)!.inner!.texture;
            // The middle, where the level number goes, is tinted body tone.
            var mid = inner.GetPixel(inner.width / 2, inner.height / 2 + inner.height / 20);
            Assert.True(mid.a > 0.99f && mid.r > 0.95f, $"crest {i} middle {mid}");
        }
        // An index past the last crest gives null, not an exception.
        Assert.Null(CrestArt.Get(5));
    }

    [Fact]
    public void Seat_symbols_are_six_different_shapes()
    {
        var symbols = Enumerable.Range(0, 6).Select(s => ("seat" + s, SeatSymbols.GetSprite(s))).ToList();
        AssertAllDifferent(symbols, 0.02f);
        // Seats beyond the sixth wrap around: seat 6 gets the very same sprite object as seat 0.
        Assert.Same(SeatSymbols.GetSprite(0), SeatSymbols.GetSprite(6));
    }
}
