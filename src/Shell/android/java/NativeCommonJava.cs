using System.Globalization;
using Engine;

namespace Shell.Android;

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
