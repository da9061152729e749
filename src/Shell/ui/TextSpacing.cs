using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Letter spacing for a UI text: after the text has built its mesh (one quad per UTF-16 unit),
/// every character moves sideways so that neighbours stand <see cref="Spacing"/> units further
/// apart; each line keeps its left, centre or right anchoring from the text's alignment. A line
/// drawn right to left is spaced by where its pieces are drawn, and joined letters stay joined.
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

    [LuaBinding.ScriptHidden]
    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        var text = GetComponent<UiText>();
        if (text is null) { Log.Error("Missing Text component"); return; }
        var anchor = ((int)text.Alignment % 3) switch { 0 => Anchor.Left, 1 => Anchor.Center, _ => Anchor.Right };
        var stream = mesh.ToStream();
        string s = text.Text;
        var lines = s.Split('\n');
        bool rtlText = text.Direction == TextDirection.RightToLeft;
        int start = 0, unit = 0;
        for (int li = 0; li < lines.Length; li++)
        {
            int length = lines[li].Length;
            bool last = li == lines.Length - 1;
            var line = new Line(start, last ? length : length + 1);
            start = line.EndVertexIndex + 1;
            // a line drawn right to left is spaced in the order it is seen, not by index
            float[]? visual = rtlText || Bidi.NeedsShaping(s, unit, unit + length) ? VisualOffsets(mesh, s, unit, length, anchor) : null;
            unit += length + 1;
            for (int e = line.StartVertexIndex; e <= line.EndVertexIndex && e < stream.Count; e++)
            {
                int k = (e - line.StartVertexIndex) / 6;
                float offset = visual is not null && k < length ? visual[k] : Offset(anchor, k, length);
                var v = stream[e];
                v.Position.X += _spacing * offset;
                stream[e] = v;
                WriteBack(mesh, stream, e);
            }
        }
    }

    /// <summary>The offset of the character at place k of a line of n characters (n itself: the newline).</summary>
    static float Offset(Anchor anchor, int k, int n) => anchor switch
    {
        Anchor.Left => k,
        Anchor.Center => k - n / 2 + (n % 2 == 0 ? 0.5f : 0f),
        _ => k == n ? 1 : k - n + 1,
    };

    /// <summary>
    /// Offsets of a right-to-left line's characters. Letters that join (and what draws nothing
    /// between them: marks, tags, the second unit of a pair or of a ligature) stay together as
    /// one piece; the pieces are ranked by where they are drawn, from the left, and a piece's
    /// rank takes the place of the character's index, so the line keeps its order and joins.
    /// </summary>
    static float[] VisualOffsets(UiMesh mesh, string s, int start, int length, Anchor anchor)
    {
        var piece = new int[length];
        int pieces = 0, previous = -1; // previous: the last letter that takes part in joining
        for (int k = 0; k < length; k++)
        {
            int c = s[start + k];
            bool hidden = !Drawn(mesh, start + k) && !char.IsWhiteSpace((char)c) && !Joining.Takes(c);
            if (k > 0 && (char.IsLowSurrogate((char)c) || Joining.IsTransparent(c) || hidden))
            {
                piece[k] = piece[k - 1];
                continue;
            }
            piece[k] = k > 0 && previous >= 0 && Joining.JoinsNext(previous) && Joining.JoinsPrevious(c) ? piece[k - 1] : pieces++;
            previous = Joining.Takes(c) ? c : -1;
        }
        // where each piece starts on screen: its drawn quads' left edge, else its pen position
        var left = new float[pieces];
        var drawn = new bool[pieces];
        Array.Fill(left, float.MaxValue);
        for (int k = 0; k < length; k++)
        {
            int q = start + k;
            if (4 * q + 3 >= mesh.VertexCount) continue;
            bool d = Drawn(mesh, q);
            int p = piece[k];
            if (drawn[p] && !d) continue;
            if (d && !drawn[p]) { drawn[p] = true; left[p] = float.MaxValue; }
            for (int v = 0; v < 4; v++) left[p] = MathF.Min(left[p], mesh.Vertices[4 * q + v].Position.X);
        }
        var order = Enumerable.Range(0, pieces).OrderBy(p => left[p]).ToArray();
        var rank = new int[pieces];
        for (int r = 0; r < order.Length; r++) rank[order[r]] = r;
        var offsets = new float[length];
        for (int k = 0; k < length; k++) offsets[k] = Offset(anchor, rank[piece[k]], pieces);
        return offsets;
    }

    static bool Drawn(UiMesh mesh, int quad)
    {
        if (4 * quad + 3 >= mesh.VertexCount) return false;
        for (int v = 0; v < 4; v++) if (mesh.Vertices[4 * quad + v].Color.A > 0) return true;
        return false;
    }

    /// <summary>Which Arabic letters join their neighbours (the Arabic block; other letters join nothing).</summary>
    static class Joining
    {
        /// <summary>Letters that join the following one and the previous one.</summary>
        static bool Dual(int c) => c == 0x0620 || c == 0x0626 || c == 0x0628 || (c >= 0x062A && c <= 0x062E) || (c >= 0x0633 && c <= 0x063F)
            || (c >= 0x0641 && c <= 0x0647) || c == 0x0649 || c == 0x064A || c == 0x066E || c == 0x066F || (c >= 0x0678 && c <= 0x0687)
            || (c >= 0x069A && c <= 0x06BF) || c == 0x06C1 || c == 0x06C2 || c == 0x06CC || c == 0x06CE || c == 0x06D0 || c == 0x06D1
            || (c >= 0x06FA && c <= 0x06FC) || c == 0x06FF;

        /// <summary>Letters that join only the previous one (alef, dal, reh, waw and their kin).</summary>
        static bool Right(int c) => (c >= 0x0622 && c <= 0x0625) || c == 0x0627 || c == 0x0629 || (c >= 0x062F && c <= 0x0632) || c == 0x0648
            || (c >= 0x0671 && c <= 0x0673) || (c >= 0x0675 && c <= 0x0677) || (c >= 0x0688 && c <= 0x0699) || c == 0x06C0
            || (c >= 0x06C3 && c <= 0x06CB) || c == 0x06CD || c == 0x06CF || c == 0x06D2 || c == 0x06D3 || c == 0x06D5 || c == 0x06EE || c == 0x06EF;

        static bool Causing(int c) => c == 0x0640 || c == 0x200D; // tatweel, zero-width joiner

        public static bool IsTransparent(int c) => (c >= 0x0610 && c <= 0x061A) || (c >= 0x064B && c <= 0x065F) || c == 0x0670
            || (c >= 0x06D6 && c <= 0x06DC) || (c >= 0x06DF && c <= 0x06E4) || c == 0x06E7 || c == 0x06E8 || (c >= 0x06EA && c <= 0x06ED);

        public static bool Takes(int c) => Dual(c) || Right(c) || Causing(c) || c == 0x0621;
        public static bool JoinsNext(int c) => Dual(c) || Causing(c);
        public static bool JoinsPrevious(int c) => Dual(c) || Right(c) || Causing(c);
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
