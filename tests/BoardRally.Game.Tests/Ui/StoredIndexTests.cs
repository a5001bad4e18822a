/*
 * Plants one bad number in the saved profile, restarts the app on it, and walks the menus as a
 * player would. The walk goes through game setup, the avatars dialog, a multiplayer participant,
 * the options and the profile, so that the code using each stored key gets its turn. Only then are
 * the three results checked: the value has changed, the old one is kept under a second key, and a
 * notice names the key.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Multiplayer;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

/// <summary>Stored indices and ids outside their range, on the real menus: each is repaired, reported, and every screen still opens.</summary>
public class StoredIndexTests
{
    [Theory]
    [InlineData(GameSetupScreen.LAST_AI_NICKNAME_KEY, -5)]
    [InlineData(GameSetupScreen.LAST_AI_NICKNAME_KEY, int.MaxValue)]
    [InlineData("game_setup_num_4_player_1_color_id", 999)]
    [InlineData("game_setup_num_4_player_0_color_id", -1)]
    [InlineData(GameSetupScreen.COINS_DROPDOWN_VALUE_KEY, 99)]
    [InlineData(GameSetupScreen.NUMBER_OF_PLAYERS_KEY, 40)]
    [InlineData(Game.Profile.GameSettings.OPTIONS_BOARD_TYPE_KEY, 17)]
    [InlineData("player_piece_id", 500)]
    [InlineData("player_crest_id", -1)]
    [InlineData(Avatars.ACTIVE_TAB_KEY, 9)]
    [InlineData(MultiplayerManager.MY_PARTICIPANT_COLOR_INDEX_KEY, 500)]
    public void A_stored_index_out_of_range_is_repaired_and_reported_and_every_screen_still_opens(string key, int value)
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        // The regular save comes first, so it can't write over the bad value put into the store
        // next. The restart then makes the app load that value.
        app.Manager.SavePrefs();
        app.Profile.Store.SetInt(key, value);
        app.Profile.Store.Save();
        app.Restart();
        app.Host.Step();

        // Looked up after the restart, because the walk has to use the menu of the restarted app.
        var main = app.Menu.mainScreen!;
        Button On(string name) => main.gameObject.FindDeep(name)!.GetComponent<Button>()!;
        // Whatever notice comes up on the way is read and closed, as a player would.
        void Dismiss()
        {
            app.Host.Step();
            // The list is copied before the clicks, since closing a dialog changes what the search
            // would find.
            foreach (var open in app.World.FindComponents<ProfileNoticeDialog>().Where(d => d.isShown).ToList())
                app.Click(open.gameObject.FindDeep("Close")!.GetComponent<Button>()!);
        }
        // Notices are cleared before the button is tested, as an open one could block it, and
        // again after the click, which may raise another. The failure text names the screen and
        // the open dialogs.
        void Click(Button b)
        {
            Dismiss();
            Assert.True(b.IsInteractable(), $"{b.gameObject.Name}: screen {app.Menu.currentScreen?.GetType().Name}, dialogs {string.Join(",", GameManager.dialogManager!.openDialogs.Select(d => d.GetType().Name))}");
            app.Click(b);
            Dismiss();
        }

        Click(On("PlayButton"));
        var setup = Assert.IsType<GameSetupScreen>(app.Menu.currentScreen);
        Assert.True(setup.gameObject.ActiveInHierarchy);
        // The count ends at four, so the four-player keys are in use and seats 0 to 3 all exist
        // for the next loop.
        for (int n = GameSetupScreen.MIN_PLAYERS; n <= 4; n++) setup.ChangeNumberOfPlayers(n);
        for (int i = 0; i < 4; i++) setup.ChangePlayerType(i); // computers draw their names from the stored last one
        setup.ChangePlayerAvatar(0);
        Dismiss();
        Assert.True(app.ActiveDialog is AvatarsDialog, $"on top: {app.ActiveDialog?.GetType().Name ?? "nothing"}; open: {string.Join(",", GameManager.dialogManager!.openDialogs.Select(d => d.GetType().Name))}");
        app.World.FindComponent<MultiplayerManager>()!.CreateMyParticipant("me", "Me");
        Dismiss();
        // One step back for the avatars dialog and one for the setup screen, which brings the main
        // menu's buttons within reach again.
        app.PressBack();
        app.PressBack();
        Click(On("OptionsButton"));
        Assert.IsType<OptionsScreen>(app.Menu.currentScreen);
        app.PressBack();
        Click(On("ProfileButton"));
        Assert.IsType<ProfileScreen>(app.Menu.currentScreen);

        Assert.NotEqual(value, app.Profile.Store.GetInt(key));
        // The damaged number is kept as text: -5 is found as "-5" under the key with the suffix
        // added.
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), app.Profile.Store.GetString(key + Game.Profile.Prefs.DAMAGED_SUFFIX));
        var notices = app.World.FindComponent<ProfileNotices>()!.notices;
        // The quotes are part of the search, so a longer key that merely contains this one doesn't
        // match.
        Assert.Contains(notices, n => n.Contains("'" + key + "'", StringComparison.Ordinal));
    }
}
