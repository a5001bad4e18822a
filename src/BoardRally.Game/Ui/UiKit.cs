using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;

namespace BoardRally.Game.Ui;

/// <summary>Builds the game's widgets in the look of <see cref="Theme"/>, so every screen and dialog matches.</summary>
public static class UiKit
{
    public static readonly ColorBlock ButtonColors = new(
        Color.white, new Color(0.94f, 0.94f, 0.94f), new Color(0.8f, 0.8f, 0.8f), new Color(0.72f, 0.72f, 0.72f, 0.55f));

    /// <summary>A root canvas scaled to the interface's design size, drawn at the given layer, usable from the keyboard.</summary>
    public static Canvas AddScreenCanvas(SceneObject o, int sortingOrder)
    {
        UiSystem.Install(o.World);
        UiScaleSystem.Install(o.World);
        KeyboardNavigator.Install(o.World);
        var c = o.GetComponent<Canvas>() ?? o.AddComponent<Canvas>();
        c.scaleMode = Canvas.ScaleMode.ConstantPixelSize;
        c.sortingOrder = sortingOrder;
        c.constantScaleFactor = UiScaleSystem.ScaleFor(o.World.Screen);
        if (o.GetComponent<ScreenScaledCanvas>() is null) o.AddComponent<ScreenScaledCanvas>();
        return c;
    }

    public static RectTransform Rect(SceneObject parent, string name)
    {
        var o = parent.World.CreateObject(name, parent);
        return o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
    }

