/*
 * Builds ready-to-use UI elements in code, from bare canvases and rectangles up to scroll views.
 * CreateRect makes the RectTransform object behind each element placed under a parent;
 * CreatePanel, CreateImage and CreateText add one graphic to it. The widget builders assemble
 * these parts, add the widget component to the outer object and then link the parts to it. Nothing
 * is kept between calls apart from the constant look, so the caller places and wires up whatever
 * is returned.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>
/// Builds widgets with a plain default look, wired the way the widgets expect (child names as in the
/// comments), so screens can be made in code. Every element is centred in its parent unless placed otherwise.
/// </summary>
public static class UiFactory
{
    // The plain look; fixed, so worlds side by side never see each other's changes.
    public static readonly Color PanelColor = new(0.16f, 0.18f, 0.22f, 0.96f);
    public static readonly Color ButtonColor = new(0.27f, 0.55f, 0.9f);
    public static readonly Color FieldColor = new(0.98f, 0.98f, 0.98f);
    public static readonly Color TextColor = Color.white;
    /// <summary>
    /// For text on FieldColor surfaces, where the white TextColor would hardly show.
    /// </summary>
    public static readonly Color DarkTextColor = new(0.12f, 0.12f, 0.14f);
    public static readonly Color CheckColor = new(0.2f, 0.7f, 0.35f);
    public const float CornerRadius = 12f;

    /// <summary>
    /// A canvas with a higher sortingOrder is drawn later and gets the pointer first: order 10
    /// covers order 0, and equal orders keep scene order.
    /// </summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var o = world.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        // Without a value the canvas keeps its own default resolution.
        if (referenceResolution is { } r) c.referenceResolution = r;
        return c;
    }

    /// <summary>
    /// The size goes into sizeDelta, so it is the real size only while the anchors coincide.
    /// Callers that stretch the result pass zero.
    /// </summary>
    public static RectTransform CreateRect(SceneObject parent, string name, Vector2 size, Vector2? position = null)
    {
        var rt = parent.World.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A coloured rectangle filling its parent.</summary>
    public static Image CreatePanel(SceneObject parent, string name, Color? color = null, float cornerRadius = 0f)
    {
        var img = CreateRect(parent, name, Vector2.Zero).gameObject.AddComponent<Image>();
        img.rectTransform.Stretch();
        img.color = color ?? PanelColor;
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static Image CreateImage(SceneObject parent, string name, Vector2 size, Color? color = null, Sprite? sprite = null, Vector2? position = null)
    {
        var img = CreateRect(parent, name, size, position).gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// A null colour gives white text, so callers placing text on a light field must pass a dark
    /// colour.
    /// </summary>
    public static Text CreateText(SceneObject parent, string name, string text, float fontSize, Vector2 size, Vector2? position = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = CreateRect(parent, name, size, position).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        return t;
    }

    /// <summary>A rounded button with its label in the child "Text".</summary>
    public static Button CreateButton(SceneObject parent, string name, string label, Vector2 size, Vector2? position = null, float fontSize = 36f)
    {
        var rt = CreateRect(parent, name, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = ButtonColor;
        img.cornerRadius = CornerRadius;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = CreateText(rt.gameObject, "Text", label, fontSize, Vector2.Zero);
        // The insets leave a 200 by 60 button a label area of 184 by 52.
        t.rectTransform.Stretch(8, 4, 8, 4);
        // With wrapping off, a long label shrinks to fit on its single line instead of breaking.
        t.bestFit = true;
        t.wordWrap = false;
        return b;
    }

    /// <summary>A check box ("Background" with a "Checkmark") and its "Label" to the right.</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string label, Vector2 size, Vector2? position = null,
        ToggleGroup? group = null, bool isOn = false, float fontSize = 32f)
    {
        var rt = CreateRect(parent, name, size, position);
        // The box is a square as high as the widget. With a height of 40, the box is 40 wide, the
        // check mark 24, and the label starts at 52.
        float box = size.Y;
        var bg = CreateImage(rt.gameObject, "Background", new Vector2(box, box), FieldColor);
        // Anchor and pivot both sit at the middle of the left edge, so the box stays flush left
        // whatever the widget's width.
        bg.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(box, box), Vector2.Zero, new Vector2(0, 0.5f));
        bg.cornerRadius = box * 0.2f;
        var check = CreateImage(bg.gameObject, "Checkmark", new Vector2(box * 0.6f, box * 0.6f), CheckColor);
        check.cornerRadius = box * 0.12f;
        // The pointer passes through the mark to the box behind it.
        check.raycastTarget = false;
        var t = CreateText(rt.gameObject, "Label", label, fontSize, Vector2.Zero, alignment: TextAnchor.MiddleLeft);
        t.rectTransform.Stretch(box + 12, 0, 0, 0);
        // The label is part of the switch: a press on it toggles too.
        t.raycastTarget = true;
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = check;
        // The starting state is set silently, before the group is assigned, so the group meets the
        // toggle with its final value.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        return toggle;
    }

    /// <summary>A drop-down with its caption in "Label" and an "Arrow".</summary>
    public static Dropdown CreateDropdown(SceneObject parent, string name, Vector2 size, IEnumerable<string>? options = null,
        Vector2? position = null, float fontSize = 30f)
    {
        var rt = CreateRect(parent, name, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = FieldColor;
        img.cornerRadius = CornerRadius;
        var caption = CreateText(rt.gameObject, "Label", "", fontSize, Vector2.Zero, alignment: TextAnchor.MiddleLeft, color: DarkTextColor);
        // The right inset equals the arrow's width, so the caption never runs under it: in a 300
        // by 50 drop-down it spans 16 to 250.
        caption.rectTransform.Stretch(16, 2, size.Y, 2);
        caption.bestFit = true;
        caption.minFontSize = fontSize * 0.5f;
        var arrow = CreateText(rt.gameObject, "Arrow", "▼", fontSize * 0.8f, new Vector2(size.Y, size.Y), color: DarkTextColor);
        arrow.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(size.Y, size.Y), Vector2.Zero, new Vector2(1, 0.5f));
        var d = rt.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.captionText = caption;
        // Each row of the open list is as high as the closed drop-down.
        d.itemHeight = size.Y;
        if (options != null) d.AddOptions(options);
        return d;
    }

    /// <summary>A text field: a masked "Text Area" holding "Placeholder" and "Text".</summary>
    public static InputField CreateInputField(SceneObject parent, string name, Vector2 size, string placeholder = "",
        Vector2? position = null, float fontSize = 32f, int characterLimit = 0)
    {
        var rt = CreateRect(parent, name, size, position);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = FieldColor;
        img.cornerRadius = CornerRadius;
        var area = CreateRect(rt.gameObject, "Text Area", Vector2.Zero).Stretch(14, 4, 14, 4);
        // Clips both texts, when drawn and when hit, to the inset area. The background sits on the
        // parent, so presses in the margin still reach the field.
        area.gameObject.AddComponent<RectMask2D>();
        var ph = CreateText(area.gameObject, "Placeholder", placeholder, fontSize, Vector2.Zero, alignment: TextAnchor.MiddleLeft,
            color: DarkTextColor.WithAlpha(0.45f));
        ph.rectTransform.Stretch();
        ph.wordWrap = false;
        var t = CreateText(area.gameObject, "Text", "", fontSize, Vector2.Zero, alignment: TextAnchor.MiddleLeft, color: DarkTextColor);
        t.rectTransform.Stretch();
        t.wordWrap = false;
        // Typed markup must appear as the characters entered, not as formatting.
        t.richText = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = img;
        field.textComponent = t;
        field.placeholder = ph;
        field.characterLimit = characterLimit;
        // Runs after both texts are linked, so the field starts empty with its parts in place.
        field.SetTextWithoutNotify("");
        return field;
    }

    /// <summary>A scroll view: "Viewport" (masked) holding "Content", which grows with a layout group added to it.</summary>
    public static ScrollView CreateScrollView(SceneObject parent, string name, Vector2 size, Vector2? position = null,
        bool vertical = true, Color? background = null)
    {
        var rt = CreateRect(parent, name, size, position);
        // Also gives the pointer something to hit between items, so drags and the wheel work
        // there. Hit testing ignores colour, so a fully transparent background still catches them.
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = background ?? new Color(0, 0, 0, 0.15f);
        bg.cornerRadius = CornerRadius;
        var view = CreateRect(rt.gameObject, "Viewport", Vector2.Zero).Stretch(6, 6, 6, 6);
        view.gameObject.AddComponent<RectMask2D>();
        var content = CreateRect(view.gameObject, "Content", Vector2.Zero);
        if (vertical)
        {
            // Pinned to the viewport's top edge with the pivot there, so added height extends
            // downwards and the first item stays at the top.
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
        }
        else
        {
            // Pinned to the left edge at full height, so added width extends to the right.
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
        }
        // Zero means the viewport's size across the scroll direction and no length along it: a
        // vertical 300 by 400 view has content 288 wide and 0 high until something sizes it.
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var s = rt.gameObject.AddComponent<ScrollView>();
        s.viewport = view;
        s.content = content;
        s.vertical = vertical;
        // Exactly one axis scrolls, matching the anchors chosen above.
        s.horizontal = !vertical;
        return s;
    }
}
