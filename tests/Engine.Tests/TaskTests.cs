/*
 * Pins down when tasks resume and how the clock advances. Tests start iterators on a Host
 * component, step the world with chosen frame times and compare _trace, where Mark records a label
 * with the frame number. A task runs to its first yield inside StartTask, so entries at frame 0
 * appear before any step. The remaining tests cover how tasks end, by stopping, deactivation,
 * destruction or an exception, and how frame time is split into fixed steps.
 */
using System.Collections;
using Engine;
using TestKit;

namespace Engine.Tests;

public class TaskTests : WorldTest
{
    sealed class Host : Component
    {
        public Action? InFrame;
        protected internal override void OnFrame() => InFrame?.Invoke();
    }

    /// <summary>
    /// IsDone is set by the test, which lets it choose the frame in which a waiting task may go on.
    /// </summary>
    sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    readonly List<string> _trace = new();
    /// <summary>
    /// The suffix f tells a resume inside a fixed step from one in the frame phases, so nested@2f
    /// means frame 2, fixed step.
    /// </summary>
    void Mark(string what) => _trace.Add(what + "@" + GameTime.FrameCount + (GameTime.InFixedStep ? "f" : ""));

    static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    IEnumerator BootDelay()
    {
        Mark("start");
        yield return new WaitSeconds(0.2);
        Mark("after 0.2 s t=" + GameTime.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        yield return WaitEndOfFrame.Instance;
        Mark("end of frame");
    }

    /// <summary>
    /// The wait ends in the first frame whose time reaches 0.2: four frames of 0.05, seven of 0.03
    /// (six give only 0.18), or one of 0.25. The wait for the end of the frame then finishes within
    /// that same frame.
    /// </summary>
    [Theory]
    [InlineData(0.05, "after 0.2 s t=0.20@4", "end of frame@4")]
    [InlineData(0.03, "after 0.2 s t=0.21@7", "end of frame@7")]
    [InlineData(0.25, "after 0.2 s t=0.25@1", "end of frame@1")]
    public void Waits_game_time_then_the_end_of_that_frame(double dt, string resumed, string ended)
    {
        NewHost().StartTask(BootDelay());
        World.Step(10, dt);
        Assert.Equal(["start@0", resumed, ended], _trace);
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale()
    {
        GameTime.TimeScale = 0.5;
        NewHost().StartTask(BootDelay());
        World.Step(7, 0.05); // 0.175 s of game time
        Assert.Single(_trace);
        // The eighth frame brings game time to 8 x 0.05 x 0.5 = 0.20, which ends the wait.
        World.Step(1, 0.05);
        Assert.Equal("after 0.2 s t=0.20@8", _trace[1]);
    }

    IEnumerator Sequence(Operation op, Func<bool> cond)
    {
        Mark("start");
        yield return null;
        Mark("next frame");
        yield return WaitFixedStep.Instance;
        Mark("fixed");
        // A yielded iterator runs as part of this task: it starts at once, in the same fixed step,
        // and this method goes on in the same resume that finishes it.
        yield return Nested();
        Mark("after nested");
        yield return new WaitUntil(cond);
        Mark("condition");
        yield return op;
        Mark("operation");
    }

    IEnumerator Nested()
    {
        Mark("nested");
        yield return null;
        Mark("nested next");
    }

    [Fact]
    public void Each_kind_of_wait_resumes_in_its_phase()
    {
        var op = new Operation();
        bool flag = false;
        NewHost().StartTask(Sequence(op, () => flag));
        // With frames of 0.02 there is one fixed step per frame. The task passes null in frame 1,
        // after that frame's fixed step, so the fixed wait ends in frame 2. The null inside Nested
        // then lasts until frame 3, not the later phase of frame 2.
        World.Step(4, 0.02);
        // Four frames have run, so the condition is first seen true in frame 5; the operation is
        // completed after frame 6 and noticed in frame 7.
        flag = true;
        World.Step(2, 0.02);
        op.IsDone = true;
        World.Step(2, 0.02);
        Assert.Equal(["start@0", "next frame@1", "fixed@2f", "nested@2f", "nested next@3", "after nested@3",
                      "condition@5", "operation@7"], _trace);
    }

    [Fact]
    public void A_task_started_during_a_frame_yielding_null_resumes_next_frame()
    {
        var h = NewHost();
        h.InFrame = () =>
        {
            // The start falls inside frame 1, before that frame is over, and the null must still
            // cost a full frame.
            if (GameTime.FrameCount == 1) h.StartTask(Once());
        };
        World.Step(3);
        Assert.Equal(["start@1", "resumed@2"], _trace);

        IEnumerator Once() { Mark("start"); yield return null; Mark("resumed"); }
    }

    IEnumerator Forever(string name)
    {
        while (true) { Mark(name); yield return null; }
    }

    [Fact]
    public void Stop_one_stop_all_and_death_with_the_component()
    {
        var h = NewHost();
        var a = h.StartTask(Forever("a"));
        h.StartTask(Forever("b"));
        World.Step(1);
        // a has run at the start and in frame 1, so stopping it now leaves only b for frame 2.
        h.StopTask(a);
        World.Step(1);
        Assert.Equal(["a@0", "b@0", "a@1", "b@1", "b@2"], _trace);
        Assert.True(a.IsDone);

        h.StopAllTasks();
        World.Step(1);
        Assert.Equal(5, _trace.Count);

        var h2 = NewHost();
        var c = h2.StartTask(Forever("c"));
        // Destruction is deferred, so c still runs in frame 4 and is ended with that frame; the
        // second step adds nothing.
        EngineObject.Destroy(h2.Owner);
        World.Step(2);
        Assert.True(c.IsDone);
        Assert.Equal(["c@3", "c@4"], _trace.Skip(5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivating_the_object_stops_its_tasks_also_for_a_disabled_component(bool componentEnabled)
    {
        var h = NewHost();
        var t = h.StartTask(Forever("x"));
        // Disabling the component alone does not stop its task, which is why x@1 is expected in
        // both rows.
        h.Enabled = componentEnabled;
        World.Step(1);
        h.Owner.SetActive(false);
        // Reactivating the object does not revive the stopped task.
        h.Owner.SetActive(true);
        World.Step(2);
        Assert.True(t.IsDone);
        Assert.Equal(["x@0", "x@1"], _trace);
    }

    [Fact]
    public void An_exception_ends_only_its_task()
    {
        var h = NewHost();
        h.StartTask(Failing());
        h.StartTask(Forever("other"));
        World.Step(2);
        Assert.Equal(["fail start@0", "other@0", "other@1", "other@2"], _trace);
        var e = Assert.Single(Logs.Entries, x => x.Kind == LogKind.Exception);
        Assert.Contains("task broke", e.Text);
        // The logged stack must lead back to the iterator that threw.
        Assert.Contains(nameof(Failing), e.Stack);

        IEnumerator Failing()
        {
            Mark("fail start");
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    [Fact]
    public void A_task_waiting_for_another_resumes_when_it_ends()
    {
        var h = NewHost();
        h.StartTask(Outer());
        World.Step(5, 0.1);
        Assert.Equal(["inner done@3", "outer resumed@4"], _trace);

        IEnumerator Outer()
        {
            // Waiting on a task handle differs from yielding the iterator: the inner task ends in
            // frame 3 and the outer one resumes a frame later, in frame 4.
            yield return h.StartTask(Inner());
            Mark("outer resumed");
        }
        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.3);
            Mark("inner done");
        }
    }

    [Fact]
    public void A_task_on_an_inactive_object_is_refused_with_a_logged_error()
    {
        var h = NewHost();
        h.Owner.SetActive(false);
        var t = h.StartTask(Forever("x"));
        // The caller gets a finished handle rather than null, and the empty trace shows that not
        // even the part before the first yield ran.
        Assert.True(t.IsDone);
        Assert.Empty(_trace);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("inactive"));
    }

    /// <summary>
    /// Each frame adds its time to a remainder and takes out whole steps of 0.02. In the first row
    /// 0.01 gives 0 steps, 0.04 gives 2, 0.05 gives 2 and leaves 0.01, a zero frame adds none, and
    /// 0.11 gives 5. In the last row the fourth frame reaches exactly 0.02, which must count as a
    /// step.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.01, 0.03, 0.05, 0.0, 0.1 }, new[] { 0, 2, 2, 0, 5 })]
    [InlineData(new[] { 0.02, 0.02, 0.02 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.033, 0.033, 0.033, 0.033 }, new[] { 1, 2, 1, 2 })]
    [InlineData(new[] { 0.015, 0.015, 0.015, 0.015 }, new[] { 0, 1, 1, 1 })]
    public void Fixed_steps_per_frame_come_from_the_accumulator(double[] frameTimes, int[] expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        var steps = new List<int>();
        foreach (var dt in frameTimes)
        {
            counter.Count = 0;
            World.RunFrame(dt);
            steps.Add(counter.Count);
        }
        Assert.Equal(expectedSteps, steps);
        Assert.Equal(expectedSteps.Sum() * 0.02, GameTime.FixedTime, 9);
    }

    sealed class FixedCounter : Component
    {
        public int Count;
        /// <summary>
        /// Inside a fixed step DeltaTime is the step length, whatever the length of the frame
        /// around it.
        /// </summary>
        protected internal override void OnFixedStep() { Count++; Assert.Equal(0.02, GameTime.DeltaTime, 12); }
    }

    [Fact]
    public void The_clock_reports_scaled_unscaled_and_frame_count()
    {
        GameTime.TimeScale = 2;
        World.Step(3, 0.1);
        Assert.Equal(3, GameTime.FrameCount);
        // Three frames of 0.1 at scale 2 give 0.6 of game time, while the unscaled and real clocks
        // stay at 0.3.
        Assert.Equal(0.6, GameTime.Time, 9);
        Assert.Equal(0.2, GameTime.DeltaTime, 9);
        Assert.Equal(0.3, GameTime.UnscaledTime, 9);
        Assert.Equal(0.1, GameTime.UnscaledDeltaTime, 9);
        Assert.Equal(0.3, GameTime.RealtimeSinceStartup, 9);
        // A frame time that is NaN or negative must not move game time, or one bad value would
        // spoil the clock.
        World.RunFrame(double.NaN);
        World.RunFrame(-1);
        Assert.Equal(0.6, GameTime.Time, 9);
    }
}
