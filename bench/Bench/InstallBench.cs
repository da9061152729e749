using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Bench;

/// <summary>
/// Installs a script package of 2,000 files (20 MB) the way the boot does, against `unzip -q`
/// of the same archive, in the same run. Goal: the install takes at most 1.3x unzip's time.
/// </summary>
public sealed class InstallBench : IBenchmark
{
    public string Name => "install";
    public string Description => "script package install (2,000 files, 20 MB) vs unzip -q";

    const int Files = 2000, FileSize = 10_485;   // 2,000 x 10,485 bytes = 20 MB

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        var root = Path.Combine("/tmp", "bench-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var zipPath = Path.Combine(root, "myLua.zip");
            long raw = MakePackage(zipPath);
            var zipBytes = File.ReadAllBytes(zipPath);
            var stamp = Encoding.ASCII.GetBytes("1.0.0.1");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "package: {0} files, {1:F1} MB unpacked, {2:F1} MB zipped",
                Files, raw / 1048576.0, zipBytes.Length / 1048576.0));

            var install = new List<double>();
            var unzip = new List<double>();
            for (int i = 0; i <= rounds; i++)
            {
                // Alternate the order so that neither side always runs on a warmer cache.
                double a, b;
                if (i % 2 == 0) { a = TimeInstall(root, i, zipBytes, stamp); b = TimeUnzip(root, i, zipPath); }
                else { b = TimeUnzip(root, i, zipPath); a = TimeInstall(root, i, zipBytes, stamp); }
                if (i == 0) continue;   // warm-up round
                install.Add(a); unzip.Add(b);
            }
            double mi = Median(install), mu = Median(unzip);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "install  median {0,8:F1} ms   (rounds: {1})", mi, string.Join(", ", install.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "unzip -q median {0,8:F1} ms   (rounds: {1})", mu, string.Join(", ", unzip.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))));
            double ratio = mi / mu;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio {0:F2}x (goal <= 1.30x): {1}", ratio, ratio <= 1.3 ? "met" : "NOT met"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    static double TimeInstall(string root, int round, byte[] zip, byte[] stamp)
    {
        var data = Path.Combine(root, "data" + round);
        var sw = Stopwatch.StartNew();
        var f = new Shell.folder(data);
        int rc = f.InitAndCheckUpdate(stamp, zip, Array.Empty<byte>());
        if (rc != -1) throw new InvalidOperationException("expected a fresh install, got " + rc);
        rc = f.CopyLuaFiles();
        sw.Stop();
        if (rc != 0) throw new InvalidOperationException("install failed: " + rc);
        Check(Path.Combine(data, "bins/current/running"));
        Directory.Delete(data, true);
        return sw.Elapsed.TotalMilliseconds;
    }

    static double TimeUnzip(string root, int round, string zipPath)
    {
        var dest = Path.Combine(root, "unzip" + round);
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(new ProcessStartInfo("unzip", new[] { "-q", zipPath, "-d", dest }) { UseShellExecute = false })!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed: " + p.ExitCode);
        }
        sw.Stop();
        Check(dest);
        Directory.Delete(dest, true);
        return sw.Elapsed.TotalMilliseconds;
    }

    static void Check(string dir)
    {
        var n = Directory.GetFiles(Path.Combine(dir, "myLua"), "*.lua", SearchOption.AllDirectories).Length;
        if (n != Files) throw new InvalidOperationException("expected " + Files + " files, found " + n);
    }

    /// <summary>Writes the package: script-like text files below "myLua/Lua/..." and "myLua/Basis/Lua/...".</summary>
    static long MakePackage(string zipPath)
    {
        var rng = new Random(12345);
        string[] words = { "local", "function", "end", "return", "if", "then", "else", "self", "table", "insert", "nil", "true", "false", "for", "in", "pairs", "ipairs", "print", "string", "format" };
        long total = 0;
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        var sb = new StringBuilder();
        for (int i = 0; i < Files; i++)
        {
            var name = i < 100 ? $"myLua/Basis/Lua/base{i:D3}.lua" : $"myLua/Lua/demo/area{i % 40:D2}/file{i:D4}.lua";
            sb.Clear();
            while (sb.Length < FileSize)
            {
                sb.Append(words[rng.Next(words.Length)]).Append(' ');
                if (rng.Next(6) == 0) sb.Append(rng.Next(1_000_000).ToString(CultureInfo.InvariantCulture)).Append(' ');
                if (rng.Next(12) == 0) sb.Append('\n');
            }
            var bytes = Encoding.ASCII.GetBytes(sb.ToString(0, FileSize));
            total += bytes.Length;
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes, 0, bytes.Length);
        }
        return total;
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
