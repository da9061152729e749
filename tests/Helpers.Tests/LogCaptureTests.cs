using System.Text;
using System.Text.Json;
using Engine;
using Http.Tests;
using Shell;
using WebServer;

namespace Helpers.Tests;

/// <summary>A loopback demo web server with the log collector, shared by the tests of a class.</summary>
public sealed class LogServer : IDisposable
{
    public DemoServer Server { get; }
    public string Root { get; }

    public LogServer()
    {
        LogRoutes.Install();
        Root = Path.Combine(Path.GetTempPath(), "log-server-" + Guid.NewGuid().ToString("N"));
        Server = DemoServer.Start(0, Root);
    }

    public string UploadUrl => Server.BaseUrl + "/log/upload";

    /// <summary>The uploads stored so far: the text and the form's fields.</summary>
    public List<(string Text, string Uid, string Uuid)> Uploads()
    {
        var dir = LogRoutes.Folder(Root);
        if (!Directory.Exists(dir)) return new();
        return Directory.GetFiles(dir, "*.txt").OrderBy(f => f, StringComparer.Ordinal).Select(f =>
        {
            using var meta = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(f, ".json")));
            return (File.ReadAllText(f, Encoding.UTF8), meta.RootElement.GetProperty("uid").GetString()!, meta.RootElement.GetProperty("uuid").GetString()!);
        }).ToList();
    }

    public void Clear()
    {
        var dir = LogRoutes.Folder(Root);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Log capture into the log file and uploads of errors to the real demo web server.</summary>
public sealed class LogCaptureTests : ScriptTest, IClassFixture<LogServer>
{
    readonly LogServer _server;
    readonly ExceptionHandler _handler;

    public LogCaptureTests(LogServer server)
    {
        _server = server;
        _server.Clear();
        _handler = ExceptionHandler.inst;
        _handler.SetRequestAddress(server.UploadUrl);
    }

    public override void Dispose()
    {
        _handler.OnDestory();
        base.Dispose();
    }

    /// <summary>Runs frames until the uploads (and their log lines) are done.</summary>
    void Settle(int uploads)
    {
        Assert.True(Pump(() => _server.Uploads().Count >= uploads && CountLines("上报一段日志") >= uploads), "uploads did not arrive");
        Frames(3);
    }

    readonly TestKit.LogCapture _logs = new();
    int CountLines(string start) => _logs.Texts.Count(t => t.StartsWith(start, StringComparison.Ordinal));

    static string[] Lines(string text) => text.Split("\r\n");

    [Fact]
    public void Wake_starts_both_log_files_empty_under_the_data_directory()
    {
        Assert.Equal(Data + "/log/device_crash.txt", _handler.logCrashPath);
        Assert.Equal(Data + "/log/ExceptionHandler_log.txt", _handler.logPath);
        Assert.Equal(0, new FileInfo(_handler.logCrashPath).Length);
        Assert.Equal(0, new FileInfo(_handler.logPath).Length);
        Assert.Equal(ExceptionHandler.ObjectName, _handler.Owner.Name);
        Assert.True(_handler.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void With_the_defaults_an_error_uploads_exactly_its_four_lines_and_a_warning_nothing()
    {
        Log.Warning("just a warning");
        Log.Error("table 12 lost its dealer");
        Settle(1);
        var up = Assert.Single(_server.Uploads());
        var lines = Lines(up.Text);
        Assert.Equal(5, lines.Length);  // four lines, each ended by "\r\n"
        Assert.StartsWith("[time]:", lines[0]);
        Assert.True(DateTime.TryParse(lines[0]["[time]:".Length..], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _));
        Assert.Equal("[type]:Error", lines[1]);
        Assert.Equal("[exception message]:table 12 lost its dealer", lines[2]);
        Assert.StartsWith("[stack trace]:", lines[3]);
        Assert.Equal("", lines[4]);
        Assert.Equal(("0", ""), (up.Uid, up.Uuid));
        Assert.Equal(0, new FileInfo(_handler.logPath).Length);
        Assert.Contains(_logs.Texts, t => t.StartsWith("上报一段日志成功:stored ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogKind.Error, "requestError", true, 1)]
    [InlineData(LogKind.Error, "requestError", false, 0)]
    [InlineData(LogKind.Assert, "requestAssert", true, 1)]
    [InlineData(LogKind.Assert, "requestAssert", false, 0)]
    [InlineData(LogKind.Exception, "requestException", false, 0)]
    [InlineData(LogKind.Exception, "requestException", true, 1)]
    [InlineData(LogKind.Log, "requestError", true, 0)]
    [InlineData(LogKind.Warning, "requestError", true, 0)]
    public void Each_kind_uploads_only_as_its_flag_says(LogKind kind, string flag, bool on, int uploads)
    {
        Lua("ExceptionHandler.inst." + flag + " = " + (on ? "true" : "false"));
        switch (kind)
        {
            case LogKind.Error: Log.Error("e"); break;
            case LogKind.Assert: Log.Assert(false, "a"); break;
            case LogKind.Exception: Log.Exception(new InvalidOperationException("x")); break;
            case LogKind.Warning: Log.Warning("w"); break;
            default: Log.Info("i"); break;
        }
        Lua("ExceptionHandler.inst:RequestContent('marker')");  // uploaded after the entry's own upload would be
        Settle(uploads + 1);
        var texts = _server.Uploads().Select(u => u.Text).ToList();
        Assert.Equal(uploads + 1, texts.Count);
        Assert.Contains("marker", texts);
        if (uploads == 1) Assert.Contains(texts, t => t.Contains("\r\n[type]:" + kind + "\r\n", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_log_file_the_upload_is_its_last_10000_bytes_then_the_entry()
    {
        Lua("ExceptionHandler.inst.log_write_file = true");
        File.WriteAllText(_handler.logPath, new string('x', 25_000));
        Log.Error("after a long log");
        Settle(1);
        // The file as it was when the entry arrived: up to the entry's own lines (later lines are the upload's).
        var file = File.ReadAllText(_handler.logPath);
        var entry = ExceptionHandler.EntryLines("after a long log", "", LogKind.Error);
        var then = file[..(file.IndexOf(entry[2], StringComparison.Ordinal) + entry[2].Length)];
        Assert.StartsWith(new string('x', 25_000), then);
        var up = Assert.Single(_server.Uploads()).Text;
        var tail = then[^10_000..];
        Assert.StartsWith(tail, up);
        var rest = Lines(up[tail.Length..]);
        Assert.Equal(entry[1].TrimEnd(), rest[1]);
        Assert.Equal(entry[2].TrimEnd(), rest[2]);
        // The tail itself ends with the entry's own three lines (no stack line without keep_stack).
        Assert.EndsWith(entry[1] + entry[2], tail);
    }

    [Fact]
    public void The_log_file_keeps_every_entry_and_the_stack_only_when_asked()
    {
        Lua("ExceptionHandler.inst.log_write_file = true ExceptionHandler.inst.requestError = false");
        Log.Info("one");
        Log.Warning("two");
        var text = File.ReadAllText(_handler.logPath);
        Assert.Equal(6, text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("[type]:Log\r\n[exception message]:one\r\n", text);
        Assert.DoesNotContain("[stack trace]:", text);
        Lua("ExceptionHandler.inst.keep_stack = true");
        Log.Info("three");
        Assert.EndsWith("[exception message]:three\r\n[stack trace]:\r\n", File.ReadAllText(_handler.logPath));
    }

    [Fact]
    public void The_ids_go_with_every_upload_and_a_missing_text_keeps_them()
    {
        Lua("local h = ExceptionHandler.inst h:SetUid(nil) Rec.uid = h.uid h:SetUid('10086') h:SetUUID('dev-7') h:SetUUID(nil)");
        Assert.Equal("0", Str("Rec.uid"));
        Lua("ExceptionHandler.inst:RequestContent('hello')");
        Settle(1);
        var up = Assert.Single(_server.Uploads());
        Assert.Equal(("hello", "10086", "dev-7"), up);
        Assert.DoesNotContain(_logs.Texts, t => t.Contains("10086"));
        Lua("Rec.ok = pcall(function() ExceptionHandler.inst.uid = 'x' end)");
        Assert.Equal(false, Eval("Rec.ok"));
    }

    [Fact]
    public void RequestFile_sends_a_file_of_the_data_directory_and_refuses_others()
    {
        File.WriteAllText(Path.Combine(Data, "report.txt"), "牌局记录 7");
        Lua(@"local h = ExceptionHandler.inst
              h:RequestFile('missing.txt')
              h:RequestFile('../outside.txt')
              h:RequestFile('/etc/hostname')
              h:RequestFile('report.txt')");
        Settle(1);
        Assert.Equal("牌局记录 7", Assert.Single(_server.Uploads()).Text);
        Assert.Contains("没有这个文件:missing.txt", _logs.Texts);
        Assert.Equal(2, _logs.Texts.Count(t => t.StartsWith("RequestFile refused a file outside the data directory", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_upload_is_logged_once_and_never_uploaded_again()
    {
        _handler.SetRequestAddress(_server.Server.BaseUrl + "/t/status/500");
        Log.Error("first");
        Assert.True(Pump(() => CountLines("上报一段日志失败:") == 1));
        Frames(10);
        Assert.Equal(1, CountLines("上报一段日志失败:"));
        Assert.Equal(1, _server.Server.Requests.Count(r => r.PathAndQuery == "/t/status/500"));
        Assert.Contains(_logs.Texts, t => t.StartsWith("上报一段日志失败:HTTP/1.1 405", StringComparison.Ordinal));
        _handler.SetRequestAddress("");
        Log.Error("second");
        Assert.True(Pump(() => CountLines("上报一段日志失败:") == 2));
        Frames(10);
        Assert.Equal(2, CountLines("上报一段日志失败:"));
        Assert.Equal(1, _server.Server.Requests.Count(r => r.PathAndQuery == "/t/status/500"));
    }

    [Fact]
    public void Entries_of_other_threads_are_captured_and_uploaded_from_the_main_thread()
    {
        var t = new Thread(() => Log.Error("download worker failed"));
        t.Start();
        t.Join();
        Settle(1);
        Assert.Equal("[exception message]:download worker failed", Lines(Assert.Single(_server.Uploads()).Text)[2]);
    }

    [Fact]
    public void A_script_error_in_a_click_is_uploaded()
    {
        Lua(@"
            canvas = Engine.UI.UiBuild.Canvas('Canvas', 0)
            btn = Engine.UI.UiBuild.Button(canvas, 'B', 'x', 0, 0, 200, 80, Color.New(1, 1, 1, 1))
            LuaBehaviour.AddClick_2(btn.Object, function() error('boom in the lobby') end)");
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        Engine.Ui.EventHub.Ensure();
        Engine.Ui.UiInput.PointerPosition = new System.Numerics.Vector2(640, 360);
        Frames(1);
        Engine.Ui.UiInput.SetButton(Engine.Ui.PointerButton.Left, true);
        Frames(1);
        Engine.Ui.UiInput.SetButton(Engine.Ui.PointerButton.Left, false);
        Settle(1);
        Assert.Contains("boom in the lobby", Assert.Single(_server.Uploads()).Text);
    }
}
