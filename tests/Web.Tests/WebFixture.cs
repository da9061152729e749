using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Ui;
using TestKit;

namespace Web.Tests;

/// <summary>
/// A clean world with a 640x400 screen and a canvas, a demo web server on a free loopback port
/// serving a temporary folder, and helpers that step frames in real time until a condition holds.
/// Every browser a test started is ended with it.
/// </summary>
public abstract class WebFixture : WorldTest
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "web-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly WebServer.DemoServer Server;
    protected readonly RectLayout CanvasRect;

    protected WebFixture()
    {
        Directory.CreateDirectory(Root);
        WebServer.PictureRoutes.Install();
        Server = WebServer.DemoServer.Start(0, Root);
        App.ScreenWidth = 640; App.ScreenHeight = 400;
        UiInput.Reset();
        EventHub.Ensure();
        CanvasRect = RectLayout.Create("Canvas");
        CanvasRect.Owner.AddComponent<UiCanvas>();
        CanvasRect.Owner.AddComponent<UiRaycaster>();
    }

    public override void Dispose()
    {
        World.ResetForTests();
        BrowserProcess.EndAll();
        WebView.StartTimeoutSeconds = 20; WebView.PageTimeoutSeconds = 30; WebView.ScriptTimeoutSeconds = 30;
        BrowserProcess.ExecutableOverride = null;
        // A browser a test left behind is named and ended here, so none outlives the test.
        foreach (int pid in StrayBrowserIds())
        {
            Console.Error.WriteLine(GetType().Name + ": a browser process was left running: " + pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try { using var p = Process.GetProcessById(pid); p.Kill(true); } catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { }
        }
        Shell.PictureChooser.Folder = null;
        UiInput.Reset();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
        base.Dispose();
    }

    protected string Url(string path) => Server.BaseUrl + path;

    protected void WritePage(string name, string html) => File.WriteAllText(Path.Combine(Root, name), html);

    /// <summary>A rectangle on the canvas: lower-left (x, y), size (w, h), in screen pixels.</summary>
    protected RectLayout Box(string name, float x, float y, float w, float h)
    {
        var r = RectLayout.Create(name, CanvasRect.Owner);
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    /// <summary>Steps frames (about 60 a second) until the condition holds; fails after the time-out.</summary>
    protected static void StepUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            World.Step(1);
            Thread.Sleep(15);
        }
    }

    /// <summary>Steps frames for a while (for things that must not happen).</summary>
    protected static void StepFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { World.Step(1); Thread.Sleep(15); }
    }

    /// <summary>
    /// Processes left of the browsers this test run started: every living member of their process
    /// groups (helpers included, whatever their command line), and any process whose command line
    /// names one of this run's profiles (the watchdogs).
    /// </summary>
    protected static int StrayBrowsers() => StrayBrowserIds().Count;

    protected static List<int> StrayBrowserIds()
    {
        var ids = new List<int>();
        var groups = BrowserProcess.StartedGroups.ToHashSet();
        string mark = "hall-browser-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-";
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[0] is "Z" or "X") continue; // ended, not yet reaped
                int pgid = int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture);
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (groups.Contains(pgid) || cmd.Contains(mark, StringComparison.Ordinal)) ids.Add(pid);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        }
        return ids;
    }

    /// <summary>Waits (without frames) until no browser process of this run is left; false after the time-out.</summary>
    protected static bool WaitNoBrowser(double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (StrayBrowsers() > 0) { if (clock.Elapsed.TotalSeconds > seconds) return false; Thread.Sleep(50); }
        return true;
    }

    /// <summary>Waits (stepping frames) until no browser of this run is left; the ending runs off the main thread.</summary>
    protected static void StepUntilNoBrowser(double seconds = 10) =>
        StepUntil(() => BrowserProcess.RunningCount == 0 && StrayBrowsers() == 0, "no browser left", seconds);
}
