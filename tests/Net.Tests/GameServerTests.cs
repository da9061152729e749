/*
 * Tests the demo HallServer at three levels, on real loopback connections. GameServerTests plays
 * through the whole client stack: Connect() links the NetDemo facade, Call() sends a request and
 * pumps frames until its answer is recorded, and Pushes() picks out messages the server sent
 * unasked. GameServerIdleTests drives two ChatManager links directly, pumping them by hand. The
 * concurrency and fault tests use plain sockets with frames encoded by csxcodec, started through
 * QuietHall and read with ReadUntil(). Throughout, a sequence number of 0 in a decoded message
 * marks a push, and any other value marks the answer to the request that carried it.
 */
using System.Diagnostics;
using Engine;
using GameServer;
using Network;
using Protocol;
using Shell;
using Request = GameServer.Request;
using TestKit;

namespace Net.Tests;

/// <summary>The demo game server through the whole client road (facade, pool, socket).</summary>
public class GameServerTests : NetFixture
{
    readonly RecordingScripts _scripts = new();
    readonly HallServer _server;
    /// <summary>
    /// Filled by the server's LogLine, which may run on the server's threads, so it is locked on
    /// both the writing and the reading side.
    /// </summary>
    readonly List<string> _serverLog = new();
    NetDemo _net = null!;
    /// <summary>
    /// Source of the script-side sequence numbers. Call() counts it up first, so every call in a
    /// test has its own number to wait for.
    /// </summary>
    int _seq;

    public GameServerTests()
    {
        NetDemo.Scripts = _scripts;
        _server = new HallServer(acceptedToken: "demo-token");
        _server.LogLine = s => { lock (_serverLog) _serverLog.Add(s); };
        // Port 0 lets the system choose a free port; read _server.Port after this to learn which
        // one.
        _server.Start(0);
    }

    void Connect(string token = "demo-token")
    {
        _net = NetDemo.Instance;
        _net.init();
        // Set before the link is dialled. A wrong token does not hinder the connection, since it
        // is judged when Login is handled.
        _net.setLoginToken(token);
        World.RunFrame(0.0001);
        Assert.Equal(0, _net.LuaAddConnIp("127.0.0.1:" + _server.Port));
        _net.Connect();
        Assert.True(Pump.Until(() => _scripts.Count("CSCallBack_netOnConnect") == 1, dt: 0.0001));
    }

    /// <summary>Sends a request and waits for its answer.</summary>
    xcodec Call(string func, Action<ByteBuffer>? payload = null, string svn = "hall")
    {
        // Two layers are needed because luaSend sends just the first counted item of its buffer.
        // The payload is built on its own and then wrapped with its length, so the server gets it
        // whole, including any counts inside it.
        var inner = new ByteBuffer();
        payload?.Invoke(inner);
        var body = new ByteBuffer();
        body.WriteBytes(inner.ToBytes());
        int seq = ++_seq;
        _net.luaSend(0, svn, func, body, seq, null);
        // Waits by sequence number and not for the next message, because pushes can arrive between
        // a request and its answer.
        Assert.True(Pump.Until(() => Answers.Any(p => p.xcode!.luaSeqId == seq), dt: 0.0001), func + " got no answer");
        // Single() also fails the test if the server should answer the same request twice.
        return Answers.Single(p => p.xcode!.luaSeqId == seq).xcode!;
    }

    /// <summary>
    /// Answers repeat the request's sequence number and pushes carry 0, which is the whole
    /// distinction. It is evaluated anew at each use, so a waiting loop sees what has arrived
    /// since.
    /// </summary>
    IEnumerable<NetPacket> Answers => _scripts.Of("CSCallBack_netOnReceive").Where(p => p.xcode!.resSeq != 0);
    /// <summary>
    /// A snapshot in order of arrival; call it again after pumping to see newer messages.
    /// </summary>
    List<xcodec> Pushes(int cmd) => _scripts.Of("CSCallBack_netOnReceive").Select(p => p.xcode!).Where(x => x.resSeq == 0 && x.resCmd == cmd).ToList();

