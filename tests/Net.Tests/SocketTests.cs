/*
 * Runs ChatManager over real loopback sockets against a ScriptServer that each test steers, and
 * checks what its callbacks report for answers, pushes, broken streams, failed dials, time-outs
 * and closes. Socket events wait in a queue until Update runs, so the tests pump it through Until
 * and then read the EventLog. Two clocks are at work: dial time-outs and waits take real
 * milliseconds, while request expiry and heartbeats follow the fixture's clock, which Advance
 * moves and OnTimedEvent acts on. xUnit builds a new instance per test case, so server, log and
 * chat are not shared, but ChatManager.Now and TCPPeer.MaxQueuedBytes are static and must be put
 * back.
 */
using System.Net;
using System.Net.Sockets;
using Network;
using Protocol;
using TestKit;

namespace Net.Tests;

/// <summary>One connection against the scriptable loopback server.</summary>
public class SocketTests : NetFixture
{
    readonly ScriptServer _server = new();
    readonly EventLog _log = new();
    /// <summary>
    /// Unset until Dial runs, which is why Dispose checks it for null.
    /// </summary>
    ChatManager _chat = null!;

    /// <summary>
    /// Returns before the connection is made; success or failure shows up later as an event, once
    /// Update is pumped.
    /// </summary>
    ChatManager Dial(string ip, int port, int timeoutMs = 5000, int linkId = 7)
    {
        _chat = new ChatManager();
        // Handlers go in before StartConnect, so that even an immediate failure is logged.
        _log.Attach(_chat);
        _chat.StartConnect(ip, port, timeoutMs, linkId);
        return _chat;
    }

    /// <summary>
    /// Pumps Update on the test's own thread and tests the condition after each call, so handlers
    /// and assertions never run at the same time. When time is up it pumps once more, so an event
    /// that arrived during the last sleep still counts.
    /// </summary>
    bool Until(Func<bool> cond, int ms = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { _chat.Update(); if (cond()) return true; Thread.Sleep(1); }
        _chat.Update();
        return cond();
    }

    /// <summary>
    /// The condition is never true, so this pumps for the whole period. It gives an unwanted second
    /// event the time to appear before a test asserts that there was one.
    /// </summary>
    void Settle(int ms = 150) => Until(() => false, ms);

    (Socket Peer, WireRequest Request) ConnectAndSend(string func = "Play", int timeout = 5)
    {
        // The connection must be up before sending, hence the wait for OnConnected. The link id 7
        // used below is Dial's default.
        Dial("127.0.0.1", _server.Port);
        var peer = _server.Accept();
        Assert.True(Until(() => _log.Count("OnConnected") == 1));
        var c = new csxcodec { Version = 1, SvnName = "hall", FuncName = func, luaSeqId = 41, PayLoad = new byte[] { 1, 2 } };
        _chat.SendWithResponse(c, timeout, 7);
        // Reading the request off the wire yields the Seq that an answer must carry. One request
        // stays pending in the chat until it is answered or expires.
        return (peer, ScriptServer.ReadRequest(peer));
    }

    [Fact]
    public void Answer_returns_to_its_request_with_the_script_sequence()
    {
        var (peer, req) = ConnectAndSend();
        Assert.Equal(("hall", "Play", 1), (req.SvnName, req.FuncName, req.Version));
        Assert.Equal(new byte[] { 1, 2 }, req.PayLoad);
        ScriptServer.Write(peer, ScriptServer.Answer(req, code: 3, payload: new byte[] { 9 }));
        Assert.True(Until(() => _log.Count("OnRecv") == 1));
        var got = _log.Of("OnRecv").Single();
        Assert.Equal(7, got.LinkId);
        // The answer frame carries neither 41 nor "Play", only the wire sequence number. Both
        // values therefore come from the request that was kept under that number.
        Assert.Equal((41, "Play", 3, req.Seq), (got.Codec!.luaSeqId, got.Codec.FuncName, got.Codec.resCode, got.Codec.resSeq));
        Assert.Equal(new byte[] { 9 }, got.Codec.resPayLoad);
        // Delivering the answer also removes the kept request.
        Assert.Equal(0, _chat.PendingCount);
    }

