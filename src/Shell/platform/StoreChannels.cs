using Engine;
using LuaBinding;
using Shell.Android;

namespace Shell;

/// <summary>
/// A channel's listener proxy: the Java side calls "onPayResult", "onLoginResult" and
/// "onCommonResult" on a thread of its own; each result is posted to the main-thread queue, where
/// the matching event runs (dropped when it has no handler).
/// </summary>
public abstract class ChannelSDKEvent : JavaProxy
{
    protected ChannelSDKEvent(string interfaceName) : base(interfaceName) { }

    public event Action<string>? PayResultEvent;
    public event Action<string>? LoginResultEvent;
    public event Action<string>? CommonResultEvent;

    public void onPayResult(string msg) => MainThread.Post(() => PayResultEvent?.Invoke(msg));
    public void onLoginResult(string msg) => MainThread.Post(() => LoginResultEvent?.Invoke(msg));
    public void onCommonResult(string msg) => MainThread.Post(() => CommonResultEvent?.Invoke(msg));
}

public sealed class TranssionSDKEvent() : ChannelSDKEvent("com.kerd.vantrel.oxu.TranssionEventListener");
public sealed class OppoSDKEvent() : ChannelSDKEvent("com.kerd.vantrel.nearme.gamecenter.OppoEventListener");
public sealed class VivoSDKEvent() : ChannelSDKEvent("com.kerd.vantrel.vivo.VivoEventListener");
/// <summary>Huawei's listener interface lives in the application's own package.</summary>
public sealed class HuaweiSDKEvent(string interfaceName) : ChannelSDKEvent(interfaceName);

/// <summary>
/// An Android store channel: a Java handler of the app made with the activity, told about the
/// channel's listener proxy; login and payment go to its "login" and "pay".
/// </summary>
public abstract class AndroidChannel : BaseSDK
{
    protected abstract string Tag { get; }
    protected abstract string HandlerClass { get; }
    protected abstract string FailureText { get; }
    protected abstract ChannelSDKEvent MakeProxy();
    protected virtual void Register(JavaObject activity, JavaObject handler) { }

    /// <summary>The proxy made by the last <see cref="Init"/>.</summary>
    [ScriptHidden] public ChannelSDKEvent? Proxy { get; private set; }

    public override bool Init()
    {
        var proxy = MakeProxy();
        proxy.PayResultEvent += OnPayResult;
        proxy.LoginResultEvent += OnLoginResult;
        proxy.CommonResultEvent += OnCommonResult;
        Proxy = proxy;
        // Our reference to the activity is given back once the handler has it.
        using var activity = GetCurActivity();
        JavaHandler = JavaBridge.Current.NewObject(HandlerClass, activity);
        if (JavaHandler is null)
        {
            PrintLog(Tag, FailureText);
            return false;
        }
        JavaHandler.Call("setEventListener", proxy);
        if (activity is not null) Register(activity, JavaHandler);
        return true;
    }

    public override void Login(string loginInfo)
    {
        if (JavaHandler is null) { PrintLog(Tag, "请先初始化SDK"); return; }
        JavaHandler.Call("login", loginInfo);
    }

    public override void Pay(string orderInfo)
    {
        if (JavaHandler is null) { PrintLog(Tag, "请先初始化SDK"); return; }
        JavaHandler.Call("pay", orderInfo);
    }

    public override void OnLoginResult(string msg) => DoLuaCallback("login", msg);
    public override void OnPayResult(string msg) => DoLuaCallback("pay", msg);
    public override void OnCommonResult(string msg) => DoLuaCallback("common", msg);
}

public sealed class TranssionSDK : AndroidChannel
{
    public const string TAG = "TranssionSDK";
    protected override string Tag => TAG;
    protected override string HandlerClass => "com.kerd.vantrel.oxu.TranssionHandler";
    protected override string FailureText => "初始化TranssionSDK失败，创建TranssionHandler失败！";
    protected override ChannelSDKEvent MakeProxy() => new TranssionSDKEvent();
}

public sealed class OppoSDK : AndroidChannel
{
    public const string TAG = "OppoSDK";
    protected override string Tag => TAG;
    protected override string HandlerClass => "com.kerd.vantrel.nearme.gamecenter.OppoHandler";
    protected override string FailureText => "初始化OppoSDK失败，创建OppoHandler失败！";
    protected override ChannelSDKEvent MakeProxy() => new OppoSDKEvent();
}

public sealed class VivoSDK : AndroidChannel
{
    public const string TAG = "VivoSDK";
    protected override string Tag => TAG;
    protected override string HandlerClass => "com.kerd.vantrel.vivo.VivoHandler";
    protected override string FailureText => "初始化VivoSDK失败，创建VivoHandler失败！";
    protected override ChannelSDKEvent MakeProxy() => new VivoSDKEvent();
}

/// <summary>Huawei's classes are named after the installed application, read at each <see cref="Init"/>.</summary>
public sealed class HuaweiSDK : AndroidChannel
{
    public const string TAG = "HuaweiSDK";
    protected override string Tag => TAG;
    protected override string HandlerClass => JavaBridge.Current.ApplicationIdentifier + ".HuaweiHandler";
    protected override string FailureText => "初始化HuaweiSDK失败，创建HuaWeiHandler失败！";
    protected override ChannelSDKEvent MakeProxy() => new HuaweiSDKEvent(JavaBridge.Current.ApplicationIdentifier + ".HuaweiEventListener");
    protected override void Register(JavaObject activity, JavaObject handler) => activity.Call("setHandler", handler);
}

/// <summary>The Steam channel is not implemented: its own operations fail; callbacks and Java calls are the base's.</summary>
public sealed class SteamSDK : BaseSDK
{
    static NotImplementedException NotImplemented(string what) => new("SteamSDK." + what + " is not implemented");
    public override bool Init() => throw NotImplemented(nameof(Init));
    public override void Pay(string orderInfo) => throw NotImplemented(nameof(Pay));
    public override void Login(string loginInfo) => throw NotImplemented(nameof(Login));
    public override void OnPayResult(string msg) => throw NotImplemented(nameof(OnPayResult));
    public override void OnLoginResult(string msg) => throw NotImplemented(nameof(OnLoginResult));
    public override void OnCommonResult(string msg) => throw NotImplemented(nameof(OnCommonResult));
}

/// <summary>The Steam channel's events as a plain object (no Java proxy); nothing creates it.</summary>
public sealed class SteamSDKEvent
{
    public event Action<string>? PayResultEvent;
    public event Action<string>? LoginResultEvent;
    public event Action<string>? CommonResultEvent;

    public void onPayResult(string msg) => PayResultEvent?.Invoke(msg);
    public void onLoginResult(string msg) => LoginResultEvent?.Invoke(msg);
    public void onCommonResult(string msg) => CommonResultEvent?.Invoke(msg);
}

/// <summary>The Steam application id of the product, by build type (build configuration).</summary>
public static class SteamConfig
{
    const uint DebugAppId = 480, ReleaseAppId = 2_760_310;
    public static uint AppId => App.IsDebugBuild ? DebugAppId : ReleaseAppId;
}
