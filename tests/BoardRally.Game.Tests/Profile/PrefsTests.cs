/*
 * Checks the typed preference layer and the file-time helper that the profile relies on. Both are
 * static and work with the store, clock and log of the ProfileWorld that a test case creates, so a
 * test can write a raw value through w.Store and read it through Prefs, or the other way round.
 * FileTime takes the current moment from w.Clock, which moves when a test advances it.
 */
using BoardRally.Engine.Storage;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// world.
    /// </summary>
    private readonly ProfileWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(int.MaxValue, true, false)]
    public void A_stored_bool_is_true_only_for_exactly_one(int stored, bool defaultValue, bool expected)
    {
        // Each row's default is the opposite of the expected result, so a fall back to the default
        // would fail the test.
        w.Store.SetInt("flag", stored);
        Assert.Equal(expected, Prefs.Load("flag", defaultValue));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_absent_bool_reads_its_default_and_a_saved_one_is_stored_as_one_or_zero(bool value)
    {
        Assert.Equal(value, Prefs.Load("absent", value));
        Prefs.Save("flag", value);
        Assert.Equal(StoredKind.Int, w.Store.KindOf("flag"));
        Assert.Equal(value ? 1 : 0, w.Store.GetInt("flag"));
    }

    [Fact]
    public void A_value_of_another_kind_reads_as_the_default_is_left_in_place_and_is_logged_once_with_its_text()
    {
        w.Store.SetString("player_level", "seven");
        // Loading twice shows that the warning and the analytics error are raised once and not on
        // each read.
        Assert.Equal(1, Prefs.Load("player_level", 1));
        Assert.Equal(1, Prefs.Load("player_level", 1));
        Assert.Equal("seven", w.Store.GetString("player_level"));
        var warning = Assert.Single(w.Log.Lines, l => l.Contains("'player_level'", StringComparison.Ordinal));
        Assert.Contains("\"seven\"", warning, StringComparison.Ordinal);
        Assert.Single(w.Analytics.Errors, e => e == "game_manager_prefs_wrong_kind");
    }

    [Fact]
    public void A_failed_flush_is_reported_and_does_not_throw()
    {
        // The store's directory is a plain file: no save can succeed.
        var blocker = Path.Combine(w.Dir, "not-a-dir");
        File.WriteAllText(blocker, "");
        var store = new FileKeyValueStore(Path.Combine(blocker, "prefs.json"), w.Log);
        Prefs.Use(store, w.Clock, w.Log);
        Prefs.Save("gsc", 3);

        Assert.False(Prefs.SaveToDisk());
        // The value outlives the failed flush because Save had already put it in the store's
        // memory.
        Assert.Equal(3, Prefs.Load("gsc", 0));
        Assert.Contains("game_manager_save_to_disk_error", w.Analytics.Errors);
        Assert.Contains(w.Log.Lines, l => l.StartsWith("error: The profile could not be written", StringComparison.Ordinal));
    }
}

public sealed class FileTimeTests : IDisposable
{
    private readonly ProfileWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("0", true, 0L)]
    [InlineData("133547040000000000", true, 133547040000000000L)]
    [InlineData("2650467743999999999", true, 2650467743999999999L)] // the last moment a date can hold
    [InlineData("2650467744000000000", false, 0L)]
    [InlineData("-1", false, 0L)]
    [InlineData("x", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData(" 12", false, 0L)]
    [InlineData("1.5", false, 0L)]
    [InlineData("99999999999999999999", false, 0L)]
    public void Stored_text_parses_only_as_a_moment_a_date_can_have(string text, bool ok, long expected)
    {
        // A rejected text must also leave zero in value. Twenty nines overflow a long, which has
        // to give false and not an exception.
        Assert.Equal(ok, FileTime.TryParse(text, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Now_comes_from_the_injected_clock_and_converts_to_its_local_time()
    {
        Assert.Equal(ProfileWorld.START.ToFileTimeUtc(), FileTime.Now);
        Assert.Equal(TimeSpan.FromHours(1), FileTime.LocalOffset);
        // The clock's Now is local time, one hour ahead of UTC here, so ToLocal must add that hour
        // and FromLocal take it off again.
        Assert.Equal(w.Clock.Now, FileTime.ToLocal(FileTime.Now));
        Assert.Equal(FileTime.Now, FileTime.FromLocal(w.Clock.Now));
        w.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(ProfileWorld.START.AddMinutes(1).ToFileTimeUtc(), FileTime.Now);
    }

    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    public void Conversions_of_impossible_file_times_clamp_instead_of_throwing(long fileTime)
    {
        var local = FileTime.ToLocal(fileTime);
        // DateTime.FromFileTimeUtc throws on a negative value, so the helper has to clamp before
        // it converts, and the way back must stay in range too.
        Assert.InRange(FileTime.FromLocal(local), 0, FileTime.MAX);
        Assert.InRange(FileTime.ToUtc(fileTime), DateTime.FromFileTimeUtc(0), DateTime.MaxValue);
    }
}
