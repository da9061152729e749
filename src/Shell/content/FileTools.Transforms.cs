using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Shell;

/// <summary>
/// Texts saved enciphered (AES-256-CBC, PKCS#7, no header) and texts packed as gzip in Base64.
/// The key and IV come from the build's configuration (the packaged asset "AppConfig", members
/// "confKey" and "confIV", Base64), read once, when an enciphered file is first written or read.
/// </summary>
public partial class FileTools
{
    internal static byte[]? _confKey;
    internal static byte[]? _confIV;
    static bool s_keysRead;

    static void EnsureKeys()
    {
        if (s_keysRead) return;
        s_keysRead = true;
        if (_confKey is null && _confIV is null) (_confKey, _confIV) = ConfiguredKeys(App.ReadAssetBytes("AppConfig"));
    }

    /// <summary>The key (32 bytes) and IV (16 bytes) of a configuration text; nulls, with an error line, when they are missing or malformed.</summary>
    internal static (byte[]? Key, byte[]? IV) ConfiguredKeys(byte[]? appConfig)
    {
        if (appConfig is null)
        {
            Log.Error("FileTools: no AppConfig, enciphered files are unavailable");
            return (null, null);
        }
        try
        {
            using var doc = JsonDocument.Parse(appConfig);
            var key = Convert.FromBase64String(doc.RootElement.GetProperty("confKey").GetString() ?? "");
            var iv = Convert.FromBase64String(doc.RootElement.GetProperty("confIV").GetString() ?? "");
            if (key.Length != 32 || iv.Length != 16) throw new FormatException("confKey needs 32 bytes and confIV 16 bytes");
            return (key, iv);
        }
        catch (Exception ex)
        {
            Log.Error("FileTools: AppConfig holds no usable confKey/confIV: " + ex.Message);
            return (null, null);
        }
    }

    /// <summary>Enciphers the text into the file, creating its folders; 0 when written, -1 on any error.</summary>
    public static int LuaEncryptAndSave(string context, string filePath)
    {
        EnsureKeys();
        try
        {
            var bytes = EncryptToBytes(context, _confKey!, _confIV!);
            CreateFilePath(filePath);
            File.WriteAllBytes(filePath, bytes);
            return 0;
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return -1;
        }
    }

    /// <summary>The deciphered text of the file; "" on any error.</summary>
    public static string LuaReadAndDecrypt(string filePath)
    {
        EnsureKeys();
        try
        {
            return DecryptStringFromBytes(File.ReadAllBytes(filePath), _confKey!, _confIV!);
        }
        catch (Exception ex)
        {
            Log.Error(ex.ToString());
            return "";
        }
    }

    internal static byte[] EncryptToBytes(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), IV, PaddingMode.PKCS7);
    }

    internal static string DecryptStringFromBytes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
        using var aes = Aes.Create();
        aes.Key = Key;
        var plain = aes.DecryptCbc(cipherText, IV, PaddingMode.PKCS7);
        using var reader = new StreamReader(new MemoryStream(plain), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The text's UTF-8 bytes as one gzip stream, in Base64.</summary>
    public static string CompressString(string str) => Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(str)));

    /// <summary>The text packed by <see cref="CompressString"/>; text that is not Base64 raises the decoder's error.</summary>
    public static string DecompressString(string str) => Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(str)));

    /// <summary>
    /// The gzip stream of no data: the platform's header, an empty final deflate block, CRC-32 0 and length 0.
    /// The platform's compressor writes nothing at all for empty input, which no gzip reader accepts.
    /// </summary>
    static readonly byte[] EmptyGzip = { 0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0x03, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    internal static byte[] Compress(byte[] data)
    {
        if (data is { Length: 0 }) return (byte[])EmptyGzip.Clone();
        try
        {
            using var buffer = new MemoryStream();
            using (var gz = new GZipStream(buffer, CompressionMode.Compress, leaveOpen: true))
                gz.Write(data, 0, data.Length);
            return buffer.ToArray();
        }
        catch (Exception ex) { throw new Exception(ex.Message); }
    }

    internal static byte[] Decompress(byte[] data)
    {
        try
        {
            using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
            using var buffer = new MemoryStream();
            var chunk = new byte[4096];
            int read;
            while ((read = gz.Read(chunk, 0, chunk.Length)) > 0) buffer.Write(chunk, 0, read);
            return buffer.ToArray();
        }
        catch (Exception ex) { throw new Exception(ex.Message); }
    }

    /// <summary>Each byte as two upper-case hex digits followed by one blank.</summary>
    internal static string ToHexString(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }
}
