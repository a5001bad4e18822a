/*
 * Builds the menu's start screen in code and turns its buttons into screen changes, a resumed
 * match, a recovery or a quit request. Build creates the object tree, keeps the parts that change
 * later in fields and hooks each button to a method. Show marks the game as being in the menu,
 * then runs Refresh, which reads GameManager and the saved match, and after it Layout, which sizes
 * the button column by what Refresh left visible. While enabled, the screen also listens to
 * recovery and link events, so it can refresh or move on to nearby play without a click.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;

namespace BoardRally.Game.Ui;

/// <summary>The first screen: the player's avatar, the daily bonus, and the way to every other screen.</summary>
public sealed class MainScreen : MenuScreen
{
    /// <summary>
    /// Navigation goes through this link. Build leaves it null, like the links to the other screens
    /// and infoDialog, so the caller has to set them; until then the null-conditional calls below
    /// turn Play, Options, Profile and Quit into no-ops.
    /// </summary>
    public Menu? mainMenu;
    public OptionsScreen? optionsScreen;
    public ProfileScreen? profileScreen;
    public MenuScreen? bluetoothMultiplayerScreen;
    public MenuScreen? wifiP2pMultiplayerScreen;
    public Multiplayer.Screens.GPGMultiplayerScreen? gpgMultiplayerScreen;
    public InfoDialog? infoDialog;
    public Image? avatar;
    public Text? dailyBonusText;
    /// <summary>The dark pill behind the daily-bonus line: it is what is placed and shown.</summary>
    public RectTransform? dailyBonus;
    public Text? playerInfoText;
    public Button? resumeButton;
    public Button? recoveryButton;
    /// <summary>
    /// Layout positions this block and the three after it. What sits inside them is arranged once,
    /// in Build, relative to the block, so a change of orientation does not touch the children.
    /// </summary>
    public RectTransform? titleBlock;
    public RectTransform? playerCard;
    public RectTransform? menuButtons;
    public RectTransform? bottomButtons;

    /// <summary>
    /// The factors here are display text and feed no calculation, so they have to be kept in step
    /// by hand with the rewards that are really paid.
    /// </summary>
    public const string DAILY_BONUS_TEXT = "<size=40><sprite=4></size> <color=#FFD45C><b>Daily bonus:</b></color> today's first win with a stake pays 1.5× coins and 2× XP";

    /// <summary>
    /// Child 0 of the avatar picture is the medal badge, because Build adds it there first; another
    /// child put before it would be the one switched on and off here.
    /// </summary>
    protected override void Awake()
    {
        // The badge stays hidden until the first medal; it is looked at again each time the scene is entered.
        if (avatar is { } a && a.gameObject.ChildCount > 0)
            a.gameObject.GetChild(0).SetActive(GameManager.instance is { playerMedalCount: > 0 });
    }

    /// <summary>
    /// The events belong to types rather than to this screen, so they keep a reference to it for as
    /// long as it is subscribed. Each line here needs its counterpart in OnDisable, or a disabled
    /// screen would still react and a re-enabled one would react twice.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        GameManager.OnRecoveryStateChanged += Refresh;
        Multiplayer.Links.Bluetooth.OnBluetoothOn += ShowDirectLink;
        Multiplayer.Links.WifiP2p.OnWifiOn += OnWifiOn;
        Multiplayer.Links.WifiP2p.OnWifiDisabling += OnWifiDisabling;
        Multiplayer.Links.WifiP2p.OnWifiEnabling += OnWifiEnabling;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameManager.OnRecoveryStateChanged -= Refresh;
        Multiplayer.Links.Bluetooth.OnBluetoothOn -= ShowDirectLink;
        Multiplayer.Links.WifiP2p.OnWifiOn -= OnWifiOn;
        Multiplayer.Links.WifiP2p.OnWifiDisabling -= OnWifiDisabling;
        Multiplayer.Links.WifiP2p.OnWifiEnabling -= OnWifiEnabling;
    }

    public override void Show()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.gameState = GameManager.GameState.Menu;
        // Refresh must come before Layout: it decides whether the resume button is active, and
        // Layout reads that state to choose the height of the button column.
        Refresh();
        Layout();
        base.Show();
    }

    /// <summary>The avatar, the daily-bonus label and the player line as the profile stands now.</summary>
    public void Refresh()
    {
        var gm = GameManager.instance;
        if (avatar != null) avatar.sprite = Art.Avatar(gm?.playerAvatarId ?? "0_0");
        // The property pattern is false for a null manager as well, so without a GameManager the
        // bonus line is hidden rather than left as it was.
        dailyBonus?.gameObject.SetActive(gm is { dailyBonusAvailable: true });
        resumeButton?.gameObject.SetActive(Match.SavedMatch.Exists);
        // Offered while the web service is in use and no recovery was attempted, completed or declined.
        recoveryButton?.gameObject.SetActive(gm is { canOfferRecovery: true });
        // An attempt that is under way greys the button out. Refresh also runs on
        // OnRecoveryStateChanged, so the button follows the attempt while the screen stays open.
        if (recoveryButton != null) recoveryButton.interactable = gm is not { attemptingRecovery: true };
        // With level 7 and 1250 medals the card reads "Level 7" over "1,250 medals"; exactly one
        // medal takes the singular, zero the plural. The invariant culture keeps the digits and
        // separators the same on every device.
        if (playerInfoText != null && gm != null)
            // The coin counter in the corner shows the balance; the card shows what it does not.
            playerInfoText.text = "Level " + gm.playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "<br><size=34><color=#7A7268><sprite=4> " + gm.playerMedalCount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
                + (gm.playerMedalCount == 1 ? " medal" : " medals") + "</color></size>";
    }

    /// <summary>
    /// Reading gameSetupScreen builds that screen the first time, so the first press does more work
    /// than later ones. Without a menu the argument is not evaluated and nothing is built.
    /// </summary>
    public void Play() => mainMenu?.ChangeScreen(mainMenu.gameSetupScreen);

    /// <summary>Goes back into the local match left through the quit dialog; a record that cannot be resumed says so and goes.</summary>
    public void ResumeMatch()
    {
        // The game scene is loaded only after PrepareResume has succeeded with both the settings
        // and the manager at hand. Otherwise Refresh asks SavedMatch.Exists again, which takes the
        // button away if the record is gone.
        if (GameManager.instance is { } gm && GameManager.gameSettings is { } settings && Match.SavedMatch.PrepareResume(settings, gm, out _))
            gm.LoadGameScene();
        else
            Refresh();
    }
    public void ShowOptions() => mainMenu?.ChangeScreen(optionsScreen);
    public void ShowProfile() => mainMenu?.ChangeScreen(profileScreen);
    /// <summary>
    /// Takes the same path as the back key: with this screen current and no dialog open, Menu shows
    /// its quit dialog instead of ending the game at once.
    /// </summary>
    public void QuitGame() => mainMenu?.OnBackPressed();
    public void RecoverProgress() => GameManager.instance?.StartDataRecovery();

    /// <summary>A quick match against a computer opponent: the screen opens and the search starts at once.</summary>
    public void ShowQuickMatch()
    {
        // The update check comes before any navigation, so a player who has to update stays on
        // this screen and sees the dialog here.
        if (GameManager.instance is { gameUpdateNecessary: true })
        {
            GameManager.dialogManager?.CreateAndShowDialog(DialogManager.GAME_UPDATE_DIALOG);
            return;
        }
        if (gpgMultiplayerScreen is null) return;
        // The screen is changed before the search starts, so that the search runs with its own
        // screen already requested.
        mainMenu?.ChangeScreen(gpgMultiplayerScreen);
        gpgMultiplayerScreen.QuickGame();
    }

    /// <summary>Nearby play over the direct link (the Bluetooth link's family).</summary>
    public void ShowDirectLink() => Multiplayer.Screens.NearbyMenu.OpenDirectLink(this);

    /// <summary>Nearby play over the group link (the Wi-Fi Direct link's family).</summary>
    public void ShowGroupLink() => Multiplayer.Screens.NearbyMenu.OpenGroupLink(this);

    private void OnWifiOn()
    {
        // The restart notice has done its work once the link is on; it is closed first so that it
        // does not stay over the nearby screen.
        if (infoDialog is { isShown: true }) infoDialog.Hide();
        ShowGroupLink();
    }

    // While the group link restarts, the player sees each half of it.
    private void OnWifiDisabling() => ShowRestartInfo("Stopping the group link...");
    private void OnWifiEnabling() => ShowRestartInfo("Starting the group link...");

    private void ShowRestartInfo(string text)
    {
        // Only a restart is reported: the same events during a plain switch on or off, or with no
        // link object, leave the dialog alone.
        if (infoDialog is null || Multiplayer.MultiplayerManager.wifiP2p is not { isRestarting: true }) return;
        // The text is set before the shown check, so the second half of a restart just rewrites
        // the dialog the first half opened. Stopping opens it; starting then changes the words
        // without a second ShowDialog call.
        infoDialog.SetText(text);
        if (!infoDialog.isShown) GameManager.dialogManager?.ShowDialog(infoDialog);
    }

    public override void Layout()
    {
        var rt = GetComponent<RectTransform>();
        rt?.Stretch();
        bool portrait = UiKit.IsPortrait(World);
        // Without a RectTransform a 1920 by 1080 area is assumed, which gives a ratio of about
        // 1.78 and so the wide landscape placement.
        var size = rt?.rect.size ?? new Vector2(1920, 1080);
        if (dailyBonus != null)
        {
            var label = dailyBonus;
            if (portrait)
            {
                label.Place(new Vector2(0.5f, 1), new Vector2(960, 76), new Vector2(0, -275), new Vector2(0.5f, 0.5f));
                label.localScale = Vector2.One;
            }
            else
            {
                // Width over height below 1.5 counts as narrow: 1440 by 1080 gives 1.33 and a
                // label 100 high, 1920 by 1080 gives 1.78 and one 70 high.
                bool narrow = size.X / size.Y < 1.5f;
                // Under the coin counter, clear of the change that sinks from it.
                // A narrow window gives the line two full rows instead of shrinking the letters.
                label.Place(new Vector2(1, 1), new Vector2(760, narrow ? 100 : 70), narrow ? new Vector2(-420, -215) : new Vector2(-460, -215), new Vector2(0.5f, 0.5f));
                label.localScale = Vector2.One;
            }
        }
        // In portrait the title keeps left of the coin counter in the top-right corner.
        titleBlock?.Place(new Vector2(0.5f, 1), portrait ? new Vector2(620, 190) : new Vector2(1000, 190),
            portrait ? new Vector2(-170, -115) : new Vector2(-420, -150), new Vector2(0.5f, 0.5f));
        playerCard?.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520), portrait ? new Vector2(0, 290) : new Vector2(-420, -70));
        // The base height of 614 covers the four rows that are always there: 180 for Play and
        // three times 120 make 540, and 74 remains for the spacing. A new row in Build needs its
        // height added here too.
        if (menuButtons != null)
        {
            // The resume button, when there is a match to resume, adds a row above Play.
            float height = resumeButton is { gameObject.ActiveSelf: true } ? 614 + 120 + Theme.GAP : 614;
            menuButtons.Place(new Vector2(0.5f, 0.5f), new Vector2(640, height), portrait ? new Vector2(0, -360) : new Vector2(420, -20));
            // Landscape shrinks the whole column to nine tenths, so its 640 units of width take up
            // 576; the buttons keep their own sizes and only the parent is scaled.
            menuButtons.localScale = portrait ? Vector2.One : new Vector2(0.9f, 0.9f);
        }
        bottomButtons?.Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 125), new Vector2(0.5f, 0.5f));
    }

    public static MainScreen Build(SceneObject parent)
    {
        var root = ScreenKit.Root(parent, "MainScreen");
        var s = root.AddComponent<MainScreen>();

        var title = UiKit.Rect(root, "TitleBlock");
        var logo = UiKit.Label(title.gameObject, "Logo", "BoardRally", 124, Theme.TextOnDark, bold: true);
        logo.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(1000, 140), Vector2.Zero, new Vector2(0.5f, 1));
        // The anchors now span the block's full width and a width delta of 0 adds nothing to it,
        // so the logo follows the title block when Layout switches it between 620 and 1000. This
        // replaces the fixed width given just above.
        logo.rectTransform.anchorMin = new Vector2(0, 1);
        logo.rectTransform.anchorMax = new Vector2(1, 1);
        logo.rectTransform.sizeDelta = new Vector2(0, 140);
        // Best fit without wrapping keeps the name on one line in the narrower portrait block,
        // shrinking it from 124 but not below 60.
        logo.bestFit = true;
        logo.wordWrap = false;
        logo.minFontSize = 60;
        var tagline = UiKit.Label(title.gameObject, "Tagline", "Ludo · Don't be annoyed · Chaupar", Theme.SMALL, Theme.MutedOnDark);
        tagline.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, 50), Vector2.Zero, new Vector2(0.5f, 0));
        s.titleBlock = title;

        var card = UiKit.Card(root, "PlayerCard", new Vector2(520, 520));
        s.playerCard = card.rectTransform;
        var avatarFrame = UiKit.Box(card.gameObject, "AvatarFrame", Theme.CardInset, 150, blocksPointer: false);
        avatarFrame.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -50), new Vector2(0.5f, 1));
        var avatarButton = avatarFrame.gameObject.AddComponent<Button>();
        avatarButton.colors = UiKit.ButtonColors;
        avatarButton.targetGraphic = avatarFrame;
        avatarButton.onClick.AddListener(s.ShowProfile);
        // The frame was created without blocking the pointer, yet it is the button's surface, so
        // it has to take pointer hits for the click to reach ShowProfile.
        avatarFrame.raycastTarget = true;
        avatarFrame.gameObject.AddComponent<PressFeedback>();
        var pic = Art.Picture(avatarFrame.gameObject, "Avatar", Art.Avatar("0_0"), new Vector2(276, 276));
        var badge = Art.Picture(pic.gameObject, "MedalBadge", Art.Medal(), new Vector2(96, 96));
        badge.rectTransform.Place(new Vector2(1, 0), new Vector2(96, 96), new Vector2(6, -6), new Vector2(1, 0));
        s.avatar = pic;
        // Starts empty; Refresh fills it once a GameManager is there.
        var info = UiKit.Label(card.gameObject, "PlayerInfo", "", Theme.HEADING, Theme.TextOnCard, bold: true);
        info.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(460, 140), new Vector2(0, 40), new Vector2(0.5f, 0));
        s.playerInfoText = info;

        // White and amber on the menu's darkest blue: well above 4.5:1, like the other texts on the background.
        var bonusBack = UiKit.Box(root, "DailyBonus", Theme.Hex(0x0E1E38, 0.92f), 38);
        var bonus = UiKit.Label(bonusBack.gameObject, "DailyBonusText", DAILY_BONUS_TEXT, Theme.SMALL, Theme.TextOnDark);
        bonus.rectTransform.Stretch(Theme.GAP, 4, Theme.GAP, 4);
        bonus.bestFit = true;
        bonus.minFontSize = 20;
        s.dailyBonusText = bonus;
        s.dailyBonus = bonusBack.rectTransform;

        var buttons = UiKit.Rect(root, "MenuButtons");
        var column = UiKit.Column(buttons, Theme.GAP);
        // The column leaves heights to the rows themselves, which lets Play stay 180 high among
        // rows of 120.
        column.childControlHeight = false;
        // Added first so that it stands above Play. Refresh hides it when there is no saved match.
        var resume = UiKit.Button(buttons.gameObject, "ResumeButton", "Resume match", new Vector2(640, 120), Theme.ButtonStyle.Primary);
        resume.onClick.AddListener(s.ResumeMatch);
        s.resumeButton = resume;
        var play = UiKit.Button(buttons.gameObject, "PlayButton", "Play", new Vector2(640, 180), Theme.ButtonStyle.Primary, 72);
        play.onClick.AddListener(s.Play);
        play.gameObject.AddComponent<DefaultFocus>();
        var nearby = UiKit.Rect(buttons.gameObject, "NearbyButtons");
        // Two buttons of 308 use 616 of the 640 units, leaving 24 for the gap; the profile and
        // options row is divided the same way.
        nearby.sizeDelta = new Vector2(640, 120);
        UiKit.Row(nearby, Theme.GAP, controlHeight: false);
        var direct = UiKit.Button(nearby.gameObject, "DirectLinkButton", Multiplayer.Screens.NearbyKit.DIRECT_LINK, new Vector2(308, 120), Theme.ButtonStyle.Secondary);
        direct.onClick.AddListener(s.ShowDirectLink);
        var group = UiKit.Button(nearby.gameObject, "GroupLinkButton", Multiplayer.Screens.NearbyKit.GROUP_LINK, new Vector2(308, 120), Theme.ButtonStyle.Secondary);
        group.onClick.AddListener(s.ShowGroupLink);
        var quick = UiKit.Button(buttons.gameObject, "QuickMatchButton", "Quick match vs computer", new Vector2(640, 120), Theme.ButtonStyle.Secondary);
        quick.onClick.AddListener(s.ShowQuickMatch);
        var more = UiKit.Rect(buttons.gameObject, "ProfileAndOptions");
        more.sizeDelta = new Vector2(640, 120);
        UiKit.Row(more, Theme.GAP, controlHeight: false);
        var profile = UiKit.Button(more.gameObject, "ProfileButton", "Profile", new Vector2(308, 120), Theme.ButtonStyle.Secondary);
        profile.onClick.AddListener(s.ShowProfile);
        var options = UiKit.Button(more.gameObject, "OptionsButton", "Options", new Vector2(308, 120), Theme.ButtonStyle.Secondary);
        options.onClick.AddListener(s.ShowOptions);
        s.menuButtons = buttons;

        var bottom = UiKit.Rect(root, "BottomButtons");
        UiKit.Row(bottom, Theme.GAP, controlHeight: false);
        var quit = UiKit.Button(bottom.gameObject, "QuitButton", "Quit game", new Vector2(280, 90), Theme.ButtonStyle.Ghost, Theme.SMALL);
        quit.onClick.AddListener(s.QuitGame);
        var recover = UiKit.Button(bottom.gameObject, "RecoveryButton", "Recover progress", new Vector2(360, 90), Theme.ButtonStyle.Ghost, Theme.SMALL);
        recover.onClick.AddListener(s.RecoverProgress);
        s.recoveryButton = recover;
        s.bottomButtons = bottom;
        return s;
    }
}
