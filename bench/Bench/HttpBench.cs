using System.Diagnostics;
using System.Globalization;
using Engine;
using Shell;

namespace Bench;

static class BenchText
{
    public static string F(double v, string fmt = "F1") => v.ToString(fmt, CultureInfo.InvariantCulture);
    public static double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }

    /// <summary>Starts the demo web server as its own process on a free port and waits until it answers.</summary>
    public static (Process Proc, string BaseUrl) StartServer(string root)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "WebServer.dll");
        int port;
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        // A day's max-age: the cached copies stay fresh for the whole run, so every hit is a hit.
        var psi = new ProcessStartInfo("dotnet", new[] { dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--root", root, "--max-age", "86400" })
        { RedirectStandardOutput = true, RedirectStandardError = true };
        var p = Scratch.Start(psi);
        string url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        using var http = new HttpClient();
        for (int i = 0; i < 200; i++)
        {
            try { if (http.Send(new HttpRequestMessage(HttpMethod.Head, url + "/gen/1.bin")).IsSuccessStatusCode) return (p, url); }
            catch (HttpRequestException) { }
            Thread.Sleep(50);
        }
        Scratch.Stop(p);
        throw new InvalidOperationException("web server did not start");
    }

    public static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    public static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed with " + p.ExitCode.ToString(CultureInfo.InvariantCulture));
        return o;
    }
}

/// <summary>
/// A cache hit through the scripts' entry point (fresh 1 MB copy read from disk and handed to the
/// answer callback) against a plain File.ReadAllBytes of the body file. Goal: within 1.2x. A
/// profile after the comparison times the hit's road piece by piece.
/// </summary>
public sealed class CacheHitBench : IBenchmark
{
    public string Name => "cache-hit";
    public string Description => "cached 1 MB download answered from disk vs File.ReadAllBytes";

