/*
 * Exercises the static FileTools helpers: encrypted text files, gzip-and-base64 packing, hex
 * output, and the reading of a key and IV from configuration bytes. The key and IV sit in static
 * fields of FileTools, so the constructor installs a known pair before each test and Dispose puts
 * the former pair back. The file tests save and read through a temporary folder, where failures
 * come back as -1 or empty text, and some of them count the logged errors too. The cipher and
 * packing tests call the lower-level helpers directly, where bad input raises instead.
 */
using System.Security.Cryptography;
using System.Text;
using Shell;
using TestKit;

namespace Install.Tests;

public class TransformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the pair that was in place
    /// before the test values overwrite it. Either may be null.
    /// </summary>
    readonly byte[]? _savedKey = FileTools._confKey, _savedIV = FileTools._confIV;

    public TransformTests()
    {
        // A key of 32 bytes selects AES-256, and the IV below has 16 bytes, the AES block size.
        // Keys_come_from_the_configuration expects these same bytes from its usable row.
        FileTools._confKey = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        FileTools._confIV = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();
    }

    /// <summary>
    /// The test runner calls this after each test, failed ones included, so a test may set the key
    /// to null or to another array without affecting the next.
    /// </summary>
    public void Dispose() { FileTools._confKey = _savedKey; FileTools._confIV = _savedIV; }

    [Theory]
    [InlineData("hello")]
    [InlineData("大厅 欢迎 — ünïcödé ✓")]
    [InlineData("{\"uid\":12345,\"token\":\"abc\"}")]
    public void Encrypted_file_reads_back_the_same_text(string text)
    {
        using var t = new TempDir();
        // Nothing here creates new/folder, so a result of 0 also shows that saving makes missing
        // parent folders.
        Assert.Equal(0, FileTools.LuaEncryptAndSave(text, t["new/folder/save.dat"]));
        Assert.Equal(text, FileTools.LuaReadAndDecrypt(t["new/folder/save.dat"]));
    }

    /// <summary>
    /// PKCS#7 adds 1 to 16 bytes, so a length already on a block boundary gains a whole block: 15
    /// becomes 16, 16 becomes 32 and 33 becomes 48. The exact file length leaves no room for a
    /// stored IV.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(33, 48)]
    public void Cipher_text_is_padded_to_whole_blocks_with_no_header(int length, int fileLength)
    {
        using var t = new TempDir();
        // The letter x takes one byte in UTF-8, so the character count is also the byte count.
        var text = new string('x', length);
        FileTools.LuaEncryptAndSave(text, t["f.dat"]);
        var bytes = File.ReadAllBytes(t["f.dat"]);
        Assert.Equal(fileLength, bytes.Length);
        // Plain AES-256-CBC with PKCS#7 under the configured key and IV.
        using var aes = Aes.Create();
        aes.Key = FileTools._confKey!;
        Assert.Equal(text, Encoding.UTF8.GetString(aes.DecryptCbc(bytes, FileTools._confIV!, PaddingMode.PKCS7)));
    }

    [Fact]
    public void Empty_text_answers_minus_one_and_writes_nothing()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        Assert.Equal(-1, FileTools.LuaEncryptAndSave("", t["f.dat"]));
        Assert.False(File.Exists(t["f.dat"]));
        // The logged text holds the same parameter name that EncryptToBytes gives in its exception
        // for empty text.
        Assert.Single(log.Entries, e => e.Kind == Engine.LogKind.Error && e.Text.Contains("plainText"));
    }

    [Fact]
    public void Unreadable_files_answer_empty_text_with_one_error_line()
    {
        using var t = new TempDir();
        // A valid file, so that the last read below fails because of the key and not because of
        // the file.
        FileTools.LuaEncryptAndSave("secret", t["f.dat"]);
        File.WriteAllBytes(t["empty.dat"], Array.Empty<byte>());
        File.WriteAllBytes(t["damaged.dat"], new byte[] { 1, 2, 3 });
        // Cloned because the change below would otherwise also alter the array that the field
        // still holds for the first three reads.
        var otherKey = (byte[])FileTools._confKey!.Clone();
        otherKey[0] ^= 0xFF;

        // Started after the save, so the four errors counted at the end belong to the four reads.
        using var log = new LogCapture();
        Assert.Equal("", FileTools.LuaReadAndDecrypt(t["missing.dat"]));
        Assert.Equal("", FileTools.LuaReadAndDecrypt(t["empty.dat"]));
        Assert.Equal("", FileTools.LuaReadAndDecrypt(t["damaged.dat"]));
        FileTools._confKey = otherKey;
        Assert.Equal("", FileTools.LuaReadAndDecrypt(t["f.dat"]));
        Assert.Equal(4, log.Entries.Count(e => e.Kind == Engine.LogKind.Error));
    }

    [Fact]
    public void Without_configured_keys_saving_and_reading_fail_softly()
    {
        using var t = new TempDir();
        // The IV stays set, so a missing key alone is enough to make the save answer -1.
        FileTools._confKey = null;
        Assert.Equal(-1, FileTools.LuaEncryptAndSave("x", t["f.dat"]));
        Assert.Equal("", FileTools.LuaReadAndDecrypt(t["f.dat"]));
    }

    [Fact]
    public void Cipher_argument_checks_name_the_argument_in_order()
    {
        var k = FileTools._confKey!; var iv = FileTools._confIV!;
        // Text and key are both empty here, and the name in the exception shows that the text is
        // checked first. Empty arrays and null alike must raise ArgumentNullException.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => FileTools.EncryptToBytes("", Array.Empty<byte>(), iv)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => FileTools.EncryptToBytes("a", Array.Empty<byte>(), iv)).ParamName);
        Assert.Equal("IV", Assert.Throws<ArgumentNullException>(() => FileTools.EncryptToBytes("a", k, null!)).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => FileTools.DecryptStringFromBytes(Array.Empty<byte>(), k, iv)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => FileTools.DecryptStringFromBytes(new byte[16], null!, iv)).ParamName);
        Assert.Equal("IV", Assert.Throws<ArgumentNullException>(() => FileTools.DecryptStringFromBytes(new byte[16], k, Array.Empty<byte>())).ParamName);
    }

    [Fact]
    public void Decryption_drops_a_leading_byte_order_mark()
    {
        var k = FileTools._confKey!; var iv = FileTools._confIV!;
        using var aes = Aes.Create();
        aes.Key = k;
        // GetBytes does not add the mark, so its three bytes EF BB BF are put in front by hand. A
        // plain GetString would keep them as one extra character before the text.
        var withBom = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("text")).ToArray();
        Assert.Equal("text", FileTools.DecryptStringFromBytes(aes.EncryptCbc(withBom, iv, PaddingMode.PKCS7), k, iv));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("大厅 hall ✓")]
    public void Packed_text_round_trips_as_base64_gzip(string text)
    {
        var packed = FileTools.CompressString(text);
        var gz = Convert.FromBase64String(packed);
        // A gzip stream starts with 1F 8B, so the empty text too must pack to a real stream and
        // not to an empty string.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, gz.Take(2).ToArray());
        // The same 10-byte header whether or not there was anything to pack.
        Assert.Equal(Convert.FromBase64String(FileTools.CompressString("x")).Take(10), gz.Take(10));
        Assert.Equal(text, FileTools.DecompressString(packed));
    }

    [Fact]
    public void Long_text_packs_smaller_and_round_trips_through_many_chunks()
    {
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => "row " + i + ";"));
        var packed = FileTools.CompressString(text);
        // Base64 adds a third, so the gzip data itself must stay below three eighths of the 43,890
        // characters.
        Assert.True(packed.Length < text.Length / 2);
        Assert.Equal(text, FileTools.DecompressString(packed));
    }

    [Fact]
    public void Bad_packed_text_raises()
    {
        Assert.Throws<FormatException>(() => FileTools.DecompressString("not base64!"));
        // These bytes are valid base64 but not gzip, so decoding succeeds and unpacking fails.
        // ThrowsAny accepts derived types; the next line then insists on a plain Exception.
        var ex = Assert.ThrowsAny<Exception>(() => FileTools.DecompressString(Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5 })));
        Assert.Equal(typeof(Exception), ex.GetType());
        Assert.Equal("", FileTools.DecompressString(""));
    }

    [Fact]
    public void Hex_text_is_upper_case_pairs_each_followed_by_a_blank()
    {
        // The blank follows the last pair too, so n bytes give 3n characters.
        Assert.Equal("00 0A FF ", FileTools.ToHexString(new byte[] { 0, 10, 255 }));
        Assert.Equal("", FileTools.ToHexString(Array.Empty<byte>()));
    }

    [Fact]
    public void The_packaged_configuration_holds_usable_keys()
    {
        var (key, iv) = FileTools.ConfiguredKeys(File.ReadAllBytes(Hallshell.PackagedAssets + "/AppConfig.json"));
        Assert.Equal(32, key!.Length);
        Assert.Equal(16, iv!.Length);
    }

    /// <summary>
    /// The third row has a good IV, but four base64 characters hold only three bytes, so the key is
    /// refused for its length.
    /// </summary>
    [Theory]
    [InlineData("{\"at\":1,\"confKey\":\"AQIDBAUGBwgJCgsMDQ4PEBESExQVFhcYGRobHB0eHyA=\",\"confIV\":\"ZGVmZ2hpamtsbW5vcHFycw==\"}", true)]
    [InlineData("{\"at\":1}", false)]
    [InlineData("{\"at\":1,\"confKey\":\"AQID\",\"confIV\":\"ZGVmZ2hpamtsbW5vcHFycw==\"}", false)]
    [InlineData("not json", false)]
    public void Keys_come_from_the_configuration(string json, bool usable)
    {
        using var log = new LogCapture();
        var (key, iv) = FileTools.ConfiguredKeys(Encoding.UTF8.GetBytes(json));
        Assert.Equal(usable, key is not null && iv is not null);
        if (usable)
        {
            Assert.Equal(Enumerable.Range(1, 32).Select(i => (byte)i), key!);
            // These letters are the ASCII codes 100 to 115, the IV that the constructor builds.
            Assert.Equal(Encoding.ASCII.GetBytes("defghijklmnopqrs"), iv!);
        }
        else Assert.Single(log.Entries, e => e.Kind == Engine.LogKind.Error);
        // Null input gives a null key without raising. It comes after the log count, so nothing it
        // might log can disturb that count.
        Assert.Null(FileTools.ConfiguredKeys(null).Key);
    }
}
