using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Kind of a log entry, as carried by <see cref="Log.MessageReceived"/>.</summary>
public enum LogKind { Log, Warning, Error, Assert, Exception }

/// <summary>
/// The engine log. Every entry is written to standard output as one line with its level
/// and raised through <see cref="MessageReceived"/> with (text, stack, kind).
/// </summary>
public static class Log
{
    public delegate void MessageHandler(string text, string stack, LogKind kind);

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event MessageHandler? MessageReceived;

    /// <summary>When false nothing is written to standard output (benchmarks).</summary>
    public static bool WriteToConsole { get; set; } = true;

    static readonly object ConsoleLock = new();

    public static void Info(string text) => Write(text, null, LogKind.Log);
    public static void Info(string format, params object?[] args) => Write(Format(format, args), null, LogKind.Log);
    public static void Warning(string text) => Write(text, null, LogKind.Warning);
    public static void Warning(string format, params object?[] args) => Write(Format(format, args), null, LogKind.Warning);
    public static void Error(string text) => Write(text, null, LogKind.Error);
    public static void Error(string format, params object?[] args) => Write(Format(format, args), null, LogKind.Error);
    public static void Assert(bool condition, string text) { if (!condition) Write(text, null, LogKind.Assert); }

    public static void Exception(Exception ex) =>
        Write(ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "", LogKind.Exception);

    /// <summary>An exception raised in <paramref name="where"/> (a callback or task), with its stack.</summary>
    public static void Exception(Exception ex, string where) =>
        Write(ex.GetType().FullName + ": " + ex.Message + " (in " + where + ")", ex.StackTrace ?? "", LogKind.Exception);

    [ThreadStatic] static bool _inHandler;

    /// <summary>Formats with the invariant culture, as every shell log text is.</summary>
    /// A format text that does not match its arguments is kept as it is, followed by the values.
    public static string Format(string format, params object?[] args)
    {
        if (args is null || args.Length == 0) return format ?? "";
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "", args); }
        catch (FormatException)
        {
            return (format ?? "") + " " + string.Join(" ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)));
        }
    }

    static void Write(string? text, string? stack, LogKind kind)
    {
        text ??= "";
        stack ??= kind is LogKind.Error or LogKind.Assert ? new StackTrace(2, false).ToString() : "";
        if (WriteToConsole)
        {
            string level = kind switch
            {
                LogKind.Log => "INFO",
                LogKind.Warning => "WARN",
                LogKind.Error => "ERROR",
                LogKind.Assert => "ASSERT",
                _ => "EXCEPTION",
            };
            string line = "[" + level + "] " + text.Replace("\r", "").Replace("\n", "\\n");
            lock (ConsoleLock) Console.Out.WriteLine(line);
        }
        // An entry logged by a handler itself goes to standard output only (no endless recursion).
        var handlers = MessageReceived;
        if (handlers is null || _inHandler) return;
        _inHandler = true;
        try
        {
            foreach (MessageHandler h in handlers.GetInvocationList())
            {
                try { h(text, stack, kind); }
                catch (Exception handlerError)
                {
                    lock (ConsoleLock) Console.Out.WriteLine("[ERROR] log handler failed: " + handlerError.Message);
                }
            }
        }
        finally { _inHandler = false; }
    }
}
