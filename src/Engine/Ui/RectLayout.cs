using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle: anchors (fractions of the
/// parent's rectangle), a pivot (fraction of its own), a size delta and an anchored position.
/// The pivot is the object's local origin; the rectangle is written into the object's local
/// position whenever a value changes or the parent's rectangle changes.
/// World space of screen canvases is screen pixels with the origin at the lower-left.
/// </summary>
public sealed class RectLayout : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    Vector3 _lastWritten;
    bool _written;
    internal bool IsCanvasRoot;
    internal Vector2 RootSize;

    /// <summary>Raised after this rectangle's size or place changed.</summary>
    public event Action<RectLayout>? Changed;

    /// <summary>Creates an object with a rectangle under a parent.</summary>
    public static RectLayout Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectLayout>();
    }

    /// <summary>The rectangle on an object, added when it has none.</summary>
    public static RectLayout Of(SceneObject o) => o.GetComponent<RectLayout>() ?? o.AddComponent<RectLayout>();

    protected internal override void OnWake() => Apply();

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    /// <summary>The pivot; the anchored position is kept, so the rectangle moves around it.</summary>
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { _anchoredPosition = value; Apply(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, Owner.LocalPosition.Z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y); Owner.LocalPosition = Owner.LocalPosition with { Z = value.Z }; Apply(); }
    }

    /// <summary>Lower-left corner relative to the anchors' lower-left reference point.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the anchors' upper-right reference point.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Apply();
        }
    }

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect();
        Sync();
        var d = _sizeDelta;
        float span = axis == 0 ? parent.Width * (_anchorMax.X - _anchorMin.X) : parent.Height * (_anchorMax.Y - _anchorMin.Y);
        if (axis == 0) d.X = size - span; else d.Y = size - span;
        _sizeDelta = d;
        Apply();
    }

    /// <summary>Stretches to the whole parent rectangle.</summary>
    public void Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero; _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        Apply();
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return RootSize;
            var p = ParentRect();
            return new Vector2(p.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, p.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>World corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = Owner.LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        };
    }

    /// <summary>Axis-aligned bounds of the world corners.</summary>
    public RectF WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a world (screen) point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(Owner.LocalToWorld, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(world, 0), inv);
        var r = Rect;
        return l.X >= r.X && l.X <= r.XMax && l.Y >= r.Y && l.Y <= r.YMax;
    }

    /// <summary>Converts a world point into this rectangle's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix4x4.Invert(Owner.LocalToWorld, out var inv);
        var l = Vector3.Transform(new Vector3(world, 0), inv);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>
    /// Converts a screen point into this rectangle's local space. Screen canvases have screen
    /// pixels as their world space; a world canvas goes through the camera (the main one when
    /// none is given). False, with (0, 0), when the rectangle's transform cannot be inverted.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screen, SceneCamera? eventCamera, out Vector2 local)
    {
        local = Vector2.Zero;
        var canvas = Owner.GetComponentInParent<UiCanvas>();
        Vector3 world = new(screen, 0);
        if (canvas is not null && canvas.RootCanvas.Mode == CanvasMode.World)
        {
            var cam = eventCamera ?? canvas.RootCanvas.WorldCamera ?? SceneCamera.Main;
            if (cam is not null) world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        }
        if (!Matrix4x4.Invert(Owner.LocalToWorld, out var inv)) return false;
        var l = Vector3.Transform(world, inv);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    // ---- placement ---------------------------------------------------------------------

    RectLayout? ParentLayout => Owner?.Parent?.GetComponent<RectLayout>();

    RectF ParentRect() => ParentLayout?.Rect ?? new RectF(0, 0, 0, 0);

    Vector2 AnchorReference(RectF parent)
    {
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(parent.X + parent.Width * ax, parent.Y + parent.Height * ay);
    }

    // Picks up a move of the object made through its transform (position set directly).
    void Sync()
    {
        if (Owner is null || IsCanvasRoot || !_written) return;
        var lp = Owner.LocalPosition;
        if (lp.X == _lastWritten.X && lp.Y == _lastWritten.Y) return;
        var refPt = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(lp.X, lp.Y) - refPt;
        _lastWritten = lp;
    }

    /// <summary>Writes the rectangle into the local position and re-places the children.</summary>
    internal void Apply()
    {
        if (Owner is null || IsDestroyed) return;
        if (!IsCanvasRoot)
        {
            var refPt = AnchorReference(ParentRect());
            var lp = new Vector3(refPt + _anchoredPosition, Owner.LocalPosition.Z);
            Owner.LocalPosition = lp;
            _lastWritten = lp; _written = true;
        }
        Changed?.Invoke(this);
        UiTree.MarkLayoutChanged(this);
        // Indexed loops: this runs for every rectangle change, and an enumerator over the
        // read-only child list would be allocated each time.
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var ch = Owner.GetChild(i);
            var r = ch.GetComponent<RectLayout>();
            if (r is not null) { r.Sync(); r.Apply(); }
            else ApplyThrough(ch);
        }
    }

    static void ApplyThrough(SceneObject o)
    {
        // Objects without a rectangle pass their parent's change on to their children.
        for (int i = 0; i < o.ChildCount; i++)
        {
            var ch = o.GetChild(i);
            var r = ch.GetComponent<RectLayout>();
            if (r is not null) r.Apply(); else ApplyThrough(ch);
        }
    }

    internal void SetRoot(Vector2 size, Vector3 position, float scale)
    {
        IsCanvasRoot = true;
        bool changed = RootSize != size || Owner.LocalPosition != position || Owner.LocalScale.X != scale;
        if (!changed) return;
        RootSize = size;
        Owner.LocalPosition = position;
        Owner.LocalScale = new Vector3(scale, scale, 1);
        Apply();
    }
}
