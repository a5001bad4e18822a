/*
 * Exercises the cosmetic catalogues of piece skins and player crests: who owns what at the start,
 * what a purchase charges and stores, and which renderer takes the seat's colour. Tests that spend
 * coins go through Pieces.Unlock and then read the balance from the world's Manager, the stored
 * keys from Prefs and the queued coin actions from ServerSync. The appearance tests build a
 * preview, template or crest in the world, colour it, and inspect the resulting objects. Pieces,
 * Prefs and ServerSync are reached statically, so a test creates its CosmeticsWorld before calling
 * them and disposes it when it ends.
 */
using BoardRally.Engine.Picking;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

public class PiecesAndCrestsTests
{
    [Fact]
    public void A_new_player_owns_skin_0_only_and_the_prices_follow_the_catalogue()
    {
        using var w = new CosmeticsWorld();
        // Range(-1, 19) yields -1 to 17, one id past either end of the catalogue's 0 to 16, so
        // unknown ids must report locked instead of throwing.
        Assert.Equal([0], Enumerable.Range(-1, 19).Where(Pieces.IsUnlocked));
        Assert.Equal(500, Pieces.pieces[16].price);
        Assert.Equal(Pieces.pieces[1].price, Pieces.pieces[16].price);
        // Pins the order of the entries as well as the prices: position 16 holds skin 16 at 500,
        // the same as skin 1, although it comes after the 75,000 skins.
        Assert.Equal(new long[] { 0, 500, 2000, 2000, 3500, 5000, 5000, 5000, 15000, 15000, 25000, 25000, 75000, 75000, 75000, 75000, 500 },
            Pieces.pieces.Values.Select(p => p.price));
    }

    [Fact]
    public void Buying_skins_3_and_12_records_both_in_order_and_queues_their_coin_actions()
    {
        using var w = new CosmeticsWorld(coins: 80_000);
        Pieces.Unlock(3);
        Pieces.Unlock(12);
        // 80,000 - 2,000 for skin 3 - 75,000 for skin 12 leaves 3,000.
        Assert.Equal(3_000, w.Manager.coins);
        Assert.Equal("3,12", Prefs.Load(Pieces.UNLOCKED_PIECES_KEY, ""));
        Assert.Equal(1, Prefs.Load("piece_12_unlocked", 0));
        Assert.True(Pieces.IsUnlocked(3) && Pieces.IsUnlocked(12) && !Pieces.IsUnlocked(4));
        Assert.Equal([(-2000L, GameManager.COIN_ACTION_PIECE), (-75000L, GameManager.COIN_ACTION_PIECE)], ServerSync.QueuedActions());
        Assert.Equal([("piece_3_item", 2000L), ("piece_12_item", 75000L)], w.Spending);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(-1)]
    public void Skins_owned_or_outside_the_catalogue_are_not_charged(int id)
    {
        using var w = new CosmeticsWorld(coins: 10_000);
        Pieces.Unlock(id);
        Assert.Equal(10_000, w.Manager.coins);
        // Skin 0 costs 0, so an unchanged balance alone would not reveal that it had been bought
        // again; the empty queue does.
        Assert.Empty(ServerSync.QueuedActions());
    }

