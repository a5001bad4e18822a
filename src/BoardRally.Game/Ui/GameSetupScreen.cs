/*
 * Edits the shared GameSettings seat data through a set of seat rows and keeps a copy in Prefs.
 * Build creates the controls once and connects their listeners; Show then runs Init, which loads
 * the seat count, seats, stake and board before Layout places them. A change of seat count or seat
 * type goes through UpdateCoinsDropdown, because the stakes on offer depend on how many people and
 * computers take part. Edits reach GameSettings at once, but seat count, names, colours and types
 * are stored only by SavePrefs, on Hide or a successful StartGame.
 */
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Ui;

/// <summary>
/// Prepares a match on this device: seats, people and computers, names, colours, avatars, the board with its
/// house rules, the piece and the stake. The seats are remembered per number of seats.
/// </summary>
public sealed class GameSetupScreen : MenuScreen
{
    public const string NUMBER_OF_PLAYERS_KEY = "game_setup_number_of_players";
    public const string COINS_DROPDOWN_VALUE_KEY = "game_setup_coins_dropdown_value";
    public const string LAST_AI_NICKNAME_KEY = "game_setup_last_ai_nickname";
    /// <summary>
    /// Also the offset of playersCountButtons: the button at index k stands for k + MIN_PLAYERS
    /// seats, so index 0 means two.
    /// </summary>
    public const int MIN_PLAYERS = 2;
    public const int NICKNAME_LIMIT = 16;

    // Pictures per avatar collection; the avatar catalogue of the cosmetics replaces this table when it arrives.
    private static readonly int[] AVATAR_COLLECTION_SIZES = [12, 30, 30, 16, 27, 9, 9, 12];

    /// <summary>One seat row: type button, avatar, nickname field and colour.</summary>
    public sealed class SeatRow
    {
        public required SceneObject root;
        public required Button typeButton;
        public required Text typeText;
        public required Button avatarButton;
        public required Image avatarImage;
        public required InputField nicknameField;
        public required Button colorButton;
        public required Image colorImage;
        /// <summary>
        /// Copy of the seat's colour id; SetColor writes both, so change colours through it.
        /// </summary>
        public int colorId;
    }

    public Menu? mainMenu;
    public Dropdown? coinsDropdown;
    public readonly List<SeatRow> seats = new();
    public RectTransform? playersCount;
    public readonly List<Button> playersCountButtons = new();
    public Image? boardOptionsImage;
    public Text? boardName;
    public Image? pieceOptionsObj;
    public Text? stakeInfo;
    public RectTransform? title;
    public RectTransform? boardCard;
    public RectTransform? pieceCard;
    public RectTransform? stakeCard;
    public RectTransform? seatsGrid;
    public RectTransform? seatsHeader;
    public Button? startButton;

    /// <summary>
    /// True while Init runs; OnCoinsDropdownChanged then does not open the warning about missing
    /// coins.
    /// </summary>
    private bool initialising;

    private static GameManager? Manager => GameManager.instance;
    private static GameSettings? Settings => GameManager.gameSettings;
    private int boardType => Settings?.boardType ?? 0;
    /// <summary>
    /// Read from the settings on each use, so code that changes the count must write it there
    /// before calling anything that loops over the seats. Without settings it is 4.
    /// </summary>
    public int numberOfPlayers => Settings?.numberOfPlayers ?? 4;

