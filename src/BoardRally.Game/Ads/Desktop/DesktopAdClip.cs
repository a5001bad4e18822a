/*
 * Plays a rewarded video as one component whose picture is a function of elapsed time. Play
 * creates the object, Build makes the whole scene once, and Animate then places it anew each frame
 * from elapsed and length, so no motion keeps state of its own. The five parts are added in a
 * fixed order, and that order ties together the captions, the parts list and the switch in
 * Animate. Finishing, the close button and Escape all run through End, which reports the outcome
 * once. DesktopAdKeys is the per-world system that turns Escape into such a close.
 */
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Rendering;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.Cosmetics;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Ads.Desktop;

/// <summary>
/// The desktop's rewarded video: a full-window clip drawn from the game's own pictures, a short tour of the
/// title, the four boards, the dice and the cosmetics, ending on a thank-you card. A countdown shows how long
/// until the reward; the close button (or Escape) ends it early, and then it pays nothing. Everything moves
/// with the clip's own clock, so a clip of any length plays every part.
/// </summary>
public sealed class DesktopAdClip : Component
{
    /// <summary>Over every screen, dialog and toast: a video covers the whole window.</summary>
    public const int SORT_ORDER = Theme.SORT_TOASTS + 50;
    public const string REWARD_IN_TEXT = "Reward in ";

    /// <summary>
    /// Indexed by the number of the current part, so the order must match the Build calls and the
    /// switch in Animate, and a further part needs a further caption here. During the boards part
    /// AnimateBoards replaces the text with the board's name.
    /// </summary>
    public static readonly string[] CAPTIONS =
    [
        "The board game of the Ludo family",
        "Four boards: Ludo, Don't be annoyed for four and for six, Chaupar",
        "Throw one, two or three dice",
        "Avatars, piece skins and crests to collect",
        "Thanks for watching!",
    ];

    /// <summary>
    /// Colour ids for ColorPicker, used in turn: with four of them, the fifth piece or crest takes
    /// the first colour again.
    /// </summary>
    private static readonly int[] SEAT_COLOR_IDS = [3, 15, 57, 33];
    private static readonly string[] AVATAR_IDS = ["0_0", "1_4", "2_7", "3_2", "4_5", "5_1", "6_3", "7_6", "1_12", "2_20"];
    private static readonly int[] PIECE_IDS = [0, 3, 5, 8, 11, 16];
    /// <summary>
    /// The values the three dice land on, one entry per die built in BuildDice.
    /// </summary>
    private static readonly int[] DICE_FINAL = [6, 5, 6];

    /// <summary>
    /// Play raises this to at least 1, because Animate divides by it.
    /// </summary>
    public float length = AdsSettings.DEFAULT_CLIP_LENGTH;
    public float elapsed;

    private Action<bool>? onEnd;
    /// <summary>
    /// Set once by End and never cleared; it stops Update and makes later End calls do nothing.
    /// </summary>
    private bool ended;

    /// <summary>
    /// These stay null until Build runs, and Animate reads them without a check, so a clip has to
    /// be started through Play.
    /// </summary>
    private RectTransform root = null!;
    private RectTransform stage = null!;
    private Text caption = null!;
    private Text countdown = null!;
    private Text countdownNumber = null!;
    private Image progress = null!;
    private Button closeButton = null!;
    /// <summary>
    /// In playing order: the index of an entry is the part number that Animate works out from the
    /// clock.
    /// </summary>
    private readonly List<(SceneObject group, CanvasGroup fade)> parts = new();
    private Text logo = null!, tagline = null!, thanks = null!;
    /// <summary>
    /// The coins list spans two parts: the title's three piles come first, the end card's pile
    /// last, and the animations find them by those positions.
    /// </summary>
    private readonly List<Image> coins = new(), boards = new(), avatars = new(), pieces = new();
    private readonly List<RectTransform> crests = new();
    private readonly List<(RectTransform die, Image[] pips)> dice = new();

    public bool isPlaying => !ended;
    /// <summary>
    /// Rounded up, so 14.2 seconds left reads 15 and the countdown shows at least 1 for as long as
    /// time remains. The lower limit keeps it at 0 once the clock passes the length.
    /// </summary>
    public int secondsLeft => (int)MathF.Ceiling(MathF.Max(0f, length - elapsed));
    public Button close => closeButton;

