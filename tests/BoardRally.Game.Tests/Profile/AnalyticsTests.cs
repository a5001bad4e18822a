/*
 * Tests the static Analytics front end against services held in memory, and then the service that
 * writes reports to a file as JSON lines. Init asks a service whether it is available; until the
 * answer is yes, reports are dropped, and afterwards each one is passed on as an event with
 * parameters or as a screen change. Because the front end is static, both test classes reset it
 * before and after each test. The file service has to be flushed before its output is read.
 */
using System.Text.Json;
using BoardRally.Engine.Platform;
using BoardRally.Game.Platform;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

public sealed class AnalyticsTests : IDisposable
{
    private readonly MemoryLog log = new();

    public AnalyticsTests()
    {
        GameStatics.Reset();
        Analytics.UseLog(log);
    }

    public void Dispose() => GameStatics.Reset();

    /// <summary>
    /// Covers both ways into a service: the error and the app open arrive through LogEvent, the
    /// screen through SetCurrentScreen.
    /// </summary>
    private static void ReportOneOfEach()
    {
        Analytics.LogError("game_manager", "from_base_parse_error");
        Analytics.LogAppOpen();
        Analytics.SetCurrentScreen("MainScreen", "MainScreen");
    }

    [Fact]
    public async Task Reports_before_the_service_is_ready_are_dropped_and_not_queued()
    {
        // Keeps the readiness answer open, so the reports below fall between Init and the answer.
        var readiness = new TaskCompletionSource<bool>();
        var service = new RecordingAnalytics(readiness.Task);
        Analytics.Init(service);

        ReportOneOfEach();
        Assert.False(Analytics.analyticsReady);

        // The service may answer on a worker thread.
        await Task.Run(() => readiness.SetResult(true));
        // Read straight after the answer is set, so Analytics has to take it in within SetResult;
        // handling it later could make this check fail.
        Assert.True(Analytics.analyticsReady);
        Assert.Empty(service.Events);
        Assert.Empty(service.Screens);

        Analytics.LogAppOpen();
        // Exactly one event shows that the earlier app open was not replayed once the service
        // became ready.
        Assert.Equal(Analytics.EVENT_APP_OPEN, Assert.Single(service.Events).name);
    }

    [Theory]
    [InlineData("unavailable")]
    [InlineData("faulted")]
    [InlineData("throws")]
    public void A_service_that_is_not_available_leaves_analytics_off_for_the_run(string how)
    {
        // Three different failures: the task answers false, the task is faulted, or the call
        // itself throws before it returns a task.
        var service = how switch
        {
            "unavailable" => new RecordingAnalytics(Task.FromResult(false)),
            "faulted" => new RecordingAnalytics(Task.FromException<bool>(new InvalidOperationException("no"))),
            _ => (IAnalyticsService)new ThrowingAnalytics(),
        };
        Analytics.Init(service);
        ReportOneOfEach();
        Assert.False(Analytics.analyticsReady);
        if (service is RecordingAnalytics r) Assert.Empty(r.Events);
    }

    [Fact]
    public void An_old_readiness_answer_does_not_replace_a_newer_service()
    {
        // The older service answers only after the newer one is in place, so an answer must count
        // only for the service it was asked of.
        var late = new TaskCompletionSource<bool>();
        var old = new RecordingAnalytics(late.Task);
        var current = new RecordingAnalytics();
        Analytics.Init(old);
        Analytics.Init(current);
        late.SetResult(true);

        Analytics.LogAppOpen();
        Assert.Empty(old.Events);
        Assert.Single(current.Events);
    }

