/*
 * Checks a dropdown as a player and as calling code use it: opening, choosing, dismissing,
 * clamping values, rebuilding options, and sizing and placing the list. Most tests start from
 * Make, which builds a fixture with one chooser and a list that records each index passed to
 * onValueChanged. They then drive it with simulated clicks or direct calls, and compare the
 * chooser's state with the recorded indexes. Rows are found through ItemRect, so the list must be
 * open before a test asks for one.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class DropdownTests
{
    /// <summary>
    /// Calling this without arguments gives an empty array, which selects the four default stakes,
    /// so valid indexes are 0 to 3. The listener is attached after creation, so the record starts
    /// empty, and one frame runs before the test acts.
    /// </summary>
    private static (UiFixture ui, Dropdown dd, List<int> changes) Make(params string[] options)
    {
        var ui = new UiFixture();
        var dd = UiFactory.CreateDropdown(ui.Root, "Stake", new Vector2(400, 60), options.Length > 0 ? options : ["Free", "500", "1500", "5000"],
            position: new Vector2(0, 200));
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        ui.Step();
        return (ui, dd, changes);
    }

    /// <summary>
    /// Finds the row by its object name, "Item " plus the zero-based index, and returns its
    /// rectangle in window pixels. Call it only once the list has been opened.
    /// </summary>
    private static Rect ItemRect(Dropdown dd, int i) => dd.ListObject!.FindDeep("Item " + i)!.GetComponent<RectTransform>()!.ScreenRect;

    [Fact]
    public void Choosing_an_entry_sets_the_value_once_and_closes_the_list()
    {
        var (ui, dd, changes) = Make();
        // The chooser's offset of (0, 200) from the window centre (640, 360) puts its centre at
        // (640, 560).
        ui.Click(640, 560);
        Assert.True(dd.IsExpanded);
        Assert.Same(dd, ui.System.openDropdown);

        var item = ItemRect(dd, 2);
        Assert.True(item.yMax <= dd.rectTransform.ScreenRect.yMin + 0.01f); // opens below the chooser
        ui.Click(item.center.X, item.center.Y);
        Assert.Equal(2, dd.value);
        Assert.Equal([2], changes);
        Assert.Equal("1500", dd.captionText!.text);
        Assert.False(dd.IsExpanded);
        // IsExpanded is already false right after the click, but the list object is looked for
        // only after one more frame.
        ui.Step();
        Assert.Null(ui.Root.Find("Dropdown List"));
    }

    [Fact]
    public void The_open_list_is_over_everything_else()
    {
        var (ui, dd, _) = Make();
        var top = UiFactory.CreateCanvas(ui.World, "dialog", sortingOrder: 100);
        top.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        // Centred at y 160 and 400 high, the cover reaches up to y 360 across the full width, so
        // the lower rows of the list overlap it. Its canvas has sorting order 100, which the open
        // list must still beat.
        var cover = UiFactory.CreateButton(top.gameObject, "cover", "cover", new Vector2(1280, 400), new Vector2(0, -200));
        int coverClicks = 0;
        cover.onClick.AddListener(() => coverClicks++);

        dd.Show();
        var item = ItemRect(dd, 3);
        Assert.True(cover.rectTransform.ScreenRect.Contains(item.center)); // the list reaches over the other canvas
        ui.Click(item.center.X, item.center.Y);
        Assert.Equal(3, dd.value);
        Assert.Equal(0, coverClicks);
    }

    [Fact]
    public void A_press_outside_the_list_closes_it_without_a_change()
    {
        var (ui, dd, changes) = Make();
        // Offset (-500, -300) from the window centre puts this button's centre at (140, 60), the
        // point clicked below.
        var other = UiFactory.CreateButton(ui.Root, "other", "other", new Vector2(200, 60), new Vector2(-500, -300));
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);
        dd.Show();
        ui.Click(140, 60);
        Assert.False(dd.IsExpanded);
        Assert.Empty(changes);
        Assert.Equal(0, otherClicks); // the blocker took it
        // The same point is pressed again: with the list closed nothing shields the button any
        // more, so this click counts.
        ui.Click(140, 60);
        Assert.Equal(1, otherClicks);
    }

    [Fact]
    public void The_back_key_closes_the_list_and_is_used_up()
    {
        var (ui, dd, _) = Make();
        var backSeen = new List<bool>();
        // The watcher stands for game code that also reacts to the back key. It samples the flag
        // in its own Update, so the UI has to consume the key before components update in that
        // frame.
        ui.World.CreateObject("menu").AddComponent(new BackWatcher(backSeen));
        dd.Show();
        ui.World.Input.PressBack();
        ui.Step();
        Assert.False(dd.IsExpanded);
        Assert.DoesNotContain(true, backSeen);
    }

    private sealed class BackWatcher(List<bool> seen) : Component
    {
        protected internal override void Update() => seen.Add(World.Input.backKeyDown);
    }

    [Fact]
    public void Values_are_clamped_and_code_can_set_them_quietly()
    {
        var (_, dd, changes) = Make();
        // With four options 99 becomes 3, the last index, and the change from 0 is reported as 3,
        // not 99.
        dd.value = 99;
        Assert.Equal(3, dd.value);
        dd.value = 3;             // unchanged: no event
        // The caption must still follow the value; only the event is left out.
        dd.SetValueWithoutNotify(1);
        Assert.Equal("500", dd.captionText!.text);
        Assert.Equal([3], changes);

        // Clearing moves the value from 1 to 0 without an event, which is why the record still
        // holds just the 3 at the end.
        dd.ClearOptions();
        Assert.Equal(0, dd.value);
        Assert.Equal("", dd.captionText.text);
        dd.value = 2;             // nothing to choose from
        Assert.Equal(0, dd.value);
        Assert.Equal([3], changes);
    }

    [Fact]
    public void Rebuilding_the_options_and_choosing_the_remembered_entry_notifies()
    {
        var (_, dd, changes) = Make();
        dd.value = 2;
        int remembered = dd.value;
        // Clearing silently resets the value to 0, so assigning the remembered 2 is a real change
        // again and is reported a second time. Without that reset the setter would see 2 equal to
        // 2 and stay quiet.
        dd.ClearOptions();
        dd.AddOptions(["<sprite=0>Free game", "Give <sprite=1>500<br>Play for <sprite=2>1600", "Give <sprite=2>1500<br>Play for <sprite=3>4800"]);
        dd.value = remembered;
        Assert.Equal([2, 2], changes);
    }

    [Fact]
    public void Two_line_entries_get_taller_rows()
    {
        var (_, dd, _) = Make("<sprite=0>Free game", "Give <sprite=1>500<br>Play for <sprite=2>1600");
        dd.Show();
        // The one-line row keeps the standard height, while the row with a <br> must have room for
        // two lines at the caption's font size.
        Assert.Equal(dd.itemHeight, ItemRect(dd, 0).height, 2);
        Assert.True(ItemRect(dd, 1).height >= 2 * HeadlessTextMeasurer.Instance.LineHeight(dd.captionText!.fontSize));
    }

    [Fact]
    public void A_long_list_scrolls_and_near_the_bottom_opens_upwards()
    {
        var ui = new UiFixture();
        // The chooser's centre is at y 60 and its lower edge at y 30, so there are just 30 pixels
        // below it and the list has to go up.
        var dd = UiFactory.CreateDropdown(ui.Root, "Many", new Vector2(300, 60), Enumerable.Range(0, 40).Select(i => "Option " + i),
            position: new Vector2(0, -300));
        // Chosen before opening, because Show has to scroll to the current value: entry 30 of 40
        // is far down the list.
        dd.value = 30;
        ui.Step();
        dd.Show();
        var list = dd.ListObject!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(list.yMin >= dd.rectTransform.ScreenRect.yMax - 0.01f);
        Assert.True(list.height <= dd.maxListHeight + 0.01f);
        var selected = ItemRect(dd, 30);
        Assert.True(list.Contains(selected.center)); // scrolled to the chosen entry
    }

    [Fact]
    public void A_list_taller_than_the_room_beside_its_chooser_stops_at_the_window_edge()
    {
        var ui = new UiFixture();
        var dd = UiFactory.CreateDropdown(ui.Root, "Tall", new Vector2(300, 60), Enumerable.Range(0, 12).Select(i => "Option " + i),
            position: new Vector2(0, 0));
        // Lifts the height cap out of the way, so the window edge is what limits the list. The
        // centred chooser leaves 330 pixels above and 330 below it.
        dd.maxListHeight = 5000;
        ui.Step();
        dd.Show();
        var list = dd.ListObject!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(list.yMin >= -0.01f && list.yMax <= ui.World.Screen.height + 0.01f, $"{list} leaves the window");
    }

    [Fact]
    public void Hiding_the_chooser_closes_its_list()
    {
        var (ui, dd, _) = Make();
        dd.Show();
        // No frame runs after this: deactivating must close the list and clear the system's
        // openDropdown at once.
        dd.gameObject.SetActive(false);
        Assert.False(dd.IsExpanded);
        Assert.Null(ui.System.openDropdown);
    }
}
