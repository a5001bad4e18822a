/*
 * Checks the parts of the sync code that need no running service: queue text, statistics record,
 * version comparison, device id and address parsing. Most tests open a ProfileWorld, which resets
 * the static services and puts Prefs on a temporary file, then write a raw value and read it back
 * through ServerSync or a GameManager. Where a web front is needed, a recorder wraps one that
 * fails at once, so only the requested address matters.
 */
using System.Text.Json;
using BoardRally.Engine.Platform;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

/// <summary>The queue's format, the statistics record, the version checks and the id the service sees.</summary>
public sealed class ServerSyncTests
{
    /// <summary>
    /// Six fields means five commas. In the case with three entries, "x" is no number and is
    /// skipped without stopping the rest, which leaves -500 and 750. The amount of twenty digits
    /// doesn't fit a long and is dropped, not cut down.
    /// </summary>
    [Theory]
    [InlineData("1000,1,,,,", 1)]
    [InlineData("1000,1,,,", 0)] // five fields: not an entry
    [InlineData("1000,1,,,,,", 0)] // seven
    [InlineData("1000,1", 0)]
    [InlineData(";", 0)]
    [InlineData("-500,4,0123456789abcdef0123456789abcdef,,,;x,1,,,,;750,2,,,,", 2)]
    [InlineData("99999999999999999999,1,,,,", 0)]
    public void A_queue_entry_is_exactly_six_fields_with_a_whole_amount_and_action(string queue, int valid)
    {
        using var p = new ProfileWorld();
        Prefs.Save(GameManager.WAITING_ACTIONS_TO_SAVE_KEY, queue);
        Assert.Equal(valid, ServerSync.QueuedActions().Count);
    }

    /// <summary>
    /// This world has no web service and no manager, so both actions stay in the queue and its text
    /// can be read as written.
    /// </summary>
    [Fact]
    public void A_queued_action_keeps_its_key_and_six_fields()
    {
        using var p = new ProfileWorld();
        ServerSync.SaveAction(-500, GameManager.COIN_ACTION_GAME_START);
        ServerSync.SaveAction(1200, GameManager.COIN_ACTION_GAME_WON);
        // Entries are joined by semicolons with none at the end; a trailing one would make the
        // split give three.
        var entries = Prefs.Load(GameManager.WAITING_ACTIONS_TO_SAVE_KEY, "").Split(';');
        Assert.Equal(2, entries.Length);
        Assert.All(entries, e => Assert.Equal(6, e.Split(',').Length));
        Assert.Matches("^-500,4,[0-9a-f]{32},,,$", entries[0]);
        // Each action gets its own key, which is how the service tells a resend from a second
        // action with the same amount.
        Assert.NotEqual(entries[0].Split(',')[2], entries[1].Split(',')[2]);
    }

    /// <summary>
    /// Compares the whole text, so renaming, moving or retyping a member fails. Lists travel as one
    /// comma-separated string, six numbers for the throws and four for the boards.
    /// </summary>
    [Fact]
    public void A_fresh_player_sends_zeros_in_the_records_member_order()
    {
        using var p = new ProfileWorld();
        var m = p.CreateManager();
        m.gameStartedCount = 1;
        var json = m.ToStats().ToJson();
        Assert.Equal("""{"gsc":1,"dccc":0,"raccc":0,"dbuc":0,"dblc":0,"bcc":0,"rbcc":0,"icc":0,"sgp":0,"sgf":0,"sgw":0,"spc":0,"spr":0,"ssm":0,"sdt":0,"snt":"0,0,0,0,0,0","mgp":0,"mgf":0,"mgef":0,"mgw":0,"mpc":0,"mpr":0,"msm":0,"mdt":0,"mnt":"0,0,0,0,0,0","sgpct":"0,0,0,0","sgfct":"0,0,0,0","mgpct":"0,0,0,0","mgfct":"0,0,0,0"}""", json);
    }

    /// <summary>
    /// Throw lists are read leniently, one by one, while the four lists per board are taken
    /// together or not at all.
    /// </summary>
    [Fact]
    public void A_record_from_the_service_overwrites_the_counters_by_the_lists_rules()
    {
        using var p = new ProfileWorld();
        var m = p.CreateManager();
        // Values unlike those in the records, so a kept array can be told from an overwritten one.
        m.singleplayerGamesPlayedCounts = [1, 2, 3, 4];
        m.multiplayerGamesFinishedCounts = [9, 9, 9, 9];
        // In "1,x,3" the unreadable part becomes 0 and the missing ones are filled with 0, giving
        // 1, 0, 3, 0, 0, 0. An empty text gives six zeros. The last board list has three numbers
        // against four in the others.
        var record = StatsData.Parse("""{"sgw":3,"snt":"1,x,3","mnt":"","sgpct":"4,3,2,1","sgfct":"1,1,1,1","mgpct":"0,0,0,0","mgfct":"5,5,5"}""")!;
        m.TakeStats(record);
        Assert.Equal(3, m.singleplayerGamesWin);
        Assert.Equal([1, 0, 3, 0, 0, 0], m.singleplayerNumberThrown);
        Assert.Equal([0, 0, 0, 0, 0, 0], m.multiplayerNumberThrown);
        // Four per-board lists of different lengths: all four arrays keep their values.
        Assert.Equal([1, 2, 3, 4], m.singleplayerGamesPlayedCounts);
        Assert.Equal([9, 9, 9, 9], m.multiplayerGamesFinishedCounts);

        // Now all four lists have five numbers. Equal length is enough: the first four are taken,
        // the fifth is ignored, and "y" becomes 0.
        m.TakeStats(StatsData.Parse("""{"sgpct":"4,3,2,1,7","sgfct":"1,1,1,1,7","mgpct":"0,0,0,0,7","mgfct":"5,5,5,y,7"}""")!);
        Assert.Equal([4, 3, 2, 1], m.singleplayerGamesPlayedCounts);
        Assert.Equal([5, 5, 5, 0], m.multiplayerGamesFinishedCounts);
        // A number given as a string makes the whole record null, just like text that isn't JSON.
        Assert.Null(StatsData.Parse("""{"sgw":"3"}"""));
        Assert.Null(StatsData.Parse("not json"));
    }

