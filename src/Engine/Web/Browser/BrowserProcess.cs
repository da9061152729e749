using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// A headless Chromium started for one web view: its own temporary profile, DevTools on a free
/// loopback port. Disposing ends the process (and its helpers) and removes the profile; every
/// browser still running when the program exits is ended then.
/// </summary>
public sealed class BrowserProcess : IDisposable
{
    static readonly HashSet<BrowserProcess> Running = new();
    static int _exitHooked;

    /// <summary>Candidates for the browser, first found wins; HALL_BROWSER names another one.</summary>
    public static readonly string[] Candidates = { "/usr/lib/chromium/chromium-headless-shell", "/usr/bin/chromium-headless-shell" };

    /// <summary>The browser executable used, or null when none is installed.</summary>
    public static string? FindExecutable()
    {
        var env = Environment.GetEnvironmentVariable("HALL_BROWSER");
        if (!string.IsNullOrEmpty(env)) return File.Exists(env) ? env : null;
        return Candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Used instead of <see cref="FindExecutable"/> when set (tests name a missing or broken browser).</summary>
    public static string? ExecutableOverride { get; set; }

    readonly Process _process;
    readonly string _profile;
    int _disposed;

    public Uri DevToolsUrl { get; }
    public int ProcessId { get; }
    public bool HasExited { get { try { return _process.HasExited; } catch (InvalidOperationException) { return true; } } }

    /// <summary>Raised (on a worker thread) when the process ends by itself.</summary>
    public event Action? Exited;

    BrowserProcess(Process p, string profile, Uri url)
    {
        _process = p; _profile = profile; DevToolsUrl = url; ProcessId = p.Id;
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => { if (Volatile.Read(ref _disposed) == 0) Exited?.Invoke(); };
    }

    /// <summary>Number of browsers this program has running.</summary>
    public static int RunningCount { get { lock (Running) return Running.Count; } }

    /// <summary>Starts a browser with a viewport of the given size; throws with a clear text when it cannot.</summary>
    public static BrowserProcess Start(int width, int height, TimeSpan timeout) => Start(width, height, timeout, Environment.ProcessId);

    /// <summary>Starts a browser that its watchdog ends when the process <paramref name="ownerPid"/> is gone.</summary>
    internal static BrowserProcess Start(int width, int height, TimeSpan timeout, int ownerPid)
    {
        string? exe = ExecutableOverride ?? FindExecutable();
        if (exe is null || !File.Exists(exe))
            throw new FileNotFoundException("the browser was not found" + (exe is null ? " (chromium-headless-shell is not installed)" : ": " + exe));
        HookExit();
        string profile = Path.Combine(Path.GetTempPath(), "hall-browser-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(profile);
        // The browser runs under a small watchdog shell: it ends the browser within half a second
        // when this program is gone, even when it was killed and could not end the browser itself.
        // The shell ends with the browser, so its exit is the browser's.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Watchdog);
        psi.ArgumentList.Add("hall-browser");
        psi.ArgumentList.Add(ownerPid.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(exe);
        foreach (var a in new[]
        {
            "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
            "--disable-extensions", "--disable-background-networking", "--disable-sync", "--mute-audio",
            "--disable-dev-shm-usage", "--hide-scrollbars", "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0",
            "--user-data-dir=" + profile,
            "--window-size=" + width.ToString(CultureInfo.InvariantCulture) + "," + height.ToString(CultureInfo.InvariantCulture),
            "about:blank",
        }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new IOException("the browser did not start"); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException)
        {
            TryDelete(profile);
            throw new IOException("the browser did not start: " + ex.Message, ex);
        }
        // Its output is read and dropped, so a full pipe never blocks it.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine(); p.BeginOutputReadLine();
        var portFile = Path.Combine(profile, "DevToolsActivePort");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (p.HasExited)
            {
                int code = p.ExitCode;
                p.Dispose(); TryDelete(profile);
                throw new IOException("the browser ended at start (exit code " + code.ToString(CultureInfo.InvariantCulture) + ")");
            }
            if (File.Exists(portFile))
            {
                string[] lines;
                try { lines = File.ReadAllLines(portFile); } catch (IOException) { lines = Array.Empty<string>(); }
                if (lines.Length >= 2 && int.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && lines[1].StartsWith('/'))
                {
                    var b = new BrowserProcess(p, profile, new Uri("ws://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + lines[1]));
                    lock (Running) Running.Add(b);
                    return b;
                }
            }
            if (clock.Elapsed > timeout)
            {
                Kill(p); p.Dispose(); TryDelete(profile);
                throw new TimeoutException("the browser did not open its DevTools port in " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            }
            Thread.Sleep(10);
        }
    }

    const string Watchdog =
        "owner=$1; shift; \"$@\" & b=$!; trap 'kill -9 $b 2>/dev/null; exit 143' TERM INT; " +
        "while kill -0 \"$owner\" 2>/dev/null && kill -0 $b 2>/dev/null; do sleep 0.5; done; " +
        "kill -9 $b 2>/dev/null; wait $b";

    static void HookExit()
    {
        if (Interlocked.Exchange(ref _exitHooked, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
    }

    /// <summary>Ends every browser this program started.</summary>
    public static void EndAll()
    {
        BrowserProcess[] all;
        lock (Running) all = Running.ToArray();
        foreach (var b in all) b.Dispose();
    }

    static void Kill(Process p)
    {
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(3000); } }
        catch (Exception) { } // already gone, or a helper that ended while the tree was walked
    }

    static void TryDelete(string dir)
    {
        for (int i = 0; i < 3; i++)
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); return; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Thread.Sleep(50); }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        lock (Running) Running.Remove(this);
        Kill(_process);
        _process.Dispose();
        TryDelete(_profile);
    }
}
