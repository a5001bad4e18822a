using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Cosmetics;

/// <summary>
/// The colour picker: the palette as a grid of toggles, with the families of the other seats' colours out of
/// reach. Until the full palette is bought only the seats' default colours are offered.
/// </summary>
public partial class ColorPicker : DialogWindow, IColorChooser
{
    public const string TOGGLE_PREFIX = "Color";
    public const float LOCKED_LIST_HEIGHT = 100f;
    public const float LANDSCAPE_LIST_HEIGHT = 450f;
    public const float PORTRAIT_LIST_HEIGHT = 900f;
    public static readonly int[] AVAILABLE_COLOR_IDS = [3, 9, 15, 21, 27, 33, 39, 45, 51];

    public SceneObject? colorGroup;
    public Button? unlockButton;
    public ScrollView? scrollView;
    public Menu? mainMenu;
    public int currentId;
    public Action<int, Color>? callback;

    /// <summary>The list (the scroll view's frame), the dialog's body and card, which grow with it.</summary>
    public RectTransform? list;
    public RectTransform? body;
    public RectTransform? card;

    public void Init(Menu? menu, int startId, IEnumerable<int> disabledColorIds, Action<int, Color>? action) =>
        Init(menu, startId, disabledColorIds.Select(id => (-1, id)), action);

    /// <summary>Starts at <paramref name="startId"/>; each held colour's family is out of reach, marked with its seat (-1: none said).</summary>
    public void Init(Menu? menu, int startId, IEnumerable<(int seat, int colorId)> taken, Action<int, Color>? action)
    {
        mainMenu = menu;
        callback = action;
        currentId = startId;
        foreach (var (seat, held) in taken)
            foreach (var row in GetColorRows(held))
                for (int k = row * SHADES_PER_ROW; k < (row + 1) * SHADES_PER_ROW; k++)
                    SetTaken(k, seat);
        if (Toggle(startId) is { } start) start.isOn = true;
    }

    void IColorChooser.Init(int colorId, IReadOnlyList<(int seat, int colorId)> taken, Action<int> chosen) =>
        Init(null, colorId, taken, (id, _) => chosen(id));

    public override void Show()
    {
        bool unlocked = GameManager.instance?.colorsUnlocked ?? false;
        if (unlocked) unlockButton?.gameObject.SetActive(false);
        else
        {
            var defaults = Enumerable.Range(0, GameSettings.GetMaxPlayersNumber(CurrentBoardType)).Select(GameSettings.GetPlayerDefaultColorId).ToHashSet();
            for (int k = 0; k < COLORS_COUNT; k++)
                Toggle(k)?.gameObject.SetActive(defaults.Contains(k));
        }
        Layout();
        base.Show();
    }

    /// <summary>The list is short while only the default colours show, and tall enough for the palette after.</summary>
    public override void Layout()
    {
        if (list is null || body is null || card is null) return;
        bool unlocked = GameManager.instance?.colorsUnlocked ?? false;
        float height = !unlocked ? LOCKED_LIST_HEIGHT + SWATCH_ROOM : UiKit.IsPortrait(World) ? PORTRAIT_LIST_HEIGHT : LANDSCAPE_LIST_HEIGHT;
        list.sizeDelta = new Vector2(list.sizeDelta.X, height);
        float bodyHeight = height + (unlockButton is { gameObject.ActiveSelf: true } ? Theme.GAP_S + Theme.BUTTON_HEIGHT : 0f);
        body.sizeDelta = new Vector2(body.sizeDelta.X, bodyHeight);
        card.sizeDelta = new Vector2(card.sizeDelta.X, DialogKit.FixedHeight(hasTitle: true) + bodyHeight);
    }

    // The locked list shows one row of swatches: the minimum height plus room for the swatch's selection mark.
    private const float SWATCH_ROOM = 24f;

    public void OnToggleChanged(Toggle toggle, bool on)
    {
        if (!on) return;
        var name = toggle.gameObject.Name;
        if (name.Length > TOGGLE_PREFIX.Length && int.TryParse(name.AsSpan(TOGGLE_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int k))
            currentId = k;
    }

    /// <summary>Buys the full palette, or says the coins are not enough.</summary>
    public void UnlockColors()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (gm.coins < GameManager.COLORS_UNLOCK_PRICE)
        {
            NotEnoughCoinsDialog.Open();
            return;
        }
        gm.UnlockColors();
        if (!gm.colorsUnlocked) return;
        unlockButton?.gameObject.SetActive(false);
        for (int k = 0; k < COLORS_COUNT; k++) Toggle(k)?.gameObject.SetActive(true);
        Layout();
    }

    public void Confirm()
    {
        callback?.Invoke(currentId, GetColor(currentId));
        Hide();
    }

    public override void Hide()
    {
        callback = null;
        base.Hide();
    }

