using BoardRally.Desktop;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Ui;
using BoardRally.Game.Ads;
using BoardRally.Game.Ads.Desktop;
using BoardRally.Game.Tests.Ui;

namespace BoardRally.Game.Tests.Ads;

/// <summary>The ways to get coins, the waiting dialog and every part of the desktop clip, laid out with the real font.</summary>
public class RewardVideoLayoutTests
{
    private static readonly ITextMeasurer RealFont = Fonts.Load(new MemoryLog());

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_command_the_waiting_dialog_and_the_clip_are_clean(int width, int height)
    {
        using var w = new AdsWorld(desktop: true, settings: new AdsSettings { loadDelay = 1f, clipLength = 15f });
        w.World.SetService(RealFont);
        w.World.Screen.Resize(width, height);
        w.Step(40);
        var problems = new List<string>();
        void Judge(string what)
        {
            foreach (var p in LayoutCheck.Problems(w.World)) problems.Add($"{what}: {p}");
        }

        var command = w.OpenGetCoins();
        w.Step(30);
        Judge("get coins, watch ad");
        w.Use(command);
        w.Step(30);
        Judge("waiting for the video");
        w.StepSeconds(1f);
        Assert.NotNull(w.World.FindComponent<DesktopAdClip>());
        // A look at every part of the tour, a second into each and near its end.
        for (float at = 1f; at < 15f; at += 1.5f)
        {
            w.StepSeconds(1.5f);
            Judge($"clip at {at + 1.5f:0.0} s");
        }
        w.StepSeconds(2f);
        Assert.Null(w.World.FindComponent<DesktopAdClip>());
        Judge("get coins, come back later");
        Assert.True(problems.Count == 0, $"{width}×{height}:\n" + string.Join("\n", problems.Distinct()));
    }
}
