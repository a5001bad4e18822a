using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BoardRally.Game.Multiplayer.Links.Desktop;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>
/// A hostile client on a raw socket: it greets the host as a device would, acknowledges what it is sent, and
/// writes whatever texts (or bytes) the test asks for.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly BlockingCollection<string> texts = new();
    public readonly string address;
    private int lastId;

    public RawPeer(int port, string id, string link)
    {
        address = DeviceAddress.FromDeviceId(id, link);
        socket.Connect(IPAddress.Loopback, port);
        socket.NoDelay = true;
        Write(new Frame(FrameKind.Hello, address, link, -1, id));
        new Thread(Read) { IsBackground = true }.Start();
    }

    public bool closed { get; private set; }

    public void Write(Frame f) => WriteBytes(FrameCodec.Encode(f));

    public void WriteBytes(byte[] bytes)
    {
        // The reader acknowledges while the test writes: one frame at a time.
        lock (socket) socket.Send(bytes);
    }

    /// <summary>A numbered message from this device, as its own next number.</summary>
    public int NextId() => ++lastId;

    public void Send(string text, string to = "") => Write(new Frame(FrameKind.Data, to, text));

    /// <summary>Waits for a text from the host (or passed on by it) that contains <paramref name="part"/>.</summary>
    public string Expect(string part, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs * PeerProcess.SLACK;
        while (texts.TryTake(out var t, (int)Math.Max(0, deadline - Environment.TickCount64)))
            if (t.Contains(part, StringComparison.Ordinal)) return t;
        throw new TimeoutException($"eve: no text with '{part}'");
    }

    private void Read()
    {
        var header = new byte[4];
        try
        {
            while (true)
            {
                ReadExactly(header);
                var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
                ReadExactly(body);
                if (!FrameCodec.TryDecode(body, out var f)) break;
                if (f.kind != FrameKind.Data) continue;
                texts.Add(f.text);
                // Everything is acknowledged, so the host's messaging never waits for this device.
                Write(new Frame(FrameKind.Ack, f.peer, "", FrameCodec.MessageIdOf(f.text)));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException) { }
        closed = true;
    }

    private void ReadExactly(byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
    }

    public void Dispose() => socket.Close();
}

/// <summary>
/// Texts from a hostile client over real sockets, one row each, against a host and an honest client in game
/// processes: what must not happen does not happen on either, and what may happen happens once.
/// </summary>
public class UntrustedSocketTests
{
    private const string LINK = "bluetooth";

    /// <summary>One row: what Eve writes (her next number filled in for "#" as each goes out), and what must then be seen.</summary>
    private sealed record Row(string name, string[] texts, string? hostSees = null, string? annSees = null, string? eveHears = null);

    private static string Json(string text, RawPeer eve) => text.Replace("\"id\":#", "\"id\":" + eve.NextId());

