using System.Text.Json;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// The rewarded video in a real window, as a new player meets it: the coin counter opens the ways to get coins,
/// "Watch ad" plays the game's own clip with its countdown, and watching it to the end pays 750 coins and turns
/// the command into "Come back later". The clip is shortened to 3 seconds and loads in half a second.
/// </summary>
public class RewardVideoWindowTests
{
    // The amber of a button that cannot be used now, dimmed on the dialog's paper.
    private static readonly Rgb Resting = new(210, 176, 125);

    private static readonly string[] ShortVideo = ["--ad-length", "3", "--ad-load-delay", "0.5"];

    // (window, first-start "No", coin counter, "Watch ad", a patch of the command's button)
    public static TheoryData<string, string, string, string, int, int> Windows => new()
    {
        { "1280x720", "532,474@20", "1150,30@40", "891,345@50", 795, 346 },
        { "720x1280", "252,754@20", "590,30@40", "555,625@50", 460, 625 },
    };

    private sealed record Run(Picture picture, Dictionary<string, JsonElement> prefs);

    private static Run Play(string size, int frames, params string[] clicks)
    {
        Display.Require();
        using var dir = new TempDir();
        var args = new List<string> { "--data-dir", dir.File("data"), "--screenshot", dir.File("shot.png"), "--frames", frames.ToString(), "--size", size };
        args.AddRange(ShortVideo);
        foreach (var c in clicks) args.AddRange(["--click", c]);
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        var doc = JsonDocument.Parse(File.ReadAllText(dir.File("data/prefs.json")));
        var prefs = doc.RootElement.GetProperty("entries").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        return new Run(Picture.Load(dir.File("shot.png")), prefs);
    }

    private static long Coins(Run r) =>
        long.Parse(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(r.prefs["ca"].GetProperty("s").GetString()!)));

    private static string Text(Run r, string key) => r.prefs.TryGetValue(key, out var v) ? v.GetProperty("s").GetString()! : "";

    [WindowTheory]
    [MemberData(nameof(Windows))]
    public void Watch_ad_plays_the_clip_with_its_countdown_then_pays_750_and_says_come_back_later(
        string size, string no, string counter, string watch, int buttonX, int buttonY)
    {
        var offered = Play(size, 60, no, counter);
        Assert.True(offered.picture.Share(buttonX, buttonY, 4, Hue.Gold) > 0.8, $"Watch ad is not offered: {offered.picture.Describe(buttonX, buttonY)}");
        Assert.Equal(2000, Coins(offered));

        // One second into the clip: it covers the window, and its countdown (top left) is lit.
        var playing = Play(size, 140, no, counter, watch);
        Assert.True(playing.picture.Share(59, 42, 2, Hue.Gold) > 0.8, $"no countdown: {playing.picture.Describe(59, 42)}");
        Assert.False(playing.picture.Share(buttonX, buttonY, 4, Hue.Gold) > 0.5, "the dialog shows through the clip");
        Assert.Equal(2000, Coins(playing));

        // Watched to the end: 750 coins, the queued coin action, and the command waits ten minutes.
        var after = Play(size, 330, no, counter, watch);
        Assert.Equal(2750, Coins(after));
        Assert.Contains("750,2,", Text(after, "waiting_actions_to_save"));
        Assert.Equal(1, after.prefs["raccc"].GetProperty("i").GetInt32());
        Assert.NotEqual("0", Text(after, "lract"));
        Assert.False(after.picture.Share(buttonX, buttonY, 4, Hue.Gold) > 0.5, $"the command still offers a video: {after.picture.Describe(buttonX, buttonY)}");
        Assert.True(after.picture.Share(buttonX, buttonY, 4, c => Hue.Near(c, Resting, 14)) > 0.8, $"Come back later is not shown: {after.picture.Describe(buttonX, buttonY)}");
    }
}
