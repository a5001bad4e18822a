using System.Globalization;
using System.Text;
using BoardRally.Engine.Storage;
using BoardRally.Game.Profile;

namespace BoardRally.Game.App;

/// <summary>The player's profile: the cached fields, their stored form, and the flags kept only in the store.</summary>
public sealed partial class GameManager
{
    public const long NEW_PLAYER_COINS = 1000;
    /// <summary>The most coins a profile holds; a stored balance beyond it (or below 0) is a damaged one.</summary>
    public const long MAX_COINS = 1_000_000_000_000;

    public const string COINS_KEY = "ca";
    /// <summary>Where a coin text that could not be read is kept, so it is not lost when the balance is next stored.</summary>
    public const string DAMAGED_COINS_KEY = "ca_damaged";
    public const string COLORS_UNLOCKED_KEY = "mcu";
    public const string LAST_FREE_COINS_TIME_KEY = "lfct";
    public const string LAST_REWARD_AD_COINS_TIME_KEY = "lract";
    public const string LAST_DAILY_BONUS_TIME_KEY = "ldbt";
    public const string LAST_REWARD_AD_BUTTON_TIME_KEY = "lrabt";
    public const string CONSENT_SAVED_KEY = "consent_saved";
    public const string EU_USER_CONFIRMED_AT_KEY = "eu_user_confirmed_at";
    public const string WAITING_ACTIONS_TO_SAVE_KEY = ServerSync.WAITING_ACTIONS_KEY;

    public long coins = NEW_PLAYER_COINS;
    public bool colorsUnlocked;
    public string playerAvatarId = "0_0";
    public int playerPieceId;
    public int playerCrestId;
    public int playerLevel = 1;
    public int playerXp;
    public int playerMedalCount;

    public long lastFreeCoinsTime;
    public long lastRewardAdCoinsTime;
    public long lastDailyBonusTime;
    public long lastRewardAdButtonTime;

    public int gameStartedCount;
    public int dailyCoinsCollectedCount;
    public int rewardAdCoinsCollectedCount;
    public int dailyBonusUsedCount;
    public int dailyBonusLostCount;
    public int bannerClickCount;
    public int rectangleBannerClickCount;
    public int interstitialClickCount;

    public int singleplayerGamesPlayed;
    public int singleplayerGamesFinished;
    public int singleplayerGamesWin;
    public int singleplayerPiecesCaptured;
    public int singleplayerPiecesReturned;
    public int singleplayerSquaresMoved;
    public int singleplayerDiceThrown;
    public int multiplayerGamesPlayed;
    public int multiplayerGamesFinished;
    public int multiplayerGamesEarlyFinished;
    public int multiplayerGamesWin;
    public int multiplayerPiecesCaptured;
    public int multiplayerPiecesReturned;
    public int multiplayerSquaresMoved;
    public int multiplayerDiceThrown;

    public int[] singleplayerNumberThrown = new int[6];
    public int[] multiplayerNumberThrown = new int[6];
    public int[] singleplayerGamesPlayedCounts = new int[4];
    public int[] singleplayerGamesFinishedCounts = new int[4];
    public int[] multiplayerGamesPlayedCounts = new int[4];
    public int[] multiplayerGamesFinishedCounts = new int[4];

    /// <summary>The stored balance could not be read at load and the balance started at 0; the menus may say so.</summary>
    public bool coinsBalanceDamaged;

    // Counters in stored order: key and field. One table serves both LoadPrefs and SavePrefs.
    private static readonly (string key, Func<GameManager, int> get, Action<GameManager, int> set)[] COUNTERS =
    {
        ("gsc", m => m.gameStartedCount, (m, v) => m.gameStartedCount = v),
        ("dccc", m => m.dailyCoinsCollectedCount, (m, v) => m.dailyCoinsCollectedCount = v),
        ("raccc", m => m.rewardAdCoinsCollectedCount, (m, v) => m.rewardAdCoinsCollectedCount = v),
        ("dbuc", m => m.dailyBonusUsedCount, (m, v) => m.dailyBonusUsedCount = v),
        ("dblc", m => m.dailyBonusLostCount, (m, v) => m.dailyBonusLostCount = v),
        ("bcc", m => m.bannerClickCount, (m, v) => m.bannerClickCount = v),
        ("rbcc", m => m.rectangleBannerClickCount, (m, v) => m.rectangleBannerClickCount = v),
        ("icc", m => m.interstitialClickCount, (m, v) => m.interstitialClickCount = v),
    };

