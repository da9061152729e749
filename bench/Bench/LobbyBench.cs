using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine;
using Shell;

namespace Bench;

/// <summary>
/// The demo program in a real window, run by a child process of the benchmark ("lobby-probe"),
/// which calls the program's own entry point and watches its frames. The child prints lines
/// "MARK name ticks" (UTC ticks) and "MEM name bytes"; the parent starts the child, the display
/// and the demo servers, and reads them.
/// </summary>
static class LobbyRun
{
    public const string LobbyShown = "[lobby demo] lobby shown";

    public sealed record Result(Dictionary<string, double> Marks, List<(string Name, long Bytes)> Memory, string Output);

    static string? _display;

    /// <summary>The display the window opens on: the caller's, or an Xvfb of our own for the run.</summary>
    public static string Display()
    {
        if (_display is not null) return _display;
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return _display = own;
        for (int n = 150; n < 200; n++)
        {
            if (File.Exists("/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture)) || File.Exists("/tmp/.X" + n.ToString(CultureInfo.InvariantCulture) + "-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Scratch.Start(psi);
            for (int i = 0; i < 100 && !File.Exists("/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture)); i++) Thread.Sleep(50);
            return _display = ":" + n.ToString(CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    /// <summary>The desktop program's build output beside this one (it holds the packaged assets).</summary>
    public static string ProgramDir()
    {
        var mine = AppContext.BaseDirectory.Replace('\\', '/');
        int i = mine.IndexOf("/bench/Bench/bin/", StringComparison.Ordinal);
        return i < 0 ? mine : mine[..i] + "/src/Desktop/bin/" + mine[(i + "/bench/Bench/bin/".Length)..];
    }

    public static string RepoDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Shell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Runs the probe once; the marks are milliseconds since just before the child was started.</summary>
    static string? _published;

    /// <summary>
    /// The program as it ships: this benchmark program published with ReadyToRun (code compiled
    /// ahead of time, as <c>./run.sh</c> publishes the desktop program), into a folder of the run.
    /// </summary>
    public static string Published()
    {
        if (_published is not null) return _published;
        var dir = Scratch.Folder("bench-published");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(RepoDir(), "bench/Bench/Bench.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
                                  "-p:PublishReadyToRun=true", "-o", dir, "-nologo", "-v", "q" })
            psi.ArgumentList.Add(a);
        var p = Scratch.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        int code = p.ExitCode;
        Scratch.Stop(p);
        if (code != 0) throw new InvalidOperationException("publishing failed:\n" + output + err.Result);
        return _published = dir;
    }

    /// <summary>Runs the probe once from the bench program in <paramref name="programDir"/>; the marks are milliseconds since just before the child was started.</summary>
    public static Result Probe(string programDir, string mode, string data, Dictionary<string, string> env, int seconds = 10)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(programDir, "Bench.dll"), "lobby-probe", mode, data,
                                  Path.Combine(ProgramDir(), "assets"), seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display();
        foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        long start = DateTime.UtcNow.Ticks;
        var p = Scratch.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        var marks = new Dictionary<string, double>();
        var memory = new List<(string, long)>();
        var all = new System.Text.StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            all.AppendLine(line);
            var parts = line.Split(' ');
            if (parts.Length == 4 && parts[0] == "MARK")
            {
                marks[parts[1]] = (long.Parse(parts[2], CultureInfo.InvariantCulture) - start) / (double)TimeSpan.TicksPerMillisecond;
                marks["cpu:" + parts[1]] = long.Parse(parts[3], CultureInfo.InvariantCulture) / 1e6;
            }
            else if (parts.Length >= 3 && parts[0] == "MEM")
                memory.Add((string.Join(' ', parts[2..]), long.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        if (!p.WaitForExit(120_000)) { Scratch.Stop(p); throw new TimeoutException("the program did not end"); }
        int code = p.ExitCode;
        all.Append(err.Result);
        Scratch.Stop(p);
        if (code != 0 || !marks.ContainsKey("lobby-frame"))
            throw new InvalidOperationException("the probe failed (exit " + code.ToString(CultureInfo.InvariantCulture) + "):\n" + all);
        return new Result(marks, memory, all.ToString());
    }

    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Starts a demo server of the bench's output folder on a free port; returns its port.</summary>
    public static int StartServer(string name, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Scratch.Start(psi);
        var first = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException(name + " did not start: " + p.StandardError.ReadToEnd());
        _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is not null) { } });
        _ = Task.Run(() => { while (p.StandardError.ReadLine() is not null) { } });
        // "... listening on 127.0.0.1:PORT" or "... on http://127.0.0.1:PORT serving ..."
        var m = System.Text.RegularExpressions.Regex.Match(first, @"127\.0\.0\.1:(\d+)");
        if (!m.Success) throw new InvalidOperationException(name + " said: " + first);
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>
/// Memory of the demo program at its lobby, as <c>./run.sh</c> runs it (window under Xvfb, the demo
/// game and web servers, the lobby reading the room directory): after 10 s, its resident set, its
/// peak, its anonymous memory, and where the anonymous part goes. Goal: at most 100 MB anonymous
/// and 200 MB resident. Args: [seconds=10] [runs=3] (the figures are the median run's).
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";
    public string Description => "resident, peak and anonymous memory of the demo at its lobby after 10 s, and where it goes";

    public void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        int runs = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 3;
        try
        {
            int game = LobbyRun.StartServer("GameServer", "--port", "0");
            int web = LobbyRun.StartServer("WebServer", "--port", LobbyRun.FreePort().ToString(CultureInfo.InvariantCulture),
                                           "--root", Path.Combine(LobbyRun.RepoDir(), "tools/WebServer/wwwroot"));
            var env = new Dictionary<string, string>
            {
                ["HALL_GAME_SERVER"] = "127.0.0.1:" + game.ToString(CultureInfo.InvariantCulture),
                ["HALL_PLATFORM_URL"] = "http://127.0.0.1:" + web.ToString(CultureInfo.InvariantCulture),
                ["HALL_LOBBY_ROOMS"] = "1",
            };
            var program = LobbyRun.Published();
            var data = Scratch.Folder("bench-memory");
            LobbyRun.Probe(program, "first-frame", data, env); // installs the scripts
            var results = new List<LobbyRun.Result>();
            for (int i = 0; i < runs; i++) results.Add(LobbyRun.Probe(program, "memory", data, env, seconds));
            long Get(LobbyRun.Result x, string name) => x.Memory.FirstOrDefault(m => m.Name == name).Bytes;
            var median = results.OrderBy(x => Get(x, "anonymous")).ElementAt(results.Count / 2);
            static string Mb(long b) => (b / 1048576.0).ToString("F1", CultureInfo.InvariantCulture).PadLeft(7) + " MB";
            Console.WriteLine("the program as published (ReadyToRun), at the lobby after " + seconds.ToString(CultureInfo.InvariantCulture) + " s (median of " + runs.ToString(CultureInfo.InvariantCulture) +
                              " runs by anonymous memory; anonymous per run: " + string.Join(", ", results.Select(x => Mb(Get(x, "anonymous")).Trim())) + ")");
            foreach (var (name, bytes) in median.Memory) Console.WriteLine("  " + name.PadRight(58) + Mb(bytes));
            long anon = Get(median, "anonymous"), rss = Get(median, "resident");
            Console.WriteLine("goal: anonymous <= 100 MB: " + (anon <= 100L << 20 ? "met" : "NOT met") + "; resident <= 200 MB: " + (rss <= 200L << 20 ? "met" : "NOT met"));
        }
        finally { Scratch.CleanUp(); }
    }
}

/// <summary>
/// Process start to the first presented frame of the lobby in the window, with the scripts
/// installed and on a fresh install into an empty data folder (median of several runs), and
/// where the time goes: runtime start to the program's entry, the window, the scripts' Main,
/// the lobby built, its first frame, each also as the main thread's CPU time (which a busy
/// machine does not stretch). Measured on the program as published (ReadyToRun, as ./run.sh
/// runs it), and installed also as built, compiled at run time. Goal: under 500 ms installed.
/// Args: [runs=7].
/// </summary>
public sealed class FirstFrameBench : IBenchmark
{
    public string Name => "first-frame";
    public string Description => "process start to the lobby's first frame in the window, installed and fresh install";

    static readonly (string Mark, string What)[] Steps =
    {
        ("managed-main", "runtime start, to the program's entry"),
        ("window", "window open (first frame presented)"),
        ("scripts-main", "scripts installed or checked, VM up, Main called"),
        ("lobby-shown", "lobby built by the scripts"),
        ("lobby-frame", "lobby's first frame presented"),
    };

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 7;
        try
        {
            var env = new Dictionary<string, string>();
            var published = LobbyRun.Published();
            var built = AppContext.BaseDirectory;
            var installed = Scratch.Folder("bench-first-frame");
            LobbyRun.Probe(published, "first-frame", installed, env); // installs, warms the file cache
            var warm = new List<LobbyRun.Result>();
            var fresh = new List<LobbyRun.Result>();
            var jit = new List<LobbyRun.Result>();
            for (int i = 0; i < runs; i++)
            {
                warm.Add(LobbyRun.Probe(published, "first-frame", installed, env));
                var empty = Scratch.Folder("bench-first-frame-fresh");
                fresh.Add(LobbyRun.Probe(published, "first-frame", empty, env));
                Scratch.Remove(empty);
                jit.Add(LobbyRun.Probe(built, "first-frame", installed, env));
            }
            Report("installed, as published (ReadyToRun)", warm);
            Report("fresh install, as published (ReadyToRun)", fresh);
            Report("installed, as built (compiled at run time)", jit);
            double m = LobbyRun.Median(warm.Select(x => x.Marks["lobby-frame"]));
            Console.WriteLine("goal: installed under 500 ms: " + (m < 500 ? "met" : "NOT met"));
        }
        finally { Scratch.CleanUp(); }
    }

    static void Report(string what, List<LobbyRun.Result> runs)
    {
        Console.WriteLine(what + ": process start to the lobby's first frame, median " +
                          LobbyRun.Median(runs.Select(x => x.Marks["lobby-frame"])).ToString("F0", CultureInfo.InvariantCulture) + " ms (runs " +
                          string.Join(", ", runs.Select(x => x.Marks["lobby-frame"].ToString("F0", CultureInfo.InvariantCulture))) + ")");
        double prev = 0;
        foreach (var (mark, text) in Steps)
        {
            var at = runs.Where(x => x.Marks.ContainsKey(mark)).Select(x => x.Marks[mark]).ToList();
            if (at.Count == 0) continue;
            double t = LobbyRun.Median(at);
            double cpu = LobbyRun.Median(runs.Where(x => x.Marks.ContainsKey("cpu:" + mark)).Select(x => x.Marks["cpu:" + mark]));
            Console.WriteLine("  " + text.PadRight(52) + ("+" + (t - prev).ToString("F0", CultureInfo.InvariantCulture)).PadLeft(6) + " ms  (at " + t.ToString("F0", CultureInfo.InvariantCulture) +
                              " ms; main thread's CPU time by then " + cpu.ToString("F0", CultureInfo.InvariantCulture) + " ms)");
            prev = t;
        }
    }
}

/// <summary>
/// The child of "memory" and "first-frame": runs the desktop program in this process (its own
/// entry point, window and frame loop) and reports at the lobby. Args: MODE DATA ASSETS [SECONDS].
/// </summary>
public sealed class LobbyProbe : IBenchmark
{
    public string Name => "lobby-probe";
    public string Description => "(run by memory and first-frame) the program in this process, reporting at the lobby";

    static void Mark(string name) => Console.WriteLine("MARK " + name + " " + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + " " + ThreadCpuNs().ToString(CultureInfo.InvariantCulture));

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Sec, Nsec; }
    [System.Runtime.InteropServices.DllImport("libc")] static extern int clock_gettime(int clock, out TimeSpec ts);

    /// <summary>CPU time the calling thread (the program's main thread) has used, in nanoseconds: unlike the clock, not stretched by a busy machine.</summary>
    static long ThreadCpuNs() => clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Sec * 1_000_000_000 + ts.Nsec : 0;
    static void Mem(string name, long bytes) => Console.WriteLine("MEM " + bytes.ToString(CultureInfo.InvariantCulture) + " " + name);

    public void Run(string[] args)
    {
        Mark("managed-main");
        string mode = args[0], data = args[1], assets = args[2];
        int seconds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        bool shown = false, framed = false;
        // Main-thread entries reach these handlers inside their own Log call, on the main thread.
        Log.MessageReceived += (text, _, _) =>
        {
            if (text.Contains("Main start", StringComparison.Ordinal)) Mark("scripts-main");
            if (text.Contains(LobbyRun.LobbyShown, StringComparison.Ordinal) && !shown) { shown = true; Mark("lobby-shown"); }
        };
        var start = Process.GetCurrentProcess().StartTime;
        var o = Desktop.Options.Parse(new[] { "--data", data, "--assets", assets });
        int code = Desktop.Program.Run(o, i =>
        {
            if (i == 0) Mark("window");
            if (shown && !framed) { framed = true; Mark("lobby-frame"); if (mode == "first-frame") App.RequestQuit(); }
            if (mode == "memory" && framed && (DateTime.Now - start).TotalSeconds >= seconds)
            {
                Report();
                App.RequestQuit();
            }
        });
        if (code != 0) Environment.Exit(code);
    }

    static void Report()
    {
        var status = File.ReadAllLines("/proc/self/status")
            .Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[1].EndsWith(" kB", StringComparison.Ordinal))
            .ToDictionary(p => p[0], p => long.Parse(p[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024);
        Mem("resident", status["VmRSS"]);
        Mem("peak resident", status["VmHWM"]);
        Mem("anonymous", status["RssAnon"]);
        Mem("file-backed (libraries, fonts mapped)", status["RssFile"]);

        // Before any collection the runtime's heap figures are empty: then the bytes allocated so far stand in.
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        Mem("  managed heap, committed" + (gc.Index == 0 ? " (no collection yet: bytes allocated)" : ""), gc.Index == 0 ? GC.GetTotalAllocatedBytes() : gc.TotalCommittedBytes);
        Mem("  managed heap, live objects", GC.GetTotalMemory(false));
        var (fontFiles, atlases, fonts) = FontBytes();
        Mem("    font atlases (managed pixels, " + fonts.ToString(CultureInfo.InvariantCulture) + " fonts)", atlases);
        var (count, gpu) = Desktop.Window.GpuTextures;
        Mem("  textures in the GL driver (" + count.ToString(CultureInfo.InvariantCulture) + ", software GL keeps them in memory)", gpu);
        Mem("  font files held natively (mapped files count as file-backed)", fontFiles);
        Mem("  Lua heap", LuaHeap());
        // Resident file-backed memory by file (libraries, mapped fonts).
        var byFile = new Dictionary<string, long>();
        string file = "";
        foreach (var l in File.ReadLines("/proc/self/smaps"))
        {
            if (l.Length > 0 && char.IsAsciiHexDigit(l[0]) && l.Contains('-'))
            {
                var f = l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                file = f.Length >= 6 && f[5].Trim().StartsWith('/') ? Path.GetFileName(f[5].Trim()) : "";
            }
            else if (file != "" && l.StartsWith("Rss:", StringComparison.Ordinal))
                byFile[file] = byFile.GetValueOrDefault(file) + long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        foreach (var kv in byFile.OrderByDescending(kv => kv.Value).Take(6)) Mem("  resident of file " + kv.Key, kv.Value);
        // Anonymous memory by mapping: the main malloc heap, other anonymous mappings (the GC's
        // heap, thread arenas, LuaJIT, the GL driver's buffers), and writable library data.
        var byMap = new Dictionary<string, long>();
        string name = "";
        foreach (var l in File.ReadLines("/proc/self/smaps"))
        {
            if (l.Length > 0 && char.IsAsciiHexDigit(l[0]) && l.Contains('-'))
            {
                var f = l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = f.Length >= 6 ? f[5].Trim() : "";
                name = name == "" ? "unnamed anonymous mappings" : name.StartsWith('/') ? "library data (" + Path.GetFileName(name) + " ...)" : name;
                if (name.StartsWith("library data", StringComparison.Ordinal)) name = "library data";
            }
            else if (l.StartsWith("Anonymous:", StringComparison.Ordinal))
                byMap[name] = byMap.GetValueOrDefault(name) + long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        foreach (var kv in byMap.OrderByDescending(kv => kv.Value).Take(5)) Mem("  by mapping: " + kv.Key, kv.Value);
    }

    static long LuaHeap()
    {
        var vm = LuaInstance.Current?.luaState;
        if (vm is null) return 0;
        vm.RunChunk("__probe_kb = collectgarbage('count')", "probe");
        var g = vm.GetGlobalTable("_G", false)!;
        try { return (long)(Convert.ToDouble(g.FieldByKey("__probe_kb"), CultureInfo.InvariantCulture) * 1024); }
        finally { g.ReleaseRef(); }
    }

    /// <summary>Every font the engine holds (the default, fallbacks, bold faces), found by its static fields.</summary>
    static List<Engine.Ui.UiFont> Fonts()
    {
        var found = new List<Engine.Ui.UiFont>();
        void Add(object? o)
        {
            if (o is Engine.Ui.UiFont f && !found.Contains(f))
            {
                found.Add(f);
                foreach (var fi in typeof(Engine.Ui.UiFont).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
                    if (fi.FieldType == typeof(Engine.Ui.UiFont)) Add(fi.GetValue(f));
            }
            else if (o is System.Collections.IEnumerable e and not string) foreach (var x in e) Add(x);
        }
        Add(Engine.Ui.UiFont.Default);
        foreach (var fi in typeof(Engine.Ui.UiFont).GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
            if (fi.FieldType != typeof(string) && !fi.FieldType.IsPrimitive) Add(fi.GetValue(null));
        return found;
    }

    /// <summary>The fonts' atlases (managed pixels) and the font files they hold natively (mapped from disk, or copied from a bundle).</summary>
    static (long Files, long Atlases, int Count) FontBytes()
    {
        long files = 0, atlases = 0;
        var fonts = Fonts();
        var native = typeof(Engine.Ui.UiFont).GetProperty("Native", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        foreach (var f in fonts)
        {
            atlases += f.Atlas.Pixels.Length;
            if (native?.GetValue(f) is { } file)
                foreach (var fi in file.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
                    if (fi.GetValue(file) is SkiaSharp.SKData data) files += data.Size;
        }
        return (files, atlases, fonts.Count);
    }
}
