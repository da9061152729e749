/*
 * Runs the demo's Lua screens for lists, table, chat and lobby and checks both the Lua state and
 * the native table views behind them. The constructor copies the scripts into a private data
 * folder, starts the server and writes a Main.lua; a test may write another one before it calls
 * Init, which starts the scripts. Tests then run frames through Until while the server answers,
 * and look into Lua with LuaTrue and Eval, which need _vm to be set after Init. To provoke
 * failures, some tests put their own handlers on the server.
 */
using Engine;
using GameServer;
using LuaBinding;
using Shell;
using TestKit;

namespace Lists.Tests;

/// <summary>
/// The demo's lists screen (scripts/Lua/demo/lists.lua and roomlist.lua) in the real script host
/// against the demo server on a loopback port: the directory, the players and the hand history
/// come from the server, and a pull past the history's top prepends the older hands in place.
/// </summary>
public sealed class DemoListsTests : WorldTest
{
    readonly string _root;
    readonly HallServer _server = new();
    /// <summary>
    /// Stays null until a test has called Init and copied luaState here, so LuaTrue and Eval can
    /// only be used after that.
    /// </summary>
    LuaVm _vm = null!;

    public DemoListsTests()
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        // The random part gives each test its own folder, so scripts left over from another test
        // are not picked up.
        _root = Path.Combine(Path.GetTempPath(), "demolists-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        App.PersistentDataPath = _root;
        // Comes after the data path is set and before the LuaConst paths are used, so that these
        // point into the new folder.
        LuaConst.Refresh();
        Directory.CreateDirectory(Path.Combine(LuaConst.luaPersistentDataPath, "demo"));
        Directory.CreateDirectory(LuaConst.basisPersistentDataPath);
        var scripts = ListTestBase.ScriptsDir;
        File.Copy(Path.Combine(scripts, "Basis/Lua/basis.lua"), Path.Combine(LuaConst.basisPersistentDataPath, "basis.lua"));
        foreach (var f in Directory.GetFiles(Path.Combine(scripts, "Lua/demo")))
            File.Copy(f, Path.Combine(LuaConst.luaPersistentDataPath, "demo", Path.GetFileName(f)));
        _server.LogLine = _ => { };
        _server.Hall.RoomCount = 10_000;
        // Port 0 lets the system pick a free port. Main puts _server.Port into the script, so it
        // can only be called after this.
        _server.Start(0);
        Main("require('demo.lists').Show()");
    }

