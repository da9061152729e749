/*
 * Pins down what callers can expect from FileTools: folder trees, single files, zip archives and
 * packaged assets. A typical test builds a small tree in a TempDir, whose indexer turns a relative
 * name into a path inside it, runs an operation and inspects the disk. Operations differ in how
 * they report failure: some raise, some log and go on, some return a text, null or zero, and
 * LogCapture makes the logged ones visible. Links get their own tests, since following one would
 * reach files outside the tree. Tests that change the current directory or the assets path restore
 * it in a finally block, because that state belongs to the whole process.
 */
using System.IO.Compression;
using Shell;
using TestKit;

namespace Install.Tests;

/// <summary>
/// The copies differ mainly on trouble: CopyDir raises, CopyDirNoThrow clears the obstacle or logs
/// the error, and FolderCopy skips the failing file and goes on. FolderMove raises when a
/// destination file already exists. Swapping one for another changes what a caller has to handle.
/// </summary>
public class FolderOperationTests
{
    [Fact]
    public void FolderDelete_removes_tree_with_read_only_files_and_ignores_missing_folder()
    {
        using var t = new TempDir();
        t.Write("d/a.txt", "a");
        var ro = t.Write("d/sub/ro.txt", "r");
        // Windows refuses to delete a read-only file, so the deletion has to clear the attribute
        // first.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        FileTools.FolderDelete(t["d"].Replace('/', '\\').Replace("\\", "/"));
        Assert.False(Directory.Exists(t["d"]));
        FileTools.FolderDelete(t["missing"]);
    }

    [Fact]
    public void FolderDelete_accepts_backslashes_for_the_same_folder()
    {
        using var t = new TempDir();
        t.Write("d/a.txt", "a");
        // Relative to the current folder so that the whole path can be written with backslashes.
        var old = Environment.CurrentDirectory;
        // The current directory is shared by the process; left changed, it would point into a
        // deleted temporary folder and disturb later relative paths.
        Environment.CurrentDirectory = t.Path;
        try { FileTools.FolderDelete("d\\"); }
        finally { Environment.CurrentDirectory = old; }
        Assert.False(Directory.Exists(t["d"]));
    }

    [Fact]
    public void FolderDelete_removes_links_without_touching_their_targets()
    {
        using var t = new TempDir();
        t.Write("outside/keep.txt", "keep");
        t.Write("d/a.txt", "a");
        // A recursive delete that walked into this link would remove keep.txt outside the tree.
        // The link itself has to be deleted as an entry, and the same holds for the file link.
        Directory.CreateSymbolicLink(t["d/dirlink"], t["outside"]);
        File.CreateSymbolicLink(t["d/filelink"], t["outside/keep.txt"]);
        FileTools.FolderDelete(t["d"]);
        Assert.False(Directory.Exists(t["d"]));
        Assert.Equal("keep", File.ReadAllText(t["outside/keep.txt"]));
    }

    [Fact]
    public void FolderDelete_of_a_link_to_a_folder_removes_only_the_link()
    {
        using var t = new TempDir();
        t.Write("outside/keep.txt", "keep");
        Directory.CreateSymbolicLink(t["link"], t["outside"]);
        // Here the link is the argument itself, not an entry found while walking, so the check for
        // links is needed at the top level too.
        FileTools.FolderDelete(t["link"]);
        Assert.False(Directory.Exists(t["link"]));
        Assert.True(File.Exists(t["outside/keep.txt"]));
    }

    [Fact]
    public void SubFolderDelete_empties_the_folder_and_raises_for_a_missing_one()
    {
        using var t = new TempDir();
        t.Write("d/a.txt", "a");
        t.Write("d/s/b.txt", "b");
        FileTools.SubFolderDelete(t["d"]);
        Assert.True(Directory.Exists(t["d"]));
        Assert.Empty(Directory.GetFileSystemEntries(t["d"]));
        // Unlike FolderDelete, which ignores a missing folder, emptying one requires that it
        // exists.
        Assert.Throws<DirectoryNotFoundException>(() => FileTools.SubFolderDelete(t["missing"]));
    }

