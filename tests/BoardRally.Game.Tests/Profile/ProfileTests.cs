/*
 * Pins down how GameManager loads, repairs and stores the profile, key by key. A test prepares raw
 * values in w.Store, creates a manager, which loads them at once, and then compares its fields
 * with the store, the analytics events and the log. To load again within one test, w.Open or
 * GameManager.ResetStatics has to come first, because a second manager beside a live one removes
 * itself. SavePrefs covers the keys in SAVED_KEYS, while the balance, the free-coins and bonus
 * times and the consent flags are written at other moments.
 */
using System.Text;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

public sealed class ProfileTests : IDisposable
{
    /// <summary>
    /// The world is new for each test case, so the store starts empty and the clock stands at
    /// ProfileWorld.START.
    /// </summary>
    private readonly ProfileWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds the stored form of a balance: the number's decimal text as UTF-8 bytes in base64.
    /// </summary>
    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void An_empty_store_gives_a_new_player()
    {
        var m = w.CreateManager();

        Assert.Equal(1000, m.coins);
        Assert.False(m.coinsBalanceDamaged);
        Assert.False(m.colorsUnlocked);
        Assert.Equal(("0_0", 0, 0, 1, 0, 0), (m.playerAvatarId, m.playerPieceId, m.playerCrestId, m.playerLevel, m.playerXp, m.playerMedalCount));
        // A time that is absent reads as 0, meaning never. A damaged free-coins or bonus time is
        // treated differently and becomes the current time.
        Assert.Equal((0L, 0L, 0L, 0L), (m.lastFreeCoinsTime, m.lastRewardAdCoinsTime, m.lastDailyBonusTime, m.lastRewardAdButtonTime));
        Assert.Equal(1, m.gameStartedCount); // counted once for this start
        Assert.All(CounterValues(m), v => Assert.Equal(0, v));
        // The first two arrays have one slot per die face, so index 5 belongs to the key for
        // number 6. The other four have one slot per game type, 0 to 3.
        Assert.Equal(new[] { 6, 6, 4, 4, 4, 4 }, Arrays(m).Select(a => a.Length));
        Assert.All(Arrays(m), a => Assert.All(a, v => Assert.Equal(0, v)));

        Assert.True(m.isFirstGameStart);
        Assert.True(m.isPersonalizedAds);
        Assert.False(m.isEuUser);
        Assert.False(m.isPrivacyConsentGiven);
        Assert.False(m.wasRecoveryAttempted);
        Assert.False(m.canLoadGame);
        Assert.False(m.canShowFeedbackDialog);
        Assert.Equal("", m.gameUpdateNewerVersion);
        Assert.Equal("", m.gameUpdateNecessaryVersion);
        Assert.Empty(w.Analytics.Errors);
    }

    /// <summary>
    /// Lists the counters that start at zero and must come back unchanged from a reload.
    /// gameStartedCount is left out because each load adds one to it.
    /// </summary>
    private static int[] CounterValues(GameManager m) => new[]
    {
        m.dailyCoinsCollectedCount, m.rewardAdCoinsCollectedCount, m.dailyBonusUsedCount, m.dailyBonusLostCount,
        m.bannerClickCount, m.rectangleBannerClickCount, m.interstitialClickCount,
        m.singleplayerGamesPlayed, m.singleplayerGamesFinished, m.singleplayerGamesWin, m.singleplayerPiecesCaptured,
        m.singleplayerPiecesReturned, m.singleplayerSquaresMoved, m.singleplayerDiceThrown,
        m.multiplayerGamesPlayed, m.multiplayerGamesFinished, m.multiplayerGamesEarlyFinished, m.multiplayerGamesWin,
        m.multiplayerPiecesCaptured, m.multiplayerPiecesReturned, m.multiplayerSquaresMoved, m.multiplayerDiceThrown,
    };

    /// <summary>
    /// FillDistinct writes into the arrays through the references returned here, so these have to
    /// be the manager's own arrays and not copies.
    /// </summary>
    private static int[][] Arrays(GameManager m) => new[]
    {
        m.singleplayerNumberThrown, m.multiplayerNumberThrown, m.singleplayerGamesPlayedCounts,
        m.singleplayerGamesFinishedCounts, m.multiplayerGamesPlayedCounts, m.multiplayerGamesFinishedCounts,
    };

