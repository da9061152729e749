namespace Shell;

/// <summary>A script function handed to the download pool.</summary>
public interface IScriptFunction
{
    bool IsAbsent();
    void CallWithArgs(object? a, object? b, object? c, object? d);
    void ReleaseRef();
}

/// <summary>Calls of the scripts' answer globals by name.</summary>
static class ScriptGlobals
{
    internal static Action<string, object?, object?>? Call;

    public static void CallGlobal(string name, object? a, object? b)
    {
        var call = Call;
        if (call is null) { Engine.Log.Info("Lua function " + name + " not exists"); return; }
        call(name, a, b);
    }
}
