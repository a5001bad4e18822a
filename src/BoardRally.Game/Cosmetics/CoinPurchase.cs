using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// Buying something with coins as one change of the stored profile: the item's ownership, the queued coin
/// action and the new balance are written to the store in memory and then flushed once, so the profile on
/// disk holds either none of them or all of them. A fault half-way puts the touched keys and the balance
/// back as they were.
/// </summary>
internal static class CoinPurchase
{
    /// <summary>
    /// Takes <paramref name="price"/> coins for the item that <paramref name="markOwned"/> records under
    /// <paramref name="itemKeys"/>, queues the coin action and reports the spending. False (and nothing
    /// changed) when there is no profile or something failed on the way; <paramref name="undo"/> then puts
    /// back what <paramref name="markOwned"/> changed outside the store.
    /// </summary>
    public static bool Buy(long price, int action, string itemName, IReadOnlyList<string> itemKeys, Action markOwned, Action? undo = null)
    {
        var manager = GameManager.instance;
        if (manager is null)
        {
            Analytics.LogError("cosmetics", "purchase_without_profile");
            return false;
        }
        var keys = itemKeys.Append(GameManager.COINS_KEY).Append(GameManager.WAITING_ACTIONS_TO_SAVE_KEY).Distinct().ToArray();
        var before = keys.Select(k => (key: k, value: Read(k))).ToArray();
        long coinsBefore = manager.coins;

        using (Prefs.Batch())
        {
            try
            {
                // The coin primitive flushes, and so may its listeners: inside the batch those flushes wait,
                // and the one at the end carries the ownership, the balance and the queued action together.
                markOwned();
                manager.TakeCoins(price);
                ServerSync.SaveAction(-price, action);
            }
            catch (Exception e)
            {
                foreach (var (key, value) in before) Write(key, value);
                manager.coins = coinsBefore;
                undo?.Invoke();
                Prefs.log?.Error($"Buying {itemName} failed and was undone: {e.Message}");
                Analytics.LogError("cosmetics", "purchase_failed");
                return false;
            }
        }
        Analytics.LogSpendVirtualCurrency(itemName, "coins", price);
        return true;
    }

    private static StoredValue? Read(string key)
    {
        var store = Prefs.store;
        return store.KindOf(key) switch
        {
            StoredKind.String => StoredValue.Of(store.GetString(key)),
            StoredKind.Int => StoredValue.Of(store.GetInt(key)),
            StoredKind.Float => StoredValue.Of(store.GetFloat(key)),
            _ => null,
        };
    }

    private static void Write(string key, StoredValue? value)
    {
        var store = Prefs.store;
        switch (value)
        {
            case null: store.DeleteKey(key); break;
            case { Kind: StoredKind.String } v: store.SetString(key, v.Text ?? ""); break;
            case { Kind: StoredKind.Int } v: store.SetInt(key, v.Int); break;
            case { } v: store.SetFloat(key, v.Float); break;
        }
    }

    /// <summary>The list text with <paramref name="item"/> appended, joined by commas in order of purchase.</summary>
    public static string Append(string list, string item) => list.Length == 0 ? item : list + "," + item;
}
