using System.Numerics;

namespace Engine;

/// <summary>A ray in world space; <see cref="Direction"/> is normalised.</summary>
public readonly record struct ScreenRay
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public ScreenRay(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 0 && float.IsFinite(len) ? direction / len : Vector3.UnitZ;
    }
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>Where a ray met a hit shape.</summary>
public readonly record struct RayHit(HitShape Shape, Vector3 Point, float Distance);

/// <summary>
/// A volume that rays and the mouse can hit (outside the UI). Shapes are in the object's local
/// space, so they move, turn and scale with it. Only shapes that are active and enabled are hit.
/// </summary>
public abstract class HitShape : Component
{
    /// <summary>Distance along the ray to the first point inside the shape, or null when it misses.</summary>
    public abstract float? Intersect(ScreenRay ray);

    /// <summary>Transforms a world ray into the object's local space: origin, direction (not normalised).</summary>
    protected bool ToLocal(ScreenRay ray, out Vector3 origin, out Vector3 direction)
    {
        if (!Matrix4x4.Invert(Owner.LocalToWorld, out var inv)) { origin = direction = default; return false; }
        origin = Vector3.Transform(ray.Origin, inv);
        direction = Vector3.TransformNormal(ray.Direction, inv);
        return true;
    }

    /// <summary>The world distance along the ray of a local point.</summary>
    protected float WorldDistance(ScreenRay ray, Vector3 localPoint) =>
        Vector3.Dot(Vector3.Transform(localPoint, Owner.LocalToWorld) - ray.Origin, ray.Direction);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in local space.</summary>
public sealed class BoxShape : HitShape
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override float? Intersect(ScreenRay ray)
    {
        if (!ToLocal(ray, out var o, out var d)) return null;
        var half = Vector3.Abs(Size) / 2;
        var min = Center - half; var max = Center + half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        float t = MathF.Max(tmin, 0);
        return WorldDistance(ray, o + d * t);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>, in local space (scaled by the largest axis).</summary>
public sealed class SphereShape : HitShape
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public override float? Intersect(ScreenRay ray)
    {
        var c = Vector3.Transform(Center, Owner.LocalToWorld);
        var s = Vector3.Abs(Owner.LossyScale);
        float r = MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // In double: with a far ray origin the float terms cancel and small spheres are missed or hit wrongly.
        double ox = ray.Origin.X - c.X, oy = ray.Origin.Y - c.Y, oz = ray.Origin.Z - c.Z;
        double b = ox * ray.Direction.X + oy * ray.Direction.Y + oz * ray.Direction.Z;
        double cc = ox * ox + oy * oy + oz * oz - (double)r * r;
        double disc = b * b - cc;
        if (disc < 0) return null;
        double sq = Math.Sqrt(disc);
        double t0 = -b - sq, t1 = -b + sq;
        if (t1 < 0) return null;
        return (float)Math.Max(t0, 0);
    }
}

/// <summary>
/// Receives mouse events of the hit shapes on its own object (the left button). Down when pressed
/// over a shape; drag every later frame while held; up when that press is released anywhere; up as
/// button when released over the same shape; enter, over (every frame) and exit as the pointer moves.
/// </summary>
public interface IShapeMouseHandler
{
    void OnShapeMouseEnter() { }
    void OnShapeMouseOver() { }
    void OnShapeMouseExit() { }
    void OnShapeMouseDown() { }
    void OnShapeMouseDrag() { }
    void OnShapeMouseUp() { }
    void OnShapeMouseUpAsButton() { }
}

/// <summary>Ray casts against hit shapes and the per-frame mouse events.</summary>
public static class HitShapes
{
    /// <summary>
    /// Turns a screen point (pixels, origin lower-left) into a world ray. The default view looks
    /// along +z with one world unit per pixel and the screen centre at the world origin; a camera
    /// may replace it.
    /// </summary>
    public static Func<Vector2, ScreenRay> ScreenToRay { get; set; } = DefaultScreenToRay;

    public static ScreenRay DefaultScreenToRay(Vector2 p) =>
        new(new Vector3(p.X - App.ScreenWidth / 2f, p.Y - App.ScreenHeight / 2f, -100000f), Vector3.UnitZ);

