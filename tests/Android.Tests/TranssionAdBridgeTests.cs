using Engine;
using Shell.Android;

namespace Android.Tests;

public sealed class TranssionAdBridgeTests : BridgeFixture
{
    MessageSink _sink = null!;

    JavaObject Started(bool init = true)
    {
        // Answers are addressed to the object name PayAdObject, so the sink must exist under this
        // name before they are delivered.
        _sink = new SceneObject("PayAdObject").AddComponent<MessageSink>();
        var ad = Bridge.NewObject(JavaBridge.TranssionAdClass)!;
        if (init) ad.Call("init", "key-1", null, "", "", "unit-7");
        return ad;
    }

    List<string> Got() => _sink.Received.Select(r => r.Method + " " + r.Text).ToList();

    public TranssionAdBridgeTests() => Shell.AdvertOverlay.DefaultSeconds = 0.25;

    public override void Dispose()
    {
        Shell.AdvertOverlay.DefaultSeconds = 5;
        base.Dispose();
    }

    /// <summary>Delivers the answers of a show: the advert plays in the window until it ends or the player closes it.</summary>
    void Play()
    {
        Settle(2);
        // The cap of 600 steps keeps an advert that never ends from hanging the run; the check
        // after the loop turns it into a failure.
        for (int i = 0; i < 600 && Shell.AdvertOverlay.Current is not null; i++) World.Step(1);
        Assert.Null(Shell.AdvertOverlay.Current);
        Settle(2);
    }

    [Fact]
    public void A_rewarded_advert_loads_shows_and_rewards()
    {
        var ad = Started();
        ad.Call("loadAd", 4);
        ad.Call("showReward", true);
        Play();
        Assert.Equal(new[] { "onRewardedAdLoaded unit-7", "onDisplaySuccess 4", "onUserEarnedReward unit-7", "onAdClosed 4" }, Got());
        var lib = Bridge.LastCreated<TranssionAdBridge>()!;
        // The fifth argument of init becomes the rewarded unit, and a null device id stays null.
        Assert.Equal(("key-1", null, "unit-7"), (lib.AppKey, lib.DeviceId, lib.RewardUnitId));
        // the advert is used up: showing again without loading fails as not ready
        ad.Call("showReward", false);
        Settle();
        Assert.Equal("onDisplayFail 4|-3", Got().Last());
    }

    [Fact]
    public void Show_once_loaded_loads_first()
    {
        var ad = Started();
        // Leaves out just the reward message; the load, display and close messages still come.
        Bridge.Statics<TranssionAdBridge>().UserEarnsReward = false;
        ad.Call("showReward", true);
        Play();
        Assert.Equal(new[] { "onRewardedAdLoaded unit-7", "onDisplaySuccess 4", "onAdClosed 4" }, Got());
    }

    [Theory]
    [InlineData(true, 3, new[] { "onRewardedAdFailedToLoad 3", "onAdFailedToLoad 2|3" })]
    [InlineData(false, 3, new[] { "onRewardedAdFailedToLoad -2", "onAdFailedToLoad 2|-2" })]  // not started
    [InlineData(true, 9, new[] { "onRewardedAdFailedToLoad 9", "onAdFailedToLoad 2|9" })]
    public void Adverts_that_do_not_fill_give_the_reason(bool init, int reason, string[] expected)
    {
        // Without init the answer is -2 whatever FailReason holds. A rewarded load (4) reports the
        // bare reason, other kinds report kind|reason, as in 2|3.
        var ad = Started(init);
        var s = Bridge.Statics<TranssionAdBridge>();
        s.Fills = false;
        s.FailReason = reason;
        ad.Call("loadAd", 4);
        ad.Call("loadAd", 2);
        Settle();
        Assert.Equal(expected, Got());
    }

    [Fact]
    public void Other_kinds_and_the_test_callback_answer_with_their_kind()
    {
        var ad = Started();
        ad.Call("showInterstitial", true);
        ad.Call("showFloat", 0, 0, 20, 1, true);
        // The float and the banner close by their own calls, while the interstitial closes by
        // itself before the float loads.
        ad.Call("closeFloat");
        ad.Call("showBanner", 0, 0, 0, 1);
        ad.Call("closeBanner");
        ad.Call("testCallback");
        ad.Call("finish");
        Settle();
        Assert.Equal(new[]
        {
            "onAdLoaded 2", "onAdOpened 2", "onDisplaySuccess 2", "onAdClosed 2",
            "onAdLoaded 3", "onAdOpened 3", "onDisplaySuccess 3", "onAdClosed 3",
            "onAdLoaded 1", "onAdImpression 1", "onDisplaySuccess 1", "onAdClosed 1",
            "PayCallback testCallback",
        }, Got());
        // Kind 5 reaches the method, which throws; a bool in place of the last int finds no
        // matching method at all.
        Assert.Equal(JavaFault.Thrown, Assert.Throws<JavaException>(() => ad.Call("loadAd", 5)).Fault);
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => ad.Call("showBanner", 0, 0, 0, true)).Fault);
    }

    [Fact]
    public void Answers_are_lost_when_PayAdObject_is_gone()
    {
        var ad = Started();
        EngineObject.DestroyNow(_sink.Owner);
        ad.Call("showReward", true);
        Play();
        Assert.Empty(_sink.Received);
        // The four messages of a rewarded show (loaded, displayed, rewarded, closed) are still
        // journalled, although nobody receives them.
        Assert.Equal(4, Bridge.Journal.Entries.Count(e => e.Kind == JavaCallKind.Message && e.ClassName == "PayAdObject"));
    }
}
