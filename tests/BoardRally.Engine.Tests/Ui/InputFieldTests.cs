/*
 * Exercises text entry: focus, typed characters, the character limit, caret editing, and how an
 * edit is submitted and ended. Field builds a focusable box in the window centre and records each
 * onValueChanged and onEndEdit text. A test normally clicks (640, 360) to focus it, sends text or
 * keys through the fixture, then checks the text and the recorded events. Lengths and caret
 * positions count UTF-16 units, so an emoji takes two.
 */
using System.Numerics;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no limit. The initial text is set without notification and before the
    /// listeners are attached, so both records start empty.
    /// </summary>
    private static (UiFixture ui, InputField field, List<string> changes, List<string> ends) Field(int limit = 0, string initial = "")
    {
        var ui = new UiFixture();
        var field = UiFactory.CreateInputField(ui.Root, "Nickname", new Vector2(400, 70), "Nickname", characterLimit: limit);
        field.SetTextWithoutNotify(initial);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        ui.Step();
        return (ui, field, changes, ends);
    }

    [Fact]
    public void Typing_goes_to_the_field_only_while_it_is_focused()
    {
        var (ui, field, changes, _) = Field();
        // Sent before any click, so it must be dropped rather than kept for when the field gains
        // focus.
        ui.Type("ignored");
        Assert.Equal("", field.text);

        ui.Click(640, 360);
        Assert.True(field.isFocused);
        Assert.Same(field, ui.System.focused);
        ui.Type("Ann");
        ui.Type("a");
        Assert.Equal("Anna", field.text);
        // Each batch of typed text raises one event carrying the whole new text, not one event per
        // character.
        Assert.Equal(["Ann", "Anna"], changes);
        Assert.False(field.placeholder!.Enabled);
    }

    /// <summary>
    /// Text that does not fit is cut, not refused: "Hell" plus "oooo" with limit 5 keeps one "o".
    /// With limit 3, "ab" plus an emoji would need 4 units, so nothing is added. Tab and newline
    /// are removed before counting, so "taband" (6), "new" (9) and the space (10) fill the limit of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(5, "", "Hello World", "Hello")]
    [InlineData(5, "Hell", "oooo", "Hello")]
    [InlineData(3, "ab", "😀", "ab")]          // a pair that does not fit is left out whole
    [InlineData(4, "ab", "😀x", "ab😀")]
    [InlineData(0, "", "no limit at all", "no limit at all")]
    [InlineData(10, "", "tab\tand\nnew line", "tabandnew ")]
    public void Typed_text_respects_the_character_limit(int limit, string initial, string typed, string expected)
    {
        var (ui, field, _, _) = Field(limit, initial);
        ui.Click(640, 360);
        ui.Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Text_set_from_code_is_cut_to_the_limit()
    {
        var (_, field, changes, _) = Field(limit: 25);
        // Listeners must receive the cut text of 25 characters, not the 30 that were assigned.
        field.text = new string('x', 30);
        Assert.Equal(25, field.text.Length);
        Assert.Equal([new string('x', 25)], changes);
        Assert.Equal("a", InputField.Truncate("a😀", 2)); // never half a pair
    }

    [Fact]
    public void Backspace_and_caret_keys_edit_at_the_caret()
    {
        var (ui, field, _, _) = Field(initial: "ab😀");
        ui.Click(640, 360);
        // Two letters plus a surrogate pair make 4 units, so the caret stands at the end of the
        // text.
        Assert.Equal(4, field.caretPosition);
        ui.Key("Backspace");          // the emoji goes whole
        Assert.Equal("ab", field.text);
        // Left moves the caret from 2 to 1, so "X" lands between the letters. Home then puts it at
        // 0, where Delete removes the "a" after it.
        ui.Key("Left");
        ui.Type("X");
        Assert.Equal("aXb", field.text);
        ui.Key("Home");
        ui.Key("Delete");
        Assert.Equal("Xb", field.text);
        ui.Key("End");
        ui.Key("Backspace");
        Assert.Equal("X", field.text);
    }

    public enum Ending { Enter, PressElsewhere, Hidden, MadeNonInteractable, Destroyed }

    /// <summary>
    /// However the edit stops, onEndEdit must fire exactly once with the typed text, and the system
    /// must let go of its focus reference.
    /// </summary>
    [Theory]
    [InlineData(Ending.Enter)]
    [InlineData(Ending.PressElsewhere)]
    [InlineData(Ending.Hidden)]
    [InlineData(Ending.MadeNonInteractable)]
    [InlineData(Ending.Destroyed)]
    public void Editing_ends_once_with_the_text(Ending how)
    {
        var (ui, field, _, ends) = Field();
        ui.Click(640, 360);
        ui.Type("Bob");
        switch (how)
        {
            case Ending.Enter: ui.Key("Enter"); break;
            case Ending.PressElsewhere: ui.Click(50, 50); break;
            case Ending.Hidden: field.gameObject.SetActive(false); break;
            // Unlike hiding or destroying, this case runs a frame of its own, so two frames pass
            // before the check and a repeated event would show.
            case Ending.MadeNonInteractable: field.interactable = false; ui.Step(); break;
            case Ending.Destroyed: field.gameObject.Destroy(); break;
        }
        // A further frame after the ending gives a second, unwanted onEndEdit the chance to
        // appear.
        ui.Step();
        Assert.Equal(["Bob"], ends);
        Assert.False(field.isFocused);
        Assert.Null(ui.System.focused);
    }

    [Fact]
    public void Enter_submits_before_ending()
    {
        var (ui, field, _, ends) = Field();
        var order = new List<string>();
        field.onSubmit.AddListener(t => order.Add("submit " + t));
        field.onEndEdit.AddListener(t => order.Add("end " + t));
        ui.Click(640, 360);
        // Queues the text without running a frame, so it is still pending when Enter arrives. The
        // field must apply text before handling the key, or the events would carry an empty
        // string.
        ui.World.Input.TypeText("Zoe");
        ui.Key("Enter"); // typing and Enter in one frame: the typed text counts
        Assert.Equal(["submit Zoe", "end Zoe"], order);
    }

    [Fact]
    public void A_disabled_field_cannot_be_focused()
    {
        var (ui, field, _, _) = Field();
        field.interactable = false;
        ui.Click(640, 360);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void The_caret_follows_the_text_and_long_text_scrolls_to_keep_it_visible()
    {
        var (ui, field, _, _) = Field(initial: "");
        ui.Click(640, 360);
        var caret = field.textComponent!.gameObject.Find("Caret")!.GetComponent<RectTransform>()!;
        // Measured with the field focused and empty, as the starting point for the caret's move to
        // the right.
        float x0 = caret.ScreenRect.center.X;
        ui.Type("abc");
        Assert.True(caret.ScreenRect.center.X > x0);

        ui.Type(new string('m', 40)); // far wider than the field
        var area = field.gameObject.Find("Text Area")!.GetComponent<RectTransform>()!.ScreenRect;
        // The caret's centre must stay inside the text area, which forces the text to shift left
        // as it grows.
        Assert.InRange(caret.ScreenRect.center.X, area.xMin, area.xMax);
    }
}
