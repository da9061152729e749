using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// The layout of a <see cref="UiText"/>: the size (best fit), the lines (breaking and
/// truncation), the choice to shape a line, and the quads. Shaping results are kept per run
/// until the text or the font changes, so fitting, measuring and rebuilding shape nothing again.
/// </summary>
public partial class UiText
{
    /// <summary>The text's units with their markup read: which units are tags, and the colour of the others (null = the text's colour).</summary>
    readonly record struct Markup(string Text, bool[] IsTag, Rgba?[]? Colors);

    /// <summary>Line step, drawn line height and ascent of one size, in local units; the size in pixels.</summary>
    readonly record struct LineMetrics(int Px, float Step, float Visual, float Ascent);

    readonly ShapeCache _shapes = new();

    Markup ReadMarkup()
    {
        string s = _text;
        var isTag = new bool[s.Length];
        Rgba?[]? colors = null;
        if (_rich && s.IndexOf('<') >= 0) { colors = ParseRich(s, isTag); MarkRichText(s, isTag, colors); }
        return new Markup(s, isTag, colors);
    }

    LineMetrics MetricsFor(int size, float scale)
    {
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        return new LineMetrics(px, LineStep(px) / scale, VisualHeight(px) / scale, TypoAscent(px) / scale);
    }

    float LineStep(int px) => MathF.Round(px * 1.2f * _lineSpacing);
    static float VisualHeight(int px) => px;
    static float TypoAscent(int px) => MathF.Round(px * 0.92f);

    static float BlockHeight(int lines, LineMetrics m) => lines == 0 ? 0 : (lines - 1) * m.Step + m.Visual;

    /// <summary>The widest line and the height of all lines at the font size, when wrapped to <paramref name="width"/>.</summary>
    (float Width, float Height) Measure(UiFont f, float width)
    {
        float scale = PixelScale;
        var mk = ReadMarkup();
        var lines = BreakLines(f, mk, width, scale, _fontSize);
        float maxW = 0;
        foreach (var ln in lines) maxW = MathF.Max(maxW, ln.Width / scale);
        return (maxW, BlockHeight(lines.Count, MetricsFor(_fontSize, scale)));
    }

    TextLayoutInfo Generate(UiMesh mesh, UiFont f, RectF r, float scale)
    {
        var mk = ReadMarkup();
        int size = _bestFit ? BestFitSize(f, mk, r, scale) : _fontSize;
        var lines = BreakLines(f, mk, r.Width, scale, size);
        var m = MetricsFor(size, scale);
        int visibleLines = _vWrap == VerticalWrap.Truncate ? FittingLines(lines.Count, m, r.Height) : lines.Count;
        int n = mk.Text.Length;
        var info = new TextLayoutInfo
        {
            CharX = new float[n + 1], CharLine = new int[n + 1], LineBaseline = new float[lines.Count],
            LineHeight = m.Step, FontSizeUsed = size, VisibleLines = visibleLines,
        };
        float blockH = lines.Count == 0 ? 0 : (visibleLines - 1) * m.Step + m.Visual;
        int v = (int)_alignment / 3, h = (int)_alignment % 3;
        float top = v switch { 0 => r.YMax, 1 => r.YMax - (r.Height - blockH) / 2, _ => r.Y + blockH };
        top = MathF.Round(top * scale) / scale;
        var ctx = new LineContext(mesh, info, f, mk, r, scale, m.Px, h,
            (_style is FontStyle.Italic or FontStyle.BoldAndItalic) ? 0.2f : 0f, Color, Bidi.BaseLevel(mk.Text, _direction));
        for (int li = 0; li < lines.Count; li++)
        {
            float baseline = MathF.Round((top - m.Ascent - li * m.Step) * scale) / scale;
            info.LineBaseline[li] = baseline;
            PlaceLine(ref ctx, lines[li], li, baseline, li < visibleLines);
        }
        if (lines.Count == 0) info.CharX[n] = h switch { 0 => r.X, 1 => r.X + r.Width / 2, _ => r.XMax };
        // Glyphs beyond one per unit (a character drawn as several glyphs) come after the units' quads.
        if (ctx.Extras is not null) foreach (var (a, b, c, d) in ctx.Extras) mesh.AddQuad(a, b, c, d);
        return info;
    }

