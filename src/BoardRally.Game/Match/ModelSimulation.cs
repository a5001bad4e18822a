using System.Diagnostics;
using BoardRally.Engine.Platform;
using BoardRally.Game.Ai;
using BoardRally.Game.Profile;
using BoardRally.Game.Rules;
using BoardRally.Rules;

namespace BoardRally.Game.Match;

/// <summary>
/// Computer-only matches on the rules model alone: no scene, no frames, no waiting. The dice draw from a
/// seeded random source in the order the scene's dice draw (each die's value, then the angles it comes to
/// rest at), and the computer player decides on the model as it does in the scene.
/// </summary>
public static class ModelSimulation
{
    public const int THROW_LIMIT = 20_000;

    /// <summary>The house rules and dice of a simulated match: the board's defaults, then the caller's changes.</summary>
    public sealed class Setup
    {
        public BoardDefinition board = null!;
        public HouseRules rules;
        public int diceKind = DiceKind.CUBICAL;
        public int numberOfDice = 1;
    }

    /// <param name="configure">Changes the settings after the board's stored defaults are loaded, as for the scene.</param>
    public static Setup SetupFor(int boardType, Action<GameSettings>? configure)
    {
        // The scene simulation reads the board's options from an empty store: the defaults.
        var settings = new GameSettings { boardType = boardType };
        settings.houseRules = HouseRuleTable.Load(boardType, static (_, d) => d);
        configure?.Invoke(settings);
        int kind = settings.diceType;
        int count = kind switch
        {
            DiceKind.COWRIES => settings.numberOfDices is >= 5 and <= 7 ? settings.numberOfDices : 6,
            DiceKind.LONG_DICE => settings.numberOfDices is 2 or 3 ? settings.numberOfDices : 3,
            _ => Math.Clamp(settings.numberOfDices, 1, 3),
        };
        return new Setup { board = BoardDefinition.For(boardType), rules = settings.houseRules, diceKind = kind, numberOfDice = count };
    }

    /// <summary>Plays one match to its end; the finished match (its places, throws and captures), or one stopped at the throw limit.</summary>
    /// <param name="stepWatch">Sees every command once the match has carried it out (a replay records them).</param>
    /// <remarks>
    /// The match keeps the scene's pace (<see cref="ScenePace"/>): the fireworks of a finish draw from the same
    /// random numbers as the dice, between the same throws as in the scene, so the match is the scene's to the end.
    /// </remarks>
    public static BoardRally.Rules.Match PlayOne(int boardType, int players, int seed, Setup setup, Action<int, int[]>? throwWatch = null,
        Action<MatchCommand, BoardRally.Rules.Match>? stepWatch = null)
    {
        var seats = MatchSimulation.SeatsFor(boardType, players);
        var match = new BoardRally.Rules.Match(setup.board, setup.rules, setup.diceKind, setup.numberOfDice, seats) { recordEvents = false };
        var random = new RandomSource(seed);
        var values = new int[setup.numberOfDice];
        // Each seat's dice come to rest once when they are made, as a throw does.
        foreach (int _ in seats) Draw(random, setup.diceKind, values);
        var pace = new ScenePace(random);
        match.Start();
        // The scene's first frame starts the match; the first seat thinks as every seat does at the start of its turn.
        pace.FirstFrame();
        float think = AIController.AI_START_TURN_DELAY;
        while (match.phase != MatchPhase.Ended && match.throwsCount < THROW_LIMIT)
        {
            pace.Wait(think);
            think = match.phase == MatchPhase.Throw
                ? Throw(match, random, setup.diceKind, values, pace, throwWatch, stepWatch)
                : Move(match, pace, stepWatch);
        }
        return match;
    }

    /// <summary>The seat on turn throws; it moves or throws again after thinking, or the turn passes after a pause. How long the next seat on turn thinks.</summary>
    private static float Throw(BoardRally.Rules.Match match, RandomSource random, int kind, int[] values, ScenePace pace,
        Action<int, int[]>? throwWatch, Action<MatchCommand, BoardRally.Rules.Match>? stepWatch)
    {
        Draw(random, kind, values);
        int seat = match.current;
        match.Throw(seat, values);
        throwWatch?.Invoke(seat, kind == DiceKind.COWRIES ? match.roll!.dicePoints : values);
        stepWatch?.Invoke(new ThrowCommand(seat, values.ToArray()), match);
        if (match.phase != MatchPhase.Throw || match.current == seat) return AIController.FAST_AI_DELAY;
        pace.DiceLeave(seat, GameController.DICE_HIDE_DELAY);
        pace.Wait(GameController.FAST_AFTER_THROW_PAUSE);
        return AIController.AI_START_TURN_DELAY;
    }

