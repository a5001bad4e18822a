using System.Text.Json;
using BoardRally.Game.Dice;
using BoardRally.Game.Profile;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>
/// A record that has been read and checked: its set-up and its steps, each of which the rules accept at its
/// point of the match, ending in the places recorded. Only a checked replay is ever played.
/// </summary>
public sealed class Replay
{
    public const int MAX_BYTES = 1 << 20;
    public const int MAX_STEPS = 100_000;
    public const int MAX_NAME = 64;

    public const string DAMAGED = "This replay is damaged and cannot be played.";
    public const string CHANGED = "This replay was changed after it was recorded and cannot be played.";
    public const string NEWER = "This replay was recorded by a newer version of the game and cannot be played here.";
    public const string OTHER_END = "This replay does not end the way it was recorded and cannot be played.";

    public readonly MatchRecord record;
    public readonly HouseRules rules;
    public readonly IReadOnlyList<MatchCommand> steps;

    private Replay(MatchRecord record, HouseRules rules, IReadOnlyList<MatchCommand> steps)
    {
        this.record = record;
        this.rules = rules;
        this.steps = steps;
    }

    /// <summary>Seats that play, in board order.</summary>
    public IEnumerable<int> PlayingSeats => record.Seats.Select(s => s.Seat);

    /// <summary>A new match of the record's set-up, started (the first seat to throw).</summary>
    public BoardRally.Rules.Match NewMatch()
    {
        var m = new BoardRally.Rules.Match(BoardDefinition.For(record.Board), rules, record.DiceKind, record.Dice, PlayingSeats) { recordEvents = false };
        m.Start();
        return m;
    }

    /// <summary>The match after the first <paramref name="count"/> steps, played on a fresh model.</summary>
    public BoardRally.Rules.Match MatchAfter(int count)
    {
        var m = NewMatch();
        for (int i = 0; i < count && i < steps.Count; i++) m.Apply(steps[i]);
        return m;
    }

    /// <summary>Reads a replay file; a file that cannot be read or checked gives its reason in plain words.</summary>
    public static Replay? ReadFile(string path, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "There is no replay at " + path + ".";
                return null;
            }
            if (info.Length > MAX_BYTES)
            {
                problem = DAMAGED;
                return null;
            }
            return Load(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "This replay cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Reads and checks a record; null with the reason when it does not load. Never throws.</summary>
    public static Replay? Load(string json, out string? problem)
    {
        problem = DAMAGED;
        if (json.Length > MAX_BYTES) return null;
        MatchRecord? record;
        try
        {
            // The format first: a newer record may have members this version does not know.
            using (var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format) || format < 1) return null;
                if (format > MatchRecord.FORMAT)
                {
                    problem = NEWER;
                    return null;
                }
            }
            record = JsonSerializer.Deserialize<MatchRecord>(json, MatchRecord.JSON);
        }
        catch (JsonException)
        {
            return null;
        }
        if (record is null) return null;
        if (record.Check != MatchRecord.CheckOf(record))
        {
            problem = CHANGED;
            return null;
        }
        return Check(record, out problem);
    }

    /// <summary>Checks a record's content and plays it on a bare match.</summary>
    public static Replay? Check(MatchRecord record, out string? problem)
    {
        problem = DAMAGED;
        if (record.Format != MatchRecord.FORMAT || !MatchRecord.KINDS.Contains(record.Kind)) return null;
        if (!GameSettings.IsValidBoardType(record.Board) || !DiceKinds.IsAllowed(record.Board, record.DiceKind)
            || !DiceKinds.IsValidCount(record.DiceKind, record.Dice)) return null;
        var rules = HouseRules.None;
        foreach (var name in record.Rules)
        {
            if (HouseRuleTable.FindBySwitchName(name) is not { } row || rules[row.rule]) return null;
            rules = rules.With(row.rule, true);
        }
        var board = BoardDefinition.For(record.Board);
        if (record.Seats.Length < 2 || record.Seats.Length > board.seats || record.Places.Length != board.seats) return null;
        for (int i = 0; i < record.Seats.Length; i++)
        {
            var s = record.Seats[i];
            if (s.Seat < 0 || s.Seat >= board.seats || (i > 0 && s.Seat <= record.Seats[i - 1].Seat)) return null;
            if (s.Name.Length > MAX_NAME || s.Colour is < 0 or > 59 || !SeatRecord.PLAYERS.Contains(s.Player)
                || s.Skin < 0 || s.Crest < 0 || s.Avatar.Length > MAX_NAME) return null;
        }
        if (CommandText.Words(record.Commands) is not { Length: <= MAX_STEPS } words) return null;
        var steps = new MatchCommand[words.Length];
        var replay = new Replay(record, rules, steps);
        var match = replay.NewMatch();
        for (int i = 0; i < steps.Length; i++)
        {
            // A throw, move or pass is the seat on turn's: the words are read as the match goes.
            if (CommandText.Decode(words[i], match.current) is not { } step) return null;
            steps[i] = step;
            var result = match.Apply(steps[i]);
            if (!result.accepted)
            {
                problem = $"This replay cannot be played: its step {i + 1} ({CommandText.Describe(steps[i])}) is not allowed at that point of the match.";
                return null;
            }
        }
        if (!PlacesOf(match).SequenceEqual(record.Places))
        {
            problem = OTHER_END;
            return null;
        }
        problem = null;
        return replay;
    }

    /// <summary>Each seat's place as the match stands (0 for a seat without one).</summary>
    public static int[] PlacesOf(BoardRally.Rules.Match match) =>
        match.seats.Select(s => s.finished ? s.finishedAs : 0).ToArray();

    /// <summary>
    /// A fingerprint of where the match stands: the seat on turn, what it waits for, every seat's place and
    /// every piece's step count and group. The same for the original and its replay after every step.
    /// </summary>
    public static ulong PositionHash(BoardRally.Rules.Match match)
    {
        ulong h = 14695981039346656037UL;
        void Add(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        Add(match.current);
        Add((int)match.phase);
        foreach (var s in match.seats)
        {
            Add(s.finished ? s.finishedAs : 0);
            foreach (var p in s.pieces)
            {
                Add(p.moved);
                Add(p.group?.id ?? -1);
            }
        }
        return h;
    }
}
