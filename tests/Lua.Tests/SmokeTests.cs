/*
 * Binds a small class into a Lua VM and lets a Lua chunk check its static method, its properties
 * and its errors. Bind runs between OpenModule and CloseModule, before the chunk uses Calc.
 */
using LuaBinding;

namespace Lua.Tests;

public class Calc
{
    public static double Add(double a, double b) => a + b;
    public int Value { get; set; } = 3;
    public string Name { get; } = "calc";
    public string Fail() => throw new InvalidOperationException("shell failed here");
}

public class SmokeTests
{
    [Fact]
    public void BoundStaticAndProperties()
    {
        using var vm = new LuaVm();
        vm.OpenModule();
        Binder.Bind<Calc>(vm);
        vm.CloseModule();
        // The chunk name "=test" makes Lua start its error messages with "test:" and the line;
        // c:Fail() is on the chunk's ninth line, hence "^test:9:".
        vm.RunChunk("""
            local c = Calc.New()
            assert(Calc.Add(1, 2) == 3)
            assert(c.Value == 3)
            c.Value = 7
            assert(c.Value == 7)
            assert(c.Name == "calc")
            local ok, err = pcall(function() c.Name = "x" end)
            assert(not ok and err:find("read%-only"), err)
            local ok2, err2 = pcall(function() local r = c:Fail() return r end)
            assert(not ok2 and err2:find("shell failed here") and err2:find("^test:9:"), "[" .. err2 .. "]")
            """, "=test");
    }
}
