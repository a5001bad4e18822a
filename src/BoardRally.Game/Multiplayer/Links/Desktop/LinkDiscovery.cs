/*
 * Lets devices find each other over UDP. An announcement is packed into one datagram, which
 * LinkAnnouncer sends on a timer to each port of a small range; LinkScanner binds the first port
 * of that range it can get, decodes what arrives on its own thread and passes matches to a
 * callback. Because one sender covers the whole range, several scanners on one machine can each
 * hold a port and still hear it. A scanner serves one run: call Start, then Stop or Abandon, and
 * whichever comes first decides how it ends.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>One device's announcement: who it is and, when it hosts, the TCP port of its service.</summary>
internal readonly record struct Announcement(string linkKind, string address, string name, int servicePort, bool visible)
{
    /// <summary>
    /// First string of each datagram. TryDecode refuses any other value, so changing it cuts this
    /// build off from devices that use the old one.
    /// </summary>
    private const string MAGIC = "BoardRally-announce/1";
    public const int MAX_BYTES = 512;

    public byte[] Encode()
    {
        var parts = new[] { MAGIC, linkKind, address, name };
        // Each string costs a two-byte length plus its UTF-8 bytes, so the 21-character magic
        // takes 23; the last 3 bytes are the port (2) and the visible flag (1).
        var size = parts.Sum(p => 2 + Encoding.UTF8.GetByteCount(p)) + 3;
        var buffer = new byte[size];
        int at = 0;
        foreach (var p in parts)
        {
            // The text goes in two bytes ahead, because its encoded length is known only
            // afterwards and is then written in front of it.
            int n = Encoding.UTF8.GetBytes(p, 0, p.Length, buffer, at + 2);
            BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(at), (ushort)n);
            at += 2 + n;
        }
        BinaryPrimitives.WriteUInt16BigEndian(buffer.AsSpan(at), (ushort)servicePort);
        buffer[at + 2] = (byte)(visible ? 1 : 0);
        return buffer;
    }

    /// <summary>Reads a datagram; false for anything that is not a well-formed announcement.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Announcement a)
    {
        a = default;
        if (data.Length > MAX_BYTES) return false;
        // The second argument makes malformed UTF-8 throw instead of turning into replacement
        // characters; the catch below makes that an ordinary false.
        var strict = new UTF8Encoding(false, true);
        var parts = new string[4];
        int at = 0;
        try
        {
            for (int i = 0; i < 4; i++)
            {
                // Both length checks run before the slice, so a truncated datagram returns false
                // rather than throwing.
                if (data.Length < at + 2) return false;
                int n = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
                if (data.Length < at + 2 + n) return false;
                parts[i] = strict.GetString(data.Slice(at + 2, n));
                at += 2 + n;
            }
        }
        catch (DecoderFallbackException) { return false; }
        // The exact length is tested first: it rules out trailing bytes and makes reading the flag
        // at at + 2 valid. The flag must be 0 or 1.
        if (data.Length != at + 3 || parts[0] != MAGIC || !FrameCodec.IsDeviceAddress(parts[2])
            || parts[3].Length > FrameCodec.MAX_NAME_LENGTH || data[at + 2] > 1) return false;
        a = new Announcement(parts[1], parts[2], parts[3], BinaryPrimitives.ReadUInt16BigEndian(data[at..]), data[at + 2] == 1);
        return true;
    }
}

/// <summary>
/// Sends this device's announcement at a steady pace to every discovery port: on loopback to 127.0.0.1 only,
/// on the local network as a broadcast (only when the player allowed it).
/// </summary>
internal sealed class LinkAnnouncer : IDisposable
{
    private readonly LinkActivity activity;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Timer timer;
    private readonly object gate = new();
    private Announcement? current;

    public LinkAnnouncer(LinkActivity activity)
    {
        this.activity = activity;
        if (activity.scope == NetworkScope.LocalNetwork) socket.EnableBroadcast = true;
        // Created without a due time, so nothing is sent until Set arms it.
        timer = new Timer(_ => Tick());
    }

    /// <summary>What to announce from now on; nothing stops announcing.</summary>
    public void Set(Announcement? announcement)
    {
        lock (gate) current = announcement;
        if (announcement is null) timer.Change(Timeout.Infinite, Timeout.Infinite);
        else timer.Change(TimeSpan.Zero, activity.announceInterval);
    }

    private void Tick()
    {
        Announcement? a;
        lock (gate) a = current;
        // A tick already running when Set(null) disarms the timer may still arrive here; it finds
        // null and sends nothing.
        if (a is null) return;
        var bytes = a.Value.Encode();
        for (int i = 0; i < activity.discoveryPortCount; i++)
        {
            // Each port has its own try, so a failed send to one does not keep the announcement
            // from the others.
            try { socket.SendTo(bytes, new IPEndPoint(activity.announceAddress, activity.discoveryFirstPort + i)); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        // Disposing the timer does not wait for a running tick, so Tick must expect the socket to
        // be closed under it.
        timer.Dispose();
        socket.Close();
    }
}

/// <summary>
/// Listens for announcements on the first free discovery port for a while, reporting each announcement
/// of the right link kind with the endpoint its service can be reached at.
/// </summary>
internal sealed class LinkScanner
{
    private readonly LinkActivity activity;
    private readonly string linkKind;
    private readonly string ownAddress;
    private readonly Action<Announcement, IPEndPoint?> found;
    private readonly Action<bool> finished;
    private Socket? socket;
    private Timer? endTimer;
    private int ended;

    public LinkScanner(LinkActivity activity, string linkKind, string ownAddress, Action<Announcement, IPEndPoint?> found, Action<bool> finished)
    {
        this.activity = activity;
        this.linkKind = linkKind;
        this.ownAddress = ownAddress;
        this.found = found;
        this.finished = finished;
    }

    /// <summary>False when no discovery port is free.</summary>
    public bool Start()
    {
        // Stops at the first port that binds: with the first one taken, the second is used and the
        // third is not tried.
        for (int i = 0; i < activity.discoveryPortCount && socket is null; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                s.Bind(new IPEndPoint(activity.bindAddress, activity.discoveryFirstPort + i));
                socket = s;
            }
            catch (SocketException) { s.Close(); }
        }
        if (socket is null) return false;
        new Thread(ReceiveLoop) { IsBackground = true, Name = "link-scan" }.Start();
        endTimer = new Timer(_ => Stop(false), null, activity.discoveryDuration, Timeout.InfiniteTimeSpan);
        return true;
    }

    private void ReceiveLoop()
    {
        // One byte above the limit, so an oversized datagram cut to the buffer still measures 513
        // and is refused by TryDecode instead of passing as a 512-byte one.
        var buffer = new byte[Announcement.MAX_BYTES + 1];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            int n;
            // Stop and Abandon set ended before closing the socket, so an error seen with ended at
            // 1 means shutdown; any other socket error is survived.
            try { n = socket!.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (Volatile.Read(ref ended) == 1) return; continue; }
            catch (ObjectDisposedException) { return; }
            if (from is not IPEndPoint source || !activity.InScope(source.Address)) continue;
            if (!Announcement.TryDecode(buffer.AsSpan(0, n), out var a) || a.linkKind != linkKind || a.address == ownAddress) continue;
            // The host's IP comes from the datagram's source, as the announcement carries only a
            // port. Port 0 means no service, reported as null.
            found(a, a.servicePort > 0 ? new IPEndPoint(source.Address, a.servicePort) : null);
        }
    }

    /// <summary>Ends the discovery; <paramref name="cancelled"/> tells whether it was asked to stop early.</summary>
    public void Stop(bool cancelled)
    {
        // The end timer and a caller may get here together; the exchange lets only the first
        // through, so finished runs at most once.
        if (Interlocked.Exchange(ref ended, 1) == 1) return;
        endTimer?.Dispose();
        socket?.Close();
        finished(cancelled);
    }

    /// <summary>Ends without reporting.</summary>
    public void Abandon()
    {
        if (Interlocked.Exchange(ref ended, 1) == 1) return;
        endTimer?.Dispose();
        socket?.Close();
    }
}
