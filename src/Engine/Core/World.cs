using System.Reflection;

namespace Engine;

/// <summary>
/// Owns every scene object and runs the frame. One frame, in this order:
/// <list type="number">
/// <item>clock advance (time, deltas, frame count) and input edges;</item>
/// <item>the main-thread queue (next-frame actions first, then posts in arrival order);</item>
/// <item>a scene load requested for the next frame;</item>
/// <item>begin (start) of components woken before this frame, in creation order;</item>
/// <item>0..n fixed steps from the accumulator, each followed by tasks waiting for a fixed step;</item>
/// <item>mouse events on hit shapes, frame update, task resumption (next frame, seconds, conditions, operations), tweens;</item>
/// <item>late update, render, immediate GUI, then end-of-frame tasks;</item>
/// <item>deferred destruction.</item>
/// </list>
/// Components woken during a frame (also those of a scene loaded during the frame) begin in the next frame.
/// Callbacks of a pass run in creation order; a component destroyed earlier in the pass is skipped.
/// </summary>
public static class World
{
    static readonly List<SceneObject> Roots = new();
    static readonly List<Component> Live = new();
    static readonly List<EngineObject> DestroyQueue = new();
    static double _fixedAccumulator;

    internal static Scene? CurrentScene;
    internal static bool Deterministic = true;
    static bool _inFrame;

    /// <summary>Most fixed steps run in one frame; a longer frame drops the rest of its backlog.</summary>
    public const int MaxFixedStepsPerFrame = 50;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public static bool InFrame => _inFrame;

    /// <summary>Deterministic: the clock advances only by the stepped frame times.</summary>
    public static void SetDeterministic(bool value) => Deterministic = value;

    /// <summary>Called during the render phase (the window draws here).</summary>
    public static event Action? Render;
    /// <summary>Called before objects are torn down at quit.</summary>
    public static event Action? Quitting;

    public static IReadOnlyList<SceneObject> RootObjects => Roots;
    public static int LiveComponentCount => Live.Count;

    // ---- registration ----------------------------------------------------------------

    internal static void Register(SceneObject o)
    {
        o.Scene = CurrentScene;
        Roots.Add(o);
    }

    internal static void AddRoot(SceneObject o) { if (!Roots.Contains(o)) Roots.Add(o); }
    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => Roots.IndexOf(o);
    internal static void SetRootIndex(SceneObject o, int i)
    {
        Roots.Remove(o);
        Roots.Insert(Math.Clamp(i, 0, Roots.Count), o);
    }

    /// <summary>Raised when an object's parent or sibling order changes (layout listens).</summary>
    public static event Action<SceneObject>? HierarchyChangedEvent;
    internal static void HierarchyChanged(SceneObject o) => HierarchyChangedEvent?.Invoke(o);

    internal static void ComponentAdded(Component c)
    {
        Live.Add(c);
        if (c.Owner.ActiveInHierarchy) Wake(c);
    }

