using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Timing;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.App;

/// <summary>
/// The profile's mirror on the game's web service: coin actions, profile and statistics saves, the data
/// recovery, the consent record, the internet probe and the version checks. Every request runs as a timed step
/// on this object; its answer is handled on the main loop in a later frame. With no service address nothing is
/// sent at all.
/// </summary>
public sealed partial class GameManager
{
    public const string LOAD_PATH = "apps/boardrally/load/";
    public const string LOAD_STATS_PATH = "apps/boardrally/load-stats/";
    public const string SAVE_PATH = "apps/boardrally/save";
    public const string SAVE_STATS_PATH = "apps/boardrally/save-stats";
    public const string ACTION_PATH = "apps/boardrally/action";
    public const string DATA_ACTION_PATH = "apps/boardrally/data-action";
    public const string CONSENT_PATH = "apps/boardrally/consent";
    /// <summary>The extra form field of a coin action that names it once for all resends.</summary>
    public const string ACTION_KEY_FIELD = "k";

    public const string RECOVERY_ANSWER_NOTHING = "done";
    public const string DATA_ACTION_RECOVERY_CANCELED = "recovery_canceled";
    public const string DATA_ACTION_DATA_RECOVERED = "data_recovered";
    public const string PRIVACY_CONSENT_GIVEN_AT_KEY = "privacy_consent_given_at";

    public const string ATTEMPTING_RECOVERY_TEXT = "Attempting data recovery";
    public const string RECOVERY_ERROR_TEXT = "Data recovery attempt failed, visit Store to try again";
    public const string NO_DATA_TEXT = "No data to recover";
    public const string RECOVERY_FAILED_TEXT = "Recovery failed";
    public const string RECOVERED_TEXT = "Data successfully recovered";

    /// <summary>The profile record of a recovery answer.</summary>
    public sealed class Data
    {
        public int cu { get; set; }
        public long c { get; set; }
        public string ua { get; set; } = "";
        public string up { get; set; } = "";
        public string upc { get; set; } = "";
        public int l { get; set; }
        public int x { get; set; }
        public int m { get; set; }
        public long fct { get; set; }
    }

    private static readonly JsonSerializerOptions RECORD_JSON = new() { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>A player-started recovery request is running.</summary>
    public bool attemptingRecovery;
    /// <summary>The offer between the service's answer and the player's choice.</summary>
    public Data? recoveryData;
    /// <summary>A peer demands a newer version than this one: multiplayer shows the update dialog instead.</summary>
    public bool gameUpdateNecessary { get; private set; }

    // The recovery command waits for its toast before it asks; a second command meanwhile does nothing.
    private bool recoveryCommandPending;
    // Coin actions whose request is on its way, by key: a resend meanwhile would only be refused as a repeat.
    private readonly HashSet<string> actionsInFlight = new(StringComparer.Ordinal);

    /// <summary>Raised when the recovery's state changes (the main screen shows or hides its command).</summary>
    public static event Action? OnRecoveryStateChanged;

    public ServerSettings? serverSettings => World.GetService<ServerSettings>();

    private IWebRequests? web => World.GetService<IWebRequests>();

    public bool serverSyncEnabled => serverSettings is { enabled: true } && web != null;

    /// <summary>The recovery command is offered while sync is on and no recovery was attempted, completed or declined.</summary>
    public bool canOfferRecovery => serverSyncEnabled && !wasRecoveryAttempted;

    private string deviceId => serverSettings?.deviceId ?? World.Device.deviceUniqueIdentifier;

    // --- requests ---

    private bool Get(string path, Action<WebAnswer>? answered)
    {
        if (!serverSyncEnabled) return false;
        var url = serverSettings!.Url(path) + "?d=" + Uri.EscapeDataString(deviceId);
        StartStep(Await(web!.GetAsync(url), answered));
        return true;
    }

    private bool Post(string path, List<KeyValuePair<string, string>> form, Action<WebAnswer>? answered)
    {
        if (!serverSyncEnabled) return false;
        form.Insert(0, new("d", deviceId));
        StartStep(Await(web!.PostFormAsync(serverSettings!.Url(path), form), answered));
        return true;
    }

    private static IEnumerator Await(Task<WebAnswer> task, Action<WebAnswer>? answered)
    {
        var request = new WaitForWebAnswer(task);
        yield return request;
        answered?.Invoke(request.response);
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    // --- coin actions and the queue ---

    // A coin action recorded in the profile goes out through the manager of the moment (none before there is one).
    static GameManager() => ServerSync.send = entry => instance?.SendAction(entry);

    /// <summary>Sends a coin action (it is already in the queue; see <see cref="ServerSync.SaveAction"/>).</summary>
    public void SaveAction(long amount, int action) => ServerSync.SaveAction(amount, action);

    /// <summary>Sends a queued action; on success it leaves the queue, on error it stays for the next resend.</summary>
    internal void SendAction(ServerSync.QueuedAction entry)
    {
        if (!serverSyncEnabled || !actionsInFlight.Add(entry.key)) return;
        Post(ACTION_PATH, [new("a", Text(entry.action)), new("c", Text(entry.amount)), new(ACTION_KEY_FIELD, entry.key)], answer =>
        {
            actionsInFlight.Remove(entry.key);
            if (answer.isError) return;
            ServerSync.Remove(entry.key);
            Prefs.SaveToDisk();
        });
    }

    /// <summary>
    /// Resends the queue. Damaged entries are dropped; entries from before keys existed get one (written before
    /// anything is sent), so from now on no resend of them can count twice.
    /// </summary>
    public void CheckForUnsavedActions()
    {
        if (!serverSyncEnabled || !Prefs.HasKey(WAITING_ACTIONS_TO_SAVE_KEY)) return;
        var entries = ServerSync.ReadQueue(out int damaged);
        bool rewrite = damaged > 0 || entries.Count == 0;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].key.Length == 0)
            {
                entries[i] = entries[i] with { key = ServerSync.NewKey() };
                rewrite = true;
            }
        if (rewrite)
        {
            ServerSync.WriteQueue(entries);
            Prefs.SaveToDisk();
        }
        foreach (var entry in entries) SendAction(entry);
    }

