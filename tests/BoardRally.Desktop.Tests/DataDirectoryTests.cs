/*
 * Runs the game against a data directory prepared in different states and checks what it leaves
 * there and what it reports. Each run takes a short screenshot, which lets it end by itself, and
 * each test has its own temporary folder. In all the cases the run must exit with 0, even when the
 * profile is damaged or cannot be saved.
 */
namespace BoardRally.Desktop.Tests;

public class DataDirectoryTests
{
    [WindowFact]
    public void A_run_keeps_the_profile_and_device_id_in_the_data_directory()
    {
        using var dir = new TempDir();
        var data = dir.File("profile");
        var r = GameProcess.Run("--data-dir", data, "--screenshot", dir.File("a.png"), "--frames", "2");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "no prefs.json");
        var id = File.ReadAllText(Path.Combine(data, "device_id"));

        // A second run over the same directory must reuse the stored id instead of making a new
        // one.
        r = GameProcess.Run("--data-dir", data, "--screenshot", dir.File("b.png"), "--frames", "2");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Equal(id, File.ReadAllText(Path.Combine(data, "device_id")));
    }

    [WindowFact]
    public void A_damaged_profile_is_reported_and_kept_aside()
    {
        using var dir = new TempDir();
        var data = dir.File("profile");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ not json");
        var r = GameProcess.Run("--data-dir", data, "--screenshot", dir.File("a.png"), "--frames", "2");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Contains("could not be read", r.Errors);
        // The name's ending varies, so the file is found by pattern; exactly one copy with the old
        // text unchanged may exist.
        var kept = Directory.GetFiles(data, "prefs.json.damaged-*");
        Assert.Single(kept);
        Assert.Equal("{ not json", File.ReadAllText(kept[0]));
    }

    [WindowFact]
    public void A_profile_that_cannot_be_written_ends_the_run_normally_and_says_why()
    {
        using var dir = new TempDir();
        var data = dir.File("profile");
        // A folder at that path blocks the write whatever the user's permissions are.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json")); // a folder where the file belongs
        var r = GameProcess.Run("--data-dir", data, "--screenshot", dir.File("a.png"), "--frames", "30");
        Assert.True(r.ExitCode == 0, r.Describe());
        Assert.Contains("not being saved", r.Errors);
        Assert.True(File.Exists(dir.File("a.png")), "no screenshot");
    }
}
