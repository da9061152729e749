using System.Globalization;
using Engine;
using Shell.Android;

namespace Android.Tests;

public sealed class BridgeOperationTests : BridgeFixture
{
    const string Native = "common.NativeCommon";
    const string Vivo = "com.kerd.vantrel.vivo.VivoHandler";

    static readonly Dictionary<string, Func<DesktopJavaBridge, object?>> Ops = new()
    {
        // results of each kind
        ["new object"] = b => b.NewObject(Native)!.ClassName,
        ["new with activity"] = b => b.NewObject(Vivo, b.CurrentActivity())!.ClassName,
        ["string result"] = b => b.NewObject(Native)!.CallString("getLanguage"),
        ["bool result"] = b => b.NewObject("sdk.facebook.FacebookUtil")!.CallBool("isLoggedIn"),
        ["object result"] = b => b.CurrentActivity()!.CallObject("getPackageManager")!.ClassName,
        ["null object result"] = b => b.CurrentActivity()!.CallObject("getPackageManager")!.CallObject("getLaunchIntentForPackage", "com.not.installed"),
        ["void result"] = b => { b.NewObject(Native)!.Call("gotoAppSetting"); return "done"; },
        ["static bytes result"] = b => b.CallStaticBytes("com.vek.varnim", "loadFile", "a.txt")!.Length,
        ["static bytes absent"] = b => b.CallStaticBytes("com.vek.varnim", "loadFile", "missing.txt"),
        ["static through object"] = b => { var o = b.NewObject(Native)!; o.CallStatic("setAttribution", "af"); return o.CallString("getAttribution"); },
        ["static object field"] = b => b.GetStaticObject(JavaBridge.PlayerClass, "currentActivity")!.ClassName,
        ["static string field"] = b => b.GetStaticString(JavaBridge.PictureDialogClass, "mBtnCancelText"),
        ["write static field"] = b => { b.SetStatic(JavaBridge.PictureDialogClass, "mBtnCameraText", "Camera"); return b.GetStaticString(JavaBridge.PictureDialogClass, "mBtnCameraText"); },
        ["write null string field"] = b => { b.SetStatic(JavaBridge.PictureDialogClass, "mBtnAlbumText", null); return b.GetStaticString(JavaBridge.PictureDialogClass, "mBtnAlbumText") ?? "null"; },
        ["write null object field"] = b => { b.SetStatic(JavaBridge.PlayerClass, "currentActivity", null); return b.GetStaticObject(JavaBridge.PlayerClass, "currentActivity"); },
        ["write object field"] = b => { var a = b.NewObject(AppId + ".MainActivity")!; b.SetStatic(JavaBridge.PlayerClass, "currentActivity", a); return b.CurrentActivity()!.CallObject("getPackageManager")!.ClassName; },
        ["huawei under the app id"] = b => b.NewObject(AppId + ".HuaweiHandler", b.CurrentActivity())!.ClassName,
        ["int argument"] = b => { b.NewObject("sdk.facebook.FacebookUtil")!.Call("gameRequest", "t", "m", "d", 2, "o"); return "done"; },
        ["null string argument"] = b => { b.NewObject(Native)!.Call("shareText", (object?)null); return "done"; },
        // faults
        ["missing class"] = b => b.NewObject("com.kerd.NoSuchClass"),
        ["missing static class"] = b => b.CallStaticBytes("com.vek.varnim2", "loadFile", "a.txt"),
        ["huawei under another id"] = b => b.NewObject("com.other.app.HuaweiHandler", b.CurrentActivity()),
        ["unfilled app prefix"] = b => b.NewObject("{app}.HuaweiHandler", b.CurrentActivity()),
        ["empty class name"] = b => b.NewObject(""),
        ["missing method"] = b => b.NewObject(Native)!.CallString("getCity"),
        ["wrong result kind"] = b => b.NewObject(Native)!.CallBool("getCountry"),
        ["string call of void method"] = b => b.NewObject(Native)!.CallString("gotoAppSetting"),
        ["void call of string method"] = b => { b.NewObject(Native)!.Call("getCountry"); return "done"; },
        ["wrong argument kind"] = b => { b.NewObject(Native)!.Call("copyToClipboard", 42); return "done"; },
        ["too many arguments"] = b => { b.NewObject(Native)!.Call("gotoAppSetting", "x"); return "done"; },
        ["not a Java value"] = b => { b.NewObject(Native)!.Call("shareText", new List<string>()); return "done"; },
        ["missing constructor"] = b => b.NewObject(Vivo),
        ["constructor of wrong kind"] = b => b.NewObject(Vivo, "activity"),
        ["instance method called static"] = b => b.CallStaticString(Native, "getCountry"),
        ["static method called on object"] = b => { b.NewObject(Native)!.Call("setAttribution", "x"); return "done"; },
        ["missing field"] = b => b.GetStaticString(JavaBridge.PictureDialogClass, "mBtnOkText"),
        ["field of other kind"] = b => b.GetStaticBool(JavaBridge.PictureDialogClass, "mBtnCameraText"),
        ["write field of other kind"] = b => { b.SetStatic(JavaBridge.PictureDialogClass, "mBtnCameraText", true); return "done"; },
        ["java exception"] = b => { b.NewObject("sdk.facebook.FacebookUtil")!.Call("sharePhotoContent", "***not base64***"); return "done"; },
        ["null pointer in java"] = b => b.CurrentActivity()!.CallObject("getPackageManager")!.CallObject("getLaunchIntentForPackage", (object?)null),
        ["released reference"] = b => { var o = b.NewObject(Native)!; o.Dispose(); return o.CallString("getCountry"); },
        ["released argument"] = b => { var a = b.CurrentActivity()!; a.Dispose(); return b.NewObject(Vivo, a); },
        ["null target"] = b => b.CallString(null!, "getCountry"),
    };

