using System.Text.Json;

namespace BoardRally.Desktop.Tests;

/// <summary>
/// The menus in a real window, driven by scripted clicks as a new player would use them. Positions are
/// window pixels at 1280×720 (landscape) and 720×1280 (portrait).
/// </summary>
public class MenuWindowTests
{
    private static readonly Rgb Amber = new(244, 165, 49);
    private static readonly Rgb Paper = new(251, 246, 236);
    private static readonly Rgb SwitchOn = new(141, 255, 165);
    private static readonly Rgb SwitchOff = new(255, 148, 148);

    // The first start asks whether the player lives in the EU; "No" closes it.
    private const string NO_LANDSCAPE = "532,474@20";
    private const string NO_PORTRAIT = "252,754@20";

    private sealed record Run(Picture picture, Dictionary<string, JsonElement> prefs);

    private static Run Play(int frames, string size, params string[] clicks)
    {
        Display.Require();
        using var dir = new TempDir();
        var args = new List<string> { "--data-dir", dir.File("data"), "--screenshot", dir.File("shot.png"), "--frames", frames.ToString(), "--size", size };
        foreach (var c in clicks) args.AddRange(["--click", c]);
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        var doc = JsonDocument.Parse(File.ReadAllText(dir.File("data/prefs.json")));
        var prefs = doc.RootElement.GetProperty("entries").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        return new Run(Picture.Load(dir.File("shot.png")), prefs);
    }

    private static int Int(Run r, string key) => r.prefs.TryGetValue(key, out var v) ? v.GetProperty("i").GetInt32() : -1;

    // Amber is loose: a button under the pointer is a shade darker.
    private static void Looks(Picture p, int x, int y, Rgb colour, string what, double share = 0.8) =>
        Assert.True(p.Share(x, y, 4, c => colour == Amber ? Hue.Gold(c) : Hue.Near(c, colour, 14)) >= share, $"{what}: {p.Describe(x, y)}");

    [WindowFact]
    public void A_new_player_sets_up_a_match_leaves_it_and_finds_it_in_the_profile()
    {
        var run = Play(260, "1280x720",
            NO_LANDSCAPE,
            "920,243@30",   // Play
            "173,350@40",   // Board & rules
            "1056,542@55",  // Chaupar: House rules
            "1098,598@70",  // Allow passing the turn: on
            "1108,118@80",  // Done
            "1056,475@95",  // Chaupar: Play here
            "1086,636@110", // Start game
            "92,673@200",   // Leave (the match's corner button)
            "768,455@215",  // Leave, in the quit dialog
            "820,564@235"); // Profile (half a row lower: the left match can be resumed)

        Assert.Equal(0, Int(run, "first_game_start"));
        Assert.Equal(3, Int(run, "options_board_type"));
        Assert.Equal(1, Int(run, "options_board_3_pass_turn"));
        Assert.Equal(1, Int(run, "singleplayer_games_played"));
        Assert.Equal(1, Int(run, "singleplayer_games_played_counts_type_3"));
        Assert.Equal(1, Int(run, "dblc")); // leaving unfinished spends the day's bonus

        // The profile screen is up, and its single-player column reads differently from a fresh profile's.
        var fresh = Play(50, "1280x720", NO_LANDSCAPE, "820,520@30");
        Looks(run.picture, 706, 480, Paper, "single-player column");
        int changed = 0;
        for (int y = 185; y < 205; y++)
            for (int x = 700; x < 740; x++)
                if (run.picture[x, y] != fresh.picture[x, y]) changed++;
        Assert.True(changed > 10, $"the games-played count looks the same as on a fresh profile ({changed} pixels differ)");
    }

    public static TheoryData<string, string[], string, int, int> Screens => new()
    {
        // (window, clicks, what, x, y): one tell-tale patch of each screen.
        { "1280x720", [NO_LANDSCAPE], "main: Play", 920, 260 },
        { "720x1280", [NO_PORTRAIT], "main: Play", 200, 760 },
        { "1280x720", [NO_LANDSCAPE, "920,243@30"], "setup: Start game", 1000, 660 },
        { "720x1280", [NO_PORTRAIT, "360,735@30"], "setup: Start game", 200, 1200 },
        { "1280x720", [NO_LANDSCAPE, "1020,520@30"], "options: sound on", 860, 240 },
        { "720x1280", [NO_PORTRAIT, "471,1043@30"], "options: sound on", 580, 240 },
        { "1280x720", [NO_LANDSCAPE, "1020,520@30"], "options: fast animations off", 860, 408 },
        { "1280x720", [NO_LANDSCAPE, "820,520@30"], "profile: avatar card", 292, 540 },
        { "720x1280", [NO_PORTRAIT, "249,1043@30"], "profile: top card", 600, 420 },
        { "1280x720", [NO_LANDSCAPE, "920,243@30", "173,350@40"], "board dialog: Play here", 505, 490 },
        { "720x1280", [NO_PORTRAIT, "360,735@30", "190,337@40"], "board dialog: Play here", 528, 555 },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Every_screen_lays_itself_out_in_both_orientations(string size, string[] clicks, string what, int x, int y)
    {
        var run = Play(60, size, clicks);
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));
        Assert.Equal((w, h), (run.picture.Width, run.picture.Height));
        var colour = what switch
        {
            _ when what.EndsWith("Play") || what.EndsWith("Start game") || what.EndsWith("Play here") => Amber,
            _ when what.EndsWith("sound on") => SwitchOn,
            _ when what.EndsWith("off") => SwitchOff,
            _ => Paper,
        };
        Looks(run.picture, x, y, colour, what);
    }

    [WindowFact]
    public void The_first_start_question_is_over_a_dimmed_menu()
    {
        var run = Play(30, "1280x720");
        Looks(run.picture, 640, 250, Paper, "question card");
        Looks(run.picture, 668, 474, Amber, "Yes");
        // The Play button under the dimmed screen is much darker than itself.
        var under = run.picture[1050, 300];
        Assert.True(under.R < 160, $"the menu is not dimmed: {run.picture.Describe(1050, 300)}");
    }
}
