/*
 * Plays up to 3000 random steps per seed, once with this device as a client and once as the host.
 * Each step draws an action, plays it through MpWorld, adds it to a trail and then checks that an
 * unconfirmed message is still covered by a running timer. The seed fixes the draws, so a failed
 * walk can be run again, and the failure text shows the last 40 actions. A walk ends early,
 * without failing, once the match is no longer running.
 */
using BoardRally.Game.Multiplayer;
using static BoardRally.Game.Multiplayer.MultiplayerCommunication;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;
using static BoardRally.Game.Tests.Multiplayer.MpWorld;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// Random walks through sends, lost and late acknowledgements, pings, checks, departures and time: at every
/// step a message in flight and not yet confirmed has a clock that will ask again.
/// </summary>
public class MessagingLivenessTests
{
    /// <summary>
    /// Nothing is required when there is no message, when it is confirmed, outside a match, while
    /// departures are pending or without a connection. Otherwise either the message countdown must
    /// run, or a connection check must be under way with its round timer running; the round timer
    /// does not count without the check.
    /// </summary>
    private static void AssertSomethingWillAskAgain(MpWorld w, string trail)
    {
        var m = w.comm.lastSendMessage;
        if (m is null || m.confirmed || w.mm.state != MultiplayerManager.State.InMatch || w.mm.pendingDepartures > 0) return;
        if (!w.mm.isConnected) return;
        bool clock = w.comm.messageCountdownTimer.active || (w.comm.checkingConnection && w.comm.checkRoundTimer.active);
        Assert.True(clock, $"message {m.id} waits with no clock running; timer {w.comm.messageCountdownTimer}, checking {w.comm.checkingConnection}, round {w.comm.checkRoundTimer}\n{trail}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_client_always_has_a_clock_for_its_message(int seed)
    {
        using var w = new MpWorld();
        w.Join();
        w.Receive(B, w.Data("Bob", 57), 1);
        w.Receive(C, w.Data("Cid", 33), 1);
        w.mm.StartMatch();
        var random = new Random(seed);
        // Bob's data above took id 1, and the counters are raised before use, so his next message
        // is numbered 2.
        int hostId = 1, bobId = 1;
        var trail = new List<string>();
        bool cidGone = false;
        for (int step = 0; step < 3000; step++)
        {
            string[] others = cidGone ? [HOST, B] : [HOST, B, C];
            // Of the ten draws, 1 and 2 both acknowledge and 7 to 9 all wait, so about a fifth of
            // the steps are acknowledgements and almost a third let time pass.
            int action = random.Next(10);
            var m = w.comm.lastSendMessage;
            switch (action)
            {
                case 0:
                    trail.Add("send");
                    w.mm.SendMessageToAll(new DiceMessage(1 + random.Next(6)));
                    break;
                case 1:
                case 2:
                    if (m is null) break;
                    var by = others[random.Next(others.Length)];
                    // One acknowledgement in four names the id before the current one, as a late
                    // answer would, and must not leave the current message without a clock.
                    int id = random.Next(4) == 0 ? m.id - 1 : m.id;
                    trail.Add($"ack {id} by {by[^2..]}");
                    w.Callback(cb => cb.onMessageConfirmationReceived(id, by));
                    break;
                case 3:
                    // This device is not in others, so A is appended; it stays in the list two
                    // times in three, Bob one time in three. ToList fixes the draws: a lazy query
                    // would draw again for the trail and for the message, and the two would
                    // differ.
                    var listed = others.Where(_ => random.Next(2) == 0).Where(p => p != HOST).Append(A).Where(_ => random.Next(3) > 0).ToList();
                    trail.Add("ping " + string.Join(",", listed.Select(p => p[^2..])));
                    // Pings carry -1 and leave hostId alone, so they take no place in the host's
                    // numbering.
                    w.Receive(HOST, new PingMessage(listed), -1);
                    break;
                case 4:
                    trail.Add("ack -1 by host");
                    w.Callback(cb => cb.onMessageConfirmationReceived(-1, HOST));
                    break;
                case 5:
                    trail.Add("bob says");
                    w.Receive(B, new DiceMessage(3), ++bobId);
                    break;
                case 6:
                    // Only one in twenty of these draws lets Cid go, about one step in 200, so the
                    // walk usually spends time both with and without him.
                    if (cidGone || random.Next(20) > 0) break;
                    cidGone = true;
                    trail.Add("cid leaves");
                    w.Receive(HOST, new ParticipantDisconnectedMessage(C), ++hostId);
                    break;
                default:
                    float dt = (float)(random.NextDouble() * 4);
                    trail.Add($"wait {dt:0.00}");
                    w.frames.StepSeconds(dt);
                    break;
            }
            if (w.mm.state != MultiplayerManager.State.InMatch) return;
            AssertSomethingWillAskAgain(w, string.Join("; ", trail.TakeLast(40)));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_host_always_has_a_clock_for_its_message(int seed)
    {
        using var w = new MpWorld();
        w.Host(A, B, C);
        w.mm.StartMatch();
        var random = new Random(seed);
        // The clients have sent no numbered message before the walk, so the first data from each
        // arrives as 11 and then counts up by one per sender.
        var ids = new Dictionary<string, int> { [A] = 10, [B] = 10, [C] = 10 };
        var trail = new List<string>();
        bool cidGone = false;
        for (int step = 0; step < 3000; step++)
        {
            string[] others = cidGone ? [A, B] : [A, B, C];
            int action = random.Next(10);
            var m = w.comm.lastSendMessage;
            switch (action)
            {
                case 0:
                    trail.Add("send");
                    w.mm.SendMessageToAll(new DiceMessage(1 + random.Next(6)));
                    break;
                case 1:
                case 2:
                    if (m is null) break;
                    var by = others[random.Next(others.Length)];
                    int id = random.Next(4) == 0 ? m.id - 1 : m.id;
                    trail.Add($"ack {id} by {by[^2..]}");
                    w.Callback(cb => cb.onMessageConfirmationReceived(id, by));
                    break;
                case 3:
                    var who = others[random.Next(others.Length)];
                    trail.Add($"ack -1 by {who[^2..]}");
                    w.Callback(cb => cb.onMessageConfirmationReceived(-1, who));
                    break;
                case 4:
                    var asker = others[random.Next(others.Length)];
                    trail.Add($"check from {asker[^2..]}");
                    // The check is addressed to the host alone and carries -1, so it does not use
                    // up one of the sender's ids.
                    w.Receive(asker, new Message(MESSAGE_TYPE_CHECK_CONNECTION), -1, HOST);
                    break;
                case 5:
                    var sender = others[random.Next(others.Length)];
                    trail.Add($"data from {sender[^2..]}");
                    w.Receive(sender, new DiceMessage(2), ++ids[sender]);
                    break;
                case 6:
                    if (cidGone || random.Next(20) > 0) break;
                    cidGone = true;
                    trail.Add("cid leaves");
                    // The host learns of a departure from the link itself, whereas the client walk
                    // is told by a message from the host.
                    w.Callback(cb => cb.onDeviceDisconnected(C));
                    break;
                default:
                    float dt = (float)(random.NextDouble() * 4);
                    trail.Add($"wait {dt:0.00}");
                    w.frames.StepSeconds(dt);
                    break;
            }
            if (w.mm.state != MultiplayerManager.State.InMatch) return;
            AssertSomethingWillAskAgain(w, string.Join("; ", trail.TakeLast(40)));
        }
    }
}