    /// <summary>
    /// The parts are compared as numbers, so 1.9 is older than 1.13 because 9 is less than 13. Text
    /// that can't be read counts as not newer.
    /// </summary>
    [Theory]
    [InlineData("", false, "")]
    [InlineData("1.13", false, "")] // our own version: cleared
    [InlineData("1.14", true, "1.14")]
    [InlineData("2.0", true, "2.0")]
    [InlineData("1.9", false, "")] // 1.9 is older than 1.13: minor versions are numbers, not decimals
    [InlineData("1.12", false, "")]
    [InlineData("one.two", false, "")]
    public void A_demanded_version_makes_an_update_necessary_only_when_newer(string demanded, bool necessary, string kept)
    {
        using var p = new ProfileWorld();
        var m = p.CreateManager();
        m.gameUpdateNecessaryVersion = demanded;
        Assert.Equal(necessary, m.gameUpdateNecessary);
        // Read after gameUpdateNecessary: by then a demand that isn't newer has been wiped, so it
        // can't come up again.
        Assert.Equal(kept, m.gameUpdateNecessaryVersion);
    }

    [Fact]
    public void A_newer_version_seen_at_a_peer_is_forgotten_once_this_is_that_version()
    {
        using var p = new ProfileWorld();
        var m = p.CreateManager();
        m.gameUpdateNewerVersion = "1.13";
        m.CheckGameNewerVersionUpdate();
        Assert.Equal("", m.gameUpdateNewerVersion);
        // The other side of the rule: a version still ahead of this one survives the check.
        m.gameUpdateNewerVersion = "1.14";
        m.CheckGameNewerVersionUpdate();
        Assert.Equal("1.14", m.gameUpdateNewerVersion);
    }

    [Fact]
    public void The_service_sees_a_keyed_hash_of_the_machine_id_never_the_id_itself()
    {
        const string machine = "4c4c4544003957108052b4c04f384833";
        var id = ServerSettings.DeviceIdFor(machine);
        Assert.Matches("^[0-9a-f]{64}$", id);
        // A line end after the machine id doesn't change the hash, so the same computer keeps one
        // id either way.
        Assert.Equal(id, ServerSettings.DeviceIdFor(machine + "\n"));
        // The two ids differ in the last digit only.
        Assert.NotEqual(id, ServerSettings.DeviceIdFor("4c4c4544003957108052b4c04f384834"));
        Assert.DoesNotContain(machine, id);
    }

    [Fact]
    public void The_device_id_is_escaped_in_the_query()
    {
        using var p = new ProfileWorld();
        var web = new RecordingWeb(new Unreachable());
        p.World.SetService<IWebRequests>(web);
        // The device id is made of characters with a meaning in an address. Unescaped, "&" would
        // end the value after "a" and "#" would cut off the rest.
        p.World.SetService(new ServerSettings(new Uri("http://127.0.0.1:9/"), null, "a&d=b c#"));
        var m = p.CreateManager();
        m.LoadStats();
        Assert.Contains(web.Requests, r => r.EndsWith("/apps/boardrally/load-stats/?d=a%26d%3Db%20c%23", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing final slash is added because a relative path replaces the last segment without it:
    /// "health" against "/games" would give "/health". Other schemes, a missing scheme, a user name
    /// in the address and an empty text all leave sync off.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("https://example.org/games/", "https://example.org/games/")]
    [InlineData("https://example.org/games", "https://example.org/games/")]
    [InlineData("ftp://example.org/", null)]
    [InlineData("example.org", null)]
    [InlineData("http://user:pw@example.org/", null)]
    [InlineData("", null)]
    public void Only_an_http_or_https_address_turns_sync_on(string text, string? address)
    {
        var log = new MemoryLog();
        // The store's path is new for each case and has no file, so the text is the only source of
        // an address.
        var settings = ServerSettings.Resolve(text, new Engine.Storage.FileKeyValueStore(Path.Combine(Path.GetTempPath(), "br-none-" + Guid.NewGuid().ToString("N"), "p.json"), log), () => "id", log);
        Assert.Equal(address, settings.baseAddress?.AbsoluteUri);
        Assert.Equal(address != null, settings.enabled);
        if (address != null) Assert.Equal(address + "health", settings.probeAddress!.AbsoluteUri);
    }

    /// <summary>
    /// Answers with a finished task that reports failure, so no test here waits for or touches the
    /// network.
    /// </summary>
    private sealed class Unreachable : IWebRequests
    {
        public Task<WebAnswer> GetAsync(string url) => Task.FromResult(WebAnswer.Failed("unreachable"));
        public Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Task.FromResult(WebAnswer.Failed("unreachable"));
    }
}

/// <summary>The queue's text with the per-action keys left out, for tests that compare it whole.</summary>
public static class QueueText
{
    /// <summary>
    /// Takes out a key of 32 hex digits but keeps its field: "-500,4,", the key and ",,," become
    /// "-500,4,,,,", which still has six fields. Keys are random, so a whole queue can be compared
    /// only this way.
    /// </summary>
    public static string WithoutKeys(string queue) => System.Text.RegularExpressions.Regex.Replace(queue, ",[0-9a-f]{32},", ",,");
}
