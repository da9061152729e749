/*
 * Starts the built desktop program as a separate process, lets it draw a fixed number of frames,
 * and inspects the screenshot it leaves. RunProgram handles the display and the output,
 * PackagedAssets finds the asset folder of the matching build, and the test looks for the
 * overlay's colour and decodes the QR code in the picture.
 */
using System.Diagnostics;
using Engine;
using ZXing;
using ZXing.Common;

namespace Helpers.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public sealed class WindowTests
{
    static (int Code, string Output) RunProgram(IDictionary<string, string> env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "hallshell.dll");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Without a display, xvfb-run supplies a virtual screen of 1280 by 720 and the dotnet
        // command becomes its argument. The test's pixel ranges rely on that height and width.
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting first could hang, because a child
        // blocks once a redirected pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) ends the whole process tree, which matters when dotnet runs beneath xvfb-run.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static string PackagedAssets()
    {
        // Swaps the test project's part of the path and keeps the build's own:
        // /r/tests/Helpers.Tests/bin/Debug/x/ gives /r/src/Desktop/bin/Debug/x/assets. It relies
        // on the tests running from their build folder.
        var baseDir = AppContext.BaseDirectory.Replace('\\', '/');
        const string marker = "/tests/Helpers.Tests/bin/";
        int i = baseDir.IndexOf(marker, StringComparison.Ordinal);
        return Path.Combine(baseDir[..i], "src/Desktop/bin", baseDir[(i + marker.Length)..], "assets");
    }

    [Fact]
    public void The_social_screen_shows_a_readable_invite_code_and_the_fps_overlay_in_the_window()
    {
        var png = Path.Combine(Path.GetTempPath(), "social-window-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "social-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 60 frames of 0.016 s make 0.96 s, too short for the overlay's first measurement, so
            // its label still reads 0.
            var (code, output) = RunProgram(new Dictionary<string, string> { ["HALL_DEMO_SCREEN"] = "social" },
                "--frames", "60", "--dt", "0.016", "--fps", "--data", data, "--assets", PackagedAssets(), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[social demo] social screen shown", output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            // The overlay's orange "FPS: 0" at the top centre (rows counted from the bottom).
            int orange = 0;
            for (int y = 720 - 60; y < 720; y++)
                for (int x = 600; x < 800; x++)
                {
                    var c = shot.GetPixel(x, y);
                    if (c.R > 0.9f && c.G > 0.4f && c.G < 0.6f && c.B < 0.15f) orange++;
                }
            Assert.True(orange > 100, "orange overlay pixels: " + orange);
            // The invite code as drawn by the window decodes to the invite link.
            var rgba = new byte[shot.Pixels.Length];
            int stride = shot.Width * 4;
            for (int y = 0; y < shot.Height; y++) Buffer.BlockCopy(shot.Pixels, y * stride, rgba, (shot.Height - 1 - y) * stride, stride);
            var source = new RGBLuminanceSource(rgba, shot.Width, shot.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
            var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true };
            // The crop is given from the top-left, after the rows were flipped: 380 by 420 pixels
            // starting at (150, 150), which leaves the rest of the screen out of the search.
            var result = new ZXing.QrCode.QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source.crop(150, 150, 380, 420))), hints);
            Assert.Equal("http://127.0.0.1:7702/invite?room=8812&from=hall", result?.Text);
        }
        finally { File.Delete(png); if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}
