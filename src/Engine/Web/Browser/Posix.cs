using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few C library calls the browser start needs and .NET's process class does not give: pipes
/// handed to the child as chosen descriptor numbers, a child in a process group of its own, and
/// signals to a whole group.
/// </summary>
internal static unsafe partial class Posix
{
    public const int SIGKILL = 9, SIGTERM = 15;
    const int O_RDONLY = 0, O_WRONLY = 1, O_CLOEXEC = 0x80000;
    const short POSIX_SPAWN_SETPGROUP = 0x02, POSIX_SPAWN_SETSIGDEF = 0x04, POSIX_SPAWN_SETSIGMASK = 0x08;
    public const int EINTR = 4, ECHILD = 10;

    [LibraryImport("libc", SetLastError = true)] private static partial int pipe2(int* fds, int flags);
    [LibraryImport("libc", SetLastError = true)] public static partial int close(int fd);
    [LibraryImport("libc", SetLastError = true)] public static partial int kill(int pid, int sig);
    [LibraryImport("libc", SetLastError = true)] public static partial int waitpid(int pid, int* status, int options);
    [LibraryImport("libc")] private static partial int posix_spawn_file_actions_init(void* fa);
    [LibraryImport("libc")] private static partial int posix_spawn_file_actions_destroy(void* fa);
    [LibraryImport("libc")] private static partial int posix_spawn_file_actions_adddup2(void* fa, int fd, int newfd);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int posix_spawn_file_actions_addopen(void* fa, int fd, string path, int oflag, int mode);
    [LibraryImport("libc")] private static partial int posix_spawnattr_init(void* attr);
    [LibraryImport("libc")] private static partial int posix_spawnattr_destroy(void* attr);
    [LibraryImport("libc")] private static partial int posix_spawnattr_setflags(void* attr, short flags);
    [LibraryImport("libc")] private static partial int posix_spawnattr_setpgroup(void* attr, int pgroup);
    [LibraryImport("libc")] private static partial int posix_spawnattr_setsigmask(void* attr, void* set);
    [LibraryImport("libc")] private static partial int posix_spawnattr_setsigdefault(void* attr, void* set);
    [LibraryImport("libc")] private static partial int sigemptyset(void* set);
    [LibraryImport("libc")] private static partial int sigaddset(void* set, int sig);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)] private static partial int posix_spawn(int* pid, string path, void* fa, void* attr, IntPtr* argv, IntPtr* envp);

    /// <summary>A pipe whose two ends are closed in children unless handed to them: (read end, write end).</summary>
    public static (int Read, int Write) Pipe()
    {
        int* fds = stackalloc int[2];
        if (pipe2(fds, O_CLOEXEC) != 0) throw new IOException("pipe failed (errno " + Marshal.GetLastPInvokeError() + ")");
        return (fds[0], fds[1]);
    }

    /// <summary>
    /// Starts <paramref name="path"/> with the arguments in a new process group (its id is the
    /// child's), standard input and output on /dev/null, default signal handling and an empty
    /// signal mask, and each given descriptor under its new number. Returns the child's id.
    /// </summary>
    public static int Spawn(string path, IReadOnlyList<string> args, IReadOnlyList<(int Fd, int As)> fds)
    {
        // The opaque C structures are given more room than any C library here needs.
        byte* fa = stackalloc byte[512];
        byte* attr = stackalloc byte[1024];
        byte* mask = stackalloc byte[256];
        byte* deflt = stackalloc byte[256];
        var strings = new List<IntPtr>();
        try
        {
            Check(posix_spawn_file_actions_init(fa), "file actions");
            Check(posix_spawnattr_init(attr), "attributes");
            try
            {
                Check(posix_spawn_file_actions_addopen(fa, 0, "/dev/null", O_RDONLY, 0), "stdin");
                Check(posix_spawn_file_actions_addopen(fa, 1, "/dev/null", O_WRONLY, 0), "stdout");
                Check(posix_spawn_file_actions_addopen(fa, 2, "/dev/null", O_WRONLY, 0), "stderr");
                foreach (var (fd, to) in fds) Check(posix_spawn_file_actions_adddup2(fa, fd, to), "dup2");
                sigemptyset(mask);
                sigemptyset(deflt);
                foreach (int sig in new[] { 1, 2, 3, 10, 12, 13, 14, 15, 17 }) sigaddset(deflt, sig);
                Check(posix_spawnattr_setsigmask(attr, mask), "signal mask");
                Check(posix_spawnattr_setsigdefault(attr, deflt), "signal defaults");
                Check(posix_spawnattr_setpgroup(attr, 0), "process group");
                Check(posix_spawnattr_setflags(attr, POSIX_SPAWN_SETPGROUP | POSIX_SPAWN_SETSIGDEF | POSIX_SPAWN_SETSIGMASK), "flags");

                var argv = new IntPtr[args.Count + 2];
                argv[0] = Keep(strings, path);
                for (int i = 0; i < args.Count; i++) argv[i + 1] = Keep(strings, args[i]);
                var env = new List<IntPtr>();
                foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
                    env.Add(Keep(strings, e.Key + "=" + e.Value));
                env.Add(IntPtr.Zero);
                var envp = env.ToArray();
                int pid;
                fixed (IntPtr* a = argv)
                fixed (IntPtr* e = envp)
                {
                    int rc = posix_spawn(&pid, path, fa, attr, a, e);
                    if (rc != 0) throw new IOException("could not start " + path + " (error " + rc + ")");
                }
                return pid;
            }
            finally
            {
                posix_spawnattr_destroy(attr);
                posix_spawn_file_actions_destroy(fa);
            }
        }
        finally
        {
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    static IntPtr Keep(List<IntPtr> list, string s)
    {
        var p = Marshal.StringToCoTaskMemUTF8(s);
        list.Add(p);
        return p;
    }

    static void Check(int rc, string what)
    {
        if (rc != 0) throw new IOException("could not prepare the child's " + what + " (error " + rc + ")");
    }

    /// <summary>Waits for the child to end and reaps it; its exit code, or 128 + the signal that ended it.</summary>
    public static int WaitExit(int pid)
    {
        int status;
        while (true)
        {
            if (waitpid(pid, &status, 0) == pid) break;
            int err = Marshal.GetLastPInvokeError();
            if (err == EINTR) continue;
            return -1; // not our child any more
        }
        int sig = status & 0x7f;
        return sig == 0 ? (status >> 8) & 0xff : 128 + sig;
    }
}
