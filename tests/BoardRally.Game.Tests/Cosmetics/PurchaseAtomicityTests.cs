using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

/// <summary>
/// A purchase takes the coins, marks the item owned and queues its coin action; whatever goes wrong on the
/// way, the stored profile holds all three changes or none of them.
/// </summary>
public class PurchaseAtomicityTests
{
    private const long START_COINS = 5000;

    /// <summary>What a profile on disk says about the purchase: balance, ownership and queued actions.</summary>
    private record Outcome(long coins, bool owned, string actions, string list);

    private static readonly Outcome Before = new(START_COINS, false, "", "");

    private static Outcome Read(IReadOnlyDictionary<string, StoredValue> disk, string flagKey, string listKey) => new(
        disk.TryGetValue(GameManager.COINS_KEY, out var c) ? GameManager.FromBase64(c.Text!) : GameManager.NEW_PLAYER_COINS,
        disk.TryGetValue(flagKey, out var f) && f.Int == 1,
        disk.TryGetValue(GameManager.WAITING_ACTIONS_TO_SAVE_KEY, out var a) ? Profile.QueueText.WithoutKeys(a.Text!) : "",
        disk.TryGetValue(listKey, out var l) ? l.Text! : "");

    // The two purchases and what the profile holds once each has gone through.
    public static readonly TheoryData<string> Items = new() { "avatar", "piece" };

    private static (Action buy, string flag, string list, Outcome after) Purchase(string item) => item switch
    {
        "avatar" => (() => Avatars.Unlock("1_3"), Avatars.UnlockedKey(1, 3), Avatars.UNLOCKED_AVATARS_KEY,
            new Outcome(START_COINS - 1000, true, "-1000,7,,,,", "1_3")),
        _ => (() => Pieces.Unlock(4), Pieces.UnlockedKey(4), Pieces.UNLOCKED_PIECES_KEY,
            new Outcome(START_COINS - 3500, true, "-3500,9,,,,", "4")),
    };

    /// <summary>The stored writes a purchase makes: ownership flag, list, balance, queued action.</summary>
    private const int PURCHASE_WRITES = 4;

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_crash_at_any_step_leaves_the_profile_on_disk_all_before_or_all_after(string item, int crashAtWrite)
    {
        var (buy, flag, list, after) = Purchase(item);
        using var w = new CosmeticsWorld(coins: START_COINS);
        IReadOnlyDictionary<string, StoredValue>? diskAtCrash = null;
        int first = w.Store.Writes + 1;
        w.Store.BeforeWrite = _ =>
        {
            // The process dies just before this write: the disk keeps what the last flush put there.
            if (w.Store.Writes + 1 == first + crashAtWrite - 1 && diskAtCrash is null) diskAtCrash = w.Store.Disk;
        };
        w.Store.FailAtWrite = first + crashAtWrite - 1;

        buy();

        Assert.NotNull(diskAtCrash);
        Assert.Equal(Before, Read(diskAtCrash!, flag, list));
    }

    public static TheoryData<string, int> Crashes()
    {
        var data = new TheoryData<string, int>();
        foreach (var item in new[] { "avatar", "piece" })
            for (int k = 1; k <= PURCHASE_WRITES; k++) data.Add(item, k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_finished_purchase_is_on_disk_whole_after_one_flush(string item)
    {
        var (buy, flag, list, after) = Purchase(item);
        using var w = new CosmeticsWorld(coins: START_COINS);
        int flushes = w.Store.Flushes, writes = w.Store.Writes;
        buy();
        Assert.Equal(flushes + 1, w.Store.Flushes);
        Assert.Equal(writes + PURCHASE_WRITES, w.Store.Writes);
        Assert.Equal(after, Read(w.Store.Disk, flag, list));
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_write_that_fails_half_way_undoes_the_whole_purchase(string item)
    {
        var (buy, flag, list, _) = Purchase(item);
        using var w = new CosmeticsWorld(coins: START_COINS);
        // The third write (the balance) fails; ownership is already written by then.
        w.Store.FailAtWrite = w.Store.Writes + 3;
        buy();

        Assert.Equal(START_COINS, w.Manager.coins);
        Assert.Equal(Before, Read(w.Store.Disk, flag, list));
        // Memory is back as it was too, so the next flush cannot carry half a purchase.
        Prefs.SaveToDisk();
        Assert.Equal(Before, Read(w.Store.Disk, flag, list));
        Assert.Contains("error", w.Analytics.Events.Select(e => e.name));
        Assert.Empty(w.Spending);
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_listener_that_flushes_while_the_balance_changes_cannot_store_half_a_purchase(string item)
    {
        var (buy, flag, list, after) = Purchase(item);
        using var w = new CosmeticsWorld(coins: START_COINS);
        IReadOnlyDictionary<string, StoredValue>? diskAfterListener = null;
        // Raised inside the coin primitive before the balance is stored.
        GameManager.OnCoinsChanged += _ =>
        {
            Prefs.SaveToDisk();
            diskAfterListener = w.Store.Disk;
        };
        buy();
        Assert.Equal(Before, Read(diskAfterListener!, flag, list));
        Assert.Equal(after, Read(w.Store.Disk, flag, list));
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_listener_that_throws_undoes_the_purchase(string item)
    {
        var (buy, flag, list, _) = Purchase(item);
        using var w = new CosmeticsWorld(coins: START_COINS);
        GameManager.OnCoinsChanged += _ => throw new InvalidOperationException("broken listener");
        buy();
        Assert.Equal(START_COINS, w.Manager.coins);
        Prefs.SaveToDisk();
        Assert.Equal(Before, Read(w.Store.Disk, flag, list));
        Assert.Empty(ServerSync.QueuedActions());
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void A_flush_that_fails_keeps_the_purchase_whole_for_the_next_one(string item)
    {
        var (buy, flag, list, after) = Purchase(item);
        using var w = new CosmeticsWorld(coins: START_COINS);
        w.Store.FailNextFlush = true;
        buy();
        Assert.Equal(Before, Read(w.Store.Disk, flag, list));
        Prefs.SaveToDisk();
        Assert.Equal(after, Read(w.Store.Disk, flag, list));
    }
}
