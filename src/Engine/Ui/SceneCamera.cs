using System.Numerics;

namespace Engine.Ui;

public enum CameraClear { SolidColor = 0, DepthOnly = 1, Nothing = 2 }

/// <summary>
/// A camera: draws the canvases attached to it (and world-space canvases) into the screen or,
/// when it has a target, into that render target. Orthographic: <see cref="OrthographicSize"/>
/// world units from the centre to the top edge, centred on the object's position.
/// </summary>
public sealed class SceneCamera : Component
{
    public float Depth { get; set; }
    public Rgba BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>When set, the camera draws into this target instead of the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Other drawers (sprites, particles) that add to a camera's draw list.</summary>
    public static event Action<SceneCamera, DrawList>? ExtraDraw;

    static readonly List<SceneCamera> All = new();
    protected internal override void OnEnabled()
    {
        if (!All.Contains(this)) All.Add(this);
        // Mouse rays for hit shapes go through the main camera while there is one.
        // (a ray source set by someone else is kept)
        if (HitShapes.ScreenToRay.Method == DefaultRay.Method) HitShapes.ScreenToRay = CameraRay;
    }

    static readonly Func<Vector2, ScreenRay> DefaultRay = HitShapes.DefaultScreenToRay;
    static readonly Func<Vector2, ScreenRay> CameraRay = p => Main is { } cam ? cam.ScreenPointToRay(p) : HitShapes.DefaultScreenToRay(p);

