using Engine;
using Shell;
using TestKit;

namespace Http.Tests;

/// <summary>The downloads demo script against the loopback server: pictures through the cache, a file through the pool.</summary>
[Collection("server")]
public class DemoScriptTests : ScriptTest
{
    readonly ServerFixture _srv;

    public DemoScriptTests(ServerFixture srv) : base("function Main() end")
    {
        _srv = srv;
        Directory.CreateDirectory(LuaConst.luaPersistentDataPath + "/demo");
        foreach (var f in new[] { "downloads.lua", "texts.lua", "lang_zh.lua" }) // the screen and its texts
            System.IO.File.Copy(Path.Combine(Scripts.Dir, "Lua/demo", f), LuaConst.luaPersistentDataPath + "/demo/" + f);
        foreach (var pic in new[] { "sunset", "sea", "checker", "rings" })
        {
            Directory.CreateDirectory(srv.Root + "/pics");
            System.IO.File.Copy(Path.Combine(Scripts.Dir, "../tools/WebServer/wwwroot/pics", pic + ".png"), srv.Root + "/pics/" + pic + ".png", true);
        }
    }

    /// <summary>Shows the downloads demo against the loopback server, its large file taken from <paramref name="largePath"/>.</summary>
    void ShowDemo(string largePath)
    {
        SetGlobal("Base", _srv.Server.BaseUrl);
        SetGlobal("LargePath", largePath);
        Lua("""
            DemoDownloads = { base = Base, largePath = LargePath }
            demo = require("demo.downloads")
            demo.Show()
            """);
    }

    [Fact]
    public void Demo_fetches_its_pictures_and_the_large_file()
    {
        using var log = new LogCapture();
        ShowDemo("/gen/3000000.bin");
        Assert.True(Pump(() => Eval("demo.result") is not null && Num("(function() local n = 0 for _ in pairs(demo.sprites) do n = n + 1 end return n end)()") == 4));
        Assert.Equal("", Str("demo.result"));
        Assert.Equal(1.0, Num("demo.progress"));
        foreach (var pic in new[] { "sunset", "sea", "checker", "rings" })
            Assert.Equal(true, Eval("demo.sprites." + pic + " ~= false"));
        Assert.Contains("[downloads demo] sunset 128x128", log.Texts);
        Assert.Contains("[downloads demo] large file complete", log.Texts);
        Assert.Equal(3000000, new FileInfo(Data + "/demo/large.bin").Length);
        // Drawn: four pictures and the bar, filled to the full width with its text.
        var canvas = SceneObject.Find("DownloadsDemo")!;
        Assert.Equal(600f, canvas.FindChild("barFill")!.GetComponent<Engine.Ui.RectLayout>()!.SizeDelta.X);
        Assert.Equal("大文件：完成", canvas.FindChild("barText")!.GetComponentInChildren<Engine.Ui.UiText>()!.Text);
        Assert.NotNull(canvas.FindChild("rings")!.GetComponent<Engine.Ui.UiImage>()!.Sprite);
    }

    [Fact]
    public void Hiding_the_screen_stops_the_large_file_and_showing_it_again_fetches_it_anew()
    {
        using var log = new LogCapture();
        // 400 kB in 40 pieces, 20 ms apart: under a second, long enough to be hidden midway.
        ShowDemo("/t/slow/400000?ms=20&piece=10000");
        Assert.True(Pump(() => Num("demo.progress") > 0));
        Lua("demo.Hide()");
        var canvas = World.FindAll<Engine.Ui.UiCanvas>(true).Single(c => c.Owner.Name == "DownloadsDemo").Owner;
        Assert.False(canvas.ActiveSelf);
        Assert.Contains("[downloads demo] large file stopped", log.Texts);
        // Well past the time the whole file takes, it is still not there, and no pool is left.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Pump(() => sw.ElapsedMilliseconds > 1500, 3000);
        Assert.NotEqual(400000, System.IO.File.Exists(Data + "/demo/large.bin") ? new FileInfo(Data + "/demo/large.bin").Length : -1);
        Assert.Empty(World.FindAll<LuaAsyneDownloadBehaviour>(true));
        Assert.Equal(true, Eval("demo.result == nil"));

        Lua("demo.Show()");
        Assert.True(canvas.ActiveSelf);
        Assert.True(Pump(() => Eval("demo.result") is not null));
        Assert.Equal("", Str("demo.result"));
        Assert.Equal(400000, new FileInfo(Data + "/demo/large.bin").Length);
        // The pictures came once and are drawn once.
        Assert.Single(log.Texts, t => t == "[downloads demo] rings 128x128");
        Assert.Single(canvas.Children, c => c.Name == "rings");
        Assert.DoesNotContain(log.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }
}
