using System.Numerics;

namespace Engine.Ui;

public enum CanvasMode { ScreenOverlay = 0, ScreenCamera = 1, World = 2 }

/// <summary>
/// The root of a drawn UI tree. A root canvas in a screen mode covers the screen (its
/// rectangle is the screen size divided by its scale factor); a nested canvas draws with its
/// parent unless it overrides sorting, when it sorts on its own sorting order. Canvases are
/// drawn in ascending sorting order (hierarchy order between equals); overlay canvases are
/// drawn after every camera.
/// </summary>
public sealed class UiCanvas : Component
{
    float _scale = 1f;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;
    /// <summary>The camera that draws a camera or world canvas (and converts its pointer positions).</summary>
    public SceneCamera? WorldCamera { get; set; }
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>The camera that draws this (root) canvas; null draws it over the screen after every camera.</summary>
    public SceneCamera? DrawingCamera
    {
        get
        {
            var root = RootCanvas;
            var cam = root.Mode switch
            {
                CanvasMode.ScreenOverlay => null,
                CanvasMode.ScreenCamera => root.WorldCamera,
                _ => root.WorldCamera ?? SceneCamera.Main,
            };
            if (cam is not null && ReferenceEquals(cam, SceneCamera.Rendering)) return cam;
            return cam is not null && cam.IsActiveAndEnabled ? cam : null;
        }
    }

    /// <summary>
    /// Whether this (root) canvas is drawn over the screen after the cameras: an overlay canvas,
    /// or a camera canvas whose camera is off. A world canvas is seen only through a camera.
    /// </summary>
    internal bool DrawsOnOverlay => DrawingCamera is null && RootCanvas.Mode != CanvasMode.World;

    /// <summary>Canvas units per sprite unit, used for sprite native sizes.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;
    /// <summary>When set, the scale follows the screen: width and height matched by <see cref="MatchWidthOrHeight"/>.</summary>
    public Vector2 ReferenceResolution { get; set; }
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get => IsRootCanvas ? _scale : RootCanvas.ScaleFactor; set => _scale = MathF.Max(0.01f, value); }

    public RectLayout Rect => RectLayout.Of(Owner);

    public bool IsRootCanvas
    {
        get
        {
            for (var p = Owner.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<UiCanvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    public UiCanvas RootCanvas
    {
        get
        {
            UiCanvas root = this;
            for (var p = Owner.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<UiCanvas>() is { } c && c.Enabled) root = c;
            return root;
        }
    }

    /// <summary>The order this canvas sorts by: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsRootCanvas || OverrideSorting) return SortingOrder;
            var parent = Owner.Parent!.GetComponentInParent<UiCanvas>();
            return parent?.EffectiveSortingOrder ?? SortingOrder;
        }
    }

    protected internal override void OnWake() { _ = Rect; }
    protected internal override void OnEnabled() { if (!UiTree.CanvasList.Contains(this)) UiTree.CanvasList.Add(this); }
    protected internal override void OnDisabled() => UiTree.CanvasList.Remove(this);
    protected internal override void OnDestroyed() => UiTree.CanvasList.Remove(this);

    /// <summary>Lays a root screen canvas over a screen (or render target) of this size.</summary>
    internal void PrepareScreen(int width, int height)
    {
        if (!IsRootCanvas || Mode == CanvasMode.World) return;
        if (ReferenceResolution.X > 0 && ReferenceResolution.Y > 0)
        {
            float lw = MathF.Log2(width / ReferenceResolution.X), lh = MathF.Log2(height / ReferenceResolution.Y);
            _scale = MathF.Max(0.01f, MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1)));
        }
        Rect.SetRoot(new Vector2(width / _scale, height / _scale), new Vector3(width / 2f, height / 2f, 0), _scale);
    }

    /// <summary>Converts a screen point to a world point on this canvas's plane (screen canvases: the point itself).</summary>
    public bool ScreenToWorldPoint(Vector2 screen, RectLayout onRect, out Vector3 world)
    {
        var root = RootCanvas;
        if (root.Mode != CanvasMode.World)
        {
            world = new Vector3(screen, onRect.Owner.Position.Z);
            return true;
        }
        var cam = root.WorldCamera ?? SceneCamera.Main;
        if (cam is null) { world = default; return false; }
        world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        world.Z = onRect.Owner.Position.Z;
        return true;
    }
}

/// <summary>Clips the drawing and hit tests of its children to its rectangle (no stencil).</summary>
public class UiRectMask : Component, IUiRaycastFilter
{
    protected internal override void OnWake() => RectLayout.Of(Owner);

    public bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera)
    {
        var r = RectLayout.Of(Owner);
        return UiTree.ScreenQuadContains(r, screenPoint, eventCamera);
    }
}

/// <summary>
/// Clips its children to the shape of the graphic on its object (through the stencil): only
/// where the mask graphic has drawn do the children show. The graphic itself is drawn unless
/// <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public class UiMask : Component, IUiRaycastFilter
{
    public bool ShowMaskGraphic { get; set; } = true;
    public UiGraphic? Graphic => GetComponent<UiGraphic>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera)
    {
        var r = RectLayout.Of(Owner);
        return UiTree.ScreenQuadContains(r, screenPoint, eventCamera);
    }
}
