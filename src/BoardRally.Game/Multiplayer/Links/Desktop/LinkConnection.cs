using System.Buffers.Binary;
using System.Net.Sockets;

namespace BoardRally.Game.Multiplayer.Links.Desktop;

/// <summary>
/// One TCP connection of a link: a reader thread that cuts the stream into frames, and a writer thread
/// that writes each queued frame whole (Nagle off, so a frame leaves at once).
/// </summary>
internal sealed class LinkConnection
{
    private const int MAX_PENDING_FRAMES = 10_000;
    private static readonly TimeSpan ReorderHoldLimit = TimeSpan.FromMilliseconds(300);
    /// <summary>How long a frame may take to arrive once its first byte has; a quiet connection may wait for ever.</summary>
    public static readonly TimeSpan FrameTimeLimit = TimeSpan.FromSeconds(5);

    private readonly Socket socket;
    private readonly ITransportFaults? faults;
    private readonly Action<LinkConnection, Frame> onFrame;
    private readonly Action<LinkConnection, string> onClosed;
    private readonly object gate = new();
    private readonly Queue<byte[]> pending = new();
    private readonly List<ArraySegment<byte>> batch = new();
    private byte[]? held;
    private Timer? heldTimer;
    private bool closed;
    private bool closeWhenFlushed;
    private bool writing;
    private readonly HashSet<Timer> delayTimers = new();

    public LinkConnection(Socket socket, string localAddress, ITransportFaults? faults,
        Action<LinkConnection, Frame> onFrame, Action<LinkConnection, string> onClosed)
    {
        socket.NoDelay = true;
        // A peer that stops reading cannot hold a writer for long.
        socket.SendTimeout = 2000;
        this.socket = socket;
        this.localAddress = localAddress;
        this.faults = faults;
        this.onFrame = onFrame;
        this.onClosed = onClosed;
    }

    public string localAddress { get; }
    /// <summary>Address of the device at the other end, once its greeting arrived.</summary>
    public string peerAddress { get; set; } = "";
    public string peerName { get; set; } = "";
    public bool isOpen { get { lock (gate) return !closed; } }

    private int framesRead;

    /// <summary>For a look at a stalled link: frames read, and frames lagging, waiting or being written.</summary>
    internal string Describe()
    {
        lock (gate) return $"read {Volatile.Read(ref framesRead)} lagging {lagging.Count} pending {pending.Count}{(writing ? " writing" : "")}{(closed ? " closed" : "")}";
    }

    public void Start()
    {
        new Thread(ReadLoop) { IsBackground = true, Name = "link-read" }.Start();
        new Thread(WriteLoop) { IsBackground = true, Name = "link-write" }.Start();
    }

    /// <summary>Queues a frame; message and acknowledgement frames pass the fault plan first. False once closed.</summary>
    public bool Send(in Frame frame)
    {
        var bytes = FrameCodec.Encode(frame);
        if (faults is null || (frame.kind != FrameKind.Data && frame.kind != FrameKind.Ack)) return Enqueue(bytes);
        bool isAck = frame.kind == FrameKind.Ack;
        var fault = faults.Decide(new OutgoingFrame(localAddress, peerAddress, isAck,
            isAck ? frame.messageId : FrameCodec.MessageIdOf(frame.text), frame.text));
        switch (fault.fate)
        {
            case FrameFate.Drop:
                return isOpen;
            case FrameFate.Duplicate:
                return Enqueue(bytes) && Enqueue(bytes);
            case FrameFate.Delay:
                Timer? timer = null;
                timer = new Timer(_ =>
                {
                    lock (gate) delayTimers.Remove(timer!);
                    Enqueue(bytes);
                });
                // A timer nobody references may be collected before it fires.
                lock (gate) delayTimers.Add(timer);
                timer.Change(fault.delay, Timeout.InfiniteTimeSpan);
                return isOpen;
            case FrameFate.Lag:
                lock (gate)
                {
                    if (closed) return false;
                    long due = Math.Max(Environment.TickCount64 + (long)fault.delay.TotalMilliseconds, lastLagDue);
                    lastLagDue = due;
                    for (int i = 0; i < Math.Max(1, fault.copies); i++) lagging.Enqueue((due, bytes));
                    if (lagging.Count == fault.copies) ScheduleLag();
                }
                return true;
            case FrameFate.Reorder:
                lock (gate)
                {
                    if (closed) return false;
                    if (held is null)
                    {
                        // Held until the next frame has gone out, or briefly when none follows.
                        held = bytes;
                        heldTimer = new Timer(_ => ReleaseHeld());
                        heldTimer.Change(ReorderHoldLimit, Timeout.InfiniteTimeSpan);
                        return true;
                    }
                }
                return Enqueue(bytes);
            default:
                return Enqueue(bytes);
        }
    }

    // Frames on a slow line, in the order written, each with the time it arrives at the socket.
    private readonly Queue<(long due, byte[] bytes)> lagging = new();
    private long lastLagDue;
    private Timer? lagTimer;

    private void ScheduleLag()
    {
        lagTimer ??= new Timer(_ => ReleaseLagging());
        long wait = Math.Max(0, lagging.Peek().due - Environment.TickCount64);
        lagTimer.Change(wait, Timeout.Infinite);
    }

    private void ReleaseLagging()
    {
        var due = new List<byte[]>();
        lock (gate)
        {
            if (closed) return;
            while (lagging.Count > 0 && lagging.Peek().due <= Environment.TickCount64) due.Add(lagging.Dequeue().bytes);
            if (lagging.Count > 0) ScheduleLag();
            // Written while the gate is held by this timer alone: nothing lagging can slip in between.
            foreach (var bytes in due) pending.Enqueue(bytes);
            if (due.Count > 0) Monitor.PulseAll(gate);
        }
    }

