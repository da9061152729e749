using System.Collections.Concurrent;
using Engine;

namespace Shell.Android;

/// <summary>
/// Base of the desktop stand-ins of the application's Java classes. Every class has one shared
/// object per bridge that holds its static fields and runs its static methods; objects made with
/// "new" are further instances. Stand-ins lock their own state: the bridge may call them from any thread.
/// </summary>
public abstract class JavaStandIn
{
    public DesktopJavaBridge Bridge { get; internal set; } = null!;
    public JavaClassState Class { get; internal set; } = null!;
    /// <summary>True for the class's shared object (statics), false for objects made with "new".</summary>
    public bool IsClassObject { get; internal set; }
    protected readonly object Sync = new();

    /// <summary>The shared object of this class (its statics).</summary>
    protected T Statics<T>() where T : JavaStandIn => (T)Class.ClassObject;

    /// <summary>Runs an answer on the Java side's thread after the class's configured delay.</summary>
    protected void Later(Action action) => Bridge.Looper.Post(action, Class.Controls.Delay);

    /// <summary>Sends a message with one text to a named scene object (delivered on the main thread).</summary>
    protected void SendToScene(string objectName, string method, string text) => Bridge.SendSceneMessage(Class.Name, objectName, method, text);

    /// <summary>Calls a proxy method as the Java side does.</summary>
    protected void CallProxy(JavaProxy? proxy, string method, params string?[] args)
    {
        if (proxy is null) return;
        Bridge.InvokeProxy(proxy, method, args);
    }

    protected static JavaThrowable NullPointer(string what) => new("java.lang.NullPointerException", what + " is null");
}

/// <summary>
/// A stand-in whose Java class answers any method the caller names, returning a string (with no
/// argument or one string); false leaves the call a missing method.
/// </summary>
public interface IAnswersAnyMethod
{
    bool TryAnswer(string method, string? data, bool hasData, out string? answer);
}

/// <summary>Per-bridge state of one Java class: its shared object, test controls and counters.</summary>
public sealed class JavaClassState
{
    int _live, _created;

    internal JavaClassState(string name, JavaClassInfo info) { Name = name; Info = info; }

    /// <summary>The class's Java name as resolved for this bridge.</summary>
    public string Name { get; }
    internal JavaClassInfo Info { get; }
    public JavaStandIn ClassObject { get; internal set; } = null!;
    public JavaControls Controls { get; } = new();

    /// <summary>Objects made with "new" so far.</summary>
    public int Created => Volatile.Read(ref _created);
    /// <summary>The last object made with "new".</summary>
    public JavaStandIn? Last { get; private set; }
    /// <summary>Bridge references to objects of this class not yet released.</summary>
    public int LiveReferences => Volatile.Read(ref _live);

    internal void NoteCreated(JavaStandIn s) { Interlocked.Increment(ref _created); Last = s; }
    internal void RefAdded() => Interlocked.Increment(ref _live);
    internal void RefReleased() => Interlocked.Decrement(ref _live);
}

/// <summary>
/// Test controls of one Java class: a delay for its asynchronous answers, methods that throw,
/// fixed answers, constructors that give no object, and free-form string methods.
/// Member names are Java names; "&lt;init&gt;" is the constructor.
/// </summary>
public sealed class JavaControls
{
    readonly ConcurrentDictionary<string, (string JavaClass, string Message)> _failures = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, object?> _answers = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Func<string?>> _noArg = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Func<string?, string?>> _oneArg = new(StringComparer.Ordinal);
    long _delayTicks;

    /// <summary>Delay before the class answers asynchronously (listener calls, scene messages).</summary>
    public TimeSpan Delay { get => TimeSpan.FromTicks(Interlocked.Read(ref _delayTicks)); set => Interlocked.Exchange(ref _delayTicks, Math.Max(0, value.Ticks)); }

    /// <summary>When set, "new" of the class gives no object (a null reference).</summary>
    public volatile bool ConstructorGivesNull;

    /// <summary>The member throws a Java exception of the given class with the message.</summary>
    public void Fail(string member, string message, string javaClass = "java.lang.RuntimeException") => _failures[member] = (javaClass, message);

    /// <summary>The method answers this value instead of running (it must be of the method's result kind).</summary>
    public void Answer(string method, object? value) => _answers[method] = value;

    /// <summary>Adds a method "name"() answering a string, beside the class's own methods.</summary>
    public void Define(string method, Func<string?> body) => _noArg[method] = body;

    /// <summary>Adds a method "name"(String) answering a string, beside the class's own methods.</summary>
    public void Define(string method, Func<string?, string?> body) => _oneArg[method] = body;

    /// <summary>Removes every control of the member.</summary>
    public void Clear(string member)
    {
        _failures.TryRemove(member, out _); _answers.TryRemove(member, out _);
        _noArg.TryRemove(member, out _); _oneArg.TryRemove(member, out _);
    }

    internal bool TryFailure(string member, out (string JavaClass, string Message) f) => _failures.TryGetValue(member, out f);
    internal bool TryAnswer(string member, out object? value) => _answers.TryGetValue(member, out value);
    internal Func<string?>? NoArg(string m) => _noArg.TryGetValue(m, out var f) ? f : null;
    internal Func<string?, string?>? OneArg(string m) => _oneArg.TryGetValue(m, out var f) ? f : null;
}

/// <summary>What a journal entry records.</summary>
public enum JavaCallKind { New, Call, CallStatic, GetStatic, SetStatic, Release, Proxy, Message }

