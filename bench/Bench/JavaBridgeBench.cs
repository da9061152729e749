/*
 * Takes three timings through one DesktopJavaBridge: short helper calls, a byte-array load set
 * beside a direct file read, and logins whose answers come back through a listener. App.AssetsPath
 * and World are shared by the whole process, so Run points the path at a scratch folder and resets
 * World first, then restores the path and resets World again in its finally block. Login answers
 * are counted only once they have crossed to the main thread, which takes WaitIdle and then
 * World.Step, in that order.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Shell.Android;

namespace Bench;

/// <summary>
/// The desktop Java bridge: a helper call as the native helpers make it (new object, one string
/// call, release), "loadFile" of a 1 MB packaged file against File.ReadAllBytes of the same file,
/// and a channel result from the Java side's thread to the main thread.
/// </summary>
public sealed class JavaBridgeBench : IBenchmark
{
    public string Name => "java-bridge";
    public string Description => "Java bridge calls, loadFile vs File.ReadAllBytes, listener round trip";

    public void Run(string[] args)
    {
        Log.WriteToConsole = false;
        var assets = Scratch.Folder("bench-java");
        var oldAssets = App.AssetsPath;
        App.AssetsPath = assets;
        try
        {
            var file = Path.Combine(assets, "big.bin");
            File.WriteAllBytes(file, new byte[1 << 20]);
            World.ResetForTests();
            // Disposed on leaving the try block, so before the finally block deletes the assets
            // folder.
            using var bridge = new DesktopJavaBridge("com.bench.app");

            const int calls = 100_000;
            for (int i = 0; i < 1000; i++) HelperCall(bridge);
            bridge.Journal.Clear();
            var sw = Stopwatch.StartNew();
            // Clearing every 5,000 calls, inside the timing, keeps the journal from growing
            // through all 100,000.
            for (int i = 0; i < calls; i++) { HelperCall(bridge); if (i % 5000 == 0) bridge.Journal.Clear(); }
            double perCall = sw.Elapsed.TotalMilliseconds * 1000 / calls;
            Print("helper call (new, getCountry, release): {0:F2} us", perCall);

            const int loads = 200;
            double viaBridge = Median(loads, () => bridge.CallStaticBytes("com.vek.varnim", "loadFile", "big.bin"));
            double direct = Median(loads, () => File.ReadAllBytes(file));
            Print("loadFile 1 MB: {0:F3} ms, File.ReadAllBytes: {1:F3} ms, ratio {2:F2}", viaBridge, direct, viaBridge / direct);

            var listener = new Listener();
            var handler = bridge.NewObject("com.kerd.vantrel.vivo.VivoHandler", bridge.CurrentActivity())!;
            handler.Call("setEventListener", listener);
            const int logins = 2000;
            sw.Restart();
            for (int i = 0; i < logins; i++) handler.Call("login", "{}");
            // Waits up to 30 seconds for the Java side to finish; the step after it then runs the
            // posted Count updates, so both belong to the measured time.
            bridge.WaitIdle(TimeSpan.FromSeconds(30));
            World.Step(1);
            Print("{0} logins answered on the main thread in {1:F1} ms ({2:F1} us each)", listener.Count, sw.Elapsed.TotalMilliseconds, sw.Elapsed.TotalMilliseconds * 1000 / logins);
        }
        finally
        {
            App.AssetsPath = oldAssets;
            World.ResetForTests();
            Scratch.Remove(assets);
        }
    }

    static void HelperCall(DesktopJavaBridge bridge)
    {
        using var n = bridge.NewObject("common.NativeCommon")!;
        n.CallString("getCountry");
    }

    /// <summary>
    /// An even count takes the upper of the middle two: 200 rounds give index 100 of the sorted
    /// times.
    /// </summary>
    static double Median(int rounds, Action a)
    {
        var t = new List<double>();
        for (int i = 0; i < rounds; i++) { var sw = Stopwatch.StartNew(); a(); t.Add(sw.Elapsed.TotalMilliseconds); }
        t.Sort();
        return t[t.Count / 2];
    }

    static void Print(string format, params object[] args) => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));

    sealed class Listener() : JavaProxy("com.kerd.vantrel.vivo.VivoEventListener")
    {
        public int Count;
        /// <summary>
        /// Called on the Java side's thread, so it only posts; Count changes on the main thread
        /// alone and needs no lock.
        /// </summary>
        public void onLoginResult(string? msg) => MainThread.Post(() => Count++);
    }
}
