using System.IO.Compression;
using Engine;

namespace Shell;

/// <summary>
/// Unpacks a zip archive file into a folder in two passes (count, then extract), so that it can
/// report progress as the fraction of entries handled. Entries are streamed one at a time.
/// </summary>
public sealed partial class Uncompress
{
    const int ChunkSize = 2048;
    const int WriteSize = 64 * 1024;

    /// <summary>
    /// The most bytes this extraction may write, all entries together (no bound unless set): an
    /// archive that declares or inflates to more fails (false) with one error line naming the limit,
    /// before the first byte past it is written.
    /// </summary>
    internal long MaxTotalBytes { get; init; } = long.MaxValue;

    /// <summary>The bytes of entry data this extraction has taken so far.</summary>
    internal long TotalBytes { get; private set; }

    /// <summary>Creates the folder when missing; true when it is new (made by this extraction), false when it existed before.</summary>
    static bool MakeFolder(string path, HashSet<string> made)
    {
        if (made.Contains(path)) return true;
        if (Directory.Exists(path)) return false;
        var fresh = new List<string>();
        for (var p = path; p.Length > 0 && !Directory.Exists(p); p = p.Substring(0, Math.Max(0, p.LastIndexOf('/'))))
            fresh.Add(p);
        Directory.CreateDirectory(path);
        made.UnionWith(fresh);
        return true;
    }

