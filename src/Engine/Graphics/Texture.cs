using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public uint ToRgba32() => (uint)(Byte(R) | Byte(G) << 8 | Byte(B) << 16 | Byte(A) << 24);
    static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    public Rgba MultiplyAlpha(float a) => this with { A = A * a };
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>
/// A texture held in memory as RGBA32 rows. Row 0 is the bottom row (lower-left origin),
/// as pixel read-back and <see cref="GetPixel"/> use it. <see cref="Version"/> rises on every
/// <see cref="Apply"/> so the window re-uploads changed textures.
/// </summary>
public sealed class Texture : EngineObject
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>RGBA32, Width*Height*4 bytes, bottom row first.</summary>
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L) throw new ArgumentOutOfRangeException(nameof(width), "texture size out of range");
        Width = width; Height = height; Pixels = new byte[width * height * 4];
        Name = "Texture";
    }

    public Rgba GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        uint v = c.ToRgba32();
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)v; Pixels[i + 1] = (byte)(v >> 8); Pixels[i + 2] = (byte)(v >> 16); Pixels[i + 3] = (byte)(v >> 24);
    }

    public void Fill(Rgba c)
    {
        uint v = c.ToRgba32();
        for (int i = 0; i < Pixels.Length; i += 4)
        { Pixels[i] = (byte)v; Pixels[i + 1] = (byte)(v >> 8); Pixels[i + 2] = (byte)(v >> 16); Pixels[i + 3] = (byte)(v >> 24); }
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Pixels = new byte[width * height * 4];
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>The widest and tallest image <see cref="Decode"/> takes (8,192 pixels a side).</summary>
    public const int MaxDecodeSide = 8192;
    /// <summary>The most pixels <see cref="Decode"/> takes: 16 Mpx, so a decoded image holds at most 64 MiB of RGBA.</summary>
    public const long MaxDecodePixels = 4096L * 4096;

    /// <summary>
    /// Decodes image bytes (PNG, JPEG, and the other formats of the codec: GIF, BMP, WebP); null,
    /// with a warning, when the bytes are not a whole image or its declared size passes
    /// <see cref="MaxDecodeSide"/> or <see cref="MaxDecodePixels"/> (see <see cref="DecodeRgba"/>).
    /// </summary>
    public static Texture? Decode(byte[]? data)
    {
        if (data is null || data.Length < 8) return null;
        if (DecodeRgba(data, out var error) is not { } img)
        {
            Log.Warning(error!);
            return null;
        }
        var t = new Texture(img.Width, img.Height);
        int row = img.Width * 4;
        for (int y = 0; y < img.Height; y++) // image rows are top first; ours bottom first
            Buffer.BlockCopy(img.Rgba, y * row, t.Pixels, (img.Height - 1 - y) * row, row);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Decodes image bytes to RGBA32 rows, top row first, without making a texture, so any thread
    /// may call it. The size is read from the header before anything is decoded and refused past
    /// <see cref="MaxDecodeSide"/> or <see cref="MaxDecodePixels"/>; a truncated image fails
    /// instead of being filled in. The codec (Skia's) checks its input, so damaged bytes end in a
    /// failure, never a hang. Null, with the reason in <paramref name="error"/>, when it fails.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba)? DecodeRgba(byte[]? data, out string? error) =>
        DecodeRgba(data, out error, MaxDecodeSide, MaxDecodePixels);

    /// <summary>As <see cref="DecodeRgba(byte[], out string)"/>, with limits of the caller's own (a photo the player picks is larger than a texture).</summary>
    public static (int Width, int Height, byte[] Rgba)? DecodeRgba(byte[]? data, out string? error, int maxSide, long maxPixels)
    {
        error = null;
        if (data is null || data.Length < 8) { error = "image decode failed: " + (data?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes"; return null; }
        try
        {
            using var stream = new SkiaSharp.SKMemoryStream(data);
            using var codec = SkiaSharp.SKCodec.Create(stream, out var opened);
            if (codec is null)
            {
                error = "image decode failed: " + opened;
                return null;
            }
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > maxSide || h > maxSide || (long)w * h > maxPixels)
            {
                error = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "image decode refused: {0}x{1} pixels is past the limit of {2} a side and {3} pixels", w, h, maxSide, maxPixels);
                return null;
            }
            var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            var top = GC.AllocateUninitializedArray<byte>(w * h * 4);
            SkiaSharp.SKCodecResult result;
            unsafe
            {
                fixed (byte* p = top) result = codec.GetPixels(info, (IntPtr)p);
            }
            if (result != SkiaSharp.SKCodecResult.Success)
            {
                error = "image decode failed: " + result;
                return null;
            }
            return (w, h, top);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            error = "image decode failed: " + ex.Message;
            return null;
        }
    }

    /// <summary>Loads an image file; null (with a log line) when missing or not an image.</summary>
    public static Texture? Load(string path)
    {
        if (!File.Exists(path)) { Log.Warning("image not found: " + path); return null; }
        var t = Decode(File.ReadAllBytes(path));
        if (t != null) t.Name = Path.GetFileNameWithoutExtension(path);
        return t;
    }

    /// <summary>PNG bytes of the texture.</summary>
    public byte[] EncodePng()
    {
        int row = Width * 4;
        var top = new byte[Pixels.Length];
        for (int y = 0; y < Height; y++) Buffer.BlockCopy(Pixels, y * row, top, (Height - 1 - y) * row, row);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(top, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}

/// <summary>A rectangle of a texture with a pivot and pixels-per-unit.</summary>
public sealed class Sprite : EngineObject
{
    public Texture Texture { get; }
    /// <summary>Rectangle in texture pixels (x, y from the lower-left corner).</summary>
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Border (left, bottom, right, top) in pixels for sliced drawing.</summary>
    public Vector4 Border { get; init; }

    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Name = texture.Name;
    }

    public static Sprite Whole(Texture t) => new(t, new RectF(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));
}

/// <summary>An axis-aligned rectangle (x, y of its lower-left corner).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public bool Overlaps(RectF o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
}

/// <summary>A named blob of bytes or text (a packaged or bundled text asset).</summary>
public sealed class TextData : EngineObject
{
    public byte[] Bytes { get; }
    /// <summary>The bytes as UTF-8 text; a byte-order mark that editors put in front (EF BB BF) is not part of it.</summary>
    public string Text => HasByteOrderMark(Bytes) ? System.Text.Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3) : System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>Whether the bytes start with the UTF-8 byte-order mark.</summary>
    public static bool HasByteOrderMark(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
    public TextData(string name, byte[] bytes) { Name = name; Bytes = bytes; }
}
