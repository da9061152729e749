using System.Numerics;
using Engine;
using Engine.Ui;

namespace Text.Tests;

public class ShapingTests : TextTestBase
{
    const string NaskhPath = "/usr/share/fonts/truetype/noto/NotoNaskhArabic-Regular.ttf";
    static readonly UiFont Naskh = UiFont.Load(NaskhPath) ?? throw new InvalidOperationException("install fonts-noto-core");
    static readonly UiFont Sans = UiFont.Load("/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf") ?? throw new InvalidOperationException("install fonts-noto-core");
    readonly RectLayout _canvas;
    public ShapingTests() { _canvas = Canvas(); }

    [Fact]
    public void A_shaped_arabic_word_uses_joined_forms_and_the_lam_alef_ligature()
    {
        const string word = "سلام"; // seen, lam, alef, meem
        var joined = Sans.Shape(word, rightToLeft: true, 32);
        var isolated = word.Select(c => Sans.Shape(c.ToString(), true, 32).Single().Glyph).ToArray();
        // lam and alef become one glyph: three glyphs for four letters, in visual order (right to
        // left: the first letter's cluster comes last)
        Assert.Equal(new[] { 3, 1, 0 }, joined.Select(g => g.Cluster));
        Assert.NotEqual(isolated[0], joined[2].Glyph);                   // initial seen
        Assert.DoesNotContain(joined[1].Glyph, new[] { isolated[1], isolated[2] }); // the lam-alef ligature
        Assert.Equal(isolated[3], joined[0].Glyph);                      // alef does not join leftwards: meem stands alone
        Assert.DoesNotContain(joined, g => g.Glyph == 0);
        // advances of the joined word differ from the isolated letters' sum
        float isolatedWidth = word.Sum(c => Sans.Shape(c.ToString(), true, 32).Single().Advance);
        Assert.NotEqual(isolatedWidth, joined.Sum(g => g.Advance), 1);
    }

    [Fact]
    public void Naskh_joins_a_medial_letter_between_two_joining_ones()
    {
        var joined = Naskh.Shape("بيت", true, 32); // beh, yeh, teh
        var isolatedYeh = Naskh.Shape("ي", true, 32).Single().Glyph;
        Assert.Equal(3, joined.Length);
        Assert.NotEqual(isolatedYeh, joined[1].Glyph);
    }

    static float QuadX(UiMesh mesh, int unit) => mesh.Vertices[4 * unit].Position.X;
    static bool Drawn(UiMesh mesh, int unit) => mesh.Vertices[4 * unit].Color.A > 0;

    UiText Label(string s, TextAnchor align = TextAnchor.MiddleCenter, UiFont? font = null)
    {
        var r = Box(_canvas.Owner, "Label", 200, 150, 380, 100);
        var t = r.Owner.AddComponent<UiText>();
        if (font is not null) t.Font = font;
        t.Text = s; t.FontSize = 28; t.Alignment = align;
        return t;
    }

    [Fact]
    public void A_ui_text_lays_arabic_out_right_to_left_with_digits_left_to_right_one_quad_per_unit()
    {
        const string s = "العدد 123 هنا"; // "the number 123 here"
        var t = Label(s); // the default (CJK) font has no Arabic: the Arabic fallback font draws it
        var mesh = t.GetMesh();
        Assert.Equal(s.Length * 4, mesh.VertexCount);
        int first = 0, one = s.IndexOf('1'), three = s.IndexOf('3'), last = s.Length - 1;
        // the first word stands at the right, the last at the left
        Assert.True(QuadX(mesh, first) > QuadX(mesh, one));
        Assert.True(QuadX(mesh, last) < QuadX(mesh, three));
        // the digits read from left to right
        Assert.True(QuadX(mesh, one) < QuadX(mesh, one + 1) && QuadX(mesh, one + 1) < QuadX(mesh, three));
        // inside a word the letters run leftwards
        Assert.True(QuadX(mesh, 1) < QuadX(mesh, 0) && QuadX(mesh, 2) < QuadX(mesh, 1));
    }

    [Fact]
    public void Latin_text_in_a_right_to_left_paragraph_keeps_its_order_and_the_lines_start_at_the_right()
    {
        var t = Label("مرحبا abc", TextAnchor.MiddleRight, Naskh);
        t.Direction = TextDirection.RightToLeft;
        var mesh = t.GetMesh();
        int a = 6, c = 8;
        Assert.True(QuadX(mesh, a) < QuadX(mesh, c)); // "abc" left to right, from the fallback font
        Assert.True(QuadX(mesh, c) < QuadX(mesh, 0)); // placed left of the Arabic word
        Assert.All(new[] { 0, 1, 2, 3, 4, 6, 7, 8 }, i => Assert.True(Drawn(mesh, i), "unit " + i));
        // right alignment: the right-most glyph ends at the rectangle's right edge
        float right = mesh.Vertices.Where(v => v.Color.A > 0).Max(v => v.Position.X);
        Assert.InRange(right, t.Rect.Rect.XMax - 4, t.Rect.Rect.XMax + 1);
    }

