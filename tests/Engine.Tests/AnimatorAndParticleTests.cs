/*
 * Tests the engine's animator, particle effects and render parts without scripts. Animators are
 * moved either by World.Step, which also advances the frame count, or directly by Advance, and the
 * two nested recorder classes list what the animator reports so that whole sequences can be
 * compared. The particle test covers materials shared by reference, sorting orders, and the number
 * of live particles over time.
 */
using Engine;
using TestKit;

namespace Engine.Tests;

public class AnimatorAndParticleTests : WorldTest
{
    /// <summary>
    /// One instance is hooked to both states, so its single list also shows the order of calls
    /// across a state change.
    /// </summary>
    sealed class Recorder : StateHook
    {
        public readonly List<string> Got = new();
        public override void OnStateEnter(StateAnimator a, AnimStateInfo s) => Got.Add("enter " + s.Name + " " + s.NormalizedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        public override void OnStateUpdate(StateAnimator a, AnimStateInfo s) => Got.Add("update " + s.NormalizedTime.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        public override void OnStateExit(StateAnimator a, AnimStateInfo s) => Got.Add("exit " + s.Name);
    }

    sealed class EventSink : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// The clip event finds this method by its name, although it is private. The frame number
        /// shows in which step the event arrived.
        /// </summary>
        void animCallBack(string text) => Got.Add(text + "@" + GameTime.FrameCount);
    }

    [Fact]
    public void A_looping_state_reports_normalized_time_and_sends_clip_events_once_per_loop()
    {
        var o = new SceneObject("model");
        var sink = o.AddComponent<EventSink>();
        var anim = o.AddComponent<StateAnimator>();
        var idle = anim.AddState(new AnimState("idle", 2, loop: true));
        // Added before the event at time 0 on purpose: the expected list follows clip time, not
        // the order of adding.
        idle.Events.Add(new ClipEvent(1, "animCallBack", "hit"));
        idle.Events.Add(new ClipEvent(0, "animCallBack", "start"));
        anim.DefaultState = "idle";

        World.Step(11, 0.5); // enters at the begin of frame 1 and plays 0.5 s in each of the 11 frames
        Assert.Equal("idle", anim.CurrentStateName);
        // 11 frames of 0.5 s make 5.5 s, or 2.75 lengths of 2 s. An event falls in the frame whose
        // end reaches it: "hit" at 1 s in frame 2, and "start" again at 2 s in frame 4.
        Assert.Equal(2.75, anim.NormalizedTime, 9);
        Assert.Equal(["start@1", "hit@2", "start@4", "hit@6", "start@8", "hit@10"], sink.Got);
    }

    [Fact]
    public void Hooks_see_entry_updates_and_exit_and_a_finished_state_moves_on()
    {
        var anim = new SceneObject("a").AddComponent<StateAnimator>();
        var rec = new Recorder();
        var open = anim.AddState(new AnimState("open", 1) { Next = "idle" });
        open.Hooks.Add(rec);
        anim.AddState(new AnimState("idle", 1, loop: true)).Hooks.Add(rec);
        anim.Play("open", 0.5);
        anim.Advance(0.25);
        // From 0.75 this would reach 1.25, but the update reports 1 and "idle" is entered at 0.
        // The surplus is dropped, which is why the next step of 0.5 reports 0.5.
        anim.Advance(0.5);
        anim.Advance(0.5);
        Assert.Equal(["enter open 0.5", "update 0.75", "update 1", "exit open", "enter idle 0", "update 0.5"], rec.Got);
        Assert.False(anim.Play("nowhere"));
        Assert.Equal("idle", anim.CurrentStateName);
        Assert.Single(anim.GetHooks<Recorder>().Distinct());
        // The same recorder is returned once for each state it is attached to.
        Assert.Equal(2, anim.GetHooks<Recorder>().Count);
    }

    [Fact]
    public void Particle_effects_share_materials_and_renderers_sort_by_order()
    {
        var shared = new SurfaceMaterial("particles", "Particles/Clip");
        var a = new SceneObject("a"); a.AddComponent<ParticleEffect>(); a.AddComponent<ParticleRenderPart>().SharedMaterial = shared;
        var b = new SceneObject("b"); b.AddComponent<ParticleEffect>(); var rb = b.AddComponent<ParticleRenderPart>();
        rb.SharedMaterial = shared; rb.SortingOrder = 5;

        a.GetComponent<ParticleEffect>()!.Renderer!.SharedMaterial!.SetFloat("_MinX", -3);
        Assert.Equal(-3, rb.SharedMaterial!.GetFloat("_MinX"));
        Assert.True(shared.HasProperty("_MinX"));
        Assert.False(shared.HasProperty("_MaxX"));

        var order = World.FindAll<RenderPart>().OrderBy(r => r.SortingOrder).Select(r => r.Owner.Name);
        Assert.Equal(["a", "b"], order);

        var two = new[] { new SurfaceMaterial("m1"), new SurfaceMaterial("m2") };
        var mesh = new SceneObject("m").AddComponent<MeshRenderPart>();
        mesh.SharedMaterials = two;
        // Changing the caller's array afterwards must not reach the renderer, which still lists
        // both materials.
        two[0] = null!;
        Assert.Equal(["m1", "m2"], mesh.SharedMaterials.Select(m => m!.Name));

        var fx = a.GetComponent<ParticleEffect>()!;
        fx.Duration = 1; fx.Loop = false; fx.EmissionRate = 10; fx.Lifetime = 0.5;
        World.Step(3, 0.2); // plays 0.6 s: two particles per frame, the first two older than their 0.5 s life
        Assert.True(fx.IsPlaying);
        // Three frames emit 6 particles, and the two from the first frame have died, leaving 4.
        Assert.Equal(4, fx.ParticleCount);
        // With 2 s more, the effect is past both its 1 s duration and the 0.5 s life of its last
        // particles.
        World.Step(10, 0.2);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
    }
}
