/*
 * Drives the download bridge from Lua code in a test VM and checks what reaches the two script
 * callbacks. The base script installs callbacks that copy each record into a row of `answers`; a
 * test starts downloads from Lua, pumps frames until enough rows exist, then reads them back
 * through Num, Str and Eval. Rows stand in order of arrival, so tests with several downloads at
 * once sort them by seq before indexing. The loopback server is shared, and its request list,
 * emptied per test, tells an answer from disk from one off the network.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Http.Tests;

/// <summary>The scripts' download entry points, called from real script code, answering the script globals.</summary>
[Collection("server")]
public class BridgeTests : ScriptTest
{
    /// <summary>
    /// Rows copy the record's fields at callback time. A nil body gives len -1 while an empty one
    /// gives 0, because 0 counts as true in Lua's `and`/`or`; status is likewise -1 without a uwr.
    /// rawequal checks identity and bypasses any __eq, so sameObj is true only for the very object
    /// the callback received.
    /// </summary>
    const string Main = """
        answers = {}
        function Main() end
        local function keep(kind, record, obj)
          answers[#answers + 1] = {
            kind = kind, seq = record.seq, code = record.err_code, net = record.err_net, file = record.err_file,
            path = record.filePath, len = record.fileData and #record.fileData or -1,
            data = record.fileData, hasUwr = record.uwr ~= nil, status = record.uwr and record.uwr.ResponseCode or -1,
            sameObj = rawequal(record.luaParam, obj), obj = obj,
          }
        end
        function CSCallBack_FileCacher_onResponse(record, obj) keep("cache", record, obj) end
        function CSCallBack_downloadFile_onResponse(record, obj) keep("file", record, obj) end
        """;

    readonly ServerFixture _srv;
    /// <summary>
    /// The base constructor gets the script first, so the VM exists by the time the Base and Data
    /// globals are set here.
    /// </summary>
    public BridgeTests(ServerFixture srv) : base(Main)
    {
        _srv = srv;
        srv.Server.ClearRequests();
        SetGlobal("Base", srv.Server.BaseUrl);
        SetGlobal("Data", Data);
    }

    /// <summary>
    /// The length operator is exact here because rows are only appended, or sorted in place, and
    /// leave no gaps.
    /// </summary>
    int Answers => (int)Num("#answers");

    /// <summary>
    /// Passes with more than n answers too, so a test that needs an exact number must check it
    /// separately.
    /// </summary>
    void WaitAnswers(int n) => Assert.True(Pump(() => Answers >= n));

    [Fact]
    public void Cached_download_then_fresh_copy_answers_during_the_call()
    {
        // Both stamps take the same current value before the first download, so client and server
        // time start with no offset between them.
        appData.timeStampSvr = FileCache.GetTimeStamp();
        appData.timeStampCli = appData.timeStampSvr;
        // The cc value decodes to max-age=300, a lifetime in seconds far longer than the test
        // runs, so the copy is still fresh at the second call.
        Lua("""
            param = { tag = "p" }
            LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/res/pic?cc=max-age%3D300&body=hello", 5, 11, param)
            """);
        WaitAnswers(1);
        Assert.Equal("cache", Str("answers[1].kind"));
        Assert.Equal(11.0, Num("answers[1].seq"));
        Assert.Equal(0.0, Num("answers[1].code"));
        Assert.Equal("", Str("answers[1].net"));
        Assert.Equal("hello", Str("answers[1].data"));
        Assert.Equal(true, Eval("answers[1].obj == param"));
        Assert.Equal(true, Eval("answers[1].sameObj"));
        Assert.Equal(false, Eval("answers[1].hasUwr"));

        // duringCall is read in the same chunk right after the call, with no frame pumped between,
        // so a count of 2 proves the callback ran before luaLoadCache returned.
        Lua("""
            LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/res/pic?cc=max-age%3D300&body=hello", 5, 12, "second")
            duringCall = #answers
            """);
        Assert.Equal(2.0, Num("duringCall"));
        Assert.Equal("second", Str("answers[2].obj"));
        // Two answers but one request: the second body came from the stored copy.
        Assert.Single(_srv.Server.Requests);
    }

    [Fact]
    public void Cached_download_failures_give_the_cache_codes()
    {
        // The two entry points report failure differently: the 500 arrives as code -1 with the
        // status only in the error text, the 204 as its own status code. Neither carries a body,
        // hence len -1 in both rows.
        Lua("""
            LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/status/500", 5, 1, nil)
            LuaDownloadFile.Instance:luaLoadUrlFullCache(Base .. "/t/status/204", 5, 2, nil)
            """);
        WaitAnswers(2);
        // The two answers may arrive in either order; after sorting, row 1 is the 500 and row 2
        // the 204.
        Lua("table.sort(answers, function(a, b) return a.seq < b.seq end)");
        Assert.Equal(-1.0, Num("answers[1].code"));
        Assert.Equal(-1.0, Num("answers[1].len"));
        Assert.Contains("500", Str("answers[1].net"));
        Assert.Equal(204.0, Num("answers[2].code"));
        Assert.Equal(-1.0, Num("answers[2].len"));
    }

    [Fact]
    public void Full_cache_answers_from_disk_during_the_call()
    {
        // No lifetime is given in the URL and no time stamps are set, yet the second call is
        // answered from disk: this entry point needs no max-age to reuse its copy.
        Lua("""LuaDownloadFile.Instance:luaLoadUrlFullCache(Base .. "/t/res/keep?body=kept", 5, 1, nil)""");
        WaitAnswers(1);
        Lua("""
            LuaDownloadFile.Instance:luaLoadUrlFullCache(Base .. "/t/res/keep?body=kept", 5, 2, nil)
            duringCall = #answers
            """);
        Assert.Equal(2.0, Num("duringCall"));
        Assert.Equal("kept", Str("answers[2].data"));
        Assert.Single(_srv.Server.Requests);
    }

    [Fact]
    public void Plain_download_writes_the_file_or_reports_why_not()
    {
        using var log = new LogCapture();
        // The seq numbers 1 to 6 become the row indexes after the sort, so answers[4] below is the
        // call with the missing folder.
        Lua("""
            local u = Base .. "/t/res/plain?body=abc"
            LuaDownloadFile.Instance:luaLoadFile(u, "", 5, 1, nil)
            LuaDownloadFile.Instance:luaLoadFile(u, Data .. "/saved.txt", 5, 2, nil)
            LuaDownloadFile.Instance:luaLoadFile(u, nil, 5, 3, nil)
            LuaDownloadFile.Instance:luaLoadFile(u, Data .. "/no/such/dir/x.txt", 5, 4, nil)
            LuaDownloadFile.Instance:luaLoadFile(u, "/etc/evil.txt", 5, 5, nil)
            LuaDownloadFile.Instance:luaLoadFile(Base .. "/t/status/404", Data .. "/nf.txt", 5, 6, nil)
            """);
        WaitAnswers(6);
        Lua("table.sort(answers, function(a, b) return a.seq < b.seq end)");
        // "" stores nothing
        Assert.Equal((0.0, "abc", true, 200.0), (Num("answers[1].code"), Str("answers[1].data"), (bool)Eval("answers[1].hasUwr")!, Num("answers[1].status")));
        Assert.Equal("", Str("answers[1].path"));
        // a file in an existing folder
        Assert.Equal(0.0, Num("answers[2].code"));
        Assert.Equal("abc", System.IO.File.ReadAllText(Data + "/saved.txt"));
        Assert.Equal(Data + "/saved.txt", Str("answers[2].path"));
        // no path at all, a missing folder, a path outside the data folder: -100 with the body kept
        foreach (int i in new[] { 3, 4, 5 })
        {
            // The transfer itself worked, so the script still gets "abc" and can use it; -100 and
            // err_file speak only of the storing.
            Assert.Equal(-100.0, Num($"answers[{i}].code"));
            Assert.Equal("abc", Str($"answers[{i}].data"));
            Assert.False(string.IsNullOrEmpty(Str($"answers[{i}].file")));
        }
        Assert.False(System.IO.File.Exists(Data + "/no/such/dir/x.txt"));
        Assert.False(System.IO.File.Exists("/etc/evil.txt"));
        // an error status: its code, an empty body and the error text
        Assert.Equal(404.0, Num("answers[6].code"));
        // A failed plain download hands over an empty string, not nil as the cache callbacks do,
        // so len is 0 rather than -1.
        Assert.Equal(0.0, Num("answers[6].len"));
        Assert.Contains("404", Str("answers[6].net"));
        Assert.False(System.IO.File.Exists(Data + "/nf.txt"));
        // Matching on 404 narrows the count to the sixth call, whatever else was logged for the
        // paths that could not be written.
        Assert.Single(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("uwr error:", StringComparison.Ordinal) && e.Text.Contains("404"));
    }

    [Fact]
    public void Script_error_in_a_fresh_answer_is_caught_by_the_entry_point()
    {
        appData.timeStampSvr = FileCache.GetTimeStamp();
        appData.timeStampCli = appData.timeStampSvr;
        // This first call must finish with the working callback: it fills the cache, so the next
        // call answers inside luaLoadCache, where the entry point can catch the error.
        Lua("""LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/res/boom?cc=max-age%3D300", 5, 1, nil)""");
        WaitAnswers(1);
        // The new function takes effect for later answers because the bridge finds its callback by
        // global name when it answers.
        Lua("""function CSCallBack_FileCacher_onResponse() error("answer broke") end""");
        using var log = new LogCapture();
        // `after` is set in the same chunk, so it becomes true only if the call returned normally
        // instead of raising into the script.
        Lua("""LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/res/boom?cc=max-age%3D300", 5, 2, nil) after = true""");
        Assert.Equal(true, Eval("after"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("luaLoadCache", StringComparison.Ordinal) && e.Text.Contains("answer broke"));
    }

    [Fact]
    public void Script_error_in_a_full_cache_answer_is_caught_and_named()
    {
        // Fills the disk copy first, so that the failing callback below runs during the second
        // call; the single request at the end confirms this.
        Lua("""LuaDownloadFile.Instance:luaLoadUrlFullCache(Base .. "/t/res/fullboom?body=b", 5, 1, nil)""");
        WaitAnswers(1);
        Lua("""function CSCallBack_FileCacher_onResponse() error("full answer broke") end""");
        using var log = new LogCapture();
        Lua("""LuaDownloadFile.Instance:luaLoadUrlFullCache(Base .. "/t/res/fullboom?body=b", 5, 2, nil) after = true""");
        Assert.Equal(true, Eval("after"));
        // The log line must start with this entry point's own name, which tells its errors from
        // those of luaLoadCache.
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("luaLoadUrlFullCache", StringComparison.Ordinal) && e.Text.Contains("full answer broke"));
        Assert.Single(_srv.Server.Requests);
    }

    [Fact]
    public void Plain_download_without_an_answer_reports_the_clients_code()
    {
        using var log = new LogCapture();
        // Nothing is expected to listen on loopback port 1, so the connection fails and no HTTP
        // status exists.
        Lua("""LuaDownloadFile.Instance:luaLoadFile("http://127.0.0.1:1/none", Data .. "/none.txt", 5, 9, "o")""");
        WaitAnswers(1);
        // Code 0 alone does not mean success: a request that got no response carries it too, and
        // err_net holds the reason.
        Assert.Equal((9.0, 0.0, 0.0, "o"), (Num("answers[1].seq"), Num("answers[1].code"), Num("answers[1].len"), Str("answers[1].obj")));
        Assert.False(string.IsNullOrEmpty(Str("answers[1].net")));
        Assert.Equal("", Str("answers[1].file"));
        Assert.False(System.IO.File.Exists(Data + "/none.txt"));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text == "uwr error:" + Str("answers[1].net"));
    }

    [Fact]
    public void Script_sees_the_listed_members_only()
    {
        // A nil value in a Lua table constructor stores no key, so `hidden` stays empty as long as
        // each name reads as nil. The closing self-assignment checks that confFiles can also be
        // written, since a refused write would raise and stop the chunk.
        Lua("""
            visible = {
              md5 = MD5.New() ~= nil, bridge = LuaDownloadFile.New() ~= nil, same = LuaDownloadFile.Instance == LuaDownloadFile.Instance,
              conf = FileCache.Instance.confFiles ~= nil, close = HttpDownLoad.New().Close ~= nil,
              enum = HttpDownLoad.ERROR_CODE.IntToEnum ~= nil,
            }
            hidden = {
              fresh = FileCache.Instance.freshInterval, nodes = FileCache.Instance.cacheFiles, clock = FileCache.GetSvrTimeStamp,
              stop = HttpDownLoad.New().isStop, thread = HttpDownLoad.New().thread, pool = LuaAsyneDownloadBehaviour.MaxPoolSize,
              web = C_WebRequest, conf = NetConfigFile, store = FileStore,
            }
            FileCache.Instance.confFiles = FileCache.Instance.confFiles
            """);
        foreach (var k in new[] { "md5", "bridge", "same", "conf", "close", "enum" }) Assert.Equal(true, Eval("visible." + k));
        // Counts the leaks: if only the clock function were exposed, pairs would visit one key and
        // n would be 1.
        Assert.Equal(0.0, Num("(function() local n = 0 for _ in pairs(hidden) do n = n + 1 end return n end)()"));
    }

    [Fact]
    public void Missing_answer_global_is_logged_by_name()
    {
        Lua("CSCallBack_FileCacher_onResponse = nil");
        using var log = new LogCapture();
        Lua("""LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/status/404", 5, 1, nil)""");
        // With the callback gone no row is ever added, so the test polls the log instead of
        // `answers`.
        Assert.True(Pump(() => log.Contains("Lua function CSCallBack_FileCacher_onResponse not exists")));
    }

    [Theory]
    [InlineData("luaLoadCache(Base .. '/t/status/404', 5, 1, keepParam)")]
    [InlineData("luaLoadUrlFullCache(Base .. '/t/res/keepfull?body=k', 5, 1, keepParam)")]
    [InlineData("luaLoadFile(Base .. '/t/res/keepfile?body=k', '', 5, 1, keepParam)")]
    public void Record_keeps_the_parameter_while_it_lives_then_gives_it_back(string call)
    {
        // The raw string ends right after the colon, with no line break, so the appended call
        // completes the method-call statement. Both callbacks are replaced because the first two
        // cases answer through one and the third through the other.
        Lua("""
            keepParam = { tag = "kept" }
            function CSCallBack_FileCacher_onResponse(record, obj) kept = record end
            function CSCallBack_downloadFile_onResponse(record, obj) kept = record end
            LuaDownloadFile.Instance:
            """ + call);
        Assert.True(Pump(() => Eval("kept") is not null));
        // Frames and collections later the record still reads its parameter.
        Lua("collectgarbage() collectgarbage()");
        // With both collectors run and some frames passed, a handle released too early would show
        // below as a missing or different luaParam.
        GC.Collect(); GC.WaitForPendingFinalizers();
        Frames(3);
        Assert.Equal("kept", Str("kept.luaParam and kept.luaParam.tag"));
        Assert.Equal(true, Eval("rawequal(kept.luaParam, keepParam)"));

        // Once the script drops the record, the record's hold goes with it.
        var g = Vm.GetGlobalTable("keepParam", false)!;
        // The script's side has to let go first; only then can the .NET collector reclaim the
        // record, which is why collection is repeated while frames are pumped.
        Lua("kept = nil collectgarbage() collectgarbage()");
        Assert.True(Pump(() =>
        {
            GC.Collect(); GC.WaitForPendingFinalizers();
            // The test's own `g` accounts for one use, so a count of 1 means the record no longer
            // holds the table. The Lua global keepParam does not enter into this count.
            return g.UseCount == 1;
        }), "the parameter's handle was not given back");
        // Gives back the use that GetGlobalTable handed to this test.
        g.ReleaseRef();
    }

    [Fact]
    public void Parameter_of_an_answer_that_reaches_no_script_is_given_back()
    {
        using var log = new LogCapture();
        Lua("""
            keepParam = {}
            CSCallBack_FileCacher_onResponse = nil
            LuaDownloadFile.Instance:luaLoadCache(Base .. "/t/status/404", 5, 1, keepParam)
            """);
        // Taken before any frame is pumped, so the handle can be watched as the answer fails and
        // its record is collected.
        var g = Vm.GetGlobalTable("keepParam", false)!;
        Assert.True(Pump(() => log.Contains("Lua function CSCallBack_FileCacher_onResponse not exists")));
        Assert.True(Pump(() =>
        {
            GC.Collect(); GC.WaitForPendingFinalizers();
            return g.UseCount == 1;
        }));
        g.ReleaseRef();
    }

    [Fact]
    public void Script_visible_records_and_digest()
    {
        // Lua reads \10 and \255 as decimal escapes, giving the bytes 10 and 255. The string may
        // hold any byte, so it must reach MD5Array as raw bytes and not as decoded text.
        Lua("""
            r = LuaFilePackage.New()
            r.seq = 4 r.err_code = -2
            d = MD5.MDString("abc")
            h = MD5.ArrayToHexString(MD5.MD5Array("\10\255"), false)
            hd = HttpDownLoad.New()
            code = HttpDownLoad.ERROR_CODE.SIZE_ERR
            """);
        Assert.Equal(4.0, Num("r.seq"));
        Assert.Equal("", Str("r.err_net"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Str("d"));
        // The digest of the two bytes 0x0A 0xFF, as the script's string gave them.
        Assert.Equal("beeb5839c579a36b75624d4a8de682f7", Str("h"));
        // In an ordinary C# literal the backslash is doubled so that Lua still sees \10\255; the
        // raw string above needs no doubling.
        Assert.Equal("BEEB5839C579A36B75624D4A8DE682F7", Str("MD5.ArrayToHexString(MD5.MD5Array('\\10\\255'), true)"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Str("MD5.ArrayToHexString(MD5.MD5Array(''), false)"));
        Assert.Equal(0.0, Num("hd.Progress_expose"));
        Assert.Null(Eval("hd.retStr"));
        Assert.Equal(false, Eval("hd.isDone"));
        // The enum member is -103, whereas Progress_expose reports the same SIZE_ERR case as -4,
        // so scripts must not compare the two directly.
        Assert.Equal(-103.0, Num("code"));
        // Progress_expose is read-only for scripts: the assignment raises, and pcall turns that
        // into false.
        Lua("ok, err = pcall(function() hd.Progress_expose = 1 end)");
        Assert.Equal(false, Eval("ok"));
        // An unlisted member reads as nil without raising; the second read stands outside pcall,
        // so an error there would stop the chunk.
        Lua("ok2 = pcall(function() return hd.progress end) v2 = hd.progress");
        Assert.Null(Eval("v2"));
    }

    [Fact]
    public void Script_uses_the_cache_directly_with_its_own_callback()
    {
        Lua("""
            got = {}
            FileCache.Instance:downloadFile(Base .. "/t/res/direct?body=xyz", function(data, param, code, msg)
              got = { data = data, param = param, code = code, msg = msg }
            end, 5, "mine")
            """);
        // `got` starts as an empty table, so got.code stays nil until the callback replaces it,
        // and code 0 then ends the wait.
        Assert.True(Pump(() => Eval("got.code") is not null));
        Assert.Equal(("xyz", "mine", 0.0, ""), (Str("got.data"), Str("got.param"), Num("got.code"), Str("got.msg")));
        Lua("""FileCache.Instance:clearCache("fileDownload.dbc")""");
        // Clearing empties the ten files numbered 0 to 9 but leaves them in place: FileInfo.Length
        // would throw for a missing one.
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(0, new FileInfo(Data + "/caches/fileDownload.dbc" + i).Length));
    }

    [Fact]
    public void Script_polls_a_threaded_download_directly()
    {
        // A chunk size of 1 KiB against 3000 bytes means one call cannot finish the file.
        Lua("""
            hd = HttpDownLoad.New()
            hd:DownLoad_2(Base .. "/gen/3000.bin", 2000, 2000, Data .. "/direct.bin", 1)
            """);
        Assert.True(Pump(() => { double v = Num("hd.Progress_expose"); return v < 0 || v == 1; }));
        // One chunk was written and 1976 bytes remain, which is reported as -4 and SIZE_ERR
        // although isDone is true; the caller has to call again for the next chunk.
        Assert.Equal(-4.0, Num("hd.Progress_expose"));
        Assert.Equal("SIZE_ERR", Str("hd.retStr"));
        Assert.Equal(true, Eval("hd.isDone"));
        Assert.Equal(1024, new FileInfo(Data + "/direct.bin").Length);
    }
}
