using System.Buffers.Binary;
using System.Text;

namespace Shell;

/// <summary>
/// The scripts' byte buffer: either a write buffer that grows as values are appended, or a
/// read buffer (a cursor over fixed bytes). Integers are little-endian; floating-point
/// values are stored most significant byte first; strings carry an unsigned 16-bit
/// little-endian byte count, byte arrays a signed 32-bit little-endian count. Every misuse
/// throws <see cref="ByteBufferException"/>, which reaches the calling script line as a
/// script error.
/// </summary>
public sealed class ByteBuffer
{
    MemoryStream? stream;
    BinaryWriter? writer;
    BinaryReader? reader;

    /// <summary>An empty write buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read buffer over <paramref name="data"/> at position 0, or an empty write buffer for null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
        reader = new BinaryReader(stream);
    }

    [LuaBinding.ScriptHidden] public bool IsClosed => stream is null;
    [LuaBinding.ScriptHidden] public bool IsReadBuffer => reader is not null;

    public void Close()
    {
        if (stream is null) throw new ByteBufferException("ByteBuffer is closed");
        writer?.Close();
        reader?.Close();
        stream.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    // ---- writing ---------------------------------------------------------------------

    public void WriteByte(double n) => W().Write((byte)(TruncToLong(n) & 0xFF));
    public void WriteInt(double n) => W().Write(unchecked((int)TruncToLong(n)));
    public void WriteShort(double n) => W().Write((ushort)(TruncToLong(n) & 0xFFFF));
    public void WriteLong(long n) => W().Write(n);

    public void WriteFloat(double n)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, (float)n);
        W().Write(b);
    }

    public void WriteDouble(double n)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, n);
        W().Write(b);
    }

    public void WriteString(string? s)
    {
        var w = W();
        if (s is null) throw new ByteBufferException("WriteString: the string is nil");
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue)
            throw new ByteBufferException("WriteString: " + bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " UTF-8 bytes do not fit a 16-bit count (at most 65535)");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[]? b)
    {
        W();
        if (b is null) throw new ByteBufferException("WriteBytes: the byte string is nil");
        WriteCounted(b);
    }

    public void WriteBuffer(byte[]? b)
    {
        W();
        if (b is null) throw new ByteBufferException("WriteBuffer: the byte string is nil");
        WriteCounted(b);
    }

    /// <summary>
    /// A signed 32-bit count, then the bytes: what <see cref="WriteBytes"/> and <see cref="WriteBuffer"/>
    /// append (the scripts' strings arrive here without a copy of their own). The stream grows
    /// once for both.
    /// </summary>
    internal void WriteCounted(ReadOnlySpan<byte> b)
    {
        var w = W();
        w.Flush();
        var s = stream!;
        long need = s.Position + 4 + b.Length;
        if (need > s.Capacity) s.Capacity = (int)Math.Max(need, Math.Min(int.MaxValue, (long)s.Capacity * 2));
        w.Write(b.Length);
        w.Write(b);
    }

    // ---- reading ---------------------------------------------------------------------

    public int ReadByte() { Need(1, "ReadByte"); return R().ReadByte(); }
    public int ReadInt() { Need(4, "ReadInt"); return R().ReadInt32(); }
    public int ReadShort() { Need(2, "ReadShort"); return R().ReadUInt16(); }
    public long ReadLong() { Need(8, "ReadLong"); return R().ReadInt64(); }

    public float ReadFloat()
    {
        Need(4, "ReadFloat");
        Span<byte> b = stackalloc byte[4];
        R().Read(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Need(8, "ReadDouble");
        Span<byte> b = stackalloc byte[8];
        R().Read(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>Reads a counted UTF-8 string; bad UTF-8 decodes to U+FFFD.</summary>
    public string ReadString()
    {
        Need(2, "ReadString");
        int n = R().ReadUInt16();
        return Encoding.UTF8.GetString(Take(n, "ReadString"));
    }

    /// <summary>Reads a counted byte array.</summary>
    public byte[] ReadBytes() => ReadCounted("ReadBytes");

    /// <summary>As <see cref="ReadBytes"/>; the scripts receive the bytes as a string.</summary>
    public byte[] ReadBuffer() => ReadCounted("ReadBuffer");

    byte[] ReadCounted(string op)
    {
        Need(4, op);
        int n = R().ReadInt32();
        if (n < 0) throw new ByteBufferException(op + ": negative length " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Take(n, op);
    }

    /// <summary>
    /// Takes the <paramref name="n"/> counted bytes. A count past the end is an error, found
    /// before anything is allocated: the data is cut short or the count is corrupt.
    /// </summary>
    byte[] Take(int n, string op)
    {
        var s = stream!;
        long remaining = s.Length - s.Position;
        if (n > remaining) throw new ByteBufferException(CountPastEnd(op, n, remaining));
        if (n == 0) return Array.Empty<byte>();
        var result = new byte[n];
        s.ReadExactly(result, 0, n);
        return result;
    }

    static string CountPastEnd(string op, long n, long remaining) =>
        op + ": a count of " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes passes the end ("
        + remaining.ToString(System.Globalization.CultureInfo.InvariantCulture) + " remain)";

    // ---- whole content ---------------------------------------------------------------

    public byte[] ToBytes()
    {
        var w = W();
        w.Flush();
        return stream!.ToArray();
    }

    public void Flush() => W().Flush();

    /// <summary>
    /// What reading the first counted byte array out of this write buffer's content gives
    /// (the same as <c>new ByteBuffer(ToBytes()).ReadBytes()</c>, without copying the content first).
    /// </summary>
    internal byte[] FirstCountedBytes()
    {
        var w = W();
        w.Flush();
        var s = stream!;
        var data = s.GetBuffer();
        int length = (int)s.Length;
        if (length < 4) throw new ByteBufferException("ReadBytes: needs 4 bytes, " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " remain");
        int n = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (n < 0) throw new ByteBufferException("ReadBytes: negative length " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (n > length - 4) throw new ByteBufferException(CountPastEnd("ReadBytes", n, length - 4));
        return n == 0 ? Array.Empty<byte>() : data.AsSpan(4, n).ToArray();
    }

    /// <summary>The text form the scripts get through <c>__tostring</c> (not a method of theirs).</summary>
    [LuaBinding.ScriptHidden] public override string ToString() => "ByteBuffer";

    // ---- helpers ---------------------------------------------------------------------

    BinaryWriter W()
    {
        if (stream is null) throw new ByteBufferException("ByteBuffer is closed");
        return writer ?? throw new ByteBufferException("ByteBuffer is a read buffer: it cannot be written");
    }

    BinaryReader R()
    {
        if (stream is null) throw new ByteBufferException("ByteBuffer is closed");
        return reader ?? throw new ByteBufferException("ByteBuffer is a write buffer: it cannot be read");
    }

    void Need(int width, string op)
    {
        R();
        long remaining = stream!.Length - stream.Position;
        if (remaining < width)
            throw new ByteBufferException(op + ": needs " + width.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " bytes, " + remaining.ToString(System.Globalization.CultureInfo.InvariantCulture) + " remain");
    }

    /// <summary>Truncates toward zero; NaN gives 0 and values beyond the 64-bit range saturate.</summary>
    static long TruncToLong(double n)
    {
        if (double.IsNaN(n)) return 0;
        if (n >= 9.2233720368547758e18) return long.MaxValue;
        if (n <= -9.2233720368547758e18) return long.MinValue;
        return (long)Math.Truncate(n);
    }
}

/// <summary>A misuse of a <see cref="ByteBuffer"/>; the binding turns it into a script error.</summary>
public sealed class ByteBufferException : InvalidOperationException
{
    public ByteBufferException(string message) : base(message) { }
}
