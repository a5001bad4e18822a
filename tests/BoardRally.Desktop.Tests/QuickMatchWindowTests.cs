namespace BoardRally.Desktop.Tests;

/// <summary>
/// The quick match in a real window, by scripted clicks: the main screen's entry, the search for a computer
/// opponent, the set-up screen and the match. The seed makes the opponent come after six seconds.
/// </summary>
public class QuickMatchWindowTests
{
    private const string SEED = "40";
    private static readonly Rgb Paper = new(251, 246, 236);

    private sealed record Run(Picture picture, string analytics);

    private static Run Play(string size, int frames, params string[] clicks)
    {
        Display.Require();
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var args = new List<string> { "--data-dir", dir.File("data"), "--seed", SEED, "--size", size, "--screenshot", shot, "--frames", frames.ToString() };
        foreach (var c in clicks) args.AddRange(["--click", c]);
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        var analytics = dir.File("data/analytics.log");
        // The log is written from a background writer; the process has ended, so it is complete.
        return new Run(Picture.Load(shot), File.Exists(analytics) ? File.ReadAllText(analytics) : "");
    }

    private static bool Showed(Run r, string screen) => r.analytics.Contains("\"screen\":\"" + screen + "\"", StringComparison.Ordinal);

    // (window, the first-start "No", the main screen's quick match, the set-up screen's "I'm ready", the middle of the board)
    public static TheoryData<string, string, string, string, int, int> Windows => new()
    {
        { "1280x720", "532,474@20", "920,433@30", "1086,636@530", 640, 360 },
        { "720x1280", "252,754@20", "360,947@30", "360,1173@530", 360, 640 },
    };

    [WindowTheory]
    [MemberData(nameof(Windows))]
    public void From_the_entry_through_the_search_and_the_set_up_into_the_match(string size, string no, string quick, string ready, int cx, int cy)
    {
        // Searching: the dialog's card in the middle of the window.
        var search = Play(size, 200, no, quick);
        Assert.True(Showed(search, "GPGMultiplayerScreen") && Showed(search, "GPGInfoDialog"), search.analytics);
        Assert.True(search.picture.Share(cx, cy - 60, 4, c => Hue.Near(c, Paper, 12)) > 0.8, "search dialog: " + search.picture.Describe(cx, cy - 60));

        // Five seconds later the opponent is there, and about two after that the set-up screen.
        var setup = Play(size, 520, no, quick);
        Assert.True(Showed(setup, "MultiplayerGameSetupScreen"), setup.analytics);

        var match = Play(size, 1100, no, quick, ready);
        Assert.True(Showed(match, "Multiplayer_game"), match.analytics);
        // The Ludo board's centre: its four coloured triangles meet there.
        var centre = match.picture[cx, cy];
        Assert.False(Hue.Near(centre, Paper, 30), "no board in the middle: " + match.picture.Describe(cx, cy));
    }
}
