using Engine;

namespace TestKit;

/// <summary>
/// Collects the engine log entries made while it is alive. The log raises them on its writer
/// thread; every read waits until the entries made before it have arrived.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly object _lock = new();
    readonly List<(string Text, string Stack, LogKind Kind)> _entries = new();

    public List<(string Text, string Stack, LogKind Kind)> Entries
    {
        get { Log.WaitWritten(); return _entries; }
    }

    public LogCapture() => Log.Written += OnMessage;

    void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_lock) _entries.Add((text, stack, kind));
    }

    public IReadOnlyList<string> Texts
    {
        get
        {
            Log.WaitWritten();
            lock (_lock) return _entries.Select(e => e.Text).ToList();
        }
    }
    public bool Contains(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));
    public void Dispose() => Log.Written -= OnMessage;
}
