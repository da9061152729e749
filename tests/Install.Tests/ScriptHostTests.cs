/*
 * Runs the script host, the boot scene and the calls between scripts and C# inside the test
 * process, and judges them mainly by the log lines they leave. The base class points the
 * persistent folder at one temporary folder, empties it before a test and destroys the host after
 * it. A test then puts scripts on disk, starts the host directly or loads the first scene, and
 * steps frames by hand, since nothing moves between frames by itself. Paths, flags and delegates
 * it changes on the way are static, so they are put back in finally blocks before the next test
 * starts.
 */
using Engine;
using LuaBinding;
using Shell;
using TestKit;

namespace Install.Tests;

/// <summary>
/// Tests with the real script host in this process. The host's installed-script folders are fixed
/// when first used, so every test of this assembly shares one persistent folder, emptied per test.
/// </summary>
public abstract class ScriptHostTest : WorldTest
{
    /// <summary>
    /// Filled by the static initializer. The module initializer below reads it, which forces that
    /// to happen as the assembly loads, ahead of its other code.
    /// </summary>
    static readonly string Persistent = InitPersistent();

    /// <summary>Fixes the persistent folder before anything reads the host's folder names.</summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void FixPersistentFolder() => _ = Persistent;

    /// <summary>
    /// Creates the folder, publishes it as the application's persistent path and registers its
    /// removal for process exit. It runs once per process, because its only caller is a static
    /// field initializer.
    /// </summary>
    static string InitPersistent()
    {
        // The process id keeps two test runs on one machine apart. Backslashes become slashes
        // because the tests append paths such as "/bins/current" to this string.
        var p = Path.Combine(Path.GetTempPath(), "install-tests-host-" + Environment.ProcessId).Replace('\\', '/');
        Directory.CreateDirectory(p);
        App.PersistentDataPath = p;
        // The folder has to outlive the single tests, so it goes at process exit. A file still
        // held open then raises IOException, which is swallowed as the run is already over.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(p, true); } catch (IOException) { } };
        return p;
    }

    protected string Data => Persistent;

    /// <summary>
    /// Runs after the WorldTest constructor and before the test body, so each test starts with the
    /// shared path set and the folder empty.
    /// </summary>
    protected ScriptHostTest()
    {
        App.PersistentDataPath = Persistent;
        // The entries include plain files as well as folders, so the next loop deletes the files
        // that are still at the top level.
        foreach (var e in Directory.GetFileSystemEntries(Persistent)) FileTools.FolderDelete(e);
        foreach (var f in Directory.GetFiles(Persistent)) File.Delete(f);
        // The flag is static and would carry over from an earlier test. Several tests assert that
        // it becomes true, which proves nothing unless it starts as false.
        ApplicationEvent.isOnPause = false;
    }

    public override void Dispose()
    {
        // The host is one shared instance, so a VM left alive would break the tests that expect
        // none. It goes before the base class takes its own state down.
        LuaInstance.Instance.Destroy();
        base.Dispose();
    }

    /// <summary>Installs the fixture scripts and starts the host.</summary>
    protected LuaVm StartScripts(string? extraMain = null)
    {
        // Order matters here: the scripts must be on disk and Main.lua extended before Init runs
        // them.
        ScriptFixtures.Install(Data, "host", "1.0.0.1");
        // Appended text runs after the fixture's own main code, so it can replace the globals
        // defined there. The leading line break keeps it off the last existing line.
        if (extraMain is not null) File.AppendAllText(Data + "/bins/current/running/myLua/Lua/Main.lua", "\n" + extraMain);
        LuaInstance.Instance.Init();
        return LuaInstance.Instance.luaState!;
    }
}

