using System.Numerics;

namespace Engine.Ui;

/// <summary>One vertex of a graphic's mesh, in the graphic's local space.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Rgba Color;
    public Vector2 Uv;
    public UiVertex(Vector3 position, Rgba color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
}

/// <summary>
/// The mesh a graphic fills when it is rebuilt: vertices (position, colour, UV) and triangles
/// (three vertex indices each). Quads are added as four vertices, triangles 0-1-2 and 2-3-0.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Vertices.Count;
    public int TriangleCount => Indices.Count / 3;

    public void Clear() { Vertices.Clear(); Indices.Clear(); }

    public void AddVert(Vector3 position, Rgba color, Vector2 uv) => Vertices.Add(new UiVertex(position, color, uv));
    public void AddVert(UiVertex v) => Vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Adds a quad of four corners (lower-left, upper-left, upper-right, lower-right).</summary>
    public void AddQuad(UiVertex v0, UiVertex v1, UiVertex v2, UiVertex v3)
    {
        int i = Vertices.Count;
        Vertices.Add(v0); Vertices.Add(v1); Vertices.Add(v2); Vertices.Add(v3);
        AddTriangle(i, i + 1, i + 2); AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Adds an axis-aligned rectangle with a UV rectangle.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Rgba c, float u0, float v0, float u1, float v1)
    {
        AddQuad(new UiVertex(new Vector3(x0, y0, 0), c, new Vector2(u0, v0)),
                new UiVertex(new Vector3(x0, y1, 0), c, new Vector2(u0, v1)),
                new UiVertex(new Vector3(x1, y1, 0), c, new Vector2(u1, v1)),
                new UiVertex(new Vector3(x1, y0, 0), c, new Vector2(u1, v0)));
    }

    /// <summary>
    /// The mesh as a flat triangle stream: every triangle's three corners in order, so a quad
    /// gives six entries (corners 0, 1, 2, 2, 3, 0).
    /// </summary>
    public List<UiVertex> ToStream()
    {
        var s = new List<UiVertex>(Indices.Count);
        foreach (var i in Indices) s.Add(Vertices[i]);
        return s;
    }
}

/// <summary>A step that changes a graphic's mesh after the graphic has built it.</summary>
public interface IUiMeshEffect
{
    void ModifyMesh(UiMesh mesh);
}

/// <summary>Base of mesh-effect components: enabling or disabling one rebuilds the graphic.</summary>
public abstract class UiMeshEffect : Component, IUiMeshEffect
{
    public abstract void ModifyMesh(UiMesh mesh);
    protected internal override void OnEnabled() => GetComponent<UiGraphic>()?.SetVerticesDirty();
    protected internal override void OnDisabled() => GetComponent<UiGraphic>()?.SetVerticesDirty();
}

/// <summary>Decides whether a point over a graphic counts as a hit (shaped hit tests, masks).</summary>
public interface IUiRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera);
}
