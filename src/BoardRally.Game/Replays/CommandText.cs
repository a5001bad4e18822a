using System.Globalization;
using System.Text;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>
/// The commands of a record as one text of short words, one per command, apart by single spaces. Throws, moves
/// and passes are the seat on turn's (the record need not repeat it): "6" a throw of a 6 ("35" of two dice, one
/// digit per die, stick or shell), "m1:0" piece 1 moves by move type 0 ("m1g:-1" with its group), "p" a pass
/// ("p!" when the clock ran out); "l2" seat 2 leaves.
/// </summary>
public static class CommandText
{
    public const char MOVE = 'm';
    public const char PASS = 'p';
    public const char LEAVE = 'l';

    public static string Encode(MatchCommand command)
    {
        var c = CultureInfo.InvariantCulture;
        switch (command)
        {
            case ThrowCommand t:
                var s = new StringBuilder();
                foreach (int v in t.values) s.Append(v.ToString(c));
                return s.ToString();
            case MoveCommand m: return string.Create(c, $"{MOVE}{m.piece}{(m.group ? "g" : "")}:{m.movePossibilityType}");
            case PassCommand p: return p.clockExpired ? "p!" : "p";
            default: return string.Create(c, $"{LEAVE}{command.seat}");
        }
    }

    public static string Join(IEnumerable<MatchCommand> commands) => string.Join(' ', commands.Select(Encode));

    /// <summary>The words of a commands text; null when it is not single words apart by single spaces.</summary>
    public static string[]? Words(string text)
    {
        if (text.Length == 0) return [];
        var words = text.Split(' ');
        return words.Any(w => w.Length == 0) ? null : words;
    }

    /// <summary>Reads one word written by <see cref="Encode"/>, for the seat on turn; null for any other text.</summary>
    public static MatchCommand? Decode(string word, int seatOnTurn)
    {
        if (word.Length is 0 or > 8) return null;
        if (IsDigit(word[0]))
        {
            var values = new int[word.Length];
            for (int i = 0; i < word.Length; i++)
            {
                if (!IsDigit(word[i])) return null;
                values[i] = word[i] - '0';
            }
            return new ThrowCommand(seatOnTurn, values);
        }
        var rest = word.AsSpan(1);
        switch (word[0])
        {
            case MOVE:
            {
                // "P:T" or "Pg:T", T from -1 to 7.
                if (rest.Length < 3 || !IsDigit(rest[0])) return null;
                int piece = rest[0] - '0';
                bool group = rest[1] == 'g';
                var tail = rest[(group ? 2 : 1)..];
                if (tail.Length < 2 || tail[0] != ':') return null;
                var number = tail[1..];
                if (number is not ("-1" or [>= '0' and <= '7'])) return null;
                return new MoveCommand(seatOnTurn, piece, group, number[0] == '-' ? -1 : number[0] - '0');
            }
            case PASS:
                if (rest.Length == 0) return new PassCommand(seatOnTurn, false);
                return rest is "!" ? new PassCommand(seatOnTurn, true) : null;
            case LEAVE:
                return rest.Length == 1 && IsDigit(rest[0]) ? new LeaveCommand(rest[0] - '0') : null;
            default:
                return null;
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    /// <summary>The command in words, for a message about it ("seat 3 moves piece 2"), seats and pieces counted from 1.</summary>
    public static string Describe(MatchCommand command) => command switch
    {
        ThrowCommand t => $"seat {t.seat + 1} throws {string.Join(" ", t.values)}",
        MoveCommand m => $"seat {m.seat + 1} moves {(m.group ? "the group of " : "")}piece {m.piece + 1}",
        PassCommand p => $"seat {p.seat + 1} passes",
        _ => $"seat {command.seat + 1} leaves",
    };
}