    private static readonly (string key, Func<GameManager, int> get, Action<GameManager, int> set)[] STATISTICS =
    {
        ("singleplayer_games_played", m => m.singleplayerGamesPlayed, (m, v) => m.singleplayerGamesPlayed = v),
        ("singleplayer_games_finished", m => m.singleplayerGamesFinished, (m, v) => m.singleplayerGamesFinished = v),
        ("singleplayer_games_win", m => m.singleplayerGamesWin, (m, v) => m.singleplayerGamesWin = v),
        ("singleplayer_pieces_captured", m => m.singleplayerPiecesCaptured, (m, v) => m.singleplayerPiecesCaptured = v),
        ("singleplayer_pieces_retured", m => m.singleplayerPiecesReturned, (m, v) => m.singleplayerPiecesReturned = v),
        ("singleplayer_square_moved", m => m.singleplayerSquaresMoved, (m, v) => m.singleplayerSquaresMoved = v),
        ("singleplayer_dice_thrown", m => m.singleplayerDiceThrown, (m, v) => m.singleplayerDiceThrown = v),
        ("multiplayer_games_played", m => m.multiplayerGamesPlayed, (m, v) => m.multiplayerGamesPlayed = v),
        ("multiplayer_games_finished", m => m.multiplayerGamesFinished, (m, v) => m.multiplayerGamesFinished = v),
        ("multiplayer_games_early_finished", m => m.multiplayerGamesEarlyFinished, (m, v) => m.multiplayerGamesEarlyFinished = v),
        ("multiplayer_games_win", m => m.multiplayerGamesWin, (m, v) => m.multiplayerGamesWin = v),
        ("multiplayer_pieces_captured", m => m.multiplayerPiecesCaptured, (m, v) => m.multiplayerPiecesCaptured = v),
        ("multiplayer_pieces_retured", m => m.multiplayerPiecesReturned, (m, v) => m.multiplayerPiecesReturned = v),
        ("multiplayer_square_moved", m => m.multiplayerSquaresMoved, (m, v) => m.multiplayerSquaresMoved = v),
        ("multiplayer_dice_thrown", m => m.multiplayerDiceThrown, (m, v) => m.multiplayerDiceThrown = v),
    };

    private static string NumberThrownKey(string mode, int number) => mode + "_number_" + number + "_thrown";
    private static string PlayedCountsKey(string mode, int boardType) => mode + "_games_played_counts_type_" + boardType;
    private static string FinishedCountsKey(string mode, int boardType) => mode + "_games_finished_counts_type_" + boardType;

