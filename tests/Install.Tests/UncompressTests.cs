/*
 * Tests how Uncompress.Extract unpacks a zip into a folder, what it reports as progress and which
 * entries it refuses. Extract takes two progress callbacks, one for double and one for float, and
 * the helpers pass one or the other; theories with a background flag go through ExtractEither to
 * hold both ways of writing to the same result. Archives are written as a.zip in a temporary
 * folder and unpacked below that folder, mostly into out. Failures come back as false, while
 * skipped entries and replaced links leave the result true and show up in the log.
 */
using Shell;
using TestKit;

namespace Install.Tests;

public class UncompressTests
{
    /// <summary>
    /// Passes only the double callback, so seen holds one value per report in the order they came.
    /// A further call with the same TempDir overwrites a.zip.
    /// </summary>
    static List<double> Extract(TempDir t, byte[] zip, out bool ok, string dest = "out")
    {
        File.WriteAllBytes(t["a.zip"], zip);
        var seen = new List<double>();
        ok = new Uncompress().Extract(t["a.zip"], t[dest], seen.Add, null);
        return seen;
    }

    /// <summary>Extracts with the shell's own progress only: the files are then written on the writer thread.</summary>
    static List<float> ExtractInBackground(TempDir t, byte[] zip, out bool ok)
    {
        File.WriteAllBytes(t["a.zip"], zip);
        var seen = new List<float>();
        ok = new Uncompress().Extract(t["a.zip"], t["out"], null, seen.Add);
        return seen;
    }

