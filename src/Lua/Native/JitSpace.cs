using System.Globalization;

namespace LuaBinding;

/// <summary>
/// LuaJIT places its machine code within ±2 GB of its own library (x86-64 jumps) by probing
/// random addresses there. When the .NET runtime's own reservations already fill that range,
/// every trace compilation spins through failing probes and scripts slow to a crawl, so the
/// compiler is switched off (the interpreter runs everything) unless enough of the range is free.
/// </summary>
static class JitSpace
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
}
