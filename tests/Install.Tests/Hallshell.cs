using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Install.Tests;

/// <summary>Runs the real program headless and gives its exit code and log.</summary>
public static class Hallshell
{
    public static string RepoRoot { get; } = FindRoot();

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Shell.sln"))) return d.FullName.Replace('\\', '/');
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The program's build output of the same configuration as these tests.</summary>
    public static string OutputDir
    {
        get
        {
            var cfg = AppContext.BaseDirectory.Replace('\\', '/').Contains("/bin/Release/") ? "Release" : "Debug";
            return RepoRoot + "/src/Desktop/bin/" + cfg + "/net10.0";
        }
    }

    public static string PackagedAssets => OutputDir + "/assets";

    public static (int Exit, List<string> Lines) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(OutputDir + "/hallshell.dll");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var errTask = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null) lines.Add(line);
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("hallshell did not finish"); }
        var err = errTask.Result;
        if (err.Length > 0) lines.AddRange(err.Split('\n').Select(l => "[STDERR] " + l));
        return (p.ExitCode, lines);
    }
}

/// <summary>Script packages made of the repository's boot script "basis" and a small "Main" that reports its calls.</summary>
public static class ScriptFixtures
{
    public static string Basis => File.ReadAllText(Hallshell.RepoRoot + "/scripts/Basis/Lua/basis.lua");

    /// <summary>A "Main" that logs "main {marker}" when called and the scene loads and pause/focus changes it receives.</summary>
    public static string MainScript(string marker) => $$"""
        function Main()
          LuaLog.Log("main {{marker}}")
        end
        function OnLevelWasLoaded(level, name)
          LuaLog.Log("level " .. tostring(level) .. " " .. tostring(name) .. " {{marker}}")
        end
        function CSCallBack_OnApplicationPause(flag)
          LuaLog.Log("pause " .. tostring(flag))
        end
        function CSCallBack_OnApplicationFocus(flag)
          LuaLog.Log("focus " .. tostring(flag))
        end
        """;

    /// <summary>The zip the build would pack for these scripts.</summary>
    public static byte[] Package(string marker) => Zips.Make(
        ("myLua/Lua/Main.lua", MainScript(marker)),
        ("myLua/Basis/Lua/basis.lua", Basis));

    /// <summary>Writes the scripts as installed below a persistent folder.</summary>
    public static void Install(string persistent, string marker, string? stamp, bool withBasis = true)
    {
        var running = persistent + "/bins/current/running/myLua";
        Directory.CreateDirectory(running + "/Lua");
        File.WriteAllText(running + "/Lua/Main.lua", MainScript(marker));
        if (withBasis)
        {
            Directory.CreateDirectory(running + "/Basis/Lua");
            File.WriteAllText(running + "/Basis/Lua/basis.lua", Basis);
        }
        if (stamp is not null)
        {
            Directory.CreateDirectory(persistent + "/bins/current/versionfiles");
            File.WriteAllText(persistent + "/bins/current/versionfiles/VersionStamp", stamp);
        }
    }

    /// <summary>An assets folder holding the packaged stamp and script zip.</summary>
    public static void Assets(string dir, string stamp, byte[] package)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "/VersionStamp.bytes", stamp);
        File.WriteAllBytes(dir + "/myLua.bytes", package);
        File.Copy(Hallshell.PackagedAssets + "/AppConfig.json", dir + "/AppConfig.json", true);
    }
}