    static bool ExtractEither(TempDir t, byte[] zip, bool background)
    {
        bool ok;
        if (background) ExtractInBackground(t, zip, out ok);
        else Extract(t, zip, out ok);
        return ok;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_ways_of_writing_give_the_same_tree(bool background)
    {
        using var t = new TempDir();
        var big = string.Concat(Enumerable.Range(0, 30_000).Select(i => (char)('a' + i % 26) + "\n"));  // 60,000 bytes: one write buffer and a bit
        var bigger = new string('z', 200_000);
        // A null content makes a folder entry. The folders x and x/y have no entries of their own,
        // bigger.txt needs several write buffers, and twice.txt is stored two times so that the
        // later entry must win.
        var zip = Zips.Make(("d/", null), ("d/f.txt", "hello"), ("x/y/z.txt", "deep"), ("empty.bin", ""),
            ("big.txt", big), ("bigger.txt", bigger), ("twice.txt", "first"), ("twice.txt", "second"));
        Assert.True(ExtractEither(t, zip, background));
        Assert.Equal("hello", File.ReadAllText(t["out/d/f.txt"]));
        Assert.Equal("deep", File.ReadAllText(t["out/x/y/z.txt"]));
        Assert.Equal(0, new FileInfo(t["out/empty.bin"]).Length);
        Assert.Equal(big, File.ReadAllText(t["out/big.txt"]));
        Assert.Equal(bigger, File.ReadAllText(t["out/bigger.txt"]));
        Assert.Equal("second", File.ReadAllText(t["out/twice.txt"]));
        // Unpacks again over the tree just written, so existing files must be replaceable. The
        // folder and both copies of twice.txt count, giving 1/8 to 8/8; eighths are exact in a
        // float, so plain equality holds.
        if (background) Assert.Equal(Enumerable.Range(1, 8).Select(i => i / 8f), ExtractInBackground(t, zip, out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_write_ends_with_false_and_keeps_the_files_before_it(bool background)
    {
        using var t = new TempDir();
        Directory.CreateDirectory(t["out/blocked/x"]);     // a folder where a file is to go: it cannot be opened for writing
        var zip = Zips.Make(("a.txt", "kept"), ("blocked/x", "refused"), ("c.txt", "never"), ("d/e.txt", "never"));
        Assert.False(ExtractEither(t, zip, background));
        Assert.Equal("kept", File.ReadAllText(t["out/a.txt"]));
        // Entries after the refused one must not appear, on the writer thread either, where later
        // files could already be waiting when the write fails.
        Assert.False(File.Exists(t["out/c.txt"]));
        Assert.False(File.Exists(t["out/d/e.txt"]));
        // The folder in the way stays; it is not deleted to make room for the file.
        Assert.True(Directory.Exists(t["out/blocked/x"]));
    }

    [Fact]
    public void Folder_entry_and_file_report_half_then_whole()
    {
        using var t = new TempDir();
        var seen = Extract(t, Zips.Make(("d/", null), ("d/f.txt", "hello")), out var ok);
        Assert.True(ok);
        // The folder counts as one of the two entries: 1/2 after it, 2/2 after the file.
        Assert.Equal(new[] { 0.5, 1.0 }, seen);
        Assert.True(Directory.Exists(t["out/d"]));
        Assert.Equal("hello", File.ReadAllText(t["out/d/f.txt"]));
    }

    [Fact]
    public void Progress_counts_every_named_entry_in_stored_order_in_single_precision()
    {
        using var t = new TempDir();
        var seen = Extract(t, Zips.Make(("a", "1"), ("b", "2"), ("c", "3")), out var ok);
        Assert.True(ok);
        // The division is done in float and then widened, so the first value is about 0.33333334.
        // A result worked out in double would not be equal to it.
        Assert.Equal(new double[] { 1f / 3, 2f / 3, 1f }, seen);
    }

    [Fact]
    public void Deep_file_without_folder_entries_and_empty_entry_are_written()
    {
        using var t = new TempDir();
        // There are no entries for x/ or x/y/, so both folders have to be made for the file, and
        // empty.bin has to be created although it has no bytes to write.
        Extract(t, Zips.Make(("x/y/z.txt", "deep"), ("empty.bin", "")), out var ok);
        Assert.True(ok);
        Assert.Equal("deep", File.ReadAllText(t["out/x/y/z.txt"]));
        Assert.Equal(0, new FileInfo(t["out/empty.bin"]).Length);
    }

    [Fact]
    public void Missing_archive_is_false_and_creates_nothing()
    {
        using var t = new TempDir();
        // Both callbacks may be null. The missing archive has to be noticed before the destination
        // is made, or an empty out folder would be left behind.
        Assert.False(new Uncompress().Extract(t["none.zip"], t["out"], null, null));
        Assert.False(Directory.Exists(t["out"]));
    }

    [Fact]
    public void Damaged_archive_is_false()
    {
        using var t = new TempDir();
        var zip = Zips.Make(("a.txt", new string('a', 5000)));
        // Cut the central directory off.
        File.WriteAllBytes(t["a.zip"], zip.Take(zip.Length / 2).ToArray());
        // A zip keeps the list of its entries at the end, so the first half alone holds packed
        // data that no list points to.
        Assert.False(new Uncompress().Extract(t["a.zip"], t["out"], null, null));
    }

    [Fact]
    public void Error_in_progress_callback_ends_with_false_and_keeps_files_written()
    {
        using var t = new TempDir();
        File.WriteAllBytes(t["a.zip"], Zips.Make(("a.txt", "1"), ("b.txt", "2")));
        int calls = 0;
        // The exception from the callback does not reach the caller; Extract turns it into false.
        // The second report belongs to b.txt, which must not be there afterwards, while a.txt
        // stays.
        bool ok = new Uncompress().Extract(t["a.zip"], t["out"], _ => { if (++calls == 2) throw new InvalidOperationException("script error"); }, null);
        Assert.False(ok);
        Assert.True(File.Exists(t["out/a.txt"]));
        Assert.False(File.Exists(t["out/b.txt"]));
    }

    /// <summary>
    /// Covers parent steps with either separator, rooted paths, drive letters with and without a
    /// slash, and a bare "..". Backslashes and drive letters are ordinary characters in a Unix file
    /// name, so these names have to be refused by rule on any platform. For example,
    /// a/../../evil.txt goes down one folder and up two, ending one above the destination.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("a/b/../../../evil.txt")]
    [InlineData("/tmp/evil-rooted.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("..")]
    public void Entries_escaping_the_destination_are_skipped_and_logged(string name)
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        var before = Directory.GetFiles(t.Path, "*", SearchOption.AllDirectories).Length;
        // With box/out as destination, an entry that climbs one level lands in box, still inside
        // the temp folder, where the file count below would show it.
        var seen = Extract(t, Zips.Make(("ok/first.txt", "1"), (name, "evil"), ("ok/last.txt", "2")), out var ok, "box/out");
        Assert.True(ok);
        // The skipped entry still counts towards progress, and skipping it does not make the
        // result false.
        Assert.Equal(3, seen.Count);
        Assert.True(File.Exists(t["box/out/ok/first.txt"]));
        Assert.True(File.Exists(t["box/out/ok/last.txt"]));
        // Only the two good files and the archive exist anywhere below the temp folder.
        var all = Directory.GetFiles(t.Path, "*", SearchOption.AllDirectories).Select(p => p.Replace('\\', '/')).ToList();
        Assert.Equal(before + 3, all.Count);
        // A rooted name would land outside the temp folder, out of reach of the count above, so it
        // needs its own check.
        Assert.False(File.Exists("/tmp/evil-rooted.txt"));
        // The log line must end with the name exactly as the archive stores it, backslashes
        // included.
        Assert.Contains(log.Texts, l => l.Contains("zip entry skipped", StringComparison.Ordinal) && l.EndsWith(name, StringComparison.Ordinal));
    }

    [Fact]
    public void Backslash_separated_names_land_in_folders()
    {
        using var t = new TempDir();
        // On Unix a backslash is legal in a file name, so without conversion this would become one
        // oddly named file directly in out.
        Extract(t, Zips.Make(("Lua\\demo\\x.lua", "x")), out var ok);
        Assert.True(ok);
        Assert.Equal("x", File.ReadAllText(t["out/Lua/demo/x.lua"]));
    }

    [Fact]
    public void A_link_at_a_target_path_is_replaced_not_written_through()
    {
        using var t = new TempDir();
        File.WriteAllText(t["outside.txt"], "keep");
        Directory.CreateDirectory(t["out"]);
        // Opening out/a.txt for writing would follow this link and overwrite outside.txt. The link
        // itself therefore has to go first, and the LinkTarget of null at the end shows that a
        // plain file took its place.
        File.CreateSymbolicLink(t["out/a.txt"], t["outside.txt"]);
        Extract(t, Zips.Make(("a.txt", "new")), out var ok);
        Assert.True(ok);
        Assert.Equal("keep", File.ReadAllText(t["outside.txt"]));
        Assert.Equal("new", File.ReadAllText(t["out/a.txt"]));
        Assert.Null(new FileInfo(t["out/a.txt"]).LinkTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_entry_below_a_link_the_destination_holds_is_not_made_through_it(bool background)
    {
        // The archive holds "lnk/new/" and "lnk/new/f.txt"; "lnk" in the destination leads outside.
        using var t = new TempDir();
        using var log = new LogCapture();
        Directory.CreateDirectory(t["outside"]);
        Directory.CreateDirectory(t["out"]);
        Directory.CreateSymbolicLink(t["out/lnk"], t["outside"]);
        var zip = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "zip-escape-through-link.zip"));
        Assert.True(ExtractEither(t, zip, background));
        // Folders are listed as well as files, so even an empty folder "new" made behind the link
        // fails the test.
        Assert.Empty(Directory.GetFileSystemEntries(t["outside"]));
        Assert.Null(new DirectoryInfo(t["out/lnk"]).LinkTarget);
        Assert.True(File.Exists(t["out/lnk/new/f.txt"]));
        Assert.Contains(log.Texts, l => l.Contains("symbolic link", StringComparison.Ordinal));
    }

    /// <summary>A zip of one entry of <paramref name="size"/> zero bytes; with <paramref name="declared"/> its headers state that length instead.</summary>
    static byte[] Zeros(int size, int? declared = null)
    {
        using var ms = new MemoryStream();
        // Closing the archive writes its central directory, so the bytes may be taken only after
        // this block. The last argument leaves the stream open for that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            using var s = zip.CreateEntry("zeros.bin").Open();
            s.Write(new byte[size]);
        }
        var bytes = ms.ToArray();
        if (declared is int d)
        {
            // Local header: uncompressed size at offset 22; central header: at offset 24.
            BitConverter.GetBytes(d).CopyTo(bytes, 22);
            // One entry means one central header. Searching from the end finds it before any
            // chance match in the packed data that precedes it.
            int central = bytes.AsSpan().LastIndexOf(new byte[] { 0x50, 0x4B, 0x01, 0x02 });
            BitConverter.GetBytes(d).CopyTo(bytes, central + 24);
        }
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_archive_that_inflates_past_the_limit_fails_and_names_it(bool background)
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        // 4 MiB of zeros packs to a few KiB; the limit is 1 MiB.
        var zip = Zeros(4 << 20);
        Assert.True(zip.Length < 10_000);
        File.WriteAllBytes(t["a.zip"], zip);
        var unzip = new Uncompress { MaxTotalBytes = 1 << 20 };
        // Neither callback does anything; which of the two is given picks the way of writing.
        bool ok = background ? unzip.Extract(t["a.zip"], t["out"], null, _ => { }) : unzip.Extract(t["a.zip"], t["out"], _ => { }, null);
        Assert.False(ok);
        // The number is 1 << 20 written out. The text is compared whole, so changing the wording
        // of the message breaks this test.
        Assert.Contains(log.Entries, e => e.Kind == Engine.LogKind.Error && e.Text == "zip archive unpacks to more than the limit of 1048576 bytes: " + t["a.zip"]);
        Assert.Empty(Directory.GetFiles(t["out"])); // the declared lengths alone refuse it

        // Headers that understate the length give no more than they state.
        File.WriteAllBytes(t["a.zip"], Zeros(4 << 20, declared: 1000));
        // The stated 1000 bytes pass the check of declared lengths, although the data inflates to
        // 4 MiB. The output therefore has to be cut while inflating, and that still counts as
        // success.
        Assert.True(new Uncompress { MaxTotalBytes = 1 << 20 }.Extract(t["a.zip"], t["out"], null, null));
        Assert.Equal(1000, new FileInfo(t["out/zeros.bin"]).Length);
    }

    [Theory]
    [InlineData("sub", "sub/x.txt")]            // a link to a folder outside, at the entry's folder
    [InlineData("a/b", "a/b/c/x.txt")]          // a link deeper down, below a real folder
    [InlineData("sub", "sub/")]                 // a folder entry naming the link, then a file inside
    public void A_link_on_the_way_to_a_target_is_replaced_by_a_folder(string link, string entry)
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        Directory.CreateDirectory(t["outside"]);
        // Makes only the parent of the link, by cutting at the last slash: out/a for a/b, and out
        // itself for sub. The link's own name must stay free for the next line.
        Directory.CreateDirectory(t["out/" + link].Substring(0, t["out/" + link].LastIndexOf('/')));
        Directory.CreateSymbolicLink(t["out/" + link], t["outside"]);
        // An entry ending in a slash becomes two: sub/ gives the folder entry sub/ and then the
        // file sub/x.txt.
        var entries = entry.EndsWith('/') ? new[] { (entry, (string?)null), (entry + "x.txt", "new") } : new[] { (entry, (string?)"new") };
        Extract(t, Zips.Make(entries), out var ok);
        Assert.True(ok);
        Assert.Empty(Directory.GetFileSystemEntries(t["outside"]));
        // A LinkTarget of null means that an ordinary folder now stands where the link was.
        Assert.Null(new DirectoryInfo(t["out/" + link]).LinkTarget);
        var written = entry.EndsWith('/') ? entry + "x.txt" : entry;
        Assert.Equal("new", File.ReadAllText(t["out/" + written]));
        Assert.Contains(log.Texts, l => l.Contains("symbolic link", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row names a folder that must exist after the call. For a/b\c.txt no more than a is
    /// asked for, the part before the last forward slash.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("a/b\\c.txt", "a")]
    public void CheckFileSavePath_creates_the_folder_part(string rel, string expectedDir)
    {
        using var t = new TempDir();
        // Joined by hand, so the backslash in the second row reaches the call unchanged.
        Uncompress.CheckFileSavePath(t.Path + "/" + rel);
        Assert.True(Directory.Exists(t.Path + "/" + expectedDir));
    }
}
