namespace BoardRally.Desktop.Tests;

/// <summary>
/// A replay in a real window: a record in the data directory's replays folder, opened from the profile
/// screen's list, paused, and stepped forward and back with the keys and the buttons.
/// </summary>
public class ReplayWindowTests
{
    // At 1280×720: "No" to the first-start question, the avatar card (the profile), "Replays", the first "Watch".
    private static readonly string[] TO_THE_REPLAY = ["532,474@20", "360,380@30", "293,626@45", "890,247@60"];
    private const string BACK_BUTTON = "56,568";
    private const int PAUSED_AT = 200;
    private const int FRAMES = 330;

    /// <summary>The window at the end, from the record opened in a fresh data directory, paused, then the keys and clicks.</summary>
    private static Picture Watch(string record, IEnumerable<string> keys, IEnumerable<string>? clicks = null)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("data/replays"));
        File.Copy(record, dir.File("data/replays/" + Path.GetFileName(record)));
        var args = new List<string> { "--data-dir", dir.File("data"), "--screenshot", dir.File("shot.png"), "--frames", FRAMES.ToString(), "--size", "1280x720", "--seed", "1" };
        foreach (var c in TO_THE_REPLAY.Concat(clicks ?? [])) args.AddRange(["--click", c]);
        foreach (var k in keys.Prepend($"Space@{PAUSED_AT}")) args.AddRange(["--key", k]);
        var r = GameProcess.Run(args.ToArray());
        Assert.True(r.ExitCode == 0, r.Describe());
        // Watching plays no match of the player's own.
        var entries = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("data/prefs.json"))).RootElement.GetProperty("entries");
        if (entries.TryGetProperty("singleplayer_games_played", out var played)) Assert.Equal(0, played.GetProperty("i").GetInt32());
        return Picture.Load(dir.File("shot.png"));
    }

    private static IEnumerable<string> Presses(string key, int count, int from) => Enumerable.Range(0, count).Select(i => $"{key}@{from + 5 * i}");

    /// <summary>Pixels that differ between two pictures inside the board's square.</summary>
    private static int BoardDifference(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 30; y < 690; y += 2)
            for (int x = 305; x < 975; x += 2)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [WindowFact]
    public void A_replay_from_the_profile_steps_forward_and_back_to_the_same_position()
    {
        Display.Require();
        using var dir = new TempDir();
        var sim = GameProcess.RunAsGiven("simulate", "--matches", "1", "--seed", "3", "--record", dir.File("records"));
        Assert.True(sim.ExitCode == 0, sim.Describe());
        var record = Directory.GetFiles(dir.File("records")).Single();

        var paused = Watch(record, []);
        var forward = Watch(record, Presses("Right", 10, PAUSED_AT + 10));
        // Two further, then back two: once with the key, once with the button.
        var there = Watch(record, Presses("Right", 12, PAUSED_AT + 10).Append($"Left@{PAUSED_AT + 80}"), [$"{BACK_BUTTON}@{PAUSED_AT + 90}"]);

        Assert.True(BoardDifference(paused, forward) > 200, "ten steps forward changed nothing on the board");
        int apart = BoardDifference(forward, there);
        Assert.True(apart < 20, $"the same step reached two ways looks different on the board ({apart} pixels)");
        // The replay's controls are up beside the board (their dark card in the left column).
        Assert.True(forward.Share(140, 540, 6, c => c.R < 60 && c.G < 70 && c.B < 90) > 0.2, forward.Describe(140, 540));
    }
}
