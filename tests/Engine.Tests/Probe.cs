/*
 * Turns engine callbacks into text that tests can compare, by sending the overrides through Note,
 * which appends to one static Journal shared by the probes of a test.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A component that records every lifecycle callback as "name:Callback" into a shared list.</summary>
public class Probe : Component
{
    public static List<string> Journal { get; } = new();
    public static Func<Probe, string, bool>? Throw;
    public Action<Probe>? OnFrameAction;

    void Note(string what)
    {
        // The entry is written before Throw is consulted, so a callback that is made to fail still
        // appears in the journal.
        Journal.Add(Owner.Name + ":" + what);
        if (Throw?.Invoke(this, what) == true) throw new InvalidOperationException("probe failure in " + what);
    }

    protected internal override void OnWake() => Note("Wake");
    protected internal override void OnEnabled() => Note("Enabled");
    protected internal override void OnBegin() => Note("Begin");
    protected internal override void OnFixedStep() => Note("Fixed");
    protected internal override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnLateFrame() => Note("Late");
    protected internal override void OnImmediateGui() => Note("Gui");
    protected internal override void OnDisabled() => Note("Disabled");
    protected internal override void OnDestroyed() => Note("Destroyed");
    protected internal override void OnReset() => Note("Reset");
    protected internal override void OnPause(bool paused) => Note("Pause:" + paused);
    protected internal override void OnFocus(bool focused) => Note("Focus:" + focused);
    protected internal override void OnQuit() => Note("Quit");

    /// <summary>
    /// Journal and Throw are static and outlive a test, so both are reset here; OnFrameAction
    /// belongs to one probe and goes with it.
    /// </summary>
    public static void Clear() { Journal.Clear(); Throw = null; }
}
