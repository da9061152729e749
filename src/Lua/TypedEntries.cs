using System.Reflection;

namespace LuaBinding;

/// <summary>
/// Entries of static methods with up to two parameters of plain types (numbers, bool, string),
/// called through a typed delegate instead of a compiled expression: the generic bodies below are
/// compiled by the JIT for each type combination, so each read and push is one direct step. They
/// behave exactly as the compiled entries (the same readers, argument-count check and pushes).
/// </summary>
static class TypedEntries
{
    static readonly Type[] Plain = { typeof(double), typeof(float), typeof(int), typeof(long), typeof(bool), typeof(string) };

    public static LuaCSFunction? TryCreate(Type type, MethodBase m, bool isStatic, string name)
    {
        if (!isStatic || m is not MethodInfo mi || mi.IsGenericMethod) return null;
        var ps = mi.GetParameters();
        if (ps.Length > 2 || ps.Any(p => p.IsOptional || p.IsDefined(typeof(ParamArrayAttribute), false) || Array.IndexOf(Plain, p.ParameterType) < 0)) return null;
        bool isVoid = mi.ReturnType == typeof(void);
        if (!isVoid && Array.IndexOf(Plain, mi.ReturnType) < 0) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        if (!isVoid) types.Add(mi.ReturnType);
        Type generic = (ps.Length, isVoid) switch
        {
            (0, true) => typeof(Call0V),
            (1, true) => typeof(Call1V<>),
            (2, true) => typeof(Call2V<,>),
            (0, false) => typeof(Call0<>),
            (1, false) => typeof(Call1<,>),
            _ => typeof(Call2<,,>),
        };
        var closed = generic.IsGenericTypeDefinition ? generic.MakeGenericType(types.ToArray()) : generic;
        var entry = (Entry)Activator.CreateInstance(closed, mi, type, name)!;
        return entry.Run;
    }

    abstract class Entry
    {
        readonly Type _type;
        readonly string _name;
        protected Entry(Type type, string name) { _type = type; _name = name; }
        public abstract int Run(IntPtr L);
        protected int CountError(IntPtr L, int n, int want) => Binder.CountError(L, _type, false, _name, n, want, want);
    }

    static T Read<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) return (T)(object)Conv.ToDouble(L, i);
        if (typeof(T) == typeof(float)) return (T)(object)Conv.ToSingle(L, i);
        if (typeof(T) == typeof(int)) return (T)(object)Conv.ToInt32(L, i);
        if (typeof(T) == typeof(long)) return (T)(object)Conv.ToInt64(L, i);
        if (typeof(T) == typeof(bool)) return (T)(object)Conv.ToBoolean(L, i);
        return (T)(object)Conv.ToStr(L, i)!;
    }

    static int Push<T>(IntPtr L, T v)
    {
        if (typeof(T) == typeof(double)) Conv.PushResult(L, (double)(object)v!);
        else if (typeof(T) == typeof(float)) Conv.PushResult(L, (float)(object)v!);
        else if (typeof(T) == typeof(int)) Conv.PushResult(L, (int)(object)v!);
        else if (typeof(T) == typeof(long)) Conv.Push(L, (long)(object)v!);
        else if (typeof(T) == typeof(bool)) Conv.Push(L, (bool)(object)v!);
        else Conv.Push(L, (string?)(object?)v);
        return 1;
    }

    sealed class Call0V : Entry
    {
        readonly Action _f;
        public Call0V(MethodInfo m, Type t, string n) : base(t, n) => _f = m.CreateDelegate<Action>();
        public override int Run(IntPtr L) { int n = Conv.Top(L); if (n != 0) return CountError(L, n, 0); _f(); return 0; }
    }

    sealed class Call1V<T1> : Entry
    {
        readonly Action<T1> _f;
        public Call1V(MethodInfo m, Type t, string n) : base(t, n) => _f = m.CreateDelegate<Action<T1>>();
        public override int Run(IntPtr L) { int n = Conv.Top(L); if (n != 1) return CountError(L, n, 1); _f(Read<T1>(L, 1)); return 0; }
    }

    sealed class Call2V<T1, T2> : Entry
    {
        readonly Action<T1, T2> _f;
        public Call2V(MethodInfo m, Type t, string n) : base(t, n) => _f = m.CreateDelegate<Action<T1, T2>>();
        public override int Run(IntPtr L) { int n = Conv.Top(L); if (n != 2) return CountError(L, n, 2); _f(Read<T1>(L, 1), Read<T2>(L, 2)); return 0; }
    }

    sealed class Call0<TR> : Entry
    {
        readonly Func<TR> _f;
        public Call0(MethodInfo m, Type t, string n) : base(t, n) => _f = m.CreateDelegate<Func<TR>>();
        public override int Run(IntPtr L) { int n = Conv.Top(L); if (n != 0) return CountError(L, n, 0); return Push(L, _f()); }
    }

    sealed class Call1<T1, TR> : Entry
    {
        readonly Func<T1, TR> _f;
        public Call1(MethodInfo m, Type t, string n) : base(t, n) => _f = m.CreateDelegate<Func<T1, TR>>();
        public override int Run(IntPtr L) { int n = Conv.Top(L); if (n != 1) return CountError(L, n, 1); return Push(L, _f(Read<T1>(L, 1))); }
    }

    sealed class Call2<T1, T2, TR> : Entry
    {
        readonly Func<T1, T2, TR> _f;
        public Call2(MethodInfo m, Type t, string n) : base(t, n) => _f = m.CreateDelegate<Func<T1, T2, TR>>();
        public override int Run(IntPtr L) { int n = Conv.Top(L); if (n != 2) return CountError(L, n, 2); return Push(L, _f(Read<T1>(L, 1), Read<T2>(L, 2))); }
    }
}
