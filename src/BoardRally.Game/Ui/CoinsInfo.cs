using System.Collections;
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Presentation;

namespace BoardRally.Game.Ui;

/// <summary>
/// The coin counter of the menus: shows the balance, counts to every new balance with a pop-up of the change,
/// and collects the free coins itself as soon as they are due (it looks once a second while it is shown).
/// </summary>
public sealed class CoinsInfo : Component
{
    public const float POLL_INTERVAL = 1f;
    /// <summary>After a staked match the counter first shows the change, then starts looking for free coins.</summary>
    public const float POLL_DELAY_AFTER_MATCH = 5f;
    public const float POPUP_DURATION = 1.4f;
    /// <summary>How far the change sinks while it fades: the counter sits at the window's top edge.</summary>
    public const float POPUP_DROP = 40f;
    /// <summary>From the top-right corner: out of the way of the back button, the titles and the logo.</summary>
    public static readonly Vector2 POSITION = new(-Theme.GAP_L, -46f);

    public NumberIncerementAnimation? numberAnimation;
    public SceneObject? popupAnimation;
    public Text? popupAnimationText;
    public SceneObject? freeCoinsNotification;
    public bool run;
    public bool freeCoinsAvailable;

    private bool started;
    private TimedStep? popupStep;
    private Vector2 popupHome;

