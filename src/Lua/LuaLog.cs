using System.Globalization;
using Engine;

namespace LuaBinding;

/// <summary>The binding layer's log type for scripts: writes to the engine log.</summary>
public static class LuaLog
{
    public static void Log(string? text) => Engine.Log.Info(text ?? "nil");
    public static void LogWarning(string? text) => Engine.Log.Warning(text ?? "nil");
    public static void LogError(string? text) => Engine.Log.Error(text ?? "nil");
}

/// <summary>
/// The binding layer's profiler type: the profiler script module reports function samples
/// here while attached (name, call count, seconds).
/// </summary>
public static class LuaProfiler
{
    sealed class Sample { public int Calls; public double Seconds; public double Started = double.NaN; }
    static readonly Dictionary<string, Sample> s_samples = new(StringComparer.Ordinal);
    static readonly Stack<string> s_open = new();
    static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();

    public static void BeginSample(string name)
    {
        if (!s_samples.TryGetValue(name, out var s)) s_samples[name] = s = new Sample();
        s.Calls++;
        s.Started = s_clock.Elapsed.TotalSeconds;
        s_open.Push(name);
    }

    public static void EndSample()
    {
        if (s_open.Count == 0) return;
        var name = s_open.Pop();
        if (s_samples.TryGetValue(name, out var s) && !double.IsNaN(s.Started))
        {
            s.Seconds += s_clock.Elapsed.TotalSeconds - s.Started;
            s.Started = double.NaN;
        }
    }

    /// <summary>Drops every collected sample.</summary>
    public static void Clear() { s_samples.Clear(); s_open.Clear(); }

    public static int SampleCount => s_samples.Count;

    public static int CallsOf(string name) => s_samples.TryGetValue(name, out var s) ? s.Calls : 0;

    /// <summary>One line per sample: name, calls, milliseconds (invariant culture).</summary>
    public static string Report() => string.Join("\n", s_samples.OrderByDescending(kv => kv.Value.Seconds)
        .Select(kv => string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2:0.###}", kv.Key, kv.Value.Calls, kv.Value.Seconds * 1000)));

    /// <summary>The profiler script module: start() hooks calls and returns, stop() removes the hook.</summary>
    public const string ScriptSource = """
local P = {}
local getinfo, sethook = debug.getinfo, debug.sethook
local begin, finish = LuaProfiler.BeginSample, LuaProfiler.EndSample
local depth = 0
local function hook(event)
  if event == "call" then
    local info = getinfo(2, "Sn")
    if info and info.what == "Lua" then
      local name = (info.name or "?") .. "@" .. (info.short_src or "?") .. ":" .. (info.linedefined or 0)
      depth = depth + 1
      begin(name)
    end
  elseif depth > 0 then
    local info = getinfo(2, "S")
    if info and info.what == "Lua" then depth = depth - 1 finish() end
  end
end
function P:start() depth = 0 sethook(hook, "cr") end
function P:stop() sethook() depth = 0 end
return P
""";
}
