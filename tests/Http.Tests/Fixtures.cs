using Engine;
using WebServer;

namespace Http.Tests;

/// <summary>One loopback demo server for the whole test assembly.</summary>
public sealed class ServerFixture : IDisposable
{
    public DemoServer Server { get; }
    public string Root { get; }

    public ServerFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "http-tests-www-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Server = DemoServer.Start(0, Root, maxAge: 120);
    }

    public string Url(string path) => Server.BaseUrl + path;

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[CollectionDefinition("server")]
public sealed class ServerCollection : ICollectionFixture<ServerFixture> { }

/// <summary>
/// Base of the tests: a fresh engine world and a fresh persistent data directory per test, and a
/// bounded frame pump.
/// </summary>
public abstract class WorldTest : IDisposable
{
    protected readonly string Data;

    protected WorldTest()
    {
        World.ResetForTests();
        Data = Path.Combine(Path.GetTempPath(), "http-tests-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        App.PersistentDataPath = Data;
        Shell.appData.timeStampSvr = 0; Shell.appData.timeStampCli = 0;
    }

    /// <summary>Runs frames (about 16 ms of game time each) until the condition holds; false after the bound.</summary>
    protected static bool Pump(Func<bool> done, int maxMs = 8000) => TestKit.FramePump.Until(done, maxMs);

    /// <summary>Runs the given number of frames.</summary>
    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.RunFrame(1.0 / 60);
    }

    /// <summary>Sets the scripts' server clock: the server stamp taken <paramref name="secondsAgo"/> seconds ago.</summary>
    protected static void SetServerClock(long serverNow, long secondsAgo = 0)
    {
        long cli = Shell.FileCache.GetTimeStamp() - secondsAgo;
        Shell.appData.timeStampSvr = serverNow - secondsAgo; Shell.appData.timeStampCli = cli;
    }

    public virtual void Dispose()
    {
        World.ResetForTests();
        Shell.appData.timeStampSvr = 0; Shell.appData.timeStampCli = 0;
        try { Directory.Delete(Data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected static byte[] Generated(long offset, int count)
    {
        var b = new byte[count];
        DemoServer.FillGenerated(offset, b);
        return b;
    }
}
