using System.Text.Json;
using Engine;
using Shell;
using Shell.Messaging;

namespace Platform.Tests;

public sealed class PushTests(ServerFixture web) : PlatformTest(web)
{
    const string Listen = @"
        Rec.tokens = {} Rec.msgs = {}
        local f = FirebaseUtil.Instance
        f:Init()
        f:AddTokenCallback(function(t) Rec.tokens[#Rec.tokens + 1] = t end)
        f:AddReceivedCallback(function(m) Rec.msgs[#Rec.msgs + 1] = m end)";

    [Fact]
    public void The_token_and_a_message_pushed_through_the_server_reach_the_scripts()
    {
        Assert.Equal("", Str("FirebaseUtil.Instance:GetToken()"));
        Assert.Equal("", Str("FirebaseUtil.Instance:GetReceived()"));
        Lua(Listen);
        Assert.True(Pump(() => Rec("tokens").Count == 1), "no token");
        Assert.Equal(true, Eval("FirebaseUtil.Instance:IsFirebaseInit()"));
        string token = Str("FirebaseUtil.Instance:GetToken()")!;
        Assert.StartsWith("push-", token);
        Assert.Equal("{\"code\":1,\"token\":\"" + token + "\"}", Rec("tokens")[0]);
        Assert.Contains("Received Registration Token: ", LogTexts);
        Assert.DoesNotContain(LogTexts, t => t.Contains(token, StringComparison.Ordinal));
        Assert.True(Pump(() => LogTexts.Contains("FirebaseUtil:RequestPermissionAsync completed")));

        // someone outside posts a message for this token while the client runs
        var sent = Web.Post("/push/send", "{\"token\":\"" + token + "\",\"notification\":{\"title\":\"大奖\",\"body\":\"Come back\",\"channelId\":\"promo\"},\"from\":\"ops\",\"link\":\"vantrel://shop\",\"data\":{\"chips\":\"500\",\"room\":\"7\"}}");
        Assert.Contains("\"delivered\":1", sent);
        Assert.True(Pump(() => Rec("msgs").Count == 1), "no message");
        const string expected = "{\"Notification\":{\"Android\":{\"ChannelId\":\"promo\"},\"Title\":\"大奖\",\"Body\":\"Come back\"},\"Link\":\"vantrel://shop\",\"From\":\"ops\",\"Data\":{\"chips\":\"500\",\"room\":\"7\"}}";
        Assert.Equal(expected, Rec("msgs")[0]);
        Assert.Equal(expected, Str("FirebaseUtil.Instance:GetReceived()"));
        var lines = LogTexts.SkipWhile(t => t != "OnMessageReceived").ToList();
        Assert.Equal(new[]
        {
            "OnMessageReceived", "FirebaseUtil:Received a new message", "FirebaseUtil:title: 大奖", "FirebaseUtil:body: Come back",
            "FirebaseUtil:android channel_id: promo", "FirebaseUtil:from: ops", "FirebaseUtil:link: vantrel://shop", "FirebaseUtil:data:",
            "FirebaseUtil:  chips: 500", "FirebaseUtil:  room: 7", "OnMessageReceived: " + expected,
        }, lines.Take(11));
    }

    [Fact]
    public void A_bare_message_gives_nulls_and_no_optional_lines()
    {
        Lua(Listen);
        Assert.True(Pump(() => Rec("tokens").Count == 1));
        Web.Post("/push/send", "{\"token\":\"" + Push.CurrentToken + "\"}");
        Assert.True(Pump(() => Rec("msgs").Count == 1));
        Assert.Equal("{\"Notification\":null,\"Link\":null,\"From\":null,\"Data\":{}}", Rec("msgs")[0]);
        Assert.DoesNotContain(LogTexts, t => t.StartsWith("FirebaseUtil:from", StringComparison.Ordinal) || t == "FirebaseUtil:data:");
    }

    [Fact]
    public void A_failed_token_request_still_answers_with_an_empty_token()
    {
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
        var name = "shop_open_" + Guid.NewGuid().ToString("N")[..8];
        Lua("FirebaseUtil.Instance:LogEvent('" + name + "', '{\"level\":3,\"mode\":\"x\",\"none\":null}')");
        Assert.Equal("LogEvent: done:" + name, LogTexts[^1]);
        Assert.Equal("LogEvent: " + name + ",{\"level\":3,\"mode\":\"x\",\"none\":null}", LogTexts[0]);
        var (n, ps) = Analytics.Recent[^1];
        Assert.Equal(name, n);
        Assert.Equal(new[] { new Parameter("level", 3), new Parameter("mode", "x"), new Parameter("none", (string?)null) }, ps);
        Assert.True(Analytics.WaitIdle(TimeSpan.FromSeconds(5)));
        var line = Web.Get("/analytics/events").Split('\n').Single(l => l.Contains(name, StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(3, doc.RootElement.GetProperty("params").GetProperty("level").GetInt64());
        Assert.Equal("x", doc.RootElement.GetProperty("params").GetProperty("mode").GetString());
        Assert.Equal(App.DeviceId, doc.RootElement.GetProperty("device").GetString());
    }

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
        Lua("Rec.ok, Rec.err = pcall(function() FirebaseUtil.Instance:LogEvent('bad', '" + json.Replace("\"", "\\\"") + "') end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Empty(Analytics.Recent);
        Assert.DoesNotContain("LogEvent: done:bad", LogTexts);
    }
}
