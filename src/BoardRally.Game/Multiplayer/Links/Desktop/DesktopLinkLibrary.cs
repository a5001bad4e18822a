/*
 * Runs one device's side of a link: at most one host, one client and one scanner, plus an
 * announcer that tells others about it. Initialize must come first; derived classes then call the
 * Start, Stop and Send methods and receive results through the abstract report methods. Fields are
 * swapped or copied under gate, and the objects are mostly called after it is released. Changes to
 * hosting end in UpdateAnnouncement, which works out afresh what to broadcast. ClearAll is final:
 * the cleared flag makes later starts and sends fail.
 */
using System.Net;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>
/// What the desktop Bluetooth and Wi-Fi Direct libraries share: the hosted service and the connection to a
/// host over TCP, announcements and discovery over UDP, and one callback thread on which every report runs.
/// </summary>
internal abstract class DesktopLinkLibrary : ILinkEvents
{
    /// <summary>
    /// Guards host, client, scanner, cleared and foundThisDiscovery.
    /// </summary>
    protected readonly object gate = new();
    protected LinkActivity activity = null!;
    protected CallbackThread? callbacks;
    protected LinkHost? host;
    protected LinkClient? client;
    protected LinkScanner? scanner;
    protected LinkAnnouncer? announcer;
    protected bool cleared;
    /// <summary>
    /// Addresses already reported in the current scan; emptied when a new one starts.
    /// </summary>
    private readonly HashSet<string> foundThisDiscovery = new();

    /// <summary>"bluetooth" or "wifi_p2p": keeps the two links' devices and connections apart.</summary>
    protected abstract string linkKind { get; }
    protected abstract PeerBook peers { get; }
    protected string address = "";
    protected string name = "";

    protected void Initialize(object activityObject)
    {
        activity = activityObject as LinkActivity ?? throw new ArgumentException("The desktop link libraries need a LinkActivity.");
        address = DeviceAddress.FromDeviceId(activity.deviceId, linkKind);
        // A longer name is cut to its first MAX_NAME_LENGTH characters, the limit FrameCodec sets;
        // a shorter one is kept whole.
        name = activity.deviceName.Length > FrameCodec.MAX_NAME_LENGTH ? activity.deviceName[..FrameCodec.MAX_NAME_LENGTH] : activity.deviceName;
        callbacks = new CallbackThread(linkKind + "-callbacks", e => Console.Error.WriteLine($"[error] {linkKind} callback failed: {e}"));
        announcer = new LinkAnnouncer(activity);
    }

    /// <summary>
    /// Does nothing before Initialize, and the thread itself drops work posted after it was
    /// stopped.
    /// </summary>
    protected void Post(Action action) => callbacks?.Post(action);

    /// <summary>For a look at a stalled link: each connection's frames.</summary>
    internal string Describe()
    {
        LinkHost? h;
        LinkClient? c;
        lock (gate) { h = host; c = client; }
        return h is not null ? "host " + h.Describe() : c is not null ? "client " + c.Describe() : "none";
    }

    /// <summary>Runs work that would wait for the player or the radio off the caller's thread, so the caller never blocks on it.</summary>
    protected static void Later(Action action) => ThreadPool.QueueUserWorkItem(_ => action());

    // --- hosting and joining ---

    /// <summary>The TCP port the hosted service listens on, 0 when not hosting.</summary>
    public int hostPort { get { lock (gate) return host?.port ?? 0; } }

    protected bool StartHosting(int port)
    {
        LinkHost h;
        lock (gate)
        {
            // With a host present the answer is true whatever port was asked for; a cleared
            // library without one gives false.
            if (cleared || host is not null) return host is not null;
            h = new LinkHost(activity, linkKind, address, name, this);
            // Stored before listening begins, so a second caller arriving meanwhile finds it and
            // does not create another.
            host = h;
        }
        if (h.Start(port))
        {
            // Waits for a successful start, because the announcement carries the listening port.
            UpdateAnnouncement();
            return true;
        }
        lock (gate) host = null;
        return false;
    }

    protected void StopHosting(bool quietly)
    {
        LinkHost? h;
        // Emptied first, so the announcement below sees no host and stops offering a port.
        lock (gate) { h = host; host = null; }
        h?.Stop(quietly);
        UpdateAnnouncement();
    }

    /// <summary>
    /// Replaces any earlier connection, so there is at most one client. A cleared library ignores
    /// the call.
    /// </summary>
    protected void StartJoining(string hostAddress, IPEndPoint endpoint)
    {
        LinkClient c;
        lock (gate)
        {
            if (cleared) return;
            client?.Stop(quietly: true);
            c = new LinkClient(activity, linkKind, address, name, this);
            client = c;
        }
        c.Start(hostAddress, peers.NameOf(hostAddress), endpoint);
    }

    protected void StopJoining(bool quietly)
    {
        LinkClient? c;
        lock (gate) { c = client; client = null; }
        c?.Stop(quietly);
    }

