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

/// <summary>
/// Our stand-in of the mobile advertising service. It initialises and loads on a thread of its
/// own a little later, fills or fails as its controls say, and a shown rewarded advert plays in
/// the window (<see cref="AdvertOverlay"/>) for a few seconds; the reward is given only when it
/// runs to its end. Events are raised on the main thread (where the overlay lives) or on the
/// service's thread (load and initialisation).
/// </summary>
public static class MobileAds
{
    public const string SampleRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    public const string SampleBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string SampleInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string SampleRewardedInterstitialUnit = "ca-app-pub-3940256099942544/5354046379";

    /// <summary>Test controls; <see cref="Reset"/> puts them back.</summary>
    public static class Controls
    {
        /// <summary>How long the service takes to initialise and to load.</summary>
        public static TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(30);
        /// <summary>The mediation adapters reported at initialisation.</summary>
        public static List<(string Name, AdapterState State)> Adapters { get; } = new();
        /// <summary>Null: loads fill; else the error code of every load.</summary>
        public static int? LoadError { get; set; }
        /// <summary>Null: shows open; else the error code of every show.</summary>
        public static int? ShowError { get; set; }
        /// <summary>When set, the player closes the advert after this many seconds.</summary>
        public static double? CloseAfter { get; set; }
        public static string RewardType { get; set; } = "chips";
        public static double RewardAmount { get; set; } = 100;
    }

    static int _initialisations, _loads;
    public static int Initialisations => Volatile.Read(ref _initialisations);
    public static int Loads => Volatile.Read(ref _loads);
    /// <summary>The unit ids asked for, the last first dropped past 32.</summary>
    public static readonly List<string> LoadedUnits = new();
    public static bool IOSAppPauseOnBackground { get; set; }
    public static int TagForChildDirectedTreatment { get; private set; } = -1;

    public static void SetiOSAppPauseOnBackground(bool pause) => IOSAppPauseOnBackground = pause;
    public static void SetRequestConfiguration(int tagForChildDirectedTreatment) => TagForChildDirectedTreatment = tagForChildDirectedTreatment;

    /// <summary>Initialises the service; the callback runs later on the service's thread.</summary>
    public static void Initialize(Action<InitializationStatus> done)
    {
        Interlocked.Increment(ref _initialisations);
        var adapters = Controls.Adapters.ToList();
        Later(() => done(new InitializationStatus(adapters)));
    }

    /// <summary>Runs a queued action in a later frame on the main thread.</summary>
    public static void ExecuteInUpdate(Action action) => MainThread.Post(action);

    internal static void Later(Action action)
    {
        var delay = Controls.Latency;
        Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            try { action(); }
            catch (Exception ex) { Log.Error("advertising service: a callback failed: " + ex.GetType().Name + ": " + ex.Message); }
        });
    }

    internal static void NoteLoad(string unit)
    {
        Interlocked.Increment(ref _loads);
        lock (LoadedUnits)
        {
            LoadedUnits.Add(unit);
            if (LoadedUnits.Count > 32) LoadedUnits.RemoveAt(0);
        }
    }

    public static void Reset()
    {
        Controls.Latency = TimeSpan.FromMilliseconds(30);
        Controls.Adapters.Clear();
        Controls.LoadError = Controls.ShowError = null;
        Controls.CloseAfter = null;
        Controls.RewardType = "chips"; Controls.RewardAmount = 100;
        _initialisations = _loads = 0;
        lock (LoadedUnits) LoadedUnits.Clear();
    }
}

/// <summary>A loaded rewarded advert of the service.</summary>
public sealed class RewardedAd
{
    bool _shown, _destroyed;
    public string UnitId { get; }

    RewardedAd(string unitId) => UnitId = unitId;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<long, string>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
#pragma warning disable CS0067 // the desktop advert has nothing to tap, so it never raises this
    public event Action? OnAdClicked;
#pragma warning restore CS0067

    /// <summary>Loads an advert for the unit; the callback runs later on the service's thread with the advert or an error.</summary>
    public static void Load(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done)
    {
        MobileAds.NoteLoad(unitId);
        int? error = MobileAds.Controls.LoadError;
        MobileAds.Later(() =>
        {
            if (error is int code) done(null, AdError.Of(code));
            else done(new RewardedAd(unitId), null);
        });
    }

    public string GetResponseInfo() => "{ \"ResponseId\": \"desktop-" + UnitId.GetHashCode().ToString("x8", CultureInfo.InvariantCulture) + "\", \"MediationAdapterClassName\": \"desktop\" }";

    public bool CanShowAd() => !_shown && !_destroyed;

    /// <summary>Shows the advert in the window (main thread); the reward callback runs when it plays to its end.</summary>
    public void Show(Action<Reward> onReward)
    {
        if (!CanShowAd()) return;
        _shown = true;
        if (MobileAds.Controls.ShowError is int code)
        {
            var err = AdError.Of(code);
            MobileAds.ExecuteInUpdate(() => OnAdFullScreenContentFailed?.Invoke(err));
            return;
        }
        var type = MobileAds.Controls.RewardType;
        var amount = MobileAds.Controls.RewardAmount;
        var ad = AdvertOverlay.Show("Mobile Ads", AdvertOverlay.DefaultSeconds, completed =>
        {
            if (completed) onReward(new Reward(type, amount));
            OnAdFullScreenContentClosed?.Invoke();
        });
        ad.CloseAfter = MobileAds.Controls.CloseAfter;
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(12_000, "USD");
        OnAdFullScreenContentOpened?.Invoke();
    }

    public void Destroy() => _destroyed = true;
}
