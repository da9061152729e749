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

    /// <summary>Formats with the invariant culture, as every shell log text is.</summary>
    public static string Format(string format, params object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    static void Write(string text, string? stack, LogKind kind)
    {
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
        try { MessageReceived?.Invoke(text, stack, kind); }
        catch (Exception handlerError)
        {
            lock (ConsoleLock) Console.Out.WriteLine("[ERROR] log handler failed: " + handlerError.Message);
        }
    }
}
