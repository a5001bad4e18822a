/*
 * Exercises saving and loading through a real file in the directory of a ProfileWorld. A test puts
 * a file in place, by saving or by writing text to w.PrefsPath, then calls w.Open to read it
 * afresh and w.CreateManager to build a manager from what was read. The outcome is checked on the
 * manager's fields, the files the store has set aside and the log. The last test starts a second
 * process that saves in a loop, kills it and loads what it left behind.
 */
using System.Diagnostics;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;

namespace BoardRally.Game.Tests.Profile;

/// <summary>The profile on a real file: damaged files, values of the wrong kind, and a process killed after a save.</summary>
public sealed class ProfileFileTests : IDisposable
{
    private readonly ProfileWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Each save turns the previous file into the backup, so the two levels differ on purpose: a
    /// loaded 8 comes from the main file and a loaded 7 from the backup.
    /// </summary>
    private void SaveTwoGenerations()
    {
        var m = w.CreateManager();
        m.playerLevel = 7;
        m.SavePrefs();
        m.playerLevel = 8;
        m.SavePrefs(); // the backup now holds level 7
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not json")]
    [InlineData("empty")]
    public void A_damaged_profile_file_is_kept_aside_and_the_last_good_one_is_loaded(string damage)
    {
        SaveTwoGenerations();
        var whole = File.ReadAllText(w.PrefsPath);
        var damaged = damage switch
        {
            "truncated" => whole[..(whole.Length / 2)],
            "not json" => "level=8 coins=1000",
            _ => "",
        };
        File.WriteAllText(w.PrefsPath, damaged);

        w.Open();
        var m = w.CreateManager();

        Assert.Equal(7, m.playerLevel);
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(w.Store.QuarantinedFiles)));
        Assert.Contains(w.Log.Lines, l => l.StartsWith("warn: Profile file", StringComparison.Ordinal) && l.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_file_without_a_backup_gives_a_new_player_and_the_next_save_is_sound()
    {
        // The text breaks off inside its first entry, and as nothing was saved before, there is no
        // backup to fall back on.
        File.WriteAllText(w.PrefsPath, "{\"version\":1,\"entries\":{\"player_level\":{\"i\":");
        w.Open();
        var m = w.CreateManager();
        Assert.Equal((1, 1000L), (m.playerLevel, m.coins));
        Assert.Single(w.Store.QuarantinedFiles);

        m.playerLevel = 3;
        m.SavePrefs();
        w.Open();
        Assert.Equal(3, w.CreateManager().playerLevel);
        Assert.Empty(w.Store.LoadProblems);
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_survived_and_what_can_be_kept_is_kept()
    {
        File.WriteAllText(w.PrefsPath, """
            {"version":1,"entries":{
              "player_xp":{"i":40},
              "player_medals":{"i":3},
              "player_level":{"s":"twelve"},
              "player_avatar_id":{"i":5},
              "gsc":{"i":"many"},
              "dccc":{"f":1e99},
              "singleplayer_games_win":7,
              "lfct":{"f":1.5},
              "ca":{"i":5000}
            }}
            """);
        w.Open();
        var m = w.CreateManager();

        Assert.Equal((40, 3), (m.playerXp, m.playerMedalCount));
        Assert.Equal((1, "0_0"), (m.playerLevel, m.playerAvatarId));
        // The unreadable gsc counts as 0 and this start adds one. 1e99 is too large for a float,
        // and the bare 7 lacks the object that names its kind, so both counters read 0.
        Assert.Equal((1, 0, 0), (m.gameStartedCount, m.dailyCoinsCollectedCount, m.singleplayerGamesWin));
        Assert.Equal(ProfileWorld.START.ToFileTimeUtc(), m.lastFreeCoinsTime);
        // The balance is 0 and not a new player's 1000, because the key is present but holds a
        // plain number.
        Assert.Equal(0, m.coins);
        Assert.Equal("5000", w.Store.GetString(GameManager.DAMAGED_COINS_KEY));

        // Entries the store could not take are gone at the next save, so the file as it was is kept aside.
        Assert.Contains("\"gsc\":{\"i\":\"many\"}", File.ReadAllText(Assert.Single(w.Store.QuarantinedFiles)).Replace(" ", "").Replace("\n", ""));
        Assert.Contains(w.Log.Lines, l => l.Contains("'gsc'", StringComparison.Ordinal));
        Assert.Contains(w.Log.Lines, l => l.Contains("'player_level'", StringComparison.Ordinal) && l.Contains("twelve", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_profile_stored_by_SavePrefs_survives_the_process_being_killed_right_after()
    {
        var testAssembly = typeof(TestProgram).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH; without it the host is looked up on the
        // PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        int lastSaved = 0;
        // Each round kills the writer at a different point of its saving loop, some of them mid-save.
        foreach (int savesBeforeKill in new[] { 1, 7, 40 })
        {
            var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "exec", testAssembly, TestProgram.PROFILE_WRITER, w.Dir }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            child.ErrorDataReceived += (_, _) => { };
            // Redirected standard error has to be drained, or a full pipe could block the child.
            child.BeginErrorReadLine();
            int reported = 0;
            for (int i = 0; i < savesBeforeKill; i++)
            {
                // The child prints one number per save. A null line means it ended early, and the
                // timeout turns a hung child into a failure.
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(line);
                reported = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            child.Kill();
            await child.WaitForExitAsync();

            w.Open();
            var m = w.CreateManager();
            Assert.Empty(w.Store.LoadProblems);
            // The file may be ahead of the last line read, since the child goes on saving until
            // the kill takes effect.
            Assert.True(m.playerXp >= reported, $"saved {reported}, found {m.playerXp}");
            // The writer carries on from the stored experience, so a round that reports no more
            // than the last one found has lost saves.
            Assert.True(reported > lastSaved);
            // One save is never half applied.
            Assert.Equal(m.playerXp, m.singleplayerDiceThrown);
            Assert.Equal(m.playerXp, m.multiplayerNumberThrown[5]);
            lastSaved = m.playerXp;
        }
    }
}
