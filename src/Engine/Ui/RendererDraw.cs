using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Where a renderer draws: the draw list, and the camera that turns its world points into the
/// target's pixels (none on a screen canvas, whose world space is the screen's pixels).
/// </summary>
internal readonly struct DrawContext
{
    public readonly DrawList List;
    public readonly SceneCamera? Camera;

    public DrawContext(DrawList list, SceneCamera? camera) { List = list; Camera = camera; }

    Vector2 ToTarget(Vector3 world) => Camera is null ? new Vector2(world.X, world.Y) : Camera.WorldToScreen(world, List.Width, List.Height);

    /// <summary>
    /// Adds an upright quad: the local rectangle (x0, y0)-(x1, y1) under the matrix, with its UV
    /// rectangle and colour. With a clip rectangle (world coordinates) only the part inside it is
    /// drawn, its UVs cut to match; a quad wholly outside adds nothing.
    /// </summary>
    public void Quad(Texture tex, in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint color, (Vector2 Min, Vector2 Max)? clip)
    {
        if (color >> 24 == 0) return;
        var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var c = Vector3.Transform(new Vector3(x1, y1, 0), m);
        float wx0 = a.X, wy0 = a.Y, wx1 = c.X, wy1 = c.Y;
        if (wx0 > wx1) { (wx0, wx1) = (wx1, wx0); (u0, u1) = (u1, u0); }
        if (wy0 > wy1) { (wy0, wy1) = (wy1, wy0); (v0, v1) = (v1, v0); }
        if (!(wx1 > wx0) || !(wy1 > wy0)) return;
        if (clip is { } k)
        {
            float cx0 = MathF.Max(wx0, k.Min.X), cx1 = MathF.Min(wx1, k.Max.X), cy0 = MathF.Max(wy0, k.Min.Y), cy1 = MathF.Min(wy1, k.Max.Y);
            if (!(cx1 > cx0) || !(cy1 > cy0)) return;
            float du = (u1 - u0) / (wx1 - wx0), dv = (v1 - v0) / (wy1 - wy0);
            float nu0 = u0 + (cx0 - wx0) * du, nu1 = u0 + (cx1 - wx0) * du, nv0 = v0 + (cy0 - wy0) * dv, nv1 = v0 + (cy1 - wy0) * dv;
            (wx0, wx1, wy0, wy1, u0, u1, v0, v1) = (cx0, cx1, cy0, cy1, nu0, nu1, nv0, nv1);
        }
        var p0 = ToTarget(new Vector3(wx0, wy0, a.Z));
        var p1 = ToTarget(new Vector3(wx1, wy1, a.Z));
        var cmd = List.Begin(tex, default, 0, StencilOp.Test, true);
        int b = List.Vertices.Count;
        List.Vertices.Add(new DrawVertex { X = p0.X, Y = p0.Y, U = u0, V = v0, Color = color });
        List.Vertices.Add(new DrawVertex { X = p0.X, Y = p1.Y, U = u0, V = v1, Color = color });
        List.Vertices.Add(new DrawVertex { X = p1.X, Y = p1.Y, U = u1, V = v1, Color = color });
        List.Vertices.Add(new DrawVertex { X = p1.X, Y = p0.Y, U = u1, V = v0, Color = color });
        List.Indices.Add(b); List.Indices.Add(b + 1); List.Indices.Add(b + 2);
        List.Indices.Add(b + 2); List.Indices.Add(b + 3); List.Indices.Add(b);
        cmd.IndexCount = List.Indices.Count - cmd.IndexStart;
    }
}
