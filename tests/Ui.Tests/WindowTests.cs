/*
 * Runs the whole program for a set number of frames and judges it by its exit code, its printed
 * output and the pixels of the screenshot it writes. Each screenshot test makes fresh temporary
 * paths, checks the exit code before it opens the picture, and deletes what was left in a finally
 * block. Window state changes are tested without a window: minimised and focused flags go straight
 * into a Desktop.WindowLifecycle, and a recorder component in the scene keeps the events that come
 * out.
 */
using Engine;
using TestKit;

namespace Ui.Tests;

/// <summary>The real program in a real window (under Xvfb when there is no display).</summary>
public class WindowTests
{
    [Fact]
    public void The_first_screen_shows_chinese_text_in_the_window_screenshot()
    {
        var png = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "ui-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = WindowProgram.Run(null, "--frames", "10", "--dt", "0.016", "--data", data, "--screenshot", png);
            // The printed output is the failure message, so a crash in the program explains itself
            // here instead of as a missing file below.
            Assert.True(code == 0, output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            Assert.Equal(1280, shot.Width); Assert.Equal(720, shot.Height);
            // The background is the hall's green; the title's glyphs are gold in the middle band.
            var bg = shot.GetPixel(20, 20);
            Assert.InRange(bg.G * 255, 60, 80);
            int gold = 0;
            // The band is 480 by 160, or 76800 pixels, centred across the width (400 to 879 around
            // 640). More than 2000 must be gold, so stray pixels do not pass as a title.
            for (int y = 300; y < 460; y++)
                for (int x = 400; x < 880; x++)
                {
                    var p = shot.GetPixel(x, y);
                    if (p.R > 0.9f && p.G > 0.75f && p.B < 0.5f) gold++;
                }
            Assert.True(gold > 2000, "gold title pixels: " + gold);
        }
        finally { File.Delete(png); if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Fact]
    public void The_lobby_demo_shows_in_the_window_screenshot()
    {
        var png = Path.Combine(Path.GetTempPath(), "ui-lobby-" + Guid.NewGuid().ToString("N") + ".png");
        var data = Path.Combine(Path.GetTempPath(), "ui-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = WindowProgram.Run(null, "--frames", "60", "--dt", "0.016", "--data", data, "--assets", WindowProgram.PackagedAssets(), "--screenshot", png);
            Assert.True(code == 0, output);
            Assert.Contains("[lobby demo] lobby shown", output);
            var shot = Texture.Decode(File.ReadAllBytes(png))!;
            // The first game button is blue, at the left under the top bar.
            var button = shot.GetPixel(20, 720 - 170);
            // Rows count up from the bottom of the picture: 720 - 170 = 550 is 170 rows below the
            // top edge.
            Assert.True(button.B > 0.7f && button.R < 0.25f, $"button pixel {button}");
            // The title "棋牌大厅" is drawn in gold glyphs in the top bar.
            int gold = 0;
            // Rows 650 to 709 are the strip from about 10 to 70 rows below the top edge.
            for (int y = 650; y < 710; y++)
                for (int x = 70; x < 270; x++)
                {
                    var p = shot.GetPixel(x, y);
                    if (p.R > 0.9f && p.G > 0.7f && p.B < 0.5f) gold++;
                }
            Assert.True(gold > 1000, "gold title pixels: " + gold);
        }
        finally { File.Delete(png); if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Fact]
    public void A_bad_option_is_a_clear_message()
    {
        var (code, output) = WindowProgram.Run(null, "--frames", "x");
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a whole number", output);
    }
}

/// <summary>Records the application events it receives.</summary>
public sealed class AppEventRecorder : Component
{
    /// <summary>
    /// Kept in order of arrival, so a test can check the sequence as well as the events.
    /// </summary>
    public readonly List<string> Seen = new();
    protected internal override void OnPause(bool paused) => Seen.Add("pause:" + paused);
    protected internal override void OnFocus(bool focused) => Seen.Add("focus:" + focused);
}

/// <summary>
/// The base class resets the world before and after, so the recorder receives events from this test
/// alone.
/// </summary>
public class WindowLifecycleTests : UiTestBase
{
    [Fact]
    public void Minimise_and_restore_are_pause_and_focus_changes_are_focus_each_reported_once()
    {
        var rec = new SceneObject("rec").AddComponent<AppEventRecorder>();
        var w = new Desktop.WindowLifecycle();
        // Only a change is reported. The first pair matches the starting state and gives nothing;
        // (false, false) gives focus:False; (true, false) gives pause:True and its repeat nothing;
        // then come pause:False and focus:True, and the last repeat is silent. Seven observations
        // make four events.
        foreach (var (min, foc) in new[] { (false, true), (false, false), (true, false), (true, false), (false, false), (false, true), (false, true) })
            w.Observe(min, foc);
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True" }, rec.Seen);
    }
}
