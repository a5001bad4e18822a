using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>The parts of a full-screen picker: its title, its list and the grid inside the list.</summary>
public sealed class PickerFrame
{
    public required SceneObject root;
    public required RectTransform title;
    public required ScrollView scrollView;
    public required RectTransform scrollViewRectTransform;
    public required RectTransform content;
}

/// <summary>
/// Builds the avatar, skin and crest pickers: a full-screen panel over the menus with the coin counter on top,
/// a close button, a title, and a scrolling grid of items. An item is named after what it offers; its first
/// child is the picture button, its second the lock with the price as the lock's second child.
/// </summary>
public static class PickerKit
{
    public const float TITLE_Y = -230;
    public const float ITEM_INSET = 15;
    /// <summary>Room under a locked item's picture for its price.</summary>
    public const float PRICE_ROOM = 62;

    public static PickerFrame Frame(World w, SceneObject? parent, string name, string title, Vector2 cell, Action close)
    {
        var root = w.CreateObject(name, parent);
        root.SetActive(false);
        UiKit.AddScreenCanvas(root, Theme.SORT_DIALOGS);
        var scrim = UiKit.Box(root, "Scrim", Theme.Hex(0x0B1526), 0, blocksPointer: true);
        scrim.rectTransform.Stretch();
        CoinsInfo.Build(root);

        var closeButton = UiKit.Button(root, "CloseButton", "‹  Back", new Vector2(230, 90), Theme.ButtonStyle.Ghost, Theme.BODY);
        closeButton.rectTransform.Place(new Vector2(0, 1), new Vector2(230, 90), new Vector2(Theme.GAP_L, ScreenKit.TOP_BAR_Y), new Vector2(0, 0.5f));
        closeButton.onClick.AddListener(close);

        var titleText = ScreenKit.Title(root, title, TITLE_Y);

        var list = UiKit.Rect(root, "List");
        var scroll = UiKit.Scroll(list.gameObject, "Scroll", column: false);
        var grid = scroll.content!.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(Theme.GAP, Theme.GAP);
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new Padding(Theme.GAP, Theme.GAP, Theme.GAP_S, Theme.GAP_L);
        grid.fitContent = true;
        return new PickerFrame { root = root, title = titleText.rectTransform, scrollView = scroll, scrollViewRectTransform = list, content = scroll.content };
    }

