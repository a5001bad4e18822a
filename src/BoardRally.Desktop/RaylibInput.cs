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
            else if ((KeyboardKey)k == KeyboardKey.Z && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
                input.PressKey("Ctrl+Z");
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

/// <summary>A scripted key press at a frame: Escape (the back key) or one of the named keys.</summary>
public readonly record struct ScriptedKey(string Name, int Frame)
{
    /// <summary>Parses "NAME@FRAME" (the frame counts from 1), for example Tab@40.</summary>
    public static bool TryParse(string text, out ScriptedKey key, out string error)
    {
        key = default;
        error = "";
        var at = text.Split('@');
        if (at.Length != 2 || !int.TryParse(at[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int frame))
        {
            error = $"'{text}' is not KEY@FRAME (for example Tab@40).";
            return false;
        }
        if (at[0] != "Escape" && !RaylibInput.NamedKeys.Any(k => k.Name == at[0]))
        {
            error = $"'{text}': no key named '{at[0]}' (there are: Escape, {string.Join(", ", RaylibInput.NamedKeys.Select(k => k.Name))}).";
            return false;
        }
        if (frame < 1) { error = $"'{text}': frames count from 1."; return false; }
        key = new ScriptedKey(at[0], frame);
        return true;
    }
}

/// <summary>Plays scripted clicks and keys and nothing else, so a screenshot run does not depend on where the real pointer is.</summary>
public sealed class ScriptedInput(IEnumerable<ScriptedClick> clicks, IEnumerable<ScriptedKey>? keys = null) : IInputSource
{
    private readonly ScriptedClick[] clicks = clicks.OrderBy(c => c.Frame).ToArray();
    private readonly ScriptedKey[] keys = (keys ?? []).ToArray();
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
        bool typed = false;
        foreach (var k in keys)
        {
            if (k.Frame != frame) continue;
            if (k.Name == "Escape") input.PressBack(); else input.PressKey(k.Name);
            typed = true;
        }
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
        return pressed || released || typed;
    }
}

/// <summary>
/// Input read from a control file that a test script appends commands to, one per line, for driving
/// several game windows from outside: "click X Y" (window pixels, top-left origin; pressed this frame,
/// released the next), "key NAME" (Escape or one of the named keys), "type TEXT", "shot FILE.png" (a PNG of
/// the next frame, written under another name and then renamed, so a file that exists is complete) and "quit".
/// </summary>
public sealed class ControlInput : IInputSource, IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> commands = new();
    private readonly Thread reader;
    private volatile bool stopped;
    private Vector2 pointer = new(-1, -1);
    private bool releaseNext;
    private readonly Action<string> warn;

    public ControlInput(string path, Action<string> warn)
    {
        this.warn = warn;
        reader = new Thread(() => Read(path)) { IsBackground = true, Name = "control input" };
        reader.Start();
    }

    /// <summary>Where the next frame is to be written, once drawn.</summary>
    public string? pendingShot { get; private set; }
    public bool quitRequested { get; private set; }

    private void Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var text = new StreamReader(stream);
            var partial = new StringBuilder();
            while (!stopped)
            {
                int c = text.Read();
                if (c < 0) { Thread.Sleep(15); continue; }
                if (c != '\n') { partial.Append((char)c); continue; }
                commands.Enqueue(partial.ToString().Trim());
                partial.Clear();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Control file '{path}': {e.Message}");
        }
    }

    public void ShotWritten() => pendingShot = null;

    public bool Fill(InputState input, int frame, int screenHeight)
    {
        input.SetMousePosition(new Vector2(pointer.X, screenHeight - pointer.Y));
        if (releaseNext)
        {
            releaseNext = false;
            input.SetMouseButton(0, false);
            input.AddTouch(new Touch { fingerId = 0, position = new Vector2(pointer.X, screenHeight - pointer.Y), phase = TouchPhase.Ended });
            return true; // one command after the release, so a click always spans two frames
        }
        if (pendingShot != null || !commands.TryDequeue(out var line) || line.Length == 0) return false;
        var parts = line.Split(' ', 2);
        string arg = parts.Length > 1 ? parts[1] : "";
        switch (parts[0])
        {
            case "click":
                var xy = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2 || !int.TryParse(xy[0], System.Globalization.CultureInfo.InvariantCulture, out int x)
                    || !int.TryParse(xy[1], System.Globalization.CultureInfo.InvariantCulture, out int y))
                {
                    warn($"Control: '{line}' is not 'click X Y'.");
                    return false;
                }
                pointer = new Vector2(x, y);
                var p = new Vector2(x, screenHeight - y);
                input.SetMousePosition(p);
                input.SetMouseButton(0, true);
                input.AddTouch(new Touch { fingerId = 0, position = p, phase = TouchPhase.Began });
                releaseNext = true;
                break;
            case "key":
                if (arg == "Escape") input.PressBack();
                else if (RaylibInput.NamedKeys.Any(k => k.Name == arg)) input.PressKey(arg);
                else warn($"Control: no key named '{arg}'.");
                break;
            case "type":
                input.TypeText(arg);
                break;
            case "shot":
                if (arg.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) pendingShot = arg;
                else warn($"Control: '{line}': a shot needs a file name ending in .png.");
                break;
            case "quit":
                quitRequested = true;
                break;
            default:
                warn($"Control: unknown command '{line}'.");
                break;
        }
        return true;
    }

    public void Dispose() => stopped = true;
}
