/*
 * Checks the start-up pieces that need no script VM: the scene switch, time stamps, the game
 * manager, the progress bar and the file reader. Most calls give their result at once, but reads
 * run as tasks that advance only when the test runs frames, so those tests loop until a callback
 * or log line arrives. Static application paths and arguments are swapped for a test and restored
 * in finally blocks.
 */
using Engine;
using Shell;
using TestKit;

namespace Install.Tests;

public class StartUpTests : WorldTest
{
    [Fact]
    public void Start_hook_switches_to_the_boot_scene_unless_it_is_active()
    {
        // The list records each load as index and name. The index follows the order of
        // registration, so "miniload" is 0 and "launch" is 1.
        var loads = new List<(int, string)>();
        Scenes.Register("miniload", _ => { });
        Scenes.Register("launch", _ => { });
        Scenes.Loaded += (i, n) => loads.Add((i, n));
        Scenes.StartHook = StartScene.Initialize;

        // Loading "launch" triggers the hook, which loads "miniload" in turn. That second load
        // must not cause a third.
        Scenes.Load("launch");
        Assert.Equal(new[] { (1, "launch"), (0, "miniload") }, loads);

        loads.Clear();
        // "miniload" is now the active scene, so a direct call has nothing to do.
        StartScene.Initialize();
        Assert.Empty(loads);
    }

    /// <summary>
    /// The rows tell rounding rules apart: cutting off would turn 0.6 into 0, and rounding halves
    /// up would turn 0.5 into 1. Here 0.5 gives 0 and 1.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31T12:00:00.6Z", 1798718401L)]
    [InlineData("2026-12-31T12:00:00.4Z", 1798718400L)]
    [InlineData("2026-12-31T12:00:00.5Z", 1798718400L)]   // halves go to the even second
    [InlineData("2026-12-31T12:00:01.5Z", 1798718402L)]
    [InlineData("1970-01-01T00:00:00Z", 0L)]
    public void Client_time_stamp_rounds_to_the_nearest_second(string utc, long expected)
    {
        // The two styles keep the parsed value in UTC, so the machine's time zone cannot shift the
        // expected seconds.
        var t = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.Equal(expected, appData.UnixSeconds(t));
    }

    [Fact]
    public void GameManager_is_a_persistent_singleton_giving_the_persistent_folder()
    {
        var gm = GameManager.getInstance();
        Assert.Same(gm, GameManager.getInstance());
        Assert.Equal("GameManager", gm.getNode().Name);
        Assert.True(gm.getNode().SurvivesSceneLoad);
        Assert.Equal(App.PersistentDataPath, gm.getWriteablePath());
    }

    /// <summary>
    /// "-writeablepath" takes the argument after it as its value. When it comes last there is no
    /// value, and the path stays empty instead of the call failing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hallshell" }, false, "")]
    [InlineData(new[] { "hallshell", "deleteLuaAndRes" }, true, "")]
    [InlineData(new[] { "hallshell", "-writeablepath", "/x/y", "deleteLuaAndRes" }, true, "/x/y")]
    [InlineData(new[] { "hallshell", "-writeablepath" }, false, "")]
    public void Start_parameters_come_from_the_command_line(string[] args, bool remove, string path)
    {
        var saved = App.CommandLineArgs;
        App.CommandLineArgs = args;
        try
        {
            var p = GameManager.getInstance().checkStartParams();
            Assert.Equal(remove, p.needRemoveOldCode);
            Assert.Equal(path, p.writeablepath);
        }
        finally { App.CommandLineArgs = saved; }
    }

    [Fact]
    public void deleteLuaAndRes_removes_both_trees_and_nothing_else()
    {
        using var t = new TempDir();
        var saved = App.PersistentDataPath;
        // Points the deletion at a temporary folder, so the folder shared by the other tests is
        // left alone.
        App.PersistentDataPath = t.Path;
        try
        {
            t.Write("bins/current/running/myLua/Lua/Main.lua", "x");
            t.Write("res/current/running/AssetBundles/a", "x");
            t.Write("caches/keep", "x");
            GameManager.getInstance().deleteLuaAndRes();
            // The second call finds both trees already gone and must not throw.
            GameManager.getInstance().deleteLuaAndRes();
            Assert.False(Directory.Exists(t["bins"]));
            Assert.False(Directory.Exists(t["res"]));
            Assert.True(File.Exists(t["caches/keep"]));
        }
        finally { App.PersistentDataPath = saved; }
    }

    [Fact]
    public void Small_holders()
    {
        Assert.Equal(1, csharpParam.getRunningEnvironment());
        Assert.Equal(1, hallConfig.hallVer);
        var b = new luaBytesTransfer { data = new byte[] { 1 } };
        Assert.Equal(new byte[] { 1 }, b.data);
        var p = new GameStartParam();
        Assert.False(p.needRemoveOldCode);
        Assert.Equal("", p.writeablepath);
    }

    [Fact]
    public void load_parses_nothing_and_logs_a_missing_configuration()
    {
        // With neither bytes nor error text given, the parser must log the download error instead
        // of throwing. The second call, with one byte, has to reach the other log line.
        var l = new SceneObject("x").AddComponent<load>();
        l.parseConfigFile(null, null);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text == "Configure file download error!!");
        l.parseConfigFile(new byte[] { 65 }, null);
        Assert.Contains(Logs.Texts, t => t.StartsWith("Configure File :", StringComparison.Ordinal));
        Assert.InRange(l.GetTimeStamp(), appData.UnixSeconds(DateTime.UtcNow) - 2, appData.UnixSeconds(DateTime.UtcNow) + 2);
    }
}

