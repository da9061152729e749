using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// How many frames a run has: all until the window closes, the --frames count, or with --after
/// the --frames count from the first log entry containing the text, so that a screenshot waits
/// for the screen it shows however long the machine takes to install the scripts or to hear from
/// a server. A text that has not come within <see cref="Options.AfterTimeoutSeconds"/> of wall
/// time ends the run as failed.
/// </summary>
public sealed class FrameBudget : IDisposable
{
    readonly string? _text;
    readonly int _frames;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    bool _seen;
    int _end;

    public FrameBudget(Options o)
    {
        _text = o.After;
        _frames = o.Frames;
        _end = _text is null && _frames >= 0 ? _frames : int.MaxValue;
        if (_text is not null) Log.MessageReceived += Watch;
    }

    void Watch(string text, string stack, LogKind kind)
    {
        if (text.Contains(_text!, StringComparison.Ordinal)) _seen = true;
    }

    /// <summary>Whether frame <paramref name="i"/> (from 0) is to run.</summary>
    public bool Runs(int i) => i < _end;

    /// <summary>After frame <paramref name="i"/> ran: whether it was the last one.</summary>
    public bool WasLast(int i)
    {
        if (_text is not null && _seen && _frames >= 0 && _end == int.MaxValue) _end = (int)Math.Min(int.MaxValue - 1L, i + 1L + _frames);
        return i == _end - 1;
    }

    /// <summary>No frame count ends the run: it goes on until the window closes.</summary>
    public bool Unbounded => _frames < 0;

    /// <summary>The --after text has not come in time; the message says so.</summary>
    public string? TimedOut =>
        _text is not null && !_seen && _clock.Elapsed.TotalSeconds > Options.AfterTimeoutSeconds
            ? "hallshell: no log line containing \"" + _text + "\" within " + Options.AfterTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"
            : null;

    public void Dispose()
    {
        if (_text is not null) Log.MessageReceived -= Watch;
    }
}
