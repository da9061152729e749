using Engine;
using Engine.Ui;

namespace Web.Tests;

/// <summary>The web view on the real headless browser, pages served by the demo web server on loopback.</summary>
public sealed class WebViewTests : WebFixture
{
    readonly List<string> _events = new();

    /// <summary>A shown view of 400x300 with the page loaded and drawn once.</summary>
    WebView LoadedAndDrawn(string name, string html)
    {
        WritePage(name, html);
        var view = NewView();
        view.Load(Url("/" + name));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")) && view.FramesShown > 0, "finished and drawn");
        return view;
    }

    WebView NewView(float w = 400, float h = 300)
    {
        var box = Box("Web", 20, 20, w, h);
        var view = box.Owner.AddComponent<WebView>();
        view.AddUrlScheme("vantrel");
        view.OnPageStarted += (_, url) => _events.Add("started " + url);
        view.OnPageFinished += (_, code, url) => _events.Add("finished " + code + " " + url);
        view.OnPageErrorReceived += (_, code, text) => _events.Add("error " + code + " " + text);
        view.OnMessageReceived += (_, m) => _events.Add("message " + m.RawMessage);
        view.Show();
        return view;
    }

    [Fact]
    public void A_page_gives_started_then_finished_and_its_frames_reach_the_texture()
    {
        WritePage("a.html", "<html><body style='background:#ff0000;margin:0'><h1>hello</h1></body></html>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        Assert.Equal(new[] { "started " + Url("/a.html"), "finished 200 " + Url("/a.html") }, _events);
        StepUntil(() => view.FramesShown > 0 && view.FrameTexture!.GetPixel(5, 5).R > 0.9f, "a red frame");
        Assert.Equal(400, view.FrameTexture!.Width);
        Assert.Equal(300, view.FrameTexture.Height);
    }

    [Fact]
    public void A_page_that_does_not_load_gives_the_error_and_no_finished()
    {
        // A port that was free a moment ago: nothing listens there.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start(); int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop();
        var view = NewView();
        view.Load("http://127.0.0.1:" + port + "/x.html");
        StepUntil(() => _events.Any(e => e.StartsWith("error")), "error");
        StepFor(0.5);
        Assert.Equal(new[] { "started http://127.0.0.1:" + port + "/x.html", "error -102 net::ERR_CONNECTION_REFUSED" }, _events);
    }

    [Fact]
    public void A_missing_page_finishes_with_its_status()
    {
        var view = NewView();
        view.Load(Url("/t/status/404"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        Assert.Equal("finished 404 " + Url("/t/status/404"), _events[^1]);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void A_url_that_is_not_http_gives_the_error_without_a_browser(string url)
    {
        var view = NewView();
        view.Load(url);
        StepFor(0.2);
        Assert.Equal("error " + WebView.ErrorUnsupportedUrl + " unsupported URL (only http and https load): " + url, Assert.Single(_events));
        Assert.Equal(0, view.BrowserProcessId);
    }

    [Theory]
    [InlineData(false)] // no such file
    [InlineData(true)]  // a file that is no program
    public void A_missing_or_broken_browser_gives_the_error_and_the_frames_go_on(bool broken)
    {
        string exe = broken ? Path.Combine(Root, "chromium") : "/nonexistent/chromium";
        if (broken) File.WriteAllText(exe, "not a program");
        BrowserProcess.ExecutableOverride = exe;
        try
        {
            var view = NewView();
            view.Load(Url("/a.html"));
            StepUntil(() => _events.Count > 0, "error");
            Assert.Equal(broken ? "error " + WebView.ErrorBrowserEnded + " the browser could not be started: the browser ended at start (exit code 126)"
                                : "error " + WebView.ErrorBrowserMissing + " the browser was not found: /nonexistent/chromium", Assert.Single(_events));
            int frame = GameTime.FrameCount;
            World.Step(3);
            Assert.Equal(frame + 3, GameTime.FrameCount);
        }
        finally { BrowserProcess.ExecutableOverride = null; }
    }

    [Fact]
    public void A_browser_that_dies_gives_the_error_once()
    {
        WritePage("a.html", "<p>x</p>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        System.Diagnostics.Process.GetProcessById(view.BrowserProcessId).Kill(true);
        StepUntil(() => _events.Any(e => e.StartsWith("error")), "error");
        StepFor(0.3);
        Assert.Single(_events, e => e.StartsWith("error " + WebView.ErrorBrowserEnded));
        Assert.False(view.IsConnected);
        Assert.Equal(0, StrayBrowsers());
    }

    [Fact]
    public void EvaluateJavaScript_changes_the_page_and_answers()
    {
        WritePage("a.html", "<html><body><p id='t'>before</p></body></html>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        WebViewResult? changed = null, read = null, failed = null;
        view.EvaluateJavaScript("document.getElementById('t').textContent = 'after'; 40 + 2", r => changed = r);
        StepUntil(() => changed is not null, "the answer");
        view.EvaluateJavaScript("document.getElementById('t').textContent", r => read = r);
        view.EvaluateJavaScript("nosuchfunction()", r => failed = r);
        StepUntil(() => read is not null && failed is not null, "the answers");
        Assert.Equal(new WebViewResult("0", "42"), changed);
        Assert.Equal(new WebViewResult("0", "after"), read);
        Assert.Equal("-1", failed!.Value.ResultCode);
        Assert.Contains("nosuchfunction is not defined", failed.Value.Data);
    }

    [Fact]
    public void A_click_on_a_scheme_link_gives_the_message_and_the_page_stays()
    {
        var view = LoadedAndDrawn("a.html", "<html><body style='margin:0'><a id='go' href='vantrel://reward/claim?id=7&amp;name=%E9%87%91%E5%B8%81' " +
            "style='display:block;width:400px;height:300px;background:#00f'>go</a></body></html>");
        _events.Clear();
        Press(200, 150); // a click in the view's rectangle (screen pixels, lower-left origin)
        StepUntil(() => _events.Count > 0, "the message");
        StepFor(0.5);
        Assert.Equal("message vantrel://reward/claim?id=7&name=%E9%87%91%E5%B8%81", Assert.Single(_events));
        Assert.Equal(Url("/a.html"), view.Url);
    }

    [Fact]
    public void Script_navigations_to_the_scheme_become_messages()
    {
        WritePage("a.html", "<p>x</p>");
        var view = NewView();
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        view.EvaluateJavaScript("location.href = 'vantrel://close'", null);
        StepUntil(() => messages.Count >= 1, "the first message");
        view.EvaluateJavaScript("window.open('vantrel:share?text=a%22b')", null);
        StepUntil(() => messages.Count >= 2, "the second message");
        StepFor(0.3);
        Assert.Equal(2, messages.Count);
        Assert.Equal(("vantrel", "close", 0), (messages[0].Scheme, messages[0].Path, messages[0].Args.Count));
        Assert.Equal("a\"b", messages[1].Args.Single(a => a.Key == "text").Value);
        Assert.DoesNotContain(_events, e => e.StartsWith("error"));
    }

    [Fact]
    public void Destroying_the_view_ends_its_browser()
    {
        WritePage("a.html", "<p>x</p>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        Assert.Equal(1, StrayBrowsers() > 0 ? 1 : 0);
        EngineObject.Destroy(view.Owner);
        World.Step(1);
        Assert.Equal(0, BrowserProcess.RunningCount);
        Assert.Equal(0, StrayBrowsers());
    }

    string Js(WebView view, string script)
    {
        WebViewResult? r = null;
        view.EvaluateJavaScript(script, x => r = x);
        StepUntil(() => r is not null, "the page's answer to " + script);
        return r!.Value.Data;
    }

    static void Press(float x, float y)
    {
        UiInput.PointerPosition = new System.Numerics.Vector2(x, y); World.Step(1);
        UiInput.SetButton(PointerButton.Left, true); World.Step(1);
        UiInput.SetButton(PointerButton.Left, false); World.Step(1);
    }

    static void Tap(Key k) { InputState.SetKey(k, true); World.Step(1); InputState.SetKey(k, false); World.Step(1); }

    [Fact]
    public void Keys_typed_after_a_click_in_the_view_reach_the_page_and_a_click_outside_takes_them_away()
    {
        var view = LoadedAndDrawn("f.html", "<html><body style='margin:0'><form onsubmit='document.title = \"sent \" + document.getElementById(\"i\").value; return false'>" +
            "<input id='i' style='width:400px;height:300px;font-size:40px'></form></body></html>");
        Press(200, 150);
        StepUntil(() => Js(view, "document.activeElement.id") == "i", "the field focused");
        InputState.AddText("牌ab"); World.Step(1);
        Tap(Key.Backspace);
        StepUntil(() => Js(view, "document.getElementById('i').value") == "牌a", "the typed text");
        Tap(Key.Enter);
        StepUntil(() => Js(view, "document.title") == "sent 牌a", "the form sent with Enter");
        Press(500, 380); // outside the view
        InputState.AddText("zz"); World.Step(1);
        StepFor(0.3);
        Assert.Equal("牌a", Js(view, "document.getElementById('i').value"));
    }

    [Fact]
    public void The_wheel_over_the_view_scrolls_the_page_and_resizing_the_rectangle_resizes_the_page()
    {
        var view = LoadedAndDrawn("long.html", "<html><body style='margin:0'><div style='height:5000px;background:linear-gradient(#fff,#000)'></div></body></html>");
        UiInput.PointerPosition = new System.Numerics.Vector2(200, 150); World.Step(1);
        UiInput.ScrollDelta = new System.Numerics.Vector2(0, -3); World.Step(1);
        StepUntil(() => double.Parse(Js(view, "window.scrollY"), System.Globalization.CultureInfo.InvariantCulture) > 100, "the page scrolled");
        RectLayout.Of(view.Owner).SizeDelta = new System.Numerics.Vector2(300, 200);
        StepUntil(() => Js(view, "innerWidth + 'x' + innerHeight") == "300x200", "the page's new size");
        StepUntil(() => view.FrameTexture!.Width == 300 && view.FrameTexture.Height == 200, "frames of the new size");
    }

    [Fact]
    public void A_hidden_view_sends_no_frames_until_shown_again()
    {
        WritePage("anim.html", "<html><body><p id='n'>0</p><script>let n=0;setInterval(()=>document.getElementById('n').textContent=++n,30)</script></body></html>");
        var view = NewView();
        view.Load(Url("/anim.html"));
        StepUntil(() => view.FramesShown > 3, "frames");
        view.Hide();
        Assert.False(view.Owner.FindChild("WebViewSurface")!.ActiveSelf);
        StepFor(0.3);
        int hidden = view.FramesShown;
        StepFor(0.5);
        Assert.InRange(view.FramesShown - hidden, 0, 1);
        view.Show();
        StepUntil(() => view.FramesShown > hidden + 3, "frames again");
    }

    [Fact]
    public void The_browser_ends_by_itself_when_its_program_is_killed()
    {
        // A stand-in program that is killed without a chance to end its browser.
        using var owner = System.Diagnostics.Process.Start("sleep", "600");
        using var browser = BrowserProcess.Start(200, 100, TimeSpan.FromSeconds(20), owner.Id);
        Assert.False(browser.HasExited);
        owner.Kill();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!browser.HasExited && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(50);
        Assert.True(browser.HasExited);
        Thread.Sleep(300);
        Assert.Equal(0, StrayBrowsers()); // its helpers went with it
    }
}