    /// <summary>Fills every cached profile field from the store.</summary>
    public void LoadPrefs()
    {
        foreach (var (key, _, set) in COUNTERS) set(this, Prefs.LoadInRange(key, 0, 0, int.MaxValue));

        LoadCoins();
        colorsUnlocked = Prefs.Load(COLORS_UNLOCKED_KEY, false);

        lastFreeCoinsTime = LoadTime(LAST_FREE_COINS_TIME_KEY, "load_prefs_free_coins_time_parse_error", nowWhenDamaged: true);
        lastRewardAdCoinsTime = LoadTime(LAST_REWARD_AD_COINS_TIME_KEY, "load_prefs_reward_ad_coins_time_parse_error", nowWhenDamaged: false);
        lastDailyBonusTime = LoadTime(LAST_DAILY_BONUS_TIME_KEY, "load_prefs_daily_bonus_time_parse_error", nowWhenDamaged: true);
        lastRewardAdButtonTime = LoadTime(LAST_REWARD_AD_BUTTON_TIME_KEY, "load_prefs_reward_ad_button_time_parse_error", nowWhenDamaged: false);

        playerAvatarId = Prefs.Load("player_avatar_id", "0_0");
        if (!Cosmetics.Avatars.TryParse(playerAvatarId, out _, out _))
        {
            Prefs.KeepAside("player_avatar_id", playerAvatarId);
            Prefs.ReportProblem($"The stored avatar \"{playerAvatarId}\" is not one of the game's; the first avatar is shown instead.");
            playerAvatarId = "0_0";
            Prefs.Save("player_avatar_id", playerAvatarId);
        }
        playerPieceId = LoadId("player_piece_id", Cosmetics.Pieces.pieces.ContainsKey);
        playerCrestId = LoadId("player_crest_id", Cosmetics.PlayerCrests.crests.ContainsKey);
        playerLevel = Prefs.LoadInRange("player_level", 1, 1, MAX_PLAYER_LEVEL);
        playerXp = Prefs.LoadInRange("player_xp", 0, 0, int.MaxValue);
        playerMedalCount = Prefs.LoadInRange("player_medals", 0, 0, int.MaxValue);

        foreach (var (key, _, set) in STATISTICS) set(this, Prefs.LoadInRange(key, 0, 0, int.MaxValue));

        singleplayerNumberThrown = new int[6];
        multiplayerNumberThrown = new int[6];
        for (int n = 1; n <= 6; n++)
        {
            singleplayerNumberThrown[n - 1] = Prefs.LoadInRange(NumberThrownKey("singleplayer", n), 0, 0, int.MaxValue);
            multiplayerNumberThrown[n - 1] = Prefs.LoadInRange(NumberThrownKey("multiplayer", n), 0, 0, int.MaxValue);
        }

        singleplayerGamesPlayedCounts = new int[4];
        singleplayerGamesFinishedCounts = new int[4];
        multiplayerGamesPlayedCounts = new int[4];
        multiplayerGamesFinishedCounts = new int[4];
        for (int t = 0; t < 4; t++)
        {
            singleplayerGamesPlayedCounts[t] = Prefs.LoadInRange(PlayedCountsKey("singleplayer", t), 0, 0, int.MaxValue);
            singleplayerGamesFinishedCounts[t] = Prefs.LoadInRange(FinishedCountsKey("singleplayer", t), 0, 0, int.MaxValue);
            multiplayerGamesPlayedCounts[t] = Prefs.LoadInRange(PlayedCountsKey("multiplayer", t), 0, 0, int.MaxValue);
            multiplayerGamesFinishedCounts[t] = Prefs.LoadInRange(FinishedCountsKey("multiplayer", t), 0, 0, int.MaxValue);
        }
    }

    /// <summary>Writes the counters, two of the times, identity, progress and statistics, then flushes.</summary>
    public void SavePrefs()
    {
        foreach (var (key, get, _) in COUNTERS) Prefs.Save(key, get(this));

        Prefs.Save(LAST_REWARD_AD_COINS_TIME_KEY, FileTime.ToText(lastRewardAdCoinsTime));
        Prefs.Save(LAST_REWARD_AD_BUTTON_TIME_KEY, FileTime.ToText(lastRewardAdButtonTime));

        Prefs.Save("player_avatar_id", playerAvatarId ?? "0_0");
        Prefs.Save("player_piece_id", playerPieceId);
        Prefs.Save("player_crest_id", playerCrestId);
        Prefs.Save("player_level", playerLevel);
        Prefs.Save("player_xp", playerXp);
        Prefs.Save("player_medals", playerMedalCount);

        foreach (var (key, get, _) in STATISTICS) Prefs.Save(key, get(this));

        for (int n = 1; n <= 6; n++)
        {
            Prefs.Save(NumberThrownKey("singleplayer", n), Slot(singleplayerNumberThrown, n - 1));
            Prefs.Save(NumberThrownKey("multiplayer", n), Slot(multiplayerNumberThrown, n - 1));
        }
        for (int t = 0; t < 4; t++)
        {
            Prefs.Save(PlayedCountsKey("singleplayer", t), Slot(singleplayerGamesPlayedCounts, t));
            Prefs.Save(FinishedCountsKey("singleplayer", t), Slot(singleplayerGamesFinishedCounts, t));
            Prefs.Save(PlayedCountsKey("multiplayer", t), Slot(multiplayerGamesPlayedCounts, t));
            Prefs.Save(FinishedCountsKey("multiplayer", t), Slot(multiplayerGamesFinishedCounts, t));
        }

        Prefs.SaveToDisk();
    }

