using BoardRally.Game.App;
using BoardRally.Game.Presentation;
using BoardRally.Game.Profile;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Multiplayer;

public sealed partial class MultiplayerCommunication
{
    public const float MESSAGE_TIMEOUT = 3f;
    /// <summary>
    /// Rounds of a connection check (one per <see cref="MESSAGE_TIMEOUT"/>) a peer may stay silent before it counts
    /// as gone: the host gives up on a client, a client on its host.
    /// </summary>
    public const int MAX_SILENT_ROUNDS = 10;
    private const string CATEGORY = "multiplayer";

    private MultiplayerMessage? mLastSendMessage;
    public readonly List<MultiplayerMessage> sendQueue = new();
    public readonly CountdownTimer messageCountdownTimer = new(false, MESSAGE_TIMEOUT);
    /// <summary>While a connection check runs: the clock of its rounds, each of which asks the silent again.</summary>
    public readonly CountdownTimer checkRoundTimer = new(false, MESSAGE_TIMEOUT);
    public bool checkingConnection;
    public readonly List<string> connectionCheckConfirmedBy = new();
    // Host: rounds since the check began. Client: rounds since anything arrived from the host.
    private int silentRounds;
    private MultiplayerManager manager = null!;

    public MultiplayerMessage? lastSendMessage => mLastSendMessage;

    protected override void Awake() => manager = GetComponent<MultiplayerManager>()!;

    protected override void OnEnable() => MultiplayerManager.OnParticipantDisconnected += HandleParticipantDisconnected;
    protected override void OnDisable() => MultiplayerManager.OnParticipantDisconnected -= HandleParticipantDisconnected;

    protected override void Update()
    {
        // Real frame time: the acknowledgement clock keeps running while the match is paused.
        if (messageCountdownTimer.active)
        {
            messageCountdownTimer.Update(Time.unscaledDeltaTime);
            if (messageCountdownTimer.finished) OnMessageTimeout();
        }
        if (checkRoundTimer.active)
        {
            checkRoundTimer.Update(Time.unscaledDeltaTime);
            if (checkRoundTimer.finished) OnCheckRound();
        }
    }

    private void OnMessageTimeout()
    {
        if (manager.technology == MultiplayerManager.Technology.GooglePlayGames) RepeatLastMessage();
        else if (manager.role == MultiplayerManager.Role.Server) CheckConnection();
        else if (manager.role == MultiplayerManager.Role.Client) SendCheckConnectionMessage();
    }

    // --- sending ---

    public bool CanMessageBeSend(MultiplayerMessage message)
    {
        if (manager.state is MultiplayerManager.State.StandBy or MultiplayerManager.State.LeavingMatch) return false;
        if (message.toParticipantId.Length == 0) return true;
        return manager.GetParticipant(message.toParticipantId) is { state: MultiplayerParticipant.State.Connected };
    }

    public void SendMessageToAll(MultiplayerMessage message) => SendMessageToAll(message, false);

    public void SendMessageToAll(MultiplayerMessage message, bool withoutConfirmation)
    {
        message.toParticipantId = "";
        Send(message, withoutConfirmation);
    }

    public void SendMessage(string toParticipantId, MultiplayerMessage message) => SendMessage(toParticipantId, message, false);

    public void SendMessage(string toParticipantId, MultiplayerMessage message, bool withoutConfirmation)
    {
        message.toParticipantId = toParticipantId;
        Send(message, withoutConfirmation);
    }

    private void Send(MultiplayerMessage message, bool withoutConfirmation)
    {
        if (!CanMessageBeSend(message)) return;
        if (!withoutConfirmation)
        {
            if (mLastSendMessage is { confirmed: false } inFlight && inFlight.id != message.id)
            {
                sendQueue.Add(message);
                return;
            }
            mLastSendMessage = message;
            messageCountdownTimer.Start();
        }
        if (manager.technology != MultiplayerManager.Technology.GooglePlayGames) manager.Transmit(message.toParticipantId, message.ToJson());
        // A broadcast with nobody left to hear it is done; waiting would hold every later message for ever.
        if (!withoutConfirmation && !message.confirmed && IsDelivered(message)) manager.OnMessageConfirmed(message.id);
    }

    /// <summary>An acknowledgement record, sent at once, outside the queue and the timer.</summary>
    public void ConfirmMessageReceived(string toParticipantId, MultiplayerMessage message) => SendMessage(toParticipantId, message, true);

