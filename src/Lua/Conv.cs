/*
 * Moves values between Lua stack slots and C#, and builds the expression trees that do so for a
 * given static type. `ReadExpr` picks a reader method by type and `PushExpr` picks a pusher, while
 * `Readers<T>` compiles the read expression once per type so that generic code can use the same
 * choice. Array and params reads go through `ReadAs`, which calls that compiled reader and
 * re-labels its errors with the argument the script wrote. `FromObject` serves values that are
 * already C# objects, and is also the route for value types without a reader of their own.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>A bad argument of a bound call; the binder turns it into "bad argument #n to 'name' (...)".</summary>
public sealed class LuaArgException : Exception
{
    /// <summary>
    /// The stack index of the argument at fault. A reader sets it to the index it was given; for
    /// array elements and params `ReadAs` replaces it, since an element's own index, such as -1,
    /// means nothing to the script.
    /// </summary>
    public int Index { get; }
    public LuaArgException(int index, string message) : base(message) => Index = index;
}

/// <summary>
/// Conversions between Lua stack values and C# values, used by bound functions (and by
/// hand-written fast paths). Readers throw <see cref="LuaArgException"/> on a wrong type.
/// </summary>
public static class Conv
{
    /// <summary>
    /// The Lua type name of the value, for the "got ..." half of error messages.
    /// </summary>
    static string Got(IntPtr L, int i) => TypeName(lua_type(L, i));

    /// <summary>The number of values on the stack of the running bound function.</summary>
    public static int Top(IntPtr L) => LuaStack.Top(L);

    /// <summary>
    /// Inlined so that a real number costs only the `TryNumber` test; strings and wrong types go to
    /// the slow path, which also throws the errors.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr L, int i) => LuaStack.TryNumber(L, i, out double fast) ? fast : ToDoubleSlow(L, i);

    static double ToDoubleSlow(IntPtr L, int i)
    {
        // Lua returns 0 both for a real zero and for a value it can't convert, so only a nonzero
        // result is final here. For 0 the type decides: a number is returned as zero, the string
        // "0" is parsed again below and gives 0, and "abc" or nil throws.
        double d0 = lua_tonumber(L, i);
        if (d0 != 0) return d0;
        if (lua_type(L, i) != LUA_TNUMBER)
        {
            // The invariant culture keeps "0.0" readable on a machine whose decimal separator is a
            // comma.
            if (lua_type(L, i) == LUA_TSTRING && double.TryParse(LuaApi.ToString(L, i), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            throw new LuaArgException(i, "number expected, got " + Got(L, i));
        }
        return lua_tonumber(L, i);
    }

    /// <summary>
    /// The narrowing readers below cast the double, which drops the fraction toward zero: 2.9 gives
    /// 2 and -2.9 gives -2. They do no range check of their own, so a value outside the target type
    /// raises no `LuaArgException`.
    /// </summary>
    public static float ToSingle(IntPtr L, int i) => (float)ToDouble(L, i);
    public static int ToInt32(IntPtr L, int i) => (int)ToDouble(L, i);
    public static uint ToUInt32(IntPtr L, int i) => (uint)ToDouble(L, i);
    public static short ToInt16(IntPtr L, int i) => (short)ToDouble(L, i);
    public static ushort ToUInt16(IntPtr L, int i) => (ushort)ToDouble(L, i);
    public static byte ToByte(IntPtr L, int i) => (byte)ToDouble(L, i);
    public static sbyte ToSByte(IntPtr L, int i) => (sbyte)ToDouble(L, i);
    public static char ToChar(IntPtr L, int i) => (char)ToDouble(L, i);
    public static decimal ToDecimal(IntPtr L, int i) => (decimal)ToDouble(L, i);

    /// <summary>64-bit integers: a number (exact up to 2^53) or a decimal string for the full range.</summary>
    public static long ToInt64(IntPtr L, int i)
    {
        // A number is cast and loses its fraction, while a string must be a whole integer:
        // "9007199254740993" is read exactly, though a double can't hold it, and "1.5" throws.
        if (LuaStack.TryNumber(L, i, out double fast)) return (long)fast;
        if (lua_type(L, i) == LUA_TSTRING)
        {
            var s = LuaApi.ToString(L, i);
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            throw new LuaArgException(i, "integer expected, got string \"" + s + "\"");
        }
        if (lua_type(L, i) != LUA_TNUMBER) throw new LuaArgException(i, "number expected, got " + Got(L, i));
        return (long)lua_tonumber(L, i);
    }

    public static ulong ToUInt64(IntPtr L, int i)
    {
        if (lua_type(L, i) == LUA_TSTRING && ulong.TryParse(LuaApi.ToString(L, i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return (ulong)ToDouble(L, i);
    }

    /// <summary>Lua truthiness: nil and false are false.</summary>
    public static bool ToBoolean(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    /// <summary>A string (numbers are converted); nil gives null.</summary>
    public static string? ToStr(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        // The type code of an absent argument lies below that of nil, so `<=` treats a missing
        // trailing argument like an explicit nil. The other readers that give null for nil use the
        // same test.
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new LuaArgException(i, "string expected, got " + Got(L, i));
        return LuaApi.ToString(L, i);
    }

    /// <summary>A byte string (binary safe); nil gives null; an array userdata of bytes is accepted too.</summary>
    public static byte[]? ToByteArray(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TSTRING) return LuaApi.ToBytes(L, i);
        // A userdata that isn't a `byte[]` falls through to the error at the end; a table is read
        // element by element as numbers.
        if (t == LUA_TUSERDATA && LuaVm.FromState(L)?.ToObject(L, i) is byte[] b) return b;
        if (t == LUA_TTABLE) return ToArray<byte>(L, i);
        throw new LuaArgException(i, "string expected, got " + Got(L, i));
    }

    public static LuaFunctionRef? ToFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw new LuaArgException(i, "function expected, got " + Got(L, i));
        return LuaVm.FromState(L)!.GetFunctionRef(L, i, null);
    }

    public static LuaTableRef? ToTable(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw new LuaArgException(i, "table expected, got " + Got(L, i));
        return LuaVm.FromState(L)!.GetTableRef(L, i);
    }

    /// <summary>Any value by its script type (see <see cref="LuaVm.ToValue"/>).</summary>
    public static object? ToAny(IntPtr L, int i) => LuaVm.FromState(L)!.ToValue(L, i);

    /// <summary>An object of type T (our userdata); nil gives null.</summary>
    public static T? ToObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        var o = t == LUA_TUSERDATA ? LuaVm.FromState(L)!.ToObject(L, i) : null;
        if (o is T v) return v;
        // With T as `object`, a value that isn't one of our userdata is still acceptable, so a
        // number or string is converted by its script type instead of being refused.
        if (o is null && typeof(T) == typeof(object)) return (T?)ToAny(L, i);
        throw new LuaArgException(i, TypeLabel(typeof(T)) + " expected, got " + (o is null ? Got(L, i) : TypeLabel(o.GetType())));
    }

    /// <summary>The object a method is called on (argument 1).</summary>
    public static T ToSelf<T>(IntPtr L, int i) where T : class
    {
        // Unlike `ToObject`, nil is an error here. Calling `obj.Method()` with a dot leaves
        // argument 1 empty or wrong, hence the hint about ':' in the message.
        var o = lua_type(L, i) == LUA_TUSERDATA ? LuaVm.FromState(L)!.ToObject(L, i) : null;
        if (o is T v) return v;
        throw new LuaArgException(i, TypeLabel(typeof(T)) + " expected, got " + (o is null ? Got(L, i) : TypeLabel(o.GetType())) + " (call it with ':')");
    }

    public static T ToEnum<T>(IntPtr L, int i) where T : struct, Enum
    {
        if (lua_type(L, i) == LUA_TSTRING && Enum.TryParse<T>(LuaApi.ToString(L, i), out var named)) return named;
        long n = (long)ToDouble(L, i);
        return (T)Enum.ToObject(typeof(T), n);
    }

    public static T[]? ToArray<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaVm.FromState(L)!.ToObject(L, i) is T[] arr) return arr;
        // The compiler can't see that T is `byte` here, so the cast has to go through `object`.
        if (typeof(T) == typeof(byte) && t == LUA_TSTRING) return (T[])(object)LuaApi.ToBytes(L, i)!;
        if (t != LUA_TTABLE) throw new LuaArgException(i, TypeLabel(typeof(T[])) + " expected, got " + Got(L, i));
        // Each element is pushed on top of the stack, which would shift a relative index: with i =
        // -1, the second use would address the element rather than the table.
        i = AbsIndex(L, i);
        int n = (int)lua_objlen(L, i);
        var result = new T[n];
        for (int k = 1; k <= n; k++)
        {
            // A raw read, so the table's `__index` isn't consulted. The `finally` pops the element
            // even when its conversion throws, which keeps the stack level for the caller.
            lua_rawgeti(L, i, k);
            try { result[k - 1] = ReadAs<T>(L, -1, i); }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    /// <summary>
    /// The arguments from <paramref name="first"/> to <paramref name="top"/> as a params array. A single
    /// array userdata of T[] is the array itself, and so is a single Lua sequence (unless T is LuaTableRef).
    /// </summary>
    public static T[] ReadParams<T>(IntPtr L, int first, int top)
    {
        // With first = 2 and top = 4 there are three values; with top = 1 there are none and the
        // shared empty array is returned.
        int n = top - first + 1;
        if (n <= 0) return Array.Empty<T>();
        if (n == 1)
        {
            int t = lua_type(L, first);
            // Array covariance applies: for T = `object` a `string[]` is passed on as the params
            // array itself, while an `int[]` doesn't match and becomes the single element of a new
            // array.
            if (t == LUA_TUSERDATA && LuaVm.FromState(L)!.ToObject(L, first) is T[] a) return a;
            if (t == LUA_TTABLE && typeof(T) != typeof(LuaTableRef)) return ToArray<T>(L, first)!;
        }
        var r = new T[n];
        for (int i = 0; i < n; i++) r[i] = ReadAs<T>(L, first + i, first + i);
        return r;
    }

    /// <summary>Reads the value at idx as T with the conversions of bound parameters.</summary>
    public static T ReadAs<T>(IntPtr L, int idx, int argIndexForErrors)
    {
        // The reader reports the index it read from, so the error is rebuilt with the caller's
        // argument number and the same message. Exceptions of other types pass through unchanged.
        try { return Readers<T>.Read(L, idx); }
        catch (LuaArgException e) { throw new LuaArgException(argIndexForErrors, e.Message); }
    }

    public static System.Numerics.Vector3 ToVector3(IntPtr L, int i) => Wrap(i, () => LuaVm.ToVector3(L, i));
    public static System.Numerics.Vector2 ToVector2(IntPtr L, int i) => Wrap(i, () => LuaVm.ToVector2(L, i));
    public static System.Numerics.Vector4 ToVector4(IntPtr L, int i) => Wrap(i, () => LuaVm.ToVector4(L, i));
    public static System.Numerics.Quaternion ToQuaternion(IntPtr L, int i) => Wrap(i, () => LuaVm.ToQuaternion(L, i));
    public static Rgba ToColor(IntPtr L, int i) => Wrap(i, () => LuaVm.ToColor(L, i));
    public static RectF ToRect(IntPtr L, int i) => Wrap(i, () => LuaVm.ToRect(L, i));

    /// <summary>
    /// The VM's struct readers throw `LuaScriptException`, which carries no argument number; this
    /// turns it into an argument error for slot i.
    /// </summary>
    static T Wrap<T>(int i, Func<T> f)
    {
        try { return f(); }
        catch (LuaScriptException e) { throw new LuaArgException(i, e.Message); }
    }

    /// <summary>A script function at i as a delegate of type D (the same function gives the same delegate); a delegate userdata as itself.</summary>
    public static D? ToDelegate<D>(IntPtr L, int i) where D : Delegate
    {
        int t = lua_type(L, i);
        if (t <= LUA_TNIL) return null;
        var vm = LuaVm.FromState(L)!;
        if (t == LUA_TUSERDATA && vm.ToObject(L, i) is D d) return d;
        if (t != LUA_TFUNCTION) throw new LuaArgException(i, "function expected, got " + Got(L, i));
        // `DelegateFor` takes over the count of this handle, so it must not be released here as
        // well.
        var f = vm.GetFunctionRef(L, i, null);
        return (D)vm.DelegateFor(typeof(D), f);
    }

    /// <summary>Converts a value read by <see cref="ToAny"/> (or given by C#) to a parameter type.</summary>
    public static object? FromObject(object? v, Type t)
    {
        // Null becomes the default of a plain value type, such as 0 for `int`, so that the later
        // unboxing has something to unbox. Reference types and `Nullable` types get null.
        if (v is null) return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(v)) return v;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // Enums must be handled before the `IConvertible` case: enum types implement that
        // interface, but `Convert.ChangeType` can't convert a number to one.
        if (u.IsEnum) return Enum.ToObject(u, Convert.ToInt64(v, CultureInfo.InvariantCulture));
        // `ChangeType` rounds to the nearest integer, with halves going to the even one, and
        // throws on overflow: 2.5 to `int` gives 2, 3.5 gives 4, and 300 to `byte` throws. The
        // direct readers such as `ToInt32` truncate instead.
        if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(u))
            return Convert.ChangeType(v, u, CultureInfo.InvariantCulture);
        if (v is LuaFunctionRef f && typeof(Delegate).IsAssignableFrom(t) && f.Vm is { } vm) return vm.DelegateFor(t, f);
        throw new InvalidCastException("cannot convert " + v.GetType().Name + " to " + TypeLabel(t));
    }

    public static T FromObject<T>(object? v) => (T)FromObject(v, typeof(T))!;

    // ---- pushes --------------------------------------------------------------------------

    /// <summary>Pushes the one number result of a bound function (see <see cref="LuaStack.PushResult"/>).</summary>
    public static void PushResult(IntPtr L, double v) => LuaStack.PushResult(L, v);
    public static void Push(IntPtr L, int v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, double v) => lua_pushnumber(L, v);
    public static void Push(IntPtr L, float v) => lua_pushnumber(L, v);
    /// <summary>Largest magnitude a Lua number holds exactly as an integer (2^53).</summary>
    public const long ExactIntegerLimit = 1L << 53;

    /// <summary>A 64-bit integer: a number up to ±2^53, beyond that its decimal string (which the readers accept back), so no digit is lost.</summary>
    public static void Push(IntPtr L, long v)
    {
        // 9007199254740992 is still pushed as a number, while 9007199254740993 becomes a string
        // because the nearest double would change its last digit. Scripts must therefore expect
        // either type.
        if (v >= -ExactIntegerLimit && v <= ExactIntegerLimit) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    public static void Push(IntPtr L, ulong v)
    {
        // Unsigned values need only the upper bound.
        if (v <= (ulong)ExactIntegerLimit) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }
    public static void Push(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void Push(IntPtr L, string? v) => PushString(L, v);
    public static void Push(IntPtr L, byte[]? v) { if (v is null) lua_pushnil(L); else PushBytes(L, v); }
    public static void Push(IntPtr L, object? v) => LuaVm.FromState(L)!.PushAny(L, v);

    /// <summary>
    /// Names a type in script terms for error messages. Types not listed show their .NET name, so
    /// `short` reads as "Int16".
    /// </summary>
    public static string TypeLabel(Type t) => t == typeof(string) ? "string" : t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) ? "number" : t == typeof(bool) ? "boolean" : t.Name;

    /// <summary>The reader and pusher of each parameter and result type, as expressions for the binder.</summary>
    internal static Expression ReadExpr(Type t, Expression L, Expression idx)
    {
        // Looks up a reader by its exact (IntPtr, int) signature, so a reader used here must be
        // public and keep those parameters.
        MethodInfo M(string name) => typeof(Conv).GetMethod(name, BindingFlags.Public | BindingFlags.Static, new[] { typeof(IntPtr), typeof(int) })!;
        // Takes the first generic method of that name, which is unambiguous only while each name
        // used here has a single generic overload.
        MethodInfo G(string name) => typeof(Conv).GetMethods(BindingFlags.Public | BindingFlags.Static).First(m => m.Name == name && m.IsGenericMethodDefinition);
        if (t == typeof(double)) return Expression.Call(M(nameof(ToDouble)), L, idx);
        if (t == typeof(float)) return Expression.Call(M(nameof(ToSingle)), L, idx);
        if (t == typeof(int)) return Expression.Call(M(nameof(ToInt32)), L, idx);
        if (t == typeof(long)) return Expression.Call(M(nameof(ToInt64)), L, idx);
        if (t == typeof(uint)) return Expression.Call(M(nameof(ToUInt32)), L, idx);
        if (t == typeof(ulong)) return Expression.Call(M(nameof(ToUInt64)), L, idx);
        if (t == typeof(short)) return Expression.Call(M(nameof(ToInt16)), L, idx);
        if (t == typeof(ushort)) return Expression.Call(M(nameof(ToUInt16)), L, idx);
        if (t == typeof(byte)) return Expression.Call(M(nameof(ToByte)), L, idx);
        if (t == typeof(sbyte)) return Expression.Call(M(nameof(ToSByte)), L, idx);
        if (t == typeof(char)) return Expression.Call(M(nameof(ToChar)), L, idx);
        if (t == typeof(decimal)) return Expression.Call(M(nameof(ToDecimal)), L, idx);
        if (t == typeof(bool)) return Expression.Call(M(nameof(ToBoolean)), L, idx);
        if (t == typeof(string)) return Expression.Call(M(nameof(ToStr)), L, idx);
        // Must come before the general array case, since `ToByteArray` also accepts a Lua string
        // and `ToArray` is chosen for other one-dimensional arrays.
        if (t == typeof(byte[])) return Expression.Call(M(nameof(ToByteArray)), L, idx);
        if (t == typeof(LuaFunctionRef)) return Expression.Call(M(nameof(ToFunction)), L, idx);
        if (t == typeof(LuaTableRef)) return Expression.Call(M(nameof(ToTable)), L, idx);
        if (t == typeof(object)) return Expression.Call(M(nameof(ToAny)), L, idx);
        if (t == typeof(System.Numerics.Vector3)) return Expression.Call(M(nameof(ToVector3)), L, idx);
        if (t == typeof(System.Numerics.Vector2)) return Expression.Call(M(nameof(ToVector2)), L, idx);
        if (t == typeof(System.Numerics.Vector4)) return Expression.Call(M(nameof(ToVector4)), L, idx);
        if (t == typeof(System.Numerics.Quaternion)) return Expression.Call(M(nameof(ToQuaternion)), L, idx);
        if (t == typeof(Rgba)) return Expression.Call(M(nameof(ToColor)), L, idx);
        if (t == typeof(RectF)) return Expression.Call(M(nameof(ToRect)), L, idx);
        if (t.IsEnum) return Expression.Call(G(nameof(ToEnum)).MakeGenericMethod(t), L, idx);
        // The two abstract base types have no `Invoke` signature to build from, so they fall
        // through to `ToObject`, which accepts only an existing delegate.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(G(nameof(ToDelegate)).MakeGenericMethod(t), L, idx);
        if (t.IsArray && t.GetArrayRank() == 1) return Expression.Call(G(nameof(ToArray)).MakeGenericMethod(t.GetElementType()!), L, idx);
        // `Nullable` is itself a value type, so it has to be tested before the general case below.
        // For `int?`, nil or an absent argument gives null and anything else goes through the
        // `int` reader; for `bool?`, false stays false.
        if (Nullable.GetUnderlyingType(t) is { } nu)
            return Expression.Condition(Expression.LessThanOrEqual(Expression.Call(typeof(LuaApi).GetMethod(nameof(lua_type))!, L, idx), Expression.Constant(LUA_TNIL)),
                Expression.Constant(null, t), Expression.Convert(ReadExpr(nu, L, idx), t));
        // Other structs are read as a boxed object and unboxed. Nil gives the struct's default
        // value through `FromObject`.
        if (t.IsValueType)
            return Expression.Convert(Expression.Call(typeof(Conv).GetMethod(nameof(FromObject), new[] { typeof(object), typeof(Type) })!,
                Expression.Call(M(nameof(ToAny)), L, idx), Expression.Constant(t)), t);
        return Expression.Call(G(nameof(ToObject)).MakeGenericMethod(t), L, idx);
    }

    internal static Expression PushExpr(Type t, Expression L, Expression value)
    {
        MethodInfo P(Type pt) => typeof(Conv).GetMethod(nameof(Push), new[] { typeof(IntPtr), pt })!;
        // PushExpr builds the single result of a bound function: numbers take the direct write.
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char) || t == typeof(uint))
            return Expression.Call(typeof(Conv).GetMethod(nameof(PushResult))!, L, Expression.Convert(value, typeof(double)));
        // `long` and `ulong` stay off the direct number path because `Push` may have to send them
        // as strings. These types have a `Push` overload of their own, which avoids boxing the
        // value for `PushAny`.
        if (t == typeof(long) || t == typeof(ulong) || t == typeof(bool) || t == typeof(string) || t == typeof(byte[]))
            return Expression.Call(P(t), L, value);
        return Expression.Call(P(typeof(object)), L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>Compiled readers by type, for array elements and similar generic reads.</summary>
    static class Readers<T>
    {
        /// <summary>
        /// Compiled when a closed type is first used and then kept. Nested arrays work through one
        /// reader per level: the one for `int[][]` calls `ToArray&lt;int[]&gt;`, which uses the
        /// reader for `int[]`, which in turn uses the one for `int`.
        /// </summary>
        public static readonly Func<IntPtr, int, T> Read = Build();
        static Func<IntPtr, int, T> Build()
        {
            var L = Expression.Parameter(typeof(IntPtr), "L");
            var i = Expression.Parameter(typeof(int), "i");
            return Expression.Lambda<Func<IntPtr, int, T>>(ReadExpr(typeof(T), L, i), L, i).Compile();
        }
    }
}
