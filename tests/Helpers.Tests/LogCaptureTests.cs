/*
 * Checks that engine log entries and script calls on the ExceptionHandler singleton end up in its
 * log file and as uploads on a loopback web server. One LogServer is shared by the tests of the
 * class, so the test constructor clears the stored uploads and points the handler at that server
 * before a test body runs. A test then logs something or calls the handler from Lua, waits in
 * Settle while frames run, and reads the result back through Uploads(). Where raw bytes or
 * connection counts matter, a RawHttpServer takes the demo server's place by a changed request
 * address. Dispose ends the handler before the base class cleans up.
 */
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

    /// <summary>
    /// The log routes are installed before the server starts, and the address is read back from the
    /// running server instead of being fixed here. The random part of the folder name keeps two
    /// runs on one machine apart.
    /// </summary>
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
        // The folder is missing until something has been stored, and again after Clear, so a
        // missing folder means no uploads and is not an error.
        var dir = LogRoutes.Folder(Root);
        if (!Directory.Exists(dir)) return new();
        // An upload counts once its fields are there (they are written after its text).
        return Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(f =>
        {
            // The strings are taken out before the document is disposed at the end of the lambda.
            // The text file is found by name: 000001.json belongs to 000001.txt. Ordinal order of
            // the zero-padded names is also their number order.
            using var meta = JsonDocument.Parse(File.ReadAllText(f));
            return (File.ReadAllText(Path.ChangeExtension(f, ".txt"), Encoding.UTF8), meta.RootElement.GetProperty("uid").GetString()!, meta.RootElement.GetProperty("uuid").GetString()!);
        }).ToList();
    }

    /// <summary>
    /// Removes the stored files only. The server's own list of requests goes on growing through the
    /// tests of the class, so a test that counts requests has to compare with a count taken
    /// earlier.
    /// </summary>
    public void Clear()
    {
        var dir = LogRoutes.Folder(Root);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public void Dispose()
    {
        // The server goes first, so that it no longer writes into the folders being deleted. The
        // log folder lies outside Root and needs its own delete. A folder that was never made
        // raises DirectoryNotFoundException, which is an IOException and is swallowed here.
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        try { Directory.Delete(LogRoutes.Folder(Root), true); } catch (IOException) { }
    }
}

