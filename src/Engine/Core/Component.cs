using System.Collections;

namespace Engine;

/// <summary>
/// Base of every component. Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="OnWake"/> when added to an active object (deferred until the object first becomes active);</item>
/// <item><see cref="OnEnabled"/> right after wake and whenever it becomes enabled and active again;</item>
/// <item><see cref="OnBegin"/> once, at the start of the first frame after its wake in which it is
/// active and enabled: before its first fixed step or frame update;</item>
/// <item>per frame: <see cref="OnFixedStep"/> (0..n), <see cref="OnFrame"/>, task resumption, <see cref="OnLateFrame"/>, <see cref="OnImmediateGui"/>;</item>
/// <item><see cref="OnDisabled"/> when disabled or deactivated (deactivation also stops its tasks), and before destruction;</item>
/// <item><see cref="OnDestroyed"/> last, only when it was woken; its tasks die with it.</item>
/// </list>
/// <see cref="OnPause"/>, <see cref="OnFocus"/> and <see cref="OnQuit"/> reach every live (woken) component.
/// <see cref="OnReset"/> runs only through <see cref="Reset"/>.
/// An exception in any callback is logged with its stack and ends only that callback.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool Woken, Began, EnabledCalled;
    internal int WakeFrame;
    internal readonly List<FrameTask> Tasks = new();

    public SceneObject Owner { get; internal set; } = null!;
    public SceneObject Object => Owner;

    public override string Name { get => Owner?.Name ?? base.Name; set { if (Owner is not null) Owner.Name = value; else base.Name = value; } }

    /// <summary>Whether the component's frame callbacks run (the object must also be active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner is not null && Owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Owner.GetComponents<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Owner.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    /// <summary>Runs as the component is added to its object, active or not (before any wake).</summary>
    protected internal virtual void OnAdded() { }
    protected internal virtual void OnWake() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnBegin() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>Restores defaults; only called explicitly (<see cref="Reset"/>).</summary>
    protected internal virtual void OnReset() { }
    /// <summary>Immediate-mode GUI pass, after rendering; draw with <see cref="ImmediateGui"/>.</summary>
    protected internal virtual void OnImmediateGui() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    public void Reset() => World.Guard(this, "OnReset", () => OnReset());

    // ---- frame-driven tasks ----------------------------------------------------------

    /// <summary>
    /// Starts a task that is stepped by the frame loop; the first step runs at once. On a destroyed
    /// component or an inactive object the task is not started: an error is logged and a finished
    /// task returned.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        if (IsDestroyed || Owner is null || !Owner.ActiveInHierarchy)
        {
            Log.Error("Task of " + GetType().Name + " could not be started: its object '" + (Owner?.Name ?? "") + "' is " + (IsDestroyed ? "destroyed" : "inactive"));
            task.Stop();
            return task;
        }
        Tasks.Add(task);
        task.Step(TaskPhase.Start);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task is null) return;
        task.Stop();
        Tasks.Remove(task);
    }

    public void StopAllTasks()
    {
        if (Tasks.Count == 0) return;
        foreach (var t in Tasks.ToArray()) t.Stop();
        Tasks.Clear();
    }
}
