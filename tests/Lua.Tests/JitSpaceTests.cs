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

    // A process map in the shape the runtime leaves: the executable and its heap, a huge free gap,
    // then reservations and libraries with a few gaps between them, the loader and the main stack.
    static readonly string[] Process =
    {
        "55d0a0000000-55d0a0010000 r-xp 00000000 fe:00 1    /usr/bin/dotnet",
        "55d0a1000000-55d0a1200000 rw-p 00000000 00:00 0    [heap]",
        "7f0000000000-7f0c00000000 ---p 00000000 00:00 0",
        "7f0c00100000-7f0c00200000 r-xp 00000000 fe:00 2    /usr/lib/libcoreclr.so",
        "7f0c00200000-7f0c00300000 rw-p 00000000 00:00 0",
        "7f0c00400000-7f0c00410000 r-xp 00000000 fe:00 3    /usr/lib/x86_64-linux-gnu/ld-linux-x86-64.so.2",
        "7ffd00000000-7ffd00021000 rw-p 00000000 00:00 0    [stack]",
    };

    [Fact]
    public void TheLibraryIsPlacedDeepInTheLargestFreeGapWithTheGapsAboveHeld()
    {
        var maps = JitSpace.ReadMaps(Process);
        long place = JitSpace.PlaceFor(maps);
        Assert.Equal(0x7f0000000000L - JitSpace.Cushion, place);
        // Everything free from there up to the loader: the cushion and the gaps between the mappings,
        // never the stack's growth room above the loader.
        Assert.Equal(new (long, long)[]
        {
            (place, 0x7f0000000000L),
            (0x7f0c00000000L, 0x7f0c00100000L),
            (0x7f0c00300000L, 0x7f0c00400000L),
        }, JitSpace.GapsAbove(maps, place));
    }

    [Theory]
    // LuaJIT is mapped already: its place cannot change
    [InlineData("7f0b00000000-7f0b00010000 r-xp 00000000 fe:00 9    /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0")]
    // the largest free gap is too small for the cushion and the range below it
    [InlineData("55d0a1200000-7effffff0000 ---p 00000000 00:00 0")]
    public void NoPlaceWhenTheLibraryIsLoadedOrNoGapIsLargeEnough(string extra)
    {
        var maps = JitSpace.ReadMaps(Process.Append(extra));
        Assert.Equal(0, JitSpace.PlaceFor(maps));
    }

    [Fact]
    public void NoPlaceWithoutTheMainStackInTheMap()
    {
        Assert.Equal(0, JitSpace.PlaceFor(JitSpace.ReadMaps(Process.Where(l => !l.EndsWith("[stack]")))));
    }

    [Fact]
    public void TheTestHostRunsTheCompilerAndCompilesTraces()
    {
        using var vm = new LuaVm();
        Assert.False(vm.JitOff, "LuaJIT's compiler is off: no room for machine code near the library");
        // A hot loop becomes a trace only when LuaJIT could place its machine code.
        vm.RunChunk("""
            local s = 0 for i = 1, 1000 do s = s + i end
            assert(jit.status(), "compiler off")
            assert(require("jit.util").traceinfo(1), "no trace compiled")
            """, "=t");
    }
}
