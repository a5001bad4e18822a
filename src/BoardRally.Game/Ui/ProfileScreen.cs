/*
 * Shows the player's identity and progress beside two matching columns of match statistics. Build
 * creates the widgets with empty or placeholder content; Show then runs Refresh to copy the values
 * from GameManager, and Layout to place the blocks for the window's shape, before the screen is
 * activated. For the columns, Refresh packs the counters of each kind of match into a Stats value,
 * which Fill turns into text and bars. The avatar and crest buttons open pickers whose callbacks
 * store the choice in GameManager and update the affected pictures at once.
 */
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Cosmetics;

namespace BoardRally.Game.Ui;

/// <summary>The player's avatar, level and medals, and the lifetime statistics of both kinds of match.</summary>
public sealed class ProfileScreen : MenuScreen
{
    public static readonly Color CREST_TINT = new(0.24313726f, 0.53333336f, 0.7411765f);

    public Menu? mainMenu;
    public MainScreen? mainScreen;
    public Replays.ReplaysScreen? replaysScreen;
    public RectTransform? replaysButton;
    public Image? avatar;
    public RectTransform? levelBadgeHolder;
    public Text? xpText;
    public Image? xpBar;
    public Text? medalsText;
    public RectTransform? topBlock;
    public RectTransform? avatarGroup;
    public RectTransform? infoGroup;
    public RectTransform? singleplayerBlock;
    public RectTransform? multiplayerBlock;
    /// <summary>
    /// Index 0 is single player and index 1 is multiplayer, in both Build and Refresh. The entries
    /// are null until Build fills them, which Fill tolerates.
    /// </summary>
    public readonly StatsColumn[] columns = new StatsColumn[2];

    /// <summary>One column of statistics and its chart of thrown numbers.</summary>
    public sealed class StatsColumn
    {
        public required Text heading;
        public required Text counters;
        public required Text numbers;
        /// <summary>
        /// Six entries, as in barLabels; index i belongs to the dice face i + 1.
        /// </summary>
        public required Image[] bars;
        public required Text[] barLabels;
    }

    /// <summary>The counters of one kind of match, as the screen shows them.</summary>
    public readonly record struct Stats(int played, int wins, int captured, int returned, int squares, int thrown, int[] numbers);

    public override void Show()
    {
        // Content and placement come first, so a screen that was hidden does not appear with old
        // numbers or the layout of an earlier orientation.
        Refresh();
        Layout();
        base.Show();
    }