    /// <summary>Draws the pictures the clip shows ahead of time (they are kept once drawn).</summary>
    public static void PrepareContent()
    {
        // DesktopRewardedVideo calls this before it reports a load as done, so this drawing falls
        // into the loading wait and not into the moment Play builds the scene.
        for (int b = 0; b < 4; b++) Art.BoardThumbnail(b);
        foreach (var id in AVATAR_IDS) Art.Avatar(id);
        foreach (var id in PIECE_IDS) Art.Piece(id, ColorPicker.GetColor(SEAT_COLOR_IDS[0]));
        for (int i = 0; i < 4; i++) Art.CoinPile(i);
    }

    /// <summary>Starts a clip of <paramref name="seconds"/>; <paramref name="ended"/> hears whether it was watched to the end.</summary>
    public static DesktopAdClip Play(World world, SceneObject parent, float seconds, Action<bool> ended)
    {
        // The new object goes under the given parent and lives as long as it does; the desktop
        // video passes its runner, which survives scene changes.
        var o = world.CreateObject("RewardVideo", parent);
        UiKit.AddScreenCanvas(o, SORT_ORDER);
        var clip = o.AddComponent<DesktopAdClip>();
        clip.length = MathF.Max(1f, seconds);
        clip.onEnd = ended;
        // Build must come before Animate, which uses the objects it makes. Animating once here
        // lays the clip out at time zero without waiting for the first Update.
        clip.Build();
        clip.Animate();
        DesktopAdKeys.Install(world);
        return clip;
    }

    /// <summary>Closes the clip before its end: no reward.</summary>
    public void Close() => End(false);

    /// <summary>
    /// The one way out of a clip. The flag is set before the callback runs, so a second close, or
    /// one made from inside the callback, returns at the top and the listener hears a single
    /// result.
    /// </summary>
    private void End(bool watched)
    {
        if (ended) return;
        ended = true;
        gameObject.Destroy();
        onEnd?.Invoke(watched);
    }

    protected override void Update()
    {
        if (ended) return;
        // Unscaled time keeps the countdown running even when the game's time scale is slowed or
        // set to zero.
        elapsed += World.Time.unscaledDeltaTime;
        if (elapsed >= length)
        {
            // Watched to the end means the clock reached the length. The return matters: the
            // object has just been destroyed and must not be animated again.
            End(true);
            return;
        }
        Animate();
    }

    private void Build()
    {
        root = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        // The backdrop takes the pointer, so clicks beside the close button do not reach the
        // screens below.
        var back = UiKit.Box(gameObject, "Backdrop", Theme.BackgroundBottom, 0, blocksPointer: true);
        back.rectTransform.Stretch();
        var picture = UiKit.Box(gameObject, "Background", Color.white);
        picture.sprite = Art.Background;
        picture.rectTransform.Stretch();

        // The parent of the five parts; Part reads it, so it has to exist before the first of the
        // calls below. Their order is the playing order.
        stage = UiKit.Rect(gameObject, "Stage");
        BuildTitle();
        BuildBoards();
        BuildDice();
        BuildCosmetics();
        BuildEndCard();

        caption = UiKit.Label(gameObject, "Caption", CAPTIONS[0], Theme.HEADING - 6, Theme.TextOnDark, bold: true);
        caption.bestFit = true;
        caption.minFontSize = 24;

        var chip = UiKit.Box(gameObject, "CountdownChip", Theme.Hex(0x000000, 0.45f), 40);
        // The chip sits in the top left corner. Its text starts 96 from the left, clear of the
        // round seconds badge, which covers 8 to 72.
        chip.rectTransform.Place(new Vector2(0, 1), new Vector2(400, 80), new Vector2(Theme.GAP_L, -Theme.GAP_L), new Vector2(0, 1));
        countdown = UiKit.Label(chip.gameObject, "Text", "", Theme.SMALL, Theme.TextOnDark, TextAnchor.MiddleLeft);
        countdown.rectTransform.Stretch(96, 0, Theme.GAP, 0);
        countdown.bestFit = true;
        countdown.minFontSize = 18;
        var seconds = UiKit.Box(chip.gameObject, "SecondsBack", Theme.Primary, 32);
        seconds.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(8, 0), new Vector2(0, 0.5f));
        countdownNumber = UiKit.Label(seconds.gameObject, "Seconds", "", Theme.CAPTION + 4, Theme.PrimaryText, bold: true);
        countdownNumber.rectTransform.Stretch();

