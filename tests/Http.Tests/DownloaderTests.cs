/*
 * Runs HttpDownLoad against the loopback server. It downloads on a worker thread and resumes after
 * the bytes already on disk: DownLoad asks for all the rest in one open range, DownLoad_2 for one
 * chunk per call. Tests start one, poll Progress_expose until it is final, then check retStr,
 * isDone, the file and the ranges the server saw. A final 1 is success, -1 a short or stopped
 * body, -2 a refusal or request error, -4 a written chunk with more to come. An unfinished chunk
 * is not written, so the file stays fit for resuming.
 */
using Engine;
using Shell;
using TestKit;

namespace Http.Tests;

[Collection("server")]
public class DownloaderTests : WorldTest
{
    readonly ServerFixture _srv;
    /// <summary>
    /// The server is shared by the collection, so its request list is emptied to keep the counts
    /// below per test.
    /// </summary>
    public DownloaderTests(ServerFixture srv) { _srv = srv; srv.Server.ClearRequests(); }

    const int KiB = 1024;
    /// <summary>
    /// 2,560,000 bytes: with 1 MiB chunks that is two full chunks, ending at 2,097,152, and a last
    /// one of 462,848.
    /// </summary>
    const long Size2500K = 2500 * KiB;

    /// <summary>
    /// Only builds the path; no folder is made here, so tests that do not prefill also check that
    /// the downloader creates it.
    /// </summary>
    string Save(string name) => Data + "/downloads/" + name;

    /// <summary>
    /// An exact comparison with 1 works because a running download stays below it; every negative
    /// value is an end state.
    /// </summary>
    static bool Final(HttpDownLoad d) => d.Progress_expose == 1f || d.Progress_expose < 0f;

    static HttpDownLoad Wait(HttpDownLoad d)
    {
        // Gives up after ten seconds, so a download that hangs fails the assertion instead of
        // blocking the run.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!Final(d) && sw.ElapsedMilliseconds < 10000) Thread.Sleep(2);
        Assert.True(Final(d), "download did not end");
        return d;
    }

    /// <summary>Starts the whole-file download or the ranged one (<c>DownLoad_2</c>) with 2-second time-outs.</summary>
    static void Start(HttpDownLoad d, bool whole, string url, string path, int threads)
    {
        if (whole) d.DownLoad(url, 2000, 2000, path, threads); else d.DownLoad_2(url, 2000, 2000, path, threads);
    }

    /// <summary>
    /// Matches by prefix, so URLs with a query are included, and length requests (HEAD) are
    /// returned along with the GETs.
    /// </summary>
    List<WebServer.SeenRequest> Seen(string path) => _srv.Server.Requests.Where(r => r.PathAndQuery.StartsWith(path, StringComparison.Ordinal)).ToList();

    void Prefill(string path, long count)
    {
        // The prefilled bytes follow the same generator as the server's body, so a resumed file
        // can be compared as a whole.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, Generated(0, (int)count));
    }

    static void AssertGenerated(string path, long length)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        Assert.Equal(length, bytes.LongLength);
        Assert.True(Generated(0, (int)length).AsSpan().SequenceEqual(bytes), "content differs");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Complete_file_ends_at_once_after_only_the_length_request(bool whole)
    {
        string url = _srv.Url("/gen/30000.bin");
        string p = Save("complete.bin");
        Prefill(p, 30000);
        var d = new HttpDownLoad();
        Start(d, whole, url, p, 16);
        Wait(d);
        Assert.Equal(1f, d.Progress_expose);
        Assert.Equal("", d.retStr);
        Assert.True(d.isDone);
        // The length request alone shows that 30,000 of 30,000 bytes are present, so no GET
        // follows.
        Assert.Equal(new[] { "HEAD" }, Seen("/gen/30000.bin").Select(r => r.Method));
        AssertGenerated(p, 30000);
    }