    /// <summary>The first of the rows' middle shades still free to take; 0 when none is.</summary>
    public int GetAvailableColorId()
    {
        foreach (var id in AVAILABLE_COLOR_IDS)
            if (Toggle(id) is { } t && t.interactable) return id;
        return 0;
    }

    public Toggle? Toggle(int colorId) =>
        colorGroup?.Find(TOGGLE_PREFIX + colorId.ToString(CultureInfo.InvariantCulture))?.GetComponent<Toggle>();

    /// <summary>A colour another seat's family holds: out of reach, with "Seat N" on it (the seats counted from 1).</summary>
    private void SetTaken(int colorId, int seat)
    {
        if (Toggle(colorId) is not { } t) return;
        t.interactable = false;
        if (t.gameObject.Find("Taken") is not { } mark) return;
        mark.SetActive(true);
        if (mark.Find("Text")?.GetComponent<Text>() is { } label)
            label.text = seat >= 0 ? "Seat " + (seat + 1).ToString(CultureInfo.InvariantCulture) : "Taken";
    }

    public const float SWATCH = 104f;

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "ColorPickerDialog", "Pick a colour", 0, 1000);
        var picker = f.root.AddComponent<ColorPicker>();
        // The body holds the list and the unlock row, and grows with them.
        var column = UiKit.Column(f.body, Theme.GAP_S);
        column.childControlHeight = false;
        var list = UiKit.Rect(f.body.gameObject, "List");
        list.sizeDelta = new Vector2(f.body.sizeDelta.X, LOCKED_LIST_HEIGHT);
        picker.list = list;
        picker.body = f.body;
        picker.card = f.card;
        var scroll = UiKit.Scroll(list.gameObject, "Scroll", column: false);
        picker.scrollView = scroll;
        var grid = scroll.content!.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(SWATCH, SWATCH);
        grid.spacing = new Vector2(16, 16);
        grid.constraintCount = SHADES_PER_ROW;
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.fitContent = true;
        picker.colorGroup = scroll.content.gameObject;
        var group = scroll.content.gameObject.AddComponent<ToggleGroup>();
        for (int k = 0; k < COLORS_COUNT; k++)
        {
            var item = UiKit.Rect(scroll.content.gameObject, TOGGLE_PREFIX + k.ToString(CultureInfo.InvariantCulture));
            item.sizeDelta = new Vector2(SWATCH, SWATCH);
            var swatch = item.gameObject.AddComponent<Image>();
            var toggle = item.gameObject.AddComponent<Toggle>();
            // The swatch is the first child, so the toggle's own image stays clear for the pointer.
            swatch.color = Color.clear;
            var picture = Ui.Art.Picture(item.gameObject, "Swatch", PickerArt.Swatch, new Vector2(SWATCH, SWATCH));
            picture.color = GetColor(k);
            picture.rectTransform.Stretch();
            var mark = Ui.Art.Picture(item.gameObject, "Selected", PickerArt.Selected, new Vector2(SWATCH, SWATCH));
            mark.rectTransform.Stretch(-6, -6, -6, -6);
            // Not a lock: a band across the swatch's foot saying which seat holds this colour's family.
            var taken = UiKit.Box(item.gameObject, "Taken", Theme.Hex(0x0E1E38, 0.85f), 10);
            taken.raycastTarget = false;
            taken.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(SWATCH - 12, 40), new Vector2(0, 6), new Vector2(0.5f, 0));
            var takenText = UiKit.Label(taken.gameObject, "Text", "Taken", Theme.CAPTION - 2, Theme.TextOnDark, bold: true);
            takenText.rectTransform.Stretch(4, 0, 4, 0);
            takenText.bestFit = true;
            takenText.wordWrap = false;
            takenText.minFontSize = 14;
            taken.gameObject.SetActive(false);
            toggle.targetGraphic = picture;
            toggle.graphic = mark;
            toggle.colors = new ColorBlock(Color.white, new Color(0.95f, 0.95f, 0.95f), new Color(0.85f, 0.85f, 0.85f), new Color(1f, 1f, 1f, 0.3f));
            toggle.group = group;
            toggle.onValueChanged.AddListener(on => picker.OnToggleChanged(toggle, on));
        }

        var unlock = UiKit.Button(f.body.gameObject, "UnlockButton",
            "Unlock every colour for <sprite=0>" + GameManager.COLORS_UNLOCK_PRICE.ToString("N0", CultureInfo.CurrentCulture),
            new Vector2(820, Theme.BUTTON_HEIGHT), Theme.ButtonStyle.Secondary, Theme.SMALL);
        unlock.onClick.AddListener(picker.UnlockColors);
        picker.unlockButton = unlock;

        DialogKit.AddButton(f, "Close", "Cancel", Theme.ButtonStyle.Neutral, picker.Hide);
        DialogKit.AddButton(f, "Confirm", "OK", Theme.ButtonStyle.Primary, picker.Confirm);
        return f.root;
    }
}
