/*
 * Exercises the network facade and its byte buffers from Lua chunks run on a live VM, mostly
 * against an in-process server on a loopback port. The constructor sets the static hooks and data
 * folder and starts the server; a test then starts the VM through Start or StartTableDemo, and
 * only after that can Run, LuaTrue and Eval be used. Network results arrive while frames run, so
 * tests send from Lua, pump with Frames until a Lua condition holds, then assert on what the
 * callbacks recorded or the demo table shows. Expressions travel from Lua to C# through the global
 * __probe. NetDemo, App, ApplicationEvent and Bundles hold static state, so what a test changes
 * there can outlive it unless it is put back.
 */
using Engine;
using GameServer;
using LuaBinding;
using Network;
using Shell;
using TestKit;

namespace Net.Tests;

/// <summary>The script side on the real LuaJIT VM: byte buffers, the facade and its five callbacks.</summary>
public class ScriptTests : NetFixture
{
    /// <summary>
    /// A fresh GUID in the name gives each test instance its own folder, so scripts and assets
    /// written by one test cannot be picked up by another. Dispose deletes it.
    /// </summary>
    readonly string _root;
    readonly LogCapture _logs = new();
    readonly HallServer _server = new("demo-token");
    /// <summary>
    /// Read by the field initializer, before any test body can change App.AssetsPath, so Dispose
    /// can put the earlier value back.
    /// </summary>
    readonly string _savedAssets = App.AssetsPath;
    /// <summary>
    /// Null until Start has run; the helpers that use it do not check.
    /// </summary>
    LuaVm _vm = null!;

    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs before every one. Port 0
    /// leaves the choice of port open, which is why the tests read _server.Port instead of naming a
    /// number.
    /// </summary>
    public ScriptTests()
    {
        NetDemo.Scripts = LuaNetScripts.Instance;
        NetDemo.PauseFlag = () => ApplicationEvent.isOnPause;
        _root = Path.Combine(Path.GetTempPath(), "netscripts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        App.PersistentDataPath = _root;
        Scripts.InstallBoot("function Main() end");
        // Set before Start so that the server's own log lines are dropped from the beginning.
        _server.LogLine = _ => { };
        _server.Start(0);
    }

    /// <summary>
    /// Not called by the constructor, because the table demo tests must first write their scripts,
    /// configuration and bundles into the folders the host starts from.
    /// </summary>
    LuaVm Start()
    {
        _vm = Scripts.StartHost();
        return _vm;
    }

    void Run(string chunk) => _vm.RunChunk(chunk, "test");

    /// <summary>
    /// Evaluates the expression by Lua's rules of truth: nil and false give false, anything else
    /// gives true, even 0 or an empty string. An error in the expression is raised by Run and is
    /// not turned into false.
    /// </summary>
    bool LuaTrue(string expr)
    {
        // The parentheses keep the expression whole beside "and" and "or" and cut a multiple
        // result down to its first value; "and true or false" then makes it a real boolean, which
        // the "is true" test below needs.
        Run("__probe = (" + expr + ") and true or false");
        // Lua's global table contains itself under the name _G, so it can be fetched like any
        // other global table. The handle is counted, and the finally gives it back even when the
        // read throws.
        var t = _vm.GetGlobalTable("_G", false)!;
        try { return t.FieldByKey("__probe") is true; } finally { t.ReleaseRef(); }
    }

    /// <summary>
    /// The condition is polled, possibly many times, so it must be harmless to repeat. The tiny dt
    /// keeps frame time almost still during the wait: 10,000 frames add up to 1. A wait that runs
    /// out gives false, which the callers assert on.
    /// </summary>
    static bool Frames(Func<bool> cond, int ms = 5000) => Pump.Until(cond, ms, dt: 0.0001);

    /// <summary>
    /// Pins the byte layout that scripts see, the members that are visible or hidden, and the
    /// errors for wrong arguments, short data and closed buffers. It needs no connection, only the
    /// VM.
    /// </summary>
    [Fact]
    public void ByteBuffer_from_scripts_layouts_reads_and_errors()
    {
        Start();
        // The raw string hands escapes such as "\1\2\0" to Lua unchanged. Integers and length
        // prefixes are little-endian (258 is 0x0102, written 02 01), while float and double are
        // big-endian (1 is 3F 80 00 00). Strings carry a two-byte length, byte blocks a four-byte
        // one. In the grown buffer the int fills bytes 1 to 4 and the length 300 = 44 + 1 * 256
        // starts at byte 5; the z's run from 9 to 308, the next length starts at 309, and q is
        // byte 313.
        Run("""
            local function hex(b) local s = "" for i = 1, #b do s = s .. string.format("%02X", b[i]) end return s end
            local function bytes(f) local b = ByteBuffer.New() f(b) return hex(b:ToBytes()) end
            assert(bytes(function(b) b:WriteInt(1) end) == "01000000")
            assert(bytes(function(b) b:WriteShort(258) end) == "0201")
            assert(bytes(function(b) b:WriteLong(1) end) == "0100000000000000")
            assert(bytes(function(b) b:WriteFloat(1) end) == "3F800000")
            assert(bytes(function(b) b:WriteDouble(1) end) == "3FF0000000000000")
            assert(bytes(function(b) b:WriteString("abc") end) == "0300616263")
            assert(bytes(function(b) b:WriteBytes("\1\2\0") end) == "03000000010200")
            assert(bytes(function(b) b:WriteBuffer("\1\2\0") end) == "03000000010200")
            assert(bytes(function(b) b:WriteByte(256) b:WriteByte(-1) end) == "00FF")
            assert(#ByteBuffer.New():ToBytes() == 0)
            assert(#ByteBuffer.New(nil):ToBytes() == 0)

            local r = ByteBuffer.New("\255\255\2\0\0\0AB")
            assert(r:ReadShort() == 65535)
            local got = r:ReadBytes()
            assert(hex(got) == "4142")
            local w = ByteBuffer.New() w:WriteBytes(got)               -- a byte-array object is a byte string too
            local back = ByteBuffer.New(w:ToBytes())                  -- ...and so is ToBytes' result
            assert(back:ReadBuffer() == "AB")
            local f = ByteBuffer.New("\63\128\0\0") assert(f:ReadFloat() == 1)
            local s = ByteBuffer.New() s:WriteString("桌") assert(ByteBuffer.New(s:ToBytes()):ReadString() == "桌")
            assert(tostring(ByteBuffer.New()) == "ByteBuffer")
            local b = ByteBuffer.New()
            for _, n in ipairs({ "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble",
                "WriteString", "WriteBytes", "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat",
                "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush", "New" }) do
              assert(b[n] ~= nil, n .. " missing")
            end
            for _, n in ipairs({ "ToString", "IsClosed", "IsReadBuffer", "FirstCountedBytes", "GetType", "Equals" }) do
              assert(b[n] == nil, n .. " should not be visible")
            end

            local function fails(f, want)
              local ok, err = pcall(f)
              assert(not ok, "expected an error")
              if want then assert(string.find(err, want, 1, true), err) end
            end
            fails(function() ByteBuffer.New(1, 2) end, "invalid arguments to ctor method: ByteBuffer.New")
            fails(function() ByteBuffer.New(5) end, "invalid arguments to ctor method: ByteBuffer.New")
            fails(function() ByteBuffer.New():WriteInt() end)
            fails(function() ByteBuffer.New():WriteInt(1, 2) end)
            fails(function() ByteBuffer.New():WriteBytes() end)
            fails(function() ByteBuffer.New():WriteBuffer("a", "b") end)
            fails(function() ByteBuffer.New():WriteBytes(nil) end, "WriteBytes: the byte string is nil")
            fails(function() ByteBuffer.New("ab"):WriteBuffer("x") end, "cannot be written")
            local grown = ByteBuffer.New() grown:WriteInt(7) grown:WriteBytes(string.rep("z", 300)) grown:WriteBuffer("q")
            local gb = grown:ToBytes()
            assert(#gb == 4 + 4 + 300 + 4 + 1 and gb[5] == 44 and gb[6] == 1 and gb[9] == 122 and gb[309] == 1 and gb[313] == 113)
            fails(function() ByteBuffer.New():ToBytes(1) end)
            fails(function() ByteBuffer.New("x"):ReadBytes(1) end)
            fails(function() ByteBuffer.New("\1\0"):ReadInt() end)
            fails(function() ByteBuffer.New("\255\255\255\255"):ReadBytes() end, "negative length")
            fails(function() ByteBuffer.New("\5\0\0\0AB"):ReadBytes() end, "passes the end")
            fails(function() ByteBuffer.New("\9\0ab"):ReadString() end, "passes the end")
            fails(function() ByteBuffer.New("abcd"):WriteInt(1) end, "read buffer")
            fails(function() ByteBuffer.New():WriteString(nil) end)
            fails(function() local b = ByteBuffer.New() b:Close() b:Close() end, "closed")
            """);
    }

    /// <summary>
    /// Run this after Start and before connecting, so the callbacks exist when the first event
    /// comes. Each one appends its packet to a list in rec, so arrival order and count can be
    /// checked. send writes the built bytes into the body as a length-prefixed block; without build
    /// that block is just four zero bytes. answer gives the first received packet with the given
    /// luaSeqId, or nil while none has come, so it can be polled.
    /// </summary>
    const string Callbacks = """
        rec = { connect = {}, receive = {}, error = {}, timeout = {}, close = {} }
        local function keep(list) return function(p) list[#list + 1] = p end end
        CSCallBack_netOnConnect = keep(rec.connect)
        CSCallBack_netOnReceive = keep(rec.receive)
        CSCallBack_netOnError = keep(rec.error)
        CSCallBack_netOnTimeOut = keep(rec.timeout)
        CSCallBack_netOnClose = keep(rec.close)
        function send(svn, func, seq, build)
          local inner = ByteBuffer.New()
          if build then build(inner) end
          local body = ByteBuffer.New()
          body:WriteBytes(inner:ToBytes())
          NetDemo.Instance:luaSend(0, svn, func, body, seq)
        end
        function answer(seq)
          for _, p in ipairs(rec.receive) do if p.xcode.luaSeqId == seq then return p end end
        end
        """;

    /// <summary>
    /// Follows one link through connecting, login, a server message that answers no request, and
    /// the pause flag, checking the packet fields a script can read at each stage.
    /// </summary>
    [Fact]
    public void The_whole_road_from_a_script_request_to_its_receive_callback()
    {
        Start();
        Run(Callbacks);
        // PORT is replaced in the finished text because the raw string is not interpolated. An
        // address with a port is accepted with 0, and one without a colon is refused with -2 and
        // does not stop the connect that follows.
        Run("""
            local net = NetDemo.Instance
            net:init()
            net:setLoginToken("demo-token")
            assert(net:LuaAddConnIp("127.0.0.1:PORT") == 0)
            assert(net:LuaAddConnIp("nocolon") == -2)
            net:Connect()
            """.Replace("PORT", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(Frames(() => LuaTrue("#rec.connect == 1")));
        // No request stands behind a connect event, so its packet has no xcode; scripts must not
        // index xcode in that callback.
        Assert.True(LuaTrue("rec.connect[1].linkId == 1 and rec.connect[1].errorCode == '' and rec.connect[1].xcode == nil"));
        Run("""send("hall", "Login", 7, function(b) b:WriteString("Lua") end)""");
        Assert.True(Frames(() => LuaTrue("answer(7) ~= nil")));
        // The payload is read in the order it was written, first a positive int and then the name
        // sent in the request. Length counts the four header bytes on top of bodyLenght, so an
        // empty body gives 4.
        Run("""
            local p = answer(7)
            assert(p.linkId == 1 and p.inPause == 0 and p.retry == 0 and p.bodyLenght == 0 and p.bytes == nil)
            local x = p.xcode
            assert(x.SvnName == "hall" and x.FuncName == "Login" and x.resCode == 0 and x.Version == 1)
            local r = ByteBuffer.New(x.resPayLoad)
            assert(r:ReadInt() > 0)
            assert(r:ReadString() == "Lua")
            assert(Network.NetPacket.max_body_length == 20480 and p.Length == 4)
            assert(Network.xcodec.New().CookiesLength == -1)
            """);
        // server messages after joining a table
        Run("""send("hall", "JoinTable", 8, function(b) b:WriteInt(1) end)""");
        // This message is recognised by its resCmd, not by a sequence id. The loop is wrapped in a
        // function called on the spot because LuaTrue takes only an expression; finding nothing
        // returns nil, which counts as false.
        Assert.True(Frames(() => LuaTrue("(function() for _, p in ipairs(rec.receive) do if p.xcode.resCmd == 101 then return true end end end)()")));
        // the pause flag is stamped into received packets
        ApplicationEvent.isOnPause = true;
        // The flag is static and is read through the PauseFlag delegate, so it must stay set until
        // the answer has arrived and must be cleared even if an assertion fails, or later tests
        // would see packets marked as paused.
        try
        {
            Run("""send("echo", "Echo", 9, function(b) b:WriteInt(3) end)""");
            Assert.True(Frames(() => LuaTrue("answer(9) ~= nil")));
            Assert.True(LuaTrue("answer(9).inPause == 1"));
        }
        finally { ApplicationEvent.isOnPause = false; }
        // Checked at the end so that it covers the log of the whole exchange, login included: the
        // token must not appear inside any line.
        Assert.DoesNotContain(_logs.Texts, t => t.Contains("demo-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses a bare scripted peer in place of the hall server, so that the test decides when a
    /// request goes unanswered and when the link drops.
    /// </summary>
    [Fact]
    public void Time_out_error_and_close_callbacks_carry_their_fields()
    {
        Start();
        Run(Callbacks);
        using var quiet = new ScriptServer();
        Run("local net = NetDemo.Instance net:init() net:SetTimeout(2) net:LuaAddConnIp('" + quiet.Address + "') net:Connect()");
        var peer = quiet.Accept();
        Assert.True(Frames(() => LuaTrue("#rec.connect == 1")));
        Run("""send("hall", "Withheld", 21)""");
        // Taking the request off the wire first proves that it was sent, so what follows is a
        // missing answer and not a request still waiting to go out.
        ScriptServer.ReadRequest(peer);
        // Matches the SetTimeout(2) above. The single frame after it must deliver the time-out,
        // since the next assertion does not poll.
        Advance(2);
        World.RunFrame(1.0);
        Assert.True(LuaTrue("#rec.timeout == 1 and rec.timeout[1].xcode.luaSeqId == 21 and rec.timeout[1].xcode.FuncName == 'Withheld' and rec.timeout[1].linkId == 1"));
        // A close by the remote side reaches the script through the error callback, as
        // OnRemoteClose, and leaves no connection in the pool.
        peer.Close();
        Assert.True(Frames(() => LuaTrue("#rec.error == 1")));
        Assert.True(LuaTrue("rec.error[1].errorCode == 'OnRemoteClose' and rec.error[1].linkId == 1 and rec.error[1].connectStage == 2 and #rec.error[1].errorMsg > 0"));
        Assert.True(LuaTrue("NetDemo.Instance:GetConnPools() == 0"));
        // The close callback is driven directly here. The count of exactly 1 afterwards also shows
        // that the remote close above did not call it.
        NetDemo.Instance.OnClose(new csNetPacket { linkId = 5 });
        Assert.True(LuaTrue("#rec.close == 1 and rec.close[1].linkId == 5"));
    }

    /// <summary>
    /// A Lua error inside one receive callback must neither stop later packets nor leave anything
    /// behind in the VM.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_later_packets_still_arrive()
    {
        Start();
        Run(Callbacks);
        // Wraps the recording callback before anything can arrive. The packet is recorded first
        // and the error raised afterwards, so the failing packet still counts towards the three
        // expected below.
        Run("""
            local keep = CSCallBack_netOnReceive
            CSCallBack_netOnReceive = function(p)
              keep(p)
              if p.xcode.luaSeqId == 1 then error("callback broke") end
            end
            local net = NetDemo.Instance net:init() net:LuaAddConnIp("127.0.0.1:PORT") net:Connect()
            """.Replace("PORT", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(Frames(() => LuaTrue("#rec.connect == 1")));
        Run("""send("echo", "Echo", 1) send("echo", "Echo", 2) send("echo", "Echo", 3)""");
        Assert.True(Frames(() => LuaTrue("#rec.receive == 3")));
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("callback broke", StringComparison.Ordinal));
        // An empty Lua stack shows that the failed call left neither its error value nor its
        // arguments behind; such leftovers would pile up with each failure.
        Assert.Equal(0, LuaApi.lua_gettop(_vm.L));
        // every call's own use was released, the failing call's too: the facade keeps one
        // handle per callback name, and a fresh lookup is the only other holder
        var fn = _vm.GetGlobalFunction("CSCallBack_netOnReceive", false)!;
        try { Assert.Equal(2, fn.UseCount); } finally { fn.ReleaseRef(); }
    }

    /// <summary>
    /// Checks that names resolve from Lua and that fields set in a script read back, then sends a
    /// request with a script-made extension to see that its values survive the round trip.
    /// </summary>
    [Fact]
    public void The_facade_and_the_records_are_visible_to_scripts_by_their_names()
    {
        Start();
        Run(Callbacks);
        // sleepTimeout belongs to the type, not to an object, so the chunk sets it back to -1
        // after trying 30. The new packet shows the length rule again: a body of 8 plus a header
        // of 4 gives 12.
        Run("""
            local net = NetDemo.Instance
            for _, n in ipairs({ "init", "LuaAddConnIp", "GetIpAddr", "LuaResetConnIps", "Connect", "luaSend", "setLoginToken",
                "SetTimeout", "SetHeartBeatTime", "GetConnPools", "SendHeartBeat", "luaReConnect", "ReConnect", "send",
                "OnConnected", "OnRecv", "OnError", "OnTimer", "OnClose", "Ondebug" }) do
              assert(net[n] ~= nil, n .. " missing")
            end
            assert(NetDemo.sleepTimeout == -1)
            NetDemo.sleepTimeout = 30 assert(NetDemo.sleepTimeout == 30) NetDemo.sleepTimeout = -1
            assert(net.maxSpareTime == 10) net.maxSpareTime = 7 assert(net.maxSpareTime == 7)
            assert(net:GetIpAddr("127.0.0.1") == "127.0.0.1")
            local p = Network.NetPacket.New()
            p.linkId = 3 p.errorCode = "x" p.bodyLenght = 8
            assert(p.linkId == 3 and p.errorCode == "x" and p.Length == 12 and p.xcode == nil)
            assert(Network.NetPacket.INT32_LEN == 4 and Network.NetPacket.headerLength == 4)
            assert(Network.xcodec.MAX_BODY == 20480 and Network.xcodec.MAX_COOKIES_LEN == 10485760)
            net:init()
            net:LuaAddConnIp("127.0.0.1:PORT")
            net:Connect()
            """.Replace("PORT", _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(Frames(() => LuaTrue("#rec.connect == 1")));
        // a script-made extension travels with the request; the answer's routing comes back in its res fields
        Run("""
            local e = Network.Extend.New()
            e.SrvId = 4 e.TableId = 9 e.Extend1 = 2 e.SrvName = "room"
            local body = ByteBuffer.New() body:WriteBytes("hi")
            NetDemo.Instance:luaSend(0, "echo", "Echo", body, 30, e)
            """);
        Assert.True(Frames(() => LuaTrue("answer(30) ~= nil")));
        Assert.True(LuaTrue("answer(30).xcode.extend.SrvId == 4 and answer(30).xcode.extend.resSrvId == 4 and answer(30).xcode.extend.resTableId == 9 "
            + "and answer(30).xcode.extend.resExtend1 == 2 and answer(30).xcode.extend.resSrvName == 'room'"));
        // The body went out as a four-byte length and "hi", but the payload comes back as the two
        // bare bytes, so the prefix is not part of what a script receives.
        Assert.True(LuaTrue("answer(30).xcode.resPayLoad == 'hi'"));
    }

    /// <summary>
    /// The Callbacks chunk is deliberately not run, so the global callback functions do not exist
    /// when the link comes up.
    /// </summary>
    [Fact]
    public void A_missing_callback_is_logged_by_name_and_dropped()
    {
        Start();
        Run("local net = NetDemo.Instance net:init() net:LuaAddConnIp('127.0.0.1:" + _server.Port + "') net:Connect()");
        Assert.True(Frames(() => _logs.Contains("Lua function CSCallBack_netOnConnect not exists")));
        // Compares whole log entries, so the two spaces at the end count. The line shows that the
        // connection itself succeeded although its callback was missing.
        Assert.Contains("连接没问题,index:[1]  ", _logs.Texts);
    }

    /// <summary>Copies the demo scripts into the data folder and starts a Main that shows the table demo (with <paramref name="showArgument"/>) against the server;
    /// with <paramref name="bundles"/> the demo's bundles are built into the packaged assets first.</summary>
    void StartTableDemo(string showArgument, bool bundles = true)
    {
        // A static path, changed for this test only; Dispose restores it.
        App.AssetsPath = Path.Combine(_root, "assets");
        Directory.CreateDirectory(App.AssetsPath);
        var repo = Path.GetDirectoryName(Scripts.Dir)!;
        if (bundles) BundleBuilder.Builder.Build(Path.Combine(repo, "assets-src/bundles"), Path.Combine(App.AssetsPath, "AssetBundles"), "Android");
        // the program's own build configuration, with the bundles in plain files
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(repo, "src/Desktop/AppConfig.json")))!.AsObject();
        config["at"] = 0;
        File.WriteAllText(Path.Combine(App.AssetsPath, "AppConfig.json"), config.ToJsonString());
        // Only files directly in the demo folder are copied, not those in subfolders. They go
        // under demo in the data folder, where require('demo.table') finds them.
        foreach (var f in Directory.GetFiles(Path.Combine(Scripts.Dir, "Lua/demo")))
        {
            Directory.CreateDirectory(Path.Combine(LuaConst.luaPersistentDataPath, "demo"));
            File.Copy(f, Path.Combine(LuaConst.luaPersistentDataPath, "demo", Path.GetFileName(f)), true);
        }
        // showArgument is pasted in as Lua source: an empty string gives Show(), and a constructor
        // call is evaluated in the script. DemoTable gets its address and token before the module
        // is required.
        File.WriteAllText(Path.Combine(LuaConst.luaPersistentDataPath, "Main.lua"),
            "function Main() DemoTable = { address = '127.0.0.1:" + _server.Port + "', token = 'demo-token' } require('demo.table').Show(" + showArgument + ") end");
        // Must come last, because starting the host runs Main, which at once needs the files
        // written above.
        Start();
    }

    /// <summary>
    /// Plays a full hand as the one human seat, the first card by a pointer click and the rest
    /// through the script, then checks the result shown and deals again.
    /// </summary>
    [Fact]
    public void The_demo_table_script_logs_in_joins_and_plays_a_hand_against_the_bots()
    {
        StartTableDemo("Engine.SceneObject.New('Root')");
        // Arguments are evaluated from left to right, so the message is built after the wait and
        // shows the last fifteen log lines as they stood when it ended.
        Assert.True(Frames(() => LuaTrue("DemoTable.seat ~= nil and #DemoTable.hand == 5")), string.Join("\n", _logs.Texts.TakeLast(15)));
        Assert.Contains("[table demo] 3 rooms", _logs.Texts);
        // Five cards allow at most five plays. Each round waits for our turn or the end of the
        // hand, then for the hand to shrink: with plays at 0, four cards must be left, and with
        // plays at 4, none.
        for (int plays = 0; plays < 5; plays++)
        {
            Assert.True(Frames(() => LuaTrue("DemoTable.turn == DemoTable.seat or DemoTable.handOver")), "no turn");
            if (LuaTrue("DemoTable.handOver")) break;
            if (plays == 0) ClickFirstCard();
            else Run("DemoTable.Play(DemoTable.hand[1])");
            int left = 4 - plays;
            Assert.True(Frames(() => LuaTrue("#DemoTable.hand == " + left)), "card not played");
        }
        Assert.True(Frames(() => LuaTrue("DemoTable.handOver")));
        // Five cards per seat make five tricks, so the four counters must add up to 5 whoever won
        // them.
        Assert.True(LuaTrue("DemoTable.tricks[1] + DemoTable.tricks[2] + DemoTable.tricks[3] + DemoTable.tricks[4] == 5"));
        // the trick taken last stays on show: its four cards, one per seat, and who took it
        Assert.True(LuaTrue("#DemoTable.lastTrick.cards == 4 and DemoTable.lastTrick.winner >= 0 and DemoTable.lastTrick.winner < 4"));
        // Seats are numbered from 0, and the set of seats seen must hold 0 to 3, so four cards
        // from fewer than four seats would fail.
        Assert.True(LuaTrue("(function() local s = {} for _, pl in ipairs(DemoTable.lastTrick.cards) do s[pl.seat] = true end return s[0] and s[1] and s[2] and s[3] end)()"));
        Assert.True(LuaTrue("string.find(DemoTable.status, DemoTexts.T('table.deal'), 1, true) ~= nil")); // who won, and "click Deal"
        Assert.True(LuaTrue("DemoTable.chat == DemoTexts.T('table.you') .. ': ' .. DemoTexts.T('table.hello')")); // our own line, in the chosen language
        Run("DemoTable.Deal()");
        Assert.True(Frames(() => LuaTrue("#DemoTable.hand == 5 and not DemoTable.handOver")));
        Assert.DoesNotContain(_logs.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Hiding must leave a live link alone and must not revive a dead one; only showing the table
    /// again may connect. Connections are counted from log lines, so this depends on their wording.
    /// </summary>
    [Fact]
    public void A_hidden_table_keeps_its_link_and_does_not_reconnect_and_shown_again_it_connects_anew()
    {
        StartTableDemo("");
        Assert.True(Frames(() => LuaTrue("DemoTable.seat ~= nil and #DemoTable.hand == 5")));
        var canvas = World.FindAll<Engine.Ui.UiCanvas>(true).Single(c => c.Owner.Name == "TableDemo").Owner;
        int Connects() => _logs.Texts.Count(t => t.StartsWith("Connect to Server", StringComparison.Ordinal));

        // Hidden and shown again while connected: the same link, no second connection.
        Run("DemoTable.Hide()");
        Assert.False(canvas.ActiveSelf);
        Run("DemoTable.Show()");
        Assert.True(canvas.ActiveSelf);
        World.Step(5);
        Assert.Equal(1, Connects());
        Assert.True(LuaTrue("NetDemo.Instance:GetConnPools() == 1"));

        // The link drops while hidden: nothing retries, however long it stays hidden.
        Run("DemoTable.Hide()");
        // Read before the server goes away, because the script's address was fixed when it started
        // and the replacement must listen on the same port.
        int port = _server.Port;
        // Dispose of the test class disposes this server a second time, so a second call must be
        // harmless.
        _server.Dispose();
        Assert.True(Frames(() => LuaTrue("not DemoTable.connected")));
        // Forty steps of 0.25 add up to 10, giving a retry timer room to fire if one were running.
        World.Step(40, 0.25);
        Assert.DoesNotContain(_logs.Texts, t => t.StartsWith("luaReConnect", StringComparison.Ordinal));
        Assert.Equal(1, Connects());

        // Shown again: it connects, logs in and takes a seat at the new server.
        using var again = new HallServer("demo-token");
        again.LogLine = _ => { };
        again.Start(port);
        Run("DemoTable.Show()");
        // The count covers the whole test: one seating from the first start and one from the new
        // server.
        Assert.True(Frames(() => _logs.Texts.Count(t => t.StartsWith("[table demo] seated at table ", StringComparison.Ordinal)) == 2), string.Join("\n", _logs.Texts.TakeLast(15)));
        Assert.Equal(2, Connects());
        Assert.DoesNotContain(_logs.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>The object of the table screen with the given name (the hand's cards are "card1".."card5").</summary>
    static SceneObject TableObject(string name) =>
        World.FindAll<Engine.Ui.UiCanvas>(true).Single(c => c.Owner.Name == "TableDemo").Owner.GetComponentsInChildren<Engine.Ui.RectLayout>(true).Single(r => r.Owner.Name == name).Owner;

    /// <summary>A pointer click on the card sprite of the first card of the hand, as a player makes it (at the centre of the card on screen).</summary>
    static void ClickFirstCard()
    {
        var card = TableObject("card1");
        // The click is meant to land on card art, so a card without a sprite should fail here and
        // not later as a card that was not played.
        Assert.NotNull(card.GetComponent<Engine.Ui.UiImage>()!.Sprite);
        var corners = Engine.Ui.RectLayout.Of(card).GetWorldCorners();
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 50) and
        // (180, 170) give (140, 110).
        Engine.Ui.UiInput.PointerPosition = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Moving, pressing and releasing each get a frame of their own, so the input code sees
        // three separate states; a press and release within one frame could go unnoticed.
        World.Step(1);
        Engine.Ui.UiInput.SetButton(Engine.Ui.PointerButton.Left, true);
        World.Step(1);
        Engine.Ui.UiInput.SetButton(Engine.Ui.PointerButton.Left, false);
        World.Step(1);
    }

    [Fact]
    public void The_table_shows_the_hand_as_bundle_card_faces_on_the_felt_with_backs_for_the_other_hands()
    {
        StartTableDemo("");
        Assert.True(Frames(() => LuaTrue("DemoTable.seat ~= nil and #DemoTable.hand == 5")), string.Join("\n", _logs.Texts.TakeLast(15)));
        for (int i = 1; i <= 5; i++)
        {
            Assert.True(LuaTrue($"DemoTable.HandSprites()[{i}] == DemoTable.CardName(DemoTable.hand[{i}])"), "card " + i);
            var image = TableObject("card" + i).GetComponent<Engine.Ui.UiImage>()!;
            Assert.NotNull(image.Sprite);
            // Compares identity, not looks: the image must hold the very object the bundle hands
            // out, so this also relies on repeated loads returning the same sprite.
            Assert.Same(image.Sprite, Bundles.All.Single(b => b.Name == "cards/faces").LoadAsset<Sprite>(Run2("DemoTable.CardName(DemoTable.hand[" + i + "])")));
            Assert.Equal("", TableObject("card" + i).FindChild("face")!.GetComponent<Engine.Ui.UiText>()!.Text);
        }
        Assert.NotNull(TableObject("felt").GetComponent<Engine.Ui.UiImage>()!.Sprite);
        // the other three seats show their five cards face down; ours shows none
        var back = Bundles.All.Single(b => b.Name == "cards/back").LoadAsset<Sprite>("back");
        Assert.NotNull(back);
        // Lua numbers arrive as boxed doubles. A box must be opened as its exact type, so a direct
        // cast to int would throw.
        int mine = (int)(double)Eval("DemoTable.seat")!;
        for (int seat = 1; seat <= 4; seat++)
            for (int k = 1; k <= 5; k++)
            {
                var o = TableObject("back" + seat + "_" + k);
                // Object names count seats from 1 while DemoTable.seat counts from 0. With our
                // seat at 2, back3_1 to back3_5 must be hidden and the other fifteen shown.
                Assert.Equal(seat - 1 != mine, o.ActiveSelf);
                if (o.ActiveSelf) Assert.Same(back, o.GetComponent<Engine.Ui.UiImage>()!.Sprite);
            }
        // The "or" belongs to the pattern, so the prefix test applies to all three kinds; only
        // entries that start with the demo's own tag are considered.
        Assert.DoesNotContain(_logs.Entries, e => e.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception && e.Text.StartsWith("[table demo]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Missing card art must cost a warning and nothing more: the table still logs in, gets its
    /// hand and stays readable.
    /// </summary>
    [Fact]
    public void Without_bundles_the_table_warns_and_draws_its_cards_as_text()
    {
        StartTableDemo("", bundles: false);
        Assert.True(Frames(() => LuaTrue("DemoTable.seat ~= nil and #DemoTable.hand == 5")), string.Join("\n", _logs.Texts.TakeLast(15)));
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("[table demo] card art not loaded (", StringComparison.Ordinal));
        for (int i = 1; i <= 5; i++)
        {
            // The script gives false for a card without art, not nil; in Lua nil == false is not
            // true, so a missing entry would fail here.
            Assert.True(LuaTrue($"DemoTable.HandSprites()[{i}] == false"), "card " + i);
            var card = TableObject("card" + i);
            Assert.Null(card.GetComponent<Engine.Ui.UiImage>()!.Sprite);
            Assert.Equal(Run2("DemoTable.CardText(DemoTable.hand[" + i + "])"), card.FindChild("face")!.GetComponent<Engine.Ui.UiText>()!.Text);
        }
        // Warnings are left out of this check because the one about the card art is expected.
        Assert.DoesNotContain(_logs.Entries, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>The value of a Lua expression.</summary>
    object? Eval(string expr)
    {
        // Unlike LuaTrue this keeps the value as it is, so callers must know its type: Run2
        // insists on a string, and the seat is unboxed as a double.
        Run("__probe = (" + expr + ")");
        var t = _vm.GetGlobalTable("_G", false)!;
        try { return t.FieldByKey("__probe"); } finally { t.ReleaseRef(); }
    }

    /// <summary>The text of a Lua expression that gives a string.</summary>
    string Run2(string expr) => Assert.IsType<string>(Eval(expr));

    /// <summary>
    /// The users of the folder go first, namely the server, the VM and the bundles, and the folder
    /// itself last, so that nothing is still working with the files being deleted. The null check
    /// covers a test that failed before a host existed.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        LuaInstance.Current?.Destroy();
        Bundles.UnloadAll(true);
        App.AssetsPath = _savedAssets;
        _logs.Dispose();
        base.Dispose();
        // A file still in use only leaves a stray folder in the temp directory and does not fail
        // the test; exceptions other than IOException still come through.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
