/*
 * Runs the two ends of a TCP link: a host that keeps up to seven clients and relays between them,
 * and a client with one connection to such a host. A connection opens with Hello from the client,
 * answered by Welcome or Refuse; after that both ends accept only Data and Ack frames. Frames and
 * closures reach each class through the OnFrame and OnClosed callbacks it gives to LinkConnection,
 * and results go out through ILinkEvents. In both classes the lock gate guards the connection
 * state shared between threads, and a stopped instance is not started again.
 */
using System.Net;
using System.Net.Sockets;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>What a link's host or client reports, from its own threads.</summary>
internal interface ILinkEvents
{
    /// <summary>
    /// Raised once the Hello is accepted and the client holds its slot, but before Welcome is sent;
    /// PeerConnected follows after it.
    /// </summary>
    void PeerConnecting(string address, string name);
    void PeerConnected(string address, string name);
    void PeerDisconnected(string address);
    void ConnectingToHost(string address, string name);
    void ConnectedToHost(string address, string name);
    /// <summary>
    /// The reason is a short code such as "connect_failed"; a refusal by the host arrives with a
    /// prefix, so "full" becomes "refused_full".
    /// </summary>
    void ConnectToHostFailed(string address, string reason);
    void HostDisconnected(string address);
    /// <summary>A text arrived from <paramref name="from"/>; <paramref name="acknowledge"/> confirms it to its sender.</summary>
    void MessageReceived(string from, string text, Action acknowledge);
    /// <summary>
    /// Raised once per acknowledging device, named by the second argument, so a text sent to three
    /// clients can be confirmed three times.
    /// </summary>
    void MessageConfirmed(int messageId, string by);
    void ServerCancelled();
    void ClientCancelled();
    void Info(string message);
}

/// <summary>
/// The hosting side of a link: accepts clients on TCP, delivers their texts, forwards each text to its
/// addressees (stamped with the sender's address), and routes every acknowledgement back to the sender.
/// </summary>
internal sealed class LinkHost
{
    public const int MAX_CLIENTS = 7;
    /// <summary>Connections the system may hold for the accept loop; beyond the slots each is refused at once.</summary>
    public const int LISTEN_BACKLOG = 1024;

    private readonly LinkActivity activity;
    private readonly string linkKind;
    private readonly ILinkEvents events;
    /// <summary>
    /// Greeted clients by the address from their Hello. Guarded by gate, as are greeting and
    /// handshakeTimers.
    /// </summary>
    private readonly Dictionary<string, LinkConnection> clients = new();
    private readonly object gate = new();
    private Socket? listener;
    private bool accepting;
    private bool stopped;

    public LinkHost(LinkActivity activity, string linkKind, string address, string name, ILinkEvents events)
    {
        this.activity = activity;
        this.linkKind = linkKind;
        this.address = address;
        this.name = name;
        this.events = events;
    }

    public string address { get; }
    public string name { get; }
    /// <summary>The port actually listened on.</summary>
    public int port { get; private set; }
    public bool isAccepting { get { lock (gate) return accepting && !stopped; } }

