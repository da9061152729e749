using System.Reflection;

namespace Engine;

/// <summary>
/// Owns every scene object and runs the frame. Frame order:
/// main-thread queue, pending scene load, begin (start) of new components, fixed steps
/// (each followed by tasks waiting for the fixed step), frame update, task resumption,
/// late update, render, immediate GUI, end-of-frame tasks, deferred destruction.
/// </summary>
public static class World
{
    static readonly List<SceneObject> Roots = new();
    static readonly List<Component> Live = new();
    static readonly List<EngineObject> DestroyQueue = new();
    static double _fixedAccumulator;

    internal static Scene? CurrentScene;
    internal static bool Deterministic = true;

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
            foreach (var c in x.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (active)
                {
                    if (!c.Woken) Wake(c);
                    else if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Guard(c, "OnEnabled", c.OnEnabled); }
                }
                else if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    Guard(c, "OnDisabled", c.OnDisabled);
                    // Tasks stop when their object is deactivated.
                    c.StopAllTasks();
                }
            }
            foreach (var ch in x.ChildList.ToArray()) Propagate(ch, active);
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

    static void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var ch in o.ChildList.ToArray()) DestroyObject(ch);
        foreach (var c in o.ComponentList.ToArray()) DestroyComponent(c);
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
        var root = obj.Root;
        Mark(root);
        static void Mark(SceneObject x) { x.SurvivesSceneLoad = true; foreach (var c in x.ChildList) Mark(c); }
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

    internal static T? FindFirstComponent<T>() where T : Component
    {
        foreach (var c in Live) if (c is T t && !c.IsDestroyed && c.Owner.ActiveInHierarchy) return t;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var c in Live) if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    // ---- clone -----------------------------------------------------------------------

    internal static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, parent, map);
        // Fields that point inside the cloned tree are remapped to the copies.
        foreach (var (src, dst) in map)
            if (src is Component sc) CopyFields(sc, (Component)dst, map);
        foreach (var (_, dst) in map)
            if (dst is Component dc && dc.Owner.ActiveInHierarchy) Wake(dc);
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, SceneObject? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new SceneObject(src.Name);
        map[src] = dst;
        dst.Layer = src.Layer; dst.Tag = src.Tag;
        dst.SetActive(src.ActiveSelf);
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
        }
        foreach (var ch in src.ChildList) CloneTree(ch, dst, map);
        return dst;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        for (var t = src.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsClass && f.FieldType != typeof(string)) continue;
                var v = f.GetValue(src);
                if (v is EngineObject eo && map.TryGetValue(eo, out var mapped)) v = mapped;
                f.SetValue(dst, v);
            }
        }
        dst.Enabled = src.Enabled;
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Step(int frames = 1, double dt = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) RunFrame(dt);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public static void RunFrame(double dt)
    {
        if (dt < 0) dt = 0;
        GameTime.FrameCount++;
        GameTime.UnscaledDeltaTime = dt;
        GameTime.UnscaledTime += dt;
        GameTime.DeltaTime = dt * GameTime.TimeScale;
        GameTime.Time += GameTime.DeltaTime;

        MainThread.RunQueued();
        Scenes.RunPendingLoad();

        // Begin (start) for components that have not begun, before their first steps.
        foreach (var c in Live.ToArray())
            if (!c.Began && c.Woken && c.IsActiveAndEnabled) { c.Began = true; Guard(c, "OnBegin", c.OnBegin); }

        _fixedAccumulator += GameTime.DeltaTime;
        var fdt = GameTime.FixedDeltaTime;
        if (fdt > 0)
        {
            int guard = 0;
            while (_fixedAccumulator >= fdt - 1e-9 && guard++ < 50)
            {
                _fixedAccumulator -= fdt;
                GameTime.FixedTime += fdt;
                GameTime.InFixedStep = true;
                var saved = GameTime.DeltaTime;
                GameTime.DeltaTime = fdt;
                foreach (var c in Live.ToArray()) if (c.Began && c.IsActiveAndEnabled) Guard(c, "OnFixedStep", c.OnFixedStep);
                StepTasks(TaskPhase.Fixed);
                GameTime.DeltaTime = saved;
                GameTime.InFixedStep = false;
            }
            if (guard >= 50) _fixedAccumulator = 0;
        }

        foreach (var c in Live.ToArray()) if (c.Began && c.IsActiveAndEnabled) Guard(c, "OnFrame", c.OnFrame);
        StepTasks(TaskPhase.Frame);
        foreach (var c in Live.ToArray()) if (c.Began && c.IsActiveAndEnabled) Guard(c, "OnLateFrame", c.OnLateFrame);

        try { Render?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        foreach (var c in Live.ToArray()) if (c.Began && c.IsActiveAndEnabled) Guard(c, "OnImmediateGui", c.OnImmediateGui);
        StepTasks(TaskPhase.EndOfFrame);
        FlushDestroyQueue();
    }

    static void StepTasks(TaskPhase phase)
    {
        foreach (var c in Live.ToArray())
        {
            if (c.Tasks.Count == 0 || c.IsDestroyed) continue;
            foreach (var t in c.Tasks.ToArray())
            {
                t.Step(phase);
                if (t.IsDone) c.Tasks.Remove(t);
            }
        }
    }

    /// <summary>Application pause: every live component, in creation order.</summary>
    public static void SendPause(bool paused) { foreach (var c in Live.ToArray()) if (!c.IsDestroyed) Guard(c, "OnPause", () => c.OnPause(paused)); }
    public static void SendFocus(bool focused) { foreach (var c in Live.ToArray()) if (!c.IsDestroyed) Guard(c, "OnFocus", () => c.OnFocus(focused)); }

    /// <summary>Quit: every live component receives OnQuit, then all objects are destroyed.</summary>
    public static void Quit()
    {
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        foreach (var c in Live.ToArray()) if (!c.IsDestroyed) Guard(c, "OnQuit", c.OnQuit);
        foreach (var r in Roots.ToArray()) DestroyObject(r);
        FlushDestroyQueue();
    }

    /// <summary>Clears every object, scene and clock (tests).</summary>
    public static void ResetForTests()
    {
        foreach (var r in Roots.ToArray()) DestroyObject(r);
        Roots.Clear(); Live.Clear(); DestroyQueue.Clear();
        _fixedAccumulator = 0; CurrentScene = null; Render = null; Quitting = null; HierarchyChangedEvent = null;
        Scenes.Reset(); GameTime.Reset(); MainThread.Clear(); MainThread.BindToCurrentThread();
    }

    internal static void Guard(Component c, string callback, Action a)
    {
        try { a(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
