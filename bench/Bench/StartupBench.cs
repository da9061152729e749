using System.Diagnostics;
using System.Globalization;
using LuaBinding;
using Shell;

namespace Bench;

/// <summary>
/// The script host's start: the real program (hallshell, headless) from process start until the
/// scripts' "Main" has been called (its first log line, "Main start"), once with the packaged
/// scripts already installed and once with a fresh install into an empty data folder; the type
/// registration's own time line ("Register lua type cost time: {0}") from each run; and, in this
/// process, registering every script-visible type on a new VM, the first time and warm.
/// The boot's fixed wait of 0.2 s of game time is stepped over (--dt 0.25: one frame), so the
/// figures are the program's own work.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";
    public string Description => "script host start: process start to Main, installed and fresh install; type registration";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
        var program = Path.Combine(LobbyRun.RepoDir(), "src/Desktop/bin/Release/net10.0/hallshell");
        if (!File.Exists(program)) { Console.WriteLine("not built: " + program); return; }
        var root = Scratch.Folder("bench-startup");
        var installed = Path.Combine(root, "installed");
        try
        {
            Directory.CreateDirectory(installed);
            Start(program, installed);   // installs, and warms the file cache
            var warm = new List<StartRun>();
            var fresh = new List<StartRun>();
            for (int i = 0; i < rounds; i++)
            {
                warm.Add(Start(program, installed));
                var empty = Path.Combine(root, "fresh" + i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(empty);
                fresh.Add(Start(program, empty));
            }
            Report("installed", warm);
            Report("fresh install", fresh);
        }
        finally { Scratch.Remove(root); }

        // Registration in this process: the first VM pays for reflection, later ones reuse it.
        var first = TimeRegistration();
        var again = Enumerable.Range(0, 5).Select(_ => TimeRegistration()).ToList();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "type registration in this process: first {0:F1} ms, then median {1:F1} ms", first, LobbyRun.Median(again)));
    }

    readonly record struct StartRun(double ToMain, double Registration, bool Installed);

    static StartRun Start(string program, string data)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "3", "--dt", "0.25", "--data", data }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        var p = Scratch.Start(psi);
        double toMain = double.NaN, reg = double.NaN;
        bool install = false;
        var err = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (double.IsNaN(toMain) && line == "[INFO] Main start") toMain = sw.Elapsed.TotalMilliseconds;
            const string regLine = "[INFO] Register lua type cost time: ";
            if (line.StartsWith(regLine, StringComparison.Ordinal))
                reg = double.Parse(line[regLine.Length..], CultureInfo.InvariantCulture) * 1000;
            if (line == "[WARN] InitAndCheckUpdate ERROR-1") install = true;
        }
        if (!p.WaitForExit(60_000)) { Scratch.Stop(p); throw new TimeoutException("hallshell did not finish"); }
        _ = err.Result;
        Scratch.Stop(p);
        if (double.IsNaN(toMain)) throw new InvalidOperationException("the program never called Main");
        return new StartRun(toMain, reg, install);
    }

    static void Report(string what, List<StartRun> runs)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-14} process start to Main: median {1,6:F1} ms (runs {2}); type registration median {3:F1} ms; installed the package: {4}",
            what, LobbyRun.Median(runs.Select(x => x.ToMain).ToList()), string.Join(", ", runs.Select(x => x.ToMain.ToString("F0", CultureInfo.InvariantCulture))),
            LobbyRun.Median(runs.Select(x => x.Registration).ToList()), runs.All(x => x.Installed) ? "every run" : runs.Any(x => x.Installed) ? "some runs" : "no"));
    }

    static double TimeRegistration()
    {
        using var vm = new LuaVm();
        var sw = Stopwatch.StartNew();
        ScriptTypeRegistry.Bind(vm);
        return sw.Elapsed.TotalMilliseconds;
    }
}
