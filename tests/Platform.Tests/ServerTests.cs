using System.Net;
using System.Text;
using System.Text.Json;
using WebServer;

namespace Platform.Tests;

/// <summary>A demo web server of the test's own on a folder of its own, which it can stop and start again on the same port.</summary>
public sealed class OwnServer : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "platform-own-www-" + Guid.NewGuid().ToString("N"));
    public DemoServer Server { get; private set; }
    public int Port { get; }
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public OwnServer(Action<string>? prepare = null)
    {
        Directory.CreateDirectory(Root);
        prepare?.Invoke(Root);
        PlatformEndpoints.Install();
        Server = DemoServer.Start(0, Root);
        Port = Server.Port;
    }

    public string BaseUrl => Server.BaseUrl;

    public void Stop() => Server.Dispose();

    /// <summary>Starts the server again on the same port and folder.</summary>
    public void Start() => Server = DemoServer.Start(Port, Root);

    public (HttpStatusCode Status, string Body) Send(HttpMethod method, string path, string? body = null, CancellationToken ct = default)
    {
        using var req = new HttpRequestMessage(method, BaseUrl + path);
        if (body is not null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var resp = _http.Send(req, ct);
        return (resp.StatusCode, resp.Content.ReadAsStringAsync(ct).GetAwaiter().GetResult());
    }

    public (HttpStatusCode Status, string Body) Post(string path, string body) => Send(HttpMethod.Post, path, body);
    public (HttpStatusCode Status, string Body) Get(string path) => Send(HttpMethod.Get, path);

    public JsonElement Json(string path, string? body = null)
    {
        var (status, text) = body is null ? Get(path) : Post(path, body);
        Assert.True(status == HttpStatusCode.OK, path + ": " + status + " " + text);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        try { Server.Dispose(); } catch (ObjectDisposedException) { }
        _http.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class StoreServerTests : IDisposable
{
    readonly OwnServer _s = new();
    public void Dispose() => _s.Dispose();

    static string Buy(string device, string storeId) => JsonSerializer.Serialize(new { device, storeId, payload = "7" });

    [Theory]
    [InlineData("POST", "/store/purchase", "{not json", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/store/purchase", "[1]", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/store/purchase", "{\"storeId\":\"com.hall.vip\"}", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/store/purchase", "{\"device\":\"d\",\"storeId\":\"com.hall.nothing\"}", HttpStatusCode.NotFound)]
    [InlineData("POST", "/store/confirm", "{not json", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/store/confirm", "{\"device\":\"d\"}", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/store/confirm", "{\"device\":\"d\",\"transactionId\":\"GPA.0001-000000000000\"}", HttpStatusCode.NotFound)]
    [InlineData("GET", "/store/ledger", null, HttpStatusCode.BadRequest)]
    [InlineData("GET", "/store/ledger?device=", null, HttpStatusCode.BadRequest)]
    [InlineData("GET", "/store/restore", null, HttpStatusCode.BadRequest)]
    [InlineData("POST", "/push/register", "{not json", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/push/send", "{not json", HttpStatusCode.BadRequest)]
    [InlineData("POST", "/analytics/collect", "{not json", HttpStatusCode.BadRequest)]
    public void Bad_input_is_a_400_and_an_unknown_thing_a_404(string method, string path, string? body, HttpStatusCode expected)
    {
        Assert.Equal(expected, _s.Send(new HttpMethod(method), path, body).Status);
        Assert.Equal(0, _s.Json("/store/ledger?device=d").GetProperty("balance").GetInt64());
    }

    [Fact]
    public void Concurrent_confirmations_count_a_transaction_once()
    {
        var tx = _s.Json("/store/purchase", Buy("dev", "com.hall.chips.small")).GetProperty("transactionId").GetString()!;
        var confirm = JsonSerializer.Serialize(new { device = "dev", transactionId = tx });
        var answers = new JsonElement[16];
        Parallel.For(0, answers.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => answers[i] = _s.Json("/store/confirm", confirm));
        Assert.Equal(1, answers.Count(a => a.GetProperty("counted").GetBoolean()));
        Assert.All(answers, a => Assert.Equal(1000, a.GetProperty("balance").GetInt64()));
        var ledger = _s.Json("/store/ledger?device=dev");
        Assert.Equal(1000, ledger.GetProperty("balance").GetInt64());
        Assert.Equal(tx, ledger.GetProperty("confirmed")[0].GetProperty("transactionId").GetString());
    }

    [Fact]
    public void An_unconfirmed_non_consumable_is_given_again_and_restored_never_refused()
    {
        var first = _s.Json("/store/purchase", Buy("dev", "com.hall.vip")).GetProperty("transactionId").GetString();
        // the answer was lost, or the client ended before confirming: buying again gives the same transaction
        var again = _s.Post("/store/purchase", Buy("dev", "com.hall.vip"));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(first, JsonDocument.Parse(again.Body).RootElement.GetProperty("transactionId").GetString());
        var pendingChips = _s.Json("/store/purchase", Buy("dev", "com.hall.chips.small")).GetProperty("transactionId").GetString();
        // a restore gives every unfinished transaction, consumables included, and nothing of another device
        _s.Json("/store/purchase", Buy("other", "com.hall.chips.large"));
        var restored = _s.Json("/store/restore?device=dev").EnumerateArray().Select(e => e.GetProperty("transactionId").GetString()).ToList();
        Assert.Equal(new[] { first, pendingChips }, restored);
        _s.Json("/store/confirm", JsonSerializer.Serialize(new { device = "dev", transactionId = first }));
        Assert.Equal(HttpStatusCode.Conflict, _s.Post("/store/purchase", Buy("dev", "com.hall.vip")).Status);   // owned now
        Assert.Equal(new[] { first, pendingChips }, _s.Json("/store/restore?device=dev").EnumerateArray().Select(e => e.GetProperty("transactionId").GetString()));
    }

    [Fact]
    public void The_ledger_keeps_a_bounded_table_per_device_and_loses_no_chips()
    {
        int n = PlatformEndpoints.MaxTransactionsPerDevice + 10;
        for (int i = 0; i < n; i++)
        {
            var tx = _s.Json("/store/purchase", Buy("busy", "com.hall.chips.small")).GetProperty("transactionId").GetString();
            _s.Json("/store/confirm", JsonSerializer.Serialize(new { device = "busy", transactionId = tx }));
        }
        var ledger = _s.Json("/store/ledger?device=busy");
        Assert.Equal(n * 1000L, ledger.GetProperty("balance").GetInt64());
        Assert.True(ledger.GetProperty("confirmed").GetArrayLength() <= PlatformEndpoints.MaxTransactionsPerDevice);
        // a device whose table is full of unfinished transactions cannot start more
        for (int i = 0; i < PlatformEndpoints.MaxTransactionsPerDevice; i++) _s.Json("/store/purchase", Buy("stuck", "com.hall.chips.small"));
        Assert.Equal(HttpStatusCode.TooManyRequests, _s.Post("/store/purchase", Buy("stuck", "com.hall.chips.small")).Status);
        Assert.Equal(PlatformEndpoints.MaxTransactionsPerDevice, _s.Json("/store/ledger?device=stuck").GetProperty("pending").GetArrayLength());
    }
}

public sealed class LedgerFileTests
{
    static string Line(object o) => JsonSerializer.Serialize(o);

    [Fact]
    public void The_ledger_survives_a_restart_orders_ids_as_numbers_and_skips_damaged_lines()
    {
        // a ledger written by an earlier run: ids past 9999, a damaged line, a line cut short at the end
        using var s = new OwnServer(root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "store"));
            File.WriteAllText(Path.Combine(root, "store", "ledger.jsonl"), string.Join("\n",
                Line(new { op = "purchase", seq = 10000, id = "GPA.10000-aaaaaaaaaaaa", device = "dev", storeId = "com.hall.chips.small", payload = "1" }),
                "{\"op\":\"purchase\",\"seq\":",
                Line(new { op = "purchase", seq = 9999, id = "GPA.9999-bbbbbbbbbbbb", device = "dev", storeId = "com.hall.chips.large", payload = "2" }),
                Line(new { op = "confirm", id = "GPA.9999-bbbbbbbbbbbb" }),
                Line(new { op = "purchase", seq = 10001, id = "GPA.10001-cccccccccccc", device = "dev", storeId = "com.hall.chips.small", payload = "3" }),
                "{\"op\":\"confirm\",\"id\":\"GPA.100") + "\n");
        });
        var ledger = s.Json("/store/ledger?device=dev");
        Assert.Equal(6000, ledger.GetProperty("balance").GetInt64());
        Assert.Equal(new[] { "GPA.10000-aaaaaaaaaaaa", "GPA.10001-cccccccccccc" }, ledger.GetProperty("pending").EnumerateArray().Select(e => e.GetProperty("transactionId").GetString()));
        // the next id follows the highest one; a confirmation and a purchase after a restart are kept
        var tx = s.Json("/store/purchase", Line(new { device = "dev", storeId = "com.hall.chips.small", payload = "4" })).GetProperty("transactionId").GetString()!;
        Assert.StartsWith("GPA.10002-", tx);
        s.Json("/store/confirm", Line(new { device = "dev", transactionId = "GPA.10000-aaaaaaaaaaaa" }));
        s.Stop();
        s.Start();
        ledger = s.Json("/store/ledger?device=dev");
        Assert.Equal(7000, ledger.GetProperty("balance").GetInt64());
        Assert.Equal(new[] { "GPA.9999-bbbbbbbbbbbb", "GPA.10000-aaaaaaaaaaaa" }, ledger.GetProperty("confirmed").EnumerateArray().Select(e => e.GetProperty("transactionId").GetString()));
        Assert.Equal(new[] { "GPA.10001-cccccccccccc", tx }, ledger.GetProperty("pending").EnumerateArray().Select(e => e.GetProperty("transactionId").GetString()));
    }
}

public sealed class PushServerTests : IDisposable
{
    readonly OwnServer _s = new();
    public void Dispose() => _s.Dispose();

    string Register(string device) => _s.Json("/push/register", JsonSerializer.Serialize(new { device })).GetProperty("token").GetString()!;

    static string Send(string token, string title) => JsonSerializer.Serialize(new { token, notification = new { title } });

    static List<string> Titles(string body) =>
        JsonDocument.Parse(body).RootElement.EnumerateArray().Select(e => e.GetProperty("notification").GetProperty("title").GetString()!).ToList();

    [Fact]
    public async Task Several_messages_come_in_one_poll_and_a_later_poll_waits_for_the_next()
    {
        var token = Register("dev");
        foreach (var t in new[] { "a", "b", "c" }) Assert.Contains("\"delivered\":1", _s.Post("/push/send", Send(token, t)).Body);
        var (status, body) = _s.Get("/push/poll?token=" + token + "&wait=0");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(new[] { "a", "b", "c" }, Titles(body));
        // no count is left behind: the next poll waits until a message comes, and brings it
        var poll = Task.Run(() => _s.Get("/push/poll?token=" + token + "&wait=20000"));
        var first = await Task.WhenAny(poll, Task.Delay(300));
        Assert.False(first == poll, "the poll returned at once: " + (poll.IsCompleted ? (await poll).Body : ""));
        _s.Post("/push/send", Send(token, "d"));
        var (_, next) = await poll.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new[] { "d" }, Titles(next));
    }

    static long LastId(string body) => JsonDocument.Parse(body).RootElement.EnumerateArray().Max(e => e.GetProperty("id").GetInt64());

    [Fact]
    public void Messages_leave_the_mailbox_only_once_the_client_has_them()
    {
        var token = Register("dev");
        _s.Post("/push/send", Send(token, "a"));
        _s.Post("/push/send", Send(token, "b"));
        var first = _s.Get("/push/poll?token=" + token + "&after=0&wait=0").Body;
        // the answer never reached the client: the next poll, still after 0, brings them again
        var again = _s.Get("/push/poll?token=" + token + "&after=0&wait=0").Body;
        Assert.Equal(new[] { "a", "b" }, Titles(first));
        Assert.Equal(Titles(first), Titles(again));
        Assert.Empty(Titles(_s.Get("/push/poll?token=" + token + "&after=" + LastId(again) + "&wait=0").Body));
        // a poll without "after" takes what it was given
        _s.Post("/push/send", Send(token, "c"));
        Assert.Equal(new[] { "c" }, Titles(_s.Get("/push/poll?token=" + token + "&wait=0").Body));
        Assert.Empty(Titles(_s.Get("/push/poll?token=" + token + "&wait=0").Body));
    }

    [Fact]
    public void Devices_messages_and_message_sizes_are_bounded_and_the_request_log_keeps_no_token()
    {
        var first = Register("dev-0");
        for (int i = 1; i <= PlatformEndpoints.MaxMailboxes; i++) Register("dev-" + i);
        Assert.Equal(HttpStatusCode.NotFound, _s.Get("/push/poll?token=" + first + "&wait=0").Status);   // the oldest mailbox went
        var token = Register("dev-x");
        for (int i = 0; i < PlatformEndpoints.MaxQueuedMessages + 5; i++) _s.Post("/push/send", Send(token, "m" + i));
        var titles = Titles(_s.Get("/push/poll?token=" + token + "&after=0&wait=0").Body);
        Assert.Equal("m5", titles[0]);                                   // the oldest five went
        var big = JsonSerializer.Serialize(new { token, data = new { blob = new string('x', PlatformEndpoints.MaxMessageBytes) } });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, _s.Post("/push/send", big).Status);
        Assert.DoesNotContain(_s.Server.Requests, r => r.PathAndQuery.Contains(token, StringComparison.Ordinal));
        Assert.Contains(_s.Server.Requests, r => r.PathAndQuery.StartsWith("/push/poll", StringComparison.Ordinal));
        Assert.True(_s.Server.Requests.Count <= DemoServer.MaxKeptRequests);
    }
}
