/*
 * Tests the screen history of MenuManager alone, with simple test screens instead of the real
 * menu. ShowScreen puts a screen over the current one, ChangeScreen hides the current one first,
 * and both let Back return to it. The test screens count how often they were shown and hidden,
 * which reveals calls that the final visibility would not.
 */
using BoardRally.Game.Ui;

namespace BoardRally.Game.Tests.Ui;

public class MenuManagerTests
{
    [Fact]
    public void Change_screen_hides_the_old_one_and_back_brings_it_again()
    {
        using var f = new FrameworkFixture();
        var menu = f.World.CreateObject("Menu").AddComponent<MenuManager>();
        var main = f.Screen<TestScreen>("Main");
        var options = f.Screen<TestScreen>("Options");

        menu.ShowScreen(main);
        menu.ChangeScreen(options);
        Assert.False(main.visible);
        Assert.True(options.visible);

        menu.Back();
        Assert.Same(main, menu.currentScreen);
        Assert.True(main.visible);
        Assert.False(options.visible);

        // With the history empty, Back still hides the last screen and leaves no current one.
        menu.Back();
        Assert.Null(menu.currentScreen);
        Assert.False(main.visible);
    }

    [Fact]
    public void Show_screen_keeps_the_one_beneath_shown()
    {
        using var f = new FrameworkFixture();
        var menu = f.World.CreateObject("Menu").AddComponent<MenuManager>();
        var main = f.Screen<TestScreen>("Main");
        var profile = f.Screen<TestScreen>("Profile");

        menu.ShowScreen(main);
        menu.ShowScreen(profile);
        menu.ShowScreen(profile); // already current: nothing

        Assert.True(main.visible);
        // A count of 1 shows that the repeated call was ignored, and the history holds main only;
        // a second entry would make Back return to the same screen.
        Assert.Equal(1, profile.shown);
        Assert.Equal(1, menu.historyCount);
    }

    [Fact]
    public void A_screen_that_ignores_back_stays()
    {
        using var f = new FrameworkFixture();
        var menu = f.World.CreateObject("Menu").AddComponent<MenuManager>();
        var main = f.Screen<TestScreen>("Main");
        var locked = f.Screen<TestScreen>("Locked");
        // Main lies in the history, so Back does have somewhere to go, and only this flag can hold
        // the screen.
        locked.ignoreBackPressed = true;

        menu.ShowScreen(main);
        menu.ChangeScreen(locked);
        menu.Back();

        Assert.Same(locked, menu.currentScreen);
        Assert.True(locked.visible);
    }

    [Fact]
    public void Hide_all_except_empties_the_history_and_leaves_only_the_kept_screen_to_show()
    {
        using var f = new FrameworkFixture();
        var menu = f.World.CreateObject("Menu").AddComponent<MenuManager>();
        var main = f.Screen<TestScreen>("Main");
        var a = f.Screen<TestScreen>("A");
        var b = f.Screen<TestScreen>("B");
        var c = f.Screen<TestScreen>("C");
        menu.ShowScreen(main);
        menu.ShowScreen(a);
        menu.ShowScreen(b);
        menu.ShowScreen(c); // history: main, a, b

        menu.HideAllScreensExcept(main);

        Assert.Equal(0, menu.historyCount);
        Assert.Null(menu.currentScreen);
        Assert.All(new[] { a, b, c }, s => Assert.False(s.visible));
        // The kept screen is not hidden, yet it is not made current either: the caller still has
        // to show it.
        Assert.Equal(0, main.hidden);
        menu.Back(); // nothing left to go back to
        Assert.Null(menu.currentScreen);
    }
}
