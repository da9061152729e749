/*
 * Writes one bundle to a scratch folder, then in each round times three ways of getting it into
 * memory: a plain read as the yardstick, the synchronous load and the asynchronous load. The
 * asynchronous load is waited for by running world frames until it reports done, so its time
 * includes those frames, and each frame is also timed by itself. Medians go into the table, while
 * the verdict rests on the single worst frame of all rounds. The bundles and the world are global
 * state, so both are cleared on the way out even after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// Loads a 50 MB bundle of 500 assets synchronously and asynchronously against File.ReadAllBytes
/// of the same file, and measures the frame time while the asynchronous load runs (goal: every
/// frame under 20 ms).
/// </summary>
public sealed class BundleLoadBenchmark : IBenchmark
{
    public string Name => "bundle-load";
    public string Description => "50 MB / 500-asset bundle: sync, async vs File.ReadAllBytes; frame time during async load";

    /// <summary>
    /// One asset is 102,656 bytes, so 500 of them make 51,328,000 bytes, or about 48.95 MB of
    /// 1,048,576 bytes, before anything the bundle format adds.
    /// </summary>
    const int Assets = 500, AssetBytes = 100 * 1024 + 256; // ~50 MB in all
    const double FrameGoalMs = 20;

    static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 7;
        var dir = Scratch.Folder("bundle-bench");
        var path = Path.Combine(dir, "big");
        try
        {
            var rng = new Random(1);
            var w = new BundleWriter("big");
            var data = new byte[AssetBytes];
            for (int i = 0; i < Assets; i++)
            {
                rng.NextBytes(data);
                // Each asset gets its own array, because the next turn refills the shared buffer.
                w.AddText("asset" + i.ToString("000", CultureInfo.InvariantCulture) + ".bytes", (byte[])data.Clone());
            }
            w.WriteTo(path);
            long size = new FileInfo(path).Length;
            Console.WriteLine("bundle: " + F(size / 1048576.0) + " MB, " + Assets.ToString(CultureInfo.InvariantCulture) + " assets, " + rounds.ToString(CultureInfo.InvariantCulture) + " rounds (median)");

            World.ResetForTests();
            World.SetDeterministic(true);
            File.ReadAllBytes(path); // warm the page cache

            var read = new List<double>(); var sync = new List<double>(); var async = new List<double>();
            var frames = new List<double>(); var maxFrames = new List<double>(); int frameCount = 0;
            for (int round = 0; round < rounds; round++)
            {
                var sw = Stopwatch.StartNew();
                var bytes = File.ReadAllBytes(path);
                read.Add(sw.Elapsed.TotalMilliseconds);
                GC.KeepAlive(bytes);
                bytes = null;

                sw.Restart();
                var b = Bundles.Load(path)!;
                sync.Add(sw.Elapsed.TotalMilliseconds);
                // Runs after the clock has been read, so the check costs the sync figure nothing.
                // Names run from asset000 to asset499, so this one is the last asset written.
                if (b.AssetNames.Count != Assets || b.LoadAsset<TextData>("asset499.bytes") is null) throw new InvalidOperationException("bundle did not load whole");
                b.Unload(true);

                sw.Restart();
                var op = Bundles.LoadAsync(path);
                double worst = 0;
                // A stall inside LoadAsync itself counts towards the total but not towards the
                // worst frame, since only RunFrame is timed here. The 30 second limit is tested
                // between frames and ends a load that never completes.
                while (!op.IsDone)
                {
                    var f = Stopwatch.StartNew();
                    World.RunFrame(1.0 / 60);
                    double ms = f.Elapsed.TotalMilliseconds;
                    frames.Add(ms); worst = Math.Max(worst, ms); frameCount++;
                    if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("async load did not finish");
                }
                async.Add(sw.Elapsed.TotalMilliseconds);
                maxFrames.Add(worst);
                if (op.Bundle is null) throw new InvalidOperationException("async load failed");
                op.Bundle.Unload(true);
                GC.Collect();
            }

            // Takes the upper middle of a sorted copy: index 3 of 7 values, or index 2 of 4. The
            // list must not be empty.
            static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
            double mb = size / 1048576.0;
            Console.WriteLine("                       median ms    MB/s");
            Console.WriteLine("File.ReadAllBytes      " + F(Median(read)).PadLeft(9) + "  " + F(mb / (Median(read) / 1000)).PadLeft(8));
            Console.WriteLine("Bundles.Load (sync)    " + F(Median(sync)).PadLeft(9) + "  " + F(mb / (Median(sync) / 1000)).PadLeft(8));
            Console.WriteLine("Bundles.LoadAsync      " + F(Median(async)).PadLeft(9) + "  " + F(mb / (Median(async) / 1000)).PadLeft(8) + "   (start to done, frames running)");
            double worstAll = maxFrames.Max();
            Console.WriteLine("frames during async loads: " + frameCount.ToString(CultureInfo.InvariantCulture) + ", median " + F(Median(frames)) + " ms, worst " + F(worstAll) + " ms (goal < " + F(FrameGoalMs) + " ms): " + (worstAll < FrameGoalMs ? "PASS" : "FAIL"));
        }
        finally
        {
            Bundles.UnloadAll(true);
            World.ResetForTests();
            Scratch.Remove(dir);
        }
    }
}
