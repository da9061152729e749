using Engine;
using Shell.Android;

namespace Android.Tests;

/// <summary>The Java side's clipboard in a real window (needs a display; ./test.sh starts Xvfb).</summary>
public sealed class WindowClipboardTests : BridgeFixture
{
    [Fact]
    public void Copy_and_paste_use_the_window_clipboard()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string? inWindow = null;
        new SceneObject("driver").AddComponent<OnceInFrame>().Action = () =>
        {
            var n = Bridge.NewObject("common.NativeCommon")!;
            n.Call("copyToClipboard", "房间 1234");
            inWindow = Raylib_cs.Raylib.GetClipboardText_();
            n.Call("pasteFromClipboard");
        };
        Desktop.Window.Run(new Desktop.Options { Frames = 3, Width = 160, Height = 90, FixedDt = 1.0 / 60 });
        Assert.Equal("房间 1234", inWindow);
        Assert.Equal(new[] { "房间 1234" }, Bridge.Statics<NativeCommonJava>().Pasted);
        Assert.Null(DesktopClipboard.GetText);  // the hook goes with the window
    }
}
