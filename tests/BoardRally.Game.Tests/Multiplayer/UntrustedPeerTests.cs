/*
 * Feeds malformed, forged, misdirected and random texts straight into a client's or host's message
 * handler and checks that the refused ones leave no trace but an error. ClientWithPeers builds the
 * usual starting point, a client that already knows the host and B, while the host test builds its
 * own world. The pattern is to take a Snapshot, deliver the text through OnMessageReceived, then
 * compare with a second Snapshot. Refused supplies the hand-written cases; RandomText and
 * RandomValue generate the rest from a seeded generator.
 */
using System.Text;
using System.Text.Json;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;
using static BoardRally.Game.Tests.Multiplayer.MpWorld;

namespace BoardRally.Game.Tests.Multiplayer;

public class UntrustedPeerTests
{
    /// <summary>Everything a received text could change, as one text.</summary>
    private static string Snapshot(MpWorld w)
    {
        // System.Text.Json skips public fields by default, so without IncludeFields a change to a
        // participant's field would go unseen and the comparison would still pass.
        var options = new JsonSerializerOptions { IncludeFields = true };
        var sb = new StringBuilder();
        sb.Append(JsonSerializer.Serialize(w.mm.myParticipant, options));
        foreach (var p in w.mm.participants.Values) sb.Append(JsonSerializer.Serialize(p, options));
        // Counts stand in for contents here and in the next line: a refusal that answered, queued
        // a message, called the shell or left work for the main thread would raise one of them.
        // The errors list is left out on purpose of the comparison, since a refusal is expected to
        // add to it.
        sb.Append($"|{w.mm.state}|{w.mm.role}|{w.comm.lastSendMessage?.ToJson()}|{w.comm.sendQueue.Count}|{w.comm.checkingConnection}");
        sb.Append($"|{w.link.sent.Count}|{w.shell.calls.Count}|{w.link.calls.Count}|{MainThreadExecutor.pendingCount}");
        var s = GameManager.gameSettings!;
        sb.Append($"|{s.boardType}|{s.graceBonusRoll}|{s.passTurn}|{GameManager.instance!.gameUpdateNecessaryVersion}|{GameManager.instance.gameUpdateNewerVersion}");
        return sb.ToString();
    }

    /// <summary>A client that knows the host, and another client B that has sent its data.</summary>
    private static MpWorld ClientWithPeers()
    {
        // The order matters: the client joins first, then hears from the host and from B.
        // Acknowledging everything last lets a test begin without sends from this setup still
        // waiting.
        var w = new MpWorld();
        w.Join();
        w.Receive(HOST, w.Data("Host", 33), 1);
        w.Receive(B, w.Data("Bob", 57), 1);
        w.AcknowledgeEverything();
        return w;
    }

