/*
 * Offers the stakes of a quick match, keeps the choice, and starts the match against a computer
 * opponent. The first Show fills the chooser; from then on a change in the dropdown goes through
 * OnCoinsDropdownChanged to UpdateStake, which writes the price index, the stake, the pot and the
 * medal flag to the GameManager. QuickGame reads the stake once more, checks the balance, leaves
 * any unfinished match and hands over to GPGInfoDialog, whose search seats the opponent and opens
 * the set-up screen. Build wires the widgets, and Layout places them for a tall or a wide window.
 */
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Multiplayer.Screens;

/// <summary>
/// The quick match: a stake, then a match on the Ludo board against an opponent the computer makes up and
/// plays. The screen starts the search as soon as the main screen opens it.
/// </summary>
public sealed class GPGMultiplayerScreen : MenuScreen
{
    /// <summary>
    /// The saved value is the index into GameManager.gamePrices, not an amount of coins, so
    /// reordering the prices changes what a stored choice means.
    /// </summary>
    public const string COINS_DROPDOWN_VALUE_KEY = "gpg_coins_dropdown_value";
    public const string TITLE = "Quick match against a computer";
    public const float LIST_HEIGHT = 600;
    /// <summary>
    /// Offsets from the screen's centre. In landscape the 640 wide card at -475 spans -795 to -155
    /// and the buttons at +475 span 155 to 795, together the 1590 width given to the text below.
    /// </summary>
    public static readonly Vector2 STAKE_PORTRAIT = new(0, 340);
    public static readonly Vector2 STAKE_LANDSCAPE = new(-475, 180);

    public Menu? mainMenu;
    public InfoDialog? signInInfoDialog;
    public GPGInfoDialog? infoDialog;
    public RectTransform? buttons;
    public Dropdown? coinsDropdown;
    public RectTransform? stakeCard;
    public Text? stakeInfo;
    public RectTransform? title;
    public Text? about;
    public bool signingIn;

    /// <summary>
    /// Set by the first Show, so later ones keep the player's current selection instead of
    /// reloading the stored one.
    /// </summary>
    private bool mChooserBuilt;
    /// <summary>
    /// True while the options are being replaced, so that a change reported in that time cannot
    /// open the not-enough-coins dialog.
    /// </summary>
    private bool mInitialising;

    private static GameManager? Manager => GameManager.instance;
    private static MultiplayerManager? Mm => MultiplayerManager.instance;

    protected override void OnEnable()
    {
        base.OnEnable();
        // These events are static and outlive the screen, so each subscription here needs its
        // counterpart in OnDisable, or a disabled screen would go on reacting.
        MultiplayerManager.OnMatchStarted += HandleMatchStarted;
        GooglePlayGamesManager.OnPlayServicesConnectionChanged += HandlePlayServicesConnectionChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MultiplayerManager.OnMatchStarted -= HandleMatchStarted;
        GooglePlayGamesManager.OnPlayServicesConnectionChanged -= HandlePlayServicesConnectionChanged;
    }

    /// <summary>
    /// Answers a match start announced by the manager. The search dialog opens the same set-up
    /// screen directly at the end of its own run.
    /// </summary>
    private void HandleMatchStarted() => mainMenu?.ShowMultiplayerGameSetupScreen();

    public override void Show()
    {
        if (!mChooserBuilt) InitCoinsDropdown();
        Layout();
        base.Show();
    }

    // --- the stake ---

    /// <summary>The pot of a quick match: two stakes less the fee.</summary>
    public static long Pot(long stake) => (long)Math.Round(2 * stake * GameManager.TAKE_WIN_COINS, MidpointRounding.ToEven);

