using System.Linq.Expressions;
using System.Reflection;
using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>Leaves a public member out of the script-visible type.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute { }

/// <summary>Makes a public field or property that C# may write read-only to the scripts.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ScriptReadOnlyAttribute : Attribute { }

/// <summary>Gives a member another script-visible name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ScriptNameAttribute : Attribute
{
    public string Name { get; }
    public ScriptNameAttribute(string name) => Name = name;
}

/// <summary>
/// The members of one script-visible type: methods (instance and static), property and field
/// getters and setters. Filled from reflection by <see cref="Binder"/>; hand-written fast paths
/// are added or replace members by name. <see cref="Register"/> builds the Lua tables.
/// </summary>
public sealed class ClassBuilder
{
    internal readonly struct Member
    {
        public readonly LuaCSFunction Fn; public readonly int Results;
        public Member(LuaCSFunction fn, int results) { Fn = fn; Results = results; }
    }

    public Type Type { get; }
    public string Name { get; }
    internal readonly Dictionary<string, Member> Methods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Member> Statics = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCSFunction> Getters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCSFunction> Setters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCSFunction> StaticGetters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCSFunction> StaticSetters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, double> Constants = new(StringComparer.Ordinal);
    internal LuaCSFunction? ToStringFn, EqFn;

    public ClassBuilder(Type type, string name) { Type = type; Name = name; }

    /// <summary>An instance method called as obj:name(...); argument 1 is the object.</summary>
    public ClassBuilder Method(string name, LuaCSFunction fn, int results = -1) { Methods[name] = new(fn, results); return this; }
    /// <summary>A static function called as Class.name(...).</summary>
    public ClassBuilder Static(string name, LuaCSFunction fn, int results = -1) { Statics[name] = new(fn, results); return this; }
    /// <summary>An instance property read: argument 1 is the object; pushes one value.</summary>
    public ClassBuilder Getter(string name, LuaCSFunction fn) { Getters[name] = fn; return this; }
    /// <summary>An instance property write: arguments are the object and the value.</summary>
    public ClassBuilder Setter(string name, LuaCSFunction fn) { Setters[name] = fn; return this; }
    public ClassBuilder StaticGetter(string name, LuaCSFunction fn) { StaticGetters[name] = fn; return this; }
    public ClassBuilder StaticSetter(string name, LuaCSFunction fn) { StaticSetters[name] = fn; return this; }
    public ClassBuilder Constant(string name, double value) { Constants[name] = value; return this; }
    public ClassBuilder Remove(string name)
    {
        Methods.Remove(name); Statics.Remove(name); Getters.Remove(name); Setters.Remove(name);
        StaticGetters.Remove(name); StaticSetters.Remove(name); return this;
    }