    /// <summary>Every hit along the ray within the distance, nearest first.</summary>
    public static List<RayHit> CastAll(ScreenRay ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RayHit>();
        foreach (var shape in World.FindAll<HitShape>())
        {
            if (!shape.IsActiveAndEnabled) continue;
            float? d;
            try { d = shape.Intersect(ray); }
            catch (Exception ex) { Log.Exception(ex, "hit test of '" + shape.Owner.Name + "'"); continue; }
            if (d is float dist && dist <= maxDistance && float.IsFinite(dist)) hits.Add(new RayHit(shape, ray.At(dist), dist));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    static readonly List<HitShape> Scratch = new();

    /// <summary>The nearest hit along the ray, or null (the first created wins a tie).</summary>
    public static RayHit? Cast(ScreenRay ray, float maxDistance = float.PositiveInfinity)
    {
        RayHit? best = null;
        foreach (var shape in World.FindAll(Scratch))
        {
            if (!shape.IsActiveAndEnabled) continue;
            float? d;
            try { d = shape.Intersect(ray); }
            catch (Exception ex) { Log.Exception(ex, "hit test of '" + shape.Owner.Name + "'"); continue; }
            if (d is float dist && dist <= maxDistance && float.IsFinite(dist) && (best is null || dist < best.Value.Distance))
                best = new RayHit(shape, ray.At(dist), dist);
        }
        Scratch.Clear();
        return best;
    }

    /// <summary>The nearest hit under a screen point, or null.</summary>
    public static RayHit? CastFromScreen(Vector2 screenPoint) => Cast(ScreenToRay(screenPoint));

    static HitShape? _hovered, _pressed;

    /// <summary>Run by the frame before the frame update.</summary>
    internal static void DispatchMouse()
    {
        if (_hovered is null && _pressed is null && World.LiveComponentCount == 0) return;
        HitShape? over = null;
        if (InputState.MousePresent && HasShapes())
            over = CastFromScreen(InputState.MousePosition)?.Shape;
        if (_hovered is not null && _hovered.IsDestroyed) _hovered = null;
        if (_pressed is not null && _pressed.IsDestroyed) _pressed = null;

        if (!ReferenceEquals(over, _hovered))
        {
            if (_hovered is not null) Send(_hovered, h => h.OnShapeMouseExit(), "OnShapeMouseExit");
            _hovered = over;
            if (over is not null) Send(over, h => h.OnShapeMouseEnter(), "OnShapeMouseEnter");
        }
        if (_hovered is not null) Send(_hovered, h => h.OnShapeMouseOver(), "OnShapeMouseOver");

        if (InputState.GetButtonDown(0) && _hovered is not null)
        {
            _pressed = _hovered;
            Send(_pressed, h => h.OnShapeMouseDown(), "OnShapeMouseDown");
        }
        else if (_pressed is not null && InputState.GetButton(0) && !InputState.GetButtonUp(0))
            Send(_pressed, h => h.OnShapeMouseDrag(), "OnShapeMouseDrag");

        if (InputState.GetButtonUp(0) && _pressed is not null)
        {
            var p = _pressed; _pressed = null;
            Send(p, h => h.OnShapeMouseUp(), "OnShapeMouseUp");
            if (ReferenceEquals(p, _hovered) && !p.IsDestroyed) Send(p, h => h.OnShapeMouseUpAsButton(), "OnShapeMouseUpAsButton");
        }
    }

    static bool HasShapes() => World.FindFirstComponent<HitShape>() is not null;

    static void Send(HitShape shape, Action<IShapeMouseHandler> call, string name)
    {
        if (shape.IsDestroyed) return;
        foreach (var c in shape.Owner.Components.ToArray())
            if (c is IShapeMouseHandler h && !c.IsDestroyed && c.IsActiveAndEnabled)
                World.Guard(c, name, () => call(h));
    }

    internal static void Reset()
    {
        _hovered = _pressed = null;
        ScreenToRay = DefaultScreenToRay;
    }
}
