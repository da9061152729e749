/*
 * Drives LuaWebView from Lua and checks both what the script's functions receive and what the
 * WebView component beside it shows. The constructor only adds the component, so the browser tests
 * first call Begin to let it start. Page events arrive while the world is stepped, which is why
 * the tests poll with StepUntil instead of asserting straight after a load. Functions made by rec
 * leave entries of the form name:code|text, which Calls returns in order. The tests of URL parsing
 * and message text call WebViewMessage and LuaWebView directly and need no page.
 */
using Engine;
using Shell;

namespace Web.Tests;

/// <summary>LuaWebView from the scripts, on the real headless browser.</summary>
public sealed class LuaWebViewTests : ScriptFixture
{
    public LuaWebViewTests()
    {
        // canvas, rect and lwv are Lua globals on purpose: the later Run and Eval chunks reach the
        // component through them.
        Run("""
            canvas = UI.UiBuild.Canvas("C", 0)
            rect = UI.UiBuild.Rect(canvas, "Web", 0, 0, 600, 400)
            lwv = UI.UiBuild.Add(rect, "LuaWebView")
            """);
    }

    void Begin() => World.Step(2);

    /// <summary>
    /// The path matches the canvas and rect names given in the constructor. Call it after Begin,
    /// since the web view does not exist until the component has started.
    /// </summary>
    WebView View() => SceneObject.Find("C/Web")!.GetComponent<WebView>()!;

    [Fact]
    public void Before_it_starts_there_is_no_web_view_and_the_calls_that_need_one_fail()
    {
        Assert.Equal("nil", Eval("lwv:GetWebView()"));
        // Separate pcalls let both failures be seen, because one pcall around both would stop at
        // the first error.
        Run("""ok1, e1 = pcall(function() lwv:EvaluateJavaScript("1") end) ok2 = pcall(function() lwv:SetRectTransform(rect:GetComponent(UI.RectLayout)) end)""");
        Assert.Equal("false false", Eval("tostring(ok1) .. ' ' .. tostring(ok2)"));
        Assert.Contains("has not started", Eval("e1"));
        Begin();
        var view = View();
        Assert.Equal(new[] { "vantrel" }, view.UrlSchemes);
        Assert.False(view.BackButtonEnabled);
        Assert.Equal("true", Eval("lwv:GetWebView() ~= nil"));
    }

    [Fact]
    public void The_page_is_drawn_over_a_see_through_background()
    {
        WritePage("clear.html", "<html><body style='margin:0'><div style='width:50px;height:50px;background:#ff0000'></div></body></html>");
        Begin();
        Run($$"""wv = lwv:GetWebView() wv:Load("{{Url("/clear.html")}}") wv:Show()""");
        var view = View();
        // The square (top-left of the page) is opaque red; the page's own background lets the game show through.
        StepUntil(() => view.FramesShown > 0 && view.FrameTexture!.GetPixel(10, view.FrameTexture.Height - 10) is { R: > 0.9f, A: > 0.9f }
                        && view.FrameTexture.GetPixel(300, 100).A < 0.05f, "the red square drawn over a see-through page");
    }