    /// <summary>
    /// Each row gives the link-level sender, the text and the exact error expected. The values sit
    /// just past a limit where there is one: MAX_JSON_LENGTH + 1 spaces report 4097, and throws of
    /// 0 and 7 lie either side of the valid 1 to 6. Other rows are well formed but come from the
    /// wrong sender, name another recipient, or arrive in the wrong state, such as type 36 during
    /// MatchSetup.
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        { B, new string(' ', MAX_JSON_LENGTH + 1), "multiplayer_received_message_too_long_4097" },
        { B, "not json at all", "multiplayer_message_from_json_is_null_json_not json at all" },
        { B, "{\"id\":2,\"type\":31,\"points\":\"6\"}", "multiplayer_received_message_malformed_type_31" },
        { B, "{\"id\":2,\"type\":99}", "multiplayer_received_message_unknown_type_99" },
        { B, "{\"id\":2,\"type\":31,\"points\":0}", "multiplayer_received_message_type_31_bad_points" },
        { B, "{\"id\":2,\"type\":10,\"colorId\":77,\"level\":1}", "multiplayer_received_message_type_10_bad_colorId" },
        { B, "{\"id\":2,\"type\":31,\"points\":7}", "multiplayer_received_message_type_31_bad_points" },
        { B, "{\"id\":-1,\"type\":10,\"colorId\":3,\"level\":1}", "multiplayer_received_message_type_10_bad_id_-1" },
        { HOST, "{\"id\":9,\"type\":2,\"checkedParticipants\":[]}", "multiplayer_received_message_type_2_bad_id_9" },
        { HOST, "{\"id\":9,\"type\":36}", "multiplayer_received_message_type_36_in_state_MatchSetup" },
        { B, "{\"id\":2,\"type\":5}", "multiplayer_received_message_type_5_not_from_host" },
        { B, "{\"id\":2,\"type\":1,\"fromParticipantId\":\"" + HOST + "\"}", "multiplayer_received_message_sender_mismatch" },
        { B, "{\"id\":2,\"type\":12,\"toParticipantId\":\"" + C + "\"}", "multiplayer_received_message_for_another_participant" },
        { B, "{\"id\":2,\"type\":13}", "multiplayer_received_message_type_13_not_from_host" },
        { B, "{\"id\":2,\"type\":37,\"boardId\":1}", "multiplayer_received_message_type_37_not_from_host" },
        { B, "{\"id\":2,\"type\":9,\"defaultPlayerId\":3}", "multiplayer_received_message_type_9_not_from_host" },
        { B, "{\"id\":2,\"type\":11,\"participantId\":\"" + HOST + "\"}", "multiplayer_received_message_type_11_not_from_host" },
        { B, "{\"id\":-1,\"type\":2,\"checkedParticipants\":[]}", "multiplayer_received_message_type_2_not_from_host" },
        { HOST, "{\"id\":-1,\"type\":3}", "multiplayer_received_message_check_connection_not_hosting" },
        { "", "{\"id\":2,\"type\":36}", "multiplayer_received_message_participant_not_filled" },
        { B, "", "multiplayer_received_message_is_empty" },
    };

    /// <summary>
    /// Both assertions are needed: an unchanged snapshot alone would also pass for a text that was
    /// silently ignored, and the error alone would not show that state was untouched.
    /// </summary>
    [Theory, MemberData(nameof(Refused))]
    public void Bad_texts_are_reported_and_change_nothing(string from, string text, string error)
    {
        using var w = ClientWithPeers();
        var before = Snapshot(w);
        w.mm.OnMessageReceived(from, text);
        Assert.Equal(before, Snapshot(w));
        Assert.Contains(error, w.errors);
    }

    /// <summary>
    /// The C# escapes put real unpaired surrogate characters into the strings, once in a member
    /// name and once in a value. Such text has no valid UTF-8 form, and both parsers must answer
    /// null instead of throwing.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_reads_as_nothing()
    {
        // Built here: test data in attributes would lose the lone surrogate on the way.
        foreach (var text in new[] { "{\"id\":1,\"type\":2,\"\uD800\":1}", "{\"id\":1,\"type\":10,\"nickname\":\"\uDC00\"}" })
        {
            Assert.Null(Message.CreateFromJson(text));
            Assert.Null(ParticipantMessage.CreateFromJson(text));
        }
    }

    /// <summary>
    /// Each text in the loop uses its type as its id, so no two share a number. The ping goes
    /// separately because it has to carry id -1; with another id it could be refused for that
    /// instead. Seven looped types plus the ping make the eight expected errors.
    /// </summary>
    [Fact]
    public void The_host_takes_no_orders_from_a_client()
    {
        using var w = new MpWorld();
        w.Host(A);
        var before = Snapshot(w);
        foreach (var type in new[] { 4, 5, 9, 11, 12, 13, 37 })
            w.mm.OnMessageReceived(A, $"{{\"id\":{type},\"type\":{type}}}");
        w.mm.OnMessageReceived(A, "{\"id\":-1,\"type\":2}");
        Assert.Equal(before, Snapshot(w));
        Assert.Equal(8, w.errors.Count(e => e.EndsWith("_not_from_host")));
    }

    /// <summary>
    /// The message is a complete participant message, but it arrives from C while naming B as its
    /// sender. Neither B's entry may change nor C gain one.
    /// </summary>
    [Fact]
    public void A_stranger_claiming_to_be_someone_else_is_not_added()
    {
        using var w = ClientWithPeers();
        var before = Snapshot(w);
        w.mm.OnMessageReceived(C, new ParticipantMessage(10, "Eve", 20, "0_0", 0, 0, 0, 1, 0, true, false) { id = 1, fromParticipantId = B }.ToJson());
        Assert.Equal(before, Snapshot(w));
        Assert.Null(w.mm.GetParticipant(C));
    }

    /// <summary>
    /// The names come from several message types, so a random object can mix members that do not
    /// belong together, or repeat one.
    /// </summary>
    private static readonly string[] Members =
    [
        "id", "type", "fromParticipantId", "toParticipantId", "points", "playerId", "pieceId", "movePossibilityType", "nickname",
        "colorId", "avatarId", "coins", "level", "medalCount", "isReady", "appVersion", "platform", "participantIds",
        "participantNicknames", "usedPlayerIds", "defaultPlayerId", "checkedParticipants", "participantId", "dropdownValue", "boardId", "passTurn",
    ];

    /// <summary>
    /// Returns the raw JSON for one value, often of the wrong kind for its member. Upper bounds of
    /// Next are exclusive: the first arm gives -3 to 39 and the last 1 to 4. In the string arm HOST
    /// comes up in 1/3 of cases, "1.1" in 2/9 and "x" in 4/9.
    /// </summary>
    private static string RandomValue(Random r) => r.Next(12) switch
    {
        0 => r.Next(-3, 40).ToString(),
        1 => r.NextInt64(long.MinValue, long.MaxValue).ToString(),
        2 => "\"" + (r.Next(3) == 0 ? HOST : r.Next(3) == 0 ? "1.1" : "x") + "\"",
        3 => "true",
        4 => "null",
        5 => "[]",
        6 => "[\"" + A + "\",null]",
        7 => "[1,2,99]",
        8 => "{\"id\":1}",
        9 => "1.5",
        10 => "\"" + new string('z', r.Next(0, 100)) + "\"",
        _ => r.Next(1, 5).ToString(),
    };

    private static string RandomText(Random r, List<string> valid)
    {
        switch (r.Next(4))
        {
            case 0:
            {
                var sb = new StringBuilder("{");
                int n = r.Next(0, 8);
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    sb.Append('"').Append(Members[r.Next(Members.Length)]).Append("\":").Append(RandomValue(r));
                }
                return sb.Append('}').ToString();
            }
            // Makes one to three edits to a valid text, so that it often fails deep in parsing or
            // checking rather than at the first character. The count check ends the loop if
            // removals empty the list, where indexing would throw.
            case 1:
            {
                var chars = valid[r.Next(valid.Count)].ToCharArray().ToList();
                int edits = r.Next(1, 4);
                for (int i = 0; i < edits && chars.Count > 0; i++)
                {
                    int at = r.Next(chars.Count);
                    switch (r.Next(3))
                    {
                        case 0: chars.RemoveAt(at); break;
                        case 1: chars.Insert(at, "{}[]\",:09ae\\"[r.Next(12)]); break;
                        default: chars[at] = (char)r.Next(32, 127); break;
                    }
                }
                return new string(chars.ToArray());
            }
            // Up to 39 characters below U+3000: control characters and non-ASCII letters, but no
            // surrogates.
            case 2:
                return new string(Enumerable.Range(0, r.Next(0, 40)).Select(_ => (char)r.Next(0, 0x3000)).ToArray());
            default:
                return valid[r.Next(valid.Count)];
        }
    }

    [Fact]
    public void Random_and_mutated_texts_never_escape_and_invalid_ones_change_nothing()
    {
        using var w = ClientWithPeers();
        var valid = new List<string>
        {
            new DiceMessage(5) { id = 9, fromParticipantId = B }.ToJson(),
            new PieceMessage(2, 1, 0) { id = 9 }.ToJson(),
            new Message(MESSAGE_TYPE_PASS_TURN) { id = 9 }.ToJson(),
            new ParticipantMessage(10, "Bob", 57, "0_1", 1, 0, 100, 3, 0, true, false) { id = 9, appVersion = "1.13", platform = "Desktop" }.ToJson(),
            new CoinsMessage(1) { id = 9 }.ToJson(),
            new BoardOptionsMessage(1, true, true, true, true, true, true, true, true, true, true, true, true, true) { id = 9 }.ToJson(),
            new InitMessage(2, [C], ["Cy"], [0, 1]) { id = 9, toParticipantId = A }.ToJson(),
        };
        // A fixed seed makes a failing text come up again on the next run.
        var r = new Random(20240310);
        int refused = 0;
        for (int i = 0; i < 3000; i++)
        {
            var text = RandomText(r, valid);
            var from = r.Next(5) == 0 ? HOST : B;
            // Inspect serves as the judge of whether the text is acceptable. It runs before the
            // snapshot, so only what OnMessageReceived does is compared. Accepted texts may change
            // state; for them the test only requires that no exception gets out.
            bool accepted = w.mm.communication.Inspect(from, text) is not null;
            var before = Snapshot(w);
            w.mm.OnMessageReceived(from, text);
            if (!accepted)
            {
                refused++;
                Assert.Equal(before, Snapshot(w));
            }
            // An accepted text may take the client out of MatchSetup, and the run ends there. The
            // final count then guards against a run that stopped too early or refused too little
            // to prove anything.
            if (w.mm.state != MultiplayerManager.State.MatchSetup) break;
        }
        Assert.True(refused > 1000);
    }
}
