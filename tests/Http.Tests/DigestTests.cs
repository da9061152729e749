/*
 * Holds the MD5 class to known digests, to the system's md5sum program and to itself across its
 * text, array and file methods. Text is hashed as one byte per UTF-16 unit, which several tests
 * pin because digests would change under any real encoding. Each test case has its own temporary
 * folder, made in the constructor and deleted in Dispose. The md5sum command must be on the path.
 */
using System.Diagnostics;
using Shell;
using TestKit;

namespace Http.Tests;

public class DigestTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "digest-" + Guid.NewGuid().ToString("N"));

    public DigestTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    static string Md5Sum(string path)
    {
        // The path is passed as an argument list, so it needs no quoting.
        var psi = new ProcessStartInfo("md5sum", new[] { path }) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Reading to the end comes before waiting, since a child blocked on a full output pipe
        // would never exit.
        string outp = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // md5sum prints the digest, then a space and the file name, so the first piece is the
        // digest.
        return outp.Split(' ')[0];
    }

    string WriteFile(string name, byte[] data)
    {
        string p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, data);
        return p;
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Reference_vectors(string text, string digest)
    {
        Assert.Equal(digest, MD5.MDString(text));
        Assert.Equal(digest, MD5.ArrayToHexString(MD5.MD5Array(System.Text.Encoding.ASCII.GetBytes(text)), false));
    }

    /// <summary>
    /// MD5 works in 64-byte blocks and appends one marker byte and an 8-byte length. 55 bytes still
    /// fit one block (55 + 1 + 8 = 64), 56 spill into a second, 63 and 64 sit at the block edge,
    /// and 120 repeats the spill after one full block.
    /// </summary>
    [Theory]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(120)]
    [InlineData(100_000)]
    public void Padding_boundaries_match_md5sum(int length)
    {
        var data = new byte[length];
        // The cast keeps the low eight bits: index 36 gives 255 and index 37 gives 262, stored as
        // 6.
        for (int i = 0; i < length; i++) data[i] = (byte)(i * 7 + 3);
        string expected = Md5Sum(WriteFile("len" + length, data));
        Assert.Equal(expected, MD5.ArrayToHexString(MD5.MD5Array(data), false));
        Assert.Equal(expected, MD5.MDFile(Path.Combine(_dir, "len" + length)));
        Assert.Equal(expected, MD5.GetMD5Hash(Path.Combine(_dir, "len" + length)));
    }

    /// <summary>
    /// U+4E2D keeps only 0x2D. U+1F600 is the surrogate pair D83D DE00 and so yields two bytes,
    /// 0x3D and 0x00.
    /// </summary>
    [Theory]
    [InlineData("\u00e9", new byte[] { 0xE9 })]
    [InlineData("\u4e2d", new byte[] { 0x2D })]
    [InlineData("a\u4e2db", new byte[] { (byte)'a', 0x2D, (byte)'b' })]
    [InlineData("\U0001F600", new byte[] { 0x3D, 0x00 })]
    public void Text_takes_the_low_byte_of_each_code_unit(string text, byte[] bytes)
    {
        Assert.Equal(MD5.ArrayToHexString(MD5.MD5Array(bytes), false), MD5.MDString(text));
    }

    [Fact]
    public void Texts_differing_only_in_high_bytes_share_a_digest()
    {
        // The hyphen is 0x2D, the low byte of U+4E2D, so the two texts are the same input to the
        // hash.
        Assert.Equal(MD5.MDString("-"), MD5.MDString("\u4e2d"));
        Assert.Equal(MD5.MDString("x\u00e9"), MD5.MDString("x\u01e9"));
        Assert.NotEqual(MD5.MDString("\u00e9"), MD5.MDString("\u00e8"));
    }

    [Fact]
    public void Long_text_is_hashed_whole()
    {
        // The special character comes last, after 5000 others, so a text cut short or converted
        // only in part would give another digest.
        string text = new string('q', 5000) + "\u4e2d";
        var bytes = new byte[5001];
        Array.Fill(bytes, (byte)'q');
        bytes[5000] = 0x2D;
        Assert.Equal(MD5.ArrayToHexString(MD5.MD5Array(bytes), false), MD5.MDString(text));
    }

    [Fact]
    public void Hex_text_in_both_cases()
    {
        Assert.Equal("0aff", MD5.ArrayToHexString(new byte[] { 0x0A, 0xFF }, false));
        Assert.Equal("0AFF", MD5.ArrayToHexString(new byte[] { 0x0A, 0xFF }, true));
        Assert.Equal("", MD5.ArrayToHexString(Array.Empty<byte>(), true));
    }

    [Fact]
    public void Missing_file_gives_empty_text_quietly_but_MDFile_raises()
    {
        string missing = Path.Combine(_dir, "nothing-here");
        using var log = new LogCapture();
        // GetMD5Hash turns a missing or null path into empty text without logging, so callers must
        // test for "". MDFile lets the exception through.
        Assert.Equal("", MD5.GetMD5Hash(missing));
        Assert.Equal("", MD5.GetMD5Hash(null!));
        Assert.Empty(log.Texts);
        Assert.ThrowsAny<IOException>(() => MD5.MDFile(missing));
    }

    [Fact]
    public void Missing_arguments_raise()
    {
        Assert.Throws<ArgumentNullException>(() => MD5.MD5Array(null!));
        Assert.Throws<ArgumentNullException>(() => MD5.ArrayToHexString(null!, false));
        Assert.Throws<ArgumentNullException>(() => MD5.MDString(null!));
        Assert.Throws<ArgumentNullException>(() => MD5.MDFile(null!));
    }

    [Fact]
    public void Both_file_digests_agree_on_an_empty_file()
    {
        string p = WriteFile("empty", Array.Empty<byte>());
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5.MDFile(p));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5.GetMD5Hash(p));
    }
}
