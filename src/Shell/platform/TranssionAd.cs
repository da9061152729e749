/*
 * Connects game scripts to a Java advertising library. Calls go down from the SDK object through
 * static helper methods to one Java bridge object, which must be started before anything is
 * loaded, shown or closed. Results come back as single texts to a scene component, which parses an
 * ad kind or a failure reason out of them and calls the listener stored for that kind. The stored
 * listeners are the state both directions share: each load or show call replaces the one in its
 * slot. For rewarded ads the SDK object is itself the listener and turns each result into an event
 * key for the scripts.
 */
using System.Globalization;
using Engine;
using LuaBinding;
using Shell.Android;

namespace Shell;

/// <summary>Failure reasons of the Transsion ad library.</summary>
public enum REASON
{
    /// <summary>
    /// The numbers are the codes that arrive in the callback texts. They are cast without a check,
    /// so a code with no name here still reaches the listeners as a bare number.
    /// </summary>
    ERROR_AD_SWITCH_DISABLED = -4,
    ERROR_CODE_NOT_READY = -3,
    ERROR_CODE_MISS_INIT_PLACE_ID = -2,
    ERROR_CODE_VIEW_EXCEPTION = -1,
    ERROR_CODE_INTERNAL_ERROR = 0,
    ERROR_CODE_INVALID_REQUEST = 1,
    ERROR_CODE_NETWORK_ERROR = 2,
    ERROR_CODE_NO_FILL = 3,
    ERROR_CODE_APP_ID_MISSING = 8,
    ERROR_CODE_MEDIATION_NO_FILL = 9,
}

/// <summary>
/// Serves banner, interstitial and float ads; rewarded ads report loading through their own
/// interface.
/// </summary>
public interface LoadListener
{
    void onAdClosed();
    void onAdFailedToLoad(REASON reason);
    void onAdLeftApplication();
    void onAdOpened();
    void onAdLoaded();
    void onAdClicked();
    void onAdImpression();
}

public interface RewardedLoadListener
{
    void onRewardedAdLoaded();
    void onRewardedAdFailedToLoad(REASON reason);
}

public interface DisplayListener
{
    void successful();
    void failure(REASON reason);
}

public interface RewardDisplayListener
{
    void successful();
    void failure(REASON reason);
    void userEarnedReward();
}

/// <summary>
/// The Transsion ad library's Java bridge object, started once, and the listeners its results
/// are routed to (by <see cref="AndroidLibCallback"/> on "PayAdObject").
/// </summary>
public sealed class AdHelper
{
    /// <summary>
    /// Sent to the bridge as a number and read back from the callback texts. Kinds 1 to 3 are also
    /// array positions plus one, so AD_FLOAT = 3 uses slot 2; renumbering them would misroute
    /// results. AD_REWARD has separate fields.
    /// </summary>
    public enum AdType { AD_BANNER = 1, AD_INTERSTITIAL = 2, AD_FLOAT = 3, AD_REWARD = 4 }
    public enum Horizon { HORIZ_MODEL_CENTER = 1, HORIZ_MODEL_LEFT = 3, HORIZ_MODEL_RIGHT = 5 }

    static AdHelper? _instance;
    static JavaObject? _androidObject;

    public string appKey = "";
    /// <summary>
    /// Slot 0 is the banner, 1 the interstitial and 2 the float ad, the same layout as
    /// displayListeners.
    /// </summary>
    internal readonly LoadListener?[] loadListeners = new LoadListener?[3];
    internal RewardedLoadListener? rewardLoadListener;
    internal readonly DisplayListener?[] displayListeners = new DisplayListener?[3];
    internal RewardDisplayListener? rewardDisplayListener;

    /// <summary>
    /// Made on first use, independently of init, so a callback finds empty slots rather than a null
    /// helper.
    /// </summary>
    public static AdHelper getInstance() => _instance ??= new AdHelper();

    /// <summary>Whether the bridge object exists (the library was started).</summary>
    public static bool Started => _androidObject is not null;

    static JavaObject Bridge => _androidObject ?? throw new InvalidOperationException("the ad library has not been started (call init first)");