    /// <summary>The internet probe: on success the queue is resent.</summary>
    public void CheckInternetConnection()
    {
        if (!serverSyncEnabled || serverSettings!.probeAddress is not { } probe) return;
        StartStep(Await(web!.GetAsync(probe.AbsoluteUri), answer =>
        {
            isInternetConnection = !answer.isError;
            if (isInternetConnection) CheckForUnsavedActions();
        }));
    }

    // --- profile and statistics ---

    /// <summary>Sends the profile, once a recovery was attempted (before that it could overwrite what is to be recovered).</summary>
    public void SaveData()
    {
        if (!wasRecoveryAttempted) return;
        Post(SAVE_PATH,
        [
            new("apv", World.Device.appVersion),
            new("cu", colorsUnlocked ? "1" : "0"),
            new("co", Text(coins)),
            new("ua", Prefs.Load(Avatars.UNLOCKED_AVATARS_KEY, "")),
            new("up", Prefs.Load(Pieces.UNLOCKED_PIECES_KEY, "")),
            new("upc", Prefs.Load(PlayerCrests.UNLOCKED_PLAYER_CRESTS_KEY, "")),
            new("l", Text(playerLevel)),
            new("xp", Text(playerXp)),
            new("mc", Text(playerMedalCount)),
            new("lfct", FileTime.ToText(lastFreeCoinsTime)),
        ], null);
    }

    /// <summary>Sends the statistics (callers check <see cref="wasRecoveryAttempted"/>).</summary>
    public void SaveStats() => Post(SAVE_STATS_PATH, [new("data", ToStats().ToJson())], null);

    /// <summary>Takes the statistics from the service; an error or an empty or unreadable answer changes nothing.</summary>
    public void LoadStats() => Get(LOAD_STATS_PATH, answer =>
    {
        if (answer.isError || answer.body.Length == 0) return;
        if (StatsData.Parse(answer.body) is not { } stats)
        {
            World.Log.Warn("The service's statistics could not be read; they are not used.");
            Analytics.LogError("game_manager", "load_stats_parse_error");
            return;
        }
        TakeStats(stats);
        SavePrefs();
    });

    // --- data recovery ---

