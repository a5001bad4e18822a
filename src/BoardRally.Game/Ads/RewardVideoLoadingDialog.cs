using System.Numerics;
using BoardRally.Engine.Scenes;
using BoardRally.Engine.Ui;
using BoardRally.Game.App;
using BoardRally.Game.Ui;

namespace BoardRally.Game.Ads;

/// <summary>
/// Shown while the player waits for a rewarded video that has not loaded yet. It goes when the video starts;
/// a failed load closes it with a toast. Closing it (its button or the back key) stops the waiting, so a
/// video that loads later does not start by itself.
/// </summary>
public sealed class RewardVideoLoadingDialog : DialogWindow
{
    public const float DOT_PERIOD = 1.2f;

    public Image[] dots = [];

    protected override bool WantsUpdate => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        AdsManager.OnStartingRewardVideo += OnStartingRewardVideo;
        AdsManager.OnRewardVideoFailedToLoad += OnRewardVideoFailedToLoad;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AdsManager.OnStartingRewardVideo -= OnStartingRewardVideo;
        AdsManager.OnRewardVideoFailedToLoad -= OnRewardVideoFailedToLoad;
    }

    // The video is about to cover the screen.
    private void OnStartingRewardVideo() => base.Hide();

    private void OnRewardVideoFailedToLoad()
    {
        GameManager.toast?.Show(AdsManager.REWARD_VIDEO_FAILED_TO_LOAD_TEXT, ToastManager.DURATION_SHORT);
        Cancel();
    }

    public void Cancel() => Hide();

    public override void Hide()
    {
        GameManager.ads?.CancelRewardVideoWhenReady();
        base.Hide();
    }

    // Three dots taking turns to light up: something is happening.
    protected override void Update()
    {
        float t = (float)(World.Time.realtimeSinceStartup % 3600.0) / DOT_PERIOD;
        for (int i = 0; i < dots.Length; i++)
        {
            float phase = (t - i / (float)dots.Length) % 1f;
            if (phase < 0) phase += 1f;
            float glow = MathF.Max(0f, 1f - MathF.Abs(phase - 0.25f) * 4f);
            dots[i].color = Theme.Primary with { a = 0.3f + 0.7f * glow };
            dots[i].rectTransform.localScale = Vector2.One * (0.8f + 0.3f * glow);
        }
    }

    public static SceneObject Build(World w, SceneObject? parent)
    {
        var f = DialogKit.Frame(w, parent, "RewardVideoLoadingDialog", "Getting your video", 180, 900);
        var text = DialogKit.BodyText(f, "One moment: the video is loading.");
        text.rectTransform.Stretch(0, 70, 0, 0);
        var d = f.root.AddComponent<RewardVideoLoadingDialog>();
        var row = UiKit.Rect(f.body.gameObject, "Dots");
        row.Place(new Vector2(0.5f, 0), new Vector2(180, 50), new Vector2(0, 10), new Vector2(0.5f, 0));
        d.dots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Box(row.gameObject, "Dot" + i, Theme.Primary, 17);
            dot.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 34), new Vector2((i - 1) * 60, 0));
            d.dots[i] = dot;
        }
        DialogKit.AddButton(f, "Cancel", "Cancel", Theme.ButtonStyle.Neutral, d.Cancel);
        return f.root;
    }
}
