using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BundleBuilder;
using Engine;
using Engine.Ui;

namespace Text.Tests;

/// <summary>What a font holds: its file once, natively, given back with the font; an atlas only from its first glyph on.</summary>
public sealed class FontMemoryTests : TextTestBase
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    readonly string _dir = Directory.CreateTempSubdirectory("fontmem-").FullName;

    public override void Dispose()
    {
        Bundles.UnloadAll(true);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2 { public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost; }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    /// <summary>Bytes of the C heap in use (small blocks and mapped large blocks).</summary>
    static long NativeInUse()
    {
        var m = MallInfo();
        return (long)(m.Uordblks + m.Hblkhd);
    }

    static void Collect()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    string FontBundle()
    {
        var path = Path.Combine(_dir, "fonts.bundle");
        File.WriteAllBytes(path, new BundleWriter("fonts").AddFont("fonts/body.ttf", File.ReadAllBytes(DejaVu)).ToBytes());
        return path;
    }

    /// <summary>Loads the bundle, draws with its font (shaping and rasterizing) and unloads it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LoadUseUnload(string path, bool destroyAssets)
    {
        var b = Bundles.Load(path)!;
        var font = b.LoadAsset<UiFont>("body")!;
        Assert.NotEmpty(font.Shape("سلام hello", rightToLeft: false, 24));
        font.RequestCharactersInTexture("hello world", 24);
        b.Unload(destroyAssets);
    }

    [Theory]
    [InlineData(true)]  // the assets destroyed with the bundle
    [InlineData(false)] // the assets left to their holders, then dropped
    public void Loading_and_unloading_a_font_bundle_again_and_again_gives_the_native_memory_back(bool destroyAssets)
    {
        var path = FontBundle();
        long size = new FileInfo(DejaVu).Length;
        for (int i = 0; i < 3; i++) LoadUseUnload(path, destroyAssets); // warm the libraries' own caches
        // Rounds of cycles, up to ten, until one round shows the heap kept; the smallest growth
        // counts. A copy kept per cycle shows in every round, while another user of the C heap
        // in the process (a thread left by an earlier test, slowed down on a busy machine) may
        // spread its allocations over several rounds but not over all of them.
        const int cycles = 20;
        long least = long.MaxValue;
        var grown = new List<long>();
        for (int round = 0; round < 10 && least >= 2 * size; round++)
        {
            Collect();
            long before = NativeInUse();
            for (int i = 0; i < cycles; i++) LoadUseUnload(path, destroyAssets);
            Collect();
            grown.Add(NativeInUse() - before);
            least = Math.Min(least, grown[^1]);
        }
        // A copy kept per cycle would be cycles * size (15 MB) in each round.
        Assert.True(least < 2 * size, $"native heap grew by {string.Join(", ", grown)} bytes in rounds of {cycles} cycles of a {size}-byte font");
    }

    [Fact]
    public void A_font_file_is_held_once_and_not_read_into_either_heap()
    {
        long size = new FileInfo(DejaVu).Length;
        Collect();
        long native = NativeInUse();
        long managed = GC.GetAllocatedBytesForCurrentThread();
        var font = UiFont.Load(DejaVu)!;
        Assert.NotEmpty(font.Shape("مرحبا", rightToLeft: true, 24)); // shaping reads the same bytes
        long managedGrown = GC.GetAllocatedBytesForCurrentThread() - managed;
        long nativeGrown = NativeInUse() - native;
        Assert.True(managedGrown < size / 4, $"managed allocations {managedGrown} for a {size}-byte font");
        Assert.True(nativeGrown < size / 4, $"native heap grew by {nativeGrown} for a {size}-byte font");
        font.Dispose();
        Assert.Empty(font.Shape("abc", false, 24)); // a disposed font draws nothing, without fault
        Assert.False(font.HasCharacter('a'));
    }

    [Fact]
    public void A_bundle_font_is_copied_once_into_native_memory_and_not_kept_on_the_managed_heap()
    {
        var bytes = File.ReadAllBytes(DejaVu);
        long managed = GC.GetAllocatedBytesForCurrentThread();
        var font = UiFont.FromBytes("body", bytes)!;
        Assert.NotEmpty(font.Shape("hello", false, 24));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - managed < bytes.Length / 4);
        font.Dispose();
    }

    [Fact]
    public void The_atlas_takes_memory_from_the_first_glyph_on_and_grows_keeping_the_glyphs_placed()
    {
        var font = UiFont.Load(DejaVu)!;
        Assert.Equal((1, 1), (font.Atlas.Width, font.Atlas.Height));
        Assert.True(font.HasCharacter('A') && font.LineHeight(20) > 0); // measuring takes no atlas
        font.RequestCharactersInTexture(" \n", 20); // neither do spaces
        Assert.Equal(1, font.Atlas.Width);

        Assert.True(font.GetCharacterInfo('A', 40, FontStyle.Normal, out var a));
        Assert.Equal(256, font.Atlas.Width);
        long ink = Coverage(font.Atlas, a);
        Assert.True(ink > 0);

        int generation = font.AtlasGeneration;
        for (int g = 1; font.Atlas.Width < 1024 && g < 3000; g++) font.GetGlyphInfo(font, g, 48, false);
        Assert.Equal(1024, font.Atlas.Width);
        Assert.True(font.AtlasGeneration > generation); // texts built on the smaller atlas rebuild
        Assert.True(font.GetCharacterInfo('A', 40, FontStyle.Normal, out var moved));
        Assert.Equal(ink, Coverage(font.Atlas, moved));
        Assert.Equal(a.U0 / 4, moved.U0, 5);
        font.Dispose();
    }

    [Fact]
    public void Fallback_fonts_keep_no_atlas_of_their_own()
    {
        var canvas = Canvas();
        var t = Box(canvas.Owner, "Label", 200, 150, 380, 100).Owner.AddComponent<UiText>();
        t.Text = "مرحبا 中文"; t.FontSize = 24;
        Assert.Contains(t.GetMesh().Vertices, v => v.Color.A > 0);
        var arabic = UiFont.Default!.FontFor('م');
        Assert.NotSame(UiFont.Default, arabic);
        Assert.Equal(1, arabic.Atlas.Width); // its glyphs went into the text's font's atlas
    }

    [Fact]
    public void Every_quad_of_a_text_that_grows_the_atlas_while_it_is_built_shows_its_glyph()
    {
        var font = UiFont.Load(DejaVu)!;
        var canvas = Canvas();
        var t = Box(canvas.Owner, "Label", 200, 150, 390, 290).Owner.AddComponent<UiText>();
        t.Font = font; t.FontSize = 30; t.HorizontalOverflow = HorizontalWrap.Wrap; t.VerticalOverflow = VerticalWrap.Overflow;
        // Enough distinct letters at a large size to double the atlas more than once in one build.
        t.Text = new string(Enumerable.Range(0x100, 500).Select(c => (char)c).Where(c => font.HasCharacter(c) && !char.IsWhiteSpace(c)).ToArray());
        var mesh = t.GetMesh();
        Assert.True(font.Atlas.Width >= 1024);
        int shown = 0;
        for (int q = 0; q < mesh.VertexCount / 4; q++)
        {
            var v = mesh.Vertices[4 * q];
            if (v.Color.A == 0) continue;
            var hi = mesh.Vertices[4 * q + 2];
            var ci = new CharInfo { U0 = v.Uv.X, V0 = v.Uv.Y, U1 = hi.Uv.X, V1 = hi.Uv.Y };
            Assert.True(Coverage(font.Atlas, ci) > 0, "quad " + q + " samples an empty part of the atlas");
            shown++;
        }
        Assert.InRange(shown, 300, int.MaxValue);
        font.Dispose();
    }

    /// <summary>Sum of the alpha of the atlas pixels under a glyph's UV rectangle.</summary>
    static long Coverage(Texture atlas, CharInfo ci)
    {
        int x0 = (int)MathF.Round(ci.U0 * atlas.Width), x1 = (int)MathF.Round(ci.U1 * atlas.Width);
        int y0 = (int)MathF.Round(ci.V0 * atlas.Height), y1 = (int)MathF.Round(ci.V1 * atlas.Height);
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += atlas.Pixels[(y * atlas.Width + x) * 4 + 3];
        return sum;
    }
}
