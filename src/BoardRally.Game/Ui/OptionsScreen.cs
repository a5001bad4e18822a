/*
 * Fills a column of switch rows from the live settings and writes each click straight back. Build
 * makes the rows and wires each control to its handler, but leaves the switches unset; Init sets
 * them whenever Show runs, before the screen is activated. The simple switches share Flip, which
 * updates GameSettings, the button, the preferences and analytics in one go. Seat symbols and the
 * local network switch keep their state outside GameSettings, so they have handlers of their own.
 * Hide asks for the preferences to be written to disk when the player leaves.
 */
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;

namespace BoardRally.Game.Ui;

/// <summary>The five play options and, for players in the EU, the way back to the privacy choice.</summary>
public sealed class OptionsScreen : MenuScreen
{
    /// <summary>
    /// The key of a switch serves twice: as the name its value is saved under and as the content
    /// name in analytics. Changing the text loses players' saved choice and splits the statistics.
    /// </summary>
    public const string SOUND = "options_sound";
    public const string NOTIFICATIONS = "options_notifications";
    public const string FAST_ANIMATIONS = "options_fast_animations";
    public const string AUTO_DICE_THROW = "options_auto_dice_throw";
    public const string AUTO_PIECE_MOVE = "options_auto_piece_move";
    public const string CAMERA_VIEW = "options_camera_view";
    public const string PIECE_TYPE = "options_piece_type";
    /// <summary>
    /// Borrowed from MultiplayerManager rather than typed again, so the switch and the multiplayer
    /// code cannot drift to different keys.
    /// </summary>
    public const string LOCAL_NETWORK = Multiplayer.MultiplayerManager.LOCAL_NETWORK_KEY;
    /// <summary>Set once the player has been told what the local network switch does.</summary>
    public const string LOCAL_NETWORK_EXPLAINED = "mp_local_network_explained";

    public Menu? mainMenu;
    public Button? soundBtn;
    public Button? notificationsBtn;
    public Button? fastAnimationBtn;
    public Button? autoDiceThrowBtn;
    public Button? autoPieceMoveBtn;
    public Button? seatSymbolsBtn;
    public Button? localNetworkBtn;
    public SceneObject? privacyRow;
    public Button? privacyBtn;
    public RectTransform? title;
    public RectTransform? scrollArea;

    /// <summary>
    /// Looked up on each use, so a replaced settings object is picked up. It can be null, and both
    /// Init and Flip then do nothing.
    /// </summary>
    private static GameSettings? Settings => GameManager.gameSettings;

    public override void Show()
    {
        // Values and layout are set while the screen is still inactive on a first opening, so it
        // does not appear with stale switches.
        Init();
        Layout();
        base.Show();
    }

    public override void Hide()
    {
        base.Hide();
        // The click handlers only call Prefs.Save; the write to disk is requested here, once for
        // however many switches were changed.
        Prefs.SaveToDisk();
    }

    public void Init()
    {
        var s = Settings;
        // Without settings the whole refresh is skipped, including the rows below that do not read
        // them.
        if (s is null) return;
        Show(soundBtn, s.sound);
        Show(notificationsBtn, s.notifications);
        Show(fastAnimationBtn, s.fastAnimations);
        Show(autoDiceThrowBtn, s.autoDiceThrow);
        Show(autoPieceMoveBtn, s.autoPieceMove);
        Show(seatSymbolsBtn, Cosmetics.SeatSymbols.enabled);
        Show(localNetworkBtn, Prefs.Load(LOCAL_NETWORK, false));
        // The pattern is false for a missing GameManager too, so the row stays hidden until the
        // player is known to be in the EU.
        privacyRow?.SetActive(GameManager.instance is { isEuUser: true });
    }

