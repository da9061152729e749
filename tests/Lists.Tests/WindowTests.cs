using Engine;
using GameServer;
using TestKit;

namespace Lists.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display) with the demo game server on loopback.</summary>
public class WindowTests
{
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
            var env = new Dictionary<string, string> { ["HALL_GAME_SERVER"] = "127.0.0.1:" + server.Port, ["HALL_DEMO_SCREEN"] = "lists" };
            // The frames count from the last page's line, so that a slow install or server only delays the shot.
            var (code, output) = WindowProgram.Run(env, "--after", "[rooms] 10000 rooms", "--frames", "30", "--dt", "0.016", "--data", data,
                                                   "--assets", WindowProgram.PackagedAssets(), "--screenshot", png);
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
