using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Kind of a log entry, as carried by <see cref="Log.MessageReceived"/>.</summary>
public enum LogKind { Log, Warning, Error, Assert, Exception }

/// <summary>
/// The engine log. Every entry is written to standard output as one line with its level, raised
/// through <see cref="Written"/> on the log's own writer thread, and delivered to the
/// <see cref="MessageReceived"/> handlers on the main thread, both in the order the entries were made.
/// </summary>
public static class Log
{
    public delegate void MessageHandler(string text, string stack, LogKind kind);

    /// <summary>
    /// Raised for every entry on the main thread (<see cref="MainThread"/>), in the order the entries
    /// were made, whichever thread made them. An entry made on the main thread is delivered inside
    /// its own Log call, after the entries that other threads made before it. An entry made on
    /// another thread waits until the main thread next delivers: at the start of each frame
    /// (<see cref="World.RunFrame"/>, before the main-thread queue runs), at the main thread's next
    /// entry, or at <see cref="DeliverPending"/>. Handlers may call into the scripts there.
    /// </summary>
    public static event MessageHandler? MessageReceived;

    /// <summary>
    /// Raised for every entry, in the order the entries were made (the order the main-thread
    /// handlers see too), on one writer thread of the log's own: no lock is held while a handler
    /// runs, so a slow handler, or one that waits for a thread that logs, holds up no thread that
    /// logs. The handlers are those subscribed when the entry was made. Entries that
    /// <see cref="MessageReceived"/> handlers make are raised too; those that <see cref="Written"/>
    /// handlers make are not (they would raise themselves again). <see cref="WaitWritten"/> waits
    /// until the entries made so far have been raised.
    /// </summary>
    public static event MessageHandler? Written;

    /// <summary>Entries that wait for the writer thread at most; later ones are counted and dropped.</summary>
    public const int MaxWrittenBacklog = 100_000;

    /// <summary>When false nothing is written to standard output (benchmarks).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Entries of other threads that wait for the main thread at most; later ones are counted and dropped.</summary>
    public const int MaxPendingEntries = 10_000;

    static readonly object ConsoleLock = new();
    static readonly object OrderGate = new();
    static readonly ConcurrentQueue<(string Text, string Stack, LogKind Kind)> Pending = new();
    // The writer thread's queue and counts, guarded by OrderGate.
    static readonly Queue<(MessageHandler Handlers, string Text, string Stack, LogKind Kind)> ToWrite = new();
    static long _queuedForWriter, _raisedByWriter;
    static int _writerDropped, _waitingForWriter;
    static Thread? _writer;
    static int _pendingCount;
    static int _dropped;

    public static void Info(string text) => Write(text, null, LogKind.Log);
    public static void Info(string format, params object?[] args) => Write(Format(format, args), null, LogKind.Log);
    public static void Warning(string text) => Write(text, null, LogKind.Warning);
    public static void Warning(string format, params object?[] args) => Write(Format(format, args), null, LogKind.Warning);
    public static void Error(string text) => Write(text, null, LogKind.Error);
    public static void Error(string format, params object?[] args) => Write(Format(format, args), null, LogKind.Error);
    public static void Assert(bool condition, string text) { if (!condition) Write(text, null, LogKind.Assert); }

    public static void Exception(Exception ex) =>
        Write(ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "", LogKind.Exception);

    /// <summary>An exception raised in <paramref name="where"/> (a callback or task), with its stack.</summary>
    public static void Exception(Exception ex, string where) =>
        Write(ex.GetType().FullName + ": " + ex.Message + " (in " + where + ")", ex.StackTrace ?? "", LogKind.Exception);

    [ThreadStatic] static bool _inHandler;

