/*
 * Checks HTTP access at three levels against a local test server: the callback downloads of
 * C_WebRequest, the WebRequest object itself, and the blocking client BlockingHttp. Callback
 * downloads mostly go through Get, which starts one, pumps frames until the callback has run and
 * returns a snapshot of the answer. Body limits and body files are tested on a WebRequest built in
 * the test, usually sent through SendAndWait. BlockingHttp calls need no pumping. The server is
 * shared through a fixture, and its list of received requests is the state that several assertions
 * read, so it is emptied before a test starts.
 */
using Engine;
using Shell;

namespace Http.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel. The tests depend on that, because they
/// share one server and one request list.
/// </summary>
[Collection("server")]
public class WebRequestTests : WorldTest
{
    readonly ServerFixture _srv;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list is also cleared between the data
    /// rows of a theory.
    /// </summary>
    public WebRequestTests(ServerFixture srv) { _srv = srv; srv.Server.ClearRequests(); }

    /// <summary>
    /// Values are copied out while the callback runs, so the assertions do not depend on the
    /// request staying usable afterwards.
    /// </summary>
    record Outcome(long Code, string? Error, bool Net, bool Http, byte[] Data, string? LastModified, string? CacheControl, object[]? Objs);

    /// <summary>
    /// The caller's lambda chooses the download variant and passes on the callback it is given. The
    /// result is not null once the Pump assertion has passed, which is why callers may write "!"
    /// after the call.
    /// </summary>
    Outcome? Get(Action<C_WebRequest, Action<WebRequest, object[]?>> start)
    {
        Outcome? got = null;
        int calls = 0;
        start(C_WebRequest.Instance, (r, objs) =>
        {
            calls++;
            // HTTP header names are case-insensitive, so the lower-case lookup has to find the
            // header however the server spells it.
            got = new Outcome(r.ResponseCode, r.Error, r.IsNetworkError, r.IsHttpError, r.Data, r.GetResponseHeader("Last-Modified"), r.GetResponseHeader("cache-control"), objs);
        });
        Assert.True(Pump(() => got is not null));
        // Extra frames give a wrongly repeated callback time to show up; without them the count of
        // 1 would prove little.
        Frames(3);
        Assert.Equal(1, calls);
        return got;
    }

