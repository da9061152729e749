using Engine;

namespace TestKit;

/// <summary>Runs engine frames while a test waits for threads, sockets or the Java side.</summary>
public static class FramePump
{
    /// <summary>Runs frames (1/60 s of game time each) until the condition holds; false after <paramref name="maxMs"/>.</summary>
    public static bool Until(Func<bool> done, int maxMs = 8000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > maxMs) return false;
            World.RunFrame(1.0 / 60);
            Thread.Sleep(2);
        }
        return true;
    }
}