    /// <summary>Formats with the invariant culture, as every shell log text is.</summary>
    /// A format text that does not match its arguments is kept as it is, followed by the values.
    public static string Format(string format, params object?[] args)
    {
        if (args is null || args.Length == 0) return format ?? "";
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "", args); }
        catch (FormatException)
        {
            return (format ?? "") + " " + string.Join(" ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)));
        }
    }

    static void Write(string? text, string? stack, LogKind kind)
    {
        text ??= "";
        stack ??= kind is LogKind.Error or LogKind.Assert ? new StackTrace(2, false).ToString() : "";
        if (WriteToConsole)
        {
            string level = kind switch
            {
                LogKind.Log => "INFO",
                LogKind.Warning => "WARN",
                LogKind.Error => "ERROR",
                LogKind.Assert => "ASSERT",
                _ => "EXCEPTION",
            };
            string line = "[" + level + "] " + text.Replace("\r", "").Replace("\n", "\\n");
            lock (ConsoleLock) Console.Out.WriteLine(line);
        }
        // Both queues take the entry under one short lock, so the writer thread and the main
        // thread see the entries in one order, whichever threads made them. No handler runs here.
        bool deliver = MessageReceived is not null && !_inHandler; // a handler's own entries are not delivered again
        bool main = MainThread.IsMainThread;
        lock (OrderGate)
        {
            if (Written is { } written && !ReferenceEquals(Thread.CurrentThread, _writer))
            {
                if (ToWrite.Count >= MaxWrittenBacklog) _writerDropped++;
                else
                {
                    ToWrite.Enqueue((written, text, stack, kind));
                    _queuedForWriter++;
                    if (_writer is null) StartWriter();
                    else if (ToWrite.Count == 1) Monitor.PulseAll(OrderGate);
                }
            }
            if (!deliver) return;
            if (!main && Interlocked.Increment(ref _pendingCount) > MaxPendingEntries)
            {
                Interlocked.Decrement(ref _pendingCount);
                Interlocked.Increment(ref _dropped);
                return;
            }
            if (main) Interlocked.Increment(ref _pendingCount);
            Pending.Enqueue((text, stack, kind));
        }
        if (!main) return;
        _inHandler = true;
        try { DeliverQueued(); }
        finally { _inHandler = false; }
    }

    static void StartWriter()
    {
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Log writer" };
        _writer.Start();
    }

    /// <summary>The writer thread: raises <see cref="Written"/> for each queued entry in order, outside the lock.</summary>
    static void WriterLoop()
    {
        MessageHandler? last = null;
        while (true)
        {
            (MessageHandler Handlers, string Text, string Stack, LogKind Kind) e = default;
            bool have;
            int dropped = 0;
            lock (OrderGate)
            {
                while (ToWrite.Count == 0 && (_writerDropped == 0 || last is null)) Monitor.Wait(OrderGate);
                have = ToWrite.TryDequeue(out e);
                if (!have) { dropped = _writerDropped; _writerDropped = 0; }
            }
            if (!have)
            {
                // The queue was full for a while: the handlers last raised hear how much was lost.
                Raise(last!, Format("{0} log entries were dropped before the writer thread raised them", dropped), "", LogKind.Warning);
                continue;
            }
            Raise(e.Handlers, e.Text, e.Stack, e.Kind);
            last = e.Handlers;
            lock (OrderGate)
            {
                _raisedByWriter++;
                if (_waitingForWriter > 0) Monitor.PulseAll(OrderGate);
            }
        }
    }

    /// <summary>
    /// Waits until <see cref="Written"/> has been raised for every entry made before this call,
    /// at most <paramref name="timeout"/> (10 s when not given); false when the time ran out. On
    /// the writer thread itself (inside a handler) it answers true at once.
    /// </summary>
    public static bool WaitWritten(TimeSpan? timeout = null)
    {
        if (ReferenceEquals(Thread.CurrentThread, _writer)) return true;
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        lock (OrderGate)
        {
            long target = _queuedForWriter;
            _waitingForWriter++;
            try
            {
                while (_raisedByWriter < target)
                {
                    var left = limit - clock.Elapsed;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(OrderGate, left)) return _raisedByWriter >= target;
                }
                return true;
            }
            finally { _waitingForWriter--; }
        }
    }

    /// <summary>
    /// On the main thread: delivers the entries that other threads made since the last delivery,
    /// in order, to the <see cref="MessageReceived"/> handlers. Elsewhere it does nothing.
    /// </summary>
    public static void DeliverPending()
    {
        if (!MainThread.IsMainThread || _inHandler || (Volatile.Read(ref _pendingCount) == 0 && Volatile.Read(ref _dropped) == 0)) return;
        _inHandler = true;
        try { DeliverQueued(); }
        finally { _inHandler = false; }
    }

    static void DeliverQueued()
    {
        while (Pending.TryDequeue(out var e))
        {
            Interlocked.Decrement(ref _pendingCount);
            if (MessageReceived is { } handlers) Raise(handlers, e.Text, e.Stack, e.Kind);
        }
        int dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0 && MessageReceived is { } h)
            Raise(h, Format("{0} log entries of other threads were dropped before they reached the main thread", dropped), "", LogKind.Warning);
    }

    static void Raise(MessageHandler handlers, string text, string stack, LogKind kind)
    {
        foreach (MessageHandler h in handlers.GetInvocationList())
        {
            try { h(text, stack, kind); }
            catch (Exception handlerError)
            {
                lock (ConsoleLock) Console.Out.WriteLine("[ERROR] log handler failed: " + handlerError.Message);
            }
        }
    }

    /// <summary>Forgets the entries that wait for the main thread (tests).</summary>
    internal static void ClearPending()
    {
        while (Pending.TryDequeue(out _)) Interlocked.Decrement(ref _pendingCount);
        Interlocked.Exchange(ref _dropped, 0);
    }
}
