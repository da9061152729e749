/*
 * Exercises the object tree: component lookup, search by name or path, sibling order, transforms,
 * cloning and destruction. Small private component types serve as test subjects, and Holder
 * carries one field for each way a clone may treat a value. Most checks act on the tree directly
 * and read the result at once. Deferred destruction and tasks need World.Step before their outcome
 * shows. DestructionEdgeTests covers objects that are changed while dying and wait times that are
 * not positive numbers.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests;

public class SceneObjectTests : WorldTest
{
    abstract class Part : Component { }
    sealed class Wheel : Part { }
    sealed class Seat : Part { }

    /// <summary>
    /// Marked serializable, so a clone gets its own Slot with Target remapped; Opaque lacks the
    /// mark and is shared between source and clone.
    /// </summary>
    [Serializable]
    sealed class Slot { public SceneObject? Target; public int Index; }
    struct Pair { public SceneObject? Target; public float Weight; }
    sealed class Opaque { public SceneObject? Target; }

    /// <summary>
    /// The field kinds matter more than their values: arrays, a struct, references into and out of
    /// the cloned tree, a self reference, a delegate and a field marked NonSerialized.
    /// </summary>
    sealed class Holder : Component
    {
        public Slot[] Slots = System.Array.Empty<Slot>();
        public Pair Pairing;
        public Opaque? Shared;
        public int Count = 3;
        public string Label = "x";
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Holder? Self;
        public List<int> Numbers = new() { 1, 2 };
        public int[] Array = { 7 };
        public readonly List<SceneObject> Refs = new();
        public Action? Callback;
        [NonSerialized] public int Runtime;
        public int Wakes;
        protected internal override void OnWake() => Wakes++;
    }

    [Fact]
    public void Components_are_found_by_type_base_type_parents_and_children()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var rootSeat = root.AddComponent<Seat>();
        var midWheel = mid.AddComponent<Wheel>();
        var leafWheel = leaf.AddComponent<Wheel>();

        Assert.Same(midWheel, mid.GetComponent<Part>());
        Assert.Same(midWheel, mid.GetComponent(typeof(Wheel)));
        Assert.Null(mid.GetComponent<Seat>());
        // leaf.Parent is mid itself, so this passes only if the upward search starts at the object
        // it is called on.
        Assert.Same(midWheel, leaf.Parent!.GetComponentInParent<Wheel>());
        Assert.Same(rootSeat, leaf.GetComponentInParent<Seat>());
        // Upward searches list the nearest object first, while downward searches list a parent
        // before its children.
        Assert.Equal(new Component[] { leafWheel, midWheel, rootSeat }, leaf.GetComponentsInParent<Part>());
        Assert.Equal(new Component[] { rootSeat, midWheel, leafWheel }, root.GetComponentsInChildren<Part>());

        // Deactivating mid also hides leaf below it, so one call removes both wheels from the
        // default searches.
        mid.SetActive(false);
        Assert.Equal(new Component[] { rootSeat }, root.GetComponentsInChildren<Part>());
        Assert.Equal(new Component[] { rootSeat, midWheel, leafWheel }, root.GetComponentsInChildren<Part>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Wheel>());
        Assert.Same(midWheel, root.GetComponentInChildren<Wheel>(includeInactive: true));
        // The search begins at an object that is now inactive in the tree and still finds the
        // seat, because root is active.
        Assert.Same(rootSeat, leaf.GetComponentInParent<Seat>());
        Assert.Null(SceneObject.FindFirst<Wheel>());
        Assert.Same(midWheel, SceneObject.FindFirst<Wheel>(includeInactive: true));

        // With the wheel on mid gone, the next one in tree order is on leaf, even though mid is
        // still inactive.
        EngineObject.DestroyNow(midWheel);
        Assert.Same(leafWheel, root.GetComponentInChildren<Wheel>(includeInactive: true));
    }

    /// <summary>
    /// A bare name matches at any depth, a path is followed from a root, and a leading slash is
    /// accepted. An inactive object, a path with a missing last part and an empty name give null.
    /// </summary>
    [Theory]
    [InlineData("leaf", "root/mid/leaf")]
    [InlineData("mid", "root/mid")]
    [InlineData("root/mid/leaf", "root/mid/leaf")]
    [InlineData("/root/mid", "root/mid")]
    [InlineData("other", "other")]
    [InlineData("hidden", null)]
    [InlineData("root/nothing", null)]
    [InlineData("", null)]
    public void Objects_are_found_by_name_or_path_across_loaded_objects(string name, string? expectedPath)
    {
        var root = new SceneObject("root");
        new SceneObject("leaf", new SceneObject("mid", root));
        new SceneObject("other");
        new SceneObject("hidden", root).SetActive(false);
        var found = SceneObject.Find(name);
        Assert.Equal(expectedPath, found is null ? null : PathOf(found));
    }

    /// <summary>
    /// Recurses up to the root and appends names on the way back, so leaf gives root/mid/leaf; this
    /// tells where the found object sits, not just its name.
    /// </summary>
    static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Fact]
    public void Sibling_order_and_reparenting()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a", p); var b = new SceneObject("b", p); var c = new SceneObject("c", p);
        c.SiblingIndex = 0;
        Assert.Equal("c,a,b", string.Join(",", p.Children.Select(x => x.Name)));
        c.SetAsLastSibling();
        // The order before this line is a,b,c. The index counts positions after the move, so a at
        // 1 gives b,a,c.
        a.SiblingIndex = 1;
        Assert.Equal("b,a,c", string.Join(",", p.Children.Select(x => x.Name)));
        Assert.Equal(2, c.SiblingIndex);
        // c is a child of p, so this would close a loop in the tree and must be refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
        b.SetParent(null);
        Assert.Equal("a,c", string.Join(",", p.Children.Select(x => x.Name)));
        Assert.Contains(b, World.RootObjects);
    }

    [Fact]
    public void World_position_rotation_and_scale_compose_through_parents()
    {
        var parent = new SceneObject("parent")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = new SceneObject("child", parent)
        {
            LocalPosition = new Vector3(1, 0, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        };
        // Child (1,0,0) scaled by 2 then turned 90 degrees about z: (0,2,0), then moved to x=10.
        AssertNear(new Vector3(10, 2, 0), child.Position);
        // The child's own scale is left at its default of one, so only the parent's factor of 2
        // shows.
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);

        // The world rotation applies the child's turn first, then the parent's: local y goes to world -x ... checked on a vector.
        var worldY = Vector3.Transform(Vector3.UnitY, child.Rotation);
        var expected = Vector3.Transform(Vector3.Transform(Vector3.UnitY, child.LocalRotation), parent.LocalRotation);
        AssertNear(expected, worldY);
        // LocalToWorld also carries the scale of 2, so halving the transformed vector leaves pure
        // rotation to compare.
        AssertNear(Vector3.TransformNormal(Vector3.UnitY, child.LocalToWorld) / 2, worldY);

        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        child.Rotation = target;
        // Rotations are compared through a turned vector because a quaternion and its negation
        // describe the same rotation.
        AssertNear(Vector3.Transform(Vector3.UnitX, target), Vector3.Transform(Vector3.UnitX, child.Rotation));

        // The setter must undo the parent: (0,0,5) less (10,0,0) is (-10,0,5), turned back 90
        // degrees about z is (0,10,5), and halved is a local position of (0,5,2.5).
        child.Position = new Vector3(0, 0, 5);
        AssertNear(new Vector3(0, 0, 5), child.Position);
        var world = child.Position;
        // Without a parent the local position is the world position, so it has to be rewritten
        // from (0,5,2.5) to (0,0,5) for the object to stay in place.
        child.SetParent(null, keepWorldPosition: true);
        AssertNear(world, child.Position);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Trigonometry in single precision leaves small errors, so points closer than 0.0001 count
        // as equal.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + " actual " + actual);
    }

    [Fact]
    public void A_clone_copies_children_and_fields_without_sharing_collections()
    {
        var outside = new SceneObject("outside");
        var src = new SceneObject("card") { Layer = 5, LocalPosition = new Vector3(1, 2, 3) };
        var inner = new SceneObject("face", src);
        // Must come before the Holder is added below: a component added to an inactive object does
        // not wake, which the zero count on the cloned face relies on.
        inner.SetActive(false);
        var h = src.AddComponent<Holder>();
        h.Count = 9; h.Label = "ace"; h.Inside = inner; h.Outside = outside; h.Self = h;
        h.Numbers.Add(3); h.Refs.Add(inner); h.Callback = () => { }; h.Runtime = 4;
        inner.AddComponent<Holder>();
        h.Slots = [new Slot { Target = inner, Index = 2 }, new Slot { Target = outside }];
        h.Pairing = new Pair { Target = inner, Weight = 0.5f };
        h.Shared = new Opaque { Target = inner };

        var copy = SceneObject.Clone(src);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("card", copy.Name);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        var copyFace = copy.FindChild("face")!;
        Assert.False(copyFace.ActiveSelf);
        Assert.Equal((9, "ace"), (ch.Count, ch.Label));
        // References to objects inside the cloned tree are redirected to their copies, while a
        // reference to an object outside it is kept as it is.
        Assert.Same(copyFace, ch.Inside);
        Assert.Same(outside, ch.Outside);
        Assert.Same(ch, ch.Self);
        Assert.Equal([1, 2, 3], ch.Numbers);
        // Equal contents alone would also hold for a shared list, so identity is checked
        // separately.
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.NotSame(h.Array, ch.Array);
        Assert.Equal([copyFace], ch.Refs);
        // Delegates and fields marked NonSerialized are not carried over, so the clone has their
        // default values instead of the callback and 4.
        Assert.Null(ch.Callback);
        Assert.Equal(0, ch.Runtime);
        // The field is copied (1), then the clone wakes once more.
        Assert.Equal(2, ch.Wakes);
        Assert.Equal(0, copyFace.GetComponent<Holder>()!.Wakes);
        ch.Numbers.Add(4);
        Assert.Equal([1, 2, 3], h.Numbers);

        // Plain data records are copied with their references remapped; other objects are shared.
        Assert.NotSame(h.Slots[0], ch.Slots[0]);
        Assert.Same(copyFace, ch.Slots[0].Target);
        Assert.Equal(2, ch.Slots[0].Index);
        Assert.Same(outside, ch.Slots[1].Target);
        // Remapping must write to the copied slot only; the source still points to its own child.
        Assert.Same(inner, h.Slots[0].Target);
        Assert.Same(copyFace, ch.Pairing.Target);
        Assert.Equal(0.5f, ch.Pairing.Weight);
        Assert.Same(h.Shared, ch.Shared);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_nothing()
    {
        var o = new SceneObject("o");
        var w = o.AddComponent<Wheel>();
        // The == operator is chosen by the static type of its operands, so the same object is also
        // held through the base class to test the comparison there.
        EngineObject held = o;
        EngineObject.Destroy(o);
        // Destroy only schedules the removal, so the object stays alive until the next frame has
        // run; DestroyNow does not wait.
        Assert.False(o == null);
        World.Step(1);
        Assert.True(o == null);
        Assert.True(w == null);
        Assert.True(held == null);
        Assert.True(held!.Equals(null));
        Assert.False(EngineObject.IsAlive(o));
        Assert.Null(SceneObject.Find("o"));
        Assert.Empty(World.RootObjects);
        Assert.Equal(0, World.LiveComponentCount);
        // Destroying an object twice, or destroying null, must pass without an exception.
        EngineObject.Destroy(o);
        EngineObject.DestroyNow(o);
        EngineObject.DestroyNow(null);
        World.Step(1);
    }
}

public class DestructionEdgeTests : TestKit.WorldTest
{
    sealed class Spawner : Component
    {
        public Exception? AddFailure, ChildFailure;
        protected internal override void OnDestroyed()
        {
            // Runs while Owner is being destroyed. Each exception is caught and stored, so the
            // second attempt still happens and the test can check the types afterwards.
            try { Owner.AddComponent<Spawner>(); } catch (Exception ex) { AddFailure = ex; }
            try { _ = new SceneObject("late", Owner); } catch (Exception ex) { ChildFailure = ex; }
        }
    }

    [Fact]
    public void A_dying_object_takes_no_new_components_or_children()
    {
        var o = new SceneObject("o");
        var s = o.AddComponent<Spawner>();
        EngineObject.DestroyNow(o);
        Assert.IsType<InvalidOperationException>(s.AddFailure);
        Assert.IsType<InvalidOperationException>(s.ChildFailure);
        // Nothing may be left over from the refused attempts, neither a late object at the root
        // nor a second Spawner in the count.
        Assert.Empty(World.RootObjects);
        Assert.Equal(0, World.LiveComponentCount);
    }

    sealed class Waiter : Component
    {
        public int Resumed;
        /// <summary>
        /// The body runs up to the yield as soon as the task starts, in frame 0, so Resumed holds
        /// the frame in which the wait ended.
        /// </summary>
        public System.Collections.IEnumerator Wait(double s) { yield return new WaitSeconds(s); Resumed = GameTime.FrameCount; }
    }

    /// <summary>
    /// NaN makes ordered comparisons false, so a wait that simply compared times might never end.
    /// These values must act like yielding null and resume in frame 1.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-3.0)]
    [InlineData(0.0)]
    public void A_bad_wait_time_waits_one_frame(double seconds)
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartTask(w.Wait(seconds));
        World.Step(3);
        Assert.Equal(1, w.Resumed);
    }
}
