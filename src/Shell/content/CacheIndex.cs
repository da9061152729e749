using System.Globalization;
using Engine;
using Google.Protobuf;
using ProtoFileCache;

namespace Shell;

/// <summary>
/// The file cache's ten index files "{persistent}/caches/{name}{slot}", each one serialised
/// <see cref="FileList"/>: preparing a missing file, reading (a corrupt file is kept aside and its
/// slot starts empty), writing a whole list, and emptying the files.
/// </summary>
static class CacheIndex
{
    public static string Dir => ContentPaths.Writeable + "/caches";

    public static string PathOf(string fileName) => Dir + "/" + fileName;

    public static string FileName(string cacheFile, int slot) => cacheFile + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the index file's path, creating its folder and an empty file when missing.</summary>
    public static string Prepare(string fileName)
    {
        string filepath = PathOf(fileName);
        Log.Info("------filepath-----:" + filepath);
        if (!Directory.Exists(Dir))
        {
            Log.Info("-----cacheInitFile-filepath-!di.Exists----:" + filepath);
            Directory.CreateDirectory(Dir);
        }
        if (!System.IO.File.Exists(filepath))
        {
            Log.Info("-----cacheInitFile-filepath-!File.Exists(filepath)----:" + filepath);
            System.IO.File.WriteAllBytes(filepath, Array.Empty<byte>());
        }
        return filepath;
    }

    /// <summary>The list in an index file; a file that does not parse is copied to "{path}.corrupt" and read as empty.</summary>
    public static FileList Read(string path)
    {
        byte[] bytes = System.IO.File.ReadAllBytes(path);
        try
        {
            return FileList.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException ex)
        {
            // Keep the damaged file aside so it can still be examined; the slot starts empty and is rewritten at its next change.
            Log.Error("cache index " + path + " is corrupt, starting it empty: " + ex.Message);
            try { System.IO.File.Copy(path, path + ".corrupt", overwrite: true); }
            catch (Exception copyError) when (ContentPaths.IsFileError(copyError)) { Log.Error("cannot keep corrupt index: " + copyError.Message); }
            return new FileList();
        }
    }

    /// <summary>Prepares and reads the index of one slot; an index that cannot be prepared or read starts empty at its usual path.</summary>
    public static FileCache.DataNode Load(string cacheFile, int slot)
    {
        string name = FileName(cacheFile, slot);
        // The path is known even when the file cannot be prepared, so later flushes aim at it.
        var node = new FileCache.DataNode { index = slot, path = PathOf(name) };
        try
        {
            node.path = Prepare(name);
            node.flist = Read(node.path);
        }
        catch (Exception ex) when (ContentPaths.IsFileError(ex))
        {
            Log.Error("cache index " + slot.ToString(CultureInfo.InvariantCulture) + " unreadable, starting empty: " + ex.Message);
            node.flist = new FileList();
        }
        return node;
    }

    /// <summary>Writes a dirty node's whole list over its file and marks it clean; a node that fails stays dirty.</summary>
    public static void Flush(FileCache.DataNode node)
    {
        Log.Info("writeFile count > 0 :" + node.index.ToString(CultureInfo.InvariantCulture));
        try
        {
            ContentPaths.WriteAtomically(node.path, node.flist.ToByteArray());
            node.modifyMd5.Clear();
        }
        catch (Exception ex) when (ContentPaths.IsFileError(ex))
        {
            Log.Error("writeFile " + node.index.ToString(CultureInfo.InvariantCulture) + " failed: " + ex.Message);
        }
    }

    /// <summary>Overwrites the ten index files of <paramref name="cacheFile"/> with empty content.</summary>
    public static void Clear(string cacheFile)
    {
        Directory.CreateDirectory(Dir);
        for (int slot = 0; slot < 10; slot++)
        {
            string p = PathOf(FileName(cacheFile, slot));
            try { ContentPaths.WriteAtomically(p, ReadOnlySpan<byte>.Empty); }
            catch (Exception ex) when (ContentPaths.IsFileError(ex)) { Log.Error("clearCache " + p + ": " + ex.Message); }
        }
    }
}