    private void ReleaseHeld()
    {
        byte[]? h;
        lock (gate) { h = held; held = null; }
        if (h is not null) Enqueue(h);
    }

    private bool Enqueue(byte[] bytes)
    {
        bool overflow = false;
        lock (gate)
        {
            if (closed || closeWhenFlushed) return false;
            if (pending.Count >= MAX_PENDING_FRAMES)
            {
                Monitor.PulseAll(gate);
                closed = true;
                overflow = true;
            }
            else if (writing || pending.Count > 0 || held is not null)
            {
                pending.Enqueue(bytes);
                if (held is not null)
                {
                    pending.Enqueue(held);
                    held = null;
                }
                Monitor.PulseAll(gate);
                return true;
            }
            else
            {
                // Nothing ahead of it: the caller writes it at once, saving the writer thread's wake-up.
                writing = true;
            }
        }
        if (overflow)
        {
            Shut("send_queue_overflow");
            return false;
        }
        try { socket.Send(bytes, SocketFlags.None); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close("write_failed");
            return false;
        }
        finally
        {
            lock (gate)
            {
                writing = false;
                Monitor.PulseAll(gate);
            }
        }
        return true;
    }

    private void WriteLoop()
    {
        try
        {
            while (true)
            {
                lock (gate)
                {
                    while ((pending.Count == 0 || writing) && !closed && !(closeWhenFlushed && !writing)) Monitor.Wait(gate);
                    if (closed) return;
                    if (pending.Count == 0) break;
                    batch.Clear();
                    while (pending.Count > 0) batch.Add(pending.Dequeue());
                    writing = true;
                }
                // Every frame whole, and everything queued so far in one system call.
                try { socket.Send(batch, SocketFlags.None); }
                finally { lock (gate) writing = false; }
            }
        }
        catch (SocketException) { Close("write_failed"); return; }
        catch (ObjectDisposedException) { Close("write_failed"); return; }
        Close("flushed");
    }

    /// <summary>Writes one last frame, then closes quietly.</summary>
    public void SendAndClose(in Frame frame)
    {
        Enqueue(FrameCodec.Encode(frame));
        CloseQuietly();
    }

    private void ReadLoop()
    {
        var header = new byte[4];
        var body = new byte[1024];
        try
        {
            while (true)
            {
                long deadline = 0;
                Receive(header, 4, ref deadline);
                int size = BinaryPrimitives.ReadInt32BigEndian(header);
                if (size < 1 || size > FrameCodec.MAX_FRAME_BYTES)
                {
                    Close("frame_size_" + size);
                    return;
                }
                if (body.Length < size) body = new byte[Math.Max(size, body.Length * 2)];
                Receive(body, size, ref deadline);
                if (!FrameCodec.TryDecode(body.AsSpan(0, size), out var frame))
                {
                    Close("frame_malformed");
                    return;
                }
                if (!isOpen) return;
                Interlocked.Increment(ref framesRead);
                onFrame(this, frame);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { Close("frame_timeout"); }
        catch (EndOfStreamException) { Close("closed"); }
        catch (SocketException) { Close("closed"); }
        catch (ObjectDisposedException) { Close("closed"); }
    }

    /// <summary>
    /// Reads exactly <paramref name="count"/> bytes. Before a frame has begun (<paramref name="deadline"/> 0) it
    /// waits as long as it takes; from its first byte on, the rest must come within <see cref="FrameTimeLimit"/>.
    /// </summary>
    private void Receive(byte[] buffer, int count, ref long deadline)
    {
        int got = 0;
        while (got < count)
        {
            int wait = 0;
            if (deadline != 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) throw new SocketException((int)SocketError.TimedOut);
                wait = (int)left;
            }
            if (socket.ReceiveTimeout != wait) socket.ReceiveTimeout = wait;
            int n = socket.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            if (deadline == 0) deadline = Environment.TickCount64 + (long)FrameTimeLimit.TotalMilliseconds;
            got += n;
        }
    }

    /// <summary>Closes the connection; the owner hears of it once, with the reason.</summary>
    public void Close(string reason)
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            Monitor.PulseAll(gate);
        }
        Shut(reason);
    }

    /// <summary>
    /// Closes without telling the owner (it is closing everything itself), after the frames already queued
    /// are written, so a last goodbye still leaves. A peer that does not take them is cut off after a moment.
    /// </summary>
    public void CloseQuietly()
    {
        lock (gate)
        {
            if (closed) return;
            quiet = true;
            closeWhenFlushed = true;
            Monitor.PulseAll(gate);
            forcedClose = new Timer(_ => Close("flush_timeout"));
            forcedClose.Change(FlushLimit, Timeout.InfiniteTimeSpan);
        }
    }

    private static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(1);
    private Timer? forcedClose;
    private bool quiet;
    private int shut;

    private void Shut(string reason)
    {
        if (Interlocked.Exchange(ref shut, 1) == 1) return;
        lock (gate)
        {
            heldTimer?.Dispose();
            lagTimer?.Dispose();
            lagging.Clear();
            forcedClose?.Dispose();
            held = null;
            foreach (var t in delayTimers) t.Dispose();
            delayTimers.Clear();
        }
        try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        socket.Close();
        bool tell;
        lock (gate) tell = !quiet;
        if (tell) onClosed(this, reason);
    }
}