    /// <summary>Starts listening; false (and nothing started) when the port cannot be had.</summary>
    public bool Start(int requestedPort)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(activity.bindAddress, requestedPort));
            socket.Listen(LISTEN_BACKLOG);
        }
        catch (SocketException e)
        {
            socket.Close();
            events.Info($"host could not listen on port {requestedPort}: {e.SocketErrorCode}");
            return false;
        }
        // Requesting port 0 lets the system choose, so the real number is read back from the
        // socket.
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        // The listener must be stored before the thread starts, because AcceptLoop ends at once
        // when it finds null.
        lock (gate)
        {
            listener = socket;
            accepting = true;
        }
        new Thread(AcceptLoop) { IsBackground = true, Name = "link-accept" }.Start();
        events.Info($"hosting on {activity.bindAddress}:{port}");
        return true;
    }

    /// <summary>
    /// The listener stays open and present clients keep their connections; a newcomer can still
    /// connect and say Hello, but Greet refuses it with "not_accepting".
    /// </summary>
    public void StopAccepting()
    {
        lock (gate) accepting = false;
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket? s;
            // Blocks until a device connects. Stop closes the listener, which makes this throw and
            // so ends the loop.
            try { s = listener?.Accept(); }
            catch (SocketException) { break; }
            catch (ObjectDisposedException) { break; }
            if (s is null) break;
            if (s.RemoteEndPoint is not IPEndPoint remote || !activity.InScope(remote.Address))
            {
                s.Close();
                continue;
            }
            var c = new LinkConnection(s, address, activity.faults, OnFrame, OnClosed);
            // Every slot taken, by clients or by devices still introducing themselves: no threads for this one.
            bool full;
            lock (gate)
            {
                // Counting and reserving happen under one lock. Five clients plus two devices
                // still greeting make seven, so the next one is refused.
                full = clients.Count + greeting.Count >= MAX_CLIENTS;
                if (!full) greeting.Add(c);
            }
            if (full)
            {
                RefuseAtOnce(s, "full");
                continue;
            }
            // Started only after it is in greeting; a connection that closed before being added
            // would never be removed and would hold its slot.
            c.Start();
            // A client that does not introduce itself in time is dropped.
            Timer? timer = null;
            // The timer is created unarmed and armed only once it is in the set, so its callback
            // finds itself there to remove. The variable is declared first because the callback
            // refers to it.
            timer = new Timer(_ =>
            {
                lock (gate) handshakeTimers.Remove(timer!);
                // An empty peerAddress means that no Hello has been accepted yet; Greet fills it
                // in.
                if (c.peerAddress.Length == 0) c.Close("no_hello");
            });
            lock (gate) handshakeTimers.Add(timer);
            timer.Change(activity.connectTimeout, Timeout.InfiniteTimeSpan);
        }
        // When the loop ends for any cause other than Stop, the listener has failed, so hosting is
        // ended here and reported as cancelled.
        bool wasStopped;
        lock (gate) wasStopped = stopped;
        if (!wasStopped) Stop();
    }

    /// <summary>
    /// Besides letting Stop dispose them, the set keeps the pending timers referenced; an
    /// unreferenced timer can be collected before it fires.
    /// </summary>
    private readonly HashSet<Timer> handshakeTimers = new();
    /// <summary>Connections accepted that have not introduced themselves yet.</summary>
    private readonly HashSet<LinkConnection> greeting = new();

    /// <summary>Writes a refusal and closes, on the accepting thread: the frame is small enough for the send buffer.</summary>
    private static void RefuseAtOnce(Socket s, string reason)
    {
        try
        {
            // Non-blocking, so a slow device cannot hold up the accept loop.
            s.Blocking = false;
            s.Send(FrameCodec.Encode(new Frame(FrameKind.Refuse, "", reason)));
            s.Shutdown(SocketShutdown.Send);
            // Whatever the device already wrote is read away, so the close does not reset the refusal.
            var scratch = new byte[512];
            while (s.Available > 0 && s.Receive(scratch) > 0) { }
        }
        catch (SocketException) { }
        s.Close();
    }

    /// <summary>
    /// The connection has two phases, told apart by peerAddress: while it is empty the frame must
    /// be a Hello, afterwards a Data or an Ack.
    /// </summary>
    private void OnFrame(LinkConnection c, Frame f)
    {
        if (c.peerAddress.Length == 0)
        {
            Greet(c, f);
            return;
        }
        switch (f.kind)
        {
            case FrameKind.Data:
                Route(c, f);
                break;
            case FrameKind.Ack:
                RouteAck(c, f);
                break;
            default:
                c.Close("unexpected_frame");
                break;
        }
    }

    private void Greet(LinkConnection c, Frame hello)
    {
        // The greeting slot is given back whatever the outcome. Another device may take it before
        // the second lock, which is why the client count is checked again there.
        lock (gate) greeting.Remove(c);
        // In a Hello, text carries the link kind and peer the client's own address, which must
        // differ from the host's because addresses decide the routing.
        if (hello.kind != FrameKind.Hello || hello.text != linkKind || !FrameCodec.IsDeviceAddress(hello.peer)
            || hello.name.Length > FrameCodec.MAX_NAME_LENGTH || hello.peer == address)
        {
            c.Close("bad_hello");
            return;
        }
        lock (gate)
        {
            // The first matching reason is sent. Checking and registering under one lock keeps two
            // connections with the same address from both getting in.
            string? refusal = !accepting || stopped ? "not_accepting"
                : clients.ContainsKey(hello.peer) ? "already_connected"
                : clients.Count >= MAX_CLIENTS ? "full" : null;
            if (refusal is not null)
            {
                c.SendAndClose(new Frame(FrameKind.Refuse, "", refusal));
                return;
            }
            // Setting the address moves OnFrame from greeting to routing and disarms the effect of
            // the handshake timer.
            c.peerAddress = hello.peer;
            c.peerName = hello.name;
            clients[hello.peer] = c;
        }
        events.PeerConnecting(hello.peer, hello.name);
        c.Send(new Frame(FrameKind.Welcome, address, "", -1, name));
        events.PeerConnected(hello.peer, hello.name);
    }

    // One order for everything the host passes on: a text is queued to all its addressees (and handed to this
    // host's game) before anything sent in answer to it can be, so every device sees texts in causal order.
    private readonly object routeGate = new();

    /// <summary>
    /// In an incoming Data frame peer names the addressee, in a forwarded one the sender. If A
    /// sends to "", the others receive the text with peer A, A itself is skipped, and this host's
    /// game gets it too. Addressed to B, it goes to B alone.
    /// </summary>
    private void Route(LinkConnection from, Frame f)
    {
        var sender = from.peerAddress;
        var to = f.peer;
        lock (routeGate)
        {
            if (to != address)
            {
                var forwarded = new Frame(FrameKind.Data, sender, f.text);
                foreach (var c in Targets(to))
                    if (c != from) c.Send(forwarded);
            }
            // The acknowledgement is only prepared here and goes out when the receiver of the
            // event calls it, with the id read from the text.
            if (to.Length == 0 || to == address)
                events.MessageReceived(sender, f.text, () => from.Send(new Frame(FrameKind.Ack, address, "", FrameCodec.MessageIdOf(f.text))));
        }
    }

    /// <summary>
    /// An incoming Ack names the sender of the text; the forwarded one names the device that
    /// confirmed it. If B acknowledges A's text 12, the frame arrives with peer A and leaves for A
    /// with peer B, id 12 in both.
    /// </summary>
    private void RouteAck(LinkConnection from, Frame f)
    {
        var originalSender = f.peer;
        if (originalSender == address)
        {
            events.MessageConfirmed(f.messageId, from.peerAddress);
            return;
        }
        // When the sender has left meanwhile, target stays null and the acknowledgement is
        // dropped.
        LinkConnection? target;
        lock (gate) clients.TryGetValue(originalSender, out target);
        target?.Send(new Frame(FrameKind.Ack, from.peerAddress, "", f.messageId));
    }

    private List<LinkConnection> Targets(string to)
    {
        lock (gate)
        {
            // Returns a copy, so callers can send without holding gate while clients come and go.
            if (to.Length == 0) return new List<LinkConnection>(clients.Values);
            return clients.TryGetValue(to, out var c) ? [c] : [];
        }
    }

    /// <summary>A text from this host to one client, or to every client.</summary>
    public bool Send(string to, string text)
    {
        var targets = Targets(to);
        // With nobody connected, a text to everyone counts as sent as long as the host runs; a
        // text to one absent client returns false.
        if (targets.Count == 0) return to.Length == 0 && !stopped;
        var frame = new Frame(FrameKind.Data, address, text);
        bool ok = true;
        // Takes the same lock as Route to keep the common order. The &= does not short-circuit, so
        // a failed send does not keep the text from the remaining clients.
        lock (routeGate)
            foreach (var c in targets) ok &= c.Send(frame);
        return ok;
    }

    /// <summary>Drops one client without reporting it.</summary>
    public void CloseConnection(string client)
    {
        LinkConnection? c;
        lock (gate)
        {
            // Removed before closing, so OnClosed no longer finds the client and raises no
            // PeerDisconnected.
            if (!clients.Remove(client, out c)) return;
        }
        c.CloseQuietly();
    }

    public List<string> ConnectedClients()
    {
        lock (gate) return new List<string>(clients.Keys);
    }

    internal string Describe()
    {
        lock (gate) return string.Join("; ", clients.Select(kv => kv.Key[..5] + " " + kv.Value.Describe()));
    }

    private void OnClosed(LinkConnection c, string reason)
    {
        bool known;
        lock (gate)
        {
            greeting.Remove(c);
            // The cur == c test matters when a device was dropped and has reconnected: the late
            // closure of its old connection must not remove the new one.
            known = c.peerAddress.Length > 0 && clients.TryGetValue(c.peerAddress, out var cur) && cur == c && clients.Remove(c.peerAddress);
        }
        if (known)
        {
            events.Info($"client {c.peerAddress} gone: {reason}");
            events.PeerDisconnected(c.peerAddress);
        }
    }

    /// <summary>Ends hosting: the listener and every client connection close.</summary>
    public void Stop(bool quietly = false)
    {
        List<LinkConnection> all;
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
            accepting = false;
            // The connections are collected and the tables cleared under the lock, then closed
            // outside it. OnClosed finds none of them registered, so listeners get one
            // ServerCancelled rather than a disconnect for each client.
            all = new List<LinkConnection>(clients.Values);
            all.AddRange(greeting);
            clients.Clear();
            greeting.Clear();
            foreach (var t in handshakeTimers) t.Dispose();
            handshakeTimers.Clear();
        }
        try { listener?.Close(); } catch (SocketException) { }
        foreach (var c in all) c.CloseQuietly();
        if (!quietly) events.ServerCancelled();
    }
}

