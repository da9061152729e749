/*
 * Tests the web view end to end against a real browser process. A typical test writes a page into
 * the served folder, makes a view whose callbacks append text lines to a shared list, loads a URL
 * and steps the world until the expected line or state turns up. Comparing the whole list then
 * checks order and count together. Some tests shorten static time-outs or replace the browser's
 * executable, settings that the base fixture's Dispose puts back. Tests about processes and
 * sockets read /proc and therefore need Linux.
 */
using Engine;
using System.Runtime.InteropServices;
using Engine.Ui;

namespace Web.Tests;

/// <summary>The web view on the real headless browser, pages served by the demo web server on loopback.</summary>
public sealed class WebViewTests : WebFixture
{
    /// <summary>
    /// Holds one line per callback, such as "finished 200 &lt;url&gt;" or "error &lt;code&gt;
    /// &lt;text&gt;", which tests match by prefix. xUnit makes a new instance for each test, so it
    /// starts empty; a test with several phases clears it in between, or a wait would be met by a
    /// line from the phase before.
    /// </summary>
    readonly List<string> _events = new();

    /// <summary>A shown view of 400x300 with the page loaded and drawn once.</summary>
    WebView LoadedAndDrawn(string name, string html)
    {
        WritePage(name, html);
        var view = NewView();
        view.Load(Url("/" + name));
        // The finished event and the first frame come separately, so both are awaited before a
        // test sends input to the page.
        StepUntil(() => _events.Any(e => e.StartsWith("finished")) && view.FramesShown > 0, "finished and drawn");
        return view;
    }

    WebView NewView(float w = 400, float h = 300)
    {
        // With the default size the view covers x 20..420 and y 20..320 from the screen's
        // lower-left corner. The tests' click points rely on this: (200, 150) is inside and (500,
        // 380) outside.
        var box = Box("Web", 20, 20, w, h);
        var view = box.Owner.AddComponent<WebView>();
        view.AddUrlScheme("vantrel");
        // The callbacks are attached before the view is returned, so no load can start before they
        // listen.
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
        // An early frame may not show the page yet, so the wait is for a red pixel and not just
        // for a first frame.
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
        // The extra half second gives a late finished event time to arrive, which the exact
        // comparison below would then catch.
        StepFor(0.5);
        Assert.Equal(new[] { "started http://127.0.0.1:" + port + "/x.html", "error -102 net::ERR_CONNECTION_REFUSED" }, _events);
    }

