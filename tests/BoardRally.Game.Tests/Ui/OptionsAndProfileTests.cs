/*
 * Tests the options screen and the profile screen of the real menu. Switches are clicked as a
 * player would, then compared in three places: the live settings, the stored value and, for sound,
 * the analytics events. The profile's figures are checked twice, first through the static
 * functions that compute the texts and percentages, then on the screen after the manager's
 * counters have been filled in. Those counters must be set before the screen is opened.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class OptionsScreenTests
{
    /// <summary>
    /// Goes through the Options button, so the screen is opened the way the menu does it. The
    /// caller disposes the world.
    /// </summary>
    private static (AppWorld app, OptionsScreen options) Open()
    {
        var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("OptionsButton")!.GetComponent<Button>()!);
        return (app, Assert.IsType<OptionsScreen>(app.Menu.currentScreen));
    }

    [Fact]
    public void A_fresh_install_has_sound_and_notifications_on_and_the_rest_off()
    {
        var (app, o) = Open();
        using var _ = app;
        Assert.True(UiKit.IsSwitchOn(o.soundBtn!));
        Assert.True(UiKit.IsSwitchOn(o.notificationsBtn!));
        Assert.False(UiKit.IsSwitchOn(o.fastAnimationBtn!));
        Assert.False(UiKit.IsSwitchOn(o.autoDiceThrowBtn!));
        Assert.False(UiKit.IsSwitchOn(o.autoPieceMoveBtn!));
        Assert.False(o.privacyRow!.ActiveSelf); // not an EU player
    }

    [Fact]
    public void Tapping_sound_twice_stores_it_on_and_reports_both_changes()
    {
        var (app, o) = Open();
        using var _ = app;
        app.Click(o.soundBtn!);
        Assert.False(GameManager.gameSettings!.sound);
        app.Click(o.soundBtn!);

        Assert.True(GameManager.gameSettings.sound);
        // The fallback of -1 can be neither on nor off, so a missing key fails the check instead
        // of passing for a stored value.
        Assert.Equal(1, app.Profile.Store.GetInt(OptionsScreen.SOUND, -1));
        var reports = app.Profile.Analytics.Events.Where(e => e.name == "select_content" && (string)e.parameters["content_type"] == "options_sound")
            .Select(e => (string)e.parameters["item_id"]);
        Assert.Equal(["False", "True"], reports);
    }

    [Theory]
    [InlineData("FastAnimations", OptionsScreen.FAST_ANIMATIONS)]
    [InlineData("AutoDiceThrow", OptionsScreen.AUTO_DICE_THROW)]
    [InlineData("AutoPieceMove", OptionsScreen.AUTO_PIECE_MOVE)]
    [InlineData("Notifications", OptionsScreen.NOTIFICATIONS)]
    public void Each_switch_acts_on_the_live_settings_and_its_own_key(string row, string key)
    {
        var (app, o) = Open();
        using var _ = app;
        // Is -1 when nothing has been stored yet. Either way the click must change it: from -1 to
        // 0 or 1, or from one state to the other.
        var before = app.Profile.Store.GetInt(key, -1);
        app.Click(o.gameObject.FindDeep(row + "Btn")!.GetComponent<Button>()!);
        var s = GameManager.gameSettings!;
        bool value = key switch
        {
            OptionsScreen.FAST_ANIMATIONS => s.fastAnimations,
            OptionsScreen.AUTO_DICE_THROW => s.autoDiceThrow,
            OptionsScreen.AUTO_PIECE_MOVE => s.autoPieceMove,
            _ => s.notifications,
        };
        Assert.Equal(value ? 1 : 0, app.Profile.Store.GetInt(key, -1));
        Assert.NotEqual(before, app.Profile.Store.GetInt(key, -1));
        // The fallback is the opposite of the expected value, so the check passes only if the key
        // was really stored and read back.
        Assert.Equal(value, Prefs.Load(key, !value));
    }
}

public class ProfileScreenTests
{
    /// <summary>
    /// Each share is rounded by itself, so the sum need not be 100: two and one of three throws
    /// give 67 and 33, but six equal shares of 16.7 give 17 each, 102 together. Without throws each
    /// share is 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 2, 0, 0, 0, 0, 1 }, new[] { 67, 0, 0, 0, 0, 33 })]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, new[] { 17, 17, 17, 17, 17, 17 })]
    public void Numbers_thrown_as_whole_percentages(int[] slots, int[] percents) =>
        Assert.Equal(percents, ProfileScreen.NumberPercents(slots));

    /// <summary>
    /// Three of seven is 42.86 and rounds to 43; with no matches played the rate is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 7, 43)]
    [InlineData(1, 2, 50)]
    [InlineData(7, 7, 100)]
    public void Win_rate(int wins, int played, int rate) => Assert.Equal(rate, ProfileScreen.WinRate(wins, played));

    [Fact]
    public void Counters_are_written_with_thousands_separators()
    {
        var text = ProfileScreen.CountersText(new ProfileScreen.Stats(1234, 0, 5, 6, 1234567, 12, new int[6]));
        Assert.Equal("Games played: 1,234<br>Win rate: 0%<br>Pieces captured: 5<br>Pieces returned: 6<br>Squares moved: 1,234,567<br>Dice thrown: 12 times", text);
    }

    /// <summary>
    /// At level 99 the experience numbers are ignored and the fixed text takes their place.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 250, "XP: 40/250")]
    [InlineData(99, 0, 1500, "Max level!")]
    public void Experience_line(int level, int xp, int needed, string text) => Assert.Equal(text, ProfileScreen.XpText(level, xp, needed));

    [Fact]
    public void The_screen_shows_the_profile_as_it_stands()
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        var gm = app.Manager;
        gm.singleplayerGamesPlayed = 7;
        gm.singleplayerGamesWin = 3;
        // The slots count the throws of each number in order, here two ones and a single six, the
        // same split as in the percentage test above.
        gm.singleplayerNumberThrown = [2, 0, 0, 0, 0, 1];
        gm.playerMedalCount = 1200;
        gm.playerCrestId = 2;
        gm.playerLevel = 12;

        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("ProfileButton")!.GetComponent<Button>()!);
        var p = Assert.IsType<ProfileScreen>(app.Menu.currentScreen);

        Assert.Contains("Win rate: 43%", p.columns[0].counters.text);
        Assert.Equal("67%", p.columns[0].barLabels[0].text);
        Assert.Equal(1f, p.columns[0].bars[0].fillAmount);
        // Bars are scaled to the most thrown number, which fills its bar. They use the rounded
        // percentages: 33 / 67 is 0.493, while the raw counts would give 0.5 and fail at three
        // decimals.
        Assert.Equal(33f / 67f, p.columns[0].bars[5].fillAmount, 3);
        // Only the singleplayer counters were set, so the second column must stay at zero; this
        // catches columns that share their figures.
        Assert.Contains("Win rate: 0%", p.columns[1].counters.text);
        Assert.Equal("<sprite=4> 1,200 medals", p.medalsText!.text);
        var badge = p.levelBadgeHolder!.gameObject;
        Assert.Equal("12", badge.FindDeep("Text")!.GetComponent<Text>()!.text);
        Assert.Equal(ProfileScreen.CREST_TINT, badge.FindDeep("Image")!.GetComponent<Image>()!.color);
    }
}