    /// <summary>Builds the class table in the open module and makes it the metatable source of the type's objects.</summary>
    public void Register(LuaVm vm)
    {
        vm.CheckThread();
        IntPtr L = vm.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, vm.ClassRef);
        PushString(L, vm.CurrentModuleName.Length == 0 ? Name : vm.CurrentModuleName + "." + Name);
        // methods (instance methods and statics, so obj.StaticName works too)
        lua_newtable(L);
        foreach (var (n, m) in Statics) { vm.PushFunction(L, m.Fn, m.Results); RawSetField(L, -2, n); }
        foreach (var (n, m) in Methods) { vm.PushFunction(L, m.Fn, m.Results); RawSetField(L, -2, n); }
        PushRawTable(L, vm, Getters);
        PushRawTable(L, vm, Setters);
        PushRawTable(L, vm, StaticGetters);
        PushRawTable(L, vm, StaticSetters);
        // statics: the class table itself
        lua_newtable(L);
        foreach (var (n, m) in Statics) { vm.PushFunction(L, m.Fn, m.Results); RawSetField(L, -2, n); }
        foreach (var (n, v) in Constants) { lua_pushnumber(L, v); RawSetField(L, -2, n); }
        int statics = lua_gettop(L);
        // instance metatable
        lua_newtable(L);
        int mt = lua_gettop(L);
        lua_pushcclosure(L, LuaVm.GcFunction, 0); RawSetField(L, mt, "__gc");
        vm.PushFunction(L, ToStringFn ?? s_defaultToString, 1); RawSetField(L, mt, "__tostring");
        vm.PushFunction(L, EqFn ?? s_defaultEq, 1); RawSetField(L, mt, "__eq");
        PushString(L, Type.FullName ?? Name); RawSetField(L, mt, "__name");
        lua_pushvalue(L, statics); RawSetField(L, mt, "class");
        lua_pushvalue(L, mt);
        int mtRef = luaL_ref(L, LUA_REGISTRYINDEX);
        if (vm.PCall(L, 8, 1, 0) != 0)
        {
            string err = LuaApi.ToString(L, -1) ?? "";
            lua_settop(L, top);
            luaL_unref(L, LUA_REGISTRYINDEX, mtRef);
            throw new ScriptCallError("registering " + Name + " failed: " + err);
        }
        vm.PushCurrentModule();
        lua_pushvalue(L, -2);
        RawSetField(L, -2, Name);
        lua_settop(L, top);
        if (vm.TypeMeta.TryGetValue(Type, out int old)) luaL_unref(L, LUA_REGISTRYINDEX, old);
        vm.TypeMeta[Type] = mtRef;
        vm.ForgetMetaLookups();
    }

    static void PushRawTable(IntPtr L, LuaVm vm, Dictionary<string, LuaCSFunction> fns)
    {
        // Getters and setters run under the class's __index/__newindex: their errors point one level up.
        lua_newtable(L);
        foreach (var (n, f) in fns) { vm.PushAccessor(L, f); RawSetField(L, -2, n); }
    }

    static readonly LuaCSFunction s_defaultToString = DefaultToString, s_defaultEq = DefaultEq;

    internal static int DefaultToString(IntPtr L)
    {
        var o = LuaVm.FromState(L)!.ToObject(L, 1);
        PushString(L, o is null ? "null" : o.ToString() ?? o.GetType().Name);
        return 1;
    }

    internal static int DefaultEq(IntPtr L)
    {
        var vm = LuaVm.FromState(L)!;
        var a = vm.ToObject(L, 1);
        var b = vm.ToObject(L, 2);
        bool eq = a is EngineObject || b is EngineObject
            ? (EngineObject?)(a as EngineObject) == (EngineObject?)(b as EngineObject) && (a is null || a is EngineObject) && (b is null || b is EngineObject)
            : Equals(a, b);
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }
}

/// <summary>
/// Makes C# types script-visible by reflection. Public constructors become `New` (not for
/// components, abstract or static classes); public methods, properties and fields keep their
/// names; a property or field without a public setter is read-only. Overloads whose argument
/// counts differ share one entry; an overload whose count clashes with one already in the entry
/// goes to name + "_2" (then "_3", ...), in declaration order.
/// </summary>
public static class Binder
{
    static readonly Dictionary<Type, ClassBuilder> s_cache = new();
    static readonly object s_lock = new();
    // One function per enumeration and per delegate type, so rebuilding a VM reuses their entries.
    static readonly Dictionary<Type, LuaCSFunction> s_enumFns = new();
    static readonly Dictionary<Type, LuaCSFunction> s_delegateCtors = new();

    /// <summary>Registers T in the open module under <paramref name="name"/> (default: the type's name).</summary>
    public static ClassBuilder Bind<T>(LuaVm vm, string? name = null, Action<ClassBuilder>? customize = null) =>
        Bind(vm, typeof(T), name, customize);

    public static ClassBuilder Bind(LuaVm vm, Type type, string? name = null, Action<ClassBuilder>? customize = null)
    {
        if (type.IsEnum) { BindEnum(vm, type, name); return new ClassBuilder(type, name ?? type.Name); }
        var b = Describe(type, name ?? CleanName(type));
        if (customize is not null)
        {
            var copy = new ClassBuilder(type, b.Name);
            Copy(b, copy);
            customize(copy);
            b = copy;
        }
        b.Register(vm);
        return b;
    }

    static string CleanName(Type t) { var n = t.Name; int i = n.IndexOf('`'); return i < 0 ? n : n[..i]; }

    static void Copy(ClassBuilder from, ClassBuilder to)
    {
        foreach (var kv in from.Methods) to.Methods[kv.Key] = kv.Value;
        foreach (var kv in from.Statics) to.Statics[kv.Key] = kv.Value;
        foreach (var kv in from.Getters) to.Getters[kv.Key] = kv.Value;
        foreach (var kv in from.Setters) to.Setters[kv.Key] = kv.Value;
        foreach (var kv in from.StaticGetters) to.StaticGetters[kv.Key] = kv.Value;
        foreach (var kv in from.StaticSetters) to.StaticSetters[kv.Key] = kv.Value;
        foreach (var kv in from.Constants) to.Constants[kv.Key] = kv.Value;
        to.ToStringFn = from.ToStringFn; to.EqFn = from.EqFn;
    }

