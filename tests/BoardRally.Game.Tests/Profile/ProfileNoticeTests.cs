using BoardRally.Game.App;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Profile;

/// <summary>What the player is told in the window about their profile: the real start-up path, headless.</summary>
public sealed class ProfileNoticeTests
{
    private static List<ProfileNoticeDialog> Notices(AppWorld app) =>
        app.World.FindComponents<ProfileNoticeDialog>().Where(d => d.isShown).ToList();

    [Fact]
    public void A_profile_that_cannot_be_written_is_said_once_in_the_window_and_the_game_goes_on()
    {
        using var app = new AppWorld();
        File.Delete(app.Profile.PrefsPath);
        Directory.CreateDirectory(app.Profile.PrefsPath); // a folder where the file belongs
        app.Restart();

        app.Manager.AddCoins(5);
        app.Manager.SavePrefs();
        app.Host.Step(2);
        app.Manager.SavePrefs();
        app.World.Scenes.LoadScene(1);
        app.Host.Step(3);

        var notice = Assert.Single(Notices(app));
        Assert.Contains("not being saved", notice.text, StringComparison.Ordinal);
        Assert.Contains(app.Profile.PrefsPath, notice.text, StringComparison.Ordinal);
        Assert.Contains("folder", notice.text, StringComparison.Ordinal);
        Assert.Single(app.World.FindComponent<ProfileNotices>()!.notices);
        Assert.Equal(1005, app.Manager.coins); // the game keeps what it has in memory
    }

    [Fact]
    public void A_profile_restored_from_its_backup_is_said_in_the_window_with_where_the_damaged_copy_is()
    {
        using var app = new AppWorld();
        app.Manager.playerLevel = 6;
        app.Manager.SavePrefs();
        app.Manager.SavePrefs(); // the backup now holds level 6 too
        File.WriteAllText(app.Profile.PrefsPath, "{\"version\":1,\"entries\":{\"player_le");
        app.Restart();
        app.Host.Step();

        Assert.Equal(6, app.Manager.playerLevel);
        var kept = Assert.Single(app.Profile.Store.QuarantinedFiles);
        var notice = Assert.Single(Notices(app));
        Assert.Contains(kept, notice.text, StringComparison.Ordinal);
        Assert.Contains("backup", notice.text, StringComparison.Ordinal);

        // Said once: the next start on the repaired file has nothing to say.
        app.Manager.SavePrefs();
        app.Restart();
        app.Host.Step(2);
        Assert.Empty(Notices(app));
    }

    [Theory]
    // What is stored, what the game uses instead, what the notice names.
    [InlineData("player_xp", "{\"s\":\"22\"}", "player_xp_damaged", "\"22\"")]
    [InlineData("ca", "{\"s\":\"LTkyMjMzNzIwMzY4NTQ3NzU4MDg=\"}", "ca_damaged", "-9223372036854775808")] // long.MinValue
    [InlineData("ca", "{\"s\":\"not base64\"}", "ca_damaged", "could not be read")]
    [InlineData("player_level", "{\"i\":500}", "player_level_damaged", "500")]
    [InlineData("singleplayer_games_win", "{\"i\":-3}", "singleplayer_games_win_damaged", "-3")]
    [InlineData("player_crest_id", "{\"i\":77}", "player_crest_id_damaged", "77")]
    [InlineData("player_avatar_id", "{\"s\":\"9_999\"}", "player_avatar_id_damaged", "9_999")]
    public void An_unusable_stored_value_is_kept_aside_repaired_and_said_in_the_window(string key, string entry, string keptUnder, string named)
    {
        using var app = new AppWorld();
        app.Manager.SavePrefs();
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(app.Profile.PrefsPath))!;
        file["entries"]![key] = System.Text.Json.Nodes.JsonNode.Parse(entry);
        File.WriteAllText(app.Profile.PrefsPath, file.ToJsonString());
        app.Restart();
        app.Host.Step();

        var m = app.Manager;
        Assert.True(m.coins is >= 0 and <= GameManager.MAX_COINS);
        Assert.True(m.playerLevel is >= 1 and <= GameManager.MAX_PLAYER_LEVEL);
        Assert.True(m.playerXp >= 0 && m.singleplayerGamesWin >= 0);
        Assert.Contains(named, Assert.Single(Notices(app)).text, StringComparison.Ordinal);

        // The next save writes the repaired value; the old one stays readable under its own key.
        m.SavePrefs();
        app.Restart();
        Assert.True(app.Profile.Store.HasKey(keptUnder), $"nothing under {keptUnder}");
        app.Host.Step(2);
        Assert.Empty(Notices(app));
    }
}
