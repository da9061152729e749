using Engine;
using Shell.Android;

namespace Android.Tests;

/// <summary>A fresh world, a fresh desktop bridge as the current one, and a packaged-assets folder of its own.</summary>
public abstract class BridgeFixture : IDisposable
{
    public const string AppId = "com.test.hall";
    protected readonly DesktopJavaBridge Bridge;
    protected readonly string Assets;
    readonly string _oldAssets = App.AssetsPath;

    protected BridgeFixture()
    {
        World.ResetForTests();
        Assets = Path.Combine(Path.GetTempPath(), "android-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Assets);
        App.AssetsPath = Assets;
        Bridge = new DesktopJavaBridge(AppId);
        Bridge.Journal.KeepArguments = true;   // these tests read what was passed
        JavaBridge.Current = Bridge;
    }

    protected JavaObject Activity => Bridge.CurrentActivity()!;

    /// <summary>Lets the Java side give its pending answers, then runs one frame to deliver them.</summary>
    protected void Settle(int frames = 1)
    {
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)), "the Java side did not settle");
        World.Step(frames);
    }

    public virtual void Dispose()
    {
        JavaBridge.Reset();
        World.ResetForTests();
        App.AssetsPath = _oldAssets;
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}

/// <summary>A scene-side receiver of one-text messages.</summary>
public sealed class MessageSink : Component
{
    public readonly List<(string Method, string? Text, int Frame, bool MainThread)> Received = new();
    void Note(string m, string? t) => Received.Add((m, t, GameTime.FrameCount, Engine.MainThread.IsMainThread));
    public void OnPhoto(string? t) => Note("OnPhoto", t);
    public void DoLoginCallback(string? t) => Note("DoLoginCallback", t);
    public void DoShareCallback(string? t) => Note("DoShareCallback", t);
    public void DoInitCallback(string? t) => Note("DoInitCallback", t);
    public void DoAppLinkCallback(string? t) => Note("DoAppLinkCallback", t);
    public void Ping(string? t) => Note("Ping", t);
    public void onRewardedAdLoaded(string? t) => Note("onRewardedAdLoaded", t);
    public void onRewardedAdFailedToLoad(string? t) => Note("onRewardedAdFailedToLoad", t);
    public void onDisplaySuccess(string? t) => Note("onDisplaySuccess", t);
    public void onDisplayFail(string? t) => Note("onDisplayFail", t);
    public void onUserEarnedReward(string? t) => Note("onUserEarnedReward", t);
    public void onAdLoaded(string? t) => Note("onAdLoaded", t);
    public void onAdFailedToLoad(string? t) => Note("onAdFailedToLoad", t);
    public void onAdOpened(string? t) => Note("onAdOpened", t);
    public void onAdClosed(string? t) => Note("onAdClosed", t);
    public void onAdClicked(string? t) => Note("onAdClicked", t);
    public void onAdImpression(string? t) => Note("onAdImpression", t);
    public void onAdLeftApplication(string? t) => Note("onAdLeftApplication", t);
    public void PayCallback(string? t) => Note("PayCallback", t);
}

/// <summary>A channel listener proxy as the shell writes one: each result goes to the main-thread queue.</summary>
public sealed class RecordingListener(string iface) : JavaProxy(iface)
{
    public readonly List<(string Kind, string? Msg, int JavaThread, bool RanOnMain)> Results = new();
    public readonly List<int> CallThreads = new();

    void Hand(string kind, string? msg)
    {
        int t = Environment.CurrentManagedThreadId;
        lock (CallThreads) CallThreads.Add(t);
        Engine.MainThread.Post(() => Results.Add((kind, msg, t, Engine.MainThread.IsMainThread)));
    }

    public void onLoginResult(string? msg) => Hand("login", msg);
    public void onPayResult(string? msg) => Hand("pay", msg);
    public void onCommonResult(string? msg) => Hand("common", msg);
}

/// <summary>Runs an action once, in its first frame update.</summary>
public sealed class OnceInFrame : Component
{
    public Action? Action;
    protected override void OnFrame() { var a = Action; Action = null; a?.Invoke(); }
}
