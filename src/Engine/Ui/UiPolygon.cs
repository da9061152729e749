using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A filled regular polygon chart (a radar chart): vertex k lies at its distance (a fraction of
/// the rectangle's half size, 0 to 1) from the centre, the first straight up and the others
/// clockwise. Drawn as a fan from the centre in the graphic's colour.
/// </summary>
public class UiPolygon : UiGraphic
{
    float[] _distances = { 1, 1, 1, 1, 1 };

    /// <summary>The number of vertices (at least 3).</summary>
    public int Sides
    {
        get => _distances.Length;
        set
        {
            int n = Math.Max(3, value);
            if (n == _distances.Length) return;
            var d = new float[n];
            for (int i = 0; i < n; i++) d[i] = i < _distances.Length ? _distances[i] : 1;
            _distances = d;
            SetVerticesDirty();
        }
    }

    /// <summary>A copy of the vertex distances, in vertex order.</summary>
    public float[] VertexDistances
    {
        get => (float[])_distances.Clone();
        set { if (value is { Length: >= 3 }) { _distances = (float[])value.Clone(); SetVerticesDirty(); } }
    }

    public float GetDistance(int i) => (uint)i < (uint)_distances.Length ? _distances[i] : 0;

    public void SetDistance(int i, float d)
    {
        if ((uint)i >= (uint)_distances.Length) throw new ArgumentOutOfRangeException(nameof(i), "the polygon has " + _distances.Length + " vertices");
        _distances[i] = float.IsFinite(d) ? d : 0;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = Rect.Rect;
        var c = r.Center;
        float hx = r.Width / 2, hy = r.Height / 2;
        int n = _distances.Length;
        mesh.AddVert(new Vector3(c, 0), Color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI / 2 - i * MathF.Tau / n;
            float d = Math.Clamp(_distances[i], 0, 1);
            mesh.AddVert(new Vector3(c.X + MathF.Cos(a) * hx * d, c.Y + MathF.Sin(a) * hy * d, 0), Color, new Vector2(0.5f, 0.5f));
        }
        for (int i = 0; i < n; i++) mesh.AddTriangle(0, 1 + i, 1 + (i + 1) % n);
    }
}