    public void RepeatLastMessage()
    {
        var m = mLastSendMessage;
        if (m is null) return;
        if (m.toParticipantId.Length == 0) SendMessageToAll(m);
        else SendMessage(m.toParticipantId, m);
    }

    // --- acknowledgements ---

    /// <summary>
    /// Whether everyone the message was for has acknowledged it: its addressee, or every participant still
    /// connected (acknowledgements of those who left since do not stand in for those who remain).
    /// </summary>
    internal bool IsDelivered(MultiplayerMessage m) =>
        m.toParticipantId.Length > 0
            ? m.confirmedBy.Contains(m.toParticipantId)
            : manager.connectedParticipants.TrueForAll(p => m.confirmedBy.Contains(p.id));

    public void OnMessageConfirmedBy(int messageId, string participantId)
    {
        HeardFrom(participantId);
        if (messageId == -1) return;
        var m = mLastSendMessage;
        if (m is null || m.id != messageId || m.confirmedBy.Contains(participantId)) return;
        m.confirmedBy.Add(participantId);
        if (IsDelivered(m)) manager.OnMessageConfirmed(messageId);
    }

    public void OnMessageConfirmed(int messageId)
    {
        var m = mLastSendMessage;
        if (messageId == -1 || m is null || m.id != messageId) return;
        m.confirmed = true;
        messageCountdownTimer.Stop();
        CheckSendQueue();
    }

    /// <summary>Sends the oldest queued message; one that may no longer be sent is dropped so the rest keep their order.</summary>
    public void CheckSendQueue()
    {
        while (sendQueue.Count > 0)
        {
            var next = sendQueue[0];
            sendQueue.RemoveAt(0);
            if (!CanMessageBeSend(next)) continue;
            if (next.toParticipantId.Length == 0) SendMessageToAll(next);
            else SendMessage(next.toParticipantId, next);
            return;
        }
    }

    // --- connection checks ---

    private bool StoppedForGood()
    {
        if (manager.state is not (MultiplayerManager.State.LeavingMatch or MultiplayerManager.State.StandBy)) return false;
        messageCountdownTimer.Stop();
        checkRoundTimer.Stop();
        return true;
    }

    /// <summary>
    /// The host's connection check: every participant is asked (a ping) until each has answered, again every
    /// round; those still silent after <see cref="MAX_SILENT_ROUNDS"/> rounds leave. A check already running
    /// just asks again.
    /// </summary>
    public void CheckConnection()
    {
        if (StoppedForGood()) return;
        if (!checkingConnection)
        {
            checkingConnection = true;
            connectionCheckConfirmedBy.Clear();
            silentRounds = 0;
            foreach (var p in manager.connectedParticipants) p.notResponding = true;
            checkRoundTimer.Start();
            manager.HandleConnectionProblem(connectionCheckConfirmedBy);
            if (!checkingConnection) return;
        }
        SendPing();
    }

    private void OnCheckRound()
    {
        if (StoppedForGood() || !checkingConnection) return;
        silentRounds++;
        checkRoundTimer.Start();
        if (manager.role == MultiplayerManager.Role.Server)
        {
            if (silentRounds < MAX_SILENT_ROUNDS)
            {
                SendPing();
                return;
            }
            var silent = manager.connectedParticipants.FindAll(p => !connectionCheckConfirmedBy.Contains(p.id));
            if (silentRounds == MAX_SILENT_ROUNDS)
                foreach (var p in silent) Analytics.LogError(CATEGORY, "participant_silent_for_" + MAX_SILENT_ROUNDS + "_rounds");
            // Their departures end the check once they have gone through.
            foreach (var p in silent) manager.DisconnectParticipant(p.id);
            return;
        }
        var host = manager.hostParticipant;
        if (host is null)
        {
            // The host has gone: nobody is left to ask.
            checkRoundTimer.Stop();
            return;
        }
        if (silentRounds >= MAX_SILENT_ROUNDS)
        {
            if (silentRounds == MAX_SILENT_ROUNDS) Analytics.LogError(CATEGORY, "host_silent_for_" + MAX_SILENT_ROUNDS + "_rounds");
            manager.DisconnectParticipant(host.id);
            return;
        }
        SendCheck(host);
    }

