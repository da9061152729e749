/*
 * Exercises `folder`, which compares an installed version stamp with a packaged one and installs
 * script and bundle archives below a root folder. `InitAndCheckUpdate` takes the packaged stamp,
 * scripts and bundles and returns a code, after which `CopyLuaFiles` installs the scripts and
 * returns a code of its own. `CheckAndCopyVersionPackage` does check and install in one call and
 * throws when unpacking fails. The tests work on real files in a temporary folder and provoke
 * failures with damaged archives or blocked paths. The rule behind them is that a stamp is present
 * only beside a complete script tree, so an interrupted install is repeated.
 */
using System.Text;
using Shell;
using TestKit;

namespace Install.Tests;

public class StampTests
{
    [Theory]
    [InlineData("1.0.0.9", "1.0.1.0", 1)]
    [InlineData("2.0.0.0", "1.9.9.9", -4)]
    [InlineData("1.0.0", "1.0.0.1", -2)]
    [InlineData("1.0.0.1", "1.0.0.1.0", -3)]
    [InlineData("1.0.0.1", "1.0.0.1", 0)]
    [InlineData("1.2.3.4", "1.2.3.5", 1)]
    [InlineData("1.2.3.5", "1.2.3.4", -4)]
    [InlineData("1.10.0.0", "1.9.0.0", -4)]
    [InlineData("0.0.0.9", "0.0.1.0", 1)]
    [InlineData(" 1 . 0 . 0 . 1 ", "1.0.0.1", 0)]
    [InlineData("1.0.0.1\n", "1.0.0.1\r\n", 0)]
    [InlineData("\uFEFF1.0.0.1", "\uFEFF1.0.0.2", 1)]
    [InlineData("1.0.x.1", "1.0.0.1", -2)]
    [InlineData("1.0.0.1", "1.0.0.a", -3)]
    [InlineData("", "1.0.0.1", -2)]
    [InlineData("1.0.0.1", "", -3)]
    [InlineData("1..0.1", "1.0.0.1", -2)]
    [InlineData("1.0.0.99999999999", "1.0.0.1", -2)]
    [InlineData("-1.0.0.0", "0.0.0.0", 1)]
    // Parts after the deciding one are never read.
    [InlineData("1.0.0.1", "1.0.1.x", 1)]
    [InlineData("1.0.0.x", "1.0.1.0", 1)]
    [InlineData("1.0.1.x", "1.0.0.9", -4)]
    [InlineData("2.x.0.0", "1.y.0.0", -4)]
    // The installed part is read before the packaged one.
    [InlineData("1.x.0.0", "1.y.0.0", -2)]
    [InlineData("1.0.1.x", "1.0.1.0", -2)]
    [InlineData("1.0.1.0", "1.0.1.x", -3)]
    public void Compare_installed_with_packaged(string installed, string packaged, int expected)
    {
        Assert.Equal(expected, folder.CompareStamps(installed, packaged));
    }

    [Fact]
    public void Result_code_values()
    {
        var expected = new Dictionary<string, int>
        {
            ["NO_CURR_VER_FILE"] = -1, ["CURR_VER_FILE_FORMAT_ERROR"] = -2, ["UPDATE_VER_FILE_FORMAT_ERROR"] = -3,
            ["CURR_BIGGER"] = -4, ["ERROR_NOT_INIT"] = -5, ["INIT_PARA_ERROR"] = -6,
            ["LUA_EXCEPTION_1"] = -100, ["LUA_EXCEPTION_2"] = -101, ["LUA_EXCEPTION_3"] = -102,
            ["LUA_EXCEPTION_4"] = -103, ["LUA_EXCEPTION_5"] = -104,
        };
        // Comparing the full name lists makes an added or removed code fail too, not just a
        // changed value. Both sides are sorted because `Enum.GetNames` orders by value and the
        // dictionary does not.
        Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal), Enum.GetNames<folder.ERROR_CODE>().OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, value) in expected) Assert.Equal(value, (int)Enum.Parse<folder.ERROR_CODE>(name));
    }
}