/// <summary>The joining side of a link: one TCP connection to the host, over which texts and acknowledgements travel.</summary>
internal sealed class LinkClient
{
    private readonly LinkActivity activity;
    private readonly string linkKind;
    private readonly ILinkEvents events;
    private readonly object gate = new();
    /// <summary>
    /// Set as soon as TCP connects, while connected turns true only with a valid Welcome; Send
    /// needs both.
    /// </summary>
    private LinkConnection? connection;
    private bool connected;
    /// <summary>
    /// Final once set, by a failure, a lost host or Stop. It also ensures that a failure or loss is
    /// reported only once.
    /// </summary>
    private bool stopped;
    public string hostAddress { get; private set; } = "";

    public LinkClient(LinkActivity activity, string linkKind, string address, string name, ILinkEvents events)
    {
        this.activity = activity;
        this.linkKind = linkKind;
        this.address = address;
        this.name = name;
        this.events = events;
    }

    public string address { get; }
    public string name { get; }
    public bool isConnected { get { lock (gate) return connected && !stopped; } }

    /// <summary>Connects in the background to the host with this address at this endpoint.</summary>
    public void Start(string host, string hostName, IPEndPoint endpoint)
    {
        // Stored before the thread starts, because OnFrame compares the Welcome with it.
        hostAddress = host;
        new Thread(() => Connect(host, hostName, endpoint)) { IsBackground = true, Name = "link-connect" }.Start();
    }

