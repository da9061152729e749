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

    public void AddListener(TDelegate listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(TDelegate listener) => _runtime.Remove(listener);
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Adds a listener as part of the screen's own data (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(TDelegate listener) => _persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemovePersistentListener(TDelegate listener) => _persistent.Remove(listener);

    protected TDelegate[] Snapshot()
    {
        if (_persistent.Count == 0 && _runtime.Count == 0) return Array.Empty<TDelegate>();
        var all = new TDelegate[_persistent.Count + _runtime.Count];
        _persistent.CopyTo(all, 0);
        _runtime.CopyTo(all, _persistent.Count);
        return all;
    }
}

public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke() { foreach (var l in Snapshot()) l(); }
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value) { foreach (var l in Snapshot()) l(value); }
}