    /// <summary>Every stake with the pot it plays for; the dearest also wins a medal.</summary>
    public static List<string> StakeEntries()
    {
        // Entry 0 is written by hand and the loop starts at 1, so an entry's position equals its
        // index in gamePrices. UpdateStake relies on that when it uses the dropdown's value as an
        // index.
        var entries = new List<string> { "<sprite=0>Free game" };
        var prices = GameManager.gamePrices;
        // The coin picture grows with the price but stops at sprite 3: entry 1 gives sprite 1 and
        // plays for sprite 2, while entry 3 shows sprite 3 on both lines. The last entry alone
        // adds sprite 4.
        for (int i = 1; i < prices.Length; i++)
            entries.Add("Give <sprite=" + Math.Min(i, 3).ToString(CultureInfo.InvariantCulture) + ">" + prices[i].ToString(CultureInfo.InvariantCulture)
                + "<br>Play for <sprite=" + Math.Min(i + 1, 3).ToString(CultureInfo.InvariantCulture) + ">" + Pot(prices[i]).ToString(CultureInfo.InvariantCulture)
                + (i == prices.Length - 1 ? " +<sprite=4>" : ""));
        return entries;
    }

    /// <summary>Fills the chooser and selects the stored stake when the balance covers it, else the free game.</summary>
    public void InitCoinsDropdown()
    {
        mChooserBuilt = true;
        if (coinsDropdown is null) return;
        mInitialising = true;
        coinsDropdown.ClearOptions();
        coinsDropdown.AddOptions(StakeEntries());
        // The result indexes gamePrices on the next line, so its bounds must follow the length of
        // that array.
        int stored = Prefs.LoadInRange(COINS_DROPDOWN_VALUE_KEY, 0, 0, GameManager.gamePrices.Length - 1);
        // Without a manager the balance counts as 0. A balance equal to the price is enough.
        int selected = (Manager?.coins ?? 0) >= GameManager.gamePrices[stored] ? stored : 0;
        // No change event means OnCoinsDropdownChanged does not run, so falling back to the free
        // game leaves the dearer stored choice in the preferences for the next time the chooser is
        // filled.
        coinsDropdown.SetValueWithoutNotify(selected);
        coinsDropdown.RefreshShownValue();
        mInitialising = false;
        // The selection was made without an event, so the match's amounts have to be brought up to
        // date by hand.
        UpdateStake();
    }

    /// <summary>The chosen stake becomes the match's: its level, what is given, the pot and the medal.</summary>
    public void UpdateStake()
    {
        // A missing dropdown counts as the free game, index 0.
        int index = Math.Clamp(coinsDropdown?.value ?? 0, 0, GameManager.gamePrices.Length - 1);
        long stake = GameManager.gamePrices[index];
        if (Manager is { } gm)
        {
            // The search dialog reads this index again when it fills in the opponent, so it has to
            // agree with the amounts set below.
            gm.selectedGamePrice = index;
            gm.coinsToGive = stake;
            gm.coinsToWin = Pot(stake);
            gm.isMedalToWin = index == GameManager.gamePrices.Length - 1;
        }
        // The line is refreshed even without a manager, since it depends on the stake alone.
        // Thousands are grouped the same way on each system, so 1500 reads 1,500.
        if (stakeInfo != null)
            stakeInfo.text = stake > 0
                ? "You and the computer each give <sprite=0>" + stake.ToString("N0", CultureInfo.InvariantCulture)
                    + "; if you win you take <sprite=0>" + Pot(stake).ToString("N0", CultureInfo.InvariantCulture)
                : "A free game: no coins at stake";
    }

    public void OnCoinsDropdownChanged(int index)
    {
        // The choice is saved even when the balance does not cover it; InitCoinsDropdown tests it
        // against the balance when it is loaded.
        Prefs.Save(COINS_DROPDOWN_VALUE_KEY, index);
        UpdateStake();
        // Compares with the coinsToGive that UpdateStake has just written, so the order of these
        // calls matters. The selection stays as it is after the warning, and QuickGame checks
        // again.
        if (!mInitialising && Manager is { } gm && gm.coins < gm.coinsToGive) NotEnoughCoinsDialog.Open();
    }

    // --- commands ---

