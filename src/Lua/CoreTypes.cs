/*
 * Turns script functions into typed C# delegates and registers the basic classes that let scripts
 * use objects, arrays and delegates. `LuaVm.DelegateFor` reuses a live delegate or has
 * `ScriptDelegate.Create` build one, whose calls all arrive in `ScriptDelegate.Invoke`. In the
 * other direction, `CoreTypes.Register` gives delegates a `__call` handler and arrays their
 * indexing and length handlers. Each class must be registered before its metatable is patched,
 * because the patches fetch it through `vm.TypeMeta`.
 */
using System.Linq.Expressions;
using System.Reflection;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>
/// The delegate behind a script function: calls the function on the VM's thread with the
/// delegate's arguments and converts the first result to the delegate's return type.
/// </summary>
public sealed class ScriptDelegate
{
    public LuaFunctionRef Function { get; }
    public ScriptDelegate(LuaFunctionRef function) => Function = function;

    public object? Invoke(object?[] args, Type returnType)
    {
        var f = Function;
        // An absent function makes the call a no-op that returns the default of the return type,
        // such as 0 for `int`.
        if (f.IsAbsent()) return returnType == typeof(void) ? null : Conv.FromObject(null, returnType);
        // Taken before `StartCall`, so that the `finally` closes this call and anything opened
        // above it, even when pushing an argument throws. Calls already open on the same function,
        // as in recursion, stay open.
        int outer = f.OpenCalls;
        f.StartCall();
        try
        {
            foreach (var a in args) f.PushArg(a);
            f.CallProtected();
            if (returnType == typeof(void)) return null;
            // Read and converted before the `finally` ends the call. A script that returns nothing
            // gives null, which `FromObject` turns into the return type's default.
            var r = f.ResultCount > 0 ? f.Result(0) : null;
            return Conv.FromObject(r, returnType);
        }
        finally { f.FinishCallsAbove(outer); }
    }

    /// <summary>
    /// One compiled factory per delegate type, shared by all VMs, so access goes through the lock.
    /// </summary>
    static readonly Dictionary<Type, Func<ScriptDelegate, Delegate>> s_factories = new();

    /// <summary>Builds a delegate of type <paramref name="delegateType"/> that calls the function.</summary>
    public static Delegate Create(Type delegateType, ScriptDelegate target)
    {
        Func<ScriptDelegate, Delegate>? make;
        lock (s_factories)
        {
            if (!s_factories.TryGetValue(delegateType, out make))
            {
                // Built inside the lock, so two threads asking for the same type don't both
                // compile it.
                make = BuildFactory(delegateType);
                s_factories[delegateType] = make;
            }
        }
        return make(target);
    }

    /// <summary>
    /// For `Func&lt;int, string&gt;` this compiles the equivalent of `target =&gt; a =&gt;
    /// (string)target.Invoke(new object[] { a }, typeof(string))`. Compilation happens once per
    /// type, and each delegate made afterwards only binds a new target.
    /// </summary>
    static Func<ScriptDelegate, Delegate> BuildFactory(Type dt)
    {
        var invoke = dt.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var target = Expression.Parameter(typeof(ScriptDelegate), "target");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(target, typeof(ScriptDelegate).GetMethod(nameof(Invoke))!, args, Expression.Constant(invoke.ReturnType));
        // `Invoke` returns `object`, so a void delegate needs a block that discards it, and other
        // types need a cast or unboxing. `FromObject` never hands back null for a plain value
        // type, so the unboxing has a value.
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Block(typeof(void), call) : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(dt, body, ps);
        // target => (args) => target.Invoke(...), so the delegate's Target is the closure over target.
        var outer = Expression.Lambda<Func<ScriptDelegate, Delegate>>(inner, target);
        var compiled = outer.Compile();
        return sd =>
        {
            var d = compiled(sd);
            return d;
        };
    }
}

public sealed partial class LuaVm
{
    /// <summary>
    /// Keys are held weakly: an entry keeps its `ScriptDelegate` alive as long as the delegate
    /// lives, but doesn't keep the delegate itself alive.
    /// </summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, ScriptDelegate> _delegateTargets = new();

