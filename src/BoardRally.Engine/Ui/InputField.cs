/*
 * Edits one line of text held in value, with the caret as a UTF-16 index into it. Focus changes
 * arrive through OnSelect and OnDeselect, which start and end editing. While editing, Update
 * passes the frame's keys and typed characters to ProcessKeys; Refresh then copies the state into
 * the text component, the placeholder and the caret image, whether editing or not. A text wider
 * than its rectangle is scrolled by moving the text component itself, so positions measured inside
 * that component already include the scroll.
 */
using BoardRally.Engine.Scenes;
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;

namespace BoardRally.Engine.Ui;

/// <summary>
/// A one-line text field. A press focuses it; typing comes from InputState.typedText, editing keys from
/// InputState.GetKeyDown ("Backspace", "Delete", "Left", "Right", "Home", "End", "Enter").
/// <see cref="onEndEdit"/> is raised when editing ends: Enter, a press elsewhere, the field being disabled,
/// hidden or made non-interactable. The text never exceeds <see cref="characterLimit"/> (0: no limit) and
/// never splits a surrogate pair. Its text component shows the text literally (no tags).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";
    /// <summary>
    /// Runs from 0 to value.Length, where value.Length means after the last character.
    /// </summary>
    private int caret;
    private bool editing;
    /// <summary>
    /// Real time at which the current blink cycle began; resetting it makes the caret visible at
    /// once.
    /// </summary>
    private double blinkStart;
    private float scrollX;
    /// <summary>
    /// The text component's unscrolled x, taken at the first Refresh that has one. Refresh sets the
    /// position from it each time, so a later horizontal move made elsewhere is overwritten.
    /// </summary>
    private float? textBaseX;
    private Image? caretImage;

    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    public float caretWidth = 3f;
    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 1f;

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    /// <summary>Raised on Enter, before <see cref="onEndEdit"/>.</summary>
    public UiEvent<string> onSubmit { get; } = new();

    protected override bool WantsUpdate => true;

    public string text
    {
        get => value;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string t) => SetText(t, notify: false);

    public bool isFocused => editing;

    public int caretPosition
    {
        get => caret;
        // Here value is the incoming index and this.value the text. An index inside a surrogate
        // pair moves back to its start: in a text of one letter followed by one pair, 2 becomes 1.
        set => caret = SnapToElement(this.value, Math.Clamp(value, 0, this.value.Length));
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!editing || textComponent is null) return;
        // Put the caret at the character boundary nearest the press.
        var local = textComponent.rectTransform.ScreenToLocal(e.position) - new Vector2(textComponent.rectTransform.rect.xMin, 0);
        // The x passed on is measured from the left edge of the text's rectangle, the same base
        // that LineStart uses.
        caret = IndexAtX(local.X);
        blinkStart = World.Time.realtimeSinceStartup;
    }

    /// <summary>Starts editing from code (as a press on the field would).</summary>
    public void ActivateInputField() => EventSystem?.SetFocus(this);

    /// <summary>Ends editing from code; raises <see cref="onEndEdit"/> when it was editing.</summary>
    public void DeactivateInputField()
    {
        // When this field has the focus, it is released through the event system, so that focus
        // and editing end together by way of OnDeselect.
        if (EventSystem?.focused == this) EventSystem.SetFocus(null);
        else EndEdit();
    }

    protected internal override void OnSelect()
    {
        editing = true;
        caret = value.Length;
        blinkStart = World.Time.realtimeSinceStartup;
    }

    protected internal override void OnDeselect() => EndEdit();

    private void EndEdit()
    {
        // Makes repeated calls harmless. The flag is cleared before onEndEdit is raised, so a
        // listener that deactivates the field again does not raise it twice.
        if (!editing) return;
        editing = false;
        Refresh();
        onEndEdit.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable(); // drops the focus, which ends editing
        EndEdit();
        Refresh();
    }

    protected internal override void Update()
    {
        // Comes before the keys are read, so a field that has just been locked takes no more
        // input.
        if (editing && !IsInteractable()) DeactivateInputField();
        if (editing) ProcessKeys();
        Refresh();
    }

    /// <summary>
    /// Applies one frame's input in a fixed order: deletions, caret moves, typed text, then Enter.
    /// The text is compared with its state at the start, so onValueChanged is raised at most once
    /// here, and not at all if a deletion and the typed text cancel out.
    /// </summary>
    private void ProcessKeys()
    {
        var input = World.Input;
        string before = value;
        if (input.GetKeyDown("Backspace") && caret > 0)
        {
            int start = PreviousElement(value, caret);
            value = value.Remove(start, caret - start);
            caret = start;
        }
        if (input.GetKeyDown("Delete") && caret < value.Length)
            value = value.Remove(caret, NextElement(value, caret) - caret);
        if (input.GetKeyDown("Left")) caret = PreviousElement(value, caret);
        if (input.GetKeyDown("Right")) caret = NextElement(value, caret);
        if (input.GetKeyDown("Home")) caret = 0;
        if (input.GetKeyDown("End")) caret = value.Length;

        var typed = Printable(input.typedText);
        if (typed.Length > 0)
        {
            // Only the room left is filled: with a limit of 5 and 3 units present, at most 2 are
            // inserted. With no room left, Truncate returns an empty string.
            if (characterLimit > 0) typed = Truncate(typed, characterLimit - value.Length);
            value = value.Insert(caret, typed);
            caret += typed.Length;
        }
        if (value != before || typed.Length > 0 || input.GetKeyDown("Left") || input.GetKeyDown("Right"))
            blinkStart = World.Time.realtimeSinceStartup;
        if (value != before) onValueChanged.Invoke(value);

        // Handled last, so that characters typed in the same frame are part of the submitted text.
        if (input.GetKeyDown("Enter"))
        {
            onSubmit.Invoke(value);
            DeactivateInputField();
        }
    }

    /// <summary>
    /// Null counts as empty text. Setting the text it already has, after truncation, neither
    /// refreshes nor notifies; otherwise the caret is pulled back to the end if the new text is
    /// shorter.
    /// </summary>
    private void SetText(string? t, bool notify)
    {
        t ??= "";
        if (characterLimit > 0) t = Truncate(t, characterLimit);
        if (t == value) return;
        value = t;
        caret = Math.Min(caret, value.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>The longest start of <paramref name="s"/> within <paramref name="max"/> UTF-16 units, whole pairs only.</summary>
    public static string Truncate(string s, int max)
    {
        if (max <= 0) return "";
        if (s.Length <= max) return s;
        int cut = max;
        // A cut right after a high surrogate would leave half a pair, so it moves one back: a
        // letter followed by a pair, cut to 2, keeps just the letter.
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    /// <summary>
    /// Drops control characters such as line breaks, tabs and the delete character, which keeps the
    /// field to one line; surrogates pass through, so pairs stay whole.
    /// </summary>
    private static string Printable(string s)
    {
        if (s.Length == 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (char c in s)
            if (c >= ' ' && c != '\u007f') sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Steps back two units over a surrogate pair and one otherwise, stopping at 0. NextElement
    /// mirrors it and stops at the length.
    /// </summary>
    private static int PreviousElement(string s, int i)
    {
        if (i <= 0) return 0;
        return i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;
    }

    private static int NextElement(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        return i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
    }

    private static int SnapToElement(string s, int i) =>
        i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? i - 1 : i;

    /// <summary>
    /// Measures at the size the layout really uses, including its scale, so the caret lines up with
    /// the drawn characters.
    /// </summary>
    private float PrefixWidth(int index)
    {
        if (textComponent is null) return 0;
        var layout = textComponent.GetLayout();
        return textComponent.Measurer.MeasureWidth(value.AsSpan(0, index), textComponent.fontSize * layout.scale, textComponent.bold);
    }

    /// <summary>
    /// Tries each caret position and keeps the nearest. With boundaries at 0, 10 and 20, an x of 14
    /// gives index 1; on a tie the earlier one wins.
    /// </summary>
    private int IndexAtX(float x)
    {
        int best = 0;
        float bestDist = float.MaxValue;
        float x0 = LineStart();
        // NextElement stays at the length once there, so the last step adds 1 itself; without that
        // the loop would never end.
        for (int i = 0; i <= value.Length; i = i == value.Length ? i + 1 : NextElement(value, i))
        {
            float d = MathF.Abs(x0 + PrefixWidth(i) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// An empty text may have no line to read the start from, so the alignment gives the place
    /// where its first character would go.
    /// </summary>
    private float LineStart()
    {
        if (textComponent is null) return 0;
        var layout = textComponent.GetLayout();
        return layout.lineCount > 0 ? layout.lineX[0] : textComponent.rectTransform.rect.width * textComponent.alignment.Horizontal();
    }

    /// <summary>Shows the text or the placeholder, scrolls a long text so the caret stays visible, places the caret.</summary>
    private void Refresh()
    {
        if (placeholder is { IsDestroyed: false }) placeholder.Enabled = value.Length == 0;
        if (textComponent is null || textComponent.IsDestroyed || IsDestroyed) return; // torn down with its object
        textComponent.richText = false;
        textComponent.text = value;
        var trt = textComponent.rectTransform;
        textBaseX ??= trt.anchoredPosition.X;
        var layout = textComponent.GetLayout();
        float w = trt.rect.width;
        float caretX = LineStart() + PrefixWidth(caret);
        float maxScroll = MathF.Max(0f, layout.width - w);
        // Scrolls only as far as the caret needs. In a width of 200, a caret at 250 scrolls to 50,
        // and moving it to 30 then scrolls back to 30. Outside editing the start of the text is
        // shown.
        if (!editing) scrollX = 0;
        else if (caretX - scrollX > w) scrollX = caretX - w;
        else if (caretX - scrollX < 0) scrollX = caretX;
        // Pulls the scroll back when the text gets shorter; the extra caretWidth leaves room for a
        // caret after the last character.
        scrollX = Math.Clamp(scrollX, 0f, maxScroll + caretWidth);
        trt.anchoredPosition = new Vector2(textBaseX.Value - scrollX, trt.anchoredPosition.Y);

        var img = CaretImage();
        if (img is null) return;
        // Counts blink cycles; the caret shows in the first half of each. At a rate of 1, it shows
        // after 1.3 seconds and is hidden after 1.7. The lower bound keeps a zero or negative rate
        // from stopping or reversing the count.
        double phase = (World.Time.realtimeSinceStartup - blinkStart) * Math.Max(0.01f, caretBlinkRate);
        img.Enabled = editing && phase - Math.Floor(phase) < 0.5;
        float lineH = textComponent.Measurer.LineHeight(textComponent.fontSize * layout.scale);
        float top = (trt.rect.height - lineH) * textComponent.alignment.VerticalFromTop();
        img.color = caretColor;
        // Placed from the text's top left corner and centred on caretX. As a child of the text
        // component the caret moves with the scroll, so scrollX is not subtracted here.
        img.rectTransform.Place(new Vector2(0, 1), new Vector2(caretWidth, lineH), new Vector2(caretX - caretWidth * 0.5f, -top), new Vector2(0, 1));
    }

    /// <summary>
    /// Creates the caret on first use and again if it was destroyed. It is no raycast target, so it
    /// cannot take a press meant for the field.
    /// </summary>
    private Image? CaretImage()
    {
        if (caretImage is { IsDestroyed: false }) return caretImage;
        if (textComponent is null) return null;
        var o = World.CreateObject("Caret", textComponent.gameObject);
        caretImage = o.AddComponent<Image>();
        caretImage.raycastTarget = false;
        caretImage.Enabled = false;
        return caretImage;
    }
}
