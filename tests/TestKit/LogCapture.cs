using Engine;

namespace TestKit;

/// <summary>Collects the engine log entries made while it is alive, at once on the thread that made each.</summary>
public sealed class LogCapture : IDisposable
{
    readonly object _lock = new();
    public List<(string Text, string Stack, LogKind Kind)> Entries { get; } = new();

    public LogCapture() => Log.Written += OnMessage;

    void OnMessage(string text, string stack, LogKind kind)
    {
        lock (_lock) Entries.Add((text, stack, kind));
    }

    public IReadOnlyList<string> Texts { get { lock (_lock) return Entries.Select(e => e.Text).ToList(); } }
    public bool Contains(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));
    public void Dispose() => Log.Written -= OnMessage;
}