    /// <summary>The delegate of a type for a script function: the same function gives the same live delegate.
    /// The delegate keeps the handle's count (the caller's count is taken over).</summary>
    public Delegate DelegateFor(Type delegateType, LuaFunctionRef f)
    {
        // The type is part of the key, so one function used as both `Action` and `Func<int>` gets
        // two delegates.
        var key = (delegateType, f.reference);
        if (Delegates.TryGetValue(key, out var wr) && wr.TryGetTarget(out var existing) && ScriptTarget(existing) is { } st && !st.Function.IsAbsent())
        {
            // The existing delegate already holds a count of its own, so the one passed in is
            // given back; otherwise each repeated lookup would leave one count behind.
            f.ReleaseRef();
            return existing;
        }
        var sd = new ScriptDelegate(f);
        var d = ScriptDelegate.Create(delegateType, sd);
        // The reuse test above asks `ScriptTarget` for the function, so a delegate missing from
        // this table would never be reused.
        _delegateTargets.AddOrUpdate(d, sd);
        Delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>The script function behind a delegate made by <see cref="DelegateFor"/>, or null.</summary>
    public ScriptDelegate? ScriptTarget(Delegate d) => _delegateTargets.TryGetValue(d, out var sd) ? sd : null;
}

/// <summary>The types every VM knows: plain objects, arrays (the array userdata) and delegates.</summary>
static class CoreTypes
{
    public static void Register(LuaVm vm)
    {
        var obj = new ClassBuilder(typeof(object), "System.Object");
        obj.Method("ToString", s_toString, 1);
        RegisterHidden(vm, obj);

        var arr = new ClassBuilder(typeof(Array), "LuaBinding.ObjectArray");
        arr.Getter("Length", s_length);
        RegisterHidden(vm, arr);
        // Arrays index from 1 like Lua sequences, and #arr is their length.
        PatchArrayMeta(vm);

        var del = new ClassBuilder(typeof(Delegate), "System.Delegate");
        RegisterHidden(vm, del);
        IntPtr L = vm.L;
        // Fetches the delegate metatable that `RegisterHidden` has just created and adds `__call`,
        // so that a script can call a delegate like a function.
        lua_rawgeti(L, LUA_REGISTRYINDEX, vm.TypeMeta[typeof(Delegate)]);
        vm.PushFunction(L, s_CallDelegate, -1);
        RawSetField(L, -2, "__call");
        lua_pop(L, 1);
    }

    static void RegisterHidden(LuaVm vm, ClassBuilder b)
    {
        // Built into a scratch module so these names do not appear among the globals.
        IntPtr L = vm.L;
        // The scratch table is anchored in the registry only while the class is built. It is
        // released after `CloseModule`, when the module no longer needs it.
        lua_newtable(L);
        int scratch = luaL_ref(L, LUA_REGISTRYINDEX);
        vm.OpenScratchModule(scratch);
        b.Register(vm);
        vm.CloseModule();
        luaL_unref(L, LUA_REGISTRYINDEX, scratch);
    }

