using System.Numerics;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>
/// Routes the pointer to widgets each frame, before any component updates: finds the topmost graphic under
/// the pointer (canvas sorting order, then sibling order; inactive objects, disabled graphics, graphics with
/// raycastTarget off, canvas groups that block no raycasts and points outside masks are skipped), delivers
/// enter/exit, press/release/click, drag and wheel events up the hierarchy from that graphic, keeps the
/// focused text field, and sets <see cref="Input.InputState.PointerOverUi"/> whenever the pointer is over a
/// widget or a press that began on one is still held, so the board never sees a press meant for the UI.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>Pixels the pointer must travel while pressed before a drag starts (and the click is off).</summary>
    public const float DRAG_THRESHOLD = 10f;

    private readonly World world;
    private List<UiDrawItem> items = new();
    private readonly List<SceneObject> hoverChain = new();
    private readonly PointerEventData data = new();
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;
    private bool pressOnUi;
    private bool pointerHeld;
    private Vector2 lastPosition;

    private UiSystem(World world) => this.world = world;

    public int Order => -1000;

    /// <summary>Installs the pointer routing (once per world) and a headless text measurer unless one is set.</summary>
    public static UiSystem Install(World world)
    {
        var existing = world.GetService<UiSystem>();
        if (existing != null) return existing;
        var system = new UiSystem(world);
        world.SetService(system);
        world.AddSystem(system);
        if (world.GetService<ITextMeasurer>() is null) world.SetService<ITextMeasurer>(HeadlessTextMeasurer.Instance);
        return system;
    }

    /// <summary>The topmost object hit by the pointer this frame, or null.</summary>
    public SceneObject? hovered { get; private set; }

    /// <summary>The widget that receives typing (a text field being edited), or null.</summary>
    public Selectable? focused { get; private set; }

    /// <summary>The drop-down whose list is open, if any.</summary>
    public Dropdown? openDropdown { get; internal set; }

    /// <summary>The graphics of the last routing pass in painter's order.</summary>
    public IReadOnlyList<UiDrawItem> DrawItems => items;

    public void SetFocus(Selectable? s)
    {
        if (focused == s) return;
        var old = focused;
        focused = s;
        if (old != null) Guard(old.OnDeselect);
        if (s != null) Guard(s.OnSelect);
    }

    /// <summary>The topmost graphic under a screen point in the current UI (builds the draw list afresh).</summary>
    public UiDrawItem? Raycast(Vector2 screen)
    {
        items = UiDrawList.Build(world, items);
        return Hit(screen);
    }

    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) != null;

    public void BeforeUpdate(World w)
    {
        var input = w.Input;
        if (openDropdown != null && input.backKeyDown)
        {
            openDropdown.Hide();
            input.ConsumeBackKey();
        }

        items = UiDrawList.Build(w, items);
        bool down, up, held;
        Vector2 p;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            p = t.position;
            down = t.phase == Input.TouchPhase.Began;
            up = t.phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
            held = !up;
        }
        else
        {
            p = input.mousePosition;
            down = input.GetMouseButtonDown(0);
            up = input.GetMouseButtonUp(0);
            held = input.GetMouseButton(0);
        }

        var hit = Hit(p);
        var hitObject = hit?.graphic.gameObject;
        data.delta = p - lastPosition;
        data.position = p;
        lastPosition = p;
        UpdateHover(hitObject);

        if (down) Press(hitObject, p);
        if (pointerHeld && (held || up)) Drag(p);
        bool overUi = hitObject != null || pressOnUi;
        if (up && pointerHeld) Release(hitObject);

        var wheel = input.mouseScrollDelta;
        if (wheel != Vector2.Zero && FindHandler<IScrollHandler>(hitObject) is { } scroller)
        {
            data.scrollDelta = wheel;
            Execute<IScrollHandler>(scroller, h => h.OnScroll(data));
            data.scrollDelta = Vector2.Zero;
        }

        if (overUi) input.PointerOverUi = true;
    }

    private UiDrawItem? Hit(Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.graphic.raycastTarget || !it.blocksRaycasts || it.graphic.IsDestroyed) continue;
            if (it.clipped && !it.clip.Contains(p)) continue;
            if (it.screenRect.Contains(p)) return it;
        }
        return null;
    }

    private void UpdateHover(SceneObject? hit)
    {
        hovered = hit;
        data.pointerEnter = hit;
        var chain = new List<SceneObject>();
        for (var o = hit; o != null; o = o.Parent)
        {
            chain.Add(o);
            if (o.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        foreach (var o in hoverChain)
            if (!chain.Contains(o) && !o.IsDestroyed) Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
        foreach (var o in chain)
            if (!hoverChain.Contains(o)) Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));
        hoverChain.Clear();
        hoverChain.AddRange(chain);
    }

    private void Press(SceneObject? hit, Vector2 p)
    {
        pointerHeld = true;
        pressOnUi = hit != null;
        data.pressPosition = p;
        data.dragging = false;
        data.delta = Vector2.Zero;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        dragTarget = FindHandler<IDragHandler>(hit);
        data.pointerPress = downTarget ?? clickTarget;
        data.pointerDrag = dragTarget;
        if (downTarget != null) Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(data));
        SetFocus(FindFocusable(hit));
    }

    private void Drag(Vector2 p)
    {
        if (dragTarget is null || dragTarget.IsDestroyed) return;
        if (!data.dragging && Vector2.Distance(p, data.pressPosition) >= DRAG_THRESHOLD)
        {
            data.dragging = true;
            Execute<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(data));
            // A drag that begins on a button inside a list scrolls the list instead of pressing the button.
            if (data.pointerPress != null && data.pointerPress != dragTarget)
            {
                var pressed = data.pointerPress;
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                data.pointerPress = null;
            }
            if (clickTarget != dragTarget) clickTarget = null;
        }
        if (data.dragging && data.delta != Vector2.Zero)
            Execute<IDragHandler>(dragTarget, h => h.OnDrag(data));
    }

    private void Release(SceneObject? hit)
    {
        if (data.pointerPress is { IsDestroyed: false } pressed)
            Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
        if (!data.dragging && clickTarget is { IsDestroyed: false } target && FindHandler<IPointerClickHandler>(hit) == target)
            Execute<IPointerClickHandler>(target, h => h.OnPointerClick(data));
        if (data.dragging && dragTarget is { IsDestroyed: false } dragged)
            Execute<IEndDragHandler>(dragged, h => h.OnEndDrag(data));
        data.dragging = false;
        data.pointerPress = data.pointerDrag = null;
        clickTarget = dragTarget = null;
        pointerHeld = false;
        pressOnUi = false;
    }

    private static Selectable? FindFocusable(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is Selectable s && s.IsInteractable()) return s;
            if (o.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of the kind.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
            if (o.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return null;
    }

    private void Execute<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) Guard(() => call(h));
    }

    // A faulty listener must not break routing for the rest of the frame.
    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { world.Log.Error($"UI event handler failed: {e}"); }
    }
}
