/*
 * Fixes the order in which the engine calls components as objects are created, activated,
 * disabled, loaded and destroyed. In LifecycleTests, Probe components write "name:callback"
 * entries to one static journal; each scenario acts on the world, steps it, and compares the
 * journal with the expected list. Each step of Dt holds one fixed step, so a full frame leaves one
 * entry per pass. FrameOrderTests does the same for a single frame with tasks, tweens, posted
 * actions, a scene load and rendering mixed in.
 */
using Engine;
using TestKit;

namespace Engine.Tests;

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// The journal and the Throw hook are static and outlive a test instance, so clearing happens
    /// on both sides of each test. The base constructor has already run when this one clears.
    /// </summary>
    public LifecycleTests() => Probe.Clear();
    public override void Dispose() { Probe.Clear(); base.Dispose(); }

    const double Dt = 0.02; // exactly one fixed step per frame

    /// <summary>
    /// The active state is set before the probe is added. For an inactive object the probe is
    /// therefore added without waking; for an active one, under active parents, AddComponent itself
    /// triggers Wake and Enabled.
    /// </summary>
    static SceneObject Make(string name, bool active = true, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(active);
        o.AddComponent<Probe>();
        return o;
    }

    /// <summary>
    /// Each entry holds a label, the actions to run and the journal they must leave. World calls
    /// belong inside the lambda: the test framework reads this property before the test instance
    /// and its world are set up.
    /// </summary>
    public static TheoryData<string, Action, string[]> Scenarios => new()
    {
        { "active object: wake and enable at once, begin before the first fixed step and frame", () =>
            {
                Make("A");
                World.Step(1, Dt);
            },
            ["A:Wake", "A:Enabled", "A:Begin", "A:Fixed", "A:Frame", "A:Late", "A:Gui"] },

        { "inactive object: wake deferred until it is activated", () =>
            {
                var a = Make("A", active: false);
                World.Step(1, Dt);
                // The marker splits the journal. As it is the first expected entry, the frame
                // before it must have called nothing on the inactive object.
                Probe.Journal.Add("--activate");
                a.SetActive(true);
                World.Step(1, Dt);
            },
            ["--activate", "A:Wake", "A:Enabled", "A:Begin", "A:Fixed", "A:Frame", "A:Late", "A:Gui"] },

        { "inactive parent: child wakes when the parent is activated", () =>
            {
                var p = new SceneObject("P");
                p.SetActive(false);
                // C is active itself but hangs under an inactive parent, so it does not wake yet.
                // Wake comes with the first activation only; the second gives just Enabled. No
                // frame is stepped, so Begin is absent.
                Make("C", parent: p);
                p.SetActive(true);
                p.SetActive(false);
                p.SetActive(true);
            },
            ["C:Wake", "C:Enabled", "C:Disabled", "C:Enabled"] },

        { "created during a frame: woken at once, begins in the next frame", () =>
            {
                var a = Make("A");
                // The check on FrameCount limits this to the first frame; without it the second
                // frame would make another B. The new B wakes inside A's frame callback but gets
                // no Frame, Late or Gui until the next frame, after its Begin.
                a.GetComponent<Probe>()!.OnFrameAction = p => { if (GameTime.FrameCount == 1) Make("B"); };
                World.Step(2, Dt);
            },
            ["A:Wake", "A:Enabled", "A:Begin", "A:Fixed", "A:Frame", "B:Wake", "B:Enabled", "A:Late", "A:Gui",
             "B:Begin", "A:Fixed", "B:Fixed", "A:Frame", "B:Frame", "A:Late", "B:Late", "A:Gui", "B:Gui"] },

        { "destroyed during a frame: runs the rest of that frame, destroyed at its end", () =>
            {
                var a = Make("A"); var b = Make("B");
                // Destroy only marks B. It still gets Frame, Late and Gui, then Disabled and
                // Destroyed when frame 1 ends, and the second frame adds nothing for it.
                a.GetComponent<Probe>()!.OnFrameAction = p => { if (GameTime.FrameCount == 1) EngineObject.Destroy(b); };
                World.Step(2, Dt);
                // A is only the trigger here; dropping its entries leaves the journal of B alone.
                Probe.Journal.RemoveAll(e => e.StartsWith("A:", StringComparison.Ordinal));
            },
            ["B:Wake", "B:Enabled", "B:Begin", "B:Fixed", "B:Frame", "B:Late", "B:Gui", "B:Disabled", "B:Destroyed"] },

        { "destroyed now during a frame: gone before its own frame callback", () =>
            {
                var a = Make("A"); var b = Make("B");
                // A was made first, so its frame callback runs before B's. DestroyNow acts inside
                // that callback, which is why B has a Fixed entry but no Frame.
                a.GetComponent<Probe>()!.OnFrameAction = p => EngineObject.DestroyNow(b);
                World.Step(1, Dt);
                Probe.Journal.RemoveAll(e => e.StartsWith("A:", StringComparison.Ordinal));
            },
            ["B:Wake", "B:Enabled", "B:Begin", "B:Fixed", "B:Disabled", "B:Destroyed"] },

        { "disabled before it began: no begin until enabled again", () =>
            {
                var a = Make("A");
                // Adding the probe has already enabled it, so this gives Disabled. The step that
                // follows must not call Begin, which is held back until the component is enabled
                // again.
                a.GetComponent<Probe>()!.Enabled = false;
                World.Step(1, Dt);
                Probe.Journal.Add("--enable");
                a.GetComponent<Probe>()!.Enabled = true;
                World.Step(1, Dt);
            },
            ["A:Wake", "A:Enabled", "A:Disabled", "--enable", "A:Enabled", "A:Begin", "A:Fixed", "A:Frame", "A:Late", "A:Gui"] },

        { "never woken: destroying it calls nothing", () =>
            {
                var a = Make("A", active: false);
                EngineObject.DestroyNow(a);
                World.Step(1, Dt);
            },
            [] },

        { "deactivated then destroyed: disabled once, destroyed", () =>
            {
                var p = new SceneObject("P");
                Make("C", parent: p);
                // Deactivating the parent already disables the child, so the later destruction
                // adds Destroyed without a second Disabled.
                p.SetActive(false);
                EngineObject.Destroy(p);
                World.Step(1, Dt);
            },
            ["C:Wake", "C:Enabled", "C:Disabled", "C:Destroyed"] },

        { "destroying a parent: parent's components first, then children in sibling order", () =>
            {
                var p = Make("P"); Make("C1", parent: p); Make("C2", parent: p);
                // Drops the wake and enable entries so that only the teardown is compared.
                Probe.Journal.Clear();
                EngineObject.DestroyNow(p);
            },
            ["P:Disabled", "P:Destroyed", "C1:Disabled", "C1:Destroyed", "C2:Disabled", "C2:Destroyed"] },

        { "pause, focus, reset and quit reach every live component", () =>
            {
                // B never wakes, so it must not appear for any of the calls below. World.Quit also
                // tears the objects down: A's Quit is followed by Disabled and Destroyed.
                Make("A"); Make("B", active: false);
                Probe.Journal.Clear();
                World.SendPause(true);
                World.SendFocus(false);
                SceneObject.Find("A")!.GetComponent<Probe>()!.Reset();
                World.Quit();
            },
            ["A:Pause:True", "A:Focus:False", "A:Reset", "A:Quit", "A:Disabled", "A:Destroyed"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_the_documented_order(string scenario, Action run, string[] expected)
    {
        run();
        // The order and the length must both match. Both lists go into the message so that a
        // failure shows the whole sequence.
        Assert.True(expected.SequenceEqual(Probe.Journal), scenario + "\nexpected: " + string.Join(", ", expected) + "\nactual:   " + string.Join(", ", Probe.Journal));
    }

    [Theory]
    [InlineData("Begin")]
    [InlineData("Frame")]
    [InlineData("Wake")]
    public void An_exception_ends_only_that_callback(string failing)
    {
        // Probe asks this hook in its callbacks, with itself and the callback's name, whether to
        // throw. Only A fails, so B shows whether the rest of the frame goes on.
        Probe.Throw = (p, what) => p.Owner.Name == "A" && what == failing;
        Make("A"); Make("B");
        World.Step(2, Dt);

        // The failing callback is logged with its stack; every other callback still ran.
        var entries = Logs.Entries.Where(e => e.Kind == LogKind.Exception).ToList();
        // Over two frames Frame runs, and fails, twice, while Wake and Begin run once. A failed
        // Begin or Wake is thus not tried again.
        Assert.Equal(failing == "Frame" ? 2 : 1, entries.Count);
        Assert.All(entries, entry => Assert.Contains("probe failure in " + failing, entry.Text));
        Assert.All(entries, entry => Assert.Contains("Probe", entry.Stack));
        Assert.Equal(2, Probe.Journal.Count(e => e == "B:Frame"));
        Assert.Contains("A:Late", Probe.Journal);
        // Holds even when Frame is the failing callback, so the journal entry is made before the
        // exception is thrown.
        Assert.Equal(2, Probe.Journal.Count(e => e == "A:Frame"));
    }

    [Fact]
    public void Objects_of_a_scene_loaded_during_a_frame_begin_in_the_next_frame()
    {
        Scenes.Register("miniload", _ => { });
        Scenes.Register("lobby", _ => Make("L"));
        Scenes.Load("miniload");
        // The load is carried out inside the next step. Its objects wake during that frame, but
        // their Begin waits for the frame after, as the third journal entry.
        Scenes.LoadNextFrame("lobby");
        World.Step(1, Dt);
        Assert.Equal(["L:Wake", "L:Enabled"], Probe.Journal);
        World.Step(1, Dt);
        Assert.Equal("L:Begin", Probe.Journal[2]);
    }
}

/// <summary>
/// Puts the passes of one frame side by side. Everything is set up beforehand, so that a single
/// RunFrame makes every source add to the same list.
/// </summary>
public class FrameOrderTests : TestKit.WorldTest
{
    sealed class Stage : Component
    {
        public List<string> Out = null!;
        protected internal override void OnBegin() => Out.Add("begin");
        protected internal override void OnFixedStep() => Out.Add("fixed");
        protected internal override void OnFrame() => Out.Add("frame");
        protected internal override void OnLateFrame() => Out.Add("late");
        protected internal override void OnImmediateGui() => Out.Add("gui");
        protected internal override void OnDestroyed() => Out.Add("destroyed");
    }

    [Fact]
    public void One_frame_runs_its_passes_in_the_documented_order()
    {
        var order = new List<string>();
        var stage = new SceneObject("stage").AddComponent<Stage>();
        // Must be set before the frame runs, since Stage's callbacks write to it without a null
        // check. Stage overrides no wake or enable callback, so adding it before this line is
        // harmless.
        stage.Out = order;
        stage.StartTask(FixedWait());
        stage.StartTask(FrameWaits());
        Tweens.To(_ => order.Add("tween"), 0, 1, 10);
        World.Render += () => order.Add("render");
        MainThread.Post(() => order.Add("queue"));
        Scenes.Register("next", _ => order.Add("scene load"));
        Scenes.LoadNextFrame("next");
        // The scene load queued above happens within the same frame; keeping the owner lets the
        // stage live through it and receive the later passes.
        SceneObject.KeepAcrossLoads(stage.Owner);
        // Requested before the frame, yet "destroyed" must come last: destruction waits until the
        // frame's other passes are over.
        EngineObject.Destroy(stage.Owner);

        World.RunFrame(0.02);

        Assert.Equal(["queue", "scene load", "begin", "fixed", "fixed task", "frame", "frame task", "tween", "late",
                      "render", "gui", "end-of-frame task", "destroyed"], order);

        // Resumes after the fixed-step callbacks of the frame, and so before any frame callback.
        System.Collections.IEnumerator FixedWait()
        {
            yield return WaitFixedStep.Instance;
            order.Add("fixed task");
        }

        // Resumes twice in one frame: after the null yield behind the frame callbacks, and after
        // WaitEndOfFrame behind the GUI pass.
        System.Collections.IEnumerator FrameWaits()
        {
            yield return null;
            order.Add("frame task");
            yield return WaitEndOfFrame.Instance;
            order.Add("end-of-frame task");
        }
    }
}
