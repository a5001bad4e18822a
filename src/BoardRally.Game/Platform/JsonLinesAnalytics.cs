/*
 * Formats analytics calls as UTF-8 JSON lines on the calling thread and passes them through a
 * channel to one background task, which alone touches the log file. LogEvent and SetCurrentScreen
 * share Enqueue, which stamps the time and counts the line as pending; WriteLoop uncounts it and
 * gives it to Write, which opens, rotates or closes the file as needed. Flush sends a marker down
 * the same queue, so it is answered only after the lines ahead of it. Dispose completes the queue,
 * after which the loop drains what is left and closes the file.
 */
using System.Text.Json;
using System.Threading.Channels;
using BoardRally.Engine.Platform;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Platform;

/// <summary>
/// The desktop analytics back end: every event becomes one JSON line in a log file in the data
/// directory. Nothing is sent anywhere. The frame only formats the line and queues it; a background
/// writer appends it, and the file is rotated (one older file kept) when it would pass the size limit.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    public const string FILE_NAME = "analytics.log";
    public const long DEFAULT_MAX_BYTES = 1 << 20;
    /// <summary>Lines waiting beyond this many are dropped: a stalled disk must not eat the memory.</summary>
    public const int MAX_PENDING = 10_000;

    private readonly IClock clock;
    private readonly ILog log;
    private readonly long maxBytes;
    /// <summary>
    /// The channel itself has no limit, so a write to it fails only once Dispose has completed it;
    /// the limit is kept by the pending counter. WriteLoop is the one reader that SingleReader
    /// promises.
    /// </summary>
    private readonly Channel<Item> queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;
    /// <summary>
    /// Lines queued but not yet taken by the writer; flush markers are not counted. Callers and the
    /// writer both change it, hence Interlocked.
    /// </summary>
    private int pending;
    private long dropped;
    private bool writeFailureReported;
    private FileStream? file;

    private sealed class Item(byte[]? line, TaskCompletionSource? flushed)
    {
        public readonly byte[]? line = line;
        public readonly TaskCompletionSource? flushed = flushed;
    }

    public JsonLinesAnalytics(string dataDirectory, IClock clock, ILog log, long maxBytes = DEFAULT_MAX_BYTES)
    {
        FilePath = Path.Combine(dataDirectory, FILE_NAME);
        this.clock = clock;
        this.log = log;
        this.maxBytes = Math.Max(256, maxBytes);
        writer = Task.Run(WriteLoop);
    }

    public string FilePath { get; }
    public string RotatedPath => FilePath + ".1";

    /// <summary>Lines dropped because the writer fell behind.</summary>
    public long DroppedLines => Interlocked.Read(ref dropped);

    public Task<bool> CheckAndFixDependenciesAsync() => Task.FromResult(true);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Enqueue(w =>
    {
        w.WriteString("event", name);
        w.WriteStartObject("params");
        foreach (var p in parameters)
        {
            if (p.isNumber) w.WriteNumber(p.name, p.number);
            else w.WriteString(p.name, p.text);
        }
        w.WriteEndObject();
    });

    public void SetCurrentScreen(string screenName, string screenClass) => Enqueue(w =>
    {
        w.WriteString("screen", screenName);
        w.WriteString("class", screenClass);
    });

    /// <summary>Waits until every line queued so far is in the file (tests, and before the process ends).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A refused marker means the queue was completed; the answer is then whether the writer
        // has already finished.
        if (!queue.Writer.TryWrite(new Item(null, done))) return writer.IsCompleted;
        return done.Task.Wait(timeout);
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(2));
    }

    private void Enqueue(Action<Utf8JsonWriter> body)
    {
        // Counting before checking keeps concurrent callers within the limit: the line that makes
        // the count 10,001 takes its own increment back and is dropped before any formatting is
        // done.
        if (Interlocked.Increment(ref pending) > MAX_PENDING)
        {
            Interlocked.Decrement(ref pending);
            Interlocked.Increment(ref dropped);
            return;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Taken here, on the caller's thread, so that it is the time of the event and not of
            // the disk write.
            w.WriteString("time", clock.UtcNow);
            body(w);
            w.WriteEndObject();
        }
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        if (!queue.Writer.TryWrite(new Item(line, null))) Interlocked.Decrement(ref pending);
    }

    private async Task WriteLoop()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                if (item.line != null)
                {
                    Interlocked.Decrement(ref pending);
                    Write(item.line);
                }
                else
                {
                    FlushFile();
                    item.flushed?.TrySetResult();
                }
            }
            FlushFile();
        }
        file?.Dispose();
        file = null;
    }

    private void Write(byte[] line)
    {
        try
        {
            file ??= Open();
            // With a limit of 256 and 200 bytes in the file, a line of 56 still fits and one of 57
            // rotates first. An empty file takes a line of any length, since rotating it would
            // gain nothing.
            if (file.Length > 0 && file.Length + line.Length > maxBytes)
            {
                file.Dispose();
                file = null;
                File.Move(FilePath, RotatedPath, overwrite: true);
                file = Open();
            }
            file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failed line is lost without being counted in DroppedLines. With the file closed,
            // the next line tries to open it again, while the warning is given only once per
            // instance.
            file?.Dispose();
            file = null;
            if (writeFailureReported) return;
            writeFailureReported = true;
            log.Warn($"Analytics log '{FilePath}' could not be written ({e.Message}); events are dropped until it can.");
        }
    }

    private void FlushFile()
    {
        try { file?.Flush(); }
        catch (IOException) { file?.Dispose(); file = null; }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }
}
