/*
 * Generates QR textures with ZXingUtil and checks them in two ways: Decode reads a texture back
 * with the ZXing reader, and pixel comparisons match it against the BitMatrix handed out by the
 * overload with an out parameter. The remaining tests cover the centre icon, the refused sizes and
 * contents, and the argument forms that Lua scripts may use. Two coordinate rules run through the
 * tests: texture rows count from the bottom, and texture pixel (x, y) shows matrix cell (y, x).
 */
using Engine;
using Http.Tests;
using LuaBinding;
using Shell;
using ZXing;
using ZXing.Common;

namespace Helpers.Tests;

/// <summary>QR textures decoded back with an independent reader, and the script entries.</summary>
public sealed class QrCodeTests : ScriptTest
{
    static readonly Rgba Blue = new(0.1f, 0.2f, 0.8f, 1f);

    /// <summary>Decodes a texture as it shows on screen (top row first); null when no code is found.</summary>
    static string? Decode(Texture t)
    {
        // The reader expects the top row first, so row y is copied to row Height - 1 - y; in a
        // 64-pixel texture row 0 goes to row 63. A row is Width * 4 bytes because a pixel takes
        // four.
        var rgba = new byte[t.Pixels.Length];
        int stride = t.Width * 4;
        for (int y = 0; y < t.Height; y++)
            Buffer.BlockCopy(t.Pixels, y * stride, rgba, (t.Height - 1 - y) * stride, stride);
        var source = new RGBLuminanceSource(rgba, t.Width, t.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new ZXing.QrCode.QRCodeReader();
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true, [DecodeHintType.CHARACTER_SET] = "UTF-8" };
        return reader.decode(new BinaryBitmap(new HybridBinarizer(source)), hints)?.Text;
    }

    /// <summary>
    /// The cases vary what could break a round trip: text outside ASCII, a single character, a size
    /// that leaves spare pixels, and no margin at all.
    /// </summary>
    [Theory]
    [InlineData("https://hall.example/invite?code=8F3K", 256, 4)]
    [InlineData("邀请你来打牌：房间 1024", 300, 2)]
    [InlineData("x", 64, 1)]
    [InlineData("margin zero", 210, 0)]
    public void Codes_decode_back_to_their_content(string content, int size, int margin)
    {
        var t = ZXingUtil.GenerateQRImageWithColor(content, size, size, Blue, margin);
        Assert.Equal((size, size), (t.Width, t.Height));
        Assert.Equal(content, Decode(t));
    }

    [Fact]
    public void Dark_cells_take_the_colour_and_the_rest_is_white_in_the_transposed_matrix()
    {
        var t = ZXingUtil.GenerateQRImageWithColor("orientation", 200, 200, Blue, out var m, 2);
        uint dark = Blue.ToRgba32(), white = Rgba.White.ToRgba32();
        bool asymmetric = false;
        for (int r = 0; r < t.Height; r++)
            for (int c = 0; c < t.Width; c++)
            {
                // The matrix is read as (column, row), so passing r first swaps the axes on
                // purpose. With texture rows counted from the bottom, this swap shows on screen as
                // a quarter turn and not as a mirror image.
                Assert.Equal(m.Get(r, c) ? dark : white, t.GetPixel(c, r).ToRgba32());
                // One cell that differs from its mirrored cell is enough. On a fully symmetric
                // matrix, swapped indexes would pass the comparison above unnoticed.
                asymmetric |= m.Get(r, c) != m.Get(c, r);
            }
        Assert.True(asymmetric, "the check needs a matrix that is not symmetric about its diagonal");
    }

