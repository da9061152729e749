using Engine;
using Shell.Android;

namespace Shell;

/// <summary>
/// The scripts' bridge to the application's native helper class "common.NativeCommon" and to the
/// store review helper. Every call makes a new Java object of the helper class, calls one method
/// on it (static methods through that object) and releases it. A failing Java call raises at the
/// calling script line; <see cref="IsInstallApp"/> never raises.
/// </summary>
public static class NativeCommon
{
    public const string JavaClass = "common.NativeCommon";
    public const string ReviewClass = "com.kerd.lumbo.ReviewUtil";

    /// <summary>Answers of <see cref="IsInstallApp"/> by Android package name; entries are never removed.</summary>
    public static readonly Dictionary<string, bool> IsInstallAppTable = new(StringComparer.Ordinal);

    static IJavaBridge Bridge => JavaBridge.Current;

    static T WithHelper<T>(Func<JavaObject, T> call) => Bridge.WithNew(JavaClass, call);
    static void WithHelper(Action<JavaObject> call) => Bridge.WithNew(JavaClass, call);

    public static string GetCountry() => WithHelper(h => h.CallString("getCountry") ?? "");
    public static string GetLanguage() => WithHelper(h => h.CallString("getLanguage") ?? "");
    public static string GetConversionData() => WithHelper(h => h.CallString("getConversionData") ?? "");
    public static void SetConversionData(string? str) => WithHelper(h => h.CallStatic("setConversionData", str));
    public static string GetAttribution() => WithHelper(h => h.CallString("getAttribution") ?? "");
    public static void SetAttribution(string? str) => WithHelper(h => h.CallStatic("setAttribution", str));
    public static string GetNotification() => WithHelper(h => h.CallString("getNotification") ?? "");
    public static void SetNotification(string? str) => WithHelper(h => h.CallStatic("setNotification", str));
    public static void GotoAppSetting() => WithHelper(h => h.Call("gotoAppSetting"));
    public static void CopyToClipboard(string? str) => WithHelper(h => h.Call("copyToClipboard", str));

    /// <summary>Asks the Java side to paste; the text stays there, so the answer is the empty text.</summary>
    public static string GetTextFromClipboard()
    {
        WithHelper(h => h.Call("pasteFromClipboard"));
        return "";
    }

    public static void AppsFlyerLogEvent(string? name, string? json) => WithHelper(h => h.Call("appsFlyerLogEvent", name, json));
    public static void ShareText(string? content) => WithHelper(h => h.Call("shareText", content));
    public static void ShareLink(string? link) => ShareText(link);

    public static void RequestReviewFlow() => Bridge.WithNew(ReviewClass, review => review.Call("requestReviewFlow"));

    /// <summary>
    /// Whether an app with a launcher entry is installed, asked once per Android package name
    /// (the iOS name is not used here). A failed activity or package-manager lookup answers false
    /// and stores nothing, so it is asked again next time.
    /// </summary>
    public static bool IsInstallApp(string? packageAndroidName, string? packageIOSName = null)
    {
        var key = packageAndroidName ?? "";
        if (IsInstallAppTable.TryGetValue(key, out var known)) return known;
        JavaObject? activity = null, manager = null, intent = null;
        try
        {
            try
            {
                activity = Bridge.CurrentActivity();
                manager = activity?.CallObject("getPackageManager");
            }
            catch (JavaException ex)
            {
                Log.Warning("IsInstallApp: no package manager: " + ex.Message);
                return false;
            }
            if (manager is null) return false;
            bool installed;
            try
            {
                intent = manager.CallObject("getLaunchIntentForPackage", packageAndroidName);
                installed = intent is not null;
            }
            catch (JavaException) { installed = false; }
            IsInstallAppTable[key] = installed;
            return installed;
        }
        finally
        {
            intent?.Dispose();
            manager?.Dispose();
            activity?.Dispose();
        }
    }

    public static string GetFirebaseToken() => "";
    public static int GetTrackingAuthorizationStatus() => -1;

    // Services of other platforms: nothing happens here.
    public static void ImagePicker(string? cameraLabel, string? albumLabel, string? cancelLabel, bool crop) { }
    public static void GetFirebaseTokenAsync() { }
    public static void SetFirebaseToken(string? str) { }
    public static void FirebaseLogEvent(string? name, string? json) { }
    public static void RequestIDFA() { }
}

/// <summary>An empty class with only a constructor.</summary>
public sealed class UserPropertyOps
{
}
