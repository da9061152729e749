/*
 * Checks which link a click reaches in a HyperlinkText and how its links are drawn. Link builds a
 * text on the shared canvas and steps the world once; ScreenOf then turns a character's quad into
 * a point to click. Both rest on the mesh having four vertices for each character of the marked-up
 * string, tags included, so a string index leads straight to its quad.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

public class HyperlinkTests : TextTestBase
{
    readonly RectLayout _canvas;
    public HyperlinkTests() { _canvas = Canvas(); }

    HyperlinkText Link(string text)
    {
        var t = Box(_canvas.Owner, "Link", 200, 150, 380, 60).Owner.AddComponent<HyperlinkText>();
        t.Text = text; t.FontSize = 24; t.Alignment = TextAnchor.MiddleLeft; t.Color = Rgba.White;
        World.Step(1);
        return t;
    }

    /// <summary>The screen point at the middle of a unit's drawn quad.</summary>
    static Vector2 ScreenOf(UiText t, int unit)
    {
        // Vertices 0 and 2 of a quad are opposite corners, so their mean is its centre: unit 3
        // uses vertices 12 and 14. The result is in world space, which the tests use directly as
        // screen coordinates.
        var m = t.GetMesh();
        var a = m.Vertices[4 * unit].Position; var c = m.Vertices[4 * unit + 2].Position;
        var w = Vector3.Transform((a + c) / 2, t.Owner.LocalToWorld);
        return new Vector2(w.X, w.Y);
    }

    [Theory]
    [InlineData("Go to <a href=table>the table</a> now", "table")]
    [InlineData("<a href=\"rules page\">规则</a>", "rules page")]
    [InlineData("x <a href='https://127.0.0.1/x?y=1'>link</a>", "https://127.0.0.1/x?y=1")]
    public void A_click_on_a_link_gives_its_target_and_a_click_beside_it_gives_nothing(string text, string target)
    {
        var t = Link(text);
        var got = new List<string>();
        t.m_OnClick.AddListener(got.Add);
        var link = Assert.Single(t.Links);
        Assert.Equal(target, link.Target);
        var p = ScreenOf(t, link.Start + 1);
        Click(p.X, p.Y);
        Assert.Equal(new[] { target }, got);
        Click(p.X, p.Y + 40); // above the line
        Click(390, 150);      // past the end of the text
        // Still the one entry from the first click, so neither miss raised the event.
        Assert.Single(got);
    }

    [Fact]
    public void Links_are_drawn_in_the_link_colour_with_an_underline_and_their_tags_take_no_room()
    {
        const string s = "a <a href=x>bc</a> d";
        var t = Link(s);
        var mesh = t.GetMesh();
        int b = s.IndexOf("bc", StringComparison.Ordinal);
        Assert.Equal(t.linkColor, mesh.Vertices[4 * b].Color);
        Assert.Equal(Rgba.White, mesh.Vertices[0].Color);
        // The opening tag fills units 2 to 11 and "b" is unit 12. Tag characters keep their quads
        // but are fully transparent, which keeps the indices aligned with the string.
        for (int i = 2; i < b; i++) Assert.Equal(0f, mesh.Vertices[4 * i].Color.A); // the opening tag
        // The string has 20 characters, so 80 vertices plus 4 for the underline make 84; the
        // underline is therefore read from the last four.
        Assert.Equal(s.Length * 4 + 4, mesh.VertexCount); // one underline after the units' quads
        var u = mesh.Vertices[^4].Position;
        Assert.True(u.Y < mesh.Vertices[4 * b].Position.Y + 1);
        // the gap between "a" and "b" is one space, as without the tag
        float gap = mesh.Vertices[4 * b].Position.X - mesh.Vertices[0].Position.X;
        Assert.InRange(gap, 5, 30);
    }

    [Fact]
    public void Each_rebuild_raises_the_version_and_two_links_keep_their_own_targets()
    {
        var t = Link("<a href=one>1</a> and <a href=two>2</a>");
        int v = t.versionNo;
        t.Text = "<a href=one>first</a> <a href=two>second</a>";
        var got = new List<string>();
        t.m_OnClick.AddListener(got.Add);
        var p2 = ScreenOf(t, t.Links[1].Start + 2);
        // Compared only after Links and the mesh have been asked for, so the rebuild for the new
        // text has taken place.
        Assert.True(t.versionNo > v);
        Click(p2.X, p2.Y);
        var p1 = ScreenOf(t, t.Links[0].Start + 1);
        Click(p1.X, p1.Y);
        // The second link was clicked first, so the order shows that each click is answered by its
        // own link.
        Assert.Equal(new[] { "two", "one" }, got);
    }
}
