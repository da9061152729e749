using Engine;
using LuaBinding;
using Shell;
using Shell.Android;
using TestKit;
using WebServer;

namespace Platform.Tests;

/// <summary>One loopback demo web server (push, analytics, store) for the whole assembly.</summary>
public sealed class ServerFixture : IDisposable
{
    public DemoServer Server { get; }
    public string Root { get; }
    readonly HttpClient _http = new();

    public ServerFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "platform-tests-www-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        PlatformEndpoints.Install();
        Server = DemoServer.Start(0, Root);
    }

    public string Url(string path) => Server.BaseUrl + path;

    public string Get(string path) => _http.GetStringAsync(Url(path)).GetAwaiter().GetResult();

    public string Post(string path, string json)
    {
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var resp = _http.PostAsync(Url(path), content).GetAwaiter().GetResult();
        return resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Server.Dispose();
        _http.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition("platform")]
public sealed class PlatformCollection : ICollectionFixture<ServerFixture> { }

/// <summary>
/// A test with the real script host, a fresh desktop Java bridge, the platform services pointed
/// at the loopback server, a device id of its own (so the server's ledger and mailbox are the
/// test's own), and a bounded frame pump.
/// </summary>
[Collection("platform")]
public abstract class PlatformTest : IDisposable
{
    protected readonly ServerFixture Web;
    protected readonly LuaVm Vm;
    protected readonly DesktopJavaBridge Bridge;
    protected readonly TestKit.LogCapture Logs;
    /// <summary>The test's own vendor stand-ins, set up through their settings.</summary>
    protected readonly Shell.Purchasing.StorePurchasing Store = new();
    protected readonly Shell.Messaging.PushService Push = new();
    protected readonly Shell.Messaging.Analytics Analytics = new();
    protected readonly Shell.Ads.MobileAds Ads = new();
    readonly string _data;
    readonly string _oldDevice = App.DeviceId;

    protected PlatformTest(ServerFixture web)
    {
        Web = web;
        World.ResetForTests();
        ResetServices();
        Vendors.Store = Store; Vendors.Push = Push; Vendors.Analytics = Analytics; Vendors.Ads = Ads;
        App.DeviceId = "test-device-" + Guid.NewGuid().ToString("N");
        PlatformServer.BaseUrl = web.Server.BaseUrl;
        Bridge = new DesktopJavaBridge("com.test.hall");
        Bridge.Journal.KeepArguments = true;
        JavaBridge.Current = Bridge;
        _data = Path.Combine(Path.GetTempPath(), "platform-tests-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        App.PersistentDataPath = _data;
        TestKit.Scripts.InstallBoot("Rec = {}\nfunction Main() end");
        Vm = TestKit.Scripts.StartHost();
        Logs = new TestKit.LogCapture();
    }

    static void ResetServices()
    {
        ChannelManager.ResetForTests();
        SDKManager.ResetForTests();
        AdHelper.ResetForTests();
        FirebaseUtil.ResetForTests();
        AdvertOverlay.DefaultSeconds = 0.3;
    }

    protected void Lua(string chunk) => Vm.RunChunk(chunk);

    protected object? Eval(string expr) => Vm.EvalValue(expr);

    protected string? Str(string expr) => Eval(expr) as string;
    protected double Num(string expr) => Convert.ToDouble(Eval(expr), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The script list Rec[name] as texts (each element converted with tostring).</summary>
    protected List<string> Rec(string name)
    {
        Lua("__rec = {} for i, v in ipairs(Rec." + name + " or {}) do __rec[i] = tostring(v) end");
        var t = (LuaTableRef)Eval("__rec")!;
        try { return t.ArrayValues().Select(v => (string)v!).ToList(); }
        finally { t.ReleaseRef(); }
    }

    /// <summary>Runs frames until the condition holds, letting the Java side and the services answer; false after the bound.</summary>
    protected bool Pump(Func<bool> done, int maxMs = 8000) => FramePump.Until(done, maxMs);

    protected void Frames(int n) { for (int i = 0; i < n; i++) World.RunFrame(1.0 / 60); }

    /// <summary>Lets the Java side settle, then runs a few frames.</summary>
    protected void Settle(int frames = 3)
    {
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        Frames(frames);
    }

    protected IReadOnlyList<string> LogTexts => Logs.Texts;

    public virtual void Dispose()
    {
        Logs.Dispose();
        LuaInstance.Current?.Destroy();
        ResetServices();
        Push.Dispose();
        JavaBridge.Reset();
        World.ResetForTests();
        PlatformServer.BaseUrl = null;
        App.DeviceId = _oldDevice;
        AdvertOverlay.DefaultSeconds = 5;
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
