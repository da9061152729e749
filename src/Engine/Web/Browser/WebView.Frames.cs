using System.Numerics;
using Engine.Ui;
using System.Text.Json.Nodes;

namespace Engine;

// The page's frames: the screencast, decoding on the reading thread, and the main thread's pump.
public sealed partial class WebView
{
    (int W, int H, byte[] Pixels)? _latestFrame;
    readonly object _frameLock = new();

    /// <summary>Frames are sent only while the view is shown, its component enabled and the browser connected.</summary>
    void UpdateScreencast()
    {
        bool want = IsShown && _channel.IsOpen && !IsDestroyed && Enabled && Owner is not null && Owner.ActiveInHierarchy;
        if (want == IsScreencasting) return;
        IsScreencasting = want;
        if (!want) { if (_channel.IsOpen) _channel.Send("Page.stopScreencast"); return; }
        // PNG keeps the page's transparency when the background is see-through; JPEG is quicker.
        bool png = _background.A < 1f;
        _channel.Send("Page.startScreencast", new JsonObject
        {
            ["format"] = png ? "png" : "jpeg", ["quality"] = 85, ["maxWidth"] = _viewW, ["maxHeight"] = _viewH, ["everyNthFrame"] = 1,
        });
    }

    void DecodeFrame(string? base64)
    {
        if (base64 is null) return;
        byte[] encoded;
        try { encoded = Convert.FromBase64String(base64); }
        catch (FormatException ex) { Log.Warning("web view: a page frame did not decode: " + ex.Message); return; }
        if (Texture.DecodeRgba(encoded, out var error) is not { } img)
        {
            Log.Warning("web view: a page frame did not decode: " + error);
            return;
        }
        int row = img.Width * 4;
        var px = new byte[img.Rgba.Length];
        for (int y = 0; y < img.Height; y++) Buffer.BlockCopy(img.Rgba, y * row, px, (img.Height - 1 - y) * row, row);
        lock (_frameLock) _latestFrame = (img.Width, img.Height, px);
    }

    protected internal override void OnFrame() => Pump();

    /// <summary>Hands the browser's events and the newest page frame to the main thread (called every frame).</summary>
    public void Pump()
    {
        // Events raised by one handler may queue more; a frame runs those queued before it began.
        for (int n = _inbox.Count; n > 0 && _inbox.TryDequeue(out var item); n--)
        {
            if (item.IsEvent) Interlocked.Decrement(ref _queuedEvents);
            item.Action();
            if (IsDestroyed) return;
        }
        int dropped = Interlocked.Exchange(ref _droppedEvents, 0);
        if (dropped > 0)
            Log.Warning("web view: " + dropped.ToString(System.Globalization.CultureInfo.InvariantCulture) + " browser events dropped (more than " +
                MaxQueuedEvents.ToString(System.Globalization.CultureInfo.InvariantCulture) + " waiting)");
        _channel.CheckTimeouts();
        CheckLoadDeadline();
        if (IsDestroyed) return;
        (int W, int H, byte[] Pixels)? frame;
        lock (_frameLock) { frame = _latestFrame; _latestFrame = null; }
        if (frame is { } f)
        {
            if (FrameTexture is null || FrameTexture.IsDestroyed) FrameTexture = new Texture(f.W, f.H) { Name = "WebViewFrame" };
            else if (FrameTexture.Width != f.W || FrameTexture.Height != f.H) FrameTexture.Resize(f.W, f.H);
            Buffer.BlockCopy(f.Pixels, 0, FrameTexture.Pixels, 0, f.Pixels.Length);
            FrameTexture.Apply();
            if (FramesShown++ == 0) FirstFrameSeconds = _sinceLoad.Elapsed.TotalSeconds;
            if (_surface != null) { _surface.Texture = FrameTexture; _surface.Color = Rgba.White; }
        }
        if (!_channel.IsOpen) return;
        var (w, h) = ViewSize();
        if (w != _viewW || h != _viewH)
        {
            _viewW = w; _viewH = h;
            _channel.Send("Emulation.setDeviceMetricsOverride", Metrics(w, h));
            if (IsScreencasting) { _channel.Send("Page.stopScreencast"); IsScreencasting = false; UpdateScreencast(); }
        }
        if (IsShown) ForwardInput();
    }

    (int, int) ViewSize()
    {
        var r = ScreenRect();
        return (Math.Clamp((int)MathF.Round(r.Width), 16, 4096), Math.Clamp((int)MathF.Round(r.Height), 16, 4096));
    }

    /// <summary>The view's rectangle in screen pixels (origin lower-left).</summary>
    public RectF ScreenRect()
    {
        var rect = _reference != null && !_reference.IsDestroyed ? _reference : Owner.GetComponent<RectLayout>();
        if (rect is null) return new RectF(0, 0, 800, 600);
        var c = rect.GetWorldCorners();
        float x0 = Math.Min(c[0].X, c[2].X), y0 = Math.Min(c[0].Y, c[2].Y), x1 = Math.Max(c[0].X, c[2].X), y1 = Math.Max(c[0].Y, c[2].Y);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A screen point (pixels, lower-left origin) as a page point (CSS pixels from the top-left).</summary>
    public Vector2 ToPage(Vector2 screen)
    {
        var r = ScreenRect();
        float sx = _viewW / Math.Max(1f, r.Width), sy = _viewH / Math.Max(1f, r.Height);
        return new Vector2((screen.X - r.X) * sx, (r.YMax - screen.Y) * sy);
    }
}