    /// <summary>Drops every connection as a dying radio does: the host loses each client, a client its host.</summary>
    protected void LoseConnections()
    {
        LinkHost? h;
        LinkClient? c;
        // Both are taken in one step, so no new send can pick up a connection that is being
        // dropped.
        lock (gate) { h = host; c = client; host = null; client = null; }
        if (h is not null)
        {
            // The clients are listed and reported before Stop, while the host still knows them.
            foreach (var a in h.ConnectedClients()) PeerDisconnected(a);
            h.Stop(quietly: false);
        }
        // Read before Stop, which ends the connection. An attempt still under way does not count
        // as a lost host.
        bool joined = c is not null && c.isConnected;
        c?.Stop(quietly: true);
        if (joined) HostDisconnected(c!.hostAddress);
        StopScanning(true);
        UpdateAnnouncement();
    }

    public bool SendToAll(string message) => Send("", message);

    /// <summary>
    /// An empty address means everyone, as SendToAll uses it. A host takes precedence over a
    /// client; the result is false when cleared or when neither exists.
    /// </summary>
    public bool Send(string to, string message)
    {
        LinkHost? h;
        LinkClient? c;
        lock (gate) { if (cleared) return false; h = host; c = client; }
        if (h is not null) return h.Send(to, message);
        return c is not null && c.Send(to, message);
    }

    public void CloseClient(string clientAddress)
    {
        LinkHost? h;
        lock (gate) h = host;
        h?.CloseConnection(clientAddress);
    }

    public void StopAccepting()
    {
        LinkHost? h;
        lock (gate) h = host;
        h?.StopAccepting();
        UpdateAnnouncement();
    }

    // --- announcements and discovery ---

    /// <summary>Whether others may find this device now, and whether its service takes connections.</summary>
    protected abstract bool visible { get; }

    /// <summary>
    /// A visible device without a service is announced with port 0. A hidden one that accepts
    /// connections is announced with its port and visible false, so others learn the service
    /// without listing the device. With neither, the announcement is withdrawn.
    /// </summary>
    protected void UpdateAnnouncement()
    {
        LinkHost? h;
        lock (gate) { if (cleared) return; h = host; }
        int port = h is not null && h.isAccepting ? h.port : 0;
        announcer?.Set(visible || port > 0 ? new Announcement(linkKind, address, name, port, visible) : null);
    }

    protected bool StartScanning()
    {
        LinkScanner s;
        lock (gate)
        {
            if (cleared) return false;
            // A scan still running is dropped and the found set emptied, so devices seen before
            // are reported again.
            scanner?.Abandon();
            foundThisDiscovery.Clear();
            s = new LinkScanner(activity, linkKind, address, OnAnnouncement, cancelled => Post(() => OnScanFinished(cancelled)));
            scanner = s;
        }
        if (s.Start()) return true;
        lock (gate) scanner = null;
        return false;
    }

    protected void StopScanning(bool report)
    {
        LinkScanner? s;
        // isScanning turns false here at once, which also ends a wait for a service in
        // BluetoothLibrary.startClient.
        lock (gate) { s = scanner; scanner = null; }
        if (report) s?.Stop(true); else s?.Abandon();
    }

    protected bool isScanning { get { lock (gate) return scanner is not null; } }

    private void OnAnnouncement(Announcement a, IPEndPoint? service)
    {
        // Recorded for hidden and repeated announcements too, since a device may start its service
        // after it was first seen.
        peers.Seen(a.address, a.name, service);
        if (!a.visible) return;
        lock (gate)
        {
            // Add gives false for an address already in the set: a device heard three times in one
            // scan is reported once.
            if (!foundThisDiscovery.Add(a.address)) return;
        }
        Post(() => OnFound(a.address, a.name));
    }

    protected abstract void OnFound(string deviceAddress, string deviceName);

    /// <summary>
    /// Runs on the callback thread. An override has to call this, or isScanning would stay true
    /// after the scan ended.
    /// </summary>
    protected virtual void OnScanFinished(bool cancelled)
    {
        lock (gate) scanner = null;
    }

    // --- clearing ---

    protected void ClearAll()
    {
        lock (gate)
        {
            // A second call returns here, so the teardown runs once.
            if (cleared) return;
            cleared = true;
        }
        // Stopped before the rest, so that reports caused by the shutdown are discarded.
        callbacks?.Stop();
        StopScanning(false);
        LinkHost? h;
        LinkClient? c;
        lock (gate) { h = host; c = client; host = null; client = null; }
        h?.Stop(quietly: true);
        c?.Stop(quietly: true);
        // Comes last; by now cleared keeps UpdateAnnouncement from using it.
        announcer?.Dispose();
    }

    // --- transport reports, mapped by each library to its callbacks ---

    public abstract void PeerConnecting(string address, string name);
    public abstract void PeerConnected(string address, string name);
    public abstract void PeerDisconnected(string address);
    public abstract void ConnectingToHost(string address, string name);
    public abstract void ConnectedToHost(string address, string name);
    public abstract void ConnectToHostFailed(string address, string reason);
    public abstract void HostDisconnected(string address);
    /// <summary>
    /// The implementer must call acknowledge once the text is delivered; the sender's confirmation
    /// depends on it.
    /// </summary>
    public abstract void MessageReceived(string from, string text, Action acknowledge);
    public abstract void MessageConfirmed(int messageId, string by);
    public abstract void ServerCancelled();
    public abstract void ClientCancelled();
    public abstract void Info(string message);
}
