using System.Collections;
using System.Globalization;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;
using BoardRally.Game.Scenes;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// One nearby match from hosting or joining until it is left: technology and role, the local participant and
/// the table of the others, the lobby handshake, readiness and loading, departures, and leaving.
/// </summary>
public sealed partial class MultiplayerManager : Component
{
    public enum Technology { GooglePlayGames = 0, Bluetooth = 1, WifiP2p = 2 }
    public enum Role { Client = 0, Server = 1, None = 2 }
    public enum State { StandBy = 0, MatchSetup = 1, InMatch = 2, LeavingMatch = 3 }

    public const string MIN_COMPATIBLE_GAME_VERSION = "1.13";
    public const string MY_PARTICIPANT_NICKNAME_KEY = "multiplayer_my_participant_nickname";
    public const string MY_PARTICIPANT_COLOR_INDEX_KEY = "multiplayer_my_participant_color_index";
    /// <summary>"Play over the local network": off keeps hosting and discovery on this machine.</summary>
    public const string LOCAL_NETWORK_KEY = "mp_local_network";
    /// <summary>TCP port the Bluetooth link's service listens on (default 28463).</summary>
    public const string BLUETOOTH_PORT_KEY = "mp_bluetooth_port";
    /// <summary>TCP port the Wi-Fi Direct link's service listens on (default 28462).</summary>
    public const string WIFI_PORT_KEY = "mp_wifi_port";
    /// <summary>First of the 16 UDP ports hosts are announced on (default 28470); every device must agree on it.</summary>
    public const string DISCOVERY_PORT_KEY = "mp_discovery_port";
    /// <summary>Most other participants a table holds: the seats of the largest board less the local one.</summary>
    public const int MAX_PARTICIPANTS = MAX_PLAYER_ID;
    /// <summary>What a device hears when it joins a table whose every seat is taken.</summary>
    public const string NO_SEAT_LEFT = "No seat left in this match";
    private const string CATEGORY = "multiplayer";
    private const float DEPARTURE_DELAY = 1f;

    public static MultiplayerManager? instance;
    public static Bluetooth? bluetooth;
    public static WifiP2p? wifiP2p;
    /// <summary>The application around the multiplayer side (toasts, dialogs, scenes, the match).</summary>
    public static IMultiplayerShell shell = new MultiplayerShell();

    public Technology technology = Technology.Bluetooth;
    public Role role = Role.None;
    // Read by the link libraries' threads when a radio switches off.
    private volatile State mState = State.StandBy;
    public MultiplayerCommunication communication = null!;
    private MultiplayerParticipant? mMyParticipant;
    private readonly OrderedDictionary<string, MultiplayerParticipant> mParticipants = new();
    public bool connectionProblemDialogShown;
    public bool gamePauseDialogShown;
    public volatile bool connectionTurnedOff;
    public volatile bool connectionTurnedOffInBackground;
    public long gamePausedAt;

    public State state { get => mState; set => mState = value; }
    public MultiplayerParticipant? myParticipant => mMyParticipant;
    public OrderedDictionary<string, MultiplayerParticipant> participants => mParticipants;

    public static event Action? OnMatchStarted;
    public static event Action? OnGameStarted;
    public static event Action? OnGameEnded;
    public static event Action? OnBoardOptionsChanged;
    public static event Action<string, string>? OnParticipantConnecting;
    public static event Action<string, string>? OnParticipantConnected;
    public static event Action<string, string>? OnParticipantDisconnected;
    public static event Action<string, string>? OnConnectingToHost;
    public static event Action<string, string>? OnConnectedToHost;
    public static event Action<string, string>? OnConnectToHostFailed;
    public static event Action<string, string>? OnHostDisconnected;
    public static event Action<string, string, string>? OnParticipantNicknameChanged;
    public static event Action<string, int, int, Color>? OnParticipantColorChanged;
    public static event Action<string, string, string>? OnParticipantAvatarChanged;
    public static event Action<string>? OnParticipantReadyToStartGame;
    public static event Action<string>? OnParticipantNotReadyToStartGame;
    public static event Action<string>? OnParticipantConnectionConfirmed;
    public static event Action<string>? OnParticipantAppVersionReceived;
    public static event Action<string>? OnGamePauseRequested;
    public static event Action<string>? OnGameUnpauseRequested;
    public static event Action<int>? OnCoinsDropdownValueChanged;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        instance = this;
        // The host's house rules are the match's on every device that took part in the lobby.
        BoardSceneBuilder.multiplayerHasRole = () => instance?.role is Role.Client or Role.Server;
        communication = GetComponent<MultiplayerCommunication>() ?? gameObject.AddComponent<MultiplayerCommunication>();
        communication.Enabled = false;
        ParticipantMessage.runningAppVersion = MajorMinor(World.Device.appVersion);
        ParticipantMessage.runningPlatform = World.Device.platformName;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => World.Application.PauseChanged += HandleApplicationPause;
    protected override void OnDisable() => World.Application.PauseChanged -= HandleApplicationPause;

    /// <summary>The local application's version as the wire carries it: "major.minor".</summary>
    internal static string MajorMinor(string version)
    {
        var parts = version.Split('.');
        return parts.Length >= 2 ? parts[0] + "." + parts[1] : version;
    }

    internal bool isInSetupOrMatch => mState is State.MatchSetup or State.InMatch;
    private bool isNearby => technology is Technology.Bluetooth or Technology.WifiP2p;
    private static GameManager? game => GameManager.instance;

    internal static void QuitToMainMenu() => shell.QuitToMainMenu();

    // --- derived state ---

    public List<MultiplayerParticipant> connectedParticipants
    {
        get
        {
            var list = new List<MultiplayerParticipant>(mParticipants.Count);
            foreach (var p in mParticipants.Values)
                if (p.state == MultiplayerParticipant.State.Connected) list.Add(p);
            return list;
        }
    }

