using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// A 48 MiB answer held in memory (as <c>luaLoadFile</c> takes it) through <see cref="WebRequest"/>:
/// the bytes allocated per request against the body's size, with a declared length and without.
/// Goal with a declared length: at most 1.1x the body (one array of that length).
/// </summary>
public sealed class MemoryBodyBench : IBenchmark
{
    public string Name => "memory-body";
    public string Description => "bytes allocated for a 48 MiB body held in memory, per body byte";

    public void Run(string[] args)
    {
        const long size = 48L << 20;
        string root = Path.Combine("/tmp", "bench-memory-body-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var (server, baseUrl) = BenchText.StartServer(root);
        try
        {
            World.ResetForTests();
            string s = size.ToString(CultureInfo.InvariantCulture);
            foreach (var (label, url) in new[] { ("declared length", baseUrl + "/gen/" + s + ".bin"), ("no length", baseUrl + "/t/nolen/" + s) })
            {
                var ratios = new List<double>();
                for (int round = 0; round <= 3; round++)
                {
                    GC.Collect();
                    long before = GC.GetTotalAllocatedBytes(precise: true);
                    using var r = new WebRequest(url).Send();
                    while (!r.IsDone) Thread.Sleep(1);
                    long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
                    if (r.Error is not null || r.Data.Length != size) throw new InvalidOperationException("request failed: " + r.Error);
                    if (round > 0) ratios.Add((double)allocated / size);
                }
                double m = BenchText.Median(ratios);
                Console.WriteLine(label.PadRight(16) + " allocated " + BenchText.F(m, "F2") + "x the body"
                                  + (label == "declared length" ? " (goal <= 1.10x): " + (m <= 1.1 ? "met" : "NOT met") : ""));
            }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
            World.ResetForTests();
            Directory.Delete(root, true);
        }
    }
}