    /// <summary>
    /// Two reasons to refuse: 1500 local bytes against a remote 1000, or no length to compare with.
    /// Both must stop before a GET and leave the local file untouched, even the empty one.
    /// </summary>
    [Theory]
    [InlineData(true, "/gen/1000.bin", 1500)]
    [InlineData(false, "/gen/1000.bin", 1500)]
    [InlineData(true, "/t/nolen/1000", 0)]
    [InlineData(false, "/t/nolen/1000", 0)]
    public void Longer_local_file_or_unknown_length_fails_and_keeps_the_file(bool whole, string path, int local)
    {
        string p = Save("odd.bin");
        Prefill(p, local);
        var d = new HttpDownLoad();
        Start(d, whole, _srv.Url(path), p, 16);
        Wait(d);
        Assert.Equal(-2f, d.Progress_expose);
        Assert.False(string.IsNullOrEmpty(d.retStr));
        Assert.False(d.isDone);
        Assert.Equal(local, new FileInfo(p).Length);
        Assert.DoesNotContain(Seen(path), r => r.Method == "GET");
    }

    [Fact]
    public void Whole_file_in_chunks_with_an_open_range_from_zero()
    {
        string url = _srv.Url("/gen/" + Size2500K + ".bin");
        string p = Save("sub/dir/whole.bin");
        using var log = new LogCapture();
        var d = new HttpDownLoad();
        // The last argument is the chunk size in KiB, so 1024 means chunks of 1 MiB.
        d.DownLoad(url, 2000, 2000, p, 1024);
        Wait(d);
        Assert.Equal(1f, d.Progress_expose);
        Assert.Equal("", d.retStr);
        Assert.True(d.isDone);
        AssertGenerated(p, Size2500K);
        var gets = Seen("/gen/").Where(r => r.Method == "GET").ToList();
        // One GET serves all three chunks: DownLoad cuts a single answer into pieces rather than
        // asking for each.
        Assert.Equal("bytes=0-", Assert.Single(gets).Range);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "url:" + url + "|savePath:" + p);
    }

    [Fact]
    public void One_chunk_at_a_time_with_closed_ranges()
    {
        string url = _srv.Url("/gen/" + Size2500K + ".bin");
        string p = Save("chunks.bin");
        // Starting with one full chunk on disk makes the first call fetch the second chunk and the
        // next call the short last one.
        Prefill(p, 1_048_576);
        var d = new HttpDownLoad();
        d.DownLoad_2(url, 2000, 2000, p, 1024);
        Wait(d);
        // The chunk was stored, yet 462,848 bytes remain, so the call ends with -4 while isDone is
        // true.
        Assert.Equal(-4f, d.Progress_expose);
        Assert.Equal("SIZE_ERR", d.retStr);
        Assert.True(d.isDone);
        Assert.Equal(2_097_152, new FileInfo(p).Length);

        var next = new HttpDownLoad();
        next.DownLoad_2(url, 2000, 2000, p, 1024);
        Wait(next);
        Assert.Equal(1f, next.Progress_expose);
        Assert.Equal("", next.retStr);
        AssertGenerated(p, Size2500K);
        // Range ends are inclusive: 1,048,576 + 1,048,576 - 1 = 2,097,151, and the last range
        // stops at 2,559,999, one below the file length.
        Assert.Equal(new[] { "bytes=1048576-2097151", "bytes=2097152-2559999" },
            Seen("/gen/").Where(r => r.Method == "GET").Select(r => r.Range));
    }

    [Fact]
    public void Body_cut_short_loses_only_the_unfinished_chunk_and_resumes()
    {
        // A fresh key per run keeps the server's cutting separate between tests; the second
        // download with the same key gets its whole body.
        string key = Guid.NewGuid().ToString("N");
        string url = _srv.Url("/t/cut/" + key + "/" + Size2500K + "?cut=10");
        string p = Save("cut.bin");
        var d = new HttpDownLoad();
        d.DownLoad(url, 2000, 2000, p, 1024);
        Wait(d);
        Assert.Equal(-1f, d.Progress_expose);
        Assert.Equal("UNKNOWN_ERR", d.retStr);
        Assert.False(d.isDone);
        // The last chunk lacked 10 of its 462,848 bytes and was dropped whole, so the file ends on
        // the chunk boundary from which the second call resumes.
        AssertGenerated(p, 2_097_152);

        var again = new HttpDownLoad();
        again.DownLoad(url, 2000, 2000, p, 1024);
        Wait(again);
        Assert.Equal(1f, again.Progress_expose);
        AssertGenerated(p, Size2500K);
        Assert.Equal(new[] { "bytes=0-", "bytes=2097152-" }, Seen("/t/cut/").Where(r => r.Method == "GET").Select(r => r.Range));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dropped_connection_fails_with_the_read_errors_text_and_keeps_the_whole_chunks(bool whole)
    {
        // The answer declares its full length and the connection drops 1000 bytes before the end.
        string url = _srv.Url("/t/cut/" + Guid.NewGuid().ToString("N") + "/" + Size2500K + "?cut=1000&drop=1");
        string p = Save("dropped.bin");
        // DownLoad_2 asks for a single chunk, so two are put on disk first to make it ask for the
        // last one, where the connection drops.
        if (!whole) Prefill(p, 2 * 1_048_576);
        using var log = new LogCapture();
        var d = new HttpDownLoad();
        Start(d, whole, url, p, 1024);
        Wait(d);
        Assert.Equal(-2f, d.Progress_expose);
        Assert.False(d.isDone);
        // Here reading throws, so the result is -2 with the exception's text; a body that merely
        // ends early gives -1 and UNKNOWN_ERR.
        Assert.Contains("IOException", d.retStr);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "Http DownLoad Network err" + d.retStr);
        AssertGenerated(p, 2 * 1_048_576);
    }

    [Fact]
    public void One_chunk_answer_cut_short_writes_nothing_and_the_next_call_fetches_the_chunk()
    {
        string url = _srv.Url("/t/cut/" + Guid.NewGuid().ToString("N") + "/" + Size2500K + "?cut=10");
        string p = Save("cut2.bin");
        Prefill(p, 2 * 1_048_576);
        var d = new HttpDownLoad();
        d.DownLoad_2(url, 2000, 2000, p, 1024);
        Wait(d);
        Assert.Equal((-1f, "UNKNOWN_ERR", false), (d.Progress_expose, d.retStr, d.isDone));
        AssertGenerated(p, 2 * 1_048_576);

        var again = new HttpDownLoad();
        again.DownLoad_2(url, 2000, 2000, p, 1024);
        Wait(again);
        Assert.Equal((1f, "", true), (again.Progress_expose, again.retStr, again.isDone));
        AssertGenerated(p, Size2500K);
        // Nothing of the short chunk was kept, so the second call repeats exactly the same range.
        Assert.Equal(new[] { "bytes=2097152-2559999", "bytes=2097152-2559999" }, Seen("/t/cut/").Where(r => r.Method == "GET").Select(r => r.Range));
    }

    [Theory]
    [InlineData(true, "answer opened")]
    [InlineData(false, "answer opened")]
    [InlineData(true, "body arriving")]
    [InlineData(false, "body arriving")]
    public void Abort_ends_the_download_as_unknown_long_before_the_body_would_end(bool whole, string moment)
    {
        // 400,000 bytes in pieces of 1,000 every 20 ms: the whole answer takes 8 s.
        string p = Save("aborted-" + whole + "-" + moment.Replace(' ', '-') + ".bin");
        var d = new HttpDownLoad();
        // The abort lands on the worker between the answer's arrival and its use, or while its body arrives.
        if (moment == "answer opened") d.AnswerOpened = d.Abort;
        // The AnswerOpened hook must be in place before this, because the worker may reach it as
        // soon as the download starts.
        Start(d, whole, _srv.Url("/t/slow/400000?ms=20&piece=1000"), p, 1024);
        if (moment == "body arriving")
        {
            var until = System.Diagnostics.Stopwatch.StartNew();
            while (d.Progress_expose <= 0 && until.ElapsedMilliseconds < 5000) Thread.Sleep(2);
            // Progress above zero proves that body bytes came in, so the abort strikes a transfer
            // under way.
            Assert.True(d.Progress_expose > 0, "no body arrived");
            d.Abort();
        }
        // The three-second limit lies well under the eight seconds of the full body, so reaching a
        // final state in time shows the abort ended it.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!Final(d) && sw.ElapsedMilliseconds < 3000) Thread.Sleep(2);
        Assert.Equal((-1f, "UNKNOWN_ERR", false), (d.Progress_expose, d.retStr, d.isDone));
        // The chunk (the whole file here) never arrived whole: nothing of it is written.
        Assert.Equal(0, new FileInfo(p).Length);
    }

    [Fact]
    public void Close_stops_a_one_chunk_download_but_not_a_whole_file_download()
    {
        // 40 pieces at 20 ms take about 0.8 s, and the 40,000 bytes fit one 64 KiB chunk, so
        // stopping midway must leave an empty file.
        string slow = _srv.Url("/t/slow/40000?ms=20&piece=1000");
        string p1 = Save("stopped.bin");
        var d = new HttpDownLoad();
        d.DownLoad_2(slow, 2000, 2000, p1, 64);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (d.Progress_expose <= 0 && sw.ElapsedMilliseconds < 5000) Thread.Sleep(2);
        d.Close();
        Wait(d);
        Assert.Equal(-1f, d.Progress_expose);
        Assert.Equal("UNKNOWN_ERR", d.retStr);
        Assert.Equal(0, new FileInfo(p1).Length);

        string p2 = Save("notstopped.bin");
        var w = new HttpDownLoad();
        // About ten pieces at 10 ms: still running when Close comes after 30 ms. Close does not
        // end this kind of download, so all 20,000 bytes arrive; ending it takes Abort.
        w.DownLoad(_srv.Url("/t/slow/20000?ms=10&piece=2000"), 2000, 2000, p2, 4);
        Thread.Sleep(30);
        w.Close();
        Wait(w);
        Assert.Equal(1f, w.Progress_expose);
        Assert.Equal(20000, new FileInfo(p2).Length);
    }

    [Fact]
    public void Unreachable_host_and_error_status_give_minus_two_with_the_text()
    {
        using var log = new LogCapture();
        var d = new HttpDownLoad();
        // No server is expected on loopback port 1, so the connection itself fails.
        d.DownLoad("http://127.0.0.1:1/x.bin", 2000, 2000, Save("x.bin"), 16);
        Wait(d);
        Assert.Equal(-2f, d.Progress_expose);
        Assert.Contains("Cannot connect", d.retStr);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("Http DownLoad Network err", StringComparison.Ordinal) && e.Text.Contains("Cannot connect"));

        var nf = new HttpDownLoad();
        nf.DownLoad_2(_srv.Url("/t/status/404"), 2000, 2000, Save("nf.bin"), 16);
        Wait(nf);
        Assert.Equal(-2f, nf.Progress_expose);
        // An error status takes the same path as a failed connection: -2, with the status in the
        // text.
        Assert.Contains("(404)", nf.retStr);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Range_ignored_by_the_server_fails_a_resume_but_serves_a_fresh_start(bool whole)
    {
        // This server sends the body from byte 0 whatever range is asked. Appending that after
        // 1000 local bytes would spoil the file, so a resume is refused and the old bytes stay.
        string url = _srv.Url("/t/norange/5000");
        string p = Save("norange.bin");
        Prefill(p, 1000);
        var d = new HttpDownLoad();
        Start(d, whole, url, p, 1);
        Wait(d);
        Assert.Equal(-2f, d.Progress_expose);
        Assert.Contains("ignored the range", d.retStr);
        AssertGenerated(p, 1000);

        System.IO.File.Delete(p);
        var fresh = new HttpDownLoad();
        // Starting from zero, a full body is just what was wanted, so the same server now serves
        // the download.
        fresh.DownLoad(url, 2000, 2000, p, 1);
        Wait(fresh);
        Assert.Equal(1f, fresh.Progress_expose);
        AssertGenerated(p, 5000);
    }

    /// <summary>
    /// 2,097,152 KiB is 2,147,483,648 bytes, one more than an int can hold; zero and negative sizes
    /// are refused as well.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(2_097_152)]
    [InlineData(int.MaxValue)]
    public void Chunk_sizes_outside_the_range_are_refused(int kib)
    {
        var d = new HttpDownLoad();
        d.DownLoad_2(_srv.Url("/gen/100.bin"), 2000, 2000, Save("c.bin"), kib);
        // Read without waiting: the refusal is set before the call returns, and no worker thread
        // or request is started.
        Assert.Equal(-2f, d.Progress_expose);
        Assert.Contains("chunk size", d.retStr);
        Assert.Null(d.thread);
        Assert.Empty(Seen("/gen/100.bin"));
    }

    [Fact]
    public void Largest_chunk_size_is_accepted()
    {
        string p = Save("big-chunk.bin");
        var d = new HttpDownLoad();
        // A chunk far larger than the 100-byte file is allowed, and the download takes only what
        // is there.
        d.DownLoad_2(_srv.Url("/gen/100.bin"), 2000, 2000, p, HttpDownLoad.MaxChunkKiB);
        Wait(d);
        Assert.Equal(1f, d.Progress_expose);
        AssertGenerated(p, 100);
    }

    /// <summary>
    /// An absolute path elsewhere, a climb out through "..", and no path at all. The result is
    /// checked without waiting, as the call refuses them itself.
    /// </summary>
    [Theory]
    [InlineData("/tmp/outside.bin")]
    [InlineData("../outside.bin")]
    [InlineData("")]
    public void Save_paths_outside_the_data_folder_are_refused(string savePath)
    {
        var d = new HttpDownLoad();
        d.DownLoad(_srv.Url("/gen/100.bin"), 2000, 2000, savePath, 16);
        Assert.Equal(-2f, d.Progress_expose);
        Assert.Contains("outside the persistent data directory", d.retStr);
        Assert.Empty(Seen("/gen/100.bin"));
    }

    [Fact]
    public void Relative_save_path_lands_in_the_data_folder_and_other_schemes_are_refused()
    {
        var d = new HttpDownLoad();
        // A relative path is resolved against the data folder, not the process's current folder.
        d.DownLoad(_srv.Url("/gen/100.bin"), 2000, 2000, "rel/x.bin", 16);
        Wait(d);
        Assert.Equal(1f, d.Progress_expose);
        AssertGenerated(Data + "/rel/x.bin", 100);

        // Another scheme fails on the worker like any other request error.
        using var log = new LogCapture();
        var f = new HttpDownLoad();
        f.DownLoad("file:///etc/hostname?key=k3y", 2000, 2000, Save("h"), 16);
        Wait(f);
        Assert.Equal(-2f, f.Progress_expose);
        Assert.Contains("only http and https", f.retStr);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("Http DownLoad Network err", StringComparison.Ordinal)
                                          && e.Text.Contains("only http and https"));
        // The query value must not leak into any log line, not even through the error text.
        Assert.DoesNotContain(log.Texts, t => t.Contains("k3y"));
        // The empty file already exists although the request failed: Length would throw for a
        // missing one.
        Assert.Equal(0, new FileInfo(Save("h")).Length);
    }

    [Fact]
    public void Start_line_names_the_url_without_its_query_values()
    {
        using var log = new LogCapture();
        string p = Save("q.bin");
        var d = new HttpDownLoad();
        d.DownLoad_2(_srv.Url("/gen/100.bin?token=s3cr3t&user=u"), 2000, 2000, p, 1);
        Wait(d);
        Assert.Equal(1f, d.Progress_expose);
        // Parameter names stay readable while each value is replaced by ***; the address and save
        // path are logged in full.
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text == "url:" + _srv.Url("/gen/100.bin?token=***&user=***") + "|savePath:" + p);
        Assert.DoesNotContain(log.Texts, t => t.Contains("s3cr3t"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_raised_on_a_complete_file_still_ends_with_success(bool whole)
    {
        // Close arrives while the length is asked: nothing remains to fetch, so the call succeeds.
        string url = _srv.Url("/gen/3000.bin");
        string p = Save("done-then-stopped.bin");
        Prefill(p, 3000);
        var d = new HttpDownLoad();
        Start(d, whole, url, p, 1);
        // Whether Close lands before or after the length is known, the outcome must be the same,
        // so the test needs no timing.
        d.Close();
        Wait(d);
        Assert.Equal((1f, "", true), (d.Progress_expose, d.retStr, d.isDone));
        AssertGenerated(p, 3000);
    }

    [Fact]
    public void Progress_reads_one_only_after_the_last_byte_is_written()
    {
        // Roughly 43 pieces 2 ms apart, written in chunks of 64 KiB, give the polling loop time to
        // see values between 0 and 1.
        string url = _srv.Url("/t/slow/300000?ms=2&piece=7000");
        string p = Save("watched.bin");
        var d = new HttpDownLoad();
        d.DownLoad(url, 2000, 2000, p, 64);
        var seen = new List<float>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 10000)
        {
            // Progress has to be read before the text: once 1 is seen, the text read after it
            // belongs to the finished download. In the other order an old text could be paired
            // with a new progress.
            float v = d.Progress_expose;
            string? text = d.retStr;
            seen.Add(v);
            if (v == 1f)
            {
                Assert.Equal("", text);
                Assert.True(d.isDone);
                Assert.Equal(300000, new FileInfo(p).Length);
                break;
            }
            // BitDecrement gives the largest float below 1, so progress must not round up to 1
            // while bytes are missing.
            Assert.InRange(v, 0f, MathF.BitDecrement(1f));
        }
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(seen, v => v > 0f && v < 1f);
        // Progress may stand still between two polls but must not fall.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
    }

    [Fact]
    public void Offsets_beyond_two_gigabytes_are_asked_as_64_bit_ranges()
    {
        // A sparse local file of 3 GiB less 100 bytes; the server's body is 3 GiB.
        const long big = 3L << 30;
        string p = Save("huge.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        // SetLength extends the file without writing 3 GiB of data. Its old part does not match
        // the generator, so only the tail is compared below.
        using (var fs = new FileStream(p, FileMode.Create)) fs.SetLength(big - 100);
        var d = new HttpDownLoad();
        d.DownLoad(_srv.Url("/gen/" + big + ".bin"), 2000, 2000, p, 1);
        Wait(d);
        Assert.Equal(1f, d.Progress_expose);
        Assert.Equal(big, new FileInfo(p).Length);
        // The offset is 3,221,225,372, above int.MaxValue (2,147,483,647); a 32-bit offset would
        // overflow and ask for the wrong range.
        Assert.Equal("bytes=" + (big - 100) + "-", Seen("/gen/").Single(r => r.Method == "GET").Range);
        using (var fs = new FileStream(p, FileMode.Open, FileAccess.Read))
        {
            fs.Position = big - 100;
            var tail = new byte[100];
            fs.ReadExactly(tail);
            Assert.Equal(Generated(big - 100, 100), tail);
        }
        // Removed at once because of its nominal 3 GiB size.
        System.IO.File.Delete(p);
    }

    [Fact]
    public void Slow_reads_past_the_read_time_out_fail()
    {
        var d = new HttpDownLoad();
        // The 100 ms read limit is shorter than the 800 ms gap between pieces, while the separate
        // 2000 ms limit leaves ample time to connect.
        d.DownLoad(_srv.Url("/t/slow/5000?ms=800&piece=1000"), 2000, 100, Save("slow.bin"), 1);
        Wait(d);
        Assert.Equal(-2f, d.Progress_expose);
        Assert.Contains("timed out", d.retStr);
    }
}
