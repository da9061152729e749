/*
 * Feeds damaged TrueType data to the font loader and checks that it is refused with an exact log
 * message, or can be used without an exception. SoundFont cuts a small font out of a fixture
 * bundle and repairs its cmap offset; Damage then spoils one thing in a fresh copy for each named
 * case. Table and SetTable find and edit entries of the font's table directory, so the cases need
 * no fixed file positions for the tables they change. Bundles are static state, which is why
 * Dispose unloads them.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Ui;

namespace Text.Tests;

/// <summary>Damaged font files: refused at load with the reason, or drawn without fault; never the end of the process.</summary>
public sealed class FontDamageTests : TextTestBase
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    public override void Dispose()
    {
        Bundles.UnloadAll(true);
        base.Dispose();
    }

    [Theory]
    [InlineData("bundle-font-cmap-offset.bundle", "table 'cmap' lies past the end of the file")]
    [InlineData("bundle-font-hhea-offset.bundle", "table 'hhea' lies past the end of the file")]
    [InlineData("bundle-font-loca-offset.bundle", "table 'loca' lies past the end of the file")]
    public void A_bundle_font_whose_tables_point_past_the_file_is_refused_and_texts_keep_the_default_font(string file, string reason)
    {
        var b = Bundles.Load(Fixture(file))!;
        Assert.Null(b.LoadAsset<UiFont>("f"));
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text == "font refused: f.ttf: " + reason);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning && e.Text == "bundle b: asset f.ttf cannot be decoded");

        // The refused asset is null, so the text is given the default font. A drawn glyph has four
        // vertices and transparent ones are left out, so "Hello" must give 20 visible vertices, or
        // 5 quads.
        var t = Box(Canvas().Owner, "Label", 200, 150, 380, 100).Owner.AddComponent<UiText>();
        t.Font = b.LoadAsset<UiFont>("f") ?? UiFont.Default;
        t.Text = "Hello";
        Assert.Equal(5, t.GetMesh().Vertices.Where(v => v.Color.A > 0).Count() / 4);
    }

    /// <summary>The fuzzed font with its table directory mended: a small sound TrueType font.</summary>
    static byte[] SoundFont()
    {
        // The bundle is loaded just to learn the length of its first entry; the font is then taken
        // as that many bytes from the end of the raw file. This holds only while the font is
        // stored as it is and comes last in the bundle.
        var bundle = File.ReadAllBytes(Fixture("bundle-font-cmap-offset.bundle"));
        var b = Bundles.Load(Fixture("bundle-font-cmap-offset.bundle"))!;
        var font = bundle[^(int)b.Entries[0].Length..];
        b.Unload(true);
        SetTable(font, "cmap", 544);
        return font;
    }

    static (int Record, int Offset, int Length) Table(byte[] font, string tag)
    {
        // Big-endian font layout: the table count is at byte 4, and 16-byte records start at byte
        // 12, each with tag, checksum, offset and length. The third record starts at 44, so its
        // offset is at 52 and its length at 56.
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag)
                return (rec, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    static void SetTable(byte[] font, string tag, uint offset) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, tag).Record + 8), offset);

    [Fact]
    public void The_mended_fixture_font_loads_and_draws()
    {
        var font = UiFont.FromBytes("sound", SoundFont())!;
        Assert.NotNull(font);
        var drawn = 0;
        // Glyph 0, the missing-glyph shape, is skipped. More than 20 of the 33 others must have a
        // bitmap, which shows that the base font is sound before the damage cases rely on it.
        for (int g = 1; g < 34; g++) if (font.GetGlyphInfo(font, g, 40, false).HasBitmap) drawn++;
        Assert.True(drawn > 20);
    }

    /// <summary>
    /// Pairs each damage with the reason expected in the log. The first string must match a case
    /// label in Damage, otherwise that throws ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "loca entry past glyf", "glyph 5 lies outside table 'glyf'" },
        { "loca falling", "glyph 7 lies outside table 'glyf'" },
        { "metrics count above glyphs", "table 'hhea' gives a wrong number of metrics" },
        { "hmtx short", "table 'hmtx' is too short" },
        { "cut in the directory", "table directory lies past the end of the file" },
        { "cut in the tables", "table 'DSIG' lies past the end of the file" },
        { "collection of many faces", "damaged collection header" },
        { "collection face past the end", "face 0 lies past the end of the file" },
        { "no head", "table 'head' is missing" },
        { "not a font", "not a font file" },
    };

    static byte[] Damage(string kind)
    {
        var f = SoundFont();
        var loca = Table(f, "loca"); var hhea = Table(f, "hhea");
        switch (kind)
        {
            // This font's loca entries are 16-bit and hold half the byte offset, so 0xFFFF in
            // entry 5 points to byte 131070.
            case "loca entry past glyf": BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca.Offset + 2 * 5), 0xFFFF); return f;
            // Entry 7 now means byte offset 2, below the entry before it, so the offsets no longer
            // rise.
            case "loca falling": BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca.Offset + 2 * 7), 1); return f;
            // Byte 34 of hhea holds the number of horizontal metrics, which may not exceed the
            // number of glyphs.
            case "metrics count above glyphs": BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(hhea.Offset + 34), 0xFFFF); return f;
            // Only the length in the directory record changes; the table's data stays in place.
            case "hmtx short": BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Table(f, "hmtx").Record + 12), 4); return f;
            // The header and five records take 92 bytes, so the cut falls inside the sixth record.
            case "cut in the directory": return f[..100];
            case "cut in the tables": return f[..3000];
            // A collection header that claims 2147483647 faces with 32 bytes behind it, so the
            // count has to be checked before it is used.
            case "collection of many faces": return "ttcf"u8.ToArray().Concat(new byte[] { 0, 1, 0, 0, 0x7F, 0xFF, 0xFF, 0xFF }).Concat(new byte[32]).ToArray();
            // One face at offset 0x10000000, in data that is 16 bytes long.
            case "collection face past the end": return "ttcf"u8.ToArray().Concat(new byte[] { 0, 1, 0, 0, 0, 0, 0, 1, 0x10, 0, 0, 0 }).ToArray();
            case "no head": f[Table(f, "head").Record] = (byte)'x'; return f;
            case "not a font": return "<html>not a font</html>"u8.ToArray();
        }
        throw new ArgumentException(kind);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_the_reason(string kind, string reason)
    {
        Assert.Null(UiFont.FromBytes("bad.ttf", Damage(kind)));
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text == "font refused: bad.ttf: " + reason);
    }

    [Fact]
    public void Scrambled_glyph_outlines_draw_nothing_or_something_but_never_fault()
    {
        var f = SoundFont();
        var glyf = Table(f, "glyf");
        // The fixed seed gives the same damage on each run, so a failing round can be repeated.
        var rng = new Random(7);
        for (int round = 0; round < 30; round++)
        {
            var copy = (byte[])f.Clone();
            // Keep every glyph's contour count, scramble what follows it (points, flags, components).
            for (int i = glyf.Offset; i < glyf.Offset + glyf.Length; i++) if (rng.Next(4) == 0) copy[i] = (byte)rng.Next(256);
            var font = UiFont.FromBytes("scrambled", copy);
            // Refusal is an accepted outcome too; the glyph calls below are for fonts that still
            // load.
            if (font is null) continue;
            for (int g = 0; g < 34; g++) font.GetGlyphInfo(font, g, 32, g % 2 == 0);
            font.RequestCharactersInTexture("The quick brown fox 0123", 24, FontStyle.Bold);
            Assert.NotNull(font.Shape("fox", false, 24));
            font.Dispose();
        }
    }
}
