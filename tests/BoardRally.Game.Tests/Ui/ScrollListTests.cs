/*
 * Runs the real menu at a given window size and checks its scrolling lists by geometry and by
 * keyboard. Each test gets a started app from Start, opens a dialog or screen, and steps frames
 * before looking at the result. InView is the shared measure: it compares a control's screen
 * rectangle with that of the scroll view around it. One test needs no scrolling at all, the other
 * walks the focus down a list and watches the cues at its two ends.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

/// <summary>The scrolling lists: the dice choice in sight, a cue where a list goes on, and every row in the keyboard's reach.</summary>
public class ScrollListTests
{
    /// <summary>
    /// The window is resized before the first frames run, and the first-start questions are
    /// answered so that they don't stand in front of the menu.
    /// </summary>
    private static AppWorld Start(int w, int h)
    {
        var app = new AppWorld(realMenu: true);
        app.World.Screen.Resize(w, h);
        app.Host.Step(40);
        app.AnswerFirstStart();
        return app;
    }

    /// <summary>
    /// Climbs from the control to the nearest ScrollView above it and compares vertical edges only.
    /// The control must have such an ancestor, since nothing else ends the climb. With a view from
    /// 100 to 500, a row from 99 to 140 still counts as in sight, one from 98 does not.
    /// </summary>
    private static bool InView(Selectable s)
    {
        var scroll = s.gameObject.Parent!;
        while (scroll.GetComponent<ScrollView>() is null) scroll = scroll.Parent!;
        var sv = scroll.GetComponent<ScrollView>()!;
        var view = (sv.viewport ?? sv.rectTransform).ScreenRect;
        var r = s.rectTransform.ScreenRect;
        return r.yMin >= view.yMin - 1 && r.yMax <= view.yMax + 1;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_dice_choice_is_the_first_house_rule_and_in_sight_without_scrolling(int w, int h)
    {
        using var app = Start(w, h);
        var dialog = GameManager.dialogManager!.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG)!;
        dialog.ShowBoardOptions(GameSettings.BOARD_TYPE_CHAUPAR);
        app.Host.Step(30);
        // InView reads screen rectangles, so the layout is brought up to date before anything is
        // measured.
        UiLayout.Rebuild(app.World);
        var dice = dialog.diceOption!;
        Assert.Same(dice.gameObject, dice.gameObject.Parent!.GetChild(0));
        Assert.True(InView(dice.dropdown!), $"{w}×{h}: the dice list is out of sight");
    }

    [Fact]
    public void A_list_that_goes_on_says_so_and_the_keyboard_scrolls_to_every_row()
    {
        using var app = Start(800, 600);
        app.Menu.ChangeScreen(app.Menu.optionsScreen);
        app.Host.Step(30);
        var cue = app.Menu.optionsScreen!.gameObject.GetComponentInChildren<ScrollCue>()!;
        Assert.True(cue.after!.ActiveSelf, "more below is shown");
        Assert.False(cue.before!.ActiveSelf);

        var navigator = app.World.GetService<KeyboardNavigator>()!;
        var reached = new HashSet<string>();
        // Twenty presses are the upper limit; the loop normally ends at the last row. If the focus
        // gets stuck, the loop still ends and the check for that row's name fails.
        for (int i = 0; i < 20; i++)
        {
            app.World.Input.PressKey("Down");
            app.Host.Step(2);
            if (navigator.Focused is { } f)
            {
                reached.Add(f.gameObject.Name);
                // Only controls two levels below "Content" are rows of the list; focus resting
                // elsewhere is recorded but not measured.
                if (f.gameObject.Parent?.Parent?.Name == "Content") Assert.True(InView(f), f.gameObject.Name + " is out of sight");
                if (f.gameObject.Name == "PrivacyPolicyButton") break; // the last row
            }
        }
        Assert.Contains("PrivacyPolicyButton", reached);
        Assert.Contains("SoundBtn", reached);
        // At the end of the list the cue turns round.
        app.Host.Step(5);
        Assert.True(cue.before.ActiveSelf);
        Assert.False(cue.after.ActiveSelf);
    }
}
