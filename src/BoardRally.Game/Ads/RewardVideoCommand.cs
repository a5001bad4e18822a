using System.Collections;
using System.Globalization;
using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Timing;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Profile;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Ads;

/// <summary>
/// The command that starts a rewarded video: "Watch ad" while one may be watched, "Come back later" for the
/// ten minutes after a request. While it is visible it looks again once a second; each time it becomes usable
/// for a player who has watched before, a video is loaded ahead so it can start at once.
/// </summary>
public sealed class RewardVideoCommand : Component
{
    public const string WATCH_AD_TEXT = "Watch ad";
    public const string COME_BACK_LATER_TEXT = "Come back later";
    public const float POLL_INTERVAL = 1f;

    public Button? button;
    public Text? label;
    /// <summary>What the video pays, or how long until the next one.</summary>
    public Text? detail;

    private bool shownAvailable;
    private bool shownOnce;

    private static GameManager? Manager => GameManager.instance;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        shownOnce = false;
        Refresh();
        StartStep(Poll());
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(POLL_INTERVAL);
            Refresh();
        }
    }

    /// <summary>Shows the command as the timer stands now.</summary>
    public void Refresh()
    {
        bool available = Manager is { rewardAdAvailable: true };
        if (button != null) button.interactable = available;
        if (label != null) label.text = available ? WATCH_AD_TEXT : COME_BACK_LATER_TEXT;
        if (detail != null) detail.text = DetailText(Manager, available);
        if (available && (!shownOnce || !shownAvailable)) LoadAhead();
        shownAvailable = available;
        shownOnce = true;
    }

    private static void LoadAhead()
    {
        if (Manager is not { rewardAdCoinsCollectedCount: > 0 } || GameManager.ads is not { } ads) return;
        if (!ads.isRewardVideoLoaded && !ads.isRewardVideoLoading) ads.LoadRewardVideo();
    }

    public static string DetailText(GameManager? gm, bool available)
    {
        if (available || gm is null)
            return "<sprite=0> " + GameManager.REWARD_AD_COINS_AMOUNT.ToString("N0", CultureInfo.CurrentCulture) + " coins";
        var wait = gm.rewardAdAvailableAt - FileTime.ToLocal(FileTime.Now);
        // Rounded up, so the text never says 0:00 while the command is still waiting.
        return "again in " + TimeUtil.ToTimerText((float)Math.Ceiling(Math.Max(0, wait.TotalSeconds)), false, false);
    }

    /// <summary>The player asked for a video: the ten minutes start now, and the video plays or is waited for.</summary>
    public void Use()
    {
        var gm = Manager;
        if (gm is null || !gm.rewardAdAvailable)
        {
            Refresh();
            return;
        }
        gm.lastRewardAdCoinsTime = FileTime.Now;
        GameManager.ads?.ShowRewardVideoWhenReady();
        Refresh();
    }

    /// <summary>The command as a button with a line under its label, in the game's look.</summary>
    public static RewardVideoCommand Build(SceneObject parent, Vector2 size)
    {
        var b = UiKit.Button(parent, "RewardVideoCommand", WATCH_AD_TEXT, size, Theme.ButtonStyle.Primary, Theme.SMALL + 4);
        var text = b.gameObject.Find("Text")!.GetComponent<Text>()!;
        text.rectTransform.Stretch(Theme.GAP_S, size.Y * 0.42f, Theme.GAP_S, 6);
        var detail = UiKit.Label(b.gameObject, "Detail", "", Theme.CAPTION, Theme.PrimaryText);
        detail.rectTransform.Stretch(Theme.GAP_S, 8, Theme.GAP_S, size.Y * 0.56f);
        detail.wordWrap = false;
        detail.bestFit = true;
        detail.minFontSize = 16;
        var c = b.gameObject.AddComponent<RewardVideoCommand>();
        c.button = b;
        c.label = text;
        c.detail = detail;
        b.onClick.AddListener(c.Use);
        return c;
    }
}
