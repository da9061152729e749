using Engine;
using Engine.Ui;

namespace Web.Tests;

/// <summary>The web view on the real headless browser, pages served by the demo web server on loopback.</summary>
public sealed class WebViewTests : WebFixture
{
    readonly List<string> _events = new();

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
}
