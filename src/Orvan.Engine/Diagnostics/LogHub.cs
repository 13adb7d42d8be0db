using System.Globalization;
using System.Text;

namespace Orvan.Engine;

/// <summary>
/// The engine's log stream. Any thread may log; each entry is written at once as one line to standard
/// output and to the log file, and queued for <see cref="Received"/> handlers on the main thread.
/// </summary>
/// <remarks>
/// Lock order: <c>_writeLock</c> (stdout, file, and the enqueue) before <c>_queueLock</c>. Enqueueing inside the
/// write lock makes the delivery order the same as the stdout and file order. The main thread only ever takes
/// <c>_queueLock</c>, so a blocked stdout pipe stalls loggers, never the frame's delivery.
/// </remarks>
public static class LogHub
{
    /// <summary>The most entries kept for delivery; older ones are dropped beyond this.</summary>
    internal const int MaxQueued = 10_000;

    private readonly record struct Entry(string Message, string StackTrace, LogKind Kind);

    // Guards stdout and file writes and the enqueue, so lines never interleave.
    private static readonly object _writeLock = new();
    // Guards _queue and _dropped.
    private static readonly object _queueLock = new();
    // Entries waiting for DeliverPending, oldest first.
    private static readonly Queue<Entry> _queue = new();
    // Entries dropped because the queue was full, since the last delivery reported them.
    private static long _dropped;
    // Entries dropped since start-up (or the last reset).
    private static long _droppedTotal;
    // The open log file, or null.
    private static StreamWriter? _file;
    private static string? _filePath;
    private static volatile bool _echoToConsole = true;

    // ---- Events ----
    /// <summary>Raised on the main thread by <see cref="DeliverPending"/> with (message, stack trace or "", kind).</summary>
    public static event Action<string, string, LogKind>? Received;

