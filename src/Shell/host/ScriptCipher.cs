namespace Shell;

/// <summary>
/// The search list of the script-file cipher library: folders with their index, in the order
/// given. The host asks it for the text of a script that no plain file matches; enciphered
/// script packages are not part of this shell, so only plain files are found.
/// </summary>
public static class ScriptCipher
{
    static readonly List<(string Dir, int Index)> s_dirs = new();

    public static IReadOnlyList<(string Dir, int Index)> SearchList => s_dirs;

    public static void AddSearchPath(string dir, int index)
    {
        var d = dir.Replace('\\', '/').TrimEnd('/');
        if (!s_dirs.Contains((d, index))) s_dirs.Add((d, index));
    }

    public static void RemoveSearchPath(string dir)
    {
        var d = dir.Replace('\\', '/').TrimEnd('/');
        s_dirs.RemoveAll(e => e.Dir == d);
    }

    /// <summary>The plain script text for a name, or null when none of the folders has it.</summary>
    public static string? ScriptText(string name)
    {
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        foreach (var (dir, _) in s_dirs)
        {
            var f = dir + "/" + name + ".lua";
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        return null;
    }
}
