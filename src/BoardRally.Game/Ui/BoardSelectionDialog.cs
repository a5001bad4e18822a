/*
 * Runs a modal card with two panels that take turns: a grid of board tiles, and the house-rule
 * switches of one board. Build makes the object tree inactive and wires the buttons; Show then
 * marks the board in use and fits the layout to the window's orientation. The field selectedBoard
 * ties the parts together: ShowBoardOptions sets it, the switches load and save under its keys,
 * and Hide reports it. A flipped switch is saved at once, so "Done" only leads back to the tiles.
 * The result goes out through action, which is cleared before it is called.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Ui;

/// <summary>
/// Picks one of the four boards and edits each board's house rules, straight in the store. The caller's
/// callback receives the chosen board, or, when the dialog is closed, the board whose options were open last.
/// </summary>
public sealed class BoardSelectionDialog : DialogWindow
{
    /// <summary>
    /// Indexed by board type, like the descriptions below. Build reads an entry of both for each
    /// type up to BOARD_TYPE_COUNT, so a new board needs one in each.
    /// </summary>
    public static readonly string[] BOARD_NAMES = ["Ludo", "Don't be annoyed", "Don't be annoyed 6P", "Chaupar"];
    public static readonly string[] BOARD_DESCRIPTIONS =
    [
        "Four colours, safe fields and stacks",
        "The classic race for four",
        "Six seats around one board",
        "The old cross-shaped board",
    ];
    public static readonly string[] OPTIONS_TITLES =
        ["Ludo - board options", "Don't be annoyed - board options", "Don't be annoyed 6P - board options", "Board options"];

    /// <summary>The house rules the dialog switches: every row of the house-rule table with a label, in table order.</summary>
    public static readonly HouseRuleRow[] OPTIONS = HouseRuleTable.Rows.Where(r => r.label != null).ToArray();

    public SceneObject? mainPanel;
    public SceneObject? optionsPanel;
    public Text? optionsTitle;
    public readonly Image?[] boardTiles = new Image?[GameSettings.BOARD_TYPE_COUNT];
    public readonly Button?[] boardButton = new Button?[GameSettings.BOARD_TYPE_COUNT];
    public readonly Button?[] boardOptionsButton = new Button?[GameSettings.BOARD_TYPE_COUNT];
    /// <summary>
    /// Runs parallel to OPTIONS: the switch at index i edits the rule in row i. Layout reorders the
    /// rows on screen but never this array.
    /// </summary>
    public readonly Button?[] toggles = new Button?[OPTIONS.Length];
    public BoardDiceOption? diceOption;
    public RectTransform? card;
    public RectTransform? boardsGrid;
    public GridLayoutGroup? optionsGrid;
    /// <summary>
    /// The headings of both panels, collected by Build so that Layout can resize them together.
    /// </summary>
    public readonly List<Text> titles = new();
    /// <summary>
    /// Receives the result once. SelectBoard and Hide both empty it before calling, so a second
    /// close reports nothing.
    /// </summary>
    public Action<int>? action;
    /// <summary>
    /// The board whose rules the switches read and write, and the one Hide reports. SelectBoard
    /// passes on its own argument and leaves this as it is.
    /// </summary>
    public int selectedBoard;

    /// <summary>
    /// The name must be that of a labelled row: FindIndex gives -1 for any other, which is not a
    /// valid index.
    /// </summary>
    public Button? Toggle(string name) => toggles[Array.FindIndex(OPTIONS, o => o.name == name)];

    public override void Show()
    {
        // Falls back to board 0 without settings. Closing the dialog before any options were
        // opened therefore reports the board in use.
        selectedBoard = GameManager.gameSettings?.boardType ?? 0;
        // The board in use wears an amber frame.
        for (int b = 0; b < boardTiles.Length; b++)
            if (boardTiles[b] is { } tile)
            {
                tile.outlineColor = b == selectedBoard ? Theme.Primary : Engine.Rendering.Color.clear;
                tile.outlineWidth = b == selectedBoard ? Theme.FOCUS_OUTLINE : 0;
            }
        Layout();
        base.Show();
    }

    public void SelectBoard(int type)
    {
        // The action is taken and cleared before Hide runs, because Hide calls the same field with
        // selectedBoard. Otherwise the caller would be called twice, the second time perhaps with
        // another board.
        var callback = action;
        action = null;
        callback?.Invoke(type);
        Hide();
    }

    public void ShowBoardOptions(int boardId)
    {
        // Must come before LoadOptions, which builds its storage keys from selectedBoard.
        selectedBoard = boardId;
        // The clamp guards only the title lookup; selectedBoard keeps the id as given.
        if (optionsTitle != null) optionsTitle.text = OPTIONS_TITLES[Math.Clamp(boardId, 0, OPTIONS_TITLES.Length - 1)];
        LoadOptions();
        mainPanel?.SetActive(false);
        optionsPanel?.SetActive(true);
    }

    public void HideBoardOptions()
    {
        optionsPanel?.SetActive(false);
        mainPanel?.SetActive(true);
    }

    public bool isOptionsPanelOpen => optionsPanel is { ActiveSelf: true };

    public override void Hide()
    {
        // The window closes first, then the caller hears of it. Clearing the field before the call
        // also preserves a new action that the callback may set.
        base.Hide();
        var callback = action;
        action = null;
        callback?.Invoke(selectedBoard);
    }

    /// <summary>For the multiplayer set-up when more seats are needed than the four-seat boards have.</summary>
    public void Disable4PlayersBoards()
    {
        // The options buttons go too, since opening a board's options would make it the one Hide
        // reports. Nothing in this class enables the buttons again.
        foreach (int b in new[] { GameSettings.BOARD_TYPE_LUDO, GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED })
        {
            if (boardButton[b] is { } s) s.interactable = false;
            if (boardOptionsButton[b] is { } o) o.interactable = false;
        }
    }

    // The dialog answers the back key itself: first the options panel closes, then the dialog.
    protected override bool WantsUpdate => true;

    protected override void Update()
    {
        if (!World.Input.backKeyDown) return;
        // Consumed before acting, so that one press closes one layer: the options panel or the
        // dialog, not both.
        World.Input.ConsumeBackKey();
        if (isOptionsPanelOpen) HideBoardOptions();
        else Hide();
    }

    /// <summary>
    /// The key joins board and rule, so each board keeps its own value; the default can differ by
    /// board as well.
    /// </summary>
    private bool Stored(int option) => Prefs.Load(GameSettings.BoardOptionKey(selectedBoard, OPTIONS[option].suffix), OPTIONS[option].defaultFor(selectedBoard));

    public void LoadOptions()
    {
        // Independent switches are set first, because ShowDependants reads the parent's state from
        // its switch, not from the store.
        for (int i = 0; i < OPTIONS.Length; i++)
            if (!IsDependant(i)) ShowToggle(i, Stored(i), enabled: true);
        for (int i = 0; i < OPTIONS.Length; i++)
            if (!IsDependant(i)) ShowDependants(i);
        diceOption?.Load(selectedBoard);
    }

    /// <summary>Shows the options that hang on a parent option: forced while it is off, stored while it is on.</summary>
    private void ShowDependants(int parent)
    {
        // Only the display is forced while the parent is off; the stored value is left alone. A
        // dependant stored as on shows valueWhileParentOff and is locked, then returns to on when
        // the parent is switched on again.
        bool on = UiKit.IsSwitchOn(toggles[parent]!);
        for (int i = 0; i < OPTIONS.Length; i++)
            if (OPTIONS[i].parent == OPTIONS[parent].rule)
                ShowToggle(i, on ? Stored(i) : OPTIONS[i].valueWhileParentOff, enabled: on);
    }

    private void ShowToggle(int option, bool on, bool enabled)
    {
        var t = toggles[option];
        if (t is null) return;
        UiKit.SetSwitch(t, on);
        // Written on each call because all boards share these switches: one locked for the last
        // board may be free for this one.
        t.interactable = enabled;
    }

    /// <summary>The handler of every option: flip, show, store; the parents update their dependants.</summary>
    public void OnToggle(int option)
    {
        var t = toggles[option];
        if (t is null) return;
        bool value = !UiKit.IsSwitchOn(t);
        UiKit.SetSwitch(t, value);
        // Saves this option only. Forced values of dependants are never written, so the player's
        // own choice survives.
        Prefs.Save(GameSettings.BoardOptionKey(selectedBoard, OPTIONS[option].suffix), value);
        ShowDependants(option);
    }

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        card?.Place(new Vector2(0.5f, 0.5f), portrait ? new Vector2(1020, 1470) : new Vector2(1720, 900), Vector2.Zero);
        // The titles leave room for the button in the corner.
        foreach (var t in titles)
            t.rectTransform.sizeDelta = new Vector2(portrait ? 1020 - 2 * (220 + Theme.GAP_L + Theme.GAP) : 1000, 90);
        if (boardsGrid?.GetComponent<GridLayoutGroup>() is { } g)
        {
            g.constraintCount = portrait ? 2 : 4;
            g.cellSize = portrait ? new Vector2(460, 620) : new Vector2(390, 620);
        }
        if (optionsGrid != null)
        {
            optionsGrid.constraintCount = portrait ? 1 : 2;
            optionsGrid.cellSize = portrait ? new Vector2(900, 104) : new Vector2(780, 104);
            // Two columns read top to bottom: the entering rules on the left, fields and stacks on the right.
            int half = (OPTIONS.Length + 1) / 2;
            // The grid fills row by row, so the two halves are interleaved. With 7 options half is
            // 4, and the slots take options 0, 4, 1, 5, 2, 6, 3: the left column reads 0 to 3, the
            // right 4 to 6. Going up through the slots keeps rows already placed where they are.
            for (int slot = 0; slot < OPTIONS.Length; slot++)
            {
                int option = portrait ? slot : slot % 2 == 0 ? slot / 2 : half + slot / 2;
                toggles[option]?.gameObject.Parent?.SetSiblingIndex(slot);
            }
        }
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var root = w.CreateObject("BoardSelectionDialog", parent);
        root.SetActive(false);
        UiKit.AddScreenCanvas(root, Theme.SORT_DIALOGS);
        UiKit.Box(root, "Scrim", Theme.Scrim, 0, blocksPointer: true).rectTransform.Stretch();
        var d = root.AddComponent<BoardSelectionDialog>();
        // Makes DialogManager.Back skip this dialog, leaving the key to Update. Back would
        // otherwise hide the whole dialog even with the options panel open.
        d.ignoreBackPressed = true;
        // The landscape size; Layout sets the one that fits on each Show.
        var card = UiKit.Card(root, "Card", new Vector2(1720, 900));
        d.card = card.rectTransform;
        var fade = root.AddComponent<FadeIn>();
        fade.scaled = card.rectTransform;
        fade.fromScale = 0.94f;

        // The boards.
        var main = UiKit.Fill(card.gameObject, "MainPanel").gameObject;
        d.mainPanel = main;
        var title = UiKit.Label(main, "Title", "Choose a board", Theme.HEADING, Theme.TextOnCard, bold: true);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, -Theme.GAP_L), new Vector2(0.5f, 1));
        title.bestFit = true;
        title.wordWrap = false;
        title.minFontSize = Theme.SMALL;
        d.titles.Add(title);
        var close = UiKit.Button(main, "CloseButton", "Close", new Vector2(220, 80), Theme.ButtonStyle.Neutral, Theme.SMALL);
        close.rectTransform.Place(new Vector2(1, 1), new Vector2(220, 80), new Vector2(-Theme.GAP_L, -Theme.GAP_L), new Vector2(1, 1));
        close.onClick.AddListener(d.Hide);
        var grid = UiKit.Rect(main, "Boards").Stretch(Theme.GAP_L, Theme.GAP_L, Theme.GAP_L, 170);
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.spacing = new Vector2(Theme.GAP, Theme.GAP);
        layout.childAlignment = TextAnchor.UpperCenter;
        d.boardsGrid = grid;
        for (int b = 0; b < GameSettings.BOARD_TYPE_COUNT; b++)
        {
            // The lambdas below need a copy for each round. A for loop has a single variable, so
            // all the buttons would otherwise pass its final value, BOARD_TYPE_COUNT.
            int board = b;
            var tile = UiKit.Box(grid.gameObject, "Board" + b, Theme.CardInset, Theme.RADIUS, blocksPointer: true);
            var pic = Art.Picture(tile.gameObject, "Picture", Art.BoardThumbnail(b), new Vector2(250, 250));
            pic.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(250, 250), new Vector2(0, -Theme.GAP), new Vector2(0.5f, 1));
            var name = UiKit.Label(tile.gameObject, "Name", BOARD_NAMES[b], Theme.BODY - 4, Theme.TextOnCard, bold: true);
            name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(360, 56), new Vector2(0, -286), new Vector2(0.5f, 1));
            name.wordWrap = false;
            name.bestFit = true;
            name.minFontSize = Theme.CAPTION;
            var about = UiKit.Label(tile.gameObject, "About", BOARD_DESCRIPTIONS[b], Theme.CAPTION, Theme.MutedOnCard);
            about.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(340, 70), new Vector2(0, -344), new Vector2(0.5f, 1));
            var select = UiKit.Button(tile.gameObject, "SelectButton", "Play here", new Vector2(320, 90), Theme.ButtonStyle.Primary, Theme.SMALL + 2);
            select.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(320, 90), new Vector2(0, 120), new Vector2(0.5f, 0));
            select.onClick.AddListener(() => d.SelectBoard(board));
            var options = UiKit.Button(tile.gameObject, "OptionsButton", "House rules", new Vector2(320, 76), Theme.ButtonStyle.Neutral, Theme.SMALL - 2);
            // Stands 28 above the tile's bottom edge and is 76 high, so it ends at 104, 16 below
            // the select button at 120.
            options.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(320, 76), new Vector2(0, 28), new Vector2(0.5f, 0));
            options.onClick.AddListener(() => d.ShowBoardOptions(board));
            d.boardTiles[b] = tile;
            d.boardButton[b] = select;
            d.boardOptionsButton[b] = options;
        }

        // One board's house rules.
        var panel = UiKit.Fill(card.gameObject, "OptionsPanel").gameObject;
        // Both panels fill the same card, so only one may be active at a time; the tiles come
        // first.
        panel.SetActive(false);
        d.optionsPanel = panel;
        var optionsTitle = UiKit.Label(panel, "Title", "", Theme.HEADING, Theme.TextOnCard, bold: true);
        optionsTitle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, -Theme.GAP_L), new Vector2(0.5f, 1));
        optionsTitle.bestFit = true;
        optionsTitle.minFontSize = Theme.SMALL;
        d.titles.Add(optionsTitle);
        optionsTitle.wordWrap = false;
        d.optionsTitle = optionsTitle;
        var done = UiKit.Button(panel, "DoneButton", "Done", new Vector2(220, 80), Theme.ButtonStyle.Primary, Theme.SMALL);
        done.rectTransform.Place(new Vector2(1, 1), new Vector2(220, 80), new Vector2(-Theme.GAP_L, -Theme.GAP_L), new Vector2(1, 1));
        done.onClick.AddListener(d.HideBoardOptions);
        var scrollArea = UiKit.Rect(panel, "ScrollArea").Stretch(Theme.GAP_L, Theme.GAP, Theme.GAP_L, 170);
        var scroll = UiKit.Scroll(scrollArea.gameObject, "Scroll", column: false);
        var content = scroll.content!.gameObject;
        var optionGrid = content.AddComponent<GridLayoutGroup>();
        optionGrid.fitContent = true;
        optionGrid.spacing = new Vector2(Theme.GAP, Theme.GAP_S);
        optionGrid.childAlignment = TextAnchor.UpperCenter;
        d.optionsGrid = optionGrid;
        for (int i = 0; i < OPTIONS.Length; i++)
        {
            // Copied for the click handler, for the same reason as the board index above.
            int option = i;
            var row = UiKit.Box(content, OPTIONS[i].name, Color(i), Theme.RADIUS_S, blocksPointer: true);
            bool dependant = IsDependant(i);
            if (dependant)
            {
                row.outlineColor = Theme.CardBorder;
                row.outlineWidth = 2;
            }
            var label = UiKit.Label(row.gameObject, "Label", OPTIONS[i].label!, Theme.SMALL + 2, Theme.TextOnCard, TextAnchor.MiddleLeft);
            label.rectTransform.Stretch(dependant ? Theme.GAP_L : Theme.GAP, 4, 200, 4);
            label.bestFit = true;
            label.minFontSize = Theme.CAPTION;
            var sw = UiKit.Switch(row.gameObject, OPTIONS[i].name + "Toggle", new Vector2(160, 70));
            sw.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(160, 70), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
            sw.onClick.AddListener(() => d.OnToggle(option));
            d.toggles[i] = sw;
        }
        // Shares the grid with the switches but is no row of OPTIONS, so LoadOptions has to load
        // it separately.
        d.diceOption = BoardDiceOption.Build(content);
        return root;
    }

    // The dependent options sit indented on a lighter row, so the pairs read as one.
    private static bool IsDependant(int option) => OPTIONS[option].parent != null;

    private static Engine.Rendering.Color Color(int option) => IsDependant(option) ? Theme.Card : Theme.CardInset;
}
