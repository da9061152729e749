using LuaBinding;
using Engine;
using Shell;
using Shell.Android;

namespace Platform.Tests;

public sealed class ChannelTests(ServerFixture web) : PlatformTest(web)
{
    const string Record = @"
        Rec.login = {} Rec.pay = {} Rec.common = {} Rec.main = {}
        function OnLogin(msg) Rec.login[#Rec.login + 1] = msg Rec.main[#Rec.main + 1] = tostring(Engine.Application ~= nil) end
        function OnPay(msg) Rec.pay[#Rec.pay + 1] = msg end
        function OnCommon(msg) Rec.common[#Rec.common + 1] = msg end
        local cm = ChannelManager.Instance
        cm:SetLuaCallback('login', OnLogin)
        cm:SetLuaCallback('pay', OnPay)
        cm:SetLuaCallback('common', OnCommon)";

    ChannelHandler Handler(string channel) => channel switch
    {
        "vivo" => Bridge.LastCreated<VivoHandler>()!,
        "oppo" => Bridge.LastCreated<OppoHandler>()!,
        "huawei" => Bridge.LastCreated<HuaweiHandler>()!,
        _ => Bridge.LastCreated<TranssionHandler>()!,
    };

    [Theory]
    [InlineData("vivo", "VivoSDK")]
    [InlineData("oppo", "OppoSDK")]
    [InlineData("huawei", "HuaweiSDK")]
    [InlineData("transsion", "TranssionSDK")]
    public void Login_and_pay_come_back_from_the_java_thread_to_the_script_on_the_main_thread(string channel, string cls)
    {
        Assert.True((bool)Eval("ChannelManager.Instance:Init('" + channel + "')")!);
        Lua(Record);
        var handler = Handler(channel);
        handler.LoginReply = info => "{\"code\":0,\"echo\":\"" + info + "\"}";
        handler.PayReply = order => "paid " + order;
        handler.Class.Controls.Delay = TimeSpan.FromMilliseconds(20);
        Lua("ChannelManager.Instance:Login('user-secret-1') ChannelManager.Instance:Pay('order-secret-2')");
        Assert.Empty(Rec("login"));                               // nothing is called on the Java side's thread
        Assert.True(Pump(() => Rec("login").Count == 1 && Rec("pay").Count == 1));
        Assert.Equal("{\"code\":0,\"echo\":\"user-secret-1\"}", Rec("login")[0]);
        Assert.Equal("paid order-secret-2", Rec("pay")[0]);
        Assert.Equal(new[] { "true" }, Rec("main"));             // the script ran where the engine's types are, on the main thread
        var proxyCalls = Bridge.Journal.Entries.Where(e => e.Kind == JavaCallKind.Proxy).ToList();
        Assert.Equal(2, proxyCalls.Count);
        Assert.All(proxyCalls, e => Assert.Equal(Bridge.Looper.ThreadId, e.ThreadId));
        Assert.NotEqual(Environment.CurrentManagedThreadId, Bridge.Looper.ThreadId);
        // an unasked result of the channel reaches the "common" function
        handler.SendCommonResult("");
        Assert.True(Pump(() => Rec("common").Count == 1));
        Assert.Equal("", Rec("common")[0]);
        // the log names the calls, never the texts
        Assert.Contains("开始初始化" + channel, LogTexts);
        Assert.Contains("开始初始化" + cls, LogTexts);
        Assert.Contains("ChannelManager.Login", LogTexts);
        Assert.DoesNotContain(LogTexts, t => t.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Huawei_registers_its_handler_with_the_activity_after_the_listener()
    {
        Assert.True((bool)Eval("ChannelManager.Instance:Init('huawei')")!);
        var calls = Bridge.Journal.Entries.Where(e => e.Member is "<init>" or "setEventListener" or "setHandler").Select(e => e.ClassName + "." + e.Member).ToList();
        Assert.Equal(new[] { "com.test.hall.HuaweiHandler.<init>", "com.test.hall.HuaweiHandler.setEventListener", "com.test.hall.MainActivity.setHandler" }, calls);
        Assert.Equal("com.test.hall.HuaweiEventListener", ((AndroidChannel)ChannelManager.Instance.Channel!).Proxy!.InterfaceName);
    }

    [Fact]
    public void Init_without_a_known_name_logs_its_lines_and_keeps_no_channel()
    {
        Assert.False((bool)Eval("ChannelManager.Instance:Init()")!);
        Assert.Empty(LogTexts);
        Assert.False((bool)Eval("ChannelManager.Instance:Init(nil)")!);
        Assert.Equal(new[] { "开始初始化", "开始初始化", "初始化SDK失败!" }, LogTexts);
        Assert.False((bool)Eval("ChannelManager.Instance:Init('OPPO')")!);
        Assert.Equal(new[] { "开始初始化OPPO", "开始初始化", "初始化SDK失败!" }, LogTexts.Skip(3));
        Assert.Null(ChannelManager.Instance.Channel);
        Lua("ChannelManager.Instance:Login('x')");
        Assert.Equal(new[] { "ChannelManager.Login", "渠道SDK为null，请先初始化SDK" }, LogTexts.Skip(6));
        Assert.Equal("", Str("ChannelManager.Instance:CallMethod('getUserInfo')"));
    }

    [Fact]
    public void A_handler_that_is_not_made_leaves_the_channel_without_one()
    {
        Bridge.Controls<VivoHandler>().ConstructorGivesNull = true;
        Assert.False((bool)Eval("ChannelManager.Instance:Init('vivo')")!);
        Assert.Contains(" VivoSDK 初始化VivoSDK失败，创建VivoHandler失败！", LogTexts);
        Lua("ChannelManager.Instance:Login('x')");
        Assert.Equal(" VivoSDK 请先初始化SDK", LogTexts[^1]);
        Assert.Equal("", Str("ChannelManager.Instance:CallMethod('getUserInfo', 'd')"));
        Assert.Empty(Bridge.Journal.Of("com.kerd.vantrel.vivo.VivoHandler", "login"));
    }

    [Fact]
    public void Steam_and_unknown_java_methods_are_script_errors()
    {
        Lua("Rec.ok, Rec.err = pcall(function() return ChannelManager.Instance:Init('steam') end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Contains("not implemented", Str("Rec.err"));
        Lua("Rec.ok, Rec.err = pcall(function() ChannelManager.Instance:Pay('o') end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Equal("", Str("ChannelManager.Instance:CallMethod('anything')"));

        Assert.True((bool)Eval("ChannelManager.Instance:Init('oppo')")!);
        Assert.Equal("{\"code\":0,\"channel\":\"oppo\",\"method\":\"getUserInfo\"}", Str("ChannelManager.Instance:CallMethod('getUserInfo')"));
        Bridge.Statics<OppoHandler>().AnyMethodReply = null;   // this Java side knows no such method
        Lua("Rec.ok, Rec.err = pcall(function() return ChannelManager.Instance:CallMethod('noSuchMethod', 'd') end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Contains("NoSuchMethodError", Str("Rec.err"));
    }

    [Fact]
    public void A_failing_callback_loses_none_of_the_results_behind_it()
    {
        Assert.True((bool)Eval("ChannelManager.Instance:Init('vivo')")!);
        Lua("Rec.pay = {} ChannelManager.Instance:SetLuaCallback('pay', function(m) Rec.pay[#Rec.pay + 1] = m if m == 'first' then error('boom') end end)");
        var h = Bridge.LastCreated<VivoHandler>()!;
        var replies = new Queue<string>(new[] { "first", "second", "third" });
        h.PayReply = _ => replies.Dequeue();
        Lua("for i = 1, 3 do ChannelManager.Instance:Pay('o' .. i) end");
        Settle();
        Assert.Equal(new[] { "first", "second", "third" }, Rec("pay"));
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Handles_replaced_removed_or_refused_are_released_and_an_old_channel_still_delivers()
    {
        Lua("function F1(m) Rec.f1 = (Rec.f1 or 0) + 1 end function F2(m) Rec.f2 = (Rec.f2 or 0) + 1 end");
        // refused before any channel exists: not kept
        Lua("ChannelManager.Instance:SetLuaCallback('login', F1)");
        Assert.Contains("渠道SDK为null，请先初始化SDK", LogTexts);
        Assert.True((bool)Eval("ChannelManager.Instance:Init('vivo')")!);
        var first = (BaseSDK)ChannelManager.Instance.Channel!;
        Lua("ChannelManager.Instance:SetLuaCallback('login', F1)");
        var f1 = first.htCallback["login"];
        Lua("ChannelManager.Instance:SetLuaCallback('login', nil)");
        Assert.Same(f1, first.htCallback["login"]);                // nil keeps the earlier one
        Lua("ChannelManager.Instance:SetLuaCallback('login', F2)");
        Assert.True(f1.IsAbsent());                                // replaced: released
        var f2 = first.htCallback["login"];
        var oldHandler = Bridge.LastCreated<VivoHandler>()!;
        // a second channel replaces the first; the first one's proxy still delivers to its own table
        Assert.True((bool)Eval("ChannelManager.Instance:Init('vivo')")!);
        Assert.NotSame(first, ChannelManager.Instance.Channel);
        GC.Collect(); GC.WaitForPendingFinalizers();
        oldHandler.SendLoginResult("late");
        Settle();
        Assert.Equal(1.0, Num("Rec.f2"));
        Assert.False(f2.IsAbsent());
        first.RemoveLuaCallback("login");
        Assert.True(f2.IsAbsent());                                // removed: released
        Lua("ChannelManager.Instance:RemoveLuaCallback('pay')");   // nothing registered: no error
    }

    [Fact]
    public void Each_Init_gives_back_the_activity_reference_it_read()
    {
        var activity = Bridge.StateOf<MainActivity>();
        int before = activity.LiveReferences;
        for (int i = 0; i < 50; i++) Assert.True((bool)Eval("ChannelManager.Instance:Init('huawei')")!);
        Lua("SDKManager.Instance:InitSDK('TranssionAd') for i = 1, 50 do SDKManager.Instance:Call('TranssionAd', 'GetCurActivity') end");
        Assert.Equal(before, activity.LiveReferences);
        Assert.Equal(50, Bridge.Journal.Entries.Count(e => e.Member == "setHandler"));   // the activity was still there to be told
    }

    [Theory]
    [InlineData("transsion", " TranssionSDK 初始化TranssionSDK失败，创建TranssionHandler失败！")]
    [InlineData("oppo", " OppoSDK 初始化OppoSDK失败，创建OppoHandler失败！")]
    [InlineData("huawei", " HuaweiSDK 初始化HuaweiSDK失败，创建HuaWeiHandler失败！")]
    [InlineData("vivo", " VivoSDK 初始化VivoSDK失败，创建VivoHandler失败！")]
    public void Each_channel_names_its_own_handler_when_it_is_not_made(string channel, string line)
    {
        foreach (var st in new[] { Bridge.StateOf<TranssionHandler>(), Bridge.StateOf<OppoHandler>(), Bridge.StateOf<HuaweiHandler>(), Bridge.StateOf<VivoHandler>() })
            st.Controls.ConstructorGivesNull = true;
        Assert.False((bool)Eval("ChannelManager.Instance:Init('" + channel + "')")!);
        Assert.Equal(line, LogTexts[^1]);
        Lua("ChannelManager.Instance:Pay('o')");
        Assert.Equal(line[..(line.IndexOf(' ', 1) + 1)] + "请先初始化SDK", LogTexts[^1]);
    }

    [Fact]
    public void A_java_exception_in_the_handler_constructor_reaches_the_script_and_keeps_the_channel_without_handler()
    {
        int activityRefs = Bridge.StateOf<MainActivity>().LiveReferences;
        Bridge.Controls<OppoHandler>().Fail("<init>", "no game center installed", "java.lang.IllegalStateException");
        Lua("Rec.ok, Rec.err = pcall(function() return ChannelManager.Instance:Init('oppo') end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Contains("IllegalStateException", Str("tostring(Rec.err)"));
        Assert.NotNull(ChannelManager.Instance.Channel);              // kept, as after a failed Init
        Assert.Equal("", Str("ChannelManager.Instance:CallMethod('getUserInfo')"));
        Lua("ChannelManager.Instance:Login('x')");
        Assert.Equal(" OppoSDK 请先初始化SDK", LogTexts[^1]);
        Assert.Equal(activityRefs, Bridge.StateOf<MainActivity>().LiveReferences);   // given back on the way out too
    }

    [Fact]
    public void CallMethod_with_data_passes_the_data_and_gives_the_answer_back_unchanged()
    {
        Assert.True((bool)Eval("ChannelManager.Instance:Init('vivo')")!);
        Bridge.Statics<VivoHandler>().AnyMethodReply = (m, d) => m + "|" + (d ?? "<none>");
        Assert.Equal("getChannelInfo|{\"k\":\"值 1\"}", Str("ChannelManager.Instance:CallMethod('getChannelInfo', '{\"k\":\"值 1\"}')"));
        Assert.Equal("getChannelInfo|", Str("ChannelManager.Instance:CallMethod('getChannelInfo', '')"));
        Assert.Equal("getUserInfo|<none>", Str("ChannelManager.Instance:CallMethod('getUserInfo')"));
        var call = Bridge.Journal.Of("com.kerd.vantrel.vivo.VivoHandler", "getChannelInfo")[0];
        Assert.Equal("{\"k\":\"值 1\"}", call.Args.Single());
    }
}
