using LuaBinding;
using Engine;
using Shell;
using Shell.Ads;
using Shell.Android;

namespace Platform.Tests;

public sealed class RegistryTests(ServerFixture web) : PlatformTest(web)
{
    [Fact]
    public void InitSDK_keeps_one_object_per_class_and_logs_unknown_names()
    {
        Assert.Equal(true, Eval("SDKManager.Instance:InitSDK('TranssionAd')"));
        var first = SDKManager.Instance.Get("TranssionAd");
        Assert.Equal(true, Eval("SDKManager.Instance:InitSDK('TranssionAd')"));
        Assert.Same(first, SDKManager.Instance.Get("TranssionAd"));
        Assert.Equal(2, LogTexts.Count(t => t == " SDKManager InitSDK TranssionAd"));
        Assert.Equal(false, Eval("SDKManager.Instance:InitSDK('NoSuchAd')"));
        Assert.Equal(new[] { " SDKManager InitSDK NoSuchAd", " SDKManager 获取到的类型为空！NoSuchAd" }, LogTexts.TakeLast(2));
        Assert.Equal(false, Eval("SDKManager.Instance:InitSDK('')"));
        Assert.Equal("", Str("SDKManager.Instance:DestroySDK('Nothing')"));
        Assert.Equal("", Str("SDKManager.Instance:DestroySDK('TranssionAd')"));
        Assert.Null(SDKManager.Instance.Get("TranssionAd"));
        Assert.Equal(true, Eval("SDKManager.Instance:InitSDK('TranssionAd')"));
        Assert.NotSame(first, SDKManager.Instance.Get("TranssionAd"));
    }

    [Theory]
    // an operation of the class whose kinds fit
    [InlineData("'TranssionAd', 'LoadRewardedAd', nil", "", true)]
    // a number does not fit a text; a missing operation; too many values
    [InlineData("'TranssionAd', 'LoadRewardedAd', 5", "", false)]
    [InlineData("'TranssionAd', 'NoSuchOperation'", "", false)]
    [InlineData("'TranssionAd', 'ShowRewardedAd', 'a', 'b'", "", false)]
    // the base's overloads are told apart by the values and the handler's text comes back unchanged;
    // results of another kind than text fail
    [InlineData("'TranssionAd', 'CallJavaMethod', 'm'", "m()", true)]
    [InlineData("'TranssionAd', 'CallJavaMethod', 'm', 'd'", "m(d)", true)]
    [InlineData("'TranssionAd', 'CallJava', 'm', '数据 1'", "m(数据 1)", true)]
    [InlineData("'TranssionAd', 'CallJavaMethod', 'm', {}", "", false)]
    [InlineData("'TranssionAd', 'GetCurActivity'", "", false)]
    [InlineData("'TranssionAd', 'SetLuaCallback', 'X', function() end", "", true)]
    [InlineData("'TranssionAd', 'SetLuaCallback', 'X', 'not a function'", "", false)]
    [InlineData("'TranssionAd', 'DoLuaCallback', 'X', 1, 2, 3", "", true)]
    public void Call_dispatches_by_name_and_value_kinds(string args, string result, bool fits)
    {
        Lua("SDKManager.Instance:InitSDK('TranssionAd') AdHelperStarted = SDKManager.Instance:Call('TranssionAd', 'Init', 'k', 'u', 'd')");
        // a Java handler that answers any method with its name and its text
        using (var activity = Bridge.CurrentActivity())
            SDKManager.Instance.Get("TranssionAd")!.JavaHandler = Bridge.NewObject("com.kerd.vantrel.vivo.VivoHandler", activity);
        Bridge.Statics<VivoHandler>().AnyMethodReply = (m, d) => m + "(" + d + ")";
        Logs.Entries.Clear();
        Assert.Equal(result, Str("SDKManager.Instance:Call(" + args + ")"));
        bool failed = LogTexts.Any(t => t.StartsWith(" SDKManager Call ", StringComparison.Ordinal));
        Assert.Equal(!fits, failed);
        if (fits) Assert.Contains(" SDKManager 返回结果 " + result, LogTexts);
    }