    /// <summary>A cosmetic id that the catalogue knows; an unknown one is kept aside, reported and reads as 0.</summary>
    private static int LoadId(string key, Func<int, bool> known)
    {
        int id = Prefs.Load(key, 0);
        if (known(id)) return id;
        Prefs.KeepAside(key, id.ToString(CultureInfo.InvariantCulture));
        Prefs.ReportProblem($"The stored setting '{key}' held {id}, which the game does not have; it was set back to 0.");
        Prefs.Save(key, 0);
        return 0;
    }

    // An array replaced by a shorter one (a server reply, a bug) stores 0 rather than failing the whole save.
    private static int Slot(int[]? values, int index) => values != null && index < values.Length ? values[index] : 0;

    /// <summary>Stores the balance in its encoded form (no flush): after every coin change and at first start.</summary>
    public void StoreCoins() => Prefs.Save(COINS_KEY, ToBase64(coins));

    /// <summary>Stores a file time under its key as decimal text (no flush).</summary>
    public static void StoreTime(string key, long fileTime) => Prefs.Save(key, FileTime.ToText(fileTime));

    private void LoadCoins()
    {
        coinsBalanceDamaged = false;
        string stored;
        if (Prefs.KindOf(COINS_KEY) is StoredKind kind && kind != StoredKind.String)
        {
            // A balance stored as a plain number is not the encoded form: as damaged as bad text.
            stored = kind == StoredKind.Int
                ? Prefs.store.GetInt(COINS_KEY).ToString(CultureInfo.InvariantCulture)
                : Prefs.store.GetFloat(COINS_KEY).ToString("R", CultureInfo.InvariantCulture);
        }
        else
        {
            stored = Prefs.store.GetString(COINS_KEY, ToBase64(NEW_PLAYER_COINS));
            if (TryFromBase64(stored, out coins))
            {
                if (coins >= 0 && coins <= MAX_COINS) return;
                // More than the game can ever pay out, or a debt it never makes: the nearest balance it can hold.
                long read = coins;
                coins = Math.Clamp(coins, 0, MAX_COINS);
                coinsBalanceDamaged = true;
                Prefs.Save(DAMAGED_COINS_KEY, stored);
                StoreCoins();
                Prefs.ReportProblem($"The stored coin balance ({read}) is outside what the game can hold; it was set to {coins}. The stored text is kept under '{DAMAGED_COINS_KEY}'.");
                Analytics.LogError("game_manager", "coins_out_of_range");
                return;
            }
        }

        // A damaged balance never turns into coins the player did not have: it reads as 0. The text is
        // kept under its own key, since the next coin change overwrites the balance.
        coins = 0;
        coinsBalanceDamaged = true;
        Prefs.Save(DAMAGED_COINS_KEY, stored);
        Prefs.log?.Error($"The stored coin balance could not be read and starts at 0; the stored text \"{stored}\" is kept under '{DAMAGED_COINS_KEY}'.");
        Prefs.ReportProblem($"The stored coin balance could not be read, so it starts at 0. The stored text is kept under '{DAMAGED_COINS_KEY}'.");
        Analytics.LogError("game_manager", "from_base_parse_error");
    }

