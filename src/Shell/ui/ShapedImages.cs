using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// A sprite graphic without image slicing: the sprite (or its override) is drawn over the
/// rectangle with the toolkit's default quad. It is also a layout element (preferred size =
/// the sprite's pixel size) and a raycast filter that takes every point. The shapes below
/// derive from it and build meshes of their own.
/// </summary>
public class BaseImage : UiGraphic, ILayoutSource, IUiRaycastFilter
{
    Sprite? m_Sprite;
    Sprite? m_OverrideSprite;

    /// <summary>The sprite; a different value marks layout, vertices and material dirty.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; SetAllDirty(); }
    }

    /// <summary>The override when set, else the sprite.</summary>
    public Sprite? overrideSprite
    {
        get => m_OverrideSprite ?? m_Sprite;
        set { if (ReferenceEquals(m_OverrideSprite, value)) return; m_OverrideSprite = value; SetAllDirty(); }
    }

    public override Texture? MainTexture => overrideSprite?.Texture ?? WhiteTexture;

    /// <summary>The sprite's pixels per unit (100 without a sprite) over the canvas's reference pixels per unit (100 without a canvas).</summary>
    [LuaBinding.ScriptHidden] public float pixelsPerUnit
    {
        get
        {
            float sp = m_Sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return sp / reference;
        }
    }

    // ---- layout element ----
    [LuaBinding.ScriptHidden] public void CalculateLayoutInputHorizontal() { }
    [LuaBinding.ScriptHidden] public void CalculateLayoutInputVertical() { }
    [LuaBinding.ScriptHidden] public float MinWidth => 0;
    [LuaBinding.ScriptHidden] public float MinHeight => 0;
    [LuaBinding.ScriptHidden] public float PreferredWidth => overrideSprite is { } s ? s.Rect.Width / pixelsPerUnit : 0;
    [LuaBinding.ScriptHidden] public float PreferredHeight => overrideSprite is { } s ? s.Rect.Height / pixelsPerUnit : 0;
    [LuaBinding.ScriptHidden] public float FlexibleWidth => -1;
    [LuaBinding.ScriptHidden] public float FlexibleHeight => -1;
    [LuaBinding.ScriptHidden] public int LayoutPriority => 0;

    /// <summary>Every point counts as a hit; the shapes replace this with their outline test.</summary>
    [LuaBinding.ScriptHidden] public virtual bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera) => true;

    // ---- helpers for the shape meshes ----

    /// <summary>The graphic's colour as the 8-bit RGBA every vertex carries.</summary>
    protected Rgba VertexColor
    {
        get
        {
            uint c = Color.ToRgba32();
            return Rgba.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        }
    }

    /// <summary>
    /// The UV mapping of local points: the centre of the sprite's outer UV rectangle and its
    /// size per local unit. A zero width or height gives a scale of 0 on that axis (not an
    /// infinite one), so the vertices all take the centre's UV.
    /// </summary>
    protected (Vector2 Center, Vector2 Scale) UvMapping()
    {
        Vector4 uv = Vector4.Zero;
        if (overrideSprite is { } s && s.Texture.Width > 0 && s.Texture.Height > 0)
        {
            float tw = s.Texture.Width, th = s.Texture.Height;
            uv = new Vector4(s.Rect.X / tw, s.Rect.Y / th, s.Rect.XMax / tw, s.Rect.YMax / th);
        }
        var size = Rect.Rect;
        float su = size.Width != 0 ? (uv.Z - uv.X) / size.Width : 0f;
        float sv = size.Height != 0 ? (uv.W - uv.Y) / size.Height : 0f;
        return (new Vector2((uv.X + uv.Z) * 0.5f, (uv.Y + uv.W) * 0.5f), new Vector2(su, sv));
    }

    protected static UiVertex Vertex(float x, float y, Rgba color, (Vector2 Center, Vector2 Scale) uv) =>
        new(new Vector3(x, y, 0), color, new Vector2(uv.Center.X + uv.Scale.X * x, uv.Center.Y + uv.Scale.Y * y));

    /// <summary>
    /// The outline hit test of the shapes: without a sprite every point hits; otherwise the point
    /// (in the local frame) hits when a ray to its left crosses the inner and outer outlines an
    /// odd number of times in all.
    /// </summary>
    protected bool OutlineHit(Vector2 screenPoint, SceneCamera? eventCamera, List<Vector3> inner, List<Vector3> outer)
    {
        if (overrideSprite is null) return true;
        Rect.ScreenPointToLocal(screenPoint, eventCamera, out var p);
        int crossings = Crossings(p, inner) + Crossings(p, outer);
        return (crossings & 1) == 1;
    }

    internal static int Crossings(Vector2 p, List<Vector3> points)
    {
        int count = 0, m = points.Count;
        for (int i = 0; i < m; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % m];
            bool spans = (p.Y >= a.Y && p.Y < b.Y) || (p.Y < a.Y && p.Y >= b.Y);
            if (spans && p.X < a.X + (b.X - a.X) * ((p.Y - a.Y) / (b.Y - a.Y))) count++;
        }
        return count;
    }
}

