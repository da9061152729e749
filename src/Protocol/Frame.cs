using System.Buffers.Binary;

namespace Protocol;

/// <summary>
/// The frame every message travels in, in both directions: a 4-byte big-endian signed body
/// length, then the body. A body holds at most <see cref="MaxBody"/> bytes.
/// </summary>
public static class Frame
{
    public const int HeaderLength = 4;
    public const int MaxBody = 20480;
    /// <summary>The largest whole frame: header and the largest body.</summary>
    public const int MaxFrame = HeaderLength + MaxBody;

    /// <summary>The body length the header at the start of <paramref name="header"/> announces (no range check).</summary>
    public static int ReadLength(ReadOnlySpan<byte> header) => BinaryPrimitives.ReadInt32BigEndian(header);

    public static void WriteLength(Span<byte> header, int bodyLength) => BinaryPrimitives.WriteInt32BigEndian(header, bodyLength);

    /// <summary>Whether a received length may be read into a frame buffer (0..<see cref="MaxBody"/>).</summary>
    public static bool IsValidLength(int bodyLength) => bodyLength >= 0 && bodyLength <= MaxBody;
}

/// <summary>Result codes of the body layouts' encode and decode operations.</summary>
public static class CodecResult
{
    public const int Ok = 0;
    /// <summary>The body would exceed <see cref="Frame.MaxBody"/> or the given length is outside 0..<see cref="Frame.MaxBody"/>.</summary>
    public const int BadLength = -1;
    /// <summary>A field runs past the end of the body, or bytes are left over after the last field.</summary>
    public const int Malformed = -2;
    /// <summary>The routing extension inside the body is malformed.</summary>
    public const int BadExtend = -3;
    /// <summary>A string is longer than its 16-bit count can hold.</summary>
    public const int StringTooLong = -4;
}
