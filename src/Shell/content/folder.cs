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
    /// Compares the installed stamp I with the packaged stamp P: -2 when I is not four integers,
    /// -3 when P is not, -4 when I is newer, 1 when P is newer, 0 when equal. A byte-order mark
    /// and blanks around the parts are allowed; a part that is not a 32-bit integer makes the
    /// stamp malformed rather than raising.
    /// </summary>
    internal static int CompareStamps(string installed, string packaged)
    {
        var i = ParseStamp(installed);
        if (i is null) return (int)ERROR_CODE.CURR_VER_FILE_FORMAT_ERROR;
        var p = ParseStamp(packaged);
        if (p is null) return (int)ERROR_CODE.UPDATE_VER_FILE_FORMAT_ERROR;
        for (int k = 0; k < 4; k++)
        {
            if (p[k] < i[k]) return (int)ERROR_CODE.CURR_BIGGER;
            if (p[k] != i[k]) return 1;
        }
        return 0;
    }

    /// <summary>The four parts of a stamp, or null when it does not have exactly four integer parts.</summary>
    internal static int[]? ParseStamp(string? text)
    {
        if (text is null) return null;
        text = text.Trim('\uFEFF');
        var parts = text.Split('.');
        if (parts.Length != 4) return null;
        var values = new int[4];
        for (int k = 0; k < 4; k++)
            if (!int.TryParse(parts[k].Trim('\uFEFF'), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out values[k]))
                return null;
        return values;
    }

    /// <summary>Installs the stored script package; 0 on success, -5 when a part is missing, -100 to -103 for the failing step.</summary>
    public int CopyLuaFiles()
    {
        if (luaVersion is null || luaZipFile is null || assetBundlesFile is null) return (int)ERROR_CODE.ERROR_NOT_INIT;
        if (luaRoot.Length == 0) BuildTree();

        // The installed stamp goes first, so that a tree left half-written by a failure is never taken as installed.
        try
        {
            if (File.Exists(verFilePath)) File.Delete(verFilePath);
            FileTools.FolderDelete(luaRoot);
        }
        catch (Exception ex) { Log.Error(ex.ToString()); return (int)ERROR_CODE.LUA_EXCEPTION_1; }

        try { File.WriteAllBytes(luaFilePath, luaZipFile); }
        catch (Exception ex) { Log.Error(ex.ToString()); return (int)ERROR_CODE.LUA_EXCEPTION_2; }

        try
        {
            var running = Below("bins/current/running");
            if (!new Uncompress().Extract(luaFilePath, running, null, InstallProgress))
            {
                Log.Error("unpacking the script package failed: " + luaFilePath);
                TryDelete(luaFilePath);
                return (int)ERROR_CODE.LUA_EXCEPTION_3;
            }
        }
        catch (Exception ex) { Log.Error(ex.ToString()); TryDelete(luaFilePath); return (int)ERROR_CODE.LUA_EXCEPTION_3; }

        try
        {
            File.Delete(luaFilePath);
            WriteStampAtomically(verFilePath, luaVersion);
        }
        catch (Exception ex) { Log.Error(ex.ToString()); return (int)ERROR_CODE.LUA_EXCEPTION_4; }
        return 0;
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
    /// and reaches the caller. The stamp is written last, after both trees are complete, and an
    /// empty bundle archive leaves the installed bundles alone.
    /// </summary>
    void FullOverwrite()
    {
        if (luaVersion is null) throw new ArgumentNullException(nameof(luaVersion));
        if (luaZipFile is null) throw new ArgumentNullException(nameof(luaZipFile));
        if (File.Exists(verFilePath)) File.Delete(verFilePath);
        FileTools.FolderDelete(luaRoot);
        File.WriteAllBytes(luaFilePath, luaZipFile);
        if (!new Uncompress().Extract(luaFilePath, Below("bins/current/running"), null, InstallProgress))
        {
            TryDelete(luaFilePath);
            throw new IOException("unpacking the script package failed: " + luaFilePath);
        }
        File.Delete(luaFilePath);

        if (assetBundlesFile is { Length: > 0 })
        {
            FileTools.FolderDelete(assetRoot);
            File.WriteAllBytes(assetBundleFilePath, assetBundlesFile);
            if (!new Uncompress().Extract(assetBundleFilePath, Below("res/current/running"), null, null))
            {
                TryDelete(assetBundleFilePath);
                throw new IOException("unpacking the bundle package failed: " + assetBundleFilePath);
            }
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
        File.Move(tmp, path, true);
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("could not delete " + path + ": " + ex.Message); }
    }
}