    [Fact]
    public void Split_frames_and_two_frames_in_one_segment_each_become_a_fresh_packet()
    {
        var (peer, req) = ConnectAndSend();
        var a = ScriptServer.Answer(req, payload: new byte[] { 1 });
        var p1 = ScriptServer.PushFrame(101, new byte[] { 2, 2 });
        // The null payload follows a frame with two payload bytes, so data left over from that
        // frame would show up in this one.
        var p2 = ScriptServer.PushFrame(102, null);
        // the answer arrives a byte at a time, then two messages in one write
        foreach (var b in a) { peer.Send(new[] { b }); Thread.Sleep(1); }
        ScriptServer.Write(peer, p1.Concat(p2).ToArray());
        // Three events: the answer and the two pushes.
        Assert.True(Until(() => _log.Count("OnRecv") == 3));
        var recv = _log.Of("OnRecv").ToList();
        Assert.Equal(new byte[] { 1 }, recv[0].Codec!.resPayLoad);
        // A push has sequence number 0 and matches no request, so luaSeqId stays 0.
        Assert.Equal((101, 0u, 0), (recv[1].Codec!.resCmd, recv[1].Codec!.resSeq, recv[1].Codec!.luaSeqId));
        Assert.Equal(new byte[] { 2, 2 }, recv[1].Codec!.resPayLoad);
        Assert.Equal(102, recv[2].Codec!.resCmd);
        Assert.Empty(recv[2].Codec!.resPayLoad!); // no payload of the frame before it
        // Each message needs its own codec object, because the log keeps references to them and a
        // reused one would change earlier entries.
        Assert.NotSame(recv[1].Codec, recv[2].Codec);
        Assert.Equal(0, _log.Count("OnError"));
    }

    [Fact]
    public void An_empty_body_and_the_largest_body_are_both_read()
    {
        var (peer, _) = ConnectAndSend();
        // The other response fields take 30 bytes, so this payload makes a body of exactly 20,480
        // bytes, the largest accepted. With the 4-byte header the frame is 20,484 bytes.
        var big = ScriptServer.PushFrame(5, new byte[20480 - 30]);
        Assert.Equal(20484, big.Length);
        ScriptServer.Write(peer, big);
        Assert.True(Until(() => _log.Count("OnRecv") == 1));
        Assert.Equal(20480 - 30, _log.Of("OnRecv").Single().Codec!.resPayLoad!.Length);
        // a zero-length body is a frame too; it does not decode as a response
        ScriptServer.Write(peer, new byte[] { 0, 0, 0, 0 });
        Assert.True(Until(() => _log.Count("OnError") == 1));
        Assert.Equal("OnDecodeFailed", _log.Of("OnError").Single().ErrorCode);
    }