    /// <summary>
    /// Anything from a participant shows it is there. On the host it answers the connection check; on a
    /// client, whatever arrives came through the host.
    /// </summary>
    internal void HeardFrom(string participantId)
    {
        if (manager.GetParticipant(participantId) is not { state: MultiplayerParticipant.State.Connected }) return;
        if (manager.role == MultiplayerManager.Role.Client)
        {
            silentRounds = 0;
            return;
        }
        if (manager.role != MultiplayerManager.Role.Server || !checkingConnection || connectionCheckConfirmedBy.Contains(participantId)) return;
        connectionCheckConfirmedBy.Add(participantId);
        SendPing();
        manager.HandleConnectionProblem(connectionCheckConfirmedBy);
    }

    private void SendPing()
    {
        var ping = new PingMessage(new List<string>(connectionCheckConfirmedBy)) { fromParticipantId = manager.myParticipant?.id ?? "" };
        SendMessageToAll(ping, true);
    }

    /// <summary>A client's connection check: it asks the host every round until the host's ping names everyone.</summary>
    public void SendCheckConnectionMessage()
    {
        if (StoppedForGood()) return;
        StartClientCheck();
        SendCheck(manager.hostParticipant);
        manager.HandleConnectionProblem(null);
    }

    private void StartClientCheck()
    {
        if (checkingConnection && checkRoundTimer.active) return;
        if (!checkingConnection)
        {
            checkingConnection = true;
            silentRounds = 0;
            foreach (var p in manager.connectedParticipants) p.notResponding = true;
        }
        checkRoundTimer.Start();
    }

    private void SendCheck(MultiplayerParticipant? host)
    {
        if (host is not null)
            SendMessage(host.id, new Message(MESSAGE_TYPE_CHECK_CONNECTION) { fromParticipantId = manager.myParticipant?.id ?? "" }, true);
    }

    public void OnConnectionProblemResolved()
    {
        checkingConnection = false;
        checkRoundTimer.Stop();
        if (mLastSendMessage is { confirmed: false }) RepeatLastMessage();
    }

    /// <summary>Someone left: messages for them leave the queue, and what was in flight no longer waits for them.</summary>
    public void HandleParticipantDisconnected(string participantId, string participantName)
    {
        for (int i = sendQueue.Count - 1; i >= 0; i--)
            if (sendQueue[i].toParticipantId == participantId) sendQueue.RemoveAt(i);
        var m = mLastSendMessage;
        if (m is { confirmed: false } && (m.toParticipantId == participantId
            || manager.participants.Values.All(p => p.state == MultiplayerParticipant.State.Disconnected || m.confirmedBy.Contains(p.id))))
            manager.OnMessageConfirmed(m.id);
        // The check was waiting for nobody else.
        if (checkingConnection && manager.allParticipantsResponding) OnConnectionProblemResolved();
    }

    public void Clear()
    {
        mLastSendMessage = null;
        sendQueue.Clear();
        messageCountdownTimer.Stop();
        checkRoundTimer.Stop();
        checkingConnection = false;
        silentRounds = 0;
        connectionCheckConfirmedBy.Clear();
    }

    // --- receiving ---

    /// <summary>The record a type number is read as; nothing for types that are not handled.</summary>
    internal static MultiplayerMessage? ReadAs(int type, string json) => type switch
    {
        MESSAGE_TYPE_PING => PingMessage.CreateFromJson(json),
        MESSAGE_TYPE_INIT_DATA => InitMessage.CreateFromJson(json),
        MESSAGE_TYPE_PARTICIPANT_DATA => ParticipantMessage.CreateFromJson(json),
        MESSAGE_TYPE_PARTICIPANT_DISCONNECTED => ParticipantDisconnectedMessage.CreateFromJson(json),
        MESSAGE_TYPE_COINS_DROPDOWN_VALUE => CoinsMessage.CreateFromJson(json),
        MESSAGE_TYPE_RECEIVED_CONFIRMATION => MessageConfirmation.CreateFromJson(json),
        MESSAGE_TYPE_DICE_POINTS => DiceMessage.CreateFromJson(json),
        MESSAGE_TYPE_MOVE_PIECE => PieceMessage.CreateFromJson(json),
        MESSAGE_TYPE_BOARD_OPTIONS => BoardOptionsMessage.CreateFromJson(json),
        _ when IsKnownType(type) => Message.CreateFromJson(json),
        _ => null,
    };

    internal static bool IsKnownType(int type) => type is >= MESSAGE_TYPE_BYE and <= MESSAGE_TYPE_RECEIVED_CONFIRMATION
        or >= MESSAGE_TYPE_DICE_POINTS and <= MESSAGE_TYPE_BOARD_OPTIONS;