    [Fact]
    public void The_dark_module_beside_the_lower_left_finder_is_where_the_code_puts_it()
    {
        // Version 1 (21 modules) without margin at 10 pixels a module. Every code has its "dark
        // module" at column 8, row 13 (counted from the top-left), just above-right of the lower-left
        // finder pattern; the mirrored place (column 13, row 8) is a format bit, light in this code.
        var t = ZXingUtil.GenerateQRImageWithColor("margin zero", 210, 210, Blue, out var m, 0);
        // At 10 pixels a module, (85, 135) is the middle of column 8, row 13. Sampling the middle
        // keeps the check clear of module edges.
        Assert.True(m.Get(85, 135), "the encoder's matrix has the dark module at column 8, row 13");
        Assert.False(m.Get(135, 85), "the format bit at column 13, row 8 is light");
        // The texture reads the matrix transposed: its pixel (x, y) shows the cell (y, x).
        uint dark = Blue.ToRgba32(), white = Rgba.White.ToRgba32();
        // The same two cells with their coordinates swapped: the dark module moves to pixel (135,
        // 85) and the light format bit to (85, 135). A texture that copied the matrix without the
        // swap would fail both assertions.
        Assert.Equal(dark, t.GetPixel(135, 85).ToRgba32());
        Assert.Equal(white, t.GetPixel(85, 135).ToRgba32());
    }

    [Fact]
    public void A_margin_of_zero_leaves_no_white_border_when_the_size_is_a_whole_multiple()
    {
        // "margin zero" encodes as version 1 (21 modules): 210 pixels are 10 per module.
        ZXingUtil.GenerateQRImageWithColor("margin zero", 210, 210, Blue, out var m, 0);
        // The finder patterns' corners are dark in the matrix's own corners.
        Assert.True(m.Get(0, 0) && m.Get(209, 0) && m.Get(0, 209));
        // With a margin of 2 the code needs 21 + 2 * 2 = 25 modules, so the corner cell now
        // belongs to the light border.
        ZXingUtil.GenerateQRImageWithColor("margin zero", 210, 210, Blue, out var withMargin, 2);
        Assert.False(withMargin.Get(0, 0));
    }

    [Fact]
    public void An_icon_replaces_the_centre_and_the_code_still_decodes()
    {
        var icon = new Texture(30, 30);
        icon.Fill(new Rgba(1, 0, 0, 1));
        var t = ZXingUtil.GenerateQRImageWithColorAndIcon("https://hall.example/invite?code=8F3K", 256, 256, Rgba.Black, icon, 2);
        Assert.Equal(new Rgba(1, 0, 0, 1).ToRgba32(), t.GetPixel(128, 128).ToRgba32());
        // The icon is centred on (128, 128) and reaches 15 pixels each way, half of its 30, so
        // (113, 143) is still red. One pixel further left, at x = 112, the code itself shows
        // again.
        Assert.Equal(new Rgba(1, 0, 0, 1).ToRgba32(), t.GetPixel(128 - 15, 128 + 15).ToRgba32());
        Assert.NotEqual(new Rgba(1, 0, 0, 1).ToRgba32(), t.GetPixel(128 - 16, 128).ToRgba32());
        Assert.Equal("https://hall.example/invite?code=8F3K", Decode(t));
    }