    /// <summary>
    /// The getter and setter must name the same field as the key and button beside them; a mismatch
    /// compiles but saves one option under another's name.
    /// </summary>
    public void OnSoundClick() => Flip(soundBtn, SOUND, s => s.sound, (s, v) => s.sound = v);
    public void OnNotificationsClick() => Flip(notificationsBtn, NOTIFICATIONS, s => s.notifications, (s, v) => s.notifications = v);
    public void OnFastAnimationsClick() => Flip(fastAnimationBtn, FAST_ANIMATIONS, s => s.fastAnimations, (s, v) => s.fastAnimations = v);
    public void OnAutoDiceThrowClick() => Flip(autoDiceThrowBtn, AUTO_DICE_THROW, s => s.autoDiceThrow, (s, v) => s.autoDiceThrow = v);
    public void OnAutoPieceMoveClick() => Flip(autoPieceMoveBtn, AUTO_PIECE_MOVE, s => s.autoPieceMove, (s, v) => s.autoPieceMove = v);

    /// <summary>Colour is never the only sign of a seat: this puts each seat's symbol on its pieces, dice and lane.</summary>
    public void OnSeatSymbolsClick()
    {
        // The state lives in SeatSymbols itself, so this works even while GameSettings is null.
        // The button is then drawn from the value read back.
        Cosmetics.SeatSymbols.enabled = !Cosmetics.SeatSymbols.enabled;
        Show(seatSymbolsBtn, Cosmetics.SeatSymbols.enabled);
    }

    /// <summary>
    /// Off, nearby games stay on this computer (every socket on 127.0.0.1); on, they are announced to and can be
    /// joined from the local network. The first time it goes on, the player is told so.
    /// </summary>
    public void OnLocalNetworkClick()
    {
        // The preference is the only store for this switch, and a missing entry counts as off, so
        // the first click turns it on.
        bool value = !Prefs.Load(LOCAL_NETWORK, false);
        Prefs.Save(LOCAL_NETWORK, value);
        Show(localNetworkBtn, value);
        Analytics.LogSelectContent(LOCAL_NETWORK, value ? "True" : "False");
        // Called after the new value is saved, so that code reading the preference from here on
        // finds the new choice.
        Multiplayer.Screens.NearbyMenu.ForgetIdleLinks();
        // Turning the switch off neither shows the explanation nor marks it as given. The flag is
        // set before the dialog is created, so later activations skip it.
        if (value && !Prefs.Load(LOCAL_NETWORK_EXPLAINED, false))
        {
            Prefs.Save(LOCAL_NETWORK_EXPLAINED, true);
            GameManager.dialogManager?.CreateAndShowDialog(Multiplayer.Screens.LocalNetworkDialog.TEMPLATE);
        }
    }

    public void ShowPrivacyPolicy()
    {
        GameManager.dialogManager?.CreateAndShowDialog(DialogManager.PRIVACY_POLICY_DIALOG);
        Analytics.LogSelectContent("button", "options_privacy");
    }

    // The switches act on the live settings, so the next match sees a change at once.
    private static void Flip(Button? button, string key, Func<GameSettings, bool> get, Action<GameSettings, bool> set)
    {
        // Returning before anything is touched keeps button, preference and settings in agreement
        // when there are no settings.
        var s = Settings;
        if (s is null) return;
        // With sound on, get gives true, so false goes into the settings, the button and the
        // preference, and analytics receives "False".
        bool value = !get(s);
        set(s, value);
        Show(button, value);
        Prefs.Save(key, value);
        Analytics.LogSelectContent(key, value ? "True" : "False");
    }

    private static void Show(Button? button, bool on)
    {
        if (button != null) UiKit.SetSwitch(button, on);
    }

