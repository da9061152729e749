using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A drawable UI element on a rectangle. It builds its mesh in local space when it is dirty
/// (its colour, content or rectangle changed), then every enabled mesh effect on the same
/// object changes that mesh, in component order.
/// </summary>
public abstract class UiGraphic : Component
{
    Rgba _color = Rgba.White;
    bool _verticesDirty = true;
    RectF _builtRect;
    RectLayout? _rect;
    internal readonly UiMesh Mesh = new();

    /// <summary>How many times the mesh was built (a measure of rebuild work).</summary>
    public int MeshBuilds { get; private set; }

    /// <summary>The plain white texture used by graphics without one.</summary>
    public static Texture WhiteTexture { get; } = MakeWhite();

    static Texture MakeWhite()
    {
        var t = new Texture(4, 4) { Name = "white" };
        t.Fill(Rgba.White); t.Apply();
        return t;
    }

    public Rgba Color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }

    /// <summary>A colour multiplied over the graphic when drawn (controls show their state with it).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Whether raycasts of the event system can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectLayout Rect => _rect ??= RectLayout.Of(Owner);

    /// <summary>The texture the mesh's UVs refer to; the white texture when null.</summary>
    public virtual Texture? MainTexture => null;

    public UiCanvas? Canvas => Owner.GetComponentInParent<UiCanvas>();

    protected internal override void OnWake() { _ = Rect; }
    protected internal override void OnEnabled() => SetVerticesDirty();

    public void SetVerticesDirty() => _verticesDirty = true;
    public virtual void SetLayoutDirty() { _verticesDirty = true; UiTree.LayoutVersion++; }
    public void SetMaterialDirty() => _verticesDirty = true;
    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); SetMaterialDirty(); }

    internal bool IsDirty => _verticesDirty || Rect.Rect != _builtRect;

    /// <summary>Builds the mesh now when it is dirty.</summary>
    public void Rebuild(bool force = false)
    {
        var r = Rect.Rect;
        if (!force && !_verticesDirty && r == _builtRect && !NeedsRebuild()) return;
        _verticesDirty = false;
        _builtRect = r;
        Mesh.Clear();
        try { OnPopulateMesh(Mesh); }
        catch
        {
            // A failed build stays dirty, so the next frame tries again.
            Mesh.Clear();
            _verticesDirty = true;
            throw;
        }
        foreach (var c in Owner.Components)
            if (c is IUiMeshEffect e && c.IsActiveAndEnabled)
            {
                try { e.ModifyMesh(Mesh); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        MeshBuilds++;
        FailureLogged = false;
    }

    internal bool FailureLogged;

    /// <summary>Extra reasons to rebuild (a font atlas that was rebuilt, a changed scale).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>The built mesh (rebuilt first when dirty).</summary>
    public UiMesh GetMesh() { Rebuild(); return Mesh; }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the colour.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        mesh.AddRect(r.X, r.Y, r.XMax, r.YMax, Color, 0, 0, 1, 1);
    }

    /// <summary>
    /// Whether a screen point hits this graphic: it must lie in the rectangle and every raycast
    /// filter on this object and its parents (up to and including the canvas) must accept it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, SceneCamera? eventCamera)
    {
        for (var o = Owner; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is IUiRaycastFilter f && c.IsActiveAndEnabled && !f.IsRaycastLocationValid(screenPoint, eventCamera))
                    return false;
            if (o.GetComponent<UiCanvas>() is { } cv && cv.IsActiveAndEnabled && (cv.IsRootCanvas || cv.OverrideSorting)) break;
        }
        return true;
    }
}

/// <summary>A graphic that fills one colour over its rectangle, or a mesh of its own (override <see cref="OnPopulateMesh"/>).</summary>
public class UiShape : UiGraphic { }
