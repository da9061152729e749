using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Renders one camera's view into a texture and hands it back as a texture, a PNG file or
/// Base64 text of PNG bytes. The rectangle is in screen pixels from the lower-left corner.
/// A capture leaves the camera's target and the active render target as they were, and frees
/// its render target, also when it fails.
/// </summary>
public static class CustomTool
{
    public static Texture CaptureScreen(SceneCamera? camera, RectF rect)
    {
        if (camera is null || camera.IsDestroyed) throw new ArgumentNullException(nameof(camera), "CaptureScreen needs a camera");
        int sw = App.ScreenWidth, sh = App.ScreenHeight;
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (!float.IsFinite(rect.X) || !float.IsFinite(rect.Y) || !float.IsFinite(rect.Width) || !float.IsFinite(rect.Height) || w < 1 || h < 1)
            throw new ArgumentException(Log.Format("capture rectangle ({0}, {1}, {2}, {3}) is under 1 pixel", rect.X, rect.Y, rect.Width, rect.Height));
        if (rect.X < 0 || rect.Y < 0 || (long)x + w > sw || (long)y + h > sh)
            throw new ArgumentException(Log.Format("capture rectangle ({0}, {1}, {2}, {3}) lies outside the {4}x{5} screen", rect.X, rect.Y, rect.Width, rect.Height, sw, sh));
        var previousTarget = camera.TargetTexture;
        var previousActive = RenderTarget.Active;
        RenderTarget? target = null;
        try
        {
            target = new RenderTarget(sw, sh, 0);
            camera.TargetTexture = target;
            camera.Render();
            RenderTarget.Active = target;
            var tex = new Texture(w, h) { Name = "capture" };
            tex.ReadPixels(new RectF(x, y, w, h), 0, 0);
            tex.Apply();
            return tex;
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            RenderTarget.Active = previousActive;
            target?.Release();
        }
    }

    /// <summary>Writes the capture as a PNG file, replacing an existing one; a failed capture writes nothing.</summary>
    public static void Screenshot(SceneCamera? camera, RectF rect, string? path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("Screenshot needs a file path");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) throw new DirectoryNotFoundException("Screenshot folder does not exist: " + dir);
        TemporaryFiles.WriteOver(full, CaptureScreen(camera, rect).EncodePng());
    }

    /// <summary>Base64 (standard alphabet, padded, no line breaks) of the capture's PNG bytes.</summary>
    public static string GetScreenshotBase64(SceneCamera? camera, RectF rect) =>
        Convert.ToBase64String(CaptureScreen(camera, rect).EncodePng());
}
