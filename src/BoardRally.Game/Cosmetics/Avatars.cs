using System.Globalization;
using BoardRally.Engine.Rendering;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The avatar catalogue and its ownership rules. An avatar id is the collection number, "_" and the picture's
/// index in the collection ("0_0", the default; "0" alone means the same). The first picture of collection 0
/// is free; every other one is bought once with its collection's price.
/// </summary>
public static class Avatars
{
    /// <summary>One collection: the picker tab that lists it, its picture sheet, how many pictures and the price of each.</summary>
    public sealed record AvatarCollection(int type, string path, int count, long price);

    public const string DEFAULT_AVATAR_ID = "0_0";
    public const string UNLOCKED_AVATARS_KEY = "unlocked_avatars";
    public const string ACTIVE_TAB_KEY = "avatars_dialog_active_tab";
    public const int TABS_COUNT = 4;

    public static readonly IReadOnlyDictionary<int, AvatarCollection> collections = new SortedDictionary<int, AvatarCollection>
    {
        [0] = new(0, "Avatars/avatars_1", 12, 500),
        [1] = new(0, "Avatars/avatars_2", 30, 1000),
        [2] = new(1, "Avatars/avatars_3", 30, 3000),
        [3] = new(2, "Avatars/avatars_4", 16, 10000),
        [4] = new(2, "Avatars/avatars_5", 27, 25000),
        [5] = new(3, "Avatars/avatars_6", 9, 35000),
        [6] = new(3, "Avatars/avatars_7", 9, 50000),
        [7] = new(3, "Avatars/avatars_8", 12, 75000),
    };

    public static string UnlockedKey(int collectionId, int index) =>
        "avatar_collection_" + collectionId.ToString(CultureInfo.InvariantCulture) + "_avatar_" + index.ToString(CultureInfo.InvariantCulture) + "_unlocked";

    public static string Id(int collectionId, int index) =>
        collectionId.ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>-1 for an empty or missing id (or one that names no number); 0 for "0"; else the number before the first "_".</summary>
    public static int GetAvatarCollectionId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return -1;
        if (id == "0") return 0;
        int cut = id.IndexOf('_');
        var head = cut < 0 ? id : id[..cut];
        return int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out var c) ? c : -1;
    }

    /// <summary>The collection and picture an id names, when it names a picture of the catalogue.</summary>
    public static bool TryParse(string? id, out int collectionId, out int index)
    {
        collectionId = GetAvatarCollectionId(id);
        index = 0;
        if (collectionId < 0 || !collections.TryGetValue(collectionId, out var collection)) return false;
        if (id == "0") return true;
        int cut = id!.IndexOf('_');
        return cut >= 0
            && int.TryParse(id.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index)
            && index < collection.count;
    }

    /// <summary>The picture of an avatar; nothing for an empty id or one outside the catalogue.</summary>
    public static Sprite? GetSprite(string? id)
    {
        if (!TryParse(id, out int c, out int i)) return null;
        return AvatarArt.LoadPortrait(collections[c].path, i);
    }

    /// <summary>The price of an avatar's collection; -1 for an empty id or one outside the catalogue.</summary>
    public static long GetPrice(string? id)
    {
        int c = GetAvatarCollectionId(id);
        return collections.TryGetValue(c, out var collection) ? collection.price : -1;
    }

    public static bool IsUnlocked(string? id) => TryParse(id, out int c, out int i) && IsUnlocked(c, i);

    public static bool IsUnlocked(int collectionId, int index) =>
        (collectionId == 0 && index == 0) || Prefs.Load(UnlockedKey(collectionId, index), false);

    /// <summary>
    /// Buys an avatar: marks it owned, adds it to the list of bought avatars, takes its price, queues the coin
    /// action and reports the spending, all as one change of the stored profile. The caller checks the balance
    /// first. An avatar already owned, or an id outside the catalogue, is not charged.
    /// </summary>
    public static void Unlock(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        if (!TryParse(id, out int c, out int i))
        {
            Analytics.LogError("cosmetics", "avatar_unlock_unknown_id");
            return;
        }
        if (IsUnlocked(c, i)) return;
        var key = UnlockedKey(c, i);
        var name = Id(c, i);
        CoinPurchase.Buy(collections[c].price, GameManager.COIN_ACTION_AVATAR, "avatar_collection_" + c + "_item_" + i, [key, UNLOCKED_AVATARS_KEY], () =>
        {
            Prefs.Save(key, true);
            Prefs.Save(UNLOCKED_AVATARS_KEY, CoinPurchase.Append(Prefs.Load(UNLOCKED_AVATARS_KEY, ""), name));
        });
    }

    /// <summary>The collections a picker tab lists, in ascending collection number.</summary>
    public static IEnumerable<int> CollectionsOfTab(int tab) => collections.Where(kv => kv.Value.type == tab).Select(kv => kv.Key);
}
