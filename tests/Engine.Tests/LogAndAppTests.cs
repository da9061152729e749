/*
 * Tests the log and the facts and packaged assets that App offers. A log entry takes two ways out:
 * it is written, which raises Log.Written on whichever thread does the writing, and it is handed
 * to the MessageReceived handlers on the main thread only. Entries of other threads wait for that
 * second way until the main thread logs, runs a frame or calls DeliverPending. The tests read
 * written entries through Logs and add handlers of their own to see order and thread. Log, Console
 * and App hold static state, so what a test changes there is put back before it ends.
 */
using Engine;
using TestKit;

namespace Engine.Tests;

public class LogAndAppTests : WorldTest
{
    [Theory]
    [InlineData("Info", LogKind.Log, "[INFO] hello")]
    [InlineData("Warning", LogKind.Warning, "[WARN] hello")]
    [InlineData("Error", LogKind.Error, "[ERROR] hello")]
    [InlineData("Assert", LogKind.Assert, "[ASSERT] hello")]
    [InlineData("Exception", LogKind.Exception, "[EXCEPTION] System.InvalidOperationException: hello")]
    public void Each_entry_raises_the_event_and_writes_one_stdout_line(string call, LogKind kind, string line)
    {
        var stdout = new StringWriter();
        var saved = Console.Out;
        // Console output is shared by the whole process, so the saved writer is restored in a
        // finally block even when a log call fails.
        Console.SetOut(stdout);
        try
        {
            switch (call)
            {
                case "Info": Log.Info("hello"); break;
                case "Warning": Log.Warning("hello"); break;
                case "Error": Log.Error("hello"); break;
                // An assertion that holds must log nothing; a second entry would break the
                // Assert.Single below.
                case "Assert": Log.Assert(false, "hello"); Log.Assert(true, "not logged"); break;
                case "Exception":
                    // The exception is really thrown because .NET fills in its stack trace only
                    // then, and the trace is checked below.
                    try { throw new InvalidOperationException("hello"); } catch (Exception ex) { Log.Exception(ex); }
                    break;
            }
        }
        finally { Console.SetOut(saved); }
        var e = Assert.Single(Logs.Entries);
        Assert.Equal(kind, e.Kind);
        Assert.Equal(kind.ToString(), e.Kind.ToString());
        // Comparing the whole output, newline included, shows that the entry was written once and
        // as a single line.
        Assert.Equal(line + Environment.NewLine, stdout.ToString());
        if (kind is LogKind.Exception or LogKind.Error) Assert.Contains(nameof(Each_entry_raises_the_event_and_writes_one_stdout_line), e.Stack);
    }

    [Fact]
    public void Kinds_carry_the_engine_names()
    {
        // Enum.GetNames returns names in the order of their values, so this pins the order of the
        // kinds as well as their spelling.
        Assert.Equal(["Log", "Warning", "Error", "Assert", "Exception"], Enum.GetNames<LogKind>());
    }

