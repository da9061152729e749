/*
 * Checks the values a tween hands to its setter frame by frame. The setters append to lists,
 * World.Step supplies the frame time, and the lists are compared with worked values. Completion,
 * killing and logging are read from callbacks, flags and Logs afterwards.
 */
using Engine;
using TestKit;

namespace Engine.Tests;

public class TweenTests : WorldTest
{
    /// <summary>
    /// At half time OutQuad gives 1 - 0.5 x 0.5 = 0.75 and InQuad 0.25, so 10 to 0 stands at 7.5. A
    /// zero or negative duration yields a single call with the end value.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0f, 10f, 1.0, 0.25, new[] { 2.5f, 5f, 7.5f, 10f })]
    [InlineData(Ease.OutQuad, 0f, 100f, 1.0, 0.5, new[] { 75f, 100f })]
    [InlineData(Ease.InQuad, 10f, 0f, 1.0, 0.5, new[] { 7.5f, 0f })]
    [InlineData(Ease.Linear, 1f, 3f, 0.3, 0.2, new[] { 2.3333333f, 3f })]
    [InlineData(Ease.Linear, 1f, 3f, 0.0, 0.2, new[] { 3f })]
    [InlineData(Ease.Linear, 1f, 3f, -2.0, 0.2, new[] { 3f })]
    public void Steps_follow_the_frame_time_and_end_exactly_on_the_end_value(Ease ease, float from, float to, double duration, double dt, float[] expected)
    {
        var seen = new List<float>();
        bool completed = false;
        var t = Tweens.To(seen.Add, from, to, duration).SetEase(ease).OnComplete(() => completed = true);
        // The three extra frames show that the setter is left alone once the tween has completed.
        World.Step(expected.Length + 3, dt);
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        Assert.True(completed && t.IsComplete && !t.IsActive);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Pause_kill_delay_loops_and_time_scale()
    {
        var a = new List<float>();
        var ta = Tweens.To(a.Add, 0, 1, 1).SetEase(Ease.Linear);
        World.Step(1, 0.5);
        ta.Pause();
        World.Step(2, 0.5);
        ta.Play();
        World.Step(1, 0.25);
        Assert.Equal([0.5f, 0.75f], a);

        int kills = 0, completes = 0, finished = 0;
        ta.OnKill(() => kills++).OnComplete(() => completes++);
        ta.Finished += _ => finished++;
        ta.Kill();
        // The second Kill must have no effect. Killing raises OnKill and Finished once each but
        // not OnComplete.
        ta.Kill();
        World.Step(1, 0.25);
        Assert.Equal((1, 0, 1), (kills, completes, finished));
        Assert.Equal(2, a.Count);

        var b = new List<float>();
        Tweens.To(b.Add, 0, 4, 1).SetEase(Ease.Linear).SetDelay(0.5).SetLoops(2);
        World.Step(6, 0.5);
        // Frame 1 uses up the delay and sets 0. Frame 3 ends the first loop and reports the start
        // of the second, 0, instead of 4; only the last loop reaches 4, in frame 5.
        Assert.Equal([0f, 2f, 0f, 2f, 4f], b);

        GameTime.TimeScale = 0;
        var c = new List<float>();
        Tweens.To(c.Add, 0, 1, 1).SetEase(Ease.Linear);
        Tweens.To(c.Add, 0, 1, 1).SetEase(Ease.Linear).SetIgnoreTimeScale(true);
        World.Step(1, 0.5);
        // At scale 0 the first tween is still called but stays at 0, while the other follows
        // unscaled time to 0.5.
        Assert.Equal([0f, 0.5f], c);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_the_tween_still_completes()
    {
        int calls = 0;
        var t = Tweens.To(v => { calls++; throw new InvalidOperationException("setter broke"); }, 0, 1, 0.5);
        World.Step(3, 0.25);
        // An exception from the setter does not cancel the tween, so both frames of its 0.5
        // seconds call it and each failure is logged.
        Assert.Equal(2, calls);
        Assert.True(t.IsComplete);
        Assert.Equal(2, Logs.Entries.Count(e => e.Kind == LogKind.Exception && e.Text.Contains("setter broke")));
    }
}
