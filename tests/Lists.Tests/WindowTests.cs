using System.Diagnostics;
using Engine;
using GameServer;

namespace Lists.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display) with the demo game server on loopback.</summary>
public class WindowTests
{
    /// <summary>The desktop program's build output (program and packaged assets).</summary>
    static string ProgramDir
    {
        get
        {
            var mine = AppContext.BaseDirectory.Replace('\\', '/');
            var dir = mine.Replace("/tests/Lists.Tests/", "/src/Desktop/");
            if (dir == mine || !File.Exists(Path.Combine(dir, "hallshell.dll"))) throw new DirectoryNotFoundException("desktop build output not found beside " + mine);
            return dir;
        }
    }

    static (int Code, string Output) RunProgram(int port, string screen, params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(Path.Combine(ProgramDir, "hallshell.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HALL_GAME_SERVER"] = "127.0.0.1:" + port;
        psi.Environment["HALL_DEMO_SCREEN"] = screen;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_room_list_shows_the_ten_thousand_rooms_of_the_server_in_the_window()
    {
        using var server = new HallServer();
        server.LogLine = _ => { };
        server.Hall.RoomCount = 10_000;
        server.Start(0);
        var png = Path.Combine(Path.GetTempPath(), "lists-window-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "lists-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunProgram(server.Port, "lists", "--frames", "150", "--dt", "0.016", "--data", data,
                                            "--assets", Path.Combine(ProgramDir, "assets"), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[rooms] 10000 rooms", output);
            Assert.DoesNotContain("[ERROR]", output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // The lists screen opens on its room list, x 180..1100 and y 100..540 (from the bottom); rows
            // of 56 alternate two greens with a 2-pixel gap (edges counted at the lighter rows), and each
            // row has white text at its left.
            int stripes = 0, text = 0;
            bool? dark = null;
            for (int y = 535; y > 105; y--)
            {
                var c = shot.GetPixel(1000, y);
                bool d = c.G < 0.23f;
                if (dark is not null && d != dark) stripes++;
                dark = d;
                for (int x = 190; x < 500; x++) { var t = shot.GetPixel(x, y); if (t.R > 0.85f && t.G > 0.85f && t.B > 0.85f) text++; }
            }
            Assert.True(stripes >= 7, "row edges: " + stripes);
            Assert.True(text > 1500, "white text pixels: " + text);
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
