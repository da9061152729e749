using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// A headless Chromium started for one web view, driven over its DevTools pipe (descriptors 3
/// and 4 of the browser; no network port). It runs under a small watchdog shell in a process
/// group of its own with its own temporary profile. The watchdog holds the read end of a
/// lifeline pipe whose only write end is in this program: when this program closes it, or ends
/// in any way (killed included), the watchdog ends the browser's whole group and removes the
/// profile. Profiles left by a watchdog that was itself killed are removed at the next start.
/// </summary>
public sealed class BrowserProcess : IDisposable
{
    static readonly HashSet<BrowserProcess> Running = new();
    static readonly List<int> Groups = new();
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

    const string ProfilePrefix = "hall-browser-";

    // $1 is the profile; the rest is the browser's command line. The browser gets its own process
    // group (setsid), tells its id on descriptor 6, and is ended with its whole group when the
    // lifeline (descriptor 5) reaches its end or when it ends by itself; then the profile goes.
    const string Watchdog =
        "p=$1; shift; setsid \"$@\" 5<&- 6>&- & b=$!; echo $b >&6; exec 6>&- 3<&- 4>&-; " +
        "( read x; kill -KILL -$b 2>/dev/null ) <&5 & r=$!; exec 5<&-; " +
        "wait $b; c=$?; kill -KILL -$b 2>/dev/null; kill -KILL $r 2>/dev/null; rm -rf \"$p\"; exit $c";

    readonly int _shell;
    int _lifeline;
    int _disposed;
    readonly TaskCompletionSource<int> _exit = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The browser's process id, which is also its process group's.</summary>
    public int ProcessId { get; }
    public string ProfilePath { get; }
    /// <summary>What the browser writes (DevTools messages, each ended by a NUL byte).</summary>
    public Stream FromBrowser { get; }
    /// <summary>Where DevTools messages for the browser go.</summary>
    public Stream ToBrowser { get; }
    public bool HasExited => _exit.Task.IsCompleted;
    /// <summary>The browser's exit code (128 + the signal when one ended it), once it has ended.</summary>
    public Task<int> Exit => _exit.Task;

    /// <summary>Raised (on a worker thread) when the process ends by itself.</summary>
    public event Action? Exited;

    /// <summary>Number of browsers this program has running.</summary>
    public static int RunningCount { get { lock (Running) return Running.Count; } }

    /// <summary>The process groups of every browser this program started (for checks that none is left).</summary>
    public static IReadOnlyList<int> StartedGroups { get { lock (Groups) return Groups.ToList(); } }

    BrowserProcess(int shell, int browser, int lifeline, string profile, Stream from, Stream to)
    {
        _shell = shell; ProcessId = browser; _lifeline = lifeline; ProfilePath = profile; FromBrowser = from; ToBrowser = to;
        var waiter = new Thread(() =>
        {
            int code = Posix.WaitExit(_shell);
            TryDelete(ProfilePath);
            _exit.TrySetResult(code);
            if (Volatile.Read(ref _disposed) == 0) Exited?.Invoke();
        }) { IsBackground = true, Name = "browser-exit" };
        waiter.Start();
    }

    /// <summary>Starts a browser with a viewport of the given size; throws with a clear text when it cannot.</summary>
    public static BrowserProcess Start(int width, int height) => Start(width, height, null, out _);

