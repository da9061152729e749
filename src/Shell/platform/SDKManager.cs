using Engine;
using LuaBinding;
using Shell.Android;

namespace Shell;

/// <summary>Declared shape of an SDK object; no class implements it.</summary>
public interface SDKInterface
{
    bool Init(params object?[] args);
    string Call(string methodName, params object?[] args);
    string CallJava(string methodName, params object?[] args);
}

/// <summary>What a parameter of an SDK operation takes from the scripts.</summary>
public enum SdkParam
{
    /// <summary>A script string or nil.</summary>
    Text,
    /// <summary>A script function or nil.</summary>
    Function,
}

/// <summary>
/// One operation of an SDK class as the by-name dispatch sees it: its name, its parameter kinds,
/// whether it takes any number of further values, and its body. A body's result is returned
/// to the scripts when it is a text (or nothing); any other result is an error.
/// </summary>
public sealed record SdkOperation(string Name, SdkParam[] Params, bool Trailing, Func<SDKBase, object?[], object?> Body)
{
    /// <summary>Whether the operation keeps the script handles it is given (else they are given back after it).</summary>
    public bool Keeps { get; init; }

    public static SdkOperation Of(string name, Action<SDKBase> body) => new(name, [], false, (o, _) => { body(o); return null; });
    public static SdkOperation Of(string name, SdkParam p, Action<SDKBase, object?> body) => new(name, [p], false, (o, a) => { body(o, a[0]); return null; });

    /// <summary>Whether the values fit: the count (at least the fixed ones with a trailing list) and each fixed value's kind.</summary>
    public bool Fits(object?[] values)
    {
        if (Trailing ? values.Length < Params.Length : values.Length != Params.Length) return false;
        for (int i = 0; i < Params.Length; i++)
        {
            var v = values[i];
            bool ok = Params[i] switch
            {
                SdkParam.Text => v is null or string,
                SdkParam.Function => v is null or LuaFunctionRef,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}

/// <summary>
/// Base of the SDK objects that <see cref="SDKManager"/> creates by class name: script callbacks
/// by type, a Java handler slot, and the dispatch of an operation by name through the class's
/// table of operations (the base's own operations, then the class's).
/// </summary>
public class SDKBase
{
    public readonly Dictionary<string, LuaFunctionRef> htCallback = new(StringComparer.Ordinal);

    public JavaObject? JavaHandler { get; set; }

    static readonly SdkOperation[] BaseOperations =
    {
        new("Call", [SdkParam.Text], true, (o, a) => o.Call((string?)a[0] ?? "", a[1..])) { Keeps = true },
        new("SetLuaCallback", [SdkParam.Text, SdkParam.Function], false, (o, a) => { o.SetLuaCallback((string?)a[0], (LuaFunctionRef?)a[1]); return null; }) { Keeps = true },
        new("RemoveLuaCallback", [SdkParam.Text], false, (o, a) => { o.RemoveLuaCallback((string?)a[0]); return null; }),
        new("DoLuaCallback", [SdkParam.Text], true, (o, a) => { o.DoLuaCallback((string?)a[0], a[1..]); return null; }),
        new("CallJavaMethod", [SdkParam.Text, SdkParam.Text], false, (o, a) => o.CallJavaMethod((string?)a[0], (string?)a[1])),
        new("CallJavaMethod", [SdkParam.Text], false, (o, a) => o.CallJavaMethod((string?)a[0])),
        new("CallJava", [SdkParam.Text], true, (o, a) => o.CallJava((string?)a[0], a[1..])),
        new("GetCurActivity", [], false, (o, _) => o.GetCurActivity()),
        new("get_JavaHandler", [], false, (o, _) => o.JavaHandler),
    };

    /// <summary>The class's own operations (public ones the scripts may name), beside the base's.</summary>
    protected virtual IReadOnlyList<SdkOperation> Operations => Array.Empty<SdkOperation>();

    /// <summary>Runs the operation of that name whose parameters fit the values; its text result, or "".</summary>
    public string Call(string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var op = Find(Operations, methodName, args) ?? Find(BaseOperations, methodName, args);
        if (op is null)
        {
            GiveBack(args);
            throw new MissingMethodException(GetType().Name + " has no operation " + methodName + "(" + KindsOf(args) + ")");
        }
        object? result;
        bool keeps = Keeps(op);
        try { result = op.Body(this, args); }
        finally { if (!keeps) GiveBack(args); }
        // A Java object the operation made (the current activity) goes back to the bridge; the handler stays held.
        if (result is JavaObject made && !ReferenceEquals(made, JavaHandler)) made.Dispose();
        return result switch
        {
            null => "",
            string s => s,
            _ => throw new InvalidCastException(GetType().Name + "." + methodName + " gives a " + result.GetType().Name + ", not a text"),
        };
    }

    /// <summary>Whether the operation keeps the handles it is given; the class may refuse them (before its start).</summary>
    protected virtual bool Keeps(SdkOperation op) => op.Keeps;

    /// <summary>Gives back the handles of script functions and tables that nothing keeps.</summary>
    internal static void GiveBack(object?[]? values)
    {
        foreach (var v in values ?? Array.Empty<object?>()) (v as LuaRef)?.ReleaseRef();
    }

    static SdkOperation? Find(IReadOnlyList<SdkOperation> table, string name, object?[] args)
    {
        foreach (var op in table)
            if (string.Equals(op.Name, name, StringComparison.Ordinal) && op.Fits(args)) return op;
        return null;
    }

    static string KindsOf(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "nil",
        string => "string",
        double => "number",
        bool => "boolean",
        LuaTableRef => "table",
        LuaFunctionRef => "function",
        _ => a.GetType().Name,
    }));

    /// <summary>Sets the callback of a type; nil is ignored. A replaced handle is released.</summary>
    public void SetLuaCallback(string? type, LuaFunctionRef? callback) => CallbackTable.Set(htCallback, type, callback);

    public void RemoveLuaCallback(string? type) => CallbackTable.Remove(htCallback, type);

    /// <summary>Calls the script function of the type with the values; a script error is not caught.</summary>
    public void DoLuaCallback(string? callbackType, params object?[] args) => CallbackTable.Call(htCallback, callbackType, args);

    public string CallJavaMethod(string? methodName, string? data) =>
        JavaHandler is null ? "" : JavaHandler.CallString(methodName ?? "", data) ?? "";

    public string CallJavaMethod(string? methodName) =>
        JavaHandler is null ? "" : JavaHandler.CallString(methodName ?? "") ?? "";

    public string CallJava(string? methodName, params object?[] args) =>
        JavaHandler is null ? "" : JavaHandler.CallString(methodName ?? "", args ?? Array.Empty<object?>()) ?? "";

    public JavaObject? GetCurActivity() => JavaBridge.Current.CurrentActivity();

    /// <summary>One information line: each value preceded by one blank (an absent value is empty).</summary>
    protected static void PrintLog(params object?[] values) => Log.Info(BaseSDK.LineOf(values));
}

/// <summary>
/// The registry of SDK objects: the scripts name an SDK class, the registry keeps one object of
/// it under that name, and the scripts call its operations by name.
/// </summary>
public sealed class SDKManager
{
    const string TAG = "SDKManager";
    static SDKManager? m_instance;
    readonly Dictionary<string, SDKBase?> m_sdkMap = new(StringComparer.Ordinal);

