/*
 * Parses the options of the simulate command, plays the matches and reports them on the console,
 * with an exit code for the caller. Run first tries to start itself again in a child process that
 * has the wanted runtime settings; the child finds them set and does the work. From there it hands
 * over to the suite, to one of the two comparisons, or to a warm-up followed by the counted run on
 * the rules model or through the scene. Rules and dice travel as one configure action that is
 * built once and passed to whatever plays the matches.
 */
using System.Globalization;
using BoardRally.Game.Match;
using BoardRally.Game.Profile;
using BoardRally.Rules;

namespace BoardRally;

/// <summary>`simulate`: computer-only matches played headlessly, with per-seat results and throughput.</summary>
public static class Simulate
{
    /// <summary>
    /// Built once when the type is initialised, with the rule names read from the house-rule table,
    /// so a new rule appears here by itself. The defaults in the text are repeated by hand from the
    /// variables at the top of Run; change both together.
    /// </summary>
    public static readonly string USAGE = $"""
        Usage: BoardRally simulate [--board B] [--seats N] [--matches M] [--seed S] [--rules LIST] [--dice K] [--kind KIND]
                                   [--through-scene] [--warm-up W] [--hash] [--record DIR]
               BoardRally simulate --hash-suite [--matches M]
               BoardRally simulate --agree [--board B] [--matches M] [--seed S] [--rules LIST] [--dice K] [--kind KIND]
               BoardRally simulate --both-ways [--board B] [--seats N] [--matches M] [--seed S] [--rules LIST] [--dice K] [--kind KIND]

          --board B      board type: 0 Ludo, 1 "Don't be annoyed", 2 its six-seat form, 3 Chaupar (default 0)
          --seats N      computer players, 2 up to the board's seats (default: all seats)
          --matches M    number of matches (default 100)
          --seed S       seed of the first match; match k uses S + k (default 1)
          --rules LIST   house rules to switch, comma separated, each name or name=on/off:
                         {RuleNames()}
                         "all" switches every one on
          --dice K       number of six-sided dice, 1 to 3 (default 1)
          --kind KIND    dice kind on Chaupar: cubical (default), sticks (--dice 2 or 3) or cowries (--dice 5 to 7)
          --through-scene  play through the full match scene (frames, timings, the computer's thinking times)
                         instead of on the rules model alone; the same seed gives the same match either way
          --agree        play each match through the scene and compare what it shows (whose turn, the dice
                         spent, every piece's step count and field on the screen) with the rules model after
                         every throw, move and pass; prints the first differences
          --both-ways    play each match on the rules model alone and again through the scene, and compare their
                         fingerprints (every throw, move and pass, the places and the final positions)
          --warm-up W    play the first W matches once before the counted run and count them nowhere (default:
                         as many as it takes .NET to finish compiling the hot code, at most M), so that the matches
                         per second are those of a long run
          --hash         also print the behaviour hash of the matches (throws, places, captures, final positions)
          --record DIR   write each match's record to DIR as match-SEED.json, to watch it with --replay FILE
                         (on the rules model only)
          --hash-suite   the standing behaviour check: M matches (default 100) of every board with the default
                         rules, every house rule on, two and three dice, and Chaupar with sticks and cowries;
                         prints each configuration's hash and one over all
        """;