    /// <summary>Places the title and the list: the list from <paramref name="listTop"/> below the top edge to the bottom.</summary>
    public static void Layout(RectTransform? title, RectTransform? list, float listTop, float width = 1500)
    {
        // Short enough to end above the highest list.
        title?.Place(new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, TITLE_Y), new Vector2(0.5f, 0.5f));
        if (list is null) return;
        list.anchorMin = new Vector2(0.5f, 0);
        list.anchorMax = new Vector2(0.5f, 1);
        list.pivot = new Vector2(0.5f, 1);
        list.sizeDelta = new Vector2(width, -listTop);
        list.anchoredPosition = new Vector2(0, -listTop);
    }

    /// <summary>One item: a card with the picture button and, over it, the lock with the price.</summary>
    public static SceneObject Item(SceneObject content, string name, Sprite? picture, Vector2 cell, long price)
    {
        var card = UiKit.Box(content, name, Theme.Card, Theme.RADIUS, blocksPointer: false);
        card.rectTransform.sizeDelta = cell;
        var pic = UiKit.Box(card.gameObject, "Picture", Color.white, 0, blocksPointer: true);
        pic.sprite = picture;
        pic.preserveAspect = true;
        var button = pic.gameObject.AddComponent<Button>();
        button.targetGraphic = pic;
        button.colors = new ColorBlock(Color.white, new Color(0.93f, 0.93f, 0.93f), new Color(0.82f, 0.82f, 0.82f), new Color(1f, 1f, 1f, 0.55f));
        pic.gameObject.AddComponent<PressFeedback>();

        var lockOverlay = UiKit.Box(card.gameObject, "Lock", Theme.Hex(0x000000, 0.06f), Theme.RADIUS, blocksPointer: true);
        lockOverlay.rectTransform.Stretch();
        var lockButton = lockOverlay.gameObject.AddComponent<Button>();
        lockButton.targetGraphic = lockOverlay;
        lockButton.colors = UiKit.ButtonColors;
        var icon = Ui.Art.Picture(lockOverlay.gameObject, "LockIcon", PickerArt.Lock, new Vector2(64, 64));
        icon.rectTransform.Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-8, -8), new Vector2(1, 1));
        icon.raycastTarget = false;
        var priceBack = UiKit.Box(lockOverlay.gameObject, "Price", Theme.Primary, PRICE_ROOM / 2 - 6);
        priceBack.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(cell.X - 24, PRICE_ROOM - 12), new Vector2(0, 8), new Vector2(0.5f, 0));
        var priceText = UiKit.Label(priceBack.gameObject, "Text", PriceText(price), Theme.SMALL, Theme.PrimaryText, TextAnchor.MiddleCenter, bold: true);
        priceText.rectTransform.Stretch(8, 0, 8, 0);
        priceText.bestFit = true;
        priceText.minFontSize = 18;
        return card.gameObject;
    }

    /// <summary>The coin sign and the price with the player's thousands separator.</summary>
    public static string PriceText(long price) => "<sprite=0>" + price.ToString("N0", CultureInfo.CurrentCulture);

    public static Button? PictureButton(SceneObject item) => item.ChildCount > 0 ? item.GetChild(0).GetComponent<Button>() : null;

    public static SceneObject? LockOverlay(SceneObject item) => item.ChildCount > 1 ? item.GetChild(1) : null;

    /// <summary>The price label: the lock's second child.</summary>
    public static Text? PriceLabel(SceneObject item) =>
        LockOverlay(item) is { ChildCount: > 1 } l ? l.GetChild(1).GetComponentInChildren<Text>(includeInactive: true) : null;

    /// <summary>An owned item: the picture fills the card (15 units in) and answers taps; the lock goes.</summary>
    public static void ShowOwned(SceneObject item, Action select)
    {
        if (PictureButton(item) is { } b)
        {
            b.interactable = true;
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(select);
            b.rectTransform.Stretch(ITEM_INSET, ITEM_INSET, ITEM_INSET, ITEM_INSET);
        }
        LockOverlay(item)?.SetActive(false);
    }

    /// <summary>
    /// The item in use wears a green ring and a check badge with "In use", so it reads apart from the other owned
    /// items (plain cards) and the locked ones (dimmed, with the lock and the price).
    /// </summary>
    public static void MarkInUse(SceneObject item, bool inUse)
    {
        if (item.GetComponent<Image>() is { } card)
        {
            card.outlineColor = inUse ? Theme.Selected : Color.clear;
            card.outlineWidth = inUse ? IN_USE_RING : 0;
        }
        // On the picture, so it is part of the button it marks.
        var holder = PictureButton(item)?.gameObject ?? item;
        var badge = holder.Find("InUse");
        if (badge is null && inUse)
        {
            var back = UiKit.Box(holder, "InUse", Theme.Selected, 22);
            back.raycastTarget = false;
            back.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(150, 44), new Vector2(0, -4), new Vector2(0.5f, 0));
            var label = UiKit.Label(back.gameObject, "Text", "✓ In use", Theme.CAPTION, Theme.TextOnCard, bold: true);
            label.rectTransform.Stretch(6, 0, 6, 0);
            label.bestFit = true;
            label.minFontSize = 16;
            badge = back.gameObject;
        }
        badge?.SetActive(inUse);
    }

    public const float IN_USE_RING = 8;

    /// <summary>An item not owned yet: the picture is dimmed above the price, and a tap on the lock asks to buy it.</summary>
    public static void ShowLocked(SceneObject item, Action buy)
    {
        if (PictureButton(item) is { } b)
        {
            b.interactable = false;
            b.onClick.RemoveAllListeners();
            b.rectTransform.Stretch(ITEM_INSET + 10, PRICE_ROOM, ITEM_INSET + 10, ITEM_INSET);
        }
        if (LockOverlay(item) is { } l && l.GetComponent<Button>() is { } lockButton)
        {
            l.SetActive(true);
            lockButton.onClick.RemoveAllListeners();
            lockButton.onClick.AddListener(buy);
        }
    }
}
