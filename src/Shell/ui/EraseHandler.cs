using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>One unit's progress in a scratch-off report.</summary>
public sealed class unit_percent
{
    /// <summary>True in exactly one report: the first after the unit's share passed the finish share.</summary>
    public bool first { get; set; }
    /// <summary>True in every report after that one.</summary>
    public bool cur_statu { get; set; }
    public float percent { get; set; }
}

/// <summary>
/// Turns the raw image on its object into a scratch-off cover. Each touch the scripts pass in
/// clears a round brush (alpha to 0) in a copy of the image's texture; after each erasing touch
/// the report function gets the erased share of the cover, each unit's progress and the touch's
/// world point. Units are rectangles of the cover (the prize areas) given by their centres in
/// texture pixels and common half sizes w and h: a unit covers the closed rectangle
/// [cx-w, cx+w] x [cy-h, cy+h], the (2w+1)(2h+1) cells its share is counted over.
/// </summary>
public sealed class EraseHandler : Component
{
    LuaFunctionRef? eraseFinishEventLuaCallback;
    float finishPercent = 0.9f;
    float drawOffset = 10f;
    UiRawImage? eraseImage;
    Texture? eraseTexture;
    byte[]? pixels;
    int textureWidth, textureHeight;
    float textureLength, eraseLength;
    SceneCamera? mainCamera;
    readonly List<(int X, int Y)> origin_pos_list = new();
    readonly List<Vector3> erase_array_list = new();
    int[,]? erase_array_pos;
    int pos_width, pos_height, unit_lenght;
    int[] unit_count_list = Array.Empty<int>();
    unit_percent[] list_unit_percent = Array.Empty<unit_percent>();
    Vector2 lastPoint, touchPoint;
    Vector3 worldPoint, localPoint;
    float curPercent;

    int _radius;
    bool _brushPending;

    /// <summary>
    /// Rebuilds the brush: every offset (i, j) with i*i + j*j &lt;= r*r, i then j ascending; a
    /// negative radius gives none. A radius beyond the cover's diagonal erases no more than the
    /// diagonal does, so it is cut to it (with a warning) instead of building billions of offsets;
    /// set before the cover's texture is known, the brush is built when it is.
    /// </summary>
    public int brushRadius
    {
        set
        {
            _radius = value;
            _brushPending = true;
            BuildBrush();
        }
    }

    void BuildBrush()
    {
        var size = eraseTexture ?? (eraseImage ?? GetComponent<UiRawImage>())?.Texture;
        if (size is null || size.IsDestroyed) return; // built by the first ResetTexture
        _brushPending = false;
        int r = _radius;
        int diagonal = (int)Math.Ceiling(Math.Sqrt((double)size.Width * size.Width + (double)size.Height * size.Height));
        if (r > diagonal)
        {
            Log.Warning(Log.Format("eraseHandler: brushRadius {0} is larger than the cover's diagonal, {1} is used", r, diagonal));
            r = diagonal;
        }
        origin_pos_list.Clear();
        if (r < 0) return;
        int r2 = r * r;
        for (int i = -r; i <= r; i++)
            for (int j = -r; j <= r; j++)
                if (i * i + j * j <= r2) origin_pos_list.Add((i, j));
    }

    /// <summary>The brush offsets, in brush order.</summary>
    internal IReadOnlyList<(int X, int Y)> Brush => origin_pos_list;
    /// <summary>The erase texture the image shows (none before the first reset).</summary>
    internal Texture? EraseTexture => eraseTexture;
    /// <summary>Pixels erased since the last reset.</summary>
    internal int ErasedCount => (int)eraseLength;
    /// <summary>Pixels erased inside each unit since the unit map was written.</summary>
    internal IReadOnlyList<int> UnitCounts => unit_count_list;

    public void AddEraseArrayList(Vector3 centre, bool clear)
    {
        if (clear) erase_array_list.Clear();
        erase_array_list.Add(centre);
    }

    public void SetPercentSize(int w, int h)
    {
        if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(nameof(w), Log.Format("SetPercentSize needs half sizes of 0 or more, not {0} x {1}", w, h));
        pos_width = w; pos_height = h;
        unit_lenght = (2 * w + 1) * (2 * h + 1);
    }

    public void SetLuaCallback(LuaFunctionRef function)
    {
        ScriptHandles.Replace(ref eraseFinishEventLuaCallback, function);
    }

    public void SetCamera(SceneCamera camera) => mainCamera = camera;

    public void ResetLastPoint() => lastPoint = Vector2.Zero;

    public void ResetTexture()
    {
        eraseLength = 0;
        if (eraseTexture is null)
        {
            var image = GetComponent<UiRawImage>() ?? throw new InvalidOperationException("ResetTexture: " + Owner.Name + " has no raw image");
            var source = image.Texture;
            if (source is null || source.IsDestroyed) throw new InvalidOperationException("ResetTexture: the raw image of " + Owner.Name + " has no readable texture");
            eraseImage = image;
            mainCamera = SceneCamera.Main;
            pixels = (byte[])source.Pixels.Clone();
            eraseTexture = new Texture(source.Width, source.Height) { Name = source.Name + " (erase)" };
            textureWidth = eraseTexture.Width; textureHeight = eraseTexture.Height;
            textureLength = pixels.Length / 4;
            erase_array_pos = new int[textureWidth, textureHeight];
            image.Texture = eraseTexture;
            if (_brushPending) BuildBrush();
        }
        Buffer.BlockCopy(pixels!, 0, eraseTexture.Pixels, 0, Math.Min(pixels!.Length, eraseTexture.Pixels.Length));
        eraseTexture.Apply();
        list_unit_percent = new unit_percent[erase_array_list.Count];
        for (int i = 0; i < list_unit_percent.Length; i++) list_unit_percent[i] = new unit_percent();
        unit_count_list = new int[erase_array_list.Count];
    }

