/*
 * Exercises ReplayStore on real files: how many it keeps, how it orders them, and what it does
 * with a damaged file or an unusable folder. xUnit makes a new instance of the class for each
 * test, so each gets its own temporary directory, which Dispose removes again.
 */
using BoardRally.Game.Match;
using BoardRally.Game.Replays;

namespace BoardRally.Game.Tests.Replays;

public class ReplayStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "boardrally-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The same seed gives the same match, here for two players on board 0.
    /// </summary>
    private static MatchRecord RecordAt(DateTime time, int seed) =>
        ReplayRecorder.Simulate("1.13.0", time, 0, 2, seed, ModelSimulation.SetupFor(0, null)).record;

    [Fact]
    public void The_newest_fifty_are_kept_and_listed_newest_first()
    {
        var store = ReplayStore.InDataDirectory(dir);
        var start = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);
        var record = RecordAt(start, 1);
        // Writes one record a minute for minutes 0 to 52, three more than are kept. Minutes 0, 1
        // and 2 must go, which leaves 20:52 first and 20:03 last.
        for (int i = 0; i < ReplayStore.KEEP + 3; i++)
            store.Write(record with { PlayedAt = MatchRecord.Encode(start.AddMinutes(i)) });
        var files = store.Files();
        Assert.Equal(ReplayStore.KEEP, files.Count);
        Assert.StartsWith("20261224-205200-b0-", Path.GetFileName(files[0]));
        Assert.StartsWith("20261224-200300-b0-", Path.GetFileName(files[^1]));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, ReplayStore.FOLDER), "*.tmp"));
    }

    [Fact]
    public void A_damaged_file_is_listed_with_its_reason_beside_the_good_ones()
    {
        var store = ReplayStore.InDataDirectory(dir);
        var good = store.Write(RecordAt(new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc), 2).Sealed());
        var json = File.ReadAllText(good);
        File.WriteAllText(Path.Combine(store.directory, "20261224-210000-b0-aaaaaa.json"), json[..(json.Length / 2)]);
        var list = store.List();
        // The damaged file bears the later time, 21:00 against 20:00, and still has to come after
        // the readable one.
        Assert.Equal(2, list.Count);
        Assert.NotNull(list[0].replay);
        Assert.Equal(good, list[0].path);
        Assert.Equal(Replay.DAMAGED, list[1].problem);
        Assert.Null(list[1].replay);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_throws_and_leaves_nothing_behind()
    {
        Directory.CreateDirectory(dir);
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(dir, ReplayStore.FOLDER), "");
        // Creating the store must not fail on the blocked folder; only Write may throw, and List
        // answers with an empty list.
        var store = ReplayStore.InDataDirectory(dir);
        Assert.ThrowsAny<IOException>(() => store.Write(RecordAt(new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc), 3)));
        Assert.Empty(store.List());
    }
}
