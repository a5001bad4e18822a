/*
 * Feeds argument lists to the desktop game's command line and checks the settings or the refusal
 * that comes back. Most tests stay in process: CommandLine.Parse returns an object, or null with
 * the reason in its out parameter, and ResolveDataDir reads the environment through a delegate.
 * The tests that go through GameProcess start the game itself and judge its exit code and output,
 * so they also cover what happens after parsing.
 */
using BoardRally.Desktop;

namespace BoardRally.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_into_their_settings()
    {
        // The repeated --click must add to a list in the order given, not replace the earlier one.
        // The capital PNG shows that the extension check ignores case, and both click frames (3
        // and 5) lie before frame 12, as a click has to.
        var c = CommandLine.Parse(["--data-dir", "/tmp/p", "--seed", "-7", "--size", "720x1280", "--scene", "Orientation",
            "--screenshot", "shot.PNG", "--frames", "12", "--click", "10,20@3", "--click", "30,40@5"], out var error);
        // True with a message instead of NotNull, so that a failure prints the parser's own
        // reason.
        Assert.True(c != null, error);
        Assert.Equal("/tmp/p", c.DataDir);
        Assert.Equal(-7, c.Seed);
        Assert.Equal((720, 1280), (c.Width, c.Height));
        Assert.Equal("Orientation", c.Scene);
        Assert.Equal("shot.PNG", c.ScreenshotPath);
        Assert.Equal(12, c.Frames);
        Assert.Equal([new ScriptedClick(10, 20, 3), new ScriptedClick(30, 40, 5)], c.Clicks);
        // With --screenshot present the 12 counts as screenshot frames, so the benchmark count
        // stays null.
        Assert.Null(c.PerfFrames);
    }

    [Fact]
    public void Perf_with_frames_and_no_screenshot_is_a_benchmark_run()
    {
        // The frame count lands in PerfFrames because --perf is there and --screenshot is not;
        // --perf without a count leaves it null.
        var c = CommandLine.Parse(["--perf", "--frames", "600", "--msaa", "0", "--draw-all"], out var error);
        Assert.True(c != null, error);
        Assert.Equal((600, 0, true), (c.PerfFrames, c.Samples, c.DrawAll));
        Assert.Null(CommandLine.Parse(["--perf"], out _)!.PerfFrames);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment its error must contain. Rows that start with a
    /// valid --screenshot do so to get past the "only works with --screenshot" refusal and reach
    /// the rule they are about. Frames count from 1, and a click must come before the last one:
    /// with --frames 10, a click at 10 is already refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option")]
    [InlineData("--seed", "--seed needs")]
    [InlineData("--seed x", "--seed needs")]
    [InlineData("--data-dir", "--data-dir needs")]
    [InlineData("--size 100x100", "--size needs")]
    [InlineData("--size 1280", "--size needs")]
    [InlineData("--screenshot shot.jpg", "PNG")]
    [InlineData("--screenshot a.png --frames 0", "at least 1")]
    [InlineData("--control", "--control needs")]
    [InlineData("--control c.txt --screenshot a.png", "do not go together")]
    [InlineData("--frames 5", "only works with --screenshot")]
    [InlineData("--msaa 3", "--msaa needs")]
    [InlineData("--msaa", "--msaa needs")]
    [InlineData("--click 1,2@1", "only works with --screenshot")]
    [InlineData("--screenshot a.png --click 1,2", "X,Y@FRAME")]
    [InlineData("--screenshot a.png --click 1;2@3", "X,Y@FRAME")]
    [InlineData("--screenshot a.png --click -1,2@3", "negative")]
    [InlineData("--screenshot a.png --click 1,2@0", "from 1")]
    [InlineData("--screenshot a.png --frames 10 --click 1,2@10", "would not be seen")]
    [InlineData("--ad-failure-rate 1.5", "--ad-failure-rate needs")]
    [InlineData("--ad-load-delay -1", "--ad-load-delay needs")]
    [InlineData("--ad-length 0.5", "--ad-length needs")]
    [InlineData("--key Tab@3", "only works with --screenshot")]
    [InlineData("--screenshot a.png --key Tab", "KEY@FRAME")]
    [InlineData("--screenshot a.png --key Hyper@3", "no key named")]
    [InlineData("--screenshot a.png --frames 10 --key Enter@12", "would not be seen")]
    public void Mistakes_are_refused_with_a_reason(string args, string reason)
    {
        // Splitting at spaces makes the arguments, so no value in the rows above may contain a
        // space itself.
        var c = CommandLine.Parse(args.Split(' '), out var error);
        Assert.Null(c);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_video_options_change_only_what_they_name()
    {
        var c = CommandLine.Parse(["--ad-failure-rate", "0.25", "--ad-length", "4"], out var error);
        Assert.True(c != null, error);
        // The expected settings start from the defaults and change two fields, so parsing that
        // touched any other compared field would fail here.
        Assert.Equal(new Game.Ads.AdsSettings { failureRate = 0.25f, clipLength = 4f }, c.AdsSettings());
        Assert.Equal(new Game.Ads.AdsSettings(), CommandLine.Parse([], out _)!.AdsSettings());
    }

    /// <summary>
    /// An explicit option wins and is used as it stands. XDG_DATA_HOME counts only as an absolute
    /// path and gets "/boardrally" appended; relative, empty or unset, it gives way to
    /// .local/share/boardrally under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/opt/mine", "/xdg", "/home/u", "/opt/mine")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/boardrally")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/boardrally")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/boardrally")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/boardrally")]
    public void The_data_directory_follows_the_option_then_xdg_then_home(string? option, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, CommandLine.ResolveDataDir(option, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Exit code 0 stands for help and 2 for a mistake in the arguments. The usage is looked for on
    /// standard output and the complaint on standard error, so a script can tell them apart.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--frames", "3")]
    [InlineData(2, "--no-such-option")]
    [InlineData(2, "--scene", "Nowhere")]
    public void The_executable_answers_help_and_mistakes_without_a_window(int exitCode, params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.True(exitCode == r.ExitCode, r.Describe());
        if (exitCode == 0) Assert.Contains("Usage: BoardRally", r.Output);
        else Assert.Contains("BoardRally: ", r.Errors);
    }

    [Theory]
    [InlineData(null)]        // no display named
    [InlineData(":4049")]     // one that is not there
    public void Without_a_display_the_game_says_so_and_ends_instead_of_crashing(string? display)
    {
        using var dir = new TempDir();
        var r = GameProcess.RunAsGiven(env => env["DISPLAY"] = display, "--data-dir", dir.Path);
        // Code 1 keeps a window that cannot open distinct from the 2 given for wrong arguments.
        Assert.True(r.ExitCode == 1, r.Describe());
        Assert.Contains("Could not open a window", r.Errors);
    }

    [Fact]
    public void The_readme_shows_exactly_what_help_prints()
    {
        // Climbs from the test's build output to the first folder holding README.md; at the file
        // system's root Parent is null, which ends the loop and fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md")).Replace("\r\n", "\n");
        // The usage must fill a whole code block of the readme, fences included, so a change to
        // Program.Usage has to be copied there. Line endings are made equal first, since a
        // checkout may use either kind.
        Assert.Contains("```\n" + Program.Usage.Replace("\r\n", "\n").TrimEnd() + "\n```", readme);
        var help = GameProcess.RunAsGiven("--help");
        Assert.Equal(Program.Usage.TrimEnd(), help.Output.Replace("\r\n", "\n").TrimEnd());
        foreach (var name in Program.SceneNames) Assert.Contains(name, help.Output);
    }

    [Fact]
    public void Verbose_is_read_and_off_unless_asked()
    {
        Assert.False(CommandLine.Parse([], out _)!.Verbose);
        Assert.True(CommandLine.Parse(["--verbose"], out _)!.Verbose);
        Assert.True(CommandLine.Parse(["-v"], out _)!.Verbose);
    }
}
