/*
 * Carries the messages of a nearby match to and from JSON and judges whether a received one is
 * acceptable. A sender builds a nested record through its public constructor, which fixes the type
 * number, and calls ToJson. A receiver passes the text to a CreateFromJson, which goes through the
 * shared Read, and then has to call Problem itself, because reading checks only the JSON shape and
 * not the values. The type number is not consulted while reading, so the caller chooses the
 * record; Message reads just the envelope and can serve to find that type first.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BoardRally.Game.Multiplayer;

/// <summary>
/// Envelope of every message between the devices of a nearby match, and its concrete kinds as nested records.
/// A message travels as one JSON object: the four envelope members first, then the body in declaration order.
/// </summary>
public abstract class MultiplayerMessage
{
    /// <summary>Longest text accepted from a peer; real messages are a few hundred characters at most.</summary>
    public const int MAX_JSON_LENGTH = 4096;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, and inclusive: a text of exactly 64 passes
    /// IsShortText.
    /// </summary>
    public const int MAX_TEXT_LENGTH = 64;
    /// <summary>
    /// Limits the number of entries in each received list; IsTextList applies MAX_TEXT_LENGTH to
    /// the entries separately.
    /// </summary>
    public const int MAX_LIST_LENGTH = 8;
    // Ranges a received value must lie in: seats of the largest board, the palette, skins, crests, levels,
    // stake entries and board types.
    public const int MAX_PLAYER_ID = 5;
    public const int MAX_COLOR_ID = 59;
    public const int MAX_PIECE_SKIN_ID = 16;
    public const int MAX_CREST_ID = 4;
    public const int MAX_LEVEL = 99;
    public const int MAX_STAKE_INDEX = 4;
    public const int MAX_BOARD_TYPE = 3;

    /// <summary>
    /// Body fields have the default order 0, so the negative orders keep the envelope in front of
    /// them. Field names are the JSON member names as they stand, so renaming one changes what
    /// peers must send.
    /// </summary>
    [JsonPropertyOrder(-4)] public int id;
    [JsonPropertyOrder(-3)] public int type;
    /// <summary>
    /// The empty default stays when the member is missing from a text, and it passes Problem; an
    /// explicit null is refused by the reader.
    /// </summary>
    [JsonPropertyOrder(-2)] public string fromParticipantId = "";
    [JsonPropertyOrder(-1)] public string toParticipantId = "";

    /// <summary>Sender-side bookkeeping: who has acknowledged this message. Never on the wire.</summary>
    [JsonIgnore] public List<string> confirmedBy = new();
    /// <summary>Sender-side bookkeeping: the message counts as delivered. Never on the wire.</summary>
    [JsonIgnore] public bool confirmed;

    /// <summary>Leaves every member at its zero value, as reading a text with missing members must.</summary>
    protected MultiplayerMessage() { }

    protected MultiplayerMessage(int type)
    {
        // Means that no number has been given yet. Problem accepts -1 and positive ids but not 0,
        // which is what a text without an id reads as.
        id = -1;
        this.type = type;
    }

    /// <summary>
    /// Shared by writing and reading. IncludeFields is essential because the records hold their
    /// data in public fields, which the serializer skips by default. A null for a non-nullable
    /// member, a member given twice, or nesting deeper than four levels makes the read fail; the
    /// deepest record here needs two, an object holding a list.
    /// </summary>
    private static readonly JsonSerializerOptions WireOptions = new()
    {
        IncludeFields = true,
        RespectNullableAnnotations = true,
        AllowDuplicateProperties = false,
        MaxDepth = 4,
    };

    /// <summary>
    /// Passing GetType() makes the serializer see the concrete record. With the static type
    /// MultiplayerMessage it would write the envelope and drop the body.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, GetType(), WireOptions);

    /// <summary>Reads a text as the record <typeparamref name="T"/>; nothing when it is not a JSON object of the right kinds.</summary>
    protected static T? Read<T>(string? jsonString) where T : MultiplayerMessage
    {
        // The length is tested before parsing, so an oversized text costs no parsing work. Exactly
        // 4096 characters are still read.
        if (string.IsNullOrEmpty(jsonString) || jsonString.Length > MAX_JSON_LENGTH) return null;
        try
        {
            // Members the record does not declare are skipped, which lets Message read the
            // envelope of any kind. The JSON text null yields a null result here without an
            // exception, so callers get the same answer as for a malformed text.
            return JsonSerializer.Deserialize<T>(jsonString, WireOptions);
        }
        catch (JsonException) { return null; }
        // A lone surrogate cannot be turned into UTF-8 for the reader.
        catch (ArgumentException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// What makes a received record unacceptable (values out of range, overlong texts), or null when it is sound.
    /// The reader only checks kinds; this checks what the game relies on.
    /// </summary>
    public virtual string? Problem()
    {
        // The result is the name of the first member that fails. Overrides test their own body
        // first and finish with base.Problem(), so an override that leaves out that call would let
        // a bad envelope through.
        if (id < -1 || id == 0) return "id";
        if (!IsShortText(fromParticipantId)) return "fromParticipantId";
        if (!IsShortText(toParticipantId)) return "toParticipantId";
        return null;
    }

    /// <summary>
    /// Null is refused but an empty text is accepted.
    /// </summary>
    protected static bool IsShortText(string? s) => s is not null && s.Length <= MAX_TEXT_LENGTH;

    /// <summary>
    /// The reader's null check covers the list itself, not its elements, so a list containing a
    /// null gets this far and is turned down by IsShortText.
    /// </summary>
    protected static bool IsTextList(List<string>? list) =>
        list is not null && list.Count <= MAX_LIST_LENGTH && list.TrueForAll(IsShortText);

    /// <summary>
    /// Both ends belong to the range: InRange(6, 1, 6) is true and InRange(0, 1, 6) is false.
    /// </summary>
    protected static bool InRange(int value, int min, int max) => value >= min && value <= max;

    /// <summary>A message without a body: its meaning is its type number.</summary>
    public sealed class Message : MultiplayerMessage
    {
        /// <summary>
        /// The attribute makes the reader use this private constructor, here and in the other
        /// records. Through the public one id would start at -1, and a text lacking an id would
        /// then pass Problem instead of being refused for its 0.
        /// </summary>
        [JsonConstructor] private Message() { }
        public Message(int type) : base(type) { }

        /// <summary>Reads only the envelope of any message text.</summary>
        public static Message? CreateFromJson(string? jsonString) => Read<Message>(jsonString);
    }

    /// <summary>
    /// Two numbers travel in this record: the inherited id belongs to the confirmation itself,
    /// while messageId names the message being confirmed.
    /// </summary>
    public sealed class MessageConfirmation : MultiplayerMessage
    {
        public int messageId;

        [JsonConstructor] private MessageConfirmation() { }
        public MessageConfirmation(int messageId) : base(MultiplayerCommunication.MESSAGE_TYPE_RECEIVED_CONFIRMATION)
        {
            this.messageId = messageId;
        }

        public static MessageConfirmation? CreateFromJson(string? jsonString) => Read<MessageConfirmation>(jsonString);
    }

    /// <summary>
    /// Unlike the plain number messages, this one keeps the very lists it is given. A caller that
    /// changes them between construction and ToJson changes what is sent.
    /// </summary>
    public sealed class InitMessage : MultiplayerMessage
    {
        public int defaultPlayerId;
        public List<string> participantIds = new();
        public List<string> participantNicknames = new();
        public List<int> usedPlayerIds = new();

        [JsonConstructor] private InitMessage() { }
        public InitMessage(int defaultPlayerId, List<string> participantIds, List<string> participantNicknames, List<int> usedPlayerIds)
            : base(MultiplayerCommunication.MESSAGE_TYPE_INIT_DATA)
        {
            this.defaultPlayerId = defaultPlayerId;
            this.participantIds = participantIds;
            this.participantNicknames = participantNicknames;
            this.usedPlayerIds = usedPlayerIds;
        }

        public static InitMessage? CreateFromJson(string? jsonString) => Read<InitMessage>(jsonString);

        public override string? Problem()
        {
            // The default seat may be -1, but the entries of usedPlayerIds below must lie in 0 to
            // 5.
            if (!InRange(defaultPlayerId, -1, MAX_PLAYER_ID)) return "defaultPlayerId";
            if (!IsTextList(participantIds)) return "participantIds";
            if (!IsTextList(participantNicknames)) return "participantNicknames";
            if (usedPlayerIds is null || usedPlayerIds.Count > MAX_LIST_LENGTH
                || !usedPlayerIds.TrueForAll(p => InRange(p, 0, MAX_PLAYER_ID))) return "usedPlayerIds";
            return base.Problem();
        }
    }

    /// <summary>
    /// Holds the caller's list itself, not a copy, so the list must stay unchanged until ToJson has
    /// run.
    /// </summary>
    public sealed class PingMessage : MultiplayerMessage
    {
        public List<string> checkedParticipants = new();

        [JsonConstructor] private PingMessage() { }
        public PingMessage(List<string> checkedParticipants) : base(MultiplayerCommunication.MESSAGE_TYPE_PING)
        {
            this.checkedParticipants = checkedParticipants;
        }

        public static PingMessage? CreateFromJson(string? jsonString) => Read<PingMessage>(jsonString);

        public override string? Problem() => IsTextList(checkedParticipants) ? base.Problem() : "checkedParticipants";
    }

    public sealed class ParticipantDisconnectedMessage : MultiplayerMessage
    {
        /// <summary>
        /// The participant the message is about, kept apart from the envelope's sender and
        /// receiver.
        /// </summary>
        public string participantId = "";

        [JsonConstructor] private ParticipantDisconnectedMessage() { }
        public ParticipantDisconnectedMessage(string participantId) : base(MultiplayerCommunication.MESSAGE_TYPE_PARTICIPANT_DISCONNECTED)
        {
            this.participantId = participantId;
        }

        public static ParticipantDisconnectedMessage? CreateFromJson(string? jsonString) => Read<ParticipantDisconnectedMessage>(jsonString);

        public override string? Problem() => IsShortText(participantId) ? base.Problem() : "participantId";
    }

    /// <summary>
    /// The type number comes from the caller, so the same body can serve more than one kind of
    /// message. The other records with a body fix their own number.
    /// </summary>
    public sealed class ParticipantMessage : MultiplayerMessage
    {
        public string nickname = "";
        public int colorId;
        public string avatarId = "";
        public int pieceId;
        public int playerCrestId;
        public long coins;
        public int level;
        public int medalCount;
        public bool isSubscribed;
        public bool isReady;
        public string appVersion = "";
        public string platform = "";

        /// <summary>Version and platform of the running application, stamped on every participant message this program builds.</summary>
        public static string runningAppVersion = "";
        /// <summary>
        /// Read at the moment a message is constructed, so both values must be set beforehand; a
        /// message built earlier keeps the empty text. Being static, they are not written to the
        /// JSON as members.
        /// </summary>
        public static string runningPlatform = "";

        [JsonConstructor] private ParticipantMessage() { }
        public ParticipantMessage(int type, string nickname, int colorId, string avatarId, int pieceId, int playerCrestId,
            long coins, int level, int medalCount, bool isSubscribed, bool isReady) : base(type)
        {
            this.nickname = nickname;
            this.colorId = colorId;
            this.avatarId = avatarId;
            this.pieceId = pieceId;
            this.playerCrestId = playerCrestId;
            this.coins = coins;
            this.level = level;
            this.medalCount = medalCount;
            this.isSubscribed = isSubscribed;
            this.isReady = isReady;
            // Taken from the static fields and not from a parameter. The private constructor does
            // not do this, so a received message shows the peer's values.
            appVersion = runningAppVersion;
            platform = runningPlatform;
        }

        public static ParticipantMessage? CreateFromJson(string? jsonString) => Read<ParticipantMessage>(jsonString);

        public override string? Problem()
        {
            if (!IsShortText(nickname)) return "nickname";
            // -1 is accepted, the value a MultiplayerParticipant starts with before it has a
            // colour.
            if (!InRange(colorId, -1, MAX_COLOR_ID)) return "colorId";
            if (!IsShortText(avatarId)) return "avatarId";
            if (!InRange(pieceId, 0, MAX_PIECE_SKIN_ID)) return "pieceId";
            if (!InRange(playerCrestId, 0, MAX_CREST_ID)) return "playerCrestId";
            // Starting at 1 means that a text without a level, which reads as 0, is refused.
            if (!InRange(level, 1, MAX_LEVEL)) return "level";
            if (medalCount < 0) return "medalCount";
            if (!IsShortText(appVersion)) return "appVersion";
            if (!IsShortText(platform)) return "platform";
            return base.Problem();
        }
    }

    public sealed class CoinsMessage : MultiplayerMessage
    {
        /// <summary>
        /// An index from 0 to MAX_STAKE_INDEX, not an amount of coins. A missing value reads as 0
        /// and is therefore accepted as the first entry.
        /// </summary>
        public int dropdownValue;

        [JsonConstructor] private CoinsMessage() { }
        public CoinsMessage(int dropdownValue) : base(MultiplayerCommunication.MESSAGE_TYPE_COINS_DROPDOWN_VALUE)
        {
            this.dropdownValue = dropdownValue;
        }

        public static CoinsMessage? CreateFromJson(string? jsonString) => Read<CoinsMessage>(jsonString);

        public override string? Problem() =>
            InRange(dropdownValue, 0, MAX_STAKE_INDEX) ? base.Problem() : "dropdownValue";
    }

    public sealed class DiceMessage : MultiplayerMessage
    {
        public int points;

        [JsonConstructor] private DiceMessage() { }
        public DiceMessage(int points) : base(MultiplayerCommunication.MESSAGE_TYPE_DICE_POINTS)
        {
            this.points = points;
        }

        public static DiceMessage? CreateFromJson(string? jsonString) => Read<DiceMessage>(jsonString);

        // A nearby match throws one six-sided die.
        public override string? Problem() => InRange(points, 1, 6) ? base.Problem() : "points";
    }

    public sealed class PieceMessage : MultiplayerMessage
    {
        public int playerId;
        /// <summary>
        /// One of four pieces, 0 to 3. The pieceId of ParticipantMessage is a different number, a
        /// skin from 0 to MAX_PIECE_SKIN_ID.
        /// </summary>
        public int pieceId;
        public int movePossibilityType;

        [JsonConstructor] private PieceMessage() { }
        public PieceMessage(int playerId, int pieceId, int movePossibilityType) : base(MultiplayerCommunication.MESSAGE_TYPE_MOVE_PIECE)
        {
            this.playerId = playerId;
            this.pieceId = pieceId;
            this.movePossibilityType = movePossibilityType;
        }

        public static PieceMessage? CreateFromJson(string? jsonString) => Read<PieceMessage>(jsonString);

        public override string? Problem()
        {
            if (!InRange(playerId, 0, MAX_PLAYER_ID)) return "playerId";
            if (!InRange(pieceId, 0, 3)) return "pieceId";
            // -1 to 7, both included, makes nine accepted values.
            if (!InRange(movePossibilityType, -1, 7)) return "movePossibilityType";
            return base.Problem();
        }
    }

    public sealed class BoardOptionsMessage : MultiplayerMessage
    {
        public int boardId;
        public bool graceBonusRoll;
        public bool captureBonusRoll;
        public bool startDiceRollBonus;
        public bool graceLimit;
        public bool pieceEnterOnlyWithGrace;
        public bool firstPieceCanEnterWithAnyRoll;
        public bool castleFields;
        public bool moveOnOccupiedCastleFields;
        public bool groupPieces;
        public bool groupMove;
        public bool groupBlocksWay;
        public bool captureGroupWithSinglePiece;
        public bool passTurn;

        [JsonConstructor] private BoardOptionsMessage() { }
        /// <summary>
        /// Thirteen bool parameters stand side by side, so two swapped arguments still compile and
        /// silently change the rules sent. Keep call sites in this order or name the arguments.
        /// </summary>
        public BoardOptionsMessage(int boardId, bool graceBonusRoll, bool captureBonusRoll, bool startDiceRollBonus, bool graceLimit,
            bool pieceEnterOnlyWithGrace, bool firstPieceCanEnterWithAnyRoll, bool castleFields, bool moveOnOccupiedCastleFields,
            bool groupPieces, bool groupMove, bool groupBlocksWay, bool captureGroupWithSinglePiece, bool passTurn)
            : base(MultiplayerCommunication.MESSAGE_TYPE_BOARD_OPTIONS)
        {
            this.boardId = boardId;
            this.graceBonusRoll = graceBonusRoll;
            this.captureBonusRoll = captureBonusRoll;
            this.startDiceRollBonus = startDiceRollBonus;
            this.graceLimit = graceLimit;
            this.pieceEnterOnlyWithGrace = pieceEnterOnlyWithGrace;
            this.firstPieceCanEnterWithAnyRoll = firstPieceCanEnterWithAnyRoll;
            this.castleFields = castleFields;
            this.moveOnOccupiedCastleFields = moveOnOccupiedCastleFields;
            this.groupPieces = groupPieces;
            this.groupMove = groupMove;
            this.groupBlocksWay = groupBlocksWay;
            this.captureGroupWithSinglePiece = captureGroupWithSinglePiece;
            this.passTurn = passTurn;
        }

        public static BoardOptionsMessage? CreateFromJson(string? jsonString) => Read<BoardOptionsMessage>(jsonString);

        /// <summary>
        /// Only the board needs a range check: a flag that is not true or false already fails in
        /// the reader, and a missing flag reads as false.
        /// </summary>
        public override string? Problem() => InRange(boardId, 0, MAX_BOARD_TYPE) ? base.Problem() : "boardId";
    }
}
