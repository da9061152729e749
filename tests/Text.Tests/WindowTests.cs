using System.Diagnostics;
using Engine;

namespace Text.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public class WindowTests
{
    static (int Code, string Output) RunProgram(IDictionary<string, string> env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "hallshell.dll");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static int Gold(Texture shot, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R > 0.85f && p.G > 0.65f && p.B < 0.55f) n++;
            }
        return n;
    }

    [Fact]
    public void The_lobby_in_arabic_shows_its_right_to_left_title_in_the_window_screenshot()
    {
        var png = Path.Combine(Path.GetTempPath(), "text-ar-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "text-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var env = new Dictionary<string, string> { ["HALL_DEMO_LANG"] = "ar" };
            var (code, output) = RunProgram(env, "--frames", "40", "--dt", "0.016", "--data", data, "--assets", TextTestBase.PackagedAssets(), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[i18n demo] language ar: قاعة الورق", output);
            Assert.DoesNotContain("[i18n demo] ", output.Split('\n').Where(l => l.Contains("ERROR")).FirstOrDefault() ?? "");
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            Assert.Equal(1280, shot.Width);
            // The Arabic title "قاعة الورق" is drawn in gold in the top bar, left of the banner.
            int title = Gold(shot, 40, 330, 650, 715);
            Assert.True(title > 1200, "gold title pixels: " + title);
            // The green banner of the Arabic bundle shows in the top bar.
            var banner = shot.GetPixel(370 - 20, 682);
            Assert.True(banner.G > 0.35f && banner.R < 0.2f, "banner pixel " + banner);
            // The avatar is round: the rectangle's corner shows the top bar, its middle the picture.
            var corner = shot.GetPixel(465 - 30, 682 + 30);
            Assert.True(corner.B < 0.3f, "avatar corner " + corner);
            var middle = shot.GetPixel(465, 682 - 20);
            Assert.True(middle.B > 0.5f || middle.R > 0.6f, "avatar middle " + middle);
        }
        finally { File.Delete(png); if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}
