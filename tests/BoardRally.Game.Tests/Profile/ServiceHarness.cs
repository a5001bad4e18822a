using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using BoardRally.Engine.Platform;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;
using BoardRally.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace BoardRally.Game.Tests.Profile;

/// <summary>
/// The real web service on 127.0.0.1, on SQLite in a temporary directory. It can be stopped and started again
/// on the same port and the same database, as a service that goes down and comes back.
/// </summary>
public sealed class LocalService : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("br-sync-service-").FullName;
    private WebApplication? app;

    public LocalService(bool start = true)
    {
        Start();
        Port = Address.Port;
        if (!start) Stop();
    }

    public int Port { get; }
    public Uri Address { get; private set; } = null!;
    public Database Database { get; private set; } = null!;
    public bool Running => app != null;

    public void Start()
    {
        if (app != null) return;
        var url = Port == 0 ? "http://127.0.0.1:0" : $"http://127.0.0.1:{Port}";
        app = ServerApp.Build(["--urls", url, "--Storage:DataDir", dir, "--Logging:LogLevel:Default", "Warning"]);
        ServerApp.StartAsync(app).GetAwaiter().GetResult();
        Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
        Database = app.Services.GetRequiredService<Database>();
    }

    public void Stop()
    {
        if (app is null) return;
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        app = null;
    }

    public T Query<T>(Func<Database, Task<T>> query) => query(Database).GetAwaiter().GetResult();

    public void Dispose()
    {
        Stop();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of the service. While <see cref="DropAnswers"/> is set, requests reach the
/// service but its answers are thrown away and the connection is cut, as a network that fails on the way back.
/// </summary>
public sealed class DroppingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly CancellationTokenSource stop = new();

    public DroppingProxy(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = AcceptLoop();
    }

    public volatile bool DropAnswers;
    public int DroppedAnswers;
    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, target);
                var fromClient = client.GetStream();
                var toService = upstream.GetStream();
                var up = fromClient.CopyToAsync(toService, stop.Token);
                if (DropAnswers)
                {
                    // Wait for the service's answer, then cut the line without passing it on.
                    var buffer = new byte[4096];
                    if (await toService.ReadAsync(buffer, stop.Token) > 0) Interlocked.Increment(ref DroppedAnswers);
                    return;
                }
                await Task.WhenAny(up, toService.CopyToAsync(fromClient, stop.Token));
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>The web front the game uses, recording every address it is asked for.</summary>
public sealed class RecordingWeb(IWebRequests inner) : IWebRequests
{
    public ConcurrentQueue<string> Requests { get; } = new();

    private int inFlight;

    public int Count(string path) => Requests.Count(r => r.Contains(path, StringComparison.Ordinal));

    /// <summary>Requests whose answer has not come yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public Task<WebAnswer> GetAsync(string url)
    {
        Requests.Enqueue("GET " + url);
        return Track(inner.GetAsync(url));
    }

    public Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        Requests.Enqueue("POST " + url + " " + string.Join("&", form.Select(f => f.Key + "=" + f.Value)));
        return Track(inner.PostFormAsync(url, form));
    }

    private async Task<WebAnswer> Track(Task<WebAnswer> task)
    {
        Interlocked.Increment(ref inFlight);
        try { return await task; }
        finally { Interlocked.Decrement(ref inFlight); }
    }
}

/// <summary>
/// The game without a window, with the real menu, talking to a service address through the real web front.
/// "The computer" is the machine id: a new data directory with the same one is the same computer.
/// </summary>
public sealed class SyncGame : IDisposable
{
    public const string MACHINE_ID = "0123456789abcdef0123456789abcdef";

    private readonly HttpWebRequests http = new(TimeSpan.FromSeconds(5));

    public SyncGame(Uri? service, string machineId = MACHINE_ID, bool realMatches = false)
    {
        Web = new RecordingWeb(http);
        Settings = new ServerSettings(service, null, ServerSettings.DeviceIdFor(machineId));
        App = new AppWorld(w =>
        {
            w.SetService<IWebRequests>(Web);
            w.SetService(Settings);
        }, realMenu: true, realMatches: realMatches);
    }

    public AppWorld App { get; }
    public RecordingWeb Web { get; }
    public ServerSettings Settings { get; private set; }
    public GameManager Manager => App.Manager;
    public string DeviceId => Settings.deviceId;
    public MainScreen MainScreen => App.Menu.mainScreen!;

    /// <summary>Starts the game again on the same data directory (optionally pointed elsewhere).</summary>
    public void Restart(Uri? service = null)
    {
        // A normal exit stores the profile.
        App.World.Application.ReportQuitting();
        if (service != null) Settings = new ServerSettings(service, null, Settings.deviceId);
        App.Restart();
    }

    /// <summary>Runs frames until the condition holds; the network answers in real time, so frames wait a little.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting: " + what);
            App.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until no request of the game is waiting for its answer.</summary>
    public void Settle(int frames = 30)
    {
        int calm = 0;
        var end = DateTime.UtcNow.AddSeconds(15);
        while (calm < frames && DateTime.UtcNow < end)
        {
            int before = Web.Requests.Count;
            App.Host.Step();
            Thread.Sleep(3);
            calm = Web.Requests.Count == before && Web.InFlight == 0 ? calm + 1 : 0;
        }
    }

    public List<string> Toasts => GameManager.toast!.messages.Select(m => m.message).ToList();

    public void Dispose()
    {
        App.Dispose();
        http.Dispose();
    }
}