    /// <summary>Types that only the host sends; from anybody else they would let one client steer the others.</summary>
    private static bool IsHostOnly(int type) => type is MESSAGE_TYPE_PING or MESSAGE_TYPE_INIT_DATA or MESSAGE_TYPE_PARTICIPANT_DISCONNECTED
        or MESSAGE_TYPE_HOST_STARTS_MATCH or MESSAGE_TYPE_COINS_DROPDOWN_VALUE or MESSAGE_TYPE_BOARD_OPTIONS
        or MESSAGE_TYPE_GAME_UPDATE_NECESSARY or MESSAGE_TYPE_GAME_INCOMPATIBLE or MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT;

    /// <summary>The types that travel without a number: they are never repeated, so replays of them change nothing.</summary>
    private static bool IsUnnumbered(int type) => type is MESSAGE_TYPE_PING or MESSAGE_TYPE_CHECK_CONNECTION or MESSAGE_TYPE_RECEIVED_CONFIRMATION;

    /// <summary>
    /// Whether a type means something in the current state: the lobby hands out seats and starts the match;
    /// the stake, readiness, loading, pauses and moves belong to the match.
    /// </summary>
    private bool FitsState(int type) => manager.state switch
    {
        MultiplayerManager.State.MatchSetup => type is MESSAGE_TYPE_BYE or MESSAGE_TYPE_PING or MESSAGE_TYPE_CHECK_CONNECTION
            or MESSAGE_TYPE_GAME_UPDATE_NECESSARY or MESSAGE_TYPE_GAME_INCOMPATIBLE or MESSAGE_TYPE_INIT_DATA
            or MESSAGE_TYPE_PARTICIPANT_DATA or MESSAGE_TYPE_PARTICIPANT_DISCONNECTED or MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT
            or MESSAGE_TYPE_HOST_STARTS_MATCH or MESSAGE_TYPE_BOARD_OPTIONS or MESSAGE_TYPE_RECEIVED_CONFIRMATION,
        MultiplayerManager.State.InMatch => type is not MESSAGE_TYPE_HOST_STARTS_MATCH,
        _ => false,
    };

    /// <summary>
    /// Reads and checks a text from a peer. Anything too long, not JSON, of an unknown type, with members of
    /// the wrong kind or out of range, claiming another sender or another addressee, or a host's message from
    /// a device that is not the host, is reported and yields nothing.
    /// </summary>
    public MultiplayerMessage? Inspect(string fromParticipantId, string json)
    {
        if (json.Length > MAX_JSON_LENGTH)
        {
            Analytics.LogError(CATEGORY, "received_message_too_long_" + json.Length);
            return null;
        }
        var envelope = Message.CreateFromJson(json);
        if (envelope is null)
        {
            Analytics.LogError(CATEGORY, "message_from_json_is_null_json_" + (json.Length > 60 ? json[..60] : json));
            return null;
        }
        if (!IsKnownType(envelope.type))
        {
            Analytics.LogError(CATEGORY, "received_message_unknown_type_" + envelope.type);
            return null;
        }
        var message = ReadAs(envelope.type, json);
        if (message is null)
        {
            Analytics.LogError(CATEGORY, "received_message_malformed_type_" + envelope.type);
            return null;
        }
        var problem = message.Problem();
        if (problem is not null)
        {
            Analytics.LogError(CATEGORY, "received_message_type_" + envelope.type + "_bad_" + problem);
            return null;
        }
        if ((message.id == -1) != IsUnnumbered(message.type))
        {
            Analytics.LogError(CATEGORY, "received_message_type_" + message.type + "_bad_id_" + message.id);
            return null;
        }
        if (!FitsState(message.type))
        {
            Analytics.LogError(CATEGORY, "received_message_type_" + message.type + "_in_state_" + manager.state);
            return null;
        }
        if (message.fromParticipantId.Length > 0 && message.fromParticipantId != fromParticipantId)
        {
            Analytics.LogError(CATEGORY, "received_message_sender_mismatch");
            return null;
        }
        var me = manager.myParticipant;
        if (message.toParticipantId.Length > 0 && me is not null && message.toParticipantId != me.id)
        {
            Analytics.LogError(CATEGORY, "received_message_for_another_participant");
            return null;
        }
        if (IsHostOnly(message.type))
        {
            bool fromHost = manager.role == MultiplayerManager.Role.Client && manager.GetParticipant(fromParticipantId) is { isHost: true };
            if (!fromHost)
            {
                Analytics.LogError(CATEGORY, "received_message_type_" + message.type + "_not_from_host");
                return null;
            }
        }
        if (message.type == MESSAGE_TYPE_CHECK_CONNECTION && manager.role != MultiplayerManager.Role.Server)
        {
            Analytics.LogError(CATEGORY, "received_message_check_connection_not_hosting");
            return null;
        }
        return message;
    }

