using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main-thread queue: any thread posts actions; the frame loop runs them on the main
/// thread in arrival order. Actions posted while the queue runs wait for the next frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static readonly List<Action> NextFrameList = new();
    static readonly object NextFrameLock = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the frame loop's thread).</summary>
    public static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs the action at the start of the next frame's queue work.</summary>
    public static void NextFrame(Action action)
    {
        lock (NextFrameLock) NextFrameList.Add(action);
    }

    public static int Pending => Queue.Count;

    /// <summary>Runs what was queued before this call; an exception ends only its action.</summary>
    internal static void RunQueued()
    {
        List<Action>? next = null;
        lock (NextFrameLock)
        {
            if (NextFrameList.Count > 0) { next = new List<Action>(NextFrameList); NextFrameList.Clear(); }
        }
        if (next != null) foreach (var a in next) Run(a);
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var action); i++) Run(action);
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
        lock (NextFrameLock) NextFrameList.Clear();
    }
}