/// <summary>
/// Sends pause and focus events through the test world and checks both receivers: the static flag
/// in C# and the callbacks in the scripts.
/// </summary>
public class ApplicationEventTests : ScriptHostTest
{
    [Fact]
    public void Pause_and_focus_reach_the_scripts_in_order()
    {
        StartScripts();
        ApplicationEvent.Instance.init();
        World.SendFocus(false);
        World.SendPause(true);
        Assert.True(ApplicationEvent.isOnPause);
        World.SendPause(false);
        World.SendFocus(true);
        Assert.False(ApplicationEvent.isOnPause);
        // Comparing the whole filtered list checks order and count together: a repeated or swapped
        // event fails just as a missing one does.
        Assert.Equal(new[] { "focus false", "pause true", "pause false", "focus true" },
            Logs.Texts.Where(t => t.StartsWith("pause ", StringComparison.Ordinal) || t.StartsWith("focus ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_script_globals_pause_still_sets_the_flag_and_logs_the_name()
    {
        // One global is removed and the other holds a number. Both must count as a missing
        // function and give the same kind of log line.
        StartScripts("CSCallBack_OnApplicationPause = nil\nCSCallBack_OnApplicationFocus = 5");
        ApplicationEvent.Instance.init();
        World.SendPause(true);
        Assert.True(ApplicationEvent.isOnPause);
        World.SendFocus(false);
        // Losing focus must leave the pause flag alone; in these tests only a pause event changes
        // it.
        Assert.True(ApplicationEvent.isOnPause);
        Assert.Contains("Lua function CSCallBack_OnApplicationPause not exists", Logs.Texts);
        Assert.Contains("Lua function CSCallBack_OnApplicationFocus not exists", Logs.Texts);
    }

    [Fact]
    public void Without_a_VM_events_are_dropped_and_the_flag_kept()
    {
        // StartScripts is left out on purpose, so the relay has no VM to call. The flag must still
        // follow the pause event, and no missing function may be reported.
        ApplicationEvent.Instance.init();
        World.SendPause(true);
        World.SendFocus(true);
        Assert.True(ApplicationEvent.isOnPause);
        Assert.DoesNotContain(Logs.Texts, t => t.Contains("not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_in_the_pause_callback_is_logged_after_the_flag_is_set()
    {
        StartScripts("function CSCallBack_OnApplicationPause(flag) error('boom') end");
        ApplicationEvent.Instance.init();
        World.SendPause(true);
        Assert.True(ApplicationEvent.isOnPause);
        // The pattern "Exception or Error" is matched first and then joined with the text test, so
        // an entry of either kind counts if it holds "boom".
        Assert.Contains(Logs.Entries, e => e.Kind is LogKind.Exception or LogKind.Error && e.Text.Contains("boom", StringComparison.Ordinal));
        // The handle was given back: the next event finds and calls the function again.
        World.SendPause(false);
        Assert.Equal(2, Logs.Texts.Count(t => t.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_relay_is_one_persistent_object()
    {
        var a = ApplicationEvent.Instance;
        Assert.Same(a, ApplicationEvent.Instance);
        Assert.Equal("#ApplicationEvent#", a.Owner.Name);
        Assert.True(a.Owner.SurvivesSceneLoad);
    }
}

/// <summary>
/// Boots through the first scene against a temporary assets folder. The packaged stamp, compared
/// with the one already installed, decides whether the package is unpacked.
/// </summary>
public class BootInProcessTests : ScriptHostTest
{
    /// <summary>
    /// Writes the stamp and package to a temporary assets folder, loads the first scene and runs a
    /// fixed number of frames. The path is restored before the folder is disposed, because the
    /// using scope encloses the finally block.
    /// </summary>
    void Boot(string packagedStamp, byte[] package, int frames = 30)
    {
        using var assets = new TempDir();
        ScriptFixtures.Assets(assets.Path, packagedStamp, package);
        var saved = App.AssetsPath;
        // Must stay in place until the last frame has run, as the boot does its work during the
        // frames and not only inside Load.
        App.AssetsPath = assets.Path;
        try
        {
            ShellApp.Configure();
            Scenes.Load(ShellApp.FirstScene);
            World.Step(frames);
        }
        finally { App.AssetsPath = saved; }
    }

    [Fact]
    public void Fresh_install_sets_new_installation_and_reports_the_boot_scene()
    {
        // The persistent folder is empty here, so there is no installed stamp and the package has
        // to be unpacked.
        Boot("1.0.0.5", ScriptFixtures.Package("fresh"));
        Assert.True(miniload.new_installation);
        Assert.Contains("main fresh", Logs.Texts);
        Assert.Contains("level 0 miniload fresh", Logs.Texts);
        Assert.NotNull(SceneObject.Find("#ApplicationEvent#"));
        Assert.NotNull(SceneObject.Find("FirebaseUtil"));
        Assert.NotNull(SceneObject.Find("GameManager"));
        // The range allows five seconds between the moment the boot took its time stamp and this
        // check.
        Assert.InRange(appData.timeStampCli, appData.UnixSeconds(DateTime.UtcNow) - 5, appData.UnixSeconds(DateTime.UtcNow));
    }

    [Fact]
    public void Same_stamp_keeps_new_installation_false()
    {
        ScriptFixtures.Install(Data, "kept", "1.0.0.5");
        Boot("1.0.0.5", ScriptFixtures.Package("fresh"));
        Assert.False(miniload.new_installation);
        Assert.Contains("main kept", Logs.Texts);
    }

    [Fact]
    public void Failed_install_is_logged_and_the_host_starts_with_the_installed_scripts()
    {
        ScriptFixtures.Install(Data, "kept", "1.0.0.1");
        var broken = ScriptFixtures.Package("fresh");
        Boot("1.0.0.5", broken.Take(broken.Length - 40).ToArray());
        Assert.False(miniload.new_installation);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text == "CopyLuaFiles ERROR-102");
        Assert.Contains("main kept", Logs.Texts);
        Assert.Equal("1.0.0.1", File.ReadAllText(Data + "/bins/current/versionfiles/VersionStamp"));
    }

    [Fact]
    public void A_failed_script_host_start_ends_the_boot_without_the_relay()
    {
        // Equal stamps keep the installer from running, so the missing basis folder is not filled
        // in and the host start itself has to fail.
        ScriptFixtures.Install(Data, "kept", "1.0.0.5", withBasis: false);
        Boot("1.0.0.5", ScriptFixtures.Package("fresh"));
        var line = Assert.Single(Logs.Entries, e => e.Text.StartsWith(" try catch delayLoad Error ", StringComparison.Ordinal));
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains("basisDir path not exists: ", line.Text);
        Assert.Null(SceneObject.Find("#ApplicationEvent#"));
        Assert.DoesNotContain(Logs.Texts, t => t.StartsWith("level 0", StringComparison.Ordinal));
        Assert.False(miniload.new_installation);
    }

    /// <summary>Boots with the install on a worker thread, stepping frames until the boot is over.</summary>
    void BootInBackground(string packagedStamp, byte[] package)
    {
        // Static switch read by the boot, so it is set before the scene loads and cleared in the
        // finally block; otherwise later tests would install on a worker too.
        miniload.InstallInBackground = true;
        using var assets = new TempDir();
        ScriptFixtures.Assets(assets.Path, packagedStamp, package);
        var saved = App.AssetsPath;
        App.AssetsPath = assets.Path;
        try
        {
            ShellApp.Configure();
            Scenes.Load(ShellApp.FirstScene);
            // && binds tighter than ||, so at least 30 frames run whatever the progress says, and
            // at most 3000. The minimum is needed because -1 means "no install" and also holds
            // before the worker has started.
            for (int i = 0; i < 3000 && miniload.InstallProgress != -1f || i < 30; i++)
            {
                World.RunFrame(1.0 / 60);
                // Simulated frames take almost no real time, so the later ones sleep a little to
                // let the worker get on.
                if (i > 20) Thread.Sleep(1);
            }
            // The progress is cleared before the boot is finished; these extra frames let the rest
            // of it run.
            World.Step(5);
        }
        finally { App.AssetsPath = saved; miniload.InstallInBackground = false; }
    }

    /// <summary>
    /// Throwing from the copy step itself, instead of returning an error code, must end the boot in
    /// the same way on the main thread and on the worker.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_install_that_fails_outside_its_steps_ends_the_boot_with_the_boot_error_line(bool background)
    {
        var savedStep = miniload.CopyScripts;
        // CopyScripts is a static delegate, so the replacement lasts until the finally block puts
        // the saved one back.
        miniload.CopyScripts = _ => throw new IOException("the disk went away");
        try
        {
            if (background) BootInBackground("1.0.0.5", ScriptFixtures.Package("fresh"));
            else Boot("1.0.0.5", ScriptFixtures.Package("fresh"));
        }
        finally { miniload.CopyScripts = savedStep; }
        var line = Assert.Single(Logs.Entries, e => e.Text.StartsWith(" try catch delayLoad Error ", StringComparison.Ordinal));
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.StartsWith(" try catch delayLoad Error the disk went away,", line.Text);
        // That line belongs to an install that returned a failure code. Here no code was returned,
        // so only the boot error line may appear.
        Assert.DoesNotContain(Logs.Texts, t => t.StartsWith("CopyLuaFiles ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Kind == LogKind.Exception);
        Assert.Null(SceneObject.Find("#ApplicationEvent#"));
        // The host must not have been started, unlike after a failed result code, where the boot
        // goes on with the installed scripts.
        Assert.True(LuaInstance.Instance.luaState.IsAbsent());
        Assert.False(miniload.new_installation);
        Assert.Equal(-1f, miniload.InstallProgress);
    }

    [Fact]
    public void Entries_the_installer_makes_on_its_worker_reach_the_handlers_on_the_main_thread_in_order()
    {
        int main = Environment.CurrentManagedThreadId;
        var got = new List<(string Text, LogKind Kind, int Thread)>();
        // Kept in a variable so that the finally block removes this same delegate. Each entry is
        // stored with the thread on which the handler was called.
        Log.MessageHandler h = (t, _, k) => got.Add((t, k, Environment.CurrentManagedThreadId));
        Log.MessageReceived += h;
        try
        {
            ScriptFixtures.Install(Data, "kept", "1.0.0.1");
            var broken = ScriptFixtures.Package("fresh");
            BootInBackground("1.0.0.5", broken.Take(broken.Length - 40).ToArray());
        }
        finally { Log.MessageReceived -= h; }
        Assert.All(got, g => Assert.Equal(main, g.Thread));
        int failed = got.FindIndex(g => g.Text == "CopyLuaFiles ERROR-102");
        // Finds the first error other than the boot's own result line, which is the one logged by
        // the installer on its worker.
        int installer = got.FindIndex(g => g.Kind == LogKind.Error && g.Text != "CopyLuaFiles ERROR-102");
        // Also rules out a missing result line: FindIndex would give -1 for it, which cannot be
        // greater than an index of zero or more.
        Assert.True(installer >= 0 && failed > installer, string.Join("\n", got.Select(g => g.Text)));
        Assert.True(got.FindIndex(g => g.Text == "main kept") > failed);
        // the handlers saw what was written, in the same order
        var written = Logs.Texts.Where(t => got.Any(g => g.Text == t)).ToList();
        // Both lists are cut down to the texts they share, so this compares order and repeats, not
        // whether one side has extra lines.
        Assert.Equal(written, got.Select(g => g.Text).Where(t => written.Contains(t)).ToList());
    }

    [Fact]
    public void Result_codes_in_the_boot_lines_ignore_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a clone is changed. With "~" as negative sign,
        // formatting -102 by the current culture would give "ERROR~102" and miss the expected
        // text.
        var odd = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        System.Globalization.CultureInfo.CurrentCulture = odd;
        try
        {
            var broken = ScriptFixtures.Package("fresh");
            Boot("1.0.0.5", broken.Take(broken.Length - 40).ToArray());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning && e.Text == "InitAndCheckUpdate ERROR-1");
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text == "CopyLuaFiles ERROR-102");
    }

    [Fact]
    public void Install_progress_is_reported_while_unpacking_and_cleared_after()
    {
        var seen = new List<float>();
        miniload.InstallInBackground = true;
        try
        {
            using var assets = new TempDir();
            // Enough entries that the unpack spans several frames.
            var entries = new List<(string, string?)> { ("myLua/Lua/Main.lua", ScriptFixtures.MainScript("bg")), ("myLua/Basis/Lua/basis.lua", ScriptFixtures.Basis) };
            // 1500 padding files and the two scripts above make the 1502 files counted at the end.
            // At 2003 characters each, the padding comes to about 3 MB.
            for (int k = 0; k < 1500; k++) entries.Add(($"myLua/Lua/pad/f{k:D4}.lua", "-- " + new string('x', 2000)));
            ScriptFixtures.Assets(assets.Path, "1.0.0.5", Zips.Make(entries.ToArray()));
            var saved = App.AssetsPath;
            App.AssetsPath = assets.Path;
            try
            {
                ShellApp.Configure();
                Scenes.Load(ShellApp.FirstScene);
                // Bounded by time, not frames: on a loaded machine the unpack may take many frames.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Ends as soon as the new main script has logged, which happens after the unpack;
                // the 60 seconds only stop a boot that hangs.
                for (int i = 0; clock.Elapsed < TimeSpan.FromSeconds(60) && !Logs.Texts.Contains("main bg"); i++)
                {
                    World.RunFrame(1.0 / 60);
                    seen.Add(miniload.InstallProgress);
                    if (i > 20) Thread.Sleep(1);
                }
            }
            finally { App.AssetsPath = saved; }
        }
        finally { miniload.InstallInBackground = false; }
        Assert.Contains("main bg", Logs.Texts);
        Assert.True(miniload.new_installation);
        Assert.Equal(-1f, miniload.InstallProgress);
        // -1 stands for no install running; any other sample has to be a fraction from 0 to 1.
        Assert.All(seen, f => Assert.True(f == -1f || (f >= 0 && f <= 1)));
        // The frames went on while the worker unpacked, and saw the fraction grow.
        var during = seen.Where(f => f >= 0).ToList();
        Assert.NotEmpty(during);
        // A list equal to its own sorted copy never falls. Equal neighbours are allowed, since two
        // frames may see the same fraction.
        Assert.Equal(during.OrderBy(f => f), during);
        Assert.Equal(1502, Directory.GetFiles(Data + "/bins/current/running/myLua", "*.lua", SearchOption.AllDirectories).Length);
    }
}

/// <summary>
/// Passes script functions to C# code as callbacks and checks the arguments they get, what happens
/// when they raise, and that their handles are given back.
/// </summary>
public class ScriptCallbackTests : ScriptHostTest
{
    /// <summary>
    /// Defines a global script function and returns a handle to it. The body starts with the
    /// parameter list because it is joined directly to the name.
    /// </summary>
    LuaFunctionRef Fn(LuaVm vm, string name, string body)
    {
        vm.RunChunk("function " + name + body, "test");
        return vm.GetGlobalFunction(name, true)!;
    }

    [Fact]
    public void UnZip_reports_each_fraction_to_the_script_function()
    {
        var vm = StartScripts();
        using var t = new TempDir();
        // The folder entry counts as a step too: two entries give 1/2 and 2/2, hence "0.50" and
        // "1.00".
        File.WriteAllBytes(t["a.zip"], Zips.Make(("d/", null), ("d/f.txt", "x")));
        var cb = Fn(vm, "onProgress", "(p) LuaLog.Log('progress ' .. string.format('%.2f', p)) end");
        Assert.True(new Uncompress().UnZip(t["a.zip"], t["out"], cb));
        Assert.Equal(new[] { "progress 0.50", "progress 1.00" }, Logs.Texts.Where(x => x.StartsWith("progress ", StringComparison.Ordinal)));
        Assert.True(new Uncompress().UnZip(t["a.zip"], t["out2"], null));
    }

    [Fact]
    public void UnZip_ends_with_false_when_the_script_callback_raises()
    {
        var vm = StartScripts();
        using var t = new TempDir();
        File.WriteAllBytes(t["a.zip"], Zips.Make(("a.txt", "1"), ("b.txt", "2")));
        // With two entries the first call gets 0.5 and passes, the second gets 1.0 and raises. The
        // raise becomes a false result, with a.txt kept and b.txt absent.
        var cb = Fn(vm, "onProgress", "(p) if p > 0.6 then error('stop') end end");
        Assert.False(new Uncompress().UnZip(t["a.zip"], t["out"], cb));
        Assert.True(File.Exists(t["out/a.txt"]));
        Assert.False(File.Exists(t["out/b.txt"]));
    }

    /// <summary>
    /// Rows of asset name, save path below the test's temporary folder, and expected code: 1
    /// copied, -1 no such asset, -2 unusable save path (here one ending in a slash), -3 write
    /// failed.
    /// </summary>
    public static IEnumerable<object[]> TransferCases() => new[]
    {
        new object[] { "AppConfig", "sub/dir/AppConfig.json", 1 },
        new object[] { "NoSuchAsset", "x.bin", -1 },
        new object[] { "AppConfig", "folder/", -2 },
        new object[] { "AppConfig", "blocked/file.bin", -3 },
    };

    [Theory]
    [MemberData(nameof(TransferCases))]
    public void ApkTransferFile_result_codes(string asset, string save, int code)
    {
        var vm = StartScripts();
        using var t = new TempDir();
        Directory.CreateDirectory(t["blocked/file.bin"]);   // a folder where the file should go
        var savedAssets = App.AssetsPath;
        App.AssetsPath = Hallshell.PackagedAssets;
        try
        {
            var cb = Fn(vm, "onCopied", "(name, seq, code) LuaLog.Log('copied ' .. name .. ' ' .. seq .. ' ' .. code) end");
            AsyncFileTransfer.ApkTransferFile(asset, t[save], 7, cb);
        }
        finally { App.AssetsPath = savedAssets; }
        Assert.Contains("copied " + asset + " 7 " + code, Logs.Texts);
        // Logged with kind Error for every row, the successful one included, so an error entry
        // alone does not mean that the transfer failed.
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text == "sourceFile:" + asset + "|savePath:" + t[save] + "|seq:7");
        var expectedLine = code switch { -1 => "existAFalse", -2 => "CreateFilePath B false", -3 => "File.WriteAllBytes error", _ => null };
        if (expectedLine is not null) Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(expectedLine, StringComparison.Ordinal));
        // The asset is asked for without its extension, yet the bytes must match AppConfig.json.
        if (code == 1) Assert.Equal(File.ReadAllBytes(Hallshell.PackagedAssets + "/AppConfig.json"), File.ReadAllBytes(t[save]));
    }

    [Theory]
    [MemberData(nameof(TransferCases))]
    public void ApkTransferFile_called_by_a_script_gives_its_callback_handle_back(string asset, string save, int code)
    {
        var vm = StartScripts();
        using var t = new TempDir();
        Directory.CreateDirectory(t["blocked/file.bin"]);
        var savedAssets = App.AssetsPath;
        App.AssetsPath = Hallshell.PackagedAssets;
        try
        {
            // Our own hold on the script function: the handle the call is given is this same one.
            var mine = Fn(vm, "onCopied", "(name, seq, code) LuaLog.Log('copied ' .. code) end");
            // The count is taken after Fn has its own hold, so a call that keeps or loses a hold
            // shows up as a difference.
            int before = mine.UseCount;
            vm.RunChunk("AsyncFileTransfer.ApkTransferFile('" + asset + "', '" + t[save] + "', 2, onCopied)", "copy");
            Assert.Contains("copied " + code, Logs.Texts);
            Assert.Equal(before, mine.UseCount);

            // A callback that raises still has its handle given back.
            var failing = Fn(vm, "onCopiedFails", "(name, seq, code) error('callback broke') end");
            before = failing.UseCount;
            // ok and err are left global because the next chunk reads ok. pcall catches the
            // callback's error, which must pass through the C# call back to the script.
            vm.RunChunk("ok, err = pcall(AsyncFileTransfer.ApkTransferFile, '" + asset + "', '" + t[save] + "', 3, onCopiedFails)", "copy2");
            Assert.Equal(before, failing.UseCount);
            vm.RunChunk("LuaLog.Log('raised ' .. tostring(not ok))", "copy3");
            Assert.Contains("raised true", Logs.Texts);
            // Ends the test's own hold on each function, taken by Fn.
            mine.ReleaseRef();
            failing.ReleaseRef();
        }
        finally { App.AssetsPath = savedAssets; }
    }

    [Fact]
    public void Script_visible_names_reach_the_shell()
    {
        var vm = StartScripts();
        // The first update check passes nil and expects -5; the later one passes empty strings and
        // expects 0 plus a new backup folder. The "hidden" line requires that the listed FileTools
        // members read as nil from a script.
        vm.RunChunk("""
            local f = folder.New()
            LuaLog.Log('codes ' .. folder.ERROR_CODE.CURR_BIGGER .. ' ' .. folder.ERROR_CODE.LUA_EXCEPTION_3)
            LuaLog.Log('check ' .. f:InitAndCheckUpdate('1.0.0.1', nil, ''))
            LuaLog.Log('env ' .. csharpParam.getRunningEnvironment())
            local b = luaBytesTransfer.New(); b.data = 'abc'; LuaLog.Log('bytes ' .. #b.data)
            LuaLog.Log('packed ' .. FileTools.DecompressString(FileTools.CompressString('大厅')))
            LuaLog.Log('exists ' .. tostring(FileTools.DirectoryExists(f.baseDir)))
            LuaLog.Log('installed ' .. tostring(miniload.new_installation))
            FirebaseUtil.Instance:Init()
            local ok = pcall(FileTools.SubFolderDelete, f.baseDir .. '/missing')
            LuaLog.Log('raised ' .. tostring(not ok))
            AsyncFileTransfer.New():Close()
            LuaLog.Log('tree ' .. tostring(f:InitAndCheckUpdate('1.0.0.1', '', '')) .. ' ' .. tostring(FileTools.DirectoryExists(f.baseDir .. '/res/backup/versions')))
            LuaLog.Log('hidden ' .. tostring(FileTools.GetFilePath == nil and FileTools.EncryptToBytes == nil and FileTools._confKey == nil and FileTools._confIV == nil and FileTools.ToHexString == nil))
            """, "names");
        foreach (var line in new[] { "codes -4 -102", "check -5", "env 1", "bytes 3", "packed 大厅", "exists true", "installed false", "raised true", "tree 0 true", "hidden true" })
            Assert.Contains(line, Logs.Texts);
    }

    [Fact]
    public void ApkTransferFile_of_an_empty_asset_answers_minus_one_and_writes_nothing()
    {
        var vm = StartScripts();
        using var t = new TempDir();
        // A file that exists but has no bytes must answer like a missing one. The absent "out"
        // folder shows that this is decided before the save path is created.
        File.WriteAllBytes(t["Empty.bytes"], Array.Empty<byte>());
        var savedAssets = App.AssetsPath;
        App.AssetsPath = t.Path;
        try
        {
            var cb = Fn(vm, "onCopied", "(name, seq, code) LuaLog.Log('copied ' .. name .. ' ' .. seq .. ' ' .. code) end");
            AsyncFileTransfer.ApkTransferFile("Empty", t["out/e.bin"], 3, cb);
        }
        finally { App.AssetsPath = savedAssets; }
        Assert.Contains("copied Empty 3 -1", Logs.Texts);
        Assert.Contains("existAFalse", Logs.Texts);
        Assert.False(Directory.Exists(t["out"]));
    }

    [Fact]
    public void ApkTransferFile_with_an_empty_save_path_answers_minus_two()
    {
        var vm = StartScripts();
        var savedAssets = App.AssetsPath;
        App.AssetsPath = Hallshell.PackagedAssets;
        try
        {
            var cb = Fn(vm, "onCopied", "(name, seq, code) LuaLog.Log('copied ' .. name .. ' ' .. seq .. ' ' .. code) end");
            // AppConfig does exist, so the asset check passes and the empty path is what yields
            // -2.
            AsyncFileTransfer.ApkTransferFile("AppConfig", "", 4, cb);
        }
        finally { App.AssetsPath = savedAssets; }
        Assert.Contains("copied AppConfig 4 -2", Logs.Texts);
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("CreateFilePath B false", StringComparison.Ordinal));
    }

    [Fact]
    public void ApkTransferFile_without_callback_still_copies()
    {
        // No VM is started, so a transfer without a callback has to work without the script host.
        using var t = new TempDir();
        var savedAssets = App.AssetsPath;
        App.AssetsPath = Hallshell.PackagedAssets;
        try { AsyncFileTransfer.ApkTransferFile("VersionStamp", t["v/stamp"], 1, null); }
        finally { App.AssetsPath = savedAssets; }
        Assert.Equal(File.ReadAllBytes(Hallshell.PackagedAssets + "/VersionStamp.bytes"), File.ReadAllBytes(t["v/stamp"]));
        new AsyncFileTransfer().Close();
    }
}
