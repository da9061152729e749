using Engine;

namespace Shell.Android;

/// <summary>
/// The file loader class: static "loadFile"(path) reads a file packaged with the application
/// (relative to the packaged-assets folder) and answers its bytes, or null when there is no
/// such file or the path leaves the folder.
/// </summary>
[JavaClass("com.vek.varnim")]
public sealed class Varnim : JavaStandIn
{
    [JavaMethod("loadFile", Static = true)]
    byte[]? LoadFile(string path)
    {
        var full = AssetFile(path);
        if (full is null) return null;
        try { return File.ReadAllBytes(full); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The file of a packaged path, or null when the path is empty, rooted, leaves the folder or names no file.</summary>
    internal static string? AssetFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return null;
        var rel = path.Replace('\\', '/');
        if (rel.StartsWith('/') || Path.IsPathRooted(rel)) return null;
        var parts = rel.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p == "..")) return null;
        var root = Path.GetFullPath(App.AssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}
