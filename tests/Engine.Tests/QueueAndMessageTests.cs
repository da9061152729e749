/*
 * Checks that work handed over from other threads waits for a frame on the main thread. One group
 * of tests posts plain actions through MainThread and compares the order they ran in. The other
 * sends text to a method of a named object through SceneObject.PostMessage. In both, nothing may
 * happen until World.Step runs a frame, so the tests post first, step, and then read the lists.
 */
using Engine;
using TestKit;

namespace Engine.Tests;

public class QueueAndMessageTests : WorldTest
{
    [Theory]
    [InlineData(1, 200)]
    [InlineData(4, 250)]
    [InlineData(8, 100)]
    public void Posts_from_several_threads_run_on_the_main_thread_in_arrival_order(int threads, int perThread)
    {
        var arrival = new List<(int Thread, int Seq)>();
        var ran = new List<(int Thread, int Seq)>();
        var gate = new object();
        bool allOnMain = true;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
                lock (gate)
                {
                    // Arrival order is the order of the posts, recorded under the same lock.
                    arrival.Add((t, i));
                    // The loop's closures share one i, so without the copy an action run later
                    // would read perThread instead of its own number.
                    int tt = t, ii = i;
                    MainThread.Post(() => { allOnMain &= MainThread.IsMainThread; ran.Add((tt, ii)); });
                }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // The workers have been joined, so the posts are complete, yet none may have run before a
        // frame.
        Assert.Empty(ran);

        World.Step(1);
        Assert.True(allOnMain);
        Assert.Equal(arrival, ran);
    }

    [Fact]
    public void Actions_posted_while_the_queue_runs_wait_for_the_next_frame()
    {
        var order = new List<string>();
        // Each action posts its follow-up while the queue is being run, which must push that
        // follow-up into frame 2 instead of extending frame 1.
        MainThread.Post(() => { order.Add("a@" + GameTime.FrameCount); MainThread.Post(() => order.Add("c@" + GameTime.FrameCount)); });
        MainThread.NextFrame(() => { order.Add("n@" + GameTime.FrameCount); MainThread.NextFrame(() => order.Add("m@" + GameTime.FrameCount)); });
        MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        MainThread.Post(() => order.Add("b@" + GameTime.FrameCount));
        World.Step(3);
        // NextFrame actions come before posted ones within a frame, so n precedes a although a was
        // posted first, and m precedes c in frame 2. The throwing action is logged and does not
        // keep b from running.
        Assert.Equal(["n@1", "a@1", "b@1", "m@2", "c@2"], order);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("posted failure"));
    }

    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private on purpose of the lookup: messages find a method by name whatever its access.
        /// Ping shows that a method without a parameter is called too, and the text is dropped.
        /// </summary>
        void OnPayResult(string text) => Got.Add("pay:" + text);
        public void Ping() => Got.Add("ping");
        void Broken(string text) => throw new InvalidOperationException("receiver broke " + text);
    }

    [Theory]
    [InlineData("PayAdObject", "OnPayResult", "ok", "pay:ok")]
    [InlineData("PayAdObject", "OnPayResult", "", "pay:")]
    [InlineData("PayAdObject", "OnPayResult", "支付成功", "pay:支付成功")]
    [InlineData("PayAdObject", "Ping", "ignored", "ping")]
    [InlineData("PayAdObject", "Missing", "x", "")]
    [InlineData("Nobody", "OnPayResult", "x", "")]
    [InlineData("PayAdObject", "Broken", "x", "")]
    public void Messages_reach_the_named_object_on_the_main_thread(string target, string method, string text, string expected)
    {
        var r = new SceneObject("PayAdObject").AddComponent<Receiver>();
        var t = new Thread(() => SceneObject.PostMessage(target, method, text));
        t.Start(); t.Join();
        Assert.Empty(r.Got);
        World.Step(1);
        Assert.Equal(expected, string.Join("|", r.Got));
        // The rows expecting nothing are a missing method, a missing object and a method that
        // throws; each must leave a log entry.
        if (expected == "")
            Assert.Contains(Logs.Entries, e => e.Kind is LogKind.Warning or LogKind.Exception);
    }

    [Fact]
    public void A_message_to_an_inactive_or_destroyed_object_is_dropped()
    {
        var r = new SceneObject("LuaPhoto").AddComponent<Receiver>();
        SceneObject.PostMessage("LuaPhoto", "Ping", null);
        r.Owner.SetActive(false);
        // The message was posted while the object was active but is delivered here, when it is
        // not, so the state at delivery decides.
        World.Step(1);
        EngineObject.DestroyNow(r.Owner);
        SceneObject.PostMessage("LuaPhoto", "Ping", null);
        World.Step(1);
        Assert.Empty(r.Got);
    }
}
