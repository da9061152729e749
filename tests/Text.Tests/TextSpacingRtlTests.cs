using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

/// <summary>Letter spacing on lines drawn right to left.</summary>
public class TextSpacingRtlTests : TextTestBase
{
    readonly RectLayout _canvas;
    public TextSpacingRtlTests() { _canvas = Canvas(); }

    static readonly UiFont Sans = UiFont.Load("/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf") ?? throw new InvalidOperationException("install fonts-noto-core");

    (UiText Text, TextSpacing Spacing) Make(string s, TextAnchor align, bool rtlText)
    {
        var r = Box(_canvas.Owner, "Label", 200, 150, 380, 100);
        UiText t = rtlText ? r.Owner.AddComponent<UiRtlText>() : r.Owner.AddComponent<UiText>();
        r.SizeDelta = new System.Numerics.Vector2(380, 100);
        t.Font = Sans; t.Text = s; t.FontSize = 28; t.Alignment = align;
        var sp = r.Owner.AddComponent<TextSpacing>();
        sp.Spacing = 5f;
        return (t, sp);
    }

    /// <summary>How far each unit's quad moved, in units of the spacing.</summary>
    static float[] Moves(UiText t, TextSpacing sp)
    {
        sp.Enabled = false;
        var plain = t.GetMesh().Vertices.Select(v => v.Position.X).ToArray();
        sp.Enabled = true;
        var moved = t.GetMesh().Vertices.Select(v => v.Position.X).ToArray();
        return Enumerable.Range(0, t.Text.Length).Select(q => (moved[4 * q] - plain[4 * q]) / sp.Spacing).ToArray();
    }

    // "سلام عليكم": seen, lam and alef join (alef joins nothing after it), meem stands alone, then a
    // space and five joined letters. Drawn from the right: [سلا] [م] [ ] [عليكم]; from the left
    // the pieces are [عليكم] 0, [ ] 1, [م] 2, [سلا] 3.
    [Theory]
    [InlineData(TextAnchor.MiddleLeft, true, "3 3 3 2 1 0 0 0 0 0")]
    [InlineData(TextAnchor.MiddleRight, true, "0 0 0 -1 -2 -3 -3 -3 -3 -3")]
    [InlineData(TextAnchor.MiddleCenter, true, "1.5 1.5 1.5 0.5 -0.5 -1.5 -1.5 -1.5 -1.5 -1.5")]
    [InlineData(TextAnchor.MiddleLeft, false, "3 3 3 2 1 0 0 0 0 0")] // a plain text with Arabic is drawn the same way
    public void Joined_letters_move_together_and_the_pieces_keep_their_order(TextAnchor align, bool rtlText, string expected)
    {
        var (t, sp) = Make("سلام عليكم", align, rtlText);
        var moves = Moves(t, sp);
        var want = expected.Split(' ').Select(o => float.Parse(o, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(want.Length, moves.Length);
        for (int i = 0; i < want.Length; i++) Assert.True(Math.Abs(want[i] - moves[i]) < 1e-3, $"unit {i} moved {moves[i]} instead of {want[i]}: {string.Join(' ', moves)}");
    }

    [Fact]
    public void The_drawn_letters_keep_their_left_to_right_order_and_no_two_joined_letters_part()
    {
        var (t, sp) = Make("مرحبا بكم 42", TextAnchor.MiddleCenter, true);
        sp.Enabled = false;
        var plain = t.GetMesh().Vertices.ToArray();
        sp.Enabled = true;
        var moved = t.GetMesh().Vertices.ToArray();
        var drawn = Enumerable.Range(0, t.Text.Length).Where(q => plain[4 * q].Color.A > 0).ToArray();
        // the visual order of the drawn quads is the same with and without the spacing
        var before = drawn.OrderBy(q => plain[4 * q].Position.X).ToArray();
        var after = drawn.OrderBy(q => moved[4 * q].Position.X).ToArray();
        Assert.Equal(before, after);
        // "مرحبا": meem joins reh; hah, beh and alef join: the pairs keep their distance
        Assert.Equal(plain[4 * 0].Position.X - plain[4 * 1].Position.X, moved[4 * 0].Position.X - moved[4 * 1].Position.X, 3);
        Assert.Equal(plain[4 * 2].Position.X - plain[4 * 4].Position.X, moved[4 * 2].Position.X - moved[4 * 4].Position.X, 3);
        // reh does not join hah: a gap of the spacing opens between them
        Assert.Equal(plain[4 * 1].Position.X - plain[4 * 2].Position.X + 5f, moved[4 * 1].Position.X - moved[4 * 2].Position.X, 3);
        // the digits read left to right and part like letters
        Assert.Equal(plain[4 * 11].Position.X - plain[4 * 10].Position.X + 5f, moved[4 * 11].Position.X - moved[4 * 10].Position.X, 3);
    }

    [Fact]
    public void A_left_to_right_line_of_a_right_to_left_text_is_still_spaced_by_index()
    {
        var (t, sp) = Make("abc\nسلام", TextAnchor.MiddleLeft, false);
        var moves = Moves(t, sp);
        Assert.Equal(new[] { 0f, 1f, 2f }, moves.Take(3));
    }
}
