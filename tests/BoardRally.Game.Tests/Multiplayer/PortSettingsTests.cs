/*
 * Checks which ports the desktop links take from the stored settings. Game builds a small world
 * around a memory store that the test fills first; creating a link through the manager then fills
 * in the LinkActivity service, whose ports are compared. One test also connects over TCP to prove
 * that the port is really in use. The statics are reset before and after each test.
 */
using System.Net;
using System.Net.Sockets;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Multiplayer.Links;
using BoardRally.Game.Multiplayer.Links.Desktop;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Tests.Profile;

namespace BoardRally.Game.Tests.Multiplayer;

/// <summary>The game's own links listen where the settings say, and fall back to the usual ports.</summary>
public class PortSettingsTests : IDisposable
{
    public void Dispose()
    {
        // Leaves first, since the reset drops the reference to the link that may still be
        // listening.
        MultiplayerManager.bluetooth?.LeaveMatch();
        MultiplayerManager.ResetStatics();
        GameStatics.Reset();
    }

    private static (World world, MultiplayerManager mm) Game(Action<IKeyValueStore> settings)
    {
        GameStatics.Reset();
        MultiplayerManager.ResetStatics();
        var store = new MemoryKeyValueStore();
        // Settings are written before the components exist, so whatever reads them at start finds
        // them.
        settings(store);
        var world = new World(new WorldServices { Store = store, Log = new MemoryLog(), Device = new FixedDeviceInfo(TestRun.Id("ports"), "1.13.2") });
        var app = world.CreateObject("App");
        app.AddComponent<GameSettings>();
        app.AddComponent<Analytics>();
        app.AddComponent<GameManager>();
        app.AddComponent<MainThreadExecutor>();
        var mm = app.AddComponent<MultiplayerManager>();
        // One frame lets the new components start before the manager is used.
        new HeadlessHost(world).Step();
        return (world, mm);
    }

    private static int FreeTcpPort()
    {
        // Port 0 asks the system for a free port. It is released on return, so the service can
        // listen on it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    [Fact]
    public void The_bluetooth_service_listens_on_the_port_the_settings_name()
    {
        int port = FreeTcpPort();
        var (world, mm) = Game(s =>
        {
            s.SetInt(MultiplayerManager.BLUETOOTH_PORT_KEY, port);
            s.SetInt(MultiplayerManager.DISCOVERY_PORT_KEY, TestRun.DiscoveryPort(10));
        });
        mm.InitBluetooth();
        var activity = world.GetService<LinkActivity>()!;
        Assert.Equal((port, TestRun.DiscoveryPort(10)), (activity.bluetoothPort, activity.discoveryFirstPort));
        MultiplayerManager.bluetooth!.StartHost();
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        Assert.True(client.Connected);
    }

    /// <summary>
    /// -5 lies below the port range and 70,000 above its end at 65,535.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(-5, 70_000)]
    public void Missing_or_impossible_settings_give_the_usual_ports(int? bluetooth, int? discovery)
    {
        var (world, mm) = Game(s =>
        {
            if (bluetooth is int b) s.SetInt(MultiplayerManager.BLUETOOTH_PORT_KEY, b);
            if (discovery is int d) s.SetInt(MultiplayerManager.DISCOVERY_PORT_KEY, d);
            // Tests the upper edge: 65,535 is kept, while 65,536 is one too many and gives 28462.
            s.SetInt(MultiplayerManager.WIFI_PORT_KEY, 65_535 + (bluetooth is null ? 0 : 1));
        });
        mm.InitWifiP2p();
        var a = world.GetService<LinkActivity>()!;
        Assert.Equal((28463, 28470, bluetooth is null ? 65_535 : 28462), (a.bluetoothPort, a.discoveryFirstPort, a.wifiPort));
        MultiplayerManager.wifiP2p!.OnApplicationQuit();
    }
}