    /// <summary>The largest size between the bounds whose lines fit the rectangle (the smallest bound when none does).</summary>
    int BestFitSize(UiFont f, Markup mk, RectF r, float scale)
    {
        int lo = Math.Max(1, _minSize), hi = Math.Max(lo, _maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(f, mk, r, scale, mid)) { best = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return best;
    }

    bool Fits(UiFont f, Markup mk, RectF r, float scale, int size)
    {
        var lines = BreakLines(f, mk, r.Width, scale, size);
        if (BlockHeight(lines.Count, MetricsFor(size, scale)) > r.Height + 0.5f) return false;
        foreach (var ln in lines) if (ln.Width / scale > r.Width + 0.5f) return false;
        return true;
    }

    /// <summary>How many lines fit the height when the text is truncated.</summary>
    static int FittingLines(int lines, LineMetrics m, float height)
    {
        int visible = 0;
        while (visible < lines && visible * m.Step + m.Visual <= height + 0.5f) visible++;
        return visible;
    }

    /// <summary>What every line of one build shares.</summary>
    struct LineContext(UiMesh mesh, TextLayoutInfo info, UiFont font, Markup mk, RectF rect, float scale, int px, int hAlign, float italic, Rgba baseColor, int baseLevel)
    {
        public readonly UiMesh Mesh = mesh;
        public readonly TextLayoutInfo Info = info;
        public readonly UiFont Font = font;
        public readonly Markup Mk = mk;
        public readonly RectF Rect = rect;
        public readonly float Scale = scale, Italic = italic;
        public readonly int Px = px, HAlign = hAlign, BaseLevel = baseLevel;
        public readonly Rgba BaseColor = baseColor;
        public List<(UiVertex, UiVertex, UiVertex, UiVertex)>? Extras;
    }

    void PlaceLine(ref LineContext c, Line ln, int li, float baseline, bool visible)
    {
        var s = c.Mk.Text;
        float scale = c.Scale;
        float lw = ln.Width / scale;
        List<PlacedGlyph>? placed = null;
        float inkMin = 0, inkMax = 0;
        if (NeedsShaping(c.Font, s, c.Mk.IsTag, ln.Start, ln.End))
        {
            placed = ShapedLine.Layout(c.Font, _style, s, c.Mk.IsTag, ln.Start, ln.End, c.Px, c.BaseLevel, _arabicDigits, _shapes, measureOnly: false, out float shapedWidth);
            lw = shapedWidth / scale;
            inkMin = float.MaxValue; inkMax = float.MinValue;
            foreach (var g in placed)
                if (g.Info.HasBitmap) { inkMin = MathF.Min(inkMin, g.X + g.Info.MinX); inkMax = MathF.Max(inkMax, g.X + g.Info.MaxX); }
            if (inkMin > inkMax) { inkMin = 0; inkMax = shapedWidth; }
        }
        var r = c.Rect;
        float x0 = c.HAlign switch { 0 => r.X, 1 => r.X + (r.Width - lw) / 2, _ => r.XMax - lw };
        if (c.HAlign == 1 && _geometryCenter && placed is not null) x0 = r.X + (r.Width - (inkMax - inkMin) / scale) / 2 - inkMin / scale;
        float pen = MathF.Round(x0 * scale); // pixels
        pen = placed is not null
            ? EmitShaped(ref c, placed, ln.Start, ln.End, li, pen, baseline, visible) + lw * scale
            : EmitPlain(ref c, ln.Start, ln.End, li, pen, baseline, visible);
        // The break (a newline unit, or spaces swallowed at a wrap) gets empty quads at the line's end.
        var info = c.Info;
        for (int i = ln.End; i < ln.Next; i++)
        {
            info.CharX[i] = pen / scale; info.CharLine[i] = li;
            var e = Empty(pen / scale, baseline);
            c.Mesh.AddQuad(e, e, e, e);
        }
        info.CharX[s.Length] = pen / scale; info.CharLine[s.Length] = li;
    }

    /// <summary>Adds the quads of a line laid out character by character; answers the pen at its end, in pixels.</summary>
    float EmitPlain(ref LineContext c, int start, int end, int li, float pen, float baseline, bool visible)
    {
        var s = c.Mk.Text;
        float scale = c.Scale;
        for (int i = start; i < end; i++)
        {
            c.Info.CharX[i] = pen / scale; c.Info.CharLine[i] = li;
            if (c.Mk.IsTag[i] || char.IsLowSurrogate(s[i]))
            {
                c.Mesh.AddQuad(Empty(pen / scale, baseline), Empty(pen / scale, baseline), Empty(pen / scale, baseline), Empty(pen / scale, baseline));
                continue;
            }
            c.Font.GetCharacterInfo(s.ConvertToUtf32OrSelf(i), c.Px, _style, out var ci);
            if (visible && ci.HasBitmap)
            {
                var (a, b, cc, d) = GlyphQuad(pen, 0, ci, baseline, scale, c.Italic, UnitColor(c.Mk.Colors, i, c.BaseColor));
                c.Mesh.AddQuad(a, b, cc, d);
            }
            else
            {
                var e = Empty(pen / scale, baseline);
                c.Mesh.AddQuad(e, e, e, e);
            }
            pen += ci.Advance;
        }
        return pen;
    }

    /// <summary>
    /// Adds the quads of a shaped line, one per unit in the text's order (a unit whose glyph was
    /// merged into a ligature, and every tag, gets an empty quad). Answers the pen at the line's
    /// start, in pixels.
    /// </summary>
    float EmitShaped(ref LineContext c, List<PlacedGlyph> placed, int start, int end, int line, float pen, float baseline, bool visible)
    {
        float scale = c.Scale;
        int count = end - start;
        var quads = new (UiVertex, UiVertex, UiVertex, UiVertex)?[count];
        var x = new float[count];
        var placedUnit = new bool[count];
        foreach (var g in placed)
        {
            int k = g.Unit - start;
            if (!placedUnit[k]) { placedUnit[k] = true; x[k] = (pen + g.X) / scale; }
            if (!visible || !g.Info.HasBitmap) continue;
            var q = GlyphQuad(pen + g.X, g.OffsetY, g.Info, baseline, scale, c.Italic, UnitColor(c.Mk.Colors, g.Unit, c.BaseColor));
            if (quads[k] is null) quads[k] = q; else (c.Extras ??= new()).Add(q);
        }
        float last = pen / scale;
        for (int k = 0; k < count; k++)
        {
            if (placedUnit[k]) last = x[k];
            c.Info.CharX[start + k] = last; c.Info.CharLine[start + k] = line;
            if (quads[k] is { } q) c.Mesh.AddQuad(q.Item1, q.Item2, q.Item3, q.Item4);
            else { var e = Empty(last, baseline); c.Mesh.AddQuad(e, e, e, e); }
        }
        return pen;
    }

    /// <summary>A unit's colour: its colour tag's, with the text's alpha, else the text's colour.</summary>
    static Rgba UnitColor(Rgba?[]? colors, int unit, Rgba baseColor) =>
        colors?[unit] is { } rc ? new Rgba(rc.R, rc.G, rc.B, rc.A * baseColor.A) : baseColor;

    /// <summary>The quad of a glyph whose pen stands at <paramref name="penX"/> pixels, raised by <paramref name="offsetY"/> pixels, slanted for italics.</summary>
    static (UiVertex, UiVertex, UiVertex, UiVertex) GlyphQuad(float penX, float offsetY, in CharInfo ci, float baseline, float scale, float italic, Rgba col)
    {
        float xa = (penX + ci.MinX) / scale, xb = (penX + ci.MaxX) / scale;
        float ya = baseline + (ci.MinY + offsetY) / scale, yb = baseline + (ci.MaxY + offsetY) / scale;
        float sa = (ya - baseline) * italic, sb = (yb - baseline) * italic;
        return (new UiVertex(new Vector3(xa + sa, ya, 0), col, new Vector2(ci.U0, ci.V0)),
                new UiVertex(new Vector3(xa + sb, yb, 0), col, new Vector2(ci.U0, ci.V1)),
                new UiVertex(new Vector3(xb + sb, yb, 0), col, new Vector2(ci.U1, ci.V1)),
                new UiVertex(new Vector3(xb + sa, ya, 0), col, new Vector2(ci.U1, ci.V0)));
    }

    static UiVertex Empty(float x, float y) => new(new Vector3(x, y, 0), Rgba.Clear, Vector2.Zero);

    /// <summary>Lets a derived text mark further tags (as hidden units) and colour units, after the colour tags were read.</summary>
    protected virtual void MarkRichText(string s, bool[] isTag, Rgba?[] colors) { }

    // ---- the choice to shape ---------------------------------------------------------------

    static bool HasComplexText(UiFont f, string s, bool[] isTag, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            if (isTag[i] || char.IsLowSurrogate(s[i])) continue;
            int cp = s.ConvertToUtf32OrSelf(i);
            if (Bidi.IsRtl(cp)) return true;
            if (cp > ' ' && !f.HasCharacter(cp)) return true;
        }
        return false;
    }

