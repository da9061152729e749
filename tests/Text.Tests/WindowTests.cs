using Engine;
using TestKit;

namespace Text.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public class WindowTests
{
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

    /// <summary>The first and last column holding a gold pixel.</summary>
    static (int Left, int Right) GoldColumns(Texture shot, int x0, int x1, int y0, int y1)
    {
        int left = int.MaxValue, right = -1;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                var p = shot.GetPixel(x, y);
                if (p.R > 0.85f && p.G > 0.65f && p.B < 0.55f) { left = Math.Min(left, x); right = Math.Max(right, x); break; }
            }
        return (left, right);
    }

    [Fact]
    public void The_lobby_in_arabic_shows_its_right_to_left_title_in_the_window_screenshot()
    {
        var png = Path.Combine(Path.GetTempPath(), "text-ar-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "text-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var env = new Dictionary<string, string> { ["HALL_DEMO_LANG"] = "ar" };
            var (code, output) = WindowProgram.Run(env, "--frames", "120", "--dt", "0.016", "--data", data, "--assets", WindowProgram.PackagedAssets(), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[i18n demo] language ar: قاعة الورق", output);
            Assert.DoesNotContain("[i18n demo] ", output.Split('\n').Where(l => l.Contains("ERROR")).FirstOrDefault() ?? "");
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            Assert.Equal(1280, shot.Width);
            // The Arabic title "قاعة الورق" is drawn in gold in the top bar, left of the banner,
            // joined: its drawn width is that of the shaped line, not of its letters standing alone.
            // Its letter spacing (6) opens the seven joined pieces [قا] [عة] [ ] [ا] [لو] [ر] [ق]
            // six times (ten times, were every letter alone).
            int title = Gold(shot, 40, 330, 650, 715);
            Assert.True(title > 1200, "gold title pixels: " + title);
            var (inkLeft, inkRight) = GoldColumns(shot, 0, 330, 650, 715);
            float drawn = inkRight - inkLeft + 1;
            var font = Engine.Ui.UiFont.Load("/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf")!;
            const string line = "قاعة الورق";
            float joined = font.Shape(line, true, 44).Sum(g => g.Advance) + 6 * 6;
            float isolated = line.Sum(c => font.Shape(c.ToString(), true, 44).Sum(g => g.Advance)) + 6 * 9;
            Assert.True(isolated - joined > 20, $"the line's joined ({joined}) and isolated ({isolated}) widths hardly differ");
            Assert.True(Math.Abs(drawn - joined) < 10 && Math.Abs(drawn - joined) < Math.Abs(drawn - isolated),
                $"the title is drawn {drawn} px wide; joined {joined}, isolated {isolated}");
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
