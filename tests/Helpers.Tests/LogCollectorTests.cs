/*
 * Exercises the demo server's upload and list routes over real HTTP: which forms are refused, how
 * uploads are numbered and stored, and how many are kept. The constructor installs the routes and
 * starts a server on a fresh folder for each test. Form builds a request body, Post sends it and
 * List reads the collector's own listing, while some tests also look at the files in Dir. The
 * limit on kept uploads is static, so Dispose puts it back for later tests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using WebServer;

// The collector is driven over real HTTP from the test thread; no engine world is involved.
#pragma warning disable xUnit1031

namespace Helpers.Tests;

/// <summary>The demo web server's log collector over real HTTP on loopback.</summary>
public sealed class LogCollectorTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "log-collector-" + Guid.NewGuid().ToString("N"));
    readonly DemoServer _server;
    readonly HttpClient _http = new();

    public LogCollectorTests()
    {
        LogRoutes.Install();
        _server = DemoServer.Start(0, _root);
    }

    public void Dispose()
    {
        // Only_the_newest_uploads_are_kept lowers this static limit to 3. It is restored whatever
        // test has run, since other servers in the process share it.
        LogRoutes.MaxKept = 1000;
        _http.Dispose();
        _server.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
        try { Directory.Delete(LogRoutes.Folder(_root), true); } catch (IOException) { }
    }

    string Dir => LogRoutes.Folder(_root);

    /// <summary>
    /// The uuid is derived from the uid, and a null file leaves the part out altogether, which the
    /// collector answers with 400.
    /// </summary>
    static MultipartFormDataContent Form(string uid, byte[]? file)
    {
        var f = new MultipartFormDataContent { { new StringContent(uid), "uid" }, { new StringContent("u-" + uid), "uuid" } };
        if (file is not null) f.Add(new ByteArrayContent(file), "file", "file");
        return f;
    }

    (int Status, string Text) Post(HttpContent content)
    {
        using var r = _http.PostAsync(_server.BaseUrl + "/log/upload", content).Result;
        return ((int)r.StatusCode, r.Content.ReadAsStringAsync().Result);
    }

    List<JsonElement> List()
    {
        using var doc = JsonDocument.Parse(_http.GetStringAsync(_server.BaseUrl + "/log/list").Result);
        // Elements point into their document and are unusable once it is disposed; Clone makes
        // them independent of it.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    [Fact]
    public void Bad_forms_get_400_and_large_ones_413_before_their_body_is_stored()
    {
        Assert.Equal(400, Post(new StringContent("plain text")).Status);
        Assert.Equal(400, Post(Form("1", null)).Status);
        // A declared length over the limit is refused without reading the body.
        Assert.Equal(413, Post(Form("2", new byte[(1 << 20) + (70 << 10)])).Status);
        // A chunked body (no length declared) is cut off while it is read.
        var chunked = Form("3", new byte[3 << 20]);
        chunked.Headers.ContentLength = null;
        var stream = new StreamContent(chunked.ReadAsStream());
        // The content type carries the boundary, so it has to be copied or the collector could not
        // split the body into parts.
        stream.Headers.ContentType = chunked.Headers.ContentType;
        Assert.Equal(413, Post(stream).Status);
        // A file part just over 1 MB in a body that fits the overhead.
        Assert.Equal(413, Post(Form("4", new byte[(1 << 20) + 1])).Status);
        // Covers all the refused posts above at once; a folder that was never created passes as
        // well.
        Assert.False(Directory.Exists(Dir) && Directory.EnumerateFiles(Dir).Any());
        // Exactly 1,048,576 bytes are accepted, one byte less than the file refused just before.
        Assert.Equal(200, Post(Form("5", new byte[1 << 20])).Status);
    }

    [Fact]
    public void A_large_declared_body_is_refused_before_it_is_sent()
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        tcp.Connect(IPAddress.Loopback, _server.Port);
        var s = tcp.GetStream();
        // A server that waited for the body would never answer, so the read would throw after five
        // seconds and the test would fail instead of hanging.
        s.ReadTimeout = 5000;
        // Announces 50,000,000 bytes but sends just the first boundary line, so an answer can rest
        // on the headers alone.
        s.Write(Encoding.ASCII.GetBytes("POST /log/upload HTTP/1.1\r\nHost: x\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 50000000\r\n\r\n--b\r\n"));
        var buf = new byte[256];
        int n = s.Read(buf); // the old collector waited here for all 50 MB
        Assert.StartsWith("HTTP/1.1 413", Encoding.ASCII.GetString(buf, 0, n));
    }

    [Fact]
    public void Concurrent_uploads_each_get_their_own_number_and_are_all_listed()
    {
        var answers = Enumerable.Range(0, 24).AsParallel().WithDegreeOfParallelism(12)
            .Select(i => Post(Form(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Encoding.UTF8.GetBytes("log " + i)))).ToList();
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        var ids = answers.Select(a => a.Text).ToList();
        // Two uploads given the same number would return the same text and bring this below 24.
        Assert.Equal(24, ids.Distinct().Count());
        var listed = List();
        Assert.Equal(24, listed.Count);
        foreach (var e in listed)
        {
            string id = e.GetProperty("id").GetString()!;
            Assert.Contains("stored " + id, ids);
            // Form i was sent with uid i and the text "log i", so this proves that the fields and
            // the text under one number come from the same upload.
            Assert.Equal("log " + e.GetProperty("uid").GetString(), File.ReadAllText(Path.Combine(Dir, id + ".txt")));
        }
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }

    [Fact]
    public void Uploads_are_not_served_and_a_stale_or_broken_file_breaks_neither_an_upload_nor_the_list()
    {
        Assert.Equal("stored 000001", Post(Form("1", "first"u8.ToArray())).Text);
        // The log folder must lie outside the served root, or uploaded logs could be fetched by
        // their path; the two requests below confirm the 404.
        Assert.False(Dir.StartsWith(Path.GetFullPath(_root) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.NotFound, _http.GetAsync(_server.BaseUrl + "/logs/000001.json").Result.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, _http.GetAsync(_server.BaseUrl + "/logs/000001.txt").Result.StatusCode);
        File.WriteAllText(Path.Combine(Dir, "000002.txt"), "left by a crash");   // a text without its fields
        File.WriteAllText(Path.Combine(Dir, "000003.json"), "{ not json");       // a broken field file
        // A number counts as taken if either file of the pair exists: 000002 has only a text and
        // 000003 only a field file, so the next upload becomes 000004.
        Assert.Equal((200, "stored 000004"), Post(Form("4", "fourth"u8.ToArray())));
        // The list leaves out 000002, which has no field file, and 000003, whose field file cannot
        // be parsed, without failing as a whole.
        Assert.Equal(new[] { "000001", "000004" }, List().Select(e => e.GetProperty("id").GetString()));
    }

    [Fact]
    public void Only_the_newest_uploads_are_kept()
    {
        LogRoutes.MaxKept = 3;
        for (int i = 1; i <= 5; i++) Assert.Equal(200, Post(Form(i.ToString(System.Globalization.CultureInfo.InvariantCulture), "x"u8.ToArray())).Status);
        Assert.Equal(new[] { "3", "4", "5" }, List().Select(e => e.GetProperty("uid").GetString()));
        // Three kept uploads with a text and a field file each make 6, so the files of uploads 1
        // and 2 are gone too.
        Assert.Equal(6, Directory.GetFiles(Dir).Length);
    }
}
