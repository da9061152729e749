#pragma warning disable CS8981 // lower-case class names are the names the scripts use
using System.Globalization;
using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// Installs the script package shipped with the application into the writable storage tree
/// and decides, by comparing version stamps, whether an installed package must be replaced.
/// </summary>
public class folder
{
    /// <summary>Result codes of the installer (success is 0, and 1 from the comparison).</summary>
    public enum ERROR_CODE
    {
        NO_CURR_VER_FILE = -1,
        CURR_VER_FILE_FORMAT_ERROR = -2,
        UPDATE_VER_FILE_FORMAT_ERROR = -3,
        CURR_BIGGER = -4,
        ERROR_NOT_INIT = -5,
        INIT_PARA_ERROR = -6,
        LUA_EXCEPTION_1 = -100,
        LUA_EXCEPTION_2 = -101,
        LUA_EXCEPTION_3 = -102,
        LUA_EXCEPTION_4 = -103,
        LUA_EXCEPTION_5 = -104,
    }

    /// <summary>The folders of each storage root, created in this order when missing.</summary>
    internal static readonly string[] TreeFolders =
    {
        "", "/preload", "/preload/loading", "/preload/unzip", "/preload/forupdate",
        "/current", "/current/versionfiles", "/current/running", "/backup", "/backup/versions",
    };

    public string baseDir;
    public byte[]? luaVersion;
    public byte[]? luaZipFile;
    public byte[]? assetBundlesFile;

    public string verFilePath = "";
    public string luaFilePath = "";
    public string luaRoot = "";
    public string assetRoot = "";
    public string assetBundleFilePath = "";

    /// <summary>The most bytes one install may unpack, the script and bundle archives together (512 MiB).</summary>
    public const long DefaultMaxInstallBytes = 512L << 20;

    /// <summary>The bound of this installer's unpacking; an archive past it fails as unpacking does (-102).</summary>
    internal long MaxInstallBytes = DefaultMaxInstallBytes;

    /// <summary>Fraction of the script archive unpacked so far (0 to 1), for the boot screen; any thread.</summary>
    internal Action<float>? InstallProgress;

    public folder() : this(GameManager.getInstance().getWriteablePath()) { }

    internal folder(string writeableDir)
    {
        baseDir = writeableDir.Replace('\\', '/').TrimEnd('/');
    }

    string Below(string relative) => baseDir + "/" + relative;

    /// <summary>Stores the package parts; -5 when any is missing, else builds the tree and runs the update check.</summary>
    public int InitAndCheckUpdate(byte[]? luaVersion, byte[]? luaZipFile, byte[]? assetBundlesFile)
    {
        this.luaVersion = luaVersion;
        this.luaZipFile = luaZipFile;
        this.assetBundlesFile = assetBundlesFile;
        if (luaVersion is null || luaZipFile is null || assetBundlesFile is null) return (int)ERROR_CODE.ERROR_NOT_INIT;
        BuildTree();
        return CheckUpdate();
    }

    /// <summary>Creates the storage tree's missing folders and sets the package paths.</summary>
    internal void BuildTree()
    {
        foreach (var root in new[] { "bins", "res" })
            foreach (var sub in TreeFolders)
                Directory.CreateDirectory(Below(root + sub));
        verFilePath = Below("bins/current/versionfiles/VersionStamp");
        luaFilePath = Below("bins/current/running/myLua.bytes");
        luaRoot = Below("bins/current/running/myLua");
        assetRoot = Below("res/current/running/AssetBundles");
        assetBundleFilePath = Below("res/current/running/AssetBundles.bytes");
    }

    /// <summary>-1 when nothing usable is installed, else the comparison of the installed stamp with the packaged one.</summary>
    int CheckUpdate()
    {
        if (!File.Exists(verFilePath) || !Directory.Exists(luaRoot)) return (int)ERROR_CODE.NO_CURR_VER_FILE;
        string installed;
        try { installed = File.ReadAllText(verFilePath, Encoding.UTF8); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stamp that cannot be read is as good as none: the packaged scripts get installed again.
            Log.Warning("installed version stamp unreadable: " + ex.Message);
            return (int)ERROR_CODE.NO_CURR_VER_FILE;
        }
        return CompareStamps(installed, StampText(luaVersion!));
    }