    private static GameManager? Manager => GameManager.instance;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        GameManager.OnCoinsChanged += OnCoinsChanged;
        GameManager.OnFreeCoinsChanged += OnFreeCoinsChanged;
        GameManager.OnScreenOrientationChanged += OnOrientationChanged;
        // Shown again after being hidden: look for free coins again (its steps stopped with it).
        if (started) StartPolling(0f);
    }

    protected override void OnDisable()
    {
        run = false;
        GameManager.OnCoinsChanged -= OnCoinsChanged;
        GameManager.OnFreeCoinsChanged -= OnFreeCoinsChanged;
        GameManager.OnScreenOrientationChanged -= OnOrientationChanged;
        popupAnimation?.SetActive(false);
    }

    protected override void Start()
    {
        started = true;
        Place();
        if (popupAnimation?.GetComponent<RectTransform>() is { } popupRt) popupHome = popupRt.anchoredPosition;
        var gm = Manager;
        if (gm is null) return;
        // The balance before anything changes it, so a collection below counts up from it.
        numberAnimation?.SetNumber(gm.coinsAtGameStart > 0 ? gm.coinsAtGameStart : gm.coins);
        freeCoinsAvailable = gm.freeCoinsAvailable;
        HandleFreeCoinsState();
        if (gm.coinsAtGameStart > 0)
        {
            UpdateCoins(gm.coins, gm.coins - gm.coinsAtGameStart);
            gm.coinsAtGameStart = 0;
            StartPolling(POLL_DELAY_AFTER_MATCH);
        }
        else StartPolling(0f);
    }

    private void StartPolling(float delay)
    {
        run = true;
        StartStep(Poll(delay));
    }

    private IEnumerator Poll(float delay)
    {
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        while (run)
        {
            if (Manager is { } gm && gm.freeCoinsAvailable != freeCoinsAvailable)
            {
                freeCoinsAvailable = gm.freeCoinsAvailable;
                HandleFreeCoinsState();
            }
            yield return new WaitForSecondsRealtime(POLL_INTERVAL);
        }
    }

    /// <summary>Free coins due are collected at once; otherwise the badge goes.</summary>
    public void HandleFreeCoinsState()
    {
        var gm = Manager;
        if (gm is { freeCoinsAvailable: true }) gm.CollectDailyCoins();
        else freeCoinsNotification?.SetActive(false);
    }

    private void OnFreeCoinsChanged()
    {
        if (Manager is { } gm) freeCoinsAvailable = gm.freeCoinsAvailable;
        freeCoinsNotification?.SetActive(false);
    }

    private void OnCoinsChanged(long change)
    {
        if (Manager is { } gm) UpdateCoins(gm.coins, change);
    }

    /// <summary>The amount the counter shows or is counting towards.</summary>
    public long shownAmount => numberAnimation is { } n ? (n.isCounting ? n.requestedValue : n.currentValue) : 0;

    /// <summary>Counts to <paramref name="amount"/> and pops up the change; nothing when that is already the amount shown.</summary>
    public void UpdateCoins(long amount, long change)
    {
        if (amount == shownAmount) return;
        if (popupAnimationText != null) popupAnimationText.text = ChangeText(change);
        freeCoinsNotification?.SetActive(false);
        if (popupStep is { IsRunning: true }) popupStep.Stop();
        if (popupAnimation != null) popupStep = StartStep(Popup());
        numberAnimation?.UpdateNumber(amount);
    }

    /// <summary>"+1,000" for a gain, "-500" for a loss, in the player's own number format.</summary>
    public static string ChangeText(long change) =>
        (change > 0 ? "+" : "") + change.ToString("N0", CultureInfo.CurrentCulture);

    private IEnumerator Popup()
    {
        var o = popupAnimation!;
        var rt = o.GetComponent<RectTransform>();
        var group = o.GetComponent<CanvasGroup>();
        var start = popupHome;
        o.SetActive(true);
        float t = 0f;
        while (t < POPUP_DURATION)
        {
            float k = t / POPUP_DURATION;
            if (rt != null) rt.anchoredPosition = start - new Vector2(0f, POPUP_DROP * k);
            if (group != null) group.alpha = k < 0.7f ? 1f : 1f - (k - 0.7f) / 0.3f;
            yield return null;
            t += World.Time.unscaledDeltaTime;
        }
        if (rt != null) rt.anchoredPosition = start;
        o.SetActive(false);
        HandleFreeCoinsState();
    }

    private void OnOrientationChanged(ScreenUtil.Orientation orientation) => Place();

    private void Place()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = POSITION;
    }

    /// <summary>Opens the ways to get more coins (free coins, the rewarded video, stakes).</summary>
    public static void OpenGetCoins() => GameManager.dialogManager?.CreateAndShowDialog(Cosmetics.GetCoinsDialog.TEMPLATE);

    /// <summary>The counter as the menus show it: a pill at the top centre with the coin and the balance.</summary>
    public static CoinsInfo Build(SceneObject parent)
    {
        var pill = UiKit.Box(parent, "CoinsInfo", Theme.Hex(0x000000, 0.35f), 40);
        pill.rectTransform.Place(new Vector2(1f, 1f), new Vector2(300, 64), POSITION, new Vector2(1f, 0.5f));
        var coin = Art.Picture(pill.gameObject, "Coin", Art.CoinPile(0), new Vector2(52, 52));
        coin.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(52, 52), new Vector2(10, 0), new Vector2(0f, 0.5f));
        var amount = UiKit.Label(pill.gameObject, "Amount", "0", Theme.HEADING - 10, Theme.TextOnDark, TextAnchor.MiddleCenter, bold: true);
        amount.rectTransform.Stretch(70, 0, 62, 0);
        amount.bestFit = true;
        amount.minFontSize = 24;
        // The counter is also the way to more coins: a tap opens the ways to get them.
        var more = UiKit.Box(pill.gameObject, "More", Theme.Primary, 21);
        more.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(42, 42), new Vector2(-12, 0), new Vector2(1f, 0.5f));
        var plus = UiKit.Label(more.gameObject, "Text", "+", Theme.SMALL, Theme.PrimaryText, bold: true);
        plus.rectTransform.Stretch();
        pill.raycastTarget = true;
        var open = pill.gameObject.AddComponent<Button>();
        open.targetGraphic = pill;
        open.colors = UiKit.ButtonColors;
        open.onClick.AddListener(OpenGetCoins);
        pill.gameObject.AddComponent<PressFeedback>();
        var info = pill.gameObject.AddComponent<CoinsInfo>();
        var number = pill.gameObject.AddComponent<NumberIncerementAnimation>();
        number.coinsText = amount;
        info.numberAnimation = number;

        var popup = UiKit.Rect(pill.gameObject, "Popup");
        // Just under the pill, right-aligned with it, sinking as it fades: clear of the window's edge and the title.
        popup.Place(new Vector2(1f, 0f), new Vector2(300, 60), new Vector2(-12, -4), new Vector2(1f, 1f));
        popup.gameObject.AddComponent<CanvasGroup>();
        var popupText = UiKit.Label(popup.gameObject, "Text", "", Theme.HEADING - 8, Theme.Accent, TextAnchor.MiddleRight, bold: true);
        popupText.rectTransform.Stretch();
        popup.gameObject.SetActive(false);
        info.popupAnimation = popup.gameObject;
        info.popupAnimationText = popupText;

        var badge = UiKit.Box(pill.gameObject, "FreeCoinsNotification", Theme.Danger, 16);
        badge.rectTransform.Place(new Vector2(1f, 1f), new Vector2(32, 32), new Vector2(4, 4), new Vector2(0.5f, 0.5f));
        badge.gameObject.SetActive(false);
        info.freeCoinsNotification = badge.gameObject;
        return info;
    }
}
