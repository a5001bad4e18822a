/*
 * Checks toggles on their own and in a ToggleGroup, where turning one on turns the others off.
 * Group builds three toggles under one group, records their change events as text in a shared list
 * and runs a frame so that the group can apply its start rule. The tests then click, or set isOn
 * from code, and compare both the states and the order of the events.
 */
using System.Numerics;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class ToggleTests
{
    private static (UiFixture ui, Toggle[] toggles, List<string> events) Group(bool allowSwitchOff, int on = 0)
    {
        var ui = new UiFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all its closures, so without this copy each
            // listener would report 3.
            int n = i;
            // The toggle at index on starts on; with -1 none does, which leaves the choice to the
            // group.
            toggles[i] = UiFactory.CreateToggle(ui.Root, "Color" + i, "c" + i, new Vector2(200, 50), new Vector2(0, 100 - 100 * i),
                group, isOn: i == on);
            // Listeners are added after creation, so the initial isOn raises nothing in the list.
            toggles[i].onValueChanged.AddListener(v => events.Add($"{n}:{(v ? "on" : "off")}"));
        }
        ui.Step();
        return (ui, toggles, events);
    }

    // Toggle i sits at y = 360 + 100 - 100 i.
    private static void ClickToggle(UiFixture ui, int i) => ui.Click(560, 460 - 100 * i);

    [Fact]
    public void Switching_one_on_switches_the_other_off()
    {
        var (ui, t, events) = Group(allowSwitchOff: false);
        ClickToggle(ui, 2);
        Assert.Equal([false, false, true], t.Select(x => x.isOn));
        // The old toggle reports off before the new one reports on.
        Assert.Equal(["0:off", "2:on"], events);
        // The graphic marks the state, so it must be enabled only where isOn is true.
        Assert.True(t[2].graphic!.Enabled);
        Assert.False(t[0].graphic!.Enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_last_toggle_on_stays_on_unless_switching_off_is_allowed(bool allowSwitchOff, bool staysOn)
    {
        var (ui, t, events) = Group(allowSwitchOff);
        ClickToggle(ui, 0);
        Assert.Equal(staysOn, t[0].isOn);
        // A refused switch must raise no event either, not an off followed by an on.
        Assert.Equal(staysOn ? [] : ["0:off"], events);

        t[0].isOn = false; // from code too
        Assert.Equal(staysOn, t[0].isOn);
    }

    [Fact]
    public void A_group_with_none_on_turns_its_first_on_at_start()
    {
        var (_, t, _) = Group(allowSwitchOff: false, on: -1);
        Assert.Equal([true, false, false], t.Select(x => x.isOn));
    }

    [Fact]
    public void Setting_without_notify_keeps_the_group_rule_but_raises_nothing()
    {
        var (_, t, events) = Group(allowSwitchOff: false);
        t[1].SetIsOnWithoutNotify(true);
        Assert.Equal([false, true, false], t.Select(x => x.isOn));
        // The silence also covers toggle 0, which the group turned off as a result.
        Assert.Empty(events);
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_and_a_disabled_one_does_not()
    {
        var ui = new UiFixture();
        var t = UiFactory.CreateToggle(ui.Root, "sound", "Sound", new Vector2(300, 60));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        ui.Click(640, 360);
        ui.Click(640, 360);
        t.interactable = false;
        ui.Click(640, 360);
        // The toggle starts off, so two clicks give true then false, and the third click adds
        // nothing.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void Leaving_a_group_frees_the_toggle()
    {
        var (_, t, _) = Group(allowSwitchOff: false);
        t[0].group = null;
        t[1].isOn = true;
        // Toggle 0 was on when it left, and turning on a remaining member must no longer touch it.
        Assert.True(t[0].isOn);
        Assert.Equal(2, t[1].group!.Toggles.Count);
    }
}
