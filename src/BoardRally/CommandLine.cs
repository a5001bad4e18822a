/*
 * Turns the argument list into one checked settings object, or into a single error sentence that
 * the caller prints. Parse walks the arguments once, checks each value as it meets it, and after
 * the walk checks the rules that tie options together, so options may come in any order. An option
 * left out stays null or at its default, and the start-up code then picks what to use. Two helpers
 * run after parsing: ResolveDataDir chooses the profile folder and AdsSettings lays the given ad
 * values over the defaults. Usage builds the help text from the two constants and the scene list
 * handed in.
 */
using System.Globalization;
using BoardRally.Desktop;

namespace BoardRally;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Plain text that Parse does not read: an option added or changed there has to be changed here
    /// by hand. The defaults quoted for size, frames and msaa repeat the property initialisers
    /// below (1280, 720, 60, 4).
    /// </summary>
    public const string OPTIONS = """
        Usage: BoardRally [options]
               BoardRally simulate [options]   computer-only matches without a window (see simulate --help)

        Options:
          --data-dir DIR       where the profile lives (default: $XDG_DATA_HOME/boardrally,
                               else ~/.local/share/boardrally)
          --seed N             seed of the game's random numbers (default: a new one each start)
          --size WxH           window size at start, in pixels (default: 1280x720); a window taller
                               than wide is played in portrait
          --scene NAME         start in the named scene (default: Menu; the scenes are listed below)
          --board N            show board N (0 Ludo, 1 "Don't be annoyed", 2 its six-seat form,
                               3 Chaupar) with sample pieces: the scene BoardPreviewN
          --screenshot FILE    run a fixed number of frames (1/60 s each), write a PNG of the window, exit
          --frames N           frames to run before the screenshot (default: 60); with --perf: run N
                               frames of 1/60 s as fast as they draw, print the figures, exit
          --click X,Y@FRAME    with --screenshot: press the left button at window pixel X,Y
                               (top-left origin) at frame FRAME (from 1), release it at the next;
                               repeatable
          --key KEY@FRAME      with --screenshot: press KEY (Space, Tab, Enter, Escape, an arrow:
                               Left, Right, Up, Down) at frame FRAME; repeatable
          --msaa N             samples per pixel for smooth edges: 0 (off), 2, 4 (default) or 8
          --draw-all           draw the whole board every frame instead of keeping its still part
          --perf               log frame-time percentiles, draw calls, vertices and peak memory every
                               5 s (F3 in the window does the same)
          --replay FILE        watch a match record (a file of the replays folder in the data directory,
                               or one written by simulate --record)
          --control FILE       take input only from commands appended to FILE, one a line ("click X Y",
                               "key Escape", "type TEXT", "shot FILE.png", "quit"): for scripts that
                               drive several windows; frames run in real time
          --server URL         the game's web service for this run (default: the stored
                               "server_address"; none: server sync is off)
          --ad-failure-rate P  share of rewarded-video loads that fail, 0 to 1 (default: 0)
          --ad-load-delay S    seconds a rewarded video takes to load (default: 1.5)
          --ad-length S        seconds the rewarded video lasts, 1 to 600 (default: 15)
          --verbose            also log what happens in play (each throw, the showcase scenes'
                               reports) on stderr; without it only warnings and errors are written
          --help               show this text
        """;

    /// <summary>
    /// Display text only; editing a line here rebinds no key.
    /// </summary>
    public const string KEYS = """
        Keys:
          Space                throw the dice on your turn
          Tab, arrow keys      in a match: ring the next (or previous) piece that can move;
                               in the menus: move the focus ring over the controls
          Enter                move the ringed piece, or work the focused control
          1 to 9               pick a move by its number when the game offers a choice of moves
          Ctrl+Z               take back your last move (a local match without a stake)
          Space, Left, Right   in a replay: pause or play, a step back, a step forward
          Escape               back: close a dialog, leave a screen, ask before leaving a match
          F11                  full screen on and off
          The left mouse button is the finger: click, drag to pan, and the wheel zooms the board.
        """;

    /// <summary>The --help text: the options, every scene with what it shows, and the keys.</summary>
    public static string Usage(IEnumerable<(string names, string about)> scenes)
    {
        // The raw string ends without a line break, so the first \n closes its last line and the
        // second leaves a blank one before the scene heading.
        var text = new System.Text.StringBuilder(OPTIONS).Append("\n\nScenes (--scene NAME):\n");
        // Two lines per scene entry: the names indented by two spaces, the description by six.
        foreach (var (names, about) in scenes) text.Append("  ").Append(names).Append("\n      ").Append(about).Append('\n');
        return text.Append('\n').Append(KEYS).ToString();
    }

    /// <summary>
    /// Null means the option was not given; ResolveDataDir then falls back to the environment.
    /// </summary>
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null makes RunWindow seed the random numbers from the tick count, so only a given seed
    /// repeats from run to run.
    /// </summary>
    public int? Seed { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Kept as typed: Parse does not know the scene names, and RunWindow refuses an unknown one
    /// before it opens anything.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Takes precedence over Scene when the first scene is chosen: with --scene Menu --board 2 the
    /// preview of board 2 opens.
    /// </summary>
    public int? Board { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Frames { get; private set; } = 60;
    /// <summary>
    /// Filled in the order given, one entry per --click. The single-value options differ: given
    /// twice, the last one wins.
    /// </summary>
    public List<ScriptedClick> Clicks { get; } = new();
    public List<ScriptedKey> Keys { get; } = new();
    public string? Server { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// The three ad values stay null when not given, so that an explicit 0 can be told from "use
    /// the default" in AdsSettings.
    /// </summary>
    public float? AdFailureRate { get; private set; }
    public float? AdLoadDelay { get; private set; }
    public float? AdLength { get; private set; }
    public bool Verbose { get; private set; }
    public bool Perf { get; private set; }
    public bool DrawAll { get; private set; }
    public int Samples { get; private set; } = 4;
    /// <summary>Frames of a benchmark run (--perf with --frames, no screenshot).</summary>
    public int? PerfFrames => Perf && ScreenshotPath is null && framesGiven ? Frames : null;
    /// <summary>
    /// Tells an explicit --frames 60 from the default 60. Without it PerfFrames could not tell a
    /// benchmark of fixed length from an open-ended --perf run, nor could Parse refuse a lone
    /// --frames.
    /// </summary>
    private bool framesGiven;
    /// <summary>
    /// RunWindow turns the sound off when this is set, as it does for a screenshot run.
    /// </summary>
    public string? ControlPath { get; private set; }
    /// <summary>
    /// Only the path is taken here; whether the record loads is found out when the world is made.
    /// </summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Parses the options; on a mistake returns null and says what is wrong in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var c = new CommandLine();
        // An out parameter needs a value on every path; it stays empty when parsing succeeds.
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument as the option's value and moves i past it, so the loop does
            // not read it as an option. An argument starting with "--" is not taken: "--seed
            // --perf" reports the missing seed instead of swallowing --perf. A single dash passes,
            // which lets "--seed -5" through. Call it once per option, as each successful call
            // uses up an argument.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names must match exactly, case included, and the value is a separate argument:
            // "--seed=5" ends up in the default branch.
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake elsewhere on the line is reported
                    // instead of the help.
                    c.Help = true;
                    break;
                case "--verbose" or "-v":
                    c.Verbose = true;
                    break;
                case "--data-dir":
                    // The length pattern refuses both a missing value and an empty one, such as an
                    // unset shell variable in quotes.
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a directory."; return null; }
                    c.DataDir = dir;
                    break;
                case "--server":
                    if (Game.Profile.ServerSettings.ParseAddress(Value(), "service", null) is not { } server) { error = "--server needs an http or https address (for example http://127.0.0.1:5080)."; return null; }
                    c.Server = server.AbsoluteUri;
                    break;
                case "--seed":
                    if (!TryInt(Value(), out int seed)) { error = "--seed needs a whole number."; return null; }
                    c.Seed = seed;
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out int w, out int h)) { error = "--size needs WIDTHxHEIGHT, each from 320 to 8192 (for example 720x1280)."; return null; }
                    (c.Width, c.Height) = (w, h);
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) { error = "--scene needs a scene name."; return null; }
                    c.Scene = scene;
                    break;
                case "--board":
                    // The upper limit is written out here, while the preview scenes are counted
                    // from BOARD_TYPES; a new board type needs both.
                    if (!TryInt(Value(), out int board) || board is < 0 or > 3) { error = "--board needs a board number from 0 to 3."; return null; }
                    c.Board = board;
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } file) { error = "--screenshot needs a file name."; return null; }
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = "--screenshot writes a PNG: give a file name ending in .png."; return null; }
                    c.ScreenshotPath = file;
                    break;
                case "--frames":
                    if (!TryInt(Value(), out int frames) || frames < 1) { error = "--frames needs a number of frames, at least 1."; return null; }
                    c.Frames = frames;
                    // Set only once the number is accepted, and read by the checks after the loop
                    // and by PerfFrames.
                    c.framesGiven = true;
                    break;
                case "--msaa":
                    if (!TryInt(Value(), out int samples) || samples is not (0 or 1 or 2 or 4 or 8)) { error = "--msaa needs 0, 2, 4 or 8."; return null; }
                    c.Samples = samples;
                    break;
                case "--draw-all":
                    c.DrawAll = true;
                    break;
                case "--perf":
                    c.Perf = true;
                    break;
                case "--key":
                    if (Value() is not { } keyText) { error = "--key needs KEY@FRAME."; return null; }
                    // TryParse supplies the rest of the sentence, so its error text has to read on
                    // from the option's name.
                    if (!ScriptedKey.TryParse(keyText, out var key, out var keyError)) { error = "--key " + keyError; return null; }
                    c.Keys.Add(key);
                    break;
                case "--click":
                    if (Value() is not { } text) { error = "--click needs X,Y@FRAME."; return null; }
                    if (!ScriptedClick.TryParse(text, out var click, out var clickError)) { error = "--click " + clickError; return null; }
                    c.Clicks.Add(click);
                    break;
                case "--ad-failure-rate":
                    if (!TryFloat(Value(), out float rate) || rate is < 0 or > 1) { error = "--ad-failure-rate needs a share from 0 to 1 (for example 0.5)."; return null; }
                    c.AdFailureRate = rate;
                    break;
                case "--ad-load-delay":
                    if (!TryFloat(Value(), out float delay) || delay is < 0 or > 600) { error = "--ad-load-delay needs seconds from 0 to 600."; return null; }
                    c.AdLoadDelay = delay;
                    break;
                case "--ad-length":
                    // Unlike the load delay, which may be 0, a video must last at least one
                    // second.
                    if (!TryFloat(Value(), out float length) || length is < 1 or > 600) { error = "--ad-length needs seconds from 1 to 600."; return null; }
                    c.AdLength = length;
                    break;
                case "--replay":
                    if (Value() is not { Length: > 0 } replay) { error = "--replay needs a file name."; return null; }
                    c.ReplayPath = replay;
                    break;
                case "--control":
                    if (Value() is not { Length: > 0 } control) { error = "--control needs a file name."; return null; }
                    c.ControlPath = control;
                    break;
                // Stray words land here too, such as a second value after an option that takes
                // one.
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }
        // Checked after the loop because --screenshot or --perf may follow the options that need
        // them. "--frames 600 --perf" passes and "--frames 600" alone does not; clicks and keys
        // need a screenshot even with --perf.
        if (c.ScreenshotPath is null && ((c.framesGiven && !c.Perf) || c.Clicks.Count > 0 || c.Keys.Count > 0))
        {
            error = (c.framesGiven ? "--frames" : c.Clicks.Count > 0 ? "--click" : "--key") + " only works with --screenshot (or --frames with --perf).";
            return null;
        }
        if (c.ControlPath != null && c.ScreenshotPath != null)
        {
            error = "--control and --screenshot do not go together: a control file asks for its screenshots with \"shot FILE.png\".";
            return null;
        }
        // Also has to wait for the final frame count. With the default of 60, a click at frame 59
        // is accepted and one at frame 60 is refused.
        foreach (var click in c.Clicks)
            if (click.Frame >= c.Frames)
            {
                error = $"--click at frame {click.Frame} would not be seen: the screenshot is taken at frame {c.Frames}.";
                return null;
            }
        foreach (var key in c.Keys)
            if (key.Frame >= c.Frames)
            {
                error = $"--key at frame {key.Frame} would not be seen: the screenshot is taken at frame {c.Frames}.";
                return null;
            }
        return c;
    }

    /// <summary>The profile's home: the option, else $XDG_DATA_HOME/boardrally, else ~/.local/share/boardrally.</summary>
    public static string ResolveDataDir(string? option, Func<string, string?> environment)
    {
        // A relative option is resolved against the current directory at once, so the result no
        // longer depends on it.
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "boardrally");
        var home = environment("HOME");
        // Covers a system or a stripped environment where HOME is missing or empty.
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "boardrally");
    }

    /// <summary>
    /// The invariant culture keeps the result independent of the machine's locale. A leading sign
    /// is allowed, but spaces and group separators are not; null, as from a missing value, gives
    /// false.
    /// </summary>
    private static bool TryInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Takes digits and a point only, so "-0.5" and "1e-3" fail. The finite check matters for the
    /// callers' ranges: NaN is neither below 0 nor above 1 and would slip through them.
    /// </summary>
    private static bool TryFloat(string? s, out float value) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The rewarded-video settings, the defaults changed where the command line says.</summary>
    public Game.Ads.AdsSettings AdsSettings()
    {
        // Holds the defaults; the copy below replaces just the values that were given, so a
        // failure rate of 0 counts as given and is kept.
        var s = new Game.Ads.AdsSettings();
        return s with
        {
            failureRate = AdFailureRate ?? s.failureRate,
            loadDelay = AdLoadDelay ?? s.loadDelay,
            clipLength = AdLength ?? s.clipLength,
        };
    }

    private static bool TryParseSize(string? s, out int w, out int h)
    {
        // Both must be set before the && chain, which can stop before either TryParse has run.
        w = h = 0;
        // Null input gives null parts and "1280x720x2" gives three, and the length-2 pattern turns
        // both away. The sides then take digits only, so "1280x-720" fails as well, while
        // "720X1280" is fine.
        var parts = s?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 320 and <= 8192 && h is >= 320 and <= 8192;
    }
}