    // The stored format, key by key: what SavePrefs writes and nothing else.
    private static readonly string[] SAVED_KEYS =
    {
        "gsc", "dccc", "raccc", "dbuc", "dblc", "bcc", "rbcc", "icc", "lract", "lrabt",
        "player_avatar_id", "player_piece_id", "player_crest_id", "player_level", "player_xp", "player_medals",
        "singleplayer_games_played", "singleplayer_games_finished", "singleplayer_games_win", "singleplayer_pieces_captured",
        "singleplayer_pieces_retured", "singleplayer_square_moved", "singleplayer_dice_thrown",
        "multiplayer_games_played", "multiplayer_games_finished", "multiplayer_games_early_finished", "multiplayer_games_win",
        "multiplayer_pieces_captured", "multiplayer_pieces_retured", "multiplayer_square_moved", "multiplayer_dice_thrown",
        "singleplayer_number_1_thrown", "singleplayer_number_2_thrown", "singleplayer_number_3_thrown",
        "singleplayer_number_4_thrown", "singleplayer_number_5_thrown", "singleplayer_number_6_thrown",
        "multiplayer_number_1_thrown", "multiplayer_number_2_thrown", "multiplayer_number_3_thrown",
        "multiplayer_number_4_thrown", "multiplayer_number_5_thrown", "multiplayer_number_6_thrown",
        "singleplayer_games_played_counts_type_0", "singleplayer_games_played_counts_type_1",
        "singleplayer_games_played_counts_type_2", "singleplayer_games_played_counts_type_3",
        "singleplayer_games_finished_counts_type_0", "singleplayer_games_finished_counts_type_1",
        "singleplayer_games_finished_counts_type_2", "singleplayer_games_finished_counts_type_3",
        "multiplayer_games_played_counts_type_0", "multiplayer_games_played_counts_type_1",
        "multiplayer_games_played_counts_type_2", "multiplayer_games_played_counts_type_3",
        "multiplayer_games_finished_counts_type_0", "multiplayer_games_finished_counts_type_1",
        "multiplayer_games_finished_counts_type_2", "multiplayer_games_finished_counts_type_3",
    };

    /// <summary>
    /// Gives the fields values that differ from their defaults and, among the counters, from each
    /// other, so that two swapped keys or a forgotten one show up after a reload. A field added to
    /// SavePrefs needs a value here, a place in CounterValues or Arrays, and its key in SAVED_KEYS.
    /// </summary>
    private static void FillDistinct(GameManager m)
    {
        int n = 100;
        m.gameStartedCount = n++; m.dailyCoinsCollectedCount = n++; m.rewardAdCoinsCollectedCount = n++;
        m.dailyBonusUsedCount = n++; m.dailyBonusLostCount = n++; m.bannerClickCount = n++;
        m.rectangleBannerClickCount = n++; m.interstitialClickCount = n++;
        // Avatar, piece, crest and level cannot take numbers from the series: loading replaces
        // values outside their valid sets, such as crest 77 or level 500, and the comparison after
        // the reload would then fail.
        m.playerAvatarId = "3_7"; m.playerPieceId = Game.Cosmetics.Pieces.pieces.Keys.Last(); m.playerCrestId = Game.Cosmetics.PlayerCrests.crests.Keys.Last();
        m.playerLevel = 42; m.playerXp = n++; m.playerMedalCount = n++;
        m.singleplayerGamesPlayed = n++; m.singleplayerGamesFinished = n++; m.singleplayerGamesWin = n++;
        m.singleplayerPiecesCaptured = n++; m.singleplayerPiecesReturned = n++; m.singleplayerSquaresMoved = n++;
        m.singleplayerDiceThrown = n++; m.multiplayerGamesPlayed = n++; m.multiplayerGamesFinished = n++;
        m.multiplayerGamesEarlyFinished = n++; m.multiplayerGamesWin = n++; m.multiplayerPiecesCaptured = n++;
        m.multiplayerPiecesReturned = n++; m.multiplayerSquaresMoved = n++; m.multiplayerDiceThrown = 5;
        // The counters above used 100 to 123, so the 28 array slots take 124 to 151 and repeat
        // none of them.
        foreach (var a in Arrays(m))
            for (int i = 0; i < a.Length; i++) a[i] = n++;
        // The two times differ only in the last digit. This catches swapped keys and also a detour
        // through a double, which at this size can only hold multiples of 16.
        m.lastRewardAdCoinsTime = 133_000_000_000_000_001;
        m.lastRewardAdButtonTime = 133_000_000_000_000_002;
        // Not SavePrefs' to store: each has its own moment of writing.
        m.coins = 77;
        m.colorsUnlocked = true;
        m.lastFreeCoinsTime = 133_000_000_000_000_003;
        m.lastDailyBonusTime = 133_000_000_000_000_004;
    }

