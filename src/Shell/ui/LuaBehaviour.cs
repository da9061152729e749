using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// Wires UI controls to script functions and makes a few one-shot adjustments of engine
/// objects. Every operation is also a static one whose name ends in "_2"; the member form
/// forwards to it. Control listeners accumulate: each Add call appends one, and all run in
/// the order added, each with the object given when it was added.
/// </summary>
public sealed class LuaBehaviour : Component
{
    /// <summary>The script VM, set by the alternative boot component; read by no operation here.</summary>
    [field: NonSerialized] public LuaVm? luaState { get; set; }

    // Handles held by the listeners added here, per control event, so removal can give them back.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, List<LuaFunctionRef>> Held = new();

    static void Hold(object evt, LuaFunctionRef f)
    {
        Held.GetOrCreateValue(evt).Add(f);
    }

    static void ReleaseHeld(object evt)
    {
        if (!Held.TryGetValue(evt, out var list)) return;
        foreach (var f in list) ScriptHandles.Release(f);
        list.Clear();
    }

    static SceneObject? Live(EngineObject? o) => o switch
    {
        SceneObject so when !so.IsDestroyed => so,
        Component c when !c.IsDestroyed && c.Owner is { IsDestroyed: false } => c.Owner,
        _ => null,
    };

    static T Need<T>(SceneObject o, string what) where T : class =>
        o.GetComponent<T>() ?? throw new InvalidOperationException("object " + o.Name + " has no " + what);

    // A function that no listener takes is given back before the error reaches the script.
    static T NeedOrRelease<T>(SceneObject o, string what, LuaFunctionRef func) where T : class
    {
        if (o.GetComponent<T>() is { } c) return c;
        ScriptHandles.Release(func);
        return Need<T>(o, what);
    }

    // ---- control listeners ------------------------------------------------------------------

    /// <summary>
    /// Appends to the event of the object's control a listener that calls the function with the
    /// object: nothing for an absent or destroyed object or an absent function, an error when the
    /// object has no such control. An event whose handle has died since (the VM closed) is dropped.
    /// </summary>
    static void AddControlListener<TControl, TDelegate>(EngineObject? obj, LuaFunctionRef? func, string what,
        Func<TControl, UiEventBase<TDelegate>> eventOf, Func<Action, TDelegate> listener, Action<LuaFunctionRef, SceneObject> call)
        where TControl : class where TDelegate : Delegate
    {
        var o = Live(obj);
        if (o is null || func.IsAbsent()) { ScriptHandles.Release(func); return; }
        var evt = eventOf(NeedOrRelease<TControl>(o, what, func!));
        Hold(evt, func!);
        evt.AddListener(listener(() =>
        {
            if (func.IsAbsent()) return;
            call(func!, o);
        }));
    }

    static readonly Func<Action, Action> Plain = a => a;
    static Action<T> IgnoringValue<T>(Action a) => _ => a();
    static readonly Action<LuaFunctionRef, SceneObject> CallWithObject = (f, o) => f.CallWithArgs(o);

    static readonly Action<LuaFunctionRef, SceneObject> CallClick = (f, o) =>
    {
        try { f.CallWithArgs(o); }
        catch (Exception ex)
        {
            var text = ex.ToString();
            Log.Error(" try catch AddClick {0}", text);
            throw new ClickListenerError(text);
        }
    };

    public void AddClick(EngineObject? obj, LuaFunctionRef? func) => AddClick_2(obj, func);
    public static void AddClick_2(EngineObject? obj, LuaFunctionRef? func) =>
        AddControlListener<UiButton, Action>(obj, func, "button", b => b.OnClick, Plain, CallClick);

    public void AddOnEndEdit(EngineObject? obj, LuaFunctionRef? func) => AddOnEndEdit_2(obj, func);
    public static void AddOnEndEdit_2(EngineObject? obj, LuaFunctionRef? func) =>
        AddControlListener<UiInputField, Action<string>>(obj, func, "input field", f => f.OnEndEdit, IgnoringValue<string>, CallWithObject);

    public void AddOnValueChanged(EngineObject? obj, LuaFunctionRef? func) => AddOnValueChanged_2(obj, func);
    public static void AddOnValueChanged_2(EngineObject? obj, LuaFunctionRef? func) =>
        AddControlListener<UiSlider, Action<float>>(obj, func, "slider", s => s.OnValueChanged, IgnoringValue<float>, CallWithObject);

    public void AddToggleOnValueChanged(EngineObject? obj, LuaFunctionRef? func) => AddToggleOnValueChanged_2(obj, func);
    public static void AddToggleOnValueChanged_2(EngineObject? obj, LuaFunctionRef? func) =>
        AddControlListener<UiToggle, Action<bool>>(obj, func, "toggle", t => t.OnValueChanged, IgnoringValue<bool>, CallWithObject);

    public void ScrollRectAddOnValueChanged(EngineObject? obj, LuaFunctionRef? func) => ScrollRectAddOnValueChanged_2(obj, func);
    public static void ScrollRectAddOnValueChanged_2(EngineObject? obj, LuaFunctionRef? func) =>
        AddControlListener<UiScrollView, Action<Vector2>>(obj, func, "scroll view", v => v.OnValueChanged, IgnoringValue<Vector2>, CallWithObject);

