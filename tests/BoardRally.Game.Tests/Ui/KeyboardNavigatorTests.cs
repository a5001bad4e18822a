/*
 * Drives the menu by keyboard alone and checks where the focus goes. Key sends one key press and
 * runs a frame, after which the tests read the navigator's focused control or the screen and
 * dialog that resulted. The navigator is a service of the world, so it is looked up from each
 * test's own world.
 */
using BoardRally.Engine.Ui;
using BoardRally.Game.Tests.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class KeyboardNavigatorTests
{
    private static void Key(AppWorld app, string key)
    {
        app.World.Input.PressKey(key);
        app.Host.Step();
    }

    private static KeyboardNavigator Navigator(AppWorld app) => app.World.GetService<KeyboardNavigator>()!;

    [Fact]
    public void Tab_walks_the_controls_of_the_screen_and_enter_works_the_focused_one()
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        Assert.Null(Navigator(app).Focused);

        Key(app, "Tab");
        Assert.Equal("PlayButton", Navigator(app).Focused?.gameObject.Name);
        Key(app, "Enter");

        Assert.Same(app.Menu.gameSetupScreen, app.Menu.currentScreen);
    }

    [Fact]
    public void The_focus_stays_inside_the_dialog_on_top_and_wraps_around()
    {
        using var app = new AppWorld(realMenu: true);
        // The first-start questions are left unanswered here, so this dialog is still on top and
        // must hold the focus.
        var eu = Assert.IsType<EuUserDialog>(app.ActiveDialog);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Key(app, "Tab");
            seen.Add(Navigator(app).Focused!.gameObject.Name);
        }
        Assert.Equal(["Yes", "No", "Yes"], seen); // the main action first, then round the dialog
        // Two steps left from Yes pass over No and wrap back to Yes, the same circle in the other
        // direction.
        Key(app, "Left");
        Key(app, "Left");
        Assert.Equal("Yes", Navigator(app).Focused!.gameObject.Name);

        Key(app, "Enter");
        Assert.IsType<PrivacyPolicyDialog>(app.ActiveDialog);
        // Accepts either outcome, a destroyed or a merely hidden dialog.
        Assert.True(eu.IsDestroyed || !eu.isShown);
    }

    [Fact]
    public void A_press_of_the_pointer_puts_the_focus_ring_away()
    {
        using var app = new AppWorld(realMenu: true);
        app.AnswerFirstStart();
        Key(app, "Tab");
        Assert.NotNull(Navigator(app).Focused);

        // The pointer goes down near the window's corner. Losing the focus matters because Enter
        // would otherwise still start the play button.
        app.World.Input.Click(new System.Numerics.Vector2(5, 5));
        app.Host.Step(2);

        Assert.Null(Navigator(app).Focused);
        Key(app, "Enter"); // nothing is focused: nothing happens
        Assert.Same(app.Menu.mainScreen, app.Menu.currentScreen);
    }
}
