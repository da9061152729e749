using Engine;
using TestKit;

namespace BundleTests;

/// <summary>The real program in a window (under Xvfb when there is no display) draws the demo's bundle art.</summary>
public class WindowDemoTests
{
    /// <summary>Runs the program with the demo screen <paramref name="screen"/> opened at start.</summary>
    static (int Code, string Output) RunProgram(string screen, params string[] args) =>
        WindowProgram.Run(new Dictionary<string, string> { ["HALL_DEMO_SCREEN"] = screen }, args);

    /// <summary>The desktop program's build output, which holds the packaged assets (scripts, bundles, AppConfig).</summary>
    static string ProgramDir
    {
        get
        {
            var mine = AppContext.BaseDirectory.Replace('\\', '/');
            var dir = mine.Replace("/tests/Bundle.Tests/", "/src/Desktop/");
            if (dir == mine || !File.Exists(Path.Combine(dir, "assets/AssetBundles/Android"))) throw new DirectoryNotFoundException("desktop build output with packaged bundles not found beside " + mine);
            return dir;
        }
    }

    [Fact]
    public void The_table_felt_card_faces_and_card_back_from_bundles_show_in_the_window()
    {
        var png = Path.Combine(Path.GetTempPath(), "bundles-window-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "bundles-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = RunProgram("bundles", "--frames", "90", "--dt", "0.016", "--data", data, "--assets", Path.Combine(ProgramDir, "assets"), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[bundles demo] loaded table/felt with 5 card faces", output);
            Assert.Contains("[bundles demo] card back loaded", output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // Points in window pixels from the lower-left corner.
            var felt = shot.GetPixel(60, 600);
            Assert.True(felt.G > felt.R + 0.15f && felt.G > felt.B + 0.1f, "felt: " + felt);
            var heart = shot.GetPixel(516, 198);    // the big heart of the king of hearts
            Assert.True(heart.R > 0.7f && heart.G < 0.25f && heart.B < 0.25f, "heart: " + heart);
            var paper = shot.GetPixel(556, 150);    // a bare corner of the same card
            Assert.True(paper.R > 0.9f && paper.G > 0.9f && paper.B > 0.85f, "card: " + paper);
            var back = shot.GetPixel(1160, 610);    // the deck: the card back, loaded asynchronously
            Assert.True(back.B > back.R + 0.3f, "card back: " + back);
            // Both triangles of every card are drawn with its own texture: a bare corner at each end.
            for (int i = 0; i < 5; i++)
                foreach (int x in new[] { 348 + i * 124, 435 + i * 124 })
                {
                    var corner = shot.GetPixel(x, 145);
                    Assert.True(corner.R > 0.9f && corner.G > 0.9f && corner.B > 0.85f, $"card {i} at x {x}: {corner}");
                }
            // The bar over the screen: the red back button, plain colour among the textured cards.
            var button = shot.GetPixel(15, 695);
            Assert.True(button.R > 0.65f && button.G < 0.3f && button.B < 0.3f, "back button: " + button);
        }
        finally
        {
            File.Delete(png);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
