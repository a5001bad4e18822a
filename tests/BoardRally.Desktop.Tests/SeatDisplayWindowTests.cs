namespace BoardRally.Desktop.Tests;

/// <summary>The seats' marks on a board in a real window.</summary>
public class SeatDisplayWindowTests
{
    // The middle of seat 0's start house on Ludo at 1280×720, where its medal goes.
    private const int HOUSE_X = 437, HOUSE_Y = 575;

    [WindowFact]
    public void The_local_player_who_finishes_first_gets_a_gold_medal_on_the_board()
    {
        Display.Require();
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\":1,\"entries\":{\"first_game_start\":{\"i\":0},\"eu_user\":{\"i\":0}}}");

        // The preview match lets seat 0 finish after 0.3 s and shows the board for a while before the others.
        Picture Shot(int frames)
        {
            var file = dir.File($"medal-{frames}.png");
            var r = GameProcess.Run("--data-dir", data, "--scene", "MatchEndPreview", "--screenshot", file, "--frames", frames.ToString());
            Assert.True(r.ExitCode == 0, r.Describe());
            return Picture.Load(file);
        }

        var before = Shot(10);
        Assert.True(before.Share(HOUSE_X, HOUSE_Y, 14, Hue.Gold) < 0.05, before.Describe(HOUSE_X, HOUSE_Y));
        var after = Shot(60);
        Assert.True(after.Share(HOUSE_X, HOUSE_Y, 14, Hue.Gold) > 0.3, after.Describe(HOUSE_X, HOUSE_Y));
    }
}