    /// <summary>The player's recovery command: a toast, then the request. While one runs, another does nothing.</summary>
    public void StartDataRecovery()
    {
        if (!canOfferRecovery || attemptingRecovery || recoveryCommandPending || recoveryData != null) return;
        recoveryCommandPending = true;
        toast?.Show(ATTEMPTING_RECOVERY_TEXT, ToastManager.DURATION_SHORT);
        StartStep(RecoverAfterToast());
    }

    private IEnumerator RecoverAfterToast()
    {
        yield return new WaitForSecondsRealtime(ToastManager.DURATION_SHORT);
        recoveryCommandPending = false;
        TryDataRecovery();
    }

    public void TryDataRecovery()
    {
        if (attemptingRecovery) return;
        attemptingRecovery = true;
        if (!Get(LOAD_PATH, OnRecoveryAnswer))
        {
            attemptingRecovery = false;
            return;
        }
        OnRecoveryStateChanged?.Invoke();
    }

    private void OnRecoveryAnswer(WebAnswer answer)
    {
        if (answer.isError)
            toast?.Show(RECOVERY_ERROR_TEXT, ToastManager.DURATION_LONG);
        else if (answer.body == RECOVERY_ANSWER_NOTHING)
        {
            toast?.Show(NO_DATA_TEXT, ToastManager.DURATION_LONG);
            wasRecoveryAttempted = true;
            Prefs.SaveToDisk();
        }
        else if (ParseRecord(answer.body) is not { l: >= 1 } record)
            toast?.Show(RECOVERY_FAILED_TEXT, ToastManager.DURATION_LONG);
        else
        {
            recoveryData = record;
            dialogManager?.CreateAndShowDialog(DialogManager.DATA_RECOVERY_DIALOG);
        }
        attemptingRecovery = false;
        OnRecoveryStateChanged?.Invoke();
    }

    private static Data? ParseRecord(string body)
    {
        try { return JsonSerializer.Deserialize<Data>(body, RECORD_JSON); }
        catch (JsonException) { return null; }
    }

    /// <summary>The player declines the offer: it is not asked again.</summary>
    public void CancelRecovery()
    {
        recoveryData = null;
        wasRecoveryAttempted = true;
        Prefs.SaveToDisk();
        Post(DATA_ACTION_PATH, [new("a", DATA_ACTION_RECOVERY_CANCELED)], null);
        OnRecoveryStateChanged?.Invoke();
    }

    /// <summary>The player takes the offer: coins, level, unlocks back, then the statistics.</summary>
    public void RecoverData()
    {
        if (recoveryData is not { } data) return;
        recoveryData = null;
        // Everything recovered reaches the disk in one write, whoever flushes on the way.
        using var batch = Prefs.Batch();

        if (data.cu == 1) colorsUnlocked = true;
        playerLevel = Math.Clamp(data.l, 1, MAX_PLAYER_LEVEL);
        playerXp = Math.Max(0, data.x);
        playerMedalCount = Math.Max(0, data.m);
        lastFreeCoinsTime = Math.Max(0, data.fct);

        long before = coins;
        coins = Math.Max(0, data.c);
        StoreCoins();
        RaiseCoinsChanged(coins - before);

        if (!string.IsNullOrEmpty(data.ua))
        {
            Prefs.Save(Avatars.UNLOCKED_AVATARS_KEY, data.ua);
            foreach (var id in data.ua.Split(','))
                if (TryAvatarId(id, out int collection, out int index)) Prefs.Save(Avatars.UnlockedKey(collection, index), true);
        }
        if (!string.IsNullOrEmpty(data.up))
        {
            Prefs.Save(Pieces.UNLOCKED_PIECES_KEY, data.up);
            foreach (var id in data.up.Split(','))
                if (TryNumber(id, out int piece)) Prefs.Save(Pieces.UnlockedKey(piece), true);
        }
        if (!string.IsNullOrEmpty(data.upc))
        {
            Prefs.Save(PlayerCrests.UNLOCKED_PLAYER_CRESTS_KEY, data.upc);
            foreach (var id in data.upc.Split(','))
                if (TryNumber(id, out int crest)) Prefs.Save(PlayerCrests.UnlockedKey(crest), true);
        }
        // Kept at once: otherwise the next start would read the old colours flag and free-coins time again.
        Prefs.Save(COLORS_UNLOCKED_KEY, colorsUnlocked);
        StoreTime(LAST_FREE_COINS_TIME_KEY, lastFreeCoinsTime);

        wasRecoveryAttempted = true;
        toast?.Show(RECOVERED_TEXT, ToastManager.DURATION_LONG);
        SavePrefs();
        Post(DATA_ACTION_PATH, [new("a", DATA_ACTION_DATA_RECOVERED)], null);
        LoadStats();
        OnRecoveryStateChanged?.Invoke();
    }