    /// <summary>An empty element filling its parent.</summary>
    public static RectTransform Fill(SceneObject parent, string name) => Rect(parent, name).Stretch();

    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null) =>
        rt.Place(anchor, size, position, pivot);

    public static Image Box(SceneObject parent, string name, Color color, float radius = 0, bool blocksPointer = false)
    {
        var rt = Rect(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = blocksPointer;
        return img;
    }

    /// <summary>A paper card with a soft border; it catches the pointer so nothing under it reacts.</summary>
    public static Image Card(SceneObject parent, string name, Vector2 size, Vector2? position = null)
    {
        var img = Box(parent, name, Theme.Card, Theme.RADIUS, blocksPointer: true);
        img.outlineColor = Theme.CardBorder;
        img.outlineWidth = Theme.OUTLINE;
        img.rectTransform.Place(new Vector2(0.5f, 0.5f), size, position ?? Vector2.Zero);
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, float size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = Rect(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with its label in the child "Text", hover and press feedback included.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 size,
        Theme.ButtonStyle style = Theme.ButtonStyle.Primary, float fontSize = Theme.BODY)
    {
        var (back, fore) = Theme.Colors(style);
        var rt = Rect(parent, name);
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = back;
        img.cornerRadius = MathF.Min(Theme.RADIUS, size.Y * 0.5f);
        if (style == Theme.ButtonStyle.Ghost)
        {
            img.outlineColor = Theme.Hex(0xFFFFFF, 0.35f);
            img.outlineWidth = Theme.OUTLINE;
        }
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = ButtonColors;
        var t = Label(rt.gameObject, "Text", label, fontSize, fore, bold: true);
        t.rectTransform.Stretch(Theme.GAP_S, 4, Theme.GAP_S, 4);
        t.wordWrap = false;
        t.bestFit = true;
        t.minFontSize = fontSize * 0.55f;
        rt.gameObject.AddComponent<PressFeedback>();
        return b;
    }

    /// <summary>An On/Off switch: a button whose first child text is the state (the game's option look).</summary>
    public static Button Switch(SceneObject parent, string name, Vector2 size)
    {
        var rt = Rect(parent, name);
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.cornerRadius = size.Y * 0.5f;
        img.outlineColor = Theme.Hex(0x000000, 0.12f);
        img.outlineWidth = 2;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.colors = ButtonColors;
        var t = Label(rt.gameObject, "Text", "Off", Theme.SMALL, Theme.TextOnCard, bold: true);
        t.rectTransform.Stretch();
        rt.gameObject.AddComponent<PressFeedback>();
        SetSwitch(b, false);
        return b;
    }

    /// <summary>Shows a switch's state; a switch is on exactly when its text reads "On".</summary>
    public static void SetSwitch(Button b, bool on)
    {
        if (b.GetComponent<Image>() is { } img) img.color = on ? Theme.SwitchOn : Theme.SwitchOff;
        if (SwitchText(b) is { } t) t.text = on ? "On" : "Off";
    }

    public static bool IsSwitchOn(Button b) => SwitchText(b)?.text == "On";

    private static Text? SwitchText(Button b) => b.gameObject.ChildCount > 0 ? b.gameObject.GetChild(0).GetComponent<Text>() : null;

    public static Dropdown Dropdown(SceneObject parent, string name, Vector2 size, float fontSize = Theme.SMALL)
    {
        var d = UiFactory.CreateDropdown(parent, name, size, null, null, fontSize);
        // A list longer than its room says so, as every other list does.
        d.listOpened = scroll => ScrollCue.Add(scroll);
        if (d.GetComponent<Image>() is { } img)
        {
            img.color = Color.white;
            img.cornerRadius = Theme.RADIUS_S;
            img.outlineColor = Theme.CardBorder;
            img.outlineWidth = Theme.OUTLINE;
        }
        d.colors = ButtonColors;
        d.cornerRadius = Theme.RADIUS_S;
        d.itemTextColor = Theme.TextOnCard;
        d.selectedItemColor = Theme.Hex(0xFFE7B8);
        d.listColor = Color.white;
        d.itemColor = Color.white;
        if (d.captionText is { } c) c.color = Theme.TextOnCard;
        return d;
    }

    public static InputField Field(SceneObject parent, string name, Vector2 size, int characterLimit, float fontSize = Theme.SMALL)
    {
        var f = UiFactory.CreateInputField(parent, name, size, "", null, fontSize, characterLimit);
        if (f.GetComponent<Image>() is { } img)
        {
            img.color = Color.white;
            img.cornerRadius = Theme.RADIUS_S;
            img.outlineColor = Theme.CardBorder;
            img.outlineWidth = Theme.OUTLINE;
        }
        f.colors = ButtonColors;
        if (f.textComponent is { } t) t.color = Theme.TextOnCard;
        return f;
    }

    /// <summary>A scroll view filling its parent; its content is a centred column unless the caller lays it out.</summary>
    public static ScrollView Scroll(SceneObject parent, string name, float spacing = Theme.GAP, bool column = true)
    {
        var s = UiFactory.CreateScrollView(parent, name, Vector2.Zero, background: Color.clear);
        s.rectTransform.Stretch();
        ScrollCue.Add(s);
        if (!column) return s;
        var layout = s.content!.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.fitContent = true;
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = false;
        return s;
    }

    /// <summary>A vertical stack that arranges its children from the top, centred.</summary>
    public static VerticalLayoutGroup Column(RectTransform rt, float spacing, bool controlWidth = true)
    {
        var v = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = spacing;
        v.childControlWidth = controlWidth;
        v.childAlignment = TextAnchor.UpperCenter;
        return v;
    }

    public static HorizontalLayoutGroup Row(RectTransform rt, float spacing, bool controlHeight = true)
    {
        var h = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = spacing;
        h.childControlHeight = controlHeight;
        h.childAlignment = TextAnchor.MiddleCenter;
        return h;
    }

    public static LayoutElement Size(Component c, float width = -1, float height = -1)
    {
        var le = c.GetComponent<LayoutElement>() ?? c.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        if (c.GetComponent<RectTransform>() is { } rt)
            rt.sizeDelta = new Vector2(width >= 0 ? width : rt.sizeDelta.X, height >= 0 ? height : rt.sizeDelta.Y);
        return le;
    }

    public static void SetLabel(Button b, string text)
    {
        if (b.gameObject.Find("Text")?.GetComponent<Text>() is { } t) t.text = text;
    }

    public static bool IsPortrait(World world) => ScreenUtil.OrientationOf(world.Screen) == ScreenUtil.Orientation.Portrait;

    /// <summary>The toast look: a dark rounded pill near the bottom edge with white text.</summary>
    public static void RegisterToastTemplate(World world) => world.Templates.Register(ToastManager.TOAST_TEMPLATE, (w, parent) =>
    {
        var o = w.CreateObject("Toast", parent);
        o.SetActive(false);
        var root = o.AddComponent<RectTransform>().Stretch();
        var group = o.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var panel = Box(o, "Panel", Theme.ToastBack, 40);
        panel.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900, 96), ToastMessage.POSITION, new Vector2(0.5f, 0.5f));
        var text = Label(panel.gameObject, "Text", "", Theme.SMALL, Theme.TextOnDark);
        text.rectTransform.Stretch(Theme.GAP, 6, Theme.GAP, 6);
        text.bestFit = true;
        text.minFontSize = Theme.CAPTION;
        var toast = o.AddComponent<ToastMessage>();
        toast.canvasGroup = group;
        toast.panel = panel.rectTransform;
        toast.label = text;
        group.alpha = 0;
        _ = root;
        return o;
    });
}

