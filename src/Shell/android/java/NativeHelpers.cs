using System.Globalization;
using Engine;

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

/// <summary>
/// The application's native helper class: country and language of the device (the desktop's
/// culture), clipboard, sharing, attribution and notification data, analytics events and the
/// app settings screen.
/// </summary>
[JavaClass("common.NativeCommon")]
public sealed class NativeCommonJava : JavaStandIn
{
    string? _country, _language;
    string _conversion = "", _attribution = "", _notification = "", _clipboard = "";
    readonly List<string?> _shared = new();
    readonly List<(string? Name, string? Json)> _events = new();
    readonly List<string?> _pasted = new();
    int _settingsOpened;

    /// <summary>Fixed answers in place of the desktop culture's country and language.</summary>
    public string? Country { get { lock (Sync) return _country; } set { lock (Sync) _country = value; } }
    public string? Language { get { lock (Sync) return _language; } set { lock (Sync) _language = value; } }

    public IReadOnlyList<string?> SharedTexts { get { lock (Sync) return _shared.ToList(); } }
    public IReadOnlyList<(string? Name, string? Json)> LoggedEvents { get { lock (Sync) return _events.ToList(); } }
    /// <summary>The texts "pasteFromClipboard" found, one per call.</summary>
    public IReadOnlyList<string?> Pasted { get { lock (Sync) return _pasted.ToList(); } }
    public int SettingsOpened { get { lock (Sync) return _settingsOpened; } }

    /// <summary>The clipboard as the Java side sees it.</summary>
    public string ClipboardText
    {
        get { var hook = MainThread.IsMainThread ? DesktopClipboard.GetText : null; if (hook is not null) return hook() ?? ""; var s = Statics<NativeCommonJava>(); lock (s.Sync) return s._clipboard; }
        set { var hook = MainThread.IsMainThread ? DesktopClipboard.SetText : null; if (hook is not null) { hook(value ?? ""); return; } var s = Statics<NativeCommonJava>(); lock (s.Sync) s._clipboard = value ?? ""; }
    }

    NativeCommonJava S => Statics<NativeCommonJava>();

    [JavaMethod("getCountry")]
    string GetCountry() => S.Country ?? CountryOf(CultureInfo.CurrentCulture);

    [JavaMethod("getLanguage")]
    string GetLanguage() => S.Language ?? LanguageOf(CultureInfo.CurrentCulture);

    [JavaMethod("getConversionData")] string GetConversionData() { var s = S; lock (s.Sync) return s._conversion; }
    [JavaMethod("setConversionData", Static = true)] void SetConversionData(string data) { lock (Sync) _conversion = data ?? ""; }
    [JavaMethod("getAttribution")] string GetAttribution() { var s = S; lock (s.Sync) return s._attribution; }
    [JavaMethod("setAttribution", Static = true)] void SetAttribution(string data) { lock (Sync) _attribution = data ?? ""; }
    [JavaMethod("getNotification")] string GetNotification() { var s = S; lock (s.Sync) return s._notification; }
    [JavaMethod("setNotification", Static = true)] void SetNotification(string data) { lock (Sync) _notification = data ?? ""; }

    [JavaMethod("gotoAppSetting")]
    void GotoAppSetting() { var s = S; lock (s.Sync) s._settingsOpened++; }

    [JavaMethod("copyToClipboard")]
    void CopyToClipboard(string text) => ClipboardText = text ?? "";

    /// <summary>Reads the clipboard on the Java side; the text stays there (nothing is returned).</summary>
    [JavaMethod("pasteFromClipboard")]
    void PasteFromClipboard() { var t = ClipboardText; var s = S; lock (s.Sync) s._pasted.AddBounded(t); }

    [JavaMethod("appsFlyerLogEvent")]
    void AppsFlyerLogEvent(string name, string json)
    {
        if (name is null) throw NullPointer("eventName");
        var s = S; lock (s.Sync) s._events.AddBounded((name, json));
    }

    [JavaMethod("shareText")]
    void ShareText(string content) { var s = S; lock (s.Sync) s._shared.AddBounded(content); }