    [Fact]
    public void Ok_answer_gives_body_and_raw_headers_and_the_callers_objects()
    {
        var objs = new object[] { "a", 7 };
        // The query tells the server what to answer. Percent escapes keep the values whole:
        // "max-age%3D300,%20public" has to come back as "max-age=300, public", with the comma not
        // taken as a separator.
        var o = Get((w, cb) => w.DownloadFile(_srv.Url("/t/res/x?lm=Mon,%2001%20Jan%202024%2000:00:00%20GMT&cc=max-age%3D300,%20public&body=hello"), null, cb, objs))!;
        Assert.Equal(200, o.Code);
        Assert.False(o.Net); Assert.False(o.Http); Assert.Null(o.Error);
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(o.Data));
        Assert.Equal("Mon, 01 Jan 2024 00:00:00 GMT", o.LastModified);
        Assert.Equal("max-age=300, public", o.CacheControl);
        Assert.Same(objs, o.Objs);
    }

    /// <summary>
    /// A 204 has no body but is still a success. In all three rows the server did answer, so the
    /// network flag stays false even for 404 and 500.
    /// </summary>
    [Theory]
    [InlineData(404, true)]
    [InlineData(500, true)]
    [InlineData(204, false)]
    public void Status_answers_set_the_flags(int status, bool httpError)
    {
        var o = Get((w, cb) => w.DownloadFileWithTimeout(_srv.Url("/t/status/" + status), null, cb, 5, null))!;
        Assert.Equal(status, o.Code);
        Assert.Equal(httpError, o.Http);
        Assert.False(o.Net);
        if (httpError) Assert.Contains(status.ToString(), o.Error);
        else Assert.Null(o.Error);
    }

    [Fact]
    public void Conditional_get_sends_the_text_unchanged_and_gets_304()
    {
        // The date travels as text and is compared as text with what the server received, so
        // parsing and reformatting it on the way could break the match. A 304 sets neither error
        // flag.
        const string lm = "Tue, 02 Jan 2024 10:00:00 GMT";
        var o = Get((w, cb) => w.DownloadFileWithGMT(lm, _srv.Url("/t/res/c?lm=" + Uri.EscapeDataString(lm)), null, cb, null))!;
        Assert.Equal(304, o.Code);
        Assert.False(o.Http || o.Net);
        Assert.Equal(lm, _srv.Server.Requests.Last().IfModifiedSince);
    }

    [Fact]
    public void Refused_connection_and_time_out_are_network_errors()
    {
        // Nothing is expected to listen on port 1, so no status line arrives and the code stays 0.
        var refused = Get((w, cb) => w.DownloadFile("http://127.0.0.1:1/x", null, cb, null))!;
        Assert.True(refused.Net);
        Assert.Equal(0, refused.Code);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        // 100000 bytes in pieces of 1000 with 400 ms between them need about 40 seconds, far
        // beyond the timeout argument of 1.
        var slow = Get((w, cb) => w.DownloadFileWithGMTAndTimeout("", _srv.Url("/t/slow/100000?ms=400&piece=1000"), null, cb, 1, null))!;
        Assert.True(slow.Net);
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public void Only_web_urls_are_fetched_and_redirects_are_followed()
    {
        // The URL has the file scheme, whatever the variable is called. The refusal arrives
        // through the callback as a network error, not as an exception at the call.
        var ftp = Get((w, cb) => w.DownloadFile("file:///etc/passwd", null, cb, null))!;
        Assert.True(ftp.Net);
        Assert.Empty(ftp.Data);

        // The escapes %3F and %3D keep "?body=moved" inside the "to" parameter; unescaped, it
        // would not be part of the redirect target's own query.
        var moved = Get((w, cb) => w.DownloadFile(_srv.Url("/t/redirect?to=/t/res/r%3Fbody%3Dmoved"), null, cb, null))!;
        Assert.Equal(200, moved.Code);
        Assert.Equal("moved", System.Text.Encoding.UTF8.GetString(moved.Data));
    }

    [Fact]
    public void Missing_callback_is_skipped_only_by_the_conditional_variant()
    {
        using var log = new TestKit.LogCapture();
        C_WebRequest.Instance.DownloadFileWithGMT("", _srv.Url("/t/status/200"), null, null, null);
        C_WebRequest.Instance.DownloadFile(_srv.Url("/t/status/200"), null, null!, null);
        // Both requests must reach the server before the log is judged, so the plain variant also
        // sends its request; its null callback surfaces as a logged exception, not at the call.
        Assert.True(Pump(() => _srv.Server.Requests.Count >= 2 && log.Entries.Any(e => e.Kind == LogKind.Exception)));
        Assert.Single(log.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("ArgumentNullException"));
    }

    [Fact]
    public void Scene_load_drops_running_requests()
    {
        Scenes.Register("a", _ => { });
        Scenes.Register("b", _ => { });
        Scenes.Load("a");
        bool called = false;
        C_WebRequest.Instance.DownloadFile(_srv.Url("/t/slow/2000?ms=100&piece=1000"), null, (_, _) => called = true, null);
        // Taken before the scene change, to show afterwards that this object was destroyed and
        // that Instance hands out another one.
        var first = C_WebRequest.instance;
        Scenes.Load("b");
        Assert.True(first!.IsDestroyed);
        // The request may reach the server only after the scene change. Waiting for it proves that
        // a real transfer was under way, not one that was never sent.
        Assert.True(Pump(() => _srv.Server.Requests.Any(r => r.PathAndQuery.StartsWith("/t/slow/2000", StringComparison.Ordinal))));
        Frames(40);
        // The body takes roughly 200 ms (two pieces, 100 ms apart), so after 300 ms and a few more
        // frames a surviving request would have called back.
        Thread.Sleep(300);
        Frames(5);
        Assert.False(called);
        Assert.NotSame(first, C_WebRequest.Instance);
    }

    [Fact]
    public void Static_files_carry_their_date_and_max_age_and_answer_304_and_206()
    {
        var bytes = new byte[3000];
        // The cast keeps the low 8 bits. As 13 is odd, the pattern repeats only after 256 bytes,
        // so a range that is off by a few bytes is noticed; byte 1000 is 13000 mod 256 = 200.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 13);
        Directory.CreateDirectory(_srv.Root + "/static");
        System.IO.File.WriteAllBytes(_srv.Root + "/static/s.bin", bytes);
        string url = _srv.Url("/static/s.bin");
        var first = Get((w, cb) => w.DownloadFile(url, null, cb, null))!;
        Assert.Equal(200, first.Code);
        Assert.Equal(bytes, first.Data);
        Assert.Equal("max-age=120", first.CacheControl);
        Assert.False(string.IsNullOrEmpty(first.LastModified));

        var again = Get((w, cb) => w.DownloadFileWithGMT(first.LastModified, url, null, cb, null))!;
        Assert.Equal(304, again.Code);
        Assert.Empty(again.Data);

        // The range includes its last byte: 1000 to 1099 is 100 bytes, the same as the C# slice
        // 1000..1100, which excludes its end.
        using var part = BlockingHttp.GetRange(url, 1000, 1099, 2000, 2000);
        Assert.Equal(206, part.StatusCode);
        Assert.Equal(bytes[1000..1100], part.ReadAllBytes());
    }

    /// <summary>
    /// Returns the request it was given, so a caller can build, send and own it in one using
    /// statement. Limits and the body file are set in the initializer, before Send.
    /// </summary>
    static WebRequest SendAndWait(WebRequest r)
    {
        r.Send();
        Assert.True(Pump(() => r.IsDone));
        return r;
    }

    [Theory]
    [InlineData("/gen/100000.bin")]     // the declared length is over the limit
    [InlineData("/t/nolen/100000")]     // no length declared: the limit is met while reading
    public void Body_over_the_limit_ends_the_request_with_an_error_text(string path)
    {
        using var r = SendAndWait(new WebRequest(_srv.Url(path)) { MaxBodyBytes = 30_000 });
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("Response body larger than the limit of 30000 bytes", r.Error);
        Assert.Empty(r.Data);

        // The limit is inclusive: a body of exactly 100000 bytes passes a limit of 100000.
        using var fits = SendAndWait(new WebRequest(_srv.Url(path)) { MaxBodyBytes = 100_000 });
        Assert.Null(fits.Error);
        Assert.Equal(Generated(0, 100_000), fits.Data);
        Assert.True(WebRequest.DefaultMaxBodyBytes >= 256L << 20);
    }

    [Fact]
    public void A_body_held_in_memory_has_a_smaller_limit_than_one_written_to_a_file()
    {
        // 64 << 20 is 67108864, the number expected in the error text below.
        Assert.Equal(64L << 20, WebRequest.DefaultMaxMemoryBodyBytes);
        Assert.True(WebRequest.DefaultMaxMemoryBodyBytes < WebRequest.DefaultMaxBodyBytes);
        // Declared one byte over the memory limit: refused before any of it is read.
        string over = _srv.Url("/gen/" + (WebRequest.DefaultMaxMemoryBodyBytes + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin");
        using (var r = SendAndWait(new WebRequest(over)))
        {
            Assert.True(r.IsNetworkError);
            Assert.Equal("Response body larger than the limit of 67108864 bytes", r.Error);
            Assert.Empty(r.Data);
        }

        // A smaller memory limit holds while reading too; a body file is not bound by it.
        string file = Data + "/to-disk.part";
        foreach (var path in new[] { "/gen/100000.bin", "/t/nolen/100000" })
        {
            using (var r = SendAndWait(new WebRequest(_srv.Url(path)) { MaxMemoryBodyBytes = 30_000 }))
                Assert.Equal("Response body larger than the limit of 30000 bytes", r.Error);
            using (var f = SendAndWait(new WebRequest(_srv.Url(path)) { MaxMemoryBodyBytes = 30_000, BodyFile = file }))
                Assert.Null(f.Error);
            // Reading succeeds after the request was disposed, so a finished body file stays. The
            // second round must replace it, not append, or it would hold 200000 bytes.
            Assert.Equal(Generated(0, 100_000), System.IO.File.ReadAllBytes(file));
            using var fits = SendAndWait(new WebRequest(_srv.Url(path)) { MaxMemoryBodyBytes = 100_000 });
            Assert.Equal(Generated(0, 100_000), fits.Data);
        }
        // Bodies of several read chunks come back whole, with and without a declared length.
        foreach (var path in new[] { "/gen/2621441.bin", "/t/nolen/2621441" })
        {
            // 2621441 is 2.5 MiB plus one byte. Being odd, it is no multiple of an even chunk
            // size, so the last chunk is a partial one.
            using var r = SendAndWait(new WebRequest(_srv.Url(path)));
            Assert.Null(r.Error);
            Assert.True(Generated(0, 2_621_441).AsSpan().SequenceEqual(r.Data), path);
        }
    }

    [Fact]
    public void Body_file_takes_the_body_as_it_arrives_and_goes_when_the_request_fails()
    {
        string file = Data + "/incoming.part";
        // Ten pieces about 30 ms apart leave a window in which the file has grown but the request
        // is not done.
        using (var r = new WebRequest(_srv.Url("/t/slow/60000?ms=30&piece=6000")) { BodyFile = file })
        {
            r.Send();
            // Part of the body is on disk while the rest is still on its way.
            Assert.True(Pump(() => System.IO.File.Exists(file) && new FileInfo(file).Length > 0));
            Assert.False(r.IsDone);
            Assert.True(Pump(() => r.IsDone));
            Assert.Null(r.Error);
            Assert.Empty(r.Data);
            Assert.Equal(Generated(0, 60000), System.IO.File.ReadAllBytes(file));
        }

        // With no declared length the limit is met while reading, so the partial file has to be
        // removed, not merely left uncreated.
        using (var over = SendAndWait(new WebRequest(_srv.Url("/t/nolen/100000")) { BodyFile = file, MaxBodyBytes = 1000 }))
            Assert.True(over.IsNetworkError);
        Assert.False(System.IO.File.Exists(file));
    }

    [Fact]
    public void Blocking_client_ranges_head_and_form_upload()
    {
        using (var head = BlockingHttp.Head(_srv.Url("/gen/5000.bin"), 2000))
            Assert.Equal(5000, head.ContentLength);
        using (var head = BlockingHttp.Head(_srv.Url("/t/nolen/5000"), 2000))
            Assert.Equal(-1, head.ContentLength);
        // An end of -1 leaves the range open: from 4990 to the end of 5000 bytes are 10 bytes.
        using (var r = BlockingHttp.GetRange(_srv.Url("/gen/5000.bin"), 4990, -1, 2000, 2000))
        {
            Assert.Equal(206, r.StatusCode);
            Assert.Equal(Generated(4990, 10), r.ReadAllBytes());
        }
        using (var up = BlockingHttp.PostForm(_srv.Url("/t/upload"),
                   new[] { new KeyValuePair<string, string>("uid", "42"), new KeyValuePair<string, string>("uuid", "abc") },
                   new[] { ("file", "log.txt", new byte[1234]) }, 2000))
        {
            Assert.Equal(200, up.StatusCode);
            Assert.Equal("uid=42\nuuid=abc\nfile:log.txt:1234", System.Text.Encoding.UTF8.GetString(up.ReadAllBytes()));
        }
        Assert.Throws<HttpStatusException>(() => BlockingHttp.Head(_srv.Url("/t/status/404")).EnsureSuccess());
        Assert.Throws<NotSupportedException>(() => BlockingHttp.Head("ftp://127.0.0.1/x"));
        Assert.Throws<TimeoutException>(() =>
        {
            // The pause of 600 ms between pieces exceeds the last argument, 150, while the 2000
            // before it is not reached.
            using var r = BlockingHttp.GetRange(_srv.Url("/t/slow/5000?ms=600&piece=100"), 0, -1, 2000, 150);
            r.ReadAllBytes();
        });
    }
}