    [Fact]
    public void CopyDir_copies_and_overwrites_and_raises_on_a_clash()
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "new");
        t.Write("src/s/b.txt", "b");
        t.Write("dst/a.txt", "old");
        FileTools.CopyDir(t["src"], t["dst"]);
        Assert.Equal("new", File.ReadAllText(t["dst/a.txt"]));
        Assert.Equal("b", File.ReadAllText(t["dst/s/b.txt"]));

        // The source has a folder "s" where the destination has a file, so the folder cannot be
        // created and CopyDir raises instead of removing the file.
        t.Write("clash/s", "a file where the source has a folder");
        Assert.ThrowsAny<IOException>(() => FileTools.CopyDir(t["src"], t["clash"]));
        Assert.ThrowsAny<IOException>(() => FileTools.CopyDir(t["missing"], t["dst2"]));
    }

    [Fact]
    public void CopyDirNoThrow_resolves_file_folder_clashes()
    {
        using var t = new TempDir();
        t.Write("src/s/b.txt", "b");
        t.Write("src/f", "file");
        // Both directions of the clash are set up: a file in the way of a folder, and a filled
        // folder in the way of a file. In both the source wins, and the old destination content is
        // lost.
        t.Write("dst/s", "a file named like the source folder");
        t.Write("dst/f/inner.txt", "a folder named like the source file");
        FileTools.CopyDirNoThrow(t["src"], t["dst"]);
        Assert.Equal("b", File.ReadAllText(t["dst/s/b.txt"]));
        Assert.Equal("file", File.ReadAllText(t["dst/f"]));
    }

    [Fact]
    public void CopyDirNoThrow_logs_errors_instead_of_raising()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        FileTools.CopyDirNoThrow(t["missing"], t["dst"]);
        // The log text carries the full exception type right after the prefix, so the cause can
        // still be read although the caller sees no exception.
        Assert.Contains(log.Entries, e => e.Kind == Engine.LogKind.Error && e.Text.StartsWith("CopyDirNoThrow:System.IO.DirectoryNotFoundException", StringComparison.Ordinal));
    }

    [Fact]
    public void FolderCopy_overwrites_and_clears_read_only_sources()
    {
        using var t = new TempDir();
        var ro = t.Write("src/ro.txt", "ro");
        t.Write("src/s/b.txt", "b");
        t.Write("dst/ro.txt", "old");
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        FileTools.FolderCopy(t["src"], t["dst"]);
        Assert.Equal("ro", File.ReadAllText(t["dst/ro.txt"]));
        Assert.Equal("b", File.ReadAllText(t["dst/s/b.txt"]));
        // Copying changes the source as well: its read-only flag is gone afterwards. The masked
        // value is 0 when the flag is not set.
        Assert.Equal(0, (int)(File.GetAttributes(ro) & FileAttributes.ReadOnly));
    }

    [Fact]
    public void FolderCopy_skips_a_file_that_fails_and_goes_on()
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "a");
        t.Write("src/b.txt", "b");
        Directory.CreateDirectory(t["dst/a.txt"]);   // a folder in the way of one file
        FileTools.FolderCopy(t["src"], t["dst"]);
        // The folder in the way survives, whereas CopyDirNoThrow would replace it with the file.
        Assert.True(Directory.Exists(t["dst/a.txt"]));
        Assert.Equal("b", File.ReadAllText(t["dst/b.txt"]));
    }

    [Fact]
    public void FolderMove_moves_files_and_removes_source_folders()
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "a");
        t.Write("src/s/b.txt", "b");
        FileTools.FolderMove(t["src"], t["dst"]);
        Assert.Equal("a", File.ReadAllText(t["dst/a.txt"]));
        Assert.Equal("b", File.ReadAllText(t["dst/s/b.txt"]));
        Assert.False(Directory.Exists(t["src"]));

        // The second move meets an existing a.txt. It has to fail without overwriting, so the
        // destination still holds "a" and not "a2".
        t.Write("src2/a.txt", "a2");
        Assert.ThrowsAny<IOException>(() => FileTools.FolderMove(t["src2"], t["dst"]));
        Assert.Equal("a", File.ReadAllText(t["dst/a.txt"]));
    }

    [Fact]
    public void FolderMove_moves_links_as_links()
    {
        using var t = new TempDir();
        t.Write("outside/keep.txt", "keep");
        Directory.CreateDirectory(t["src"]);
        Directory.CreateSymbolicLink(t["src/l"], t["outside"]);
        FileTools.FolderMove(t["src"], t["dst"]);
        // The link is recreated with the same target, not replaced by a copy of what it points to.
        Assert.Equal(t["outside"], new DirectoryInfo(t["dst/l"]).LinkTarget);
        Assert.True(File.Exists(t["outside/keep.txt"]));
        Assert.False(Directory.Exists(t["src"]));
    }

    /// <summary>
    /// Covers the folder itself, a child, and a path that has to be resolved first:
    /// src/./inner/../inner2/ is src/inner2 and so lies inside src. Without the refusal a recursive
    /// copy could meet its own output, and a move would carry a folder into one that it is
    /// removing.
    /// </summary>
    [Theory]
    [InlineData("CopyDir", "src")]
    [InlineData("CopyDir", "src/inner")]
    [InlineData("CopyDir", "src/./inner/../inner2/")]
    [InlineData("FolderCopy", "src/inner")]
    [InlineData("FolderMove", "src/inner")]
    [InlineData("FolderMove", "src")]
    public void Copying_or_moving_a_folder_into_itself_is_refused(string operation, string dest)
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "a");
        Action op = operation switch
        {
            "CopyDir" => () => FileTools.CopyDir(t["src"], t[dest]),
            "FolderCopy" => () => FileTools.FolderCopy(t["src"], t[dest]),
            _ => () => FileTools.FolderMove(t["src"], t[dest]),
        };
        var ex = Assert.ThrowsAny<IOException>(op);
        Assert.Contains("into itself", ex.Message);
        // Only the original file is left, so the refusal came before any destination folder was
        // created. Separators are unified because Windows lists paths with backslashes.
        Assert.Equal(new[] { t["src/a.txt"] }, Directory.GetFileSystemEntries(t["src"], "*", SearchOption.AllDirectories).Select(p => p.Replace('\\', '/')));
    }

    [Fact]
    public void CopyDirNoThrow_into_itself_logs_and_copies_nothing()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        t.Write("src/a.txt", "a");
        // The same refusal applies here, but it reaches the log and not the caller.
        FileTools.CopyDirNoThrow(t["src"], t["src/inner"]);
        Assert.False(Directory.Exists(t["src/inner"]));
        Assert.Contains(log.Texts, l => l.StartsWith("CopyDirNoThrow:", StringComparison.Ordinal) && l.Contains("into itself"));
    }

    [Fact]
    public void A_sibling_with_a_common_prefix_is_not_inside()
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "a");
        // "src2" begins with the text "src" but is a sibling, so the inside test must compare
        // whole path segments and not a bare string prefix.
        FileTools.CopyDir(t["src"], t["src2"]);
        Assert.True(File.Exists(t["src2/a.txt"]));
    }

    [Fact]
    public void Copies_skip_links_and_log_them()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        t.Write("outside/secret.txt", "secret");
        t.Write("src/a.txt", "a");
        Directory.CreateSymbolicLink(t["src/dirlink"], t["outside"]);
        File.CreateSymbolicLink(t["src/filelink"], t["outside/secret.txt"]);
        FileTools.CopyDir(t["src"], t["d1"]);
        FileTools.CopyDirNoThrow(t["src"], t["d2"]);
        FileTools.FolderCopy(t["src"], t["d3"]);
        foreach (var d in new[] { "d1", "d2", "d3" })
            Assert.Equal(new[] { t[d + "/a.txt"] }, Directory.GetFileSystemEntries(t[d], "*", SearchOption.AllDirectories).Select(p => p.Replace('\\', '/')));
        // Two links, each skipped by three operations, give six log lines.
        Assert.Equal(6, log.Texts.Count(l => l.Contains("symbolic link not followed")));
    }

    [Theory]
    [InlineData("CopyDir")]
    [InlineData("CopyDirNoThrow")]
    [InlineData("FolderCopy")]
    [InlineData("FolderMove")]
    public void Links_at_the_destination_are_replaced_not_written_through(string operation)
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        Directory.CreateDirectory(t["outside"]);
        t.Write("outside.txt", "keep");
        t.Write("src/sub/b.txt", "b");
        Directory.CreateDirectory(t["dst"]);
        // Writing to dst/sub as it stands would put b.txt into the outside folder. The operation
        // has to remove the link and create a real folder in its place.
        Directory.CreateSymbolicLink(t["dst/sub"], t["outside"]);
        bool move = operation == "FolderMove";
        // An existing destination file stops a move, link or not; the copies overwrite it.
        if (!move) { t.Write("src/f.txt", "f"); File.CreateSymbolicLink(t["dst/f.txt"], t["outside.txt"]); }
        switch (operation)
        {
            case "CopyDir": FileTools.CopyDir(t["src"], t["dst"]); break;
            case "CopyDirNoThrow": FileTools.CopyDirNoThrow(t["src"], t["dst"]); break;
            case "FolderCopy": FileTools.FolderCopy(t["src"], t["dst"]); break;
            default: FileTools.FolderMove(t["src"], t["dst"]); break;
        }
        Assert.Empty(Directory.GetFileSystemEntries(t["outside"]));
        Assert.Equal("keep", File.ReadAllText(t["outside.txt"]));
        // LinkTarget is null for an ordinary folder, so this shows that the link itself was
        // replaced.
        Assert.Null(new DirectoryInfo(t["dst/sub"]).LinkTarget);
        Assert.Equal("b", File.ReadAllText(t["dst/sub/b.txt"]));
        if (!move)
        {
            Assert.Null(new FileInfo(t["dst/f.txt"]).LinkTarget);
            Assert.Equal("f", File.ReadAllText(t["dst/f.txt"]));
        }
        // Replacing a link is reported in the log but does not count as an error.
        Assert.DoesNotContain(log.Entries, e => e.Kind == Engine.LogKind.Error);
        Assert.Contains(log.Texts, l => l.StartsWith(operation + ": symbolic link at the destination replaced: ", StringComparison.Ordinal));
    }

    [Fact]
    public void CreateDirectory_and_DirectoryExists()
    {
        using var t = new TempDir();
        Assert.False(FileTools.DirectoryExists(t["x/y"]));
        Assert.True(FileTools.CreateDirectory(t["x/y"]));
        Assert.True(FileTools.DirectoryExists(t["x/y"]));
        // A file in the way is an error for the caller.
        t.Write("file", "f");
        Assert.ThrowsAny<IOException>(() => FileTools.CreateDirectory(t["file/z"]));
        // Something exists at this path, but it is a file, so the answer is false.
        Assert.False(FileTools.DirectoryExists(t["file"]));
        Assert.ThrowsAny<IOException>(() => FileTools.WriteAllBytes(t["file/z.bin"], new byte[] { 1 }));
    }
}

