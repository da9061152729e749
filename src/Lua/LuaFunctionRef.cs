using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>
/// A counted handle to a script function. A call is StartCall, PushArg per argument,
/// CallProtected, reading results, FinishCall; calls on one handle may nest.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    /// <summary>The dotted name it was looked up by, when it came from a global lookup.</summary>
    public string? Name { get; internal set; }

    int _oldTop = -1;
    int _beginPos;
    int _argCount;
    Stack<(int Top, int Pos, int Args)>? _saved;

    internal LuaFunctionRef(LuaVm vm, int reference, string? name) : base(vm, reference) => Name = name;

    /// <summary>Stack top recorded by StartCall, -1 when no call is open.</summary>
    public int OpenTop => _oldTop;
    /// <summary>Stack index of the first result after CallProtected.</summary>
    public int ResultPosition => _beginPos;
    public int ArgCount => _argCount;
    /// <summary>Calls open on this handle, nested ones included.</summary>
    public int OpenCalls => _oldTop == -1 ? 0 : 1 + (_saved?.Count ?? 0);

    LuaVm LiveVm()
    {
        var v = vm;
        if (!alive || reference <= 0 || v is null || v.IsClosed)
            throw new ScriptCallError("function " + (Name ?? "(anonymous)") + " has been disposed");
        v.CheckThread();
        return v;
    }

    public void StartCall()
    {
        var v = LiveVm();
        IntPtr L = v.L;
        if (_oldTop != -1) (_saved ??= new()).Push((_oldTop, _beginPos, _argCount));
        lua_checkstack(L, 16);
        _oldTop = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, v.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        _argCount = 0;
        _beginPos = _oldTop + 2;
    }

    IntPtr CallState()
    {
        // StartCall checked the VM and the thread; a push only needs an open call.
        var v = vm;
        if (_oldTop == -1 || v is null) throw new InvalidOperationException("no call is open on " + (Name ?? "this function"));
        // StartCall left room for the handler, the function and 14 arguments; every 8th argument asks for 8 more slots.
        if ((_argCount & 7) == 7) lua_checkstack(v.L, 8);
        _argCount++;
        return v.L;
    }

    public void PushArg(string? value) => PushString(CallState(), value);
    public void PushArg(int value) => lua_pushnumber(CallState(), value);
    public void PushArg(long value) => Conv.Push(CallState(), value);
    public void PushArg(double value) => lua_pushnumber(CallState(), value);
    public void PushArg(float value) => lua_pushnumber(CallState(), value);
    public void PushArg(bool value) => lua_pushboolean(CallState(), value ? 1 : 0);
    public void PushArg(byte[]? value) { var L = CallState(); if (value is null) lua_pushnil(L); else PushBytes(L, value); }
    public void PushArg(Engine.EngineObject? value) { var L = CallState(); vm!.PushObject(L, value); }
    public void PushArg(LuaRef? value) { var L = CallState(); if (value.IsAbsent()) lua_pushnil(L); else value!.Push(L); }
    public void PushArg(Array? value) { var L = CallState(); vm!.PushArray(L, value); }
    public void PushArg(System.Numerics.Vector3 value) { var L = CallState(); vm!.PushVector3(L, value); }
    public void PushArg(object? value) { var L = CallState(); vm!.PushAny(L, value); }

    /// <summary>Pushes by static type without boxing value types.</summary>
    public void PushArgT<T>(T value)
    {
        if (typeof(T) == typeof(int)) PushArg((int)(object)value!);
        else if (typeof(T) == typeof(double)) PushArg((double)(object)value!);
        else if (typeof(T) == typeof(float)) PushArg((float)(object)value!);
        else if (typeof(T) == typeof(long)) PushArg((long)(object)value!);
        else if (typeof(T) == typeof(bool)) PushArg((bool)(object)value!);
        else if (typeof(T) == typeof(string)) PushArg((string?)(object?)value);
        else PushArg((object?)value);
    }

    /// <summary>Calls with the pushed arguments, keeping all results; on error finishes the call and throws.</summary>
    public void CallProtected()
    {
        if (_oldTop == -1) throw new InvalidOperationException("no call is open on " + (Name ?? "this function"));
        var v = LiveVm();
        IntPtr L = v.L;
        v.ClearShellError();
        int status = v.PCall(L, _argCount, LUA_MULTRET, _oldTop + 1);
        if (status != 0)
        {
            string text = LuaApi.ToString(L, -1) ?? "(error object is a " + TypeName(lua_type(L, -1)) + " value)";
            var shell = v.TakeShellError(text);
            FinishCall();
            throw new ScriptCallError(text, shell);
        }
        _beginPos = _oldTop + 2;
    }

    /// <summary>Results of the open call after CallProtected.</summary>
    public int ResultCount => _oldTop == -1 || vm is null ? 0 : lua_gettop(vm.L) - _oldTop - 1;

    /// <summary>Reads result i (0-based) converted by its script type.</summary>
    public object? Result(int i = 0)
    {
        if (_oldTop == -1 || vm is null || i >= ResultCount) return null;
        return vm.ToValue(vm.L, _beginPos + i);
    }

    /// <summary>Restores the stack top recorded by StartCall and the saved outer call state.</summary>
    public void FinishCall()
    {
        if (_oldTop == -1) return;
        var v = vm;
        if (v is { IsClosed: false }) lua_settop(v.L, _oldTop);
        if (_saved is { Count: > 0 }) (_oldTop, _beginPos, _argCount) = _saved.Pop();
        else
        {
            _oldTop = -1; _argCount = 0;
            // Released from inside its own call: the release takes effect now.
            if (count <= 0 && alive) Die();
        }
    }

    internal override bool HasOpenCall => _oldTop != -1;

    /// <summary>
    /// Finishes the calls opened since <see cref="OpenCalls"/> was <paramref name="openCalls"/>.
    /// A call that CallProtected already finished (on an error) is not finished again, so an
    /// outer call open on the same handle keeps its state.
    /// </summary>
    public void FinishCallsAbove(int openCalls)
    {
        while (OpenCalls > openCalls) FinishCall();
    }

    public void CallWithArgs() { StartCall(); Run(); }
    public void CallWithArgs<T1>(T1 a) { StartCall(); PushArgT(a); Run(); }
    public void CallWithArgs<T1, T2>(T1 a, T2 b) { StartCall(); PushArgT(a); PushArgT(b); Run(); }
    public void CallWithArgs<T1, T2, T3>(T1 a, T2 b, T3 c) { StartCall(); PushArgT(a); PushArgT(b); PushArgT(c); Run(); }
    public void CallWithArgs<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) { StartCall(); PushArgT(a); PushArgT(b); PushArgT(c); PushArgT(d); Run(); }

    void Run()
    {
        CallProtected();
        FinishCall();
    }

    /// <summary>Calls and converts the first result to <typeparamref name="TR"/> (int, float or double).</summary>
    public TR CallForResult<TR>(params object?[] args)
    {
        StartCall();
        foreach (var a in args) PushArg(a);
        CallProtected();
        return ReadNumber<TR>();
    }

    /// <summary>
    /// Calls with no arguments and gives the first <paramref name="count"/> results converted by
    /// their script type (missing ones are null; handles among them are the caller's). Only this
    /// call is finished, also on an error, so an outer call open on the same handle keeps its state.
    /// </summary>
    public object?[] CallForValues(int count)
    {
        int outer = OpenCalls;
        StartCall();
        try
        {
            CallProtected();
            var values = new object?[count];
            for (int i = 0; i < count; i++) values[i] = Result(i);
            return values;
        }
        finally { FinishCallsAbove(outer); }
    }

    public TR CallForResult<TR, T1>(T1 a) { StartCall(); PushArgT(a); CallProtected(); return ReadNumber<TR>(); }
    public TR CallForResult<TR, T1, T2>(T1 a, T2 b) { StartCall(); PushArgT(a); PushArgT(b); CallProtected(); return ReadNumber<TR>(); }

    TR ReadNumber<TR>()
    {
        IntPtr L = vm!.L;
        if (ResultCount < 1 || lua_type(L, _beginPos) != LUA_TNUMBER)
        {
            string got = ResultCount < 1 ? "no value" : TypeName(lua_type(L, _beginPos));
            FinishCall();
            throw new ScriptCallError("function " + (Name ?? "(anonymous)") + " returned " + got + " where a number was expected");
        }
        double d = lua_tonumber(L, _beginPos);
        FinishCall();
        if (typeof(TR) == typeof(int)) return (TR)(object)(int)d;
        if (typeof(TR) == typeof(float)) return (TR)(object)(float)d;
        if (typeof(TR) == typeof(double)) return (TR)(object)d;
        if (typeof(TR) == typeof(long)) return (TR)(object)(long)d;
        throw new NotSupportedException("result type " + typeof(TR).Name);
    }

    public override string ToString() => "LuaFunctionRef(" + (Name ?? reference.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ")";
}