    public bool isConnected => connectedParticipants.Count > 0;
    public MultiplayerParticipant? hostParticipant => connectedParticipants.Find(p => p.isHost);
    public bool allParticipantsResponding => connectedParticipants.TrueForAll(p => !p.notResponding);
    public bool allParticipantsHaveAppVersionFilled => connectedParticipants.TrueForAll(p => p.appVersion.Length > 0);
    public bool everyoneHasGameLoaded => mMyParticipant is { gameLoaded: true } && connectedParticipants.TrueForAll(p => p.gameLoaded);
    public bool isGamePauseRequested => connectedParticipants.Exists(p => p.requestedGamePause);
    public MultiplayerMessage? lastSendMessage => communication?.lastSendMessage;

    public bool IsLastMessageConfirmed()
    {
        var m = lastSendMessage;
        return m is not null && communication.IsDelivered(m);
    }

    public MultiplayerParticipant? GetParticipant(string? participantId) =>
        participantId is not null && mParticipants.TryGetValue(participantId, out var p) ? p : null;

    public bool IsPlayerIdTaken(int playerId) => HolderOf(playerId, -1, null) is not null;

    // --- seats: the host gives them out ---

    /// <summary>Seats of the board in the settings: four, or six on the six-seat board.</summary>
    private static int seatCount => GameSettings.GetMaxPlayersNumber(GameManager.gameSettings?.boardType ?? GameSettings.BOARD_TYPE_LUDO);

    /// <summary>The seat a participant holds: its colour's, or until its colour is known the one the host offered it.</summary>
    private static int SeatOf(MultiplayerParticipant p) => p.colorId >= 0 ? p.playerId : p.defaultPlayerId;

    /// <summary>Who, other than <paramref name="except"/>, holds the seat or (when not −1) the colour.</summary>
    private MultiplayerParticipant? HolderOf(int seat, int colorId, MultiplayerParticipant? except)
    {
        var me = mMyParticipant;
        if (me is not null && me != except && (me.playerId == seat || (colorId >= 0 && me.colorId == colorId))) return me;
        foreach (var p in connectedParticipants)
            if (p != except && (SeatOf(p) == seat || (colorId >= 0 && p.colorId == colorId))) return p;
        return null;
    }

    /// <summary>The lowest seat of the board nobody but <paramref name="except"/> holds; −1 when the board is full.</summary>
    private int FreeSeat(MultiplayerParticipant? except)
    {
        for (int seat = 0; seat < seatCount; seat++)
            if (HolderOf(seat, -1, except) is null) return seat;
        return -1;
    }

    /// <summary>
    /// A board of four with every seat taken becomes the six-seat board, as the setup screen does with more than
    /// four players. Every seat follows its colour onto the new board; where two now meet, the later one has to
    /// choose again.
    /// </summary>
    private void SwitchToSixSeats()
    {
        var s = GameManager.gameSettings;
        if (s is null) return;
        s.LoadBoardOptions(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS);
        OnBoardOptionsChanged?.Invoke();
        SendMessageToAll(CreateBoardOptionsMessage(s));
        ReseatByColour();
        var seated = new HashSet<int> { mMyParticipant?.playerId ?? -1 };
        var displaced = new List<MultiplayerParticipant>();
        foreach (var p in connectedParticipants)
        {
            if (seated.Add(SeatOf(p)) || SeatOf(p) < 0) continue;
            p.colorId = -1;
            p.playerId = -1;
            displaced.Add(p);
        }
        foreach (var p in displaced) RefuseColour(p);
    }

    /// <summary>Every seat taken again from its colour, after the board changed.</summary>
    private void ReseatByColour()
    {
        var me = mMyParticipant;
        if (me is not null && me.colorId >= 0) me.playerId = ColorPicker.GetPlayerId(me.colorId);
        foreach (var p in connectedParticipants)
            if (p.colorId >= 0) p.playerId = ColorPicker.GetPlayerId(p.colorId);
    }