    [Theory]
    [InlineData("new object", "common.NativeCommon")]
    [InlineData("new with activity", Vivo)]
    [InlineData("string result", "zh")]
    [InlineData("bool result", false)]
    [InlineData("object result", "android.content.pm.PackageManager")]
    [InlineData("null object result", null)]
    [InlineData("void result", "done")]
    [InlineData("static bytes result", 5)]
    [InlineData("static bytes absent", null)]
    [InlineData("static through object", "af")]
    [InlineData("static object field", AppId + ".MainActivity")]
    [InlineData("static string field", "取消")]
    [InlineData("write static field", "Camera")]
    [InlineData("write null string field", "null")]
    [InlineData("write null object field", null)]
    [InlineData("write object field", "android.content.pm.PackageManager")]
    [InlineData("huawei under the app id", AppId + ".HuaweiHandler")]
    [InlineData("int argument", "done")]
    [InlineData("null string argument", "done")]
    public void Operations_answer_their_results(string op, object? expected)
    {
        using var culture = new CultureScope("zh-CN");
        File.WriteAllText(Path.Combine(Assets, "a.txt"), "hello");
        Assert.Equal(expected, Ops[op](Bridge));
        Assert.DoesNotContain(Bridge.Journal.Entries, e => e.Failed);
    }

    [Theory]
    [InlineData("missing class", JavaFault.ClassNotFound, "java.lang.ClassNotFoundException: com.kerd.NoSuchClass")]
    [InlineData("missing static class", JavaFault.ClassNotFound, "com.vek.varnim2")]
    [InlineData("huawei under another id", JavaFault.ClassNotFound, "com.other.app.HuaweiHandler")]
    [InlineData("unfilled app prefix", JavaFault.ClassNotFound, "{app}.HuaweiHandler")]
    [InlineData("empty class name", JavaFault.ClassNotFound, "ClassNotFoundException")]
    [InlineData("missing method", JavaFault.NoSuchMethod, "no method getCity() returning String in class common.NativeCommon")]
    [InlineData("wrong result kind", JavaFault.NoSuchMethod, "no method getCountry() returning boolean")]
    [InlineData("string call of void method", JavaFault.NoSuchMethod, "gotoAppSetting() returning String")]
    [InlineData("void call of string method", JavaFault.NoSuchMethod, "getCountry() returning void")]
    [InlineData("wrong argument kind", JavaFault.NoSuchMethod, "copyToClipboard(int)")]
    [InlineData("too many arguments", JavaFault.NoSuchMethod, "gotoAppSetting(String)")]
    [InlineData("not a Java value", JavaFault.BadArgument, "argument 1 of shareText in class common.NativeCommon is a List`1")]
    [InlineData("missing constructor", JavaFault.NoSuchMethod, "no constructor () in class " + Vivo)]
    [InlineData("constructor of wrong kind", JavaFault.NoSuchMethod, "no constructor (String)")]
    [InlineData("instance method called static", JavaFault.NoSuchMethod, "no static method getCountry()")]
    [InlineData("static method called on object", JavaFault.NoSuchMethod, "no method setAttribution(String) returning void")]
    [InlineData("missing field", JavaFault.NoSuchField, "no static field mBtnOkText of kind String")]
    [InlineData("field of other kind", JavaFault.NoSuchField, "mBtnCameraText of kind boolean")]
    [InlineData("write field of other kind", JavaFault.NoSuchField, "mBtnCameraText of kind boolean")]
    [InlineData("java exception", JavaFault.Thrown, "java.lang.IllegalArgumentException: bad base-64")]
    [InlineData("null pointer in java", JavaFault.Thrown, "java.lang.NullPointerException")]
    [InlineData("released reference", JavaFault.NullReference, "released reference to common.NativeCommon")]
    [InlineData("released argument", JavaFault.NullReference, "released reference to " + AppId + ".MainActivity")]
    [InlineData("null target", JavaFault.NullReference, "NullPointerException")]
    public void Faults_raise_clear_errors(string op, JavaFault fault, string text)
    {
        var ex = Assert.Throws<JavaException>(() => Ops[op](Bridge));
        Assert.Equal(fault, ex.Fault);
        Assert.Contains(text, ex.Message);
        if (fault != JavaFault.NullReference || op == "released reference") Assert.Contains(Bridge.Journal.Entries, e => e.Failed);
    }

