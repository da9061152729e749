/*
 * Provides what the Lua tests share: small classes to expose to scripts, a disposable VM and a
 * helper that runs a probe. VmFixture registers the types between OpenModule and CloseModule, so
 * that a script can use them by name as soon as the constructor returns. Guarded is left out of it
 * and has to be bound by the test that needs it.
 */
using Engine;
using LuaBinding;

namespace Lua.Tests;

public enum Suit { Clubs = 1, Diamonds = 2, Hearts = 3, Spades = 4 }

/// <summary>A small class with the member shapes the binder has rules for.</summary>
public class Sample
{
    public static double Add(double a, double b) => a + b;
    public static int StaticCounter { get; set; }
    public static int Version => 7;
    public const int Limit = 42;

    public int Value { get; set; } = 3;
    public string Name { get; } = "sample";
    public string? Label;
    public readonly int Fixed = 9;

    public Sample() { }
    public Sample(int value) => Value = value;

    /// <summary>
    /// The three overloads answer with different prefixes, so the text shows which one was chosen
    /// for the number and type of arguments.
    /// </summary>
    public string Pick(int a) => "int:" + a;
    public string Pick(int a, int b) => "two:" + (a + b);
    public string Pick(string s) => "str:" + s;
    /// <summary>
    /// Called with 5 alone, the default of 10 makes the answer "15".
    /// </summary>
    public string Opt(int a, int b = 10) => (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public Suit Flip(Suit s) => s == Suit.Hearts ? Suit.Spades : Suit.Hearts;
    public string Fail() => throw new InvalidOperationException("shell failed here");
    public string Exact() => throw new LuaScriptException("exact text");
    public byte[] Echo(byte[] b) => b;
    public long Wide(long v) => v;
    public int Apply(Func<int, int> f, int v) => f(v);
    /// <summary>
    /// Keeps the delegate alive beyond the call that passed it in. Being static, it also outlives
    /// the VM until something replaces it.
    /// </summary>
    public static Action<string>? Stored;
    public static void Keep(Action<string> a) => Stored = a;
    public int[] Numbers() => new[] { 10, 20, 30 };
    public int Sum(int[] xs) => xs.Sum();
    public SceneObject Make(string name) => new(name);
    /// <summary>
    /// Competes with the params overload when only a separator is given; "none" reveals that this
    /// one was taken.
    /// </summary>
    public string Join(string sep) => "none";
    public string Join(string sep, params object?[] parts) => string.Join(sep, parts.Select(p => p switch { double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture), null => "nil", _ => p.ToString() }));
    public static int Count(params int[] xs) => xs.Length;
    public static double Nan() => double.NaN;
    public static int Neg(int v) => -v;
    public static long Twice(long v) => v * 2;
    public static bool Not(bool b) => !b;
    public static string Tag(string s, float f) => s + ":" + f.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Shared by the whole process, so the count carries over from one VM to the next.
    /// </summary>
    public static int Calls;
    public static void Touch(int by) => Calls += by;
}

public sealed class Tagged : Component { public int Hits; public void Hit() => Hits++; }

/// <summary>A VM with the sample types registered in the globals table.</summary>
public sealed class VmFixture : IDisposable
{
    public LuaVm Vm { get; } = new();
    public VmFixture()
    {
        // The world is static, so it is reset here and again in Dispose to keep the objects of one
        // test from the next.
        World.ResetForTests();
        Vm.OpenModule();
        Binder.Bind<Sample>(Vm);
        Binder.BindEnum<Suit>(Vm);
        Binder.Bind<SceneObject>(Vm);
        Binder.Bind<Tagged>(Vm);
        Binder.BindDelegate<Action<string>>(Vm, "Action_string");
        Vm.CloseModule();
    }
    /// <summary>
    /// Positions in error messages begin with "test:" and the line within the code, which is what
    /// the expected texts rely on.
    /// </summary>
    public void Run(string code) => Vm.RunChunk(code, "=test");
    public void Dispose() { Vm.CloseVm(); World.ResetForTests(); }
}

public class Guarded
{
    /// <summary>
    /// Raised before Step compares it, so the first call is number 1, and failAt 4000 throws on the
    /// 4000th call.
    /// </summary>
    public int Count;
    /// <summary>Fails on the given call number, to raise from inside a hot (compiled) loop.</summary>
    public int Step(int failAt) { Count++; if (Count == failAt) throw new InvalidOperationException("failed at " + Count); return Count; }
    public int Broken => throw new InvalidOperationException("getter broke");
}

/// <summary>Calls a script's global "probe" and gives its first result as text, as the rule tables write it.</summary>
public static class Probe
{
    public static string Call(LuaVm vm)
    {
        var f = vm.GetGlobalFunction("probe")!;
        try
        {
            f.StartCall();
            f.CallProtected();
            var r = f.Result(0);
            f.FinishCall();
            // Numbers are formatted without regard to the machine's culture, so 2.5 never becomes
            // "2,5". Booleans and null are written the Lua way, as true, false and nil.
            return r switch { double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture), bool b => b ? "true" : "false", _ => r?.ToString() ?? "nil" };
        }
        finally { f.ReleaseRef(); }
    }
}
