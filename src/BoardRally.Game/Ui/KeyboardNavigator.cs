using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Ui;

/// <summary>
/// Keyboard use of the menus and dialogs: Tab (or an arrow key) moves a focus ring over the controls of the
/// topmost screen or dialog, Enter works the focused one. A press of the pointer puts the ring away.
/// Only canvases that ask for it take part, so a match keeps Tab and Enter for its pieces.
/// </summary>
public sealed class KeyboardNavigator : IFrameSystem
{
    public int Order => -900; // after the pointer routing, before any component

    private Selectable? focused;
    private bool ringVisible;
    private SceneObject? ringLayer;
    private Image? ring;

    public Selectable? Focused => ringVisible ? focused : null;

    public static KeyboardNavigator Install(World world)
    {
        var existing = world.GetService<KeyboardNavigator>();
        if (existing != null) return existing;
        var n = new KeyboardNavigator();
        world.SetService(n);
        world.AddSystem(n);
        return n;
    }

    public void BeforeUpdate(World world)
    {
        var input = world.Input;
        var ui = world.GetService<UiSystem>();
        if (ui is null) return;
        if (input.GetMouseButtonDown(0) || input.touchCount > 0 && input.GetTouch(0).phase == Engine.Input.TouchPhase.Began)
            ringVisible = false;

        var controls = Controls(ui);
        if (focused != null && !controls.Contains(focused)) focused = null;
        bool editing = ui.focused is InputField { isFocused: true };
        int step = input.GetKeyDown("Tab") ? 1
            : editing ? 0
            : input.GetKeyDown("Down") || input.GetKeyDown("Right") ? 1
            : input.GetKeyDown("Up") || input.GetKeyDown("Left") ? -1
            : 0;
        if (step != 0 && controls.Count > 0)
        {
            if (editing) ui.SetFocus(null);
            if (focused is null && controls.FirstOrDefault(c => c.GetComponent<DefaultFocus>() != null) is { } first)
                focused = first;
            else
            {
                int at = focused is null ? (step > 0 ? -1 : 0) : controls.IndexOf(focused);
                focused = controls[((at + step) % controls.Count + controls.Count) % controls.Count];
            }
            ringVisible = true;
            ScrollIntoView(focused);
        }
        else if (!editing && ringVisible && focused != null && input.GetKeyDown("Enter"))
        {
            Activate(focused);
        }
        ShowRing(world);
    }

    /// <summary>A control the ring moves to inside a list is scrolled into its view, so the keyboard reaches every row.</summary>
    public static void ScrollIntoView(Selectable s)
    {
        for (var p = s.gameObject.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is not { content: { } content } scroll) continue;
            var view = (scroll.viewport ?? scroll.rectTransform).ScreenRect;
            var r = s.rectTransform.ScreenRect;
            var k = content.ScreenScale;
            // Past the row by more than a list's padding: the last row brings the list to its very end.
            const float MARGIN = 40;
            float dx = 0, dy = 0;
            if (scroll.vertical)
            {
                // Screen y grows upwards: a row below the view needs the content to move up.
                if (r.yMin < view.yMin) dy = view.yMin - r.yMin + MARGIN * k.Y;
                else if (r.yMax > view.yMax) dy = view.yMax - r.yMax - MARGIN * k.Y;
            }
            if (scroll.horizontal)
            {
                if (r.xMin < view.xMin) dx = view.xMin - r.xMin + MARGIN * k.X;
                else if (r.xMax > view.xMax) dx = view.xMax - r.xMax - MARGIN * k.X;
            }
            if (dx != 0 || dy != 0)
            {
                scroll.velocity = Vector2.Zero;
                content.anchoredPosition += new Vector2(dx / Math.Max(1e-3f, k.X), dy / Math.Max(1e-3f, k.Y));
                scroll.ClampContent();
            }
            return;
        }
    }

    private static void Activate(Selectable s)
    {
        if (!s.IsInteractable()) return;
        switch (s)
        {
            case Button b: b.onClick.Invoke(); break;
            case Toggle t: t.isOn = !t.isOn; break;
            case Dropdown d: d.Show(); break;
            case InputField f: f.ActivateInputField(); break;
        }
    }

    /// <summary>The usable controls of the topmost layer that has any, in drawing (reading) order.</summary>
    private static List<Selectable> Controls(UiSystem ui)
    {
        var all = new List<(Selectable s, SceneObject layer)>();
        var seen = new HashSet<Selectable>();
        foreach (var item in ui.DrawItems)
        {
            if (!item.blocksRaycasts || item.graphic.GetComponent<Selectable>() is not { } s || !seen.Add(s)) continue;
            if (!s.IsInteractable()) continue;
            all.Add((s, Layer(s.gameObject)));
        }
        if (all.Count == 0) return new List<Selectable>();
        var top = all[^1].layer;
        if (top.GetComponent<ScreenScaledCanvas>() is not { TakesKeyboard: true } && top.GetComponent<Canvas>() is not { overrideSorting: true })
            return new List<Selectable>();
        return all.Where(a => a.layer == top).Select(a => a.s).ToList();
    }

    private static SceneObject Layer(SceneObject o)
    {
        SceneObject layer = o;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } c)
            {
                layer = p;
                if (c.overrideSorting || c.isRootCanvas) break;
            }
        }
        return layer;
    }

    private void ShowRing(World world)
    {
        var target = Focused;
        if (target is null || !target.IsActiveAndEnabled)
        {
            ringLayer?.SetActive(false);
            return;
        }
        if (ringLayer is null || ringLayer.IsDestroyed)
        {
            ringLayer = world.CreateObject("FocusRing");
            ringLayer.SurvivesSceneChange = true;
            var canvas = UiKit.AddScreenCanvas(ringLayer, Theme.SORT_TOASTS - 1);
            canvas.GetComponent<ScreenScaledCanvas>()!.keyboardNavigation = false;
            ring = UiKit.Box(ringLayer, "Ring", Color.clear, Theme.RADIUS);
            ring.outlineColor = Theme.Focus;
            ring.outlineWidth = Theme.FOCUS_OUTLINE;
        }
        ringLayer.SetActive(true);
        var r = target.rectTransform.ScreenRect;
        float k = UiScaleSystem.ScaleFor(world.Screen);
        const float PAD = 8;
        ring!.rectTransform.Place(Vector2.Zero, new Vector2(r.width / k + 2 * PAD, r.height / k + 2 * PAD),
            new Vector2(r.x / k - PAD, r.y / k - PAD), Vector2.Zero);
        ring.cornerRadius = MathF.Min(Theme.RADIUS, (r.height / k + 2 * PAD) / 2);
    }
}

/// <summary>Marks the control the keyboard focus goes to first on its screen or dialog.</summary>
public sealed class DefaultFocus : Component
{
    protected override bool WantsUpdate => false;
}
