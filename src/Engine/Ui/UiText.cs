using System.Globalization;
using System.Numerics;

namespace Engine.Ui;

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum HorizontalWrap { Wrap = 0, Overflow = 1 }
public enum VerticalWrap { Truncate = 0, Overflow = 1 }

/// <summary>Where the characters of a text were placed by its last build (local units).</summary>
public sealed class TextLayoutInfo
{
    /// <summary>Pen x of every UTF-16 unit, and its line; one more entry for the end of the text.</summary>
    public float[] CharX = Array.Empty<float>();
    public int[] CharLine = Array.Empty<int>();
    /// <summary>Baseline y of every line.</summary>
    public float[] LineBaseline = Array.Empty<float>();
    public float LineHeight;
    public int FontSizeUsed;
    public int VisibleLines;
}

/// <summary>
/// A text graphic: a font at a size and style, aligned in its rectangle, wrapped or not,
/// truncated or not, optionally shrunk to fit (best fit), with colour tags
/// (&lt;color=#RRGGBB&gt; ... &lt;/color&gt;). Its mesh holds one quad per UTF-16 unit of the
/// text, in order (tags, spaces and line breaks get empty quads), as mesh effects expect.
/// </summary>
public class UiText : UiGraphic, ILayoutSource
{
    string _text = "";
    UiFont? _font;
    bool _fontSet;
    int _fontSize = 14, _minSize = 10, _maxSize = 40, _builtGeneration = -1;
    float _lineSpacing = 1f, _builtScale = 1f;
    FontStyle _style;
    TextAnchor _alignment;
    HorizontalWrap _hWrap;
    VerticalWrap _vWrap;
    bool _bestFit, _rich = true;

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; SetLayoutDirty(); } }
    /// <summary>The font; the default font unless set.</summary>
    public UiFont? Font { get => _fontSet ? _font : UiFont.Default; set { _font = value; _fontSet = true; SetLayoutDirty(); } }
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetLayoutDirty(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; SetLayoutDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetLayoutDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrap HorizontalOverflow { get => _hWrap; set { _hWrap = value; SetLayoutDirty(); } }
    public VerticalWrap VerticalOverflow { get => _vWrap; set { _vWrap = value; SetLayoutDirty(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetLayoutDirty(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = value; SetLayoutDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetLayoutDirty(); } }
    public bool SupportRichText { get => _rich; set { _rich = value; SetLayoutDirty(); } }
    /// <summary>
    /// The paragraph direction. Lines holding right-to-left characters (or characters the font
    /// lacks), and every line of a right-to-left paragraph, are shaped with HarfBuzz and put in
    /// bidirectional order: Arabic letters join, right-to-left runs read from the right and
    /// numbers and Latin words inside them keep their left-to-right order.
    /// </summary>
    public TextDirection Direction { get => _direction; set { if (_direction == value) return; _direction = value; SetLayoutDirty(); } }
    /// <summary>Shows the digits 0-9 as Arabic-Indic digits (in shaped lines).</summary>
    public bool ArabicIndicDigits { get => _arabicDigits; set { if (_arabicDigits == value) return; _arabicDigits = value; SetLayoutDirty(); } }
    /// <summary>Centred alignments centre the glyphs' drawn extent rather than their advances.</summary>
    public bool CenterOnGeometry { get => _geometryCenter; set { if (_geometryCenter == value) return; _geometryCenter = value; SetVerticesDirty(); } }
    TextDirection _direction;
    bool _arabicDigits, _geometryCenter;

    public TextLayoutInfo LastLayout { get; private set; } = new();

    public override Texture? MainTexture => Font?.AtlasFor(_style);

    float PixelScale
    {
        get
        {
            var c = Canvas;
            return c is null ? 1f : MathF.Max(0.01f, c.RootCanvas.ScaleFactor);
        }
    }

    protected override bool NeedsRebuild()
    {
        var f = Font;
        return (f is not null && f.GenerationFor(_style) != _builtGeneration) || PixelScale != _builtScale;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var f = Font;
        float scale = PixelScale;
        _builtScale = scale;
        if (f is null) { LastLayout = new TextLayoutInfo(); return; }
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int gen = f.GenerationFor(_style);
            mesh.Clear();
            LastLayout = Generate(mesh, f, Rect.Rect, scale);
            _builtGeneration = f.GenerationFor(_style);
            if (gen == _builtGeneration) break; // atlas was not cleared during the build
        }
        f.FlushAtlas();
    }

    // ---- layout source ------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Width of the widest line without wrapping, at the font size.</summary>
    public float PreferredWidth
    {
        get
        {
            var f = Font;
            if (f is null) return 0;
            var info = Generate(null, f, new RectF(0, 0, float.MaxValue / 4, float.MaxValue / 4), PixelScale, forceSize: _fontSize, measureOnly: true);
            return _measuredWidth;
        }
    }

    /// <summary>Height of the lines when wrapped to the current width, at the font size.</summary>
    public float PreferredHeight
    {
        get
        {
            var f = Font;
            if (f is null) return 0;
            var r = Rect.Rect;
            Generate(null, f, new RectF(0, 0, r.Width, float.MaxValue / 4), PixelScale, forceSize: _fontSize, measureOnly: true);
            return _measuredHeight;
        }
    }

    float _measuredWidth, _measuredHeight;

    // ---- generation ---------------------------------------------------------------------

    struct RunColor { public int Start; public Rgba Color; }

    TextLayoutInfo Generate(UiMesh? mesh, UiFont f, RectF r, float scale, int forceSize = 0, bool measureOnly = false)
    {
        string s = _text;
        int n = s.Length;
        var isTag = new bool[n];
        Rgba?[]? colors = null;
        if (_rich && s.IndexOf('<') >= 0) { colors = ParseRich(s, isTag); MarkRichText(s, isTag, colors); }

        int size = forceSize > 0 ? forceSize : _fontSize;
        if (_bestFit && forceSize == 0)
        {
            int lo = Math.Max(1, _minSize), hi = Math.Max(lo, _maxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(f, s, isTag, r, scale, mid)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            size = best;
        }

        var lines = BreakLines(f, s, isTag, r.Width, scale, size);
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        float lineH = LineStep(f, px) / scale;
        float visual = VisualHeight(f, px) / scale;
        int visibleLines = lines.Count;
        if (_vWrap == VerticalWrap.Truncate && !measureOnly)
        {
            visibleLines = 0;
            while (visibleLines < lines.Count && visibleLines * lineH + visual <= r.Height + 0.5f) visibleLines++;
        }
        float blockH = lines.Count == 0 ? 0 : (visibleLines - 1) * lineH + visual;
        float maxW = 0;
        foreach (var ln in lines) maxW = MathF.Max(maxW, ln.Width / scale);
        _measuredWidth = maxW;
        _measuredHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineH + visual;

        var info = new TextLayoutInfo { CharX = new float[n + 1], CharLine = new int[n + 1], LineBaseline = new float[lines.Count], LineHeight = lineH, FontSizeUsed = size, VisibleLines = visibleLines };
        int v = (int)_alignment / 3, h = (int)_alignment % 3;
        float top = v switch { 0 => r.YMax, 1 => r.YMax - (r.Height - blockH) / 2, _ => r.Y + blockH };
        top = MathF.Round(top * scale) / scale;
        float ascent = TypoAscent(f, px) / scale;
        float italic = (_style is FontStyle.Italic or FontStyle.BoldAndItalic) ? 0.2f : 0f;
        var baseColor = Color;
        int baseLevel = Bidi.BaseLevel(s, _direction);
        List<(UiVertex, UiVertex, UiVertex, UiVertex)>? extras = null;

        int lineIndex = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var ln = lines[li];
            float baseline = MathF.Round((top - ascent - li * lineH) * scale) / scale;
            info.LineBaseline[li] = baseline;
            float lw = ln.Width / scale;
            List<PlacedGlyph>? placed = null;
            float inkMin = 0, inkMax = 0;
            if (mesh is not null && NeedsShaping(f, s, isTag, ln.Start, ln.End))
            {
                placed = ShapedLine.Layout(f, _style, s, isTag, ln.Start, ln.End, px, baseLevel, _arabicDigits, out float shapedWidth);
                lw = shapedWidth / scale;
                inkMin = float.MaxValue; inkMax = float.MinValue;
                foreach (var g in placed)
                    if (g.Info.HasBitmap) { inkMin = MathF.Min(inkMin, g.X + g.Info.MinX); inkMax = MathF.Max(inkMax, g.X + g.Info.MaxX); }
                if (inkMin > inkMax) { inkMin = 0; inkMax = shapedWidth; }
            }
            float x0 = h switch { 0 => r.X, 1 => r.X + (r.Width - lw) / 2, _ => r.XMax - lw };
            if (h == 1 && _geometryCenter && placed is not null) x0 = r.X + (r.Width - (inkMax - inkMin) / scale) / 2 - inkMin / scale;
            float pen = MathF.Round(x0 * scale); // pixels
            bool visible = li < visibleLines;
            if (placed is not null)
            {
                pen = EmitShaped(mesh!, info, placed, s, ln.Start, ln.End, li, pen, baseline, scale, italic, visible, colors, baseColor, ref extras) + lw * scale;
            }
            else
            for (int i = ln.Start; i < ln.End; i++)
            {
                info.CharX[i] = pen / scale; info.CharLine[i] = li;
                int cp = s[i];
                bool pair = char.IsHighSurrogate(s[i]) && i + 1 < n && char.IsLowSurrogate(s[i + 1]);
                if (pair) cp = char.ConvertToUtf32(s[i], s[i + 1]);
                if (isTag[i] || char.IsLowSurrogate(s[i]))
                {
                    mesh?.AddQuad(Empty(pen / scale, baseline), Empty(pen / scale, baseline), Empty(pen / scale, baseline), Empty(pen / scale, baseline));
                    continue;
                }
                f.GetCharacterInfo(cp, px, _style, out var ci);
                if (mesh is not null)
                {
                    var col = colors?[i] ?? baseColor;
                    if (colors?[i] is { } rc) col = new Rgba(rc.R, rc.G, rc.B, rc.A * baseColor.A);
                    if (visible && ci.HasBitmap)
                    {
                        float xa = (pen + ci.MinX) / scale, xb = (pen + ci.MaxX) / scale;
                        float ya = baseline + ci.MinY / scale, yb = baseline + ci.MaxY / scale;
                        float sa = (ya - baseline) * italic, sb = (yb - baseline) * italic;
                        mesh.AddQuad(new UiVertex(new Vector3(xa + sa, ya, 0), col, new Vector2(ci.U0, ci.V0)),
                                     new UiVertex(new Vector3(xa + sb, yb, 0), col, new Vector2(ci.U0, ci.V1)),
                                     new UiVertex(new Vector3(xb + sb, yb, 0), col, new Vector2(ci.U1, ci.V1)),
                                     new UiVertex(new Vector3(xb + sa, ya, 0), col, new Vector2(ci.U1, ci.V0)));
                    }
                    else
                    {
                        var e = Empty(pen / scale, baseline);
                        mesh.AddQuad(e, e, e, e);
                    }
                }
                pen += ci.Advance;
            }
            // The break (a newline unit, or spaces swallowed at a wrap) gets empty quads at the line's end.
            for (int i = ln.End; i < ln.Next; i++)
            {
                info.CharX[i] = pen / scale; info.CharLine[i] = li;
                var e = Empty(pen / scale, baseline);
                mesh?.AddQuad(e, e, e, e);
            }
            info.CharX[n] = pen / scale; info.CharLine[n] = li;
            lineIndex = li;
        }
        if (lines.Count == 0) { info.CharX[n] = h switch { 0 => r.X, 1 => r.X + r.Width / 2, _ => r.XMax }; }
        // Glyphs beyond one per unit (a character drawn as several glyphs) come after the units' quads.
        if (extras is not null) foreach (var (a, b, c, d) in extras) mesh!.AddQuad(a, b, c, d);
        return info;
    }

    /// <summary>
    /// The advance of every unit when the text is shaped paragraph by paragraph (a glyph's
    /// advance goes to the unit that starts its cluster), or null when no paragraph needs shaping.
    /// </summary>
    float[]? ShapedAdvances(UiFont f, string s, bool[] isTag, int px)
    {
        float[]? adv = null;
        int baseLevel = Bidi.BaseLevel(s, _direction);
        for (int start = 0; start <= s.Length;)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            if (NeedsShaping(f, s, isTag, start, end))
            {
                adv ??= new float[s.Length];
                foreach (var g in ShapedLine.Layout(f, _style, s, isTag, start, end, px, baseLevel, _arabicDigits, out _)) adv[g.Unit] += g.Advance;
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

    bool NeedsShaping(UiFont f, string s, bool[] isTag, int start, int end) =>
        _direction == TextDirection.RightToLeft || HasComplexText(f, s, isTag, start, end);

    /// <summary>
    /// Adds the quads of a shaped line, one per unit in the text's order (a unit whose glyph was
    /// merged into a ligature, and every tag, gets an empty quad). Answers the pen at the line's
    /// start, in pixels.
    /// </summary>
    float EmitShaped(UiMesh mesh, TextLayoutInfo info, List<PlacedGlyph> placed, string s, int start, int end, int line,
        float pen, float baseline, float scale, float italic, bool visible, Rgba?[]? colors, Rgba baseColor,
        ref List<(UiVertex, UiVertex, UiVertex, UiVertex)>? extras)
    {
        int count = end - start;
        var quads = new (UiVertex, UiVertex, UiVertex, UiVertex)?[count];
        var x = new float[count];
        var placedUnit = new bool[count];
        foreach (var g in placed)
        {
            int k = g.Unit - start;
            if (!placedUnit[k]) { placedUnit[k] = true; x[k] = (pen + g.X) / scale; }
            var ci = g.Info;
            if (!visible || !ci.HasBitmap) continue;
            var col = colors?[g.Unit] is { } rc ? new Rgba(rc.R, rc.G, rc.B, rc.A * baseColor.A) : baseColor;
            float xa = (pen + g.X + ci.MinX) / scale, xb = (pen + g.X + ci.MaxX) / scale;
            float ya = baseline + (ci.MinY + g.OffsetY) / scale, yb = baseline + (ci.MaxY + g.OffsetY) / scale;
            float sa = (ya - baseline) * italic, sb = (yb - baseline) * italic;
            var q = (new UiVertex(new Vector3(xa + sa, ya, 0), col, new Vector2(ci.U0, ci.V0)),
                     new UiVertex(new Vector3(xa + sb, yb, 0), col, new Vector2(ci.U0, ci.V1)),
                     new UiVertex(new Vector3(xb + sb, yb, 0), col, new Vector2(ci.U1, ci.V1)),
                     new UiVertex(new Vector3(xb + sa, ya, 0), col, new Vector2(ci.U1, ci.V0)));
            if (quads[k] is null) quads[k] = q; else (extras ??= new()).Add(q);
        }
        float last = pen / scale;
        for (int k = 0; k < count; k++)
        {
            if (placedUnit[k]) last = x[k];
            info.CharX[start + k] = last; info.CharLine[start + k] = line;
            if (quads[k] is { } q) mesh.AddQuad(q.Item1, q.Item2, q.Item3, q.Item4);
            else { var e = Empty(last, baseline); mesh.AddQuad(e, e, e, e); }
        }
        return pen;
    }

    /// <summary>Lets a derived text mark further tags (as hidden units) and colour units, after the colour tags were read.</summary>
    protected virtual void MarkRichText(string s, bool[] isTag, Rgba?[] colors) { }

    static UiVertex Empty(float x, float y) => new(new Vector3(x, y, 0), Rgba.Clear, Vector2.Zero);

    bool Fits(UiFont f, string s, bool[] isTag, RectF r, float scale, int size)
    {
        var lines = BreakLines(f, s, isTag, r.Width, scale, size);
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        float lineH = LineStep(f, px) / scale, visual = VisualHeight(f, px) / scale;
        float height = lines.Count == 0 ? 0 : (lines.Count - 1) * lineH + visual;
        if (height > r.Height + 0.5f) return false;
        foreach (var ln in lines) if (ln.Width / scale > r.Width + 0.5f) return false;
        return true;
    }

    float LineStep(UiFont f, int px) => MathF.Round(px * 1.2f * _lineSpacing);
    static float VisualHeight(UiFont f, int px) => px;
    static float TypoAscent(UiFont f, int px) => MathF.Round(px * 0.92f);

    struct Line { public int Start, End, Next; public float Width; }

    static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\u3000';

    /// <summary>
    /// Splits into lines at newlines and, when wrapping, before a word that would pass the
    /// width (at spaces, or between CJK characters). Units in [End, Next) are the break itself
    /// (the newline, or the spaces swallowed at a wrap).
    /// </summary>
    List<Line> BreakLines(UiFont f, string s, bool[] isTag, float width, float scale, int size)
    {
        var lines = new List<Line>();
        int n = s.Length;
        int px = Math.Max(1, (int)MathF.Round(size * scale));
        float maxW = width * scale;
        bool wrap = _hWrap == HorizontalWrap.Wrap;
        // Shaped text is measured as shaped (joined forms are narrower than isolated ones).
        float[]? shaped = ShapedAdvances(f, s, isTag, px);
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

    static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0), ["blue"] = new(0, 0, 1), ["white"] = Rgba.White, ["black"] = Rgba.Black,
        ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1, 0.65f, 0), ["purple"] = new(0.5f, 0, 0.5f), ["lime"] = new(0, 1, 0),
        ["brown"] = new(0.65f, 0.16f, 0.16f), ["silver"] = new(0.75f, 0.75f, 0.75f), ["navy"] = new(0, 0, 0.5f),
    };

    /// <summary>Marks the units of colour tags and gives every other unit its colour (null = the text's colour).</summary>
    static Rgba?[] ParseRich(string s, bool[] isTag)
    {
        var colors = new Rgba?[s.Length];
        var stack = new Stack<Rgba>();
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                if (close > i)
                {
                    var tag = s.Substring(i + 1, close - i - 1);
                    bool ok = false;
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (stack.Count > 0) { stack.Pop(); ok = true; } }
                    else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', '\''), out var c)) { stack.Push(c); ok = true; }
                    if (ok)
                    {
                        for (int k = i; k <= close; k++) isTag[k] = true;
                        i = close + 1;
                        continue;
                    }
                }
            }
            if (stack.Count > 0) colors[i] = stack.Peek();
            i++;
        }
        return colors;
    }

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(string text, out Rgba c)
    {
        c = Rgba.White;
        if (Named.TryGetValue(text, out c)) return true;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = v << 8 | 0xFF;
        c = Rgba.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
