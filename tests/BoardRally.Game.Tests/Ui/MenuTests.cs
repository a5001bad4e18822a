/*
 * Runs the real main menu in a test world and follows a player through it: the first-start
 * questions, quitting, going back, the medal badge, the daily bonus and turning the window. A new
 * world starts with the first-start question open, so tests that need the menu itself answer it
 * first. Input goes through clicks and the back key, and the results are read from the active
 * dialog, the current screen and the stored flags of the manager.
 */
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class MenuTests
{
    [Fact]
    public void The_menu_opens_on_the_main_screen_with_the_first_start_question_over_it()
    {
        using var app = new AppWorld(realMenu: true);
        Assert.Same(app.Menu.mainScreen, app.Menu.currentScreen);
        Assert.True(app.Menu.mainScreen!.gameObject.ActiveSelf);
        Assert.IsType<EuUserDialog>(app.ActiveDialog);
        Assert.Equal(GameManager.GameState.Menu, app.Manager.gameState);
    }

    [Fact]
    public void The_first_start_question_needs_an_answer_and_a_no_asks_nothing_more()
    {
        using var app = new AppWorld(realMenu: true);
        // Back must not close this question, because the player's answer decides isEuUser.
        app.PressBack();
        Assert.IsType<EuUserDialog>(app.ActiveDialog);

        app.AnswerFirstStart();

        Assert.Null(app.ActiveDialog);
        Assert.False(app.Manager.isFirstGameStart);
        Assert.False(app.Manager.isEuUser);
    }

    [Fact]
    public void A_european_player_must_choose_the_ads_at_the_first_start_and_may_close_the_choice_later()
    {
        using var app = new AppWorld(realMenu: true);
        app.Click(app.ActiveDialog!.gameObject.FindDeep("Yes")!.GetComponent<Button>()!);
        var privacy = Assert.IsType<PrivacyPolicyDialog>(app.ActiveDialog);
        // Comparing the same instance shows that the dialog stayed open and was not closed and
        // created anew.
        app.PressBack();
        Assert.Same(privacy, app.ActiveDialog);

        app.Click(privacy.gameObject.FindDeep("NonPersonalized")!.GetComponent<Button>()!);
        Assert.Null(app.ActiveDialog);
        Assert.True(app.Manager.isEuUser);
        Assert.True(app.Manager.isPrivacyConsentGiven);
        Assert.False(app.Manager.isPersonalizedAds);

        // From the options the same dialog can be left with the back key.
        app.Menu.ChangeScreen(app.Menu.optionsScreen);
        // Lets the options screen settle for a step before its privacy button is clicked.
        app.Host.Step();
        app.Click(app.Menu.optionsScreen!.privacyBtn!);
        Assert.IsType<PrivacyPolicyDialog>(app.ActiveDialog);
        app.PressBack();
        Assert.Null(app.ActiveDialog);
    }

    [Fact]
    public void Back_on_the_main_screen_asks_to_quit_and_back_again_stays()
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();

        app.PressBack();
        Assert.IsType<QuitGameDialog>(app.ActiveDialog);
        app.PressBack();
        Assert.Null(app.ActiveDialog);
        Assert.False(app.World.Application.quitRequested);

        // The question was closed by the second back, so it has to be opened again before Quit can
        // be clicked.
        app.PressBack();
        app.Click(app.ActiveDialog!.gameObject.FindDeep("Quit")!.GetComponent<Button>()!);
        Assert.True(app.World.Application.quitRequested);
    }

    [Fact]
    public void Back_from_a_screen_returns_to_the_main_screen()
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        app.Click(app.Menu.mainScreen!.gameObject.FindDeep("OptionsButton")!.GetComponent<Button>()!);
        Assert.Same(app.Menu.optionsScreen, app.Menu.currentScreen);
        Assert.False(app.Menu.mainScreen.gameObject.ActiveSelf);

        app.PressBack();

        Assert.Same(app.Menu.mainScreen, app.Menu.currentScreen);
        Assert.True(app.Menu.mainScreen.gameObject.ActiveSelf);
        Assert.False(app.Menu.optionsScreen!.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_medal_badge_appears_with_the_first_medal_at_the_next_visit_of_the_menu()
    {
        using var app = new AppWorld(realMenu: true);
        var badge = app.Menu.mainScreen!.avatar!.gameObject.GetChild(0);
        Assert.False(badge.ActiveSelf);

        // Setting the count does not touch the badge on show; it is read at the next visit of the
        // menu. The badge is therefore looked up again below instead of reusing the variable,
        // which may belong to the earlier visit.
        app.Manager.playerMedalCount = 1;
        app.Manager.QuitToMainMenu();
        app.Host.Step(2);

        Assert.True(app.Menu.mainScreen!.avatar!.gameObject.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void The_daily_bonus_label_goes_with_the_days_bonus_and_comes_back_after_midnight()
    {
        using var app = new AppWorld(realMenu: true);
        var label = app.Menu.mainScreen!.dailyBonus!.gameObject;
        Assert.True(label.ActiveSelf);

        app.Manager.HandleDailyBonusLost();
        // The label is refreshed when the screen is shown, so Show has to be called after each
        // change to the bonus or the clock.
        app.Menu.mainScreen.Show();
        Assert.False(label.ActiveSelf);

        // A full day passes midnight whatever hour the test clock starts at.
        app.Profile.Clock.Advance(TimeSpan.FromDays(1));
        app.Menu.mainScreen.Show();
        Assert.True(label.ActiveSelf);
    }

    [Fact]
    public void The_daily_bonus_line_reads_at_least_four_and_a_half_to_one_on_its_pill()
    {
        using var app = new AppWorld(realMenu: true);
        var screen = app.Menu.mainScreen!;
        var pill = screen.dailyBonus!.GetComponent<Image>()!.color;
        // The pill over the lightest part of the menu's background.
        var top = Theme.BackgroundTop;
        // The pill is translucent, so the text's real background is a mix: each channel is pill ×
        // alpha + background × (1 − alpha). With a pill of 0.2, a background of 0.6 and an alpha
        // of 0.5 that gives 0.4.
        var back = new Color(pill.r * pill.a + top.r * (1 - pill.a), pill.g * pill.a + top.g * (1 - pill.a), pill.b * pill.a + top.b * (1 - pill.a));
        // The WCAG contrast ratio: the lighter luminance plus 0.05 over the darker plus 0.05,
        // whichever colour comes first. White on black gives 1.05 / 0.05 = 21, and two equal
        // colours give 1.
        static double Ratio(Color a, Color b)
        {
            double la = a.Luminance, lb = b.Luminance;
            return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
        }
        Assert.True(Ratio(screen.dailyBonusText!.color, back) >= 4.5, $"text {Ratio(screen.dailyBonusText.color, back):F1}:1");
        Assert.True(Ratio(Theme.Accent, back) >= 4.5, $"amber {Ratio(Theme.Accent, back):F1}:1");
    }

    [Fact]
    public void Screens_lay_themselves_out_again_when_the_window_turns()
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        var label = app.Menu.mainScreen!.dailyBonus!;
        // Pins the landscape anchor first, so that the check after the turn proves a change.
        Assert.Equal(new System.Numerics.Vector2(1, 1), label.anchorMin);

        app.World.Screen.Resize(720, 1280);
        // A little over half a second, because the orientation is looked at only twice a second.
        app.Host.StepSeconds(0.6f);

        Assert.Equal(new System.Numerics.Vector2(0.5f, 1), label.anchorMin);
        Assert.Equal(new System.Numerics.Vector2(0, -275), label.anchoredPosition);
        Assert.Equal(Menu.BACKGROUND_SCALE_PORTRAIT, app.Menu.backgroundImage!.localScale);
    }
}