    /// <summary>
    /// An answer without a payload reads as an empty buffer, so callers need no null check.
    /// </summary>
    static ByteBuffer Read(xcodec x) => new(x.resPayLoad ?? Array.Empty<byte>());

    [Fact]
    public void Login_needs_the_token_and_the_hall_needs_a_login()
    {
        Connect(token: "wrong-token");
        // The login check comes before the room logic: this request is refused even though
        // RoomList is a known function.
        Assert.Equal(Code.LoginRequired, Call("RoomList").resCode);
        Assert.Equal(Code.BadToken, Call("Login", b => b.WriteString("Ann")).resCode);
        // Takes effect on the open link: the next request carries the new token and succeeds
        // without a reconnect.
        _net.setLoginToken("demo-token");
        var ok = Call("Login", b => b.WriteString("Ann"));
        Assert.Equal(Code.Ok, ok.resCode);
        var r = Read(ok);
        Assert.True(r.ReadInt() > 0);
        Assert.Equal("Ann", r.ReadString());
        // Unknown functions and unknown services give the same code, and both are asked after the
        // login so that LoginRequired cannot hide it.
        Assert.Equal(Code.Unknown, Call("Nope").resCode);
        Assert.Equal(Code.Unknown, Call("X", svn: "mall").resCode);
        // A single byte is too short to hold a string, so the payload cannot be read and the
        // request is refused, while the connection stays usable.
        Assert.Equal(Code.BadRequest, Call("Login", b => b.WriteByte(1)).resCode);
        lock (_serverLog) Assert.DoesNotContain(_serverLog, l => l.Contains("demo-token", StringComparison.Ordinal));
    }

    [Fact]
    public void Room_list_join_and_a_whole_hand_against_the_bots()
    {
        Connect();
        Assert.Equal(Code.Ok, Call("Login", b => b.WriteString("Bea")).resCode);
        var rooms = Read(Call("RoomList"));
        int count = rooms.ReadInt();
        Assert.Equal(3, count);
        Assert.Equal(1, rooms.ReadInt());
        Assert.Equal("Beginners", rooms.ReadString());
        // Both refusals come before the join on purpose: an unknown room must not seat the player,
        // so Play still finds no seat.
        Assert.Equal(Code.NoSuchRoom, Call("JoinTable", b => b.WriteInt(99)).resCode);
        Assert.Equal(Code.NotSeated, Call("Play", b => b.WriteInt(8)).resCode);

        var join = Call("JoinTable", b => b.WriteInt(1));
        Assert.Equal(Code.Ok, join.resCode);
        var jr = Read(join);
        // The answer holds the table first and the seat second; only the seat is needed, to
        // recognise our own turns and plays.
        jr.ReadInt();
        int seat = jr.ReadInt();
        // The deal and the table state are pushed separately from the join answer, so they may not
        // have arrived when Call() returns.
        Assert.True(Pump.Until(() => Pushes(Push.Deal).Count == 1 && Pushes(Push.TableState).Count == 1, dt: 0.0001));
        var state = Read(Pushes(Push.TableState)[0]);
        state.ReadInt(); Assert.Equal(1, state.ReadInt()); Assert.Equal(4, state.ReadInt());

        var deal = Read(Pushes(Push.Deal)[0]);
        deal.ReadInt();
        // The count comes first and then that many cards. The range is sized before the cards are
        // read, so the reads stay in order.
        var hand = Enumerable.Range(0, deal.ReadInt()).Select(_ => deal.ReadInt()).ToList();
        Assert.Equal(5, hand.Count);

        // play whenever it is our turn until the hand is over
        int plays = 0;
        // Five cards allow at most five plays. The bound keeps the loop finite should the final
        // message fail to come.
        while (Pushes(Push.HandOver).Count == 0 && plays < 5)
        {
            // Waits for the end of the hand too, because after our last card the bots may finish
            // without giving us another turn.
            Assert.True(Pump.Until(() => MyTurn(seat) || Pushes(Push.HandOver).Count > 0, dt: 0.0001));
            if (Pushes(Push.HandOver).Count > 0) break;
            var card = hand[0];
            // A refused card must not use up the turn: the valid play right after it is expected
            // to succeed.
            Assert.Equal(Code.NotInHand, Call("Play", b => b.WriteInt(1)).resCode);
            Assert.Equal(Code.Ok, Call("Play", b => b.WriteInt(card)).resCode);
            hand.RemoveAt(0);
            plays++;
        }
        Assert.True(Pump.Until(() => Pushes(Push.HandOver).Count == 1, dt: 0.0001));
        Assert.Equal(5, plays);
        // Four seats with five cards each make 20 plays and five tricks, and the four scores must
        // therefore add up to 5.
        Assert.Equal(20, Pushes(Push.Played).Count);
        Assert.Equal(5, Pushes(Push.TrickWon).Count);
        var over = Read(Pushes(Push.HandOver)[0]);
        over.ReadInt();
        Assert.Equal(5, Enumerable.Range(0, 4).Sum(_ => over.ReadInt()));
        // The hand list is empty after five plays, so card 8 is sent. The answer depends on the
        // hand being over, not on the card.
        Assert.Equal(Code.NoHand, Call("Play", b => b.WriteInt(hand.Count > 0 ? hand[0] : 8)).resCode);
        // The player is still seated, so a new hand can be asked for without joining again.
        Assert.Equal(Code.Ok, Call("Deal").resCode);
        Assert.True(Pump.Until(() => Pushes(Push.Deal).Count == 2, dt: 0.0001));
    }

