using System.Diagnostics;

namespace TestKit;

/// <summary>Runs the real program (hallshell) in a real window: under Xvfb when there is no display.</summary>
public static class WindowProgram
{
    /// <summary>Runs the program with the arguments and extra environment; its exit code and its output.</summary>
    public static (int Code, string Output) Run(IDictionary<string, string>? env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "hallshell.dll");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The packaged assets (scripts zip, version stamp, bundles) of the program's build beside the test project's.</summary>
    public static string PackagedAssets()
    {
        var baseDir = AppContext.BaseDirectory.Replace('\\', '/');
        int t = baseDir.LastIndexOf("/tests/", StringComparison.Ordinal);
        int bin = baseDir.IndexOf("/bin/", t, StringComparison.Ordinal);
        return Path.Combine(baseDir[..t], "src/Desktop/bin", baseDir[(bin + "/bin/".Length)..], "assets");
    }
}
