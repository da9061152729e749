using System.Text.Json;
using Engine;

namespace Shell.Messaging;

/// <summary>A parameter of an analytics event: a text (possibly without value) or a 64-bit integer.</summary>
public sealed record Parameter(string Name, string? Text, long? Number)
{
    public Parameter(string name, string? text) : this(name, text, null) { }
    public Parameter(string name, long number) : this(name, null, number) { }
}

/// <summary>The analytics event logger as the push bridge reaches it; on the desktop <see cref="Analytics"/>.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params Parameter[] parameters);
}

/// <summary>
/// Our stand-in of the analytics event logger: events go to the platform server's collector
/// ("/analytics/collect"), one at a time from a sender thread, and the last few are kept here.
/// Pending events are bounded: past the bound the oldest is dropped with a warning.
/// </summary>
public sealed class Analytics : IAnalytics
{
    public const int Kept = 64, MaxPending = 256;
    readonly List<(string Name, Parameter[] Params)> _recent = new();
    readonly Queue<string> _pending = new();
    bool _sending;
    int _sent;

    public IReadOnlyList<(string Name, Parameter[] Params)> Recent { get { lock (_recent) return _recent.ToList(); } }
    public int Sent => Volatile.Read(ref _sent);

    public void LogEvent(string name, params Parameter[] parameters)
    {
        lock (_recent)
        {
            _recent.Add((name, parameters));
            if (_recent.Count > Kept) _recent.RemoveAt(0);
        }
        if (PlatformServer.BaseUrl is null) return;
        var json = Serialize(name, parameters);
        lock (_pending)
        {
            _pending.Enqueue(json);
            if (_pending.Count > MaxPending) { _pending.Dequeue(); Log.Warning("analytics: too many events waiting, the oldest was dropped"); }
            if (_sending) return;
            _sending = true;
        }
        Task.Run(Drain);
    }

    async Task Drain()
    {
        while (true)
        {
            string json;
            lock (_pending)
            {
                if (_pending.Count == 0) { _sending = false; return; }
                json = _pending.Dequeue();
            }
            try
            {
                await PlatformServer.PostJson("/analytics/collect", json).ConfigureAwait(false);
                Interlocked.Increment(ref _sent);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                Log.Warning("analytics: an event was not delivered: " + ex.GetType().Name);
            }
        }
    }

    internal static string Serialize(string name, Parameter[] parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("device", PlatformServer.Device);
            w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Number is long n) w.WriteNumber(p.Name, n);
                else if (p.Text is null) w.WriteNull(p.Name);
                else w.WriteString(p.Name, p.Text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Waits until every pending event has been sent or given up (tests).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            lock (_pending) if (!_sending && _pending.Count == 0) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