/// <summary>
/// FileCopy and FileMove ignore a missing source and raise when the destination exists.
/// FileDeleteAndCopy is the replacing variant and has to make sure of its source before it deletes
/// anything.
/// </summary>
public class FileOperationTests
{
    [Fact]
    public void CreateFilePath_forms()
    {
        using var t = new TempDir();
        // Creates the folders that lead to the file but not the file itself; true means that the
        // path names a file.
        Assert.True(FileTools.CreateFilePath(t["a/b/c.txt"]));
        Assert.True(Directory.Exists(t["a/b"]));
        Assert.False(File.Exists(t["a/b/c.txt"]));

        // A trailing slash leaves no file name, so the answer is false and not even the first
        // folder is created.
        Assert.False(FileTools.CreateFilePath(t["e/f/"]));
        Assert.False(Directory.Exists(t["e"]));

        Assert.True(FileTools.CreateFilePath(t["g\\h\\i.txt"]));
        Assert.True(Directory.Exists(t["g/h"]));

        var old = Environment.CurrentDirectory;
        Environment.CurrentDirectory = t.Path;
        // A bare name has no folder part: there is nothing to create, yet the call succeeds.
        try { Assert.True(FileTools.CreateFilePath("bare.txt")); }
        finally { Environment.CurrentDirectory = old; }
        // The whole listing is compared, so neither the refused "e/f/" nor "bare.txt" may have
        // left anything behind.
        Assert.Equal(new[] { "a", "g" }, Directory.GetFileSystemEntries(t.Path).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));

