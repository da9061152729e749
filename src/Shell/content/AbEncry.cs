using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine;

namespace Shell;

/// <summary>
/// The 50-byte bundle header: row number (4 bytes, little-endian), 14 marker bytes of that row
/// of <see cref="__info"/>, and the MD5 digest of the unmarked content padded to 32 bytes,
/// followed by the content unchanged. Files are rewritten through a temporary file and a
/// rename, so a failure leaves the old file whole; the folder walks skip such temporary files.
/// </summary>
public static class AbEncry
{
    /// <summary>Header length, and the offset at which a marked file's content starts.</summary>
    public static readonly int _encryptLength = 4 + 14 + 32;

    const int RowLength = 14;
    const int MaxRow = 100;

    /// <summary>The marker table: 3,232 fixed bytes, read as rows of 14. It proves a file is ours.</summary>
    internal static readonly byte[] __info = MakeTable();

    static byte[] MakeTable()
    {
        // A fixed table of the build: the same 3,232 bytes on every run and in every tool.
        var t = new byte[3232];
        ulong s = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < t.Length; i++)
        {
            s ^= s << 13; s ^= s >> 7; s ^= s << 17;
            t[i] = (byte)(s >> 24);
        }
        return t;
    }

    /// <summary>The header row of a plant: |plant| (unsigned) mod 100 + 1; 0 for plant 0 (no header).</summary>
    public static int RowOfPlant(int plant)
    {
        if (plant == 0) return 0;
        uint u = plant < 0 ? (uint)(-(long)plant) : (uint)plant;
        return (int)(u % 100u) + 1;
    }

    /// <summary>n (0 to 100) when the content carries a valid header; -1 shorter than 18 bytes; -3 row out of range; -4 marker mismatch.</summary>
    public static int getFilePlantNo(byte[] content)
    {
        if (content is null || content.Length < 4 + RowLength) return -1;
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(content);
        if (n > MaxRow) return -3;
        var row = new ReadOnlySpan<byte>(__info, (int)n * RowLength, RowLength);
        if (!new ReadOnlySpan<byte>(content, 4, RowLength).SequenceEqual(row)) return -4;
        return (int)n;
    }

    /// <summary>Adds the header to the file: 0 done or nothing to do; -1 file missing.</summary>
    public static int EncryAbFile(string FileName, int plant)
    {
        if (!File.Exists(FileName)) return -1;
        if (plant == 0)
        {
            Log.Info("plant is 0, no header written FileName: [" + FileName + "] plant: [" + plant.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            return 0;
        }
        var content = File.ReadAllBytes(FileName);
        int have = getFilePlantNo(content);
        if (have >= 0)
        {
            Log.Info("file already carries a header FileName: [" + FileName + "] infilePlant: [" + have.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            return 0;
        }
        var digest = GetMD5HashFromFile(FileName);
        int n = RowOfPlant(plant);
        var marked = new byte[_encryptLength + content.Length];
        BinaryPrimitives.WriteInt32LittleEndian(marked, n);
        Buffer.BlockCopy(__info, n * RowLength, marked, 4, RowLength);
        Buffer.BlockCopy(digest, 0, marked, 4 + RowLength, digest.Length);
        Buffer.BlockCopy(content, 0, marked, _encryptLength, content.Length);
        ReplaceFile(FileName, marked);
        return 0;
    }

    /// <summary>Strips the header: 0 stripped or nothing to do; -1 file missing; -2 file shorter than the header.</summary>
    public static int DecryAbFile(string FileName)
    {
        if (!File.Exists(FileName)) return -1;
        var content = File.ReadAllBytes(FileName);
        int have = getFilePlantNo(content);
        if (have < 0)
        {
            Log.Info("file carries no header FileName: [" + FileName + "] infilePlant: [" + have.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            return 0;
        }
        if (content.Length < _encryptLength)
        {
            Log.Info("file length is wrong for a header FileName: [" + FileName + "] fileContent.Length: [" + content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
            return -2;
        }
        ReplaceFile(FileName, content.AsSpan(_encryptLength).ToArray());
        return 0;
    }

    public static int EncryptAllAbFiles(string srcPath, int plant)
    {
        Log.Info(srcPath);
        if (!Directory.Exists(srcPath)) return -1;
        foreach (var entry in Listing(srcPath))
        {
            if (Directory.Exists(entry)) EncryptAllAbFiles(entry, plant);
            else if (TemporaryFiles.IsTemporary(entry)) continue;
            else EncryAbFile(entry, plant);
        }
        return 0;
    }

    public static int DecryptAllAbFiles(string srcPath)
    {
        if (!Directory.Exists(srcPath)) return -1;
        foreach (var entry in Listing(srcPath))
        {
            if (Directory.Exists(entry)) DecryptAllAbFiles(entry);
            else if (TemporaryFiles.IsTemporary(entry)) continue;
            else DecryAbFile(entry);
        }
        return 0;
    }

    // Folder entries in a stable (ordinal) order, so a run gives the same logs on every platform.
    static string[] Listing(string dir)
    {
        var entries = Directory.GetFileSystemEntries(dir);
        Array.Sort(entries, StringComparer.Ordinal);
        return entries;
    }

    static byte[] GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return System.Security.Cryptography.MD5.HashData(fs);
        }
        catch (Exception ex)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + ex.Message, ex);
        }
    }

    /// <summary>
    /// Writes the new bytes beside the file and renames them over it: the file is never
    /// half-rewritten, and it keeps its permissions.
    /// </summary>
    static void ReplaceFile(string fileName, byte[] bytes)
    {
        // A short temporary name beside the file, so long file names still fit.
        var tmp = TemporaryFiles.Beside(fileName);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            TemporaryFiles.MoveOver(tmp, fileName);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
