using System.Collections;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// The shell's toolbox for files and folders. Folder operations list entries in ordinal name
/// order and never follow symbolic links: a link inside a tree is deleted or moved as an entry,
/// and skipped by copies and listings.
/// </summary>
public partial class FileTools : Component
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    // ---- path forms and listing -------------------------------------------------------

    static string SlashForm(string p) => (p ?? throw new ArgumentNullException(nameof(p))).Replace('\\', '/');

    /// <summary>Slash form with a final "/"; the path needs at least one character.</summary>
    static string FolderForm(string p)
    {
        var s = SlashForm(p);
        if (s.Length == 0) throw new ArgumentException("the path is empty", nameof(p));
        return s.EndsWith('/') ? s : s + "/";
    }

    static bool IsLink(FileSystemInfo info) => (info.Attributes & FileAttributes.ReparsePoint) != 0 || info.LinkTarget is not null;

    /// <summary>The entries of a folder, files and folders together, in ordinal name order.</summary>
    static FileSystemInfo[] Entries(string folder)
    {
        var list = new DirectoryInfo(folder).GetFileSystemInfos();
        Array.Sort(list, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>Refuses a copy or move whose destination is the source folder or lies inside it.</summary>
    static void RefuseIntoItself(string src, string dst, string operation)
    {
        var s = FolderForm(Path.GetFullPath(src).Replace('\\', '/'));
        var d = FolderForm(Path.GetFullPath(dst).Replace('\\', '/'));
        if (d.StartsWith(s, StringComparison.Ordinal))
            throw new IOException(operation + ": cannot copy the folder " + src + " into itself (" + dst + ")");
    }

    static void DeleteLink(FileSystemInfo link)
    {
        // Removes the link itself; its target is never touched.
        File.Delete(link.FullName.TrimEnd('/'));
    }

    static void SkipLink(string operation, FileSystemInfo link) =>
        Log.Warning(operation + ": symbolic link not followed: " + link.FullName);

    /// <summary>Removes a symbolic link met at a destination path, so that a copy or move goes into the tree, not through the link.</summary>
    static void UnlinkDestination(string operation, string path)
    {
        var p = path.TrimEnd('/');
        var info = new FileInfo(p);
        if (info.LinkTarget is null) return;
        Log.Warning(operation + ": symbolic link at the destination replaced: " + p);
        File.Delete(p);
    }

    // ---- folder operations ------------------------------------------------------------

    /// <summary>Deletes the folder tree, read-only files included; nothing when it does not exist.</summary>
    public static void FolderDelete(string delFolderPath)
    {
        var p = FolderForm(delFolderPath);
        if (!Directory.Exists(p)) return;
        var self = new DirectoryInfo(p.TrimEnd('/').Length == 0 ? "/" : p.TrimEnd('/'));
        if (IsLink(self)) { DeleteLink(self); return; }
        DeleteEntries(p);
        Directory.Delete(p, true);
    }

    /// <summary>Deletes everything inside the folder and keeps the folder; a missing folder is an error.</summary>
    public static void SubFolderDelete(string delFolderPath) => DeleteEntries(FolderForm(delFolderPath));

    static void DeleteEntries(string folder)
    {
        foreach (var e in Entries(folder))
        {
            if (IsLink(e)) { DeleteLink(e); continue; }
            if (e is DirectoryInfo) { FolderDelete(e.FullName); continue; }
            if ((e.Attributes & FileAttributes.ReadOnly) != 0) e.Attributes = FileAttributes.Normal;
            e.Delete();
        }
    }

    /// <summary>Copies the tree, overwriting files; every error reaches the caller.</summary>
    public static void CopyDir(string srcPath, string destPath)
    {
        RefuseIntoItself(srcPath, destPath, "CopyDir");
        CopyDirInner(FolderForm(srcPath), FolderForm(destPath));
    }

    static void CopyDirInner(string src, string dst)
    {
        if (!Directory.Exists(dst)) Directory.CreateDirectory(dst);
        foreach (var e in Entries(src))
        {
            if (IsLink(e)) { SkipLink("CopyDir", e); continue; }
            UnlinkDestination("CopyDir", dst + e.Name);
            if (e is DirectoryInfo) CopyDirInner(FolderForm(e.FullName), FolderForm(dst + e.Name));
            else File.Copy(e.FullName, dst + e.Name, true);
        }
    }

    /// <summary>Copies the tree, replacing files by folders and folders by files where they clash; errors are logged.</summary>
    public static void CopyDirNoThrow(string srcPath, string destPath)
    {
        try
        {
            RefuseIntoItself(srcPath, destPath, "CopyDirNoThrow");
            CopyDirNoThrowInner(FolderForm(srcPath), FolderForm(destPath));
        }
        catch (Exception ex)
        {
            Log.Error("CopyDirNoThrow:" + ex);
        }
    }

    static void CopyDirNoThrowInner(string src, string dst)
    {
        var asFile = dst.TrimEnd('/');
        if (File.Exists(asFile)) File.Delete(asFile);
        if (!Directory.Exists(dst)) Directory.CreateDirectory(dst);
        foreach (var e in Entries(src))
        {
            if (IsLink(e)) { SkipLink("CopyDirNoThrow", e); continue; }
            UnlinkDestination("CopyDirNoThrow", dst + e.Name);
            if (e is DirectoryInfo) { CopyDirNoThrowInner(FolderForm(e.FullName), FolderForm(dst + e.Name)); continue; }
            var target = dst + e.Name;
            if (Directory.Exists(target)) FolderDelete(target);
            File.Copy(e.FullName, target, true);
        }
    }

    /// <summary>Copies the tree, overwriting files and clearing read-only sources; a file that fails is skipped.</summary>
    public static void FolderCopy(string srcFolderPath, string destFolderPath)
    {
        RefuseIntoItself(srcFolderPath, destFolderPath, "FolderCopy");
        FolderCopyInner(FolderForm(srcFolderPath), FolderForm(destFolderPath));
    }

    static void FolderCopyInner(string src, string dst)
    {
        if (!Directory.Exists(dst)) Directory.CreateDirectory(dst);
        foreach (var e in Entries(src))
        {
            if (IsLink(e)) { SkipLink("FolderCopy", e); continue; }
            if (e is DirectoryInfo) { UnlinkDestination("FolderCopy", dst + e.Name); FolderCopyInner(FolderForm(e.FullName), FolderForm(dst + e.Name)); continue; }
            try
            {
                UnlinkDestination("FolderCopy", dst + e.Name);
                if ((e.Attributes & FileAttributes.ReadOnly) != 0) e.Attributes &= ~FileAttributes.ReadOnly;
                File.Copy(e.FullName, dst + e.Name, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Moves every file (an existing destination file is an error), then deletes the emptied source folders.</summary>
    public static void FolderMove(string srcFolderPath, string destFolderPath)
    {
        RefuseIntoItself(srcFolderPath, destFolderPath, "FolderMove");
        FolderMoveInner(FolderForm(srcFolderPath), FolderForm(destFolderPath));
    }

    static void FolderMoveInner(string src, string dst)
    {
        if (!Directory.Exists(dst)) Directory.CreateDirectory(dst);
        foreach (var e in Entries(src))
        {
            var target = dst + e.Name;
            if (IsLink(e))
            {
                // The link is moved as a link: recreated at the destination with the same target.
                if (File.Exists(target) || Directory.Exists(target)) throw new IOException("FolderMove: the destination exists: " + target);
                File.CreateSymbolicLink(target, e.LinkTarget!);
                DeleteLink(e);
                continue;
            }
            if (e is DirectoryInfo) { UnlinkDestination("FolderMove", target); FolderMoveInner(FolderForm(e.FullName), FolderForm(target)); }
            else File.Move(e.FullName, target);   // never through a link: an existing destination is an error
        }
        Directory.Delete(src, false);
    }

    public static bool CreateDirectory(string filePath)
    {
        Directory.CreateDirectory(filePath);
        return true;
    }

    public static bool DirectoryExists(string filePath) => Directory.Exists(filePath);

    // ---- file operations --------------------------------------------------------------

    /// <summary>Creates the folders of a file path; false (and nothing created) when the path ends with "/".</summary>
    public static bool CreateFilePath(string file)
    {
        var s = SlashForm(file);
        if (s.Length == 0) throw new ArgumentException("the path is empty", nameof(file));
        if (s.EndsWith('/')) return false;
        var parts = s.Split('/');
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Length - 1; i++) sb.Append(parts[i]).Append('/');
        var dir = sb.ToString();
        if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        return true;
    }

    public static bool FileExists(string filePath) => File.Exists(filePath);

    public static void FileDelete(string delFilePath)
    {
        if (File.Exists(delFilePath)) File.Delete(delFilePath);
    }

    /// <summary>Copies when the source exists; an existing destination is an error.</summary>
    public static void FileCopy(string srcFilePath, string destFilePath)
    {
        if (File.Exists(srcFilePath)) File.Copy(srcFilePath, destFilePath, false);
    }

    public static void FileMove(string srcFilePath, string destFilePath)
    {
        if (File.Exists(srcFilePath)) File.Move(srcFilePath, destFilePath);
    }

    /// <summary>
    /// Replaces the destination, file or folder, by a copy of the source file. Without a source file
    /// (or when both name the same file) the destination is left as it is rather than lost.
    /// </summary>
    public static void FileDeleteAndCopy(string srcFilePath, string destFilePath)
    {
        var src = SlashForm(srcFilePath);
        var dst = SlashForm(destFilePath);
        if (Directory.Exists(src))
        {
            Log.Error("the _str is Directory. _str: " + src);
            return;
        }
        if (!File.Exists(src) || Path.GetFullPath(src) == Path.GetFullPath(dst)) return;
        if (File.Exists(dst)) File.Delete(dst);
        else if (Directory.Exists(dst)) FolderDelete(dst);
        File.Copy(src, dst);
    }

    /// <summary>The file's length in bytes; 0 when it is missing or cannot be read.</summary>
    public static long GetFileSize(string filePath)
    {
        try
        {
            var fi = new FileInfo(filePath);
            return fi.Exists ? fi.Length : 0;
        }
        catch (Exception) { return 0; }
    }

    public static string ReadAllText(string fileName) => File.ReadAllText(fileName, Encoding.UTF8);

    public static void WriteAllText(string path, string fileContent) => File.WriteAllText(path, fileContent, Utf8NoBom);

    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    /// <summary>
    /// One text listing every file below the folder, joined by <paramref name="splitSymbol"/>:
    /// full paths, or paths relative to the folder. A folder without files leaves an empty item.
    /// </summary>
    public static string FindFiles(string dirPath, bool isFull, string splitSymbol)
    {
        var dir = SlashForm(dirPath);
        if (!Directory.Exists(dir)) return "";
        if (!dir.EndsWith('/')) dir += "/";
        var list = GetFilePath(dir, isFull, dir, splitSymbol);
        if (list.Length > 0 && list.EndsWith(splitSymbol, StringComparison.Ordinal)) list += splitSymbol;
        return list;
    }

    internal static string GetFilePath(string folder, bool isFull, string root, string splitSymbol)
    {
        var pieces = new List<string>();
        foreach (var e in Entries(folder))
        {
            if (IsLink(e)) continue;
            var path = folder + e.Name;
            if (e is DirectoryInfo) pieces.Add(GetFilePath(path + "/", isFull, root, splitSymbol));
            else pieces.Add(isFull ? path : path.Substring(root.Length));
        }
        return string.Join(splitSymbol, pieces);
    }

    /// <summary>The bytes that the app's Android side reads for the path (null when it answers none).</summary>
    public static byte[]? LoadFile(string path) => JavaLoadFile(path);

    // ---- zip operations ---------------------------------------------------------------

    public static void CreateFromDirectory(string sourceDirectoryName, string destinationArchiveFileName) =>
        ZipFile.CreateFromDirectory(sourceDirectoryName, destinationArchiveFileName);

    public static void CreateFromDirectory(string sourceDirectoryName, string destinationArchiveFileName, CompressionLevel compressionLevel, bool includeBaseDirectory) =>
        ZipFile.CreateFromDirectory(sourceDirectoryName, destinationArchiveFileName, compressionLevel, includeBaseDirectory);

    public static void CreateFromDirectory(string sourceDirectoryName, string destinationArchiveFileName, CompressionLevel compressionLevel, bool includeBaseDirectory, Encoding entryNameEncoding) =>
        ZipFile.CreateFromDirectory(sourceDirectoryName, destinationArchiveFileName, compressionLevel, includeBaseDirectory, entryNameEncoding);

    /// <summary>"" on success, else the full text of the error.</summary>
    public static string ExtractToDirectory(string sourceArchiveFileName, string destinationDirectoryName)
    {
        try
        {
            RefuseLinkedPaths(sourceArchiveFileName, destinationDirectoryName, null);
            ZipFile.ExtractToDirectory(sourceArchiveFileName, destinationDirectoryName);
            return "";
        }
        catch (Exception ex) { return ex.ToString(); }
    }

    public static string ExtractToDirectory(string sourceArchiveFileName, string destinationDirectoryName, Encoding entryNameEncoding)
    {
        try
        {
            RefuseLinkedPaths(sourceArchiveFileName, destinationDirectoryName, entryNameEncoding);
            ZipFile.ExtractToDirectory(sourceArchiveFileName, destinationDirectoryName, entryNameEncoding);
            return "";
        }
        catch (Exception ex) { return ex.ToString(); }
    }

    /// <summary>
    /// The platform's reader keeps entry names inside the destination but follows links: before it
    /// runs, an archive any of whose entries would pass through a symbolic link that the
    /// destination already holds (or land on one) is refused whole, with nothing written.
    /// </summary>
    static void RefuseLinkedPaths(string archive, string destination, Encoding? entryNameEncoding)
    {
        var root = Path.GetFullPath(destination).TrimEnd('/');
        if (!Directory.Exists(root)) return;
        using var zip = entryNameEncoding is null ? ZipFile.OpenRead(archive) : ZipFile.Open(archive, ZipArchiveMode.Read, entryNameEncoding);
        foreach (var e in zip.Entries)
        {
            var full = Path.GetFullPath(Path.Combine(root, e.FullName));
            if (!full.StartsWith(root + "/", StringComparison.Ordinal)) continue; // the reader refuses it itself
            var step = root;
            foreach (var part in full.Substring(root.Length + 1).Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                step += "/" + part;
                var info = new FileInfo(step);
                if (info.LinkTarget is not null)
                    throw new IOException("zip entry " + e.FullName + " would be written through the symbolic link " + step);
                if (!info.Exists && !Directory.Exists(step)) break;   // the rest is made fresh
            }
        }
    }

    /// <summary>
    /// Unpacks with the shell's extractor: "" unless an error was raised, else its full text.
    /// An extraction that reports failure (missing archive, unreadable entry) is logged.
    /// </summary>
    public static string ExtractToDirectoryNew(string sourceArchiveFileName, string destinationDirectoryName)
    {
        try
        {
            if (!new Uncompress().Extract(sourceArchiveFileName, destinationDirectoryName, null, null))
                Log.Error("ExtractToDirectoryNew failed: " + sourceArchiveFileName + " -> " + destinationDirectoryName);
            return "";
        }
        catch (Exception ex) { return ex.ToString(); }
    }

    // ---- component operations ---------------------------------------------------------

    public string getStreamAssertsPath(string fileName) => App.StreamingAssetsPath + "/" + fileName;

    /// <summary>A task (the caller starts it) that reads <paramref name="path"/> through a web request and hands the bytes, or null, to the callback.</summary>
    public IEnumerator ReadData(string path, Action<byte[]?> action_CB)
    {
        var request = WebRead.Start(path);
        try
        {
            while (!request.IsDone) yield return null;
            if (!string.IsNullOrEmpty(request.Error))
            {
                Log.Error(request.Error + path);
                action_CB(null);
            }
            else if (request.IsDone) action_CB(request.Bytes);
            else
            {
                Log.Error("www.isDone == false" + path);
                action_CB(null);
            }
        }
        finally { request.Dispose(); }
    }

    public void CheckFileVersionStamp() => StartTask(ReadData(getStreamAssertsPath(LuaConst.luaVersionFileName), getVersionFileAction));

    public void getVersionFileAction(byte[]? bytes)
    {
        if (bytes is not null) Log.Info("--------------------------------string:" + Encoding.Default.GetString(bytes));
    }
}