        Assert.ThrowsAny<ArgumentException>(() => FileTools.CreateFilePath(""));
    }

    [Fact]
    public void FileExists_FileDelete_and_missing_files()
    {
        using var t = new TempDir();
        var p = t.Write("a.txt", "a");
        Assert.True(FileTools.FileExists(p));
        FileTools.FileDelete(p);
        Assert.False(FileTools.FileExists(p));
        // Deleting a file that is already gone is not an error.
        FileTools.FileDelete(p);
    }

    [Fact]
    public void FileCopy_does_not_overwrite_and_ignores_a_missing_source()
    {
        using var t = new TempDir();
        t.Write("a.txt", "a");
        FileTools.FileCopy(t["a.txt"], t["b.txt"]);
        Assert.Equal("a", File.ReadAllText(t["b.txt"]));
        // Assert.Throws wants exactly IOException, so a derived type such as FileNotFoundException
        // would fail the test.
        Assert.Throws<IOException>(() => FileTools.FileCopy(t["a.txt"], t["b.txt"]));
        FileTools.FileCopy(t["missing"], t["c.txt"]);
        Assert.False(File.Exists(t["c.txt"]));
    }

    [Fact]
    public void FileMove_moves_and_ignores_a_missing_source()
    {
        using var t = new TempDir();
        t.Write("a.txt", "a");
        FileTools.FileMove(t["a.txt"], t["b.txt"]);
        Assert.False(File.Exists(t["a.txt"]));
        Assert.Equal("a", File.ReadAllText(t["b.txt"]));
        FileTools.FileMove(t["missing"], t["c.txt"]);
        t.Write("d.txt", "d");
        Assert.Throws<IOException>(() => FileTools.FileMove(t["d.txt"], t["b.txt"]));
    }

    [Fact]
    public void FileDeleteAndCopy_replaces_file_or_folder_and_refuses_a_folder_source()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        t.Write("src.txt", "new");
        t.Write("dst.txt", "old");
        t.Write("dstdir/x.txt", "x");
        FileTools.FileDeleteAndCopy(t["src.txt"], t["dst.txt"]);
        // The destination is a folder with content; it is removed as a whole and a file takes its
        // name.
        FileTools.FileDeleteAndCopy(t["src.txt"], t["dstdir"]);
        Assert.Equal("new", File.ReadAllText(t["dst.txt"]));
        Assert.Equal("new", File.ReadAllText(t["dstdir"]));

        Directory.CreateDirectory(t["srcdir"]);
        // A folder as source is refused with a log line before the destination is touched, so
        // dst.txt keeps its earlier content.
        FileTools.FileDeleteAndCopy(t["srcdir"], t["dst.txt"]);
        Assert.Contains("the _str is Directory. _str: " + t["srcdir"], log.Texts);
        Assert.Equal("new", File.ReadAllText(t["dst.txt"]));
    }

    [Fact]
    public void FileDeleteAndCopy_without_a_source_file_or_onto_itself_keeps_the_destination()
    {
        using var t = new TempDir();
        t.Write("dst.txt", "keep");
        t.Write("dstdir/x.txt", "x");
        // The source has to be checked before the destination is deleted; in the reverse order a
        // missing source would cost the caller the old file or folder.
        FileTools.FileDeleteAndCopy(t["missing.txt"], t["dst.txt"]);
        FileTools.FileDeleteAndCopy(t["missing.txt"], t["dstdir"]);
        FileTools.FileDeleteAndCopy(t["dst.txt"], t["dst.txt"]);
        // "./dst.txt" is the same file spelled differently. Comparing the raw strings would miss
        // that, and deleting the destination would then delete the source too.
        FileTools.FileDeleteAndCopy(t["dst.txt"], t["./dst.txt"]);
        Assert.Equal("keep", File.ReadAllText(t["dst.txt"]));
        Assert.Equal("x", File.ReadAllText(t["dstdir/x.txt"]));
    }

    [Fact]
    public void GetFileSize_is_the_length_or_zero()
    {
        using var t = new TempDir();
        t.Write("a.txt", "12345");
        Assert.Equal(5L, FileTools.GetFileSize(t["a.txt"]));
        Assert.Equal(0L, FileTools.GetFileSize(t["missing"]));
        Assert.Equal(0L, FileTools.GetFileSize(""));
    }

    [Fact]
    public void Text_and_bytes_round_trip_in_utf8_without_bom()
    {
        using var t = new TempDir();
        FileTools.WriteAllText(t["a.txt"], "大厅 hall");
        Assert.Equal("大厅 hall", FileTools.ReadAllText(t["a.txt"]));
        // 0xEF is the first byte of a UTF-8 byte order mark. The text itself begins with 0xE5, so
        // the check separates the two cases.
        Assert.NotEqual(0xEF, File.ReadAllBytes(t["a.txt"])[0]);
        FileTools.WriteAllBytes(t["b.bin"], new byte[] { 0, 1, 2 });
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(t["b.bin"]));
        Assert.Throws<FileNotFoundException>(() => FileTools.ReadAllText(t["missing"]));
        // Writing does not create missing parent folders; CreateFilePath or CreateDirectory has to
        // come first.
        Assert.ThrowsAny<IOException>(() => FileTools.WriteAllText(t["nofolder/x.txt"], "x"));
    }

    [Fact]
    public void FindFiles_lists_relative_or_full_paths_in_ordinal_order()
    {
        using var t = new TempDir();
        t.Write("d/sub/b.txt", "b");
        t.Write("d/a.txt", "a");
        t.Write("d/B.txt", "B");
        // Ordinal order puts upper case before lower case: "B" is 66 and "a" is 97. A
        // culture-aware sort would usually put a.txt first.
        Assert.Equal("B.txt;a.txt;sub/b.txt", FileTools.FindFiles(t["d"], false, ";"));
        // The trailing slash on the folder must not show up as a double slash in the full paths.
        Assert.Equal(t["d/B.txt"] + "|" + t["d/a.txt"] + "|" + t["d/sub/b.txt"], FileTools.FindFiles(t["d"] + "/", true, "|"));
        Assert.Equal("", FileTools.FindFiles(t["missing"], false, ";"));
    }

    /// <summary>
    /// A folder without files adds an empty item at its sorted place: "m/" between two files gives
    /// "a.txt;;z.txt". A caller that splits the result must expect empty items. One empty folder
    /// and no entries at all both give the empty string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a.txt", "z/" }, "a.txt;;")]              // a last folder without files
    [InlineData(new[] { "a/", "b.txt" }, ";b.txt")]               // a first folder without files
    [InlineData(new[] { "a.txt", "m/", "z.txt" }, "a.txt;;z.txt")]
    [InlineData(new[] { "e/" }, "")]
    [InlineData(new string[0], "")]
    public void FindFiles_keeps_an_empty_item_for_folders_without_files(string[] entries, string expected)
    {
        using var t = new TempDir();
        Directory.CreateDirectory(t["d"]);
        foreach (var e in entries)
            if (e.EndsWith('/')) Directory.CreateDirectory(t["d/" + e]); else t.Write("d/" + e, "x");
        Assert.Equal(expected, FileTools.FindFiles(t["d"], false, ";"));
    }

    /// <summary>
    /// Which operations raise on an empty path is part of the contract: most folder operations do,
    /// while FindFiles finds nothing and FileDeleteAndCopy treats an empty source as a missing one.
    /// </summary>
    [Fact]
    public void Empty_paths_raise_only_where_a_folder_form_or_file_path_is_needed()
    {
        using var t = new TempDir();
        t.Write("a.txt", "a");
        Assert.ThrowsAny<ArgumentException>(() => FileTools.CreateFilePath(""));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.FolderDelete(""));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.SubFolderDelete(""));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.CopyDir("", t["d"]));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.FolderCopy(t.Path, ""));
        Assert.ThrowsAny<ArgumentException>(() => FileTools.FolderMove("", t["d"]));
        // Slash-form operations treat the empty path as one that names nothing.
        Assert.Equal("", FileTools.FindFiles("", false, ";"));
        FileTools.FileDeleteAndCopy("", t["a.txt"]);
        Assert.Equal("a", File.ReadAllText(t["a.txt"]));
        // A copy needs somewhere to go.
        Assert.ThrowsAny<ArgumentException>(() => FileTools.FileDeleteAndCopy(t["a.txt"], ""));
        Assert.Equal("a", File.ReadAllText(t["a.txt"]));
    }

    [Fact]
    public void FindFiles_does_not_follow_links()
    {
        using var t = new TempDir();
        t.Write("outside/secret.txt", "s");
        t.Write("d/a.txt", "a");
        Directory.CreateSymbolicLink(t["d/link"], t["outside"]);
        // The link adds no empty item either: the result is "a.txt" and not "a.txt;", so it is
        // passed over and not treated as an empty folder.
        Assert.Equal("a.txt", FileTools.FindFiles(t["d"], false, ";"));
    }
}

