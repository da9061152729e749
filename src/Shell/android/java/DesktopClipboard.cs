namespace Shell.Android;

/// <summary>
/// The desktop's clipboard, set by the window where one exists. The window's clipboard may only
/// be used on the main thread: elsewhere, and without a window, the Java side keeps its own text.
/// </summary>
public static class DesktopClipboard
{
    public static Func<string?>? GetText { get; set; }
    public static Action<string>? SetText { get; set; }
}
