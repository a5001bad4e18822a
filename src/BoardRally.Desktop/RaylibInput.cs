using System.Numerics;
using System.Text;
using BoardRally.Engine.Input;
using Raylib_cs;

namespace BoardRally.Desktop;

/// <summary>Something that fills the engine's input state before a frame.</summary>
public interface IInputSource
{
    /// <param name="frame">Number of the frame about to run, from 1.</param>
    /// <returns>Whether anything happened (a move, a press, a key, the wheel): a reason to run a frame now.</returns>
    bool Fill(InputState input, int frame, int screenHeight);
}

/// <summary>
/// Real mouse and keyboard. The left button is the one touch; positions are turned from the window's
/// top-left origin into the engine's bottom-left one.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Keys reported by name through <see cref="InputState.PressKey"/> (pressed or held to repeat).</summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, string Name)> NamedKeys =
    [
        (KeyboardKey.Backspace, "Backspace"),
        (KeyboardKey.Enter, "Enter"),
        (KeyboardKey.KpEnter, "Enter"),
        (KeyboardKey.Delete, "Delete"),
        (KeyboardKey.Left, "Left"),
        (KeyboardKey.Right, "Right"),
        (KeyboardKey.Up, "Up"),
        (KeyboardKey.Down, "Down"),
        (KeyboardKey.Home, "Home"),
        (KeyboardKey.End, "End"),
        (KeyboardKey.Tab, "Tab"),
        (KeyboardKey.Space, "Space"),
    ];

    private static string? NameOf(KeyboardKey key)
    {
        foreach (var (k, name) in NamedKeys)
            if (k == key) return name;
        return null;
    }

    private Vector2 lastTouch, lastPointer = new(float.NaN);
    private bool touching;

    public bool Fill(InputState input, int frame, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, screenHeight - m.Y);
        input.SetMousePosition(p);
        bool happened = p != lastPointer;
        lastPointer = p;
        // Raylib reads buttons once a frame, so a press and release that arrive together (a synthetic
        // click) are not seen; real clicks and touchpad taps last longer than a frame.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right), middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        input.SetMouseButton(0, down);
        input.SetMouseButton(1, right);
        input.SetMouseButton(2, middle);
        happened |= down || right || middle || Raylib.IsMouseButtonReleased(MouseButton.Left)
            || Raylib.IsMouseButtonReleased(MouseButton.Right) || Raylib.IsMouseButtonReleased(MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
        happened |= wheel != Vector2.Zero || touching;

        if (down || touching)
        {
            var phase = !touching ? TouchPhase.Began : !down ? TouchPhase.Ended : p != lastTouch ? TouchPhase.Moved : TouchPhase.Stationary;
            input.AddTouch(new Touch { fingerId = 0, position = p, deltaPosition = touching ? p - lastTouch : Vector2.Zero, phase = phase });
            touching = down;
            lastTouch = p;
        }

        // Presses come from Raylib's queue, which keeps a tap shorter than a frame; held keys repeat.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            happened = true;
            if ((KeyboardKey)k == KeyboardKey.Escape) input.PressBack();
            else if (NameOf((KeyboardKey)k) is { } name) input.PressKey(name);
        }
        foreach (var (key, name) in NamedKeys)
            if (Raylib.IsKeyPressedRepeat(key))
            {
                input.PressKey(name);
                happened = true;
            }

        StringBuilder? typed = null;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && Rune.IsValid(c)) (typed ??= new()).Append(new Rune(c).ToString());
        if (typed != null) input.TypeText(typed.ToString());
        return happened || typed != null;
    }
}

/// <summary>A scripted left click: pressed at one frame, released at the next. Window pixels, top-left origin.</summary>
public readonly record struct ScriptedClick(int X, int Y, int Frame)
{
    /// <summary>Parses "X,Y@FRAME" (integers; the frame counts from 1).</summary>
    public static bool TryParse(string text, out ScriptedClick click, out string error)
    {
        click = default;
        error = "";
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length != 2 || xy.Length != 2
            || !int.TryParse(xy[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(xy[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int y)
            || !int.TryParse(at[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int frame))
        {
            error = $"'{text}' is not X,Y@FRAME (for example 640,360@10).";
            return false;
        }
        if (x < 0 || y < 0) { error = $"'{text}': the point must be inside the window (no negative coordinates)."; return false; }
        if (frame < 1) { error = $"'{text}': frames count from 1."; return false; }
        click = new ScriptedClick(x, y, frame);
        return true;
    }
}

/// <summary>Plays scripted clicks and nothing else, so a screenshot run does not depend on where the real pointer is.</summary>
public sealed class ScriptedInput(IEnumerable<ScriptedClick> clicks) : IInputSource
{
    private readonly ScriptedClick[] clicks = clicks.OrderBy(c => c.Frame).ToArray();
    private Vector2 pointer = new(-1, -1);

    public bool Fill(InputState input, int frame, int screenHeight)
    {
        bool pressed = false, released = false;
        foreach (var c in clicks)
        {
            if (c.Frame == frame) { pointer = new Vector2(c.X, screenHeight - c.Y); pressed = true; }
            else if (c.Frame + 1 == frame) released = true;
        }
        input.SetMousePosition(pointer);
        if (pressed)
        {
            input.SetMouseButton(0, true);
            input.AddTouch(new Touch { fingerId = 0, position = pointer, phase = TouchPhase.Began });
        }
        else if (released)
        {
            input.SetMouseButton(0, false);
            input.AddTouch(new Touch { fingerId = 0, position = pointer, phase = TouchPhase.Ended });
        }
        return pressed || released;
    }
}