/// <summary>
/// ExtractToDirectory returns an empty string on success and the exception text on failure.
/// ExtractToDirectoryNew returns an empty string in both cases and reports failure through the log.
/// </summary>
public class ZipOperationTests
{
    [Fact]
    public void CreateFromDirectory_and_ExtractToDirectory_round_trip()
    {
        using var t = new TempDir();
        t.Write("src/a.txt", "a");
        t.Write("src/s/b.txt", "b");
        FileTools.CreateFromDirectory(t["src"], t["plain.zip"]);
        // The last argument puts the source folder's own name into the archive, so the files come
        // out under o2/src and not directly in o2.
        FileTools.CreateFromDirectory(t["src"], t["based.zip"], CompressionLevel.Fastest, true);
        FileTools.CreateFromDirectory(t["src"], t["enc.zip"], CompressionLevel.Optimal, false, System.Text.Encoding.UTF8);
        Assert.Equal("", FileTools.ExtractToDirectory(t["plain.zip"], t["o1"]));
        Assert.Equal("", FileTools.ExtractToDirectory(t["based.zip"], t["o2"], System.Text.Encoding.UTF8));
        Assert.Equal("", FileTools.ExtractToDirectoryNew(t["enc.zip"], t["o3"]));
        Assert.Equal("b", File.ReadAllText(t["o1/s/b.txt"]));
        Assert.Equal("b", File.ReadAllText(t["o2/src/s/b.txt"]));
        Assert.Equal("a", File.ReadAllText(t["o3/a.txt"]));
        // An archive that already exists is not overwritten; the caller has to delete it first.
        Assert.ThrowsAny<IOException>(() => FileTools.CreateFromDirectory(t["src"], t["plain.zip"]));
    }