    [Fact]
    public void Call_before_InitSDK_and_a_failing_callback_answer_empty()
    {
        Assert.Equal("", Str("SDKManager.Instance:Call('AdMobSDK', 'Init')"));
        Assert.Equal(" SDKManager 请先初始化AdMobSDK，再调用其方法！", LogTexts[^1]);
        Lua("SDKManager.Instance:InitSDK('AdMobSDK')");
        Assert.Equal("", Str("SDKManager.Instance:Call('AdMobSDK', 'AddCallback', function() end)"));
        Assert.Contains(LogTexts, t => t.StartsWith(" SDKManager Call ", StringComparison.Ordinal) && t.Contains("Init first", StringComparison.Ordinal));
        Assert.Equal("", Str("SDKManager.Instance:Call('AdMobSDK', 'Init')"));
        Assert.Contains(" SDKManager 调用AdMobSDK.Init方法", LogTexts);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'SetLuaCallback', 'E', function() error('in callback') end)");
        Assert.Equal("", Str("SDKManager.Instance:Call('AdMobSDK', 'DoLuaCallback', 'E')"));
        Assert.Contains(LogTexts, t => t.StartsWith(" SDKManager Call ", StringComparison.Ordinal) && t.Contains("in callback", StringComparison.Ordinal));
        // a callback under a type the class never fires is never called, while its own type's is
        Lua(@"Rec.never = 0 Rec.ev = {} SDKManager.Instance:InitSDK('TranssionAd')
            SDKManager.Instance:Call('TranssionAd', 'SetLuaCallback', 'NEVER', function() Rec.never = 1 end)
            SDKManager.Instance:Call('TranssionAd', 'SetLuaCallback', 'TRANSSION_SDK', function(k) Rec.ev[#Rec.ev + 1] = k end)
            SDKManager.Instance:Call('TranssionAd', 'Init', 'k', 'u', '')
            SDKManager.Instance:Call('TranssionAd', 'LoadRewardedAd', 'u')");
        Assert.True(Pump(() => Rec("ev").Count == 2));
        Settle();
        Assert.Equal(new[] { "InitializationComplete", "OnAdLoaded" }, Rec("ev"));
        Assert.Equal(0.0, Num("Rec.never"));
    }
}

public sealed class RegistryHandleTests(ServerFixture web) : PlatformTest(web)
{
    [Fact]
    public void Handles_the_registry_does_not_keep_are_given_back()
    {
        Lua("SDKManager.Instance:InitSDK('AdMobSDK') function G() end");
        Lua("SDKManager.Instance:Call('AdMobSDK', 'SetLuaCallback', 'x', G)");
        var sdk = SDKManager.Instance.Get("AdMobSDK")!;
        var g = sdk.htCallback["x"];
        Assert.Equal(1, g.UseCount);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'SetLuaCallback', 'x', G)");     // the same function again
        Lua("SDKManager.Instance:Call('AdMobSDK', 'AddCallback', G)");             // refused before Init
        Lua("SDKManager.Instance:Call('AdMobSDK', 'NoSuch', G)");                  // no such operation
        Lua("SDKManager.Instance:Call('Nobody', 'Init', G)");                      // no such object
        Lua("SDKManager.Instance:Call('AdMobSDK', 'DoLuaCallback', 'y', G)");      // used, not kept
        Assert.Equal(1, g.UseCount);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RemoveLuaCallback', 'x')");
        Assert.True(g.IsAbsent());
    }
}

public sealed class AdvertTests(ServerFixture web) : PlatformTest(web)
{
    const string TranssionSetup = @"
        Rec.ev = {}
        local m = SDKManager.Instance
        m:InitSDK('TranssionAd')
        m:Call('TranssionAd', 'SetLuaCallback', 'TRANSSION_SDK', function(key) Rec.ev[#Rec.ev + 1] = key end)
        m:Call('TranssionAd', 'Init', 'app-key', 'unit-9', '')";

    List<string> Events() => Rec("ev");

    void PlayAdvert()
    {
        Assert.True(Pump(() => AdvertOverlay.Current is not null), "no advert on screen");
        Assert.True(Pump(() => AdvertOverlay.Current is null), "the advert did not end");
    }

    [Fact]
    public void Transsion_advert_runs_to_its_end_and_rewards()
    {
        Lua(TranssionSetup);
        Assert.Equal(new[] { "InitializationComplete" }, Events());
        Lua("SDKManager.Instance:Call('TranssionAd', 'LoadRewardedAd', 'unit-9')");
        Assert.True(Pump(() => Events().Count == 2));
        Lua("SDKManager.Instance:Call('TranssionAd', 'ShowRewardedAd', 'unit-9')");
        PlayAdvert();
        Assert.True(Pump(() => Events().Count == 4));
        Settle();
        Assert.Equal(new[] { "InitializationComplete", "OnAdLoaded", "OnAdOpening", "OnUserEarnedReward" }, Events());
        Assert.Contains("onAdClosed AD_REWARD", LogTexts);
        Assert.Contains(" TranssionRewardedAd userEarnedReward 播放成功，获得奖励!", LogTexts);
        Assert.NotNull(SceneObject.Find("PayAdObject"));
        // a second Init on the same object only logs
        Lua("SDKManager.Instance:Call('TranssionAd', 'Init', 'app-key', 'unit-9', '')");
        Assert.Equal(4, Events().Count);
    }

    [Fact]
    public void Transsion_advert_closed_early_gives_no_reward()
    {
        Lua(TranssionSetup);
        Bridge.Statics<TranssionAdBridge>().UserEarnsReward = false;
        Lua("SDKManager.Instance:Call('TranssionAd', 'ShowRewardedAd', 'unit-9')");
        PlayAdvert();
        Settle();
        // shown without a load of its own: the library loads first, but no load listener was set
        Assert.Equal(new[] { "InitializationComplete", "OnAdOpening" }, Events());
    }

    [Fact]
    public void Transsion_failures_to_load_and_to_show_give_their_events_and_reasons()
    {
        Lua(TranssionSetup);
        var lib = Bridge.Statics<TranssionAdBridge>();
        lib.Fills = false;
        lib.FailReason = 3;
        Lua("SDKManager.Instance:Call('TranssionAd', 'LoadRewardedAd', 'unit-9')");
        Settle();
        Assert.Equal("OnAdFailedToLoad", Events()[^1]);
        Lua("SDKManager.Instance:Call('TranssionAd', 'ShowRewardedAd', 'unit-9')");
        Settle();
        Assert.Equal(new[] { "InitializationComplete", "OnAdFailedToLoad", "OnAdFailedToLoad", "OnAdFailedToShow" }, Events());
        Assert.Contains("onDisplayFail AD_REWARD", LogTexts);
        Assert.Contains(" TranssionRewardedAd failure reason ERROR_CODE_NOT_READY", LogTexts);
        Assert.Null(AdvertOverlay.Current);
    }

    [Fact]
    public void Transsion_messages_are_routed_by_kind()
    {
        Lua(TranssionSetup);
        Lua("SDKManager.Instance:Call('TranssionAd', 'ShowRewardedAd', 'unit-9')");   // stores the display listener
        PlayAdvert();
        Settle();
        int before = Events().Count;
        var cb = SceneObject.Find("PayAdObject")!;
        cb.SendMessage("onDisplayFail", "4|3");
        Assert.Equal(new[] { "onDisplayFail AD_REWARD", " TranssionRewardedAd failure reason ERROR_CODE_NO_FILL" }, LogTexts.TakeLast(2));
        cb.SendMessage("onAdClosed", "4");
        Assert.Equal("onAdClosed AD_REWARD", LogTexts[^1]);
        cb.SendMessage("onDisplaySuccess", "2");
        Assert.Equal("onDisplaySuccess AD_INTERSTITIAL", LogTexts[^1]);
        cb.SendMessage("onDisplayFail", "x|3");
        cb.SendMessage("onDisplaySuccess", "0");
        Assert.Equal(before + 1, Events().Count);
        Assert.Equal("OnAdFailedToShow", Events()[^1]);
    }

    [Fact]
    public void Transsion_before_Init_fails_through_the_registry()
    {
        Lua("SDKManager.Instance:InitSDK('TranssionAd')");
        Assert.Equal("", Str("SDKManager.Instance:Call('TranssionAd', 'LoadRewardedAd', 'u')"));
        Assert.Contains(LogTexts, t => t.StartsWith(" SDKManager Call ", StringComparison.Ordinal));
    }

    const string AdMobSetup = @"
        Rec.ev = {}
        local m = SDKManager.Instance
        m:InitSDK('AdMobSDK')
        m:Call('AdMobSDK', 'Init')
        m:Call('AdMobSDK', 'AddCallback', function(key, msg) Rec.ev[#Rec.ev + 1] = key .. '|' .. msg end)";

    [Fact]
    public void AdMob_initialises_once_loads_shows_and_rewards()
    {
        Ads.Adapters.Add(("desktop.Adapter", AdapterState.Ready));
        Ads.Adapters.Add(("other \"one\"", AdapterState.NotReady));
        Lua(AdMobSetup);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'Init')");
        Assert.True(Pump(() => Events().Count == 1));
        Assert.Equal("InitializationComplete|{\"desktop.Adapter\":1,\"other \\\"one\\\"\":0}", Events()[0]);
        Assert.Equal(1, Ads.Initialisations);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'ShowRewardedAd')");   // nothing loaded: nothing happens
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', '')");
        Assert.True(Pump(() => Events().Count == 2));
        Assert.Equal(MobileAds.SampleRewardedUnit, Ads.LoadedUnits[^1]);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'ShowRewardedAd')");
        Assert.NotNull(AdvertOverlay.Current);
        PlayAdvert();
        Assert.True(Pump(() => Events().Count == 5));
        Assert.Equal(new[] { "InitializationComplete", "OnAdLoaded|", "OnAdOpening|", "OnUserEarnedReward|", "OnAdClosed|" }, Events().Select(e => e.StartsWith("Init", StringComparison.Ordinal) ? "InitializationComplete" : e));
        Assert.Contains("Rewarded ad rewarded the user. Type: chips, amount: 100.", LogTexts);
        // shown once: it cannot be shown again
        Lua("SDKManager.Instance:Call('AdMobSDK', 'ShowRewardedAd')");
        Assert.Null(AdvertOverlay.Current);
    }

    [Fact]
    public void AdMob_advert_closed_early_gives_no_reward()
    {
        Ads.CloseAfter = 0.1;
        Lua(AdMobSetup);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', 'unit')");
        Assert.True(Pump(() => Events().Contains("OnAdLoaded|")));
        Lua("SDKManager.Instance:Call('AdMobSDK', 'ShowRewardedAd')");
        PlayAdvert();
        Assert.True(Pump(() => Events().Contains("OnAdClosed|")));
        Assert.Equal(new[] { "OnAdLoaded|", "OnAdOpening|", "OnAdClosed|" }, Events().Where(e => !e.StartsWith("Init", StringComparison.Ordinal)));
    }

    [Fact]
    public void AdMob_failures_to_load_and_to_show()
    {
        Lua(AdMobSetup);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', 'unit')");
        Assert.True(Pump(() => Events().Contains("OnAdLoaded|")));
        Ads.LoadError = AdError.NoFill;
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', 'unit')");
        Assert.True(Pump(() => Events().Contains("OnAdFailedToLoad|No fill.")));
        var sdk = (AdMobSDK)SDKManager.Instance.Get("AdMobSDK")!;
        Assert.False(sdk.ControllerOrNull!.HasRewardedAd);              // the earlier advert went with the new load
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("Rewarded ad failed to load an ad with error : ", StringComparison.Ordinal));
        Ads.LoadError = null;
        Ads.ShowError = AdError.InternalError;
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', 'unit')");
        Assert.True(Pump(() => Events().Count(e => e == "OnAdLoaded|") == 2));
        Lua("SDKManager.Instance:Call('AdMobSDK', 'ShowRewardedAd')");
        Assert.True(Pump(() => Events().Contains("OnAdFailedToShow|Internal error.")));
        Assert.Null(AdvertOverlay.Current);
        Assert.DoesNotContain("OnUserEarnedReward|", Events());
    }

