using System.Text.Json;

namespace Shell.Android;

/// <summary>
/// A store channel's Java handler, made with the activity. It answers "login" and "pay" on the
/// Java side's thread by calling its listener's "onLoginResult" and "onPayResult". The answers
/// are set on the class's shared object; a reply of null means the channel never answers.
/// </summary>
public abstract class ChannelHandler : JavaStandIn, IAnswersAnyMethod
{
    JavaProxy? _listener;
    MainActivity? _activity;
    Func<string?, string?>? _loginReply, _payReply;
    Func<string, string?, string?>? _anyReply;
    bool _anySet;

    /// <summary>The channel's name in the default answers.</summary>
    protected abstract string Channel { get; }

    public MainActivity? Activity { get { lock (Sync) return _activity; } }
    public JavaProxy? Listener { get { lock (Sync) return _listener; } }

    /// <summary>The answer to "login"(info); default: a success text with a desktop user.</summary>
    public Func<string?, string?> LoginReply
    {
        get { var s = Statics<ChannelHandler>(); lock (s.Sync) return s._loginReply ?? DefaultLogin; }
        set { var s = Statics<ChannelHandler>(); lock (s.Sync) s._loginReply = value; }
    }

    /// <summary>The answer to "pay"(order); default: a success text that carries the order back.</summary>
    public Func<string?, string?> PayReply
    {
        get { var s = Statics<ChannelHandler>(); lock (s.Sync) return s._payReply ?? DefaultPay; }
        set { var s = Statics<ChannelHandler>(); lock (s.Sync) s._payReply = value; }
    }

    /// <summary>
    /// The answer to any other method the scripts name ("getChannelInfo"(data), ...); default: a
    /// success text naming the channel and the method. Null: such methods do not exist.
    /// </summary>
    public Func<string, string?, string?>? AnyMethodReply
    {
        get { var s = Statics<ChannelHandler>(); lock (s.Sync) return s._anySet ? s._anyReply : DefaultAny; }
        set { var s = Statics<ChannelHandler>(); lock (s.Sync) { s._anyReply = value; s._anySet = true; } }
    }

    bool IAnswersAnyMethod.TryAnswer(string method, string? data, bool hasData, out string? answer)
    {
        var reply = AnyMethodReply;
        answer = reply?.Invoke(method, data);
        return reply is not null;
    }

    string DefaultAny(string method, string? data) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["code"] = 0, ["channel"] = Channel, ["method"] = method,
    });

    [JavaConstructor]
    protected void Construct(MainActivity activity)
    {
        lock (Sync) _activity = activity ?? throw NullPointer("activity");
    }

    protected void Listen(JavaProxy listener)
    {
        lock (Sync) _listener = listener;
    }

    [JavaMethod("login")]
    protected void Login(string info)
    {
        var reply = LoginReply(info);
        if (reply is not null) Later(() => CallProxy(Listener, "onLoginResult", reply));
    }

    [JavaMethod("pay")]
    protected void Pay(string order)
    {
        var reply = PayReply(order);
        if (reply is not null) Later(() => CallProxy(Listener, "onPayResult", reply));
    }

    /// <summary>The channel reports something else ("onCommonResult"), as its SDK does on its own.</summary>
    public void SendCommonResult(string? msg) => Later(() => CallProxy(Listener, "onCommonResult", msg));

    /// <summary>The channel reports a login result without being asked (a session change).</summary>
    public void SendLoginResult(string? msg) => Later(() => CallProxy(Listener, "onLoginResult", msg));

    string DefaultLogin(string? info) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["code"] = 0, ["channel"] = Channel, ["userId"] = "desktop-" + Engine.App.DeviceId[..Math.Min(8, Engine.App.DeviceId.Length)],
        ["token"] = Guid.NewGuid().ToString("N"),
    });

    string DefaultPay(string? order) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["code"] = 0, ["channel"] = Channel, ["order"] = order,
    });
}

[JavaClass("com.kerd.vantrel.oxu.TranssionHandler")]
public sealed class TranssionHandler : ChannelHandler
{
    public const string ListenerInterface = "com.kerd.vantrel.oxu.TranssionEventListener";
    protected override string Channel => "transsion";

    [JavaMethod("setEventListener")]
    void SetEventListener([JavaType(ListenerInterface)] JavaProxy listener) => Listen(listener);
}

[JavaClass("com.kerd.vantrel.nearme.gamecenter.OppoHandler")]
public sealed class OppoHandler : ChannelHandler
{
    public const string ListenerInterface = "com.kerd.vantrel.nearme.gamecenter.OppoEventListener";
    protected override string Channel => "oppo";

    [JavaMethod("setEventListener")]
    void SetEventListener([JavaType(ListenerInterface)] JavaProxy listener) => Listen(listener);
}

[JavaClass("com.kerd.vantrel.vivo.VivoHandler")]
public sealed class VivoHandler : ChannelHandler
{
    public const string ListenerInterface = "com.kerd.vantrel.vivo.VivoEventListener";
    protected override string Channel => "vivo";

    [JavaMethod("setEventListener")]
    void SetEventListener([JavaType(ListenerInterface)] JavaProxy listener) => Listen(listener);
}

/// <summary>The Huawei handler lives in the application's own package.</summary>
[JavaClass(JavaRegistry.AppPrefix + "HuaweiHandler")]
public sealed class HuaweiHandler : ChannelHandler
{
    public const string ListenerInterface = JavaRegistry.AppPrefix + "HuaweiEventListener";
    protected override string Channel => "huawei";

    [JavaMethod("setEventListener")]
    void SetEventListener([JavaType(ListenerInterface)] JavaProxy listener) => Listen(listener);
}
