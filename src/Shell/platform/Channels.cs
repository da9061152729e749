using Engine;
using LuaBinding;
using Shell.Android;

namespace Shell;

/// <summary>A store channel: login, payment and free-form calls into its Java handler; results come back by callback type.</summary>
public interface IChannel
{
    bool Init();
    void Pay(string orderInfo);
    void Login(string loginInfo);
    void OnPayResult(string msg);
    void OnLoginResult(string msg);
    void OnCommonResult(string msg);
    void SetLuaCallback(string type, LuaFunctionRef callback);
    void RemoveLuaCallback(string type);
    string CallJavaMethod(string methodName, string data);
    string CallJavaMethod(string methodName);
}

/// <summary>
/// Base of the store channels: the channel's Java handler and its script callbacks by type
/// ("login", "pay", "common"). A channel is a plain object owned by <see cref="ChannelManager"/>.
/// </summary>
public abstract class BaseSDK : IChannel
{
    /// <summary>Script callbacks by type (exact comparison).</summary>
    public readonly Dictionary<string, LuaFunctionRef> htCallback = new(StringComparer.Ordinal);

    /// <summary>The channel's Java handler; absent until <see cref="Init"/> makes it.</summary>
    public JavaObject? JavaHandler { get; set; }

    /// <summary>The current Android activity, read from the engine's player class.</summary>
    public JavaObject? GetCurActivity() => JavaBridge.Current.CurrentActivity();

    /// <summary>Calls the script function registered for the type with the values; nothing when none is registered.</summary>
    public void DoLuaCallback(string callbackType, params object?[] args) => CallbackTable.Call(htCallback, callbackType, args);

    public virtual string CallJavaMethod(string methodName, string data) =>
        JavaHandler is null ? "" : JavaHandler.CallString(methodName, data) ?? "";

    public virtual string CallJavaMethod(string methodName) =>
        JavaHandler is null ? "" : JavaHandler.CallString(methodName) ?? "";

    /// <summary>Sets the callback of a type; nil is ignored. A replaced handle is released.</summary>
    public virtual void SetLuaCallback(string type, LuaFunctionRef callback) => CallbackTable.Set(htCallback, type, callback);

    /// <summary>Removes the callback of a type (none is no error) and releases it.</summary>
    public virtual void RemoveLuaCallback(string type) => CallbackTable.Remove(htCallback, type);

    /// <summary>One information line: each value preceded by one blank.</summary>
    public static void PrintLog(params object?[] args) => Log.Info(LineOf(args));

    internal static string LineOf(object?[]? args)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var a in args ?? Array.Empty<object?>())
            sb.Append(' ').Append(a is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : a?.ToString() ?? "");
        return sb.ToString();
    }

    public abstract bool Init();
    public abstract void Pay(string orderInfo);
    public abstract void Login(string loginInfo);
    public abstract void OnPayResult(string msg);
    public abstract void OnLoginResult(string msg);
    public abstract void OnCommonResult(string msg);
}

/// <summary>
/// Script callbacks by type, as the channels and the SDK objects keep them: setting nil keeps the
/// earlier function, a replaced or removed handle is released, a call of a missing type does nothing.
/// </summary>
internal static class CallbackTable
{
    public static void Set(Dictionary<string, LuaFunctionRef> table, string? type, LuaFunctionRef? callback)
    {
        if (callback is null) return;
        type ??= "";
        // The same function comes back as the same handle with one more use: give the old use back either way.
        if (table.TryGetValue(type, out var old)) old.ReleaseRef();
        table[type] = callback;
    }

    public static void Remove(Dictionary<string, LuaFunctionRef> table, string? type)
    {
        if (table.Count == 0) return;
        if (table.Remove(type ?? "", out var old)) old.ReleaseRef();
    }

    /// <summary>Calls the function of the type with the values; a script error is not caught.</summary>
    public static void Call(Dictionary<string, LuaFunctionRef> table, string? type, object?[]? args)
    {
        if (table.TryGetValue(type ?? "", out var fn)) fn.CallIfLiveWithArray(args);
    }
}

/// <summary>
/// Picks the store channel by name, creates and initialises it, and forwards login, payment,
/// callbacks and Java calls to it. One process-wide instance.
/// </summary>
public sealed class ChannelManager
{
    static ChannelManager? m_instance;
    IChannel? m_channel;

    const string NoChannel = "渠道SDK为null，请先初始化SDK";

    /// <summary>The channel classes of the build, by class name.</summary>
    static readonly Dictionary<string, Func<IChannel>> Factory = new(StringComparer.Ordinal)
    {
        ["OppoSDK"] = () => new OppoSDK(),
        ["VivoSDK"] = () => new VivoSDK(),
        ["HuaweiSDK"] = () => new HuaweiSDK(),
        ["SteamSDK"] = () => new SteamSDK(),
        ["TranssionSDK"] = () => new TranssionSDK(),
    };

    public static ChannelManager Instance => m_instance ??= new ChannelManager();

    /// <summary>The channel in use, or null.</summary>
    [ScriptHidden] public IChannel? Channel => m_channel;

    public bool Init() => false;

    public bool Init(string channel)
    {
        Log.Info("开始初始化" + channel);
        string className = channel switch
        {
            "oppo" => "OppoSDK",
            "vivo" => "VivoSDK",
            "huawei" => "HuaweiSDK",
            "steam" => "SteamSDK",
            "transsion" => "TranssionSDK",
            _ => "",
        };
        Log.Info("开始初始化" + className);
        if (className.Length == 0)
        {
            Log.Error("初始化SDK失败!");
            return false;
        }
        if (!Factory.TryGetValue(className, out var make))
        {
            Log.Error("初始化SDK失败，找不到对应的SDK类!");
            return false;
        }
        // The earlier channel goes without a call; its proxy may still deliver to its own table.
        m_channel = make();
        return m_channel.Init();
    }

    public bool IsSupport() => true;

    public void Login(string data)
    {
        Log.Info("ChannelManager.Login");
        if (m_channel is null) { Log.Error(NoChannel); return; }
        m_channel.Login(data);
    }

    public void Pay(string data)
    {
        Log.Info("ChannelManager.Pay");
        if (m_channel is null) { Log.Error(NoChannel); return; }
        m_channel.Pay(data);
    }

    public void SetLuaCallback(string type, LuaFunctionRef fn)
    {
        Log.Info("ChannelManager.SetLuaCallback " + type);
        if (m_channel is null)
        {
            Log.Error(NoChannel);
            fn?.ReleaseRef();   // refused: nothing keeps it
            return;
        }
        m_channel.SetLuaCallback(type, fn);
    }

    public void RemoveLuaCallback(string type)
    {
        if (m_channel is null) { Log.Error(NoChannel); return; }
        m_channel.RemoveLuaCallback(type);
    }

    public string CallMethod(string methodName)
    {
        Log.Info("ChannelManager.CallMethod " + methodName);
        if (m_channel is null) { Log.Error(NoChannel); return ""; }
        return m_channel.CallJavaMethod(methodName);
    }

    public string CallMethod(string methodName, string data)
    {
        Log.Info("ChannelManager.CallMethod " + methodName);
        if (m_channel is null) { Log.Error(NoChannel); return ""; }
        return m_channel.CallJavaMethod(methodName, data);
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetForTests() => m_instance = null;
}
