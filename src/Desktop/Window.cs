using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>The desktop window: runs the frame loop in real time and draws the scene every frame.</summary>
public static class Window
{
    public static int Run(Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, "Card Hall");
        // The Java side's clipboard calls use the window's clipboard while it is open.
        Shell.Android.DesktopClipboard.GetText = () => Raylib.GetClipboardText_();
        Shell.Android.DesktopClipboard.SetText = text => Raylib.SetClipboardText(text);
        Raylib.SetTargetFPS(60);
        int frames = o.Frames < 0 ? int.MaxValue : o.Frames;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose() && !App.QuitRequested; i++)
        {
            double dt = o.FixedDt ?? Math.Min(Raylib.GetFrameTime(), 0.25);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 60, 40, 255));
            World.RunFrame(dt);
            Raylib.EndDrawing();
        }
        if (o.Screenshot != null)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, o.Screenshot);
            Raylib.UnloadImage(img);
        }
        World.Quit();
        Shell.Android.DesktopClipboard.GetText = null;
        Shell.Android.DesktopClipboard.SetText = null;
        Raylib.CloseWindow();
        return 0;
    }
}