    /// <summary>Creates the folder part of a file path (before the last "/", else the last "\", else the whole path).</summary>
    public static void CheckFileSavePath(string path)
    {
        int cut = path.LastIndexOf('/');
        if (cut < 0) cut = path.LastIndexOf('\\');
        var dir = cut < 0 ? path : path.Substring(0, cut);
        if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Extracts every entry of <paramref name="file"/> below <paramref name="dest"/>.
    /// <paramref name="scriptProgress"/> gets n / total before each entry (a script error there ends
    /// the extraction); <paramref name="progress"/> gets the same fraction for the shell's own display.
    /// False when the archive is missing or any step failed; files written so far stay.
    /// </summary>
    internal bool Extract(string file, string dest, Action<double>? scriptProgress, Action<float>? progress)
    {
        try
        {
            if (!File.Exists(file)) return false;
            try
            {
                if (!Directory.Exists(dest)) Directory.CreateDirectory(dest);
                int total = 0;
                long declared = 0;
                using (var counting = ZipFile.OpenRead(file))
                    foreach (var e in counting.Entries)
                        if (e.FullName.Length > 0) { total++; declared += e.Length; }
                if (declared > MaxTotalBytes) throw TooLarge(file);

                var root = Path.GetFullPath(dest).Replace('\\', '/').TrimEnd('/');
                // Without a script function to call between entries, the files are written on a
                // thread of their own while the next entries inflate; a script sees each entry
                // written before it is told of the next one.
                using var writer = scriptProgress is null ? EntryWriter.Background() : EntryWriter.Inline();
                var pending = new byte[WriteSize];
                // Folders made by this extraction: they cannot hold links left from before.
                var made = new HashSet<string>(StringComparer.Ordinal);
                int n = 0;
                using var archive = ZipFile.OpenRead(file);
                foreach (var entry in archive.Entries)
                {
                    if (writer.Failed) break;
                    var name = entry.FullName;
                    if (name.Length == 0) continue;
                    n++;
                    float fraction = (float)n / total;
                    scriptProgress?.Invoke(fraction);
                    progress?.Invoke(fraction);

                    var target = SafeTarget(root, name);
                    if (target is null)
                    {
                        Log.Warning("zip entry skipped, it would be written outside the destination: " + name);
                        continue;
                    }
                    if (target.EndsWith('/'))
                    {
                        var folder = target.TrimEnd('/');
                        // A folder is never made through a link the destination already held.
                        if (!made.Contains(folder)) ReplaceLinkedFolders(root, folder);
                        MakeFolder(folder, made);
                        continue;
                    }
                    var parent = target.Substring(0, target.LastIndexOf('/'));
                    if (!made.Contains(parent))
                    {
                        ReplaceLinkedFolders(root, parent);
                        if (!MakeFolder(parent, made))
                        {
                            // Never write through a link left at the target's place.
                            var existing = new FileInfo(target);
                            if (existing.LinkTarget is not null) existing.Delete();
                        }
                    }
                    using var input = entry.Open();
                    writer.Open(target);
                    pending = CopyEntry(input, writer, pending, file);
                    writer.Close();
                }
                writer.Finish();
                return true;
            }
            catch (TooLargeException ex)
            {
                Log.Error(ex.Message);
                return false;
            }
            catch (Exception)
            {
                return false;
            }
        }
        finally
        {
            GC.Collect();
            GC.Collect(1);
        }
    }

    /// <summary>
    /// Copies an entry's data to the writer: read in chunks of up to <see cref="ChunkSize"/> bytes
    /// straight into the write buffer, which is written each time it fills. Answers the buffer to
    /// go on with (a writer that takes buffers gets each full one, and a fresh one follows).
    /// </summary>
    byte[] CopyEntry(Stream input, EntryWriter writer, byte[] pending, string file)
    {
        int filled = 0, read;
        while ((read = input.Read(pending, filled, Math.Min(ChunkSize, pending.Length - filled))) > 0)
        {
            TotalBytes += read;
            if (TotalBytes > MaxTotalBytes) throw TooLarge(file);
            filled += read;
            if (filled < pending.Length) continue;
            pending = Hand(writer, pending, filled);
            filled = 0;
        }
        if (filled > 0) pending = Hand(writer, pending, filled);
        return pending;
    }

    sealed class TooLargeException(string message) : IOException(message);

    TooLargeException TooLarge(string file) =>
        new("zip archive unpacks to more than the limit of " + MaxTotalBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " bytes: " + file);

    static byte[] Hand(EntryWriter writer, byte[] buffer, int count)
    {
        writer.Write(buffer, count);
        return writer.TakesBuffers ? System.Buffers.ArrayPool<byte>.Shared.Rent(WriteSize) : buffer;
    }

    /// <summary>
    /// Replaces every symbolic link on the way from <paramref name="root"/> down to <paramref name="folder"/>
    /// (a folder that existed before this extraction) by a real folder, so that no entry is written
    /// through a link to a place outside the destination. The link's target is not touched.
    /// </summary>
    static void ReplaceLinkedFolders(string root, string folder)
    {
        for (int cut = root.Length; cut >= 0 && cut < folder.Length; )
        {
            int next = folder.IndexOf('/', cut + 1);
            var step = next < 0 ? folder : folder.Substring(0, next);
            var info = new FileInfo(step);
            if (info.LinkTarget is not null)
            {
                Log.Warning("zip entry path held a symbolic link, replaced by a folder: " + step);
                info.Delete();
            }
            else if (!info.Exists && !Directory.Exists(step)) return;   // the rest is made fresh
            if (next < 0) return;
            cut = next;
        }
    }

    /// <summary>
    /// The path an entry is written to below <paramref name="root"/> (with "/" between and every
    /// "\" read as a separator), or null when the name is rooted, carries a drive, or has a ".."
    /// segment. A name ending with a separator keeps its final "/" (a folder entry).
    /// </summary>
    internal static string? SafeTarget(string root, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.StartsWith('/') || name.Contains('\0')) return null;
        if (name.Length >= 2 && name[1] == ':') return null;
        foreach (var segment in name.Split('/'))
            if (segment == "..") return null;
        var target = root + "/" + name;
        var full = Path.GetFullPath(target).Replace('\\', '/');
        if (!full.StartsWith(root + "/", StringComparison.Ordinal)) return null;
        return target;
    }
}
