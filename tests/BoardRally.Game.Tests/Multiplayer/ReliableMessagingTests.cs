/*
 * Checks how multiplayer messages are delivered reliably: one numbered message is in flight, later
 * ones queue, and acknowledgements, departures or connection checks release them. Each test sets
 * up an MpWorld as host or client, sends through the manager, feeds in acknowledgements, messages
 * and disconnections, and steps frames to let the timers run. Results are read from the link's
 * list of sent texts, the communication's queue and timers, and the calls recorded by the shell.
 * Pings and connection checks carry the id -1 and stand outside the numbering.
 */
using BoardRally.Game.Multiplayer;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;
using static BoardRally.Game.Tests.Multiplayer.MpWorld;

namespace BoardRally.Game.Tests.Multiplayer;

public class ReliableMessagingTests
{
    [Fact]
    public void One_message_in_flight_the_next_waits_until_everyone_acknowledged()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        // Setting up the host may already have sent something, so the list is emptied for the
        // counts below.
        w.link.sent.Clear();
        w.mm.SendMessageToAll(new Message(MESSAGE_TYPE_PASS_TURN));
        w.mm.SendMessageToAll(new DiceMessage(4));
        Assert.Single(w.link.sent);
        var first = w.link.Last;
        Assert.Equal(MESSAGE_TYPE_PASS_TURN, first.type);
        Assert.Single(w.comm.sendQueue);

