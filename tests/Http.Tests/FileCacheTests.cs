/*
 * Drives the file cache singleton against a local test server and checks four things: the answer
 * given to the callback, the requests the server saw, the index entry in memory and the files on
 * disk. A typical test builds a URL with Res, runs Download, which pumps frames until Cb has added
 * to Answers, then looks at Entry, BodyFile and RequestsTo. The first use of FileCache.Instance
 * reads and prepares the index files under Data, so a test that plants files or captures start-up
 * logs does so before touching it. A test that expects max-age to count calls SetServerClock
 * first, because without a server clock the cache stores no expiry.
 */
using Engine;
using Google.Protobuf;
using ProtoFileCache;
using Shell;
using TestKit;

namespace Http.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the server's
/// request log, the cache singleton and the appData stamps are shared, and parallel tests would
/// disturb the request counts.
/// </summary>
[Collection("server")]
public class FileCacheTests : WorldTest
{
    readonly ServerFixture _srv;
    /// <summary>
    /// xUnit builds a new instance for every test, so clearing the log here makes RequestsTo count
    /// from zero in each one.
    /// </summary>
    public FileCacheTests(ServerFixture srv) { _srv = srv; srv.Server.ClearRequests(); }

    /// <summary>
    /// Record equality compares Data by reference, so two answers with equal bytes in different
    /// arrays are unequal. Comparing whole records works where Data is null; elsewhere the fields
    /// are compared one by one.
    /// </summary>
    sealed record Answer(byte[]? Data, object? Param, int Code, string? Msg);

    /// <summary>
    /// Sent by the server as the modification time. The cache stores this text in GMTTime and sends
    /// it back unchanged as If-Modified-Since, so it is compared as a string and not as a date.
    /// </summary>
    const string Lm = "Wed, 03 Jan 2024 08:00:00 GMT";

    /// <summary>A resource of the test server with the given headers; a unique name keeps tests apart.</summary>
    string Res(string name, string? lm = Lm, string? cc = null, string? body = null)
    {
        // The order lm, cc, body is part of the URL and so of its digest and of the entry's Name;
        // the test of the first download spells out that order. Values are escaped because the
        // date holds spaces and colons and cache-control holds an equals sign.
        var q = new List<string>();
        if (lm is not null) q.Add("lm=" + Uri.EscapeDataString(lm));
        if (cc is not null) q.Add("cc=" + Uri.EscapeDataString(cc));
        if (body is not null) q.Add("body=" + Uri.EscapeDataString(body));
        return _srv.Url("/t/res/" + name + (q.Count > 0 ? "?" + string.Join("&", q) : ""));
    }

    int RequestsTo(string url)
    {
        // Matches path and query exactly, so one name with different headers counts as different
        // resources. Conditional requests answered with 304 count too.
        string pq = new Uri(url).PathAndQuery;
        return _srv.Server.Requests.Count(r => r.PathAndQuery == pq);
    }

    /// <summary>
    /// Filled by Cb in the order in which answers arrive, which need not be the order of the calls.
    /// </summary>
    List<Answer> Answers = new();
    void Cb(byte[]? data, object? param, int code, string? msg) => Answers.Add(new Answer(data, param, code, msg));

    Answer Download(string url, bool full = false, object? param = null, int timeout = 5)
    {
        // Taken before the call because a fresh copy is answered while downloadFile is still
        // running; a count taken afterwards would already include that answer and the pump would
        // wait in vain.
        int before = Answers.Count;
        if (full) FileCache.Instance.downloadFileFullCache(url, Cb, timeout, param);
        else FileCache.Instance.downloadFile(url, Cb, timeout, param);
        Assert.True(Pump(() => Answers.Count > before));
        // Catches a callback that has run twice by this point, which the pump's "greater than"
        // condition would let through.
        Assert.Equal(before + 1, Answers.Count);
        return Answers[^1];
    }

    /// <summary>
    /// Returns the live object from the cache's list, not a copy, so a test can change ExpireTime
    /// on it and the next download sees the change. Gives null if the URL has no entry. Calling it
    /// also creates the cache if there is none yet.
    /// </summary>
    static ProtoFileCache.File? Entry(string url)
    {
        string md5 = MD5.MDString(url);
        // The slot narrows the search to one of ten lists, and the full digest must still be
        // compared because different URLs can share a slot.
        return FileCache.Instance.cacheFiles[FileCache.SlotOf(md5)].flist.Data.FirstOrDefault(f => f.MD5 == md5);
    }

    /// <summary>
    /// BodyPathOf gives a path that starts with a slash and is relative to the data folder, hence
    /// the plain joining. The digest covers the whole URL, query included.
    /// </summary>
    string BodyFile(string url) => Data + FileCache.BodyPathOf(MD5.MDString(url));

