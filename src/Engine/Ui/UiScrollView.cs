using System.Numerics;

namespace Engine.Ui;

public enum ScrollMovement { Unrestricted = 0, Elastic = 1, Clamped = 2 }

/// <summary>
/// A scroll view: dragging or the wheel moves its content inside the viewport, horizontally,
/// vertically or both. Elastic movement lets the content be pulled past its ends and springs
/// it back; inertia keeps it gliding after a drag. After any move of the content, the late
/// update raises <see cref="OnValueChanged"/> with the normalized position. The drag and
/// scroll handlers are virtual so that derived views can hand events elsewhere.
/// </summary>
public class UiScrollView : Component, IOnPotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag, IOnScroll
{
    RectLayout? _viewport;
    Vector2 _pointerStart, _contentStart, _prevPosition;
    RectF _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    bool _dragging, _hasPrev;
    RectLayout? _content;
    Vector2 _contentSetPosition;

    /// <summary>The moving rectangle. A move of it made before the view's first late update still raises the event.</summary>
    public RectLayout? Content
    {
        get => _content;
        set { _content = value; _contentSetPosition = value is null || value.IsDestroyed ? default : value.AnchoredPosition; }
    }
    /// <summary>The visible area; the view's own rectangle when not set.</summary>
    public RectLayout? Viewport { get => _viewport ?? RectLayout.Of(Owner); set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Pixels moved per unit of wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- bounds ---------------------------------------------------------------------------

    void UpdateBounds()
    {
        var vp = Viewport!;
        _viewBounds = vp.Rect;
        if (Content is null || Content.IsDestroyed) { _contentBounds = default; return; }
        // The content's corners in the viewport's space, without building a corner array (this runs several times a frame).
        var r = Content.Rect;
        Matrix4x4.Invert(vp.Owner.LocalToWorld, out var toView);
        var m = Content.Owner.LocalToWorld * toView;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var l = Vector3.Transform(new Vector3(i < 2 ? r.X : r.XMax, (i & 1) == 0 ? r.Y : r.YMax, 0), m);
            x0 = MathF.Min(x0, l.X); y0 = MathF.Min(y0, l.Y); x1 = MathF.Max(x1, l.X); y1 = MathF.Max(y1, l.Y);
        }
        // Content smaller than the view counts as view-sized, placed by its pivot.
        var pivot = Content.Pivot;
        float ex = _viewBounds.Width - (x1 - x0), ey = _viewBounds.Height - (y1 - y0);
        if (ex > 0) { x0 -= ex * pivot.X; x1 += ex * (1 - pivot.X); }
        if (ey > 0) { y0 -= ey * pivot.Y; y1 += ey * (1 - pivot.Y); }
        _contentBounds = new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>How far the content must move (after moving it by delta) to sit inside the view again.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var off = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return off;
        float minX = _contentBounds.X + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.Y + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            if (minX > _viewBounds.X) off.X = _viewBounds.X - minX;
            else if (maxX < _viewBounds.XMax) off.X = _viewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < _viewBounds.YMax) off.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.Y) off.Y = _viewBounds.Y - minY;
        }
        return off;
    }

    static float RubberDelta(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    protected void SetContentAnchoredPosition(Vector2 p)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) { Content.AnchoredPosition = p; UpdateBounds(); }
    }

    // ---- normalized position ----------------------------------------------------------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }
    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalized(1, value); }

    float Normalized(int axis)
    {
        float cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height, vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float cmin = axis == 0 ? _contentBounds.X : _contentBounds.Y, vmin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        if (cs <= vs + 0.001f) return cmin > vmin ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        UpdateBounds();
        float cs = axis == 0 ? _contentBounds.Width : _contentBounds.Height, vs = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float cmin = axis == 0 ? _contentBounds.X : _contentBounds.Y, vmin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float wantMin = vmin - value * (cs - vs);
        float d = wantMin - cmin;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += d; else p.Y += d;
        if (MathF.Abs(d) > 0.0001f) { Content.AnchoredPosition = p; UpdateBounds(); }
    }

    // ---- pointer --------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        _pointerStart = Viewport!.WorldToLocal(e.Position);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var local = Viewport!.WorldToLocal(e.Position);
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var d = e.ScrollDelta;
        // A vertical view takes sideways wheel movement too, and the other way round.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        // Wheel away from the user shows what is above: the content moves down.
        var pos = Content.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity;
        if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
        UpdateBounds();
    }

    // ---- late update: elastic return, inertia, value changed ----------------------------------

    protected internal override void OnLateFrame()
    {
        if (Content is null || Content.IsDestroyed) return;
        UpdateBounds();
        float dt = (float)GameTime.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            var vel = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if ((axis == 0 && !Horizontal) || (axis == 1 && !Vertical)) { if (axis == 0) vel.X = 0; else vel.Y = 0; continue; }
                float p = axis == 0 ? pos.X : pos.Y, v = axis == 0 ? vel.X : vel.Y, o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; vel.X = v; } else { pos.Y = p; vel.Y = v; }
            }
            Velocity = vel;
            if (MovementType == ScrollMovement.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVel = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVel, MathF.Min(1, dt * 10));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            bool first = !_hasPrev;
            _prevViewBounds = _viewBounds; _prevContentBounds = _contentBounds; _prevPosition = Content.AnchoredPosition; _hasPrev = true;
            // The first late update only records the bounds, unless the content moved since it was given.
            if (!first || _prevPosition != _contentSetPosition) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>A critically damped spring from current to target over about smoothTime seconds.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