    /// <summary>
    /// Writes the start script over the former one, so the last call before Init decides which
    /// screen comes up. DemoTable is set as a global ahead of the body, so the modules the body
    /// requires find the server address. The body is pasted in as Lua source.
    /// </summary>
    void Main(string body) => File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, "Main.lua"),
        "function Main() DemoTable = { address = '127.0.0.1:" + _server.Port + "' } " + body + " end");

    public override void Dispose()
    {
        _server.Dispose();
        // Current can be null when a test fails before Init, hence the conditional call.
        LuaInstance.Current?.Destroy();
        Bundles.UnloadAll(true);
        base.Dispose();
        // A folder that cannot be deleted, for instance because a file is still open, does not
        // fail the test; exceptions other than IOException still do.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Stores the expression in the global __probe and reads it back. The "and true or false" turns
    /// nil or any other Lua value into a real boolean, which the type test needs. The table
    /// reference is released in finally, so polling through Until does not pile up references.
    /// </summary>
    bool LuaTrue(string expr)
    {
        _vm.RunChunk("__probe = (" + expr + ") and true or false", "=probe");
        var t = _vm.GetGlobalTable("_G", false)!;
        try { return t.FieldByKey("__probe") is true; } finally { t.ReleaseRef(); }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until the condition holds (the network timer ticks each second of game time).</summary>
    static bool Until(Func<bool> condition, int maxMs = 10_000, double frameSeconds = 0.001)
    {
        // The limit maxMs is real time, while frameSeconds is game time. With the default of 0.001
        // and a sleep of 1 ms they advance at roughly similar rates; larger frames make game
        // timers run out sooner.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < maxMs)
        {
            World.RunFrame(frameSeconds);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        // One more look after the time is up, since an answer may arrive during the last sleep.
        return condition();
    }

    [Fact]
    public void The_lists_screen_fills_from_the_server_and_a_pull_at_the_top_prepends_older_hands_in_place()
    {
        LuaInstance.Instance.Init();
        _vm = LuaInstance.Instance.luaState!;
        Assert.True(Until(() => LuaTrue("DemoRooms.total == 10000 and #DemoRooms.rooms == 10000 and #DemoLists.players == 120 and #DemoLists.hands == 20")),
                    string.Join("\n", Logs.Texts.TakeLast(10)));
        // Hands are kept oldest first, so the top row is 281 and the newest, 300, is last.
        Assert.True(LuaTrue("DemoLists.hands[1].id == 281 and DemoLists.hands[20].id == 300"));
        Assert.Contains("[rooms] 10000 rooms", Logs.Texts);

        var rooms = World.FindAll<TableView>(true).Single(v => v.Owner.Name == "RoomList");
        // Only rows in or near view have cells, so 10,000 rooms need about nine.
        Assert.InRange(rooms.LiveCells.Count, 8, 10);
        var history = World.FindAll<PageTableView>(true).Single();
        Assert.Equal(20, history.m_totalCellCount);

        // Pulled 100 past the top and held there: the node shows, the older page comes and goes in
        // front, and the row that was first on screen (hand 281) keeps its place. The finger stays
        // down while the page comes, so the elastic spring does not move the content for however
        // many frames the answer takes.
        var content = history.m_contentRectTransform!;
        var finger = new Engine.Ui.PointerData(null) { Button = Engine.Ui.PointerButton.Left, Delta = new System.Numerics.Vector2(0, -1) };
        history.m_scrollRect!.OnBeginDrag(finger);
        Assert.True(history.m_scrollRect.IsDragging);
        content.AnchoredPosition = new System.Numerics.Vector2(0, -100);
        // Called directly, so the pull is handled at once and the flag can be checked before a
        // frame has run.
        history.OnScrollValueChanged(default);
        Assert.True(history.m_addedUpLoading);
        Assert.True(Until(() => LuaTrue("#DemoLists.hands == 40")));
        // The 20 older hands, 261 to 280, go in front, which moves hand 281 from index 1 to 21.
        Assert.True(LuaTrue("DemoLists.hands[1].id == 261 and DemoLists.hands[21].id == 281"));
        Assert.False(history.m_addedUpLoading);
        // Works out at 890: the held position of -100, plus 1040 for 20 new rows at 52 each, less
        // 50. Half a unit of difference is allowed.
        Assert.Equal(-100 + 20 * (48 + 4) - 50, content.AnchoredPosition.Y, 0.5f);
        history.m_scrollRect.OnEndDrag(finger);
        World.RunFrame(0.001);
        // Keys of LiveCells count from 0, so key 20 is entry 21 of the Lua list, hand 281. The
        // cell's getCurIndex counts from 1 and gives 21.
        Assert.Contains(20, history.LiveCells.Keys);
        Assert.Equal(281 - 261 + 1, history.LiveCells[20].GetComponent<TableViewCell>()!.getCurIndex());
        Assert.DoesNotContain(Logs.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>The lists screen after its first answers: the directory, the players and the newest hands.</summary>
    PageTableView ListsScreen()
    {
        LuaInstance.Instance.Init();
        _vm = LuaInstance.Instance.luaState!;
        // Also waits for the room reading to end, so that a handler installed afterwards counts
        // only requests the test itself causes.
        Assert.True(Until(() => LuaTrue("DemoRooms.total == 10000 and #DemoRooms.rooms == 10000 and not DemoRooms.loading and #DemoLists.hands == 20")),
                    string.Join("\n", Logs.Texts.TakeLast(10)));
        return World.FindAll<PageTableView>(true).Single();
    }

    /// <summary>Makes the server refuse a hall function, or leave it unanswered (the client then times out after a second).</summary>
    Func<int> Failing(string function, bool answer)
    {
        int asked = 0;
        _server.Hall.On("hall", function, (s, _, req) =>
        {
            // The count is raised in the server's handler and read by the test, possibly on
            // different threads, hence Interlocked here and Volatile in the returned function.
            Interlocked.Increment(ref asked);
            if (answer) s.Reply(req, Code.Unknown, null);
        });
        if (!answer) _vm.RunChunk("NetDemo.Instance:SetTimeout(1)", "=timeout");
        // Returns a function and not a number, so the caller can poll the count while requests
        // arrive.
        return () => Volatile.Read(ref asked);
    }

    /// <summary>
    /// Moves the content straight to y with no drag. A negative y is past the top and asks for the
    /// older page; 0 is back inside the list.
    /// </summary>
    static void Pull(PageTableView history, float y)
    {
        history.m_contentRectTransform!.AnchoredPosition = new System.Numerics.Vector2(0, y);
        history.OnScrollValueChanged(default);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hand_history_page_refused_or_timed_out_clears_the_flag_and_the_node_and_the_next_pull_asks_again(bool refused)
    {
        var history = ListsScreen();
        var asked = Failing("History", refused);
        // The second round matters most: a flag left set by the first failure would block the
        // request, and the count would stay at 1.
        for (int pull = 1; pull <= 2; pull++)
        {
            Pull(history, -100);
            Assert.True(history.m_addedUpLoading);
            Assert.True(Until(() => asked() == pull));
            // Frames of 0.05 seconds reach the one-second timeout after about 20 frames, where the
            // default would need about 1000.
            Assert.True(Until(() => !history.m_addedUpLoading && LuaTrue("not DemoLists.loadingHands"), 30_000, 0.05),
                        string.Join("\n", Logs.Texts.TakeLast(5)));
            // A failed page must leave no trace: the node is hidden, the gap is back at 0, and
            // there are still 20 hands and 20 rows.
            Assert.False(history.m_loadingNode!.ActiveSelf);
            Assert.Equal(0, history.m_GapStart);
            Assert.True(LuaTrue("#DemoLists.hands == 20"));
            Assert.Equal(20, history.m_totalCellCount);
            // Back inside the list before the next pull.
            Pull(history, 0);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_room_page_refused_or_timed_out_ends_the_reading_so_the_button_reads_again(bool refused)
    {
        ListsScreen();
        var asked = Failing("RoomPage", refused);
        for (int press = 1; press <= 2; press++)
        {
            // Reload raises the loading flag within the call, so it can be checked before any
            // frame runs. If the first failure left it set, the second press would send no
            // request.
            _vm.RunChunk("DemoRooms.Reload()", "=refresh");
            Assert.True(LuaTrue("DemoRooms.loading"));
            Assert.True(Until(() => asked() == press));
            Assert.True(Until(() => LuaTrue("not DemoRooms.loading"), 30_000, 0.05), string.Join("\n", Logs.Texts.TakeLast(5)));
        }
    }

    [Fact]
    public void A_refused_room_list_ends_the_join_so_that_the_table_can_join_again()
    {
        int asked = 0;
        // Installed before Init, because the table screen asks for the room list by itself once it
        // is shown.
        _server.Hall.On("hall", "RoomList", (s, _, req) => { Interlocked.Increment(ref asked); s.Reply(req, Code.Unknown, null); });
        Main("require('demo.table').Show()");
        LuaInstance.Instance.Init();
        _vm = LuaInstance.Instance.luaState!;
        // The count is part of the condition because joining is also false before the join has
        // begun.
        Assert.True(Until(() => Volatile.Read(ref asked) == 1 && LuaTrue("DemoTable.loggedIn and not DemoTable.joining")),
                    string.Join("\n", Logs.Texts.TakeLast(10)));
        _vm.RunChunk("DemoTable.Join()", "=join");
        Assert.True(Until(() => Volatile.Read(ref asked) == 2 && LuaTrue("not DemoTable.joining")));
        Assert.True(LuaTrue("DemoTable.seat == nil"));
    }

    [Fact]
    public void The_chat_keeps_its_newest_200_lines_and_measures_each_line_once()
    {
        Main("require('demo.table').Show()");
        LuaInstance.Instance.Init();
        _vm = LuaInstance.Instance.luaState!;
        Assert.True(Until(() => LuaTrue("DemoChat.view ~= nil and DemoTable.seat ~= nil")), string.Join("\n", Logs.Texts.TakeLast(10)));
        // The text measure counts characters with string.gsub: counted while lines come.
        _vm.RunChunk("""
            local gsub = string.gsub
            measured = 0
            string.gsub = function(...) measured = measured + 1 return gsub(...) end
            for i = 1, 250 do DemoChat.Add(0, "Lena", "line " .. i) end
            string.gsub = gsub
            """, "=chat");
        // One gsub call per added line gives 250. Measuring the whole list again for each new line
        // would give many times that.
        Assert.True(LuaTrue("measured == 250"), "measured " + Eval("measured"));
        Assert.True(LuaTrue("#DemoChat.lines == 200 and DemoChat.lines[200].text == 'line 250' and DemoChat.lines[1].text == 'line 51'"));
        var chat = World.FindAll<DynamicTableView>(true).Single(v => v.Owner.Name == "ChatList");
        Assert.Equal(200, chat.m_totalCellCount);
        World.RunFrame(0.001);
        // Row 199 is the last of 200 counted from 0; its live cell shows that the view has
        // followed to the newest line.
        Assert.Contains(199, chat.LiveCells.Keys);
    }

    /// <summary>
    /// Works like LuaTrue but gives the value as text, for failure messages. A Lua nil comes back
    /// as the word "nil".
    /// </summary>
    string Eval(string expr)
    {
        _vm.RunChunk("__probe = tostring(" + expr + ")", "=probe");
        var t = _vm.GetGlobalTable("_G", false)!;
        try { return t.FieldByKey("__probe") as string ?? ""; } finally { t.ReleaseRef(); }
    }

    [Fact]
    public void The_lobby_list_connects_nothing_at_start_and_fills_once_the_table_has_logged_in()
    {
        Main("require('demo.hub').Start()");
        LuaInstance.Instance.Init();
        _vm = LuaInstance.Instance.luaState!;
        // Lets the world run on before the checks, which look for things that must not have
        // happened.
        World.Step(30);
        Assert.True(LuaTrue("#DemoRooms.views == 1 and #DemoRooms.rooms == 0 and not DemoTable.connecting and not DemoTable.connected"));
        Assert.DoesNotContain(Logs.Texts, t => t.StartsWith("Connect to Server", StringComparison.Ordinal));
        _vm.RunChunk("DemoHub.Open('table')", "=open");
        // Opening the table logs in, and the room directory is read along with it, so the lobby
        // opened next already has its rooms.
        Assert.True(Until(() => LuaTrue("#DemoRooms.rooms == 10000 and DemoTable.seat ~= nil")), string.Join("\n", Logs.Texts.TakeLast(10)));
        _vm.RunChunk("DemoHub.Open('lobby')", "=open");
        World.RunFrame(0.001);
        var lobbyList = World.FindAll<TableView>(true).Single(v => v.Owner.Name == "RoomList");
        Assert.Equal(10_000, lobbyList.m_totalCellCount);
        Assert.InRange(lobbyList.LiveCells.Count, 6, 8);
    }

    [Fact]
    public void With_the_run_script_switch_the_lobby_list_reads_the_directory_at_start_without_joining_a_table()
    {
        // The scripts read the process's C environment, which .NET's own setter does not change.
        setenv("HALL_LOBBY_ROOMS", "1", 1);
        try
        {
            Main("require('demo.hub').Start()");
            LuaInstance.Instance.Init();
            _vm = LuaInstance.Instance.luaState!;
            Assert.True(Until(() => LuaTrue("#DemoRooms.rooms == 10000")), string.Join("\n", Logs.Texts.TakeLast(10)));
            World.RunFrame(0.001);
            var lobbyList = World.FindAll<TableView>(true).Single(v => v.Owner.Name == "RoomList");
            Assert.Equal(10_000, lobbyList.m_totalCellCount);
            // The seat is still nil, so reading the directory did not join a table.
            Assert.True(LuaTrue("DemoTable.seat == nil"));
        }
        finally { unsetenv("HALL_LOBBY_ROOMS"); }
    }

    /// <summary>
    /// Binds the C library's own function, so this test needs a system that provides libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")] static extern int setenv(string name, string value, int overwrite);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int unsetenv(string name);
}
