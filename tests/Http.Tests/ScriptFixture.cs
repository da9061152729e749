using Engine;
using LuaBinding;
using Shell;

namespace Http.Tests;

/// <summary>
/// A test with the real script host: the boot script "basis" and a small "Main", the VM built by
/// <see cref="LuaInstance"/>, and helpers to run script text and read script values.
/// </summary>
public abstract class ScriptTest : WorldTest
{
    protected readonly LuaVm Vm;

    protected ScriptTest(string main = "function Main() end")
    {
        TestKit.Scripts.InstallBoot("Rec = {}\n" + main);
        Vm = TestKit.Scripts.StartHost();
    }

    protected void Lua(string chunk) => Vm.RunChunk(chunk);

    /// <summary>The value of a script expression, converted as the binding layer converts results.</summary>
    protected object? Eval(string expr) => TestKit.Scripts.EvalValue(Vm, expr);

    protected double Num(string expr) => Convert.ToDouble(Eval(expr));
    protected string? Str(string expr) => (string?)Eval(expr);

    /// <summary>Hands a C# object to the scripts as a global.</summary>
    protected void SetGlobal(string name, object? value)
    {
        Vm.RunChunk("function __set(v) " + name + " = v end");
        var f = Vm.GetGlobalFunction("__set", false)!;
        try { f.CallWithArgs(value); }
        finally { f.ReleaseRef(); }
    }

    public override void Dispose()
    {
        LuaInstance.Current?.Destroy();
        base.Dispose();
    }
}

/// <summary>
/// A script function that records its calls (url, seq, value, text) in the script table
/// Rec[name]; <see cref="Fn"/> is a handle to it that the holder passes on.
/// </summary>
public sealed class Recorder
{
    static int s_next;
    readonly LuaVm _vm;
    public string Name { get; }
    public LuaFunctionRef Fn { get; }

    public Recorder(LuaVm vm, string extra = "")
    {
        _vm = vm;
        Name = "rec" + Interlocked.Increment(ref s_next);
        vm.RunChunk("Rec." + Name + " = {} function " + Name + "(url, seq, value, text) local t = Rec." + Name +
                    " t[#t + 1] = { url = url, seq = seq, value = value, text = text } " + extra + " end");
        Fn = vm.GetGlobalFunction(Name, false)!;
    }

    public List<(string Url, int Seq, double Value, string? Text)> Calls
    {
        get
        {
            var list = new List<(string, int, double, string?)>();
            var rec = _vm.GetGlobalTable("Rec", false)!;
            var mine = (LuaTableRef)rec.FieldByKey(Name)!;
            foreach (var o in mine.ArrayValues())
            {
                var t = (LuaTableRef)o!;
                list.Add(((string)t.FieldByKey("url")!, Convert.ToInt32(t.FieldByKey("seq")), Convert.ToDouble(t.FieldByKey("value")), (string?)t.FieldByKey("text")));
                t.ReleaseRef();
            }
            mine.ReleaseRef();
            rec.ReleaseRef();
            return list;
        }
    }

    /// <summary>True once every holder gave the handle back.</summary>
    public bool Released => Fn.IsAbsent();
    public bool Ended { get { var c = Calls; return c.Count > 0 && (c[^1].Value == 1 || c[^1].Value < 0); } }
}