    [Fact]
    public void A_hostile_client_on_a_raw_socket_changes_only_what_it_may()
    {
        using var host = new PeerProcess("host", LINK, 14, color: 3);
        using var ann = new PeerProcess("ann", LINK, 14, color: 15);
        foreach (var p in new[] { host, ann }) p.Expect("ready");
        host.Send("host");
        int port = int.Parse(host.Expect("hosting ")["hosting ".Length..]);
        var h = DeviceAddress.FromDeviceId(host.id, LINK);
        ann.Send("discover");
        ann.Expect("found " + h);
        ann.Send("join " + h);
        ann.Expect("joined " + h);
        using var eve = new RawPeer(port, TestRun.Id("eve"), LINK);
        eve.Expect("\"type\":9,");
        eve.Send(Json(new ParticipantMessage(10, "eve", 57, "0_1", 1, 0, 100, 3, 0, true, false) { id = 0, appVersion = "1.13", platform = "Desktop" }.ToJson().Replace("\"id\":0", "\"id\":#"), eve));
        var table = host.TableWhen(t => t.Contains("|ann|15|1") && t.Contains("|eve|57|2"));
        ann.TableWhen(t => t == table);
        host.Send("start");
        ann.Expect("match-started");
        host.Send("facts");
        var facts = host.Expect("facts");

        var rows = new List<Row>
        {
            // Another client's colour, and another shade of its seat: the host answers with a conflict, tables keep Ann's seat.
            new("7 claim of another client's colour", [Participant(15)], eveHears: "\"type\":12,"),
            new("7 claim of another client's seat", [Participant(17)], eveHears: "\"type\":12,"),
            // The same throw unnumbered five times: no throw anywhere.
            new("8 unnumbered throw", Enumerable.Repeat("{\"id\":-1,\"type\":31,\"fromParticipantId\":\"\",\"toParticipantId\":\"\",\"points\":5}", 5).ToArray()),
            new("8 unnumbered move", ["{\"id\":-1,\"type\":35,\"playerId\":2,\"pieceId\":0,\"movePossibilityType\":0}"]),
            new("9 incompatible version from a client", ["{\"id\":#,\"type\":5}"]),
            new("9 update necessary from a client", ["{\"id\":#,\"type\":4}"]),
            new("9 colour conflict sent to the host", ["{\"id\":#,\"type\":12,\"toParticipantId\":\"" + h + "\"}"]),
            new("9 start of the match from a client", ["{\"id\":#,\"type\":13}"]),
            new("9 six pause requests", Enumerable.Range(0, 6).Select(_ => "{\"id\":#,\"type\":7}").ToArray(), hostSees: "pause-dialog", annSees: "pause-dialog"),
            new("10 a throw of seven", ["{\"id\":#,\"type\":31,\"points\":7}"]),
            new("10 a throw of six", ["{\"id\":#,\"type\":31,\"points\":6}"], hostSees: "dice 6", annSees: "dice 6"),
            new("11 an escaped lone surrogate", [Participant(57).Replace("\"nickname\":\"eve\"", "\"nickname\":\"\\ud800\"")]),
            new("overlong text", [new string(' ', MAX_JSON_LENGTH + 1)]),
            new("not JSON", ["not json at all"]),
            new("member of the wrong kind", ["{\"id\":#,\"type\":31,\"points\":\"6\"}"]),
            new("unknown type", ["{\"id\":#,\"type\":99}"]),
            new("colour outside the palette", ["{\"id\":#,\"type\":10,\"colorId\":77,\"level\":1}"]),
            new("claims to be the host", ["{\"id\":#,\"type\":36,\"fromParticipantId\":\"" + h + "\"}"]),
            new("board options from a client", ["{\"id\":#,\"type\":37,\"boardId\":1}"]),
            new("seat offer from a client", ["{\"id\":#,\"type\":9,\"defaultPlayerId\":3}"]),
            new("departure notice from a client", ["{\"id\":#,\"type\":11,\"participantId\":\"" + h + "\"}"]),
            new("ping from a client", ["{\"id\":-1,\"type\":2,\"checkedParticipants\":[]}"]),
        };
        var failures = new List<string>();
        foreach (var row in rows)
        {
            // Numbers are taken as the texts go out: a stale number would be dropped as a repetition.
            foreach (var t in row.texts) eve.Send(Json(t, eve));
            if (row.eveHears is not null)
            {
                try { eve.Expect(row.eveHears); }
                catch (TimeoutException e) { throw new TimeoutException(row.name + ": " + e.Message + "\n" + host.Transcript()); }
            }
            if (row.hostSees is not null) host.Expect(row.hostSees);
            if (row.annSees is not null) ann.Expect(row.annSees);
            // A numbered message both must see arrives after everything the row sent.
            eve.Send(Json("{\"id\":#,\"type\":31,\"points\":1}", eve));
            host.Expect("dice 1");
            ann.Expect("dice 1");
            var problems = new List<string>();
            foreach (var (p, seen) in new[] { (host, row.hostSees), (ann, row.annSees) })
            {
                if (p.TableWhen(_ => true) != table) problems.Add(p.id + " table " + p.TableWhen(_ => true));
                foreach (var unwanted in new[] { "dice", "quit", "incompatible-dialog", "update-dialog", "pause-dialog", "toast", "game-ended", "left" })
                    if (p.Saw(unwanted) && !(seen?.StartsWith(unwanted) ?? false)) problems.Add(p.id + " " + unwanted);
                p.Forget();
            }
            host.Send("facts");
            var now = host.Expect("facts");
            if (row.name.StartsWith("9 six pause")) Assert.Contains("eve:2", now);
            else if (now != facts) problems.Add("host " + now);
            facts = now;
            if (problems.Count > 0) failures.Add(row.name + ": " + string.Join(", ", problems));
        }
        ann.Send("facts");
        Assert.Contains("eve:2", ann.Expect("facts"));

        // Bytes that are no UTF-8 (a lone surrogate as it would be encoded): the host lets that connection go and carries on.
        var text = Encoding.UTF8.GetBytes("{\"id\":99,\"type\":15,\"x\":\"?\"}");
        var bad = text.Take(text.Length - 3).Concat(new byte[] { 0xED, 0xA0, 0x80 }).Concat(text.TakeLast(2)).ToArray();
        var frame = new byte[4 + 1 + 4 + 0 + 4 + bad.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length - 4);
        frame[4] = (byte)FrameKind.Data;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(9), bad.Length);
        bad.CopyTo(frame, 13);
        eve.WriteBytes(frame);
        host.Expect("left " + eve.address);
        ann.Expect("left " + eve.address);
        Assert.Empty(failures);
    }

    private static string Participant(int colorId) =>
        new ParticipantMessage(10, "eve", colorId, "0_1", 1, 0, 100, 3, 0, true, false) { id = 0, appVersion = "99.9", platform = "Desktop" }
            .ToJson().Replace("\"id\":0", "\"id\":#");
}