    /// <summary>
    /// Starts a quick match for the stake chosen: the coins are checked first, then the search dialog opens and
    /// looks for a computer opponent.
    /// </summary>
    public void QuickGame()
    {
        var gm = Manager;
        var mm = Mm;
        if (gm is null || mm is null) return;
        // Taken afresh from the dropdown, so the balance check and the match both use the stake on
        // display.
        UpdateStake();
        if (gm.coins < gm.coinsToGive)
        {
            NotEnoughCoinsDialog.Open();
            return;
        }
        // A match that was never finished is left first: a quick match starts from nothing.
        if (mm.myParticipant != null || mm.state != MultiplayerManager.State.StandBy) mm.LeaveMatch();
        // The dialog must be shown before its HandleRoomStarted runs: its Show hides the clock and
        // resets the title, which would undo the start of the search.
        GameManager.dialogManager?.ShowDialog(infoDialog);
        gm.gameType = GameManager.GameType.Multiplayer;
        // Has to be set before the search starts, because HandleRoomStarted draws no waiting time
        // for a Server role and the search would then not reach an opponent.
        mm.role = MultiplayerManager.Role.None;
        mm.technology = MultiplayerManager.Technology.GooglePlayGames;
        infoDialog?.HandleRoomStarted();
        Analytics.LogSelectContent("button", "gpg_quick_game");
    }

    public void InviteFriends()
    {
        if ((Manager?.coins ?? 0) < GameManager.gamePrices[0])
        {
            NotEnoughCoinsDialog.Open();
            return;
        }
        GameManager.dialogManager?.ShowDialog(infoDialog);
        Analytics.LogSelectContent("button", "gpg_invite_friends");
    }

    public void ShowInvitations() => Analytics.LogSelectContent("button", "gpg_show_invitations");

    public void ShowSignInInfoDialog()
    {
        signInInfoDialog?.SetText("Signing in...");
        GameManager.dialogManager?.ShowDialog(signInInfoDialog);
    }

    public void HandlePlayServicesConnectionChanged(bool connected)
    {
        // Either result ends the wait, as the connected value is not consulted, but only while a
        // sign-in is under way and its dialog is up.
        if (!signingIn || signInInfoDialog is not { isShown: true }) return;
        signingIn = false;
        signInInfoDialog.Hide();
    }

    /// <summary>The board chooser: the choice is kept for the game's local matches (a quick match is always Ludo).</summary>
    public void ChangeBoard()
    {
        var dialog = GameManager.dialogManager?.CreateAndShowDialog<BoardSelectionDialog>(DialogManager.BOARD_SELECTION_DIALOG);
        if (dialog is null) return;
        // Runs when the player picks a board: the options for that board are loaded at once and
        // the choice is saved.
        dialog.action = b =>
        {
            GameManager.gameSettings?.LoadBoardOptions(b);
            Prefs.Save(GameSettings.OPTIONS_BOARD_TYPE_KEY, b);
        };
    }

    public void HandleRoomStarted()
    {
        // A dialog already on screen is left alone, because starting it again would set the clock
        // to zero and draw a new waiting time.
        if (infoDialog is null || infoDialog.isShown) return;
        GameManager.dialogManager?.ShowDialog(infoDialog);
        infoDialog.HandleRoomStarted();
    }

