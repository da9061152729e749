using System.Diagnostics;
using Engine;

namespace Platform.Tests;

/// <summary>The shop demo in the real program and window (under Xvfb when there is no display), against the loopback server.</summary>
[Collection("platform")]
public sealed class WindowTests(ServerFixture web)
{
    (int Code, string Output) RunShop(string auto, int frames, string png, string data)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "hallshell.dll");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "0.016", "--data", data, "--assets", PackagedAssets(), "--screenshot", png })
            psi.ArgumentList.Add(a);
        psi.Environment["HALL_PLATFORM_URL"] = web.Server.BaseUrl;
        psi.Environment["HALL_DEMO_SCREEN"] = "shop";
        psi.Environment["HALL_SHOP_DEMO"] = auto;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static string PackagedAssets()
    {
        var baseDir = AppContext.BaseDirectory.Replace('\\', '/');
        int i = baseDir.IndexOf("/tests/Platform.Tests/bin/", StringComparison.Ordinal);
        var rest = baseDir[(i + "/tests/Platform.Tests/bin/".Length)..];
        return Path.Combine(baseDir[..i], "src/Desktop/bin", rest, "assets");
    }

    /// <summary>Pixels of the region (top-left origin) within the colour tolerance.</summary>
    static int Count(Texture shot, int x0, int y0, int x1, int y1, int r, int g, int b)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = shot.GetPixel(x, shot.Height - 1 - y);
                if (Math.Abs(p.R * 255 - r) < 24 && Math.Abs(p.G * 255 - g) < 24 && Math.Abs(p.B * 255 - b) < 24) n++;
            }
        return n;
    }

    void Shot(string auto, int frames, string expectLine, Action<Texture> check)
    {
        var png = Path.Combine(Path.GetTempPath(), "platform-" + auto + "-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "platform-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunShop(auto, frames, png, data);
            Assert.True(code == 0, output);
            Assert.Contains(expectLine, output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            Assert.Equal(1280, shot.Width);
            check(shot);
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_purchase_dialog_shows_in_the_window()
    {
        Shot("buy", 150, "OnPurchaseClicked", shot =>
        {
            // the dialog's light card in the middle, its green buy and grey cancel buttons
            Assert.True(Count(shot, 560, 260, 720, 280, 245, 245, 240) > 2000, "card");
            Assert.True(Count(shot, 680, 470, 880, 520, 40, 150, 70) > 4000, "buy button");
            Assert.True(Count(shot, 400, 470, 600, 520, 130, 130, 130) > 4000, "cancel button");
        });
    }

    [Fact]
    public void The_rewarded_advert_shows_in_the_window()
    {
        Shot("advert", 120, "Rewarded ad full screen content opened.", shot =>
        {
            // the advert's yellow card covers the middle; the shade darkens the rest
            Assert.True(Count(shot, 280, 140, 1000, 240, 250, 196, 40) > 20000, "advert card");
            var corner = shot.GetPixel(5, 5);
            Assert.True(corner.R < 0.1f && corner.G < 0.1f, "shade " + corner);
        });
    }
}