    public override void Layout()
    {
        title?.Place(new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, ScreenKit.TITLE_Y), new Vector2(0.5f, 0.5f));
        if (scrollArea != null)
        {
            // The anchors span the parent's full height, so the negative size delta shortens the
            // area by CONTENT_TOP, and the top pivot moves it down by the same amount. Its lower
            // edge therefore stays on the parent's: with a parent 1000 high and a top of 200, the
            // area is 800 high.
            scrollArea.anchorMin = new Vector2(0.5f, 0);
            scrollArea.anchorMax = new Vector2(0.5f, 1);
            scrollArea.pivot = new Vector2(0.5f, 1);
            scrollArea.sizeDelta = new Vector2(1040, -ScreenKit.CONTENT_TOP);
            scrollArea.anchoredPosition = new Vector2(0, -ScreenKit.CONTENT_TOP);
        }
    }

    /// <summary>
    /// The component is added before the rows because they take its methods as click handlers.
    /// </summary>
    public static OptionsScreen Build(SceneObject parent, Menu menu)
    {
        var root = ScreenKit.Root(parent, "OptionsScreen");
        var s = root.AddComponent<OptionsScreen>();
        s.mainMenu = menu;
        ScreenKit.BackButton(root, menu.Back);
        s.title = ScreenKit.Title(root, "Options").rectTransform;

        var area = UiKit.Rect(root, "ScrollArea");
        s.scrollArea = area;
        var scroll = UiKit.Scroll(area.gameObject, "Scroll", Theme.GAP_S + 4);
        var content = scroll.content!.gameObject;
        ((VerticalLayoutGroup)content.GetComponent<VerticalLayoutGroup>()!).padding = new Padding(20, 20, 0, Theme.GAP);
        s.soundBtn = SwitchRow(content, "Sound", "Sound", "Dice, moves and fanfares", s.OnSoundClick);
        s.notificationsBtn = SwitchRow(content, "Notifications", "Notifications", "A note when free coins are ready", s.OnNotificationsClick);
        s.fastAnimationBtn = SwitchRow(content, "FastAnimations", "Fast animations", "Pieces and computer players move quicker", s.OnFastAnimationsClick);
        s.autoDiceThrowBtn = SwitchRow(content, "AutoDiceThrow", "Automatic dice throw", "The dice roll by themselves on your turn", s.OnAutoDiceThrowClick);
        s.autoPieceMoveBtn = SwitchRow(content, "AutoPieceMove", "Automatic piece move", "A single possible move is made for you", s.OnAutoPieceMoveClick);

        // This row opens a dialog instead of holding an on/off state, so it gets a plain button.
        // The whole row is kept in privacyRow, as Init hides label and button together.
        var privacy = Row(content, "Privacy", "Privacy", "How the ads you choose to watch are picked");
        var change = UiKit.Button(privacy.gameObject, "PrivacyButton", "Change", new Vector2(220, 80), Theme.ButtonStyle.Secondary, Theme.SMALL);
        change.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(220, 80), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
        change.onClick.AddListener(s.ShowPrivacyPolicy);
        s.privacyRow = privacy.gameObject;
        s.privacyBtn = change;
        s.seatSymbolsBtn = SwitchRow(content, "SeatSymbols", "Seat symbols", "A shape for each seat on its pieces, dice and lane", s.OnSeatSymbolsClick);
        s.localNetworkBtn = SwitchRow(content, "LocalNetwork", "Play over the local network", "Other computers on this network can see and join your games", s.OnLocalNetworkClick);
        return s;
    }

    private static RectTransform Row(SceneObject content, string name, string label, string hint)
    {
        var row = UiKit.Card(content, name, new Vector2(1000, 110));
        UiKit.Size(row, 1000, 110);
        var text = UiKit.Label(row.gameObject, "Label", label + "<br><size=28><color=#7A7268>" + hint + "</color></size>", Theme.BODY, Theme.TextOnCard, TextAnchor.MiddleLeft, bold: false);
        // The 280 inset reserves space for the control that the callers put at the right edge, at
        // most 220 wide; widen both together.
        text.rectTransform.Stretch(Theme.GAP_L, 8, 280, 8);
        text.bestFit = true; // a long hint shrinks rather than leaving its row
        text.minFontSize = 20;
        return row.rectTransform;
    }

    private static Button SwitchRow(SceneObject content, string name, string label, string hint, Action onClick)
    {
        var row = Row(content, name, label, hint);
        var sw = UiKit.Switch(row.gameObject, name + "Btn", new Vector2(200, 80));
        sw.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(200, 80), new Vector2(-Theme.GAP, 0), new Vector2(1, 0.5f));
        sw.onClick.AddListener(onClick);
        return sw;
    }
}
