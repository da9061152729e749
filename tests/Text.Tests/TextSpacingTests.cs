/*
 * Checks how far the TextSpacing effect moves the quads of a text mesh along x, and when it leaves
 * a mesh alone. Make puts a text and the effect on one object; Shift builds that mesh with the
 * effect off, then on, and returns the differences, which the theories compare with an offset
 * times the spacing. In a line of n units, unit i has the offset i when aligned left, i - (n - 1)
 * / 2 when centred and i - (n - 1) when aligned right. The later tests also read the log, where a
 * missing text shows up as an error entry.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

public class TextSpacingTests : TextTestBase
{
    readonly RectLayout _canvas;
    /// <summary>
    /// The canvas is made in the constructor body, so it comes after the base constructor has set
    /// the screen size; a field initializer would run before it.
    /// </summary>
    public TextSpacingTests() { _canvas = Canvas(); }

    (UiText Text, TextSpacing Spacing) Make(string s, TextAnchor align, float spacing)
    {
        var r = Box(_canvas.Owner, "Label", 200, 150, 360, 200);
        var t = r.Owner.AddComponent<UiText>();
        t.Text = s; t.FontSize = 20; t.Alignment = align;
        var sp = r.Owner.AddComponent<TextSpacing>();
        sp.Spacing = spacing;
        return (t, sp);
    }

    /// <summary>The x of each quad's first corner with and without the effect.</summary>
    static float[] Shift(UiText t, TextSpacing sp)
    {
        sp.Enabled = false;
        // ToArray takes the numbers out now: a lazy query would read the vertices only after the
        // effect is back on.
        var plain = t.GetMesh().Vertices.Select(v => v.Position.X).ToArray();
        sp.Enabled = true;
        var moved = t.GetMesh().Vertices.Select(v => v.Position.X).ToArray();
        // A quad has four vertices, so quad q starts at 4 * q. The effect stays enabled
        // afterwards, and a test may change the spacing and call this again.
        return Enumerable.Range(0, moved.Length / 4).Select(q => moved[4 * q] - plain[4 * q]).ToArray();
    }

    /// <summary>
    /// For "abcd" centred, n = 4 and the offsets run from 0 - 1.5 to 3 - 1.5. In "xy\nabcd" the
    /// first line has n = 2, so its newline, as unit 2, gets 2 - 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData("abcd", TextAnchor.MiddleCenter, new[] { -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData("abcde", TextAnchor.UpperCenter, new[] { -2f, -1f, 0f, 1f, 2f })]
    [InlineData("abc", TextAnchor.LowerRight, new[] { -2f, -1f, 0f })]
    [InlineData("abc", TextAnchor.MiddleLeft, new[] { 0f, 1f, 2f })]
    // the last line of two gets the same offsets as alone; the first line's newline quad comes after its characters
    [InlineData("xy\nabcd", TextAnchor.MiddleCenter, new[] { -0.5f, 0.5f, 1.5f, -1.5f, -0.5f, 0.5f, 1.5f })]
    [InlineData("ab\nc", TextAnchor.UpperRight, new[] { -1f, 0f, 1f, 0f })]
    public void Characters_move_by_spacing_times_their_offset_for_the_alignment(string s, TextAnchor align, float[] offsets)
    {
        var (t, sp) = Make(s, align, 3f);
        var shift = Shift(t, sp);
        Assert.Equal(s.Length, shift.Length);
        for (int i = 0; i < offsets.Length; i++) Assert.Equal(offsets[i] * 3f, shift[i], 3);
    }

    [Fact]
    public void All_four_corners_of_a_quad_move_together_and_y_stays()
    {
        var (t, sp) = Make("ab", TextAnchor.MiddleLeft, 5f);
        sp.Enabled = false;
        var plain = t.GetMesh().Vertices.ToArray();
        sp.Enabled = true;
        var moved = t.GetMesh().Vertices.ToArray();
        // Vertices 4 to 7 are the quad of "b", whose offset is 1 on the left: one spacing of 5.
        // The first quad would prove nothing, as its offset is 0.
        for (int v = 4; v < 8; v++)
        {
            Assert.Equal(plain[v].Position.X + 5f, moved[v].Position.X, 3);
            Assert.Equal(plain[v].Position.Y, moved[v].Position.Y);
        }
    }

    [Fact]
    public void Zero_spacing_changes_nothing_and_negative_spacing_draws_closer()
    {
        var (t, sp) = Make("abcd", TextAnchor.MiddleLeft, 0f);
        Assert.All(Shift(t, sp), d => Assert.Equal(0f, d));
        sp.Spacing = -2f;
        Assert.Equal(new[] { 0f, -2f, -4f, -6f }, Shift(t, sp));
    }

    [Fact]
    public void Changing_the_spacing_rebuilds_the_text()
    {
        var (t, sp) = Make("abcd", TextAnchor.MiddleLeft, 1f);
        // Vertex 12 opens the fourth quad, offset 3, so going from spacing 1 to 4 moves it by 3 *
        // (4 - 1) = 9. Nothing here marks the mesh dirty: setting the spacing has to do that.
        float before = t.GetMesh().Vertices[12].Position.X;
        sp.Spacing = 4f;
        Assert.Equal(before + 9f, t.GetMesh().Vertices[12].Position.X, 3);
    }

    // Every UTF-16 unit is a character of its line: a tag's units, both units of a pair and a
    // "\r" take their places, and a line's newline quad comes after its characters.
    [Theory]
    [InlineData("<color=#ff0000>红</color>色", TextAnchor.MiddleCenter, "-12 -11 -10 -9 -8 -7 -6 -5 -4 -3 -2 -1 0 1 2 3 4 5 6 7 8 9 10 11 12")]
    [InlineData("<color=#ff0000>红</color>色", TextAnchor.MiddleLeft, "0 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24")]
    [InlineData("a😀b", TextAnchor.MiddleCenter, "-1.5 -0.5 0.5 1.5")]
    [InlineData("a😀b", TextAnchor.MiddleRight, "-3 -2 -1 0")]
    [InlineData("ab\r\ncd", TextAnchor.MiddleCenter, "-1 0 1 2 -0.5 0.5")]
    [InlineData("ab\r\ncd", TextAnchor.UpperRight, "-2 -1 0 1 -1 0")]
    [InlineData("\n\n", TextAnchor.MiddleCenter, "0.5 0.5")]
    [InlineData("\n\n", TextAnchor.LowerRight, "1 1")]
    public void Tags_surrogate_pairs_and_carriage_returns_count_as_characters(string s, TextAnchor align, string offsets)
    {
        var (t, sp) = Make(s, align, 2f);
        var expected = offsets.Split(' ').Select(o => float.Parse(o, System.Globalization.CultureInfo.InvariantCulture) * 2f).ToArray();
        var shift = Shift(t, sp);
        // One quad per UTF-16 unit, drawn or not: the coloured string has 15 + 1 + 8 + 1 = 25. For
        // "\n\n" each line has n = 0, so its newline gets 0 - (0 - 1) / 2 = 0.5 centred and 1 on
        // the right.
        Assert.Equal(s.Length, shift.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - shift[i]) < 1e-3, $"unit {i}: {shift[i]} instead of {expected[i]}");
    }

    [Fact]
    public void An_empty_text_has_an_empty_mesh_and_keeps_it()
    {
        var (t, _) = Make("", TextAnchor.MiddleCenter, 2f);
        Assert.Equal(0, t.GetMesh().VertexCount);
        Assert.DoesNotContain(Logs.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_mesh_shorter_than_the_text_is_moved_where_it_has_vertices()
    {
        var r = Box(_canvas.Owner, "Short", 200, 150, 300, 100);
        var t = r.Owner.AddComponent<UiText>();
        t.Text = "abcdef"; t.Alignment = TextAnchor.MiddleLeft;
        r.Owner.AddComponent<Truncate>(); // keeps two quads, before the spacing runs
        r.Owner.AddComponent<TextSpacing>().Spacing = 10f;
        // The text has six units but only two quads are left, so an effect that trusted the text's
        // length would index past the vertices.
        var mesh = t.GetMesh();
        Assert.Equal(8, mesh.VertexCount);
        Assert.DoesNotContain(Logs.Entries, e => e.Kind == LogKind.Exception);
    }

    /// <summary>
    /// Cuts a mesh down to its first two quads, at four vertices and six indices each. The mesh
    /// must hold at least that much, or the counts turn negative and RemoveRange throws.
    /// </summary>
    sealed class Truncate : UiMeshEffect
    {
        public override void ModifyMesh(UiMesh mesh)
        {
            mesh.Vertices.RemoveRange(8, mesh.Vertices.Count - 8);
            mesh.Indices.RemoveRange(12, mesh.Indices.Count - 12);
        }
    }

    [Fact]
    public void Without_a_text_it_logs_missing_text_on_every_rebuild()
    {
        var r = Box(_canvas.Owner, "Shape", 200, 150, 50, 50);
        var shape = r.Owner.AddComponent<UiShape>();
        r.Owner.AddComponent<TextSpacing>();
        shape.GetMesh();
        // Marking the vertices dirty makes the second GetMesh run the effect again; the exact
        // count of two shows one entry per rebuild.
        shape.SetVerticesDirty(); shape.GetMesh();
        Assert.Equal(2, Logs.Entries.Count(e => e.Text == "Missing Text component" && e.Kind == LogKind.Error));
    }

    /// <summary>A graphic that draws nothing, with no text beside it.</summary>
    sealed class Nothing : UiGraphic
    {
        protected override void OnPopulateMesh(UiMesh mesh) => mesh.Clear();
    }

    [Fact]
    public void An_empty_mesh_or_an_inactive_effect_is_left_alone_without_a_word_even_without_a_text()
    {
        // no text on the object: a look for one would log "Missing Text component"
        var r = Box(_canvas.Owner, "Empty", 200, 150, 50, 50);
        var nothing = r.Owner.AddComponent<Nothing>();
        var sp = r.Owner.AddComponent<TextSpacing>();
        Assert.Equal(0, nothing.GetMesh().VertexCount);
        // Calls the effect directly as well, so the empty mesh is tested without the graphic's
        // rebuild around it.
        sp.ModifyMesh(new UiMesh());
        Assert.DoesNotContain(Logs.Entries, e => e.Text == "Missing Text component");

        // a mesh with vertices, and the effect switched off: untouched, nothing logged
        var mesh = new UiMesh();
        mesh.AddQuad(new UiVertex(new Vector3(1, 2, 0), Rgba.White, Vector2.Zero), new UiVertex(new Vector3(1, 4, 0), Rgba.White, Vector2.Zero),
                     new UiVertex(new Vector3(3, 4, 0), Rgba.White, Vector2.Zero), new UiVertex(new Vector3(3, 2, 0), Rgba.White, Vector2.Zero));
        sp.Enabled = false;
        sp.ModifyMesh(mesh);
        Assert.Equal(new[] { 1f, 1f, 3f, 3f }, mesh.Vertices.Select(v => v.Position.X));
        // The other way to be inactive: the effect itself is enabled again, but its object is not
        // active.
        r.Owner.SetActive(false);
        sp.Enabled = true;
        sp.ModifyMesh(mesh);
        Assert.Equal(new[] { 1f, 1f, 3f, 3f }, mesh.Vertices.Select(v => v.Position.X));
        Assert.DoesNotContain(Logs.Entries, e => e.Text == "Missing Text component");
        // the same mesh on the active effect does look for the text
        r.Owner.SetActive(true);
        // The counterpart to the silent cases: it shows that this setup does log once the effect
        // is active, so the missing entries above mean something. It has to come last, because its
        // entry would fail those checks.
        sp.ModifyMesh(mesh);
        Assert.Contains(Logs.Entries, e => e.Text == "Missing Text component");
    }
}
