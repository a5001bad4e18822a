/*
 * Tests the small symbols that tell seats apart without relying on colour, from a single mark up
 * to the switch on the options screen. SeatSymbols.Attach hangs a mark under an object, and the
 * static enabled option shows or hides the marks already made. The first class drives this
 * directly in a bare world with a headless host; the second goes through the real menu and a
 * restart.
 */
using System.Numerics;
using BoardRally.Engine.Hosting;
using BoardRally.Engine.Rendering;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Cosmetics;

public class SeatSymbolsTests
{
    [Fact]
    public void Marks_follow_the_stored_option_and_every_seat_has_its_own_symbol()
    {
        using var w = new CosmeticsWorld();
        var host = new HeadlessHost(w.World);
        var marks = Enumerable.Range(0, 6).Select(seat =>
        {
            var piece = w.World.CreateObject("Piece" + seat);
            return SeatSymbols.Attach(piece, seat, 0.5f, new Vector3(0f, 0f, -1f)).GetComponent<SpriteRenderer>()!;
        }).ToList();
        host.Step();
        Assert.All(marks, m => Assert.False(m.visible));
        // Six seats must give six different sprites; two seats sharing one would bring the
        // distinct count down to 5.
        Assert.Equal(6, marks.Select(m => m.sprite).Distinct().Count());

        // No frame is stepped between setting the option and checking the marks, so the setter
        // itself has to update them.
        SeatSymbols.enabled = true;
        Assert.All(marks, m => Assert.True(m.visible));
        Assert.Equal(1, Prefs.Load(SeatSymbols.OPTION_KEY, 0));
        // Reads the disk and not the values in memory: setting the option must flush too, as the
        // test never calls SaveToDisk.
        Assert.Equal(1, w.Store.Disk[SeatSymbols.OPTION_KEY].Int);

        // A mark made while the option is on shows at once; turning it off hides them all.
        var late = SeatSymbols.Attach(w.World.CreateObject("Die"), 2, 0.3f, Vector3.Zero).GetComponent<SpriteRenderer>()!;
        Assert.True(late.visible);
        SeatSymbols.enabled = false;
        Assert.All(marks.Append(late), m => Assert.False(m.visible));
    }

    [Fact]
    public void Marks_that_went_away_in_any_order_leave_the_others_following_the_option()
    {
        using var w = new CosmeticsWorld();
        var host = new HeadlessHost(w.World);
        var pieces = Enumerable.Range(0, 6).Select(i => w.World.CreateObject("Piece" + i)).ToList();
        var marks = pieces.Select((p, seat) => SeatSymbols.Attach(p, seat, 0.5f, Vector3.Zero).GetComponent<SpriteRenderer>()!).ToList();
        host.Step();
        // Removes marks from the middle of the attach order and only deactivates the first, so a
        // wrong removal from the bookkeeping would leave 2, 3 or 5 behind when the option changes.
        pieces[1].Destroy();
        pieces[4].Destroy();
        pieces[0].SetActive(false);
        host.Step();

        SeatSymbols.enabled = true;
        Assert.All(new[] { 2, 3, 5 }, k => Assert.True(marks[k].visible));
        // Its object is inactive, so the mark stays hidden although the option is on.
        Assert.False(marks[0].visible);
        // Back on the board, a mark shows what the option says now.
        pieces[0].SetActive(true);
        Assert.True(marks[0].visible);
        SeatSymbols.enabled = false;
        Assert.All(new[] { 0, 2, 3, 5 }, k => Assert.False(marks[k].visible));
    }

    [Fact]
    public void Attaching_again_replaces_the_mark()
    {
        using var w = new CosmeticsWorld();
        var host = new HeadlessHost(w.World);
        var piece = w.World.CreateObject("Piece");
        SeatSymbols.Attach(piece, 0, 0.5f, Vector3.Zero);
        SeatSymbols.Attach(piece, 3, 0.5f, Vector3.Zero);
        // The frame gives the replaced mark time to go before the children are counted; the one
        // left must be seat 3's, the later call.
        host.Step();
        var mark = Assert.Single(piece.Children);
        Assert.Equal(3, mark.GetComponent<SeatSymbolMark>()!.seat);
    }
}

/// <summary>
/// Covers the path a player takes: the click has to change both the button's look and the option,
/// and the choice must outlast an app restart.
/// </summary>
public class SeatSymbolsOptionTests
{
    [Fact]
    public void The_options_screen_switches_the_symbols_and_the_choice_is_kept()
    {
        using var app = new App.AppWorld(realMenu: true);
        app.AnswerFirstStart();
        app.Menu.ChangeScreen(app.Menu.optionsScreen);
        app.Host.Step();
        var button = app.Menu.optionsScreen!.seatSymbolsBtn!;
        Assert.False(Game.Ui.UiKit.IsSwitchOn(button));
        app.Menu.optionsScreen.OnSeatSymbolsClick();
        Assert.True(Game.Ui.UiKit.IsSwitchOn(button));
        Assert.True(SeatSymbols.enabled);

        app.Restart();
        Assert.True(SeatSymbols.enabled);
    }
}