    /// <summary>Removes the button's run-time listeners (those of the screen's own data stay) and gives their handles back.</summary>
    public void RemoveAllOnClickEvent(EngineObject? obj) => RemoveAllOnClickEvent_2(obj);
    public static void RemoveAllOnClickEvent_2(EngineObject? obj)
    {
        var o = Live(obj);
        if (o is null) return;
        var button = Need<UiButton>(o, "button");
        button.OnClick.RemoveAllListeners();
        ReleaseHeld(button.OnClick);
    }

    public void ToCallLuaFunc(LuaFunctionRef? func) => ToCallLuaFunc_2(func);
    public static void ToCallLuaFunc_2(LuaFunctionRef? func)
    {
        if (func is null) throw new ArgumentNullException(nameof(func), "ToCallLuaFunc needs a function");
        try { func.CallWithArgs(); }
        finally { ScriptHandles.Release(func); } // the handle the script passed is used once
    }

    // ---- event trigger --------------------------------------------------------------------

    public void AddTriggerListener(EngineObject? transform, int kind, LuaFunctionRef? func) => AddTriggerListener_2(transform, kind, func);
    public static void AddTriggerListener_2(EngineObject? transform, int kind, LuaFunctionRef? func)
    {
        var o = Live(transform) ?? throw new ArgumentNullException(nameof(transform), "AddTriggerListener needs a transform");
        var trigger = o.GetComponent<UiEventTrigger>() ?? o.AddComponent<UiEventTrigger>();
        trigger.Triggers ??= new List<TriggerEntry>();
        TriggerEntry? entry = null;
        foreach (var e in trigger.Triggers) if ((int)e.EventId == kind) { entry = e; break; }
        if (entry is null)
        {
            entry = new TriggerEntry { EventId = (UiEventKind)kind };
            trigger.Triggers.Add(entry);
        }
        if (func is not null) Hold(entry.Callback, func);
        entry.Callback.AddListener(data =>
        {
            if (func.IsAbsent()) return; // an absent function drops its events
            func!.CallWithArgs(data);
        });
    }

    public void RemoveTriggerListener(EngineObject? transform) => RemoveTriggerListener_2(transform);
    public static void RemoveTriggerListener_2(EngineObject? transform)
    {
        var o = Live(transform) ?? throw new ArgumentNullException(nameof(transform), "RemoveTriggerListener needs a transform");
        var trigger = o.GetComponent<UiEventTrigger>();
        if (trigger is null) return;
        if (trigger.Triggers is not null)
            foreach (var e in trigger.Triggers)
            {
                e.Callback.RemoveAllListeners();
                ReleaseHeld(e.Callback);
            }
        trigger.Triggers = null;
    }

    // ---- one-shot adjustments ----------------------------------------------------------------

    public void SetSkinMeshMerge(EngineObject? root, SkinnedMeshRenderPart? current, SkinnedMeshRenderPart? newMesh) => SetSkinMeshMerge_2(root, current, newMesh);
    public static void SetSkinMeshMerge_2(EngineObject? root, SkinnedMeshRenderPart? current, SkinnedMeshRenderPart? newMesh)
    {
        var r = Live(root) ?? throw new ArgumentNullException(nameof(root), "SetSkinMeshMerge needs a root");
        if (current is null || newMesh is null) throw new ArgumentNullException(current is null ? nameof(current) : nameof(newMesh), "SetSkinMeshMerge needs both meshes");
        var bones = new SceneObject?[newMesh.Bones.Length];
        var collected = new List<SceneObject>();
        Collect(r, collected);
        if (collected.Count == 0) return;
        for (int i = 0; i < bones.Length; i++)
        {
            var name = newMesh.Bones[i]?.Name;
            if (name is null) continue;
            foreach (var t in collected) if (t.Name == name) { bones[i] = t; break; }
        }
        if (bones.Length > 0) current.Bones = bones;

        static void Collect(SceneObject o, List<SceneObject> list)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Layer == 11) list.Add(o);
            foreach (var ch in o.Children) Collect(ch, list);
        }
    }

    public Vector2 GetContentFitterPrefeeredSize(RectLayout? rect) => GetContentFitterPrefeeredSize_2(rect);
    public static Vector2 GetContentFitterPrefeeredSize_2(RectLayout? rect)
    {
        if (rect is null || rect.IsDestroyed) throw new ArgumentNullException(nameof(rect), "GetContentFitterPrefeeredSize needs a rectangle");
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        var fitter = rect.Owner.GetComponent<UiContentSizeFitter>() ?? throw new InvalidOperationException("object " + rect.Owner.Name + " has no content size fitter");
        float w = fitter.HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 0) : LayoutUtility.GetPreferredSize(rect, 0);
        float h = fitter.VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, 1) : LayoutUtility.GetPreferredSize(rect, 1);
        return new Vector2(w, h);
    }

    public void SetParticleSystemValue(ParticleEffect? ps, float duration, float startLifetime) => SetParticleSystemValue_2(ps, duration, startLifetime);
    public static void SetParticleSystemValue_2(ParticleEffect? ps, float duration, float startLifetime)
    {
        if (ps is null || ps.IsDestroyed) return;
        ps.Duration = duration;
        ps.Lifetime = startLifetime;
        ps.Play();
    }

    public static void Vibrate() => Handheld.Vibrate();
}

/// <summary>The error a failing click function ends the click's dispatch with; it carries the logged text.</summary>
public sealed class ClickListenerError : Exception
{
    public ClickListenerError(string text) : base(text) { }
}
