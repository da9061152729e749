namespace Engine.Ui;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>What a font knows of one character at one size.</summary>
public struct CharInfo
{
    /// <summary>Horizontal advance in pixels.</summary>
    public float Advance;
    /// <summary>Glyph box in pixels relative to the pen on the baseline (y up).</summary>
    public int MinX, MinY, MaxX, MaxY;
    /// <summary>UV rectangle in the font's atlas.</summary>
    public float U0, V0, U1, V1;
    public bool HasBitmap;
}

/// <summary>
/// A TrueType/OpenType font (a .ttf, .otf or one face of a .ttc collection). Glyphs are
/// rasterized on demand into one atlas texture (white, coverage in alpha) per font, keyed by
/// character, pixel size and style. The atlas takes memory only from the first glyph on: it
/// starts small and doubles up to 2048x2048; when full at that size it is cleared. Each time it
/// grows or is cleared <see cref="AtlasGeneration"/> rises, so texts built on it rebuild.
/// The file's bytes are held once, natively (<see cref="FontFile"/>), and given back by
/// <see cref="Dispose"/> (a bundle unloaded with its assets) or when the font is collected.
/// </summary>
public sealed class UiFont : EngineObject, IDisposable
{
    const int MaxAtlasSize = 2048, FirstAtlasSize = 256;
    readonly FontFile _file;
    readonly UiFont? _boldFace;
    readonly Dictionary<long, CharInfo> _glyphs = new();
    readonly Dictionary<(int Source, int Glyph, int Size, bool Bold), CharInfo> _byGlyph = new();
    readonly int _id;
    static int _nextId;
    readonly float _ascent, _descent, _lineGap;
    int _atlasSize; // 0 until the first glyph
    int _shelfX, _shelfY, _shelfH;
    bool _atlasChanged;

    /// <summary>The atlas texture; 1x1 until the first glyph or the white patch is asked for.</summary>
    public Texture Atlas { get; }
    public int AtlasGeneration { get; private set; }
    public string Path { get; }
    /// <summary>Runs shaped by this font (see <see cref="Shape"/>).</summary>
    internal int ShapeCalls { get; private set; }
    internal FontFile Native => _file;
    /// <summary>A number for this font alone (fonts that compare equal once destroyed keep theirs).</summary>
    internal int Id => _id;

    UiFont(string path, FontFile file, UiFont? bold)
    {
        Path = path; _file = file; _boldFace = bold;
        _id = Interlocked.Increment(ref _nextId);
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Atlas = new Texture(1, 1) { Name = Name + " atlas" };
        _ascent = file.Ascender; _descent = file.Descender; _lineGap = file.LineGap;
    }

    /// <summary>
    /// Loads a font file; for a collection, the face whose name contains
    /// <paramref name="preferredFace"/> (e.g. "SC"), else the first face. Null with an error
    /// line when the file is missing, is not a font or is damaged.
    /// </summary>
    public static UiFont? Load(string path, string? preferredFace = null, string? boldPath = null)
    {
        if (!File.Exists(path)) { Log.Error("font not found: " + path); return null; }
        var file = FontFile.Open(path, preferredFace, out var error);
        if (file is null) { Log.Error("font refused: " + path + ": " + error); return null; }
        UiFont? bold = boldPath is not null && File.Exists(boldPath) ? Load(boldPath, preferredFace) : null;
        return new UiFont(path, file, bold);
    }

    /// <summary>A font from file bytes already in memory (a bundle's font asset); null with an error line when they are not a font or the font is damaged.</summary>
    public static UiFont? FromBytes(string name, ReadOnlySpan<byte> data)
    {
        var file = FontFile.FromBytes(data, out var error);
        if (file is null) { Log.Error("font refused: " + name + ": " + error); return null; }
        return new UiFont(name, file, null);
    }

    /// <summary>Gives back the font's native bytes, shaper and atlas (and its bold face's); the font draws nothing afterwards.</summary>
    public void Dispose()
    {
        _file.Dispose();
        _boldFace?.Dispose();
        _glyphs.Clear(); _byGlyph.Clear();
        if (_atlasSize > 0) { Atlas.Resize(1, 1); _atlasSize = 0; AtlasGeneration++; }
    }

    static UiFont? _default;
    static bool _defaultTried;

