/*
 * Runs the lobby in which players adjust their own card, see the others' cards and get ready for a
 * match. Build creates the widgets once and wires them to the handlers; Show then fills them
 * through Init, settles the board by role and calls Layout. Local edits change the own participant
 * and are sent out, while the static events of MultiplayerManager bring in what others change, and
 * participantMapping leads from a participant id to the card to repaint. The host alone picks
 * board and stake. In a simulated match nothing of the own data is sent, and SimulateOpponent
 * plays the other side.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;
using static BoardRally.Game.Multiplayer.MultiplayerMessage;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>
/// The lobby every participant sees once the host has started the match: the own card, one card per other
/// participant, the host's board and stake, and the ready button. When everybody is ready the match scene loads.
/// The simulated online match uses the same screen, with a timed routine playing the opponent.
/// </summary>
public sealed class MultiplayerGameSetupScreen : MenuScreen
{
    public const string COINS_DROPDOWN_VALUE_KEY = GameSetupScreen.COINS_DROPDOWN_VALUE_KEY;
    /// <summary>
    /// Passed to the avatar chooser and to the piece chooser alike, so a change here affects both.
    /// </summary>
    public const string AVATAR_CALLER_TAG = "multiplayer_game_setup";
    public const int NICKNAME_LIMIT = GameSetupScreen.NICKNAME_LIMIT;
    public const int MAX_CARDS = MultiplayerManager.MAX_PARTICIPANTS;

    /// <summary>One participant's card: colour, avatar, name, level crest, medal mark and ready mark.</summary>
    public sealed class Card
    {
        public required RectTransform root;
        public required Image color;
        public required Image avatar;
        public required Text nickname;
        public required RectTransform crestHolder;
        public required SceneObject medalMark;
        public required SceneObject readyMark;
        /// <summary>"Computer" on a card whose seat the computer plays (the quick match's opponent).</summary>
        public SceneObject? computerMark;
        /// <summary>
        /// Created anew by FillCard, which removes the previous one. It may have been destroyed in
        /// the meantime, so check IsDestroyed before use.
        /// </summary>
        public SceneObject? crest;
    }

    /// <summary>
    /// The widget references from here on are filled by Build and BuildCard, not by a constructor.
    /// They are nullable for that reason, and the methods below test them before use.
    /// </summary>
    public Menu? mainMenu;
    public Dropdown? coinsDropdown;
    public Text? coinsDropdownArrow;
    public Button? readyButton;
    public Card? myCard;
    public Button? myPlayerAvatar;
    public Button? myPlayerColor;
    public InputField? myPlayerNickname;
    public Image? pieceOptionsObj;
    public Button? pieceButton;
    public Button? boardButton;
    public Image? boardOptionsImage;
    public Text? boardName;
    public Text? boardHint;
    public Text? stakeInfo;
    /// <summary>
    /// The other participants' cards, created once by Build in a fixed order. The index in this
    /// list is what participantMapping stores, so entries are hidden rather than removed or
    /// reordered when somebody is missing.
    /// </summary>
    public readonly List<Card> players = new();
    public RectTransform? title;
    public RectTransform? boardCard;
    public RectTransform? stakeCard;
    public RectTransform? cardsGrid;

    /// <summary>Participant id → card index; rebuilt each time the screen is shown.</summary>
    public readonly Dictionary<string, int> participantMapping = new();

    /// <summary>
    /// Looked up again at each access instead of being cached, so the result can be null and can
    /// change between two calls. Methods that need it more than once copy it into a local first.
    /// </summary>
    private static MultiplayerManager? Mm => MultiplayerManager.instance;
    private static GameManager? Manager => GameManager.instance;
    private static GameSettings? Settings => GameManager.gameSettings;
    /// <summary>
    /// False as well when there is no manager, so host-only steps are skipped then.
    /// </summary>
    private bool isHost => Mm?.role == MultiplayerManager.Role.Server;
    private bool isSimulated => Manager?.simulation == true;
    /// <summary>
    /// Counts the others without the local participant, which is why player totals in this class
    /// are written as connectedCount + 1.
    /// </summary>
    private int connectedCount => Mm?.connectedParticipants.Count ?? 0;

    /// <summary>
    /// The events are static and would keep a reference to this screen after it is gone, so each
    /// subscription here needs its counterpart in OnDisable. A handler added to only one of the two
    /// would either run on a disabled screen or run twice after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        MultiplayerManager.OnParticipantNicknameChanged += ChangePlayerNickname;
        MultiplayerManager.OnParticipantColorChanged += ChangePlayerColor;
        MultiplayerManager.OnParticipantAvatarChanged += ChangePlayerAvatar;
        MultiplayerManager.OnParticipantReadyToStartGame += SetPlayerReady;
        MultiplayerManager.OnParticipantNotReadyToStartGame += SetPlayerNotReady;
        MultiplayerManager.OnParticipantDisconnected += HandleParticipantDisconnected;
        MultiplayerManager.OnCoinsDropdownValueChanged += HandleCoinsDropdownValueChanged;
        MultiplayerManager.OnBoardOptionsChanged += SetBoardImage;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnParticipantNicknameChanged -= ChangePlayerNickname;
        MultiplayerManager.OnParticipantColorChanged -= ChangePlayerColor;
        MultiplayerManager.OnParticipantAvatarChanged -= ChangePlayerAvatar;
        MultiplayerManager.OnParticipantReadyToStartGame -= SetPlayerReady;
        MultiplayerManager.OnParticipantNotReadyToStartGame -= SetPlayerNotReady;
        MultiplayerManager.OnParticipantDisconnected -= HandleParticipantDisconnected;
        MultiplayerManager.OnCoinsDropdownValueChanged -= HandleCoinsDropdownValueChanged;
        MultiplayerManager.OnBoardOptionsChanged -= SetBoardImage;
    }

    /// <summary>
    /// The order matters. Init switches the board card on and fills the cards, the role branches
    /// may switch the board card off again, and Layout measures what is active after that. The
    /// simulated opponent starts last because it finds its card through the mapping that Init
    /// builds.
    /// </summary>
    public override void Show()
    {
        if (Manager is { } gm)
        {
            gm.gameType = GameManager.GameType.Multiplayer;
            gm.gameState = GameManager.GameState.GameSetup;
        }
        Init();
        if (title?.GetComponent<Text>() is { } heading) heading.text = isSimulated ? "Quick match: get ready" : "Get ready";
        var role = Mm?.role ?? MultiplayerManager.Role.None;
        if (role == MultiplayerManager.Role.Server)
        {
            if (boardButton != null) boardButton.interactable = true;
            // A board with fewer seats than players cannot be played.
            if (NeedsSixSeats && Settings is { } s && s.boardType != GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS)
            {
                // The board must be loaded before SetBoardOptions runs, since that method shows
                // and sends whatever the settings hold. The replacement is also saved as the
                // preferred board type.
                s.LoadBoardOptions(GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS);
                Prefs.Save(GameSettings.OPTIONS_BOARD_TYPE_KEY, s.boardType);
            }
            // Sent at each showing on the host, even when the board was not replaced, so that the
            // clients learn the board without the host having to touch it.
            SetBoardOptions();
        }
        else if (role == MultiplayerManager.Role.Client)
        {
            if (boardButton != null) boardButton.interactable = false;
            SetBoardImage();
        }
        else
        {
            // Without a host or client role, as in the quick match, there is no board to choose:
            // the card is hidden and the board type is set to Ludo.
            boardCard?.gameObject.SetActive(false);
            if (Settings != null) Settings.boardType = GameSettings.BOARD_TYPE_LUDO;
        }
        Layout();
        base.Show();
        if (isSimulated) StartStep(SimulateOpponent());
    }

    /// <summary>More players than a four-seat board has: the host (the local participant) and everyone connected.</summary>
    public bool NeedsSixSeats => connectedCount + 1 > 4;

    /// <summary>
    /// Resets the whole screen to the state before anybody here pressed ready, so it can be run
    /// again for a later match. It undoes the locks set by SetReady and the hidden board card left
    /// by a quick match.
    /// </summary>
    public void Init()
    {
        var mm = Mm;
        var gm = Manager;
        if (Settings != null) Settings.numberOfPlayers = connectedCount + 1;
        boardCard?.gameObject.SetActive(true);

        bool host = isHost;
        if (coinsDropdown != null) coinsDropdown.interactable = host;
        if (coinsDropdownArrow != null) coinsDropdownArrow.color = host ? Color.black : Color.gray;
        // Needs the current connections, because both the list of stakes and the prizes depend on
        // who is connected.
        InitCoinsDropdown();

        SetOwnControls(true);
        var me = mm?.myParticipant;
        if (myCard != null)
        {
            myCard.readyMark.SetActive(false);
            // Set without notification, so filling the field does not count as an edit by the
            // player.
            if (myPlayerNickname != null) myPlayerNickname.SetTextWithoutNotify(me?.nickname ?? "");
            // Colour comes from the participant, but avatar, crest, level and medals come from the
            // local profile first. Without a participant the card falls back to colour 0, and
            // without a profile to level 1 and no medals.
            FillCard(myCard, me?.colorId ?? 0, me?.color ?? ColorPicker.GetColor(0), gm?.playerAvatarId ?? me?.avatarId ?? "0_0",
                gm?.playerCrestId ?? 0, gm?.playerLevel ?? 1, gm?.playerMedalCount ?? 0);
        }
        ShowPiecePreview();

        // Cleared before the refill, so an id from an earlier match cannot lead to a card that now
        // shows somebody else.
        participantMapping.Clear();
        int i = 0;
        if (mm != null)
            foreach (var p in mm.participants.Values)
            {
                // Participants who are not connected take no card, and i grows only for those
                // shown, which keeps the used cards at the front of the list. When the cards run
                // out, the remaining participants are left out of the mapping and CardOf returns
                // null for them.
                if (p.state != MultiplayerParticipant.State.Connected || i >= players.Count) continue;
                var card = players[i];
                card.root.gameObject.SetActive(true);
                // Escaped because the label reads rich text: markup typed into a name is to appear
                // as plain characters.
                card.nickname.text = RichText.Escape(p.nickname);
                FillCard(card, p.colorId, p.color, p.avatarId, p.playerCrestId, p.playerLevel, p.medalCount);
                card.readyMark.SetActive(p.readyToStartGame);
                card.computerMark?.SetActive(isSimulated);
                participantMapping[p.id] = i;
                i++;
            }
        // Continues from the first unused index. With two connected participants, cards 0 and 1
        // stay visible and the ones from 2 on are hidden.
        for (; i < players.Count; i++) players[i].root.gameObject.SetActive(false);
    }

    /// <summary>
    /// Paints everything on a card but the name and the ready and computer marks, which the callers
    /// set. A negative colorId means that no colour is chosen and gives the neutral one; an empty
    /// avatar id gives "0_0".
    /// </summary>
    private void FillCard(Card card, int colorId, Color color, string avatarId, int crestId, int level, int medals)
    {
        card.color.color = colorId >= 0 ? color : Theme.Neutral;
        card.avatar.sprite = Art.Avatar(string.IsNullOrEmpty(avatarId) ? "0_0" : avatarId);
        // Removes the previous crest first, otherwise each new showing of the lobby would stack
        // another one in the holder.
        if (card.crest is { IsDestroyed: false } old) NearbyKit.Remove(old);
        // A crest id without a sprite object falls back to crest 0, which is expected to exist.
        var crest = PlayerCrests.GetSpriteObj(World, crestId) ?? PlayerCrests.GetSpriteObj(World, 0)!;
        crest.SetParent(card.crestHolder.gameObject);
        if (crest.GetComponent<RectTransform>() is { } rt) rt.Stretch();
        PlayerCrests.SetLevel(crest, level);
        // Uses the disc colour set at the top of this method, so that assignment has to stay ahead
        // of this line. Crest 0 keeps its own colours.
        if (crestId > 0) PlayerCrests.Colour(crest, card.color.color, tintPlainBadge: false, whiteText: false);
        card.crest = crest;
        card.medalMark.SetActive(medals > 0);
    }

    /// <summary>
    /// Recolours the disc as well as the crest, without building a new crest. With crest id 0, or a
    /// crest already destroyed, only the disc changes.
    /// </summary>
    private void TintCrest(Card card, int crestId, Color color)
    {
        card.color.color = color;
        if (crestId > 0 && card.crest is { IsDestroyed: false } crest) PlayerCrests.Colour(crest, color, tintPlainBadge: false, whiteText: false);
    }

    /// <summary>
    /// Covers the ready button and the own card only. The stake and board controls also depend on
    /// the role and are switched in Init, Show and SetReady.
    /// </summary>
    private void SetOwnControls(bool enabled)
    {
        if (readyButton != null) readyButton.interactable = enabled;
        if (myPlayerAvatar != null) myPlayerAvatar.interactable = enabled;
        if (myPlayerColor != null) myPlayerColor.interactable = enabled;
        if (myPlayerNickname != null) myPlayerNickname.interactable = enabled;
        if (pieceButton != null) pieceButton.interactable = enabled;
    }

    // --- stake ---

    /// <summary>
    /// The stake entries for a nearby match: the free game, then each price up to the smallest balance of
    /// all players; the prize is the price times the players times 0.8.
    /// </summary>
    public static List<string> StakeEntries(long smallestBalance, int players)
    {
        // An entry's position equals its index in gamePrices, which lets the dropdown value index
        // that array directly. The free game stands for index 0, and the loop stops at the first
        // price too high instead of skipping it, so no gap can arise; this relies on prices in
        // ascending order. With prices 0, 100 and 500, a smallest balance of 300 gives two
        // entries.
        var entries = new List<string> { "<sprite=0>Free game" };
        var prices = GameManager.gamePrices;
        for (int i = 1; i < prices.Length; i++)
        {
            long price = prices[i];
            if (price > smallestBalance) break;
            long prize = Prize(price, players);
            // The icon number follows the price index but stops at 3: entry 1 shows icon 1 for the
            // stake and icon 2 for the prize, while from entry 3 on both show icon 3. The last
            // price gets the extra icon 4, matching isMedalToWin in UpdateGameCoinsValues.
            entries.Add("Give <sprite=" + Math.Min(i, 3).ToString(CultureInfo.InvariantCulture) + ">" + price.ToString(CultureInfo.InvariantCulture)
                + "<br>Play for <sprite=" + Math.Min(i + 1, 3).ToString(CultureInfo.InvariantCulture) + ">" + prize.ToString(CultureInfo.InvariantCulture)
                + (i == prices.Length - 1 ? " +<sprite=4>" : ""));
        }
        return entries;
    }

    /// <summary>
    /// Shared by the list entries and by coinsToWin, so the prize shown and the prize stored agree.
    /// With a factor of 0.8, a price of 100 and 3 players give 240. An exact half rounds to the
    /// even neighbour.
    /// </summary>
    public static long Prize(long price, int players) => (long)Math.Round(price * players * GameManager.TAKE_WIN_COINS, MidpointRounding.ToEven);

    /// <summary>
    /// Rebuilds the list for the present players and selects an entry. It changes the value without
    /// notification, so nothing is saved to the preferences or sent, and therefore has to store
    /// selectedGamePrice and refresh the derived values itself.
    /// </summary>
    public void InitCoinsDropdown()
    {
        if (coinsDropdown is null) return;
        var mm = Mm;
        // Starts from the participant's coins, then the profile's, then 0, and is lowered to the
        // poorest connected player, so that no entry costs more than somebody owns. At 0 only the
        // free game remains, provided that the other prices are positive.
        long smallest = mm?.myParticipant?.coins ?? Manager?.coins ?? 0;
        if (mm != null)
            foreach (var p in mm.connectedParticipants) smallest = Math.Min(smallest, p.coins);
        coinsDropdown.ClearOptions();
        coinsDropdown.AddOptions(StakeEntries(smallest, connectedCount + 1));
        int selected = 0;
        // Only this combination, with no host or client role, keeps the price selected before the
        // screen opened, clamped to the list just built. If the choice was 4 and the list has 3
        // entries, entry 2 is selected. In other cases the lobby starts with the free game.
        if (mm is { technology: MultiplayerManager.Technology.GooglePlayGames, role: MultiplayerManager.Role.None } && Manager is { } gm)
            selected = Math.Clamp(gm.selectedGamePrice, 0, coinsDropdown.options.Count - 1);
        coinsDropdown.SetValueWithoutNotify(selected);
        coinsDropdown.RefreshShownValue();
        if (Manager is { } m) m.selectedGamePrice = selected;
        UpdateGameCoinsValues();
    }

    /// <summary>
    /// Derives the coins to give, the coins to win and the medal flag from the selected entry, so
    /// it must run after each change of the selection or of the player count. Without a dropdown
    /// the free game at index 0 applies.
    /// </summary>
    public void UpdateGameCoinsValues()
    {
        var gm = Manager;
        if (gm is null) return;
        int index = Math.Clamp(coinsDropdown?.value ?? 0, 0, GameManager.gamePrices.Length - 1);
        long price = GameManager.gamePrices[index];
        gm.coinsToGive = price;
        gm.coinsToWin = Prize(price, connectedCount + 1);
        // Only the highest price of the full table carries the medal, not the highest one that the
        // players can afford.
        gm.isMedalToWin = index == GameManager.gamePrices.Length - 1;
        if (stakeInfo != null)
            stakeInfo.text = price > 0
                ? "Everyone gives <sprite=0>" + price.ToString("N0", CultureInfo.InvariantCulture) + ", the winner takes <sprite=0>" + gm.coinsToWin.ToString("N0", CultureInfo.InvariantCulture)
                : isHost || isSimulated ? "A free game: no coins at stake" : "The host chooses the stake";
    }

    /// <summary>
    /// Runs for a choice made here and, through the dropdown's listener or a direct call, for one
    /// received from the host. Only the host sends it on, so a client that applies the host's value
    /// does not echo it.
    /// </summary>
    public void OnCoinsDropdownChanged(int index)
    {
        Prefs.Save(COINS_DROPDOWN_VALUE_KEY, index);
        if (Manager is { } gm) gm.selectedGamePrice = index;
        UpdateGameCoinsValues();
        if (isHost) Mm?.SendMessageToAll(new CoinsMessage(index));
    }

    /// <summary>The host's stake on a client: the list follows, with the same steps as a choice made here.</summary>
    public void HandleCoinsDropdownValueChanged(int value)
    {
        if (coinsDropdown is null || value < 0) return;
        if (value >= coinsDropdown.options.Count)
        {
            // The host offers a stake this device's list does not hold: its balances are newer than ours.
            Analytics.LogError("multiplayer_game_setup", "coins_dropdown_value_out_of_range");
            return;
        }
        // When the value is already selected, assigning it again is no change for the listener to
        // react to, so the steps are run directly. Otherwise the assignment triggers
        // OnCoinsDropdownChanged through the listener added in Build.
        if (coinsDropdown.value == value) OnCoinsDropdownChanged(value);
        else coinsDropdown.value = value;
        coinsDropdown.RefreshShownValue();
    }

    // --- board ---

    public void ChangeBoard()
    {
        // Clients cannot choose a board; this holds even if the method is reached by some way
        // other than the disabled button.
        if (!isHost) return;
        var dialog = GameManager.dialogManager?.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG);
        if (dialog is null) return;
        if (NeedsSixSeats) dialog.Disable4PlayersBoards();
        // The seat count is checked again at the moment of choice, because the number of connected
        // players may differ from when the dialog opened. With five players, a four-seat choice
        // becomes the six-seat board, and since b itself is replaced, the loaded, sent and saved
        // boards are the same.
        dialog.action = b =>
        {
            if (NeedsSixSeats && GameSettings.GetMaxPlayersNumber(b) < connectedCount + 1) b = GameSettings.BOARD_TYPE_MAN_DO_NOT_GET_ANNOYED_6_PLAYERS;
            Settings?.LoadBoardOptions(b);
            SetBoardOptions();
            Prefs.Save(GameSettings.OPTIONS_BOARD_TYPE_KEY, b);
        };
    }

    /// <summary>Shows the board and sends it with its house rules to everybody.</summary>
    public void SetBoardOptions()
    {
        SetBoardImage();
        if (Settings is { } s) Mm?.SendMessageToAll(MultiplayerManager.CreateBoardOptionsMessage(s));
    }

    public void SetBoardImage()
    {
        // Clamped because the number indexes BOARD_NAMES below. Missing settings show board 0, and
        // a type beyond the last shows the last board.
        int b = Math.Clamp(Settings?.boardType ?? 0, 0, GameSettings.BOARD_TYPE_COUNT - 1);
        if (boardOptionsImage != null) boardOptionsImage.sprite = Art.BoardThumbnail(b);
        if (boardName != null) boardName.text = BoardSelectionDialog.BOARD_NAMES[b];
        if (boardHint != null) boardHint.text = isHost ? "" : "The host chooses";
    }

    // --- own card ---

    public void ChangeMyPlayerNickname(string text)
    {
        // The name is trimmed, and an empty entry puts the current name back into the field: "
        // Ann " becomes "Ann", and three spaces restore the old name. Nothing is sent when the
        // result is empty or equal to the present name, so leaving the field untouched causes no
        // traffic.
        var mm = Mm;
        var name = text.Trim();
        if (name.Length == 0) name = mm?.myParticipant?.nickname ?? "";
        myPlayerNickname?.SetTextWithoutNotify(name);
        if (mm is null || name.Length == 0 || name == mm.myParticipant?.nickname) return;
        mm.ChangeMyParticipantNickname(name);
        SendMyData();
    }

    public void ChangeMyPlayerColor()
    {
        var mm = Mm;
        if (mm?.myParticipant is not { } me) return;
        var dialog = GameManager.dialogManager?.CreateAndShowDialog(DialogManager.COLOR_PICKER_DIALOG);
        if (dialog is not IColorChooser chooser) return;
        // Lists the colours of the connected players for the chooser. Those who have none yet,
        // marked by a negative id, are left out.
        var taken = mm.connectedParticipants.Where(p => p.colorId >= 0).Select(p => (-1, p.colorId)).ToList();
        chooser.Init(me.colorId, taken, colorId =>
        {
            var color = ColorPicker.GetColor(colorId);
            // Goes ahead of the repainting, because ShowPiecePreview takes the colour from the
            // participant.
            mm.ChangeMyParticipantColor(colorId, color);
            if (myCard != null) TintCrest(myCard, Manager?.playerCrestId ?? 0, color);
            ShowPiecePreview();
            Analytics.LogSelectContent("multiplayer_color", colorId.ToString(CultureInfo.InvariantCulture));
            SendMyData();
        });
    }

    public void ChangeMyPlayerAvatar()
    {
        // The same dialog is needed in two roles, as the chooser that receives the callback and as
        // the dialog to display. If it is missing or cannot choose, nothing opens.
        if (mainMenu?.avatarsDialog is not IItemChooser<string> chooser || mainMenu.avatarsDialog is not { } dialog) return;
        // Open hands over the caller, the current avatar and the callback before the dialog
        // appears. The callback repaints the own card itself, because CardOf covers only the
        // others.
        chooser.Open(AVATAR_CALLER_TAG, Mm?.myParticipant?.avatarId ?? Manager?.playerAvatarId ?? "0", id =>
        {
            if (myCard != null) myCard.avatar.sprite = Art.Avatar(id);
            Mm?.ChangeMyParticipantAvatar(id);
            Analytics.LogSelectContent("multiplayer_avatar", id);
            SendMyData();
        });
        GameManager.dialogManager?.ShowDialog(dialog);
    }

    public void ChangePiece()
    {
        if (mainMenu?.piecesDialog is not IItemChooser<int> chooser || mainMenu.piecesDialog is not { } dialog) return;
        chooser.Open(AVATAR_CALLER_TAG, Mm?.myParticipant?.pieceId ?? Manager?.playerPieceId ?? 0, p =>
        {
            // The choice changes the participant for this match and is also saved as the preferred
            // piece before it is sent.
            Mm?.ChangeMyParticipantPiece(p);
            Prefs.Save(GameSettings.OPTIONS_PIECE_TYPE_KEY, p);
            ShowPiecePreview();
            SendMyData();
        });
        GameManager.dialogManager?.ShowDialog(dialog);
    }

    private void ShowPiecePreview()
    {
        var me = Mm?.myParticipant;
        // The piece comes from the profile first and the participant second, but the colour from
        // the participant only, with picker colour 3 when there is none.
        if (pieceOptionsObj != null) pieceOptionsObj.sprite = Art.Piece(Manager?.playerPieceId ?? me?.pieceId ?? 0, me?.color ?? ColorPicker.GetColor(3));
    }

    private void SendMyData()
    {
        // The simulated opponent lives on this device, so there is nobody to send to. Each change
        // of the own card goes through here, which keeps this rule in one place.
        if (!isSimulated) Mm?.SendMyParticipantData();
    }

    /// <summary>Ready: the own card and (on the host) the stake are fixed; the match starts once everybody is ready.</summary>
    public void SetReady()
    {
        // Locked before anything is sent, so the card cannot change after the others have received
        // it as ready. Nothing in this class unlocks it until Init runs again.
        SetOwnControls(false);
        myCard?.readyMark.SetActive(true);
        if (isHost)
        {
            if (coinsDropdown != null) coinsDropdown.interactable = false;
            if (coinsDropdownArrow != null) coinsDropdownArrow.color = Color.gray;
            if (boardButton != null) boardButton.interactable = false;
        }
        var mm = Mm;
        if (mm is null) return;
        // Has to come before SendMyData, so that the data sent already carries the ready state.
        mm.SetMyParticipantReadyToStartGame();
        // The others start their match on receipt of this, when this device was the last one to get ready.
        SendMyData();
    }

    public void ShowQuitMatchDialog()
    {
        if (mainMenu?.multiplayerQuitMatchDialog is { } d) GameManager.dialogManager?.ShowDialog(d);
    }

    // --- the others ---

    private Card? CardOf(string participantId) =>
        participantMapping.TryGetValue(participantId, out int i) && i < players.Count ? players[i] : null;

    public void ChangePlayerNickname(string participantId, string oldNickname, string nickname)
    {
        if (CardOf(participantId) is { } card) card.nickname.text = RichText.Escape(nickname);
    }

    public void ChangePlayerColor(string participantId, int oldColorId, int colorId, Color color)
    {
        var mm = Mm;
        // The own participant has no entry among the other cards, so its id is handled here,
        // together with the piece preview that shares its colour.
        if (mm?.myParticipant is { } me && me.id == participantId)
        {
            if (myCard != null) TintCrest(myCard, Manager?.playerCrestId ?? 0, color);
            ShowPiecePreview();
            return;
        }
        // If the participant is no longer known, crest id 0 is assumed, and only the disc is
        // recoloured.
        if (CardOf(participantId) is { } card) TintCrest(card, mm?.GetParticipant(participantId)?.playerCrestId ?? 0, color);
    }

    public void ChangePlayerAvatar(string participantId, string oldAvatarId, string avatarId)
    {
        if (CardOf(participantId) is { } card) card.avatar.sprite = Art.Avatar(avatarId);
    }

    public void SetPlayerReady(string participantId) => CardOf(participantId)?.readyMark.SetActive(true);

    public void SetPlayerNotReady(string participantId) => CardOf(participantId)?.readyMark.SetActive(false);

    public void HandleParticipantDisconnected(string participantId, string deviceName)
    {
        // A second report for the same id finds no card and ends here, since the entry is removed
        // below. The remaining cards keep their indexes, so their entries stay valid.
        if (CardOf(participantId) is not { } card) return;
        card.root.gameObject.SetActive(false);
        participantMapping.Remove(participantId);
    }

    // --- the simulated opponent of the online quick match ---

    // For each local seat, the two seats the opponent may move to from each of its seats.
    private static readonly int[,,] OPPONENT_SEATS =
    {
        { { 1, 2 }, { 2, 3 }, { 1, 3 }, { 1, 2 } },
        { { 2, 3 }, { 0, 2 }, { 0, 3 }, { 0, 2 } },
        { { 1, 3 }, { 0, 3 }, { 0, 1 }, { 0, 1 } },
        { { 1, 2 }, { 0, 2 }, { 0, 1 }, { 0, 1 } },
    };

    /// <summary>The seat the simulated opponent moves to, by the local seat, its own seat and a coin toss.</summary>
    public static int OpponentSeat(int localSeat, int opponentSeat, int pick) =>
        OPPONENT_SEATS[Math.Clamp(localSeat, 0, 3), Math.Clamp(opponentSeat, 0, 3), pick == 0 ? 0 : 1];

    /// <summary>
    /// Each yield hands control back, so the player can go on editing or get ready while the
    /// opponent waits. Without an own participant or an opponent the routine ends at once.
    /// </summary>
    private IEnumerator SimulateOpponent()
    {
        var mm = Mm;
        var opponent = mm?.connectedParticipants.FirstOrDefault();
        if (mm?.myParticipant is not { } me || opponent is null) yield break;
        // Only a draw of 0 lets the opponent change seat and colour, after 1.5 to 4 seconds. The
        // table holds neither the local seat nor the opponent's present one: with the player on
        // seat 0 and the opponent on 2, the choices are 1 and 3.
        if (World.Random.Range(0, 4) == 0)
        {
            yield return new WaitForSeconds(World.Random.Range(1.5f, 4f));
            int seat = OpponentSeat(me.playerId, opponent.playerId, World.Random.Range(0, 2));
            int colorId = GameSettings.GetPlayerDefaultColorId(seat);
            int old = opponent.colorId;
            // The fields are written directly, so no event is relied on to announce the change and
            // ChangePlayerColor is called by hand below to repaint the card.
            opponent.colorId = colorId;
            opponent.color = ColorPicker.GetColor(colorId);
            opponent.playerId = seat;
            ChangePlayerColor(opponent.id, old, colorId, opponent.color);
        }
        yield return new WaitForSeconds(World.Random.Range(1f, 5f));
        opponent.readyToStartGame = true;
        SetPlayerReady(opponent.id);
        // Starts the match here only if the player got ready first. Otherwise the routine ends and
        // leaves the opponent marked as ready.
        if (me.readyToStartGame) mm.StartGame();
    }

    // --- layout ---

    public const float CARD_WIDTH = 520;
    /// <summary>
    /// Cards are always laid out at this size. Layout fits them by scaling the whole grid, so text
    /// and pictures shrink along with them.
    /// </summary>
    public const float CARD_HEIGHT = 340;

    /// <summary>
    /// Depends on which cards are active, so it has to run after Init. The title is placed even
    /// when the grid is missing; the rest needs the grid.
    /// </summary>
    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        var size = GetComponent<RectTransform>()?.rect.size ?? new Vector2(1920, 1080);
        // In portrait the title goes under the top bar, clear of the coin counter.
        title?.Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, portrait ? -190 : ScreenKit.TOP_BAR_Y), new Vector2(0.5f, 0.5f));
        var grid = cardsGrid?.GetComponent<GridLayoutGroup>();
        if (cardsGrid is null || grid is null) return;
        // One for the own card, which is always shown, plus the visible others.
        int cards = 1 + players.Count(p => p.root.gameObject.ActiveSelf);
        if (portrait)
        {
            // TOP is measured downwards from the upper edge and hence negative, which is why it is
            // negated when heights are added up below.
            const float TOP = -270, CARD = 420;
            float w = MathF.Min(size.X - 80, 1000);
            boardCard?.Place(new Vector2(0.5f, 1), new Vector2(360, CARD), new Vector2(-w / 2 + 180, TOP), new Vector2(0.5f, 1));
            // Board and stake share the width w. Board 360 wide, one gap, then the stake: its
            // centre at 180 plus half a gap puts its right edge at w / 2 for any w. Without the
            // board the stake takes the full width.
            if (boardCard is { gameObject.ActiveSelf: true })
                stakeCard?.Place(new Vector2(0.5f, 1), new Vector2(w - 360 - Theme.GAP, CARD), new Vector2(180 + Theme.GAP / 2, TOP), new Vector2(0.5f, 1));
            else
                stakeCard?.Place(new Vector2(0.5f, 1), new Vector2(w, CARD), new Vector2(0, TOP), new Vector2(0.5f, 1));
            // Rounds up for two columns: 3 cards need 2 rows, 5 need 3.
            int rows = (cards + 1) / 2;
            float top = -TOP + CARD + Theme.GAP_L;
            // The 260 keeps the lower end free for the ready button, which reaches from 90 to 230
            // above the edge.
            float available = size.Y - top - 260;
            float cellW = (w - Theme.GAP) / 2;
            // The tighter of width and height decides, and cards are never enlarged here. At w =
            // 1000 a column is narrower than 520, so the width alone already forces a scale below
            // 1.
            float scale = MathF.Min(1f, MathF.Min(cellW / CARD_WIDTH, available / (rows * (CARD_HEIGHT + Theme.GAP))));
            grid.constraintCount = 2;
            grid.cellSize = new Vector2(CARD_WIDTH, CARD_HEIGHT);
            cardsGrid.Place(new Vector2(0.5f, 1), new Vector2(2 * CARD_WIDTH + grid.spacing.X, rows * (CARD_HEIGHT + grid.spacing.Y)),
                new Vector2(0, -top), new Vector2(0.5f, 1));
            cardsGrid.localScale = new Vector2(scale, scale);
            readyButton?.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(600, 140), new Vector2(0, 90), new Vector2(0.5f, 0));
        }
        else
        {
            // Horizontal positions count from the centre of the screen. At a width of 1920, left
            // is -900, so the 420 wide board card has its centre at -690.
            float left = -size.X / 2 + 60;
            boardCard?.Place(new Vector2(0.5f, 1), new Vector2(420, 420), new Vector2(left + 210, -190), new Vector2(0.5f, 1));
            // Without a board to choose (a quick match) the stake takes the board's place.
            float stakeTop = boardCard is { gameObject.ActiveSelf: true } ? -190 - 420 - Theme.GAP : -190;
            stakeCard?.Place(new Vector2(0.5f, 1), new Vector2(420, 330), new Vector2(left + 210, stakeTop), new Vector2(0.5f, 1));
            float right = left + 420 + Theme.GAP_L;
            float width = size.X / 2 - 60 - right;
            // Takes off the 190 above the grid and 230 below it, where the ready button ends at
            // 190. A height of 1080 leaves 660 for the cards.
            float height = size.Y - 190 - 230;
            // Two or four players take two columns of larger cards, more take three.
            int columns = cards <= 4 ? 2 : 3, rows = (cards + columns - 1) / columns;
            float full = columns * CARD_WIDTH + (columns - 1) * grid.spacing.X;
            // Unlike in portrait, few cards may grow by up to a quarter. Five cards give 3 columns
            // and 2 rows; three cards give 2 columns and 2 rows.
            float scale = MathF.Min(1.25f, MathF.Min(width / full, height / (rows * (CARD_HEIGHT + grid.spacing.Y))));
            grid.constraintCount = columns;
            grid.cellSize = new Vector2(CARD_WIDTH, CARD_HEIGHT);
            cardsGrid.Place(new Vector2(0.5f, 1), new Vector2(full, rows * (CARD_HEIGHT + grid.spacing.Y)), new Vector2(right + width / 2, -190), new Vector2(0.5f, 1));
            cardsGrid.localScale = new Vector2(scale, scale);
            readyButton?.rectTransform.Place(new Vector2(1, 0), new Vector2(460, 130), new Vector2(-60, 60), new Vector2(1, 0));
        }
    }

    // --- building ---

    public static MultiplayerGameSetupScreen Build(SceneObject parent, Menu menu)
    {
        var root = ScreenKit.Root(parent, "MultiplayerGameSetupScreen");
        // The component is created before its widgets, because the listeners and BuildCard need it
        // to attach to and to store references in.
        var s = root.AddComponent<MultiplayerGameSetupScreen>();
        s.mainMenu = menu;
        // The back key is not to leave the lobby unasked; the Leave button opens the quit dialog
        // instead.
        s.ignoreBackPressed = true;
        var leave = ScreenKit.BackButton(root, s.ShowQuitMatchDialog);
        UiKit.SetLabel(leave, "‹  Leave");
        s.title = ScreenKit.Title(root, "Get ready", ScreenKit.TOP_BAR_Y).rectTransform;

        // Board.
        var board = UiKit.Card(root, "BoardCard", new Vector2(420, 420));
        s.boardCard = board.rectTransform;
        var boardBack = UiKit.Box(board.gameObject, "BoardButton", Theme.CardInset, Theme.RADIUS_S, blocksPointer: true);
        boardBack.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(240, 240), new Vector2(0, -Theme.GAP), new Vector2(0.5f, 1));
        var boardButton = boardBack.gameObject.AddComponent<Button>();
        boardButton.targetGraphic = boardBack;
        boardButton.colors = UiKit.ButtonColors;
        boardButton.onClick.AddListener(s.ChangeBoard);
        boardBack.gameObject.AddComponent<PressFeedback>();
        s.boardButton = boardButton;
        var boardPic = Art.Picture(boardBack.gameObject, "BoardImage", Art.BoardThumbnail(0), Vector2.Zero);
        boardPic.rectTransform.Stretch(12, 12, 12, 12);
        s.boardOptionsImage = boardPic;
        var boardName = UiKit.Label(board.gameObject, "BoardName", "Ludo", Theme.BODY, Theme.TextOnCard, bold: true);
        boardName.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, 56), new Vector2(0, 80), new Vector2(0.5f, 0));
        // Replaces the fixed width just placed by one that follows the card, less a gap on each
        // side. The board card is 420 wide in landscape but 360 in portrait, where a label of 380
        // would stick out.
        boardName.rectTransform.anchorMin = new Vector2(0, 0);
        boardName.rectTransform.anchorMax = new Vector2(1, 0);
        boardName.rectTransform.sizeDelta = new Vector2(-2 * Theme.GAP, 56);
        boardName.bestFit = true;
        boardName.minFontSize = Theme.CAPTION;
        boardName.wordWrap = false;
        s.boardName = boardName;
        var boardHint = UiKit.Label(board.gameObject, "BoardHint", "", Theme.CAPTION, Theme.MutedOnCard);
        boardHint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, 50), new Vector2(0, Theme.GAP), new Vector2(0.5f, 0));
        s.boardHint = boardHint;

        // Stake.
        var stake = UiKit.Card(root, "StakeCard", new Vector2(420, 330));
        s.stakeCard = stake.rectTransform;
        var stakeLabel = UiKit.Label(stake.gameObject, "StakeLabel", "Stake", Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        stakeLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(300, 60), new Vector2(Theme.GAP_L - 8, -Theme.GAP), new Vector2(0, 1));
        var dropdown = UiKit.Dropdown(stake.gameObject, "CoinsDropdown", new Vector2(360, 120), Theme.SMALL);
        // Anchored to both sides for the same reason: in portrait the stake card's width depends
        // on the screen and on whether the board is shown.
        dropdown.rectTransform.anchorMin = new Vector2(0, 0.5f);
        dropdown.rectTransform.anchorMax = new Vector2(1, 0.5f);
        dropdown.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        dropdown.rectTransform.sizeDelta = new Vector2(-2 * Theme.GAP, 120);
        dropdown.rectTransform.anchoredPosition = new Vector2(0, 0);
        dropdown.itemHeight = 110;
        if (dropdown.captionText is { } caption)
        {
            caption.wordWrap = true;
            caption.minFontSize = 20;
        }
        // HandleCoinsDropdownValueChanged relies on this listener to apply a stake received from
        // the host.
        dropdown.onValueChanged.AddListener(s.OnCoinsDropdownChanged);
        s.coinsDropdown = dropdown;
        s.coinsDropdownArrow = dropdown.gameObject.Find("Arrow")?.GetComponent<Text>();
        var info = UiKit.Label(stake.gameObject, "StakeInfo", "", Theme.CAPTION, Theme.MutedOnCard);
        info.rectTransform.Stretch(Theme.GAP, 20, Theme.GAP, 240);
        info.bestFit = true;
        info.minFontSize = 18;
        s.stakeInfo = info;

        // Cards: the own one first.
        var grid = UiKit.Rect(root, "Cards");
        var gl = grid.gameObject.AddComponent<GridLayoutGroup>();
        gl.spacing = new Vector2(Theme.GAP, Theme.GAP);
        gl.childAlignment = TextAnchor.UpperCenter;
        s.cardsGrid = grid;
        s.myCard = BuildCard(grid.gameObject, "MyPlayer", own: true, s);
        // The order of creation fixes the card indexes used by participantMapping. Names and
        // contents stay empty until Init assigns participants.
        for (int i = 0; i < MAX_CARDS; i++) s.players.Add(BuildCard(grid.gameObject, "Player" + i, own: false, s));

        var ready = UiKit.Button(root, "ReadyButton", "I'm ready", new Vector2(460, 130), Theme.ButtonStyle.Primary, 56);
        ready.onClick.AddListener(s.SetReady);
        ready.gameObject.AddComponent<DefaultFocus>();
        s.readyButton = ready;
        return s;
    }

    /// <summary>
    /// Builds the common parts for every card, then splits: another player's card gets the computer
    /// mark and returns early, while the own card gets its editing controls, stored directly in the
    /// fields of s. Only the own card's avatar and colour block the pointer, as only they become
    /// buttons.
    /// </summary>
    private static Card BuildCard(SceneObject grid, string name, bool own, MultiplayerGameSetupScreen s)
    {
        var card = UiKit.Card(grid, name, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        if (own) card.color = Theme.Hex(0xFFF3D6);
        var o = card.gameObject;

        var avatarBack = UiKit.Box(o, "Avatar", Theme.CardInset, 60, blocksPointer: own);
        avatarBack.rectTransform.Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(Theme.GAP, -Theme.GAP), new Vector2(0, 1));
        var avatar = Art.Picture(avatarBack.gameObject, "Picture", Art.Avatar("0_0"), Vector2.Zero);
        avatar.rectTransform.Stretch(6, 6, 6, 6);
        var medal = Art.Picture(avatarBack.gameObject, "MedalMark", Art.Medal(), new Vector2(56, 56));
        medal.rectTransform.Place(new Vector2(1, 0), new Vector2(56, 56), new Vector2(8, -8), new Vector2(1, 0));

        var crestHolder = UiKit.Rect(o, "Crest");
        crestHolder.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-Theme.GAP, -Theme.GAP), new Vector2(1, 1));

        var color = UiKit.Box(o, "Color", Color.white, 40, blocksPointer: own);
        color.sprite = Art.Disc;
        color.outlineColor = Theme.Hex(0x000000, 0.2f);
        color.outlineWidth = 3;
        // Sits one gap to the right of the 150 wide avatar. The offset of 35 centres it on the
        // avatar's height: 35 + 80 + 35 = 150.
        color.rectTransform.Place(new Vector2(0, 1), new Vector2(80, 80), new Vector2(150 + 2 * Theme.GAP, -Theme.GAP - 35), new Vector2(0, 1));

        var nickname = UiKit.Label(o, "Nickname", "", Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        nickname.rectTransform.Place(new Vector2(0, 0), new Vector2(CARD_WIDTH - 2 * Theme.GAP, 84), new Vector2(Theme.GAP, Theme.GAP + 4), new Vector2(0, 0));
        nickname.wordWrap = false;
        nickname.bestFit = true;
        nickname.minFontSize = Theme.CAPTION;

        var ready = UiKit.Box(o, "ReadyMark", Theme.Selected, 25);
        UiKit.Label(ready.gameObject, "Text", "✓ Ready", Theme.SMALL, Theme.TextOnDark, bold: true).rectTransform.Stretch();
        ready.rectTransform.Place(new Vector2(1, 0), new Vector2(170, 50), new Vector2(-Theme.GAP, 114), new Vector2(1, 0));
        // Hidden from the start; Init and the ready handlers switch it.
        ready.gameObject.SetActive(false);

        var result = new Card
        {
            root = card.rectTransform, color = color, avatar = avatar, nickname = nickname, crestHolder = crestHolder,
            medalMark = medal.gameObject, readyMark = ready.gameObject,
        };
        if (!own)
        {
            var computer = UiKit.Label(o, "ComputerMark", "Computer", Theme.CAPTION, Theme.MutedOnCard, TextAnchor.MiddleLeft, bold: true);
            computer.rectTransform.Place(new Vector2(0, 0), new Vector2(200, 44), new Vector2(Theme.GAP + 4, 116), new Vector2(0, 0));
            computer.gameObject.SetActive(false);
            result.computerMark = computer.gameObject;
            return result;
        }

        // The input field below takes the label's exact place. The label is hidden, not omitted,
        // because Card requires one.
        nickname.gameObject.SetActive(false);
        var field = UiKit.Field(o, "NicknameField", new Vector2(CARD_WIDTH - 2 * Theme.GAP, 84), NICKNAME_LIMIT, Theme.BODY - 4);
        field.rectTransform.Place(new Vector2(0, 0), new Vector2(CARD_WIDTH - 2 * Theme.GAP, 84), new Vector2(Theme.GAP, Theme.GAP + 4), new Vector2(0, 0));
        // Attached to the end of editing, so a name is checked and sent once and not at each
        // keystroke.
        field.onEndEdit.AddListener(s.ChangeMyPlayerNickname);
        s.myPlayerNickname = field;

        var avatarButton = avatarBack.gameObject.AddComponent<Button>();
        avatarButton.targetGraphic = avatarBack;
        avatarButton.colors = UiKit.ButtonColors;
        avatarButton.onClick.AddListener(s.ChangeMyPlayerAvatar);
        avatarBack.gameObject.AddComponent<PressFeedback>();
        s.myPlayerAvatar = avatarButton;

        var colorButton = color.gameObject.AddComponent<Button>();
        colorButton.targetGraphic = color;
        colorButton.colors = UiKit.ButtonColors;
        colorButton.onClick.AddListener(s.ChangeMyPlayerColor);
        color.gameObject.AddComponent<PressFeedback>();
        s.myPlayerColor = colorButton;

        // The own piece beside the colour, to change it here.
        var pieceBack = UiKit.Box(o, "Piece", Theme.CardInset, Theme.RADIUS_S, blocksPointer: true);
        // Follows the avatar and the 80 wide disc, with a gap before each. The offset of 20
        // centres it on the avatar as well: 20 + 110 + 20 = 150.
        pieceBack.rectTransform.Place(new Vector2(0, 1), new Vector2(96, 110), new Vector2(150 + 3 * Theme.GAP + 80, -Theme.GAP - 20), new Vector2(0, 1));
        var piece = Art.Picture(pieceBack.gameObject, "Preview", Art.Piece(0, ColorPicker.GetColor(3)), Vector2.Zero);
        piece.rectTransform.Stretch(6, 6, 6, 6);
        var pieceButton = pieceBack.gameObject.AddComponent<Button>();
        pieceButton.targetGraphic = pieceBack;
        pieceButton.colors = UiKit.ButtonColors;
        pieceButton.onClick.AddListener(s.ChangePiece);
        pieceBack.gameObject.AddComponent<PressFeedback>();
        s.pieceOptionsObj = piece;
        s.pieceButton = pieceButton;

        var you = UiKit.Label(o, "YouLabel", "You", Theme.CAPTION, Theme.MutedOnCard, TextAnchor.MiddleLeft, bold: true);
        you.rectTransform.Place(new Vector2(0, 0), new Vector2(200, 44), new Vector2(Theme.GAP + 4, 116), new Vector2(0, 0));
        return result;
    }
}
