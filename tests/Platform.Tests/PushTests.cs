/*
 * Exercises the script-side FirebaseUtil with the push and analytics clients behind it, using the
 * loopback server. Listen registers Lua callbacks that store tokens and messages in Rec; the tests
 * post messages to the server as an outsider would and pump frames until they come back through
 * the client's poll. Tests of failures put a proxy or a server of their own between client and
 * mailbox and set it up before Listen, because Init starts the registration. Event logging takes a
 * separate path: parameters are checked in Analytics.Recent and then in the server's collected
 * events.
 */
using System.Text.Json;
using Engine;
using Shell;
using Shell.Messaging;

namespace Platform.Tests;

public sealed class PushTests(ServerFixture web) : PlatformTest(web)
{
    /// <summary>
    /// Init runs before the callbacks are added; the tests rely on answers being delivered in later
    /// frames, after this chunk has finished.
    /// </summary>
    const string Listen = @"
        Rec.tokens = {} Rec.msgs = {}
        local f = FirebaseUtil.Instance
        f:Init()
        f:AddTokenCallback(function(t) Rec.tokens[#Rec.tokens + 1] = t end)
        f:AddReceivedCallback(function(m) Rec.msgs[#Rec.msgs + 1] = m end)";

    /// <summary>
    /// Follows a token and then a full message from server to scripts, and pins the exact JSON and
    /// the log lines they produce.
    /// </summary>
    [Fact]
    public void The_token_and_a_message_pushed_through_the_server_reach_the_scripts()
    {
        Assert.Equal("", Str("FirebaseUtil.Instance:GetToken()"));
        Assert.Equal("", Str("FirebaseUtil.Instance:GetReceived()"));
        Lua(Listen);
        // the token event only logs and keeps the token; the token function is for GetTokenAsync
        Assert.True(Pump(() => Str("FirebaseUtil.Instance:GetToken()") != ""), "no token");
        Assert.Equal(true, Eval("FirebaseUtil.Instance:IsFirebaseInit()"));
        string token = Str("FirebaseUtil.Instance:GetToken()")!;
        Assert.StartsWith("push-", token);
        // Gives the token event time to reach the script callback by mistake before the list is
        // checked for being empty.
        Frames(5);
        Assert.Empty(Rec("tokens"));
        Lua("FirebaseUtil.Instance:GetTokenAsync()");
        Assert.True(Pump(() => Rec("tokens").Count == 1));
        Assert.Equal("{\"code\":1,\"token\":\"" + token + "\"}", Rec("tokens")[0]);
        Assert.Contains("Received Registration Token: ", LogTexts);
        // The log line for the token ends after its label: the token itself must not appear in any
        // log text.
        Assert.DoesNotContain(LogTexts, t => t.Contains(token, StringComparison.Ordinal));
        Assert.True(Pump(() => LogTexts.Contains("FirebaseUtil:RequestPermissionAsync completed")));

        // someone outside posts a message for this token while the client runs
        var sent = Web.Post("/push/send", "{\"token\":\"" + token + "\",\"notification\":{\"title\":\"大奖\",\"body\":\"Come back\",\"channelId\":\"promo\"},\"from\":\"ops\",\"link\":\"vantrel://shop\",\"data\":{\"chips\":\"500\",\"room\":\"7\"}}");
        Assert.Contains("\"delivered\":1", sent);
        Assert.True(Pump(() => Rec("msgs").Count == 1), "no message");
        // Compared as text, so the order of the keys matters as well as their values.
        const string expected = "{\"Notification\":{\"Android\":{\"ChannelId\":\"promo\"},\"Title\":\"大奖\",\"Body\":\"Come back\"},\"Link\":\"vantrel://shop\",\"From\":\"ops\",\"Data\":{\"chips\":\"500\",\"room\":\"7\"}}";
        Assert.Equal(expected, Rec("msgs")[0]);
        Assert.Equal(expected, Str("FirebaseUtil.Instance:GetReceived()"));
        // Starts at the first line of the message and compares eleven lines in a row, so an extra
        // line between them would fail the test too.
        var lines = LogTexts.SkipWhile(t => t != "OnMessageReceived").ToList();
        Assert.Equal(new[]
        {
            "OnMessageReceived", "FirebaseUtil:Received a new message", "FirebaseUtil:title: 大奖", "FirebaseUtil:body: Come back",
            "FirebaseUtil:android channel_id: promo", "FirebaseUtil:from: ops", "FirebaseUtil:link: vantrel://shop", "FirebaseUtil:data:",
            "FirebaseUtil:  chips: 500", "FirebaseUtil:  room: 7", "OnMessageReceived: " + expected,
        }, lines.Take(11));
    }

    /// <summary>
    /// Missing Notification, Link and From become null, while missing Data becomes an empty object,
    /// so scripts can walk Data without a nil check.
    /// </summary>
    [Fact]
    public void A_bare_message_gives_nulls_and_no_optional_lines()
    {
        Lua(Listen);
        Assert.True(Pump(() => Push.CurrentToken is not null));
        Web.Post("/push/send", "{\"token\":\"" + Push.CurrentToken + "\"}");
        Assert.True(Pump(() => Rec("msgs").Count == 1));
        Assert.Equal("{\"Notification\":null,\"Link\":null,\"From\":null,\"Data\":{}}", Rec("msgs")[0]);
        Assert.DoesNotContain(LogTexts, t => t.StartsWith("FirebaseUtil:from", StringComparison.Ordinal) || t == "FirebaseUtil:data:");
    }

    /// <summary>
    /// The code stays 1 when the request fails; only the empty token tells scripts that something
    /// went wrong. A later request on the same service succeeds.
    /// </summary>
    [Fact]
    public void A_failed_token_request_still_answers_with_an_empty_token()
    {
        // Keeps Init from registering for a token by itself, so the explicit requests below decide
        // the outcome.
        Push.TokenRegistrationOnInitEnabled = false;
        Lua(Listen);
        Assert.True(Pump(() => (bool)Eval("FirebaseUtil.Instance:IsFirebaseInit()")!));
        Push.TokenRequest = Outcome.Fail;
        Lua("FirebaseUtil.Instance:GetTokenAsync()");
        Assert.True(Pump(() => Rec("tokens").Count == 1));
        Assert.Equal("{\"code\":1,\"token\":\"\"}", Rec("tokens")[0]);
        Assert.Contains("FirebaseUtil:GetTokenAsync encounted an error.", LogTexts);
        Assert.Contains(LogTexts, t => t.StartsWith("FirebaseUtil:Error.Refused: ", StringComparison.Ordinal));
        Push.TokenRequest = Outcome.Complete;
        Lua("FirebaseUtil.Instance:GetTokenAsync()");
        Assert.True(Pump(() => Rec("tokens").Count == 2));
        Assert.Contains("FirebaseUtil:GetTokenAsync completed", LogTexts);
        Assert.StartsWith("{\"code\":1,\"token\":\"push-", Rec("tokens")[1]);
    }

    /// <summary>
    /// An unavailable dependency is logged as an error ending in the status name, and the manager
    /// must still report itself as not initialised after further frames.
    /// </summary>
    [Fact]
    public void A_service_that_is_not_ready_stays_off()
    {
        Push.Readiness = DependencyStatus.UnavailableUpdating;
        Lua(Listen);
        Assert.True(Pump(() => Logs.Entries.Any(e => e.Kind == LogKind.Error)));
        Assert.Contains(LogTexts, t => t.EndsWith("UnavailableUpdating", StringComparison.Ordinal));
        Frames(10);
        Assert.Equal(false, Eval("FirebaseUtil.Instance:IsFirebaseInit()"));
        Assert.Empty(Rec("tokens"));
    }

    [Fact]
    public void LogEvent_sends_typed_parameters_to_the_collector()
    {
        // The server and its event list are shared by the whole assembly, so a unique name is what
        // lets Single find just this event.
        var name = "shop_open_" + Guid.NewGuid().ToString("N")[..8];
        Lua("FirebaseUtil.Instance:LogEvent('" + name + "', '{\"level\":3,\"mode\":\"x\",\"none\":null}')");
        Assert.Equal("LogEvent: done:" + name, LogTexts[^1]);
        // Log capture begins at the end of the test's constructor, so the first captured line
        // belongs to this call.
        Assert.Equal("LogEvent: " + name + ",{\"level\":3,\"mode\":\"x\",\"none\":null}", LogTexts[0]);
        var (n, ps) = Analytics.Recent[^1];
        Assert.Equal(name, n);
        // A whole number becomes an integer parameter, text stays text, and null becomes a
        // parameter with a null string instead of being left out.
        Assert.Equal(new[] { new Parameter("level", 3), new Parameter("mode", "x"), new Parameter("none", (string?)null) }, ps);
        // Events are sent in the background, so the queue has to drain before the server's list is
        // read.
        Assert.True(Analytics.WaitIdle(TimeSpan.FromSeconds(5)));
        var line = Web.Get("/analytics/events").Split('\n').Single(l => l.Contains(name, StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(3, doc.RootElement.GetProperty("params").GetProperty("level").GetInt64());
        Assert.Equal("x", doc.RootElement.GetProperty("params").GetProperty("mode").GetString());
        Assert.Equal(App.DeviceId, doc.RootElement.GetProperty("device").GetString());
    }

    /// <summary>
    /// Only whole numbers, strings and null are accepted, in a JSON object. The form 1e3 is refused
    /// although its value is whole, and the last row is larger than a 64-bit integer can hold.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":1.5}")]
    [InlineData("{\"score\":1e3}")]
    [InlineData("{\"ok\":true}")]
    [InlineData("{\"list\":[1]}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"big\":99999999999999999999}")]
    public void LogEvent_with_other_values_is_a_script_error_and_sends_nothing(string json)
    {
        // Quotes are escaped for the Lua string literal, which turns them back into plain quotes
        // before LogEvent sees the text.
        Lua("Rec.ok, Rec.err = pcall(function() FirebaseUtil.Instance:LogEvent('bad', '" + json.Replace("\"", "\\\"") + "') end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Empty(Analytics.Recent);
        Assert.DoesNotContain("LogEvent: done:bad", LogTexts);
    }

    /// <summary>
    /// Uses a server of its own, because stopping the shared one would break other tests in the
    /// collection.
    /// </summary>
    [Fact]
    public void After_a_server_restart_the_client_registers_again_and_messages_resume()
    {
        using var own = new OwnServer();
        PlatformServer.BaseUrl = own.BaseUrl;
        // Short polls keep the client from sitting long in one request while the server is stopped
        // and started.
        Push.PollWait = TimeSpan.FromSeconds(1);
        Lua(Listen);
        Assert.True(Pump(() => Push.CurrentToken is not null));
        var token = Push.CurrentToken!;
        own.Post("/push/send", JsonSerializer.Serialize(new { token, notification = new { title = "before" } }));
        Assert.True(Pump(() => Rec("msgs").Count == 1));
        own.Stop();
        // while the server is away the client says so, waiting longer each time
        Assert.True(Pump(() => RetryLines().Count >= 2, 15000), "no failure lines");
        var waits = RetryLines();
        // Delays must grow between failures, so an absent server is not asked at a constant rate.
        Assert.True(waits[1] > waits[0], string.Join(", ", waits));
        own.Start();
        // the restarted server knows no mailbox until the client registers again
        var body = JsonSerializer.Serialize(new { token, notification = new { title = "after" } });
        // The condition itself posts the message on each attempt. Pump stops at the first post
        // reported as delivered, so just one copy of "after" reaches a mailbox and the count below
        // can be exactly two.
        Assert.True(Pump(() => own.Post("/push/send", body).Body.Contains("\"delivered\":1", StringComparison.Ordinal), 20000), "the client never registered again");
        Assert.True(Pump(() => Rec("msgs").Count == 2, 15000), "no message after the restart");
        Assert.Contains("\"Title\":\"after\"", Rec("msgs")[1]);
        // Registering again keeps the token, so a sender holding the old one can still reach this
        // client.
        Assert.Equal(token, Push.CurrentToken);
    }

    /// <summary>
    /// Extracts the waiting times, in seconds, from the push service's retry warnings, in log
    /// order. It takes the text between the last "in " and the closing " s", so a line ending "in
    /// 2.5 s" gives 2.5. A warning with this prefix and ending has to contain "in ", or the parse
    /// throws.
    /// </summary>
    List<double> RetryLines() => Logs.Entries
        .Where(e => e.Kind == LogKind.Warning && e.Text.StartsWith("push service: ", StringComparison.Ordinal) && e.Text.EndsWith(" s", StringComparison.Ordinal))
        .Select(e => double.Parse(e.Text[(e.Text.LastIndexOf("in ", StringComparison.Ordinal) + 3)..^2], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// Only the first registration gets the broken body, with status 200, so the client has to
    /// notice the bad content itself and try again.
    /// </summary>
    [Theory]
    [InlineData("{\"nothing\":1}")]
    [InlineData("not json")]
    [InlineData("{\"token\":5}")]
    public void A_malformed_register_answer_does_not_stop_the_service(string answer)
    {
        using var proxy = new FaultyProxy(Web.Server.BaseUrl);
        proxy.Rule = (_, path, before) => path == "/push/register" && before == 0 ? (FaultyProxy.Fault.Answer, 200, answer) : (FaultyProxy.Fault.None, 0, "");
        PlatformServer.BaseUrl = proxy.BaseUrl;
        Push.PollWait = TimeSpan.FromSeconds(1);
        Lua(Listen);
        Assert.True(Pump(() => Push.CurrentToken is not null, 15000), "the service never registered again");
        Assert.True(proxy.Count("/push/register") >= 2);
        // Posted straight to the server, past the proxy; its arrival shows that the second
        // registration gave a working mailbox.
        Web.Post("/push/send", JsonSerializer.Serialize(new { token = Push.CurrentToken, notification = new { title = "hi" } }));
        Assert.True(Pump(() => Rec("msgs").Count == 1, 15000));
    }

    /// <summary>
    /// Five messages numbered 0 to 4 must arrive in the order they were sent.
    /// </summary>
    [Fact]
    public void Several_messages_reach_the_scripts_in_order_from_one_poll()
    {
        Lua(Listen);
        Assert.True(Pump(() => Push.CurrentToken is not null));
        // Twenty seconds is beyond Pump's default bound of eight, so delivery cannot depend on a
        // poll of this length running out.
        Push.PollWait = TimeSpan.FromSeconds(20);
        for (int i = 0; i < 5; i++) Web.Post("/push/send", JsonSerializer.Serialize(new { token = Push.CurrentToken, data = new { n = i.ToString(System.Globalization.CultureInfo.InvariantCulture) } }));
        Assert.True(Pump(() => Rec("msgs").Count == 5));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "{\"Notification\":null,\"Link\":null,\"From\":null,\"Data\":{\"n\":\"" + i + "\"}}"), Rec("msgs"));
        // Further frames would bring out a message handed over a second time.
        Frames(30);
        Assert.Equal(5, Rec("msgs").Count);                          // none given twice
    }

    /// <summary>
    /// Registration succeeds but polls get a 404, so the client could circle quickly between the
    /// two; the growing delays prevent that.
    /// </summary>
    [Fact]
    public void A_server_that_keeps_forgetting_the_token_is_asked_again_later_and_later()
    {
        using var proxy = new FaultyProxy(Web.Server.BaseUrl);
        proxy.Rule = (_, path, _) => path.StartsWith("/push/poll", StringComparison.Ordinal) ? (FaultyProxy.Fault.Answer, 404, "{}") : (FaultyProxy.Fault.None, 0, "");
        PlatformServer.BaseUrl = proxy.BaseUrl;
        Lua(Listen);
        Assert.True(Pump(() => RetryLines().Count >= 3, 15000), "no growing delay");
        var waits = RetryLines();
        Assert.True(waits[0] < waits[1] && waits[1] < waits[2], string.Join(", ", waits));
        // Ties the polls to the waits: with three recorded delays at most five polls are allowed,
        // which a loop without waiting would exceed.
        Assert.True(proxy.Count("/push/poll") <= waits.Count + 2, proxy.Count("/push/poll") + " polls");
        // The forgotten token is reported once, however many polls are refused.
        Assert.Single(LogTexts, t => t == "push service: the server does not know the token; registering again");
    }
}
