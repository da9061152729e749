using System.Diagnostics.Tracing;
using System.Globalization;

namespace Bench;

/// <summary>
/// Counts allocations by type from the runtime's allocation ticks (one sample about every
/// 100 KB allocated), to see where a benchmark's bytes go.
/// </summary>
public sealed class AllocationProfile : EventListener
{
    readonly Dictionary<string, long> _bytes = new();
    volatile bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0 || ai < 0) return;
        var type = e.Payload[ti] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[ai], CultureInfo.InvariantCulture);
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    public void Start() { lock (_bytes) _bytes.Clear(); _on = true; }
    public void Stop() => _on = false;

    /// <summary>Prints the types that took most, as bytes per <paramref name="per"/> unit of work.</summary>
    public void Report(int per, int top = 15)
    {
        KeyValuePair<string, long>[] all;
        lock (_bytes) all = _bytes.OrderByDescending(kv => kv.Value).ToArray();
        long total = all.Sum(kv => kv.Value);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "allocation samples: {0:F0} bytes per request in all", (double)total / per));
        foreach (var kv in all.Take(top))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,8:F0} B/request  {1}", (double)kv.Value / per, kv.Key));
    }
}
