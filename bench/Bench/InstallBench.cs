/*
 * Builds one zip in a scratch folder, then unpacks it again and again by two routes, the shell's
 * own install code and an unzip process, and compares the median times. Run drives it: MakePackage
 * writes the archive, TimeInstall and TimeUnzip each return one round's milliseconds, and Profile
 * afterwards repeats the install's steps with a stopwatch around each. Both compared routes end in
 * Check, so a round that lost files throws instead of giving a good time. Each round works in
 * folders named after its number below the shared root, which Run removes at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Bench;

/// <summary>
/// Installs a script package of 2,000 files (20 MB) the way the boot does, against `unzip -q`
/// of the same archive, in the same run. Goal: the install takes at most 1.1x unzip's time.
/// A profile after the comparison times the install's steps one by one.
/// </summary>
public sealed class InstallBench : IBenchmark
{
    public string Name => "install";
    public string Description => "script package install (2,000 files, 20 MB) vs unzip -q";

    const int Files = 2000, FileSize = 10_485;   // 2,000 x 10,485 bytes = 20 MB

    public void Run(string[] args)
    {
        // A missing, non-numeric, zero or negative first argument gives 5 rounds, so the medians
        // below have at least one value.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        var root = Scratch.Folder("bench-install");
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
            // Runs rounds + 1 times, as round 0 is thrown away: with 5 rounds, the install goes
            // first in rounds 2 and 4 and unzip in 1, 3 and 5.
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
            // The unrounded ratio decides: 1.104 prints as 1.10x and still counts as not met.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio {0:F2}x (goal <= 1.10x): {1}", ratio, ratio <= 1.1 ? "met" : "NOT met"));
            Profile(root, rounds, zipPath, zipBytes);
        }
        finally
        {
            Scratch.Remove(root);
        }
    }

    /// <summary>Where the install's time goes: each step of it timed on its own, medians over the rounds.</summary>
    static void Profile(string root, int rounds, string zipPath, byte[] zipBytes)
    {
        var steps = new Dictionary<string, List<double>>();
        void Add(string step, double ms) { if (!steps.TryGetValue(step, out var l)) steps[step] = l = new(); l.Add(ms); }
        for (int i = 0; i <= rounds; i++)
        {
            var data = Path.Combine(root, "profile" + i);
            var sw = Stopwatch.StartNew();
            var f = new Shell.folder(data);
            f.InitAndCheckUpdate(Encoding.ASCII.GetBytes("1.0.0.1"), zipBytes, Array.Empty<byte>());
            double tree = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // WriteAllBytes creates no folders, so this relies on the storage tree step above
            // having made the data folder.
            File.WriteAllBytes(data + "/pkg.zip", zipBytes);
            double write = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            int total = 0;
            using (var z = System.IO.Compression.ZipFile.OpenRead(zipPath)) total = z.Entries.Count;
            double count = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // The extraction's own collections are part of it; they are timed again alone below.
            if (!new Shell.Uncompress().Extract(data + "/pkg.zip", data + "/x", null, null)) throw new InvalidOperationException("extract failed");
            double extract = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            GC.Collect(); GC.Collect(1);
            double gc = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // Source and target are both below data, so this is a rename and not a copy of 2,000
            // files.
            Directory.Move(data + "/x/myLua", data + "/moved");
            File.Delete(data + "/pkg.zip");
            double move = sw.Elapsed.TotalMilliseconds;
            Directory.Delete(data, true);
            // The extraction's two halves apart: inflating every entry without writing, and writing
            // as many files of the same size without inflating.
            sw.Restart();
            long inflated = 0;
            var buf = new byte[2048];
            using (var z = System.IO.Compression.ZipFile.OpenRead(zipPath))
                foreach (var e in z.Entries)
                {
                    using var st = e.Open();
                    int r;
                    while ((r = st.Read(buf, 0, buf.Length)) > 0) inflated += r;
                }
            double inflate = sw.Elapsed.TotalMilliseconds;
            var plainDir = Path.Combine(root, "plain" + i);
            Directory.CreateDirectory(plainDir);
            var content = new byte[FileSize];
            sw.Restart();
            for (int k = 0; k < Files; k++)
            {
                var dir = plainDir + "/d" + (k % 40).ToString("D2", CultureInfo.InvariantCulture);
                // The first 40 files make the folders d00 to d39, one each; file 40 goes back to
                // d00, which exists by then.
                if (k < 40) Directory.CreateDirectory(dir);
                using var h = File.OpenHandle(dir + "/f" + k.ToString(CultureInfo.InvariantCulture), FileMode.Create, FileAccess.Write, FileShare.None);
                RandomAccess.Write(h, content, 0);
            }
            double writes = sw.Elapsed.TotalMilliseconds;
            Directory.Delete(plainDir, true);
            // Drops the warm-up round, and also a round whose archive did not list 2,000 entries
            // or did not inflate to 2,000 x 10,485 = 20,970,000 bytes, so a short read can't enter
            // the medians.
            if (i == 0 || total != Files || inflated != (long)Files * FileSize) continue;
            Add("  of it: inflate every entry, no files", inflate); Add("  of it: create and write 2,000 files", writes);
            Add("storage tree", tree); Add("write the zip", write); Add("count pass (open + list)", count);
            Add("extract (both passes, with its collections)", extract); Add("two collections alone", gc); Add("move + delete zip", move);
        }
        Console.WriteLine("profile of the install, median ms per step:");
        foreach (var (step, xs) in steps)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-46} {1,7:F1}", step, Median(xs)));
    }

    /// <summary>
    /// Times one install into a folder of its own: the constructor, the update check and the copy.
    /// The file check and the deletion come after the stop.
    /// </summary>
    static double TimeInstall(string root, int round, byte[] zip, byte[] stamp)
    {
        var data = Path.Combine(root, "data" + round);
        var sw = Stopwatch.StartNew();
        var f = new Shell.folder(data);
        int rc = f.InitAndCheckUpdate(stamp, zip, Array.Empty<byte>());
        // A new data folder has to give -1 here; with another code the round would not measure a
        // fresh install, so the benchmark ends.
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
        // Starting the process and waiting for it to exit are part of unzip's time. Any exit code
        // but 0 throws, unzip's warning code 1 included.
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

    /// <summary>
    /// Counts the .lua files at any depth below myLua; their contents are not compared.
    /// </summary>
    static void Check(string dir)
    {
        var n = Directory.GetFiles(Path.Combine(dir, "myLua"), "*.lua", SearchOption.AllDirectories).Length;
        if (n != Files) throw new InvalidOperationException("expected " + Files + " files, found " + n);
    }

    /// <summary>Writes the package: script-like text files below "myLua/Lua/..." and "myLua/Basis/Lua/...".</summary>
    static long MakePackage(string zipPath)
    {
        // The fixed seed gives the same text on each run, so results can be compared between runs.
        var rng = new Random(12345);
        string[] words = { "local", "function", "end", "return", "if", "then", "else", "self", "table", "insert", "nil", "true", "false", "for", "in", "pairs", "ipairs", "print", "string", "format" };
        long total = 0;
        // Disposed when the method returns, which writes the zip's central directory; before that
        // the file can't be opened as an archive.
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        var sb = new StringBuilder();
        for (int i = 0; i < Files; i++)
        {
            // Files 0 to 99 go below Basis and the other 1,900 over 40 area folders: file 100
            // becomes area20/file0100.lua. The index keeps the names unique.
            var name = i < 100 ? $"myLua/Basis/Lua/base{i:D3}.lua" : $"myLua/Lua/demo/area{i % 40:D2}/file{i:D4}.lua";
            sb.Clear();
            // The text runs a little past FileSize and is cut back by ToString(0, FileSize). ASCII
            // takes one byte a character, so each file has exactly 10,485 bytes, the size
            // Profile's check counts on.
            while (sb.Length < FileSize)
            {
                sb.Append(words[rng.Next(words.Length)]).Append(' ');
                if (rng.Next(6) == 0) sb.Append(rng.Next(1_000_000).ToString(CultureInfo.InvariantCulture)).Append(' ');
                if (rng.Next(12) == 0) sb.Append('\n');
            }
            var bytes = Encoding.ASCII.GetBytes(sb.ToString(0, FileSize));
            total += bytes.Length;
            // An archive in Create mode allows one open entry at a time, so this stream has to
            // close at the end of each pass.
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes, 0, bytes.Length);
        }
        return total;
    }

    /// <summary>
    /// An even count takes the mean of the middle two: 1, 2, 3, 4 gives 2.5. The list must not be
    /// empty, as the index would then be -1.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
