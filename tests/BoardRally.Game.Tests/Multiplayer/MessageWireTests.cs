/*
 * Pins down the exact JSON text that multiplayer messages travel as, and what comes out when such
 * text is read. EveryRecord feeds two tests: one compares each message with its expected text, the
 * other reads that text with the matching CreateFromJson and writes it again. Refusal is tested in
 * two stages: text that cannot be read as a message gives null from CreateFromJson, while readable
 * text with a value outside its range gives a message whose Problem() names the member. Texts are
 * compared character by character, so member order and the absence of spaces are part of what is
 * checked.
 */
using BoardRally.Game.Multiplayer;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Tests.Multiplayer;

public class MessageWireTests
{
    private const string A = "00:11:22:33:44:55";

    [Fact]
    public void Dice_message_text_is_exact()
    {
        // The type 31 comes from the message itself, and the receiver, which is not set here, is
        // still written as an empty string instead of being left out.
        var m = new DiceMessage(6) { id = 7, fromParticipantId = A };
        Assert.Equal("{\"id\":7,\"type\":31,\"fromParticipantId\":\"00:11:22:33:44:55\",\"toParticipantId\":\"\",\"points\":6}", m.ToJson());
    }

    /// <summary>
    /// The messages are not sent, so each keeps the id -1 it is created with. A new kind of message
    /// needs a row here and an arm in the switch of Every_record_reads_back_what_it_wrote. The
    /// board options alternate true and false so that two neighbouring flags written in the wrong
    /// order change the text.
    /// </summary>
    public static TheoryData<MultiplayerMessage, string> EveryRecord() => new()
    {
        { new Message(MultiplayerCommunication.MESSAGE_TYPE_BYE), "{\"id\":-1,\"type\":1,\"fromParticipantId\":\"\",\"toParticipantId\":\"\"}" },
        { new MessageConfirmation(12), "{\"id\":-1,\"type\":16,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"messageId\":12}" },
        { new InitMessage(2, ["B"], ["Bob"], [0, 1]),
            "{\"id\":-1,\"type\":9,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"defaultPlayerId\":2,\"participantIds\":[\"B\"],\"participantNicknames\":[\"Bob\"],\"usedPlayerIds\":[0,1]}" },
        { new PingMessage(["B", "C"]), "{\"id\":-1,\"type\":2,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"checkedParticipants\":[\"B\",\"C\"]}" },
        { new ParticipantDisconnectedMessage("B"), "{\"id\":-1,\"type\":11,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"participantId\":\"B\"}" },
        { new CoinsMessage(3), "{\"id\":-1,\"type\":14,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"dropdownValue\":3}" },
        { new PieceMessage(1, 2, 5), "{\"id\":-1,\"type\":35,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"playerId\":1,\"pieceId\":2,\"movePossibilityType\":5}" },
        { new BoardOptionsMessage(3, true, false, true, false, true, false, true, false, true, false, true, false, true),
            "{\"id\":-1,\"type\":37,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"boardId\":3,\"graceBonusRoll\":true,\"captureBonusRoll\":false,"
            + "\"startDiceRollBonus\":true,\"graceLimit\":false,\"pieceEnterOnlyWithGrace\":true,\"firstPieceCanEnterWithAnyRoll\":false,"
            + "\"castleFields\":true,\"moveOnOccupiedCastleFields\":false,\"groupPieces\":true,\"groupMove\":false,\"groupBlocksWay\":true,"
            + "\"captureGroupWithSinglePiece\":false,\"passTurn\":true}" },
    };

    [Theory, MemberData(nameof(EveryRecord))]
    public void Every_record_writes_envelope_then_body_in_order(MultiplayerMessage message, string expected)
    {
        Assert.Equal(expected, message.ToJson());
        // An id of -1 has to pass the range check, although OutOfRange shows 0 and -2 being
        // refused.
        Assert.Null(message.Problem());
    }

