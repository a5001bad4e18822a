namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>
/// Delay holds one frame back while later ones overtake it; Lag holds it back as a slow line would, never
/// letting it overtake or be overtaken by another lagging frame.
/// </summary>
public enum FrameFate { Pass, Drop, Duplicate, Delay, Reorder, Lag }

/// <summary>
/// What becomes of one outgoing frame; <see cref="delay"/> is used with <see cref="FrameFate.Delay"/> and
/// <see cref="FrameFate.Lag"/>, <see cref="copies"/> with <see cref="FrameFate.Lag"/>.
/// </summary>
public readonly record struct FrameFault(FrameFate fate, TimeSpan delay = default, int copies = 1)
{
    public static readonly FrameFault Pass = new(FrameFate.Pass);
}

/// <summary>One frame a link is about to write: a message text or an acknowledgement.</summary>
/// <param name="from">Address of the device writing it.</param>
/// <param name="to">Address of the device at the other end of the connection.</param>
/// <param name="messageId">The acknowledged id, or the text's id member.</param>
public readonly record struct OutgoingFrame(string from, string to, bool isAck, int messageId, string text);

/// <summary>Fault injection for tests: decides for each message or acknowledgement frame whether and how it is written.</summary>
public interface ITransportFaults
{
    FrameFault Decide(in OutgoingFrame frame);
}

/// <summary>
/// A deterministic fault plan: every n-th message frame (and separately every n-th acknowledgement) written
/// by this device gets the fault. Parsed from text such as "data.drop=40,data.dup=7,data.reorder=11,ack.delay=13:500".
/// </summary>
public sealed class FaultPlan : ITransportFaults
{
    private readonly List<(bool ack, FrameFate fate, int every, TimeSpan delay)> rules = new();
    private int dataCount, ackCount;

    public FaultPlan Add(bool ack, FrameFate fate, int every, TimeSpan delay = default)
    {
        if (every > 0) rules.Add((ack, fate, every, delay));
        return this;
    }

    public static FaultPlan Parse(string text)
    {
        var plan = new FaultPlan();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2);
            var key = kv[0].Split('.', 2);
            if (kv.Length != 2 || key.Length != 2) throw new FormatException($"Bad fault rule '{part}'");
            var value = kv[1].Split(':', 2);
            var fate = key[1] switch
            {
                "drop" => FrameFate.Drop,
                "dup" => FrameFate.Duplicate,
                "delay" => FrameFate.Delay,
                "reorder" => FrameFate.Reorder,
                _ => throw new FormatException($"Bad fault '{key[1]}'"),
            };
            var delay = value.Length == 2 ? TimeSpan.FromMilliseconds(int.Parse(value[1])) : TimeSpan.FromMilliseconds(200);
            plan.Add(key[0] == "ack", fate, int.Parse(value[0]), delay);
        }
        return plan;
    }

    public FrameFault Decide(in OutgoingFrame frame)
    {
        int n = frame.isAck ? Interlocked.Increment(ref ackCount) : Interlocked.Increment(ref dataCount);
        foreach (var r in rules)
            if (r.ack == frame.isAck && n % r.every == 0) return new FrameFault(r.fate, r.delay);
        return FrameFault.Pass;
    }
}