    [Fact]
    public void A_failing_service_never_fails_the_caller()
    {
        // A positive readiness answer gets the service accepted, which moves the failure to the
        // reports themselves.
        var service = new ThrowingAnalytics { ready = true };
        Analytics.Init(service);
        Assert.True(Analytics.analyticsReady);
        ReportOneOfEach();
        Assert.Contains(log.Lines, l => l.Contains("Analytics report failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Errors_reach_the_game_log_even_while_analytics_are_off()
    {
        // Init is not called here, so the line can only come from the log given in the
        // constructor. Its text joins the two arguments with an underscore.
        Analytics.LogError("board", "no_field");
        Assert.Contains("warn: error reported: board_no_field", log.Lines);
    }

    /// <summary>
    /// Each row holds a call, the event name and the parameters in the order they are sent. The
    /// coin value of 5,000,000,000 does not fit in 32 bits, so a narrowing on the way would show.
    /// The sound option's False is sent as text and therefore carries no # mark.
    /// </summary>
    public static TheoryData<Action, string, string> Reports => new()
    {
        { () => Analytics.LogError("game_manager", "from_base_parse_error"), "error", "message=game_manager_from_base_parse_error" },
        { () => Analytics.LogGameError("reward_video_failed_to_load"), "game", "error=reward_video_failed_to_load" },
        { () => Analytics.LogGameEvent("daily_bonus_used"), "game", "action=daily_bonus_used" },
        { () => Analytics.LogAppOpen(), "app_open", "" },
        { () => Analytics.LogEarnVirtualCurrency("coins", 5_000_000_000), "earn_virtual_currency", "virtual_currency_name=coins value=#5000000000" },
        { () => Analytics.LogSpendVirtualCurrency("unlock_colors", "coins", 20000), "spend_virtual_currency", "item_name=unlock_colors virtual_currency_name=coins value=#20000" },
        { () => Analytics.LogLevelStart("singleplayer_ludo_sp_1_pc_4_ac_3"), "level_start", "level_name=singleplayer_ludo_sp_1_pc_4_ac_3" },
        { () => Analytics.LogLevelEnd("singleplayer_ludo_sp_1_pc_4_ac_3", 1), "level_end", "level_name=singleplayer_ludo_sp_1_pc_4_ac_3 success=#1" },
        { () => Analytics.LogLevelUp(12), "level_up", "level=#12" },
        { () => Analytics.LogSelectContent("options_sound", "False"), "select_content", "content_type=options_sound item_id=False" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_sends_its_event_with_its_parameters(Action report, string eventName, string parameters)
    {
        // Created without a readiness task, this service is usable as soon as Init returns, so the
        // report can follow at once.
        var service = new RecordingAnalytics();
        Analytics.Init(service);
        report();
        var (name, sent) = Assert.Single(service.Events);
        Assert.Equal(eventName, name);
        // Numbers are marked with # so a number sent as text would not pass.
        Assert.Equal(parameters, string.Join(" ", sent.Select(p => p.Key + "=" + (p.Value is long n ? "#" + n : p.Value))));
    }

    [Fact]
    public void The_level_name_joins_mode_scene_stake_seats_and_computer_seats()
    {
        // The scene name is put in lower case while the mode keeps its capital: Ludo6 becomes
        // ludo6, Bluetooth stays.
        Assert.Equal("Bluetooth_ludo6_sp_0_pc_6_ac_0", Analytics.LevelName("Bluetooth", "Ludo6", 0, 6, 0));
    }

    /// <summary>
    /// Fails at a point chosen by its flag: with ready false the availability check throws, with
    /// ready true only the reports do.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        public bool ready;
        /// <summary>
        /// Not an async method, so the exception reaches the caller directly instead of arriving in
        /// a faulted task.
        /// </summary>
        public Task<bool> CheckAndFixDependenciesAsync() => ready ? Task.FromResult(true) : throw new InvalidOperationException("no service");
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new IOException("down");
        public void SetCurrentScreen(string screenName, string screenClass) => throw new IOException("down");
    }
}

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("br-analytics-").FullName;
    private readonly MemoryLog log = new();
    private readonly ManualClock clock = new(ProfileWorld.START);

    public JsonLinesAnalyticsTests() => GameStatics.Reset();

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A missing file counts as no lines. Clone detaches each element from its document, so it
    /// stays usable on its own.
    /// </summary>
    private static List<JsonElement> Lines(string path) => File.Exists(path)
        ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
        : new List<JsonElement>();

    [Fact]
    public void Each_report_is_one_json_line_in_the_data_directory()
    {
        // Disposed when the test method ends, and so before Dispose deletes the directory it
        // writes to.
        using var service = new JsonLinesAnalytics(dir, clock, log);
        Analytics.Init(service);
        Analytics.LogError("game_manager", "from_base_parse_error");
        // The clock moves on before the flush, so a line's time has to be taken when the report is
        // made and not when it is written.
        clock.Advance(TimeSpan.FromSeconds(5));
        Analytics.LogEarnVirtualCurrency("coins", 1000);
        Analytics.SetCurrentScreen("ProfileScreen", "ProfileScreen");
        // Waits up to ten seconds for the pending lines; reading the file without this could miss
        // some of them.
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));

        var lines = Lines(Path.Combine(dir, JsonLinesAnalytics.FILE_NAME));
        Assert.Equal(3, lines.Count);
        Assert.Equal("error", lines[0].GetProperty("event").GetString());
        Assert.Equal("game_manager_from_base_parse_error", lines[0].GetProperty("params").GetProperty("message").GetString());
        Assert.Equal(ProfileWorld.START, lines[0].GetProperty("time").GetDateTime().ToUniversalTime());
        Assert.Equal(ProfileWorld.START.AddSeconds(5), lines[1].GetProperty("time").GetDateTime().ToUniversalTime());
        Assert.Equal(1000, lines[1].GetProperty("params").GetProperty("value").GetInt64());
        Assert.Equal("ProfileScreen", lines[2].GetProperty("screen").GetString());
    }

    [Fact]
    public void The_log_is_rotated_before_it_passes_its_size_limit_and_keeps_the_newest_lines()
    {
        const long limit = 1000;
        using var service = new JsonLinesAnalytics(dir, clock, log, limit);
        Analytics.Init(service);
        // A hundred lines are far more than two files of 1000 bytes can hold, so the oldest ones
        // must be lost in rotation.
        for (int i = 0; i < 100; i++) Analytics.LogLevelUp(i);
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));

        var current = Path.Combine(dir, JsonLinesAnalytics.FILE_NAME);
        Assert.InRange(new FileInfo(current).Length, 1, limit);
        Assert.InRange(new FileInfo(service.RotatedPath).Length, 1, limit);
        // The rotated file holds the older lines, so it is read first to get the levels in the
        // order they were reported.
        var levels = Lines(service.RotatedPath).Concat(Lines(current)).Select(l => l.GetProperty("params").GetProperty("level").GetInt64()).ToList();
        Assert.Equal(99, levels[^1]);
        // Whatever number of lines is left, they must run without a break up to 99: fourteen lines
        // would have to be levels 86 to 99.
        Assert.Equal(Enumerable.Range((int)levels[0], levels.Count).Select(v => (long)v), levels); // no gaps, in order
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_is_survived_and_logged_once()
    {
        // An ordinary file takes the place of the data directory, so no file can be created
        // beneath it.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        using var service = new JsonLinesAnalytics(blocker, clock, log);
        Analytics.Init(service);
        Analytics.LogAppOpen();
        Analytics.LogAppOpen();
        Assert.True(service.Flush(TimeSpan.FromSeconds(10)));
        // Both reports fail to be written, yet only one message may appear, and the flush above
        // still has to succeed.
        Assert.Single(log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
    }
}
