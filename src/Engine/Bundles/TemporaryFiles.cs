namespace Engine;

/// <summary>
/// The temporary files through which bundle files are rewritten: "." + 32 hexadecimal digits +
/// ".tmp" beside the file, renamed over it when whole. A crash can leave one behind, so every
/// walk over bundle folders skips these names.
/// </summary>
public static class TemporaryFiles
{
    const string Suffix = ".tmp";

    /// <summary>A fresh temporary name in the folder of <paramref name="path"/>.</summary>
    public static string Beside(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Guid.NewGuid().ToString("N") + Suffix);

    /// <summary>True for a name that <see cref="Beside"/> makes.</summary>
    public static bool IsTemporary(string path)
    {
        var name = Path.GetFileName(path.AsSpan());
        if (name.Length != 1 + 32 + Suffix.Length || name[0] != '.' || !name.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        foreach (char c in name.Slice(1, 32))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Renames <paramref name="source"/> over <paramref name="target"/>; a file that was there
    /// passes its permissions on to the one that replaces it.
    /// </summary>
    public static void MoveOver(string source, string target)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(target))
            File.SetUnixFileMode(source, File.GetUnixFileMode(target));
        File.Move(source, target, overwrite: true);
    }

    /// <summary>
    /// Replaces the file <paramref name="path"/> by <paramref name="bytes"/>: written whole to a
    /// temporary file beside it, then renamed over it (<see cref="MoveOver"/>), so the file is
    /// never seen half-written and keeps its permissions. On failure the temporary file is removed
    /// and what was there stays.
    /// </summary>
    public static void WriteOver(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = Beside(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            MoveOver(tmp, path);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
