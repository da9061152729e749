using Shell.Ads;
using Shell.Messaging;
using Shell.Purchasing;
using Shell.Review;

namespace Shell;

/// <summary>
/// The vendor services behind the platform bridges: the store, the push-messaging service, the
/// analytics logger, the mobile advertising service and the store's review sheet. On the desktop
/// each is a stand-in of ours (this folder); a test puts in fresh ones and sets them up through
/// their own settings.
/// </summary>
public static class Vendors
{
    static IStore _store = new StorePurchasing();
    static IPushService _push = new PushService();
    static IAnalytics _analytics = new Analytics();
    static IMobileAds _ads = new MobileAds();
    static IReviewSheet _review = new ReviewSheet();

    public static IStore Store { get => Volatile.Read(ref _store); set => Volatile.Write(ref _store, value ?? throw new ArgumentNullException(nameof(value))); }
    public static IPushService Push { get => Volatile.Read(ref _push); set => Volatile.Write(ref _push, value ?? throw new ArgumentNullException(nameof(value))); }
    public static IAnalytics Analytics { get => Volatile.Read(ref _analytics); set => Volatile.Write(ref _analytics, value ?? throw new ArgumentNullException(nameof(value))); }
    public static IMobileAds Ads { get => Volatile.Read(ref _ads); set => Volatile.Write(ref _ads, value ?? throw new ArgumentNullException(nameof(value))); }
    public static IReviewSheet Review { get => Volatile.Read(ref _review); set => Volatile.Write(ref _review, value ?? throw new ArgumentNullException(nameof(value))); }
}
