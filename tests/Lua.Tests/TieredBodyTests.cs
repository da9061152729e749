using LuaBinding;

namespace Lua.Tests;

/// <summary>
/// A bound member runs interpreted for its first calls and compiled after: both give the same
/// results and the same errors, also across the moment the compiled body takes over.
/// </summary>
public class TieredBodyTests
{
    [Theory]
    [InlineData("return Sample.New():Pick(2, 3)", "two:5")]
    [InlineData("return Sample.New():Pick_2('x')", "str:x")]
    [InlineData("return Sample.New():Opt(1)", "11")]
    [InlineData("local s = Sample.New() s.Label = 'L' return s.Label", "L")]
    [InlineData("local s = Sample.New(4) s.Value = s.Value + 1 return s.Value", "5")]
    [InlineData("return Sample.New():Flip('Hearts')", "4")]
    [InlineData("return Sample.New():Wide('9007199254740993')", "9007199254740993")]
    [InlineData("return Sample.New():Join(',', 1, 'b', true)", "1,b,True")]
    [InlineData("return Sample.New():Apply(function(v) return v * 3 end, 7)", "21")]
    [InlineData("return select(2, pcall(function() local r = Sample.New():Fail() return r end))", "test:1: shell failed here")]
    [InlineData("return select(2, pcall(function() local r = Sample.New():Exact() return r end))", "test:1: exact text")]
    [InlineData("return select(2, pcall(function() local r = Sample.New():Pick(true) return r end))", "test:1: bad argument #2 to 'Pick' (number expected, got boolean)")]
    [InlineData("return select(2, pcall(function() local r = Sample.New():Opt() return r end))", "test:1: 'Opt' takes 1 to 2 arguments, got 0")]
    [InlineData("return select(2, pcall(function() local r = Sample.New():Pick(1, 2, 3) return r end))", "test:1: no overload of 'Pick' takes 3 arguments")]
    [InlineData("return select(2, pcall(function() local s = Sample.New() s.Value = 'x' end))", "test:1: bad argument #2 to 'Value' (number expected, got string)")]
    public void Interpreted_and_compiled_bodies_answer_alike(string code, string expected)
    {
        int saved = Binder.CompileAfterCalls;
        Binder.CompileAfterCalls = 2;
        // Bound under a name of its own, the class gets bodies no other test has run yet.
        string name = "TierSample" + Interlocked.Increment(ref s_names).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var vm = new LuaVm();
        try
        {
            vm.OpenModule();
            Binder.Bind(vm, typeof(Sample), name);
            Binder.BindEnum<Suit>(vm);
            vm.CloseModule();
            vm.RunChunk("function probe() " + code.Replace("Sample", name) + " end", "=test");
            int compiledBefore = Binder.CompiledBodies;
            // The first calls run interpreted; the second queues the compile.
            Assert.Equal(expected, Probe.Call(vm));
            Assert.Equal(expected, Probe.Call(vm));
            var until = DateTime.UtcNow.AddSeconds(20);
            while (Binder.CompiledBodies == compiledBefore && DateTime.UtcNow < until)
            {
                Assert.Equal(expected, Probe.Call(vm)); // calls while the compile runs
                Thread.Sleep(1);
            }
            Assert.True(Binder.CompiledBodies > compiledBefore, "no body was compiled after repeated calls");
            for (int i = 0; i < 3; i++) Assert.Equal(expected, Probe.Call(vm));
        }
        finally
        {
            vm.CloseVm();
            Binder.CompileAfterCalls = saved;
        }
    }

    static int s_names;
}
