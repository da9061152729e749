using Engine;

namespace Shell;

/// <summary>Path rules of the download code: everything lives under the persistent data directory.</summary>
static class ContentPaths
{
    /// <summary>The writable base directory (the persistent data directory), without a trailing "/".</summary>
    public static string Writeable => GameManager.getInstance().getWriteablePath();

    /// <summary>
    /// Resolves a path a script gave (absolute or relative to the persistent data directory) and
    /// answers null when it leaves that directory or is not a valid path.
    /// </summary>
    public static string? InsidePersistent(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            string root = Path.GetFullPath(Writeable).TrimEnd('/', '\\');
            string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path.TrimStart('/', '\\')));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return full.Replace('\\', '/');
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>True for a plain file name: no folder part, no "..", no rooted or empty name.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/> and renames it over the
    /// target, so a reader never finds a half-written file there.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + ".tmp" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            MoveOver(tmp, path);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/>, keeping the permissions of the file it replaces.</summary>
    public static void MoveOver(string source, string target) => TemporaryFiles.MoveOver(source, target);

    /// <summary>Deletes a file when it exists; a failure is ignored (it is only a leftover).</summary>
    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>True for the errors of the file system that the content code reports instead of raising.</summary>
    public static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException;
}