    [Fact]
    public void Instance_prepares_ten_index_files_and_logs_them()
    {
        // Opened before the first use of Instance, since the messages checked below are written
        // while the cache is being created.
        using var log = new LogCapture();
        var cache = FileCache.Instance;
        Assert.Equal(10, cache.cacheFiles.Count);
        for (int i = 0; i < 10; i++)
        {
            // A length of zero is a valid index: protobuf parses no bytes as a list without
            // entries.
            Assert.Equal(0, new FileInfo(Data + "/caches/fileDownload.dbc" + i).Length);
            Assert.Contains("------filepath-----:" + Data + "/caches/fileDownload.dbc" + i, log.Texts);
        }
        // The missing folder is reported with the path of slot 0, the first one prepared, while
        // the missing file is reported for later slots too, here slot 9.
        Assert.Contains("-----cacheInitFile-filepath-!di.Exists----:" + Data + "/caches/fileDownload.dbc0", log.Texts);
        Assert.Contains("-----cacheInitFile-filepath-!File.Exists(filepath)----:" + Data + "/caches/fileDownload.dbc9", log.Texts);
        Assert.Equal("FileCache", cache.Owner.Name);
        Assert.True(cache.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void First_download_stores_body_and_entry_then_fresh_copy_answers_during_the_call()
    {
        // Needed for an expiry to be stored: 1,700,000,000 plus a max-age of 300 gives
        // 1,700,000,300. The check below allows two seconds either way because the clock runs on
        // during the download.
        SetServerClock(1_700_000_000);
        string url = Res("first", cc: "max-age=300", body: "picture bytes");
        using var log = new LogCapture();
        var param = new object();
        var a = Download(url, param: param);
        Assert.Equal(0, a.Code);
        Assert.Equal("", a.Msg);
        Assert.Same(param, a.Param);
        Assert.Equal("picture bytes", System.Text.Encoding.UTF8.GetString(a.Data!));
        Assert.Equal("picture bytes", System.IO.File.ReadAllText(BodyFile(url)));
        var e = Entry(url)!;
        Assert.Equal(1, e.Type);
        Assert.Equal(Lm, e.GMTTime);
        Assert.InRange(e.ExpireTime, 1_700_000_300 - 2, 1_700_000_300 + 2);
        // Name is the last part of the path together with the query, still in its escaped form.
        Assert.Equal("first?lm=" + Uri.EscapeDataString(Lm) + "&cc=" + Uri.EscapeDataString("max-age=300") + "&body=" + Uri.EscapeDataString("picture bytes"), e.Name);
        string fp = FileCache.BodyPathOf(MD5.MDString(url));
        Assert.Contains("File:" + fp + "|doFile uwr.responseCode:200| lastmodity:" + Lm + "| cache-control:max-age=300", log.Texts);
        Assert.Contains("Filename :" + HttpClients.Redact(e.Name) + "3 Hit res:200", log.Texts);
        Assert.Contains(log.Texts, t => t.StartsWith("-----doFile-filepath-!di.Exists----:" + Data + "/files/", StringComparison.Ordinal));

        // Fresh: answered before downloadFile returns, with no request.
        int requests = RequestsTo(url);
        // There is no pump after the next call, so one more answer straight afterwards proves that
        // the callback ran inside downloadFile.
        int before = Answers.Count;
        FileCache.Instance.downloadFile(url, Cb, 5, param);
        Assert.Equal(before + 1, Answers.Count);
        Assert.Equal(0, Answers[^1].Code);
        Assert.Equal(requests, RequestsTo(url));
        Assert.Contains(log.Texts, t => t.StartsWith("Filename" + HttpClients.Redact(e.Name) + " 2 Hit Full Cached LocalFile max-age:" + e.ExpireTime + "| timeNow:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_server_clock_every_call_revalidates_with_the_stored_text()
    {
        // No server clock is set, so max-age=300 cannot be turned into a point in time and
        // ExpireTime stays 0. The second call therefore asks the server again, gets a 304 and
        // takes the body from disk.
        string url = Res("noclock", cc: "max-age=300");
        Assert.Equal(0, Download(url).Code);
        Assert.Equal(0, Entry(url)!.ExpireTime);
        using var log = new LogCapture();
        var again = Download(url);
        Assert.Equal(0, again.Code);
        Assert.Equal("body of noclock", System.Text.Encoding.UTF8.GetString(again.Data!));
        var seen = _srv.Server.Requests.Where(r => r.PathAndQuery == new Uri(url).PathAndQuery).ToList();
        Assert.Equal(2, seen.Count);
        // The first request has no entry to draw on and so carries no condition.
        Assert.Null(seen[0].IfModifiedSince);
        Assert.Equal(Lm, seen[1].IfModifiedSince);
        Assert.Contains("File name: " + HttpClients.Redact(Entry(url)!.Name) + "4 Hit 304: CMT:" + Lm, log.Texts);
    }

    /// <summary>
    /// The limit is inclusive: 12 x 3,600 = 43,200 seconds still gives a time, and one second more
    /// gives -2.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(43_200, true)]
    [InlineData(43_201, false)]
    public void Server_clock_is_valid_for_twelve_hours(long secondsAgo, bool valid)
    {
        // The expected result is the same for 0 and 43,200 seconds, so the first argument stands
        // for the server's time now, not its time when the stamp was taken.
        SetServerClock(1_800_000_000, secondsAgo);
        long t = FileCache.GetSvrTimeStamp();
        if (valid) Assert.InRange(t, 1_800_000_000 - 1, 1_800_000_000 + 1);
        else Assert.Equal(-2, t);
    }

    [Fact]
    public void Server_clock_unset_or_behind_gives_codes()
    {
        // A zero in either stamp means the clock is unset and gives -1, whichever of the two it
        // is.
        appData.timeStampSvr = 0; appData.timeStampCli = 5;
        Assert.Equal(-1, FileCache.GetSvrTimeStamp());
        appData.timeStampSvr = 5; appData.timeStampCli = 0;
        Assert.Equal(-1, FileCache.GetSvrTimeStamp());
        // The client clock is ahead of now: the estimate falls before the server stamp.
        appData.timeStampSvr = 1_000_000; appData.timeStampCli = FileCache.GetTimeStamp() + 100;
        // The time passed comes out as -100 seconds, so the estimate is 999,900. That lies before
        // the server stamp of 1,000,000 and is rejected with -2, not returned.
        Assert.Equal(-2, FileCache.GetSvrTimeStamp());
    }

    [Fact]
    public void Stale_clock_forces_a_conditional_get()
    {
        // One second past the limit, so the clock counts as unusable. Even a max-age of 99,999
        // then spares no request, and both downloads reach the server.
        SetServerClock(1_700_000_000, 43_201);
        string url = Res("stale", cc: "max-age=99999");
        Download(url);
        Download(url);
        Assert.Equal(2, RequestsTo(url));
    }

    [Fact]
    public void Answer_codes_of_failures_and_unexpected_statuses()
    {
        using var log = new LogCapture();
        var notFound = Download(_srv.Url("/t/status/404"));
        Assert.Equal(-1, notFound.Code);
        Assert.Null(notFound.Data);
        Assert.Contains("404", notFound.Msg);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("File:/files/", StringComparison.Ordinal) && e.Text.Contains("|uwr error:"));

        Assert.Equal(-1, Download(_srv.Url("/t/status/500")).Code);
        // A success status other than 200 and 304 is handed to the caller as the code itself,
        // whereas HTTP errors and transport failures become -1.
        var noContent = Download(_srv.Url("/t/status/204"));
        Assert.Equal(204, noContent.Code);
        Assert.Null(noContent.Data);
        var refused = Download("http://127.0.0.1:1/none");
        Assert.Equal(-1, refused.Code);
        Assert.False(string.IsNullOrEmpty(refused.Msg));
        // A scheme that is not HTTP is reported through the callback like a failed request and
        // does not throw.
        var notWeb = Download("ftp://127.0.0.1/none");
        Assert.Equal(-1, notWeb.Code);
        // No entry comes into the index for any of them.
        Assert.All(FileCache.Instance.cacheFiles.Values, n => Assert.Empty(n.flist.Data));
    }

    [Fact]
    public void Body_cut_short_is_a_failure_and_stores_nothing()
    {
        // The new GUID gives a path the server has not served before, so its first answer breaks
        // off after 1,000 of 600,000 bytes and the second one is whole.
        string url = _srv.Url("/t/cut/" + Guid.NewGuid().ToString("N") + "/600000?cut=1000&drop=1");
        var a = Download(url);
        Assert.Equal(-1, a.Code);
        Assert.Null(a.Data);
        Assert.False(System.IO.File.Exists(BodyFile(url)));
        Assert.Null(Entry(url));
        var b = Download(url);                      // the server answers whole the second time
        Assert.Equal(0, b.Code);
        Assert.Equal(Generated(0, 600000), b.Data);
    }

    [Fact]
    public void Slow_body_past_the_time_out_is_a_failure()
    {
        // 50,000 bytes in pieces of 1,000 with 300 ms between them would take about 15 seconds,
        // far beyond the time-out of 1.
        var a = Download(_srv.Url("/t/slow/50000?ms=300&piece=1000"), timeout: 1);
        Assert.Equal(-1, a.Code);
        Assert.Equal("Request timeout", a.Msg);
    }

    [Fact]
    public void Full_cache_mode_never_asks_again_while_the_body_exists()
    {
        // With neither a modification time nor cache-control, nothing in the entry marks it as
        // fresh. A missing second request can then come only from the full cache mode.
        string url = Res("full", lm: null, cc: null, body: "keep me");
        var a = Download(url, full: true);
        Assert.Equal(0, a.Code);
        int before = Answers.Count;
        // Called directly and without a pump, so the count on the next line shows that the stored
        // body is answered during the call.
        FileCache.Instance.downloadFileFullCache(url, Cb, 0, null);
        Assert.Equal(before + 1, Answers.Count);
        Assert.Equal("keep me", System.Text.Encoding.UTF8.GetString(Answers[^1].Data!));
        Assert.Equal(1, RequestsTo(url));

        // Body gone but entry still there: fetched again.
        System.IO.File.Delete(BodyFile(url));
        // The second request shows that this mode looks for the body on disk and does not rely on
        // the index entry alone.
        Assert.Equal(0, Download(url, full: true).Code);
        Assert.Equal(2, RequestsTo(url));
    }

    [Fact]
    public void Answer_304_with_max_age_renews_an_expired_entry_only_with_a_server_clock()
    {
        string url = Res("renew", cc: "max-age=300");
        Download(url);                            // no clock: ExpireTime stays 0
        var e = Entry(url)!;
        Assert.Equal(0, e.ExpireTime);
        var node = FileCache.Instance.cacheFiles[FileCache.SlotOf(e.MD5)];
        // Empties the marks left by the first download, so that a mark found later must come from
        // a 304.
        FileCache.Instance.FlushDirty();
        Assert.Empty(node.modifyMd5);

        Download(url);                            // 304 without a clock: nothing changes
        Assert.Equal(0, Entry(url)!.ExpireTime);
        Assert.Empty(node.modifyMd5);

        SetServerClock(1_700_000_000);
        // Changes the live entry. The value lies before the server clock, so the next call asks
        // the server, and the max-age of its 304 moves the expiry to about 1,700,000,300.
        e.ExpireTime = 1_600_000_000;             // passed
        var a = Download(url);
        Assert.Equal(0, a.Code);
        Assert.InRange(Entry(url)!.ExpireTime, 1_700_000_298, 1_700_000_302);
        // The renewal marks the entry once, which is what makes the next flush write it to disk.
        Assert.Equal(new[] { e.MD5 }, node.modifyMd5);
        Assert.Equal(Lm, Entry(url)!.GMTTime);
    }

    [Fact]
    public void Answer_200_without_cache_control_keeps_the_expiry()
    {
        // Without a modification time the second request has nothing to send as a condition, so it
        // gets a full 200 and not a 304.
        string url = Res("nocc", lm: null, cc: null);
        Download(url);
        var e = Entry(url)!;
        // A value that is both in the past and not zero: the call still goes to the server, and an
        // expiry reset to 0 could be told apart from one that was kept.
        e.ExpireTime = 5;
        SetServerClock(1_700_000_000);
        Download(url);
        Assert.Equal(5, Entry(url)!.ExpireTime);
        Assert.Equal("", Entry(url)!.GMTTime);
    }

    /// <summary>
    /// A null expectation means that no value is found. The name must match in case, and a part
    /// with a space before it, as in "public, max-age=300", is not read. Among several readable
    /// values the last one wins, and an unreadable one leaves the earlier value in place:
    /// "max-age=1,max-age=zz" gives 1. Spaces around the number and a minus sign are accepted. A
    /// second equals sign, an empty value or a number too large for a long is not.
    /// </summary>
    [Theory]
    [InlineData("max-age=300", 300L)]
    [InlineData("max-age=300, public", 300L)]
    [InlineData("max-age= 12 ", 12L)]
    [InlineData("max-age=-5", -5L)]
    [InlineData("max-age=1,max-age=2", 2L)]
    [InlineData("max-age=1,max-age=zz", 1L)]
    [InlineData("public, max-age=300", null)]
    [InlineData("Max-Age=5", null)]
    [InlineData("max-age=5=6", null)]
    [InlineData("max-age=abc", null)]
    [InlineData("max-age=", null)]
    [InlineData("max-age=99999999999999999999", null)]
    [InlineData("no-cache", null)]
    public void Max_age_reading(string header, long? expected)
    {
        bool found = FileCache.TryMaxAge(header, out long v);
        Assert.Equal(expected.HasValue, found);
        if (expected.HasValue) Assert.Equal(expected.Value, v);
    }

    [Fact]
    public void Malformed_max_age_still_answers_and_sets_no_expiry()
    {
        SetServerClock(1_700_000_000);
        string url = Res("badage", cc: "max-age=soon");
        var a = Download(url);
        Assert.Equal(0, a.Code);
        Assert.Equal(0, Entry(url)!.ExpireTime);
        // This is the largest long, so it parses, but adding the server time to it would overflow.
        // The cache must then leave the expiry at 0 and not store a wrapped, negative time.
        string huge = Res("hugeage", cc: "max-age=9223372036854775807");
        Assert.Equal(0, Download(huge).Code);
        Assert.Equal(0, Entry(huge)!.ExpireTime);
    }

    [Fact]
    public void Index_encoding_of_a_fresh_entry_and_of_all_fields()
    {
        var fresh = new ProtoFileCache.File { Name = "n", Uri = "u", Type = 1, MD5 = "m", FilePath = "p" };
        // Each tag byte is the field number times 8 plus the wire type: 3 x 8 + 2 = 0x1A for the
        // entry and 5 x 8 + 0 = 0x28 for Type. The length 14 is four strings of 3 bytes each plus
        // 2 bytes for Type. Fields left at their defaults are not written.
        var bytes = new FileList { Data = { fresh } }.ToByteArray();
        // One length-delimited File in field 3 holding fields 2, 4, 5, 6, 8 in order.
        Assert.Equal(new byte[] { 0x1A, 14, 0x12, 1, (byte)'n', 0x22, 1, (byte)'u', 0x28, 1, 0x32, 1, (byte)'m', 0x42, 1, (byte)'p' }, bytes);
        Assert.Equal(fresh, FileList.Parser.ParseFrom(bytes).Data[0]);
        // The zero-length index files made at start and by clearCache rely on this.
        Assert.Empty(FileList.Parser.ParseFrom(Array.Empty<byte>()).Data);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => fresh.Name = null!).ParamName);

        // Protobuf leaves default values out, so every field gets another value here. 1L << 40
        // does not fit in 32 bits, HashKey is negative and JsonInfo is not ASCII, so a narrowed or
        // wrongly encoded field would show.
        var all = new ProtoFileCache.File
        {
            ID = 9, Name = "a", Surname = "b", Uri = "c", Type = 2, MD5 = "d", HashKey = -7, FilePath = "e",
            ExpireTime = 1L << 40, GMTTime = "f", Data = "g", ExtendInfo = "h", JsonInfo = "中",
        };
        // A stored file with every field survives a load and a flush by the cache unchanged.
        string md5 = "0123456789abcdef0123456789abcde0";   // slot 0xcde0 % 10 = 6
        all.MD5 = md5;
        Directory.CreateDirectory(Data + "/caches");
        var stored = new FileList { Code = 3, Infos = "i", Data = { all } };
        System.IO.File.WriteAllBytes(Data + "/caches/fileDownload.dbc6", stored.ToByteArray());
        var cache = FileCache.Instance;
        // A flush writes the nodes that hold marks. Without this one the file would stay as
        // planted, and the comparison below would pass without the cache having written anything.
        cache.cacheFiles[6].modifyMd5.Add(md5);
        cache.FlushDirty();
        Assert.Equal(stored, FileList.Parser.ParseFrom(System.IO.File.ReadAllBytes(Data + "/caches/fileDownload.dbc6")));
    }

    [Fact]
    public void Index_survives_a_restart_and_serves_fresh_copies_without_requests()
    {
        SetServerClock(1_700_000_000);
        string url = Res("restart", cc: "max-age=600");
        Download(url);
        var e = Entry(url)!;
        Frames(1);                                  // the flush task runs every 15 s of game time
        // Frames run at 60 to the second of game time, so this covers one full interval of 15
        // seconds plus 5 frames to spare.
        Frames(15 * 60 + 5);
        Assert.Empty(FileCache.Instance.cacheFiles[FileCache.SlotOf(e.MD5)].modifyMd5);

        World.ResetForTests();                      // a new process: nothing in memory
        // The reset drops the path too, so it must be set again before Entry creates the new
        // cache, which reads its index from there.
        App.PersistentDataPath = Data;
        var again = Entry(url)!;
        Assert.Equal(e, again);
        int before = Answers.Count;
        // Answered during the call, which takes both the reloaded expiry and a usable server
        // clock; otherwise the call would go to the server and the request count would become 2.
        FileCache.Instance.downloadFile(url, Cb, 0, null);
        Assert.Equal(before + 1, Answers.Count);
        Assert.Equal(1, RequestsTo(url));
    }

    [Fact]
    public void Flush_runs_at_start_and_every_fifteen_seconds_and_survives_a_write_error()
    {
        string url = Res("flushes");
        var cache = FileCache.Instance;
        Download(url);
        var node = cache.cacheFiles[FileCache.SlotOf(MD5.MDString(url))];
        Assert.NotEmpty(node.modifyMd5);
        // Block the index file: its path becomes a non-empty folder, so the rename fails.
        System.IO.File.Delete(node.path);
        // The file inside keeps the folder from being empty, so it cannot simply be replaced by
        // the temporary file.
        Directory.CreateDirectory(node.path);
        System.IO.File.WriteAllText(node.path + "/x", "x");
        using var log = new LogCapture();
        Frames(15 * 60 + 5);
        Assert.Contains("writeFile count > 0 :" + node.index, log.Texts);
        Assert.Contains(log.Entries, x => x.Kind == LogKind.Error && x.Text.StartsWith("writeFile " + node.index + " failed: ", StringComparison.Ordinal));
        // Marks are removed after a successful write, not before it, so a failed flush is tried
        // again at the next interval.
        Assert.NotEmpty(node.modifyMd5);            // still dirty

        Directory.Delete(node.path, true);
        Frames(15 * 60 + 5);
        Assert.Empty(node.modifyMd5);
        Assert.Single(FileList.Parser.ParseFrom(System.IO.File.ReadAllBytes(node.path)).Data);
        // Covers both the failed and the successful write: neither leaves its temporary file
        // behind.
        Assert.Empty(Directory.GetFiles(Data + "/caches", "*.tmp*"));
    }

    [Fact]
    public void Corrupt_index_starts_its_slot_empty_and_is_kept_aside()
    {
        Directory.CreateDirectory(Data + "/caches");
        // Planted in slot 1 beside the damaged slot 2 to show that one bad file does not cost the
        // other slots their entries.
        var good = new FileList { Data = { new ProtoFileCache.File { MD5 = "00000000000000000000000000000001", Type = 1 } } };
        System.IO.File.WriteAllBytes(Data + "/caches/fileDownload.dbc1", good.ToByteArray());
        // The whole message is 38 bytes: a tag, a length of 36 and the entry. After the cut 33
        // bytes of the entry are left, fewer than the length promises, so parsing fails.
        var bad = good.ToByteArray()[..^3];        // truncated
        System.IO.File.WriteAllBytes(Data + "/caches/fileDownload.dbc2", bad);
        using var log = new LogCapture();
        var cache = FileCache.Instance;
        Assert.Single(cache.cacheFiles[1].flist.Data);
        Assert.Empty(cache.cacheFiles[2].flist.Data);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("fileDownload.dbc2 is corrupt"));
        Assert.Equal(bad, System.IO.File.ReadAllBytes(Data + "/caches/fileDownload.dbc2.corrupt"));
        Assert.Equal(10, cache.cacheFiles.Count);
    }

    [Fact]
    public void Unusable_cache_folder_starts_empty_slots_that_keep_their_paths()
    {
        // "caches" is a plain file: no index can be prepared, read or written.
        System.IO.File.WriteAllText(Data + "/caches", "not a folder");
        // The ten slots must exist even though none could be read, because later code looks a slot
        // up by number. Their paths are set as well, so that a flush has a target to try.
        using var log = new LogCapture();
        var cache = FileCache.Instance;
        Assert.Equal(10, cache.cacheFiles.Count);
        Assert.Equal(10, log.Entries.Count(e => e.Kind == LogKind.Error && e.Text.Contains("unreadable, starting empty")));
        for (int i = 0; i < 10; i++) Assert.Equal(Data + "/caches/fileDownload.dbc" + i, cache.cacheFiles[i].path);

        // Bodies are stored under the files folder, not under caches, so downloads still work
        // while the index cannot be saved.
        string url = Res("nofolder", body: "still served");
        var a = Download(url);
        Assert.Equal(0, a.Code);
        var node = cache.cacheFiles[FileCache.SlotOf(MD5.MDString(url))];
        cache.FlushDirty();
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("writeFile " + node.index + " failed: ", StringComparison.Ordinal));
        Assert.NotEmpty(node.modifyMd5);
        Assert.Equal("not a folder", System.IO.File.ReadAllText(Data + "/caches"));
    }

