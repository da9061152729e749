using System.Globalization;
using Engine;

namespace Shell.Ads;

/// <summary>An error of the advertising service: a code, a message, and its text form.</summary>
public sealed class AdError(int code, string message)
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AlreadyShown = 4, NotReady = 5;

    public int GetCode() => code;
    public string GetMessage() => message;
    public string GetDomain() => "com.google.android.gms.ads";
    public override string ToString() =>
        "{ \"Code\": " + code.ToString(CultureInfo.InvariantCulture) + ", \"Message\": \"" + message + "\", \"Domain\": \"" + GetDomain() + "\" }";

    /// <summary>The service's message for a code.</summary>
    public static AdError Of(int code) => new(code, code switch
    {
        InvalidRequest => "Invalid request.",
        NetworkError => "Network error.",
        NoFill => "No fill.",
        AlreadyShown => "The ad has already been shown.",
        NotReady => "The ad is not ready.",
        _ => "Internal error.",
    });
}

public enum AdapterState { NotReady = 0, Ready = 1 }

/// <summary>The readiness of the service: each mediation adapter's state, in the service's order.</summary>
public sealed class InitializationStatus(IReadOnlyList<(string Name, AdapterState State)> adapters)
{
    public IReadOnlyList<(string Name, AdapterState State)> Adapters { get; } = adapters;
}

public sealed class AdRequest { }

public sealed class Reward(string type, double amount)
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The mobile advertising service as the advert controller reaches it; on the desktop <see cref="MobileAds"/>.</summary>
public interface IMobileAds
{
    void SetiOSAppPauseOnBackground(bool pause);
    void SetRequestConfiguration(int tagForChildDirectedTreatment);
    /// <summary>Initialises the service; the callback runs later on a thread of the service's own.</summary>
    void Initialize(Action<InitializationStatus> done);
    /// <summary>Loads a rewarded advert for the unit; the callback runs later on a thread of the service's own with the advert or an error.</summary>
    void LoadRewardedAd(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done);
    /// <summary>Runs a queued action in a later frame on the main thread.</summary>
    void ExecuteInUpdate(Action action);
}

/// <summary>
/// Our stand-in of the mobile advertising service. It initialises and loads on a thread of its
/// own a little later, fills or fails as its settings say, and a shown rewarded advert plays in
/// the window (<see cref="AdvertOverlay"/>) for a few seconds; the reward is given only when it
/// runs to its end. Events are raised on the main thread (where the overlay lives) or on the
/// service's thread (load and initialisation).
/// </summary>
public sealed class MobileAds : IMobileAds
{
    public const string SampleRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleRewardedInterstitialUnit = "ca-app-pub-3940256099942544/5354046379";

    /// <summary>How long the service takes to initialise and to load.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(30);
    /// <summary>The mediation adapters reported at initialisation.</summary>
    public List<(string Name, AdapterState State)> Adapters { get; } = new();
    /// <summary>Null: loads fill; else the error code of every load.</summary>
    public int? LoadError { get; set; }
    /// <summary>Null: shows open; else the error code of every show.</summary>
    public int? ShowError { get; set; }
    /// <summary>When set, the player closes the advert after this many seconds.</summary>
    public double? CloseAfter { get; set; }
    public string RewardType { get; set; } = "chips";
    public double RewardAmount { get; set; } = 100;

    int _initialisations, _loads;
    public int Initialisations => Volatile.Read(ref _initialisations);
    public int Loads => Volatile.Read(ref _loads);
    /// <summary>The unit ids asked for, the oldest dropped past 32.</summary>
    public List<string> LoadedUnits { get; } = new();
    readonly List<RewardedAd> _made = new();
    /// <summary>The adverts the service made, the oldest dropped past 32.</summary>
    public IReadOnlyList<RewardedAd> Made { get { lock (_made) return _made.ToList(); } }
    public bool IOSAppPauseOnBackground { get; private set; }
    public int TagForChildDirectedTreatment { get; private set; } = -1;

    public void SetiOSAppPauseOnBackground(bool pause) => IOSAppPauseOnBackground = pause;
    public void SetRequestConfiguration(int tagForChildDirectedTreatment) => TagForChildDirectedTreatment = tagForChildDirectedTreatment;

    public void Initialize(Action<InitializationStatus> done)
    {
        Interlocked.Increment(ref _initialisations);
        var adapters = Adapters.ToList();
        Later(() => done(new InitializationStatus(adapters)));
    }

    public void LoadRewardedAd(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done)
    {
        Interlocked.Increment(ref _loads);
        lock (LoadedUnits)
        {
            LoadedUnits.Add(unitId);
            if (LoadedUnits.Count > 32) LoadedUnits.RemoveAt(0);
        }
        int? error = LoadError;
        Later(() =>
        {
            if (error is int code) done(null, AdError.Of(code));
            else
            {
                var ad = new RewardedAd(this, unitId);
                lock (_made) { _made.Add(ad); if (_made.Count > 32) _made.RemoveAt(0); }
                done(ad, null);
            }
        });
    }

    public void ExecuteInUpdate(Action action) => MainThread.Post(action);

    void Later(Action action)
    {
        var delay = Latency;
        Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            try { action(); }
            catch (Exception ex) { Log.Error("advertising service: a callback failed: " + ex.GetType().Name + ": " + ex.Message); }
        });
    }
}

/// <summary>A loaded rewarded advert of the service.</summary>
public sealed class RewardedAd
{
    readonly MobileAds _service;
    bool _shown, _destroyed;
    public string UnitId { get; }

    internal RewardedAd(MobileAds service, string unitId) { _service = service; UnitId = unitId; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<long, string>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
#pragma warning disable CS0067 // the desktop advert has nothing to tap, so it never raises this
    public event Action? OnAdClicked;
#pragma warning restore CS0067

    public string GetResponseInfo() => "{ \"ResponseId\": \"desktop-" + UnitId.GetHashCode().ToString("x8", CultureInfo.InvariantCulture) + "\", \"MediationAdapterClassName\": \"desktop\" }";

    public bool CanShowAd() => !_shown && !_destroyed;
    public bool WasShown => _shown;
    public bool IsDestroyed => _destroyed;

    /// <summary>Shows the advert in the window (main thread); the reward callback runs when it plays to its end.</summary>
    public void Show(Action<Reward> onReward)
    {
        if (!CanShowAd()) return;
        _shown = true;
        if (_service.ShowError is int code)
        {
            var err = AdError.Of(code);
            _service.ExecuteInUpdate(() => OnAdFullScreenContentFailed?.Invoke(err));
            return;
        }
        var type = _service.RewardType;
        var amount = _service.RewardAmount;
        var ad = AdvertOverlay.Show("Mobile Ads", AdvertOverlay.DefaultSeconds, completed =>
        {
            if (completed) onReward(new Reward(type, amount));
            OnAdFullScreenContentClosed?.Invoke();
        });
        ad.CloseAfter = _service.CloseAfter;
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(12_000, "USD");
        OnAdFullScreenContentOpened?.Invoke();
    }

    public void Destroy() => _destroyed = true;
}
