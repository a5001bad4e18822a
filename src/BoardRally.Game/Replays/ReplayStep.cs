using System.Globalization;
using System.Text;
using BoardRally.Rules;

namespace BoardRally.Game.Replays;

/// <summary>
/// One accepted command of a match as the record keeps it, in a short text: "t0:6" seat 0 throws a 6 (one digit
/// per die, stick or shell), "m0:1:0" seat 0 moves piece 1 by move type 0 ("m0:1g:0" with its group), "p0" seat 0
/// passes ("p0!" when its clock ran out), "l0" seat 0 leaves.
/// </summary>
public readonly record struct ReplayStep(char kind, int seat, int[] values, int piece, bool group, int type, bool clockExpired)
{
    public const char THROW = 't';
    public const char MOVE = 'm';
    public const char PASS = 'p';
    public const char LEAVE = 'l';

    public static ReplayStep Throw(int seat, IReadOnlyList<int> values) => new(THROW, seat, values.ToArray(), 0, false, 0, false);
    public static ReplayStep Move(int seat, int piece, bool group, int type) => new(MOVE, seat, [], piece, group, type, false);
    public static ReplayStep Pass(int seat, bool clockExpired) => new(PASS, seat, [], 0, false, 0, clockExpired);
    public static ReplayStep Leave(int seat) => new(LEAVE, seat, [], 0, false, 0, false);

    /// <summary>Carries the command out on the match; its answer.</summary>
    public CommandResult ApplyTo(BoardRally.Rules.Match match) => kind switch
    {
        THROW => match.Throw(seat, values),
        MOVE => match.Move(seat, piece, group, type),
        PASS => match.Pass(seat, clockExpired),
        LEAVE => match.Leave(seat),
        _ => CommandResult.Refused(MoveRefusal.NotNow),
    };

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case THROW:
                var s = new StringBuilder().Append(THROW).Append(seat.ToString(c)).Append(':');
                foreach (int v in values) s.Append(v.ToString(c));
                return s.ToString();
            case MOVE: return string.Create(c, $"{MOVE}{seat}:{piece}{(group ? "g" : "")}:{type}");
            case PASS: return string.Create(c, $"{PASS}{seat}{(clockExpired ? "!" : "")}");
            default: return string.Create(c, $"{LEAVE}{seat}");
        }
    }

    /// <summary>Reads a step written by <see cref="ToString"/>; null for any other text.</summary>
    public static ReplayStep? Parse(string text)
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
                return Throw(seat, values);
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
                return Move(seat, piece, group, number[0] == '-' ? -1 : number[0] - '0');
            }
            case PASS:
                if (rest.Length == 0) return Pass(seat, false);
                return rest is "!" ? Pass(seat, true) : null;
            case LEAVE:
                return rest.Length == 0 ? Leave(seat) : null;
            default:
                return null;
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    /// <summary>The step in words, for a message about it ("seat 3 moves piece 2").</summary>
    public string Describe() => kind switch
    {
        THROW => $"seat {seat + 1} throws {string.Join(" ", values)}",
        MOVE => $"seat {seat + 1} moves {(group ? "the group of " : "")}piece {piece + 1}",
        PASS => $"seat {seat + 1} passes",
        _ => $"seat {seat + 1} leaves",
    };
}
