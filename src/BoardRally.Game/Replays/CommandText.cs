using System.Globalization;
using System.Text;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>
/// A match command as the record keeps it, in a short text: "t0:6" seat 0 throws a 6 (one digit per die, stick
/// or shell), "m0:1:0" seat 0 moves piece 1 by move type 0 ("m0:1g:0" with its group), "p0" seat 0 passes
/// ("p0!" when its clock ran out), "l0" seat 0 leaves.
/// </summary>
public static class CommandText
{
    public const char THROW = 't';
    public const char MOVE = 'm';
    public const char PASS = 'p';
    public const char LEAVE = 'l';

    public static string Encode(MatchCommand command)
    {
        var c = CultureInfo.InvariantCulture;
        switch (command)
        {
            case ThrowCommand t:
                var s = new StringBuilder().Append(THROW).Append(t.seat.ToString(c)).Append(':');
                foreach (int v in t.values) s.Append(v.ToString(c));
                return s.ToString();
            case MoveCommand m: return string.Create(c, $"{MOVE}{m.seat}:{m.piece}{(m.group ? "g" : "")}:{m.movePossibilityType}");
            case PassCommand p: return string.Create(c, $"{PASS}{p.seat}{(p.clockExpired ? "!" : "")}");
            default: return string.Create(c, $"{LEAVE}{command.seat}");
        }
    }

    /// <summary>Reads a command written by <see cref="Encode"/>; null for any other text.</summary>
    public static MatchCommand? Decode(string text)
    {
        if (text.Length < 2 || text.Length > 16 || !IsDigit(text[1])) return null;
        int seat = text[1] - '0';
        var rest = text.AsSpan(2);
        switch (text[0])
        {
            case THROW:
            {
                if (rest.Length < 2 || rest[0] != ':') return null;
                var values = new int[rest.Length - 1];
                for (int i = 1; i < rest.Length; i++)
                {
                    if (!IsDigit(rest[i])) return null;
                    values[i - 1] = rest[i] - '0';
                }
                return new ThrowCommand(seat, values);
            }
            case MOVE:
            {
                // ":P:T" or ":Pg:T", T from -1 to 7.
                if (rest.Length < 4 || rest[0] != ':' || !IsDigit(rest[1])) return null;
                int piece = rest[1] - '0';
                bool group = rest[2] == 'g';
                var tail = rest[(group ? 3 : 2)..];
                if (tail.Length < 2 || tail[0] != ':') return null;
                var number = tail[1..];
                if (number is not ("-1" or [>= '0' and <= '7'])) return null;
                return new MoveCommand(seat, piece, group, number[0] == '-' ? -1 : number[0] - '0');
            }
            case PASS:
                if (rest.Length == 0) return new PassCommand(seat, false);
                return rest is "!" ? new PassCommand(seat, true) : null;
            case LEAVE:
                return rest.Length == 0 ? new LeaveCommand(seat) : null;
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