        closeButton = UiKit.Button(gameObject, "Close", "×", new Vector2(96, 96), Theme.ButtonStyle.Ghost, Theme.HEADING);
        closeButton.rectTransform.Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-Theme.GAP_L, -Theme.GAP_L), new Vector2(1, 1));
        closeButton.onClick.AddListener(Close);

        var bar = UiKit.Box(gameObject, "ProgressBack", Theme.Hex(0xFFFFFF, 0.15f));
        bar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), Vector2.Zero, new Vector2(0.5f, 0));
        // Set after Place, which gets a single anchor point: the bar then spans the window's
        // width, and its own width of 0 adds nothing to that.
        bar.rectTransform.anchorMin = new Vector2(0, 0);
        bar.rectTransform.anchorMax = new Vector2(1, 0);
        progress = UiKit.Box(bar.gameObject, "Progress", Theme.Primary);
        // A filled image shows a share of itself, so Animate moves the bar through fillAmount
        // alone and leaves its size as it is.
        progress.type = Image.Type.Filled;
        progress.fillMethod = Image.FillMethod.Horizontal;
        progress.rectTransform.Stretch();
    }

    /// <summary>
    /// Adds an empty layer over the whole stage and registers it as the next part. The CanvasGroup
    /// lets Animate fade everything in the layer with one alpha.
    /// </summary>
    private SceneObject Part(string name)
    {
        var rt = UiKit.Rect(stage.gameObject, name);
        rt.Stretch();
        var fade = rt.gameObject.AddComponent<CanvasGroup>();
        parts.Add((rt.gameObject, fade));
        return rt.gameObject;
    }

    private void BuildTitle()
    {
        // Positions given while building are for a scale of 1; AnimateTitle sets them again each
        // frame, multiplied by the current scale.
        var p = Part("Title");
        for (int i = 0; i < 3; i++)
            coins.Add(Art.Picture(p, "Coins" + i, Art.CoinPile(i + 1), new Vector2(180, 180)));
        logo = UiKit.Label(p, "Logo", "BoardRally", Theme.TITLE * 1.6f, Theme.TextOnDark, bold: true);
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200), new Vector2(0, 60));
        logo.bestFit = true;
        logo.wordWrap = false;
        tagline = UiKit.Label(p, "Tagline", "Ludo · Don't be annoyed · Chaupar", Theme.BODY, Theme.Accent);
        tagline.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 70), new Vector2(0, -70));
    }

    private void BuildBoards()
    {
        var p = Part("Boards");
        for (int b = 0; b < 4; b++)
        {
            var img = Art.Picture(p, "Board" + b, Art.BoardThumbnail(b), new Vector2(560, 560));
            boards.Add(img);
        }
    }

    private void BuildDice()
    {
        var p = Part("Dice");
        for (int i = 0; i < 3; i++)
        {
            var die = UiKit.Box(p, "Die" + i, Color.white, 40);
            die.outlineColor = Theme.Hex(0x000000, 0.18f);
            die.outlineWidth = 4;
            die.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(210, 210), Vector2.Zero);
            // Each die gets seven pips, enough for any face; AnimateDice switches them on and off
            // instead of making new ones.
            var pips = new Image[7];
            for (int k = 0; k < 7; k++)
            {
                var pip = UiKit.Box(die.gameObject, "Pip" + k, Theme.Hex(0x2C2A27));
                pip.sprite = Art.Disc;
                pip.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(42, 42), PipPosition(k));
                pips[k] = pip;
            }
            dice.Add((die.rectTransform, pips));
        }
    }

    // Pips 0-5 are the two columns top to bottom, 6 the middle one.
    private static Vector2 PipPosition(int k) => k == 6 ? Vector2.Zero : new Vector2(k < 3 ? -55 : 55, 55 - (k % 3) * 55);

    /// <summary>
    /// Tells whether a pip is lit for a value, with the numbering of PipPosition. A 2 lights pips 0
    /// and 5, top left and bottom right; a 3 adds the middle pip 6. Any value outside 1 to 5 is
    /// drawn as a six.
    /// </summary>
    private static bool PipShows(int value, int k) => value switch
    {
        1 => k == 6,
        2 => k is 0 or 5,
        3 => k is 0 or 6 or 5,
        4 => k is 0 or 2 or 3 or 5,
        5 => k is 0 or 2 or 3 or 5 or 6,
        _ => k != 6,
    };

    private void BuildCosmetics()
    {
        var p = Part("Cosmetics");
        foreach (var id in AVATAR_IDS)
        {
            var a = Art.Picture(p, "Avatar" + id, Art.Avatar(id), new Vector2(170, 170));
            avatars.Add(a);
        }
        for (int i = 0; i < PIECE_IDS.Length; i++)
        {
            var color = ColorPicker.GetColor(SEAT_COLOR_IDS[i % SEAT_COLOR_IDS.Length]);
            pieces.Add(Art.Picture(p, "Piece" + PIECE_IDS[i], Art.Piece(PIECE_IDS[i], color), new Vector2(130, 130)));
        }
        for (int c = 0; c < 5; c++)
        {
            var crest = PlayerCrests.CreateCrest(World, p, c);
            PlayerCrests.Colour(crest, ColorPicker.GetColor(SEAT_COLOR_IDS[c % SEAT_COLOR_IDS.Length]), false, false);
            // The five crests show levels 10, 25, 40, 55 and 70.
            PlayerCrests.SetLevel(crest, 10 + 15 * c);
            var rt = crest.GetComponent<RectTransform>()!;
            // Anchored to the middle because AnimateCosmetics gives its positions as offsets from
            // the centre of the stage.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(105, 105);
            crests.Add(rt);
        }
    }

    private void BuildEndCard()
    {
        var p = Part("End");
        var pile = Art.Picture(p, "Coins", Art.CoinPile(3), new Vector2(260, 260));
        pile.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(260, 260), new Vector2(0, 130));
        // Must stay the last pile added, since AnimateEnd takes the final entry of the list.
        coins.Add(pile);
        thanks = UiKit.Label(p, "Logo", "BoardRally", Theme.TITLE * 1.3f, Theme.TextOnDark, bold: true);
        thanks.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 170), new Vector2(0, -90));
        thanks.bestFit = true;
        thanks.wordWrap = false;
    }

    /// <summary>Lays out and moves everything for the clip's current moment.</summary>
    private void Animate()
    {
        // Read anew each frame, so the layout follows a window that is resized or turned while the
        // clip plays.
        var size = root.rect.size;
        bool portrait = size.Y > size.X;
        // The stage is the largest square that fits beside the margins, with height kept free for
        // the caption and the top controls: 520 in portrait, 330 in landscape.
        float side = MathF.Min(size.X - 2 * Theme.GAP_L - 60, size.Y - (portrait ? 520 : 330));
        stage.Place(new Vector2(0.5f, 0.5f), new Vector2(side, side), new Vector2(0, portrait ? 60 : 20));
        // The parts are designed on a square of 900 units, and k converts those units to the real
        // stage. A side of 750 gives about 0.83. The stage itself stays at scale 1, so each
        // animation has to multiply its positions and sizes by k.
        float k = side / 900f;
        stage.localScale = Vector2.One;
        caption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(MathF.Min(size.X - 2 * Theme.GAP_L, 1500), portrait ? 160 : 110),
            new Vector2(0, portrait ? 130 : 50), new Vector2(0.5f, 0));

        float f = Math.Clamp(elapsed / length, 0f, 1f);
        int n = parts.Count;
        // Splits the clip into equal parts. At 7.5 of 15 seconds f is 0.5 and f * n is 2.5, so
        // part 2 is showing and local, the progress within it, is 0.5. The minimum keeps f = 1 in
        // the last part instead of one past it.
        int current = Math.Min(n - 1, (int)(f * n));
        float local = f * n - current;
        caption.text = CAPTIONS[current];
        for (int i = 0; i < n; i++)
        {
            bool on = i == current;
            parts[i].group.SetActive(on);
            if (!on) continue;
            // Each part fades in and, except the last, out again.
            float fadeIn = Math.Clamp(local / 0.12f, 0f, 1f);
            // A fade takes 12 percent of a part: at local 0.06 or 0.94 the alpha is one half. The
            // last part stays opaque until the clip closes.
            float fadeOut = i == n - 1 ? 1f : Math.Clamp((1f - local) / 0.12f, 0f, 1f);
            parts[i].fade.alpha = MathF.Min(fadeIn, fadeOut);
        }
        // The caption lies outside the parts, so it is given the current part's alpha by hand to
        // fade along with it.
        caption.color = Theme.TextOnDark with { a = parts[current].fade.alpha };
        // Seconds of the part, whatever the clip's length: the motions look the same in a short clip.
        float t = local * 3f;
        // The cases follow the order of the Build calls. This has to come after the caption's text
        // is set, because AnimateBoards overwrites it.
        switch (current)
        {
            case 0: AnimateTitle(t, k); break;
            case 1: AnimateBoards(local, k); break;
            case 2: AnimateDice(local, k); break;
            case 3: AnimateCosmetics(t, k); break;
            default: AnimateEnd(t, k); break;
        }

        int left = secondsLeft;
        countdown.text = REWARD_IN_TEXT + left.ToString(CultureInfo.InvariantCulture) + " s";
        countdownNumber.text = left.ToString(CultureInfo.InvariantCulture);
        progress.fillAmount = f;
    }

    private void AnimateTitle(float t, float k)
    {
        // The logo grows from 60 percent to full size over the first 0.6 of t; the tagline fades
        // in between 0.4 and 0.9.
        float pop = Ease(Math.Clamp(t / 0.6f, 0f, 1f));
        logo.rectTransform.localScale = Vector2.One * k * (0.6f + 0.4f * pop);
        logo.rectTransform.anchoredPosition = new Vector2(0, 60 * k);
        tagline.rectTransform.localScale = Vector2.One * k;
        tagline.rectTransform.anchoredPosition = new Vector2(0, -70 * k);
        tagline.color = Theme.Accent with { a = Math.Clamp((t - 0.4f) / 0.5f, 0f, 1f) };
        for (int i = 0; i < 3; i++)
        {
            // Coin piles drop in one after the other and settle under the title.
            float drop = Ease(Math.Clamp((t - 0.3f * i) / 0.5f, 0f, 1f));
            var rt = coins[i].rectTransform;
            rt.localScale = Vector2.One * k;
            rt.anchoredPosition = new Vector2((i - 1) * 260 * k, (-260 + 500 * (1 - drop)) * k);
            coins[i].color = Color.white with { a = drop };
        }
    }

    private void AnimateBoards(float local, float k)
    {
        // A carousel: the boards pass the middle one after the other, the one in the middle largest.
        float at = local * 3.4f - 0.2f;
        // The position at runs from -0.2 to 3.2, and d is a board's distance from it. At d = 0 a
        // board has full size and alpha; at d = 1 near is 0.4, giving scale 0.73 and alpha 0.65.
        // From about 1.67 away it stays at 0.55 and 0.25.
        for (int b = 0; b < boards.Count; b++)
        {
            float d = b - at;
            var rt = boards[b].rectTransform;
            float near = MathF.Max(0f, 1f - MathF.Abs(d) * 0.6f);
            rt.anchoredPosition = new Vector2(d * 540 * k, 30 * k);
            rt.localScale = Vector2.One * k * (0.55f + 0.45f * near);
            boards[b].color = Color.white with { a = Math.Clamp(0.25f + near, 0f, 1f) };
        }
        int nearest = Math.Clamp((int)MathF.Round(at), 0, 3);
        caption.text = BoardSelectionDialog.BOARD_NAMES[nearest];
    }

    private void AnimateDice(float local, float k)
    {
        for (int i = 0; i < dice.Count; i++)
        {
            var (die, pips) = dice[i];
            // Each die tumbles, slower and slower, and lands on its value; the later dice land later.
            float landAt = 0.55f + 0.12f * i;
            bool landed = local >= landAt;
            // The square root rises ever more slowly, so the faces change fast at first and then
            // linger. For die 0 at local 0.3 it gives 21, and 1 + 21 % 6 shows a 4. The i * 3 sets
            // the dice apart.
            int tumble = (int)(MathF.Sqrt(MathF.Min(local, landAt)) * 40f) + i * 3;
            int value = landed ? DICE_FINAL[i] : 1 + tumble % 6;
            for (int p = 0; p < pips.Length; p++) pips[p].gameObject.SetActive(PipShows(value, p));
            // The hops shrink to nothing as local nears landAt, so the die is already at rest
            // height when it lands.
            float hop = landed ? 0f : MathF.Abs(MathF.Sin(local * 18f + i)) * (1f - local / landAt);
            die.anchoredPosition = new Vector2((i - 1) * 270 * k, (20 + 160 * hop) * k);
            // On landing the die is 1.1 wide and 0.9 high, and it returns to square over the next
            // tenth of the part.
            float squash = landed ? 1f + 0.1f * MathF.Max(0f, 1f - (local - landAt) * 10f) : 1f;
            die.localScale = new Vector2(squash, 2f - squash) * k;
        }
    }

    private void AnimateCosmetics(float t, float k)
    {
        // Avatars turn on a wheel round the crests; the pieces march along the bottom.
        int n = avatars.Count;
        for (int i = 0; i < n; i++)
        {
            float angle = t * 0.7f + i * MathF.Tau / n;
            var rt = avatars[i].rectTransform;
            rt.anchoredPosition = new Vector2(MathF.Cos(angle) * 360, 80 + MathF.Sin(angle) * 250) * k;
            // Avatars are largest, 1.1, at the top of the wheel and smallest, 0.7, at the bottom.
            float front = 0.5f + 0.5f * MathF.Sin(angle);
            rt.localScale = Vector2.One * k * (0.7f + 0.4f * front);
        }
        for (int c = 0; c < crests.Count; c++)
        {
            float bob = MathF.Sin(t * 3f + c) * 10f;
            crests[c].anchoredPosition = new Vector2((c - 2) * 115, 80 + bob) * k;
            crests[c].localScale = Vector2.One * k;
        }
        const float SPACING = 150f;
        float row = pieces.Count * SPACING;
        for (int p = 0; p < pieces.Count; p++)
        {
            // Six pieces make a row of 900, and the remainder brings a piece that leaves on the
            // right back to the left. x runs from -375 up to 525, and the alpha below reaches 0 at
            // 450, so a piece is already invisible when it jumps back.
            float x = (p * SPACING + t * 120f) % row - row / 2 + SPACING / 2;
            var rt = pieces[p].rectTransform;
            rt.anchoredPosition = new Vector2(x, -350 + MathF.Abs(MathF.Sin(t * 6f + p)) * 24) * k;
            rt.localScale = Vector2.One * k;
            // They fade out at one end of the row and back in at the other.
            pieces[p].color = Color.white with { a = Math.Clamp((row / 2 - MathF.Abs(x)) / 70f, 0f, 1f) };
        }
    }

    private void AnimateEnd(float t, float k)
    {
        var pile = coins[^1].rectTransform;
        float pop = Ease(Math.Clamp(t / 0.5f, 0f, 1f));
        pile.anchoredPosition = new Vector2(0, 130 * k);
        // The pile grows from half to full size, with a small steady pulse of 4 percent on top.
        pile.localScale = Vector2.One * k * (0.5f + 0.5f * pop + 0.04f * MathF.Sin(t * 5f));
        thanks.rectTransform.anchoredPosition = new Vector2(0, -90 * k);
        thanks.rectTransform.localScale = Vector2.One * k;
    }

    /// <summary>
    /// Starts fast and slows into its end: 0 gives 0, 0.5 gives 0.875 and 1 gives 1. Callers clamp
    /// the input to that range first.
    /// </summary>
    private static float Ease(float x) => 1f - (1f - x) * (1f - x) * (1f - x);
}

/// <summary>Escape ends a playing clip before anything else hears the key.</summary>
internal sealed class DesktopAdKeys : IFrameSystem
{
    public int Order => -950;

    public static void Install(World world)
    {
        // The service entry marks the system as installed, so further clips in the same world
        // reuse it and the key is not handled twice.
        if (world.GetService<DesktopAdKeys>() != null) return;
        var keys = new DesktopAdKeys();
        world.SetService(keys);
        world.AddSystem(keys);
    }

    public void BeforeUpdate(World world)
    {
        if (!world.Input.backKeyDown) return;
        var clip = world.FindComponent<DesktopAdClip>();
        // With no clip playing the key is left alone for the game's own handlers. Otherwise it is
        // consumed first, so the same press does not also close the screen underneath.
        if (clip is not { isPlaying: true }) return;
        world.Input.ConsumeBackKey();
        clip.Close();
    }
}