    /// <summary>
    /// The host's answer to a colour it cannot give: a conflict, after a new offer of a free seat when the one
    /// the participant falls back to has been taken meanwhile.
    /// </summary>
    private void RefuseColour(MultiplayerParticipant p)
    {
        if (isNearby && (p.defaultPlayerId < 0 || HolderOf(p.defaultPlayerId, -1, p) is not null))
        {
            p.defaultPlayerId = FreeSeat(p);
            SendInitData(p);
        }
        SendMessage(p.id, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT));
    }

    /// <summary>A device the table has no seat for hears so and is let go; nobody else learns of it.</summary>
    private void RefuseNoSeat(string deviceId)
    {
        var me = mMyParticipant;
        if (me is null) return;
        Analytics.LogError(CATEGORY, "participant_refused_no_seat");
        me.lastMessageId++;
        var refusal = new InitMessage(-1, [], [], []) { id = me.lastMessageId, fromParticipantId = me.id, toParticipantId = deviceId };
        Transmit(deviceId, refusal.ToJson());
        CloseLinkTo(deviceId);
    }

    // --- setting up ---

    /// <summary>
    /// What the desktop links work with: the world's activity, or one made from the device's identity and the
    /// port settings.
    /// </summary>
    private LinkActivity Activity()
    {
        var activity = World.GetService<LinkActivity>();
        if (activity is null)
        {
            activity = new LinkActivity(World.Device.deviceUniqueIdentifier, Environment.MachineName)
            {
                bluetoothPort = PortSetting(BLUETOOTH_PORT_KEY, LinkActivity.BLUETOOTH_PORT, 0),
                wifiPort = PortSetting(WIFI_PORT_KEY, WifiP2p.PORT, 0),
                discoveryFirstPort = PortSetting(DISCOVERY_PORT_KEY, LinkActivity.DISCOVERY_FIRST_PORT, 1, LinkActivity.DISCOVERY_PORT_COUNT),
            };
            World.SetService(activity);
        }
        activity.scope = Prefs.Load(LOCAL_NETWORK_KEY, false) ? NetworkScope.LocalNetwork : NetworkScope.Loopback;
        return activity;
    }

    /// <summary>A stored port, or the default when none is stored or it is out of range (the range of ports after it counts).</summary>
    private static int PortSetting(string key, int defaultPort, int min, int count = 1)
    {
        int port = Prefs.Load(key, defaultPort);
        if (port >= min && port + count - 1 <= ushort.MaxValue) return port;
        Analytics.LogError(CATEGORY, key + "_out_of_range_" + port);
        return defaultPort;
    }

    private void EnsureExecutor()
    {
        var executor = GetComponent<MainThreadExecutor>() ?? gameObject.AddComponent<MainThreadExecutor>();
        executor.Enabled = true;
    }

    public void InitBluetooth()
    {
        EnsureExecutor();
        bluetooth = new Bluetooth(Activity());
    }

    public void InitWifiP2p()
    {
        EnsureExecutor();
        wifiP2p = new WifiP2p(Activity());
    }

    public void StartMatchSetup()
    {
        mState = State.MatchSetup;
        communication.Enabled = true;
        if (mMyParticipant is not null)
        {
            shell.ShowToast("Previous game not properly finished, finishing now", MultiplayerShell.DURATION_LONG);
            QuitToMainMenu();
            return;
        }
        switch (technology)
        {
            case Technology.Bluetooth:
                CreateMyParticipant(bluetooth?.myAddress, bluetooth?.myName);
                break;
            case Technology.WifiP2p:
                CreateMyParticipant(wifiP2p?.myAddress, wifiP2p?.myName);
                break;
            case Technology.GooglePlayGames:
                break;
            default:
                shell.ShowToast("Error occurred, leaving match", MultiplayerShell.DURATION_SHORT);
                QuitToMainMenu();
                Analytics.LogError(CATEGORY, "start_match_setup_unknown_technology");
                break;
        }
    }

    public void CreateMyParticipant(string? id, string? nickname)
    {
        if (string.IsNullOrEmpty(id))
        {
            Analytics.LogError(CATEGORY, "create_my_participant_id_is_" + (id is null ? "null" : "empty"));
            QuitToMainMenu();
            return;
        }
        var nick = Prefs.Load(MY_PARTICIPANT_NICKNAME_KEY, string.IsNullOrEmpty(nickname) ? id : nickname);
        int defaultColor = GameSettings.GetPlayerDefaultColorId(0);
        // A stored index outside the palette would give no seat at all.
        int colorId = Prefs.LoadInRange(MY_PARTICIPANT_COLOR_INDEX_KEY, defaultColor, 0, MAX_COLOR_ID);
        int playerId = ColorPicker.GetPlayerId(colorId);
        var gm = game;
        mMyParticipant = new MultiplayerParticipant(id, nick)
        {
            colorId = colorId,
            color = ColorPicker.GetColor(colorId),
            playerId = playerId,
            defaultPlayerId = playerId,
            avatarId = gm?.playerAvatarId ?? "0_0",
            pieceId = gm?.playerPieceId ?? 0,
            playerCrestId = gm?.playerCrestId ?? 0,
            coins = gm?.coins ?? 0,
            playerLevel = gm?.playerLevel ?? 1,
            medalCount = gm?.playerMedalCount ?? 0,
            isSubscribed = true,
            appVersion = ParticipantMessage.runningAppVersion,
            platform = ParticipantMessage.runningPlatform,
        };
    }

    private MultiplayerParticipant? AddParticipant(string id, string nickname)
    {
        if (mParticipants.Count >= MAX_PARTICIPANTS || id == mMyParticipant?.id || id.Length == 0)
        {
            Analytics.LogError(CATEGORY, "participant_not_added_" + (id.Length == 0 ? "empty_id" : id == mMyParticipant?.id ? "own_id" : "table_full"));
            return null;
        }
        var p = new MultiplayerParticipant(id, nickname) { defaultPlayerId = -1 };
        mParticipants[id] = p;
        OnParticipantConnected?.Invoke(id, nickname);
        return p;
    }

    // --- the lobby handshake ---

    public void HandleParticipantConnecting(string participantId, string participantNickname) =>
        OnParticipantConnecting?.Invoke(participantId, participantNickname);

    public void HandleParticipantConnected(string participantId, string participantNickname)
    {
        var old = GetParticipant(participantId);
        if (old is not null)
        {
            if (old.state != MultiplayerParticipant.State.Disconnected) return;
            mParticipants.Remove(participantId);
        }
        if (!isNearby)
        {
            AddParticipant(participantId, participantNickname);
            return;
        }
        int seat = FreeSeat(null);
        if (seat < 0 && seatCount <= MAX_PLAYER_ID)
        {
            SwitchToSixSeats();
            seat = FreeSeat(null);
        }
        if (seat < 0 || mParticipants.Count >= MAX_PARTICIPANTS)
        {
            RefuseNoSeat(participantId);
            return;
        }
        var p = AddParticipant(participantId, participantNickname);
        if (p is null) return;
        p.defaultPlayerId = seat;
        // A device that joins the six-seat board must read colours as seats the same way.
        if (seatCount > 4 && GameManager.gameSettings is { } s) SendMessage(p.id, CreateBoardOptionsMessage(s));
        SendInitData(p);
        SendMyParticipantData(p.id);
        if (mState == State.MatchSetup) StartStep(HandshakeDeadline(p));
    }

    /// <summary>How long a device that joined the lobby has to introduce itself before it is let go.</summary>
    public const float LOBBY_HANDSHAKE_TIMEOUT = 10f;

    private IEnumerator HandshakeDeadline(MultiplayerParticipant p)
    {
        yield return new WaitForSecondsRealtime(LOBBY_HANDSHAKE_TIMEOUT);
        if (p.introduced || p.state != MultiplayerParticipant.State.Connected || GetParticipant(p.id) != p || mState != State.MatchSetup) yield break;
        Analytics.LogError(CATEGORY, "participant_handshake_timeout");
        DisconnectParticipant(p.id);
    }

    /// <summary>The offer of a seat: who else is here, which seats are taken and the one kept for the newcomer.</summary>
    private void SendInitData(MultiplayerParticipant newcomer)
    {
        var others = connectedParticipants.FindAll(p => p != newcomer);
        var used = new List<int> { mMyParticipant?.playerId ?? -1 };
        used.AddRange(others.Select(SeatOf));
        used.RemoveAll(id => id < 0);
        var init = new InitMessage(newcomer.defaultPlayerId, others.Select(p => p.id).ToList(), others.Select(p => p.nickname).ToList(), used);
        SendMessage(newcomer.id, init);
    }

    public void HandleConnectingToHost(string hostAddress, string hostName) => OnConnectingToHost?.Invoke(hostAddress, hostName);

    public void HandleConnectedToHost(string hostAddress, string hostName)
    {
        StartMatchSetup();
        if (mState != State.MatchSetup) return;
        if (GetParticipant(hostAddress) is null)
        {
            var host = AddParticipant(hostAddress, hostName);
            if (host is not null) host.isHost = true;
        }
        OnConnectedToHost?.Invoke(hostAddress, hostName);
    }

    public void HandleInitData(InitMessage msg)
    {
        if (msg.participantIds.Count != msg.participantNicknames.Count)
        {
            Analytics.LogError(CATEGORY, "init_data_participant_ids_and_nicknames_count_differ");
        }
        else
        {
            for (int i = 0; i < msg.participantIds.Count; i++)
                if (GetParticipant(msg.participantIds[i]) is null) AddParticipant(msg.participantIds[i], msg.participantNicknames[i]);
        }
        var me = mMyParticipant;
        if (me is null) return;
        if (msg.defaultPlayerId < 0)
        {
            // The host has no seat left: leave without a word to the others, who never heard of this device.
            Analytics.LogError(CATEGORY, "refused_no_seat");
            LeaveMatch();
            shell.ShowToast(NO_SEAT_LEFT, MultiplayerShell.DURATION_LONG);
            QuitToMainMenu();
            return;
        }
        me.defaultPlayerId = msg.defaultPlayerId;
        if (msg.usedPlayerIds.Contains(me.playerId))
        {
            int colorId = GameSettings.GetPlayerDefaultColorId(me.defaultPlayerId);
            ChangeMyParticipantColor(colorId, ColorPicker.GetColor(colorId));
            RecordPendingClaims();
        }
        SendMyParticipantData();
    }

    public void SendMyParticipantData() => SendMyParticipantData(null);

    public void SendMyParticipantData(string? toParticipantId)
    {
        var me = mMyParticipant;
        if (me is null) return;
        var m = new ParticipantMessage(MESSAGE_TYPE_PARTICIPANT_DATA, me.nickname, me.colorId, me.avatarId, me.pieceId, me.playerCrestId,
            me.coins, me.playerLevel, me.medalCount, true, me.readyToStartGame);
        if (toParticipantId is null) SendMessageToAll(m);
        else SendMessage(toParticipantId, m);
    }

    public void SetParticipantData(MultiplayerParticipant participant, ParticipantMessage msg)
    {
        if (participant.nickname != msg.nickname)
        {
            var old = participant.nickname;
            participant.nickname = msg.nickname;
            OnParticipantNicknameChanged?.Invoke(participant.id, old, msg.nickname);
        }
        participant.introduced = true;
        if (participant.colorId != msg.colorId && msg.colorId >= 0) ChangeParticipantColor(participant, msg.colorId);
        if (participant.avatarId != msg.avatarId)
        {
            var old = participant.avatarId;
            participant.avatarId = msg.avatarId;
            OnParticipantAvatarChanged?.Invoke(participant.id, old, msg.avatarId);
        }
        participant.pieceId = msg.pieceId;
        participant.playerCrestId = msg.playerCrestId;
        participant.coins = msg.coins;
        participant.playerLevel = msg.level;
        participant.medalCount = msg.medalCount;
        participant.isSubscribed = msg.isSubscribed;
        if (participant.appVersion.Length == 0)
        {
            participant.appVersion = msg.appVersion;
            participant.platform = msg.platform;
            if (msg.appVersion != ParticipantMessage.runningAppVersion) CheckParticipantAppVersion(participant);
            OnParticipantAppVersionReceived?.Invoke(participant.id);
        }
        if (msg.isReady != participant.readyToStartGame)
        {
            if (msg.isReady) SetParticipantReadyToStartGame(participant);
            else
            {
                participant.readyToStartGame = false;
                OnParticipantNotReadyToStartGame?.Invoke(participant.id);
            }
        }
    }

    private void SetParticipantReadyToStartGame(MultiplayerParticipant participant)
    {
        participant.readyToStartGame = true;
        OnParticipantReadyToStartGame?.Invoke(participant.id);
        CheckIfGameIsReadyToStart();
    }

    /// <summary>
    /// A colour another participant claims. The host gives it only when nobody else holds that colour or its seat,
    /// and answers anything else with a conflict. A client records what the host will have recorded: a claim on a
    /// seat somebody else holds here is not; one on this device's own seat waits, as the host may have had the
    /// claim first, and is recorded if this device is the one told to choose again.
    /// </summary>
    public void ChangeParticipantColor(MultiplayerParticipant participant, int colorId)
    {
        int playerId = ColorPicker.GetPlayerId(colorId);
        var holder = HolderOf(playerId, colorId, participant);
        if (holder is not null)
        {
            if (role != Role.Client) RefuseColour(participant);
            else if (holder == mMyParticipant) pendingClaims[participant.id] = colorId;
            return;
        }
        pendingClaims.Remove(participant.id);
        int oldColorId = participant.colorId;
        participant.colorId = colorId;
        participant.color = ColorPicker.GetColor(colorId);
        participant.playerId = playerId;
        if (oldColorId == -1) participant.defaultPlayerId = playerId;
        OnParticipantColorChanged?.Invoke(participant.id, oldColorId, colorId, participant.color);
    }

    public void OnMyParticipantColorConflict(MultiplayerParticipant otherParticipant)
    {
        var me = mMyParticipant;
        if (me is null) return;
        int oldColorId = me.colorId;
        me.colorId = GameSettings.GetPlayerDefaultColorId(me.defaultPlayerId);
        me.color = ColorPicker.GetColor(me.colorId);
        me.playerId = me.defaultPlayerId;
        OnParticipantColorChanged?.Invoke(me.id, oldColorId, me.colorId, me.color);
        SendMyParticipantData();
        shell.ShowToast("Color conflict", MultiplayerShell.DURATION_SHORT);
        RecordPendingClaims();
    }

    /// <summary>The host has moved this device off its seat: the claims on it that waited were the host's choice.</summary>
    private void RecordPendingClaims()
    {
        var waiting = pendingClaims.ToList();
        pendingClaims.Clear();
        foreach (var (id, colorId) in waiting)
            if (GetParticipant(id) is { state: MultiplayerParticipant.State.Connected } p && p.colorId != colorId) ChangeParticipantColor(p, colorId);
    }

    /// <summary>Colour claims of others on this client's own seat, waiting for the host's word (participant id → colour).</summary>
    private readonly Dictionary<string, int> pendingClaims = new();

    public void ChangeMyParticipantNickname(string nickname)
    {
        if (mMyParticipant is null) return;
        mMyParticipant.nickname = nickname;
        Prefs.Save(MY_PARTICIPANT_NICKNAME_KEY, nickname);
    }

    public void ChangeMyParticipantColor(int colorId, Color color)
    {
        if (mMyParticipant is null) return;
        mMyParticipant.colorId = colorId;
        mMyParticipant.color = color;
        mMyParticipant.playerId = ColorPicker.GetPlayerId(colorId);
        Prefs.Save(MY_PARTICIPANT_COLOR_INDEX_KEY, colorId);
    }

    public void ChangeMyParticipantAvatar(string avatarId)
    {
        if (mMyParticipant is null) return;
        mMyParticipant.avatarId = avatarId;
        if (game is not null) game.playerAvatarId = avatarId;
    }

    public void ChangeMyParticipantPiece(int pieceId)
    {
        if (mMyParticipant is null) return;
        mMyParticipant.pieceId = pieceId;
        if (game is not null) game.playerPieceId = pieceId;
    }

    /// <summary>"major.minor" as two numbers, so that 1.9 comes before 1.13.</summary>
    internal static bool TryParseVersion(string text, out (int major, int minor) version)
    {
        version = default;
        var parts = text.Split('.');
        if (parts.Length < 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var minor)) return false;
        version = (major, minor);
        return true;
    }

    public void CheckParticipantAppVersion(MultiplayerParticipant participant)
    {
        if (!TryParseVersion(MIN_COMPATIBLE_GAME_VERSION, out var min))
        {
            Analytics.LogError(CATEGORY, "min_game_version_parse_error");
            return;
        }
        if (!TryParseVersion(participant.appVersion, out var theirs))
        {
            Analytics.LogError(CATEGORY, "participant_game_version_parse_error");
            return;
        }
        bool samePlatform = participant.platform == ParticipantMessage.runningPlatform;
        if (theirs.CompareTo(min) < 0)
        {
            if (!samePlatform)
            {
                Analytics.LogGameError("incompatible_app_version_cross_platform_min_" + MIN_COMPATIBLE_GAME_VERSION + "_has_" + participant.appVersion);
                return;
            }
            SendMessage(participant.id, new Message(MESSAGE_TYPE_GAME_UPDATE_NECESSARY));
            Analytics.LogGameError("incompatible_app_version_min_" + MIN_COMPATIBLE_GAME_VERSION + "_has_" + participant.appVersion);
            return;
        }
        if (!samePlatform) return;
        if (!TryParseVersion(ParticipantMessage.runningAppVersion, out var mine))
        {
            Analytics.LogError(CATEGORY, "participant_my_game_version_parse_error");
            return;
        }
        // Only the host's version is worth telling the player about; a client's claim changes nothing stored.
        if (mine.CompareTo(theirs) < 0 && participant.isHost && game is not null) game.gameUpdateNewerVersion = participant.appVersion;
    }

    // --- readiness, start and loading ---

    public void SetMyParticipantReadyToStartGame()
    {
        if (mMyParticipant is null) return;
        mMyParticipant.readyToStartGame = true;
        CheckIfGameIsReadyToStart();
    }

    public void CheckIfGameIsReadyToStart()
    {
        if (mMyParticipant is not { readyToStartGame: true }) return;
        if (!connectedParticipants.TrueForAll(p => p.readyToStartGame)) return;
        StartGame();
    }

    public void StartGame()
    {
        OnGameStarted?.Invoke();
        shell.HideAllDialogs();
        shell.LoadGameScene();
    }

    public void StartMatch()
    {
        mState = State.InMatch;
        OnMatchStarted?.Invoke();
    }

    public void SetMyParticipantGameLoaded()
    {
        if (mMyParticipant is null) return;
        mMyParticipant.gameLoaded = true;
        SendMessageToAll(new Message(MESSAGE_TYPE_GAME_LOADED));
        if (everyoneHasGameLoaded) shell.StartMatchGame();
    }

    public void OnParticipantGameLoaded(MultiplayerParticipant participant)
    {
        participant.gameLoaded = true;
        if (everyoneHasGameLoaded) shell.StartMatchGame();
    }

    public void HandleCoinsDropdownChanged(int value) => OnCoinsDropdownValueChanged?.Invoke(value);

    public void HandleBoardOptionsChanged(BoardOptionsMessage msg)
    {
        var s = GameManager.gameSettings;
        if (s is not null)
        {
            s.boardType = msg.boardId;
            s.houseRules = msg.ToHouseRules();
            ReseatByColour();
        }
        OnBoardOptionsChanged?.Invoke();
    }

    /// <summary>The host's board and rules as a message, for its setup screen to broadcast.</summary>
    public static BoardOptionsMessage CreateBoardOptionsMessage(GameSettings s) => BoardOptionsRules.Create(s.boardType, s.houseRules);

    // --- sending and receiving ---

    public void SendMessageToAll(MultiplayerMessage message)
    {
        if (!Number(message)) return;
        communication.SendMessageToAll(message);
    }

    public void SendMessage(string participantId, MultiplayerMessage message)
    {
        if (!Number(message)) return;
        message.toParticipantId = participantId;
        communication.SendMessage(participantId, message);
    }

    private bool Number(MultiplayerMessage message)
    {
        var me = mMyParticipant;
        if (me is null)
        {
            Analytics.LogError(CATEGORY, "send_message_my_participant_is_null");
            return false;
        }
        me.lastMessageId++;
        message.id = me.lastMessageId;
        message.fromParticipantId = me.id;
        return true;
    }

    /// <summary>Hands a wire text to the link of the current technology. Its result is not looked at.</summary>
    internal void Transmit(string toParticipantId, string text)
    {
        switch (technology)
        {
            case Technology.Bluetooth:
                if (bluetooth is null) { Analytics.LogError("bluetooth", SendFailureCode(toParticipantId, "bluetooth")); QuitToMainMenu(); return; }
                if (toParticipantId.Length == 0) bluetooth.SendMessageToAll(text); else bluetooth.SendMessage(toParticipantId, text);
                break;
            case Technology.WifiP2p:
                if (wifiP2p is null) { Analytics.LogError("wifi_p2p", SendFailureCode(toParticipantId, "wifi")); QuitToMainMenu(); return; }
                if (toParticipantId.Length == 0) wifiP2p.SendMessageToAll(text); else wifiP2p.SendMessage(toParticipantId, text);
                break;
        }
    }

    private static string SendFailureCode(string to, string link) => (to.Length == 0 ? "send_message_to_all_" : "send_message_") + link + "_is_null";

    /// <summary>Every text a link delivers, with the address of the device that sent it.</summary>
    public void OnMessageReceived(string? fromParticipantId, string? message)
    {
        if (mState is State.StandBy or State.LeavingMatch) return;
        if (technology == Technology.GooglePlayGames && !string.IsNullOrEmpty(fromParticipantId) && !string.IsNullOrEmpty(message))
        {
            var envelope = Message.CreateFromJson(message);
            if (envelope?.type == MESSAGE_TYPE_RECEIVED_CONFIRMATION)
            {
                var confirmation = MessageConfirmation.CreateFromJson(message);
                if (confirmation is null) return;
                OnMessageConfirmedBy(confirmation.messageId, fromParticipantId);
                if (IsLastMessageConfirmed()) OnMessageConfirmed(confirmation.messageId);
                return;
            }
            if (envelope is not null && mMyParticipant is not null)
                communication.ConfirmMessageReceived(fromParticipantId, new MessageConfirmation(envelope.id) { fromParticipantId = mMyParticipant.id });
        }
        if (string.IsNullOrEmpty(fromParticipantId))
        {
            Analytics.LogError(CATEGORY, "received_message_participant_not_filled");
            return;
        }
        if (string.IsNullOrEmpty(message))
        {
            Analytics.LogError(CATEGORY, "received_message_is_" + (message is null ? "null" : "empty"));
            return;
        }
        var decoded = communication.Inspect(fromParticipantId, message);
        if (decoded is null) return;
        var participant = GetParticipant(fromParticipantId);
        if (participant is null)
        {
            // The host knows everyone from its link. A client meets another client by that client's data,
            // which the host passes on.
            if (role == Role.Server || decoded is not ParticipantMessage pm)
            {
                Analytics.LogError(CATEGORY, "received_message_type_" + decoded.type + "_from_unknown_participant");
                return;
            }
            participant = AddParticipant(fromParticipantId, pm.nickname);
            if (participant is null) return;
            SendMyParticipantData(fromParticipantId);
        }
        communication.Dispatch(participant, decoded);
    }

    public void OnMessageConfirmedBy(int messageId, string participantId)
    {
        if (isInSetupOrMatch) communication.OnMessageConfirmedBy(messageId, participantId);
    }

    public void OnMessageConfirmed(int messageId)
    {
        if (isInSetupOrMatch) communication.OnMessageConfirmed(messageId);
    }

    public void CheckConnection()
    {
        if (isNearby && role == Role.Client) communication.SendCheckConnectionMessage();
        else communication.CheckConnection();
    }

    public void HandleConnectionProblem(List<string>? checkedParticipants)
    {
        if (!connectionProblemDialogShown) shell.ShowConnectionProblemDialog();
        if (checkedParticipants is null || checkedParticipants.Count == 0) return;
        foreach (var p in connectedParticipants)
        {
            if (!p.notResponding || !checkedParticipants.Contains(p.id)) continue;
            p.notResponding = false;
            OnParticipantConnectionConfirmed?.Invoke(p.id);
        }
        if (allParticipantsResponding) communication.OnConnectionProblemResolved();
    }

    // --- pauses of this device ---

    /// <summary>Longest a participant may stay away from a match, in seconds.</summary>
    public const int GAME_PAUSE_LIMIT = 60;

    private readonly HashSet<object> gameHolders = new();
    private GameManager.GameState stateBeforeHold = GameManager.GameState.Running;

    /// <summary>
    /// The game stands still while anything holds it (a waiting dialog, this device's own pause), and goes on as
    /// it was before the first hold once the last one lets go, unless it ended meanwhile. Holds overlap (a
    /// connection check during a pause), so each does not simply put back what it found.
    /// </summary>
    public void HoldGame(object holder)
    {
        if (game is not { } gm) return;
        if (gameHolders.Count == 0 && gm.gameState != GameManager.GameState.Paused) stateBeforeHold = gm.gameState;
        gameHolders.Add(holder);
        if (gm.gameState is not (GameManager.GameState.Ended or GameManager.GameState.Quiting)) gm.gameState = GameManager.GameState.Paused;
    }

    public void ReleaseGame(object holder)
    {
        if (!gameHolders.Remove(holder) || gameHolders.Count > 0) return;
        if (game is { gameState: GameManager.GameState.Paused } gm) gm.gameState = stateBeforeHold;
    }

    private bool PauseRulesApply => mState == State.InMatch
        && game?.gameState is GameManager.GameState.GameSetup or GameManager.GameState.Running or GameManager.GameState.Paused;

    /// <summary>
    /// The application left the foreground or came back. On the desktop that is the window being minimised and
    /// restored; losing the keyboard focus to another window is not, so two windows on one computer can play
    /// each other without spending pauses.
    /// </summary>
    public void HandleApplicationPause(bool paused)
    {
        // The quick match against the computer has its own rule (the application's).
        if (!isNearby || !PauseRulesApply) return;
        if (paused) LeaveForeground();
        else ReturnToForeground();
    }

    private void LeaveForeground()
    {
        var me = mMyParticipant;
        if (me is null) return;
        if (me.gamePauseRemaining < 1)
        {
            shell.ShowToast("You left the game", MultiplayerShell.DURATION_LONG);
            QuitToMainMenu();
            return;
        }
        gamePausedAt = World.Clock.UtcNow.ToFileTimeUtc();
        me.requestedGamePause = true;
        me.gamePauseRemaining--;
        SendMessageToAll(new Message(MESSAGE_TYPE_GAME_PAUSE));
        // The others wait for this device; its own board waits with them.
        HoldGame(me);
    }

    private void ReturnToForeground()
    {
        if (connectionTurnedOffInBackground)
        {
            QuitToMainMenu();
            shell.ShowToast("Connection was disabled", MultiplayerShell.DURATION_LONG);
            return;
        }
        if ((technology == Technology.Bluetooth && bluetooth is not { isEnabled: true }) || (technology == Technology.WifiP2p && wifiP2p is not { isEnabled: true }))
        {
            QuitToMainMenu();
            return;
        }
        var me = mMyParticipant;
        if (me is not { requestedGamePause: true }) return;
        long away = World.Clock.UtcNow.ToFileTimeUtc() - gamePausedAt;
        if (away > GAME_PAUSE_LIMIT * TimeSpan.TicksPerSecond || !isConnected)
        {
            QuitToMainMenu();
            return;
        }
        me.requestedGamePause = false;
        SendMessageToAll(new Message(MESSAGE_TYPE_GAME_UNPAUSE));
        ReleaseGame(me);
        int left = me.gamePauseRemaining;
        shell.ShowToast(left.ToString(CultureInfo.InvariantCulture) + " pause" + (left == 1 ? "" : "s") + " remaining", MultiplayerShell.DURATION_LONG);
    }

    // --- pauses of others ---

    public void HandleGamePauseRequest(MultiplayerParticipant participant)
    {
        // A pause already asked for, or one beyond the allowance, changes nothing.
        if (participant.requestedGamePause || participant.gamePauseRemaining <= 0) return;
        participant.gamePauseRemaining--;
        participant.requestedGamePause = true;
        OnGamePauseRequested?.Invoke(participant.id);
        if (!gamePauseDialogShown) shell.ShowGamePauseDialog();
    }

    public void HandleGameUnpauseRequest(MultiplayerParticipant participant)
    {
        participant.requestedGamePause = false;
        OnGameUnpauseRequested?.Invoke(participant.id);
    }

    // --- departures ---

    public void HandleParticipantDisconnected(string participantId) => StartStep(AfterDepartureDelay(() => ParticipantDisconnected(participantId)));

    public void HandleHostDisconnected(string hostAddress) => StartStep(AfterDepartureDelay(() => HostDisconnected(hostAddress)));

    /// <summary>Departures reported and not yet processed; the match holds the others' moves until they are.</summary>
    public int pendingDepartures { get; private set; }

    // Departures are processed a moment later, so a goodbye and the link's own report make one departure.
    // Real time: a paused game must still see who left.
    private IEnumerator AfterDepartureDelay(Action action)
    {
        pendingDepartures++;
        yield return new WaitForSecondsRealtime(DEPARTURE_DELAY);
        pendingDepartures--;
        action();
    }

    private bool DepartureIgnored => mState is State.StandBy or State.LeavingMatch || connectionTurnedOff || connectionTurnedOffInBackground;

    private void ParticipantDisconnected(string participantId)
    {
        if (DepartureIgnored) return;
        var p = GetParticipant(participantId);
        if (p is null || p.state == MultiplayerParticipant.State.Disconnected) return;
        if (role == Role.Server) CloseLinkTo(participantId);
        else if (p.isHost && isNearby)
        {
            HandleHostDisconnected(participantId);
            return;
        }
        p.state = MultiplayerParticipant.State.Disconnected;
        OnParticipantDisconnected?.Invoke(p.id, p.deviceName);
        if (role == Role.Server && isConnected) SendMessageToAll(new ParticipantDisconnectedMessage(p.id));
        var gameState = game?.gameState;
        if (gameState != GameManager.GameState.Ended) shell.ShowToast(p.nickname + " disconnected", MultiplayerShell.DURATION_SHORT);
        if (mState == State.MatchSetup)
        {
            mParticipants.Remove(p.id);
            return;
        }
        if (!isConnected)
        {
            OnGameEnded?.Invoke();
            if (gameState == GameManager.GameState.GameSetup) QuitToMainMenu();
        }
        else if (gameState == GameManager.GameState.GameSetup)
        {
            CheckIfGameIsReadyToStart();
        }
    }

    private void HostDisconnected(string hostAddress)
    {
        if (DepartureIgnored) return;
        var host = GetParticipant(hostAddress);
        if (host is null || host.state == MultiplayerParticipant.State.Disconnected) return;
        host.state = MultiplayerParticipant.State.Disconnected;
        OnHostDisconnected?.Invoke(host.id, host.nickname);
        OnGameEnded?.Invoke();
        var gameState = game?.gameState;
        if (gameState != GameManager.GameState.Ended) shell.ShowToast("Host " + host.nickname + " disconnected", MultiplayerShell.DURATION_LONG);
        if (gameState == GameManager.GameState.GameSetup) QuitToMainMenu();
    }

    private void CloseLinkTo(string participantId)
    {
        if (technology == Technology.Bluetooth) bluetooth?.HostCloseConnection(participantId);
        else if (technology == Technology.WifiP2p) wifiP2p?.HostCloseConnection(participantId);
    }

    public void DisconnectParticipant(string participantId)
    {
        var p = GetParticipant(participantId);
        if (p is null) return;
        if (role == Role.Server)
        {
            CloseLinkTo(participantId);
            HandleParticipantDisconnected(participantId);
        }
        else if (p.isHost) HandleHostDisconnected(participantId);
        else if (!isNearby) HandleParticipantDisconnected(participantId);
    }

    public void HandleConnectToHostFailed(string? hostAddress, string? hostName)
    {
        mParticipants.Clear();
        OnConnectToHostFailed?.Invoke(hostAddress ?? "", hostName ?? "");
        shell.ShowToast("Can't connect to the device", MultiplayerShell.DURATION_SHORT);
    }

    public void HandleServerCancelled()
    {
        if (mState == State.InMatch) QuitToMainMenu();
    }

    public void HandleClientCancelled()
    {
        if (mState == State.InMatch) QuitToMainMenu();
    }

    // --- leaving ---

    /// <summary>The multiplayer part of returning to the main menu: a goodbye to the others when they can hear it, then leaving.</summary>
    public void QuitMatch()
    {
        if (mState is State.StandBy or State.LeavingMatch) return;
        if (isConnected && !connectionTurnedOff && !connectionTurnedOffInBackground && !shell.isSimulation)
            SendMessageToAll(new Message(MESSAGE_TYPE_BYE));
        LeaveMatch();
    }

    public void LeaveMatch()
    {
        if (mState is State.MatchSetup or State.InMatch)
        {
            mState = State.LeavingMatch;
            switch (technology)
            {
                case Technology.WifiP2p: wifiP2p?.LeaveMatch(); break;
                case Technology.Bluetooth: bluetooth?.LeaveMatch(); break;
                case Technology.GooglePlayGames: break;
                default: Analytics.LogError(CATEGORY, "leaving_match_unknown_technology"); break;
            }
            Clear();
        }
        else if (technology == Technology.GooglePlayGames)
        {
            mState = State.LeavingMatch;
            Clear();
        }
    }

    public void Clear()
    {
        MainThreadExecutor.ClearAll();
        StopAllSteps();
        pendingDepartures = 0;
        gameHolders.Clear();
        bluetooth = null;
        wifiP2p = null;
        mMyParticipant = null;
        mParticipants.Clear();
        pendingClaims.Clear();
        communication.Clear();
        communication.Enabled = false;
        connectionTurnedOff = false;
        connectionTurnedOffInBackground = false;
        role = Role.None;
        mState = State.StandBy;
    }

    /// <summary>When the application quits: a goodbye to the others of a match, and the links let go of their sockets.</summary>
    public void OnApplicationQuit()
    {
        var (b, w) = (bluetooth, wifiP2p);
        QuitMatch();
        b?.LeaveMatch();
        w?.OnApplicationQuit();
    }

    /// <summary>Forgets the instance, the bridges, the shell and every listener (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        BoardSceneBuilder.multiplayerHasRole = null;
        MatchLink.ResetStatics();
        bluetooth = null;
        wifiP2p = null;
        shell = new MultiplayerShell();
        OnMatchStarted = OnGameStarted = OnGameEnded = OnBoardOptionsChanged = null;
        OnParticipantConnecting = OnParticipantConnected = OnParticipantDisconnected = null;
        OnConnectingToHost = OnConnectedToHost = OnConnectToHostFailed = OnHostDisconnected = null;
        OnParticipantNicknameChanged = OnParticipantAvatarChanged = null;
        OnParticipantColorChanged = null;
        OnParticipantReadyToStartGame = OnParticipantNotReadyToStartGame = null;
        OnParticipantConnectionConfirmed = OnParticipantAppVersionReceived = null;
        OnGamePauseRequested = OnGameUnpauseRequested = null;
        OnCoinsDropdownValueChanged = null;
        Bluetooth.ResetStatics();
        WifiP2p.ResetStatics();
        MainThreadExecutor.ClearAll();
    }
}