    [Fact]
    public void Damaged_and_missing_archives()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        // Four bytes are too short to hold the end record that a zip must have, so opening the
        // archive fails.
        File.WriteAllBytes(t["bad.zip"], new byte[] { 1, 2, 3, 4 });
        var text = FileTools.ExtractToDirectory(t["bad.zip"], t["o"]);
        Assert.StartsWith("System.IO.InvalidDataException", text);
        Assert.NotEqual("", FileTools.ExtractToDirectory(t["none.zip"], t["o"]));
        Assert.Equal("", FileTools.ExtractToDirectoryNew(t["none.zip"], t["o2"]));
        Assert.Equal("", FileTools.ExtractToDirectoryNew(t["bad.zip"], t["o3"]));
        // Two entries, for the missing and the damaged archive; the failures of ExtractToDirectory
        // above are returned as text and do not count here.
        Assert.Equal(2, log.Entries.Count(e => e.Kind == Engine.LogKind.Error && e.Text.StartsWith("ExtractToDirectoryNew failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ExtractToDirectory_refuses_entries_outside_the_destination()
    {
        using var t = new TempDir();
        File.WriteAllBytes(t["slip.zip"], Zips.Make(("../evil.txt", "evil")));
        // Extracting to o/inner would resolve the entry "../evil.txt" to o/evil.txt, outside the
        // destination, so that is where the next check looks.
        Assert.NotEqual("", FileTools.ExtractToDirectory(t["slip.zip"], t["o/inner"]));
        Assert.False(File.Exists(t["o/evil.txt"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExtractToDirectory_writes_nothing_through_a_link_the_destination_holds(bool withEncoding)
    {
        // The archive holds "lnk/new/" and "lnk/new/f.txt"; "lnk" in the destination leads outside.
        using var t = new TempDir();
        Directory.CreateDirectory(t["outside"]);
        Directory.CreateDirectory(t["o"]);
        // The entry names stay inside the destination when read as text; it is this link that
        // leads out. Checking the names alone is therefore not enough, and the folders already on
        // disk have to be examined too.
        Directory.CreateSymbolicLink(t["o/lnk"], t["outside"]);
        var zip = Path.Combine(AppContext.BaseDirectory, "fixtures", "zip-escape-through-link.zip");
        // Both overloads are tested, because each has to refuse the archive before it writes.
        var text = withEncoding ? FileTools.ExtractToDirectory(zip, t["o"], System.Text.Encoding.UTF8) : FileTools.ExtractToDirectory(zip, t["o"]);
        Assert.Contains("symbolic link", text);
        Assert.Empty(Directory.GetFileSystemEntries(t["outside"]));
        Assert.Equal(t["outside"], new DirectoryInfo(t["o/lnk"]).LinkTarget); // refused, nothing changed
    }
}

public class LoadFileTests
{
    [Fact]
    public void LoadFile_answers_the_bytes_the_Android_side_reads_or_null()
    {
        using var t = new TempDir();
        var savedAssets = Engine.App.AssetsPath;
        // LoadFile resolves its argument against this process-wide path, so the old value must be
        // put back even when an assertion fails.
        Engine.App.AssetsPath = t.Path;
        Directory.CreateDirectory(t["conf"]);
        File.WriteAllBytes(t["conf/a.bin"], new byte[] { 7, 8, 9 });
        try
        {
            Assert.Equal(new byte[] { 7, 8, 9 }, FileTools.LoadFile("conf/a.bin"));
            Assert.Null(FileTools.LoadFile("conf/missing.bin"));
            // A path that climbs out of the assets folder gets the same null as a missing file, so
            // callers need just one check.
            Assert.Null(FileTools.LoadFile("../outside.bin"));
        }
        finally { Engine.App.AssetsPath = savedAssets; }
    }
}