    // ---- Logging ----
    /// <summary>Logs an informational message.</summary>
    public static void Info(string m) => Write(m ?? "", "", LogKind.Log);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string m) => Write(m ?? "", "", LogKind.Warning);

    /// <summary>Logs an error.</summary>
    public static void Error(string m) => Write(m ?? "", "", LogKind.Error);

    /// <summary>Logs an exception as "{Type}: {Message}"; its stack trace (inner exceptions included) goes to the file and handlers.</summary>
    public static void Exception(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(Describe(e), StackOf(e), LogKind.Exception);
    }

    /// <summary>Logs an exception reported as text (for example a script error with its traceback).</summary>
    public static void Exception(string message, string stackTrace) => Write(message ?? "", stackTrace ?? "", LogKind.Exception);

    // ---- Console ----
    /// <summary>Gets or sets whether entries are echoed to standard output (default true).</summary>
    public static bool EchoToConsole
    {
        get => _echoToConsole;
        set => _echoToConsole = value;
    }

    /// <summary>Replaces standard output for tests; null writes to <see cref="Console.Out"/>.</summary>
    internal static TextWriter? ConsoleOverride { get; set; }

    // ---- Log file ----
    /// <summary>Gets the path of the open log file, or null when none is open.</summary>
    public static string? LogFilePath
    {
        get { lock (_writeLock) return _filePath; }
    }

    /// <summary>Opens (creating folders) and appends to a log file, closing any previous one; false with a warning when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = System.IO.Path.GetFullPath(path);
        StreamWriter writer;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            // Others may read (and tail) the file while it is open.
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Warning($"LogHub: cannot open log file '{full}': {e.Message}");
            return false;
        }
        lock (_writeLock)
        {
            CloseFileUnsynchronized();
            _file = writer;
            _filePath = full;
        }
        return true;
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (_writeLock) CloseFileUnsynchronized();
    }

    // ---- Delivery ----
    /// <summary>Gets how many entries were dropped because nobody delivered them in time.</summary>
    public static long DroppedCount => Interlocked.Read(ref _droppedTotal);

    /// <summary>Raises <see cref="Received"/> for every queued entry in order; called once per frame on the main thread.</summary>
    public static void DeliverPending()
    {
        Entry[] batch;
        long dropped;
        lock (_queueLock)
        {
            if (_queue.Count == 0 && _dropped == 0)
                return;
            // Take the batch so entries logged by handlers wait for the next frame instead of looping here.
            batch = _queue.ToArray();
            _queue.Clear();
            dropped = _dropped;
            _dropped = 0;
        }

        var handlers = Received;
        if (dropped > 0)
        {
            // Reported outside the queue, so it cannot be dropped itself.
            var note = new Entry($"LogHub: {dropped} log entries were dropped (more than {MaxQueued} waiting)", "", LogKind.Warning);
            WriteOut(note);
            Deliver(handlers, note);
        }
        if (handlers is null)
            return;
        foreach (var entry in batch)
            Deliver(handlers, entry);
    }

    // ---- Tests ----
    /// <summary>Clears handlers, the queue, drop counters, the console override and the log file.</summary>
    [StaticReset]
    internal static void ResetForTests()
    {
        Received = null;
        lock (_writeLock)
        {
            CloseFileUnsynchronized();
            lock (_queueLock)
            {
                _queue.Clear();
                _dropped = 0;
                Interlocked.Exchange(ref _droppedTotal, 0);
            }
        }
        ConsoleOverride = null;
        _echoToConsole = true;
    }

    // ---- Internals ----
    private static void Write(string message, string stackTrace, LogKind kind)
    {
        var entry = new Entry(message, stackTrace, kind);
        lock (_writeLock)
        {
            WriteOutUnsynchronized(entry);
            lock (_queueLock)
            {
                if (_queue.Count >= MaxQueued)
                {
                    _queue.Dequeue();
                    _dropped++;
                    Interlocked.Increment(ref _droppedTotal);
                }
                _queue.Enqueue(entry);
            }
        }
    }

    // Writes to stdout and file without queueing; used for notes about the hub itself.
    private static void WriteOut(Entry entry)
    {
        lock (_writeLock) WriteOutUnsynchronized(entry);
    }

    private static void WriteOutUnsynchronized(Entry entry)
    {
        string tag = Tag(entry.Kind);
        string line = Escape(entry.Message);
        if (_echoToConsole)
        {
            try
            {
                // One WriteLine call per entry: the caller's lock keeps it whole.
                (ConsoleOverride ?? Console.Out).WriteLine($"[{tag}] {line}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed or broken stdout must not stop the game; the file and handlers still get the entry.
            }
        }
        if (_file is null)
            return;
        try
        {
            var sb = new StringBuilder(line.Length + 40);
            sb.Append(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
              .Append(" [").Append(tag).Append("] ").Append(line).Append('\n');
            if (entry.StackTrace.Length > 0)
            {
                foreach (var stackLine in entry.StackTrace.Split('\n'))
                {
                    string trimmed = stackLine.TrimEnd('\r');
                    if (trimmed.Length > 0)
                        sb.Append("    ").Append(trimmed).Append('\n');
                }
            }
            _file.Write(sb.ToString());
        }
        catch (Exception e)
        {
            // A full disk or a vanished drive: stop file logging and say so once on stdout.
            string path = _filePath ?? "";
            CloseFileUnsynchronized();
            try
            {
                (ConsoleOverride ?? Console.Out).WriteLine($"[Error] LogHub: writing log file '{Escape(path)}' failed, file logging stopped: {Escape(e.Message)}");
            }
            catch (Exception)
            {
                // Nothing left to report to.
            }
        }
    }

    private static void Deliver(Action<string, string, LogKind>? handlers, Entry entry)
    {
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogKind>)d)(entry.Message, entry.StackTrace, entry.Kind);
            }
            catch (Exception e)
            {
                // Written but not queued: a handler that throws on every entry would otherwise feed itself.
                WriteOut(new Entry($"LogHub: a log handler threw {Describe(e)}", StackOf(e), LogKind.Exception));
            }
        }
    }

    private static void CloseFileUnsynchronized()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file is null)
            return;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The data that could not be flushed is lost either way.
        }
    }

    private static string Tag(LogKind kind) => kind switch
    {
        LogKind.Log => "Info",
        LogKind.Warning => "Warning",
        LogKind.Error => "Error",
        LogKind.Assert => "Assert",
        _ => "Exception",
    };

    private static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";

    private static string StackOf(Exception e)
    {
        var sb = new StringBuilder(e.StackTrace ?? "");
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (sb.Length > 0)
                sb.Append('\n');
            sb.Append("--- inner ").Append(Describe(inner));
            if (!string.IsNullOrEmpty(inner.StackTrace))
                sb.Append('\n').Append(inner.StackTrace);
        }
        return sb.ToString();
    }

    // Keeps one entry on one line: line breaks become the two characters "\n" (or "\r").
    private static string Escape(string message)
    {
        if (message.AsSpan().IndexOfAny('\n', '\r') < 0)
            return message;
        return message.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\r");
    }
}