    public void Refresh()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (avatar != null) avatar.sprite = Art.Avatar(gm.playerAvatarId);
        // An existing badge is kept and only its level is updated. A changed crest therefore does
        // not show through Refresh; ChangeCrest asks for the replacement.
        ShowLevelBadge(gm.playerCrestId, gm.playerLevel, replace: false);
        if (xpText != null) xpText.text = XpText(gm.playerLevel, gm.playerXp, gm.neededPlayerXp);
        // With 150 of 200 XP the bar is 0.75 full; the cast keeps the division from being cut to
        // 0. A requirement of zero or less gives a full bar instead of a division by zero, and XP
        // beyond the requirement is held at 1.
        if (xpBar != null) xpBar.fillAmount = gm.neededPlayerXp > 0 ? Math.Clamp(gm.playerXp / (float)gm.neededPlayerXp, 0f, 1f) : 1f;
        if (medalsText != null) medalsText.text = "<sprite=4> " + Count(gm.playerMedalCount) + (gm.playerMedalCount == 1 ? " medal" : " medals");
        Fill(columns[0], Singleplayer(gm));
        Fill(columns[1], Multiplayer(gm));
    }

    /// <summary>
    /// The arguments are matched to Stats by position, and all but the last are plain integers, so
    /// two swapped counters would compile and show under the wrong labels.
    /// </summary>
    public static Stats Singleplayer(GameManager gm) => new(gm.singleplayerGamesPlayed, gm.singleplayerGamesWin, gm.singleplayerPiecesCaptured,
        gm.singleplayerPiecesReturned, gm.singleplayerSquaresMoved, gm.singleplayerDiceThrown, gm.singleplayerNumberThrown);

    public static Stats Multiplayer(GameManager gm) => new(gm.multiplayerGamesPlayed, gm.multiplayerGamesWin, gm.multiplayerPiecesCaptured,
        gm.multiplayerPiecesReturned, gm.multiplayerSquaresMoved, gm.multiplayerDiceThrown, gm.multiplayerNumberThrown);

    /// <summary>
    /// At the level cap the XP figures are left out altogether, whatever their values.
    /// </summary>
    public static string XpText(int level, int xp, int needed) =>
        level >= GameManager.MAX_PLAYER_LEVEL ? "Max level!" : "XP: " + xp.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture gives the same grouping on every system: 12345 becomes "12,345".
    /// </summary>
    public static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Halves round up, so 1 win in 8 games, 12.5%, shows as 13; the default rounding would give
    /// 12. No games played gives 0 rather than a division by zero.
    /// </summary>
    public static int WinRate(int wins, int played) => played <= 0 ? 0 : (int)Math.Round(wins * 100.0 / played, MidpointRounding.AwayFromZero);

    /// <summary>Each number's share of the throws, in whole percent; all 0 before the first throw.</summary>
    public static int[] NumberPercents(int[] slots)
    {
        // A long, because the sum of six large int counters could overflow an int.
        long total = 0;
        for (int i = 0; i < 6 && i < slots.Length; i++) total += slots[i];
        // With no throws the divisor becomes 1, so each share works out as 0.
        if (total == 0) total = 1;
        // The result has six entries whatever the input: missing slots stay 0 and slots past the
        // sixth are ignored, in the total as well.
        var p = new int[6];
        // Each share is rounded by itself, so they need not add up to 100: six equal counts give
        // 17 each, 102 together.
        for (int i = 0; i < 6 && i < slots.Length; i++) p[i] = (int)Math.Round(slots[i] * 100.0 / total, MidpointRounding.AwayFromZero);
        return p;
    }

    public static string CountersText(Stats s) =>
        "Games played: " + Count(s.played)
        + "<br>Win rate: " + WinRate(s.wins, s.played).ToString(CultureInfo.InvariantCulture) + "%"
        + "<br>Pieces captured: " + Count(s.captured)
        + "<br>Pieces returned: " + Count(s.returned)
        + "<br>Squares moved: " + Count(s.squares)
        + "<br>Dice thrown: " + Count(s.thrown) + " times";

    private static void Fill(StatsColumn? c, Stats s)
    {
        if (c is null) return;
        c.counters.text = CountersText(s);
        var p = NumberPercents(s.numbers);
        // Bars are scaled to the most frequent number, not to 100%, so differences stay visible:
        // with a highest share of 25, a share of 20 fills 0.8 of its column. The minimum of 1
        // avoids dividing zero by zero before the first throw.
        int max = Math.Max(1, p.Max());
        for (int i = 0; i < 6; i++)
        {
            c.bars[i].fillAmount = p[i] / (float)max;
            c.barLabels[i].text = p[i].ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>The crest badge with the level on it, tinted for the crests above the plain one.</summary>
    public void ShowLevelBadge(int crestId, int level, bool replace)
    {
        // Reuses the badge in the holder unless it is missing or a replacement is asked for, then
        // sets the level in either case.
        if (levelBadgeHolder is null) return;
        var holder = levelBadgeHolder.gameObject;
        // Badges that are destroyed or switched off do not count, so one being discarded is not
        // mistaken for the current badge.
        var badge = holder.Children.FirstOrDefault(c => !c.IsDestroyed && c.ActiveSelf);
        if (replace || badge is null)
        {
            // The loop runs over a copy because destroying a child may change the list being
            // walked. Each child is deactivated first, so it is out of sight and fails the search
            // above even if it lingers.
            foreach (var child in holder.Children.ToArray()) { child.SetActive(false); child.Destroy(); }
            // A crest id that yields no object falls back to crest 0, which is required to exist.
            badge = PlayerCrests.GetSpriteObj(World, crestId) ?? PlayerCrests.GetSpriteObj(World, 0)!;
            badge.SetParent(holder);
            badge.GetComponent<RectTransform>()?.Stretch();
            PlayerCrests.Colour(badge, CREST_TINT, tintPlainBadge: false, whiteText: false);
        }
        // Outside the branch, so a reused badge also follows a level gained since the last visit.
        PlayerCrests.SetLevel(badge, level);
    }

    // Changing the avatar or the crest goes through the cosmetics pickers of the menu scene.
    public void ChangeAvatar()
    {
        // The same object is needed in two roles, as chooser for Open and as dialog for
        // ShowDialog; if either does not fit, the click does nothing.
        if (mainMenu?.avatarsDialog is not IItemChooser<string> chooser || mainMenu.avatarsDialog is not { } dialog) return;
        // Open hands over the current choice and the callback before the dialog is shown. The
        // callback may run much later, so it looks GameManager up again.
        chooser.Open("profile", GameManager.instance?.playerAvatarId ?? Cosmetics.Avatars.DEFAULT_AVATAR_ID, id =>
        {
            if (GameManager.instance is { } gm) gm.playerAvatarId = id;
            if (avatar != null) avatar.sprite = Art.Avatar(id);
            // The main screen is refreshed as well, so that it does not keep the earlier avatar.
            mainScreen?.Refresh();
        });
        GameManager.dialogManager?.ShowDialog(dialog);
    }

    public void ChangeCrest()
    {
        // Works like ChangeAvatar, but with integer ids, where 0 is the choice when there is no
        // GameManager.
        if (mainMenu?.playerCrestDialog is not IItemChooser<int> chooser || mainMenu.playerCrestDialog is not { } dialog) return;
        chooser.Open("profile", GameManager.instance?.playerCrestId ?? 0, id =>
        {
            if (GameManager.instance is { } gm)
            {
                gm.playerCrestId = id;
                // Replacement is forced because the badge in the holder still carries the earlier
                // crest, and reusing it would change only the level.
                ShowLevelBadge(id, gm.playerLevel, replace: true);
            }
        });
        GameManager.dialogManager?.ShowDialog(dialog);
    }

    public override void Layout()
    {
        bool portrait = UiKit.IsPortrait(World);
        // In landscape the 500-wide columns shrink to 450, which leaves a gap of 50 between
        // centres 500 apart. In portrait they are built narrower instead, 430 wide with centres
        // 450 apart, and need no scaling.
        var blockScale = portrait ? Vector2.One : new Vector2(0.9f, 0.9f);
        if (portrait)
        {
            // Portrait: the avatar beside its level and medals, the two columns of numbers below.
            topBlock?.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 380), new Vector2(0, 480));
            avatarGroup?.Place(new Vector2(0, 0.5f), new Vector2(280, 280), new Vector2(Theme.GAP_L, 0), new Vector2(0, 0.5f));
            infoGroup?.Place(new Vector2(1, 0.5f), new Vector2(460, 220), new Vector2(-Theme.GAP_L, 0), new Vector2(1, 0.5f));
            singleplayerBlock?.Place(new Vector2(0.5f, 0.5f), new Vector2(430, 800), new Vector2(-225, -180));
            multiplayerBlock?.Place(new Vector2(0.5f, 0.5f), new Vector2(430, 800), new Vector2(225, -180));
            replaysButton?.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 110), new Vector2(0, -700));
        }
        else
        {
            // Landscape puts the avatar card and the replays button in a left-hand column, both
            // centred at -520, with the statistics to the right. The avatar is pinned to the
            // card's top and the info group to its bottom.
            topBlock?.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 620), new Vector2(-520, 0));
            avatarGroup?.Place(new Vector2(0.5f, 1), new Vector2(280, 280), new Vector2(0, -50), new Vector2(0.5f, 1));
            infoGroup?.Place(new Vector2(0.5f, 0), new Vector2(460, 220), new Vector2(0, 40), new Vector2(0.5f, 0));
            singleplayerBlock?.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 840), new Vector2(100, -30));
            multiplayerBlock?.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 840), new Vector2(600, -30));
            replaysButton?.Place(new Vector2(0.5f, 0.5f), new Vector2(440, 110), new Vector2(-520, -400));
        }
        // Assigned in both orientations, so a turn back to portrait undoes the 0.9 scale.
        if (singleplayerBlock != null) singleplayerBlock.localScale = blockScale;
        if (multiplayerBlock != null) multiplayerBlock.localScale = blockScale;
    }

    /// <summary>
    /// Sizes given to the blocks here are only starting values; Layout places them again on each
    /// Show.
    /// </summary>
    public static ProfileScreen Build(SceneObject parent, Menu menu)
    {
        var root = ScreenKit.Root(parent, "ProfileScreen");
        var s = root.AddComponent<ProfileScreen>();
        s.mainMenu = menu;
        ScreenKit.BackButton(root, menu.Back);
        ScreenKit.Title(root, "Profile", ScreenKit.TOP_BAR_Y);

        var top = UiKit.Card(root, "TopBlock", new Vector2(520, 620));
        s.topBlock = top.rectTransform;
        var avatarGroup = UiKit.Rect(top.gameObject, "AvatarGroup");
        s.avatarGroup = avatarGroup;
        var frame = UiKit.Box(avatarGroup.gameObject, "AvatarFrame", Theme.CardInset, 140, blocksPointer: true);
        frame.rectTransform.Stretch();
        var avatarButton = frame.gameObject.AddComponent<Button>();
        avatarButton.targetGraphic = frame;
        avatarButton.colors = UiKit.ButtonColors;
        avatarButton.onClick.AddListener(s.ChangeAvatar);
        // The avatar "0_0" is only there until Refresh sets the player's own.
        s.avatar = Art.Picture(frame.gameObject, "Avatar", Art.Avatar("0_0"), new Vector2(260, 260));
        var badge = UiKit.Rect(avatarGroup.gameObject, "LevelBadge");
        badge.Place(new Vector2(1, 0), new Vector2(130, 130), new Vector2(60, -30), new Vector2(1, 0)); // beside the round frame, not on it
        // A fully transparent image gives the crest button a target graphic of its own,
        // independent of the badge artwork that comes and goes.
        var badgeButton = badge.gameObject.AddComponent<Image>();
        badgeButton.color = Color.clear;
        var crestButton = badge.gameObject.AddComponent<Button>();
        crestButton.targetGraphic = badgeButton;
        crestButton.onClick.AddListener(s.ChangeCrest);
        // The badge gets a separate holder because ShowLevelBadge destroys everything in it;
        // artwork placed elsewhere would not be cleared.
        var holder = UiKit.Fill(badge.gameObject, "Holder");
        s.levelBadgeHolder = holder;

        var info = UiKit.Rect(top.gameObject, "Info");
        s.infoGroup = info;
        var xp = UiKit.Label(info.gameObject, "XpText", "", Theme.SMALL, Theme.TextOnCard, bold: true);
        xp.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 50), Vector2.Zero, new Vector2(0.5f, 1));
        s.xpText = xp;
        var barBack = UiKit.Box(info.gameObject, "XpBarBack", Theme.CardInset, 14);
        barBack.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 28), new Vector2(0, -64), new Vector2(0.5f, 1));
        var bar = UiKit.Box(barBack.gameObject, "XpBar", Theme.Primary, 14);
        bar.rectTransform.Stretch();
        // The filled type is what makes fillAmount cut the bar; its rectangle keeps the full width
        // of the track.
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        s.xpBar = bar;
        var medals = UiKit.Label(info.gameObject, "MedalsText", "", Theme.BODY, Theme.TextOnCard, bold: true);
        medals.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(440, 80), Vector2.Zero, new Vector2(0.5f, 0));
        s.medalsText = medals;

        s.columns[0] = StatsBlock(root, "SingleplayerBlock", "On this computer", out var sp);
        s.columns[1] = StatsBlock(root, "MultiplayerBlock", "Nearby multiplayer", out var mp);
        s.singleplayerBlock = sp;
        s.multiplayerBlock = mp;
        var replays = UiKit.Button(root, "ReplaysButton", "Replays", new Vector2(440, 110), Theme.ButtonStyle.Secondary);
        // The lambda reads replaysScreen when clicked, not now, so the field may be assigned after
        // Build has returned.
        replays.onClick.AddListener(() => menu.ChangeScreen(s.replaysScreen));
        s.replaysButton = replays.rectTransform;
        return s;
    }

    /// <summary>A strip across the card, inset from both sides, at a distance from the top.</summary>
    private static void Band(RectTransform rt, float top, float height)
    {
        // Anchored to both top corners, the strip follows the card's width, which Layout changes
        // between 430 and 500. The size delta is added to that width, leaving an inset of GAP_L -
        // 8 on each side.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-2 * Theme.GAP_L + 16, height);
        rt.anchoredPosition = new Vector2(0, -top);
    }

    private static StatsColumn StatsBlock(SceneObject root, string name, string title, out RectTransform block)
    {
        var card = UiKit.Card(root, name, new Vector2(500, 840));
        block = card.rectTransform;
        var heading = UiKit.Label(card.gameObject, "Heading", title, Theme.BODY, Theme.TextOnCard, bold: true);
        heading.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(440, 60), new Vector2(0, -Theme.GAP), new Vector2(0.5f, 1));
        // A long title shrinks on its single line, down to the caption size, instead of wrapping
        // into the counters below.
        heading.bestFit = true;
        heading.minFontSize = Theme.CAPTION;
        heading.wordWrap = false;
        var counters = UiKit.Label(card.gameObject, "Counters", "", Theme.SMALL - 2, Theme.TextOnCard, TextAnchor.UpperLeft);
        Band(counters.rectTransform, top: 96, height: 270);
        counters.lineSpacing = 1.15f;
        // The share of each number as a bar chart with the percentage over each bar.
        var numbers = UiKit.Label(card.gameObject, "Numbers", "Numbers thrown:", Theme.SMALL - 2, Theme.TextOnCard, TextAnchor.UpperLeft);
        Band(numbers.rectTransform, top: 380, height: 40);
        var chart = UiKit.Rect(card.gameObject, "Chart");
        chart.Place(new Vector2(0.5f, 0), new Vector2(420, 340), new Vector2(0, Theme.GAP), new Vector2(0.5f, 0));
        var bars = new Image[6];
        var labels = new Text[6];
        for (int i = 0; i < 6; i++)
        {
            // The left edge of the column, measured from the chart's centre: -200 for the first
            // and 150 for the sixth. Adding 24, half the column's width, gives its centre. The
            // last column ends at 198, inside the chart's half width of 210.
            float x = -210 + 10 + i * 70;
            var back = UiKit.Box(chart.gameObject, "Column" + (i + 1), Theme.CardInset, 10);
            // Measured up from the chart's bottom, the face label takes 4 to 54, the column 60 to
            // 290 and the percentage 295 to 335, within a height of 340. Changing one means moving
            // the others.
            back.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(48, 230), new Vector2(x + 24, 60), new Vector2(0.5f, 0));
            var bar = UiKit.Box(back.gameObject, "Bar", Theme.Secondary, 10);
            bar.rectTransform.Stretch();
            bar.type = Image.Type.Filled;
            bar.fillMethod = Image.FillMethod.Vertical;
            // Starts empty, matching the "0%" label, until Fill sets both.
            bar.fillAmount = 0;
            bars[i] = bar;
            var face = UiKit.Label(chart.gameObject, "Face" + (i + 1), (i + 1).ToString(CultureInfo.InvariantCulture), Theme.SMALL, Theme.TextOnCard, bold: true);
            face.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(60, 50), new Vector2(x + 24, 4), new Vector2(0.5f, 0));
            var pct = UiKit.Label(chart.gameObject, "Percent" + (i + 1), "0%", Theme.CAPTION - 4, Theme.MutedOnCard);
            pct.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(70, 40), new Vector2(x + 24, 295), new Vector2(0.5f, 0));
            labels[i] = pct;
        }
        return new StatsColumn { heading = heading, counters = counters, numbers = numbers, bars = bars, barLabels = labels };
    }
}