    [Fact]
    public void SavePrefs_writes_exactly_its_keys_to_disk_and_a_new_run_reads_them_back()
    {
        var m = w.CreateManager();
        FillDistinct(m);
        m.SavePrefs();

        // Sorting both sides makes the order of writing irrelevant, while a missing, extra or
        // differently spelled key still fails. The keys have to match letter for letter, since
        // existing profiles are read by them.
        Assert.Equal(SAVED_KEYS.Order(StringComparer.Ordinal), w.Store.Snapshot().Keys.Order(StringComparer.Ordinal));
        Assert.Equal("133000000000000001", w.Store.GetString("lract"));
        Assert.Equal(5, w.Store.GetInt("multiplayer_dice_thrown"));

        w.Open();
        var again = w.CreateManager();
        // The new run counts its own start on top of the stored number, 100 + 1 = 101.
        Assert.Equal(m.gameStartedCount + 1, again.gameStartedCount);
        Assert.Equal(CounterValues(m), CounterValues(again));
        Assert.Equal(Arrays(m), Arrays(again));
        Assert.Equal((m.playerAvatarId, m.playerPieceId, m.playerCrestId, m.playerLevel, m.playerXp, m.playerMedalCount),
            (again.playerAvatarId, again.playerPieceId, again.playerCrestId, again.playerLevel, again.playerXp, again.playerMedalCount));
        Assert.Equal((m.lastRewardAdCoinsTime, m.lastRewardAdButtonTime), (again.lastRewardAdCoinsTime, again.lastRewardAdButtonTime));
        // The balance of 77 and the other three values were set in memory only, so the new run
        // finds no keys for them and uses a new player's defaults.
        Assert.Equal((1000L, false, 0L, 0L), (again.coins, again.colorsUnlocked, again.lastFreeCoinsTime, again.lastDailyBonusTime));
    }

    [Fact]
    public void Times_never_set_are_stored_as_zero()
    {
        w.CreateManager().SavePrefs();
        Assert.Equal(("0", "0"), (w.Store.GetString("lract"), w.Store.GetString("lrabt")));
    }

    [Theory]
    [InlineData("1000", 1000L)]
    [InlineData("0", 0L)]
    [InlineData("4294967296", 4294967296L)]
    public void The_balance_is_read_from_its_encoded_text(string text, long coins)
    {
        // 4294967296 is 2 to the power of 32, so it would be lost if the balance passed through an
        // int anywhere.
        w.Store.SetString("ca", B64(text));
        var m = w.CreateManager();
        Assert.Equal(coins, m.coins);
        Assert.False(m.coinsBalanceDamaged);
        Assert.False(w.Store.HasKey(GameManager.DAMAGED_COINS_KEY));
    }

    /// <summary>
    /// Each row pairs a way to damage the balance with the text that must be kept. B64("lots")
    /// decodes but is no number, %%% is not base64 at all, and the last two rows store another
    /// kind, whose value is kept as text.
    /// </summary>
    public static TheoryData<Action<Engine.Storage.IKeyValueStore>, string> DamagedBalances => new()
    {
        { s => s.SetString("ca", B64("lots")), B64("lots") },
        { s => s.SetString("ca", "%%%"), "%%%" },
        { s => s.SetString("ca", ""), "" },
        { s => s.SetInt("ca", 5000), "5000" },   // a plain number is not the encoded form
        { s => s.SetFloat("ca", 2.5f), "2.5" },
    };

    [Theory]
    [MemberData(nameof(DamagedBalances))]
    public void A_damaged_balance_starts_at_zero_keeps_its_text_and_is_reported(Action<Engine.Storage.IKeyValueStore> damage, string keptText)
    {
        // The damage has to be done before the manager exists, because the balance is read while
        // it is created.
        damage(w.Store);
        var m = w.CreateManager();

        // A damaged balance gives 0, whereas an absent one gives the 1000 coins of a new player.
        Assert.Equal(0, m.coins);
        Assert.True(m.coinsBalanceDamaged);
        Assert.Equal(keptText, w.Store.GetString(GameManager.DAMAGED_COINS_KEY));
        Assert.Equal(new[] { "game_manager_from_base_parse_error" }, w.Analytics.Errors);
        Assert.Contains(w.Log.Lines, l => l.StartsWith("error: The stored coin balance", StringComparison.Ordinal) && l.Contains(keptText, StringComparison.Ordinal));

        // The next change of the balance stores a sound value; the damaged text stays where it was put.
        m.coins += 10;
        // StoreCoins puts the encoded balance in the store and SavePrefs flushes it to disk.
        // SavePrefs alone would leave the damaged value under ca, as the balance is not one of its
        // keys.
        m.StoreCoins();
        m.SavePrefs();
        w.Open();
        var again = w.CreateManager();
        Assert.Equal(10, again.coins);
        Assert.Equal(keptText, w.Store.GetString(GameManager.DAMAGED_COINS_KEY));
    }

