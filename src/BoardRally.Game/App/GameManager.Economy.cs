using BoardRally.Game.Profile;

namespace BoardRally.Game.App;

/// <summary>Coins, experience, the timed coin sources and the daily bonus.</summary>
public sealed partial class GameManager
{
    public const long REWARD_AD_COINS_AMOUNT = 750;
    public const long COLORS_UNLOCK_PRICE = 20000;
    public const double TAKE_WIN_COINS = 0.8;
    public const long FREE_COINS_AMOUNT = 1000;
    public const int MAX_PLAYER_LEVEL = 99;

    public const int COIN_ACTION_FREE_COINS = 1;
    public const int COIN_ACTION_REWARD_AD = 2;
    public const int COIN_ACTION_GAME_START = 4;
    public const int COIN_ACTION_GAME_WON = 5;
    public const int COIN_ACTION_STAKE_RETURNED = 6;
    public const int COIN_ACTION_AVATAR = 7;
    public const int COIN_ACTION_COLORS = 8;
    public const int COIN_ACTION_PIECE = 9;
    public const int COIN_ACTION_CREST = 10;

    public static readonly TimeSpan FREE_COINS_INTERVAL = TimeSpan.FromHours(20);
    public static readonly TimeSpan REWARD_AD_INTERVAL = TimeSpan.FromMinutes(10);

    public static readonly long[] gamePrices = [0, 500, 1500, 5000, 25000];
    public static readonly int[] gameXp = [150, 50, 30, 10];

    // Match-scoped stake values: set by the setup screens, read at match start and end, never stored.
    public int selectedGamePrice;
    public long coinsToGive;
    public long coinsToWin;
    public bool isMedalToWin;
    public long coinsAtGameStart;
    public bool wonGame;
    public bool wonBecauseParticipantDisconnected;

    public void AddCoins(long amount)
    {
        coins += amount;
        RaiseCoinsChanged(amount);
        StoreCoins();
        Prefs.SaveToDisk();
    }

    public void TakeCoins(long amount)
    {
        coins -= amount;
        RaiseCoinsChanged(-amount);
        StoreCoins();
        Prefs.SaveToDisk();
    }

    /// <summary>
    /// Pays <paramref name="amount"/> coins and queues its coin action: the balance and the queue entry reach the
    /// disk in one write, so a crash never keeps the one without the other.
    /// </summary>
    public void EarnCoins(long amount, int action)
    {
        using (Prefs.Batch())
        {
            AddCoins(amount);
            ServerSync.SaveAction(amount, action);
        }
    }

    /// <summary>Takes <paramref name="amount"/> coins and queues its coin action (negative), in one write.</summary>
    public void SpendCoins(long amount, int action)
    {
        using (Prefs.Batch())
        {
            TakeCoins(amount);
            ServerSync.SaveAction(-amount, action);
        }
    }

    public int neededPlayerXp => NeededXpForLevel(playerLevel);

    public static int NeededXpForLevel(int level) => level switch
    {
        <= 4 => 250,
        <= 9 => 350,
        <= 19 => 750,
        _ => 1500,
    };

    public void AddPlayerXp(int amount)
    {
        if (playerLevel >= MAX_PLAYER_LEVEL) return;
        playerXp += amount;
        while (playerXp >= neededPlayerXp && playerLevel < MAX_PLAYER_LEVEL)
        {
            playerXp -= neededPlayerXp;
            playerLevel++;
            Analytics.LogLevelUp(playerLevel);
        }
    }

    private static DateTime LocalNow => FileTime.ToLocal(FileTime.Now);

    public DateTime freeCoinsAvailableAt => FileTime.ToLocal(lastFreeCoinsTime) + FREE_COINS_INTERVAL;
    public bool freeCoinsAvailable => lastFreeCoinsTime == 0 || LocalNow >= freeCoinsAvailableAt;

    public DateTime rewardAdAvailableAt => FileTime.ToLocal(lastRewardAdCoinsTime) + REWARD_AD_INTERVAL;
    public bool rewardAdAvailable => lastRewardAdCoinsTime == 0 || LocalNow >= rewardAdAvailableAt;

    /// <summary>Available again from the first local midnight after it was last used or lost.</summary>
    public bool dailyBonusAvailable
    {
        get
        {
            if (lastDailyBonusTime == 0) return true;
            var last = FileTime.ToLocal(lastDailyBonusTime);
            var dayStart = last - new TimeSpan(last.Hour, last.Minute, last.Second);
            return LocalNow >= dayStart.AddDays(1);
        }
    }

    public void CollectDailyCoins()
    {
        // The coins, the collection time and the coin action in one write: a crash can neither pay twice
        // nor lose the collection.
        using (Prefs.Batch())
        {
            lastFreeCoinsTime = FileTime.Now;
            StoreTime(LAST_FREE_COINS_TIME_KEY, lastFreeCoinsTime);
            EarnCoins(FREE_COINS_AMOUNT, COIN_ACTION_FREE_COINS);
        }
        dailyCoinsCollectedCount++;
        RaiseFreeCoinsChanged();
        Analytics.LogEarnVirtualCurrency("coins", FREE_COINS_AMOUNT);
        if (gameSettings?.notifications == true)
            NotificationsManager.SendNotification(NotificationsManager.FREE_COINS_READY_TEXT, freeCoinsAvailableAt);
    }

    public void CollectRewardAdCoins()
    {
        EarnCoins(REWARD_AD_COINS_AMOUNT, COIN_ACTION_REWARD_AD);
        rewardAdCoinsCollectedCount++;
        Analytics.LogEarnVirtualCurrency("coins", REWARD_AD_COINS_AMOUNT);
    }

    public void UseDailyBonus()
    {
        lastDailyBonusTime = FileTime.Now;
        StoreTime(LAST_DAILY_BONUS_TIME_KEY, lastDailyBonusTime);
        dailyBonusUsedCount++;
        Analytics.LogGameEvent("daily_bonus_used");
    }

    public void HandleDailyBonusLost()
    {
        lastDailyBonusTime = FileTime.Now;
        StoreTime(LAST_DAILY_BONUS_TIME_KEY, lastDailyBonusTime);
        dailyBonusLostCount++;
        Analytics.LogGameEvent("daily_bonus_lost");
    }

    /// <summary>Buys the free choice of colours: coins, flag and coin action reach the disk together.</summary>
    public void UnlockColors()
    {
        bool before = colorsUnlocked;
        Cosmetics.CoinPurchase.Buy(COLORS_UNLOCK_PRICE, COIN_ACTION_COLORS, "unlock_colors", [COLORS_UNLOCKED_KEY], () =>
        {
            colorsUnlocked = true;
            Prefs.Save(COLORS_UNLOCKED_KEY, true);
        }, () => colorsUnlocked = before);
    }

    /// <summary>
    /// Stake and prize for a match of <paramref name="seats"/> seats with <paramref name="humans"/> people on
    /// this device: against computers the people pay per head and the winner takes 80 % of the whole pot.
    /// </summary>
    public static (long coinsToGive, long coinsToWin, bool isMedalToWin) ComputeStake(int priceIndex, int seats, int humans)
    {
        if (priceIndex < 0 || priceIndex >= gamePrices.Length) priceIndex = 0;
        long price = gamePrices[priceIndex];
        if (humans > 0 && humans < seats)
            return (price * humans, (long)Math.Round(price * seats * TAKE_WIN_COINS, MidpointRounding.ToEven), priceIndex == gamePrices.Length - 1);
        return (price * seats, 0, false);
    }
}