    /// <summary>
    /// The seat on turn moves (or, with nothing to move, passes); the move is shown, its finish celebrated. How
    /// long the seat on turn then thinks.
    /// </summary>
    private static float Move(BoardRally.Rules.Match match, ScenePace pace, Action<MatchCommand, BoardRally.Rules.Match>? stepWatch)
    {
        int seat = match.current;
        var s = match.seats[seat];
        if (ComputerPlayer.Choose(match) is not { } c)
        {
            var pass = new PassCommand(seat, false);
            match.Apply(pass);
            stepWatch?.Invoke(pass, match);
            return AIController.AI_START_TURN_DELAY;
        }
        bool finished = s.finished;
        int before = s.pieces[c.piece].moved;
        if (stepWatch is null) match.Move(seat, c.piece, c.group, c.type);
        else
        {
            var move = new MoveCommand(seat, c.piece, c.group, c.type);
            match.Apply(move);
            stepWatch(move, match);
        }
        if (match.phase == MatchPhase.Ended) return 0f;
        // The piece steps field by field and the match goes on a step's time after it lands; a finish is
        // celebrated as the move's showing ends, in the same frame, with fireworks.
        pace.Wait(IPieceHost.FAST_PIECE_MOVE_DURATION * (s.pieces[c.piece].moved - before + 1));
        if (!finished && s.finished) pace.StartFireworks();
        return AIController.FAST_AI_DELAY;
    }

    private static readonly int[] STICK_VALUES = [1, 2, 5, 6];

    /// <summary>A throw's values, drawn as the scene's dice draw them: each value, then the angles each die rests at.</summary>
    public static void Draw(RandomSource random, int kind, int[] values)
    {
        switch (kind)
        {
            case DiceKind.LONG_DICE:
                for (int i = 0; i < values.Length; i++) values[i] = STICK_VALUES[random.Range(0, 4)];
                for (int i = 0; i < values.Length; i++)
                {
                    random.Range(0, 2);
                    random.Range(-15, 15);
                    random.Range(-20, 20);
                    random.Range(-8, 8);
                }
                break;
            case DiceKind.COWRIES:
            {
                int n = values.Length;
                int c = random.Range(0, n + 1);
                // A cast that would earn another throw must come up twice in a row.
                if (Roll.CowrieExtraTurn(n, c)) c = random.Range(0, n + 1);
                Array.Clear(values);
                Span<int> shells = stackalloc int[n];
                int left = n;
                for (int i = 0; i < n; i++) shells[i] = i;
                for (int j = 0; j < n; j++)
                {
                    int k = random.Range(0, left);
                    int shell = shells[k];
                    for (int i = k; i < left - 1; i++) shells[i] = shells[i + 1];
                    left--;
                    bool up = j < c;
                    values[shell] = up ? 1 : 0;
                    if (up)
                    {
                        random.Range(-20, 20);
                        random.Range(-15, 15);
                    }
                    else random.Range(-10, 10);
                    random.Range(0f, 360f);
                }
                break;
            }
            default:
                for (int i = 0; i < values.Length; i++)
                {
                    int side = random.Range(0, 6);
                    values[i] = side <= 4 ? side + 1 : 6;
                    random.Range(0, 4);
                    random.Range(0, 2);
                }
                break;
        }
    }

    /// <summary>Matches from <paramref name="seed"/> on (match k uses seed + k), summed up as the scene simulation sums them.</summary>
    /// <param name="record">Where to write each match's record ("match-SEED.json"), with the game's version and the time to put in it.</param>
    public static MatchSimulation.Summary Run(int boardType, int players, int matches, int seed, Action<GameSettings>? configure = null, BehaviourHash? hash = null,
        (Replays.ReplayStore store, string game, DateTime playedAtUtc)? record = null)
    {
        var setup = SetupFor(boardType, configure);
        var seats = MatchSimulation.SeatsFor(boardType, players);
        int max = BoardDefinition.For(boardType).seats;
        var wins = new double[max];
        var placeSum = new double[max];
        long throws = 0, captures = 0;
        int ended = 0, faults = 0;
        var faultCounts = new Dictionary<string, int>();
        Action<int, int[]>? watch = hash is null ? null : hash.AddThrow;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            var recorder = record is { } r ? Replays.ReplayRecorder.ForSimulation(r.game, r.playedAtUtc, boardType, players, seed + m, setup) : null;
            var match = PlayOne(boardType, players, seed + m, setup, watch, recorder is null ? null : (step, _) => recorder.Add(step));
            if (recorder != null) record!.Value.store.Write(recorder.Build(match), FormattableString.Invariant($"match-{seed + m}{Replays.ReplayStore.EXTENSION}"), keep: 0);
            hash?.AddEnd(match);
            throws += match.throwsCount;
            captures += match.capturesCount;
            faults += match.faults.Count;
            foreach (var fault in match.faults) faultCounts[fault] = faultCounts.GetValueOrDefault(fault) + 1;
            if (match.phase != MatchPhase.Ended) continue;
            ended++;
            foreach (var s in seats)
            {
                placeSum[s] += match.seats[s].finishedAs;
                if (match.seats[s].finishedAs == 1) wins[s]++;
            }
        }
        clock.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return new MatchSimulation.Summary(matches, ended, wins, placeSum.Select(p => ended == 0 ? 0 : p / ended).ToArray(),
            matches == 0 ? 0 : throws / (double)matches, matches == 0 ? 0 : captures / (double)matches,
            matches / Math.Max(1e-9, clock.Elapsed.TotalSeconds), faults, faultCounts, 0, matches == 0 ? 0 : allocated / (double)matches);
    }
}