    [Theory]
    [InlineData("00005001", "OnBadFrameLength")]  // 20,481: one byte over
    [InlineData("7FFFFFFF", "OnBadFrameLength")]
    [InlineData("FFFFFFFF", "OnBadFrameLength")]  // negative
    [InlineData("80000000", "OnBadFrameLength")]
    [InlineData("0000000800000001", "OnRemoteClose")]  // closed mid-frame
    [InlineData("", "OnRemoteClose")]
    [InlineData("0000000C000000010000000000000000", "OnDecodeFailed")] // a body that is not a response
    public void Bad_streams_close_the_link_and_report_one_error(string bytesHex, string errorCode)
    {
        var (peer, _) = ConnectAndSend();
        // The first four bytes are the body length, high byte first. 0000000800000001 announces 8
        // body bytes but brings only 4, so the close falls inside the frame; 0000000C is followed
        // by all 12 bytes, so that frame is complete and fails only when decoded.
        var bytes = Convert.FromHexString(bytesHex);
        if (bytes.Length > 0) peer.Send(bytes);
        // a well-formed frame after a bad length must never be delivered
        if (errorCode == "OnRemoteClose") peer.Shutdown(SocketShutdown.Send);
        else peer.Send(ScriptServer.PushFrame(1, null));
        Assert.True(Until(() => _log.Count("OnError") == 1));
        // Keeps pumping after the first error, so that a second report for the same failure would
        // break the Single below.
        Settle();
        var err = _log.Of("OnError").Single();
        Assert.Equal((errorCode, 7), (err.ErrorCode, err.LinkId));
        Assert.False(string.IsNullOrEmpty(err.ErrorMsg));
        // For bad lengths and undecodable bodies a valid push was sent right behind; it must not
        // come through as OnRecv.
        if (errorCode != "OnRemoteClose") Assert.Equal(0, _log.Count("OnRecv"));
        Assert.True(_chat.peer!.HasFailed);
        // the link is closed on our side: the server sees its end (or a reset, when
        // unread bytes were left in our buffer)
        peer.ReceiveTimeout = 2000;
        // A link still open would run into the 2-second receive time-out, whose error code is not
        // ConnectionReset, so the test fails instead of hanging.
        try { Assert.Equal(0, peer.Receive(new byte[16])); }
        catch (SocketException e) { Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode); }
    }

    [Fact]
    public void A_close_we_asked_for_queues_nothing()
    {
        var (peer, req) = ConnectAndSend();
        ScriptServer.Write(peer, ScriptServer.Answer(req));
        // Update is not called during this sleep, so the answer stays in the queue and SafeClose
        // has something to discard.
        Thread.Sleep(100); // the answer is queued
        _chat.SafeClose(7);
        peer.Close();
        // Pumps after both sides have closed: neither the queued answer nor the server's close may
        // surface as an event.
        Settle(200);
        Assert.Equal(0, _log.Count("OnRecv"));
        Assert.Equal(0, _log.Count("OnError"));
        Assert.Equal(0, _log.Count("OnClose"));
        // After SafeClose a send throws to its caller instead of reporting through OnError.
        Assert.Throws<InvalidOperationException>(() => _chat.SendWithResponse(new csxcodec(), 5, 7));
    }

    [Fact]
    public void A_refused_port_gives_exactly_one_connect_failure()
    {
        int port;
        using (var l = new ScriptServer()) port = l.Port; // closed again: nobody listens there
        Dial("127.0.0.1", port, linkId: 12);
        Assert.True(Until(() => _log.Count("OnError") == 1));
        Settle();
        // Single runs over the whole log, so a stray OnConnected or OnClose would fail the test as
        // well as a second OnError.
        var err = Assert.Single(_log.Events);
        Assert.Equal(("OnError", "OnConnectFailed", 12, ConnectStage.Connecting), (err.Name, err.ErrorCode, err.LinkId, err.Stage));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.1")]
    [InlineData("::1")]
    [InlineData("127.0.0.256")]
    [InlineData("127.0.0.1.2")]
    [InlineData("")]
    public void Only_dotted_quad_addresses_are_dialled(string ip)
    {
        // The server really listens on this port, so a dial that resolved "localhost" or "127.1"
        // would connect and log OnConnected instead of the error.
        Dial(ip, _server.Port, linkId: 3);
        Assert.True(Until(() => _log.Count("OnError") == 1));
        var err = Assert.Single(_log.Events);
        Assert.Equal(("OnConnectFailed", 3), (err.ErrorCode, err.LinkId));
        Assert.Contains("dotted-quad", err.ErrorMsg);
    }

    [Fact]
    public void A_bad_port_is_a_connect_failure_not_a_crash()
    {
        // 70000 is above the highest port, 65535. StartConnect must turn that into an event; an
        // exception would escape through Dial and fail the test.
        Dial("127.0.0.1", 70000, linkId: 4);
        Assert.True(Until(() => _log.Count("OnError") == 1));
        Assert.Equal("OnConnectFailed", _log.Events.Single().ErrorCode);
    }

    [Fact]
    public void Dialling_a_server_that_never_answers_times_out()
    {
        // a listener whose accept queue is full drops further handshakes: the dial hangs
        using var full = new ScriptServer(backlog: 1);
        var fillers = new List<Socket>();
        try
        {
            // Eight dials against a backlog of 1, none of them accepted or awaited, fill the
            // queue; the pause after the loop lets them take their places.
            for (int i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, full.Port));
            }
            Thread.Sleep(100);
            // The 300 ms are real time: the fixture's clock is not advanced in this test.
            Dial("127.0.0.1", full.Port, timeoutMs: 300, linkId: 5);
            Assert.True(Until(() => _log.Count("OnError") == 1, 3000));
            var err = _log.Of("OnError").Single();
            Assert.Equal("OnConnectFailed", err.ErrorCode);
            Assert.Contains("timed out after 300 ms", err.ErrorMsg);
            Assert.Equal(0, _log.Count("OnConnected"));
        }
        finally
        {
            foreach (var s in fillers) s.Close();
        }
    }

    [Fact]
    public void A_withheld_answer_times_out_once_and_a_late_answer_is_dropped()
    {
        // A dropped late answer raises no event, so the captured log text is the only sign of it.
        using var logs = new LogCapture();
        var (peer, req) = ConnectAndSend(timeout: 3);
        Advance(2);
        // Two of the three seconds have passed, so nothing may expire yet.
        _chat.OnTimedEvent();
        Assert.Equal(0, _log.Count("OnTimer"));
        Advance(1);
        _chat.OnTimedEvent();
        // The request expires exactly at its third second, not after it. The second call at the
        // same time must not report it again.
        _chat.OnTimedEvent();
        // No Update is pumped in between: OnTimer has been raised by the time OnTimedEvent
        // returns.
        var t = Assert.Single(_log.Of("OnTimer"));
        Assert.Equal((7, 41, "Play"), (t.LinkId, t.Codec!.luaSeqId, t.Codec.FuncName));
        Assert.Equal(0, _chat.PendingCount);
        ScriptServer.Write(peer, ScriptServer.Answer(req));
        Settle(200);
        Assert.Equal(0, _log.Count("OnRecv"));
        Assert.Contains(logs.Texts, s => s.StartsWith("late answer dropped, linkId:7 seq:", StringComparison.Ordinal));
    }

    [Fact]
    public void Time_outs_are_reported_in_expiry_order()
    {
        Dial("127.0.0.1", _server.Port);
        var peer = _server.Accept();
        Assert.True(Until(() => _log.Count("OnConnected") == 1));
        // Pairs of luaSeqId and time-out in seconds, sent in an order that differs from the order
        // of expiry.
        foreach (var (id, timeout) in new[] { (1, 4), (2, 2), (3, 4), (4, 3) })
            _chat.SendWithResponse(new csxcodec { Version = 1, SvnName = "s", FuncName = "f", luaSeqId = id }, timeout, 7);
        // Moves past all four time-outs at once, so a single OnTimedEvent has to sort them out.
        Advance(5);
        _chat.OnTimedEvent();
        // Request 2 expires after 2 seconds, 4 after 3, and 1 and 3 both after 4; the tie keeps
        // the order of sending.
        Assert.Equal(new[] { 2, 4, 1, 3 }, _log.Of("OnTimer").Select(e => e.Codec!.luaSeqId));
        peer.Close();
    }

    [Fact]
    public void Heartbeats_go_out_when_the_link_is_idle_with_a_five_second_time_out()
    {
        Dial("127.0.0.1", _server.Port);
        var peer = _server.Accept();
        Assert.True(Until(() => _log.Count("OnConnected") == 1));
        _chat.SetMaxSpareTime(3);
        Advance(2);
        _chat.OnTimedEvent();
        Assert.Equal(0, _chat.SentCount);
        // The third idle second reaches the limit set above, and the heartbeat goes out at the
        // limit itself.
        Advance(1);
        _chat.OnTimedEvent();
        var hb = ScriptServer.ReadRequest(peer);
        Assert.Equal((1, "heart", "Heart", "1"), (hb.Version, hb.SvnName, hb.FuncName, hb.Token));
        // A heartbeat is kept like any other request, under its wire sequence number. The clock
        // has not moved since it was sent, so its expiry can be compared exactly.
        var pending = _chat.dicRequest[hb.Seq];
        Assert.Equal(ChatManager.Now() + 5, pending.expireTime);
        // a request counts as traffic: no heartbeat while requests go out
        Advance(2);
        _chat.SendWithResponse(new csxcodec { SvnName = "s", FuncName = "f" }, 30, 7);
        ScriptServer.ReadRequest(peer);
        // Four seconds have passed since the heartbeat but only two since the last request, so
        // none is due. The heartbeat's own five seconds are not up either, so its answer is still
        // accepted below.
        Advance(2);
        _chat.OnTimedEvent();
        // The heartbeat and the one request.
        Assert.Equal(2, _chat.SentCount);
        ScriptServer.Write(peer, ScriptServer.Answer(hb));
        Assert.True(Until(() => _log.Count("OnRecv") == 1));
        // The answer frame holds no service name; "heart" comes from the kept heartbeat request.
        Assert.Equal("heart", _log.Of("OnRecv").Single().Codec!.SvnName);
    }

    [Fact]
    public void Requests_leave_in_order_with_growing_sequence_numbers()
    {
        Dial("127.0.0.1", _server.Port);
        var peer = _server.Accept();
        Assert.True(Until(() => _log.Count("OnConnected") == 1));
        // Payloads grow from 0 to 4,900 bytes, so a frame cut at the wrong place would garble the
        // names that follow.
        for (int i = 0; i < 50; i++)
            _chat.SendWithResponse(new csxcodec { Version = 1, SvnName = "s", FuncName = "f" + i, PayLoad = new byte[i * 100] }, 5, 7);
        _chat.SendWithoutResponse(new csxcodec { Version = 1, SvnName = "s", FuncName = "last" }, 7);
        // Starting from 0 also requires the first number to be above 0, the value that pushes
        // carry.
        uint prev = 0;
        for (int i = 0; i < 50; i++)
        {
            var r = ScriptServer.ReadRequest(peer);
            Assert.Equal("f" + i, r.FuncName);
            Assert.Equal(i * 100, r.PayLoad!.Length);
            Assert.True(r.Seq > prev);
            prev = r.Seq;
        }
        Assert.Equal("last", ScriptServer.ReadRequest(peer).FuncName);
        Assert.Equal(50, _chat.PendingCount); // the one without response is not kept
    }

    [Fact]
    public void A_request_too_large_to_frame_is_refused_and_nothing_is_kept()
    {
        var (_, _) = ConnectAndSend();
        // 30,000 bytes exceed the 20,480-byte body limit. The exception reaches the caller, and
        // the count of 1 below is the request from ConnectAndSend, so the refused one left no
        // entry.
        Assert.Throws<InvalidDataException>(() => _chat.SendWithResponse(new csxcodec { SvnName = "s", PayLoad = new byte[30000] }, 5, 7));
        Assert.Equal(1, _chat.PendingCount);
    }

    [Fact]
    public void A_write_that_fails_reports_OnSendCallBackFail_once()
    {
        var (peer, _) = ConnectAndSend();
        // Only the sending half is shut, so the failure comes from the write and not from the
        // receiving side.
        _chat.peer!.socket!.Shutdown(SocketShutdown.Send); // our side can no longer write
        _chat.SendWithResponse(new csxcodec { Version = 1, SvnName = "hall", FuncName = "After" }, 5, 7);
        Assert.True(Until(() => _log.Count("OnError") == 1));
        // Sending on a link that has already failed must neither throw nor add a second error.
        _chat.SendWithResponse(new csxcodec { Version = 1, SvnName = "hall", FuncName = "Later" }, 5, 7);
        Settle();
        var err = Assert.Single(_log.Of("OnError"));
        Assert.Equal(("OnSendCallBackFail", ConnectStage.Sending, 7), (err.ErrorCode, err.Stage, err.LinkId));
        Assert.False(string.IsNullOrEmpty(err.ErrorMsg));
        GC.KeepAlive(peer);
    }

    [Fact]
    public void A_reset_from_the_server_reports_OnRecvFailed()
    {
        var (peer, _) = ConnectAndSend();
        peer.LingerState = new LingerOption(true, 0); // close with a reset, not an orderly end
        peer.Close();
        Assert.True(Until(() => _log.Count("OnError") == 1));
        Settle();
        var err = Assert.Single(_log.Of("OnError"));
        // The stage is ReadingHeader because the server sent nothing, so the client was still
        // waiting for a frame's length.
        Assert.Equal(("OnRecvFailed", ConnectStage.ReadingHeader, 7), (err.ErrorCode, err.Stage, err.LinkId));
        Assert.Contains("reset", err.ErrorMsg, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_server_that_stops_reading_makes_the_link_fail_once_the_queue_is_full()
    {
        // The limit is static and would carry over into other tests, hence the restore in finally.
        int saved = TCPPeer.MaxQueuedBytes;
        TCPPeer.MaxQueuedBytes = 64 * 1024;
        try
        {
            var (peer, _) = ConnectAndSend(); // the server never reads again
            var payload = new byte[16 * 1024];
            int sent = 0;
            // Socket buffers absorb the first sends, so the number needed varies by machine. The
            // cap of 4,000 sends of 16 KB, about 62 MB, ends the loop if the limit never takes
            // effect.
            while (_log.Count("OnError") == 0 && sent < 4000)
            {
                _chat.SendWithoutResponse(new csxcodec { Version = 1, SvnName = "s", FuncName = "f", PayLoad = payload }, 7);
                sent++;
                // OnError is logged only when Update runs, so without this pump the loop would not
                // notice the failure. Sends made between the failure and the pump must not throw.
                if (sent % 50 == 0) Until(() => _log.Count("OnError") > 0, 20);
            }
            Assert.True(Until(() => _log.Count("OnError") == 1));
            var err = Assert.Single(_log.Of("OnError"));
            Assert.Equal(("OnSendCallBackFail", ConnectStage.Sending), (err.ErrorCode, err.Stage));
            Assert.Contains("65536", err.ErrorMsg);
            Assert.True(_chat.peer!.HasFailed);
            GC.KeepAlive(peer);
        }
        finally { TCPPeer.MaxQueuedBytes = saved; }
    }

    [Fact]
    public void A_handler_that_throws_ends_that_update_and_the_rest_of_the_queue_runs_at_the_next()
    {
        var (peer, req) = ConnectAndSend();
        bool thrown = false;
        var seen = new List<int>();
        // Replaces the EventLog's handler, so from here on _log no longer records OnRecv.
        _chat.callBackHandlers["OnRecv"] = p =>
        {
            if (!thrown) { thrown = true; throw new InvalidOperationException("handler failed"); }
            seen.Add(p.csxcode!.resCmd);
        };
        ScriptServer.Write(peer, ScriptServer.PushFrame(1, null).Concat(ScriptServer.PushFrame(2, null)).Concat(ScriptServer.PushFrame(3, null)).ToArray());
        // Waits without calling Update, since that would begin to empty the queue before all three
        // packets are in it.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (_chat.QueuedPackets < 3 && sw.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        Assert.Throws<InvalidOperationException>(() => _chat.Update());
        // The packet whose handler threw has already left the queue and is not delivered again.
        Assert.Equal(2, _chat.QueuedPackets);
        _chat.Update();
        Assert.Equal(new[] { 2, 3 }, seen);
        Assert.Equal(0, _chat.QueuedPackets);
    }

    /// <summary>
    /// The base call comes last and puts back the real clock; without it the fixed one would stay
    /// in the static ChatManager.Now for later tests.
    /// </summary>
    public override void Dispose()
    {
        _chat?.SafeClose(0);
        _server.Dispose();
        base.Dispose();
    }
}
