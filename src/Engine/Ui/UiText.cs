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
public partial class UiText : UiGraphic, ILayoutSource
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

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; _shapes.Clear(); SetLayoutDirty(); } }
    /// <summary>The font; the default font unless set.</summary>
    public UiFont? Font { get => _fontSet ? _font : UiFont.Default; set { _font = value; _fontSet = true; _shapes.Clear(); SetLayoutDirty(); } }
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
        // A build that grows or clears the atlas has stale UVs in what it built before: build
        // again (growing stops at the largest size; the next frame tries again if still unsettled).
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int gen = f.GenerationFor(_style);
            mesh.Clear();
            LastLayout = Generate(mesh, f, Rect.Rect, scale);
            _builtGeneration = gen;
            if (gen == f.GenerationFor(_style)) break;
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
    public float PreferredWidth => Font is { } f ? Measure(f, float.MaxValue / 4).Width : 0;

    /// <summary>Height of the lines when wrapped to the current width, at the font size.</summary>
    public float PreferredHeight => Font is { } f ? Measure(f, Rect.Rect.Width).Height : 0;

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
