using Engine;
using TestKit;

namespace Platform.Tests;

/// <summary>The shop demo in the real program and window (under Xvfb when there is no display), against the loopback server.</summary>
[Collection("platform")]
public sealed class WindowTests(ServerFixture web)
{
    /// <summary>Runs the shop demo; the frames count from the first log line containing <paramref name="after"/>, so that a slow install or server only delays the shot.</summary>
    (int Code, string Output) RunShop(string auto, string after, int frames, string png, string data) =>
        WindowProgram.Run(new Dictionary<string, string> { ["HALL_PLATFORM_URL"] = web.Server.BaseUrl, ["HALL_DEMO_SCREEN"] = "shop", ["HALL_SHOP_DEMO"] = auto },
            "--after", after, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "0.016", "--data", data, "--assets", WindowProgram.PackagedAssets(), "--screenshot", png);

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
            var (code, output) = RunShop(auto, expectLine, frames, png, data);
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
        Shot("buy", 30, "OnPurchaseClicked", shot =>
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
        Shot("advert", 30, "Rewarded ad full screen content opened.", shot =>
        {
            // the advert's yellow card covers the middle; the shade darkens the rest
            Assert.True(Count(shot, 280, 140, 1000, 240, 250, 196, 40) > 20000, "advert card");
            var corner = shot.GetPixel(5, 5);
            Assert.True(corner.R < 0.1f && corner.G < 0.1f, "shade " + corner);
        });
    }

    [Fact]
    public async Task The_shop_keeps_working_across_a_restart_of_the_web_server()
    {
        using var own = new OwnServer();
        string device = Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName))).ToLowerInvariant();
        // a purchase of an earlier run whose answer never arrived: unfinished in the ledger
        own.Json("/store/purchase", System.Text.Json.JsonSerializer.Serialize(new { device, storeId = "com.hall.chips.large", payload = "77" }));
        string token = own.Json("/push/register", System.Text.Json.JsonSerializer.Serialize(new { device })).GetProperty("token").GetString()!;
        var data = Path.Combine(Path.GetTempPath(), "platform-window-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(Path.GetTempPath(), "platform-restart-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var run = Task.Run(() => WindowProgram.Run(new Dictionary<string, string> { ["HALL_PLATFORM_URL"] = own.BaseUrl, ["HALL_DEMO_SCREEN"] = "shop" },
                "--frames", "1800", "--data", data, "--assets", WindowProgram.PackagedAssets(), "--screenshot", png));
            bool Pushed(string title) => Until(() => own.Post("/push/send", System.Text.Json.JsonSerializer.Serialize(new { token, notification = new { title, body = "x" } })).Body
                .Contains("\"delivered\":1", StringComparison.Ordinal));
            Assert.True(Until(() => own.Json("/store/ledger?device=" + device).GetProperty("balance").GetInt64() == 6000), "the earlier purchase never arrived");
            Assert.True(Pushed("before"));
            // the program's next poll names message 1: it has it
            Assert.True(Until(() => own.Server.Requests.Any(r => r.PathAndQuery.StartsWith("/push/poll", StringComparison.Ordinal) && r.PathAndQuery.Contains("after=1", StringComparison.Ordinal))),
                "the first message never arrived");
            own.Stop();
            Thread.Sleep(2000);
            own.Start();
            // the restarted server has no mailbox until the program registers again
            Assert.True(Until(() => own.Post("/push/send", System.Text.Json.JsonSerializer.Serialize(new { token, notification = new { title = "after", body = "x" } })).Body
                .Contains("\"delivered\":1", StringComparison.Ordinal)), "the program never registered again");
            var (code, output) = await run;
            Assert.True(code == 0, output);
            Assert.Contains("[shop demo] 购买成功：chips_large", output);
            Assert.Contains("push service: the server does not know the token; registering again", output);
            Assert.True(output.Split("[shop demo] message received").Length - 1 >= 2, output);
            Assert.Empty(own.Json("/store/ledger?device=" + device).GetProperty("pending").EnumerateArray());
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    static bool Until(Func<bool> done, int ms = 15000)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end) { if (done()) return true; Thread.Sleep(100); }
        return false;
    }
}
