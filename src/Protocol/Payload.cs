using System.Buffers.Binary;
using System.Text;

namespace Protocol;

/// <summary>
/// Writes a payload in the scripts' byte-buffer layout: little-endian integers, strings as
/// an unsigned 16-bit little-endian UTF-8 byte count and the bytes, byte arrays with a signed
/// 32-bit count.
/// </summary>
public sealed class PayloadWriter
{
    byte[] _buf = new byte[64];
    int _length;

    public int Length => _length;

    Span<byte> Grow(int n)
    {
        if (_length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _length + n));
        var s = _buf.AsSpan(_length, n);
        _length += n;
        return s;
    }

    public PayloadWriter Byte(int v) { Grow(1)[0] = (byte)v; return this; }
    public PayloadWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v); return this; }
    public PayloadWriter Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v); return this; }

    public PayloadWriter String(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new PayloadException("a string of " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " UTF-8 bytes does not fit a 16-bit count");
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), (ushort)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
        return this;
    }

    public PayloadWriter Bytes(ReadOnlySpan<byte> b)
    {
        Int(b.Length);
        b.CopyTo(Grow(b.Length));
        return this;
    }

    public byte[] ToArray() => _buf.AsSpan(0, _length).ToArray();
}

/// <summary>Reads a payload in the scripts' byte-buffer layout; a read past the end throws <see cref="PayloadException"/>.</summary>
public sealed class PayloadReader
{
    readonly byte[] _data;
    int _pos;

    public PayloadReader(byte[]? data) { _data = data ?? Array.Empty<byte>(); }

    public int Remaining => _data.Length - _pos;

    ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n < 0 || n > _data.Length - _pos)
            throw new PayloadException(what + ": needs " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, "
                + (_data.Length - _pos).ToString(System.Globalization.CultureInfo.InvariantCulture) + " remain");
        var s = _data.AsSpan(_pos, n);
        _pos += n;
        return s;
    }

    public int Byte() => Take(1, "byte")[0];
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "int"));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "long"));
    public string String() => Encoding.UTF8.GetString(Take(BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "string count")), "string"));
    public byte[] Bytes() => Take(Int(), "bytes").ToArray();
}

/// <summary>A payload that does not hold what its reader asked for.</summary>
public sealed class PayloadException : Exception
{
    public PayloadException(string message) : base(message) { }
}
