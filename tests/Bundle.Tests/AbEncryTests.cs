/*
 * Checks the 50-byte header that AbEncry puts in front of a bundle file, and its removal. The
 * header holds a row number, that row's 14-byte marker from a fixed table, the MD5 of the content
 * and 16 zero bytes; the content itself follows unchanged. The tests mark real files under the
 * fixture's folder with a plant number, read the bytes back, strip them and compare. Results are
 * int codes, with 0 for success and negative numbers for refusals, and some cases can be told
 * apart only by the log. The last class repeats the round trip with a very long file name.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine;
using Shell;
using TestKit;

namespace BundleTests;

public class AbEncryTests : BundleFixture
{
    /// <summary>
    /// Builds the 18 bytes that decide whether a file counts as marked: the row as a little-endian
    /// int, then 14 marker bytes. The row is clamped to 0..100 just for the table lookup, so
    /// Header(101) carries a real marker and is refused for its row number alone.
    /// </summary>
    static byte[] Header(int row, byte[]? marker = null)
    {
        var h = new byte[18];
        BinaryPrimitives.WriteInt32LittleEndian(h, row);
        (marker ?? AbEncry.__info.AsSpan(Math.Clamp(row, 0, 100) * 14, 14).ToArray()).CopyTo(h, 4);
        return h;
    }

    /// <summary>
    /// Covers the possible answers: the row itself when marked, -1 below 18 bytes, -3 for a row
    /// outside 0..100, -4 when the marker is not that row's. Exactly 18 bytes are enough, so this
    /// check does not need the rest of the header.
    /// </summary>
    public static IEnumerable<object[]> PlantNoCases()
    {
        yield return new object[] { "empty", Array.Empty<byte>(), -1 };
        yield return new object[] { "17 bytes", new byte[17], -1 };
        yield return new object[] { "row 0 exactly 18 bytes", Header(0), 0 };
        yield return new object[] { "row 1", Header(1).Concat(new byte[40]).ToArray(), 1 };
        yield return new object[] { "row 100", Header(100), 100 };
        yield return new object[] { "row 101", Header(101), -3 };
        yield return new object[] { "row -1 (unsigned: huge)", Header(-1), -3 };
        yield return new object[] { "row 5 with row 6's marker", Header(5, AbEncry.__info.AsSpan(6 * 14, 14).ToArray()), -4 };
        // Byte 17 is the last of the marker (4 + 14 = 18 bytes), so flipping one bit there shows
        // that the comparison runs to its end.
        var oneOff = Header(7); oneOff[17] ^= 1;
        yield return new object[] { "last marker byte differs", oneOff, -4 };
    }

    [Theory]
    [MemberData(nameof(PlantNoCases))]
    public void The_row_number_and_marker_decide_whether_a_file_is_marked(string _, byte[] content, int expected)
        => Assert.Equal(expected, AbEncry.getFilePlantNo(content));

    [Theory]
    [InlineData(1, 2)]
    [InlineData(99, 100)]
    [InlineData(100, 1)]
    [InlineData(-100, 1)]
    [InlineData(-1, 2)]
    [InlineData(12345, 46)]
    [InlineData(int.MaxValue, 48)]
    [InlineData(int.MinValue, 49)]
    public void A_plant_picks_its_row(int plant, int row)
    {
        // The rows fit the plant's absolute value modulo 100, plus 1: 12345 gives 45 + 1 = 46.
        // int.MinValue has no positive int counterpart, yet must give 48 + 1 = 49, so the
        // remainder has to be taken before the sign is dropped, or in a wider type.
        Assert.Equal(row, AbEncry.RowOfPlant(plant));
        var f = WriteFile("h/f", new byte[] { 1, 2, 3 });
        Assert.Equal(0, AbEncry.EncryAbFile(f, plant));
        var marked = File.ReadAllBytes(f);
        Assert.Equal(row, BinaryPrimitives.ReadInt32LittleEndian(marked));
        // What is read back is the row, not the plant that was passed in: plant 1 reads as 2.
        Assert.Equal(row, AbEncry.getFilePlantNo(marked));
    }

    [Fact]
    public void The_marker_table_is_the_fixed_size()
    {
        // Rows 0 to 100 at 14 bytes each use the first 1414 bytes of the table.
        Assert.Equal(3232, AbEncry.__info.Length);
        Assert.Equal(50, AbEncry._encryptLength);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(1000)]
    public void Marking_and_stripping_round_trip_byte_for_byte(int length)
    {
        var original = new byte[length];
        // Seeding with the length makes each case repeatable. Lengths 17 and 18 lie on either side
        // of the smallest size that can be taken for a marked file.
        new Random(length).NextBytes(original);
        var f = WriteFile("h/rt", original);
        Assert.Equal(0, AbEncry.EncryAbFile(f, 7));
        var marked = File.ReadAllBytes(f);
        Assert.Equal(length + 50, marked.Length);
        // Layout after the marker: bytes 18 to 33 hold the MD5 of the original content, 34 to 49
        // are zero, and the content starts at 50.
        Assert.Equal(System.Security.Cryptography.MD5.HashData(original), marked[18..34]);
        Assert.Equal(new byte[16], marked[34..50]);
        Assert.Equal(original, marked[50..]);
        Assert.Equal(0, AbEncry.DecryAbFile(f));
        Assert.Equal(original, File.ReadAllBytes(f));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(f)!)); // no temporary file left behind
    }

    [Fact]
    public void Marking_twice_leaves_one_header_and_stripping_an_unmarked_file_changes_nothing()
    {
        var f = WriteFile("h/twice", new byte[] { 9, 8, 7 });
        using var log = new LogCapture();
        AbEncry.EncryAbFile(f, 3);
        var once = File.ReadAllBytes(f);
        // The second call succeeds without writing: plant 3 left row 4 in the file, which is the
        // [4] in the log, and plant 5 does not replace it.
        Assert.Equal(0, AbEncry.EncryAbFile(f, 5));
        Assert.Equal(once, File.ReadAllBytes(f));
        Assert.Contains(log.Texts, t => t.EndsWith(" FileName: [" + f + "] infilePlant: [4]"));

        var plain = WriteFile("h/plain", new byte[] { 1, 2, 3 });
        // Three bytes are too few for a marker, so the file counts as unmarked (-1 in the log) and
        // stripping still returns 0.
        Assert.Equal(0, AbEncry.DecryAbFile(plain));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(plain));
        Assert.Contains(log.Texts, t => t.EndsWith(" FileName: [" + plain + "] infilePlant: [-1]"));
    }

    [Fact]
    public void Marking_and_stripping_replace_the_file_rather_than_rewrite_it_in_place()
    {
        // A reader that holds the old file keeps seeing it whole: the new bytes arrive as a new file.
        var original = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var f = WriteFile("h/held", original);
        // Sharing for delete lets the path be replaced while this handle stays open, also on
        // systems that lock open files.
        using (var held = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            Assert.Equal(0, AbEncry.EncryAbFile(f, 9));
            Assert.Equal(original, ReadAll(held));
        }
        var marked = File.ReadAllBytes(f);
        Assert.Equal(350, marked.Length);
        using (var held = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            Assert.Equal(0, AbEncry.DecryAbFile(f));
            Assert.Equal(marked, ReadAll(held));
        }
        Assert.Equal(original, File.ReadAllBytes(f));

        // Reads through the open handle rather than the path, from the start, so it sees the file
        // that was opened even after the path names a new one.
        static byte[] ReadAll(FileStream s)
        {
            s.Position = 0;
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    [Fact]
    public void Plant_zero_writes_nothing()
    {
        var f = WriteFile("h/zero", new byte[] { 1 });
        using var log = new LogCapture();
        // Plant 0 means no marking: the result is 0 as for a marked file, so the log line is what
        // tells them apart.
        Assert.Equal(0, AbEncry.EncryAbFile(f, 0));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(f));
        Assert.Contains(log.Texts, t => t.EndsWith(" FileName: [" + f + "] plant: [0]"));
    }

    [Fact]
    public void Missing_files_and_short_marked_files_are_results()
    {
        Assert.Equal(-1, AbEncry.EncryAbFile(Root + "/h/none", 1));
        Assert.Equal(-1, AbEncry.DecryAbFile(Root + "/h/none"));
        Assert.Equal(-1, AbEncry.EncryptAllAbFiles(Root + "/h/nodir", 1));
        Assert.Equal(-1, AbEncry.DecryptAllAbFiles(Root + "/h/nodir"));

        // A valid row and marker but shorter than the header: not strippable.
        var shortMarked = WriteFile("h/short", Header(3).Concat(new byte[10]).ToArray());
        using var log = new LogCapture();
        // 18 + 10 = 28 bytes pass the marker check but fall short of the 50-byte header, so the
        // answer is -2 and the file keeps its length.
        Assert.Equal(-2, AbEncry.DecryAbFile(shortMarked));
        Assert.Equal(28, new FileInfo(shortMarked).Length);
        Assert.Contains(log.Texts, t => t.EndsWith(" FileName: [" + shortMarked + "] fileContent.Length: [28]"));
    }

    [Fact]
    public void Folders_are_marked_and_stripped_recursively()
    {
        var a = WriteFile("tree/a", new byte[] { 1 });
        var b = WriteFile("tree/sub/b", new byte[] { 2, 2 });
        using var log = new LogCapture();
        Assert.Equal(0, AbEncry.EncryptAllAbFiles(Root + "/tree", 42));
        // Each file grows by the 50-byte header: 1 + 50 here, 2 + 50 in the sub-folder.
        Assert.Equal(51, new FileInfo(a).Length);
        Assert.Equal(52, new FileInfo(b).Length);
        // Marking names each folder it walks; stripping walks silently.
        Assert.Equal(new[] { Root + "/tree", Root + "/tree/sub" }, log.Entries.Where(e => e.Kind == LogKind.Log).Select(e => e.Text));
        // A fresh capture, because the first one already holds the folder names logged while
        // marking.
        using var quiet = new LogCapture();
        Assert.Equal(0, AbEncry.DecryptAllAbFiles(Root + "/tree"));
        Assert.Empty(quiet.Entries);
        Assert.Equal(new byte[] { 2, 2 }, File.ReadAllBytes(b));
    }

    [Fact]
    public void Temporary_files_left_by_a_crash_are_skipped_by_the_folder_walks()
    {
        var bundle = WriteFile("crash/ui", new byte[] { 1, 2, 3 });
        var leftover = WriteFile("crash/." + Guid.NewGuid().ToString("N") + ".tmp", new byte[] { 9, 9 });
        // Valid marker and 18 + 40 = 58 bytes, enough to be stripped; that it still has 58 bytes
        // at the end shows the walk passed it over.
        var markedLeftover = WriteFile("crash/sub/." + Guid.NewGuid().ToString("N") + ".tmp", Header(4).Concat(new byte[40]).ToArray());
        // Starts with a dot and ends in .tmp but lacks the 32 hex digits of a Guid, so it is
        // treated as an ordinary file and marked.
        var lookalike = WriteFile("crash/.notours.tmp", new byte[] { 7 });
        Assert.Equal(0, AbEncry.EncryptAllAbFiles(Root + "/crash", 5));
        Assert.Equal(53, new FileInfo(bundle).Length);
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(leftover));
        Assert.Equal(51, new FileInfo(lookalike).Length);        // only the rewrite's own names are skipped
        Assert.Equal(0, AbEncry.DecryptAllAbFiles(Root + "/crash"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(bundle));
        Assert.Equal(58, new FileInfo(markedLeftover).Length);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Rewritten_files_keep_their_permissions(UnixFileMode mode)
    {
        var f = WriteFile("perm/b", new byte[] { 4, 5, 6 });
        File.SetUnixFileMode(f, mode);
        Assert.Equal(0, AbEncry.EncryAbFile(f, 3));
        // The rewrite puts a new file in place of the old one, so the mode survives only if it is
        // carried over; otherwise the new file would get default permissions.
        Assert.Equal(mode, File.GetUnixFileMode(f));
        Assert.Equal(0, AbEncry.DecryAbFile(f));
        Assert.Equal(mode, File.GetUnixFileMode(f));

        var written = Root + "/perm/written.bundle";
        new BundleWriter("written").WriteTo(written);
        File.SetUnixFileMode(written, mode);
        // The second write replaces an existing file and must keep its mode in the same way.
        new BundleWriter("written").WriteTo(written);
        Assert.Equal(mode, File.GetUnixFileMode(written));
    }

    [Fact]
    public void A_marked_bundle_read_from_offset_50_is_the_unmarked_bundle()
    {
        var f = WriteFile("h/bundle", TextBundle("marked"));
        AbEncry.EncryAbFile(f, 1);
        // Read from the start, the header is taken for a bundle head and refused; callers must
        // pass the 50-byte offset.
        Assert.Null(Bundles.Load(f));
        Assert.Equal("marked", IdOf(Bundles.Load(f, AbEncry._encryptLength)));
    }
}

/// <summary>
/// A file name of 250 characters leaves almost no room under the usual limit of 255 bytes, so a
/// temporary name made by lengthening it would fail. The rewrite's own names, a dot, 32 hex digits
/// and .tmp, have 37 characters whatever the target is called. The final count of entries checks
/// that none is left behind.
/// </summary>
public class AbEncryLongNameTests : BundleFixture
{
    [Fact]
    public void A_file_with_a_name_near_the_length_limit_is_marked_and_stripped()
    {
        var f = WriteFile("h/" + new string('n', 250), new byte[] { 4, 5, 6 });
        Assert.Equal(0, AbEncry.EncryAbFile(f, 2));
        Assert.Equal(53, new FileInfo(f).Length);
        Assert.Equal(0, AbEncry.DecryAbFile(f));
        Assert.Equal(new byte[] { 4, 5, 6 }, File.ReadAllBytes(f));
        Assert.Single(Directory.GetFileSystemEntries(Root + "/h"));
    }
}