    /// <summary>
    /// An HTTP error status is still an answer with a page, so the load ends in finished carrying
    /// the code, not in an error.
    /// </summary>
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
        // There is no condition to wait for here: after the fixed time exactly one error must be
        // in the list, which also rules out a started event.
        StepFor(0.2);
        Assert.Equal("error " + WebView.ErrorUnsupportedUrl + " unsupported URL (only http and https load): " + url, Assert.Single(_events));
        // A process id of 0 shows that the view was given no browser.
        Assert.Equal(0, view.BrowserProcessId);
    }

    [Theory]
    [InlineData(false)] // no such file
    [InlineData(true)]  // a file that is no program
    public void A_missing_or_broken_browser_gives_the_error_and_the_frames_go_on(bool broken)
    {
        // The two cases fail at different points. The missing path is reported as not found, while
        // the text file exists but cannot be executed, which shows up as exit code 126, the
        // shell's convention for that.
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
            // The failed start must neither throw into the frame loop nor stall it, so three steps
            // have to advance the counter by exactly three.
            int frame = GameTime.FrameCount;
            World.Step(3);
            Assert.Equal(frame + 3, GameTime.FrameCount);
        }
        finally { BrowserProcess.ExecutableOverride = null; }
    }

    [Fact]
    public void A_browser_that_dies_gives_the_error_once_and_the_next_load_starts_a_new_one()
    {
        WritePage("a.html", "<p>x</p>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        int first = view.BrowserProcessId;
        // Kill without an argument ends this one process and not its children, so the later wait
        // for no browser really tests that the helpers go by themselves.
        System.Diagnostics.Process.GetProcessById(first).Kill();
        StepUntil(() => _events.Any(e => e.StartsWith("error")), "error");
        // More frames after the first error give a repeated one the chance to show up before the
        // count is checked.
        StepFor(0.3);
        Assert.Single(_events, e => e.StartsWith("error " + WebView.ErrorBrowserEnded));
        Assert.False(view.IsConnected);
        StepUntilNoBrowser(); // the killed browser's helpers went with it
        // Without the clear, the wait after the second load would be met at once by the first
        // load's finished line.
        _events.Clear();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished in a new browser");
        // A different process id proves that a new browser was started.
        Assert.NotEqual(first, view.BrowserProcessId);
        Assert.Equal(new[] { "started " + Url("/a.html"), "finished 200 " + Url("/a.html") }, _events);
    }

    [Fact]
    public void Loads_and_scripts_given_in_a_row_reach_the_page_in_that_order()
    {
        WritePage("n.html", "<p>n</p>");
        var view = NewView();
        // Given before the browser has started, then again once it runs.
        for (int i = 1; i <= 4; i++) view.Load(Url("/n.html?i=" + i));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        // Only the last of the four loads may finish; the pause would let a second finished line
        // arrive before Assert.Single looks.
        StepFor(0.5);
        Assert.Equal("finished 200 " + Url("/n.html?i=4"), Assert.Single(_events, e => e.StartsWith("finished")));
        Assert.Equal(Url("/n.html?i=4"), view.Url);
        var results = new List<string>();
        view.EvaluateJavaScript("window.seen = []", null);
        // Each script adds its number and answers with the whole list so far, so the third answer
        // must be "0,1,2". A script that ran out of turn would change the text.
        for (int i = 0; i < 12; i++) view.EvaluateJavaScript("window.seen.push(" + i + "); window.seen.join(',')", r => results.Add(r.Data));
        StepUntil(() => results.Count == 12, "the answers");
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10,11", results[^1]);
        // Comparing all twelve answers checks the order of the callbacks as well as the order in
        // which the scripts ran.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => string.Join(",", Enumerable.Range(0, i + 1))), results);
        _events.Clear();
        // The same rule on a browser that already runs: the load of i=6 replaces that of i=5, so a
        // single finished line is left.
        view.Load(Url("/n.html?i=5"));
        view.Load(Url("/n.html?i=6"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        StepFor(0.5);
        Assert.Equal("finished 200 " + Url("/n.html?i=6"), Assert.Single(_events, e => e.StartsWith("finished")));
        Assert.Equal(Url("/n.html?i=6"), Js(view, "location.href"));
    }

    [Fact]
    public void A_page_server_that_never_answers_ends_in_the_error_and_a_script_that_never_ends_in_its_error()
    {
        var stalled = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        stalled.Start(); // accepts (the kernel does) and never answers
        try
        {
            int port = ((System.Net.IPEndPoint)stalled.LocalEndpoint).Port;
            // These limits are well below the 30 and 10 seconds the waits below allow, so it is
            // the view's own time-out that ends them and not the test's.
            WebView.PageTimeoutSeconds = 2;
            WebView.ScriptTimeoutSeconds = 1;
            var view = NewView();
            view.Load("http://127.0.0.1:" + port + "/never.html");
            StepUntil(() => _events.Any(e => e.StartsWith("error")), "the load's time-out", 30);
            Assert.Equal(new[] { "started http://127.0.0.1:" + port + "/never.html", "error " + WebView.ErrorTimedOut + " net::ERR_TIMED_OUT" }, _events);
            Assert.False(view.IsLoading);
            WebViewResult? r = null;
            // The promise never settles. That the call times out, and does not answer at once,
            // shows that the view waits for a promise's outcome.
            view.EvaluateJavaScript("new Promise(() => {})", x => r = x);
            StepUntil(() => r is not null, "the script's time-out", 10);
            // A failed script is told by the result code "-1" with the reason in Data; a
            // successful one has "0".
            Assert.Equal("-1", r!.Value.ResultCode);
            Assert.Contains("got no answer in 1 s", r.Value.Data);
            // The view still works.
            WritePage("ok.html", "<p>ok</p>");
            // The list is cleared so that the next wait can only be met by the new page's load.
            _events.Clear();
            view.Load(Url("/ok.html"));
            StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        }
        finally { stalled.Stop(); }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_browser_that_starts_and_never_answers_gives_the_error_and_the_next_load_starts_a_real_one()
    {
        // A "browser" that starts, keeps its pipe open and never answers.
        string fake = Path.Combine(Root, "stalled-browser");
        // The exec replaces the shell with sleep, so a single process stays alive holding the
        // pipe, far longer than the one second allowed for the start.
        File.WriteAllText(fake, "#!/bin/sh\nexec sleep 600\n");
        // Without the execute permission the start would fail at once with an exit code, and the
        // time-out would not be reached.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        BrowserProcess.ExecutableOverride = fake;
        WebView.StartTimeoutSeconds = 1;
        var view = NewView();
        view.Load(Url("/a.html"));
        WebViewResult? r = null;
        // This script is given before there is a browser to run it, so the view holds it. When the
        // start fails, its callback must still be called, with "-1" and the same reason as the
        // error event.
        view.EvaluateJavaScript("1", x => r = x);
        StepUntil(() => _events.Count > 0, "the start's time-out", 15);
        Assert.Equal("error " + WebView.ErrorBrowserEnded + " the browser could not be started: it did not answer in 1 s", Assert.Single(_events));
        StepUntil(() => r is not null, "the held script's answer");
        Assert.Equal(new WebViewResult("-1", "the browser could not be started: it did not answer in 1 s"), r);
        StepUntilNoBrowser();
        // The real browser is put back and the start gets its usual 20 seconds before the next
        // load, which has to recover on the same view.
        BrowserProcess.ExecutableOverride = null;
        WebView.StartTimeoutSeconds = 20;
        WritePage("a.html", "<p>a</p>");
        _events.Clear();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
    }

    [Fact]
    public void The_browser_is_driven_over_its_pipe_and_a_page_cannot_navigate_to_a_file()
    {
        WritePage("a.html", "<p>x</p>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        // The kernel separates the arguments in cmdline with NUL characters, so the split yields
        // whole arguments and the check below needs an exact match.
        var cmd = File.ReadAllText("/proc/" + view.BrowserProcessId + "/cmdline").Split('\0');
        Assert.Contains("--remote-debugging-pipe", cmd);
        Assert.DoesNotContain(cmd, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
        // The browser's process id is passed as the process group, so helpers in that group are
        // searched too.
        Assert.Empty(ListeningSockets(view.BrowserProcessId));
        _events.Clear();
        view.EvaluateJavaScript("location.href = 'file:///etc/passwd'", null);
        // The navigation must not happen, so there is nothing to wait for but time. Afterwards
        // neither a started nor a finished line may exist, and the page must still report its old
        // address.
        StepFor(1.5);
        Assert.DoesNotContain(_events, e => e.StartsWith("finished") || e.StartsWith("started"));
        Assert.Equal(Url("/a.html"), Js(view, "location.href"));
    }

    /// <summary>TCP sockets in the listening state held by the members of a process group.</summary>
    static List<string> ListeningSockets(int group)
    {
        // Two sources are joined by inode: the kernel's TCP tables tell which sockets listen, and
        // the links under a process's fd folder tell which sockets it holds.
        var inodes = new HashSet<string>();
        // The first line of each table is its header.
        foreach (var line in File.ReadAllLines("/proc/net/tcp").Skip(1).Concat(File.ReadAllLines("/proc/net/tcp6").Skip(1)))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Column 3 is the socket's state, where 0A means listening, and column 9 is its inode.
            if (f.Length > 9 && f[3] == "0A") inodes.Add(f[9]);
        }
        var found = new List<string>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The process name stands in parentheses and may itself hold spaces or
                // parentheses, so the text is cut after the last one. From "12 (a b) S 1 10 ..."
                // this leaves "S", "1", "10", and index 2 is the process group.
                if (stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[2] != group.ToString(System.Globalization.CultureInfo.InvariantCulture)) continue;
                foreach (var fd in Directory.GetFiles(Path.Combine(dir, "fd")))
                {
                    var target = new FileInfo(fd).LinkTarget ?? "";
                    // The prefix "socket:[" is 8 characters long, so "socket:[4711]" gives "4711"
                    // once the closing bracket is dropped too.
                    if (target.StartsWith("socket:[", StringComparison.Ordinal) && inodes.Contains(target[8..^1])) found.Add(dir + " " + target);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    [Fact]
    public void EvaluateJavaScript_changes_the_page_and_answers()
    {
        WritePage("a.html", "<html><body><p id='t'>before</p></body></html>");
        var view = NewView();
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        // Null means that no answer has come yet, which is what the waits test for.
        WebViewResult? changed = null, read = null, failed = null;
        // The answer is the value of the script's last expression, passed as text: 40 + 2 arrives
        // as "42".
        view.EvaluateJavaScript("document.getElementById('t').textContent = 'after'; 40 + 2", r => changed = r);
        StepUntil(() => changed is not null, "the answer");
        view.EvaluateJavaScript("document.getElementById('t').textContent", r => read = r);
        // A script that throws still answers, with "-1" and the exception's message, so the wait
        // below ends for both calls.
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
        // The link fills the whole 400x300 page, so the click cannot miss it. The HTML parser
        // turns &amp; into &, while the percent escapes must reach the raw message unchanged.
        var view = LoadedAndDrawn("a.html", "<html><body style='margin:0'><a id='go' href='vantrel://reward/claim?id=7&amp;name=%E9%87%91%E5%B8%81' " +
            "style='display:block;width:400px;height:300px;background:#00f'>go</a></body></html>");
        _events.Clear();
        Press(200, 150); // a click in the view's rectangle (screen pixels, lower-left origin)
        StepUntil(() => _events.Count > 0, "the message");
        // The extra time would reveal a page event caused by the click, such as a started or an
        // error, beside the one message.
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
        // This handler runs beside the one from NewView and keeps the parsed message, of which the
        // list has only the raw text.
        view.OnMessageReceived += (_, m) => messages.Add(m);
        view.Load(Url("/a.html"));
        StepUntil(() => _events.Any(e => e.StartsWith("finished")), "finished");
        view.EvaluateJavaScript("location.href = 'vantrel://close'", null);
        StepUntil(() => messages.Count >= 1, "the first message");
        // The second message differs in two ways: it comes through window.open, and its URL has no
        // slashes after the scheme.
        view.EvaluateJavaScript("window.open('vantrel:share?text=a%22b')", null);
        StepUntil(() => messages.Count >= 2, "the second message");
        StepFor(0.3);
        Assert.Equal(2, messages.Count);
        Assert.Equal(("vantrel", "close", 0), (messages[0].Scheme, messages[0].Path, messages[0].Args.Count));
        // Argument values are percent-decoded, so a%22b is read as a"b.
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
        Assert.True(StrayBrowsers() > 1); // the watchdog, the browser and its helpers
        // Single demands exactly one profile folder bearing this process's id, so a folder left by
        // an earlier test of the run would fail here.
        string profile = Directory.GetDirectories(Path.GetTempPath(), "hall-browser-" + Environment.ProcessId + "-*").Single();
        EngineObject.Destroy(view.Owner);
        World.Step(1);
        // One frame after Destroy the count must already be 0. The processes and the profile
        // folder may take longer to go, hence the two waits that follow.
        Assert.Equal(0, BrowserProcess.RunningCount);
        StepUntilNoBrowser();
        StepUntil(() => !Directory.Exists(profile), "the profile removed");
    }

    /// <summary>
    /// Runs a script and steps frames until its answer is in, so it can serve as a condition inside
    /// StepUntil, each check then taking frames of its own. Only Data is returned: a script that
    /// fails gives its error text here.
    /// </summary>
    string Js(WebView view, string script)
    {
        WebViewResult? r = null;
        view.EvaluateJavaScript(script, x => r = x);
        StepUntil(() => r is not null, "the page's answer to " + script);
        return r!.Value.Data;
    }

    static void Press(float x, float y)
    {
        // Move, press and release each get their own frame, so the UI sees them as separate
        // changes. The pointer stays at the point afterwards.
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
        // Text goes to the page's focused element, so typing starts only once the page itself
        // reports the field as active.
        StepUntil(() => Js(view, "document.activeElement.id") == "i", "the field focused");
        // Three characters are typed and Backspace removes the last, leaving the 牌a that every
        // later check expects.
        InputState.AddText("牌ab"); World.Step(1);
        Tap(Key.Backspace);
        StepUntil(() => Js(view, "document.getElementById('i').value") == "牌a", "the typed text");
        // Enter submits the form, whose handler puts the value in the title and returns false, so
        // the page is not reloaded and the field keeps its text.
        Tap(Key.Enter);
        StepUntil(() => Js(view, "document.title") == "sent 牌a", "the form sent with Enter");
        Press(500, 380); // outside the view
        // After the click outside, this text must not reach the page, so the field is unchanged at
        // the end.
        InputState.AddText("zz"); World.Step(1);
        StepFor(0.3);
        Assert.Equal("牌a", Js(view, "document.getElementById('i').value"));
    }

    [Fact]
    public void The_wheel_over_the_view_scrolls_the_page_and_resizing_the_rectangle_resizes_the_page()
    {
        var view = LoadedAndDrawn("long.html", "<html><body style='margin:0'><div style='height:5000px;background:linear-gradient(#fff,#000)'></div></body></html>");
        // The pointer is placed over the view a frame earlier, because the wheel acts on what lies
        // under it.
        UiInput.PointerPosition = new System.Numerics.Vector2(200, 150); World.Step(1);
        // A negative y scrolls the page down, so scrollY grows.
        UiInput.ScrollDelta = new System.Numerics.Vector2(0, -3); World.Step(1);
        StepUntil(() => double.Parse(Js(view, "window.scrollY"), System.Globalization.CultureInfo.InvariantCulture) > 100, "the page scrolled");
        RectLayout.Of(view.Owner).SizeDelta = new System.Numerics.Vector2(300, 200);
        // The page's layout and the frames follow the new size separately, so each has its own
        // wait.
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
        // Frames already on their way when the view was hidden may still arrive, so the count is
        // taken after a pause.
        StepFor(0.3);
        int hidden = view.FramesShown;
        StepFor(0.5);
        // The page changes every 30 ms, about 16 times in this half second, so a view that still
        // got frames would far exceed the one late frame allowed.
        Assert.InRange(view.FramesShown - hidden, 0, 1);
        view.Show();
        StepUntil(() => view.FramesShown > hidden + 3, "frames again");
    }

    [Fact]
    public void The_browser_and_its_profile_go_when_its_program_is_killed()
    {
        // A stand-in program that holds the browser's lifeline and is killed without a chance to end it.
        using var browser = BrowserProcess.Start(200, 100, new[] { "/bin/sleep", "600" }, out int owner);
        Assert.True(Directory.Exists(browser.ProfilePath));
        Assert.False(browser.HasExited);
        StepFor(0.5);
        Assert.False(browser.HasExited); // the lifeline holds while its owner lives
        // Signal 9 cannot be caught, so the owner gets no chance to clean up; a return of 0 means
        // that the signal was sent.
        Assert.Equal(0, kill(owner, 9));
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (!browser.HasExited && until.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
        Assert.True(browser.HasExited);
        // The profile must be gone by the time the browser counts as exited, so there is no wait
        // here.
        Assert.False(Directory.Exists(browser.ProfilePath));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (StrayBrowsers() > 0 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(50);
        Assert.Equal(0, StrayBrowsers()); // its helpers went with it
        // The killed owner is a child of this process and would stay a zombie until it is waited
        // for.
        waitpid(owner, IntPtr.Zero, 0);
    }

    [Fact]
    public void Profiles_whose_program_is_gone_are_removed_at_start()
    {
        int self = Environment.ProcessId;
        // Index 19 after the process name is the process's start time in clock ticks. With the
        // process id it tells this program from another that had the same id.
        long started = long.Parse(File.ReadAllText("/proc/self/stat").Split(')')[1].Trim().Split(' ')[19], System.Globalization.CultureInfo.InvariantCulture);
        var dead = Path.Combine(Path.GetTempPath(), "hall-browser-999999999-1-aaaaaaaaaaaa");                  // no such process
        var reused = Path.Combine(Path.GetTempPath(), "hall-browser-" + self + "-" + (started + 1) + "-bbbbbbbbbbbb"); // this id, another start
        var old = Path.Combine(Path.GetTempPath(), "hall-browser-999999998-cccccccccccc");                     // the old naming
        var live = Path.Combine(Path.GetTempPath(), "hall-browser-" + self + "-" + started + "-dddddddddddd");  // this program's own
        // Each folder gets a file, so the removal has to cope with folders that are not empty.
        foreach (var d in new[] { dead, reused, old, live }) { Directory.CreateDirectory(d); File.WriteAllText(Path.Combine(d, "Local State"), "{}"); }
        try
        {
            BrowserProcess.RemoveStaleProfiles();
            Assert.Equal((false, false, false, true), (Directory.Exists(dead), Directory.Exists(reused), Directory.Exists(old), Directory.Exists(live)));
        }
        finally { foreach (var d in new[] { dead, reused, old, live }) if (Directory.Exists(d)) Directory.Delete(d, true); }
    }

    [Fact]
    public void A_view_on_an_inactive_object_sends_no_frames_and_keeps_a_bounded_inbox()
    {
        var view = LoadedAndDrawn("spam.html", "<p>spam</p>");
        int messages = 0;
        view.OnMessageReceived += (_, _) => messages++;
        // Confirms that frames were being sent before, so that the change after SetActive means
        // something.
        Assert.True(view.IsScreencasting);
        view.Owner.SetActive(false);
        Assert.False(view.IsScreencasting);
        // While nothing pumps, the page sends a thousand messages.
        view.EvaluateJavaScript("for (let i = 0; i < 1000; i++) window.__hallSchemeMessage('vantrel://m?i=' + i); 1", null);
        World.Step(1);
        view.Pump(); // hands the script to the browser's channel (the object is inactive, so the frame loop does not)
        // A plain sleep is used because stepping frames is not wanted here: the messages have to
        // pile up with nobody taking them out.
        Thread.Sleep(3000);
        view.Owner.SetActive(true);
        Assert.True(view.IsScreencasting);
        StepFor(1);
        // Some messages must get through, but no more than the queue's limit; the log line checked
        // next accounts for the dropped ones.
        Assert.InRange(messages, 1, WebView.MaxQueuedEvents);
        Assert.Contains(Logs.Texts, t => t.Contains("browser events dropped", StringComparison.Ordinal));
    }

    [DllImport("libc")] static extern int kill(int pid, int sig);
    [DllImport("libc")] static extern int waitpid(int pid, IntPtr status, int options);
}
