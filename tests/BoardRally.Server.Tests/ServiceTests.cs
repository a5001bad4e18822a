/*
 * Tests the HTTP service from outside: each test starts its own TestService, sends requests, then
 * checks the answers and, in many cases, the stored rows through s.Database. Theories with a
 * "sqlite" and a "postgres" row run the same body on both databases, while the tests of hostile
 * forms, rate limits and logging use SQLite alone. The tests share no stored data, so row counts
 * can be exact. The class fixture stops the PostgreSQL cluster after the last test.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Text;
using System.Text.Json;

namespace BoardRally.Server.Tests;

/// <summary>The seven requests as the game uses them, on both databases.</summary>
public sealed class ServiceTests : IClassFixture<Postgres.Lifetime>
{
    private const string DEVICE = "3f2a9c0d5b1e47a8b6c4d2e0f1a3b5c7d9e1f3a5b7c9d1e3f5a7b9c1d3e5f7a9";

    /// <summary>
    /// Serialized without spaces and in the order written here. The first test compares the
    /// service's answer with this exact text, and the hostile rows edit it by text replacement, so
    /// order and spelling both matter.
    /// </summary>
    private static readonly string STATS = JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["gsc"] = 3, ["dccc"] = 1, ["raccc"] = 0, ["dbuc"] = 0, ["dblc"] = 0, ["bcc"] = 0, ["rbcc"] = 0, ["icc"] = 0,
        ["sgp"] = 7, ["sgf"] = 5, ["sgw"] = 3, ["spc"] = 4, ["spr"] = 2, ["ssm"] = 300, ["sdt"] = 90, ["snt"] = "10,20,10,15,15,20",
        ["mgp"] = 0, ["mgf"] = 0, ["mgef"] = 0, ["mgw"] = 0, ["mpc"] = 0, ["mpr"] = 0, ["msm"] = 0, ["mdt"] = 0, ["mnt"] = "0,0,0,0,0,0",
        ["sgpct"] = "4,1,1,1", ["sgfct"] = "3,1,1,0", ["mgpct"] = "0,0,0,0", ["mgfct"] = "0,0,0,0",
    });

    /// <summary>
    /// A complete, acceptable save form. Tests vary the level or swap out a single field, so that a
    /// refusal can be put down to that one change.
    /// </summary>
    private static (string, string)[] Profile(string device = DEVICE, string level = "12") =>
    [
        ("d", device), ("apv", "1.13.0"), ("cu", "1"), ("co", "4200"), ("ua", "0_0,2_5"), ("up", "0,3"), ("upc", "1"),
        ("l", level), ("xp", "40"), ("mc", "2"), ("lfct", "133560000000000000"),
    ];

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_device_goes_from_nothing_stored_to_a_full_record(string provider)
    {
        await using var s = await TestService.StartAsync(provider);
        // An unknown device is not an error for load, which answers the plain text "done", but
        // load-stats answers 404.
        Assert.Equal("done", await s.Http.GetStringAsync("apps/boardrally/load/?d=" + DEVICE));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("apps/boardrally/load-stats/?d=" + DEVICE)).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("apps/boardrally/save", Profile())).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("apps/boardrally/save-stats", ("d", DEVICE), ("data", STATS))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "1"), ("c", "1000"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "4"), ("c", "-500"))).StatusCode);

        // The record uses some other names than the save form: "xp" comes back as "x", "mc" as "m"
        // and "lfct" as "fct".
        using var record = JsonDocument.Parse(await s.Http.GetStringAsync("apps/boardrally/load/?d=" + DEVICE));
        var r = record.RootElement;
        Assert.Equal(1, r.GetProperty("cu").GetInt32());
        // The balance is a base of 1000 plus the two actions, 1000 and -500, which gives 1500. The
        // "co" value of 4200 sent with the profile plays no part in it.
        Assert.Equal(1000 + 1000 - 500, r.GetProperty("c").GetInt64());
        Assert.Equal("0_0,2_5", r.GetProperty("ua").GetString());
        Assert.Equal("0,3", r.GetProperty("up").GetString());
        Assert.Equal("1", r.GetProperty("upc").GetString());
        Assert.Equal(12, r.GetProperty("l").GetInt32());
        Assert.Equal(40, r.GetProperty("x").GetInt32());
        Assert.Equal(2, r.GetProperty("m").GetInt32());
        // This value is far beyond 32 bits, so it must be stored and read as a 64-bit number.
        Assert.Equal(133560000000000000, r.GetProperty("fct").GetInt64());

        // The statistics come back in their fixed member order.
        var stats = await s.Http.GetStringAsync("apps/boardrally/load-stats/?d=" + DEVICE);
        // Compares the whole text, so a changed order, a different number format or an added space
        // fails here even if the JSON means the same.
        Assert.Equal(STATS, stats);
        using var doc = JsonDocument.Parse(stats);
        Assert.Equal(["gsc", "dccc", "raccc"], doc.RootElement.EnumerateObject().Take(3).Select(p => p.Name));

        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("apps/boardrally/data-action", ("d", DEVICE), ("a", "recovery_canceled"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("apps/boardrally/consent", ("d", DEVICE), ("eu", "1"), ("c", "0"), ("eut", "2026-12-24 10:00:00"), ("ct", "2026-12-24 10:01:00"))).StatusCode);
        // These two requests have no counterpart that reads them back over HTTP here, so the test
        // looks in the database.
        Assert.Equal(["recovery_canceled"], await s.Database.DataActionsAsync(DEVICE));
        var consent = Assert.Single(await s.Database.ConsentsAsync(DEVICE));
        Assert.Equal((1, 0, "2026-12-24 10:00:00", "2026-12-24 10:01:00"), (consent.eu, consent.c, consent.eut, consent.ct));
        Assert.Equal("ok", await s.Http.GetStringAsync("health"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_coin_action_counts_once_per_key_however_often_it_is_sent(string provider)
    {
        await using var s = await TestService.StartAsync(provider);
        const string key = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
        // Sent at once from several connections, as resends after lost answers could be.
        var sends = Enumerable.Range(0, 8).Select(_ => s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "5"), ("c", "1200"), ("k", key)));
        // All eight sends must get OK, including the repeats, so a client that resends after a
        // lost answer sees success. Waiting for all of them also fixes the order of the rows
        // checked below.
        Assert.All(await Task.WhenAll(sends), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // The same key from another device is that device's own action.
        await s.PostAsync("apps/boardrally/action", ("d", "other-device"), ("a", "5"), ("c", "1200"), ("k", key));
        // Old entries carry no key: each send is an action.
        await s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "1"), ("c", "1000"));
        await s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "1"), ("c", "1000"));

        // One row for the eight keyed sends, then two equal rows for the sends without a key, in
        // order of arrival.
        Assert.Equal([(5L, 1200L), (1L, 1000L), (1L, 1000L)], (await s.Database.CoinActionsAsync(DEVICE)).Select(a => (a.action, a.amount)));
        // The base of 1000, one keyed 1200 and two times 1000 make 4200. Counting all eight keyed
        // sends would give 12600, and the action of "other-device" must not show up here.
        Assert.Equal(1000 + 1200 + 2000, await s.Database.CoinBalanceAsync(DEVICE));
        Assert.Single(await s.Database.CoinActionsAsync("other-device"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task The_schema_is_made_on_first_start_and_kept_on_the_next(string provider)
    {
        await using var s = await TestService.StartAsync(provider);
        await s.PostAsync("apps/boardrally/save", Profile());
        // Migrating again (a restart, or a second instance on the same database) changes nothing.
        await s.Database.MigrateAsync();
        await s.Database.MigrateAsync();
        // The profile was saved before both migrations, so finding it shows that they kept the
        // data as well as raising no error.
        Assert.NotNull(await s.Database.LoadProfileAsync(DEVICE));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the path and the form to post. The rows
    /// built with STATS.Replace depend on the exact text: if "gsc" were no longer 3, Replace would
    /// change nothing and the row would post valid statistics. The extra-member row relies on STATS
    /// having a single opening brace. The row with two device ids works because the form is an
    /// array of pairs, which may repeat a name.
    /// </summary>
    public static TheoryData<string, string, (string, string)[]> Hostile => new()
    {
        { "SQL in the device id", "apps/boardrally/action", [("d", "x'; DROP TABLE coin_actions; --"), ("a", "1"), ("c", "10")] },
        { "SQL in a list", "apps/boardrally/save", [.. Profile().Where(f => f.Item1 != "ua"), ("ua", "0_0'); DELETE FROM profiles; --")] },
        { "no device id", "apps/boardrally/action", [("a", "1"), ("c", "10")] },
        { "two device ids", "apps/boardrally/action", [("d", DEVICE), ("d", "other"), ("a", "1"), ("c", "10")] },
        { "amount not a number", "apps/boardrally/action", [("d", DEVICE), ("a", "1"), ("c", "10e3")] },
        { "amount beyond 64 bits", "apps/boardrally/action", [("d", DEVICE), ("a", "1"), ("c", "99999999999999999999")] },
        { "amount with spaces", "apps/boardrally/action", [("d", DEVICE), ("a", "1"), ("c", " 10")] },
        { "huge credit", "apps/boardrally/action", [("d", DEVICE), ("a", "1"), ("c", "100000000")] },
        { "unknown action", "apps/boardrally/action", [("d", DEVICE), ("a", "77"), ("c", "10")] },
        { "bad key", "apps/boardrally/action", [("d", DEVICE), ("a", "1"), ("c", "10"), ("k", "../../etc")] },
        { "level 100", "apps/boardrally/save", [.. Profile(level: "100")] },
        { "negative level", "apps/boardrally/save", [.. Profile(level: "-1")] },
        { "level as text", "apps/boardrally/save", [.. Profile(level: "twelve")] },
        { "profile missing fields", "apps/boardrally/save", [("d", DEVICE), ("l", "5")] },
        { "statistics not JSON", "apps/boardrally/save-stats", [("d", DEVICE), ("data", "{gsc:1")] },
        { "statistics with a negative counter", "apps/boardrally/save-stats", [("d", DEVICE), ("data", STATS.Replace("\"gsc\":3", "\"gsc\":-3"))] },
        { "statistics with a fractional counter", "apps/boardrally/save-stats", [("d", DEVICE), ("data", STATS.Replace("\"gsc\":3", "\"gsc\":3.5"))] },
        { "statistics with a short list", "apps/boardrally/save-stats", [("d", DEVICE), ("data", STATS.Replace("\"sgpct\":\"4,1,1,1\"", "\"sgpct\":\"4,1,1\""))] },
        { "statistics with an extra member", "apps/boardrally/save-stats", [("d", DEVICE), ("data", STATS.Replace("{", "{\"x\":1,"))] },
        { "unknown data action", "apps/boardrally/data-action", [("d", DEVICE), ("a", "drop_everything")] },
        { "consent time not a time", "apps/boardrally/consent", [("d", DEVICE), ("eu", "1"), ("c", "1"), ("eut", "yesterday")] },
        { "consent flag not a flag", "apps/boardrally/consent", [("d", DEVICE), ("eu", "2"), ("c", "1"), ("eut", "2026-12-24 10:00:00")] },
        { "too many fields", "apps/boardrally/action", [.. Enumerable.Range(0, 40).Select(i => ("f" + i, "1"))] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Hostile_forms_are_refused_and_store_nothing(string what, string path, (string, string)[] form)
    {
        // A new database for every row, so the count of zero below speaks for this form alone.
        await using var s = await TestService.StartAsync("sqlite");
        var answer = await s.PostAsync(path, form);
        // Any 4xx status will do, as the forms are wrong in different ways. A 5xx fails, because
        // it would mean the input caused an error instead of being refused.
        Assert.True((int)answer.StatusCode is >= 400 and < 500, $"{what}: {(int)answer.StatusCode}");
        Assert.Equal(0, await s.Database.RowCountAsync());
        Assert.Equal("ok", await s.Http.GetStringAsync("health"));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Oversized_bodies_odd_queries_and_other_kinds_of_body_are_refused(string provider)
    {
        await using var s = await TestService.StartAsync(provider);
        // 65,536 characters in one otherwise ordinary field, so that size is the reason for the
        // 413 answer.
        var big = new string('1', 64 * 1024);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.PostAsync("apps/boardrally/save", [.. Profile().Where(f => f.Item1 != "ua"), ("ua", big)])).StatusCode);
        // Well-formed JSON with the fields of a normal action, so only the content type is left to
        // refuse.
        var json = new StringContent("{\"d\":\"" + DEVICE + "\",\"a\":1,\"c\":10}", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await s.Http.PostAsync("apps/boardrally/action", json)).StatusCode);
        // Escaping carries the quotes and spaces intact to the server, which then has to refuse
        // the decoded id itself.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync("apps/boardrally/load/?d=" + Uri.EscapeDataString("' OR '1'='1"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync("apps/boardrally/load/?d=a&d=b")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync("apps/boardrally/load-stats/?d=" + new string('a', 500))).StatusCode);
        Assert.Equal(0, await s.Database.RowCountAsync());
        Assert.Equal("ok", await s.Http.GetStringAsync("health"));
    }

    [Fact]
    public async Task A_flood_from_one_address_or_for_one_device_is_held_back_and_the_service_stays_up()
    {
        // Low limits make the counts small and exact: 40 requests a minute per address and 10 per
        // device.
        await using var s = await TestService.StartAsync("sqlite", "--RateLimits:PerAddressPerMinute", "40", "--RateLimits:PerDevicePerMinute", "10");
        // One device: ten actions a minute, the rest refused before they are stored.
        var device = await Task.WhenAll(Enumerable.Range(0, 25).Select(i =>
            s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "1"), ("c", "1"), ("k", $"key-{i:D8}"))));
        // Every send has its own key, such as "key-00000003", so none is folded into another as a
        // resend. Of 25 sends, 10 pass and 15 are refused, and the stored rows must match the 10.
        Assert.Equal(10, device.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.Equal(15, device.Count(r => r.StatusCode == HttpStatusCode.TooManyRequests));
        Assert.Equal(10, (await s.Database.CoinActionsAsync(DEVICE)).Count);

        // One address, many devices: forty requests a minute in all (25 are spent above).
        var flood = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            s.PostAsync("apps/boardrally/action", ("d", "flood-" + i), ("a", "1"), ("c", "1"))));
        // Refused requests use up the address's allowance too: 40 minus the 25 above leaves 15.
        // Each device id here is used once, so the limit per device does not come into play.
        Assert.Equal(15, flood.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.All(flood, r => Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
        // The 10 actions of the first device plus the 15 that passed in the flood.
        Assert.Equal(25, await s.Database.RowCountAsync());
        // The health request counts against the address as well, so the test asks the database
        // directly afterwards.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Http.GetAsync("health")).StatusCode);
        // The database and the process are fine; the address just waits for the next minute.
        Assert.True(await s.Database.HealthyAsync());
    }

    [Fact]
    public async Task The_log_names_devices_by_a_short_hash_never_by_their_id()
    {
        var lines = new Lines();
        // The block ends the service before the lines are read, so no more are being added. The
        // Information setting comes after the Warning default in the arguments and replaces it;
        // otherwise the request lines would be filtered out.
        await using (var s = await TestService.StartAsync("sqlite", b => b.Logging.AddProvider(lines), "--Logging:LogLevel:Default", "Information"))
        {
            await s.PostAsync("apps/boardrally/save", Profile());
            await s.PostAsync("apps/boardrally/action", ("d", DEVICE), ("a", "1"), ("c", "1000"));
            await s.Http.GetStringAsync("apps/boardrally/load/?d=" + DEVICE);
        }
        var mine = lines.All.Where(l => l.Contains(Endpoints.Tag(DEVICE), StringComparison.Ordinal)).ToList();
        // One line with the tag for each of the three requests: save, action and load.
        Assert.Equal(3, mine.Count);
        // Looking for the first 16 characters as well catches an id that was merely shortened.
        Assert.DoesNotContain(lines.All, l => l.Contains(DEVICE, StringComparison.Ordinal) || l.Contains(DEVICE[..16], StringComparison.Ordinal));
    }

    /// <summary>
    /// Serves as provider and logger in one, so messages of every category land in the same queue.
    /// The queue is concurrent because requests may log from several threads. Dispose leaves the
    /// lines in place, as the test reads them after the service is gone.
    /// </summary>
    private sealed class Lines : ILoggerProvider, ILogger
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();
        public IEnumerable<string> All => lines;
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
        public void Dispose() { }
    }
}