    [Fact]
    public void An_icon_larger_than_the_texture_covers_all_of_it_and_even_sizes_stay_inside_the_icon()
    {
        var icon = new Texture(100, 100);
        // The icon's red and green bytes hold its own x and y, so any texture pixel tells which
        // icon pixel it was taken from.
        for (int y = 0; y < 100; y++) for (int x = 0; x < 100; x++) icon.SetPixel(x, y, Rgba.FromBytes((byte)x, (byte)y, 9));
        var t = ZXingUtil.GenerateQRImageWithColorAndIcon("cover", 64, 64, Rgba.Black, icon, 0);
        // The centres are matched, 32 on the texture and 50 on the icon: pixel (0, 0) shows icon
        // pixel (18, 18) and pixel (63, 63) shows (81, 81). The icon is cropped, not scaled.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                Assert.Equal(Rgba.FromBytes((byte)(x - 32 + 50), (byte)(y - 32 + 50), 9).ToRgba32(), t.GetPixel(x, y).ToRgba32());
        // A 64-pixel icon on 64 pixels: the last row and column read the icon's own last ones.
        var even = new Texture(64, 64);
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) even.SetPixel(x, y, Rgba.FromBytes((byte)x, (byte)y, 3));
        var t2 = ZXingUtil.GenerateQRImageWithColorAndIcon("cover", 64, 64, Rgba.Black, even, 0);
        Assert.Equal(Rgba.FromBytes(63, 63, 3).ToRgba32(), t2.GetPixel(63, 63).ToRgba32());
        Assert.Equal(Rgba.FromBytes(0, 0, 3).ToRgba32(), t2.GetPixel(0, 0).ToRgba32());
    }

    /// <summary>
    /// With unequal sides, mixing up width and height in the transposed read would show as a wrong
    /// texture size or an unreadable code.
    /// </summary>
    [Fact]
    public void A_request_that_is_not_square_still_holds_the_whole_code()
    {
        var t = ZXingUtil.GenerateQRImageWithColor("wide", 300, 160, Blue, 1);
        Assert.Equal((300, 160), (t.Width, t.Height));
        Assert.Equal("wide", Decode(t));
    }

    /// <summary>
    /// The smallest QR code has 21 modules, so 20 pixels cannot hold any. A margin of 30 on both
    /// sides needs at least 21 + 60 = 81 pixels, more than 64. The other rows fail on the number
    /// itself, before any fitting matters.
    /// </summary>
    [Theory]
    [InlineData("too small for the code", 20, 20, 0, "does not fit")]
    [InlineData("big margin", 64, 64, 30, "does not fit")]
    [InlineData("zero", 0, 64, 1, "out of range")]
    [InlineData("negative", 64, -5, 1, "out of range")]
    [InlineData("margin", 64, 64, -1, "negative")]
    public void Sizes_and_margins_that_cannot_hold_the_code_are_refused(string content, int w, int h, int margin, string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => ZXingUtil.GenerateQRImageWithColor(content, w, h, Blue, margin));
        Assert.Contains(text, ex.Message);
    }

    [Fact]
    public void Content_beyond_the_largest_code_is_refused()
    {
        // 3000 of these characters take 9000 bytes in UTF-8, far beyond the largest QR code. The
        // 2000-pixel size rules out a fitting error as the cause.
        var ex = Assert.Throws<ArgumentException>(() => ZXingUtil.GenerateQRImageWithColor(new string('字', 3000), 2000, 2000, Blue, 1));
        Assert.Contains("too long", ex.Message);
    }

    [Fact]
    public void Scripts_get_one_result_with_five_arguments_and_the_matrix_with_six()
    {
        // The nil in the longer calls fills the place of the C# out parameter, and the matrix
        // comes back as a second result. In the failing calls pcall returns false and then the
        // message, and select(2, ...) keeps the message.
        Lua(@"
            require 'Engine.Texture'
            local c = Color.New(0, 0, 0, 1)
            local t1 = ZXingUtil.GenerateQRImageWithColor('hello', 128, 128, c, 2)
            local a, b = ZXingUtil.GenerateQRImageWithColor('hello', 128, 128, c, nil, 2)
            Rec.w = t1.Width
            Rec.second = b ~= nil and b.Width or -1
            Rec.one = select('#', ZXingUtil.GenerateQRImageWithColor('hello', 128, 128, c, 2))
            Rec.corner = b:Get(0, 0)
            local icon = Engine.Texture.New(8, 8)
            local i1 = ZXingUtil.GenerateQRImageWithColorAndIcon('hello', 128, 128, c, icon, 2)
            local i2, m2 = ZXingUtil.GenerateQRImageWithColorAndIcon('hello', 128, 128, c, icon, nil, 2)
            Rec.iconW = i1.Width
            Rec.iconM = m2.Height
            Rec.bad = select(2, pcall(ZXingUtil.GenerateQRImageWithColor, 'hello', 128, 128))
            Rec.tiny = select(2, pcall(ZXingUtil.GenerateQRImageWithColor, 'hello', 4, 4, c, 0))
            Rec.noIcon = select(2, pcall(ZXingUtil.GenerateQRImageWithColorAndIcon, 'hello', 128, 128, c, nil, 2))");
        Assert.Equal(128.0, Num("Rec.w"));
        Assert.Equal(128.0, Num("Rec.second"));
        Assert.Equal(1.0, Num("Rec.one"));
        // The first cell is light because the call asked for a margin of 2.
        Assert.Equal(false, Eval("Rec.corner"));
        Assert.Equal(128.0, Num("Rec.iconW"));
        Assert.Equal(128.0, Num("Rec.iconM"));
        Assert.Contains("takes 5 or 6 arguments, got 3", Str("Rec.bad"));
        Assert.Contains("does not fit", Str("Rec.tiny"));
        Assert.Contains("needs a centre icon", Str("Rec.noIcon"));
    }
}