    static void Wake(Component c)
    {
        if (c.Woken || c.IsDestroyed) return;
        c.Woken = true;
        c.WakeFrame = GameTime.FrameCount;
        Guard(c, "OnWake", c.OnWake);
        if (c.IsDestroyed) return;
        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnabled", c.OnEnabled);
        }
    }

    internal static void EnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy || !c.Woken) return;
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Guard(c, "OnEnabled", c.OnEnabled); }
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisabled", c.OnDisabled); }
    }

    internal static void ActiveChanged(SceneObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        Propagate(o, now);

        static void Propagate(SceneObject x, bool active)
        {
            if (active && !x.ActiveSelf) return;
            // Snapshots from a shared pool: callbacks may add or remove components and children, and
            // list views toggle cells every frame while they scroll.
            int n = x.ComponentList.Count;
            var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
            x.ComponentList.CopyTo(comps);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var c = comps[i];
                    if (c.IsDestroyed) continue;
                    if (active)
                    {
                        if (!c.Woken) Wake(c);
                        else if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; GuardEnabled(c, true); }
                    }
                    else
                    {
                        if (c.EnabledCalled)
                        {
                            c.EnabledCalled = false;
                            GuardEnabled(c, false);
                        }
                        // Tasks stop when their object is deactivated (also those of a disabled component).
                        c.StopAllTasks();
                    }
                }
            }
            finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, true); }
            int m = x.ChildList.Count;
            if (m == 0) return;
            var children = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(m);
            x.ChildList.CopyTo(children);
            try { for (int i = 0; i < m; i++) Propagate(children[i], active); }
            finally { System.Buffers.ArrayPool<SceneObject>.Shared.Return(children, true); }
        }

        // As Guard, without making a delegate for each call.
        static void GuardEnabled(Component c, bool enabled)
        {
            try { if (enabled) c.OnEnabled(); else c.OnDisabled(); }
            catch (Exception ex)
            {
                Log.Exception(ex, (enabled ? "OnEnabled" : "OnDisabled") + " of " + c.GetType().Name + " on '" + (c.Owner?.Name ?? "") + "'");
            }
        }
    }

    // ---- destruction -----------------------------------------------------------------

    internal static void QueueDestroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        DestroyQueue.Add(obj);
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case Component c: DestroyComponent(c); break;
            case SceneObject o: DestroyObject(o); break;
            // An asset (texture, sprite, material, render target): it is freed; the window drops its GPU copy.
            default: obj.IsDestroyed = true; break;
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisabled", c.OnDisabled); }
        c.StopAllTasks();
        if (c.Woken) Guard(c, "OnDestroyed", c.OnDestroyed);
        c.IsDestroyed = true;
        Live.Remove(c);
        c.Owner.DetachComponent(c);
    }

    /// <summary>
    /// Destroys an object and its children: the object's components first (disable, then destroy,
    /// in component order), then each child's subtree in sibling order.
    /// </summary>
    static void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed || o.Dying) return;
        // A dying object takes no new components or children, so nothing outlives it.
        o.Dying = true;
        foreach (var c in o.ComponentList.ToArray()) DestroyComponent(c);
        foreach (var ch in o.ChildList.ToArray()) DestroyObject(ch);
        if (o.IsDestroyed) return;
        if (o.Parent is not null) o.Parent.ChildList.Remove(o); else Roots.Remove(o);
        o.MarkDestroyed();
    }

    static void FlushDestroyQueue()
    {
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    internal static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Root.KeepFlag = true;
    }

    internal static void UnloadSceneObjects()
    {
        foreach (var r in Roots.ToArray()) if (!r.SurvivesSceneLoad) DestroyObject(r);
    }

    // ---- lookup ----------------------------------------------------------------------

    internal static SceneObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var first = name.TrimStart('/').Split('/', 2);
            foreach (var r in Roots)
                if (r.Name == first[0] && r.ActiveInHierarchy)
                {
                    var f = first.Length == 1 ? r : r.FindChild(first[1]);
                    if (f is not null && f.ActiveInHierarchy) return f;
                }
            return null;
        }
        foreach (var r in Roots.ToArray())
        {
            var f = Search(r, name);
            if (f is not null) return f;
        }
        return null;

        static SceneObject? Search(SceneObject o, string n)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == n) return o;
            foreach (var c in o.ChildList) { var f = Search(c, n); if (f is not null) return f; }
            return null;
        }
    }

    internal static T? FindFirstComponent<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in Live) if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) return t;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : Component => FindAll(new List<T>(), includeInactive);

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live components of type T, in creation order.</summary>
    public static List<T> FindAll<T>(List<T> into, bool includeInactive = false) where T : Component
    {
        into.Clear();
        foreach (var c in Live) if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) into.Add(t);
        return into;
    }

    // ---- clone -----------------------------------------------------------------------

    internal static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object.");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var order = new List<Component>();
        var copy = CloneTree(original, parent, map, order);
        if (parent is null) { copy.Position = original.Position; copy.Rotation = original.Rotation; }
        // Fields that point inside the cloned tree are remapped to the copies.
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        foreach (var dc in order)
            if (dc.Owner.ActiveInHierarchy) Wake(dc);
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<Component> order)
    {
        var dst = new SceneObject(src.Name);
        map[src] = dst;
        dst.Layer = src.Layer; dst.Tag = src.Tag;
        // Components are attached while the copy is inactive, then woken once the whole tree exists.
        dst.SetActiveQuiet(src.ActiveSelf);
        if (parent is not null) dst.SetParent(parent, false);
        dst.LocalPosition = src.LocalPosition; dst.LocalRotation = src.LocalRotation; dst.LocalScale = src.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            nc.Owner = dst;
            dst.ComponentList.Add(nc);
            Live.Add(nc);
            map[c] = nc;
            order.Add(nc);
        }
        foreach (var ch in src.ChildList) CloneTree(ch, dst, map, order);
        return dst;
    }

    /// <summary>
    /// Copies the fields of a component's own classes. Engine objects inside the cloned tree are
    /// remapped; arrays and lists get their own copies (elements remapped) so the clone never shares
    /// a collection with its original; delegates and [NonSerialized] fields are left as the new
    /// component made them; other references (textures, materials, records) are shared.
    /// </summary>
    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        for (var t = src.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var v = f.GetValue(src);
                if (f.IsInitOnly && v is not null && !f.FieldType.IsValueType && v is not string)
                {
                    // A readonly collection keeps its own instance: refill it.
                    if (v is System.Collections.IList srcList && f.GetValue(dst) is System.Collections.IList dstList && !dstList.IsFixedSize && !ReferenceEquals(srcList, dstList))
                    {
                        dstList.Clear();
                        foreach (var item in srcList) dstList.Add(CopyValue(item, map));
                    }
                    continue;
                }
                f.SetValue(dst, CopyValue(v, map));
            }
        }
        dst.Enabled = src.Enabled;
    }

    static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map) =>
        v is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : v;

    static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        if (v is null || depth > 16) return v;
        switch (v)
        {
            case EngineObject: return Remap(v, map);
            case string: return v;
            case Delegate: return null;
            case Array a:
                {
                    var copy = (Array)a.Clone();
                    if (a.Rank == 1 && NeedsDeepCopy(a.GetType().GetElementType()!))
                        for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map, depth + 1), i);
                    return copy;
                }
            case System.Collections.IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
                    return copy;
                }
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || !NeedsDeepCopy(t)) return v;
        // Plain data: value types holding references, and [Serializable] classes, are copied field by field.
        var dst = t.IsValueType ? v : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
        if (t.IsValueType) dst = RuntimeCopy(v);
        for (var ty = t; ty is not null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                f.SetValue(dst, CopyValue(f.GetValue(v), map, depth + 1));
            }
        return dst;

        static object RuntimeCopy(object boxed) => System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(boxed)!;
    }

    static readonly Dictionary<Type, bool> DeepCopyTypes = new();

    /// <summary>Whether values of the type must be copied member by member to stay separate from the original.</summary>
    static bool NeedsDeepCopy(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object)) return true;
        if (DeepCopyTypes.TryGetValue(t, out var known)) return known;
        DeepCopyTypes[t] = false; // guards recursive types
        bool result;
        if (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) result = true;
        else if (t.IsValueType)
            result = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                      .Any(f => !f.FieldType.IsValueType ? f.FieldType != typeof(string) : f.FieldType != t && NeedsDeepCopy(f.FieldType));
        else result = t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);
        DeepCopyTypes[t] = result;
        return result;
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds (negative or NaN counts as 0).</summary>
    public static void RunFrame(double dt)
    {
        if (_inFrame) { Log.Error("RunFrame called from inside a frame; ignored"); return; }
        if (!(dt >= 0) || double.IsInfinity(dt)) dt = 0;
        _inFrame = true;
        try { FrameBody(dt); }
        finally { _inFrame = false; GameTime.InFixedStep = false; }
    }

    static void FrameBody(double dt)
    {
        GameTime.FrameCount++;
        GameTime.UnscaledDeltaTime = dt;
        GameTime.UnscaledTime += dt;
        var scale = GameTime.TimeScale;
        if (!(scale >= 0) || double.IsInfinity(scale)) scale = 0;
        GameTime.DeltaTime = dt * scale;
        GameTime.Time += GameTime.DeltaTime;
        InputState.BeginFrame();

        Log.DeliverPending();
        MainThread.RunQueued();
        Scenes.RunPendingLoad();

        ForEachLive(static c =>
        {
            if (!c.Began && c.Woken && c.WakeFrame < GameTime.FrameCount && c.IsActiveAndEnabled)
            {
                c.Began = true;
                Call(c, Pass.Begin);
            }
        });

        _fixedAccumulator += GameTime.DeltaTime;
        var fdt = GameTime.FixedDeltaTime;
        if (fdt > 0)
        {
            int steps = 0;
            var frameDelta = GameTime.DeltaTime;
            while (_fixedAccumulator >= fdt - 1e-9)
            {
                if (steps++ >= MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
                _fixedAccumulator -= fdt;
                GameTime.FixedTime += fdt;
                GameTime.InFixedStep = true;
                GameTime.DeltaTime = fdt;
                ForEachLive(static c => { if (c.Began && c.IsActiveAndEnabled) Call(c, Pass.Fixed); });
                StepTasks(TaskPhase.Fixed);
                GameTime.InFixedStep = false;
                GameTime.DeltaTime = frameDelta;
            }
            if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        }

        HitShapes.DispatchMouse();
        ForEachLive(static c => { if (c.Began && c.IsActiveAndEnabled) Call(c, Pass.Frame); });
        StepTasks(TaskPhase.Frame);
        Tweens.Update();
        ForEachLive(static c => { if (c.Began && c.IsActiveAndEnabled) Call(c, Pass.Late); });

        try { Render?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        ImmediateGui.BeginPass();
        ForEachLive(static c => { if (c.Began && c.IsActiveAndEnabled) Call(c, Pass.Gui); });
        ImmediateGui.EndPass();
        StepTasks(TaskPhase.EndOfFrame);
        FlushDestroyQueue();
    }

    /// <summary>Runs an action for every component live when the pass starts, in creation order.</summary>
    static void ForEachLive(Action<Component> action)
    {
        int n = Live.Count;
        if (n == 0) return;
        var snap = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        Live.CopyTo(snap);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snap[i];
                if (!c.IsDestroyed) action(c);
            }
        }
        finally { Array.Clear(snap, 0, n); System.Buffers.ArrayPool<Component>.Shared.Return(snap); }
    }

    enum Pass { Begin, Fixed, Frame, Late, Gui }

    /// <summary>Runs one per-frame callback without allocating; an exception ends only that callback.</summary>
    static void Call(Component c, Pass pass)
    {
        try
        {
            switch (pass)
            {
                case Pass.Begin: c.OnBegin(); break;
                case Pass.Fixed: c.OnFixedStep(); break;
                case Pass.Frame: c.OnFrame(); break;
                case Pass.Late: c.OnLateFrame(); break;
                case Pass.Gui: c.OnImmediateGui(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, (pass == Pass.Fixed ? "OnFixedStep" : pass == Pass.Late ? "OnLateFrame" : pass == Pass.Gui ? "OnImmediateGui" : "On" + pass) + " of " + c.GetType().Name + " on '" + (c.Owner?.Name ?? "") + "'");
        }
    }

    static int _taskPass;
    static TaskPhase _phase;
    static readonly Action<Component> StepComponentTasks = c =>
    {
        if (c.Tasks.Count == 0) return;
        if (c.Tasks.Count == 1)
        {
            var t = c.Tasks[0];
            t.Step(_phase);
            if (t.IsDone) c.Tasks.Remove(t);
            return;
        }
        foreach (var t in c.Tasks.ToArray())
        {
            if (c.IsDestroyed) return;
            t.Step(_phase);
            if (t.IsDone) c.Tasks.Remove(t);
        }
    };
    /// <summary>Identifies the current task pass; a task is stepped at most once per pass.</summary>
    internal static int TaskPass => _taskPass;

    static void StepTasks(TaskPhase phase)
    {
        _taskPass++;
        _phase = phase;
        ForEachLive(StepComponentTasks);
    }

    /// <summary>Application pause: every live (woken, not destroyed) component, in creation order.</summary>
    public static void SendPause(bool paused) => ForEachLive(c => { if (c.Woken) Guard(c, "OnPause", () => c.OnPause(paused)); });

    /// <summary>Application focus: every live (woken, not destroyed) component, in creation order.</summary>
    public static void SendFocus(bool focused) => ForEachLive(c => { if (c.Woken) Guard(c, "OnFocus", () => c.OnFocus(focused)); });

    /// <summary>Quit: the Quitting event, OnQuit on every live component, then every object is destroyed.</summary>
    public static void Quit()
    {
        if (App.IsQuitting) return;
        App.IsQuitting = true;
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        ForEachLive(c => { if (c.Woken) Guard(c, "OnQuit", c.OnQuit); });
        foreach (var r in Roots.ToArray()) DestroyObject(r);
        FlushDestroyQueue();
    }

    /// <summary>Clears every object, scene, clock, queue and input state, so each test starts fresh.</summary>
    public static void ResetForTests()
    {
        _inFrame = false;
        foreach (var r in Roots.ToArray()) DestroyObject(r);
        Roots.Clear(); Live.Clear(); DestroyQueue.Clear();
        _fixedAccumulator = 0; CurrentScene = null; Render = null; Quitting = null; HierarchyChangedEvent = null;
        Deterministic = true; App.IsQuitting = false; App.ResetQuitRequest();
        Scenes.Reset(); GameTime.Reset(); MainThread.Clear(); MainThread.BindToCurrentThread(); Log.ClearPending();
        InputState.Reset(); ImmediateGui.Reset(); HitShapes.Reset(); SceneLighting.Reset(); Tweens.Reset();
    }

    /// <summary>Runs one callback; an exception is logged with its stack and ends only that callback.</summary>
    internal static void Guard(Component c, string callback, Action a)
    {
        try { a(); }
        catch (Exception ex)
        {
            Log.Exception(ex, callback + " of " + c.GetType().Name + " on '" + (c.Owner?.Name ?? "") + "'");
        }
    }
}
