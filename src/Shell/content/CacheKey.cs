using System.Globalization;

namespace Shell;

/// <summary>
/// How the file cache names a URL: its MD5 digest, the index slot chosen by the digest's last
/// four hexadecimal digits modulo 10, and the body file "/files/{first two digits}/{digest}"
/// below the persistent data directory.
/// </summary>
public readonly struct CacheKey
{
    public string Uri { get; }
    /// <summary>32 lower-case hexadecimal digits of the URL's digest.</summary>
    public string MD5 { get; }
    public int Slot { get; }
    /// <summary>The body file's path relative to the persistent data directory.</summary>
    public string FilePath { get; }

    public CacheKey(string uri)
    {
        Uri = uri;
        MD5 = Shell.MD5.MDString(uri);
        Slot = SlotOf(MD5);
        FilePath = BodyPathOf(MD5);
    }

    /// <summary>The text after the URL's last "/" (the whole URL when it has none).</summary>
    public string Name => NameOf(Uri);

    /// <summary>The index slot of a digest: its last four hexadecimal digits (all of a shorter text) modulo 10.</summary>
    public static int SlotOf(string md5)
    {
        string tail = md5.Length > 4 ? md5[^4..] : md5;
        return (int)(Convert.ToInt64(tail, 16) % 10);
    }

    public static string BodyPathOf(string md5) => "/files/" + md5[..2] + "/" + md5;

    /// <summary>The full path of a body file given relative to the persistent data directory.</summary>
    public static string FullPathOf(string filePath) => ContentPaths.Writeable + filePath;

    public static string NameOf(string uri)
    {
        int i = uri.LastIndexOf('/');
        return i < 0 ? uri : uri[(i + 1)..];
    }

    /// <summary>
    /// A fresh file beside the bodies' folders that takes a body while it arrives, so that an
    /// answer is never held whole in memory; null when that folder cannot be made.
    /// </summary>
    public string? IncomingFile()
    {
        string root = ContentPaths.Writeable + "/files";
        try { Directory.CreateDirectory(root); }
        catch (Exception ex) when (ContentPaths.IsFileError(ex)) { return null; }
        return root + "/." + MD5 + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".part";
    }

    /// <summary>Deletes the incoming files that an earlier run left behind when it stopped during a download.</summary>
    public static void RemoveStaleIncoming()
    {
        string root = ContentPaths.Writeable + "/files";
        try
        {
            if (!Directory.Exists(root)) return;
            foreach (var f in Directory.EnumerateFiles(root, ".*.part")) ContentPaths.TryDelete(f);
        }
        catch (Exception ex) when (ContentPaths.IsFileError(ex)) { }
    }
}
