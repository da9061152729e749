/*
 * Models one node of the object tree: its links to parent and children, its local transform and
 * the components attached to it. An object without a parent is kept in World's root list,
 * otherwise in its parent's child list, and SetParent moves it between the two. World position,
 * rotation, scale and active state are worked out on each read by walking up the parents, so no
 * cached value can go stale. Changes to order, parent or activity are written to the fields first
 * and then reported to World. Component searches skip destroyed components, and PostMessage goes
 * through the MainThread queue before it looks up its target.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A named object in a scene: layer, active flag, a place in the hierarchy (its transform:
/// parent, ordered children, local position/rotation/scale) and its components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// In attach order, which decides the component GetComponent returns when several match.
    /// </summary>
    readonly List<Component> _components = new();
    readonly List<SceneObject> _children = new();
    bool _activeSelf = true;

    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// Only the root's flag counts, since SurvivesSceneLoad reads it through Root; a value on a
    /// parented object has no effect until SetParent overwrites it on detaching.
    /// </summary>
    internal bool KeepFlag;
    /// <summary>
    /// While set, the object takes no new children or components, even if IsDestroyed is still
    /// false.
    /// </summary>
    internal bool Dying;
    /// <summary>Whether the object survives scene loads: its root was marked with <see cref="KeepAcrossLoads"/>.</summary>
    public bool SurvivesSceneLoad => Root.KeepFlag;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        // Checked before World.Register, so a refused parent leaves no half-made object
        // registered.
        if (parent is not null && (parent.IsDestroyed || parent.Dying)) throw new InvalidOperationException("Cannot create an object under a destroyed object.");
        Name = name;
        World.Register(this);
        // Parent is still null here, so SetParent first takes the object off World's root list.
        // Passing false keeps the default local transform, which puts the new object at its
        // parent's origin.
        if (parent is not null) SetParent(parent, false);
    }

    // ---- hierarchy (transform) -------------------------------------------------------

    public SceneObject? Parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering a child while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public SceneObject Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then parents).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first. With
            // scale 2 and translation (10,0,0), the local point (1,0,0) becomes (2,0,0), then
            // (12,0,0); the parent's matrix follows.
            var m = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        // LocalPosition is expressed in the parent's space, so the parent's matrix is used and
        // this object's own scale and rotation play no part.
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            // Example: under an unrotated root at (10,0,0) with scale 2, the world value (14,0,0)
            // is stored as (2,0,0).
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation: the parent's rotation applied after the local one.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        // Concatenate applies its first argument first, so undoing the parent's rotation after the
        // value makes the getter return that value. With the parent turned 90 degrees about Y, a
        // value of 120 degrees about Y is stored as 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotations between the levels, so it is only approximate
    /// under a rotated, unevenly scaled hierarchy. (2,1,1) under (3,3,3) gives (6,3,3).
    /// </summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public int SiblingIndex
    {
        get => Parent is null ? World.RootIndex(this) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) { World.SetRootIndex(this, value); return; }
            var list = Parent._children;
            // Removing first makes the value the final index and the clamp limit the count without
            // this object. In A, B, C, setting A to 2 leaves B, C and inserts at 2, giving B, C,
            // A; int.MaxValue clamps to the end in the same way.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            World.HierarchyChanged(this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (IsDestroyed) return;
        if (parent is not null && (parent.IsDestroyed || parent.Dying)) throw new InvalidOperationException("Cannot parent an object to a destroyed object.");
        // The walk starts at the new parent itself, so it catches self-parenting as well as
        // cycles. It runs before any link changes, so a throw leaves the tree as it was; a cycle
        // would make Root and the world getters recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot be parented to itself or its descendants.");
        // These four values depend on the parent chain and must be read before the links change.
        bool wasActive = ActiveInHierarchy;
        bool kept = SurvivesSceneLoad;
        var world = Position; var rot = Rotation;
        if (Parent is not null) Parent._children.Remove(this); else World.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) { parent._children.Add(this); Scene = parent.Scene; }
        else { World.AddRoot(this); KeepFlag = kept; }
        // Runs after Parent is replaced, because both setters convert through the new parent.
        // LocalScale is left alone, so the world scale may change.
        if (keepWorldPosition) { Position = world; Rotation = rot; }
        World.HierarchyChanged(this);
        // World gets the state from before the move, because ActiveInHierarchy now answers for the
        // new parent.
        World.ActiveChanged(this, wasActive);
    }

    /// <summary>The descendant at a '/'-separated path of child names (inactive ones included).</summary>
    public SceneObject? FindChild(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur is null) return null;
            SceneObject? next = null;
            // The first child with the name wins and there is no backtracking: for "A/B" with two
            // children named A, only the first is searched for B.
            foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(SceneObject other)
    {
        // Starts at this object, so an object counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    // ---- activity --------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Read before the flag changes. Under an inactive parent the flag flips while
        // ActiveInHierarchy stays false, which World can tell from the old state.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        World.ActiveChanged(this, was);
    }

    /// <summary>
    /// Sets the flag without telling World, so the caller has to deal with any change in activity.
    /// </summary>
    internal void SetActiveQuiet(bool value) => _activeSelf = value;

    // ---- components ------------------------------------------------------------------

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a component type: " + type.FullName);
        // Needs a public parameterless constructor; CreateInstance throws without one.
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AttachComponent(Component c)
    {
        if (IsDestroyed || Dying) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        c.Owner = this;
        c.Name = Name;
        _components.Add(c);
        // Owner, Name and the list entry are set before this, so OnAdded can already reach the
        // object and find its sibling components. World hears of the component only afterwards.
        World.Guard(c, "OnAdded", c.OnAdded);
        World.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Only drops the list entry; it neither marks the component destroyed nor runs a callback.
    /// </summary>
    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or the nearest parent; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            // Skips this level but keeps climbing, since an inactive object can still have an
            // active parent.
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every T on this object and its parents, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components) if (!c.IsDestroyed && c is T t) list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object makes its whole subtree inactive, so the branch ends here. Otherwise
        // the search is depth first, own components before those of the children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        foreach (var child in _children)
        {
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (!c.IsDestroyed && c is T t) list.Add(t);
            foreach (var ch in o._children) Collect(ch, list, inactive);
        }
    }

    // ---- lookup ----------------------------------------------------------------------

    /// <summary>First active object with this name across the loaded scenes; a '/' path searches below roots.</summary>
    public static SceneObject? Find(string name) => World.FindByName(name);

    /// <summary>First live component of type T (in creation order) on an active object, or on any object.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : Component => World.FindFirstComponent<T>(includeInactive);

    /// <summary>Clones the object with its children and the public and private fields of its components.</summary>
    public static SceneObject Clone(SceneObject original, SceneObject? parent = null) => World.Clone(original, parent);

    /// <summary>Marks the object (and so its children) to survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => World.KeepAcrossLoads(obj);

    // ---- messages --------------------------------------------------------------------

    /// <summary>
    /// Calls the named method (no parameter, or one parameter that takes the argument)
    /// on every live component. Returns whether any component had it.
    /// </summary>
    public bool SendMessage(string method, object? arg = null)
    {
        bool any = false;
        // Iterates over a snapshot, because a receiver may add or remove components. Ones added
        // meanwhile miss this message, and ones destroyed meanwhile are skipped by the check
        // below.
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = FindMethod(c.GetType(), method, arg);
            if (m is null) continue;
            any = true;
            // Invoke wraps what the receiver throws, so the inner exception is logged and the
            // remaining components still get the message. A receiver that throws counts as having
            // the method.
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        return any;
    }

    static MethodInfo? FindMethod(Type t, string name, object? arg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArg = null;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            // A fitting one-parameter overload wins over a parameterless one wherever it is
            // listed. With Hit() and Hit(string), "x" picks Hit(string) and 5 falls back to Hit().
            // A null argument fits only reference-type parameters. GetMethods does not return
            // private methods declared in base classes.
            if (ps.Length == 1 && (arg is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg))) return m;
            if (ps.Length == 0) noArg = m;
        }
        return noArg;
    }

    /// <summary>Posts a message to the named object, delivered on the main thread; dropped when the object is gone.</summary>
    public static void PostMessage(string objectName, string method, string? text)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(method)) { Log.Warning("message dropped: no object or method name"); return; }
        // The object is looked up when the action runs, not when it is posted, so the tree is read
        // on the main thread and the name resolves to whatever bears it by then.
        MainThread.Post(() =>
        {
            var o = Find(objectName);
            if (o is null) { Log.Warning("message " + method + " dropped: no object named " + objectName); return; }
            if (!o.SendMessage(method, text)) Log.Warning("message " + method + " dropped: no receiver on " + objectName);
        });
    }

    internal void MarkDestroyed() => IsDestroyed = true;
    /// <summary>
    /// Hands out the live list; whoever edits it must keep each child's Parent in step.
    /// </summary>
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
}