    /// <summary>The country as Android reports it: the region's two-letter code, upper case.</summary>
    internal static string CountryOf(CultureInfo c)
    {
        if (c.Equals(CultureInfo.InvariantCulture)) return "US";
        try
        {
            var specific = c.IsNeutralCulture ? CultureInfo.CreateSpecificCulture(c.Name) : c;
            if (specific.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(specific.Name)) return "US";
            return new RegionInfo(specific.Name).TwoLetterISORegionName.ToUpperInvariant();
        }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>The language as Android reports it: the two-letter code, lower case, with Java's old codes for Hebrew, Indonesian and Yiddish.</summary>
    internal static string LanguageOf(CultureInfo c)
    {
        if (c.Equals(CultureInfo.InvariantCulture)) return "en";
        var lang = c.TwoLetterISOLanguageName.ToLowerInvariant();
        return lang switch { "he" => "iw", "id" => "in", "yi" => "ji", _ => lang };
    }
}

/// <summary>
/// The store review helper: "requestReviewFlow" asks the store for its review sheet, which the
/// desktop shows as a small prompt in the window (one at a time; the answer is kept).
/// </summary>
[JavaClass("com.kerd.lumbo.ReviewUtil")]
public sealed class ReviewUtil : JavaStandIn
{
    int _requests;
    string? _lastAnswer;
    public int ReviewRequests { get { var s = Statics<ReviewUtil>(); lock (s.Sync) return s._requests; } }
    /// <summary>"rated", "later" or "timeout" for the last prompt that closed; null before.</summary>
    public string? LastAnswer { get { var s = Statics<ReviewUtil>(); lock (s.Sync) return s._lastAnswer; } }

    [JavaMethod("requestReviewFlow")]
    void RequestReviewFlow()
    {
        var s = Statics<ReviewUtil>();
        lock (s.Sync) s._requests++;
        MainThread.Post(() => ReviewPrompt.Show(answer => { lock (s.Sync) s._lastAnswer = answer; }));
    }
}

/// <summary>The store's review sheet on the desktop: a box with two buttons, closed by either or after a while.</summary>
public sealed class ReviewPrompt : Component
{
    public const string ObjectName = "#ReviewPrompt#";
    public const double ShownSeconds = 15;
    Action<string>? _answer;
    double _shown;

    internal static void Show(Action<string> answer)
    {
        if (SceneObject.Find(ObjectName) is not null) return;
        var node = new SceneObject(ObjectName);
        SceneObject.KeepAcrossLoads(node);
        node.AddComponent<ReviewPrompt>()._answer = answer;
    }

    protected override void OnFrame()
    {
        _shown += GameTime.UnscaledDeltaTime;
        if (_shown >= ShownSeconds) Close("timeout");
    }

    protected override void OnImmediateGui()
    {
        float x = App.ScreenWidth / 2f - 180, y = App.ScreenHeight / 2f - 70;
        ImmediateGui.Label(new RectF(x, y, 360, 140), "", new GuiStyle(16, Rgba.White, true));
        ImmediateGui.Label(new RectF(x + 20, y + 18, 320, 30), "喜欢棋牌大厅吗？给我们评个分吧", new GuiStyle(20, Rgba.White, false));
        if (ImmediateGui.Button(new RectF(x + 20, y + 80, 150, 40), "★★★★★ 去评分")) Close("rated");
        else if (ImmediateGui.Button(new RectF(x + 190, y + 80, 150, 40), "以后再说")) Close("later");
    }

    void Close(string answer)
    {
        if (_answer is null) return;
        _answer(answer);
        _answer = null;
        EngineObject.Destroy(Owner);
    }
}

/// <summary>
/// The file loader class: static "loadFile"(path) reads a file packaged with the application
/// (relative to the packaged-assets folder) and answers its bytes, or null when there is no
/// such file or the path leaves the folder.
/// </summary>
[JavaClass("com.vek.varnim")]
public sealed class Varnim : JavaStandIn
{
    [JavaMethod("loadFile", Static = true)]
    byte[]? LoadFile(string path)
    {
        var full = AssetFile(path);
        if (full is null) return null;
        try { return File.ReadAllBytes(full); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The file of a packaged path, or null when the path is empty, rooted, leaves the folder or names no file.</summary>
    internal static string? AssetFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return null;
        var rel = path.Replace('\\', '/');
        if (rel.StartsWith('/') || Path.IsPathRooted(rel)) return null;
        var parts = rel.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p == "..")) return null;
        var root = Path.GetFullPath(App.AssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}
