/*
 * Boots the demo's Lua scripts on the real host and judges them by what they leave behind: log
 * lines, the names of the root canvases on screen and assertions run inside the Lua VM. Most tests
 * go through Install, which copies the scripts and builds the bundles into the fixture's temporary
 * folders, then set the screen variable, start a log capture and call LuaInstance.Init. That order
 * matters, as Init already reads the variable and writes the lines under test. The environment
 * variable, the pointer input and the current Lua instance belong to the whole process, so Dispose
 * puts them back after each test.
 */
using System.Numerics;
using BundleBuilder;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;
using TestKit;

namespace BundleTests;

/// <summary>The demo's Main.lua and bundle demo script, run on LuaJIT against the demo's built bundles.</summary>
public class DemoScriptTests : BundleFixture
{
    const string ScreenVariable = "HALL_DEMO_SCREEN";
    /// <summary>
    /// Read while the test object is being built, before a test body can change the variable;
    /// Dispose writes it back. Null stands for a variable that was not set.
    /// </summary>
    readonly string? _savedScreen = Dl.GetEnv(ScreenVariable);

    static string RepoDir
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds Main.lua, so the tests do
            // not depend on the working directory. Parent is null above the root, which ends the
            // loop and leads to the exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Lua/Main.lua"))) return d.FullName;
            throw new DirectoryNotFoundException("repository not found");
        }
    }

    static void CopyTree(string from, string to)
    {
        // Only files are listed, so an empty source folder is not recreated. The relative path
        // keeps the subfolders: "x/y.lua" below the source lands at "x/y.lua" below the target.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst, true);
        }
    }

    void Install(int at)
    {
        LuaConst.Refresh();
        CopyTree(Path.Combine(RepoDir, "scripts/Lua"), LuaConst.luaPersistentDataPath);
        CopyTree(Path.Combine(RepoDir, "scripts/Basis/Lua"), LuaConst.basisPersistentDataPath);
        var src = Path.Combine(RepoDir, "assets-src/bundles");
        Builder.Build(src, Assets + "/AssetBundles", "Android");
        // Both bundle sets are built whatever the value of at, so the number written to the config
        // is the only difference between the runs with 1 and 0.
        Builder.Build(src, Assets + "/AssetBundlesAt", "Android", plant: 7);
        WriteAppConfig(at);
    }

    // The program's own build configuration (other demos read its keys) with the given "at".
    void WriteAppConfig(int at)
    {
        // Only "at" is replaced and the other keys pass through. The result goes to the test's
        // asset folder, so the repository's file stays as it is. AsObject throws if the root is
        // not a JSON object.
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoDir, "src/Desktop/AppConfig.json")))!.AsObject();
        config["at"] = at;
        File.WriteAllText(Assets + "/AppConfig.json", config.ToJsonString());
    }

    /// <summary>
    /// The Lua instance goes first, while its bundles, world and folders still exist; the base then
    /// unloads, resets and deletes them. Current is null when a test stopped before Init, hence the
    /// conditional call.
    /// </summary>
    public override void Dispose()
    {
        Dl.SetEnv(ScreenVariable, _savedScreen);
        UiInput.Reset();
        LuaInstance.Current?.Destroy();
        base.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Main_loads_the_table_art_and_card_faces_from_bundles(int at)
    {
        Install(at);
        Dl.SetEnv(ScreenVariable, "bundles");
        // Must start before Init: the load line is expected right after Init with no frame
        // stepped, so the felt and the faces have to load within that call.
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        Assert.Contains("[bundles demo] loaded table/felt with 5 card faces", log.Texts);
        Assert.DoesNotContain(log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
        var vm = LuaInstance.Instance.luaState!;
        // The ace is 72 wide on a texture of 936, which is 13 card widths, so this proves a sprite
        // cut from a shared sheet and not a picture of its own. "back" is a global because the
        // later chunk has to read it, and it is cleared first so that only the callback can fill
        // it.
        vm.RunChunk("""
            local art = DemoBundles.art
            assert(art.felt.Rect.width == 640, "felt sprite")
            local ace = art.cards["spades_A"]
            assert(ace.Rect.width == 72 and ace.Rect.height == 100 and ace.Texture.Width == 936, "card sprite")
            back = nil
            DemoBundles.LoadBackAsync(function(s) back = s end)
            """, "check");
        Assert.Equal(at, LoadResource_v2.instance.at);
        StepUntil(() => log.Contains("[bundles demo] card back loaded"));
        vm.RunChunk("assert(back ~= nil and back.Rect.height == 100)", "check");
    }

    /// <summary>
    /// Repeats the steps of Install except the two builds, so the asset folder holds nothing but
    /// the config. The failure has to surface as a warning while Init still returns with a live Lua
    /// state. Only the start of the message is compared, as the rest carries the reason.
    /// </summary>
    [Fact]
    public void Without_packaged_bundles_the_demo_warns_and_the_shell_goes_on()
    {
        LuaConst.Refresh();
        CopyTree(Path.Combine(RepoDir, "scripts/Lua"), LuaConst.luaPersistentDataPath);
        CopyTree(Path.Combine(RepoDir, "scripts/Basis/Lua"), LuaConst.basisPersistentDataPath);
        WriteAppConfig(1);
        Dl.SetEnv(ScreenVariable, "bundles");
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("[bundles demo] counting loader init failed: "));
        Assert.NotNull(LuaInstance.Instance.luaState);
    }

    /// <summary>
    /// A script error or an error line of the demo's own. The lobby's scratch card logs its start
    /// at error level ("eraseHandler:Start()"), which is no failure.
    /// </summary>
    static bool Fault((string Text, string Stack, LogKind Kind) e) => e.Kind is LogKind.Exception || e.Kind == LogKind.Error && e.Text != "eraseHandler:Start()";

    /// <summary>The root canvases on screen, by name, in order.</summary>
    static string Shown() => string.Join(",", World.FindAll<UiCanvas>().Where(c => c.IsRootCanvas).Select(c => c.Owner.Name).Order(StringComparer.Ordinal));

    /// <summary>A click at a point of the 1280x720 screen, in pixels from the lower-left corner.</summary>
    static void Click(float x, float y)
    {
        // Move, press and release each get a frame of their own. Set together, no frame would run
        // with the button down and the click could be missed.
        UiInput.PointerPosition = new Vector2(x, y); World.Step(1);
        UiInput.SetButton(PointerButton.Left, true); World.Step(1);
        UiInput.SetButton(PointerButton.Left, false); World.Step(1);
    }

    /// <summary>
    /// An unset variable, an empty one and "lobby" all lead to the lobby without a warning, and
    /// "Bundles" shows that case does not matter. An unknown name also ends in the lobby, but with
    /// a warning that quotes it.
    /// </summary>
    [Theory]
    [InlineData(null, "Canvas", null)]
    [InlineData("", "Canvas", null)]
    [InlineData("lobby", "Canvas", null)]
    [InlineData("bundles", "BundlesDemo,DemoNav", null)]
    [InlineData("Bundles", "BundlesDemo,DemoNav", null)]
    [InlineData("nosuch", "Canvas", "[hub] unknown screen \"nosuch\": the lobby opens")]
    public void Main_opens_the_screen_named_in_the_environment_or_the_lobby(string? screen, string shown, string? warning)
    {
        Install(1);
        Dl.SetEnv(ScreenVariable, screen);
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        World.Step(2);
        Assert.Equal(shown, Shown());
        // Compares the full list of "[hub]" warnings, so a second one fails the test as well as a
        // missing one. Warnings from other sources are ignored.
        Assert.Equal(warning is null ? [] : [warning], log.Entries.Where(e => e.Kind == LogKind.Warning && e.Text.StartsWith("[hub]", StringComparison.Ordinal)).Select(e => e.Text));
        Assert.DoesNotContain(log.Entries, Fault);
    }

    [Fact]
    public void The_lobby_buttons_open_one_screen_at_a_time_and_no_screen_works_before_it_is_opened()
    {
        Install(1);
        Dl.SetEnv(ScreenVariable, null);
        // The click points below are offsets from the centre (640, 360) and hold only at this
        // size. The third game button is at x = 640 - 530 = 110 and y = 360 + 190 - 2 * 100 = 350.
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        using var log = new LogCapture();
        LuaInstance.Instance.Init();
        World.Step(30);
        Assert.Equal("Canvas", Shown());
        // Nothing of the screens ran at boot: no bundles, no downloads, no connection.
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("[bundles demo]", StringComparison.Ordinal)
            || t.StartsWith("[downloads demo]", StringComparison.Ordinal) || t.StartsWith("[table demo]", StringComparison.Ordinal)
            || t.StartsWith("Connect to Server", StringComparison.Ordinal) || t.StartsWith("url:", StringComparison.Ordinal));

        // The lobby's game buttons sit at the left, 100 units apart; the third is the bundles.
        Click(640 - 530, 360 + 190 - 200);
        Assert.Equal("BundlesDemo,DemoNav", Shown());
        Assert.Contains("[bundles demo] loaded table/felt with 5 card faces", log.Texts);
        StepUntil(() => log.Contains("[bundles demo] card back loaded"));
        LuaInstance.Instance.luaState!.RunChunk("assert(DemoHub.title.Text == '资源包', 'title: ' .. DemoHub.title.Text)", "check");

        Click(640 - 555, 360 + 320); // back to the lobby
        Assert.Equal("Canvas", Shown());
        Click(640 - 530, 360 + 190 - 200);
        Assert.Equal("BundlesDemo,DemoNav", Shown());
        // The screen has been opened twice under the same capture, yet the load line may appear
        // once: opening it again must not load the art anew.
        Assert.Single(log.Texts, t => t == "[bundles demo] loaded table/felt with 5 card faces");
        // The exact sequence, including the lobby opened at boot, so an extra or repeated switch
        // fails too.
        Assert.Equal(["[hub] screen lobby", "[hub] screen bundles", "[hub] screen lobby", "[hub] screen bundles"], log.Texts.Where(t => t.StartsWith("[hub] screen ", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Entries, Fault);
    }

    [Fact]
    public void Every_screen_of_the_hub_has_show_and_hide_and_requiring_it_starts_nothing()
    {
        Install(1);
        Dl.SetEnv(ScreenVariable, null);
        using var log = new LogCapture();
        var vm = TestKit.Scripts.StartHost();
        vm.RunChunk("""
            local keys = {}
            for _, s in ipairs(DemoHub.screens) do
              local m = require(s.module)
              assert(type(m.Show) == "function" and type(m.Hide) == "function", s.module .. " lacks Show or Hide")
              assert(type(s.title) == "string" and s.title ~= "", s.key .. " has no title")
              keys[#keys + 1] = s.key
            end
            screenKeys = table.concat(keys, ",")
            """, "check");
        // Gives work that a module might have put off to a later frame the chance to run before
        // the log is checked for its traces.
        World.Step(30);
        var keys = LuaString(vm, "screenKeys").Split(',');
        // Asks only that these three are present, so further screens can join the hub without a
        // change here.
        foreach (var key in new[] { "table", "downloads", "bundles" }) Assert.Contains(key, keys);
        Assert.Equal("Canvas", Shown());
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Connect to Server", StringComparison.Ordinal) || t.StartsWith("url:", StringComparison.Ordinal)
            || t.StartsWith("[bundles demo]", StringComparison.Ordinal) || t.StartsWith("[downloads demo]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a global through the _G table. The table reference is released in the finally block,
    /// so also when the read or the cast throws.
    /// </summary>
    static string LuaString(LuaBinding.LuaVm vm, string global)
    {
        var t = vm.GetGlobalTable("_G", false)!;
        try { return (string)t.FieldByKey(global)!; } finally { t.ReleaseRef(); }
    }
}
