/*
 * Covers the avatar catalogue from the id to the purchase: reading ids of the form
 * collection_index, prices, ownership, buying, tabs and picture sheets. Tests that depend on a
 * player first create a CosmeticsWorld, since the static Avatars methods then work on that world's
 * coins and stored prefs. A purchase is followed through all its traces: the coin balance, the
 * stored list, the queued server actions and the spending log.
 */
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

public class AvatarsTests
{
    /// <summary>
    /// A bare number counts as a collection, so "0" is accepted like "0_0". Missing, non-numeric
    /// and negative collections all give -1.
    /// </summary>
    [Theory]
    [InlineData("7_11", 7)]
    [InlineData("0_0", 0)]
    [InlineData("0", 0)]
    [InlineData("12_3", 12)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("x_1", -1)]
    [InlineData("-1_0", -1)]
    public void The_collection_of_an_id_is_the_number_before_the_underscore(string? id, int collection)
    {
        Assert.Equal(collection, Avatars.GetAvatarCollectionId(id));
    }

    [Theory]
    [InlineData("0_1", 500)]
    [InlineData("1_29", 1000)]
    [InlineData("7_11", 75000)]
    [InlineData("", -1)]
    [InlineData("9_0", -1)]
    public void Every_picture_costs_its_collections_price(string id, long price)
    {
        Assert.Equal(price, Avatars.GetPrice(id));
    }

    [Fact]
    public void A_new_player_owns_the_first_picture_only()
    {
        using var w = new CosmeticsWorld();
        // Walks through each index of each collection, so a picture wrongly unlocked anywhere
        // would show up in the list.
        var owned = Avatars.collections.SelectMany(c => Enumerable.Range(0, c.Value.count).Select(i => (c.Key, i)))
            .Where(ci => Avatars.IsUnlocked(ci.Key, ci.i)).ToList();
        Assert.Equal([(0, 0)], owned);
        Assert.True(Avatars.IsUnlocked("0"));
        Assert.True(Avatars.IsUnlocked("0_0"));
        Assert.False(Avatars.IsUnlocked("0_1"));
        Assert.False(Avatars.IsUnlocked(""));
        Assert.False(Avatars.IsUnlocked("0_12"));
    }

    [Fact]
    public void Buying_two_pictures_takes_both_prices_and_records_them_in_order()
    {
        // The coins cover both prices: 2000 - 1000 - 500 = 500. Collection 1 is bought before
        // collection 0, so the stored text shows the order of purchase and not that of the ids.
        using var w = new CosmeticsWorld(coins: 2000);
        Avatars.Unlock("1_4");
        Avatars.Unlock("0_7");

        Assert.Equal(500, w.Manager.coins);
        Assert.Equal("1_4,0_7", Prefs.Load(Avatars.UNLOCKED_AVATARS_KEY, ""));
        Assert.True(Avatars.IsUnlocked("1_4"));
        Assert.True(Prefs.Load("avatar_collection_0_avatar_7_unlocked", false));
        // The queue holds each price as a negative change of coins, the spending log as a positive
        // amount.
        Assert.Equal([(-1000L, GameManager.COIN_ACTION_AVATAR), (-500L, GameManager.COIN_ACTION_AVATAR)], ServerSync.QueuedActions());
        Assert.Equal([("avatar_collection_1_item_4", 1000L), ("avatar_collection_0_item_7", 500L)], w.Spending);

        // What a new run of the game reads back.
        using var again = w.Restart();
        Assert.Equal(500, again.Manager.coins);
        Assert.True(Avatars.IsUnlocked("0_7"));
    }

    /// <summary>
    /// With 100000 coins even the 75000 of collection 7 could be paid, so a lack of coins cannot be
    /// why nothing is charged. The first two ids are the picture owned from the start.
    /// </summary>
    [Theory]
    [InlineData("0_0")]
    [InlineData("0")]
    [InlineData("3_16")]
    [InlineData("8_0")]
    [InlineData("rubbish")]
    [InlineData("")]
    public void Owned_or_unknown_pictures_are_never_charged(string id)
    {
        using var w = new CosmeticsWorld(coins: 100_000);
        Avatars.Unlock(id);
        Assert.Equal(100_000, w.Manager.coins);
        Assert.Empty(ServerSync.QueuedActions());
        Assert.Equal("", Prefs.Load(Avatars.UNLOCKED_AVATARS_KEY, ""));
    }

    [Fact]
    public void Buying_the_same_picture_twice_charges_once()
    {
        using var w = new CosmeticsWorld(coins: 100_000);
        Avatars.Unlock("2_5");
        Avatars.Unlock("2_5");
        // One price of 3000 is gone; a second charge would leave 94000. The id is also stored only
        // once.
        Assert.Equal(97_000, w.Manager.coins);
        Assert.Equal("2_5", Prefs.Load(Avatars.UNLOCKED_AVATARS_KEY, ""));
    }

    /// <summary>
    /// The four tabs cover collections 0 to 7 without overlap, and their pictures add up to 42 + 30
    /// + 43 + 30 = 145.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1 }, 42)]
    [InlineData(1, new[] { 2 }, 30)]
    [InlineData(2, new[] { 3, 4 }, 43)]
    [InlineData(3, new[] { 5, 6, 7 }, 30)]
    public void Each_tab_lists_its_collections(int tab, int[] collections, int pictures)
    {
        Assert.Equal(collections, Avatars.CollectionsOfTab(tab));
        Assert.Equal(pictures, collections.Sum(c => Avatars.collections[c].count));
    }

    [Fact]
    public void Every_collection_sheet_holds_as_many_pictures_as_the_catalogue_says()
    {
        foreach (var (c, collection) in Avatars.collections)
        {
            Assert.Equal(collection.count, AvatarArt.LoadSheet(collection.path).Count);
            // Indexes start at 0, so count - 1 is the last picture, and count itself must already
            // give null.
            Assert.NotNull(Avatars.GetSprite(Avatars.Id(c, collection.count - 1)));
            Assert.Null(Avatars.GetSprite(Avatars.Id(c, collection.count)));
        }
        // The short id "0" leads to the same sprite object as "0_0", not to an equal copy.
        Assert.Same(Avatars.GetSprite("0_0"), Avatars.GetSprite("0"));
        Assert.Null(Avatars.GetSprite(""));
    }
}
