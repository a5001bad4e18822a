using System.Net;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>How far the desktop links reach. Loopback keeps every socket on this machine.</summary>
public enum NetworkScope { Loopback, LocalNetwork }

/// <summary>
/// What the desktop link libraries get from the application:
/// the device identity, the network scope, ports, the two simulated radios, paired devices and
/// (for tests) faults to inject into the connections.
/// </summary>
public sealed class LinkActivity
{
    public const int BLUETOOTH_PORT = 28463;
    public const int DISCOVERY_FIRST_PORT = 28470;
    public const int DISCOVERY_PORT_COUNT = 16;

    public LinkActivity(string deviceId, string deviceName)
    {
        this.deviceId = deviceId;
        this.deviceName = deviceName;
    }

    public string deviceId { get; }
    public string deviceName { get; set; }
    public NetworkScope scope { get; set; } = NetworkScope.Loopback;

    /// <summary>TCP port of the Bluetooth link's service; 0 lets the system choose (tests).</summary>
    public int bluetoothPort { get; set; } = BLUETOOTH_PORT;
    /// <summary>TCP port of the Wi-Fi Direct link's service; 0 lets the system choose (tests).</summary>
    public int wifiPort { get; set; } = WifiP2p.PORT;
    /// <summary>
    /// First of the UDP ports announcements go to; a device looking for hosts listens on the first free one.
    /// Every device that should find the others needs the same range.
    /// </summary>
    public int discoveryFirstPort { get; set; } = DISCOVERY_FIRST_PORT;
    public int discoveryPortCount { get; set; } = DISCOVERY_PORT_COUNT;
    public TimeSpan announceInterval { get; set; } = TimeSpan.FromMilliseconds(200);
    /// <summary>How long one discovery listens for announcements.</summary>
    public TimeSpan discoveryDuration { get; set; } = TimeSpan.FromSeconds(8);
    public TimeSpan connectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public BluetoothRadio bluetoothRadio { get; } = new();
    public WifiRadio wifiRadio { get; } = new();

    /// <summary>Decides the fate of each frame the links write; nothing means every frame goes out as written.</summary>
    public ITransportFaults? faults { get; set; }

    /// <summary>Replace the libraries the bridges create (tests of the bridges use scripted ones).</summary>
    public Func<IBluetoothLibrary>? createBluetoothLibrary { get; set; }
    public Func<IWifiP2pLibrary>? createWifiP2pLibrary { get; set; }

    internal readonly PeerBook bluetoothPeers = new();
    internal readonly PeerBook wifiPeers = new();

    internal IPAddress bindAddress => scope == NetworkScope.Loopback ? IPAddress.Loopback : IPAddress.Any;
    internal IPAddress announceAddress => scope == NetworkScope.Loopback ? IPAddress.Loopback : IPAddress.Broadcast;

    /// <summary>Whether a packet or connection from this address is within the allowed scope.</summary>
    internal bool InScope(IPAddress address) => scope == NetworkScope.LocalNetwork || IPAddress.IsLoopback(address);
}

/// <summary>Devices a link has seen or connected with: where to reach them, and which count as paired.</summary>
internal sealed class PeerBook
{
    private readonly Dictionary<string, (string name, IPEndPoint? service)> seen = new();
    private readonly List<(string address, string name)> paired = new();

    public void Seen(string address, string name, IPEndPoint? service)
    {
        lock (seen)
        {
            if (service is null && seen.TryGetValue(address, out var old)) service = old.service;
            seen[address] = (name, service);
        }
    }

    public IPEndPoint? ServiceOf(string address)
    {
        lock (seen) return seen.TryGetValue(address, out var e) ? e.service : null;
    }

    public string NameOf(string address)
    {
        lock (seen) return seen.TryGetValue(address, out var e) ? e.name : "";
    }

    public bool Knows(string address)
    {
        lock (seen) return seen.ContainsKey(address);
    }

    public void Pair(string address, string name)
    {
        lock (paired)
        {
            if (paired.Exists(p => p.address == address)) return;
            paired.Add((address, name));
        }
    }

    public List<(string address, string name)> Paired()
    {
        lock (paired) return new List<(string, string)>(paired);
    }
}