    /// <summary>Decodes stamp bytes as UTF-8.</summary>
    internal static string StampText(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Compares the installed stamp I with the packaged stamp P: -2 when I has not four parts, -3
    /// when P has not, then part by part: -4 when I is newer, 1 when P is newer, 0 when all are
    /// equal. Parts are read in order only until one decides, so a part after the deciding one is
    /// never read. A byte-order mark and blanks around the parts are allowed; a part that is read
    /// and is not a 32-bit integer gives -2 (in I) or -3 (in P) rather than raising.
    /// </summary>
    internal static int CompareStamps(string installed, string packaged)
    {
        var i = SplitStamp(installed);
        if (i is null) return (int)ERROR_CODE.CURR_VER_FILE_FORMAT_ERROR;
        var p = SplitStamp(packaged);
        if (p is null) return (int)ERROR_CODE.UPDATE_VER_FILE_FORMAT_ERROR;
        for (int k = 0; k < 4; k++)
        {
            if (!ReadPart(i[k], out int iv)) return (int)ERROR_CODE.CURR_VER_FILE_FORMAT_ERROR;
            if (!ReadPart(p[k], out int pv)) return (int)ERROR_CODE.UPDATE_VER_FILE_FORMAT_ERROR;
            if (pv < iv) return (int)ERROR_CODE.CURR_BIGGER;
            if (pv != iv) return 1;
        }
        return 0;
    }

    /// <summary>The four parts of a stamp (byte-order mark removed), or null when it has not exactly four.</summary>
    static string[]? SplitStamp(string? text)
    {
        if (text is null) return null;
        var parts = text.Trim('\uFEFF').Split('.');
        return parts.Length == 4 ? parts : null;
    }

    static bool ReadPart(string part, out int value) =>
        int.TryParse(part.Trim('\uFEFF'), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Installs the stored script package; 0 on success, -5 when a part is missing, else the failing
    /// step's code: -101 writing the zip, -102 unpacking, -100 replacing the installed tree, -103
    /// removing the zip or writing the stamp. The package is unpacked into bins/preload/unzip first,
    /// so a damaged package leaves the installed scripts and their stamp as they were; the new stamp
    /// is written last, after the new tree is in place.
    /// </summary>
    public int CopyLuaFiles()
    {
        if (luaVersion is null || luaZipFile is null || assetBundlesFile is null) return (int)ERROR_CODE.ERROR_NOT_INIT;
        if (luaRoot.Length == 0) BuildTree();
        var staging = Below("bins/preload/unzip");

        try { File.WriteAllBytes(luaFilePath, luaZipFile); }
        catch (Exception ex) { Log.Error(ex.ToString()); return (int)ERROR_CODE.LUA_EXCEPTION_2; }

        try
        {
            if (!Unpack(luaFilePath, staging, InstallProgress, MaxInstallBytes, out _))
            {
                Log.Error("unpacking the script package failed: " + luaFilePath);
                Discard(luaFilePath, staging);
                return (int)ERROR_CODE.LUA_EXCEPTION_3;
            }
        }
        catch (Exception ex) { Log.Error(ex.ToString()); Discard(luaFilePath, staging); return (int)ERROR_CODE.LUA_EXCEPTION_3; }

        try
        {
            // The installed stamp goes before the tree, so that a tree left half-replaced is never taken as installed.
            if (File.Exists(verFilePath)) File.Delete(verFilePath);
            FileTools.FolderDelete(luaRoot);
            MoveInto(staging, Below("bins/current/running"));
        }
        catch (Exception ex) { Log.Error(ex.ToString()); Discard(luaFilePath, staging); return (int)ERROR_CODE.LUA_EXCEPTION_1; }

        try
        {
            File.Delete(luaFilePath);
            WriteStampAtomically(verFilePath, luaVersion);
        }
        catch (Exception ex) { Log.Error(ex.ToString()); return (int)ERROR_CODE.LUA_EXCEPTION_4; }
        return 0;
    }

    /// <summary>
    /// Unpacks the archive into an emptied staging folder, writing at most <paramref name="limit"/>
    /// bytes (<paramref name="used"/> tells how many it took); false when the extractor fails.
    /// </summary>
    static bool Unpack(string archive, string staging, Action<float>? progress, long limit, out long used)
    {
        FileTools.FolderDelete(staging);
        Directory.CreateDirectory(staging);
        var unzip = new Uncompress { MaxTotalBytes = limit };
        bool ok = unzip.Extract(archive, staging, null, progress);
        used = unzip.TotalBytes;
        return ok;
    }

    /// <summary>Moves every top-level entry of the staging folder into the folder, replacing entries of the same name.</summary>
    static void MoveInto(string staging, string folder)
    {
        foreach (var entry in Directory.GetFileSystemEntries(staging).OrderBy(e => e, StringComparer.Ordinal))
        {
            var target = folder + "/" + Path.GetFileName(entry);
            if (Directory.Exists(target)) FileTools.FolderDelete(target);
            else if (File.Exists(target)) File.Delete(target);
            if (Directory.Exists(entry)) Directory.Move(entry, target);
            else File.Move(entry, target);
        }
    }

    static void Discard(string archive, string staging)
    {
        TryDelete(archive);
        try { FileTools.FolderDelete(staging); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("could not clear " + staging + ": " + ex.Message); }
    }

    /// <summary>Stores the package parts, builds the tree and replaces the installed package when the packaged stamp is newer.</summary>
    public void CheckAndCopyVersionPackage(byte[]? luaVersion, byte[]? luaZipFile, byte[]? assetBundlesFile)
    {
        this.luaVersion = luaVersion;
        this.luaZipFile = luaZipFile;
        this.assetBundlesFile = assetBundlesFile;
        BuildTree();
        if (!File.Exists(verFilePath) || !Directory.Exists(luaRoot)) FullOverwrite();

        var installed = File.ReadAllText(verFilePath, Encoding.UTF8);
        var packaged = StampText(luaVersion ?? throw new ArgumentNullException(nameof(luaVersion)));
        int code = CompareStamps(installed, packaged);
        Log.Info("currVersion :" + installed + " | newVersion: " + packaged + "| retCode:" + code.ToString(CultureInfo.InvariantCulture));
        if (code == 1) { FullOverwrite(); return; }
        var line = "CheckVersionStamp | analysisVersionFile | retCode:" + code.ToString(CultureInfo.InvariantCulture);
        if (code < -1) Log.Error(line); else Log.Info(line);
    }

    /// <summary>
    /// Replaces the installed scripts and bundles by the stored package. The first error ends it
    /// and reaches the caller. Both archives are unpacked before anything installed is touched, the
    /// stamp is written last, and an empty bundle archive leaves the installed bundles alone.
    /// </summary>
    void FullOverwrite()
    {
        if (luaVersion is null) throw new ArgumentNullException(nameof(luaVersion));
        if (luaZipFile is null) throw new ArgumentNullException(nameof(luaZipFile));
        var scriptStaging = Below("bins/preload/unzip");
        var bundleStaging = Below("res/preload/unzip");
        bool bundles = assetBundlesFile is { Length: > 0 };

        File.WriteAllBytes(luaFilePath, luaZipFile);
        if (!Unpack(luaFilePath, scriptStaging, InstallProgress, MaxInstallBytes, out long scriptBytes))
        {
            Discard(luaFilePath, scriptStaging);
            throw new IOException("unpacking the script package failed: " + luaFilePath);
        }
        if (bundles)
        {
            File.WriteAllBytes(assetBundleFilePath, assetBundlesFile!);
            if (!Unpack(assetBundleFilePath, bundleStaging, null, MaxInstallBytes - scriptBytes, out _))
            {
                Discard(luaFilePath, scriptStaging);
                Discard(assetBundleFilePath, bundleStaging);
                throw new IOException("unpacking the bundle package failed: " + assetBundleFilePath);
            }
        }

        if (File.Exists(verFilePath)) File.Delete(verFilePath);
        FileTools.FolderDelete(luaRoot);
        MoveInto(scriptStaging, Below("bins/current/running"));
        File.Delete(luaFilePath);
        if (bundles)
        {
            FileTools.FolderDelete(assetRoot);
            MoveInto(bundleStaging, Below("res/current/running"));
            File.Delete(assetBundleFilePath);
        }
        WriteStampAtomically(verFilePath, luaVersion);
    }

    /// <summary>Writes the stamp to a temporary file beside it, then renames it into place.</summary>
    internal static void WriteStampAtomically(string path, byte[] stamp)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(stamp, 0, stamp.Length);
            fs.Flush(true);
        }
        ContentPaths.MoveOver(tmp, path);
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("could not delete " + path + ": " + ex.Message); }
    }
}
