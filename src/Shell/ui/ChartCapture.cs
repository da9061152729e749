using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Draws a five-value radar chart and turns it into a picture: `Show` sets the polygon's five
/// vertex distances, lets the UI rebuild it over two frame ends, renders the camera that sees it
/// into a 1080x1080 off-screen picture and shows the centred `mask_size` square of it as a
/// sprite in `img_mask`. One capture runs at a time; a request made while one runs is dropped.
/// A capture that fails still clears `is_run`, frees its picture and gives the camera its target
/// back; each capture frees the texture and sprite of the one before.
/// </summary>
public class LuaPolygonTool : Component
{
    public const int RenderSize = 1080;

    public SceneCamera? camera { get; set; }
    public UiPolygon? polygon { get; set; }
    public UiImage? img_mask { get; set; }
    public bool is_run { get; set; }
    public Vector2 mask_size { get; set; } = new(428, 428);

    Texture? _texture;
    Sprite? _sprite;
    FrameTask? _task;
    RenderTarget? _target;
    SceneCamera? _targetCamera;
    RenderTarget? _previousTarget;

    /// <summary>The texture of the last capture.</summary>
    public Texture? CapturedTexture => _texture;
    /// <summary>Captures finished since the component was made.</summary>
    public int CaptureCount { get; private set; }

    public void Show(float v1, float v2, float v3, float v4, float v5)
    {
        if (is_run) return;
        var poly = polygon;
        if (poly is null || poly.IsDestroyed) throw new InvalidOperationException("Show: the chart has no polygon");
        if (!Owner.ActiveInHierarchy) throw new InvalidOperationException("Show: the chart's object " + Owner.Name + " is inactive");
        is_run = true;
        float[] v = { v1, v2, v3, v4, v5 };
        if (poly.Sides < 5) poly.Sides = 5;
        for (int i = 0; i < 5; i++) poly.SetDistance(i, v[i]);
        _task = StartTask(Capture());
    }

    IEnumerator Capture()
    {
        try
        {
            yield return WaitEndOfFrame.Instance;
            var poly = polygon;
            if (poly is null || poly.IsDestroyed) throw new InvalidOperationException("chart capture: the polygon is gone");
            poly.SetAllDirty();
            yield return WaitEndOfFrame.Instance;
            Render();
        }
        finally
        {
            EndCapture();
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
        var oldTexture = _texture;
        var oldSprite = _sprite;
        _texture = tex; _sprite = sprite;
        img.Sprite = sprite;
        img.Owner.SetActive(true);
        if (oldSprite is not null) EngineObject.Destroy(oldSprite);
        if (oldTexture is not null) EngineObject.Destroy(oldTexture);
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

    // A deactivated object stops its tasks: the capture under way ends, so later requests are served.
    protected override void OnDisabled()
    {
        if (_task is not null) { StopTask(_task); EndCapture(); }
    }

    protected override void OnDestroyed()
    {
        if (_sprite is not null) EngineObject.Destroy(_sprite);
        if (_texture is not null) EngineObject.Destroy(_texture);
        _sprite = null; _texture = null;
    }
}

/// <summary>
/// The chart capture with a queue: every request (`AddTask`) is captured in turn, at most one
/// capture starting per frame. The queue holds at most <see cref="MaxQueued"/> requests; a
/// request beyond that drops the oldest one (with a warning).
/// </summary>
public sealed class LuaPolygonHandle : LuaPolygonTool
{
    public const int MaxQueued = 32;

    public struct s_data
    {
        public float v1, v2, v3, v4, v5;
    }

    public readonly List<s_data> datas = new();

    public void AddTask(float v1, float v2, float v3, float v4, float v5)
    {
        if (datas.Count >= MaxQueued)
        {
            datas.RemoveAt(0);
            Log.Warning("chart capture queue full: the oldest request was dropped");
        }
        datas.Add(new s_data { v1 = v1, v2 = v2, v3 = v3, v4 = v4, v5 = v5 });
    }

    protected override void OnFrame()
    {
        if (datas.Count == 0 || is_run) return;
        var d = datas[0];
        datas.RemoveAt(0);
        Show(d.v1, d.v2, d.v3, d.v4, d.v5);
    }
}
