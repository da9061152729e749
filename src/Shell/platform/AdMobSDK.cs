using System.Globalization;
using System.Text;
using Engine;
using LuaBinding;
using Shell.Ads;

namespace Shell;

/// <summary>
/// Rewarded adverts of the mobile advertising service for the scripts (through
/// <see cref="SDKManager"/>); its first <see cref="Init"/> makes the controller that talks to the service.
/// </summary>
public sealed class AdMobSDK : SDKBase
{
    bool m_isInited;
    Type? m_classType;
    GoogleAdMobController? m_GoogleAdMobController;

    static readonly SdkOperation[] Ops =
    {
        new("Init", [], true, (o, a) => { ((AdMobSDK)o).Init(a); return null; }),
        new("AddCallback", [SdkParam.Function], false, (o, a) => { ((AdMobSDK)o).Controller.AddCallback((LuaFunctionRef?)a[0]); return null; }) { Keeps = true },
        new("AddRequestIDFACallback", [SdkParam.Function], false, (o, a) => { ((AdMobSDK)o).Controller.AddRequestIDFACallback((LuaFunctionRef?)a[0]); return null; }) { Keeps = true },
        SdkOperation.Of("RequestAndLoadRewardedAd", SdkParam.Text, (o, a) => ((AdMobSDK)o).Controller.RequestAndLoadRewardedAd((string?)a)),
        SdkOperation.Of("ShowRewardedAd", o => ((AdMobSDK)o).Controller.ShowRewardedAd()),
        SdkOperation.Of("ShowMediationTestSuite", _ => { }),
    };

    protected override IReadOnlyList<SdkOperation> Operations => Ops;

    GoogleAdMobController Controller => m_GoogleAdMobController
        ?? throw new NullReferenceException("AdMobSDK has no controller: call Init first");

    /// <summary>A function given before <see cref="Init"/> is not kept.</summary>
    protected override bool Keeps(SdkOperation op) =>
        op.Keeps && (m_GoogleAdMobController is not null || op.Name is not ("AddCallback" or "AddRequestIDFACallback"));

    /// <summary>The controller (null before <see cref="Init"/>).</summary>
    [ScriptHidden] public GoogleAdMobController? ControllerOrNull => m_GoogleAdMobController;

    public bool Init(params object?[] args)
    {
        if (m_isInited) return true;
        m_GoogleAdMobController = new GoogleAdMobController();
        m_classType = typeof(GoogleAdMobController);
        m_GoogleAdMobController.Init();
        m_isInited = true;
        return true;
    }
}

/// <summary>
/// Talks to the mobile advertising service and reports every event to one script function as
/// (event key, message), always from the main thread through the service's executor.
/// </summary>
public sealed class GoogleAdMobController
{
    RewardedAd? rewardedAd;
    int _loads;
    LuaFunctionRef? callback;
    LuaFunctionRef? idfaCallback;

    /// <summary>Whether a rewarded advert is held.</summary>
    public bool HasRewardedAd => rewardedAd is not null;

    public void Init()
    {
        var ads = Vendors.Ads;
        ads.SetiOSAppPauseOnBackground(true);
        ads.SetRequestConfiguration(-1);
        ads.Initialize(status => DoCallback("InitializationComplete", ReadinessText(status)));
    }

    static readonly System.Text.Json.JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The adapters' states as one JSON object: name to 0 or 1, in the service's order.</summary>
    internal static string ReadinessText(InitializationStatus status)
    {
        var sb = new StringBuilder("{");
        foreach (var (name, state) in status.Adapters)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append(System.Text.Json.JsonSerializer.Serialize(name, Relaxed)).Append(':').Append(((int)state).ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }

    public void AddCallback(LuaFunctionRef? fn) => ScriptHandles.Replace(ref callback, fn);

    public void AddRequestIDFACallback(LuaFunctionRef? fn) => ScriptHandles.Replace(ref idfaCallback, fn);

    public void RequestAndLoadRewardedAd(string? adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) adUnitId = MobileAds.SampleRewardedUnit;
        rewardedAd?.Destroy();
        rewardedAd = null;
        // Only the latest load counts: a completion is applied on the main thread, and one of an
        // earlier load (it can finish after a later one) is destroyed and dropped.
        int load = ++_loads;
        var ads = Vendors.Ads;
        ads.LoadRewardedAd(adUnitId, new AdRequest(), (ad, error) => ads.ExecuteInUpdate(() =>
        {
            if (load != _loads)
            {
                ad?.Destroy();
                return;
            }
            if (error is not null || ad is null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error);
                DoCallback("OnAdFailedToLoad", error?.GetMessage() ?? "");
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardedAd = ad;
            DoCallback("OnAdLoaded", "");
            ad.OnAdFullScreenContentOpened += () => { Log.Info("Rewarded ad full screen content opened."); DoCallback("OnAdOpening", ""); };
            ad.OnAdFullScreenContentClosed += () => { Log.Info("Rewarded ad full screen content closed."); DoCallback("OnAdClosed", ""); };
            ad.OnAdFullScreenContentFailed += e =>
            {
                Log.Error("Rewarded ad failed to open full screen content with error : " + e);
                DoCallback("OnAdFailedToShow", e.GetMessage());
            };
            ad.OnAdPaid += (micros, currency) => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", micros, currency));
            ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
            ad.OnAdClicked += () => Log.Info("Rewarded ad was clicked.");
        }));
    }

    public void ShowRewardedAd()
    {
        var ad = rewardedAd;
        if (ad is null || !ad.CanShowAd()) return;
        ad.Show(reward =>
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
            DoCallback("OnUserEarnedReward", "");
        });
    }

    /// <summary>Queues the event for the main thread; there it goes to the callback, when one is set.</summary>
    void DoCallback(string key, string msg) => Vendors.Ads.ExecuteInUpdate(() => callback.CallIfLive(key, msg));
}
