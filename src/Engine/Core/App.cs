namespace Engine;

public enum RuntimePlatform { Android, Desktop }

/// <summary>
/// Application facts: directories, packaged text assets, build type, identifiers, screen.
/// The desktop program configures these from its command line before the first frame.
/// </summary>
public static class App
{
    static string? _persistent;
    public static string PersistentDataPath
    {
        get => _persistent ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "hallshell").Replace('\\', '/');
        set => _persistent = Path.GetFullPath(value).Replace('\\', '/').TrimEnd('/');
    }

    static string? _data;
    public static string DataPath
    {
        get => _data ??= AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/');
        set => _data = Path.GetFullPath(value).Replace('\\', '/').TrimEnd('/');
    }

    static string? _assets;
    /// <summary>The packaged-assets folder: text assets are files in it, read by name.</summary>
    public static string AssetsPath
    {
        get => _assets ??= Path.Combine(AppContext.BaseDirectory, "assets").Replace('\\', '/').TrimEnd('/');
        set => _assets = Path.GetFullPath(value).Replace('\\', '/').TrimEnd('/');
    }

    /// <summary>The packaged streaming-assets folder (inside the packaged-assets folder).</summary>
    public static string StreamingAssetsPath => AssetsPath + "/StreamingAssets";

    public static bool IsDebugBuild { get; set; }
#if DEBUG
        = true;
#endif
    public static string Identifier { get; set; } = "com.hall.cardgames";
    public static string Version { get; set; } = "1.0.0";
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public static string DeviceId { get; set; } = MakeDeviceId();
    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;
    /// <summary>Screen sleep time-out in seconds; -1 never sleeps.</summary>
    public static int SleepTimeout { get; set; } = -2;
    public static string[] CommandLineArgs { get; set; } = Environment.GetCommandLineArgs();
    public static bool IsQuitting { get; internal set; }
    /// <summary>Set by the window; asks the loop to stop after this frame.</summary>
    public static bool QuitRequested { get; private set; }
    public static void RequestQuit() => QuitRequested = true;
    internal static void ResetQuitRequest() => QuitRequested = false;

    /// <summary>Resolves a packaged asset name to its file: the exact name, then name with ".bytes", ".txt" or ".json".</summary>
    /// A name that would lead outside the packaged-assets folder gives nothing.
    public static string? AssetFile(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.IndexOf('\0') >= 0) return null;
        var root = Path.GetFullPath(AssetsPath).TrimEnd('/') + "/";
        foreach (var ext in new[] { "", ".bytes", ".txt", ".json" })
        {
            string p;
            try { p = Path.GetFullPath(Path.Combine(root, name + ext)); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
            if (!p.StartsWith(root, StringComparison.Ordinal)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The bytes of a packaged text asset, or null when it is missing.</summary>
    public static byte[]? ReadAssetBytes(string? name)
    {
        var p = AssetFile(name);
        if (p is null) return null;
        try { return File.ReadAllBytes(p); }
        catch (IOException ex) { Log.Error("asset " + name + " unreadable: " + ex.Message); return null; }
        catch (System.Security.SecurityException ex) { Log.Error("asset " + name + " unreadable: " + ex.Message); return null; }
        catch (UnauthorizedAccessException ex) { Log.Error("asset " + name + " unreadable: " + ex.Message); return null; }
    }

    /// <summary>The text (UTF-8) of a packaged text asset, or null when it is missing.</summary>
    public static string? ReadAssetText(string? name)
    {
        var b = ReadAssetBytes(name);
        return b is null ? null : System.Text.Encoding.UTF8.GetString(b);
    }

    static string MakeDeviceId()
    {
        var src = Environment.MachineName + "/" + Environment.UserName;
        var h = System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(src));
        return Convert.ToHexString(h).ToLowerInvariant();
    }
}