/// <summary>
/// The call through a held callback: when the handle is live, StartCall, PushArg for each value in
/// order, CallProtected and FinishCall; an absent handle (no callback set, released, or its VM
/// closed) drops the event. True when the function was called. A script error raises
/// <see cref="ScriptCallError"/> after the stack is restored.
/// </summary>
public static class HeldCalls
{
    public static bool CallIfLive(this LuaFunctionRef? f)
    {
        if (f.IsAbsent()) return false;
        f!.CallWithArgs();
        return true;
    }

    public static bool CallIfLive<T1>(this LuaFunctionRef? f, T1 a)
    {
        if (f.IsAbsent()) return false;
        f!.CallWithArgs(a);
        return true;
    }

    public static bool CallIfLive<T1, T2>(this LuaFunctionRef? f, T1 a, T2 b)
    {
        if (f.IsAbsent()) return false;
        f!.CallWithArgs(a, b);
        return true;
    }

    public static bool CallIfLive<T1, T2, T3>(this LuaFunctionRef? f, T1 a, T2 b, T3 c)
    {
        if (f.IsAbsent()) return false;
        f!.CallWithArgs(a, b, c);
        return true;
    }

    public static bool CallIfLive<T1, T2, T3, T4>(this LuaFunctionRef? f, T1 a, T2 b, T3 c, T4 d)
    {
        if (f.IsAbsent()) return false;
        f!.CallWithArgs(a, b, c, d);
        return true;
    }

    /// <summary>As <see cref="CallIfLive(LuaFunctionRef?)"/> with the values of an array, each pushed by its run-time type.</summary>
    public static bool CallIfLiveWithArray(this LuaFunctionRef? f, object?[]? args)
    {
        if (f.IsAbsent()) return false;
        f!.StartCall();
        foreach (var a in args ?? Array.Empty<object?>()) f.PushArg(a);
        f.CallProtected();
        f.FinishCall();
        return true;
    }
}
