using System.Buffers.Binary;
using System.Text;

namespace Protocol;

/// <summary>
/// Big-endian field writer over a frame buffer. Strings carry an unsigned 16-bit byte
/// count, byte blocks a signed 32-bit count; the caller sizes the buffer first.
/// </summary>
public ref struct WireWriter
{
    readonly Span<byte> _buf;
    public int Pos;

    public WireWriter(Span<byte> buf, int pos) { _buf = buf; Pos = pos; }

    public void Int32(int v) { BinaryPrimitives.WriteInt32BigEndian(_buf.Slice(Pos), v); Pos += 4; }
    public void UInt32(uint v) { BinaryPrimitives.WriteUInt32BigEndian(_buf.Slice(Pos), v); Pos += 4; }
    public void Int64(long v) { BinaryPrimitives.WriteInt64BigEndian(_buf.Slice(Pos), v); Pos += 8; }

    public void Str(string? s)
    {
        int n = s is null ? 0 : Encoding.UTF8.GetBytes(s, _buf.Slice(Pos + 2));
        BinaryPrimitives.WriteUInt16BigEndian(_buf.Slice(Pos), (ushort)n);
        Pos += 2 + n;
    }

    public void Blob(ReadOnlySpan<byte> b)
    {
        Int32(b.Length);
        if (b.Length > 0) { b.CopyTo(_buf.Slice(Pos)); Pos += b.Length; }
    }

    public void Blob(byte[]? b) => Blob(b is null ? ReadOnlySpan<byte>.Empty : b.AsSpan());

    /// <summary>A block whose absence is -1 rather than 0 (cookies).</summary>
    public void OptBlob(byte[]? b)
    {
        if (b is null) { Int32(-1); return; }
        Blob(b);
    }

    public static int StrSize(string? s) => 2 + (s is null ? 0 : Encoding.UTF8.GetByteCount(s));
    public static int BlobSize(int length) => 4 + length;
    public static int BlobSize(byte[]? b) => 4 + (b?.Length ?? 0);

    /// <summary>Whether the UTF-8 form of <paramref name="s"/> fits a 16-bit count.</summary>
    public static bool FitsStr(string? s) => s is null || s.Length <= ushort.MaxValue / 3 || Encoding.UTF8.GetByteCount(s) <= ushort.MaxValue;
}

/// <summary>
/// Big-endian field reader bounded by the end of a body: every count is checked against
/// the bytes that remain before anything is allocated.
/// </summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> _buf;
    readonly int _end;
    public int Pos;
    public bool Failed;

    public WireReader(ReadOnlySpan<byte> buf, int pos, int end) { _buf = buf; Pos = pos; _end = end; }

    public int Remaining => _end - Pos;

    bool Need(int n)
    {
        if (Failed || n < 0 || n > _end - Pos) { Failed = true; return false; }
        return true;
    }

    public int Int32() { if (!Need(4)) return 0; int v = BinaryPrimitives.ReadInt32BigEndian(_buf.Slice(Pos)); Pos += 4; return v; }
    public uint UInt32() { if (!Need(4)) return 0; uint v = BinaryPrimitives.ReadUInt32BigEndian(_buf.Slice(Pos)); Pos += 4; return v; }
    public long Int64() { if (!Need(8)) return 0; long v = BinaryPrimitives.ReadInt64BigEndian(_buf.Slice(Pos)); Pos += 8; return v; }

    /// <summary>Reads a string; <paramref name="begin"/> and <paramref name="length"/> give where its bytes lie.</summary>
    public string Str(out int begin, out int length)
    {
        begin = Pos; length = 0;
        if (!Need(2)) return "";
        int n = BinaryPrimitives.ReadUInt16BigEndian(_buf.Slice(Pos));
        Pos += 2;
        begin = Pos;
        if (!Need(n)) return "";
        length = n;
        var s = n == 0 ? "" : Encoding.UTF8.GetString(_buf.Slice(Pos, n));
        Pos += n;
        return s;
    }

    public string Str() => Str(out _, out _);

    /// <summary>
    /// Checks a counted block and steps over it without copying; -1 is "absent" when
    /// <paramref name="allowAbsent"/> (then <paramref name="length"/> is -1).
    /// </summary>
    public bool SkipBlob(out int begin, out int length, bool allowAbsent = false)
    {
        begin = Pos; length = 0;
        int n = Int32();
        begin = Pos;
        if (Failed) return false;
        if (n == -1 && allowAbsent) { length = -1; return true; }
        if (!Need(n)) return false;
        length = n;
        Pos += n;
        return true;
    }

    /// <summary>Reads a counted block into a new array; -1 gives null when <paramref name="allowAbsent"/>.</summary>
    public byte[]? Blob(out int begin, out int length, bool allowAbsent = false)
    {
        if (!SkipBlob(out begin, out length, allowAbsent) || length < 0) return null;
        return length == 0 ? Array.Empty<byte>() : _buf.Slice(begin, length).ToArray();
    }
}