    static void PatchArrayMeta(LuaVm vm)
    {
        IntPtr L = vm.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, vm.TypeMeta[typeof(Array)]);
        int mt = lua_gettop(L);
        vm.PushFunction(L, s_ArrayLen, 1); RawSetField(L, mt, "__len");
        // __index: numbers are elements, names go to the class's own lookup.
        RawGetField(L, mt, "__index");
        // The class's own `__index` has to be saved before it is replaced below, since names such
        // as "Length" are still looked up through it.
        int named = luaL_ref(L, LUA_REGISTRYINDEX);
        vm.PushFunction(L, s_ArrayGet, 1);
        int get = luaL_ref(L, LUA_REGISTRYINDEX);
        vm.PushFunction(L, s_ArraySet, 0);
        int set = luaL_ref(L, LUA_REGISTRYINDEX);
        const string src = "local named, get, set = ... return function(a, k) if type(k) == 'number' then return get(a, k) end return named(a, k) end, function(a, k, v) set(a, k, v) end";
        // The chunk must lie below its arguments on the stack, so the three functions were parked
        // in the registry first and are pushed now in the order the chunk unpacks them.
        LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(src), "=array");
        lua_rawgeti(L, LUA_REGISTRYINDEX, named);
        lua_rawgeti(L, LUA_REGISTRYINDEX, get);
        lua_rawgeti(L, LUA_REGISTRYINDEX, set);
        vm.PCall(L, 3, 2, 0);
        // The chunk returns the index function first and the newindex function second, so the
        // second is on top and is stored first.
        RawSetField(L, mt, "__newindex");
        RawSetField(L, mt, "__index");
        // The new closures hold the three functions as upvalues, so the registry references are no
        // longer needed.
        luaL_unref(L, LUA_REGISTRYINDEX, named); luaL_unref(L, LUA_REGISTRYINDEX, get); luaL_unref(L, LUA_REGISTRYINDEX, set);
        lua_settop(L, mt - 1);
    }

    /// <summary>
    /// Static fields keep these delegates reachable for the garbage collector and let every
    /// registration use the same instances.
    /// </summary>
    static readonly LuaCSFunction s_ArrayLen = ArrayLen, s_ArrayGet = ArrayGet, s_ArraySet = ArraySet, s_CallDelegate = CallDelegate;
    static readonly LuaCSFunction s_toString = ClassBuilder.DefaultToString;
    static readonly LuaCSFunction s_length = L => { lua_pushnumber(L, ((Array)LuaVm.FromState(L)!.ToObject(L, 1)!).Length); return 1; };

    static Array Arr(IntPtr L) => LuaVm.FromState(L)!.ToObject(L, 1) as Array ?? throw new LuaArgException(1, "array expected");

    static int ArrayLen(IntPtr L) { lua_pushnumber(L, Arr(L).Length); return 1; }

    static int ArrayGet(IntPtr L)
    {
        var a = Arr(L);
        long i = (long)lua_tonumber(L, 2);
        // Out of range gives nil, as in a Lua sequence. For an array of length 3, index 3 reads
        // .NET element 2, while 0 and 4 give nil.
        if (i < 1 || i > a.Length) { lua_pushnil(L); return 1; }
        LuaVm.FromState(L)!.PushAny(L, a.GetValue(i - 1));
        return 1;
    }

    static int ArraySet(IntPtr L)
    {
        var a = Arr(L);
        long i = (long)lua_tonumber(L, 2);
        // Writing is stricter than reading: an array can't grow, so an index outside 1..Length is
        // an error instead of being ignored.
        if (i < 1 || i > a.Length) throw new LuaScriptException("array index " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " out of range 1.." + a.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The value is converted to the element type first, so nil stored in an `int[]` becomes 0.
        a.SetValue(Conv.FromObject(Conv.ToAny(L, 3), a.GetType().GetElementType()!), i - 1);
        return 0;
    }

    static int CallDelegate(IntPtr L)
    {
        var vm = LuaVm.FromState(L)!;
        var d = vm.ToObject(L, 1) as Delegate ?? throw new LuaArgException(1, "delegate expected");
        var ps = d.Method.GetParameters();
        var inv = d.GetType().GetMethod("Invoke")!;
        // The parameters come from the delegate type's `Invoke`, because the method behind a
        // compiled delegate can have an extra closure parameter that callers don't supply.
        ps = inv.GetParameters();
        var args = new object?[ps.Length];
        // Slot 1 holds the delegate, so parameter 0 is read from slot 2. Extra script arguments
        // are ignored.
        for (int i = 0; i < ps.Length; i++) args[i] = Conv.FromObject(vm.ToValue(L, i + 2), ps[i].ParameterType);
        object? r;
        try { r = d.DynamicInvoke(args); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { throw e.InnerException; }
        if (inv.ReturnType == typeof(void)) return 0;
        vm.PushAny(L, r);
        return 1;
    }
}