    [Fact]
    public void A_failing_call_leaves_the_bridge_usable()
    {
        var o = Bridge.NewObject(Native)!;
        Assert.Throws<JavaException>(() => o.CallString("nope"));
        Assert.Throws<JavaException>(() => Bridge.NewObject("x.Y"));
        Assert.Equal("done", Ops["void result"](Bridge));
    }

    [Fact]
    public void Controls_make_members_throw_answer_or_give_no_object()
    {
        var c = Bridge.Controls<NativeCommonJava>();
        c.Fail("getCountry", "no locale service", "java.lang.IllegalStateException");
        var o = Bridge.NewObject(Native)!;
        var ex = Assert.Throws<JavaException>(() => o.CallString("getCountry"));
        Assert.Equal((JavaFault.Thrown, "java.lang.IllegalStateException: no locale service"), (ex.Fault, ex.Message));

        c.Clear("getCountry");
        c.Answer("getCountry", "BR");
        Assert.Equal("BR", o.CallString("getCountry"));
        c.Answer("getCountry", 7);
        Assert.Equal(JavaFault.Thrown, Assert.Throws<JavaException>(() => o.CallString("getCountry")).Fault);

        c.Fail("<init>", "out of memory", "java.lang.OutOfMemoryError");
        Assert.Contains("OutOfMemoryError", Assert.Throws<JavaException>(() => Bridge.NewObject(Native)).Message);
        c.Clear("<init>");
        c.ConstructorGivesNull = true;
        Assert.Null(Bridge.NewObject(Native));
        Assert.NotNull(Bridge.NewObject(Vivo, Activity));  // other classes are not affected: controls are per class
    }

    [Fact]
    public void Controls_are_per_class()
    {
        Bridge.Controls<NativeCommonJava>().ConstructorGivesNull = true;
        Assert.NotNull(Bridge.NewObject(Vivo, Activity));
        Assert.Null(Bridge.NewObject(Native));
    }