    [Fact]
    public void A_stale_load_is_destroyed_and_never_replaces_a_newer_advert()
    {
        Lua(AdMobSetup);
        Ads.Latency = TimeSpan.FromMilliseconds(500);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', 'old')");
        Ads.Latency = TimeSpan.FromMilliseconds(10);
        Lua("SDKManager.Instance:Call('AdMobSDK', 'RequestAndLoadRewardedAd', 'new')");
        Assert.True(Pump(() => Ads.Made.Count == 2), "the loads did not complete");
        Frames(5);
        var ads = Ads.Made;
        Assert.Equal(new[] { "new", "old" }, ads.Select(a => a.UnitId));   // the newer load completed first
        Assert.True(ads[1].IsDestroyed, "the stale advert was kept");
        Assert.Single(Events(), e => e == "OnAdLoaded|");
        Lua("SDKManager.Instance:Call('AdMobSDK', 'ShowRewardedAd')");
        Assert.True(ads[0].WasShown, "the newer advert is not the one held");
        Assert.False(ads[1].WasShown);
    }

    sealed class Listener : LoadListener, DisplayListener, RewardDisplayListener
    {
        public readonly List<string> Heard = new();
        public void onAdClosed() => Heard.Add("closed");
        public void onAdFailedToLoad(REASON reason) => Heard.Add("failedToLoad");
        public void onAdLeftApplication() => Heard.Add("left");
        public void onAdOpened() => Heard.Add("opened");
        public void onAdLoaded() => Heard.Add("loaded");
        public void onAdClicked() => Heard.Add("clicked");
        public void onAdImpression() => Heard.Add("impression");
        public void successful() => Heard.Add("successful");
        public void failure(REASON reason) => Heard.Add("failure " + reason);
        public void userEarnedReward() => Heard.Add("earned");
    }