    [Fact]
    public void Participant_message_carries_big_coins_exactly_and_the_running_version()
    {
        // Version and platform are static and not constructor arguments, so they are set before
        // the message is built and turn up as its last two members.
        ParticipantMessage.runningAppVersion = "1.13";
        ParticipantMessage.runningPlatform = "Desktop";
        // 5,000,000,123 is above the 32-bit limit of 2,147,483,647, so the coins survive the trip
        // only if they are a long both when written and when read.
        var m = new ParticipantMessage(10, "Ann", 15, "1_2", 3, 1, 5_000_000_123L, 12, 2, true, false) { id = 3, fromParticipantId = A };
        var text = m.ToJson();
        Assert.Equal("{\"id\":3,\"type\":10,\"fromParticipantId\":\"00:11:22:33:44:55\",\"toParticipantId\":\"\",\"nickname\":\"Ann\",\"colorId\":15,"
            + "\"avatarId\":\"1_2\",\"pieceId\":3,\"playerCrestId\":1,\"coins\":5000000123,\"level\":12,\"medalCount\":2,\"isSubscribed\":true,"
            + "\"isReady\":false,\"appVersion\":\"1.13\",\"platform\":\"Desktop\"}", text);
        Assert.Equal(5_000_000_123L, ParticipantMessage.CreateFromJson(text)!.coins);
    }

    [Fact]
    public void Bookkeeping_never_travels()
    {
        var m = new Message(36) { id = 4 };
        // Both members get values other than their defaults, so their absence from the text shows
        // that they are left out whatever they hold.
        m.confirmedBy.Add("B");
        m.confirmed = true;
        var text = m.ToJson();
        Assert.DoesNotContain("confirmed", text);
        // A plain message has a single closing brace, so Replace puts the two extra members just
        // before the end. Reading has to ignore them: a peer cannot mark a message as confirmed
        // through its text.
        var back = Message.CreateFromJson(text.Replace("}", ",\"confirmedBy\":[\"X\"],\"confirmed\":true}"))!;
        Assert.Empty(back.confirmedBy);
        Assert.False(back.confirmed);
    }

    [Fact]
    public void Envelope_reading_skips_the_body()
    {
        // Reading a move as a plain Message drops playerId, pieceId and movePossibilityType but
        // keeps type 35, so a reader can look at the type first and then choose the full reader.
        var text = new PieceMessage(1, 2, 3) { id = 9, fromParticipantId = A, toParticipantId = "B" }.ToJson();
        var m = Message.CreateFromJson(text)!;
        Assert.Equal((9, 35, A, "B"), (m.id, m.type, m.fromParticipantId, m.toParticipantId));
        Assert.Equal("{\"id\":9,\"type\":35,\"fromParticipantId\":\"00:11:22:33:44:55\",\"toParticipantId\":\"B\"}", m.ToJson());
    }

    [Fact]
    public void Missing_members_read_as_zero_values()
    {
        // A missing id reads as 0, not as the -1 of a newly created message. Missing strings and
        // lists come back empty and not null.
        var d = DiceMessage.CreateFromJson("{\"type\":31}")!;
        Assert.Equal((0, 31, "", "", 0), (d.id, d.type, d.fromParticipantId, d.toParticipantId, d.points));
        var i = InitMessage.CreateFromJson("{}")!;
        Assert.Empty(i.participantIds);
        Assert.Empty(i.usedPlayerIds);
    }

    [Fact]
    public void Every_record_reads_back_what_it_wrote()
    {
        foreach (var row in EveryRecord())
        {
            var message = (MultiplayerMessage)row[0];
            var text = message.ToJson();
            // Each kind has its own static reader, so the kind has to be matched by hand. A kind
            // without an arm gives null and fails at the ToJson call below.
            MultiplayerMessage? back = message switch
            {
                Message => Message.CreateFromJson(text),
                MessageConfirmation => MessageConfirmation.CreateFromJson(text),
                InitMessage => InitMessage.CreateFromJson(text),
                PingMessage => PingMessage.CreateFromJson(text),
                ParticipantDisconnectedMessage => ParticipantDisconnectedMessage.CreateFromJson(text),
                CoinsMessage => CoinsMessage.CreateFromJson(text),
                PieceMessage => PieceMessage.CreateFromJson(text),
                BoardOptionsMessage => BoardOptionsMessage.CreateFromJson(text),
                _ => null,
            };
            // Comparing texts needs no equality on the messages. If reading lost the 3 of
            // CoinsMessage, for example, the second text would say 0.
            Assert.Equal(text, back!.ToJson());
        }
    }

