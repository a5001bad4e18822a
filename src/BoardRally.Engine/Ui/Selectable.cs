using BoardRally.Engine.Scenes;
using BoardRally.Engine.Rendering;

namespace BoardRally.Engine.Ui;

/// <summary>Colour multipliers of a widget's graphic for each state.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the widgets the player operates: an interactable flag (also switched off by canvas groups above),
/// hover and press state reported by <see cref="UiSystem"/>, and a tint of the target graphic for each state.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactableSelf = true;
    private Graphic? target;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    protected override bool WantsUpdate => false;

    public bool interactable
    {
        get => interactableSelf;
        set
        {
            if (interactableSelf == value) return;
            interactableSelf = value;
            if (!value && EventSystem?.focused == this) EventSystem.SetFocus(null);
        }
    }

    /// <summary>The graphic tinted by the widget's state; by default the first graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (target != null && target.tintSource == this) target.tintSource = null;
            target = value;
            if (value != null) value.tintSource = this;
        }
    }

    public RectTransform rectTransform => UiUtil.EnsureRectTransform(gameObject);

    protected UiSystem? EventSystem => Owner?.World.GetService<UiSystem>();

    /// <summary>Interactable here, active, and not locked by a canvas group above.</summary>
    public bool IsInteractable() => interactableSelf && IsActiveAndEnabled && UiUtil.GroupsAllowInteraction(gameObject);

    public Color CurrentTint =>
        !IsInteractable() ? colors.disabledColor
        : isPointerDown && isPointerInside ? colors.pressedColor
        : isPointerInside ? colors.highlightedColor
        : colors.normalColor;

    protected override void Awake()
    {
        UiUtil.EnsureRectTransform(gameObject);
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        isPointerInside = isPointerDown = false;
        if (EventSystem?.focused == this) EventSystem.SetFocus(null);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;

    /// <summary>Called when a press makes this widget the focused one (text fields start editing).</summary>
    protected internal virtual void OnSelect() { }

    /// <summary>Called when the focus leaves this widget.</summary>
    protected internal virtual void OnDeselect() { }
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? toggleGroup;
    private Graphic? check;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic
    {
        get => check;
        set { check = value; ShowState(); }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            if (value is null) return;
            value.Register(this);
            if (on) value.NotifyToggleOn(this, notify: true);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowState();
    }

    protected override void OnDestroy() => group = null;

    internal void Set(bool value, bool notify)
    {
        bool before = on;
        on = value;
        // A group without switch-off keeps its last toggle on.
        if (toggleGroup != null && (on || (!toggleGroup.allowSwitchOff && !toggleGroup.AnyTogglesOn())))
        {
            on = true;
            toggleGroup.NotifyToggleOn(this, notify);
        }
        ShowState();
        if (before != on && notify) onValueChanged.Invoke(on);
    }

    private void ShowState()
    {
        if (check != null) check.Enabled = on;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff;

    protected override bool WantsUpdate => false;

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.Set(false, notify);
        allowSwitchOff = keep;
    }

    /// <summary>Turns the first toggle on when none is and switching off is not allowed.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].isOn = true;
    }

    protected override void Start() => EnsureValidState();

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.Set(false, notify);
    }
}