public class InstallerTests
{
    static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Prepares an existing installation. `BuildTree` must come before the stamp is written, since
    /// `File.WriteAllText` creates no folders. The "-- old" script lets a test tell whether the
    /// previous tree survived.
    /// </summary>
    static folder Installed(TempDir t, string stamp, bool withTree = true)
    {
        var f = new folder(t.Path);
        f.BuildTree();
        File.WriteAllText(f.verFilePath, stamp);
        if (withTree) t.Write("bins/current/running/myLua/Lua/Main.lua", "-- old");
        return f;
    }

    [Fact]
    public void Missing_part_gives_not_init_and_creates_no_folders()
    {
        using var t = new TempDir();
        var f = new folder(t.Path);
        // Null marks a part as missing, whereas an empty bundle array counts as given: the other
        // tests pass one and get past this check.
        Assert.Equal(-5, f.InitAndCheckUpdate(B("1.0.0.1"), null, Array.Empty<byte>()));
        Assert.Equal(-5, f.InitAndCheckUpdate(null, Zips.ScriptPackage(), Array.Empty<byte>()));
        Assert.Equal(-5, f.InitAndCheckUpdate(B("1.0.0.1"), Zips.ScriptPackage(), null));
        Assert.Empty(Directory.GetFileSystemEntries(t.Path));
        // A new instance has received no package, so installing without a prior
        // `InitAndCheckUpdate` gives the same code.
        Assert.Equal(-5, new folder(t.Path).CopyLuaFiles());
    }

    [Fact]
    public void Builds_the_storage_tree_for_both_roots()
    {
        using var t = new TempDir();
        // The root is empty, so the check finds nothing installed, yet the folders must exist
        // afterwards. The empty string in the inner list stands for the "bins" or "res" folder
        // itself.
        new folder(t.Path).InitAndCheckUpdate(B("1.0.0.1"), Zips.ScriptPackage(), Array.Empty<byte>());
        foreach (var root in new[] { "bins", "res" })
            foreach (var sub in new[] { "", "/preload", "/preload/loading", "/preload/unzip", "/preload/forupdate", "/current", "/current/versionfiles", "/current/running", "/backup", "/backup/versions" })
                Assert.True(Directory.Exists(t[root + sub]), root + sub);
    }

    [Theory]
    [InlineData(null, false, "1.0.0.1", -1)]          // nothing installed
    [InlineData("1.0.0.1", false, "1.0.0.1", -1)]     // stamp without a script tree
    [InlineData("1.0.0.1", true, "1.0.0.1", 0)]
    [InlineData("1.0.0.1", true, "1.0.0.2", 1)]
    [InlineData("1.0.1.0", true, "1.0.0.9", -4)]
    [InlineData("1.0.0", true, "1.0.0.1", -2)]
    [InlineData("1.0.0.1", true, "1.0.0.1.0", -3)]
    [InlineData("\uFEFF 1.0.0.1 \n", true, "1.0.0.1", 0)]
    [InlineData("garbage", true, "1.0.0.1", -2)]
    public void Update_check(string? installed, bool tree, string packaged, int expected)
    {
        using var t = new TempDir();
        var f = new folder(t.Path);
        f.BuildTree();
        if (installed is not null) File.WriteAllText(f.verFilePath, installed);
        if (tree) t.Write("bins/current/running/myLua/Lua/Main.lua", "-- old");
        Assert.Equal(expected, f.InitAndCheckUpdate(B(packaged), Zips.ScriptPackage(), Array.Empty<byte>()));
    }

    [Fact]
    public void Stamp_file_that_cannot_be_read_counts_as_none()
    {
        using var t = new TempDir();
        var f = Installed(t, "1.0.0.1");
        File.Delete(f.verFilePath);
        Directory.CreateDirectory(f.verFilePath);   // a folder in the stamp's place cannot be read as a file
        Assert.False(File.Exists(f.verFilePath));
        // The script tree is there and the stamps would have matched, so the unreadable stamp
        // alone turns 0 into -1.
        Assert.Equal(-1, f.InitAndCheckUpdate(B("1.0.0.1"), Zips.ScriptPackage(), Array.Empty<byte>()));
    }

