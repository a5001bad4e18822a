using BoardRally.Engine.Platform;
using BoardRally.Engine.Storage;

namespace BoardRally.Engine.Tests.Storage;

public sealed class FileKeyValueStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("br-store-").FullName;
    private string PathOf => System.IO.Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_reload_and_kinds_do_not_mix()
    {
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        s.SetString("name", "Ana \"ü\" ✓");
        s.SetInt("level", -7);
        s.SetFloat("volume", 0.25f);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Save();

        var r = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Equal("Ana \"ü\" ✓", r.GetString("name"));
        Assert.Equal(-7, r.GetInt("level"));
        Assert.Equal(0.25f, r.GetFloat("volume"));
        Assert.False(r.HasKey("gone"));
        Assert.Equal(99, r.GetInt("name", 99));
        Assert.Equal("dflt", r.GetString("level", "dflt"));
        Assert.Empty(r.LoadProblems);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        s.SetInt("a", 1);
        Assert.False(new FileKeyValueStore(PathOf, new MemoryLog()).HasKey("a"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_readable()
    {
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        s.SetInt("coins", 100);
        s.Save();
        s.SetInt("coins", 200);
        s.BeforeRename = () => throw new IOException("power cut");
        Assert.Throws<IOException>(s.Save);

        var after = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Equal(100, after.GetInt("coins"));
        Assert.Empty(after.LoadProblems);
        Assert.Contains(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal)); // the half-done write is left, harmless
    }

    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"coins\":{\"i\":1")] // truncated
    [InlineData("this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_main_file_is_kept_aside_and_the_backup_is_loaded(string damage)
    {
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.Save(); // backup now holds 1, main holds 2
        File.WriteAllText(PathOf, damage);

        var log = new MemoryLog();
        var r = new FileKeyValueStore(PathOf, log);
        Assert.Equal(1, r.GetInt("coins"));
        Assert.NotEmpty(r.LoadProblems);
        Assert.Contains(log.Lines, l => l.StartsWith("warn", StringComparison.Ordinal));
        var kept = Assert.Single(r.QuarantinedFiles);
        Assert.Equal(damage, File.ReadAllText(kept));
    }

    [Fact]
    public void When_main_and_backup_are_both_damaged_the_store_starts_empty_and_keeps_both()
    {
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        s.SetInt("coins", 1);
        s.Save();
        s.Save();
        File.WriteAllText(PathOf, "garbage");
        File.WriteAllText(PathOf + ".bak", "more garbage");

        var r = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.False(r.HasKey("coins"));
        Assert.Equal(2, r.QuarantinedFiles.Count);
        Assert.All(r.QuarantinedFiles, f => Assert.True(File.Exists(f)));

        // And the next save works and is readable.
        r.SetInt("coins", 5);
        r.Save();
        Assert.Equal(5, new FileKeyValueStore(PathOf, new MemoryLog()).GetInt("coins"));
    }

    [Fact]
    public void Entries_of_an_unknown_form_are_dropped_and_the_rest_is_kept()
    {
        File.WriteAllText(PathOf, "{\"version\":1,\"entries\":{\"ok\":{\"i\":3},\"bad\":{\"i\":\"three\"},\"huge\":{\"i\":99999999999},\"odd\":7,\"name\":{\"s\":\"x\"}}}");
        var r = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Equal(3, r.GetInt("ok"));
        Assert.Equal("x", r.GetString("name"));
        Assert.False(r.HasKey("bad"));
        Assert.False(r.HasKey("huge"));
        Assert.False(r.HasKey("odd"));
        Assert.Equal(4, r.LoadProblems.Count); // three dropped entries, and where the file as it was is kept

        // The next save drops them for good, so the file as it was must stay readable aside.
        r.Save();
        r.Save();
        var kept = Assert.Single(r.QuarantinedFiles);
        Assert.Contains("\"bad\":{\"i\":\"three\"}", File.ReadAllText(kept));
        Assert.True(File.Exists(PathOf));
    }
}