public class BootProgressTests : WorldTest
{
    [Fact]
    public void Shows_the_fraction_as_bar_and_percentage_and_hides_without_install()
    {
        var root = new SceneObject("screen");
        var p = Desktop.BootProgress.Attach(root);
        Assert.False(p.BarVisible);   // no install runs
        p.Show(0.42f);
        Assert.True(p.BarVisible);
        Assert.Equal("正在安装游戏脚本 42%", p.Text);
        // Compared to three decimals, because the fraction is a float and may not come back
        // exactly.
        Assert.Equal(0.42f, p.FillFraction, 3);
        p.Show(1f);
        Assert.Equal("正在安装游戏脚本 100%", p.Text);
        // -1 is the value InstallProgress holds when no install runs, so it must hide a bar that
        // was showing.
        p.Show(-1f);
        Assert.False(p.BarVisible);
    }
}

public class ReadDataTests : WorldTest
{
    /// <summary>
    /// Starts the read as a task and runs frames until its callback fires, for at most 500 frames.
    /// The out value separates a callback that was handed null from one that never came.
    /// </summary>
    static byte[]? RunRead(FileTools tools, string path, out bool called)
    {
        byte[]? got = null;
        bool done = false;
        tools.StartTask(tools.ReadData(path, b => { got = b; done = true; }));
        // The short sleep gives a read that works outside the frame loop real time to finish.
        for (int i = 0; i < 500 && !done; i++) { World.RunFrame(1.0 / 60); if (!done) Thread.Sleep(2); }
        called = done;
        return got;
    }

    [Fact]
    public void Reads_a_file_path_or_file_url_and_hands_over_the_bytes()
    {
        using var t = new TempDir();
        File.WriteAllBytes(t["a.bin"], new byte[] { 1, 2, 3 });
        var tools = new SceneObject("tools").AddComponent<FileTools>();
        Assert.Equal(new byte[] { 1, 2, 3 }, RunRead(tools, t["a.bin"], out var called));
        Assert.True(called);
        // The same file is read again through its file URL, which must give the same bytes as the
        // plain path.
        Assert.Equal(new byte[] { 1, 2, 3 }, RunRead(tools, new Uri(t["a.bin"]).AbsoluteUri, out _));
    }

    [Fact]
    public void Reads_an_http_url_from_a_loopback_server()
    {
        // HttpListener needs a fixed port number, so a socket bound to port 0 first lets the
        // system pick a free one and is then closed.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var http = new System.Net.HttpListener();
        http.Prefixes.Add("http://127.0.0.1:" + port + "/");
        http.Start();
        var serve = Task.Run(async () =>
        {
            // The server answers two requests and ends, matching the two reads below. Another read
            // would need a higher count here.
            for (int i = 0; i < 2; i++)
            {
                var ctx = await http.GetContextAsync();
                if (ctx.Request.Url!.AbsolutePath == "/stamp") { var b = "9.9.9.9"u8.ToArray(); ctx.Response.OutputStream.Write(b); }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
        });
        var tools = new SceneObject("tools").AddComponent<FileTools>();
        Assert.Equal("9.9.9.9"u8.ToArray(), RunRead(tools, "http://127.0.0.1:" + port + "/stamp", out _));
        // A 404 must still call back, with null in place of the response body.
        Assert.Null(RunRead(tools, "http://127.0.0.1:" + port + "/none", out var called));
        Assert.True(called);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("404", StringComparison.Ordinal) && e.Text.EndsWith("/none", StringComparison.Ordinal));
#pragma warning disable xUnit1031 // the world belongs to the test's thread: wait here rather than resume elsewhere
        // Waits for the server task to end and brings up any exception thrown in it, which would
        // otherwise go unnoticed.
        Assert.True(serve.Wait(5000));
#pragma warning restore xUnit1031
    }

    [Fact]
    public void A_failed_read_logs_the_error_and_the_path_and_hands_over_nothing()
    {
        using var t = new TempDir();
        var tools = new SceneObject("tools").AddComponent<FileTools>();
        Assert.Null(RunRead(tools, t["missing.bin"], out var called));
        Assert.True(called);
        // The length check makes sure that an error text stands in front of the path, not the path
        // alone.
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.EndsWith(t["missing.bin"], StringComparison.Ordinal) && e.Text.Length > t["missing.bin"].Length);
    }

    [Fact]
    public void Version_stamp_of_the_streaming_assets_is_logged()
    {
        using var t = new TempDir();
        var saved = App.AssetsPath;
        App.AssetsPath = t.Path;
        try
        {
            Directory.CreateDirectory(App.StreamingAssetsPath);
            File.WriteAllText(App.StreamingAssetsPath + "/VersionStamp.bytes", "1.2.3.4");
            var tools = new SceneObject("tools").AddComponent<FileTools>();
            // x.txt is never created, so this checks only how the path is built.
            Assert.Equal(App.StreamingAssetsPath + "/x.txt", tools.getStreamAssertsPath("x.txt"));
            tools.CheckFileVersionStamp();
            // The stamp is read by a task, so frames run until its line appears or 500 have
            // passed.
            for (int i = 0; i < 500 && !Logs.Texts.Any(l => l.StartsWith("----", StringComparison.Ordinal)); i++) { World.RunFrame(1.0 / 60); Thread.Sleep(2); }
            Assert.Contains("--------------------------------string:1.2.3.4", Logs.Texts);
            // Null bytes must add no second stamp line, which the count of one confirms.
            tools.getVersionFileAction(null);
            Assert.Single(Logs.Texts, l => l.StartsWith("----", StringComparison.Ordinal));
        }
        finally { App.AssetsPath = saved; }
    }
}