    [Fact]
    public void Failed_body_write_answers_minus_one_and_leaves_index_and_copy()
    {
        string url = Res("unwritable", body: "v1");
        Download(url);
        // Clears the marks of the first download, so the empty set checked at the end shows that
        // the failed one added none.
        FileCache.Instance.FlushDirty();
        // A clone is needed because Entry returns the live object; comparing that with itself
        // would hide a change.
        var before = Entry(url)!.Clone();
        string body = BodyFile(url);
        // The body's place becomes a folder: the rename onto it fails.
        System.IO.File.Delete(body);
        Directory.CreateDirectory(body);
        System.IO.File.WriteAllText(body + "/x", "x");
        var a = Download(url);
        Assert.Equal(-1, a.Code);
        Assert.Null(a.Data);
        Assert.False(string.IsNullOrEmpty(a.Msg));
        // The index is left as it was if the body cannot be put in place, so an entry does not
        // describe a body that was not stored.
        Assert.Equal(before, Entry(url));
        Assert.Empty(FileCache.Instance.cacheFiles[FileCache.SlotOf(before.MD5)].modifyMd5);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(body)!, "*.tmp*"));
    }

    [Fact]
    public void Two_requests_in_flight_for_one_url_both_answer_and_leave_one_entry()
    {
        string url = _srv.Url("/t/slow/50000?ms=20&piece=5000");
        var cache = FileCache.Instance;
        // Both calls are made before any frame is pumped, so the second finds neither an entry nor
        // a body. The cache does not join them: the server sees two requests, and each callback
        // gets its own parameter.
        cache.downloadFile(url, Cb, 5, "first");
        cache.downloadFile(url, Cb, 5, "second");
        Assert.True(Pump(() => Answers.Count == 2));
        // Sorted because either transfer may finish first.
        Assert.Equal(new object[] { "first", "second" }, Answers.Select(a => a.Param).OrderBy(p => (string)p!));
        Assert.All(Answers, a => Assert.Equal((0, ""), (a.Code, a.Msg)));
        Assert.All(Answers, a => Assert.Equal(Generated(0, 50000), a.Data));
        Assert.Equal(2, RequestsTo(url));
        var node = cache.cacheFiles[FileCache.SlotOf(MD5.MDString(url))];
        // Whichever transfer ends second updates the entry added by the first and does not append
        // another with the same digest.
        Assert.Single(node.flist.Data, f => f.MD5 == MD5.MDString(url));
        Assert.Equal(Generated(0, 50000), System.IO.File.ReadAllBytes(BodyFile(url)));
        Assert.Empty(Directory.GetFiles(Data + "/files", "*.part"));
    }

    [Fact]
    public void Body_arrives_in_a_file_beside_the_copies_and_takes_their_place()
    {
        // Ten pieces with 40 ms between them keep the transfer going long enough for the pump
        // below to find the half-filled file.
        string url = _srv.Url("/t/slow/80000?ms=40&piece=8000");
        FileCache.Instance.downloadFile(url, Cb, 5, null);
        // While the answer arrives its bytes are on disk, not only in memory.
        Assert.True(Pump(() => Directory.Exists(Data + "/files") && Directory.GetFiles(Data + "/files", "*.part").Any(f => new FileInfo(f).Length > 0)));
        // No answer yet, which proves that the incoming file was seen during the transfer and not
        // after it.
        Assert.Empty(Answers);
        Assert.True(Pump(() => Answers.Count == 1));
        Assert.Equal(Generated(0, 80000), Answers[0].Data);
        Assert.Equal(Generated(0, 80000), System.IO.File.ReadAllBytes(BodyFile(url)));
        Assert.Empty(Directory.GetFiles(Data + "/files", "*.part"));

        // An error answer leaves no incoming file either, and the copy stays.
        var failed = Download(_srv.Url("/t/status/500"));
        Assert.Equal(-1, failed.Code);
        Assert.Empty(Directory.GetFiles(Data + "/files", "*.part"));
    }

    [Fact]
    public void A_200_whose_incoming_file_went_missing_answers_minus_one_and_stores_nothing()
    {
        string url = _srv.Url("/t/slow/80000?ms=40&piece=8000");
        FileCache.Instance.downloadFile(url, Cb, 5, "p");
        string? part = null;
        // The path is assigned inside the condition so that the file found is the one removed
        // next. The folder is tested first because GetFiles throws if it does not exist.
        Assert.True(Pump(() => (part = Directory.Exists(Data + "/files") ? Directory.GetFiles(Data + "/files", "*.part").FirstOrDefault() : null) is not null));
        // Something else removes the file while the body is still arriving.
        System.IO.File.Delete(part!);
        Assert.True(Pump(() => Answers.Count == 1));
        var a = Answers[0];
        Assert.Equal((-1, null, "p"), (a.Code, a.Data, a.Param));
        Assert.False(string.IsNullOrEmpty(a.Msg));
        // Neither entry, body nor mark is left, so the URL counts as not cached and a later call
        // starts afresh.
        Assert.Null(Entry(url));
        Assert.False(System.IO.File.Exists(BodyFile(url)));
        Assert.Empty(FileCache.Instance.cacheFiles[FileCache.SlotOf(MD5.MDString(url))].modifyMd5);
    }

    [Fact]
    public void Stale_incoming_files_of_an_earlier_run_are_removed_at_start()
    {
        Directory.CreateDirectory(Data + "/files");
        System.IO.File.WriteAllText(Data + "/files/.0123456789abcdef0123456789abcdef.00ff.part", "half");
        // Reading the property is enough: creating the cache is what clears the incoming files out
        // of the folder.
        _ = FileCache.Instance;
        Assert.Empty(Directory.GetFiles(Data + "/files", "*.part"));
    }

    [Fact]
    public void Answer_304_for_an_entry_not_in_the_list_serves_the_copy_and_adds_nothing()
    {
        // With a clock and a max-age the 304 could renew an expiry. Setting both shows that, even
        // so, no entry is made for a URL the index does not know.
        SetServerClock(1_700_000_000);
        string url = _srv.Url("/t/status/304?cc=max-age%3D300");
        string body = BodyFile(url);
        Directory.CreateDirectory(Path.GetDirectoryName(body)!);
        // Written by hand, so the body exists without any download that would have added an entry.
        System.IO.File.WriteAllText(body, "copy on disk");
        var cache = FileCache.Instance;
        var node = cache.cacheFiles[FileCache.SlotOf(MD5.MDString(url))];
        int listed = node.flist.Data.Count;
        using var log = new LogCapture();
        var a = Download(url);
        Assert.Equal((0, "copy on disk"), (a.Code, System.Text.Encoding.UTF8.GetString(a.Data!)));
        Assert.Equal(listed, node.flist.Data.Count);
        Assert.Null(Entry(url));
        Assert.Empty(node.modifyMd5);
        // The log line ends with an empty time because there is no entry to take one from.
        Assert.Contains(log.Texts, t => t.EndsWith("4 Hit 304: CMT:", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_body_at_load_gives_minus_two()
    {
        string url = Res("gone");
        Download(url);
        var entry = Entry(url)!;
        System.IO.File.Delete(BodyFile(url));
        // Takes the entry, the caller's parameter and the callback by position. The cast is needed
        // because a method group has no type of its own in an object array.
        FileCache.Instance.loadLocalFile(new object?[] { entry, "p", (FileCache.ActionCB)Cb });
        Assert.Equal(new Answer(null, "p", -2, "File Not Exist"), Answers[^1]);
        int n = Answers.Count;
        // Without arguments there is no callback to answer, and the call returns without throwing.
        FileCache.Instance.loadLocalFile(Array.Empty<object?>());
        Assert.Equal(n, Answers.Count);
    }

    [Fact]
    public void Shared_slot_and_empty_names()
    {
        // Find two URLs whose digests fall in the same slot.
        string a = Res("slot-a"), b = "";
        // Tries names until the slots match; with ten slots this takes about ten tries on average.
        // No downloads are made while searching.
        for (int i = 0; b == ""; i++)
        {
            string c = Res("slot-b" + i);
            if (FileCache.SlotOf(MD5.MDString(c)) == FileCache.SlotOf(MD5.MDString(a))) b = c;
        }
        Download(a);
        Download(b);
        var node = FileCache.Instance.cacheFiles[FileCache.SlotOf(MD5.MDString(a))];
        Assert.Equal(2, node.flist.Data.Count);
        // New entries go to the end of the slot's list, so the order is that of the downloads.
        Assert.Equal(new[] { MD5.MDString(a), MD5.MDString(b) }, node.flist.Data.Select(f => f.MD5));

        string slash = _srv.Url("/t/res/trail/");
        Assert.Equal(0, Download(slash).Code);
        // Nothing follows the last slash, so the name is an empty string and not null, which a
        // protobuf string field would refuse.
        Assert.Equal("", Entry(slash)!.Name);
        Assert.Equal(8, FileCache.SlotOf("ffff0000000000000000000000000008"));
        // 0xbeef is 48,879, so the slot is 9.
        Assert.Equal(0xbeef % 10, FileCache.SlotOf("0000000000000000000000000000beef"));
    }

    [Fact]
    public void Clear_cache_empties_the_files_and_changed_nodes_write_back()
    {
        // Without a modification time the later download gets a full 200, which marks the node as
        // changed. A 304 without a server clock changes nothing, and the flush would then skip
        // this node.
        string url = Res("cleared", lm: null);
        string other = "";
        // Looks for a URL in another slot, so that its node stays unchanged while the first one is
        // written again.
        for (int i = 0; other == ""; i++)
        {
            string c = Res("cleared-other" + i);
            if (FileCache.SlotOf(MD5.MDString(c)) != FileCache.SlotOf(MD5.MDString(url))) other = c;
        }
        Download(url);
        Download(other);
        var cache = FileCache.Instance;
        // Leaves both nodes without marks before the files are emptied; otherwise the last flush
        // would write the other node as well.
        cache.FlushDirty();
        cache.clearCache("fileDownload.dbc");
        for (int i = 0; i < 10; i++) Assert.Equal(0, new FileInfo(Data + "/caches/fileDownload.dbc" + i).Length);
        Assert.NotNull(Entry(url));                 // memory is untouched
        Download(url);                              // a change in url's node only
        cache.FlushDirty();
        var nodeA = cache.cacheFiles[FileCache.SlotOf(MD5.MDString(url))];
        var nodeB = cache.cacheFiles[FileCache.SlotOf(MD5.MDString(other))];
        Assert.Equal(nodeA.flist, FileList.Parser.ParseFrom(System.IO.File.ReadAllBytes(nodeA.path)));
        // The other entry is still in memory, but its node has no marks, so its emptied file stays
        // empty until that slot changes.
        Assert.Equal(0, new FileInfo(nodeB.path).Length);
    }

    [Fact]
    public void Script_given_cache_names_stay_in_the_cache_folder()
    {
        var cache = FileCache.Instance;
        using var log = new LogCapture();
        // One name climbs out of the folder and the other is an absolute path. Both must be
        // refused before a file is created or emptied.
        cache.clearCache("../../escape");
        cache.initfileDowload("/etc/x");
        // The trailing 0 is the slot number that is appended to a cache name, so this is the first
        // file such a name would reach.
        Assert.False(System.IO.File.Exists(Path.GetFullPath(Data + "/caches/../../escape0")));
        Assert.Equal(2, log.Entries.Count(e => e.Kind == LogKind.Error && e.Text.Contains("refused cache file name")));
        Assert.Equal(10, cache.cacheFiles.Count);
    }

    [Fact]
    public void Query_values_are_not_logged()
    {
        using var log = new LogCapture();
        // Redacting keeps the parameter names and replaces each value with three asterisks, the
        // harmless date included.
        string url = _srv.Url("/t/res/tok?token=s3cr3t&lm=" + Uri.EscapeDataString(Lm));
        Download(url);
        Assert.DoesNotContain(log.Texts, t => t.Contains("s3cr3t"));
        Assert.Contains(log.Texts, t => t.Contains("| Url:" + _srv.Url("/t/res/tok?token=***&lm=***")));
    }

    [Fact]
    public void Quit_writes_the_changes_of_the_last_interval()
    {
        string url = Res("atquit");
        Download(url);
        var node = FileCache.Instance.cacheFiles[FileCache.SlotOf(MD5.MDString(url))];
        // Makes sure that the change is still unsaved, so the file read below can only have been
        // written by quitting.
        Assert.NotEmpty(node.modifyMd5);
        World.Quit();
        Assert.Single(FileList.Parser.ParseFrom(System.IO.File.ReadAllBytes(node.path)).Data);
    }

    [Fact]
    public void Streaming_assets_text_is_read_and_stays_in_its_folder()
    {
        string saved = App.AssetsPath;
        // Set before the folder is created, because StreamingAssetsPath is derived from it. It is
        // shared by all tests, so the finally block puts the old value back even if an assertion
        // fails.
        App.AssetsPath = Data + "/assets";
        try
        {
            Directory.CreateDirectory(App.StreamingAssetsPath);
            System.IO.File.WriteAllText(App.StreamingAssetsPath + "/conf.json", "{\"a\":1}");
            using var log = new LogCapture();
            Assert.Equal("{\"a\":1}", FileCache.Instance.readStreamingAssetsFile("conf.json"));
            // A name that leads out of the folder is answered like a missing file, with an empty
            // string and one logged error.
            Assert.Equal("", FileCache.Instance.readStreamingAssetsFile("../../caches/fileDownload.dbc0"));
            Assert.Equal("", FileCache.Instance.readStreamingAssetsFile("missing.json"));
            Assert.Equal(2, log.Entries.Count(e => e.Kind == LogKind.Error));
        }
        finally
        {
            App.AssetsPath = saved;
        }
    }

    [Fact]
    public void Reinit_keeps_unflushed_changes()
    {
        string url = Res("reinit");
        Download(url);
        // The entry has not been flushed and the index file on disk is still empty. Reading the
        // file again into the slot would lose the entry, so a slot that is already loaded must be
        // kept.
        FileCache.Instance.initfileDowload("fileDownload.dbc");
        Assert.NotNull(Entry(url));
    }

    [Fact]
    public void Error_while_preparing_reaches_the_caller()
    {
        // A null URL fails before a request exists, so the exception goes straight to the caller
        // and the callback is not used.
        Assert.Throws<ArgumentNullException>(() => FileCache.Instance.downloadFile(null!, Cb, 0, null));
        Assert.Empty(Answers);
    }
}
