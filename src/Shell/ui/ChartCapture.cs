using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// Draws a five-value radar chart and turns it into a picture: `Show` sets the polygon's five
/// vertex distances, lets the UI rebuild it over two frame ends, renders the camera that sees it
/// into a 1080x1080 off-screen picture and shows the centred `mask_size` square of it as a
/// sprite in `img_mask`. One capture runs at a time; a request made while one runs is dropped.
/// A capture that fails still clears `is_run`, frees its picture and gives the camera its target
/// back. Each capture makes a new texture and sprite; the earlier ones stay with whoever shows them.
/// </summary>
public class LuaPolygonTool : Component
{
    internal const int RenderSize = 1080;

    public SceneCamera? camera { get; set; }
    public UiPolygon? polygon { get; set; }
    public UiImage? img_mask { get; set; }
    public bool is_run { get; set; }
    /// <summary>The size of the cut-out.</summary>
    [ScriptHidden] public Vector2 mask_size { get; set; } = new(428, 428);

    Texture? _texture;
    FrameTask? _task;
    RenderTarget? _target;
    SceneCamera? _targetCamera;
    RenderTarget? _previousTarget;

    /// <summary>The texture of the last capture.</summary>
    internal Texture? CapturedTexture => _texture;
    /// <summary>Captures finished since the component was made.</summary>
    internal int CaptureCount { get; private set; }

    public void Show(float v1, float v2, float v3, float v4, float v5)
    {
        if (is_run) return;
        var poly = polygon;
        if (poly is null || poly.IsDestroyed) throw new InvalidOperationException("Show: the chart has no polygon");
        if (!Owner.ActiveInHierarchy) throw new InvalidOperationException("Show: the chart's object " + Owner.Name + " is inactive");
        is_run = true;
        try
        {
            float[] v = { v1, v2, v3, v4, v5 };
            for (int i = 0; i < 5; i++) poly.SetDistance(i, v[i]);
            _task = StartTask(Capture());
        }
        catch
        {
            is_run = false; // a Show that fails leaves no capture under way
            throw;
        }
    }

    /// <summary>Called when a capture ends: shown in the image, or failed or stopped.</summary>
    private protected virtual void CaptureEnded(bool shown) { }

    IEnumerator Capture()
    {
        bool shown = false;
        try
        {
            yield return WaitEndOfFrame.Instance;
            var poly = polygon;
            if (poly is null || poly.IsDestroyed) throw new InvalidOperationException("chart capture: the polygon is gone");
            poly.SetAllDirty();
            yield return WaitEndOfFrame.Instance;
            Render();
            shown = true;
        }
        finally
        {
            EndCapture();
            CaptureEnded(shown);
        }
    }

    void Render()
    {
        var cam = camera;
        if (cam is null || cam.IsDestroyed) throw new InvalidOperationException("chart capture: no camera");
        var img = img_mask;
        if (img is null || img.IsDestroyed) throw new InvalidOperationException("chart capture: no image to show it");
        int w = (int)mask_size.X, h = (int)mask_size.Y;
        var previousActive = RenderTarget.Active;
        Texture? tex = null;
        try
        {
            _targetCamera = cam;
            _previousTarget = cam.TargetTexture;
            _target = new RenderTarget(RenderSize, RenderSize, 0);
            cam.TargetTexture = _target;
            cam.Render();
            RenderTarget.Active = _target;
            tex = new Texture(w, h) { Name = "chart" };
            tex.ReadPixels(new RectF(RenderSize / 2 - w / 2f, RenderSize / 2 - h / 2f, w, h), 0, 0);
            tex.Apply();
        }
        catch
        {
            if (tex is not null) EngineObject.Destroy(tex);
            throw;
        }
        finally
        {
            RenderTarget.Active = previousActive;
            ReleaseTarget();
        }
        var sprite = new Sprite(tex, new RectF(0, 0, w, h), new Vector2(0.5f, 0.5f)) { Name = "chart" };
        _texture = tex;
        img.Sprite = sprite;
        img.Owner.SetActive(true);
        CaptureCount++;
    }

    void ReleaseTarget()
    {
        if (_targetCamera is { } cam && !cam.IsDestroyed && ReferenceEquals(cam.TargetTexture, _target)) cam.TargetTexture = _previousTarget;
        _target?.Release();
        _target = null; _targetCamera = null; _previousTarget = null;
    }

    void EndCapture()
    {
        ReleaseTarget();
        is_run = false;
        _task = null;
    }

    /// <summary>The local wall-clock time in whole seconds from 1970-01-01 00:00 of the same clock (halves to even), as text.</summary>
    public string GetTimeStamp()
    {
        double s = (DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds;
        return Math.Round(s, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

}

/// <summary>
/// The chart capture with a queue: every request (`AddTask`) is captured in turn, at most one
/// capture starting per frame. A request leaves the queue when its capture is shown, so a Show
/// or a capture that fails is tried again in a later frame instead of losing the request.
/// </summary>
public sealed class LuaPolygonHandle : LuaPolygonTool
{
    public struct s_data
    {
        public float v1, v2, v3, v4, v5;
    }

    /// <summary>The queued requests, oldest first.</summary>
    [ScriptHidden] public readonly List<s_data> datas = new();

    bool _showingQueued;

    public void AddTask(float v1, float v2, float v3, float v4, float v5) =>
        datas.Add(new s_data { v1 = v1, v2 = v2, v3 = v3, v4 = v4, v5 = v5 });

    protected override void OnFrame()
    {
        if (datas.Count == 0 || is_run) return;
        var d = datas[0];
        Show(d.v1, d.v2, d.v3, d.v4, d.v5);
        _showingQueued = is_run;
    }

    private protected override void CaptureEnded(bool shown)
    {
        if (_showingQueued && shown && datas.Count > 0) datas.RemoveAt(0);
        _showingQueued = false;
    }
}
