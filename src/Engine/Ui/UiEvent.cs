namespace Engine.Ui;

/// <summary>
/// A control's event with two kinds of listeners: persistent ones, that belong to the screen's
/// own data, and run-time ones added by code. Invoking runs the persistent listeners, then the
/// run-time ones, each in the order added, over a snapshot (listeners added or removed while
/// it runs take effect at the next invoke). An exception ends the invoke and reaches the caller.
/// <see cref="RemoveAllListeners"/> drops only the run-time listeners.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> _persistent = new(), _runtime = new();

    public int PersistentCount => _persistent.Count;
    public int RuntimeCount => _runtime.Count;
    public int ListenerCount => _persistent.Count + _runtime.Count;

    public void AddListener(TDelegate listener) { _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener))); Changed(); }
    public void RemoveListener(TDelegate listener) { if (_runtime.Remove(listener)) Changed(); }
    public void RemoveAllListeners() { _runtime.Clear(); Changed(); }

    /// <summary>Adds a listener as part of the screen's own data (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(TDelegate listener) { _persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener))); Changed(); }
    public void RemovePersistentListener(TDelegate listener) { if (_persistent.Remove(listener)) Changed(); }

    // The snapshot of the last invoke, kept while the listeners stay the same (a scroll view
    // invokes its event every frame it moves); an invoke from inside a listener takes its own copy.
    TDelegate[]? _snapshot;
    int _version, _snapshotVersion = -1;
    bool _invoking;

    protected void Changed() => _version++;

    protected TDelegate[] Snapshot()
    {
        if (_persistent.Count == 0 && _runtime.Count == 0) return Array.Empty<TDelegate>();
        if (!_invoking && _snapshot is not null && _snapshotVersion == _version) return _snapshot;
        var all = new TDelegate[_persistent.Count + _runtime.Count];
        _persistent.CopyTo(all, 0);
        _runtime.CopyTo(all, _persistent.Count);
        if (!_invoking) { _snapshot = all; _snapshotVersion = _version; }
        return all;
    }

    /// <summary>Runs each listener of the snapshot in order.</summary>
    protected void Run<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        var list = Snapshot();
        bool outer = !_invoking;
        _invoking = true;
        try { foreach (var l in list) call(l, arg); }
        finally { if (outer) _invoking = false; }
    }
}

public sealed class UiEvent : UiEventBase<Action>
{
    static readonly Action<Action, byte> s_call = (l, _) => l();
    public void Invoke() => Run<byte>(0, s_call);
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    static readonly Action<Action<T>, T> s_call = (l, v) => l(v);
    public void Invoke(T value) => Run(value, s_call);
}