    private long LoadTime(string key, string errorCode, bool nowWhenDamaged)
    {
        var text = Prefs.Load(key, "");
        // A value of another kind under the key is as damaged as text that does not parse.
        bool otherKind = Prefs.KindOf(key) is StoredKind kind && kind != StoredKind.String;
        if (!otherKind && text.Length == 0) return 0;
        if (!otherKind && FileTime.TryParse(text, out var value)) return value;

        Analytics.LogError("game_manager", errorCode);
        if (!nowWhenDamaged) return 0;
        // Free coins and the daily bonus must not become available just because their time was damaged.
        var now = FileTime.Now;
        StoreTime(key, now);
        return now;
    }

    /// <summary>The coin encoding: Base64 of the UTF-8 bytes of the invariant decimal text.</summary>
    public static string ToBase64(long value) => Convert.ToBase64String(Encoding.UTF8.GetBytes(value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The number an encoded balance holds; 0 (and an error report) when it holds none.</summary>
    public static long FromBase64(string data)
    {
        if (TryFromBase64(data, out var value)) return value;
        Analytics.LogError("game_manager", "from_base_parse_error");
        return 0;
    }

    private static bool TryFromBase64(string? data, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(data)) return false;
        var bytes = new byte[data.Length];
        if (!Convert.TryFromBase64String(data, bytes, out int written)) return false;
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, written); }
        catch (DecoderFallbackException) { return false; }
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    // Kept only in the store: every read and write goes there. Writes are not flushed by themselves.

    public bool isFirstGameStart
    {
        get => Prefs.Load("first_game_start", true);
        set
        {
            Prefs.Save("first_game_start", value);
            StoreTime("first_game_start_at", FileTime.Now);
        }
    }

    public bool isEuUser
    {
        get => Prefs.Load("eu_user", false);
        set
        {
            Prefs.Save("eu_user", value);
            StoreTime(EU_USER_CONFIRMED_AT_KEY, FileTime.Now);
            Analytics.LogSelectContent("button", "eu_user_" + (value ? "true" : "false"));
        }
    }

    public bool isPrivacyConsentGiven => Prefs.Load(PRIVACY_CONSENT_GIVEN_AT_KEY, "").Length > 0;

    public bool isPersonalizedAds
    {
        get => Prefs.Load("personalized_ads", true);
        set
        {
            Prefs.Save("personalized_ads", value);
            bool first = !isPrivacyConsentGiven;
            StoreTime(first ? "privacy_consent_given_at" : "privacy_consent_updated_at", FileTime.Now);
            Analytics.LogSelectContent("button", (first ? "consent_" : "consent_update_") + (value ? "personalized_ads" : "non_personalized_ads"));
        }
    }

    public bool wasRecoveryAttempted
    {
        get => Prefs.Load("recovery_attempted", false);
        set => Prefs.Save("recovery_attempted", value);
    }

    /// <summary>Offered only to a player with more than two wins in all, unless they turned it off.</summary>
    public bool canShowFeedbackDialog
    {
        get => Prefs.Load("can_show_feedback_dialog", true) && (long)singleplayerGamesWin + multiplayerGamesWin > 2;
        set => Prefs.Save("can_show_feedback_dialog", value);
    }

    public bool canLoadGame
    {
        get => Prefs.Load("can_load_game", false);
        set => Prefs.Save("can_load_game", value);
    }

    public string gameUpdateNewerVersion
    {
        get => Prefs.Load("game_update_newer_version", "");
        set => Prefs.Save("game_update_newer_version", value ?? "");
    }

    public string gameUpdateNecessaryVersion
    {
        get => Prefs.Load("game_update_necessary_version", "");
        set
        {
            Prefs.Save("game_update_necessary_version", value ?? "");
            OnGameUpdateNecessaryVersionChanged();
        }
    }

    /// <summary>Writing the demanded version re-runs the update check.</summary>
    partial void OnGameUpdateNecessaryVersionChanged();
}