    [Fact]
    public void Install_replaces_the_tree_removes_the_zip_and_writes_the_exact_stamp_last()
    {
        using var t = new TempDir();
        var f = Installed(t, "1.0.0.1");
        // This file is not in the new package, so its absence later proves that the old tree was
        // removed and not merely written over.
        t.Write("bins/current/running/myLua/Lua/stale.lua", "-- stale");
        // The byte order mark and line end are ignored in comparison but must reach the disk
        // unchanged, so the stamp has to be stored as raw bytes and not as parsed text.
        var stamp = B("\uFEFF1.0.0.2\n");
        Assert.Equal(1, f.InitAndCheckUpdate(stamp, Zips.ScriptPackage("v2"), Array.Empty<byte>()));
        var fractions = new List<float>();
        f.InstallProgress = fractions.Add;
        Assert.Equal(0, f.CopyLuaFiles());
        Assert.Equal("-- main v2", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        Assert.Equal("-- basis v2", File.ReadAllText(t["bins/current/running/myLua/Basis/Lua/basis.lua"]));
        Assert.False(File.Exists(t["bins/current/running/myLua/Lua/stale.lua"]));
        Assert.False(File.Exists(f.luaFilePath));
        Assert.False(File.Exists(f.verFilePath + ".tmp"));
        Assert.Equal(stamp, File.ReadAllBytes(f.verFilePath));
        // Progress counts archive entries, folder entries included: `ScriptPackage` holds one
        // folder and two files, which gives thirds.
        Assert.Equal(new[] { 1f / 3, 2f / 3, 1f }, fractions);
        // Installed now: the same stamp compares equal.
        Assert.Equal(0, new folder(t.Path).InitAndCheckUpdate(stamp, Zips.ScriptPackage("v2"), Array.Empty<byte>()));
    }

    [Fact]
    public void Failed_unpack_gives_minus_102_and_keeps_the_installed_scripts_and_stamp()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        var f = Installed(t, "1.0.0.1");
        var broken = Zips.ScriptPackage("v2");
        // Cutting 30 bytes removes the zip's 22-byte end record and part of the directory before
        // it, so the archive cannot be opened. The check still returns 1 because it looks at the
        // stamps and not into the package.
        Assert.Equal(1, f.InitAndCheckUpdate(B("1.0.0.2"), broken.Take(broken.Length - 30).ToArray(), Array.Empty<byte>()));
        Assert.Equal(-102, f.CopyLuaFiles());
        Assert.Equal("1.0.0.1", File.ReadAllText(f.verFilePath));
        // The old script can survive only if unpacking is finished elsewhere before the installed
        // tree is touched.
        Assert.Equal("-- old", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        Assert.False(File.Exists(f.luaFilePath));
        Assert.False(Directory.Exists(t["bins/preload/unzip"]));
        Assert.Contains(log.Texts, l => l.StartsWith("unpacking the script package failed", StringComparison.Ordinal));
        // The next start still sees the older package and installs again.
        Assert.Equal(1, new folder(t.Path).InitAndCheckUpdate(B("1.0.0.2"), Zips.ScriptPackage(), Array.Empty<byte>()));
    }

    [Fact]
    public void A_package_that_unpacks_past_the_install_limit_gives_minus_102_and_keeps_what_was_installed()
    {
        Assert.Equal(512L << 20, folder.DefaultMaxInstallBytes);
        using var t = new TempDir();
        using var log = new LogCapture();
        var f = Installed(t, "1.0.0.1");
        // Two entries of 600 KB each pack small; together they pass a 1 MiB limit.
        var bomb = Zips.Make(("myLua/Lua/Main.lua", new string('x', 600_000)), ("myLua/Lua/more.lua", new string('y', 600_000)));
        // The limit is 1,048,576 bytes: one entry of 600,000 fits, but two make 1,200,000, so the
        // sizes must be added up across entries.
        f.MaxInstallBytes = 1 << 20;
        Assert.Equal(1, f.InitAndCheckUpdate(B("1.0.0.2"), bomb, Array.Empty<byte>()));
        Assert.Equal(-102, f.CopyLuaFiles());
        Assert.Contains(log.Texts, l => l.StartsWith("zip archive unpacks to more than the limit of 1048576 bytes", StringComparison.Ordinal));
        Assert.Equal("1.0.0.1", File.ReadAllText(f.verFilePath));
        Assert.Equal("-- old", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        Assert.False(Directory.Exists(t["bins/preload/unzip"]));

        // The full overwrite shares one limit between the script and bundle archives.
        var g = new folder(t.Path) { MaxInstallBytes = 1 << 20 };
        var half = Zips.Make(("myLua/Lua/Main.lua", new string('x', 600_000)));
        var bundles = Zips.Make(("AssetBundles/a.bundle", new string('z', 600_000)));
        // Each archive alone stays below the limit, so this throws only because the bundle archive
        // is charged against what the scripts have already used. Nothing may be put in place
        // before both are unpacked.
        Assert.Throws<IOException>(() => g.CheckAndCopyVersionPackage(B("1.0.0.3"), half, bundles));
        Assert.Equal("1.0.0.1", File.ReadAllText(f.verFilePath));
        Assert.Equal("-- old", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
    }

    [Fact]
    public void Failed_unpack_of_a_first_install_leaves_no_stamp_and_no_tree()
    {
        using var t = new TempDir();
        var f = new folder(t.Path);
        var zip = Zips.Make(("myLua/Lua/a.lua", new string('a', 4000)), ("myLua/Lua/b.lua", new string('b', 4000)));
        // Damage the second entry's data: the first is unpacked before the failure shows.
        var damaged = (byte[])zip.Clone();
        // The first match is the name in the entry's local header, as the zip directory comes at
        // the end of the file. The name is 15 bytes long and the compressed data follows it, so
        // the flipped bytes hit the data and leave the directory readable.
        int second = IndexOf(damaged, System.Text.Encoding.ASCII.GetBytes("myLua/Lua/b.lua")) + 15;
        for (int i = 0; i < 8; i++) damaged[second + i] ^= 0x5A;
        Assert.Equal(-1, f.InitAndCheckUpdate(B("1.0.0.1"), damaged, Array.Empty<byte>()));
        Assert.Equal(-102, f.CopyLuaFiles());
        Assert.False(File.Exists(f.verFilePath));
        Assert.False(Directory.Exists(f.luaRoot));
        Assert.Equal(-1, new folder(t.Path).InitAndCheckUpdate(B("1.0.0.1"), zip, Array.Empty<byte>()));
    }

    /// <summary>
    /// Gives the first position of `needle`. It throws when there is none, because a result of -1
    /// would become offset 14 in the caller and damage the wrong bytes unnoticed.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }

    [Fact]
    public void Zip_that_cannot_be_written_gives_minus_101()
    {
        using var t = new TempDir();
        var f = new folder(t.Path);
        f.InitAndCheckUpdate(B("1.0.0.1"), Zips.ScriptPackage(), Array.Empty<byte>());
        // A folder at the zip's path makes writing the file fail for any user, root included,
        // which a read-only flag would not.
        Directory.CreateDirectory(f.luaFilePath);
        Assert.Equal(-101, f.CopyLuaFiles());
        Assert.False(File.Exists(f.verFilePath));
    }

    [Fact]
    public void Stamp_that_cannot_be_written_gives_minus_103()
    {
        using var t = new TempDir();
        var f = new folder(t.Path);
        f.InitAndCheckUpdate(B("1.0.0.1"), Zips.ScriptPackage(), Array.Empty<byte>());
        // Blocks the temporary file through which the stamp is written. The scripts are in place
        // by then, but without a stamp the next check treats them as not installed.
        Directory.CreateDirectory(f.verFilePath + ".tmp");
        Assert.Equal(-103, f.CopyLuaFiles());
        Assert.False(File.Exists(f.verFilePath));
        Assert.False(File.Exists(f.luaFilePath));
    }

    [SkippableFact]
    public void Immutable_tree_gives_minus_100()
    {
        using var t = new TempDir();
        var f = Installed(t, "1.0.0.1");
        var locked = t["bins/current/running/myLua/Lua"];
        // An immutable folder cannot lose its entries, not even to root.
        Skip.IfNot(Chattr("+i", locked), "chattr +i is not available here (needs root and a file system with attributes)");
        // The flag must be cleared even when an assertion fails, or `TempDir` could not delete the
        // folder; its dispose runs after this `finally` block.
        try
        {
            f.InitAndCheckUpdate(B("1.0.0.2"), Zips.ScriptPackage(), Array.Empty<byte>());
            Assert.Equal(-100, f.CopyLuaFiles());
            Assert.False(File.Exists(f.verFilePath));
        }
        finally { Chattr("-i", locked); }
    }

    [Fact]
    public void Tree_too_deep_to_delete_gives_minus_100_and_no_stamp()
    {
        using var t = new TempDir();
        var f = Installed(t, "1.0.0.1");
        // Below the installed tree, a folder chain whose full path is longer than the system allows:
        // the delete of the old tree fails, whoever runs the test.
        using var deep = new DeepFolders(t["bins/current/running/myLua/Lua/deep"]);
        f.InitAndCheckUpdate(B("1.0.0.2"), Zips.ScriptPackage("v2"), Array.Empty<byte>());
        Assert.Equal(-100, f.CopyLuaFiles());
        // The old stamp has to go before the old tree is deleted. Otherwise a half-deleted tree
        // would keep a stamp that still looks valid.
        Assert.False(File.Exists(f.verFilePath));
        Assert.False(File.Exists(f.luaFilePath));
        // Shortens the names so that the next install can delete the tree. The `using` disposes it
        // a second time, which does nothing.
        deep.Dispose();
        // Without a stamp the next start installs again, and then succeeds.
        var next = new folder(t.Path);
        Assert.Equal(-1, next.InitAndCheckUpdate(B("1.0.0.2"), Zips.ScriptPackage("v2"), Array.Empty<byte>()));
        Assert.Equal(0, next.CopyLuaFiles());
        Assert.Equal("-- main v2", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
    }

    /// <summary>
    /// A chain of folders with long names whose deepest full path exceeds the system's path limit.
    /// Built with short names, then renamed from the bottom up (every rename names a short path);
    /// renamed back from the top down on dispose so that the chain can be deleted again.
    /// </summary>
    sealed class DeepFolders : IDisposable
    {
        /// <summary>
        /// Twenty levels of 250 characters plus a separator make 5,020 characters, above the 4,096
        /// Linux allows for a path, while each name stays under the usual limit of 255.
        /// </summary>
        const int Levels = 20;
        static readonly string Long = new('d', 250);
        readonly string _base;
        /// <summary>
        /// True while the long names are in place; it makes a repeated `Dispose` return at once.
        /// </summary>
        bool _long;

        public DeepFolders(string basePath)
        {
            _base = basePath;
            Directory.CreateDirectory(_base + string.Concat(Enumerable.Repeat("/x", Levels)));
            // Going from the deepest level up keeps the parents short: the first rename names 19
            // "/x" parts and one long name. From the top down, later paths would themselves pass
            // the limit.
            for (int k = Levels; k >= 1; k--)
            {
                var parent = _base + string.Concat(Enumerable.Repeat("/x", k - 1));
                Directory.Move(parent + "/x", parent + "/" + Long);
            }
            _long = true;
        }

        public void Dispose()
        {
            if (!_long) return;
            _long = false;
            // The reverse order: once level 1 is short again, level 2 can be reached by a short
            // path, and so on. A level that no longer exists is skipped.
            for (int k = 1; k <= Levels; k++)
            {
                var parent = _base + string.Concat(Enumerable.Repeat("/x", k - 1));
                if (Directory.Exists(parent + "/" + Long)) Directory.Move(parent + "/" + Long, parent + "/x");
            }
        }
    }

    /// <summary>
    /// Reports whether the command succeeded. A missing program makes `Start` throw, and reading
    /// `ExitCode` throws if the process is still running after five seconds; both end as false, so
    /// the test is skipped.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", new[] { flag, path }) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    [Fact]
    public void Full_overwrite_installs_when_nothing_is_installed_and_keeps_bundles_for_an_empty_bundle_archive()
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        t.Write("res/current/running/AssetBundles/hall.bundle", "bundle");
        var f = new folder(t.Path);
        // An empty array is not a readable zip, so it has to be taken as "no bundles" and leave
        // the existing bundle folder alone.
        f.CheckAndCopyVersionPackage(B("1.0.0.3"), Zips.ScriptPackage("v3"), Array.Empty<byte>());
        Assert.Equal("-- main v3", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        Assert.Equal("1.0.0.3", File.ReadAllText(f.verFilePath));
        Assert.Equal("bundle", File.ReadAllText(t["res/current/running/AssetBundles/hall.bundle"]));
        Assert.Contains("currVersion :1.0.0.3 | newVersion: 1.0.0.3| retCode:0", log.Texts);
        Assert.Contains("CheckVersionStamp | analysisVersionFile | retCode:0", log.Texts);
    }

    [Fact]
    public void Full_overwrite_of_a_newer_package_replaces_scripts_and_bundles()
    {
        using var t = new TempDir();
        var f = Installed(t, "1.0.0.1");
        t.Write("res/current/running/AssetBundles/old.bundle", "old");
        f.CheckAndCopyVersionPackage(B("1.0.0.2"), Zips.ScriptPackage("v2"), Zips.Make(("AssetBundles/new.bundle", "new")));
        Assert.Equal("-- main v2", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        // Bundles are replaced as a whole like the scripts, so one missing from the new archive
        // disappears.
        Assert.False(File.Exists(t["res/current/running/AssetBundles/old.bundle"]));
        Assert.Equal("new", File.ReadAllText(t["res/current/running/AssetBundles/new.bundle"]));
        Assert.False(File.Exists(f.assetBundleFilePath));
        Assert.Equal("1.0.0.2", File.ReadAllText(f.verFilePath));
    }

    /// <summary>
    /// With codes -4 and -2 the one-call path installs nothing and raises nothing; the logged error
    /// is the only sign, and it must appear exactly once.
    /// </summary>
    [Theory]
    [InlineData("2.0.0.0", "1.0.0.0", -4, true)]
    [InlineData("1.0.0", "1.0.0.0", -2, true)]
    public void Check_without_overwrite_logs_the_code(string installed, string packaged, int code, bool asError)
    {
        using var t = new TempDir();
        using var log = new LogCapture();
        var f = Installed(t, installed);
        f.CheckAndCopyVersionPackage(B(packaged), Zips.ScriptPackage("new"), Array.Empty<byte>());
        Assert.Equal("-- old", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        var line = "CheckVersionStamp | analysisVersionFile | retCode:" + code;
        var entry = Assert.Single(log.Entries, e => e.Text == line);
        Assert.Equal(asError ? Engine.LogKind.Error : Engine.LogKind.Log, entry.Kind);
    }

    [Fact]
    public void Full_overwrite_with_a_damaged_package_raises_and_keeps_what_is_installed()
    {
        using var t = new TempDir();
        var f = Installed(t, "1.0.0.1");
        t.Write("res/current/running/AssetBundles/old.bundle", "old");
        var broken = Zips.ScriptPackage();
        Assert.Throws<IOException>(() => f.CheckAndCopyVersionPackage(B("1.0.0.2"), broken.Take(broken.Length - 30).ToArray(), Zips.Make(("AssetBundles/new.bundle", "new"))));
        Assert.Equal("1.0.0.1", File.ReadAllText(f.verFilePath));
        Assert.Equal("-- old", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        Assert.Equal("old", File.ReadAllText(t["res/current/running/AssetBundles/old.bundle"]));

        var good = Zips.ScriptPackage("v2");
        var badBundles = Zips.Make(("AssetBundles/new.bundle", "new"));
        // Here the scripts are good and only the bundle archive is cut. The old scripts must stay
        // all the same, so both archives have to unpack before either tree is replaced; otherwise
        // new scripts would run with old bundles.
        Assert.Throws<IOException>(() => f.CheckAndCopyVersionPackage(B("1.0.0.2"), good, badBundles.Take(badBundles.Length - 20).ToArray()));
        Assert.Equal("1.0.0.1", File.ReadAllText(f.verFilePath));
        Assert.Equal("-- old", File.ReadAllText(t["bins/current/running/myLua/Lua/Main.lua"]));
        Assert.Equal("old", File.ReadAllText(t["res/current/running/AssetBundles/old.bundle"]));
    }
}