    private void Connect(string host, string hostName, IPEndPoint endpoint)
    {
        events.ConnectingToHost(host, hostName);
        if (!activity.InScope(endpoint.Address))
        {
            Fail(host, "out_of_scope");
            return;
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var attempt = socket.ConnectAsync(endpoint);
            // Wait returns false on timeout, which is turned into an exception to share the
            // failure path; a failed connect surfaces from Wait as an AggregateException.
            if (!attempt.Wait(activity.connectTimeout)) throw new SocketException((int)SocketError.TimedOut);
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            socket.Close();
            Fail(host, "connect_failed");
            return;
        }
        var c = new LinkConnection(socket, address, activity.faults, OnFrame, OnClosed);
        lock (gate)
        {
            // Stop may run during the connect, when there is no connection for it to close, so the
            // fresh socket is closed here without a report.
            if (stopped)
            {
                socket.Close();
                return;
            }
            connection = c;
        }
        c.Start();
        c.Send(new Frame(FrameKind.Hello, address, linkKind, -1, name));
        var timer = new Timer(_ => { if (!isConnected) c.Close("no_welcome"); });
        timer.Change(activity.connectTimeout, Timeout.InfiniteTimeSpan);
        lock (gate) welcomeTimer = timer;
    }

    private Timer? welcomeTimer;