    /// <summary>
    /// Each row holds a key, the error reported when its value is damaged, and whether the time
    /// then becomes the current moment (true) or 0 (false).
    /// </summary>
    public static TheoryData<string, string, bool> TimeKeys => new()
    {
        { "lfct", "game_manager_load_prefs_free_coins_time_parse_error", true },
        { "lract", "game_manager_load_prefs_reward_ad_coins_time_parse_error", false },
        { "ldbt", "game_manager_load_prefs_daily_bonus_time_parse_error", true },
        { "lrabt", "game_manager_load_prefs_reward_ad_button_time_parse_error", false },
    };

    private static long TimeOf(GameManager m, string key) => key switch
    {
        "lfct" => m.lastFreeCoinsTime,
        "lract" => m.lastRewardAdCoinsTime,
        "ldbt" => m.lastDailyBonusTime,
        _ => m.lastRewardAdButtonTime,
    };

    [Theory]
    [InlineData("lfct")]
    [InlineData("lract")]
    [InlineData("ldbt")]
    [InlineData("lrabt")]
    public void Each_time_reads_its_decimal_text_and_empty_text_as_never(string key)
    {
        w.Store.SetString(key, "133500000000000000");
        Assert.Equal(133_500_000_000_000_000, TimeOf(w.CreateManager(), key));

        w.Store.SetString(key, "");
        w.Open();
        Assert.Equal(0, TimeOf(w.CreateManager(), key));
        Assert.Empty(w.Analytics.Errors);
    }

    [Theory]
    [MemberData(nameof(TimeKeys))]
    public void A_damaged_time_is_reported_and_then_means_now_for_free_coins_and_bonus_but_never_for_the_ad_times(string key, string error, bool becomesNow)
    {
        // The three kinds of damage are text that is no number, a negative number, and an integer
        // where text belongs.
        foreach (var damage in new Action[] { () => w.Store.SetString(key, "x"), () => w.Store.SetString(key, "-5"), () => w.Store.SetInt(key, 7) })
        {
            damage();
            // The recorder keeps events from earlier rounds, so without clearing it the same error
            // would be found twice from the second round on.
            w.Analytics.Events.Clear();
            var m = w.CreateManager();

            // The filter picks out the errors about times, so a more general report such as
            // game_manager_prefs_wrong_kind does not disturb the count.
            Assert.Equal(error, Assert.Single(w.Analytics.Errors, e => e.Contains("time", StringComparison.Ordinal)));
            var now = ProfileWorld.START.ToFileTimeUtc();
            if (becomesNow)
            {
                Assert.Equal(now, TimeOf(m, key));
                // The replacement is already in the store after loading, with no SavePrefs, so a
                // later start does not meet the damaged value again.
                Assert.Equal(now.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Store.GetString(key));
            }
            else
            {
                Assert.Equal(0, TimeOf(m, key));
                // An ad time is corrected in memory alone while loading; its key is overwritten
                // only when SavePrefs runs.
                m.SavePrefs();
                Assert.Equal("0", w.Store.GetString(key));
            }
            // Forgets the current manager. Otherwise the one created in the next round would
            // remove itself without loading the new damage.
            GameManager.ResetStatics();
        }
    }

    [Fact]
    public void A_damaged_ad_time_stays_in_the_store_until_the_next_save()
    {
        w.Store.SetString("lract", "x");
        var m = w.CreateManager();
        Assert.Equal("x", w.Store.GetString("lract"));
        m.SavePrefs();
        Assert.Equal("0", w.Store.GetString("lract"));
    }

    [Theory]
    [InlineData(2, 0, null, false)]
    [InlineData(1, 1, null, false)]
    [InlineData(3, 0, null, true)]
    [InlineData(0, 3, null, true)]
    [InlineData(2, 1, 1, true)]
    [InlineData(2, 1, 0, false)]
    [InlineData(5, 5, 2, false)]
    [InlineData(int.MaxValue, int.MaxValue, null, true)] // the sum must not wrap around
    public void The_feedback_dialog_needs_more_than_two_wins_and_the_flag(int spWins, int mpWins, int? stored, bool expected)
    {
        // A null row leaves the key absent, which counts as switched on. Any stored number but 1
        // means off, so five wins each with a stored 2 still give false.
        if (stored is int s) w.Store.SetInt("can_show_feedback_dialog", s);
        var m = w.CreateManager();
        m.singleplayerGamesWin = spWins;
        m.multiplayerGamesWin = mpWins;
        // Wins from both modes are added: 2 + 0 is too few and 2 + 1 is enough. In int arithmetic
        // int.MaxValue twice would wrap to -2 and wrongly hide the dialog.
        Assert.Equal(expected, m.canShowFeedbackDialog);
    }