    /// <summary>
    /// The seat count is part of the key, so a match for three and one for four keep separate
    /// seats: TypeKey(4, 0) gives "game_setup_num_4_player_0_type". Changing the format loses
    /// stored setups.
    /// </summary>
    public static string TypeKey(int n, int i) => "game_setup_num_" + n + "_player_" + i + "_type";
    public static string NicknameKey(int n, int i) => "game_setup_num_" + n + "_player_" + i + "_nickname";
    public static string ColorKey(int n, int i) => "game_setup_num_" + n + "_player_" + i + "_color_id";
    /// <summary>
    /// Has no seat count in it, unlike NicknameKey; SetPlayerType reads it when a seat becomes a
    /// person.
    /// </summary>
    public static string SeatNicknameKey(int i) => "game_setup_player_" + i + "_nickname";
    /// <summary>
    /// Seats count from zero but names from one: seat 0 is "Player 1".
    /// </summary>
    public static string DefaultNickname(int i) => "Player " + (i + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs GameManager.gameSettings to be set and i to lie within playersData; otherwise it
    /// throws.
    /// </summary>
    public GameSettings.PlayerData Seat(int i) => Settings!.playersData[i];

    public override void Show()
    {
        if (Manager is { } gm)
        {
            gm.gameType = GameManager.GameType.Singleplayer;
            gm.gameState = GameManager.GameState.GameSetup;
        }
        // Init comes before Layout because the seat count it loads decides the rows and the scale
        // of the grid.
        Init();
        Layout();
        base.Show();
    }

    public override void Hide()
    {
        base.Hide();
        SavePrefs();
    }

    /// <summary>
    /// Also runs after a board change, so it must work on a screen that is already filled. The
    /// seats are loaded first, since the affordable stake and the piece preview depend on them.
    /// </summary>
    public void Init()
    {
        initialising = true;
        // The upper limit here is that of the six-player board, whichever board is selected; the
        // limit of the current board is applied near the end of the method.
        ChangeNumberOfPlayers(Prefs.LoadInRange(NUMBER_OF_PLAYERS_KEY, 4, MIN_PLAYERS, GameSettings.GetMaxPlayersNumber(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS)));

        int stored = Prefs.LoadInRange(COINS_DROPDOWN_VALUE_KEY, 0, 0, GameManager.gamePrices.Length - 1);
        long price = GameManager.gamePrices[stored];
        int n = numberOfPlayers, h = HumanCount();
        // People share a stake only among themselves when computers fill the other seats. At a
        // price of 100 with four seats, two people need 200; four people, or none, need 400. With
        // fewer coins than that, the free entry 0 is chosen.
        long needed = h > 0 && h < n ? price * h : price * n;
        int chosen = (Manager?.coins ?? 0) < needed ? 0 : stored;
        // The list may hold just the free entry, so a higher index is not applied. Setting it
        // without notice keeps OnCoinsDropdownChanged from storing a fallback to 0 over the
        // remembered stake.
        if (coinsDropdown != null && chosen < coinsDropdown.options.Count) coinsDropdown.SetValueWithoutNotify(chosen);
        // Read back from the dropdown rather than taken from chosen, which may have been beyond
        // the list.
        if (Manager != null) Manager.selectedGamePrice = CurrentStakeIndex();
        UpdateGameCoinsValues();

        if (boardOptionsImage != null) boardOptionsImage.sprite = Art.BoardThumbnail(boardType);
        if (boardName != null) boardName.text = BoardSelectionDialog.BOARD_NAMES[Math.Clamp(boardType, 0, 3)];
        ShowPiecePreview();

        int max = GameSettings.GetMaxPlayersNumber(boardType);
        for (int k = 0; k < playersCountButtons.Count; k++)
            playersCountButtons[k].gameObject.SetActive(k + MIN_PLAYERS <= 4 || boardType == GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS);
        // If six seats were loaded and the board takes four, this switches to four and reloads the
        // seats stored for that count.
        if (numberOfPlayers > max) ChangeNumberOfPlayers(max);
        initialising = false;
    }

    public void ChangeNumberOfPlayers(int value)
    {
        // The inner Max matters when no rows exist: Math.Clamp throws if its upper bound is below
        // its lower one. Otherwise the number of built rows is the limit.
        value = Math.Clamp(value, MIN_PLAYERS, Math.Max(MIN_PLAYERS, seats.Count));
        for (int k = 0; k < playersCountButtons.Count; k++)
            if (playersCountButtons[k].GetComponent<Image>() is { } img)
                img.color = k + MIN_PLAYERS == value ? Theme.SeatCountSelected : Engine.Rendering.Color.white;
        // Must come before the calls below: Layout, LoadPrefs and UpdateCoinsDropdown all read
        // numberOfPlayers back from the settings.
        if (Settings != null) Settings.numberOfPlayers = value;
        for (int i = 0; i < seats.Count; i++) seats[i].root.SetActive(i < value);
        Layout();
        LoadPrefs();
        UpdateCoinsDropdown();
    }

    /// <summary>Reads the seats of the current number of seats from the store.</summary>
    public void LoadPrefs()
    {
        int n = numberOfPlayers;
        for (int i = 0; i < n && i < seats.Count; i++)
        {
            var row = seats[i];
            SetColor(i, Prefs.LoadInRange(ColorKey(n, i), GameSettings.GetPlayerDefaultColorId(i), 0, ColorPicker.COLORS_COUNT - 1));
            // With nothing stored, i > 0 makes seat 0 a person and the others computers.
            bool isAI = Prefs.Load(TypeKey(n, i), i > 0);
            SetPlayerType(i, isAI);
            if (!isAI)
            {
                // Has to follow SetPlayerType, which fills in the name that does not depend on the
                // seat count; the name stored for this count replaces it. Computers keep the name
                // and avatar SetPlayerType has just drawn, as neither is stored for them.
                Seat(i).nickname = Prefs.Load(NicknameKey(n, i), DefaultNickname(i));
                row.nicknameField.SetTextWithoutNotify(Seat(i).nickname);
                Seat(i).avatarId = Manager?.playerAvatarId ?? "0_0";
            }
            row.avatarImage.sprite = Art.Avatar(Seat(i).avatarId);
        }
    }

    /// <summary>Stores the seats of the current number of seats.</summary>
    public void SavePrefs()
    {
        int n = numberOfPlayers;
        Prefs.Save(NUMBER_OF_PLAYERS_KEY, n);
        for (int i = 0; i < n && i < seats.Count; i++)
        {
            var seat = Seat(i);
            // A computer's name is skipped, so the last name a person had in this seat stays in
            // the store and returns when the seat is loaded as a person again. Avatars are not
            // stored here.
            if (!seat.isAI) Prefs.Save(NicknameKey(n, i), seat.nickname);
            Prefs.Save(ColorKey(n, i), seat.colorId);
            Prefs.Save(TypeKey(n, i), seat.isAI);
        }
    }

    public void ChangePlayerType(int i) => SetPlayerType(i, !Seat(i).isAI);

    /// <summary>
    /// Sets the whole seat for its new type, in the settings and in the row. A computer gets the
    /// next name and a random avatar, and its avatar button and name field are locked; a person
    /// gets the remembered name and the player's own avatar. Each call with isAI true uses up a
    /// name, even if the seat was a computer before.
    /// </summary>
    public void SetPlayerType(int i, bool isAI)
    {
        var seat = Seat(i);
        var row = seats[i];
        seat.id = i;
        seat.isAI = isAI;
        row.typeText.text = isAI ? "Computer" : "Human";
        if (row.typeButton.GetComponent<Image>() is { } img) img.color = isAI ? Theme.Neutral : Theme.Secondary;
        row.typeText.color = isAI ? Theme.NeutralText : Theme.SecondaryText;
        if (isAI)
        {
            seat.nickname = GetNextAINickname();
            row.avatarButton.interactable = false;
            row.nicknameField.interactable = false;
            int c = World.Random.Range(0, AVATAR_COLLECTION_SIZES.Length);
            // An avatar id is the collection and the picture joined by an underscore: "1_17" is
            // picture 17 of collection 1, which has 30 in the table. The table must match the
            // pictures that exist.
            seat.avatarId = c.ToString(CultureInfo.InvariantCulture) + "_" + World.Random.Range(0, AVATAR_COLLECTION_SIZES[c]).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            row.avatarButton.interactable = true;
            row.nicknameField.interactable = true;
            seat.nickname = Prefs.Load(SeatNicknameKey(i), DefaultNickname(i));
            seat.avatarId = Manager?.playerAvatarId ?? "0_0";
        }
        row.avatarImage.sprite = Art.Avatar(seat.avatarId);
        row.nicknameField.SetTextWithoutNotify(seat.nickname);
        // The number of people may have changed, so the stakes are rebuilt. During LoadPrefs this
        // happens with seats half loaded and can reset the choice to 0, which is why Init selects
        // the remembered stake only afterwards.
        UpdateCoinsDropdown();
    }

    /// <summary>
    /// Walks through the list in a circle and stores the position, so the names continue where they
    /// stopped after a restart. With three names and a stored 2, k becomes 3, wraps to 0 and
    /// names[0] is returned. With nothing stored, the first result is names[1], or names[0] if it
    /// is the only one. An empty list gives "Computer".
    /// </summary>
    public string GetNextAINickname()
    {
        var names = Settings?.aiNicknames ?? [];
        if (names.Length == 0) return "Computer";
        int k = Prefs.LoadInRange(LAST_AI_NICKNAME_KEY, 0, 0, names.Length - 1) + 1;
        if (k >= names.Length) k = 0;
        Prefs.Save(LAST_AI_NICKNAME_KEY, k);
        return names[k];
    }

    public void ChangePlayerNickname(int i, string text)
    {
        // An empty name would leave the seat without a label on the board.
        var name = text.Trim();
        if (name.Length == 0) name = DefaultNickname(i);
        Seat(i).nickname = name;
        // Writes the cleaned name back so that the field shows what the seat holds: " Ann "
        // becomes "Ann".
        seats[i].nicknameField.SetTextWithoutNotify(name);
    }

    public void ChangePlayerAvatar(int i)
    {
        // The same dialog object is used in two roles: as a chooser that takes the callback and as
        // a window for the dialog manager. If it is missing or is not a chooser of string ids,
        // nothing happens.
        if (mainMenu?.avatarsDialog is not IItemChooser<string> chooser || mainMenu.avatarsDialog is not { } dialog) return;
        chooser.Open("game_setup", id =>
        {
            Seat(i).avatarId = id;
            seats[i].avatarImage.sprite = Art.Avatar(id);
        });
        GameManager.dialogManager?.ShowDialog(dialog);
    }

    public void ChangePlayerColor(int i)
    {
        var dialog = GameManager.dialogManager?.CreateAndShowDialog(DialogManager.COLOR_PICKER_DIALOG);
        if (dialog is not IColorChooser chooser) return;
        // Collects the colours of the other seats in play, leaving out this one, and hands them to
        // the chooser with the current colour. Hidden rows do not count.
        var others = new List<int>();
        for (int k = 0; k < numberOfPlayers; k++)
            if (k != i) others.Add(Seat(k).colorId);
        chooser.Init(Seat(i).colorId, others, colorId =>
        {
            SetColor(i, colorId);
            Analytics.LogSelectContent("player_" + i + "_color", colorId.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// Keeps four places in step: id and colour in the seat, id and image tint in the row. Nothing
    /// is stored until SavePrefs.
    /// </summary>
    private void SetColor(int i, int colorId)
    {
        var seat = Seat(i);
        seat.colorId = colorId;
        seat.color = ColorPicker.GetColor(colorId);
        seats[i].colorId = colorId;
        seats[i].colorImage.color = seat.color;
    }

    public void ChangeBoard()
    {
        var dialog = GameManager.dialogManager?.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG);
        if (dialog is null) return;
        // The dialog is already showing; this runs later with the chosen board. Its options must
        // be loaded before Init, which reads boardType for the picture, the name and the seat
        // limit.
        dialog.action = b =>
        {
            Settings?.LoadBoardOptions(b);
            Prefs.Save(GameSettings.OPTIONS_BOARD_TYPE_KEY, b);
            Init();
            Layout();
        };
    }

    public void ChangePiece()
    {
        if (mainMenu?.piecesDialog is not IItemChooser<int> chooser || mainMenu.piecesDialog is not { } dialog) return;
        chooser.Open("game_setup", p =>
        {
            if (Manager != null) Manager.playerPieceId = p;
            Prefs.Save(GameSettings.OPTIONS_PIECE_TYPE_KEY, p);
            ShowPiecePreview();
        });
        GameManager.dialogManager?.ShowDialog(dialog);
    }

    private void ShowPiecePreview()
    {
        // The piece is drawn in the colour of seat 0, so the seats must be loaded first; colour 3
        // stands in when there are no rows.
        if (pieceOptionsObj != null) pieceOptionsObj.sprite = Art.Piece(Manager?.playerPieceId ?? 0, ColorPicker.GetColor(seats.Count > 0 ? Seat(0).colorId : 3));
    }

    public int HumanCount()
    {
        int h = 0;
        for (int i = 0; i < numberOfPlayers && i < seats.Count; i++)
            if (!Seat(i).isAI) h++;
        return h;
    }

    /// <summary>
    /// Position in the dropdown and index into gamePrices are the same number, because StakeEntries
    /// adds one entry per price in order. Sorting or filtering the entries would break this.
    /// </summary>
    private int CurrentStakeIndex() => coinsDropdown?.value ?? 0;

    /// <summary>The stake entries for the seats as they are; without a computer or without a person only the free one.</summary>
    public static List<string> StakeEntries(int seatsCount, int humans)
    {
        var entries = new List<string> { "<sprite=0>Free game" };
        // A stake needs both sides: with four seats, one to three people get the full list, while
        // zero or four get only the free entry.
        if (humans <= 0 || humans >= seatsCount) return entries;
        for (int k = 1; k < GameManager.gamePrices.Length; k++)
        {
            var (give, win, _) = GameManager.ComputeStake(k, seatsCount, humans);
            // Picks the sprite numbers, both capped at 3: entry 1 shows sprites 1 and 2, entry 2
            // shows 2 and 3, and from entry 3 on both are 3. The last entry also gets sprite 4.
            int g = Math.Min(k, 3), w = k < 3 ? k + 1 : 3;
            entries.Add("Give <sprite=" + g + ">" + give.ToString(CultureInfo.InvariantCulture)
                + "<br>Play for <sprite=" + w + ">" + win.ToString(CultureInfo.InvariantCulture)
                + (k == GameManager.gamePrices.Length - 1 ? " +<sprite=4>" : ""));
        }
        return entries;
    }

    public void UpdateCoinsDropdown()
    {
        if (coinsDropdown is null) return;
        // Taken before the options are cleared, then restored if the new list still reaches that
        // far. With entry 3 selected, turning the last computer into a person leaves one entry and
        // the choice falls to 0, without overwriting the stored stake.
        int remembered = coinsDropdown.value;
        coinsDropdown.ClearOptions();
        coinsDropdown.AddOptions(StakeEntries(numberOfPlayers, HumanCount()));
        coinsDropdown.SetValueWithoutNotify(remembered < coinsDropdown.options.Count ? remembered : 0);
        coinsDropdown.RefreshShownValue();
        UpdateGameCoinsValues();
    }

    public void UpdateGameCoinsValues()
    {
        var gm = Manager;
        if (gm is null) return;
        (gm.coinsToGive, gm.coinsToWin, gm.isMedalToWin) = GameManager.ComputeStake(CurrentStakeIndex(), numberOfPlayers, HumanCount());
        if (stakeInfo != null)
            stakeInfo.text = gm.coinsToGive > 0
                ? "You have <sprite=0>" + gm.coins.ToString("N0", CultureInfo.InvariantCulture)
                : "A free game: no coins at stake";
    }

    public void OnCoinsDropdownChanged(int index)
    {
        Prefs.Save(COINS_DROPDOWN_VALUE_KEY, index);
        if (Manager is { } gm) gm.selectedGamePrice = index;
        UpdateGameCoinsValues();
        // The values must be updated first, as coinsToGive is compared here. A stake that is too
        // high stays selected and stored; StartGame checks it again.
        if (!initialising && Manager is { } m && m.coins < m.coinsToGive) ShowNotEnoughCoins();
    }

    private static void ShowNotEnoughCoins()
    {
        var dm = GameManager.dialogManager;
        // Prevents a second copy from stacking up when the warning is already on top. If no dialog
        // can be created, or there is no dialog manager, a toast gives the message instead.
        if (dm?.activeDialog is DialogWindow { templatePath: DialogManager.NOT_ENOUGH_COINS_DIALOG }) return;
        if (dm?.CreateAndShowDialog(DialogManager.NOT_ENOUGH_COINS_DIALOG) != null) return;
        GameManager.toast?.Show("Not enough coins for this stake", ToastManager.DURATION_LONG);
    }

    public void StartGame()
    {
        var gm = Manager;
        // Refuses before anything is saved or loaded. A free game needs no coins, so it passes
        // with a balance of zero.
        if (gm != null && gm.coins < gm.coinsToGive)
        {
            ShowNotEnoughCoins();
            return;
        }
        SavePrefs();
        gm?.LoadGameScene();
    }

    public const float ROW_HEIGHT = 136;
    /// <summary>
    /// Narrowest seat row in unscaled units; below two of these and a gap, the two-column grid is
    /// scaled down instead.
    /// </summary>
    public const float MIN_ROW_WIDTH = 620;

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        // Positions below are mostly measured from the middle of the top edge, so x is negative on
        // the left and y is negative downwards.
        var size = GetComponent<RectTransform>()?.rect.size ?? new Vector2(1920, 1080);
        int n = numberOfPlayers;
        title?.Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, ScreenKit.TOP_BAR_Y), new Vector2(0.5f, 0.5f));
        if (portrait)
        {
            float w = MathF.Min(size.X - 80, 1000);
            // Both cards leave half a gap on each side of the middle. With w = 1000 and a gap of
            // 20, each is 490 wide and centred at 255 from the middle, so the inner edges lie at
            // 10 and the outer at 500.
            boardCard?.Place(new Vector2(0.5f, 1), new Vector2(w / 2 - Theme.GAP / 2, 400), new Vector2(-w / 4 - Theme.GAP / 4, -200), new Vector2(0.5f, 1));
            pieceCard?.Place(new Vector2(0.5f, 1), new Vector2(w / 2 - Theme.GAP / 2, 400), new Vector2(w / 4 + Theme.GAP / 4, -200), new Vector2(0.5f, 1));
            stakeCard?.Place(new Vector2(0.5f, 1), new Vector2(w, 170), new Vector2(0, -630), new Vector2(0.5f, 1));
            seatsHeader?.Place(new Vector2(0.5f, 1), new Vector2(w, 100), new Vector2(0, -830), new Vector2(0.5f, 1));
            LayoutSeats(new Vector2(0, -950), columns: 1, cell: new Vector2(w, ROW_HEIGHT), scale: 1f);
            startButton?.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 140), new Vector2(0, 90), new Vector2(0.5f, 0));
        }
        else
        {
            float left = -size.X / 2 + 60;
            boardCard?.Place(new Vector2(0.5f, 1), new Vector2(400, 400), new Vector2(left + 200, -190), new Vector2(0.5f, 1));
            pieceCard?.Place(new Vector2(0.5f, 1), new Vector2(400, 280), new Vector2(left + 200, -614), new Vector2(0.5f, 1));
            float right = left + 400 + Theme.GAP_L;
            // Ends the column 60 short of the right edge, or at 1500 wide. On a width of 1920,
            // left is -900, the cards end at -500, and the column runs from there plus the large
            // gap to 900.
            float width = MathF.Min(size.X / 2 - 60 - right, 1500);
            float mid = right + width / 2;
            stakeCard?.Place(new Vector2(0.5f, 1), new Vector2(width, 170), new Vector2(mid, -190), new Vector2(0.5f, 1));
            seatsHeader?.Place(new Vector2(0.5f, 1), new Vector2(width, 90), new Vector2(mid, -390), new Vector2(0.5f, 1));
            // One column while the seats fit under each other (tall windows), else two; either shrinks a
            // little rather than cutting names short.
            float available = size.Y - 500 - 220;
            // At a height of 1080, 360 remain for the rows. Four rows of 136 would need a scale of
            // at most 0.66, even without gaps, which is under 0.78, so two columns are used.
            float oneColumn = MathF.Min(1f, available / (n * (ROW_HEIGHT + Theme.GAP_S)));
            if (oneColumn >= 0.78f)
                LayoutSeats(new Vector2(mid, -500), 1, new Vector2(width / oneColumn, ROW_HEIGHT), oneColumn);
            else
            {
                float twoColumns = MathF.Min(1f, width / (2 * MIN_ROW_WIDTH + Theme.GAP));
                // Splits the unscaled width into two cells and a gap. When the scale is below 1,
                // each cell comes out at exactly MIN_ROW_WIDTH.
                LayoutSeats(new Vector2(mid, -500), 2, new Vector2((width / twoColumns - Theme.GAP) / 2, ROW_HEIGHT), twoColumns);
            }
            startButton?.rectTransform.Place(new Vector2(1, 0), new Vector2(460, 130), new Vector2(-60, 60), new Vector2(1, 0));
        }
    }

    private void LayoutSeats(Vector2 top, int columns, Vector2 cell, float scale)
    {
        if (seatsGrid is null) return;
        var grid = seatsGrid.GetComponent<GridLayoutGroup>()!;
        grid.constraintCount = columns;
        grid.cellSize = cell;
        // Rounds up, so five seats in two columns take three rows.
        int rows = (numberOfPlayers + columns - 1) / columns;
        float width = columns * cell.X + (columns - 1) * grid.spacing.X;
        seatsGrid.Place(new Vector2(0.5f, 1), new Vector2(width, rows * (cell.Y + grid.spacing.Y)), top, new Vector2(0.5f, 1));
        // The pivot is at the middle of the top edge, so scaling keeps the grid's top in place.
        seatsGrid.localScale = new Vector2(scale, scale);
        foreach (var row in seats) LayoutRow(row, cell.X);
    }

    private static void LayoutRow(SeatRow row, float width)
    {
        const float GAP = 16;
        float x = GAP + 4;
        row.colorButton.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(x, 0), new Vector2(0, 0.5f));
        x += 72 + GAP;
        row.avatarButton.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(x, 0), new Vector2(0, 0.5f));
        x += 100 + GAP;
        const float TYPE_WIDTH = 210;
        // The field takes what the fixed parts leave. It starts at 224, so a row of 620 gives 620
        // - 224 - 210 - 32 = 154; it never drops below 120.
        float fieldWidth = MathF.Max(120, width - x - TYPE_WIDTH - 2 * GAP);
        row.nicknameField.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(fieldWidth, 88), new Vector2(x, 0), new Vector2(0, 0.5f));
        row.typeButton.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(TYPE_WIDTH, 88), new Vector2(-GAP, 0), new Vector2(1, 0.5f));
    }

    /// <summary>
    /// Only creates and connects the controls, with sample pictures and texts; Show fills in the
    /// real values. Seat rows and count buttons must exist by then, since the seat count is limited
    /// to the rows built.
    /// </summary>
    public static GameSetupScreen Build(SceneObject parent, Menu menu)
    {
        var root = ScreenKit.Root(parent, "GameSetupScreen");
        var s = root.AddComponent<GameSetupScreen>();
        s.mainMenu = menu;
        ScreenKit.BackButton(root, menu.Back);
        s.title = ScreenKit.Title(root, "New game", ScreenKit.TOP_BAR_Y).rectTransform;

        // Board.
        var board = UiKit.Card(root, "BoardCard", new Vector2(420, 380));
        s.boardCard = board.rectTransform;
        var boardPic = Art.Picture(board.gameObject, "BoardImage", Art.BoardThumbnail(0), new Vector2(200, 200));
        boardPic.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -Theme.GAP), new Vector2(0.5f, 1));
        s.boardOptionsImage = boardPic;
        var boardName = UiKit.Label(board.gameObject, "BoardName", "Ludo", Theme.BODY, Theme.TextOnCard, bold: true);
        boardName.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 56), new Vector2(0, 104), new Vector2(0.5f, 0));
        boardName.bestFit = true;
        boardName.minFontSize = Theme.CAPTION;
        boardName.wordWrap = false;
        s.boardName = boardName;
        var changeBoard = UiKit.Button(board.gameObject, "BoardButton", "Board & rules", new Vector2(340, 80), Theme.ButtonStyle.Secondary, Theme.SMALL);
        changeBoard.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(340, 80), new Vector2(0, Theme.GAP), new Vector2(0.5f, 0));
        changeBoard.onClick.AddListener(s.ChangeBoard);

        // Piece.
        var piece = UiKit.Card(root, "PieceCard", new Vector2(420, 260));
        s.pieceCard = piece.rectTransform;
        var piecePic = Art.Picture(piece.gameObject, "PiecePreview", Art.Piece(0, ColorPicker.GetColor(3)), Vector2.Zero);
        piecePic.rectTransform.Stretch(Theme.GAP, 100, Theme.GAP, Theme.GAP);
        s.pieceOptionsObj = piecePic;
        var pieceLabel = UiKit.Label(piece.gameObject, "PieceLabel", "Your piece", Theme.SMALL, Theme.MutedOnCard);
        pieceLabel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(400, 70), new Vector2(0, Theme.GAP), new Vector2(0.5f, 0));
        var pieceButton = piecePic.gameObject.AddComponent<Button>();
        pieceButton.targetGraphic = piecePic;
        pieceButton.colors = UiKit.ButtonColors;
        pieceButton.onClick.AddListener(s.ChangePiece);
        // The picture itself serves as the button, so it has to receive pointer hits.
        piecePic.raycastTarget = true;

        // Stake.
        var stake = UiKit.Card(root, "StakeCard", new Vector2(1000, 170));
        s.stakeCard = stake.rectTransform;
        var stakeLabel = UiKit.Label(stake.gameObject, "StakeLabel", "Stake", Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        stakeLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(200, 60), new Vector2(Theme.GAP_L, -Theme.GAP), new Vector2(0, 1));
        var info = UiKit.Label(stake.gameObject, "StakeInfo", "", Theme.CAPTION, Theme.MutedOnCard, TextAnchor.MiddleLeft);
        info.rectTransform.Place(new Vector2(0, 0), new Vector2(340, 60), new Vector2(Theme.GAP_L, Theme.GAP), new Vector2(0, 0));
        info.bestFit = true;
        info.minFontSize = 18;
        s.stakeInfo = info;
        var dropdown = UiKit.Dropdown(stake.gameObject, "CoinsDropdown", new Vector2(560, 120), Theme.SMALL);
        dropdown.rectTransform.anchorMin = new Vector2(0, 0.5f);
        dropdown.rectTransform.anchorMax = new Vector2(1, 0.5f);
        dropdown.rectTransform.pivot = new Vector2(1, 0.5f);
        // With anchors on both sides, a negative width means the card's width less 420: 580 on a
        // card of 1000. This leaves room on the left for the label and the coin text.
        dropdown.rectTransform.sizeDelta = new Vector2(-420, 120);
        dropdown.rectTransform.anchoredPosition = new Vector2(-Theme.GAP, 0);
        dropdown.itemHeight = 110;
        if (dropdown.captionText is { } caption)
        {
            caption.wordWrap = true;
            caption.minFontSize = 20;
        }
        dropdown.onValueChanged.AddListener(s.OnCoinsDropdownChanged);
        s.coinsDropdown = dropdown;

        // Seat count.
        var header = UiKit.Rect(root, "SeatsHeader");
        s.seatsHeader = header;
        var playersLabel = UiKit.Label(header.gameObject, "PlayersLabel", "Players", Theme.HEADING, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        playersLabel.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(260, 90), Vector2.Zero, new Vector2(0, 0.5f));
        var counts = UiKit.Rect(header.gameObject, "PlayersCount");
        counts.Place(new Vector2(1, 0.5f), new Vector2(5 * 100 + 4 * Theme.GAP_S, 90), Vector2.Zero, new Vector2(1, 0.5f));
        var row = UiKit.Row(counts, Theme.GAP_S, controlHeight: false);
        row.childAlignment = TextAnchor.MiddleRight;
        s.playersCount = counts;
        for (int k = MIN_PLAYERS; k <= 6; k++)
        {
            // Each listener needs its own copy. A for loop shares one k among its lambdas, so
            // without it every button would ask for 7, the value after the loop.
            int count = k;
            var b = UiKit.Button(counts.gameObject, "Players" + k, k.ToString(CultureInfo.InvariantCulture), new Vector2(100, 90), Theme.ButtonStyle.Neutral, Theme.HEADING);
            if (b.GetComponent<Image>() is { } img) img.color = Engine.Rendering.Color.white;
            b.onClick.AddListener(() => s.ChangeNumberOfPlayers(count));
            s.playersCountButtons.Add(b);
        }

        // Seats.
        var grid = UiKit.Rect(root, "Seats");
        var gl = grid.gameObject.AddComponent<GridLayoutGroup>();
        gl.spacing = new Vector2(Theme.GAP, Theme.GAP_S);
        gl.childAlignment = TextAnchor.UpperCenter;
        s.seatsGrid = grid;
        // All six rows are built at once and ChangeNumberOfPlayers shows as many as needed. This
        // number has to cover the highest count button, or the count is clamped below it.
        for (int i = 0; i < 6; i++) s.seats.Add(BuildSeat(grid.gameObject, s, i));

        var start = UiKit.Button(root, "StartButton", "Start game", new Vector2(460, 130), Theme.ButtonStyle.Primary, 56);
        start.onClick.AddListener(s.StartGame);
        // With no control focused yet, KeyboardNavigator puts its ring here first.
        start.gameObject.AddComponent<DefaultFocus>();
        s.startButton = start;
        return s;
    }

    /// <summary>
    /// The listeners capture the parameter i, which is separate for each call, so every row edits
    /// its own seat.
    /// </summary>
    private static SeatRow BuildSeat(SceneObject grid, GameSetupScreen s, int i)
    {
        var card = UiKit.Card(grid, "Seat" + i, new Vector2(600, 120));
        var color = UiKit.Box(card.gameObject, "ColorButton", Engine.Rendering.Color.white, 42, blocksPointer: true);
        // A white disc, so the tint set by SetColor appears as the plain seat colour.
        color.sprite = Art.Disc;
        color.outlineColor = Theme.Hex(0x000000, 0.2f);
        color.outlineWidth = 3;
        var colorButton = color.gameObject.AddComponent<Button>();
        colorButton.targetGraphic = color;
        colorButton.colors = UiKit.ButtonColors;
        colorButton.onClick.AddListener(() => s.ChangePlayerColor(i));
        color.gameObject.AddComponent<PressFeedback>();

        var avatarBack = UiKit.Box(card.gameObject, "AvatarButton", Theme.CardInset, 48, blocksPointer: true);
        var avatarButton = avatarBack.gameObject.AddComponent<Button>();
        avatarButton.targetGraphic = avatarBack;
        avatarButton.colors = UiKit.ButtonColors;
        avatarButton.onClick.AddListener(() => s.ChangePlayerAvatar(i));
        var avatar = Art.Picture(avatarBack.gameObject, "Avatar", Art.Avatar("0_0"), Vector2.Zero);
        avatar.rectTransform.Stretch(4, 4, 4, 4);

        var field = UiKit.Field(card.gameObject, "Nickname", new Vector2(300, 84), NICKNAME_LIMIT, Theme.BODY - 4);
        field.onEndEdit.AddListener(text => s.ChangePlayerNickname(i, text));

        var type = UiKit.Button(card.gameObject, "TypeButton", "Computer", new Vector2(210, 88), Theme.ButtonStyle.Neutral, Theme.SMALL);
        type.onClick.AddListener(() => s.ChangePlayerType(i));
        // Relies on UiKit.Button giving its label the object name "Text"; if that name changes,
        // building the screen throws.
        var typeText = type.gameObject.Find("Text")!.GetComponent<Text>()!;
        return new SeatRow
        {
            root = card.gameObject, typeButton = type, typeText = typeText, avatarButton = avatarButton, avatarImage = avatar,
            nicknameField = field, colorButton = colorButton, colorImage = color,
        };
    }
}
