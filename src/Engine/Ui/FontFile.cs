using System.Buffers.Binary;
using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// The native side of one face of a font file: one copy of the file's bytes (mapped from disk,
/// or copied once from a bundle), the HarfBuzz face and font that read character maps, advances
/// and shaping from it, and the Skia typeface (FreeType) that draws glyph outlines from the same
/// bytes. HarfBuzz and FreeType both check every table they read against the file, so a damaged
/// font gives missing glyphs, never a fault; on top of that the table directory and the glyph
/// index are checked at load, and a font that fails is refused with the reason.
/// Disposing (or the finalizer, for a font nobody destroyed) gives every native part back.
/// </summary>
internal sealed class FontFile : IDisposable
{
    SKData? _data;
    SKTypeface? _typeface;
    SKFont? _raster;
    HarfBuzzSharp.Blob? _blob;
    HarfBuzzSharp.Face? _face;
    HarfBuzzSharp.Font? _font;
    SKPaint? _paint;

    public int FaceIndex { get; }
    public int UnitsPerEm { get; }
    /// <summary>Line metrics in font units (ascender above the baseline positive, descender below negative).</summary>
    public float Ascender { get; }
    public float Descender { get; }
    public float LineGap { get; }
    public bool IsDisposed => _font is null;

    FontFile(SKData data, int faceIndex)
    {
        _data = data; FaceIndex = faceIndex;
        // HarfBuzz reads the same bytes; they stay ours until Dispose gives them back last.
        _blob = new HarfBuzzSharp.Blob(data.Data, (int)data.Size, HarfBuzzSharp.MemoryMode.ReadOnly, null);
        _face = new HarfBuzzSharp.Face(_blob, faceIndex);
        UnitsPerEm = Math.Max(16, _face.UnitsPerEm);
        _font = new HarfBuzzSharp.Font(_face);
        _font.SetScale(UnitsPerEm, UnitsPerEm); // positions in font units; scaled to pixels by the caller
        _font.SetFunctionsOpenType();
        if (_font.TryGetHorizontalFontExtents(out var ext)) { Ascender = ext.Ascender; Descender = ext.Descender; LineGap = ext.LineGap; }
        else { Ascender = UnitsPerEm * 0.8f; Descender = -UnitsPerEm * 0.2f; }
        _typeface = SKTypeface.FromData(data, faceIndex);
        if (_typeface is not null)
        {
            _raster = new SKFont(_typeface, 16) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true };
            _paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        }
    }

    ~FontFile() => Release();

    /// <summary>Opens a font file from disk (mapped, not read into memory); null with the reason when it is not a usable font.</summary>
    public static FontFile? Open(string path, string? preferredFace, out string? error)
    {
        error = null;
        var data = SKData.Create(path);
        if (data is null) { error = "cannot be read"; return null; }
        return Make(data, preferredFace, out error);
    }

    /// <summary>A font from bytes in memory (copied once into native memory); null with the reason when they are not a usable font.</summary>
    public static FontFile? FromBytes(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length < 12) { error = "too short to be a font"; return null; }
        var data = SKData.CreateCopy(bytes);
        return Make(data, null, out error);
    }

    static FontFile? Make(SKData data, string? preferredFace, out string? error)
    {
        var span = data.AsSpan();
        var offsets = FontCheck.FaceOffsets(span, out error);
        if (offsets is null) { data.Dispose(); return null; }
        int index = 0;
        if (preferredFace is not null && offsets.Length > 1)
            for (int i = 0; i < offsets.Length; i++)
            {
                using var tf = SKTypeface.FromData(data, i);
                if (tf is not null && (" " + tf.FamilyName).Contains(" " + preferredFace, StringComparison.Ordinal)) { index = i; break; }
            }
        error = FontCheck.CheckFace(span, offsets[index]);
        if (error is not null) { data.Dispose(); return null; }
        var file = new FontFile(data, index);
        if (file._typeface is null || file._face!.GlyphCount <= 0)
        {
            error = "the font's tables cannot be read";
            file.Dispose();
            return null;
        }
        return file;
    }

    /// <summary>The glyph of a character in the font's character map; 0 when it has none.</summary>
    public int GlyphOf(int codepoint) =>
        _font is { } f && codepoint >= 0 && f.TryGetGlyph((uint)codepoint, out uint g) ? (int)g : 0;

    /// <summary>The glyph's horizontal advance in font units.</summary>
    public int AdvanceOf(int glyph) => _font is { } f && glyph >= 0 ? f.GetHorizontalGlyphAdvance((uint)glyph) : 0;

    /// <summary>The shaping font (positions in font units); null once disposed.</summary>
    public HarfBuzzSharp.Font? Shaper => _font;

    /// <summary>
    /// Draws a glyph at a pixel size into a coverage bitmap (rows top first): its box relative to
    /// the pen on the baseline, y down. Null when it has no outline (spaces, or a glyph the file
    /// cannot give).
    /// </summary>
    public byte[]? Rasterize(int glyph, float size, out int x0, out int y0, out int w, out int h)
    {
        x0 = y0 = w = h = 0;
        if (_raster is null || _paint is null || glyph < 0 || glyph > ushort.MaxValue) return null;
        _raster.Size = size;
        using var path = _raster.GetGlyphPath((ushort)glyph);
        if (path is null || path.IsEmpty) return null;
        var b = path.Bounds;
        if (!float.IsFinite(b.Left) || !float.IsFinite(b.Top) || !float.IsFinite(b.Right) || !float.IsFinite(b.Bottom)) return null;
        // A glyph far larger than its size (a damaged outline) is not drawn.
        float limit = size * 8 + 64;
        if (b.Width > limit || b.Height > limit || Math.Abs(b.Left) > limit || Math.Abs(b.Top) > limit) return null;
        x0 = (int)MathF.Floor(b.Left); y0 = (int)MathF.Floor(b.Top);
        w = (int)MathF.Ceiling(b.Right) - x0; h = (int)MathF.Ceiling(b.Bottom) - y0;
        if (w <= 0 || h <= 0) return null;
        var buf = new byte[w * h];
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = buf)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w);
                if (surface is null) return null;
                var canvas = surface.Canvas;
                canvas.Translate(-x0, -y0);
                canvas.DrawPath(path, _paint);
                canvas.Flush();
            }
        }
        return buf;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    void Release()
    {
        if (_data is null) return;
        // The shaper first (it reads the bytes), then the typeface and the glyph cache entries
        // that hold it, then the bytes.
        _font?.Dispose(); _face?.Dispose(); _blob?.Dispose();
        _font = null; _face = null; _blob = null;
        _paint?.Dispose(); _paint = null;
        _raster?.Dispose(); _raster = null;
        if (_typeface is not null) { _typeface.Dispose(); _typeface = null; SKGraphics.PurgeFontCache(); }
        _data.Dispose(); _data = null;
    }
}

