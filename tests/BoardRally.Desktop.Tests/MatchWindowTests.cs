namespace BoardRally.Desktop.Tests;

/// <summary>A match against the computer played by scripted clicks in a real window.</summary>
public class MatchWindowTests
{
    // Where things are at 1280×720: the main screen's Play button, the setup's Start button, seat 0's die and
    // its first waiting piece, and the Ludo entry field of seat 0.
    private const string PLAY = "920,243";
    private const string START = "1086,636";
    private const string DIE = "437,562";
    private const int YARD_X = 392, YARD_Y = 517;

    /// <summary>A profile that has answered the first-start questions.</summary>
    private static string ReturningPlayer(TempDir dir)
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(System.IO.Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"entries\":{\"first_game_start\":{\"i\":0},\"eu_user\":{\"i\":0}}}");
        return data;
    }

    private static (GameProcess.Result run, Picture picture) Play(TempDir dir, string data, int frames, params string[] clicks)
    {
        var file = dir.File($"match-{frames}.png");
        var args = new List<string> { "--data-dir", data, "--seed", "3", "--screenshot", file, "--frames", frames.ToString() };
        foreach (var c in clicks) { args.Add("--click"); args.Add(c); }
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        return (r, Picture.Load(file));
    }

    private static bool IsRed(Rgb c) => c.R > 150 && c.G < 90 && c.B < 90;
    private static bool IsLight(Rgb c) => c.R > 220 && c.G > 220 && c.B > 220;

    [WindowFact]
    public void A_thrown_six_marks_the_pieces_and_a_click_brings_one_onto_the_board()
    {
        Display.Require();
        using var dir = new TempDir();
        var data = ReturningPlayer(dir);

        var (before, marked) = Play(dir, data, 90, PLAY + "@10", START + "@30", DIE + "@60");
        Assert.Contains("throw: seat 0 rolled 6", before.Errors);
        Assert.True(IsRed(marked[YARD_X, YARD_Y]), marked.Describe(YARD_X, YARD_Y));

        var (after, moved) = Play(dir, data, 200, PLAY + "@10", START + "@30", DIE + "@60", $"{YARD_X},{YARD_Y}@110");
        Assert.Contains("throw: seat 0 rolled 6", after.Errors);
        // The piece left its spot in the yard (now an empty ring) for the entry field.
        Assert.True(IsLight(moved[YARD_X, YARD_Y]), moved.Describe(YARD_X, YARD_Y));
        Assert.True(moved.Share(595, 630, 6, c => c.R > 120 && c.G < 60) > 0.3, moved.Describe(595, 630));
    }
}