    private void Fail(string host, string reason)
    {
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
        }
        events.ConnectToHostFailed(host, reason);
    }

    private void OnFrame(LinkConnection c, Frame f)
    {
        if (!isConnected)
        {
            // The Welcome must name the host that was asked for; a different device answering at
            // that endpoint counts as "bad_welcome".
            if (f.kind == FrameKind.Welcome && f.peer == hostAddress && f.name.Length <= FrameCodec.MAX_NAME_LENGTH)
            {
                c.peerAddress = f.peer;
                c.peerName = f.name;
                lock (gate) connected = true;
                events.ConnectedToHost(f.peer, f.name);
            }
            else
            {
                c.CloseQuietly();
                Fail(hostAddress, f.kind == FrameKind.Refuse ? "refused_" + f.text : "bad_welcome");
            }
            return;
        }
        switch (f.kind)
        {
            case FrameKind.Data:
                var from = f.peer;
                // The Ack goes to the host but names the text's sender, so RouteAck can pass it on
                // or, for the host's own text, confirm it directly.
                events.MessageReceived(from, f.text, () => c.Send(new Frame(FrameKind.Ack, from, "", FrameCodec.MessageIdOf(f.text))));
                break;
            case FrameKind.Ack:
                events.MessageConfirmed(f.messageId, f.peer);
                break;
            default:
                c.Close("unexpected_frame");
                break;
        }
    }

    private void OnClosed(LinkConnection c, string reason)
    {
        bool wasConnected;
        lock (gate)
        {
            // After Fail or Stop the outcome is already settled, so the closure is not reported
            // again.
            if (stopped) return;
            wasConnected = connected;
            stopped = true;
        }
        if (wasConnected)
        {
            events.Info($"host {hostAddress} gone: {reason}");
            events.HostDisconnected(hostAddress);
        }
        else
        {
            events.ConnectToHostFailed(hostAddress, reason);
        }
    }

    /// <summary>A text to the host, to another participant through the host, or ("") to everybody.</summary>
    public bool Send(string to, string text)
    {
        LinkConnection? c;
        lock (gate) c = connected && !stopped ? connection : null;
        return c is not null && c.Send(new Frame(FrameKind.Data, to, text));
    }

    internal string Describe()
    {
        lock (gate) return connection?.Describe() ?? "none";
    }

    public void Stop(bool quietly = false)
    {
        LinkConnection? c;
        lock (gate)
        {
            // After a lost host, stopped is true but connection is still set, so the first Stop
            // still cleans up and reports; a second one returns here. After a failure to connect
            // there is nothing left to close, and no event is raised.
            if (stopped && connection is null) return;
            stopped = true;
            c = connection;
            connection = null;
            welcomeTimer?.Dispose();
        }
        c?.CloseQuietly();
        if (!quietly) events.ClientCancelled();
    }
}
