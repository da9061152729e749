using Engine;
using TestKit;

namespace Engine.Tests;

public class LogAndAppTests : WorldTest
{
    [Theory]
    [InlineData("Info", LogKind.Log, "[INFO] hello")]
    [InlineData("Warning", LogKind.Warning, "[WARN] hello")]
    [InlineData("Error", LogKind.Error, "[ERROR] hello")]
    [InlineData("Assert", LogKind.Assert, "[ASSERT] hello")]
    [InlineData("Exception", LogKind.Exception, "[EXCEPTION] System.InvalidOperationException: hello")]
    public void Each_entry_raises_the_event_and_writes_one_stdout_line(string call, LogKind kind, string line)
    {
        var stdout = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(stdout);
        try
        {
            switch (call)
            {
                case "Info": Log.Info("hello"); break;
                case "Warning": Log.Warning("hello"); break;
                case "Error": Log.Error("hello"); break;
                case "Assert": Log.Assert(false, "hello"); Log.Assert(true, "not logged"); break;
                case "Exception":
                    try { throw new InvalidOperationException("hello"); } catch (Exception ex) { Log.Exception(ex); }
                    break;
            }
        }
        finally { Console.SetOut(saved); }
        var e = Assert.Single(Logs.Entries);
        Assert.Equal(kind, e.Kind);
        Assert.Equal(kind.ToString(), e.Kind.ToString());
        Assert.Equal(line + Environment.NewLine, stdout.ToString());
        if (kind is LogKind.Exception or LogKind.Error) Assert.Contains(nameof(Each_entry_raises_the_event_and_writes_one_stdout_line), e.Stack);
    }

    [Fact]
    public void Kinds_carry_the_engine_names()
    {
        Assert.Equal(["Log", "Warning", "Error", "Assert", "Exception"], Enum.GetNames<LogKind>());
    }

    [Theory]
    [InlineData("value {0} of {1}", new object[] { 1.5, 2000000 }, "value 1.5 of 2000000")]
    [InlineData("broken {0", new object[] { 1.5 }, "broken {0 1.5")]
    [InlineData("{0} left", new object[] { 2 }, "2 left")]
    public void Formatted_entries_use_the_invariant_culture_and_survive_bad_formats(string format, object[] args, string expected)
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Log.Info(format, args); }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
        Assert.Equal(expected, Assert.Single(Logs.Texts));
    }

    [Fact]
    public void A_handler_that_logs_or_throws_neither_loops_nor_stops_the_others()
    {
        int reentered = 0;
        Log.MessageHandler logging = (t, s, k) => { reentered++; Log.Warning("from handler"); };
        Log.MessageHandler throwing = (t, s, k) => throw new InvalidOperationException("handler broke");
        Log.MessageReceived += logging;
        Log.MessageReceived += throwing;
        using var later = new LogCapture();
        try { Log.Info("one"); }
        finally { Log.MessageReceived -= logging; Log.MessageReceived -= throwing; }
        Assert.Equal(1, reentered);
        Assert.Equal(["one"], later.Texts);
    }

    [Fact]
    public void Packaged_assets_read_by_name_and_missing_ones_give_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("assets").FullName;
        var savedAssets = App.AssetsPath;
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "outside.txt"), "secret");
        try
        {
            File.WriteAllText(Path.Combine(dir, "VersionStamp.txt"), "1.0.2.7");
            File.WriteAllBytes(Path.Combine(dir, "myLua.bytes"), [0x50, 0x4b, 3, 4]);
            File.WriteAllText(Path.Combine(dir, "AppConfig.json"), "{\"at\":3}");
            File.WriteAllText(Path.Combine(dir, "中文"), "文本");
            App.AssetsPath = dir;

            Assert.Equal("1.0.2.7", App.ReadAssetText("VersionStamp"));
            Assert.Equal(new byte[] { 0x50, 0x4b, 3, 4 }, App.ReadAssetBytes("myLua"));
            Assert.Equal("{\"at\":3}", App.ReadAssetText("AppConfig"));
            Assert.Equal("文本", App.ReadAssetText("中文"));
            foreach (var bad in new[] { "missing", "", "../etc/passwd", "/etc/passwd", "sub/../../x", "../outside", "../" + Path.GetFileName(dir) + "x/a" })
            {
                Assert.Null(App.ReadAssetText(bad));
                Assert.Null(App.ReadAssetBytes(bad));
            }
            Assert.Empty(Logs.Entries.Where(e => e.Kind is LogKind.Exception));
            Assert.Equal(dir.Replace('\\', '/').TrimEnd('/') + "/StreamingAssets", App.StreamingAssetsPath);
        }
        finally { App.AssetsPath = savedAssets; Directory.Delete(dir, true); File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "outside.txt")); }
    }

    [Fact]
    public void Application_facts_have_sane_values_and_the_platform_is_overridable()
    {
        Assert.Equal(RuntimePlatform.Android, App.Platform);
        App.Platform = RuntimePlatform.Desktop;
        Assert.Equal(RuntimePlatform.Desktop, App.Platform);
        App.Platform = RuntimePlatform.Android;
        Assert.False(string.IsNullOrEmpty(App.Identifier));
        Assert.Matches("^[0-9a-f]{40}$", App.DeviceId);
        Assert.True(App.ScreenWidth > 0 && App.ScreenHeight > 0);
        Assert.NotNull(App.CommandLineArgs);
        var saved = App.PersistentDataPath;
        Assert.False(saved.EndsWith('/'));
        App.PersistentDataPath = "/tmp/x/";
        Assert.Equal("/tmp/x", App.PersistentDataPath);
        App.PersistentDataPath = saved;
    }
}