    [Fact]
    public void Page_events_reach_their_own_functions_with_the_codes_and_the_page_runs_scripts()
    {
        WritePage("e.html", "<html><body><p id='t'>x</p><a id='a' href='vantrel://close'>close</a></body></html>");
        Begin();
        // The error function is set through the luaPageErrorCallback field, the others through Add
        // methods. It must stay silent here, which the exact list compared below proves.
        Run($$"""
            lwv:AddPageStartedCallback(rec("started"))
            lwv:AddPageFinishedCallback(rec("finished"))
            lwv.luaPageErrorCallback = rec("error")
            lwv:AddMessageCallback(rec("message"))
            wv = lwv:GetWebView()
            wv:Load("{{Url("/e.html")}}")
            wv:Show()
            """);
        StepUntil(() => Calls().Any(c => c.StartsWith("finished")), "finished");
        Assert.Equal(new[] { "started:0|" + Url("/e.html"), "finished:200|" + Url("/e.html") }, Calls());
        Run("""lwv:EvaluateJavaScript("document.getElementById('t').textContent = 'changed'")""");
        // A script that succeeds is reported only in the log on this path, so the log line is the
        // signal that the text was changed before the link is clicked.
        StepUntil(() => Logs.Contains("Game Started!"), "the script's outcome");
        Run("""lwv:EvaluateJavaScript("document.getElementById('a').click()")""");
        StepUntil(() => Calls().Any(c => c.StartsWith("message")), "the message");
        Assert.Equal("""message:0|{"raw_message": "vantrel://close","scheme": "vantrel","path": "close","params": {}}""", Calls()[^1]);
        Run("""lwv:EvaluateJavaScript("throw new Error('boom')")""");
        StepUntil(() => Logs.Contains("Something goes wrong: "), "the error outcome");
        Assert.True(Logs.Contains("Something goes wrong: Error: boom"));
        var view = View();
        string text = "";
        // Reading the changed text after the click also shows that the vantrel link became a
        // message and did not replace the page.
        view.EvaluateJavaScript("document.getElementById('t').textContent", r => text = r.Data);
        StepUntil(() => text.Length > 0, "the page text");
        Assert.Equal("changed", text);
    }

    [Fact]
    public void A_page_value_with_a_quotation_mark_arrives_escaped_and_ordinary_values_as_they_are()
    {
        WritePage("q.html", "<p>q</p>");
        Begin();
        // pcall puts the decoder's success in ok, so malformed JSON shows up as a failed assertion
        // and not as an error inside the callback.
        Run($$"""
            lwv:AddMessageCallback(function(code, msg) got = msg ok, decoded = pcall(require("cjson").decode, msg) end)
            lwv:AddPageFinishedCallback(rec("finished"))
            wv = lwv:GetWebView()
            wv:Load("{{Url("/q.html")}}")
            """);
        StepUntil(() => Calls().Length > 0, "finished");
        // The text is unescaped twice: Lua turns \" into a quotation mark and four backslashes
        // into two, then JavaScript reads those two as one. The note that gets encoded is
        // therefore: say "hi" \ ok.
        Run("""lwv:EvaluateJavaScript("location.assign('vantrel://reward?coins=100&note=' + encodeURIComponent('say \"hi\" \\\\ ok') + '&who=' + encodeURIComponent('玩家'))")""");
        StepUntil(() => Eval("got") != "nil", "the message");
        Assert.Equal("true", Eval("ok"));
        Assert.Equal("100", Eval("decoded.params.coins"));
        Assert.Equal("say \"hi\" \\ ok", Eval("decoded.params.note"));
        Assert.Equal("玩家", Eval("decoded.params.who"));
        Assert.Equal("reward", Eval("decoded.path"));
        Assert.Contains("\"params\": {\"coins\": \"100\",\"note\": \"say \\\"hi\\\" \\\\ ok\",\"who\": \"玩家\"}}", Eval("got"));
    }

    [Fact]
    public void An_event_without_a_function_is_dropped_and_the_error_function_gets_a_bad_url()
    {
        Begin();
        int raised = 0;
        // Counting on the C# event separates a message that was raised from one that a Lua
        // function received.
        View().OnMessageReceived += (_, _) => raised++;
        Run("""
            lwv:AddPageErrorCallback(rec("error"))
            lwv:GetWebView():Load("vantrel://x?a=1")
            lwv:GetWebView():Load("javascript:alert(1)")
            """);
        // There is no event to wait for when something must not arrive, so a fixed time is stepped
        // instead.
        StepFor(0.2);
        Assert.Equal(1, raised); // the message was raised, and no function took it
        Assert.Equal("error:" + WebView.ErrorUnsupportedUrl + "|unsupported URL (only http and https load): javascript:alert(1)", Assert.Single(Calls()));
        Run("""lwv:AddMessageCallback(rec("message")) lwv:GetWebView():Load("vantrel://y")""");
        StepFor(0.2);
        Assert.Equal(2, raised);
        Assert.Equal("""message:0|{"raw_message": "vantrel://y","scheme": "vantrel","path": "y","params": {}}""", Calls()[^1]);
    }