/// <summary>
/// One crossing of the bridge: the kinds of its arguments (a text by its length) and, only when
/// the journal keeps them (tests), their values. <see cref="ToString"/> never shows values.
/// </summary>
public sealed record JavaCallRecord(long Seq, JavaCallKind Kind, string ClassName, string Member, IReadOnlyList<string> Kinds, IReadOnlyList<object?> Args, int ThreadId, string? Fault)
{
    public bool Failed => Fault is not null;
    public string? Text(int i) => i < Args.Count ? Args[i] as string : null;

    public override string ToString() => Kind + " " + ClassName + "." + Member + "(" + string.Join(", ", Kinds) + ")" + (Fault is null ? "" : " failed");

    internal static string KindOf(object? a) => a switch
    {
        null => "null",
        string s => "String[" + s.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
        byte[] b => "byte[" + b.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
        JavaObject o => o.ClassName,
        JavaProxy p => p.InterfaceName,
        _ => a.GetType().Name,
    };
}

/// <summary>
/// The record of the last bridge crossings, oldest first. In the running program it keeps the
/// last 256 with argument kinds only (no tokens, orders or pictures stay in memory); a test turns
/// <see cref="KeepArguments"/> on to keep the last 10,000 with their values.
/// </summary>
public sealed class JavaJournal
{
    public const int Capacity = 256, FullCapacity = 10_000;
    readonly Queue<JavaCallRecord> _entries = new();
    long _seq;
    volatile bool _keep;

    /// <summary>Whether entries keep their argument values (tests only).</summary>
    public bool KeepArguments { get => _keep; set => _keep = value; }

    internal void Add(JavaCallKind kind, string cls, string member, object?[] args, string? fault)
    {
        var kinds = new string[args.Length];
        for (int i = 0; i < args.Length; i++) kinds[i] = JavaCallRecord.KindOf(args[i]);
        bool keep = _keep;
        IReadOnlyList<object?> values = keep ? (object?[])args.Clone() : Array.Empty<object?>();
        int cap = keep ? FullCapacity : Capacity;
        lock (_entries)
        {
            // Numbered under the lock, so sequence numbers follow the order of the entries.
            _entries.Enqueue(new JavaCallRecord(++_seq, kind, cls, member, kinds, values, Environment.CurrentManagedThreadId, fault));
            while (_entries.Count > cap) _entries.Dequeue();
        }
    }

    public IReadOnlyList<JavaCallRecord> Entries { get { lock (_entries) return _entries.ToList(); } }

    /// <summary>Entries of one class and member, oldest first.</summary>
    public IReadOnlyList<JavaCallRecord> Of(string className, string member) =>
        Entries.Where(e => e.ClassName == className && e.Member == member).ToList();

    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>Lists of the stand-ins that record what the Java side was asked keep only their last entries.</summary>
public static class BoundedList
{
    public const int Kept = 64;

    public static void AddBounded<T>(this List<T> list, T item, int kept = Kept)
    {
        list.Add(item);
        if (list.Count > kept) list.RemoveRange(0, list.Count - kept);
    }
}

/// <summary>
/// The Java side's own thread: answers that the Java side gives later (listener calls, scene
/// messages) run here one at a time, by due time and then in the order they were posted.
/// </summary>
public sealed class JavaLooper : IDisposable
{
    const double MaxDelaySeconds = 365 * 24 * 3600.0;
    readonly object _lock = new();
    readonly List<(long Due, long Seq, Action Action)> _jobs = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    Thread? _thread;
    long _seq;
    int _running;
    bool _stopped;

    public int ThreadId { get; private set; } = -1;

    public void Post(Action action, TimeSpan delay)
    {
        lock (_lock)
        {
            if (_stopped) return;
            // Delays are capped at a year, so the due time cannot overflow.
            double seconds = Math.Clamp(delay.TotalSeconds, 0, MaxDelaySeconds);
            long due = _clock.ElapsedTicks + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
            // Keep the list ordered by due time; equal times stay in posting order.
            int at = _jobs.Count;
            while (at > 0 && _jobs[at - 1].Due > due) at--;
            _jobs.Insert(at, (due, ++_seq, action));
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = "java-side" };
                _thread.Start();
            }
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until no answer is pending or running; false on time-out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_jobs.Count > 0 || _running > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _stopped) return _jobs.Count == 0 && _running == 0;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }

    void Loop()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        while (true)
        {
            Action job;
            lock (_lock)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_jobs.Count > 0)
                    {
                        long wait = _jobs[0].Due - _clock.ElapsedTicks;
                        if (wait <= 0) break;
                        // Waits are at most an hour at a time: longer ones exceed what Monitor.Wait takes.
                        Monitor.Wait(_lock, TimeSpan.FromSeconds(Math.Min((double)wait / System.Diagnostics.Stopwatch.Frequency, 3600)));
                    }
                    else Monitor.Wait(_lock);
                }
                job = _jobs[0].Action;
                _jobs.RemoveAt(0);
                _running++;
            }
            try { job(); }
            catch (Exception ex) { Log.Error("Java side: an answer failed: " + ex.GetType().Name); }
            finally
            {
                lock (_lock) { _running--; Monitor.PulseAll(_lock); }
            }
        }
    }

    /// <summary>Stops the thread; answers not yet given are dropped.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _stopped = true;
            _jobs.Clear();
            Monitor.PulseAll(_lock);
        }
    }
}
