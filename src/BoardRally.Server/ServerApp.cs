/*
 * Builds and starts the web service that stores the game's profiles, statistics, coin actions and
 * consents. Build sets up limits, logging, rate limiters and routes; StartAsync must follow it,
 * because it creates the tables before the server listens. A game request passes the per-address
 * limiter and reaches a handler in Endpoints, which reads the form of a POST, checks the device id
 * and its own limit, validates any other fields through Fields or in place, and only then calls
 * Database. The first check that fails decides the answer.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;

namespace BoardRally.Server;

/// <summary>
/// BoardRally's web service: the seven requests of the game under "/apps/boardrally/", and "/health".
/// Settings (appsettings.json, environment or command line): Storage:DataDir (SQLite file there),
/// ConnectionStrings:PostgreSql (PostgreSQL instead), RateLimits:PerAddressPerMinute, RateLimits:PerDevicePerMinute.
/// </summary>
public static class ServerApp
{
    public const string DEFAULT_URL = "http://127.0.0.1:5080";
    public const int MAX_BODY_BYTES = 16 * 1024;
    /// <summary>
    /// Save sends the largest form, with 11 fields, so a new field there still fits.
    /// </summary>
    public const int MAX_FORM_FIELDS = 16;

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var config = builder.Configuration;
        // Loopback unless told otherwise (ASPNETCORE_URLS, --urls).
        if (string.IsNullOrEmpty(config["urls"])) builder.WebHost.UseUrls(DEFAULT_URL);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MAX_BODY_BYTES;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = MAX_FORM_FIELDS;
            f.KeyLengthLimit = 32;
            f.ValueLengthLimit = MAX_BODY_BYTES;
            f.MultipartBodyLengthLimit = MAX_BODY_BYTES;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // The framework's request lines carry query strings, and so device ids: only its warnings are logged.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // Runs before the storage and rate settings are read, so a caller can still replace them.
        configure?.Invoke(builder);
        var database = OpenDatabase(config);
        // Shared so that StartAsync migrates the database the endpoints use. On SQLite the writer
        // queue also belongs to the instance, and a second one would not wait for it.
        builder.Services.AddSingleton(database);

        int perAddress = config.GetValue("RateLimits:PerAddressPerMinute", 600);
        int perDevice = config.GetValue("RateLimits:PerDevicePerMinute", 120);
        // CheckDevice asks this limiter by hand, because the device id has to be read from the
        // query or form and checked first.
        var deviceLimiter = PartitionedRateLimiter.Create<string, string>(device =>
            RateLimitPartition.GetFixedWindowLimiter(device, _ => Window(perDevice)));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Applied by the middleware ahead of the handlers, to /health as well. Connections
            // without a remote address share the partition "-".
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "-", _ => Window(perAddress)));
        });

        var app = builder.Build();
        app.UseRateLimiter();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("BoardRally.Server");
        var endpoints = new Endpoints(database, deviceLimiter, log);
        endpoints.Map(app);
        // Waits for the start because app.Urls shows the bound addresses only then, for example
        // when port 0 was asked for.
        app.Lifetime.ApplicationStarted.Register(() =>
            log.LogInformation("BoardRally service on {Addresses} with {Database}", string.Join(", ", app.Urls), database.description));
        return app;
    }

    /// <summary>
    /// Nothing queues, so a request over the limit is refused at once until the next window. A
    /// setting of 0 or less becomes 1, because the limiter rejects a permit limit below 1.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = Math.Max(1, perMinute),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// A non-blank PostgreSQL connection string wins over Storage:DataDir; a blank directory falls
    /// back to the default one.
    /// </summary>
    private static Database OpenDatabase(IConfiguration config)
    {
        var postgres = config.GetConnectionString("PostgreSql");
        if (!string.IsNullOrWhiteSpace(postgres)) return Database.Postgres(postgres);
        var dir = config["Storage:DataDir"];
        if (string.IsNullOrWhiteSpace(dir)) dir = DefaultDataDir();
        return Database.Sqlite(Path.Combine(dir, "boardrally.db"));
    }

    /// <summary>$XDG_DATA_HOME/boardrally-server, else ~/.local/share/boardrally-server.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative path is ignored, so the data's place doesn't depend on the working directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "boardrally-server");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "boardrally-server");
    }

    /// <summary>Creates or updates the schema, then serves until stopped.</summary>
    public static async Task StartAsync(WebApplication app)
    {
        // Comes first so that no request meets a missing table; an exception here keeps the server
        // from listening.
        await app.Services.GetRequiredService<Database>().MigrateAsync();
        await app.StartAsync();
    }
}

/// <summary>The requests, each checked field by field before anything is stored.</summary>
internal sealed class Endpoints(Database db, PartitionedRateLimiter<string> deviceLimiter, ILogger log)
{
    private const string BASE = "/apps/boardrally";

    public void Map(WebApplication app)
    {
        app.MapGet(BASE + "/load/", Load);
        app.MapGet(BASE + "/load-stats/", LoadStats);
        app.MapPost(BASE + "/save", Save);
        app.MapPost(BASE + "/save-stats", SaveStats);
        app.MapPost(BASE + "/action", CoinAction);
        app.MapPost(BASE + "/data-action", DataAction);
        app.MapPost(BASE + "/consent", Consent);
        app.MapGet("/health", async () => await db.HealthyAsync() ? Results.Text("ok") : Results.StatusCode(503));
    }

    /// <summary>A device id as the logs show it: a short hash, so the log never holds the id itself.</summary>
    internal static string Tag(string device) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("log|" + device)))[..12];

    private static IResult Refuse(string why) => Results.Text(why, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Null means the request may go on, and the id is then non-null and well formed, which the
    /// callers' device! relies on. The format is checked first so that malformed ids create no
    /// limiter partitions.
    /// </summary>
    private IResult? CheckDevice(string? device)
    {
        if (!Fields.IsDeviceId(device)) return Refuse("bad device id");
        // Takes one permit, which disposing the lease doesn't give back: at the default of 120,
        // request 121 in a window gets 429.
        using var lease = deviceLimiter.AttemptAcquire(device!);
        return lease.IsAcquired ? null : Results.StatusCode(StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// A missing or repeated key gives null, so d=a&amp;d=b is refused instead of one value being
    /// picked.
    /// </summary>
    private static string? Single(IQueryCollection q, string key) => q.TryGetValue(key, out var v) && v.Count == 1 ? v[0] : null;

    private static string? Single(IFormCollection f, string key) => f.TryGetValue(key, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>The form of a POST; null (and the answer to give) when it is not a proper, small form.</summary>
    private static async Task<(IFormCollection? form, IResult? refusal)> ReadForm(HttpRequest request)
    {
        // HasFormContentType also accepts multipart, so the second test narrows it to URL-encoded
        // forms. StartsWith still allows a suffix such as "; charset=utf-8".
        if (!request.HasFormContentType || request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
            return (null, Results.StatusCode(StatusCodes.Status415UnsupportedMediaType));
        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), null);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            // Reached through Kestrel's body limit as well as the FormOptions limits on field
            // count, name length and value length.
            return (null, Results.Text("form too large", statusCode: StatusCodes.Status413PayloadTooLarge));
        }
    }

    private async Task<IResult> Load(HttpRequest request)
    {
        var device = Single(request.Query, "d");
        if (CheckDevice(device) is { } refused) return refused;
        var profile = await db.LoadProfileAsync(device!);
        if (profile is null)
        {
            log.LogInformation("Recovery asked by {Device}: nothing stored", Tag(device!));
            // An unknown device gets a normal 200 with this plain word, where a stored profile
            // gives JSON.
            return Results.Text("done");
        }
        // Coins come from the recorded coin actions, not from the co of the last save. Actions of
        // 200 and -50 give 1000 + 200 - 50 = 1150, whatever co says.
        long coins = await db.CoinBalanceAsync(device!);
        log.LogInformation("Recovery asked by {Device}: level {Level}", Tag(device!), profile.l);
        var record = new Dictionary<string, object>
        {
            ["cu"] = profile.cu, ["c"] = coins, ["ua"] = profile.ua, ["up"] = profile.up, ["upc"] = profile.upc,
            ["l"] = profile.l, ["x"] = profile.xp, ["m"] = profile.mc, ["fct"] = profile.lfct,
        };
        return Results.Text(JsonSerializer.Serialize(record), "application/json");
    }

    private async Task<IResult> LoadStats(HttpRequest request)
    {
        var device = Single(request.Query, "d");
        if (CheckDevice(device) is { } refused) return refused;
        var data = await db.LoadStatsAsync(device!);
        // Unlike Load, nothing stored gives 404. The text was normalized when saved and goes out
        // unchanged.
        return data is null ? Results.NotFound() : Results.Text(data, "application/json");
    }

    /// <summary>
    /// Answers 400 naming the first bad field, before anything is written. An accepted save
    /// overwrites all the stored values of the device.
    /// </summary>
    private async Task<IResult> Save(HttpRequest request)
    {
        var (form, refusal) = await ReadForm(request);
        if (form is null) return refusal!;
        var device = Single(form, "d");
        if (CheckDevice(device) is { } refused) return refused;
        string? apv = Single(form, "apv"), ua = Single(form, "ua"), up = Single(form, "up"), upc = Single(form, "upc");
        if (!Fields.IsVersion(apv)) return Refuse("bad apv");
        if (!Fields.TryFlag(Single(form, "cu"), out var cu)) return Refuse("bad cu");
        if (!Fields.TryLong(Single(form, "co"), 0, Fields.MAX_COINS, out var co)) return Refuse("bad co");
        if (!Fields.IsAvatarList(ua)) return Refuse("bad ua");
        if (!Fields.IsNumberList(up)) return Refuse("bad up");
        if (!Fields.IsNumberList(upc)) return Refuse("bad upc");
        // Level 0 is kept as sent: the game reads a record below level 1 as holding nothing usable.
        if (!Fields.TryLong(Single(form, "l"), 0, Fields.MAX_LEVEL, out var l)) return Refuse("bad l");
        if (!Fields.TryLong(Single(form, "xp"), 0, 1_000_000, out var xp)) return Refuse("bad xp");
        // The column is INTEGER, 32 bits on PostgreSQL, so the limit has to stay below 2^31. lfct
        // has a BIGINT column and may use the whole positive range of long.
        if (!Fields.TryLong(Single(form, "mc"), 0, 100_000_000, out var mc)) return Refuse("bad mc");
        if (!Fields.TryLong(Single(form, "lfct"), 0, long.MaxValue, out var lfct)) return Refuse("bad lfct");
        await db.SaveProfileAsync(device!, new ProfileRow { apv = apv!, cu = cu ? 1 : 0, co = co, ua = ua!, up = up!, upc = upc!, l = l, xp = xp, mc = mc, lfct = lfct });
        log.LogInformation("Profile saved by {Device}: level {Level}, {Coins} coins", Tag(device!), l, co);
        return Results.Ok();
    }

    private async Task<IResult> SaveStats(HttpRequest request)
    {
        var (form, refusal) = await ReadForm(request);
        if (form is null) return refusal!;
        var device = Single(form, "d");
        if (CheckDevice(device) is { } refused) return refused;
        // Stores the record as NormalizeStats rewrote it, in fixed member order, not the text
        // received; null means it didn't have exactly the known members and forms.
        if (Fields.NormalizeStats(Single(form, "data")) is not { } data) return Refuse("bad data");
        await db.SaveStatsAsync(device!, data);
        log.LogInformation("Statistics saved by {Device}", Tag(device!));
        return Results.Ok();
    }

    private async Task<IResult> CoinAction(HttpRequest request)
    {
        var (form, refusal) = await ReadForm(request);
        if (form is null) return refusal!;
        var device = Single(form, "d");
        if (CheckDevice(device) is { } refused) return refused;
        // The range also keeps the later cast to int from overflowing.
        if (!Fields.TryLong(Single(form, "a"), 1, 10, out var action)) return Refuse("bad a");
        if (!Fields.TryLong(Single(form, "c"), -Fields.MAX_COIN_ACTION_AMOUNT, Fields.MAX_COIN_ACTION_AMOUNT, out var amount)) return Refuse("bad c");
        string? key = null;
        // Presence is tested separately so that an empty or repeated k is refused; Single's null
        // alone would look like an action sent without a key.
        if (form.ContainsKey("k"))
        {
            key = Single(form, "k");
            if (!Fields.IsKey(key)) return Refuse("bad k");
        }
        // False when the device has used this key before, even with another amount. Sending 50
        // twice with one key adds 50; without a key both are stored and add 100, because the
        // unique index leaves out null keys.
        bool applied = await db.ApplyCoinActionAsync(device!, (int)action, amount, key);
        log.LogInformation("Coin action {Action} of {Amount} from {Device}: {Outcome}", action, amount, Tag(device!), applied ? "applied" : "already applied");
        // A repeat is a success too: the game may forget the action, the service has it.
        return Results.Ok();
    }

    private async Task<IResult> DataAction(HttpRequest request)
    {
        var (form, refusal) = await ReadForm(request);
        if (form is null) return refusal!;
        var device = Single(form, "d");
        if (CheckDevice(device) is { } refused) return refused;
        var action = Single(form, "a");
        // A missing or repeated field is null here and is refused like any other word.
        if (action is not ("recovery_canceled" or "data_recovered")) return Refuse("bad a");
        await db.AddDataActionAsync(device!, action);
        log.LogInformation("Data action {Action} from {Device}", action, Tag(device!));
        return Results.Ok();
    }

    private async Task<IResult> Consent(HttpRequest request)
    {
        var (form, refusal) = await ReadForm(request);
        if (form is null) return refusal!;
        var device = Single(form, "d");
        if (CheckDevice(device) is { } refused) return refused;
        if (!Fields.TryFlag(Single(form, "eu"), out var eu)) return Refuse("bad eu");
        if (!Fields.TryFlag(Single(form, "c"), out var consent)) return Refuse("bad c");
        var eut = Single(form, "eut");
        if (!Fields.IsLocalTime(eut)) return Refuse("bad eut");
        string? ct = null;
        // An absent ct is stored as NULL, but one that is sent must be a full local time, so an
        // empty value is refused.
        if (form.ContainsKey("ct"))
        {
            ct = Single(form, "ct");
            if (!Fields.IsLocalTime(ct)) return Refuse("bad ct");
        }
        // Adds a new row each time, so the device's earlier answers stay on record.
        await db.AddConsentAsync(device!, eu, consent, eut!, ct);
        log.LogInformation("Consent from {Device}: eu {Eu}, consent {Consent}", Tag(device!), eu, consent);
        return Results.Ok();
    }
}