/// <summary>Marks a root canvas that follows the interface scale of the window.</summary>
public sealed class ScreenScaledCanvas : Component
{
    /// <summary>Tab and Enter work its controls when it is the topmost layer (and <see cref="keyboardWhen"/> agrees).</summary>
    public bool keyboardNavigation = true;

    /// <summary>Asked at each key press: whether the keyboard may work the controls now (null: always).</summary>
    public Func<bool>? keyboardWhen;

    public bool TakesKeyboard => keyboardNavigation && (keyboardWhen?.Invoke() ?? true);

    protected override bool WantsUpdate => false;
}

/// <summary>Keeps every screen-scaled canvas at the interface scale before the pointer is routed and the frame drawn.</summary>
public sealed class UiScaleSystem : IFrameSystem
{
    public int Order => -2000;

    public static void Install(World world)
    {
        if (world.GetService<UiScaleSystem>() != null) return;
        var s = new UiScaleSystem();
        world.SetService(s);
        world.AddSystem(s);
    }

    public static float ScaleFor(Engine.Platform.ScreenInfo screen) => ScreenUtil.Scaler(screen.width, screen.height, screen.dpi);

    public void BeforeUpdate(World world)
    {
        float k = ScaleFor(world.Screen);
        foreach (var marker in world.FindComponents<ScreenScaledCanvas>())
            if (marker.GetComponent<Canvas>() is { } c) c.constantScaleFactor = k;
    }
}

/// <summary>Grows a little under the pointer and shrinks while pressed, easing between the two.</summary>
public sealed class PressFeedback : Component
{
    private Selectable? target;
    private float scale = 1f;

    protected override void Awake() => target = GetComponent<Selectable>();

    protected override void Update()
    {
        float want = target is null || !target.IsInteractable() ? 1f
            : target.isPointerDown && target.isPointerInside ? Theme.PRESS_SCALE
            : target.isPointerInside ? Theme.HOVER_SCALE
            : 1f;
        float k = 1f - MathF.Exp(-Time.unscaledDeltaTime * 30f);
        scale += (want - scale) * k;
        if (MathF.Abs(scale - want) < 0.0005f) scale = want;
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(scale, scale, s.Z);
    }

    protected override void OnDisable()
    {
        scale = 1f;
        if (Owner is { IsDestroyed: false }) transform.LocalScale = new Vector3(1, 1, transform.LocalScale.Z);
    }
}

/// <summary>Fades its subtree in each time it becomes active (screens and dialogs appear softly).</summary>
public sealed class FadeIn : Component
{
    public float duration = Theme.FADE_TIME;
    /// <summary>Scale the element grows from while fading in (1: no growth).</summary>
    public float fromScale = 1f;
    public RectTransform? scaled;
    private CanvasGroup? group;
    private float t;

    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        t = 0;
        Apply(0);
    }

    protected override void Update()
    {
        if (t >= 1f) return;
        t = duration <= 0 ? 1f : MathF.Min(1f, t + Time.unscaledDeltaTime / duration);
        Apply(t);
    }

    private void Apply(float progress)
    {
        float eased = 1f - (1f - progress) * (1f - progress);
        if (group != null) group.alpha = eased;
        if (scaled != null && fromScale != 1f)
        {
            float s = fromScale + (1f - fromScale) * eased;
            scaled.localScale = new Vector2(s, s);
        }
    }
}

/// <summary>Keeps an element no wider than its parent less a margin, so wide dialogs fit a portrait window.</summary>
public sealed class FitWidth : Component
{
    public float preferredWidth;
    public float margin = Theme.GAP;
    private RectTransform? rt;

    protected override void Awake() => rt = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (rt is null || gameObject.Parent?.GetComponent<RectTransform>() is not { } parent) return;
        float width = MathF.Min(preferredWidth, parent.rect.width - 2 * margin);
        if (MathF.Abs(rt.sizeDelta.X - width) > 0.01f) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }
}