    /// <summary>The ray through a screen point, from the camera's plane straight ahead (+z).</summary>
    public ScreenRay ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new ScreenRay(new Vector3(w.X, w.Y, Owner.Position.Z), Vector3.UnitZ);
    }
    protected internal override void OnDisabled() => All.Remove(this);
    protected internal override void OnDestroyed() => All.Remove(this);

    /// <summary>The camera on an object tagged "MainCamera", else the first enabled camera.</summary>
    public static SceneCamera? Main
    {
        get
        {
            SceneCamera? first = null;
            foreach (var c in All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Owner.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<SceneCamera> AllCameras => All;

    internal static List<SceneCamera> ScreenCameras() =>
        All.Where(c => c.IsActiveAndEnabled && c.TargetTexture is null).OrderBy(c => c.Depth).ToList();

    public int PixelWidth => TargetTexture?.Width ?? App.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? App.ScreenHeight;

    internal Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, PixelWidth, PixelHeight);

    internal Vector2 WorldToScreen(Vector3 world, int w, int h)
    {
        float k = h / (2f * MathF.Max(1e-6f, OrthographicSize));
        var p = Owner.Position;
        return new Vector2((world.X - p.X) * k + w / 2f, (world.Y - p.Y) * k + h / 2f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = WorldToScreen(world);
        return new Vector3(s, world.Z - Owner.Position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = PixelHeight / (2f * MathF.Max(1e-6f, OrthographicSize));
        var p = Owner.Position;
        return new Vector3((screen.X - PixelWidth / 2f) / k + p.X, (screen.Y - PixelHeight / 2f) / k + p.Y, p.Z + screen.Z);
    }

    /// <summary>Builds this camera's draw list for a target of this size.</summary>
    public DrawList BuildDrawList(int width, int height, DrawList? into = null)
    {
        var list = into ?? new DrawList();
        list.Clear();
        list.Width = width; list.Height = height;
        AppendTo(list);
        return list;
    }

    internal void AppendTo(DrawList list)
    {
        if (ClearFlags == CameraClear.SolidColor)
        {
            if (list.Commands.Count == 0) list.ClearColor = BackgroundColor;
            else list.Clears.Add((list.Commands.Count, BackgroundColor));
        }
        try { ExtraDraw?.Invoke(this, list); } catch (Exception ex) { Log.Exception(ex); }
        UiTree.Emit(UiTree.Collect(c => ReferenceEquals(c.DrawingCamera, this), list.Width, list.Height, this, true), list);
    }

    /// <summary>The camera that <see cref="Render"/> is drawing: it draws its canvases also while disabled.</summary>
    internal static SceneCamera? Rendering { get; private set; }

    /// <summary>Renders once into the target texture (or, without one, into the headless screen frame).</summary>
    public void Render()
    {
        if (TargetTexture is { } rt)
        {
            if (rt.IsDestroyed) throw new InvalidOperationException("the camera's render target was released");
            var before = Rendering;
            Rendering = this;
            try
            {
                var list = BuildDrawList(rt.Width, rt.Height);
                UiRasterizer.Draw(list, rt.ColorTexture);
            }
            finally { Rendering = before; }
            rt.ColorTexture.Apply();
        }
        else UiScreen.RenderFrame();
    }
}

/// <summary>An off-screen picture a camera can draw into; its pixels are read back with <see cref="TextureReadback.ReadPixels"/>.</summary>
public sealed class RenderTarget : EngineObject
{
    static int _live;
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public Texture ColorTexture { get; }

    /// <summary>The target that pixel reads come from; null reads the screen.</summary>
    public static RenderTarget? Active { get; set; }
    /// <summary>Targets created and not yet released.</summary>
    public static int LiveCount => _live;

    public RenderTarget(int width, int height, int depthBits = 0)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new ArgumentOutOfRangeException(nameof(width), "render target size out of range: " + width + "x" + height);
        Width = width; Height = height; DepthBits = depthBits;
        ColorTexture = new Texture(width, height) { Name = "render target" };
        Name = "RenderTarget";
        Interlocked.Increment(ref _live);
    }

    /// <summary>Frees the target; reading or drawing into it afterwards fails.</summary>
    public void Release()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (ReferenceEquals(Active, this)) Active = null;
        Interlocked.Decrement(ref _live);
    }
}

/// <summary>Reading pixels from the active render target (or the screen) into a texture.</summary>
public static class TextureReadback
{
    /// <summary>
    /// Copies the rectangle (lower-left origin, pixels) of the active render target, or of the
    /// last screen frame, into the texture at (destX, destY). A rectangle outside the source is an error.
    /// </summary>
    public static void ReadPixels(this Texture dst, RectF source, int destX, int destY)
    {
        var src = RenderTarget.Active is { } rt ? (rt.IsDestroyed ? throw new InvalidOperationException("the active render target was released") : rt.ColorTexture) : UiScreen.Frame;
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        if (sx < 0 || sy < 0 || w <= 0 || h <= 0 || (long)sx + w > src.Width || (long)sy + h > src.Height)
            throw new ArgumentOutOfRangeException(nameof(source), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pixel read ({sx}, {sy}, {w}, {h}) outside the {src.Width}x{src.Height} source"));
        if (destX < 0 || destY < 0 || (long)destX + w > dst.Width || (long)destY + h > dst.Height)
            throw new ArgumentOutOfRangeException(nameof(destX), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pixel read of {w}x{h} does not fit the {dst.Width}x{dst.Height} texture at ({destX}, {destY})"));
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(src.Pixels, ((sy + y) * src.Width + sx) * 4, dst.Pixels, ((destY + y) * dst.Width + destX) * 4, w * 4);
    }
}

/// <summary>
/// The screen as drawn headless: every camera without a target by depth, then the overlay
/// canvases, rasterized into <see cref="Frame"/> (screen size). The window draws the same list on the GPU.
/// </summary>
public static class UiScreen
{
    static Texture? _frame;
    static readonly DrawList Shared = new();

    /// <summary>Background of a screen without any camera.</summary>
    public static Rgba Background { get; set; } = new(0.08f, 0.24f, 0.16f, 1f);

    /// <summary>The last headless screen frame (rendered on first use).</summary>
    public static Texture Frame
    {
        get
        {
            if (_frame is null || _frame.Width != App.ScreenWidth || _frame.Height != App.ScreenHeight) RenderFrame();
            return _frame!;
        }
    }

    /// <summary>The screen's draw list for this frame.</summary>
    public static DrawList BuildScreen(int width, int height, DrawList? into = null)
    {
        var list = into ?? new DrawList();
        list.Clear();
        list.Width = width; list.Height = height;
        list.ClearColor = Background;
        foreach (var cam in SceneCamera.ScreenCameras()) cam.AppendTo(list);
        UiTree.Emit(UiTree.Collect(c => c.DrawsOnOverlay, width, height, null, true), list);
        ImmediateGuiDraw.Emit(list);
        return list;
    }

    /// <summary>Renders the screen headless into <see cref="Frame"/>.</summary>
    public static Texture RenderFrame()
    {
        int w = Math.Max(1, App.ScreenWidth), h = Math.Max(1, App.ScreenHeight);
        if (_frame is null || _frame.Width != w || _frame.Height != h) _frame = new Texture(w, h) { Name = "screen" };
        BuildScreen(w, h, Shared);
        UiRasterizer.Draw(Shared, _frame);
        _frame.Apply();
        return _frame;
    }
}
