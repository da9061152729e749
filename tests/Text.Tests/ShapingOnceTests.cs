using Engine;
using Engine.Ui;

namespace Text.Tests;

/// <summary>A text shapes each of its runs once per change of its text, however often it is measured, fitted or rebuilt.</summary>
public sealed class ShapingOnceTests : TextTestBase
{
    const string SansPath = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
    const string Text = "مرحبا بكم في القاعة الكبيرة للعبة الورق 2024\nالغرفة الأولى مفتوحة الآن للاعبين الجدد\nأهلا";

    UiText Label(UiFont font, bool bestFit)
    {
        var t = Box(Canvas().Owner, "Label", 200, 150, 220, 120).Owner.AddComponent<UiText>();
        t.Font = font; t.Text = Text; t.FontSize = 24;
        t.HorizontalOverflow = HorizontalWrap.Wrap;
        t.ResizeTextForBestFit = bestFit; t.ResizeTextMinSize = 8; t.ResizeTextMaxSize = 60;
        return t;
    }

    [Fact]
    public void Best_fit_steps_rebuilds_and_measuring_shape_nothing_again()
    {
        var fitted = UiFont.Load(SansPath)!;
        var t = Label(fitted, bestFit: true);
        var first = t.GetMesh().Vertices.ToArray();
        int size = t.LastLayout.FontSizeUsed;
        Assert.InRange(size, 9, 59); // the search took several steps
        Assert.True(t.LastLayout.LineBaseline.Length > 3);
        int calls = fitted.ShapeCalls;

        // The same text at the found size without the search shapes exactly as often.
        var plain = UiFont.Load(SansPath)!;
        var u = Label(plain, bestFit: false);
        u.FontSize = size;
        Assert.Equal(first.Select(v => v.Position), u.GetMesh().Vertices.Select(v => v.Position));
        Assert.Equal(plain.ShapeCalls, calls);

        // Rebuilding for a colour, an alignment or the layout's questions shapes nothing.
        t.Color = new Rgba(1, 0, 0);
        t.GetMesh();
        t.Alignment = TextAnchor.LowerRight;
        t.GetMesh();
        _ = t.PreferredWidth + t.PreferredHeight;
        Assert.Equal(calls, fitted.ShapeCalls);

        // A new text is shaped again.
        t.Text = Text + " جديد";
        t.GetMesh();
        Assert.True(fitted.ShapeCalls > calls);
        fitted.Dispose(); plain.Dispose();
    }
}