        w.Callback(cb => cb.onMessageConfirmationReceived(first.id, A));
        // One acknowledgement of two is not enough, so the second message is still held in the
        // queue.
        Assert.Single(w.link.sent);
        w.Callback(cb => cb.onMessageConfirmationReceived(first.id, B));
        Assert.Equal(2, w.link.sent.Count);
        // The queued message goes out with the next id in line as soon as the last acknowledgement
        // is in.
        Assert.Equal((first.id + 1, MESSAGE_TYPE_DICE_POINTS), (w.link.Last.id, w.link.Last.type));
        Assert.Empty(w.comm.sendQueue);
    }

    [Fact]
    public void A_broadcast_completes_with_the_last_connected_participant_and_repeated_acknowledgements_count_once()
    {
        using var w = new MpWorld();
        w.Host(A, B, C);
        w.mm.SendMessageToAll(new DiceMessage(6));
        var id = w.comm.lastSendMessage!.id;
        w.Callback(cb => cb.onMessageConfirmationReceived(id, A));
        w.Callback(cb => cb.onMessageConfirmationReceived(id, A));
        w.Callback(cb => cb.onMessageConfirmationReceived(id, B));
        w.Callback(cb => cb.onMessageConfirmationReceived(id + 1, C));
        // Four acknowledgements came in, but A's second is a repetition and C's names another id,
        // so only A and B count and C is still missing.
        Assert.False(w.comm.lastSendMessage!.confirmed);
        Assert.False(w.mm.IsLastMessageConfirmed());
        w.Callback(cb => cb.onMessageConfirmationReceived(id, C));
        Assert.True(w.comm.lastSendMessage!.confirmed);
        // Once the message is complete the countdown must stop, or it would start a connection
        // check for nothing.
        Assert.False(w.comm.messageCountdownTimer.active);
    }

    [Fact]
    public void An_addressed_message_completes_with_its_addressees_acknowledgement_only()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.mm.SendMessage(B, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT));
        // The addressee stands both on the link's record and in the message text.
        Assert.Equal((B, B), (w.link.sent[^1].to, w.link.Last.toParticipantId));
        var id = w.comm.lastSendMessage!.id;
        // A is connected but was not addressed, so its acknowledgement must change nothing.
        w.Callback(cb => cb.onMessageConfirmationReceived(id, A));
        Assert.False(w.comm.lastSendMessage!.confirmed);
        w.Callback(cb => cb.onMessageConfirmationReceived(id, B));
        Assert.True(w.comm.lastSendMessage!.confirmed);
    }

    [Fact]
    public void Acknowledgements_of_a_participant_who_left_do_not_stand_in_for_those_who_remain()
    {
        using var w = new MpWorld();
        w.Host(A, B, C);
        w.mm.StartMatch();
        // The object is kept because lastSendMessage moves on to the queued notice as soon as this
        // one is confirmed.
        var dice = new DiceMessage(2);
        w.mm.SendMessageToAll(dice);
        w.Callback(cb => cb.onMessageConfirmationReceived(dice.id, A));
        w.Callback(cb => cb.onDeviceDisconnected(A));
        // The departure is not seen at once but within about a second, so the tests step 1.1
        // seconds after a disconnection.
        w.frames.StepSeconds(1.1f);
        Assert.Equal(MultiplayerParticipant.State.Disconnected, w.mm.GetParticipant(A)!.state);
        w.Callback(cb => cb.onMessageConfirmationReceived(dice.id, B));
        // Two acknowledgements are in, from A and B, and two participants remain, B and C. A mere
        // comparison of counts would call this complete, though C has not answered.
        Assert.False(dice.confirmed);
        w.Callback(cb => cb.onMessageConfirmationReceived(dice.id, C));
        Assert.True(dice.confirmed);
        // The host's notice of the departure waited behind it and goes out now.
        Assert.Equal(MESSAGE_TYPE_PARTICIPANT_DISCONNECTED, w.link.Last.type);
    }

    [Fact]
    public void The_same_numbered_message_is_processed_once_and_pings_in_between_do_not_reset_the_filter()
    {
        using var w = new MpWorld();
        w.Join();
        w.mm.StartMatch();
        w.Receive(HOST, new Message(MESSAGE_TYPE_PASS_TURN), 5);
        w.Receive(HOST, new PingMessage([]), -1);
        w.Receive(HOST, new Message(MESSAGE_TYPE_PASS_TURN), 5);
        // An older repetition that arrives late is no news either.
        w.Receive(HOST, new Message(MESSAGE_TYPE_PASS_TURN), 4);
        w.Receive(HOST, new Message(MESSAGE_TYPE_PASS_TURN), 6);
        // Of the ids 5, 5, 4 and 6 only the first 5 and the 6 are news, which makes two passes.
        // The ping's -1 must not lower the remembered id, or the second 5 would pass.
        Assert.Equal(2, w.shell.calls.Count(c => c == "pass"));
        Assert.Equal(6, w.mm.GetParticipant(HOST)!.lastMessageId);
    }

    [Fact]
    public void A_repeated_message_keeps_its_id_and_text()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.mm.SendMessageToAll(new DiceMessage(3));
        var text = w.link.sent[^1].text;
        w.comm.RepeatLastMessage();
        Assert.Equal(text, w.link.sent[^1].text);
        Assert.Equal(2, w.link.sent.Count(s => s.text == text));
        // The repetition goes straight to the link; it neither gets a new id nor takes a place in
        // the queue.
        Assert.Empty(w.comm.sendQueue);
    }

    [Fact]
    public void A_leaver_who_had_not_acknowledged_releases_the_broadcast_and_the_queue()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.mm.SendMessageToAll(new DiceMessage(1));
        w.mm.SendMessage(B, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT));
        w.mm.SendMessageToAll(new Message(MESSAGE_TYPE_PASS_TURN));
        var id = w.comm.lastSendMessage!.id;
        // With A's acknowledgement in, B is the only one the broadcast still waits for, so B's
        // departure has to complete it.
        w.Callback(cb => cb.onMessageConfirmationReceived(id, A));
        w.Callback(cb => cb.onDeviceDisconnected(B));
        w.frames.StepSeconds(1.1f);
        // The message for B left the queue with B; the broadcast behind it went out, then the notice of B's departure waits.
        Assert.Contains($"hostCloseConnection {B}", w.link.calls);
        Assert.Equal(MESSAGE_TYPE_PASS_TURN, w.comm.lastSendMessage!.type);
        // Only the notice may be left: the message for B is gone, and the broadcast behind it is
        // now the one in flight.
        Assert.Equal([MESSAGE_TYPE_PARTICIPANT_DISCONNECTED], w.comm.sendQueue.Select(m => m.type));
    }

    [Fact]
    public void A_message_in_flight_to_a_leaver_does_not_hold_back_the_others()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.mm.SendMessage(B, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT));
        w.mm.SendMessageToAll(new DiceMessage(5));
        w.Callback(cb => cb.onDeviceDisconnected(B));
        w.frames.StepSeconds(1.1f);
        // B can no longer acknowledge its own message, so that one is given up and the dice
        // broadcast takes its place.
        Assert.Equal(MESSAGE_TYPE_DICE_POINTS, w.comm.lastSendMessage!.type);
        Assert.Equal("", w.link.sent[^1].to);
    }

    [Fact]
    public void After_three_seconds_without_acknowledgement_the_host_checks_the_connection_with_pings()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.mm.SendMessageToAll(new DiceMessage(2));
        var dice = w.link.sent[^1].text;
        // Three seconds are 180 frames. After 178 nothing may have happened yet, and after 181 the
        // check must be running.
        w.frames.Step(178);
        Assert.DoesNotContain("connection problem", w.shell.calls);
        w.frames.Step(3);
        Assert.Contains("connection problem", w.shell.calls);
        var ping = Assert.IsType<PingMessage>(MultiplayerCommunication.ReadAs(MESSAGE_TYPE_PING, w.link.sent[^1].text));
        Assert.Equal((-1, "", HOST), (ping.id, w.link.sent[^1].to, ping.fromParticipantId));
        Assert.Empty(ping.checkedParticipants);
        // Everybody counts as silent when a check begins, including those who may have
        // acknowledged before; only an answer to the ping clears it.
        Assert.All(w.mm.connectedParticipants, p => Assert.True(p.notResponding));

        // Each first answer grows the list in a new ping; when all answered, the message goes again.
        w.Callback(cb => cb.onMessageConfirmationReceived(-1, A));
        Assert.Equal([A], PingMessage.CreateFromJson(w.link.sent[^1].text)!.checkedParticipants);
        w.Callback(cb => cb.onMessageConfirmationReceived(-1, A));
        // Two pings so far: the first with an empty list and the one naming A. A's second answer
        // adds nobody to the list and so sends no third.
        Assert.Equal(2, w.link.sent.Count(s => s.text.Contains("\"type\":2,")));
        w.Callback(cb => cb.onMessageConfirmationReceived(-1, B));
        Assert.False(w.comm.checkingConnection);
        // The repeated message has the very text of the first sending, id included, so receivers
        // that already have it can filter it out.
        Assert.Equal(dice, w.link.sent[^1].text);
        // The countdown runs again for the repeated message, so a further silence would lead to
        // another check.
        Assert.True(w.comm.messageCountdownTimer.active);
    }

    [Fact]
    public void After_three_seconds_without_acknowledgement_a_client_asks_the_host_to_check()
    {
        using var w = new MpWorld();
        w.Join();
        w.mm.SendMessageToAll(new DiceMessage(2));
        w.frames.StepSeconds(3.05f);
        var check = w.link.Last;
        // A client does not ping the others itself; its request goes to the host alone, under the
        // id -1.
        Assert.Equal((MESSAGE_TYPE_CHECK_CONNECTION, -1, HOST, A), (check.type, check.id, w.link.sent[^1].to, check.fromParticipantId));
        Assert.Contains("connection problem", w.shell.calls);
        Assert.True(w.comm.checkingConnection);

        // The host's ping naming everyone else resolves it, and the message goes again.
        w.Receive(HOST, new PingMessage([A]), -1);
        Assert.False(w.comm.checkingConnection);
        Assert.Equal(MESSAGE_TYPE_DICE_POINTS, w.link.Last.type);
    }

    /// <summary>
    /// Counts by a piece of the sent text. The comma after the number keeps a type such as 2 from
    /// matching 21 as well.
    /// </summary>
    private static int Count(MpWorld w, int type) => w.link.sent.Count(s => s.text.Contains($"\"type\":{type},"));

    [Fact]
    public void The_host_asks_again_every_round_and_a_client_silent_for_the_last_round_leaves_and_releases_the_others()
    {
        using var w = new MpWorld();
        w.Host(A, B);
        w.mm.StartMatch();
        int departures = 0;
        MultiplayerManager.OnParticipantDisconnected += (_, _) => departures++;
        var dice = new DiceMessage(2);
        w.mm.SendMessageToAll(dice);
        w.mm.SendMessageToAll(new Message(MESSAGE_TYPE_PASS_TURN));
        // A has the message, so from here on Bob alone holds it back.
        w.Callback(cb => cb.onMessageConfirmationReceived(dice.id, A));
        w.frames.StepSeconds(3.05f);
        Assert.Equal(1, Count(w, MESSAGE_TYPE_PING));
        // Ann answers the first ping; Bob's answer (or the ping to him) is lost, round after round.
        w.Callback(cb => cb.onMessageConfirmationReceived(-1, A));
        w.frames.StepSeconds(3f * (MAX_SILENT_ROUNDS - 1) + 0.3f);
        // One ping opened the check, one more went out when Ann's answer grew the list, and each
        // of the MAX_SILENT_ROUNDS - 1 further rounds added one. With 3 rounds that would be 1 + 1
        // + 2 = 4.
        Assert.Equal(MAX_SILENT_ROUNDS + 1, Count(w, MESSAGE_TYPE_PING));
        Assert.Equal(0, departures);
        // Long enough for the last silent round to run out and for the departure to be carried
        // through after it.
        w.frames.StepSeconds(4.5f);
        Assert.Contains($"hostCloseConnection {B}", w.link.calls);
        // Exactly one departure: Ann answered only the first ping, but that must keep her from
        // being dropped along with Bob.
        Assert.Equal(1, departures);
        Assert.Equal(MultiplayerParticipant.State.Disconnected, w.mm.GetParticipant(B)!.state);
        // The broadcast no longer waits for Bob; the check is over and what queued behind goes to Ann.
        Assert.True(dice.confirmed);
        Assert.False(w.comm.checkingConnection);
        Assert.Equal(MESSAGE_TYPE_PASS_TURN, w.comm.lastSendMessage!.type);
    }

    [Fact]
    public void A_client_whose_check_is_lost_asks_again_and_gives_the_host_up_after_the_silent_rounds()
    {
        using var w = new MpWorld();
        w.Join();
        w.mm.StartMatch();
        // Stays null until the host is given up, and then holds the id that the event reported.
        string? gone = null;
        MultiplayerManager.OnHostDisconnected += (id, _) => gone = id;
        w.mm.SendMessageToAll(new DiceMessage(2));
        w.frames.StepSeconds(3.05f);
        Assert.Equal(1, Count(w, MESSAGE_TYPE_CHECK_CONNECTION));
        w.frames.StepSeconds(3f);
        Assert.Equal(2, Count(w, MESSAGE_TYPE_CHECK_CONNECTION));
        // A word from the host starts the count again; then it stays silent.
        w.Receive(HOST, new Message(MESSAGE_TYPE_PASS_TURN), 2);
        // Ends half a second before the last silent round is over, counted from the host's
        // message. MAX_SILENT_ROUNDS - 1 new requests have gone out and the host is not given up
        // yet.
        w.frames.StepSeconds(3f * MAX_SILENT_ROUNDS - 0.5f);
        Assert.Equal(2 + MAX_SILENT_ROUNDS - 1, Count(w, MESSAGE_TYPE_CHECK_CONNECTION));
        Assert.Null(gone);
        // Carries the time past the end of the last round, where the silence finally counts as a
        // lost host.
        w.frames.StepSeconds(2f);
        Assert.Equal(HOST, gone);
        Assert.Contains("toast Host host-pc disconnected", w.shell.calls);
    }

    [Fact]
    public void A_client_answered_after_a_lost_round_repeats_its_message()
    {
        using var w = new MpWorld();
        w.Join();
        // Makes Bob known to this client, so a ping has to name him before the check can count as
        // resolved.
        w.Receive(B, w.Data("Bob", 57), 1);
        w.mm.StartMatch();
        w.mm.SendMessageToAll(new DiceMessage(2));
        w.frames.StepSeconds(6.05f);
        Assert.Equal(2, Count(w, MESSAGE_TYPE_CHECK_CONNECTION));
        w.Receive(HOST, new PingMessage([]), -1);
        // The host is alive, but its list does not name Bob yet, so the client keeps waiting and
        // repeats nothing.
        Assert.True(w.comm.checkingConnection);
        // Found by its id, because the last text sent was a connection check and not the message
        // that is waiting.
        var inFlight = w.link.sent.Last(s => s.text.Contains($"\"id\":{w.comm.lastSendMessage!.id},")).text;
        int before = w.link.sent.Count(s => s.text == inFlight);
        w.Receive(HOST, new PingMessage([B]), -1);
        Assert.False(w.comm.checkingConnection);
        // Exactly one more copy: resolving the check repeats the message once.
        Assert.Equal(before + 1, w.link.sent.Count(s => s.text == inFlight));
        // The round timer must stop along with the check, or the client would go on asking the
        // host.
        Assert.False(w.comm.checkRoundTimer.active);
    }

    [Fact]
    public void Messages_sent_when_the_last_participant_has_left_complete_and_nothing_queues_for_ever()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.mm.StartMatch();
        var dice = new DiceMessage(3);
        w.mm.SendMessageToAll(dice);
        w.Callback(cb => cb.onDeviceDisconnected(A));
        w.frames.StepSeconds(1.1f);
        Assert.True(dice.confirmed);
        // With nobody left to acknowledge, each message has to complete by itself, or the second
        // would already stay in the queue.
        for (int i = 1; i <= 3; i++) w.mm.SendMessageToAll(new DiceMessage(i));
        // Well past the three seconds after which an unconfirmed message would start a connection
        // check.
        w.frames.StepSeconds(10f);
        Assert.Empty(w.comm.sendQueue);
        Assert.True(w.comm.lastSendMessage!.confirmed);
        Assert.False(w.comm.checkingConnection);
    }

    [Fact]
    public void The_host_answers_a_clients_check_with_a_ping_round()
    {
        using var w = new MpWorld();
        w.Host(A);
        // The request comes in under the id -1, so it is handled without counting as one of A's
        // numbered messages.
        w.Receive(A, new Message(MESSAGE_TYPE_CHECK_CONNECTION), -1, HOST);
        Assert.True(w.comm.checkingConnection);
        Assert.Equal(MESSAGE_TYPE_PING, w.link.Last.type);
    }

    [Fact]
    public void A_piece_message_moves_the_senders_own_seat()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.Receive(A, w.Data("Ann", 15), 2);
        w.mm.StartMatch();
        w.Receive(A, new PieceMessage(3, 1, 2), 3);
        // The message says 3, but the move is made for seat 1, the sender's own; only the last two
        // numbers are taken from the message.
        Assert.Contains("move 1 1 2", w.shell.calls);
    }

    [Fact]
    public void Nothing_is_sent_outside_a_match_or_to_someone_not_connected()
    {
        using var w = new MpWorld();
        w.Host(A);
        w.link.sent.Clear();
        // Only A is connected, so a message for B is dropped and not queued for later.
        w.mm.SendMessage(B, new Message(MESSAGE_TYPE_PARTICIPANT_COLOR_CONFLICT));
        Assert.Empty(w.link.sent);
        w.mm.LeaveMatch();
        // Called on the communication itself after leaving, so nothing may reach the link even by
        // this direct way.
        w.mm.communication.SendMessageToAll(new Message(MESSAGE_TYPE_BYE));
        Assert.Empty(w.link.sent);
    }
}