    /// <summary>The SDK classes of the build.</summary>
    static readonly Dictionary<string, Func<SDKBase>> Classes = new(StringComparer.Ordinal)
    {
        ["TranssionAd"] = () => new TranssionAd(),
        ["AdMobSDK"] = () => new AdMobSDK(),
    };

    public static SDKManager Instance => m_instance ??= new SDKManager();

    static void PrintLog(params object?[] values) => Log.Info(BaseSDK.LineOf(values));

    public bool InitSDK(string className)
    {
        PrintLog(TAG, "InitSDK", className);
        if (string.IsNullOrEmpty(className)) return false;
        if (m_sdkMap.TryGetValue(className, out var held) && held is not null) return true;
        if (!Classes.TryGetValue(className, out var make))
        {
            PrintLog(TAG, "获取到的类型为空！" + className);
            return false;
        }
        SDKBase? obj = null;
        string failed = "创建" + className + "实例失败！";
        try { obj = make(); }
        catch (Exception ex) { PrintLog(TAG, failed, ex.Message, ex.StackTrace); }
        if (obj is null)
        {
            PrintLog(TAG, failed);
            return false;
        }
        m_sdkMap[className] = obj;
        return true;
    }

    /// <summary>Calls an operation by name on the kept object; "" on any failure (logged).</summary>
    public string Call(string className, string methodName, params object?[] args)
    {
        if (className is null || !m_sdkMap.TryGetValue(className, out var obj) || obj is null)
        {
            PrintLog(TAG, "请先初始化" + className + "，再调用其方法！");
            SDKBase.GiveBack(args);
            return "";
        }
        PrintLog(TAG, "调用" + className + "." + methodName + "方法");
        try
        {
            string result = args is { Length: > 0 } ? obj.Call(methodName, args) : obj.Call(methodName);
            PrintLog(TAG, "返回结果", result);
            return result;
        }
        catch (Exception ex)
        {
            PrintLog(TAG, "Call", ex.Message, ex.StackTrace);
            return "";
        }
    }

    public string DestroySDK(string className)
    {
        if (className is not null && m_sdkMap.TryGetValue(className, out var obj) && obj is not null) m_sdkMap[className] = null;
        return "";
    }

    /// <summary>The kept object of a class, or null (tests).</summary>
    [ScriptHidden] public SDKBase? Get(string className) => m_sdkMap.TryGetValue(className, out var o) ? o : null;

    internal static void ResetForTests() => m_instance = null;
}