    /// <summary>
    /// Where a hit's time goes: the same number of calls through ever more of the road, from the
    /// plain read to the whole answer (medians over five rounds, microseconds per call).
    /// </summary>
    static void Profile(BenchScript host, string url, string bodyFile, int calls)
    {
        int answered = 0;
        FileCache.ActionCB cb = (data, _, code, _) => { if (code == 0 && data is { Length: > 0 }) answered++; };
        var steps = new (string Name, Action Call)[]
        {
            ("File.ReadAllBytes", () => File.ReadAllBytes(bodyFile)),
            ("read + handed to a script function", () => host.Hand(File.ReadAllBytes(bodyFile))),
            ("FileCache.downloadFile, C# callback", () => { int a = answered; FileCache.Instance.downloadFile(url, cb, 5, null); if (answered != a + 1) throw new InvalidOperationException("not a hit"); }),
            ("luaLoadCache, body not read", () => LuaDownloadFile.Instance.luaLoadCache(url, 5, 1, null)),
            ("luaLoadCache, body read (the benchmark)", () => LuaDownloadFile.Instance.luaLoadCache(url, 5, 1, null)),
        };
        var times = steps.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round <= 5; round++)
            for (int k = 0; k < steps.Length; k++)
            {
                var call = steps[k].Call;
                host.ReadBody = k != 3;
                int before = host.Answers;
                double ms = BenchText.Time(() => { for (int i = 0; i < calls; i++) call(); });
                if (k >= 3 && host.Answers - before != calls) throw new InvalidOperationException("a hit did not answer during the call");
                // A record whose body the script does not read keeps its 1 MB until the script's
                // collector frees the record, which so little script work does not drive.
                host.CollectGarbage();
                if (round > 0) times[k].Add(ms * 1000 / calls);
            }
        Console.WriteLine("profile of a hit, median us per call:");
        for (int k = 0; k < steps.Length; k++)
            Console.WriteLine("  " + steps[k].Name.PadRight(42) + BenchText.F(BenchText.Median(times[k])).PadLeft(8));
    }

    public void Run(string[] args)
    {
        int calls = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        string root = Scratch.Folder("bench-cache");
        Directory.CreateDirectory(root + "/www");
        var body = new byte[1 << 20];
        new Random(1).NextBytes(body);
        File.WriteAllBytes(root + "/www/one-mb.bin", body);
        var (server, baseUrl) = BenchText.StartServer(root + "/www");
        try
        {
            World.ResetForTests();
            App.PersistentDataPath = root + "/data";
            appData.timeStampSvr = FileCache.GetTimeStamp();
            appData.timeStampCli = appData.timeStampSvr;
            var host = BenchScript.Open();
            string url = baseUrl + "/one-mb.bin";
            // First call downloads and stores the copy; later calls are fresh hits.
            LuaDownloadFile.Instance.luaLoadCache(url, 5, 1, null);
            for (int i = 0; i < 1000 && host.Answers == 0; i++) { World.RunFrame(1.0 / 60); Thread.Sleep(2); }
            if (host.Answers == 0 || host.LastLength != body.Length) throw new InvalidOperationException("first download failed");
            string bodyFile = App.PersistentDataPath + FileCache.BodyPathOf(MD5.MDString(url));

            // The hit and the plain read take turns in one loop; the headline is the median of the
            // rounds' own ratios, so that a change of machine load between two separate loops cannot
            // skew it.
            var ours = new List<double>();
            var plain = new List<double>();
            var ratios = new List<double>();
            long sink = 0;
            int perRound = Math.Max(1, calls / 10);
            double TimeHits()
            {
                int before = host.Answers;
                double ms = BenchText.Time(() => { for (int i = 0; i < perRound; i++) LuaDownloadFile.Instance.luaLoadCache(url, 5, i, null); });
                if (host.Answers - before != perRound) throw new InvalidOperationException("a hit did not answer during the call");
                return ms;
            }
            double TimeReads() => BenchText.Time(() => { for (int i = 0; i < perRound; i++) sink += File.ReadAllBytes(bodyFile).Length; });
            // Each round runs hit, read, read, hit (each from a collected heap), so that whatever the
            // one that goes first or second pays is paid alike by both.
            double Collected(Func<double> run) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); return run(); }
            for (int round = 0; round <= 20; round++)
            {
                double a = Collected(TimeHits), b = Collected(TimeReads);
                b += Collected(TimeReads);
                a += Collected(TimeHits);
                if (round == 0) continue; // warm-up
                ours.Add(a / 2 * 1000 / perRound);
                plain.Add(b / 2 * 1000 / perRound);
                ratios.Add(a / b);
            }
            double mo = BenchText.Median(ours), mp = BenchText.Median(plain), ratio = BenchText.Median(ratios);
            Console.WriteLine("luaLoadCache hit    median " + BenchText.F(mo) + " us per call (" + host.Describe + ")");
            Console.WriteLine("File.ReadAllBytes   median " + BenchText.F(mp) + " us per call");
            Console.WriteLine("per-round ratios (20 rounds of hit, read, read, hit, " + perRound + " calls each): min " + BenchText.F(ratios.Min(), "F2") + "x, max " + BenchText.F(ratios.Max(), "F2") + "x");
            Console.WriteLine("ratio, median of the rounds' ratios " + BenchText.F(ratio, "F2") + "x (goal <= 1.20x): " + (ratio <= 1.2 ? "met" : "NOT met") + "  [" + sink % 7 + "]");
            Profile(host, url, bodyFile, Math.Min(calls, 200));
            host.Dispose();
        }
        finally
        {
            Scratch.Stop(server);
            World.ResetForTests();
            Scratch.Remove(root);
        }
    }
}

/// <summary>
/// The threaded downloader fetching a 500 MB file from the loopback server against `curl -o` of the
/// same file (goal: at least 80% of curl's throughput), then the digest of that file against
/// `md5sum`. The files are written to /tmp and deleted afterwards.
/// </summary>
public sealed class DownloadBench : IBenchmark
{
    public string Name => "download";
    public string Description => "HttpDownLoad of 500 MB vs curl -o, and its MD5 vs md5sum";

