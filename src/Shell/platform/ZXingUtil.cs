using System.Collections;
using System.Globalization;
using Engine;
using QRCoder;

namespace Shell;

/// <summary>
/// A QR code's cells after scaling to the asked size: <see cref="Width"/> by <see cref="Height"/>
/// pixels, (0, 0) the top-left cell, true where the cell is dark (the quiet zone and the padding
/// are light).
/// </summary>
public sealed class QrBitMatrix
{
    readonly BitArray _bits;

    internal QrBitMatrix(int width, int height)
    {
        Width = width; Height = height;
        _bits = new BitArray(width * height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the cell at column <paramref name="x"/>, row <paramref name="y"/> is dark; false outside.</summary>
    public bool Get(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && _bits[y * Width + x];

    internal void Set(int x, int y) => _bits[y * Width + x] = true;

    public override string ToString() => "QrBitMatrix " + Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Turns a text into a QR-code texture: UTF-8 content, error correction M, a quiet zone of
/// <c>margin</c> modules, dark cells in the given colour on white, optionally with a picture
/// pasted over the centre. The code is scaled by the largest whole number of pixels per module
/// that fits the asked size and centred; what is left over is light padding.
/// </summary>
public static class ZXingUtil
{
    /// <summary>The largest width or height asked for, in pixels.</summary>
    public const int MaxSize = 8192;

    public static Texture GenerateQRImageWithColor(string? content, int width, int height, Rgba color, int margin) =>
        Generate(content, width, height, color, margin, out _);

    /// <summary>As the five-argument form; also gives the scaled module matrix.</summary>
    public static Texture GenerateQRImageWithColor(string? content, int width, int height, Rgba color, out QrBitMatrix matrix, int margin) =>
        Generate(content, width, height, color, margin, out matrix);

    public static Texture GenerateQRImageWithColorAndIcon(string? content, int width, int height, Rgba color, Texture? centerIcon, int margin) =>
        GenerateQRImageWithColorAndIcon(content, width, height, color, centerIcon, out _, margin);

    /// <summary>As the six-argument form; also gives the scaled module matrix.</summary>
    public static Texture GenerateQRImageWithColorAndIcon(string? content, int width, int height, Rgba color, Texture? centerIcon, out QrBitMatrix matrix, int margin)
    {
        if (centerIcon is null || centerIcon.IsDestroyed) throw new ArgumentException("GenerateQRImageWithColorAndIcon needs a centre icon texture");
        var tex = Generate(content, width, height, color, margin, out matrix);
        PasteIcon(tex, centerIcon);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Encodes the content and scales it to a matrix of the asked size (swapped for a non-square
    /// request, so that the transposed read below covers the whole code), then fills a texture:
    /// the pixel at x = c, y = r takes the colour where the matrix cell at x = r, y = c is dark.
    /// </summary>
    internal static Texture Generate(string? content, int width, int height, Rgba color, int margin, out QrBitMatrix matrix)
    {
        if (content is null) throw new ArgumentException("QR code content is nil");
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentException(Log.Format("QR code size {0}x{1} is out of range (1 to {2} pixels)", width, height, MaxSize));
        if (margin < 0) throw new ArgumentException(Log.Format("QR code margin {0} is negative", margin));
        matrix = Encode(content, height, width, margin);
        var tex = new Texture(width, height) { Name = "QRCode" };
        uint dark = color.ToRgba32(), light = Rgba.White.ToRgba32();
        var px = tex.Pixels;
        for (int r = 0; r < height; r++)
        {
            int row = r * width * 4;
            for (int c = 0; c < width; c++)
            {
                uint v = matrix.Get(r, c) ? dark : light;
                int i = row + c * 4;
                px[i] = (byte)v; px[i + 1] = (byte)(v >> 8); px[i + 2] = (byte)(v >> 16); px[i + 3] = (byte)(v >> 24);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The code's modules (quiet zone of <paramref name="margin"/>) scaled into a <paramref name="width"/> by <paramref name="height"/> matrix.</summary>
    internal static QrBitMatrix Encode(string content, int width, int height, int margin)
    {
        QRCodeData data;
        try
        {
            using var gen = new QRCodeGenerator();
            data = gen.CreateQrCode(content, QRCodeGenerator.ECCLevel.M, forceUtf8: true, utf8BOM: false, eciMode: QRCodeGenerator.EciMode.Utf8);
        }
        catch (QRCoder.Exceptions.DataTooLongException ex)
        {
            throw new ArgumentException("QR code content is too long: " + ex.Message);
        }
        // The encoder's matrix carries a quiet zone of 4 modules on each side.
        const int quiet = 4;
        int n = data.ModuleMatrix.Count - 2 * quiet;
        long withMargin = n + 2L * margin;
        if (withMargin > width || withMargin > height)
            throw new ArgumentException(Log.Format("a QR code of {0} modules with a margin of {1} does not fit in {2}x{3} pixels", n, margin, width, height));
        int scale = (int)Math.Min(width / withMargin, height / withMargin);
        int left = (width - n * scale) / 2, top = (height - n * scale) / 2;
        var m = new QrBitMatrix(width, height);
        for (int my = 0; my < n; my++)
        {
            var row = data.ModuleMatrix[my + quiet];
            for (int mx = 0; mx < n; mx++)
            {
                if (!row[mx + quiet]) continue;
                int x0 = left + mx * scale, y0 = top + my * scale;
                for (int y = y0; y < y0 + scale; y++)
                    for (int x = x0; x < x0 + scale; x++) m.Set(x, y);
            }
        }
        return m;
    }

    /// <summary>
    /// Replaces the pixels within half the icon's size of the texture's centre (halves in whole
    /// numbers) by the icon's; the icon's own coordinates are kept inside it, so an icon of even
    /// size does not read past its last column or row.
    /// </summary>
    static void PasteIcon(Texture tex, Texture icon)
    {
        int tw = tex.Width, th = tex.Height, iw = icon.Width, ih = icon.Height;
        int cx = tw / 2, cy = th / 2, hw = iw / 2, hh = ih / 2;
        var dst = tex.Pixels; var src = icon.Pixels;
        for (int y = Math.Max(0, cy - hh); y <= Math.Min(th - 1, cy + hh); y++)
        {
            int sy = Math.Clamp(y - cy + hh, 0, ih - 1);
            for (int x = Math.Max(0, cx - hw); x <= Math.Min(tw - 1, cx + hw); x++)
            {
                int sx = Math.Clamp(x - cx + hw, 0, iw - 1);
                Buffer.BlockCopy(src, (sy * iw + sx) * 4, dst, (y * tw + x) * 4, 4);
            }
        }
    }
}
