using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Letter spacing for a UI text: after the text has built its mesh (one quad per UTF-16 unit),
/// every character moves sideways so that neighbours stand <see cref="Spacing"/> units further
/// apart; each line keeps its left, centre or right anchoring from the text's alignment.
/// </summary>
public sealed class TextSpacing : UiMeshEffect
{
    float _spacing = 1f;

    /// <summary>The extra distance between neighbouring characters, in local units.</summary>
    public float Spacing
    {
        get => _spacing;
        set { if (_spacing == value) return; _spacing = value; GetComponent<UiGraphic>()?.SetVerticesDirty(); }
    }

    /// <summary>The range of one text line in the vertex stream (six entries per character).</summary>
    public sealed class Line
    {
        public int StartVertexIndex { get; }
        public int EndVertexIndex { get; }
        public int VertexCount { get; }

        public Line(int startVertexIndex, int length)
        {
            StartVertexIndex = startVertexIndex;
            VertexCount = 6 * length;
            EndVertexIndex = startVertexIndex + VertexCount - 1;
        }
    }

    enum Anchor { Left, Center, Right }

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        var text = GetComponent<UiText>();
        if (text is null) { Log.Error("Missing Text component"); return; }
        var anchor = ((int)text.Alignment % 3) switch { 0 => Anchor.Left, 1 => Anchor.Center, _ => Anchor.Right };
        var stream = mesh.ToStream();
        var lines = text.Text.Split('\n');
        int start = 0;
        for (int li = 0; li < lines.Length; li++)
        {
            int length = lines[li].Length;
            bool last = li == lines.Length - 1;
            var line = new Line(start, last ? length : length + 1);
            start = line.EndVertexIndex + 1;
            for (int e = line.StartVertexIndex; e <= line.EndVertexIndex && e < stream.Count; e++)
            {
                int k = (e - line.StartVertexIndex) / 6;
                float offset = anchor switch
                {
                    Anchor.Left => k,
                    Anchor.Center => k - length / 2 + (length % 2 == 0 ? 0.5f : 0f),
                    _ => k == length ? 1 : k - length + 1,
                };
                var v = stream[e];
                v.Position.X += _spacing * offset;
                stream[e] = v;
                WriteBack(mesh, stream, e);
            }
        }
    }

    // Corners 0, 1, 2 of quad q are mesh vertices 4q .. 4q+2 and corner 4 is 4q+3; corners 3 and
    // 5 repeat 2 and 0. A mesh shorter than the text (truncated, or built by another effect) has
    // no vertex there, and nothing is written.
    static void WriteBack(UiMesh mesh, List<UiVertex> stream, int e)
    {
        int q = e / 6, corner = e % 6;
        int target = corner switch { 0 => 4 * q, 1 => 4 * q + 1, 2 => 4 * q + 2, 4 => 4 * q + 3, _ => -1 };
        if (target >= 0 && target < mesh.VertexCount) mesh.Vertices[target] = stream[e];
    }
}
