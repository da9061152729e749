namespace Engine;

/// <summary>
/// Encoded pictures (PNG, JPEG and the other formats <see cref="Texture.DecodeRgba"/> reads) handled as bytes, so
/// that the work can run on a worker thread: no texture is made.
/// </summary>
public static class PictureBytes
{
    /// <summary>Largest picture file taken from the player (a camera photo is a few MB).</summary>
    public const long MaxFileBytes = 20L << 20;

    /// <summary>
    /// Largest picture taken from the player, a side and in all: a camera photo (up to 64 Mpx)
    /// is larger than any texture a bundle may hold, and decodes on a worker.
    /// </summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 64L << 20;

    /// <summary>Whether the bytes decode as a picture.</summary>
    public static bool Decodes(byte[] bytes)
    {
        return Decode(bytes) is { Width: > 0, Height: > 0 };
    }

    // Any bytes: a failure only means "not a picture". The decoder bounds the size before it
    // decodes and fails on damaged bytes, so a picked file can neither hang it nor exhaust memory.
    internal static (int Width, int Height, byte[] Data)? Decode(byte[] bytes) => Texture.DecodeRgba(bytes, out _, MaxSide, MaxPixels);

    /// <summary>
    /// The picture to send: with <paramref name="crop"/> the centred square (as PNG; a square
    /// picture is kept as it is), else the bytes as they are. Null when the bytes do not decode.
    /// </summary>
    public static byte[]? Prepare(byte[] encoded, bool crop)
    {
        if (Decode(encoded) is not { } img) return null;
        if (!crop || img.Width == img.Height) return encoded;
        int side = Math.Min(img.Width, img.Height);
        int x0 = (img.Width - side) / 2, y0 = (img.Height - side) / 2;
        // Rows top first, as decoded: the square's rows are copied whole.
        var square = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            Buffer.BlockCopy(img.Data, ((y0 + y) * img.Width + x0) * 4, square, y * side * 4, side * 4);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(square, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