/// <summary>
/// A disc (<see cref="fill"/>) or a ring of <see cref="thickness"/>, drawn over
/// <see cref="fillPercent"/> of the full circle in <see cref="segements"/> segments. The radius
/// is the rectangle's width times the pivot's x (so a centred pivot gives half the width). The
/// hit test follows the outlines of the last mesh.
/// </summary>
public class CircleImage : BaseImage
{
    float _fillPercent = 1f, _thickness = 5f;
    bool _fill = true;
    int _segements = 20;

    /// <summary>The fraction of the circle drawn.</summary>
    public float fillPercent { get => _fillPercent; set { if (_fillPercent == value) return; _fillPercent = value; SetVerticesDirty(); } }
    /// <summary>True draws a disc, false a ring.</summary>
    public bool fill { get => _fill; set { if (_fill == value) return; _fill = value; SetVerticesDirty(); } }
    /// <summary>The ring's width in local units; kept within 0 .. half the width every frame.</summary>
    public float thickness { get => _thickness; set { if (_thickness == value) return; _thickness = value; SetVerticesDirty(); } }
    /// <summary>Segments of the full circle; a value below 1 counts as 1.</summary>
    public int segements { get => _segements; set { if (_segements == value) return; _segements = value; SetVerticesDirty(); } }

    /// <summary>The inner and outer outline of the last mesh (z = 0).</summary>
    [LuaBinding.ScriptHidden] public readonly List<Vector3> innerVertices = new();
    [LuaBinding.ScriptHidden] public readonly List<Vector3> outterVertices = new();

    protected override void OnFrame()
    {
        float max = Rect.Rect.Width * 0.5f;
        thickness = Math.Clamp(_thickness, 0f, MathF.Max(0f, max));
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        innerVertices.Clear();
        outterVertices.Clear();
        int segments = Math.Max(1, _segements);
        int n = (int)(_fillPercent * segments);
        float d = 6.2831855f / segments;
        var r = Rect;
        float width = r.Rect.Width;
        float outer = width * r.Pivot.X;
        float inner = width * r.Pivot.X - _thickness;
        var color = VertexColor;
        var uv = UvMapping();
        float a = 0f;
        bool whole = _fillPercent == 1f;
        if (_fill)
        {
            mesh.AddVert(Vertex(0, 0, color, uv));
            for (int k = 1; k <= n; k++)
            {
                var v = Vertex(outer * MathF.Cos(a), outer * MathF.Sin(a), color, uv);
                mesh.AddVert(v);
                outterVertices.Add(v.Position);
                a += d;
            }
            for (int k = 1; k <= n - 1; k++) mesh.AddTriangle(k, 0, k + 1);
            if (whole && n >= 1) mesh.AddTriangle(n, 0, 1);
        }
        else
        {
            for (int k = 0; k < n; k++)
            {
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var vi = Vertex(inner * c, inner * s, color, uv);
                var vo = Vertex(outer * c, outer * s, color, uv);
                mesh.AddVert(vi); innerVertices.Add(vi.Position);
                mesh.AddVert(vo); outterVertices.Add(vo.Position);
                a += d;
            }
            for (int k = 0; k <= n - 2; k++)
            {
                int v = 2 * k;
                mesh.AddTriangle(v + 1, v, v + 3);
                mesh.AddTriangle(v, v + 2, v + 3);
            }
            if (whole && n >= 1)
            {
                mesh.AddTriangle(2 * n - 1, 2 * n - 2, 1);
                mesh.AddTriangle(2 * n - 2, 0, 1);
            }
        }
    }

    [LuaBinding.ScriptHidden] public override bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera)
    {
        GetMesh(); // the outlines are those of the current mesh
        return OutlineHit(screenPoint, eventCamera, innerVertices, outterVertices);
    }
}

/// <summary>
/// One fixed triangle with corners (0, 0), (100, 50) and (50, 35) in local units. Its outline
/// lists stay empty; the hit test uses the three corners as the outline, so with a sprite the
/// points inside the triangle hit.
/// </summary>
public class TrangleImage : BaseImage
{
    /// <summary>A button reference kept with the screen; nothing uses it.</summary>
    public UiButton? btn;
    [LuaBinding.ScriptHidden] public readonly List<Vector3> innerVertices = new();
    [LuaBinding.ScriptHidden] public readonly List<Vector3> outterVertices = new();

    static readonly Vector3[] Corners = { new(0, 0, 0), new(100, 50, 0), new(50, 35, 0) };

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        innerVertices.Clear();
        outterVertices.Clear();
        var color = VertexColor;
        var uv = UvMapping();
        foreach (var c in Corners) mesh.AddVert(Vertex(c.X, c.Y, color, uv));
        mesh.AddTriangle(1, 0, 2);
    }

    [LuaBinding.ScriptHidden] public override bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera) =>
        OutlineHit(screenPoint, eventCamera, innerVertices, new List<Vector3>(Corners));
}
