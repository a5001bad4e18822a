using System.Numerics;

namespace BoardRally.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// What the player did this frame, filled by a host (or a test) before the frame runs.
/// Screen coordinates are pixels with the origin at the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[3];
    private readonly bool[] down = new bool[3];
    private readonly bool[] up = new bool[3];
    private readonly List<Touch> touches = new();
    private readonly HashSet<string> keysDown = new();

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    public bool mousePresent { get; set; } = true;
    public bool backKeyDown { get; private set; }
    public IReadOnlyList<Touch> Touches => touches;
    public int touchCount => touches.Count;
    public string typedText { get; private set; } = "";

    /// <summary>Set by the UI when a pointer press this frame landed on a widget; the world must ignore it.</summary>
    public bool PointerOverUi { get; set; }

    public bool GetMouseButton(int button) => held[button];
    public bool GetMouseButtonDown(int button) => down[button];
    public bool GetMouseButtonUp(int button) => up[button];
    public Touch GetTouch(int index) => touches[index];
    public bool GetKeyDown(string key) => keysDown.Contains(key);

    // Host side -----------------------------------------------------------

    public void SetMousePosition(Vector2 p) => mousePosition = p;

    public void SetMouseButton(int button, bool isDown)
    {
        if (isDown && !held[button]) down[button] = true;
        if (!isDown && held[button]) up[button] = true;
        held[button] = isDown;
    }

    public void AddScroll(Vector2 delta) => mouseScrollDelta += delta;
    public void PressBack() => backKeyDown = true;

    /// <summary>Marks the back key as handled this frame (an open drop-down list closed on it).</summary>
    public void ConsumeBackKey() => backKeyDown = false;
    public void PressKey(string key) => keysDown.Add(key);
    public void AddTouch(Touch t) => touches.Add(t);
    public void TypeText(string text) => typedText += text;

    /// <summary>A whole click at one point: press now, release on the next frame (see <see cref="EndFrame"/>).</summary>
    public void Click(Vector2 p)
    {
        SetMousePosition(p);
        SetMouseButton(0, true);
        releaseNextFrame = true;
    }

    private bool releaseNextFrame;

    internal void EndFrame()
    {
        // Three buttons, cleared by hand: this runs every frame, and a span clear is a call of its own.
        down[0] = down[1] = down[2] = false;
        up[0] = up[1] = up[2] = false;
        mouseScrollDelta = Vector2.Zero;
        backKeyDown = false;
        keysDown.Clear();
        typedText = "";
        touches.Clear();
        PointerOverUi = false;
        if (releaseNextFrame)
        {
            releaseNextFrame = false;
            SetMouseButton(0, false);
        }
    }
}
