using System.Collections;

namespace Engine;

/// <summary>Something a task can wait on.</summary>
public abstract class TaskWait
{
    internal abstract TaskPhase Phase { get; }
    internal abstract bool Ready();
}

/// <summary>Waits N seconds of game (scaled) time, counted from the yield; resumed in the task pass
/// of the first later frame whose game time has reached it.</summary>
public sealed class WaitSeconds : TaskWait
{
    readonly double _seconds; double _until = double.NaN;
    /// <summary>A negative or NaN time waits for the next frame only.</summary>
    public WaitSeconds(double seconds) => _seconds = seconds >= 0 ? seconds : 0;
    internal override TaskPhase Phase => TaskPhase.Frame;
    internal override bool Ready()
    {
        if (double.IsNaN(_until)) _until = GameTime.Time + _seconds;
        return GameTime.Time >= _until - 1e-9;
    }
    internal void Arm() => _until = GameTime.Time + _seconds;
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitFixedStep : TaskWait
{
    public static readonly WaitFixedStep Instance = new();
    internal override TaskPhase Phase => TaskPhase.Fixed;
    internal override bool Ready() => true;
}

/// <summary>Waits for the end of the current frame (after rendering and GUI).</summary>
public sealed class WaitEndOfFrame : TaskWait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override TaskPhase Phase => TaskPhase.EndOfFrame;
    internal override bool Ready() => true;
}

/// <summary>Waits until the condition holds (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil : TaskWait
{
    readonly Func<bool> _cond;
    public WaitUntil(Func<bool> condition) => _cond = condition;
    internal override TaskPhase Phase => TaskPhase.Frame;
    internal override bool Ready() => _cond();
}

/// <summary>An operation that finishes in a later frame (web requests, bundle loads).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

internal enum TaskPhase { Start, Fixed, Frame, EndOfFrame }

/// <summary>A running frame-driven task (a C# iterator) owned by a component.</summary>
public sealed class FrameTask : IAsyncOperation
{
    readonly Stack<IEnumerator> _stack = new();
    object? _waiting;
    int _yieldFrame, _yieldPass;
    public Component Owner { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>Ends the task; its iterators are disposed, so their finally blocks run (held handles and targets are freed).</summary>
    internal void Stop()
    {
        IsDone = true;
        _waiting = null;
        while (_stack.Count > 0)
        {
            var it = _stack.Pop();
            try { (it as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "stopping a task of " + Owner.GetType().Name); }
        }
    }

    TaskPhase WaitPhase => _waiting switch
    {
        TaskWait w => w.Phase,
        _ => TaskPhase.Frame,
    };

    bool WaitReady() => _waiting switch
    {
        null => true,
        TaskWait w => w.Ready(),
        FrameTask t => t.IsDone,
        IAsyncOperation op => op.IsDone,
        _ => true,
    };

    /// <summary>
    /// Advances the task if it waits for this phase and its wait is over. A task is never resumed
    /// in the pass in which it yielded, and frame waits (null, seconds, conditions, operations)
    /// resume no earlier than the next frame.
    /// </summary>
    internal void Step(TaskPhase phase)
    {
        if (IsDone) return;
        if (phase != TaskPhase.Start)
        {
            if (WaitPhase != phase || _yieldPass == World.TaskPass) return;
            if (phase == TaskPhase.Frame && _yieldFrame >= GameTime.FrameCount) return;
            bool ready;
            try { ready = WaitReady(); }
            catch (Exception ex) { Log.Exception(ex, "task wait condition"); Stop(); return; }
            if (!ready) return;
        }
        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "task of " + Owner.GetType().Name + " on '" + (Owner.Owner?.Name ?? "") + "'");
                Stop();
                return;
            }
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            if (y is WaitSeconds ws) ws.Arm();
            _waiting = y;
            _yieldFrame = GameTime.FrameCount;
            _yieldPass = World.TaskPass;
            // A wait that is already satisfied in this same phase is not re-checked until the next pass.
            return;
        }
        IsDone = true;
    }
}