    /// <summary>The reflected members of a type (compiled once per process).</summary>
    public static ClassBuilder Describe(Type type, string name)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out var cached) && cached.Name == name) return cached;
            var b = new ClassBuilder(type, name);
            Reflect(type, b);
            s_cache[type] = b;
            return b;
        }
    }

    /// <summary>An enumeration as a table of named numbers with IntToEnum.</summary>
    public static void BindEnum<T>(LuaVm vm, string? name = null) where T : struct, Enum => BindEnum(vm, typeof(T), name);

    public static void BindEnum(LuaVm vm, Type type, string? name = null)
    {
        vm.CheckThread();
        IntPtr L = vm.L;
        int top = lua_gettop(L);
        vm.PushCurrentModule();
        lua_newtable(L);
        foreach (var n in Enum.GetNames(type))
        {
            lua_pushnumber(L, Convert.ToDouble(Enum.Parse(type, n), System.Globalization.CultureInfo.InvariantCulture));
            RawSetField(L, -2, n);
        }
        LuaCSFunction intToEnum;
        lock (s_lock)
        {
            if (!s_enumFns.TryGetValue(type, out intToEnum!))
                s_enumFns[type] = intToEnum = LuaVm.NameFunction(L1 =>
        {
            var v = Conv.ToDouble(L1, 1);
            var e = Enum.ToObject(type, (long)v);
            lua_pushnumber(L1, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }, "IntToEnum");
        }
        vm.PushFunction(L, intToEnum, 1);
        RawSetField(L, -2, "IntToEnum");
        RawSetField(L, -2, name ?? type.Name);
        lua_settop(L, top);
    }

    /// <summary>A delegate constructor by name: name(f) turns a script function into a delegate of type D.</summary>
    public static void BindDelegate<D>(LuaVm vm, string name) where D : Delegate => BindDelegate(vm, typeof(D), name);

    public static void BindDelegate(LuaVm vm, Type delegateType, string name)
    {
        LuaCSFunction ctor;
        lock (s_lock)
        {
            if (!s_delegateCtors.TryGetValue(delegateType, out ctor!))
                s_delegateCtors[delegateType] = ctor = LuaVm.NameFunction(L =>
        {
            var v = LuaVm.FromState(L)!;
            if (lua_type(L, 1) != LUA_TFUNCTION) throw new LuaArgException(1, "function expected, got " + TypeName(lua_type(L, 1)));
            var f = v.GetFunctionRef(L, 1, null);
            v.PushObject(L, v.DelegateFor(delegateType, f));
            return 1;
        }, name);
        }
        vm.RegisterNativeFn(name, ctor, 1);
    }

    // ---- reflection ---------------------------------------------------------------------

    static bool Hidden(MemberInfo m) => m.IsDefined(typeof(ScriptHiddenAttribute), true) || m.IsDefined(typeof(ObsoleteAttribute), true);
    static bool ReadOnlyForScripts(MemberInfo m) => m.IsDefined(typeof(ScriptReadOnlyAttribute), true);
    static string ScriptName(MemberInfo m) => m.GetCustomAttribute<ScriptNameAttribute>()?.Name ?? m.Name;

    static bool Supported(ParameterInfo p) => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike
        && !p.ParameterType.ContainsGenericParameters;

    static bool SupportedResult(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    static void Reflect(Type type, ClassBuilder b)
    {
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static;

        foreach (var p in type.GetProperties(inst | stat))
        {
            if (Hidden(p) || p.GetIndexParameters().Length > 0 || !SupportedResult(p.PropertyType)) continue;
            var getter = p.GetGetMethod();
            var setter = p.GetSetMethod();
            bool isStatic = (getter ?? setter)!.IsStatic;
            string n = ScriptName(p);
            if (getter is not null) (isStatic ? b.StaticGetters : b.Getters)[n] = Lazy(() => CompileGetter(type, p, null), p.Name);
            if (setter is not null && !ReadOnlyForScripts(p) && (isStatic || !type.IsValueType)) (isStatic ? b.StaticSetters : b.Setters)[n] = Lazy(() => CompileSetter(type, p, null), p.Name);
        }
        foreach (var f in type.GetFields(inst | stat))
        {
            if (Hidden(f) || !SupportedResult(f.FieldType)) continue;
            string n = ScriptName(f);
            if (f.IsLiteral && (f.FieldType.IsPrimitive || f.FieldType.IsEnum))
            {
                b.Constants[n] = Convert.ToDouble(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            if (f.IsLiteral) { b.StaticGetters[n] = CompileConst(f); continue; }
            (f.IsStatic ? b.StaticGetters : b.Getters)[n] = Lazy(() => CompileGetter(type, null, f), f.Name);
            if (!f.IsInitOnly && !ReadOnlyForScripts(f) && (f.IsStatic || !type.IsValueType)) (f.IsStatic ? b.StaticSetters : b.Setters)[n] = Lazy(() => CompileSetter(type, null, f), f.Name);
        }

        var methods = type.GetMethods(inst | stat)
            .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && !Hidden(m) && m.DeclaringType != typeof(object)
                        && m.GetParameters().All(Supported) && SupportedResult(m.ReturnType))
            .OrderBy(m => m.MetadataToken);
        foreach (var group in methods.GroupBy(m => (ScriptName(m), m.IsStatic)))
        {
            var entries = Entries(group.Cast<MethodBase>().ToList());
            for (int i = 0; i < entries.Count; i++)
            {
                string n = i == 0 ? group.Key.Item1 : group.Key.Item1 + "_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var (fn, results) = CompileEntry(type, entries[i], group.Key.IsStatic, n);
                if (group.Key.IsStatic) b.Statics[n] = new(fn, results);
                else b.Methods[n] = new(fn, results);
            }
        }

        bool constructible = !type.IsAbstract && !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);
        if (constructible)
        {
            var ctors = type.GetConstructors().Where(c => !Hidden(c) && c.GetParameters().All(Supported)).OrderBy(c => c.MetadataToken).Cast<MethodBase>().ToList();
            if (ctors.Count > 0)
            {
                var entries = Entries(ctors);
                for (int i = 0; i < entries.Count; i++)
                {
                    string n = i == 0 ? "New" : "New_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var (fn, results) = CompileEntry(type, entries[i], true, n);
                    b.Statics[n] = new(fn, results);
                }
            }
        }
    }

    static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false) && p.ParameterType.IsArray;

    // Argument-count ranges narrowed while grouping (a params method sharing an entry with a shorter overload).
    static readonly Dictionary<MethodBase, (int, int)> s_ranges = new();

    /// <summary>The argument counts a method takes: required ones to all (any number for a params array).</summary>
    static (int Min, int Max) Range(MethodBase m)
    {
        lock (s_ranges) if (s_ranges.TryGetValue(m, out var r)) return r;
        var ps = m.GetParameters();
        bool hasParams = ps.Length > 0 && IsParams(ps[^1]);
        int required = ps.Count(p => !p.IsOptional && !IsParams(p));
        return (required, hasParams ? int.MaxValue : ps.Length);
    }

    /// <summary>Groups overloads into entries whose argument-count ranges do not overlap.</summary>
    static List<List<MethodBase>> Entries(List<MethodBase> overloads)
    {
        var entries = new List<List<MethodBase>>();
        foreach (var m in overloads)
        {
            var (min, max) = Range(m);
            List<MethodBase>? home = null;
            foreach (var e in entries)
                if (Fits(e, min, max)) { home = e; break; }
            if (home is null && max == int.MaxValue)
            {
                // A params method may still share an entry by taking at least one array element.
                var ps = m.GetParameters();
                int narrowed = ps.Length;
                foreach (var e in entries)
                    if (Fits(e, narrowed, max)) { home = e; lock (s_ranges) s_ranges[m] = (narrowed, max); break; }
            }
            if (home is null) entries.Add(home = new List<MethodBase>());
            home.Add(m);
        }
        return entries;

        static bool Fits(List<MethodBase> e, int min, int max) => e.All(o => { var (a, z) = Range(o); return max < a || min > z; });
    }

    static (LuaCSFunction, int) CompileEntry(Type type, List<MethodBase> overloads, bool isStatic, string name)
    {
        int results = overloads.Select(ResultCount).Distinct().Count() == 1 ? ResultCount(overloads[0]) : -1;
        foreach (var m in overloads) Range(m);
        return (Lazy(() => BuildEntry(type, overloads, isStatic, name), name), results);
    }

    static LuaCSFunction BuildEntry(Type type, List<MethodBase> overloads, bool isStatic, string name)
    {
        int self = isStatic ? 0 : 1;
        if (overloads.Count == 1)
        {
            // Plain static methods take a typed entry; the rest a compiled body with the
            // argument-count check in it: one delegate per call either way.
            return TypedEntries.TryCreate(type, overloads[0], isStatic, name) ?? CompileMethod(type, overloads[0], isStatic, name);
        }
        var compiled = overloads.Select(m => (Range: Range(m), Fn: CompileMethod(type, m, isStatic, null))).ToArray();
        return L =>
        {
            int n = lua_gettop(L) - self;
            foreach (var c in compiled)
                if (n >= c.Range.Min && n <= c.Range.Max) return c.Fn(L);
            if (self == 1) CheckSelf(L, type);
            throw new LuaScriptException("no overload of '" + name + "' takes " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " arguments");
        };
    }

    /// <summary>
    /// A member compiled on its first call: registering a type only reflects over it, and the
    /// compiled body then takes the member's entry, so later calls go straight to it.
    /// </summary>
    static LuaCSFunction Lazy(Func<LuaCSFunction> build, string name)
    {
        LuaCSFunction? first = null;
        first = L =>
        {
            LuaCSFunction real;
            lock (s_lock) real = build();
            if (real.Target is TieredBody tiered) tiered.Replace = compiled => LuaVm.ReplaceFunction(first!, compiled);
            LuaVm.ReplaceFunction(first!, real);
            return real(L);
        };
        return LuaVm.NameFunction(first, name);
    }

    /// <summary>Calls a member's body makes before it is compiled to IL (see <see cref="TieredBody"/>); 0 compiles at once.</summary>
    internal static int CompileAfterCalls = 2;
    static int s_compiledBodies;
    /// <summary>Bodies compiled to IL so far.</summary>
    internal static int CompiledBodies => Volatile.Read(ref s_compiledBodies);

    /// <summary>
    /// A member's body, run by the expression interpreter (cheap to build) until it has been
    /// called <see cref="CompileAfterCalls"/> times, and then compiled to IL on a worker thread and
    /// put in its entry's place once ready. Compiling a body costs about a millisecond of the
    /// calling thread, which a screen that calls hundreds of members once each while it is
    /// built would pay in its first frame; members called again and again still run compiled.
    /// </summary>
    sealed class TieredBody
    {
        readonly Expression<LuaCSFunction> _lambda;
        readonly LuaCSFunction _interpreted;
        volatile LuaCSFunction? _compiled;
        int _calls;
        /// <summary>Puts the compiled body in the place of this one (set when this is a whole entry).</summary>
        public Action<LuaCSFunction>? Replace;

        TieredBody(Expression<LuaCSFunction> lambda)
        {
            _lambda = lambda;
            _interpreted = lambda.Compile(preferInterpretation: true);
        }

        public static LuaCSFunction Of(Expression<LuaCSFunction> lambda) =>
            CompileAfterCalls <= 0 ? lambda.Compile() : new TieredBody(lambda).Call;

        int Call(IntPtr L)
        {
            var compiled = _compiled;
            if (compiled is not null) return compiled(L);
            if (++_calls == CompileAfterCalls) ThreadPool.UnsafeQueueUserWorkItem(static t => t.CompileNow(), this, preferLocal: false);
            return _interpreted(L);
        }

        void CompileNow()
        {
            var compiled = _lambda.Compile();
            _compiled = compiled;
            Replace?.Invoke(compiled);
            Interlocked.Increment(ref s_compiledBodies);
        }
    }

    /// <summary>Raised from compiled bodies when the argument count is outside the method's range.</summary>
    public static int CountError(IntPtr L, Type type, bool isInstance, string name, int n, int min, int max)
    {
        if (isInstance) CheckSelf(L, type);
        throw new LuaScriptException(ArgCountText(name, n, min, max));
    }

    /// <summary>On a count mismatch, a call made with '.' in place of ':' is the likelier mistake.</summary>
    static void CheckSelf(IntPtr L, Type type)
    {
        var o = LuaApi.lua_type(L, 1) == LUA_TUSERDATA ? LuaVm.FromState(L)?.ToObject(L, 1) : null;
        if (o is null || !type.IsInstanceOfType(o))
            throw new LuaArgException(1, Conv.TypeLabel(type) + " expected, got " + (o is null ? TypeName(LuaApi.lua_type(L, 1)) : Conv.TypeLabel(o.GetType())) + " (call it with ':')");
    }

    static string ArgCountText(string name, int n, int min, int max) =>
        "'" + name + "' takes " + (max == int.MaxValue ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " or more" : min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture))
        + " arguments, got " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static int ResultCount(MethodBase m) => m is MethodInfo mi && mi.ReturnType == typeof(void) ? 0 : 1;

    static readonly MethodInfo s_gettop = typeof(Conv).GetMethod(nameof(Conv.Top))!;

    static Expression Self(Type type, ParameterExpression L) => type.IsValueType
        ? Expression.Convert(Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToSelf))!.MakeGenericMethod(typeof(object)), L, Expression.Constant(1)), type)
        : Expression.Call(typeof(Conv).GetMethod(nameof(Conv.ToSelf))!.MakeGenericMethod(type), L, Expression.Constant(1));

    static LuaCSFunction CompileMethod(Type type, MethodBase m, bool isStatic, string? checkCountFor)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        int first = isStatic ? 1 : 2;
        var ps = m.GetParameters();
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var idx = Expression.Constant(first + i);
            if (i == ps.Length - 1 && IsParams(ps[i]))
            {
                var readParams = typeof(Conv).GetMethod(nameof(Conv.ReadParams))!.MakeGenericMethod(ps[i].ParameterType.GetElementType()!);
                args[i] = Expression.Call(readParams, L, idx, top);
                continue;
            }
            var read = Conv.ReadExpr(ps[i].ParameterType, L, idx);
            if (ps[i].IsOptional)
            {
                object? dv = ps[i].HasDefaultValue ? ps[i].DefaultValue : null;
                if (dv is null && ps[i].ParameterType.IsValueType) dv = Activator.CreateInstance(ps[i].ParameterType);
                if (dv is not null && ps[i].ParameterType.IsEnum) dv = Enum.ToObject(ps[i].ParameterType, dv);
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, Expression.Constant(dv, ps[i].ParameterType));
            }
            args[i] = read;
        }
        Expression call;
        Type result;
        if (m is ConstructorInfo ci) { call = Expression.New(ci, args); result = type; }
        else
        {
            var mi = (MethodInfo)m;
            call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(Self(type, L), mi, args);
            result = mi.ReturnType;
        }
        Expression body = result == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(Conv.PushExpr(result, L, call), Expression.Constant(1));
        var init = new List<Expression> { Expression.Assign(top, Expression.Call(s_gettop, L)) };
        if (checkCountFor is not null)
        {
            var (min, max) = Range(m);
            int self = isStatic ? 0 : 1;
            var n = Expression.Subtract(top, Expression.Constant(self));
            init.Add(Expression.IfThen(
                Expression.OrElse(Expression.LessThan(n, Expression.Constant(min)), Expression.GreaterThan(n, Expression.Constant(max))),
                Expression.Call(typeof(Binder).GetMethod(nameof(CountError))!, L, Expression.Constant(type), Expression.Constant(!isStatic),
                    Expression.Constant(checkCountFor), n, Expression.Constant(min), Expression.Constant(max))));
        }
        init.Add(body);
        body = Expression.Block(typeof(int), new[] { top }, init);
        return TieredBody.Of(Expression.Lambda<LuaCSFunction>(body, L));
    }

    static LuaCSFunction CompileGetter(Type type, PropertyInfo? p, FieldInfo? f)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = p?.GetGetMethod()!.IsStatic ?? f!.IsStatic;
        Expression? target = isStatic ? null : Self(type, L);
        Expression value = p is not null ? Expression.Property(target, p) : Expression.Field(target, f!);
        var body = Expression.Block(Conv.PushExpr(value.Type, L, value), Expression.Constant(1));
        return TieredBody.Of(Expression.Lambda<LuaCSFunction>(body, L));
    }

    static LuaCSFunction CompileSetter(Type type, PropertyInfo? p, FieldInfo? f)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = p?.GetSetMethod()!.IsStatic ?? f!.IsStatic;
        Expression? target = isStatic ? null : Self(type, L);
        var vt = p?.PropertyType ?? f!.FieldType;
        var value = Conv.ReadExpr(vt, L, Expression.Constant(isStatic ? 1 : 2));
        Expression member = p is not null ? Expression.Property(target, p) : Expression.Field(target, f!);
        var body = Expression.Block(Expression.Assign(member, value), Expression.Constant(0));
        return TieredBody.Of(Expression.Lambda<LuaCSFunction>(body, L));
    }

    static LuaCSFunction CompileConst(FieldInfo f)
    {
        var v = f.GetRawConstantValue();
        return L => { Conv.Push(L, v); return 1; };
    }
}
