using Engine;
using TestKit;

namespace Effects.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public class WindowTests
{
    static bool Silver(Rgba p) => MathF.Abs(p.R - p.B) < 0.08f && p.R > 0.55f && p.R < 0.85f && MathF.Abs(p.G - p.R) < 0.05f;

    [Fact]
    public void The_lobby_scratch_card_half_cleared_shows_its_first_prize_in_the_window_screenshot()
    {
        var png = Path.Combine(Path.GetTempPath(), "effects-scratch-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "effects-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = WindowProgram.Run(new Dictionary<string, string> { ["HALL_DEMO_SCRATCH"] = "0.5" },
                "--frames", "150", "--dt", "0.016", "--data", data, "--assets", WindowProgram.PackagedAssets(), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[scratch] prize 1 shown: 888", output);
            Assert.Contains("[scratch] scratched to 0.50", output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            // The cover lies over (520, 127) - (880, 277) of the 1280x720 screen (origin lower-left):
            // cleared from the left to half of it, silver on the right.
            int leftSilver = 0, rightSilver = 0, left = 0, right = 0;
            for (int y = 130; y < 275; y += 2)
            {
                for (int x = 523; x < 680; x += 2) { left++; if (Silver(shot.GetPixel(x, y))) leftSilver++; }
                for (int x = 730; x < 878; x += 2) { right++; if (Silver(shot.GetPixel(x, y))) rightSilver++; }
            }
            Assert.True(leftSilver < left / 20, $"silver left of the middle: {leftSilver} of {left}");
            Assert.True(rightSilver > right * 9 / 10, $"silver right of the middle: {rightSilver} of {right}");
            // the first prize, now cleared, is written in gold on its red cell
            int gold = 0;
            for (int y = 160; y < 245; y++)
                for (int x = 535; x < 625; x++)
                {
                    var p = shot.GetPixel(x, y);
                    if (p.R > 0.9f && p.G > 0.7f && p.B < 0.5f) gold++;
                }
            Assert.True(gold > 150, "gold prize pixels: " + gold);
        }
        finally { File.Delete(png); if (Directory.Exists(data)) Directory.Delete(data, true); }
    }
}