    [Theory]
    [InlineData(HorizontalWrap.Overflow)]
    [InlineData(HorizontalWrap.Wrap)]
    public void Arabic_is_measured_by_its_shaped_advances(HorizontalWrap wrap)
    {
        const string s = "سلام عليكم";
        var t = Label(s, TextAnchor.MiddleCenter, Sans);
        t.HorizontalOverflow = wrap;
        float shaped = Sans.Shape(s, true, 28).Sum(g => MathF.Round(g.Advance));
        float isolated = s.Sum(c => Sans.Shape(c.ToString(), true, 28).Sum(g => MathF.Round(g.Advance)));
        Assert.NotEqual(shaped, isolated);
        Assert.Equal(shaped, t.PreferredWidth, 1);
    }

    [Fact]
    public void A_ligature_leaves_an_empty_quad_for_the_unit_it_swallowed()
    {
        var t = Label("سلام", TextAnchor.MiddleCenter, Sans);
        var mesh = t.GetMesh();
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(3, Enumerable.Range(0, 4).Count(i => Drawn(mesh, i)));
    }

    [Fact]
    public void Colour_tags_keep_colouring_their_own_word_after_reordering()
    {
        var t = Label("<color=#ff0000>أحمر</color> أزرق", TextAnchor.MiddleCenter, Naskh);
        t.Color = Rgba.White;
        var mesh = t.GetMesh();
        int red = "<color=#ff0000>".Length, blue = "<color=#ff0000>أحمر</color> ".Length;
        Assert.Equal(1f, mesh.Vertices[4 * red].Color.R); Assert.Equal(0f, mesh.Vertices[4 * red].Color.G);
        Assert.Equal(1f, mesh.Vertices[4 * blue].Color.G);
        Assert.True(QuadX(mesh, red) > QuadX(mesh, blue)); // the first word stands right
    }

    [Fact]
    public void Arabic_indic_digits_replace_the_ascii_ones_when_asked()
    {
        var plain = Label("رقم 42", TextAnchor.MiddleCenter, Naskh).GetMesh().Vertices[4 * 4].Uv;
        World.ResetForTests();
        var c = Canvas();
        var t = Box(c.Owner, "L", 200, 150, 380, 100).Owner.AddComponent<UiText>();
        t.Font = Naskh; t.FontSize = 28; t.Text = "رقم 42"; t.ArabicIndicDigits = true;
        Assert.NotEqual(plain, t.GetMesh().Vertices[4 * 4].Uv);
    }

    [Theory]
    [InlineData("abc", 0, new[] { 0, 0, 0 })]
    [InlineData("abc", 1, new[] { 2, 2, 2 })]
    [InlineData("اب 12", 0, new[] { 1, 1, 1, 2, 2 })]
    [InlineData("اب 12 جد", 1, new[] { 1, 1, 1, 2, 2, 1, 1, 1 })]
    [InlineData("a ب", 0, new[] { 0, 0, 1 })]
    [InlineData("1,000 ب", 1, new[] { 2, 2, 2, 2, 2, 1, 1 })]
    public void Levels_follow_the_bidi_rules_for_letters_numbers_and_neutrals(string s, int baseLevel, int[] levels)
    {
        Assert.Equal(levels, Bidi.Levels(s, baseLevel));
    }

    [Fact]
    public void Visual_order_reverses_runs_from_the_highest_level_down()
    {
        Assert.Equal(new[] { 2, 1, 0 }, Bidi.VisualOrder(new[] { 1, 1, 1 }));
        Assert.Equal(new[] { 0, 1, 2 }, Bidi.VisualOrder(new[] { 0, 2, 0 }));
        // right-to-left run, number, right-to-left run: the number stays left to right in the middle
        Assert.Equal(new[] { 2, 1, 0 }, Bidi.VisualOrder(new[] { 1, 2, 1 }));
        Assert.Equal(new[] { 0, 3, 2, 1, 4 }, Bidi.VisualOrder(new[] { 0, 1, 2, 1, 0 }));
        Assert.Equal(1, Bidi.BaseLevel("مرحبا hi", TextDirection.Auto));
        Assert.Equal(0, Bidi.BaseLevel("hi مرحبا", TextDirection.Auto));
    }
}