    /// <summary>
    /// Reading is strict and answers with null, not an exception. The rows cover quoted and
    /// fractional numbers, 1e2 although it equals 100, a value too big for an int, a repeated
    /// member, a missing brace and a trailing comma. An explicit null for a string is refused,
    /// while leaving the member out is allowed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"id\":\"7\",\"type\":31}")]
    [InlineData("{\"id\":7.5,\"type\":31}")]
    [InlineData("{\"id\":1e2,\"type\":31}")]
    [InlineData("{\"id\":7,\"type\":31,\"points\":99999999999}")]
    [InlineData("{\"id\":7,\"type\":31,\"fromParticipantId\":null}")]
    [InlineData("{\"id\":7,\"type\":31,\"fromParticipantId\":5}")]
    [InlineData("{\"id\":7,\"id\":8,\"type\":31}")]
    [InlineData("{\"id\":7,\"type\":31,\"points\":true}")]
    [InlineData("{\"id\":7,\"type\":31,\"points\":6")]
    [InlineData("{\"id\":7,\"type\":31,\"points\":6,}")]
    public void Malformed_texts_yield_nothing(string? text) => Assert.Null(DiceMessage.CreateFromJson(text));

    [Fact]
    public void Overlong_texts_yield_nothing()
    {
        // The JSON is well formed and the sender alone fills the allowed length, so the total
        // length is the only reason for the null.
        var text = "{\"id\":7,\"type\":31,\"fromParticipantId\":\"" + new string('x', MAX_JSON_LENGTH) + "\"}";
        Assert.Null(Message.CreateFromJson(text));
    }

    /// <summary>
    /// Each text must be readable and break one rule, named beside it. Missing members read as
    /// zero, so participant rows about other members carry level 1, because level 0 is itself
    /// refused. A null inside a list is reported here, unlike a null string member, which already
    /// stops the reading.
    /// </summary>
    public static TheoryData<string, string> OutOfRange() => new()
    {
        { "{\"id\":0,\"type\":36}", "id" },
        { "{\"id\":-2,\"type\":36}", "id" },
        { "{\"id\":1,\"type\":31,\"points\":0}", "points" },
        { "{\"id\":1,\"type\":31,\"points\":19}", "points" },
        { "{\"id\":1,\"type\":35,\"playerId\":6,\"pieceId\":0,\"movePossibilityType\":0}", "playerId" },
        { "{\"id\":1,\"type\":35,\"playerId\":1,\"pieceId\":4,\"movePossibilityType\":0}", "pieceId" },
        { "{\"id\":1,\"type\":35,\"playerId\":1,\"pieceId\":0,\"movePossibilityType\":8}", "movePossibilityType" },
        { "{\"id\":1,\"type\":10,\"colorId\":60,\"level\":1}", "colorId" },
        { "{\"id\":1,\"type\":10,\"colorId\":1,\"level\":0}", "level" },
        { "{\"id\":1,\"type\":10,\"colorId\":1,\"level\":1,\"pieceId\":17}", "pieceId" },
        { "{\"id\":1,\"type\":10,\"colorId\":1,\"level\":1,\"nickname\":\"" + new string('n', 65) + "\"}", "nickname" },
        { "{\"id\":1,\"type\":9,\"defaultPlayerId\":-2}", "defaultPlayerId" },
        { "{\"id\":1,\"type\":9,\"participantIds\":[null]}", "participantIds" },
        { "{\"id\":1,\"type\":9,\"usedPlayerIds\":[0,9]}", "usedPlayerIds" },
        { "{\"id\":1,\"type\":9,\"participantIds\":[\"a\",\"b\",\"c\",\"d\",\"e\",\"f\",\"g\",\"h\",\"i\"]}", "participantIds" },
        { "{\"id\":1,\"type\":14,\"dropdownValue\":5}", "dropdownValue" },
        { "{\"id\":1,\"type\":37,\"boardId\":4}", "boardId" },
        { "{\"id\":-1,\"type\":2,\"checkedParticipants\":[\"a\",null]}", "checkedParticipants" },
    };

    [Theory, MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_named(string text, string problem)
    {
        // The envelope is read first to learn the type, which then picks the reader that knows the
        // body. Types without an arm, such as 36, are checked on their envelope only.
        var type = Message.CreateFromJson(text)!.type;
        MultiplayerMessage m = type switch
        {
            31 => DiceMessage.CreateFromJson(text)!,
            35 => PieceMessage.CreateFromJson(text)!,
            10 => ParticipantMessage.CreateFromJson(text)!,
            9 => InitMessage.CreateFromJson(text)!,
            14 => CoinsMessage.CreateFromJson(text)!,
            37 => BoardOptionsMessage.CreateFromJson(text)!,
            2 => PingMessage.CreateFromJson(text)!,
            _ => Message.CreateFromJson(text)!,
        };
        Assert.Equal(problem, m.Problem());
    }
}
