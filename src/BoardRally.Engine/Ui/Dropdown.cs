/*
 * Keeps a list of options and the index of the chosen one, and shows that option in a caption text
 * and image. A click runs Show, which builds two temporary objects under the root canvas: a
 * transparent blocker and, one sorting order above it, a scrolling list with a button per option.
 * A row's button runs Choose, which sets the value and then hides the list; a click on the blocker
 * only hides it. The event system's openDropdown records whose list is open, so that opening one
 * closes another.
 */
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Ui;

/// <summary>
/// A chooser of one option. A click opens a list over everything else (a layer of its root canvas with a
/// high sorting order, over a transparent blocker that closes it); choosing an entry sets <see cref="value"/>.
/// Entries are rich text (tags, line breaks and inline pictures) and rows grow to fit them.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const int LIST_SORTING_ORDER = 30000;

    public sealed class OptionData(string text = "", Sprite? image = null)
    {
        public string text = text;
        public Sprite? image = image;
    }

    private int current;
    private SceneObject? blocker;
    private SceneObject? list;

    /// <summary>
    /// Editing this list directly does not update the caption, so call RefreshShownValue
    /// afterwards. The rows are built from it in Show, so an open list keeps the entries it was
    /// opened with.
    /// </summary>
    public List<OptionData> options { get; } = new();
    public Text? captionText;
    public Image? captionImage;
    public UiEvent<int> onValueChanged { get; } = new();

    // Look of the opened list.
    public float itemHeight = 64f;
    public float maxListHeight = 480f;
    /// <summary>Called with the list's scroll view each time the list opens (the game adds its "more" cue there).</summary>
    public Action<ScrollView>? listOpened;
    /// <summary>0: the caption's font size.</summary>
    public float listFontSize;
    public Color listColor = new(0.98f, 0.98f, 0.98f);
    public Color itemColor = new(0.98f, 0.98f, 0.98f);
    public Color selectedItemColor = new(0.82f, 0.9f, 1f);
    public Color itemTextColor = new(0.12f, 0.12f, 0.14f);
    public float cornerRadius = 8f;

    public int value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>The list object while open (its rows are named "Item 0", "Item 1", ...).</summary>
    public SceneObject? ListObject => IsExpanded ? list : null;

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>Removes every option; the value becomes 0 without notifying.</summary>
    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie past the end after options were removed directly; the caption is then
        // blank instead of the lookup throwing.
        var opt = current >= 0 && current < options.Count ? options[current] : null;
        if (captionText != null) captionText.text = opt?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = opt?.image;
            captionImage.Enabled = opt?.image != null;
        }
    }

    /// <summary>
    /// Clamps the index into range and notifies only when the clamped index differs from the
    /// current one. With three options, 7 becomes 2, and setting 7 again raises nothing. With no
    /// options the call is ignored.
    /// </summary>
    private void Set(int v, bool notify)
    {
        if (options.Count == 0) return;
        v = Math.Clamp(v, 0, options.Count - 1);
        // The index is the same, but the option's text or picture may have been changed, so the
        // caption is still refreshed.
        if (v == current) { RefreshShownValue(); return; }
        current = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(current);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Show();
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    /// <summary>
    /// The list and the blocker are children of the root canvas, not of this object, so they would
    /// stay on screen if they were not closed here.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>
    /// Can be called at any time, also with nothing open: Close skips missing or destroyed objects,
    /// and openDropdown is cleared only if it names this drop-down.
    /// </summary>
    public void Hide()
    {
        Close(ref list);
        Close(ref blocker);
        var es = EventSystem;
        if (es?.openDropdown == this) es.openDropdown = null;
    }

    private static void Close(ref SceneObject? o)
    {
        if (o is { IsDestroyed: false })
        {
            o.SetActive(false); // gone from this frame on; destroyed at its end
            o.Destroy();
        }
        // Clears the caller's field through the ref, so IsExpanded is false at once and Show can
        // build a new list.
        o = null;
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable() || options.Count == 0) return;
        var root = rectTransform.rootCanvas;
        if (root is null) return;
        var es = EventSystem;
        es?.openDropdown?.Hide();

        var rootRt = root.GetComponent<RectTransform>()!;
        var mine = rectTransform.ScreenRect;
        // Dividing by k turns screen pixels into canvas units: at a scale of 0.5, a drop-down 200
        // pixels wide gets a list 400 units wide.
        float k = root.scaleFactor;
        var screen = World.Screen;

        blocker = World.CreateObject("Dropdown Blocker", root.gameObject);
        var bc = blocker.AddComponent<Canvas>();
        bc.overrideSorting = true;
        bc.sortingOrder = LIST_SORTING_ORDER - 1;
        UiUtil.EnsureRectTransform(blocker).Stretch();
        // Invisible, but still a raycast target by default, so it takes the clicks that land
        // outside the list.
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent(new DropdownBlocker(this));

        list = World.CreateObject("Dropdown List", root.gameObject);
        var lc = list.AddComponent<Canvas>();
        lc.overrideSorting = true;
        lc.sortingOrder = LIST_SORTING_ORDER;
        var bg = list.AddComponent<Image>();
        bg.color = listColor;
        bg.cornerRadius = cornerRadius;
        bg.outlineColor = new Color(0, 0, 0, 0.25f);
        bg.outlineWidth = 2f;

        float fontSize = listFontSize > 0 ? listFontSize : captionText?.fontSize ?? 32f;
        float width = mine.width / k;
        const float PAD = 6f, TEXT_PAD = 14f;

        var scroll = list.AddComponent<ScrollView>();
        var viewport = World.CreateObject("Viewport", list).AddComponent<RectTransform>().Stretch(PAD, PAD, PAD, PAD);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = World.CreateObject("Content", viewport.gameObject).AddComponent<RectTransform>();
        // Anchored across the viewport's top edge with the pivot on that edge, so the content
        // grows downwards as rows are added.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var vl = content.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.fitContent = true;
        vl.childControlHeight = true;
        scroll.viewport = viewport;
        scroll.content = content;

        float total = 0, selectedTop = 0;
        for (int i = 0; i < options.Count; i++)
        {
            // The lambda below needs its own copy: the loop variable is shared by all iterations,
            // so capturing i would make every row choose options.Count.
            int index = i;
            var item = World.CreateObject("Item " + i, content.gameObject);
            var itemImage = item.AddComponent<Image>();
            itemImage.color = i == current ? selectedItemColor : itemColor;
            itemImage.cornerRadius = 4f;
            var button = item.AddComponent<Button>();
            button.onClick.AddListener(() => Choose(index));
            var label = World.CreateObject("Text", item).AddComponent<Text>();
            label.rectTransform.Stretch(TEXT_PAD, 0, TEXT_PAD, 0);
            label.text = options[i].text;
            label.fontSize = fontSize;
            label.color = itemTextColor;
            label.alignment = TextAnchor.MiddleLeft;
            // The label is measured at the width left inside both paddings: a list 400 wide leaves
            // 400 - 12 - 28 = 360. With itemHeight 64, a text 30 high keeps the row at 64 and one
            // 80 high makes it 100.
            float h = MathF.Max(itemHeight, label.PreferredHeightAt(width - 2 * PAD - 2 * TEXT_PAD) + 20f);
            item.AddComponent<LayoutElement>().preferredHeight = h;
            // The heights of the rows before the chosen one add up to its top: after rows of 64
            // and 100 it is 164.
            if (i == current) selectedTop = total;
            total += h;
        }

        float wanted = MathF.Min(total + 2 * PAD, maxListHeight);
        var lrt = UiUtil.EnsureRectTransform(list);
        // Below the drop-down when it fits on screen, else above it when there is more room there; never past
        // the window's edge (the list scrolls instead).
        float roomBelow = mine.yMin / k - PAD, roomAbove = (screen.height - mine.yMax) / k - PAD;
        // Screen y points up, so yMin is the space under the drop-down. At scale 1 in a window
        // 1080 high, with yMin 200 and yMax 260, there is 194 below and 814 above; a wanted height
        // of 480 therefore opens upwards.
        bool below = wanted <= roomBelow || roomBelow >= roomAbove;
        float listH = MathF.Max(itemHeight, MathF.Min(wanted, below ? roomBelow : roomAbove));
        // The list's pivot goes on the corner it grows from: its top on the drop-down's lower
        // edge, or its bottom on the upper edge.
        var corner = below ? new Vector2(mine.xMin, mine.yMin) : new Vector2(mine.xMin, mine.yMax);
        lrt.Place(new Vector2(0.5f, 0.5f), new Vector2(width, listH), rootRt.ScreenToLocal(corner), new Vector2(0, below ? 1 : 0));

        // The new rows are laid out first, so that the scroll to the chosen row and the listOpened
        // callback work on a finished layout.
        UiLayout.Rebuild(World);
        scroll.MoveBy(new Vector2(0, selectedTop));
        listOpened?.Invoke(scroll);
        if (es != null) es.openDropdown = this;
    }

    /// <summary>
    /// The value is set first, so onValueChanged listeners run while the list is still open.
    /// Choosing the current option only closes the list.
    /// </summary>
    private void Choose(int index)
    {
        value = index;
        Hide();
    }

    private sealed class DropdownBlocker(Dropdown owner) : Component, IPointerClickHandler
    {
        protected override bool WantsUpdate => false;
        public void OnPointerClick(PointerEventData e) => owner.Hide();
    }
}
