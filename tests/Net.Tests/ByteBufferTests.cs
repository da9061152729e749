/*
 * Pins the binary format and the error rules of ByteBuffer by comparing written bytes with fixed
 * hex and by reading prepared bytes back. A buffer created with no array, or with null, is for
 * writing, and one over an array is for reading; mixing the two raises ByteBufferException.
 * Integers and counts go least significant byte first, floats and doubles most significant byte
 * first. RequestPayloadTests then checks that FirstCountedBytes agrees with copying the content
 * and reading it.
 */
using Shell;

namespace Net.Tests;

public class ByteBufferTests
{
    static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// For int, short and byte the fraction is dropped towards zero and the low bytes are kept: 2.9
    /// gives 2, -2.9 gives -2, short 65536 gives 0000. A string has a two-byte count of UTF-8
    /// bytes, not characters, so é counts 2; bytes and buffers have a four-byte count.
    /// </summary>
    public static TheoryData<string, string> Layouts => new()
    {
        { "int 1", "01000000" },
        { "int -2", "FEFFFFFF" },
        { "int 2.9", "02000000" },
        { "int -2.9", "FEFFFFFF" },
        { "short 258", "0201" },
        { "short -1", "FFFF" },
        { "short 65536", "0000" },
        { "byte 256", "00" },
        { "byte -1", "FF" },
        { "byte 7.8", "07" },
        { "long 1", "0100000000000000" },
        { "long -1", "FFFFFFFFFFFFFFFF" },
        { "float 1", "3F800000" },
        { "float -2.5", "C0200000" },
        { "double 1", "3FF0000000000000" },
        { "string abc", "0300616263" },
        { "string ", "0000" },
        { "string é", "0200C3A9" },
        { "bytes 010203", "03000000010203" },
        { "buffer 010203", "03000000010203" },
        { "bytes ", "00000000" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writes_have_their_exact_byte_layout(string op, string expected)
    {
        var b = new ByteBuffer();
        // The limit of 2 keeps everything after the first space as the argument, so "string " and
        // "bytes " give an empty one, which must still write a zero count.
        var parts = op.Split(' ', 2);
        var arg = parts[1];
        switch (parts[0])
        {
            case "int": b.WriteInt(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "short": b.WriteShort(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "byte": b.WriteByte(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "long": b.WriteLong(long.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "float": b.WriteFloat(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "double": b.WriteDouble(double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "string": b.WriteString(arg); break;
            case "bytes": b.WriteBytes(Convert.FromHexString(arg)); break;
            case "buffer": b.WriteBuffer(Convert.FromHexString(arg)); break;
        }
        Assert.Equal(expected, Hex(b.ToBytes()));
    }

    [Fact]
    public void Reads_give_back_what_was_written_in_order()
    {
        var w = new ByteBuffer();
        // 200 and 65535 lie above the signed ranges of their widths, so the reads below must
        // return them unsigned, while int and long keep their sign.
        w.WriteByte(200); w.WriteShort(65535); w.WriteInt(-7); w.WriteLong(long.MinValue);
        w.WriteFloat(1); w.WriteDouble(-0.125); w.WriteString("桌子 table"); w.WriteBytes(new byte[] { 9, 8 }); w.WriteBuffer(new byte[] { 7 });
        // The format holds no type marks, so the reads must follow the order of the writes
        // exactly.
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(-7, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(1f, r.ReadFloat());
        Assert.Equal(-0.125, r.ReadDouble());
        Assert.Equal("桌子 table", r.ReadString());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes());
        Assert.Equal(new byte[] { 7 }, r.ReadBuffer());
    }

    [Fact]
    public void Floats_read_most_significant_byte_first()
    {
        Assert.Equal(1f, new ByteBuffer(Convert.FromHexString("3F800000")).ReadFloat());
        Assert.Equal(1.0, new ByteBuffer(Convert.FromHexString("3FF0000000000000")).ReadDouble());
        // FFFF is the same in either byte order; this line checks that a short comes back
        // unsigned, not as -1.
        Assert.Equal(65535, new ByteBuffer(Convert.FromHexString("FFFF")).ReadShort());
    }

    [Theory]
    [InlineData("02000000414243", "4142")]     // bytes after the counted ones stay unread
    [InlineData("00000000", "")]
    [InlineData("0100000041", "41")]
    public void Counted_reads_take_exactly_their_count(string data, string expected)
    {
        var bytes = Convert.FromHexString(data);
        Assert.Equal(expected, Hex(new ByteBuffer(bytes).ReadBytes()));
        Assert.Equal(expected, Hex(new ByteBuffer(bytes).ReadBuffer()));
    }

    [Theory]
    [InlineData("050000004142")]   // cut short
    [InlineData("FFFFFF7F41")]     // a huge count: refused before anything is allocated
    [InlineData("01000000")]
    public void A_count_past_the_end_is_an_error(string data)
    {
        var bytes = Convert.FromHexString(data);
        var e = Assert.Throws<ByteBufferException>(() => new ByteBuffer(bytes).ReadBytes());
        Assert.Contains("passes the end", e.Message);
        Assert.Throws<ByteBufferException>(() => new ByteBuffer(bytes).ReadBuffer());
    }

    [Fact]
    public void ReadString_checks_its_count_and_decodes_bad_utf8_as_replacement()
    {
        Assert.Throws<ByteBufferException>(() => new ByteBuffer(Convert.FromHexString("FFFF6162")).ReadString());
        Assert.Throws<ByteBufferException>(() => new ByteBuffer(Convert.FromHexString("0300")).ReadString());
        Assert.Equal("ab", new ByteBuffer(Convert.FromHexString("02006162")).ReadString());
        // FF cannot occur in valid UTF-8; it decodes to one U+FFFD instead of raising an error.
        Assert.Equal("\uFFFD", new ByteBuffer(Convert.FromHexString("0100FF")).ReadString());
    }

    /// <summary>
    /// Each action receives a fresh write buffer; the cases that need a read buffer ignore it and
    /// build their own. FFFFFFFF and FEFFFFFF are the counts -1 and -2, and 65536 characters are
    /// one more than a two-byte count can hold.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> Misuses => new()
    {
        { "write on read", b => new ByteBuffer(new byte[4]).WriteInt(1) },
        { "ToBytes on read", b => new ByteBuffer(new byte[4]).ToBytes() },
        { "Flush on read", b => new ByteBuffer(new byte[4]).Flush() },
        { "read on write", b => b.ReadInt() },
        { "short read", b => new ByteBuffer(new byte[3]).ReadInt() },
        { "short long", b => new ByteBuffer(new byte[7]).ReadLong() },
        { "short byte", b => new ByteBuffer(Array.Empty<byte>()).ReadByte() },
        { "short double", b => new ByteBuffer(new byte[5]).ReadDouble() },
        { "negative ReadBytes", b => new ByteBuffer(Convert.FromHexString("FFFFFFFF00")).ReadBytes() },
        { "negative ReadBuffer", b => new ByteBuffer(Convert.FromHexString("FEFFFFFF")).ReadBuffer() },
        { "nil string", b => b.WriteString(null) },
        { "nil bytes", b => b.WriteBytes(null) },
        { "nil buffer", b => b.WriteBuffer(null) },
        { "string too long", b => b.WriteString(new string('x', 65536)) },
        { "after close", b => { b.Close(); b.WriteInt(1); } },
        { "second close", b => { b.Close(); b.Close(); } },
        { "read after close", b => { var r = new ByteBuffer(new byte[8]); r.Close(); r.ReadInt(); } },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_is_an_error(string what, Action<ByteBuffer> act)
    {
        // Recording the exception, rather than asserting the throw directly, lets the failure
        // message name the case and the type that came instead.
        var ex = Record.Exception(() => act(new ByteBuffer()));
        Assert.True(ex is ByteBufferException, what + ": " + (ex is null ? "no error" : ex.GetType().Name));
    }

    [Fact]
    public void Buffer_lifecycle()
    {
        Assert.Empty(new ByteBuffer().ToBytes());
        // Null counts as no array: were this a read buffer, ToBytes would throw, as the misuse
        // cases show.
        Assert.Empty(new ByteBuffer(null).ToBytes());
        var b = new ByteBuffer();
        b.WriteString(new string('x', 65535)); // the largest string that fits
        b.WriteInt(1);
        var first = b.ToBytes();
        // ToBytes leaves the content in place, so a second call gives the same 2 + 65535 + 4 =
        // 65541 bytes and a later write appends to them.
        Assert.Equal(first, b.ToBytes());
        b.WriteByte(5);
        Assert.Equal(first.Length + 1, b.ToBytes().Length);
        b.Close();
        Assert.True(b.IsClosed);
    }
}

public class RequestPayloadTests
{
    [Theory]
    [InlineData("")]
    [InlineData("0100")]
    [InlineData("00000000")]
    [InlineData("030000004142")]
    [InlineData("02000000414243")]
    [InlineData("FFFFFFFF41")]
    [InlineData("FFFFFF7F")]
    public void The_payload_taken_from_a_buffer_is_what_reading_its_copy_gives(string contentHex)
    {
        var content = Convert.FromHexString(contentHex);
        var w = new Shell.ByteBuffer();
        foreach (var b in content) w.WriteByte(b);
        // Both arrays stay null when both ways fail, so the comparisons below cover failure as
        // well as success.
        byte[]? viaCopy = null, direct = null;
        Exception? e1 = null, e2 = null;
        try { viaCopy = new Shell.ByteBuffer(w.ToBytes()).ReadBytes(); } catch (Shell.ByteBufferException e) { e1 = e; }
        try { direct = w.FirstCountedBytes(); } catch (Shell.ByteBufferException e) { e2 = e; }
        Assert.Equal(e1 is null, e2 is null);
        Assert.Equal(viaCopy, direct);
        // FirstCountedBytes needs a write buffer; over an array it throws even when the content
        // holds a valid count.
        Assert.Throws<Shell.ByteBufferException>(() => new Shell.ByteBuffer(content).FirstCountedBytes());
    }
}
