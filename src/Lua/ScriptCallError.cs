namespace LuaBinding;

/// <summary>
/// A script error reported by a protected call after the call has been finished (stack restored):
/// the text the script raised with the traceback appended, and, when the error began as a failure
/// of a shell operation that the script called, that failure.
/// </summary>
public sealed class ScriptCallError : Exception
{
    /// <summary>The script's error text with its traceback.</summary>
    public string ScriptText { get; }
    /// <summary>The shell's own failure inside a script-called operation, when there was one.</summary>
    public Exception? ShellError { get; }

    public ScriptCallError(string text, Exception? shellError = null) : base(text, shellError)
    {
        ScriptText = text;
        ShellError = shellError;
    }
}

/// <summary>
/// Thrown by a bound shell function to raise a plain Lua error with exactly this text
/// (no exception type added); any other exception raises its message.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }
}