    public void Run(string[] args)
    {
        long size = args.Length > 0 && long.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var mb) && mb > 0 ? mb << 20 : 500L << 20;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        string root = Scratch.Folder("bench-download");
        Directory.CreateDirectory(root + "/www");
        var (server, baseUrl) = BenchText.StartServer(root + "/www");
        string url = baseUrl + "/gen/" + size.ToString(CultureInfo.InvariantCulture) + ".bin";
        try
        {
            World.ResetForTests();
            App.PersistentDataPath = root;
            string ours = root + "/ours.bin", theirs = root + "/curl.bin";
            var tOurs = new List<double>();
            var tCurl = new List<double>();
            for (int i = 0; i <= rounds; i++)
            {
                double a, b;
                if (i % 2 == 0) { a = TimeOurs(url, ours); b = TimeCurl(url, theirs); }
                else { b = TimeCurl(url, theirs); a = TimeOurs(url, ours); }
                if (new FileInfo(ours).Length != size || new FileInfo(theirs).Length != size) throw new InvalidOperationException("short download");
                if (i == 0) continue;
                tOurs.Add(a);
                tCurl.Add(b);
            }
            double mo = BenchText.Median(tOurs), mc = BenchText.Median(tCurl);
            double mbs = size / 1048576.0;
            Console.WriteLine("HttpDownLoad  median " + BenchText.F(mo, "F0") + " ms  " + BenchText.F(mbs / (mo / 1000)) + " MB/s");
            Console.WriteLine("curl -o       median " + BenchText.F(mc, "F0") + " ms  " + BenchText.F(mbs / (mc / 1000)) + " MB/s");
            double share = mc / mo;
            Console.WriteLine("throughput " + BenchText.F(share * 100, "F0") + "% of curl (goal >= 80%): " + (share >= 0.8 ? "met" : "NOT met"));

            // Digest of the downloaded file.
            var tHash = new List<double>();
            var tFile = new List<double>();
            var tSum = new List<double>();
            string h1 = "", h2 = "", h3 = "";
            for (int i = 0; i <= 2; i++)
            {
                double a = BenchText.Time(() => h1 = MD5.GetMD5Hash(ours));
                double c = BenchText.Time(() => h3 = BenchText.Run("md5sum", ours).Split(' ')[0]);
                double b = size <= int.MaxValue ? BenchText.Time(() => h2 = MD5.MDFile(ours)) : 0;
                if (i == 0) continue;
                tHash.Add(a); tFile.Add(b); tSum.Add(c);
            }
            if (h1 != h3 || (size <= int.MaxValue && h2 != h3)) throw new InvalidOperationException("digests differ");
            double mh = BenchText.Median(tHash), mf = BenchText.Median(tFile), ms = BenchText.Median(tSum);
            Console.WriteLine("MD5.GetMD5Hash median " + BenchText.F(mh, "F0") + " ms  " + BenchText.F(mbs / (mh / 1000)) + " MB/s");
            Console.WriteLine("MD5.MDFile     median " + BenchText.F(mf, "F0") + " ms  " + BenchText.F(mbs / (mf / 1000)) + " MB/s");
            Console.WriteLine("md5sum         median " + BenchText.F(ms, "F0") + " ms  " + BenchText.F(mbs / (ms / 1000)) + " MB/s");
            Console.WriteLine("digest " + h1 + "; GetMD5Hash at " + BenchText.F(ms / mh * 100, "F0") + "% of md5sum's throughput");
        }
        finally
        {
            Scratch.Stop(server);
            World.ResetForTests();
            Scratch.Remove(root);
        }
    }

    static double TimeOurs(string url, string path)
    {
        File.Delete(path);
        var d = new HttpDownLoad();
        var sw = Stopwatch.StartNew();
        d.DownLoad(url, 10000, 10000, path, 1024);
        while (d.Progress_expose >= 0 && d.Progress_expose < 1) Thread.Sleep(1);
        double ms = sw.Elapsed.TotalMilliseconds;
        if (d.Progress_expose != 1) throw new InvalidOperationException("download failed: " + d.retStr);
        return ms;
    }

    static double TimeCurl(string url, string path)
    {
        File.Delete(path);
        return BenchText.Time(() => BenchText.Run("curl", "-s", "-o", path, url));
    }
}
