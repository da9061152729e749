/*
 * Checks a scene object carrying `initLuaScene`: each test installs the fixture scripts, registers
 * a scene that adds the component, loads it and reads the captured log. The installed Main.lua
 * decides the outcome, so it must be complete before the scene loads.
 */
using Engine;
using Shell;

namespace Install.Tests;

public class InitLuaSceneTests : ScriptHostTest
{
    /// <summary>
    /// `g_Log.i` joins `extra` with `..`, which raises an error on a Lua nil, so the "nil" expected
    /// at the end of the test must arrive as text.
    /// </summary>
    const string RunScene = """
        function runScene(name) LuaLog.Log("runScene " .. tostring(name)) end
        g_Log = { tag = "g_Log" }
        function g_Log.i(self, text, extra) LuaLog.Log("g_Log.i " .. self.tag .. "|" .. text .. "|" .. extra) end
        """;

    [Fact]
    public void Starts_the_host_and_calls_runScene_with_the_active_scene()
    {
        ScriptFixtures.Install(Data, "alt", "1.0.0.1");
        File.AppendAllText(Data + "/bins/current/running/myLua/Lua/Main.lua", "\n" + RunScene);
        Scenes.Register("table", _ => new SceneObject("boot").AddComponent<initLuaScene>());
        Scenes.Load("table");
        Assert.Contains("main alt", Logs.Texts);
        Assert.Contains("runScene table", Logs.Texts);
        Assert.Contains(Logs.Texts, t => t.StartsWith("func:", StringComparison.Ordinal) && t.Length > "func:".Length);
        var boot = SceneObject.Find("boot")!;
        Assert.Same(LuaInstance.Instance.luaState, boot.GetComponent<LuaBehaviour>()!.luaState);
        Assert.NotNull(SceneObject.Find("#NetDemo#"));

        boot.GetComponent<initLuaScene>()!.testLuaSelf();
        Assert.Contains("g_Log.i g_Log| 测试lua传自己 table|nil", Logs.Texts);
    }

    [Fact]
    public void Without_runScene_logs_the_missing_name_and_an_empty_handle()
    {
        ScriptFixtures.Install(Data, "alt", "1.0.0.1");
        Scenes.Register("table", _ => new SceneObject("boot").AddComponent<initLuaScene>());
        Scenes.Load("table");
        Assert.Contains("Lua function runScene not exists", Logs.Texts);
        // With no `runScene` the handle text is empty, leaving exactly "func:".
        Assert.Contains("func:", Logs.Texts);
    }
}