    public void UpdateEraseArrayPos()
    {
        var map = erase_array_pos ?? throw new InvalidOperationException("UpdateEraseArrayPos: ResetTexture has not run");
        for (int k = 0; k < erase_array_list.Count; k++)
        {
            int cx = (int)erase_array_list[k].X, cy = (int)erase_array_list[k].Y;
            if (cx - pos_width < 0 || cy - pos_height < 0 || cx + pos_width >= textureWidth || cy + pos_height >= textureHeight)
                throw new ArgumentOutOfRangeException(nameof(erase_array_list), Log.Format("unit {0} at ({1}, {2}) with half sizes {3} x {4} reaches outside the {5}x{6} cover",
                    k + 1, cx, cy, pos_width, pos_height, textureWidth, textureHeight));
            for (int x = cx - pos_width; x <= cx + pos_width; x++)
                for (int y = cy - pos_height; y <= cy + pos_height; y++)
                    map[x, y] = k + 1;
        }
        unit_count_list = new int[erase_array_list.Count];
    }

    public void TouchPoint(Vector2 position)
    {
        try
        {
            touchPoint = position;
            if (lastPoint.LengthSquared() < 1e-10f)
            {
                lastPoint = position;
                Erase(position);
            }
            else if (Vector2.DistanceSquared(lastPoint, position) >= drawOffset * drawOffset)
            {
                Erase(position);
                lastPoint = position;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Failed to load {0} ", ex.ToString());
        }
    }

    void Erase(Vector2 screen)
    {
        var cam = mainCamera;
        if (cam is null || cam.IsDestroyed) throw new InvalidOperationException("the eraser has no camera");
        var tex = eraseTexture;
        if (tex is null) return; // no cover yet: nothing to erase or report
        worldPoint = ScreenToWorld(cam, screen);
        Matrix4x4.Invert(Owner.LocalToWorld, out var toLocal);
        localPoint = Vector3.Transform(worldPoint, toLocal);
        int px = (int)localPoint.X + textureWidth / 2, py = (int)localPoint.Y + textureHeight / 2;
        if (!float.IsFinite(localPoint.X) || !float.IsFinite(localPoint.Y) || px < 0 || py < 0 || px >= textureWidth || py >= textureHeight) return;
        var data = tex.Pixels;
        var map = erase_array_pos!;
        foreach (var (i, j) in origin_pos_list)
        {
            int qx = px + i, qy = py + j;
            if (qx < 0 || qy < 0 || qx >= textureWidth || qy >= textureHeight) continue;
            int a = (qy * textureWidth + qx) * 4 + 3;
            if (data[a] == 0) continue;
            data[a] = 0;
            eraseLength += 1;
            int k = map[qx, qy];
            if (k >= 1 && k <= unit_count_list.Length) unit_count_list[k - 1]++;
        }
        tex.Apply();
        Report();
    }

    /// <summary>
    /// The touch's world point: on a world canvas the camera's conversion, on a screen canvas
    /// (whose world space is the screen's pixels) the screen point on the canvas plane.
    /// </summary>
    Vector3 ScreenToWorld(SceneCamera cam, Vector2 screen)
    {
        var canvas = (eraseImage ?? GetComponent<UiRawImage>())?.Canvas;
        if (canvas is not null && canvas.RootCanvas.Mode != CanvasMode.World) return new Vector3(screen, Owner.Position.Z);
        return cam.ScreenToWorldPoint(new Vector3(screen, 0));
    }

    void Report()
    {
        curPercent = (float)Math.Round((double)(eraseLength / textureLength), 2, MidpointRounding.ToEven);
        var f = eraseFinishEventLuaCallback;
        if (f.IsAbsent() || f!.Vm.IsAbsent()) return;
        for (int k = 0; k < list_unit_percent.Length; k++)
        {
            var u = list_unit_percent[k];
            u.percent = k < unit_count_list.Length ? unit_count_list[k] / (float)unit_lenght : 0f;
            if (u.first) { u.first = false; u.cur_statu = true; }
            else if (!u.cur_statu && u.percent > finishPercent) u.first = true;
        }
        f.CallWithArgs((double)curPercent, list_unit_percent, worldPoint);
    }

    /// <summary>The erased share as the last report gave it.</summary>
    internal float CurrentShare => curPercent;
    internal IReadOnlyList<unit_percent> Units => list_unit_percent;

    protected override void OnBegin() => Log.Error("eraseHandler:Start()");

    protected override void OnDestroyed()
    {
        var old = eraseFinishEventLuaCallback;
        eraseFinishEventLuaCallback = null;
        ScriptHandles.Release(old);
    }
}
