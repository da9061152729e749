using System.IO.Compression;
using System.Text;

namespace Install.Tests;

/// <summary>A temporary folder under the system temp directory, deleted with its content on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "install-tests-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
    public TempDir() => Directory.CreateDirectory(Path);
    public string this[string relative] => Path + "/" + relative;

    public string Write(string relative, string text)
    {
        var p = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public static class Zips
{
    /// <summary>A zip holding the given entries in order; a null text makes a folder entry of that name.</summary>
    public static byte[] Make(params (string Name, string? Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in entries)
            {
                var e = zip.CreateEntry(name);
                if (text is null) continue;
                using var s = e.Open();
                var b = Encoding.UTF8.GetBytes(text);
                s.Write(b, 0, b.Length);
            }
        }
        return ms.ToArray();
    }

    /// <summary>A small script package: "myLua/Lua/Main.lua" and "myLua/Basis/Lua/basis.lua".</summary>
    public static byte[] ScriptPackage(string marker = "v1") => Make(
        ("myLua/", null),
        ("myLua/Lua/Main.lua", "-- main " + marker),
        ("myLua/Basis/Lua/basis.lua", "-- basis " + marker));
}