    // --- layout ---

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        // In the top bar beside Back in a wide window, under it in a tall one (clear of the coin counter).
        var size = GetComponent<RectTransform>()?.rect.size ?? new Vector2(1920, 1080);
        // In a wide window 360 is kept free on both sides, up to a width of 1100: a 1920 window
        // leaves 1200 and gets 1100, a 1600 window gets 880.
        title?.Place(new Vector2(0.5f, 1), new Vector2(portrait ? 960 : MathF.Min(1100, size.X - 2 * 360), 100),
            new Vector2(0, portrait ? -190 : ScreenKit.TOP_BAR_Y), new Vector2(0.5f, 0.5f));
        // In portrait the three blocks are stacked around the centre: the card covers 160 to 520,
        // the buttons -120 to 80 and the text -630 to -210. A change to one height has to respect
        // these gaps.
        stakeCard?.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 360), portrait ? STAKE_PORTRAIT : STAKE_LANDSCAPE);
        buttons?.Place(new Vector2(0.5f, 0.5f), new Vector2(640, 200), portrait ? new Vector2(0, -20) : new Vector2(475, 180));
        about?.rectTransform.Place(new Vector2(0.5f, 0.5f), portrait ? new Vector2(900, 420) : new Vector2(1590, 240),
            portrait ? new Vector2(0, -420) : new Vector2(0, -200));
    }

    // --- building ---

    public static GPGMultiplayerScreen Build(SceneObject parent, Menu menu)
    {
        var root = ScreenKit.Root(parent, "GPGMultiplayerScreen");
        var s = root.AddComponent<GPGMultiplayerScreen>();
        s.mainMenu = menu;
        ScreenKit.BackButton(root, menu.Back);
        s.title = ScreenKit.Title(root, TITLE).rectTransform;

        var stake = UiKit.Card(root, "StakeCard", new Vector2(640, 360));
        s.stakeCard = stake.rectTransform;
        var stakeLabel = UiKit.Label(stake.gameObject, "StakeLabel", "Stake", Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: true);
        stakeLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(400, 60), new Vector2(Theme.GAP_L, -Theme.GAP), new Vector2(0, 1));
        var dropdown = UiKit.Dropdown(stake.gameObject, "CoinsDropdown", new Vector2(560, 120), Theme.SMALL);
        // The anchors span the card's width, so the negative width in sizeDelta leaves GAP_L free
        // at each side and replaces the 560 given above.
        dropdown.rectTransform.anchorMin = new Vector2(0, 0.5f);
        dropdown.rectTransform.anchorMax = new Vector2(1, 0.5f);
        dropdown.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        dropdown.rectTransform.sizeDelta = new Vector2(-2 * Theme.GAP_L, 120);
        dropdown.rectTransform.anchoredPosition = new Vector2(0, 10);
        // Tall enough for entries of two lines, what is given and what is played for. At this
        // height a list of 600 has room for five entries and part of a sixth.
        dropdown.itemHeight = 110;
        dropdown.maxListHeight = LIST_HEIGHT;
        if (dropdown.captionText is { } caption)
        {
            caption.wordWrap = true;
            caption.minFontSize = 20;
        }
        dropdown.onValueChanged.AddListener(s.OnCoinsDropdownChanged);
        s.coinsDropdown = dropdown;
        var info = UiKit.Label(stake.gameObject, "StakeInfo", "", Theme.CAPTION, Theme.MutedOnCard);
        info.rectTransform.Stretch(Theme.GAP_L, 20, Theme.GAP_L, 260);
        info.bestFit = true;
        info.minFontSize = 18;
        s.stakeInfo = info;

        var buttons = UiKit.Rect(root, "Buttons");
        s.buttons = buttons;
        var play = UiKit.Button(buttons.gameObject, "QuickGameButton", "Start a quick match", new Vector2(640, 200), Theme.ButtonStyle.Primary, Theme.HEADING);
        UiKit.SetLabel(play, "Start a quick match<br><size=28>against a computer opponent</size>");
        var (_, fore) = Theme.Colors(Theme.ButtonStyle.Primary);
        if (play.gameObject.Find("Text")?.GetComponent<Text>() is { } t)
        {
            t.color = fore;
            t.wordWrap = true;
        }
        // The button fills its holder, so Layout only has to move and size the holder.
        play.rectTransform.Stretch();
        play.onClick.AddListener(s.QuickGame);
        play.gameObject.AddComponent<DefaultFocus>();

        var about = UiKit.Label(root, "About",
            "The computer makes up an opponent, with a name, a level and looks of its own, and plays it on the Ludo board "
            + "at a person's pace. Its cards and seat carry the computer mark. Nothing goes over the internet; the stake "
            + "and the pot are paid from and into your own coins.", Theme.SMALL, Theme.MutedOnDark);
        about.lineSpacing = 1.15f;
        s.about = about;

        var w = parent.World;
        // Built once with the screen and used for each search, which is why the dialog clears its
        // rows and title whenever it is shown.
        s.infoDialog = GPGInfoDialog.Build(w, menu);
        s.signInInfoDialog = InfoDialog.Build(w, null).GetComponent<InfoDialog>();
        return s;
    }

    /// <summary>Puts the quick-match screen into the menu scene, behind the main screen's entry.</summary>
    public static void AddTo(SceneObject canvas, Menu menu, MainScreen main) => main.gpgMultiplayerScreen = Build(canvas, menu);
}