    /// <summary>
    /// Decides from the messages received so far whether the newest announced turn is ours and
    /// still open. Comparing positions matters, because the lists also hold the plays of earlier
    /// tricks.
    /// </summary>
    bool MyTurn(int seat)
    {
        var turns = Pushes(Push.Turn);
        var played = Pushes(Push.Played);
        if (turns.Count == 0) return false;
        var lastTurn = turns[^1];
        int turnSeat = Read(lastTurn).ReadInt();
        // our turn and we have not played since it was announced
        var all = _scripts.Of("CSCallBack_netOnReceive").Select(p => p.xcode!).ToList();
        // The position within the full stream, answers and pushes together, is the point that
        // "since" is measured from.
        int turnAt = all.LastIndexOf(lastTurn);
        bool playedSince = all.Skip(turnAt + 1).Any(x => x.resSeq == 0 && x.resCmd == Push.Played && Read(x).ReadInt() == seat);
        // The accepted Play answer is checked as well as the Played push, since either may arrive
        // first. With Turn and then an answer of code 0 received, the turn counts as used even
        // before the push. A NotInHand answer has another code and leaves the turn open.
        return turnSeat == seat && !playedSince && !Answers.Any(a => a.xcode!.FuncName == "Play" && a.xcode.resCode == 0 && all.IndexOf(a.xcode) > turnAt);
    }