    /// <summary>
    /// Starts a browser; with <paramref name="ownerCommand"/> the lifeline's write end is handed
    /// to that program instead (descriptor 3), which then owns the browser: it ends when that
    /// program ends.
    /// </summary>
    internal static BrowserProcess Start(int width, int height, IReadOnlyList<string>? ownerCommand, out int ownerPid)
    {
        ownerPid = 0;
        string? exe = ExecutableOverride ?? FindExecutable();
        if (exe is null || !File.Exists(exe))
            throw new FileNotFoundException("the browser was not found" + (exe is null ? " (chromium-headless-shell is not installed)" : ": " + exe));
        HookExit();
        RemoveStaleProfiles();
        string profile = Path.Combine(Path.GetTempPath(), ProfilePrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
            StartTime(Environment.ProcessId).ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(profile);
        var args = new List<string> { "-c", Watchdog, "hall-browser", profile, exe };
        args.AddRange(new[]
        {
            "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
            "--disable-extensions", "--disable-background-networking", "--disable-sync", "--mute-audio",
            "--disable-dev-shm-usage", "--hide-scrollbars", "--remote-debugging-pipe",
            "--user-data-dir=" + profile,
            "--window-size=" + width.ToString(CultureInfo.InvariantCulture) + "," + height.ToString(CultureInfo.InvariantCulture),
            "about:blank",
        });
        var opened = new List<int>();
        int Keep(int fd) { opened.Add(fd); return fd; }
        void CloseOne(ref int fd) { if (fd >= 0) { Posix.close(fd); opened.Remove(fd); fd = -1; } }
        try
        {
            var (toR, toW) = Posix.Pipe(); Keep(toR); Keep(toW);
            var (fromR, fromW) = Posix.Pipe(); Keep(fromR); Keep(fromW);
            var (lifeR, lifeW) = Posix.Pipe(); Keep(lifeR); Keep(lifeW);
            var (infoR, infoW) = Posix.Pipe(); Keep(infoR); Keep(infoW);
            int shell = Posix.Spawn("/bin/sh", args, new[] { (toR, 3), (fromW, 4), (lifeR, 5), (infoW, 6) });
            CloseOne(ref toR); CloseOne(ref fromW); CloseOne(ref lifeR); CloseOne(ref infoW);
            if (ownerCommand is { Count: > 0 })
            {
                ownerPid = Posix.Spawn(ownerCommand[0], ownerCommand.Skip(1).ToList(), new[] { (lifeW, 3) });
                CloseOne(ref lifeW);
            }
            // The watchdog tells the browser's id at once (before the browser has done anything).
            string line;
            using (var info = new FileStream(new SafeFileHandle(infoR, true), FileAccess.Read, 1))
            {
                opened.Remove(infoR);
                using var reader = new StreamReader(info);
                line = reader.ReadLine() ?? "";
            }
            if (!int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int browser) || browser <= 0)
            {
                Posix.WaitExit(shell);
                throw new IOException("the browser's watchdog did not start");
            }
            var from = new FileStream(new SafeFileHandle(fromR, true), FileAccess.Read, 1);
            opened.Remove(fromR);
            var to = new FileStream(new SafeFileHandle(toW, true), FileAccess.Write, 1);
            opened.Remove(toW);
            opened.Remove(lifeW); // kept open by the browser object (or already handed to the owner)
            var b = new BrowserProcess(shell, browser, lifeW, profile, from, to);
            lock (Running) Running.Add(b);
            lock (Groups) Groups.Add(browser);
            return b;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(profile);
            throw new IOException("the browser did not start: " + ex.Message, ex);
        }
        finally
        {
            foreach (var fd in opened) Posix.close(fd);
        }
    }

    static void HookExit()
    {
        if (Interlocked.Exchange(ref _exitHooked, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();
    }

    /// <summary>Ends every browser this program started and waits a little for their profiles to go.</summary>
    public static void EndAll()
    {
        BrowserProcess[] all;
        lock (Running) all = Running.ToArray();
        foreach (var b in all) b.Dispose();
        foreach (var b in all) b.Exit.Wait(TimeSpan.FromSeconds(3));
    }

    /// <summary>
    /// Removes profile folders whose program is gone: no process of that id, a zombie, or a
    /// process of that id that started at another time (the id was reused).
    /// </summary>
    public static void RemoveStaleProfiles()
    {
        string[] dirs;
        try { dirs = Directory.GetDirectories(Path.GetTempPath(), ProfilePrefix + "*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var dir in dirs)
        {
            var parts = Path.GetFileName(dir)[ProfilePrefix.Length..].Split('-');
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            long started = parts.Length >= 3 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
            long now = StartTime(pid);
            bool alive = now >= 0 && (started < 0 || now == started);
            if (!alive) TryDelete(dir);
        }
    }

    /// <summary>When a process started (clock ticks after boot), or -1 when there is no such living process.</summary>
    internal static long StartTime(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields[0] is "Z" or "X") return -1;
            return long.Parse(fields[19], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentException)
        {
            return -1;
        }
    }

    static void TryDelete(string dir)
    {
        for (int i = 0; i < 3; i++)
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); return; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Thread.Sleep(50); }
        }
    }

    /// <summary>
    /// Ends the browser and its helpers: the lifeline is closed (the watchdog ends the group and
    /// removes the profile) and the group is signalled at once. Does not wait; <see cref="Exit"/> does.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        lock (Running) Running.Remove(this);
        int fd = Interlocked.Exchange(ref _lifeline, -1);
        if (fd >= 0) Posix.close(fd);
        // The watchdog has not reaped the browser while it runs, so its group id is still its own.
        if (!HasExited) Posix.kill(-ProcessId, Posix.SIGKILL);
        try { ToBrowser.Dispose(); } catch (IOException) { }
        try { FromBrowser.Dispose(); } catch (IOException) { }
    }
}