    /// <summary>The rule names of the house-rule table, wrapped under the option's text.</summary>
    private static string RuleNames()
    {
        var lines = new List<string>();
        var line = "";
        var rows = HouseRuleTable.Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            // The comma or semicolon is attached first so that it counts towards the line's width
            // and never starts a line.
            var name = rows[i].switchName + (i + 1 < rows.Count ? "," : ";");
            // A name that would take the line past 76 characters, the joining space not counted,
            // begins a new one. The test for an empty line keeps an overlong name from putting a
            // blank line before itself.
            if (line.Length > 0 && line.Length + name.Length > 76)
            {
                lines.Add(line);
                line = "";
            }
            line += (line.Length > 0 ? " " : "") + name;
        }
        lines.Add(line);
        // The first line gets its indent from USAGE; the 17 spaces put the following ones in the
        // same column, where the option texts begin.
        return string.Join("\n" + new string(' ', 17), lines);
    }

    /// <summary>
    /// RunConfigured passes the same word to the child process, so the key and that argument must
    /// stay equal.
    /// </summary>
    public static void Register() => Program.Subcommands["simulate"] = Run;

    /// <summary>
    /// Set for the simulation's own process, each unless it is set already: tiered compilation as .NET does it, with
    /// the re-compiling of hot methods guided by the profile it measures (the window game keeps that off), and call
    /// counting from the first call (with one CPU visible .NET otherwise waits ten times longer before optimizing).
    /// Together with the warm-up matches the counted matches run on code as optimized as a long run's.
    /// </summary>
    public static readonly IReadOnlyList<(string name, string value)> RUNTIME_SETTINGS =
    [
        ("DOTNET_TieredPGO", "1"),
        ("DOTNET_TC_CallCountingDelayMs", "0"),
    ];

    /// <summary>
    /// The warm-up ends after <see cref="SETTLED_BATCHES"/> batches in a row in each of which .NET spent less than this
    /// share of the batch's time compiling. (On one core a scene run compiles in the background for its first few
    /// thousand matches, which halves its speed there; one quiet batch alone came too early: the re-compiling of the
    /// hottest methods comes in waves.)
    /// </summary>
    public const double SETTLED_COMPILING_SHARE = 0.02;

    /// <summary>
    /// A batch that is not quiet starts the count again. With the batch sizes in WarmUp the
    /// earliest settled end is after 300 matches through the scene or 3000 on the rules model,
    /// unless the limit comes first.
    /// </summary>
    public const int SETTLED_BATCHES = 3;

    /// <summary>
    /// Returns 0 when all went well, 1 when matches failed, differed or could not be recorded, and
    /// 2 for options it cannot accept. The arguments are those after the word simulate.
    /// </summary>
    public static int Run(string[] args)
    {
        // The runtime reads these variables as it starts, so setting them takes a new process. The
        // child has them all, which makes the condition false there and prevents another restart.
        // Its exit code becomes this one's; null means it could not start, and the matches are
        // then played here with the settings as they are.
        if (RUNTIME_SETTINGS.Any(r => Environment.GetEnvironmentVariable(r.name) is null) && RunConfigured(args) is int code) return code;
        // A seats value of -1 stands for "not given" and becomes the board's maximum once the
        // board has been checked.
        int board = 0, seats = -1, matches = 100, seed = 1, dice = 1;
        int? warmUp = null;
        string rules = "";
        string? recordDir = null;
        bool hash = false, suite = false, agree = false, throughScene = false, bothWays = false;
        string kind = "cubical";
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop goes on with the option after it. When nothing
            // follows, i has not moved and the message names the option itself; the catch below
            // turns the exception into exit code 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--board": board = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seats": seats = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--rules": rules = Next(); break;
                    case "--dice": dice = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--hash": hash = true; break;
                    case "--hash-suite": suite = true; break;
                    case "--agree": agree = true; break;
                    case "--both-ways": bothWays = true; break;
                    case "--through-scene": throughScene = true; break;
                    case "--warm-up": warmUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--kind": kind = Next(); break;
                    case "--record": recordDir = Next(); break;
                    case "--help": Console.WriteLine(USAGE); return 0;
                    default: Console.Error.WriteLine($"simulate: unknown option {args[i]}\n{USAGE}"); return 2;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                // Text that is no number, a number outside the range of int and a missing value
                // all end here, before any match is played.
                Console.Error.WriteLine($"simulate: {e.Message}");
                return 2;
            }
        }
        // The suite brings its own configurations, so of the options only the number of matches
        // reaches it, and the checks below do not apply.
        if (suite) return RunSuite(matches);
        // An unknown kind becomes -1, which the next check refuses.
        int diceKind = kind switch { "cubical" => GameSettings.DICE_TYPE_CUBICAL, "sticks" => GameSettings.DICE_TYPE_LONG_DICE, "cowries" => GameSettings.DICE_TYPE_COWRIES, _ => -1 };
        // The order matters: IsAllowed is asked only about a valid board and a known kind. A
        // warm-up that was not given passes, since comparing null with 0 is false. Cubical dice
        // are held to 1..3 here, while the other kinds leave their count to IsValidCount.
        if (!GameSettings.IsValidBoardType(board) || matches < 0 || warmUp < 0 || diceKind < 0 || !Game.Profile.DiceKinds.IsAllowed(board, diceKind)
            || (diceKind == GameSettings.DICE_TYPE_CUBICAL && dice is < 1 or > 3) || (diceKind != GameSettings.DICE_TYPE_CUBICAL && !Game.Profile.DiceKinds.IsValidCount(diceKind, dice)))
        {
            Console.Error.WriteLine("simulate: --board must be 0..3, --matches and --warm-up not negative, --dice 1..3 (sticks 2..3, cowries 5..7 on board 3)");
            return 2;
        }
        // Asked only now that the board type is known to be valid.
        int max = GameSettings.GetMaxPlayersNumber(board);
        if (seats < 0) seats = max;
        if (seats < 2 || seats > max)
        {
            Console.Error.WriteLine($"simulate: --seats must be 2..{max} on board {board}");
            return 2;
        }
        Action<GameSettings> configure;
        try
        {
            // The list is parsed here, once, so a misspelt rule is reported before the first match
            // rather than during it.
            var switches = RuleSwitches(rules, dice);
            // Only this action changes the settings of a match. The dice kind is written after the
            // switches, which set the number of dice and the house rules.
            configure = s =>
            {
                switches(s);
                s.diceType = diceKind;
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"simulate: {e.Message}");
            return 2;
        }

        // The comparisons return before the hash, the records and the warm-up are set up, so those
        // options have no effect on them. With both given, --agree wins.
        if (agree) return Agree(board, seats, matches, seed, configure);
        if (bothWays) return CompareBothWays(board, seats, matches, seed, configure);
        // Play hands records to the rules model only, so the pair is refused rather than dropping
        // the records without a word.
        if (recordDir != null && throughScene)
        {
            Console.Error.WriteLine("simulate: --record plays on the rules model; leave out --through-scene");
            return 2;
        }
        var behaviour = hash ? new BehaviourHash() : null;
        MatchSimulation.Summary summary;
        int warmedUp;
        try
        {
            // Without --warm-up the number of matches is just a limit and the warm-up may stop
            // sooner; with --warm-up W exactly W are played, and 0 skips it. It must come before
            // the counted run, whose speed it prepares.
            warmedUp = WarmUp(throughScene, board, seats, seed, configure, warmUp ?? matches, untilSettled: warmUp is null);
            // The hash and the record store are passed to this run alone, so warm-up matches leave
            // no trace in either. The version and the start time are taken once and shared by all
            // records of the run.
            summary = Play(throughScene, board, seats, matches, seed, configure, behaviour,
                recordDir is null ? null : (new Game.Replays.ReplayStore(recordDir), Program.Version, DateTime.UtcNow));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"simulate: cannot write the records to '{recordDir}': {e.Message}");
            return 1;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"board {board}, {seats} computer seats, {matches} matches, seed {seed}, {kind} {dice}, rules '{rules}', {(throughScene ? "through the scene" : "on the rules model")}"));
        Console.WriteLine("seat  wins   win%   mean place");
        // The results are indexed by the board's seat numbers, so these come from SeatsFor instead
        // of a count from zero. The divisor is at least 1, which gives a win share of 0 when no
        // match ended.
        foreach (var s in MatchSimulation.SeatsFor(board, seats))
            Console.WriteLine(string.Create(c, $"{s,4}  {summary.winsBySeat[s],5}  {100 * summary.winsBySeat[s] / Math.Max(1, summary.ended),5:F1}  {summary.meanPlaceBySeat[s],10:F2}"));
        Console.WriteLine(string.Create(c, $"ended {summary.ended}/{summary.matches}; mean throws per match {summary.meanThrows:F1}; mean captures {summary.meanCaptures:F2}; error reports {summary.faults}{(throughScene ? string.Create(c, $"; mean frames {summary.meanFrames:F0}") : "")}"));
        foreach (var (fault, count) in summary.faultCounts.OrderByDescending(p => p.Value))
            Console.WriteLine(string.Create(c, $"  error report {fault}: {count}"));
        Console.WriteLine(string.Create(c, $"{summary.matchesPerSecond:F0} matches per second{(warmedUp > 0 ? string.Create(c, $" (after {warmedUp} warm-up matches, not counted)") : "")}, {summary.bytesPerMatch / 1024:F1} KB allocated per match"));
        if (behaviour != null) Console.WriteLine($"behaviour hash {behaviour}");
        // One unfinished match or one error report is enough to fail the run, so a script can rely
        // on the exit code.
        return summary.ended == summary.matches && summary.faults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Both ways of playing return the same kind of summary, so WarmUp and Run need not know which
    /// one was used. A record is ignored through the scene; Run has refused that pair by then.
    /// </summary>
    private static MatchSimulation.Summary Play(bool throughScene, int board, int seats, int matches, int seed, Action<GameSettings> configure,
        BehaviourHash? behaviour, (Game.Replays.ReplayStore, string, DateTime)? record) =>
        throughScene
            ? MatchSimulation.Run(board, seats, matches, seed, configure, behaviour)
            : ModelSimulation.Run(board, seats, matches, seed, configure, behaviour, record);

    /// <summary>
    /// Plays the run's first matches, keeping nothing of them and writing no records: <paramref name="most"/> of
    /// them, or batches of them until .NET has settled (<see cref="SETTLED_COMPILING_SHARE"/>); how many it played.
    /// </summary>
    private static int WarmUp(bool throughScene, int board, int seats, int seed, Action<GameSettings> configure, int most, bool untilSettled)
    {
        // While waiting for .NET to settle, matches go in batches so that compiling can be
        // measured in between. With a fixed number there is nothing to decide, and one batch holds
        // them all.
        int batch = untilSettled ? (throughScene ? 100 : 1000) : most;
        int played = 0, quiet = 0;
        while (played < most)
        {
            // The last batch is cut to what is left: with the default limit of 100, the rules
            // model plays one batch of 100, not 1000.
            int n = Math.Min(batch, most - played);
            var compiling = System.Runtime.JitInfo.GetCompilationTime();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The seed moves on with the matches played, so the batches together cover the seeds
            // the counted run starts with and none is repeated.
            Play(throughScene, board, seats, n, seed + played, configure, null, null);
            played += n;
            // GetCompilationTime is a running total for the process, so the difference is this
            // batch's share. For a batch of 2 seconds, less than 40 ms of compiling counts as
            // quiet; anything more resets the row to 0.
            quiet = System.Runtime.JitInfo.GetCompilationTime() - compiling < watch.Elapsed * SETTLED_COMPILING_SHARE ? quiet + 1 : 0;
            if (untilSettled && quiet >= SETTLED_BATCHES) break;
        }
        return played;
    }

    /// <summary>Runs the same simulation in a new process of this program with <see cref="RUNTIME_SETTINGS"/>; null if it cannot start.</summary>
    private static int? RunConfigured(string[] args)
    {
        var self = Environment.ProcessPath;
        // Without a path there is nothing to start, and null sends the caller on in this process.
        if (string.IsNullOrEmpty(self)) return null;
        // The environment can be changed only without the shell; this way the child also writes to
        // the same console.
        var info = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
        // Started as "dotnet BoardRally.dll": the program is the assembly, not the host.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Simulate).Assembly.Location);
        info.ArgumentList.Add("simulate");
        // ArgumentList takes care of the quoting, so a value with spaces, such as a folder name,
        // arrives as one argument.
        foreach (var a in args) info.ArgumentList.Add(a);
        // A variable that already has a value is left alone, so a setting chosen by the user
        // reaches the child unchanged.
        foreach (var (name, value) in RUNTIME_SETTINGS)
            if (Environment.GetEnvironmentVariable(name) is null) info.Environment[name] = value;
        try
        {
            using var p = System.Diagnostics.Process.Start(info);
            if (p is null) return null;
            // ExitCode can be read only after the process has ended.
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the system cannot start the program; the matches are then played in this
            // process instead.
            return null;
        }
    }

    /// <summary>
    /// Plays seeds seed to seed + matches - 1 through ModelMirror, which returns a text for a match
    /// that disagrees and null for one that agrees. A single disagreement makes the exit code 1.
    /// </summary>
    private static int Agree(int board, int seats, int matches, int seed, Action<GameSettings> configure)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int differing = 0;
        long commands = 0;
        for (int m = 0; m < matches; m++)
        {
            var (disagreement, n) = ModelMirror.PlayAndCompare(board, seats, seed + m, configure);
            // Added before the agreement is looked at, so the total includes the commands of
            // matches that disagree.
            commands += n;
            if (disagreement is null) continue;
            // The count goes up for each disagreement, but only the first three are printed; the
            // total stays right while the output stays short.
            if (differing++ < 3) Console.WriteLine($"seed {seed + m}: {disagreement}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board {board}: {matches - differing}/{matches} matches agree, {commands} commands compared, {matches / watch.Elapsed.TotalSeconds:F0} matches per second"));
        return differing == 0 ? 0 : 1;
    }

    /// <summary>
    /// Works like Agree, but BothWays plays each seed twice and compares the outcomes. Differences
    /// that begin only after the first finish are also counted apart; they are part of the
    /// differing matches, not added to them, and fail the run just the same.
    /// </summary>
    private static int CompareBothWays(int board, int seats, int matches, int seed, Action<GameSettings> configure)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int differing = 0, afterFinish = 0;
        long steps = 0;
        for (int m = 0; m < matches; m++)
        {
            var c = BothWays.Play(board, seats, seed + m, configure);
            steps += c.steps;
            if (c.same) continue;
            differing++;
            if (c.partedAfterFirstFinish) afterFinish++;
            // The count has already been raised here, so 3 is included and the first three
            // differences are printed.
            if (differing <= 3) Console.WriteLine($"seed {seed + m}: {c.difference}{(c.partedAfterFirstFinish ? " (after the first finish)" : "")}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"board {board}: {matches - differing}/{matches} matches the same both ways ({afterFinish} parted after the first finish), {steps} steps compared, {matches / watch.Elapsed.TotalSeconds:F0} matches per second"));
        return differing == 0 ? 0 : 1;
    }

    /// <summary>
    /// Prints the hashes without judging them: there is nothing here to compare them with, so the
    /// exit code is 0 and the reader holds them against another run's. The rate counts the matches
    /// of all configurations together.
    /// </summary>
    private static int RunSuite(int matches)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var hashes = BehaviourHash.RunSuite(matches);
        foreach (var (name, value) in hashes) Console.WriteLine($"{name,-24} {value}");
        int total = matches * BehaviourHash.Suite.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total} matches, {total / watch.Elapsed.TotalSeconds:F0} matches per second"));
        return 0;
    }

    /// <summary>
    /// Turns the rule list into one action that applies its entries from left to right. All names
    /// and values are checked while parsing, with an ArgumentException for a bad one, so the
    /// returned action meets only known rules. An empty list sets just the number of dice.
    /// </summary>
    public static Action<GameSettings> RuleSwitches(string list, int dice)
    {
        var actions = new List<Action<GameSettings>> { s => s.numberOfDices = dice };
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // This replaces the whole set, so its place in the list matters: "all" followed by a
            // rule with =off leaves out that rule, while the other order switches it on again.
            if (raw == "all")
            {
                actions.Add(s => s.houseRules = HouseRules.All);
                continue;
            }
            var parts = raw.Split('=');
            // A bare name means on. Of the values accepted below, "off", "0" and "false" give
            // false.
            bool value = parts.Length < 2 || parts[1] is "on" or "1" or "true";
            if (parts.Length == 2 && parts[1] is not ("on" or "off" or "1" or "0" or "true" or "false"))
                throw new ArgumentException($"rule '{raw}': the value must be on or off");
            var row = HouseRuleTable.FindBySwitchName(parts[0]) ?? throw new ArgumentException($"unknown rule '{parts[0]}'");
            // The set is read when the action runs, not now, so each entry builds on what the
            // entries before it left. The row and the value belong to this pass of the loop, so
            // every action keeps its own.
            actions.Add(s => s.houseRules = s.houseRules.With(row.rule, value));
        }
        return s => { foreach (var a in actions) a(s); };
    }
}
