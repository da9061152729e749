using System.Globalization;

namespace Shell.Android;

/// <summary>
/// The Transsion ad library's bridge object. The library answers by messages to the scene object
/// "PayAdObject" naming the result ("onRewardedAdLoaded", "onDisplaySuccess", "onDisplayFail",
/// "onUserEarnedReward", "onAdLoaded", "onAdFailedToLoad", "onAdClosed", "PayCallback", ...),
/// each with one text: the ad kind (1 banner, 2 interstitial, 3 float, 4 rewarded), or the kind
/// and the failure reason joined by "|", or the rewarded answers' unit id. Whether adverts fill,
/// and the reason when they do not, are test controls on the class's shared object. A shown
/// rewarded advert plays in the window (<see cref="AdvertOverlay"/>) and earns its reward only when
/// it runs to its end; with <see cref="UserEarnsReward"/> false the player closes it early.
/// </summary>
[JavaClass(JavaBridge.TranssionAdClass)]
public sealed class TranssionAdBridge : JavaStandIn
{
    public const string SceneObject = "PayAdObject";
    const int Banner = 1, Interstitial = 2, Float = 3, Reward = 4;
    const int NotReady = -3, MissingInit = -2;

    bool _fills = true, _earns = true;
    int _reason = 3;
    bool _inited;
    string? _appKey, _deviceId, _rewardUnit;
    readonly bool[] _loaded = new bool[5];
    readonly List<string> _shown = new();

    TranssionAdBridge S => Statics<TranssionAdBridge>();

    /// <summary>Whether adverts fill when loaded (default true).</summary>
    public bool Fills { get { var s = S; lock (s.Sync) return s._fills; } set { var s = S; lock (s.Sync) s._fills = value; } }
    /// <summary>The reason number given when an advert does not fill (default 3, no fill).</summary>
    public int FailReason { get { var s = S; lock (s.Sync) return s._reason; } set { var s = S; lock (s.Sync) s._reason = value; } }
    /// <summary>Whether the player watches a rewarded advert to its end (default true).</summary>
    public bool UserEarnsReward { get { var s = S; lock (s.Sync) return s._earns; } set { var s = S; lock (s.Sync) s._earns = value; } }

    public bool Initialised { get { lock (Sync) return _inited; } }
    public string? AppKey { get { lock (Sync) return _appKey; } }
    public string? DeviceId { get { lock (Sync) return _deviceId; } }
    public string? RewardUnitId { get { lock (Sync) return _rewardUnit; } }
    /// <summary>What was shown, in order ("reward", "interstitial", "float", "banner"); the last <see cref="Kept"/> only.</summary>
    public IReadOnlyList<string> Shown { get { lock (Sync) return _shown.ToList(); } }

    [JavaMethod("init")]
    void Init(string appKey, string deviceId, string bannerId, string interstitialId, string rewardUnitId)
    {
        if (appKey is null) throw NullPointer("appKey");
        lock (Sync) { _inited = true; _appKey = appKey; _deviceId = deviceId; _rewardUnit = rewardUnitId; }
    }

    [JavaMethod("loadAd")]
    void LoadAd(int kind)
    {
        if (kind < Banner || kind > Reward) throw new JavaThrowable("java.lang.IllegalArgumentException", "unknown ad kind");
        bool inited, fills; int reason; string unit;
        lock (Sync) { inited = _inited; unit = _rewardUnit ?? ""; }
        var s = S;
        lock (s.Sync) { fills = s._fills; reason = s._reason; }
        if (!inited) { fills = false; reason = MissingInit; }
        lock (Sync) _loaded[kind] = fills;
        if (kind == Reward) Send(fills ? "onRewardedAdLoaded" : "onRewardedAdFailedToLoad", fills ? unit : Num(reason));
        else Send(fills ? "onAdLoaded" : "onAdFailedToLoad", fills ? Num(kind) : Num(kind) + "|" + Num(reason));
    }

    [JavaMethod("showReward")]
    void ShowReward(bool showWhenLoaded)
    {
        if (!Ready(Reward, showWhenLoaded, out var unit)) return;
        bool earns;
        var s = S;
        lock (s.Sync) earns = s._earns;
        lock (Sync) Remember("reward");
        // The advert plays in the window; the reward is earned only when it runs to its end.
        Engine.MainThread.Post(() =>
        {
            var ad = AdvertOverlay.Show("Transsion", AdvertOverlay.DefaultSeconds, completed =>
            {
                if (completed) Send("onUserEarnedReward", unit);
                Send("onAdClosed", Num(Reward));
            });
            if (!earns) ad.CloseAfter = Math.Min(1, ad.Seconds / 2);
            Send("onDisplaySuccess", Num(Reward));
        });
    }

    [JavaMethod("showInterstitial")]
    void ShowInterstitial(bool showWhenLoaded) => ShowKind(Interstitial, showWhenLoaded, "interstitial");

    [JavaMethod("showFloat")]
    void ShowFloat(int startMargin, int endMargin, int bottomMargin, int horizMode, bool showWhenLoaded) => ShowKind(Float, showWhenLoaded, "float");

    [JavaMethod("showBanner")]
    void ShowBanner(int startMargin, int endMargin, int bottomMargin, int horizMode)
    {
        if (!Ready(Banner, true, out _)) return;
        Send("onAdImpression", Num(Banner));
        Send("onDisplaySuccess", Num(Banner));
        lock (Sync) Remember("banner");
    }

    [JavaMethod("closeFloat")] void CloseFloat() => Close(Float);
    [JavaMethod("closeBanner")] void CloseBanner() => Close(Banner);
    [JavaMethod("finish")] void Finish() { lock (Sync) Array.Clear(_loaded); }
    [JavaMethod("testCallback")] void TestCallback() => Send("PayCallback", "testCallback");

    void ShowKind(int kind, bool showWhenLoaded, string name)
    {
        if (!Ready(kind, showWhenLoaded, out _)) return;
        Send("onAdOpened", Num(kind));
        Send("onDisplaySuccess", Num(kind));
        if (kind == Interstitial) Send("onAdClosed", Num(kind));
        lock (Sync) Remember(name);
    }

    void Close(int kind)
    {
        bool was;
        lock (Sync) { was = _loaded[kind]; _loaded[kind] = false; }
        if (was) Send("onAdClosed", Num(kind));
    }

    /// <summary>Whether the advert of the kind can show now; loads it first when asked to show once loaded. A failure is answered here.</summary>
    bool Ready(int kind, bool showWhenLoaded, out string unit)
    {
        bool loaded, inited;
        lock (Sync) { loaded = _loaded[kind]; inited = _inited; unit = _rewardUnit ?? ""; }
        if (!loaded && showWhenLoaded && inited)
        {
            LoadAd(kind);
            lock (Sync) loaded = _loaded[kind];
        }
        if (!loaded)
        {
            Send("onDisplayFail", Num(kind) + "|" + Num(inited ? NotReady : MissingInit));
            return false;
        }
        lock (Sync) _loaded[kind] = kind == Banner || kind == Float;  // a shown full-screen advert is used up
        return true;
    }

    /// <summary>How many shown adverts <see cref="Shown"/> keeps.</summary>
    public const int Kept = 64;

    void Remember(string what) => _shown.AddBounded(what, Kept);

    void Send(string method, string text) => Later(() => SendToScene(SceneObject, method, text));

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
