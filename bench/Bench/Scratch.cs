using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// What a benchmark starts and makes, ended and removed when the run ends: on a normal return,
/// on a failure (the runner catches it, so cleanups run), on Ctrl-C, SIGTERM or SIGHUP, and at
/// process exit. Child processes are killed with their whole tree.
/// </summary>
static class Scratch
{
    static readonly List<Process> Processes = new();
    static readonly List<string> Folders = new();
    static readonly List<PosixSignalRegistration> Signals = new();
    static bool _hooked;

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => CleanUp();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            Signals.Add(PosixSignalRegistration.Create(sig, ctx =>
            {
                CleanUp();
                Console.Error.WriteLine("bench: stopped by " + ctx.Signal);
                ctx.Cancel = false;
            }));
    }

    /// <summary>
    /// A new empty folder under the temporary folder, removed when the run ends. Its name holds
    /// this process's id, so that folders left by a run that was killed outright are removed by
    /// the next run that makes one of the same kind.
    /// </summary>
    public static string Folder(string prefix)
    {
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), prefix + "-p*-*"))
        {
            var parts = Path.GetFileName(old)[(prefix.Length + 2)..].Split('-', 2);
            if (parts.Length == 2 && int.TryParse(parts[0], out int pid) && pid != Environment.ProcessId && !Directory.Exists("/proc/" + parts[0]))
                try { Directory.Delete(old, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        var dir = Path.Combine(Path.GetTempPath(), prefix + "-p" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        lock (Folders) { Hook(); Folders.Add(dir); }
        return dir;
    }

    /// <summary>
    /// Starts a process that is killed (with its children) when the run ends. It runs under a
    /// small shell that holds a pipe from this process and ends the program when the pipe closes,
    /// so that it goes even when this process is killed outright (no handler runs then).
    /// </summary>
    public static Process Start(ProcessStartInfo psi)
    {
        var wrapped = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false, RedirectStandardInput = true,
            RedirectStandardOutput = psi.RedirectStandardOutput, RedirectStandardError = psi.RedirectStandardError,
            WorkingDirectory = psi.WorkingDirectory,
        };
        // The program runs in the background; a watcher reading the pipe kills it at end of file;
        // the shell waits for the program and exits with its status (and so ends with it).
        const string Watch = "exec 3<&0; \"$@\" </dev/null 3<&- & p=$!; (cat <&3 >/dev/null 2>&1; kill $p 2>/dev/null) >/dev/null 2>&1 3<&3 & w=$!; " +
                             "exec 3<&-; wait $p; s=$?; kill $w 2>/dev/null; exit $s";
        foreach (var a in new[] { "-c", Watch, "sh", psi.FileName }) wrapped.ArgumentList.Add(a);
        foreach (var a in psi.ArgumentList) wrapped.ArgumentList.Add(a);
        foreach (var kv in psi.Environment) wrapped.Environment[kv.Key] = kv.Value;
        // A tracer attached to this process must not make the children wait for it too.
        wrapped.Environment.Remove("DOTNET_DiagnosticPorts");
        var p = Process.Start(wrapped) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        lock (Processes) { Hook(); Processes.Add(p); }
        return p;
    }

    /// <summary>Kills a process started here (with its children) and waits for it.</summary>
    public static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        lock (Processes) Processes.Remove(p);
        p.Dispose();
    }

    /// <summary>Removes a folder made here (now, not at the end of the run).</summary>
    public static void Remove(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("bench: could not remove " + dir + ": " + ex.Message); }
        lock (Folders) Folders.Remove(dir);
    }

    /// <summary>Ends every process and removes every folder still registered.</summary>
    public static void CleanUp()
    {
        Process[] ps;
        lock (Processes) ps = Processes.ToArray();
        foreach (var p in ps) Stop(p);
        string[] ds;
        lock (Folders) ds = Folders.ToArray();
        foreach (var d in ds) Remove(d);
    }
}