/// <summary>
/// The simulated Bluetooth adapter of this installation. The library reports its changes; a test or the
/// player's settings switch it. States and scan modes are the bridge's own numbers (`Bluetooth.STATE_…` and `Bluetooth.SCAN_MODE_…`).
/// </summary>
public sealed class BluetoothRadio
{
    private readonly object gate = new();
    private int state = Bluetooth.STATE_ON;
    private int scanMode = Bluetooth.SCAN_MODE_CONNECTABLE;
    private Timer? discoverableTimer;

    /// <summary>The machine has an adapter at all.</summary>
    public bool present { get; set; } = true;
    /// <summary>How the player answers the enable and discoverable prompts.</summary>
    public bool acceptsRequests { get; set; } = true;

    public int State { get { lock (gate) return state; } }
    public int ScanMode { get { lock (gate) return scanMode; } }
    public bool IsOn => State == Bluetooth.STATE_ON;

    /// <summary>Raised on the thread that made the change, with the previous and the new value.</summary>
    public event Action<int, int>? StateChanged;
    public event Action<int, int>? ScanModeChanged;

    public void SwitchOn()
    {
        if (!SetState(Bluetooth.STATE_OFF, Bluetooth.STATE_TURNING_ON)) return;
        SetState(Bluetooth.STATE_TURNING_ON, Bluetooth.STATE_ON);
        SetScanMode(Bluetooth.SCAN_MODE_CONNECTABLE);
    }

    public void SwitchOff()
    {
        if (!SetState(Bluetooth.STATE_ON, Bluetooth.STATE_TURNING_OFF)) return;
        SetScanMode(Bluetooth.SCAN_MODE_NONE);
        SetState(Bluetooth.STATE_TURNING_OFF, Bluetooth.STATE_OFF);
    }

    internal void RequestEnable()
    {
        if (acceptsRequests) SwitchOn();
    }

    internal void RequestDiscoverable(int seconds)
    {
        if (!acceptsRequests)
        {
            var mode = ScanMode;
            ScanModeChanged?.Invoke(mode, mode);
            return;
        }
        SwitchOn();
        if (!IsOn) return;
        SetScanMode(Bluetooth.SCAN_MODE_CONNECTABLE_DISCOVERABLE);
        lock (gate)
        {
            discoverableTimer?.Dispose();
            discoverableTimer = new Timer(_ =>
            {
                if (ScanMode == Bluetooth.SCAN_MODE_CONNECTABLE_DISCOVERABLE) SetScanMode(Bluetooth.SCAN_MODE_CONNECTABLE);
            }, null, TimeSpan.FromSeconds(Math.Max(1, seconds)), Timeout.InfiniteTimeSpan);
        }
    }

    private bool SetState(int from, int to)
    {
        lock (gate)
        {
            if (state != from) return false;
            state = to;
        }
        StateChanged?.Invoke(from, to);
        return true;
    }

    private void SetScanMode(int to)
    {
        int from;
        lock (gate)
        {
            from = scanMode;
            if (from == to) return;
            scanMode = to;
        }
        ScanModeChanged?.Invoke(from, to);
    }
}

/// <summary>The simulated Wi-Fi of this installation, with the bridge's own state numbers (`WifiP2p.WIFI_STATE_…`).</summary>
public sealed class WifiRadio
{
    private readonly object gate = new();
    private int state = WifiP2p.WIFI_STATE_ENABLED;

    public bool p2pSupported { get; set; } = true;
    public bool acceptsRequests { get; set; } = true;

    public int State { get { lock (gate) return state; } }
    public bool IsOn => State == WifiP2p.WIFI_STATE_ENABLED;

    public event Action<int, int>? StateChanged;

    public void SwitchOn()
    {
        if (!SetState(WifiP2p.WIFI_STATE_DISABLED, WifiP2p.WIFI_STATE_ENABLING)) return;
        SetState(WifiP2p.WIFI_STATE_ENABLING, WifiP2p.WIFI_STATE_ENABLED);
    }

    public void SwitchOff()
    {
        if (!SetState(WifiP2p.WIFI_STATE_ENABLED, WifiP2p.WIFI_STATE_DISABLING)) return;
        SetState(WifiP2p.WIFI_STATE_DISABLING, WifiP2p.WIFI_STATE_DISABLED);
    }

    internal void RequestEnable()
    {
        if (acceptsRequests) SwitchOn();
    }

    private bool SetState(int from, int to)
    {
        lock (gate)
        {
            if (state != from) return false;
            state = to;
        }
        StateChanged?.Invoke(from, to);
        return true;
    }
}