    /// <summary>
    /// In the second row the format is malformed. The call must not throw; the entry becomes the
    /// raw format followed by the argument, "broken {0 1.5".
    /// </summary>
    [Theory]
    [InlineData("value {0} of {1}", new object[] { 1.5, 2000000 }, "value 1.5 of 2000000")]
    [InlineData("broken {0", new object[] { 1.5 }, "broken {0 1.5")]
    [InlineData("{0} left", new object[] { 2 }, "2 left")]
    public void Formatted_entries_use_the_invariant_culture_and_survive_bad_formats(string format, object[] args, string expected)
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        // German formatting would turn 1.5 into "1,5", so the expected "1.5" shows that the
        // thread's culture is not used.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Log.Info(format, args); }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
        Assert.Equal(expected, Assert.Single(Logs.Texts));
    }

    [Fact]
    public void A_handler_that_logs_or_throws_neither_loops_nor_stops_the_others()
    {
        int reentered = 0;
        Log.MessageHandler logging = (t, s, k) => { reentered++; Log.Warning("from handler"); };
        Log.MessageHandler throwing = (t, s, k) => throw new InvalidOperationException("handler broke");
        var later = new List<string>();
        Log.MessageHandler collecting = (t, s, k) => later.Add(t);
        // The order of subscription matters: the collecting handler comes last, so it hears "one"
        // only if the two before it did not stop the round.
        Log.MessageReceived += logging;
        Log.MessageReceived += throwing;
        Log.MessageReceived += collecting;
        try { Log.Info("one"); }
        finally { Log.MessageReceived -= logging; Log.MessageReceived -= throwing; Log.MessageReceived -= collecting; }
        // The warning logged from inside the handler is not sent to the handlers again, which
        // would call this one without end. That is also why the collector holds only "one".
        Assert.Equal(1, reentered);
        Assert.Equal(["one"], later);
        // the handler's own entry is still written
        Assert.Equal(["one", "from handler"], Logs.Texts);
    }

    /// <summary>
    /// Join makes this synchronous: when it returns, the worker's entries have been made, yet
    /// nothing has run on the main thread in between.
    /// </summary>
    static void OnWorker(Action a) { var t = new Thread(() => a()); t.Start(); t.Join(); }

    [Fact]
    public void Entries_of_other_threads_reach_the_handlers_on_the_main_thread_in_the_order_made()
    {
        int main = Environment.CurrentManagedThreadId;
        var got = new List<(string Text, int Thread, LogKind Kind)>();
        Log.MessageHandler h = (t, s, k) => got.Add((t, Environment.CurrentManagedThreadId, k));
        Log.MessageReceived += h;
        try
        {
            OnWorker(() => { Log.Info("w1"); Log.Error("w2"); });
            // The worker has finished, but its entries still wait, as handlers run on the main
            // thread only.
            Assert.Empty(got);
            // written at once all the same
            Assert.Equal(["w1", "w2"], Logs.Texts);
            // Logging on the main thread first delivers what is waiting, so w1 and w2 arrive ahead
            // of m1.
            Log.Info("m1");
            Assert.Equal(["w1", "w2", "m1"], got.Select(g => g.Text));
            Assert.Equal(LogKind.Error, got[1].Kind);

            // Posted before w3 is logged but delivered after it: the posted action makes its entry
            // only when RunFrame executes it, and by then w3 is already waiting.
            MainThread.Post(() => Log.Info("posted"));
            OnWorker(() => Log.Warning("w3"));
            World.RunFrame(1.0 / 60);
            Assert.Equal(["w1", "w2", "m1", "w3", "posted"], got.Select(g => g.Text));

            OnWorker(() => Log.Info("w4"));
            // Delivers without a new entry and without a frame.
            Log.DeliverPending();
            OnWorker(Log.DeliverPending);
            Assert.Equal("w4", got[^1].Text);
            Assert.All(got, g => Assert.Equal(main, g.Thread));
        }
        finally { Log.MessageReceived -= h; }
    }

    [Fact]
    public void A_written_handler_that_blocks_or_waits_for_a_logging_thread_stalls_no_other_thread()
    {
        // Holds the first handler in place until the test lets it go. Its wait of 20 seconds is
        // longer than the 5 second joins below, so a thread held up by it fails its join instead
        // of slipping through when the wait runs out.
        using var release = new ManualResetEventSlim();
        var seen = new List<string>();
        bool innerReturned = false;
        Log.MessageHandler h = (t, s, k) =>
        {
            lock (seen) seen.Add(t);
            if (t == "slow") release.Wait(TimeSpan.FromSeconds(20));
            if (t == "waits")
            {
                // The handler waits for another thread that logs.
                var inner = new Thread(() => Log.Info("inner"));
                // This handler runs while "waits" is being written. If the inner thread had to
                // wait for the handler to finish before its Log.Info returned, the two would hold
                // each other and Join would give false after 5 seconds.
                inner.Start();
                innerReturned = inner.Join(TimeSpan.FromSeconds(5));
            }
        };
        Log.Written += h;
        try
        {
            var slow = new Thread(() => Log.Info("slow"));
            slow.Start();
            // Waits, for at most 5 seconds, until the handler has taken up "slow". Otherwise the
            // other threads might log before anything was blocked.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!seen.Contains("slow") && sw.ElapsedMilliseconds < 5000) Thread.Sleep(1);
            // While that handler waits, other threads log and go on.
            var others = Enumerable.Range(0, 3).Select(i => new Thread(() => Log.Info("other" + i))).ToList();
            others.ForEach(t => t.Start());
            Assert.All(others, t => Assert.True(t.Join(TimeSpan.FromSeconds(5)), "a logging thread was held by another thread's handler"));
            release.Set();
            Assert.True(slow.Join(TimeSpan.FromSeconds(5)));

            Log.Info("waits");
            // The inner thread can return before its own entry is written. Waiting here makes sure
            // that the handler has finished and set innerReturned, and that "inner" is written
            // ahead of "last".
            Assert.True(Log.WaitWritten());
            Assert.True(innerReturned, "a thread that logged was held by the handler waiting for it");
            Log.Info("last");
            var texts = Logs.Texts;
            // The three "other" threads race each other, so their order is open. They are filtered
            // out here and only counted below.
            Assert.Equal(["slow", "waits", "inner", "last"], texts.Where(t => !t.StartsWith("other", StringComparison.Ordinal)));
            Assert.Equal(3, texts.Count(t => t.StartsWith("other", StringComparison.Ordinal)));
        }
        finally
        {
            // Setting the event again does no harm. It is needed when an assertion fails early, as
            // the slow thread would otherwise stay in its handler.
            release.Set();
            Log.Written -= h;
        }
    }

    [Fact]
    public void Written_and_the_main_thread_handlers_see_entries_of_many_threads_in_one_order()
    {
        var received = new List<string>();
        // A plain list is enough, because this handler runs only on the main thread, inside
        // DeliverPending.
        Log.MessageHandler h = (t, s, k) => received.Add(t);
        Log.MessageReceived += h;
        // Keeps 2000 lines off the console; the finally block turns writing back on.
        Log.WriteToConsole = false;
        try
        {
            var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
            {
                for (int i = 0; i < 500; i++) Log.Info(n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            // All 4 x 500 entries have waited for this call, so the test relies on
            // Log.MaxPendingEntries being at least 2000.
            Log.DeliverPending();
        }
        finally { Log.MessageReceived -= h; Log.WriteToConsole = true; }
        var written = Logs.Texts.Where(t => t.Contains(':')).ToList();
        Assert.Equal(2000, written.Count);
        // How the threads interleave is left open, but both ways out must show the same
        // interleaving.
        Assert.Equal(written, received);
        for (int n = 0; n < 4; n++)
        {
            // The thread number has one digit, so skipping two characters leaves the counter. Each
            // thread's own entries must run from 0 to 499 without gap or swap.
            var mine = written.Where(t => t.StartsWith(n + ":", StringComparison.Ordinal)).Select(t => int.Parse(t.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, 500), mine);
        }
    }

    [Fact]
    public void Entries_waiting_for_the_main_thread_are_bounded_and_the_dropped_ones_counted()
    {
        var got = new List<string>();
        Log.MessageHandler h = (t, s, k) => got.Add(t);
        Log.MessageReceived += h;
        Log.WriteToConsole = false;
        try
        {
            // Five more than may wait. The main thread delivers nothing meanwhile, so the surplus
            // has to be dropped.
            OnWorker(() => { for (int i = 0; i < Log.MaxPendingEntries + 5; i++) Log.Info("e"); });
            Log.DeliverPending();
        }
        finally { Log.MessageReceived -= h; Log.WriteToConsole = true; }
        // The extra one is the notice about the dropped entries, delivered after those that were
        // kept.
        Assert.Equal(Log.MaxPendingEntries + 1, got.Count);
        Assert.Equal("5 log entries of other threads were dropped before they reached the main thread", got[^1]);
    }

    [Fact]
    public void Packaged_assets_read_by_name_and_missing_ones_give_nothing()
    {
        // The assets folder and a file beside it, in a folder of this test's own (another run's
        // file of the same name in the shared temporary folder must not collide with it).
        var root = Directory.CreateTempSubdirectory("assets-test-").FullName;
        var dir = Directory.CreateDirectory(Path.Combine(root, "assets")).FullName;
        var savedAssets = App.AssetsPath;
        // Lies beside the assets folder, so that the name "../outside" below would find a real
        // file if it were followed.
        File.WriteAllText(Path.Combine(root, "outside.txt"), "secret");
        try
        {
            // The four files differ in extension (.txt, .bytes, .json and none), while the reads
            // below give only the bare name.
            File.WriteAllText(Path.Combine(dir, "VersionStamp.txt"), "1.0.2.7");
            File.WriteAllBytes(Path.Combine(dir, "myLua.bytes"), [0x50, 0x4b, 3, 4]);
            File.WriteAllText(Path.Combine(dir, "AppConfig.json"), "{\"at\":3}");
            File.WriteAllText(Path.Combine(dir, "中文"), "文本");
            App.AssetsPath = dir;

            Assert.Equal("1.0.2.7", App.ReadAssetText("VersionStamp"));
            Assert.Equal(new byte[] { 0x50, 0x4b, 3, 4 }, App.ReadAssetBytes("myLua"));
            Assert.Equal("{\"at\":3}", App.ReadAssetText("AppConfig"));
            Assert.Equal("文本", App.ReadAssetText("中文"));
            // These names must give null, not an exception: a missing file, an empty name,
            // absolute paths and paths that climb out. The last one becomes "../assetsx/a", a
            // neighbour whose path begins with the same text as the assets folder, so comparing
            // path beginnings without a separator would accept it.
            foreach (var bad in new[] { "missing", "", "../etc/passwd", "/etc/passwd", "sub/../../x", "../outside", "../" + Path.GetFileName(dir) + "x/a" })
            {
                Assert.Null(App.ReadAssetText(bad));
                Assert.Null(App.ReadAssetBytes(bad));
            }
            Assert.DoesNotContain(Logs.Entries, e => e.Kind is LogKind.Exception);
            // The folder is reported with forward slashes and with no doubled slash before
            // "StreamingAssets", whatever form the path was set in.
            Assert.Equal(dir.Replace('\\', '/').TrimEnd('/') + "/StreamingAssets", App.StreamingAssetsPath);
        }
        finally { App.AssetsPath = savedAssets; Directory.Delete(root, true); }
    }

    [Fact]
    public void Application_facts_have_sane_values_and_the_platform_is_overridable()
    {
        // Android is the value expected before anything is set, and the test puts it back after
        // trying the override.
        Assert.Equal(RuntimePlatform.Android, App.Platform);
        App.Platform = RuntimePlatform.Desktop;
        Assert.Equal(RuntimePlatform.Desktop, App.Platform);
        App.Platform = RuntimePlatform.Android;
        Assert.False(string.IsNullOrEmpty(App.Identifier));
        // The identifier must be 40 hexadecimal digits in lower case.
        Assert.Matches("^[0-9a-f]{40}$", App.DeviceId);
        Assert.True(App.ScreenWidth > 0 && App.ScreenHeight > 0);
        Assert.NotNull(App.CommandLineArgs);
        var saved = App.PersistentDataPath;
        Assert.False(saved.EndsWith('/'));
        // Setting a path with a trailing slash drops the slash, so callers can append "/name"
        // without doubling it.
        App.PersistentDataPath = "/tmp/x/";
        Assert.Equal("/tmp/x", App.PersistentDataPath);
        App.PersistentDataPath = saved;
    }
}
