/*
 * Runs the shortest full path: write Main.lua, initialise the host, step frames, and read the
 * counters back in Lua.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Host.Tests;

public class LuaInstanceSmokeTests
{
    [Fact]
    public void InitRunsMainAndTickerDrivesBeats()
    {
        using var fx = new HostFixture();
        fx.WriteMain("""
            frames, fixed = 0, 0
            function Main() UpdateBeat:Add(function() frames = frames + 1 end) FixedUpdateBeat:Add(function() fixed = fixed + 1 end) end
            """);
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        // Three frames must give exactly three updates; for fixed updates only a lower bound is
        // checked.
        World.Step(3, 0.02);
        var vm = LuaInstance.Instance.luaState!;
        vm.RunChunk("assert(frames == 3, frames) assert(fixed >= 2, fixed)");
        Assert.Contains(log.Texts, t => t.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
    }
}