    [Fact]
    public void Preview_objects_exist_exactly_for_the_catalogue()
    {
        using var w = new CosmeticsWorld();
        Assert.Null(Pieces.GetSpriteObj(w.World, 17));
        Assert.Null(Pieces.GetSpriteObj(w.World, -1));
        var cylinder = Pieces.GetSpriteObj(w.World, 16)!;
        Assert.Equal("Piece16_sprite", cylinder.Name);
        // Compares by reference, so PieceArt.Preview has to hand back one shared sprite for the
        // same skin and colour; drawing a new one per call would fail here even if it looked
        // identical.
        Assert.Same(PieceArt.Preview(16, Pieces.PreviewColor), cylinder.GetComponent<Image>()!.sprite);
    }

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void Each_skin_template_gives_the_seat_colour_to_the_renderer_its_type_names(int id)
    {
        using var w = new CosmeticsWorld();
        Pieces.RegisterTemplates(w.World);
        var skin = Pieces.pieces[id];
        var seat = w.World.CreateObject("Seat");
        var piece = w.World.Templates.Create(skin.path, seat);
        // Both materials get the same colour on purpose of the check below: only the reference
        // tells which of the two a renderer received.
        var pieceMaterial = new Material(ColorPicker.GetColor(33), "piece");
        var fieldMaterial = new Material(ColorPicker.GetColor(33), "field");
        Pieces.Colour(piece, id, pieceMaterial, fieldMaterial);

        Assert.Equal(Pieces.TAG, piece.Tag);
        Assert.NotNull(piece.GetComponent<BoxCollider>());
        // The type fixes how deep the coloured renderer sits: on the root for 0, on the first
        // child for 1, on that child's first child otherwise. Child order in a template therefore
        // matters; putting a shadow or detail first would move the colour to the wrong part.
        Renderer? coloured = skin.type switch
        {
            0 => piece.GetComponent<Renderer>(),
            1 => piece.GetChild(0).GetComponent<SpriteRenderer>(),
            _ => piece.GetChild(0).GetChild(0).GetComponent<SpriteRenderer>(),
        };
        Assert.NotNull(coloured);
        Assert.Same(skin.type == 0 ? pieceMaterial : fieldMaterial, coloured!.material);
        // Nothing else of the piece takes the seat's materials: details and shadow keep their own colours.
        var others = piece.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r != coloured);
        Assert.All(others, r => Assert.True(r.material != pieceMaterial && r.material != fieldMaterial));
    }

    /// <summary>
    /// Takes the ids from the catalogue itself, so a skin added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> AllSkins()
    {
        var data = new TheoryData<int>();
        foreach (var id in Pieces.pieces.Keys) data.Add(id);
        return data;
    }

    [Fact]
    public void Every_crest_can_be_chosen_without_coins_and_carries_its_text_and_tinted_image()
    {
        using var w = new CosmeticsWorld(coins: 0);
        Assert.All(Enumerable.Range(0, 5), id => Assert.True(PlayerCrests.IsUnlocked(id)));
        Assert.Null(PlayerCrests.GetSpriteObj(w.World, 5));
        Assert.Null(PlayerCrests.GetSpriteObj(w.World, -1));
        for (int id = 0; id < 5; id++)
        {
            var crest = PlayerCrests.GetSpriteObj(w.World, id)!;
            Assert.NotNull(crest.Find(PlayerCrests.TEXT)?.GetComponent<Text>());
            // Crest 0 is the plain badge without an image child. Its tint goes on the root's own
            // Image, while crests 1 to 4 take it on the IMAGE child.
            Assert.Equal(id > 0, crest.Find(PlayerCrests.IMAGE) != null);
            PlayerCrests.SetLevel(crest, 42);
            // tintPlainBadge has to be true for the colour check to hold for crest 0 as well; the
            // other crests have a separate image to tint.
            PlayerCrests.Colour(crest, ColorPicker.GetColor(46), tintPlainBadge: true, whiteText: false);
            Assert.Equal("42", crest.Find(PlayerCrests.TEXT)!.GetComponent<Text>()!.text);
            var tinted = id > 0 ? crest.Find(PlayerCrests.IMAGE)!.GetComponent<Image>()! : crest.GetComponent<Image>()!;
            Assert.Equal(ColorPicker.GetColor(46), tinted.color);
        }
        Assert.Equal(0, w.Manager.coins);
    }

    /// <summary>
    /// Only the plain badge depends on the flags: crest 2 gets white digits with both of them
    /// false. The red channel is compared after rounding to one decimal, so 0.17 stands for
    /// whatever rounds to 0.2, and 1 means white.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 0.17)]
    [InlineData(0, true, true, 1)]
    [InlineData(2, false, false, 1)]
    public void The_level_number_stays_readable_on_the_seat_colour(int crestId, bool tintPlain, bool whiteText, float expectedRed)
    {
        using var w = new CosmeticsWorld();
        var crest = PlayerCrests.GetSpriteObj(w.World, crestId)!;
        // A dark seat colour: white digits on a tinted middle, dark digits on the plain white badge.
        PlayerCrests.Colour(crest, ColorPicker.GetColor(46), tintPlain, whiteText);
        Assert.Equal(expectedRed, crest.Find(PlayerCrests.TEXT)!.GetComponent<Text>()!.color.r, 1);
    }
}
