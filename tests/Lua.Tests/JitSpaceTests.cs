using LuaBinding;

namespace Lua.Tests;

public class JitSpaceTests
{
    const string Lib = "7fedc401b000-7fedc4085000 r-xp 00008000 fe:00 8888619    /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0";

    [Theory]
    // the runtime's reservations fill the ±2 GB around the library: no room for machine code
    [InlineData(new[] { "7fed4401b000-7fedc4013000 ---p 00000000 00:00 0", Lib, "7fedc4085000-7fee44085000 ---p 00000000 00:00 0" }, false)]
    // a 1 GB block below leaves three quarters free
    [InlineData(new[] { "7fed8401b000-7fedc4013000 ---p 00000000 00:00 0", Lib }, true)]
    [InlineData(new[] { Lib }, true)]
    // no LuaJIT mapping seen: nothing to decide
    [InlineData(new[] { "7fed4401b000-7fedc4013000 ---p 00000000 00:00 0" }, true)]
    public void CompilerIsUsedOnlyWithRoomForMachineCode(string[] maps, bool usable)
    {
        Assert.Equal(usable, JitSpace.CompilerUsable(maps));
    }

    [Fact]
    public void AVmWithTheCompilerOffStillRunsScripts()
    {
        using var vm = new LuaVm();
        vm.RunChunk("local s = 0 for i = 1, 100000 do s = s + i end assert(s == 5000050000)", "=t");
        if (vm.JitOff) vm.RunChunk("assert(not jit.status())", "=t");
    }
}