/// <summary>Log capture into the log file and uploads of errors to the real demo web server.</summary>
public sealed class LogCaptureTests : ScriptTest, IClassFixture<LogServer>
{
    readonly LogServer _server;
    readonly ExceptionHandler _handler;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every test body. Without the
    /// Clear, the Assert.Single checks would also see uploads of earlier tests.
    /// </summary>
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
        // Both conditions are needed: the server has stored an upload before the handler has read
        // the answer and logged it. The prefix fits the success line as well as the failure line.
        // The three extra frames let a surplus upload show up before the caller counts.
        Assert.True(Pump(() => _server.Uploads().Count >= uploads && CountLines("上报一段日志") >= uploads), "uploads did not arrive");
        Frames(3);
    }

    /// <summary>
    /// As a field initialiser this is built before the base constructor and the constructor above
    /// run.
    /// </summary>
    readonly TestKit.LogCapture _logs = new();
    /// <summary>
    /// The length of the prefix chooses what is counted: "上报一段日志" covers both outcomes of an
    /// upload, "上报一段日志失败:" failures alone.
    /// </summary>
    int CountLines(string start) => _logs.Texts.Count(t => t.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// A text that ends in "\r\n" gives one empty last element, so "a\r\nb\r\n" becomes three
    /// strings. The tests use that to check that the last line was closed.
    /// </summary>
    static string[] Lines(string text) => text.Split("\r\n");

    [Fact]
    public void Wake_starts_both_log_files_empty_under_the_data_directory()
    {
        Assert.Equal(Data + "/log/device_crash.txt", _handler.logCrashPath);
        Assert.Equal(Data + "/log/ExceptionHandler_log.txt", _handler.logPath);
        // FileInfo.Length throws for a missing file, so a zero here shows that the file exists as
        // well as that it is empty.
        Assert.Equal(0, new FileInfo(_handler.logCrashPath).Length);
        Assert.Equal(0, new FileInfo(_handler.logPath).Length);
        Assert.Equal(ExceptionHandler.ObjectName, _handler.Owner.Name);
        Assert.True(_handler.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void With_the_defaults_an_error_uploads_exactly_its_four_lines_and_a_warning_nothing()
    {
        // Logged before the error on purpose of order: if warnings were uploaded, this one would
        // be stored too and Assert.Single below would find two uploads.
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
        // Neither SetUid nor SetUUID has been called here, so these are the handler's starting
        // values as the server received them.
        Assert.Equal(("0", ""), (up.Uid, up.Uuid));
        // Writing to the log file is off until log_write_file is set, so even an uploaded error
        // leaves the file at zero bytes.
        Assert.Equal(0, new FileInfo(_handler.logPath).Length);
        // The handler puts the server's answer behind its own success text; "stored " and a number
        // is what the collector replies.
        Assert.Contains(_logs.Texts, t => t.StartsWith("上报一段日志成功:stored ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows switch a flag both ways for the kind it governs. The last two rows keep
    /// requestError on and show that plain log and warning entries still upload nothing.
    /// </summary>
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
        // An upload that must not happen cannot be waited for, so this marker gives Settle
        // something to wait on. With 0 expected uploads it waits for 1, with 1 it waits for 2, and
        // the exact count afterwards reveals an unwanted one.
        Lua("ExceptionHandler.inst:RequestContent('marker')");  // uploaded after the entry's own upload would be
        Settle(uploads + 1);
        var texts = _server.Uploads().Select(u => u.Text).ToList();
        Assert.Equal(uploads + 1, texts.Count);
        Assert.Contains("marker", texts);
        // The enum value is joined as its name, so LogKind.Assert looks for "[type]:Assert" on a
        // line of its own.
        if (uploads == 1) Assert.Contains(texts, t => t.Contains("\r\n[type]:" + kind + "\r\n", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_log_file_the_upload_is_its_last_10000_bytes_then_the_entry()
    {
        Lua("ExceptionHandler.inst.log_write_file = true");
        // 25,000 bytes is well over the 10,000 that may be sent, so the upload has to cut the
        // start of the file away.
        File.WriteAllText(_handler.logPath, new string('x', 25_000));
        Log.Error("after a long log");
        Settle(1);
        // The file as it was when the entry arrived: up to the entry's own lines (later lines are the upload's).
        var file = File.ReadAllText(_handler.logPath);
        const string type = "[type]:Error\r\n", message = "[exception message]:after a long log\r\n";
        // The file is read after the upload has finished, and by then the handler's own success
        // line has been written to it too. Cutting right behind the message line restores what the
        // file held when the tail was taken.
        var then = file[..(file.IndexOf(message, StringComparison.Ordinal) + message.Length)];
        Assert.StartsWith(new string('x', 25_000), then);
        var up = Assert.Single(_server.Uploads()).Text;
        // This slices characters while the handler counts bytes. The two agree because the text up
        // to here is ASCII; a message with Chinese characters would need a slice of the bytes.
        var tail = then[^10_000..];
        Assert.StartsWith(tail, up);
        // What follows the tail is the entry once more, now with its stack line. The entry is
        // therefore in the upload twice: at the end of the tail and on its own.
        var rest = Lines(up[tail.Length..]);
        Assert.StartsWith("[time]:", rest[0]);
        Assert.Equal(type.TrimEnd(), rest[1]);
        Assert.Equal(message.TrimEnd(), rest[2]);
        Assert.StartsWith("[stack trace]:", rest[3]);
        Assert.Equal("", rest[^1]);
        // The tail itself ends with the entry's own three lines (no stack line without keep_stack).
        Assert.EndsWith(type + message, tail);
    }

    [Fact]
    public void The_log_file_keeps_every_entry_and_the_stack_only_when_asked()
    {
        // With requestError off, no upload can start and add its own result lines to the file
        // whose lines are counted below.
        Lua("ExceptionHandler.inst.log_write_file = true ExceptionHandler.inst.requestError = false");
        Log.Info("one");
        Log.Warning("two");
        var text = File.ReadAllText(_handler.logPath);
        // Two entries of three lines each, time, type and message, make 6. RemoveEmptyEntries
        // drops the empty piece behind the last line end.
        Assert.Equal(6, text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("[type]:Log\r\n[exception message]:one\r\n", text);
        Assert.DoesNotContain("[stack trace]:", text);
        Lua("ExceptionHandler.inst.keep_stack = true");
        Log.Info("three");
        // The stack line is written even though this entry has no stack text, so keep_stack adds
        // one line per entry whatever the stack holds.
        Assert.EndsWith("[exception message]:three\r\n[stack trace]:\r\n", File.ReadAllText(_handler.logPath));
    }

    [Fact]
    public void The_ids_go_with_every_upload_and_a_missing_text_keeps_them()
    {
        // Rec.uid is read between the nil call and the real one, so it shows that nil left the
        // starting value alone. For the uuid the order is reversed: nil comes after 'dev-7' and
        // must not wipe it.
        Lua("local h = ExceptionHandler.inst h:SetUid(nil) Rec.uid = h.uid h:SetUid('10086') h:SetUUID('dev-7') h:SetUUID(nil)");
        Assert.Equal("0", Str("Rec.uid"));
        Lua("ExceptionHandler.inst:RequestContent('hello')");
        Settle(1);
        var up = Assert.Single(_server.Uploads());
        Assert.Equal(("hello", "10086", "dev-7"), up);
        // The user id travels in the form but must not show up in a log line.
        Assert.DoesNotContain(_logs.Texts, t => t.Contains("10086"));
        // The uid can be read by scripts but not assigned, so the assignment raises an error and
        // pcall returns false. SetUid is the way to change it.
        Lua("Rec.ok = pcall(function() ExceptionHandler.inst.uid = 'x' end)");
        Assert.Equal(false, Eval("Rec.ok"));
    }

    [Fact]
    public void RequestFile_sends_a_file_of_the_data_directory_and_refuses_others()
    {
        File.WriteAllText(Path.Combine(Data, "report.txt"), "牌局记录 7");
        // The three refused names come before the good one, so anything sent for them would be
        // stored as well and break the Assert.Single below.
        Lua(@"local h = ExceptionHandler.inst
              h:RequestFile('missing.txt')
              h:RequestFile('../outside.txt')
              h:RequestFile('/etc/hostname')
              h:RequestFile('report.txt')");
        Settle(1);
        Assert.Equal("牌局记录 7", Assert.Single(_server.Uploads()).Text);
        // A missing file inside the directory and a path leading out of it have different
        // messages; the count of 2 stands for '../outside.txt' and '/etc/hostname'. Neither
        // message may be an error entry, because with the default flags that would be uploaded
        // itself.
        Assert.Contains("没有这个文件:missing.txt", _logs.Texts);
        Assert.Equal(2, _logs.Texts.Count(t => t.StartsWith("RequestFile refused a file outside the data directory", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_upload_is_logged_once_and_never_uploaded_again()
    {
        _handler.SetRequestAddress(_server.Server.BaseUrl + "/t/status/500");
        Log.Error("first");
        Assert.True(Pump(() => CountLines("上报一段日志失败:") == 1));
        // The failure is itself written to the log. If that line were uploaded in turn, it would
        // fail again and log again without end; ten more frames would show a second line or
        // request.
        Frames(10);
        Assert.Equal(1, CountLines("上报一段日志失败:"));
        Assert.Equal(1, _server.Server.Requests.Count(r => r.PathAndQuery == "/t/status/500"));
        // The upload is a POST and this address answers it with 405, whatever number its path
        // carries. The test needs just an answer that is not a success.
        Assert.Contains(_logs.Texts, t => t.StartsWith("上报一段日志失败:HTTP/1.1 405", StringComparison.Ordinal));
        // With this address the second error adds one failure line but no request to the old path,
        // whose count below stays at 1.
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
        // Join makes sure the entry has been logged before the first frame runs. From then on the
        // frames in Settle have to pick it up and send it.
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
        // The middle of the 1280 x 720 screen, where the button lies. Press and release get
        // separate frames so that they are seen as two events.
        Engine.Ui.UiInput.PointerPosition = new System.Numerics.Vector2(640, 360);
        Frames(1);
        Engine.Ui.UiInput.SetButton(Engine.Ui.PointerButton.Left, true);
        Frames(1);
        // No Frames call is needed after the release, because Settle runs frames while it waits.
        Engine.Ui.UiInput.SetButton(Engine.Ui.PointerButton.Left, false);
        Settle(1);
        Assert.Contains("boom in the lobby", Assert.Single(_server.Uploads()).Text);
    }

    [Fact]
    public void The_log_file_and_the_upload_carry_no_byte_order_mark_and_the_form_has_its_three_parts_in_order()
    {
        using var raw = new RawHttpServer();
        _handler.SetRequestAddress(raw.Url);
        _handler.SetUid("10086");
        _handler.SetUUID("dev-7");
        Lua("ExceptionHandler.inst.log_write_file = true");
        Log.Info("牌局开始");
        // A snapshot of the file before the error is logged; it is compared with the start of the
        // uploaded file part below.
        var bytes = File.ReadAllBytes(_handler.logPath);
        Assert.Equal((byte)'[', bytes[0]); // no EF BB BF at the start of the emptied file
        Log.Error("牌桌 3 出错");
        // The raw server records a request before answering it, so the request count alone would
        // not show that the handler has finished.
        Assert.True(Pump(() => raw.Requests.Count == 1 && CountLines("上报一段日志") == 1));
        var parts = RawHttpServer.Parts(raw.Requests[0]);
        Assert.Equal(new[] { "uid", "uuid", "file" }, parts.Select(p => p.Name));
        Assert.Equal(new string?[] { null, null, "file" }, parts.Select(p => p.FileName));
        Assert.Equal("10086"u8.ToArray(), parts[0].Body);
        Assert.Equal("dev-7"u8.ToArray(), parts[1].Body);
        var file = parts[2].Body;
        // The file is far below 10,000 bytes, so its tail is the whole file and must begin with
        // the bytes of the snapshot.
        Assert.Equal(bytes, file[..bytes.Length]); // the tail starts with the file's first byte, no mark
        var text = Encoding.UTF8.GetString(file);
        Assert.DoesNotContain('\uFEFF', text);
        Assert.Contains("[type]:Error\r\n[exception message]:牌桌 3 出错\r\n[stack trace]:", text);
        Assert.EndsWith("\r\n", text);
        // Splitting at a text that occurs twice gives three pieces, hence the minus one.
        Assert.Equal(2, text.Split("[type]:Error\r\n").Length - 1); // in the tail and as the entry
    }

    [Fact]
    public void The_scripts_cannot_point_the_handler_at_another_file_and_a_bad_path_costs_only_the_file()
    {
        // Scripts may read both paths but not assign them. The C# side can still set logPath,
        // which the loop below uses to bring in bad paths.
        Lua("Rec.ok1 = pcall(function() ExceptionHandler.inst.logPath = '/tmp/elsewhere.txt' end)");
        Lua("Rec.ok2 = pcall(function() ExceptionHandler.inst.logCrashPath = '/tmp/elsewhere.txt' end)");
        Assert.Equal((false, false), ((bool)Eval("Rec.ok1")!, (bool)Eval("Rec.ok2")!));
        Assert.Equal(Data + "/log/ExceptionHandler_log.txt", Str("ExceptionHandler.inst.logPath"));
        Lua("ExceptionHandler.inst.log_write_file = true");
        foreach (var bad in new[] { "", "bad\0name" })
        {
            // The captured log lines are not cleared, so in the second pass Settle's line count is
            // already met and its wait rests on the stored upload. A failed file write must not be
            // logged as an error, or it would arrive as a second upload.
            _server.Clear();
            _handler.logPath = bad;
            Log.Error("still uploaded");
            Settle(1);
            Assert.Contains("[exception message]:still uploaded\r\n", Assert.Single(_server.Uploads()).Text);
        }
    }

    [Fact]
    public void RequestFile_refuses_a_file_over_the_limit_before_reading_it()
    {
        // The request list belongs to the shared server and holds requests of other tests too, so
        // the check at the end compares with this count.
        int before = _server.Server.Requests.Count(r => r.PathAndQuery == "/log/upload");
        // 1 << 20 is 1,048,576, so big.txt has 1,048,577 bytes, one over the limit, while edge.txt
        // meets it exactly.
        File.WriteAllBytes(Path.Combine(Data, "big.txt"), new byte[(1 << 20) + 1]);
        File.WriteAllBytes(Path.Combine(Data, "edge.txt"), Enumerable.Repeat((byte)'a', 1 << 20).ToArray());
        Lua("ExceptionHandler.inst:RequestFile('big.txt')");
        // No frame has run since the call, so the refusal is logged within RequestFile itself.
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("RequestFile: big.txt has 1048577 bytes", StringComparison.Ordinal));
        Lua("ExceptionHandler.inst:RequestFile('edge.txt')");
        Settle(2);
        // The refusal is an error entry, uploaded as such; the file at the limit goes whole.
        var texts = _server.Uploads().Select(u => u.Text).ToList();
        Assert.Equal(2, texts.Count);
        Assert.Contains(texts, t => t.Contains("[exception message]:RequestFile: big.txt has 1048577 bytes", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Length == 1 << 20 && t.All(c => c == 'a'));
        // Two requests: the error entry about big.txt and edge.txt. A third would mean that
        // big.txt had been sent after all.
        Assert.Equal(before + 2, _server.Server.Requests.Count(r => r.PathAndQuery == "/log/upload"));
    }

    [Fact]
    public void An_error_every_frame_keeps_a_few_uploads_in_flight_queues_some_and_drops_the_rest_with_one_warning()
    {
        using var raw = new RawHttpServer(answer: false); // accepts and never answers
        _handler.SetRequestAddress(raw.Url);
        // No frame runs during the loop, so no upload has started when the queue fills: 36 of the
        // 100 entries wait and 100 - 36 = 64 are dropped. Four of the 36 are then sent once frames
        // run.
        for (int i = 0; i < 100; i++) Log.Error("every frame " + i);
        Frames(5);
        Assert.True(Pump(() => raw.Connections >= 4));
        // Reaching four is not enough; the extra frames would let a fifth connection open if the
        // limit did not hold.
        Frames(5);
        Assert.Equal(4, raw.Connections);
        var warning = Assert.Single(_logs.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("log uploads dropped", StringComparison.Ordinal));
        Assert.Equal("log uploads dropped: 64 (more than 36 waiting)", warning.Text);
        // The stalled ones end (time-out or close); the queued ones follow, never more than four at once.
        raw.CloseAll();
        // Connections counts all accepted so far and never falls, so 8 means the first four and
        // four that followed from the queue. Open is the number held at the moment.
        Assert.True(Pump(() => raw.Connections >= 8, 15000));
        Assert.InRange(raw.Open, 0, 4);
    }
}

/// <summary>
/// A loopback HTTP server that keeps each request's raw bytes and answers "ok" (or, with
/// answer false, accepts and never answers).
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real one from the started listener.
    /// </summary>
    readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
    /// <summary>
    /// Accepted clients stay in the list after they are served, so that CloseAll can reach them.
    /// The lists are guarded by locking the list itself, as pool threads add while the test thread
    /// reads.
    /// </summary>
    readonly List<System.Net.Sockets.TcpClient> _clients = new();
    readonly List<byte[]> _requests = new();
    readonly bool _answer;
    /// <summary>
    /// Changed with Interlocked on pool threads and read with Volatile from the test thread.
    /// </summary>
    int _connections, _open;

    public RawHttpServer(bool answer = true)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => "http://127.0.0.1:" + ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port + "/log/upload";
    public int Connections => Volatile.Read(ref _connections);
    public int Open => Volatile.Read(ref _open);
    /// <summary>
    /// Returns a copy made under the lock, so a test can walk through it while another request is
    /// being added.
    /// </summary>
    public IReadOnlyList<byte[]> Requests { get { lock (_requests) return _requests.ToList(); } }

    async Task AcceptLoop()
    {
        while (true)
        {
            System.Net.Sockets.TcpClient c;
            // Stopping the listener makes the pending accept throw, which is how this loop ends.
            try { c = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(c);
            // Both counters rise before Serve starts, because its finally block lowers _open and
            // must not get there first.
            Interlocked.Increment(ref _connections);
            Interlocked.Increment(ref _open);
            // Served in a task of its own; otherwise a connection that is never answered would
            // keep the next from being accepted.
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(System.Net.Sockets.TcpClient c)
    {
        try
        {
            var s = c.GetStream();
            var buf = new MemoryStream();
            var chunk = new byte[65536];
            int headerEnd = -1; long need = -1;
            while (true)
            {
                int n = await s.ReadAsync(chunk);
                // A client that closes early ends the reading too; in answering mode whatever
                // arrived is still recorded.
                if (n == 0) break;
                buf.Write(chunk, 0, n);
                // GetBuffer returns the whole backing array, so it is cut to the bytes written.
                // The span is taken anew after each write, since growing the stream replaces the
                // array.
                var all = buf.GetBuffer().AsSpan(0, (int)buf.Length);
                // The search covers everything received so far, so a blank line split over two
                // reads is still found. Once headerEnd is set the search is skipped.
                if (headerEnd < 0 && (headerEnd = all.IndexOf("\r\n\r\n"u8)) >= 0)
                {
                    var head = Encoding.ASCII.GetString(all[..headerEnd]);
                    var len = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    // Total size of the request: headers, the 4 bytes of the blank line, and the
                    // body. With headerEnd 100 and Content-Length 50 it is 154. The header name
                    // with its colon has 15 characters; without that header the body counts as
                    // empty.
                    need = headerEnd + 4 + (len is null ? 0 : long.Parse(len[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture));
                }
                if (need >= 0 && buf.Length >= need) break;
            }
            if (!_answer) { while (await s.ReadAsync(chunk) > 0) { } return; } // held until either side closes
            // Recorded before the answer goes out, so a client that has its "ok" can rely on the
            // request being in Requests.
            lock (_requests) _requests.Add(buf.ToArray());
            await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
        }
        catch (Exception) { }
        finally { Interlocked.Decrement(ref _open); c.Dispose(); }
    }

    /// <summary>
    /// Closing a client makes its pending read in Serve fail, and the finally block there lowers
    /// _open. Clients already closed are still in the list; disposing them again does nothing.
    /// </summary>
    public void CloseAll() { lock (_clients) foreach (var c in _clients) c.Dispose(); }

    /// <summary>The parts of a multipart request, in order: name, file name and body bytes.</summary>
    public static List<(string Name, string? FileName, byte[] Body)> Parts(byte[] request)
    {
        // Expects a complete multipart request with a closing boundary; without the blank line or
        // the Content-Type header this throws and the test fails.
        int headerEnd = request.AsSpan().IndexOf("\r\n\r\n"u8);
        var head = Encoding.ASCII.GetString(request, 0, headerEnd);
        var type = head.Split("\r\n").First(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase));
        // "boundary=" has 9 characters. The value may come in quotes, which are not part of the
        // separator.
        var boundary = type[(type.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim().Trim('"');
        var body = request.AsSpan(headerEnd + 4);
        var sep = Encoding.ASCII.GetBytes("--" + boundary);
        var list = new List<(string, string?, byte[])>();
        int at = body.IndexOf(sep);
        while (at >= 0)
        {
            var rest = body[(at + sep.Length)..];
            // The last separator is followed by "--", which ends the list.
            if (rest.StartsWith("--"u8)) break;
            rest = rest[2..]; // CRLF after the boundary
            int next = rest.IndexOf(sep);
            var part = rest[..(next - 2)]; // CRLF before the next boundary
            int h = part.IndexOf("\r\n\r\n"u8);
            var headers = Encoding.UTF8.GetString(part[..h]);
            var disp = headers.Split("\r\n").First(l => l.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase));
            string? Attr(string key)
            {
                // The "[; ]" in front keeps the key "name" from matching inside "filename", where
                // an "e" comes before it. A missing attribute gives null, as with the file name of
                // a plain field.
                var m = System.Text.RegularExpressions.Regex.Match(disp, "[; ]" + key + "=\"?([^\";]*)\"?");
                return m.Success ? m.Groups[1].Value : null;
            }
            list.Add((Attr("name")!, Attr("filename"), part[(h + 4)..].ToArray()));
            // The rest now starts with the next separator, so its position is 0 for the following
            // round.
            body = rest[next..];
            at = 0;
        }
        return list;
    }

    public void Dispose()
    {
        // The listener stops first, so that no new client is accepted while the known ones are
        // closed.
        _listener.Stop();
        CloseAll();
    }
}
