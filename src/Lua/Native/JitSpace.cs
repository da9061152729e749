using System.Globalization;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// LuaJIT places its machine code within ±2 GB of its own library (x86-64 jumps) by probing
/// random addresses there. When the .NET runtime's own reservations already fill that range,
/// every trace compilation spins through failing probes and scripts slow to a crawl, so the
/// compiler is switched off (the interpreter runs everything) unless enough of the range is free.
/// </summary>
static unsafe class JitSpace
{
    const long Range = 1L << 31;
    static bool? s_ok;

    /// <summary>Whether at least a quarter of the range around LuaJIT's code is free.</summary>
    public static bool CompilerUsable()
    {
        if (s_ok is bool known) return known;
        try { s_ok = CompilerUsable(File.ReadLines("/proc/self/maps")); }
        catch (IOException) { s_ok = true; }
        return s_ok.Value;
    }

    /// <summary>The same decision for the lines of a /proc/PID/maps file.</summary>
    internal static bool CompilerUsable(IEnumerable<string> mapLines)
    {
        try
        {
            var maps = new List<(long A, long B)>();
            long text = 0;
            foreach (var line in mapLines)
            {
                int dash = line.IndexOf('-'), sp = line.IndexOf(' ');
                if (dash < 0 || sp < dash) continue;
                long a = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                long b = long.Parse(line.AsSpan(dash + 1, sp - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                maps.Add((a, b));
                if (text == 0 && line.Contains("libluajit", StringComparison.Ordinal) && line.AsSpan(sp + 1).StartsWith("r-x")) text = a;
            }
            if (text == 0) return true;
            long lo = text - Range, hi = text + Range, used = 0;
            foreach (var (a, b) in maps)
            {
                long s = Math.Max(a, lo), e = Math.Min(b, hi);
                if (e > s) used += e - s;
            }
            return (hi - lo - used) >= (hi - lo) / 4;
        }
        catch (FormatException) { return true; }
    }

    // ---- placing the library ----------------------------------------------------------------

    /// <summary>Free space kept above the library when it is placed (the kernel fills it from the top down).</summary>
    internal const long Cushion = 64L << 30;
    /// <summary>Least size of the free gap the library is placed in: the cushion plus the range below it.</summary>
    internal const long LeastGap = Cushion + 2 * Range;

    /// <summary>
    /// Runs <paramref name="open"/> (the dlopen of LuaJIT) so that the library lands in the middle of
    /// free address space instead of among the runtime's reservations. The dynamic loader maps a
    /// library into the highest free gap that fits it; the runtime reserves gigabytes next to its own
    /// libraries at start-up, so that gap is usually hemmed in by them. For the time of the call the
    /// free gaps above a point deep in the largest free gap are held by inaccessible reservations, so
    /// the library lands just below that point with gigabytes free on both sides; they are released
    /// right after. Other threads' mappings meanwhile land elsewhere and still succeed.
    /// </summary>
    public static IntPtr OpenWithRoom(Func<IntPtr> open)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return open();
        var held = new List<(long A, long B)>();
        try
        {
            try { HoldGapsAbovePlace(held); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
            return open();
        }
        finally
        {
            foreach (var (a, b) in held) munmap((IntPtr)a, (nuint)(b - a));
        }
    }

    static void HoldGapsAbovePlace(List<(long A, long B)> held)
    {
        long place = 0;
        // Mappings made between reading the map and reserving (assemblies the runtime maps while
        // this code compiles, other threads) make a reservation fail: read again and fill what is left.
        for (int pass = 0; pass < 8; pass++)
        {
            var maps = ReadMaps(File.ReadAllLines("/proc/self/maps"));
            if (place == 0 && (place = PlaceFor(maps)) == 0) return;
            bool missed = false;
            foreach (var (a, b) in GapsAbove(maps, place))
                if (!Hold(a, b, held)) missed = true;
            if (!missed) return;
        }
    }

    /// <summary>The mappings of a /proc/PID/maps text: start, end and the name column (may be empty).</summary>
    internal static List<(long A, long B, string Name)> ReadMaps(IEnumerable<string> lines)
    {
        var maps = new List<(long, long, string)>();
        foreach (var line in lines)
        {
            // "start-end perms offset dev inode [name]"; hex parsed by hand (no culture data loaded here).
            var rest = line.AsSpan();
            if (!Hex(ref rest, '-', out long a) || !Hex(ref rest, ' ', out long b)) continue;
            for (int field = 0; field < 4; field++)
            {
                rest = rest.TrimStart(' ');
                int sp = rest.IndexOf(' ');
                rest = sp < 0 ? default : rest[sp..];
            }
            maps.Add((a, b, rest.Trim().ToString()));
        }
        maps.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return maps;
    }

    static bool Hex(ref ReadOnlySpan<char> s, char end, out long value)
    {
        value = 0;
        int i = 0;
        for (; i < s.Length && s[i] != end; i++)
        {
            int d = HexDigit(s[i]);
            if (d < 0 || i >= 16) return false;
            value = (value << 4) | (long)d;
        }
        if (i == 0 || i == s.Length) return false;
        s = s[(i + 1)..];
        return true;
    }

    static int HexDigit(char c) => c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;

    /// <summary>
    /// Where the library should end: <see cref="Cushion"/> below the top of the largest free gap under
    /// the main thread's stack, or 0 when LuaJIT is mapped already or no gap is large enough.
    /// </summary>
    internal static long PlaceFor(List<(long A, long B, string Name)> maps)
    {
        int top = maps.FindIndex(m => m.Name == "[stack]");
        if (top < 0 || maps.Exists(m => m.Name.Contains("libluajit", StringComparison.Ordinal))) return 0;
        long best = 0, place = 0;
        for (int i = 0; i + 1 < top; i++)
        {
            long gap = maps[i + 1].A - maps[i].B;
            if (gap > best) { best = gap; place = maps[i + 1].A - Cushion; }
        }
        return best >= LeastGap ? place & ~0xFFFFL : 0;
    }

    /// <summary>
    /// The free gaps from <paramref name="place"/> up to the highest mapping below the main thread's
    /// stack (the span the kernel picks from for a mapping without an address); the stack's own
    /// growth room above it is left alone.
    /// </summary>
    internal static List<(long A, long B)> GapsAbove(List<(long A, long B, string Name)> maps, long place)
    {
        var gaps = new List<(long, long)>();
        int top = maps.FindIndex(m => m.Name == "[stack]");
        long end = place;
        for (int i = 0; i < top; i++)
        {
            var (a, b, _) = maps[i];
            if (b <= place) continue;
            if (a > end) gaps.Add((end, a));
            end = Math.Max(end, b);
        }
        return gaps;
    }

    const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;

    /// <summary>Reserves exactly [a, b) without access (no memory is committed); false when any of it is taken.</summary>
    static bool Hold(long a, long b, List<(long A, long B)> held)
    {
        var p = mmap((IntPtr)a, (nuint)(b - a), PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == (IntPtr)(-1)) return false;
        // A kernel without MAP_FIXED_NOREPLACE takes the address as a hint and may map elsewhere.
        if ((long)p != a) { munmap(p, (nuint)(b - a)); return false; }
        held.Add((a, b));
        return true;
    }

    [DllImport("libc.so.6", ExactSpelling = true)] static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, long offset);
    [DllImport("libc.so.6", ExactSpelling = true)] static extern int munmap(IntPtr addr, nuint length);
}