    [Fact]
    public void Defined_methods_answer_strings_with_and_without_data()
    {
        Bridge.Statics<VivoHandler>().AnyMethodReply = null;   // only the defined methods exist
        Bridge.Statics<OppoHandler>().AnyMethodReply = null;
        var c = Bridge.Controls<VivoHandler>();
        c.Define("getChannelInfo", () => "{\"sdk\":\"vivo\"}");
        c.Define("queryOrder", data => "state of " + data);
        var h = Bridge.NewObject(Vivo, Activity)!;
        Assert.Equal("{\"sdk\":\"vivo\"}", h.CallString("getChannelInfo"));
        Assert.Equal("state of A1", h.CallString("queryOrder", "A1"));
        Assert.Equal("state of ", h.CallString("queryOrder", (object?)null));
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => h.CallString("queryOrder")).Fault);
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => h.CallBool("getChannelInfo")).Fault);
        // another channel's handler does not have them
        var o = Bridge.NewObject("com.kerd.vantrel.nearme.gamecenter.OppoHandler", Activity)!;
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => o.CallString("getChannelInfo")).Fault);
    }

    [Theory]
    [InlineData(Vivo, "vivo")]
    [InlineData("com.kerd.vantrel.oxu.TranssionHandler", "transsion")]
    [InlineData("com.kerd.vantrel.nearme.gamecenter.OppoHandler", "oppo")]
    [InlineData(AppId + ".HuaweiHandler", "huawei")]
    public void Channel_handlers_answer_any_method_the_scripts_name(string handlerClass, string channel)
    {
        var h = Bridge.NewObject(handlerClass, Activity)!;
        Assert.Equal("{\"code\":0,\"channel\":\"" + channel + "\",\"method\":\"getUserInfo\"}", h.CallString("getUserInfo"));
        Assert.Contains("\"method\":\"exit\"", h.CallString("exit", "now"));
        // their own void methods keep their kind, and other arguments than one text find nothing
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => h.CallString("login", "x")).Fault);
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => h.CallString("exit", 3)).Fault);
        // the answer is configurable, and null removes the free-form methods
        var s = (ChannelHandler)Bridge.ClassState(handlerClass)!.ClassObject;
        s.AnyMethodReply = (m, d) => m + ":" + d;
        Assert.Equal("exit:now", h.CallString("exit", "now"));
        s.AnyMethodReply = null;
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => h.CallString("getUserInfo")).Fault);
    }

    [Fact]
    public void References_are_counted_and_released()
    {
        Assert.Equal(0, Bridge.LiveReferences);
        var a = Activity;
        var pm = a.CallObject("getPackageManager")!;
        Assert.Equal(2, Bridge.LiveReferences);
        Assert.Equal(1, Bridge.StateOf<PackageManager>().LiveReferences);
        pm.Dispose(); pm.Dispose();
        a.Dispose();
        Assert.Equal(0, Bridge.LiveReferences);
        Assert.True(pm.IsReleased);
    }

    [Fact]
    public void The_application_identifier_is_configurable()
    {
        Assert.Equal(AppId, Bridge.ApplicationIdentifier);
        Assert.Equal(AppId + ".MainActivity", Activity.ClassName);
        Bridge.ApplicationIdentifier = "com.other.app";
        Assert.NotNull(Bridge.NewObject("com.other.app.HuaweiHandler", Activity));
        Assert.Throws<JavaException>(() => Bridge.NewObject(AppId + ".HuaweiHandler", Activity));
        Assert.Throws<ArgumentException>(() => Bridge.ApplicationIdentifier = "");
        using var fromApp = new DesktopJavaBridge();
        Assert.Equal(App.Identifier, fromApp.ApplicationIdentifier);
    }

    [Fact]
    public void Without_an_identifier_of_its_own_the_bridge_follows_the_engine()
    {
        var old = App.Identifier;
        using var bridge = new DesktopJavaBridge();
        try
        {
            App.Identifier = "com.first.app";
            var first = bridge.NewObject("com.first.app.HuaweiHandler", bridge.CurrentActivity())!;
            App.Identifier = "com.second.app";
            Assert.Equal("com.second.app", bridge.ApplicationIdentifier);
            Assert.NotNull(bridge.NewObject("com.second.app.HuaweiHandler", bridge.CurrentActivity()));
            Assert.Equal(JavaFault.ClassNotFound, Assert.Throws<JavaException>(() => bridge.NewObject("com.first.app.HuaweiHandler", bridge.CurrentActivity())).Fault);
            Assert.Equal("com.first.app.HuaweiHandler", first.ClassName);
        }
        finally { App.Identifier = old; }
    }

    [Fact]
    public void A_disposed_bridge_refuses_calls_and_drops_pending_answers()
    {
        var sink = new SceneObject("FacebookUtil").AddComponent<MessageSink>();
        Bridge.Controls<FacebookUtilJava>().Delay = TimeSpan.FromMilliseconds(300);
        Bridge.NewObject("sdk.facebook.FacebookUtil")!.Call("login");
        Bridge.Dispose();
        Assert.Throws<ObjectDisposedException>(() => Bridge.NewObject(Native));
        Assert.Throws<ObjectDisposedException>(() => Bridge.CallStaticBytes("com.vek.varnim", "loadFile", "a"));
        Thread.Sleep(400);
        World.Step(2);
        Assert.Empty(sink.Received);
    }

    [Fact]
    public void The_journal_shows_kinds_never_values()
    {
        var h = Bridge.NewObject(Vivo, Activity)!;
        h.Call("pay", "{\"order\":\"SECRET-ORDER-1\",\"sign\":\"abc\"}");
        var pay = Assert.Single(Bridge.Journal.Of(Vivo, "pay"));
        Assert.Equal("{\"order\":\"SECRET-ORDER-1\",\"sign\":\"abc\"}", pay.Text(0));
        Assert.Equal(Environment.CurrentManagedThreadId, pay.ThreadId);
        var all = string.Join("\n", Bridge.Journal.Entries.Select(e => e.ToString()));
        Assert.Contains("Call " + Vivo + ".pay(String[", all);
        Assert.DoesNotContain("SECRET", all);
    }

    [Fact]
    public void Calls_from_several_threads_run_on_their_callers()
    {
        using var culture = new CultureScope("de-DE");
        var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threadIds = new System.Collections.Concurrent.ConcurrentBag<int>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            try
            {
                CultureInfo.CurrentCulture = new CultureInfo("de-DE");
                threadIds.Add(Environment.CurrentManagedThreadId);
                for (int i = 0; i < 50; i++)
                {
                    using var n = Bridge.NewObject(Native)!;
                    if (n.CallString("getCountry") != "DE") throw new InvalidOperationException("wrong answer");
                    n.CallStatic("setNotification", "n" + i);
                }
            }
            catch (Exception ex) { errors.Add(ex); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
        Assert.Equal(0, Bridge.LiveReferences);
        var calls = Bridge.Journal.Of(Native, "getCountry");
        Assert.Equal(200, calls.Count);
        Assert.Equal(threadIds.OrderBy(x => x), calls.Select(c => c.ThreadId).Distinct().OrderBy(x => x));
    }

    [Fact]
    public void A_written_activity_is_the_one_read_back()
    {
        var mine = Bridge.NewObject(AppId + ".MainActivity")!;
        Bridge.SetStatic(JavaBridge.PlayerClass, "currentActivity", mine);
        Assert.Same(Bridge.LastCreated<MainActivity>(), Bridge.Activity);
        Bridge.SetStatic(JavaBridge.PlayerClass, "currentActivity", null);
        Assert.Null(Bridge.CurrentActivity());
        Assert.Null(Bridge.CurrentActivity());  // no activity is made again once one was written
    }

    [Fact]
    public void Releasing_from_several_threads_counts_each_reference_once_and_the_journal_stays_in_order()
    {
        var refs = Enumerable.Range(0, 3000).Select(_ => Activity).ToList();
        Assert.Equal(3000, Bridge.LiveReferences);
        using var start = new Barrier(4);
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            foreach (var r in refs) r.Dispose();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, Bridge.LiveReferences);
        Assert.Equal(0, Bridge.StateOf<MainActivity>().LiveReferences);
        var entries = Bridge.Journal.Entries;
        Assert.Equal(3000, entries.Count(e => e.Kind == JavaCallKind.Release));
        Assert.Equal(entries.Select(e => e.Seq).OrderBy(x => x), entries.Select(e => e.Seq));
    }

    [Fact]
    public void The_current_bridge_is_made_on_first_use_and_reset()
    {
        JavaBridge.Reset();
        Assert.Throws<ObjectDisposedException>(() => Bridge.NewObject(Native));  // reset disposes the old one
        var made = JavaBridge.Current;
        Assert.IsType<DesktopJavaBridge>(made);
        Assert.Same(made, JavaBridge.Current);
        Assert.NotNull(made.CurrentActivity());
        JavaBridge.Reset();
        Assert.NotSame(made, JavaBridge.Current);
    }

    [Fact]
    public void Reading_the_current_activity_and_its_package_manager_can_be_made_to_fail()
    {
        Bridge.Controls<EnginePlayer>().Fail("currentActivity", "no activity yet", "java.lang.IllegalStateException");
        var ex = Assert.Throws<JavaException>(() => Bridge.CurrentActivity());
        Assert.Equal("java.lang.IllegalStateException: no activity yet", ex.Message);
        Bridge.Controls<EnginePlayer>().Clear("currentActivity");
        Bridge.Controls<MainActivity>().Fail("getPackageManager", "dead system");
        Assert.Equal(JavaFault.Thrown, Assert.Throws<JavaException>(() => Activity.CallObject("getPackageManager")).Fault);
        Bridge.Controls<PictureSelectDialog>().Fail("mBtnCameraText", "locked");
        Assert.Equal(JavaFault.Thrown, Assert.Throws<JavaException>(() => Bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnCameraText", "x")).Fault);
        Assert.Equal("拍照", Bridge.Statics<PictureSelectDialog>().CameraText);
    }
}

/// <summary>Sets the current culture for one test.</summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo _old = CultureInfo.CurrentCulture;
    public CultureScope(string name) => CultureInfo.CurrentCulture = name == "" ? CultureInfo.InvariantCulture : new CultureInfo(name);
    public void Dispose() => CultureInfo.CurrentCulture = _old;
}
