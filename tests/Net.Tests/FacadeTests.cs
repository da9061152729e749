/*
 * Drives the NetDemo facade over real loopback sockets against ScriptServer peers and checks which
 * script globals it calls, what it logs and which requests reach the server. The constructor
 * installs a RecordingScripts as the script side, Net() fetches the shared facade and runs a first
 * frame, and ConnectOne() then links it to one server. Two time scales are kept apart: Frames()
 * pumps tiny steps so socket events get delivered, while Tick() runs a whole second so the
 * periodic work (time-outs, replays, heartbeats) happens. Advance() moves the clock by which
 * requests expire. A test therefore calls Net() before ConnectOne(), and Advance() before the
 * Tick() that should notice the change.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Network;
using Shell;
using TestKit;

namespace Net.Tests;

/// <summary>Records the script globals the facade calls; can be told to fail like a script error.</summary>
public sealed class RecordingScripts : INetScriptCaller
{
    /// <summary>
    /// Kept in call order, so Last() on a filtered view gives the newest call and sequence
    /// assertions check the order of delivery.
    /// </summary>
    public readonly List<(string Name, NetPacket Packet)> Calls = new();
    /// <summary>
    /// Runs inside the facade's callback. Returning true makes the call throw; returning false lets
    /// a test use it as a hook that acts on the facade in the middle of a dispatch.
    /// </summary>
    public Func<string, NetPacket, bool>? FailWhen;

    public void CallGlobal(string name, NetPacket packet)
    {
        // Recorded before FailWhen runs, so a call that throws still counts, and a hook that reads
        // Count() already sees the call it is in.
        Calls.Add((name, packet));
        if (FailWhen?.Invoke(name, packet) == true) throw new InvalidOperationException("script error in " + name);
    }

    public int Count(string name) => Calls.Count(c => c.Name == name);
    /// <summary>
    /// Evaluated lazily over the live list: each enumeration sees the calls made up to then.
    /// Enumerate it between frames, since a call added during the loop would invalidate the
    /// enumerator.
    /// </summary>
    public IEnumerable<NetPacket> Of(string name) => Calls.Where(c => c.Name == name).Select(c => c.Packet);
}

public class FacadeTests : NetFixture
{
    readonly RecordingScripts _scripts = new();
    readonly LogCapture _logs = new();
    readonly List<ScriptServer> _servers = new();
    NetDemo _net = null!;

    public FacadeTests()
    {
        // Scripts is static while xUnit builds a new test class instance for each test, so this
        // gives the test an empty recorder before the facade makes its first call.
        NetDemo.Scripts = _scripts;
    }

    /// <summary>
    /// Stores the singleton in _net, which ConnectOne() reads. With init false the facade stays
    /// without a pool, the state that the missing-pool tests need.
    /// </summary>
    NetDemo Net(bool init = true)
    {
        _net = NetDemo.Instance;
        if (init) _net.init();
        World.RunFrame(0.0001); // begin: the first network tick runs
        return _net;
    }

    /// <summary>
    /// Remembers the server so that Dispose() closes it even when an assertion fails halfway
    /// through a test.
    /// </summary>
    ScriptServer Server() { var s = new ScriptServer(); _servers.Add(s); return s; }

    /// <summary>
    /// Gives false when the time runs out instead of throwing, so callers wrap it in Assert.True.
    /// The step is so small that the frames pumped while waiting do not add up to a periodic tick.
    /// </summary>
    static bool Frames(Func<bool> cond, int ms = 5000) => Pump.Until(cond, ms, dt: 0.0001);
    /// <summary>
    /// One frame of a full second, enough to set off the periodic network work exactly where a test
    /// wants it.
    /// </summary>
    static void Tick() => World.RunFrame(1.0);

    /// <summary>
    /// Builds what luaSend expects: a four-byte count followed by the bytes. Body(5, 6, 7) holds
    /// the count 3 and then 5, 6, 7, and the server receives just the three bytes.
    /// </summary>
    static ByteBuffer Body(params byte[] payload)
    {
        var b = new ByteBuffer();
        b.WriteBytes(payload);
        return b;
    }

    (ScriptServer Server, Socket Peer) ConnectOne()
    {
        // Needs Net() to have run, because it works through _net.
        var s = Server();
        Assert.Equal(0, _net.LuaAddConnIp(s.Address));
        _net.Connect();
        var peer = s.Accept();
        // Waits for a total of exactly one connect callback, so this helper serves the first
        // connection of a test; later ones must wait for a count of 2 or 3 themselves.
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnConnect") == 1));
        return (s, peer);
    }

    [Fact]
    public void Instance_is_one_persistent_object_that_sets_the_sleep_time_out()
    {
        // Starts from a value other than -1, so the later check proves that fetching the instance
        // changed it.
        App.SleepTimeout = 30;
        var a = NetDemo.Instance;
        Assert.Same(a, NetDemo.Instance);
        Assert.Equal("#NetDemo#", a.Owner.Name);
        Assert.True(a.Owner.SurvivesSceneLoad);
        Assert.Equal(-1, App.SleepTimeout);
        Assert.Equal((10, 5, 10, ""), (a.maxSpareTime, a.timeout, a.HeartTime, a.m_login_token));
    }

    /// <summary>
    /// Walks through the result codes: -1 without a pool, -2 when the text is not one host and one
    /// port split by a single colon, -3 when the host cannot be resolved, and 0 when the address is
    /// stored.
    /// </summary>
    [Fact]
    public void LuaAddConnIp_result_codes_and_their_log_lines()
    {
        var net = Net(init: false);
        Assert.Equal(-1, net.LuaAddConnIp("127.0.0.1:1"));
        Assert.Contains("127.0.0.1:1-1", _logs.Texts);
        net.init();
        // "::1" fails with -2 although it is a valid IPv6 literal, because splitting at colons
        // does not leave two parts. "localhost:5" is accepted and stored in its resolved form.
        var cases = new (string Address, int Code)[]
        {
            ("127.0.0.1:7701", 0), ("localhost:5", 0), ("nocolon", -2), ("a:b:c", -2), ("::1", -2), ("", -2),
            ("no-such-host.invalid:9", -3),
        };
        foreach (var (address, code) in cases)
        {
            Assert.Equal(code, net.LuaAddConnIp(address));
            // The invariant culture keeps the minus sign a plain hyphen whatever the machine's
            // settings, so the expected text matches the log.
            if (code != 0) Assert.Contains(address + code.ToString(System.Globalization.CultureInfo.InvariantCulture), _logs.Texts);
        }
        // Rejected addresses leave no trace in the list, and the two accepted ones stay in the
        // order in which they were added.
        Assert.Equal(new[] { "127.0.0.1:7701", "127.0.0.1:5" }, net.Conns!.ips);
        net.LuaResetConnIps();
        Assert.Empty(net.Conns.ips);
    }

    [Fact]
    public void Host_names_give_their_first_IPv4_address()
    {
        // The IPv6 entry is skipped and the first of the two IPv4 entries wins, so the order of
        // the resolver's list decides. With no IPv4 entry the result is an empty string, not null.
        Assert.Equal("127.0.0.1", NetDemo.PickIPv4(new[] { IPAddress.IPv6Loopback, IPAddress.Parse("127.0.0.1"), IPAddress.Parse("10.0.0.1") }));
        Assert.Equal("", NetDemo.PickIPv4(new[] { IPAddress.IPv6Loopback }));
        var net = Net();
        Assert.Equal("127.0.0.1", net.GetIpAddr("localhost"));
        Assert.Equal("::1", net.GetIpAddr("::1")); // a literal is returned unchanged
        // A failed lookup is turned into an empty string and an error log line; the caller sees no
        // exception.
        Assert.Equal("", net.GetIpAddr("no-such-host.invalid"));
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith("no-such-host.invalid", StringComparison.Ordinal));
    }

    [Fact]
    public void Connect_without_addresses_raises_and_entries_without_a_pool_fail()
    {
        var net = Net();
        // The pool exists here, since Net() called init(); it is the empty address list that makes
        // Connect() throw.
        var ex = Assert.Throws<InvalidOperationException>(() => net.Connect());
        Assert.Equal("CreatePool IP Pool is null!", ex.Message);
        // Without a pool the entries differ: GetConnPools() lets the exception out, whereas
        // luaSend() catches it and logs an error, so a script that sends too early is not
        // interrupted.
        var bare = new GameObjectFree();
        Assert.Throws<InvalidOperationException>(() => bare.Net.GetConnPools());
        bare.Net.luaSend(0, "s", "f", Body(1), 1, null);
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(" try catch luaSend Error ", StringComparison.Ordinal));
    }

    /// <summary>A second facade object without a pool (the singleton is not touched).</summary>
    sealed class GameObjectFree
    {
        /// <summary>
        /// Added to a fresh scene object and not given an init() call, so its pool is missing while
        /// NetDemo.Instance keeps its own state.
        /// </summary>
        public readonly NetDemo Net = new SceneObject("bare").AddComponent<NetDemo>();
    }

    [Fact]
    public void A_reconnect_without_a_pool_and_a_connect_of_an_unknown_link_are_logged()
    {
        var bare = new GameObjectFree();
        // The call is logged before the pool is touched, so both the plain line and the caught
        // error must show up, and nothing is thrown to the caller.
        bare.Net.luaReConnect(3, false);
        Assert.Contains("luaReConnect linkId:3", _logs.Texts);
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(" try catch luaReConnect Error ", StringComparison.Ordinal));

        var net = Net();
        // A connect event for an id the pool does not hold must not make that id active. Without
        // an active link SetSittingHeartBeat() answers -1.
        net.Conns!.onConnectCB(99);
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text == "In ConnectionPool, can't find corresponding INDEX:99");
        Assert.False(net.Conns.IsSitting(99));
        Assert.Equal(-1, net.Conns.SetSittingHeartBeat(5));
    }

    /// <summary>
    /// Dials two servers at once. The first link to come up becomes active, and the other is closed
    /// without the scripts hearing of an error.
    /// </summary>
    [Fact]
    public void Two_servers_racing_the_first_to_connect_becomes_active()
    {
        var net = Net();
        var a = Server();
        var b = Server();
        net.LuaAddConnIp(a.Address);
        net.LuaAddConnIp(b.Address);
        net.Connect();
        Assert.Contains("Connect to Server: [NewConn]:ip:127.0.0.1connSeq:1", _logs.Texts);
        Assert.Contains("Connect to Server: [NewConn]:ip:127.0.0.1connSeq:2", _logs.Texts);
        var pa = a.Accept();
        var pb = b.Accept();
        // The elimination line is the last thing to happen in the race, so waiting for it means
        // the winner's callback has already been recorded.
        Assert.True(Frames(() => _logs.Texts.Any(t => t.StartsWith("[不是error]此连接被淘汰", StringComparison.Ordinal))));
        var connect = Assert.Single(_scripts.Of("CSCallBack_netOnConnect"));
        // The links are numbered 1 and 2 in the order the addresses were added, so 3 minus the
        // winner is the loser: winner 1 gives 2, winner 2 gives 1.
        int winner = connect.linkId, loser = 3 - winner;
        Assert.Contains("连接没问题,index:[" + winner + "]  ", _logs.Texts);
        Assert.Contains("[不是error]此连接被淘汰,index:[" + loser + "]  ", _logs.Texts);
        Assert.Equal(1, net.GetConnPools());
        Assert.True(net.Conns!.IsSitting(winner));
        // the dropped link is closed on our side
        var loserPeer = winner == 1 ? pb : pa;
        // Bounds the blocking read, so a loser that was left open fails the test instead of
        // hanging it.
        loserPeer.ReceiveTimeout = 2000;
        // A closed TCP link shows up as a read of zero bytes or as a connection reset, depending
        // on timing and platform; both prove the close.
        try { Assert.Equal(0, loserPeer.Receive(new byte[4])); }
        catch (SocketException e) { Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode); }
        Assert.Equal(0, _scripts.Count("CSCallBack_netOnError"));
    }

    [Fact]
    public void A_request_reaches_the_server_and_its_answer_the_receive_callback()
    {
        var net = Net();
        net.setLoginToken("secret-token");
        var (_, peer) = ConnectOne();
        // The request travels on link 1 although 99 is passed first, so that argument does not
        // pick the link. 31 is the script's own sequence number and must come back with the
        // answer.
        net.luaSend(99, "hall", "Play", Body(5, 6, 7), 31, new Extend { SrvId = 2, TableId = 8 });
        var req = ScriptServer.ReadRequest(peer);
        Assert.Equal((1, "hall", "Play", "secret-token"), (req.Version, req.SvnName, req.FuncName, req.Token));
        Assert.Equal(new byte[] { 5, 6, 7 }, req.PayLoad);
        Assert.Equal((2, 8L), (req.Extend!.Value.SrvId, req.Extend.Value.TableId));
        // Set before the answer is written, so the receive packet is built while the flag is on
        // and carries inPause 1.
        NetDemo.PauseFlag = () => true;
        ScriptServer.Write(peer, ScriptServer.Answer(req, code: 4, payload: new byte[] { 1 }));
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnReceive") == 1));
        var p = _scripts.Of("CSCallBack_netOnReceive").Single();
        Assert.Equal((1, 1, 0, 0, ""), (p.linkId, p.inPause, p.bodyLenght, p.readLength, p.cmd));
        Assert.Null(p.bytes);
        // Two numbers travel together: luaSeqId is the script's 31, while resSeq equals the
        // sequence number the facade put on the wire. The answer is matched by the latter and
        // reported with the former.
        Assert.Equal((31, "hall", "Play", 4, req.Seq), (p.xcode!.luaSeqId, p.xcode.SvnName, p.xcode.FuncName, p.xcode.resCode, p.xcode.resSeq));
        Assert.Equal(new byte[] { 1 }, p.xcode.resPayLoad);
        // the connect callback's packet is its own, not the receive packet
        Assert.NotSame(p, _scripts.Of("CSCallBack_netOnConnect").Single());
        Assert.DoesNotContain(_logs.Texts, t => t.Contains("secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers how luaSend cuts the payload out of its buffer and what it does with buffers that it
    /// cannot read.
    /// </summary>
    [Fact]
    public void Without_a_token_requests_carry_none_and_the_payload_is_the_first_counted_item()
    {
        var net = Net();
        // An empty token is treated as no token: the server decodes null, not an empty string.
        net.setLoginToken("");
        var (_, peer) = ConnectOne();
        var b = new ByteBuffer();
        b.WriteInt(2);              // announces two bytes...
        // Written little-endian, so 0x4241 becomes the bytes 0x41, 0x42 that the server is
        // expected to get.
        b.WriteShort(0x4241);
        b.WriteInt(99);             // ...and what follows them is not sent
        net.luaSend(0, "s", "f", b, 1, null);
        var req = ScriptServer.ReadRequest(peer);
        Assert.Null(req.Token);
        Assert.Equal(new byte[] { 0x41, 0x42 }, req.PayLoad);

        var neg = new ByteBuffer();
        neg.WriteInt(-1);
        net.luaSend(0, "s", "neg", neg, 2, null);
        var cut = new ByteBuffer();
        cut.WriteInt(3);            // announces three bytes of which only two follow
        cut.WriteShort(0x4241);
        net.luaSend(0, "s", "cut", cut, 3, null);
        // This buffer holds a well-formed item (count 1, then the byte 9) but was constructed from
        // an array instead of being written to, and luaSend rejects it like the two malformed
        // ones.
        net.luaSend(0, "s", "read", new ByteBuffer(new byte[] { 1, 0, 0, 0, 9 }), 4, null);
        net.luaSend(0, "s", "after", Body(8), 5, null);
        // "after" being the next request on the wire proves that the three failures before it
        // wrote nothing, not even part of a frame.
        Assert.Equal("after", ScriptServer.ReadRequest(peer).FuncName);
        Assert.Equal(3, _logs.Texts.Count(t => t.StartsWith(" try catch luaSend Error ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Time_outs_use_the_scripts_setting_and_reach_the_time_out_callback()
    {
        var net = Net();
        var (_, peer) = ConnectOne();
        // Zero is ignored and the default of 5 stays in force; the 8 given next is accepted.
        net.SetTimeout(0);
        Assert.Equal(5, net.timeout);
        net.SetTimeout(8);
        net.luaSend(0, "hall", "Slow", Body(), 12, null);
        var req = ScriptServer.ReadRequest(peer);
        // Links are found by link id and their open requests by the wire sequence number, which
        // the test learns from the frame the server read.
        var pending = net.Conns!.conns[1].dicRequest[req.Seq];
        Assert.Equal(ChatManager.Now() + 8, pending.expireTime);
        // The request expires at send time plus 8. At 7 the tick must stay silent; one second
        // later the clock equals the expiry time, which already counts as expired.
        Advance(7);
        Tick();
        Assert.Equal(0, _scripts.Count("CSCallBack_netOnTimeOut"));
        Advance(1);
        Tick();
        var t = Assert.Single(_scripts.Of("CSCallBack_netOnTimeOut"));
        Assert.Equal((1, 12, "Slow"), (t.linkId, t.xcode!.luaSeqId, t.xcode.FuncName));
    }

    /// <summary>
    /// Requests made without a link are parked and sent by a tick after the connection stands.
    /// Their time-out then starts afresh at five seconds, not at the 8 set here.
    /// </summary>
    [Fact]
    public void Requests_made_before_a_link_wait_in_order_and_are_replayed_with_five_seconds()
    {
        var net = Net();
        net.SetTimeout(8);
        var s = Server();
        net.LuaAddConnIp(s.Address);
        net.luaSend(0, "hall", "First", Body(1), 1, null);
        net.luaSend(0, "hall", "Second", Body(2), 2, null);
        // Goes straight to the pool because it expects no answer. It shares the retry queue with
        // the others, which is why four entries are counted.
        net.Conns!.SendWithoutResponse(new csxcodec { Version = 1, SvnName = "hall", FuncName = "NoAnswer" });
        net.luaSend(0, "hall", "Third", Body(3), 3, null);
        Assert.Equal(4, net.Conns.RetryCount);
        Tick(); // no link yet: logged and queued again, order kept
        Assert.Equal(4, net.Conns.RetryCount);
        Assert.Equal(new[] { "in netRetry FuncName:First", "in netRetry FuncName:Second", "in netRetry FuncName:NoAnswer", "in netRetry FuncName:Third" },
            _logs.Texts.Where(t => t.StartsWith("in netRetry", StringComparison.Ordinal)));
        net.Connect();
        var peer = s.Accept();
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnConnect") == 1));
        // Connecting alone does not flush the queue; it is the next tick that replays it.
        Tick();
        var got = Enumerable.Range(0, 4).Select(_ => ScriptServer.ReadRequest(peer)).ToList();
        // answered requests first, then those without an answer
        Assert.Equal(new[] { "First", "Second", "Third", "NoAnswer" }, got.Select(r => r.FuncName));
        var chat = net.Conns.conns[1];
        // The clock stands still during the test, so the expected expiry can be computed after the
        // sending.
        foreach (var r in got.Take(3)) Assert.Equal(ChatManager.Now() + 5, chat.dicRequest[r.Seq].expireTime);
        // Three and not four: the request without an answer is written but not tracked, so it
        // cannot time out either.
        Assert.Equal(3, chat.PendingCount);
        Assert.Equal(0, net.Conns.RetryCount);
    }

    /// <summary>
    /// Separates two kinds of requests when a link dies. One already written may have been carried
    /// out by the server, so it is reported as timed out; one not yet written is kept and sent on
    /// the next link.
    /// </summary>
    [Fact]
    public void A_remote_close_is_an_error_the_pool_drops_the_link_and_written_requests_time_out_instead_of_going_again()
    {
        var net = Net();
        var (s, peer) = ConnectOne();
        net.luaSend(0, "hall", "Pending", Body(4), 77, null);
        // Proves the request was written, and leaves no unread data at the peer, which could turn
        // the close into a reset and change the error code.
        ScriptServer.ReadRequest(peer);
        peer.Close();
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnError") == 1));
        var err = _scripts.Of("CSCallBack_netOnError").Single();
        Assert.Equal((1, "OnRemoteClose", ConnectStage.ReadingHeader), (err.linkId, err.errorCode, err.connectStage));
        Assert.Contains("linkId: [1] errorCode:[OnRemoteClose] errorMsg:[the server closed the link] connectStage:[2] ", _logs.Texts);
        Assert.Equal(0, net.GetConnPools());
        Assert.False(net.Conns!.IsSitting(1));
        Assert.Equal(-1, net.Conns.SetSittingHeartBeat(5));
        // The written request must not land in the retry queue, or it would be sent a second time.
        Assert.Equal(0, net.Conns.RetryCount);
        Pump.For(100, dt: 0.0001);
        Assert.Equal(1, _scripts.Count("CSCallBack_netOnError")); // no second error for a gone link

        // a request made while no link is active was never written: it goes out on the next link
        net.luaSend(0, "hall", "Queued", Body(5), 78, null);
        Assert.Equal(0, _scripts.Count("CSCallBack_netOnTimeOut"));
        // Link 1 is already gone, so there is nothing to close, yet the stored servers are dialled
        // again and the new link gets id 2.
        net.luaReConnect(1, false);
        Assert.Contains("luaReConnect linkId:1", _logs.Texts);
        var again = s.Accept();
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnConnect") == 2));
        Assert.Equal(2, _scripts.Of("CSCallBack_netOnConnect").Last().linkId);
        // One tick does both jobs: it reports the lost request and replays the queued one.
        Tick();
        // the written one is reported as timed out at the tick, and never sent again
        var timedOut = Assert.Single(_scripts.Of("CSCallBack_netOnTimeOut"));
        Assert.Equal((1, 77, "Pending"), (timedOut.linkId, timedOut.xcode!.luaSeqId, timedOut.xcode.FuncName));
        var replayed = ScriptServer.ReadRequest(again);
        Assert.Equal("Queued", replayed.FuncName);
        ScriptServer.Write(again, ScriptServer.Answer(replayed));
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnReceive") == 1));
        Assert.Equal((2, 78), (_scripts.Of("CSCallBack_netOnReceive").Single().linkId, _scripts.Of("CSCallBack_netOnReceive").Single().xcode!.luaSeqId));
        // Short, because here silence is the expected result: the read has to run into its
        // time-out and throw.
        again.ReceiveTimeout = 300;
        Assert.Throws<SocketException>(() => again.Receive(new byte[4])); // nothing else came
        Assert.Equal(1, _scripts.Count("CSCallBack_netOnTimeOut"));
    }

    /// <summary>
    /// The first case is a complete frame, a length of 12 followed by 12 body bytes, whose body
    /// cannot be decoded. The other two are a bare length header, rejected before any body arrives.
    /// </summary>
    [Theory]
    [InlineData("0000000C000000010000000000000000", "OnDecodeFailed")]
    [InlineData("00005001", "OnBadFrameLength")]
    [InlineData("FFFFFFFE", "OnBadFrameLength")]
    public void A_bad_frame_on_the_active_link_drops_it_and_its_written_requests_time_out(string bytesHex, string errorCode)
    {
        var net = Net();
        var (_, peer) = ConnectOne();
        net.luaSend(0, "hall", "Pending", Body(4), 78, null);
        ScriptServer.ReadRequest(peer);
        ScriptServer.Write(peer, Convert.FromHexString(bytesHex));
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnError") == 1));
        Assert.Equal((1, errorCode), (_scripts.Of("CSCallBack_netOnError").Single().linkId, _scripts.Of("CSCallBack_netOnError").Single().errorCode));
        Assert.Equal(0, net.GetConnPools());
        Assert.False(net.Conns!.IsSitting(1));
        // The written request sits in LostCount and not in RetryCount: it waits for the next tick
        // to be reported as timed out and is not sent again.
        Assert.Equal((0, 1), (net.Conns.RetryCount, net.Conns.LostCount));
        Pump.For(100, dt: 0.0001);
        Assert.Equal(1, _scripts.Count("CSCallBack_netOnError"));
        Assert.Equal(0, _scripts.Count("CSCallBack_netOnReceive"));
        Tick();
        Assert.Equal(78, Assert.Single(_scripts.Of("CSCallBack_netOnTimeOut")).xcode!.luaSeqId);
        // A second tick must not repeat the report, so the lost entry is removed once it has been
        // told.
        Tick();
        Assert.Equal(1, _scripts.Count("CSCallBack_netOnTimeOut"));
    }

    /// <summary>
    /// A callback may close the very link whose requests are being timed out. The loop over that
    /// link has to stop there, and the pool takes over the requests not yet reported.
    /// </summary>
    [Fact]
    public void A_time_out_callback_that_closes_the_link_gets_no_more_events_of_it_in_that_step()
    {
        var net = Net();
        var (s, peer) = ConnectOne();
        for (int i = 1; i <= 3; i++) net.luaSend(0, "hall", "Slow" + i, Body(), i, null);
        for (int i = 0; i < 3; i++) ScriptServer.ReadRequest(peer);
        // Starts at -1 so that the later check also fails if the hook did not run at all.
        int during = -1;
        // Used as a hook, not to fail: it acts inside the first time-out callback and returns
        // false.
        _scripts.FailWhen = (name, p) =>
        {
            if (name == "CSCallBack_netOnTimeOut" && p.xcode!.luaSeqId == 1)
            {
                net.luaReConnect(-1, false); // the scripts drop the link and dial again
                during = _scripts.Count("CSCallBack_netOnTimeOut");
            }
            return false;
        };
        // Five seconds is the default time-out, so all three requests are due in the same tick.
        Advance(5);
        Tick();
        // only the first time-out was delivered for link 1 in that step
        Assert.Equal(1, _scripts.Count("CSCallBack_netOnTimeOut"));
        Assert.Equal(1, during);
        Assert.False(net.Conns!.conns.ContainsKey(1));
        // the other two requests are still told, once each, by the pool at the next tick
        Tick();
        Assert.Equal(new[] { 1, 2, 3 }, _scripts.Of("CSCallBack_netOnTimeOut").Select(p => p.xcode!.luaSeqId));
        Tick();
        Assert.Equal(3, _scripts.Count("CSCallBack_netOnTimeOut"));
        // Takes the connection that the redial inside the callback opened, which shows that the
        // redial really happened.
        s.Accept();
    }

    [Fact]
    public void When_a_time_out_callback_closes_the_link_the_rest_are_reported_oldest_expiry_first()
    {
        var net = Net();
        var (s, peer) = ConnectOne();
        // 1 and 2 expire in 5 s, 3 (sent last, with a longer time-out) in 30 s, 4 in 6 s.
        net.luaSend(0, "hall", "A", Body(), 1, null);
        net.luaSend(0, "hall", "B", Body(), 2, null);
        // A new setting applies to requests sent after it; the two already sent keep their five
        // seconds.
        net.SetTimeout(30);
        net.luaSend(0, "hall", "C", Body(), 3, null);
        net.SetTimeout(6);
        net.luaSend(0, "hall", "D", Body(), 4, null);
        for (int i = 0; i < 4; i++) ScriptServer.ReadRequest(peer);
        _scripts.FailWhen = (name, p) =>
        {
            if (name == "CSCallBack_netOnTimeOut" && p.xcode!.luaSeqId == 1) net.luaReConnect(-1, false);
            return false;
        };
        // At 6 seconds requests 1 and 2 (due at 5) and 4 (due at 6) have expired, while 3 is due
        // at 30. The hook closes the link at the first report, so the rest is left to the pool.
        Advance(6);
        Tick();
        Assert.Equal(new[] { 1 }, _scripts.Of("CSCallBack_netOnTimeOut").Select(p => p.xcode!.luaSeqId));
        // The order follows the expiry time, not the order of sending, so 4 comes before 3.
        // Request 3 is reported early because its link is gone and no answer can reach it.
        Tick();
        // 2 and 4 had expired, 3 had not: 2, 4, then 3, each once.
        Assert.Equal(new[] { 1, 2, 4, 3 }, _scripts.Of("CSCallBack_netOnTimeOut").Select(p => p.xcode!.luaSeqId));
        Tick();
        Assert.Equal(4, _scripts.Count("CSCallBack_netOnTimeOut"));
        s.Accept();
    }

    /// <summary>
    /// Calling init() again swaps the pool while a link is open. The old link has to keep reading
    /// without storing packets, since nobody collects them any more, and must still be closed at
    /// exit.
    /// </summary>
    [Fact]
    public void Links_of_a_replaced_pool_stop_queueing_and_are_closed_when_the_program_ends()
    {
        var net = Net();
        var (_, peer) = ConnectOne();
        var old = net.Conns!;
        var oldChat = old.conns[1];
        net.init();
        Assert.NotSame(old, net.Conns);
        Assert.Equal(1, net.RetiredPools);
        // the old link is left open: the server can still write to it, but nothing piles up
        var frames = Enumerable.Range(0, 200).SelectMany(i => ScriptServer.PushFrame(i, new byte[100])).ToArray();
        ScriptServer.Write(peer, frames);
        Pump.For(300, dt: 0.0001);
        Assert.False(oldChat.IsClosed);
        Assert.Equal(0, oldChat.QueuedPackets);
        Assert.Equal(0, _scripts.Count("CSCallBack_netOnReceive"));
        // replacing the pool again keeps one entry per pool with open links
        net.init();
        Assert.Equal(2, net.RetiredPools);

        // Ending the program is what closes the retired links. The peer then sees the close, and
        // the facade's list of retired pools is empty.
        World.Quit();
        Assert.True(oldChat.IsClosed);
        peer.ReceiveTimeout = 2000;
        try { Assert.Equal(0, peer.Receive(new byte[4])); }
        catch (SocketException e) { Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode); }
        Assert.Equal(0, net.RetiredPools);
    }

    [Fact]
    public void A_refused_server_reports_connect_failure_through_the_error_callback()
    {
        var net = Net();
        int port;
        // Binds a port and releases it at once, which yields a port number that nobody is
        // listening on.
        using (var gone = new ScriptServer()) port = gone.Port;
        net.LuaAddConnIp("127.0.0.1:" + port);
        net.Connect();
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnError") == 1));
        Assert.Equal("OnConnectFailed", _scripts.Of("CSCallBack_netOnError").Single().errorCode);
        Assert.Equal(0, net.GetConnPools());
    }

    /// <summary>
    /// The cases build on one another: link ids count up through the test, so the expected ids and
    /// callback totals depend on the steps above them.
    /// </summary>
    [Fact]
    public void reConnect_cases()
    {
        var net = Net();
        var s = Server();
        net.LuaAddConnIp(s.Address);

        // no active link, no connections: every server is dialled again
        net.Conns!.reConnect(-1, false);
        Assert.Equal(1, net.GetConnPools());
        // no active link, a connection still dialling: only link -1 (none) is closed
        net.Conns.reConnect(-1, false);
        Assert.Equal(1, net.GetConnPools());
        s.Accept();
        // GetConnPools() already counted this link while it was dialling; the callback is what
        // marks it as active.
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnConnect") == 1));

        // an active link and another index: only that one is closed (here: none)
        net.Conns.reConnect(42, false);
        Assert.True(net.Conns.IsSitting(1));

        // the active link itself (-1 or its id): closed and every server dialled again
        net.ReConnect(null);
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text == "重连自己了呀  reConnect");
        Assert.False(net.Conns.IsSitting(1));
        s.Accept();
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnConnect") == 2));
        // Link 2 is the active one by now, so naming it has the same effect as the null before,
        // which stands for no particular link. The redial produces link 3.
        net.ReConnect(new xcodec { linkId = 2 });
        s.Accept();
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnConnect") == 3));
        Assert.Equal(3, _scripts.Of("CSCallBack_netOnConnect").Last().linkId);

        // a bad port ends the redial with a logged error, not a crash
        net.Conns.ips.Add("127.0.0.1:notaport");
        net.luaReConnect(-1, false);
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(" try catch reConnect Error ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_in_a_callback_stops_neither_dispatch_nor_the_tick()
    {
        var net = Net();
        var (_, peer) = ConnectOne();
        // Fails on the first of two messages, which are written in one go so that they can be
        // dispatched together. The second must arrive all the same.
        _scripts.FailWhen = (name, p) => name == "CSCallBack_netOnReceive" && p.xcode!.resCmd == 1;
        ScriptServer.Write(peer, ScriptServer.PushFrame(1, null).Concat(ScriptServer.PushFrame(2, null)).ToArray());
        Assert.True(Frames(() => _scripts.Count("CSCallBack_netOnReceive") == 2));
        Assert.Equal(new[] { 1, 2 }, _scripts.Of("CSCallBack_netOnReceive").Select(p => p.xcode!.resCmd));
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text.Contains("CSCallBack_netOnReceive", StringComparison.Ordinal));

        // the time-out callback fails too; the tick keeps running and sends the heartbeat
        _scripts.FailWhen = (_, _) => true;
        net.luaSend(0, "s", "f", Body(), 1, null);
        ScriptServer.ReadRequest(peer);
        // Ten seconds passes both the request's five-second time-out and the heartbeat interval of
        // 10. The failing time-out callback comes up in the same tick and must not keep the
        // heartbeat from being sent.
        Advance(10);
        Tick();
        Assert.Equal(1, _scripts.Count("CSCallBack_netOnTimeOut"));
        Assert.Equal("heart", ScriptServer.ReadRequest(peer).SvnName);
        // A second round proves that the tick was not switched off by the earlier failure.
        Advance(10);
        Tick();
        Assert.Equal("heart", ScriptServer.ReadRequest(peer).SvnName);
    }

    /// <summary>
    /// Ticks that find no pool must neither throw nor end the periodic work. The retry log line
    /// after init() shows that it is still running.
    /// </summary>
    [Fact]
    public void The_tick_survives_a_missing_pool_and_starts_working_after_init()
    {
        var net = Net(init: false);
        Tick();
        Tick();
        net.init();
        var s = Server();
        net.LuaAddConnIp(s.Address);
        net.luaSend(0, "s", "Queued", Body(), 1, null);
        Tick();
        Assert.Contains("in netRetry FuncName:Queued", _logs.Texts);
    }

    [Fact]
    public void Heartbeat_interval_is_given_to_the_active_link()
    {
        var net = Net();
        net.SetHeartBeatTime(3);
        // Set to a different value so that the next checks show which setting counts: the link
        // takes the 3 from SetHeartBeatTime(), not this 20.
        net.maxSpareTime = 20;
        var (_, peer) = ConnectOne();
        Assert.Equal(3, net.Conns!.conns[1].spareTimeLimit);
        Advance(3);
        Tick();
        Assert.Equal("heart", ScriptServer.ReadRequest(peer).SvnName);
        // An explicit heartbeat goes out at once, without the clock moving or a tick.
        net.SendHeartBeat();
        Assert.Equal("heart", ScriptServer.ReadRequest(peer).SvnName);
    }

    [Fact]
    public void Other_entries_log_their_texts()
    {
        var net = Net();
        net.send("MallService", null);
        Assert.Contains(_logs.Entries, e => e.Kind == LogKind.Error && e.Text == "没有地方对:MallService 处理发包, 不应该这样!!!");
        // Called directly, without a link, to check just the forwarding of the link id to the
        // script global.
        net.OnClose(new csNetPacket { linkId = 4 });
        Assert.Equal(4, _scripts.Of("CSCallBack_netOnClose").Single().linkId);
    }

    /// <summary>
    /// The script-side packet takes over the library packet's arrays and the source fields are
    /// cleared, so a later change on one side cannot show up on the other.
    /// </summary>
    [Fact]
    public void A_callback_packet_takes_the_arrays_over_so_the_two_sides_never_share_one()
    {
        var net = Net();
        var lib = new csxcodec { SvnName = "s", PayLoad = new byte[] { 1 }, resPayLoad = new byte[] { 2 }, Cookies = new byte[] { 3 },
                                 csextend = new csExtend { resPayLoad = new byte[] { 4 } } };
        // Kept aside because OnRecv() clears the field; it is needed to show that the very same
        // array arrives, not a copy.
        var payload = lib.PayLoad;
        net.OnRecv(new csNetPacket { linkId = 1, csxcode = lib });
        var x = Assert.Single(_scripts.Of("CSCallBack_netOnReceive")).xcode!;
        // Each array holds a different byte, so joining them to 1, 2, 3, 4 proves that every one
        // landed in its own field.
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, new[] { x.PayLoad, x.resPayLoad, x.Cookies, x.extend!.resPayLoad }.SelectMany(a => a!));
        Assert.Same(payload, x.PayLoad);
        Assert.Null(lib.PayLoad);
        Assert.Null(lib.resPayLoad);
        Assert.Null(lib.csextend.resPayLoad);
    }

    public override void Dispose()
    {
        // xUnit calls this after each test. The peers are closed first, and the base fixture is
        // torn down last.
        foreach (var s in _servers) s.Dispose();
        _logs.Dispose();
        base.Dispose();
    }
}