    /// <summary>Dispatch of a received text from a known participant.</summary>
    public void OnMessageReceived(MultiplayerParticipant participant, string json)
    {
        var message = Inspect(participant.id, json);
        if (message is not null) Dispatch(participant, message);
    }

    internal void Dispatch(MultiplayerParticipant participant, MultiplayerMessage message)
    {
        // The sender is the device the link names, never what the text claims.
        message.fromParticipantId = participant.id;
        // Someone who left says nothing more.
        if (participant.state == MultiplayerParticipant.State.Disconnected) return;
        HeardFrom(participant.id);
        // Numbers only grow per sender, so anything not newer than the last one processed is a repetition.
        if (message.id != -1 && message.id <= participant.lastMessageId) return;
        switch (message.type)
        {
            case MESSAGE_TYPE_BYE:
                manager.HandleParticipantDisconnected(participant.id);
                break;
            case MESSAGE_TYPE_PING:
                var ping = (PingMessage)message;
                var listed = new List<string>(ping.checkedParticipants) { participant.id };
                StartClientCheck();
                manager.HandleConnectionProblem(listed);
                return;
            case MESSAGE_TYPE_CHECK_CONNECTION:
                CheckConnection();
                return;
            case MESSAGE_TYPE_GAME_UPDATE_NECESSARY:
                if (GameManager.instance is not null) GameManager.instance.gameUpdateNecessaryVersion = participant.appVersion;
                MultiplayerManager.QuitToMainMenu();
                MultiplayerManager.shell.ShowGameUpdateDialog();
                break;
            case MESSAGE_TYPE_GAME_INCOMPATIBLE:
                MultiplayerManager.QuitToMainMenu();
                MultiplayerManager.shell.ShowIncompatibleGameVersionDialog();
                break;
            case MESSAGE_TYPE_GAME_LOADED:
                manager.OnParticipantGameLoaded(participant);
                break;
            case MESSAGE_TYPE_GAME_PAUSE:
                manager.HandleGamePauseRequest(participant);
                break;
            case MESSAGE_TYPE_GAME_UNPAUSE:
                manager.HandleGameUnpauseRequest(participant);
                break;
            case MESSAGE_TYPE_INIT_DATA:
                manager.HandleInitData((InitMessage)message);
                break;
            case MESSAGE_TYPE_PARTICIPANT_DATA:
                manager.SetParticipantData(participant, (ParticipantMessage)message);
                break;
            case MESSAGE_TYPE_PARTICIPANT_DISCONNECTED:
                manager.HandleParticipantDisconnected(((ParticipantDisconnectedMessage)message).participantId);
                break;
            case MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT:
                manager.OnMyParticipantColorConflict(participant);
                break;
            case MESSAGE_TYPE_HOST_STARTS_MATCH:
                manager.StartMatch();
                break;
            case MESSAGE_TYPE_COINS_DROPDOWN_VALUE:
                manager.HandleCoinsDropdownChanged(((CoinsMessage)message).dropdownValue);
                break;
            case MESSAGE_TYPE_DICE_POINTS:
                MultiplayerManager.shell.MultiplayerSetDice(participant.playerId, ((DiceMessage)message).points);
                break;
            case MESSAGE_TYPE_MOVE_PIECE:
                var piece = (PieceMessage)message;
                MultiplayerManager.shell.MultiplayerMovePiece(participant.playerId, piece.pieceId, piece.movePossibilityType);
                break;
            case MESSAGE_TYPE_PASS_TURN:
                MultiplayerManager.shell.MultiplayerPassTurn(participant.playerId);
                break;
            case MESSAGE_TYPE_BOARD_OPTIONS:
                manager.HandleBoardOptionsChanged((BoardOptionsMessage)message);
                break;
        }
        if (message.id > participant.lastMessageId) participant.lastMessageId = message.id;
    }
}