    [Fact]
    public void Chat_is_pushed_to_the_table_and_heartbeats_are_answered()
    {
        Connect();
        Call("Login", b => b.WriteString("Cy"));
        Call("JoinTable", b => b.WriteInt(2));
        // Mixed Chinese and Latin text makes sure that strings survive the trip in both directions
        // with characters of more than one byte.
        Assert.Equal(Code.Ok, Call("Chat", b => b.WriteString("你好 all")).resCode);
        Assert.True(Pump.Until(() => Pushes(Push.Chat).Count == 1, dt: 0.0001));
        var chat = Read(Pushes(Push.Chat)[0]);
        chat.ReadInt();
        Assert.Equal("Cy", chat.ReadString());
        Assert.Equal("你好 all", chat.ReadString());

        _net.SendHeartBeat();
        // The heartbeat is not sent through Call(), so its answer is recognised by the service
        // name. It appears among the answers because it carries a sequence number.
        Assert.True(Pump.Until(() => Answers.Any(p => p.xcode!.SvnName == "heart"), dt: 0.0001));
        Assert.Equal(0, Answers.First(p => p.xcode!.SvnName == "heart").xcode!.resCode);

        var echo = Call("Echo", b => b.WriteBytes(new byte[1024]), svn: "echo");
        // 1024 bytes plus the four-byte count that WriteBytes puts in front. luaSend strips just
        // the outer count added by Call(), so the inner one is echoed too.
        Assert.Equal(1028, echo.resPayLoad!.Length);
    }