    [Theory]
    [InlineData("reward", "4")]
    [InlineData("interstitial", "2")]
    [InlineData("float", "3")]
    [InlineData("banner", "1")]
    public void Show_operations_keep_their_listener_before_they_call_the_library(string kind, string slot)
    {
        var l = new Listener();
        Action show = kind switch
        {
            "reward" => () => AdHelper.showReward(l, false),
            "interstitial" => () => AdHelper.showInterstitial(l, false),
            "float" => () => AdHelper.showFloat(l, 1, 2, 3, AdHelper.Horizon.HORIZ_MODEL_LEFT, false),
            _ => () => AdHelper.showBanner(l, l, 1, 2, 3, AdHelper.Horizon.HORIZ_MODEL_CENTER),
        };
        Assert.Throws<InvalidOperationException>(show);              // the library is not started yet
        Lua(TranssionSetup);
        var payAd = SceneObject.Find("PayAdObject")!;
        payAd.SendMessage("onDisplaySuccess", slot);
        payAd.SendMessage("onDisplayFail", slot + "|3");
        Assert.Equal(new[] { "successful", "failure ERROR_CODE_NO_FILL" }, l.Heard);
        if (kind == "banner")
        {
            payAd.SendMessage("onAdImpression", "1");
            Assert.Equal("impression", l.Heard[^1]);
        }
    }
}
