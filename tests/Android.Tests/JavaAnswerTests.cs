using Engine;
using Shell.Android;
using TestKit;

namespace Android.Tests;

/// <summary>Answers that the Java side gives later: listener proxies and messages to scene objects.</summary>
public sealed class JavaAnswerTests : BridgeFixture
{
    public static TheoryData<string, string> Channels => new()
    {
        { "com.kerd.vantrel.oxu.TranssionHandler", "com.kerd.vantrel.oxu.TranssionEventListener" },
        { "com.kerd.vantrel.nearme.gamecenter.OppoHandler", "com.kerd.vantrel.nearme.gamecenter.OppoEventListener" },
        { "com.kerd.vantrel.vivo.VivoHandler", "com.kerd.vantrel.vivo.VivoEventListener" },
        { AppId + ".HuaweiHandler", AppId + ".HuaweiEventListener" },
    };

    /// <summary>A new channel handler of the class with a recording listener of the interface set on it.</summary>
    (JavaObject Handler, RecordingListener Listener) Listening(string handlerClass, string iface)
    {
        var listener = new RecordingListener(iface);
        var h = Bridge.NewObject(handlerClass, Activity)!;
        h.Call("setEventListener", listener);
        return (h, listener);
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void Channel_results_come_from_the_java_thread_and_reach_the_main_thread_in_order(string handlerClass, string iface)
    {
        var (h, listener) = Listening(handlerClass, iface);
        h.Call("login", "{\"user\":1}");
        h.Call("pay", "{\"order\":\"A\"}");
        h.Call("pay", "{\"order\":\"B\"}");
        Assert.True(Bridge.WaitIdle());
        Assert.Empty(listener.Results);  // nothing reaches the scene before the main thread drains its queue
        World.Step(1);

        Assert.Equal(new[] { "login", "pay", "pay" }, listener.Results.Select(r => r.Kind));
        Assert.All(listener.Results, r => Assert.True(r.RanOnMain));
        Assert.All(listener.Results, r => Assert.NotEqual(Environment.CurrentManagedThreadId, r.JavaThread));
        Assert.Contains("\"code\":0", listener.Results[0].Msg);
        Assert.Contains("\\u0022order\\u0022:\\u0022A\\u0022", listener.Results[1].Msg);
        Assert.Contains("B", listener.Results[2].Msg);
        Assert.Equal(3, Bridge.Journal.Entries.Count(e => e.Kind == JavaCallKind.Proxy && e.ClassName == iface && !e.Failed));
    }

    [Fact]
    public void Many_results_from_a_worker_thread_keep_their_order()
    {
        var listener = new RecordingListener("com.kerd.vantrel.vivo.VivoEventListener");
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 200; i++) Bridge.InvokeProxy(listener, i % 2 == 0 ? "onPayResult" : "onCommonResult", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        worker.Start();
        worker.Join();
        World.Step(1);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), listener.Results.Select(r => r.Msg));
        Assert.All(listener.Results, r => Assert.True(r.RanOnMain));
    }

    [Fact]
    public void Huawei_handler_is_kept_by_the_activity()
    {
        var h = Bridge.NewObject(AppId + ".HuaweiHandler", Activity)!;
        h.Call("setEventListener", new RecordingListener(AppId + ".HuaweiEventListener"));
        Activity.Call("setHandler", h);
        Assert.Same(Bridge.LastCreated<HuaweiHandler>(), Bridge.Activity.Handler);
        // only a Huawei handler fits "setHandler"
        var vivo = Bridge.NewObject("com.kerd.vantrel.vivo.VivoHandler", Activity)!;
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => Activity.Call("setHandler", vivo)).Fault);
        Assert.Equal(new[] { "Call setEventListener", "Call setHandler" },
            Bridge.Journal.Entries.Where(e => e.Member is "setEventListener" or "setHandler" && !e.Failed).Select(e => e.Kind + " " + e.Member));
    }

    [Theory]
    [InlineData("com.kerd.vantrel.oxu.TranssionEventListener", JavaFault.NoSuchMethod)]  // another channel's interface
    [InlineData("com.kerd.vantrel.vivo.NoListener", JavaFault.ClassNotFound)]
    [InlineData("com.other.app.HuaweiEventListener", JavaFault.ClassNotFound)]
    public void A_listener_of_the_wrong_interface_fails(string iface, JavaFault fault)
    {
        var h = Bridge.NewObject("com.kerd.vantrel.vivo.VivoHandler", Activity)!;
        Assert.Equal(fault, Assert.Throws<JavaException>(() => h.Call("setEventListener", new RecordingListener(iface))).Fault);
    }

    [Fact]
    public void Replies_are_test_controls_and_null_means_no_answer()
    {
        var (h, listener) = Listening("com.kerd.vantrel.vivo.VivoHandler", "com.kerd.vantrel.vivo.VivoEventListener");
        var statics = Bridge.Statics<VivoHandler>();
        statics.LoginReply = info => info == "cancel" ? null : "{\"code\":-1,\"echo\":" + info + "}";
        statics.PayReply = _ => "";
        h.Call("login", "cancel");
        h.Call("login", "7");
        h.Call("pay", "x");
        Bridge.LastCreated<VivoHandler>()!.SendCommonResult("exit");
        Settle();
        Assert.Equal(new[] { ("login", "{\"code\":-1,\"echo\":7}"), ("pay", ""), ("common", "exit") },
            listener.Results.Select(r => (r.Kind, r.Msg ?? "null")));
    }

    [Fact]
    public void Login_without_a_listener_answers_nobody()
    {
        var h = Bridge.NewObject("com.kerd.vantrel.oxu.TranssionHandler", Activity)!;
        h.Call("login", "x");
        Settle();
        Assert.DoesNotContain(Bridge.Journal.Entries, e => e.Kind == JavaCallKind.Proxy);
    }

    [Fact]
    public void A_proxy_without_the_method_is_a_java_side_error_and_is_dropped()
    {
        using var logs = new LogCapture();
        var proxy = new HalfListener();
        Bridge.InvokeProxy(proxy, "onPayResult", "x");
        Bridge.InvokeProxy(proxy, "onSomething", "x");
        Bridge.InvokeProxy(proxy, "onLoginResult", "boom");
        Assert.Equal(1, proxy.Logins);
        Assert.Contains(logs.Texts, t => t.Contains("does not implement onPayResult"));
        Assert.Contains(logs.Texts, t => t.Contains("declares no method onSomething"));
        Assert.Contains(logs.Texts, t => t.Contains("InvalidOperationException"));
        Assert.DoesNotContain(logs.Texts, t => t.Contains("boom") && !t.Contains("failed"));
    }

    sealed class HalfListener() : JavaProxy("com.kerd.vantrel.vivo.VivoEventListener")
    {
        public int Logins;
        public void onLoginResult(string? msg) { Logins++; if (msg == "boom") throw new InvalidOperationException("listener broke"); }
    }

    [Fact]
    public void Delayed_answers_wait_and_keep_due_order()
    {
        var (h, listener) = Listening("com.kerd.vantrel.vivo.VivoHandler", "com.kerd.vantrel.vivo.VivoEventListener");
        var c = Bridge.Controls<VivoHandler>();
        var delay = TimeSpan.FromMilliseconds(300);
        var sinceCall = System.Diagnostics.Stopwatch.StartNew();
        c.Delay = delay;
        h.Call("login", "slow");
        c.Delay = TimeSpan.Zero;
        h.Call("pay", "fast");
        // Frames run until the delayed answer is in; it came after the one posted later
        // and not before its delay, however slowly this thread or the Java side ran.
        TimeSpan loginSeen = TimeSpan.Zero;
        Assert.True(FramePump.Until(() =>
        {
            if (!listener.Results.Any(r => r.Kind == "login")) return false;
            loginSeen = sinceCall.Elapsed;
            return true;
        }, 30_000));
        Assert.True(loginSeen >= delay, $"the delayed answer came after {loginSeen.TotalMilliseconds} ms");
        Assert.Equal(new[] { "pay", "login" }, listener.Results.Select(r => r.Kind));
    }

    [Theory]
    [InlineData(30)]       // longer than one wait of the thread can last
    [InlineData(100_000)]  // beyond any due time the thread can count
    public void An_answer_delayed_for_days_holds_back_nothing_else(int days)
    {
        var (h, listener) = Listening("com.kerd.vantrel.vivo.VivoHandler", "com.kerd.vantrel.vivo.VivoEventListener");
        var c = Bridge.Controls<VivoHandler>();
        c.Delay = TimeSpan.FromDays(days);
        h.Call("login", "never in this test");
        Thread.Sleep(100);  // the Java side's thread is now waiting for the far answer
        c.Delay = TimeSpan.Zero;
        h.Call("pay", "now");
        Assert.False(Bridge.WaitIdle(TimeSpan.FromMilliseconds(300)));
        World.Step(1);
        Assert.Equal(new[] { "pay" }, listener.Results.Select(r => r.Kind));
    }

    // ---- messages to scene objects ----------------------------------------------------

    [Fact]
    public void A_message_reaches_a_present_object_on_the_main_thread_in_a_later_frame()
    {
        var sink = new SceneObject("LuaPhoto").AddComponent<MessageSink>();
        World.Step(1);
        int sentIn = GameTime.FrameCount;
        Bridge.SendSceneMessage("test", "LuaPhoto", "OnPhoto", "aGk=");
        Assert.Empty(sink.Received);
        World.Step(1);
        var m = Assert.Single(sink.Received);
        Assert.Equal(("OnPhoto", "aGk="), (m.Method, m.Text));
        Assert.True(m.MainThread);
        Assert.True(m.Frame > sentIn);
    }

    [Fact]
    public void A_message_to_a_missing_object_is_dropped()
    {
        using var logs = new LogCapture();
        Bridge.SendSceneMessage("test", "LuaPhoto", "OnPhoto", "secret-picture");
        World.Step(2);
        Assert.Contains(logs.Texts, t => t.Contains("dropped") && t.Contains("LuaPhoto"));
        Assert.DoesNotContain(logs.Texts, t => t.Contains("secret-picture"));
    }

    [Fact]
    public void A_message_to_an_object_destroyed_during_the_frame_is_dropped()
    {
        var obj = new SceneObject("FacebookUtil");
        var sink = obj.AddComponent<MessageSink>();
        var other = new SceneObject("LuaPhoto").AddComponent<MessageSink>();
        World.Step(1);
        // during a frame the answer is sent, and the object is destroyed (it goes at the end of that frame)
        new SceneObject("driver").AddComponent<OnceInFrame>().Action = () =>
        {
            Bridge.SendSceneMessage("test", "FacebookUtil", "DoLoginCallback", "{}");
            Bridge.SendSceneMessage("test", "LuaPhoto", "Ping", "p");
            EngineObject.Destroy(obj);
        };
        World.Step(1);
        Assert.Empty(sink.Received);
        Assert.True(obj.IsDestroyed);
        World.Step(1);  // the messages arrive in the next frame, after the object is gone
        Assert.Empty(sink.Received);
        Assert.Single(other.Received);
        // a replacement object under the same name receives later messages
        var again = new SceneObject("FacebookUtil").AddComponent<MessageSink>();
        Bridge.SendSceneMessage("test", "FacebookUtil", "DoLoginCallback", "{}");
        World.Step(1);
        Assert.Single(again.Received);
    }

    [Fact]
    public void Messages_keep_their_order_across_senders()
    {
        var sink = new SceneObject("PayAdObject").AddComponent<MessageSink>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) Bridge.SendSceneMessage("test", "PayAdObject", "Ping", t + ":" + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        World.Step(1);
        Assert.Equal(100, sink.Received.Count);
        Assert.All(sink.Received, r => Assert.True(r.MainThread));
        for (int t = 0; t < 4; t++)
        {
            var mine = sink.Received.Where(r => r.Text!.StartsWith(t + ":")).Select(r => int.Parse(r.Text![2..])).ToList();
            Assert.Equal(Enumerable.Range(0, 25), mine);
        }
    }
}