/// <summary>
/// Checks of a font file before the font libraries open it: the collection header, the table
/// directory (every table inside the file), and the glyph index (loca entries rising and inside
/// the glyf table). Answers the reason a font is refused, or null.
/// </summary>
internal static class FontCheck
{
    /// <summary>The offsets of the faces (one for a plain font file); null with the reason when the header is not a font's.</summary>
    public static int[]? FaceOffsets(ReadOnlySpan<byte> d, out string? error)
    {
        error = null;
        if (d.Length < 12) { error = "too short to be a font"; return null; }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) // "ttcf"
        {
            uint n = BinaryPrimitives.ReadUInt32BigEndian(d[8..]);
            if (n == 0 || n > 1024 || 12 + 4L * n > d.Length) { error = "damaged collection header"; return null; }
            var offs = new int[n];
            for (int i = 0; i < n; i++)
            {
                uint o = BinaryPrimitives.ReadUInt32BigEndian(d[(12 + 4 * i)..]);
                if (o + 12L > d.Length) { error = "face " + i + " lies past the end of the file"; return null; }
                offs[i] = (int)o;
            }
            return offs;
        }
        if (tag is 0x00010000 or 0x4F54544F or 0x74727565) return new[] { 0 }; // TrueType, "OTTO", "true"
        error = "not a font file";
        return null;
    }

    /// <summary>The reason the face at <paramref name="offset"/> is refused, or null when its tables are sound.</summary>
    public static string? CheckFace(ReadOnlySpan<byte> d, int offset)
    {
        if (offset + 12L > d.Length) return "table directory lies past the end of the file";
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[(offset + 4)..]);
        if (count == 0 || offset + 12L + 16L * count > d.Length) return "table directory lies past the end of the file";
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < count; i++)
        {
            var rec = d.Slice(offset + 12 + 16 * i, 16);
            string name = System.Text.Encoding.ASCII.GetString(rec[..4]);
            uint o = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((ulong)o + len > (ulong)d.Length) return "table '" + name.TrimEnd() + "' lies past the end of the file";
            tables[name] = ((int)o, (int)len);
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(need)) return "table '" + need + "' is missing";
        var head = tables["head"]; var maxp = tables["maxp"]; var hhea = tables["hhea"];
        if (head.Length < 54) return "table 'head' is too short";
        if (maxp.Length < 6) return "table 'maxp' is too short";
        if (hhea.Length < 36) return "table 'hhea' is too short";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(d[(maxp.Offset + 4)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea.Offset + 34)..]);
        if (glyphs == 0) return "the font has no glyphs";
        if (metrics == 0 || metrics > glyphs) return "table 'hhea' gives a wrong number of metrics";
        if ((long)metrics * 4 + (glyphs - metrics) * 2L > tables["hmtx"].Length) return "table 'hmtx' is too short";
        if (tables.TryGetValue("glyf", out var glyf))
        {
            if (!tables.TryGetValue("loca", out var loca)) return "table 'loca' is missing";
            bool longIndex = BinaryPrimitives.ReadInt16BigEndian(d[(head.Offset + 50)..]) != 0;
            int entry = longIndex ? 4 : 2;
            if ((glyphs + 1L) * entry > loca.Length) return "table 'loca' is too short";
            long prev = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                var at = d[(loca.Offset + g * entry)..];
                long v = longIndex ? BinaryPrimitives.ReadUInt32BigEndian(at) : BinaryPrimitives.ReadUInt16BigEndian(at) * 2L;
                if (v < prev || v > glyf.Length) return "glyph " + g + " lies outside table 'glyf'";
                prev = v;
            }
        }
        else if (!tables.ContainsKey("CFF ") && !tables.ContainsKey("CFF2")) return "the font has no glyph outlines";
        return null;
    }
}
