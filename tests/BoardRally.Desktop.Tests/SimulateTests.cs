namespace BoardRally.Desktop.Tests;

/// <summary>The `simulate` command as it is run: its own process, warm-up matches first.</summary>
public class SimulateTests
{
    /// <summary>Everything it prints about the matches: the lines before the speed figure.</summary>
    private static string Results(GameProcess.Result r) =>
        string.Join("\n", r.Output.Split('\n').Where(l => !l.Contains("matches per second", StringComparison.Ordinal)));

    [Theory]
    [InlineData("--matches", "40")]
    [InlineData("--matches", "8", "--through-scene")]
    public void The_warm_up_changes_none_of_the_results_and_is_said_to_be_left_out(params string[] args)
    {
        var cold = GameProcess.RunAsGiven(["simulate", "--seed", "5", "--hash", "--warm-up", "0", .. args]);
        var warm = GameProcess.RunAsGiven(["simulate", "--seed", "5", "--hash", "--warm-up", "13", .. args]);
        var settled = GameProcess.RunAsGiven(["simulate", "--seed", "5", "--hash", .. args]);
        foreach (var r in new[] { cold, warm, settled }) Assert.True(r.ExitCode == 0, r.Describe());

        Assert.Contains("behaviour hash ", cold.Output);
        Assert.Equal(Results(cold), Results(warm));
        Assert.Equal(Results(cold), Results(settled));
        Assert.DoesNotContain("warm-up", cold.Output);
        Assert.Contains("(after 13 warm-up matches, not counted)", warm.Output);
        // Left to itself it warms up in batches, at most as many matches as it counts.
        Assert.Matches(@"\(after \d+ warm-up matches, not counted\)", settled.Output);
        int played = int.Parse(System.Text.RegularExpressions.Regex.Match(settled.Output, @"after (\d+) warm-up").Groups[1].Value);
        Assert.InRange(played, 1, int.Parse(args[1]));
    }

    [Fact]
    public void A_negative_warm_up_is_refused()
    {
        var r = GameProcess.RunAsGiven("simulate", "--warm-up", "-1");
        Assert.True(r.ExitCode == 2, r.Describe());
        Assert.Contains("--warm-up not negative", r.Errors);
    }
}
