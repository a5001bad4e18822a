using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;

namespace BoardRally.Game.Ui;

/// <summary>The parts of a standard dialog: a dimmed screen, a card with a title, a body and a row of buttons.</summary>
public sealed class DialogFrame
{
    public required SceneObject root;
    public required RectTransform card;
    public required Text title;
    public required RectTransform body;
    public required RectTransform buttons;
}

public static class DialogKit
{
    public const float WIDTH = 1000;
    public const float BUTTON_WIDTH = 300;
    public const float TITLE_HEIGHT = 90;

    /// <summary>The card's height without its body: margins, the title (when there is one) and the button row.</summary>
    public static float FixedHeight(bool hasTitle) =>
        Theme.GAP_L + (hasTitle ? TITLE_HEIGHT : 0) + Theme.GAP + Theme.BUTTON_HEIGHT + Theme.GAP_L;

    /// <summary>
    /// Builds the frame of a dialog, inactive, on a canvas of its own over the screens. The card grows
    /// from 94% while it fades in. <paramref name="bodyHeight"/> is the space between title and buttons.
    /// </summary>
    public static DialogFrame Frame(World world, SceneObject? parent, string name, string title, float bodyHeight, float width = WIDTH)
    {
        var root = world.CreateObject(name, parent);
        root.SetActive(false);
        UiKit.AddScreenCanvas(root, Theme.SORT_DIALOGS);
        var scrim = UiKit.Box(root, "Scrim", Theme.Scrim, 0, blocksPointer: true);
        scrim.rectTransform.Stretch();

        float titleH = string.IsNullOrEmpty(title) ? 0 : TITLE_HEIGHT;
        float height = FixedHeight(titleH > 0) + bodyHeight;
        var card = UiKit.Card(root, "Card", new Vector2(width, height));
        card.gameObject.AddComponent<FitWidth>().preferredWidth = width;
        var titleText = UiKit.Label(card.gameObject, "Title", title, Theme.HEADING, Theme.TextOnCard, bold: true);
        titleText.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(width - 2 * Theme.GAP_L, titleH), new Vector2(0, -Theme.GAP_L), new Vector2(0.5f, 1));
        Across(titleText.rectTransform);
        titleText.bestFit = true;
        titleText.minFontSize = Theme.BODY;
        titleText.wordWrap = false;

        var body = UiKit.Rect(card.gameObject, "Body");
        body.Place(new Vector2(0.5f, 1), new Vector2(width - 2 * Theme.GAP_L, bodyHeight), new Vector2(0, -Theme.GAP_L - titleH), new Vector2(0.5f, 1));
        Across(body);

        var buttons = UiKit.Rect(card.gameObject, "Buttons");
        buttons.Place(new Vector2(0.5f, 0), new Vector2(width - 2 * Theme.GAP_L, Theme.BUTTON_HEIGHT), new Vector2(0, Theme.GAP_L), new Vector2(0.5f, 0));
        Across(buttons);
        UiKit.Row(buttons, Theme.GAP);

        var fade = root.AddComponent<FadeIn>();
        fade.scaled = card.rectTransform;
        fade.fromScale = 0.94f;
        fade.duration = Theme.POP_TIME;
        return new DialogFrame { root = root, card = card.rectTransform, title = titleText, body = body, buttons = buttons };
    }

    // Spans the card's width less the side margins, so it follows the card when a narrow window shrinks it.
    private static void Across(RectTransform rt)
    {
        rt.anchorMin = new Vector2(0, rt.anchorMin.Y);
        rt.anchorMax = new Vector2(1, rt.anchorMax.Y);
        rt.sizeDelta = new Vector2(-2 * Theme.GAP_L, rt.sizeDelta.Y);
    }

    /// <summary>A paragraph filling the body.</summary>
    public static Text BodyText(DialogFrame f, string text, float size = Theme.BODY)
    {
        var t = UiKit.Label(f.body.gameObject, "Text", text, size, Theme.TextOnCard);
        t.rectTransform.Stretch();
        t.lineSpacing = 1.1f;
        return t;
    }

    public static Button AddButton(DialogFrame f, string name, string label, Theme.ButtonStyle style, Action onClick, float width = BUTTON_WIDTH)
    {
        var b = UiKit.Button(f.buttons.gameObject, name, label, new Vector2(width, Theme.BUTTON_HEIGHT), style);
        b.onClick.AddListener(onClick);
        // The main action of a dialog takes the keyboard focus first.
        if (style == Theme.ButtonStyle.Primary) b.gameObject.AddComponent<DefaultFocus>();
        return b;
    }

    /// <summary>A quiet text link under the body (for "Read the privacy policy").</summary>
    public static Button Link(SceneObject parent, string name, string label)
    {
        var b = UiKit.Button(parent, name, label, new Vector2(600, 70), Theme.ButtonStyle.Neutral, Theme.SMALL);
        if (b.GetComponent<Image>() is { } img) img.color = Color.clear;
        if (b.gameObject.Find("Text")?.GetComponent<Text>() is { } t) t.color = Theme.Secondary;
        return b;
    }
}