    /// <summary>
    /// The key is stored on every call, but only the first successful start reaches the Java side;
    /// later ids are ignored. If no bridge object can be made, the throw happens before the field
    /// is assigned, so a later call tries again.
    /// </summary>
    public static void init(string appKey, string? deviceId, string bannerId, string InterstitialId, string RewardUnitId)
    {
        var h = getInstance();
        h.appKey = appKey;
        if (_androidObject is not null) return;
        _androidObject = JavaBridge.Current.NewObject(JavaBridge.TranssionAdClass)
            ?? throw new InvalidOperationException("the ad library gave no bridge object");
        _androidObject.Call("init", appKey, deviceId, bannerId, InterstitialId, RewardUnitId);
        // The early return above keeps a repeated init from adding a second receiver node.
        var node = new SceneObject(TranssionAdBridge.SceneObject);
        node.AddComponent<AndroidLibCallback>();
    }

    /// <summary>
    /// Before init this throws at Bridge and leaves the earlier listener in place.
    /// </summary>
    public static void loadReward(RewardedLoadListener listener)
    {
        Bridge.Call("loadAd", (int)AdType.AD_REWARD);
        getInstance().rewardLoadListener = listener;
    }

    /// <summary>
    /// The listener is stored before the call, so a result arriving during it already finds its
    /// target.
    /// </summary>
    public static void showReward(RewardDisplayListener listener, bool showWhenLoaded)
    {
        getInstance().rewardDisplayListener = listener;
        Bridge.Call("showReward", showWhenLoaded);
    }

    public static void loadInterstitial(LoadListener listener)
    {
        Bridge.Call("loadAd", (int)AdType.AD_INTERSTITIAL);
        getInstance().loadListeners[1] = listener;
    }

    public static void showInterstitial(DisplayListener listener, bool showWhenLoaded)
    {
        getInstance().displayListeners[1] = listener;
        Bridge.Call("showInterstitial", showWhenLoaded);
    }

    public static void loadFloat(LoadListener listener)
    {
        Bridge.Call("loadAd", (int)AdType.AD_FLOAT);
        getInstance().loadListeners[2] = listener;
    }

    public static void showFloat(DisplayListener listener, int startMargin, int endMargin, int bottomMargin, Horizon horizMode, bool showWhenLoaded)
    {
        getInstance().displayListeners[2] = listener;
        Bridge.Call("showFloat", startMargin, endMargin, bottomMargin, (int)horizMode, showWhenLoaded);
    }

    public static void closeFloat() => Bridge.Call("closeFloat");

    /// <summary>
    /// Banners have no separate load method here, so this one call sets both the load and the
    /// display listener.
    /// </summary>
    public static void showBanner(LoadListener loadListener, DisplayListener displayListener, int startMargin, int endMargin, int bottomMargin, Horizon horizMode)
    {
        var h = getInstance();
        h.displayListeners[0] = displayListener;
        h.loadListeners[0] = loadListener;
        Bridge.Call("showBanner", startMargin, endMargin, bottomMargin, (int)horizMode);
    }

    public static void closeBanner() => Bridge.Call("closeBanner");
    public static void finish() => Bridge.Call("finish");

    public static void testCallback()
    {
        Log.Info("testCallback");
        Bridge.Call("testCallback");
    }

    /// <summary>
    /// Gives "AD_FLOAT" for 3 and plain "7" for 7, so unknown kinds stay readable in the log.
    /// </summary>
    internal static string KindName(int kind) => Enum.IsDefined(typeof(AdType), kind) ? ((AdType)kind).ToString() : kind.ToString(CultureInfo.InvariantCulture);
    internal static string ReasonName(REASON r) => Enum.IsDefined(r) ? r.ToString() : ((int)r).ToString(CultureInfo.InvariantCulture);

    /// <summary>Forgets the library and the listeners (tests: a fresh process).</summary>
    internal static void ResetForTests() { _instance = null; _androidObject = null; }
}

/// <summary>
/// Receives the ad library's one-text messages on "PayAdObject" and routes them to the
/// listeners kept by <see cref="AdHelper"/>.
/// </summary>
public sealed class AndroidLibCallback : Component
{
    static AdHelper H => AdHelper.getInstance();