    private static bool TryNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    // "C_N" is picture N of collection C; "0" alone is collection 0, picture 0.
    private static bool TryAvatarId(string id, out int collection, out int index)
    {
        index = 0;
        var parts = id.Split('_');
        if (parts.Length == 1) return TryNumber(parts[0], out collection);
        collection = 0;
        return parts.Length == 2 && TryNumber(parts[0], out collection) && TryNumber(parts[1], out index);
    }

    // --- consent ---

    /// <summary>Uploads the privacy answers; "consent_saved" tells whether the service has them.</summary>
    public void SaveConsent(bool isEu, bool isConsent)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("eu", isEu ? "1" : "0"),
            new("c", isConsent ? "1" : "0"),
            new("eut", LocalTimeText(Prefs.Load(EU_USER_CONFIRMED_AT_KEY, ""), orNow: true)!),
        };
        if (LocalTimeText(Prefs.Load(PRIVACY_CONSENT_GIVEN_AT_KEY, ""), orNow: false) is { } consentTime) form.Add(new("ct", consentTime));
        Post(CONSENT_PATH, form, answer => Prefs.Save(CONSENT_SAVED_KEY, !answer.isError));
    }

    private static string? LocalTimeText(string stored, bool orNow)
    {
        long time = FileTime.TryParse(stored, out var t) ? t : -1;
        if (time <= 0)
        {
            if (!orNow) return null;
            time = FileTime.Now;
        }
        return FileTime.ToLocal(time).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// At start, a consent record the service does not have yet goes up again, with the answers the player gave:
    /// a player outside the EU gives none, an EU player their choice of personalised ads.
    /// </summary>
    private void RetryConsentUpload()
    {
        if (isFirstGameStart || Prefs.Load(CONSENT_SAVED_KEY, false)) return;
        SaveConsent(isEuUser, isEuUser && isPrivacyConsentGiven && isPersonalizedAds);
    }

    // --- version checks ---

    /// <summary>Whether a peer's demanded version is newer than ours (major and minor as numbers: 1.9 before 1.13).</summary>
    public void CheckIfGameUpdateIsNecessary()
    {
        var necessary = gameUpdateNecessaryVersion;
        var mine = MultiplayerManager.MajorMinor(World.Device.appVersion);
        if (necessary.Length == 0)
        {
            gameUpdateNecessary = false;
            return;
        }
        if (necessary == mine)
        {
            gameUpdateNecessaryVersion = "";
            return;
        }
        if (!MultiplayerManager.TryParseVersion(mine, out var own))
        {
            Analytics.LogError("game_manager", "application_version_parse_error");
            gameUpdateNecessary = false;
            return;
        }
        if (!MultiplayerManager.TryParseVersion(necessary, out var demanded))
        {
            Analytics.LogError("game_manager", "game_update_version_parse_error");
            gameUpdateNecessaryVersion = "";
            return;
        }
        if (demanded.CompareTo(own) > 0) gameUpdateNecessary = true;
        else gameUpdateNecessaryVersion = "";
    }

    /// <summary>A newer version seen at a peer is forgotten once this game is that version.</summary>
    public void CheckGameNewerVersionUpdate()
    {
        if (gameUpdateNewerVersion == MultiplayerManager.MajorMinor(World.Device.appVersion)) gameUpdateNewerVersion = "";
    }

    partial void OnGameUpdateNecessaryVersionChanged() => CheckIfGameUpdateIsNecessary();

    /// <summary>The first frame's server steps: probe (and queue), version checks, a pending consent record.</summary>
    private void StartServerSync()
    {
        CheckInternetConnection();
        CheckIfGameUpdateIsNecessary();
        CheckGameNewerVersionUpdate();
    }

    internal static void ResetServerSyncStatics() => OnRecoveryStateChanged = null;
}