    [Fact]
    public void Personalised_ads_record_the_first_consent_and_then_only_updates()
    {
        var m = w.CreateManager();
        var first = ProfileWorld.START.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The first write of the setting, whichever answer it gives, counts as giving consent: it
        // fills given_at and leaves updated_at absent.
        m.isPersonalizedAds = false;
        Assert.False(m.isPersonalizedAds);
        Assert.True(m.isPrivacyConsentGiven);
        Assert.Equal(first, w.Store.GetString("privacy_consent_given_at"));
        Assert.False(w.Store.HasKey("privacy_consent_updated_at"));

        // Moving the clock makes the two moments differ, so the test can tell that the second
        // write filled updated_at and left given_at alone.
        w.Clock.Advance(TimeSpan.FromDays(2));
        m.isPersonalizedAds = true;
        Assert.Equal(first, w.Store.GetString("privacy_consent_given_at"));
        Assert.Equal(ProfileWorld.START.AddDays(2).ToFileTimeUtc(), long.Parse(w.Store.GetString("privacy_consent_updated_at"), System.Globalization.CultureInfo.InvariantCulture));

        // The reported button names the answer, and from the second write on it also carries the
        // word update.
        Assert.Equal(new[] { "consent_non_personalized_ads", "consent_update_personalized_ads" }, SelectedButtons());
    }

    [Fact]
    public void Writing_the_first_start_and_eu_answers_records_when()
    {
        var m = w.CreateManager();
        var now = ProfileWorld.START.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The setter stores the answer, notes the moment under a key of its own and reports a
        // button. The first-start setter below also notes its moment but reports no button.
        m.isEuUser = true;
        m.isFirstGameStart = false;

        Assert.True(m.isEuUser);
        Assert.False(m.isFirstGameStart);
        Assert.Equal(now, w.Store.GetString("eu_user_confirmed_at"));
        Assert.Equal(now, w.Store.GetString("first_game_start_at"));
        Assert.Equal(new[] { "eu_user_true" }, SelectedButtons());
        Assert.Equal(0, w.Store.SaveCount); // such writes wait for the next flush
    }

    [Fact]
    public void Flags_kept_only_in_the_store_see_changes_made_behind_the_manager()
    {
        var m = w.CreateManager();
        // These values go straight into the store after the manager has loaded, so the properties
        // must read the store on each access and may not cache.
        w.Store.SetInt("can_load_game", 1);
        w.Store.SetInt("recovery_attempted", 1);
        w.Store.SetString("game_update_newer_version", "1.14");
        Assert.True(m.canLoadGame);
        Assert.True(m.wasRecoveryAttempted);
        Assert.Equal("1.14", m.gameUpdateNewerVersion);

        m.gameUpdateNecessaryVersion = "1.20";
        m.canLoadGame = false;
        Assert.Equal("1.20", w.Store.GetString("game_update_necessary_version"));
        // The default of 9 proves that false is stored as 0: if the key had been removed, 9 would
        // come back.
        Assert.Equal(0, w.Store.GetInt("can_load_game", 9));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_profile_is_loaded_once()
    {
        var first = w.CreateManager();
        // This value is not saved, so a second load of the profile would set it back to 0 and
        // raise the start count to 2.
        first.playerXp = 42;
        var second = w.CreateManager();
        // The second manager is checked after a frame has run, which lets its removal take effect.
        w.World.Frame(1f / 60);

        Assert.Same(first, GameManager.instance);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Equal(1, first.gameStartedCount);
        Assert.Equal(42, first.playerXp);
        Assert.True(first.gameObject.SurvivesSceneChange);
    }

    /// <summary>
    /// Returns the item ids of the button selections in the order they were reported. The content
    /// type is tested as well, because the same event name can carry other kinds of content.
    /// </summary>
    private IEnumerable<string> SelectedButtons() => w.Analytics.Events
        .Where(e => e.name == Analytics.EVENT_SELECT_CONTENT && (string)e.parameters[Analytics.PARAM_CONTENT_TYPE] == "button")
        .Select(e => (string)e.parameters[Analytics.PARAM_ITEM_ID]);
}