    /// <summary>
    /// Accepts a leading sign because reasons can be negative, such as "-3". Null, empty text,
    /// spaces and separators give false.
    /// </summary>
    static bool Int(string? s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    /// <summary>Logs "name kindName" and reads the kind; false when it is not a number.</summary>
    static bool Kind(string method, string? text, out int kind)
    {
        bool ok = Int(text, out kind);
        Log.Info(method + " " + (ok ? AdHelper.KindName(kind) : text));
        return ok;
    }

    /// <summary>Logs "name kindName" for a "kind|reason" text and reads both; false when either is not a number.</summary>
    static bool KindReason(string method, string? text, out int kind, out REASON reason)
    {
        // "2|3" gives kind 2 (AD_INTERSTITIAL) and reason ERROR_CODE_NO_FILL. A lone "2" is logged
        // but returns false, and parts after the second are ignored. Null becomes empty text, so
        // parts[0] exists in every case.
        reason = 0; kind = 0;
        var parts = (text ?? "").Split('|');
        bool kindOk = Int(parts[0], out kind);
        Log.Info(method + " " + (kindOk ? AdHelper.KindName(kind) : text));
        if (!kindOk || parts.Length < 2 || !Int(parts[1], out int r)) return false;
        reason = (REASON)r;
        return true;
    }

    /// <summary>
    /// Null for kinds outside 1 to 3, including AD_REWARD, so the callers' null-conditional calls
    /// drop those messages.
    /// </summary>
    static LoadListener? LoadSlot(int kind) => kind is >= 1 and <= 3 ? H.loadListeners[kind - 1] : null;

    public void onRewardedAdLoaded(string? text)
    {
        Log.Info("onRewardedAdLoaded " + text);
        H.rewardLoadListener?.onRewardedAdLoaded();
    }

    public void onRewardedAdFailedToLoad(string? text)
    {
        Log.Info("onRewardedAdFailedToLoad " + text);
        // The text here is the reason alone, with no kind before it. If it is not a number, it is
        // only logged.
        if (Int(text, out int r)) H.rewardLoadListener?.onRewardedAdFailedToLoad((REASON)r);
    }

    public void onDisplaySuccess(string? text)
    {
        // Kind 0 or below must stop here, since kind - 1 would index before the array.
        if (!Kind(nameof(onDisplaySuccess), text, out int kind) || kind <= 0) return;
        // 1 to 3 select a slot; 4 and anything higher go to the rewarded listener.
        if (kind <= 3) H.displayListeners[kind - 1]?.successful();
        else H.rewardDisplayListener?.successful();
    }

    public void onDisplayFail(string? text)
    {
        if (!KindReason(nameof(onDisplayFail), text, out int kind, out var reason) || kind <= 0) return;
        if (kind <= 3) H.displayListeners[kind - 1]?.failure(reason);
        else H.rewardDisplayListener?.failure(reason);
    }

    public void onUserEarnedReward(string? text)
    {
        Log.Info("onUserEarnedReward " + text);
        H.rewardDisplayListener?.userEarnedReward();
    }

    public void onAdLoaded(string? text) { if (Kind(nameof(onAdLoaded), text, out int k)) LoadSlot(k)?.onAdLoaded(); }
    public void onAdOpened(string? text) { if (Kind(nameof(onAdOpened), text, out int k)) LoadSlot(k)?.onAdOpened(); }
    public void onAdClosed(string? text) { if (Kind(nameof(onAdClosed), text, out int k)) LoadSlot(k)?.onAdClosed(); }
    public void onAdClicked(string? text) { if (Kind(nameof(onAdClicked), text, out int k)) LoadSlot(k)?.onAdClicked(); }
    public void onAdImpression(string? text) { if (Kind(nameof(onAdImpression), text, out int k)) LoadSlot(k)?.onAdImpression(); }
    public void onAdLeftApplication(string? text) { if (Kind(nameof(onAdLeftApplication), text, out int k)) LoadSlot(k)?.onAdLeftApplication(); }

    public void onAdFailedToLoad(string? text)
    {
        if (KindReason(nameof(onAdFailedToLoad), text, out int kind, out var reason)) LoadSlot(kind)?.onAdFailedToLoad(reason);
    }

    public void PayCallback(string? text) => Log.Info("PayCallback " + text);
}

/// <summary>
/// Rewarded adverts of the Transsion ad library for the scripts (through <see cref="SDKManager"/>):
/// every event reaches the function registered for "TRANSSION_SDK" as its event key.
/// </summary>
public sealed class TranssionAd : SDKBase, RewardedLoadListener, RewardDisplayListener
{
    public const string CALLBACK_NAME = "TRANSSION_SDK";
    const string Tag = "TranssionRewardedAd";
    /// <summary>
    /// Set only after the helper's init returns, so an Init that threw can be repeated.
    /// </summary>
    bool m_isInited;