    /// <summary>
    /// Runs the built server as a separate process and talks to it, which covers its command line
    /// and the start message that the other tests skip.
    /// </summary>
    [Fact]
    public void The_program_listens_on_the_port_it_prints()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "GameServer.dll");
        // The output is redirected because the port is chosen by the system, and the printed line
        // is the one place to learn it.
        var psi = new ProcessStartInfo("dotnet", "\"" + dll + "\" --port 0") { RedirectStandardOutput = true, UseShellExecute = false };
        using var proc = Process.Start(psi)!;
        try
        {
            var line = proc.StandardOutput.ReadLine();
            Assert.StartsWith("GameServer listening on 127.0.0.1:", line);
            int port = int.Parse(line!.Split(':')[^1], System.Globalization.CultureInfo.InvariantCulture);
            // Shuts the server inside the test process, so the answer below can come from nowhere
            // but the child process.
            _server.Dispose();
            _net = NetDemo.Instance;
            _net.init();
            World.RunFrame(0.0001);
            _net.LuaAddConnIp("127.0.0.1:" + port);
            _net.Connect();
            Assert.True(Pump.Until(() => _scripts.Count("CSCallBack_netOnConnect") == 1, dt: 0.0001));
            var e = Call("Echo", b => b.WriteInt(5), svn: "echo");
            Assert.Equal(0, e.resCode);
        }
        finally
        {
            // In the finally block so that a failing assertion does not leave the child process
            // running.
            proc.Kill();
            proc.WaitForExit(2000);
        }
    }

    public override void Dispose()
    {
        // The test with the separate process has already disposed this server, so disposing must
        // stand a second call.
        _server.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// Checks the idle limit with two links to one server, one silent and one sending heartbeats, in
/// real time and not on the fixture's clock.
/// </summary>
public class GameServerIdleTests : NetFixture
{
    [Fact]
    public void The_server_drops_a_silent_client_and_keeps_one_that_sends_heartbeats()
    {
        using var server = new HallServer(null, idleSeconds: 1).StartQuiet();
        var silent = new ChatManager();
        var beating = new ChatManager();
        var silentLog = new EventLog();
        var beatingLog = new EventLog();
        silentLog.Attach(silent);
        beatingLog.Attach(beating);
        silent.StartConnect("127.0.0.1", server.Port, 5000, 1);
        beating.StartConnect("127.0.0.1", server.Port, 5000, 2);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long lastBeat = 0;
        // Ends as soon as the silent link is dropped; four seconds is the limit for a one-second
        // idle time.
        while (sw.ElapsedMilliseconds < 4000 && silentLog.Count("OnError") == 0)
        {
            // Neither link belongs to a pool here, so the loop has to call Update() itself for
            // their events to be delivered.
            silent.Update();
            beating.Update();
            // Waits for the connection first and then beats about every 300 ms, roughly three
            // times within the idle limit, so one slow round does not cost the link.
            if (beatingLog.Count("OnConnected") == 1 && sw.ElapsedMilliseconds - lastBeat > 300)
            {
                beating.SendHeartBeat();
                lastBeat = sw.ElapsedMilliseconds;
            }
            Thread.Sleep(5);
        }
        Assert.Equal("OnRemoteClose", Assert.Single(silentLog.Of("OnError")).ErrorCode);
        // Shows that the drop came from the idle limit and not at once. 900 instead of 1000 leaves
        // room because the watch starts after the dialling.
        Assert.True(sw.ElapsedMilliseconds >= 900);
        Assert.Equal(0, beatingLog.Count("OnError"));
        // The beating link must have had answers as well as survived, and each message it got must
        // be a heartbeat answer with code 0.
        Assert.True(beatingLog.Count("OnRecv") >= 2);
        Assert.All(beatingLog.Of("OnRecv"), e => Assert.Equal(("heart", 0), (e.Codec!.SvnName, e.Codec.resCode)));
        beating.SafeClose(2);
    }
}

/// <summary>
/// Uses plain sockets so that many clients, or deliberately broken ones, can talk to the server
/// without the shared facade.
/// </summary>
public class GameServerConcurrencyTests
{
    static byte[] Request(uint seq, string func, byte[] payload, string token = "t")
    {
        var c = new csxcodec { Version = 1, Seq = seq, SvnName = "hall", FuncName = func, Token = token, PayLoad = payload };
        Assert.Equal(CodecResult.Ok, c.Encode());
        // Bytes is a buffer that may be longer than the frame. The frame is the four-byte header
        // plus BodyLength, both known only after Encode(), and ToArray() gives the caller its own
        // copy.
        return c.Bytes.AsSpan(0, c.BodyLength + 4).ToArray();
    }

    /// <summary>Reads frames until the answer with this sequence arrives.</summary>
    static csxcodec Answer(System.Net.Sockets.Socket s, uint seq) => GameServerFaultTests.ReadUntil(s, a => a.resSeq == seq);

    /// <summary>
    /// Ten threads join the same room together. The table and seat pairs must all differ, and with
    /// at most four seats to a table the players have to be spread over several.
    /// </summary>
    [Fact]
    public void Players_joining_at_once_all_get_a_seat_of_their_own()
    {
        using var server = new HallServer().StartQuiet();
        // Concurrent collections because all ten threads add to them. Exceptions are gathered as
        // well: one that escaped a thread would end the test process instead of failing the test.
        var results = new System.Collections.Concurrent.ConcurrentBag<(int Table, int Seat)>();
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // Each player keeps its seat until all ten have joined (or given up), so that no seat
        // is freed and taken again however slowly the threads run.
        using var joined = new CountdownEvent(10);
        var threads = Enumerable.Range(0, 10).Select(i => new Thread(() =>
        {
            try { Join(i); } catch (Exception e) { failures.Add(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Longer than the 60 seconds a player waits for the others, so a player's own failure is
        // recorded before this limit strikes.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(90))));
        Assert.Empty(failures);
        Assert.Equal(10, results.Count);
        Assert.Equal(10, results.Distinct().Count());
        Assert.All(results.GroupBy(r => r.Table), g => Assert.InRange(g.Count(), 1, 4));

        void Join(int i)
        {
            // Keeps each player to exactly one signal. A missing one would hold the others until
            // their wait runs out, and one too many makes CountdownEvent throw.
            bool counted = false;
            try
            {
                using var s = server.Dial();
                var name = new Shell.ByteBuffer(); name.WriteString("p" + i);
                s.Send(Request(1, "Login", name.ToBytes()));
                Assert.Equal(0, Answer(s, 1).resCode);
                var room = new Shell.ByteBuffer(); room.WriteInt(2);
                s.Send(Request(2, "JoinTable", room.ToBytes()));
                var a = Answer(s, 2);
                Assert.Equal(0, a.resCode);
                var r = new Shell.ByteBuffer(a.resPayLoad);
                // Arguments are evaluated from left to right, so the table is read before the
                // seat, as in the answer.
                results.Add((r.ReadInt(), r.ReadInt()));
                joined.Signal(); counted = true;
                // Holds the socket open until everyone is done. Leaving the try block closes it,
                // which would free the seat for a player still joining.
                Assert.True(joined.Wait(TimeSpan.FromSeconds(60)), "not every player got an answer in time");
            }
            finally
            {
                // Reached on failure before the signal above; it releases the other players at
                // once.
                if (!counted) joined.Signal();
            }
        }
    }

    [Fact]
    public void Bad_frames_from_a_client_close_only_that_client()
    {
        using var server = new HallServer().StartQuiet();
        using var bad = server.Dial();
        // A header announcing 0x7F000000 bytes, far beyond what a frame may hold. The server
        // closes without waiting for a body, and the read of zero bytes shows it.
        bad.Send(new byte[] { 0x7F, 0, 0, 0 });
        Assert.Equal(0, bad.Receive(new byte[4]));
        using var good = server.Dial();
        good.Send(new byte[] { 0, 0, 0, 2, 1, 2 }); // a body that is not a request
        Assert.Equal(0, good.Receive(new byte[4]));
        using var ok = server.Dial();
        // A new client after two bad ones proves that the server itself is unharmed. LoginRequired
        // is enough, since it shows that a request was read and answered.
        ok.Send(Request(5, "RoomList", Array.Empty<byte>()));
        Assert.Equal(Code.LoginRequired, Answer(ok, 5).resCode);
    }
}

/// <summary>Faults of the demo server, each against the running server.</summary>
public class GameServerFaultTests
{
    static byte[] Request(uint seq, string svn, string func, byte[] payload, string token = "t")
    {
        var c = new csxcodec { Version = 1, Seq = seq, SvnName = svn, FuncName = func, Token = token, PayLoad = payload };
        Assert.Equal(CodecResult.Ok, c.Encode());
        return c.Bytes.AsSpan(0, c.BodyLength + 4).ToArray();
    }

    /// <summary>Reads frames until one matches (answers and server messages alike).</summary>
    internal static csxcodec ReadUntil(System.Net.Sockets.Socket s, Func<csxcodec, bool> match)
    {
        // Messages that do not match are thrown away, so a test must ask for them in the order of
        // arrival: a push skipped here cannot be read later. The loop has no limit of its own and
        // relies on the socket's receive time-out.
        while (true)
        {
            var frame = ScriptServer.ReadFrame(s);
            var d = new csxcodec();
            // The frame includes its header, while the decoder is told the length of the body
            // alone.
            Assert.Equal(CodecResult.Ok, d.RspDecode(frame, frame.Length - Protocol.Frame.HeaderLength));
            if (match(d)) return d;
        }
    }

    /// <summary>
    /// Uses sequence number 1 for the login, so the callers go on with 2 and up to keep their
    /// answers distinguishable.
    /// </summary>
    static System.Net.Sockets.Socket LoggedIn(HallServer server, string name)
    {
        var s = server.Dial();
        s.Send(Request(1, "hall", "Login", new PayloadWriter().String(name).ToArray()));
        Assert.Equal(Code.Ok, ReadUntil(s, a => a.resSeq == 1).resCode);
        return s;
    }

    /// <summary>
    /// Plays out a race in a fixed order by calling the hall directly, without depending on thread
    /// timing.
    /// </summary>
    [Fact]
    public void A_session_closed_while_its_join_is_handled_is_never_seated()
    {
        using var server = new HallServer().StartQuiet();
        using var s = LoggedIn(server, "Ann");
        var session = Assert.Single(server.Sessions);
        // the join frame was read just before the session closed: it is handled afterwards
        session.Close("test");
        server.Hall.Handle(session, new Request { Seq = 2, Service = "hall", Function = "JoinTable", Token = "t", PayLoad = new PayloadWriter().Int(1).ToArray() });
        // The player object outlives the close, which is why its table can be checked. Had it been
        // seated, nobody would be left to free the seat again.
        Assert.Null(session.Player!.Table);
        Assert.Empty(server.Hall.Tables);
    }

    /// <summary>
    /// Six threads connect, join and leave 15 times each, so joins and disconnects overlap in many
    /// ways. Afterwards neither sessions nor tables may remain.
    /// </summary>
    [Fact]
    public void Clients_that_join_and_vanish_at_once_leave_no_table_behind()
    {
        using var server = new HallServer().StartQuiet();
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var threads = Enumerable.Range(0, 6).Select(i => new Thread(() =>
        {
            try
            {
                for (int k = 0; k < 15; k++)
                {
                    using var s = LoggedIn(server, "p" + i);
                    // Goes round the rooms: k = 0, 1, 2, 3 gives 1, 2, 3, 1.
                    s.Send(Request(2, "hall", "JoinTable", new PayloadWriter().Int(1 + k % 3).ToArray()));
                    // Even rounds leave after being seated. Odd rounds close right after sending,
                    // so the server may still be handling the join when the client is gone.
                    if (k % 2 == 0) ReadUntil(s, a => a.resSeq == 2);
                }
            }
            catch (Exception e) { failures.Add(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(20000)));
        Assert.Empty(failures);
        // The server notices closed sockets in its own time, so the counts are polled for up to
        // five seconds before they are judged.
        var sw = Stopwatch.StartNew();
        while ((server.SessionCount > 0 || server.Hall.Tables.Count > 0) && sw.ElapsedMilliseconds < 5000) Thread.Sleep(10);
        Assert.Equal(0, server.SessionCount);
        Assert.Empty(server.Hall.Tables);
    }

    /// <summary>
    /// With a turn limit of one second and a client that sends nothing after joining, the server
    /// has to play a card from that client's hand.
    /// </summary>
    [Fact]
    public void A_bot_plays_for_a_player_who_lets_the_turn_run_out()
    {
        using var server = new HallServer(turnSeconds: 1).StartQuiet();
        using var s = LoggedIn(server, "Slow");
        s.ReceiveTimeout = 8000;
        s.Send(Request(2, "hall", "JoinTable", new PayloadWriter().Int(3).ToArray()));
        var join = new PayloadReader(ReadUntil(s, a => a.resSeq == 2).resPayLoad);
        join.Int();
        int seat = join.Int();
        var deal = new PayloadReader(ReadUntil(s, a => a.resSeq == 0 && a.resCmd == GameServer.Push.Deal).resPayLoad);
        deal.Int();
        var hand = Enumerable.Range(0, deal.Int()).Select(_ => deal.Int()).ToList();
        // Skips the turns and plays of the other seats, so the time measured below starts when our
        // own turn has been announced.
        ReadUntil(s, a => a.resSeq == 0 && a.resCmd == GameServer.Push.Turn && new PayloadReader(a.resPayLoad).Int() == seat);
        var sw = Stopwatch.StartNew();
        // the player sends nothing: after a second a bot plays one of their cards
        var played = new PayloadReader(ReadUntil(s, a => a.resSeq == 0 && a.resCmd == GameServer.Push.Played && new PayloadReader(a.resPayLoad).Int() == seat).resPayLoad);
        // A wide window around one second: the lower end rules out a play made at once, the upper
        // end allows for a slow machine.
        Assert.InRange(sw.ElapsedMilliseconds, 500, 6000);
        played.Int();
        Assert.Contains(played.Int(), hand);
    }

    [Fact]
    public void An_answer_too_large_for_a_frame_is_an_error_answer()
    {
        var log = new List<string>();
        using var server = new HallServer().StartQuiet();
        server.LogLine = l => { lock (log) log.Add(l); };
        // A payload of MaxBody bytes fills the limit by itself, so together with the answer's
        // other fields it cannot fit into one frame. No login is needed, which keeps the test to a
        // single request.
        server.Hall.On("test", "Big", (s, _, req) => s.Reply(req, Code.Ok, new byte[Frame.MaxBody]), needsLogin: false);
        using var c = server.Dial();
        c.Send(Request(4, "test", "Big", Array.Empty<byte>()));
        var a = ReadUntil(c, x => x.resSeq == 4);
        Assert.Equal(Code.AnswerTooLarge, a.resCode);
        Assert.Null(a.resPayLoad is { Length: > 0 } ? a.resPayLoad : null);
        lock (log) Assert.Contains(log, l => l.Contains("answer to test.Big too large, code 10 sent", StringComparison.Ordinal));
        // the session goes on
        c.Send(Request(5, "echo", "Echo", new byte[] { 1 }));
        Assert.Equal(new byte[] { 1 }, ReadUntil(c, x => x.resSeq == 5).resPayLoad);
    }

    /// <summary>
    /// A client that sends but does not read makes the server hold its answers. The bound limits
    /// that memory, and passing it ends the session.
    /// </summary>
    [Fact]
    public void A_client_that_stops_reading_is_dropped_once_its_answers_pass_the_bound()
    {
        var log = new List<string>();
        using var server = new HallServer(maxQueuedBytes: 64 * 1024).StartQuiet();
        server.LogLine = l => { lock (log) log.Add(l); };
        using var c = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // A small receive buffer fills early, so the answers back up into the server's own queue
        // instead of resting in the network stack.
        c.ReceiveBufferSize = 4096;
        c.SendTimeout = 30_000; // the server reads on; a send only waits while it is slow
        c.Connect(System.Net.IPAddress.Loopback, server.Port);
        var echo = Request(1, "echo", "Echo", new byte[16 * 1024]);
        // 64 * 1024 is the 65536 in the log line, so changing the bound above means changing this
        // text as well. The list is locked because the server adds to it meanwhile.
        bool Dropped() { lock (log) return log.Any(l => l.Contains("ended: more than 65536 bytes unread", StringComparison.Ordinal)); }
        try
        {
            // Each echo brings 16 KiB back, so a few unread answers pass the bound once the socket
            // buffers are full. The limit of 3000 keeps the loop finite if the drop does not come.
            for (int i = 0; i < 3000 && !Dropped(); i++) c.Send(echo); // and never read an answer
        }
        catch (System.Net.Sockets.SocketException) { /* the server has dropped us */ }
        // The failed send can be noticed before the log line is written, so the line is given time
        // to appear.
        var sw = Stopwatch.StartNew();
        while (!Dropped() && sw.ElapsedMilliseconds < 30_000) Thread.Sleep(10);
        Assert.True(Dropped());
        Assert.Equal(0, server.SessionCount);
    }
}

/// <summary>The demo hall server as the tests run it without a test's own log.</summary>
static class QuietHall
{
    /// <summary>Silences the server's log and starts it on a free loopback port.</summary>
    public static HallServer StartQuiet(this HallServer server)
    {
        // Set before Start() so that not even the start message is logged. A test that wants the
        // lines assigns its own LogLine afterwards.
        server.LogLine = _ => { };
        // If Start() throws, the caller's using variable has not been assigned yet, so the server
        // has to be disposed here.
        try { server.Start(0); }
        catch { server.Dispose(); throw; }
        return server;
    }

    /// <summary>A client socket connected to the server, its reads bounded to 30 seconds (a slow, busy machine still answers).</summary>
    public static System.Net.Sockets.Socket Dial(this HallServer server)
    {
        var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.ReceiveTimeout = 30_000;
        // The same rule as for the server: until this method returns, nobody else can close the
        // socket.
        try { s.Connect(System.Net.IPAddress.Loopback, server.Port); }
        catch { s.Dispose(); throw; }
        return s;
    }
}
