/*
 * Starts the service inside the test process and gives tests an HTTP client and direct access to
 * its database. StartAsync picks the storage, builds and starts the app, and only then calls the
 * constructor, which needs the port already bound. DisposeAsync stops the app before it removes
 * the SQLite directory.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace BoardRally.Server.Tests;

/// <summary>The real service on 127.0.0.1 and a port the system hands out, on SQLite in a temporary directory or on a fresh PostgreSQL database.</summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string? dir;

    private TestService(WebApplication app, string? dir)
    {
        this.app = app;
        this.dir = dir;
        // Port 0 has become a real one by now. The closing slash makes relative paths resolve
        // below the root.
        Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
        Database = app.Services.GetRequiredService<Database>();
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri Address { get; }
    public Database Database { get; }
    public HttpClient Http { get; }

    public static Task<TestService> StartAsync(string provider, params string[] settings) => StartAsync(provider, null, settings);

    public static async Task<TestService> StartAsync(string provider, Action<WebApplicationBuilder>? configure, params string[] settings)
    {
        string? dir = null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default", "Warning" };
        if (provider == "postgres") args.AddRange(["--ConnectionStrings:PostgreSql", Postgres.NewDatabase()]);
        else
        {
            dir = Directory.CreateTempSubdirectory("br-service-").FullName;
            args.AddRange(["--Storage:DataDir", dir]);
        }
        // Added last, so a test's settings override the defaults above.
        args.AddRange(settings);
        var app = ServerApp.Build([.. args], configure);
        await ServerApp.StartAsync(app);
        return new TestService(app, dir);
    }

    /// <summary>
    /// Pairs instead of a dictionary keep the order and allow a repeated field name.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, params (string key, string value)[] form) =>
        Http.PostAsync(path, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.key, f.value))));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (dir != null)
        {
            // Pooled connections keep the database file open after the app is gone, which can
            // block the deletion.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