    /// <summary>Places searched for the default font (a CJK font, so Chinese texts show).</summary>
    public static readonly List<string> DefaultFontPaths = new()
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>The default font; null (logged once) when no font file is found.</summary>
    public static UiFont? Default
    {
        get
        {
            if (_defaultTried) return _default;
            _defaultTried = true;
            foreach (var p in DefaultFontPaths)
            {
                if (!File.Exists(p)) continue;
                var bold = p.Replace("Regular", "Bold");
                _default = Load(p, "SC", bold != p ? bold : null);
                if (_default is not null) return _default;
            }
            Log.Error("no font found (install fonts-noto-cjk); texts are not drawn");
            return null;
        }
        set { _default = value; _defaultTried = true; }
    }

    public bool HasCharacter(int codepoint) => _file.GlyphOf(codepoint) != 0;

    float Scale(int size) => size / (float)_file.UnitsPerEm;

    /// <summary>Distance from the top of a line to its baseline, in pixels.</summary>
    public float Ascent(int size) => _ascent * Scale(size);
    public float Descent(int size) => -_descent * Scale(size);
    /// <summary>Line height in pixels.</summary>
    public float LineHeight(int size) => (_ascent - _descent + _lineGap) * Scale(size);

    /// <summary>Makes sure every character of the text is in the atlas at this size and style.</summary>
    public void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            GetCharacterInfo(cp, size, style, out _);
        }
    }

    /// <summary>The character's metrics and atlas place; rasterizes it when needed.</summary>
    public bool GetCharacterInfo(int codepoint, int size, FontStyle style, out CharInfo info)
    {
        if (size <= 0) { info = default; return false; }
        size = Math.Min(size, 512);
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (bold && _boldFace is not null) return _boldFace.GetCharacterInfo(codepoint, size, style & ~FontStyle.Bold, out info);
        long key = (long)codepoint << 20 | (long)size << 2 | (bold ? 1L : 0L);
        if (_glyphs.TryGetValue(key, out info)) return true;
        info = Rasterize(codepoint, size, bold);
        _glyphs[key] = info;
        return true;
    }

    /// <summary>Sum of the advances of the text's characters at this size and style.</summary>
    public float MeasureWidth(string text, int size, FontStyle style = FontStyle.Normal)
    {
        float w = 0;
        foreach (var cp in Codepoints(text)) { GetCharacterInfo(cp, size, style, out var ci); w += ci.Advance; }
        return w;
    }

    static IEnumerable<int> Codepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { yield return char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            else yield return s[i];
        }
    }

    /// <summary>The atlas's texture version is raised at most once per call of this (per frame).</summary>
    public void FlushAtlas()
    {
        if (_atlasChanged) { _atlasChanged = false; Atlas.Apply(); }
        _boldFace?.FlushAtlas();
    }

    internal Texture AtlasFor(FontStyle style) =>
        (style is FontStyle.Bold or FontStyle.BoldAndItalic) && _boldFace is not null ? _boldFace.Atlas : Atlas;

    internal int GenerationFor(FontStyle style) =>
        (style is FontStyle.Bold or FontStyle.BoldAndItalic) && _boldFace is not null ? _boldFace.AtlasGeneration : AtlasGeneration;

    CharInfo Rasterize(int codepoint, int size, bool fauxBold)
    {
        int glyph = _file.GlyphOf(codepoint);
        if (codepoint is '\n' or '\r' or '\t' || char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF)))
        {
            var space = new CharInfo { Advance = MathF.Round(_file.AdvanceOf(glyph) * Scale(size)) };
            if (codepoint is '\n' or '\r') space.Advance = 0;
            return space;
        }
        return RasterizeGlyph(this, glyph, size, fauxBold);
    }

    /// <summary>Rasterizes a glyph of <paramref name="source"/> (this font or a fallback) into this font's atlas.</summary>
    CharInfo RasterizeGlyph(UiFont source, int glyph, int size, bool fauxBold)
    {
        var ci = new CharInfo { Advance = MathF.Round(source._file.AdvanceOf(glyph) * source.Scale(size)) };
        var buf = source._file.Rasterize(glyph, size, out int x0, out int y0, out int w, out int h);
        if (buf is null) return ci;
        int extra = fauxBold ? 1 : 0;
        int pw = w + extra;
        if (!Reserve(pw + 2, h + 2, out int ax, out int ay)) return ci;
        // Bitmap rows run top-down; the atlas is bottom row first.
        var px = Atlas.Pixels;
        int side = _atlasSize;
        for (int row = 0; row < h; row++)
        {
            int ty = ay + 1 + (h - 1 - row);
            for (int col = 0; col < pw; col++)
            {
                int a = col < w ? buf[row * w + col] : 0;
                if (fauxBold && col > 0) a = Math.Max(a, buf[row * w + col - 1]);
                int i = (ty * side + ax + 1 + col) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = (byte)a;
            }
        }
        _atlasChanged = true;
        ci.HasBitmap = true;
        ci.MinX = x0; ci.MaxX = x0 + pw; ci.MinY = -(y0 + h); ci.MaxY = -y0;
        if (fauxBold) ci.Advance += 1;
        ci.U0 = (ax + 1) / (float)side; ci.U1 = (ax + 1 + pw) / (float)side;
        ci.V0 = (ay + 1) / (float)side; ci.V1 = (ay + 1 + h) / (float)side;
        return ci;
    }

    // ---- shaping (complex scripts: Arabic joining, ligatures, marks) ----------------------

    /// <summary>The face that draws a style: the bold face for bold styles when there is one, else this font.</summary>
    public UiFont FaceFor(FontStyle style) =>
        (style is FontStyle.Bold or FontStyle.BoldAndItalic) && _boldFace is not null ? _boldFace : this;

    /// <summary>Whether a style is drawn by thickening the regular face (bold without a bold face).</summary>
    public bool IsFauxBold(FontStyle style) => (style is FontStyle.Bold or FontStyle.BoldAndItalic) && _boldFace is null;

    /// <summary>
    /// A glyph of <paramref name="source"/> (this font or a fallback font) by glyph id, at a pixel
    /// size, placed in this font's atlas so one text draws from one texture.
    /// </summary>
    public CharInfo GetGlyphInfo(UiFont source, int glyph, int size, bool fauxBold)
    {
        size = Math.Clamp(size, 1, 512);
        var key = (source._id, glyph, size, fauxBold);
        if (_byGlyph.TryGetValue(key, out var info)) return info;
        info = RasterizeGlyph(source, glyph, size, fauxBold);
        _byGlyph[key] = info;
        return info;
    }

    /// <summary>One glyph of a shaped run, in visual order; sizes in pixels.</summary>
    public struct ShapedGlyph
    {
        public int Glyph;
        /// <summary>Index in the shaped text of the first UTF-16 unit of the glyph's cluster.</summary>
        public int Cluster;
        public float Advance, OffsetX, OffsetY;
    }

    /// <summary>
    /// Shapes a run of one direction with HarfBuzz: contextual forms, ligatures and mark
    /// placement. The glyphs come in visual order (left to right on screen), so a right-to-left
    /// run gives its last character first.
    /// </summary>
    public ShapedGlyph[] Shape(string text, bool rightToLeft, int size) => ScaleShaped(ShapeUnits(text, rightToLeft), size);

    /// <summary>A run shaped in font units (see <see cref="Shape"/>); <see cref="ScaleShaped"/> gives it at a pixel size.</summary>
    internal ShapedGlyph[] ShapeUnits(string text, bool rightToLeft)
    {
        if (string.IsNullOrEmpty(text) || _file.Shaper is not { } font) return Array.Empty<ShapedGlyph>();
        ShapeCalls++;
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        var infos = buffer.GlyphInfos;
        var pos = buffer.GlyphPositions;
        var result = new ShapedGlyph[infos.Length];
        for (int i = 0; i < infos.Length; i++)
            result[i] = new ShapedGlyph
            {
                Glyph = (int)infos[i].Codepoint,
                Cluster = (int)infos[i].Cluster,
                Advance = pos[i].XAdvance,
                OffsetX = pos[i].XOffset,
                OffsetY = pos[i].YOffset,
            };
        return result;
    }

    /// <summary>Glyphs shaped in font units, at a pixel size.</summary>
    internal ShapedGlyph[] ScaleShaped(ShapedGlyph[] units, int size)
    {
        float scale = Scale(Math.Clamp(size, 1, 512));
        var result = new ShapedGlyph[units.Length];
        for (int i = 0; i < units.Length; i++)
        {
            var g = units[i];
            result[i] = new ShapedGlyph { Glyph = g.Glyph, Cluster = g.Cluster, Advance = g.Advance * scale, OffsetX = g.OffsetX * scale, OffsetY = g.OffsetY * scale };
        }
        return result;
    }

    static readonly List<UiFont> _fallbacks = new();
    static bool _fallbacksLoaded;

    /// <summary>Fonts searched for characters a text's font lacks (after the default font): Arabic script fonts.</summary>
    public static readonly List<string> FallbackFontPaths = new()
    {
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoNaskhArabic-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>The advance of a character in pixels, from the font that draws it (see <see cref="FontFor"/>), without rasterizing it.</summary>
    public float FallbackAdvance(int codepoint, int size)
    {
        var src = FontFor(codepoint);
        return MathF.Round(src._file.AdvanceOf(src._file.GlyphOf(codepoint)) * src.Scale(Math.Clamp(size, 1, 512)));
    }

    /// <summary>The font that draws a character: this one when it has it, else the default font, else the first fallback font that has it (this one when none has).</summary>
    public UiFont FontFor(int codepoint)
    {
        if (HasCharacter(codepoint)) return this;
        var d = Default;
        if (d is not null && d != this && d.HasCharacter(codepoint)) return d;
        if (!_fallbacksLoaded)
        {
            _fallbacksLoaded = true;
            foreach (var p in FallbackFontPaths)
                if (File.Exists(p) && Load(p, null, p.Contains("Regular") ? p.Replace("Regular", "Bold") : null) is { } f) _fallbacks.Add(f);
        }
        foreach (var f in _fallbacks) if (f.HasCharacter(codepoint)) return f;
        return this;
    }

    /// <summary>The centre of a small opaque white patch kept in the atlas, so plain colour can share the texture with text.</summary>
    public System.Numerics.Vector2 WhiteUv
    {
        get { EnsureAtlas(); return new(2f / _atlasSize, 2f / _atlasSize); }
    }

    /// <summary>Side of the atlas in pixels; 0 until it is first needed.</summary>
    internal int AtlasSize => _atlasSize;

    void EnsureAtlas()
    {
        if (_atlasSize > 0) return;
        _atlasSize = FirstAtlasSize;
        Atlas.Resize(_atlasSize, _atlasSize);
        PutWhitePatch();
    }

    void PutWhitePatch()
    {
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * _atlasSize + x) * 4;
                Atlas.Pixels[i] = Atlas.Pixels[i + 1] = Atlas.Pixels[i + 2] = Atlas.Pixels[i + 3] = 255;
            }
        _shelfX = 4; _shelfH = 4;
        _atlasChanged = true;
    }

    /// <summary>Doubles the atlas: the placed glyphs keep their pixels, their UV rectangles shrink to match.</summary>
    void Grow()
    {
        int old = _atlasSize, side = old * 2;
        var before = Atlas.Pixels;
        Atlas.Resize(side, side);
        for (int y = 0; y < old; y++) Buffer.BlockCopy(before, y * old * 4, Atlas.Pixels, y * side * 4, old * 4);
        _atlasSize = side;
        float k = old / (float)side;
        static CharInfo Shrink(CharInfo c, float k) { c.U0 *= k; c.U1 *= k; c.V0 *= k; c.V1 *= k; return c; }
        foreach (var key in _glyphs.Keys.ToList()) _glyphs[key] = Shrink(_glyphs[key], k);
        foreach (var key in _byGlyph.Keys.ToList()) _byGlyph[key] = Shrink(_byGlyph[key], k);
        _atlasChanged = true;
        AtlasGeneration++;
    }

    bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > MaxAtlasSize || h > MaxAtlasSize) return false;
        EnsureAtlas();
        while (true)
        {
            if (_shelfX + w > _atlasSize) { _shelfY += _shelfH; _shelfX = 0; _shelfH = 0; }
            if (_shelfY + h <= _atlasSize) break;
            if (_atlasSize < MaxAtlasSize) { Grow(); continue; }
            // Full at the largest size: start over; texts notice the new generation and rebuild.
            _glyphs.Clear();
            _byGlyph.Clear();
            Array.Clear(Atlas.Pixels);
            _shelfX = _shelfY = _shelfH = 0;
            PutWhitePatch();
            AtlasGeneration++;
            break;
        }
        x = _shelfX; y = _shelfY;
        _shelfX += w; _shelfH = Math.Max(_shelfH, h);
        return true;
    }
}
