/*
 * Covers the life of the Lua VM owned by LuaInstance: build, scene reports, profiler, teardown and
 * rebuild. Init runs the basis script, then Main.lua, then looks up OnLevelWasLoaded and calls
 * Main; Destroy calls OnApplicationQuit and then releases the VM and the handles taken from it.
 * The tests write small scripts through HostFixture, which must exist before LuaInstance.Instance
 * is used because it resets the world and sets the script folders. Many checks run inside the VM
 * as Lua asserts, whose failure surfaces as a ScriptCallError.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Host.Tests;

public class LuaInstanceTests
{
    /// <summary>
    /// Leaves one log line per OnApplicationQuit call, so teardowns can be counted from outside the
    /// VM.
    /// </summary>
    const string QuitCounter = "function OnApplicationQuit() LuaLog.Log('quit called') end\n";

    [Fact]
    public void BuildRunsBasisThenMainAndHoldsTheSceneHandler()
    {
        using var fx = new HostFixture();
        fx.WriteMain("""
            order = {}
            order[#order + 1] = 'main file'
            function Main() order[#order + 1] = 'Main()' end
            function OnLevelWasLoaded() end
            """);
        using var log = new LogCapture();
        var host = LuaInstance.Instance;
        host.Init();
        var vm = host.luaState!;
        Assert.Same(vm, host.getLuaVM());
        Assert.False(host.levelLoaded.IsAbsent());
        Assert.NotNull(host.loop);
        // The table is filled by the file body first and by Main() second, which proves the call
        // order. The other asserts check that the libraries, preloaded modules and bound types are
        // visible to scripts.
        vm.RunChunk("""
            assert(order[1] == 'main file' and order[2] == 'Main()')
            assert(type(UpdateBeat) == 'table' and type(Vector3.New) == 'function')
            assert(package.loaded['cjson'] and package.loaded['cjson.safe'] and lpeg and pb and struct)
            assert(package.preload['socket.core'] and package.preload['mime.core'])
            assert(LuaInstance.Instance == LuaInstance.Instance and Engine.SceneObject and Engine.Time)
            assert(type(WaitForSeconds) == 'function' and type(coroutine.wait) == 'function')
            """);
        // The log is copied to a list so that positions can be compared: type registration must be
        // reported before the VM start.
        var texts = log.Texts.ToList();
        int reg = texts.FindIndex(t => t.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        int start = texts.FindIndex(t => t.StartsWith("LuaVm start", StringComparison.Ordinal));
        Assert.True(reg >= 0 && start > reg);
        Assert.Equal("LuaInstance", SceneObject.Find("#LuaInstance#")!.GetComponent<LuaInstance>()!.GetType().Name);
    }

    /// <summary>
    /// Reading a field must work and assigning to it must fail. For the read to give something
    /// other than nil, the script defines OnLevelWasLoaded and the test attaches a profiler.
    /// </summary>
    [Theory]
    [InlineData("luaState")]
    [InlineData("loop")]
    [InlineData("levelLoaded")]
    [InlineData("profiler")]
    public void TheHostFieldsAreReadOnlyToScripts(string field)
    {
        using var fx = new HostFixture();
        fx.WriteMain("function Main() end function OnLevelWasLoaded() end");
        var host = LuaInstance.Instance;
        host.Init();
        host.AttachProfiler();
        var vm = host.luaState!;
        // Kept to show afterwards that the refused assignments left the very same objects in
        // place.
        var (loop, level, profiler) = (host.loop, host.levelLoaded, host.profiler);
        vm.RunChunk("local host = LuaInstance.Instance assert(host.FIELD ~= nil)".Replace("FIELD", field));
        // The chunk name "=t" makes Lua report positions as t:1:, which gives the message a fixed
        // beginning.
        var e = Assert.Throws<ScriptCallError>(() => vm.RunChunk("LuaInstance.Instance.FIELD = nil".Replace("FIELD", field), "=t"));
        Assert.StartsWith("t:1: property " + field + " of LuaInstance is read-only", e.ScriptText);
        Assert.Same(vm, host.luaState);
        Assert.Same(loop, host.loop);
        Assert.Same(level, host.levelLoaded);
        Assert.Same(profiler, host.profiler);
        host.DetachProfiler();
    }

    [Fact]
    public void BuildStepsRunInTheirOrder()
    {
        using var fx = new HostFixture();
        // what the boot script finds when it runs, and what the main script finds after it
        File.AppendAllText(Path.Combine(LuaConst.basisPersistentDataPath, "basis.lua"), """

            seen = {}
            seen.basis = table.concat({
              tostring(package.loaded['cjson'] ~= nil), tostring(package.preload['socket.core'] ~= nil),
              tostring(pb ~= nil and struct ~= nil and lpeg ~= nil), tostring(LuaLog ~= nil and Engine ~= nil),
              type(WaitForSeconds), type(coroutine.wait), tostring(LuaInstance.Instance.loop == nil),
              tostring(Main == nil) }, ',')
            """);
        // Splits the later stages: while the file body runs the ticker exists but the scene
        // handler does not; by the time Main() is called the handler is held too.
        fx.WriteMain("""
            seen.mainFile = tostring(LuaInstance.Instance.loop ~= nil) .. ',' .. tostring(LuaInstance.Instance.levelLoaded == nil)
            function OnLevelWasLoaded() end
            function Main() seen.main = tostring(LuaInstance.Instance.levelLoaded ~= nil) end
            """);
        LuaInstance.Instance.Init();
        var seen = LuaInstance.Instance.luaState!.GetGlobalTable("seen")!;
        Assert.Equal("true,true,true,true,function,function,true,true", seen.FieldByKey("basis"));
        Assert.Equal("true,true", seen.FieldByKey("mainFile"));
        Assert.Equal("true", seen.FieldByKey("main"));
        // The table handle holds a reference in the VM and is given back by hand.
        seen.ReleaseRef();
    }

    /// <summary>
    /// With both folders missing the error names luaDir, so that folder is checked first; basisDir
    /// is named only when the Lua folder exists.
    /// </summary>
    [Theory]
    [InlineData(false, false, "luaDir")]
    [InlineData(false, true, "luaDir")]
    [InlineData(true, false, "basisDir")]
    public void MissingScriptFoldersFailTheBuild(bool haveLua, bool haveBasis, string which)
    {
        using var fx = new HostFixture(installScripts: false);
        if (haveLua) Directory.CreateDirectory(LuaConst.luaPersistentDataPath);
        if (haveBasis) Directory.CreateDirectory(LuaConst.basisPersistentDataPath);
        var e = Assert.Throws<DirectoryNotFoundException>(() => LuaInstance.Instance.Init());
        string folder = which == "luaDir" ? LuaConst.luaPersistentDataPath : LuaConst.basisPersistentDataPath;
        Assert.Equal(which + " path not exists: " + folder + ", configer it in LuaConst", e.Message);
        Assert.EndsWith(which == "luaDir" ? "/bins/current/running/myLua/Lua" : "/bins/current/running/myLua/Basis/Lua", folder);
        // The failure comes before a VM is stored, so the host is left without one.
        Assert.Null(LuaInstance.Instance.luaState);
    }

    [Theory]
    [InlineData("Vector3")]
    [InlineData("Vector2")]
    [InlineData("Vector4")]
    [InlineData("Quaternion")]
    [InlineData("Color")]
    [InlineData("Rect")]
    public void MissingValueTypeConstructorFailsTheStart(string type)
    {
        using var fx = new HostFixture();
        // Removes one constructor at the end of the boot script, after the basis has defined it,
        // so the lookup that follows finds nil.
        File.AppendAllText(Path.Combine(LuaConst.basisPersistentDataPath, "basis.lua"), "\n" + type + ".New = nil\n");
        fx.WriteMain("function Main() main_ran = true end");
        var e = Assert.Throws<ScriptCallError>(() => LuaInstance.Instance.Init());
        Assert.Equal("get lua function reference failed: " + type + ".New", e.Message);
        // the VM stays as the scripts left it; "Main" never ran
        var vm = LuaInstance.Instance.luaState!;
        Assert.False(vm.IsAbsent());
        vm.RunChunk("assert(main_ran == nil)");
    }

    [Fact]
    public void InitTwiceCallsQuitOnceBetweenAndKillsOldHandles()
    {
        using var fx = new HostFixture();
        fx.WriteMain(QuitCounter + "function Main() end");
        using var log = new LogCapture();
        var host = LuaInstance.Instance;
        host.Init();
        var firstVm = host.luaState!;
        // A handle taken from the first VM, used below to show that such handles go absent
        // together with their VM.
        var held = firstVm.GetGlobalFunction("Main")!;
        Assert.Equal(0, log.Texts.Count(t => t == "quit called"));
        // Taken after the first build. If a rebuild registered the bound functions anew, this
        // number would grow with each reInit.
        int slots = LuaVm.FunctionSlotCount;
        host.reInit();
        Assert.Equal(1, log.Texts.Count(t => t == "quit called"));
        // a rebuilt VM reuses the bound functions' entries
        Assert.Equal(slots, LuaVm.FunctionSlotCount);
        Assert.True(held.IsAbsent());
        Assert.True(firstVm.IsAbsent());
        Assert.NotSame(firstVm, host.luaState);
        host.Destroy();
        // One quit call came from reInit and the second from this Destroy, so a VM gets one call
        // when it is torn down.
        Assert.Equal(2, log.Texts.Count(t => t == "quit called"));
        Assert.Null(host.luaState);
        Assert.Null(host.levelLoaded);
    }

    /// <summary>
    /// The quit function reads the host from inside Lua, so the logged line shows what was still
    /// held during the call. The locals taken before Destroy make it possible to check the objects
    /// themselves once the host's fields are null.
    /// </summary>
    [Fact]
    public void TeardownCallsQuitWhileTheVmAndProfilerAreStillHeld()
    {
        using var fx = new HostFixture();
        fx.WriteMain("""
            function Main() end
            function OnLevelWasLoaded() end
            function OnApplicationQuit()
              local host = LuaInstance.Instance
              LuaLog.Log('quit: vm ' .. tostring(host:getLuaVM() ~= nil) .. ', profiler ' .. tostring(host.profiler ~= nil))
            end
            """);
        var host = LuaInstance.Instance;
        host.Init();
        var vm = host.luaState!;
        host.AttachProfiler();
        var profiler = host.profiler!;
        var levelLoaded = host.levelLoaded!;
        var ticker = host.loop!;
        // One frame lets the ticker pick up its beats, so the later check that they are gone means
        // something.
        World.Step(1);
        Assert.True(ticker.HasBeats);
        using var log = new LogCapture();
        host.Destroy();
        Assert.Contains("quit: vm true, profiler true", log.Texts);
        Assert.Null(host.luaState);
        Assert.Null(host.profiler);
        Assert.True(profiler.IsAbsent());
        Assert.Equal(0, LuaProfiler.SampleCount);
        Assert.Null(host.levelLoaded);
        Assert.True(levelLoaded.IsAbsent());
        Assert.Null(host.loop);
        Assert.False(ticker.HasBeats);
        Assert.True(vm.IsAbsent());
    }

    [Fact]
    public void DestroyWithoutVmDoesNothing()
    {
        using var fx = new HostFixture();
        using var log = new LogCapture();
        LuaInstance.Instance.Destroy();
        Assert.Empty(log.Texts);
    }

    /// <summary>
    /// An error in OnApplicationQuit must not escape from Destroy or stop the release of the VM.
    /// The second Init shows that the host can still be used afterwards.
    /// </summary>
    [Fact]
    public void QuitErrorIsLoggedAndTeardownCompletes()
    {
        using var fx = new HostFixture();
        fx.WriteMain("function Main() end function OnApplicationQuit() error('quit broke') end");
        var host = LuaInstance.Instance;
        host.Init();
        var vm = host.luaState!;
        using var log = new LogCapture();
        host.Destroy();
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("quit broke"));
        Assert.True(vm.IsAbsent());
        Assert.Null(host.luaState);
        Assert.Null(host.loop);
        host.Init();
        Assert.False(host.luaState.IsAbsent());
    }

    [Fact]
    public void MissingGlobalsAreLoggedAndSkipped()
    {
        using var fx = new HostFixture();
        // A valid main script that defines none of the functions the host looks for.
        fx.WriteMain("x = 1");
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        Assert.Contains("Lua function OnLevelWasLoaded not exists", log.Texts);
        Assert.Contains("Lua function Main not exists", log.Texts);
        // A second capture separates teardown messages from those of Init: a missing quit function
        // is passed over in silence.
        using var quiet = new LogCapture();
        LuaInstance.Instance.Destroy();
        Assert.DoesNotContain(quiet.Texts, t => t.Contains("OnApplicationQuit"));
    }

    [Fact]
    public void ScriptErrorInMainLeavesTheVm()
    {
        using var fx = new HostFixture();
        fx.WriteMain("function Main() error('main failed') end");
        var e = Assert.Throws<ScriptCallError>(() => LuaInstance.Instance.Init());
        Assert.Contains("main failed", e.ScriptText);
        // An error from Main() reaches the caller of Init but does not tear down the VM, which
        // stays available for inspection.
        Assert.False(LuaInstance.Instance.luaState.IsAbsent());
    }

    [Fact]
    public void SceneLoadsAndMiniLoadReachTheScripts()
    {
        using var fx = new HostFixture();
        // The order of registration shows in the reports below: miniload is reported as 0 and hall
        // as 1.
        Scenes.Register("miniload", _ => { });
        Scenes.Register("hall", _ => { });
        fx.WriteMain("loads = {} function OnLevelWasLoaded(i, n) loads[#loads + 1] = i .. ':' .. n end function Main() end");
        var host = LuaInstance.Instance;
        // the boot scene's own load comes before the VM exists
        Scenes.Load("miniload");
        // Fetched again after the scene load, since a host that was not kept across loads goes
        // away with its scene.
        host = LuaInstance.Instance;
        host.Init();
        host.CallMiniLoad();
        // the boot scene's own load was not reported; the mini-load report was
        host.luaState!.RunChunk("assert(#loads == 1 and loads[1] == '0:miniload', table.concat(loads, ','))");
        Scenes.Load("hall");
        host = LuaInstance.Instance;
        Assert.Null(host.luaState);
        // From here the host is kept across loads. Init runs Main.lua again, which starts an empty
        // list, so the single entry can only come from the second load of hall.
        var loads = new List<object?>();
        // the host object did not survive the load, its VM was torn down: rebuild and check a surviving host
        SceneObject.KeepAcrossLoads(host.Owner);
        host.Init();
        Scenes.Load("hall");
        host.luaState!.RunChunk("assert(#loads == 1 and loads[1] == '1:hall', table.concat(loads, ','))");
    }

    /// <summary>
    /// CallMiniLoad alone is enough to produce the report; no scene is registered or loaded here.
    /// </summary>
    [Fact]
    public void MiniLoadIsReportedAsLevelZero()
    {
        using var fx = new HostFixture();
        fx.WriteMain("loads = {} function OnLevelWasLoaded(i, n) loads[#loads + 1] = i .. ':' .. n end function Main() end");
        var host = LuaInstance.Instance;
        host.Init();
        host.CallMiniLoad();
        host.luaState!.RunChunk("assert(#loads == 1 and loads[1] == '0:miniload')");
    }

    [Fact]
    public void AFailingSceneReportEndsThatReportOnly()
    {
        using var fx = new HostFixture();
        fx.WriteMain("n = 0 function OnLevelWasLoaded(i, name) n = n + 1 if n == 1 then error('report broke') end end function Main() end");
        var host = LuaInstance.Instance;
        host.Init();
        // The script error passes through to the caller instead of being logged.
        var e = Assert.Throws<ScriptCallError>(() => host.CallMiniLoad());
        Assert.Contains("report broke", e.ScriptText);
        // An empty Lua stack shows that the failed call left nothing behind, so the next report
        // starts clean and n reaches 2.
        Assert.Equal(0, LuaApi.lua_gettop(host.luaState!.L));
        host.CallMiniLoad();
        host.luaState.RunChunk("assert(n == 2)");
    }

    /// <summary>
    /// Samples are counted only while a profiler is attached. Detaching clears the count and
    /// calling work() then adds nothing; attaching again starts anew, and Destroy also clears what
    /// is left.
    /// </summary>
    [Fact]
    public void ProfilerAttachDetachAttach()
    {
        using var fx = new HostFixture();
        fx.WriteMain("function work() return 1 end function Main() end");
        var host = LuaInstance.Instance;
        host.Init();
        host.AttachProfiler();
        var first = host.profiler!;
        host.luaState!.RunChunk("for i = 1, 3 do work() end");
        Assert.True(LuaProfiler.SampleCount > 0);
        host.DetachProfiler();
        Assert.Null(host.profiler);
        Assert.True(first.IsAbsent());
        Assert.Equal(0, LuaProfiler.SampleCount);
        host.luaState.RunChunk("work()");
        Assert.Equal(0, LuaProfiler.SampleCount);
        host.AttachProfiler();
        Assert.False(host.profiler.IsAbsent());
        host.luaState.RunChunk("work()");
        Assert.True(LuaProfiler.SampleCount > 0);
        host.Destroy();
        Assert.Equal(0, LuaProfiler.SampleCount);
    }

    /// <summary>
    /// The handler calls reInit while its own VM is still running it, so the old state has to stay
    /// usable until the handler returns. The frame test limits the rebuild to the first frame;
    /// without it, the new VM's handler would rebuild again on later frames.
    /// </summary>
    [Fact]
    public void ScriptsMayRebuildTheVmFromInsideAScript()
    {
        using var fx = new HostFixture();
        fx.WriteMain("""
            generation = (generation or 0) + 1
            function Main()
              UpdateBeat:Add(function()
                rebuilt = true
                if Engine.Time.FrameCount == 1 then
                  LuaInstance.Instance:reInit()
                  -- the rest of this handler still runs in the old VM
                  after = 'still here'
                end
              end)
            end
            """);
        using var log = new LogCapture();
        var host = LuaInstance.Instance;
        host.Init();
        var first = host.luaState!;
        World.Step(1);
        var second = host.luaState!;
        Assert.NotSame(first, second);
        Assert.True(first.IsAbsent());
        Assert.False(second.IsAbsent());
        World.Step(3);
        Assert.Same(second, host.luaState);
        // By now the old native state is closed, and its pointer is zero.
        Assert.Equal(IntPtr.Zero, first.L);
        // The new VM has its own globals: generation counts from nothing to 1 again, rebuilt was
        // set by its handler in the later frames, and after was written only in the old VM.
        second.RunChunk("assert(rebuilt == true and after == nil and generation == 1)");
        Assert.DoesNotContain(log.Entries, e => e.Kind is LogKind.Exception);
    }
}
