using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// MD5 digests (RFC 1321) of bytes, texts and files, written as hexadecimal text. The file
/// cache names every URL by <see cref="MDString"/> of it.
/// </summary>
public class MD5
{
    /// <summary>The 16-byte digest of the bytes.</summary>
    public static byte[] MD5Array(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return System.Security.Cryptography.MD5.HashData(input);
    }

    /// <summary>Two hexadecimal digits per byte, in order; upper case when asked.</summary>
    public static string ArrayToHexString(byte[] array, bool uppercase)
    {
        ArgumentNullException.ThrowIfNull(array);
        return uppercase ? Convert.ToHexString(array) : Convert.ToHexStringLower(array);
    }

    /// <summary>
    /// Lower-case digest of a text taken one byte per UTF-16 code unit (its low 8 bits), so ASCII
    /// text hashes as its ASCII bytes.
    /// </summary>
    public static string MDString(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Span<byte> buf = message.Length <= 1024 ? stackalloc byte[message.Length] : new byte[message.Length];
        for (int i = 0; i < message.Length; i++) buf[i] = (byte)message[i];
        Span<byte> digest = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(buf, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Lower-case digest of the whole file read into memory; a missing or unreadable file raises.</summary>
    public static string MDFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        byte[] data;
        using (var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (fs.Length > int.MaxValue) throw new IOException("File too long for MDFile: " + fileName);
            data = new byte[fs.Length];
            fs.ReadExactly(data);
        }
        return ArrayToHexString(MD5Array(data), false);
    }

    /// <summary>
    /// Lower-case digest of a file streamed through the platform's MD5, "" when no file is
    /// there; a read error is logged and gives "".
    /// </summary>
    public static string GetMD5Hash(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName)) return "";
        try
        {
            using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(fs));
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return "";
        }
    }
}