    /// <summary>
    /// The cases fix the parsing rules: the slashes after the scheme are optional, host and path
    /// join into one path, the fragment is dropped, a name without '=' gets an empty value, and of
    /// a repeated name the last value stays, so text=a%20b&amp;text=c yields only text=c.
    /// </summary>
    [Theory]
    [InlineData("vantrel://close", "close", "")]
    [InlineData("vantrel:share?text=a%20b&text=c", "share", "text=c")]
    [InlineData("vantrel://reward/daily?id=7&empty=&flag#frag", "reward/daily", "id=7,empty=,flag=")]
    [InlineData("vantrel://open/a+b%20c?q=x+y", "open/a+b c", "q=x y")] // '+' is literal in a path, a blank in a query value
    [InlineData("VanTrel://Pay/Gold+1", "Pay/Gold+1", "")]
    public void Scheme_urls_are_parsed_into_path_and_arguments_in_order(string url, string path, string args)
    {
        var m = WebViewMessage.Parse(url)!;
        // The expected scheme is cut from the URL as written, so VanTrel must keep its capitals.
        Assert.Equal((url[..url.IndexOf(':')], path), (m.Scheme, m.Path));
        Assert.Equal(args, string.Join(",", m.Args.Select(a => a.Key + "=" + a.Value)));
        Assert.Equal(url, m.RawMessage);
    }

    [Fact]
    public void The_message_text_has_the_order_and_blanks_given_and_escapes_page_values()
    {
        var m = WebViewMessage.Parse("vantrel://pay?item=gold&price=6")!;
        Assert.Equal("""{"raw_message": "vantrel://pay?item=gold&price=6","scheme": "vantrel","path": "pay","params": {"item": "gold","price": "6"}}""", LuaWebView.MessageText(m));
        // Written unescaped, this value would close its own string and add a second member named
        // evil. Finding exactly one property after parsing, with the value intact, shows that keys
        // and values are both escaped.
        var bad = new WebViewMessage("vantrel://x", "vantrel", "x", new[] { new KeyValuePair<string, string>("k\"", "v\",\"evil\": \"1\\") });
        var text = LuaWebView.MessageText(bad);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var p = doc.RootElement.GetProperty("params");
        Assert.Single(p.EnumerateObject());
        Assert.Equal("v\",\"evil\": \"1\\", p.GetProperty("k\"").GetString());
    }

    [Fact]
    public void Destroying_the_object_ends_the_browser_and_gives_back_the_functions()
    {
        WritePage("e.html", "<p>x</p>");
        Begin();
        // The table has weak keys, so it records f without keeping it alive. Once this chunk ends,
        // the local is gone and only the registered callback can still hold the function.
        Run($$"""
            weak = setmetatable({}, { __mode = "k" })
            local f = rec("finished") weak[f] = true
            lwv:AddPageFinishedCallback(f)
            lwv:GetWebView():Load("{{Url("/e.html")}}")
            """);
        StepUntil(() => Calls().Length > 0, "finished");
        // Without this check, finding no browser later would prove nothing.
        Assert.True(StrayBrowsers() > 0);
        Run("Engine.EngineObject.Destroy(rect)");
        World.Step(2);
        StepUntilNoBrowser();
        // The second collection takes what the first may only have finalized. A count of zero then
        // means the destroyed component no longer refers to the callback.
        Run("collectgarbage() collectgarbage() n = 0 for _ in pairs(weak) do n = n + 1 end");
        Assert.Equal("0", Eval("n"));
    }
}