    /// <summary>
    /// The table is shared by all instances, so each delegate casts the target it is given. Init's
    /// arguments are read by position: app key, rewarded ad unit, device id.
    /// </summary>
    static readonly SdkOperation[] Ops =
    {
        new("Init", [SdkParam.Text, SdkParam.Text, SdkParam.Text], false, (o, a) => { ((TranssionAd)o).Init((string?)a[0], (string?)a[1], (string?)a[2]); return null; }),
        SdkOperation.Of("LoadRewardedAd", SdkParam.Text, (o, a) => ((TranssionAd)o).LoadRewardedAd((string?)a)),
        SdkOperation.Of("ShowRewardedAd", SdkParam.Text, (o, a) => ((TranssionAd)o).ShowRewardedAd((string?)a)),
        SdkOperation.Of("onRewardedAdLoaded", o => ((TranssionAd)o).onRewardedAdLoaded()),
        SdkOperation.Of("successful", o => ((TranssionAd)o).successful()),
        SdkOperation.Of("userEarnedReward", o => ((TranssionAd)o).userEarnedReward()),
    };

    protected override IReadOnlyList<SdkOperation> Operations => Ops;

    public void Init(string? appKey, string? rewardedAdUnitId, string? deviceId)
    {
        PrintLog(Tag, "Init");
        if (string.IsNullOrEmpty(deviceId)) deviceId = App.DeviceId;
        // A repeated Init ends here and does not fire "InitializationComplete" again.
        if (m_isInited) return;
        // The ad unit moves from second place to last, and banner and interstitial ids are passed
        // empty. The device id, or its fallback, is passed only in debug builds.
        AdHelper.init(appKey ?? "", App.IsDebugBuild ? deviceId : null, "", "", rewardedAdUnitId ?? "");
        m_isInited = true;
        Fire("InitializationComplete");
    }

    /// <summary>
    /// The id is only logged; the bridge is asked for an ad by kind, using the unit given at Init.
    /// </summary>
    public void LoadRewardedAd(string? adUnitId)
    {
        PrintLog(Tag, "LoadRewardedAd " + adUnitId);
        AdHelper.loadReward(this);
    }

    public void ShowRewardedAd(string? adUnitId)
    {
        PrintLog(Tag, "ShowRewardedAd " + adUnitId);
        AdHelper.showReward(this, true);
    }

    void Fire(string key) => DoLuaCallback(CALLBACK_NAME, key);

    public void onRewardedAdLoaded() { PrintLog(Tag, "onRewardedAdLoaded"); Fire("OnAdLoaded"); }
    public void onRewardedAdFailedToLoad(REASON reason) { PrintLog(Tag, "onRewardedAdFailedToLoad"); Fire("OnAdFailedToLoad"); }
    public void successful() { PrintLog(Tag, "successful"); Fire("OnAdOpening"); }
    /// <summary>
    /// The reason goes to the log only; scripts receive just the event key.
    /// </summary>
    public void failure(REASON reason) { PrintLog(Tag, "failure reason " + AdHelper.ReasonName(reason)); Fire("OnAdFailedToShow"); }
    public void userEarnedReward() { PrintLog(Tag, "userEarnedReward 播放成功，获得奖励!"); Fire("OnUserEarnedReward"); }
}
