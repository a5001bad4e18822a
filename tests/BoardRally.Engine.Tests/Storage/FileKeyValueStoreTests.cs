/*
 * Exercises the file-backed key-value store against real files in a temporary directory. Many
 * tests save with one store and open a second on the same path, because a fresh instance shows
 * what reached the disk. Others write the file by hand first, to see what loading does with
 * damaged, odd, oversized or newer content. What loading had to give up is read from LoadProblems,
 * and the copies set aside from QuarantinedFiles.
 */
using BoardRally.Engine.Platform;
using BoardRally.Engine.Storage;

namespace BoardRally.Engine.Tests.Storage;

public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share a
    /// directory, and Dispose clears whatever backups, quarantined copies or temporary files a case
    /// left.
    /// </summary>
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
        // "name" holds a string and "level" an integer, so asking for the other kind gives the
        // caller's default instead of a conversion.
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
        // The hook runs when the new content has been written but has not yet replaced the main
        // file, so throwing here leaves 100 on disk while 200 stays in the failed store's memory.
        s.BeforeRename = () => throw new IOException("power cut");
        Assert.Throws<IOException>(s.Save);

        var after = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Equal(100, after.GetInt("coins"));
        Assert.Empty(after.LoadProblems);
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal)); // a failed write tidies up after itself
    }

    /// <summary>
    /// Damage can be JSON cut short, text that is not JSON, well-formed JSON with an array at its
    /// root, or an empty file; each must lead to the backup.
    /// </summary>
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
        // The backup is one save behind, so the value from the last save is lost and the one
        // before it comes back.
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
        // "bad" has text where an integer belongs, "huge" is beyond the int limit of 2147483647,
        // and "odd" is a bare number instead of an object; "ok" and "name" are well formed.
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
        // A save turns the previous main file into the backup, so the second one pushes the
        // original text out of the backup too and leaves the quarantined copy to hold it.
        r.Save();
        var kept = Assert.Single(r.QuarantinedFiles);
        Assert.Contains("\"bad\":{\"i\":\"three\"}", File.ReadAllText(kept));
        Assert.True(File.Exists(PathOf));
    }

    [Fact]
    public void A_profile_path_that_cannot_be_written_fails_the_save_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(PathOf); // "prefs.json" is a directory
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        s.SetInt("coins", 5);
        // ThrowsAny also accepts subclasses of IOException, which Throws would reject.
        Assert.ThrowsAny<IOException>(s.Save);
        // A failed save does not disturb the values in memory, so the game can go on with them.
        Assert.Equal(5, s.GetInt("coins"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_symlinked_profile_is_written_through_to_its_target_and_stays_a_link()
    {
        // Creating a symbolic link on Windows can need extra rights, so there the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var realDir = Directory.CreateDirectory(System.IO.Path.Combine(dir, "synced")).FullName;
        var target = System.IO.Path.Combine(realDir, "profile.json");
        var s = new FileKeyValueStore(target, new MemoryLog());
        s.SetInt("coins", 1);
        s.Save();
        File.CreateSymbolicLink(PathOf, target);

        var viaLink = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Equal(1, viaLink.GetInt("coins"));
        viaLink.SetInt("coins", 2);
        viaLink.Save();

        // LinkTarget is null for an ordinary file, so this would fail if the save had renamed its
        // new file over the link instead of over the target.
        Assert.NotNull(new FileInfo(PathOf).LinkTarget);
        Assert.Equal(2, new FileKeyValueStore(target, new MemoryLog()).GetInt("coins"));
        Assert.Empty(Directory.GetFiles(realDir, "*.tmp"));
    }

    [Fact]
    public void A_profile_of_a_newer_format_is_read_but_never_overwritten()
    {
        var newer = "{\"version\":99,\"entries\":{\"coins\":{\"i\":70},\"future\":{\"s\":\"kept\"}}}";
        File.WriteAllText(PathOf, newer);
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.True(s.IsReadOnly);
        Assert.Equal(70, s.GetInt("coins"));
        Assert.Contains(s.LoadProblems, p => p.Contains("newer version", StringComparison.Ordinal) && p.Contains("not kept", StringComparison.Ordinal));

        s.SetInt("coins", 10);
        // On a read-only store SetInt and Save do not throw; the change just never reaches the
        // disk, and no backup is made.
        s.Save();
        Assert.Equal(newer, File.ReadAllText(PathOf));
        Assert.False(File.Exists(PathOf + ".bak"));
    }

    [Fact]
    public void Temporary_files_of_processes_that_no_longer_run_are_removed_at_start_up()
    {
        int dead = DeadProcessId();
        // Temporary names carry the id of the process that wrote them, for the main file and the
        // backup alike, and that id decides whether a leftover may go.
        var stale = new[] { $"{PathOf}.{dead}.tmp", $"{PathOf}.bak.{dead}.tmp" };
        // A copy of the game still running (this process) keeps its own; files of other names are not ours.
        var kept = new[] { $"{PathOf}.{Environment.ProcessId}.tmp", $"{PathOf}.notes.tmp", System.IO.Path.Combine(dir, "other.1.tmp") };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "half");

        // Construction alone does the clean-up, before any value is read or saved.
        _ = new FileKeyValueStore(PathOf, new MemoryLog());

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    /// <summary>
    /// Returns the id of a process that has surely ended, by starting one that exits at once and
    /// waiting for it. It needs a command named "true" on the search path.
    /// </summary>
    private static int DeadProcessId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_value_too_large_for_a_profile_is_dropped_once_with_the_file_kept_aside()
    {
        // One character past the limit is enough for the value to be dropped. The JSON around it
        // stays well formed, so "coins" still loads.
        var huge = new string('x', FileKeyValueStore.MAX_VALUE_CHARS + 1);
        File.WriteAllText(PathOf, "{\"version\":1,\"entries\":{\"coins\":{\"i\":3},\"blob\":{\"s\":\"" + huge + "\"}}}");
        var s = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Equal(3, s.GetInt("coins"));
        Assert.False(s.HasKey("blob"));
        Assert.Contains(s.LoadProblems, p => p.Contains("'blob'", StringComparison.Ordinal) && p.Contains("too large", StringComparison.Ordinal));
        Assert.Contains(huge, File.ReadAllText(Assert.Single(s.QuarantinedFiles)));

        // The save writes the profile without "blob", so the next load finds nothing to report or
        // set aside and the file is small again.
        s.Save();
        var again = new FileKeyValueStore(PathOf, new MemoryLog());
        Assert.Empty(again.LoadProblems);
        Assert.Empty(again.QuarantinedFiles);
        Assert.True(new FileInfo(PathOf).Length < 1000);
    }
}