    /// <summary>Lines holding right-to-left characters or characters the font lacks, and every line of a right-to-left paragraph, are shaped.</summary>
    bool NeedsShaping(UiFont f, string s, bool[] isTag, int start, int end) =>
        _direction == TextDirection.RightToLeft || HasComplexText(f, s, isTag, start, end);

    /// <summary>
    /// The advance of every unit when the text is shaped paragraph by paragraph (a glyph's
    /// advance goes to the unit that starts its cluster), or null when no paragraph needs shaping.
    /// </summary>
    float[]? ShapedAdvances(UiFont f, Markup mk, int px)
    {
        var (s, isTag, _) = mk;
        float[]? adv = null;
        int baseLevel = Bidi.BaseLevel(s, _direction);
        for (int start = 0; start <= s.Length;)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            if (NeedsShaping(f, s, isTag, start, end))
            {
                adv ??= new float[s.Length];
                foreach (var g in ShapedLine.Layout(f, _style, s, isTag, start, end, px, baseLevel, _arabicDigits, _shapes, measureOnly: true, out _)) adv[g.Unit] += g.Advance;
            }
            else if (adv is not null)
                for (int i = start; i < end; i++) adv[i] = -1;
            start = end + 1;
        }
        if (adv is null) return null;
        // Units of paragraphs that are not shaped keep their plain advances.
        for (int i = 0; i < s.Length; i++)
            if (adv[i] < 0)
            {
                f.GetCharacterInfo(s.ConvertToUtf32OrSelf(i), px, _style, out var ci);
                adv[i] = char.IsLowSurrogate(s[i]) ? 0 : ci.Advance;
            }
        return adv;
    }

    // ---- line breaking ---------------------------------------------------------------------

    struct Line { public int Start, End, Next; public float Width; }

    static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    /// <summary>
    /// Splits into lines at newlines and, when wrapping, before a word that would pass the
    /// width (at spaces, or between CJK characters). Units in [End, Next) are the break itself
    /// (the newline, or the spaces swallowed at a wrap).
    /// </summary>
    List<Line> BreakLines(UiFont f, Markup mk, float width, float scale, int size)
    {
        var (s, isTag, _) = mk;
        var lines = new List<Line>();
        int n = s.Length;
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        float maxW = width * scale;
        bool wrap = _hWrap == HorizontalWrap.Wrap;
        // Shaped text is measured as shaped (joined forms are narrower than isolated ones).
        float[]? shaped = ShapedAdvances(f, mk, px);
        int start = 0;
        while (true)
        {
            float x = 0, solid = 0, widthAtBreak = 0;
            int breakEnd = -1, breakNext = -1, i = start;
            bool wrapped = false;
            while (i < n && s[i] != '\n')
            {
                char c = s[i];
                if (isTag[i] || char.IsLowSurrogate(c)) { i++; continue; }
                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(c, s[i + 1]);
                f.GetCharacterInfo(cp, px, _style, out var ci);
                if (shaped is not null) ci.Advance = shaped[i];
                else if (cp > ' ' && !f.HasCharacter(cp)) ci.Advance = f.FallbackAdvance(cp, px);
                bool space = IsSpace(c), cjk = cp >= 0x2E80 && !space && !Bidi.IsRtl(cp);
                if (wrap && !space && x > 0 && x + ci.Advance > maxW + 0.01f)
                {
                    if (cjk) { breakEnd = i; breakNext = i; widthAtBreak = solid; }
                    if (breakNext > start) lines.Add(new Line { Start = start, End = breakEnd, Next = breakNext, Width = widthAtBreak });
                    else lines.Add(new Line { Start = start, End = i, Next = i, Width = solid });
                    start = lines[^1].Next;
                    wrapped = true;
                    break;
                }
                if (space)
                {
                    if (i == start || !IsSpace(s[i - 1])) { breakEnd = i; widthAtBreak = solid; }
                    breakNext = i + 1;
                }
                else if (cjk && x > 0) { breakEnd = i; breakNext = i; widthAtBreak = solid; }
                x += ci.Advance;
                if (!space) solid = x;
                i++;
                if (cjk) { breakEnd = i; breakNext = i; widthAtBreak = solid; }
            }
            if (wrapped) continue;
            if (i < n)
            {
                lines.Add(new Line { Start = start, End = i, Next = i + 1, Width = solid });
                start = i + 1;
                continue; // a text ending in a newline has an empty last line
            }
            lines.Add(new Line { Start = start, End = n, Next = n, Width = solid });
            break;
        }
        return lines;
    }
}

/// <summary>
/// Shaping results of one text in font units, by face, run and direction: a run is shaped once
/// and scaled to every size it is laid out at. Cleared when the text or its font changes.
/// </summary>
sealed class ShapeCache
{
    readonly Dictionary<(int Face, string Run, bool Rtl), UiFont.ShapedGlyph[]> _runs = new();

    public void Clear() => _runs.Clear();

    /// <summary>The run shaped by the face, at a pixel size.</summary>
    public UiFont.ShapedGlyph[] Shape(UiFont face, string run, bool rightToLeft, int px)
    {
        if (!_runs.TryGetValue((face.Id, run, rightToLeft), out var units))
            _runs[(face.Id, run, rightToLeft)] = units = face.ShapeUnits(run, rightToLeft);
        return face.ScaleShaped(units, px);
    }
}
