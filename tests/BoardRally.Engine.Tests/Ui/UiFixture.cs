/*
 * Gives the UI tests a headless world, a canvas and simple input calls. Each input method first
 * sets the input state and then steps the world, so its effect can be checked as soon as the call
 * returns. The mouse position and button persist between calls, so Press, MoveTo and Release in
 * that order make a drag.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Engine.Tests.Ui;

/// <summary>A headless world with pointer routing and one canvas whose units are screen pixels.</summary>
public sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        T = new TestWorld();
        World.Screen.Resize(width, height);
        System = UiSystem.Install(World);
        Canvas = UiFactory.CreateCanvas(World);
        // With constant pixel size, layout units equal pointer coordinates; at the default size
        // the canvas centre is at (640, 360).
        Canvas.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
    }

    public TestWorld T { get; }
    public World World => T.World;
    public UiSystem System { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.gameObject;

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Press and release at one point over two frames; returns PointerOverUi of the press frame.</summary>
    public bool Click(float x, float y)
    {
        bool over = Press(x, y);
        Release();
        return over;
    }

    public bool Press(float x, float y)
    {
        bool seen = false;
        // The probe has to exist before the step, or its Update would not run in the press frame
        // and there would be nothing to return.
        var probe = Probe();
        World.Input.SetMousePosition(new Vector2(x, y));
        World.Input.SetMouseButton(0, true);
        Step();
        seen = probe.lastOverUi;
        return seen;
    }

    public void MoveTo(float x, float y)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        Step();
    }

    public void Release()
    {
        // The pointer stays where it was last put, so a drag ends at its last MoveTo.
        World.Input.SetMouseButton(0, false);
        Step();
    }

    public void Wheel(float x, float y, float amount)
    {
        World.Input.SetMousePosition(new Vector2(x, y));
        World.Input.AddScroll(new Vector2(0, amount));
        Step();
    }

    public void Type(string text)
    {
        World.Input.TypeText(text);
        Step();
    }

    public void Key(string key)
    {
        World.Input.PressKey(key);
        Step();
    }

    /// <summary>
    /// Created on first use and then kept, so repeated presses share one probe object.
    /// </summary>
    private OverUiProbe? probe;

    /// <summary>Records PointerOverUi as game components see it during Update.</summary>
    public OverUiProbe Probe() => probe ??= World.CreateObject("probe").AddComponent<OverUiProbe>();

    public sealed class OverUiProbe : Component
    {
        public bool lastOverUi;
        /// <summary>
        /// The value is read inside Update because that is when game code would ask for it; it
        /// stays until the next frame.
        /// </summary>
        protected internal override void Update() => lastOverUi = World.Input.PointerOverUi;
    }
}
